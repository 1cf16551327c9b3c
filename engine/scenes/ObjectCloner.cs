using System.Collections;
using System.Runtime.CompilerServices;

namespace Sawdust.Engine.Scenes;

/// <summary>Copies an object tree with new components; references into the tree are pointed at the copies.</summary>
/// <remarks>Members, lists and records are reached through the generated scene tables (<see cref="SceneTypes"/>).</remarks>
internal static class ObjectCloner
{
    public static SceneObject Clone(Scene scene, SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        // Fix the set of objects to copy first: the copy may be placed inside the original's own tree.
        var nodes = new List<SceneObject>();
        Snapshot(original, nodes);
        SceneObject root = CloneObject(scene, original, parent, map, pairs);
        for (int i = 1; i < nodes.Count; i++)
        {
            SceneObject src = nodes[i];
            CloneObject(scene, src, ((SceneObject)map[src.Transform.Parent!.SceneObject]).Transform, map, pairs);
        }
        root.TemplatePath = original.TemplatePath;
        foreach ((Component from, Component to) in pairs)
        {
            IReadOnlyList<SceneMember> members = ComponentFields.Of(from.GetType());
            for (int i = 0; i < members.Count; i++)
            {
                object? value = members[i].Get(from);
                members[i].Set(to, Remap(value, map));
            }
        }
        CopyBindings(scene, nodes, map);
        return root;
    }

    /// <summary>A shallow copy of any object, the one <see cref="object.MemberwiseClone"/> makes, bound without reflection.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "MemberwiseClone")]
    internal static extern object ShallowCopy(object original);

    /// <summary>Gives each copy the bindings of its original, between the copied components, and queues them to be made.</summary>
    private static void CopyBindings(Scene scene, List<SceneObject> nodes, Dictionary<object, object> map)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            List<EventBinding>? bindings = nodes[i].Bindings;
            if (bindings is null) continue;
            var copies = new List<EventBinding>(bindings.Count);
            foreach (EventBinding b in bindings)
                if (b.Between(map) is EventBinding copy) copies.Add(copy);
            ((SceneObject)map[nodes[i]]).Bindings = copies;
            scene.QueueBindings(copies);
        }
    }

    /// <summary>The live objects of the tree in depth-first order, parents before children.</summary>
    private static void Snapshot(SceneObject obj, List<SceneObject> nodes)
    {
        nodes.Add(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SceneObject child = obj.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed) Snapshot(child, nodes);
        }
    }

    private static SceneObject CloneObject(Scene scene, SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        SceneObject copy = scene.CreateObject(src.Name, parent);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        copy.Layer = src.Layer;
        copy.TemplatePath = src.TemplatePath;
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) copy.SetActive(false);
        for (int i = 0; i < src.ComponentCount; i++)
        {
            Component c = src.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            Component n = copy.AddComponent(c.GetType());
            n.CopyEnabledFrom(c);
            map[c] = n;
            pairs.Add((c, n));
        }
        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array when array.Rank == 1 && SceneTypes.FindCollection(array.GetType().GetElementType()!) is { } items:
            {
                Array copy = items.NewArray(array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && SceneTypes.FindCollection(value.GetType().GetGenericArguments()[0]) is { } items:
            {
                IList copy = items.NewList(list.Count);
                for (int i = 0; i < list.Count; i++) copy.Add(Remap(list[i], map));
                return copy;
            }
            default:
                return IsRecord(value.GetType(), out RecordInfo? record) ? CopyRecord(value, record, map) : value;
        }
    }

    /// <summary>
    /// Plain data classes of the game (such as an identity record) are copied, not shared, so that changing one
    /// copy's record never changes the template or another copy. Engine types (meshes, materials, clips,
    /// physics materials) are assets and stay shared.
    /// </summary>
    private static bool IsRecord(Type type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RecordInfo? record)
    {
        record = null;
        if (!type.IsClass || type.Assembly == typeof(Component).Assembly) return false;
        record = SceneTypes.FindRecord(type);
        return record is { CanCreate: true };
    }

    private static object CopyRecord(object record, RecordInfo info, Dictionary<object, object> map)
    {
        // Records shared inside the copied tree stay shared between the copies.
        if (map.TryGetValue(record, out object? done)) return done;
        object copy = ShallowCopy(record);
        map[record] = copy;
        IReadOnlyList<SceneMember> fields = info.ReferenceFields;
        for (int i = 0; i < fields.Count; i++) fields[i].Set(copy, Remap(fields[i].Get(record), map));
        return copy;
    }
}

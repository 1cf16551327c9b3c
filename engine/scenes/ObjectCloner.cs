using System.Collections;
using System.Reflection;

namespace Sawdust.Engine.Scenes;

/// <summary>Copies an object tree with new components; references into the tree are pointed at the copies.</summary>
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
            IReadOnlyList<MemberInfo> members = ComponentFields.Of(from.GetType());
            for (int i = 0; i < members.Count; i++)
            {
                object? value = ComponentFields.Get(members[i], from);
                ComponentFields.Set(members[i], to, Remap(value, map));
            }
        }
        return root;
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
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                for (int i = 0; i < list.Count; i++) copy.Add(Remap(list[i], map));
                return copy;
            }
            default:
                return IsRecord(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    private static readonly System.Reflection.MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    /// <summary>
    /// Plain data classes of the game (such as an identity record) are copied, not shared, so that changing one
    /// copy's record never changes the template or another copy. Engine types (meshes, materials, clips,
    /// physics materials) are assets and stay shared.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type)
        && type.Assembly != typeof(Component).Assembly
        && !(type.Assembly.FullName ?? "").StartsWith("System", StringComparison.Ordinal)
        && type.GetConstructor(Type.EmptyTypes) is not null;

    private static object CopyRecord(object record, Dictionary<object, object> map)
    {
        // Records shared inside the copied tree stay shared between the copies.
        if (map.TryGetValue(record, out object? done)) return done;
        object copy = MemberwiseCloneMethod.Invoke(record, null)!;
        map[record] = copy;
        foreach (System.Reflection.FieldInfo f in record.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (f.IsInitOnly) continue;
            f.SetValue(copy, Remap(f.GetValue(record), map));
        }
        return copy;
    }
}

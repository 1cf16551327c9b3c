using System.Reflection;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The members of a component type that scene files set and clones copy: public instance fields,
/// public properties with a public getter and setter, and non-public fields marked <see cref="SceneFieldAttribute"/>.
/// </summary>
/// <remarks>Members of <see cref="Component"/> itself are not included (its <see cref="Component.Enabled"/> flag is handled apart).</remarks>
public static class ComponentFields
{
    private static readonly Dictionary<Type, IReadOnlyList<MemberInfo>> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>The settable members of <paramref name="type"/>, base classes first, in declaration order.</summary>
    public static IReadOnlyList<MemberInfo> Of(Type type)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out IReadOnlyList<MemberInfo>? cached)) return cached;
        }
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var members = new List<MemberInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (MemberInfo m in t.GetMembers(flags).OrderBy(static m => m.MetadataToken))
            {
                switch (m)
                {
                    case FieldInfo f when !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), true)):
                        members.Add(f);
                        break;
                    case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }:
                        members.Add(p);
                        break;
                }
            }
        }
        IReadOnlyList<MemberInfo> result = members.AsReadOnly();
        lock (CacheLock) Cache[type] = result;
        return result;
    }

    /// <summary>The member named <paramref name="name"/> (exact case first, then ignoring case), or null.</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        IReadOnlyList<MemberInfo> members = Of(type);
        for (int i = 0; i < members.Count; i++)
            if (members[i].Name == name) return members[i];
        for (int i = 0; i < members.Count; i++)
            if (string.Equals(members[i].Name, name, StringComparison.OrdinalIgnoreCase)) return members[i];
        return null;
    }

    /// <summary>The value type of a field or property.</summary>
    public static Type ValueType(MemberInfo member) => member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new ArgumentException("Not a field or property.", nameof(member)),
    };

    /// <summary>Reads a member's value.</summary>
    public static object? Get(MemberInfo member, object target) => member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => throw new ArgumentException("Not a field or property.", nameof(member)),
    };

    /// <summary>Writes a member's value.</summary>
    public static void Set(MemberInfo member, object target, object? value)
    {
        switch (member)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
            default: throw new ArgumentException("Not a field or property.", nameof(member));
        }
    }
}

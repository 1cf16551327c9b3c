namespace Sawdust.Engine.Scenes;

/// <summary>
/// The members of a component type that scene files set and clones copy: public instance fields,
/// public properties with a public getter and setter, and non-public fields marked <see cref="SceneFieldAttribute"/>.
/// </summary>
/// <remarks>
/// Members of <see cref="Component"/> itself are not included (its <see cref="Component.Enabled"/> flag is handled apart).
/// The lists come from the generated scene tables (<see cref="SceneTypes"/>).
/// </remarks>
public static class ComponentFields
{
    /// <summary>The settable members of <paramref name="type"/>, base classes first, in declaration order.</summary>
    /// <exception cref="InvalidOperationException">The type has no generated scene table.</exception>
    public static IReadOnlyList<SceneMember> Of(Type type) => SceneTypes.Component(type).Members;

    /// <summary>The member named <paramref name="name"/> (exact case first, then ignoring case), or null.</summary>
    public static SceneMember? Find(Type type, string name) => SceneTypes.Component(type).FindMember(name);

    /// <summary>The value type of a member.</summary>
    public static Type ValueType(SceneMember member)
    {
        ArgumentNullException.ThrowIfNull(member);
        return member.ValueType;
    }

    /// <summary>Reads a member's value.</summary>
    public static object? Get(SceneMember member, object target)
    {
        ArgumentNullException.ThrowIfNull(member);
        return member.Get(target);
    }

    /// <summary>Writes a member's value.</summary>
    public static void Set(SceneMember member, object target, object? value)
    {
        ArgumentNullException.ThrowIfNull(member);
        member.Set(target, value);
    }
}

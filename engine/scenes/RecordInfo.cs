namespace Sawdust.Engine.Scenes;

/// <summary>
/// What the engine knows of a plain data type that a component's members hold (a record of fields, such as an
/// identity entry): how to make an empty one, the members a file's inline object sets, and the fields a clone remaps.
/// </summary>
/// <remarks>Written by the scene-table generator for the data types its components reach; immutable.</remarks>
public sealed class RecordInfo
{
    private readonly Func<object>? create;

    /// <summary>Describes a data type; only generated tables call this.</summary>
    /// <param name="type">The data type.</param>
    /// <param name="create">Makes an empty instance; null when there is no public parameterless constructor.</param>
    /// <param name="members">Its public fields and public get/set properties, the ones a file sets.</param>
    /// <param name="referenceFields">Its fields, of any access, whose values may be objects a clone has to point at the copies.</param>
    public RecordInfo(Type type, Func<object>? create, SceneMember[] members, SceneMember[] referenceFields)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(referenceFields);
        Type = type;
        this.create = create;
        Members = members;
        ReferenceFields = referenceFields;
    }

    /// <summary>The data type.</summary>
    public Type Type { get; }

    /// <summary>Whether <see cref="Create"/> can make an instance.</summary>
    public bool CanCreate => create is not null;

    /// <summary>The members a file's inline object sets.</summary>
    public IReadOnlyList<SceneMember> Members { get; }

    /// <summary>The fields a clone remaps.</summary>
    public IReadOnlyList<SceneMember> ReferenceFields { get; }

    /// <summary>A new empty instance.</summary>
    /// <exception cref="InvalidOperationException">The type has no public parameterless constructor.</exception>
    public object Create() =>
        create is not null ? create() : throw new InvalidOperationException($"'{Type.Name}' has no public parameterless constructor.");

    /// <summary>The member named <paramref name="name"/> (exact case first, then ignoring case), or null.</summary>
    public SceneMember? FindMember(string name)
    {
        foreach (SceneMember m in Members)
            if (m.Name == name) return m;
        foreach (SceneMember m in Members)
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }
}

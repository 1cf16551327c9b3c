namespace Sawdust.Engine.Scenes;

/// <summary>
/// One field or property that scene files set and clones copy, with a reader and a writer made at build time
/// (the scene-table generator writes them), so loading and cloning need no runtime reflection.
/// </summary>
public sealed class SceneMember
{
    private readonly Func<object, object?> get;
    private readonly Action<object, object?> set;

    /// <summary>Describes a member; only generated tables call this.</summary>
    /// <param name="name">The member's name as written in files.</param>
    /// <param name="valueType">The declared type of its value.</param>
    /// <param name="get">Reads the value from an instance of the declaring type.</param>
    /// <param name="set">Writes a value (already of <paramref name="valueType"/>) to such an instance.</param>
    public SceneMember(string name, Type valueType, Func<object, object?> get, Action<object, object?> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(valueType);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        Name = name;
        ValueType = valueType;
        this.get = get;
        this.set = set;
    }

    /// <summary>The member's name.</summary>
    public string Name { get; }

    /// <summary>The declared type of the member's value.</summary>
    public Type ValueType { get; }

    /// <summary>Whether its integers are layers or a layer mask, which files may write by name (<see cref="LayerAttribute"/>, <see cref="LayerMaskAttribute"/>).</summary>
    public SceneLayerUse Layers { get; init; }

    /// <summary>Reads the member of <paramref name="target"/>.</summary>
    public object? Get(object target) => get(target);

    /// <summary>Writes the member of <paramref name="target"/>; a property setter's own exceptions pass through.</summary>
    public void Set(object target, object? value) => set(target, value);

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>What a member's integers mean to the layer names of scene files.</summary>
public enum SceneLayerUse
{
    /// <summary>Plain numbers.</summary>
    None,

    /// <summary>Every integer in the value (at any depth of lists) is a layer, 0 to 31.</summary>
    Layer,

    /// <summary>The integer is a layer mask, bit n for layer n.</summary>
    Mask,
}

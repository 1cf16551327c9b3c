namespace Sawdust.Engine.Scenes;

/// <summary>
/// Marks an integer field (or a list or array of them, at any depth) whose numbers are layers, 0 to 31: a scene file may
/// write each one by its name (<see cref="LayerNameAttribute"/>) or as a number.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class LayerAttribute : Attribute;

/// <summary>
/// Marks an integer field that is a layer mask (bit n for layer n): a scene file may write it as a list of layers, by
/// name or number (<c>["Draggable", "Held"]</c>), or as the mask's number.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class LayerMaskAttribute : Attribute;

/// <summary>Names a layer for scene files; an assembly carries one per layer it names and the scene-table generator puts them in its <see cref="ComponentCatalogue"/>.</summary>
/// <param name="layer">The layer, 0 to 31.</param>
/// <param name="name">Its name: letters and digits, starting with a letter.</param>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LayerNameAttribute(int layer, string name) : Attribute
{
    /// <summary>The layer, 0 to 31.</summary>
    public int Layer { get; } = layer;

    /// <summary>The layer's name in scene files.</summary>
    public string Name { get; } = name;
}

namespace Sawdust.Engine.Scenes;

/// <summary>The component classes of one assembly that scene files may create: every concrete one with a public parameterless constructor.</summary>
/// <remarks>
/// Generated: mark a <c>static partial class</c> with <see cref="ComponentCatalogueAttribute"/> and the scene-table
/// generator gives it a <c>Components</c> property holding its assembly's catalogue. Add it to a scene's
/// <see cref="Scene.ComponentTypes"/> so that the scene's files may name those classes.
/// </remarks>
public sealed class ComponentCatalogue
{
    /// <summary>A catalogue; only generated code calls this.</summary>
    /// <param name="name">The assembly's name, for messages.</param>
    /// <param name="components">The tables of its creatable component classes.</param>
    public ComponentCatalogue(string name, ComponentInfo[] components)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(components);
        Name = name;
        Components = components;
    }

    /// <summary>The assembly's name.</summary>
    public string Name { get; }

    /// <summary>The creatable component classes.</summary>
    public IReadOnlyList<ComponentInfo> Components { get; }

    /// <summary>The layer names the assembly declares with <see cref="LayerNameAttribute"/>.</summary>
    public IReadOnlyList<(int Layer, string Name)> Layers { get; init; } = [];

    /// <inheritdoc />
    public override string ToString() => Name;
}

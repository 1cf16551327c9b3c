namespace Sawdust.Engine.Rendering;

/// <summary>A surface look: a colour multiplied with the vertex colours, and how glossy it is.</summary>
/// <remarks>Immutable, so one instance is safely shared by every renderer, scene and thread that names it.</remarks>
public sealed class Material
{
    /// <summary>Creates a material.</summary>
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>The registry name without the <c>material:</c> prefix.</summary>
    public string Name { get; }

    /// <summary>The tint. Default value: white.</summary>
    public Color Color { get; init; }

    /// <summary>Specular strength in [0, 1]. Default value: 0.2.</summary>
    public float Gloss { get; init; } = 0.2f;

    /// <summary>A material of the same name and gloss in <paramref name="color"/>, for a per-object tint.</summary>
    public Material WithColor(Color color) => new(Name, color) { Gloss = Gloss };
}

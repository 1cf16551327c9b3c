namespace Sawdust.Engine.Rendering;

/// <summary>A surface look: a colour multiplied with the vertex colours, and how glossy it is.</summary>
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
    public Color Color { get; set; }

    /// <summary>Specular strength in [0, 1]. Default value: 0.2.</summary>
    public float Gloss { get; set; } = 0.2f;

    /// <summary>A copy with its own colour, for per-object tints.</summary>
    public Material Clone() => new(Name, Color) { Gloss = Gloss };
}

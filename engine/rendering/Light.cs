using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// The scene's directional light: parallel rays along its object's +z axis, plus an ambient fill.
/// The first active light in the scene is the one used; without any, <see cref="Presentation"/>'s defaults apply.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Colour of the direct light. Default value: warm white.</summary>
    public Color Color { get; set; } = Presentation.DefaultLightColor;

    /// <summary>Strength of the direct light. Default value: 1.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Colour of the ambient fill that reaches every surface. Default value: a soft bluish grey.</summary>
    public Color Ambient { get; set; } = Presentation.DefaultAmbient;

    /// <summary>The direction the light travels in world space (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <inheritdoc />
    protected internal override void Activated() => Scene.Presentation.AddLight(this);

    /// <inheritdoc />
    protected internal override void Deactivated() => Scene.Presentation.RemoveLight(this);
}

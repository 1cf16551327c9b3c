using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Ui;

/// <summary>
/// Text drawn over the 3D scene at its object's world position plus <see cref="Offset"/>, centred there and
/// always facing the screen. It is not hidden by geometry, and nothing is drawn while the point is behind the camera.
/// </summary>
/// <remarks>An <see cref="Animator"/> on the object or an ancestor fades and scales it.</remarks>
public sealed class TextLabel : Component
{
    private string text = "";

    /// <summary>The text; null reads as empty. Default value: "".</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The text colour. Default value: white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in reference pixels (a 720-pixel-high screen). Default value: 28.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>Whether the bold face is used. Default value: true.</summary>
    public bool Bold { get; set; } = true;

    /// <summary>World-space offset from the object's position. Default value: zero.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Colour of the outline drawn around the glyphs for legibility; transparent for none. Default value: a soft dark outline.</summary>
    public Color OutlineColor { get; set; } = new(0.1f, 0.08f, 0.12f, 0.55f);

    /// <summary>The world point the label is centred on.</summary>
    public Vector3 WorldPoint => Transform.Position + Offset;

    /// <summary>
    /// The label's centre on screen (pixels, bottom-left origin) through the main camera, and whether it is in front of it.
    /// </summary>
    public bool TryGetScreenPoint(out Vector2 screenPoint)
    {
        screenPoint = default;
        Camera? cam = Scene.Presentation.MainCamera;
        if (cam is null) return false;
        Vector3 p = cam.WorldToScreenPoint(WorldPoint);
        if (p.Z <= cam.Near) return false;
        screenPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <inheritdoc />
    protected internal override void Activated() => Scene.Presentation.AddLabel(this);

    /// <inheritdoc />
    protected internal override void Deactivated() => Scene.Presentation.RemoveLabel(this);
}

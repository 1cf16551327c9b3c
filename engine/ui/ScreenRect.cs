using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Ui;

/// <summary>
/// A rectangle of the screen overlay, placed inside the rectangle of its nearest ancestor that has one
/// (or the whole screen). Sizes and offsets are reference pixels of a 720-pixel-high screen, y up.
/// </summary>
/// <remarks>
/// <para>The anchors pick a point or a span of the parent rectangle (0 = left/bottom, 1 = right/top). The rectangle is
/// the anchor span widened by <see cref="Size"/>, and its <see cref="Pivot"/> sits <see cref="Offset"/> away from
/// the anchor point at the pivot's place. With both anchors at (0.5, 0.5) it is simply a box of
/// <see cref="Size"/> centred <see cref="Offset"/> from the parent's centre.</para>
/// <para>The object's transform adds local scale (x and y of <see cref="Transform.LocalScale"/>) and a tilt
/// (its rotation about z), both about the pivot; an <see cref="Animator"/> on the object adds its scale, offset and opacity.</para>
/// </remarks>
public sealed class ScreenRect : Component
{
    /// <summary>Lower-left anchor in the parent rectangle, 0–1 per axis. Default value: (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor in the parent rectangle, 0–1 per axis. Default value: (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that the offset places and that scale and tilt turn about, 0–1 per axis. Default value: (0.5, 0.5).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Distance of the pivot from its anchor point, reference pixels, y up. Default value: zero.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size added to the anchor span, reference pixels. Default value: (200, 60).</summary>
    public Vector2 Size { get; set; } = new(200f, 60f);

    /// <summary>Where this rectangle is on screen now.</summary>
    public ScreenFrame Frame => ScreenLayout.FrameOf(SceneObject);

    /// <summary>Whether a screen point (pixels, bottom-left origin, as the pointer gives it) lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Frame.Contains(screenPoint);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Makes the rectangle fill its parent's exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Offset = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
    }
}

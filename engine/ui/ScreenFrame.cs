using System.Numerics;
using Sawdust.Engine.Maths;

namespace Sawdust.Engine.Ui;

/// <summary>
/// Where a screen element lies: its rectangle in its own local units and the transform from those units
/// to screen pixels (origin bottom-left, y up), with the opacity its animators leave it.
/// </summary>
/// <param name="LocalToScreen">From local units to screen pixels (System.Numerics row-vector layout).</param>
/// <param name="Min">The rectangle's lower-left corner in local units.</param>
/// <param name="Size">The rectangle's size in local units.</param>
/// <param name="Alpha">Product of the animator opacities above and on the element, in [0, 1].</param>
public readonly record struct ScreenFrame(Matrix3x2 LocalToScreen, Vector2 Min, Vector2 Size, float Alpha)
{
    /// <summary>The rectangle's centre in screen pixels.</summary>
    public Vector2 ScreenCenter => PortableMath.Transform(Min + Size * 0.5f, LocalToScreen);

    /// <summary>How many screen pixels one local unit spans along x and y (rotation removed).</summary>
    public Vector2 PixelScale => new(
        new Vector2(LocalToScreen.M11, LocalToScreen.M12).Length(),
        new Vector2(LocalToScreen.M21, LocalToScreen.M22).Length());

    /// <summary>The rotation of the element on screen in radians, counter-clockwise.</summary>
    public float Rotation => MathF.Atan2(LocalToScreen.M12, LocalToScreen.M11);

    /// <summary>Whether a screen point (pixels, bottom-left origin) lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out Matrix3x2 inverse)) return false;
        Vector2 p = PortableMath.Transform(screenPoint, inverse);
        return p.X >= Min.X && p.X <= Min.X + Size.X && p.Y >= Min.Y && p.Y <= Min.Y + Size.Y;
    }
}

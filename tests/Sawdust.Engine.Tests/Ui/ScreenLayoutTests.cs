/*
 * Checks where ScreenRect places its frame on the screen and which points it counts as inside.
 * Each test sets anchor, pivot, offset, size or transform on a rect and compares Frame and
 * ContainsScreenPoint with positions worked out by hand. Screen coordinates are pixels with y
 * running upwards, and sizes are given for a height of 720, then scaled to the real one.
 */
using System.Numerics;
using Sawdust.Engine.Ui;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Ui;

public class ScreenLayoutTests
{
    /// <summary>
    /// In the second row, anchor (0, 1) is the top left corner (0, 720) and the offset moves the
    /// pivot to (20, 700). Pivot (0, 1) is the box's own top left, so the centre of a 100x40 box
    /// lies at (70, 680).
    /// </summary>
    [Theory]
    // anchor, pivot, offset, size -> expected screen centre at 1280x720
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 60f, 640f, 360f)]
    [InlineData(0f, 1f, 0f, 1f, 20f, -20f, 100f, 40f, 70f, 680f)]
    [InlineData(1f, 0f, 1f, 0f, -10f, 10f, 300f, 100f, 1120f, 60f)]
    public void Frame_PlacesThePivotAtTheAnchorPlusOffset(float ax, float ay, float px, float py, float ox, float oy, float w, float h, float cx, float cy)
    {
        var host = new TestHost();
        ScreenRect rect = host.Create<ScreenRect>("Panel");
        rect.SetAnchor(new Vector2(ax, ay));
        rect.Pivot = new Vector2(px, py);
        rect.Offset = new Vector2(ox, oy);
        rect.Size = new Vector2(w, h);

        ScreenFrame f = rect.Frame;

        Assert.Equal(cx, f.ScreenCenter.X, 1e-3f);
        Assert.Equal(cy, f.ScreenCenter.Y, 1e-3f);
    }

    [Fact]
    public void Frame_OfAChild_IsInsideItsParent_AndScalesWithTheScreenHeight()
    {
        var host = new TestHost();
        host.Scene.Presentation.SetScreenSize(1920, 1080);
        ScreenRect panel = host.Create<ScreenRect>("Panel");
        panel.Size = new Vector2(400f, 200f);
        ScreenRect corner = host.Create<ScreenRect>("Corner", panel.SceneObject);
        corner.SetAnchor(Vector2.One);
        corner.Pivot = Vector2.One;
        corner.Size = new Vector2(50f, 50f);

        ScreenFrame f = corner.Frame;

        // The panel spans 600x300 real pixels about the centre (scale 1.5); the corner box sits in its top right.
        Assert.Equal(960f + 300f - 37.5f, f.ScreenCenter.X, 1e-3f);
        Assert.Equal(540f + 150f - 37.5f, f.ScreenCenter.Y, 1e-3f);
        // The corner box is 75 real pixels wide and spans x 1185 to 1260 and y 615 to 690, so
        // these two points lie 5 pixels either side of its right edge.
        Assert.True(corner.ContainsScreenPoint(new Vector2(1255f, 685f)));
        Assert.False(corner.ContainsScreenPoint(new Vector2(1265f, 685f)));
    }

    [Fact]
    public void Frame_StretchedChild_FillsTheParent_AndTransformScaleShrinksAboutThePivot()
    {
        var host = new TestHost();
        ScreenRect bar = host.Create<ScreenRect>("Bar");
        bar.SetAnchor(new Vector2(0f, 0.5f));
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.Size = new Vector2(400f, 20f);
        // The pivot is on the left edge at x = 0, so halving the scale leaves that edge in place
        // and brings the right one from 400 to 200. The stretched child follows, with its centre
        // at 100.
        bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        ScreenRect fill = host.Create<ScreenRect>("Fill", bar.SceneObject);
        fill.Stretch();

        ScreenFrame f = fill.Frame;

        Assert.Equal(100f, f.ScreenCenter.X, 1e-3f);
        Assert.True(fill.ContainsScreenPoint(new Vector2(199f, 360f)));
        Assert.False(fill.ContainsScreenPoint(new Vector2(201f, 360f)));
    }

    [Fact]
    public void Frame_TiltedByTheTransform_HitTestsTheTurnedRectangle()
    {
        var host = new TestHost();
        ScreenRect line = host.Create<ScreenRect>("Line");
        line.Size = new Vector2(400f, 20f);
        // After a quarter turn the bar is 20 wide and 400 tall, so 190 pixels up is inside and 190
        // to the right is not. The angle is set in degrees, while Frame.Rotation is in radians.
        line.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        Assert.True(line.ContainsScreenPoint(new Vector2(640f, 360f + 190f)));
        Assert.False(line.ContainsScreenPoint(new Vector2(640f + 190f, 360f)));
        Assert.Equal(MathF.PI / 2f, line.Frame.Rotation, 1e-4f);
    }
}

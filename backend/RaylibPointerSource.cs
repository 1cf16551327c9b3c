using System.Numerics;
using Raylib_cs;
using Sawdust.Engine.Input;

namespace Sawdust.Backend;

/// <summary>The window's mouse and touch screen as a pointer source, in bottom-left, y-up pixel coordinates.</summary>
/// <remarks>
/// Raylib gathers input events when a frame is presented, so a poll at the start of the next frame sees everything
/// that happened meanwhile. A press and release between two frames is lost by raylib itself; hold a button for at
/// least two frames when driving the window from a script.
/// </remarks>
public sealed class RaylibPointerSource : IPointerSource
{
    /// <inheritdoc/>
    public void Poll(PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        float height = Raylib.GetScreenHeight();
        sample.MousePosition = ToYUp(Raylib.GetMousePosition(), height);
        sample.ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        sample.ButtonPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        sample.ButtonReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // On the desktop raylib reports no touch points; on a touch screen each finger is one.
        int count = Math.Min(Raylib.GetTouchPointCount(), PointerSample.MaxTouchPoints);
        for (int i = 0; i < count; i++) sample.AddTouchPoint(Raylib.GetTouchPointId(i), ToYUp(Raylib.GetTouchPosition(i), height));
    }

    private static Vector2 ToYUp(Vector2 topLeft, float height) => new(topLeft.X, height - topLeft.Y);
}

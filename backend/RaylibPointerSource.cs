using System.Numerics;
using Raylib_cs;
using Sawdust.Engine.Input;

namespace Sawdust.Backend;

/// <summary>The window's mouse and touch screen as a pointer source, in bottom-left, y-up pixel coordinates.</summary>
/// <remarks>
/// Raylib gathers input events when a frame is presented, so a poll at the start of the next frame sees everything
/// that happened meanwhile. A press and release between two frames is lost by raylib itself; the
/// <see cref="MouseButtonHook"/> catches it where it can be installed, so a quick click still counts.
/// Create the source after the window has opened.
/// </remarks>
public sealed class RaylibPointerSource : IPointerSource
{
    /// <summary>Creates the source and, where possible, the hook that keeps quick clicks.</summary>
    public unsafe RaylibPointerSource() => CatchesQuickClicks = MouseButtonHook.Install((IntPtr)Raylib.GetWindowHandle());

    /// <summary>Whether a press and release between two frames is seen (the hook is in place).</summary>
    public bool CatchesQuickClicks { get; }

    /// <inheritdoc/>
    public void Poll(PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        float height = Raylib.GetScreenHeight();
        sample.MousePosition = ToYUp(Raylib.GetMousePosition(), height);
        sample.ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        sample.ButtonPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        sample.ButtonReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        (bool pressed, bool released, Vector2 pressedAt) = MouseButtonHook.TakeEdges();
        sample.ButtonPressed |= pressed;
        sample.ButtonReleased |= released;
        if (pressed) sample.PressPosition = ToYUp(pressedAt, height);
        // On the desktop raylib reports no touch points; on a touch screen each finger is one.
        int count = Math.Min(Raylib.GetTouchPointCount(), PointerSample.MaxTouchPoints);
        for (int i = 0; i < count; i++) sample.AddTouchPoint(Raylib.GetTouchPointId(i), ToYUp(Raylib.GetTouchPosition(i), height));
    }

    private static Vector2 ToYUp(Vector2 topLeft, float height) => new(topLeft.X, height - topLeft.Y);
}

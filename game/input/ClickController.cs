using System.Numerics;
using Sawdust.Game.Core;

namespace Sawdust.Game.Input;

/// <summary>The mouse variant of the input component: records the gesture's positions from the mouse position.</summary>
public class ClickController : ClickEventsController, IClick
{
    protected override void Created()
    {
        base.Created();
        if (!IsKept) return;
        // Recorders subscribe here rather than at the start hook, so they precede every start-hook subscriber.
        OnClickDown += SetInitialMousePosition;
        OnClickHold += SetHoldMousePosition;
        OnClickUp += SetEndMousePosition;
    }

    /// <summary>Press and hold positions become the mouse position.</summary>
    public void SetInitialMousePosition()
    {
        Vector3 p = MousePosition();
        SetInitialPosition(p);
        SetHoldPosition(p);
    }

    /// <summary>The hold position becomes the mouse position.</summary>
    public void SetHoldMousePosition() => SetHoldPosition(MousePosition());

    /// <summary>The release position becomes the mouse position.</summary>
    public void SetEndMousePosition() => SetEndPosition(MousePosition());

    private Vector3 MousePosition()
    {
        Vector2 p = Scene.Pointer.MousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }
}

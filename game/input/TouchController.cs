using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Game.Core;

namespace Sawdust.Game.Input;

/// <summary>The touch variant of the input component: records the gesture's positions from the first touch.</summary>
/// <remarks>On the desktop the mouse drives touch 0, so a scene with this component plays with the mouse.</remarks>
public class TouchController : ClickEventsController, ITouch
{
    protected override void Created()
    {
        base.Created();
        if (!IsKept) return;
        // Recorders subscribe here rather than at the start hook, so they precede every start-hook subscriber.
        OnClickDown += SetInitialTouchPosition;
        OnClickHold += SetHoldTouchPosition;
        OnClickUp += SetEndTouchPosition;
    }

    /// <summary>Press and hold positions become the first touch's position; nothing without a touch.</summary>
    public void SetInitialTouchPosition()
    {
        if (!TryGetTouchPosition(out Vector3 p)) return;
        SetInitialPosition(p);
        SetHoldPosition(p);
    }

    /// <summary>The hold position becomes the first touch's position; nothing without a touch.</summary>
    public void SetHoldTouchPosition()
    {
        if (TryGetTouchPosition(out Vector3 p)) SetHoldPosition(p);
    }

    /// <summary>The release position becomes the first touch's position; nothing without a touch.</summary>
    public void SetEndTouchPosition()
    {
        if (TryGetTouchPosition(out Vector3 p)) SetEndPosition(p);
    }

    private bool TryGetTouchPosition(out Vector3 position)
    {
        Pointer pointer = Scene.Pointer;
        if (pointer.TouchCount == 0)
        {
            position = default;
            return false;
        }
        Vector2 p = pointer.GetTouch(0).Position;
        position = new Vector3(p.X, p.Y, 0f);
        return true;
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Input;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Sets its object's x velocity from the player's finger: while the pointer is held the object moves toward the
/// finger's world x (or, with <see cref="ByDrag"/>, in the drag direction at a speed that grows with the drag), and its
/// x velocity is zeroed at release.
/// </summary>
/// <remarks>
/// <see cref="Move"/> is subscribed to the input component's hold event and <see cref="SetVelocityXZero"/> to its
/// release event at the start hook. World points come from <see cref="ClickEventsController.GetHoldWorldPosition"/>
/// and <see cref="ClickEventsController.GetInitialWorldPosition"/>.
/// </remarks>
public class ObjectXVelocityController : Component
{
    /// <summary>X speed, units per second; with <see cref="ByDrag"/> the speed at zero drag distance.</summary>
    public float Speed;

    /// <summary>Dead zone: no movement while the reference x is within ± this of the finger's x.</summary>
    public float MoveOffset;

    /// <summary>Steer by the drag (press point to finger) instead of by the object's own x.</summary>
    public bool ByDrag;

    /// <summary>Speed at and beyond the full drag distance (<see cref="ByDrag"/> only).</summary>
    public float MaxSpeed;

    /// <summary>Drag distance, world units, that reaches <see cref="MaxSpeed"/>.</summary>
    /// <remarks>With 0 or less, any drag longer than it gives <see cref="MaxSpeed"/> and a drag of exactly that length <see cref="Speed"/>.</remarks>
    public float MaxDragDistanceForMaxSpeed;

    /// <summary>Without <see cref="ByDrag"/>: no movement while the finger's world x is this far or farther from 0.</summary>
    public float MaxHoldPositionValue;

    /// <summary>The speed last applied.</summary>
    public float CurrentSpeed;

    /// <summary><see cref="MaxSpeed"/> − <see cref="Speed"/>, taken at the start hook.</summary>
    public float SpeedDifference;

    private RigidBody? rigidBody;
    private ClickEventsController? input;

    protected override void Started()
    {
        SpeedDifference = MaxSpeed - Speed;
        rigidBody = GetComponent<RigidBody>();
        input = Input();
        if (input is null) return;
        input.OnClickHold += Move;
        input.OnClickUp += SetVelocityXZero;
    }

    protected override void Destroyed()
    {
        if (input is null) return;
        input.OnClickHold -= Move;
        input.OnClickUp -= SetVelocityXZero;
        input = null;
    }

    /// <summary>Steers toward the finger when <see cref="ShouldMove"/>, otherwise stops the x motion.</summary>
    public void Move()
    {
        if (ShouldMove()) SetVelocity(ShouldGoRight());
        else SetVelocityXZero();
    }

    /// <summary>Whether the pointer is held, the level has not ended and the reference x lies outside the finger's dead zone.</summary>
    public bool ShouldMove()
    {
        ClickEventsController? click = Input();
        if (click is null || !click.IsHolded) return false;
        GameManager? game = GameManager.Instance;
        if (game.IsAlive() && game.Scene == Scene && game.IsGameEnded) return false;
        float h = click.GetHoldWorldPosition().X;
        float reference;
        if (ByDrag)
        {
            reference = click.GetInitialWorldPosition().X;
        }
        else
        {
            if (MathF.Abs(h) >= MaxHoldPositionValue) return false;
            reference = Transform.Position.X;
        }
        return !Support.IsNumberBetweenGivenNumberOffset(h, reference, MoveOffset);
    }

    /// <summary>Whether the finger lies at or right of the press point (<see cref="ByDrag"/>) or of the object.</summary>
    public bool ShouldGoRight()
    {
        ClickEventsController? click = Input();
        if (click is null) return false;
        float h = click.GetHoldWorldPosition().X;
        float reference = ByDrag ? click.GetInitialWorldPosition().X : Transform.Position.X;
        return h >= reference;
    }

    /// <summary>Sets the x velocity to the current speed, to the right or to the left; y and z stay.</summary>
    public void SetVelocity(bool IsRight)
    {
        float s = Speed;
        if (ByDrag)
        {
            ClickEventsController? click = Input();
            float d = click is null ? 0f : Support.GetDistanceBetweenTwoVectors(click.GetInitialWorldPosition(), click.GetHoldWorldPosition());
            if (d > MaxDragDistanceForMaxSpeed) s = MaxSpeed;
            else if (MaxDragDistanceForMaxSpeed > 0f) s = Speed + d / MaxDragDistanceForMaxSpeed * SpeedDifference;
            // A non-positive full distance with a drag no longer than it: zero drag, so the base speed.
        }
        CurrentSpeed = s;
        if (!rigidBody.IsAlive()) return;
        Vector3 v = rigidBody.Velocity;
        rigidBody.Velocity = new Vector3(IsRight ? s : -s, v.Y, v.Z);
    }

    /// <summary>The scene's input component, or null.</summary>
    private ClickEventsController? Input()
    {
        ClickEventsController? click = ClickEventsController.Instance;
        return click is not null && click.Scene == Scene ? click : null;
    }

    /// <summary>Zeroes the x velocity; y and z stay.</summary>
    public void SetVelocityXZero()
    {
        if (!rigidBody.IsAlive()) return;
        Vector3 v = rigidBody.Velocity;
        rigidBody.Velocity = new Vector3(0f, v.Y, v.Z);
    }
}

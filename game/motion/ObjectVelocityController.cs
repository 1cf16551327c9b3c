using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Drives one axis of its object's rigid-body velocity at <see cref="Speed"/> while the level runs; this keeps cutable
/// objects sliding along the level.
/// </summary>
/// <remarks>
/// It becomes available when the game starts (its <see cref="SetIsAvailableTrue"/> is subscribed to the game state's
/// start event at the start hook). Each physics tick an available controller drives its axis while the level runs and
/// holds the brakes on that axis (velocity 0) before the start and after the end; an unavailable one does nothing.
/// Dragging switches it off while its object is held.
/// </remarks>
public class ObjectVelocityController : Component, IAvailability
{
    /// <summary>The velocity component that is driven.</summary>
    public Enums.Axises Axis = Enums.Axises.X;

    /// <summary>Velocity along <see cref="Axis"/>, units per second; negative drives the other way.</summary>
    public float Speed;

    /// <summary>Upper bound of <see cref="SpeedUp"/>.</summary>
    public float MaxSpeed;

    /// <summary>Lower bound of <see cref="SpeedDown"/>.</summary>
    public float MinSpeed;

    /// <summary>Step of <see cref="SpeedUp"/> and <see cref="SpeedDown"/>.</summary>
    public float SpeedChangeAmount;

    /// <summary>At the start hook, replace <see cref="Speed"/> by the particle manager's default slide speed.</summary>
    public bool GetDefaultSpeed;

    /// <summary>Use that default speed negated.</summary>
    public bool SetDefaultSpeedAsMinus;

    private RigidBody? rigidBody;
    private GameManager? subscribedTo;
    private Action? startedHandler;

    /// <summary>Whether the controller may drive the velocity; off until the game starts.</summary>
    public bool IsAvailable { get; set; }

    /// <summary>Raised by <see cref="SpeedUp"/>.</summary>
    public event Action? OnSpeedUp;

    /// <summary>Raised by <see cref="SpeedDown"/>.</summary>
    public event Action? OnSpeedDown;

    /// <summary>Raised by <see cref="SetSpeed"/>.</summary>
    public event Action? OnSpeedChanged;

    /// <summary>Raised by <see cref="SetAxis"/>.</summary>
    public event Action? OnAxisChanged;

    /// <summary>Sets <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableTrue() => IsAvailable = true;

    /// <summary>Clears <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableFalse() => IsAvailable = false;

    protected override void Started()
    {
        if (GetDefaultSpeed)
        {
            // Without a particle manager the default reads as 0, as every missing lookup does.
            ParticleManager? particles = ParticleManager.Instance;
            float speed = particles.IsAlive() && particles.Scene == Scene ? particles.DefaultSlideSpeed : 0f;
            Speed = speed * (SetDefaultSpeedAsMinus ? -1f : 1f);
        }
        rigidBody = GetComponent<RigidBody>();
        GameManager? game = GameManager.Instance;
        // A controller that starts once the level has started or ended (a cut piece's) has no start left to wait for:
        // holding on to the event would only cost a new handler list when its piece is taken out in play.
        if (!game.IsAlive() || game.Scene != Scene || game.IsGameStarted || game.IsGameEnded) return;
        subscribedTo = game;
        startedHandler ??= GameStarted;
        game.OnGameStarted += startedHandler;
    }

    // The level starts once: the controller lets go of the manager's event then, in the start frame, rather than when
    // its piece is taken out in play, where taking a handler off an event with many others allocates their new list.
    private void GameStarted()
    {
        if (!IsDestroyed) SetIsAvailableTrue();
        Unsubscribe();
    }

    // Taken out before the level starts (its piece fell into a bin while the player had not tapped yet), the controller
    // stays on the start event and leaves it at the start, for the same reason.
    protected override void Destroyed()
    {
        if (subscribedTo is { IsGameStarted: false, IsGameEnded: false } game && game.IsAlive()) return;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (subscribedTo is not null) subscribedTo.OnGameStarted -= startedHandler;
        subscribedTo = null;
    }

    protected override void PhysicsTick()
    {
        if (CanGo()) SetVelocity();
        else if (IsAvailable) VelocityZero();
    }

    /// <summary>While available: sets <see cref="Speed"/> and raises <see cref="OnSpeedChanged"/>.</summary>
    public void SetSpeed(float Speed)
    {
        if (!IsAvailable) return;
        this.Speed = Speed;
        OnSpeedChanged?.Invoke();
    }

    /// <summary>While available: sets <see cref="Axis"/> and raises <see cref="OnAxisChanged"/>.</summary>
    public void SetAxis(Enums.Axises Axis)
    {
        if (!IsAvailable) return;
        this.Axis = Axis;
        OnAxisChanged?.Invoke();
    }

    /// <summary>While available: <see cref="VelocityZero"/>.</summary>
    public void SetVelocityZero()
    {
        if (IsAvailable) VelocityZero();
    }

    /// <summary>Zeroes the velocity component on <see cref="Axis"/> (available or not); writes nothing when it is already 0.</summary>
    public void VelocityZero()
    {
        if (!rigidBody.IsAlive()) return;
        Vector3 v = rigidBody.Velocity;
        if (Support.GetVectorAxis(v, Axis) == 0f) return;
        rigidBody.Velocity = Support.SetVectorsSingleAxis(v, Axis, 0f);
    }

    /// <summary>Raises <see cref="Speed"/> by <see cref="SpeedChangeAmount"/>, at most to <see cref="MaxSpeed"/>; works whether available or not.</summary>
    public void SpeedUp()
    {
        float s = Speed + SpeedChangeAmount;
        Speed = s > MaxSpeed ? MaxSpeed : s;
        OnSpeedUp?.Invoke();
    }

    /// <summary>Lowers <see cref="Speed"/> by <see cref="SpeedChangeAmount"/>, at least to <see cref="MinSpeed"/>; works whether available or not.</summary>
    public void SpeedDown()
    {
        float s = Speed - SpeedChangeAmount;
        Speed = s < MinSpeed ? MinSpeed : s;
        OnSpeedDown?.Invoke();
    }

    /// <summary>Whether the level runs (started, not ended) and the controller is available.</summary>
    internal bool CanGo()
    {
        GameManager? game = GameManager.Instance;
        return game.IsAlive() && game.Scene == Scene && game.IsGameStarted && !game.IsGameEnded && IsAvailable;
    }

    /// <summary>While available: the velocity component on <see cref="Axis"/> becomes <see cref="Speed"/>.</summary>
    internal void SetVelocity()
    {
        if (!IsAvailable || !rigidBody.IsAlive()) return;
        rigidBody.Velocity = Support.SetVectorsSingleAxis(rigidBody.Velocity, Axis, Speed);
    }
}

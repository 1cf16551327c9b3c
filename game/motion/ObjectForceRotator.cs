using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

/// <summary>
/// Spins its object's rigid body with constant torques while the level runs, and stops its spin when the level ends.
/// </summary>
/// <remarks>
/// The names do not match the axes: <see cref="XRotationForce"/> turns about world y, <see cref="YRotationForce"/>
/// about world z and <see cref="ZRotationForce"/> about world x. Only positive values apply a torque. Without a rigid
/// body on its object it does nothing.
/// </remarks>
public class ObjectForceRotator : Component
{
    /// <summary>Torque about world up (y), applied each physics tick while positive. Default value: 0.</summary>
    public float XRotationForce;

    /// <summary>Torque about world forward (z), applied each physics tick while positive. Default value: 2.5.</summary>
    public float YRotationForce = 2.5f;

    /// <summary>Torque about world right (x), applied each physics tick while positive. Default value: 0.</summary>
    public float ZRotationForce;

    private RigidBody? rigidBody;
    private GameManager? subscribedTo;

    /// <summary>Stops the body's spin: angular velocity zero.</summary>
    public void Stop()
    {
        if (rigidBody.IsAlive()) rigidBody.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Applies <paramref name="Direction"/> × <paramref name="Force"/> as a continuous torque about world axes for the next physics step.</summary>
    public void AddTorque(Vector3 Direction, float Force)
    {
        if (rigidBody.IsAlive()) rigidBody.AddTorque(Direction * Force, ForceMode.Force);
    }

    /// <summary>Removes this component (not its object) after <paramref name="Time"/> seconds.</summary>
    public void DestroyThis(float Time) => Invoke(nameof(RemoveThis), Time);

    /// <summary>Looks up the rigid body.</summary>
    protected override void Created() => rigidBody = GetComponent<RigidBody>();

    /// <summary>Subscribes <see cref="Stop"/> to the game's end.</summary>
    protected override void Started()
    {
        GameManager? game = GameManager.Instance;
        if (!game.IsAlive() || game.Scene != Scene) return;
        subscribedTo = game;
        game.OnGameEnded += Stop;
    }

    /// <summary>While the level runs, the positive torques about y, z and x, in that order.</summary>
    protected override void PhysicsTick()
    {
        GameManager? game = GameManager.Instance;
        if (!game.IsAlive() || game.Scene != Scene || !game.IsGameStarted) return;
        if (XRotationForce > 0f) AddTorque(Vector3.UnitY, XRotationForce);
        if (YRotationForce > 0f) AddTorque(Vector3.UnitZ, YRotationForce);
        if (ZRotationForce > 0f) AddTorque(Vector3.UnitX, ZRotationForce);
    }

    /// <summary>Lets go of the game state.</summary>
    protected override void Destroyed()
    {
        if (subscribedTo is not null) subscribedTo.OnGameEnded -= Stop;
        subscribedTo = null;
    }

    private void RemoveThis() => Destroy(this);
}

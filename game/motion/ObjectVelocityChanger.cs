using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;

namespace Sawdust.Game.Motion;

/// <summary>
/// A trigger volume that rewrites the speed and axis of every velocity-controlled cutable object inside it, on every
/// physics step the object stays, and can freeze the object's x or z position.
/// </summary>
/// <remarks>
/// It re-enables a controller that dragging switched off. Objects without a velocity controller or a <see cref="Cutable"/>,
/// and objects being dragged, are left alone. Freezing replaces all of the body's freeze flags, so with both switches
/// set only the z position ends up frozen.
/// </remarks>
public class ObjectVelocityChanger : Component
{
    /// <summary>Speed given to controllers inside the volume.</summary>
    public float NewSpeed;

    /// <summary>Zero the controlled axis velocity before the new speed is set.</summary>
    public bool StopObjectBefore;

    /// <summary>At the start hook, replace <see cref="NewSpeed"/> by the particle manager's default slide speed.</summary>
    public bool GetDefaultSpeed;

    /// <summary>Use that default speed negated.</summary>
    public bool SetDefaultSpeedAsMinus;

    /// <summary>Freeze the object's x position.</summary>
    public bool LockXAxis;

    /// <summary>Freeze the object's z position.</summary>
    public bool LockZAxis;

    /// <summary>Axis given to controllers inside the volume. Default value: X.</summary>
    public Enums.Axises axis = Enums.Axises.X;

    protected override void Started()
    {
        if (!GetDefaultSpeed) return;
        // Without a particle manager the default reads as 0, as every missing lookup does.
        ParticleManager? particles = ParticleManager.Instance;
        float speed = particles.IsAlive() && particles.Scene == Scene ? particles.DefaultSlideSpeed : 0f;
        NewSpeed = speed * (SetDefaultSpeedAsMinus ? -1f : 1f);
    }

    protected override void TriggerStayed(Collider other)
    {
        SceneObject obj = other.SceneObject;
        ObjectVelocityController? controller = obj.GetComponent<ObjectVelocityController>();
        if (!controller.IsAlive()) return;
        Cutable? cutable = obj.GetComponent<Cutable>();
        if (!cutable.IsAlive() || cutable.IsDragged) return;
        if (!controller.Enabled) controller.Enabled = true;
        if (StopObjectBefore) controller.SetVelocityZero();
        controller.SetSpeed(NewSpeed);
        controller.SetAxis(axis);
        LockX(controller);
        LockZ(controller);
    }

    /// <summary>With <see cref="LockXAxis"/>: freezes only the x position of the controller's object, when it has a <see cref="PhysicsBodyController"/>.</summary>
    public void LockX(ObjectVelocityController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (LockXAxis && controller.GetComponent<PhysicsBodyController>() is { } body) body.FreezeXOnly();
    }

    /// <summary>With <see cref="LockZAxis"/>: freezes only the z position of the controller's object, when it has a <see cref="PhysicsBodyController"/>.</summary>
    public void LockZ(ObjectVelocityController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (LockZAxis && controller.GetComponent<PhysicsBodyController>() is { } body) body.FreezeZOnly();
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Input;

/// <summary>
/// Named operations on the rigid body of its own scene object: the kinematic switch, velocity, freeze flags and
/// forces. Dragging, cutting and the velocity changers call these, and scenes can bind them to events.
/// </summary>
/// <remarks>The body is looked up once, at the creation hook; without one every operation does nothing.</remarks>
public class PhysicsBodyController : Component
{
    private RigidBody? rigidBody;

    private RigidBody? Body => rigidBody.IsAlive() ? rigidBody : null;

    protected override void Created() => rigidBody = GetComponent<RigidBody>();

    /// <summary>Sets the velocity component named by <paramref name="axis"/> to 0 and keeps the others.</summary>
    public void SetAxisVelocityZero(Enums.Axises axis)
    {
        RigidBody? body = Body;
        if (body is null) return;
        Vector3 velocity = body.Velocity;
        switch (axis)
        {
            case Enums.Axises.X: velocity.X = 0f; break;
            case Enums.Axises.Y: velocity.Y = 0f; break;
            case Enums.Axises.Z: velocity.Z = 0f; break;
        }
        body.Velocity = velocity;
    }

    /// <summary>Sets the x velocity to 0.</summary>
    public void SetXVelocityZero() => SetAxisVelocityZero(Enums.Axises.X);

    /// <summary>Sets the velocity to <paramref name="Direction"/> × <paramref name="Speed"/>.</summary>
    public void SetVelocity(Vector3 Direction, float Speed)
    {
        RigidBody? body = Body;
        if (body is not null) body.Velocity = Direction * Speed;
    }

    /// <summary>Makes the body kinematic (moved only by code); nothing when it already is.</summary>
    public void SetKinematicTrue()
    {
        RigidBody? body = Body;
        if (body is not null && !body.IsKinematic) body.IsKinematic = true;
    }

    /// <summary>Makes the body dynamic; nothing when it already is.</summary>
    public void SetKinematicFalse()
    {
        RigidBody? body = Body;
        if (body is not null && body.IsKinematic) body.IsKinematic = false;
    }

    /// <summary>Adds <paramref name="constraint"/> to the current freeze flags.</summary>
    public void SetConstraint(RigidBodyConstraints constraint)
    {
        RigidBody? body = Body;
        if (body is not null) body.Constraints |= constraint;
    }

    /// <summary>Freezes x and z position and all rotation.</summary>
    public void SetConstraintsAsFreezeXAndZ() =>
        SetConstraints(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotation);

    /// <summary>Freezes x position only.</summary>
    public void FreezeXOnly() => SetConstraints(RigidBodyConstraints.FreezePositionX);

    /// <summary>Freezes z position only.</summary>
    public void FreezeZOnly() => SetConstraints(RigidBodyConstraints.FreezePositionZ);

    /// <summary>Freezes x position and all rotation.</summary>
    public void SetConstraintsAsFreezeX() => SetConstraints(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotation);

    /// <summary>Freezes z position and all rotation.</summary>
    public void SetConstraintsAsFreezeZ() => SetConstraints(RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotation);

    /// <summary>Freezes all position and all rotation.</summary>
    public void FreezeAll() => SetConstraints(RigidBodyConstraints.FreezeAll);

    /// <summary>Freezes all rotation only.</summary>
    public void FreezeRotationOnly() => SetConstraints(RigidBodyConstraints.FreezeRotation);

    /// <summary>Clears every freeze flag.</summary>
    public void RemoveAllConstraints() => SetConstraints(RigidBodyConstraints.None);

    /// <summary>Makes the body dynamic, stops it, then applies <paramref name="Direction"/> × <paramref name="Force"/> in <paramref name="mode"/>.</summary>
    public void AddForce(Vector3 Direction, float Force, ForceMode mode)
    {
        RigidBody? body = Body;
        if (body is null) return;
        SetKinematicFalse();
        body.Velocity = Vector3.Zero;
        body.AddForce(Direction * Force, mode);
    }

    /// <summary><see cref="AddForce(Vector3, float, ForceMode)"/> straight up as a continuous force.</summary>
    public void AddForce(float Force) => AddForce(Vector3.UnitY, Force, ForceMode.Force);

    /// <summary>Switches collision detection on.</summary>
    public void BodyDetectCollision()
    {
        RigidBody? body = Body;
        if (body is not null) body.DetectCollisions = true;
    }

    private void SetConstraints(RigidBodyConstraints constraints)
    {
        RigidBody? body = Body;
        if (body is not null) body.Constraints = constraints;
    }
}

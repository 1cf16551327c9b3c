/*
 * Checks how PhysicsBodyController changes the constraints, velocity, kinematic state and
 * collision flag of the RigidBody on the same object. Rig makes a new host and body for each case,
 * and the tests set a starting state, call the controller and compare what the body holds
 * afterwards. Constraint and velocity changes show at once, while a force reaches the velocity in
 * the next physics step.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Game.Core;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

using C = RigidBodyConstraints;

public class PhysicsBodyControllerTests
{
    /// <summary>
    /// The controller is added last, so the body already exists when its creation code runs.
    /// Gravity is off so that velocity changes come from the calls under test, and mass 2 enters
    /// the force arithmetic below.
    /// </summary>
    private static (TestHost Host, RigidBody Body, PhysicsBodyController Controller) Rig()
    {
        var host = new TestHost();
        var obj = host.Create("body");
        obj.AddComponent<SphereCollider>();
        RigidBody body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 2f;
        return (host, body, obj.AddComponent<PhysicsBodyController>());
    }

    /// <summary>
    /// Pairs a method name with the exact flags it must leave. The SetConstraintsAs variants also
    /// freeze rotation, while FreezeXOnly and FreezeZOnly do not.
    /// </summary>
    public static TheoryData<string, C> Freezes => new()
    {
        { nameof(PhysicsBodyController.SetConstraintsAsFreezeXAndZ), C.FreezePositionX | C.FreezePositionZ | C.FreezeRotation },
        { nameof(PhysicsBodyController.FreezeXOnly), C.FreezePositionX },
        { nameof(PhysicsBodyController.FreezeZOnly), C.FreezePositionZ },
        { nameof(PhysicsBodyController.SetConstraintsAsFreezeX), C.FreezePositionX | C.FreezeRotation },
        { nameof(PhysicsBodyController.SetConstraintsAsFreezeZ), C.FreezePositionZ | C.FreezeRotation },
        { nameof(PhysicsBodyController.FreezeAll), C.FreezeAll },
        { nameof(PhysicsBodyController.FreezeRotationOnly), C.FreezeRotation },
        { nameof(PhysicsBodyController.RemoveAllConstraints), C.None },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void FreezeOperations_ReplaceAllFlags(string operation, C expected)
    {
        var (_, body, controller) = Rig();
        // FreezePositionY is set beforehand so that a method that adds flags instead of replacing
        // them leaves it behind and fails. FreezeAll is the one row that expects it.
        body.Constraints = C.FreezePositionY | C.FreezeRotationX;

        // Type.EmptyTypes selects the overload without parameters, and nameof in the table keeps
        // the names in step with renames.
        typeof(PhysicsBodyController).GetMethod(operation, Type.EmptyTypes)!.Invoke(controller, null);

        Assert.Equal(expected, body.Constraints);
    }

    [Fact]
    public void SetConstraint_AddsToTheFlags_FreezeXOnlyThenReplaces()
    {
        var (_, body, controller) = Rig();
        body.Constraints = C.FreezePositionX;

        controller.SetConstraint(C.FreezePositionY);
        Assert.Equal(C.FreezePositionX | C.FreezePositionY, body.Constraints);

        controller.FreezeXOnly();
        Assert.Equal(C.FreezePositionX, body.Constraints);
    }

    /// <summary>
    /// The last row casts 7, a value outside the three axes, and expects the velocity untouched and
    /// no exception.
    /// </summary>
    [Theory]
    [InlineData(Enums.Axises.X, 0f, 2f, 3f)]
    [InlineData(Enums.Axises.Y, 1f, 0f, 3f)]
    [InlineData(Enums.Axises.Z, 1f, 2f, 0f)]
    [InlineData((Enums.Axises)7, 1f, 2f, 3f)]
    public void SetAxisVelocityZero_ClearsOnlyThatAxis(Enums.Axises axis, float x, float y, float z)
    {
        var (_, body, controller) = Rig();
        body.Velocity = new Vector3(1f, 2f, 3f);

        controller.SetAxisVelocityZero(axis);

        Assert.Equal(new Vector3(x, y, z), body.Velocity);
    }

    [Fact]
    public void SetKinematicTrue_OnAKinematicBody_ChangesNothing()
    {
        var (host, body, controller) = Rig();
        body.IsKinematic = true;
        // A kinematic body can carry a velocity, so a repeated SetKinematicTrue must not clear it.
        body.Velocity = new Vector3(0f, 0f, 1f);

        controller.SetKinematicTrue();
        host.StepPhysics(1);

        Assert.True(body.IsKinematic);
        Assert.Equal(new Vector3(0f, 0f, 1f), body.Velocity);
    }

    [Fact]
    public void AddForceUp_OnAKinematicBody_MakesItDynamicStopsItAndPushesItUp()
    {
        var (host, body, controller) = Rig();
        body.IsKinematic = true;
        body.Velocity = new Vector3(4f, 0f, 0f);

        controller.AddForce(5f);
        // The old velocity of 4 must be gone before the step, or it would carry over into the
        // motion of the now dynamic body.
        Assert.False(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.StepPhysics(1);

        // 5 N on 2 kg for one 0.02 s step.
        Assert.Equal(0f, body.Velocity.X, 5);
        Assert.Equal(0.05f, body.Velocity.Y, 4);
    }

    [Fact]
    public void SetVelocityAndDetectCollision()
    {
        var (_, body, controller) = Rig();
        body.DetectCollisions = false;

        // Direction times speed gives (0, 1, 0) × 3 = (0, 3, 0), set on the body without a physics
        // step.
        controller.SetVelocity(new Vector3(0f, 1f, 0f), 3f);
        controller.BodyDetectCollision();

        Assert.Equal(new Vector3(0f, 3f, 0f), body.Velocity);
        Assert.True(body.DetectCollisions);
    }
}

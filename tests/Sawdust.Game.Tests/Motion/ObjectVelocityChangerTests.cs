/*
 * Checks a volume that rewrites the velocity controller of a piece inside it, and can freeze one
 * of the body's position axes. This happens on every physics step the piece stays inside, not just
 * on entry, and switches a disabled controller back on. A dragged piece is left alone altogether.
 * Each test builds the piece outside, starts the game, sets the state it needs, and only then
 * moves the piece to the centre.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Motion;

namespace Sawdust.Game.Tests.Motion;

public class ObjectVelocityChangerTests
{
    private static (VolumeFixture Fixture, ObjectVelocityChanger Changer, Cutable Piece, ObjectVelocityController Velocity) Build(Action<ObjectVelocityChanger> configure)
    {
        ObjectVelocityChanger changer = null!;
        Cutable piece = null!;
        var f = new VolumeFixture(v =>
        {
            changer = v.AddVolume<ObjectVelocityChanger>("changer", Vector3.Zero, size: 4f);
            configure(changer);
            // The volume reaches 2 units from the origin, so at x 20 the piece is untouched until
            // a test moves it in.
            piece = v.AddPiece("piece", new Vector3(20f, 0f, 0f));
        });
        f.Game.StartGame();
        return (f, changer, piece, piece.GetComponent<ObjectVelocityController>()!);
    }

    [Theory]
    [InlineData(true, false, RigidBodyConstraints.FreezePositionX)]
    [InlineData(false, true, RigidBodyConstraints.FreezePositionZ)]
    [InlineData(true, true, RigidBodyConstraints.FreezePositionZ)] // each freeze replaces all flags: z, applied last, is left
    [InlineData(false, false, RigidBodyConstraints.FreezeRotation)]
    public void Lock_ReplacesTheFreezeFlags(bool lockX, bool lockZ, RigidBodyConstraints expected)
    {
        var (f, _, piece, _) = Build(c =>
        {
            c.LockXAxis = lockX;
            c.LockZAxis = lockZ;
        });
        RigidBody body = piece.GetComponent<RigidBody>()!;
        // A flag no lock would set. It vanishes when a lock writes its own value and survives when
        // neither lock is on, which separates replacing from adding.
        body.Constraints = RigidBodyConstraints.FreezeRotation;
        piece.Transform.Position = Vector3.Zero;
        f.Host.StepPhysics(3);

        Assert.Equal(expected, body.Constraints);
    }

    [Fact]
    public void ObjectStayingInside_IsSwitchedOnAndRewrittenOnEveryStep()
    {
        var (f, _, piece, velocity) = Build(c =>
        {
            c.GetDefaultSpeed = true;
            c.SetDefaultSpeedAsMinus = true;
            c.axis = Enums.Axises.Z;
        });
        velocity.Enabled = false; // as dragging leaves it
        // Without the template's linear drag, which takes its share of every step after the controller's write.
        piece.GetComponent<RigidBody>()!.Drag = 0f;
        int speedEvents = 0, axisEvents = 0;
        velocity.OnSpeedChanged += () => speedEvents++;
        velocity.OnAxisChanged += () => axisEvents++;
        piece.Transform.Position = Vector3.Zero;
        f.Host.StepPhysics(2);
        // The count so far depends on which tick first reports the piece, so the exact check below
        // starts from here.
        int before = speedEvents;
        Assert.True(before >= 1);

        f.Host.StepPhysics(5);

        Assert.True(velocity.Enabled);
        Assert.Equal(-f.Particles.DefaultSlideSpeed, velocity.Speed);
        Assert.Equal(Enums.Axises.Z, velocity.Axis);
        // Five steps give five more events although the speed is the same each time, so the event
        // marks a write and not a change of value.
        Assert.Equal(before + 5, speedEvents);
        Assert.Equal(speedEvents, axisEvents);
        // The rewritten controller drives the piece along −z at the default speed.
        Assert.Equal(-f.Particles.DefaultSlideSpeed, piece.GetComponent<RigidBody>()!.Velocity.Z, 3);
    }

    [Fact]
    public void DraggedObject_IsNeitherChangedNorSwitchedOn()
    {
        var (f, _, piece, velocity) = Build(c =>
        {
            c.NewSpeed = 7f;
            c.LockXAxis = true;
        });
        velocity.Enabled = false;
        float speed = velocity.Speed;
        // The flag has to be set before the piece goes in, or the first step inside would already
        // rewrite it.
        piece.SetIsDraggedTrue();
        piece.Transform.Position = Vector3.Zero;
        f.Host.StepPhysics(3);

        Assert.False(velocity.Enabled);
        Assert.Equal(speed, velocity.Speed);
        // With the x lock on, an undragged piece would have FreezePositionX here.
        Assert.Equal(RigidBodyConstraints.None, piece.GetComponent<RigidBody>()!.Constraints);
    }
}

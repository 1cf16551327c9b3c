/*
 * Runs small physics scenes in which a body would cover more than a thin wall's 0.04 m thickness
 * in a single tick, and checks that it is stopped rather than carried through. Two tests pull the
 * body by a spring tied to a kinematic handle, which Dragger moves straight past the wall; one
 * gives the body a high velocity instead. The last slides a fast box over a bare floor, where
 * nothing may slow it. Each test builds its own host and steps it by hand, so no state is shared.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class ContinuousCollisionTests
{
    /// <summary>Moves its object along +x by a fixed amount per physics tick, up to a limit.</summary>
    internal sealed class Dragger : Component
    {
        public float Step;
        public float Until;
        /// <summary>
        /// Clamping to Until makes the object end at exactly that x, whatever the step size, which
        /// lets a test compare the final position without a tolerance.
        /// </summary>
        protected internal override void PhysicsTick()
        {
            Vector3 p = Transform.Position;
            if (p.X < Until) Transform.Position = new Vector3(MathF.Min(Until, p.X + Step), p.Y, p.Z);
        }
    }

    /// <summary>
    /// The wall has no rigid body, so it stays put. It is centred on x, which puts its faces 0.02
    /// to either side: at 1.98 and 2.02 for x = 2.
    /// </summary>
    private static BoxCollider ThinWall(TestHost host, float x)
    {
        SceneObject wall = host.Create("wall");
        wall.Transform.Position = new Vector3(x, 0f, 0f);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.04f, 4f, 4f);
        return box;
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void BodyDraggedFastIntoThinWall_DoesNotPassThrough(float metresPerStep)
    {
        var host = new TestHost();
        ThinWall(host, 2f);
        SceneObject handleObject = host.Create("handle");
        RigidBody handle = handleObject.AddComponent<RigidBody>();
        // The handle has no collider, so the wall cannot hold it back; it goes on to x = 10 and
        // keeps the spring pulling the ball against the wall.
        handle.IsKinematic = true;
        Dragger drag = handleObject.AddComponent<Dragger>();
        drag.Step = metresPerStep;
        drag.Until = 10f;

        RigidBody ball = host.Ball("ball", Vector3.Zero, 0.2f, mass: 1f);
        ball.UseGravity = false;
        SpringJoint spring = ball.SceneObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = handle;
        spring.Spring = 500f;
        spring.Damper = 20f;

        // The maximum is taken after every tick, so a ball that went through and came back would
        // still be caught.
        float furthest = float.NegativeInfinity;
        for (int i = 0; i < 150; i++)
        {
            host.StepPhysics(1);
            furthest = MathF.Max(furthest, ball.Transform.Position.X);
        }
        Assert.Equal(10f, handle.Transform.Position.X);
        Assert.True(furthest < 2f - 0.02f, $"the ball reached x = {furthest}, beyond the wall's face at 1.98");
        // With radius 0.2 the ball should rest near x = 1.78. This lower bound fails a ball that
        // never got to the wall, which the check above would pass.
        Assert.True(furthest > 1.6f, "the ball was dragged up to the wall");
    }

    // The guard leaves out boxes the body already sinks into (the floor it slides on) without sweeping them; the wall
    // standing on that floor must still stop it, for plain boxes and for boxes off-centre on turned objects. With few
    // static colliders the guard sweeps them one by one, with many it walks the broad phase: both must find the wall.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 40)]
    public void BoxDraggedFastAlongFloor_StopsAtThinWallStandingOnIt(bool offsetTurnedShapes, int otherStaticColliders)
    {
        var host = new TestHost();
        for (int i = 0; i < otherStaticColliders; i++)
        {
            SceneObject post = host.Create($"post {i}");
            // The posts stand in rows of ten at z = -6 to -9, on the floor but clear of the wall,
            // which spans z = -2 to 2, and of the box's path along z = 0.
            post.Transform.Position = new Vector3(-5f + i % 10, 0.5f, -6f - i / 10);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
        }
        SceneObject floor = host.Create("floor");
        BoxCollider floorBox = floor.AddComponent<BoxCollider>();
        SceneObject wall = host.Create("wall");
        BoxCollider wallBox = wall.AddComponent<BoxCollider>();
        if (offsetTurnedShapes)
        {
            // The offset is turned about y only, so the floor's centre is at 1 - 1.5 = -0.5 and
            // its top at y = 0, as in the plain case.
            floor.Transform.Position = new Vector3(0f, 1f, 0f);
            floor.Transform.Rotation = Transform.FromEuler(new Vector3(0f, 90f, 0f));
            floorBox.Center = new Vector3(0f, -1.5f, 0f);
            floorBox.Size = new Vector3(20f, 1f, 20f);
            wall.Transform.Position = new Vector3(1f, 0f, 0f);
            wall.Transform.Rotation = Transform.FromEuler(new Vector3(0f, 90f, 0f));
            wallBox.Center = new Vector3(0f, 1f, 1f); // local +z is world +x: the wall's face is at x = 1.98
            wallBox.Size = new Vector3(4f, 2f, 0.04f);
        }
        else
        {
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floorBox.Size = new Vector3(20f, 1f, 20f);
            wall.Transform.Position = new Vector3(2f, 1f, 0f);
            wallBox.Size = new Vector3(0.04f, 2f, 4f);
        }
        SceneObject handleObject = host.Create("handle");
        // The handle is level with the box's centre, so the spring pulls along the floor and does
        // not lift the box.
        handleObject.Transform.Position = new Vector3(0f, 0.1f, 0f);
        RigidBody handle = handleObject.AddComponent<RigidBody>();
        handle.IsKinematic = true;
        Dragger drag = handleObject.AddComponent<Dragger>();
        drag.Step = 1f;
        drag.Until = 10f;

        RigidBody box = host.Box("box", new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 0.4f));
        // Without rotation the box's half width along x stays 0.2, which the limit below relies
        // on.
        box.Constraints = RigidBodyConstraints.FreezeRotation;
        SpringJoint spring = box.SceneObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = handle;
        spring.Spring = 500f;
        spring.Damper = 20f;

        float furthest = float.NegativeInfinity, lowest = float.PositiveInfinity;
        for (int i = 0; i < 150; i++)
        {
            host.StepPhysics(1);
            furthest = MathF.Max(furthest, box.Transform.Position.X);
            lowest = MathF.Min(lowest, box.Transform.Position.Y);
        }
        // Touching the face puts the centre at 1.98 - 0.2 = 1.78; the limit of 1.79 allows 0.01 of
        // overlap.
        Assert.True(furthest < 1.98f - 0.19f, $"the box reached x = {furthest}, into the wall whose face is at 1.98");
        Assert.True(furthest > 1.5f, "the box was dragged up to the wall");
        Assert.True(lowest > 0.05f, $"the box sank to y = {lowest} into the floor");
    }

    /// <summary>
    /// At 0.02 s a tick, 150 m/s is 3 m per tick, so an unchecked first tick would carry the ball
    /// from 0 to beyond the wall at 2. Only the upper bound is checked, so bouncing back is
    /// allowed.
    /// </summary>
    [Fact]
    public void FastThrownBody_StopsAtThinWall()
    {
        var host = new TestHost();
        ThinWall(host, 2f);
        RigidBody ball = host.Ball("ball", Vector3.Zero, 0.1f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(150f, 0f, 0f);
        host.StepPhysics(30);
        Assert.True(ball.Transform.Position.X < 1.98f, $"the ball is at {ball.Transform.Position.X}");
    }

    [Fact]
    public void FastBodySlidingOnFloor_KeepsItsSpeed()
    {
        var host = new TestHost();
        BoxCollider floor = host.Floor();
        floor.Size = new Vector3(400f, 1f, 20f);
        floor.Material = new PhysicsMaterial(0f, 0f);
        // At 30 m/s the box moves 0.6 m a tick, more than its own length, while touching the floor
        // throughout. A guard that took the floor for an obstacle would show up as lost speed or
        // distance.
        RigidBody box = host.Box("box", new Vector3(-150f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0f, 0f);
        box.Constraints = RigidBodyConstraints.FreezeRotation;
        // The box settles on the floor first, so the measured stretch starts from rest contact:
        // 100 ticks of 0.02 s at 30 m/s make the 60 m expected below.
        host.StepPhysics(20);
        box.Velocity = new Vector3(30f, 0f, 0f);
        host.StepPhysics(100);
        Assert.Equal(30f, box.Velocity.X, 0.5f);
        Assert.Equal(-150f + 60f, box.Transform.Position.X, 1f);
        Assert.InRange(box.Transform.Position.Y, 0.23f, 0.26f);
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class SpringJointTests
{
    /// <summary>Moves its kinematic handle along x as 1.5 sin(πt) at every physics tick.</summary>
    internal sealed class Waver : Component
    {
        public float Amplitude = 1.5f;
        protected internal override void PhysicsTick()
        {
            float t = (float)Scene.Clock.FixedTime;
            Vector3 p = Transform.Position;
            Transform.Position = new Vector3(Amplitude * MathF.Sin(MathF.PI * t), p.Y, p.Z);
        }
    }

    /// <summary>Puts its object on <see cref="Target"/> at every physics tick, as a free drag handle keeps to its item.</summary>
    internal sealed class Follower : Component
    {
        public Transform? Target;
        protected internal override void PhysicsTick()
        {
            if (Target is not null && Transform.Position != Target.Position) Transform.Position = Target.Position;
        }
    }

    private static RigidBody Handle(TestHost host, Vector3 position)
    {
        SceneObject obj = host.Create("handle");
        obj.Transform.Position = position;
        RigidBody handle = obj.AddComponent<RigidBody>();
        handle.IsKinematic = true;
        return handle;
    }

    private static SpringJoint Hang(TestHost host, RigidBody body, RigidBody? handle, float k, float c)
    {
        SpringJoint joint = body.SceneObject.AddComponent<SpringJoint>();
        joint.ConnectedBody = handle;
        joint.Spring = k;
        joint.Damper = c;
        return joint;
    }

    [Theory]
    [InlineData(2f, 1000f, 50f, 0f, 0f)]
    [InlineData(1f, 500f, 10f, 0.5f, -1f)]
    [InlineData(4f, 3000f, 200f, 0.25f, 0.5f)]
    public void HangingBody_StretchesTheSpringBy_WeightOverStiffness(float mass, float k, float c, float anchorY, float connectedY)
    {
        var host = new TestHost();
        RigidBody handle = Handle(host, new Vector3(0f, 5f, 0f));
        Vector3 start = new(0f, 5f + connectedY - anchorY, 0f);
        RigidBody body = host.Box("body", start, new Vector3(0.3f), mass);
        SpringJoint joint = Hang(host, body, handle, k, c);
        joint.Anchor = new Vector3(0f, anchorY, 0f);
        joint.ConnectedAnchor = new Vector3(0f, connectedY, 0f);
        host.StepPhysics(250);
        float stretch = start.Y - body.Transform.Position.Y;
        Assert.Equal(mass * 9.81f / k, stretch, 4);
        Assert.True(joint.IsConnected);
    }

    [Fact]
    public void Spring_PullsWithStiffnessTimesStretch()
    {
        var host = new TestHost();
        RigidBody handle = Handle(host, Vector3.Zero);
        RigidBody body = host.Ball("body", new Vector3(0.1f, 0f, 0f), 0.1f, mass: 2f);
        body.UseGravity = false;
        Hang(host, body, handle, 200f, 0f);
        for (int i = 0; i < 5; i++)
        {
            float v0 = body.Velocity.X;
            host.StepPhysics(1);
            // The spring is solved implicitly: the force over a step is k times the stretch at its end.
            float force = 2f * (body.Velocity.X - v0) / 0.02f;
            Assert.Equal(-200f * body.Transform.Position.X, force, 0.01f * 20f);
        }
    }

    [Fact]
    public void Damper_BrakesWithDampingTimesSpeed()
    {
        var host = new TestHost();
        RigidBody handle = Handle(host, Vector3.Zero);
        RigidBody body = host.Ball("body", Vector3.Zero, 0.1f, mass: 2f);
        body.UseGravity = false;
        Hang(host, body, handle, 0f, 4f);
        host.StepPhysics(1);
        body.Velocity = new Vector3(1f, 0f, 0f);
        for (int i = 0; i < 25; i++)
        {
            float v0 = body.Velocity.X;
            host.StepPhysics(1);
            float force = 2f * (body.Velocity.X - v0) / 0.02f;
            Assert.Equal(-4f * body.Velocity.X, force, 0.01f * 4f * body.Velocity.X);
        }
        // Over 0.5 s the speed decays as e^(−c t / m) = e^(−1), to within the step's implicit damping.
        Assert.InRange(body.Velocity.X / MathF.Exp(-1f), 0.98f, 1.04f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(500f)]
    public void StiffSpring_FollowsAMovingKinematicHandle_Stably(float damper)
    {
        var host = new TestHost();
        RigidBody handle = Handle(host, new Vector3(0f, 5f, 0f));
        handle.SceneObject.AddComponent<Waver>();
        RigidBody body = host.Box("body", new Vector3(0f, 5f, 0f), new Vector3(0.3f), mass: 2f);
        Hang(host, body, handle, 1000f, damper);
        float worst = 0f;
        for (int i = 0; i < 500; i++)
        {
            host.StepPhysics(1);
            float gap = Vector3.Distance(handle.Transform.Position, body.Transform.Position);
            Assert.True(float.IsFinite(gap));
            if (i > 50) worst = MathF.Max(worst, gap);
        }
        Assert.True(worst < 0.25f, $"the body lagged {worst} m behind the handle");
        Assert.True(body.Velocity.Length() < 6f);
    }

    [Fact]
    public void ConnectedBody_ChangesAtRunTime_NoneAppliesNothing()
    {
        var host = new TestHost();
        RigidBody handle = Handle(host, new Vector3(0f, 5f, 0f));
        RigidBody body = host.Box("body", new Vector3(0f, 5f, 0f), new Vector3(0.3f), mass: 1f);
        SpringJoint joint = Hang(host, body, null, 1000f, 50f);
        host.StepPhysics(10);
        Assert.False(joint.IsConnected);
        Assert.True(body.Transform.Position.Y < 4.9f, "without a connected body the spring holds nothing");

        joint.ConnectedBody = handle;
        host.StepPhysics(200);
        Assert.Equal(5f - 9.81f / 1000f, body.Transform.Position.Y, 3);

        joint.Spring = 250f;
        host.StepPhysics(200);
        Assert.Equal(5f - 9.81f / 250f, body.Transform.Position.Y, 3);

        handle.SceneObject.Destroy();
        host.StepPhysics(10);
        Assert.False(joint.IsConnected);
        Assert.True(body.Transform.Position.Y < 4.9f);
    }

    // A joint let go keeps its constraint switched off and takes it up again on the next hold (no new constraint per
    // pick-up): the hold must be the same as a brand-new spring's, started where the body is at that moment.
    [Fact]
    public void LetGoAndHeldAgain_MovesAsAFreshSpring()
    {
        (RigidBody Body, SpringJoint Joint, RigidBody Handle) Build(TestHost host)
        {
            RigidBody handle = Handle(host, new Vector3(0f, 5f, 0f));
            handle.SceneObject.AddComponent<Waver>().Amplitude = 0.5f;
            RigidBody body = host.Box("body", new Vector3(0f, 5f, 0f), new Vector3(0.3f), mass: 1f);
            return (body, Hang(host, body, handle, 800f, 40f), handle);
        }

        var reused = new TestHost();
        var fresh = new TestHost();
        var a = Build(reused);
        var b = Build(fresh);
        for (int round = 0; round < 3; round++)
        {
            reused.StepPhysics(40);
            fresh.StepPhysics(40);
            a.Joint.ConnectedBody = null;
            b.Joint.Enabled = false;
            reused.StepPhysics(15);
            fresh.StepPhysics(15);
            Assert.False(a.Joint.IsConnected);
            a.Joint.ConnectedBody = a.Handle;
            b.Joint.Enabled = true;
        }
        for (int i = 0; i < 60; i++)
        {
            reused.StepPhysics(1);
            fresh.StepPhysics(1);
            Assert.Equal(b.Body.Transform.Position, a.Body.Transform.Position);
            Assert.Equal(b.Body.Velocity, a.Body.Velocity);
        }
        Assert.True(a.Joint.IsConnected);
        Assert.True(Vector3.Distance(a.Handle.Transform.Position, a.Body.Transform.Position) < 0.2f, "the spring holds the body again");
    }

    [Fact]
    public void SleepingBody_WakesWhenItsHandleMoves()
    {
        var host = new TestHost();
        RigidBody handle = Handle(host, new Vector3(0f, 5f, 0f));
        RigidBody body = host.Box("body", new Vector3(0f, 5f, 0f), new Vector3(0.3f), mass: 1f);
        Hang(host, body, handle, 1000f, 60f);
        host.StepPhysics(200);
        Assert.True(body.IsSleeping);
        handle.Transform.Position = new Vector3(2f, 5f, 0f);
        host.StepPhysics(100);
        Assert.Equal(2f, body.Transform.Position.X, 2);
    }

    // A handle's standby constraint to its object, made before the object is first held, must leave the play exactly as
    // it is with the constraint made at the hold: falling, resting, sleeping, the hold itself, and a neighbour with a
    // standby handle of its own, which must sleep on while the first is carried (the handles join no islands together).
    // Until the hold each handle keeps to its object, as a free drag handle does: a handle sharing the object's island
    // would keep it awake as long as it followed it.
    [Theory]
    [InlineData(10)]   // taken hold of while falling
    [InlineData(150)]  // taken hold of after it fell asleep on the floor
    public void StandbyBody_ChangesNothingBeforeOrDuringAHold(int holdAt)
    {
        (RigidBody Box, RigidBody Neighbour, SpringJoint Joint, RigidBody Handle) Build(TestHost host, bool standby)
        {
            host.Floor();
            RigidBody box = host.Box("box", new Vector3(0f, 1.5f, 0f), new Vector3(0.4f));
            RigidBody neighbour = host.Box("neighbour", new Vector3(3f, 0.2f, 0f), new Vector3(0.4f));
            RigidBody handle = Handle(host, new Vector3(0f, 2f, 0f));
            SpringJoint joint = Hang(host, handle, null, 500f, 45f);
            RigidBody neighbourHandle = Handle(host, new Vector3(3f, 2f, 0f));
            SpringJoint neighbourJoint = Hang(host, neighbourHandle, null, 500f, 45f);
            neighbourHandle.SceneObject.AddComponent<Follower>().Target = neighbour.Transform;
            if (standby)
            {
                joint.StandbyBody = box;
                neighbourJoint.StandbyBody = neighbour;
            }
            return (box, neighbour, joint, handle);
        }

        var withStandby = new TestHost();
        var without = new TestHost();
        var a = Build(withStandby, standby: true);
        var b = Build(without, standby: false);
        for (int step = 0; step < holdAt + 100; step++)
        {
            if (step == holdAt)
            {
                Assert.Equal(holdAt > 100, a.Box.IsSleeping);
                a.Joint.ConnectedBody = a.Box;
                b.Joint.ConnectedBody = b.Box;
            }
            if (step > holdAt)
            {
                var carried = new Vector3(0.5f * MathF.Sin(0.05f * (step - holdAt)), 2f, 0f);
                a.Handle.Transform.Position = carried;
                b.Handle.Transform.Position = carried;
            }
            else
            {
                a.Handle.Transform.Position = a.Box.Transform.Position;
                b.Handle.Transform.Position = b.Box.Transform.Position;
            }
            withStandby.StepPhysics();
            without.StepPhysics();
            Assert.Equal(b.Box.Transform.Position, a.Box.Transform.Position);
            Assert.Equal(b.Box.Velocity, a.Box.Velocity);
            Assert.Equal(b.Box.IsSleeping, a.Box.IsSleeping);
            Assert.Equal(b.Neighbour.Transform.Position, a.Neighbour.Transform.Position);
            Assert.Equal(b.Neighbour.IsSleeping, a.Neighbour.IsSleeping);
        }
        Assert.True(a.Joint.IsConnected);
        Assert.True(Vector3.Distance(a.Handle.Transform.Position, a.Box.Transform.Position) < 0.3f, "the spring carries the box");
        Assert.True(a.Neighbour.IsSleeping, "the neighbour sleeps while the box is carried");
    }

    [Theory]
    [InlineData(false)] // the standby body is named with the scene, before its body is built
    [InlineData(true)]  // named once both bodies are in the world
    public void FirstHold_OfTheStandbyBody_AllocatesNothing(bool namedLater)
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        RigidBody handle = Handle(host, new Vector3(0f, 2f, 0f));
        SpringJoint joint = Hang(host, handle, null, 500f, 20f);
        if (!namedLater) joint.StandbyBody = box;
        host.StepPhysics(3);
        if (namedLater) joint.StandbyBody = box;
        host.StepPhysics(3);
        Assert.False(joint.IsConnected);

        joint.ConnectedBody = box;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepPhysics();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(joint.IsConnected);
        Assert.Equal(0, used);
    }

    // While it waits, a handle is static to the physics library; to code it is still a kinematic body that takes velocities.
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // its joint taken off first
    public void WaitingHandle_GivenAVelocity_MovesAsAKinematicBody(bool jointRemoved)
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        RigidBody handle = Handle(host, new Vector3(0f, 2f, 0f));
        SpringJoint joint = Hang(host, handle, null, 500f, 20f);
        joint.StandbyBody = box;
        host.StepPhysics(3);
        if (jointRemoved) joint.Enabled = false;

        handle.Velocity = new Vector3(1f, 0f, 0f);
        host.StepPhysics(10);

        Assert.Equal(0.2f, handle.Transform.Position.X, 4);
        Assert.Equal(new Vector3(1f, 0f, 0f), handle.Velocity);
        Assert.Equal(0f, box.Transform.Position.X, 4);
    }

    [Fact]
    public void FirstHoldAfterACollection_AllocatesNoMoreThanTheFirstHoldBefore()
    {
        // One handle taking hold of one box, then of another after a garbage collection, as a drag does over a level.
        var host = new TestHost();
        host.Floor();
        RigidBody first = host.Box("first", new Vector3(-2f, 0.5f, 0f));
        RigidBody second = host.Box("second", new Vector3(2f, 0.5f, 0f));
        RigidBody handle = Handle(host, new Vector3(0f, 2f, 0f));
        SpringJoint joint = Hang(host, handle, null, 500f, 20f);
        host.StepPhysics(5);

        long Hold(RigidBody body)
        {
            joint.ConnectedBody = body;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepPhysics();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(joint.IsConnected);
            joint.ConnectedBody = null;
            host.StepPhysics(3);
            return used;
        }

        long beforeCollection = Hold(first);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long afterCollection = Hold(second);

        Assert.True(afterCollection <= beforeCollection, $"{afterCollection} bytes after a collection, {beforeCollection} before");
    }
}

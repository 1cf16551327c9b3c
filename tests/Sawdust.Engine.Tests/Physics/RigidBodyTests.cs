/*
 * Builds small scenes through TestHost, advances them by whole physics steps and compares poses,
 * velocities and body counts with values worked out by hand. Bodies are configured first, then
 * StepPhysics brings them into motion; a push or a code move made between steps shows its physical
 * effect after the next one. Thruster and Slider act from inside the tick instead, one through
 * forces and the other by writing the transform. RunPile returns the final poses of a large pile
 * so that runs can be compared bit for bit, while Vector3Comparer serves the checks that need a
 * tolerance.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// Step length in seconds that the expected values assume. It is a const because the InlineData
    /// attributes below accept constant expressions only.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Adds a constant force at every physics tick.</summary>
    internal sealed class Thruster : Component
    {
        /// <summary>
        /// In newtons, since AddForce is called with its default mode: 10 on a 4 kg body gives 2.5
        /// m/s².
        /// </summary>
        public Vector3 Force;
        /// <summary>
        /// The force is added again at each tick because one AddForce acts over a single step. The
        /// object must carry a RigidBody, or the call fails on null.
        /// </summary>
        protected internal override void PhysicsTick() => GetComponent<RigidBody>()!.AddForce(Force);
    }

    /// <summary>Moves its object along x by a fixed amount at every physics tick.</summary>
    internal sealed class Slider : Component
    {
        /// <summary>
        /// Metres per tick, not per second: 0.05 at 0.02 s a tick is 2.5 m/s.
        /// </summary>
        public float Step;
        /// <summary>
        /// Writes the transform and leaves the body's velocity alone, so physics has to notice the
        /// move by itself.
        /// </summary>
        protected internal override void PhysicsTick() => Transform.Position += new Vector3(Step, 0f, 0f);
    }

    // Small shifts by code move a body as velocity would; a long jump is still placed in the broad phase at once.
    [Fact]
    public void BodyTeleportedByCode_OntoAnotherBody_IsPushedOutAtOnce()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody resting = host.Box("resting", new Vector3(4f, 0.5f, 0f));
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        // Lets both boxes settle first, so that the jump below is made by a body already known to
        // the world, not by a new one.
        host.StepPhysics(30);
        // Four metres in one go: half overlapping the other box, which the very next step must resolve.
        box.Transform.Position = new Vector3(3.5f, 0.5f, 0f);
        host.StepPhysics(1);
        // The centres start the step 0.5 m apart, so passing 0.55 m means that a single step
        // separated the boxes by more than 5 cm.
        Assert.True(resting.Transform.Position.X - box.Transform.Position.X > 0.55f,
            $"the boxes still overlap: {box.Transform.Position} and {resting.Transform.Position}");
    }

    // The broad phase pads the box of a body carried by code ahead of its motion by briefly counting the shift as
    // velocity; the body's own velocity must come out of every step untouched, and it must still meet what is in its way.
    [Fact]
    public void BodyCarriedByCode_KeepsItsOwnVelocity_AndPushesWhatItMeets()
    {
        var host = new TestHost();
        RigidBody carried = host.Box("carried", Vector3.Zero);
        carried.UseGravity = false;
        carried.SceneObject.AddComponent<Slider>().Step = 0.1f;
        RigidBody other = host.Box("other", new Vector3(3f, 0f, 0f));
        other.UseGravity = false;
        // Ten shifts of 0.1 m bring the carried box to x = 1. Its front face is then at 1.5, short
        // of the other box's face at 2.5, so neither velocity may have changed yet.
        host.StepPhysics(10);
        Assert.Equal(1f, carried.Transform.Position.X, 4);
        Assert.Equal(Vector3.Zero, carried.Velocity);
        Assert.Equal(Vector3.Zero, other.Velocity);
        // Thirty more shifts take the carried box to x = 4, beyond the other's starting centre at
        // 3, so they must have met.
        host.StepPhysics(30);
        // Code overrides the solver, so the carried box sinks in a little; the other one is pushed on ahead of it.
        Assert.True(other.Transform.Position.X > 3.5f, $"the other box is still at {other.Transform.Position}");
    }

    [Fact]
    public void FallingBox_ComesToRestOnFloor_AndSleeps()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 3f, 0f));
        host.StepPhysics(50);
        Assert.True(box.Transform.Position.Y < 2f, "the box falls");
        host.StepPhysics(200);
        // The box is 1 m high, so its centre rests at 0.5; the range allows 2 cm of sinking and 1
        // cm of float.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(box.Velocity.Length(), 0f, 0.01f);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void FreeFall_MatchesGravityWithoutDamping()
    {
        var host = new TestHost();
        RigidBody ball = host.Ball("ball", new Vector3(0f, 100f, 0f));
        host.StepPhysics(51);
        // The first step of a new body carries no gravity; 50 steps of 0.02 s follow.
        Assert.Equal(-9.81f, ball.Velocity.Y, 2);
    }

    /// <summary>
    /// Worked for 2 kg and a push of 4: Force gives 4 × 0.02 / 2 = 0.04 m/s, Acceleration 0.08,
    /// Impulse 2 and VelocityChange 4. The mass differs from 1 so that modes which divide by it
    /// stand apart from those which do not.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 4f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 4f * Dt)]
    [InlineData(ForceMode.Impulse, 4f / 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void AddForce_ChangesVelocityByModeOverOneStep(ForceMode mode, float expected)
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        host.StepPhysics(1);
        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        // The push is held until the next step, so the velocity still reads zero here.
        Assert.Equal(0f, body.Velocity.X);
        host.StepPhysics(1);
        Assert.Equal(expected, body.Velocity.X, 5);
        // Further steps without a new call must leave the speed as it is: the push is used up
        // once, and nothing slows the body.
        host.StepPhysics(3);
        Assert.Equal(expected, body.Velocity.X, 5);
    }

    /// <summary>
    /// With I = 0.2 and a torque of 0.6, Force gives 0.6 × 0.02 / 0.2 = 0.06 rad/s, Acceleration
    /// 0.012, Impulse 3 and VelocityChange 0.6.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.6f * Dt / 0.2f)]
    [InlineData(ForceMode.Acceleration, 0.6f * Dt)]
    [InlineData(ForceMode.Impulse, 0.6f / 0.2f)]
    [InlineData(ForceMode.VelocityChange, 0.6f)]
    public void AddTorque_ChangesAngularVelocityByMode(ForceMode mode, float expected)
    {
        var host = new TestHost();
        // A solid ball of 2 kg and radius 0.5 m: I = 0.4 m r² = 0.2 kg·m².
        RigidBody ball = host.Ball("ball", Vector3.Zero, radius: 0.5f, mass: 2f);
        ball.UseGravity = false;
        host.StepPhysics(1);
        ball.AddTorque(new Vector3(0f, 0.6f, 0f), mode);
        host.StepPhysics(1);
        Assert.Equal(expected, ball.AngularVelocity.Y, 3);
    }

    [Fact]
    public void ConstantForce_WithoutGravity_AcceleratesByForceOverMass()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero, mass: 4f);
        body.UseGravity = false;
        body.SceneObject.AddComponent<Thruster>().Force = new Vector3(0f, 0f, 10f);
        host.StepPhysics(50);
        // 50 steps of 10 N on 4 kg: a = 2.5 m/s² for 1 s.
        Assert.Equal(2.5f, body.Velocity.Z, 3);
        Assert.Equal(0f, body.Velocity.Y);
        // Velocity is advanced before position, so step n moves the body by n × 0.05 × 0.02 m.
        // Over 50 steps that sums to 0.001 × 1275 = 1.275 m, not the 1.25 m of the continuous
        // formula.
        Assert.Equal(1.275f, body.Transform.Position.Z, 2);
    }

    [Fact]
    public void Drag_DividesVelocityEachStep_AndDefaultsToNone()
    {
        var host = new TestHost();
        RigidBody slowed = host.Box("slowed", Vector3.Zero);
        RigidBody free = host.Box("free", new Vector3(5f, 0f, 0f));
        foreach (RigidBody b in new[] { slowed, free })
        {
            b.UseGravity = false;
            b.Velocity = new Vector3(2f, 0f, 0f);
        }
        slowed.Drag = 5f;
        host.StepPhysics(10);
        // Each step divides the speed by 1 + 5 × 0.02 = 1.1, so ten steps leave 2 / 1.1^10, about
        // 0.771 m/s. An exponential decay would give 0.736 and fail.
        Assert.Equal(2f * MathF.Pow(1f / (1f + 5f * 0.02f), 10), slowed.Velocity.X, 3);
        Assert.Equal(2f, free.Velocity.X, 5);
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_AlsoTurnsTheBody()
    {
        var host = new TestHost();
        RigidBody ball = host.Ball("ball", Vector3.Zero, radius: 0.5f, mass: 2f);
        ball.UseGravity = false;
        host.StepPhysics(1);
        ball.AddForceAtPosition(new Vector3(1f, 0f, 0f), new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);
        host.StepPhysics(1);
        // The linear part is the same as for a push through the centre: 1 / 2 kg = 0.5 m/s.
        Assert.Equal(0.5f, ball.Velocity.X, 4);
        // r × J = (0, 0.5, 0) × (1, 0, 0) = (0, 0, −0.5); over I = 0.2.
        Assert.Equal(-2.5f, ball.AngularVelocity.Z, 3);
    }

    [Theory]
    [InlineData(RigidBodyConstraints.FreezePositionX)]
    [InlineData(RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotationZ)]
    [InlineData(RigidBodyConstraints.FreezePosition)]
    [InlineData(RigidBodyConstraints.FreezeRotation)]
    [InlineData(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotation)]
    [InlineData(RigidBodyConstraints.FreezeAll)]
    public void FreezeFlags_HoldTheirAxes_OthersMove(RigidBodyConstraints flags)
    {
        var host = new TestHost();
        host.Floor(-5f);
        RigidBody body = host.Box("body", new Vector3(0f, -4f, 0f));
        body.Constraints = flags;
        host.StepPhysics(1);
        // Taken after the first step, so that whatever bringing the body into the world does is
        // not counted as movement.
        Vector3 start = body.Transform.Position;
        body.AddForce(new Vector3(3f, 6f, 2f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(2f, 3f, 4f), ForceMode.VelocityChange);
        // The 40 steps last 0.8 s. A body free in y rises about 4.8 m from the throw and loses
        // about 3.2 m to gravity, so it is still above its start and no floor contact disturbs the
        // free axes.
        host.StepPhysics(40);

        Vector3 moved = body.Transform.Position - start;
        Vector3 spin = body.AngularVelocity;
        Check(RigidBodyConstraints.FreezePositionX, moved.X, "x position");
        Check(RigidBodyConstraints.FreezePositionY, moved.Y, "y position");
        Check(RigidBodyConstraints.FreezePositionZ, moved.Z, "z position");
        Check(RigidBodyConstraints.FreezeRotationX, spin.X, "x rotation");
        Check(RigidBodyConstraints.FreezeRotationY, spin.Y, "y rotation");
        Check(RigidBodyConstraints.FreezeRotationZ, spin.Z, "z rotation");
        // FreezeRotation covers several bits, so the whole mask is compared. A plain non-zero test
        // would also accept a single frozen axis, such as FreezeRotationZ, where the body still
        // turns about the others.
        if ((flags & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation)
            Assert.Equal(Quaternion.Identity, body.Transform.Rotation);

        // Takes one axis flag at a time and reads the tested combination from the enclosing
        // method. A frozen axis must be exactly zero, not merely small; a free one must exceed
        // 0.001, which catches a flag that freezes more than it names.
        void Check(RigidBodyConstraints flag, float value, string axis)
        {
            if ((flags & flag) != 0) Assert.True(value == 0f, $"frozen {axis} moved by {value}");
            else Assert.True(MathF.Abs(value) > 1e-3f, $"free {axis} did not move");
        }
    }

    [Fact]
    public void Constraints_ReplacedWholeOrCombined()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero);
        body.Constraints = RigidBodyConstraints.FreezePositionX;
        // The compound assignment reads the property and writes the union back, so it relies on
        // the getter returning what was last set.
        body.Constraints |= RigidBodyConstraints.FreezeRotation;
        Assert.Equal(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotation, body.Constraints);
        body.Constraints = RigidBodyConstraints.None;
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        host.StepPhysics(5);
        // Five steps at 1 m/s cover 0.1 m; passing half of that shows that None released the x
        // axis frozen earlier.
        Assert.True(body.Transform.Position.X > 0.05f);
    }

    [Fact]
    public void KinematicPusher_MovedByPosition_PushesAndWakesSleepingBox()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        host.StepPhysics(120);
        Assert.True(box.IsSleeping);

        // Created after the box has fallen asleep, so that its arrival is what has to wake the
        // box.
        RigidBody pusher = host.Box("pusher", new Vector3(-3f, 0.5f, 0f));
        pusher.IsKinematic = true;
        pusher.SceneObject.AddComponent<Slider>().Step = 0.05f; // 2.5 m/s
        host.StepPhysics(80);

        // The 80 ticks of 0.05 m lead from −3 to exactly 1: contact with the box must not hold a
        // kinematic body back.
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // Fails if the box is asleep short of x = 1, that is, if the pusher went through it
        // without waking it.
        Assert.False(box.IsSleeping && box.Transform.Position.X < 1f);
        // Pushed ahead of the pusher's face, without sinking into it.
        Assert.True(box.Transform.Position.X > 1.9f, $"box at {box.Transform.Position.X}");
    }

    [Fact]
    public void DynamicBody_MovedByCode_IsPlacedThere_KeepingItsVelocity()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        host.StepPhysics(5);
        body.Transform.Position = new Vector3(10f, 2f, 0f);
        host.StepPhysics(1);
        // The step starts from the new place and adds one tick of the kept velocity: 10 + 1 ×
        // 0.02.
        Assert.Equal(10.02f, body.Transform.Position.X, 4);
        Assert.Equal(2f, body.Transform.Position.Y, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void KinematicBody_KeepsExactPoseSetByCode()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero);
        body.IsKinematic = true;
        var target = new Vector3(1.234567f, 2.5f, -0.75f);
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        body.Transform.SetPositionAndRotation(target, turn);
        host.StepPhysics(3);
        // Compared exactly, without tolerance: a pose carried through the physics state and back
        // could come out rounded, and code must read back what it wrote.
        Assert.Equal(target, body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(Vector3.Distance(target, body.WorldCenterOfMass) < 1e-5f);
    }

    [Fact]
    public void MovePosition_OnKinematic_ArrivesAfterTheStep()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero);
        body.IsKinematic = true;
        // Makes the body live first, so that MovePosition acts on a body already in the world.
        host.StepPhysics(1);
        body.MovePosition(new Vector3(0f, 0f, 2f));
        // The move is a target for the next step; the transform stays put until then.
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        host.StepPhysics(1);
        Assert.Equal(new Vector3(0f, 0f, 2f), body.Transform.Position);
    }

    [Fact]
    public void OffsetShape_SpinsAboutItsOwnCentreOfMass()
    {
        var host = new TestHost();
        SceneObject obj = host.Create("offset");
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Center = new Vector3(1f, 0f, 0f);
        RigidBody body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        // Set before the first step, so the value has to be kept until the body enters the world.
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        host.StepPhysics(60);
        Vector3 centre = obj.Transform.TransformPoint(sphere.Center);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), centre) < 1e-3f, $"the sphere's centre wandered to {centre}");
        Assert.Equal(new Vector3(1f, 0f, 0f), body.CenterOfMass);
        // Undamped, 1.2 s at 3 rad/s is a turn of 3.6 rad. The origin lies 1 m from the centre, so
        // it would end about 1.95 m from where it began.
        Assert.True(Vector3.Distance(Vector3.Zero, obj.Transform.Position) > 0.5f, "the object origin orbits the centre of mass");
    }

    [Fact]
    public void CompoundBody_ChildCollidersMoveWithTheBody_AndRestOnTheirShapes()
    {
        var host = new TestHost();
        host.Floor();
        SceneObject root = host.Create("root");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        RigidBody body = root.AddComponent<RigidBody>();
        SceneObject left = host.Create("left", root);
        left.Transform.LocalPosition = new Vector3(-1f, -0.5f, 0f);
        left.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        SceneObject right = host.Create("right", root);
        right.Transform.LocalPosition = new Vector3(1f, -0.5f, 0f);
        right.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        host.StepPhysics(200);
        // The legs' bottoms are 1 m under the root: it rests 1 m above the floor, level.
        Assert.InRange(root.Transform.Position.Y, 0.97f, 1.01f);
        Assert.True(Vector3.Distance(Vector3.UnitY, root.Transform.Up) < 1e-2f);
        // One body is the floor; the two child colliders add none of their own, since they belong
        // to the root's body.
        Assert.Equal(1, host.Scene.Physics.BodyCount - 1);
        var colliders = new List<Collider>();
        body.GetColliders(colliders);
        Assert.Equal(2, colliders.Count);
        Assert.All(colliders, c => Assert.Same(body, c.AttachedRigidBody));
    }

    [Fact]
    public void ScaledObject_CollidesAtItsWorldSize()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 3f, 0f));
        box.Transform.LocalScale = new Vector3(2f, 3f, 2f);
        host.StepPhysics(200);
        // The unit box scaled by 3 in y is 3 m high and rests with its centre at 1.5; if the scale
        // were ignored it would settle at 0.5.
        Assert.InRange(box.Transform.Position.Y, 1.47f, 1.51f);
    }

    [Fact]
    public void DetectCollisionsOff_DropsThroughTheFloor_AndBackOnCatchesAgain()
    {
        var host = new TestHost();
        host.Floor();
        // The lower floor is there to catch the box once collisions are back on.
        host.Floor(-10f);
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        host.StepPhysics(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.51f);
        box.DetectCollisions = false;
        // In 1.2 s the box falls about 7 m, which leaves it above the lower floor at −10. A much
        // longer wait would take it past that floor before collisions return.
        host.StepPhysics(60);
        Assert.True(box.Transform.Position.Y < -1f);
        box.DetectCollisions = true;
        host.StepPhysics(150);
        Assert.InRange(box.Transform.Position.Y, -9.55f, -9.49f);
    }

    [Fact]
    public void DestroyedOrDisabled_BodyLeavesTheWorld()
    {
        var host = new TestHost();
        host.Floor();
        PhysicsWorld physics = host.Scene.Physics;
        RigidBody a = host.Box("a", new Vector3(0f, 1f, 0f));
        RigidBody b = host.Box("b", new Vector3(3f, 1f, 0f));
        host.StepPhysics(2);
        Assert.Equal(3, physics.BodyCount);
        a.SceneObject.Destroy();
        // Read without a step in between: destroying, deactivating and activating must change the
        // count at once.
        Assert.Equal(2, physics.BodyCount);
        b.SceneObject.SetActive(false);
        Assert.Equal(1, physics.BodyCount);
        host.StepPhysics(2);
        b.SceneObject.SetActive(true);
        Assert.Equal(2, physics.BodyCount);
        b.Enabled = false;
        // Its collider stays, as a static one.
        Assert.Equal(2, physics.BodyCount);
        Assert.Null(b.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Vector3 held = b.Transform.Position;
        host.StepPhysics(20);
        // Exact equality over 20 steps: with its body disabled, gravity no longer moves the
        // object.
        Assert.Equal(held, b.Transform.Position);
    }

    [Fact]
    public void ValuesSetBeforeGoingLive_AreApplied()
    {
        var host = new TestHost();
        // The values are set on a template, so they have to be stored in the component and reach
        // the world through the copy made by Instantiate.
        SceneObject template = host.Scene.CreateTemplateObject("template");
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        RigidBody t = template.AddComponent<RigidBody>();
        t.Mass = 3f;
        t.UseGravity = false;
        t.Velocity = new Vector3(0f, 0f, 2f);
        t.Constraints = RigidBodyConstraints.FreezeRotation;

        SceneObject copy = host.Scene.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        RigidBody body = copy.GetComponent<RigidBody>()!;
        host.StepPhysics(50);
        Assert.Equal(3f, body.Mass);
        // One second at 2 m/s gives z = 2; y stays 0 only if UseGravity was copied as well.
        Assert.Equal(new Vector3(5f, 0f, 2f), body.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(RigidBodyConstraints.FreezeRotation, body.Constraints);
        // The template itself must not be simulated, although it holds the same velocity.
        Assert.Equal(0f, t.Transform.Position.Z);
    }

    [Fact]
    public void NestedBody_KeepsItsOwnMotionWhenItsParentBodyMoves_ButFollowsCodeMovingTheParent()
    {
        var host = new TestHost();
        RigidBody parent = host.Box("parent", Vector3.Zero);
        SceneObject childObject = host.Create("child", parent.SceneObject);
        childObject.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        childObject.AddComponent<SphereCollider>().Radius = 0.2f;
        RigidBody child = childObject.AddComponent<RigidBody>();
        child.UseGravity = false;
        // A collider belongs to the nearest body at or above it, so the child's sphere goes to the
        // child and not to the parent.
        Assert.Same(child, childObject.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.Same(parent, parent.GetComponent<BoxCollider>()!.AttachedRigidBody);
        host.StepPhysics(30);
        // The parent fell; the weightless child stayed where it was in the world.
        Assert.True(parent.Transform.Position.Y < -0.5f);
        Assert.Equal(new Vector3(0f, 3f, 0f), child.Transform.Position, new Vector3Comparer(1e-4f));

        // Unlike the fall before, which physics wrote, this shift comes from code and has to carry
        // the nested body along.
        parent.Transform.Position += new Vector3(5f, 0f, 0f);
        host.StepPhysics(1);
        // Code moved the parent: the child moves along with its transform.
        Assert.Equal(5f, child.Transform.Position.X, 4);
    }

    [Fact]
    public void ColliderReparented_IntoOrOutOfABody_ChangesOwner()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero);
        body.UseGravity = false;
        SceneObject loose = host.Create("loose");
        loose.Transform.Position = new Vector3(3f, 0f, 0f);
        SphereCollider sphere = loose.AddComponent<SphereCollider>();
        // Ownership is checked after a step here and after both reparentings below, so the test
        // does not demand that it change at once.
        host.StepPhysics(1);
        Assert.Null(sphere.AttachedRigidBody);
        Assert.Equal(2, host.Scene.Physics.BodyCount);
        loose.Transform.SetParent(body.Transform);
        host.StepPhysics(1);
        Assert.Same(body, sphere.AttachedRigidBody);
        Assert.Equal(1, host.Scene.Physics.BodyCount);
        loose.Transform.SetParent(null);
        host.StepPhysics(1);
        Assert.Null(sphere.AttachedRigidBody);
        Assert.Equal(2, host.Scene.Physics.BodyCount);
    }

    /// <summary>
    /// NaN has its own case because comparisons with it are false: a guard written as mass &lt;= 0
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Mass_NotPositive_Throws(float mass)
    {
        // Built without a scene, so the check has to work before the body is in a world.
        var body = new RigidBody();
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
    }

    [Fact]
    public void SameScene_TwiceInOneProcess_GivesIdenticalPoses_SingleOrMultiThreaded()
    {
        (Vector3[] p1, Quaternion[] r1) = RunPile(multiThreaded: false);
        (Vector3[] p2, Quaternion[] r2) = RunPile(multiThreaded: false);
        (Vector3[] p3, Quaternion[] r3) = RunPile(multiThreaded: true);
        // These comparisons are exact on purpose: any difference in the order of solving shows up
        // as rounding and grows through the contacts.
        Assert.Equal(p1, p2);
        Assert.Equal(r1, r2);
        Assert.Equal(p1, p3);
        Assert.Equal(r1, r3);
    }

    /// <summary>
    /// Builds the same pile on each call and returns its poses in creation order, so index i is the
    /// same body in different runs. With multiThreaded set, steps must be long enough for the pile
    /// to reach the threading threshold, or the check after stepping fails.
    /// </summary>
    internal static (Vector3[] Positions, Quaternion[] Rotations) RunPile(bool multiThreaded, int steps = 150)
    {
        var host = new TestHost(7);
        host.Scene.Physics.MultiThreaded = multiThreaded;
        host.Floor();
        var bodies = new List<RigidBody>();
        // Enough bodies for the step to go threaded (over 1,536 broad-phase pairs) once the pile has built up.
        for (int i = 0; i < 240; i++)
        {
            // Integer division stacks the bodies five to a layer, 1.1 m apart, while the
            // remainders spread them sideways. For i = 7: x = 2 × 0.9 − 1.8 + 0.1 = 0.1, y = 1 +
            // 1.1 = 2.1, z = 3 × 0.9 − 1.3 = 1.4.
            var p = new Vector3(i % 5 * 0.9f - 1.8f + 0.1f * (i % 3), 1f + i / 5 * 1.1f, i % 4 * 0.9f - 1.3f);
            RigidBody b = i % 2 == 0 ? host.Box($"box{i}", p, new Vector3(0.8f, 0.6f, 0.7f)) : host.Ball($"ball{i}", p, 0.4f);
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0f);
            bodies.Add(b);
        }
        host.StepPhysics(steps);
        // Proves that the intended path ran. Without it, a pile too small to go threaded would
        // make the comparison of both modes pass while testing nothing.
        Assert.Equal(multiThreaded, host.Scene.Physics.ThreadedStepCount > 0);
        var positions = new Vector3[bodies.Count];
        var rotations = new Quaternion[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            positions[i] = bodies[i].Transform.Position;
            rotations[i] = bodies[i].Transform.Rotation;
        }
        return (positions, rotations);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors that lie close together. Such equality is not transitive, so it
/// does not suit keys in a set or dictionary.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Compares the distance between the points, not each component; the limit itself counts as
    /// equal, and a NaN component makes the result false.
    /// </summary>
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash code, and nearby values would hash apart, so a
    /// constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}

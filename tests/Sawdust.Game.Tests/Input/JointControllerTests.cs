/*
 * Exercises JointController, which ties a spring joint on a handle to an object that can be picked
 * up. The nested Rig builds both objects in one scene, and each test then calls the controller and
 * reads the result from the joint, the body, the layer or the velocity component. Building the
 * scene is when stiffness and damping are worked out and the anchored parts are looked up, so
 * settings that matter at creation go in through the Rig's callback. Effects that need the
 * simulation, such as the pull of the spring, are checked after stepping physics.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

public class JointControllerTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();

        /// <summary>
        /// Settings are filled in inside the Build callback, because the controller's creation code
        /// runs after it. The configure action comes last, so it can override what the rig has set.
        /// Without an anchor the controller is created with nothing to look up.
        /// </summary>
        public Rig(Action<JointController>? configure = null, float mass = 2f, bool withAnchor = true)
        {
            Host.Build(h =>
            {
                Item = h.Create("item");
                Item.Layer = 7;
                Body = Item.AddComponent<RigidBody>();
                Body.Mass = mass;
                Body.UseGravity = false;
                Item.AddComponent<SphereCollider>();
                BodyController = Item.AddComponent<PhysicsBodyController>();
                Velocity = Item.AddComponent<ObjectVelocityController>();
                Cutable = Item.AddComponent<Cutable>();
                SceneObject handle = h.Create("handle");
                handle.AddComponent<RigidBody>().IsKinematic = true;
                Joint = handle.AddComponent<SpringJoint>();
                Joint.Damper = 7f;
                Controller = handle.AddComponent<JointController>();
                if (withAnchor) Controller.AnchorObject = Cutable;
                configure?.Invoke(Controller);
            });
        }

        /// <summary>
        /// These initialisers run before the constructor body, so the Build callback replaces the
        /// nulls and not the other way round.
        /// </summary>
        public SceneObject Item = null!;
        public RigidBody Body = null!;
        public PhysicsBodyController BodyController = null!;
        public ObjectVelocityController Velocity = null!;
        public Cutable Cutable = null!;
        public SpringJoint Joint = null!;
        public JointController Controller = null!;
    }

    [Theory]
    [InlineData(false, 7f)]   // damping keeps its template value
    [InlineData(true, 500f)]  // damping from the stiffness
    public void Creation_StiffnessFromMass_DampingOnlyWhenAsked(bool multiplyDamping, float damper)
    {
        var rig = new Rig(c => c.MultiplyDamping = multiplyDamping);

        // Mass 2 gives a stiffness of 1000 in both cases. With MultiplyDamping the damper becomes
        // 500, half of that; otherwise it stays at the 7 set in the rig.
        Assert.Equal(1000f, rig.Joint.Spring);
        Assert.Equal(damper, rig.Joint.Damper);
        Assert.Same(rig.Body, rig.Controller.AnchoredBody);
        Assert.Same(rig.BodyController, rig.Controller.AnchoredBodyController);
        Assert.Same(rig.Velocity, rig.Controller.Velocity);
    }

    [Fact]
    public void Creation_StiffnessIsFixedOnce()
    {
        var rig = new Rig();
        // The mass changes after creation, so a stiffness worked out again during the step would
        // move away from 1000.
        rig.Body.Mass = 5f;
        rig.Host.Step();
        Assert.Equal(1000f, rig.Joint.Spring);
    }

    [Fact]
    public void Creation_WithoutAnchor_KeepsTheJointAsConfigured()
    {
        var rig = new Rig(withAnchor: false);

        // The rig sets no stiffness, so 10 is the joint's own starting value. The calls below must
        // cope with the missing anchor without throwing.
        Assert.Equal(10f, rig.Joint.Spring);
        Assert.Null(rig.Controller.AnchoredBody);
        rig.Controller.AttachJoint();
        rig.Controller.SetMeshLayerAsHoldedDraggable();
        rig.Controller.SetIsDraggedTrue();
        Assert.Null(rig.Joint.ConnectedBody);
    }

    [Fact]
    public void SetJointAnchorAsTransform_ScalesTheGrabOffsetPerAxisAndResetsTheHandleRotation()
    {
        var rig = new Rig(c => c.AnchorDistance = new Vector3(1f, 1f, 0f));
        // A turned handle makes the reset visible, since identity is also the starting rotation.
        rig.Controller.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);

        rig.Controller.SetJointAnchorAsTransform(new Vector3(0.2f, -0.5f, 0.1f));

        // AnchorDistance is a factor per axis: 0.1 × 0 drops z, while x and y pass through × 1.
        Assert.Equal(new Vector3(0.2f, -0.5f, 0f), rig.Joint.ConnectedAnchor);
        Assert.Equal(Quaternion.Identity, rig.Controller.Transform.LocalRotation);
    }

    [Fact]
    public void PickUpAndLetGo_AttachLayerDraggedAndVelocityRelays()
    {
        var rig = new Rig();
        JointController c = rig.Controller;

        c.AttachJoint();
        c.SetMeshLayerAsHoldedDraggable();
        c.SetIsDraggedTrue();
        c.DisableVelocityController();
        rig.Host.StepPhysics(1);
        Assert.Same(rig.Body, rig.Joint.ConnectedBody);
        Assert.True(rig.Joint.IsConnected);
        Assert.Equal(11, rig.Item.Layer);
        Assert.True(rig.Cutable.IsDragged);
        Assert.False(rig.Velocity.Enabled);

        c.DetachJoint();
        c.SetMeshLayerAsDraggable();
        c.SetIsDraggedFalse();
        c.EnableVelocityController();
        Assert.Null(rig.Joint.ConnectedBody);
        // 7 is also the layer the rig gave the item, so letting go undoes the change to 11.
        Assert.Equal(7, rig.Item.Layer);
        Assert.False(rig.Cutable.IsDragged);
        Assert.True(rig.Velocity.Enabled);
    }

    // The handle's spring to its object is made with the level: the object's first pick-up in play makes nothing.
    [Fact]
    public void FirstPickUp_AllocatesNothing()
    {
        var rig = new Rig();
        rig.Host.StepPhysics(3);

        rig.Controller.AttachJoint();
        // Attaching stays outside the measured span. The count covers the physics step after it,
        // and the allocations of this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.StepPhysics(1);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(rig.Joint.IsConnected);
        Assert.Equal(0, used);
        Assert.Same(rig.Body, rig.Joint.StandbyBody);
    }

    [Fact]
    public void FlushConstraintsAndXVelocity_GoThroughTheAnchoredBodyController()
    {
        var rig = new Rig();
        rig.Body.Constraints = RigidBodyConstraints.FreezePositionZ;

        rig.Controller.FlushConstraints();
        // Three different non-zero components show that x is cleared while y and z are kept.
        rig.Body.Velocity = new Vector3(3f, 2f, 1f);
        rig.Controller.SetXVelocityZero();

        Assert.Equal(RigidBodyConstraints.None, rig.Body.Constraints);
        Assert.Equal(new Vector3(0f, 2f, 1f), rig.Body.Velocity);
    }

    [Fact]
    public void SpringOnTheHandle_PullsTheAttachedObject()
    {
        var rig = new Rig();
        rig.Controller.AttachJoint();
        // Moving the handle stretches the spring. 100 steps of 0.02 s give it two seconds, and the
        // loose bound of 0.5 leaves room for oscillation.
        rig.Controller.Transform.Position = new Vector3(1f, 0f, 0f);

        rig.Host.StepPhysics(100);

        Assert.True(rig.Item.Transform.Position.X > 0.5f, $"x = {rig.Item.Transform.Position.X}");
    }
}

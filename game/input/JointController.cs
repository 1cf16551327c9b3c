using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Motion;

namespace Sawdust.Game.Input;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Ties the spring joint of a drag handle to one anchored cutable: sets the spring's stiffness from the anchored body's
/// mass, attaches and detaches the body, places the attachment point at the grabbed spot, moves the object between the
/// draggable layer (7) and the held layer (11), and relays the dragged flag and the velocity controller switch to it.
/// </summary>
/// <remarks>
/// The creation hook looks up the joint, then the anchored object's parts, then sets the stiffness once: later mass
/// changes do not change it. A handle whose anchored object has no rigid body keeps the joint's configured stiffness.
/// The anchored body becomes the joint's standby body, so the spring to it exists, switched off, from the level's load.
/// </remarks>
public class JointController : Component
{
    /// <summary>Layer of an object that can be picked up.</summary>
    public const int DraggableLayer = 7;

    /// <summary>Layer of an object being held.</summary>
    public const int HeldDraggableLayer = 11;

    /// <summary>The object that hangs on the spring.</summary>
    public Cutable? AnchorObject;

    /// <summary>Per-axis factor applied to the grab offset to place the spring's attachment point on the anchored object.</summary>
    public Vector3 AnchorDistance;

    /// <summary>Spring stiffness per unit of the anchored body's mass. Default value: 500.</summary>
    public float SpringForceMultiplier = 500f;

    /// <summary>When true, the spring's damping is its stiffness × <see cref="MultiplyDampingConstant"/>. Default value: false.</summary>
    public bool MultiplyDamping;

    /// <summary>Damping per unit of stiffness, used when <see cref="MultiplyDamping"/> is on. Default value: 0.5.</summary>
    public float MultiplyDampingConstant = 0.5f;

    private SpringJoint? joint;

    /// <summary>The anchored object's velocity controller, or null.</summary>
    public ObjectVelocityController? Velocity { get; private set; }

    /// <summary>The anchored object's rigid body, or null.</summary>
    public RigidBody? AnchoredBody { get; private set; }

    /// <summary>The anchored object's body controller, or null.</summary>
    public PhysicsBodyController? AnchoredBodyController { get; private set; }

    protected override void Created()
    {
        joint = GetComponent<SpringJoint>();
        InitializeAnchor();
        SetSpringForce();
    }

    /// <summary>Looks up the anchored object's velocity controller, rigid body and body controller; nothing without an anchored object.</summary>
    public void InitializeAnchor()
    {
        if (!AnchorObject.IsAlive()) return;
        SceneObject anchored = AnchorObject.SceneObject;
        Velocity = anchored.GetComponent<ObjectVelocityController>();
        AnchoredBody = anchored.GetComponent<RigidBody>();
        AnchoredBodyController = anchored.GetComponent<PhysicsBodyController>();
        // The spring's constraint to the object is made with the level, so that the first pick-up makes nothing.
        if (joint.IsAlive()) joint.StandbyBody = AnchoredBody;
    }

    /// <summary>Stiffness = <see cref="SpringForceMultiplier"/> × the anchored body's mass; damping follows when <see cref="MultiplyDamping"/> is on.</summary>
    /// <remarks>Without a joint or an anchored body nothing changes.</remarks>
    public void SetSpringForce()
    {
        if (!joint.IsAlive() || !AnchoredBody.IsAlive()) return;
        // The joint refuses negative or non-finite values; a bad multiplier leaves the configured spring.
        float spring = SpringForceMultiplier * AnchoredBody.Mass;
        if (!(spring >= 0f) || !float.IsFinite(spring)) return;
        joint.Spring = spring;
        if (!MultiplyDamping) return;
        float damper = spring * MultiplyDampingConstant;
        if (damper >= 0f && float.IsFinite(damper)) joint.Damper = damper;
    }

    /// <summary>Resets this handle's local rotation, then puts the attachment point on the anchored body at <paramref name="Position"/> × <see cref="AnchorDistance"/> (per component).</summary>
    /// <param name="Position">The grab offset on the anchored object.</param>
    public void SetJointAnchorAsTransform(Vector3 Position)
    {
        Transform.LocalRotation = Quaternion.Identity;
        if (!joint.IsAlive()) return;
        Vector3 anchor = Support.MultiplyVectorsEachComponent(Position, AnchorDistance);
        if (float.IsFinite(anchor.X) && float.IsFinite(anchor.Y) && float.IsFinite(anchor.Z)) joint.ConnectedAnchor = anchor;
    }

    /// <summary>Connects the spring to the anchored object's rigid body, looked up anew.</summary>
    public void AttachJoint()
    {
        if (!joint.IsAlive()) return;
        joint.ConnectedBody = AnchorObject.IsAlive() ? AnchorObject.GetComponent<RigidBody>() : null;
    }

    /// <summary>Disconnects the spring.</summary>
    public void DetachJoint()
    {
        if (joint.IsAlive()) joint.ConnectedBody = null;
    }

    /// <summary>Stops the anchored body's x motion, through its body controller.</summary>
    public void SetXVelocityZero()
    {
        if (AnchoredBodyController.IsAlive()) AnchoredBodyController.SetXVelocityZero();
    }

    /// <summary>Clears the anchored body's freeze flags, through its body controller.</summary>
    public void FlushConstraints()
    {
        if (AnchoredBodyController.IsAlive()) AnchoredBodyController.RemoveAllConstraints();
    }

    /// <summary>Enables the anchored object's velocity controller.</summary>
    public void EnableVelocityController()
    {
        if (Velocity.IsAlive()) Velocity.Enabled = true;
    }

    /// <summary>Disables the anchored object's velocity controller.</summary>
    public void DisableVelocityController()
    {
        if (Velocity.IsAlive()) Velocity.Enabled = false;
    }

    /// <summary>Puts the anchored object (not its children) on the held layer.</summary>
    public void SetMeshLayerAsHoldedDraggable()
    {
        if (AnchorObject.IsAlive()) AnchorObject.SceneObject.Layer = HeldDraggableLayer;
    }

    /// <summary>Puts the anchored object (not its children) on the draggable layer.</summary>
    public void SetMeshLayerAsDraggable()
    {
        if (AnchorObject.IsAlive()) AnchorObject.SceneObject.Layer = DraggableLayer;
    }

    /// <summary>Marks the anchored object as held by the player.</summary>
    public void SetIsDraggedTrue()
    {
        if (AnchorObject.IsAlive()) AnchorObject.SetIsDraggedTrue();
    }

    /// <summary>Marks the anchored object as let go.</summary>
    public void SetIsDraggedFalse()
    {
        if (AnchorObject.IsAlive()) AnchorObject.SetIsDraggedFalse();
    }
}

using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// Spring joints as soft ball-socket constraints.
public sealed partial class PhysicsWorld
{
    private readonly List<SpringJoint> joints = new(4);

    // The library makes each constraint with new T(), through the runtime's per-type cache of how to construct it. The
    // runtime holds that cache only weakly and drops it at a collection; rebuilding it at the next first hold costs 224
    // bytes on top of the constraint. A reflected member of the type holds the cache strongly (see CreateWorld).
    private static readonly System.Reflection.ConstructorInfo? ConstraintTypeCacheHolder = typeof(BallSocket).GetConstructor(Type.EmptyTypes);

    internal void AddJoint(SpringJoint joint)
    {
        if (!joints.Contains(joint)) joints.Add(joint);
    }

    internal void RemoveJoint(SpringJoint joint)
    {
        joints.Remove(joint);
        DropConstraint(joint);
    }

    private void DropConstraint(SpringJoint joint)
    {
        if (joint.Constraint is { } c && c.IsValid && world is not null) world.Remove(c);
        joint.Constraint = null;
        joint.ConstraintA = joint.ConstraintB = null;
    }

    /// <summary>
    /// Creates, re-targets, pauses or drops each joint's constraint and sets its anchors and stiffness for this step.
    /// </summary>
    /// <remarks>
    /// <para>A joint let go (no connected body, or no stiffness) keeps its constraint switched off, and switches the same one
    /// back on, fresh, when it takes hold of the same body again: a drag handle picks up one object over and over, and
    /// a new constraint each time would be garbage on every pick-up. Another body, or a body rebuilt, gets a new one.
    /// </para>
    /// <para>A soft constraint with softness 1/(h·k + c) and bias dt·k/(h·k + c), h the substep, acts as an implicit spring of
    /// stiffness k and damping c. A moving end wakes the other, since the library only solves joints of awake bodies.</para>
    /// </remarks>
    private void SyncJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            SpringJoint j = joints[i];
            PhysicsBody? a = j.SceneObject.GetComponent<RigidBody>()?.Entry;
            RigidBody? other = j.ConnectedBody;
            PhysicsBody? b = other.IsAlive() ? other.Entry : null;
            float k = j.Spring, c = j.Damper;
            bool wanted = a?.Body is not null && b?.Body is not null && a != b && k + c > 0f;
            if (j.Constraint is { } existing)
            {
                if (!existing.IsValid || j.ConstraintA!.Body != existing.Body1 || j.ConstraintB!.Body != existing.Body2) DropConstraint(j);
                else if (!wanted) existing.IsEnabled = false;
                else if (j.ConstraintA != a || j.ConstraintB != b) DropConstraint(j);
            }
            if (!wanted) continue;
            JBody ba = a!.Body!, bb = b!.Body!;
            if (j.Constraint is null)
            {
                j.Constraint = JitterWorld.CreateConstraint<BallSocket>(ba, bb);
                j.ConstraintA = a;
                j.ConstraintB = b;
                Restart(j.Constraint, ba, j);
            }
            else if (!j.Constraint.IsEnabled)
            {
                j.Constraint.IsEnabled = true;
                Restart(j.Constraint, ba, j);
            }
            BallSocket s = j.Constraint;
            s.Anchor1 = WorldAnchor(a, ba, j.Anchor);
            s.Anchor2 = WorldAnchor(b, bb, j.ConnectedAnchor);
            float h = dt / JitterWorld.SubstepCount;
            float denominator = h * k + c;
            s.Softness = 1f / denominator;
            s.Bias = dt * k / denominator;
            bool aMoving = ba.IsActive || a.Driven;
            bool bMoving = bb.IsActive || b.Driven;
            var applied = (k, c, j.Anchor, j.ConnectedAnchor);
            if (applied != j.Applied)
            {
                // New settings move the bodies' rest point: neither may sleep through it.
                j.Applied = applied;
                aMoving = bMoving = true;
            }
            if (aMoving && !bb.IsActive) bb.SetActivationState(true);
            if (bMoving && !ba.IsActive) ba.SetActivationState(true);
        }
    }

    // A constraint starting to act: anchored where body A is now, with no impulse carried over from an earlier hold.
    private static void Restart(BallSocket s, JBody a, SpringJoint j)
    {
        s.Initialize(a.Position);
        s.ResetWarmStart();
        j.Applied = default;
    }

    /// <summary>A point given in an object's local space (scale applied), on the body's current pose in world space.</summary>
    private static Vector3 WorldAnchor(PhysicsBody e, JBody b, Vector3 local)
    {
        Vector3 fromCom = local * e.BuiltScale - e.Com;
        return (Vector3)b.Position + Vector3.Transform(fromCom, (Quaternion)b.Orientation);
    }
}

using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// Spring joints as soft ball-socket constraints.
public sealed partial class PhysicsWorld
{
    private readonly List<SpringJoint> joints = [];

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
    /// Creates, re-targets or drops each joint's constraint and sets its anchors and stiffness for this step.
    /// </summary>
    /// <remarks>
    /// A soft constraint with softness 1/(h·k + c) and bias dt·k/(h·k + c), h the substep, acts as an implicit spring of
    /// stiffness k and damping c. A moving end wakes the other, since the library only solves joints of awake bodies.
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
            if (j.Constraint is { } existing && (!wanted || !existing.IsValid || j.ConstraintA != a || j.ConstraintB != b
                || existing.Body1 != a!.Body || existing.Body2 != b!.Body))
            {
                DropConstraint(j);
            }
            if (!wanted) continue;
            JBody ba = a!.Body!, bb = b!.Body!;
            if (j.Constraint is null)
            {
                BallSocket created = JitterWorld.CreateConstraint<BallSocket>(ba, bb);
                created.Initialize(ba.Position);
                j.Constraint = created;
                j.ConstraintA = a;
                j.ConstraintB = b;
                j.Applied = default;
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

    /// <summary>A point given in an object's local space (scale applied), on the body's current pose in world space.</summary>
    private static Vector3 WorldAnchor(PhysicsBody e, JBody b, Vector3 local)
    {
        Vector3 fromCom = local * e.BuiltScale - e.Com;
        return (Vector3)b.Position + Vector3.Transform(fromCom, (Quaternion)b.Orientation);
    }
}

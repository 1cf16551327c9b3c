using System.Numerics;
using Jitter2.Dynamics;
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
        if (joint.ConstraintA is { } a) Unpark(a);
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
    /// A joint with a standby body and nothing connected makes that switched-off constraint as soon as both bodies are
    /// in the world, so that even its first hold makes nothing. While it waits, its body is parked where it can be (see
    /// <see cref="ParkStandbyBodies"/>), so the constraint joins no islands; a switched-off constraint is never solved.</para>
    /// <para>A soft constraint with softness 1/(h·k + c) and bias dt·k/(h·k + c), h the substep, acts as an implicit spring of
    /// stiffness k and damping c. A moving end wakes the other, since the library only solves joints of awake bodies.</para>
    /// </remarks>
    private void SyncJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            SpringJoint j = joints[i];
            PhysicsBody? a = j.SceneObject.GetComponent<RigidBody>()?.Entry;
            RigidBody? connected = j.ConnectedBody;
            RigidBody? other = connected ?? j.StandbyBody;
            PhysicsBody? b = other.IsAlive() ? other.Entry : null;
            float k = j.Spring, c = j.Damper;
            bool pairable = a?.Body is not null && b?.Body is not null && a != b;
            bool wanted = pairable && connected is not null && k + c > 0f;
            if (j.Constraint is { } existing)
            {
                if (!existing.IsValid || j.ConstraintA!.Body != existing.Body1 || j.ConstraintB!.Body != existing.Body2) DropConstraint(j);
                else if (!pairable) existing.IsEnabled = false;
                else if (j.ConstraintA != a || j.ConstraintB != b) DropConstraint(j);
            }
            if (!pairable) continue;
            JBody ba = a!.Body!, bb = b!.Body!;
            BallSocket? s = j.Constraint;
            if (s is null && !wanted)
            {
                MakeStandby(j, a, b);
                continue;
            }
            if (s is null)
            {
                s = MakeConstraint(j, a, b);
                Restart(s, ba, j);
            }
            else if (!wanted)
            {
                s.IsEnabled = false;
                continue;
            }
            else if (!s.IsEnabled)
            {
                s.IsEnabled = true;
                Restart(s, ba, j);
            }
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

    /// <summary>Makes the switched-off constraint of each joint that has a standby body and nothing connected, with the scene's load rather than in its first step.</summary>
    private void MakeStandbyConstraints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            SpringJoint j = joints[i];
            if (j.Constraint is not null || j.ConnectedBody is not null || !j.StandbyBody.IsAlive()) continue;
            PhysicsBody? a = j.SceneObject.GetComponent<RigidBody>()?.Entry;
            PhysicsBody? b = j.StandbyBody.Entry;
            if (a?.Body is null || b?.Body is null || a == b) continue;
            MakeStandby(j, a, b);
        }
    }

    // The body is parked first when it can be, so that the constraint never joins it to the other body's island.
    private void MakeStandby(SpringJoint j, PhysicsBody a, PhysicsBody b)
    {
        if (!a.Parked && Parkable(a)) SetParked(a, true);
        MakeConstraint(j, a, b).IsEnabled = false;
    }

    /// <summary>
    /// Parks and unparks the bodies of joints, before the step moves them. A kinematic body without colliders, at rest
    /// and with no move pending, whose joints all wait in standby (a free drag handle) is static to the library: a static
    /// body joins no island, so the object its spring will hold sleeps and wakes as if no spring were there, however
    /// code moves the handle meanwhile. A kinematic handle shares an island with its object through the constraint,
    /// and a kinematic body that moves at all keeps its island awake: following its object, it would keep that object
    /// from sleeping until it stopped dead. The body turns kinematic again, driven as before, in the step its joint takes hold.
    /// </summary>
    private void ParkStandbyBodies()
    {
        if (joints.Count == 0) return;
        // A body with several joints parks only when all of them wait: the first pass marks the bodies one holds back.
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].SceneObject.GetComponent<RigidBody>()?.Entry is { } e && !InStandby(joints[i], e)) e.ParkBlockedStep = stepIndex;
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i].SceneObject.GetComponent<RigidBody>()?.Entry is not { } e) continue;
            bool park = e.ParkBlockedStep != stepIndex && Parkable(e);
            if (park != e.Parked) SetParked(e, park);
        }
    }

    // Nothing connected, and the switched-off constraint is to the standby body as it is now.
    private static bool InStandby(SpringJoint j, PhysicsBody a) =>
        j.ConnectedBody is null && j.Constraint is { IsValid: true, IsEnabled: false } && j.ConstraintA == a
        && j.StandbyBody.IsAlive() && j.StandbyBody.Entry is { } b && j.ConstraintB == b && b.Body == j.Constraint.Body2;

    private static bool Parkable(PhysicsBody e) =>
        e.Body is { } b && e.Component is { IsKinematic: true, HasMovePosition: false, HasMoveRotation: false }
        && e.Colliders.Count == 0 && !e.Driven && (Vector3)b.Velocity == Vector3.Zero && (Vector3)b.AngularVelocity == Vector3.Zero;

    private static void SetParked(PhysicsBody e, bool park)
    {
        e.Parked = park;
        e.Body!.MotionType = park ? MotionType.Static : MotionType.Kinematic;
    }

    /// <summary>Makes a parked body kinematic again at once (code is about to give it a velocity, or its joint is going).</summary>
    internal static void Unpark(PhysicsBody e)
    {
        if (e.Parked && e.Body is not null) SetParked(e, false);
    }

    private BallSocket MakeConstraint(SpringJoint j, PhysicsBody a, PhysicsBody b)
    {
        j.Constraint = JitterWorld.CreateConstraint<BallSocket>(a.Body!, b.Body!);
        j.ConstraintA = a;
        j.ConstraintB = b;
        return j.Constraint;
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

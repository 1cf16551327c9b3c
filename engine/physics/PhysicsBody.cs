using System.Numerics;
using Jitter2.Collision.Shapes;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

/// <summary>
/// One body of the physics world: a <see cref="RigidBody"/> with the colliders that move with it, or a single static collider.
/// </summary>
/// <remarks>
/// The library places a body at its centre of mass, so <see cref="Com"/> (in the anchor's rotated but unscaled frame)
/// lies between the anchor object's origin and the library body; shapes are shifted by −<see cref="Com"/>.
/// </remarks>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody? component, Transform anchor)
    {
        Component = component;
        Anchor = anchor;
    }

    /// <summary>The rigid body component, or null for a static collider's body.</summary>
    public readonly RigidBody? Component;

    /// <summary>The transform whose pose the body has: the rigid body's object, or the static collider's object.</summary>
    public readonly Transform Anchor;

    /// <summary>The colliders whose shapes the body carries, in the order they joined.</summary>
    public readonly List<Collider> Colliders = [];

    /// <summary>The library body; created when the body is first built (at once for rigid bodies).</summary>
    public JBody? Body;

    /// <summary>The centre of mass relative to the anchor's origin, in the anchor's rotated frame, in metres.</summary>
    public Vector3 Com;

    /// <summary>The anchor's lossy scale when the shapes were built.</summary>
    public Vector3 BuiltScale;

    /// <summary>The anchor's pose stamp when the body and the transform last agreed.</summary>
    public long Stamp;

    /// <summary>Set when the shapes must be rebuilt before the next step or query.</summary>
    public bool ShapesDirty;

    /// <summary>Whether it is queued in the world's rebuild list.</summary>
    public bool Queued;

    /// <summary>Whether any of its built shapes is a trigger.</summary>
    public bool HasTriggers;

    /// <summary>Whether any collider sits on a descendant of the anchor (its placement is then checked each step).</summary>
    public bool HasChildColliders;

    /// <summary>Whether its colliders are checked for changes: child colliders (placement) or mesh colliders (their mesh).</summary>
    public bool WatchColliders;

    /// <summary>Whether the library body was awake after the last step.</summary>
    public bool WasActive = true;

    /// <summary>
    /// Set while a kinematic body waits static to the library: it has no colliders and its joints all wait in standby
    /// (a free drag handle), so it joins no island; code's moves place it without waking anything.
    /// </summary>
    public bool Parked;

    /// <summary>The last step in which one of the body's joints was not in standby (the parking pass's mark).</summary>
    public long ParkBlockedStep;

    /// <summary>Set while a kinematic body is driven towards a pose set by code during the current step.</summary>
    public bool Driven;

    /// <summary>The velocities a driven kinematic body had before the drive, restored after the step.</summary>
    public Vector3 SavedVelocity, SavedAngularVelocity;

    /// <summary>A step that moves the body further than this (half its thinnest solid extent) is checked for tunnelling.</summary>
    public float GuardDistance = float.PositiveInfinity;

    /// <summary>Whether the library's contact prediction is on for the body right now (only while it moves fast).</summary>
    public bool CcdOn;

    /// <summary>The radius of a ball about the centre of mass holding every solid shape.</summary>
    public float Reach;

    /// <summary>The library body's position before the step <see cref="PreStep"/>.</summary>
    public Vector3 PrePosition;

    /// <summary>The step whose start <see cref="PrePosition"/> was taken at.</summary>
    public long PreStep = -1;

    /// <summary>The depth of the anchor below its root, noted by the write-back to order the writes of nested bodies.</summary>
    public int WriteDepth;

    /// <summary>How far code shifted the body since the last step's broad-phase update (see <see cref="ShiftNoted"/>).</summary>
    public Vector3 CodeShift;

    /// <summary>Whether the body is in the world's list of bodies shifted by code since the last step.</summary>
    public bool ShiftNoted;

    /// <summary>The velocity to restore after a broad-phase update that ran with it raised by the body's code shift.</summary>
    public Vector3 HintedVelocity;

    /// <summary>The index in the world's body list.</summary>
    public int Index = -1;

    /// <summary>Whether the body collides at all (a rigid body's collision switch); static bodies always do.</summary>
    public bool DetectCollisions = true;

    public bool IsStatic => Component is null;

    public bool IsKinematic => Component is { IsKinematic: true };

    public bool IsDynamic => Component is { IsKinematic: false };

    /// <summary>The collider that owns <paramref name="shape"/>, or null.</summary>
    public Collider? Find(RigidBodyShape shape)
    {
        List<Collider> list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Shape, shape)) return list[i];
        return null;
    }

    /// <summary>The collider whose shape has <paramref name="shapeId"/>, or null.</summary>
    public Collider? FindById(ulong shapeId)
    {
        List<Collider> list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Shape is { } s && s.ShapeId == shapeId) return list[i];
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => $"{(Component is null ? "static" : Component.IsKinematic ? "kinematic" : "dynamic")} body of '{Anchor.SceneObject.Name}'";
}

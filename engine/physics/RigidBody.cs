using System.Numerics;
using Jitter2.Dynamics;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: gravity, contacts, forces and joints move it, and the physics world writes its
/// pose to the transform after every step. The colliders on the object and on its descendants (down to any nested
/// rigid body) are its shapes.
/// </summary>
/// <remarks>
/// <para>Units: kilograms, metres, seconds, newtons; angular velocity in radians per second about world axes.</para>
/// <para>Code may move the object through its transform at any time. A dynamic body is then placed at the new pose
/// (keeping its velocity); a kinematic body is driven there by velocity over the next step, so it pushes what is in
/// the way and springs attached to it stay smooth.</para>
/// <para>The body joins the world when the component becomes enabled on an active object; values set before that
/// (by scene files, clones or code) are kept and applied then. Disabling the component leaves its colliders static.</para>
/// </remarks>
public sealed class RigidBody : Component
{
    /// <summary>The default of <see cref="SleepThreshold"/> in m/s (and rad/s).</summary>
    public const float DefaultSleepThreshold = 0.1f;

    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool useGravity = true;
    private bool isKinematic;
    private bool detectCollisions = true;
    private bool continuousCollision = true;
    private RigidBodyConstraints constraints;
    private float drag;
    private float angularDrag;
    private float sleepThreshold = DefaultSleepThreshold;

    internal PhysicsBody? Entry;

    // Forces and velocity changes wait for the next step (that is when they act, whatever the frame rate).
    internal Vector3 PendingForce, PendingAcceleration, PendingImpulse, PendingVelocityChange;
    internal Vector3 PendingTorque, PendingAngularAcceleration, PendingAngularImpulse, PendingAngularVelocityChange;
    internal bool HasPendingForces;

    // Targets of MovePosition / MoveRotation for the next step.
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    private JBody? Live => Entry?.Body;

    /// <summary>The smallest mass a body takes, in kilograms; lighter bodies make the solver's sums blow up.</summary>
    public const float MinMass = 0.001f;

    /// <summary>The largest mass a body takes, in kilograms.</summary>
    public const float MaxMass = 100_000f;

    /// <summary>The mass in kilograms; the shapes' volumes only spread it for turning. Default value: 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not from <see cref="MinMass"/> to <see cref="MaxMass"/>.</exception>
    public float Mass
    {
        get => mass;
        set
        {
            if (value is not (>= MinMass and <= MaxMass))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a number from 0.001 to 100000 (kilograms).");
            mass = value;
            if (Entry is not null) PhysicsWorld.ApplyMass(Entry);
        }
    }

    /// <summary>The velocity of the centre of mass in m/s (world space). Default value: (0, 0, 0).</summary>
    /// <remarks>Setting it wakes the body. Frozen axes read and stay 0.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 Velocity
    {
        get
        {
            if (Entry is { Body: { } b } e) return e.Driven ? e.SavedVelocity : (Vector3)b.Velocity;
            return velocity;
        }
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            velocity = value;
            if (Live is { } b)
            {
                PhysicsWorld.Unpark(Entry!);
                b.Velocity = value;
                b.SetActivationState(true);
                Scene.PoseChanged();
            }
        }
    }

    /// <summary>The angular velocity in radians per second about world axes. Default value: (0, 0, 0).</summary>
    /// <remarks>Setting it wakes the body.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Entry is { Body: { } b } e) return e.Driven ? e.SavedAngularVelocity : (Vector3)b.AngularVelocity;
            return angularVelocity;
        }
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            angularVelocity = value;
            if (Live is { } b)
            {
                PhysicsWorld.Unpark(Entry!);
                b.AngularVelocity = value;
                b.SetActivationState(true);
                Scene.PoseChanged();
            }
        }
    }

    /// <summary>Whether the world's gravity pulls the body. Default value: true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Live is { } b)
            {
                b.AffectedByGravity = value;
                b.SetActivationState(true);
                Scene.PoseChanged();
            }
        }
    }

    /// <summary>Whether the body is kinematic: moved only by code (its transform, <see cref="MovePosition"/> or its velocities), never by forces or contacts. Default value: false.</summary>
    /// <remarks>
    /// A kinematic body still pushes dynamic bodies and holds springs. Becoming kinematic stops the body (both velocities
    /// become 0) and drops forces not yet applied; becoming dynamic again starts it at rest.
    /// </remarks>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            ClearPendingForces();
            if (Live is { } b)
            {
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                b.AllowedMotion = AllowedMotion();
                b.Velocity = Jitter2.LinearMath.JVector.Zero;
                b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                b.SetActivationState(true);
                Scene.PoseChanged();
                Entry!.Driven = false;
                Entry.Parked = false;
            }
        }
    }

    /// <summary>The freeze flags: world axes along or about which the simulation may not move the body. Default value: <see cref="RigidBodyConstraints.None"/>.</summary>
    /// <remarks>They hold while the body is dynamic; a kinematic body goes wherever code sends it, and so does a transform moved by code.</remarks>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value & RigidBodyConstraints.FreezeAll;
            if (Live is { } b) b.AllowedMotion = AllowedMotion();
        }
    }

    /// <summary>Whether the body collides and touches triggers at all. Default value: true.</summary>
    /// <remarks>Switching it off drops the body's current contacts at once, so it falls through what it was resting on.</remarks>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            if (Entry is not null)
            {
                Entry.DetectCollisions = value;
                Scene.Physics.RefreshContacts(Entry);
            }
        }
    }

    /// <summary>Whether a fast body is kept from passing through thin colliders. Default value: true.</summary>
    /// <remarks>
    /// While the body moves more than half its thinnest extent in a step, contacts are predicted along its path, and after
    /// the step its path is swept against static and kinematic colliders (which also stops a body a stiff spring yanks
    /// across a wall). It costs nothing while the body moves slowly.
    /// </remarks>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set => continuousCollision = value;
    }

    /// <summary>Linear drag per second: each step the velocity is divided by 1 + <c>Drag</c> × step length. Default value: 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Drag
    {
        get => drag;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(value));
            drag = value;
            if (Live is { } b) b.Damping = Damping();
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/> for turning. Default value: 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(value));
            angularDrag = value;
            if (Live is { } b) b.Damping = Damping();
        }
    }

    /// <summary>Speed in m/s (and turn rate in rad/s) below which a body that stays so for a second falls asleep. Default value: 0.1.</summary>
    /// <remarks>A sleeping body costs nothing until something touches it, code moves it, or a force or velocity is given to it.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(value));
            sleepThreshold = value;
            if (Live is { } b) b.DeactivationThreshold = (value, value);
        }
    }

    /// <summary>Whether the body is in the world and asleep.</summary>
    public bool IsSleeping => Live is { } b && !b.IsActive;

    /// <summary>The centre of mass relative to the object's origin, along the object's (rotated, unscaled) axes; zero until the body is in the world.</summary>
    public Vector3 CenterOfMass => Entry?.Com ?? Vector3.Zero;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Live is { } b ? b.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Wakes the body up.</summary>
    public void WakeUp() => SetActivation(true);

    /// <summary>Puts the body to sleep (it wakes again when touched, moved or pushed).</summary>
    public void Sleep() => SetActivation(false);

    private void SetActivation(bool active)
    {
        if (Live is not { } b) return;
        b.SetActivationState(active);
        Scene.PoseChanged();
    }

    /// <summary>Adds a force at the centre of mass; it acts during the next physics step. Kinematic bodies ignore it.</summary>
    /// <param name="force">Newtons for <see cref="ForceMode.Force"/>, N·s for <see cref="ForceMode.Impulse"/>, m/s for <see cref="ForceMode.VelocityChange"/>, m/s² for <see cref="ForceMode.Acceleration"/>; world space.</param>
    /// <param name="mode">How to read <paramref name="force"/>.</param>
    /// <remarks>Continuous modes act for one step and are then spent; call them every physics tick for a lasting push. Wakes the body.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite, or the mode is unknown.</exception>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        HasPendingForces = true;
    }

    /// <summary>Adds a torque about world axes; it acts during the next physics step. Kinematic bodies ignore it.</summary>
    /// <param name="torque">N·m for <see cref="ForceMode.Force"/>, N·m·s for <see cref="ForceMode.Impulse"/>, rad/s for <see cref="ForceMode.VelocityChange"/>, rad/s² for <see cref="ForceMode.Acceleration"/>.</param>
    /// <param name="mode">How to read <paramref name="torque"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite, or the mode is unknown.</exception>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(torque, nameof(torque));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        HasPendingForces = true;
    }

    /// <summary>Adds a force at a world point: the force at the centre of mass plus the torque (point − centre of mass) × force, in the same mode.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite, or the mode is unknown.</exception>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(position, nameof(position));
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>The world velocity of a point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body to a world position during the next step: a kinematic body is driven there (pushing what is in the way), a dynamic one is placed there.</summary>
    /// <remarks>The transform follows after the step. Before the body is in the world this sets the transform at once.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public void MovePosition(Vector3 position)
    {
        PhysicsChecks.Finite(position, nameof(position));
        if (Entry is null)
        {
            Transform.Position = position;
            return;
        }
        HasMovePosition = true;
        MovePositionTarget = position;
        Scene.PoseChanged();
    }

    /// <summary>Turns the body to a world rotation during the next step, as <see cref="MovePosition"/> does for position.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "The rotation must be finite.");
        if (Entry is null)
        {
            Transform.Rotation = rotation;
            return;
        }
        HasMoveRotation = true;
        MoveRotationTarget = rotation;
        Scene.PoseChanged();
    }

    /// <summary>Adds the colliders that move with this body to <paramref name="results"/>.</summary>
    /// <remarks>In the world: the colliders it carries. Before that: enabled colliders on its object and descendants, down to any nested rigid body.</remarks>
    public void GetColliders(List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (Entry is not null)
        {
            results.AddRange(Entry.Colliders);
            return;
        }
        Collect(SceneObject, results, true);
    }

    private static void Collect(SceneObject obj, List<Collider> results, bool isRoot)
    {
        if (!isRoot && obj.GetComponent<RigidBody>() is not null) return;
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.GetComponentAt(i) is Collider { IsDestroyed: false, Enabled: true } c) results.Add(c);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SceneObject child = obj.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed && child.ActiveSelf) Collect(child, results, false);
        }
    }

    /// <summary>Joins the physics world with the colliders that belong to it.</summary>
    protected internal override void Activated() => Scene.Physics.AddRigidBody(this);

    /// <summary>Leaves the physics world; its colliders become static or join a rigid body further up.</summary>
    protected internal override void Deactivated()
    {
        if (Entry is { Body: { } b } e)
        {
            // Keep the state so a later re-enable carries on where it left off.
            velocity = e.Driven ? e.SavedVelocity : b.Velocity;
            angularVelocity = e.Driven ? e.SavedAngularVelocity : b.AngularVelocity;
        }
        Scene.Physics.RemoveRigidBody(this);
    }

    /// <summary>Writes every setting to a fresh library body.</summary>
    internal void ApplySettings(JBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = AllowedMotion();
        b.Damping = Damping();
        b.DeactivationThreshold = (sleepThreshold, sleepThreshold);
        b.Velocity = velocity;
        b.AngularVelocity = angularVelocity;
    }

    internal void ClearPendingForces()
    {
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPendingForces = false;
    }

    private (float Linear, float Angular) Damping()
    {
        const float dt = Sawdust.Engine.Timing.Clock.FixedDeltaTime;
        return (1f - 1f / (1f + drag * dt), 1f - 1f / (1f + angularDrag * dt));
    }

    private MotionAxes AllowedMotion() => isKinematic ? MotionAxes.All : ToMotionAxes(constraints);

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        MotionAxes allowed = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }
}

using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Sawdust.Engine.Physics;

/// <summary>
/// A spring between this object's <see cref="RigidBody"/> and <see cref="ConnectedBody"/>: it pulls
/// <see cref="Anchor"/> and <see cref="ConnectedAnchor"/> together with force <see cref="Spring"/> × distance and
/// damps their relative motion with <see cref="Damper"/> × relative speed. The rest length is zero.
/// </summary>
/// <remarks>
/// <para>The spring is solved implicitly within each physics step, so it stays stable for stiff settings (a 2 kg body on
/// 1,000 N/m following a moving kinematic handle at 0.02 s), and it does not add energy: a spring without damper loses
/// a little of its swing each step.</para>
/// <para>It acts only while the component is enabled on an active object that has a rigid body, and
/// <see cref="ConnectedBody"/> is set, alive and in the world; otherwise it applies nothing. Every value may change at
/// run time and takes effect at the next step.</para>
/// </remarks>
public sealed class SpringJoint : Scenes.Component
{
    private float spring = 10f;
    private float damper = 0.2f;
    private Vector3 anchor;
    private Vector3 connectedAnchor;

    internal BallSocket? Constraint;
    internal PhysicsBody? ConstraintA, ConstraintB;
    internal (float Spring, float Damper, Vector3 Anchor, Vector3 ConnectedAnchor) Applied;

    /// <summary>The body at the other end, or null for none (then the joint applies nothing).</summary>
    public RigidBody? ConnectedBody { get; set; }

    /// <summary>
    /// A body this joint is expected to connect to later, or null. While <see cref="ConnectedBody"/> is null the joint
    /// keeps a switched-off constraint to this body, so that connecting to it makes nothing new at that moment (a drag
    /// handle's first pick-up). The switched-off constraint is never solved, and a waiting body that is kinematic, at
    /// rest and without colliders (a free drag handle) is kept static to the physics library, so the constraint joins
    /// no islands either: motion and sleep are as without it. Default value: null.
    /// </summary>
    public RigidBody? StandbyBody { get; set; }

    /// <summary>The attachment point on this object's body, in this object's local space (scale applied). Default value: (0, 0, 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            anchor = value;
        }
    }

    /// <summary>The attachment point on <see cref="ConnectedBody"/>, in that body's local space (scale applied). Default value: (0, 0, 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            PhysicsChecks.Finite(value, nameof(value));
            connectedAnchor = value;
        }
    }

    /// <summary>The stiffness in N/m. Default value: 10.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Spring
    {
        get => spring;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(value));
            spring = value;
        }
    }

    /// <summary>The damping in N·s/m. Default value: 0.2.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Damper
    {
        get => damper;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(value));
            damper = value;
        }
    }

    /// <summary>Whether the spring is acting right now (both bodies in the world, stiffness or damping above 0).</summary>
    public bool IsConnected => Constraint is { IsValid: true, IsEnabled: true };

    /// <summary>Starts acting from the next step.</summary>
    protected internal override void Activated() => Scene.Physics.AddJoint(this);

    /// <summary>Stops acting at once.</summary>
    protected internal override void Deactivated() => Scene.Physics.RemoveJoint(this);
}

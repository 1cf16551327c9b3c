namespace Sawdust.Engine.Physics;

/// <summary>Surface properties of a <see cref="Collider"/>: how much it grips and how much it bounces.</summary>
/// <remarks>
/// When two colliders touch, the contact uses the average of their frictions and the larger of their bounces.
/// The values are read when a contact begins; assign the material to the collider again to apply a change to contacts
/// that already exist. A rigid body whose colliders have different bounces starts each contact with the largest of them.
/// A material may be shared by many colliders.
/// </remarks>
public sealed class PhysicsMaterial
{
    private float friction = DefaultFriction;
    private float bounce;

    /// <summary>The friction of a collider without a material of its own.</summary>
    public const float DefaultFriction = 0.6f;

    /// <summary>Creates a material with the default friction and no bounce.</summary>
    public PhysicsMaterial() { }

    /// <summary>Creates a material with the given friction and bounce.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Friction is negative, or bounce is outside 0–1.</exception>
    public PhysicsMaterial(float friction, float bounce)
    {
        Friction = friction;
        Bounce = bounce;
    }

    /// <summary>The friction coefficient (0 slides freely). Default value: 0.6.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not a number.</exception>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be a finite number of at least 0.");
            friction = value;
        }
    }

    /// <summary>The bounciness, 0 (none) to 1 (keeps its speed). Default value: 0.</summary>
    /// <remarks>Only impacts faster than about 1 m/s bounce; slower ones come to rest.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0–1.</exception>
    public float Bounce
    {
        get => bounce;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Bounce must lie between 0 and 1.");
            bounce = value;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"PhysicsMaterial(friction {friction}, bounce {bounce})";
}

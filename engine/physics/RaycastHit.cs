using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Physics;

/// <summary>What a ray cast or sphere cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The world point where the ray met the surface (for a sphere cast, the point of first contact on the surface hit).</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal at <see cref="Point"/>, pointing out of the collider hit.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray (or the sphere's centre) travelled along the direction before the hit, in metres.</summary>
    public float Distance { get; }

    /// <summary>The collider hit (null only in a default value).</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The transform of the collider's object.</summary>
    public Transform Transform => Collider.Transform;

    /// <inheritdoc />
    public override string ToString() => $"hit {Collider} at {Point} (distance {Distance})";
}

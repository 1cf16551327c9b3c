using System.Numerics;
using Jitter2.Collision.Shapes;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Physics;

/// <summary>A sphere collider, given by its centre and radius in the object's local space.</summary>
/// <remarks>
/// The radius grows with the largest axis of the object's scale. A radius of 0, the default, means "not set": when the
/// collider joins the world it takes the largest half-extent of its object's mesh (centre included, unless a centre was
/// given), or 0.5 m without a mesh.
/// </remarks>
public sealed class SphereCollider : Collider
{
    private const float DefaultRadius = 0.5f;

    private Vector3 center;
    private float radius;

    /// <summary>The sphere centre in the object's local space. Default value: (0, 0, 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The radius before the object's scale, in metres. Default value: 0, fitted when the collider goes live.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    internal override void FitToMesh()
    {
        if (radius != 0f) return;
        if (TryFitMeshBounds(ref center, out Bounds b))
        {
            Vector3 e = b.Extents;
            radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
        if (radius <= 0f) radius = DefaultRadius;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(UsedRadius * s, MinExtent));
    }

    internal override Bounds LocalBounds() => new(center, new Vector3(2f * UsedRadius));

    // An unset radius that was never fitted counts as the default.
    private float UsedRadius => radius == 0f ? DefaultRadius : radius;
}

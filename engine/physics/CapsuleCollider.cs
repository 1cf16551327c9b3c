using System.Numerics;
using Jitter2.Collision.Shapes;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Physics;

/// <summary>A capsule collider: a cylinder with hemispherical caps along one local axis.</summary>
/// <remarks>
/// <see cref="Height"/> is the full length, caps included; it scales with the object's scale along <see cref="Direction"/>,
/// and the radius with the larger of the other two axes. A radius or height of 0, the default, means "not set": when the
/// collider joins the world it fits its object's mesh bounds (with both unset it also turns along the mesh's longest axis),
/// or takes radius 0.5 m and height 2 m without a mesh.
/// </remarks>
public sealed class CapsuleCollider : Collider
{
    private const float DefaultRadius = 0.5f;
    private const float DefaultHeight = 2f;

    private Vector3 center;
    private float radius;
    private float height;
    private int direction = 1;

    /// <summary>The capsule centre in the object's local space. Default value: (0, 0, 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The radius before scale, in metres. Default value: 0, fitted when the collider goes live.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    /// <summary>The full length including both caps, before scale, in metres. Default value: 0, fitted when the collider goes live.</summary>
    /// <remarks>A height below twice the radius gives a sphere.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Height
    {
        get => height;
        set => SetLength(ref height, value);
    }

    /// <summary>The local axis the capsule lies along: 0 for x, 1 for y, 2 for z. Default value: 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not 0, 1 or 2.</exception>
    public int Direction
    {
        get => direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            direction = value;
            ShapeChanged();
        }
    }

    internal override void FitToMesh()
    {
        if (radius != 0f && height != 0f) return;
        if (TryFitMeshBounds(ref center, out Bounds b))
        {
            Vector3 s = b.Size;
            if (radius == 0f && height == 0f) direction = s.X >= s.Y && s.X >= s.Z ? 0 : s.Y >= s.Z ? 1 : 2;
            float along = Axis(s, direction);
            float across = MathF.Max(Axis(s, (direction + 1) % 3), Axis(s, (direction + 2) % 3)) * 0.5f;
            if (radius == 0f) radius = across;
            if (height == 0f) height = along;
        }
        if (radius <= 0f) radius = DefaultRadius;
        if (height <= 0f) height = DefaultHeight;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        float r = UsedRadius;
        float h = UsedHeight;
        float along = Axis(scale, direction);
        float across = MathF.Max(Axis(scale, (direction + 1) % 3), Axis(scale, (direction + 2) % 3));
        float sr = MathF.Max(r * across, MinExtent);
        float length = h * along - 2f * sr;
        offset = center * scale;
        // The library's capsule lies along local y; turn it onto the chosen axis.
        rotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        if (length <= MinExtent) return new SphereShape(sr);
        return new CapsuleShape(sr, length);
    }

    internal override Bounds LocalBounds()
    {
        float r = UsedRadius;
        float h = MathF.Max(UsedHeight, 2f * r);
        var size = new Vector3(2f * r);
        if (direction == 0) size.X = h;
        else if (direction == 1) size.Y = h;
        else size.Z = h;
        return new Bounds(center, size);
    }

    // Unset values that were never fitted count as the defaults.
    private float UsedRadius => radius == 0f ? DefaultRadius : radius;

    private float UsedHeight => height == 0f ? DefaultHeight : height;

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

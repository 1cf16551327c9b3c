using System.Numerics;
using Jitter2.Collision.Shapes;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Physics;

/// <summary>A box collider, given by its centre and full size in the object's local space.</summary>
/// <remarks>
/// A size of (0, 0, 0), the default, means "not set": when the collider joins the world it takes the bounds of its
/// object's mesh (centre included, unless a centre was given), or a 1 m cube without a mesh.
/// </remarks>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size;

    /// <summary>The box centre in the object's local space. Default value: (0, 0, 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The full size along local x, y and z, before the object's scale. Default value: (0, 0, 0), fitted when the collider goes live.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is negative or not finite.</exception>
    public Vector3 Size
    {
        get => size;
        set => SetSize(ref size, value);
    }

    internal override void FitToMesh()
    {
        if (size != Vector3.Zero) return;
        size = TryFitMeshBounds(ref center, out Bounds b) ? b.Size : Vector3.One;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        Vector3 extent = Vector3.Max(UsedSize * scale, new Vector3(MinExtent));
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new BoxShape(extent);
    }

    internal override Bounds LocalBounds() => new(center, UsedSize);

    // An unset size that was never fitted counts as a 1 m cube.
    private Vector3 UsedSize => size == Vector3.Zero ? Vector3.One : size;
}

using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Backend;

/// <summary>The side and far planes of a view, for skipping objects that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.far = far;
    }

    /// <summary>Planes from a view-projection matrix in System.Numerics' row-vector layout (clip = p · M).</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 - c2);
    }

    /// <summary>Whether the box may be in view (a conservative sphere test); an empty box (bounds never worked out) always is.</summary>
    public bool Intersects(in Bounds b)
    {
        if (b.Size == Vector3.Zero) return true;
        Vector3 c = b.Center;
        float radius = b.Extents.Length();
        return Inside(left, c, radius) && Inside(right, c, radius) && Inside(bottom, c, radius) && Inside(top, c, radius) && Inside(far, c, radius);
    }

    private static bool Inside(Vector4 plane, Vector3 c, float radius)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, c) + plane.W >= -radius * n.Length();
    }
}

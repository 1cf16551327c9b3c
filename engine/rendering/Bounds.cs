using System.Numerics;
using Sawdust.Engine.Maths;

namespace Sawdust.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    /// <summary>The lowest corner.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The highest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The box from its two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The smallest box holding this box and <paramref name="point"/>.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The smallest box holding both boxes.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Whether <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>The world box that holds this local box after <paramref name="localToWorld"/>.</summary>
    public Bounds Transform(in Matrix4x4 localToWorld)
    {
        Vector3 c = PortableMath.Transform(Center, localToWorld);
        Vector3 e = Extents;
        // Sum of absolute axis contributions: the tight box of a transformed box.
        Vector3 x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13) * e.X;
        Vector3 y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23) * e.Y;
        Vector3 z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33) * e.Z;
        Vector3 ext = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(c, ext * 2f);
    }
}

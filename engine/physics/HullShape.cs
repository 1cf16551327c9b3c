using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sawdust.Engine.Physics;

/// <summary>
/// The convex hull of a point set as a physics shape: the library's vertex support map, with mass properties worked
/// out exactly from the hull (<see cref="ConvexHullMass"/>) in place of the library's sampled estimate.
/// </summary>
/// <remarks>
/// It collides exactly as the library's point-cloud shape of the same points does (the same support map); only the
/// mass properties differ, and those are the hull's true ones. Building one costs a hull of the points instead of
/// some 1,300 support look-ups.
/// </remarks>
internal sealed class HullShape : RigidBodyShape
{
    private readonly VertexSupportMap supportMap;
    private readonly JBoundingBox localBox;
    private readonly JSymmetricMatrix inertia;
    private readonly JVector centre;
    private readonly float volume;

    private HullShape(JVector[] points, in MassProperties mass)
    {
        Points = points;
        supportMap = new VertexSupportMap(points);
        JVector min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = JVector.Min(min, points[i]);
            max = JVector.Max(max, points[i]);
        }
        localBox = new JBoundingBox(min, max);
        volume = mass.Volume;
        centre = mass.Centre;
        Vector3 d = mass.Diagonal, o = mass.OffDiagonal;
        inertia = new JSymmetricMatrix(d.X, o.X, o.Y, d.Y, o.Z, d.Z);
    }

    /// <summary>The points the hull spans, as given.</summary>
    public JVector[] Points { get; }

    /// <summary>The shape of the hull of <paramref name="points"/>; null when they bound no volume.</summary>
    /// <remarks>The shape keeps <paramref name="points"/>: do not change the array afterwards.</remarks>
    public static HullShape? TryCreate(JVector[] points)
    {
        if (points.Length < 4) return null;
        ReadOnlySpan<Vector3> asVectors = System.Runtime.InteropServices.MemoryMarshal.Cast<JVector, Vector3>(points);
        if (!ConvexHullMass.TryCompute(asVectors, out MassProperties mass) || !(mass.Volume > 1e-12f)) return null;
        return new HullShape(points, mass);
    }

    /// <inheritdoc/>
    public override void SupportMap(in JVector direction, out JVector result) => supportMap.SupportMap(direction, out result);

    /// <inheritdoc/>
    public override void GetCenter(out JVector point) => point = centre;

    /// <inheritdoc/>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = this.inertia;
        com = centre;
        mass = volume;
    }

    /// <inheritdoc/>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The local box turned: its half size through the absolute rotation, its centre through the rotation.
        JVector half = 0.5f * (localBox.Max - localBox.Min);
        JVector mid = 0.5f * (localBox.Max + localBox.Min);
        JMatrix ori = JMatrix.CreateFromQuaternion(orientation);
        JMatrix.Absolute(in ori, out JMatrix abs);
        JVector.Transform(half, abs, out JVector extent);
        JVector.Transform(mid, orientation, out JVector at);
        at += position;
        box.Min = at - extent;
        box.Max = at + extent;
    }
}

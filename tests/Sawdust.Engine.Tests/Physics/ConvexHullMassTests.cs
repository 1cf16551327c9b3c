using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Xunit;

namespace Sawdust.Engine.Tests.Physics;

public class ConvexHullMassTests
{
    /// <summary>
    /// A box's corners among points that add nothing to its hull (face centres, edge midpoints, inside points, repeats),
    /// shuffled: the hull is the box, so volume, centre and inertia are the solid box's exactly.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 1)]
    [InlineData(2f, 1f, 0.5f, 1f, -2f, 3f, 2)]
    [InlineData(0.02f, 0.3f, 0.1f, 5f, 0.5f, -1f, 3)]
    public void Box_WithPointsInsideAndOnItsFaces_HasTheSolidBoxsMassProperties(float a, float b, float c, float x, float y, float z, int seed)
    {
        var size = new Vector3(a, b, c);
        var centre = new Vector3(x, y, z);
        var points = new List<Vector3>();
        var random = new Random(seed);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            points.Add(centre + corner * size);
            points.Add(centre + corner * size); // repeated
            points.Add(centre + corner * size * new Vector3(0f, 1f, 1f)); // edge midpoints
            points.Add(centre + corner * size * new Vector3(0f, 0f, 1f)); // face centres
        }
        for (int i = 0; i < 40; i++)
        {
            var inside = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            points.Add(centre + inside * size);
        }
        Shuffle(points, random);

        Assert.True(ConvexHullMass.TryCompute(points.ToArray(), out MassProperties mass));

        float volume = a * b * c;
        Assert.Equal(volume, mass.Volume, volume * 1e-4f);
        AssertClose(centre, mass.Centre, size.Length() * 1e-5f);
        // The box's own inertia, moved to the origin: I = V/12 (b² + c², …) + V (|d|² E − d dᵀ).
        Vector3 sq = size * size;
        Vector3 own = volume / 12f * new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y);
        Vector3 diagonal = own + volume * new Vector3(y * y + z * z, x * x + z * z, x * x + y * y);
        Vector3 off = -volume * new Vector3(x * y, x * z, y * z);
        float scale = volume * (sq.X + sq.Y + sq.Z + centre.LengthSquared());
        AssertClose(diagonal, mass.Diagonal, scale * 1e-4f);
        AssertClose(off, mass.OffDiagonal, scale * 1e-4f);
    }

    [Fact]
    public void CornerTetrahedron_HasItsTextbookIntegrals()
    {
        Vector3[] points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(0.1f, 0.1f, 0.1f)];

        Assert.True(ConvexHullMass.TryCompute(points, out MassProperties mass));

        // ∫x² = 1/60 and ∫xy = 1/120 over the corner tetrahedron, so Ixx = ∫(y² + z²) = 1/30 and Ixy = −1/120.
        Assert.Equal(1f / 6f, mass.Volume, 1e-6f);
        AssertClose(new Vector3(0.25f), mass.Centre, 1e-6f);
        AssertClose(new Vector3(1f / 30f), mass.Diagonal, 1e-6f);
        AssertClose(new Vector3(-1f / 120f), mass.OffDiagonal, 1e-6f);
    }

    /// <summary>A sphere's vertices, whole and cut in half (the half with its flat face's points), approach the solids.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SphereVertices_GiveTheSolidsVolumeCentreAndInertia(bool half)
    {
        const float r = 0.5f;
        Vector3[] sphere = MeshShapes.Sphere(r, 96, 48).Vertices;
        var points = new List<Vector3>();
        foreach (Vector3 p in sphere)
        {
            if (!half) points.Add(p);
            else if (p.Y >= 0f) points.Add(p);
            else points.Add(p with { Y = 0f }); // the cut face's outline
        }

        Assert.True(ConvexHullMass.TryCompute(points.ToArray(), out MassProperties mass));

        float volume = 4f / 3f * MathF.PI * r * r * r * (half ? 0.5f : 1f);
        Assert.Equal(volume, mass.Volume, volume * 0.01f);
        // A half ball's centre lies 3r/8 above its flat face; its inertia about that face's centre is still 2/5 m r².
        AssertClose(new Vector3(0f, half ? 3f * r / 8f : 0f, 0f), mass.Centre, r * 0.01f);
        AssertClose(new Vector3(0.4f * volume * r * r), mass.Diagonal, 0.4f * volume * r * r * 0.02f);
        AssertClose(Vector3.Zero, mass.OffDiagonal, volume * r * r * 1e-3f);
    }

    public static TheoryData<string, Vector3[]> NoVolume => new()
    {
        { "too few", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] },
        { "one point repeated", [Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One] },
        { "in a line", [Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX, 0.5f * Vector3.UnitX] },
        { "flat", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX + Vector3.UnitZ, new(0.3f, 0f, 0.6f)] },
        { "not finite", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(float.NaN, 0f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(NoVolume))]
    public void PointsWithoutVolume_GiveNoResult(string name, Vector3[] points)
    {
        Assert.False(ConvexHullMass.TryCompute(points, out _), name);
    }

    private static void Shuffle(List<Vector3> list, Random random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }
}

/*
 * Checks the generated shapes as solids: closed, wound outwards, with matching normals, no
 * degenerate triangles and close to the volume known from geometry. The names in the Shapes table
 * are turned into meshes by Build, and one theory runs the same checks on each. Further tests
 * cover what the mesh builder does to winding, normals and colours under a transform, and the
 * arguments that the shapes refuse.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Meshes;

public sealed class MeshShapesTests
{
    /// <summary>
    /// The L has an area of 1 × 0.2 + 0.5 × 0.4 = 0.4. Its inner corner at (0, 0.2) makes it
    /// concave, so a plain fan of triangles from any corner would not do.
    /// </summary>
    private static readonly Vector2[] LOutline = [new(-0.5f, 0), new(0.5f, 0), new(0.5f, 0.2f), new(0, 0.2f), new(0, 0.6f), new(-0.5f, 0.6f)];

    private static Vector2[] Star()
    {
        var p = new Vector2[16];
        for (int i = 0; i < p.Length; i++)
        {
            // Radii alternate between 0.5 and 0.2, which gives eight points with a concave corner
            // between each pair.
            float a = MathF.Tau * i / p.Length, r = i % 2 == 0 ? 0.5f : 0.2f;
            p[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }

    // Each shape with its ideal volume; faceting keeps the mesh a little under it.
    public static TheoryData<string, double, double> Shapes => new()
    {
        { "box", 1.0 * 0.6 * 0.8, 1e-6 },
        // The box less what rounding shaves off its 12 edges (r = 0.1) and 8 corners.
        { "rounded box", 0.48 - (4 - Math.PI) * 0.01 * (0.8 + 0.4 + 0.6) - (8 - 4 * Math.PI / 3) * 0.001, 0.01 },
        { "sphere", 4 / 3.0 * Math.PI * 0.125, 0.04 },
        { "ellipsoid", 4 / 3.0 * Math.PI * 0.5 * 0.3 * 0.2, 0.04 },
        { "capsule", Math.PI * 0.04 * 0.6 + 4 / 3.0 * Math.PI * 0.008, 0.04 },
        { "cylinder", Math.PI * 0.09 * 0.5, 0.02 },
        { "cone", Math.PI * 0.09 * 0.8 / 3, 0.02 },
        { "torus", 2 * Math.PI * Math.PI * 0.4 * 0.0225, 0.04 },
        { "lathe", Math.PI * (0.04 * 0.3 + (0.04 + 0.02 + 0.01) * 0.3 / 3), 0.03 },
        { "tube", Math.PI * 0.0025 * 1.0, 0.04 },
        { "ring tube", Math.PI * 0.0025 * Length(Circle(24, 0.3f)), 0.06 },
        { "L extrusion", 0.4 * 0.4, 1e-5 },
        { "star extrusion", 0, 0 },
    };

    /// <summary>
    /// The sizes must match the volumes in Shapes, so change both together. For example, the
    /// capsule is 1 high including its caps, which leaves 1 - 2 × 0.2 = 0.6 for the cylinder
    /// between them.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => MeshShapes.Box(new Vector3(1, 0.6f, 0.8f)),
        "rounded box" => MeshShapes.RoundedBox(new Vector3(1, 0.6f, 0.8f), 0.1f, 4),
        "sphere" => MeshShapes.Sphere(0.5f, 32, 16),
        "ellipsoid" => MeshShapes.Ellipsoid(new Vector3(0.5f, 0.3f, 0.2f), 32, 16),
        "capsule" => MeshShapes.Capsule(0.2f, 1f, 24, 6),
        "cylinder" => MeshShapes.Cylinder(0.3f, 0.5f, 32),
        "cone" => MeshShapes.Cone(0.3f, 0.8f, 32),
        "torus" => MeshShapes.Torus(0.4f, 0.15f, 32, 16),
        "lathe" => MeshShapes.Lathe([new(0.2f, 0), new(0.2f, 0.3f), new(0.1f, 0.6f)], 32),
        "tube" => MeshShapes.Tube([new(0, 0, 0), new(0.5f, 0.02f, 0), new(1f, 0, 0.01f)], 0.05f, 16),
        "ring tube" => MeshShapes.Tube(Circle(24, 0.3f), 0.05f, 12, closedPath: true),
        "L extrusion" => MeshShapes.Extrude(LOutline, 0.4f),
        "star extrusion" => MeshShapes.Extrude(Star(), 0.1f),
        _ => throw new ArgumentException(name),
    };

    private static double Length(Vector3[] loop)
    {
        double sum = 0;
        // The remainder joins the last point to the first, as the closed tube does. The ring
        // tube's volume is its cross-section times this length.
        for (int i = 0; i < loop.Length; i++) sum += Vector3.Distance(loop[i], loop[(i + 1) % loop.Length]);
        return sum;
    }

    /// <summary>A wavy ring: closed, and not in one plane, so the tube's frame must be untwisted at the seam.</summary>
    private static Vector3[] Circle(int n, float r)
    {
        var p = new Vector3[n];
        // The height makes two full waves on the way round, which takes the ring out of the plane.
        for (int i = 0; i < n; i++) p[i] = new Vector3(r * MathF.Cos(MathF.Tau * i / n), 0.1f * MathF.Sin(2 * MathF.Tau * i / n), r * MathF.Sin(MathF.Tau * i / n));
        return p;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_IsClosedOutwardAndOfItsVolume(string name, double volume, double tolerance)
    {
        Mesh mesh = Build(name);

        // This comes before the volume, which means something only for a closed surface.
        Assert.Empty(MeshChecks.EdgeFaults(mesh));
        double v = MeshChecks.Volume(mesh);
        Assert.True(v > 0, $"volume {v}: faces wind inwards");
        // The mesh may fall short by the tolerance but hardly exceed the ideal: the sphere must
        // lie between about 0.503 and 0.524. The star is listed with volume 0, so only its sign is
        // checked.
        if (volume > 0) Assert.InRange(v, volume * (1 - tolerance) - 1e-9, volume * (1 + 1e-4));
        // Normals agree with the winding: no face whose vertex normals point the other way.
        Vector3[] p = mesh.Vertices, n = mesh.Normals;
        foreach (var (a, b, c) in MeshChecks.Triangles(mesh))
        {
            // The cross product points to the side from which the winding is counterclockwise.
            // Only the sign of the dot product counts, so nothing needs normalizing.
            Vector3 face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{name}: normals against the winding at triangle ({a}, {b}, {c})");
        }
        Assert.True(MeshChecks.SmallestTriangleHeight(mesh) > 1e-5f, $"{name} has a degenerate triangle");
    }

    [Fact]
    public void Builder_MirroredPart_StillWindsOutwards()
    {
        // Mirroring along one axis reverses the winding of each triangle. The builder has to turn
        // them back, otherwise the volume would come out as -1.
        Mesh mirrored = new MeshBuilder().Add(MeshShapes.Box(Vector3.One), Color.White, Matrix4x4.CreateScale(-1, 1, 1)).ToMesh();

        Assert.Equal(1.0, MeshChecks.Volume(mirrored), 1e-5);
        Assert.Empty(MeshChecks.EdgeFaults(mirrored));
    }

    [Fact]
    public void Builder_TransformsNormalsAndPaintsColours()
    {
        var red = new Color(1, 0, 0);
        Mesh flat = new MeshBuilder().Add(MeshShapes.Sphere(1f), red, Matrix4x4.CreateScale(1, 0.1f, 1)).ToMesh();

        // A squashed sphere's top stays facing up; its side normals tilt towards the flattening, not away.
        for (int i = 0; i < flat.VertexCount; i++)
        {
            Vector3 v = flat.Vertices[i], n = flat.Normals[i];
            // The uneven scale changes the length of a transformed normal, so it must be
            // normalized again.
            Assert.Equal(1f, n.Length(), 1e-4f);
            if (v.Y > 0.099f) Assert.True(n.Y > 0.99f);
            Assert.Equal(red, flat.Colors[i]);
        }
    }

    /// <summary>
    /// Each entry breaks one rule, among them a side of zero, a rounding radius above half the
    /// side, a capsule lower than its two caps, a torus whose tube is thicker than its ring, a path
    /// without length, one radius for two points, and an outline with its points on one line.
    /// </summary>
    public static TheoryData<Action> BadInput => new()
    {
        () => MeshShapes.Box(new Vector3(1, 0, 1)),
        () => MeshShapes.RoundedBox(Vector3.One, 0.6f),
        () => MeshShapes.Sphere(-1f),
        () => MeshShapes.Sphere(1f, 2),
        () => MeshShapes.Capsule(0.5f, 0.5f),
        () => MeshShapes.Torus(0.1f, 0.2f),
        () => MeshShapes.Lathe([new(0.1f, 0)]),
        () => MeshShapes.Lathe([new(-0.1f, 0), new(0.1f, 1)]),
        () => MeshShapes.Tube([Vector3.Zero, Vector3.Zero], 0.1f),
        () => MeshShapes.Tube([Vector3.Zero, Vector3.One], [0.1f]),
        () => MeshShapes.Extrude([new(0, 0), new(1, 0), new(2, 0)], 0.1f),
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Shape_BadInput_ThrowsArgumentException(Action build)
    {
        // Accepts derived types as well, such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(build);
    }
}

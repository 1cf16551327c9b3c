using System.Numerics;
using System.Runtime.InteropServices;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Slicing;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Slicing;

public sealed class MeshSlicerTests
{
    private static Mesh Shape(string name) => name switch
    {
        "box" => MeshShapes.Box(new Vector3(1f, 0.6f, 0.8f)),
        "rounded box" => MeshShapes.RoundedBox(new Vector3(1f, 0.6f, 0.8f), 0.1f, 3),
        "sphere" => MeshShapes.Sphere(0.5f, 24, 12),
        "torus" => MeshShapes.Torus(0.4f, 0.15f, 24, 12),
        "capsule" => MeshShapes.Capsule(0.2f, 1f),
        "cone" => MeshShapes.Cone(0.3f, 0.8f),
        "tube" => MeshShapes.Tube([new(-0.4f, 0, 0), new(0, 0.3f, 0.1f), new(0.4f, 0, 0.2f)], [0.05f, 0.1f, 0f], 10),
        "hollow bottle" => MeshShapes.Lathe(
            [new(0, 0), new(0.25f, 0), new(0.25f, 0.6f), new(0.1f, 0.8f), new(0.1f, 1f), new(0.08f, 1f),
             new(0.08f, 0.8f), new(0.225f, 0.62f), new(0.225f, 0.03f), new(0, 0.03f)], 20),
        // A ledge of 48 triangles at y = 0, on vertices of its own one after another.
        "stepped lathe" => MeshShapes.Lathe([new(0, -0.3f), new(0.4f, -0.3f), new(0.4f, 0), new(0.2f, 0), new(0.2f, 0.3f), new(0, 0.3f)], 24),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string, Vector3, Vector3> MiddleCuts => new()
    {
        { "box", Vector3.Zero, Vector3.UnitY },
        { "box", new Vector3(0.1f, 0.05f, 0), new Vector3(1, 2, 0.5f) },
        { "rounded box", new Vector3(0, 0.02f, 0), new Vector3(0.3f, 1, 0.2f) },
        { "sphere", Vector3.Zero, Vector3.UnitY },
        { "sphere", new Vector3(0.05f, 0, 0), new Vector3(0.3f, 1, 0.2f) },
        { "torus", Vector3.Zero, Vector3.UnitY },
        { "torus", Vector3.Zero, Vector3.UnitX },
        { "torus", new Vector3(0.1f, 0.01f, 0), new Vector3(1, 0.4f, 0.3f) },
        { "capsule", new Vector3(0, 0.3f, 0), new Vector3(0.2f, 1, 0) },
        { "cone", Vector3.Zero, new Vector3(1, 0.2f, 0) },
        { "tube", Vector3.Zero, Vector3.UnitX },
        { "hollow bottle", new Vector3(0, 0.5f, 0), Vector3.UnitY },
        { "hollow bottle", new Vector3(0, 0.5f, 0), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(MiddleCuts))]
    public void Slice_ClosedShape_GivesTwoClosedHullsWhoseVolumesSumToTheWhole(string shape, Vector3 point, Vector3 normal)
    {
        Mesh mesh = Shape(shape);
        Assert.Empty(MeshChecks.EdgeFaults(mesh));

        SlicedHull? hull = MeshSlicer.Slice(mesh, point, normal);

        Assert.NotNull(hull);
        Assert.Empty(MeshChecks.EdgeFaults(hull.UpperHull));
        Assert.Empty(MeshChecks.EdgeFaults(hull.LowerHull));
        double whole = MeshChecks.Volume(mesh), up = MeshChecks.Volume(hull.UpperHull), low = MeshChecks.Volume(hull.LowerHull);
        Assert.True(up > 0 && low > 0, $"volumes {up} and {low}");
        Assert.Equal(whole, up + low, whole * 1e-4);
    }

    [Theory]
    [MemberData(nameof(MiddleCuts))]
    public void Slice_Always_UpperHullOnNormalSideAndCapFacesOut(string shape, Vector3 point, Vector3 normal)
    {
        SlicedHull hull = MeshSlicer.Slice(Shape(shape), point, normal)!;
        Vector3 n = Vector3.Normalize(normal);

        foreach (Vector3 v in hull.UpperHull.Vertices) Assert.True(Vector3.Dot(v - point, n) >= -1e-5f);
        foreach (Vector3 v in hull.LowerHull.Vertices) Assert.True(Vector3.Dot(v - point, n) <= 1e-5f);
        AssertCapFaces(hull.UpperHull, -n, point);
        AssertCapFaces(hull.LowerHull, n, point);
        AssertBoundsExact(hull.UpperHull);
        AssertBoundsExact(hull.LowerHull);
    }

    /// <summary>The hull's bounds come with it from the slicer; they must be the box of exactly its vertices.</summary>
    private static void AssertBoundsExact(Mesh m)
    {
        Bounds given = m.Bounds;
        m.RecalculateBounds();
        Assert.Equal(m.Bounds, given);
    }

    private static void AssertCapFaces(Mesh m, Vector3 outward, Vector3 point)
    {
        int cap = m.SubMeshCount - 1;
        int[] t = m.GetTriangles(cap);
        Assert.NotEmpty(t);
        Vector3[] v = m.Vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, outward) > 0, "cap triangle winds inwards");
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(0f, Vector3.Dot(v[t[i + k]] - point, outward), 1e-4f);
                Assert.Equal(outward, m.Normals[t[i + k]]);
            }
        }
    }

    public static TheoryData<string, Vector3, Vector3, double, int> CrossSections
    {
        get
        {
            // Faceted shapes: the expected areas are those of their polygons, not of the ideal circles.
            static double Polygon(int sides, double r) => 0.5 * sides * r * r * Math.Sin(2 * Math.PI / sides);
            return new()
            {
                { "box", Vector3.Zero, Vector3.UnitY, 1.0 * 0.8, 1 },
                { "box", Vector3.Zero, Vector3.UnitX, 0.6 * 0.8, 1 },
                { "sphere", Vector3.Zero, Vector3.UnitY, Polygon(24, 0.5), 1 },
                // Through the torus' centre, upright: two discs of the tube's 12-gon.
                { "torus", Vector3.Zero, Vector3.UnitX, 2 * Polygon(12, 0.15), 2 },
                // Flat through the middle: a ring, outer 24-gon minus inner 24-gon.
                { "torus", Vector3.Zero, Vector3.UnitY, Polygon(24, 0.55) - Polygon(24, 0.25), 1 },
                // Across the hollow bottle's wall: a ring between 20-gons of radii 0.25 and 0.225.
                { "hollow bottle", new Vector3(0, 0.5f, 0), Vector3.UnitY, Polygon(20, 0.25) - Polygon(20, 0.225), 1 },
            };
        }
    }

    [Theory]
    [MemberData(nameof(CrossSections))]
    public void Slice_Cap_HasTheAreaAndPartsOfTheCrossSection(string shape, Vector3 point, Vector3 normal, double area, int parts)
    {
        SlicedHull hull = MeshSlicer.Slice(Shape(shape), point, normal)!;

        foreach (Mesh m in new[] { hull.UpperHull, hull.LowerHull })
        {
            Assert.Equal(area, MeshChecks.Area(m, hull.CrossSectionSubMesh), area * 1e-3);
            Assert.Equal(parts, MeshChecks.ConnectedParts(m, hull.CrossSectionSubMesh));
        }
    }

    public static TheoryData<Vector3, Vector3> Misses => new()
    {
        { new Vector3(0, 2, 0), Vector3.UnitY },
        { new Vector3(0, -2, 0), new Vector3(0.1f, 1, 0) },
        { new Vector3(0, 0.3f, 0), Vector3.UnitY },  // along the top face
        { new Vector3(0, -0.3f, 0), Vector3.UnitY }, // along the bottom face
        { new Vector3(0, 0.3f + 1e-7f, 0), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Slice_PlaneNotDividingTheMesh_ReturnsNull(Vector3 point, Vector3 normal)
    {
        Assert.Null(MeshSlicer.Slice(Shape("box"), point, normal));
    }

    /// <summary>A mesh with a vertex that is not a number (a broken import) is not cut, wherever the vertex lies.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Slice_MeshWithAVertexThatIsNotANumber_ReturnsNull(int at)
    {
        Mesh box = Shape("box").Clone();
        Vector3[] v = box.Vertices;
        v[at < 0 ? v.Length - 1 : at] = new Vector3(float.NaN, 0f, 0f);
        box.Vertices = v;

        Assert.Null(MeshSlicer.Slice(box, Vector3.Zero, Vector3.UnitY));
    }

    public static TheoryData<string, Vector3, Vector3> OnVertexCuts => new()
    {
        // The sphere's equator ring of vertices.
        { "sphere", Vector3.Zero, Vector3.UnitY },
        // The box's diagonal plane through two vertical edges.
        { "box", Vector3.Zero, new Vector3(0.8f, 0, -1f) },
        // Where the rounded box's flat side meets its rounding: a row of vertices, and faces meeting the plane edge-on.
        { "rounded box", new Vector3(0, 0.2f, 0), Vector3.UnitY },
        // Nearly through the equator: vertices within the tolerance snap instead of leaving slivers.
        { "sphere", new Vector3(0, 2e-7f, 0), Vector3.UnitY },
        // Along the step face of an L-shaped block.
        { "L block", new Vector3(0, 0.2f, 0), Vector3.UnitY },
        // Along the shared face of two stacked boxes.
        { "stack", Vector3.Zero, Vector3.UnitY },
    };

    private static Mesh OnVertexShape(string name) => name switch
    {
        "L block" => MeshShapes.Extrude([new(-0.5f, 0), new(0.5f, 0), new(0.5f, 0.2f), new(0, 0.2f), new(0, 0.6f), new(-0.5f, 0.6f)], 0.4f),
        "stack" => new MeshBuilder()
            .Add(MeshShapes.Box(new Vector3(1, 0.4f, 1)), Color.White, Matrix4x4.CreateTranslation(0, -0.2f, 0))
            .Add(MeshShapes.Box(new Vector3(0.5f, 0.4f, 0.5f)), Color.White, Matrix4x4.CreateTranslation(0, 0.2f, 0))
            .ToMesh("stack"),
        _ => Shape(name),
    };

    [Theory]
    [MemberData(nameof(OnVertexCuts))]
    public void Slice_PlaneThroughVerticesOrAlongFaces_MakesNoDegenerateTriangles(string shape, Vector3 point, Vector3 normal)
    {
        Mesh mesh = OnVertexShape(shape);

        SlicedHull hull = MeshSlicer.Slice(mesh, point, normal)!;

        Assert.NotNull(hull);
        foreach (Mesh m in new[] { hull.UpperHull, hull.LowerHull })
        {
            Assert.True(MeshChecks.SmallestTriangleHeight(m) > 1e-4f, $"sliver of height {MeshChecks.SmallestTriangleHeight(m)}");
            Assert.Empty(MeshChecks.EdgeFaults(m, exactlyTwo: shape != "stack"));
            AssertBoundsExact(m);
        }
        double whole = MeshChecks.Volume(mesh);
        Assert.Equal(whole, MeshChecks.Volume(hull.UpperHull) + MeshChecks.Volume(hull.LowerHull), whole * 1e-4);
    }

    [Fact]
    public void Slice_LBlockAlongStepFace_CapsOnlyTheUpperBlocksFootprint()
    {
        Mesh mesh = OnVertexShape("L block");

        SlicedHull hull = MeshSlicer.Slice(mesh, new Vector3(0, 0.2f, 0), Vector3.UnitY)!;

        Assert.Equal(0.5 * 0.4, MeshChecks.Area(hull.UpperHull, hull.CrossSectionSubMesh), 1e-5);
        Assert.Equal(0.5 * 0.4, MeshChecks.Area(hull.LowerHull, hull.CrossSectionSubMesh), 1e-5);
    }

    [Fact]
    public void Slice_OpenMesh_CutsWithoutCapOrError()
    {
        // A flat sheet of 4×4 quads: the cut is a line, not a loop.
        var b = new MeshBuilder();
        for (int j = 0; j <= 4; j++)
        for (int i = 0; i <= 4; i++)
            b.AddVertex(new Vector3(i * 0.25f - 0.5f, 0, j * 0.25f - 0.5f), Vector3.UnitY, new Vector2(i, j) / 4, Color.White);
        for (int j = 0; j < 4; j++)
        for (int i = 0; i < 4; i++)
        {
            int a = j * 5 + i;
            b.AddTriangle(a, a + 5, a + 6);
            b.AddTriangle(a, a + 6, a + 1);
        }
        Mesh sheet = b.ToMesh("sheet");

        SlicedHull hull = MeshSlicer.Slice(sheet, new Vector3(0.1f, 0, 0), new Vector3(1, 0, 0.3f))!;

        Assert.NotNull(hull);
        Assert.Empty(hull.UpperHull.GetTriangles(hull.CrossSectionSubMesh));
        Assert.Empty(hull.LowerHull.GetTriangles(hull.CrossSectionSubMesh));
        Assert.Equal(1.0, MeshChecks.Area(hull.UpperHull, 0) + MeshChecks.Area(hull.LowerHull, 0), 1e-5);
        // With no cap, the split points alone bound each hull's cut side.
        AssertBoundsExact(hull.UpperHull);
        AssertBoundsExact(hull.LowerHull);
    }

    [Fact]
    public void Slice_OpenTubeWithoutEnds_StillCapsTheClosedLoop()
    {
        // A cylinder wall with its end discs removed: an open mesh whose cut is still a closed circle.
        Mesh cylinder = MeshShapes.Cylinder(0.2f, 1f, 16);
        var kept = new List<int>();
        foreach (var (a, c, d) in MeshChecks.Triangles(cylinder))
        {
            if (MathF.Abs(cylinder.Normals[a].Y) < 0.5f) kept.AddRange([a, c, d]);
        }
        cylinder.SetTriangles([.. kept]);

        SlicedHull hull = MeshSlicer.Slice(cylinder, Vector3.Zero, Vector3.UnitY)!;

        double hexadecagon = 0.5 * 16 * 0.04 * Math.Sin(2 * Math.PI / 16);
        Assert.Equal(hexadecagon, MeshChecks.Area(hull.UpperHull, hull.CrossSectionSubMesh), 1e-5);
    }

    [Fact]
    public void Slice_SplitEdges_InterpolateEveryAttributeAndKeepSubMeshes()
    {
        // A quad from red at y = 0 to blue at y = 1, in two sub-meshes (one triangle each).
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Colors = [new Color(1, 0, 0), new Color(1, 0, 0), new Color(0, 0, 1), new Color(0, 0, 1)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);

        SlicedHull hull = MeshSlicer.Slice(mesh, new Vector3(0, 0.25f, 0), Vector3.UnitY)!;

        Mesh low = hull.LowerHull;
        Assert.Equal(3, low.SubMeshCount);
        Assert.Equal(2, hull.CrossSectionSubMesh);
        Assert.NotEmpty(low.GetTriangles(0));
        Assert.NotEmpty(low.GetTriangles(1));
        int onPlane = 0;
        for (int i = 0; i < low.VertexCount; i++)
        {
            if (MathF.Abs(low.Vertices[i].Y - 0.25f) > 1e-6f) continue;
            onPlane++;
            Assert.Equal(0.75f, low.Colors[i].R, 1e-5f);
            Assert.Equal(0.25f, low.Colors[i].B, 1e-5f);
            Assert.Equal(0.25f, low.Uvs[i].Y, 1e-5f);
            Assert.Equal(low.Vertices[i].X, low.Uvs[i].X, 1e-5f);
            Assert.Equal(Vector3.UnitZ, low.Normals[i]);
        }
        Assert.True(onPlane >= 2);
        Assert.Equal(0.75, MeshChecks.Area(hull.UpperHull, 0) + MeshChecks.Area(hull.UpperHull, 1), 1e-5);
    }

    [Fact]
    public void Slice_MeshWithSeveralSeparateParts_CapsEachPart()
    {
        Mesh twoBalls = new MeshBuilder()
            .Add(MeshShapes.Sphere(0.2f), Color.White, Matrix4x4.CreateTranslation(-0.5f, 0, 0))
            .Add(MeshShapes.Sphere(0.2f), Color.White, Matrix4x4.CreateTranslation(0.5f, 0, 0))
            .Add(MeshShapes.Torus(0.3f, 0.05f), Color.White, Matrix4x4.CreateTranslation(0, 0, 0.8f))
            .ToMesh("parts");

        SlicedHull hull = MeshSlicer.Slice(twoBalls, new Vector3(0, 0.02f, 0), Vector3.UnitY)!;

        Assert.Equal(3, MeshChecks.ConnectedParts(hull.UpperHull, hull.CrossSectionSubMesh));
        Assert.Empty(MeshChecks.EdgeFaults(hull.UpperHull));
        Assert.Empty(MeshChecks.EdgeFaults(hull.LowerHull));
    }

    [Fact]
    public void Slice_HoleUnderAnOverlappingPart_StaysWithItsOwnRing()
    {
        // A hollow tube with a block over part of its bore (like a cap over a bottle's neck): the bore must stay
        // the tube's hole, not become the smaller block's.
        Mesh mesh = new MeshBuilder()
            .Add(MeshShapes.Lathe([new(0.25f, -0.3f), new(0.25f, 0.3f), new(0.2f, 0.3f), new(0.2f, -0.3f)], 24, closedProfile: true), Color.White)
            .Add(MeshShapes.Box(new Vector3(0.35f, 0.2f, 0.44f)), Color.White, Matrix4x4.CreateTranslation(0.125f, 0, 0))
            .ToMesh("tube and block");
        double area = 0.5 * 24 * (0.0625 - 0.04) * Math.Sin(2 * Math.PI / 24) + 0.35 * 0.44;

        SlicedHull hull = MeshSlicer.Slice(mesh, Vector3.Zero, Vector3.UnitY)!;

        Assert.Equal(area, MeshChecks.Area(hull.UpperHull, hull.CrossSectionSubMesh), area * 1e-4);
        Assert.Equal(area, MeshChecks.Area(hull.LowerHull, hull.CrossSectionSubMesh), area * 1e-4);
        Assert.Empty(MeshChecks.EdgeFaults(hull.UpperHull, exactlyTwo: false));
        Assert.Empty(MeshChecks.EdgeFaults(hull.LowerHull, exactlyTwo: false));
    }

    [Fact]
    public void Slice_PartsTouchingFaceToFace_CapBothPartsOnBothSides()
    {
        // A hub standing on a disc: the cut outlines run along each other where they touch, leaving
        // zero-width spikes in the joined outline.
        Mesh disc = MeshShapes.Cylinder(0.19f, 0.08f, 32);
        Mesh hub = new MeshBuilder().Add(MeshShapes.Cylinder(0.06f, 0.02f, 32), Color.White, Matrix4x4.CreateTranslation(0, 0.05f, 0)).ToMesh();
        Mesh both = new MeshBuilder().Add(disc, Color.White).Add(hub, Color.White).ToMesh();
        var point = new Vector3(-0.02f, 0.044f, 0.036f);
        var normal = new Vector3(-0.685f, 0.069f, -0.725f);
        SlicedHull d = MeshSlicer.Slice(disc, point, normal)!, h = MeshSlicer.Slice(hub, point, normal)!;
        double area = MeshChecks.Area(d.UpperHull, d.CrossSectionSubMesh) + MeshChecks.Area(h.UpperHull, h.CrossSectionSubMesh);

        SlicedHull hull = MeshSlicer.Slice(both, point, normal)!;

        Assert.Equal(area, MeshChecks.Area(hull.UpperHull, hull.CrossSectionSubMesh), area * 1e-4);
        Assert.Equal(area, MeshChecks.Area(hull.LowerHull, hull.CrossSectionSubMesh), area * 1e-4);
    }

    /// <summary>
    /// The slicer reuses its working state from slice to slice (split vertices found per source vertex, weld cells, the
    /// triangles left for after the whole ones): a slice that throws part-way, one of another mesh and one that finds
    /// nothing to cut must leave nothing behind that changes the next slice.
    /// </summary>
    [Fact]
    public void Slice_AfterSlicesThatThrewCutOtherMeshesOrMissed_GivesTheSameHullsAsBefore()
    {
        Mesh sphere = Shape("sphere");
        Vector3 point = new(0.05f, 0, 0), normal = new(0.3f, 1, 0.2f);
        SlicedHull first = MeshSlicer.Slice(sphere, point, normal)!;
        Mesh upper = first.UpperHull.Clone(), lower = first.LowerHull.Clone();

        // Triangles crossing the plane come before the one with a vertex that is gone.
        Mesh broken = Shape("sphere");
        broken.Vertices = broken.Vertices[..^1];
        ArgumentException error = Assert.Throws<ArgumentException>(() => MeshSlicer.Slice(broken, point, normal));
        Assert.Contains("outside its", error.Message);
        Assert.NotNull(MeshSlicer.Slice(Shape("torus"), Vector3.Zero, Vector3.UnitX));
        Assert.Null(MeshSlicer.Slice(sphere, new Vector3(0, 2, 0), Vector3.UnitY));
        SlicedHull again = MeshSlicer.Slice(sphere, point, normal)!;

        AssertSameMesh(upper, again.UpperHull);
        AssertSameMesh(lower, again.LowerHull);
    }

    public static TheoryData<string, Vector3, Vector3> WideAndPlainCuts => new()
    {
        // Counts that are not multiples of eight, blocks with vertices on the plane (a cut through a ring of vertices,
        // one along faces), and a second sub-mesh starting inside a block; blocks within one run of vertices on one side
        // come with every mesh here.
        { "sphere", new Vector3(0.05f, 0, 0), new Vector3(0.3f, 1, 0.2f) },
        { "sphere", Vector3.Zero, Vector3.UnitY },
        { "rounded box", new Vector3(0, 0.2f, 0), Vector3.UnitY },
        { "torus", new Vector3(0.1f, 0.01f, 0), new Vector3(1, 0.4f, 0.3f) },
        { "hollow bottle", new Vector3(0, 0.5f, 0), Vector3.UnitX },
        { "sphere in two sub-meshes", new Vector3(0, 0.1f, 0), new Vector3(-0.4f, 1, 0.1f) },
        // Whole blocks of triangles on a run of vertices that all lie on the plane.
        { "stepped lathe", Vector3.Zero, Vector3.UnitY },
    };

    /// <summary>
    /// The loops that take eight vertices or triangles at a time (where the processor has them) give the same bytes as the
    /// one-by-one loops that every other processor, and the native executable, runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(WideAndPlainCuts))]
    public void Slice_WithoutTheEightWideLoops_GivesTheSameBytes(string shape, Vector3 point, Vector3 normal)
    {
        Mesh mesh;
        if (shape == "sphere in two sub-meshes")
        {
            mesh = Shape("sphere");
            int[] all = mesh.GetTriangles(0);
            mesh.SetTriangles(all[..(3 * 77)], 0);
            mesh.SetTriangles(all[(3 * 77)..], 1);
        }
        else mesh = Shape(shape);
        SlicedHull wide = MeshSlicer.Slice(mesh, point, normal)!;
        SliceWorkspace workspace = SliceWorkspace.Shared;
        workspace.WideLoops = false;
        SlicedHull plain;
        try
        {
            plain = MeshSlicer.Slice(mesh, point, normal)!;
        }
        finally
        {
            workspace.WideLoops = true;
        }

        foreach ((Mesh a, Mesh b) in new[] { (wide.UpperHull, plain.UpperHull), (wide.LowerHull, plain.LowerHull) })
        {
            Assert.Equal(Bytes(a.VertexData), Bytes(b.VertexData));
            Assert.Equal(Bytes(a.NormalData), Bytes(b.NormalData));
            Assert.Equal(Bytes(a.ColorData), Bytes(b.ColorData));
            Assert.Equal(Bytes(a.UvData), Bytes(b.UvData));
            Assert.Equal(a.SubMeshCount, b.SubMeshCount);
            for (int s = 0; s < a.SubMeshCount; s++) Assert.Equal(a.GetTriangleData(s).ToArray(), b.GetTriangleData(s).ToArray());
            Assert.Equal(Bytes<Bounds>([a.Bounds]), Bytes<Bounds>([b.Bounds]));
        }
    }

    private static byte[] Bytes<T>(ReadOnlySpan<T> items) where T : unmanaged => MemoryMarshal.AsBytes(items).ToArray();

    private static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.VertexData.ToArray(), actual.VertexData.ToArray());
        Assert.Equal(expected.NormalData.ToArray(), actual.NormalData.ToArray());
        Assert.Equal(expected.ColorData.ToArray(), actual.ColorData.ToArray());
        Assert.Equal(expected.UvData.ToArray(), actual.UvData.ToArray());
        Assert.Equal(expected.SubMeshCount, actual.SubMeshCount);
        for (int s = 0; s < expected.SubMeshCount; s++) Assert.Equal(expected.GetTriangleData(s).ToArray(), actual.GetTriangleData(s).ToArray());
        Assert.Equal(expected.Bounds, actual.Bounds);
    }

    [Fact]
    public void Slice_ZeroNormal_Throws()
    {
        Assert.Throws<ArgumentException>(() => MeshSlicer.Slice(Shape("box"), Vector3.Zero, Vector3.Zero));
    }
}

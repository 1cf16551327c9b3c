/*
 * Checks the meshes that MeshLibrary builds by name: their size, closedness and vertex colours,
 * how they behave when sliced, and how names are looked up. The theories run over the library's
 * own name lists, so a newly listed mesh is tested without a change here. The floor has a separate
 * test that samples it from above through TopFaceAbove and compares heights and colours with the
 * expected tile pattern.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Slicing;
using Sawdust.Game.Art;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Art;

public sealed class MeshLibraryTests
{
    public static TheoryData<string> ObjectMeshes => [.. MeshLibrary.ObjectNames];

    public static TheoryData<string> AllMeshes => [.. MeshLibrary.Names];

    [Fact]
    public void ObjectNames_AreTheObjectIdsInLowerCaseAndOrder()
    {
        string[] ids = Enum.GetNames<Enums.ObjectIds>();

        Assert.Equal(ids.Length, MeshLibrary.ObjectNames.Count);
        for (int i = 0; i < ids.Length; i++)
        {
            Assert.Equal(MeshLibrary.ObjectMeshName(ids[i]), MeshLibrary.ObjectNames[i]);
            // Each enum value must equal its position, counted from 0 without gaps, so that an
            // object id can serve as an index into ObjectNames.
            Assert.Equal(i, (int)Enum.Parse<Enums.ObjectIds>(ids[i]));
        }
        Assert.Equal(MeshLibrary.Names.Count, MeshLibrary.Names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ObjectMeshes))]
    public void ObjectMesh_IsInBudgetSizedCentredAndClosed(string name)
    {
        Mesh mesh = MeshLibrary.Build(name);

        Assert.Equal(name, mesh.Name);
        Assert.InRange(mesh.TriangleCount, 300, 3000);
        Vector3 size = mesh.Bounds.Size;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // The two human figures and the football player may be up to 1.2 long; other objects must
        // stay within 1.0.
        Assert.InRange(longest, 0.3f, name is "man" or "woman" or "ragdollamericanfootball" ? 1.2f : 1.0f);
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f, $"centred at {mesh.Bounds.Center}");
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Empty(MeshChecks.EdgeFaults(mesh, exactlyTwo: false));
        Assert.True(MeshChecks.Volume(mesh) > 0);
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Mesh_SlicedThroughItsMiddle_GivesClosedHullsOfTheSameVolume(string name)
    {
        Mesh mesh = MeshLibrary.Build(name);
        // The normal leans away from all three axes, so the cut does not run parallel to
        // axis-aligned faces.
        Vector3 normal = Vector3.Normalize(new Vector3(1f, 0.15f, 0.25f));

        SlicedHull hull = MeshSlicer.Slice(mesh, mesh.Bounds.Center, normal)!;

        Assert.NotNull(hull);
        Assert.NotEmpty(hull.UpperHull.GetTriangles(hull.CrossSectionSubMesh));
        Assert.Empty(MeshChecks.EdgeFaults(hull.UpperHull, exactlyTwo: false));
        Assert.Empty(MeshChecks.EdgeFaults(hull.LowerHull, exactlyTwo: false));
        double whole = MeshChecks.Volume(mesh);
        // The tolerance is a thousandth of the mesh's own volume, so small and large meshes are
        // held to the same relative accuracy.
        Assert.Equal(whole, MeshChecks.Volume(hull.UpperHull) + MeshChecks.Volume(hull.LowerHull), whole * 1e-3);
    }

    [Fact]
    public void SawBlades_LoseMaterialAsTheyAreDamaged()
    {
        double intact = MeshChecks.Volume(MeshLibrary.Build("saw_blade_0"));
        double chipped = MeshChecks.Volume(MeshLibrary.Build("saw_blade_1"));
        double broken = MeshChecks.Volume(MeshLibrary.Build("saw_blade_2"));

        Assert.True(intact > chipped && chipped > broken, $"{intact} > {chipped} > {broken}");
    }

    [Fact]
    public void Lookup_IgnoresCase_AndUnknownNamesThrow()
    {
        Assert.True(MeshLibrary.Contains("Watermelon"));
        Assert.Equal(MeshLibrary.CrossSectionColor("watermelon"), MeshLibrary.CrossSectionColor("Watermelon"));
        Assert.Equal("watermelon", MeshLibrary.Build("WATERMELON").Name);
        Assert.False(MeshLibrary.Contains("spaceship"));
        Assert.Throws<KeyNotFoundException>(() => MeshLibrary.Build("spaceship"));
        Assert.Throws<KeyNotFoundException>(() => MeshLibrary.CrossSectionColor("spaceship"));
    }

    [Fact]
    public void Floor_SeenFromAbove_ShowsEveryTileInACheckerAndTheGroutBetween()
    {
        // Straight down through lines across the floor: the highest face turned up at each point must be a tile's top
        // (y = 0) inside a tile and the slab's top in the grout, with nothing missing or turned away.
        Mesh floor = MeshLibrary.Build("floor");
        Vector3[] p = floor.Vertices;
        Color[] colors = floor.Colors;
        int[] t = floor.GetTriangles(0);
        var tileColor = new Color?[10, 10];
        Color? grout = null;
        // Shifted by 5, these lines run through tile rows 0, 3, 5 and 9, while 2.0 falls exactly
        // on the joint between rows 6 and 7 and follows the grout.
        foreach (float across in new[] { -4.73f, -1.21f, 0.37f, 2.0f, 4.51f })
        {
            // A step of 0.003 is finer than the grout, which is at least 0.016 wide, so each joint
            // crossed is sampled several times.
            for (float along = -4.9985f; along < 5f; along += 0.003f)
            {
                // Axis 0 walks along x at a fixed z and axis 1 walks along z at a fixed x, so
                // joints in both directions are crossed.
                for (int axis = 0; axis < 2; axis++)
                {
                    var at = axis == 0 ? new Vector2(along, across) : new Vector2(across, along);
                    Assert.True(TopFaceAbove(p, t, at, out float y, out int vertex), $"nothing seen at {at}");
                    Color seen = colors[vertex];
                    // The floor runs from -5 to 5 in unit tiles. For example, -1.21 becomes 3.79,
                    // which is tile 3 at fraction 0.79.
                    int i = (int)MathF.Floor(at.X + 5f), j = (int)MathF.Floor(at.Y + 5f);
                    float fx = at.X + 5f - i, fz = at.Y + 5f - j;
                    // The tile's edge lies between 0.488 and 0.492 from its centre. Points in that
                    // narrow band match neither branch, so rounding there cannot fail the test.
                    if (MathF.Abs(fx - 0.5f) < 0.488f && MathF.Abs(fz - 0.5f) < 0.488f)
                    {
                        Assert.Equal(0f, y, 1e-5f);
                        // The first sample of a tile sets its colour, and each later one must
                        // match it.
                        tileColor[i, j] ??= seen;
                        Assert.Equal(tileColor[i, j], seen);
                    }
                    else if (MathF.Abs(fx - 0.5f) > 0.492f || MathF.Abs(fz - 0.5f) > 0.492f)
                    {
                        Assert.Equal(-0.0005f, y, 1e-5f);
                        grout ??= seen;
                        Assert.Equal(grout, seen);
                    }
                }
            }
        }
        for (int i = 0; i < 10; i++)
        for (int j = 0; j < 10; j++)
        {
            // Tiles that no sample line crossed, such as (1, 1), have no colour and are left out
            // of the comparison.
            if (tileColor[i, j] is not Color c) continue;
            Assert.NotEqual(grout, c);
            if (i + 1 < 10 && tileColor[i + 1, j] is Color right) Assert.NotEqual(c, right);
            if (i + 1 < 10 && j + 1 < 10 && tileColor[i + 1, j + 1] is Color diagonal) Assert.Equal(c, diagonal);
        }
    }

    // The highest triangle over point (x, z) that winds counter-clockwise seen from above, and one of its vertices.
    private static bool TopFaceAbove(Vector3[] p, int[] t, Vector2 at, out float y, out int vertex)
    {
        // Starting below every height lets the first hit win, whatever its y.
        y = float.NegativeInfinity;
        vertex = -1;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = p[t[k]], b = p[t[k + 1]], c = p[t[k + 2]];
            // Seen from above (looking down -y), counter-clockwise in (x, z) is a negative cross product.
            float area = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            // Triangles that face down or stand on edge are skipped, which also keeps the
            // divisions below away from zero.
            if (area >= -1e-9f) continue;
            // These are the point's barycentric weights, with at.Y holding z. Dividing by the
            // negative area makes all three positive inside the triangle; a negative weight means
            // the point is outside.
            float w0 = ((b.X - at.X) * (c.Z - at.Y) - (b.Z - at.Y) * (c.X - at.X)) / area;
            float w1 = ((c.X - at.X) * (a.Z - at.Y) - (c.Z - at.Y) * (a.X - at.X)) / area;
            float w2 = 1f - w0 - w1;
            if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
            float h = w0 * a.Y + w1 * b.Y + w2 * c.Y;
            // At equal heights the triangle found first is kept.
            if (h <= y) continue;
            y = h;
            // The caller reads the face's colour from this one corner.
            vertex = t[k];
        }
        return vertex >= 0;
    }
}

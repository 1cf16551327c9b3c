using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Slicing;

namespace Sawdust.Bench;

/// <summary>
/// Slicing UV spheres through the middle (a tilted plane, so edges are split rather than cut through vertex
/// rings) against the floor set by memory: one copy of the same mesh's vertex arrays (positions, normals,
/// colours, UVs) and index array.
/// </summary>
/// <remarks>
/// Two pairs. <see cref="SliceThroughMiddle"/> keeps its hulls, so every slice takes fresh buffers, as
/// <see cref="CopyArrays"/> takes fresh arrays. <see cref="SliceRecycled"/> hands its hulls back at once, as destroyed
/// hull objects do in play, so it runs on recycled buffers; its floor, <see cref="CopyIntoReused"/>, copies the same
/// arrays into arrays made once. Each pair is a category with its own baseline, so the Ratio column compares like with like.
/// <see cref="HullArraysOnly"/> sits beside the fresh pair: the hulls' own arrays made and filled by plain copies, the part
/// of a fresh slice that no slicing work can take away.
/// </remarks>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SlicingBenchmarks
{
    private Mesh sphere = null!;
    private static readonly Vector3 Normal = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));

    /// <summary>Triangle count of the sphere (about): the scaling curve from a small item to a mesh far past any in the game.</summary>
    [Params(1_000, 10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A UV sphere has 2·segments·(rings − 1) triangles; segments = 2·rings.
        int rings = (int)MathF.Round(MathF.Sqrt(Triangles / 4f)) + 1;
        Mesh plain = MeshShapes.Sphere(0.5f, 2 * rings, rings);
        // With vertex colours, as the game's meshes have.
        sphere = new MeshBuilder().Add(plain, new Color(0.9f, 0.5f, 0.2f)).ToMesh("sphere");
        // Warm the slicer's reusable buffers, and fill the pool with one slice's worth.
        HandBack(MeshSlicer.Slice(sphere, Vector3.Zero, Normal)!);
        reusedV = new Vector3[sphere.VertexCount];
        reusedN = new Vector3[sphere.VertexCount];
        reusedC = new Color[sphere.VertexCount];
        reusedUv = new Vector2[sphere.VertexCount];
        reusedT = new int[sphere.GetTriangles(0).Length];
        long reused = MeshBufferPool.Shared.Reused;
        SlicedHull check = MeshSlicer.Slice(sphere, Vector3.Zero, Normal)!;
        // The plane runs through the middle: each half keeps about half of the sphere's triangles, and has a cap.
        int upper = check.UpperHull.GetTriangleData(0).Length / 3, lower = check.LowerHull.GetTriangleData(0).Length / 3;
        int least = sphere.TriangleCount * 2 / 5;
        if (upper < least || lower < least || check.UpperHull.GetTriangleData(1).Length == 0 || check.LowerHull.GetTriangleData(1).Length == 0)
            throw new InvalidOperationException($"The slice did not halve the sphere: {upper} and {lower} of {sphere.TriangleCount} triangles.");
        hullVertices = [check.UpperHull.VertexCount, check.LowerHull.VertexCount];
        hullIndices = [check.UpperHull.GetTriangleData(0).Length, check.LowerHull.GetTriangleData(0).Length];
        capIndices = [check.UpperHull.GetTriangleData(1).Length, check.LowerHull.GetTriangleData(1).Length];
        HandBack(check);
        if (MeshBufferPool.Shared.Reused < reused + 8) throw new InvalidOperationException("The recycled slice did not take its buffers from the pool.");
    }

    // The sizes of one slice's hulls, for the output floor.
    private int[] hullVertices = [], hullIndices = [], capIndices = [];

    private Vector3[] reusedV = [], reusedN = [];
    private Color[] reusedC = [];
    private Vector2[] reusedUv = [];
    private int[] reusedT = [];

    /// <summary>Lets go of both hulls as a destroyed hull object does: their buffers go back to the pool.</summary>
    private static void HandBack(SlicedHull hull)
    {
        foreach (Mesh m in new[] { hull.UpperHull, hull.LowerHull })
        {
            m.RecycleWhenUnused = true;
            m.Retain();
            m.Release();
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Fresh")]
    public int CopyArrays()
    {
        Vector3[] v = sphere.Vertices, n = sphere.Normals;
        Color[] c = sphere.Colors;
        Vector2[] uv = sphere.Uvs;
        int[] t = sphere.GetTriangles(0);
        var v2 = new Vector3[v.Length];
        var n2 = new Vector3[n.Length];
        var c2 = new Color[c.Length];
        var uv2 = new Vector2[uv.Length];
        var t2 = new int[t.Length];
        Array.Copy(v, v2, v.Length);
        Array.Copy(n, n2, n.Length);
        Array.Copy(c, c2, c.Length);
        Array.Copy(uv, uv2, uv.Length);
        Array.Copy(t, t2, t.Length);
        return v2.Length + n2.Length + c2.Length + uv2.Length + t2.Length;
    }

    /// <summary>
    /// The least a fresh slice's output can cost: both hulls' arrays at their sizes, made as the slicer makes fresh ones
    /// (uninitialised) and each filled by one copy from the sphere's arrays. Above the copy floor wherever the hulls hold
    /// more than the sphere (the cut points are in both hulls, the caps have vertices of their own).
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("Fresh")]
    public int HullArraysOnly()
    {
        Vector3[] v = sphere.Vertices, n = sphere.Normals;
        Color[] c = sphere.Colors;
        Vector2[] uv = sphere.Uvs;
        int[] t = sphere.GetTriangles(0);
        int total = 0;
        for (int h = 0; h < 2; h++)
        {
            int count = hullVertices[h], copied = Math.Min(count, v.Length);
            var v2 = GC.AllocateUninitializedArray<Vector3>(count);
            var n2 = GC.AllocateUninitializedArray<Vector3>(count);
            var c2 = GC.AllocateUninitializedArray<Color>(count);
            var uv2 = GC.AllocateUninitializedArray<Vector2>(count);
            var t2 = GC.AllocateUninitializedArray<int>(hullIndices[h]);
            var cap = GC.AllocateUninitializedArray<int>(capIndices[h]);
            Array.Copy(v, v2, copied);
            Array.Copy(n, n2, copied);
            Array.Copy(c, c2, copied);
            Array.Copy(uv, uv2, copied);
            Array.Copy(t, t2, Math.Min(t2.Length, t.Length));
            Array.Copy(t, cap, Math.Min(cap.Length, t.Length));
            total += v2.Length + n2.Length + c2.Length + uv2.Length + t2.Length + cap.Length;
        }
        return total;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Recycled")]
    public int CopyIntoReused()
    {
        Vector3[] v = sphere.Vertices, n = sphere.Normals;
        Color[] c = sphere.Colors;
        Vector2[] uv = sphere.Uvs;
        int[] t = sphere.GetTriangles(0);
        Array.Copy(v, reusedV, v.Length);
        Array.Copy(n, reusedN, n.Length);
        Array.Copy(c, reusedC, c.Length);
        Array.Copy(uv, reusedUv, uv.Length);
        Array.Copy(t, reusedT, t.Length);
        return reusedV.Length + reusedN.Length + reusedC.Length + reusedUv.Length + reusedT.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Recycled")]
    public int SliceRecycled()
    {
        SlicedHull hull = MeshSlicer.Slice(sphere, Vector3.Zero, Normal)!;
        int count = hull.UpperHull.VertexCount + hull.LowerHull.VertexCount;
        HandBack(hull);
        return count;
    }

    [Benchmark]
    [BenchmarkCategory("Fresh")]
    public int SliceThroughMiddle()
    {
        SlicedHull hull = MeshSlicer.Slice(sphere, Vector3.Zero, Normal)!;
        return hull.UpperHull.VertexCount + hull.LowerHull.VertexCount;
    }
}

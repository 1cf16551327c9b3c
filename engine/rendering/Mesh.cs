using System.Numerics;
using System.Runtime.Intrinsics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, colours and UVs per vertex, and one or more
/// sub-meshes of triangle indices, each drawn with the renderer's material of the same index.
/// </summary>
/// <remarks>
/// Triangles wind counter-clockwise when seen from outside (right-handed, y up).
/// Colours and UVs may be empty; then every vertex reads as white and (0, 0).
/// Changing the data through the setters or <see cref="MarkChanged"/> bumps <see cref="Version"/>,
/// which the drawing backend uses to re-upload the mesh only when it changed.
/// <para>Meshes the engine makes to be let go of again (the slicer's hulls) keep their data in recycled buffers, longer
/// than the data: see <see cref="IsRecycled"/>. The array properties and <see cref="GetTriangles"/> always give arrays of
/// exactly the data's length; the first such call copies the data out and the mesh keeps ordinary arrays from then on.
/// The read-only views (<see cref="VertexData"/>, <see cref="GetTriangleData"/> and the like) never copy.</para>
/// </remarks>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private readonly List<int[]> subMeshes = [[]];
    // While recycled: the arrays above are pool buffers holding this many vertices, and the sub-meshes these many indices.
    private int recycledVertexCount = -1;
    private readonly List<int> recycledIndexCounts = [];
    private int users;

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "mesh") => Name = name;

    /// <summary>A name for logs and the asset registry.</summary>
    public string Name { get; set; }

    /// <summary>Counts changes; the backend re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    /// <summary>Counts changes of the triangle lists (and of the sub-mesh count); the backend rebuilds when it differs.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Vertex positions in the mesh's local space.</summary>
    public Vector3[] Vertices { get { Detach(); return vertices; } set { Detach(); vertices = value ?? []; MarkChanged(); } }

    /// <summary>Vertex normals, one per vertex (or empty).</summary>
    public Vector3[] Normals { get { Detach(); return normals; } set { Detach(); normals = value ?? []; MarkChanged(); } }

    /// <summary>Vertex colours, one per vertex (or empty for white).</summary>
    public Color[] Colors { get { Detach(); return colors; } set { Detach(); colors = value ?? []; MarkChanged(); } }

    /// <summary>Texture coordinates, one per vertex (or empty).</summary>
    public Vector2[] Uvs { get { Detach(); return uvs; } set { Detach(); uvs = value ?? []; MarkChanged(); } }

    /// <summary>The vertex positions as a read-only view, without copying.</summary>
    public ReadOnlySpan<Vector3> VertexData => vertices.AsSpan(0, VertexCount);

    /// <summary>The normals as a read-only view, without copying (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector3> NormalData => IsRecycled ? normals.AsSpan(0, recycledVertexCount) : normals;

    /// <summary>The colours as a read-only view, without copying (empty when the mesh has none).</summary>
    public ReadOnlySpan<Color> ColorData => IsRecycled && colors.Length > 0 ? colors.AsSpan(0, recycledVertexCount) : colors;

    /// <summary>The texture coordinates as a read-only view, without copying (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector2> UvData => IsRecycled ? uvs.AsSpan(0, recycledVertexCount) : uvs;

    /// <summary>The number of vertices.</summary>
    public int VertexCount => recycledVertexCount >= 0 ? recycledVertexCount : vertices.Length;

    /// <summary>
    /// Whether the data lives in recycled buffers: the slicer's hulls do until something asks for their arrays. A hull
    /// handed to a scene object goes back to the pool once no mesh filter, mesh collider or skinned renderer holds it;
    /// the mesh is then left empty.
    /// </summary>
    public bool IsRecycled => recycledVertexCount >= 0;

    /// <summary>The number of sub-meshes; at least 1.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Detach();
            while (subMeshes.Count < value) subMeshes.Add([]);
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
            TopologyVersion++;
            MarkChanged();
        }
    }

    /// <summary>The number of triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < subMeshes.Count; i++) n += IndexCount(i) / 3;
            return n;
        }
    }

    /// <summary>The local bounding box, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The triangle indices of one sub-mesh (three per triangle). The array is the mesh's own.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sub-mesh does not exist.</exception>
    public int[] GetTriangles(int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, subMeshes.Count);
        Detach();
        return subMeshes[subMesh];
    }

    /// <summary>The triangle indices of one sub-mesh as a read-only view, without copying.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sub-mesh does not exist.</exception>
    public ReadOnlySpan<int> GetTriangleData(int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, subMeshes.Count);
        return subMeshes[subMesh].AsSpan(0, IndexCount(subMesh));
    }

    private int IndexCount(int subMesh) => IsRecycled ? recycledIndexCounts[subMesh] : subMeshes[subMesh].Length;

    // The engine's own readers (the slicer) work on the buffers themselves: only as many items as the views hold are data.
    internal Vector3[] VertexBuffer => vertices;

    internal Vector3[] NormalBuffer => normals;

    internal Color[] ColorBuffer => colors;

    internal Vector2[] UvBuffer => uvs;

    internal int[] TriangleBuffer(int subMesh) => subMeshes[subMesh];

    /// <summary>A mesh on recycled buffers of <paramref name="vertexCount"/> vertices; it owns the buffers from now on.</summary>
    /// <remarks><paramref name="colors"/> may be empty (no colours); the other buffers hold at least the counts given.</remarks>
    internal static Mesh FromRecycled(string name, Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs,
        int vertexCount, ReadOnlySpan<int[]> triangles, ReadOnlySpan<int> indexCounts)
    {
        var mesh = new Mesh(name)
        {
            vertices = positions,
            normals = normals,
            colors = colors,
            uvs = uvs,
            recycledVertexCount = vertexCount,
        };
        mesh.subMeshes.Clear();
        for (int s = 0; s < triangles.Length; s++)
        {
            mesh.subMeshes.Add(triangles[s]);
            mesh.recycledIndexCounts.Add(indexCounts[s]);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Gives the data exact arrays of its own and the recycled buffers back to the pool.</summary>
    private void Detach()
    {
        if (!IsRecycled) return;
        int n = recycledVertexCount;
        MeshBufferPool pool = MeshBufferPool.Shared;
        vertices = CopyOut(vertices, n, pool.Return);
        normals = CopyOut(normals, n, pool.Return);
        colors = colors.Length == 0 ? colors : CopyOut(colors, n, pool.Return);
        uvs = CopyOut(uvs, n, pool.Return);
        for (int s = 0; s < subMeshes.Count; s++) subMeshes[s] = CopyOut(subMeshes[s], recycledIndexCounts[s], pool.Return);
        recycledVertexCount = -1;
        recycledIndexCounts.Clear();
    }

    private static T[] CopyOut<T>(T[] buffer, int count, Action<T[]> giveBack)
    {
        T[] exact = GC.AllocateUninitializedArray<T>(count);
        Array.Copy(buffer, exact, count);
        giveBack(buffer);
        return exact;
    }

    /// <summary>Set on a mesh whose buffers go back to the pool once nothing holds it (see <see cref="IsRecycled"/>).</summary>
    internal bool RecycleWhenUnused { get; set; }

    /// <summary>A mesh filter, mesh collider or skinned renderer took the mesh.</summary>
    internal void Retain() => users++;

    /// <summary>A holder let go of the mesh: the last one of a mesh marked <see cref="RecycleWhenUnused"/> recycles it.</summary>
    internal void Release()
    {
        if (users > 0) users--;
        if (users == 0 && RecycleWhenUnused) Recycle();
    }

    /// <summary>Hands the recycled buffers back to the pool and leaves the mesh empty (same sub-mesh count, no triangles).</summary>
    /// <remarks>A mesh whose arrays were asked for has ordinary arrays that anyone may hold: it is left as it is.</remarks>
    private void Recycle()
    {
        if (!IsRecycled) return;
        MeshBufferPool pool = MeshBufferPool.Shared;
        pool.Return(vertices);
        pool.Return(normals);
        pool.Return(colors);
        pool.Return(uvs);
        for (int s = 0; s < subMeshes.Count; s++)
        {
            pool.Return(subMeshes[s]);
            subMeshes[s] = [];
        }
        vertices = [];
        normals = [];
        colors = [];
        uvs = [];
        recycledVertexCount = -1;
        recycledIndexCounts.Clear();
        Bounds = default;
        TopologyVersion++;
        MarkChanged();
    }

    /// <summary>Replaces the triangle indices of one sub-mesh, adding sub-meshes as needed.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of 3, or an index is out of range.</exception>
    public void SetTriangles(int[] triangles, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0) throw new ArgumentException("The index count must be a multiple of 3.", nameof(triangles));
        int count = VertexCount;
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)count)
                throw new ArgumentException($"Index {triangles[i]} at {i} is outside the {count} vertices.", nameof(triangles));
        }
        Detach();
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = triangles;
        TopologyVersion++;
        MarkChanged();
    }

    /// <summary>Records that vertex data was changed in place, so the backend re-uploads it.</summary>
    public void MarkChanged()
    {
        Version++;
        if (watchedWidely) Interlocked.Increment(ref widelyWatchedEdits);
        else watcher?.PoseChanged();
    }

    // The scene whose physics built a collider from this mesh and must hear of its edits; a mesh built in more than one
    // scene counts its edits process-wide instead.
    private Scene? watcher;
    private bool watchedWidely;
    private static long widelyWatchedEdits;

    /// <summary>Counts the edits of meshes that colliders in more than one scene were built from.</summary>
    internal static long WidelyWatchedEdits => Interlocked.Read(ref widelyWatchedEdits);

    /// <summary>Notes that a collider in <paramref name="scene"/> was built from this mesh, so its edits bump the scene's pose version.</summary>
    internal void WatchFrom(Scene scene)
    {
        if (watcher is null) watcher = scene;
        else if (watcher != scene) watchedWidely = true;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public unsafe void RecalculateBounds()
    {
        // The array and the count: over a span this loop took some 600 k more instructions per 10k-triangle slice.
        Vector3[] v = vertices;
        int count = VertexCount;
        if (count == 0) { Bounds = default; return; }
        // Several running boxes, so that each min and max does not wait on the one before; min and max give the same box
        // in any order.
        Vector3 min0 = v[0], max0 = v[0], min1 = min0, max1 = max0, min2 = min0, max2 = max0, min3 = min0, max3 = max0;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && count >= 16)
        {
            // Eight vertices are three vectors of floats; lane by lane, each vector's lanes keep to the same coordinates.
            fixed (Vector3* p = v)
            {
                float* f = (float*)p;
                Vector256<float> lo0 = Vector256.Load(f), lo1 = Vector256.Load(f + 8), lo2 = Vector256.Load(f + 16);
                Vector256<float> hi0 = lo0, hi1 = lo1, hi2 = lo2;
                int blocks = count / 8;
                for (int b = 1; b < blocks; b++)
                {
                    float* q = f + 24 * b;
                    Vector256<float> a = Vector256.Load(q), c = Vector256.Load(q + 8), d = Vector256.Load(q + 16);
                    lo0 = Vector256.Min(lo0, a);
                    hi0 = Vector256.Max(hi0, a);
                    lo1 = Vector256.Min(lo1, c);
                    hi1 = Vector256.Max(hi1, c);
                    lo2 = Vector256.Min(lo2, d);
                    hi2 = Vector256.Max(hi2, d);
                }
                // The lanes, read back as eight corners each.
                Vector3* lows = stackalloc Vector3[8], highs = stackalloc Vector3[8];
                lo0.Store((float*)lows);
                lo1.Store((float*)lows + 8);
                lo2.Store((float*)lows + 16);
                hi0.Store((float*)highs);
                hi1.Store((float*)highs + 8);
                hi2.Store((float*)highs + 16);
                for (int k = 0; k < 8; k++)
                {
                    min0 = Vector3.Min(min0, lows[k]);
                    max0 = Vector3.Max(max0, highs[k]);
                }
                i = blocks * 8;
            }
        }
        for (; i + 3 < count; i += 4)
        {
            Vector3 a = v[i], b = v[i + 1], c = v[i + 2], d = v[i + 3];
            min0 = Vector3.Min(min0, a);
            max0 = Vector3.Max(max0, a);
            min1 = Vector3.Min(min1, b);
            max1 = Vector3.Max(max1, b);
            min2 = Vector3.Min(min2, c);
            max2 = Vector3.Max(max2, c);
            min3 = Vector3.Min(min3, d);
            max3 = Vector3.Max(max3, d);
        }
        for (; i < count; i++)
        {
            min0 = Vector3.Min(min0, v[i]);
            max0 = Vector3.Max(max0, v[i]);
        }
        Bounds = Bounds.FromMinMax(Vector3.Min(Vector3.Min(min0, min1), Vector3.Min(min2, min3)),
            Vector3.Max(Vector3.Max(max0, max1), Vector3.Max(max2, max3)));
    }

    /// <summary>Recomputes smooth normals as area-weighted sums of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        Detach();
        var n = new Vector3[vertices.Length];
        for (int s = 0; s < subMeshes.Count; s++)
        {
            int[] t = subMeshes[s];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = vertices[t[i]], b = vertices[t[i + 1]], c = vertices[t[i + 2]];
                Vector3 f = Vector3.Cross(b - a, c - a);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>A deep copy: fresh arrays of exactly the data's length, same name (the copy is never recycled).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = VertexData.ToArray(),
            normals = NormalData.ToArray(),
            colors = ColorData.ToArray(),
            uvs = UvData.ToArray(),
            Bounds = Bounds,
        };
        m.subMeshes.Clear();
        for (int i = 0; i < subMeshes.Count; i++) m.subMeshes.Add(GetTriangleData(i).ToArray());
        return m;
    }
}

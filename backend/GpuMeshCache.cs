using System.Buffers;
using System.Numerics;
using Raylib_cs;
using EngineColor = Sawdust.Engine.Rendering.Color;
using Mesh = Sawdust.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Sawdust.Backend;

/// <summary>
/// Uploads engine meshes to the GPU once and keeps them in step: a new <see cref="Mesh.Version"/> with the same vertex
/// count and triangle arrays rewrites the vertex buffers in place (a jelly wobble each tick); any other change rebuilds.
/// Meshes nobody drew for a while (their objects were destroyed) are freed.
/// </summary>
/// <remarks>
/// Uploading allocates nothing managed once the cache has warmed up: a mesh that 16-bit indices reach is uploaded in
/// its own vertex order and needs no vertex map, the working lists of larger ones are the cache's own and their maps
/// are rented from the shared array pool, and the records of freed meshes are kept for the next new one. A cut makes
/// two new meshes and frees one, so otherwise every cut would leave garbage in the frame it is drawn.
/// Every native array is allocated by raylib itself (<c>Raylib.New</c>), so <c>UnloadMesh</c> frees only what raylib owns.
/// Triangles are compared by <see cref="Mesh.TopologyVersion"/>: change them through <see cref="Mesh.SetTriangles"/>. The
/// mesh is read through its read-only views, so a recycled mesh is never copied out.
/// </remarks>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>The most vertices a chunk may hold: 16-bit indices.</summary>
    public const int MaxChunkVertices = ushort.MaxValue;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> all = new(256);
    // Records for meshes to come, made up front for a busy level (objects keep arriving, and each cut adds two meshes),
    // and refilled by the ones freed.
    private const int SpareRecords = 192;
    private readonly Stack<GpuMesh> spare = new(SpareRecords);
    private readonly List<int> chunkVertices = new(1024);
    private readonly List<ushort> chunkIndices = new(3072);
    private int[] localIndex = [];
    private Vector3[] smoothNormals = [];

    public GpuMeshCache()
    {
        for (int i = 0; i < SpareRecords; i++) spare.Push(new GpuMesh());
    }

    public int Count => all.Count;

    /// <summary>Uploads done (first uploads and rebuilds) and in-place updates done, for the frame figures.</summary>
    public long Uploads { get; private set; }

    public long Updates { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded or refreshed as needed.</summary>
    public GpuMesh Get(Mesh mesh, long frame)
    {
        if (!meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            if (!spare.TryPop(out gpu)) gpu = new GpuMesh();
            gpu.Source = mesh;
            gpu.Version = int.MinValue;
            meshes.Add(mesh, gpu);
            all.Add(gpu);
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version) Refresh(gpu);
        return gpu;
    }

    /// <summary>Frees meshes not asked for since <paramref name="idleFrames"/> frames before <paramref name="frame"/>.</summary>
    public void Sweep(long frame, int idleFrames)
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            GpuMesh g = all[i];
            if (frame - g.LastUsedFrame <= idleFrames) continue;
            Unload(g);
            meshes.Remove(g.Source);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
            spare.Push(g);
        }
    }

    private void Refresh(GpuMesh gpu)
    {
        Mesh m = gpu.Source;
        if (gpu.Chunks.Count > 0 && SameShape(gpu, m))
        {
            UpdateInPlace(gpu, m);
            Updates++;
        }
        else
        {
            Unload(gpu);
            Build(gpu, m);
            Uploads++;
        }
        gpu.Version = m.Version;
    }

    private static bool SameShape(GpuMesh gpu, Mesh m)
    {
        if (gpu.VertexCount != m.VertexCount || gpu.TopologyVersion != m.TopologyVersion) return false;
        if (gpu.HasColors != (m.ColorData.Length == m.VertexCount && m.VertexCount > 0)) return false;
        return gpu.HasNormals == (m.NormalData.Length == m.VertexCount && m.VertexCount > 0);
    }

    private void Build(GpuMesh gpu, Mesh m)
    {
        int vc = m.VertexCount;
        gpu.VertexCount = vc;
        gpu.HasColors = m.ColorData.Length == vc && vc > 0;
        gpu.HasNormals = m.NormalData.Length == vc && vc > 0;
        gpu.TopologyVersion = m.TopologyVersion;
        if (vc == 0) return;

        ReadOnlySpan<Vector3> normals = gpu.HasNormals ? m.NormalData : SmoothNormals(m);
        if (vc <= MaxChunkVertices)
        {
            for (int s = 0; s < m.SubMeshCount; s++) UploadWhole(gpu, m, s, normals);
            return;
        }

        // Too many vertices for 16-bit indices: each sub-mesh is split into chunks of the vertices its triangles use.
        if (localIndex.Length < vc) localIndex = new int[vc];
        Array.Fill(localIndex, -1, 0, vc);

        chunkVertices.Clear();
        chunkIndices.Clear();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            ReadOnlySpan<int> tris = m.GetTriangleData(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int needed = (localIndex[a] < 0 ? 1 : 0) + (localIndex[b] < 0 && b != a ? 1 : 0) + (localIndex[c] < 0 && c != a && c != b ? 1 : 0);
                if (chunkVertices.Count + needed > MaxChunkVertices)
                    Flush(gpu, m, s, normals);
                chunkIndices.Add(Local(a));
                chunkIndices.Add(Local(b));
                chunkIndices.Add(Local(c));
            }
            Flush(gpu, m, s, normals);
        }
    }

    /// <summary>
    /// One chunk for sub-mesh <paramref name="subMesh"/> holding all the mesh's vertices in their own order, so it needs
    /// no vertex map (each sub-mesh of a mesh with several has its own copy of the vertices; its triangles pick theirs).
    /// </summary>
    private static void UploadWhole(GpuMesh gpu, Mesh m, int subMesh, ReadOnlySpan<Vector3> normals)
    {
        ReadOnlySpan<int> tris = m.GetTriangleData(subMesh);
        int triangles = tris.Length / 3;
        if (triangles == 0) return;
        var native = new RlMesh(m.VertexCount, triangles);
        native.AllocVertices();
        native.AllocNormals();
        if (gpu.HasColors) native.AllocColors();
        native.AllocIndices();
        Span<ushort> idx = native.IndicesAs<ushort>();
        for (int i = 0; i < triangles * 3; i++) idx[i] = (ushort)tris[i];
        Fill(in native, m, normals, null, gpu.HasColors);
        Raylib.UploadMesh(ref native, false);
        gpu.Chunks.Add(new GpuChunk(subMesh, native, null));
    }

    private ushort Local(int source)
    {
        int l = localIndex[source];
        if (l < 0)
        {
            l = chunkVertices.Count;
            localIndex[source] = l;
            chunkVertices.Add(source);
        }
        return (ushort)l;
    }

    private void Flush(GpuMesh gpu, Mesh m, int subMesh, ReadOnlySpan<Vector3> normals)
    {
        if (chunkIndices.Count > 0)
        {
            int count = chunkVertices.Count;
            int[] map = ArrayPool<int>.Shared.Rent(count);
            chunkVertices.CopyTo(map);
            var native = new RlMesh(count, chunkIndices.Count / 3);
            native.AllocVertices();
            native.AllocNormals();
            if (gpu.HasColors) native.AllocColors();
            native.AllocIndices();
            Span<ushort> idx = native.IndicesAs<ushort>();
            for (int i = 0; i < chunkIndices.Count; i++) idx[i] = chunkIndices[i];
            Fill(in native, m, normals, map, gpu.HasColors);
            Raylib.UploadMesh(ref native, false);
            gpu.Chunks.Add(new GpuChunk(subMesh, native, map));
        }
        for (int i = 0; i < chunkVertices.Count; i++) localIndex[chunkVertices[i]] = -1;
        chunkVertices.Clear();
        chunkIndices.Clear();
    }

    // map null: chunk vertex i is source vertex i.
    private static void Fill(in RlMesh native, Mesh m, ReadOnlySpan<Vector3> normals, int[]? map, bool hasColors)
    {
        ReadOnlySpan<Vector3> src = m.VertexData;
        Span<Vector3> pos = native.VerticesAs<Vector3>();
        Span<Vector3> nor = native.NormalsAs<Vector3>();
        ReadOnlySpan<EngineColor> colors = hasColors ? m.ColorData : default;
        Span<RlColor> col = hasColors ? native.ColorsAs<RlColor>() : default;
        int count = native.VertexCount;
        if (map is null)
        {
            src[..count].CopyTo(pos);
            normals[..count].CopyTo(nor);
            for (int i = 0; i < col.Length && i < count; i++) col[i] = RaylibConvert.ToRaylib(colors[i]);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            pos[i] = src[map[i]];
            nor[i] = normals[map[i]];
        }
        for (int i = 0; i < col.Length && i < count; i++) col[i] = RaylibConvert.ToRaylib(colors[map[i]]);
    }

    private void UpdateInPlace(GpuMesh gpu, Mesh m)
    {
        ReadOnlySpan<Vector3> normals = gpu.HasNormals ? m.NormalData : SmoothNormals(m);
        for (int c = 0; c < gpu.Chunks.Count; c++)
        {
            GpuChunk chunk = gpu.Chunks[c];
            Fill(chunk.Native, m, normals, chunk.VertexMap, gpu.HasColors);
            RlMesh n = chunk.Native;
            int count = n.VertexCount;
            Raylib.UpdateMeshBuffer(n, RlMesh.VboIdIndexVertices, n.Vertices, count * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(n, RlMesh.VboIdIndexNormals, n.Normals, count * sizeof(Vector3), 0);
            if (gpu.HasColors) Raylib.UpdateMeshBuffer(n, RlMesh.VboIdIndexColors, n.Colors, count * 4, 0);
        }
    }

    /// <summary>
    /// Normals for a mesh that has none, so lighting still works (an upload-time cost only), in the cache's own buffer:
    /// valid until the next call.
    /// </summary>
    private Vector3[] SmoothNormals(Mesh m)
    {
        ReadOnlySpan<Vector3> v = m.VertexData;
        if (smoothNormals.Length < v.Length) smoothNormals = new Vector3[Math.Max(v.Length, smoothNormals.Length * 2)];
        Vector3[] n = smoothNormals;
        Array.Clear(n, 0, v.Length);
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            ReadOnlySpan<int> t = m.GetTriangleData(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        }
        for (int i = 0; i < v.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void Unload(GpuMesh gpu)
    {
        for (int i = 0; i < gpu.Chunks.Count; i++)
        {
            Raylib.UnloadMesh(gpu.Chunks[i].Native);
            if (gpu.Chunks[i].VertexMap is int[] map) ArrayPool<int>.Shared.Return(map);
        }
        gpu.Chunks.Clear();
    }

    public void Dispose()
    {
        for (int i = 0; i < all.Count; i++) Unload(all[i]);
        all.Clear();
        meshes.Clear();
    }
}

using Sawdust.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Sawdust.Backend;

/// <summary>
/// The GPU copy of one engine <see cref="Mesh"/>: one raylib mesh per sub-mesh, or several when a sub-mesh has more
/// vertices than 16-bit indices reach. Each chunk keeps the map from its vertices to the source's, so a change of
/// vertex data is written in place (<c>UpdateMeshBuffer</c>) without rebuilding.
/// </summary>
internal sealed class GpuMesh
{
    /// <summary>The engine mesh this is the copy of; set when the record is taken for a mesh (records are reused).</summary>
    public Mesh Source { get; set; } = null!;

    /// <summary>The source's <see cref="Mesh.Version"/> last uploaded.</summary>
    public int Version = int.MinValue;

    /// <summary>The shape of what was uploaded; a change of any of these needs a rebuild.</summary>
    public int VertexCount;
    public int TopologyVersion = int.MinValue;
    public bool HasColors;
    public bool HasNormals;

    public readonly List<GpuChunk> Chunks = new(4);

    /// <summary>The renderer's frame number when the mesh was last asked for.</summary>
    public long LastUsedFrame;
}

/// <summary>One raylib mesh drawn with the material of <see cref="SubMesh"/>.</summary>
internal readonly struct GpuChunk
{
    public GpuChunk(int subMesh, RlMesh native, int[]? vertexMap)
    {
        SubMesh = subMesh;
        Native = native;
        VertexMap = vertexMap;
    }

    public int SubMesh { get; }

    /// <summary>The raylib mesh: a copy of its handles, which point at raylib's own memory and GPU buffers.</summary>
    public RlMesh Native { get; }

    /// <summary>
    /// Chunk vertex i is source vertex VertexMap[i], for i below <c>Native.VertexCount</c>; the array is rented from
    /// the shared pool and may be longer. Null when chunk vertex i is source vertex i.
    /// </summary>
    public int[]? VertexMap { get; }
}

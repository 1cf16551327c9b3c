using System.Numerics;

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
/// </remarks>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private readonly List<int[]> subMeshes = [[]];

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "mesh") => Name = name;

    /// <summary>A name for logs and the asset registry.</summary>
    public string Name { get; set; }

    /// <summary>Counts changes; the backend re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions in the mesh's local space.</summary>
    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; MarkChanged(); } }

    /// <summary>Vertex normals, one per vertex (or empty).</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? []; MarkChanged(); } }

    /// <summary>Vertex colours, one per vertex (or empty for white).</summary>
    public Color[] Colors { get => colors; set { colors = value ?? []; MarkChanged(); } }

    /// <summary>Texture coordinates, one per vertex (or empty).</summary>
    public Vector2[] Uvs { get => uvs; set { uvs = value ?? []; MarkChanged(); } }

    /// <summary>The number of vertices.</summary>
    public int VertexCount => vertices.Length;

    /// <summary>The number of sub-meshes; at least 1.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            while (subMeshes.Count < value) subMeshes.Add([]);
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
            MarkChanged();
        }
    }

    /// <summary>The number of triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < subMeshes.Count; i++) n += subMeshes[i].Length / 3;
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
        return subMeshes[subMesh];
    }

    /// <summary>Replaces the triangle indices of one sub-mesh, adding sub-meshes as needed.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of 3, or an index is out of range.</exception>
    public void SetTriangles(int[] triangles, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0) throw new ArgumentException("The index count must be a multiple of 3.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {triangles[i]} at {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        }
        SetTrianglesTrusted(triangles, subMesh);
    }

    /// <summary><see cref="SetTriangles"/> for indices the engine made itself and knows to be in range (the slicer's).</summary>
    internal void SetTrianglesTrusted(int[] triangles, int subMesh)
    {
        System.Diagnostics.Debug.Assert(triangles.Length % 3 == 0);
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    /// <summary>Records that vertex data was changed in place, so the backend re-uploads it.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Recomputes smooth normals as area-weighted sums of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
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

    /// <summary>A deep copy: fresh arrays, same name.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            uvs = (Vector2[])uvs.Clone(),
            Bounds = Bounds,
        };
        m.subMeshes.Clear();
        for (int i = 0; i < subMeshes.Count; i++) m.subMeshes.Add((int[])subMeshes[i].Clone());
        return m;
    }
}

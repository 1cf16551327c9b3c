using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Meshes;

/// <summary>
/// Collects vertices and triangles into one mesh: single vertices and triangles, or whole parts, each
/// moved by a transform and painted with a vertex colour.
/// </summary>
/// <remarks>
/// Everything goes into one sub-mesh, so a merged object draws with one material whose colour multiplies
/// the vertex colours. A part's normals go through the inverse transpose of its transform, and a mirroring
/// transform (negative determinant) flips the winding so faces keep pointing out.
/// </remarks>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];

    /// <summary>The number of vertices so far.</summary>
    public int VertexCount => positions.Count;

    /// <summary>The number of triangles so far.</summary>
    public int TriangleCount => triangles.Count / 3;

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle of three vertex indices, counter-clockwise seen from outside.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index is not a vertex of this builder.</exception>
    public void AddTriangle(int a, int b, int c)
    {
        int n = positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices.");
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>Adds every triangle of <paramref name="part"/> painted <paramref name="color"/>, untransformed.</summary>
    public MeshBuilder Add(Mesh part, Color color) => Add(part, color, Matrix4x4.Identity);

    /// <summary>Adds every triangle of <paramref name="part"/>, moved by <paramref name="transform"/> and painted <paramref name="color"/>.</summary>
    /// <remarks>The colour multiplies the part's own vertex colours (white when it has none).</remarks>
    /// <exception cref="ArgumentNullException"><paramref name="part"/> is null.</exception>
    public MeshBuilder Add(Mesh part, Color color, Matrix4x4 transform) => Add(part, transform, (_, _) => color);

    /// <summary>
    /// Adds every triangle of <paramref name="part"/>, moved by <paramref name="transform"/>, with each vertex coloured
    /// by <paramref name="paint"/> from its position and normal in the part's own space (for stripes and spots).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="part"/> or <paramref name="paint"/> is null.</exception>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Func<Vector3, Vector3, Color> paint)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(paint);
        Vector3[] p = part.Vertices, nrm = part.Normals;
        Vector2[] uv = part.Uvs;
        Color[] col = part.Colors;
        Matrix4x4 normalMatrix = PortableMath.Invert(transform, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : transform;
        int offset = positions.Count;
        for (int i = 0; i < p.Length; i++)
        {
            Vector3 localNormal = i < nrm.Length ? nrm[i] : Vector3.UnitY;
            Vector3 n = PortableMath.TransformNormal(localNormal, normalMatrix);
            float len = n.Length();
            positions.Add(PortableMath.Transform(p[i], transform));
            normals.Add(len > 1e-12f ? n / len : localNormal);
            uvs.Add(i < uv.Length ? uv[i] : default);
            Color c = paint(p[i], localNormal);
            colors.Add(i < col.Length ? col[i] * c : c);
        }
        bool flip = transform.GetDeterminant() < 0;
        for (int s = 0; s < part.SubMeshCount; s++)
        {
            int[] t = part.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                triangles.Add(offset + t[i]);
                triangles.Add(offset + (flip ? t[i + 2] : t[i + 1]));
                triangles.Add(offset + (flip ? t[i + 1] : t[i + 2]));
            }
        }
        return this;
    }

    /// <summary>A new mesh of everything added so far (one sub-mesh), with its bounds computed.</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. colors],
        };
        mesh.SetTriangles([.. triangles]);
        mesh.RecalculateBounds();
        return mesh;
    }
}

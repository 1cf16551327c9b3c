using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Meshes;

/// <summary>
/// Stitches a sequence of circular rings into a surface: the shared core of lathes, spheres, capsules,
/// cylinders, cones, tori and tubes.
/// </summary>
/// <remarks>
/// A ring has a centre, a frame (side axis <c>N</c>, its partner <c>B = N × T</c>, and the running direction
/// <c>T</c>), a radius, and a normal given as a radial part and a part along <c>T</c>. A ring of radius zero is
/// an apex: its triangles fan to the point. Two rings at the same place (a sharp corner, two normals) are not
/// stitched. The last vertex of every ring repeats the first with the same computed position, so seams are
/// geometrically closed.
/// </remarks>
internal sealed class RingMesher
{
    private readonly List<Ring> rings = [];

    private readonly record struct Ring(Vector3 Center, Vector3 N, Vector3 B, Vector3 T, float Radius, float Nr, float Nt, float V);

    public int Count => rings.Count;

    public void Add(Vector3 center, Vector3 n, Vector3 b, Vector3 t, float radius, float normalRadial, float normalAlong, float v) =>
        rings.Add(new Ring(center, n, b, t, radius, normalRadial, normalAlong, v));

    /// <summary>Builds the mesh; <paramref name="closed"/> joins the last ring back to the first.</summary>
    public Mesh Build(int segments, bool closed, string name)
    {
        if (closed && rings.Count > 0)
        {
            Ring first = rings[0];
            rings.Add(first with { V = 1f });
        }
        var cos = new float[segments];
        var sin = new float[segments];
        for (int j = 0; j < segments; j++)
        {
            float a = MathF.Tau * j / segments;
            cos[j] = MathF.Cos(a);
            sin[j] = MathF.Sin(a);
        }
        int perRing = segments + 1;
        int vertexCount = rings.Count * perRing;
        var pos = new Vector3[vertexCount];
        var nrm = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        for (int i = 0; i < rings.Count; i++)
        {
            Ring r = rings[i];
            bool apex = r.Radius <= 1e-7f;
            for (int j = 0; j <= segments; j++)
            {
                int jj = j == segments ? 0 : j;
                float c = cos[jj], s = sin[jj];
                if (apex)
                {
                    // Fan tips take the normal of the middle of their segment.
                    float a = MathF.Tau * (j + 0.5f) / segments;
                    c = MathF.Cos(a);
                    s = MathF.Sin(a);
                }
                Vector3 radial = r.N * c + r.B * s;
                int k = i * perRing + j;
                pos[k] = apex ? r.Center : r.Center + radial * r.Radius;
                Vector3 n = radial * r.Nr + r.T * r.Nt;
                float len = n.Length();
                nrm[k] = len > 1e-12f ? n / len : r.T;
                uv[k] = new Vector2((float)j / segments, r.V);
            }
        }

        var tris = new List<int>(rings.Count * segments * 6);
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            Ring r0 = rings[i], r1 = rings[i + 1];
            bool apex0 = r0.Radius <= 1e-7f, apex1 = r1.Radius <= 1e-7f;
            if (apex0 && apex1) continue;
            if (r0.Center == r1.Center && r0.Radius == r1.Radius && r0.N == r1.N) continue; // sharp corner: same place
            for (int j = 0; j < segments; j++)
            {
                int a = i * perRing + j, b = a + 1, d = a + perRing, c = d + 1;
                if (!apex0) { tris.Add(a); tris.Add(c); tris.Add(b); }
                if (!apex1) { tris.Add(a); tris.Add(d); tris.Add(c); }
            }
        }
        var mesh = new Mesh(name) { Vertices = pos, Normals = nrm, Uvs = uv };
        mesh.SetTriangles([.. tris]);
        mesh.RecalculateBounds();
        return mesh;
    }
}

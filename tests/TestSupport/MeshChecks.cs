using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.TestSupport;

/// <summary>Geometry checks on meshes for tests: welding by position, closedness, volume, areas.</summary>
public static class MeshChecks
{
    /// <summary>
    /// One id per vertex; vertices closer than <paramref name="tolerance"/> share an id. By default the
    /// tolerance is a millionth of the mesh's size (at least a micrometre), a few float steps of its coordinates.
    /// </summary>
    public static int[] WeldIds(Mesh mesh, float tolerance = 0)
    {
        Vector3[] v = mesh.Vertices;
        if (tolerance <= 0)
        {
            mesh.RecalculateBounds();
            tolerance = 1e-6f * MathF.Max(1f, mesh.Bounds.Size.Length());
        }
        var ids = new int[v.Length];
        var cells = new Dictionary<(int, int, int), List<int>>();
        var reps = new List<Vector3>();
        float inv = 1f / tolerance;
        for (int i = 0; i < v.Length; i++)
        {
            var c = ((int)MathF.Floor(v[i].X * inv), (int)MathF.Floor(v[i].Y * inv), (int)MathF.Floor(v[i].Z * inv));
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
            for (int dy = -1; dy <= 1 && found < 0; dy++)
            for (int dz = -1; dz <= 1 && found < 0; dz++)
            {
                if (!cells.TryGetValue((c.Item1 + dx, c.Item2 + dy, c.Item3 + dz), out var list)) continue;
                foreach (int r in list)
                {
                    if (Vector3.DistanceSquared(reps[r], v[i]) <= tolerance * tolerance) { found = r; break; }
                }
            }
            if (found < 0)
            {
                found = reps.Count;
                reps.Add(v[i]);
                if (!cells.TryGetValue(c, out var list)) cells[c] = list = [];
                list.Add(found);
            }
            ids[i] = found;
        }
        return ids;
    }

    /// <summary>All triangles over all sub-meshes, as index triples.</summary>
    public static IEnumerable<(int A, int B, int C)> Triangles(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3) yield return (t[i], t[i + 1], t[i + 2]);
        }
    }

    /// <summary>
    /// Edges (welded by position) that are not matched by an edge running the other way: empty for a closed,
    /// consistently wound surface. With <paramref name="exactlyTwo"/>, an edge used by more than two triangles counts too.
    /// </summary>
    public static List<string> EdgeFaults(Mesh mesh, bool exactlyTwo = true, float tolerance = 0)
    {
        int[] w = WeldIds(mesh, tolerance);
        var directed = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(mesh))
        {
            int wa = w[a], wb = w[b], wc = w[c];
            if (wa == wb || wb == wc || wc == wa) continue; // collapsed by the weld: a sliver below tolerance
            Count(directed, wa, wb);
            Count(directed, wb, wc);
            Count(directed, wc, wa);
        }
        var faults = new List<string>();
        foreach (var ((a, b), n) in directed)
        {
            directed.TryGetValue((b, a), out int back);
            if (back != n) faults.Add($"edge {a}->{b} used {n} times, {b}->{a} {back} times");
            else if (exactlyTwo && n != 1 && a < b) faults.Add($"edge {a}-{b} shared by {2 * n} triangles");
        }
        return faults;
    }

    private static void Count(Dictionary<(int, int), int> d, int a, int b) => d[(a, b)] = d.GetValueOrDefault((a, b)) + 1;

    /// <summary>The enclosed volume (divergence theorem; positive for outward winding).</summary>
    public static double Volume(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        double sum = 0;
        foreach (var (a, b, c) in Triangles(mesh)) sum += Vector3.Dot(v[a], Vector3.Cross(v[b], v[c]));
        return sum / 6.0;
    }

    /// <summary>The total area of one sub-mesh.</summary>
    public static double Area(Mesh mesh, int subMesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.GetTriangles(subMesh);
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3) sum += TriangleArea(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        return sum;
    }

    public static float TriangleArea(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

    /// <summary>The smallest height of any triangle (area divided by its longest edge), a measure of slivers.</summary>
    public static float SmallestTriangleHeight(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        float min = float.MaxValue;
        foreach (var (a, b, c) in Triangles(mesh))
        {
            float longest = MathF.Max(Vector3.Distance(v[a], v[b]), MathF.Max(Vector3.Distance(v[b], v[c]), Vector3.Distance(v[c], v[a])));
            float h = 2 * TriangleArea(v[a], v[b], v[c]) / MathF.Max(longest, 1e-30f);
            min = MathF.Min(min, h);
        }
        return min;
    }

    /// <summary>The number of pieces of one sub-mesh that share no vertex position.</summary>
    public static int ConnectedParts(Mesh mesh, int subMesh)
    {
        int[] w = WeldIds(mesh);
        var parent = new Dictionary<int, int>();
        int Find(int x)
        {
            while (parent.TryGetValue(x, out int p) && p != x) x = p;
            return x;
        }
        int[] t = mesh.GetTriangles(subMesh);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = w[t[i]], b = w[t[i + 1]], c = w[t[i + 2]];
            foreach (int x in new[] { a, b, c }) parent.TryAdd(x, x);
            parent[Find(b)] = Find(a);
            parent[Find(c)] = Find(a);
        }
        var roots = new HashSet<int>();
        foreach (int k in parent.Keys) roots.Add(Find(k));
        return roots.Count;
    }
}

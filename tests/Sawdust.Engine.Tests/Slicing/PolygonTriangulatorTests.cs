using System.Numerics;
using Sawdust.Engine.Slicing;

namespace Sawdust.Engine.Tests.Slicing;

/// <summary>
/// Every cap outline, convex (fanned at once) or not (cut into ears), comes out as a valid triangulation: triangles
/// wound counter-clockwise with area, covering the outline's area once, every outline edge used once and every inner
/// edge twice in opposite directions (so no T-junctions and no gaps).
/// </summary>
public class PolygonTriangulatorTests
{
    private static Vector2[] Circle(int n, float r = 0.5f, float turn = 0f)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = turn + i * MathF.Tau / n;
            p[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>Points put on every edge of <paramref name="ring"/> (straight runs, as cuts through a mesh's edges make).</summary>
    private static Vector2[] WithPointsOnEdges(Vector2[] ring, int extra)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < ring.Length; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % ring.Length];
            for (int k = 0; k <= extra; k++) p.Add(Vector2.Lerp(a, b, k / (float)(extra + 1)));
        }
        return [.. p];
    }

    public static TheoryData<string, Vector2[][]> Outlines => new()
    {
        { "convex, many points", [Circle(200)] },
        { "triangle", [Circle(3)] },
        { "square with points on its sides", [WithPointsOnEdges([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 3)] },
        // Starting at a corner in line with the two points after it: fanned from a point further on.
        { "square with a point on each side", [WithPointsOnEdges([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 1)] },
        { "convex with a point on each side, starting at a corner", [[.. WithPointsOnEdges(Circle(9, 1f, 0.3f), 1)[2..], .. WithPointsOnEdges(Circle(9, 1f, 0.3f), 1)[..2]]] },
        // Two points on every side: no point can start a fan without a flat triangle.
        { "convex with points on its sides", [WithPointsOnEdges(Circle(7, 1f, 0.3f), 2)] },
        // A corner pushed in by rounding (a millionth of the size): still convex enough to fan.
        { "convex with a rounding dent", [[.. Circle(40)[..10], Circle(40)[10] * (1f - 2e-7f), .. Circle(40)[11..]]] },
        { "L shape", [[new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)]] },
        { "comb", [[new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)]] },
        { "deep dent", [[.. Circle(30)[..15], new(0f, 0.4f), .. Circle(30)[16..]]] },
        { "ring with a hole", [Circle(48), [.. Circle(16, 0.2f).Reverse()]] },
        { "convex with two holes", [Circle(32), [.. Circle(8, 0.1f).Select(p => p + new Vector2(0.2f, 0f)).Reverse()], [.. Circle(8, 0.1f).Select(p => p - new Vector2(0.2f, 0f)).Reverse()]] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangulate_AnyOutline_CoversItOnceWithoutGapsOrTJunctions(string name, Vector2[][] rings)
    {
        var points = new List<Vector2>();
        var starts = new List<int>();
        foreach (Vector2[] ring in rings)
        {
            starts.Add(points.Count);
            points.AddRange(ring);
        }
        starts.Add(points.Count);
        var triangulator = new PolygonTriangulator();
        var output = new IntBuffer();

        triangulator.Triangulate([.. points], [.. starts], rings.Length, output);

        Vector2 At(int i) => i < points.Count ? points[i] : triangulator.Extra[i - points.Count];
        double area = 0;
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < output.Count; t += 3)
        {
            int a = output.Items[t], b = output.Items[t + 1], c = output.Items[t + 2];
            Vector2 pa = At(a), pb = At(b), pc = At(c);
            double cross = ((double)pb.X - pa.X) * ((double)pc.Y - pa.Y) - ((double)pb.Y - pa.Y) * ((double)pc.X - pa.X);
            Assert.True(cross > 0, $"{name}: triangle {t / 3} is flat or wound clockwise");
            area += cross / 2;
            foreach ((int u, int v) in new[] { (a, b), (b, c), (c, a) }) edges[(u, v)] = edges.GetValueOrDefault((u, v)) + 1;
        }

        double expected = 0;
        for (int r = 0; r < rings.Length; r++)
        {
            int s = starts[r], e = starts[r + 1];
            for (int i = s; i < e; i++)
            {
                int j = i + 1 < e ? i + 1 : s;
                expected += ((double)points[i].X * points[j].Y - (double)points[j].X * points[i].Y) / 2;
                // Each outline edge is used once, in the outline's direction, and never the other way.
                Assert.True(edges.GetValueOrDefault((i, j)) == 1, $"{name}: outline edge {i}-{j} used {edges.GetValueOrDefault((i, j))} times");
                Assert.False(edges.ContainsKey((j, i)), $"{name}: outline edge {i}-{j} used backwards");
                edges.Remove((i, j));
            }
        }
        Assert.Equal(expected, area, expected * 1e-5);
        // What is left are inner edges: each once each way.
        foreach (((int u, int v), int uses) in edges)
        {
            Assert.True(uses == 1 && edges.GetValueOrDefault((v, u)) == 1, $"{name}: inner edge {u}-{v} is used {uses} times one way and {edges.GetValueOrDefault((v, u))} the other");
        }
    }
}

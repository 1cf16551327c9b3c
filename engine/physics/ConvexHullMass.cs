using System.Numerics;

namespace Sawdust.Engine.Physics;

/// <summary>The mass properties of a solid of density 1: its volume, centre of mass and inertia about the origin.</summary>
/// <param name="Volume">The volume, in cubic metres (the mass at density 1).</param>
/// <param name="Centre">The centre of mass.</param>
/// <param name="Diagonal">The inertia tensor's diagonal about the origin (Ixx, Iyy, Izz).</param>
/// <param name="OffDiagonal">The inertia tensor's off-diagonal entries about the origin (Ixy, Ixz, Iyz).</param>
internal readonly record struct MassProperties(float Volume, Vector3 Centre, Vector3 Diagonal, Vector3 OffDiagonal);

/// <summary>
/// The convex hull of a point set and the exact mass properties of the solid it bounds, for the convex colliders: one
/// hull build (quickhull: each face keeps the points outside it, and the furthest of them is added next) and one pass of
/// tetrahedron integrals.
/// </summary>
/// <remarks>
/// Built for the few dozen to few hundred points a convex collider keeps; it works in per-thread buffers, so after
/// warm-up it allocates nothing. Points within a small tolerance of the hull (1e-5 of the set's extent) count as on
/// it and add no face; a face thinner than that has no reliable plane and is replaced by the first point whose
/// patch of seen faces reaches it. Taking the furthest point first keeps such faces rare. A set without volume (flat or collinear), or one so awkward in rounding that the hull does not
/// close, gives no result: the caller then falls back to another shape.
/// </remarks>
internal sealed class ConvexHullMass
{
    [ThreadStatic] private static ConvexHullMass? shared;

    private Vector3[] pts = [];
    private int[] faceA = new int[64], faceB = new int[64], faceC = new int[64];
    // Neighbour across edge (a, b), (b, c) and (c, a) of each face.
    private int[] adj = new int[192];
    private Vector3[] faceNormal = new Vector3[64];
    private float[] faceOffset = new float[64];
    private bool[] alive = new bool[64];
    private int[] seen = new int[64], tested = new int[64];
    private int faceCount, stamp;
    private int[] visible = new int[64];
    private int[] horizonFrom = [], horizonTo = [], horizonOut = [];
    private int[] startsAt = [], endsAt = [], vertexStamp = [];
    // The points outside each face, as linked lists through pointNext.
    private int[] faceHead = new int[64];
    private int[] pointNext = [];

    /// <summary>Computes the mass properties of the convex hull of <paramref name="points"/>.</summary>
    /// <returns>False when the points bound no volume or the hull could not be closed.</returns>
    public static bool TryCompute(ReadOnlySpan<Vector3> points, out MassProperties mass) =>
        (shared ??= new ConvexHullMass()).Compute(points, out mass);

    private bool Compute(ReadOnlySpan<Vector3> points, out MassProperties mass)
    {
        mass = default;
        int n = points.Length;
        if (n < 4) return false;
        if (pts.Length < n)
        {
            int size = Math.Max(n, pts.Length * 2);
            pts = new Vector3[size];
            horizonFrom = new int[size];
            horizonTo = new int[size];
            horizonOut = new int[size];
            startsAt = new int[size];
            endsAt = new int[size];
            vertexStamp = new int[size];
            pointNext = new int[size];
        }
        Vector3 min = points[0], max = points[0];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
            pts[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float extent = (max - min).Length();
        if (!(extent > 0f)) return false;
        float eps = extent * 1e-5f;
        faceCount = 0;
        if (!Tetrahedron(n, eps, out int t0, out int t1, out int t2, out int t3)) return false;
        for (int i = 0; i < n; i++)
        {
            if (i != t0 && i != t1 && i != t2 && i != t3) Assign(i, 0, faceCount, eps);
        }
        // Faces made on the way are appended, so one pass visits them too.
        for (int f = 0; f < faceCount; f++)
        {
            while (alive[f] && faceHead[f] >= 0)
            {
                if (!AddFurthest(f, eps)) return false;
            }
        }
        if (!Closed() || !Integrate(out mass)) return false;
        // A hull never holds more than the box around its points; more means the surface folded over itself.
        Vector3 box = max - min;
        return mass.Volume <= box.X * box.Y * box.Z * 1.001f;
    }

    /// <summary>A first tetrahedron of four points far apart, its faces wound outwards.</summary>
    private bool Tetrahedron(int n, float eps, out int i0, out int i1, out int i2, out int i3)
    {
        i1 = i2 = i3 = -1;
        i0 = 0;
        for (int i = 1; i < n; i++) if (pts[i].X < pts[i0].X) i0 = i;
        float best = 0f;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(pts[i], pts[i0]);
            if (d > best) { best = d; i1 = i; }
        }
        if (i1 < 0 || best <= eps * eps) return false;
        Vector3 axis = Vector3.Normalize(pts[i1] - pts[i0]);
        best = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 q = pts[i] - pts[i0];
            float d = (q - Vector3.Dot(q, axis) * axis).LengthSquared();
            if (d > best) { best = d; i2 = i; }
        }
        if (i2 < 0 || best <= eps * eps) return false;
        Vector3 normal = Vector3.Normalize(Vector3.Cross(pts[i1] - pts[i0], pts[i2] - pts[i0]));
        best = 0f;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(Vector3.Dot(pts[i] - pts[i0], normal));
            if (d > best) { best = d; i3 = i; }
        }
        if (i3 < 0 || best <= eps) return false;
        // With the fourth point behind (a, b, c), the faces (a, b, c), (a, d, b), (b, d, c), (c, d, a) face out.
        if (Vector3.Dot(pts[i3] - pts[i0], normal) > 0f) (i1, i2) = (i2, i1);
        int f0 = NewFace(i0, i1, i2, eps), f1 = NewFace(i0, i3, i1, eps), f2 = NewFace(i1, i3, i2, eps), f3 = NewFace(i2, i3, i0, eps);
        // Edges: f0 (a,b)~f1 (d,b)… found by matching, four faces only.
        Span<int> faces = [f0, f1, f2, f3];
        for (int x = 0; x < 4; x++)
        for (int e = 0; e < 3; e++)
        {
            Edge(faces[x], e, out int u, out int v);
            for (int y = 0; y < 4; y++)
            {
                if (y == x) continue;
                for (int g = 0; g < 3; g++)
                {
                    Edge(faces[y], g, out int u2, out int v2);
                    if (u2 == v && v2 == u) adj[faces[x] * 3 + e] = faces[y];
                }
            }
        }
        return true;
    }

    private void Edge(int f, int e, out int u, out int v)
    {
        int a = faceA[f], b = faceB[f], c = faceC[f];
        (u, v) = e == 0 ? (a, b) : e == 1 ? (b, c) : (c, a);
    }

    private int NewFace(int a, int b, int c, float eps)
    {
        if (faceCount == faceA.Length)
        {
            int size = faceCount * 2;
            Array.Resize(ref faceA, size);
            Array.Resize(ref faceB, size);
            Array.Resize(ref faceC, size);
            Array.Resize(ref adj, size * 3);
            Array.Resize(ref faceNormal, size);
            Array.Resize(ref faceOffset, size);
            Array.Resize(ref alive, size);
            Array.Resize(ref seen, size);
            Array.Resize(ref tested, size);
            Array.Resize(ref visible, size);
            Array.Resize(ref faceHead, size);
        }
        int f = faceCount++;
        faceA[f] = a;
        faceB[f] = b;
        faceC[f] = c;
        alive[f] = true;
        seen[f] = 0;
        tested[f] = 0;
        faceHead[f] = -1;
        Vector3 pa = pts[a], pb = pts[b], pc = pts[c];
        Vector3 nrm = Vector3.Cross(pb - pa, pc - pa);
        float len = nrm.Length();
        float longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(pa, pb), MathF.Max(Vector3.DistanceSquared(pb, pc), Vector3.DistanceSquared(pc, pa))));
        // A face thinner than the tolerance has no reliable plane: a zero normal marks it (see Seen).
        nrm = len > eps * longest ? nrm / len : Vector3.Zero;
        faceNormal[f] = nrm;
        faceOffset[f] = Vector3.Dot(nrm, pts[a]);
        return f;
    }

    /// <summary>Puts point <paramref name="p"/> on the outside list of the first face in [from, to) it lies outside of.</summary>
    private void Assign(int p, int from, int to, float eps)
    {
        Vector3 q = pts[p];
        for (int f = from; f < to; f++)
        {
            if (!alive[f] || faceNormal[f] == Vector3.Zero || Vector3.Dot(faceNormal[f], q) - faceOffset[f] <= eps) continue;
            pointNext[p] = faceHead[f];
            faceHead[f] = p;
            return;
        }
        // Inside (or within the tolerance of) the hull so far: never a corner.
    }

    /// <summary>Whether the point sees face <paramref name="f"/>; a face without a reliable plane is taken away with its neighbours.</summary>
    private bool Seen(int f, Vector3 q, float eps) =>
        faceNormal[f] == Vector3.Zero || Vector3.Dot(faceNormal[f], q) - faceOffset[f] > eps;

    /// <summary>
    /// Adds the point furthest outside face <paramref name="start"/>: the faces it sees are replaced by a cone from their
    /// horizon to it, and their outside points move to the cone's faces.
    /// </summary>
    private bool AddFurthest(int start, float eps)
    {
        int p = -1, before = -1, prevOfBest = -1;
        float far = float.MinValue;
        for (int k = faceHead[start]; k >= 0; before = k, k = pointNext[k])
        {
            float d = Vector3.Dot(faceNormal[start], pts[k]) - faceOffset[start];
            if (d > far) { far = d; p = k; prevOfBest = before; }
        }
        if (prevOfBest < 0) faceHead[start] = pointNext[p];
        else pointNext[prevOfBest] = pointNext[p];
        Vector3 q = pts[p];

        // The faces the point sees form one patch: grow it from the start face across neighbours.
        stamp++;
        seen[start] = stamp;
        visible[0] = start;
        int count = 1;
        for (int k = 0; k < count; k++)
        {
            int f = visible[k];
            for (int e = 0; e < 3; e++)
            {
                int g = adj[f * 3 + e];
                if (seen[g] == stamp || tested[g] == stamp) continue;
                if (Seen(g, q, eps))
                {
                    seen[g] = stamp;
                    visible[count++] = g;
                }
                else tested[g] = stamp;
            }
        }

        // The horizon: edges of seen faces whose neighbour is not seen.
        int h = 0;
        for (int i = 0; i < count; i++)
        {
            int f = visible[i];
            for (int e = 0; e < 3; e++)
            {
                int g = adj[f * 3 + e];
                if (seen[g] == stamp) continue;
                Edge(f, e, out int u, out int v);
                if (u == p || v == p || h == horizonFrom.Length) return false;
                horizonFrom[h] = u;
                horizonTo[h] = v;
                horizonOut[h] = g;
                h++;
            }
        }
        if (h < 3) return false;
        for (int i = 0; i < count; i++) alive[visible[i]] = false;

        // One cone face per horizon edge; a horizon that is not one simple loop cannot be closed.
        int firstNew = faceCount;
        for (int i = 0; i < h; i++)
        {
            int u = horizonFrom[i];
            if (vertexStamp[u] == stamp) return false;
            vertexStamp[u] = stamp;
            int f = NewFace(u, horizonTo[i], p, eps);
            startsAt[u] = f;
            int g = horizonOut[i];
            adj[f * 3] = g;
            for (int e = 0; e < 3; e++)
            {
                Edge(g, e, out int a, out int b);
                if (a == horizonTo[i] && b == u) adj[g * 3 + e] = f;
            }
        }
        for (int i = 0; i < h; i++)
        {
            int v = horizonTo[i];
            if (vertexStamp[v] != stamp) return false;
            endsAt[v] = startsAt[horizonFrom[i]];
        }
        for (int i = 0; i < h; i++)
        {
            int f = startsAt[horizonFrom[i]];
            adj[f * 3 + 1] = startsAt[horizonTo[i]]; // edge (v, p) borders the face starting at v
            adj[f * 3 + 2] = endsAt[horizonFrom[i]]; // edge (p, u) borders the face ending at u
        }
        // The points outside the faces taken away now belong to the cone's faces, or lie inside.
        for (int i = 0; i < count; i++)
        {
            int f = visible[i];
            for (int k = faceHead[f]; k >= 0;)
            {
                int next = pointNext[k];
                Assign(k, firstNew, faceCount, eps);
                k = next;
            }
            faceHead[f] = -1;
        }
        return true;
    }

    /// <summary>
    /// Whether the faces form a closed surface: every edge's neighbour is alive and borders back. A rounding mishap that
    /// tore the surface is caught here. (Where rounding leaves a face a point does not see inside the patch it sees,
    /// the cone closes over it: the surface stays closed and the pocket under it is thinner than the tolerance.)
    /// </summary>
    private bool Closed()
    {
        for (int f = 0; f < faceCount; f++)
        {
            if (!alive[f]) continue;
            for (int e = 0; e < 3; e++)
            {
                int g = adj[f * 3 + e];
                if (!alive[g] || (adj[g * 3] != f && adj[g * 3 + 1] != f && adj[g * 3 + 2] != f)) return false;
            }
        }
        return true;
    }

    /// <summary>Volume integrals over the tetrahedra from the origin to each face.</summary>
    private bool Integrate(out MassProperties mass)
    {
        mass = default;
        // Integrate about a point inside (the mean of the hull's corners keeps the sums well scaled), then move.
        Vector3 origin = Vector3.Zero;
        int corners = 0;
        for (int f = 0; f < faceCount; f++)
        {
            if (!alive[f]) continue;
            origin += pts[faceA[f]];
            corners++;
        }
        origin /= corners;
        double volume = 0, cx = 0, cy = 0, cz = 0;
        double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        for (int f = 0; f < faceCount; f++)
        {
            if (!alive[f]) continue;
            Vector3 a = pts[faceA[f]] - origin, b = pts[faceB[f]] - origin, c = pts[faceC[f]] - origin;
            double det = Vector3.Dot(a, Vector3.Cross(b, c));
            volume += det;
            Vector3 s = a + b + c;
            cx += det * s.X;
            cy += det * s.Y;
            cz += det * s.Z;
            // ∫ x_i x_j over the tetrahedron (0, a, b, c) = det/120 · (Σ_k a_i a_j (over a, b, c) + s_i s_j).
            xx += det * (a.X * a.X + b.X * b.X + c.X * c.X + s.X * s.X);
            yy += det * (a.Y * a.Y + b.Y * b.Y + c.Y * c.Y + s.Y * s.Y);
            zz += det * (a.Z * a.Z + b.Z * b.Z + c.Z * c.Z + s.Z * s.Z);
            xy += det * (a.X * a.Y + b.X * b.Y + c.X * c.Y + s.X * s.Y);
            xz += det * (a.X * a.Z + b.X * b.Z + c.X * c.Z + s.X * s.Z);
            yz += det * (a.Y * a.Z + b.Y * b.Z + c.Y * c.Z + s.Y * s.Z);
        }
        volume /= 6.0;
        if (!(volume > 0) || !double.IsFinite(volume)) return false;
        double k = 1.0 / (24.0 * volume);
        double mx = cx * k, my = cy * k, mz = cz * k;
        xx /= 120.0; yy /= 120.0; zz /= 120.0; xy /= 120.0; xz /= 120.0; yz /= 120.0;
        // Second moments about the origin of the points' frame (parallel axis from the integration point).
        double ox = origin.X, oy = origin.Y, oz = origin.Z;
        double sxx = xx + 2 * ox * mx * volume + ox * ox * volume;
        double syy = yy + 2 * oy * my * volume + oy * oy * volume;
        double szz = zz + 2 * oz * mz * volume + oz * oz * volume;
        double sxy = xy + (ox * my + oy * mx) * volume + ox * oy * volume;
        double sxz = xz + (ox * mz + oz * mx) * volume + ox * oz * volume;
        double syz = yz + (oy * mz + oz * my) * volume + oy * oz * volume;
        var centre = new Vector3((float)(mx + ox), (float)(my + oy), (float)(mz + oz));
        var diagonal = new Vector3((float)(syy + szz), (float)(sxx + szz), (float)(sxx + syy));
        var off = new Vector3((float)-sxy, (float)-sxz, (float)-syz);
        if (!float.IsFinite(centre.X + centre.Y + centre.Z + diagonal.X + diagonal.Y + diagonal.Z + off.X + off.Y + off.Z)) return false;
        mass = new MassProperties((float)volume, centre, diagonal, off);
        return true;
    }
}

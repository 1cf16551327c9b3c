using System.Numerics;

namespace Sawdust.Engine.Slicing;

/// <summary>
/// Triangulates a planar polygon with holes: each hole is joined to the outer ring by a bridge
/// (a zero-width cut from the hole's rightmost point to a visible outer point), then the single
/// ring is cut into ears. Keeps its buffers between calls.
/// </summary>
/// <remarks>
/// The outer ring winds counter-clockwise, holes clockwise; the triangles come out counter-clockwise.
/// Points in the middle of straight runs are set aside before clipping and fanned back into the triangles on
/// their edges, so they make no T-junctions, no zero-area triangles, and no extra corners to test. Tips of
/// zero-width spikes are dropped.
/// Only reflex and flat corners can lie inside an ear, so only those are tested, which makes
/// convex outlines linear in time. A single ring that never turns right and goes round once (a plain convex outline,
/// the common cap) is fanned at once, from its first point or, when that one lies in line with others, a later one.
/// </remarks>
internal sealed class PolygonTriangulator
{
    private Vector2[] pts = [];
    private int[] prev = new int[64], next = new int[64], point = new int[64];
    private bool[] isReflex = new bool[64];
    private int[] reflexPos = new int[64];
    private int nodeCount;
    private readonly IntBuffer reflexList = new();
    private readonly IntBuffer holeNodes = new();
    private float areaEps;
    private int pointCount;
    private int[] removedHead = new int[64], removedTail = new int[64], removedNext = new int[64];

    /// <summary>Points added inside the outline by the last call: output index <c>count + k</c> (count = the last ring end) means <c>Extra[k]</c>.</summary>
    public Vector2[] Extra = new Vector2[8];

    /// <summary>How many of <see cref="Extra"/> the last call added.</summary>
    public int ExtraCount;

    /// <summary>
    /// Triangulates the rings of <paramref name="points"/>: ring r spans
    /// [<paramref name="ringStart"/>[r], <paramref name="ringStart"/>[r + 1]); ring 0 is the outer one and
    /// starts at 0. Appends triangles as point indices to <paramref name="output"/>; indices from the end of
    /// the last ring on refer to <see cref="Extra"/>.
    /// </summary>
    public void Triangulate(Vector2[] points, ReadOnlySpan<int> ringStart, int ringCount, IntBuffer output)
    {
        pts = points;
        pointCount = ringStart[ringCount];
        ExtraCount = 0;
        nodeCount = 0;
        int total = ringStart[ringCount] - ringStart[0];
        EnsureNodes(total + 2 * ringCount + 8);

        // Two running boxes, so that each min and max does not wait on the one before (the box is the same in any order).
        Vector2 min = new(float.MaxValue), max = new(float.MinValue), min2 = min, max2 = max;
        int at = ringStart[0], last = ringStart[ringCount];
        for (; at + 1 < last; at += 2)
        {
            min = Vector2.Min(min, points[at]);
            max = Vector2.Max(max, points[at]);
            min2 = Vector2.Min(min2, points[at + 1]);
            max2 = Vector2.Max(max2, points[at + 1]);
        }
        if (at < last)
        {
            min = Vector2.Min(min, points[at]);
            max = Vector2.Max(max, points[at]);
        }
        Vector2 ext = Vector2.Max(max, max2) - Vector2.Min(min, min2);
        areaEps = MathF.Max(ext.X * ext.X + ext.Y * ext.Y, 1e-20f) * 1e-12f;
        if (ringCount == 1 && TryConvexFan(points, ringStart[0], ringStart[1], output)) return;

        int outer = BuildRing(ringStart[0], ringStart[1]);
        if (outer < 0) return;

        // Holes, rightmost first, so that each bridge sees the holes already joined.
        holeNodes.Clear();
        for (int r = 1; r < ringCount; r++)
        {
            int h = BuildRing(ringStart[r], ringStart[r + 1]);
            if (h >= 0) holeNodes.Add(RightmostNode(h));
        }
        SortByXDescending(holeNodes);
        for (int i = 0; i < holeNodes.Count; i++) outer = Bridge(holeNodes.Items[i], outer);

        ClipEars(outer, output);
    }

    /// <summary>
    /// Fans the ring [<paramref name="start"/>, <paramref name="end"/>) when it is convex: no corner turns right by more
    /// than rounding, the edges turn round exactly once (so the outline does not cross itself), and no fan triangle is
    /// flat. The fan triangles then all wind counter-clockwise around their shared corner and cover the outline once;
    /// points on a straight run are corners of the triangles on both sides, so they make no T-junction. The fan is from
    /// the first point, or, where that point lies in line with two others of the outline (a cut that starts in a straight
    /// run), from the first point that does not. False otherwise, and nothing is added.
    /// </summary>
    private bool TryConvexFan(Vector2[] points, int start, int end, IntBuffer output)
    {
        int count = end - start;
        if (count < 3) return false;
        Vector2 origin = points[start];
        Vector2 before = origin - points[end - 1];
        int upward = 0;
        bool flat = false;
        for (int i = start; i < end; i++)
        {
            Vector2 at = points[i], edge = points[i + 1 < end ? i + 1 : start] - at;
            // A right turn is allowed only within rounding: the point lies off the line of its neighbours by less than
            // a millionth of the outline's size (√areaEps). |turn| / |before + edge| is that distance.
            float turn = before.X * edge.Y - before.Y * edge.X;
            if (turn < -areaEps && turn * turn > areaEps * (before + edge).LengthSquared()) return false;
            // Once round: the edge direction passes from below the x axis to above it exactly once.
            if (before.Y < 0f && edge.Y >= 0f) upward++;
            // The fan triangle (first, i, i + 1) must have area.
            if (i > start && i + 1 < end && Cross(origin, at, at + edge) <= areaEps) flat = true;
            before = edge;
        }
        if (upward != 1) return false;
        int first = 0;
        if (flat)
        {
            first = FanCorner(points, start, count);
            if (first < 0) return false;
        }
        output.Reserve(3 * (count - 2));
        int o = start + first;
        for (int k = 1; k + 1 < count; k++)
        {
            int b = first + k, c = b + 1;
            output.Add(o, start + (b < count ? b : b - count), start + (c < count ? c : c - count));
        }
        return true;
    }

    /// <summary>
    /// Where in a convex ring a fan can start when its first point cannot: only the triangles at either end of a fan can
    /// be flat on a convex outline (its corner lies in line with the two points after it or the two before it), so the
    /// first point clear of both is taken, and its whole fan is checked. -1 when that fan has a flat triangle too, or no
    /// point is clear.
    /// </summary>
    private int FanCorner(Vector2[] points, int start, int count)
    {
        for (int k = 1; k < count; k++)
        {
            Vector2 origin = points[start + k];
            Vector2 n1 = points[start + (k + 1) % count], n2 = points[start + (k + 2) % count];
            Vector2 p1 = points[start + (k + count - 1) % count], p2 = points[start + (k + count - 2) % count];
            if (Cross(origin, n1, n2) <= areaEps || Cross(origin, p2, p1) <= areaEps) continue;
            for (int j = 1; j + 1 < count; j++)
            {
                int b = k + j, c = b + 1;
                Vector2 pb = points[start + (b < count ? b : b - count)], pc = points[start + (c < count ? c : c - count)];
                if (Cross(origin, pb, pc) <= areaEps) return -1;
            }
            return k;
        }
        return -1;
    }

    private void EnsureNodes(int n)
    {
        if (prev.Length >= n) return;
        int size = Math.Max(n, prev.Length * 2);
        Array.Resize(ref prev, size);
        Array.Resize(ref next, size);
        Array.Resize(ref point, size);
        Array.Resize(ref isReflex, size);
        Array.Resize(ref reflexPos, size);
        Array.Resize(ref removedHead, size);
        Array.Resize(ref removedTail, size);
        Array.Resize(ref removedNext, size);
    }

    private int NewNode(int p)
    {
        if (nodeCount == prev.Length) EnsureNodes(nodeCount + 1);
        int n = nodeCount++;
        point[n] = p;
        return n;
    }

    /// <summary>Links the points of one ring into a circular list, dropping repeats; -1 when fewer than 3 remain.</summary>
    private int BuildRing(int start, int end)
    {
        int first = -1, last = -1, count = 0;
        for (int i = start; i < end; i++)
        {
            if (last >= 0 && pts[point[last]] == pts[i]) continue;
            int n = NewNode(i);
            if (first < 0) first = n;
            else { next[last] = n; prev[n] = last; }
            last = n;
            count++;
        }
        if (count > 1 && pts[point[first]] == pts[point[last]]) { last = prev[last]; count--; }
        if (count < 3) return -1;
        next[last] = first;
        prev[first] = last;
        return first;
    }

    private int RightmostNode(int ring)
    {
        int best = ring;
        for (int n = next[ring]; n != ring; n = next[n])
        {
            Vector2 p = pts[point[n]], b = pts[point[best]];
            if (p.X > b.X || (p.X == b.X && p.Y < b.Y)) best = n;
        }
        return best;
    }

    private void SortByXDescending(IntBuffer nodes)
    {
        // Insertion sort: there are only a few holes.
        for (int i = 1; i < nodes.Count; i++)
        {
            int v = nodes.Items[i];
            float x = pts[point[v]].X;
            int j = i - 1;
            while (j >= 0 && pts[point[nodes.Items[j]]].X < x)
            {
                nodes.Items[j + 1] = nodes.Items[j];
                j--;
            }
            nodes.Items[j + 1] = v;
        }
    }

    /// <summary>Joins the hole ring at node <paramref name="m"/> (its rightmost point) to the outer ring.</summary>
    private int Bridge(int m, int outer)
    {
        Vector2 mp = pts[point[m]];
        // Cast a ray from M towards +x and find the nearest outer edge it crosses.
        int hitEdge = -1;
        float hitX = float.MaxValue;
        int n = outer;
        do
        {
            int nn = next[n];
            Vector2 a = pts[point[n]], b = pts[point[nn]];
            if (a.Y <= mp.Y && b.Y >= mp.Y && a.Y != b.Y)
            {
                float x = a.X + (mp.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                if (x >= mp.X && x < hitX)
                {
                    hitX = x;
                    hitEdge = n;
                }
            }
            n = nn;
        }
        while (n != outer);
        if (hitEdge < 0) return outer; // the hole is not inside this outline; leave it out

        int candidate;
        Vector2 ea = pts[point[hitEdge]], eb = pts[point[next[hitEdge]]];
        if (ea.Y == mp.Y && ea.X == hitX) candidate = hitEdge;
        else if (eb.Y == mp.Y && eb.X == hitX) candidate = next[hitEdge];
        else
        {
            candidate = ea.X > eb.X ? hitEdge : next[hitEdge];
            // A reflex corner inside the triangle (M, hit, candidate) would block the view; take the one
            // closest in angle to the ray.
            Vector2 hit = new(hitX, mp.Y), cp = pts[point[candidate]];
            float bestTan = float.MaxValue, bestDist = float.MaxValue;
            int found = -1;
            n = outer;
            do
            {
                Vector2 p = pts[point[n]];
                if (n != candidate && p.X >= mp.X && IsReflexCorner(n) && InTriangle(mp, hit, cp, p))
                {
                    float dy = MathF.Abs(p.Y - mp.Y), dx = p.X - mp.X;
                    float tan = dx > 0 ? dy / dx : float.MaxValue;
                    float dist = dx * dx + dy * dy;
                    if (tan < bestTan || (tan == bestTan && dist < bestDist))
                    {
                        bestTan = tan;
                        bestDist = dist;
                        found = n;
                    }
                }
                n = next[n];
            }
            while (n != outer);
            if (found >= 0) candidate = found;
        }

        // Splice: candidate -> M -> ... hole ... -> M' -> candidate' -> old next of candidate.
        int p2 = NewNode(point[candidate]);
        int m2 = NewNode(point[m]);
        int cNext = next[candidate], mPrev = prev[m];
        next[candidate] = m; prev[m] = candidate;
        next[mPrev] = m2; prev[m2] = mPrev;
        next[m2] = p2; prev[p2] = m2;
        next[p2] = cNext; prev[cNext] = p2;
        return outer;
    }

    private bool IsReflexCorner(int n) => Cross(pts[point[prev[n]]], pts[point[n]], pts[point[next[n]]]) <= areaEps;

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Whether <paramref name="p"/> lies inside or on the triangle, either winding.</summary>
    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        bool hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    private void SetReflex(int n, bool reflex)
    {
        if (isReflex[n] == reflex) return;
        isReflex[n] = reflex;
        if (reflex)
        {
            reflexPos[n] = reflexList.Count;
            reflexList.Add(n);
        }
        else
        {
            int at = reflexPos[n];
            int last = reflexList.Items[--reflexList.Count];
            reflexList.Items[at] = last;
            reflexPos[last] = at;
        }
    }

    private void ClipEars(int start, IntBuffer output)
    {
        reflexList.Clear();
        int remaining = 0;
        int n = start;
        do
        {
            isReflex[n] = false;
            removedHead[n] = -1;
            removedTail[n] = -1;
            remaining++;
            n = next[n];
        }
        while (n != start);

        // Points in the middle of a straight run are taken out first and put back when the triangle on their
        // edge is emitted; otherwise every one of them would count as a corner to test against.
        n = start;
        int steps = 0;
        while (remaining > 3 && steps < remaining)
        {
            int a = prev[n], c = next[n];
            int kind = Straightness(a, n, c);
            if (kind != 0)
            {
                // A point in a straight run is put back later; the tip of a zero-width spike (where two parts
                // touch along a line) encloses nothing and is dropped.
                if (kind > 0) AppendRemoved(a, n);
                next[a] = c;
                prev[c] = a;
                if (n == start) start = c;
                remaining--;
                steps = 0;
                n = a;
                continue;
            }
            n = c;
            steps++;
        }
        start = n;

        n = start;
        do
        {
            SetReflex(n, IsReflexCorner(n));
            n = next[n];
        }
        while (n != start);

        int v = start, stall = 0;
        while (remaining > 3)
        {
            if (!isReflex[v] && IsEar(v))
            {
                v = Clip(v, output);
                remaining--;
                stall = 0;
                continue;
            }
            v = next[v];
            if (++stall > remaining)
            {
                // No clean ear (a self-touching or numerically awkward outline): take the most convex
                // corner anyway so the cap is always finished.
                int best = v;
                float bestCross = float.MinValue;
                int k = v;
                do
                {
                    float c = Cross(pts[point[prev[k]]], pts[point[k]], pts[point[next[k]]]);
                    if (c > bestCross) { bestCross = c; best = k; }
                    k = next[k];
                }
                while (k != v);
                v = Clip(best, output);
                remaining--;
                stall = 0;
            }
        }
        Emit(prev[v], v, next[v], output, closing: true);
    }

    /// <summary>
    /// 1 when b lies on the straight segment from a to c, strictly between them; −1 when a, b, c are in line but
    /// the outline turns straight back at b (a spike); 0 otherwise.
    /// </summary>
    private int Straightness(int a, int b, int c)
    {
        Vector2 pa = pts[point[a]], pb = pts[point[b]], pc = pts[point[c]];
        // Turning by less than about 1e-4 radians counts as straight: rounding in the cut points is far below it,
        // and a real corner of any sensible outline is far above it.
        Vector2 ab = pb - pa, bc = pc - pb;
        float turn = MathF.Abs(ab.X * bc.Y - ab.Y * bc.X);
        if (turn > areaEps && turn > 1e-4f * ab.Length() * bc.Length()) return 0;
        return Vector2.Dot(ab, bc) > 0 ? 1 : -1;
    }

    /// <summary>Records that node b, with the points already removed beside it, now lies on the edge leaving a.</summary>
    private void AppendRemoved(int a, int b)
    {
        // Chain: removed(a→b), b, removed(b→c).
        int head = removedHead[a], tail = removedTail[a];
        removedNext[b] = -1;
        if (head < 0) head = b;
        else removedNext[tail] = b;
        tail = b;
        if (removedHead[b] >= 0)
        {
            removedNext[tail] = removedHead[b];
            tail = removedTail[b];
        }
        removedHead[a] = head;
        removedTail[a] = tail;
    }

    private bool IsEar(int v)
    {
        int a = prev[v], c = next[v];
        Vector2 pa = pts[point[a]], pb = pts[point[v]], pc = pts[point[c]];
        int[] list = reflexList.Items;
        for (int i = 0; i < reflexList.Count; i++)
        {
            int r = list[i];
            if (r == a || r == c) continue;
            Vector2 p = pts[point[r]];
            if (p == pa || p == pb || p == pc) continue;
            if (InTriangle(pa, pb, pc, p)) return false;
        }
        return true;
    }

    /// <summary>Cuts off the corner at <paramref name="v"/>; returns the next node to look at.</summary>
    private int Clip(int v, IntBuffer output)
    {
        int a = prev[v], c = next[v];
        Emit(a, v, c, output, closing: false);
        next[a] = c;
        prev[c] = a;
        removedHead[a] = -1; // edge a → c is new: nothing lies on it
        removedTail[a] = -1;
        if (isReflex[v]) SetReflex(v, false);
        SetReflex(a, IsReflexCorner(a));
        SetReflex(c, IsReflexCorner(c));
        return a;
    }

    /// <summary>
    /// Emits triangle (a, b, c) together with the removed points lying on its outline edges: a fan from the
    /// opposite corner when they lie on one edge, else a fan from a new point at the centre.
    /// </summary>
    private void Emit(int a, int b, int c, IntBuffer output, bool closing)
    {
        Vector2 pa = pts[point[a]], pb = pts[point[b]], pc = pts[point[c]];
        if (Cross(pa, pb, pc) <= areaEps) return;
        int onAB = removedHead[a], onBC = removedHead[b], onCA = closing ? removedHead[c] : -1;
        int edges = (onAB >= 0 ? 1 : 0) + (onBC >= 0 ? 1 : 0) + (onCA >= 0 ? 1 : 0);
        if (edges == 0)
        {
            output.Add(point[a], point[b], point[c]);
            return;
        }
        if (edges == 1)
        {
            // Rotate so the points lie on edge x → y, fanned from z.
            int x = a, y = b, z = c, list = onAB;
            if (onBC >= 0) { x = b; y = c; z = a; list = onBC; }
            else if (onCA >= 0) { x = c; y = a; z = b; list = onCA; }
            int from = point[x];
            for (int r = list; r >= 0; r = removedNext[r])
            {
                output.Add(from, point[r], point[z]);
                from = point[r];
            }
            output.Add(from, point[y], point[z]);
            return;
        }

        int centre = AddExtra((pa + pb + pc) / 3f);
        FanEdge(a, b, onAB, centre, output);
        FanEdge(b, c, onBC, centre, output);
        FanEdge(c, a, onCA, centre, output);
    }

    private void FanEdge(int x, int y, int list, int centre, IntBuffer output)
    {
        int from = point[x];
        for (int r = list; r >= 0; r = removedNext[r])
        {
            output.Add(from, point[r], centre);
            from = point[r];
        }
        output.Add(from, point[y], centre);
    }

    private int AddExtra(Vector2 p)
    {
        if (ExtraCount == Extra.Length) Array.Resize(ref Extra, Math.Max(8, Extra.Length * 2));
        Extra[ExtraCount] = p;
        return pointCount + ExtraCount++;
    }
}

using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

/// <summary>
/// Builds the cap of one hull: chains its in-plane boundary edges into closed loops and triangulates them. Its buffers
/// are reused from slice to slice.
/// </summary>
internal sealed class CapBuilder
{
    private readonly LongIntMap edgeLookup = new(256);
    private readonly IntBuffer edgeFrom = new(), edgeTo = new(), edgeMult = new();
    private int[] outStart = new int[64], outCursor = new int[64], inDegree = new int[64], outDegree = new int[64];
    private int[] outTarget = new int[64];
    private int[] nextOf = new int[64], prevOf = new int[64];
    private bool[] slotUsed = new bool[64];
    private readonly IntBuffer loopIds = new();
    private readonly IntBuffer loopStart = new();
    private float[] loopArea = new float[16];
    private readonly IntBuffer outers = new(), holes = new(), holeOwner = new();
    private Vector2[] flat = new Vector2[64];
    private Vector2[] ringPts = new Vector2[64];
    private int[] ringIds = new int[64];
    private readonly IntBuffer ringStart = new();
    private readonly IntBuffer ringTris = new();
    private readonly PolygonTriangulator triangulator = new();
    private Vector3 capU, capV;

    // The cut points of the current slice (welded by position) and its plane.
    private Vector3[] points = [];
    private int pointCount;
    private float weldTolerance;
    private Vector3 planePoint, planeNormal;

    /// <summary>
    /// Chains the in-plane boundary edges of one hull (pairs of cut-point ids) into closed loops and triangulates them into <paramref name="cap"/>.
    /// </summary>
    /// <remarks>
    /// An in-plane edge that both neighbouring triangles of the hull use (in opposite directions) is interior
    /// and cancels; what remains is where the hull is open. The cap runs each loop the other way round; seen
    /// from outside the hull, outer loops then wind counter-clockwise and holes clockwise. Chains that do
    /// not close (an open mesh) get no cap.
    /// </remarks>
    public void Build(IntBuffer edges, bool upper, CapGeometry cap, Vector3[] cutPoints, int cutPointCount, float tolerance,
        Vector3 point, Vector3 normal)
    {
        points = cutPoints;
        pointCount = cutPointCount;
        weldTolerance = tolerance;
        planePoint = point;
        planeNormal = normal;
        cap.Clear();
        if (edges.Count == 0) return;
        Vector3 nrm = planeNormal;
        capU = Vector3.Normalize(Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        capV = Vector3.Cross(nrm, capU);
        // The cap of the upper hull faces against the normal; mirroring x keeps its outlines counter-clockwise.
        if (upper) capU = -capU;

        if (!TryChainSimple(edges))
        {
            ChainGeneral(edges);
        }
        int loopCount = loopStart.Count - 1;
        if (loopCount == 0) return;

        TriangulateLoops(loopCount, upper, cap);
    }

    /// <summary>
    /// Chains the edges when no cut point has more than one edge leaving or arriving and no edge is met by its reverse
    /// (the usual cut of a closed mesh): each loop then simply follows the one edge out of each point. The loops come out
    /// as <see cref="ChainGeneral"/> makes them: in the order of their smallest point id, each starting there.
    /// </summary>
    /// <returns>False, with nothing chained, when the edges need the general chaining.</returns>
    private bool TryChainSimple(IntBuffer edges)
    {
        int w = pointCount;
        if (nextOf.Length < w)
        {
            int size = Math.Max(w, nextOf.Length * 2);
            nextOf = new int[size];
            prevOf = new int[size];
        }
        int[] next = nextOf, prev = prevOf;
        Array.Fill(next, -1, 0, w);
        Array.Fill(prev, -1, 0, w);
        int[] e = edges.Items;
        for (int i = 0; i + 1 < edges.Count; i += 2)
        {
            int a = e[i], b = e[i + 1];
            if (a == b) continue;
            if (next[a] >= 0 || prev[b] >= 0 || next[b] == a) return false;
            next[a] = b;
            prev[b] = a;
        }

        loopIds.Clear();
        loopStart.Clear();
        for (int v = 0; v < w; v++)
        {
            if (next[v] < 0) continue;
            int begin = loopIds.Count;
            int cur = v;
            bool closed = false;
            while (true)
            {
                int to = next[cur];
                if (to < 0) break; // an open chain, or the tail of one walked before
                next[cur] = -1;
                loopIds.Add(cur);
                cur = to;
                if (cur == v)
                {
                    closed = true;
                    break;
                }
            }
            if (closed && loopIds.Count - begin >= 3) loopStart.Add(begin);
            else loopIds.Count = begin;
        }
        loopStart.Add(loopIds.Count);
        return true;
    }

    /// <summary>
    /// Chains any set of edges: opposite pairs cancel, open chains are walked off and dropped, and where loops touch at a
    /// point the walk turns furthest to the right.
    /// </summary>
    private void ChainGeneral(IntBuffer edges)
    {
        // 1. Cancel pairs of opposite edges.
        edgeLookup.Clear();
        edgeFrom.Clear();
        edgeTo.Clear();
        edgeMult.Clear();
        int[] e = edges.Items;
        for (int i = 0; i < edges.Count; i += 2)
        {
            int a = e[i], b = e[i + 1];
            if (a == b) continue;
            if (edgeLookup.TryGetValue(((long)b << 32) | (uint)a, out int r) && edgeMult.Items[r] > 0)
            {
                edgeMult.Items[r]--;
                continue;
            }
            long key = ((long)a << 32) | (uint)b;
            if (edgeLookup.TryGetValue(key, out r)) edgeMult.Items[r]++;
            else
            {
                edgeLookup.Set(key, edgeFrom.Count);
                edgeFrom.Add(a);
                edgeTo.Add(b);
                edgeMult.Add(1);
            }
        }

        // 2. Outgoing edges per cut point.
        int w = pointCount;
        if (outStart.Length < w + 1)
        {
            int size = Math.Max(w + 1, outStart.Length * 2);
            outStart = new int[size];
            outCursor = new int[size];
            inDegree = new int[size];
            outDegree = new int[size];
        }
        Array.Clear(inDegree, 0, w);
        Array.Clear(outDegree, 0, w);
        int slots = 0;
        for (int r = 0; r < edgeFrom.Count; r++)
        {
            int m = edgeMult.Items[r];
            if (m <= 0) continue;
            outDegree[edgeFrom.Items[r]] += m;
            inDegree[edgeTo.Items[r]] += m;
            slots += m;
        }
        if (slots == 0)
        {
            loopIds.Clear();
            loopStart.Clear();
            loopStart.Add(0);
            return;
        }
        if (outTarget.Length < slots)
        {
            outTarget = new int[Math.Max(slots, outTarget.Length * 2)];
            slotUsed = new bool[outTarget.Length];
        }
        int acc = 0;
        for (int v = 0; v < w; v++)
        {
            outStart[v] = acc;
            outCursor[v] = acc;
            acc += outDegree[v];
        }
        outStart[w] = acc;
        for (int r = 0; r < edgeFrom.Count; r++)
        {
            for (int m = edgeMult.Items[r]; m > 0; m--)
            {
                int from = edgeFrom.Items[r];
                outTarget[outCursor[from]++] = edgeTo.Items[r];
            }
        }
        Array.Clear(slotUsed, 0, slots);
        for (int v = 0; v < w; v++) outCursor[v] = outStart[v];

        // 3. Open chains start where more edges leave than arrive; walk them off first and drop them.
        loopIds.Clear();
        loopStart.Clear();
        for (int v = 0; v < w; v++)
        {
            while (outDegree[v] > inDegree[v] && HasUnused(v))
            {
                Walk(v, keep: false);
            }
        }
        // 4. What is left are closed loops.
        for (int v = 0; v < w; v++)
        {
            while (HasUnused(v)) Walk(v, keep: true);
        }
        loopStart.Add(loopIds.Count);
    }

    private bool HasUnused(int v)
    {
        int end = outStart[v + 1];
        while (outCursor[v] < end && slotUsed[outCursor[v]]) outCursor[v]++;
        return outCursor[v] < end;
    }

    /// <summary>Follows unused edges from <paramref name="start"/>; keeps the loop when it closes and <paramref name="keep"/> is set.</summary>
    private void Walk(int start, bool keep)
    {
        int begin = loopIds.Count;
        int cur = start, prev = -1;
        while (true)
        {
            if (!HasUnused(cur))
            {
                loopIds.Count = begin; // did not close
                return;
            }
            int slot = prev < 0 ? outCursor[cur] : RightmostExit(prev, cur);
            slotUsed[slot] = true;
            loopIds.Add(cur);
            prev = cur;
            cur = outTarget[slot];
            if (cur == start) break;
        }
        if (keep && loopIds.Count - begin >= 3) loopStart.Add(begin);
        else loopIds.Count = begin;
    }

    /// <summary>
    /// Where loops touch at a point, the unused edge leaving <paramref name="cur"/> that turns furthest to the
    /// right: the walk runs against the cap's winding, so the cap lies to its right, and hugging it keeps
    /// touching loops apart.
    /// </summary>
    private int RightmostExit(int prev, int cur)
    {
        int first = outCursor[cur], end = outStart[cur + 1];
        int second = first + 1;
        while (second < end && slotUsed[second]) second++;
        if (second >= end) return first; // the usual case: one way on
        int best = first;
        float bestAngle = float.MaxValue;
        Vector2 p = Flat(cur), dIn = p - Flat(prev);
        for (int slot = first; slot < end; slot++)
        {
            if (slotUsed[slot]) continue;
            Vector2 dOut = Flat(outTarget[slot]) - p;
            float angle = MathF.Atan2(dIn.X * dOut.Y - dIn.Y * dOut.X, Vector2.Dot(dIn, dOut));
            // Turning straight back (where parts touch along a line) comes last, whatever its rounding.
            if (angle < -3.1415f) angle = MathF.PI;
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = slot;
            }
        }
        return best;
    }

    /// <summary>A cut point in the cap's plane coordinates (mirrored for the upper hull, so caps wind counter-clockwise).</summary>
    private Vector2 Flat(int weldId)
    {
        Vector3 q = points[weldId] - planePoint;
        return new Vector2(Vector3.Dot(q, capU), Vector3.Dot(q, capV));
    }

    private void TriangulateLoops(int loopCount, bool upper, CapGeometry cap)
    {
        Vector3 nrm = planeNormal, u = capU, v = capV;

        int total = loopIds.Count;
        if (flat.Length < total) flat = new Vector2[Math.Max(total, flat.Length * 2)];
        if (loopArea.Length < loopCount) loopArea = new float[Math.Max(loopCount, loopArea.Length * 2)];

        // Reverse each loop (cap winding) while projecting it.
        int[] ids = loopIds.Items;
        for (int l = 0; l < loopCount; l++)
        {
            int s = loopStart.Items[l], end = loopStart.Items[l + 1];
            int len = end - s;
            for (int i = 0; i < len / 2; i++) (ids[s + i], ids[end - 1 - i]) = (ids[end - 1 - i], ids[s + i]);
            float area = 0;
            for (int i = s; i < end; i++)
            {
                Vector3 q = points[ids[i]] - planePoint;
                flat[i] = new Vector2(Vector3.Dot(q, u), Vector3.Dot(q, v));
            }
            for (int i = s; i < end; i++)
            {
                Vector2 a = flat[i], b = flat[i + 1 < end ? i + 1 : s];
                area += a.X * b.Y - b.X * a.Y;
            }
            loopArea[l] = area * 0.5f;
        }

        float areaEps = weldTolerance * weldTolerance;
        outers.Clear();
        holes.Clear();
        for (int l = 0; l < loopCount; l++)
        {
            if (loopArea[l] > areaEps) outers.Add(l);
            else if (loopArea[l] < -areaEps) holes.Add(l);
        }

        // Each hole belongs to the smallest outer loop around it. Parts of one mesh may overlap (a cap over a
        // bottle's neck), so when several outers hold the hole's first point, the smallest one holding all of
        // it wins.
        holeOwner.Clear();
        for (int h = 0; h < holes.Count; h++)
        {
            int hl = holes.Items[h];
            Vector2 probe = flat[loopStart.Items[hl]];
            int owner = -1, holders = 0;
            float best = float.MaxValue;
            for (int o = 0; o < outers.Count; o++)
            {
                int ol = outers.Items[o];
                if (!Contains(ol, probe)) continue;
                holders++;
                if (loopArea[ol] < best)
                {
                    best = loopArea[ol];
                    owner = ol;
                }
            }
            if (holders > 1)
            {
                best = float.MaxValue;
                for (int o = 0; o < outers.Count; o++)
                {
                    int ol = outers.Items[o];
                    if (loopArea[ol] < best && ContainsLoop(ol, hl))
                    {
                        best = loopArea[ol];
                        owner = ol;
                    }
                }
            }
            holeOwner.Add(owner);
        }

        Vector3 capNormal = upper ? -nrm : nrm;
        for (int o = 0; o < outers.Count; o++)
        {
            int ol = outers.Items[o];
            ringStart.Clear();
            int count = 0;
            count = AppendRing(ol, count);
            for (int h = 0; h < holes.Count; h++)
            {
                if (holeOwner.Items[h] == ol) count = AppendRing(holes.Items[h], count);
            }
            ringStart.Add(count);

            ringTris.Clear();
            triangulator.Triangulate(ringPts, ringStart.AsSpan(), ringStart.Count - 1, ringTris);

            int baseIndex = cap.Count;
            int extra = triangulator.ExtraCount;
            cap.Reserve(count + extra);
            for (int i = 0; i < count; i++)
            {
                cap.Positions[baseIndex + i] = points[ringIds[i]];
                cap.Uvs[baseIndex + i] = ringPts[i];
            }
            for (int k = 0; k < extra; k++)
            {
                Vector2 e = triangulator.Extra[k];
                cap.Positions[baseIndex + count + k] = planePoint + e.X * u + e.Y * v;
                cap.Uvs[baseIndex + count + k] = e;
            }
            cap.Count += count + extra;
            IntBuffer capTris = cap.Triangles;
            capTris.Reserve(ringTris.Count);
            int[] from = ringTris.Items, to = capTris.Items;
            int at = capTris.Count;
            for (int i = 0; i < ringTris.Count; i++) to[at + i] = baseIndex + from[i];
            capTris.Count = at + ringTris.Count;
        }
        cap.Normal = capNormal;
    }

    private int AppendRing(int loop, int count)
    {
        int s = loopStart.Items[loop], end = loopStart.Items[loop + 1];
        int needed = count + end - s;
        if (ringPts.Length < needed)
        {
            int size = Math.Max(needed, ringPts.Length * 2);
            Array.Resize(ref ringPts, size);
            Array.Resize(ref ringIds, size);
        }
        ringStart.Add(count);
        for (int i = s; i < end; i++)
        {
            ringPts[count] = flat[i];
            ringIds[count] = loopIds.Items[i];
            count++;
        }
        return count;
    }

    /// <summary>Whether every point of loop <paramref name="inner"/> lies inside loop <paramref name="outer"/>.</summary>
    private bool ContainsLoop(int outer, int inner)
    {
        for (int i = loopStart.Items[inner]; i < loopStart.Items[inner + 1]; i++)
        {
            if (!Contains(outer, flat[i])) return false;
        }
        return true;
    }

    /// <summary>Even-odd point-in-polygon test against one projected loop.</summary>
    private bool Contains(int loop, Vector2 p)
    {
        int s = loopStart.Items[loop], end = loopStart.Items[loop + 1];
        bool inside = false;
        for (int i = s, j = end - 1; i < end; j = i++)
        {
            Vector2 a = flat[i], b = flat[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

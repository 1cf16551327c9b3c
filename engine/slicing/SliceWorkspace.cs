using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

/// <summary>
/// The working state of one plane cut. One instance per thread is reused for every slice, so that
/// after warm-up a slice allocates only its two output meshes.
/// </summary>
/// <remarks>
/// Steps: signed distances of all vertices; sides (vertices within the tolerance count as on the plane and
/// are snapped onto it); every triangle to a side or split, with new vertices shared per crossed edge;
/// the hull's boundary edges that lie in the plane are chained into loops, which are capped; the output
/// meshes are assembled in one gather pass.
/// </remarks>
internal sealed class SliceWorkspace
{
    [ThreadStatic] private static SliceWorkspace? shared;

    /// <summary>This thread's workspace.</summary>
    public static SliceWorkspace Shared => shared ??= new SliceWorkspace();

    // The source.
    private Vector3[] srcPos = [];
    private Vector3[] srcNormal = [];
    private Color[] srcColor = [];
    private Vector2[] srcUv = [];
    private bool hasColor, hasUv;
    private int n;
    private Vector3 planePoint, planeNormal;

    // Per source vertex.
    private float[] dist = [];
    private sbyte[] side = [];
    private int[] upperIndex = [];
    private int[] lowerIndex = [];
    private int[] vertexWeld = [];
    private Vector3[] fallbackNormals = [];
    private int upperBase, lowerBase;

    // Vertices where an edge crosses the plane; the same list is appended to both hulls.
    private Vector3[] splitPos = new Vector3[64];
    private Vector3[] splitNormal = new Vector3[64];
    private Color[] splitColor = new Color[64];
    private Vector2[] splitUv = new Vector2[64];
    private int[] splitWeld = new int[64];
    private int splitCount;
    private readonly LongIntMap splitEdges = new(256);

    // Cut points welded by position (a grid of cells the size of the weld tolerance).
    private Vector3[] weldPos = new Vector3[64];
    private int[] weldNext = new int[64];
    private int weldCount;
    private float weldTolerance;
    private readonly LongIntMap weldCells = new(256);

    // Triangles per sub-mesh and in-plane boundary edges (pairs of weld ids), per side.
    // Per sub-mesh: triangles that touch or cross the plane (as output indices), counts of whole ones,
    // and the finished index arrays of the current slice.
    private readonly List<IntBuffer> upperTris = [];
    private readonly List<IntBuffer> lowerTris = [];
    private int[] upperWhole = [], lowerWhole = [];
    private int[][] upperFinal = [], lowerFinal = [];
    private readonly IntBuffer upperEdges = new();
    private readonly IntBuffer lowerEdges = new();

    // Loop building.
    private readonly LongIntMap edgeLookup = new(256);
    private readonly IntBuffer edgeFrom = new(), edgeTo = new(), edgeMult = new();
    private int[] outStart = new int[64], outCursor = new int[64], inDegree = new int[64], outDegree = new int[64];
    private int[] outTarget = new int[64];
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

    private readonly CapGeometry upperCap = new(), lowerCap = new();

    /// <summary>Cuts <paramref name="mesh"/>; null when the plane leaves one side empty.</summary>
    public SlicedHull? Slice(Mesh mesh, Vector3 point, Vector3 unitNormal)
    {
        Load(mesh, point, unitNormal);
        if (!Classify()) return null;

        int subCount = mesh.SubMeshCount;
        while (upperTris.Count < subCount) { upperTris.Add(new IntBuffer()); lowerTris.Add(new IntBuffer()); }
        splitEdges.Clear();
        splitCount = 0;
        upperEdges.Clear();
        lowerEdges.Clear();
        // First pass: count whole triangles per side and split the crossing ones into the small mixed lists.
        if (upperWhole.Length < subCount)
        {
            upperWhole = new int[subCount];
            lowerWhole = new int[subCount];
            upperFinal = new int[subCount][];
            lowerFinal = new int[subCount][];
        }
        int upperTriangles = 0, lowerTriangles = 0;
        for (int s = 0; s < subCount; s++)
        {
            IntBuffer up = upperTris[s], low = lowerTris[s];
            up.Clear();
            low.Clear();
            CountAndSplit(mesh, s, up, low);
            upperTriangles += upperWhole[s] + up.Count;
            lowerTriangles += lowerWhole[s] + low.Count;
        }
        if (upperTriangles == 0 || lowerTriangles == 0) return null;
        // Second pass: whole triangles straight into the output arrays, the split ones after them.
        for (int s = 0; s < subCount; s++) WriteTriangles(mesh.GetTriangles(s), s);

        BuildCap(upperEdges, upper: true, upperCap);
        BuildCap(lowerEdges, upper: false, lowerCap);
        return Assemble(mesh.Name, subCount);
    }

    private void Load(Mesh mesh, Vector3 point, Vector3 unitNormal)
    {
        srcPos = mesh.Vertices;
        n = srcPos.Length;
        srcNormal = mesh.Normals;
        if (srcNormal.Length != n) srcNormal = SmoothNormals(mesh);
        srcColor = mesh.Colors;
        hasColor = srcColor.Length == n;
        srcUv = mesh.Uvs;
        hasUv = srcUv.Length == n;
        planePoint = point;
        planeNormal = unitNormal;
        if (dist.Length < n)
        {
            int size = Math.Max(n, dist.Length * 2);
            dist = new float[size];
            side = new sbyte[size];
            upperIndex = new int[size];
            lowerIndex = new int[size];
            vertexWeld = new int[size];
        }
    }

    /// <summary>Sides of all vertices; false when no vertex lies clearly on one of the sides.</summary>
    private bool Classify()
    {
        Vector3[] pos = srcPos;
        float[] d = dist;
        Vector3 p0 = planePoint, nrm = planeNormal;
        float dMin = float.MaxValue, dMax = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float di = Vector3.Dot(pos[i] - p0, nrm);
            d[i] = di;
            if (di < dMin) dMin = di;
            if (di > dMax) dMax = di;
        }
        if (n == 0) return false;

        // Tolerance relative to the mesh's size along the normal (and its distance from the plane point,
        // which bounds the rounding error of the distances).
        float scale = MathF.Max(dMax - dMin, MathF.Max(MathF.Abs(dMin), MathF.Abs(dMax)));
        float eps = MathF.Max(scale * 1e-5f, 1e-9f);
        if (dMax <= eps || dMin >= -eps) return false;

        weldTolerance = eps * 4f;
        weldCells.Clear();
        weldCount = 0;
        int up = 0, low = 0;
        sbyte[] sd = side;
        for (int i = 0; i < n; i++)
        {
            float di = d[i];
            if (di > eps)
            {
                sd[i] = 1;
                upperIndex[i] = up++;
            }
            else if (di < -eps)
            {
                sd[i] = -1;
                lowerIndex[i] = low++;
            }
            else
            {
                sd[i] = 0;
                upperIndex[i] = up++;
                lowerIndex[i] = low++;
                vertexWeld[i] = Weld(pos[i] - di * nrm);
            }
        }
        upperBase = up;
        lowerBase = low;
        return true;
    }

    private void CountAndSplit(Mesh mesh, int subMesh, IntBuffer up, IntBuffer low)
    {
        int[] tris = mesh.GetTriangles(subMesh);
        sbyte[] sd = side;
        uint count = (uint)n;
        int upWhole = 0, lowWhole = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= count || (uint)b >= count || (uint)c >= count)
                throw new ArgumentException($"Mesh '{mesh.Name}' sub-mesh {subMesh} has an index outside its {n} vertices at {t}.", nameof(mesh));
            int sa = sd[a], sb = sd[b], sc = sd[c];
            int sum = sa + sb + sc;
            if (sum == 3) upWhole++;
            else if (sum == -3) lowWhole++;
            else AddMixed(a, b, c, sa, sb, sc, up, low);
        }
        upperWhole[subMesh] = upWhole;
        lowerWhole[subMesh] = lowWhole;
    }

    private void WriteTriangles(int[] tris, int subMesh)
    {
        IntBuffer upMixed = upperTris[subMesh], lowMixed = lowerTris[subMesh];
        int[] up = GC.AllocateUninitializedArray<int>(upperWhole[subMesh] * 3 + upMixed.Count);
        int[] low = GC.AllocateUninitializedArray<int>(lowerWhole[subMesh] * 3 + lowMixed.Count);
        sbyte[] sd = side;
        int[] ui = upperIndex, li = lowerIndex;
        int u = 0, l = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            int sum = sd[a] + sd[b] + sd[c];
            if (sum == 3)
            {
                up[u] = ui[a];
                up[u + 1] = ui[b];
                up[u + 2] = ui[c];
                u += 3;
            }
            else if (sum == -3)
            {
                low[l] = li[a];
                low[l + 1] = li[b];
                low[l + 2] = li[c];
                l += 3;
            }
        }
        Array.Copy(upMixed.Items, 0, up, u, upMixed.Count);
        Array.Copy(lowMixed.Items, 0, low, l, lowMixed.Count);
        upperFinal[subMesh] = up;
        lowerFinal[subMesh] = low;
    }

    /// <summary>A triangle touching or crossing the plane.</summary>
    private void AddMixed(int a, int b, int c, int sa, int sb, int sc, IntBuffer up, IntBuffer low)
    {
        int min = Math.Min(sa, Math.Min(sb, sc));
        int max = Math.Max(sa, Math.Max(sb, sc));
        if (min >= 0)
        {
            if (max == 0) { AddCoplanar(a, b, c, up, low); return; }
            up.Add(upperIndex[a], upperIndex[b], upperIndex[c]);
            if (min == 0) AddPlaneEdge(a, b, c, sa, sb, sc, upperEdges);
        }
        else if (max <= 0)
        {
            low.Add(lowerIndex[a], lowerIndex[b], lowerIndex[c]);
            if (max == 0) AddPlaneEdge(a, b, c, sa, sb, sc, lowerEdges);
        }
        else if (sa != 0 && sb != 0 && sc != 0)
        {
            // Two vertices on one side, one on the other: rotate the lone one first.
            if (sa == sb) SplitTwoEdges(c, a, b, up, low);
            else if (sb == sc) SplitTwoEdges(a, b, c, up, low);
            else SplitTwoEdges(b, c, a, up, low);
        }
        else
        {
            // One vertex on the plane, the other two on opposite sides: rotate the one on the plane first.
            if (sa == 0) SplitOneEdge(a, b, c, up, low);
            else if (sb == 0) SplitOneEdge(b, c, a, up, low);
            else SplitOneEdge(c, a, b, up, low);
        }
    }

    /// <summary>The one edge of a triangle with exactly two vertices on the plane, in the triangle's winding.</summary>
    private void AddPlaneEdge(int a, int b, int c, int sa, int sb, int sc, IntBuffer edges)
    {
        if (sa == 0 && sb == 0) edges.Add(vertexWeld[a], vertexWeld[b]);
        else if (sb == 0 && sc == 0) edges.Add(vertexWeld[b], vertexWeld[c]);
        else if (sc == 0 && sa == 0) edges.Add(vertexWeld[c], vertexWeld[a]);
    }

    /// <summary>
    /// A triangle lying in the plane belongs to the hull it bounds: facing along the normal it is a top face
    /// of the lower part, facing against it a bottom face of the upper part.
    /// </summary>
    private void AddCoplanar(int a, int b, int c, IntBuffer up, IntBuffer low)
    {
        Vector3 face = Vector3.Cross(srcPos[b] - srcPos[a], srcPos[c] - srcPos[a]);
        int wa = vertexWeld[a], wb = vertexWeld[b], wc = vertexWeld[c];
        if (Vector3.Dot(face, planeNormal) > 0)
        {
            low.Add(lowerIndex[a], lowerIndex[b], lowerIndex[c]);
            lowerEdges.Add(wa, wb);
            lowerEdges.Add(wb, wc);
            lowerEdges.Add(wc, wa);
        }
        else
        {
            up.Add(upperIndex[a], upperIndex[b], upperIndex[c]);
            upperEdges.Add(wa, wb);
            upperEdges.Add(wb, wc);
            upperEdges.Add(wc, wa);
        }
    }

    /// <summary>Triangle (x, y, z) with x alone on its side: one triangle there, a quad of two on the other.</summary>
    private void SplitTwoEdges(int x, int y, int z, IntBuffer up, IntBuffer low)
    {
        int p = SplitVertex(x, y), q = SplitVertex(x, z);
        int wp = splitWeld[p], wq = splitWeld[q];
        if (side[x] > 0)
        {
            up.Add(upperIndex[x], upperBase + p, upperBase + q);
            low.Add(lowerBase + p, lowerIndex[y], lowerIndex[z]);
            low.Add(lowerBase + p, lowerIndex[z], lowerBase + q);
            upperEdges.Add(wp, wq);
            lowerEdges.Add(wq, wp);
        }
        else
        {
            low.Add(lowerIndex[x], lowerBase + p, lowerBase + q);
            up.Add(upperBase + p, upperIndex[y], upperIndex[z]);
            up.Add(upperBase + p, upperIndex[z], upperBase + q);
            lowerEdges.Add(wp, wq);
            upperEdges.Add(wq, wp);
        }
    }

    /// <summary>Triangle (o, y, w) with o on the plane and y, w on opposite sides: one triangle each side.</summary>
    private void SplitOneEdge(int o, int y, int w, IntBuffer up, IntBuffer low)
    {
        int r = SplitVertex(y, w);
        int wr = splitWeld[r], wo = vertexWeld[o];
        if (side[y] > 0)
        {
            up.Add(upperIndex[o], upperIndex[y], upperBase + r);
            low.Add(lowerIndex[o], lowerBase + r, lowerIndex[w]);
            upperEdges.Add(wr, wo);
            lowerEdges.Add(wo, wr);
        }
        else
        {
            low.Add(lowerIndex[o], lowerIndex[y], lowerBase + r);
            up.Add(upperIndex[o], upperBase + r, upperIndex[w]);
            lowerEdges.Add(wr, wo);
            upperEdges.Add(wo, wr);
        }
    }

    /// <summary>The vertex where edge (i, j) crosses the plane, made once per edge.</summary>
    private int SplitVertex(int i, int j)
    {
        // Always interpolate from the upper end so both triangles of an edge compute the same point.
        if (side[i] < 0) (i, j) = (j, i);
        long key = ((long)i << 32) | (uint)j;
        if (splitEdges.TryGetValue(key, out int k)) return k;

        k = splitCount++;
        if (k == splitPos.Length) GrowSplit();
        float t = dist[i] / (dist[i] - dist[j]);
        Vector3 p = Vector3.Lerp(srcPos[i], srcPos[j], t);
        splitPos[k] = p;
        Vector3 nrm = Vector3.Lerp(srcNormal[i], srcNormal[j], t);
        float len = nrm.Length();
        splitNormal[k] = len > 1e-12f ? nrm / len : srcNormal[i];
        if (hasColor) splitColor[k] = Color.Lerp(srcColor[i], srcColor[j], t);
        splitUv[k] = hasUv ? Vector2.Lerp(srcUv[i], srcUv[j], t) : default;
        splitWeld[k] = Weld(p);
        splitEdges.Set(key, k);
        return k;
    }

    private void GrowSplit()
    {
        int size = splitPos.Length * 2;
        Array.Resize(ref splitPos, size);
        Array.Resize(ref splitNormal, size);
        Array.Resize(ref splitColor, size);
        Array.Resize(ref splitUv, size);
        Array.Resize(ref splitWeld, size);
    }

    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>The id of the cut point at <paramref name="p"/>: an earlier one within the weld tolerance, or a new one.</summary>
    private int Weld(Vector3 p)
    {
        float inv = 1f / weldTolerance;
        int cx = (int)MathF.Floor(p.X * inv), cy = (int)MathF.Floor(p.Y * inv), cz = (int)MathF.Floor(p.Z * inv);
        float tol2 = weldTolerance * weldTolerance;
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (!weldCells.TryGetValue(CellKey(cx + dx, cy + dy, cz + dz), out int j)) continue;
            for (; j >= 0; j = weldNext[j])
            {
                if (Vector3.DistanceSquared(weldPos[j], p) <= tol2) return j;
            }
        }

        int id = weldCount++;
        if (id == weldPos.Length)
        {
            Array.Resize(ref weldPos, id * 2);
            Array.Resize(ref weldNext, id * 2);
        }
        weldPos[id] = p;
        long own = CellKey(cx, cy, cz);
        weldNext[id] = weldCells.TryGetValue(own, out int head) ? head : -1;
        weldCells.Set(own, id);
        return id;
    }

    /// <summary>
    /// Chains the in-plane boundary edges of one hull into closed loops and triangulates them into its cap.
    /// </summary>
    /// <remarks>
    /// An in-plane edge that both neighbouring triangles of the hull use (in opposite directions) is interior
    /// and cancels; what remains is where the hull is open. The cap runs each loop the other way round; seen
    /// from outside the hull, outer loops then wind counter-clockwise and holes clockwise. Chains that do
    /// not close (an open mesh) get no cap.
    /// </remarks>
    private void BuildCap(IntBuffer edges, bool upper, CapGeometry cap)
    {
        cap.Clear();
        if (edges.Count == 0) return;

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
        int w = weldCount;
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
        if (slots == 0) return;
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
        int loopCount = loopStart.Count - 1;
        if (loopCount == 0) return;

        TriangulateLoops(loopCount, upper, cap);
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
        int cur = start;
        while (true)
        {
            if (!HasUnused(cur))
            {
                loopIds.Count = begin; // did not close
                return;
            }
            int slot = outCursor[cur];
            slotUsed[slot] = true;
            loopIds.Add(cur);
            cur = outTarget[slot];
            if (cur == start) break;
        }
        if (keep && loopIds.Count - begin >= 3) loopStart.Add(begin);
        else loopIds.Count = begin;
    }

    private void TriangulateLoops(int loopCount, bool upper, CapGeometry cap)
    {
        Vector3 nrm = planeNormal;
        Vector3 u = Vector3.Normalize(Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 v = Vector3.Cross(nrm, u);
        // The cap of the upper hull faces against the normal; mirroring x keeps its outlines counter-clockwise.
        if (upper) u = -u;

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
                Vector3 q = weldPos[ids[i]] - planePoint;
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

        // Each hole belongs to the smallest outer loop around it.
        holeOwner.Clear();
        for (int h = 0; h < holes.Count; h++)
        {
            int hl = holes.Items[h];
            Vector2 probe = flat[loopStart.Items[hl]];
            int owner = -1;
            float best = float.MaxValue;
            for (int o = 0; o < outers.Count; o++)
            {
                int ol = outers.Items[o];
                if (loopArea[ol] < best && Contains(ol, probe))
                {
                    best = loopArea[ol];
                    owner = ol;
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
                cap.Positions[baseIndex + i] = weldPos[ringIds[i]];
                cap.Uvs[baseIndex + i] = ringPts[i];
            }
            for (int k = 0; k < extra; k++)
            {
                Vector2 e = triangulator.Extra[k];
                cap.Positions[baseIndex + count + k] = planePoint + e.X * u + e.Y * v;
                cap.Uvs[baseIndex + count + k] = e;
            }
            cap.Count += count + extra;
            for (int i = 0; i < ringTris.Count; i++) cap.Triangles.Add(baseIndex + ringTris.Items[i]);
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

    private SlicedHull Assemble(string name, int subCount)
    {
        int split = splitCount;
        int upCount = upperBase + split + upperCap.Count;
        int lowCount = lowerBase + split + lowerCap.Count;

        var upPos = GC.AllocateUninitializedArray<Vector3>(upCount);
        var upNrm = GC.AllocateUninitializedArray<Vector3>(upCount);
        var upUv = GC.AllocateUninitializedArray<Vector2>(upCount);
        var lowPos = GC.AllocateUninitializedArray<Vector3>(lowCount);
        var lowNrm = GC.AllocateUninitializedArray<Vector3>(lowCount);
        var lowUv = GC.AllocateUninitializedArray<Vector2>(lowCount);
        Color[] upCol = hasColor ? GC.AllocateUninitializedArray<Color>(upCount) : [];
        Color[] lowCol = hasColor ? GC.AllocateUninitializedArray<Color>(lowCount) : [];

        // Source vertices, in their original order on each side.
        Vector3[] pos = srcPos, nrm = srcNormal;
        Color[] col = srcColor;
        Vector2[] uv = srcUv;
        sbyte[] sd = side;
        float[] d = dist;
        Vector3 pn = planeNormal;
        int ui = 0, li = 0;
        int i = 0;
        while (i < n)
        {
            int s = sd[i];
            if (s == 0)
            {
                // On the plane: moved onto it, and into both hulls.
                Vector3 p = pos[i] - d[i] * pn;
                Vector2 t = hasUv ? uv[i] : default;
                upPos[ui] = p;
                upNrm[ui] = nrm[i];
                upUv[ui] = t;
                lowPos[li] = p;
                lowNrm[li] = nrm[i];
                lowUv[li] = t;
                if (hasColor) { upCol[ui] = col[i]; lowCol[li] = col[i]; }
                ui++;
                li++;
                i++;
                continue;
            }
            // A run of vertices on one side is copied in blocks.
            int j = i + 1;
            while (j < n && sd[j] == s) j++;
            int len = j - i;
            if (s > 0)
            {
                CopyRun(i, len, upPos, upNrm, upCol, upUv, ui);
                ui += len;
            }
            else
            {
                CopyRun(i, len, lowPos, lowNrm, lowCol, lowUv, li);
                li += len;
            }
            i = j;
        }

        CopySplit(upPos, upNrm, upCol, upUv, upperBase);
        CopySplit(lowPos, lowNrm, lowCol, lowUv, lowerBase);
        CopyCap(upperCap, upPos, upNrm, upCol, upUv, upperBase + split);
        CopyCap(lowerCap, lowPos, lowNrm, lowCol, lowUv, lowerBase + split);

        Mesh upper = BuildMesh(name + "_upper", upPos, upNrm, upCol, upUv, upperFinal, subCount, upperCap, upperBase + split);
        Mesh lower = BuildMesh(name + "_lower", lowPos, lowNrm, lowCol, lowUv, lowerFinal, subCount, lowerCap, lowerBase + split);
        // Let go of the output arrays.
        Array.Clear(upperFinal);
        Array.Clear(lowerFinal);
        return new SlicedHull(upper, lower);
    }

    private void CopyRun(int from, int len, Vector3[] pos, Vector3[] nrm, Color[] col, Vector2[] uv, int at)
    {
        Array.Copy(srcPos, from, pos, at, len);
        Array.Copy(srcNormal, from, nrm, at, len);
        if (hasUv) Array.Copy(srcUv, from, uv, at, len);
        else Array.Clear(uv, at, len);
        if (hasColor) Array.Copy(srcColor, from, col, at, len);
    }

    private void CopySplit(Vector3[] pos, Vector3[] nrm, Color[] col, Vector2[] uv, int at)
    {
        int k = splitCount;
        Array.Copy(splitPos, 0, pos, at, k);
        Array.Copy(splitNormal, 0, nrm, at, k);
        Array.Copy(splitUv, 0, uv, at, k);
        if (hasColor) Array.Copy(splitColor, 0, col, at, k);
    }

    private void CopyCap(CapGeometry cap, Vector3[] pos, Vector3[] nrm, Color[] col, Vector2[] uv, int at)
    {
        Array.Copy(cap.Positions, 0, pos, at, cap.Count);
        Array.Copy(cap.Uvs, 0, uv, at, cap.Count);
        Array.Fill(nrm, cap.Normal, at, cap.Count);
        // White, so the cross-section material's colour shows as it is.
        if (hasColor) Array.Fill(col, Color.White, at, cap.Count);
    }

    private static Mesh BuildMesh(string name, Vector3[] pos, Vector3[] nrm, Color[] col, Vector2[] uv,
        int[][] tris, int subCount, CapGeometry cap, int capBase)
    {
        var mesh = new Mesh(name) { Vertices = pos, Normals = nrm, Colors = col, Uvs = uv };
        mesh.SubMeshCount = subCount + 1;
        for (int s = 0; s < subCount; s++) mesh.SetTriangles(tris[s], s);
        int[] capTris = GC.AllocateUninitializedArray<int>(cap.Triangles.Count);
        for (int i = 0; i < capTris.Length; i++) capTris[i] = cap.Triangles.Items[i] + capBase;
        mesh.SetTriangles(capTris, subCount);
        mesh.RecalculateBounds();
        return mesh;
    }

    private Vector3[] SmoothNormals(Mesh mesh)
    {
        if (fallbackNormals.Length < n) fallbackNormals = new Vector3[Math.Max(n, fallbackNormals.Length * 2)];
        Vector3[] acc = fallbackNormals;
        Array.Clear(acc, 0, n);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                Vector3 f = Vector3.Cross(srcPos[b] - srcPos[a], srcPos[c] - srcPos[a]);
                acc[a] += f;
                acc[b] += f;
                acc[c] += f;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float len = acc[i].Length();
            acc[i] = len > 1e-12f ? acc[i] / len : Vector3.UnitY;
        }
        return acc;
    }

    /// <summary>The cap of one hull: positions on the plane, planar UVs, one flat normal, triangles.</summary>
    private sealed class CapGeometry
    {
        public Vector3[] Positions = new Vector3[64];
        public Vector2[] Uvs = new Vector2[64];
        public int Count;
        public Vector3 Normal;
        public readonly IntBuffer Triangles = new();

        public void Clear()
        {
            Count = 0;
            Triangles.Clear();
        }

        public void Reserve(int extra)
        {
            if (Count + extra <= Positions.Length) return;
            int size = Math.Max(Count + extra, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Uvs, size);
        }
    }
}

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
    // Side and output index in one int, for the hot triangle loop: above = index × 2; on the plane =
    // upper index × 2 + 1; below = ~(index × 2).
    private int[] packed = [];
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
    // Per sub-mesh: triangles that touch or cross the plane (as output indices), whole ones, and the finished
    // index arrays of the current slice.
    private readonly List<IntBuffer> upperTris = [];
    private readonly List<IntBuffer> lowerTris = [];
    private readonly List<IntBuffer> wholeUpper = [];
    private readonly List<IntBuffer> wholeLower = [];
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
    private Vector3 capU, capV;

    private readonly CapGeometry upperCap = new(), lowerCap = new();

    /// <summary>Cuts <paramref name="mesh"/>; null when the plane leaves one side empty.</summary>
    public SlicedHull? Slice(Mesh mesh, Vector3 point, Vector3 unitNormal)
    {
        Load(mesh, point, unitNormal);
        if (!Classify(mesh)) return null;

        int subCount = mesh.SubMeshCount;
        while (upperTris.Count < subCount) { upperTris.Add(new IntBuffer()); lowerTris.Add(new IntBuffer()); }
        splitEdges.Clear();
        splitCount = 0;
        upperEdges.Clear();
        lowerEdges.Clear();
        // Whole triangles into one pair of lists, the split ones (as output indices) into another.
        while (wholeUpper.Count < subCount) { wholeUpper.Add(new IntBuffer()); wholeLower.Add(new IntBuffer()); }
        if (upperFinal.Length < subCount)
        {
            upperFinal = new int[subCount][];
            lowerFinal = new int[subCount][];
        }
        int upperTriangles = 0, lowerTriangles = 0;
        for (int s = 0; s < subCount; s++)
        {
            SortTriangles(mesh, s);
            upperTriangles += wholeUpper[s].Count + upperTris[s].Count;
            lowerTriangles += wholeLower[s].Count + lowerTris[s].Count;
        }
        if (upperTriangles == 0 || lowerTriangles == 0) return null;
        for (int s = 0; s < subCount; s++)
        {
            upperFinal[s] = Join(wholeUpper[s], upperTris[s]);
            lowerFinal[s] = Join(wholeLower[s], lowerTris[s]);
        }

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
            packed = new int[size];
        }
    }

    /// <summary>Sides of all vertices; false when no vertex lies clearly on one of the sides.</summary>
    /// <remarks>
    /// The tolerance is relative to the mesh's size along the normal and its distance from the plane point
    /// (which bounds the rounding error of the distances). It is estimated from the mesh's bounds so that one
    /// pass does everything; when the bounds turn out to be stale, the vertices are classified again.
    /// </remarks>
    private unsafe bool Classify(Mesh mesh)
    {
        if (n == 0) return false;
        Bounds bounds = mesh.Bounds;
        Vector3 ext = bounds.Extents;
        float estimate = MathF.Abs(Vector3.Dot(bounds.Center - planePoint, planeNormal)) + Vector3.Dot(Vector3.Abs(ext), Vector3.Abs(planeNormal));
        float dMin, dMax;
        float eps = Tolerance(estimate);
        ClassifyPass(eps, measure: true, out dMin, out dMax);
        float scale = MathF.Max(dMax - dMin, MathF.Max(MathF.Abs(dMin), MathF.Abs(dMax)));
        float exact = Tolerance(scale);
        if (exact > eps * 2f || exact < eps * 0.25f)
        {
            eps = exact;
            ClassifyPass(eps, measure: false, out _, out _);
        }
        return dMax > eps && dMin < -eps;
    }

    private static float Tolerance(float scale) => MathF.Max(scale * 1e-5f, 1e-9f);

    private unsafe void ClassifyPass(float eps, bool measure, out float dMin, out float dMax)
    {
        // Cut points closer than this are one point: seam copies and rounding noise, far below the snap tolerance,
        // so that distinct points of a fine or sliver-thin feature are never merged.
        weldTolerance = eps * 0.1f;
        weldCells.Clear();
        weldCount = 0;
        int up = 0, low = 0;
        float lo = float.MaxValue, hi = float.MinValue;
        Vector3 p0 = planePoint, nrm = planeNormal;
        Vector3[] pos = srcPos;
        fixed (float* d = dist)
        fixed (sbyte* sd = side)
        fixed (int* ui = upperIndex, li = lowerIndex, pk = packed)
        {
            for (int i = 0; i < n; i++)
            {
                float di = measure ? Vector3.Dot(pos[i] - p0, nrm) : d[i];
                d[i] = di;
                lo = MathF.Min(lo, di);
                hi = MathF.Max(hi, di);
                if (di > eps)
                {
                    sd[i] = 1;
                    ui[i] = up;
                    pk[i] = up << 1;
                    up++;
                }
                else if (di < -eps)
                {
                    sd[i] = -1;
                    li[i] = low;
                    pk[i] = ~(low << 1);
                    low++;
                }
                else
                {
                    sd[i] = 0;
                    ui[i] = up;
                    li[i] = low;
                    pk[i] = (up << 1) | 1;
                    up++;
                    low++;
                    vertexWeld[i] = Weld(pos[i] - di * nrm);
                }
            }
        }
        upperBase = up;
        lowerBase = low;
        dMin = lo;
        dMax = hi;
    }

    /// <summary>
    /// Sends each triangle of one sub-mesh to its side: whole ones straight into the whole lists (the hot loop,
    /// on raw pointers), the ones touching or crossing the plane through <see cref="AddMixed"/>.
    /// </summary>
    private unsafe void SortTriangles(Mesh mesh, int subMesh)
    {
        int[] tris = mesh.GetTriangles(subMesh);
        IntBuffer up = upperTris[subMesh], low = lowerTris[subMesh], wholeUp = wholeUpper[subMesh], wholeLow = wholeLower[subMesh];
        up.Clear();
        low.Clear();
        wholeUp.Clear();
        wholeLow.Clear();
        wholeUp.Reserve(tris.Length);
        wholeLow.Reserve(tris.Length);
        uint count = (uint)n;
        int u = 0, l = 0, end = tris.Length - 2;
        fixed (int* tp = tris, pk = packed, wu = wholeUp.Items, wl = wholeLow.Items)
        {
            for (int t = 0; t < end; t += 3)
            {
                int a = tp[t], b = tp[t + 1], c = tp[t + 2];
                if ((uint)a >= count | (uint)b >= count | (uint)c >= count) ThrowBadIndex(mesh, subMesh, t);
                int ma = pk[a], mb = pk[b], mc = pk[c];
                if (((ma | mb | mc) & (int.MinValue | 1)) == 0)
                {
                    // All three above.
                    wu[u] = ma >> 1;
                    wu[u + 1] = mb >> 1;
                    wu[u + 2] = mc >> 1;
                    u += 3;
                }
                else if ((ma & mb & mc) < 0)
                {
                    // All three below.
                    wl[l] = ~ma >> 1;
                    wl[l + 1] = ~mb >> 1;
                    wl[l + 2] = ~mc >> 1;
                    l += 3;
                }
                else AddMixed(a, b, c, side[a], side[b], side[c], up, low);
            }
        }
        wholeUp.Count = u;
        wholeLow.Count = l;
    }

    private void ThrowBadIndex(Mesh mesh, int subMesh, int at) =>
        throw new ArgumentException($"Mesh '{mesh.Name}' sub-mesh {subMesh} has an index outside its {n} vertices at {at}.", nameof(mesh));

    /// <summary>A new index array of <paramref name="whole"/> followed by <paramref name="mixed"/>.</summary>
    private static int[] Join(IntBuffer whole, IntBuffer mixed)
    {
        int[] result = GC.AllocateUninitializedArray<int>(whole.Count + mixed.Count);
        Array.Copy(whole.Items, result, whole.Count);
        Array.Copy(mixed.Items, 0, result, whole.Count, mixed.Count);
        return result;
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
    /// <remarks>
    /// Points live in a grid of cells four tolerances wide; a neighbouring cell is searched only along axes where
    /// the point lies within the tolerance of its cell's side, so most look-ups touch one cell.
    /// </remarks>
    private int Weld(Vector3 p)
    {
        float cell = weldTolerance * 4f, inv = 1f / cell;
        float fx = p.X * inv, fy = p.Y * inv, fz = p.Z * inv;
        int cx = (int)MathF.Floor(fx), cy = (int)MathF.Floor(fy), cz = (int)MathF.Floor(fz);
        // Fraction of the cell that counts as "near a side" on each axis: 0.25 with four-tolerance cells.
        const float near = 0.25f;
        float rx = fx - cx, ry = fy - cy, rz = fz - cz;
        int x0 = rx < near ? -1 : 0, x1 = rx > 1 - near ? 1 : 0;
        int y0 = ry < near ? -1 : 0, y1 = ry > 1 - near ? 1 : 0;
        int z0 = rz < near ? -1 : 0, z1 = rz > 1 - near ? 1 : 0;
        float tol2 = weldTolerance * weldTolerance;
        for (int dx = x0; dx <= x1; dx++)
        for (int dy = y0; dy <= y1; dy++)
        for (int dz = z0; dz <= z1; dz++)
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
        Vector3 nrm = planeNormal;
        capU = Vector3.Normalize(Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        capV = Vector3.Cross(nrm, capU);
        // The cap of the upper hull faces against the normal; mirroring x keeps its outlines counter-clockwise.
        if (upper) capU = -capU;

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
        Vector3 q = weldPos[weldId] - planePoint;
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

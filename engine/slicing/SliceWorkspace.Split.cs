using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

// The split: sides of the vertices, triangles to their sides, new vertices where edges cross the plane, and the
// in-plane boundary edges each side's cap is built from.
internal sealed partial class SliceWorkspace
{
    // Per source vertex.
    private float[] dist = [];
    private sbyte[] side = [];
    // Lower-hull index of each vertex on the plane (the packed value below holds every other output index).
    private int[] lowerIndex = [];
    private int[] vertexWeld = [];
    // The vertices on the plane, in order.
    private int[] planeAt = [];
    // Side and output index in one int, for the hot triangle loop: above = index × 2; on the plane =
    // upper index × 2 + 1; below = ~(index × 2).
    private int[] packed = [];
    // Which run of vertices on one side (or on the plane) each vertex is in, counted along the vertex order: a block of
    // triangles whose indices all lie between two vertices of one run is wholly on that run's side.
    private int[] runOf = [];
    // Where in the index list of the current sub-mesh the triangles touching or crossing the plane start.
    private int[] mixedAt = [];
    private Vector3[] fallbackNormals = [];
    private int upperBase, lowerBase;

    // Vertices where an edge crosses the plane; the same list is appended to both hulls.
    private Vector3[] splitPos = new Vector3[64];
    private Vector3[] splitNormal = new Vector3[64];
    private Color[] splitColor = new Color[64];
    private Vector2[] splitUv = new Vector2[64];
    private int[] splitWeld = new int[64];
    private int splitCount;
    // The split vertices of each edge, found from its upper end: the first one per source vertex (-1 for none, kept so
    // between slices by clearing the ends the last slice used), then a chain through the split vertices with their
    // lower ends.
    private int[] splitFirst = [];
    private int[] splitUpperEnd = new int[64];
    private int[] splitLowerEnd = new int[64];
    private int[] splitNextSame = new int[64];

    // Cut points welded by position (a grid of cells the size of the weld tolerance).
    private Vector3[] weldPos = new Vector3[64];
    private int[] weldNext = new int[64];
    private int weldCount;
    private float weldTolerance;
    // One over the weld cells' width, four tolerances.
    private float weldCellsPerUnit;
    private readonly LongIntMap weldCells = new(256);
    // One bit per hashed weld cell, set when the cell gets a point: most look-ups are of empty cells, and the bit answers
    // those without the map.
    private const int OccupiedBits = 12;
    private readonly ulong[] weldOccupied = new ulong[(1 << OccupiedBits) / 64];

    // Triangles per sub-mesh and in-plane boundary edges (pairs of weld ids), per side.
    // Per sub-mesh: triangles that touch or cross the plane (as output indices), whole ones, and the finished
    // index arrays of the current slice.
    private readonly List<IntBuffer> upperTris = [];
    private readonly List<IntBuffer> lowerTris = [];
    private readonly List<IntBuffer> wholeUpper = [];
    private readonly List<IntBuffer> wholeLower = [];
    private int[][] upperFinal = [], lowerFinal = [];
    private int[] upperCount = [], lowerCount = [];
    private readonly IntBuffer upperEdges = new();
    private readonly IntBuffer lowerEdges = new();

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
        weldCellsPerUnit = 1f / (weldTolerance * 4f);
        weldCells.Clear();
        Array.Clear(weldOccupied);
        weldCount = 0;
        int up = 0, low = 0, onPlane = 0;
        Vector3 p0 = planePoint, nrm = planeNormal;
        int count = n;
        var range = DistanceRange.Empty;
        fixed (Vector3* pos = srcPos)
        fixed (float* d = dist)
        fixed (sbyte* sd = side)
        fixed (int* li = lowerIndex, pk = packed, op = planeAt)
        {
            // The eight-wide distances match the one-by-one ones bit for bit because both take x86's order of operations
            // (see ClassifyWide), so they run only on x86 with AVX2. The native executable, built for the baseline
            // instruction set, never has AVX2 and always goes one by one.
            bool useWide = measure && Avx2.IsSupported && WideLoops;
            int i = 0;
            while (i < count)
            {
                // Eight vertices at a time while none of them lies on the plane; a block that has one, and the last few
                // vertices, go one by one.
                if (useWide) i = ClassifyWide(pos, i, count, p0, nrm, eps, d, sd, pk, ref up, ref low, ref range);
                int stop = useWide ? Math.Min(i + 8, count) : count;
                onPlane = ClassifyOneByOne(pos, i, stop, p0, nrm, eps, measure, d, sd, li, pk, op, onPlane, ref up, ref low, ref range);
                i = stop;
            }
        }
        for (int k = 0; k < onPlane; k++)
        {
            int i = planeAt[k];
            vertexWeld[i] = Weld(srcPos[i] - dist[i] * nrm);
        }
        upperBase = up;
        lowerBase = low;
        dMin = measure ? range.Min : float.MaxValue;
        dMax = measure ? range.Max : float.MinValue;
    }

    /// <summary>
    /// Distances (when <paramref name="measure"/>, with their range; else the ones of the first pass) and sides of the
    /// vertices from <paramref name="from"/> to <paramref name="to"/>, one by one; those on the plane are listed in
    /// <paramref name="op"/> from <paramref name="onPlane"/> on. A method of its own without calls, so that the loop keeps
    /// everything in registers (a call in the loop would put every vector register on the stack around it).
    /// </summary>
    /// <returns>How many vertices on the plane are listed now.</returns>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe int ClassifyOneByOne(Vector3* pos, int from, int to, Vector3 p0, Vector3 nrm, float eps, bool measure,
        float* d, sbyte* sd, int* li, int* pk, int* op, int onPlane, ref int upCount, ref int lowCount, ref DistanceRange range)
    {
        int up = upCount, low = lowCount;
        float above = eps, below = -eps;
        // The range takes the processor's own min and max, without branches or IEEE fix-ups: a NaN is flagged apart, and
        // the sign of a zero end does not matter to the tolerance.
        Vector128<float> lo4 = range.Lo, hi4 = range.Hi, nan4 = range.NotNumber;
        for (int i = from; i < to; i++)
        {
            float di;
            if (measure)
            {
                di = Vector3.Dot(pos[i] - p0, nrm);
                d[i] = di;
                Vector128<float> v = Vector128.CreateScalarUnsafe(di);
                lo4 = Vector128.MinNative(lo4, v);
                hi4 = Vector128.MaxNative(hi4, v);
                nan4 |= ~Vector128.Equals(v, v);
            }
            else di = d[i];
            // Above or below without a branch: the side changes too often along a mesh's vertex order to predict.
            int isAbove = di > above ? 1 : 0, isBelow = di < below ? 1 : 0;
            if ((isAbove | isBelow) != 0)
            {
                sd[i] = (sbyte)(isAbove - isBelow);
                int index = low + ((up - low) & -isAbove);
                pk[i] = (index << 1) ^ -isBelow;
                up += isAbove;
                low += isBelow;
            }
            else
            {
                // On the plane: in both hulls. Welded after the pass, in the same order, so the loop makes no calls.
                sd[i] = 0;
                li[i] = low;
                pk[i] = (up << 1) | 1;
                up++;
                low++;
                op[onPlane++] = i;
            }
        }
        range.Lo = lo4;
        range.Hi = hi4;
        range.NotNumber = nan4;
        upCount = up;
        lowCount = low;
        return onPlane;
    }

    /// <summary>The range of the distances: one by one in lane 0 of the narrow vectors, eight at a time in the wide ones.</summary>
    /// <remarks>Processor min and max let a NaN through or not by operand order, so the one-by-one loop flags it apart; the
    /// wide blocks never hold one.</remarks>
    private struct DistanceRange
    {
        public Vector128<float> Lo, Hi, NotNumber;
        public Vector256<float> WideLo, WideHi;

        public static DistanceRange Empty => new()
        {
            Lo = Vector128.Create(float.MaxValue),
            Hi = Vector128.Create(float.MinValue),
            WideLo = Vector256.Create(float.MaxValue),
            WideHi = Vector256.Create(float.MinValue),
        };

        private readonly bool HasNotNumber => (NotNumber.AsUInt32().ToScalar() & 1) != 0;

        public readonly float Min
        {
            get
            {
                if (HasNotNumber) return float.NaN;
                Vector128<float> m = Vector128.MinNative(WideLo.GetLower(), WideLo.GetUpper());
                return MathF.Min(Lo.ToScalar(), MathF.Min(MathF.Min(m[0], m[1]), MathF.Min(m[2], m[3])));
            }
        }

        public readonly float Max
        {
            get
            {
                if (HasNotNumber) return float.NaN;
                Vector128<float> m = Vector128.MaxNative(WideHi.GetLower(), WideHi.GetUpper());
                return MathF.Max(Hi.ToScalar(), MathF.Max(MathF.Max(m[0], m[1]), MathF.Max(m[2], m[3])));
            }
        }
    }

    // Per mask of the vertices above in a block of eight: how many of them come before each lane, and each lane's side
    // byte (1 above, -1 below).
    private static readonly int[] AboveBefore = BuildAboveBefore();
    private static readonly ulong[] BlockSides = BuildBlockSides();

    private static int[] BuildAboveBefore()
    {
        var table = new int[256 * 8];
        for (int m = 0; m < 256; m++)
        {
            for (int k = 0; k < 8; k++) table[m * 8 + k] = BitOperations.PopCount((uint)(m & ((1 << k) - 1)));
        }
        return table;
    }

    private static ulong[] BuildBlockSides()
    {
        var table = new ulong[256];
        for (int m = 0; m < 256; m++)
        {
            ulong sides = 0;
            for (int k = 0; k < 8; k++) sides |= (ulong)((m >> k & 1) != 0 ? 0x01 : 0xFF) << (8 * k);
            table[m] = sides;
        }
        return table;
    }

    /// <summary>
    /// Distances, range and sides of the vertices from <paramref name="from"/> on, eight at a time, as the one-by-one loop
    /// makes them: each distance is worked out in the same order of operations as <see cref="Vector3.Dot"/> on x86 (one
    /// <c>dpps</c>: the two first products added, then the third plus the zero fourth), so it has the same bits.
    /// </summary>
    /// <returns>Where it stopped: at a block with a vertex on the plane (or not a number), or where fewer than eight are left.</returns>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe int ClassifyWide(Vector3* pos, int from, int count, Vector3 p0, Vector3 nrm, float eps, float* d, sbyte* sd,
        int* pk, ref int upCount, ref int lowCount, ref DistanceRange range)
    {
        Vector256<float> px = Vector256.Create(p0.X), py = Vector256.Create(p0.Y), pz = Vector256.Create(p0.Z);
        Vector256<float> nx = Vector256.Create(nrm.X), ny = Vector256.Create(nrm.Y), nz = Vector256.Create(nrm.Z);
        Vector256<float> above = Vector256.Create(eps), below = Vector256.Create(-eps);
        // Which of the three loads holds each lane's x, y and z, and where.
        Vector256<float> first = Vector256.Create(-1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
        Vector256<float> second = Vector256.Create(0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
        Vector256<float> third = Vector256.Create(0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
        Vector256<int> lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        Vector256<float> lo = range.WideLo, hi = range.WideHi;
        int up = upCount, low = lowCount;
        int i = from;
        fixed (int* before = AboveBefore)
        fixed (ulong* blockSides = BlockSides)
        {
            for (; i + 8 <= count; i += 8)
            {
                float* f = (float*)(pos + i);
                Vector256<float> a = Vector256.Load(f), b = Vector256.Load(f + 8), c = Vector256.Load(f + 16);
                // x0 y0 z0 x1 y1 z1 x2 y2 | z2 x3 y3 z3 x4 y4 z4 x5 | y5 z5 x6 y6 z6 x7 y7 z7
                Vector256<float> xs = Vector256.Shuffle(Vector256.ConditionalSelect(first, a, Vector256.ConditionalSelect(second, b, c)),
                    Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5));
                Vector256<float> ys = Vector256.Shuffle(Vector256.ConditionalSelect(second, a, Vector256.ConditionalSelect(third, b, c)),
                    Vector256.Create(1, 4, 7, 2, 5, 0, 3, 6));
                Vector256<float> zs = Vector256.Shuffle(Vector256.ConditionalSelect(third, a, Vector256.ConditionalSelect(first, b, c)),
                    Vector256.Create(2, 5, 0, 3, 6, 1, 4, 7));
                Vector256<float> xy = (xs - px) * nx + (ys - py) * ny;
                Vector256<float> zw = (zs - pz) * nz;
                // The zero fourth product: a negative zero third one becomes positive, as −0 + 0 does.
                zw = Vector256.ConditionalSelect(Vector256.Equals(zw, Vector256<float>.Zero), Vector256<float>.Zero, zw);
                Vector256<float> dist = xy + zw;

                Vector256<float> isAbove = Vector256.GreaterThan(dist, above), isBelow = Vector256.LessThan(dist, below);
                if ((isAbove | isBelow).ExtractMostSignificantBits() != 0xFF) break; // a vertex on the plane, or not a number
                dist.Store(d + i);
                lo = Vector256.MinNative(lo, dist);
                hi = Vector256.MaxNative(hi, dist);

                uint mask = isAbove.ExtractMostSignificantBits();
                Vector256<int> aboveBefore = Vector256.Load(before + mask * 8);
                // Above: the next upper indices in order; below: the next lower ones (every other lane of the block).
                Vector256<int> upIndex = (Vector256.Create(up) + aboveBefore) << 1;
                Vector256<int> lowIndex = ~((Vector256.Create(low) + lanes - aboveBefore) << 1);
                Vector256.ConditionalSelect(isAbove.AsInt32(), upIndex, lowIndex).Store(pk + i);
                *(ulong*)(sd + i) = blockSides[mask];
                int aboveCount = BitOperations.PopCount(mask);
                up += aboveCount;
                low += 8 - aboveCount;
            }
        }
        range.WideLo = lo;
        range.WideHi = hi;
        upCount = up;
        lowCount = low;
        return i;
    }

    /// <summary>
    /// Sends each triangle of one sub-mesh to its side: whole ones straight into the whole lists (the hot loop,
    /// on raw pointers), the ones touching or crossing the plane through <see cref="AddMixed"/>.
    /// </summary>
    private unsafe void SortTriangles(Mesh mesh, int subMesh)
    {
        int[] tris = mesh.TriangleBuffer(subMesh);
        int indexCount = mesh.GetTriangleData(subMesh).Length;
        IntBuffer up = upperTris[subMesh], low = lowerTris[subMesh], wholeUp = wholeUpper[subMesh], wholeLow = wholeLower[subMesh];
        up.Clear();
        low.Clear();
        wholeUp.Clear();
        wholeLow.Clear();
        wholeUp.Reserve(indexCount);
        wholeLow.Reserve(indexCount);
        if (mixedAt.Length < indexCount / 3 + 1) mixedAt = new int[Math.Max(indexCount / 3 + 1, mixedAt.Length * 2)];
        int u, l, m, bad;
        fixed (int* tp = tris, pk = packed, ro = runOf, wu = wholeUp.Items, wl = wholeLow.Items, mx = mixedAt)
        {
            bad = SortWhole(tp, indexCount, pk, ro, (uint)n, wu, wl, mx, WideLoops, out u, out l, out m);
        }
        if (bad >= 0) ThrowBadIndex(mesh, subMesh, bad);
        wholeUp.Count = u;
        wholeLow.Count = l;
        sbyte[] sd = side;
        int[] mixed = mixedAt;
        for (int k = 0; k < m; k++)
        {
            int t = mixed[k];
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            AddMixed(a, b, c, sd[a], sd[b], sd[c], up, low);
        }
    }

    /// <summary>
    /// The whole triangles of the first <paramref name="indexCount"/> indices: those with all three vertices above go to
    /// <paramref name="wu"/>, all below to <paramref name="wl"/>, as output indices; where the others start goes to
    /// <paramref name="mx"/>, to be done after in the same order. A small method of its own, so that the loop keeps everything in registers.
    /// </summary>
    /// <returns>Where the first triangle with an index outside the <paramref name="count"/> vertices starts; -1 when none has.</returns>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe int SortWhole(int* tp, int indexCount, int* pk, int* runs, uint count, int* wu, int* wl, int* mx, bool allowWide, out int upCount,
        out int lowCount, out int mixedCount)
    {
        int* u = wu, l = wl, m = mx;
        // A triangle starts at least three indices before the end: a stray tail of one or two indices is no triangle.
        int* end = tp + indexCount, stop = tp + Math.Max(indexCount - 2, 0);
        // The gathers need AVX2 (never in the native executable, built for the baseline instruction set). Where the
        // processor has none, this folds to false and the loop below is all there is.
        bool wide = Avx2.IsSupported && allowWide;
        int* t = tp;
        while (t < stop)
        {
            // Eight triangles at a time while all eight lie on one side; a block that does not, and the last few
            // triangles, go one by one.
            if (wide) t = SortWideBlocks(t, end, pk, runs, count, ref u, ref l);
            int* limit = wide && t + 24 < stop ? t + 24 : stop;
            for (; t < limit; t += 3)
            {
                int a = t[0], b = t[1], c = t[2];
                if ((uint)a >= count | (uint)b >= count | (uint)c >= count)
                {
                    upCount = lowCount = mixedCount = 0;
                    return (int)(t - tp);
                }
                int ma = pk[(uint)a], mb = pk[(uint)b], mc = pk[(uint)c];
                if (((ma | mb | mc) & (int.MinValue | 1)) == 0)
                {
                    // All three above.
                    u[0] = ma >> 1;
                    u[1] = mb >> 1;
                    u[2] = mc >> 1;
                    u += 3;
                }
                else if ((ma & mb & mc) < 0)
                {
                    // All three below.
                    l[0] = ~ma >> 1;
                    l[1] = ~mb >> 1;
                    l[2] = ~mc >> 1;
                    l += 3;
                }
                else *m++ = (int)(t - tp);
            }
        }
        upCount = (int)(u - wu);
        lowCount = (int)(l - wl);
        mixedCount = (int)(m - mx);
        return -1;
    }

    /// <summary>Numbers the runs of vertices on one side (or on the plane) along the vertex order, into <see cref="runOf"/>.</summary>
    private void NumberRuns()
    {
        sbyte[] sd = side;
        Span<int> runs = runOf.AsSpan(0, n);
        int run = 0, i = 0;
        while (i < n)
        {
            int rest = sd.AsSpan(i + 1, n - i - 1).IndexOfAnyExcept(sd[i]);
            int end = rest < 0 ? n : i + 1 + rest;
            runs[i..end].Fill(run++);
            i = end;
        }
    }

    /// <summary>
    /// Blocks of eight triangles from <paramref name="t"/> on that lie wholly on one side, as <see cref="SortWhole"/> sorts
    /// them: all 24 vertices of a block above, or all below, give the block's output indices in their own order.
    /// </summary>
    /// <remarks>
    /// Along a run of vertices on one side the output indices go up one by one, so a block whose indices all lie in one
    /// run (<paramref name="runs"/>, most blocks of a mesh whose triangles use nearby vertices) maps them by one subtraction;
    /// the others gather each vertex's output index.
    /// </remarks>
    /// <returns>Where it stopped: at a block on both sides or touching the plane, with an index out of range, or where fewer than eight are left.</returns>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe int* SortWideBlocks(int* t, int* indexEnd, int* pk, int* runs, uint count, ref int* upTo, ref int* lowTo)
    {
        Vector256<int> notAbove = Vector256.Create(int.MinValue | 1);
        int* u = upTo, l = lowTo;
        for (; t + 24 <= indexEnd; t += 24)
        {
            Vector256<int> i0 = Vector256.Load(t), i1 = Vector256.Load(t + 8), i2 = Vector256.Load(t + 16);
            // The block's lowest and highest index, unsigned, so that a negative one counts as out of range.
            Vector256<uint> lo8 = Vector256.Min(Vector256.Min(i0.AsUInt32(), i1.AsUInt32()), i2.AsUInt32());
            Vector256<uint> hi8 = Vector256.Max(Vector256.Max(i0.AsUInt32(), i1.AsUInt32()), i2.AsUInt32());
            Vector128<uint> lo4 = Vector128.Min(lo8.GetLower(), lo8.GetUpper()), hi4 = Vector128.Max(hi8.GetLower(), hi8.GetUpper());
            lo4 = Vector128.Min(lo4, Vector128.Shuffle(lo4, Vector128.Create(2u, 3, 0, 1)));
            hi4 = Vector128.Max(hi4, Vector128.Shuffle(hi4, Vector128.Create(2u, 3, 0, 1)));
            uint lowest = Math.Min(lo4.GetElement(0), lo4.GetElement(1)), highest = Math.Max(hi4.GetElement(0), hi4.GetElement(1));
            if (highest >= count) break;
            int first = pk[lowest];
            if (runs[lowest] == runs[highest] && (first < 0 || (first & 1) == 0))
            {
                if (first >= 0)
                {
                    // A run above: upper indices count up from the lowest vertex's.
                    Vector256<int> shift = Vector256.Create((int)lowest - (first >> 1));
                    (i0 - shift).Store(u);
                    (i1 - shift).Store(u + 8);
                    (i2 - shift).Store(u + 16);
                    u += 24;
                }
                else
                {
                    // A run below: lower indices count up the same way.
                    Vector256<int> shift = Vector256.Create((int)lowest - (~first >> 1));
                    (i0 - shift).Store(l);
                    (i1 - shift).Store(l + 8);
                    (i2 - shift).Store(l + 16);
                    l += 24;
                }
                continue;
            }
            Vector256<int> m0 = Avx2.GatherVector256(pk, i0, 4), m1 = Avx2.GatherVector256(pk, i1, 4), m2 = Avx2.GatherVector256(pk, i2, 4);
            if (((m0 | m1 | m2) & notAbove) == Vector256<int>.Zero)
            {
                Vector256.ShiftRightArithmetic(m0, 1).Store(u);
                Vector256.ShiftRightArithmetic(m1, 1).Store(u + 8);
                Vector256.ShiftRightArithmetic(m2, 1).Store(u + 16);
                u += 24;
            }
            else if ((m0 & m1 & m2).ExtractMostSignificantBits() == 0xFF)
            {
                Vector256.ShiftRightArithmetic(~m0, 1).Store(l);
                Vector256.ShiftRightArithmetic(~m1, 1).Store(l + 8);
                Vector256.ShiftRightArithmetic(~m2, 1).Store(l + 16);
                l += 24;
            }
            else break;
        }
        upTo = u;
        lowTo = l;
        return t;
    }

    /// <summary>Upper-hull index of a vertex above or on the plane.</summary>
    private int UpperIndex(int i) => packed[i] >> 1;

    /// <summary>Lower-hull index of a vertex below or on the plane.</summary>
    private int LowerIndex(int i)
    {
        int pk = packed[i];
        return pk < 0 ? ~pk >> 1 : lowerIndex[i];
    }

    private void ThrowBadIndex(Mesh mesh, int subMesh, int at) =>
        throw new ArgumentException($"Mesh '{mesh.Name}' sub-mesh {subMesh} has an index outside its {n} vertices at {at}.", nameof(mesh));

    /// <summary>A recycled index buffer holding <paramref name="whole"/> followed by <paramref name="mixed"/>.</summary>
    private static int[] Join(IntBuffer whole, IntBuffer mixed)
    {
        int[] result = MeshBufferPool.Shared.RentInt(whole.Count + mixed.Count);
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
            up.Add(UpperIndex(a), UpperIndex(b), UpperIndex(c));
            if (min == 0) AddPlaneEdge(a, b, c, sa, sb, sc, upperEdges);
        }
        else if (max <= 0)
        {
            low.Add(LowerIndex(a), LowerIndex(b), LowerIndex(c));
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
            low.Add(LowerIndex(a), LowerIndex(b), LowerIndex(c));
            lowerEdges.Add(wa, wb);
            lowerEdges.Add(wb, wc);
            lowerEdges.Add(wc, wa);
        }
        else
        {
            up.Add(UpperIndex(a), UpperIndex(b), UpperIndex(c));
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
            up.Add(UpperIndex(x), upperBase + p, upperBase + q);
            low.Add(lowerBase + p, LowerIndex(y), LowerIndex(z));
            low.Add(lowerBase + p, LowerIndex(z), lowerBase + q);
            upperEdges.Add(wp, wq);
            lowerEdges.Add(wq, wp);
        }
        else
        {
            low.Add(LowerIndex(x), lowerBase + p, lowerBase + q);
            up.Add(upperBase + p, UpperIndex(y), UpperIndex(z));
            up.Add(upperBase + p, UpperIndex(z), upperBase + q);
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
            up.Add(UpperIndex(o), UpperIndex(y), upperBase + r);
            low.Add(LowerIndex(o), lowerBase + r, LowerIndex(w));
            upperEdges.Add(wr, wo);
            lowerEdges.Add(wo, wr);
        }
        else
        {
            low.Add(LowerIndex(o), LowerIndex(y), lowerBase + r);
            up.Add(UpperIndex(o), upperBase + r, UpperIndex(w));
            lowerEdges.Add(wr, wo);
            upperEdges.Add(wo, wr);
        }
    }

    /// <summary>The vertex where edge (i, j) crosses the plane, made once per edge.</summary>
    private int SplitVertex(int i, int j)
    {
        // Always interpolate from the upper end so both triangles of an edge compute the same point.
        if (side[i] < 0) (i, j) = (j, i);
        int first = splitFirst[i];
        for (int e = first, newer = splitCount; e >= 0; newer = e, e = splitNextSame[e])
        {
            // A chain runs from the newest split vertex to older ones of this slice; anything else is left over from an
            // earlier slice and could even loop forever.
            Debug.Assert(e < newer && splitUpperEnd[e] == i, "A split chain holds a split vertex of an earlier slice.");
            if (splitLowerEnd[e] == j) return e;
        }

        int k = splitCount++;
        if (k == splitPos.Length) GrowSplit();
        splitUpperEnd[k] = i;
        splitLowerEnd[k] = j;
        splitNextSame[k] = first;
        splitFirst[i] = k;
        float t = dist[i] / (dist[i] - dist[j]);
        Vector3 p = PortableMath.Lerp(srcPos[i], srcPos[j], t);
        splitPos[k] = p;
        Vector3 nrm = PortableMath.Lerp(srcNormal[i], srcNormal[j], t);
        float len = nrm.Length();
        splitNormal[k] = len > 1e-12f ? nrm / len : srcNormal[i];
        if (hasColor) splitColor[k] = Color.Lerp(srcColor[i], srcColor[j], t);
        splitUv[k] = hasUv ? PortableMath.Lerp(srcUv[i], srcUv[j], t) : default;
        splitWeld[k] = Weld(p);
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
        Array.Resize(ref splitUpperEnd, size);
        Array.Resize(ref splitLowerEnd, size);
        Array.Resize(ref splitNextSame, size);
    }

    /// <summary>Forgets the split vertices of the last slice, so that every source vertex has none.</summary>
    private void ClearSplits()
    {
        int[] first = splitFirst, upperEnd = splitUpperEnd;
        for (int k = 0; k < splitCount; k++) first[upperEnd[k]] = -1;
        splitCount = 0;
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
        float inv = weldCellsPerUnit;
        float fx = p.X * inv, fy = p.Y * inv, fz = p.Z * inv;
        int cx = (int)MathF.Floor(fx), cy = (int)MathF.Floor(fy), cz = (int)MathF.Floor(fz);
        // Fraction of the cell that counts as "near a side" on each axis: 0.25 with four-tolerance cells.
        const float near = 0.25f;
        float rx = fx - cx, ry = fy - cy, rz = fz - cz;
        int x0 = rx < near ? -1 : 0, x1 = rx > 1 - near ? 1 : 0;
        int y0 = ry < near ? -1 : 0, y1 = ry > 1 - near ? 1 : 0;
        int z0 = rz < near ? -1 : 0, z1 = rz > 1 - near ? 1 : 0;
        float tol2 = weldTolerance * weldTolerance;
        ulong[] occupied = weldOccupied;
        for (int dx = x0; dx <= x1; dx++)
        for (int dy = y0; dy <= y1; dy++)
        for (int dz = z0; dz <= z1; dz++)
        {
            long key = CellKey(cx + dx, cy + dy, cz + dz);
            int bit = OccupiedBit(key);
            if ((occupied[bit >> 6] & (1UL << bit)) == 0 || !weldCells.TryGetValue(key, out int j)) continue;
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
        int ownBit = OccupiedBit(own);
        weldNext[id] = (occupied[ownBit >> 6] & (1UL << ownBit)) != 0 && weldCells.TryGetValue(own, out int head) ? head : -1;
        occupied[ownBit >> 6] |= 1UL << ownBit;
        weldCells.Set(own, id);
        return id;
    }

    /// <summary>The bit of <see cref="weldOccupied"/> that a weld cell sets.</summary>
    private static int OccupiedBit(long cellKey) => (int)(((ulong)cellKey * 0x9E3779B97F4A7C15UL) >> (64 - OccupiedBits));

    private Vector3[] SmoothNormals(Mesh mesh)
    {
        if (fallbackNormals.Length < n) fallbackNormals = new Vector3[Math.Max(n, fallbackNormals.Length * 2)];
        Vector3[] acc = fallbackNormals;
        Array.Clear(acc, 0, n);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            ReadOnlySpan<int> t = mesh.GetTriangleData(s);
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
}

using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

/// <summary>
/// The working state of one plane cut. One instance per thread is reused for every slice, so that
/// after warm-up a slice allocates only its two output meshes.
/// </summary>
/// <remarks>
/// Three stages, one file each: the split (SliceWorkspace.Split.cs: signed distances of all vertices; sides, with
/// vertices within the tolerance counted as on the plane and snapped onto it; every triangle to a side or split,
/// with new vertices shared per crossed edge), the caps (<see cref="CapBuilder"/>: the hull's boundary edges that
/// lie in the plane chained into loops and triangulated), and the assembly (SliceWorkspace.Assemble.cs: the output
/// meshes in one gather pass).
/// </remarks>
internal sealed partial class SliceWorkspace
{
    [ThreadStatic] private static SliceWorkspace? shared;

    /// <summary>This thread's workspace.</summary>
    public static SliceWorkspace Shared => shared ??= new SliceWorkspace();

    /// <summary>Whether the eight-at-a-time loops run where the processor has them (default true); tests switch them off
    /// on their thread to check that both ways give the same bytes.</summary>
    internal bool WideLoops { get; set; } = true;

    // The source.
    private Vector3[] srcPos = [];
    private Vector3[] srcNormal = [];
    private Color[] srcColor = [];
    private Vector2[] srcUv = [];
    private bool hasColor, hasUv;
    private int n;
    private Vector3 planePoint, planeNormal;

    // The caps of the current slice and the stage that builds them.
    private readonly CapBuilder capBuilder = new();
    private readonly CapGeometry upperCap = new(), lowerCap = new();

    /// <summary>Cuts <paramref name="mesh"/>; null when the plane leaves one side empty.</summary>
    public SlicedHull? Slice(Mesh mesh, Vector3 point, Vector3 unitNormal)
    {
        try
        {
            return Cut(mesh, point, unitNormal);
        }
        finally
        {
            // Hold on to nothing of the source between slices, whichever way this one ended.
            srcPos = srcNormal = [];
            srcColor = [];
            srcUv = [];
        }
    }

    private SlicedHull? Cut(Mesh mesh, Vector3 point, Vector3 unitNormal)
    {
        Load(mesh, point, unitNormal);
        if (!Classify(mesh)) return null;

        int subCount = mesh.SubMeshCount;
        while (upperTris.Count < subCount) { upperTris.Add(new IntBuffer()); lowerTris.Add(new IntBuffer()); }
        ClearSplits();
        upperEdges.Clear();
        lowerEdges.Clear();
        // Whole triangles into one pair of lists, the split ones (as output indices) into another.
        while (wholeUpper.Count < subCount) { wholeUpper.Add(new IntBuffer()); wholeLower.Add(new IntBuffer()); }
        if (upperFinal.Length < subCount)
        {
            upperFinal = new int[subCount][];
            lowerFinal = new int[subCount][];
            upperCount = new int[subCount];
            lowerCount = new int[subCount];
        }
        // The eight-at-a-time triangle sort reads the runs of the vertices' sides (AVX2 only, as its gathers).
        if (System.Runtime.Intrinsics.X86.Avx2.IsSupported && WideLoops) NumberRuns();
        int upperTriangles = 0, lowerTriangles = 0;
        for (int s = 0; s < subCount; s++)
        {
            SortTriangles(mesh, s);
            upperCount[s] = wholeUpper[s].Count + upperTris[s].Count;
            lowerCount[s] = wholeLower[s].Count + lowerTris[s].Count;
            upperTriangles += upperCount[s];
            lowerTriangles += lowerCount[s];
        }
        if (upperTriangles == 0 || lowerTriangles == 0) return null;
        for (int s = 0; s < subCount; s++)
        {
            upperFinal[s] = Join(wholeUpper[s], upperTris[s]);
            lowerFinal[s] = Join(wholeLower[s], lowerTris[s]);
        }

        capBuilder.Build(upperEdges, upper: true, upperCap, weldPos, weldCount, weldTolerance, planePoint, planeNormal);
        capBuilder.Build(lowerEdges, upper: false, lowerCap, weldPos, weldCount, weldTolerance, planePoint, planeNormal);
        return Assemble(mesh.Name, subCount);
    }

    private void Load(Mesh mesh, Vector3 point, Vector3 unitNormal)
    {
        // The mesh's own buffers (recycled ones may be longer than the data), so a hull cut again is not copied out.
        srcPos = mesh.VertexBuffer;
        n = mesh.VertexCount;
        srcNormal = mesh.NormalBuffer;
        if (mesh.NormalData.Length != n) srcNormal = SmoothNormals(mesh);
        srcColor = mesh.ColorBuffer;
        hasColor = mesh.ColorData.Length == n;
        srcUv = mesh.UvBuffer;
        hasUv = mesh.UvData.Length == n;
        planePoint = point;
        planeNormal = unitNormal;
        if (dist.Length < n)
        {
            int size = Math.Max(n, dist.Length * 2);
            dist = new float[size];
            side = new sbyte[size];
            lowerIndex = new int[size];
            vertexWeld = new int[size];
            planeAt = new int[size];
            packed = new int[size];
            runOf = new int[size];
            // Every source vertex starts without split vertices; the old array's ends need no clearing.
            splitFirst = new int[size];
            Array.Fill(splitFirst, -1);
            splitCount = 0;
        }
    }
}

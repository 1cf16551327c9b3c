using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

// The assembly: both output meshes gathered from the source, the split vertices and the caps.
internal sealed partial class SliceWorkspace
{
    // The index buffers of one output mesh and their counts, handed to the mesh.
    private int[][] meshTris = [];
    private int[] meshCounts = [];
    // The source name the hull names below were made from.
    private string? hullNamesOf;
    private string upperName = "", lowerName = "";

    private SlicedHull Assemble(string name, int subCount)
    {
        int split = splitCount;
        int upCount = upperBase + split + upperCap.Count;
        int lowCount = lowerBase + split + lowerCap.Count;

        // Recycled buffers: hulls destroyed after their drift hand theirs back, so steady play allocates none.
        MeshBufferPool pool = MeshBufferPool.Shared;
        Vector3[] upPos = pool.RentVector3(upCount), upNrm = pool.RentVector3(upCount);
        Vector2[] upUv = pool.RentVector2(upCount);
        Vector3[] lowPos = pool.RentVector3(lowCount), lowNrm = pool.RentVector3(lowCount);
        Vector2[] lowUv = pool.RentVector2(lowCount);
        Color[] upCol = hasColor ? pool.RentColor(upCount) : [];
        Color[] lowCol = hasColor ? pool.RentColor(lowCount) : [];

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
            // A run of vertices on one side is copied in blocks (the run's end found many sides at a time).
            int rest = sd.AsSpan(i + 1, n - i - 1).IndexOfAnyExcept((sbyte)s);
            int j = rest < 0 ? n : i + 1 + rest;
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

        if (!ReferenceEquals(name, hullNamesOf))
        {
            // The same item is often cut again and again: its hulls' names are made once.
            hullNamesOf = name;
            upperName = name + "_upper";
            lowerName = name + "_lower";
        }
        Mesh upper = BuildMesh(upperName, upPos, upNrm, upCol, upUv, upCount, upperFinal, upperCount, subCount, upperCap, upperBase + split);
        Mesh lower = BuildMesh(lowerName, lowPos, lowNrm, lowCol, lowUv, lowCount, lowerFinal, lowerCount, subCount, lowerCap, lowerBase + split);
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

    private Mesh BuildMesh(string name, Vector3[] pos, Vector3[] nrm, Color[] col, Vector2[] uv, int vertexCount,
        int[][] tris, int[] counts, int subCount, CapGeometry cap, int capBase)
    {
        int capCount = cap.Triangles.Count;
        int[] capTris = MeshBufferPool.Shared.RentInt(capCount);
        for (int i = 0; i < capCount; i++) capTris[i] = cap.Triangles.Items[i] + capBase;
        if (meshTris.Length < subCount + 1)
        {
            meshTris = new int[subCount + 1][];
            meshCounts = new int[subCount + 1];
        }
        for (int s = 0; s < subCount; s++)
        {
            meshTris[s] = tris[s];
            meshCounts[s] = counts[s];
        }
        meshTris[subCount] = capTris;
        meshCounts[subCount] = capCount;
        Mesh mesh = Mesh.FromRecycled(name, pos, nrm, col, uv, vertexCount, meshTris.AsSpan(0, subCount + 1), meshCounts.AsSpan(0, subCount + 1));
        Array.Clear(meshTris);
        return mesh;
    }
}

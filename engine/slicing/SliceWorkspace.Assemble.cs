using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

// The assembly: both output meshes gathered from the source, the split vertices and the caps.
internal sealed partial class SliceWorkspace
{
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
        for (int s = 0; s < subCount; s++) mesh.SetTrianglesTrusted(tris[s], s);
        int[] capTris = GC.AllocateUninitializedArray<int>(cap.Triangles.Count);
        for (int i = 0; i < capTris.Length; i++) capTris[i] = cap.Triangles.Items[i] + capBase;
        mesh.SetTrianglesTrusted(capTris, subCount);
        mesh.RecalculateBounds();
        return mesh;
    }
}

using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Input;

/// <summary>Whether a ray meets the mesh an object draws: the press test for what the player sees under the cursor.</summary>
public static class MeshPick
{
    /// <summary>
    /// Whether <paramref name="ray"/> meets the triangles of <paramref name="obj"/>'s mesh, front or back, and how far
    /// along the ray (in units of its direction) it first does. An object that draws no mesh of its own (a person's
    /// ragdoll part) counts as met, at distance 0: its collider is the best account of its shape there is.
    /// </summary>
    public static bool Meets(SceneObject obj, Ray ray, out float along)
    {
        along = 0f;
        Mesh? mesh = obj.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0) return true;
        Transform t = obj.Transform;
        // The ray in the mesh's own space: the distance along it is the same number in both spaces.
        Vector3 origin = t.InverseTransformPoint(ray.Origin);
        Vector3 direction = t.InverseTransformVector(ray.Direction);
        if (!MeetsBox(mesh.Bounds, origin, direction)) return false;
        ReadOnlySpan<Vector3> v = mesh.VertexData;
        along = float.PositiveInfinity;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            ReadOnlySpan<int> tris = mesh.GetTriangleData(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                float d = Triangle(origin, direction, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
                if (d < along) along = d;
            }
        }
        return float.IsFinite(along);
    }

    private static bool MeetsBox(Bounds box, Vector3 origin, Vector3 direction)
    {
        Vector3 min = box.Min, max = box.Max;
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            near = MathF.Max(near, a);
            far = MathF.Min(far, b);
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>Distance along the ray to triangle (a, b, c), or infinity when it misses (either side counts).</summary>
    /// <remarks>Dot and cross products round the same on every processor, with or without fused multiply-add, so a
    /// press takes the same object everywhere.</remarks>
    private static float Triangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return float.PositiveInfinity;
        float inv = 1f / det;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return float.PositiveInfinity;
        Vector3 q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(direction, q) * inv;
        if (w < 0f || u + w > 1f) return float.PositiveInfinity;
        float d = Vector3.Dot(e2, q) * inv;
        return d > 0f ? d : float.PositiveInfinity;
    }
}

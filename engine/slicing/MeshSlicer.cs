using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Slicing;

/// <summary>Cuts meshes and scene objects into two capped hulls along a plane.</summary>
/// <remarks>
/// Every triangle goes whole to one side or is split where it crosses the plane, with positions, normals,
/// colours and UVs interpolated; each new vertex is shared by both triangles of its edge. Vertices within a
/// small tolerance of the plane (1e-5 of the mesh's extent along the normal and distance from the plane point) count as lying on it and are
/// moved onto it, so a cut through vertices or along a face makes neither cracks nor slivers.
/// Each closed loop the cut leaves on a hull is filled with a cap, holes included (a ring cut from a torus,
/// the wall of a hollow bottle) and several parts at once; cut points are welded by position, so seams with
/// duplicated vertices still close. A chain that does not close (an open mesh) is left without a cap.
/// Parts of one mesh may overlap (each closed part gets its own cap); parts that touch face to face are capped
/// too, though the seam along the contact line is not welded.
/// Each thread keeps its own scratch buffers, and the output meshes take recycled buffers that hull objects hand back
/// when they are destroyed (see <see cref="SlicedHull"/>), so in steady play a slice allocates little more than its two
/// mesh objects; slices on different threads do not interfere.
/// </remarks>
public static class MeshSlicer
{
    /// <summary>Cuts <paramref name="mesh"/> along a plane given in the mesh's own space.</summary>
    /// <param name="mesh">The mesh to cut; it is not changed.</param>
    /// <param name="planePoint">A point on the plane.</param>
    /// <param name="planeNormal">The plane normal; any length above zero. The upper hull lies on its side.</param>
    /// <returns>The two hulls, or null when the plane does not divide the mesh into two non-empty parts.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="mesh"/> is null.</exception>
    /// <exception cref="ArgumentException">The normal is zero or not finite, or the point is not finite, or the mesh has an index out of range.</exception>
    public static SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsFinite(planePoint)) throw new ArgumentException("The plane point must be finite.", nameof(planePoint));
        float len = planeNormal.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len)) throw new ArgumentException("The plane normal must be finite and not zero.", nameof(planeNormal));
        return SliceWorkspace.Shared.Slice(mesh, planePoint, planeNormal / len);
    }

    /// <summary>Cuts the mesh of a scene object along a plane given in world space.</summary>
    /// <param name="target">The object; its <see cref="MeshFilter"/> mesh is cut (not changed).</param>
    /// <param name="worldPlanePoint">A point on the plane, in world space.</param>
    /// <param name="worldPlaneNormal">The plane normal in world space; the upper hull lies on its side.</param>
    /// <param name="crossSectionMaterial">The material for the cut faces, kept on the result for <see cref="SlicedHull.CreateUpperHull"/> and <see cref="SlicedHull.CreateLowerHull"/>.</param>
    /// <returns>
    /// The two hulls in the mesh's local space, or null when the object is absent, has no <see cref="MeshFilter"/>
    /// with a mesh or no <see cref="MeshRenderer"/>, when the plane does not divide the mesh into two parts, or
    /// when the plane is degenerate (zero or non-finite normal, or a transform that flattens the object).
    /// </returns>
    /// <remarks>The plane is taken into the mesh's space through the object's full world transform, non-uniform scale included.</remarks>
    public static SlicedHull? Slice(SceneObject? target, Vector3 worldPlanePoint, Vector3 worldPlaneNormal, Material? crossSectionMaterial)
    {
        if (!target.IsAlive()) return null;
        Mesh? mesh = target.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || target.GetComponent<MeshRenderer>() is null) return null;
        if (!IsFinite(worldPlanePoint) || !IsFinite(worldPlaneNormal)) return null;

        Matrix4x4 toWorld = target.Transform.LocalToWorldMatrix;
        if (!PortableMath.Invert(toWorld, out Matrix4x4 toLocal)) return null;
        Vector3 localPoint = PortableMath.Transform(worldPlanePoint, toLocal);
        // A plane n·(x − p) = 0 maps through x = M·x' to (Mᵀ·n)·(x' − p') = 0: normals go by the transpose.
        Vector3 localNormal = PortableMath.TransformNormal(worldPlaneNormal, Matrix4x4.Transpose(toWorld));
        float len = localNormal.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len) || !IsFinite(localPoint)) return null;

        SlicedHull? result = SliceWorkspace.Shared.Slice(mesh, localPoint, localNormal / len);
        if (result is not null) result.CrossSectionMaterial = crossSectionMaterial;
        return result;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

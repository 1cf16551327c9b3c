using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Slicing;

/// <summary>
/// The two parts of a mesh cut by a plane, made by <see cref="MeshSlicer"/>: the upper hull on the side the
/// plane normal points to, the lower hull on the other side.
/// </summary>
/// <remarks>
/// Both meshes are in the source mesh's local space. They keep the source's sub-meshes in order and add one
/// sub-mesh at the end, <see cref="CrossSectionSubMesh"/>, with the faces the cut opened (flat normals pointing
/// out of the hull, white vertex colours, planar UVs in metres), to be drawn with the cross-section material.
/// <para>The meshes live in recycled buffers (<see cref="Mesh.IsRecycled"/>). A mesh given to a hull object by
/// <see cref="CreateUpperHull"/> or <see cref="CreateLowerHull"/> belongs to that object from then on: once its
/// mesh filter and every other filter, mesh collider or skinned renderer that took it let go (the hull is destroyed),
/// the buffers go back to the pool and the mesh is left empty. Copy it (<see cref="Mesh.Clone"/>) to keep it longer.</para>
/// </remarks>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh upperHull, Mesh lowerHull)
    {
        UpperHull = upperHull;
        LowerHull = lowerHull;
    }

    /// <summary>The part on the side the plane normal points to.</summary>
    public Mesh UpperHull { get; }

    /// <summary>The part on the other side.</summary>
    public Mesh LowerHull { get; }

    /// <summary>The index of the sub-mesh holding the cut faces: the last one of each hull.</summary>
    public int CrossSectionSubMesh => UpperHull.SubMeshCount - 1;

    /// <summary>The cross-section material given to <see cref="MeshSlicer.Slice(SceneObject, System.Numerics.Vector3, System.Numerics.Vector3, Material?)"/>, if any.</summary>
    public Material? CrossSectionMaterial { get; internal set; }

    /// <summary>Makes a new top-level scene object showing <see cref="UpperHull"/>.</summary>
    /// <inheritdoc cref="CreateHull" path="/remarks"/>
    /// <inheritdoc cref="CreateHull" path="/exception"/>
    public SceneObject CreateUpperHull(SceneObject source, Material? crossSectionMaterial = null) =>
        CreateHull(UpperHull, "_upper", source, crossSectionMaterial);

    /// <summary>Makes a new top-level scene object showing <see cref="LowerHull"/>.</summary>
    /// <inheritdoc cref="CreateHull" path="/remarks"/>
    /// <inheritdoc cref="CreateHull" path="/exception"/>
    public SceneObject CreateLowerHull(SceneObject source, Material? crossSectionMaterial = null) =>
        CreateHull(LowerHull, "_lower", source, crossSectionMaterial);

    /// <summary>Makes a new top-level scene object with a mesh filter and renderer for <paramref name="mesh"/>.</summary>
    /// <remarks>
    /// The object is named after the source with "_upper" or "_lower", takes the source's local position,
    /// rotation and scale, and is created in the source's scene on layer 0. Its renderer gets one material per
    /// source sub-mesh (the source renderer's, following its last-material rule; white when it has none),
    /// then the cross-section material: <paramref name="crossSectionMaterial"/>, else the one given to the
    /// slice, else the source's first material.
    /// </remarks>
    /// <exception cref="ArgumentNullException"><paramref name="source"/> is null.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="source"/> has been destroyed.</exception>
    private SceneObject CreateHull(Mesh mesh, string suffix, SceneObject source, Material? crossSectionMaterial)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot make a hull of destroyed object '{source.Name}'.");

        MeshRenderer? sourceRenderer = source.GetComponent<MeshRenderer>();
        SceneObject hull = source.Scene.CreateObject(source.Name + suffix);
        hull.Transform.LocalPosition = source.Transform.LocalPosition;
        hull.Transform.LocalRotation = source.Transform.LocalRotation;
        hull.Transform.LocalScale = source.Transform.LocalScale;

        mesh.RecycleWhenUnused = true;
        hull.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = hull.AddComponent<MeshRenderer>();
        int sourceSubMeshes = mesh.SubMeshCount - 1;
        var materials = new List<Material>(sourceSubMeshes + 1);
        Material? first = null;
        for (int s = 0; s < sourceSubMeshes; s++)
        {
            Material m = sourceRenderer?.MaterialFor(s) ?? new Material("default", Color.White);
            first ??= m;
            materials.Add(m);
        }
        materials.Add(crossSectionMaterial ?? CrossSectionMaterial ?? first ?? new Material("default", Color.White));
        renderer.Materials = materials;
        if (sourceRenderer is not null) renderer.CastsShadow = sourceRenderer.CastsShadow;
        return hull;
    }
}

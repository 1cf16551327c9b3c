namespace Sawdust.Engine.Rendering;

/// <summary>
/// A renderer of a deformable mesh held by the renderer itself: code may replace <see cref="SharedMesh"/> by a copy
/// and rewrite that copy's vertices every tick (a jelly wobble); the backend re-uploads it in place.
/// </summary>
/// <remarks>Drawn like a <see cref="MeshRenderer"/>; there are no bones.</remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshHold sharedMesh;

    /// <summary>The mesh drawn, or null. Set from files as <c>"mesh:name"</c>.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh.Mesh;
        set => sharedMesh.Set(value);
    }

    /// <summary>Lets go of the mesh (a recycled mesh nothing else holds goes back to the pool).</summary>
    protected internal override void Destroyed()
    {
        base.Destroyed();
        sharedMesh.Release();
    }

    /// <summary>The same as <see cref="SharedMesh"/>.</summary>
    public override Mesh? DrawnMesh => SharedMesh;

    /// <summary>The world-space bounding box of the mesh (the same as <see cref="Renderer.WorldBounds"/>).</summary>
    public Bounds Bounds => WorldBounds;
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
/// <remarks>
/// The filter holds its mesh until it is given another or is destroyed; a recycled mesh (see
/// <see cref="Rendering.Mesh.IsRecycled"/>) that nothing holds any more goes back to the pool then.
/// </remarks>
public sealed class MeshFilter : Component
{
    private MeshHold mesh;

    /// <summary>The mesh, or null to draw nothing. Set from files as <c>"mesh:name"</c>.</summary>
    public Mesh? Mesh
    {
        get => mesh.Mesh;
        set
        {
            if (mesh.Set(value)) Scene.PoseChanged();
        }
    }

    /// <summary>Lets go of the mesh (the reference stays readable).</summary>
    protected internal override void Destroyed() => mesh.Release();
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
/// <remarks>
/// The filter holds its mesh until it is given another or is destroyed; a recycled mesh (see
/// <see cref="Rendering.Mesh.IsRecycled"/>) that nothing holds any more goes back to the pool then.
/// </remarks>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;
    private bool released;

    /// <summary>The mesh, or null to draw nothing. Set from files as <c>"mesh:name"</c>.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            Mesh? old = mesh;
            mesh = value;
            Scene.PoseChanged();
            if (released) return;
            value?.Retain();
            old?.Release();
        }
    }

    /// <summary>Lets go of the mesh (the reference stays readable).</summary>
    protected internal override void Destroyed()
    {
        if (released) return;
        released = true;
        mesh?.Release();
    }
}

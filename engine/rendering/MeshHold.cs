namespace Sawdust.Engine.Rendering;

/// <summary>
/// A component's hold on one mesh: taking a mesh retains it, giving it up or being destroyed releases it, so a recycled
/// mesh (see <see cref="Mesh.IsRecycled"/>) goes back to the pool once no filter, collider or renderer holds it.
/// </summary>
/// <remarks>After <see cref="Release"/> the mesh stays readable and further sets count no more holds.</remarks>
internal struct MeshHold
{
    private bool released;

    /// <summary>The mesh held, or null.</summary>
    public Mesh? Mesh { readonly get; private set; }

    /// <summary>Holds <paramref name="value"/> in place of the mesh held now; false when it is that mesh already.</summary>
    public bool Set(Mesh? value)
    {
        Mesh? old = Mesh;
        if (ReferenceEquals(old, value)) return false;
        Mesh = value;
        if (!released)
        {
            value?.Retain();
            old?.Release();
        }
        return true;
    }

    /// <summary>Lets go of the mesh for good (the component is destroyed).</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        Mesh?.Release();
    }
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// What the drawing backend draws: a mesh with one material per sub-mesh at its object's world transform.
/// </summary>
/// <remarks>
/// When there are fewer materials than sub-meshes, the last material serves the rest; with none, white.
/// A renderer is drawn while it is enabled on an active object.
/// </remarks>
public abstract class Renderer : Component
{
    /// <summary>The materials, one per sub-mesh. Set from files as a list of <c>"material:name"</c>.</summary>
    public List<Material> Materials { get; set; } = [];

    /// <summary>The first material, or null; setting it replaces the first entry.</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null) { if (Materials.Count > 0) Materials.RemoveAt(0); return; }
            if (Materials.Count == 0) Materials.Add(value);
            else Materials[0] = value;
        }
    }

    /// <summary>Whether it casts a blob shadow on the surface below it. Default value: true.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Whether blob shadows of smaller objects above it fall on its top (a table, a floor). Default value: true.</summary>
    public bool ReceivesShadows { get; set; } = true;

    /// <summary>The mesh drawn, or null for nothing.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>The world-space box of the mesh, or an empty box at the object when there is no mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Mesh? mesh = DrawnMesh;
            if (mesh is null) return new Bounds(Transform.Position, default);
            return mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The material for sub-mesh <paramref name="subMesh"/>, following the rule above.</summary>
    public Material? MaterialFor(int subMesh) => Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];

    /// <inheritdoc />
    protected internal override void Activated() => Scene.Presentation.AddRenderer(this);

    /// <inheritdoc />
    protected internal override void Deactivated() => Scene.Presentation.RemoveRenderer(this);
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object, sub-mesh i with material i.</summary>
/// <remarks>When there are fewer materials than sub-meshes, the last material serves the rest; with none, white.</remarks>
public sealed class MeshRenderer : Component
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

    /// <summary>Whether it casts a blob shadow on the ground below it. Default value: true.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>The world-space box of the mesh, or an empty box at the object when there is no mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Mesh? mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null) return new Bounds(Transform.Position, default);
            return mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The material for sub-mesh <paramref name="subMesh"/>, following the rule above.</summary>
    public Material? MaterialFor(int subMesh) => Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];
}

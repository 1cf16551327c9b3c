namespace Sawdust.Engine.Rendering;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object, sub-mesh i with material i.</summary>
/// <remarks>When there are fewer materials than sub-meshes, the last material serves the rest; with none, white.</remarks>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh of the <see cref="MeshFilter"/> on the same object, or null.</summary>
    public override Mesh? DrawnMesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;
}

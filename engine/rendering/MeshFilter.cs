using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, or null to draw nothing. Set from files as <c>"mesh:name"</c>.</summary>
    public Mesh? Mesh { get; set; }
}

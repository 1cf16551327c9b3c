using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Physics;

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Component
{
    /// <summary>Whether the collider only reports overlaps (trigger hooks) and never pushes. Default value: false.</summary>
    public bool IsTrigger { get; set; }
}

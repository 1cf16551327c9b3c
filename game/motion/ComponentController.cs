using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>A marker component that scenes place on objects; it has no behaviour.</summary>
public class ComponentController : Component
{
}

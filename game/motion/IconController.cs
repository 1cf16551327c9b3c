using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>A marker component that scenes place on icon objects; it has no behaviour.</summary>
public class IconController : Component
{
}

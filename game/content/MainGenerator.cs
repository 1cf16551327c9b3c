using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Content;

/// <summary>Marks the scene object that holds a level's generators; it has no fields and does nothing.</summary>
public class MainGenerator : Component
{
}

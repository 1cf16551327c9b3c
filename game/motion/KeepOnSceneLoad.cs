using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>Keeps its scene object (with its top-level ancestor) alive when another scene is loaded.</summary>
public class KeepOnSceneLoad : Component
{
    protected override void Started() => SceneObject.KeepOnSceneLoad();
}

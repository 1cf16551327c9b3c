using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Core;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Switches scene objects on and off at five moments of a level, from lists set in the scene: when the scene has
/// started, when the game starts, ends, is won and is lost. One per level scene, published as <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// It only applies the lists; the moments come from the level manager's start hook (scene start) and from the game
/// manager's events. A missing or empty list does nothing; absent entries are skipped. At the scene start, the game start,
/// a win and a loss the deactivate list runs first; at the end the activate list runs first, so an object in both end
/// lists ends inactive.
/// </remarks>
public class GameStatusManager : Component
{
    [ThreadStatic] private static GameStatusManager? instance;

    /// <summary>The scene's status manager; the first live one wins.</summary>
    public static GameStatusManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>Deactivated when the scene has started.</summary>
    public List<SceneObject>? SceneObjectsToDeactivateOnSceneStarted = [];

    /// <summary>Activated when the scene has started.</summary>
    public List<SceneObject>? SceneObjectsToActivateOnSceneStarted = [];

    /// <summary>Deactivated when the game starts.</summary>
    public List<SceneObject>? SceneObjectsToDeactivateOnStart = [];

    /// <summary>Activated when the game starts.</summary>
    public List<SceneObject>? SceneObjectsToActivateOnStart = [];

    /// <summary>Deactivated when the game ends.</summary>
    public List<SceneObject>? SceneObjectsToDeactivateOnEnd = [];

    /// <summary>Activated when the game ends.</summary>
    public List<SceneObject>? SceneObjectsToActivateOnEnd = [];

    /// <summary>Deactivated when the level is won.</summary>
    public List<SceneObject>? SceneObjectsToDeactivateOnWin = [];

    /// <summary>Activated when the level is won.</summary>
    public List<SceneObject>? SceneObjectsToActivateOnWin = [];

    /// <summary>Deactivated when the level is lost.</summary>
    public List<SceneObject>? SceneObjectsToDeactivateOnLose = [];

    /// <summary>Activated when the level is lost.</summary>
    public List<SceneObject>? SceneObjectsToActivateOnLose = [];

    /// <summary>Publishes the instance.</summary>
    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>Deactivates <see cref="SceneObjectsToDeactivateOnSceneStarted"/>.</summary>
    public void DeactivateObjectsOnSceneStarted() => Support.SetActivationOfObjects(SceneObjectsToDeactivateOnSceneStarted, false);

    /// <summary>Activates <see cref="SceneObjectsToActivateOnSceneStarted"/>.</summary>
    public void ActivateObjectsOnSceneStarted() => Support.SetActivationOfObjects(SceneObjectsToActivateOnSceneStarted, true);

    /// <summary>Deactivates <see cref="SceneObjectsToDeactivateOnStart"/>.</summary>
    public void DeactivateObjectsOnStart() => Support.SetActivationOfObjects(SceneObjectsToDeactivateOnStart, false);

    /// <summary>Activates <see cref="SceneObjectsToActivateOnStart"/>.</summary>
    public void ActivateObjectsOnStart() => Support.SetActivationOfObjects(SceneObjectsToActivateOnStart, true);

    /// <summary>Deactivates <see cref="SceneObjectsToDeactivateOnEnd"/>.</summary>
    public void DeactivateObjectsOnEnd() => Support.SetActivationOfObjects(SceneObjectsToDeactivateOnEnd, false);

    /// <summary>Activates <see cref="SceneObjectsToActivateOnEnd"/>.</summary>
    public void ActivateObjectsOnEnd() => Support.SetActivationOfObjects(SceneObjectsToActivateOnEnd, true);

    /// <summary>Deactivates <see cref="SceneObjectsToDeactivateOnWin"/>.</summary>
    public void DeactivateObjectsOnWin() => Support.SetActivationOfObjects(SceneObjectsToDeactivateOnWin, false);

    /// <summary>Activates <see cref="SceneObjectsToActivateOnWin"/>.</summary>
    public void ActivateObjectsOnWin() => Support.SetActivationOfObjects(SceneObjectsToActivateOnWin, true);

    /// <summary>Deactivates <see cref="SceneObjectsToDeactivateOnLose"/>.</summary>
    public void DeactivateObjectsOnLose() => Support.SetActivationOfObjects(SceneObjectsToDeactivateOnLose, false);

    /// <summary>Activates <see cref="SceneObjectsToActivateOnLose"/>.</summary>
    public void ActivateObjectsOnLose() => Support.SetActivationOfObjects(SceneObjectsToActivateOnLose, true);
}

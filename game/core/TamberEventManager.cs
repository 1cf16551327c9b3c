using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Core;

/// <summary>
/// Reports each level's progress to the analytics kit: level started when the game starts, level finished (completed or
/// not, score 0) when it is won or lost. The only component that calls the kit. One per level scene, published as
/// <see cref="Instance"/>.
/// </summary>
/// <remarks>The level number is the level manager's <see cref="LevelManager.CurrentScene"/> as text, read at each report; without a level manager nothing is reported.</remarks>
public class TamberEventManager : Component
{
    [ThreadStatic] private static TamberEventManager? instance;

    /// <summary>The scene's analytics relay; the first live one wins.</summary>
    public static TamberEventManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>Publishes the instance.</summary>
    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>Reports that the level started.</summary>
    public void GameStarted()
    {
        if (LevelManager.Instance is { } levels) Scene.Analytics.LevelStarted(LevelManager.SceneName(levels.CurrentScene));
    }

    /// <summary>Reports that the level was completed, with score 0.</summary>
    public void GameWin() => Finished(completed: true);

    /// <summary>Reports that the level was not completed, with score 0.</summary>
    public void GameLose() => Finished(completed: false);

    private void Finished(bool completed)
    {
        if (LevelManager.Instance is { } levels) Scene.Analytics.LevelFinished(completed, 0.0, LevelManager.SceneName(levels.CurrentScene));
    }
}

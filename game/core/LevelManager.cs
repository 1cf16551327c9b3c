using System.Globalization;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;

namespace Sawdust.Game.Core;

/// <summary>
/// Knows the level number of its scene and of the level that follows, loads the next level or the same one again,
/// and at the start of a level applies the scene-start activation lists and shows the level number.
/// One per level scene, published as <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// Scenes are named by the decimal text of their level number ("7"); each scene names its successor in
/// <see cref="NextScene"/>, so the order of levels lives in the scenes. A scene whose <see cref="CurrentScene"/> is 0 is
/// a loader: its start hook loads <see cref="NextScene"/> at once and does nothing else. Loads happen at the end of
/// the frame and replace every object of the current scene, the managers included.
/// </remarks>
public class LevelManager : Component
{
    [ThreadStatic] private static LevelManager? instance;

    /// <summary>The scene's level manager; the first live one wins.</summary>
    public static LevelManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The level number of this scene: shown to the player and reported to analytics. 0 marks a loader scene.</summary>
    public int CurrentScene;

    /// <summary>The level number of the scene that follows.</summary>
    public int NextScene;

    /// <summary>Publishes the instance.</summary>
    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>A loader scene loads its successor; any other applies the scene-start lists, then shows the level number.</summary>
    protected override void Started()
    {
        if (CurrentScene == 0)
        {
            NextLevel();
            return;
        }
        GameStatusManager? status = GameStatusManager.Instance;
        if (status is not null)
        {
            status.DeactivateObjectsOnSceneStarted();
            status.ActivateObjectsOnSceneStarted();
        }
        UIManager.Instance?.DisplayLevelText();
    }

    /// <summary>Loads the scene named by <see cref="NextScene"/> at the end of this frame, replacing this one.</summary>
    /// <exception cref="SceneFileException">No scene of that name exists in the scene's content.</exception>
    public void NextLevel() => Load(NextScene, nameof(NextScene));

    /// <summary>Loads the scene named by <see cref="CurrentScene"/> again, at the end of this frame: the level starts over with every component new.</summary>
    /// <exception cref="SceneFileException">No scene of that name exists in the scene's content.</exception>
    public void RestartLevel() => Load(CurrentScene, nameof(CurrentScene));

    /// <summary>The name of the scene of a level: the decimal text of its number, without sign or leading zeros.</summary>
    public static string SceneName(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads the level numbered <paramref name="level"/>: the level select screen's buttons call it.</summary>
    /// <exception cref="SceneFileException">No scene of that number exists.</exception>
    public void LoadLevel(int level) => Load(level, nameof(LoadLevel));

    /// <summary>
    /// The levels of the game: 1, 2, … as long as a scene of the number exists (at most <paramref name="max"/>).
    /// Without a scene source (scenes built in code) it is 0.
    /// </summary>
    public int CountLevels(int max = 999)
    {
        ISceneSource? source = Scene.SceneSource;
        if (source is null) return 0;
        int n = 0;
        while (n < max && source.Exists(SceneName(n + 1))) n++;
        return n;
    }

    /// <summary>Whether the level that follows comes round to an earlier one: this is the last level of the game.</summary>
    public bool IsLastLevel => NextScene <= CurrentScene && CurrentScene > 0;

    private void Load(int level, string field)
    {
        string name = SceneName(level);
        // Name the scene and field that point nowhere, rather than leaving the engine to report a missing file later.
        ISceneSource? source = Scene.SceneSource;
        if (source is not null && !source.Exists(name))
            throw new SceneFileException($"Scenes/{Scene.Name}.json", "$", $"LevelManager.{field} on '{SceneObject.Name}' names level {name}, but no scene '{name}' exists");
        ClickEventsController.NoteLevelLeaving(Scene);
        Scene.LoadScene(name);
    }
}

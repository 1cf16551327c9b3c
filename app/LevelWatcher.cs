using System.Globalization;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.App;

/// <summary>
/// Watches the level being played and writes one line when it ends: <c>level 3 won in 14.2 s</c> or
/// <c>level 3 lost in 9.8 s</c>, the time being game time since the level's scene was loaded.
/// </summary>
/// <remarks>
/// It polls once per frame, after the loop's update: the game manager of the current level is looked up anew each
/// frame, so it follows scene loads (the next level, a retry) without subscribing to anything. Each level's game
/// manager is reported at most once.
/// </remarks>
internal sealed class LevelWatcher(TextWriter output)
{
    private GameManager? reported;

    /// <summary>Called with every line written, after it is written (a replay recorder notes them).</summary>
    public Action<string>? Reported { get; set; }

    /// <summary>The number of level ends reported so far.</summary>
    public int LevelsEnded { get; private set; }

    /// <summary>Whether the last level reported was won.</summary>
    public bool LastWon { get; private set; }

    /// <summary>Reports the end of the current level when it has ended and was not reported yet.</summary>
    /// <returns>Whether a line was written in this call.</returns>
    public bool Check(Scene scene)
    {
        GameManager? game = CurrentGame(scene);
        if (game is null || !game.IsGameEnded || ReferenceEquals(game, reported)) return false;
        reported = game;
        LevelsEnded++;
        LastWon = game.IsGameWon;
        Write($"level {LevelNumber(scene)} {(game.IsGameWon ? "won" : "lost")} in {Seconds(scene.Clock.TimeSinceSceneLoad)} s");
        return true;
    }

    /// <summary>Whether a level is being played in the scene and has not ended yet.</summary>
    public static bool IsLevelRunning(Scene scene) => CurrentGame(scene) is { IsGameEnded: false } && LevelNumber(scene) != "0";

    /// <summary>Writes that the current level did not end within <paramref name="seconds"/> of game time.</summary>
    /// <param name="nothingWrong">A wrong-object bot played and the level never offered it a wrong object: the line says so.</param>
    public void ReportNotFinished(Scene scene, double seconds, bool nothingWrong = false)
    {
        string why = nothingWrong ? ": nothing wrong to take (--wrong)" : "";
        Write($"level {LevelNumber(scene)} not finished in {Seconds(seconds)} s{why}");
    }

    /// <summary>Writes <paramref name="line"/> as it is (a replay repeats a line of the recorded run).</summary>
    public void Write(string line)
    {
        output.WriteLine(line);
        output.Flush();
        Reported?.Invoke(line);
    }

    private static GameManager? CurrentGame(Scene scene)
    {
        GameManager? game = GameManager.Instance;
        return game is not null && ReferenceEquals(game.Scene, scene) ? game : null;
    }

    // The level manager's number; a scene without one is named by its scene.
    private static string LevelNumber(Scene scene)
    {
        LevelManager? level = LevelManager.Instance;
        if (level is not null && ReferenceEquals(level.Scene, scene)) return level.CurrentScene.ToString(CultureInfo.InvariantCulture);
        return scene.Name;
    }

    private static string Seconds(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);
}

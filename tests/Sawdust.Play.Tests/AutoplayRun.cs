using System.Diagnostics;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Core;

namespace Sawdust.Play.Tests;

/// <summary>How a level played by the bot went.</summary>
internal sealed record AutoplayResult(string Level, bool Ended, bool Won, double Seconds, double WallSeconds, AutoplayBot Bot, Scene Scene)
{
    /// <summary>Simulated seconds per wall-clock second.</summary>
    public double Speed => WallSeconds > 0 ? Seconds / WallSeconds : double.PositiveInfinity;

    public override string ToString() =>
        $"level {Level}: {(Ended ? Won ? "won" : "lost" : "not finished")} in {Seconds:0.0} s game time, {WallSeconds:0.00} s wall clock "
        + $"({Speed:0} × real time); {Bot.Presses} presses, {Bot.PickUps} pick-ups, {Bot.Misgrabs} wrong grabs, {Bot.Deliveries} objects to the saw";
}

/// <summary>Plays a scene headless in this process with the bot, the way the app's headless autoplay run does.</summary>
internal static class AutoplayRun
{
    /// <summary>Game seconds a level gets before it counts as not finished.</summary>
    public const double LevelSeconds = 120.0;

    /// <summary>Loads <paramref name="sceneName"/> from <paramref name="contentRoot"/> and lets the bot play until the level ends or its time is up.</summary>
    /// <param name="setUp">Runs on the loaded scene before its first frame (before the start hooks).</param>
    public static AutoplayResult Play(string contentRoot, string sceneName, int seed = 1, bool wrong = false, double seconds = LevelSeconds,
        Action<Scene>? setUp = null, AutoplaySkill skill = AutoplaySkill.Expert)
    {
        Scene scene = GameScene.Create(new GameOptions { Seed = seed }, contentRoot);
        var loop = new GameLoop(scene);
        var bot = new AutoplayBot(seed, wrong, skill);
        var watch = Stopwatch.StartNew();
        scene.PerformLoad(sceneName);
        setUp?.Invoke(scene);
        long frames = (long)Math.Ceiling(seconds / GameLoop.HeadlessFrameSeconds);
        for (long f = 0; f < frames; f++)
        {
            bot.Step(scene);
            loop.Update(GameLoop.HeadlessFrameSeconds);
            if (GameManager.Instance is { IsGameEnded: true } game && ReferenceEquals(game.Scene, scene))
                return new AutoplayResult(sceneName, true, game.IsGameWon, scene.Clock.TimeSinceSceneLoad, watch.Elapsed.TotalSeconds, bot, scene);
            loop.EndFrame();
        }
        return new AutoplayResult(sceneName, false, false, scene.Clock.TimeSinceSceneLoad, watch.Elapsed.TotalSeconds, bot, scene);
    }
}

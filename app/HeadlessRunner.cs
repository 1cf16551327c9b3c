using System.Globalization;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Autoplay;

namespace Sawdust.App;

/// <summary>Runs the game without a window at a fixed frame step.</summary>
/// <remarks>
/// Every level end is reported on standard output. With --autoplay the bot plays and the run stops right after the
/// first level ends; without --frames or --seconds it gives a level at most <see cref="AutoplayLevelSeconds"/> of game
/// time and reports a level that runs out of it as not finished.
/// </remarks>
internal static class HeadlessRunner
{
    /// <summary>Frames a headless run lasts when neither --frames nor --seconds is given.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Game seconds a headless autoplay run gives a level when neither --frames nor --seconds is given.</summary>
    public const double AutoplayLevelSeconds = 120.0;

    /// <exception cref="SceneFileException">The start scene does not exist, or a scene or template file is faulty.</exception>
    public static int Run(GameOptions options)
    {
        Scene scene = GameApp.CreateScene(options);
        var loop = new GameLoop(scene);
        var watcher = new LevelWatcher(Console.Out);
        AutoplayBot? bot = options.Autoplay ? new AutoplayBot(options.Seed, options.AutoplayWrong, options.Skill) : null;
        GameApp.LoadStart(scene, options);
        // --verbose: one line of frame figures at exit (speed, managed bytes per frame, scene size).
        using HeadlessFrameStats? stats = options.Verbose ? new HeadlessFrameStats(scene) : null;
        // Autoplay without --frames or --seconds runs until the level ends or its time is up.
        bool untilLevelEnds = bot is not null && options.Frames is null && options.Seconds is null;
        long maxFrames = options.Frames ?? (options.Seconds is double s ? (long)Math.Ceiling(s / GameLoop.HeadlessFrameSeconds) : DefaultFrames);
        for (long f = 0; untilLevelEnds || f < maxFrames; f++)
        {
            stats?.FrameStart();
            bot?.Step(scene);
            loop.Update(GameLoop.HeadlessFrameSeconds);
            if (watcher.Check(scene) && bot is not null) return GameApp.Ok;
            if (untilLevelEnds && scene.Clock.TimeSinceSceneLoad >= AutoplayLevelSeconds - 1e-9)
            {
                if (LevelWatcher.IsLevelRunning(scene)) watcher.ReportNotFinished(scene, AutoplayLevelSeconds, bot is { TakeWrongObjects: true, SawWrongObject: false });
                else Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sawdust: scene '{scene.Name}' has no level to play; autoplay stopped after {AutoplayLevelSeconds:0.0} s"));
                return GameApp.Ok;
            }
            loop.EndFrame();
        }
        return GameApp.Ok;
    }
}

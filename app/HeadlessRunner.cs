using System.Globalization;
using Sawdust.Engine.Replays;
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
        if (options.Replay is string file) return Replay(options, file);
        if (options.Record is string target && Replays.CheckRecordTarget(target) is string problem)
        {
            Console.Error.WriteLine($"sawdust: {problem}");
            return GameApp.BadInput;
        }
        Scene scene = GameApp.CreateScene(options);
        var watcher = new LevelWatcher(Console.Out);
        AutoplayBot? bot = options.Autoplay ? new AutoplayBot(options.Seed, options.AutoplayWrong, options.Skill) : null;
        ReplayRecorder? recorder = null;
        if (options.Record is not null)
        {
            recorder = Replays.StartRecording(scene, options, Replays.Recorded(options, window: false), keepWholeRun: true);
            watcher.Reported = recorder.NoteOutcome;
        }
        int status;
        try
        {
            status = Play(options, scene, watcher, bot);
        }
        finally
        {
            // Whatever ended the run, what was played so far is kept.
            if (recorder is not null && Replays.SaveRecording(recorder, options.Record!) is string error)
            {
                Console.Error.WriteLine($"sawdust: {error}");
                status = GameApp.BadInput;
            }
        }
        return status;
    }

    private static int Play(GameOptions options, Scene scene, LevelWatcher watcher, AutoplayBot? bot)
    {
        var loop = new GameLoop(scene);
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
            if (scene.QuitRequested) return GameApp.Ok;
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

    // Plays --replay's frames at their recorded lengths; --frames and --seconds can stop it sooner.
    private static int Replay(GameOptions options, string file)
    {
        (Scene scene, ReplayPlayer player, string contentHash) = Replays.Open(options, file);
        player.Begin(scene);
        GameApp.WaitForSounds(options);
        var loop = new GameLoop(scene);
        var watcher = new LevelWatcher(Console.Out);
        var played = new List<ReplayOutcome>();
        watcher.Reported = line => played.Add(new ReplayOutcome(player.Position, scene.Clock.TimeSinceSceneLoad, line));
        long maxFrames = options.Frames ?? long.MaxValue;
        double startTime = scene.Clock.Time;
        bool cut = false;
        while (!player.IsFinished)
        {
            if (player.Position >= maxFrames || (options.Seconds is double s && scene.Clock.Time - startTime >= s - 1e-9))
            {
                cut = true;
                break;
            }
            player.ApplyFrame(scene);
            loop.Update(player.NextDelta);
            watcher.Check(scene);
            if (player.IsFinished) break;
            loop.EndFrame();
        }
        if (cut) return GameApp.Ok;
        // The recorded run said after its last frame that the level did not finish in its time; the level is still
        // going here too, so the replay says the same.
        IReadOnlyList<ReplayOutcome> recorded = player.Replay.Outcomes;
        if (played.Count == recorded.Count - 1 && recorded[^1].Frames == player.Position && LevelWatcher.IsLevelRunning(scene))
            watcher.Write(recorded[^1].Line);
        Replays.CheckOutcomes(file, player, played, contentHash);
        return GameApp.Ok;
    }
}

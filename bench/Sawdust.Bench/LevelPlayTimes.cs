using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// Warm headless play of every level, for finding the heaviest one and where its frames go:
/// <c>dotnet run -c Release --project bench/Sawdust.Bench -- --levels [N,M,...] [--rounds R] [--single-threaded]</c>
/// (every level of the content when none is named; single-threaded, the stepping thread does all the work, which is
/// what an instruction count under callgrind wants: the library's worker threads would count their waiting).
/// </summary>
/// <remarks>
/// Every level is played twice by the bot to warm the code (tiered compilation settles only after a second or
/// two of play), then each is played <c>R</c> more times, each time loaded afresh into the
/// same scene with the generator reseeded, so every round plays the same frames in a process as warm as one that has
/// played a level before (the template catalogue and the content read once, as the app keeps them from level to level). Per played frame (the bot's step and a whole frame, the first frame
/// after the load left out) it reports the wall time, the thread's processor time, and the part of the wall time spent
/// inside the library's own step (timed by the library world's pre- and post-step events, so on the same frames of
/// the same run); "ours" is the rest. The ratio to 16.7 ms is how many times faster than real time the level plays.
/// The median round of each level is printed.
/// </remarks>
internal static class LevelPlayTimes
{
    private const int Seed = 1;
    private const double LevelSeconds = 120.0;
    private const int WarmRounds = 2;

    public static void Run(string[] args)
    {
        int rounds = 5;
        bool singleThreaded = false;
        List<string> levels = [];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--single-threaded") singleThreaded = true;
            else foreach (string l in args[i].Split(',', StringSplitOptions.RemoveEmptyEntries)) levels.Add(l);
        }
        if (levels.Count == 0) levels.AddRange(AllLevels());
        Console.WriteLine("level: frames, per played frame wall us (library step + ours), thread cpu us, x real time; median of rounds");
        // Tiered compilation settles only after a second or two of play: every level is played twice before any is timed.
        Scene scene = GameScene.Create(new GameOptions { Seed = Seed, Headless = true }, ContentPaths.Content);
        scene.Physics.MultiThreaded = !singleThreaded;
        for (int w = 0; w < WarmRounds; w++) foreach (string level in levels) Play(scene, level);
        foreach (string level in levels)
        {
            var results = new List<Round>(rounds);
            for (int r = 0; r < rounds; r++) results.Add(Play(scene, level));
            int fewest = int.MaxValue, most = 0;
            foreach (Round r in results)
            {
                fewest = Math.Min(fewest, r.Frames);
                most = Math.Max(most, r.Frames);
            }
            results.Sort((a, b) => a.WallPerFrame.CompareTo(b.WallPerFrame));
            Round m = results[results.Count / 2];
            // Every round loads the level afresh with the same seed, so they must all play the same frames.
            if (fewest != most) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}: the rounds played {fewest} to {most} frames: a load did not start the level afresh"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level}: {m.Frames} frames, wall {m.WallPerFrame:0.0} us (library {m.LibraryPerFrame:0.0} + ours {m.WallPerFrame - m.LibraryPerFrame:0.0}), "
                + $"cpu {m.CpuPerFrame:0.0} us, {1e6 / 60.0 / m.WallPerFrame:0}x real time, {m.Outcome}"));
        }
    }

    // Every level of the content: the scenes named by a number from 1 up, in order.
    private static IEnumerable<string> AllLevels()
    {
        var numbers = new List<int>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(ContentPaths.Content, "Scenes"), "*.json"))
        {
            if (int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
                numbers.Add(n);
        }
        numbers.Sort();
        foreach (int n in numbers) yield return n.ToString(CultureInfo.InvariantCulture);
    }

    private readonly record struct Round(int Frames, double WallPerFrame, double CpuPerFrame, double LibraryPerFrame, string Outcome);

    private static Round Play(Scene scene, string level)
    {
        scene.Random.Reseed(Seed);
        var loop = new GameLoop(scene);
        var bot = new AutoplayBot(Seed);
        scene.PerformLoad(level);
        loop.RunFrame(GameLoop.HeadlessFrameSeconds);
        var library = new LibraryTimer();
        int frames = 0;
        long wall = 0;
        double cpu = 0;
        while (scene.Clock.TimeSinceSceneLoad < LevelSeconds && GameManager.Instance is not { IsGameEnded: true })
        {
            library.Follow(scene.Physics.LibraryWorld);
            double c0 = ThreadClock.Seconds();
            long w0 = Stopwatch.GetTimestamp();
            bot.Step(scene);
            loop.RunFrame(GameLoop.HeadlessFrameSeconds);
            wall += Stopwatch.GetTimestamp() - w0;
            cpu += ThreadClock.Seconds() - c0;
            frames++;
        }
        library.Follow(null);
        if (frames < 60) throw new InvalidOperationException($"Level {level} ended after {frames} frames: not a play to measure.");
        GameManager? game = GameManager.Instance;
        string outcome = game is { IsGameEnded: true } ? "ended" : "not finished";
        double us = 1e6 / Stopwatch.Frequency;
        return new Round(frames, wall * us / frames, cpu * 1e6 / frames, library.Ticks * us / frames, outcome);
    }

    // Times the library's step between its own first and last event, on the stepping thread.
    private sealed class LibraryTimer
    {
        private World? world;
        private long start;

        public long Ticks { get; private set; }

        public void Follow(World? next)
        {
            if (ReferenceEquals(next, world)) return;
            if (world is not null)
            {
                world.PreStep -= Begin;
                world.PostStep -= End;
            }
            world = next;
            if (world is not null)
            {
                world.PreStep += Begin;
                world.PostStep += End;
            }
        }

        private void Begin(TimeStep step) => start = Stopwatch.GetTimestamp();

        private void End(TimeStep step) => Ticks += Stopwatch.GetTimestamp() - start;
    }
}

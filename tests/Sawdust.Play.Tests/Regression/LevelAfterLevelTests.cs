using Sawdust.Engine.Replays;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Core;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests.Regression;

/// <summary>
/// A level reached by the result panel's next-level button, after another level in the same scene, plays the frames it
/// plays as the first level of a run; a level played after another (a retry too) saved on its own, as F9 saves it,
/// replays in a new process.
/// </summary>
/// <remarks>
/// What broke: a scene load kept the game time carried towards the next physics step, so a level reached after another
/// stepped its physics at other frames than a level loaded first, and played otherwise (level 12 ended after 593 frames
/// instead of 599 when played again in the same scene). The bot also carried its stroke generator and its finger from
/// the level before, particle effects numbered their seeds per process, and the shared generator went on from the
/// draws of the levels before.
/// </remarks>
public sealed class LevelAfterLevelTests(ITestOutputHelper output) : IDisposable
{
    private const int MaxFrames = 150 * 60;

    private readonly string dir = Directory.CreateTempSubdirectory("sawdust-after-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    // first level, the level its result button leads to, seed, whether the bot takes wrong objects (and so retries)
    [InlineData("11", "12", 1, false)]
    [InlineData("29", "30", 3, false)]
    [InlineData("12", "12", 1, true)]
    public void LevelAfterALevel_PlaysAsAFreshStart_AndItsSavedPlayReplaysInANewProcess(string first, string second, int seed, bool wrong)
    {
        // One scene, as the app has: the bot plays the first level, presses the result panel's button and plays on.
        Scene scene = GameScene.Create(new GameOptions { Seed = seed, Headless = true }, ContentPaths.Content);
        string content = ContentHash.Of(ContentPaths.Content);
        var recorder = new ReplayRecorder(scene, scene.Pointer.Source, content, "test", keepWholeRun: false);
        scene.Pointer.Source = recorder;
        var bot = new AutoplayBot(seed, wrong) { PressResultButton = true };
        var loop = new GameLoop(scene);
        scene.PerformLoad(first);
        var seen = new HashSet<GameManager>(ReferenceEqualityComparer.Instance);
        var ends = new List<string>();
        for (int f = 0; f < MaxFrames && ends.Count < 2; f++)
        {
            bot.Step(scene);
            loop.Update(GameLoop.HeadlessFrameSeconds);
            if (GameManager.Instance is { IsGameEnded: true } g && ReferenceEquals(g.Scene, scene) && seen.Add(g))
            {
                ends.Add($"level {scene.Name} {(g.IsGameWon ? "won" : "lost")}");
                // The line the app prints, as its recorder notes it.
                recorder.NoteOutcome(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ends[^1]} in {scene.Clock.TimeSinceSceneLoad:0.0} s"));
            }
            loop.EndFrame();
        }
        string result = wrong ? "lost" : "won";
        Assert.Equal([$"level {first} {result}", $"level {second} {result}"], ends);
        Replay later = recorder.CurrentScene();
        Assert.Equal(second, later.Start.Scene);
        Assert.True(later.Start.Time > 0, "the second level starts where the first left the clock");
        output.WriteLine($"level {second}: {later.Frames.Count} frames from {later.Start.Time:0.000} s, {later.Start.Draws} draws");
        Assert.True(Checks(later).Count > 5, "the play is long enough to compare");
        if (first != second)
        {
            // Another level restarts the generator: a new scene and a new bot, the clock at 0, play the same frames,
            // fingerprint by fingerprint, as `--level` does.
            Assert.Equal(0, later.Start.Draws);
            Replay fresh = PlayFresh(second, seed, later.Frames.Count);
            Assert.Equal(Checks(fresh), Checks(later));
            Assert.Equal(Mice(fresh), Mice(later));
        }
        else
        {
            // A retry goes on with the generator's sequence, so the objects come otherwise than at the first try.
            Assert.True(later.Start.Draws > 0, "a retry goes on with the sequence");
        }

        // What F9 saves replays in a new process of the built game to the same line, without parting from the recording.
        string file = Path.Combine(dir, $"{second}.jsonl");
        using (FileStream stream = File.Create(file)) later.Write(stream);
        (int exit, string stdout, string stderr) = BuiltApp.Run(output, "--headless", "--replay", file);
        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        Assert.Equal("", stderr);
        Assert.StartsWith($"level {second} {result} in ", stdout, StringComparison.Ordinal);
    }

    private static Replay PlayFresh(string level, int seed, int frames)
    {
        Scene scene = GameScene.Create(new GameOptions { Seed = seed, Headless = true }, ContentPaths.Content);
        var recorder = new ReplayRecorder(scene, scene.Pointer.Source, "test", "test");
        scene.Pointer.Source = recorder;
        var bot = new AutoplayBot(seed) { PressResultButton = true };
        var loop = new GameLoop(scene);
        scene.PerformLoad(level);
        for (int f = 0; f < frames; f++)
        {
            bot.Step(scene);
            loop.RunFrame(GameLoop.HeadlessFrameSeconds);
        }
        return recorder.WholeRun();
    }

    private static List<(int Frame, uint Check)> Checks(Replay replay)
    {
        var checks = new List<(int, uint)>();
        for (int i = 0; i < replay.Frames.Count; i++)
            if (replay.Frames[i].Check is uint c) checks.Add((i, c));
        return checks;
    }

    private static List<System.Numerics.Vector2> Mice(Replay replay)
    {
        var mice = new List<System.Numerics.Vector2>(replay.Frames.Count);
        foreach (ReplayFrame f in replay.Frames) mice.Add(f.Mouse);
        return mice;
    }
}

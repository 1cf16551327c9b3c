using Sawdust.Engine.Input;
using Sawdust.Engine.Replays;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Core;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// A recorded play replays exactly, in this process: the whole run, and a later level cut out of a run on its own
/// (what F9 saves), which must start from the random and clock state its load had, not from a fresh engine.
/// </summary>
public class ReplayRecorderTests(ITestOutputHelper output)
{
    /// <summary>A level end: after how many frames of the replay, in which scene, won or lost, at what level time, and where everything was.</summary>
    private readonly record struct End(int Frame, string Scene, bool Won, double Time, long Poses);

    [Fact]
    public void ALaterLevel_SavedOnItsOwn_ReplaysToTheSameEnd_AsDoesTheWholeRun()
    {
        // The bot wins level 6, presses the result panel's button for level 7 and plays that too; both generate
        // their objects at random offsets.
        Scene scene = GameScene.Create(new GameOptions { Seed = 5 }, ContentPaths.Content);
        var recorder = new ReplayRecorder(scene, scene.Pointer.Source, "sha256:test", "test");
        // The window's recorder keeps only the level being played; it must cut out the same level.
        var levelOnly = new ReplayRecorder(scene, recorder, "sha256:test", "test", keepWholeRun: false);
        scene.Pointer.Source = levelOnly;
        var bot = new AutoplayBot(5, false) { PressResultButton = true };
        var loop = new GameLoop(scene);
        scene.PerformLoad("6");
        var ends = new List<End>();
        var seen = new HashSet<GameManager>(ReferenceEqualityComparer.Instance);
        int frames = 0;
        while (ends.Count < 2 && frames < 240 * 60)
        {
            bot.Step(scene);
            loop.Update(frames % 3 == 0 ? 0.021f : 1f / 60f); // uneven frames, as a window gives
            frames++;
            NoteEnd(scene, frames, ends, seen);
            loop.EndFrame();
        }
        Assert.True(ends.Count == 2, $"the bot did not finish two levels in {frames} frames: {string.Join(", ", ends)}");
        Assert.Equal("7", ends[1].Scene);

        Replay second = recorder.CurrentScene();
        output.WriteLine($"level 7 starts at {second.Start.Time} s with {second.Start.Draws} draws; {second.Frames.Count} frames");
        Assert.Equal("7", second.Start.Scene);
        // Another level restarts the generator from its seed; the clock goes on (a retry, which keeps the draws, is in LevelAfterLevelTests).
        Assert.True(second.Start.Time > 0);
        Assert.Equal(0, second.Start.Draws);
        Replay kept = levelOnly.CurrentScene();
        Assert.Equal(second.Start, kept.Start);
        Assert.Equal(second.Frames, kept.Frames);
        Assert.Equal(second.Outcomes, kept.Outcomes);
        List<End> alone = Play(second);
        Assert.Equal([ends[1] with { Frame = ends[1].Frame - (frames - second.Frames.Count) }], alone);

        List<End> whole = Play(recorder.WholeRun());
        Assert.Equal(ends, whole);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.01, 1)] // an older build's load carried part of a step over: the first frame then steps
    public void AReplayStarts_WithThePhysicsStepsItsHeaderHolds(double carried, long stepsInFirstFrame)
    {
        var start = new ReplayStart { Scene = "1", Seed = 1, Time = 2.5, FixedTime = 2.5 - carried, Accumulator = carried, Width = 1280, Height = 720 };
        var player = new ReplayPlayer(new Replay(start, [new ReplayFrame { Delta = 1f / 60f }], []));
        Scene scene = GameScene.Create(new GameOptions { Seed = 1 }, ContentPaths.Content);
        var loop = new GameLoop(scene);
        player.Begin(scene);
        Assert.Equal(2.5 - carried, scene.Clock.FixedTime);
        player.ApplyFrame(scene);
        loop.Update(player.NextDelta);
        Assert.Equal(stepsInFirstFrame, scene.Clock.PhysicsStepCount);
    }

    [Fact]
    public void MenuKeys_AreRecorded_SoAPausedPlayReplaysWithItsPause()
    {
        // P pauses level 1 for a second and a half of frames while the bot plays; the end comes that much later,
        // and only a replay that presses P at the same frames ends at the same frame.
        Scene scene = GameScene.Create(new GameOptions { Seed = 1 }, ContentPaths.Content);
        var recorder = new ReplayRecorder(scene, scene.Pointer.Source, "sha256:test", "test");
        scene.Pointer.Source = recorder;
        var bot = new AutoplayBot(1, false);
        var loop = new GameLoop(scene);
        scene.PerformLoad("1");
        var ends = new List<End>();
        var seen = new HashSet<GameManager>(ReferenceEqualityComparer.Instance);
        bool paused = false;
        for (int frames = 1; ends.Count == 0 && frames < 120 * 60; frames++)
        {
            scene.KeysPressed = frames is 80 or 170 ? MenuKeys.Pause : MenuKeys.None;
            bot.Step(scene);
            loop.Update(1f / 60f);
            paused |= scene.Clock.IsPaused;
            NoteEnd(scene, frames, ends, seen);
            loop.EndFrame();
        }
        Assert.True(paused, "P did not pause the level");
        Assert.Single(ends);

        Assert.Equal(ends, Play(recorder.WholeRun()));
    }

    private static List<End> Play(Replay replay)
    {
        // Through the file format too, so what is written is what plays.
        using var stream = new MemoryStream();
        replay.Write(stream);
        var player = new ReplayPlayer(Replay.Parse(stream.ToArray(), "test.jsonl"));
        Scene scene = GameScene.Create(new GameOptions { Seed = 999 }, ContentPaths.Content);
        var loop = new GameLoop(scene);
        player.Begin(scene);
        var ends = new List<End>();
        var seen = new HashSet<GameManager>(ReferenceEqualityComparer.Instance);
        while (!player.IsFinished)
        {
            player.ApplyFrame(scene);
            loop.Update(player.NextDelta);
            NoteEnd(scene, player.Position, ends, seen);
            loop.EndFrame();
        }
        // Every fingerprint on the way matched, not only the ends.
        Assert.Null(player.Divergence);
        return ends;
    }

    // Each level's game manager ends once; the next level brings a new one.
    private static void NoteEnd(Scene scene, int frame, List<End> ends, HashSet<GameManager> seen)
    {
        if (GameManager.Instance is not { IsGameEnded: true } game || !ReferenceEquals(game.Scene, scene) || !seen.Add(game)) return;
        ends.Add(new End(frame, scene.Name, game.IsGameWon, scene.Clock.TimeSinceSceneLoad, Poses(scene)));
    }

    // The bits of every object's world pose: a level that ends at the same frame could still have played differently.
    private static long Poses(Scene scene)
    {
        long hash = 17;
        for (int i = 0; i < scene.RootCount; i++) Add(scene.GetRoot(i), ref hash);
        return hash;

        static void Add(SceneObject obj, ref long hash)
        {
            if (obj.IsDestroyed) return;
            System.Numerics.Vector3 p = obj.Transform.Position;
            System.Numerics.Quaternion q = obj.Transform.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]) hash = hash * 31 + BitConverter.SingleToInt32Bits(f);
            for (int c = 0; c < obj.Transform.ChildCount; c++) Add(obj.Transform.GetChild(c).SceneObject, ref hash);
        }
    }
}

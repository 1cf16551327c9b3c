using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// Headless frames of the heaviest real level (the most objects and cut pieces of content/Scenes, level 12 when this
/// was written), loaded from the repository's content the way the app loads it.
/// </summary>
/// <remarks>
/// <para>Every iteration starts from a new scene with a fixed seed, so each one measures the same frames.
/// <see cref="PlayedFrame"/>: the bot plays the level from its second frame on, cuts included; 16.7 ms divided by
/// its mean is the level's simulated seconds per wall-clock second. <see cref="IdleFrame"/>: nobody plays, after
/// two seconds for the start, the generators and the settling; its bytes are those of a frame with no cut under way.
/// <see cref="LoadLevel"/>: the scene set-up, the level file and the first frame (start hooks, template catalogue),
/// which the two others leave out.</para>
/// <para>Goals: at least 50 simulated seconds per wall-clock second, no managed allocation in an idle frame.</para>
/// </remarks>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private const int Seed = 1;
    // Ten seconds: the bot wins level 12 a little later, so every frame measured is one of play.
    private const int PlayedFrames = 600;
    private const int IdleFrames = 600;
    private const int SettleFrames = 120;

    private Scene scene = null!;
    private GameLoop loop = null!;
    private AutoplayBot bot = null!;

    /// <summary>The level played: the scene file's name.</summary>
    [Params("12")]
    public string Level { get; set; } = "12";

    /// <summary>A freshly loaded level after its first frame, with a new bot.</summary>
    [IterationSetup(Target = nameof(PlayedFrame))]
    public void SetUpPlayed() => Load(frames: 1, play: true);

    /// <summary>A freshly loaded level after <see cref="SettleFrames"/> frames without play.</summary>
    [IterationSetup(Target = nameof(IdleFrame))]
    public void SetUpIdle() => Load(frames: SettleFrames, play: false);

    /// <summary>One frame of the bot playing: its step, the loop's update and the end of the frame.</summary>
    [Benchmark]
    [InvocationCount(PlayedFrames)]
    public void PlayedFrame()
    {
        bot.Step(scene);
        loop.RunFrame(GameLoop.HeadlessFrameSeconds);
    }

    /// <summary>One frame of the level with nobody playing.</summary>
    [Benchmark]
    [InvocationCount(IdleFrames)]
    public void IdleFrame() => loop.RunFrame(GameLoop.HeadlessFrameSeconds);

    /// <summary>A new scene, the level file and its first frame.</summary>
    [Benchmark]
    public Scene LoadLevel()
    {
        Load(frames: 1, play: false);
        return scene;
    }

    private void Load(int frames, bool play)
    {
        scene = GameScene.Create(new GameOptions { Seed = Seed, Headless = true }, ContentPaths.Content);
        loop = new GameLoop(scene);
        bot = new AutoplayBot(Seed);
        scene.PerformLoad(Level);
        for (int i = 0; i < frames; i++)
        {
            if (play) bot.Step(scene);
            loop.RunFrame(GameLoop.HeadlessFrameSeconds);
        }
        if (scene.RootCount == 0) throw new InvalidOperationException($"Level {Level} loaded no objects.");
    }
}

using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// Headless frames of the heaviest real level, loaded from the repository's content the way the app loads it: level
/// 30 when this was written, the slowest per played frame of the thirty by <c>--levels</c> (see
/// <see cref="LevelPlayTimes"/>, which also splits each frame into the library's step and the rest in the same run).
/// </summary>
/// <remarks>
/// <para>One scene serves every iteration, as the app's scene serves level after level: the content and the template
/// catalogue are read in the global set-up, so the frames measured are those of a warm game. Every iteration loads the
/// level afresh into it with the generator reseeded, so each one measures the same frames.</para>
/// <para><see cref="PlayedFrame"/>: the bot plays the level from its second frame on, cuts included; 16.7 ms divided
/// by its mean is the level's simulated seconds per wall-clock second. The set-up checks that the level is loaded and
/// waiting for its first touch, and the clean-up that the bot had started it and had not finished it by the last frame
/// measured, so every frame measured is one of play. <see cref="IdleFrame"/>: nobody plays, after two seconds for the
/// start, the generators and the settling (checked: the level runs, nothing is held or being cut); its bytes are those
/// of a frame with no cut under way. <see cref="LoadLevel"/>: the level file and the first frame (start hooks), which
/// the two others leave out.</para>
/// <para>Goals: at least 100 simulated seconds per wall-clock second (a played frame in 167 µs), no managed allocation
/// in an idle frame.</para>
/// </remarks>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private const int Seed = 1;
    // Seven and a half seconds: the bot wins level 30 in about nine, so every frame measured is one of play.
    private const int PlayedFrames = 450;
    private const int IdleFrames = 600;
    private const int SettleFrames = 120;

    private Scene scene = null!;
    private GameLoop loop = null!;
    private AutoplayBot bot = null!;
    private readonly List<Cutable> cutables = new(64);
    private int playedFrames;

    /// <summary>The level played: the scene file's name.</summary>
    [Params("30")]
    public string Level { get; set; } = "30";

    /// <summary>The game's scene with its content read, and the level played through once so the template catalogue is built.</summary>
    [GlobalSetup]
    public void Setup()
    {
        scene = GameScene.Create(new GameOptions { Seed = Seed, Headless = true }, ContentPaths.Content);
        Load(frames: 1, play: true);
        for (int i = 0; i < 60 * 30 && GameManager.Instance is not { IsGameEnded: true }; i++) PlayFrame();
    }

    /// <summary>The level freshly loaded after its first frame, with a new bot, waiting for its first touch.</summary>
    [IterationSetup(Target = nameof(PlayedFrame))]
    public void SetUpPlayed()
    {
        Load(frames: 1, play: true);
        playedFrames = 0;
        if (GameManager.Instance is not { IsGameStarted: false, IsGameEnded: false })
            throw new InvalidOperationException($"Level {Level} is not waiting for its first touch after its first frame.");
    }

    /// <summary>Checks that every frame measured was one of play: started by the bot (in a full iteration), not yet ended.</summary>
    /// <remarks>The harness's first calls of a benchmark run a single invocation, too short for the bot's first touch.</remarks>
    [IterationCleanup(Target = nameof(PlayedFrame))]
    public void CheckPlayed()
    {
        if (GameManager.Instance is not { IsGameEnded: false })
            throw new InvalidOperationException($"Level {Level} ended within the {playedFrames} frames measured.");
        if (playedFrames == PlayedFrames && GameManager.Instance is not { IsGameStarted: true })
            throw new InvalidOperationException($"The bot had not started level {Level} after {PlayedFrames} frames.");
    }

    /// <summary>The level freshly loaded after <see cref="SettleFrames"/> frames without play, running with nothing held or being cut.</summary>
    [IterationSetup(Target = nameof(IdleFrame))]
    public void SetUpIdle()
    {
        Load(frames: SettleFrames, play: false);
        if (GameManager.Instance is not { IsGameEnded: false })
            throw new InvalidOperationException($"Level {Level} ended while nobody played.");
        cutables.Clear();
        scene.FindComponents(cutables);
        if (cutables.Count == 0) throw new InvalidOperationException($"Level {Level} has no objects out after {SettleFrames} frames.");
        foreach (Cutable c in cutables)
        {
            if (c.IsDragged || (c.IsLocked && !c.IsCut))
                throw new InvalidOperationException($"Level {Level} has an object held or being cut with nobody playing.");
        }
    }

    /// <summary>One frame of the bot playing: its step, the loop's update and the end of the frame.</summary>
    [Benchmark]
    [InvocationCount(PlayedFrames)]
    public void PlayedFrame()
    {
        playedFrames++;
        PlayFrame();
    }

    /// <summary>One frame of the level with nobody playing.</summary>
    [Benchmark]
    [InvocationCount(IdleFrames)]
    public void IdleFrame() => loop.RunFrame(GameLoop.HeadlessFrameSeconds);

    /// <summary>The level file and its first frame, into the warm scene.</summary>
    [Benchmark]
    public Scene LoadLevel()
    {
        Load(frames: 1, play: false);
        return scene;
    }

    private void PlayFrame()
    {
        bot.Step(scene);
        loop.RunFrame(GameLoop.HeadlessFrameSeconds);
    }

    private void Load(int frames, bool play)
    {
        scene.Random.Reseed(Seed);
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

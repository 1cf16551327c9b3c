using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// A live edit's reload of the heaviest real level (level 12) in a scene that has been playing it, against a plain
/// scene load of the same level in the same scene.
/// </summary>
/// <remarks>
/// <para><see cref="LiveReload"/>: what F5 or a saved file costs before the next frame can draw: the content read
/// afresh (every template the level uses, the object catalogue's folders, the sound files), the level built before
/// the old one goes, then the first frame (start hooks, the catalogue's lookups). <see cref="PlainLoad"/>: the baseline,
/// the engine's ordinary scene load of the same file with every template already cached, and its first frame.
/// Their difference is what reading everything afresh adds.</para>
/// <para>Goal: a reload well inside the second that a saved file may take to show (the quiet time of 0.2 s comes on top).</para>
/// </remarks>
[MemoryDiagnoser]
public class LiveReloadBenchmarks
{
    private const int Seed = 1;

    private Scene scene = null!;
    private GameLoop loop = null!;
    private LiveReload live = null!;

    /// <summary>The level reloaded: the scene file's name.</summary>
    [Params("12")]
    public string Level { get; set; } = "12";

    /// <summary>The level loaded and played for a second, its catalogue read, and a reloader watching it.</summary>
    [GlobalSetup]
    public void SetUp()
    {
        scene = GameScene.Create(new GameOptions { Seed = Seed, Headless = true }, ContentPaths.Content);
        loop = new GameLoop(scene);
        scene.PerformLoad(Level);
        live = new LiveReload(scene, Seed, SceneSetup.Sounds(ContentPaths.Content));
        live.Update(0);
        for (int i = 0; i < 60; i++) loop.RunFrame(GameLoop.HeadlessFrameSeconds);
        if (scene.RootCount == 0 || scene.Content!.UsedFolders.Count == 0)
            throw new InvalidOperationException($"Level {Level} loaded no objects or read no template folder.");
        // The first reload outside the measurement, so both benchmarks start from a warm process.
        ReloadOnce();
    }

    /// <summary>A reload by hand (F5) and the frame after it.</summary>
    [Benchmark]
    public Scene LiveReload()
    {
        ReloadOnce();
        return scene;
    }

    /// <summary>The same level loaded the ordinary way, templates cached, and the frame after it.</summary>
    [Benchmark(Baseline = true)]
    public Scene PlainLoad()
    {
        scene.PerformLoad(Level);
        loop.RunFrame(GameLoop.HeadlessFrameSeconds);
        return scene;
    }

    private void ReloadOnce()
    {
        live.ReloadByHand();
        if (!live.Update(0) || live.Error is not null) throw new InvalidOperationException($"The reload of level {Level} failed: {live.Error}");
        loop.RunFrame(GameLoop.HeadlessFrameSeconds);
    }
}

using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.TestSupport;

/// <summary>
/// A headless scene and loop for tests and benchmarks: build objects in code, then step frames exactly.
/// </summary>
public sealed class TestHost
{
    /// <summary>Creates a host with an empty scene seeded with <paramref name="seed"/>.</summary>
    public TestHost(int seed = 1)
    {
        Scene = new Scene(seed);
        Loop = new GameLoop(Scene);
    }

    /// <summary>The scene under test.</summary>
    public Scene Scene { get; }

    /// <summary>The loop that steps it.</summary>
    public GameLoop Loop { get; }

    /// <summary>Frame length used by <see cref="Step"/>. Default value: 1/60 s.</summary>
    public float FrameSeconds { get; set; } = GameLoop.HeadlessFrameSeconds;

    /// <summary>Creates a live object, optionally under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent?.Transform);

    /// <summary>Creates an object with one component of type <typeparamref name="T"/>.</summary>
    public T Create<T>(string name, SceneObject? parent = null) where T : Component, new() => Create(name, parent).AddComponent<T>();

    /// <summary>Creates an object with a <see cref="HookProbe"/> that records into <paramref name="log"/>.</summary>
    /// <remarks>Its creation hook has run when this returns (unless a build batch is open) and is recorded.</remarks>
    public HookProbe Probe(string name, HookLog? log, SceneObject? parent = null) => HookProbe.AddTo(Create(name, parent), log);

    /// <summary>Builds objects in one batch, so their creation hooks run together after <paramref name="build"/> returns, as in a scene load.</summary>
    public void Build(Action<TestHost> build)
    {
        using (Scene.BeginBuild()) build(this);
    }

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames of exactly one physics step each (0.02 s) — handy for physics-tick counting.</summary>
    public void StepPhysics(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Loop.RunFrame(Sawdust.Engine.Timing.Clock.FixedDeltaTime);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    /// <returns>The number of frames stepped.</returns>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "the condition"} did not hold within {maxFrames} frames");
    }
}

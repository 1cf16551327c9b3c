using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Runtime;

/// <summary>
/// Drives one scene frame by frame, in the same order headless and in the window:
/// due physics steps (each: every physics tick, the world's step, trigger hooks), then input,
/// then every frame tick, then due delayed calls; the host draws; then <see cref="EndFrame"/>
/// takes destroyed objects out and performs a requested scene load.
/// </summary>
public sealed class GameLoop
{
    /// <summary>Creates a loop over <paramref name="scene"/>.</summary>
    /// <remarks>The first loop of a process fills the runtime's type-check cache (<see cref="TypeCheckCache"/>), so play does not grow it.</remarks>
    public GameLoop(Scene scene)
    {
        Scene = scene;
        TypeCheckCache.Fill();
    }

    /// <summary>The scene this loop drives.</summary>
    public Scene Scene { get; }

    /// <summary>The frame length of headless runs in seconds. Default value: 1/60.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Called once per frame in the input phase, after the scene's pointer has read its source and before the frame ticks.</summary>
    public Action? InputPhase { get; set; }

    /// <summary>Called once per frame after the delayed calls, before drawing: late work of the presentation layer (animators, particles).</summary>
    public Action? LatePhase { get; set; }

    /// <summary>Runs the update half of a frame of <paramref name="deltaSeconds"/>.</summary>
    public void Update(float deltaSeconds)
    {
        int steps = Scene.Clock.BeginFrame(deltaSeconds);
        Scene.RunPendingStarts();
        // Colliders the start hooks added are built with them: a level's first frame sets it up, its first step plays.
        Scene.Physics.BuildPending();
        for (int i = 0; i < steps; i++) Scene.RunPhysicsStep();
        // Input phase: this frame's pointer state, audio voices that played out, expired debug lines; then the host's hook.
        Scene.Pointer.Update();
        Scene.Audio.Update();
        Scene.DebugLines.RemoveExpired();
        InputPhase?.Invoke();
        Scene.RunTicks();
        Scene.RunDelayed();
        LatePhase?.Invoke();
    }

    /// <summary>Ends the frame (after drawing): list clean-up and a requested scene load.</summary>
    /// <exception cref="SceneFileException">A requested scene does not exist or is faulty.</exception>
    public void EndFrame() => Scene.EndFrame();

    /// <summary>A whole frame without drawing.</summary>
    public void RunFrame(float deltaSeconds = HeadlessFrameSeconds)
    {
        Update(deltaSeconds);
        EndFrame();
    }
}

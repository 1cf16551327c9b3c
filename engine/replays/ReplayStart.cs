namespace Sawdust.Engine.Replays;

/// <summary>
/// Where a replay begins: the scene it loads and the state the engine had just before that load (random generator,
/// clock, screen size), and the content it was recorded with.
/// </summary>
/// <remarks>
/// A replay of a whole run starts from a new engine (draws and times 0); one saved in the middle of a run (a later level)
/// carries the generator's and the clock's state at that level's load, so it plays exactly as it did.
/// </remarks>
public sealed record ReplayStart
{
    /// <summary>The scene loaded first (a level's number, or a named scene).</summary>
    public required string Scene { get; init; }

    /// <summary>The seed of the shared random generator.</summary>
    public int Seed { get; init; }

    /// <summary>Raw samples the generator had used before the load.</summary>
    public long Draws { get; init; }

    /// <summary>Game time at the load, in seconds.</summary>
    public double Time { get; init; }

    /// <summary>Game time of the last physics step at the load, in seconds.</summary>
    public double FixedTime { get; init; }

    /// <summary>Game time carried towards the next physics step at the load, in seconds.</summary>
    public double Accumulator { get; init; }

    /// <summary>The screen width at the load, in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The screen height at the load, in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The frame length of frames that do not give their own, in seconds.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;

    /// <summary>The content hash of the recording run (see <see cref="ContentHash"/>).</summary>
    public string Content { get; init; } = "";

    /// <summary>The last pointer sample before the load, or null at the start of a run.</summary>
    /// <remarks>A button held through the load then stays held in the replay, as it did in the recorded run.</remarks>
    public ReplayFrame? LastSample { get; init; }

    /// <summary>Which build of the game recorded it (the app's fingerprint of its code), or "".</summary>
    /// <remarks>With the content hash it tells a changed game from one that does not repeat itself.</remarks>
    public string Build { get; init; } = "";

    /// <summary>How the play was made, for people reading the file ("headless autoplay", "window").</summary>
    public string Recorded { get; init; } = "";
}

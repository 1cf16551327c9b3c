using Sawdust.Engine.Input;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Replays;

/// <summary>
/// Records a play as it happens: it stands between the pointer and its real source (the mouse, or the bot's script)
/// and keeps every sample with the frame's length, and it notes the engine's state at every scene load.
/// </summary>
/// <remarks>
/// <para>Put it in place before the first scene load: <c>scene.Pointer.Source = new ReplayRecorder(scene, scene.Pointer.Source, …)</c>.
/// Each pointer poll (once per frame, in the input phase) is one recorded frame.</para>
/// <para><see cref="WholeRun"/> is everything since the first load; <see cref="CurrentScene"/> the play since the
/// last load (the level being played), which can be replayed on its own because the load's random and clock state
/// are kept. Without <c>keepWholeRun</c> only the current scene's frames are kept, so a long session does not grow.</para>
/// </remarks>
public sealed class ReplayRecorder : IPointerSource
{
    private readonly Scene scene;
    private readonly List<ReplayFrame> frames = [];
    private readonly List<ReplayOutcome> outcomes = [];
    private readonly bool keepWholeRun;
    private readonly string recorded;
    private ReplayStart? first;
    private ReplayStart? current;
    private int currentFrom;
    private int droppedFrames;
    private int width, height;
    private ReplayFrame? last;

    /// <summary>Records the pointer of <paramref name="scene"/> as fed by <paramref name="source"/>.</summary>
    /// <param name="scene">The scene whose loads, clock and screen size are recorded.</param>
    /// <param name="source">The real source of the samples.</param>
    /// <param name="contentHash">The <see cref="ContentHash"/> of the content played.</param>
    /// <param name="recorded">How the play is made, for people reading the file.</param>
    /// <param name="keepWholeRun">Keep every frame since the first load, not only the current scene's.</param>
    public ReplayRecorder(Scene scene, IPointerSource source, string contentHash, string recorded, bool keepWholeRun = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(contentHash);
        this.scene = scene;
        Source = source;
        ContentHash = contentHash;
        this.recorded = recorded ?? "";
        this.keepWholeRun = keepWholeRun;
        scene.SceneLoading += OnSceneLoading;
    }

    /// <summary>The real source of the samples.</summary>
    public IPointerSource Source { get; }

    /// <summary>The content hash written into the replays; a live reload of the content sets it anew.</summary>
    public string ContentHash { get; set; }

    /// <summary>Which build of the game records, written into the replays. Default value: "".</summary>
    public string Build { get; init; } = "";

    /// <summary>Whether a scene load has started the recording.</summary>
    public bool HasStarted => first is not null;

    /// <summary>Frames recorded since the last scene load.</summary>
    public int CurrentSceneFrames => frames.Count + droppedFrames - currentFrom;

    /// <summary>The scene the current segment started with ("" before any load).</summary>
    public string CurrentSceneName => current?.Scene ?? "";

    /// <inheritdoc/>
    public void Poll(PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        Source.Poll(sample);
        if (first is null) return;
        uint? check = (frames.Count + droppedFrames - currentFrom) % ReplayCheck.EveryFrames == 0 ? ReplayCheck.Of(scene) : null;
        (int, int)? size = null;
        int w = scene.Presentation.ScreenWidth, h = scene.Presentation.ScreenHeight;
        if (w != width || h != height)
        {
            size = (w, h);
            width = w;
            height = h;
        }
        ReplayTouch[]? touches = null;
        if (sample.TouchPointCount > 0)
        {
            touches = new ReplayTouch[sample.TouchPointCount];
            for (int i = 0; i < touches.Length; i++) touches[i] = new ReplayTouch(sample.GetTouchPointId(i), sample.GetTouchPointPosition(i));
        }
        last = new ReplayFrame
        {
            Delta = scene.Clock.UnscaledDeltaTime,
            Mouse = sample.MousePosition,
            ButtonDown = sample.ButtonDown,
            ButtonPressed = sample.ButtonPressed,
            PressPosition = sample.PressPosition,
            ButtonReleased = sample.ButtonReleased,
            Canceled = sample.Canceled,
            Keys = scene.KeysPressed,
            Check = check,
            Touches = touches,
            ScreenSize = size,
        };
        frames.Add(last.Value);
    }

    /// <summary>Notes a level-end line the run printed after the frames recorded so far.</summary>
    public void NoteOutcome(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (first is null) return;
        outcomes.Add(new ReplayOutcome(frames.Count + droppedFrames, scene.Clock.TimeSinceSceneLoad, line));
    }

    /// <summary>The play since the first scene load.</summary>
    /// <exception cref="InvalidOperationException">No scene was loaded yet, or only the current scene is kept.</exception>
    public Replay WholeRun()
    {
        if (first is null) throw new InvalidOperationException("Nothing was recorded: no scene was loaded.");
        if (!keepWholeRun) throw new InvalidOperationException("This recorder keeps only the current scene's frames.");
        return new Replay(first with { Content = ContentHash }, [.. frames], [.. outcomes]);
    }

    /// <summary>The play since the last scene load: the level being played, on its own.</summary>
    /// <exception cref="InvalidOperationException">No scene was loaded yet.</exception>
    public Replay CurrentScene()
    {
        if (current is null) throw new InvalidOperationException("Nothing was recorded: no scene was loaded.");
        int from = currentFrom - droppedFrames;
        var part = frames.GetRange(from, frames.Count - from);
        var ends = new List<ReplayOutcome>();
        foreach (ReplayOutcome o in outcomes)
        {
            if (o.Frames > currentFrom) ends.Add(o with { Frames = o.Frames - currentFrom });
        }
        return new Replay(current with { Content = ContentHash }, part, ends);
    }

    private void OnSceneLoading()
    {
        width = scene.Presentation.ScreenWidth;
        height = scene.Presentation.ScreenHeight;
        current = new ReplayStart
        {
            Scene = scene.Name,
            Seed = scene.Random.Seed,
            Draws = scene.Random.Draws,
            Time = scene.Clock.Time,
            FixedTime = scene.Clock.FixedTime,
            Accumulator = scene.Clock.Accumulator,
            Width = width,
            Height = height,
            Content = ContentHash,
            Build = Build,
            Recorded = recorded,
            LastSample = last is { } p ? p with { Delta = 0, ButtonPressed = false, PressPosition = null, ButtonReleased = false, Canceled = false, Keys = MenuKeys.None, Check = null, ScreenSize = null } : null,
        };
        first ??= current;
        currentFrom = frames.Count + droppedFrames;
        if (!keepWholeRun && frames.Count > 0)
        {
            droppedFrames += frames.Count;
            frames.Clear();
            outcomes.Clear();
        }
    }
}

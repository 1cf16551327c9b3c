using Sawdust.Engine.Input;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Replays;

/// <summary>
/// Plays a replay back: it puts the engine where the recording started, then feeds the pointer the recorded samples,
/// one frame per poll. The host runs each frame with <see cref="NextDelta"/> as its length.
/// </summary>
/// <remarks>
/// <code>
/// var player = new ReplayPlayer(replay);
/// player.Begin(scene);                       // restores random and clock, sets the source, loads the scene
/// while (!player.IsFinished)
/// {
///     player.ApplyFrame(scene);             // menu keys and screen size
///     loop.Update(player.NextDelta);         // the pointer's poll takes the next frame
///     loop.EndFrame();
/// }
/// </code>
/// No bot may drive the pointer meanwhile: the recorded samples already are what the player or the bot did.
/// </remarks>
public sealed class ReplayPlayer : IPointerSource
{
    private readonly PointerSample primer = new();
    private Scene? scene;
    private bool priming;

    /// <summary>Creates a player of <paramref name="replay"/>.</summary>
    public ReplayPlayer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
    }

    /// <summary>The replay being played.</summary>
    public Replay Replay { get; }

    /// <summary>The frames played so far.</summary>
    public int Position { get; private set; }

    /// <summary>Whether every frame has been played.</summary>
    public bool IsFinished => Position >= Replay.Frames.Count;

    /// <summary>Where the play first went otherwise than recorded (a fingerprint that differs), or null while it has not.</summary>
    /// <remarks>The content or the game changed since the recording, or something in them is not repeatable.</remarks>
    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>The length of the next frame in seconds (0 once finished).</summary>
    public float NextDelta => IsFinished ? 0f : Replay.Frames[Position].Delta;

    /// <summary>
    /// Puts <paramref name="scene"/> where the recording started (random generator, clock, screen size, the pointer's
    /// last sample), makes this player its pointer source and loads the replay's scene.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene's clock has already run (use a new scene).</exception>
    /// <exception cref="SceneFileException">The replay's scene does not exist or is faulty.</exception>
    public void Begin(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Clock.FrameCount > 0) throw new InvalidOperationException("A replay starts in a scene that has not run any frame.");
        ReplayStart start = Replay.Start;
        this.scene = scene;
        scene.Random.Restore(start.Seed, start.Draws);
        scene.Clock.Restore(start.Time, start.FixedTime, start.Accumulator);
        scene.Presentation.SetScreenSize(start.Width, start.Height);
        scene.Pointer.Source = this;
        if (start.LastSample is { } p)
        {
            // One update outside any frame gives the pointer the state it had before the load; nothing ticks on it.
            Fill(primer, p);
            priming = true;
            scene.Pointer.Update();
            priming = false;
        }
        // The generator stands where the recording's load left it (a retry goes on with the sequence).
        scene.PerformLoadKeepingRandom(start.Scene);
        // The load starts the physics steps afresh, which is what the header holds for a file recorded since; a file
        // saved by an older build carried part of a step over its load, so the header's own values are put back.
        scene.Clock.RestoreStep(start.FixedTime, start.Accumulator);
    }

    /// <summary>Gives <paramref name="scene"/> what the next frame had besides the pointer: its menu keys, and its screen size where the recording changed it.</summary>
    /// <remarks>Call it before each update, where the window sets them.</remarks>
    public void ApplyFrame(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (IsFinished)
        {
            scene.KeysPressed = MenuKeys.None;
            return;
        }
        ReplayFrame f = Replay.Frames[Position];
        scene.KeysPressed = f.Keys;
        if (f.ScreenSize is (int w, int h)) scene.Presentation.SetScreenSize(w, h);
    }

    /// <inheritdoc/>
    /// <remarks>Each poll takes one frame; after the last one the pointer stays as it was, with the button up.</remarks>
    public void Poll(PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        if (priming)
        {
            Fill(sample, new ReplayFrame { Mouse = primer.MousePosition, ButtonDown = primer.ButtonDown, Touches = PrimerTouches() });
            return;
        }
        if (IsFinished)
        {
            sample.ButtonDown = false;
            return;
        }
        ReplayFrame f = Replay.Frames[Position++];
        if (f.Check is uint check && Divergence is null && scene is not null && ReplayCheck.Of(scene) != check)
            Divergence = new ReplayDivergence(Position, scene.Name, scene.Clock.TimeSinceSceneLoad);
        Fill(sample, f);
    }

    private ReplayTouch[]? PrimerTouches()
    {
        if (primer.TouchPointCount == 0) return null;
        var t = new ReplayTouch[primer.TouchPointCount];
        for (int i = 0; i < t.Length; i++) t[i] = new ReplayTouch(primer.GetTouchPointId(i), primer.GetTouchPointPosition(i));
        return t;
    }

    private static void Fill(PointerSample sample, in ReplayFrame f)
    {
        sample.BeginFrame();
        sample.MousePosition = f.Mouse;
        sample.ButtonDown = f.ButtonDown;
        sample.ButtonPressed = f.ButtonPressed;
        sample.PressPosition = f.PressPosition;
        sample.ButtonReleased = f.ButtonReleased;
        sample.Canceled = f.Canceled;
        if (f.Touches is { } touches)
        {
            foreach (ReplayTouch t in touches) sample.AddTouchPoint(t.Id, t.Position);
        }
    }
}

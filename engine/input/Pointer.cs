using System.Numerics;

namespace Sawdust.Engine.Input;

/// <summary>
/// The pointer state of the current frame: the touches with their phases, and the mouse position and primary button.
/// On the desktop the mouse also drives a touch: holding the button is one touch (began, then moved or stationary),
/// releasing it ends the touch in that frame, so touch-driven play works with the mouse.
/// </summary>
/// <remarks>
/// <para><see cref="Update"/> runs once per frame in the loop's input phase, before the frame ticks, and reads the
/// <see cref="Source"/>. Everything else reads the state of that frame.</para>
/// <para>Touches are ordered by when they began, so touch 0 is the oldest finger; a touch that ended stays in the list
/// for the frame it ended in. A press and release inside one frame is not lost: the touch begins in that frame and
/// ends in the next. The mouse starts a touch only while no real touch point is on the screen.</para>
/// <para>Positions are screen pixels with the origin at the bottom-left, y up. A source's position that is not a
/// finite number is ignored (the last one stays), and every position is clamped to the screen.</para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The plain English name of the mouse-and-touch device.")]
public sealed class Pointer
{
    /// <summary>The finger id of the touch the mouse drives.</summary>
    public const int MouseFingerId = -1;

    private const int MaxLive = PointerSample.MaxTouchPoints + 1;

    private readonly PointerSample sample = new();
    private readonly Touch[] touches = new Touch[MaxLive * 2];
    private int touchCount;

    // Fingers alive after the last update, in the order they began.
    private readonly int[] liveIds = new int[MaxLive];
    private readonly Vector2[] livePositions = new Vector2[MaxLive];
    private int liveCount;

    // Points present in this frame's sample (the mouse's included when it counts as a finger).
    private readonly int[] presentIds = new int[MaxLive];
    private readonly Vector2[] presentPositions = new Vector2[MaxLive];
    private readonly bool[] presentMatched = new bool[MaxLive];
    private int presentCount;

    // Real touch points that must lift before they count again (after a cancel).
    private readonly int[] suppressedIds = new int[PointerSample.MaxTouchPoints];
    private int suppressedCount;

    private IPointerSource source;
    private bool previousButton;
    private bool mouseBeginPending;
    private bool mouseEndPending;
    private bool mouseSuppressed;

    private readonly Rendering.Presentation? screen;

    /// <summary>Creates a pointer fed by its own <see cref="Script"/>.</summary>
    /// <param name="screen">The screen positions are clamped to; null clamps nothing.</param>
    public Pointer(Rendering.Presentation? screen = null)
    {
        Script = new ScriptedPointer();
        source = Script;
        this.screen = screen;
    }

    /// <summary>Where the raw state comes from. Default value: <see cref="Script"/>; the window sets its device source.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public IPointerSource Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The built-in scripted source: tests and the bot drive the pointer through it (set <see cref="Source"/> to it in a window).</summary>
    public ScriptedPointer Script { get; }

    /// <summary>The number of touches this frame, those that ended this frame included.</summary>
    public int TouchCount => touchCount;

    /// <summary>The mouse position this frame.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>The mouse movement since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Whether the primary button is down this frame.</summary>
    public bool MouseButton { get; private set; }

    /// <summary>Whether the primary button went down this frame.</summary>
    public bool MouseButtonDown { get; private set; }

    /// <summary>Whether the primary button went up this frame (together with <see cref="MouseButtonDown"/> for a click inside one frame).</summary>
    public bool MouseButtonUp { get; private set; }

    /// <summary>The number of frames updated so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Touch <paramref name="index"/> of this frame; 0 is the oldest.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchCount"/>.</exception>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touchCount} touches this frame.");
        return touches[index];
    }

    /// <summary>Reads the source and works out this frame's touches and button edges.</summary>
    /// <remarks>Called by the loop once per frame; tests that drive a pointer without a loop call it themselves.</remarks>
    public void Update()
    {
        FrameCount++;
        sample.BeginFrame();
        source.Poll(sample);

        bool down = sample.ButtonDown;
        bool pressed = sample.ButtonPressed || (!previousButton && down);
        bool released = sample.ButtonReleased || (previousButton && !down);
        previousButton = down;
        Vector2 mouse = Sane(sample.MousePosition, MousePosition);
        MouseDelta = FrameCount == 1 ? Vector2.Zero : mouse - MousePosition;
        MousePosition = mouse;
        MouseButton = down;
        MouseButtonDown = pressed;
        MouseButtonUp = released;

        touchCount = 0;
        if (sample.Canceled)
        {
            Cancel(down);
            return;
        }

        CollectPresentPoints(down, pressed, released);
        Track();
    }

    private void Cancel(bool down)
    {
        for (int i = 0; i < liveCount; i++)
            touches[touchCount++] = new Touch(liveIds[i], livePositions[i], Vector2.Zero, TouchPhase.Canceled);
        liveCount = 0;
        mouseBeginPending = false;
        mouseEndPending = false;
        mouseSuppressed = down;
        suppressedCount = 0;
        for (int i = 0; i < sample.TouchPointCount; i++) suppressedIds[suppressedCount++] = sample.GetTouchPointId(i);
    }

    private void CollectPresentPoints(bool down, bool pressed, bool released)
    {
        presentCount = 0;
        // Real touch points first; a point stays suppressed after a cancel until it lifts.
        int kept = 0;
        for (int s = 0; s < suppressedCount; s++)
        {
            int id = suppressedIds[s];
            if (IndexOfSamplePoint(id) >= 0) suppressedIds[kept++] = id;
        }
        suppressedCount = kept;
        for (int i = 0; i < sample.TouchPointCount; i++)
        {
            int id = sample.GetTouchPointId(i);
            if (id == MouseFingerId || IsSuppressed(id)) continue;
            int live = IndexOfLive(id);
            Vector2 at = sample.GetTouchPointPosition(i);
            // A new point without a usable position is left out until it has one.
            if (live < 0 && !IsFinite(at)) continue;
            AddPresent(id, Sane(at, live >= 0 ? livePositions[live] : Vector2.Zero));
        }

        if (mouseSuppressed && !down) mouseSuppressed = false;
        if (mouseSuppressed) return;
        if (MousePresent(down, pressed, released)) AddPresent(MouseFingerId, MouseFingerPosition(pressed));
    }

    // A mouse touch that begins this frame begins where the button went down, when the source saw that; it moves on
    // to the mouse's position in the next frame.
    private Vector2 MouseFingerPosition(bool pressed)
    {
        if (!pressed || IndexOfLive(MouseFingerId) >= 0 || sample.PressPosition is not { } at) return MousePosition;
        return Sane(at, MousePosition);
    }

    // Positions reach picking and the physics: a wild one from a device or a script must not.
    private Vector2 Sane(Vector2 position, Vector2 last)
    {
        if (!IsFinite(position)) return last;
        if (screen is null) return position;
        return Vector2.Clamp(position, Vector2.Zero, new Vector2(screen.ScreenWidth, screen.ScreenHeight));
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private bool MousePresent(bool down, bool pressed, bool released)
    {
        if (IndexOfLive(MouseFingerId) >= 0)
        {
            if (mouseEndPending)
            {
                // The button went down and up inside the last frame: the touch ends now.
                mouseEndPending = false;
                if (pressed) mouseBeginPending = true;
                return false;
            }
            // Released (and perhaps pressed again) this frame: end now, begin again next frame.
            if (released)
            {
                if (down) mouseBeginPending = true;
                return false;
            }
            return down;
        }
        bool begins = down || pressed || mouseBeginPending;
        mouseBeginPending = false;
        if (!begins || sample.TouchPointCount > 0) return false;
        mouseEndPending = !down;
        return true;
    }

    private void Track()
    {
        for (int p = 0; p < presentCount; p++) presentMatched[p] = false;

        // Fingers alive last frame keep their order: moved, stationary or ended.
        int kept = 0;
        for (int l = 0; l < liveCount; l++)
        {
            int id = liveIds[l];
            Vector2 last = livePositions[l];
            int p = IndexOfPresent(id);
            if (p < 0)
            {
                touches[touchCount++] = new Touch(id, last, Vector2.Zero, TouchPhase.Ended);
                continue;
            }
            presentMatched[p] = true;
            Vector2 now = presentPositions[p];
            Vector2 delta = now - last;
            touches[touchCount++] = new Touch(id, now, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            liveIds[kept] = id;
            livePositions[kept] = now;
            kept++;
        }
        liveCount = kept;

        // New fingers begin, after the older ones.
        for (int p = 0; p < presentCount; p++)
        {
            if (presentMatched[p] || liveCount >= MaxLive) continue;
            touches[touchCount++] = new Touch(presentIds[p], presentPositions[p], Vector2.Zero, TouchPhase.Began);
            liveIds[liveCount] = presentIds[p];
            livePositions[liveCount] = presentPositions[p];
            liveCount++;
        }
    }

    private void AddPresent(int id, Vector2 position)
    {
        if (presentCount >= MaxLive) return;
        presentIds[presentCount] = id;
        presentPositions[presentCount] = position;
        presentCount++;
    }

    private int IndexOfLive(int id)
    {
        for (int i = 0; i < liveCount; i++)
            if (liveIds[i] == id) return i;
        return -1;
    }

    private int IndexOfPresent(int id)
    {
        for (int i = 0; i < presentCount; i++)
            if (presentIds[i] == id) return i;
        return -1;
    }

    private int IndexOfSamplePoint(int id)
    {
        for (int i = 0; i < sample.TouchPointCount; i++)
            if (sample.GetTouchPointId(i) == id) return i;
        return -1;
    }

    private bool IsSuppressed(int id)
    {
        for (int i = 0; i < suppressedCount; i++)
            if (suppressedIds[i] == id) return true;
        return false;
    }
}

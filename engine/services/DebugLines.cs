using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Timing;

namespace Sawdust.Engine.Services;

/// <summary>
/// Line segments that code draws for debugging; the renderer shows them while the debug overlay (F3) is on.
/// </summary>
/// <remarks>
/// A line lasts for its number of seconds of game time and is drawn at least in the frame it was added (a line of
/// 0 seconds is drawn in that frame only). Expired lines are removed in the loop's input phase.
/// </remarks>
public sealed class DebugLines
{
    private readonly Clock clock;
    // Room for the lines a level's presses and casts keep at once, so that drawing one in play does not grow the lists.
    private const int Room = 64;
    private readonly List<DebugLine> lines = new(Room);
    private readonly List<long> addedFrames = new(Room);
    private int capacity = 4096;

    /// <summary>Creates the list on <paramref name="clock"/>.</summary>
    public DebugLines(Clock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    /// <summary>The most lines kept; lines beyond it are dropped and counted in <see cref="DroppedCount"/>. Default value: 4096.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is less than 1.</exception>
    public int Capacity
    {
        get => capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            capacity = value;
        }
    }

    /// <summary>The number of lines to draw.</summary>
    public int Count => lines.Count;

    /// <summary>The number of lines dropped because the list was full.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>Line <paramref name="index"/> of <see cref="Count"/>.</summary>
    public DebugLine GetLine(int index) => lines[index];

    /// <summary>Adds a line from <paramref name="from"/> to <paramref name="to"/> for <paramref name="seconds"/> of game time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is negative or not a number.</exception>
    public void DrawLine(Vector3 from, Vector3 to, Color color, float seconds = 0f, bool depthTest = true)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A line's time must be 0 or more seconds.");
        if (lines.Count >= capacity)
        {
            DroppedCount++;
            return;
        }
        lines.Add(new DebugLine(from, to, color, clock.Time + seconds, depthTest));
        addedFrames.Add(clock.FrameCount);
    }

    /// <summary>Adds a line from <paramref name="origin"/> to <paramref name="origin"/> + <paramref name="direction"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is negative or not a number.</exception>
    public void DrawRay(Vector3 origin, Vector3 direction, Color color, float seconds = 0f, bool depthTest = true) =>
        DrawLine(origin, origin + direction, color, seconds, depthTest);

    /// <summary>Removes the lines whose time is over and that were drawn in an earlier frame. Called by the loop once per frame.</summary>
    public void RemoveExpired()
    {
        double now = clock.Time;
        long frame = clock.FrameCount;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].ExpiresAt <= now && addedFrames[i] < frame) continue;
            lines[kept] = lines[i];
            addedFrames[kept] = addedFrames[i];
            kept++;
        }
        int removed = lines.Count - kept;
        if (removed == 0) return;
        lines.RemoveRange(kept, removed);
        addedFrames.RemoveRange(kept, removed);
    }

    /// <summary>Removes every line.</summary>
    public void Clear()
    {
        lines.Clear();
        addedFrames.Clear();
    }
}

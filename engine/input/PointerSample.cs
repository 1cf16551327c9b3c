using System.Numerics;

namespace Sawdust.Engine.Input;

/// <summary>
/// The raw pointer state a source reports once per frame: mouse position and primary button, and the touch points
/// currently on the screen. <see cref="Pointer"/> turns a sequence of samples into phases.
/// </summary>
/// <remarks>Positions are screen pixels with the origin at the bottom-left, y up. The sample is reused every frame.</remarks>
public sealed class PointerSample
{
    /// <summary>The most touch points a sample holds; further points are ignored.</summary>
    public const int MaxTouchPoints = 10;

    private readonly int[] ids = new int[MaxTouchPoints];
    private readonly Vector2[] positions = new Vector2[MaxTouchPoints];

    /// <summary>The mouse position.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Whether the primary button is down at the time of the sample.</summary>
    public bool ButtonDown { get; set; }

    /// <summary>Whether the primary button went down since the last sample (it may be up again already).</summary>
    public bool ButtonPressed { get; set; }

    /// <summary>Whether the primary button went up since the last sample (it may be down again already).</summary>
    public bool ButtonReleased { get; set; }

    /// <summary>
    /// Where the mouse was when the primary button went down, when the source knows it (null: at <see cref="MousePosition"/>).
    /// A hand that presses and moves on within one frame has moved by the time of the sample; the press belongs where it began.
    /// </summary>
    public Vector2? PressPosition { get; set; }

    /// <summary>Whether the system took the current gesture away (focus lost); the touch in progress ends as cancelled.</summary>
    public bool Canceled { get; set; }

    /// <summary>The number of touch points on the screen.</summary>
    public int TouchPointCount { get; private set; }

    /// <summary>The id of touch point <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchPointCount"/>.</exception>
    public int GetTouchPointId(int index)
    {
        CheckIndex(index);
        return ids[index];
    }

    /// <summary>The position of touch point <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchPointCount"/>.</exception>
    public Vector2 GetTouchPointPosition(int index)
    {
        CheckIndex(index);
        return positions[index];
    }

    /// <summary>Adds a touch point; ignored when the sample is full or the id is already present.</summary>
    public void AddTouchPoint(int id, Vector2 position)
    {
        if (TouchPointCount >= MaxTouchPoints) return;
        for (int i = 0; i < TouchPointCount; i++)
            if (ids[i] == id) return;
        ids[TouchPointCount] = id;
        positions[TouchPointCount] = position;
        TouchPointCount++;
    }

    /// <summary>Resets the per-frame parts (touch points, the went-down/went-up flags, the press position, cancel) before a source fills the sample.</summary>
    /// <remarks>The mouse position and the button's down state are kept: a source that does not report them leaves them as they were.</remarks>
    public void BeginFrame()
    {
        TouchPointCount = 0;
        ButtonPressed = false;
        ButtonReleased = false;
        PressPosition = null;
        Canceled = false;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)TouchPointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchPointCount} touch points.");
    }
}

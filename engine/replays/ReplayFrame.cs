using System.Numerics;
using Sawdust.Engine.Input;

namespace Sawdust.Engine.Replays;

/// <summary>
/// One recorded frame: the length the loop was given, the pointer sample its input phase read and the menu keys the
/// scene saw, plus the screen size when it changed in this frame.
/// </summary>
/// <remarks>Positions are screen pixels with the origin at the bottom-left, y up, exactly as the source reported them.</remarks>
public readonly record struct ReplayFrame
{
    /// <summary>The frame's length in seconds, as passed to the loop.</summary>
    public float Delta { get; init; }

    /// <summary>The mouse position of the sample.</summary>
    public Vector2 Mouse { get; init; }

    /// <summary>Whether the primary button was down.</summary>
    public bool ButtonDown { get; init; }

    /// <summary>Whether the button went down since the last sample.</summary>
    public bool ButtonPressed { get; init; }

    /// <summary>Where the button went down, when the source knew it; null: at <see cref="Mouse"/>.</summary>
    public Vector2? PressPosition { get; init; }

    /// <summary>Whether the button went up since the last sample.</summary>
    public bool ButtonReleased { get; init; }

    /// <summary>Whether the system took the gesture away in this frame.</summary>
    public bool Canceled { get; init; }

    /// <summary>The touch points on the screen, or null for none.</summary>
    public ReplayTouch[]? Touches { get; init; }

    /// <summary>The menu keys the window passed to the scene in this frame (Esc, P).</summary>
    public MenuKeys Keys { get; init; }

    /// <summary>The <see cref="ReplayCheck"/> fingerprint of the play at this frame's input phase, kept every <see cref="ReplayCheck.EveryFrames"/> frames; null on the others.</summary>
    public uint? Check { get; init; }

    /// <summary>The screen size from this frame on, or null when it did not change.</summary>
    public (int Width, int Height)? ScreenSize { get; init; }
}

/// <summary>One touch point of a recorded sample.</summary>
public readonly record struct ReplayTouch(int Id, Vector2 Position);

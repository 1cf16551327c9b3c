namespace Sawdust.Game.Autoplay;

/// <summary>What the autoplay bot is doing.</summary>
public enum AutoplayPhase
{
    /// <summary>No level to play: no managers yet, or the scene is a loader.</summary>
    Waiting,

    /// <summary>A level was just loaded: the bot looks at it for a moment, and taps to start a level that starts by tap.</summary>
    Starting,

    /// <summary>Looking for the next object to take.</summary>
    Choosing,

    /// <summary>Moving the pointer, button up, onto the chosen object.</summary>
    Approaching,

    /// <summary>Over the object: resting on it, pressing, and checking that it was picked up.</summary>
    Pressing,

    /// <summary>Sweeping the held object toward the saw.</summary>
    Dragging,

    /// <summary>Holding the object at the saw, correcting its position, until the saw takes it.</summary>
    Holding,

    /// <summary>A press came up with an object lying on top of the chosen one: moving it out of the way.</summary>
    Clearing,

    /// <summary>Letting go and pausing before the next object.</summary>
    Releasing,

    /// <summary>The level has ended; the bot may press the result panel's button.</summary>
    Ended,
}

namespace Sawdust.Engine.Input;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger (or the mouse button) went down this frame.</summary>
    Began,

    /// <summary>The touch continues and moved since the last frame.</summary>
    Moved,

    /// <summary>The touch continues without moving.</summary>
    Stationary,

    /// <summary>The finger lifted (or the button was released) this frame; the touch is gone next frame.</summary>
    Ended,

    /// <summary>The system took the touch away (the window lost it); no release follows.</summary>
    Canceled,
}

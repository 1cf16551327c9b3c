namespace Sawdust.Game.Core;

/// <summary>The input component's press, release and hold events and the checks that raise them.</summary>
public interface IClickEventsController
{
    /// <summary>The first touch (or the primary button) went down.</summary>
    event Action OnClickDown;

    /// <summary>The first touch (or the primary button) went up.</summary>
    event Action OnClickUp;

    /// <summary>The first touch is held (moved or stationary).</summary>
    event Action OnClickHold;

    /// <summary>Raises the events from the primary mouse button.</summary>
    void CheckClicks();

    /// <summary>Raises the events from the first touch.</summary>
    void CheckTouches();
}

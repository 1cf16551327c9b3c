namespace Sawdust.Game.Core;

/// <summary>Position recorders of the touch variant of the input component.</summary>
public interface ITouch
{
    /// <summary>Records the press position from the first touch.</summary>
    void SetInitialTouchPosition();

    /// <summary>Records the hold position from the first touch.</summary>
    void SetHoldTouchPosition();

    /// <summary>Records the release position from the first touch.</summary>
    void SetEndTouchPosition();
}

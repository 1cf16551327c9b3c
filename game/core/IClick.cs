namespace Sawdust.Game.Core;

/// <summary>Position recorders of the mouse variant of the input component.</summary>
public interface IClick
{
    /// <summary>Records the press position from the mouse.</summary>
    void SetInitialMousePosition();

    /// <summary>Records the hold position from the mouse.</summary>
    void SetHoldMousePosition();

    /// <summary>Records the release position from the mouse.</summary>
    void SetEndMousePosition();
}

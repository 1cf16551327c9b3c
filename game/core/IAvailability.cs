namespace Sawdust.Game.Core;

/// <summary>A component's own on/off switch for its behaviour, apart from the engine's enabled flag.</summary>
/// <remarks>The argument-free setters exist so that they can be subscribed to events.</remarks>
public interface IAvailability
{
    /// <summary>Whether the behaviour acts; for a particle, whether the piece is still in play.</summary>
    bool IsAvailable { get; set; }

    /// <summary>Sets <see cref="IsAvailable"/>.</summary>
    void SetIsAvailableTrue();

    /// <summary>Clears <see cref="IsAvailable"/>.</summary>
    void SetIsAvailableFalse();
}

namespace Sawdust.Game.Core;

/// <summary>Deferred set-up of click events: a component that subscribes to the input component's events later than its start hook.</summary>
public interface IClickEventsSetter
{
    /// <summary>Subscribes the component's handlers to the input component's events.</summary>
    void SetClickEvents();
}

namespace Sawdust.Engine.Scenes;

/// <summary>A public event of a component type, as bindings in scene files see it.</summary>
/// <param name="Name">The event's name.</param>
/// <param name="Subscribe">Adds a handler to the event of a component; null when the event is not an <see cref="Action"/>.</param>
public sealed record SceneEvent(string Name, Action<Component, Action>? Subscribe);

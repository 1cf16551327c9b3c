namespace Sawdust.Engine.Scenes;

/// <summary>
/// One entry of a file's <c>bindings</c>: an argument-free method of one component subscribed to an <c>event Action</c>
/// of another. A template keeps its bindings with its objects, and every instance makes them again between its own copies.
/// </summary>
internal sealed class EventBinding(Component source, SceneEvent ev, Component target, Func<Component, Action> method)
{
    public Component Source { get; } = source;

    public Component Target { get; } = target;

    /// <summary>Subscribes the method; nothing when either component is gone by now.</summary>
    public void Apply()
    {
        if (!Source.IsAlive() || !Target.IsAlive()) return;
        ev.Subscribe!(Source, method(Target));
    }

    /// <summary>The same binding between the copies of its two components, or null when either was not copied.</summary>
    public EventBinding? Between(IReadOnlyDictionary<object, object> copies) =>
        copies.TryGetValue(Source, out object? s) && copies.TryGetValue(Target, out object? t)
            ? new EventBinding((Component)s, ev, (Component)t, method)
            : null;
}

namespace Sawdust.Engine.Scenes;

/// <summary>Where a component is in its lifecycle. It only moves forward.</summary>
public enum ComponentState
{
    /// <summary>Added, but its object has not yet been active in the hierarchy (or a build is still filling it in).</summary>
    New,

    /// <summary>Its creation hook has run; its start hook has not.</summary>
    Created,

    /// <summary>Its start hook has run; it ticks while enabled on an active object.</summary>
    Started,

    /// <summary>Destroyed or removed; absent from then on.</summary>
    Destroyed,
}

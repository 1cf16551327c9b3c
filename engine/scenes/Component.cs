using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Timing;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="Scenes.SceneObject"/>. Subclasses override the hooks they need;
/// the <see cref="Scene"/> is the one place that calls them.
/// </summary>
/// <remarks>
/// <para>Order of hooks: <see cref="Created"/> once, when the object is first active in the hierarchy
/// (for a scene load or an instantiation, after every object of the batch was built and its fields set;
/// for a component added at run time, inside the adding call). <see cref="Started"/> once, before the first
/// tick, after every creation hook of its batch. Then <see cref="PhysicsTick"/> at each fixed step and
/// <see cref="Tick"/> each frame while the component is enabled and its object active. <see cref="Destroyed"/>
/// once, when the component or its object is destroyed, and only if <see cref="Created"/> ran.</para>
/// <para>A subclass needs a public parameterless constructor so that scene files and clones can create it.</para>
/// </remarks>
public abstract class Component
{
    private bool enabled = true;
    internal List<ScheduledCall>? PendingCalls;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene the object lives in; the hub of the clock, physics, input, audio and services.</summary>
    public Scene Scene => SceneObject.Scene;

    /// <summary>The lifecycle state.</summary>
    public ComponentState State { get; internal set; }

    /// <summary>Whether this component was removed or its object destroyed (then it counts as absent).</summary>
    /// <remarks>True from the moment the object's destruction begins, also while the destroy hooks of its other components run.</remarks>
    public bool IsDestroyed => State == ComponentState.Destroyed || (SceneObject is not null && SceneObject.IsDestroyed);

    /// <summary>The engine's on/off switch: a disabled component does not tick. Default value: true.</summary>
    /// <remarks>Turning it on or off calls <see cref="Activated"/> or <see cref="Deactivated"/> when the object is active.</remarks>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (State is ComponentState.Created or ComponentState.Started) Scene.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && State != ComponentState.Destroyed && SceneObject.ActiveInHierarchy;

    internal bool IsTicking => State == ComponentState.Started && enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Set between <see cref="Activated"/> and the matching <see cref="Deactivated"/>; keeps the two in pairs.</summary>
    internal bool IsLive { get; set; }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void CopyEnabledFrom(Component other) => enabled = other.enabled;

    /// <summary>Creation hook: once, before any start hook of its batch. References set in the file are already in place.</summary>
    protected internal virtual void Created() { }

    /// <summary>Start hook: once, before the component's first tick and after every creation hook of its batch.</summary>
    protected internal virtual void Started() { }

    /// <summary>Frame tick: once per frame, after input, while enabled on an active object.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Physics tick: once per fixed 0.02 s step, before the physics world steps.</summary>
    protected internal virtual void PhysicsTick() { }

    /// <summary>Called after the world step in which a collider started to overlap a trigger of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void TriggerEntered(Collider other) { }

    /// <summary>Called after every world step in which the overlap lasted.</summary>
    protected internal virtual void TriggerStayed(Collider other) { }

    /// <summary>Called after the world step in which the overlap ended, or when either side was destroyed or switched off.</summary>
    protected internal virtual void TriggerExited(Collider other) { }

    /// <summary>Called when the component becomes enabled on an active object (after <see cref="Created"/> the first time).</summary>
    protected internal virtual void Activated() { }

    /// <summary>Called when the component stops being enabled on an active object, and before <see cref="Destroyed"/>.</summary>
    protected internal virtual void Deactivated() { }

    /// <summary>Destroy hook: once, when the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void Destroyed() { }

    /// <summary>Calls this component's argument-free method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of game time.</summary>
    /// <remarks>The call fires in the delayed-call phase of the first frame whose time reaches it; a call made there fires no earlier than the next frame.</remarks>
    /// <exception cref="ArgumentException">The type has no argument-free method of that name.</exception>
    public void Invoke(string methodName, float delaySeconds) => Scene.Calls.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="firstDelaySeconds"/>, then every <paramref name="intervalSeconds"/> until cancelled.</summary>
    /// <remarks>An interval of 0 repeats once per frame.</remarks>
    /// <exception cref="ArgumentException">The type has no argument-free method of that name.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The interval is negative.</exception>
    public void InvokeRepeating(string methodName, float firstDelaySeconds, float intervalSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(intervalSeconds);
        Scene.Calls.Schedule(this, methodName, firstDelaySeconds, intervalSeconds);
    }

    /// <summary>Whether a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName)
    {
        if (PendingCalls is null) return false;
        for (int i = 0; i < PendingCalls.Count; i++)
            if (PendingCalls[i].MethodName == methodName) return true;
        return false;
    }

    /// <summary>Whether any delayed call of this component is pending.</summary>
    public bool IsInvoking() => PendingCalls is { Count: > 0 };

    /// <summary>Cancels every pending delayed call of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys a scene object now (see <see cref="SceneObject.Destroy()"/>); absent references are ignored.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj.IsAlive()) obj.Destroy();
    }

    /// <summary>Destroys a scene object after <paramref name="delaySeconds"/> of game time; absent references are ignored.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj.IsAlive()) obj.Destroy(delaySeconds);
    }

    /// <summary>Removes a component from its object now; absent references are ignored.</summary>
    public static void Destroy(Component? component)
    {
        if (component.IsAlive()) component.SceneObject.RemoveComponent(component);
    }

    /// <summary>A copy of <paramref name="original"/> (a template root or a live object) at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(original, position, rotation, parent);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on '{(SceneObject is null ? "?" : SceneObject.Name)}'";
}

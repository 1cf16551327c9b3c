using Sawdust.Engine.Scenes;

namespace Sawdust.TestSupport;

/// <summary>
/// A component that records every hook it gets into <see cref="Log"/> as "Tag.Hook" (the tag defaults to the object's name),
/// counts them, and runs an optional action inside each hook, so tests can create, destroy or switch things mid-loop.
/// </summary>
public class HookProbe : Component
{
    // Handed to the constructor by AddTo, so the creation hook that runs inside the add is recorded too.
    [ThreadStatic] private static HookLog? nextLog;
    [ThreadStatic] private static string? nextTag;

    /// <summary>Where hooks are recorded; may be null to only count.</summary>
    public HookLog? Log = nextLog;

    /// <summary>The name written in the log; the object's name when empty.</summary>
    public string Tag = nextTag ?? "";

    /// <summary>Adds a probe to <paramref name="obj"/> that records into <paramref name="log"/> from its first hook on.</summary>
    public static HookProbe AddTo(SceneObject obj, HookLog? log, string tag = "")
    {
        ArgumentNullException.ThrowIfNull(obj);
        nextLog = log;
        nextTag = tag;
        try
        {
            return obj.AddComponent<HookProbe>();
        }
        finally
        {
            nextLog = null;
            nextTag = null;
        }
    }

    /// <summary>Runs inside the creation hook.</summary>
    public Action<HookProbe>? OnCreated;

    /// <summary>Runs inside the start hook.</summary>
    public Action<HookProbe>? OnStarted;

    /// <summary>Runs inside each frame tick.</summary>
    public Action<HookProbe>? OnTick;

    /// <summary>Runs inside each physics tick.</summary>
    public Action<HookProbe>? OnPhysicsTick;

    /// <summary>Runs inside the activation hook.</summary>
    public Action<HookProbe>? OnActivated;

    /// <summary>Runs inside the deactivation hook.</summary>
    public Action<HookProbe>? OnDeactivated;

    /// <summary>Runs inside the destroy hook.</summary>
    public Action<HookProbe>? OnDestroyed;

    /// <summary>Creation hooks so far.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Start hooks so far.</summary>
    public int StartedCount { get; private set; }

    /// <summary>Frame ticks so far.</summary>
    public int TickCount { get; private set; }

    /// <summary>Physics ticks so far.</summary>
    public int PhysicsTickCount { get; private set; }

    /// <summary>Activation hooks so far.</summary>
    public int ActivatedCount { get; private set; }

    /// <summary>Deactivation hooks so far.</summary>
    public int DeactivatedCount { get; private set; }

    /// <summary>Destroy hooks so far.</summary>
    public int DestroyedCount { get; private set; }

    /// <summary>The frame count of the clock at the first tick, or -1.</summary>
    public long FirstTickFrame { get; private set; } = -1;

    private string Name => Tag.Length > 0 ? Tag : SceneObject.Name;

    private void Record(string hook) => Log?.Add($"{Name}.{hook}");

    /// <inheritdoc />
    protected internal override void Created()
    {
        CreatedCount++;
        Record("Created");
        OnCreated?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Started()
    {
        StartedCount++;
        Record("Started");
        OnStarted?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Tick()
    {
        if (TickCount == 0) FirstTickFrame = Scene.Clock.FrameCount;
        TickCount++;
        Record("Tick");
        OnTick?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void PhysicsTick()
    {
        PhysicsTickCount++;
        Record("PhysicsTick");
        OnPhysicsTick?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Activated()
    {
        ActivatedCount++;
        Record("Activated");
        OnActivated?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Deactivated()
    {
        DeactivatedCount++;
        Record("Deactivated");
        OnDeactivated?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Destroyed()
    {
        DestroyedCount++;
        Record("Destroyed");
        OnDestroyed?.Invoke(this);
    }
}

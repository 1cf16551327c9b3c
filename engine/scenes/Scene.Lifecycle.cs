using Sawdust.Engine.Runtime;
using Sawdust.Engine.Timing;

namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{

    private readonly List<Component> tickers = [];
    private readonly List<Component> physicsTickers = [];
    private readonly List<Component> pendingStarts = [];
    private readonly List<SceneObject> batchRoots = [];
    private readonly List<EventBinding> batchBindings = [];
    // Lists filled in play start with room for a busy level, so taking objects out in play does not grow them.
    private readonly List<SceneObject> destroyedObjects = new(64);
    private readonly List<(SceneObject Obj, double Due)> delayedDestroys = new(32);
    private readonly List<Component> walk = new(32);
    private readonly List<SceneObject> pruneObjects = new(16);
    // Children snapshots of the creation and activation walks, used as a stack so nested walks need no allocation.
    private readonly List<Transform> childStack = [];
    // Work stacks for hooks that may re-enter: each call pushes its items, walks its own range and pops it again, so
    // nested calls never disturb an outer loop and nothing is copied.
    private readonly List<SceneObject> batchStack = [];
    private readonly List<Component> retireStack = new(32);
    private int buildDepth;
    private bool hasDestroyedComponents;
    // Depth of engine loops that call hooks; list compaction waits until none is running.
    private int hookLoops;

    /// <summary>Whether a build batch is collecting objects right now.</summary>
    public bool IsBuilding => buildDepth > 0;

    /// <summary>
    /// Starts a build batch: objects created until the returned handle is disposed get their creation hooks
    /// together, after every object of the batch exists and its fields are set. Batches nest; the outermost one runs the hooks.
    /// </summary>
    public BuildBatch BeginBuild()
    {
        buildDepth++;
        return new BuildBatch(this);
    }

    /// <summary>Marks the end of a build batch; see <see cref="BeginBuild"/>.</summary>
    public readonly struct BuildBatch : IDisposable
    {
        private readonly Scene scene;

        internal BuildBatch(Scene scene) => this.scene = scene;

        /// <summary>Ends the batch; the outermost end runs the batch's creation hooks.</summary>
        public void Dispose() => scene?.EndBuild();
    }

    private void EndBuild()
    {
        if (buildDepth == 0) return;
        buildDepth--;
        if (buildDepth > 0) return;
        if (batchRoots.Count == 0)
        {
            ApplyBatchBindings();
            return;
        }
        // Move the roots onto the stack first: creation hooks may start batches of their own.
        int start = batchStack.Count;
        batchStack.AddRange(batchRoots);
        batchRoots.Clear();
        int end = batchStack.Count;
        for (int i = start; i < end; i++) ClearDormant(batchStack[i]);
        hookLoops++;
        try
        {
            for (int i = start; i < end; i++) CreateSubtree(batchStack[i]);
        }
        finally
        {
            hookLoops--;
            batchStack.RemoveRange(start, batchStack.Count - start);
        }
        ApplyBatchBindings();
    }

    /// <summary>Queues the bindings of an instantiated template; the batch makes them after its creation hooks, in order.</summary>
    internal void QueueBindings(List<EventBinding> bindings) => batchBindings.AddRange(bindings);

    private void ApplyBatchBindings()
    {
        if (batchBindings.Count == 0) return;
        // Copy out first: a subscription never builds, but a later batch may queue while these are made.
        EventBinding[] due = [.. batchBindings];
        batchBindings.Clear();
        for (int i = 0; i < due.Length; i++) due[i].Apply();
    }

    /// <summary>A dormant object moved out from under its dormant parent becomes a batch root of its own, so the batch still creates it.</summary>
    internal void DormantObjectMoved(SceneObject obj)
    {
        Transform? parent = obj.Transform.Parent;
        if (parent is null || !parent.SceneObject.IsDormant) batchRoots.Add(obj);
    }

    private static void ClearDormant(SceneObject obj)
    {
        obj.IsDormant = false;
        for (int i = 0; i < obj.Transform.ChildCount; i++) ClearDormant(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Runs creation hooks of never-created components in an active subtree, depth first, components in order.</summary>
    private void CreateSubtree(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.IsDormant) return;
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State == ComponentState.New) Create(c);
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        // Walk a snapshot: a hook may re-parent children while we go. A child moved away was handled by its move.
        int start = PushChildren(obj);
        int end = childStack.Count;
        for (int i = start; i < end; i++)
        {
            Transform child = childStack[i];
            if (child.Parent == obj.Transform) CreateSubtree(child.SceneObject);
        }
        PopChildren(start);
    }

    private int PushChildren(SceneObject obj)
    {
        int start = childStack.Count;
        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) childStack.Add(children[i]);
        return start;
    }

    private void PopChildren(int start) => childStack.RemoveRange(start, childStack.Count - start);

    private void Create(Component c)
    {
        c.State = ComponentState.Created;
        (bool tick, bool physicsTick) = Overrides(c.GetType());
        if (tick) tickers.Add(c);
        if (physicsTick) physicsTickers.Add(c);
        c.Created();
        Activate(c);
    }

    /// <summary>Calls <see cref="Component.Activated"/> when the component has become live, and queues its start hook if it has not started.</summary>
    /// <remarks>Activated and Deactivated always come in pairs: a live component is not activated again.</remarks>
    private void Activate(Component c)
    {
        if (c.IsLive || c.State is not (ComponentState.Created or ComponentState.Started) || !c.IsActiveAndEnabled) return;
        c.IsLive = true;
        c.Activated();
        if (c.State == ComponentState.Created && c.IsActiveAndEnabled) pendingStarts.Add(c);
    }

    /// <summary>Calls <see cref="Component.Deactivated"/> when the component was live.</summary>
    private static void Deactivate(Component c)
    {
        if (!c.IsLive) return;
        c.IsLive = false;
        c.Deactivated();
    }

    internal void ComponentAdded(Component c)
    {
        SceneObject obj = c.SceneObject;
        // A mesh collider reads its object's filter: one coming or going is news to physics.
        PoseChanged();
        if (obj.IsTemplate || obj.IsDormant || !obj.ActiveInHierarchy) return;
        Create(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and calls the activation hooks that follow.</summary>
    internal void HierarchyActivationChanged(SceneObject obj, bool wasActive)
    {
        if (obj.IsTemplate) return;
        Transform? parent = obj.Transform.Parent;
        bool now = obj.ActiveSelf && !obj.IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == wasActive) return;
        hookLoops++;
        try
        {
            Propagate(obj, now);
        }
        finally
        {
            hookLoops--;
        }
    }

    private void Propagate(SceneObject obj, bool active)
    {
        bool now = active && obj.ActiveSelf && !obj.IsDestroyed;
        if (obj.ActiveInHierarchy == now) return;
        obj.ActiveInHierarchy = now;
        if (!obj.IsDormant)
        {
            List<Component> list = obj.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (!now) Deactivate(c);
                else if (c.State == ComponentState.New) Create(c);
                else Activate(c);
                // A hook may have switched the object again; the nested call has then done the rest.
                if (obj.ActiveInHierarchy != now) return;
            }
        }
        int start = PushChildren(obj);
        int end = childStack.Count;
        for (int i = start; i < end; i++)
        {
            Transform child = childStack[i];
            // A child re-parented by a hook meanwhile got its state from that move.
            if (child.Parent == obj.Transform) Propagate(child.SceneObject, obj.ActiveInHierarchy);
        }
        PopChildren(start);
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        walk.Clear();
        MarkDestroyed(obj);
        obj.ActiveInHierarchy = false;
        // Move the doomed onto the stack: destroy hooks may destroy further objects and reuse the walk list.
        int start = retireStack.Count;
        retireStack.AddRange(walk);
        walk.Clear();
        int end = retireStack.Count;
        hookLoops++;
        try
        {
            for (int i = start; i < end; i++) Retire(retireStack[i]);
        }
        finally
        {
            hookLoops--;
            retireStack.RemoveRange(start, retireStack.Count - start);
        }
    }

    private void MarkDestroyed(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        destroyedObjects.Add(obj);
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State != ComponentState.Destroyed) walk.Add(c);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
        obj.ActiveInHierarchy = false;
    }

    internal void DestroyComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        pruneObjects.Add(c.SceneObject);
        Retire(c);
    }

    /// <summary>Takes a component out of the running: no more ticks or calls, then its deactivation and destroy hooks.</summary>
    private void Retire(Component c)
    {
        ComponentState was = c.State;
        if (was == ComponentState.Destroyed) return;
        c.State = ComponentState.Destroyed;
        hasDestroyedComponents = true;
        PoseChanged();
        Calls.Retire(c);
        if (was == ComponentState.New) return;
        Deactivate(c);
        c.Destroyed();
    }

    internal void DestroyLater(SceneObject obj, float delaySeconds)
    {
        if (obj.IsDestroyed) return;
        delayedDestroys.Add((obj, Clock.Time + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Which frame hooks the component's class overrides, from its generated scene table.</summary>
    private static (bool Tick, bool PhysicsTick) Overrides(Type type)
    {
        ComponentInfo info = SceneTypes.Component(type);
        return (info.Ticks, info.PhysicsTicks);
    }

    // ---- The frame's phases, in the order the loop calls them. ----

    /// <summary>Runs the start hooks that are due: components created or enabled since the last call.</summary>
    public void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        hookLoops++;
        try
        {
            // Index loop: a start hook may create components whose start also belongs to this pass.
            for (int i = 0; i < pendingStarts.Count; i++)
            {
                Component c = pendingStarts[i];
                if (c.State != ComponentState.Created || !c.IsActiveAndEnabled) continue;
                c.State = ComponentState.Started;
                c.Started();
            }
            pendingStarts.Clear();
        }
        finally
        {
            hookLoops--;
        }
    }

    /// <summary>One fixed physics step: every physics tick, then the world's step, then the trigger hooks.</summary>
    public void RunPhysicsStep()
    {
        Clock.BeginPhysicsStep();
        hookLoops++;
        try
        {
            RunPendingStarts();
            // Components added during the pass sit past the count and wait for the next step.
            int count = physicsTickers.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = physicsTickers[i];
                if (c.IsTicking) c.PhysicsTick();
            }
            Physics.Step(Clock.FixedDeltaTime);
        }
        finally
        {
            hookLoops--;
            Clock.EndPhysicsStep();
        }
    }

    /// <summary>Every frame tick, for enabled components on active objects that have started.</summary>
    public void RunTicks()
    {
        RunPendingStarts();
        hookLoops++;
        try
        {
            // Components added during the pass sit past the count and tick from the next frame, after their start.
            int count = tickers.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = tickers[i];
                if (c.IsTicking) c.Tick();
            }
        }
        finally
        {
            hookLoops--;
        }
    }

    /// <summary>Fires due delayed calls, then performs due delayed destructions.</summary>
    public void RunDelayed()
    {
        Calls.RunDue();
        if (delayedDestroys.Count == 0) return;
        // Index loop: a destroy hook may ask for more delayed destructions.
        double now = Clock.Time;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            (SceneObject obj, double due) = delayedDestroys[i];
            if (due > now + 1e-9) continue;
            delayedDestroys.RemoveAt(i--);
            obj.Destroy();
        }
    }

    /// <summary>Ends the frame: takes destroyed objects out of the lists, then performs a requested scene load.</summary>
    /// <exception cref="SceneFileException">The requested scene does not exist or is faulty.</exception>
    public void EndFrame()
    {
        Compact();
        string? load = pendingLoad;
        if (load is null) return;
        pendingLoad = null;
        PerformLoad(load);
    }

    /// <summary>The error for a scene that does not exist, naming the folder searched.</summary>
    internal static SceneFileException MissingScene(string name, string folder) =>
        new($"Scenes/{name}.json", "$", $"no scene named '{name}' exists in {folder}");

    /// <summary>Destroys every object not marked to survive, then builds scene <paramref name="name"/> now.</summary>
    /// <remarks>
    /// Loading another scene than the current one restarts the shared random generator from its seed, so a level
    /// reached from another plays as it does when the run starts with it; loading the current scene again (a retry)
    /// goes on with the sequence.
    /// </remarks>
    /// <exception cref="InvalidOperationException">No scene source is set.</exception>
    /// <exception cref="SceneFileException">The scene does not exist or is faulty.</exception>
    public void PerformLoad(string name) => Load(name, keepRandom: false);

    /// <summary>As <see cref="PerformLoad"/>, but the random generator goes on as it stands: a replay has just restored it.</summary>
    internal void PerformLoadKeepingRandom(string name) => Load(name, keepRandom: true);

    private void Load(string name, bool keepRandom)
    {
        ISceneSource source = SceneSource ?? throw new InvalidOperationException("The scene has no scene source to load from.");
        if (!source.Exists(name)) throw MissingScene(name, source.SceneFolder);
        ClearForLoad(name, keep: null, replacing: null, restartRandom: !keepRandom && name != Name);
        source.Load(this, name);
        // Build the new scene's bodies as part of the load, not in its first physics step or query during play.
        Physics.Prepare();
    }

    /// <summary>
    /// Builds scene <paramref name="name"/> in place of the current objects, and keeps them when its files are faulty:
    /// the new objects are built first, and only once every one is built are the current objects destroyed (those not
    /// marked to survive, as for <see cref="PerformLoad"/>), <paramref name="replacing"/> called, <see cref="SceneLoading"/> raised,
    /// and the new objects' creation hooks run.
    /// </summary>
    /// <remarks>
    /// A fault the files hold (bad JSON, an unknown type or field, a dangling reference, a missing template) is found while
    /// building, so the current objects go on as if nothing happened. With a scene source that cannot build ahead the
    /// current objects are destroyed first, as for <see cref="PerformLoad"/>. Call it between frames, outside hooks.
    /// </remarks>
    /// <exception cref="InvalidOperationException">No scene source is set, or a hook or a build batch is running.</exception>
    /// <exception cref="SceneFileException">The scene does not exist or is faulty.</exception>
    public void PerformReplace(string name, Action? replacing = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ISceneSource source = SceneSource ?? throw new InvalidOperationException("The scene has no scene source to load from.");
        if (hookLoops > 0 || IsBuilding) throw new InvalidOperationException("A scene can be replaced only between frames, outside hooks and build batches.");
        if (!source.Exists(name)) throw MissingScene(name, source.SceneFolder);
        var current = new HashSet<SceneObject>(roots);
        source.Load(this, name, () =>
        {
            var built = new HashSet<SceneObject>();
            for (int i = 0; i < roots.Count; i++)
                if (!current.Contains(roots[i])) built.Add(roots[i]);
            ClearForLoad(name, built, replacing, restartRandom: false);
        });
        Physics.Prepare();
    }

    /// <summary>The number of scene loads so far (<see cref="PerformLoad"/> and <see cref="PerformReplace"/>), started or done.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// Destroys every top-level object not marked to survive (and not in <paramref name="keep"/>); the scene is then
    /// <paramref name="name"/>, and <paramref name="replacing"/> runs before <see cref="SceneLoading"/> is raised; with
    /// <paramref name="restartRandom"/> the random generator restarts from its seed first.
    /// </summary>
    private void ClearForLoad(string name, HashSet<SceneObject>? keep, Action? replacing, bool restartRandom)
    {
        // Passes over snapshots: destroy hooks may re-parent top-level objects (which edits the root list)
        // or create new ones, which belong to the old scene too.
        bool destroyedAny = true;
        while (destroyedAny)
        {
            destroyedAny = false;
            SceneObject[] old = [.. roots];
            for (int i = 0; i < old.Length; i++)
            {
                SceneObject r = old[i];
                if (r.IsDestroyed || r.SurvivesSceneLoad || r.Transform.Parent is not null || keep?.Contains(r) == true) continue;
                r.Destroy();
                destroyedAny = true;
            }
        }
        Compact();
        // With nothing left in it, the physics world starts afresh: a level then plays the same however it was reached.
        Physics.ResetIfEmpty();
        Name = name;
        Clock.BeginScene();
        effectSeeds = 0;
        vibration?.Stop();
        if (restartRandom) Random.Reseed(Random.Seed);
        LoadCount++;
        replacing?.Invoke();
        SceneLoading?.Invoke();
    }

    /// <summary>Raised by every scene load once the old objects are gone, just before the new file is built (<see cref="Name"/> is already the new name).</summary>
    /// <remarks>A replay recorder notes the clock and the random generator here, the state the new scene starts from.</remarks>
    public event Action? SceneLoading;

    private void Compact()
    {
        // Called from inside a hook (a scene load from a tick, say): the running loop still indexes these lists.
        if (hookLoops > 0) return;
        if (hasDestroyedComponents)
        {
            hasDestroyedComponents = false;
            RemoveDestroyed(tickers);
            RemoveDestroyed(physicsTickers);
            // Removed components on objects still alive are dropped from their lists.
            for (int i = 0; i < pruneObjects.Count; i++) RemoveDestroyed(pruneObjects[i].ComponentList);
            pruneObjects.Clear();
        }
        if (destroyedObjects.Count == 0) return;
        for (int i = 0; i < destroyedObjects.Count; i++)
        {
            SceneObject obj = destroyedObjects[i];
            Transform? parent = obj.Transform.Parent;
            if (parent is null) roots.RemoveReference(obj);
            else if (!parent.SceneObject.IsDestroyed) parent.RemoveChildNow(obj.Transform);
        }
        destroyedObjects.Clear();
    }

    // Drops destroyed components and keeps the order of the rest (RemoveAll without a predicate: the first call of a
    // lambda makes its delegate, an allocation in play).
    private static void RemoveDestroyed(List<Component> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State != ComponentState.Destroyed) list[kept++] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}

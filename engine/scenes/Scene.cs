using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Services;
using Sawdust.Engine.Timing;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The live scene: every scene object and component, and the hub of the engine's services
/// (clock, delayed calls, physics, random numbers, debug log). It is the one place that calls component hooks.
/// </summary>
/// <remarks>
/// One scene instance lives as long as the engine; loading a scene by name destroys every object that is not
/// marked to survive and builds the named file's objects into the same instance.
/// Services that other parts of the engine add (input, audio, presentation, content) hang off partial files of this class.
/// </remarks>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = [];
    private string? pendingLoad;
    private uint effectSeeds;

    /// <summary>Creates an empty scene with its own clock and a random generator seeded with <paramref name="seed"/>.</summary>
    public Scene(int seed = 0)
    {
        Clock = new Clock();
        Calls = new DelayedCalls(Clock);
        Random = new GameRandom(seed);
        Log = new DebugLog();
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The component classes this scene's files may name: the engine's, and the catalogues added at set-up.</summary>
    public ComponentTypeTable ComponentTypes { get; } = new();

    /// <summary>The name of the scene file last loaded ("" before any).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Game time.</summary>
    public Clock Clock { get; }

    /// <summary>The scheduler of delayed calls by method name.</summary>
    public DelayedCalls Calls { get; }

    /// <summary>The shared, seeded random generator.</summary>
    public GameRandom Random { get; }

    /// <summary>The debug log (kept in memory; echoed to standard error with --verbose).</summary>
    public DebugLog Log { get; }

    /// <summary>The physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Counts the writes physics must see before a query: transform poses and parents, rigid-body move targets and
    /// wake-ups, filter meshes, bodies entering or leaving. A query skips its pose sync while it stands still.
    /// </summary>
    internal long PoseVersion { get; private set; }

    internal void PoseChanged() => PoseVersion++;

    /// <summary>What builds a named scene file into this scene; set by the runtime.</summary>
    public ISceneSource? SceneSource { get; set; }

    /// <summary>The scene name requested by <see cref="LoadScene"/> for the end of this frame, if any.</summary>
    public string? PendingSceneLoad => pendingLoad;

    /// <summary>The number of top-level objects (destroyed ones included until the end of the frame).</summary>
    public int RootCount => roots.Count;

    /// <summary>The top-level object at <paramref name="index"/>, in creation order.</summary>
    public SceneObject GetRoot(int index) => roots[index];

    /// <summary>Creates a live object; a top-level one unless a parent is given.</summary>
    /// <remarks>Inside a build batch (a scene load or instantiation) its components wait for the batch's creation pass.</remarks>
    /// <exception cref="ArgumentException">The parent is destroyed or is a template object.</exception>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is not null)
        {
            if (parent.SceneObject.IsDestroyed) throw new ArgumentException($"Cannot create '{name}' under destroyed object '{parent.SceneObject.Name}'.", nameof(parent));
            if (parent.SceneObject.IsTemplate) throw new ArgumentException($"Cannot create live object '{name}' under template object '{parent.SceneObject.Name}'.", nameof(parent));
        }
        return CreateObjectCore(name, parent, isTemplate: false);
    }

    /// <summary>Creates an inert template object, a blueprint for <see cref="Instantiate(SceneObject, Transform?)"/>.</summary>
    /// <exception cref="ArgumentException">The parent is not a template object.</exception>
    public SceneObject CreateTemplateObject(string name, Transform? parent = null)
    {
        if (parent is not null && !parent.SceneObject.IsTemplate) throw new ArgumentException("A template object's parent must be a template object.", nameof(parent));
        return CreateObjectCore(name, parent, isTemplate: true);
    }

    private SceneObject CreateObjectCore(string name, Transform? parent, bool isTemplate)
    {
        ArgumentNullException.ThrowIfNull(name);
        var obj = new SceneObject(this, name, isTemplate);
        if (isTemplate)
        {
            if (parent is not null) obj.Transform.AttachOnCreate(parent);
            return obj;
        }
        if (buildDepth > 0)
        {
            obj.IsDormant = true;
            if (parent is null || !parent.SceneObject.IsDormant) batchRoots.Add(obj);
        }
        if (parent is null) roots.Add(obj);
        else obj.Transform.AttachOnCreate(parent);
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!obj.IsTemplate) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>The next seed of a particle effect's own generator: 1, 2, 3 … counted from the last scene load.</summary>
    internal uint NextEffectSeed() => ++effectSeeds;

    /// <summary>Asks for the scene file <paramref name="name"/> to be loaded at the end of the current frame.</summary>
    /// <remarks>The last request of a frame wins. Every object not marked to survive is destroyed first.</remarks>
    public void LoadScene(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        pendingLoad = name;
    }

    /// <summary>The first live object (depth first, top-level objects in creation order) named <paramref name="name"/>.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject r = roots[i];
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            SceneObject? found = r.FindChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the scene, depth first.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject r = roots[i];
            if (r.IsDestroyed || (!includeInactive && !r.ActiveSelf)) continue;
            T? found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every live component of type <typeparamref name="T"/> in the scene, depth first, to <paramref name="results"/>.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject r = roots[i];
            if (r.IsDestroyed || (!includeInactive && !r.ActiveSelf)) continue;
            r.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>A copy of <paramref name="original"/> and its descendants with new components at a world pose.</summary>
    /// <remarks>See <see cref="Instantiate(SceneObject, Transform?)"/>.</remarks>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject copy = Instantiate(original, parent, position, rotation);
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="original"/> (a template or a live object) and its descendants, with new components
    /// whose scene fields are copied; references into the copied tree point at the copies.
    /// </summary>
    /// <remarks>
    /// The copy keeps the original's local pose under <paramref name="parent"/>. Its creation hooks run inside this call,
    /// after every field is set, unless a build batch is in progress; its start hooks run before its first tick.
    /// </remarks>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{original.Name}'.", nameof(original));
        using (BeginBuild())
        {
            return ObjectCloner.Clone(this, original, parent);
        }
    }

    private SceneObject Instantiate(SceneObject original, Transform? parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{original.Name}'.", nameof(original));
        using (BeginBuild())
        {
            SceneObject copy = ObjectCloner.Clone(this, original, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            return copy;
        }
    }
}

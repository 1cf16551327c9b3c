using System.Numerics;
using Jitter2;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Physics;

/// <summary>
/// The scene's rigid-body world: bodies, static colliders, triggers, spring joints, the layer-pair table and the
/// ray and sphere casts. The loop steps it at the fixed 0.02 s after every <see cref="Component.PhysicsTick"/>.
/// </summary>
/// <remarks>
/// <para>One step: colliders and bodies added, changed or moved by code since the last step are brought into the
/// world (dynamic bodies placed, kinematic ones driven by velocity, static ones moved); joints and pending forces are
/// applied; the world advances; every body that moved writes its world pose to its transform; then the trigger hooks
/// run on the main thread.</para>
/// <para>The solver runs in its deterministic mode, on worker threads when the step has enough work: the same scene
/// and the same inputs give the same poses on every run and in every launch. Gravity is (0, −9.81, 0) m/s² and
/// there is no hidden damping.</para>
/// <para>Layers: every collider is on its object's layer; all layer pairs collide unless
/// <see cref="SetLayerCollision"/> (or a scene's <see cref="PhysicsSettings"/>) says otherwise.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    // When a step is worth spreading over worker threads. Waking the workers costs about as much as a step of a hundred
    // resting bodies, and every phase of a threaded step waits for its slowest worker, so threads pay only where the
    // narrow phase has many pairs to test (a pile, not items side by side on a floor) or where very many bodies move.
    // Measured on colliding piles of hulls (threaded / unthreaded, wall clock, a busy 15-core machine): 100 bodies and
    // 911 pairs 1.15, 150 and 1,386 pairs 0.96-0.98, 200 and 2,077 pairs 0.65-0.70, 300 and 3,695 pairs 0.59.
    private const int ThreadedFromPairs = 1536;
    private const int ThreadedFromActiveBodies = 1024;
    private const int ThreadedAtLeastActiveBodies = 32;

    private World? world;
    private readonly uint[] layerMasks = new uint[32];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private long stepIndex;
    private bool inStep;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Array.Fill(layerMasks, uint.MaxValue);
        broadFilter = new LayerFilter(this);
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        sweepPre = SweepPreFilter;
        sweepPost = SweepPostFilter;
        sweepNearestAxis = KeepNearestToAxis;
        guardPre = GuardPreFilter;
        guardPost = GuardPostFilter;
        beginCollide = OnBeginCollide;
    }

    /// <summary>Frees the library's unmanaged memory when a scene is dropped without disposal (tests create many).</summary>
    ~PhysicsWorld() => world?.Dispose();

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>The acceleration of gravity in m/s², for bodies with <see cref="RigidBody.UseGravity"/>. Default value: (0, −9.81, 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not finite.</exception>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Each component must be a finite number.");
            gravity = value;
            if (world is not null) world.Gravity = value;
        }
    }

    /// <summary>Whether a step may use worker threads when many bodies are awake. Default value: true.</summary>
    /// <remarks>Results are the same either way; only the time a step takes differs.</remarks>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>The number of bodies in the world: one per rigid body and one per static collider.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The number of bodies that are awake (moving or recently moved).</summary>
    public int AwakeBodyCount => world is null ? 0 : world.RawData.ActiveRigidBodies.Length;

    /// <summary>Sets whether colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> collide (and meet as triggers). All pairs do by default.</summary>
    /// <remarks>Contacts that already exist between the two layers are dropped at once when the pair is switched off.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0–31.</exception>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        bool was = GetLayerCollision(layerA, layerB);
        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        if (was && !collide) DropLayerContacts(layerA, layerB);
    }

    /// <summary>Whether colliders on the two layers collide.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0–31.</exception>
    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMasks[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Makes every layer pair collide again.</summary>
    public void ResetLayerCollisions() => Array.Fill(layerMasks, uint.MaxValue);

    /// <summary>The layers that <paramref name="layer"/> collides with, as a layer mask.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0–31.</exception>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)layerMasks[layer]);
    }

    /// <summary>
    /// Jitter's worker threads are one pool per process, and the pool serves one step at a time. A world whose step finds
    /// it busy (another scene stepping on another thread, as tests do side by side) steps on its own thread instead; the
    /// deterministic solver mode gives the same result either way.
    /// </summary>
    private static readonly Lock WorkerPool = new();

    /// <summary>How many steps ran on worker threads (for tests).</summary>
    internal long ThreadedStepCount { get; private set; }

    /// <summary>The library world, once a body exists (for benchmarks that compare against the bare library).</summary>
    internal World? LibraryWorld => world;

    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    /// <summary>One fixed step of <paramref name="dt"/> seconds: sync, world step, pose write-back, trigger hooks.</summary>
    internal void Step(float dt)
    {
        if (world is null && dirtyBodies.Count == 0) return;
        if (inStep) throw new InvalidOperationException("The physics world cannot be stepped from inside its own step.");
        inStep = true;
        bool threaded = false;
        try
        {
            stepIndex++;
            SyncStructure();
            Jitter2.World world = this.world!;
            ParkStandbyBodies();
            SyncPoses(dt, forStep: true);
            SyncJoints(dt);
            ApplyPendingForces(dt);
            PrepareMovingBodies(dt);
            threaded = MultiThreaded && WorthThreads(world) && WorkerPool.TryEnter();
            // Every step starts from a broad phase brought up to date with the poses it steps from: new shapes find their
            // pairs now, so contacts and triggers start in this step, and a body shifted by code is tested where it is.
            // A shift counts even when a ray cast refreshed the tree since, so the pairs a step tests do not depend on
            // whether one did (a play recorded with the bot looking around and its replay without the bot would otherwise
            // part ways by a contact found a step earlier). When nothing was placed, shifted or built since the last
            // step, the library's own update at that step's end left every box as this one would: it is skipped.
            if (needsTreeUpdate || shiftedByCode)
            {
                UpdateTree(world, threaded, dt);
                needsTreeUpdate = false;
            }
            ClearShifts();
            BeginTriggerStep();
            world.Step(dt, threaded);
            // Let the worker threads block until the next step instead of spinning through the frame.
            if (threaded)
            {
                Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
                ThreadedStepCount++;
            }
            WriteBack();
            FindKinematicTriggerPairs();
        }
        finally
        {
            if (threaded) WorkerPool.Exit();
            inStep = false;
        }
        DispatchTriggers();
    }

    /// <summary>Drops the library world and the step count when no body, collider or joint is left, so what follows starts as in a new scene.</summary>
    /// <remarks>Called by a scene load after the old objects are gone; the layer table and gravity stay as they are.</remarks>
    internal void ResetIfEmpty()
    {
        if (inStep || bodies.Count > 0 || joints.Count > 0) return;
        world?.Dispose();
        world = null;
        narrowFilter = null;
        stepIndex = 0;
        querySynced = false;
        guardTargetsStep = -1;
        nextColliderId = 1;
        needsTreeUpdate = false;
        ClearShifts();
        dirtyBodies.Clear();
        recorded.Clear();
        triggerEvents.Clear();
        currentPairs.Clear();
        previousPairs.Clear();
    }

    /// <summary>Whether the coming step has enough work for worker threads: broad-phase pairs to test, or awake bodies to move.</summary>
    private static bool WorthThreads(World w)
    {
        int active = w.RawData.ActiveRigidBodies.Length;
        if (active < ThreadedAtLeastActiveBodies) return false;
        return active >= ThreadedFromActiveBodies || w.DynamicTree.HashSetInfo.Count >= ThreadedFromPairs;
    }

    private World JitterWorld => world ??= CreateWorld();

    private World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = gravity,
            AllowDeactivation = true,
        };
        // Reading the holder runs its initializer now, so the constraint's construction cache is held before the first hold.
        GC.KeepAlive(ConstraintTypeCacheHolder);
        if (WarmsLibraryWorld) WarmUp(w, MultiThreaded, GivesLibraryRoom);
        narrowFilter = new TriggerFilter(this, w.NarrowPhaseFilter);
        w.NarrowPhaseFilter = narrowFilter;
        w.BroadPhaseFilter = broadFilter;
        return w;
    }

    private static void CheckLayer(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer, name);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31, name);
    }
}

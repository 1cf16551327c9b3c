using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// Poses between transforms and bodies, both ways, and forces waiting for the step.
public sealed partial class PhysicsWorld
{
    // Room for a busy level's bodies: these fill in the step and in queries, where growing them would be garbage.
    private readonly List<PhysicsBody> nestedWrites = new(BodyRoom);
    private readonly List<PhysicsBody> shiftedBodies = new(BodyRoom);
    private readonly List<Collider> rehome = new(BodyRoom);
    private static readonly Comparison<PhysicsBody> ByDepth = static (a, b) => a.WriteDepth.CompareTo(b.WriteDepth);

    [ThreadStatic] private static bool collisionWarmed;
    private static int springsWarmed;

    // What the last query's sync saw; see SyncForQuery.
    private bool querySynced;
    private long syncedPoses, syncedMeshes, syncedStep;

    /// <summary>How many times a query brought bodies up to date with the scene (queries with nothing new skip it).</summary>
    internal int QuerySyncCount { get; private set; }

    /// <summary>Builds the bodies of colliders added since the last step or query (by start hooks), and their joints' standby constraints, with the hooks that added them rather than in the next step.</summary>
    internal void BuildPending()
    {
        if (dirtyBodies.Count == 0) return;
        SyncForQuery();
        MakeStandbyConstraints();
    }

    /// <summary>Builds the bodies of colliders and rigid bodies added so far (after a scene load), so play does not pay for them.</summary>
    internal void Prepare()
    {
        SyncForQuery();
        MakeStandbyConstraints();
        WarmCollision();
        WarmSprings();
        if (MultiThreaded) StartWorkers();
        ReserveStepLists();
    }

    /// <summary>Sizes the step's own working lists for this scene's bodies, so they do not grow a step at a time in play.</summary>
    private void ReserveStepLists()
    {
        // Trigger pairs: each body in a couple of volumes at once (a saw's, a zone's) leaves room to spare.
        int pairs = 64 + 2 * bodies.Count;
        nestedWrites.EnsureCapacity(bodies.Count);
        shiftedBodies.EnsureCapacity(bodies.Count);
        recorded.EnsureCapacity(pairs);
        candidates.EnsureCapacity(pairs);
        triggerEvents.EnsureCapacity(pairs);
        currentPairs.EnsureCapacity(pairs);
        previousPairs.EnsureCapacity(pairs);
    }

    /// <summary>
    /// Starts the library's worker threads (about 39 KB of thread objects, once per process) and leaves them blocked,
    /// so a scene that later grows busy enough for threads does not pay for them in the middle of play.
    /// </summary>
    private static void StartWorkers()
    {
        if (Jitter2.Parallelization.ThreadPool.InstanceInitialized || !WorkerPool.TryEnter()) return;
        try
        {
            Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        }
        finally
        {
            WorkerPool.Exit();
        }
    }

    /// <summary>
    /// Runs one contact test and one overlap test between two throwaway shapes, once per thread: the library's collision
    /// solvers build their per-thread working memory (about 35 KB and 1 KB) on their first test, which would otherwise
    /// fall on the first contact or kinematic trigger overlap in play.
    /// </summary>
    private static void WarmCollision()
    {
        if (collisionWarmed) return;
        collisionWarmed = true;
        var sphere = new SphereShape(1f);
        var box = new BoxShape(1f);
        NarrowPhase.MprEpa(sphere, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.5f, 0f, 0f),
            out _, out _, out _, out _);
        NarrowPhase.Overlap(sphere, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.5f, 0f, 0f));
    }

    /// <summary>
    /// Makes one spring constraint in a throwaway world, once per process: the library's first constraint of a kind
    /// costs about 33 KB of one-off set-up, which would otherwise fall on the player's first pick-up.
    /// </summary>
    private static void WarmSprings()
    {
        if (Interlocked.Exchange(ref springsWarmed, 1) != 0) return;
        using var w = new World();
        JBody a = w.CreateRigidBody(), b = w.CreateRigidBody();
        w.CreateConstraint<BallSocket>(a, b).Initialize(JVector.Zero);
    }

    /// <summary>Brings new colliders in and moves bodies whose transforms code has set, so queries see the scene as it is now.</summary>
    /// <remarks>
    /// Kinematic bodies keep their pose until the step, which drives them to their new one. Skipped when the last one found
    /// nothing to do and nothing it reads has changed since: no transform, move target, wake-up, collider mesh or body list
    /// (the scene's pose version, and an edit count for meshes shared by scenes), and no step (which wakes and sleeps
    /// bodies and turns which sleeping meshes are looked at).
    /// </remarks>
    private void SyncForQuery()
    {
        if (inStep || (world is null && dirtyBodies.Count == 0)) return;
        long poses = Scene.PoseVersion, meshes = Mesh.WidelyWatchedEdits;
        if (querySynced && dirtyBodies.Count == 0 && !needsTreeUpdate && poses == syncedPoses && meshes == syncedMeshes
            && stepIndex == syncedStep) return;
        QuerySyncCount++;
        // Anything below that builds, wakes or places a body clears this again: the next query must look once more.
        querySynced = true;
        SyncStructure();
        SyncPoses(Sawdust.Engine.Timing.Clock.FixedDeltaTime, forStep: false);
        if (needsTreeUpdate)
        {
            // New shapes enter the tree's search structure only on an update.
            UpdateTree(world!, threaded: false, Sawdust.Engine.Timing.Clock.FixedDeltaTime);
            needsTreeUpdate = false;
        }
        syncedPoses = poses;
        syncedMeshes = meshes;
        syncedStep = stepIndex;
    }

    /// <summary>
    /// The library's broad-phase update, told how far code shifted bodies since the last one: the box of a body that
    /// escapes its padded box is padded ahead along its velocity, and a body carried along by code (a hull drifting
    /// off after a cut) moves as one carried by velocity would, so its box is padded ahead the same way for the time
    /// of the update. The velocity is restored exactly before anything else reads it.
    /// </summary>
    private void UpdateTree(World w, bool threaded, float dt)
    {
        int count = shiftedBodies.Count;
        for (int i = 0; i < count; i++)
        {
            PhysicsBody e = shiftedBodies[i];
            // A body with contact prediction on sizes its own box by its velocity: leave it be.
            if (e.Body is not { EnableCcd: false } b) continue;
            e.HintedVelocity = b.Data.Velocity;
            b.Data.Velocity = e.HintedVelocity + e.CodeShift / dt;
        }
        w.DynamicTree.Update(threaded, dt);
        for (int i = 0; i < count; i++)
        {
            PhysicsBody e = shiftedBodies[i];
            // The update changes neither the body nor its setting: these are the very bodies raised above.
            if (e.Body is { EnableCcd: false } b) b.Data.Velocity = e.HintedVelocity;
        }
    }

    /// <summary>Forgets the code shifts noted since the last step, once the step's own broad-phase update has used them.</summary>
    private void ClearShifts()
    {
        for (int i = 0; i < shiftedBodies.Count; i++)
        {
            shiftedBodies[i].CodeShift = Vector3.Zero;
            shiftedBodies[i].ShiftNoted = false;
        }
        shiftedBodies.Clear();
        shiftedByCode = false;
    }

    /// <summary>
    /// Applies poses set by code: dynamic bodies are placed there, static ones moved, and (for a step) kinematic ones
    /// given the velocity that carries them there in <paramref name="dt"/>. Rebuilds bodies whose scale or child
    /// colliders changed, and re-homes colliders that moved in or out of a rigid body's subtree.
    /// </summary>
    private void SyncPoses(float dt, bool forStep)
    {
        bool restructured = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (e.Body is not { } b) continue;
            RigidBody? rb = e.Component;
            // Meshes of sleeping bodies are looked at every eighth step, in turn: a replaced mesh is rare, the check is not free.
            if (e.HasChildColliders || (e.WatchColliders && (((stepIndex + i) & 7) == 0 || b.IsActive)))
            {
                if (CheckColliders(e)) restructured = true;
                if (e.ShapesDirty) continue;
            }
            long stamp = Stamp(e.Anchor);
            bool moved = stamp != e.Stamp;
            bool targeted = rb is { HasMovePosition: true } or { HasMoveRotation: true };
            if (!moved && !targeted) continue;

            if (moved && rb is null && FindOwner(e.Anchor, null) is not null)
            {
                // A static collider now sits under a rigid body: it becomes one of its shapes.
                rehome.Add(e.Colliders[0]);
                restructured = true;
                continue;
            }
            if (moved && e.Anchor.LossyScale != e.BuiltScale)
            {
                Build(e);
                continue;
            }

            Transform anchor = e.Anchor;
            Vector3 pos = rb is { HasMovePosition: true } ? rb.MovePositionTarget : anchor.Position;
            Quaternion rot = rb is { HasMoveRotation: true } ? rb.MoveRotationTarget : anchor.Rotation;
            Vector3 com = pos + Vector3.Transform(e.Com, rot);
            if (rb is { IsKinematic: true })
            {
                // Left for the step, which drives the body there; a query sees its old pose.
                if (!forStep) continue;
                if (e.Parked) Place(b, com, rot);
                else Drive(e, b, com, rot, dt);
            }
            else if (rb is not null && b.IsActive && rot == (Quaternion)b.Orientation && IsSmallShift(b, com))
            {
                // An awake body shifted a little by code moves as a body moved by velocity does: the pairs it can meet
                // are known already or found by the step's own broad phase at its end, with no re-insertion now.
                Vector3 shift = com - (Vector3)b.Position;
                b.Data.Position = com;
                shiftedByCode = true;
                if (!e.ShiftNoted)
                {
                    e.ShiftNoted = true;
                    shiftedBodies.Add(e);
                }
                e.CodeShift += shift;
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }
            else
            {
                // The library re-inserts the body's shapes in the broad phase as it places it: no tree update is owed,
                // and their boxes count shifts from here on.
                b.Position = com;
                b.Orientation = rot;
                e.CodeShift = Vector3.Zero;
                querySynced = false;
                if (rb is not null)
                {
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                    b.SetActivationState(true);
                }
            }
            e.Stamp = stamp;
        }
        if (!restructured) return;
        for (int i = 0; i < rehome.Count; i++)
        {
            Collider c = rehome[i];
            if (!c.IsRegistered) continue;
            Detach(c);
            Home(c, except: null);
        }
        rehome.Clear();
        SyncStructure();
    }

    /// <summary>Rebuilds a body whose child colliders moved or whose meshes changed; queues colliders that left its subtree.</summary>
    /// <returns>Whether a collider must be re-homed.</returns>
    private bool CheckColliders(PhysicsBody e)
    {
        bool left = false;
        bool changed = false;
        List<Collider> list = e.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            Collider c = list[i];
            if (c.SourceChanged()) changed = true;
            Transform t = c.Transform;
            if (t == e.Anchor || StampBetween(t, e.Anchor) == c.LocalStamp) continue;
            changed = true;
            if (!t.IsChildOf(e.Anchor) || (e.Component is { } rb && FindOwner(t, null) != rb))
            {
                rehome.Add(c);
                left = true;
            }
        }
        if (changed && !left) Build(e);
        return left;
    }

    /// <summary>
    /// Whether moving <paramref name="b"/> to <paramref name="position"/> is a small shift: no further than twice the
    /// margin the broad phase pads every box by (0.2 m, what a body moved by velocity at 10 m/s travels in a step, and
    /// whose new pairs the broad phase also finds only at the step's end). Anything further is a teleport, placed with a
    /// broad-phase update at once.
    /// </summary>
    /// <remarks>
    /// The answer depends on the two poses alone. The library's own enlarged boxes must not decide it: how far each box
    /// reaches depends on the order in which bodies woke and on how often queries refreshed the tree, which differ
    /// between launches and between a play and its replay, and a teleport drops the body's contacts.
    /// </remarks>
    private static bool IsSmallShift(JBody b, Vector3 position)
    {
        const float Reach = 2f * DynamicTree.ExpandEps;
        return Vector3.DistanceSquared(position, b.Position) <= Reach * Reach;
    }

    // A parked body is static to the library and has no shapes: placing it touches no broad phase and wakes nothing.
    private static void Place(JBody b, Vector3 com, Quaternion rot)
    {
        ref RigidBodyData d = ref b.Data;
        d.Position = com;
        d.Orientation = rot;
    }

    private static void Drive(PhysicsBody e, JBody b, Vector3 com, Quaternion rot, float dt)
    {
        if (!e.Driven)
        {
            e.SavedVelocity = b.Velocity;
            e.SavedAngularVelocity = b.AngularVelocity;
        }
        b.Velocity = (com - (Vector3)b.Position) / dt;
        Quaternion q = rot * Quaternion.Conjugate(b.Orientation);
        if (q.W < 0f) q = -q;
        var axis = new Vector3(q.X, q.Y, q.Z);
        float s = axis.Length();
        b.AngularVelocity = s < 1e-9f ? Vector3.Zero : axis / s * (2f * MathF.Atan2(s, q.W) / dt);
        b.SetActivationState(true);
        e.Driven = true;
    }

    /// <summary>Turns forces, impulses and velocity changes added since the last step into velocity, for dynamic bodies.</summary>
    private void ApplyPendingForces(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (e.Component is not { HasPendingForces: true } rb || e.Body is not { } b) continue;
            if (rb.IsKinematic)
            {
                rb.ClearPendingForces();
                continue;
            }
            Vector3 impulse = (rb.PendingForce + rb.PendingAcceleration * rb.Mass) * dt + rb.PendingImpulse;
            if (impulse != Vector3.Zero)
            {
                JVector j = impulse;
                b.ApplyImpulse(j);
            }
            if (rb.PendingVelocityChange != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + rb.PendingVelocityChange;
            Vector3 angularImpulse = rb.PendingTorque * dt + rb.PendingAngularImpulse;
            Vector3 spin = rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
            if (angularImpulse != Vector3.Zero) spin += InverseInertiaWorld(b, angularImpulse);
            if (spin != Vector3.Zero) b.AngularVelocity = (Vector3)b.AngularVelocity + spin;
            b.SetActivationState(true);
            rb.ClearPendingForces();
        }
    }

    /// <summary>
    /// For every awake dynamic body: notes where it starts the step (for the tunnelling guard), and switches the
    /// library's contact prediction on while it is about to move more than half its thinnest extent.
    /// </summary>
    private void PrepareMovingBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (e.Body is not { } b || e.Component is not { IsKinematic: false } rb) continue;
            bool fast = false;
            ref RigidBodyData d = ref b.Data;
            // A sleeping body given a velocity since the last step wakes as the step begins: it counts as moving.
            Vector3 v = d.Velocity, w = d.AngularVelocity;
            if (d.IsActive || v != Vector3.Zero || w != Vector3.Zero)
            {
                e.PrePosition = d.Position;
                e.PreStep = stepIndex;
                if (rb.ContinuousCollision) fast = (v.Length() + w.Length() * e.Reach) * dt > e.GuardDistance;
            }
            if (fast == e.CcdOn) continue;
            e.CcdOn = fast;
            b.EnableCcd = fast;
        }
    }

    private static Vector3 InverseInertiaWorld(JBody b, Vector3 v)
    {
        Quaternion q = b.Orientation;
        JVector local = Vector3.Transform(v, Quaternion.Conjugate(q));
        JSymmetricMatrix inverse = b.InverseInertia;
        Vector3 r = JVector.Transform(local, inverse);
        return Vector3.Transform(r, q);
    }

    /// <summary>After the step: every body that moved writes its world pose to its transform; driven kinematic bodies get their velocities back.</summary>
    private void WriteBack()
    {
        nestedWrites.Clear();
        int nestedMin = 0, nestedMax = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (e.Component is not { } rb || e.Body is not { } b) continue;
            if (e.Driven)
            {
                b.Velocity = e.SavedVelocity;
                b.AngularVelocity = e.SavedAngularVelocity;
                e.Driven = false;
                e.WasActive = true;
                if (!rb.HasMovePosition && !rb.HasMoveRotation) continue;
                // MovePosition / MoveRotation: the transform takes the target only now.
                Transform t = e.Anchor;
                if (rb.HasMovePosition) t.Position = rb.MovePositionTarget;
                if (rb.HasMoveRotation) t.Rotation = rb.MoveRotationTarget;
                rb.HasMovePosition = rb.HasMoveRotation = false;
                e.Stamp = Stamp(t);
                continue;
            }
            bool active = b.IsActive;
            if (!active && !e.WasActive) continue;
            e.WasActive = active;
            if (active && !e.IsKinematic) GuardIfFast(e, b);
            if (e.Anchor.Parent is null)
            {
                Write(e, b);
                e.Stamp = Stamp(e.Anchor);
            }
            else
            {
                int depth = Depth(e.Anchor);
                e.WriteDepth = depth;
                if (nestedWrites.Count == 0) nestedMin = nestedMax = depth;
                nestedMin = Math.Min(nestedMin, depth);
                nestedMax = Math.Max(nestedMax, depth);
                nestedWrites.Add(e);
            }
        }
        if (nestedWrites.Count == 0) return;
        // Parents before children, so a child body's world pose is not shifted by its parent's write. Bodies at one
        // depth cannot be each other's ancestors, so when all are at one depth (items under their roots) any order is it.
        if (nestedMax > nestedMin) nestedWrites.Sort(ByDepth);
        for (int i = 0; i < nestedWrites.Count; i++) Write(nestedWrites[i], nestedWrites[i].Body!);
        for (int i = 0; i < nestedWrites.Count; i++) nestedWrites[i].Stamp = Stamp(nestedWrites[i].Anchor);
        nestedWrites.Clear();
    }

    private static void Write(PhysicsBody e, JBody b)
    {
        Quaternion rot = b.Orientation;
        Vector3 pos = (Vector3)b.Position - Vector3.Transform(e.Com, rot);
        e.Anchor.SetPositionAndRotation(pos, rot);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? cur = t.Parent; cur is not null; cur = cur.Parent) d++;
        return d;
    }
}

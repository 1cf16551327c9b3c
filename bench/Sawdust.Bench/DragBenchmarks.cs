using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Bench;

/// <summary>
/// One physics tick of a busy level: 60 draggable items sliding along x on their velocity controllers (one of them
/// held on its spring by a finger that stays put), and the 40 hulls of 20 items cut earlier, next to the bare library
/// stepping a copy of the same bodies with the same per-tick forces.
/// </summary>
/// <remarks>
/// <para>The items are the game's brick, instantiated from its template in content/: a body with a brick mesh, box
/// collider, rigid body, body controller, cutable, cut effect and velocity controller (at the particle manager's slide
/// speed), and a drag handle with rigid body, body controller, spring, joint controller, position limiter and drag
/// handle. A teleporter volume at the far end of the floor sends each item back
/// to the near end, so the level keeps sliding for as long as the benchmark runs.</para>
/// <para>The hulls are real cuts of the same items: convex mesh colliders and the game's gravity (a force every tick,
/// so they never fall asleep). <c>Resting</c>: their drift is over and they lie on the floor, as in play once a cut
/// has settled. <c>Drifting</c>: their drift (a step of the transform every tick) never ends; a hull that reaches the
/// back of its lane is put back at its front, so the hulls keep drifting along the floor.</para>
/// <para>The tick is the physics-tick hooks, the world's step and the trigger hooks. The bare library's tick applies the
/// same gravity, sets the same sliding speed, moves the drifting hulls by velocity (the library's cheapest way) and
/// sends items and hulls back as the scene does.</para>
/// </remarks>
[MemoryDiagnoser]
public class DragBenchmarks : IDisposable
{
    private const int SlidingItems = 60;
    private const int CutItems = 20;
    private const float LaneFront = 8f, LaneBack = 14f;
    private const float Dt = Engine.Timing.Clock.FixedDeltaTime;
    private TestHost host = null!;
    private readonly List<Cutable> sliding = [];
    private readonly List<RigidBody> hulls = [];
    private BareWorld bare = null!;
    private readonly List<JBody> bareSliding = [];
    private readonly List<JBody> bareHulls = [];
    private JVector bareHullImpulse;
    private Vector3 driftVelocity;
    private float slideSpeed;

    /// <summary>Whether the step may run on worker threads.</summary>
    [Params(true, false)]
    public bool MultiThreaded { get; set; }

    /// <summary>Whether the hulls lie at rest (as once a cut has settled) or keep drifting (as in a cut's first seconds).</summary>
    [Params("Resting", "Drifting")]
    public string Hulls { get; set; } = "Resting";

    /// <summary>Builds the level, cuts the items that become hulls, picks one item up and plays until the hulls are where the scenario wants them.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = GameHost.Create();
        host.Scene.Physics.MultiThreaded = MultiThreaded;
        sliding.Clear();
        hulls.Clear();
        var toCut = new List<Cutable>();
        GameManager game = null!;
        host.Build(h =>
        {
            SceneObject camera = h.Create("camera");
            camera.Transform.Position = new Vector3(0f, 14f, 16f);
            camera.Transform.LookAt(Vector3.Zero);
            camera.AddComponent<Camera>().IsMain = true;

            SceneObject floor = h.Create("floor");
            // Deep enough behind the lanes for the hulls' 4 s of drift (about 20 m along +z).
            floor.Transform.Position = new Vector3(0f, -0.5f, 10f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(44f, 1f, 52f);

            LevelManagers managers = LevelManagers.Add(h, new ManagerOptions { Name = "managers", Particles = true, Drag = true, Input = true });
            game = managers.Game;
            slideSpeed = managers.Particles!.DefaultSlideSpeed;
            DragManager drag = managers.Drag!;
            drag.LeftBottomBackwardLimit = h.Create("drag min").Transform;
            drag.LeftBottomBackwardLimit.Position = new Vector3(-21f, 0f, -14f);
            drag.RightTopForwardLimit = h.Create("drag max").Transform;
            drag.RightTopForwardLimit.Position = new Vector3(21f, 4f, 14f);

            SceneObject back = h.Create("back to start");
            back.Transform.Position = new Vector3(-19f, 0f, 0f);
            SceneObject end = h.Create("end of the lanes");
            end.Transform.Position = new Vector3(20f, 1f, 0f);
            BoxCollider endBox = end.AddComponent<BoxCollider>();
            endBox.Size = new Vector3(2f, 2f, 30f); // the floor's whole width, so an item that strays sideways still comes back
            endBox.IsTrigger = true;
            ObjectTeleporter teleporter = end.AddComponent<ObjectTeleporter>();
            teleporter.TeleportPosition = back.Transform;
            teleporter.LockAxisWhileTeleporting = [Enums.Axises.Y, Enums.Axises.Z];

            // Six lanes of ten, 3.8 m apart along a 38 m loop.
            for (int i = 0; i < SlidingItems; i++)
            {
                var at = new Vector3(-19f + i % 10 * 3.8f, 0.08f, -11f + i / 10 * 3.2f);
                sliding.Add(TemplateItem.Instantiate(h, TemplateItem.Brick, at, $"item {i}").Cutable);
            }
            for (int i = 0; i < CutItems; i++)
                toCut.Add(TemplateItem.Instantiate(h, TemplateItem.Brick, new Vector3(-15f + i * 1.5f, 0.08f, 11f), $"cut {i}").Cutable);
        });
        host.Step(2);
        game.StartGame();
        foreach (Cutable item in toCut) item.CutThis(null, Vector3.UnitX);
        for (int i = 0; i < host.Scene.RootCount; i++)
            if (host.Scene.GetRoot(i) is { IsDestroyed: false, Layer: Cutable.CutPieceLayer } hull) hulls.Add(hull.GetComponent<RigidBody>()!);
        if (hulls.Count != 2 * CutItems) throw new InvalidOperationException($"{hulls.Count} hulls instead of {2 * CutItems}.");
        bool drifting = Hulls == "Drifting";
        if (drifting)
        {
            // The drift goes on for good, round the hulls' own lane behind the sliding items.
            foreach (RigidBody hull in hulls)
            {
                hull.GetComponent<ObjectSpeedController>()!.CancelInvoke("DestroyThis");
                hull.SceneObject.AddComponent<LaneLoop>();
            }
        }

        // A finger holds one item and stays put.
        Cutable held = sliding[25];
        Vector3 screen = host.Scene.Presentation.MainCamera!.WorldToScreenPoint(held.Transform.Position);
        host.Scene.Pointer.Script.MoveTo(new Vector2(screen.X, screen.Y)).Press();
        host.Step(2);
        if (!held.IsDragged) throw new InvalidOperationException("The finger did not pick the item up.");

        // Whole frames, so the drift's end (a delayed call) runs: 4 s of drift, then time to come to rest.
        host.Step(drifting ? 60 : 420);
        CheckSliding();
        CheckHulls();

        bare = new BareWorld(host.Scene.Physics);
        bareSliding.Clear();
        bareHulls.Clear();
        foreach (Cutable item in sliding) bareSliding.Add(item.IsDragged ? null! : bare.BodyOf(item.GetComponent<RigidBody>()!));
        bareSliding.RemoveAll(b => b is null);
        foreach (RigidBody hull in hulls) bareHulls.Add(bare.BodyOf(hull));
        GravitationalForce pull = hulls[0].GetComponent<GravitationalForce>()!;
        bareHullImpulse = pull.Direction * pull.Force * Dt;
        driftVelocity = drifting ? Vector3.UnitZ * Cutable.HullDriftSpeed / Dt : Vector3.Zero;
        CheckBareCopy();
    }

    // The bare world must hold the very bodies the scene steps: the template's masses and the same shapes in the same places.
    private void CheckBareCopy()
    {
        var bodies = new List<RigidBody>(hulls);
        foreach (Cutable item in sliding) bodies.Add(item.GetComponent<RigidBody>()!);
        foreach (RigidBody body in bodies)
        {
            JBody scene = body.Entry!.Body!, copy = bare.BodyOf(body);
            bool same = scene.Mass == copy.Mass && scene.Shapes.Count == copy.Shapes.Count;
            for (int i = 0; same && i < scene.Shapes.Count; i++)
            {
                var a = scene.Shapes[i].WorldBoundingBox;
                var b = copy.Shapes[i].WorldBoundingBox;
                same = (a.Min - b.Min).Length() < 1e-4f && (a.Max - b.Max).Length() < 1e-4f;
            }
            if (!same) throw new InvalidOperationException($"The bare copy of {body.SceneObject.Name} differs from the scene's body.");
        }
    }

    /// <summary>Checks that the level still looked as it should after the measurements.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        CheckSliding();
        CheckHulls();
        bare.Dispose();
    }

    /// <summary>Frees the bare library's world.</summary>
    public void Dispose()
    {
        bare?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The scene's physics world, for the query comparison.</summary>
    internal PhysicsWorld Physics => host.Scene.Physics;

    /// <summary>One physics tick of the scene: pending starts, physics-tick hooks, the world's step and trigger hooks.</summary>
    [Benchmark]
    public void Tick() => host.Scene.RunPhysicsStep();

    /// <summary>One tick of the scene with worker threads allowed or not, for comparing the two in one run.</summary>
    internal void TickWithThreads(bool threads)
    {
        bool was = host.Scene.Physics.MultiThreaded;
        host.Scene.Physics.MultiThreaded = threads;
        host.Scene.RunPhysicsStep();
        host.Scene.Physics.MultiThreaded = was;
    }

    /// <summary>One step of the bare library on worker threads or not, for comparing the two in one run.</summary>
    internal void BareWithThreads(bool threads)
    {
        bool was = MultiThreaded;
        MultiThreaded = threads;
        Bare();
        MultiThreaded = was;
    }

    /// <summary>One step of the bare library with the same bodies and the same per-tick work.</summary>
    [Benchmark(Baseline = true)]
    public void Bare()
    {
        for (int i = 0; i < bareSliding.Count; i++)
        {
            JBody b = bareSliding[i];
            JVector v = b.Velocity;
            b.Velocity = new JVector(slideSpeed, v.Y, v.Z);
            if (b.Position.X > 19f) b.Position = new JVector(-19f, b.Position.Y, b.Position.Z);
        }
        bool drifting = driftVelocity != Vector3.Zero;
        for (int i = 0; i < bareHulls.Count; i++)
        {
            JBody b = bareHulls[i];
            b.ApplyImpulse(bareHullImpulse);
            if (!drifting) continue;
            b.Velocity += driftVelocity;
            if (b.Position.Z > LaneBack) b.Position = new JVector(b.Position.X, b.Position.Y, LaneFront);
        }
        bare.Step(Dt, MultiThreaded);
        if (!drifting) return;
        for (int i = 0; i < bareHulls.Count; i++) bareHulls[i].Velocity -= driftVelocity;
    }

    // Every free item must still be on the floor, inside it, and sliding at about its speed.
    private void CheckSliding()
    {
        for (int i = 0; i < sliding.Count; i++)
        {
            Cutable item = sliding[i];
            if (item.IsDragged) continue;
            Vector3 p = item.Transform.Position;
            float v = item.GetComponent<RigidBody>()!.Velocity.X;
            if (p.Y < 0f || p.Y > 0.5f || MathF.Abs(p.X) > 21f || v < slideSpeed * 0.8f)
                throw new InvalidOperationException($"{item.SceneObject.Transform.Parent!.SceneObject.Name} is at {p}, sliding at {v} m/s.");
        }
    }

    // Every hull must lie on the floor: at rest behind the lanes once its drift is over, or drifting in its lane.
    private void CheckHulls()
    {
        bool drifting = Hulls == "Drifting";
        for (int i = 0; i < hulls.Count; i++)
        {
            RigidBody hull = hulls[i];
            Vector3 p = hull.Transform.Position;
            bool drifts = hull.GetComponent<ObjectSpeedController>() is not null;
            bool inLane = drifting ? p.Z > LaneFront - 2f && p.Z < LaneBack + 1f : p.Z > LaneBack && p.Z < 36f;
            if (p.Y < -0.2f || p.Y > 1f || !inLane || drifts != drifting
                || (!drifting && hull.Velocity.Length() > 0.05f))
            {
                throw new InvalidOperationException($"Hull {hull.SceneObject.Name} is at {p}, moving at {hull.Velocity} m/s, {(drifts ? "drifting" : "not drifting")}.");
            }
        }
    }

    /// <summary>Puts a drifting hull back at the front of its lane once it reaches the back.</summary>
    public sealed class LaneLoop : Component
    {
        /// <inheritdoc />
        protected internal override void PhysicsTick()
        {
            Vector3 p = Transform.Position;
            if (p.Z > LaneBack) Transform.Position = new Vector3(p.X, p.Y, LaneFront);
        }
    }
}

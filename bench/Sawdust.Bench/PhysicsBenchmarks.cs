using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Bench;

/// <summary>
/// One physics tick (the physics-tick hooks plus the world's step, sync and write-back) for <see cref="Bodies"/>
/// dynamic convex bodies piled on a static floor, next to the bare library stepping a copy of the same bodies: the
/// scaling curve of a tick against the number of bodies. Each body is a <see cref="MeshCollider"/> over a 200-point
/// lumpy ellipsoid (the collider reduces it to points sampled on its hull).
/// </summary>
/// <remarks>
/// <para>The bodies start in four layers, packed tight enough to touch, so they settle into one pile.
/// <c>Colliding</c>: a steady rain. Every tick one body in a hundred is lifted back above the pile and dropped, so the
/// pile is always being hit and (as the set-up checks) nearly every body stays awake. <c>Resting</c>: the same bodies
/// after they settled and fell asleep.</para>
/// <para>The world is in its deterministic mode; <see cref="MultiThreaded"/> lets it use worker threads. The bare
/// library's rain moves its copies the same way, by setting position and velocity.</para>
/// </remarks>
[MemoryDiagnoser]
public class PhysicsBenchmarks : IDisposable
{
    private const int PointsPerBody = 200;
    private TestHost host = null!;
    private readonly List<RigidBody> drops = [];
    private BareWorld bare = null!;
    private readonly List<JBody> bareDrops = [];
    private int bareNext;
    private float spread, height;

    /// <summary>The number of dynamic bodies.</summary>
    [ParamsSource(nameof(BodyCounts))]
    public int Bodies { get; set; }

    /// <summary>Whether the bodies keep colliding (a rain onto the pile) or rest asleep.</summary>
    [ParamsSource(nameof(Scenarios))]
    public string Scenario { get; set; } = "Colliding";

    /// <summary>The curve's body counts: 50 to 2,000, or the list in SAWDUST_BENCH_BODIES (e.g. "200,1000") to measure part of it.</summary>
    public static IEnumerable<int> BodyCounts() =>
        Environment.GetEnvironmentVariable("SAWDUST_BENCH_BODIES") is { Length: > 0 } list
            ? list.Split(',').Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture))
            : [50, 100, 200, 500, 1000, 2000];

    /// <summary>Both scenarios, or the one in SAWDUST_BENCH_SCENARIO.</summary>
    public static IEnumerable<string> Scenarios() =>
        Environment.GetEnvironmentVariable("SAWDUST_BENCH_SCENARIO") is { Length: > 0 } one ? [one] : ["Colliding", "Resting"];

    /// <summary>Whether the step may run on worker threads.</summary>
    [Params(true, false)]
    public bool MultiThreaded { get; set; }

    /// <summary>Lifts one body per tick back over the pile, round robin, so the pile keeps being hit.</summary>
    public sealed class Rain : Component
    {
        /// <summary>The bodies to recycle.</summary>
        public List<RigidBody> Drops = [];

        /// <summary>Half the side of the square the drops fall on.</summary>
        public float Spread;

        /// <summary>The height drops start from.</summary>
        public float Height;

        private int next;

        /// <inheritdoc />
        protected internal override void PhysicsTick()
        {
            for (int k = DropsPerTick(Drops.Count); k > 0; k--)
            {
                int i = next;
                next = (next + 1) % Drops.Count;
                Drops[i].Transform.Position = DropPoint(i, Spread, Height);
                Drops[i].Velocity = DropVelocity;
            }
        }
    }

    /// <summary>The velocity a drop starts with.</summary>
    private static readonly Vector3 DropVelocity = new(0f, -3f, 0f);

    /// <summary>How many bodies the rain lifts per tick: one in a hundred, at least one.</summary>
    private static int DropsPerTick(int bodies) => bodies == 0 ? 0 : Math.Max(1, bodies / 100);

    /// <summary>Where drop <paramref name="i"/> starts: spread evenly over the pile's square.</summary>
    private static Vector3 DropPoint(int i, float spread, float height)
    {
        float u = i * 0.618034f % 1f, v = i * 0.754878f % 1f;
        return new Vector3((2f * u - 1f) * spread, height, (2f * v - 1f) * spread);
    }

    /// <summary>Builds the floor and the bodies and runs until the scenario's steady state.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Scene.Physics.MultiThreaded = MultiThreaded;
        Mesh lump = LumpMesh();
        bool colliding = Scenario == "Colliding";
        int side = (int)MathF.Ceiling(MathF.Sqrt(Bodies / 4f));
        float pitch = 0.55f;
        float spread = side * pitch * 0.5f;
        drops.Clear();
        host.Build(h =>
        {
            SceneObject floor = h.Create("floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            for (int i = 0; i < Bodies; i++)
            {
                SceneObject obj = h.Create($"lump {i}");
                int layer = i / (side * side);
                obj.Transform.Position = new Vector3((i % side - side * 0.5f) * pitch, 0.4f + layer * 0.7f + (colliding ? i / side % 2 * 0.3f : 0f), (i / side % side - side * 0.5f) * pitch);
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, colliding ? i * 0.3f : 0f, 0f);
                obj.AddComponent<MeshFilter>().Mesh = lump;
                obj.AddComponent<MeshCollider>();
                RigidBody body = obj.AddComponent<RigidBody>();
                body.Mass = 0.5f;
                drops.Add(body);
            }
            if (colliding)
            {
                Rain rain = h.Create<Rain>("rain");
                rain.Drops = drops;
                rain.Spread = spread;
                rain.Height = 0.7f * (Bodies / (side * side) + 2);
            }
        });
        height = 0.7f * (Bodies / (side * side) + 2);
        this.spread = spread;
        int warm = colliding ? 400 : 0;
        for (int i = 0; i < warm; i++) host.Scene.RunPhysicsStep();
        if (!colliding)
        {
            int steps = 0;
            while (host.Scene.Physics.AwakeBodyCount > 0 && steps++ < 3000) host.Scene.RunPhysicsStep();
            if (host.Scene.Physics.AwakeBodyCount > 0) throw new InvalidOperationException($"{host.Scene.Physics.AwakeBodyCount} bodies never fell asleep.");
        }
        else if (host.Scene.Physics.AwakeBodyCount < Bodies * 9 / 10)
        {
            throw new InvalidOperationException($"The rain kept only {host.Scene.Physics.AwakeBodyCount} of {Bodies} bodies awake.");
        }
        bare = new BareWorld(host.Scene.Physics);
        bareDrops.Clear();
        foreach (RigidBody body in drops) bareDrops.Add(bare.BodyOf(body));
        bareNext = 0;
    }

    /// <summary>Checks that the pile is still in the scenario's state after the measurements.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        int awake = host.Scene.Physics.AwakeBodyCount;
        bare.Dispose();
        if (Scenario == "Colliding" ? awake < Bodies * 9 / 10 : awake > 0)
            throw new InvalidOperationException($"{awake} of {Bodies} bodies awake at the end of the {Scenario} measurements.");
    }

    /// <summary>Frees the bare library's world.</summary>
    public void Dispose()
    {
        bare?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One physics tick: pending starts, physics-tick hooks, the world's step and trigger hooks.</summary>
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

    /// <summary>One step of the bare library with a copy of the same bodies and the same rain.</summary>
    [Benchmark(Baseline = true)]
    public void Bare()
    {
        if (Scenario == "Colliding")
        {
            for (int k = DropsPerTick(bareDrops.Count); k > 0; k--)
            {
                int i = bareNext;
                bareNext = (bareNext + 1) % bareDrops.Count;
                // The copy's position is its centre of mass, the scene's the object's origin: near enough for a drop.
                bareDrops[i].Position = DropPoint(i, spread, height);
                bareDrops[i].Velocity = DropVelocity;
            }
        }
        bare.Step(Engine.Timing.Clock.FixedDeltaTime, MultiThreaded);
    }

    /// <summary>A lumpy ellipsoid of <see cref="PointsPerBody"/> points (about 0.5 × 0.4 × 0.35 m).</summary>
    private static Mesh LumpMesh()
    {
        var points = new Vector3[PointsPerBody];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < points.Length; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / points.Length;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            float bump = 1f + 0.06f * MathF.Sin(7f * a) * MathF.Cos(5f * y);
            points[i] = new Vector3(0.25f * r * MathF.Cos(a), 0.2f * y, 0.18f * r * MathF.Sin(a)) * bump;
        }
        var mesh = new Mesh("lump") { Vertices = points };
        mesh.RecalculateBounds();
        return mesh;
    }
}

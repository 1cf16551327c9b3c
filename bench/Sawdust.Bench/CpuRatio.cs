using System.Globalization;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Sawdust.Engine.Physics;

namespace Sawdust.Bench;

/// <summary>
/// The scene against the bare library by processor time, for a machine too busy for wall-clock figures:
/// <c>dotnet run -c Release --project bench/Sawdust.Bench -- --ratio [drag|pile|threads|query]</c> (drag and pile by default). For each scenario of the drag and pile
/// benchmarks (single-threaded, where the thread's own time is the whole cost), the scene's tick and the bare library's
/// step run in alternating blocks, each block timed by the thread's processor time, and the median block ratio is printed.
/// </summary>
internal static class CpuRatio
{
    // The drag scenes are cheap enough for many blocks, which steadies the median on a busy machine.
    private const int DragBlocks = 41;
    private const int PileBlocks = 15;
    private const int TicksPerBlock = 100;

    public static void Run(string only)
    {
        if (only == "threads")
        {
            RunThreaded();
            return;
        }
        if (only == "query")
        {
            RunQueries();
            return;
        }
        Console.WriteLine("scenario: scene tick / bare step, thread processor time (median of blocks)");
        if (only is "" or "drag") RunDrag();
        if (only is "" or "pile") RunPiles();
    }

    /// <summary>
    /// With worker threads allowed, by wall clock (the workers' time is not the calling thread's): the scene's tick against
    /// the bare library stepping on its threads, the scene's tick with threads allowed against the same tick without, and
    /// (for the drag scenes) the bare library's threaded step against its unthreaded one.
    /// </summary>
    private static void RunThreaded()
    {
        Console.WriteLine("scenario: scene tick / bare step, both threaded; scene threaded / scene unthreaded (wall clock, median of blocks)");
        foreach (string hulls in (string[])["Resting", "Drifting"])
        {
            var drag = new DragBenchmarks { MultiThreaded = true, Hulls = hulls };
            drag.Setup();
            Report($"drag, hulls {hulls}, threaded", drag.Tick, drag.Bare, DragBlocks, WallSeconds);
            Report($"drag, hulls {hulls}, threaded / unthreaded", drag.Tick, () => drag.TickWithThreads(false), DragBlocks, WallSeconds);
            // Whether threads pay at all here: the scene above stays on one thread while its step is this small.
            Report($"drag, hulls {hulls}, bare threaded / bare unthreaded", drag.Bare, () => drag.BareWithThreads(false), DragBlocks, WallSeconds);
            drag.Cleanup();
            drag.Dispose();
        }
        foreach (int bodies in (int[])[50, 200])
        {
            var pile = new PhysicsBenchmarks { MultiThreaded = true, Bodies = bodies, Scenario = "Colliding" };
            pile.Setup();
            Report($"pile of {bodies}, colliding, threaded", pile.Tick, pile.Bare, PileBlocks, WallSeconds);
            Report($"pile of {bodies}, colliding, threaded / unthreaded", pile.Tick, () => pile.TickWithThreads(false), PileBlocks, WallSeconds);
            pile.Cleanup();
            pile.Dispose();
        }
    }

    private static double WallSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private static void RunDrag()
    {
        foreach (string hulls in (string[])["Resting", "Drifting"])
        {
            var drag = new DragBenchmarks { MultiThreaded = false, Hulls = hulls };
            drag.Setup();
            Report($"drag, hulls {hulls}", drag.Tick, drag.Bare, DragBlocks);
            drag.Cleanup();
            drag.Dispose();
        }
    }

    private static readonly Vector3[] RayOrigins = [new(-6f, 8f, 3f), new(0f, 8f, 12f), new(6f, 8f, 20f)];

    /// <summary>
    /// The three ray casts a held item makes per tick, between two ticks of the drag scene (nothing moved since the
    /// tick), against the same rays cast straight into the library's own tree with no filters.
    /// </summary>
    private static void RunQueries()
    {
        Console.WriteLine("scenario: scene casts / bare tree casts, thread processor time (median of blocks; 'tick' = 3 casts)");
        foreach (string hulls in (string[])["Resting", "Drifting"])
        {
            var drag = new DragBenchmarks { MultiThreaded = false, Hulls = hulls };
            drag.Setup();
            drag.Tick();
            PhysicsWorld physics = drag.Physics;
            DynamicTree tree = physics.LibraryWorld!.DynamicTree;
            for (int i = 0; i < RayOrigins.Length; i++)
            {
                bool scene = physics.Raycast(RayOrigins[i], -Vector3.UnitY, out RaycastHit hit);
                bool bare = tree.RayCast(RayOrigins[i], -JVector.UnitY, null, null, out _, out _, out float lambda);
                if (!scene || !bare || MathF.Abs(hit.Distance - lambda) > 1e-4f)
                    throw new InvalidOperationException($"Ray {i}: the scene's cast ({scene}, {hit.Distance}) and the bare one ({bare}, {lambda}) differ.");
            }
            Report($"three casts between ticks, hulls {hulls}", () =>
            {
                for (int i = 0; i < RayOrigins.Length; i++) physics.Raycast(RayOrigins[i], -Vector3.UnitY, out _);
            }, () =>
            {
                for (int i = 0; i < RayOrigins.Length; i++) tree.RayCast(RayOrigins[i], -JVector.UnitY, null, null, out _, out _, out _);
            }, DragBlocks);
            drag.Cleanup();
            drag.Dispose();
        }
    }

    private static void RunPiles()
    {
        foreach (int bodies in (int[])[200, 1000])
        {
            var pile = new PhysicsBenchmarks { MultiThreaded = false, Bodies = bodies, Scenario = "Colliding" };
            pile.Setup();
            Report($"pile of {bodies}, colliding", pile.Tick, pile.Bare, PileBlocks);
            pile.Cleanup();
            pile.Dispose();
        }
    }

    private static void Report(string name, Action scene, Action bare, int blocks) => Report(name, scene, bare, blocks, ThreadClock.Seconds);

    private static void Report(string name, Action scene, Action bare, int blocks, Func<double> clock)
    {
        var ratios = new double[blocks];
        double sceneTotal = 0, bareTotal = 0;
        for (int b = 0; b < blocks; b++)
        {
            double s = Time(scene, clock), l = Time(bare, clock);
            ratios[b] = s / l;
            sceneTotal += s;
            bareTotal += l;
        }
        Array.Sort(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {ratios[blocks / 2]:0.00}x ({sceneTotal / (blocks * TicksPerBlock) * 1e6:0.0} us against {bareTotal / (blocks * TicksPerBlock) * 1e6:0.0} us per tick)"));
    }

    private static double Time(Action step, Func<double> clock)
    {
        double start = clock();
        for (int i = 0; i < TicksPerBlock; i++) step();
        return clock() - start;
    }
}

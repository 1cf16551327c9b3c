using System.Globalization;

namespace Sawdust.Bench;

/// <summary>
/// The scene against the bare library by processor time, for a machine too busy for wall-clock figures:
/// <c>dotnet run -c Release --project bench/Sawdust.Bench -- --ratio [drag|pile]</c> (both by default). For each scenario of the drag and pile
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
        Console.WriteLine("scenario: scene tick / bare step, thread processor time (median of blocks)");
        if (only is "" or "drag") RunDrag();
        if (only is "" or "pile") RunPiles();
    }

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

    private static void Report(string name, Action scene, Action bare, int blocks)
    {
        var ratios = new double[blocks];
        double sceneTotal = 0, bareTotal = 0;
        for (int b = 0; b < blocks; b++)
        {
            double s = Time(scene), l = Time(bare);
            ratios[b] = s / l;
            sceneTotal += s;
            bareTotal += l;
        }
        Array.Sort(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {ratios[blocks / 2]:0.00}x ({sceneTotal / (blocks * TicksPerBlock) * 1e6:0} us against {bareTotal / (blocks * TicksPerBlock) * 1e6:0} us per tick)"));
    }

    private static double Time(Action step)
    {
        double start = ThreadClock.Seconds();
        for (int i = 0; i < TicksPerBlock; i++) step();
        return ThreadClock.Seconds() - start;
    }
}

using System.Globalization;

namespace Sawdust.Bench;

/// <summary>
/// The scene against the bare library by processor time, for a machine too busy for wall-clock figures:
/// <c>dotnet run -c Release --project bench/Sawdust.Bench -- --ratio</c>. For each scenario of the drag and pile
/// benchmarks (single-threaded, where the thread's own time is the whole cost), the scene's tick and the bare library's
/// step run in alternating blocks, each block timed by the thread's processor time, and the median block ratio is printed.
/// </summary>
internal static class CpuRatio
{
    private const int Blocks = 15;
    private const int TicksPerBlock = 100;

    public static void Run()
    {
        Console.WriteLine("scenario: scene tick / bare step, thread processor time (median of blocks)");
        foreach (string hulls in (string[])["Resting", "Drifting"])
        {
            var drag = new DragBenchmarks { MultiThreaded = false, Hulls = hulls };
            drag.Setup();
            Report($"drag, hulls {hulls}", drag.Tick, drag.Bare);
            drag.Cleanup();
            drag.Dispose();
        }
        foreach (int bodies in (int[])[200, 1000])
        {
            var pile = new PhysicsBenchmarks { MultiThreaded = false, Bodies = bodies, Scenario = "Colliding" };
            pile.Setup();
            Report($"pile of {bodies}, colliding", pile.Tick, pile.Bare);
            pile.Cleanup();
            pile.Dispose();
        }
    }

    private static void Report(string name, Action scene, Action bare)
    {
        var ratios = new double[Blocks];
        double sceneTotal = 0, bareTotal = 0;
        for (int b = 0; b < Blocks; b++)
        {
            double s = Time(scene), l = Time(bare);
            ratios[b] = s / l;
            sceneTotal += s;
            bareTotal += l;
        }
        Array.Sort(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {ratios[Blocks / 2]:0.00}x ({sceneTotal / (Blocks * TicksPerBlock) * 1e6:0} us against {bareTotal / (Blocks * TicksPerBlock) * 1e6:0} us per tick)"));
    }

    private static double Time(Action step)
    {
        double start = ThreadClock.Seconds();
        for (int i = 0; i < TicksPerBlock; i++) step();
        return ThreadClock.Seconds() - start;
    }
}

using BenchmarkDotNet.Running;

namespace Sawdust.Bench;

/// <summary>Runs the benchmarks named on the command line, e.g. <c>--filter '*Frame*'</c>.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    /// <remarks><c>--ratio [drag|pile|threads|query]</c> instead compares the scenes with the bare library by processor time (see <see cref="CpuRatio"/>); <c>--levels</c> times warm
    /// headless play of the levels (see <see cref="LevelPlayTimes"/>).</remarks>
    public static void Main(string[] args)
    {
        if (args is ["--ratio", .. var rest] && rest.Length <= 1) CpuRatio.Run(rest.Length == 0 ? "" : rest[0]);
        else if (args is ["--levels", ..]) LevelPlayTimes.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

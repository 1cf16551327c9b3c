using BenchmarkDotNet.Running;

namespace Sawdust.Bench;

/// <summary>Runs the benchmarks named on the command line, e.g. <c>--filter '*Frame*'</c>.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

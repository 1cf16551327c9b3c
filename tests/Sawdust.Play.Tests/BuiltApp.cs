using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>The game as built alongside these tests (the test project references the app, so it is built with them).</summary>
internal static class BuiltApp
{
    /// <summary>The path of the app's Sawdust.dll from the same build configuration as this test assembly.</summary>
    public static string Path
    {
        get
        {
            string? app = typeof(BuiltApp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "SawdustApp")?.Value;
            Assert.False(string.IsNullOrEmpty(app), "the test assembly does not say where the app is built");
            Assert.True(File.Exists(app), $"the game is not built at {app}");
            return app;
        }
    }

    /// <summary>Runs the game with <paramref name="args"/> and returns its exit status and both output streams.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(ITestOutputHelper output, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path);
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not stop within 3 minutes: {string.Join(' ', args)}");
        }
        output.WriteLine($"$ sawdust {string.Join(' ', args)}\n{stdout.Result}{stderr.Result}");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

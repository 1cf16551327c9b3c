using System.Diagnostics;
using Sawdust.Engine.Replays;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// A play recorded in a real window under Xvfb, where frames follow the wall clock, replays headless, and in the
/// window again, to the same level lines after the same frames.
/// </summary>
/// <remarks>Without xvfb-run the test fails under CI (CI=true, where .ci/run installs it) and passes with a note elsewhere.</remarks>
public sealed class WindowReplayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sawdust-window-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void WindowPlay_Recorded_ReplaysHeadlessAndInTheWindow_ToTheSameLines()
    {
        if (XvfbRun() is not string xvfbRun) return;
        string file = Path.Combine(dir, "window.jsonl");
        string[] window = ["-a", "-s", "-screen 0 1280x720x24", "dotnet", BuiltApp.Path];

        // The bot wins level 1 and goes on to level 2 through the result panel, as a player would.
        (int exit, string recorded, string stderr) = Run(xvfbRun, [.. window, "--level", "1", "--autoplay", "--seconds", "9", "--record", file]);
        Assert.True(exit == 0, $"the window run exited with {exit}: {stderr}");
        Assert.StartsWith("level 1 won in ", recorded, StringComparison.Ordinal);
        Replay replay = Replay.Load(file);
        Assert.Equal("window autoplay", replay.Start.Recorded);
        Assert.Contains(replay.Frames, f => f.Delta != replay.Start.FrameSeconds); // the window's own frame lengths

        (exit, string headless, stderr) = Run("dotnet", [BuiltApp.Path, "--headless", "--replay", file]);
        Assert.True(exit == 0, $"the headless replay exited with {exit}: {stderr}");
        Assert.Equal(recorded, headless);
        Assert.DoesNotContain("the replay played", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("went its own way", stderr, StringComparison.Ordinal);

        // In the window the replay runs at the recorded pace; --seconds ends it at its last frame.
        (exit, string inWindow, stderr) = Run(xvfbRun, [.. window, "--replay", file, "--seconds", "9"]);
        Assert.True(exit == 0, $"the window replay exited with {exit}: {stderr}");
        Assert.Equal(recorded, inWindow);
    }

    // xvfb-run, or null (with a note) where it is missing; under CI a missing one fails the test.
    private string? XvfbRun()
    {
        foreach (string d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))) return Path.Combine(d, "xvfb-run");
        }
        const string Missing = "xvfb-run is not installed: the window replay test needs it (.ci/run installs it)";
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(Missing);
        output.WriteLine(Missing + "; not run here.");
        return null;
    }

    private (int Exit, string Stdout, string Stderr) Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "", "timed out after 3 minutes");
        }
        output.WriteLine($"$ {program} {string.Join(' ', args)}\n{stdout.Result}{stderr.Result}");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

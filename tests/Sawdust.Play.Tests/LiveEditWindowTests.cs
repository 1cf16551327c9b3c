using System.Collections.Concurrent;
using System.Diagnostics;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// Live editing in the built game's real window under Xvfb: level 1 runs from a copy of the content; saving its file
/// reloads it, a faulty save keeps it running and names the fault, and the fix reloads it. Files are saved only once
/// the game says it watches them, and each step waits for the game's line, so a slow machine only makes it slower.
/// </summary>
/// <remarks>Without xvfb-run the test fails under CI (CI=true, where .ci/run installs it) and passes with a note elsewhere.</remarks>
public sealed class LiveEditWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(40);

    [Fact]
    public void SavingTheRunningLevel_ReloadsIt_AFaultySaveKeepsItRunning_AndTheFixReloads()
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null)
        {
            const string Missing = "xvfb-run is not installed: the live editing window test needs it (.ci/run installs it)";
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(Missing);
            output.WriteLine(Missing + "; not run here.");
            return;
        }
        string content = Path.Combine(Path.GetTempPath(), "sawdust-live-" + Guid.NewGuid().ToString("N"));
        CopyFolder(ContentPaths.Content, content);
        string level = Path.Combine(content, "Scenes", "1.json");
        string original = File.ReadAllText(level);

        var start = new ProcessStartInfo(xvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Game time bounds the run should the test stop early; once the saves are seen the test ends the game.
        foreach (string a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet", BuiltApp.Path, "--level", "1", "--content", content, "--verbose", "--seconds", "120"])
            start.ArgumentList.Add(a);
        var errors = new BlockingCollection<string>();
        var stdout = new ConcurrentQueue<string>();
        using Process game = Process.Start(start)!;
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Add(e.Data); };
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) stdout.Enqueue(e.Data); };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            WaitFor(errors, l => l.StartsWith("watching ", StringComparison.Ordinal), "the game to watch its content folder");

            File.WriteAllText(level, "// saved while the game ran\n" + original);
            WaitFor(errors, l => l == "reloaded Scenes/1.json", "the reload after a save");

            File.WriteAllText(level, """{ "objects": [ { "name": "Half a level", """);
            string fault = WaitFor(errors, l => l.StartsWith("sawdust: Scenes/1.json: ", StringComparison.Ordinal), "the faulty save's error line");
            Assert.Contains("malformed JSON", fault, StringComparison.Ordinal);

            File.WriteAllText(level, original);
            WaitFor(errors, l => l == "reloaded Scenes/1.json", "the reload after the fix");

            Assert.False(game.HasExited, "the game stopped before its time was up");
            // Ended as a desktop ends it: SIGTERM to the game itself, which stops cleanly; xvfb-run then tidies up.
            Assert.True(Terminate(game), "the game under xvfb-run was not found to end it");
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not stop on SIGTERM");
            Assert.Equal(0, game.ExitCode);
            Assert.Empty(stdout);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            try
            {
                Directory.Delete(content, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    // The first standard-error line from now on that matches; every line read is shown in the test's output.
    private string WaitFor(BlockingCollection<string> lines, Func<string, bool> match, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StepLimit)
        {
            if (!lines.TryTake(out string? line, TimeSpan.FromMilliseconds(200))) continue;
            output.WriteLine(line);
            if (match(line)) return line;
        }
        Assert.Fail($"waited {StepLimit.TotalSeconds} s for {what}");
        return "";
    }

    // Sends SIGTERM to the game process that xvfb-run started (its child running Sawdust.dll).
    private static bool Terminate(Process xvfbRun)
    {
        string children = $"/proc/{xvfbRun.Id}/task/{xvfbRun.Id}/children";
        if (!File.Exists(children)) return false;
        foreach (string pid in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string cmdline = $"/proc/{pid}/cmdline";
            if (!File.Exists(cmdline) || !File.ReadAllText(cmdline).Contains("Sawdust.dll", StringComparison.Ordinal)) continue;
            using Process kill = Process.Start("kill", ["-TERM", pid]);
            kill.WaitForExit();
            return kill.ExitCode == 0;
        }
        return false;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

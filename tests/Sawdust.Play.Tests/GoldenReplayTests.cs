using System.Diagnostics;
using System.Text.RegularExpressions;
using Sawdust.Engine.Replays;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// Golden replays: the bot's play of every level, recorded in Replays/, replays headless through the built game to
/// the very outcome line, after the very frame, that it had when it was recorded, with every fingerprint on the way
/// the same. A change of content or of game code that changes how a level plays shows here; the failure says how to
/// record the plays anew.
/// </summary>
public partial class GoldenReplayTests(ITestOutputHelper output)
{
    private const string Script = "scripts/record-golden-replays.sh";

    private static string Folder => Path.Combine(ContentPaths.RepositoryRoot, "tests", "Sawdust.Play.Tests", "Replays");

    private static List<string> Levels()
    {
        var levels = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(ContentPaths.Content, "Scenes"), "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (LevelName().IsMatch(name) && name != "0") levels.Add(name);
        }
        levels.Sort((a, b) => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture).CompareTo(int.Parse(b, System.Globalization.CultureInfo.InvariantCulture)));
        return levels;
    }

    [Fact]
    public void EveryLevel_HasAGoldenReplay_AndEveryGoldenReplayALevel()
    {
        List<string> levels = Levels();
        var missing = levels.Where(l => !File.Exists(Path.Combine(Folder, l + ".jsonl"))).ToList();
        var stale = Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.jsonl").Select(Path.GetFileNameWithoutExtension).Where(n => !levels.Contains(n!)).ToList()
            : [];

        Assert.True(missing.Count == 0, $"level {string.Join(", ", missing)} has no golden replay: record it with `{Script} {string.Join(' ', missing)}` and commit {Folder}");
        Assert.True(stale.Count == 0, $"golden replay {string.Join(", ", stale)} has no level any more: run `{Script}` (it removes them) and commit {Folder}");
    }

    [Fact]
    public void EveryGoldenReplay_PlaysToItsRecordedOutcome_AfterTheSameFrame()
    {
        List<string> broken = PlayAll(null, out List<string> reasons);
        Assert.True(broken.Count == 0,
            $"{broken.Count} golden replay(s) no longer play as recorded:\n{string.Join('\n', reasons)}\n"
            + $"If the change of play is meant (a level or the game changed), record them anew with `{Script} {string.Join(' ', broken)}` "
            + $"(or `{Script}` for every level), check the outcome lines it prints, and commit {Folder}.");
    }

    /// <summary>
    /// The same plays with the runtime's hardware intrinsics switched off (so no fused multiply-add, as on the native
    /// executable's baseline x86-64, and no vector instructions: every System.Numerics and vector form goes its one-by-one
    /// way, as a processor with other vector instructions may), and glibc told not to pick the FMA builds of its maths
    /// functions. A play recorded on this machine must go the same way there to the bit. (Switching off only the AVX2
    /// group, which holds FMA, is what the native executable does; .ci/run plays the replays with it.)
    /// </summary>
    [Fact]
    public void EveryGoldenReplay_PlaysTheSame_WithoutFusedMultiplyAddOrVectorInstructions()
    {
        var plain = new Dictionary<string, string>
        {
            ["DOTNET_EnableHWIntrinsic"] = "0",
            ["GLIBC_TUNABLES"] = "glibc.cpu.hwcaps=-AVX2,-FMA,-FMA4,-AVX512F",
        };
        List<string> broken = PlayAll(plain, out List<string> reasons);
        Assert.True(broken.Count == 0,
            $"{broken.Count} golden replay(s) play otherwise without fused multiply-add and vector instructions:\n{string.Join('\n', reasons)}\n"
            + "Something that decides the play rounds differently from one processor to another: a System.Numerics form that "
            + "fuses multiply-adds where it can (see BannedSymbols.txt and PortableMath), or a processor-specific vector path "
            + "that does not give the bits of its one-by-one form. Where the replays pass with the processor's own instructions, "
            + "re-recording will not help: find it, for example by replaying with DOTNET_EnableHWIntrinsic=0 or DOTNET_EnableAVX2=0 "
            + "and comparing fingerprints.");
    }

    // Plays every golden replay side by side, one process each: the built game's own --replay, as a person would run it,
    // with environment added to the process's own. Gives the levels that failed and why.
    private List<string> PlayAll(Dictionary<string, string>? environment, out List<string> reasons)
    {
        List<string> levels = Levels().Where(l => File.Exists(Path.Combine(Folder, l + ".jsonl"))).ToList();
        Assert.NotEmpty(levels);
        var results = new (string Level, string? Fault)[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i => results[i] = Replay(levels[i], environment));

        var broken = new List<string>();
        reasons = [];
        foreach ((string level, string? fault) in results)
        {
            if (fault is null) continue;
            broken.Add(level);
            reasons.Add($"level {level}: {fault}");
        }
        return broken;
    }

    private (string Level, string? Fault) Replay(string level, Dictionary<string, string>? environment)
    {
        string file = Path.Combine(Folder, level + ".jsonl");
        Replay replay;
        try
        {
            replay = Engine.Replays.Replay.Load(file);
        }
        catch (ReplayFileException e)
        {
            return (level, e.Message);
        }
        string want = string.Join('\n', replay.Outcomes.Select(o => o.Line));
        if (want.Length == 0) return (level, "the replay holds no outcome line: it was not recorded by the script");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[BuiltApp.Path, "--headless", "--replay", file]) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach ((string name, string value) in environment) start.Environment[name] = value;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return (level, "the replay did not finish within 3 minutes");
        }
        string got = stdout.Result.Trim().ReplaceLineEndings("\n");
        lock (output) output.WriteLine($"level {level}: {got} {stderr.Result.Trim()}");
        if (p.ExitCode != 0) return (level, $"exit status {p.ExitCode}: {stderr.Result.Trim()}");
        // The app compares the frame of each outcome too, and says so on standard error when it differs; the frame
        // from which the play went its own way helps to find what changed.
        string[] notes = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string? diverged = notes.FirstOrDefault(l => l.Contains("went its own way", StringComparison.Ordinal));
        if (got != want) return (level, $"recorded '{want}', played '{got}'" + (diverged is null ? "" : $"; {diverged}"));
        string? late = notes.FirstOrDefault(l => l.Contains("the replay played", StringComparison.Ordinal));
        if (late is not null) return (level, late + (diverged is null ? "" : $"; {diverged}"));
        // Same outcome by another road is still another play: the fingerprints must agree frame by frame, or a change
        // to what a level holds would pass here unseen until its outcome happened to move.
        return (level, diverged);
    }

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex LevelName();
}

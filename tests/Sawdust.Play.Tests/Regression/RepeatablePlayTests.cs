using Sawdust.Engine.Replays;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests.Regression;

/// <summary>
/// The same play, run in separate launches of the built game, passes through the same states: the same fingerprints
/// (clock, random draws, every object's pose) at every check, not only the same level line.
/// </summary>
/// <remarks>
/// What broke: novice plays of level 4 gave the right line, but their replays parted from the recording at frame 481
/// (seed 8 on every replay, seed 7 on most launches) by a cut half resting on the floor, a few ulps off. Two causes in the
/// physics wrapper: whether a body shifted by code kept its contacts depended on the library's enlarged broad-phase boxes,
/// whose reach depends on the order bodies woke in (which differs between launches); and the pairs a step tested
/// depended on whether a ray cast had refreshed the broad phase since the last step (the bot looks around before every
/// frame, its replay does not).
/// </remarks>
public sealed class RepeatablePlayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sawdust-repeat-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("4", "8")]
    [InlineData("4", "7")]
    public void NovicePlay_RecordedTwiceAndReplayed_HasTheSameFingerprintsEveryTime(string level, string seed)
    {
        string first = Record(level, seed, "first.jsonl");
        string second = Record(level, seed, "second.jsonl");
        Replay a = Replay.Load(first), b = Replay.Load(second);

        Assert.Equal(a.Frames.Count, b.Frames.Count);
        Assert.True(Checks(a).Count > 10, "the play is long enough to compare");
        Assert.Equal(Checks(a), Checks(b));
        Assert.Equal(a.Outcomes, b.Outcomes);

        // The replay runs without the bot, which casts rays every frame: it must pass through the same states as well.
        (int exit, _, string stderr) = BuiltApp.Run(output, "--headless", "--replay", first);
        Assert.Equal(0, exit);
        Assert.Equal("", stderr);
    }

    private string Record(string level, string seed, string name)
    {
        string file = Path.Combine(dir, name);
        (int exit, string stdout, string stderr) = BuiltApp.Run(output, "--headless", "--autoplay", "--skill", "novice", "--level", level, "--seed", seed, "--record", file);
        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        Assert.StartsWith($"level {level} ", stdout, StringComparison.Ordinal);
        return file;
    }

    private static List<(int Frame, uint Check)> Checks(Replay replay)
    {
        var checks = new List<(int, uint)>();
        for (int i = 0; i < replay.Frames.Count; i++)
            if (replay.Frames[i].Check is uint c) checks.Add((i, c));
        return checks;
    }
}

/*
 * Checks that analytics reports become single JSON lines, that they can go to memory or to a file,
 * and that a failed write is counted and logged without throwing. The kit under test belongs to
 * the scene of a TestHost and gets a fixed clock in the constructor, so time stamps are exact.
 * File tests first point the kit at a path with UseFile, then send reports. They work below a
 * folder unique to the instance, which Dispose removes.
 */
using System.Text.Json;
using Sawdust.Engine.Services;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Services;

public sealed class AnalyticsKitTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// Only the path is made here. Tests that write nothing leave no folder behind, which is why
    /// Dispose checks before deleting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sawdust-analytics-" + Guid.NewGuid().ToString("N"));

    private AnalyticsKit Kit => host.Scene.Analytics;

    public AnalyticsKitTests() => host.Scene.Analytics.TimeProvider = new FixedTime(new DateTimeOffset(2025, 5, 1, 12, 0, 14, 200, TimeSpan.Zero));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Reports_AreOneWellFormedJsonLineEach()
    {
        // The cast relies on the host's kit starting with a memory sink; with another sink type it
        // would throw here.
        var sink = (MemoryAnalyticsSink)Kit.Sink;
        Kit.LevelStarted("4");
        Kit.LevelFinished(true, 0.0, "4");
        Kit.LevelFinished(false, 0.0, "4");

        Assert.Equal(3, sink.Lines.Count);
        Assert.All(sink.Lines, l => Assert.DoesNotContain('\n', l));
        using JsonDocument started = JsonDocument.Parse(sink.Lines[0]);
        Assert.Equal("level_started", started.RootElement.GetProperty("event").GetString());
        Assert.Equal("4", started.RootElement.GetProperty("level").GetString());
        Assert.Equal("2025-05-01T12:00:14.200Z", started.RootElement.GetProperty("time").GetString());
        // The key must be absent, not null or false, in a start report.
        Assert.False(started.RootElement.TryGetProperty("completed", out _));

        using JsonDocument won = JsonDocument.Parse(sink.Lines[1]);
        Assert.Equal("level_finished", won.RootElement.GetProperty("event").GetString());
        Assert.True(won.RootElement.GetProperty("completed").GetBoolean());
        Assert.Equal(0.0, won.RootElement.GetProperty("score").GetDouble());
        Assert.Equal("4", won.RootElement.GetProperty("level").GetString());

        using JsonDocument lost = JsonDocument.Parse(sink.Lines[2]);
        Assert.False(lost.RootElement.GetProperty("completed").GetBoolean());
    }

    [Fact]
    public void Level_WithQuotesAndNonFiniteScore_StillGivesValidJson()
    {
        var sink = (MemoryAnalyticsSink)Kit.Sink;
        // JSON has no number for NaN, so the score is expected as null. The quotes and the line
        // break in the name have to be escaped for the line to parse and give the same text back.
        Kit.LevelFinished(true, double.NaN, "a \"quoted\"\nlevel");
        using JsonDocument doc = JsonDocument.Parse(sink.Lines[0]);
        Assert.Equal("a \"quoted\"\nlevel", doc.RootElement.GetProperty("level").GetString());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("score").ValueKind);
    }

    [Fact]
    public void FileSink_CreatesTheFolderAndAppends()
    {
        string file = Path.Combine(folder, "state", "sawdust", "analytics.jsonl");
        // UseFile returns null on success and a problem text otherwise. It tries the location but
        // must not leave an empty file.
        Assert.Null(Kit.UseFile(file));
        Assert.False(File.Exists(file), "trying the file left an empty one");
        Kit.LevelStarted("1");
        // A second kit on the same path shows that opening appends: truncating would leave one
        // line instead of two. Each kit counts its own reports.
        var second = new AnalyticsKit(host.Scene.Log);
        second.UseFile(file);
        second.LevelFinished(true, 0, "1");

        string[] lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        foreach (string line in lines) JsonDocument.Parse(line).Dispose();
        Assert.Equal(2, Kit.ReportCount + second.ReportCount);
    }

    /// <summary>
    /// Three ways to fail: the path is itself a folder, its parent is a plain file, or it lies in
    /// /proc, where Linux does not let folders be created.
    /// </summary>
    public static TheoryData<string> UnwritablePlaces => new()
    {
        "folder",
        "under-a-file",
        "/proc/sawdust-test/analytics.jsonl",
    };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void WriteFailure_DoesNotThrow_AndIsLoggedOncePerKind(string place)
    {
        Directory.CreateDirectory(folder);
        string path = place switch
        {
            "folder" => folder,
            "under-a-file" => Path.Combine(CreateFile("plain.txt"), "analytics.jsonl"),
            _ => place,
        };
        if (place.StartsWith('/') && !OperatingSystem.IsLinux()) return;

        string? problem = Kit.UseFile(path);
        Kit.LevelStarted("2");
        Kit.LevelFinished(false, 0, "2");

        Assert.StartsWith($"cannot write '{Path.GetFullPath(path)}' (", problem, StringComparison.Ordinal);

        // Both reports fail and are counted, while the failed UseFile call is not. The log still
        // holds just one matching line, so repeated failures do not flood it.
        Assert.Equal(2, Kit.FailureCount);
        Assert.Equal(0, Kit.ReportCount);
        int logged = 0;
        foreach (string line in host.Scene.Log.Lines)
            if (line.StartsWith("analytics: cannot write", StringComparison.Ordinal)) logged++;
        Assert.Equal(1, logged);
    }

    /// <summary>
    /// A relative, empty or missing state folder falls back to .local/state under the home folder;
    /// only an absolute one is used as given.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/ann", "/state/sawdust/analytics.jsonl")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/sawdust/analytics.jsonl")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/sawdust/analytics.jsonl")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/sawdust/analytics.jsonl")]
    public void DefaultFilePath_FollowsTheStateFolderRules(string? stateHome, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Variables are read through a delegate, so the test does not alter the environment of the
        // process.
        string path = AnalyticsKit.DefaultFilePath(name => name switch
        {
            "XDG_STATE_HOME" => stateHome,
            "HOME" => home,
            _ => null,
        });
        Assert.Equal(expected, path);
    }

    private string CreateFile(string name)
    {
        // The folder must exist already; the caller creates it first.
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, "not a folder");
        return path;
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

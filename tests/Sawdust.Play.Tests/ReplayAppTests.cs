/*
 * Drives the built game from outside and judges it by exit status, standard output and standard
 * error. Each test goes through RunApp, which hands its arguments to BuiltApp.Run. Tests that need
 * a good recording make one first with --record, then start the game again with --replay on the
 * same file, in two cases after altering the file or the content in between. The files lie in a
 * temporary folder that belongs to the test instance and goes away with it.
 */
using System.Text;
using Sawdust.Engine.Replays;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// --record and --replay of the built game headless: a recorded play replays to the same lines, a replay of other
/// content says so and still plays, and a bad replay file is one error line with exit status 2.
/// </summary>
public sealed class ReplayAppTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so fixed names such as play.jsonl cannot
    /// collide between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("sawdust-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("--level 1 --autoplay")]
    [InlineData("--level 1 --autoplay --wrong --seed 3")] // a wrong-object bot: a level that is lost, or runs out of time
    [InlineData("--scene saw_drag --autoplay --wrong")] // the play level never ends: "not finished in 120.0 s"
    [InlineData("--frames 90")] // nobody plays: no line at all
    public void HeadlessPlay_RecordedThenReplayed_PrintsTheSameLines(string arguments)
    {
        // The file path is added as an element of its own, after the split, so a temporary folder
        // with a space in its path still arrives as one argument.
        string file = Path.Combine(dir, "play.jsonl");
        string[] args = [.. arguments.Split(' '), "--headless", "--record", file];
        // saw_drag lives in the play levels' folder, so both launches must name that folder. A
        // replay against other content would write a warning and break the empty standard error
        // check.
        if (arguments.Contains("saw_drag", StringComparison.Ordinal)) args = [.. args, "--content", PlayLevel.ContentRoot];
        (int exit, string recorded, string stderr) = RunApp(args);
        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        Assert.Equal("", stderr);

        string[] replayArgs = ["--headless", "--replay", file];
        if (arguments.Contains("saw_drag", StringComparison.Ordinal)) replayArgs = [.. replayArgs, "--content", PlayLevel.ContentRoot];
        (exit, string replayed, stderr) = RunApp(replayArgs);

        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        Assert.Equal("", stderr);
        Assert.Equal(recorded, replayed);
        // Compares two truths: nothing is printed exactly when the case starts with --frames.
        // Without this, two empty outputs would pass the comparison above in the other cases too.
        Assert.Equal(arguments.StartsWith("--frames", StringComparison.Ordinal), recorded.Length == 0);
    }

    [Fact]
    public void ReplayOfOtherContent_SaysSoOnStandardError_AndStillPlays()
    {
        string file = Path.Combine(dir, "level1.jsonl");
        (_, string recorded, _) = RunApp("--headless", "--level", "1", "--autoplay", "--record", file);
        string[] lines = File.ReadAllLines(file);
        // The hash has to be read before the header line is altered; the content itself stays as
        // it was, so only the header disagrees and the play must still print the recorded lines.
        string hash = Replay.Load(file).Start.Content;
        lines[0] = lines[0].Replace(hash, "sha256:0123456789abcdef0123456789abcdef", StringComparison.Ordinal);
        // ReadAllLines drops the line ends, and a last line without one is refused as cut short,
        // so it is put back here.
        File.WriteAllText(file, string.Join('\n', lines) + "\n");

        (int exit, string replayed, string stderr) = RunApp("--headless", "--replay", file);

        Assert.Equal(0, exit);
        Assert.Equal(recorded, replayed);
        Assert.Equal($"sawdust: {file}: recorded with other content (sha256:0123456789abcdef0123456789abcdef, now {hash}); playing it anyway, it may turn out differently", stderr.Trim());
    }

    [Fact]
    public void ReplayOfChangedContent_SaysFromWhichFrameThePlayWentItsOwnWay()
    {
        // The play level in a folder of its own; after the recording its banana lies a little further along the table.
        string content = Path.Combine(dir, "content");
        // Works on a copy because the level is edited below, and PlayLevel.ContentRoot is shared
        // with other tests.
        CopyFolder(PlayLevel.ContentRoot, content);
        string file = Path.Combine(dir, "play.jsonl");
        (int exit, string recorded, string stderr) = RunApp("--headless", "--content", content, "--scene", "saw_drag", "--autoplay", "--record", file);
        Assert.True(exit == 0, stderr);
        string level = Path.Combine(content, "Scenes", "saw_drag.json");
        string text = File.ReadAllText(level);
        // Guards the edit: Replace returns the text unchanged when the pattern is absent, and the
        // replay would then run on unchanged content.
        Assert.Contains("\"position\": [1.5, 0.2, 0.5]", text, StringComparison.Ordinal);
        File.WriteAllText(level, text.Replace("\"position\": [1.5, 0.2, 0.5]", "\"position\": [1.6, 0.2, 0.5]", StringComparison.Ordinal));

        (exit, string replayed, stderr) = RunApp("--headless", "--content", content, "--replay", file);

        Assert.Equal(0, exit);
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith($"sawdust: {file}: recorded with other content", StringComparison.Ordinal));
        // The banana is at its new place from the first frame, whose input phase has the first fingerprint.
        Assert.Contains($"sawdust: {file}: the play went its own way from frame 1 (0.02 s into scene 'saw_drag'): the content changed since it was recorded", lines);
        output.WriteLine($"recorded: {recorded}replayed: {replayed}");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, and each file's folder is made just before
            // the copy. Folders without files are not carried over.
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Theory]
    [InlineData("missing", null, "cannot be read (no such file)")]
    [InlineData("cut", "{\"replay\":1,\"scene\":\"1\",\"seed\":1,\"width\":1280,\"height\":720,\"frame\":0.016666668}\n{}\n{\"mou", "line 3: the last line has no line end: the file is cut short")]
    [InlineData("garbage", "\u007fELF\u0002\u0001\u0001\n", "line 1: not valid JSON")]
    [InlineData("unknown level", "{\"replay\":1,\"scene\":\"999\",\"seed\":1,\"width\":1280,\"height\":720,\"frame\":0.016666668}\n{\"end\":0}\n", null)]
    public void BadReplayFile_IsOneErrorLine_AndExitStatusTwo(string name, string? text, string? message)
    {
        string file = Path.Combine(dir, name + ".jsonl");
        // A null text leaves the file unwritten, which is the "missing" case. The encoding writes
        // no byte order mark, so the file begins with the very text of the case.
        if (text is not null) File.WriteAllText(file, text, new UTF8Encoding(false));

        (int exit, string stdout, string stderr) = RunApp("--headless", "--replay", file);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A null message marks the unknown level: that replay file parses, and the error comes
        // from loading its scene, so the line names the scene file instead of the replay.
        if (message is not null) Assert.StartsWith($"sawdust: {file}: {message}", line);
        else Assert.StartsWith("sawdust: Scenes/999.json: $: no scene named '999' exists", line);
    }

    /// <summary>
    /// x.jsonl is never created, so the first two cases also show that options are checked before
    /// the file is opened. In the third, --headless follows --record and must not be taken as its
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--replay x.jsonl --autoplay", "option '--autoplay' cannot be used with '--replay'")]
    [InlineData("--replay x.jsonl --level 3", "option '--level' cannot be used with '--replay'")]
    [InlineData("--record", "option '--record' needs a value")]
    public void ReplayOptions_ThatContradictTheReplay_AreRefused(string arguments, string message)
    {
        (int exit, string stdout, string stderr) = RunApp([.. arguments.Split(' '), "--headless"]);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.StartsWith($"sawdust: {message}", stderr.Trim());
    }

    [Fact]
    public void RecordIntoAMissingFolder_IsRefusedBeforePlaying()
    {
        string file = Path.Combine(dir, "no", "such", "folder", "r.jsonl");
        (int exit, string stdout, string stderr) = RunApp("--headless", "--level", "1", "--autoplay", "--record", file);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Equal($"sawdust: cannot record to '{file}': the folder '{Path.GetDirectoryName(file)}' does not exist", stderr.Trim());
    }

    private (int Exit, string Stdout, string Stderr) RunApp(params string[] args) => BuiltApp.Run(output, args);
}

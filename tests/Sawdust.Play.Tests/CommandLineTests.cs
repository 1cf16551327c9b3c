/*
 * Starts the built game as a child process through BuiltApp.Run for each command line, then
 * matches exit status, standard output and standard error against the case. The case's folder is
 * made before the run and removed by Dispose afterwards. The help test starts no process: it
 * compares the README's options block with GameOptions.Usage directly.
 */
using Sawdust.Engine.Runtime;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>The built game's command line: each case gives its exit status, and standard output and error hold exactly what it says.</summary>
public sealed class CommandLineTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only a path until the theory creates it. xUnit builds a new instance for each case, so the
    /// Guid gives every case its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sawdust-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The help test never creates the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // {dir} is a fresh temporary folder; {file} a plain file in it. Expected lines are regular expressions.
    [Theory]
    [InlineData("--help", 0, "^usage: sawdust \\[options\\]\\n", "")]
    [InlineData("--level 3 -h", 0, "^usage: sawdust \\[options\\]\\n", "")]
    [InlineData("--bogus", 2, "", "^sawdust: unknown option '--bogus' \\(--help lists the options\\)$")]
    [InlineData("--headless --screenshot {dir}/shot.png", 2, "", "^sawdust: option '--screenshot' needs a window; it cannot be used with --headless$")]
    [InlineData("--screenshot {dir}/missing/shot.png", 2, "", "^sawdust: cannot write the screenshot '.*/missing/shot.png': the folder '.*/missing' does not exist$")]
    [InlineData("--screenshot {file}/shot.png", 2, "", "^sawdust: cannot write the screenshot '.*/shot.png': the folder '.*' does not exist$")]
    [InlineData("--headless --gallery --autoplay", 2, "", "^sawdust: option '--autoplay' has nothing to play in the gallery \\(--gallery\\)$")]
    [InlineData("--headless --level 1 --wrong", 2, "", "^sawdust: option '--wrong' needs --autoplay$")]
    [InlineData("--headless --gallery --frames 3", 0, "^$", "^$")]
    [InlineData("--headless --scene stress --frames 3", 0, "^$", "^$")]
    [InlineData("--headless --frames 2 --analytics {file}/analytics.jsonl", 0, "^$", "^sawdust: warning: analytics reports will not be saved: cannot write '.*/analytics.jsonl' \\(.+\\)$")]
    [InlineData("--check", 0, "^content ok: \\d+ scenes, \\d+ templates$", "^$")]
    [InlineData("--check --level 3", 2, "", "^sawdust: option '--check' runs no game; it goes only with --content and --verbose, not with '--level'$")]
    [InlineData("--check --content {dir}/missing", 2, "", "^sawdust: content folder '.*/missing' does not exist$")]
    [InlineData("--headless --level 1 --autoplay --wrong", 0, "^level 1 not finished in 120.0 s: nothing wrong to take \\(--wrong\\)$", "^$")]
    public void CommandLine_GivesItsStatus_AndOnlyItsOwnLines(string arguments, int exit, string stdout, string stderr)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "plain.txt");
        // A real file where a path needs a folder: {file}/shot.png then has a parent that exists
        // but is no directory.
        File.WriteAllText(file, "not a folder");
        // Splits at every space after the placeholders are filled in, so no argument may contain
        // one: "--level 3 -h" becomes three arguments.
        string[] args = arguments.Replace("{dir}", folder, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal).Split(' ');

        (int status, string o, string e) = BuiltApp.Run(output, args);

        Assert.Equal(exit, status);
        // Only trailing newlines are trimmed, so the pattern ^$ demands a stream with nothing else
        // in it.
        Assert.Matches(stdout, o.TrimEnd('\n'));
        Assert.Matches(stderr, e.TrimEnd('\n'));
        Assert.False(File.Exists(Path.Combine(folder, "shot.png")), "a refused screenshot left a file");
    }

    [Fact]
    public void Help_ListsEveryOptionOfTheReadme()
    {
        // The README's options block and --help are one list: an option in one is in the other.
        string readme = File.ReadAllText(Path.Combine(ContentPaths.RepositoryRoot, "README.md"));
        int start = readme.IndexOf("## Options", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no Options section");
        // Adding 3 steps past the opening backticks; the block then runs up to the next fence.
        int open = readme.IndexOf("```", start, StringComparison.Ordinal) + 3;
        string block = readme[open..readme.IndexOf("```", open, StringComparison.Ordinal)];

        // Collects one- or two-dash names as a sorted set, so order and repeats don't matter. The
        // lookbehind refuses a dash that follows a word character or another dash: "argument-free"
        // yields nothing, "--headless" only itself.
        static SortedSet<string> Options(string text) =>
            [.. System.Text.RegularExpressions.Regex.Matches(text, @"(?<![\w-])--?[a-z][a-z-]*").Select(m => m.Value)];

        Assert.Equal(Options(block), Options(GameOptions.Usage.Replace("usage: sawdust [options]", "", StringComparison.Ordinal)));
    }
}

using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// The built game run headless with --autoplay: the bot plays one level, the run prints one line about how it ended
/// and stops there with exit status 0.
/// </summary>
public class AutoplayAppTests(ITestOutputHelper output)
{
    [Fact]
    public void HeadlessAutoplay_OfLevelOne_PrintsTheWinAndExitsCleanly()
    {
        Assert.True(File.Exists(Path.Combine(ContentPaths.Content, "Scenes", "1.json")), "the game has no level 1");
        (int exit, string stdout, string stderr) = RunApp("--headless", "--level", "1", "--autoplay");

        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        Assert.Matches(@"^level 1 won in [0-9]+\.[0-9] s$", stdout.Trim());
    }

    [Theory]
    [InlineData("novice", 0, @"^level 1 won in [0-9]+\.[0-9] s$")]
    [InlineData("expert", 0, @"^level 1 won in [0-9]+\.[0-9] s$")]
    [InlineData("clumsy", 2, "")]
    public void HeadlessAutoplay_WithASkill_PlaysAtIt_AndAnUnknownSkillIsOneErrorLine(string skill, int expectedExit, string line)
    {
        (int exit, string stdout, string stderr) = RunApp("--headless", "--level", "1", "--autoplay", "--skill", skill);

        Assert.Equal(expectedExit, exit);
        if (exit == 0) Assert.Matches(line, stdout.Trim());
        else Assert.Equal($"sawdust: option '--skill' needs expert or novice, not '{skill}'", stderr.Trim());
    }

    [Fact]
    public void BuiltInTheCheckout_ReadsTheCheckoutsContent_AndNamesTheFolderOfAMissingScene()
    {
        // Not the copy beside the built app: an edited or new scene file shows on the next run without a build.
        (int exit, string stdout, string stderr) = RunApp("--headless", "--scene", "no_such_scene");

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        string folder = Path.Combine(ContentPaths.Content, "Scenes");
        Assert.Equal($"sawdust: Scenes/no_such_scene.json: $: no scene named 'no_such_scene' exists in {folder}", stderr.Trim());
    }

    [Fact]
    public void HeadlessAutoplay_OfThePlayLevel_StopsRightAfterTheLevelEnds()
    {
        (int exit, string stdout, string stderr) = RunApp("--headless", "--content", PlayLevel.ContentRoot, "--scene", "saw_drag", "--autoplay");

        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        // The play level has no level manager: the line names the scene. The bot wins it in about two seconds,
        // and the run stops there instead of playing out the default frame count.
        Assert.Matches(@"^level saw_drag won in [0-9]\.[0-9] s$", stdout.Trim());
    }

    [Fact]
    public void HeadlessAutoplay_OfALevelThatCannotEnd_ReportsItNotFinishedAfterTwoMinutes()
    {
        // A wrong-object bot on the play level: one wrong object cannot break a saw with two points of health, and
        // the bot leaves the required brick alone, so the level never ends.
        (int exit, string stdout, string stderr) = RunApp("--headless", "--content", PlayLevel.ContentRoot, "--scene", "saw_drag", "--autoplay", "--wrong");

        Assert.True(exit == 0, $"exit status {exit}: {stderr}");
        Assert.Equal("level saw_drag not finished in 120.0 s", stdout.Trim());
    }

    private (int Exit, string Stdout, string Stderr) RunApp(params string[] args) => BuiltApp.Run(output, args);
}

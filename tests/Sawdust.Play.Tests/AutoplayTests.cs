using System.Text.RegularExpressions;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// The autoplay bot plays levels headless through the scripted pointer, from a fixed seed: it wins the play level and
/// every level of the game, and a bot that takes wrong objects loses through the saw's health.
/// </summary>
[Collection(AutoplayCollection.Name)]
public partial class AutoplayTests(ITestOutputHelper output)
{
    private const int Seed = 1;

    /// <summary>Every level of the game: the numbered scenes in content/Scenes, without the loader "0".</summary>
    public static TheoryData<string> GameLevels()
    {
        var levels = new TheoryData<string>();
        string folder = Path.Combine(ContentPaths.Content, "Scenes");
        var names = new List<int>();
        foreach (string file in Directory.GetFiles(folder, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (LevelName().IsMatch(name) && name != "0") names.Add(int.Parse(name, System.Globalization.CultureInfo.InvariantCulture));
        }
        names.Sort();
        foreach (int n in names) levels.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return levels;
    }

    [Theory]
    [MemberData(nameof(GameLevels))]
    public void Bot_WinsEveryGameLevel_WithinTwoMinutes(string level)
    {
        AutoplayResult result = AutoplayRun.Play(ContentPaths.Content, level, Seed);
        output.WriteLine(result.ToString());
        Assert.True(result.Ended, $"level {level} did not end within {AutoplayRun.LevelSeconds} s: {result}");
        Assert.True(result.Won, $"the bot lost level {level}: {result}");
    }

    [Fact]
    public void Bot_WinsThePlayLevel_ByTakingTheRequiredBrick()
    {
        AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", Seed);
        output.WriteLine(result.ToString());

        Assert.True(result.Ended && result.Won, result.ToString());
        // The banana is not required: a careful player leaves it alone, and the saw keeps its health.
        Assert.Equal(1, ScoreManager.Instance!.GetCollectedAmount(Enums.ObjectIds.Brick));
        Assert.Equal(2, result.Scene.FindComponent<HealthController>()!.CurrentHeath);
        Assert.NotNull(result.Scene.FindObject("Banana"));
        Assert.Equal(1, result.Bot.Deliveries);
    }

    [Theory]
    [InlineData(-3f, 2f)]
    [InlineData(3f, 2f)]
    [InlineData(0f, 2.5f)]
    [InlineData(-3f, -2.5f)]
    [InlineData(2.5f, -1f)]
    [InlineData(0f, -0.8f)]
    public void Bot_WinsThePlayLevel_WhereverTheBrickLies(float x, float z)
    {
        AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", Seed,
            setUp: scene => scene.FindObject("Brick")!.Transform.Position = new System.Numerics.Vector3(x, 0.2f, z));
        output.WriteLine(result.ToString());

        Assert.True(result.Ended && result.Won, result.ToString());
    }

    [Fact]
    public void WrongBot_LosesThePlayLevel_ThroughTheSawsHealth()
    {
        // The play level has one wrong object, the banana; a saw with a single point of health breaks on it.
        AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", Seed, wrong: true,
            setUp: scene => scene.FindComponent<HealthController>()!.TotalHealth = 1);
        output.WriteLine(result.ToString());

        Assert.True(result.Ended, result.ToString());
        Assert.False(result.Won);
        Assert.Equal(0, result.Scene.FindComponent<HealthController>()!.CurrentHeath);
        Assert.Equal(0, ScoreManager.Instance!.GetCollectedAmount(Enums.ObjectIds.Brick));
        Assert.Equal(1, result.Bot.Deliveries);
    }

    [Fact]
    public void WrongBot_WithNothingWrongLeft_LeavesTheRequiredObjectAlone()
    {
        // Two points of health and one wrong object: the saw survives, and the bot does not fall back on the brick.
        AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", Seed, wrong: true, seconds: 10);

        Assert.False(result.Ended, result.ToString());
        Assert.Equal(1, result.Scene.FindComponent<HealthController>()!.CurrentHeath);
        Assert.Equal(1, result.Bot.Deliveries);
        Assert.False(result.Scene.FindObject("Brick")!.GetComponentInChildren<Cutable>()!.IsLocked);
    }

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex LevelName();
}

using System.Text.RegularExpressions;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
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

    /// <summary>Every level of the game with each of the seeds 1 to 3 (the full curve over 20 seeds is scripts/difficulty.sh).</summary>
    public static TheoryData<string, int> GameLevelsAndSeeds()
    {
        var cases = new TheoryData<string, int>();
        foreach (string level in GameLevels())
            for (int seed = 1; seed <= 3; seed++) cases.Add(level, seed);
        return cases;
    }

    [Theory]
    [MemberData(nameof(GameLevelsAndSeeds))]
    public void Bot_WinsEveryGameLevel_WithinAMinute(string level, int seed)
    {
        AutoplayResult result = AutoplayRun.Play(ContentPaths.Content, level, seed, seconds: 60);
        output.WriteLine(result.ToString());
        Assert.True(result.Ended, $"level {level} did not end within 60 s: {result}");
        Assert.True(result.Won, $"the bot lost level {level}: {result}");
    }

    [Fact]
    public void Bot_WinsThePlayLevel_ByTakingTheRequiredBrick()
    {
        AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", Seed);
        output.WriteLine(result.ToString());

        Assert.True(result.Ended && result.Won, result.ToString());
        // The banana is not required: a careful player leaves it alone, and the saw keeps its health.
        Assert.Equal(1, result.Scene.FindComponent<ScoreManager>()!.GetCollectedAmount(Enums.ObjectIds.Brick));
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

    [Theory]
    [InlineData(AutoplaySkill.Expert)]
    [InlineData(AutoplaySkill.Novice)]
    public void Bot_WithTheBananaLyingOnTheBrick_PutsItAside_AndWins(AutoplaySkill skill)
    {
        // The banana falls onto the brick's near edge. A press takes what is drawn under it, so the expert's press on
        // the brick, where the brick shows, comes up with the brick at once (before, the banana's box reached over
        // the brick there and the press came up with the banana, which the bot then carried aside). The novice may
        // still come up with the banana; either way the banana is never cut and the level is won.
        for (int seed = 1; seed <= 5; seed++)
        {
            AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", seed, skill: skill, setUp: scene =>
                scene.FindObject("Banana")!.Transform.Position = scene.FindObject("Brick")!.Transform.Position + new System.Numerics.Vector3(0.1f, 0.15f, 0.17f));
            output.WriteLine(result.ToString());

            Assert.True(result.Ended && result.Won, result.ToString());
            Assert.Equal(2, result.Scene.FindComponent<HealthController>()!.CurrentHeath);
            Assert.NotNull(result.Scene.FindObject("Banana"));
            if (skill == AutoplaySkill.Expert) Assert.Equal((1, 1, 0), (result.Bot.Presses, result.Bot.PickUps, result.Bot.Misgrabs));
        }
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
        Assert.Equal(0, result.Scene.FindComponent<ScoreManager>()!.GetCollectedAmount(Enums.ObjectIds.Brick));
        Assert.Equal(1, result.Bot.Deliveries);
    }

    [Fact]
    public void WrongBot_NeverWinsAGameLevel_AndBreaksTheSawWhereverItEndsOne()
    {
        // Each level either has enough wrong objects to break its saw, or the bot runs out of them and the level
        // stays open; it is never won. One that ends has ended through a saw's health (with two saws, one of them),
        // or because its belts carried off the required objects the bot left alone.
        int broken = 0;
        foreach (string level in GameLevels())
        {
            AutoplayResult result = AutoplayRun.Play(ContentPaths.Content, level, Seed, wrong: true);
            output.WriteLine(result.ToString());
            Assert.False(result.Won, $"the wrong-object bot won level {level}");
            if (!result.Ended) continue;
            var saws = new List<HealthController>();
            result.Scene.FindComponents(saws);
            if (saws.Exists(saw => saw.CurrentHeath == 0))
            {
                broken++;
                continue;
            }
            ScoreManager score = result.Scene.FindComponent<ScoreManager>()!;
            bool feasible = score.ScoreById
                ? score.CheckIfTotalParticlesHasAllReqiredParticlesById()
                : score.CheckIfTotalParticlesHasAllReqiredParticlesByType();
            Assert.False(feasible, $"level {level} ended with every saw whole and its requirements still in reach: {result}");
        }
        Assert.True(broken > 0, "no level of the game has enough wrong objects to break its saw");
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

    [Fact]
    public void Bot_PressingTheResultButton_GoesOnFromLevelOneToLevelTwo()
    {
        // In the window the bot presses the win panel's Next button after a moment, through the pointer like a player.
        Assert.True(File.Exists(Path.Combine(ContentPaths.Content, "Scenes", "2.json")), "the game has no level 2");
        Scene scene = GameScene.Create(new GameOptions { Seed = Seed }, ContentPaths.Content);
        var loop = new GameLoop(scene);
        var bot = new AutoplayBot(Seed) { PressResultButton = true };
        scene.PerformLoad("1");
        // The managers' Instance slots may still hold an earlier test's level: only this scene's count.
        int Level() => LevelManager.Instance is { } l && l.Scene == scene ? l.CurrentScene : -1;
        bool levelOneWon = false;
        for (int f = 0; f < 60 * 60 && Level() != 2; f++)
        {
            bot.Step(scene);
            loop.Update(GameLoop.HeadlessFrameSeconds);
            if (GameManager.Instance is { IsGameEnded: true, IsGameWon: true } g && g.Scene == scene && Level() == 1) levelOneWon = true;
            loop.EndFrame();
        }

        Assert.True(levelOneWon, "level 1 was not won");
        Assert.Equal(2, Level());
        // And it plays on: the next frames find level 2's managers and start on it.
        for (int f = 0; f < 30; f++)
        {
            bot.Step(scene);
            loop.RunFrame();
        }
        Assert.Equal(2, bot.Levels);
        Assert.NotEqual(AutoplayPhase.Ended, bot.Phase);
    }

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex LevelName();
}

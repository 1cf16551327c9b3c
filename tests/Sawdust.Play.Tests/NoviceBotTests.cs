using System.Numerics;
using Sawdust.Engine.Runtime;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// The novice bot, which measures how hard a level is: it plays like a new player (late, slow, a little off, now and
/// then grabbing the wrong object in a crowd), still wins an easy level, and plays the same way for the same seed.
/// </summary>
public class NoviceBotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Novice_WinsLevelOne_ButSlowerThanTheExpert(int seed)
    {
        AutoplayResult expert = AutoplayRun.Play(ContentPaths.Content, "1", seed);
        AutoplayResult novice = AutoplayRun.Play(ContentPaths.Content, "1", seed, skill: AutoplaySkill.Novice);
        output.WriteLine($"expert: {expert}\nnovice: {novice}");

        Assert.True(novice.Ended && novice.Won, novice.ToString());
        // Two bananas: two reactions of at least 0.3 s, two slower strokes and a pause between them.
        Assert.True(novice.Seconds > expert.Seconds + 1.0, $"the novice took {novice.Seconds:0.0} s, the expert {expert.Seconds:0.0} s");
    }

    [Fact]
    public void Novice_WithTheSameSeed_PlaysTheSameWay()
    {
        AutoplayResult first = AutoplayRun.Play(ContentPaths.Content, "3", 5, skill: AutoplaySkill.Novice);
        AutoplayResult second = AutoplayRun.Play(ContentPaths.Content, "3", 5, skill: AutoplaySkill.Novice);

        Assert.Equal(first.Seconds, second.Seconds);
        Assert.Equal((first.Won, first.Bot.Presses, first.Bot.PickUps, first.Bot.Misgrabs), (second.Won, second.Bot.Presses, second.Bot.PickUps, second.Bot.Misgrabs));
    }

    [Fact]
    public void Novice_WhereObjectsCrowd_NowAndThenGrabsTheNeighbour_AndSometimesCutsIt()
    {
        // The wrong banana lies against the required brick, both the game's own items. Over twenty seeds the novice's press lands on the banana
        // now and then; mostly it puts it aside, sometimes it feeds it to the saw (one point of health of two), and it
        // wins every time. The expert never slips.
        int slips = 0, wrongCuts = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            AutoplayResult result = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", seed, skill: AutoplaySkill.Novice, setUp: Crowd);
            output.WriteLine(result.ToString());
            Assert.True(result.Ended && result.Won, result.ToString());
            slips += result.Bot.Misgrabs;
            if (result.Scene.FindComponent<HealthController>()!.CurrentHeath < 2) wrongCuts++;
        }
        Assert.InRange(slips, 2, 15);
        Assert.InRange(wrongCuts, 1, slips - 1);

        AutoplayResult expert = AutoplayRun.Play(PlayLevel.ContentRoot, "saw_drag", 1, setUp: Crowd);
        Assert.Equal(0, expert.Bot.Misgrabs);
        Assert.Equal(2, expert.Scene.FindComponent<HealthController>()!.CurrentHeath);

        // The banana lies flat just in front of the brick (toward the camera), 2 cm between their boxes. Laid flat, it
        // shows the camera its whole crescent: a press takes what is drawn there, not the box around it.
        static void Crowd(Engine.Scenes.Scene scene)
        {
            TemplateItem brick = TemplateItem.Of(scene.FindObject("Brick")!);
            TemplateItem banana = TemplateItem.Of(scene.FindObject("Banana")!);
            banana.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            float gap = brick.Collider.Bounds.Extents.Z + banana.Collider.Bounds.Extents.Z + 0.02f;
            banana.Root.Transform.Position = brick.Root.Transform.Position + new Vector3(0f, 0f, gap);
        }
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Play.Tests;

/// <summary>
/// No level can be left hanging: every required object that leaves the reach of the drag box (dropped beside, in
/// front of or behind the tables) lands in a volume that takes it out of play, and the level then ends as lost.
/// </summary>
public sealed class NoLevelHangsTests
{
    public static TheoryData<string> Levels()
    {
        var levels = new TheoryData<string>();
        for (int n = 1; File.Exists(Path.Combine(ContentPaths.Content, "Scenes", $"{n}.json")); n++) levels.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return levels;
    }

    // Outside the drag box (x ±1.6, z −1.3…1.7): beside the tables, in front of them, behind the saw.
    private static readonly Vector3[] DropPoints =
    [
        new(2.4f, 1.3f, 0f), new(-2.4f, 1.3f, -0.4f), new(0.3f, 1.3f, -2.1f), new(-0.5f, 1.3f, 2.6f),
    ];

    [Theory]
    [MemberData(nameof(Levels))]
    public void RequiredObjects_DroppedOutsideTheDragBox_EndTheLevelAsLost(string level)
    {
        var play = new PlayLevel(level, content: ContentPaths.Content);
        play.Step(3);
        GameManager game = GameManager.Instance!;
        game.StartGameInvoker();
        var dropped = new HashSet<Cutable>();
        var cutables = new List<Cutable>();
        int next = 0;

        play.StepUntil(() => game.IsGameEnded, 60 * 60, $"the end of level {level} after its required objects were dropped", () =>
        {
            cutables.Clear();
            play.Scene.FindComponents(cutables);
            foreach (Cutable c in cutables)
            {
                if (!c.IsAvailable || c.IsLocked || !c.IsThisObjectCorrect() || !dropped.Add(c)) continue;
                Drop(c, DropPoints[next++ % DropPoints.Length]);
            }
        });

        Assert.False(game.IsGameWon, $"level {level} was won");
        Assert.NotEmpty(dropped);
    }

    // An item let go over the saw's top plate does not rest there uncut: the blade takes it, or it is put back in
    // front of the saw, over the table, still in play.
    [Theory]
    [InlineData(-0.3f, 0.2f)]
    [InlineData(0.22f, -0.3f)]
    [InlineData(0f, 0.5f)]
    public void ItemLetGoOverTheSawsDeck_ComesBackToTheTable(float x, float z)
    {
        var play = new PlayLevel("1", content: ContentPaths.Content);
        play.Step(3);
        TemplateItem banana = play.ItemNamed("Banana Left");
        Transform saw = play.Find("Saw").Transform;
        Drop(banana.Cutable, saw.TransformPoint(new Vector3(x, 0.15f, z)));

        play.Step(240);
        if (banana.Root.IsDestroyed) return; // the blade took and cut it

        Vector3 at = banana.Body.Transform.Position;
        Vector3 local = saw.InverseTransformPoint(at);
        bool onDeck = local.X > -0.45f && local.X < 0.33f && local.Z > -0.58f && local.Z < 0.58f && local.Y > -0.2f;
        Assert.False(onDeck, $"the banana rests on the saw's deck at {at}");
        Assert.False(banana.Cutable.IsLocked);
        Assert.True(banana.Cutable.IsAvailable);
        Assert.InRange(at.Y, 0.7f, 1.2f);
    }

    private static void Drop(Cutable cutable, Vector3 at)
    {
        cutable.Transform.Position = at;
        if (cutable.GetComponent<RigidBody>() is { } body)
        {
            body.Constraints = RigidBodyConstraints.None;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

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

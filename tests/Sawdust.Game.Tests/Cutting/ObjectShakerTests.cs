/*
 * Runs an ObjectShaker in a small test scene and watches its item's position frame by frame. Scene
 * builds the game manager and the shaker and steps once, so tests begin after the start hooks.
 * Frame counts are chosen against the 0.1 s shake time: 7 frames pass the first shake but not the
 * second.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

public class ObjectShakerTests
{
    private static (TestHost Host, GameManager Game, ObjectShaker Shaker) Scene(bool stopOnGameNotStarted = false)
    {
        var host = new TestHost();
        GameManager game = null!;
        ObjectShaker shaker = null!;
        host.Build(h =>
        {
            // Both are assigned inside the build callback, and the shaker is configured there so
            // that its settings are in place before the first frame.
            game = h.Create<GameManager>("game");
            shaker = h.Create<ObjectShaker>("item");
            shaker.ShakeTime = 0.1f;
            shaker.ShakeOffset = new Vector3(0f, 0.02f, 0f);
            shaker.StopOnGameNotStarted = stopOnGameNotStarted;
        });
        host.Step();
        return (host, game, shaker);
    }

    [Fact]
    public void ShakeRepeat_StepsDownThenBackEveryShakeTime_WithoutDrift()
    {
        var (host, _, shaker) = Scene();
        double start = host.Scene.Clock.Time;
        shaker.ShakeRepeat();

        var heights = new List<(double At, float Y)>();
        float last = 0f;
        // 33 frames reach past 0.5 s but not 0.6 s, which gives exactly five changes. Only changes
        // of height are recorded, and the first comes a full shake time after the request.
        for (int i = 0; i < 33; i++)
        {
            host.Step();
            float y = shaker.Transform.Position.Y;
            if (y != last) heights.Add((host.Scene.Clock.Time - start, y));
            last = y;
        }

        Assert.Equal(5, heights.Count);
        float[] expected = [-0.02f, 0f, -0.02f, 0f, -0.02f];
        for (int i = 0; i < heights.Count; i++)
        {
            Assert.Equal(0.1 * (i + 1), heights[i].At, 3);
            Assert.Equal(expected[i], heights[i].Y, 5);
        }
    }

    [Fact]
    public void StopOnGameNotStarted_BeforeStart_NeverStartsByItself()
    {
        var (host, game, shaker) = Scene(stopOnGameNotStarted: true);
        shaker.ShakeRepeat();
        game.StartGame();

        // 30 frames would hold several shakes had the early request been remembered when the game
        // started.
        host.Step(30);

        Assert.False(shaker.IsInvoking(nameof(ObjectShaker.Shake)));
        Assert.Equal(Vector3.Zero, shaker.Transform.Position);

        // Once the game runs, a new request starts it.
        shaker.ShakeRepeat();
        host.Step(7);
        Assert.Equal(-0.02f, shaker.Transform.Position.Y, 5);
    }

    [Fact]
    public void DestroyThis_StopsStepsAtOnce_RemovesOnlyTheComponentLater()
    {
        var (host, _, shaker) = Scene();
        SceneObject item = shaker.SceneObject;
        shaker.ShakeRepeat();
        host.Step(7);
        Vector3 shaken = item.Transform.Position;

        shaker.DestroyThis(0.5f);
        // Three more shakes would fall in these 20 frames and leave the item back at 0, so an
        // unchanged position shows that they stopped. The 0.5 s delay has not run out yet; the
        // next 15 frames take it past that.
        host.Step(20);
        Assert.Equal(shaken, item.Transform.Position);
        Assert.False(shaker.IsDestroyed);

        host.Step(15);
        Assert.True(shaker.IsDestroyed);
        Assert.False(item.IsDestroyed);
    }
}

/*
 * Checks a component that moves its object a fixed distance per physics step and can remove itself
 * after a time, and another that puts an object back to its creation pose when the game ends.
 * Movement and removal begin with SetIsAvailableTrue, so values are set before that call.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class SpeedAndResetTests
{
    [Fact]
    public void SpeedController_AsOnAHull_DriftsForwardUntilItRemovesItself()
    {
        var host = new TestHost();
        SceneObject hull = host.Create("hull");
        // As the slicing code does: add (creation hook on a zero direction), then set the values, then switch on.
        ObjectSpeedController drift = hull.AddComponent<ObjectSpeedController>();
        drift.Speed = 0.1f;
        drift.DestroyTime = 4f;
        drift.Direction = new Vector3(0f, 0f, 1f);
        drift.SetIsAvailableTrue();

        // Speed counts per physics step, not per second: 10 steps of 0.1 give 1.
        host.StepPhysics(10);
        Assert.Equal(1f, hull.Transform.Position.Z, 4);

        // The 210 steps run past the 4 seconds, which the range below takes as about 200 steps of
        // 0.1. Only the component goes; the hull stays, and its Z no longer changes.
        host.StepPhysics(200);
        Assert.True(drift.IsDestroyed);
        Assert.False(hull.IsDestroyed);
        float z = hull.Transform.Position.Z;
        Assert.InRange(z, 19.8f, 20.2f);
        host.StepPhysics(10);
        Assert.Equal(z, hull.Transform.Position.Z);
    }

    [Fact]
    public void SpeedController_DirectionMadeUnitAtCreation_ZeroDestroyTimeMovesForever()
    {
        var host = new TestHost();
        ObjectSpeedController c = null!;
        host.Build(h =>
        {
            c = h.Create<ObjectSpeedController>("mover");
            c.Direction = new Vector3(3f, 0f, 4f);
            c.Speed = 1f;
        });
        // The length of (3, 0, 4) is 5, so each part is divided by 5; X then gains 0.6 a step.
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), c.Direction);

        c.SetIsAvailableTrue();
        host.StepPhysics(300);

        Assert.False(c.IsDestroyed);
        Assert.Equal(300f * 0.6f, c.Transform.Position.X, 2);
    }

    [Fact]
    public void SpeedController_OffAndOnAgain_DoesNotPostponeTheFirstRemoval()
    {
        var host = new TestHost();
        ObjectSpeedController c = host.Create<ObjectSpeedController>("mover");
        c.DestroyTime = 1f;
        c.SetIsAvailableTrue();
        host.StepPhysics(25);
        c.SetIsAvailableFalse();
        c.SetIsAvailableTrue();

        // That makes 51 steps since the first switch-on but only 26 since the second, so a
        // countdown that restarted would still be running.
        host.StepPhysics(26);

        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void ResetOnGameEnd_RestoresCreationPose()
    {
        var host = new TestHost();
        GameManager game = null!;
        SetTransformValuesAsInitialOnReset reset = null!;
        host.Build(h =>
        {
            game = h.Create<GameManager>("game");
            reset = h.Create<SetTransformValuesAsInitialOnReset>("crate");
            reset.Transform.Position = new Vector3(1f, 2f, 3f);
            reset.Transform.EulerAngles = new Vector3(10f, 45f, 0f);
            reset.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        });
        // Taken before anything moves the crate, as the rotation the reset must bring back.
        Quaternion created = reset.Transform.Rotation;
        host.Step();

        reset.Transform.Position = new Vector3(-5f, 0f, 9f);
        reset.Transform.EulerAngles = new Vector3(0f, 200f, 30f);
        reset.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        game.EndGameInvoker();
        host.Step();

        Assert.True(game.IsGameEnded);
        Assert.Equal(new Vector3(1f, 2f, 3f), reset.Transform.Position);
        Assert.Equal(new Vector3(1f, 2f, 1f), reset.Transform.LocalScale);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared, not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(created, reset.Transform.Rotation)) > 0.99999f);
    }
}

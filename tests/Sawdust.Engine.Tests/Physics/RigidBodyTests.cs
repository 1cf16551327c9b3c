using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void FallingBox_ComesToRestOnFloor_AndSleeps()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 3f, 0f));
        host.StepPhysics(50);
        Assert.True(box.Transform.Position.Y < 2f, "the box falls");
        host.StepPhysics(200);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(box.Velocity.Length(), 0f, 0.01f);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void FreeFall_MatchesGravityWithoutDamping()
    {
        var host = new TestHost();
        RigidBody ball = host.Ball("ball", new Vector3(0f, 100f, 0f));
        host.StepPhysics(51);
        // The first step of a new body carries no gravity; 50 steps of 0.02 s follow.
        Assert.Equal(-9.81f, ball.Velocity.Y, 2);
    }
}

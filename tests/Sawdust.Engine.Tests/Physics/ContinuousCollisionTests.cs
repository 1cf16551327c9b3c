using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class ContinuousCollisionTests
{
    /// <summary>Moves its object along +x by a fixed amount per physics tick, up to a limit.</summary>
    internal sealed class Dragger : Component
    {
        public float Step;
        public float Until;
        protected internal override void PhysicsTick()
        {
            Vector3 p = Transform.Position;
            if (p.X < Until) Transform.Position = new Vector3(MathF.Min(Until, p.X + Step), p.Y, p.Z);
        }
    }

    private static BoxCollider ThinWall(TestHost host, float x)
    {
        SceneObject wall = host.Create("wall");
        wall.Transform.Position = new Vector3(x, 0f, 0f);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.04f, 4f, 4f);
        return box;
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void BodyDraggedFastIntoThinWall_DoesNotPassThrough(float metresPerStep)
    {
        var host = new TestHost();
        ThinWall(host, 2f);
        SceneObject handleObject = host.Create("handle");
        RigidBody handle = handleObject.AddComponent<RigidBody>();
        handle.IsKinematic = true;
        Dragger drag = handleObject.AddComponent<Dragger>();
        drag.Step = metresPerStep;
        drag.Until = 10f;

        RigidBody ball = host.Ball("ball", Vector3.Zero, 0.2f, mass: 1f);
        ball.UseGravity = false;
        SpringJoint spring = ball.SceneObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = handle;
        spring.Spring = 500f;
        spring.Damper = 20f;

        float furthest = float.NegativeInfinity;
        for (int i = 0; i < 150; i++)
        {
            host.StepPhysics(1);
            furthest = MathF.Max(furthest, ball.Transform.Position.X);
        }
        Assert.Equal(10f, handle.Transform.Position.X);
        Assert.True(furthest < 2f - 0.02f, $"the ball reached x = {furthest}, beyond the wall's face at 1.98");
        Assert.True(furthest > 1.6f, "the ball was dragged up to the wall");
    }

    [Fact]
    public void FastThrownBody_StopsAtThinWall()
    {
        var host = new TestHost();
        ThinWall(host, 2f);
        RigidBody ball = host.Ball("ball", Vector3.Zero, 0.1f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(150f, 0f, 0f);
        host.StepPhysics(30);
        Assert.True(ball.Transform.Position.X < 1.98f, $"the ball is at {ball.Transform.Position.X}");
    }

    [Fact]
    public void FastBodySlidingOnFloor_KeepsItsSpeed()
    {
        var host = new TestHost();
        BoxCollider floor = host.Floor();
        floor.Size = new Vector3(400f, 1f, 20f);
        floor.Material = new PhysicsMaterial(0f, 0f);
        RigidBody box = host.Box("box", new Vector3(-150f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0f, 0f);
        box.Constraints = RigidBodyConstraints.FreezeRotation;
        host.StepPhysics(20);
        box.Velocity = new Vector3(30f, 0f, 0f);
        host.StepPhysics(100);
        Assert.Equal(30f, box.Velocity.X, 0.5f);
        Assert.Equal(-150f + 60f, box.Transform.Position.X, 1f);
        Assert.InRange(box.Transform.Position.Y, 0.23f, 0.26f);
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

// A new library world steps a throwaway pile (with joints and fast boxes) before the scene's bodies enter it, to grow
// its working memory, and new bodies get room in their contact sets. The scene must not be able to tell: every body
// moves, collides, falls asleep and wakes exactly as in a world without either, joints and fast bodies included.
public class WorldWarmUpTests
{
    private static List<RigidBody> Build(TestHost host, bool warm, bool room, bool threaded)
    {
        host.Scene.Physics.WarmsLibraryWorld = warm;
        host.Scene.Physics.GivesLibraryRoom = room;
        host.Scene.Physics.MultiThreaded = threaded;
        host.Floor();
        var bodies = new List<RigidBody>();
        // Tumbling stacks of boxes, offset so they topple into one another, and a fast ball into the pile.
        for (int x = 0; x < 6; x++)
        {
            for (int z = 0; z < 6; z++)
            {
                for (int y = 0; y < 3; y++)
                {
                    var p = new Vector3(x * 1.1f - 3f + y * 0.3f, 0.5f + y * 1.02f, z * 1.1f - 3f);
                    bodies.Add(host.Box($"box {x} {z} {y}", p, new Vector3(1f, 1f, 0.8f)));
                }
            }
        }
        RigidBody ball = host.Ball("ball", new Vector3(-8f, 1f, 0.2f), 0.3f, mass: 4f);
        ball.Velocity = new Vector3(40f, 0f, 0f);
        ball.ContinuousCollision = true;
        bodies.Add(ball);
        // A spring between two boxes of different stacks, stretched as the pile falls apart.
        SpringJoint spring = bodies[2].SceneObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = bodies[20];
        spring.Spring = 200f;
        spring.Damper = 5f;
        return bodies;
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void ScenesBodies_MoveExactlyAsInAWorldNeverWarmed(bool warm, bool room, bool threaded)
    {
        var warmed = new TestHost();
        var plain = new TestHost();
        List<RigidBody> a = Build(warmed, warm, room, threaded);
        List<RigidBody> b = Build(plain, warm: false, room: false, threaded);
        int asleep = 0;
        for (int step = 0; step < 400; step++)
        {
            warmed.StepPhysics();
            plain.StepPhysics();
            for (int i = 0; i < a.Count; i++)
            {
                Assert.Equal(b[i].Transform.Position, a[i].Transform.Position);
                Assert.Equal(b[i].Transform.Rotation, a[i].Transform.Rotation);
                Assert.Equal(b[i].Velocity, a[i].Velocity);
                Assert.Equal(b[i].IsSleeping, a[i].IsSleeping);
            }
            if (step == 399) asleep = a.Count(r => r.IsSleeping);
        }
        Assert.True(a[^1].Transform.Position.X > -5f, "the ball reached the pile");
        Assert.True(asleep > a.Count / 2, $"only {asleep} of {a.Count} bodies fell asleep");
    }
}

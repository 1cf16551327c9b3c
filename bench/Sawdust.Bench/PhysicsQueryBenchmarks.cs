using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// A ray cast and a sphere cast with a layer mask through a scene of 400 colliders (200 static boxes on layer 0,
/// 200 resting bodies alternating between layers 7 and 11), the way picking and the world-point ray use them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private TestHost host = null!;
    private PhysicsWorld physics = null!;

    /// <summary>Builds the scene and lets the bodies settle.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        physics = host.Scene.Physics;
        host.Build(h =>
        {
            for (int i = 0; i < 200; i++)
            {
                SceneObject block = h.Create($"block {i}");
                block.Transform.Position = new Vector3(i % 20 - 10f, -0.5f, i / 20 - 5f);
                block.AddComponent<BoxCollider>().Size = new Vector3(0.95f, 1f, 0.95f);
            }
            for (int i = 0; i < 200; i++)
            {
                SceneObject ball = h.Create($"ball {i}");
                ball.Layer = i % 2 == 0 ? 7 : 11;
                ball.Transform.Position = new Vector3(i % 20 - 10f, 0.3f, i / 20 - 5f);
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<RigidBody>();
            }
        });
        for (int i = 0; i < 200; i++) host.Scene.RunPhysicsStep();
    }

    /// <summary>A long ray down the middle, skipping layers 7 and 11: it ends on a static block.</summary>
    [Benchmark]
    public bool Raycast() => physics.Raycast(new Vector3(-12f, 5f, 0.2f), new Vector3(1f, -0.4f, 0f), out _, float.PositiveInfinity, ~((1 << 7) | (1 << 11)));

    /// <summary>An unlimited sphere cast from above onto the draggable layers.</summary>
    [Benchmark]
    public bool SphereCast() => physics.SphereCast(new Vector3(0.1f, 10f, 0.1f), 0.2f, -Vector3.UnitY, out _, float.PositiveInfinity, (1 << 7) | (1 << 11));
}

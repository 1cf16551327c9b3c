using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// One physics step of a scene holding a single wobbling mesh: every vertex's spring step and the rewrite of the
/// mesh copy. The object swings back and forth so the springs never come to rest. Goal: no allocation per step.
/// </summary>
[MemoryDiagnoser]
public class JellyBenchmarks
{
    private Scene scene = null!;
    private Transform jelly = null!;
    private bool flip;

    /// <summary>Vertex count of the mesh.</summary>
    [Params(1_000, 10_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var host = new TestHost();
        var mesh = new Mesh("grid") { Vertices = Grid(Vertices) };
        mesh.RecalculateBounds();
        host.Build(h =>
        {
            SceneObject obj = h.Create("jelly");
            obj.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
            obj.AddComponent<JellyMesh>();
        });
        host.StepPhysics(2);
        scene = host.Scene;
        jelly = scene.FindObject("jelly")!.Transform;
    }

    [Benchmark]
    public void PhysicsStep()
    {
        flip = !flip;
        jelly.Position = flip ? new Vector3(0.1f, 0f, 0f) : Vector3.Zero;
        scene.RunPhysicsStep();
    }

    /// <summary>A square of vertices standing in the x-y plane, one unit high.</summary>
    private static Vector3[] Grid(int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(i % side, i / side, 0f) / side;
        return v;
    }
}

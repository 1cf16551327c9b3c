using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// One physics step of a scene holding a single wobbling mesh: every vertex's spring step and the rewrite of the
/// mesh copy. The object swings back and forth so the springs never come to rest. Goal: no allocation per step.
/// </summary>
/// <remarks>
/// The grids have every vertex at a position of its own; the game's man (1,951 vertices, 1,320 positions) has the
/// seam copies of a real mesh, which share springs.
/// </remarks>
[MemoryDiagnoser]
public class JellyBenchmarks
{
    private Scene scene = null!;
    private Transform jelly = null!;
    private bool flip;

    /// <summary>The mesh: a grid of that many vertices, or the game's mesh of that name.</summary>
    [Params("grid 1000", "grid 10000", "man")]
    public string Shape { get; set; } = "grid 1000";

    [GlobalSetup]
    public void Setup()
    {
        var host = new TestHost();
        Mesh mesh = Shape.StartsWith("grid ", StringComparison.Ordinal)
            ? new Mesh("grid") { Vertices = Grid(int.Parse(Shape[5..], CultureInfo.InvariantCulture)) }
            : GameMesh(Shape);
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
        if (scene.FindObject("jelly")!.GetComponent<JellyMesh>()!.MeshClone is not { } copy || copy.Vertices.Length != mesh.Vertices.Length)
            throw new InvalidOperationException($"The jelly did not take the {Shape} mesh.");
    }

    private static Mesh GameMesh(string name)
    {
        Scene game = GameScene.Create(new GameOptions { Headless = true }, ContentPaths.Content);
        if (!game.Assets.TryGet("mesh", name, out object? asset) || asset is not Mesh mesh) throw new InvalidOperationException($"The game has no mesh '{name}'.");
        return mesh.Clone();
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

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Slicing;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// The whole cut of one item with a 5,040-triangle vertex-coloured mesh: from <see cref="Cutable.CutThis()"/> (collider
/// removed, mesh sliced, two hull objects with renderer, convex mesh collider, rigid body, gravity and drift, impulses,
/// the cut event, the item destroyed) to both hulls built into the physics world (a ray query makes the world build
/// their shapes, as the next physics step would).
/// </summary>
/// <remarks>
/// Each measured call cuts a fresh item made in the iteration set-up, in a scene that keeps only the floor and the
/// saw point, so the world does not grow. The set-up destroys the last cut's hulls, which hands their mesh buffers back
/// to the slicer's pool as hulls ending their drift do in play; it checks that a cut then takes its buffers from there. <see cref="SliceOnly"/> is the mesh slicer alone on the same mesh, for scale.
/// The set-up warms the cut path first: measured cold (before the JIT has optimised it) a cut takes about 6 ms.
/// </remarks>
[MemoryDiagnoser]
public class CutBenchmarks
{
    private TestHost host = null!;
    private Mesh mesh = null!;
    private Transform saw = null!;
    private Cutable cutable = null!;
    private static readonly Vector3 Normal = Vector3.Normalize(new Vector3(1f, 0.2f, 0.1f));

    [GlobalSetup]
    public void Setup()
    {
        // A UV sphere has 2·segments·(rings − 1) triangles: 2·72·35 = 5,040.
        Mesh plain = MeshShapes.Sphere(0.5f, 72, 36);
        mesh = new MeshBuilder().Add(plain, new Color(0.9f, 0.6f, 0.2f)).ToMesh("item");
        host = new TestHost();
        host.Build(h =>
        {
            SceneObject floor = h.Create("floor");
            floor.Transform.Position = new Vector3(0f, -2f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            saw = h.Create("saw").Transform;
            saw.Position = new Vector3(0.05f, 0f, 0f);
        });
        host.Step();
        // A cut runs once per iteration, too rarely for the JIT to optimise its path within the measured run: warm it
        // with a few hundred whole cuts over more than a second (the tiering delay) first.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 300 || warm.ElapsedMilliseconds < 1500; i++)
        {
            NewItem();
            CutAndBuild();
        }
        MeshSlicer.Slice(mesh, Vector3.Zero, Normal);
        NewItem();
        long reused = MeshBufferPool.Shared.Reused;
        CutAndBuild();
        if (MeshBufferPool.Shared.Reused < reused + 8) throw new InvalidOperationException("The cut did not take its hull buffers from the pool.");
        if (CountHulls() != 2) throw new InvalidOperationException("The cut did not leave two hulls.");
    }

    private int CountHulls()
    {
        int count = 0;
        for (int i = 0; i < host.Scene.RootCount; i++)
        {
            SceneObject root = host.Scene.GetRoot(i);
            if (root.Layer == Cutable.CutPieceLayer && !root.IsDestroyed) count++;
        }
        return count;
    }

    [IterationSetup(Target = nameof(WholeCut))]
    public void NewItem()
    {
        var hulls = new List<SceneObject>();
        for (int i = 0; i < host.Scene.RootCount; i++)
        {
            SceneObject root = host.Scene.GetRoot(i);
            if (root.Layer == Cutable.CutPieceLayer) hulls.Add(root);
        }
        foreach (SceneObject hull in hulls) hull.Destroy();
        MakeItem();
    }

    [Benchmark]
    public int WholeCut() => CutAndBuild();

    [Benchmark]
    public int SliceOnly()
    {
        SlicedHull hull = MeshSlicer.Slice(mesh, Vector3.Zero, Normal)!;
        return hull.UpperHull.VertexCount + hull.LowerHull.VertexCount;
    }

    private int CutAndBuild()
    {
        cutable.SetCutData(saw, Normal);
        cutable.CutThis();
        // A query builds every new shape into the world, as the next step would.
        host.Scene.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit);
        return hit.Collider is null ? 0 : 1;
    }

    private void MakeItem()
    {
        SceneObject root = host.Create("item");
        SceneObject body = host.Create("body", root);
        body.Layer = 7;
        body.AddComponent<MeshFilter>().Mesh = mesh;
        body.AddComponent<MeshRenderer>().Material = new Material("item", Color.White);
        body.AddComponent<SphereCollider>();
        body.AddComponent<RigidBody>().Mass = 2f;
        cutable = body.AddComponent<Cutable>();
        cutable.MainParent = root;
        cutable.CutObjectGravity = 9.81f;
        cutable.TopCutForce = 1f;
        cutable.SideCutForce = 0.5f;
        host.Step();
    }
}

using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

public class JellyMeshTests
{
    // A bottom, a middle and a top vertex of a box one unit high.
    private static readonly Vector3[] Rest = [new(0f, 0f, 0f), new(0f, 0.5f, 0f), new(0f, 1f, 0f)];

    private static (TestHost Host, JellyMesh Jelly, SkinnedMeshRenderer Renderer, Mesh Original) Scene(Vector3[] vertices, float intensity = 1f)
    {
        var host = new TestHost();
        var mesh = new Mesh("jelly") { Vertices = (Vector3[])vertices.Clone() };
        mesh.RecalculateBounds();
        JellyMesh jelly = null!;
        SkinnedMeshRenderer renderer = null!;
        host.Build(h =>
        {
            SceneObject obj = h.Create("jelly");
            renderer = obj.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            jelly = obj.AddComponent<JellyMesh>();
            jelly.Intensity = intensity;
        });
        host.StepPhysics(1);
        return (host, jelly, renderer, mesh);
    }

    [Fact]
    public void Start_RendererShowsACopy_OriginalNeverChanges()
    {
        var (host, jelly, renderer, original) = Scene(Rest);

        Assert.Same(original, jelly.OriginalMesh);
        Assert.Same(jelly.MeshClone, renderer.SharedMesh);
        Assert.NotSame(original, jelly.MeshClone);

        jelly.Transform.Position = new Vector3(0f, 0f, 1f);
        host.StepPhysics(3);
        Assert.Equal(Rest, original.Vertices);
    }

    [Fact]
    public void AtRest_VerticesStayExactlyOnTheirRestPositions()
    {
        var (host, jelly, _, _) = Scene(Rest);
        host.StepPhysics(5);
        Assert.Equal(Rest, jelly.MeshClone!.Vertices);
    }

    [Theory]
    [InlineData(1f, 0f, 0.125f, 0.25f)]
    [InlineData(2f, 0f, 0.25f, 0.25f)]   // weights clamp at 1
    [InlineData(0.5f, 0f, 0.0625f, 0.125f)]
    public void SuddenMove_VerticesLagByTheirHeightWeight(float intensity, float bottomLag, float middleLag, float topLag)
    {
        var (host, jelly, _, _) = Scene(Rest, intensity);

        // One unit along z in one tick: each simulated vertex covers 0.75 of it, so it lags 0.25 behind its target.
        jelly.Transform.Position = new Vector3(0f, 0f, 1f);
        host.StepPhysics(1);

        Vector3[] v = jelly.MeshClone!.Vertices;
        Assert.Equal(-bottomLag, v[0].Z, 5);
        Assert.Equal(-middleLag, v[1].Z, 5);
        Assert.Equal(-topLag, v[2].Z, 5);
        Assert.Equal(Rest[2].Y, v[2].Y, 5);
    }

    [Fact]
    public void SuddenMove_WobblesBackAndSettlesOnRest()
    {
        var (host, jelly, _, _) = Scene(Rest);
        jelly.Transform.Position = new Vector3(0f, 0f, 1f);

        host.StepPhysics(2);
        // Second tick: the simulated top vertex overshoots (1.5 of the unit), so the mesh leans ahead.
        Assert.Equal(0.5f, jelly.MeshClone!.Vertices[2].Z, 5);

        host.StepPhysics(300);
        Assert.Equal(Rest[2], jelly.MeshClone.Vertices[2]);
    }

    [Fact]
    public void Settled_CopyIsLeftAlone_NoNewVersion()
    {
        var (host, jelly, _, _) = Scene(Rest);
        jelly.Transform.Position = new Vector3(0f, 0f, 1f);
        host.StepPhysics(100);

        int version = jelly.MeshClone!.Version;
        host.StepPhysics(50);
        Assert.Equal(version, jelly.MeshClone.Version);

        jelly.Transform.Position = new Vector3(0f, 0f, 2f);
        host.StepPhysics(1);
        Assert.NotEqual(version, jelly.MeshClone.Version);
    }

    [Fact]
    public void MovesAfterALongRest_WobbleAsEveryTickWereWorkedOut()
    {
        var (host, jelly, _, _) = Scene(Rest);
        // The same springs worked out tick by tick, with a weight of the vertex's height (the box is one unit high).
        JellyVertex[] reference = [.. Rest.Select((r, i) => new JellyVertex(i, r))];
        Vector3 at = Vector3.Zero;
        float[] lags = new float[Rest.Length];
        void Step(int ticks)
        {
            host.StepPhysics(ticks);
            for (int t = 0; t < ticks; t++)
            {
                for (int i = 0; i < Rest.Length; i++)
                {
                    reference[i].Shake(Rest[i] + at, 1f, 1f, 0.75f);
                    lags[i] = reference[i].Position.Z - at.Z;
                }
            }
        }

        // Each move is followed by a rest long enough to settle, then by a move whose wobble is compared tick by tick.
        foreach (float z in new[] { 1f, 0.3f, -2f })
        {
            at = new Vector3(0f, 0f, z);
            jelly.Transform.Position = at;
            for (int t = 0; t < 6; t++)
            {
                Step(1);
                for (int i = 0; i < Rest.Length; i++) Assert.Equal(lags[i] * Rest[i].Y, jelly.MeshClone!.Vertices[i].Z, 6);
            }
            Step(200);
            Assert.Equal(Rest, jelly.MeshClone!.Vertices);
        }
    }

    [Fact]
    public void TurningAndMoving_EveryVertexIsExactlyTheSpringModelsStep()
    {
        // A skewed cloud with seam copies (the same rest position several times, and 0 beside -0), settings away from
        // the defaults, and a pose that both turns and moves every tick: the mesh must hold exactly what each vertex's
        // spring model (JellyVertex) gives, weighted by height, bit for bit. Half-way the rest mesh changes under one
        // of the copies, which must then part from the others.
        Vector3[] cloud = new Vector3[48];
        for (int i = 0; i < 40; i++) cloud[i] = new Vector3(MathF.Sin(i * 1.7f), 0.05f * i, MathF.Cos(i * 0.9f) * 0.3f);
        for (int i = 40; i < 46; i++) cloud[i] = cloud[(i * 7) % 40];
        cloud[46] = new Vector3(0f, 0.5f, 0.2f);
        cloud[47] = new Vector3(-0f, 0.5f, 0.2f);
        var (host, jelly, renderer, original) = Scene(cloud, intensity: 1.3f);
        jelly.Mass = 1.7f;
        jelly.stiffness = 0.18f;
        jelly.damping = 0.82f;
        Matrix4x4 toWorld = jelly.Transform.LocalToWorldMatrix;
        JellyVertex[] model = [.. cloud.Select((r, i) => new JellyVertex(i, PortableMath.Transform(r, toWorld)))];
        // The first step already ran with the default settings; run the model through it the same way.
        for (int i = 0; i < cloud.Length; i++) model[i].Shake(PortableMath.Transform(cloud[i], toWorld), 1f, 1f, 0.75f);

        for (int t = 0; t < 40; t++)
        {
            if (t == 20)
            {
                original.Vertices[41] += new Vector3(0f, 0.1f, 0f);
                original.MarkChanged();
            }
            Vector3[] rest = original.Vertices;
            jelly.Transform.Position = new Vector3(0.1f * t, 0.02f * t, 0f);
            jelly.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.07f * t, 0.03f * t, 0f);
            host.StepPhysics(1);
            toWorld = jelly.Transform.LocalToWorldMatrix;
            Matrix4x4 toLocal = jelly.Transform.WorldToLocalMatrix;
            Bounds box = renderer.Bounds;
            Vector3[] shown = jelly.MeshClone!.Vertices;
            for (int i = 0; i < cloud.Length; i++)
            {
                Vector3 target = PortableMath.Transform(rest[i], toWorld);
                model[i].Shake(target, 1.7f, 0.18f, 0.82f);
                Vector3 p = PortableMath.Transform(model[i].Position, toLocal);
                float w = Math.Clamp(1.3f * (1f - (box.Max.Y - target.Y) / box.Size.Y), 0f, 1f);
                Vector3 expected = rest[i] + (p - rest[i]) * w;
                Assert.Equal(BitsOf(expected), BitsOf(shown[i]));
            }
        }
        // The copy that moved parted from the vertex it had shared a position with.
        Assert.NotEqual(jelly.MeshClone!.Vertices[(41 * 7) % 40], jelly.MeshClone.Vertices[41]);
    }

    [Fact]
    public void TwoJelliesOnOneMesh_EachWobblesOnItsOwn()
    {
        // Seam copies make the two share their tables of shared positions; their springs must stay their own.
        Vector3[] seams = [.. Rest, .. Rest];
        var host = new TestHost();
        var mesh = new Mesh("jelly") { Vertices = seams };
        mesh.RecalculateBounds();
        JellyMesh[] jellies = new JellyMesh[2];
        host.Build(h =>
        {
            for (int j = 0; j < 2; j++)
            {
                SceneObject obj = h.Create($"jelly {j}");
                obj.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
                jellies[j] = obj.AddComponent<JellyMesh>();
            }
        });
        host.StepPhysics(1);

        jellies[0].Transform.Position = new Vector3(0f, 0f, 1f);
        host.StepPhysics(2);

        Assert.Equal(seams, jellies[1].MeshClone!.Vertices);
        Vector3[] moved = jellies[0].MeshClone!.Vertices;
        Assert.NotEqual(seams[2], moved[2]);
        for (int i = 0; i < Rest.Length; i++) Assert.Equal(moved[i], moved[i + Rest.Length]);
    }

    private static (int, int, int) BitsOf(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void FlatMesh_GetsWeightZero_NoNaNReachesTheMesh()
    {
        Vector3[] flat = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f)];
        var (host, jelly, _, _) = Scene(flat);

        jelly.Transform.Position = new Vector3(0f, 0f, 1f);
        host.StepPhysics(3);

        Assert.Equal(flat, jelly.MeshClone!.Vertices);
    }

    [Fact]
    public void WithoutRenderer_DoesNothing()
    {
        var host = new TestHost();
        JellyMesh jelly = host.Create<JellyMesh>("bare");
        host.StepPhysics(3);
        Assert.Null(jelly.MeshClone);
    }
}

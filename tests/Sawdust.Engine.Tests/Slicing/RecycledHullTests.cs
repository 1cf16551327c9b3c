using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Slicing;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Slicing;

/// <summary>
/// The slicer's hulls live in recycled buffers: a hull object hands them back when nothing holds its mesh any more, and
/// no buffer is ever seen by two meshes at once.
/// </summary>
public sealed class RecycledHullTests
{
    private readonly TestHost host = new();
    private readonly Mesh ball = new MeshBuilder().Add(MeshShapes.Sphere(0.5f, 24, 12), new Color(0.9f, 0.5f, 0.2f)).ToMesh("ball");
    private static readonly Vector3 Tilted = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));

    private SceneObject Item()
    {
        SceneObject obj = host.Create("ball");
        obj.AddComponent<MeshFilter>().Mesh = ball;
        obj.AddComponent<MeshRenderer>().Material = new Material("paint", Color.White);
        return obj;
    }

    private (SlicedHull Sliced, SceneObject Upper, SceneObject Lower) CutIntoObjects(SceneObject item, float at = 0f)
    {
        SlicedHull sliced = MeshSlicer.Slice(item, new Vector3(0f, at, 0f), Tilted, null)!;
        return (sliced, sliced.CreateUpperHull(item), sliced.CreateLowerHull(item));
    }

    [Fact]
    public void DestroyedHulls_HandTheirBuffersBack_AndTheNextCutTakesThem()
    {
        MeshBufferPool.Shared.Clear(); // other tests on this thread may have left buffers
        SceneObject item = Item();
        (SlicedHull first, SceneObject upper, SceneObject lower) = CutIntoObjects(item);
        HashSet<object> handedBack = Buffers(first);
        Assert.True(first.UpperHull.IsRecycled);

        upper.Destroy();
        lower.Destroy();

        // The hulls' meshes are left empty: nothing can read the buffers through them any more.
        Assert.Equal(0, first.UpperHull.VertexCount);
        Assert.Equal(0, first.LowerHull.TriangleCount);
        long reused = MeshBufferPool.Shared.Reused;
        SlicedHull second = MeshSlicer.Slice(item, Vector3.Zero, Tilted, null)!;
        Assert.True(MeshBufferPool.Shared.Reused >= reused + 8, "the second cut should take the buffers handed back");
        // The same cut again finds a fitting buffer for every one it needs among those handed back.
        HashSet<object> taken = Buffers(second);
        Assert.Equal(taken.Count, taken.Count(handedBack.Contains));
        Assert.Empty(MeshChecks.EdgeFaults(second.UpperHull));
        Assert.Empty(MeshChecks.EdgeFaults(second.LowerHull));
    }

    [Fact]
    public void LiveHulls_NeverShareABuffer()
    {
        SceneObject item = Item();
        var buffers = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 4; i++)
        {
            (SlicedHull sliced, SceneObject upper, SceneObject lower) = CutIntoObjects(item, 0.05f * i);
            foreach (Mesh m in new[] { sliced.UpperHull, sliced.LowerHull })
            {
                Assert.True(buffers.Add(m.VertexBuffer));
                Assert.True(buffers.Add(m.NormalBuffer));
                Assert.True(buffers.Add(m.ColorBuffer));
                Assert.True(buffers.Add(m.UvBuffer));
                for (int s = 0; s < m.SubMeshCount; s++) Assert.True(buffers.Add(m.TriangleBuffer(s)));
            }
            if (i == 1)
            {
                // Hulls that come and go in between hand buffers back; the live ones keep theirs.
                SlicedHull passing = MeshSlicer.Slice(item, Vector3.Zero, Vector3.UnitX, null)!;
                passing.CreateUpperHull(item).Destroy();
                passing.CreateLowerHull(item).Destroy();
            }
        }
    }

    public static TheoryData<string> Holders => ["mesh filter", "mesh collider", "skinned renderer"];

    /// <summary>A hull's mesh that another component took stays whole until that one lets go too.</summary>
    [Theory]
    [MemberData(nameof(Holders))]
    public void MeshHeldByAnotherComponent_IsRecycledOnlyWhenTheLastHolderLetsGo(string holder)
    {
        (SlicedHull sliced, SceneObject upper, SceneObject lower) = CutIntoObjects(Item());
        Mesh mesh = sliced.UpperHull;
        int vertices = mesh.VertexCount;
        SceneObject other = host.Create("other");
        Component taker = holder switch
        {
            "mesh filter" => Take(other.AddComponent<MeshFilter>(), f => f.Mesh = mesh),
            "mesh collider" => Take(other.AddComponent<MeshCollider>(), c => c.Mesh = mesh),
            _ => Take(other.AddComponent<SkinnedMeshRenderer>(), r => r.SharedMesh = mesh),
        };

        upper.Destroy();
        lower.Destroy();
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.True(mesh.IsRecycled);

        Component.Destroy(taker);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void FilterGivenAnotherMesh_LetsGoOfTheHull()
    {
        (SlicedHull sliced, SceneObject upper, _) = CutIntoObjects(Item());

        upper.GetComponent<MeshFilter>()!.Mesh = ball;

        Assert.Equal(0, sliced.UpperHull.VertexCount);
        Assert.True(sliced.LowerHull.VertexCount > 0);
    }

    /// <summary>Arrays asked for are the mesh's own copies: the mesh stops recycling and later cuts cannot touch them.</summary>
    [Fact]
    public void ArraysAskedFor_AreExactCopiesThatOutliveTheHull()
    {
        SceneObject item = Item();
        (SlicedHull sliced, SceneObject upper, SceneObject lower) = CutIntoObjects(item);
        Mesh mesh = sliced.UpperHull;
        Vector3[] view = mesh.VertexData.ToArray();
        int[] caps = mesh.GetTriangleData(sliced.CrossSectionSubMesh).ToArray();

        Vector3[] positions = mesh.Vertices;
        int[] capTriangles = mesh.GetTriangles(sliced.CrossSectionSubMesh);

        Assert.False(mesh.IsRecycled);
        Assert.Equal(view, positions);
        Assert.Equal(caps, capTriangles);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        upper.Destroy();
        lower.Destroy();
        for (int i = 0; i < 3; i++)
        {
            SlicedHull later = MeshSlicer.Slice(item, new Vector3(0f, 0.1f * i, 0f), Vector3.UnitY, null)!;
            later.CreateUpperHull(item);
            later.CreateLowerHull(item);
        }
        Assert.Equal(view, positions);
        Assert.Equal(view, mesh.Vertices);
        Assert.Same(positions, mesh.Vertices);
    }

    /// <summary>A hull cut again (a piece through the saw a second time) reads its recycled buffers as any mesh.</summary>
    [Fact]
    public void RecycledHull_CutAgain_GivesTheSameAsItsCopy()
    {
        (SlicedHull sliced, SceneObject upper, _) = CutIntoObjects(Item());
        Mesh copy = sliced.UpperHull.Clone();
        Mesh recycled = upper.GetComponent<MeshFilter>()!.Mesh!;
        Assert.True(recycled.IsRecycled);

        SlicedHull? fromRecycled = MeshSlicer.Slice(recycled, new Vector3(0f, 0.2f, 0f), Vector3.UnitX);
        SlicedHull? fromCopy = MeshSlicer.Slice(copy, new Vector3(0f, 0.2f, 0f), Vector3.UnitX);

        Assert.NotNull(fromRecycled);
        Assert.NotNull(fromCopy);
        Assert.True(recycled.IsRecycled);
        Assert.Equal(fromCopy.UpperHull.Vertices, fromRecycled.UpperHull.Vertices);
        Assert.Equal(fromCopy.LowerHull.Normals, fromRecycled.LowerHull.Normals);
        for (int s = 0; s < fromCopy.UpperHull.SubMeshCount; s++)
            Assert.Equal(fromCopy.UpperHull.GetTriangles(s), fromRecycled.UpperHull.GetTriangles(s));
    }

    /// <summary>
    /// A request is served by a kept buffer at least as long and not much longer; a miss allocates exactly what was asked
    /// for, and that buffer is kept when it comes back.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(3339, 3339, true)]
    [InlineData(3339, 3000, true)]  // a shorter request takes the longer buffer
    [InlineData(3339, 4000, false)] // a longer one cannot
    [InlineData(3339, 1000, false)] // a much shorter one leaves it for a better fit
    [InlineData(40, 40, false)]     // below the smallest class nothing is kept
    public void Pool_ServesARequest_OnlyFromABufferThatFitsIt(int kept, int request, bool reused)
    {
        var pool = new MeshBufferPool();
        Vector3[] first = pool.RentVector3(kept);
        Assert.Equal(kept, first.Length);
        pool.Return(first);

        Vector3[] next = pool.RentVector3(request);

        Assert.Equal(reused, ReferenceEquals(first, next));
        Assert.True(next.Length >= request);
    }

    private static HashSet<object> Buffers(SlicedHull hull)
    {
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (Mesh m in new[] { hull.UpperHull, hull.LowerHull })
        {
            set.Add(m.VertexBuffer);
            set.Add(m.NormalBuffer);
            set.Add(m.ColorBuffer);
            set.Add(m.UvBuffer);
            for (int s = 0; s < m.SubMeshCount; s++) set.Add(m.TriangleBuffer(s));
        }
        return set;
    }

    private static T Take<T>(T component, Action<T> take) where T : Component
    {
        take(component);
        return component;
    }
}

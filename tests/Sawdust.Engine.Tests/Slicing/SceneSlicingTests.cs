/*
 * Checks slicing of whole scene objects: when MeshSlicer.Slice refuses an object, that its plane
 * is given in world space, and what the objects made from a SlicedHull carry over from their
 * source. The tests build their sources through Sliceable, slice them, then read the hull meshes
 * or the created objects. A null result means there was nothing to cut, so tests that expect a cut
 * use the result directly. The TestHost and materials are instance fields, and xUnit makes a new
 * instance for each test case, so no scene objects carry over between cases.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Slicing;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Slicing;

public sealed class SceneSlicingTests
{
    private readonly TestHost host = new();
    private readonly Material wood = new("wood", new Color(0.8f, 0.6f, 0.3f));
    private readonly Material paint = new("paint", new Color(0.2f, 0.4f, 0.9f));
    private readonly Material inside = new("inside", new Color(0.95f, 0.9f, 0.8f));

    /// <summary>
    /// Attaches a filter even when the mesh is null, which gives the empty filter case; renderer:
    /// false leaves out only the renderer. The object starts with the single material wood, so
    /// tests of several submeshes must set more themselves or rely on the last one being repeated.
    /// </summary>
    private SceneObject Sliceable(string name, Mesh? mesh, bool renderer = true, SceneObject? parent = null)
    {
        SceneObject obj = host.Create(name, parent);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        if (renderer) obj.AddComponent<MeshRenderer>().Materials = [wood];
        return obj;
    }

    [Theory]
    [InlineData("no mesh filter")]
    [InlineData("empty mesh filter")]
    [InlineData("no renderer")]
    [InlineData("destroyed")]
    public void Slice_ObjectWithoutMeshAndRenderer_ReturnsNull(string setup)
    {
        Mesh box = MeshShapes.Box(Vector3.One);
        SceneObject obj = setup switch
        {
            "no mesh filter" => host.Create("bare"),
            "empty mesh filter" => Sliceable("empty", null),
            "no renderer" => Sliceable("unseen", box, renderer: false),
            _ => Sliceable("gone", box),
        };
        // The bare object still gets a renderer, so the missing filter is the only thing that can
        // make the slice return null.
        if (setup == "no mesh filter") obj.AddComponent<MeshRenderer>();
        // Destroyed only after it was built complete with mesh and renderer, so the null must come
        // from the destruction.
        if (setup == "destroyed") obj.Destroy();

        Assert.Null(MeshSlicer.Slice(obj, Vector3.Zero, Vector3.UnitY, inside));
    }

    [Fact]
    public void Slice_PlaneBesideTheObject_ReturnsNull()
    {
        SceneObject obj = Sliceable("box", MeshShapes.Box(Vector3.One));
        obj.Transform.LocalPosition = new Vector3(5, 0, 0);

        // The plane x = 0 runs through the mesh in its own space but misses the object standing at
        // x = 5. A slicer that skipped the conversion from world to local space would return a
        // hull here, and would miss with the 5.2 plane below.
        Assert.Null(MeshSlicer.Slice(obj, Vector3.Zero, Vector3.UnitX, inside));
        Assert.NotNull(MeshSlicer.Slice(obj, new Vector3(5.2f, 0, 0), Vector3.UnitX, inside));
    }

    [Fact]
    public void Slice_TransformedObject_CutsAlongTheWorldPlane()
    {
        // Rotated, non-uniformly scaled and under a moved parent: the plane must still be the world one.
        SceneObject parent = host.Create("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        SceneObject obj = Sliceable("ball", MeshShapes.Sphere(0.5f), parent: parent);
        obj.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        obj.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        Vector3 point = obj.Transform.Position + new Vector3(0.2f, 0.1f, 0);
        // The normal lies along no axis: under non-uniform scale a normal does not transform like
        // a direction, and an axis-aligned one could hide that mistake.
        Vector3 normal = Vector3.Normalize(new Vector3(1, 0.5f, -0.2f));

        SlicedHull hull = MeshSlicer.Slice(obj, point, normal, inside)!;

        // Hull vertices are in the source's local space, so they are taken back to the world
        // before their signed distance to the plane is measured.
        Matrix4x4 toWorld = obj.Transform.LocalToWorldMatrix;
        float upMin = float.MaxValue, lowMax = float.MinValue;
        foreach (Vector3 v in hull.UpperHull.Vertices) upMin = MathF.Min(upMin, Vector3.Dot(Vector3.Transform(v, toWorld) - point, normal));
        foreach (Vector3 v in hull.LowerHull.Vertices) lowMax = MathF.Max(lowMax, Vector3.Dot(Vector3.Transform(v, toWorld) - point, normal));
        // Near zero from both sides proves two things: no upper vertex lies below the plane, and
        // the hull reaches it. An empty hull would fail too, since upMin would still be
        // float.MaxValue.
        Assert.InRange(upMin, -1e-4f, 1e-4f);
        Assert.InRange(lowMax, -1e-4f, 1e-4f);
    }

    [Fact]
    public void CreateHulls_MakeTopLevelObjectsWithSourcePoseAndMaterials()
    {
        SceneObject parent = host.Create("item");
        parent.Transform.LocalPosition = new Vector3(0, 3, 0);
        // One box split into two submeshes over shared vertices. The split at index 18 is a
        // multiple of three, so no triangle is torn apart.
        var twoParts = new Mesh("two parts") { Vertices = MeshShapes.Box(Vector3.One).Vertices };
        Mesh box = MeshShapes.Box(Vector3.One);
        twoParts.Normals = box.Normals;
        int[] t = box.GetTriangles(0);
        twoParts.SetTriangles(t[..18], 0);
        twoParts.SetTriangles(t[18..], 1);
        SceneObject source = Sliceable("crate", twoParts, parent: parent);
        source.Transform.LocalPosition = new Vector3(1, 0.5f, -2);
        source.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        source.Transform.LocalScale = new Vector3(1, 2, 1);
        source.GetComponent<MeshRenderer>()!.Materials = [wood, paint];

        SlicedHull hull = MeshSlicer.Slice(source, source.Transform.Position, Vector3.UnitY, inside)!;
        SceneObject upper = hull.CreateUpperHull(source, inside);
        // No material is passed here, yet the lower hull is expected to end with inside as well:
        // it falls back on the one given to Slice.
        SceneObject lower = hull.CreateLowerHull(source);

        foreach (SceneObject h in new[] { upper, lower })
        {
            Assert.Null(h.Transform.Parent);
            // The local pose is copied as it stands. Without a parent the hull sits at (1, 0.5,
            // -2), so the parent's height of 3 is not part of it.
            Assert.Equal(source.Transform.LocalPosition, h.Transform.LocalPosition);
            Assert.Equal(source.Transform.LocalRotation, h.Transform.LocalRotation);
            Assert.Equal(source.Transform.LocalScale, h.Transform.LocalScale);
            Assert.Equal([wood, paint, inside], h.GetComponent<MeshRenderer>()!.Materials);
        }
        // The created object holds the hull's own mesh instance, not a copy.
        Assert.Same(hull.UpperHull, upper.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(hull.LowerHull, lower.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotSame(upper, lower);
    }

    [Fact]
    public void CreateHull_SourceWithFewerMaterialsThanSubMeshes_RepeatsTheLastOne()
    {
        var mesh = new Mesh("two parts") { Vertices = MeshShapes.Box(Vector3.One).Vertices };
        int[] t = MeshShapes.Box(Vector3.One).GetTriangles(0);
        mesh.SetTriangles(t[..18], 0);
        mesh.SetTriangles(t[18..], 1);
        SceneObject source = Sliceable("crate", mesh);

        SlicedHull hull = MeshSlicer.Slice(source, Vector3.Zero, Vector3.UnitX, inside)!;

        // Two submeshes but one material: wood fills slot 1 as well, which keeps inside in slot 2,
        // the slot of the cross-section. Without the filler, inside would end up on the box's
        // second part.
        Assert.Equal([wood, wood, inside], hull.CreateUpperHull(source).GetComponent<MeshRenderer>()!.Materials);
    }
}

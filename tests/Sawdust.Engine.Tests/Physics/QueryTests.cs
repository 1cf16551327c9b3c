/*
 * Checks ray and sphere casts through a PhysicsWorld: which collider is hit, where, and under
 * which mask, trigger and distance limits. Most tests cast along +x through the three walls built
 * by Walls, whose near faces are at 1.9, 3.9 and 5.9. The rest build their own scenes to check
 * that casts see objects moved by code without a physics step in between, and that repeated casts
 * do no needless syncing, which they read from QuerySyncCount.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>Three walls across the +x axis at x = 2, 4 and 6, on layers 1, 2 and 3; the middle one a trigger.</summary>
    private static TestHost Walls(out BoxCollider near, out BoxCollider middle, out BoxCollider far)
    {
        var host = new TestHost();
        near = Wall(host, "near", 2f, 1, trigger: false);
        middle = Wall(host, "middle", 4f, 2, trigger: true);
        far = Wall(host, "far", 6f, 3, trigger: false);
        return host;
    }

    /// <summary>
    /// The wall is 0.2 thick and centred on x, so a cast from the origin meets it at x - 0.1.
    /// </summary>
    private static BoxCollider Wall(TestHost host, string name, float x, int layer, bool trigger)
    {
        SceneObject obj = host.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 4f, 4f);
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Each row holds the mask, whether triggers count, the wall expected (null for a miss) and the
    /// x of its face. With ~(1 &lt;&lt; 1) the near wall is masked out, so the middle trigger is
    /// hit at 3.9, or, with triggers off, the far wall at 5.9. A mask of 0 admits nothing.
    /// </summary>
    public static TheoryData<int, bool, string?, float> Rays => new()
    {
        { PhysicsWorld.AllLayers, true, "near", 1.9f },
        { ~(1 << 1), true, "middle", 3.9f },
        { ~(1 << 1), false, "far", 5.9f },
        { 1 << 3, true, "far", 5.9f },
        { (1 << 2) | (1 << 3), false, "far", 5.9f },
        { 1 << 5, true, null, 0f },
        { 0, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_HitsNearestColliderOnAllowedLayer(int mask, bool triggers, string? expected, float distance)
    {
        TestHost host = Walls(out _, out _, out _);
        // The direction is 3 long on purpose: the distance must still come out in world units, 1.9
        // and not a third of it.
        bool found = host.Scene.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out RaycastHit hit, layerMask: mask, hitTriggers: triggers);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point, new Vector3Comparer(1e-4f));
        Assert.Equal(-Vector3.UnitX, hit.Normal, new Vector3Comparer(1e-4f));
        // The walls carry no rigid body, so there is none to report.
        Assert.Null(hit.RigidBody);
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void SphereCast_HitsNearestColliderOnAllowedLayer(int mask, bool triggers, string? expected, float distance)
    {
        TestHost host = Walls(out _, out _, out _);
        bool found = host.Scene.Physics.SphereCast(new Vector3(0f, 0.5f, 0f), 0.4f, Vector3.UnitX, out RaycastHit hit, layerMask: mask, hitTriggers: triggers);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
        // The distance is how far the sphere's centre travels, so the radius comes off: the near
        // wall is met after 1.9 - 0.4 = 1.5.
        Assert.Equal(distance - 0.4f, hit.Distance, 3);
        // Face to face, any point of the touching patch is the contact; the solver's lies within millimetres of the centre.
        Assert.Equal(new Vector3(distance, 0.5f, 0f), hit.Point, new Vector3Comparer(5e-3f));
        Assert.Equal(-Vector3.UnitX, hit.Normal, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// The near face is at 1.9, between the two limits. The sphere of radius 0.1 touches after 1.8,
    /// so its limit is shortened by the radius to 1.75 and 1.85, which puts the same margin on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(1.85f, false)]
    [InlineData(1.95f, true)]
    public void Casts_StopAtMaxDistance(float maxDistance, bool hits)
    {
        TestHost host = Walls(out _, out _, out _);
        PhysicsWorld physics = host.Scene.Physics;
        Assert.Equal(hits, physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance));
        Assert.Equal(hits, physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitX, out _, maxDistance - 0.1f));
    }

    [Fact]
    public void Casts_SkipCollidersTheyStartInside()
    {
        TestHost host = Walls(out _, out _, out _);
        PhysicsWorld physics = host.Scene.Physics;
        // The ray starts at the centre of the near wall, and the sphere below, reaching from 1.9
        // to 2.5, overlaps that wall's back face at 2.1. Both go on to the middle wall, which also
        // shows that triggers are hit by default.
        Assert.True(physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitX, out RaycastHit ray));
        Assert.Equal("middle", ray.Collider.SceneObject.Name);
        Assert.True(physics.SphereCast(new Vector3(2.2f, 0f, 0f), 0.3f, Vector3.UnitX, out RaycastHit sphere));
        Assert.Equal("middle", sphere.Collider.SceneObject.Name);
    }

    [Fact]
    public void Raycast_ReportsBodyOfChildCollider_AndSeesBodiesMovedByCode()
    {
        var host = new TestHost();
        SceneObject root = host.Create("root");
        RigidBody body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        SceneObject child = host.Create("child", root);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        SphereCollider sphere = child.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        host.StepPhysics(1);
        // No step follows this move, so the cast itself must bring the body up to date. The child
        // sits 1 along z from the root, at z = 11, and its top is at y = 0.5, hence 4.5 from the
        // ray's start at y = 5.
        root.Transform.Position = new Vector3(0f, 0f, 10f);
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0f, 5f, 11f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(sphere, hit.Collider);
        // The collider hit is the child's, but the body reported is the one on its parent.
        Assert.Same(body, hit.RigidBody);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Casts_WithBadInput_HitNothing_OrThrowForNegativeRadius()
    {
        TestHost host = Walls(out _, out _, out _);
        PhysicsWorld physics = host.Scene.Physics;
        // A zero direction, a NaN origin and a zero length count as misses, not errors; only the
        // negative radius throws.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        Assert.False(new TestHost().Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    /// <summary>
    /// These names are matched by the test's switch, which has no default: a name added here
    /// without a case leaves the wall where it was and fails at the 3.9 check.
    /// </summary>
    public static TheoryData<string> CodeMoves => ["position", "parent", "reparent", "move target", "mesh edit"];

    /// <summary>
    /// A wall 2 m along +x under a holder, moved to 4 m by code in one of several ways between casts: a cast after the
    /// move sees it there, and casts with nothing changed in between skip bringing bodies up to date.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeMoves))]
    public void Casts_SeeEveryMoveByCode_AndSkipTheSyncWhenNothingChanged(string move)
    {
        var host = new TestHost();
        SceneObject holder = host.Create("holder");
        SceneObject wall = host.Create("wall", holder);
        wall.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var size = new Vector3(0.2f, 4f, 4f);
        Mesh? mesh = null;
        if (move == "mesh edit")
        {
            mesh = MeshShapes.Box(size);
            // The test keeps its reference to the mesh, so that it can edit the vertices of the
            // very mesh the collider was built from.
            wall.AddComponent<MeshFilter>().Mesh = mesh;
            wall.AddComponent<MeshCollider>();
        }
        else wall.AddComponent<BoxCollider>().Size = size;
        RigidBody? body = null;
        if (move is "move target" or "mesh edit")
        {
            body = wall.AddComponent<RigidBody>();
            // Without this the step below would start the wall falling.
            body.UseGravity = false;
        }
        host.StepPhysics(1);
        PhysicsWorld physics = host.Scene.Physics;

        Assert.Equal(1.9f, Cast(physics), 2);
        // The counter is read after a first cast, which may still have syncing to do; the next one
        // must leave it unchanged.
        int synced = physics.QuerySyncCount;
        Assert.Equal(1.9f, Cast(physics), 2);
        Assert.Equal(synced, physics.QuerySyncCount);

        switch (move)
        {
            case "position": wall.Transform.Position = new Vector3(4f, 0f, 0f); break;
            // The wall itself is not touched: its local x of 2 under a holder at 2 puts it at 4.
            case "parent": holder.Transform.Position = new Vector3(2f, 0f, 0f); break;
            case "reparent":
                SceneObject other = host.Create("other");
                other.Transform.Position = new Vector3(2f, 0f, 0f);
                // Dropping the world pose keeps the local x of 2, which under the new parent at 2
                // again gives 4.
                wall.Transform.SetParent(other.Transform, keepWorldPose: false);
                break;
            // No step is run, so the cast must already see the body at its target.
            case "move target": body!.MovePosition(new Vector3(4f, 0f, 0f)); break;
            case "mesh edit":
                Vector3[] v = mesh!.Vertices;
                for (int i = 0; i < v.Length; i++) v[i].X += 2f;
                // The vertices were changed in place, so the mesh has to be told; its transform
                // has not moved at all.
                mesh.MarkChanged();
                break;
        }
        Assert.Equal(3.9f, Cast(physics), 2);
        Assert.Equal(3.9f, Cast(physics), 2);
        synced = physics.QuerySyncCount;
        Assert.Equal(3.9f, Cast(physics), 2);
        Assert.Equal(synced, physics.QuerySyncCount);
    }

    /// <summary>
    /// A miss gives NaN, which equals no expected distance, so it fails the assertion rather than
    /// passing for a number.
    /// </summary>
    private static float Cast(PhysicsWorld physics) =>
        physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit) ? hit.Distance : float.NaN;
}

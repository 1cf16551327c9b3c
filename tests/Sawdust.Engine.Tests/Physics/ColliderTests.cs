/*
 * Checks colliders by what they do in a running physics scene: how they take their size from a
 * mesh, where bodies come to rest, and how materials shape sliding and bouncing. Helpers make an
 * object with a mesh, the test adds colliders and a body, steps the physics and compares
 * positions. The floor's top lies at height 0, so resting heights follow from the shapes. The
 * ranges leave room for the small overlap and settling of a simulated contact.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>The eight corners of the box from <paramref name="min"/> to <paramref name="max"/>, as a mesh.</summary>
    private static Mesh BoxMesh(Vector3 min, Vector3 max)
    {
        var v = new Vector3[8];
        // The three low bits of the index choose min or max for X, Y and Z. Index 5, binary 101,
        // gives max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        var mesh = new Mesh("box") { Vertices = v };
        // Vertices alone do not serve the colliders that fit themselves to the mesh bounds, so
        // these are worked out here.
        mesh.RecalculateBounds();
        return mesh;
    }

    private static SceneObject WithMesh(TestHost host, Mesh mesh, Vector3 position)
    {
        SceneObject obj = host.Create("meshed");
        obj.Transform.Position = position;
        // The mesh must be in place before a collider is added, because a collider added to a live
        // object takes its size at that moment.
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        return obj;
    }

    [Fact]
    public void CollidersAddedAtRunTime_FitTheirObjectsMeshBounds()
    {
        var host = new TestHost();
        Mesh mesh = BoxMesh(new Vector3(-1f, 0f, -0.25f), new Vector3(1f, 0.5f, 0.25f));
        BoxCollider box = WithMesh(host, mesh, Vector3.Zero).AddComponent<BoxCollider>();
        // The mesh spans -1 to 1, 0 to 0.5 and -0.25 to 0.25, so the size is (2, 0.5, 0.5) and the
        // middle is at height 0.25.
        Assert.Equal(new Vector3(2f, 0.5f, 0.5f), box.Size);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), box.Center);

        SphereCollider sphere = WithMesh(host, mesh, Vector3.Zero).AddComponent<SphereCollider>();
        // Half of the longest side, 2 / 2.
        Assert.Equal(1f, sphere.Radius);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), sphere.Center);

        CapsuleCollider capsule = WithMesh(host, mesh, Vector3.Zero).AddComponent<CapsuleCollider>();
        // The capsule lies along X, the longest side. Its height is that side, and its radius is
        // half of the 0.5 across.
        Assert.Equal(0, capsule.Direction);
        Assert.Equal(2f, capsule.Height);
        Assert.Equal(0.25f, capsule.Radius);

        // Sizes given before going live are kept; without a mesh the defaults apply.
        BoxCollider given;
        // Objects made in this scope go live when it is closed, so the size is set before the
        // collider would fit itself.
        using (host.Scene.BeginBuild())
        {
            given = WithMesh(host, mesh, Vector3.Zero).AddComponent<BoxCollider>();
            given.Size = new Vector3(0.1f, 0.2f, 0.3f);
        }
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), given.Size);
        // The fit is left out as a whole: the centre is not taken from the mesh either.
        Assert.Equal(Vector3.Zero, given.Center);
        Assert.Equal(Vector3.One, host.Create("bare").AddComponent<BoxCollider>().Size);
    }

    [Fact]
    public void MeshCollider_OffCentreMesh_RestsOnItsHull_WithMassAtItsCentre()
    {
        var host = new TestHost();
        host.Floor();
        SceneObject obj = WithMesh(host, BoxMesh(new Vector3(1f, 1f, 1f), new Vector3(2f, 1.5f, 2f)), new Vector3(0f, 2f, 0f));
        obj.AddComponent<MeshCollider>();
        RigidBody body = obj.AddComponent<RigidBody>();
        host.StepPhysics(200);
        // The hull's bottom face is 1 m above the object's origin.
        Assert.InRange(obj.Transform.Position.Y, -1.02f, -0.99f);
        // The centre of mass is given relative to the object: the middle of 1 to 2, 1 to 1.5 and 1
        // to 2. The object itself has sunk to about -1 by now.
        Assert.Equal(new Vector3(1.5f, 1.25f, 1.5f), body.CenterOfMass, new Vector3Comparer(1e-3f));
        Assert.True(Vector3.Distance(Vector3.UnitY, obj.Transform.Up) < 1e-2f, "it rests level");
    }

    [Fact]
    public void MeshCollider_ManyPoints_IsReducedAndStillRestsOnItsSurface()
    {
        var host = new TestHost();
        host.Floor();
        var points = new Vector3[600];
        // Turning by the golden angle from point to point while the height falls evenly spreads
        // the points over a sphere without clusters.
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < points.Length; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / points.Length;
            // The radius of the circle at height y on a unit sphere; the whole is then scaled to a
            // radius of 0.5.
            float r = MathF.Sqrt(1f - y * y);
            points[i] = new Vector3(r * MathF.Cos(golden * i), y, r * MathF.Sin(golden * i)) * 0.5f;
        }
        SceneObject obj = WithMesh(host, new Mesh("ball") { Vertices = points }, new Vector3(0f, 2f, 0f));
        MeshCollider hull = obj.AddComponent<MeshCollider>();
        obj.AddComponent<RigidBody>();
        host.StepPhysics(250);
        // A ball of radius 0.5 would rest at 0.5. A hull from fewer points lies slightly inside
        // the sphere, so it may rest a little lower.
        Assert.InRange(obj.Transform.Position.Y, 0.47f, 0.51f);
        // The reduction affects the hull only; the collider still refers to the full mesh.
        Assert.Same(obj.GetComponent<MeshFilter>()!.Mesh, hull.SourceMesh);
    }

    [Fact]
    public void MeshCollider_FollowsAReplacedMesh_AndSurvivesAFlatOne()
    {
        var host = new TestHost();
        host.Floor();
        SceneObject obj = WithMesh(host, BoxMesh(new Vector3(-0.5f), new Vector3(0.5f)), new Vector3(0f, 0.5f, 0f));
        obj.AddComponent<MeshCollider>();
        obj.AddComponent<RigidBody>();
        host.StepPhysics(60);
        Assert.InRange(obj.Transform.Position.Y, 0.48f, 0.51f);
        // The new box is twice as large, so the body has to be lifted from 0.5 to 1 to rest on the
        // same floor.
        obj.GetComponent<MeshFilter>()!.Mesh = BoxMesh(new Vector3(-1f), new Vector3(1f));
        host.StepPhysics(150);
        Assert.InRange(obj.Transform.Position.Y, 0.97f, 1.01f);

        // The points lie in one plane, so the hull has no volume, yet it must still land and rest
        // at height 0. It is placed at X = 5, clear of the first box.
        SceneObject flat = WithMesh(host, BoxMesh(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f)), new Vector3(5f, 1f, 0f));
        flat.AddComponent<MeshCollider>();
        flat.AddComponent<RigidBody>();
        host.StepPhysics(150);
        Assert.InRange(flat.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void ColliderAddedToBodyChild_AtRunTime_JoinsTheBody()
    {
        var host = new TestHost();
        RigidBody body = host.Box("body", Vector3.Zero);
        // With gravity off, any later movement must come from adding the shape.
        body.UseGravity = false;
        // Puts the body into the simulation first, so that the child joins one that is already
        // running.
        host.StepPhysics(2);
        SceneObject child = host.Create("child", body.SceneObject);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        SphereCollider sphere = child.AddComponent<SphereCollider>();
        Assert.Same(body, sphere.AttachedRigidBody);
        host.StepPhysics(1);
        // The child's collider became part of the existing body and did not get one of its own.
        Assert.Equal(1, host.Scene.Physics.BodyCount);
        // The centre of mass moved toward the added shape.
        Assert.True(body.CenterOfMass.X > 0.1f);
        Vector3 held = body.Transform.Position;
        host.StepPhysics(10);
        // Moving the centre of mass must not shift the object or set it drifting.
        Assert.Equal(held, body.Transform.Position, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void StaticCollider_MovedByCode_IsWhereItsObjectIs()
    {
        var host = new TestHost();
        BoxCollider floor = host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        host.StepPhysics(30);
        // The floor is 1 thick with its position in the middle, so its top drops from 0 to -2.5
        // and the box of half height 0.5 comes to rest at -2.
        floor.Transform.Position = new Vector3(0f, -3f, 0f);
        host.StepPhysics(60);
        Assert.InRange(box.Transform.Position.Y, -2.02f, -1.99f);
        // The ray starts at X = 5 to miss the box. From height 5 down to -2.5 it travels 7.5, and
        // the floor it hits has no body to report.
        Assert.True(host.Scene.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void Friction_AveragedBetweenMaterials_SetsTheSlidingDistance()
    {
        var host = new TestHost();
        BoxCollider floor = host.Floor();
        floor.Material = new PhysicsMaterial(0.3f, 0f);
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0.7f, 0f);
        // Lets the box settle on the floor before it is pushed, so that friction acts from the
        // start of the slide.
        host.StepPhysics(20);
        box.Velocity = new Vector3(5f, 0f, 0f);
        host.StepPhysics(150);
        // μ = (0.3 + 0.7) / 2 = 0.5: v² / (2 μ g) = 2.55 m.
        Assert.InRange(box.Transform.Position.X, 2.3f, 2.8f);
    }

    [Theory]
    [InlineData(0.8f, 0.8f, 3.2f)]
    [InlineData(0.5f, 0.2f, 1.25f)]
    [InlineData(0.2f, 0.5f, 1.25f)]
    [InlineData(0f, 0f, 0f)]
    public void Bounce_LargerOfTheTwoMaterials_SetsTheReboundHeight(float ballBounce, float floorBounce, float expected)
    {
        var host = new TestHost();
        host.Floor().Material = new PhysicsMaterial(0.6f, floorBounce);
        RigidBody ball = host.Ball("ball", new Vector3(0f, 5.5f, 0f), 0.5f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial(0.6f, ballBounce);
        // The ball starts at rest, so waiting straight away for a speed of zero or more would
        // succeed before it fell. Once it is falling, that condition marks the landing.
        host.StepUntil(() => ball.Velocity.Y < -1f, 300, "the fall");
        host.StepUntil(() => ball.Velocity.Y >= 0f, 300, "the landing");
        float top = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.StepPhysics(1);
            // Taking off the radius of 0.5 gives the height of the ball's underside, which started
            // at 5.5 - 0.5 = 5. With bounces 0.5 and 0.2 the larger counts, and 0.25 × 5 = 1.25.
            top = MathF.Max(top, ball.Transform.Position.Y - 0.5f);
        }
        // From 5 m, a bounce e rebounds to e² × 5 m.
        Assert.Equal(expected, top, 0.3f);
    }

    [Fact]
    public void BadSizes_Throw()
    {
        // The setters check their values at once, even on a collider that belongs to no object.
        // Directions run from 0 to 2, so 3 is the first one refused.
        var box = new BoxCollider();
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(-1f, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Center = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SphereCollider().Radius = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => new CapsuleCollider().Direction = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsMaterial(0.5f, 1.5f));
    }
}

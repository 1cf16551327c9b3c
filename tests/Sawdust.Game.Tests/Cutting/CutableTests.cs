/*
 * Checks what Cutable does from start to cut: its speed and material, the slicing of the mesh, the
 * score, the physics of the two hulls and its helper components. CutFixture builds one item with a
 * 2 kg body on layer 7 and, unless told otherwise, a 1 m box mesh, then takes a step so that start
 * code has run. CutAt places the saw, hands over the plane and cuts; the hulls are then found by
 * name as Upper and Lower, with Upper on the normal's side. Physics tests count ticks of 0.02 s,
 * so 50 ticks are one second.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Art;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Motion;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

public class CutableTests
{
    /// <summary>
    /// Worth 1, so amounts in the score manager read directly as numbers of pieces.
    /// </summary>
    private static readonly IdValueModel Banana = new(Enums.ObjectIds.Banana, 1, Enums.ObjectTypes.Food);

    /// <summary>A score manager that requires bananas, scored by id.</summary>
    private static Action<TestHost> RequiresBanana(Action<ScoreManager>? got = null) => h =>
    {
        // Five are required, so cutting a single piece doesn't meet the goal. The callback hands
        // the manager out, because it exists only once the fixture builds its scene.
        ScoreManager score = h.Create<ScoreManager>("score");
        score.ScoreById = true;
        score.RequiredTypes = [new IdValueModel(Enums.ObjectIds.Banana, 5, Enums.ObjectTypes.Food)];
        got?.Invoke(score);
    };

    /// <summary>
    /// The box spans -0.5 to 0.5 in x. A plane that misses is tried once more, and only when both
    /// tries miss are there no hulls.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]     // through the middle
    [InlineData(0.6f, true)]   // misses, then cuts 0.25 nearer the origin (at 0.35)
    [InlineData(-0.7f, true)]  // the same from the other side (at −0.45)
    [InlineData(0.8f, false)]  // misses at 0.8 and at 0.55
    public void Cut_PlaneMissesOrHits_HullsOrNotSlicedButAlwaysCountedAndDestroyed(float sawX, bool sliced)
    {
        ScoreManager score = null!;
        var f = new CutFixture(configure: c => c.IdValue = Banana, managers: RequiresBanana(s => score = s));
        int cuts = 0;
        f.Cutable.OnCut += () => cuts++;
        // The piece enters the total by itself at start; the cut then has to move it from there to
        // the collected amount.
        Assert.Equal(1, score.GetAmount(score.TotalCutableParticle, Enums.ObjectIds.Banana));

        f.CutAt(new Vector3(sawX, 0f, 0f), Vector3.UnitX);

        Assert.Equal(1, cuts);
        Assert.True(f.Cutable.IsCut);
        Assert.True(f.Item.IsDestroyed);
        Assert.Equal(1, score.GetCollectedAmount(Enums.ObjectIds.Banana));
        Assert.Equal(0, score.GetAmount(score.TotalCutableParticle, Enums.ObjectIds.Banana));
        // Both hulls or neither: a cut that left only one would fail the sliced cases.
        Assert.Equal(sliced, f.Upper is not null && f.Lower is not null);
        Assert.Equal(sliced ? [] : ["Not Sliced"], f.Host.Scene.Log.Lines);
    }

    [Fact]
    public void Cut_RetriedPlane_UpperHullIsOnTheNormalSideOfTheMovedPlane()
    {
        var f = new CutFixture();

        f.CutAt(new Vector3(0.6f, 0f, 0f), Vector3.UnitX);

        // The retry cuts at x 0.35: the upper hull is the 0.15 wide slice beyond it.
        Bounds upper = f.Upper!.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        Assert.Equal(0.35f, upper.Min.X, 4);
        Assert.Equal(0.5f, upper.Max.X, 4);
    }

    /// <summary>
    /// The collider is a precondition of the cut. Without one the call ends before the event, the
    /// score and the destruction, and it logs nothing either.
    /// </summary>
    [Fact]
    public void Cut_WithoutCollider_DoesNothingAtAll()
    {
        var f = new CutFixture();
        Component.Destroy(f.Body.GetComponent<Collider>());
        int cuts = 0;
        f.Cutable.OnCut += () => cuts++;

        f.CutAt(Vector3.Zero, Vector3.UnitX);

        Assert.Equal(0, cuts);
        Assert.False(f.Item.IsDestroyed);
        Assert.False(f.Cutable.IsCut);
        Assert.Null(f.Upper);
        Assert.Empty(f.Host.Scene.Log.Lines);
    }

    [Fact]
    public void Cut_ItemWithoutAnyMesh_LogsNoMeshFoundAndStillFinishes()
    {
        // An empty body builder leaves out the mesh but not the collider, so the cut goes ahead:
        // the item is used up and the event raised, only without hulls.
        var f = new CutFixture(buildBody: _ => { });
        int cuts = 0;
        f.Cutable.OnCut += () => cuts++;

        f.CutAt(Vector3.Zero, Vector3.UnitX);

        Assert.Equal(["No Mesh Found"], f.Host.Scene.Log.Lines);
        Assert.Equal(1, cuts);
        Assert.True(f.Item.IsDestroyed);
    }

    [Fact]
    public void Cut_SkinnedOnlyMesh_CutsTheRestPoseAndDropsTheSkinnedRenderer()
    {
        Material skin = new("skin", Color.White);
        Mesh rest = MeshShapes.Box(new Vector3(1f, 2f, 1f));
        SkinnedMeshRenderer skinned = null!;
        var f = new CutFixture(buildBody: body =>
        {
            // The skinned renderer sits on a child, so the cut has to search below the body to
            // find a mesh.
            SceneObject child = body.Scene.CreateObject("Skin", body.Transform);
            skinned = child.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = rest;
            skinned.Material = skin;
        });
        // A copy to compare with afterwards: slicing must build new meshes and leave the source
        // vertices alone.
        Mesh restBefore = rest.Clone();

        f.CutAt(Vector3.Zero, Vector3.UnitY);

        Assert.True(skinned.IsDestroyed);
        Mesh upper = f.Upper!.GetComponent<MeshFilter>()!.Mesh!;
        Mesh lower = f.Lower!.GetComponent<MeshFilter>()!.Mesh!;
        // The box is 2 high and cut at y 0, so the upper hull runs from 0 to 1 and the lower one
        // starts at -1.
        Assert.Equal(0f, upper.Bounds.Min.Y, 4);
        Assert.Equal(1f, upper.Bounds.Max.Y, 4);
        Assert.Equal(-1f, lower.Bounds.Min.Y, 4);
        Assert.Same(skin, f.Upper.GetComponent<MeshRenderer>()!.Materials[0]);
        Assert.Equal(restBefore.Vertices, rest.Vertices);
    }

    [Theory]
    [InlineData(true, 0.3f, 0.3f)]   // the template's own speed stays
    [InlineData(false, 0.3f, 0.05f)] // the particle manager's speed for food
    public void Start_CuttingSpeed_FollowsTheSpecificFlag(bool specific, float templateSpeed, float expected)
    {
        // The food record comes second, so 0.05 shows a lookup by type. With the specific flag
        // set, the manager's record is ignored and 0.3 stays.
        var f = new CutFixture(
            configure: c => { c.IdValue = Banana; c.UseSpecificCuttingSpeed = specific; c.CuttingSpeed = templateSpeed; },
            managers: h => h.Create<ParticleManager>("particles").CuttingSpeedsByType =
                [new ParticleData { Type = Enums.ObjectTypes.Wood, Speed = 0.2f }, new ParticleData { Type = Enums.ObjectTypes.Food, Speed = 0.05f }]);

        Assert.Equal(expected, f.Cutable.CuttingSpeed);
    }

    [Fact]
    public void Start_MaterialWithoutRecord_GivesSpeedZero()
    {
        var f = new CutFixture(
            configure: c => { c.IdValue = Banana; c.UseSpecificCuttingSpeed = false; c.CuttingSpeed = 0.3f; },
            managers: h => h.Create<ParticleManager>("particles").CuttingSpeedsByType = [new ParticleData { Type = Enums.ObjectTypes.Wood, Speed = 0.2f }]);

        // The template's 0.3 is not a fallback: with the specific flag off, a missing record
        // overwrites it with 0.
        Assert.Equal(0f, f.Cutable.CuttingSpeed);
    }

    [Fact]
    public void Start_PutsThePieceIntoPlay_TakesTheRendererMaterialAndResetsRotation()
    {
        // The turn is set before the fixture's step, so start code has something to reset. No
        // cross-section material is given, which is why the renderer's own is taken.
        var f = new CutFixture(
            configure: c => { c.IdValue = Banana; c.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f); },
            managers: RequiresBanana());

        Assert.True(f.Cutable.IsAvailable);
        Assert.False(f.Cutable.IsLocked);
        Assert.Same(f.Body.GetComponent<MeshRenderer>()!.Material, f.Cutable.CrossSectionalMaterial);
        Assert.Equal(Quaternion.Identity, f.Cutable.Transform.LocalRotation);
    }

    [Fact]
    public void Cut_HullsAreLooseCutPieces()
    {
        Material cap = new("cap", Color.White);
        var f = new CutFixture(configure: c => { c.CrossSectionalMaterial = cap; c.CutObjectGravity = 3f; });

        f.CutAt(Vector3.Zero, Vector3.UnitX);

        foreach (SceneObject hull in new[] { f.Upper!, f.Lower! })
        {
            // The body is on layer 7, so the hulls are given a layer of their own and do not
            // inherit it.
            Assert.Equal(6, hull.Layer);
            MeshCollider collider = hull.GetComponent<MeshCollider>()!;
            Assert.True(collider.Convex);
            Assert.Same(f.Cutable.CutPhysicsMaterial, collider.Material);
            RigidBody body = hull.GetComponent<RigidBody>()!;
            // The engine's gravity is off because GravitationalForce does the pulling; with both
            // on, the hull would be pulled twice.
            Assert.False(body.UseGravity);
            Assert.Same(body, collider.AttachedRigidBody);
            GravitationalForce gravity = hull.GetComponent<GravitationalForce>()!;
            Assert.Equal(-Vector3.UnitY, gravity.Direction);
            Assert.Equal(3f, gravity.Force);
            ObjectSpeedController drift = hull.GetComponent<ObjectSpeedController>()!;
            Assert.True(drift.IsAvailable);
            Assert.Equal((0.1f, 4f, Vector3.UnitZ), (drift.Speed, drift.DestroyTime, drift.Direction));
            MeshRenderer renderer = hull.GetComponent<MeshRenderer>()!;
            // The cap comes last, after the materials of the uncut mesh, and there has to be one
            // material for each submesh.
            Assert.Same(cap, renderer.Materials[^1]);
            Assert.Equal(hull.GetComponent<MeshFilter>()!.Mesh!.SubMeshCount, renderer.Materials.Count);
        }
    }

    [Fact]
    public void Cut_Hulls_DriftAlongZByATenthPerTickForFourSecondsAndFallUnderTheGamesGravity()
    {
        var f = new CutFixture(configure: c => c.CutObjectGravity = 2f);
        f.CutAt(Vector3.Zero, Vector3.UnitX);
        SceneObject upper = f.Upper!;
        RigidBody body = upper.GetComponent<RigidBody>()!;
        Vector3 start = upper.Transform.Position;

        f.Host.StepPhysics(10);

        // Ten ticks of 0.1 each move the hull 1 along z.
        Assert.Equal(start.Z + 1f, upper.Transform.Position.Z, 3);
        // The game's gravity is a force: its fall speed after 10 steps is F / m × t.
        Assert.Equal(-2f / body.Mass * 0.2f, body.Velocity.Y, 2);

        // Makes 210 ticks in all, or 4.2 s, just past the 4 s DestroyTime. That time ends the
        // drift component only; the hull itself remains and stops moving along z.
        f.Host.StepPhysics(200);
        Assert.Null(upper.GetComponent<ObjectSpeedController>());
        Assert.False(upper.IsDestroyed);
        float z = upper.Transform.Position.Z;
        f.Host.StepPhysics(10);
        Assert.Equal(z, upper.Transform.Position.Z, 3);
    }

    [Fact]
    public void Cut_Impulses_ThrowTheLowerHullLeftAndTheUpperRightFromRest()
    {
        var f = new CutFixture(configure: c => { c.SideCutForce = 2f; c.TopCutForce = 3f; c.ForwardCutForce = 1f; c.CutObjectGravity = 0f; });
        // The body moves at 5 along x before the cut. The expected values hold none of that, so
        // the hulls must start from rest.
        f.Body.GetComponent<RigidBody>()!.Velocity = new Vector3(5f, 0f, 0f);

        // An off-centre cut: each hull still gets half of the 2 kg.
        f.CutAt(new Vector3(0.25f, 0f, 0f), Vector3.UnitX);
        RigidBody upper = f.Upper!.GetComponent<RigidBody>()!;
        RigidBody lower = f.Lower!.GetComponent<RigidBody>()!;
        // One tick turns the impulses into velocity. Gravity was set to 0 so that it adds nothing
        // to y in that tick.
        f.Host.StepPhysics(1);

        Assert.Equal((1f, 1f), (upper.Mass, lower.Mass));
        // With the normal along x the side force pushes the upper hull to +2 and the lower to -2,
        // away from the cut, while the top and forward forces are the same for both.
        AssertNear(new Vector3(2f, 3f, 1f), upper.Velocity * upper.Mass);
        AssertNear(new Vector3(-2f, 3f, 1f), lower.Velocity * lower.Mass);
    }

    [Fact]
    public void Cut_LargeMesh_ColliderIsBuiltFromHullCornersOfTheHullMesh()
    {
        var f = new CutFixture(buildBody: body =>
        {
            // Fine enough that each hull has more vertices than MeshCollider.ReduceAbove, so the
            // collider gets a reduced mesh and not the shown one.
            body.AddComponent<MeshFilter>().Mesh = MeshShapes.Sphere(0.5f, 48, 24);
            body.AddComponent<MeshRenderer>();
        });

        f.CutAt(new Vector3(0.1f, 0f, 0f), Vector3.UnitX);

        foreach (SceneObject hull in new[] { f.Upper!, f.Lower! })
        {
            Mesh shown = hull.GetComponent<MeshFilter>()!.Mesh!;
            Mesh points = hull.GetComponent<MeshCollider>()!.SourceMesh!;
            Assert.NotSame(shown, points);
            Assert.InRange(points.VertexCount, 8, MeshCollider.ReduceAbove);
            // The reduced points are picked from the shown vertices, not computed, so exact
            // comparison works.
            Assert.All(points.Vertices, p => Assert.Contains(p, shown.Vertices));
            // The axis directions are sampled, so the collider spans the mesh's full box.
            Assert.Equal(shown.Bounds.Min, points.Bounds.Min);
            Assert.Equal(shown.Bounds.Max, points.Bounds.Max);
        }
        f.Host.StepPhysics(1);
        // The ray falls at x 0.3, beyond the cut at 0.1, so it has to hit the upper hull. The tick
        // before it puts the new colliders into the physics world.
        Assert.True(f.Host.Scene.Physics.Raycast(new Vector3(0.3f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(f.Upper, hit.Collider.SceneObject);
    }

    /// <summary>
    /// Taken from the library's own list, so a mesh name added there gets a test case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> ObjectMeshes => new(MeshLibrary.ObjectNames);

    [Theory]
    [MemberData(nameof(ObjectMeshes))]
    public void Cut_EveryBuiltInObjectMesh_GivesTwoPhysicalHullsThatSettle(string name)
    {
        Mesh mesh = MeshLibrary.Build(name);
        // The cut goes through the centre of the bounds, so they have to match the vertices first.
        mesh.RecalculateBounds();
        var f = new CutFixture(buildBody: body =>
        {
            body.AddComponent<MeshFilter>().Mesh = mesh;
            body.AddComponent<MeshRenderer>().Material = new Material("white", Color.White);
        });
        SceneObject floor = f.Host.Create("floor");
        // The floor is 1 thick and centred at -3, so its top is at -2.5.
        floor.Transform.Position = new Vector3(0f, -3f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);

        // A slanted plane through the mesh's centre, turned to world space by the body's
        // transform.
        f.CutAt(f.Body.Transform.TransformPoint(mesh.Bounds.Center), Vector3.Normalize(new Vector3(1f, 0.3f, 0.2f)));
        // Past the 4 s drift (which pushes resting hulls along the floor every tick), then time to settle.
        f.Host.StepPhysics(300);

        // An empty log means the mesh was found and sliced; both failures would have left a line.
        Assert.Empty(f.Host.Scene.Log.Lines);
        foreach (SceneObject hull in new[] { f.Upper!, f.Lower! })
        {
            RigidBody body = hull.GetComponent<RigidBody>()!;
            Assert.True(body.Mass > 0f && float.IsFinite(body.Mass));
            Vector3 p = hull.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
            // Resting on the floor, not fallen through it.
            Assert.InRange(body.WorldCenterOfMass.Y, -2.52f, 1f);
        }
    }

    [Fact]
    public void Cut_HolderUnderATurnedParent_HullsKeepTheWorldPose()
    {
        var f = new CutFixture(bodyAt: new Vector3(1f, 2f, 3f));
        // Turned and scaled after the fixture is built, so the body's world pose differs from its
        // local one: (1, 2, 3) ends up at (6, 4, -2). A hull that copied only local values would
        // land in the wrong place.
        f.Item.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        f.Item.Transform.LocalScale = new Vector3(2f);
        // Taken before the cut, because the cut destroys the item.
        Matrix4x4 before = f.Body.Transform.LocalToWorldMatrix;

        f.CutAt(f.Body.Transform.Position, Vector3.UnitX);

        Matrix4x4 after = f.Upper!.Transform.LocalToWorldMatrix;
        // Walks the 16 elements row by row, so position, rotation and scale are all compared.
        for (int i = 0; i < 16; i++) Assert.Equal(before[i / 4, i % 4], after[i / 4, i % 4], 4);
    }

    [Fact]
    public void AddObjectShaker_ShakesByTheOffsetEveryShakeSpeed()
    {
        var f = new CutFixture(configure: c => { c.ShakeOffset = new Vector3(0.1f, 0f, 0f); c.ShakeSpeed = 0.1f; });
        // Kinematic, so that only the shaker moves the body.
        f.Body.GetComponent<RigidBody>()!.IsKinematic = true;
        Vector3 start = f.Body.Transform.Position;

        f.Cutable.AddObjectShaker();
        // A ShakeSpeed of 0.1 s is 5 ticks. After 6 ticks the first shake has moved the body by
        // minus the offset, and 5 ticks later the second has brought it back.
        f.Host.StepPhysics(6);
        Assert.Equal(start.X - 0.1f, f.Body.Transform.Position.X, 4);
        f.Host.StepPhysics(5);
        Assert.Equal(start.X, f.Body.Transform.Position.X, 4);
        var shakers = new List<ObjectShaker>();
        f.Body.GetComponents(shakers);
        Assert.Single(shakers);
    }

    [Fact]
    public void VelocityController_AddAndRemove()
    {
        var f = new CutFixture();

        f.Cutable.AddObjectVelocityController(f.Body);
        // Adding twice must leave one controller, already switched on; a duplicate would also
        // survive a single removal.
        f.Cutable.AddObjectVelocityController(f.Body);
        var found = new List<ObjectVelocityController>();
        f.Body.GetComponents(found);
        Assert.Single(found);
        Assert.True(found[0].IsAvailable);

        f.Cutable.RemoveObjectVelocityController();
        Assert.Null(f.Body.GetComponent<ObjectVelocityController>());
    }

    /// <summary>
    /// Measures the distance between the vectors, so the tolerance covers the error of the three
    /// components together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

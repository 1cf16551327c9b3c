/*
 * Loads one scene written as JSON and checks that its values arrive in the fields of the cutting,
 * saw, joint and following components. The scene text goes into a content folder when the test
 * object is built, and a host over that folder loads it by name. Meshes and materials named in the
 * scene are registered before the load, and one step runs before anything is compared. After the
 * field checks the same scene is played on: the body is moved into the saw and has to be cut, so
 * the loaded references must also work together.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

/// <summary>The cutting, saw, joint and approach components take every tuning field from a scene file.</summary>
public sealed class CuttingSceneFileTests : IDisposable
{
    private const string Level = """
        { "objects": [
            { "id": "saw", "name": "Saw", "components": [
                { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true },
                { "type": "MeshFilter", "Mesh": "mesh:blade2" },
                { "type": "SawMeshController", "SawMeshes": ["mesh:blade0", "mesh:blade1", "mesh:blade2"] },
                { "type": "HealthController", "TotalHealth": 3, "LoseHealthEffect": "@loss/EffectController" },
                { "type": "SawController", "CutUntilPosition": "@point/ObjectComeToThis", "ShakeObjectsDuringCutting": false,
                  "MetalEffect": "@metal", "WoodEffect": "@wood", "ConcreteEffect": "@concrete", "PlasticEffect": "@plastic",
                  "VibrateWhileCutting": true, "PlaySoundWhileCutting": false, "CutDirection": [1, 0, 0] } ] },
            { "id": "loss", "name": "Loss", "components": [ { "type": "EffectController", "DestroyTime": 1 } ] },
            { "id": "metal", "name": "Metal", "active": false },
            { "id": "wood", "name": "Wood", "active": false },
            { "id": "concrete", "name": "Concrete", "active": false },
            { "id": "plastic", "name": "Plastic", "active": false },
            { "id": "point", "name": "CutPoint", "position": [0, 0, -1], "components": [
                { "type": "ObjectComeToThis", "Offset": 0.2, "Speed": 0.3, "IsObjectCamera": false } ] },
            { "id": "item", "name": "Item", "position": [4, 0, 0], "children": [
                { "id": "body", "name": "Body", "layer": 7, "components": [
                    { "type": "MeshFilter", "Mesh": "mesh:blade0" },
                    { "type": "MeshRenderer", "Materials": ["material:skin"] },
                    { "type": "BoxCollider" },
                    { "type": "RigidBody", "Mass": 3, "UseGravity": false },
                    { "type": "PhysicsBodyController" },
                    { "type": "Cutable", "IdValue": { "Id": 4, "Value": 2, "Type": 5 }, "MainParent": "@item",
                      "TopCutForce": 3, "SideCutForce": 2, "ForwardCutForce": 1, "CrossSectionalMaterial": "material:cap",
                      "UseSpecificCuttingSpeed": true, "CuttingSpeed": 0.15, "CutObjectGravity": 9.5,
                      "ShakeOffset": [0, 0.01, 0], "ShakeSpeed": 0.05,
                      "CutPhysicsMaterial": { "Friction": 0.4, "Bounce": 0.2 } } ] },
                { "name": "Handle", "components": [
                    { "type": "RigidBody", "IsKinematic": true },
                    { "type": "SpringJoint", "Damper": 3 },
                    { "type": "JointController", "AnchorObject": "@body/Cutable", "AnchorDistance": [1, 1, 0],
                      "SpringForceMultiplier": 200, "MultiplyDamping": true, "MultiplyDampingConstant": 0.25 } ] } ] },
            { "id": "followed", "name": "Followed", "position": [1, 1, 1] },
            { "name": "Followers", "components": [
                { "type": "ObjectFollower", "FollowingObject": "@followed", "FollowX": true, "IsThereLimitX": true, "MinX": -2, "MaxX": 2,
                  "FollowY": true, "IsThereLimitY": true, "MinY": -3, "MaxY": 3, "FollowZ": true, "IsThereLimitZ": true, "MinZ": -4, "MaxZ": 4 },
                { "type": "ObjectFollowerY", "FollowingObject": "@followed", "MinDistanceBetweenObject": 0.1, "Speed": 0.05,
                  "MinimumHeightToFollow": -1, "MaximumHeightToFollow": 6, "LookAtFollowingObject": true },
                { "type": "PositionCopier", "Copying": "@followed" },
                { "type": "CameraLookAtThis", "DegreesPerSecond": 2 } ] }
        ] }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so the scene is written before the test body
    /// starts, and Dispose releases the folder afterwards even when an assertion fails.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder(GameAssembly.Components).Write("Scenes/level", Level);

    public void Dispose() => content.Dispose();

    [Fact]
    public void SceneFile_SetsEveryTuningField()
    {
        TestHost host = content.Host();
        // Only blade0 needs real geometry, because Body uses it and is cut at the end. The other
        // two are merely compared by identity.
        Mesh[] blades = [Engine.Meshes.MeshShapes.Box(Vector3.One), new Mesh("blade1"), new Mesh("blade2")];
        // The names must match the "mesh:blade0" to "mesh:blade2" references, and the order must
        // match SawMeshes for the array comparison below.
        for (int i = 0; i < blades.Length; i++) host.Scene.Assets.Register(AssetRegistry.Mesh, "blade" + i, blades[i]);
        Material skin = new("skin", Color.White), cap = new("cap", Color.White);
        host.Scene.Assets.Register(AssetRegistry.Material, "skin", skin);
        host.Scene.Assets.Register(AssetRegistry.Material, "cap", cap);
        host.Scene.PerformLoad("level");
        // Several checks below read state that the scene file does not hold, such as CurrentHeath
        // and the joint's spring values, so the scene has to run a step first.
        host.Step();
        // The "!" only quiets the compiler: a missing object still comes back as null, which the
        // check for the vanished Item relies on.
        SceneObject Find(string name) => host.Scene.FindObject(name)!;

        SceneObject sawObject = Find("Saw");
        SawController saw = sawObject.GetComponent<SawController>()!;
        Assert.Same(Find("CutPoint").GetComponent<ObjectComeToThis>(), saw.CutUntilPosition);
        Assert.Equal((false, true, false, Vector3.UnitX), (saw.ShakeObjectsDuringCutting, saw.VibrateWhileCutting, saw.PlaySoundWhileCutting, saw.CutDirection));
        Assert.Equal((Find("Metal"), Find("Wood"), Find("Concrete"), Find("Plastic")), (saw.MetalEffect, saw.WoodEffect, saw.ConcreteEffect, saw.PlasticEffect));
        HealthController health = sawObject.GetComponent<HealthController>()!;
        // The file has no entry for this field; it must end up as the HealthController on the
        // saw's own object.
        Assert.Same(health, saw.health);
        // Only TotalHealth is in the file. CurrentHeath has to start full, at the same 3.
        Assert.Equal((3, 3), (health.TotalHealth, health.CurrentHeath));
        Assert.Same(Find("Loss").GetComponent<EffectController>(), health.LoseHealthEffect);
        SawMeshController meshes = sawObject.GetComponent<SawMeshController>()!;
        Assert.Equal(blades, meshes.SawMeshes);
        Assert.Same(sawObject.GetComponent<MeshFilter>(), meshes.filter);

        ObjectComeToThis point = Find("CutPoint").GetComponent<ObjectComeToThis>()!;
        Assert.Equal((0.2f, 0.3f, false), (point.Offset, point.Speed, point.IsObjectCamera));

        Cutable cutable = Find("Body").GetComponent<Cutable>()!;
        // The file gives plain numbers for the enums: Id 4 must read as Brick and Type 5 as
        // Concrete, while Value stays the integer 2. Renumbering either enum would change what
        // existing scene files mean.
        Assert.Equal((Enums.ObjectIds.Brick, 2, Enums.ObjectTypes.Concrete), (cutable.IdValue.Id, cutable.IdValue.Value, cutable.IdValue.Type));
        Assert.Same(Find("Item"), cutable.MainParent);
        Assert.Equal((3f, 2f, 1f), (cutable.TopCutForce, cutable.SideCutForce, cutable.ForwardCutForce));
        Assert.Same(cap, cutable.CrossSectionalMaterial);
        Assert.Equal((true, 0.15f, 9.5f, new Vector3(0f, 0.01f, 0f), 0.05f),
            (cutable.UseSpecificCuttingSpeed, cutable.CuttingSpeed, cutable.CutObjectGravity, cutable.ShakeOffset, cutable.ShakeSpeed));
        // The physics material is written inline as a nested object, not as a reference to an
        // asset, so both its members are checked.
        Assert.Equal((0.4f, 0.2f), (cutable.CutPhysicsMaterial!.Friction, cutable.CutPhysicsMaterial.Bounce));
        Assert.True(cutable.IsAvailable);

        JointController joint = Find("Handle").GetComponent<JointController>()!;
        Assert.Same(cutable, joint.AnchorObject);
        Assert.Equal((new Vector3(1f, 1f, 0f), 200f, true, 0.25f), (joint.AnchorDistance, joint.SpringForceMultiplier, joint.MultiplyDamping, joint.MultiplyDampingConstant));
        SpringJoint spring = Find("Handle").GetComponent<SpringJoint>()!;
        // The joint overwrites the spring's own settings. The spring is the Body's mass 3 times
        // the multiplier 200, giving 600, and the damper is 600 times 0.25, giving 150, in place
        // of the 3 in the file.
        Assert.Equal((600f, 150f), (spring.Spring, spring.Damper));
        // Not in the file either: it is the controller found on Body, the object that holds the
        // joint's anchor.
        Assert.Same(Find("Body").GetComponent<PhysicsBodyController>(), joint.AnchoredBodyController);

        SceneObject followers = Find("Followers");
        ObjectFollower follower = followers.GetComponent<ObjectFollower>()!;
        Assert.Same(Find("Followed").Transform, follower.FollowingObject);
        // Each axis has its own limits, 2, 3 and 4 either side of zero, so a mix-up between axes
        // would show.
        Assert.Equal((true, true, -2f, 2f, true, true, -3f, 3f, true, true, -4f, 4f),
            (follower.FollowX, follower.IsThereLimitX, follower.MinX, follower.MaxX, follower.FollowY, follower.IsThereLimitY,
             follower.MinY, follower.MaxY, follower.FollowZ, follower.IsThereLimitZ, follower.MinZ, follower.MaxZ));
        ObjectFollowerY followerY = followers.GetComponent<ObjectFollowerY>()!;
        Assert.Equal((0.1f, 0.05f, -1f, 6f, true), (followerY.MinDistanceBetweenObject, followerY.Speed, followerY.MinimumHeightToFollow, followerY.MaximumHeightToFollow, followerY.LookAtFollowingObject));
        Assert.Same(Find("Followed").Transform, followers.GetComponent<PositionCopier>()!.Copying);
        Assert.Equal(2f, followers.GetComponent<CameraLookAtThis>()!.DegreesPerSecond);

        // The loaded saw takes and cuts the loaded item.
        Find("Body").Transform.Position = new Vector3(0f, 0f, 0.5f);
        // Body now sits at z 0.5, inside the saw's trigger box, which reaches 1 from its centre on
        // each axis. Twelve physics ticks must be enough for the whole cut to finish.
        host.StepPhysics(12);
        // The cut removes the object named by MainParent, not just the Body that carried the
        // Cutable.
        Assert.True(Find("Item") is null);
        Assert.Equal(2, health.CurrentHeath);
        // With 2 of 3 health left and three meshes, the index is 2 / 3 * 3 = 2, so the last blade
        // is still the one shown.
        Assert.Same(blades[2], sawObject.GetComponent<MeshFilter>()!.Mesh);
        // The cut leaves a new object, named after the one that was cut with "_upper" added.
        Assert.NotNull(host.Scene.FindObject("Body_upper"));
    }
}

/*
 * Loads a scene from JSON text and checks that the tuning fields of many game components arrive as
 * written. The level goes into a content folder, its sounds and mesh are registered by name, the
 * scene is loaded and one frame is run before the checks. Some expected values do not stand in the
 * text: they are derived at creation, such as limits from a position or a unit vector from a
 * longer one. A change to the level therefore needs a matching change in the single test,
 * sometimes in a derived value.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

/// <summary>The input, sound, motion, shaking and jelly components take every tuning field from a scene file.</summary>
public sealed class BehaviourSceneFileTests : IDisposable
{
    private const string Level = """
        { "objects": [
            { "id": 1, "name": "Input", "components": [
                { "type": "TouchController", "IsTouch": true, "SwipeDistanceRequired": 40, "ShowRay": true } ] },
            { "id": 2, "name": "Sound", "components": [
                { "type": "AudioSource" },
                { "type": "SoundManager", "OneShot": "@3/AudioSource", "BackgroundSource": "@4/AudioSource",
                  "EngineStart": "sound:start", "EngineStop": "sound:stop", "BackgroundEngineStart": "sound:hum" } ] },
            { "id": 3, "name": "OneShot", "components": [ { "type": "AudioSource" } ] },
            { "id": 4, "name": "Background", "components": [ { "type": "AudioSource", "Clip": "sound:hum", "Loop": true } ] },
            { "id": 5, "name": "Slider", "components": [
                { "type": "RigidBody", "UseGravity": false },
                { "type": "ObjectVelocityController", "Axis": 2, "Speed": -1.5, "MaxSpeed": 4, "MinSpeed": -4,
                  "SpeedChangeAmount": 0.5, "GetDefaultSpeed": false, "SetDefaultSpeedAsMinus": true } ] },
            { "id": 6, "name": "Steered", "components": [
                { "type": "RigidBody", "UseGravity": false },
                { "type": "ObjectYRotatorWithXVelocity", "Speed": 2, "MoveOffset": 0.1, "ByDrag": true, "MaxSpeed": 6,
                  "MaxDragDistanceForMaxSpeed": 4, "MaxHoldPositionValue": 3,
                  "YMaxRotation": 30, "YMinRotation": -30, "RotationSpeed": 2, "Offset": 1 } ] },
            { "id": 7, "name": "Bobber", "position": [0, 2, 0], "components": [
                { "type": "ObjectFloater", "FloatSpeed": 0.02, "FloatDistance": 0.5, "IsGoingDown": true },
                { "type": "ObjectSider", "FloatSpeed": 0.03, "FloatDistance": 0.25, "IsGoingLeft": true },
                { "type": "ObjectSpeedController", "Direction": [0, 0, 2], "Speed": 0.1, "DestroyTime": 4 },
                { "type": "SetTransformValuesAsInitialOnReset" },
                { "type": "IconController" },
                { "type": "ComponentController" } ] },
            { "id": 8, "name": "Hull", "components": [
                { "type": "RigidBody", "UseGravity": false },
                { "type": "GravitationalForce", "Direction": [0, -3, 0], "Force": 20 } ] },
            { "id": 9, "name": "Jelly", "components": [
                { "type": "SkinnedMeshRenderer", "SharedMesh": "mesh:blob" },
                { "type": "JellyMesh", "Intensity": 0.8, "Mass": 2, "stiffness": 0.5, "damping": 0.9 },
                { "type": "ObjectShaker", "ShakeOffset": [0, 0.02, 0], "StopOnGameNotStarted": true, "ShakeTime": 0.1 },
                { "type": "SetParent", "Parent": "@10" },
                { "type": "KeepOnSceneLoad" } ] },
            { "id": 10, "name": "Holder", "position": [5, 0, 0] }
        ] }
        """;

    /// <summary>
    /// The samples are silent and their number is what counts: half of DefaultFrequency makes half
    /// a second of sound, and twice DefaultFrequency makes two seconds.
    /// </summary>
    private static readonly AudioClip Start = new("start", new float[AudioClip.DefaultFrequency / 2]);
    private static readonly AudioClip Stop = new("stop", new float[100]);
    private static readonly AudioClip Hum = new("hum", new float[AudioClip.DefaultFrequency * 2]);

    /// <summary>
    /// The loader needs the game's component set to turn a "type" string into a class. Write
    /// returns the folder, so the level is in place before the test body runs.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder(GameAssembly.Components).Write("Scenes/level", Level);

    /// <summary>
    /// xUnit disposes the instance after its test, which releases the content folder.
    /// </summary>
    public void Dispose() => content.Dispose();

    [Fact]
    public void SceneFile_SetsEveryTuningField()
    {
        TestHost host = content.Host();
        // Registration comes before the load, under the names that follow "sound:" and "mesh:" in
        // the level, so the references have something to resolve to.
        host.Scene.Assets.Register(AssetRegistry.Sound, "start", Start);
        host.Scene.Assets.Register(AssetRegistry.Sound, "stop", Stop);
        host.Scene.Assets.Register(AssetRegistry.Sound, "hum", Hum);
        var blob = new Mesh("blob") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        blob.RecalculateBounds();
        host.Scene.Assets.Register(AssetRegistry.Mesh, "blob", blob);
        host.Scene.PerformLoad("level");
        // The values are read after a frame has run, so they must hold once the components are at
        // work, not merely after loading.
        host.Step();
        SceneObject Find(string name) => host.Scene.FindObject(name)!;

        TouchController input = Find("Input").GetComponent<TouchController>()!;
        Assert.False(input.IsDestroyed);
        // TouchController also becomes the shared ClickEventsController instance, which is static
        // state and not tied to this scene's objects.
        Assert.Same(input, ClickEventsController.Instance);
        Assert.Equal(40f, Read<float>(input, "SwipeDistanceRequired"));
        Assert.True(Read<bool>(input, "ShowRay"));

        SoundManager sound = Find("Sound").GetComponent<SoundManager>()!;
        // SoundEffect is not named in the level: it is the AudioSource on the SoundManager's own
        // object, while the other two sources come from references.
        Assert.Same(Find("Sound").GetComponent<AudioSource>(), sound.SoundEffect);
        Assert.Same(Find("OneShot").GetComponent<AudioSource>(), sound.OneShot);
        Assert.Same(Find("Background").GetComponent<AudioSource>(), sound.BackgroundSource);
        Assert.Equal((Start, Stop, Hum), (sound.EngineStart, sound.EngineStop, sound.BackgroundEngineStart));
        // Neither time is written in the level; the 0.5 matches the length of the start clip.
        Assert.Equal((0.5f, 2f), (sound.EngineStartTime, sound.BackgroundSoundStartDelay));

        ObjectVelocityController slider = Find("Slider").GetComponent<ObjectVelocityController>()!;
        // Axis 2 in the level arrives as Enums.Axises.Z, so the enum is written by number and its
        // order matters to scene files.
        Assert.Equal((Enums.Axises.Z, -1.5f, 4f, -4f, 0.5f, false, true),
            (slider.Axis, slider.Speed, slider.MaxSpeed, slider.MinSpeed, slider.SpeedChangeAmount, slider.GetDefaultSpeed, slider.SetDefaultSpeedAsMinus));

        ObjectYRotatorWithXVelocity steered = Find("Steered").GetComponent<ObjectYRotatorWithXVelocity>()!;
        // SpeedDifference is derived: MaxSpeed 6 − Speed 2 = 4.
        Assert.Equal((2f, 0.1f, true, 6f, 4f, 3f, 4f),
            (steered.Speed, steered.MoveOffset, steered.ByDrag, steered.MaxSpeed, steered.MaxDragDistanceForMaxSpeed, steered.MaxHoldPositionValue, steered.SpeedDifference));
        Assert.Equal((30f, -30f, 2f, 1f), (steered.YMaxRotation, steered.YMinRotation, steered.RotationSpeed, steered.Offset));

        SceneObject bobber = Find("Bobber");
        ObjectFloater floater = bobber.GetComponent<ObjectFloater>()!;
        // The object is placed at y 2 and set to go down, so it floats between 2 − 0.5 = 1.5 and
        // 2.
        Assert.Equal((0.02f, 0.5f, 1.5f, 2f), (floater.FloatSpeed, floater.FloatDistance, floater.BelowLimit, floater.AboveLimit));
        ObjectSider sider = bobber.GetComponent<ObjectSider>()!;
        // The same rule applies sideways: from x 0 and going left, the limits are 0 − 0.25 = −0.25
        // and 0.
        Assert.Equal((0.03f, 0.25f, -0.25f, 0f), (sider.FloatSpeed, sider.FloatDistance, sider.LeftLimit, sider.RightLimit));
        ObjectSpeedController drift = bobber.GetComponent<ObjectSpeedController>()!;
        // The written direction [0, 0, 2] comes out at unit length.
        Assert.Equal((Vector3.UnitZ, 0.1f, 4f), (drift.Direction, drift.Speed, drift.DestroyTime));
        // Pos must hold the placed position even though a frame has run with moving components on
        // the same object.
        Assert.Equal(new Vector3(0f, 2f, 0f), bobber.GetComponent<SetTransformValuesAsInitialOnReset>()!.Pos);
        Assert.NotNull(bobber.GetComponent<IconController>());
        Assert.NotNull(bobber.GetComponent<ComponentController>());

        GravitationalForce gravity = Find("Hull").GetComponent<GravitationalForce>()!;
        // [0, −3, 0] is brought to unit length, so the pull has the size of Force and not three
        // times that.
        Assert.Equal((new Vector3(0f, -1f, 0f), 20f), (gravity.Direction, gravity.Force));

        SceneObject jellyObject = Find("Jelly");
        JellyMesh jelly = jellyObject.GetComponent<JellyMesh>()!;
        Assert.Equal((0.8f, 2f, 0.5f, 0.9f), (jelly.Intensity, jelly.Mass, jelly.stiffness, jelly.damping));
        Assert.Same(blob, jelly.OriginalMesh);
        // The renderer shows the clone while OriginalMesh is still the registered asset, so
        // deforming the clone leaves the shared mesh alone.
        Assert.Same(jelly.MeshClone, jellyObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
        ObjectShaker shaker = jellyObject.GetComponent<ObjectShaker>()!;
        Assert.Equal((new Vector3(0f, 0.02f, 0f), true, 0.1f), (shaker.ShakeOffset, shaker.StopOnGameNotStarted, shaker.ShakeTime));
        Assert.Same(Find("Holder").Transform, jellyObject.Transform.Parent);
        // KeepOnSceneLoad sits on Jelly, but the mark is expected on Holder, which SetParent has
        // made its parent.
        Assert.True(Find("Holder").SurvivesSceneLoad);
    }

    /// <summary>
    /// Reads a field by name through ComponentFields. The name must exist, and T must be the
    /// field's exact type, because unboxing does not convert, for instance from float to double.
    /// </summary>
    private static T Read<T>(Component component, string field) =>
        (T)ComponentFields.Get(ComponentFields.Find(component.GetType(), field)!, component)!;
}

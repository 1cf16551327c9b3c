/*
 * Writes a small JSON level into a content folder, loads it through the scene loader and compares
 * the resulting component fields with the values in the text. The level constant and the
 * assertions form a pair, so a value changed in one must be changed in the other. Public fields
 * are read directly, while the DragObject settings go through the Field helper, which looks them
 * up by name.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

/// <summary>Every field that levels and templates give the dragging, limit and volume components comes in from a scene file.</summary>
public sealed class DraggingSceneFileTests : IDisposable
{
    private const string Level = """
        { "objects": [
            { "id": 1, "name": "Managers", "components": [
                { "type": "DragManager", "MaxDraggableObjectAmount": 2, "DraggableLayer": 128,
                  "LeftBottomBackwardLimit": "@2", "RightTopForwardLimit": "@3" }
            ] },
            { "id": 2, "name": "Min", "position": [-4, 0, -2] },
            { "id": 3, "name": "Max", "position": [4, 3, 2] },
            { "id": 4, "name": "Item", "children": [
                { "id": 5, "name": "Body", "layer": 7 },
                { "id": 6, "name": "Handle", "components": [
                    { "type": "DragObject", "DragStartObject": "@5", "Sensitivity": 1.25, "SpeedOffset": 0.2, "DragOffset": [0, 0.5, 0.1],
                      "Speed": 0.4, "ClickThickness": 0.3, "RequiredToHoldOnItFirst": false },
                    { "type": "ObjectPositionLimitController", "CheckZAxis": true }
                ] }
            ] },
            { "id": 7, "name": "Teleporter", "components": [
                { "type": "ObjectTeleporter", "TeleportPosition": "@2", "RandomizeTeleportPosition": true,
                  "XRandomization": 1, "YRandomization": 2, "ZRandomization": 3, "LimitAxises": [0, 2],
                  "Min": [-1, -2, -3], "Max": [1, 2, 3], "LockAxisWhileTeleporting": [1], "OnlyLayers": [6, 7] }
            ] },
            { "id": 8, "name": "Changer", "components": [
                { "type": "ObjectVelocityChanger", "NewSpeed": 2.5, "StopObjectBefore": true, "GetDefaultSpeed": false,
                  "SetDefaultSpeedAsMinus": true, "LockXAxis": true, "LockZAxis": false, "axis": 2 }
            ] },
            { "id": 9, "name": "Drain", "components": [
                { "type": "TotalCutableDecreaser", "DestroyParticle": true, "RemoveObjectVelocityAdder": true }
            ] },
            { "id": 10, "name": "Probe", "components": [ { "type": "ObjectRaycaster", "RaycastDirection": [0, 0, -2] } ] }
        ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// folder lasts for one test. The last part of the path is the name that PerformLoad is given.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder(GameAssembly.Components).Write("Scenes/level", Level);

    public void Dispose() => content.Dispose();

    [Fact]
    public void LevelFile_SetsEveryField()
    {
        TestHost host = content.Host();
        host.Scene.PerformLoad("level");
        // The checks see the components after the load and one frame, which for some fields is not
        // the raw value from the file.
        host.Step();
        Scene scene = host.Scene;
        Transform min = scene.FindObject("Min")!.Transform, max = scene.FindObject("Max")!.Transform;

        DragManager drag = scene.FindObject("Managers")!.GetComponent<DragManager>()!;
        Assert.Equal((2, 128), (drag.MaxDraggableObjectAmount, drag.DraggableLayer));
        Assert.Same(min, drag.LeftBottomBackwardLimit);
        Assert.Same(max, drag.RightTopForwardLimit);

        SceneObject handle = scene.FindObject("Handle")!;
        DragObject dragObject = handle.GetComponent<DragObject>()!;
        Assert.Same(scene.FindObject("Body"), Field(dragObject, "DragStartObject"));
        // Field returns a boxed object, so the expected literal needs the exact type: 1.25f
        // matches, the double 1.25 would not.
        Assert.Equal(1.25f, Field(dragObject, "Sensitivity"));
        Assert.Equal(0.2f, Field(dragObject, "SpeedOffset"));
        Assert.Equal(new Vector3(0f, 0.5f, 0.1f), Field(dragObject, "DragOffset"));
        Assert.Equal(0.4f, Field(dragObject, "Speed"));
        Assert.Equal(0.3f, Field(dragObject, "ClickThickness"));
        Assert.Equal(false, Field(dragObject, "RequiredToHoldOnItFirst"));
        ObjectPositionLimitController limit = handle.GetComponent<ObjectPositionLimitController>()!;
        Assert.True(limit.CheckZAxis);
        // The level text gives this controller only CheckZAxis, yet it must end up with the same
        // Min transform that the drag manager holds.
        Assert.Same(min, limit.LeftBottomBackwardLimit);

        ObjectTeleporter teleporter = scene.FindObject("Teleporter")!.GetComponent<ObjectTeleporter>()!;
        Assert.Same(min, teleporter.TeleportPosition);
        Assert.True(teleporter.RandomizeTeleportPosition);
        Assert.Equal((1f, 2f, 3f), (teleporter.XRandomization, teleporter.YRandomization, teleporter.ZRandomization));
        // The file writes axes as numbers: 0 is X, 1 is Y and 2 is Z, so [0, 2] must arrive as X
        // and Z in that order.
        Assert.Equal([Enums.Axises.X, Enums.Axises.Z], teleporter.LimitAxises);
        Assert.Equal((new Vector3(-1f, -2f, -3f), new Vector3(1f, 2f, 3f)), (teleporter.Min, teleporter.Max));
        Assert.Equal([Enums.Axises.Y], teleporter.LockAxisWhileTeleporting);
        Assert.Equal([6, 7], teleporter.OnlyLayers);

        ObjectVelocityChanger changer = scene.FindObject("Changer")!.GetComponent<ObjectVelocityChanger>()!;
        Assert.Equal((2.5f, true, false, true), (changer.NewSpeed, changer.StopObjectBefore, changer.GetDefaultSpeed, changer.SetDefaultSpeedAsMinus));
        Assert.Equal((true, false, Enums.Axises.Z), (changer.LockXAxis, changer.LockZAxis, changer.axis));

        TotalCutableDecreaser drain = scene.FindObject("Drain")!.GetComponent<TotalCutableDecreaser>()!;
        Assert.Equal((true, true), (drain.DestroyParticle, drain.RemoveObjectVelocityAdder));

        // The file gives [0, 0, -2] but the component holds a vector of length 1, so the direction
        // is normalized by the time it is read: -2 / 2 = -1 on Z.
        Assert.Equal(-Vector3.UnitZ, scene.FindObject("Probe")!.GetComponent<ObjectRaycaster>()!.RaycastDirection);
    }

    /// <summary>
    /// Reads a scene field by its name through the ComponentFields lookup, the counterpart of the
    /// Set call in InputFixture. Find gives null for an unknown name, so a renamed field fails the
    /// test here instead of at compile time.
    /// </summary>
    private static object? Field(Component component, string name) =>
        ComponentFields.Get(ComponentFields.Find(component.GetType(), name)!, component);
}

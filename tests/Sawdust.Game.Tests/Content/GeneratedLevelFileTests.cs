/*
 * Loads the "generated" level from the fixture content and follows it through its first steps: the
 * object generator fills its row, the counters appear with their numbers, and the wall switches
 * itself off. Component types and content root must be attached before PerformLoad, and generated
 * objects are read only after a step.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Content;
using Sawdust.TestSupport;
using static Sawdust.Game.Tests.Content.CatalogueContent;
using Id = Sawdust.Game.Core.Enums.ObjectIds;
using Type = Sawdust.Game.Core.Enums.ObjectTypes;

namespace Sawdust.Game.Tests.Content;

public sealed class GeneratedLevelFileTests
{
    private static List<SceneObject> Children(SceneObject obj) =>
        [.. Enumerable.Range(0, obj.Transform.ChildCount).Select(i => obj.Transform.GetChild(i).SceneObject)];

    [Fact]
    public void LevelFile_GeneratorsFillTheLevelAndItsCounterRow_AndTheWallGoes()
    {
        var host = new TestHost();
        host.Scene.ComponentTypes.Add(GameAssembly.Components);
        ContentStore.Attach(host.Scene, Root);
        host.Scene.PerformLoad("generated");

        host.Step();

        SceneObject objects = host.Scene.FindObject("Generators")!.FindChild("Objects")!;
        List<SceneObject> made = Children(objects);
        Assert.Equal([Type.Wood, Type.Wood, Type.Wood, Type.Metal, Type.Metal], made.Take(5).Select(o => IdOf(o).Type));
        Assert.Equal(8, made.Count);
        // The first five objects are the required ones; the other three are fillers, matching
        // HowMany, and must not be of these two kinds.
        Assert.DoesNotContain(made.Skip(5), o => IdOf(o).Id is Id.Brick or Id.Cube);
        // Objects stand 0.5 apart, and x starts again at -3 after the third, where wood gives way
        // to metal.
        Assert.Equal([-3f, -2.5f, -2f, -3f, -2.5f, -2f, -1.5f, -1f], made.Select(o => o.Transform.LocalPosition.X));
        Assert.Equal(3, objects.GetComponent<ObjectGenerator>()!.HowMany);

        List<SceneObject> displays = Children(host.Scene.FindObject("Displays")!);
        Assert.Equal(["Plank0", "Wheel"], displays.Select(d => d.Name));
        // Two displays 1.5 apart are centred on zero.
        Assert.Equal([-0.75f, 0.75f], displays.Select(d => d.Transform.LocalPosition.X));
        // The labels are read only after one more step.
        host.Step();
        Assert.Equal(["2", "1"], displays.Select(d => d.GetComponentInChildren<TextLabel>()!.Text));

        SceneObject wall = host.Scene.FindObject("Wall")!;
        Assert.True(wall.ActiveSelf);
        host.StepUntil(() => !wall.ActiveSelf, 70, "the wall switched off");
    }
}

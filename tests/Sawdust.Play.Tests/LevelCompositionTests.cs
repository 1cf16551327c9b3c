using System.Reflection;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;

namespace Sawdust.Play.Tests;

/// <summary>
/// Every level stands on a stage: what all levels share (camera, light, managers, saw, screens) comes from one stage
/// template, so changing it is a change to one file, and no level carries a copy of its own.
/// </summary>
public class LevelCompositionTests
{
    [Theory]
    [MemberData(nameof(LevelFileTests.Levels), MemberType = typeof(LevelFileTests))]
    public void Level_TakesWhatEveryLevelShares_FromTheStage(string level)
    {
        Scene scene = Load(level);

        var shared = new List<Component>();
        Collect<Camera>(scene, shared);
        Collect<Light>(scene, shared);
        Collect<GameManager>(scene, shared);
        Collect<ScoreManager>(scene, shared);
        Collect<LevelManager>(scene, shared);
        Collect<UIManager>(scene, shared);
        Collect<DragManager>(scene, shared);
        Collect<PhysicsSettings>(scene, shared);
        shared.Add(StageSaw(scene, level));
        Collect<RequirementCounters>(scene, shared);
        Assert.Equal(10, shared.Count);
        foreach (Component c in shared)
        {
            SceneObject root = c.SceneObject;
            while (root.Transform.Parent is Transform parent) root = parent.SceneObject;
            Assert.True(root.TemplatePath?.StartsWith("Prefabs/Stages/", StringComparison.Ordinal) == true,
                $"level {level}: its {c.GetType().Name} is on '{root.Name}', not on the stage");
        }
    }

    // The stage's saw, the one on its carriage. Every saw of a level comes from its stage (the two-saw stage has a
    // second one); a level places none of its own.
    private static SawController StageSaw(Scene scene, string level)
    {
        var saws = new List<SawController>();
        scene.FindComponents(saws, includeInactive: true);
        Assert.InRange(saws.Count, 1, 2);
        foreach (SawController saw in saws)
            Assert.True(IsOnStage(saw.SceneObject), $"level {level}: the saw '{saw.SceneObject.Transform.Parent?.SceneObject.Name}' is the level's own, not the stage's");
        return Assert.Single(saws, s => s.SceneObject.Transform.Parent?.Parent?.SceneObject.Name == "Saw Carriage");
    }

    // A player sees what each saw has left and hears of each wrong cut: every saw's health is on a panel, and a wrong
    // cut by any saw shows the ouch line (the three calls the stage wires for its own saw).
    [Theory]
    [MemberData(nameof(LevelFileTests.Levels), MemberType = typeof(LevelFileTests))]
    public void EverySaw_HasItsHealthPanel_AndSaysOuch(string level)
    {
        Scene scene = Load(level);
        var saws = new List<SawController>();
        scene.FindComponents(saws);
        var panels = new List<SawHealthDisplay>();
        scene.FindComponents(panels);
        Assert.NotEmpty(saws);
        Assert.Equal(saws.Count, panels.Count);
        // Screen elements draw in hierarchy order, so a panel after the result panels or the menus would show over them.
        var menus = new List<GameMenu>();
        scene.FindComponents(menus, includeInactive: true);
        int coverAt = Math.Min(DrawIndex(scene, Assert.Single(menus).SceneObject), DrawIndex(scene, UIManager.Instance!.YouWinUi!.SceneObject));
        foreach (SawController saw in saws)
        {
            string name = saw.SceneObject.Transform.Parent!.SceneObject.Name;
            SawHealthDisplay? panel = panels.Find(p => p.Health == saw.health);
            Assert.True(panel is not null, $"level {level}: no health panel shows the saw '{name}'");
            Assert.True(DrawIndex(scene, panel.SceneObject) < coverAt, $"level {level}: the health panel of the saw '{name}' draws over the result panels and menus");
            var failed = (Delegate?)typeof(SawController).GetField(nameof(SawController.OnFailedCut), BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(saw);
            Delegate[] handlers = failed?.GetInvocationList() ?? [];
            string[] ouch = [.. handlers.Where(h => h.Target is InformationLineController line && line.Phrases?.Contains("OUCH!") == true).Select(h => h.Method.Name)];
            Assert.True(ouch.SequenceEqual(["SetInfoTextAsSuccessfulJumpPhrases", "RandomInformationRotation", "ShowInformation"]),
                $"level {level}: a wrong cut by the saw '{name}' calls the ouch line's {string.Join(", ", ouch)}");
        }
    }

    // The object's place in drawing order: depth first over the scene's roots, inactive objects counted too.
    private static int DrawIndex(Scene scene, SceneObject target)
    {
        int index = 0;
        for (int i = 0; i < scene.RootCount; i++)
            if (Find(scene.GetRoot(i), target, ref index)) return index;
        throw new InvalidOperationException($"'{target.Name}' is not in the scene");

        static bool Find(SceneObject obj, SceneObject target, ref int index)
        {
            if (obj == target) return true;
            index++;
            for (int i = 0; i < obj.Transform.ChildCount; i++)
                if (Find(obj.Transform.GetChild(i).SceneObject, target, ref index)) return true;
            return false;
        }
    }

    private static Scene Load(string level)
    {
        Scene scene = GameScene.Create(new GameOptions { Seed = 1, Headless = true }, ContentPaths.Content);
        scene.PerformLoad(level);
        return scene;
    }

    private static bool IsOnStage(SceneObject obj)
    {
        SceneObject root = obj;
        while (root.Transform.Parent is Transform parent) root = parent.SceneObject;
        return root.TemplatePath?.StartsWith("Prefabs/Stages/", StringComparison.Ordinal) == true;
    }

    private static void Collect<T>(Scene scene, List<Component> into) where T : Component
    {
        var found = new List<T>();
        scene.FindComponents(found, includeInactive: true);
        Assert.True(found.Count == 1, $"expected one {typeof(T).Name}, found {found.Count}");
        into.Add(found[0]);
    }
}

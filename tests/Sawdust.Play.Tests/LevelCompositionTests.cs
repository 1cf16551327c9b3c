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
        Scene scene = GameScene.Create(new GameOptions { Seed = 1, Headless = true }, ContentPaths.Content);
        scene.PerformLoad(level);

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

    // The stage's saw. A level may add one saw of its own: a second saw, or a saw on a carriage that stands in for
    // the stage's (which the level then switches off).
    private static SawController StageSaw(Scene scene, string level)
    {
        var saws = new List<SawController>();
        scene.FindComponents(saws, includeInactive: true);
        Assert.InRange(saws.Count, 1, 2);
        List<SawController> onStage = saws.FindAll(s => IsOnStage(s.SceneObject));
        Assert.True(onStage.Count == 1, $"level {level}: {onStage.Count} saws on the stage");
        return onStage[0];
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

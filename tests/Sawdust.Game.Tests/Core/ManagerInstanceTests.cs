/*
 * Checks which component the static Instance property of each manager type returns as managers are
 * created, destroyed and replaced. Every theory runs once per type in Managers and reads the
 * property through InstanceOf. Since Instance is static, it outlives a single TestHost, and the
 * last test covers a value left by another scene.
 */
using System.Reflection;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

public class ManagerInstanceTests
{
    public static TheoryData<Type> Managers => [typeof(GameManager), typeof(ParticleManager), typeof(ScoreManager)];

    /// <summary>
    /// Reflection lets one test body serve several types. A type added to Managers needs a public
    /// static Instance property, or the lookup yields null and the call throws.
    /// </summary>
    private static Component? InstanceOf(Type manager) =>
        (Component?)manager.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    private sealed class CodeScenes(Type manager) : ISceneSource
    {
        public bool Exists(string sceneName) => sceneName is "1" or "2";

        public void Load(Scene scene, string sceneName)
        {
            // Creates the manager inside a build batch and names its object after the scene, so a
            // test can tell which scene an instance came from.
            using (scene.BeginBuild()) scene.CreateObject("manager " + sceneName).AddComponent(manager);
        }
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void TwoInOneScene_TheFirstCreatedIsInstance(Type manager)
    {
        var host = new TestHost();
        Component first = null!;
        host.Build(h =>
        {
            first = h.Create("first").AddComponent(manager);
            h.Create("second").AddComponent(manager);
        });

        Assert.Same(first, InstanceOf(manager));
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void DestroyedInstance_CountsAsNone_TheNextOneTakesOver(Type manager)
    {
        var host = new TestHost();
        Component first = host.Create("first").AddComponent(manager);
        // No step follows, so the destroyed manager must stop counting at once, before the second
        // is created.
        first.SceneObject.Destroy();

        Component second = host.Create("second").AddComponent(manager);

        Assert.Same(second, InstanceOf(manager));
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void DestroyedInstance_WithNoSuccessor_IsNone(Type manager)
    {
        var host = new TestHost();
        Component only = host.Create("only").AddComponent(manager);
        host.Step();
        Assert.Same(only, InstanceOf(manager));

        only.SceneObject.Destroy();
        host.Step();

        Assert.Null(InstanceOf(manager));
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void LiveInstance_IsNotReplacedByALaterOne(Type manager)
    {
        var host = new TestHost();
        Component first = host.Create("first").AddComponent(manager);
        host.Step();

        // The late manager is added while the first is alive and already stepped, so the first has
        // to keep its place.
        host.Create("late").AddComponent(manager);

        Assert.Same(first, InstanceOf(manager));
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void SceneLoad_NewScenesManagerReplacesTheDestroyedOne(Type manager)
    {
        var host = new TestHost();
        host.Scene.SceneSource = new CodeScenes(manager);
        host.Scene.PerformLoad("1");
        Component? old = InstanceOf(manager);
        Assert.Equal("manager 1", old?.SceneObject.Name);

        // Unlike PerformLoad above, this queues the load, and the next step carries it out.
        host.Scene.LoadScene("2");
        host.Step();

        Assert.False(old.IsAlive());
        Assert.Equal("manager 2", InstanceOf(manager)?.SceneObject.Name);
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void ManagerOfAnotherSceneInstance_IsReplaced(Type manager)
    {
        // Nothing destroys this manager, so Instance may still refer to it when the second host,
        // with a different scene, creates its own.
        new TestHost().Create("earlier run").AddComponent(manager);

        Component current = new TestHost().Create("this run").AddComponent(manager);

        Assert.Same(current, InstanceOf(manager));
    }
}

using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Regression;

/// <summary>Faults found in the scene core, each with what broke.</summary>
public sealed class SceneRegressionTests
{
    private readonly TestHost host = new();
    private readonly HookLog log = new();

    // RemoveComponent took the component out of the object's list at once, so a creation hook that removed its
    // own component shifted the list under the creation walk and the next component was skipped: never created, never ticked.
    [Fact]
    public void ComponentRemovedInItsCreationHook_DoesNotSkipTheNextComponent()
    {
        HookProbe? next = null;
        host.Build(h =>
        {
            SceneObject obj = h.Create("obj");
            HookProbe.AddTo(obj, log, "selfRemoving").OnCreated = p => p.SceneObject.RemoveComponent(p);
            next = HookProbe.AddTo(obj, log, "next");
        });
        host.Step();
        Assert.Equal((1, 1, 1), (next!.CreatedCount, next.StartedCount, next.TickCount));
    }

    // The creation walk indexed the live child list, so a child that detached itself in its creation hook
    // shifted its siblings down and the next one was never created.
    [Fact]
    public void ChildDetachedInItsCreationHook_DoesNotSkipTheNextSibling()
    {
        HookProbe? second = null;
        host.Build(h =>
        {
            SceneObject parent = h.Create("parent");
            HookProbe.AddTo(h.Create("first", parent), log).OnCreated = p => p.Transform.SetParent(null);
            second = HookProbe.AddTo(h.Create("second", parent), log);
        });
        Assert.Equal(1, second!.CreatedCount);
    }

    // Same fault in the activation walk: the sibling after a child that detached itself in Activated was left
    // inactive in the hierarchy under an active parent, and never ticked again.
    [Fact]
    public void ChildDetachedInItsActivationHook_DoesNotLeaveTheNextSiblingInactive()
    {
        SceneObject parent = host.Create("parent");
        HookProbe first = host.Probe("first", log, parent);
        HookProbe second = host.Probe("second", log, parent);
        host.Step();
        parent.SetActive(false);
        first.OnActivated = p => p.Transform.SetParent(null);
        parent.SetActive(true);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, second.ActivatedCount);
        host.Step();
        Assert.Equal(2, second.TickCount);
    }

    // The activation walk handed its own "now active" down to the remaining children even after a child's
    // Activated had switched the parent off again, so the later siblings came on (and ticked) under an inactive parent.
    [Fact]
    public void ChildSwitchingItsParentOffInActivated_LeavesLaterSiblingsOff()
    {
        SceneObject parent = host.Create("parent");
        HookProbe first = host.Probe("first", log, parent);
        HookProbe second = host.Probe("second", log, parent);
        host.Step();
        parent.SetActive(false);
        first.OnActivated = p => { p.OnActivated = null; parent.SetActive(false); };
        parent.SetActive(true);
        Assert.False(parent.ActiveInHierarchy);
        Assert.False(second.SceneObject.ActiveInHierarchy);
        Assert.Equal(second.IsActiveAndEnabled ? 1 : 0, second.ActivatedCount - second.DeactivatedCount);
        Assert.Equal(0, first.ActivatedCount - first.DeactivatedCount);
        host.Step();
        Assert.Equal(1, second.TickCount);
    }

    // A creation hook that disabled its component, or destroyed its object, got Deactivated although Activated
    // had never run; systems that unregister in Deactivated were told to drop what they never had.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CreationHookThatSwitchesOff_GetsNoUnpairedDeactivation(bool destroyObject)
    {
        HookProbe? p = null;
        host.Build(h =>
        {
            p = h.Probe("obj", log);
            p.OnCreated = c =>
            {
                if (destroyObject) c.SceneObject.Destroy();
                else c.Enabled = false;
            };
        });
        Assert.Equal((0, 0), (p!.ActivatedCount, p.DeactivatedCount));
        Assert.Equal(destroyObject ? 1 : 0, p.DestroyedCount);
        if (!destroyObject)
        {
            p.Enabled = true;
            Assert.Equal((1, 0), (p.ActivatedCount, p.DeactivatedCount));
        }
    }

    // A component added by another component's Activated while its object was being switched on was activated
    // inside the add and then once more by the activation walk that reached it.
    [Fact]
    public void ComponentAddedDuringActivation_IsActivatedOnce()
    {
        SceneObject obj = host.Create("obj");
        obj.SetActive(false);
        HookProbe? added = null;
        HookProbe.AddTo(obj, log, "first").OnActivated = p => added ??= HookProbe.AddTo(p.SceneObject, log, "added");
        obj.SetActive(true);
        Assert.Equal((1, 1), (added!.CreatedCount, added.ActivatedCount));
        Assert.Equal(1, log.Count("added.Activated"));
    }

    // While a destroyed object's components ran their destroy hooks one by one, components further down the tree
    // still reported IsAlive() true, breaking "absent at once" for code in those hooks.
    [Fact]
    public void DescendantComponents_AreAbsentInsideTheDestroyHooksOfTheirAncestors()
    {
        HookProbe root = host.Probe("root", log);
        HookProbe leaf = host.Probe("leaf", log, host.Create("mid", root.SceneObject));
        var seen = new List<bool>();
        root.OnDestroyed = _ => seen.AddRange([leaf.IsAlive(), leaf.SceneObject.IsAlive(), leaf.Transform.IsAlive(), leaf.IsDestroyed == false]);
        root.SceneObject.Destroy();
        Assert.Equal([false, false, false, false], seen);
    }

    // A tick that loaded a scene directly compacted the ticker list the tick loop was still indexing:
    // an ArgumentOutOfRangeException out of the frame.
    [Fact]
    public void SceneLoadInsideATick_DoesNotBreakTheTickLoop()
    {
        host.Scene.SceneSource = new OneObjectSource();
        HookProbe loader = host.Probe("loader", log);
        host.Probe("b", log);
        host.Probe("c", log);
        host.Step();
        loader.OnTick = p => p.Scene.PerformLoad("next");
        host.Step();
        host.Step();
        HookProbe fresh = host.Scene.FindObject("fresh")!.GetComponent<HookProbe>()!;
        Assert.Equal((1, 1), (fresh.StartedCount, fresh.TickCount));
        Assert.Equal(1, host.Scene.RootCount);
    }

    // Scene loads destroyed the old top-level objects by index while destroy hooks could re-parent top-level
    // objects; the shifted list skipped one, which then lived on into the next scene.
    [Fact]
    public void SceneLoad_DestroysEveryNonSurvivor_EvenWhenDestroyHooksRearrangeTopLevelObjects()
    {
        host.Scene.SceneSource = new OneObjectSource();
        SceneObject home = host.Create("home");
        home.SurvivesSceneLoad = true;
        SceneObject kept = host.Create("kept");
        kept.SurvivesSceneLoad = true;
        HookProbe tidy = host.Probe("tidy", log);
        HookProbe last = host.Probe("last", log);
        tidy.OnDestroyed = _ => kept.Transform.SetParent(home.Transform);
        host.Scene.PerformLoad("next");
        Assert.False(last.IsAlive());
        Assert.True(kept.IsAlive());
    }

    // Inside a build batch, an object created under another new object and then moved under an existing live one
    // was never created: only batch roots got the creation pass, and it had stopped being under one.
    [Fact]
    public void ObjectMovedOutOfItsBatchTree_IsStillCreatedWithTheBatch()
    {
        SceneObject existing = host.Create("existing");
        HookProbe? moved = null;
        host.Build(h =>
        {
            SceneObject fresh = h.Create("fresh");
            moved = h.Probe("moved", log, fresh);
            moved.Transform.SetParent(existing.Transform);
        });
        Assert.Equal(1, moved!.CreatedCount);
        host.Step();
        Assert.Equal(1, moved.TickCount);
    }

    // Creating or re-parenting an object under a destroyed one gave a live object that could never tick
    // or be found, and was dropped with its dead parent without its destroy hooks.
    [Fact]
    public void DestroyedParent_IsRefusedForNewAndMovedObjects()
    {
        SceneObject dead = host.Create("dead");
        dead.Destroy();
        SceneObject live = host.Create("live");
        Assert.Throws<ArgumentException>(() => host.Scene.CreateObject("child", dead.Transform));
        Assert.Throws<InvalidOperationException>(() => live.Transform.SetParent(dead.Transform));
        Assert.Null(live.Transform.Parent);
    }

    // A template object re-parented under a live object was switched on by the live parent's activation walk
    // and its components got creation hooks, although templates are never to run.
    [Fact]
    public void TemplateObject_CannotBeHookedThroughALiveParent()
    {
        SceneObject parent = host.Create("parent");
        SceneObject template = host.Scene.CreateTemplateObject("template");
        HookProbe probe = HookProbe.AddTo(template, log);
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(parent.Transform));
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(0, probe.CreatedCount);
        Assert.False(template.ActiveInHierarchy);
    }

    // Instantiating an object under itself (or one of its descendants) walked the growing child list of the
    // original and copied its own copies without end, until the stack overflowed.
    [Fact]
    public void InstantiateUnderTheOriginalsOwnTree_CopiesTheTreeOnce()
    {
        SceneObject original = host.Create("original");
        SceneObject child = host.Create("child", original);
        host.Create("grandchild", child);

        SceneObject underSelf = host.Scene.Instantiate(original, original.Transform);
        SceneObject underChild = host.Scene.Instantiate(original, child.Transform);

        Assert.Same(original.Transform, underSelf.Transform.Parent);
        Assert.Equal(3, CountTree(underSelf));
        Assert.Null(underSelf.FindChild("original"));
        // The second copy finds the first one inside the original and copies it too, once: 3 + 3 objects.
        Assert.Same(child.Transform, underChild.Transform.Parent);
        Assert.Equal(6, CountTree(underChild));
    }

    private static int CountTree(SceneObject obj)
    {
        int n = 1;
        for (int i = 0; i < obj.Transform.ChildCount; i++) n += CountTree(obj.Transform.GetChild(i).SceneObject);
        return n;
    }

    private sealed class OneObjectSource : ISceneSource
    {
        public bool Exists(string sceneName) => true;

        public void Load(Scene scene, string sceneName)
        {
            using (scene.BeginBuild()) scene.CreateObject("fresh").AddComponent<HookProbe>();
        }
    }
}

/*
 * Checks how scene objects, components and subtrees go away: at once, after a delay, during a
 * tick, inside a build batch and from within hooks. The tests place HookProbe components through a
 * TestHost, advance frames with host.Step, and then read the probes' counters and states or the
 * order of entries in the HookLog. Host and log are instance fields, and xUnit makes a new
 * instance of the class for each test case, so objects and log entries don't carry over. Where
 * order matters, a test usually steps once to get past creation and start, clears the log, and
 * then acts, so the log holds just the effects of that action.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Scenes;

public sealed class DestructionTests
{
    private readonly TestHost host = new();
    private readonly HookLog log = new();

    [Fact]
    public void Destroy_MakesObjectTransformComponentsAndDescendantsAbsentAtOnce()
    {
        HookProbe root = host.Probe("root", log);
        HookProbe child = host.Probe("child", log, root.SceneObject);
        HookProbe grandchild = host.Probe("grandchild", log, child.SceneObject);
        HookProbe bystander = host.Probe("bystander", log);
        // One full frame, so the probes have started and ticked once. The tick totals at the end
        // of the test count from here.
        host.Step();

        root.SceneObject.Destroy();

        // No frame has run since Destroy, so these checks prove that the whole subtree is gone
        // when the call returns and not at the end of the frame.
        foreach (HookProbe p in new[] { root, child, grandchild })
        {
            Assert.False(p.SceneObject.IsAlive());
            Assert.False(p.Transform.IsAlive());
            Assert.False(p.IsAlive());
            Assert.True(p.IsDestroyed);
            Assert.False(p.SceneObject.ActiveInHierarchy);
            Assert.Equal(ComponentState.Destroyed, p.State);
            Assert.Equal((1, 1), (p.DeactivatedCount, p.DestroyedCount));
        }
        Assert.True(bystander.IsAlive());
        Assert.Null(host.Scene.FindObject("child"));

        // Destroying again, through either entry point, must not run the hooks a second time.
        root.SceneObject.Destroy();
        Component.Destroy(child.SceneObject);
        host.Step(3);
        Assert.Equal(1, root.DestroyedCount);
        Assert.Equal(1, grandchild.DestroyedCount);
        Assert.Equal(1, root.TickCount);
        // One tick before the destroy plus three after it makes 4, while root stays at the single
        // tick it had.
        Assert.Equal(4, bystander.TickCount);
        Assert.Equal(1, host.Scene.RootCount);
    }

    [Fact]
    public void Destroy_DeactivatesBeforeDestroying_AndSkipsHooksOfComponentsNeverCreated()
    {
        HookProbe live = host.Probe("live", log);
        SceneObject dormant = host.Create("dormant", live.SceneObject);
        // The object goes inactive before its component is added, so that component's creation
        // hook doesn't run.
        dormant.SetActive(false);
        HookProbe neverCreated = HookProbe.AddTo(dormant, log, "never");
        HookProbe disabled = HookProbe.AddTo(live.SceneObject, log, "disabled");
        // This component was added to an active object and then switched off, so it has been
        // created but isn't active when the destroy comes.
        disabled.Enabled = false;
        host.Step();
        log.Clear();

        live.SceneObject.Destroy();

        // A component that is already inactive gets Destroyed without Deactivated. One that was
        // never created gets neither hook, yet its state still ends as Destroyed.
        Assert.Equal(["live.Deactivated", "live.Destroyed", "disabled.Destroyed"], log.Entries);
        Assert.Equal(0, neverCreated.DestroyedCount);
        Assert.Equal(ComponentState.Destroyed, neverCreated.State);
        Assert.False(neverCreated.IsAlive());
    }

    [Fact]
    public void Destroy_InsideBuildBatch_BeforeCreation_RunsNoHooks()
    {
        HookProbe? doomed = null, survivor = null;
        host.Build(h =>
        {
            survivor = h.Probe("survivor", log);
            doomed = h.Probe("doomed", log);
            // The batch holds creation hooks back until the callback has ended, so this object
            // dies before its Created hook is due.
            doomed.SceneObject.Destroy();
        });
        host.Step();
        Assert.Equal((0, 0, 0), (doomed!.CreatedCount, doomed.DestroyedCount, doomed.TickCount));
        Assert.Equal((1, 1, 1), (survivor!.CreatedCount, survivor.StartedCount, survivor.TickCount));
    }

    [Fact]
    public void CreationHook_DestroyingALaterBatchObject_KeepsItsHooksFromRunning()
    {
        HookProbe? first = null, second = null;
        host.Build(h =>
        {
            first = h.Probe("first", log);
            second = h.Probe("second", log);
            // The hook can be assigned after Probe returns because the batch delays creation. By
            // the time it runs, second has been assigned, and its own turn comes after first's.
            first.OnCreated = _ => second.SceneObject.Destroy();
        });
        host.Step();
        Assert.Equal(["first.Created", "first.Activated", "first.Started", "first.Tick"], log.Entries);
        Assert.Equal(0, second!.CreatedCount);
    }

    /// <summary>
    /// What the actor does to the scene from inside its own tick. The targets lie on both sides of
    /// the actor in tick order, which covers slots the loop has passed as well as slots it has yet
    /// to reach.
    /// </summary>
    public enum Mutation { DestroySelf, DestroyLaterTicker, DestroyEarlierTicker, CreateObject, DestroyParentOfLater }

    [Theory]
    [InlineData(Mutation.DestroySelf)]
    [InlineData(Mutation.DestroyLaterTicker)]
    [InlineData(Mutation.DestroyEarlierTicker)]
    [InlineData(Mutation.CreateObject)]
    [InlineData(Mutation.DestroyParentOfLater)]
    public void Tick_ThatDestroysOrCreates_LeavesTheLoopConsistent(Mutation mutation)
    {
        // Creation order sets the tick order: earlier, actor, later. The last probe sits under a
        // separate holder so that it can also be destroyed through its parent.
        HookProbe earlier = host.Probe("earlier", log);
        HookProbe actor = host.Probe("actor", log);
        SceneObject holder = host.Create("holder");
        HookProbe later = host.Probe("later", log, holder);
        HookProbe? spawned = null;
        host.Step();
        log.Clear();
        actor.OnTick = a =>
        {
            // Makes the action run once. Otherwise the second step would repeat it, and
            // CreateObject would spawn another object.
            a.OnTick = null;
            switch (mutation)
            {
                case Mutation.DestroySelf: a.SceneObject.Destroy(); break;
                case Mutation.DestroyLaterTicker: later.SceneObject.Destroy(); break;
                case Mutation.DestroyEarlierTicker: earlier.SceneObject.Destroy(); break;
                case Mutation.DestroyParentOfLater: holder.Destroy(); break;
                case Mutation.CreateObject: spawned = host.Probe("spawned", log); break;
            }
        };
        host.Step();

        List<string> ticks = log.Of("Tick");
        switch (mutation)
        {
            case Mutation.DestroySelf:
                Assert.Equal(["earlier", "actor", "later"], ticks);
                break;
            // The victim's turn hadn't come yet, so it must not tick in this frame, whether it was
            // destroyed directly or through its parent.
            case Mutation.DestroyLaterTicker or Mutation.DestroyParentOfLater:
                Assert.Equal(["earlier", "actor"], ticks);
                Assert.Equal(1, later.DestroyedCount);
                break;
            // The victim had already ticked this frame, so the list looks undisturbed. The trap is
            // that later could be skipped if entries moved up during the loop.
            case Mutation.DestroyEarlierTicker:
                Assert.Equal(["earlier", "actor", "later"], ticks);
                break;
            case Mutation.CreateObject:
                Assert.Equal(["earlier", "actor", "later"], ticks);
                // Creation happens at once inside the tick, but the start waits for the next
                // frame.
                Assert.Equal((1, 0), (spawned!.CreatedCount, spawned.StartedCount));
                break;
        }

        log.Clear();
        host.Step();
        List<string> next = log.Only("Started", "Tick");
        // The following frame shows that the survivors keep their order, with none skipped or
        // ticked twice. A spawned object starts before all the ticks and then ticks last.
        switch (mutation)
        {
            case Mutation.DestroySelf: Assert.Equal(["earlier.Tick", "later.Tick"], next); break;
            case Mutation.DestroyLaterTicker or Mutation.DestroyParentOfLater: Assert.Equal(["earlier.Tick", "actor.Tick"], next); break;
            case Mutation.DestroyEarlierTicker: Assert.Equal(["actor.Tick", "later.Tick"], next); break;
            case Mutation.CreateObject: Assert.Equal(["spawned.Started", "earlier.Tick", "actor.Tick", "later.Tick", "spawned.Tick"], next); break;
        }
    }

    [Fact]
    public void DestroyHook_DestroyingAndCreatingObjects_IsTolerated()
    {
        HookProbe a = host.Probe("a", log);
        HookProbe b = host.Probe("b", log);
        HookProbe? replacement = null;
        a.OnDestroyed = _ =>
        {
            b.SceneObject.Destroy();
            // Destroys the object whose destroy hook is running. The nested call must do nothing,
            // or the hook would call itself without end.
            a.SceneObject.Destroy();
            replacement = host.Probe("replacement", log);
        };
        host.Step();
        a.SceneObject.Destroy();
        Assert.Equal((1, 1), (a.DestroyedCount, b.DestroyedCount));
        host.Step(2);
        // The replacement was made before these two frames, so it starts in the first and ticks in
        // both.
        Assert.Equal((1, 2), (replacement!.StartedCount, replacement.TickCount));
        Assert.Equal(1, host.Scene.RootCount);
    }

    [Theory]
    // delay in seconds → the 1/60 s frame (counted from 1) in which the object is gone
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void DestroyLater_TakesEffectInTheDelayedPhaseOfTheDueFrame(float delay, int frame)
    {
        // Frames last 1/60 s, so 0.1 s falls due in frame 6 and 0.5 s in frame 30. Zero and
        // negative delays still wait for the delayed phase of the next frame instead of acting at
        // once.
        HookProbe probe = host.Probe("obj", log);
        Component.Destroy(probe.SceneObject, delay);
        int gone = 0;
        // Stops at the first frame in which the probe is gone. If that doesn't happen within 120
        // frames, gone stays 0 and matches no expected frame.
        for (int f = 1; f <= 120 && gone == 0; f++)
        {
            host.Step();
            if (!probe.IsAlive()) gone = f;
        }
        Assert.Equal(frame, gone);
        // It still ticked in the frame it went away: the delayed phase comes after the ticks.
        Assert.Equal(frame, probe.TickCount);
        Assert.Equal(1, probe.DestroyedCount);
    }

    [Fact]
    public void DestroyLater_OfAnObjectAlreadyDestroyed_DoesNothing()
    {
        HookProbe probe = host.Probe("obj", log);
        probe.SceneObject.Destroy(0.1f);
        probe.SceneObject.Destroy();
        // Twenty frames are about 0.33 s, well past the 0.1 s delay, so the pending request comes
        // due and must find nothing left to do.
        host.Step(20);
        Assert.Equal(1, probe.DestroyedCount);
        // The casts pick the overload. A null target is accepted quietly, with or without a delay.
        Component.Destroy((SceneObject?)null, 1f);
        Component.Destroy((SceneObject?)null);
        Component.Destroy((Component?)null);
    }

    [Fact]
    public void RemoveComponent_DestroysOnlyThatComponent_AndListLetsGoAtFrameEnd()
    {
        SceneObject obj = host.Create("obj");
        HookProbe keep = HookProbe.AddTo(obj, log, "keep");
        HookProbe gone = HookProbe.AddTo(obj, log, "gone");
        host.Step();
        log.Clear();

        obj.RemoveComponent(gone);
        Assert.Equal(["gone.Deactivated", "gone.Destroyed"], log.Entries);
        Assert.False(gone.IsAlive());
        Assert.True(obj.IsAlive());
        // Lookups must pass over the removed component right away, although the object's list lets
        // go of it later, at the end of the frame.
        Assert.Same(keep, obj.GetComponent<HookProbe>());
        var found = new List<HookProbe>();
        obj.GetComponents(found);
        Assert.Equal([keep], found);

        // Removing or destroying it again is harmless while it still belongs to this object.
        obj.RemoveComponent(gone);
        Component.Destroy(gone);
        host.Step();
        Assert.Equal(1, gone.DestroyedCount);
        Assert.Equal(1, gone.TickCount);
        Assert.Equal(2, keep.TickCount);
        // The count covers keep alone, so the object's Transform isn't part of it.
        Assert.Equal(1, obj.ComponentCount);
        // A component can be removed only through the object that owns it.
        Assert.Throws<ArgumentException>(() => host.Create("other").RemoveComponent(keep));
    }

    [Fact]
    public void DestroyedObjects_LeaveRootAndChildListsAtFrameEnd()
    {
        SceneObject a = host.Create("a");
        SceneObject b = host.Create("b");
        SceneObject c = host.Create("c");
        SceneObject child = host.Create("child", c);
        host.Create("other child", c);
        a.Destroy();
        b.Destroy();
        child.Destroy();
        // Destroyed entries keep their slots until the frame ends, so the counts don't move yet.
        // Code that walks these lists in mid-frame can meet dead objects.
        Assert.Equal(3, host.Scene.RootCount);
        Assert.Equal(2, c.Transform.ChildCount);
        host.Step();
        Assert.Equal(1, host.Scene.RootCount);
        // The survivor moves down from index 2 to index 0 once the dead roots are dropped.
        Assert.Same(c, host.Scene.GetRoot(0));
        Assert.Equal(1, c.Transform.ChildCount);
        Assert.Equal("other child", c.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void DestroyedObject_RefusesNewComponents_AndIgnoresActivation()
    {
        SceneObject obj = host.Create("obj");
        obj.Destroy();
        // Adding a component throws, whereas activating and reparenting a destroyed object are
        // ignored without an error.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<HookProbe>());
        obj.SetActive(true);
        obj.Transform.SetParent(host.Create("parent").Transform);
        Assert.False(obj.ActiveInHierarchy);
        Assert.Null(obj.Transform.Parent);
    }

    [Fact]
    public void TakingObjectsOutInPlay_AllocatesNothing()
    {
        // A busy level's worth: objects destroyed at once, destroyed after a delay, and losing one component each.
        var roots = new List<HookProbe>();
        var extras = new List<HookProbe>();
        for (int i = 0; i < 30; i++)
        {
            // A null log keeps log entries from adding to the measured bytes.
            HookProbe p = host.Probe($"piece {i}", null);
            host.Probe($"part {i}", null, p.SceneObject);
            extras.Add(HookProbe.AddTo(p.SceneObject, null, $"extra {i}"));
            roots.Add(p);
        }
        // Gets creation and start, which may allocate, out of the way before measuring begins.
        host.Step();

        // This counter covers the current thread alone, so work on other threads can't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) roots[i].SceneObject.Destroy();
        // A delay of 0.05 s is about three frames, so these requests come due within the six
        // measured steps.
        for (int i = 10; i < 20; i++) roots[i].SceneObject.Destroy(0.05f);
        for (int i = 20; i < 30; i++) Component.Destroy(extras[i]);
        host.Step(6);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Of 30 roots, 10 went at once and 10 after the delay. The last 10 lost just a component
        // and remain.
        Assert.Equal(10, host.Scene.RootCount);
        Assert.Equal(0, allocated);
    }
}

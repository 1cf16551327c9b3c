/*
 * Checks when component hooks run as objects are built, switched, moved and stepped. Tests build
 * objects through a TestHost and attach HookProbe components, which count their own hook calls;
 * those added through AddProbe also write to one shared log. Creation and activation are expected
 * inside the call that makes a component live, while start and tick wait for the next step, so
 * several tests assert once before stepping and again after. xUnit makes a new instance per test,
 * so host and log are not shared between tests.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    private readonly TestHost host = new();
    private readonly HookLog log = new();

    /// <summary>
    /// Ties the probe to the shared log under a tag, so its entries read tag, dot, hook, as in
    /// "c.Created".
    /// </summary>
    private HookProbe AddProbe(SceneObject obj, string tag) => HookProbe.AddTo(obj, log, tag);

    [Fact]
    public void Batch_RunsEveryCreationHookBeforeAnyStartHook_DepthFirstInOrder()
    {
        host.Build(h =>
        {
            SceneObject a = h.Create("a");
            AddProbe(a, "a1");
            AddProbe(a, "a2");
            SceneObject child = h.Create("child", a);
            AddProbe(child, "child");
            AddProbe(h.Create("grandchild", child), "grandchild");
            AddProbe(h.Create("sibling", a), "sibling");
            AddProbe(h.Create("b"), "b");
            SceneObject off = h.Create("off");
            AddProbe(off, "off");
            // The object is switched off after its probe is added but before the batch closes.
            // Creation hooks wait for that close, so "off" is missing from the expected order.
            off.SetActive(false);
        });
        string[] order = ["a1", "a2", "child", "grandchild", "sibling", "b"];
        // Of gives the tags for one hook in call order. Depth-first means both components of a
        // come first, then child with its grandchild, then sibling, and only then the next root,
        // b.
        Assert.Equal(order, log.Of("Created"));
        Assert.Empty(log.Of("Started"));

        host.Step();
        Assert.Equal(order, log.Of("Started"));
        // Every creation hook precedes every start hook, and each start precedes the first tick.
        List<string> lifecycle = log.Only("Created", "Started");
        // Of looks at one hook at a time and cannot show how two hooks interleave; Only keeps both
        // in a single sequence, so a start that slipped in between two creations would fail here.
        Assert.Equal([.. order.Select(t => t + ".Created"), .. order.Select(t => t + ".Started")], lifecycle);
        Assert.Equal(order, log.Of("Tick"));
    }

    [Fact]
    public void Batch_CreationHookSeesFieldsAndReferencesOfLaterObjects()
    {
        HookProbe? early = null, late = null;
        string? seen = null;
        host.Build(h =>
        {
            early = h.Create<HookProbe>("early");
            late = h.Create<HookProbe>("late");
            late.Tag = "tuned";
            // The hook is assigned after the component was made and still runs, because creation
            // hooks are held back until the batch closes. By then late exists and its tag is set,
            // so the hook reads "tuned".
            early.OnCreated = _ => seen = late.Tag;
        });
        Assert.Equal("tuned", seen);
        Assert.Equal(1, late!.CreatedCount);
    }

    public enum AddedDuring { BetweenFrames, Tick, PhysicsTick, Started, Created }

    [Theory]
    [InlineData(AddedDuring.BetweenFrames)]
    [InlineData(AddedDuring.Tick)]
    [InlineData(AddedDuring.PhysicsTick)]
    [InlineData(AddedDuring.Started)]
    [InlineData(AddedDuring.Created)]
    public void RuntimeAdd_CreatesInsideTheAdd_StartsBeforeFirstTick(AddedDuring when)
    {
        HookProbe? added = null;
        // Starts at -1 so that a spawn that did not run cannot be mistaken for a probe with zero
        // creations.
        int createdInsideAdd = -1;
        var violations = new List<string>();
        void Spawn()
        {
            // The tick hooks call this in each frame; the guard keeps it to one spawned probe.
            if (added is not null) return;
            added = host.Create("added").AddComponent<HookProbe>();
            // Read straight after AddComponent returns, so a value of 1 shows that the creation
            // hook ran inside that call and not at the next step.
            createdInsideAdd = added.CreatedCount;
            added.OnTick = p => { if (p.StartedCount != 1) violations.Add("tick before start"); };
            added.OnPhysicsTick = p => { if (p.StartedCount != 1) violations.Add("physics tick before start"); };
        }

        HookProbe spawner = host.Create<HookProbe>("spawner");
        switch (when)
        {
            case AddedDuring.Tick: spawner.OnTick = _ => Spawn(); break;
            case AddedDuring.PhysicsTick: spawner.OnPhysicsTick = _ => Spawn(); break;
            case AddedDuring.Started: spawner.OnStarted = _ => Spawn(); break;
        }
        // On an active object the creation hook would run inside AddComponent, before OnCreated
        // could be assigned. Adding the probe to an inactive object delays the hook until
        // SetActive(true), by which time the callback is in place.
        if (when == AddedDuring.Created)
        {
            var late = host.Create("late");
            late.SetActive(false);
            HookProbe p = late.AddComponent<HookProbe>();
            p.OnCreated = _ => Spawn();
            late.SetActive(true);
        }
        if (when == AddedDuring.BetweenFrames) Spawn();

        host.StepPhysics(4);
        Assert.NotNull(added);
        Assert.Equal(1, createdInsideAdd);
        Assert.Equal(1, added.StartedCount);
        // Four frames leave room for at least two ticks of each kind, wherever in the first frame
        // the probe is added.
        Assert.True(added.TickCount >= 2);
        Assert.True(added.PhysicsTickCount >= 2);
        Assert.Empty(violations);
    }

    [Fact]
    public void RuntimeAdd_DuringTick_DoesNotTickInThatFrame()
    {
        HookProbe? added = null;
        long addedInFrame = -1;
        HookProbe spawner = host.Create<HookProbe>("spawner");
        spawner.OnTick = s =>
        {
            if (added is not null) return;
            added = host.Create<HookProbe>("added");
            // Taken from the clock during the spawning tick, so the probe's first tick is expected
            // at exactly this number plus one.
            addedInFrame = s.Scene.Clock.FrameCount;
        };
        host.Step(3);
        Assert.Equal(addedInFrame + 1, added!.FirstTickFrame);
    }

    public enum ActivatedBy { SetActiveSelf, ParentSetActive, GrandparentSetActive, SetParentUnderActive }

    [Theory]
    [InlineData(ActivatedBy.SetActiveSelf)]
    [InlineData(ActivatedBy.ParentSetActive)]
    [InlineData(ActivatedBy.GrandparentSetActive)]
    [InlineData(ActivatedBy.SetParentUnderActive)]
    public void InactiveObject_ComponentsCreatedWhenFirstActiveInHierarchy(ActivatedBy how)
    {
        SceneObject top = host.Create("top");
        SceneObject middle = host.Create("middle", top);
        SceneObject target = host.Create("target", middle);
        SceneObject elsewhere = host.Create("elsewhere");
        Action activate;
        switch (how)
        {
            case ActivatedBy.SetActiveSelf: target.SetActive(false); activate = () => target.SetActive(true); break;
            case ActivatedBy.ParentSetActive: middle.SetActive(false); activate = () => middle.SetActive(true); break;
            case ActivatedBy.GrandparentSetActive: top.SetActive(false); activate = () => top.SetActive(true); break;
            // Here target stays switched on itself and middle stays off; the object becomes active
            // only by moving out from under middle to an active parent.
            default: middle.SetActive(false); activate = () => target.Transform.SetParent(elsewhere.Transform); break;
        }
        // The probe is added after the switch-off. Added earlier, it would have been created at
        // once and there would be nothing left to observe.
        HookProbe probe = AddProbe(target, "target");
        host.Step(5);
        Assert.False(target.ActiveInHierarchy);
        Assert.Equal((0, 0, 0, 0), (probe.CreatedCount, probe.ActivatedCount, probe.StartedCount, probe.TickCount));
        Assert.Equal(ComponentState.New, probe.State);

        activate();
        Assert.True(target.ActiveInHierarchy);
        Assert.Equal((1, 1, 0), (probe.CreatedCount, probe.ActivatedCount, probe.StartedCount));
        // The full log is compared, so activation has to follow creation directly and no other
        // logged hook may run before the next step.
        Assert.Equal(["target.Created", "target.Activated"], log.Entries);
        host.Step();
        Assert.Equal((1, 1), (probe.StartedCount, probe.TickCount));
    }

    [Fact]
    public void Deactivation_PairsHooks_StopsTicks_AndNeverRestarts()
    {
        SceneObject parent = host.Create("parent");
        SceneObject child = host.Create("child", parent);
        HookProbe probe = AddProbe(child, "c");
        host.Step(2);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch, which a parent does not change; ActiveInHierarchy
        // also depends on the objects above.
        Assert.True(child.ActiveSelf);
        Assert.False(probe.IsActiveAndEnabled);
        host.Step(3);
        Assert.Equal(2, probe.TickCount);

        parent.SetActive(true);
        child.SetActive(false);
        child.SetActive(true);
        host.Step(2);
        // Two ticks before the switch-off, none in the three inactive frames, two after.
        // Activations are the add, the parent's return and the child's return, making 3 against 2
        // deactivations.
        Assert.Equal(4, probe.TickCount);
        Assert.Equal(1, probe.StartedCount);
        Assert.Equal(3, probe.ActivatedCount);
        Assert.Equal(2, probe.DeactivatedCount);
        Assert.Equal(
            ["c.Created", "c.Activated", "c.Deactivated", "c.Activated", "c.Deactivated", "c.Activated"],
            log.Only("Created", "Activated", "Deactivated"));
    }

    [Theory]
    // parentActive, selfActive, enabled → ticks
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void OnlyEnabledComponentsOfActiveObjectsTick(bool parentActive, bool selfActive, bool enabled, bool ticks)
    {
        SceneObject parent = host.Create("parent");
        SceneObject obj = host.Create("obj", parent);
        HookProbe probe = AddProbe(obj, "p");
        // The probe is added while everything is active and the switches are set afterwards, all
        // before the first step. A single false among the three is enough to stop both kinds of
        // tick.
        probe.Enabled = enabled;
        obj.SetActive(selfActive);
        parent.SetActive(parentActive);
        host.StepPhysics(3);
        Assert.Equal(ticks ? 3 : 0, probe.TickCount);
        Assert.Equal(ticks ? 3 : 0, probe.PhysicsTickCount);
        Assert.Equal(ticks, probe.IsActiveAndEnabled);
    }

    [Fact]
    public void DisabledComponent_IsCreated_GetsStartOnlyWhenEnabled()
    {
        HookProbe? probe = null;
        host.Build(h =>
        {
            probe = AddProbe(h.Create("obj"), "p");
            // Disabling inside the batch takes effect before the hooks run, so the probe is
            // created without being activated.
            probe.Enabled = false;
        });
        host.Step(3);
        Assert.Equal((1, 0, 0, 0), (probe!.CreatedCount, probe.ActivatedCount, probe.StartedCount, probe.TickCount));

        probe.Enabled = true;
        Assert.Equal(1, probe.ActivatedCount);
        Assert.Equal(0, probe.StartedCount);
        host.Step();
        Assert.Equal((1, 1), (probe.StartedCount, probe.TickCount));

        probe.Enabled = false;
        host.Step(2);
        probe.Enabled = true;
        host.Step();
        // One tick before disabling, none in the two disabled frames, one after, which gives 2.
        // The second enabling activates again but does not start again.
        Assert.Equal((1, 2, 2, 1), (probe.StartedCount, probe.TickCount, probe.ActivatedCount, probe.DeactivatedCount));
    }

    [Fact]
    public void Start_RunsOnce_WhateverIsToggledBeforeAndAfter()
    {
        SceneObject obj = host.Create("obj");
        HookProbe probe = AddProbe(obj, "p");
        probe.Enabled = false;
        probe.Enabled = true;
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step();
        probe.Enabled = false;
        probe.Enabled = true;
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step(2);
        Assert.Equal(1, probe.StartedCount);
        Assert.Equal(1, probe.CreatedCount);
        // One frame plus two. Switching off and on again between frames costs no tick, and the
        // toggles before the first step do not queue extra starts.
        Assert.Equal(3, probe.TickCount);
    }

    [Fact]
    public void ActivationHooks_StayPaired_UnderRandomToggling()
    {
        // Whatever order objects and components are switched in, a component has had exactly one
        // more Activated than Deactivated while it is active and enabled, and as many otherwise.
        var random = new Random(7);
        SceneObject root = host.Create("root");
        SceneObject mid = host.Create("mid", root);
        SceneObject leaf = host.Create("leaf", mid);
        SceneObject[] objects = [root, mid, leaf];
        var probes = new List<HookProbe>();
        foreach (SceneObject o in objects)
        {
            // Two probes per object allow one to be disabled while its neighbour on the same
            // object stays enabled.
            probes.Add(AddProbe(o, o.Name + "1"));
            probes.Add(AddProbe(o, o.Name + "2"));
        }
        // The fixed seed repeats the same toggles, so a failure can be reproduced. Frames run only
        // at steps 0, 25, 50 and so on up to 375, so most toggles happen with no frame between
        // them, and pairing must hold after each toggle.
        for (int step = 0; step < 400; step++)
        {
            if (random.Next(2) == 0)
            {
                SceneObject o = objects[random.Next(objects.Length)];
                o.SetActive(!o.ActiveSelf);
            }
            else
            {
                HookProbe p = probes[random.Next(probes.Count)];
                p.Enabled = !p.Enabled;
            }
            if (step % 25 == 0) host.Step();
            foreach (HookProbe p in probes)
                Assert.Equal(p.IsActiveAndEnabled ? 1 : 0, p.ActivatedCount - p.DeactivatedCount);
        }
        // The bound is one, not exactly one, because a probe may happen to be off in each frame
        // that was stepped.
        foreach (HookProbe p in probes) Assert.True(p.StartedCount <= 1);
    }
}

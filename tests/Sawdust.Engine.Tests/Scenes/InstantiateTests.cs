/*
 * Checks the cloning of object trees, template objects that stay outside the scene, and the
 * loading of scenes by name. The cloning tests fill Tuned components or place HookProbes, copy the
 * tree with Scene.Instantiate, and compare the copy with its source or read the HookLog to see
 * when hooks ran. The loading tests plug in FakeSource, which builds a small two-object scene.
 * LoadScene records a request that is carried out at the end of the next host.Step, while
 * PerformLoad does the work during the call.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Scenes;

public sealed class InstantiateTests
{
    private readonly TestHost host = new();
    private readonly HookLog log = new();

    /// <summary>
    /// Gathers the kinds of member a clone has to deal with: plain values, a property, private
    /// fields with and without SceneField, references to objects, transforms and components, a
    /// shared asset, and collections. When adding a kind of field that clones should support,
    /// extend this type and the tests that fill it.
    /// </summary>
    internal sealed class Tuned : Component
    {
        public float Speed;
        public string Label { get; set; } = "";
        /// <summary>
        /// Lets a test read the unmarked private field. In a copy it gives 0 even when the original
        /// held 99.
        /// </summary>
        public int ReadOnlyView => hidden;
        /// <summary>
        /// Private, yet copied, because SceneField marks it. The field below has no such mark and
        /// keeps its default in a copy.
        /// </summary>
        [SceneField] private int tuning;
        private int hidden;
        public SceneObject? Target;
        public Transform? Pivot;
        public Tuned? Partner;
        public Sawdust.Engine.Rendering.Material? Asset;
        public List<Tuned> Group = [];
        public Transform[] Points = [];
        public List<float> Weights = [];

        // What the creation hook saw, to show fields were in place before it.
        public string SeenInCreated = "";

        public int Tuning { get => tuning; set => tuning = value; }
        public int Hidden { set => hidden = value; }

        /// <summary>
        /// Takes a snapshot at the moment of creation, including the partner's name and speed, so a
        /// test can tell whether other components in the tree were filled in by then. A null
        /// Partner leaves two empty segments.
        /// </summary>
        protected internal override void Created() =>
            SeenInCreated = $"{Speed}|{Label}|{tuning}|{Partner?.SceneObject.Name}|{Partner?.Speed}|{Group.Count}";
    }

    [Fact]
    public void Clone_CopiesSceneFields_AndLeavesOtherStateBehind()
    {
        SceneObject original = host.Create("original");
        Tuned t = original.AddComponent<Tuned>();
        t.Speed = 2.5f;
        t.Label = "fast";
        t.Tuning = 7;
        t.Hidden = 99;
        t.Enabled = false;
        original.Layer = 7;

        SceneObject copy = host.Scene.Instantiate(original);
        Tuned c = copy.GetComponent<Tuned>()!;
        Assert.NotSame(t, c);
        // The last value is the unmarked private field: 99 in the original, 0 in the copy.
        Assert.Equal((2.5f, "fast", 7, 0), (c.Speed, c.Label, c.Tuning, c.ReadOnlyView));
        Assert.False(c.Enabled);
        Assert.Equal(7, copy.Layer);
        Assert.Equal("original", copy.Name);
        // The copy's object is active, so its component is created although it was copied as
        // disabled.
        Assert.Equal(ComponentState.Created, c.State);
    }

    [Fact]
    public void Clone_RemapsReferencesIntoTheTree_KeepsOutsideOnes_AndCopiesCollections()
    {
        SceneObject outside = host.Create("outside");
        Tuned outsider = outside.AddComponent<Tuned>();
        // Engine assets (materials, meshes, clips) are shared between copies, never copied.
        var asset = new Sawdust.Engine.Rendering.Material("asset", Sawdust.Engine.Rendering.Color.White);
        SceneObject root = host.Create("root");
        SceneObject arm = host.Create("arm", root);
        SceneObject hand = host.Create("hand", arm);
        Tuned r = root.AddComponent<Tuned>();
        Tuned h = hand.AddComponent<Tuned>();
        r.Target = hand;
        r.Pivot = arm.Transform;
        r.Partner = h;
        r.Asset = asset;
        // Mixes a component in a child, one outside the tree and the owner itself. In the copy the
        // first and last must become their counterparts, while the middle one stays the same
        // object.
        r.Group = [h, outsider, r];
        r.Points = [arm.Transform, outside.Transform];
        r.Weights = [1f, 2f];
        // References out of the tree are also tested from a nested object, not just from the root.
        h.Partner = outsider;
        h.Target = outside;

        SceneObject copy = host.Scene.Instantiate(root);
        SceneObject armCopy = copy.FindChild("arm")!;
        SceneObject handCopy = copy.FindChild("hand")!;
        Tuned rc = copy.GetComponent<Tuned>()!;
        Tuned hc = handCopy.GetComponent<Tuned>()!;

        Assert.Same(handCopy, rc.Target);
        Assert.Same(armCopy.Transform, rc.Pivot);
        Assert.Same(hc, rc.Partner);
        Assert.Same(asset, rc.Asset);
        Assert.Equal([hc, outsider, rc], rc.Group);
        Assert.Equal([armCopy.Transform, outside.Transform], rc.Points);
        Assert.Same(outsider, hc.Partner);
        Assert.Same(outside, hc.Target);

        // The collections themselves must be new. With a shared list, the Add below would also
        // change the original's weights.
        Assert.NotSame(r.Group, rc.Group);
        Assert.NotSame(r.Points, rc.Points);
        Assert.NotSame(r.Weights, rc.Weights);
        rc.Weights.Add(3f);
        rc.Points[0] = null!;
        Assert.Equal([1f, 2f], r.Weights);
        Assert.Same(arm.Transform, r.Points[0]);
        // The original is untouched.
        Assert.Same(h, r.Partner);
        Assert.Same(hand, r.Target);
    }

    [Fact]
    public void Clone_RunsCreationHooksAfterEveryFieldOfTheCopyIsSet_ThenStartsBeforeTicks()
    {
        // Building from template objects keeps the log empty until Instantiate, so the entries
        // checked below come from the copy.
        SceneObject template = host.Scene.CreateTemplateObject("template");
        SceneObject part = host.Scene.CreateTemplateObject("part", template.Transform);
        Tuned a = template.AddComponent<Tuned>();
        Tuned b = part.AddComponent<Tuned>();
        a.Speed = 1;
        a.Partner = b;
        b.Speed = 5;
        b.Label = "part";
        b.Tuning = 3;
        // The same reference twice, to show that duplicates are kept: the snapshot must report a
        // count of 2.
        b.Group = [a, a];
        HookProbe.AddTo(template, log, "root");
        HookProbe.AddTo(part, log, "part");

        SceneObject copy = host.Scene.Instantiate(template);
        // Reads as speed 1, empty label, tuning 0, partner "part" with speed 5, and an empty
        // group. The root's hook runs first, so seeing the child's 5 proves that the whole tree
        // was filled in before any hook ran.
        Assert.Equal("1||0|part|5|0", copy.GetComponent<Tuned>()!.SeenInCreated);
        // Speed 5, label "part" and tuning 3, then two empty segments for the missing partner,
        // then the two group entries.
        Assert.Equal("5|part|3|||2", copy.FindChild("part")!.GetComponent<Tuned>()!.SeenInCreated);
        // Parents come before children, and a component is activated right after its own creation,
        // before the next one is created.
        Assert.Equal(["root.Created", "root.Activated", "part.Created", "part.Activated"], log.Entries);
        host.Step();
        // Skips the four entries checked above. Both starts come before the first tick, so a Tick
        // hook can rely on the other parts of the copy having started.
        Assert.Equal(["root.Started", "part.Started", "root.Tick", "part.Tick"], log.Entries.Skip(4));
    }

    [Fact]
    public void TemplateObjects_NeverGetHooks_AndStayOutOfTheScene()
    {
        SceneObject template = host.Scene.CreateTemplateObject("template");
        SceneObject child = host.Scene.CreateTemplateObject("child", template.Transform);
        HookProbe probe = HookProbe.AddTo(template, log, "template");
        HookProbe childProbe = HookProbe.AddTo(child, log, "templateChild");
        // On an object in the scene these toggles would run activation hooks. On a template they
        // must stay silent.
        probe.Enabled = false;
        probe.Enabled = true;
        template.SetActive(false);
        template.SetActive(true);
        host.Step(3);
        for (int i = 0; i < 3; i++) host.Scene.Instantiate(template);
        host.Step(3);
        template.Destroy();
        host.Step();

        // The template probes never ran a hook; their three copies (which share the tag and log) did.
        foreach (HookProbe p in new[] { probe, childProbe })
            Assert.Equal(0, p.CreatedCount + p.ActivatedCount + p.StartedCount + p.TickCount + p.DeactivatedCount + p.DestroyedCount);
        Assert.Equal(3, log.Count("template.Created"));
        Assert.Equal(3, log.Count("templateChild.Started"));
        // Destroying a template still moves its components to the Destroyed state, even though no
        // hook runs.
        Assert.Equal(ComponentState.Destroyed, probe.State);
        Assert.Equal(ComponentState.Destroyed, childProbe.State);
        Assert.True(template.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        // Counts the three copies. The template has no place among the roots.
        Assert.Equal(3, host.Scene.RootCount);
        // The three copies are live, in the scene, and were hooked like any object.
        for (int i = 0; i < host.Scene.RootCount; i++) Assert.False(host.Scene.GetRoot(i).IsTemplate);
        Assert.False(host.Scene.FindObject("child")!.IsTemplate);
    }

    [Fact]
    public void Clone_OfATemplateWithAnInactiveChild_KeepsThatChildInactiveAndUncreated()
    {
        SceneObject template = host.Scene.CreateTemplateObject("template");
        SceneObject off = host.Scene.CreateTemplateObject("off", template.Transform);
        HookProbe.AddTo(off, log, "off");
        // The child's own flag is off, so the copy must carry that flag over and not just follow
        // its active parent.
        off.SetActive(false);

        SceneObject copy = host.Scene.Instantiate(template);
        SceneObject offCopy = copy.FindChild("off")!;
        host.Step(2);
        Assert.False(offCopy.ActiveSelf);
        Assert.False(offCopy.ActiveInHierarchy);
        Assert.Empty(log.Entries);

        // Switching the child on for the first time makes up for the skipped creation within the
        // call, with no frame needed.
        offCopy.SetActive(true);
        Assert.Equal(["off.Created", "off.Activated"], log.Entries);
    }

    [Fact]
    public void Instantiate_AtAWorldPose_UnderAParent()
    {
        SceneObject parent = host.Create("parent");
        // The parent is moved, turned and scaled, so a world pose mistaken for a local one would
        // land somewhere else.
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        SceneObject template = host.Scene.CreateTemplateObject("t");
        template.Transform.LocalPosition = new(1, 2, 3);
        var rot = Transform.FromEuler(new(10, 20, 30));

        // This overload takes a world pose, which overrides the template's own position and must
        // hold despite the parent's transform.
        SceneObject placed = host.Scene.Instantiate(template, new Vector3(4, 5, 6), rot, parent.Transform);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.True(Vector3.Distance(new(4, 5, 6), placed.Transform.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, placed.Transform.Rotation)) > 0.9999f);

        // Without a pose, the template's local position is kept relative to the parent.
        SceneObject local = host.Scene.Instantiate(template, parent.Transform);
        Assert.True(Vector3.Distance(new(1, 2, 3), local.Transform.LocalPosition) < 1e-6f);
    }

    [Fact]
    public void Instantiate_OfDestroyedOrMissingOriginal_IsRefused()
    {
        SceneObject gone = host.Create("gone");
        gone.Destroy();
        Assert.Throws<ArgumentException>(() => host.Scene.Instantiate(gone));
        // Assert.Throws wants the exact exception type, so null is told apart from the destroyed
        // original above, which gives a plain ArgumentException.
        Assert.Throws<ArgumentNullException>(() => host.Scene.Instantiate(null!));
        // A living original isn't enough: a destroyed parent is refused as well.
        Assert.Throws<ArgumentException>(() => host.Scene.Instantiate(host.Create("x"), gone.Transform));
    }

    [Fact]
    public void Clone_OfALiveObject_SkipsDestroyedPartsOfIt()
    {
        HookProbe root = host.Probe("root", log);
        HookProbe.AddTo(host.Create("dead", root.SceneObject), log, "dead").SceneObject.Destroy();
        HookProbe removed = HookProbe.AddTo(root.SceneObject, log, "removed");
        // No frame runs before the clone is made, so the dead child and the removed component may
        // still sit in their lists. The clone has to leave them out itself.
        root.SceneObject.RemoveComponent(removed);

        SceneObject copy = host.Scene.Instantiate(root.SceneObject);
        Assert.Null(copy.FindChild("dead"));
        Assert.Equal(1, copy.ComponentCount);
    }

    /// <summary>
    /// A scene source that knows two names and records what it was asked to load, so tests can
    /// check both which scenes were loaded and how often.
    /// </summary>
    private sealed class FakeSource : ISceneSource
    {
        public readonly List<string> Loaded = [];
        public required HookLog Log { get; init; }

        public bool Exists(string sceneName) => sceneName is "menu" or "level";

        public void Load(Scene scene, string sceneName)
        {
            Loaded.Add(sceneName);
            // The build scope delays hooks until both objects exist, which makes the new scene
            // come alive as one batch.
            using (scene.BeginBuild())
            {
                SceneObject a = scene.CreateObject(sceneName + "-a");
                // With no tag given, log entries carry the object's name, as in "level-a.Created".
                HookProbe.AddTo(a, Log);
                HookProbe.AddTo(scene.CreateObject(sceneName + "-b", a.Transform), Log);
            }
        }
    }

    [Fact]
    public void SceneLoad_DestroysAllButSurvivors_ThenBuildsTheNewSceneAsOneBatch()
    {
        var source = new FakeSource { Log = log };
        host.Scene.SceneSource = source;
        HookProbe keeper = host.Probe("keeper", log);
        // Two ways to survive a load are covered: the flag set on a root, and KeepOnSceneLoad
        // called on a child, which must keep the child's whole tree alive.
        keeper.SceneObject.SurvivesSceneLoad = true;
        HookProbe keptByChild = host.Probe("keptByChild", log);
        HookProbe.AddTo(host.Create("child", keptByChild.SceneObject), log).SceneObject.KeepOnSceneLoad();
        HookProbe doomed = host.Probe("doomed", log);
        HookProbe doomedChild = host.Probe("doomedChild", log, doomed.SceneObject);
        host.Step(2);

        host.Scene.LoadScene("level");
        // The call has only stored the name. The old scene stays intact until the end of the next
        // step.
        Assert.Equal("level", host.Scene.PendingSceneLoad);
        log.Clear();
        host.Step();
        Assert.Equal(["level"], source.Loaded);
        Assert.Equal("level", host.Scene.Name);
        Assert.Null(host.Scene.PendingSceneLoad);
        Assert.False(doomed.IsAlive());
        Assert.False(doomedChild.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keptByChild.IsAlive());
        // During the frame the old scene still ticked; the load came at its end.
        Assert.Equal(3, doomed.TickCount);
        // The old scene is torn down completely before the new one is created. No Started entry
        // appears because the load comes after the frame's starts, so those wait for the next
        // frame.
        Assert.Equal(
            ["doomed.Deactivated", "doomed.Destroyed", "doomedChild.Deactivated", "doomedChild.Destroyed",
             "level-a.Created", "level-a.Activated", "level-b.Created", "level-b.Activated"],
            log.Only("Created", "Activated", "Started", "Deactivated", "Destroyed"));

        log.Clear();
        host.Step();
        // Survivors keep their earlier places in the tick order, ahead of the newly loaded
        // objects.
        Assert.Equal(["level-a.Started", "level-b.Started", "keeper.Tick", "keptByChild.Tick", "child.Tick", "level-a.Tick", "level-b.Tick"], log.Only("Started", "Tick"));
        // The load resets this clock, so it shows one frame of 1/60 s after one step.
        Assert.Equal(0.0, host.Scene.Clock.TimeSinceSceneLoad - 1 / 60.0, 1e-6);
        // keeper, keptByChild and the new level-a.
        Assert.Equal(3, host.Scene.RootCount);
    }

    [Fact]
    public void SceneLoad_AlsoDestroysWhatTheOldScenesDestroyHooksCreate()
    {
        host.Scene.SceneSource = new FakeSource { Log = log };
        HookProbe breakable = host.Probe("breakable", log);
        HookProbe? debris = null;
        // This object comes into being while the old scene is being torn down. It must go too, or
        // it would leak into the new scene.
        breakable.OnDestroyed = _ => debris = host.Probe("debris", log);
        // Loads during the call, so the results can be checked without a step.
        host.Scene.PerformLoad("level");
        Assert.NotNull(debris);
        Assert.False(debris.IsAlive());
        Assert.Equal(1, debris.DestroyedCount);
        Assert.Null(host.Scene.FindObject("debris"));
    }

    [Fact]
    public void SceneLoad_LastRequestOfTheFrameWins()
    {
        var source = new FakeSource { Log = log };
        host.Scene.SceneSource = source;
        host.Scene.LoadScene("menu");
        host.Scene.LoadScene("level");
        // The second step would bring out the first request if it had been queued instead of
        // replaced.
        host.Step(2);
        Assert.Equal(["level"], source.Loaded);
    }

    [Fact]
    public void SceneLoad_OfAMissingScene_FailsBeforeDestroyingAnything()
    {
        host.Scene.SceneSource = new FakeSource { Log = log };
        HookProbe probe = host.Probe("probe", log);
        // The name is checked before teardown, so a failed load leaves the running scene as it
        // was.
        var ex = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("nowhere"));
        Assert.Contains("nowhere", ex.Message);
        Assert.True(probe.IsAlive());
        // An unknown name is accepted here and fails in the step that carries it out, whereas a
        // blank name is refused by LoadScene itself.
        host.Scene.LoadScene("nowhere");
        Assert.Throws<SceneFileException>(() => host.Step());
        Assert.True(probe.IsAlive());
        Assert.Throws<ArgumentException>(() => host.Scene.LoadScene(" "));
    }

    [Fact]
    public void SceneLoad_WithoutASource_SaysSo()
    {
        // No SceneSource has been assigned, so this is reported as a wrong state of the scene and
        // not as a missing scene file.
        Assert.Throws<InvalidOperationException>(() => host.Scene.PerformLoad("level"));
    }
}

/*
 * Loads the ready-made scenes "references", "bindings" and "templates" from the fixture folder
 * beside the tests and checks the objects, values, references and hook order that result. The
 * expected numbers and names mirror those JSON files, so a change to a fixture needs the same
 * change here. The order of events is read from the scene's log, to which the test components
 * write in their hooks and event handlers. Later tests cover the template lookup with its cache,
 * scene changes at the end of a frame, and copies made at run time.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

public sealed class SceneFileLoadingTests
{
    /// <summary>
    /// Takes the first FileProbe on the object; one further down its component list has to be
    /// reached by index. A missing object ends in a NullReferenceException here, not in a failed
    /// assertion.
    /// </summary>
    private static FileProbe Probe(Scene scene, string objectName) => scene.FindObject(objectName)!.GetComponent<FileProbe>()!;

    [Fact]
    public void Load_ResolvesObjectTransformComponentAndInterfaceReferences_IncludingForwardOnes()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("references");

        // First points at Third, which comes later in the file, so references can only be filled
        // in once all the objects exist. FindObject also finds Second, although it is inactive.
        SceneObject first = host.Scene.FindObject("First")!, second = host.Scene.FindObject("Second")!, third = host.Scene.FindObject("Third")!;
        FileProbe p = first.GetComponent<FileProbe>()!;
        Assert.Same(third, p.Target);
        Assert.Same(third.Transform, p.Anchor);
        Assert.Same(Probe(host.Scene, "Third"), p.Partner);
        Assert.Same(Probe(host.Scene, "Third"), p.Toggle);
        // The field is declared as the abstract FileBase, so any component derived from it fits;
        // here it is the listener on Third's child.
        Assert.IsType<FileListener>(p.Base);
        Assert.Same(third.FindChild("Inner"), p.Base.SceneObject);
        Assert.Equal([first, second, third], p.Targets);
        // "@id" alone for a component field is the first component of the field's type on that object.
        Assert.Same(p, Probe(host.Scene, "Third").Partner);
        // A child path: "@3/Inner/FileProbe" is the probe on Third's child Inner, past its FileListener.
        FileProbe secondProbe = second.GetComponent<FileProbe>()!;
        Assert.Equal("inner probe", secondProbe.Partner!.Tag);
    }

    [Fact]
    public void Load_SetsValuesOfEveryShape()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("references");
        FileProbe p = Probe(host.Scene, "First");

        Assert.Equal(1.5f, p.Speed);
        Assert.Equal(-3, p.Count);
        // Larger than the highest int, 2,147,483,647, so a reader that went through int would fail
        // here.
        Assert.Equal(9_000_000_000L, p.Big);
        Assert.Equal(255, p.Small);
        Assert.Equal(0.125, p.Precise);
        Assert.Equal(4, p.Maybe);
        Assert.True(p.On);
        Assert.Equal(new Vector2(1, 2), p.Size);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.Quad);
        // The turn is compared as an angle to 3 decimals, since the way through a quaternion and
        // back rounds.
        Assert.Equal(90f, Transform.ToEuler(p.Turn).Y, 3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), p.Tint);
        // Jump has the value 5 but is third in the enum, so this also tells a value from a
        // position.
        Assert.Equal(FileMode.Jump, p.Mode);
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal(["a", "b"], p.Words);
        Assert.Equal([0.5f, 1f], p.Weights);
        Assert.Equal(2, p.Records.Count);
        Assert.Equal((1, 0, FileMode.Run), (p.Records[0].Id, p.Records[0].Value, p.Records[0].Mode));
        Assert.Equal((2, 7), (p.Records[1].Id, p.Records[1].Value));
        Assert.Equal((1f, 2f), (p.Pair.A, p.Pair.B));
        // The field behind this is private and starts at 1; its SceneField attribute lets the
        // loader set it. Second's probe below still has the 1.
        Assert.Equal(7f, p.Hidden);
        Assert.False(p.Enabled);

        FileProbe s = Probe(host.Scene, "Second");
        Assert.Equal(FileMode.Jump, s.Mode);
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), s.Tint);
        Assert.Null(s.Maybe);
        Assert.Equal(1f, s.Hidden);
    }

    [Fact]
    public void Load_SetsObjectNameActiveLayerAndLocalPose()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("references");
        SceneObject second = host.Scene.FindObject("Second")!, third = host.Scene.FindObject("Third")!;

        Assert.False(second.ActiveSelf);
        // Vector3(2) is 2 on all three axes.
        Assert.Equal(new Vector3(2), second.Transform.LocalScale);
        Assert.Equal(11, third.Layer);
        Assert.Equal(new Vector3(0, 1, 0), third.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), third.Transform.LocalScale);
        Assert.Equal(90f, third.Transform.LocalEulerAngles.X, 3);
        Assert.Same(third.Transform, third.FindChild("Inner")!.Transform.Parent);
    }

    [Fact]
    public void Load_RunsCreationHooksOfTheWholeFileDepthFirst_BeforeAnyStartHook()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("references");
        // Second is inactive: its probe is created only when it first becomes active.
        Assert.Equal(["created first", "created third", "created inner", "created inner probe"], host.Scene.Log.Lines);

        // The log is never cleared, so the expected list repeats the creation lines. "started
        // first" is missing because First's probe is disabled, and Second is inactive and gets no
        // hook at all.
        host.Step();
        Assert.Equal(
            ["created first", "created third", "created inner", "created inner probe", "started third", "started inner", "started inner probe"],
            host.Scene.Log.Lines);
    }

    [Fact]
    public void Bindings_AreAppliedAfterTheCreationHooks_InFileOrder()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("bindings");
        FileProbe button = Probe(host.Scene, "Button");

        // An event calls its handlers in the order they subscribed, so one ping shows the order in
        // which the bindings were made.
        button.Ping();
        // The listener subscribed in its creation hook, so it hears first; then the file's bindings in order.
        Assert.Equal(
            ["created button", "created listener", "created child", "created late", "listener listener", "hear late", "other listener"],
            host.Scene.Log.Lines);
    }

    [Fact]
    public void Templates_InstantiateFreshCopies_WithInstanceKeysAndOverrides()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("templates");
        SceneObject template = host.Scene.Resources.Load("Prefabs/Items/Crate")!;
        // Roots stand in file order: the first is a nearly plain copy of the crate, the second
        // carries the overrides.
        SceneObject a = host.Scene.GetRoot(0), b = host.Scene.GetRoot(1);

        Assert.True(template.IsTemplate);
        Assert.Equal("Crate", a.Name);
        Assert.Equal("Prefabs/Items/Crate", a.TemplatePath);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(7, a.Layer);
        FileProbe pa = a.GetComponent<FileProbe>()!;
        Assert.Equal(2f, pa.Speed);
        // A reference inside the template points into the copy, an asset reference at the shared template.
        Assert.Same(a.FindChild("Lid")!.GetComponent<FileProbe>(), pa.Partner);
        // Same and not Equal: the effect must be the one shared template, while the partner above
        // must belong to the copy.
        Assert.Same(host.Scene.Resources.Load("Prefabs/Effects/Sparks"), pa.Effect);
        Assert.True(pa.Effect!.IsTemplate);

        Assert.Equal("Heavy Crate", b.Name);
        Assert.Equal(3, b.Layer);
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.LocalPosition);
        Assert.Equal(90f, b.Transform.LocalEulerAngles.Y, 3);
        FileProbe pb = b.GetComponent<FileProbe>()!;
        Assert.Equal(9f, pb.Speed);
        Assert.Same(a, pb.Target);
        // The template's record has the Value 10, as checked below. Record is a class, so without
        // a copy of its own this 99 would show up there too.
        Assert.Equal((3, 99), (pb.Record!.Id, pb.Record.Value));
        SceneObject lid = b.FindChild("Lid")!;
        Assert.False(lid.ActiveSelf);
        // Lid has two probes and GetComponent would return the first, so the second is taken by
        // index. Any other type at that index gives null and fails the comparison.
        Assert.Equal("lid-b", lid.GetComponentAt(1) is FileProbe lid2 ? lid2.Tag : null);
        Assert.Equal(2, b.GetComponent<FileGuarded>()!.Level);
        Assert.NotNull(b.FindChild("Sticker"));

        // Overrides touched only their copy: the template and the other instance keep their values.
        FileProbe pt = template.GetComponent<FileProbe>()!;
        Assert.Equal((2f, 10), (pt.Speed, pt.Record!.Value));
        Assert.Equal(10, pa.Record!.Value);
        Assert.Equal("lid2", ((FileProbe)template.FindChild("Lid")!.GetComponentAt(1)).Tag);
        Assert.True(template.FindChild("Lid")!.ActiveSelf);
    }

    [Fact]
    public void Templates_NestInsideTemplates_AndAVariantIsAnInstanceOfAnother()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("templates");
        SceneObject c = host.Scene.GetRoot(2), d = host.Scene.GetRoot(3);

        Assert.Equal("Big Crate", c.Name);
        // A variant's instance carries the path of the variant, not that of the crate it is built
        // on.
        Assert.Equal("Prefabs/Variants/BigCrate", c.TemplatePath);
        Assert.Equal(new Vector3(2), c.Transform.LocalScale);
        Assert.Equal(20f, c.GetComponent<FileProbe>()!.Speed);
        Assert.NotNull(c.FindChild("Lid"));

        Assert.Equal("Pair", d.Name);
        Assert.Equal(new Vector3(0, 0, -4), d.Transform.LocalPosition);
        SceneObject left = d.Transform.GetChild(0).SceneObject, right = d.Transform.GetChild(1).SceneObject;
        Assert.Equal(("left", -1f), (left.GetComponent<FileProbe>()!.Tag, left.Transform.LocalPosition.X));
        Assert.Equal("right", right.GetComponent<FileProbe>()!.Tag);
        // References cross the border of the nested template in both directions: the pair's root
        // points at its left crate, and the right crate points back at the root. Both must end at
        // the live copies.
        Assert.Same(left, d.GetComponent<FileProbe>()!.Target);
        Assert.Same(d, right.GetComponent<FileProbe>()!.Target);
        Assert.False(left.IsTemplate);
    }

    [Fact]
    public void Templates_AreReadOnce_AndOnlyTheirLiveCopiesGetHooks()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("templates");
        SceneObject crate = host.Scene.Resources.Load("Prefabs/Items/Crate")!;
        host.Step();
        // The second load must take its templates from memory, which the two checks for the same
        // crate object confirm.
        host.Scene.PerformLoad("templates");

        Assert.Same(crate, host.Scene.Resources.Load("Prefabs/Items/Crate"));
        Assert.Same(crate, host.Scene.Assets.Get(AssetRegistry.Template, "Prefabs/Items/Crate"));
        // Each load makes copies a, b and c with the crate probe; the templates themselves never run hooks.
        Assert.Equal(6, host.Scene.Log.Lines.Count(l => l == "created crate"));
        // Sparks is only referred to as an asset and never copied into the scene, so its hooks
        // must not run.
        Assert.DoesNotContain("created sparks", host.Scene.Log.Lines);
        // Still 4 roots and not 8, because the second load replaced the objects of the first.
        Assert.Equal(4, host.Scene.RootCount);
    }

    [Fact]
    public void LoadAll_ReturnsTheFolderTemplatesOrderedByPath_AndTheSameListAfter()
    {
        TestHost host = SceneFileFixtures.Host();
        IReadOnlyList<SceneObject> items = host.Scene.Resources.LoadAll("Prefabs/Items");

        // The order is by character code over the whole path, so capitals come before small
        // letters: Zed before apple. Axe is last because its path goes through the subfolder "b".
        Assert.Equal(
            ["Prefabs/Items/Barrel", "Prefabs/Items/Crate", "Prefabs/Items/Zed", "Prefabs/Items/apple", "Prefabs/Items/b/Axe"],
            items.Select(t => t.TemplatePath));
        Assert.Equal(["Barrel", "Crate", "Zed", "apple", "Axe"], items.Select(t => t.Name));
        Assert.All(items, t => Assert.True(t.IsTemplate));
        // The same list object comes back, so callers share it.
        Assert.Same(items, host.Scene.Resources.LoadAll("Prefabs/Items"));
        Assert.Same(items[1], host.Scene.Resources.Load("Prefabs/Items/Crate"));
        Assert.Empty(host.Scene.Resources.LoadAll("Prefabs/Nothing"));
        // A path that is well formed but leads nowhere gives null or an empty list. A path that
        // climbs out with ".." or carries the file extension throws.
        Assert.Null(host.Scene.Resources.Load("Prefabs/Items/Nothing"));
        Assert.Throws<SceneFileException>(() => host.Scene.Resources.LoadAll("../Prefabs"));
        Assert.Throws<SceneFileException>(() => host.Scene.Resources.Load("Prefabs/Items/Crate.json"));
    }

    [Fact]
    public void LoadAll_OfAnEmptyFolder_ReadsItAgainAtTheNextLookup()
    {
        using ContentFolder content = SceneFileFixtures.NewFolder();
        // The folder exists but holds no file, which is a different case from the missing folder
        // tested above.
        Directory.CreateDirectory(Path.Combine(content.Root, "Prefabs", "Items"));
        TestHost host = content.Host();
        Assert.Empty(host.Scene.Resources.LoadAll("Prefabs/Items"));

        // Written after the first lookup has already returned nothing. Crate is found all the
        // same, so an empty result is not kept.
        content.Write("Prefabs/Items/Crate", """{ "objects": [ { "name": "Crate" } ] }""");
        IReadOnlyList<SceneObject> items = host.Scene.Resources.LoadAll("Prefabs/Items");

        Assert.Equal(["Crate"], items.Select(t => t.Name));
        // A list with entries is kept, so Barrel goes unnoticed although its file is now there.
        content.Write("Prefabs/Items/Barrel", """{ "objects": [ { "name": "Barrel" } ] }""");
        Assert.Same(items, host.Scene.Resources.LoadAll("Prefabs/Items"));
    }

    [Fact]
    public void LoadScene_AtTheEndOfTheFrame_ReplacesTheObjectsOfTheLastScene()
    {
        TestHost host = SceneFileFixtures.Host();
        host.Scene.PerformLoad("bindings");
        SceneObject button = host.Scene.FindObject("Button")!;

        // Only asks for the change: Button is still there on the next line, and the old objects go
        // when the frame ends in Step.
        host.Scene.LoadScene("references");
        Assert.NotNull(host.Scene.FindObject("Button"));
        host.Step();

        // The reference was taken before the change, so the old object can be checked even though
        // the scene no longer finds it.
        Assert.True(button.IsDestroyed);
        Assert.Null(host.Scene.FindObject("Button"));
        Assert.NotNull(host.Scene.FindObject("First"));
        Assert.Equal("references", host.Scene.Name);
    }

    [Fact]
    public void Instance_OfALoadedTemplate_CanBeMadeAtRunTime()
    {
        TestHost host = SceneFileFixtures.Host();
        SceneObject template = host.Scene.Resources.Load("Prefabs/Groups/Pair")!;

        SceneObject copy = host.Scene.Instantiate(template);

        // No scene was loaded, and loading the template ran no hooks, so the whole log comes from
        // Instantiate. It goes depth first: the pair, the left crate with the two probes on its
        // lid, then the right crate with its own.
        Assert.Equal(["created pair", "created left", "created lid", "created lid2", "created right", "created lid", "created lid2"], host.Scene.Log.Lines);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.GetComponent<FileProbe>()!.Target);
    }
}

/*
 * Loads levels written inline as JSON through a real folder on disk and checks how instances of a
 * stage template are built, bound and overridden. The class holds one throw-away folder, filled
 * with the stage and its variant before the test body runs. Tests for good files go through Load,
 * which writes the level and loads it, then look objects up by name, ping a bell and read the
 * scene's log. Tests for broken files call PerformLoad themselves, so that they can catch the
 * SceneFileException and check its file, path and message.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

/// <summary>
/// Levels composed from a stage template: bindings inside templates, objects added into a named place of an instance,
/// overrides that reach the one component of a type below the root and the entries of lists, and layers by name.
/// </summary>
public sealed class CompositionTests : IDisposable
{
    // A stage: a probe that pings and a listener that hears it through the stage's own binding, a place for variants
    // between them, and two probes whose Count both carry a FileGuarded (so an override must name which one).
    private const string Stage = """
        {
          "objects": [
            {
              "name": "Stage",
              "children": [
                { "id": "bell", "name": "Bell", "components": [ { "type": "FileProbe", "Tag": "bell", "Numbers": [1, 2, 3], "Records": [ { "Id": 1 }, { "Id": 2, "Mode": "Run" } ], "Targets": ["@ear"] } ] },
                { "name": "Place" },
                { "id": "ear", "name": "Ear", "components": [ { "type": "FileListener", "Tag": "ear" } ] },
                { "name": "Left", "components": [ { "type": "FileGuarded" } ] },
                { "name": "Right", "components": [ { "type": "FileGuarded" } ] }
              ]
            }
          ],
          "bindings": [ { "source": "@bell/FileProbe", "event": "OnPing", "target": "@ear/FileListener", "method": "Other" } ]
        }
        """;

    // A variant: the stage with a probe added into its place.
    private const string Variant = """
        { "objects": [ { "template": "Prefabs/Stage", "name": "Stage", "add": { "Place": [ { "name": "Added", "components": [ { "type": "FileProbe", "Tag": "added" } ] } ] } } ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so this
    /// initialiser gives every one its own folder and no test sees a level written by another.
    /// </summary>
    private readonly ContentFolder content = SceneFileFixtures.NewFolder().Write("Prefabs/Stage", Stage).Write("Prefabs/Variant", Variant);

    /// <summary>
    /// Runs after each test or row. ContentFolder.Dispose swallows an IOException, so a file still
    /// held open does not fail a test that has passed.
    /// </summary>
    public void Dispose() => content.Dispose();

    /// <summary>
    /// The file must be written before PerformLoad, which reads it at once. The host comes back
    /// loaded but not stepped, so creation hooks have run and bindings are made, while start hooks
    /// have not run yet.
    /// </summary>
    private TestHost Load(string scene)
    {
        content.Write("Scenes/level", scene);
        TestHost host = content.Host();
        host.Scene.PerformLoad("level");
        return host;
    }

    /// <summary>
    /// Picks the lines that FileListener.Other writes; those of FileListener.Heard start with
    /// "listener " and are left out. The result is a copy of the log at this moment, so ask again
    /// after each ping.
    /// </summary>
    private static List<string> Heard(TestHost host) => [.. host.Scene.Log.Lines.Where(static l => l.StartsWith("other ", StringComparison.Ordinal))];

    [Fact]
    public void TemplateBindings_AreMadeBetweenEachInstancesOwnCopies_AfterTheCreationHooks_AndBeforeTheScenesOwn()
    {
        // The stage binds to Other and this level binds to Heard, so the log tells which binding
        // fired: "other ear" comes from A's own, "listener ear b" from the level's.
        TestHost host = Load("""
            {
              "objects": [
                { "id": "a", "template": "Prefabs/Stage", "name": "A" },
                { "id": "b", "template": "Prefabs/Stage", "name": "B", "overrides": { "Ear/FileListener.Tag": "ear b" } }
              ],
              "bindings": [ { "source": "@a/Bell/FileProbe", "event": "OnPing", "target": "@b/Ear/FileListener", "method": "Heard" } ]
            }
            """);
        FileProbe bellA = host.Scene.FindObject("A")!.FindChild("Bell")!.GetComponent<FileProbe>()!;
        FileProbe bellB = host.Scene.FindObject("B")!.FindChild("Bell")!.GetComponent<FileProbe>()!;
        // The tag in this line is the overridden one, so overrides are in place before Created
        // runs. IndexOf gives -1 when the line is missing.
        List<string> log = [.. host.Scene.Log.Lines];
        Assert.True(log.IndexOf("created ear b") >= 0);

        bellA.Ping();
        // A's own binding first, then the scene's, which reaches into B.
        Assert.Equal(["other ear"], Heard(host));
        // The last line of the log belongs to the level's binding, which shows that it was
        // subscribed after the one from the template.
        Assert.Equal("listener ear b", host.Scene.Log.Lines[^1]);
        // Exactly one more "other" line, with B's tag, shows that each bell reaches the ear of its
        // own instance and not a shared one.
        bellB.Ping();
        Assert.Equal(["other ear", "other ear b"], Heard(host));
    }

    [Fact]
    public void Instantiating_AStageAtRunTime_MakesItsBindingsToo()
    {
        // The level is empty, so anything heard below must come from the binding that Instantiate
        // made for the copy.
        TestHost host = Load("""{ "objects": [] }""");
        SceneObject copy = host.Scene.Instantiate(host.Scene.Content!.LoadTemplate("Prefabs/Stage"));
        copy.FindChild("Bell")!.GetComponent<FileProbe>()!.Ping();
        Assert.Equal(["other ear"], Heard(host));
    }

    [Fact]
    public void Add_BuildsObjectsInTheNamedPlace_SoTheyAreCreatedInTheStagesOrder()
    {
        // Two steps of composition: the level instantiates the variant, whose root is itself an
        // instance of the stage and carries the name looked up next.
        TestHost host = Load("""{ "objects": [ { "template": "Prefabs/Variant" } ] }""");
        SceneObject stage = host.Scene.FindObject("Stage")!;
        Assert.Equal("Added", stage.FindChild("Place")!.Transform.GetChild(0).SceneObject.Name);
        // FileGuarded writes nothing to the log, so Left and Right leave no line here.
        List<string> created = [.. host.Scene.Log.Lines.Where(static l => l.StartsWith("created ", StringComparison.Ordinal))];
        // Place stands between Bell and Ear, and hooks run depth first. Had the added object been
        // attached after the stage was created, "created added" would come last.
        Assert.Equal(["created bell", "created added", "created ear"], created);
        // The variant keeps the stage's binding.
        stage.FindChild("Bell")!.GetComponent<FileProbe>()!.Ping();
        Assert.Equal(["other ear"], Heard(host));
    }

    [Fact]
    public void Overrides_ReachTheOneComponentBelowTheRoot_AndListEntries_WithoutTouchingTheTemplate()
    {
        // "FileListener.Tag" names no object, which works because only Ear has that component. Two
        // objects have a FileGuarded, so that key needs the "Left/" in front. Indexes count from
        // 0: Numbers[1] turns 1, 2, 3 into 1, 20, 3.
        TestHost host = Load("""
            {
              "objects": [
                { "template": "Prefabs/Stage", "name": "A", "overrides": { "FileListener.Tag": "heard", "FileProbe.Numbers[1]": 20, "FileProbe.Records[1].Value": 7, "Left/FileGuarded.Level": 3 } },
                { "template": "Prefabs/Stage", "name": "B" }
              ]
            }
            """);
        SceneObject a = host.Scene.FindObject("A")!, b = host.Scene.FindObject("B")!;
        FileProbe probeA = a.FindChild("Bell")!.GetComponent<FileProbe>()!, probeB = b.FindChild("Bell")!.GetComponent<FileProbe>()!;
        Assert.Equal("heard", a.FindChild("Ear")!.GetComponent<FileListener>()!.Tag);
        Assert.Equal([1, 20, 3], probeA.Numbers);
        // The Id is still 2, so the override changed one field of the existing entry and did not
        // replace the entry.
        Assert.Equal((2, 7), (probeA.Records[1].Id, probeA.Records[1].Value));
        Assert.Equal(3, a.FindChild("Left")!.GetComponent<FileGuarded>()!.Level);
        // The template and the other instance keep their own values.
        Assert.Equal([1, 2, 3], probeB.Numbers);
        // FileRecord is a class, so a list copied without copying its entries would show A's 7
        // here.
        Assert.Equal(0, probeB.Records[1].Value);
        Assert.Equal(0, b.FindChild("Left")!.GetComponent<FileGuarded>()!.Level);
    }

    [Fact]
    public void Overrides_PickAListEntryByAKey_AndAddEntriesToTheEnd_WithoutTouchingTheTemplate()
    {
        // The keys work on the list as the earlier keys left it. The records start as Id 1 in Idle
        // and Id 2 in Run. [Id=2] sets the second Value to 7, [Mode=Idle] sets the first Value to
        // 4, and [ Mode = run ] turns the second Id into 5. Moving the last key to the front would
        // leave no entry with Id 2. It also shows that spaces and letter case in a picker do not
        // matter.
        TestHost host = Load("""
            {
              "objects": [
                {
                  "id": "stage", "template": "Prefabs/Stage", "name": "A",
                  "overrides": {
                    "FileProbe.Records[Id=2].Value": 7, "FileProbe.Records[Mode=Idle].Value": 4, "FileProbe.Records[ Mode = run ].Id": 5,
                    "FileProbe.Numbers[+]": [4, 5], "FileProbe.Words[+]": ["w"], "FileProbe.Targets[+]": ["@extra", "@stage/Left"]
                  }
                },
                { "id": "extra", "name": "Extra" },
                { "template": "Prefabs/Stage", "name": "B" }
              ]
            }
            """);
        SceneObject a = host.Scene.FindObject("A")!, b = host.Scene.FindObject("B")!;
        FileProbe probeA = a.FindChild("Bell")!.GetComponent<FileProbe>()!, probeB = b.FindChild("Bell")!.GetComponent<FileProbe>()!;
        Assert.Equal([(1, 4), (5, 7)], probeA.Records.Select(static r => (r.Id, r.Value)));
        Assert.Equal([1, 2, 3, 4, 5], probeA.Numbers);
        // Words is an array that starts empty, so adding to it must give the field a new array,
        // unlike the List in Numbers.
        Assert.Equal(["w"], probeA.Words);
        Assert.Equal(["Ear", "Extra", "Left"], probeA.Targets.Select(static t => t.Name));
        Assert.Same(a.FindChild("Ear"), probeA.Targets[0]);
        // The template and the other instance keep their own lists and entries.
        Assert.Equal([(1, 0), (2, 0)], probeB.Records.Select(static r => (r.Id, r.Value)));
        Assert.Equal([1, 2, 3], probeB.Numbers);
        Assert.Empty(probeB.Words);
        // Single also fails on a second entry, so this catches A's added targets leaking into B
        // through a shared list.
        Assert.Same(b.FindChild("Ear"), Assert.Single(probeB.Targets));
    }

    /// <summary>
    /// Each row puts one bad key into an otherwise valid instance and gives a part of the expected
    /// message. The numbers follow from the Stage constant: Numbers has 3 entries, so [3] is the
    /// first index past the end, and neither record sets Value, so [Value=0] matches both. Changing
    /// Stage means checking these rows again.
    /// </summary>
    [Theory]
    [InlineData("\"FileGuarded.Level\": 1", "several objects of template 'Prefabs/Stage' have a FileGuarded (Left, Right): name the object")]
    [InlineData("\"FileLayers.One\": 1", "'Stage' in template 'Prefabs/Stage' has no component 'FileLayers', nor has any object below it")]
    [InlineData("\"FileProbe.Numbers[3]\": 1", "FileProbe.Numbers has 3 entries, so there is no entry [3]")]
    [InlineData("\"FileProbe.Speed[0]\": 1", "FileProbe.Speed is not a list, so it has no entry [0]")]
    [InlineData("\"FileProbe.Numbers[x]\": 1", "malformed field 'Numbers[x]'")]
    [InlineData("\"FileProbe.Records[=1].Value\": 1", "malformed field 'Records[=1]'")]
    [InlineData("\"FileProbe.Records[Id=9].Value\": 1", "FileProbe.Records has no entry whose Id is 9 (its entries hold 1, 2)")]
    [InlineData("\"FileProbe.Records[Value=0].Id\": 1", "FileProbe.Records has several entries whose Value is 0 ([0] and [1]): pick one by number")]
    [InlineData("\"FileProbe.Records[Kind=1].Id\": 1", "the entries of FileProbe.Records have no field 'Kind' (expected one of: Id, Value, Mode)")]
    [InlineData("\"FileProbe.Records[Mode=Walk].Id\": 1", "'Walk' is not a FileMode value")]
    [InlineData("\"FileProbe.Numbers[Id=1]\": 1", "the entries of FileProbe.Numbers have no fields, so [Id=1] picks nothing")]
    [InlineData("\"FileProbe.Records[+].Id\": 1", "'Records[+]' adds entries to the list, so it ends the key")]
    [InlineData("\"FileProbe.Speed[+]\": [1]", "FileProbe.Speed is not a list, so it has no entry [+]")]
    [InlineData("\"FileProbe.Numbers[+]\": 4", "expected")]
    // A key's value may hold a dot or a slash of its own.
    [InlineData("\"Bell/FileProbe.Records[Value=0.5/2].Id\": 1", "overrides['Bell/FileProbe.Records[Value=0.5/2].Id']: expected a whole number")]
    public void Overrides_ThatReachNothingOrTooMuch_AreOneFault(string overrides, string message)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        content.Write("Scenes/level", $$"""{ "objects": [ { "template": "Prefabs/Stage", "overrides": { {{overrides}} } } ] }""");
        // The host is kept in a variable because the scene is examined again after the failed
        // load.
        TestHost host = content.Host();
        var e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("level"));
        Assert.Equal("Scenes/level.json", e.File);
        // Only the start is compared, as the rest of the path differs from row to row.
        Assert.StartsWith("$.objects[0].overrides", e.JsonPath, StringComparison.Ordinal);
        // The message is passed as the assertion's text too, so a failing row prints what was
        // really said.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), e.Message);
        // One frame is run before looking, so that objects or hooks left waiting by the failed
        // load would show up as a root or a log line.
        host.Step();
        Assert.Equal(0, host.Scene.RootCount);
        Assert.Empty(host.Scene.Log.Lines);
    }

    [Fact]
    public void Add_IntoAPlaceTheTemplateLacks_IsOneFault()
    {
        // The keys of "add" are places below the instance's root, and the fault's path ends at the
        // key that was not found.
        content.Write("Scenes/level", """{ "objects": [ { "template": "Prefabs/Stage", "add": { "Nowhere": [ { "name": "X" } ] } } ] }""");
        var e = Assert.Throws<SceneFileException>(() => content.Host().Scene.PerformLoad("level"));
        Assert.Equal(("Scenes/level.json", "$.objects[0].add.Nowhere"), (e.File, e.JsonPath));
        Assert.Contains("template 'Prefabs/Stage' has no object 'Nowhere' under its root", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// "Probes" is layer 5 through the LayerName attribute on this test assembly. A mask has one
    /// bit per layer: Default and Probes give 1 + 32 = 33. A mask written as a number is kept as it
    /// is: 2176 is 2048 + 128, layers 11 and 7.
    /// </summary>
    [Theory]
    [InlineData("\"layer\": \"Probes\"", "", 5, 0, 0)]
    [InlineData("\"layer\": \"probes\"", "", 5, 0, 0)]
    [InlineData("\"layer\": 3", "", 3, 0, 0)]
    [InlineData("", "\"One\": \"Probes\", \"Mask\": [\"Default\", \"Probes\"]", 0, 5, 33)]
    [InlineData("", "\"One\": 2, \"Mask\": 2176", 0, 2, 2176)]
    public void Layers_LoadByNameOrNumber(string objectKey, string fields, int layer, int one, int mask)
    {
        // The comma goes in only with a key in front of it, since an object that starts with a
        // comma is not valid JSON.
        string key = objectKey.Length > 0 ? objectKey + ", " : "";
        TestHost host = Load($$"""{ "objects": [ { {{key}}"name": "L", "components": [ { "type": "FileLayers"{{(fields.Length > 0 ? ", " + fields : "")}} } ] } ] }""");
        SceneObject obj = host.Scene.FindObject("L")!;
        FileLayers c = obj.GetComponent<FileLayers>()!;
        // What a row leaves out stays at 0, so the rows also show that the object's layer and the
        // component's fields do not affect each other.
        Assert.Equal((layer, one, mask), (obj.Layer, c.One, c.Mask));
    }

    [Fact]
    public void LayerNames_ReachIntoListsOfLayers()
    {
        // Names are resolved two levels down, in arrays inside a list. Layer 6 has no name here
        // and is still accepted as a number.
        TestHost host = Load("""{ "objects": [ { "name": "L", "components": [ { "type": "FileLayers", "Pairs": [["Probes", "Default"], [6, 5]] } ] } ] }""");
        FileLayers c = host.Scene.FindObject("L")!.GetComponent<FileLayers>()!;
        Assert.Equal([[5, 0], [6, 5]], c.Pairs);
    }

    /// <summary>
    /// Layers run from 0 to 31 because a mask keeps one bit for each in a 32-bit integer, so 40 can
    /// never be one.
    /// </summary>
    [Theory]
    [InlineData("\"layer\": \"Nope\"", "$.objects[0].layer", "'Nope' is not a layer name (expected one of 0 Default, 5 Probes)")]
    [InlineData("\"layer\": 40", "$.objects[0].layer", "expected a layer: a whole number from 0 to 31 or a name")]
    public void UnknownLayers_AreOneFault_ListingTheNames(string key, string path, string message)
    {
        content.Write("Scenes/level", $$"""{ "objects": [ { {{key}} } ] }""");
        var e = Assert.Throws<SceneFileException>(() => content.Host().Scene.PerformLoad("level"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMaskOfUnknownLayers_IsOneFaultAtTheEntry()
    {
        // "Probes" at index 0 is good and "Nope" at index 1 is not, so the path must point at the
        // entry and not just at the Mask field.
        content.Write("Scenes/level", """{ "objects": [ { "components": [ { "type": "FileLayers", "Mask": ["Probes", "Nope"] } ] } ] }""");
        var e = Assert.Throws<SceneFileException>(() => content.Host().Scene.PerformLoad("level"));
        Assert.Equal("$.objects[0].components[0].Mask[1]", e.JsonPath);
    }
}

/*
 * Feeds faulty scene and template files to PerformLoad and checks that each gives one precise
 * error and leaves the scene empty. Most faults are rows of one table, run by a single theory
 * against a folder that also holds a few good and bad templates. Separate tests cover missing
 * scenes, a hook that throws during the load, the retry after a template is corrected, and the
 * type table that decides which component names a file may use. The expected messages are part of
 * the check, so a change to the loader's wording must be made here too.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

public sealed class BrokenFileTests
{
    // Two components with one simple name: a file naming it must be refused, not guessed.
    public static class First
    {
        /// <summary>
        /// Nested so that two types can share the simple name FileTwin, the form in which files
        /// name components. The pair drives both the "is ambiguous" row and the failed lookup in
        /// the type table test.
        /// </summary>
        public sealed class FileTwin : Component;
    }

    public static class Second
    {
        public sealed class FileTwin : Component;
    }

    /// <summary>Templates that the broken scenes below use.</summary>
    private static ContentFolder WithTemplates() => SceneFileFixtures.NewFolder()
        .Write("Prefabs/Good", """{ "objects": [ { "name": "Good", "components": [ { "type": "FileProbe" } ], "children": [ { "name": "Kid" } ] } ] }""")
        .Write("Prefabs/Bad", """{ "objects": [ { "components": [ { "type": "FileProbe", "Speed": "fast" } ] } ] }""")
        .Write("Prefabs/Loop", """{ "objects": [ { "children": [ { "template": "Prefabs/Loop" } ] } ] }""")
        .Write("Prefabs/Two", """{ "objects": [ { "name": "a" }, { "name": "b" } ] }""")
        // A template's bindings name its own ids only: id 2 lives in the scene that uses it.
        .Write("Prefabs/Bound", """{ "objects": [ { "id": 1, "components": [ { "type": "FileProbe" } ] } ], "bindings": [ { "source": "@1/FileProbe", "event": "OnPing", "target": "@2/FileListener", "method": "Heard" } ] }""");

    private const string A = "\"id\": 1, \"name\": \"A\"";

    /// <summary>
    /// Wraps field text in a scene with one object and one FileProbe, so a fault in a field sits at
    /// C0 plus the field's name. The comma is added only when there are fields, which keeps the
    /// JSON valid for an empty string. For example, the text "Speed": null gives { "type":
    /// "FileProbe", "Speed": null }.
    /// </summary>
    private static string Probe(string fields) => $$"""{ "objects": [ { {{A}}, "components": [ { "type": "FileProbe"{{(fields.Length > 0 ? ", " : "")}}{{fields}} } ] } ] }""";

    /// <summary>
    /// Builds a valid scene around one binding: object 1 holds a FileProbe to act as source and
    /// object 2 a FileListener to act as target. With the rest in order, the error must come from
    /// the binding itself, at or under $.bindings[0].
    /// </summary>
    private static string Bind(string binding) =>
        $$"""{ "objects": [ { {{A}}, "components": [ { "type": "FileProbe" } ] }, { "id": 2, "components": [ { "type": "FileListener" } ] } ], "bindings": [ {{binding}} ] }""";

    /// <summary>
    /// The JSON path of the first component of the first object, where most component faults in the
    /// table are placed.
    /// </summary>
    private const string C0 = "$.objects[0].components[0]";

    /// <summary>
    /// An unknown key is reported at the key itself, but a missing one at the object that lacks it.
    /// Override keys with dots or slashes appear in the path as ['...'], while a plain one such as
    /// colour follows a dot. The file column differs from Scenes/bad.json only where the fault lies
    /// inside a template. In the row with Base, Partner and Anchor, the first two references
    /// resolve through an interface and a base class, so the error must come from Anchor, where the
    /// part after the slash is read as a child's name.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // file content, file named, JSON path, what the message says
        { """{ "objects": [ { "name": "A",, } ] }""", "Scenes/bad.json", "$.objects[0].name", "malformed JSON at line 1" },
        { "[]", "Scenes/bad.json", "$", "expected an object with \"objects\"" },
        { "{}", "Scenes/bad.json", "$", "expected the key \"objects\"" },
        { """{ "objects": {} }""", "Scenes/bad.json", "$.objects", "expected a list of objects" },
        { """{ "objects": [], "lights": 1 }""", "Scenes/bad.json", "$.lights", "unknown key 'lights'" },
        { """{ "objects": [ 5 ] }""", "Scenes/bad.json", "$.objects[0]", "expected an object" },
        { """{ "objects": [ { "positon": [0, 0, 0] } ] }""", "Scenes/bad.json", "$.objects[0].positon", "unknown key 'positon' (expected one of id, name" },
        { """{ "objects": [ { "name": "a", "name": "b" } ] }""", "Scenes/bad.json", "$.objects[0].name", "the key 'name' is given twice" },
        { """{ "objects": [ { "id": 1 }, { "id": 1 } ] }""", "Scenes/bad.json", "$.objects[1].id", "duplicate id '1' (already used at $.objects[0].id)" },
        { """{ "objects": [ { "id": "a/b" } ] }""", "Scenes/bad.json", "$.objects[0].id", "expected an id" },
        { """{ "objects": [ { "layer": 32 } ] }""", "Scenes/bad.json", "$.objects[0].layer", "expected a layer: a whole number from 0 to 31" },
        { """{ "objects": [ { "position": [1, 2] } ] }""", "Scenes/bad.json", "$.objects[0].position", "expected a vector [x, y, z], not a list of 2" },
        { """{ "objects": [ { "children": [ { "rotation": "up" } ] } ] }""", "Scenes/bad.json", "$.objects[0].children[0].rotation", "expected a rotation as euler angles [x, y, z]" },
        { """{ "objects": [ { "components": [ {} ] } ] }""", "Scenes/bad.json", C0, "expected the key \"type\"" },
        { """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "unknown component type 'Nope'" },
        { """{ "objects": [ { "components": [ { "type": "String" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "unknown component type 'String'" },
        { """{ "objects": [ { "components": [ { "type": "System.IO.File" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "unknown component type 'System.IO.File'" },
        { """{ "objects": [ { "components": [ { "type": "FileBase" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "unknown component type 'FileBase'" },
        { """{ "objects": [ { "components": [ { "type": "fileprobe" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "did you mean 'FileProbe'?" },
        { """{ "objects": [ { "components": [ { "type": "FileTwin" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "'FileTwin' is ambiguous" },
        { Probe("\"Sped\": 1"), "Scenes/bad.json", C0 + ".Sped", "unknown field 'Sped' on FileProbe (expected one of: Tag, hidden, Speed" },
        { Probe("\"Speed\": \"fast\""), "Scenes/bad.json", C0 + ".Speed", "expected a number" },
        { Probe("\"Speed\": null"), "Scenes/bad.json", C0 + ".Speed", "expected a number" },
        { Probe("\"Count\": 1.5"), "Scenes/bad.json", C0 + ".Count", "expected a whole number" },
        { Probe("\"Small\": 300"), "Scenes/bad.json", C0 + ".Small", "300 is out of range" },
        { Probe("\"On\": 1"), "Scenes/bad.json", C0 + ".On", "expected true or false" },
        { Probe("\"Offset\": [1, \"a\", 3]"), "Scenes/bad.json", C0 + ".Offset[1]", "expected a number" },
        { Probe("\"Tint\": [1, 1]"), "Scenes/bad.json", C0 + ".Tint", "expected a colour [r, g, b] or [r, g, b, a]" },
        { Probe("\"Tint\": \"red\""), "Scenes/bad.json", C0 + ".Tint", "expected a colour" },
        { Probe("\"Mode\": 3"), "Scenes/bad.json", C0 + ".Mode", "3 is not a FileMode value (expected a whole number or a name: 0 Idle, 1 Run, 5 Jump)" },
        { Probe("\"Mode\": \"Fly\""), "Scenes/bad.json", C0 + ".Mode", "'Fly' is not a FileMode value" },
        { Probe("\"Numbers\": 3"), "Scenes/bad.json", C0 + ".Numbers", "expected a list (a JSON array) of a whole number" },
        { Probe("\"Numbers\": [1, true]"), "Scenes/bad.json", C0 + ".Numbers[1]", "expected a whole number" },
        { Probe("\"Record\": { \"Idd\": 1 }"), "Scenes/bad.json", C0 + ".Record.Idd", "unknown field 'Idd' on FileRecord (expected one of: Id, Value, Mode)" },
        { Probe("\"Target\": \"@9\""), "Scenes/bad.json", C0 + ".Target", "dangling reference '@9': no object in this file has the id '9'" },
        { Probe("\"Target\": \"A\""), "Scenes/bad.json", C0 + ".Target", "expected an object reference \"@id\"" },
        { Probe("\"Target\": \"@\""), "Scenes/bad.json", C0 + ".Target", "malformed reference '@'" },
        { Probe("\"Partner\": \"@1/FileListener\""), "Scenes/bad.json", C0 + ".Partner", "'A' has no component 'FileListener'" },
        { Probe("\"Partner\": \"@1/Kid/FileProbe\""), "Scenes/bad.json", C0 + ".Partner", "'A' has no child named 'Kid'" },
        { Probe("\"Base\": \"@1/IFileToggle\", \"Partner\": \"@1/FileBase\", \"Anchor\": \"@1/FileProbe\""), "Scenes/bad.json", C0 + ".Anchor", "'A' has no child named 'FileProbe'" },
        { Probe("\"Mesh\": \"mesh:banana\""), "Scenes/bad.json", C0 + ".Mesh", "asset 'mesh:banana': nothing provides mesh assets yet" },
        { Probe("\"Mesh\": \"banana\""), "Scenes/bad.json", C0 + ".Mesh", "expected an asset \"mesh:name\" giving a Mesh" },
        { Probe("\"Effect\": \"template:Prefabs/None\""), "Scenes/bad.json", C0 + ".Effect", "no template 'Prefabs/None' exists" },
        { Probe("\"Effect\": \"template:../Scenes/bad\""), "Scenes/bad.json", C0 + ".Effect", "template path '../Scenes/bad' is not allowed" },
        { Probe("\"OnPing\": \"@1/FileProbe\""), "Scenes/bad.json", C0 + ".OnPing", "unknown field 'OnPing'" },
        { """{ "objects": [ { "components": [ { "type": "FileGuarded", "Level": -1 } ] } ] }""", "Scenes/bad.json", C0 + ".Level", "FileGuarded.Level refused the value: value ('-1') must be a non-negative value. (Parameter 'value') Actual value was -1." },
        { """{ "objects": [ { "template": "Prefabs/None" } ] }""", "Scenes/bad.json", "$.objects[0].template", "no template 'Prefabs/None' exists (expected the file content/Prefabs/None.json)" },
        { """{ "objects": [ { "template": "../secret" } ] }""", "Scenes/bad.json", "$.objects[0].template", "template path '../secret' is not allowed" },
        { """{ "objects": [ { "template": "/etc/passwd" } ] }""", "Scenes/bad.json", "$.objects[0].template", "is not allowed" },
        { """{ "objects": [ { "template": "Prefabs\\Good" } ] }""", "Scenes/bad.json", "$.objects[0].template", "is not allowed" },
        { """{ "objects": [ { "template": "Prefabs/Good.json" } ] }""", "Scenes/bad.json", "$.objects[0].template", "is not allowed" },
        { """{ "objects": [ { "template": "Prefabs/Good", "components": [ { "type": "Nope" } ] } ] }""", "Scenes/bad.json", C0 + ".type", "unknown component type 'Nope'" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": [] } ] }""", "Scenes/bad.json", "$.objects[0].overrides", "expected an object of overrides" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "Nope/FileProbe.Speed": 1 } } ] }""", "Scenes/bad.json", "$.objects[0].overrides['Nope/FileProbe.Speed']", "template 'Prefabs/Good' has no object 'Nope' under its root" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "FileGuarded.Level": 1 } } ] }""", "Scenes/bad.json", "$.objects[0].overrides['FileGuarded.Level']", "'Good' in template 'Prefabs/Good' has no component 'FileGuarded'" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "FileProbe.Spede": 1 } } ] }""", "Scenes/bad.json", "$.objects[0].overrides['FileProbe.Spede']", "unknown field 'Spede' on FileProbe" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "FileProbe.Speed": [1] } } ] }""", "Scenes/bad.json", "$.objects[0].overrides['FileProbe.Speed']", "expected a number" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "colour": 1 } } ] }""", "Scenes/bad.json", "$.objects[0].overrides.colour", "unknown override target 'colour'" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "Kid.active": false } } ] }""", "Scenes/bad.json", "$.objects[0].overrides['Kid.active']", "'Kid' is a child, not a component: write \"Kid/active\"" },
        { """{ "objects": [ { "template": "Prefabs/Good", "overrides": { "FileProbe[1].Speed": 1 } } ] }""", "Scenes/bad.json", "$.objects[0].overrides['FileProbe[1].Speed']", "has no component 'FileProbe[1]'" },
        { """{ "objects": [ { "template": "Prefabs/Bad" } ] }""", "Prefabs/Bad.json", C0 + ".Speed", "expected a number" },
        { """{ "objects": [ { "template": "Prefabs/Loop" } ] }""", "Prefabs/Loop.json", "$.objects[0].children[0].template", "template 'Prefabs/Loop' would contain itself (Prefabs/Loop > Prefabs/Loop)" },
        { """{ "objects": [ { "template": "Prefabs/Two" } ] }""", "Prefabs/Two.json", "$.objects", "expected exactly one root object in a template file, not 2" },
        { """{ "objects": [ { "template": "Prefabs/Bound" }, { "id": 2, "components": [ { "type": "FileListener" } ] } ] }""", "Prefabs/Bound.json", "$.bindings[0].target", "dangling reference '@2/FileListener': no object in this file has the id '2'" },
        { """{ "objects": [], "bindings": {} }""", "Scenes/bad.json", "$.bindings", "expected a list of bindings" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnPing", "target": "@2/FileListener" }"""), "Scenes/bad.json", "$.bindings[0]", "expected the key \"method\"" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnPing", "target": "@2/FileListener", "method": "Heard", "when": 1 }"""), "Scenes/bad.json", "$.bindings[0].when", "unknown key 'when'" },
        { Bind("""{ "source": "@1", "event": "OnPing", "target": "@2/FileListener", "method": "Heard" }"""), "Scenes/bad.json", "$.bindings[0].source", "expected a component reference \"@id/ClassName\", not '@1'" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnPing", "target": "@3/FileListener", "method": "Heard" }"""), "Scenes/bad.json", "$.bindings[0].target", "dangling reference '@3/FileListener': no object in this file has the id '3'" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnPong", "target": "@2/FileListener", "method": "Heard" }"""), "Scenes/bad.json", "$.bindings[0].event", "FileProbe has no public event 'OnPong' (expected one of: OnPing, OnNumber)" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnNumber", "target": "@2/FileListener", "method": "Heard" }"""), "Scenes/bad.json", "$.bindings[0].event", "FileProbe.OnNumber is not an argument-free event" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnPing", "target": "@1/FileProbe", "method": "Answer" }"""), "Scenes/bad.json", "$.bindings[0].method", "FileProbe has no public argument-free method 'Answer' that returns nothing" },
        { Bind("""{ "source": "@1/FileProbe", "event": "OnPing", "target": "@1/FileProbe", "method": "Take" }"""), "Scenes/bad.json", "$.bindings[0].method", "no public argument-free method 'Take'" },
    };

    /// <summary>
    /// Each row runs in its own folder and host. The row's text becomes the scene "bad", which is
    /// why scene faults name Scenes/bad.json.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenFile_GivesOneErrorNamingFilePathAndExpectation_AndLeavesNothingBuilt(string json, string file, string jsonPath, string message)
    {
        using ContentFolder content = WithTemplates().Write("Scenes/bad", json);
        // The templates are written for each row, including the broken ones: a template is only a
        // problem when a scene uses it, so Bad and Loop do not disturb the other rows.
        TestHost host = content.Host();

        // Assert.Throws wants exactly this type, so a JSON or conversion exception that escaped
        // unwrapped would fail the row.
        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("bad"));

        Assert.Equal(file, e.File);
        Assert.Equal(jsonPath, e.JsonPath);
        // Only a part of the message is compared, so a row can give just the words that matter and
        // leave out, for instance, the end of a long list of expected names.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // Fixes the common form of the errors, file, then path, then text, as in "Scenes/bad.json:
        // $.objects: expected a list of objects".
        Assert.StartsWith($"{file}: {jsonPath}: ", e.Message, StringComparison.Ordinal);
        host.Step();
        // Counted after a step, when whatever the load had begun to build must be gone.
        Assert.Equal(0, host.Scene.RootCount);
        // An empty log means that no probe ran a hook that writes to it. The binding rows show why
        // this matters: their objects and components are valid, and the fault comes only at the
        // end of the file, yet no creation hook may have run by then.
        Assert.Empty(host.Scene.Log.Lines);
    }

    /// <summary>
    /// With no file there is no place inside it to name, so the path is the bare root "$". The
    /// second name tries to climb out of the scenes folder and gets the same answer as a scene that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData("99", "Scenes/99.json: $: no scene named '99' exists")]
    [InlineData("../content/Scenes/1", "no scene named '../content/Scenes/1' exists")]
    public void MissingScene_IsOneError(string name, string message)
    {
        using var content = SceneFileFixtures.NewFolder();
        TestHost host = content.Host();

        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad(name));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the faults in the table, this one strikes after the file was accepted, while creation
    /// hooks are running. The order of the objects matters: A's hook has run when B throws, and C's
    /// turn has not come.
    /// </summary>
    [Fact]
    public void FailedLoad_DestroysWhatItBuilt_IncludingObjectsWhoseHooksRan()
    {
        using ContentFolder content = SceneFileFixtures.NewFolder()
            .Write("Scenes/thrower", """
                { "objects": [
                    { "name": "A", "components": [ { "type": "FileProbe", "Tag": "a" } ] },
                    { "name": "B", "components": [ { "type": "FileThrower" } ] },
                    { "name": "C", "components": [ { "type": "FileProbe", "Tag": "c" } ] }
                ] }
                """);
        TestHost host = content.Host();

        // The hook's own exception reaches the caller unchanged and is not wrapped in a
        // SceneFileException, since the file is not at fault.
        Assert.Throws<InvalidOperationException>(() => host.Scene.PerformLoad("thrower"));
        // The results are read after a step, so that the destruction of A, hook included, has
        // taken place.
        host.Step();

        Assert.Equal(0, host.Scene.RootCount);
        // B's hook failed: A, whose creation hook ran, is destroyed with its hook; C was never created.
        Assert.Equal(["created a", "destroyed a"], host.Scene.Log.Lines);
    }

    [Fact]
    public void FaultyTemplate_IsNotKept_SoACorrectedFileLoadsLater()
    {
        using ContentFolder content = WithTemplates().Write("Scenes/s", """{ "objects": [ { "template": "Prefabs/Bad" } ] }""");
        // The same host serves both loads. With a second host the test would pass even if the
        // first scene kept the faulty template.
        TestHost host = content.Host();
        Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("s"));

        // Only the template changes; the scene file stays as it was. Nothing tells the scene to
        // forget the old text, so the next load has to read the file again by itself.
        content.Write("Prefabs/Bad", """{ "objects": [ { "components": [ { "type": "FileProbe", "Speed": 4 } ] } ] }""");
        host.Scene.PerformLoad("s");

        // The value 4 can come only from the corrected file, as the first version held the text
        // "fast" where a number belongs.
        Assert.Equal(4f, host.Scene.GetRoot(0).GetComponent<FileProbe>()!.Speed);
    }

    /// <summary>
    /// A file can name only what this table finds, so its limits decide which types a scene file is
    /// able to create.
    /// </summary>
    [Fact]
    public void TypeTable_HoldsConcreteComponentsOfAddedCatalogues_Only()
    {
        var table = new ComponentTypeTable();
        // The engine's own components are known before any catalogue is added, while those of the
        // tests are not.
        Assert.True(table.TryFind("MeshRenderer", out _));
        Assert.False(table.TryFind("FileProbe", out _));

        table.Add(SceneFileFixtures.Components);
        // Adding the same catalogue again must change nothing. If its types were taken as new
        // ones, FileProbe would clash with itself and be refused as ambiguous, as FileTwin is.
        table.Add(SceneFileFixtures.Components);

        Assert.True(table.TryFind("FileProbe", out ComponentInfo? probe));
        // Checks the type behind the name too, so that a match with some other class would not
        // pass.
        Assert.Equal(typeof(FileProbe), probe.Type);
        // The names refused from here on each fail for their own reason: FileBase is not a
        // concrete component, FileRecord is a plain value used in a field, FileTwin stands for two
        // classes, and the last is a full name where only simple ones count.
        Assert.False(table.TryFind("FileBase", out _));
        Assert.False(table.TryFind("FileRecord", out _));
        Assert.False(table.TryFind("FileTwin", out _));
        Assert.False(table.TryFind("Sawdust.Engine.Tests.SceneFiles.FileProbe", out _));
    }

    /// <summary>
    /// Were the table shared between scenes, the outcome would depend on which test had run first.
    /// </summary>
    [Fact]
    public void TypeTable_IsOwnedByEachScene_SoTestComponentsStayInTheSceneThatAddedThem()
    {
        // The fixture's host has the test components added; the plain one below knows the engine's
        // alone. Both exist at once, so a shared table would show up in the second lookup.
        TestHost with = SceneFileFixtures.Host();
        var without = new TestHost();

        Assert.True(with.Scene.ComponentTypes.TryFind("FileProbe", out _));
        Assert.False(without.Scene.ComponentTypes.TryFind("FileProbe", out _));
        Assert.True(without.Scene.ComponentTypes.TryFind("MeshRenderer", out _));
    }
}

/// <summary>Fails in its creation hook, as a faulty game component might.</summary>
public sealed class FileThrower : Component
{
    /// <summary>
    /// Throws a type other than SceneFileException, which lets the failed load test tell a fault in
    /// a hook from a fault in the file.
    /// </summary>
    protected internal override void Created() => throw new InvalidOperationException("boom");
}

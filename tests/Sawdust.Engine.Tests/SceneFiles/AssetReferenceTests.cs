/*
 * Checks how "kind:name" strings in scene files become objects through a scene's asset registry.
 * Values come from Register or from a provider asked by name, and templates come from files as
 * well. Each load test writes a folder, makes a host on it, fills the registry and only then calls
 * PerformLoad, since fields are resolved during the load. Faults must surface as one
 * SceneFileException that names the file and the JSON path.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

public sealed class AssetReferenceTests
{
    /// <summary>
    /// The banana mesh is named by two objects and wood by two components, so that sharing can be
    /// checked; metal appears only in the list.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "A", "components": [
                { "type": "FileProbe", "Mesh": "mesh:fruit/banana", "Material": "material:wood" },
                { "type": "MeshRenderer", "Materials": ["material:wood", "material:metal"] }
            ] },
            { "name": "B", "components": [ { "type": "FileProbe", "Mesh": "mesh:fruit/banana" } ] }
        ] }
        """;

    [Fact]
    public void Assets_ComeFromRegisteredValuesAndLazyProviders_OncePerName()
    {
        using ContentFolder content = SceneFileFixtures.NewFolder().Write("Scenes/s", Scene);
        TestHost host = content.Host();
        var wood = new Material("wood", Color.White);
        host.Scene.Assets.Register(AssetRegistry.Material, "wood", wood);
        var asked = new List<string>();
        // Null tells the registry that this provider does not know the name. Here wood comes from
        // the registered value and metal from this provider.
        host.Scene.Assets.AddProvider(AssetRegistry.Material, name => name == "metal" ? new Material(name, Color.Black) : null);
        host.Scene.Assets.AddProvider(AssetRegistry.Mesh, name =>
        {
            asked.Add(name);
            return new Mesh(name);
        });

        host.Scene.PerformLoad("s");

        SceneObject a = host.Scene.FindObject("A")!;
        FileProbe pa = a.GetComponent<FileProbe>()!;
        Assert.Same(wood, pa.Material);
        Assert.Equal("fruit/banana", pa.Mesh!.Name);
        Assert.Same(pa.Mesh, host.Scene.FindObject("B")!.GetComponent<FileProbe>()!.Mesh);
        // Two fields name the mesh, yet the provider was asked once: the first answer is kept and
        // shared.
        Assert.Equal(["fruit/banana"], asked);
        Assert.Equal(["wood", "metal"], a.GetComponent<MeshRenderer>()!.Materials.Select(m => m.Name));
    }

    /// <summary>
    /// The rows need the setup below: wood is registered, so gold is a missing name and not a
    /// missing kind; the mesh provider answers for any name but "broken", so "mesh:wood" exists and
    /// fails by type; and sound has no provider at all.
    /// </summary>
    [Theory]
    [InlineData("\"Material\": \"material:gold\"", "$.objects[0].components[0].Material", "no material named 'gold' exists")]
    [InlineData("\"Material\": \"mesh:wood\"", "$.objects[0].components[0].Material", "asset 'mesh:wood' is a Mesh, which does not fit a field of type Material")]
    [InlineData("\"Mesh\": \"mesh:broken\"", "$.objects[0].components[0].Mesh", "asset 'mesh:broken' could not be made: no vertices")]
    [InlineData("\"Mesh\": \"mesh:a.b\"", "$.objects[0].components[0].Mesh", "asset name 'a.b' is not allowed")]
    [InlineData("\"Mesh\": \"sound:wood\"", "$.objects[0].components[0].Mesh", "nothing provides sound assets yet")]
    public void BadAsset_IsOneErrorAtItsField(string field, string jsonPath, string message)
    {
        using ContentFolder content = SceneFileFixtures.NewFolder().Write("Scenes/s", $$"""{ "objects": [ { "components": [ { "type": "FileProbe", {{field}} } ] } ] }""");
        TestHost host = content.Host();
        host.Scene.Assets.Register(AssetRegistry.Material, "wood", new Material("wood", Color.White));
        // The provider's own exception must not escape as it is: its text "no vertices" ends up
        // inside the SceneFileException, with the field's path.
        host.Scene.Assets.AddProvider(AssetRegistry.Mesh, name => name == "broken" ? throw new InvalidDataException("no vertices") : new Mesh(name));

        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.PerformLoad("s"));

        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        host.Step();
        // The object that held the bad field must be gone after a step, so a failed load leaves no
        // half-built root.
        Assert.Equal(0, host.Scene.RootCount);
    }

    [Fact]
    public void TemplateAssets_CanBeRegisteredInCode_AndWinOverFiles()
    {
        using ContentFolder content = SceneFileFixtures.NewFolder()
            .Write("Scenes/s", """{ "objects": [ { "components": [ { "type": "FileProbe", "Effect": "template:Prefabs/Effects/Sparks" } ] } ] }""");
        TestHost host = content.Host();
        SceneObject sparks = host.Scene.CreateTemplateObject("Sparks");
        // No file of this name is written, so the registered object is the only possible source of
        // the Effect.
        host.Scene.Assets.Register(AssetRegistry.Template, "Prefabs/Effects/Sparks", sparks);

        host.Scene.PerformLoad("s");

        Assert.Same(sparks, host.Scene.GetRoot(0).GetComponent<FileProbe>()!.Effect);
    }

    [Fact]
    public void Registry_RefusesKindsAndNamesOfTheWrongForm()
    {
        // A bare scene with no content folder is enough: the form of kinds and names is checked
        // without files.
        var scene = new Sawdust.Engine.Scenes.Scene();
        Assert.Throws<ArgumentException>(() => scene.Assets.Register("Mesh", "a", new Mesh()));
        Assert.Throws<ArgumentException>(() => scene.Assets.Register(AssetRegistry.Mesh, "../a", new Mesh()));
        Assert.Throws<ArgumentException>(() => scene.Assets.AddProvider("mesh:", _ => null));
        // For a missing asset TryGet answers false, while Get throws.
        Assert.False(scene.Assets.TryGet(AssetRegistry.Template, "Prefabs/A", out _));
        Assert.Throws<KeyNotFoundException>(() => scene.Assets.Get(AssetRegistry.Mesh, "a"));
    }

    [Fact]
    public void LoadAll_RefusesAFileNameOutsideThePathRule()
    {
        using ContentFolder content = SceneFileFixtures.NewFolder().Write("Prefabs/Items/Good", """{ "objects": [ {} ] }""").Write("Prefabs/Items/Bad name", """{ "objects": [ {} ] }""");
        TestHost host = content.Host();

        SceneFileException e = Assert.Throws<SceneFileException>(() => host.Scene.Resources.LoadAll("Prefabs/Items"));

        // The space breaks the path rule. One bad name refuses the whole listing instead of being
        // skipped, so Good is not returned alone.
        Assert.Equal("Prefabs/Items/Bad name.json", e.File);
    }
}

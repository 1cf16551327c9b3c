/*
 * Checks that a scene given the game's assets can find the game's materials and meshes by name
 * through its registry. GameAssets.AddTo must run on the scene's Assets before anything is looked
 * up.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Art;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Art;

public sealed class PaletteTests
{
    [Theory]
    [InlineData("table")]
    [InlineData("saw")]
    [InlineData("saw_housing")]
    [InlineData("floor")]
    [InlineData("skin")]
    public void GameMaterial_ResolvesInAGameScene_AsOneSharedInstance(string name)
    {
        var host = new TestHost();
        GameAssets.AddTo(host.Scene.Assets);

        var m = (Material)host.Scene.Assets.Get(AssetRegistry.Material, name);

        Assert.Equal(name, m.Name);
        // Registry and palette must hand out the same object, not equal copies, so a change to a
        // material is seen by everyone using it.
        Assert.Same(Palette.Get(name), m);
        Assert.False(Materials.TryGet(name, out _), "the engine's own table stays free of the game's palette");
    }

    [Fact]
    public void GameMeshesAndTheirInsides_ResolveInAGameScene()
    {
        var host = new TestHost();
        GameAssets.AddTo(host.Scene.Assets);

        Assert.Equal("saw_blade_0", ((Mesh)host.Scene.Assets.Get(AssetRegistry.Mesh, "saw_blade_0")).Name);
        // The prefix "cut_" before a mesh name gives the material for its inside, in that mesh's
        // cross-section colour.
        Assert.Equal(MeshLibrary.CrossSectionColor("watermelon"), ((Material)host.Scene.Assets.Get(AssetRegistry.Material, "cut_watermelon")).Color);
        Assert.Throws<KeyNotFoundException>(() => Palette.Get("no_such_material"));
    }
}

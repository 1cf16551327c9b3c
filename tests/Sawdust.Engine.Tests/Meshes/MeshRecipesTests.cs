/*
 * Checks a set of named mesh recipes, first by itself and then added to a scene's asset registry.
 * A recipe holds a name, a cross-section colour and a function that builds the mesh. The registry
 * runs that function on request and keeps the result, and it also offers the colour as a material
 * under the mesh's name with "cut_" in front.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Meshes;

public sealed class MeshRecipesTests
{
    private static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// The crate's function adds to the list each time it runs, so a test can count the builds.
    /// </summary>
    private static MeshRecipes TwoRecipes(List<string> built)
    {
        var recipes = new MeshRecipes();
        recipes.Add("crate", Red, () =>
        {
            built.Add("crate");
            var b = new MeshBuilder();
            b.Add(MeshShapes.Box(new Vector3(1, 2, 3)), Color.White);
            return b.ToMesh();
        });
        recipes.Add("ball", Color.White, () => MeshShapes.Sphere(0.5f, 8, 4));
        return recipes;
    }

    [Fact]
    public void Lookup_IgnoresCase_NamesTheMeshInLowerCase_AndUnknownNamesThrow()
    {
        MeshRecipes recipes = TwoRecipes([]);

        Assert.Equal(["crate", "ball"], recipes.Names);
        Assert.True(recipes.Contains("CRATE"));
        Assert.Equal("crate", recipes.Build("Crate").Name);
        Assert.Equal(Red, recipes.CrossSectionColor("crate"));
        Assert.False(recipes.Contains("spaceship"));
        Assert.Throws<KeyNotFoundException>(() => recipes.Build("spaceship"));
        Assert.Throws<KeyNotFoundException>(() => recipes.CrossSectionColor("spaceship"));
        // The name is taken already, since case does not count; the next one is refused because of
        // its path characters.
        Assert.Throws<ArgumentException>(() => recipes.Add("Crate", Red, () => new Mesh("x")));
        Assert.Throws<ArgumentException>(() => recipes.Add("../crate", Red, () => new Mesh("x")));
    }

    [Fact]
    public void InARegistry_EachMeshIsBuiltOnceWithBounds_AndItsCrossSectionIsAMaterial()
    {
        var built = new List<string>();
        var host = new TestHost();
        TwoRecipes(built).AddTo(host.Scene.Assets);

        var crate = (Mesh)host.Scene.Assets.Get(AssetRegistry.Mesh, "crate");
        // Asking again in another case must return the same object, and the list shows that one
        // build served both requests.
        Assert.Same(crate, host.Scene.Assets.Get(AssetRegistry.Mesh, "Crate"));
        Assert.Equal(["crate"], built);
        Assert.Equal(new Vector3(1, 2, 3), crate.Bounds.Size);

        var inside = (Material)host.Scene.Assets.Get(AssetRegistry.Material, "cut_crate");
        Assert.Equal("cut_crate", inside.Name);
        Assert.Equal(Red, inside.Color);
        Assert.Same(inside, host.Scene.Assets.Get(AssetRegistry.Material, "CUT_crate"));
        // A cut material exists only where there is a recipe, so the prefix alone is not enough.
        Assert.False(host.Scene.Assets.TryGet(AssetRegistry.Material, "cut_spaceship", out _));
        Assert.False(host.Scene.Assets.TryGet(AssetRegistry.Mesh, "spaceship", out _));
    }
}

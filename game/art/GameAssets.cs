using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Art;

/// <summary>The game's built-in assets: its meshes (<see cref="MeshLibrary"/>) with their cross-section materials, and its palette.</summary>
public static class GameAssets
{
    /// <summary>Makes <paramref name="assets"/> answer <c>mesh:NAME</c>, <c>material:cut_NAME</c> and the palette's <c>material:</c> names.</summary>
    public static void AddTo(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        MeshLibrary.Recipes.AddTo(assets);
        Palette.AddTo(assets);
    }
}

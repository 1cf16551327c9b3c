using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Art;

namespace Sawdust.Game;

/// <summary>
/// Builds a scene ready to load the game's content: the game's components known to the loader, the content folder
/// attached, and the game's meshes, palette and generated sounds answering <c>mesh:</c>, <c>material:</c> and
/// <c>sound:</c> references. The app, the play tests and the benchmarks all start from here.
/// </summary>
public static class GameScene
{
    /// <summary>A new scene for <paramref name="options"/> with content from <paramref name="contentDirectory"/>.</summary>
    /// <exception cref="SceneFileException">The content folder is missing or a sound file is faulty.</exception>
    public static Scene Create(GameOptions options, string contentDirectory)
    {
        Scene scene = SceneSetup.Create(options, contentDirectory, GameAssembly.Components);
        GameAssets.AddTo(scene.Assets);
        return scene;
    }

    /// <summary>Attaches the content folder and the game's assets to an existing scene, and makes the game's components known.</summary>
    /// <exception cref="SceneFileException">The content folder is missing or a sound file is faulty.</exception>
    public static void AttachContent(Scene scene, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.ComponentTypes.Add(GameAssembly.Components);
        SceneSetup.AttachContent(scene, contentDirectory);
        GameAssets.AddTo(scene.Assets);
    }
}

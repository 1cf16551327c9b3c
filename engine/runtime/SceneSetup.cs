using System.Collections.Concurrent;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Runtime;

/// <summary>
/// Builds a scene ready to load a content folder: the given assemblies' components known to the loader, the content
/// folder attached, the engine's <see cref="Materials"/> answering <c>material:</c> and the folder's generated sounds
/// answering <c>sound:</c> references. A game adds its own asset providers (meshes, its palette) to
/// <see cref="Scene.Assets"/> afterwards.
/// </summary>
public static class SceneSetup
{
    private static readonly ConcurrentDictionary<string, Lazy<SoundLibrary>> SoundLibraries = new(StringComparer.Ordinal);

    /// <summary>A new scene for <paramref name="options"/> with content from <paramref name="contentDirectory"/>.</summary>
    /// <param name="options">Seed, screen size, verbosity and the analytics file come from here.</param>
    /// <param name="contentDirectory">The content folder (holding Scenes/, Prefabs/, Sounds/ …).</param>
    /// <param name="catalogues">The component catalogues whose classes scene files may name (the engine's are always known).</param>
    /// <exception cref="SceneFileException">The content folder is missing or a sound file is faulty.</exception>
    public static Scene Create(GameOptions options, string contentDirectory, params ComponentCatalogue[] catalogues)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(catalogues);
        var scene = new Scene(options.Seed);
        foreach (ComponentCatalogue c in catalogues) scene.ComponentTypes.Add(c);
        scene.Log.Echo = options.Verbose;
        scene.Presentation.SetScreenSize(options.Width, options.Height);
        AttachContent(scene, contentDirectory);
        return scene;
    }

    /// <summary>Attaches the content folder and the engine's asset providers to an existing scene.</summary>
    /// <exception cref="SceneFileException">The content folder is missing or a sound file is faulty.</exception>
    public static void AttachContent(Scene scene, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(contentDirectory);
        string root = Path.GetFullPath(contentDirectory);
        ContentStore.Attach(scene, root);
        Materials.AddTo(scene.Assets);
        Sounds(root).AddTo(scene.Assets);
    }

    /// <summary>The sound library of a content folder: read once per folder and shared by every scene that reads that folder.</summary>
    /// <exception cref="SceneFileException">A sound file is faulty.</exception>
    public static SoundLibrary Sounds(string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(contentDirectory);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDirectory));
        return SoundLibraries.GetOrAdd(root, static dir => new Lazy<SoundLibrary>(() => SoundLibrary.Load(dir))).Value;
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Runtime;

/// <summary>
/// Builds a scene ready to load the game's content: the game's components known to the loader, the content folder
/// attached, and the built-in meshes, materials and generated sounds answering <c>mesh:</c>, <c>material:</c> and
/// <c>sound:</c> references. The app, the play tests and the benchmarks all start from here.
/// </summary>
/// <remarks>
/// Besides the named materials, <c>"material:cut_NAME"</c> gives the cross-section material of built-in mesh NAME
/// (watermelon red, pale wood, grey metal…). Meshes are shared per scene and name: code that deforms one copies it first.
/// </remarks>
public static class SceneSetup
{
    private static readonly ConcurrentDictionary<string, Lazy<SoundLibrary>> SoundLibraries = new(StringComparer.Ordinal);

    /// <summary>A new scene for <paramref name="options"/> with content from <paramref name="contentDirectory"/>.</summary>
    /// <param name="options">Seed, screen size, verbosity and the analytics file come from here.</param>
    /// <param name="contentDirectory">The content folder (holding Scenes/, Prefabs/, Sounds/ …).</param>
    /// <param name="componentAssemblies">Assemblies whose components scene files may name (the engine's are always known).</param>
    /// <exception cref="SceneFileException">The content folder is missing or a sound file is faulty.</exception>
    public static Scene Create(GameOptions options, string contentDirectory, params Assembly[] componentAssemblies)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (Assembly a in componentAssemblies) ComponentTypeTable.Register(a);
        var scene = new Scene(options.Seed);
        scene.Log.Echo = options.Verbose;
        scene.Presentation.SetScreenSize(options.Width, options.Height);
        AttachContent(scene, contentDirectory);
        return scene;
    }

    /// <summary>Attaches the content folder and the built-in asset providers to an existing scene.</summary>
    /// <exception cref="SceneFileException">The content folder is missing or a sound file is faulty.</exception>
    public static void AttachContent(Scene scene, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(contentDirectory);
        string root = Path.GetFullPath(contentDirectory);
        ContentStore.Attach(scene, root);
        Materials.AddTo(scene.Assets);
        AddMeshes(scene.Assets);
        SoundLibrary sounds = SoundLibraries.GetOrAdd(root, static dir => new Lazy<SoundLibrary>(() => SoundLibrary.Load(dir))).Value;
        sounds.AddTo(scene.Assets);
    }

    private static void AddMeshes(AssetRegistry assets)
    {
        var meshes = new Dictionary<string, Mesh>(StringComparer.OrdinalIgnoreCase);
        assets.AddProvider(AssetRegistry.Mesh, name =>
        {
            if (meshes.TryGetValue(name, out Mesh? cached)) return cached;
            if (!MeshLibrary.Contains(name)) return null;
            Mesh built = MeshLibrary.Build(name);
            built.RecalculateBounds();
            meshes[name] = built;
            return built;
        });
        var cutMaterials = new Dictionary<string, Material>(StringComparer.OrdinalIgnoreCase);
        assets.AddProvider(AssetRegistry.Material, name =>
        {
            if (!name.StartsWith("cut_", StringComparison.OrdinalIgnoreCase)) return null;
            if (cutMaterials.TryGetValue(name, out Material? cached)) return cached;
            string mesh = name[4..];
            if (!MeshLibrary.Contains(mesh)) return null;
            var material = new Material(name.ToLowerInvariant(), MeshLibrary.CrossSectionColor(mesh)) { Gloss = 0.1f };
            cutMaterials[name] = material;
            return material;
        });
    }
}

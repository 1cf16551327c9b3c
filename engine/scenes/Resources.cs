namespace Sawdust.Engine.Scenes;

/// <summary>The template folders under content/: every template of a folder, or one template by path.</summary>
/// <remarks>
/// Templates are read once and kept for the rest of the run as inert template objects; instantiate them with
/// <see cref="Scene.Instantiate(SceneObject, Transform?)"/>. Paths are relative to content/ without the ".json"
/// extension, such as "Prefabs/Objects" or "Prefabs/Objects/Banana".
/// </remarks>
public sealed class Resources
{
    private readonly Scene scene;

    internal Resources(Scene scene) => this.scene = scene;

    /// <summary>The template roots of every template file in <paramref name="folder"/> and its subfolders, ordered by path (ordinal).</summary>
    /// <remarks>A folder that does not exist gives an empty list. The list is loaded on the first call and the same list is returned after.</remarks>
    /// <exception cref="SceneFileException">The folder path is not a plain path inside content/, or a template file in it is faulty.</exception>
    /// <exception cref="InvalidOperationException">No content folder is attached to the scene.</exception>
    public IReadOnlyList<SceneObject> LoadAll(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Store.LoadFolder(folder);
    }

    /// <summary>The root of the template at <paramref name="path"/>, or null when there is no such template file.</summary>
    /// <exception cref="SceneFileException">The path is not a plain path inside content/, or the template file is faulty.</exception>
    /// <exception cref="InvalidOperationException">No content folder is attached to the scene.</exception>
    public SceneObject? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ContentStore store = Store;
        if (store.TemplateExists(path)) return store.LoadTemplate(path);
        ContentStore.ThrowIfBadPath(path, "template path");
        return null;
    }

    private ContentStore Store => scene.Content ?? throw new InvalidOperationException("No content folder is attached to this scene (see ContentStore.Attach).");
}

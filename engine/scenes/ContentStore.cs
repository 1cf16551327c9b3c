using System.Text.Json;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The content folder of one scene: it builds scene files into the scene by name (<c>Scenes/{name}.json</c>)
/// and keeps every template it reads as an inert template object tree for the rest of the run, or until a live edit
/// reads the content afresh (<see cref="BeginRefresh"/>).
/// </summary>
/// <remarks>
/// <para>Attach one to a scene with <see cref="Attach"/>; that also makes it the scene's <see cref="Scene.SceneSource"/>,
/// so <see cref="Scene.LoadScene"/> and <see cref="Scene.PerformLoad"/> read from it. The app and the tests set up
/// their scenes the same way.</para>
/// <para>Every path it accepts is relative to the content folder, made of letters, digits, '_' and '-' segments joined
/// by '/', without the ".json" extension; nothing outside the folder is ever read. Every fault is one
/// <see cref="SceneFileException"/> naming the file, the JSON path and what was expected.</para>
/// </remarks>
public sealed class ContentStore : ISceneSource
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    // What is read stays for the run, until a refresh starts these afresh (see BeginRefresh).
    private Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private List<string> templateOrder = [];
    private Dictionary<string, JsonDocument> templateDocuments = new(StringComparer.Ordinal);
    private Dictionary<string, IReadOnlyList<SceneObject>> folders = new(StringComparer.Ordinal);
    private Dictionary<string, HashSet<string>> templateFiles = new(StringComparer.Ordinal);

    // What the scene loaded last has read, its lookups since included: files ("Scenes/1.json") and listed folders.
    private HashSet<string> usedFiles = new(StringComparer.Ordinal);
    private HashSet<string> usedFolders = new(StringComparer.Ordinal);

    // The template files read for each template being built, innermost last.
    private readonly List<HashSet<string>> building = [];

    private Cache? beforeRefresh;
    private static int lastGeneration;

    private ContentStore(Scene scene, string rootDirectory)
    {
        Scene = scene;
        RootDirectory = rootDirectory;
    }

    /// <summary>The full path of the folder scene files are read from.</summary>
    public string SceneFolder => Path.Combine(RootDirectory, "Scenes");

    /// <summary>The scene whose objects this store builds.</summary>
    public Scene Scene { get; }

    /// <summary>The full path of the content folder.</summary>
    public string RootDirectory { get; }

    /// <summary>Which reading of the content the cached templates and folder lists belong to; a refresh gives a new number.</summary>
    /// <remarks>Code that keeps templates or folder lists of its own compares it to know when to look them up again.</remarks>
    public int Generation { get; private set; }

    /// <summary>Whether a refresh has begun and is neither committed nor reverted.</summary>
    public bool IsRefreshing => beforeRefresh is not null;

    /// <summary>
    /// Reads content for <paramref name="scene"/> from <paramref name="contentDirectory"/>: sets <see cref="Scene.Content"/>
    /// and <see cref="Scene.SceneSource"/>. Load the first scene with <see cref="Scene.PerformLoad"/>.
    /// </summary>
    /// <exception cref="SceneFileException">The folder does not exist.</exception>
    /// <exception cref="InvalidOperationException">The scene already has a content folder.</exception>
    public static ContentStore Attach(Scene scene, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentDirectory);
        if (scene.Content is not null) throw new InvalidOperationException("The scene already has a content folder.");
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDirectory));
        if (!Directory.Exists(full)) throw new SceneFileException($"content folder '{contentDirectory}' does not exist");
        var store = new ContentStore(scene, full);
        scene.Content = store;
        scene.SceneSource = store;
        return store;
    }

    /// <summary>Whether <c>Scenes/{sceneName}.json</c> exists; false for a name that is not a plain name.</summary>
    public bool Exists(string sceneName) => ContentPath.IsPlainName(sceneName) && File.Exists(FullPath($"Scenes/{sceneName}"));

    /// <summary>
    /// Builds scene <paramref name="sceneName"/> into <paramref name="scene"/>: every object and component with its fields
    /// set and references resolved, then the creation hooks (file order, depth first), then the file's bindings.
    /// Start hooks run before the first tick, as for any new component.
    /// </summary>
    /// <remarks>On any fault nothing the load built stays: it is destroyed before the error leaves.</remarks>
    /// <exception cref="SceneFileException">The scene does not exist or a scene or template file is faulty.</exception>
    /// <exception cref="ArgumentException"><paramref name="scene"/> is not this store's scene.</exception>
    /// <exception cref="InvalidOperationException">A build batch is open (a load must run its own creation hooks).</exception>
    public void Load(Scene scene, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sceneName);
        if (scene != Scene) throw new ArgumentException("The scene is not the one this content store belongs to.", nameof(scene));
        if (scene.IsBuilding) throw new InvalidOperationException("A scene cannot be loaded inside a build batch.");
        BeginUse(sceneName);
        SceneFileLoader.LoadScene(this, sceneName, beforeCreation: null);
    }

    /// <summary>
    /// Builds scene <paramref name="sceneName"/> into <paramref name="scene"/> as <see cref="Load(Scene, string)"/> does, but
    /// calls <paramref name="beforeCreation"/> once every object is built and before any creation hook runs. A fault in
    /// the files is found before then, so the scene is left as it was.
    /// </summary>
    /// <exception cref="SceneFileException">The scene does not exist or a scene or template file is faulty.</exception>
    /// <exception cref="ArgumentException"><paramref name="scene"/> is not this store's scene.</exception>
    /// <exception cref="InvalidOperationException">A build batch is open.</exception>
    public void Load(Scene scene, string sceneName, Action beforeCreation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(beforeCreation);
        if (scene != Scene) throw new ArgumentException("The scene is not the one this content store belongs to.", nameof(scene));
        if (scene.IsBuilding) throw new InvalidOperationException("A scene cannot be loaded inside a build batch.");
        // The scene kept on a fault keeps its record of what it reads.
        (HashSet<string> files, HashSet<string> listed) = (usedFiles, usedFolders);
        BeginUse(sceneName);
        bool replaced = false;
        try
        {
            SceneFileLoader.LoadScene(this, sceneName, () =>
            {
                replaced = true;
                beforeCreation();
            });
        }
        catch
        {
            if (!replaced) (usedFiles, usedFolders) = (files, listed);
            throw;
        }
    }

    /// <summary>
    /// Whether the scene loaded last has read the content file <paramref name="file"/> (relative to the content folder,
    /// with '/' and its extension, such as "Prefabs/Objects/Banana.json"): its own scene file, a template it uses (nested
    /// and named ones included), or a file in a folder it listed, so that a change to that file changes what it builds.
    /// </summary>
    /// <remarks>Lookups the scene makes while it runs count too. A file added to a listed folder counts.</remarks>
    public bool UsesFile(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (usedFiles.Contains(file)) return true;
        foreach (string folder in usedFolders)
            if (file.Length > folder.Length && file.StartsWith(folder, StringComparison.Ordinal) && file[folder.Length] == '/') return true;
        return false;
    }

    /// <summary>The folders (such as "Prefabs/Objects") the scene loaded last has listed.</summary>
    public IReadOnlyCollection<string> UsedFolders => usedFolders;

    /// <summary>
    /// Starts reading the content afresh: every cached template and folder list is set aside, so the next lookups read
    /// the files again, and <see cref="Generation"/> takes a new number. Finish with <see cref="CommitRefresh"/> once the
    /// fresh content has loaded, or <see cref="RevertRefresh"/> to put the cache as it was back.
    /// </summary>
    /// <remarks>Templates set aside are not destroyed: objects that hold one (a generator of the running scene) keep using it.</remarks>
    /// <exception cref="InvalidOperationException">A refresh has begun already, or a template is being built.</exception>
    public void BeginRefresh()
    {
        if (beforeRefresh is not null) throw new InvalidOperationException("A refresh of the content has begun already.");
        if (building.Count > 0) throw new InvalidOperationException("The content cannot be refreshed while a template is being built.");
        beforeRefresh = new Cache(templates, templateOrder, templateDocuments, folders, templateFiles, usedFiles, usedFolders, Generation);
        templates = new(StringComparer.Ordinal);
        templateOrder = [];
        templateDocuments = new(StringComparer.Ordinal);
        folders = new(StringComparer.Ordinal);
        templateFiles = new(StringComparer.Ordinal);
        usedFiles = new(beforeRefresh.UsedFiles, StringComparer.Ordinal);
        usedFolders = new(beforeRefresh.UsedFolders, StringComparer.Ordinal);
        Generation = Interlocked.Increment(ref lastGeneration);
    }

    /// <summary>Keeps what was read since <see cref="BeginRefresh"/>; the templates set aside are forgotten.</summary>
    /// <exception cref="InvalidOperationException">No refresh has begun.</exception>
    public void CommitRefresh()
    {
        if (beforeRefresh is null) throw new InvalidOperationException("No refresh of the content has begun.");
        beforeRefresh = null;
    }

    /// <summary>Puts the cache as it was before <see cref="BeginRefresh"/> back, with its generation number; what was read since is forgotten.</summary>
    /// <exception cref="InvalidOperationException">No refresh has begun.</exception>
    public void RevertRefresh()
    {
        Cache old = beforeRefresh ?? throw new InvalidOperationException("No refresh of the content has begun.");
        beforeRefresh = null;
        (templates, templateOrder, templateDocuments, folders, templateFiles, usedFiles, usedFolders, int generation) = old;
        Generation = generation;
    }

    /// <summary>Whether the template file <c>{path}.json</c> exists; false for a path that is not a plain content path.</summary>
    public bool TemplateExists(string path) => ContentPath.IsValid(path) && File.Exists(FullPath(path));

    /// <summary>The root of the template at <paramref name="path"/> ("Prefabs/Objects/Banana"), read on first use and kept.</summary>
    /// <exception cref="SceneFileException">The path is not allowed, the template does not exist, or its file (or a template it uses) is faulty.</exception>
    public SceneObject LoadTemplate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfBadPath(path, "template path");
        // A template still being built is handed out too, so templates may name themselves or each other as assets.
        if (templates.TryGetValue(path, out SceneObject? cached))
        {
            NoteUse(templateFiles.TryGetValue(path, out HashSet<string>? files) ? files : [path + ".json"]);
            return cached;
        }
        if (!File.Exists(FullPath(path))) throw new SceneFileException(path + ".json", "$", $"no template '{path}' exists (expected the file content/{path}.json)");
        int mark = templateOrder.Count;
        templateDocuments.Remove(path);
        var read = new HashSet<string>(StringComparer.Ordinal) { path + ".json" };
        building.Add(read);
        try
        {
            SceneObject root = SceneFileLoader.BuildTemplate(this, path, parent: null, chain: [], onRoot: root => RegisterTemplate(path, root));
            building.RemoveAt(building.Count - 1);
            templateFiles[path] = read;
            NoteUse(read);
            return root;
        }
        catch
        {
            building.RemoveAt(building.Count - 1);
            NoteUse(read);
            // Drop this template and every one first read while building it: they may point at it.
            // Its parsed file goes too, so a corrected file is read afresh.
            for (int i = templateOrder.Count - 1; i >= mark; i--)
            {
                string dropped = templateOrder[i];
                SceneObject root = templates[dropped];
                templates.Remove(dropped);
                templateDocuments.Remove(dropped);
                templateFiles.Remove(dropped);
                if (!root.IsDestroyed) root.Destroy();
            }
            templateOrder.RemoveRange(mark, templateOrder.Count - mark);
            throw;
        }
    }

    /// <summary>The template roots of every template file under <paramref name="folder"/>, ordered by path (ordinal).</summary>
    /// <exception cref="SceneFileException">The folder path is not allowed, a file name in it is not a plain name, or a template is faulty.</exception>
    public IReadOnlyList<SceneObject> LoadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ThrowIfBadPath(folder, "folder path");
        if (building.Count == 0) usedFolders.Add(folder);
        if (folders.TryGetValue(folder, out IReadOnlyList<SceneObject>? known))
        {
            foreach (SceneObject root in known) NoteUse(templateFiles.TryGetValue(root.TemplatePath ?? "", out HashSet<string>? files) ? files : []);
            return known;
        }
        string directory = Path.Combine(RootDirectory, folder);
        if (!Directory.Exists(directory)) return [];
        var paths = new List<string>();
        foreach (string file in Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(RootDirectory, file).Replace(Path.DirectorySeparatorChar, '/');
            string path = relative[..^".json".Length];
            if (!ContentPath.IsValid(path)) throw new SceneFileException(relative, "$", $"the template file name is not allowed: expected {ContentPath.Rule}");
            paths.Add(path);
        }
        paths.Sort(StringComparer.Ordinal);
        var roots = new List<SceneObject>(paths.Count);
        foreach (string path in paths) roots.Add(LoadTemplate(path));
        var list = roots.AsReadOnly();
        // An empty folder is read again at its next lookup: templates saved into it later are found.
        if (list.Count > 0) folders[folder] = list;
        return list;
    }

    /// <summary>Throws the file error for a path that is not a plain path inside content/.</summary>
    internal static void ThrowIfBadPath(string path, string what)
    {
        if (!ContentPath.IsValid(path)) throw new SceneFileException(path, "$", $"{what} '{path}' is not allowed: expected {ContentPath.Rule}");
    }

    /// <summary>The full file name of a checked content path (extension added).</summary>
    private string FullPath(string path)
    {
        string full = Path.GetFullPath(Path.Combine(RootDirectory, path + ".json"));
        // The path rule already keeps names inside; this guards the rule itself.
        if (!full.StartsWith(RootDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new SceneFileException(path, "$", $"path '{path}' leaves the content folder");
        return full;
    }

    /// <summary>Records a template root as soon as it exists, before its fields are read.</summary>
    internal void RegisterTemplate(string path, SceneObject root)
    {
        templates[path] = root;
        templateOrder.Add(path);
    }

    /// <summary>Parses a scene file; the caller disposes the document.</summary>
    internal JsonDocument ParseScene(string sceneName)
    {
        string file = $"Scenes/{sceneName}.json";
        if (!ContentPath.IsPlainName(sceneName)) throw new SceneFileException(file, "$", $"scene name '{sceneName}' is not allowed: expected letters, digits, '_' and '-'");
        if (!File.Exists(FullPath($"Scenes/{sceneName}"))) throw Scene.MissingScene(sceneName, SceneFolder);
        return Parse(file, FullPath($"Scenes/{sceneName}"));
    }

    /// <summary>Parses a template file once and keeps the document (nested instances of it rebuild from it).</summary>
    internal JsonDocument ParseTemplate(string path)
    {
        if (building.Count > 0) building[^1].Add(path + ".json");
        if (templateDocuments.TryGetValue(path, out JsonDocument? doc)) return doc;
        string full = FullPath(path);
        if (!File.Exists(full)) throw new SceneFileException(path + ".json", "$", $"no template '{path}' exists (expected the file content/{path}.json)");
        doc = Parse(path + ".json", full);
        templateDocuments[path] = doc;
        return doc;
    }

    /// <summary>Starts the record of what a scene reads: its own file, so far.</summary>
    private void BeginUse(string sceneName)
    {
        usedFiles = new(StringComparer.Ordinal) { $"Scenes/{sceneName}.json" };
        usedFolders = new(StringComparer.Ordinal);
    }

    /// <summary>Template files were read: by the template being built, else by the scene.</summary>
    private void NoteUse(HashSet<string> files)
    {
        if (building.Count > 0) building[^1].UnionWith(files);
        else usedFiles.UnionWith(files);
    }

    /// <summary>The cache and the record of use as they were when a refresh began.</summary>
    private sealed record Cache(
        Dictionary<string, SceneObject> Templates,
        List<string> TemplateOrder,
        Dictionary<string, JsonDocument> TemplateDocuments,
        Dictionary<string, IReadOnlyList<SceneObject>> Folders,
        Dictionary<string, HashSet<string>> TemplateFiles,
        HashSet<string> UsedFiles,
        HashSet<string> UsedFolders,
        int Generation);

    private static JsonDocument Parse(string file, string fullPath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(file, "$", $"the file cannot be read: {e.Message}", e);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            (string path, string message) = JsonFaults.Malformed(bytes, e, JsonOptions);
            throw new SceneFileException(file, path, message, e);
        }
        if (JsonFaults.BadText(doc.RootElement) is (string badPath, string fault))
        {
            doc.Dispose();
            throw new SceneFileException(file, badPath, fault);
        }
        return doc;
    }
}

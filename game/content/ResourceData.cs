using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Content;

/// <summary>
/// The catalogue of object templates: every template of <see cref="ResourcePaths.Objects"/> and of
/// <see cref="ResourcePaths.StaticObjects"/>, each folder read once on its first lookup and kept, in path order, and
/// lookups of templates by the identity record of their particle.
/// </summary>
/// <remarks>
/// <para>The lists belong to the class: they outlive scene loads and every caller shares them. Templates are read
/// through the resource folders of one <see cref="Scenes.Scene"/>, the engine run's single scene, which the first
/// caller names with <see cref="Attach"/> (the generators do so before every generation). Naming another scene,
/// a new engine run in the same process such as the next test, starts an empty catalogue for that scene, because
/// templates of one run are never instantiated into another.</para>
/// <para>A cuttable template is identified by the first <see cref="Particle"/> on its root or, failing that, on its
/// descendants; a static template by the particle on its root only. A template without one never matches.
/// Without an attached scene, or with a scene that has no content folder, the folders read as empty.</para>
/// <para>Each thread keeps its own catalogue: use it from the thread that drives the scene.</para>
/// </remarks>
public static class ResourceData
{
    // One catalogue per thread: a scene lives on the thread that drives it, so scenes on other threads (tests run side
    // by side) keep catalogues of their own. Thread-static fields start empty on each thread, hence the ??= below.
    [ThreadStatic] private static List<SceneObject>? objectSlot;
    [ThreadStatic] private static List<SceneObject>? staticObjectSlot;
    [ThreadStatic] private static List<SceneObject>? loadedResources;
    [ThreadStatic] private static int contentGeneration;
    [ThreadStatic] private static Scene? attached;

    /// <summary>The scene whose resource folders the catalogue reads, or null before the first <see cref="Attach"/>.</summary>
    public static Scene? Scene => attached;

    /// <summary>Every template of the <see cref="ResourcePaths.Objects"/> folder in path order; empty until the first lookup.</summary>
    public static IReadOnlyList<SceneObject> Objects => ObjectList;

    /// <summary>Every template of the <see cref="ResourcePaths.StaticObjects"/> folder in path order; empty until the first lookup.</summary>
    public static IReadOnlyList<SceneObject> StaticObjects => StaticObjectList;

    private static List<SceneObject> ObjectList
    {
        get => objectSlot ??= [];
        set => objectSlot = value;
    }

    private static List<SceneObject> StaticObjectList
    {
        get => staticObjectSlot ??= [];
        set => staticObjectSlot = value;
    }

    /// <summary>Templates that <see cref="GetResource"/> finds by name; null until its first call, which creates it empty.</summary>
    public static IReadOnlyList<SceneObject>? LoadedResources => loadedResources;

    /// <summary>Names the scene whose resource folders the catalogue reads.</summary>
    /// <remarks>
    /// The first call of a run sets it and later calls with the same scene change nothing, so the loaded lists stay for
    /// the rest of the run. A call with another scene drops the lists, which are then read from that scene's folders; so
    /// does a call after the scene's content was read afresh (a live edit reloading the level, see
    /// <see cref="ContentStore.Generation"/>).
    /// </remarks>
    /// <exception cref="ArgumentNullException"><paramref name="scene"/> is null.</exception>
    public static void Attach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        int generation = scene.Content?.Generation ?? 0;
        if (ReferenceEquals(attached, scene) && generation == contentGeneration) return;
        attached = scene;
        contentGeneration = generation;
        ObjectList = [];
        StaticObjectList = [];
        loadedResources = null;
    }

    /// <summary>Reads the <see cref="ResourcePaths.Objects"/> folder unless <see cref="Objects"/> already holds a template.</summary>
    /// <exception cref="SceneFileException">A template file of the folder is faulty.</exception>
    public static void InitializeObjects()
    {
        if (ObjectList.Count > 0) return;
        ObjectList = LoadFolder(ResourcePaths.Objects);
    }

    /// <summary>Reads the <see cref="ResourcePaths.StaticObjects"/> folder unless <see cref="StaticObjects"/> already holds a template.</summary>
    /// <exception cref="SceneFileException">A template file of the folder is faulty.</exception>
    public static void InitializeStaticObjects()
    {
        if (StaticObjectList.Count > 0) return;
        StaticObjectList = LoadFolder(ResourcePaths.StaticObjects);
    }

    /// <summary>The first cuttable template whose particle has <paramref name="Id"/>, or null.</summary>
    public static SceneObject? GetObjectById(Enums.ObjectIds Id)
    {
        InitializeObjects();
        for (int i = 0; i < ObjectList.Count; i++)
            if (ObjectParticle(ObjectList[i]) is { } p && p.Id == Id) return ObjectList[i];
        return null;
    }

    /// <summary>Every cuttable template whose particle has <paramref name="Id"/>, in catalogue order.</summary>
    public static List<SceneObject> GetObjectsById(Enums.ObjectIds Id)
    {
        InitializeObjects();
        var found = new List<SceneObject>();
        for (int i = 0; i < ObjectList.Count; i++)
            if (ObjectParticle(ObjectList[i]) is { } p && p.Id == Id) found.Add(ObjectList[i]);
        return found;
    }

    /// <summary>Every cuttable template whose particle has <paramref name="Type"/>, in catalogue order.</summary>
    /// <remarks><see cref="Enums.ObjectTypes.All"/> is no wildcard here: it matches only templates of that type.</remarks>
    public static List<SceneObject> GetObjectsByType(Enums.ObjectTypes Type)
    {
        InitializeObjects();
        var found = new List<SceneObject>();
        for (int i = 0; i < ObjectList.Count; i++)
            if (ObjectParticle(ObjectList[i]) is { } p && p.Type == Type) found.Add(ObjectList[i]);
        return found;
    }

    /// <summary>Every cuttable template whose particle's id is in <paramref name="Included"/>, in catalogue order; empty for no ids.</summary>
    public static List<SceneObject> GetIncludedObjects(List<Enums.ObjectIds>? Included)
    {
        var found = new List<SceneObject>();
        if (Included is null || Included.Count == 0) return found;
        InitializeObjects();
        for (int i = 0; i < ObjectList.Count; i++)
            if (ObjectParticle(ObjectList[i]) is { } p && Included.Contains(p.Id)) found.Add(ObjectList[i]);
        return found;
    }

    /// <summary>
    /// Every cuttable template whose particle's id is not in <paramref name="NotIncluded"/>, in catalogue order; for no
    /// ids, the catalogue's own <see cref="Objects"/> list (read-only, not a copy).
    /// </summary>
    /// <remarks>A template without a particle has no id to exclude and is kept.</remarks>
    public static IReadOnlyList<SceneObject> GetNotIncludedObjects(List<Enums.ObjectIds>? NotIncluded)
    {
        InitializeObjects();
        if (NotIncluded is null || NotIncluded.Count == 0) return ObjectList;
        var found = new List<SceneObject>();
        for (int i = 0; i < ObjectList.Count; i++)
        {
            IdValueModel? p = ObjectParticle(ObjectList[i]);
            if (p is null || !NotIncluded.Contains(p.Id)) found.Add(ObjectList[i]);
        }
        return found;
    }

    /// <summary>The first static template whose root particle has <paramref name="Id"/>, or null.</summary>
    public static SceneObject? GetStaticObjectById(Enums.ObjectIds Id)
    {
        InitializeStaticObjects();
        for (int i = 0; i < StaticObjectList.Count; i++)
            if (StaticParticle(StaticObjectList[i]) is { } p && p.Id == Id) return StaticObjectList[i];
        return null;
    }

    /// <summary>The first static template whose root particle has <paramref name="Type"/>, or null.</summary>
    public static SceneObject? GetStaticObjectByType(Enums.ObjectTypes Type)
    {
        InitializeStaticObjects();
        for (int i = 0; i < StaticObjectList.Count; i++)
            if (StaticParticle(StaticObjectList[i]) is { } p && p.Type == Type) return StaticObjectList[i];
        return null;
    }

    /// <summary>
    /// The first template of <see cref="LoadedResources"/> named <paramref name="ID"/>; when there is none, the template
    /// at the resource path <paramref name="Path"/> ("Prefabs/Objects/Banana"), or null when there is no such template.
    /// </summary>
    /// <exception cref="SceneFileException">The path is not a plain content path, or the template file is faulty.</exception>
    public static SceneObject? GetResource(string ID, string Path)
    {
        loadedResources ??= [];
        for (int i = 0; i < loadedResources.Count; i++)
            if (loadedResources[i].Name == ID) return loadedResources[i];
        Scene? scene = Scene;
        if (scene is null || scene.Content is null || Path is null) return null;
        return scene.Resources.Load(Path);
    }

    /// <summary>The identity record of a cuttable template: the first particle on the root or its descendants.</summary>
    private static IdValueModel? ObjectParticle(SceneObject template) => template.GetComponentInChildren<Particle>()?.IdValue;

    /// <summary>The identity record of a static template: the particle on its root.</summary>
    private static IdValueModel? StaticParticle(SceneObject template) => template.GetComponent<Particle>()?.IdValue;

    private static List<SceneObject> LoadFolder(string folder)
    {
        Scene? scene = Scene;
        if (scene is null || scene.Content is null) return [];
        return [.. scene.Resources.LoadAll(folder)];
    }
}

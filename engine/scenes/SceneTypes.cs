using System.Collections.Concurrent;
using System.ComponentModel;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The tables of component classes, data types and collections that the scene-table generator writes for each
/// assembly, looked up by type. Loading, cloning, delayed calls and <see cref="SceneObject.AddComponent(Type)"/> use
/// them in place of runtime reflection, so the game also runs as a native executable.
/// </summary>
/// <remarks>
/// <para>Each assembly's generated module initializer registers its tables before any of its code runs. What is
/// registered is fixed when the assembly is compiled and a type is described the same way whoever asks first, so the
/// process-wide tables change no behaviour: they only grow as assemblies load. Which classes a scene file may name is
/// decided per scene by its <see cref="ComponentTypeTable"/>.</para>
/// <para>Thread-safe.</para>
/// </remarks>
public static class SceneTypes
{
    private static readonly ConcurrentDictionary<Type, ComponentInfo> Components = new();
    private static readonly ConcurrentDictionary<Type, RecordInfo> Records = new();
    private static readonly ConcurrentDictionary<Type, CollectionInfo> Collections = new();

    /// <summary>Adds an assembly's generated tables; a type described already keeps its first description.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(ComponentInfo[] components, RecordInfo[] records, CollectionInfo[] collections)
    {
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(collections);
        foreach (ComponentInfo c in components) Components.TryAdd(c.Type, c);
        foreach (RecordInfo r in records) Records.TryAdd(r.Type, r);
        foreach (CollectionInfo l in collections) Collections.TryAdd(l.ItemType, l);
    }

    /// <summary>The table of component class <paramref name="type"/>.</summary>
    /// <exception cref="InvalidOperationException">No table was generated for it (its project does not run the scene-table generator).</exception>
    public static ComponentInfo Component(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return FindComponent(type) ?? throw new InvalidOperationException(
            $"Component type '{type.FullName}' has no generated scene table: its project must use the Sawdust.Generators analyzer, and the class must not be generic or private.");
    }

    /// <summary>The table of component class <paramref name="type"/>, or null.</summary>
    public static ComponentInfo? FindComponent(Type type) => Components.TryGetValue(type, out ComponentInfo? info) ? info : null;

    /// <summary>The table of data type <paramref name="type"/>, or null.</summary>
    public static RecordInfo? FindRecord(Type type) => Records.TryGetValue(type, out RecordInfo? info) ? info : null;

    /// <summary>The list and array makers for items of <paramref name="itemType"/>, or null.</summary>
    public static CollectionInfo? FindCollection(Type itemType) => Collections.TryGetValue(itemType, out CollectionInfo? info) ? info : null;
}

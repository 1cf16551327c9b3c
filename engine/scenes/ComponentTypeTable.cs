using System.Diagnostics.CodeAnalysis;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The component classes that one scene's files may create, found by simple class name.
/// </summary>
/// <remarks>
/// Each scene owns one (<see cref="Scene.ComponentTypes"/>); it starts with the engine's components, and the game adds
/// its catalogue at set-up (tests add theirs to their own scenes only). A name from a file is only ever looked up here,
/// never handed to <c>Type.GetType</c>, so a file cannot create anything else.
/// Two classes with the same simple name make that name ambiguous: a file naming it gets an error. Thread-safe.
/// </remarks>
public sealed class ComponentTypeTable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, List<ComponentInfo>> byName = new(StringComparer.Ordinal);
    private readonly List<ComponentCatalogue> added = [];
    private readonly string?[] layerNames = new string?[32];

    /// <summary>A table of the engine's components.</summary>
    public ComponentTypeTable()
    {
        layerNames[0] = "Default";
        Add(EngineComponents.Components);
    }

    /// <summary>Adds the components and layer names of <paramref name="catalogue"/>; adding a catalogue again changes nothing.</summary>
    /// <exception cref="InvalidOperationException">The catalogue names a layer that already has another name, or gives a taken name to another layer.</exception>
    public void Add(ComponentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        lock (gate)
        {
            if (added.Contains(catalogue)) return;
            foreach ((int layer, string name) in catalogue.Layers)
            {
                if ((uint)layer > 31 || string.IsNullOrEmpty(name)) throw new InvalidOperationException($"{catalogue.Name} names layer {layer} '{name}': expected a layer from 0 to 31 and a name.");
                int taken = FindLayerLocked(name);
                if (layerNames[layer] is string other && other != name || taken >= 0 && taken != layer)
                    throw new InvalidOperationException($"{catalogue.Name} names layer {layer} '{name}', but layer {layer} is '{layerNames[layer]}' and '{name}' is layer {taken}.");
            }
            foreach ((int layer, string name) in catalogue.Layers) layerNames[layer] = name;
            added.Add(catalogue);
            foreach (ComponentInfo info in catalogue.Components)
            {
                if (!info.CanCreate) continue;
                if (!byName.TryGetValue(info.Name, out List<ComponentInfo>? list)) byName[info.Name] = list = [];
                if (!list.Contains(info)) list.Add(info);
            }
        }
    }

    /// <summary>The layer a scene file names <paramref name="name"/> (ignoring case), or -1 when no layer has that name.</summary>
    public int FindLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate) return FindLayerLocked(name);
    }

    /// <summary>Every named layer, in layer order.</summary>
    public IReadOnlyList<(int Layer, string Name)> LayerNames()
    {
        var list = new List<(int, string)>();
        lock (gate)
        {
            for (int i = 0; i < layerNames.Length; i++)
                if (layerNames[i] is string n) list.Add((i, n));
        }
        return list;
    }

    private int FindLayerLocked(string name)
    {
        for (int i = 0; i < layerNames.Length; i++)
            if (string.Equals(layerNames[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Finds the component class named <paramref name="name"/> (case-sensitive).</summary>
    /// <returns>True when exactly one class of the table has that name.</returns>
    public bool TryFind(string name, [NotNullWhen(true)] out ComponentInfo? info)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out List<ComponentInfo>? list) && list.Count == 1)
            {
                info = list[0];
                return true;
            }
        }
        info = null;
        return false;
    }

    /// <summary>Explains why <paramref name="name"/> names no single component class, for error messages.</summary>
    internal string Explain(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out List<ComponentInfo>? list) && list.Count > 1)
                return $"component type name '{name}' is ambiguous: it names {string.Join(" and ", list.Select(static t => t.Type.FullName))}";
            string? near = byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            return near is null
                ? $"unknown component type '{name}' (expected the class name of a component of the engine or the game)"
                : $"unknown component type '{name}' (did you mean '{near}'?)";
        }
    }
}

using System.Collections.Frozen;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// The table of named materials that scene files reach as <c>"material:name"</c>: a few plain surfaces (default,
/// white, wood, metal, plastic, glass, concrete, brick, rubber, fabric, leather, paper) in warm, toy-like colours.
/// </summary>
/// <remarks>
/// <see cref="Get"/> returns one shared instance per name; materials are immutable, so sharing them between
/// renderers, scenes and threads is safe (<see cref="Material.WithColor"/> makes a per-object tint). The table is fixed:
/// a game brings its own palette as a provider of each scene's <see cref="AssetRegistry"/>.
/// </remarks>
public static class Materials
{
    private static readonly FrozenDictionary<string, Material> Table = Build();

    private static FrozenDictionary<string, Material> Build()
    {
        var table = new Dictionary<string, Material>(StringComparer.Ordinal);
        void add(string name, Color color, float gloss) => table[name] = new Material(name, color) { Gloss = gloss };
        add("default", new Color(0.92f, 0.92f, 0.9f), 0.15f);
        add("wood", new Color(0.80f, 0.58f, 0.36f), 0.1f);
        add("wood_pale", new Color(0.95f, 0.82f, 0.62f), 0.08f);
        add("metal", new Color(0.72f, 0.74f, 0.78f), 0.85f);
        add("plastic", new Color(0.96f, 0.42f, 0.38f), 0.55f);
        add("glass", new Color(0.62f, 0.86f, 0.82f, 0.55f), 0.95f);
        add("concrete", new Color(0.70f, 0.68f, 0.66f), 0.05f);
        add("brick", new Color(0.78f, 0.36f, 0.26f), 0.05f);
        add("rubber", new Color(0.24f, 0.24f, 0.27f), 0.2f);
        add("fabric", new Color(0.42f, 0.60f, 0.86f), 0.04f);
        add("leather", new Color(0.55f, 0.32f, 0.20f), 0.3f);
        add("paper", new Color(0.98f, 0.96f, 0.90f), 0.05f);
        add("white", new Color(1f, 1f, 1f), 0.2f);
        return table.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>The shared material named <paramref name="name"/> (without the <c>material:</c> prefix).</summary>
    /// <exception cref="KeyNotFoundException">There is no material of that name.</exception>
    public static Material Get(string name) =>
        TryGet(name, out Material? m) ? m! : throw new KeyNotFoundException($"There is no material named '{name}'.");

    /// <summary>Looks a material up by name; false when there is none.</summary>
    public static bool TryGet(string name, out Material? material) => Table.TryGetValue(name, out material);

    /// <summary>Makes this table answer <c>"material:name"</c> in <paramref name="assets"/> (after materials registered there by name).</summary>
    public static void AddTo(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.AddProvider(AssetRegistry.Material, static name => TryGet(name, out Material? m) ? m : null);
    }

    /// <summary>Every registered name, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(Table.Keys);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }
}

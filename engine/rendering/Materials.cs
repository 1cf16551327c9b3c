using System.Collections.Concurrent;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// The table of named materials that scene files reach as <c>"material:name"</c>: a few plain surfaces (default,
/// white, wood, metal, plastic, glass, concrete, brick, rubber, fabric, leather, paper) in warm, toy-like colours.
/// </summary>
/// <remarks>
/// <see cref="Get"/> returns one shared instance per name, so tinting it tints every user; call
/// <see cref="Material.Clone"/> for a per-object tint. A game brings its own palette as a provider of the scene's
/// <see cref="AssetRegistry"/>, or adds materials here with <see cref="Register"/>. Safe to use from several threads.
/// </remarks>
public static class Materials
{
    private static readonly ConcurrentDictionary<string, Material> Table = new(StringComparer.Ordinal);

    static Materials()
    {
        Add("default", new Color(0.92f, 0.92f, 0.9f), 0.15f);
        Add("wood", new Color(0.80f, 0.58f, 0.36f), 0.1f);
        Add("wood_pale", new Color(0.95f, 0.82f, 0.62f), 0.08f);
        Add("metal", new Color(0.72f, 0.74f, 0.78f), 0.85f);
        Add("plastic", new Color(0.96f, 0.42f, 0.38f), 0.55f);
        Add("glass", new Color(0.62f, 0.86f, 0.82f, 0.55f), 0.95f);
        Add("concrete", new Color(0.70f, 0.68f, 0.66f), 0.05f);
        Add("brick", new Color(0.78f, 0.36f, 0.26f), 0.05f);
        Add("rubber", new Color(0.24f, 0.24f, 0.27f), 0.2f);
        Add("fabric", new Color(0.42f, 0.60f, 0.86f), 0.04f);
        Add("leather", new Color(0.55f, 0.32f, 0.20f), 0.3f);
        Add("paper", new Color(0.98f, 0.96f, 0.90f), 0.05f);
        Add("white", new Color(1f, 1f, 1f), 0.2f);
    }

    private static void Add(string name, Color color, float gloss) => Table[name] = new Material(name, color) { Gloss = gloss };

    /// <summary>The shared material named <paramref name="name"/> (without the <c>material:</c> prefix).</summary>
    /// <exception cref="KeyNotFoundException">There is no material of that name.</exception>
    public static Material Get(string name) =>
        TryGet(name, out Material? m) ? m! : throw new KeyNotFoundException($"There is no material named '{name}'.");

    /// <summary>Looks a material up by name; false when there is none.</summary>
    public static bool TryGet(string name, out Material? material) => Table.TryGetValue(name, out material);

    /// <summary>Adds a material under its <see cref="Material.Name"/>, replacing one of the same name.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public static void Register(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentException.ThrowIfNullOrWhiteSpace(material.Name);
        Table[material.Name] = material;
    }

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

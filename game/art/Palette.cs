using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Art;

/// <summary>
/// The game's own materials, beside the engine's plain ones: the table, the floor, the saw and its housing, fruit,
/// skin and stuffing. Scene files reach them as <c>"material:saw"</c> once <see cref="AddTo"/> has run.
/// </summary>
/// <remarks>One shared instance per name, as the engine's <see cref="Materials"/> gives:
/// materials are immutable, so sharing them is safe (<see cref="Material.WithColor"/> makes a per-object tint).</remarks>
public static class Palette
{
    private static readonly Dictionary<string, Material> Table = new(StringComparer.Ordinal)
    {
        ["fruit"] = Make("fruit", new Color(1.0f, 0.84f, 0.30f), 0.35f),
        ["stuffing"] = Make("stuffing", new Color(0.99f, 0.97f, 0.94f), 0.02f),
        ["skin"] = Make("skin", new Color(0.98f, 0.78f, 0.62f), 0.25f),
        ["table"] = Make("table", new Color(0.86f, 0.62f, 0.40f), 0.2f),
        ["floor"] = Make("floor", new Color(0.93f, 0.80f, 0.66f), 0.05f),
        ["saw"] = Make("saw", new Color(0.82f, 0.85f, 0.90f), 1f),
        ["saw_housing"] = Make("saw_housing", new Color(0.98f, 0.62f, 0.18f), 0.5f),
    };

    /// <summary>Every name of the palette, sorted.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Table.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The shared material named <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">The palette has no material of that name.</exception>
    public static Material Get(string name) =>
        Table.TryGetValue(name, out Material? m) ? m : throw new KeyNotFoundException($"The game's palette has no material named '{name}'.");

    /// <summary>Makes the palette answer <c>"material:name"</c> in <paramref name="assets"/>.</summary>
    public static void AddTo(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.AddProvider(AssetRegistry.Material, static name => Table.GetValueOrDefault(name));
    }

    private static Material Make(string name, Color color, float gloss) => new(name, color) { Gloss = gloss };
}

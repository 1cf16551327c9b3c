using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Meshes;

/// <summary>
/// A named set of procedural meshes: each name has a recipe that builds the mesh and the colour of the faces a cut
/// opens in it. A game fills one with its own recipes and makes it answer scene files' <c>mesh:</c> references.
/// </summary>
/// <remarks>
/// <para>Names ignore case; a built mesh is named by its name in lower case. Recipes are added once, at start-up,
/// before the set is used; lookups may then come from several threads.</para>
/// <para><see cref="AddTo"/> serves <c>"mesh:NAME"</c> with one shared mesh per registry and name (in any case), and
/// <c>"material:cut_NAME"</c> with the cross-section material of mesh NAME.</para>
/// </remarks>
public sealed class MeshRecipes
{
    /// <summary>The prefix of a cross-section material's name: <c>cut_banana</c> is the inside of "banana".</summary>
    public const string CrossSectionPrefix = "cut_";

    private sealed record Recipe(Func<Mesh> Build, Color CrossSection);

    private readonly Dictionary<string, Recipe> recipes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> names = [];

    /// <summary>Every name, in the order the recipes were added.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>Adds the recipe <paramref name="build"/> under <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">The name is not a valid asset name, or it is taken (in any case).</exception>
    public void Add(string name, Color crossSection, Func<Mesh> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!ContentPath.IsValid(name)) throw new ArgumentException($"Mesh name '{name}' must be letters, digits, '_', '-' and '/' segments.", nameof(name));
        if (!recipes.TryAdd(name, new Recipe(build, crossSection))) throw new ArgumentException($"There is a mesh named '{name}' already.", nameof(name));
        names.Add(name);
    }

    /// <summary>Whether <paramref name="name"/> has a recipe (any case).</summary>
    public bool Contains(string name) => name is not null && recipes.ContainsKey(name);

    /// <summary>Builds a new mesh of the named recipe.</summary>
    /// <remarks>Each call builds fresh arrays; callers that draw a mesh many times share one.</remarks>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="KeyNotFoundException">There is no such mesh.</exception>
    public Mesh Build(string name)
    {
        Mesh mesh = Find(name).Build();
        mesh.Name = name.ToLowerInvariant();
        return mesh;
    }

    /// <summary>The colour of the faces a cut opens in the named mesh.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="KeyNotFoundException">There is no such mesh.</exception>
    public Color CrossSectionColor(string name) => Find(name).CrossSection;

    /// <summary>Makes these recipes answer <c>"mesh:NAME"</c> and <c>"material:cut_NAME"</c> in <paramref name="assets"/>.</summary>
    /// <remarks>Each mesh is built on its first request and its bounds computed; the registry keeps it, so every
    /// user of that registry shares it (code that deforms a mesh copies it first). Cross-section materials have a low gloss.</remarks>
    public void AddTo(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // The registry keeps what a provider returns by the exact name asked for; these keep "Banana" and
        // "banana" one mesh.
        var meshes = new Dictionary<string, Mesh>(StringComparer.OrdinalIgnoreCase);
        assets.AddProvider(AssetRegistry.Mesh, name =>
        {
            if (meshes.TryGetValue(name, out Mesh? cached)) return cached;
            if (!Contains(name)) return null;
            Mesh built = Build(name);
            built.RecalculateBounds();
            meshes[name] = built;
            return built;
        });
        var crossSections = new Dictionary<string, Material>(StringComparer.OrdinalIgnoreCase);
        assets.AddProvider(AssetRegistry.Material, name =>
        {
            if (!name.StartsWith(CrossSectionPrefix, StringComparison.OrdinalIgnoreCase)) return null;
            if (crossSections.TryGetValue(name, out Material? cached)) return cached;
            string mesh = name[CrossSectionPrefix.Length..];
            if (!Contains(mesh)) return null;
            var material = new Material(name.ToLowerInvariant(), CrossSectionColor(mesh)) { Gloss = 0.1f };
            crossSections[name] = material;
            return material;
        });
    }

    private Recipe Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return recipes.TryGetValue(name, out Recipe? recipe) ? recipe : throw new KeyNotFoundException($"There is no mesh named '{name}'.");
    }
}

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The assets that scene and template files name as <c>"kind:name"</c>: meshes, materials, sounds, effect and object templates.
/// </summary>
/// <remarks>
/// <para>Assets come from two places: values registered by name with <see cref="Register"/>, and providers added per kind
/// with <see cref="AddProvider"/> that build an asset on first request (a mesh library, the material table, generated
/// sounds). A provider's result is kept, so every request for the same name gets the same object. Registered values win
/// over providers; the providers of a kind are asked in the order they were added.</para>
/// <para>The kind <c>template</c> is built in: after registered values and providers it resolves through the scene's
/// content folder to the root of a cached template, so <c>"template:Prefabs/Effects/Sparks"</c> gives that template's
/// root <see cref="SceneObject"/>. Templates built in code (<see cref="Scene.CreateTemplateObject"/>) may be registered too.</para>
/// <para>Kind names are lower-case ASCII letters; asset names follow the content path rule (letters, digits, '_', '-'
/// and '/'), so a provider may safely map a name to a file under content/.</para>
/// </remarks>
public sealed class AssetRegistry
{
    /// <summary>The kind of meshes.</summary>
    public const string Mesh = "mesh";

    /// <summary>The kind of materials.</summary>
    public const string Material = "material";

    /// <summary>The kind of sounds (audio clips).</summary>
    public const string Sound = "sound";

    /// <summary>The kind of templates (template root objects), resolved through the content folder.</summary>
    public const string Template = "template";

    private readonly Scene scene;
    private readonly Dictionary<(string Kind, string Name), object> assets = [];
    private readonly Dictionary<(string Kind, string Name), object> provided = [];
    private readonly Dictionary<string, List<Func<string, object?>>> providers = new(StringComparer.Ordinal);
    private readonly HashSet<string> registeredKinds = new(StringComparer.Ordinal);

    internal AssetRegistry(Scene scene) => this.scene = scene;

    /// <summary>Registers <paramref name="asset"/> as <c>kind:name</c>, replacing an earlier one of that name.</summary>
    /// <exception cref="ArgumentException">The kind or the name is not of the allowed form.</exception>
    public void Register(string kind, string name, object asset)
    {
        CheckKind(kind);
        if (!ContentPath.IsValid(name)) throw new ArgumentException($"Asset name '{name}' must be letters, digits, '_', '-' and '/' segments.", nameof(name));
        ArgumentNullException.ThrowIfNull(asset);
        assets[(kind, name)] = asset;
        provided.Remove((kind, name));
        registeredKinds.Add(kind);
    }

    /// <summary>Adds a provider that builds assets of <paramref name="kind"/> by name on first request, or returns null when it has none of that name.</summary>
    /// <exception cref="ArgumentException">The kind is not of the allowed form.</exception>
    public void AddProvider(string kind, Func<string, object?> provider)
    {
        CheckKind(kind);
        ArgumentNullException.ThrowIfNull(provider);
        if (!providers.TryGetValue(kind, out List<Func<string, object?>>? list)) providers[kind] = list = [];
        list.Add(provider);
    }

    /// <summary>Whether anything can provide assets of <paramref name="kind"/>: a registered value or a provider (always true for templates).</summary>
    public bool HasKind(string kind) => kind == Template || registeredKinds.Contains(kind) || providers.ContainsKey(kind);

    /// <summary>Finds the asset <c>kind:name</c>.</summary>
    /// <returns>True when it exists; false when nothing of that kind and name is known.</returns>
    /// <exception cref="SceneFileException">A template of that name exists but its file is faulty, or a provider reported a faulty file.</exception>
    public bool TryGet(string kind, string name, out object? asset)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(name);
        asset = null;
        if (!ContentPath.IsValid(name)) return false;
        if (assets.TryGetValue((kind, name), out object? known) || provided.TryGetValue((kind, name), out known))
        {
            asset = known;
            return true;
        }
        if (providers.TryGetValue(kind, out List<Func<string, object?>>? list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                object? made = list[i](name);
                if (made is null) continue;
                provided[(kind, name)] = made;
                asset = made;
                return true;
            }
        }
        if (kind == Template)
        {
            // The content store caches templates itself; a template that fails to load is not kept.
            ContentStore? content = scene.Content;
            if (content is null || !content.TemplateExists(name)) return false;
            asset = content.LoadTemplate(name);
            return true;
        }
        return false;
    }

    /// <summary>Whether a provider has made <c>kind:name</c> and the registry keeps it.</summary>
    public bool HasProvided(string kind, string name) => provided.ContainsKey((kind, name));

    /// <summary>Forgets every asset of <paramref name="kind"/> that providers made, so the next request asks them again.</summary>
    /// <remarks>Registered values stay. Objects that hold a forgotten asset keep it; the providers' own caches are theirs to refresh.</remarks>
    public void ForgetProvided(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var forgotten = new List<(string Kind, string Name)>();
        foreach ((string Kind, string Name) key in provided.Keys)
            if (key.Kind == kind) forgotten.Add(key);
        foreach ((string Kind, string Name) key in forgotten) provided.Remove(key);
    }

    /// <summary>The asset <c>kind:name</c>.</summary>
    /// <exception cref="KeyNotFoundException">No such asset.</exception>
    /// <exception cref="SceneFileException">See <see cref="TryGet"/>.</exception>
    public object Get(string kind, string name) =>
        TryGet(kind, name, out object? asset) ? asset! : throw new KeyNotFoundException($"No asset '{kind}:{name}'.");

    /// <summary>Whether <paramref name="kind"/> is a valid kind name (lower-case ASCII letters).</summary>
    internal static bool IsKindName(string kind)
    {
        if (kind.Length == 0) return false;
        foreach (char c in kind)
            if (c is < 'a' or > 'z') return false;
        return true;
    }

    private static void CheckKind(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!IsKindName(kind)) throw new ArgumentException($"Asset kind '{kind}' must be lower-case letters.", nameof(kind));
    }
}

/*
 * Turns one parsed scene or template file into objects, with one loader instance per file holding
 * the state of the build. LoadScene and BuildTemplate both call ReadFileShape, then BuildList,
 * then ApplyValues. BuildEntry creates each object, recurses into its children, records ids and
 * queues component fields and overrides, and ApplyValues works through those queues once the tree
 * is complete. The queues hold JsonElements that point into the JsonDocument, so the document has
 * to stay open until then. A fault at any stage is thrown, and the entry points destroy the
 * objects in builtRoots before passing it on.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// Builds the objects of one scene or template file. Objects and components are made first (so references may
/// point forward in the file), then every field is set, then, for scenes, the batch's creation hooks run and the
/// file's bindings are applied.
/// </summary>
/// <remarks>
/// The file format is described in README.md under "Scene files". Every fault becomes one
/// <see cref="SceneFileException"/> with the file (relative to content/), the JSON path and what was expected.
/// </remarks>
internal sealed partial class SceneFileLoader
{
    /// <summary>The largest scale an object takes on any axis.</summary>
    private const float MaxScale = 1000f;

    /// <summary>
    /// These arrays serve both as the check and as the text of the error in BuildEntry, so a new
    /// key must be added here and also handled there.
    /// </summary>
    private static readonly string[] PlainKeys = ["id", "name", "active", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["template", "id", "name", "active", "layer", "position", "rotation", "scale", "overrides", "components", "children", "add"];

    private readonly ContentStore store;
    private readonly Scene scene;
    private readonly string file;
    /// <summary>
    /// Decides whether entries become inert template objects or objects of the scene, and whether a
    /// nested template is built again from its file or instantiated.
    /// </summary>
    private readonly bool templateMode;
    /// <summary>
    /// Paths of the templates under construction, outermost first and ending with this file's own;
    /// empty for a scene. BuildInstance uses it to detect a template that contains itself.
    /// </summary>
    private readonly string[] chain;
    /// <summary>
    /// Called for the first top-level object and then cleared, or handed on to the loader of a
    /// nested template, so it fires once at most.
    /// </summary>
    private Action<SceneObject>? rootCreated;
    /// <summary>
    /// Ids are kept as text, so 7 and "7" are the same id. The path is remembered to show where a
    /// duplicate was first used. A nested template is built by its own loader with its own table,
    /// so its ids are not visible here.
    /// </summary>
    private readonly Dictionary<string, (SceneObject Obj, string Path)> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Components whose fields are still to be set, in build order, each with its whole JSON entry.
    /// </summary>
    private readonly List<(Component Component, JsonElement Entry, string Path)> pendingComponents = [];
    private readonly List<(SceneObject Root, string TemplatePath, JsonElement Overrides, string Path)> pendingOverrides = [];
    /// <summary>
    /// Holds top-level objects only. DestroyBuilt works from this list alone, so code that creates
    /// a top-level object has to add it here.
    /// </summary>
    private readonly List<SceneObject> builtRoots = [];
    /// <summary>
    /// Name for a template root that gives none: the last segment of the template's path. It stays
    /// null for a scene.
    /// </summary>
    private string? defaultRootName;

    private SceneFileLoader(ContentStore store, string file, bool templateMode, string[] chain, Action<SceneObject>? rootCreated)
    {
        this.store = store;
        scene = store.Scene;
        this.file = file;
        this.templateMode = templateMode;
        this.chain = chain;
        this.rootCreated = rootCreated;
    }

    /// <summary>Loads <c>Scenes/{sceneName}.json</c> into the store's scene; on a fault destroys what it built and rethrows.</summary>
    /// <remarks><paramref name="beforeCreation"/>, when given, runs once everything is built, before the creation hooks.</remarks>
    public static void LoadScene(ContentStore store, string sceneName, Action? beforeCreation)
    {
        using JsonDocument doc = store.ParseScene(sceneName);
        var loader = new SceneFileLoader(store, $"Scenes/{sceneName}.json", templateMode: false, chain: [], rootCreated: null);
        Scene scene = store.Scene;
        List<EventBinding> bindings;
        // Opened before the first object is created, so that creation hooks wait until the batch
        // is disposed.
        Scene.BuildBatch batch = scene.BeginBuild();
        try
        {
            JsonElement objects = loader.ReadFileShape(doc.RootElement, out JsonElement? bindingList);
            loader.BuildList(objects, "$.objects", parent: null, top: true);
            loader.ApplyValues();
            // Bindings are read after the values are set but before the batch ends, so a malformed
            // binding is reported while no hook has run yet. They take effect further down.
            bindings = bindingList is JsonElement b ? loader.ReadBindings(b, "$.bindings") : [];
            beforeCreation?.Invoke();
        }
        catch
        {
            // Still dormant: destroying runs no hooks, and ending the batch then finds nothing to create.
            loader.DestroyBuilt();
            batch.Dispose();
            throw;
        }
        try
        {
            // Ending the batch runs the creation hooks, so the bindings are then applied, in file
            // order, to components that have been through theirs. If a hook or a binding throws,
            // the roots are destroyed and the exception goes on to the caller.
            batch.Dispose();
            for (int i = 0; i < bindings.Count; i++) bindings[i].Apply();
        }
        catch
        {
            loader.DestroyBuilt();
            throw;
        }
    }

    /// <summary>
    /// Builds the template at <paramref name="path"/> as inert template objects under <paramref name="parent"/>.
    /// <paramref name="onRoot"/> hears of the root as soon as it exists (the store caches it then).
    /// </summary>
    public static SceneObject BuildTemplate(ContentStore store, string path, Transform? parent, string[] chain, Action<SceneObject>? onRoot)
    {
        JsonDocument doc = store.ParseTemplate(path);
        // The chain passed on includes this template's own path, so that an instance of it further
        // down is recognised as a cycle.
        var loader = new SceneFileLoader(store, path + ".json", templateMode: true, [.. chain, path], onRoot)
        {
            defaultRootName = path[(path.LastIndexOf('/') + 1)..],
        };
        try
        {
            JsonElement objects = loader.ReadFileShape(doc.RootElement, out JsonElement? bindingList);
            // Checked before anything is built. Because of it, builtRoots holds exactly one object
            // once BuildList has returned, and the code below may take element 0.
            if (objects.GetArrayLength() != 1) throw loader.Fault("$.objects", $"expected exactly one root object in a template file, not {objects.GetArrayLength()}");
            loader.BuildList(objects, "$.objects", parent, top: true);
            loader.ApplyValues();
            // Kept on the root after any the root brought from a template of its own, so those are made first.
            if (bindingList is JsonElement b && b.GetArrayLength() > 0)
            {
                SceneObject built = loader.builtRoots[0];
                (built.Bindings ??= []).AddRange(loader.ReadBindings(b, "$.bindings"));
            }
        }
        catch
        {
            loader.DestroyBuilt();
            throw;
        }
        SceneObject root = loader.builtRoots[0];
        // Set last on purpose of order: a root that is itself an instance of another template
        // carries the inner path up to here, and BuildEntry has already queued its overrides with
        // that path.
        root.TemplatePath = path;
        return root;
    }

    /// <summary>
    /// A root may already be gone when a fault arrives, for example destroyed by a creation hook,
    /// hence the test before Destroy.
    /// </summary>
    private void DestroyBuilt()
    {
        for (int i = 0; i < builtRoots.Count; i++)
            if (!builtRoots[i].IsDestroyed) builtRoots[i].Destroy();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw Fault(...)" and the
    /// compiler knows that the path ends there.
    /// </summary>
    private SceneFileException Fault(string path, string message) => new(file, path, OneLine(message));

    private SceneFileException Fault(string path, string message, Exception inner) => new(file, path, OneLine(message), inner);

    /// <summary>Errors are printed as one line; messages of other exceptions may span several.</summary>
    private static string OneLine(string message) =>
        message.Contains('\n', StringComparison.Ordinal) ? string.Join(" ", message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) : message;

    /// <summary>Checks the top level: an object with <c>objects</c> (an array) and, optionally, <c>bindings</c>.</summary>
    private JsonElement ReadFileShape(JsonElement root, out JsonElement? bindings)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fault("$", "expected an object with \"objects\": [...]");
        // Null means that the key is absent. A key given as JSON null still arrives as a
        // JsonElement and fails the array check below with a message of its own.
        JsonElement? objects = null;
        bindings = null;
        foreach ((string name, JsonElement value) in Properties(root, "$"))
        {
            switch (name)
            {
                case "objects": objects = value; break;
                case "bindings": bindings = value; break;
                default: throw Fault(Member("$", name), $"unknown key '{name}' (expected \"objects\" or \"bindings\")");
            }
        }
        if (objects is not JsonElement list) throw Fault("$", "expected the key \"objects\" with a list of objects");
        if (list.ValueKind != JsonValueKind.Array) throw Fault("$.objects", "expected a list of objects (a JSON array)");
        if (bindings is JsonElement b && b.ValueKind != JsonValueKind.Array) throw Fault("$.bindings", "expected a list of bindings (a JSON array)");
        return list;
    }

    /// <summary>
    /// Builds the entries in file order under the given parent. The top flag marks the file's root
    /// list; it makes BuildPlain and BuildInstance record the object and lets the root callback
    /// fire.
    /// </summary>
    private void BuildList(JsonElement array, string path, Transform? parent, bool top)
    {
        if (array.ValueKind != JsonValueKind.Array) throw Fault(path, "expected a list of objects (a JSON array)");
        int i = 0;
        foreach (JsonElement entry in array.EnumerateArray())
        {
            BuildEntry(entry, Index(path, i), parent, top);
            i++;
        }
    }

    /// <summary>
    /// Creates one object and its subtree in fixed stages: check the keys, create the object, apply
    /// its own keys, add components, then handle children, additions and overrides. The stages hold
    /// whatever order the keys have in the file.
    /// </summary>
    private void BuildEntry(JsonElement entry, string path, Transform? parent, bool top)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Fault(path, "expected an object ({\"name\": ..., \"components\": [...]} or {\"template\": ...})");
        List<(string Name, JsonElement Value)> props = Properties(entry, path);
        bool isInstance = false;
        foreach ((string name, _) in props)
            if (name == "template") isInstance = true;
        // The keys are checked before the object is created, so a misspelt key leaves nothing
        // half-built for this entry. "overrides" and "add" are accepted only next to "template".
        string[] allowed = isInstance ? InstanceKeys : PlainKeys;
        foreach ((string name, _) in props)
        {
            if (Array.IndexOf(allowed, name) < 0)
                throw Fault(Member(path, name), $"unknown key '{name}' (expected one of {string.Join(", ", allowed)})");
        }

        SceneObject obj = isInstance ? BuildInstance(props, path, parent, top) : BuildPlain(props, path, parent, top);
        foreach ((string name, JsonElement value) in props)
        {
            string at = Member(path, name);
            switch (name)
            {
                case "id": RegisterId(value, at, obj); break;
                // A plain object got its name from BuildPlain when it was created; an instance
                // arrives with the template's name, which is replaced here.
                case "name" when isInstance: obj.Name = ReadString(value, at); break;
                case "active" or "layer" or "position" or "rotation" or "scale": ApplyObjectKey(obj, name, value, at); break;
            }
        }
        // A pass of its own, so the object has its listed components before children are built,
        // even if "children" comes first in the file.
        foreach ((string name, JsonElement value) in props)
        {
            if (name == "components") BuildComponents(obj, value, Member(path, name));
        }
        foreach ((string name, JsonElement value) in props)
        {
            if (name == "children") BuildList(value, Member(path, name), obj.Transform, top: false);
            else if (name == "add") BuildAdded(obj, value, Member(path, name));
            else if (name == "overrides")
            {
                string at = Member(path, name);
                if (value.ValueKind != JsonValueKind.Object) throw Fault(at, "expected an object of overrides such as {\"ComponentType.Field\": value}");
                // Only queued, because an override's value may refer to an object that appears
                // later in the file. The template path is read now, since BuildTemplate changes it
                // on a template's root after the build.
                pendingOverrides.Add((obj, obj.TemplatePath ?? "", value, at));
            }
        }
    }

    private SceneObject BuildPlain(List<(string Name, JsonElement Value)> props, string path, Transform? parent, bool top)
    {
        // A template's root falls back to the file's name, other unnamed objects to "Object". The
        // name is looked up before creation because the create calls take it as an argument.
        string name = top && defaultRootName is not null ? defaultRootName : "Object";
        foreach ((string key, JsonElement value) in props)
            if (key == "name") name = ReadString(value, Member(path, key));
        SceneObject obj = templateMode ? scene.CreateTemplateObject(name, parent) : scene.CreateObject(name, parent);
        if (top)
        {
            builtRoots.Add(obj);
            // Runs before components and children exist, so the receiver gets an object that is
            // still being built. Clearing the callback afterwards keeps later objects from
            // triggering it.
            rootCreated?.Invoke(obj);
            rootCreated = null;
        }
        return obj;
    }

    /// <summary>
    /// Expects a "template" key among the props, which BuildEntry has checked, so the value below
    /// is found by the loop.
    /// </summary>
    private SceneObject BuildInstance(List<(string Name, JsonElement Value)> props, string path, Transform? parent, bool top)
    {
        JsonElement value = default;
        foreach ((string key, JsonElement v) in props)
            if (key == "template") value = v;
        string at = Member(path, "template");
        string templatePath = ReadString(value, at);
        if (!ContentPath.IsValid(templatePath)) throw Fault(at, $"template path '{templatePath}' is not allowed: expected {ContentPath.Rule}");
        if (!store.TemplateExists(templatePath)) throw Fault(at, $"no template '{templatePath}' exists (expected the file content/{templatePath}.json)");

        SceneObject obj;
        if (templateMode)
        {
            // With a chain of A and B, an instance of A inside B is refused with "A > B > A".
            // Without this test the nested builds would recurse without end.
            if (Array.IndexOf(chain, templatePath) >= 0)
                throw Fault(at, $"template '{templatePath}' would contain itself ({string.Join(" > ", chain)} > {templatePath})");
            // Template files nest by building the inner file again as template objects here; the root callback
            // passes on so a template whose root is an instance of another is cached as soon as it exists.
            obj = BuildTemplate(store, templatePath, parent, chain, top ? rootCreated : null);
            // The nested loader was given the callback and has called it for the same root, so it
            // must not fire again here.
            if (top) rootCreated = null;
        }
        else
        {
            // A scene does not rebuild the template's file for each instance: it takes the loaded
            // template from the store and instantiates it under the parent.
            obj = scene.Instantiate(store.LoadTemplate(templatePath), parent);
        }
        if (top) builtRoots.Add(obj);
        return obj;
    }

    /// <summary>
    /// Adds the listed components without setting their fields. The fields wait in
    /// pendingComponents, so they can refer to components that are added later.
    /// </summary>
    private void BuildComponents(SceneObject obj, JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fault(path, "expected a list of components (a JSON array)");
        int i = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            string at = Index(path, i++);
            if (entry.ValueKind != JsonValueKind.Object) throw Fault(at, "expected a component object {\"type\": \"ClassName\", ...}");
            string? typeName = null;
            // Finds "type" wherever it stands in the entry; going through Properties also reports
            // a key that is given twice.
            foreach ((string key, JsonElement value) in Properties(entry, at))
                if (key == "type") typeName = ReadString(value, Member(at, key));
            if (typeName is null) throw Fault(at, "expected the key \"type\" naming the component class");
            if (!scene.ComponentTypes.TryFind(typeName, out ComponentInfo? info)) throw Fault(Member(at, "type"), scene.ComponentTypes.Explain(typeName));
            Component c = obj.AddComponent(info.Type);
            pendingComponents.Add((c, entry, at));
        }
    }

    private void RegisterId(JsonElement value, string path, SceneObject obj)
    {
        string key;
        // The number 7 is stored as "7"; -1 and 2.5 are refused. Text is kept as written, so "007"
        // and 7 are different ids.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) && n >= 0) key = n.ToString(CultureInfo.InvariantCulture);
        else if (value.ValueKind == JsonValueKind.String && ContentPath.IsPlainName(value.GetString())) key = value.GetString()!;
        else throw Fault(path, "expected an id: a whole number of 0 or more, or a name of letters, digits, '_' and '-'");
        if (ids.TryGetValue(key, out var first)) throw Fault(path, $"duplicate id '{key}' (already used at {first.Path})");
        ids[key] = (obj, path);
    }

    /// <summary>
    /// Applies one key of the object itself. Position, rotation and scale are local, so they are
    /// relative to the parent. The casts cannot meet null, since Convert refuses JSON null for
    /// these value types.
    /// </summary>
    private void ApplyObjectKey(SceneObject obj, string key, JsonElement value, string path)
    {
        switch (key)
        {
            case "name":
                obj.Name = ReadString(value, path);
                break;
            case "active":
                obj.SetActive((bool)Convert(value, typeof(bool), path)!);
                break;
            case "layer":
                obj.Layer = ReadLayer(value, path);
                break;
            case "position":
                obj.Transform.LocalPosition = (Vector3)Convert(value, typeof(Vector3), path)!;
                break;
            case "rotation":
                obj.Transform.LocalRotation = (Quaternion)Convert(value, typeof(Quaternion), path)!;
                break;
            case "scale":
                // A single number scales evenly: 2 becomes (2, 2, 2). A list must give all three
                // axes. Zero is allowed, as is 1000 itself.
                Vector3 scale = value.ValueKind == JsonValueKind.Number
                    ? new Vector3((float)Convert(value, typeof(float), path)!)
                    : (Vector3)Convert(value, typeof(Vector3), path)!;
                // Far larger scales overflow the physics' arithmetic; a negative one would turn shapes inside out.
                if (!(scale.X is >= 0f and <= MaxScale && scale.Y is >= 0f and <= MaxScale && scale.Z is >= 0f and <= MaxScale))
                    throw Fault(path, "expected a scale from 0 to 1000 on each axis");
                obj.Transform.LocalScale = scale;
                break;
            default:
                throw Fault(path, $"unknown object key '{key}' (expected one of name, active, layer, position, rotation, scale)");
        }
    }

    /// <summary>
    /// Call once the whole tree is built, because references are resolved here. Both queues are
    /// worked through in the order in which BuildEntry filled them.
    /// </summary>
    private void ApplyValues()
    {
        for (int i = 0; i < pendingComponents.Count; i++)
        {
            (Component c, JsonElement entry, string path) = pendingComponents[i];
            foreach ((string name, JsonElement value) in Properties(entry, path))
            {
                // BuildComponents has already used this key; passed to SetMember it would be
                // looked up as a field.
                if (name == "type") continue;
                SetMember(c, name, value, Member(path, name));
            }
        }
        // Overrides come after the component fields of the whole file, so they act on components
        // that already hold their values from this file.
        for (int i = 0; i < pendingOverrides.Count; i++)
        {
            (SceneObject root, string templatePath, JsonElement overrides, string path) = pendingOverrides[i];
            ApplyOverrides(root, templatePath, overrides, path);
        }
    }

    private string ReadString(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fault(path, "expected a string");

    /// <summary>The properties of a JSON object in file order; a key given twice is a fault.</summary>
    private List<(string Name, JsonElement Value)> Properties(JsonElement obj, string path)
    {
        // The value must be a JSON object, since EnumerateObject throws for other kinds; callers
        // check this first. The parser itself lets duplicate names through, so they are caught
        // here. The comparison is case-sensitive, so "Speed" and "speed" count as two keys.
        var list = new List<(string, JsonElement)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Fault(Member(path, p.Name), $"the key '{p.Name}' is given twice");
            list.Add((p.Name, p.Value));
        }
        return list;
    }

    /// <summary>A JSON path one member deeper: <c>.Name</c>, or <c>['odd key']</c> for keys that are not plain identifiers.</summary>
    internal static string Member(string path, string name)
    {
        // A plain name starts with an ASCII letter or underscore and goes on with letters, digits
        // or underscores: "speed" gives ".speed", while "2d" and an empty name take the bracket
        // form. A quote is escaped there, so "it's" becomes ['it\'s'].
        bool plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_');
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') plain = false;
        return plain ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
    }

    /// <summary>A JSON path one array element deeper.</summary>
    internal static string Index(string path, int index) => $"{path}[{index.ToString(CultureInfo.InvariantCulture)}]";
}

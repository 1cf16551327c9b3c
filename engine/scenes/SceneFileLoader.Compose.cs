using System.Text.Json;

namespace Sawdust.Engine.Scenes;

internal sealed partial class SceneFileLoader
{
    /// <summary>
    /// Reads an instance's <c>add</c>: <c>{"Child/Path": [objects…]}</c> builds the objects under that descendant of the
    /// instance (child names joined by '/', as in overrides), after its own children. A stage template leaves named
    /// places this way, so a variant or a level puts its objects where they belong in the stage's order.
    /// </summary>
    private void BuildAdded(SceneObject root, JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Fault(path, "expected an object of child paths and their objects, such as {\"Tables\": [{...}]}");
        foreach ((string key, JsonElement list) in Properties(value, path))
        {
            string at = Member(path, key);
            SceneObject place = Descendant(root, key)
                ?? throw Fault(at, $"template '{root.TemplatePath}' has no object '{key}' under its root (expected child names joined by '/')");
            BuildList(list, at, place.Transform, top: false);
        }
    }

    /// <summary>The descendant of <paramref name="root"/> reached by child names joined by '/', or null.</summary>
    private static SceneObject? Descendant(SceneObject root, string path)
    {
        SceneObject? obj = root;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0) return null;
            obj = DirectChild(obj, segment);
            if (obj is null) return null;
        }
        return obj;
    }
}

/*
 * Turns a file's list of bindings into EventBinding records, each pairing a source component's
 * event with a target component's method. ReadBindings checks an entry's shape and keys first,
 * then resolves both components, and only then looks up the event and method, since those lookups
 * go by the runtime type of the component found. The first bad entry throws a Fault with its JSON
 * path, so no partial list is returned.
 */
using System.Text.Json;

namespace Sawdust.Engine.Scenes;

internal sealed partial class SceneFileLoader
{
    private static readonly string[] BindingKeys = ["source", "event", "target", "method"];

    /// <summary>
    /// Reads <c>bindings</c>: each <c>{"source": "@id/ClassName", "event": "OnX", "target": "@id/ClassName", "method": "M"}</c>.
    /// Everything is checked here, before the creation hooks run; the subscriptions are made after them, in file order.
    /// In a template file the ids are the template's own, and each instance makes the bindings between its own copies.
    /// </summary>
    private List<EventBinding> ReadBindings(JsonElement list, string path)
    {
        var result = new List<EventBinding>();
        int i = 0;
        // EnumerateArray throws InvalidOperationException on anything but a JSON array, so the
        // caller must pass one.
        foreach (JsonElement entry in list.EnumerateArray())
        {
            string at = Index(path, i++);
            if (entry.ValueKind != JsonValueKind.Object)
                throw Fault(at, "expected a binding {\"source\": \"@id/ClassName\", \"event\": \"OnX\", \"target\": \"@id/ClassName\", \"method\": \"Name\"}");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach ((string key, JsonElement value) in Properties(entry, at))
            {
                if (Array.IndexOf(BindingKeys, key) < 0) throw Fault(Member(at, key), $"unknown key '{key}' (expected source, event, target and method)");
                values[key] = ReadString(value, Member(at, key));
            }
            // With unknown keys already refused, this leaves exactly the four keys, so the lookups
            // below cannot miss. An entry lacking both target and method is reported for target,
            // the earlier in BindingKeys.
            foreach (string key in BindingKeys)
                if (!values.ContainsKey(key)) throw Fault(at, $"expected the key \"{key}\" (a binding has source, event, target and method)");

            Component source = BindingComponent(values["source"], Member(at, "source"));
            Component target = BindingComponent(values["target"], Member(at, "target"));
            SceneEvent ev = FindEvent(source.GetType(), values["event"], Member(at, "event"));
            Func<Component, Action> method = FindMethod(target.GetType(), values["method"], Member(at, "method"));
            result.Add(new EventBinding(source, ev, target, method));
        }
        return result;
    }

    private Component BindingComponent(string text, string path)
    {
        if (!text.StartsWith('@') || !text.Contains('/', StringComparison.Ordinal))
            throw Fault(path, $"expected a component reference \"@id/ClassName\", not '{text}'");
        return (Component)ResolveReference(text, typeof(Component), path);
    }

    private SceneEvent FindEvent(Type type, string name, string path)
    {
        ComponentInfo info = SceneTypes.Component(type);
        SceneEvent ev = info.FindEvent(name) ?? throw Fault(path,
            $"{type.Name} has no public event '{name}' (expected one of: {(info.EventNames.Count == 0 ? "none" : string.Join(", ", info.EventNames))})");
        // Refusing a null Subscribe here lets users of the returned event call it without a check.
        if (ev.Subscribe is null) throw Fault(path, $"{type.Name}.{name} is not an argument-free event (expected an event of type Action)");
        return ev;
    }

    /// <summary>
    /// The lookup needs only the type; the result yields an Action once given a component instance.
    /// </summary>
    private Func<Component, Action> FindMethod(Type type, string name, string path) =>
        SceneTypes.Component(type).FindAction(name)
        ?? throw Fault(path, $"{type.Name} has no public argument-free method '{name}' that returns nothing");
}

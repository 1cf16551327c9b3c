using System.Collections;
using System.Text.Json;

namespace Sawdust.Engine.Scenes;

internal sealed partial class SceneFileLoader
{
    /// <summary>
    /// Applies the overrides of a template instance. Each key is <c>[Child/Path/]Target</c>: the optional path names
    /// descendants of the instance's root by their names in the template, one direct child per segment; the target is
    /// an object key (<c>name</c>, <c>active</c>, <c>layer</c>, <c>position</c>, <c>rotation</c>, <c>scale</c>) or
    /// <c>ComponentType.Field</c>, where <c>ComponentType[n]</c> picks the n-th such component (from 0) and the field may
    /// go deeper into a record (<c>Particle.IdValue.Id</c>) or a list entry (<c>ParticleManager.CuttingSpeedsByType[2].Speed</c>).
    /// Without a path, a component the root lacks is looked for below it: the one object of the instance that has it
    /// (<c>ScoreManager.RequiredTypes</c> on a stage); when several have it, the key must name the object.
    /// </summary>
    private void ApplyOverrides(SceneObject root, string templatePath, JsonElement overrides, string path)
    {
        foreach ((string key, JsonElement value) in Properties(overrides, path))
        {
            string at = Member(path, key);
            // A bracketed key ("[Clip=sound:a/b.wav]") may hold '/' and '.' of its own.
            int slash = LastOutsideBrackets(key, '/');
            string target = key[(slash + 1)..];
            SceneObject obj = root;
            if (slash >= 0)
            {
                foreach (string segment in key[..slash].Split('/'))
                {
                    SceneObject? child = segment.Length == 0 ? null : DirectChild(obj, segment);
                    obj = child ?? throw Fault(at, $"template '{templatePath}' has no object '{key[..slash]}' under its root (expected child names joined by '/', then a target)");
                }
            }
            int dot = FirstOutsideBrackets(target, '.');
            if (dot < 0)
            {
                if (target is not ("name" or "active" or "layer" or "position" or "rotation" or "scale"))
                    throw Fault(at, $"unknown override target '{target}' (expected \"ComponentType.Field\" or one of name, active, layer, position, rotation, scale)");
                ApplyObjectKey(obj, target, value, at);
                continue;
            }
            string field = target[(dot + 1)..];
            if (field is "name" or "active" or "layer" or "position" or "rotation" or "scale" && FindComponent(obj, target[..dot], 0) is null && DirectChild(obj, target[..dot]) is not null)
                throw Fault(at, $"'{target[..dot]}' is a child, not a component: write \"{(slash >= 0 ? key[..(slash + 1)] : "")}{target[..dot]}/{field}\"");
            Component component = slash < 0 && !HasComponent(obj, target[..dot])
                ? OnlyComponentBelow(obj, target[..dot], templatePath, at)
                : OverrideComponent(obj, target[..dot], templatePath, at);
            string[] fields = SplitOutsideBrackets(field, '.');
            if (Array.IndexOf(fields, "") >= 0) throw Fault(at, $"malformed override key '{key}' (expected \"ComponentType.Field\")");
            SetPath(component, fields, 0, value, at);
        }
    }

    private static int FirstOutsideBrackets(string text, char c)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']' && depth > 0) depth--;
            else if (text[i] == c && depth == 0) return i;
        }
        return -1;
    }

    private static int LastOutsideBrackets(string text, char c)
    {
        int last = -1;
        for (int from = 0; ; from = last + 1)
        {
            int next = FirstOutsideBrackets(text[from..], c);
            if (next < 0) return last;
            last = from + next;
        }
    }

    private static string[] SplitOutsideBrackets(string text, char c)
    {
        var parts = new List<string>();
        int from = 0;
        for (int next; (next = FirstOutsideBrackets(text[from..], c)) >= 0; from += next + 1) parts.Add(text[from..(from + next)]);
        parts.Add(text[from..]);
        return [.. parts];
    }

    private static bool HasComponent(SceneObject obj, string text)
    {
        int open = text.IndexOf('[', StringComparison.Ordinal);
        return FindComponent(obj, open >= 0 ? text[..open] : text, 0) is not null;
    }

    /// <summary>The component <paramref name="text"/> on the only descendant of <paramref name="root"/> that has one.</summary>
    private Component OnlyComponentBelow(SceneObject root, string text, string templatePath, string path)
    {
        var holders = new List<SceneObject>();
        CollectHolders(root, text, holders);
        if (holders.Count == 1) return OverrideComponent(holders[0], text, templatePath, path);
        if (holders.Count == 0)
        {
            int open = text.IndexOf('[', StringComparison.Ordinal);
            string name = open >= 0 ? text[..open] : text;
            throw Fault(path, scene.ComponentTypes.TryFind(name, out _)
                ? $"'{root.Name}' in template '{templatePath}' has no component '{text}', nor has any object below it"
                : scene.ComponentTypes.Explain(name));
        }
        string names = string.Join(", ", holders.Take(4).Select(h => RelativePath(root, h)));
        throw Fault(path, $"several objects of template '{templatePath}' have a {text} ({names}{(holders.Count > 4 ? ", …" : "")}): name the object, as in \"{RelativePath(root, holders[0])}/{text}.Field\"");
    }

    private static void CollectHolders(SceneObject obj, string text, List<SceneObject> holders)
    {
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SceneObject child = obj.Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed) continue;
            if (HasComponent(child, text)) holders.Add(child);
            CollectHolders(child, text, holders);
        }
    }

    private static string RelativePath(SceneObject root, SceneObject obj)
    {
        var names = new List<string>();
        for (Transform? t = obj.Transform; t is not null && t != root.Transform; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private Component OverrideComponent(SceneObject obj, string text, string templatePath, string path)
    {
        string name = text;
        int index = 0;
        int open = text.IndexOf('[', StringComparison.Ordinal);
        if (open >= 0)
        {
            if (!text.EndsWith(']') || !int.TryParse(text.AsSpan(open + 1, text.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index))
                throw Fault(path, $"malformed component '{text}' (expected \"ComponentType\" or \"ComponentType[n]\")");
            name = text[..open];
        }
        return FindComponent(obj, name, index)
            ?? throw Fault(path, $"'{obj.Name}' in template '{templatePath}' has no component '{text}'");
    }

    /// <summary>
    /// Sets <paramref name="target"/>.fields[i]… to the value; records and lists on the way are copied first, so the
    /// template's own stay as they are. A segment <c>Field[n]</c> is the n-th entry (from 0) of a list or array field,
    /// <c>Field[Key=Value]</c> the one entry whose field Key holds Value (<c>CuttingSpeedsByType[Type=Metal]</c>), and a
    /// last segment <c>Field[+]</c> adds the value's entries to the end of the list.
    /// </summary>
    private void SetPath(object target, string[] fields, int i, JsonElement value, string path)
    {
        string field = fields[i];
        EntryPick? pick = null;
        int open = field.IndexOf('[', StringComparison.Ordinal);
        if (open >= 0)
        {
            pick = open == 0 || !field.EndsWith(']') ? null : ReadEntryPick(field[(open + 1)..^1]);
            if (pick is null) throw Fault(path, $"malformed field '{field}' (expected \"Field\", \"Field[n]\" with n from 0, \"Field[Key=Value]\" or \"Field[+]\")");
            if (pick.Value.Append && i < fields.Length - 1) throw Fault(path, $"'{field}' adds entries to the list, so it ends the key (write \"{field}\": [entries])");
            field = field[..open];
        }
        if (i == fields.Length - 1 && pick is null)
        {
            SetMember(target, field, value, path);
            return;
        }
        Type type = target.GetType();
        SceneMember member = (target is Component ? ComponentFields.Find(type, field) : FindPlainMember(type, field))
            ?? throw Fault(path, $"unknown field '{field}' on {type.Name} (expected one of: {MemberList(target)})");
        string what = $"{type.Name}.{member.Name}";
        object? current = member.Get(target);
        if (pick is EntryPick entry)
        {
            Assign(member, target, WithEntry(current, member.ValueType, entry, fields, i, value, what, path), path);
            return;
        }
        object inner = WritableRecord(current, member.ValueType, what, path);
        SetPath(inner, fields, i + 1, value, path);
        Assign(member, target, inner, path);
    }

    /// <summary>What the brackets of a key segment pick: entry n, the entry whose field Key holds Value, or the end of the list.</summary>
    private readonly record struct EntryPick(int Index, string? KeyField, string? KeyText, bool Append);

    private static EntryPick? ReadEntryPick(string text)
    {
        if (text == "+") return new EntryPick(-1, null, null, Append: true);
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            return new EntryPick(index, null, null, Append: false);
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0 || eq == text.Length - 1) return null;
        return new EntryPick(-1, text[..eq].Trim(), text[(eq + 1)..].Trim(), Append: false);
    }

    /// <summary>A copy of the list or array <paramref name="current"/> with the picked entry set from the rest of the path, or with the value's entries added.</summary>
    private object WithEntry(object? current, Type valueType, EntryPick pick, string[] fields, int i, JsonElement value, string what, string path)
    {
        Type? element = valueType.IsArray ? valueType.GetElementType() : IsListType(valueType, out Type? item) ? item : null;
        string brackets = pick.Append ? "[+]" : pick.KeyField is null ? $"[{pick.Index}]" : $"[{pick.KeyField}={pick.KeyText}]";
        if (element is null || current is not IList list) throw Fault(path, $"{what} is not a list, so it has no entry {brackets}");
        CollectionInfo maker = SceneTypes.FindCollection(element) ?? throw Fault(path, $"{what} is a list that cannot be copied here");
        IList added = pick.Append ? ConvertItems(value, element, valueType, path) : maker.NewList(0);
        int index = pick.Append ? -1 : pick.KeyField is null ? pick.Index : KeyedEntry(list, element, pick.KeyField, pick.KeyText!, what, path);
        if (index >= list.Count) throw Fault(path, $"{what} has {list.Count} entries, so there is no entry [{index}] (entries count from 0)");
        int count = list.Count + added.Count;
        IList copy = current is Array ? maker.NewArray(count) : maker.NewList(count);
        for (int k = 0; k < count; k++)
        {
            object? entry = k < list.Count ? list[k] : added[k - list.Count];
            if (copy is Array) copy[k] = entry;
            else copy.Add(entry);
        }
        if (pick.Append) return copy;
        if (i == fields.Length - 1)
        {
            copy[index] = Convert(value, element, path);
        }
        else
        {
            object entry = WritableRecord(copy[index], element, $"{what}[{index}]", path);
            SetPath(entry, fields, i + 1, value, path);
            copy[index] = entry;
        }
        return copy;
    }

    /// <summary>The index of the one entry of <paramref name="list"/> whose field <paramref name="keyField"/> holds the value <paramref name="keyText"/> stands for.</summary>
    private int KeyedEntry(IList list, Type element, string keyField, string keyText, string what, string path)
    {
        if (PlainMembers(element).Count == 0) throw Fault(path, $"the entries of {what} have no fields, so [{keyField}={keyText}] picks nothing (pick an entry by number, from 0)");
        SceneMember member = FindPlainMember(element, keyField)
            ?? throw Fault(path, $"the entries of {what} have no field '{keyField}' (expected one of: {string.Join(", ", PlainMembers(element).Select(static m => m.Name))})");
        object? key = Convert(KeyValue(keyText, member.ValueType), member.ValueType, path);
        int found = -1;
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k] is null || !Equals(member.Get(list[k]!), key)) continue;
            if (found >= 0) throw Fault(path, $"{what} has several entries whose {member.Name} is {keyText} ([{found}] and [{k}]): pick one by number");
            found = k;
        }
        if (found < 0)
        {
            IEnumerable<string> held = list.Cast<object?>().Select(e => e is null ? "none" : member.Get(e)?.ToString() ?? "none");
            throw Fault(path, $"{what} has no entry whose {member.Name} is {keyText} (its entries hold {(list.Count == 0 ? "nothing" : string.Join(", ", held))})");
        }
        return found;
    }

    /// <summary>The key of <c>[Key=Value]</c> as JSON: a number or true/false where the field holds one, else a string (enumerations by name).</summary>
    private static JsonElement KeyValue(string text, Type type)
    {
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain != typeof(string) && !plain.IsEnum)
        {
            try
            {
                using JsonDocument literal = JsonDocument.Parse(text);
                return literal.RootElement.Clone();
            }
            catch (JsonException)
            {
                // Not a JSON literal: the conversion below says what the field expects.
            }
        }
        using JsonDocument quoted = JsonDocument.Parse($"\"{JsonEncodedText.Encode(text)}\"");
        return quoted.RootElement.Clone();
    }

    /// <summary>A record value that may be changed without touching the template: a copy of the current one, or a new one.</summary>
    private object WritableRecord(object? current, Type valueType, string what, string path)
    {
        if (current is null)
        {
            if (!CanBuildInline(valueType)) throw Fault(path, $"{what} is empty and cannot be made here");
            return SceneTypes.FindRecord(valueType)!.Create();
        }
        if (current is SceneObject or Transform or Component || !CanBuildInline(current.GetType()))
            throw Fault(path, $"{what} is not a record whose fields can be overridden");
        // A boxed struct is a copy already; a class record may be shared with the template, so copy it.
        return valueType.IsValueType || current.GetType().IsValueType ? current : ObjectCloner.ShallowCopy(current);
    }
}

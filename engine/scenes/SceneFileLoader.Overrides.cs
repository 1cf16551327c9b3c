using System.Text.Json;

namespace Sawdust.Engine.Scenes;

internal sealed partial class SceneFileLoader
{
    /// <summary>
    /// Applies the overrides of a template instance. Each key is <c>[Child/Path/]Target</c>: the optional path names
    /// descendants of the instance's root by their names in the template, one direct child per segment; the target is
    /// an object key (<c>name</c>, <c>active</c>, <c>layer</c>, <c>position</c>, <c>rotation</c>, <c>scale</c>) or
    /// <c>ComponentType.Field</c>, where <c>ComponentType[n]</c> picks the n-th such component (from 0) and the field may
    /// go deeper into a record (<c>Particle.IdValue.Id</c>).
    /// </summary>
    private void ApplyOverrides(SceneObject root, string templatePath, JsonElement overrides, string path)
    {
        foreach ((string key, JsonElement value) in Properties(overrides, path))
        {
            string at = Member(path, key);
            int slash = key.LastIndexOf('/');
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
            int dot = target.IndexOf('.', StringComparison.Ordinal);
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
            Component component = OverrideComponent(obj, target[..dot], templatePath, at);
            string[] fields = field.Split('.');
            if (Array.IndexOf(fields, "") >= 0) throw Fault(at, $"malformed override key '{key}' (expected \"ComponentType.Field\")");
            SetPath(component, fields, 0, value, at);
        }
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

    /// <summary>Sets <paramref name="target"/>.fields[i]… to the value; records on the way are copied first, so the template's own stay as they are.</summary>
    private void SetPath(object target, string[] fields, int i, JsonElement value, string path)
    {
        if (i == fields.Length - 1)
        {
            SetMember(target, fields[i], value, path);
            return;
        }
        Type type = target.GetType();
        SceneMember member = (target is Component ? ComponentFields.Find(type, fields[i]) : FindPlainMember(type, fields[i]))
            ?? throw Fault(path, $"unknown field '{fields[i]}' on {type.Name} (expected one of: {MemberList(target)})");
        Type valueType = member.ValueType;
        object? current = member.Get(target);
        object inner;
        if (current is null)
        {
            if (!CanBuildInline(valueType)) throw Fault(path, $"{type.Name}.{member.Name} is empty and cannot be made here");
            inner = SceneTypes.FindRecord(valueType)!.Create();
        }
        else
        {
            if (current is SceneObject or Transform or Component || !CanBuildInline(current.GetType()))
                throw Fault(path, $"{type.Name}.{member.Name} is not a record whose fields can be overridden");
            // A boxed struct is a copy already; a class record may be shared with the template, so copy it.
            inner = valueType.IsValueType ? current : ObjectCloner.ShallowCopy(current);
        }
        SetPath(inner, fields, i + 1, value, path);
        Assign(member, target, inner, path);
    }
}

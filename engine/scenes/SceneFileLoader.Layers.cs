using System.Collections;
using System.Text.Json;

namespace Sawdust.Engine.Scenes;

internal sealed partial class SceneFileLoader
{
    /// <summary>Converts a value for a member whose integers are layers or a layer mask; anything else as usual.</summary>
    private object? ConvertMember(SceneMember member, JsonElement value, string path) => member.Layers switch
    {
        SceneLayerUse.Layer => ConvertLayers(value, member.ValueType, path),
        SceneLayerUse.Mask => ReadLayerMask(value, member.ValueType, path),
        _ => Convert(value, member.ValueType, path),
    };

    /// <summary>A layer: a whole number from 0 to 31 or a layer's name.</summary>
    private int ReadLayer(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and <= 31) return n;
        if (v.ValueKind == JsonValueKind.String)
        {
            int named = scene.ComponentTypes.FindLayer(v.GetString()!);
            if (named >= 0) return named;
            throw Fault(path, $"'{v.GetString()}' is not a layer name (expected {LayerChoices()})");
        }
        throw Fault(path, $"expected a layer: a whole number from 0 to 31 or a name ({LayerChoices()})");
    }

    /// <summary>Integers at any depth of lists and arrays read as layers; anything else as usual.</summary>
    private object? ConvertLayers(JsonElement v, Type type, string path)
    {
        if (type == typeof(int)) return ReadLayer(v, path);
        Type? element = type.IsArray ? type.GetElementType() : IsListType(type, out Type? item) ? item : null;
        CollectionInfo? maker = element is null ? null : SceneTypes.FindCollection(element);
        if (element is null || maker is null || v.ValueKind != JsonValueKind.Array) return Convert(v, type, path);
        int count = v.GetArrayLength();
        IList items = type.IsArray ? maker.NewArray(count) : maker.NewList(count);
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            object? entry = ConvertLayers(e, element, Index(path, i));
            if (items is Array) items[i] = entry;
            else items.Add(entry);
            i++;
        }
        return items;
    }

    /// <summary>A layer mask: its number, or a list of layers by name or number.</summary>
    private object? ReadLayerMask(JsonElement v, Type type, string path)
    {
        if (type != typeof(int) || v.ValueKind != JsonValueKind.Array) return Convert(v, type, path);
        uint mask = 0;
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray()) mask |= 1u << ReadLayer(e, Index(path, i++));
        return unchecked((int)mask);
    }

    private string LayerChoices() => "one of " + string.Join(", ", scene.ComponentTypes.LayerNames().Select(static l => $"{l.Layer} {l.Name}"));
}

/*
 * Converts JSON values into typed .NET values and stores them in components and plain objects.
 * SetMember looks up the named member, has ConvertMember produce the value and lets Assign store
 * it. Convert picks a conversion by target type; it recurses through ConvertItems for lists, while
 * ConvertInline builds a nested object and calls SetMember for its fields. ResolveReference reads
 * the ids table, so a value that holds a reference can be converted only after the object and
 * component it names have been built. The JSON path travels down through the calls and grows with
 * each member or index, so a fault names the exact spot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Scenes;

internal sealed partial class SceneFileLoader
{
    /// <summary>Sets a component's field or property (or its <c>enabled</c> flag) from a JSON value.</summary>
    private void SetMember(object target, string name, JsonElement value, string path)
    {
        Type type = target.GetType();
        // Components are looked up in ComponentFields by their runtime type, other objects in the
        // scene tables' records. Objects made by ConvertInline take the second route.
        SceneMember? member = target is Component ? ComponentFields.Find(type, name) : FindPlainMember(type, name);
        if (member is null)
        {
            // The flag is tried only when the lookup found nothing, so a component's own member
            // found under this name takes precedence. Case is ignored, so "Enabled" works as well.
            if (target is Component c && string.Equals(name, "enabled", StringComparison.OrdinalIgnoreCase))
            {
                // The cast cannot meet null: bool is a non-nullable value type, for which Convert
                // throws on a JSON null.
                c.Enabled = (bool)Convert(value, typeof(bool), path)!;
                return;
            }
            throw Fault(path, $"unknown field '{name}' on {type.Name} (expected one of: {MemberList(target)})");
        }
        object? converted = ConvertMember(member, value, path);
        Assign(member, target, converted, path);
    }

    /// <summary>
    /// Stores a value that is already converted. A SceneFileException passes through untouched and
    /// keeps its own path and message; another exception becomes a fault at this path and is kept
    /// as the inner exception.
    /// </summary>
    private void Assign(SceneMember member, object target, object? value, string path)
    {
        try
        {
            member.Set(target, value);
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            // A property setter that checks its value refuses it with its own exception.
            throw Fault(path, $"{target.GetType().Name}.{member.Name} refused the value: {e.Message}", e);
        }
    }

    private static string MemberList(object target)
    {
        // Adds "enabled" by hand because SetMember accepts that key for components even when the
        // lookup does not list it. The "none" text is therefore reached only for a plain type
        // without members.
        IEnumerable<string> names = target is Component
            ? ComponentFields.Of(target.GetType()).Select(static m => m.Name).Append("enabled")
            : PlainMembers(target.GetType()).Select(static m => m.Name);
        string list = string.Join(", ", names);
        return list.Length == 0 ? "none" : list;
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>; anything of the wrong shape is a fault saying what was expected.</summary>
    private object? Convert(JsonElement v, Type type, string path)
    {
        // For int? this gives int, and for int or a reference type it gives null, so a non-null
        // result also means that JSON null is allowed.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Nulls are settled before the type tests below, so a null clears a string, list,
            // reference or asset member instead of failing its shape check. For float? it gives
            // null, for float it is a fault.
            if (!type.IsValueType || nullable is not null) return null;
            throw Expected(path, type);
        }
        // The rest of the method works on the underlying type; a boxed int can be unboxed as int?,
        // so the result needs no wrapping.
        if (nullable is not null) type = nullable;

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(path, type);
        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, type),
            };
        }
        // Must stay ahead of the IsInteger test: an enum reports the type code of its underlying
        // integer, so it would otherwise be read as a plain number and its names refused.
        if (type.IsEnum) return ConvertEnum(v, type, path);
        if (type == typeof(float) || type == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw Expected(path, type);
            if (type == typeof(float))
            {
                float f = (float)d;
                // Narrowing a double beyond float's range gives infinity rather than an exception.
                // A value such as 1e39 is a valid double but ends here as a fault.
                return float.IsFinite(f) ? f : throw Fault(path, "the number is too large for a float");
            }
            return d;
        }
        if (IsInteger(type)) return ConvertInteger(v, type, path);
        if (type == typeof(Vector2)) { float[] n = Numbers(v, 2, 2, path, type); return new Vector2(n[0], n[1]); }
        if (type == typeof(Vector3)) { float[] n = Numbers(v, 3, 3, path, type); return new Vector3(n[0], n[1], n[2]); }
        if (type == typeof(Vector4)) { float[] n = Numbers(v, 4, 4, path, type); return new Vector4(n[0], n[1], n[2], n[3]); }
        // A rotation is written as three Euler angles, not as the four parts of a quaternion, so a
        // list of four numbers is a fault.
        if (type == typeof(Quaternion)) { float[] n = Numbers(v, 3, 3, path, type); return Transform.FromEuler(new Vector3(n[0], n[1], n[2])); }
        if (type == typeof(Color)) return ConvertColor(v, path);
        // The && binds tighter than the ||, so the list exclusion concerns interfaces alone:
        // IList<int> falls through to the list branch, while other interfaces are taken as
        // references to a component that implements them.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface && !IsListType(type, out _))
            return ConvertReference(v, type, path);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            // The elements are collected in a list first and then copied into a typed array of the
            // same length. ConvertItems has by then looked up the same element type and faulted if
            // no entry covers it, which is why the lookup below may use the null-forgiving
            // operator.
            IList items = ConvertItems(v, element, type, path);
            Array array = SceneTypes.FindCollection(element)!.NewArray(items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (IsListType(type, out Type? itemType)) return ConvertItems(v, itemType!, type, path);
        // Caught before the string branch, where a delegate type would be treated as an asset and
        // get a message that does not point to the bindings.
        if (typeof(Delegate).IsAssignableFrom(type)) throw Fault(path, $"a {type.Name} cannot be set from a file (use \"bindings\" to connect events)");
        // By now strings, enums, colours and references are dealt with, so a JSON string left over
        // can only be an asset name. A JSON object is built in place instead, if the type allows
        // it.
        if (v.ValueKind == JsonValueKind.String) return ConvertAsset(v.GetString()!, type, path);
        if (v.ValueKind == JsonValueKind.Object && CanBuildInline(type)) return ConvertInline(v, type, path);
        throw Expected(path, type);
    }

    /// <summary>
    /// Accepts a number or a member name. With members Off = 0 and On = 1, both 1 and "on" give On,
    /// while 2 is a fault unless the enum is marked as flags.
    /// </summary>
    private object ConvertEnum(JsonElement v, Type type, string path)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Reading the number as the underlying type checks its range first: 300 for an enum
            // based on byte faults here, whereas Enum.ToObject would cut it down to fit.
            object number = ConvertInteger(v, Enum.GetUnderlyingType(type), path, () => Expected(path, type));
            object value = Enum.ToObject(type, number);
            // A combination of flags such as 5 (4 | 1) usually has no name of its own, so flags
            // enums skip this test and take whatever number fits the underlying type.
            if (!flags && !Enum.IsDefined(type, value)) throw Fault(path, $"{number} is not a {EnumName(type)} value (expected {EnumChoices(type)})");
            return value;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            string text = v.GetString()!;
            // Compares against the declared names instead of parsing the text directly, because
            // Enum.Parse would also take digits in a string and comma-separated lists. If two
            // names differ only in case, the first one listed wins.
            foreach (string name in Enum.GetNames(type))
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
            throw Fault(path, $"'{text}' is not a {EnumName(type)} value (expected {EnumChoices(type)})");
        }
        throw Expected(path, type);
    }

    /// <summary>
    /// A nested enum is shown with its declaring type, so Mode inside Door reads "Door.Mode" and is
    /// not confused with another Mode.
    /// </summary>
    private static string EnumName(Type type) => type.IsNested ? $"{type.DeclaringType!.Name}.{type.Name}" : type.Name;

    /// <summary>
    /// Lists at most 12 members to keep the one-line message short; with 13 or more, an ellipsis
    /// shows that the list goes on.
    /// </summary>
    private static string EnumChoices(Type type)
    {
        string[] names = Enum.GetNames(type);
        var parts = new List<string>();
        for (int i = 0; i < names.Length && i < 12; i++)
        {
            // Converted to the underlying number because formatting the enum value itself would
            // print its name; a member Off = 0 comes out as "0 Off".
            object value = System.Convert.ChangeType(Enum.Parse(type, names[i]), Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture);
            parts.Add($"{value} {names[i]}");
        }
        if (names.Length > 12) parts.Add("…");
        return "a whole number or a name: " + string.Join(", ", parts);
    }

    /// <summary>
    /// Also true for enums, since their type code is that of the underlying integer. Callers that
    /// treat enums differently have to test IsEnum first, as Convert and Describe do.
    /// </summary>
    private static bool IsInteger(Type type) => Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    private object ConvertInteger(JsonElement v, Type type, string path) => ConvertInteger(v, type, path, () => Expected(path, type));

    private object ConvertInteger(JsonElement v, Type type, string path, Func<SceneFileException> expected)
    {
        if (v.ValueKind != JsonValueKind.Number) throw expected();
        // Decimal holds every 64-bit integer exactly, whereas a double starts to round above 2^53.
        // So 3.0 passes as a whole number and 3.5 does not; a number too large even for decimal
        // gets this same message.
        if (!v.TryGetDecimal(out decimal d) || d != decimal.Truncate(d)) throw Fault(path, "expected a whole number");
        try
        {
            // ChangeType does the range check: 300 for a byte, or -1 for an unsigned type, throws
            // the OverflowException handled below. No rounding can occur, as the fraction is
            // already known to be zero.
            return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fault(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range (expected a whole number that fits a {type.Name})");
        }
    }

    /// <summary>
    /// Reads a list of min to max numbers as floats. The result is as long as the list in the file,
    /// which lets ConvertColor tell whether an alpha was given.
    /// </summary>
    private float[] Numbers(JsonElement v, int min, int max, string path, Type type)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(path, type);
        int count = v.GetArrayLength();
        if (count < min || count > max) throw Fault(path, $"expected {Describe(type)}, not a list of {count}");
        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            // Finiteness is tested after narrowing to float, so 1e39 is refused here too. The path
            // includes the index: a bad y in a position is reported at ".position[1]".
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !float.IsFinite((float)d))
                throw Fault(Index(path, i), $"expected a number (in {Describe(type)})");
            result[i++] = (float)d;
        }
        return result;
    }

    private Color ConvertColor(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string text = v.GetString()!;
            // Seven characters are "#rrggbb" and nine are "#rrggbbaa". AllowHexSpecifier on its
            // own permits no sign, blanks or "0x" prefix, so the remaining characters must all be
            // hex digits.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            {
                // Makes room for an opaque alpha in the lowest byte: "#336699" parses as
                // 0x00336699 and becomes 0x336699FF, so both forms unpack in the same way below.
                if (text.Length == 7) rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw Expected(path, typeof(Color));
        }
        float[] n = Numbers(v, 3, 4, path, typeof(Color));
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Matches these exact generic definitions only: a class derived from List&lt;T&gt;, or a
    /// HashSet&lt;T&gt;, is not a list here. Arrays are handled apart by the callers. The item type
    /// is null whenever the result is false.
    /// </summary>
    private static bool IsListType(Type type, out Type? item)
    {
        item = null;
        if (!type.IsGenericType) return false;
        Type def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
        {
            item = type.GetGenericArguments()[0];
            return true;
        }
        return false;
    }

    /// <summary>
    /// Builds a list of the item type from a JSON array. Convert returns it as it stands for list
    /// types and copies it for arrays; listType serves only the error text.
    /// </summary>
    private IList ConvertItems(JsonElement v, Type item, Type listType, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(path, listType);
        // The element type is known only at run time, so its CollectionInfo creates the typed
        // list; without an entry the whole list is refused before an element is read.
        CollectionInfo maker = SceneTypes.FindCollection(item)
            ?? throw Fault(path, $"a list of {item.Name} cannot be set from a file (no scene table covers it)");
        IList list = maker.NewList(v.GetArrayLength());
        int i = 0;
        foreach (JsonElement element in v.EnumerateArray())
        {
            // Elements follow the same rules as single values, so lists may nest, and a null
            // element is kept in a list of strings but is a fault in a list of floats.
            list.Add(Convert(element, item, Index(path, i)));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Whether a JSON object can build a value of <paramref name="type"/>: a plain class or struct with a public
    /// parameterless constructor that a component's members reach (the scene tables describe those).
    /// </summary>
    private static bool CanBuildInline(Type type) =>
        SceneTypes.FindRecord(type) is { CanCreate: true }
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && type != typeof(Transform);

    /// <summary>
    /// Expects a JSON object and a type that CanBuildInline has approved, which is why the record
    /// lookup is not checked for null. Members that the JSON leaves out keep what Create gave them.
    /// </summary>
    private object ConvertInline(JsonElement v, Type type, string path)
    {
        object instance = SceneTypes.FindRecord(type)!.Create();
        // A struct stays boxed in the instance variable, so successive calls write to the same
        // box; unboxing it in between would set members on a copy.
        foreach ((string name, JsonElement value) in Properties(v, path)) SetMember(instance, name, value, Member(path, name));
        return instance;
    }

    /// <summary>The public instance fields and public get/set properties of a plain (non-component) type.</summary>
    private static IReadOnlyList<SceneMember> PlainMembers(Type type) => SceneTypes.FindRecord(type)?.Members ?? [];

    /// <summary>
    /// Returns null both for a type without a record and for an unknown name; SetMember reports the
    /// two alike.
    /// </summary>
    private static SceneMember? FindPlainMember(Type type, string name) => SceneTypes.FindRecord(type)?.FindMember(name);

    /// <summary>
    /// A reference: <c>"@id"</c> is the object with that id in this file (or its transform, for a transform),
    /// <c>"@id/ClassName"</c> the first component on it whose class, base class or interface has that name, and
    /// <c>"@id/Child/…/ClassName"</c> the same on a descendant reached by child names. A scene object may also be
    /// a template asset, <c>"template:Path"</c>.
    /// </summary>
    private object? ConvertReference(JsonElement v, Type type, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Expected(path, type);
        string text = v.GetString()!;
        if (text.StartsWith('@')) return ResolveReference(text, type, path);
        // Convert sends object, component and interface types here before its own asset branch, so
        // an asset name for such a field has to be recognised at this point.
        if (text.Contains(':', StringComparison.Ordinal) && !text.StartsWith(':')) return ConvertAsset(text, type, path);
        throw Expected(path, type);
    }

    /// <summary>
    /// Splits the text at the slashes, walks down from the object with the id by child names, then
    /// picks the object, its transform or a component according to the field's type.
    /// </summary>
    private object ResolveReference(string text, Type type, string path)
    {
        string[] parts = text[1..].Split('/');
        foreach (string part in parts)
        {
            if (part.Length == 0) throw Fault(path, $"malformed reference '{text}': expected \"@id\", \"@id/ClassName\" or \"@id/Child/ClassName\"");
        }
        if (!ids.TryGetValue(parts[0], out var entry)) throw Fault(path, $"dangling reference '{text}': no object in this file has the id '{parts[0]}'");
        SceneObject obj = entry.Obj;
        bool wantsObject = type == typeof(SceneObject) || type == typeof(Transform);
        int childCount = wantsObject ? parts.Length - 1 : Math.Max(0, parts.Length - 2);
        for (int i = 1; i <= childCount; i++)
        {
            SceneObject? child = DirectChild(obj, parts[i]);
            obj = child ?? throw Fault(path, $"dangling reference '{text}': '{obj.Name}' has no child named '{parts[i]}'");
        }
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        // Without a class name, the field's own type decides and the first component that fits is
        // taken.
        Component? found = parts.Length > 1 ? FindComponent(obj, parts[^1], 0) : FirstAssignable(obj, type);
        if (found is null)
        {
            string what = parts.Length > 1 ? $"component '{parts[^1]}'" : $"component of type {type.Name}";
            throw Fault(path, $"dangling reference '{text}': '{obj.Name}' has no {what}");
        }
        if (!type.IsInstanceOfType(found)) throw Fault(path, $"reference '{text}' is a {found.GetType().Name}, which does not fit a field of type {type.Name}");
        return found;
    }

    /// <summary>
    /// Looks at immediate children only, with a case-sensitive match. Among children of the same
    /// name, the first in child order that is not destroyed wins.
    /// </summary>
    private static SceneObject? DirectChild(SceneObject obj, string name)
    {
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SceneObject child = obj.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed && child.Name == name) return child;
        }
        return null;
    }

    private static Component? FirstAssignable(SceneObject obj, Type type)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Component c = obj.GetComponentAt(i);
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>The <paramref name="index"/>-th component on <paramref name="obj"/> whose class, a base class or an interface is named <paramref name="name"/>.</summary>
    private static Component? FindComponent(SceneObject obj, string name, int index)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Component c = obj.GetComponentAt(i);
            if (c.IsDestroyed || !SceneTypes.Component(c.GetType()).HasTypeName(name)) continue;
            // The index counts down on matches alone, so destroyed and differently named
            // components do not use it up: with index 1 the first match lowers it to 0 and the
            // second is returned.
            if (index-- == 0) return c;
        }
        return null;
    }

    /// <summary>An asset <c>"kind:name"</c> from the scene's registry; it must fit the field's type.</summary>
    private object ConvertAsset(string text, Type type, string path)
    {
        // Splits at the first colon: "mesh:cube" gives the kind "mesh" and the name "cube".
        // Without a colon, or with one at the start, both parts are left empty.
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string kind = colon > 0 ? text[..colon] : "";
        string name = colon > 0 ? text[(colon + 1)..] : "";
        if (!AssetRegistry.IsKindName(kind)) throw Expected(path, type);
        AssetRegistry assets = scene.Assets;
        if (!assets.HasKind(kind)) throw Fault(path, $"asset '{text}': nothing provides {kind} assets yet (expected a kind with registered assets)");
        // The name is checked before the registry is asked, so TryGet sees only names that pass
        // ContentPath.IsValid.
        if (!ContentPath.IsValid(name))
        {
            throw kind == AssetRegistry.Template
                ? Fault(path, $"template path '{name}' is not allowed: expected {ContentPath.Rule}")
                : Fault(path, $"asset name '{name}' is not allowed: expected letters, digits, '_', '-' and '/'");
        }
        object? asset;
        // A lookup may have to make the asset, and that can throw. The filter below lets through
        // the "no such asset" fault raised inside this try, as well as a SceneFileException from
        // TryGet, which keeps its own file and path.
        try
        {
            if (!assets.TryGet(kind, name, out asset))
            {
                throw kind == AssetRegistry.Template
                    ? Fault(path, $"no template '{name}' exists (expected the file content/{name}.json)")
                    : Fault(path, $"no {kind} named '{name}' exists");
            }
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            throw Fault(path, $"asset '{text}' could not be made: {e.Message}", e);
        }
        // The registry hands back a plain object, so the fit is tested here; a "mesh:" asset named
        // for a Material field ends in this fault.
        if (!type.IsInstanceOfType(asset)) throw Fault(path, $"asset '{text}' is a {asset!.GetType().Name}, which does not fit a field of type {type.Name}");
        return asset;
    }

    private SceneFileException Expected(string path, Type type) => Fault(path, $"expected {Describe(type)}");

    /// <summary>What a value of <paramref name="type"/> looks like in a file, for error messages.</summary>
    private static string Describe(Type type)
    {
        // A nullable type is described by its underlying type, so float? reads "a number". The
        // tests below mirror the order of those in Convert; a type added there needs its text
        // here, or it is described as an asset.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type.IsEnum) return $"a {EnumName(type)} value ({EnumChoices(type)})";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (IsInteger(type)) return "a whole number";
        if (type == typeof(Vector2)) return "a vector [x, y]";
        if (type == typeof(Vector3)) return "a vector [x, y, z]";
        if (type == typeof(Vector4)) return "a vector [x, y, z, w]";
        if (type == typeof(Quaternion)) return "a rotation as euler angles [x, y, z] in degrees";
        if (type == typeof(Color)) return "a colour [r, g, b] or [r, g, b, a] with channels from 0 to 1, or \"#rrggbb\"";
        if (type == typeof(SceneObject)) return "an object reference \"@id\" or a template \"template:Path\"";
        if (type == typeof(Transform)) return "a transform reference \"@id\"";
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface && !IsListType(type, out _)) return $"a component reference \"@id/{type.Name}\"";
        if (type.IsArray) return $"a list (a JSON array) of {Describe(type.GetElementType()!)}";
        // Recurses into the element type: List<Vector2> becomes "a list (a JSON array) of a vector
        // [x, y]".
        if (IsListType(type, out Type? item)) return $"a list (a JSON array) of {Describe(item!)}";
        string asset = type == typeof(Mesh) ? "\"mesh:name\"" : type == typeof(Material) ? "\"material:name\"" : "\"kind:name\"";
        return CanBuildInline(type) ? $"an object of {type.Name} fields or an asset {asset}" : $"an asset {asset} giving a {type.Name}";
    }
}

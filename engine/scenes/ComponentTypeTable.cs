using System.Reflection;

namespace Sawdust.Engine.Scenes;

/// <summary>
/// The component types that scene and template files may create, found by simple class name.
/// </summary>
/// <remarks>
/// The table holds every concrete <see cref="Component"/> subclass with a public parameterless constructor
/// of the assemblies registered with it; the engine's own assembly is always in it. The game registers its
/// assembly at start-up (tests register theirs too). A name from a file is only ever looked up here, never
/// handed to <c>Type.GetType</c>, so a file cannot create anything else.
/// Two registered types with the same simple name make that name ambiguous: a file naming it gets an error.
/// Thread-safe.
/// </remarks>
public static class ComponentTypeTable
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];

    static ComponentTypeTable() => Register(typeof(Component).Assembly);

    /// <summary>Adds the component types of <paramref name="assembly"/>; registering an assembly again changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            foreach (Type type in LoadableTypes(assembly))
            {
                if (!IsCreatable(type)) continue;
                if (!ByName.TryGetValue(type.Name, out List<Type>? list)) ByName[type.Name] = list = [];
                if (!list.Contains(type)) list.Add(type);
            }
        }
    }

    /// <summary>Whether <paramref name="type"/> could be listed: a concrete, non-generic component with a public parameterless constructor.</summary>
    public static bool IsCreatable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>Finds the component type named <paramref name="name"/> (case-sensitive).</summary>
    /// <returns>True when exactly one registered type has that name.</returns>
    public static bool TryFind(string name, out Type? type)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out List<Type>? list) && list.Count == 1)
            {
                type = list[0];
                return true;
            }
        }
        type = null;
        return false;
    }

    /// <summary>Explains why <paramref name="name"/> names no single component type, for error messages.</summary>
    internal static string Explain(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out List<Type>? list) && list.Count > 1)
                return $"component type name '{name}' is ambiguous: it names {string.Join(" and ", list.Select(static t => t.FullName))}";
            string? near = ByName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            return near is null
                ? $"unknown component type '{name}' (expected the class name of a component of the engine or the game)"
                : $"unknown component type '{name}' (did you mean '{near}'?)";
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(static t => t is not null)!;
        }
    }
}

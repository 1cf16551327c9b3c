using Sawdust.Engine.Scenes;

namespace Sawdust.TestSupport.Game;

/// <summary>Sets a component's scene field by name, the way a scene file does (many tuning fields are private scene fields).</summary>
public static class SceneFields
{
    /// <summary>Sets <paramref name="component"/>'s scene field <paramref name="name"/> to <paramref name="value"/>.</summary>
    /// <exception cref="ArgumentException">The component's type has no scene field of that name.</exception>
    public static void Set(Component component, string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(component);
        SceneMember member = ComponentFields.Find(component.GetType(), name)
            ?? throw new ArgumentException($"{component.GetType().Name} has no scene field '{name}'.", nameof(name));
        ComponentFields.Set(member, component, value);
    }

    /// <summary>Reads <paramref name="component"/>'s scene field <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">The component's type has no scene field of that name.</exception>
    public static T Get<T>(Component component, string name)
    {
        ArgumentNullException.ThrowIfNull(component);
        SceneMember member = ComponentFields.Find(component.GetType(), name)
            ?? throw new ArgumentException($"{component.GetType().Name} has no scene field '{name}'.", nameof(name));
        return (T)ComponentFields.Get(member, component)!;
    }
}

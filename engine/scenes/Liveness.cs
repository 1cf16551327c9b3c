using System.Diagnostics.CodeAnalysis;

namespace Sawdust.Engine.Scenes;

/// <summary>The absent-reference rule: a reference counts as absent when it is null or its scene object was destroyed.</summary>
public static class Liveness
{
    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when <paramref name="transform"/> is set and its object is not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;

    /// <summary>True when <paramref name="component"/> is set, not removed, and its object is not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Core;

/// <summary>
/// The rule by which a scene-wide manager becomes the <c>Instance</c> of its class: it publishes itself in its
/// creation hook, and only when no live instance is published. The first one of a scene load wins; a published
/// manager whose object was destroyed (by a scene load, for one) counts as none, so the next scene's manager takes over.
/// Managers never clear the slot.
/// </summary>
/// <remarks>
/// Each slot is a <see cref="ThreadStaticAttribute"/> field: a scene and its components live on the one thread that
/// drives its loop, so that thread sees its own scene's managers, and scenes driven on other threads at the same time
/// (tests run side by side) have slots of their own.
/// </remarks>
public static class ManagerInstance
{
    /// <summary>Publishes <paramref name="candidate"/> in <paramref name="slot"/> unless the slot holds a live manager of the same scene.</summary>
    /// <remarks>
    /// A manager that belongs to another <see cref="Scene"/> instance (another engine run in the same process, such as an
    /// earlier test) counts as none as well: it can never be part of the candidate's level.
    /// </remarks>
    /// <returns>Whether <paramref name="candidate"/> is now the published instance.</returns>
    public static bool TryPublish<T>(ref T? slot, T candidate) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (slot.IsAlive() && ReferenceEquals(slot.Scene, candidate.Scene)) return ReferenceEquals(slot, candidate);
        slot = candidate;
        return true;
    }
}

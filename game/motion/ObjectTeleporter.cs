using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// A trigger volume that sends every object entering it (optionally only objects on <see cref="OnlyLayers"/>) to
/// <see cref="TeleportPosition"/>, with an optional random scatter clamped on chosen axes, and optional axes on which
/// the object keeps its old coordinate.
/// </summary>
/// <remarks>
/// The collider's own scene object is moved. Its rigid body, velocity and rotation are left as they are. Without a
/// <see cref="TeleportPosition"/> a teleport changes nothing.
/// </remarks>
public class ObjectTeleporter : Component
{
    /// <summary>The point entering objects are sent to.</summary>
    public Transform? TeleportPosition;

    /// <summary>Add a random scatter after the move, then apply <see cref="LimitAxises"/>.</summary>
    public bool RandomizeTeleportPosition;

    /// <summary>Half-width of the scatter on x, world units.</summary>
    public float XRandomization;

    /// <summary>Half-width of the scatter on y, world units.</summary>
    public float YRandomization;

    /// <summary>Half-width of the scatter on z, world units.</summary>
    public float ZRandomization;

    /// <summary>Axes clamped to <see cref="Min"/>…<see cref="Max"/> after the scatter (only when scattering).</summary>
    public List<Enums.Axises> LimitAxises = [];

    /// <summary>Lower clamp bounds, per axis.</summary>
    public Vector3 Min;

    /// <summary>Upper clamp bounds, per axis.</summary>
    public Vector3 Max;

    /// <summary>Axes on which the object keeps the coordinate it had before the teleport, applied in array order.</summary>
    public Enums.Axises[] LockAxisWhileTeleporting = [];

    /// <summary>Layer numbers that are teleported; empty means every layer.</summary>
    [Layer]
    public List<int> OnlyLayers = [];

    protected override void TriggerEntered(Collider other)
    {
        SceneObject obj = other.SceneObject;
        // An object the saw has taken belongs to the saw until it is cut: moving it would tear it out of the cut.
        if (obj.GetComponent<Sawdust.Game.Cutting.Cutable>() is { IsLocked: true }) return;
        if (OnlyLayers is null || OnlyLayers.Count == 0 || OnlyLayers.Contains(obj.Layer)) Teleport(obj);
    }

    /// <summary>Moves <paramref name="TeleportingObject"/> to the teleport point, scattered and clamped as set, keeping its locked axes.</summary>
    internal void Teleport(SceneObject TeleportingObject)
    {
        if (!TeleportPosition.IsAlive()) return;
        Transform t = TeleportingObject.Transform;
        Vector3 before = t.Position;
        t.Position = TeleportPosition.Position;
        if (RandomizeTeleportPosition)
        {
            // x, then y, then z, from the engine's shared generator; both bounds inclusive.
            float rx = Scene.Random.Range(-XRandomization, XRandomization);
            float ry = Scene.Random.Range(-YRandomization, YRandomization);
            float rz = Scene.Random.Range(-ZRandomization, ZRandomization);
            t.Position += new Vector3(rx, ry, rz);
            LimitPosition(TeleportingObject);
        }
        Enums.Axises[]? locked = LockAxisWhileTeleporting;
        if (locked is null) return;
        for (int i = 0; i < locked.Length; i++)
            t.Position = Support.SetVectorsSingleAxis(t.Position, before, locked[i]);
    }

    /// <summary>Clamps the object's x, then y, then z, each only when <see cref="LimitAxises"/> lists it.</summary>
    internal void LimitPosition(SceneObject TeleportingObject)
    {
        LimitPosition(TeleportingObject, Enums.Axises.X);
        LimitPosition(TeleportingObject, Enums.Axises.Y);
        LimitPosition(TeleportingObject, Enums.Axises.Z);
    }

    /// <summary>Clamps one coordinate to <see cref="Min"/>…<see cref="Max"/> when <see cref="LimitAxises"/> lists <paramref name="axis"/>.</summary>
    internal void LimitPosition(SceneObject TeleportingObject, Enums.Axises axis)
    {
        if (LimitAxises is null || !LimitAxises.Contains(axis)) return;
        Transform t = TeleportingObject.Transform;
        float value = Support.GetMinMaxIfOutOfBound(Support.GetVectorAxis(t.Position, axis), Support.GetVectorAxis(Min, axis), Support.GetVectorAxis(Max, axis));
        t.Position = Support.SetVectorsSingleAxis(t.Position, axis, value);
    }
}

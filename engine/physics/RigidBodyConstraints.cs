namespace Sawdust.Engine.Physics;

/// <summary>Freeze flags of a <see cref="RigidBody"/>: the world axes along or about which the simulation may not move it.</summary>
/// <remarks>Flags combine with bitwise or; <see cref="None"/> frees every axis. The values follow the usual engine numbering, so scene files can give them as integers.</remarks>
[Flags]
public enum RigidBodyConstraints
{
    /// <summary>No axis is frozen.</summary>
    None = 0,

    /// <summary>No movement along world x.</summary>
    FreezePositionX = 2,

    /// <summary>No movement along world y (gravity along y is then ignored too).</summary>
    FreezePositionY = 4,

    /// <summary>No movement along world z.</summary>
    FreezePositionZ = 8,

    /// <summary>No turning about world x.</summary>
    FreezeRotationX = 16,

    /// <summary>No turning about world y.</summary>
    FreezeRotationY = 32,

    /// <summary>No turning about world z.</summary>
    FreezeRotationZ = 64,

    /// <summary>No movement along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning about any axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither movement nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

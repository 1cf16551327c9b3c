using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

/// <summary>
/// Moves its object by <see cref="Speed"/> along <see cref="Direction"/> every physics tick while available, on top of
/// any rigid-body motion, and removes itself <see cref="DestroyTime"/> seconds after being switched on.
/// </summary>
/// <remarks>Every hull made by a cut gets one, drifting forward for a few seconds. Each <see cref="SetIsAvailableTrue"/>
/// schedules one more removal; switching off leaves a scheduled removal pending, and the first one due removes the
/// component (not its object).</remarks>
public class ObjectSpeedController : Component, IAvailability
{
    /// <summary>Direction of motion; made unit length at the creation hook (zero stays zero).</summary>
    public Vector3 Direction;

    /// <summary>Step, world units per physics tick.</summary>
    public float Speed;

    /// <summary>Seconds after switching on at which the component removes itself; 0 or less means never.</summary>
    public float DestroyTime;

    /// <summary>The object moves only while this is true.</summary>
    public bool IsAvailable { get; set; }

    protected override void Created() => Direction = Unit(Direction);

    /// <summary>Switches the motion on and schedules the self-removal.</summary>
    public void SetIsAvailableTrue()
    {
        IsAvailable = true;
        DestroyThisInvoke();
    }

    /// <summary>Switches the motion off; a scheduled removal stays pending.</summary>
    public void SetIsAvailableFalse() => IsAvailable = false;

    protected override void PhysicsTick()
    {
        if (IsAvailable) Transform.Position += Direction * Speed;
    }

    internal void DestroyThisInvoke()
    {
        if (DestroyTime > 0f) Invoke(nameof(DestroyThis), DestroyTime);
    }

    internal void DestroyThis() => Destroy(this);

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }
}

using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// An <see cref="ObjectXVelocityController"/> that also yaws its object toward the side it moves to, within
/// <see cref="YMinRotation"/>…<see cref="YMaxRotation"/>, and turns it back to straight ahead when the finger stops steering.
/// </summary>
/// <remarks>Yaw steps are fixed degrees per physics tick. The return ends, and the whole rotation is reset to identity,
/// on the first tick whose yaw lies within ±<see cref="Offset"/> of 0.</remarks>
public class ObjectYRotatorWithXVelocity : ObjectXVelocityController, IAvailability
{
    /// <summary>Largest yaw, degrees, from which a right turn still starts.</summary>
    public float YMaxRotation;

    /// <summary>Smallest yaw, degrees, from which a left turn still starts.</summary>
    public float YMinRotation;

    /// <summary>Yaw step, degrees per physics tick.</summary>
    public float RotationSpeed;

    /// <summary>Yaw tolerance, degrees, at which the return to straight ahead ends.</summary>
    public float Offset;

    /// <summary>True while the object is steering or returning to straight ahead.</summary>
    public bool IsAvailable { get; set; }

    /// <summary>Sets <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableTrue() => IsAvailable = true;

    /// <summary>Clears <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableFalse() => IsAvailable = false;

    protected override void PhysicsTick()
    {
        if (ShouldMove())
        {
            IsAvailable = true;
            if (ShouldGoRight()) RotateRight();
            else RotateLeft();
            return;
        }
        if (!IsAvailable) return;
        if (ShouldPlayerRotateRightToRotateTowardsCenter()) RotateRight();
        else RotateLeft();
        if (Support.IsNumberBetweenGivenNumberOffset(0f, GetAngle(), Offset))
        {
            IsAvailable = false;
            SetRotationAsZero();
        }
    }

    /// <summary>Whether the current yaw is below 0, so a right turn leads back to straight ahead.</summary>
    public bool ShouldPlayerRotateRightToRotateTowardsCenter() => GetAngle() < 0f;

    internal void RotateRight()
    {
        if (GetAngle() >= YMaxRotation) return;
        var e = Transform.EulerAngles;
        e.Y += RotationSpeed;
        Transform.EulerAngles = e;
    }

    internal void RotateLeft()
    {
        if (GetAngle() <= YMinRotation) return;
        var e = Transform.EulerAngles;
        e.Y -= RotationSpeed;
        Transform.EulerAngles = e;
    }

    /// <summary>The yaw, folded into −180…180.</summary>
    internal float GetAngle() => Support.GetAngle(Transform.EulerAngles.Y, Enums.EulerLimits.R180);

    internal void SetRotationAsZero() => Transform.Rotation = System.Numerics.Quaternion.Identity;
}

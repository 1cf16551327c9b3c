using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Timing;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>Turns the main camera smoothly toward this object while available.</summary>
/// <remarks>
/// Each physics tick the camera closes the fraction step length × <see cref="DegreesPerSecond"/> (clamped to 0…1) of its
/// remaining turn, by normalised linear blending along the shorter way. Nothing in the game switches it on; its switches
/// are there for scene bindings.
/// </remarks>
public class CameraLookAtThis : Component, IAvailability
{
    /// <summary>Blend rate per second (not an angle). Default value: 5.</summary>
    public float DegreesPerSecond = 5f;

    /// <summary>The camera turns only while true.</summary>
    public bool IsAvailable { get; set; }

    /// <summary>The main camera's transform, taken at the creation hook.</summary>
    public Transform? MainCamera;

    /// <summary>Unit direction from the camera to this object.</summary>
    public Vector3 Target;

    /// <summary>The rotation that looks along <see cref="Target"/>.</summary>
    public Quaternion TargetRot;

    protected override void Created()
    {
        Camera? camera = Scene.Presentation.MainCamera;
        MainCamera = camera.IsAlive() ? camera.Transform : null;
    }

    /// <summary>Sets <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableTrue() => IsAvailable = true;

    /// <summary>Clears <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableFalse() => IsAvailable = false;

    protected override void PhysicsTick()
    {
        if (!IsAvailable || !MainCamera.IsAlive()) return;
        Target = Support.GetMovementDirectionForPoints(MainCamera.Position, Transform.Position);
        // Standing on the object gives no direction to look along.
        if (Target == Vector3.Zero) return;
        TargetRot = Transform.LookRotation(Target, Vector3.UnitY);
        float t = Math.Clamp(Clock.FixedDeltaTime * DegreesPerSecond, 0f, 1f);
        MainCamera.Rotation = t >= 1f ? TargetRot : PortableMath.Lerp(MainCamera.Rotation, TargetRot, t);
    }
}

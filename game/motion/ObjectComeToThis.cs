using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Pulls <see cref="OtherObject"/> in a straight line to this object's position, <see cref="Speed"/> per physics tick,
/// snaps it there once it is inside the arrival box and raises <see cref="OnReachedDestination"/>. The saw keeps one on
/// its cut point: the arrival is what cuts the object.
/// </summary>
/// <remarks>
/// <para>The destination is read anew each tick, so a moving destination is followed. A step is never shortened: it may
/// pass the destination, and the next step points back. With <see cref="Speed"/> at most 2 × <see cref="Offset"/> a pull
/// toward a still destination always ends inside the box.</para>
/// <para>The creation hook subscribes <see cref="SetOtherObjectAsNull"/>, so every arrival forgets the pulled object until
/// <see cref="FlushOnReachedDestination"/> removes that subscription with all others.</para>
/// </remarks>
public class ObjectComeToThis : Component, IAvailability
{
    private static readonly Action Nothing = static () => { };

    /// <summary>The object being pulled; absent when unset or destroyed.</summary>
    public Transform? OtherObject;

    /// <summary>Half-size of the arrival box in world units (inclusive on each axis). Default value: 0.5.</summary>
    public float Offset = 0.5f;

    /// <summary>Length of one pull step, world units per physics tick. Default value: 0.75.</summary>
    public float Speed = 0.75f;

    /// <summary>Unit direction of the last step, from the pulled object toward the destination (zero when they meet).</summary>
    public Vector3 Direction;

    /// <summary>At the creation hook, take the main camera's transform as <see cref="OtherObject"/>. Default value: false.</summary>
    public bool IsObjectCamera;

    /// <summary>The pull runs only while true; cleared on arrival.</summary>
    public bool IsAvailable { get; set; }

    /// <summary>Raised by every <see cref="FinalizePosition"/> that has an object to place.</summary>
    public event Action? OnReachedDestination;

    protected override void Created()
    {
        if (IsObjectCamera) SetObjectAsCamera();
        OnReachedDestination += SetOtherObjectAsNull;
    }

    /// <summary>Sets <see cref="IsAvailable"/>: the pull starts.</summary>
    public void SetIsAvailableTrue() => IsAvailable = true;

    /// <summary>Clears <see cref="IsAvailable"/>: the pull stops.</summary>
    public void SetIsAvailableFalse() => IsAvailable = false;

    /// <summary>Takes the main camera's transform as <see cref="OtherObject"/>; nothing without a main camera.</summary>
    public void SetObjectAsCamera()
    {
        Camera? camera = Scene.Presentation.MainCamera;
        if (camera.IsAlive()) OtherObject = camera.Transform;
    }

    /// <summary>Moves this object so that its coordinate on <paramref name="axis"/> equals the pulled object's; nothing without one.</summary>
    public void SetThisObjectsAxisAsOthers(Enums.Axises axis)
    {
        if (!OtherObject.IsAlive()) return;
        float value = Support.GetVectorAxis(OtherObject.Position, axis);
        Transform.Position = Support.SetVectorsSingleAxis(Transform.Position, axis, value);
    }

    /// <summary>Places the pulled object exactly on the destination, stops the pull and raises <see cref="OnReachedDestination"/>; nothing without one.</summary>
    public void FinalizePosition()
    {
        if (!OtherObject.IsAlive()) return;
        OtherObject.Position = Transform.Position;
        IsAvailable = false;
        OnReachedDestination?.Invoke();
    }

    /// <summary>Drops every subscriber of <see cref="OnReachedDestination"/>, the creation hook's reset included.</summary>
    public void FlushOnReachedDestination() => OnReachedDestination = Nothing;

    /// <summary>Forgets the pulled object.</summary>
    public void SetOtherObjectAsNull() => OtherObject = null;

    /// <summary>One pull step, then the arrival test.</summary>
    protected override void PhysicsTick()
    {
        if (!IsAvailable || !OtherObject.IsAlive()) return;
        Vector3 destination = Transform.Position;
        Vector3 pulled = OtherObject.Position;
        Direction = Support.GetMovementDirectionForPoints(pulled, destination);
        pulled += Direction * Speed;
        OtherObject.Position = pulled;
        if (Support.IsVectorMatchesWithPosition(destination, pulled, Offset, Offset, false)) FinalizePosition();
    }
}

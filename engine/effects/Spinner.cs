using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Effects;

/// <summary>Turns its object about a local axis at a steady rate in each frame tick (a saw blade, a fan, a showcase turntable).</summary>
public sealed class Spinner : Component
{
    /// <summary>Turning rate in degrees per second; negative turns the other way. Default value: 360.</summary>
    public float DegreesPerSecond { get; set; } = 360f;

    /// <summary>The axis in the object's local space. Default value: z (0, 0, 1).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    /// <inheritdoc />
    protected internal override void Tick()
    {
        Vector3 axis = Axis;
        if (axis.LengthSquared() < 1e-12f) return;
        float angle = DegreesPerSecond * (MathF.PI / 180f) * Scene.Clock.DeltaTime;
        Quaternion delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * delta);
    }
}

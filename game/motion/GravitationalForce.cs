using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>
/// A gravity of the game's own: pulls its object's rigid body with the continuous force <see cref="Direction"/> ×
/// <see cref="Force"/> on every physics tick (acceleration = force / mass).
/// </summary>
/// <remarks>Every hull made by a cut gets one pointing down, with the engine's gravity switched off. Without a rigid
/// body on its object the component removes itself at creation.</remarks>
public class GravitationalForce : Component
{
    /// <summary>Direction of the pull; kept at unit length (zero stays zero).</summary>
    public Vector3 Direction;

    /// <summary>Strength of the pull, force units.</summary>
    public float Force;

    private RigidBody? rigidBody;

    protected override void Created()
    {
        rigidBody = GetComponent<RigidBody>();
        Direction = Unit(Direction);
        if (rigidBody is null) Destroy(this);
    }

    /// <summary>Sets the pull's direction (made unit length) and strength.</summary>
    public void SetGravity(Vector3 Direction, float Force)
    {
        this.Direction = Unit(Direction);
        this.Force = Force;
    }

    protected override void PhysicsTick()
    {
        if (rigidBody.IsAlive()) rigidBody.AddForce(Direction * Force, ForceMode.Force);
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }
}

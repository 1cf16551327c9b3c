namespace Sawdust.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> and its torque counterpart read their amount.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (torque in N·m), applied over the next physics step; mass matters.</summary>
    Force = 0,

    /// <summary>An instant impulse in N·s (angular: N·m·s); mass matters.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity in m/s (angular: rad/s); mass is ignored.</summary>
    VelocityChange = 2,

    /// <summary>A continuous acceleration in m/s² (angular: rad/s²), applied over the next physics step; mass is ignored.</summary>
    Acceleration = 5,
}

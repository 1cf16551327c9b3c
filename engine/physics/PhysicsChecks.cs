using System.Numerics;

namespace Sawdust.Engine.Physics;

/// <summary>The argument checks the physics components share, so each throws the same error for the same fault.</summary>
internal static class PhysicsChecks
{
    /// <summary>Throws unless every component of <paramref name="value"/> is finite.</summary>
    internal static void Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, value, "Each component must be a finite number.");
    }

    /// <summary>Throws unless <paramref name="value"/> is finite and at least 0.</summary>
    internal static void NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "The value must be a finite number of at least 0.");
    }
}

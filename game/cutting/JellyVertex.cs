using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sawdust.Game.Cutting;

/// <summary>One simulated vertex of a <see cref="JellyMesh"/>: a point on a damped spring toward its target.</summary>
public class JellyVertex
{
    /// <summary>Index of the vertex in the mesh.</summary>
    public int ID;

    /// <summary>Simulated position, world space.</summary>
    public Vector3 Position;

    /// <summary>Simulated velocity, world units per physics tick.</summary>
    public Vector3 velocity;

    /// <summary>Spring force of the last step.</summary>
    public Vector3 Force;

    /// <summary>A vertex at rest at <paramref name="position"/>.</summary>
    public JellyVertex(int id, Vector3 position)
    {
        ID = id;
        Position = position;
    }

    /// <summary>One spring step toward <paramref name="target"/> with mass <paramref name="m"/>, stiffness <paramref name="s"/> and damping <paramref name="d"/>.</summary>
    /// <remarks>There is no time step: one call is one physics tick. A vertex that has all but stopped snaps onto its target.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shake(Vector3 target, float m, float s, float d)
    {
        Force = (target - Position) * s;
        velocity = (velocity + Force / m) * d;
        Position += velocity;
        if ((velocity + Force + Force / m).Length() < 0.001f) Position = target;
    }
}

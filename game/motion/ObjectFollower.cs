using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>
/// Keeps its object at the offset from <see cref="FollowingObject"/> that it had at its creation, on each axis whose
/// follow flag is set, optionally clamped per axis. Axes whose flag is off are left alone.
/// </summary>
/// <remarks>The offset is fixed once, at the creation hook; without a followed object then, it stays zero and following copies the followed coordinates.</remarks>
public class ObjectFollower : Component
{
    /// <summary>The followed object.</summary>
    public Transform? FollowingObject;

    /// <summary>Follow on x.</summary>
    public bool FollowX;

    /// <summary>Clamp the followed x to <see cref="MinX"/>…<see cref="MaxX"/>.</summary>
    public bool IsThereLimitX;

    /// <summary>Lower x bound.</summary>
    public float MinX;

    /// <summary>Upper x bound.</summary>
    public float MaxX;

    /// <summary>Follow on y.</summary>
    public bool FollowY;

    /// <summary>Clamp the followed y to <see cref="MinY"/>…<see cref="MaxY"/>.</summary>
    public bool IsThereLimitY;

    /// <summary>Lower y bound.</summary>
    public float MinY;

    /// <summary>Upper y bound.</summary>
    public float MaxY;

    /// <summary>Follow on z.</summary>
    public bool FollowZ;

    /// <summary>Clamp the followed z to <see cref="MinZ"/>…<see cref="MaxZ"/>.</summary>
    public bool IsThereLimitZ;

    /// <summary>Lower z bound.</summary>
    public float MinZ;

    /// <summary>Upper z bound.</summary>
    public float MaxZ;

    /// <summary>Followed position minus own position at creation.</summary>
    public Vector3 Distance;

    /// <summary>Followed position minus <see cref="Distance"/>: where the object would keep its initial offset.</summary>
    public Vector3 Difference;

    /// <summary>The coordinate being applied.</summary>
    public float Value;

    protected override void Created()
    {
        if (FollowingObject.IsAlive()) Distance = FollowingObject.Position - Transform.Position;
    }

    protected override void Tick()
    {
        if (!FollowingObject.IsAlive()) return;
        Difference = FollowingObject.Position - Distance;
        if (FollowX) Apply(0, Difference.X, IsThereLimitX, MinX, MaxX);
        if (FollowY) Apply(1, Difference.Y, IsThereLimitY, MinY, MaxY);
        if (FollowZ) Apply(2, Difference.Z, IsThereLimitZ, MinZ, MaxZ);
    }

    private void Apply(int axis, float coordinate, bool limit, float min, float max)
    {
        Value = coordinate;
        if (limit)
        {
            if (Value < min) Value = min;
            else if (Value > max) Value = max;
        }
        Vector3 position = Transform.Position;
        if (axis == 0) position.X = Value;
        else if (axis == 1) position.Y = Value;
        else position.Z = Value;
        Transform.Position = position;
    }
}

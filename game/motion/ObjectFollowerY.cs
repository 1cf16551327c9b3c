using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>
/// Steps its object up or down by <see cref="Speed"/> per physics tick to stay level with <see cref="FollowingObject"/>,
/// inside a height band, and can turn it to face that object.
/// </summary>
/// <remarks>
/// Below the followed object it climbs only while at most <see cref="MaximumHeightToFollow"/> high; at or above it, it
/// sinks only while above <see cref="MinimumHeightToFollow"/>. A tick that stops at the band also skips the turn.
/// </remarks>
public class ObjectFollowerY : Component
{
    /// <summary>The followed object.</summary>
    public Transform? FollowingObject;

    /// <summary>Vertical gap below which the object does not move.</summary>
    public float MinDistanceBetweenObject;

    /// <summary>Vertical step, world units per physics tick.</summary>
    public float Speed;

    /// <summary>The object moves down only while its height is above this.</summary>
    public float MinimumHeightToFollow;

    /// <summary>The object moves up only while its height is at most this.</summary>
    public float MaximumHeightToFollow;

    /// <summary>The last measured vertical gap.</summary>
    public float DistanceBetweenObjects;

    /// <summary>Turn the object to face the followed object, world up as the up hint.</summary>
    public bool LookAtFollowingObject;

    protected override void PhysicsTick()
    {
        if (!FollowingObject.IsAlive()) return;
        Vector3 own = Transform.Position;
        Vector3 followed = FollowingObject.Position;
        DistanceBetweenObjects = MathF.Abs(own.Y - followed.Y);
        if (DistanceBetweenObjects >= MinDistanceBetweenObject)
        {
            if (own.Y < followed.Y)
            {
                if (own.Y > MaximumHeightToFollow) return;
                Transform.Position = own + new Vector3(0f, Speed, 0f);
            }
            else
            {
                if (own.Y <= MinimumHeightToFollow) return;
                Transform.Position = own - new Vector3(0f, Speed, 0f);
            }
        }
        if (LookAtFollowingObject) Transform.LookAt(followed, Vector3.UnitY);
    }
}

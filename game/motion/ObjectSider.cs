using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>Swings its object left and right by <see cref="FloatDistance"/>, one fixed step per physics tick.</summary>
/// <remarks>Unlike <see cref="ObjectFloater"/>, the band is fixed at the creation hook, from the creation x.</remarks>
public class ObjectSider : Component
{
    /// <summary>Horizontal step, world units per physics tick.</summary>
    public float FloatSpeed = 0.01f;

    /// <summary>Width of the swing, world units.</summary>
    public float FloatDistance = 1f;

    /// <summary>Current direction; its scene value also decides where the band lies.</summary>
    public bool IsGoingLeft;

    /// <summary>World x at or below which the object turns right again.</summary>
    public float LeftLimit;

    /// <summary>World x at or above which the object turns left again.</summary>
    public float RightLimit;

    /// <summary>Sets the horizontal step.</summary>
    public void SetSpeed(float Speed) => FloatSpeed = Speed;

    protected override void Created()
    {
        float x = Transform.Position.X;
        if (IsGoingLeft)
        {
            LeftLimit = x - FloatDistance;
            RightLimit = x;
        }
        else
        {
            LeftLimit = x;
            RightLimit = x + FloatDistance;
        }
    }

    protected override void PhysicsTick()
    {
        if (IsGoingLeft)
        {
            Transform.Position += new Vector3(-FloatSpeed, 0f, 0f);
            if (Transform.Position.X <= LeftLimit) IsGoingLeft = false;
        }
        else
        {
            Transform.Position += new Vector3(FloatSpeed, 0f, 0f);
            if (Transform.Position.X >= RightLimit) IsGoingLeft = true;
        }
    }
}

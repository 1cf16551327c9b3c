using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>Bobs its object up and down by <see cref="FloatDistance"/>, one fixed step per physics tick.</summary>
/// <remarks>The band is fixed at the start hook: below the starting height when the object starts going down, above it otherwise.</remarks>
public class ObjectFloater : Component
{
    /// <summary>Vertical step, world units per physics tick.</summary>
    public float FloatSpeed = 0.01f;

    /// <summary>Height of the bob, world units.</summary>
    public float FloatDistance = 1f;

    /// <summary>Current direction; its scene value also decides where the band lies.</summary>
    public bool IsGoingDown;

    /// <summary>World height at or below which the object turns up again.</summary>
    public float BelowLimit;

    /// <summary>World height at or above which the object turns down again.</summary>
    public float AboveLimit;

    /// <summary>Sets the vertical step.</summary>
    public void SetSpeed(float Speed) => FloatSpeed = Speed;

    protected override void Started()
    {
        float y = Transform.Position.Y;
        if (IsGoingDown)
        {
            BelowLimit = y - FloatDistance;
            AboveLimit = y;
        }
        else
        {
            BelowLimit = y;
            AboveLimit = y + FloatDistance;
        }
    }

    protected override void PhysicsTick()
    {
        if (IsGoingDown)
        {
            Transform.Position += new Vector3(0f, -FloatSpeed, 0f);
            if (Transform.Position.Y <= BelowLimit) IsGoingDown = false;
        }
        else
        {
            Transform.Position += new Vector3(0f, FloatSpeed, 0f);
            if (Transform.Position.Y >= AboveLimit) IsGoingDown = true;
        }
    }
}

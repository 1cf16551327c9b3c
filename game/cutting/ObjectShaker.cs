using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Cutting;

/// <summary>
/// Moves its object back and forth by <see cref="ShakeOffset"/> every <see cref="ShakeTime"/> seconds: the first step
/// subtracts the offset, the next adds it back, so the shaking adds no drift to other motion.
/// </summary>
/// <remarks>A cutable adds one to an object the saw has taken. It runs from <see cref="ShakeRepeat"/> until the
/// component or its object is destroyed; calling <see cref="ShakeRepeat"/> twice schedules two repeating steps.</remarks>
public class ObjectShaker : Component
{
    /// <summary>Displacement of one step, world axes.</summary>
    public Vector3 ShakeOffset;

    /// <summary>Do not start shaking before the game has started.</summary>
    public bool StopOnGameNotStarted;

    /// <summary>Sign of the next step: false subtracts <see cref="ShakeOffset"/>, true adds it.</summary>
    public bool IsPositive;

    /// <summary>Seconds before the first step and between two steps.</summary>
    public float ShakeTime;

    /// <summary>Starts the repeating steps, unless it must wait for a game that has not started.</summary>
    /// <remarks>A negative <see cref="ShakeTime"/> is read as 0: a step every frame.</remarks>
    public void ShakeRepeat()
    {
        if (StopOnGameNotStarted)
        {
            GameManager? game = GameManager.Instance;
            if (!game.IsAlive() || game.Scene != Scene || !game.IsGameStarted) return;
        }
        float every = MathF.Max(0f, ShakeTime);
        InvokeRepeating(nameof(Shake), every, every);
    }

    /// <summary>One step: adds or subtracts <see cref="ShakeOffset"/> from the world position, then flips the sign.</summary>
    public void Shake()
    {
        if (IsPositive) Transform.Position += ShakeOffset;
        else Transform.Position -= ShakeOffset;
        IsPositive = !IsPositive;
    }

    /// <summary>Stops the steps and removes this component (not its object) <paramref name="Time"/> seconds later.</summary>
    public void DestroyThis(float Time)
    {
        CancelInvoke(nameof(Shake));
        Invoke(nameof(RemoveShaker), Time);
    }

    private void RemoveShaker() => Destroy(this);
}

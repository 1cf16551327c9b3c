using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Turns its object on request, a fixed step of degrees per frame, toward <see cref="Target"/> euler angles, and
/// raises <see cref="OnRotationEnded"/> when every angle is within <see cref="Offset"/> of its target.
/// </summary>
/// <remarks>
/// <para>Idle until <see cref="StartRotating"/> (or a <see cref="ObjectRotationStarter"/>) raises
/// <see cref="OnRotationStarted"/>; idle again after <see cref="OnRotationEnded"/>, and it can be started again. Its own
/// flag setters are the first handlers of both events (creation hook).</para>
/// <para>Each frame x, then y, then z: an angle whose target lies within the current angle ± <see cref="Offset"/> is
/// set to the target, any other moves by its <see cref="Speed"/>. An angle that lands within the tolerance without a
/// snap stays where it landed. Angles are the world euler angles, read back after every write.</para>
/// </remarks>
public class ObjectRotationController : Component
{
    /// <summary>Tolerance in degrees within which an angle counts as reached. Default value: 0.</summary>
    public float Offset;

    /// <summary>Target euler angles, degrees. Default value: zero.</summary>
    public Vector3 Target;

    /// <summary>Degrees per frame added to each angle not yet within tolerance; the sign gives the direction. Default value: zero.</summary>
    public Vector3 Speed;

    /// <summary>Whether a rotation is under way.</summary>
    public bool IsRotating { get; private set; }

    /// <summary>Raised when a rotation starts.</summary>
    public event Action? OnRotationStarted;

    /// <summary>Raised when a rotation ends, at the target or through <see cref="EndRotating"/>.</summary>
    public event Action? OnRotationEnded;

    /// <summary>Starts a rotation unless one is under way.</summary>
    public void StartRotating()
    {
        if (!IsRotating) OnRotationStarted?.Invoke();
    }

    /// <summary>Ends the rotation under way, if any.</summary>
    public void EndRotating()
    {
        if (IsRotating) OnRotationEnded?.Invoke();
    }

    /// <summary>Sets <see cref="IsRotating"/>.</summary>
    public void SetIsRotatingTrue() => IsRotating = true;

    /// <summary>Clears <see cref="IsRotating"/>.</summary>
    public void SetIsRotatingFalse() => IsRotating = false;

    /// <summary>One rotation step toward <see cref="Target"/> while rotating, ending the rotation when it is there.</summary>
    public void Rotate()
    {
        if (!IsRotating) return;
        Transform t = Transform;
        Vector3 e = t.EulerAngles;
        e.X = Support.IsNumberBetweenGivenNumberOffset(e.X, Target.X, Offset) ? Target.X : e.X + Speed.X;
        t.EulerAngles = e;
        e = t.EulerAngles;
        e.Y = Support.IsNumberBetweenGivenNumberOffset(e.Y, Target.Y, Offset) ? Target.Y : e.Y + Speed.Y;
        t.EulerAngles = e;
        e = t.EulerAngles;
        e.Z = Support.IsNumberBetweenGivenNumberOffset(e.Z, Target.Z, Offset) ? Target.Z : e.Z + Speed.Z;
        t.EulerAngles = e;
        if (Support.IsVectorMatchesWithPosition(Target, t.EulerAngles, Offset, Offset, false) && IsRotating)
            OnRotationEnded?.Invoke();
    }

    /// <summary>Makes the flag setters the first handlers of the two events.</summary>
    protected override void Created()
    {
        OnRotationStarted += SetIsRotatingTrue;
        OnRotationEnded += SetIsRotatingFalse;
    }

    /// <summary>Runs <see cref="Rotate"/>.</summary>
    protected override void Tick() => Rotate();
}

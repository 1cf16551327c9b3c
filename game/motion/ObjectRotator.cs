using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Spins its object about x, y and z by fixed degrees per physics tick, the speeds growing by their accelerations
/// after every tick; at the game's end the speeds go back to what they were at creation.
/// </summary>
/// <remarks>
/// Each tick turns x, then y, then z, each step reading the world euler angles back from the rotation the previous
/// step wrote. The new x angle is folded by <see cref="Support.GetAngle"/> with <see cref="XEulerLimit"/> first. With
/// <see cref="StopOnGameNotStarted"/> it turns only while the level runs.
/// </remarks>
public class ObjectRotator : Component
{
    /// <summary>How the new x angle is folded before it is applied. Default value: <see cref="Enums.EulerLimits.None"/>.</summary>
    public Enums.EulerLimits XEulerLimit = Enums.EulerLimits.None;

    /// <summary>Degrees added about x per physics tick. Default value: 0.</summary>
    public float XRotationSpeed;

    /// <summary>Degrees added about y per physics tick. Default value: 2.5.</summary>
    public float YRotationSpeed = 2.5f;

    /// <summary>Degrees added about z per physics tick. Default value: 0.</summary>
    public float ZRotationSpeed;

    /// <summary>Added to <see cref="XRotationSpeed"/> after every tick. Default value: 0.</summary>
    public float XRotationAcc;

    /// <summary>Added to <see cref="YRotationSpeed"/> after every tick. Default value: 0.</summary>
    public float YRotationAcc;

    /// <summary>Added to <see cref="ZRotationSpeed"/> after every tick. Default value: 0.</summary>
    public float ZRotationAcc;

    /// <summary>Turn only while the game state reports the level started. Default value: false.</summary>
    public bool StopOnGameNotStarted;

    /// <summary>The x speed at the creation hook.</summary>
    public float InitialXRotationSpeed { get; private set; }

    /// <summary>The y speed at the creation hook.</summary>
    public float InitialYRotationSpeed { get; private set; }

    /// <summary>The z speed at the creation hook.</summary>
    public float InitialZRotationSpeed { get; private set; }

    private GameManager? subscribedTo;

    /// <summary>Puts the three speeds back to their values at creation.</summary>
    public void SetAsInitial()
    {
        XRotationSpeed = InitialXRotationSpeed;
        YRotationSpeed = InitialYRotationSpeed;
        ZRotationSpeed = InitialZRotationSpeed;
    }

    /// <summary>Removes this component (not its object) after <paramref name="Time"/> seconds.</summary>
    public void DestroyThis(float Time) => Invoke(nameof(RemoveThis), Time);

    /// <summary>Records the initial speeds.</summary>
    protected override void Created()
    {
        InitialXRotationSpeed = XRotationSpeed;
        InitialYRotationSpeed = YRotationSpeed;
        InitialZRotationSpeed = ZRotationSpeed;
    }

    /// <summary>Subscribes <see cref="SetAsInitial"/> to the game's end.</summary>
    protected override void Started()
    {
        GameManager? game = GameManager.Instance;
        if (!game.IsAlive() || game.Scene != Scene) return;
        subscribedTo = game;
        game.OnGameEnded += SetAsInitial;
    }

    /// <summary>One turn about x, y and z, then the speeds grow.</summary>
    protected override void PhysicsTick()
    {
        if (StopOnGameNotStarted && !IsGameStarted()) return;
        Transform t = Transform;
        var e = t.EulerAngles;
        e.X = Support.GetAngle(e.X + XRotationSpeed, XEulerLimit);
        t.EulerAngles = e;
        e = t.EulerAngles;
        e.Y += YRotationSpeed;
        t.EulerAngles = e;
        e = t.EulerAngles;
        e.Z += ZRotationSpeed;
        t.EulerAngles = e;
        XRotationSpeed += XRotationAcc;
        YRotationSpeed += YRotationAcc;
        ZRotationSpeed += ZRotationAcc;
    }

    /// <summary>Lets go of the game state.</summary>
    protected override void Destroyed()
    {
        if (subscribedTo is not null) subscribedTo.OnGameEnded -= SetAsInitial;
        subscribedTo = null;
    }

    private bool IsGameStarted()
    {
        GameManager? game = GameManager.Instance;
        return game.IsAlive() && game.Scene == Scene && game.IsGameStarted;
    }

    private void RemoveThis() => Destroy(this);
}

using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Motion;

/// <summary>Remembers its object's pose at creation and puts it back when the level ends.</summary>
/// <remarks><see cref="SetAsInitial"/> is subscribed to the game state's end event at the start hook. Changes of
/// <see cref="Pos"/>, <see cref="Rot"/> and <see cref="Scale"/> made later take effect at the next game end.</remarks>
public class SetTransformValuesAsInitialOnReset : Component
{
    private GameManager? subscribedTo;

    /// <summary>World position remembered at creation.</summary>
    public Vector3 Pos { get; set; }

    /// <summary>World rotation remembered at creation, as euler degrees.</summary>
    public Vector3 Rot { get; set; }

    /// <summary>Local scale remembered at creation.</summary>
    public Vector3 Scale { get; set; }

    protected override void Created()
    {
        Pos = Transform.Position;
        Rot = Transform.EulerAngles;
        Scale = Transform.LocalScale;
    }

    protected override void Started()
    {
        GameManager? game = GameManager.Instance;
        if (!game.IsAlive() || game.Scene != Scene) return;
        subscribedTo = game;
        game.OnGameEnded += SetAsInitial;
    }

    protected override void Destroyed()
    {
        if (subscribedTo is not null) subscribedTo.OnGameEnded -= SetAsInitial;
        subscribedTo = null;
    }

    /// <summary>Puts back the remembered world position, world rotation and local scale.</summary>
    public void SetAsInitial()
    {
        Transform.Position = Pos;
        Transform.EulerAngles = Rot;
        Transform.LocalScale = Scale;
    }
}

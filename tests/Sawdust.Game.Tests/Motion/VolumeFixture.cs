using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Motion;

/// <summary>
/// The level's managers (one unit of wood required) plus trigger volumes and wooden cubes from the game's template
/// (made weightless, as there is no floor), built in one batch on the game's content.
/// </summary>
internal sealed class VolumeFixture
{
    public const string Piece = "Prefabs/Objects/Cube";

    public readonly TestHost Host = GameHost.Create();

    public VolumeFixture(Action<VolumeFixture> build)
    {
        Host.Build(h =>
        {
            LevelManagers managers = LevelManagers.Add(h, new ManagerOptions { Particles = true, Score = true });
            Game = managers.Game;
            Particles = managers.Particles!;
            Score = managers.Score!;
            Score.RequiredTypes = [new IdValueModel(Enums.ObjectIds.Cube, 1, Enums.ObjectTypes.Wood)];
            build(this);
        });
        Host.StepPhysics();
    }

    public GameManager Game { get; private set; } = null!;
    public ParticleManager Particles { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;

    /// <summary>The units of wood one piece is worth, as its template says.</summary>
    public int PieceValue { get; private set; }

    /// <summary>A trigger box of <paramref name="size"/> at <paramref name="at"/> carrying a <typeparamref name="T"/>.</summary>
    public T AddVolume<T>(string name, Vector3 at, float size = 3f) where T : Component, new()
    {
        SceneObject volume = Host.Create(name);
        volume.Transform.Position = at;
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return volume.AddComponent<T>();
    }

    /// <summary>A wooden cube from the game's template with its body at <paramref name="at"/>.</summary>
    public Cutable AddPiece(string name, Vector3 at)
    {
        Cutable cutable = TemplateItem.Instantiate(Host, Piece, at, name).Weightless().Cutable;
        if (cutable.IdValue.Type != Enums.ObjectTypes.Wood) throw new InvalidOperationException($"{Piece} is no longer wooden; these tests count wood.");
        PieceValue = cutable.IdValue.Value;
        return cutable;
    }

    /// <summary>Units of wood still in play.</summary>
    public int WoodInPlay => Score.GetAmount(Score.TotalCutableParticle, Enums.ObjectTypes.Wood);
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

/// <summary>The level's managers plus trigger volumes and cutable pieces (1 m boxes without gravity), built in one batch.</summary>
internal sealed class VolumeFixture
{
    public readonly TestHost Host = new();

    public VolumeFixture(Action<VolumeFixture> build)
    {
        Host.Build(h =>
        {
            SceneObject managers = h.Create("Managers");
            Game = managers.AddComponent<GameManager>();
            Particles = managers.AddComponent<ParticleManager>();
            Score = managers.AddComponent<ScoreManager>();
            Score.RequiredTypes = [new IdValueModel(Enums.ObjectIds.Cube, 1, Enums.ObjectTypes.Wood)];
            build(this);
        });
        Host.StepPhysics();
    }

    public GameManager Game { get; private set; } = null!;
    public ParticleManager Particles { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;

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

    /// <summary>A wooden cube piece worth one unit at <paramref name="at"/>.</summary>
    public Cutable AddPiece(string name, Vector3 at)
    {
        SceneObject body = Host.Create(name);
        body.Transform.Position = at;
        body.Layer = 7;
        body.AddComponent<BoxCollider>().Size = Vector3.One;
        body.AddComponent<RigidBody>().UseGravity = false;
        body.AddComponent<PhysicsBodyController>();
        Cutable cutable = body.AddComponent<Cutable>();
        cutable.IdValue = new IdValueModel(Enums.ObjectIds.Cube, 1, Enums.ObjectTypes.Wood);
        body.AddComponent<ObjectVelocityController>();
        return cutable;
    }

    /// <summary>Units of wood still in play.</summary>
    public int WoodInPlay => Score.GetAmount(Score.TotalCutableParticle, Enums.ObjectTypes.Wood);
}

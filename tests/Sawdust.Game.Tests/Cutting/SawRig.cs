using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Content;
using Sawdust.Game.Motion;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Cutting;

/// <summary>
/// A saw at the origin with a 2 m trigger box, a health of <c>health</c>, a cut point at (0, 0, −0.5) and spark effects
/// per material; a score manager that requires bananas by id; and items made on demand from the game's templates.
/// </summary>
internal sealed class SawRig
{
    public static readonly IdValueModel Banana = new(Enums.ObjectIds.Banana, 1, Enums.ObjectTypes.Food);
    public static readonly IdValueModel Brick = new(Enums.ObjectIds.Brick, 1, Enums.ObjectTypes.Concrete);

    public readonly TestHost Host = GameHost.Create();

    public SawRig(int health = 2, Action<SawController>? configure = null, bool withGame = false, bool withSound = false)
    {
        Host.Build(h =>
        {
            if (withGame) Game = h.Create<GameManager>("game");
            if (withSound) AddSound(h);
            Score = h.Create<ScoreManager>("score");
            Score.ScoreById = true;
            Score.RequiredTypes = [new IdValueModel(Enums.ObjectIds.Banana, 3, Enums.ObjectTypes.Food)];

            SceneObject saw = h.Create("Saw");
            BoxCollider volume = saw.AddComponent<BoxCollider>();
            volume.Size = new Vector3(2f);
            volume.IsTrigger = true;
            Health = saw.AddComponent<HealthController>();
            Health.TotalHealth = health;
            Saw = saw.AddComponent<SawController>();
            Saw.CutDirection = new Vector3(2f, 0f, 0f);
            Approach = h.Create<ObjectComeToThis>("CutPoint");
            Approach.Transform.Position = new Vector3(0f, 0f, -0.5f);
            Saw.CutUntilPosition = Approach;
            Saw.MetalEffect = Effect(h, "MetalSparks");
            Saw.WoodEffect = Effect(h, "WoodSparks");
            Saw.ConcreteEffect = Effect(h, "ConcreteSparks");
            Saw.PlasticEffect = Effect(h, "PlasticSparks");
            configure?.Invoke(Saw);
        });
        Host.Step();
    }

    public GameManager? Game { get; private set; }
    public ScoreManager Score { get; private set; } = null!;
    public SawController Saw { get; private set; } = null!;
    public HealthController Health { get; private set; } = null!;
    public ObjectComeToThis Approach { get; private set; } = null!;

    public SoundManager? Sound { get; private set; }
    public AudioSource? OneShot { get; private set; }
    public AudioClip WoodCut { get; } = Clip("wood_cut", 2f);
    public AudioClip EngineStop { get; } = Clip("engine_stop", 0.3f);

    private void AddSound(TestHost h)
    {
        h.Create<ParticleManager>("particles").CuttingSpeedsByType = [new ParticleData { Type = Enums.ObjectTypes.Wood, CutSound = WoodCut }];
        SceneObject source = h.Create("sound");
        source.AddComponent<AudioSource>();
        Sound = source.AddComponent<SoundManager>();
        OneShot = h.Create<AudioSource>("one shot");
        Sound.OneShot = OneShot;
        Sound.EngineStart = Clip("engine_start", 0.5f);
        Sound.EngineStop = EngineStop;
    }

    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultFrequency)]);

    private static SceneObject Effect(TestHost h, string name)
    {
        SceneObject effect = h.Create(name);
        effect.SetActive(false);
        return effect;
    }

    /// <summary>
    /// Makes an item named <paramref name="name"/> from the game's template of <paramref name="id"/>'s kind, its body
    /// weightless at <paramref name="at"/> and named after the item, valued <paramref name="id"/> and cut at
    /// <paramref name="cuttingSpeed"/>; its start hook runs with the next frame.
    /// </summary>
    public Cutable Item(string name, Vector3 at, IdValueModel id, float cuttingSpeed)
    {
        TemplateItem item = TemplateItem.Instantiate(Host, "Prefabs/Objects/" + id.Id, at, name).Weightless();
        item.Body.Name = name + "Body";
        Cutable cutable = item.Cutable;
        cutable.IdValue = new IdValueModel(id.Id, id.Value, id.Type);
        cutable.UseSpecificCuttingSpeed = true;
        cutable.CuttingSpeed = cuttingSpeed;
        return cutable;
    }

    /// <summary>Whether the item has hulls in the scene.</summary>
    public bool HasHulls(string name) =>
        Host.Scene.FindObject(name + "Body_upper") is not null && Host.Scene.FindObject(name + "Body_lower") is not null;
}

/*
 * Feeds a JSON level and an effect template through the real content loader and checks the
 * components that come out. Load opens a host on the content folder, registers the grind clip and
 * loads the level by name. One test compares the loaded fields with the JSON; the other starts the
 * game, spawns the effect and collects planks until the level is won. Both look at the managers
 * through their static Instance as well, and Dispose releases the content folder after each test.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

/// <summary>Every field that levels and templates set comes in from a scene file, and the level then plays.</summary>
public sealed class SceneFileFieldsTests : IDisposable
{
    private const string Level = """
        { "objects": [
            { "id": 1, "name": "Managers", "components": [
                { "type": "GameManager", "FrameRate": 120, "StartTime": 0.5, "IsGameStartWithTap": true, "EndTime": 0 },
                { "type": "ParticleManager", "DefaultSlideSpeed": 4.5,
                  "CompletedColor": [0, 1, 0, 1], "NotCompletedColor": [1, 0, 0, 0.5],
                  "CuttingSpeedsByType": [ { "Type": 2, "Speed": 0.05, "CutSound": "sound:grind" }, { "Type": 1, "Speed": 0.2 } ] },
                { "type": "ScoreManager", "ScoreById": false,
                  "RequiredTypes": [ { "Id": 19, "Value": 2, "Type": 1 }, { "Id": 0, "Value": 1, "Type": 8 } ] }
            ] },
            { "id": 2, "name": "Plank", "position": [1, 0, 0], "components": [
                { "type": "Particle", "IdValue": { "Id": 19, "Value": 1, "Type": 1 } },
                { "type": "EffectController", "Effect": "template:Prefabs/Effects/Puff", "DestroyTime": 1.5,
                  "InstantiateTo": "@3", "InstantiationParent": "@3", "SetInstantiateToAsSelf": false, "SetInstantiationParentAsSelf": false }
            ] },
            { "id": 3, "name": "Anchor", "position": [0, 2, 0] }
        ] }
        """;

    private const string Puff = """{ "objects": [ { "name": "Puff", "rotation": [0, 90, 0] } ] }""";

    private static readonly AudioClip Grind = new("grind", new float[8]);

    /// <summary>
    /// The written paths have to match how they are asked for: "Scenes/level" is loaded as "level",
    /// and the Puff path is the one in the level's Effect reference.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder(GameAssembly.Components).Write("Scenes/level", Level).Write("Prefabs/Effects/Puff", Puff);

    public void Dispose() => content.Dispose();

    private TestHost Load()
    {
        TestHost host = content.Host();
        // Registered before the load, so that "sound:grind" can be resolved when the level's
        // components are filled in.
        host.Scene.Assets.Register(AssetRegistry.Sound, "grind", Grind);
        host.Scene.PerformLoad("level");
        return host;
    }

    [Fact]
    public void LevelFile_SetsEveryTuningField()
    {
        TestHost host = Load();
        SceneObject managers = host.Scene.FindObject("Managers")!;

        GameManager game = managers.GetComponent<GameManager>()!;
        Assert.Equal((120, 0.5f, true, 0f), (game.FrameRate, game.StartTime, game.IsGameStartWithTap, game.EndTime));
        ParticleManager particles = managers.GetComponent<ParticleManager>()!;
        Assert.Equal(4.5f, particles.DefaultSlideSpeed);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), particles.CompletedColor);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), particles.NotCompletedColor);
        // Metal is the first record in the file and Wood the second, so the right speeds show that
        // the lookup goes by type and not by position.
        Assert.Equal(0.05f, particles.GetCuttingSpeedByType(Enums.ObjectTypes.Metal));
        Assert.Equal(0.2f, particles.GetCuttingSpeedByType(Enums.ObjectTypes.Wood));
        // The same instance, not an equal one: the file's reference leads to the registered clip
        // itself.
        Assert.Same(Grind, particles.GetCutSound(Enums.ObjectTypes.Metal));
        ScoreManager score = managers.GetComponent<ScoreManager>()!;
        Assert.Equal([(Enums.ObjectIds.Plank0, 2, Enums.ObjectTypes.Wood), (Enums.ObjectIds.Banana, 1, Enums.ObjectTypes.All)],
            score.RequiredTypes.Select(r => (r.Id, r.Value, r.Type)));
        Assert.Same(game, GameManager.Instance);
        Assert.Same(particles, ParticleManager.Instance);
        Assert.Same(score, ScoreManager.Instance);

        SceneObject plank = host.Scene.FindObject("Plank")!;
        IdValueModel id = plank.GetComponent<Particle>()!.IdValue;
        Assert.Equal((Enums.ObjectIds.Plank0, 1, Enums.ObjectTypes.Wood), (id.Id, id.Value, id.Type));
        EffectController effect = plank.GetComponent<EffectController>()!;
        Transform anchor = host.Scene.FindObject("Anchor")!.Transform;
        Assert.Equal((1.5f, "Puff"), (effect.DestroyTime, effect.Effect!.Name));
        Assert.Same(anchor, effect.InstantiateTo);
        Assert.Same(anchor, effect.InstantiationParent);
    }

    [Fact]
    public void LevelFromFile_PlaysFromStartToWin()
    {
        TestHost host = Load();
        // The first step lets the managers start, after which the file's FrameRate has reached the
        // presentation.
        host.Step();
        GameManager game = GameManager.Instance!;
        Assert.Equal(120, host.Scene.Presentation.TargetFrameRate);
        ScoreManager score = ScoreManager.Instance!;
        Particle plank = host.Scene.FindObject("Plank")!.GetComponent<Particle>()!;
        EffectController effect = plank.GetComponent<EffectController>()!;
        var results = new List<string>();
        game.OnGameWin += () => results.Add("win");
        game.OnGameLose += () => results.Add("lose");

        game.StartGameInvoker();
        // StartTime is 0.5 s, about 30 steps, so the game has to be running well within the limit
        // of 60.
        host.StepUntil(() => game.IsGameStarted, 60);
        // Each plank is worth 1 and the level asks for 2 of type Wood, so the same plank is
        // entered twice here and collected twice below.
        plank.AddThisToTotalParticleList();
        plank.AddThisToTotalParticleList();
        effect.Generation();
        SceneObject puff = effect.GeneratedObject!;
        // This is Anchor's position; the plank is at (1, 0, 0). With SetInstantiateToAsSelf false,
        // the target from the file is kept.
        Assert.Equal(new Vector3(0f, 2f, 0f), puff.Transform.Position);
        for (int i = 0; i < 2; i++)
        {
            plank.CollectThis();
            plank.RemoveThisFromTotalParticleList();
        }

        // One entry means the win is raised once and no loss follows it, although the last plank
        // is also taken off the total.
        Assert.Equal(["win"], results);
        Assert.True(game.IsGameEnded);
        // DestroyTime is 1.5 s, which is 90 steps, so 120 leaves room for the puff to disappear.
        host.StepUntil(() => !puff.IsAlive(), 120);
    }
}

using Sawdust.Engine.Rendering;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Core;

/// <summary>A level's three managers on one object, built in one batch as a scene load would, and started.</summary>
internal sealed class LevelFixture
{
    public static readonly Color Done = new(0f, 1f, 0f);
    public static readonly Color NotDone = new(1f, 0f, 0f);

    public LevelFixture(bool scoreById = false, float endTime = 0f, IdValueModel[]? required = null, bool start = true)
    {
        Host = new TestHost();
        Host.Build(h =>
        {
            LevelManagers managers = LevelManagers.Add(h, new ManagerOptions { Name = "managers", Particles = true, Score = true });
            Game = managers.Game;
            Game.EndTime = endTime;
            Particles = managers.Particles!;
            Particles.CompletedColor = Done;
            Particles.NotCompletedColor = NotDone;
            Score = managers.Score!;
            Score.ScoreById = scoreById;
            Score.RequiredTypes = [.. required ?? []];
        });
        Game.OnGameEnded += () => Events.Add("ended");
        Game.OnGameWin += () => Events.Add("win");
        Game.OnGameLose += () => Events.Add("lose");
        if (start) Host.Step();
    }

    public TestHost Host { get; }
    public GameManager Game { get; private set; } = null!;
    public ParticleManager Particles { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;

    /// <summary>"win", "lose" and "ended" in the order their handlers ran: the result comes before this later end handler.</summary>
    public List<string> Events { get; } = [];

    public static IdValueModel R(Enums.ObjectIds id, int value, Enums.ObjectTypes type) => new(id, value, type);

    public static IdValueModel R(int value, Enums.ObjectTypes type) => new(Enums.ObjectIds.Cube, value, type);
}

using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Input;
using Sawdust.Game.Objectives;

namespace Sawdust.TestSupport.Game;

/// <summary>Which of a level's managers <see cref="LevelManagers.Add"/> puts on the managers object besides the game state.</summary>
public sealed record ManagerOptions
{
    /// <summary>The managers object's name. Default value: "Managers".</summary>
    public string Name { get; init; } = "Managers";

    /// <summary>Adds the particle manager (cutting speeds, slide speed, particle colours).</summary>
    public bool Particles { get; init; }

    /// <summary>Adds the score manager (requirements and tallies).</summary>
    public bool Score { get; init; }

    /// <summary>Adds the drag manager.</summary>
    public bool Drag { get; init; }

    /// <summary>Adds the touch input component, set to read touches as a level's input does.</summary>
    public bool Input { get; init; }
}

/// <summary>
/// A level's managers on one object, as the level files put them: the game state and whichever of the particle, score
/// and drag managers and the touch input the options ask for. Their fields are the components' defaults; set what a
/// test needs before the creation hooks run (inside the same <see cref="TestHost.Build"/>).
/// </summary>
public sealed class LevelManagers
{
    private LevelManagers(SceneObject managers, ManagerOptions options)
    {
        Holder = managers;
        Game = managers.AddComponent<GameManager>();
        if (options.Particles) Particles = managers.AddComponent<ParticleManager>();
        if (options.Score) Score = managers.AddComponent<ScoreManager>();
        if (options.Drag) Drag = managers.AddComponent<DragManager>();
        if (options.Input)
        {
            TouchController touch = managers.AddComponent<TouchController>();
            SceneFields.Set(touch, "IsTouch", true);
            Input = touch;
        }
    }

    /// <summary>The managers object.</summary>
    public SceneObject Holder { get; }

    /// <summary>The game state.</summary>
    public GameManager Game { get; }

    /// <summary>The particle manager, when asked for.</summary>
    public ParticleManager? Particles { get; }

    /// <summary>The score manager, when asked for.</summary>
    public ScoreManager? Score { get; }

    /// <summary>The drag manager, when asked for.</summary>
    public DragManager? Drag { get; }

    /// <summary>The touch input, when asked for.</summary>
    public ClickEventsController? Input { get; }

    /// <summary>Creates the managers object in <paramref name="host"/>'s scene with the managers <paramref name="options"/> asks for.</summary>
    public static LevelManagers Add(TestHost host, ManagerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new ManagerOptions();
        return new LevelManagers(host.Create(options.Name), options);
    }
}

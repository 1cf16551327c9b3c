using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.TestSupport.Game;

namespace Sawdust.Play.Tests;

/// <summary>
/// One headless run of a play level: the scene set up as the app sets it up, with the play levels' content folder
/// (copied beside the tests from Levels/), loaded by name and stepped frame by frame at 1/60 s.
/// </summary>
internal sealed class PlayLevel
{
    /// <summary>The content folder the play levels are loaded from.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "PlayContent");

    public PlayLevel(string sceneName, int seed = 1, string? content = null)
    {
        Scene = GameScene.Create(new GameOptions { Seed = seed, Headless = true }, content ?? ContentRoot);
        Loop = new GameLoop(Scene);
        Scene.PerformLoad(sceneName);
    }

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    public ScriptedPointer Script => Scene.Pointer.Script;

    public Camera Camera => Scene.Presentation.MainCamera ?? throw new InvalidOperationException("the level has no main camera");

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="each"/> runs after every one.</summary>
    public void Step(int frames = 1, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.RunFrame();
            Frame++;
            each?.Invoke();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames, string what, Action? each = null)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step(1, each);
        Assert.True(done(), $"{what} within {maxFrames} frames");
    }

    public SceneObject Find(string name) => Scene.FindObject(name) ?? throw new InvalidOperationException($"no object '{name}' in the level");

    /// <summary>The screen point of a world position under the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The parts of a draggable item of the level, found under its root.</summary>
    public TemplateItem ItemNamed(string name) => TemplateItem.Of(Find(name));
}

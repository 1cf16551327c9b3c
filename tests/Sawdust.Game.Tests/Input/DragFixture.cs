using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Input;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Input;

/// <summary>
/// A small dragging scene on the game's content: a main camera looking down at a floor whose top is y = 0, the game
/// state, drag manager and touch input, and bricks from the game's own template, each made a weightless 1 m box so
/// the pick geometry below reads in round numbers.
/// </summary>
internal sealed class DragFixture
{
    public readonly TestHost Host = GameHost.Create();

    public DragFixture(Action<DragFixture>? build = null, int maxHeld = 1)
    {
        Host.Build(h =>
        {
            SceneObject camera = h.Create("Camera");
            camera.Transform.Position = new Vector3(0f, 8f, 8f);
            camera.Transform.LookAt(Vector3.Zero);
            Camera = camera.AddComponent<Camera>();
            Camera.IsMain = true;

            SceneObject floor = h.Create("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

            LevelManagers managers = LevelManagers.Add(h, new ManagerOptions { Drag = true, Input = true });
            Game = managers.Game;
            Drag = managers.Drag!;
            Drag.MaxDraggableObjectAmount = maxHeld;
            Input = managers.Input!;

            build?.Invoke(this);
        });
        Host.StepPhysics();
    }

    public Camera Camera { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public DragManager Drag { get; private set; } = null!;
    public ClickEventsController Input { get; private set; } = null!;

    public ScriptedPointer Script => Host.Scene.Pointer.Script;

    /// <summary>
    /// Adds a brick whose body is a weightless 1 m box floating at <paramref name="at"/>, with no drag offset (the
    /// handle targets the finger itself); <paramref name="handle"/> sets further drag handle fields.
    /// </summary>
    public TemplateItem AddItem(string name, Vector3 at, Action<DragObject>? handle = null)
    {
        TemplateItem item = TemplateItem.Instantiate(Host, TemplateItem.Brick, at, name)
            .Resize(Vector3.One)
            .Weightless()
            .SetDrag("DragOffset", Vector3.Zero);
        handle?.Invoke(item.Drag);
        return item;
    }

    /// <summary>The screen point of a world position under the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses at the screen point of <paramref name="world"/> and runs the press frame (one physics step first).</summary>
    public void PressAt(Vector3 world)
    {
        Script.MoveTo(ScreenOf(world)).Press();
        Host.StepPhysics();
    }

    /// <summary>Lifts the finger and runs the release frame.</summary>
    public void Release()
    {
        Script.Release();
        Host.StepPhysics();
    }
}

using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

/// <summary>
/// A small dragging scene: a main camera looking down at a floor whose top is y = 0, the input component, the drag
/// manager and the game state, and draggable items built as the object templates build them (root; body with cutable,
/// box collider, weightless-gravity rigid body, body and velocity controllers on layer 7; handle with rigid body,
/// body controller, spring, joint controller and drag handle).
/// </summary>
internal sealed class DragFixture
{
    public readonly TestHost Host = new();
    public readonly List<Item> Items = [];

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

            SceneObject managers = h.Create("Managers");
            Game = managers.AddComponent<GameManager>();
            Drag = managers.AddComponent<DragManager>();
            Drag.MaxDraggableObjectAmount = maxHeld;
            Input = managers.AddComponent<TouchController>();
            SetField(Input, "IsTouch", true);

            build?.Invoke(this);
        });
        Host.StepPhysics();
    }

    public Camera Camera { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public DragManager Drag { get; private set; } = null!;
    public ClickEventsController Input { get; private set; } = null!;

    public ScriptedPointer Script => Host.Scene.Pointer.Script;

    /// <summary>Adds an item whose 1 m body floats at <paramref name="at"/>; <paramref name="handle"/> sets the drag handle's fields.</summary>
    public Item AddItem(string name, Vector3 at, Action<DragObject>? handle = null, bool limit = false)
    {
        SceneObject root = Host.Create(name);
        SceneObject body = Host.Create("Body", root);
        body.Transform.Position = at;
        body.Layer = 7;
        body.AddComponent<BoxCollider>().Size = Vector3.One;
        RigidBody rb = body.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 2f;
        body.AddComponent<PhysicsBodyController>();
        Cutable cutable = body.AddComponent<Cutable>();
        cutable.MainParent = root;
        ObjectVelocityController velocity = body.AddComponent<ObjectVelocityController>();

        SceneObject handleObject = Host.Create("Handle", root);
        RigidBody handleBody = handleObject.AddComponent<RigidBody>();
        handleBody.UseGravity = false;
        handleObject.AddComponent<PhysicsBodyController>();
        SpringJoint spring = handleObject.AddComponent<SpringJoint>();
        JointController joint = handleObject.AddComponent<JointController>();
        joint.AnchorObject = cutable;
        joint.AnchorDistance = Vector3.One;
        if (limit) handleObject.AddComponent<ObjectPositionLimitController>();
        DragObject drag = handleObject.AddComponent<DragObject>();
        SetField(drag, "DragStartObject", body);
        SetField(drag, "Sensitivity", 1f);
        SetField(drag, "Speed", 0.3f);
        SetField(drag, "SpeedOffset", 0.15f); // at least half a step, so the handle always lands
        SetField(drag, "ClickThickness", 0.1f);
        handle?.Invoke(drag);

        var item = new Item(root, body, cutable, velocity, handleObject, handleBody, spring, drag);
        Items.Add(item);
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

    /// <summary>Sets a field the way a scene file does (the drag handle's tuning fields are private scene fields).</summary>
    public static void SetField(Component component, string name, object? value)
    {
        var member = ComponentFields.Find(component.GetType(), name) ?? throw new InvalidOperationException($"no scene field {name}");
        ComponentFields.Set(member, component, value);
    }

    internal sealed record Item(
        SceneObject Root, SceneObject Body, Cutable Cutable, ObjectVelocityController Velocity,
        SceneObject Handle, RigidBody HandleBody, SpringJoint Spring, DragObject Drag);
}

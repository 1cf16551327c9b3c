using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Art;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// One physics tick of a busy level: 60 draggable items sliding along x on their velocity controllers (one of them
/// held on its spring by a finger that stays put), and the 40 hulls of 20 items cut earlier, lying at the side.
/// </summary>
/// <remarks>
/// <para>The items are built as the object templates build them: a body with a brick mesh, box collider, rigid body,
/// body controller, cutable and velocity controller, and a drag handle with rigid body, body controller, spring, joint
/// controller, drag handle and position limiter. A teleporter volume at the far end of the floor sends each item back
/// to the near end, so the level keeps sliding for as long as the benchmark runs.</para>
/// <para>The hulls are real cuts of the same items: convex mesh colliders, the game's gravity and the drift (over by
/// the time the measurement starts). They never fall asleep, since their gravity is a force applied every tick. The
/// tick is the physics-tick hooks, the world's step and the trigger hooks.</para>
/// </remarks>
[MemoryDiagnoser]
public class DragBenchmarks
{
    private const int SlidingItems = 60;
    private const int CutItems = 20;
    private const float SlideSpeed = 3.25f;
    private TestHost host = null!;
    private readonly List<Cutable> sliding = [];

    /// <summary>Whether the step may run on worker threads.</summary>
    [Params(true, false)]
    public bool MultiThreaded { get; set; }

    /// <summary>Builds the level, cuts the items that become hulls, picks one item up and lets everything settle.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Scene.Physics.MultiThreaded = MultiThreaded;
        Mesh brick = MeshLibrary.Build("brick");
        brick.RecalculateBounds();
        var material = new Material("brick", Color.White);
        sliding.Clear();
        var toCut = new List<Cutable>();
        GameManager game = null!;
        host.Build(h =>
        {
            SceneObject camera = h.Create("camera");
            camera.Transform.Position = new Vector3(0f, 14f, 16f);
            camera.Transform.LookAt(Vector3.Zero);
            camera.AddComponent<Camera>().IsMain = true;

            SceneObject floor = h.Create("floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(44f, 1f, 30f);

            SceneObject managers = h.Create("managers");
            game = managers.AddComponent<GameManager>();
            DragManager drag = managers.AddComponent<DragManager>();
            drag.LeftBottomBackwardLimit = h.Create("drag min").Transform;
            drag.LeftBottomBackwardLimit.Position = new Vector3(-21f, 0f, -14f);
            drag.RightTopForwardLimit = h.Create("drag max").Transform;
            drag.RightTopForwardLimit.Position = new Vector3(21f, 4f, 14f);
            TouchController input = managers.AddComponent<TouchController>();
            ComponentFields.Set(ComponentFields.Find(typeof(ClickEventsController), "IsTouch")!, input, true);

            SceneObject back = h.Create("back to start");
            back.Transform.Position = new Vector3(-19f, 0f, 0f);
            SceneObject end = h.Create("end of the lanes");
            end.Transform.Position = new Vector3(20f, 1f, 0f);
            BoxCollider endBox = end.AddComponent<BoxCollider>();
            endBox.Size = new Vector3(2f, 2f, 30f); // the floor's whole width, so an item that strays sideways still comes back
            endBox.IsTrigger = true;
            ObjectTeleporter teleporter = end.AddComponent<ObjectTeleporter>();
            teleporter.TeleportPosition = back.Transform;
            teleporter.LockAxisWhileTeleporting = [Enums.Axises.Y, Enums.Axises.Z];

            // Six lanes of ten, 3.8 m apart along a 38 m loop.
            for (int i = 0; i < SlidingItems; i++)
            {
                var at = new Vector3(-19f + i % 10 * 3.8f, 0.08f, -11f + i / 10 * 3.2f);
                sliding.Add(AddItem(h, $"item {i}", at, brick, material));
            }
            for (int i = 0; i < CutItems; i++)
                toCut.Add(AddItem(h, $"cut {i}", new Vector3(-15f + i * 1.5f, 0.08f, 11f), brick, material));
        });
        host.Step(2);
        game.StartGame();
        foreach (Cutable item in toCut) item.CutThis(null, Vector3.UnitX);
        int hulls = 0;
        for (int i = 0; i < host.Scene.RootCount; i++)
            if (host.Scene.GetRoot(i) is { IsDestroyed: false, Layer: Cutable.CutPieceLayer }) hulls++;
        if (hulls != 2 * CutItems) throw new InvalidOperationException($"{hulls} hulls instead of {2 * CutItems}.");

        // A finger holds one item and stays put.
        Cutable held = sliding[25];
        Vector3 screen = host.Scene.Presentation.MainCamera!.WorldToScreenPoint(held.Transform.Position);
        host.Scene.Pointer.Script.MoveTo(new Vector2(screen.X, screen.Y)).Press();
        host.Step(2);
        if (!held.IsDragged) throw new InvalidOperationException("The finger did not pick the item up.");

        // The hulls' drift ends after 4 s; give them time to come to rest.
        for (int i = 0; i < 300; i++) host.Scene.RunPhysicsStep();
        CheckSliding();
    }

    /// <summary>Checks that the level still looked as it should after the measurements.</summary>
    [GlobalCleanup]
    public void Cleanup() => CheckSliding();

    /// <summary>One physics tick: pending starts, physics-tick hooks, the world's step and trigger hooks.</summary>
    [Benchmark]
    public void Tick() => host.Scene.RunPhysicsStep();

    // Every free item must still be on the floor, inside it, and sliding at about its speed.
    private void CheckSliding()
    {
        for (int i = 0; i < sliding.Count; i++)
        {
            Cutable item = sliding[i];
            if (item.IsDragged) continue;
            Vector3 p = item.Transform.Position;
            float v = item.GetComponent<RigidBody>()!.Velocity.X;
            if (p.Y < 0f || p.Y > 0.5f || MathF.Abs(p.X) > 21f || v < SlideSpeed * 0.8f)
                throw new InvalidOperationException($"{item.SceneObject.Transform.Parent!.SceneObject.Name} is at {p}, sliding at {v} m/s.");
        }
    }

    private static Cutable AddItem(TestHost h, string name, Vector3 at, Mesh mesh, Material material)
    {
        SceneObject root = h.Create(name);
        SceneObject body = h.Create("Body", root);
        body.Transform.Position = at;
        body.Layer = JointController.DraggableLayer;
        body.AddComponent<MeshFilter>().Mesh = mesh;
        body.AddComponent<MeshRenderer>().Material = material;
        body.AddComponent<BoxCollider>();
        RigidBody rb = body.AddComponent<RigidBody>();
        rb.Mass = 2.5f;
        rb.Drag = 0.5f;
        rb.AngularDrag = 4f;
        body.AddComponent<PhysicsBodyController>();
        Cutable cutable = body.AddComponent<Cutable>();
        cutable.MainParent = root;
        cutable.IdValue = new IdValueModel(Enums.ObjectIds.Brick, 1, Enums.ObjectTypes.Concrete);
        cutable.CutObjectGravity = 12.5f;
        cutable.TopCutForce = 1.5f;
        cutable.SideCutForce = 1f;
        ObjectVelocityController velocity = body.AddComponent<ObjectVelocityController>();
        velocity.Axis = Enums.Axises.X;
        velocity.Speed = SlideSpeed;

        SceneObject handle = h.Create("DragHandle", root);
        handle.AddComponent<RigidBody>().UseGravity = false;
        handle.AddComponent<PhysicsBodyController>();
        handle.AddComponent<SpringJoint>();
        JointController joint = handle.AddComponent<JointController>();
        joint.AnchorObject = cutable;
        joint.AnchorDistance = new Vector3(0.5f);
        joint.MultiplyDamping = true;
        joint.MultiplyDampingConstant = 0.09f;
        handle.AddComponent<ObjectPositionLimitController>().CheckZAxis = true;
        DragObject drag = handle.AddComponent<DragObject>();
        Set(drag, "DragStartObject", body);
        Set(drag, "Sensitivity", 1f);
        Set(drag, "Speed", 0.3f);
        Set(drag, "SpeedOffset", 0.15f);
        Set(drag, "DragOffset", new Vector3(0f, 0.5f, 0f));
        Set(drag, "ClickThickness", 0.15f);
        return cutable;
    }

    private static void Set(Component component, string field, object value) =>
        ComponentFields.Set(ComponentFields.Find(component.GetType(), field)!, component, value);
}

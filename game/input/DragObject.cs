using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Motion;

namespace Sawdust.Game.Input;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// The drag handle of a draggable item: turns a press on the item into a held item that hangs on the handle's spring and
/// follows the finger, and lets it go on release or when the item is cut.
/// </summary>
/// <remarks>
/// <para>The handle's object carries a rigid body with its <see cref="PhysicsBodyController"/>, usually a spring joint with
/// its <see cref="JointController"/> (whose anchored object is the item's cutable body) and optionally an
/// <see cref="ObjectPositionLimitController"/> that keeps it inside the level's drag box.</para>
/// <para>Press and release arrive in frame ticks from the input component (<see cref="CheckDragAvailable"/> on its press,
/// <see cref="ReleaseObject"/> on its release); while held, every physics tick steps the kinematic handle a fixed
/// <c>Speed</c> towards the finger's target, and the spring drags the item after it.</para>
/// <para>Pick-up and let-go are sequences of argument-free operations subscribed to <see cref="OnHolded"/> and
/// <see cref="OnReleased"/> at the start hook, in a fixed order: the joint's part first (when there is a joint
/// controller), then the handle's own.</para>
/// </remarks>
public class DragObject : Component, IAvailability
{
    private static readonly Color PickRayColor = new(1f, 0f, 0f, 1f);

    /// <summary>The object a press must hit; the handle's own object when left empty. In templates: the anchored item body.</summary>
    [SceneField] private SceneObject? DragStartObject;

    /// <summary>Factor on the finger's world displacement in x and z.</summary>
    [SceneField] private float Sensitivity = 0f;

    /// <summary>Snap tolerance: within this distance of the target in x and in z the handle is placed on it.</summary>
    [SceneField] private float SpeedOffset = 0f;

    /// <summary>Constant offset added to the target.</summary>
    [SceneField] private Vector3 DragOffset = Vector3.Zero;

    /// <summary>Distance the handle moves per physics tick while it is farther than <see cref="SpeedOffset"/> from the target.</summary>
    [SceneField] private float Speed = 0f;

    /// <summary>Radius of the pick sphere cast.</summary>
    [SceneField] private float ClickThickness = 0f;

    /// <summary>When on, a press picks the item up only if it hits <see cref="DragStartObject"/>; when off, any press does.</summary>
    [SceneField] private bool RequiredToHoldOnItFirst = true;

    private Vector3 InitialPosition;
    private Vector3 Position;
    private Vector3 Direction;

    private JointController? joint;
    private PhysicsBodyController? body;
    private ObjectPositionLimitController? limiter;
    private ClickEventsController? input;
    private Cutable? anchored;
    private bool followsItem;
    private DragManager? itemsOf;

    /// <summary>True while the item is held.</summary>
    public bool IsAvailable { get; set; }

    /// <summary>Grab offset: the pick hit point minus the position of the hit object, in world axes.</summary>
    public Vector3 DragTouchPosition { get; set; }

    /// <summary>The item was picked up.</summary>
    public event Action? OnHolded;

    /// <summary>The handle took a step towards its target.</summary>
    public event Action? OnMoving;

    /// <summary>The item was let go.</summary>
    public event Action? OnReleased;

    /// <summary>Sets <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableTrue() => IsAvailable = true;

    /// <summary>Clears <see cref="IsAvailable"/>.</summary>
    public void SetIsAvailableFalse() => IsAvailable = false;

    protected override void Created()
    {
        if (!DragStartObject.IsAlive()) DragStartObject = SceneObject;
        // A handle that is the item, or carries it, must not chase it.
        followsItem = !DragStartObject.Transform.IsChildOf(Transform);
        joint = GetComponent<JointController>();
        body = GetComponent<PhysicsBodyController>();
        limiter = GetComponent<ObjectPositionLimitController>();
    }

    protected override void Started()
    {
        DragManager? drag = Local(DragManager.Instance);
        GameManager? game = Local(GameManager.Instance);

        if (joint.IsAlive())
        {
            OnHolded += joint.SetMeshLayerAsHoldedDraggable;
            OnHolded += joint.AttachJoint;
            OnHolded += SetVelocityUnavailable;
            OnHolded += SetVelocityAxisZero;
            OnHolded += joint.DisableVelocityController;
            OnHolded += joint.FlushConstraints;
            OnHolded += joint.SetIsDraggedTrue;
        }
        OnHolded += SetJointAnchorPositionAsDragTouchPosition;
        if (drag is not null)
        {
            OnHolded += drag.IncreaseCurrentDraggingObjectNumber;
            if (DragStartObject.IsAlive()) drag.AddItem(DragStartObject);
            itemsOf = drag;
        }
        if (body.IsAlive()) OnHolded += body.SetKinematicTrue;
        if (game is not null) OnHolded += game.StartGameInvoker;
        OnHolded += SetInitialPosition;
        OnHolded += SetIsAvailableTrue;

        if (joint.IsAlive())
        {
            OnReleased += joint.FlushConstraints;
            OnReleased += joint.DetachJoint;
            OnReleased += SetVelocityAvailable;
            OnReleased += joint.SetMeshLayerAsDraggable;
            OnReleased += joint.SetIsDraggedFalse;
        }
        OnReleased += SetIsAvailableFalse;
        if (body.IsAlive()) OnReleased += body.SetKinematicFalse;
        if (drag is not null) OnReleased += drag.DecreaseCurrentDraggingObjectNumber;

        if (joint.IsAlive())
        {
            OnMoving += joint.FlushConstraints;
            anchored = joint.AnchorObject;
            if (anchored.IsAlive()) anchored.OnCut += ReleaseObject;
        }

        input = Local(ClickEventsController.Instance);
        if (input is null) return;
        input.OnClickDown += CheckDragAvailable;
        input.OnClickUp += ReleaseObject;
    }

    protected override void Destroyed()
    {
        if (input is not null)
        {
            input.OnClickDown -= CheckDragAvailable;
            input.OnClickUp -= ReleaseObject;
            input = null;
        }
        if (anchored is not null) anchored.OnCut -= ReleaseObject;
        anchored = null;
        if (itemsOf.IsAlive() && DragStartObject is not null) itemsOf.RemoveItem(DragStartObject);
        itemsOf = null;
    }

    protected override void PhysicsTick()
    {
        if (IsAvailable) Move();
        else StayOnItem();
    }

    /// <summary>
    /// A free handle keeps to its item, so that the pick-up's jump onto the item is a short one. The engine moves a
    /// kinematic body whose position was set by driving it there through the next step; a handle left where the item
    /// was made (high above the table, for an item that was dropped in) or where it was last let go swept from there
    /// onto the item with the spring already attached, and flung the item the same way: down through the table, off
    /// it sideways.
    /// </summary>
    /// <remarks>The handle carries no collider and, while free, no spring, so moving it touches nothing.</remarks>
    private void StayOnItem()
    {
        if (!followsItem || !DragStartObject.IsAlive()) return;
        Vector3 at = DragStartObject.Transform.Position;
        if (Transform.Position != at) Transform.Position = at;
    }

    /// <summary>When held, lets the item go (raises <see cref="OnReleased"/>); otherwise nothing.</summary>
    public void ReleaseObject()
    {
        if (IsAvailable) OnReleased?.Invoke();
    }

    /// <summary>The target's height becomes the height of the world point under the finger; its x and z stay.</summary>
    public void SetHeightAxis()
    {
        if (input is null) return;
        Position.Y = input.GetRayPoint(input.HoldPosition).Y;
    }

    /// <summary>The press check: a free handle whose item the press hit (or any press, when that is not required) is picked up if the drag budget allows.</summary>
    private void CheckDragAvailable()
    {
        if (IsAvailable) return;
        if (RequiredToHoldOnItFirst && !IsClickedObject()) return;
        DragManager? drag = Local(DragManager.Instance);
        if (drag is not null && drag.CanBeHolded()) OnHolded?.Invoke();
    }

    /// <summary>
    /// The pick test: what the press point is on must be <see cref="DragStartObject"/>. The plain ray from the main
    /// camera through the press point decides where it hits a draggable object; only where it misses them all, a sphere
    /// of radius <see cref="ClickThickness"/> cast along it takes the object nearest the ray (<see cref="DragManager.Pick"/>,
    /// which also looks past a collider whose drawn mesh the ray misses). An object behind another is not picked. On a hit the grab offset is stored in <see cref="DragTouchPosition"/>.
    /// </summary>
    /// <remarks>
    /// The thick cast alone took whatever it touched first, often a neighbour nearer the camera than the object under
    /// the cursor; the ray comes first so that a press on one object never takes another.
    /// </remarks>
    private bool IsClickedObject()
    {
        Camera? camera = Scene.Presentation.MainCamera;
        DragManager? drag = Local(DragManager.Instance);
        if (camera is null || drag is null || input is null) return false;
        Ray ray = camera.ScreenPointToRay(input.InitialPosition);
        Scene.DebugLines.DrawRay(ray.Origin, ray.Direction * 1000f, PickRayColor, 0.25f, depthTest: true);
        // A negative or unset thickness in a template picks with the plain ray alone rather than failing.
        float radius = ClickThickness > 0f && float.IsFinite(ClickThickness) ? ClickThickness : 0f;
        if (!drag.Pick(ray, radius, out SceneObject? hitObject, out Vector3 point)) return false;
        if (hitObject is null || hitObject != DragStartObject) return false;
        DragTouchPosition = point - hitObject.Transform.Position;
        return true;
    }

    /// <summary>Moves the handle onto <see cref="DragStartObject"/> and remembers that spot as the start of the drag.</summary>
    private void SetInitialPosition()
    {
        Vector3 start = DragStartObject.IsAlive() ? DragStartObject.Transform.Position : Transform.Position;
        Transform.Position = start;
        InitialPosition = start;
    }

    /// <summary>Puts the spring's attachment point on the item at the grab offset (the joint also resets the handle's rotation).</summary>
    private void SetJointAnchorPositionAsDragTouchPosition()
    {
        if (joint.IsAlive()) joint.SetJointAnchorAsTransform(DragTouchPosition);
    }

    /// <summary>
    /// The follow step: a handle outside the drag box is put back onto it and goes no further this tick; otherwise the
    /// target is the start of the drag plus the finger's scaled displacement in x and z, at the finger's world height,
    /// plus <see cref="DragOffset"/>. Within <see cref="SpeedOffset"/> in x and z the handle lands on it, else it steps
    /// <see cref="Speed"/> towards it (and may overshoot); either way it stops on the drag box's faces.
    /// </summary>
    private void Move()
    {
        if (limiter.IsAlive() && !limiter.CheckIsInLimit())
        {
            Transform.Position = limiter.GetOutOfBoundsPosition();
            return;
        }
        if (input is null) return;
        // The world point under the finger is cast once and serves both the displacement and the height (as
        // SetHeightAxis would find it: nothing moves in between).
        Vector3 hold = input.GetHoldWorldPosition();
        Position = InitialPosition + (hold - input.GetInitialWorldPosition()) * Sensitivity;
        Position.Y = hold.Y;
        CorrectOffsets();
        Vector3 here = Transform.Position;
        if (Support.IsVectorMatchesWithPositionSingleOffset(here, Position, SpeedOffset, DontCheckY: true))
        {
            Transform.Position = KeptInBox(Position);
            return;
        }
        Direction = Support.GetMovementDirectionForPoints(here, Position);
        Transform.Position = KeptInBox(here + Direction * Speed);
        OnMoving?.Invoke();
    }

    /// <summary>
    /// Where the handle lands, held on the drag box: a finger beyond the box (below the table, past its sides) keeps
    /// the handle on the face nearest it. Stepping off the box and being put back on the next tick would shake the
    /// item up and down by a whole step every two ticks, and fling it when let go on an upward tick.
    /// </summary>
    private Vector3 KeptInBox(Vector3 next) => limiter.IsAlive() ? limiter.ClampIntoLimit(next) : next;

    /// <summary>Adds <see cref="DragOffset"/> to the target.</summary>
    private void CorrectOffsets() => Position += DragOffset;

    // The anchored item's velocity controller is read when each step runs, so one that was removed or replaced
    // since the start hook is never called.
    private void SetVelocityUnavailable()
    {
        ObjectVelocityController? velocity = joint.IsAlive() ? joint.Velocity : null;
        if (velocity.IsAlive()) velocity.SetIsAvailableFalse();
    }

    private void SetVelocityAxisZero()
    {
        ObjectVelocityController? velocity = joint.IsAlive() ? joint.Velocity : null;
        if (velocity.IsAlive()) velocity.VelocityZero();
    }

    private void SetVelocityAvailable()
    {
        ObjectVelocityController? velocity = joint.IsAlive() ? joint.Velocity : null;
        if (velocity.IsAlive()) velocity.SetIsAvailableTrue();
    }

    private T? Local<T>(T? manager) where T : Component => manager.IsAlive() && manager.Scene == Scene ? manager : null;
}

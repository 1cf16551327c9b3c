using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Input;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// The scene's input component: turns the first touch into press, hold and release events, decides on release whether
/// the gesture was a swipe, and converts the recorded screen positions into world points under the main camera.
/// </summary>
/// <remarks>
/// <para>Each frame tick runs <see cref="CheckTouches"/>. On the desktop the engine's pointer reports the mouse as touch 0,
/// so a touch variant plays with the mouse.</para>
/// <para>Subscribers run in subscription order. The creation hook subscribes the held flag's setters first; the variants
/// subscribe their position recorders right after, still in the creation hook, so the press position of the current
/// gesture is recorded before any handler that subscribed in a start hook runs, whatever order the start hooks run in.</para>
/// <para>A component with <c>IsTouch</c> off removes itself at its creation hook.</para>
/// </remarks>
public class ClickEventsController : Component, IClickEventsController, IClickPosition
{
    /// <summary>The registered input component of the scene; the first live one wins.</summary>
    public static ClickEventsController? Instance => instance.IsAlive() ? instance : null;

    [ThreadStatic] private static ClickEventsController? instance;

    /// <summary>Minimum press-to-release distance, screen pixels, for a release to count as a swipe.</summary>
    [SceneField] private float SwipeDistanceRequired = 0f;

    /// <summary>The component stays only when this is on.</summary>
    [SceneField] private bool IsTouch = false;

    /// <summary>Draws each world-point ray as a debug line.</summary>
    [SceneField] private bool ShowRay = false;

    /// <summary>Layer mask of the world-point ray: every layer except 7, 8, 11 and 12, so it never lands on a draggable object.</summary>
    private readonly int NotRaycastableLayer = -6529;

    private static readonly Color RayColor = new(0f, 0f, 1f, 1f);

    private static void Nothing() { }

    /// <summary>The first touch began.</summary>
    public event Action OnClickDown = Nothing;

    /// <summary>The first touch ended.</summary>
    public event Action OnClickUp = Nothing;

    /// <summary>Raised after <see cref="OnClickUp"/> when the release was not a swipe.</summary>
    public event Action OnClickUpNoSwiped = Nothing;

    /// <summary>The first touch moved or stayed still.</summary>
    public event Action OnClickHold = Nothing;

    /// <summary>The release was a swipe to the right.</summary>
    public event Action OnSwipeRight = Nothing;

    /// <summary>The release was a swipe to the left.</summary>
    public event Action OnSwipeLeft = Nothing;

    /// <summary>The release was a swipe upwards (screen y grows upwards).</summary>
    public event Action OnSwipeUp = Nothing;

    /// <summary>The release was a swipe downwards.</summary>
    public event Action OnSwipeDown = Nothing;

    /// <summary>True from the first hold event of a gesture until its release.</summary>
    public bool IsHolded { get; private set; }

    /// <summary>Screen position of the latest press (pixels, z 0).</summary>
    public Vector3 InitialPosition { get; set; }

    /// <summary>Screen position of the latest hold; reset to the press position on each press.</summary>
    public Vector3 HoldPosition { get; set; }

    /// <summary>Screen position of the latest release.</summary>
    public Vector3 EndPosition { get; set; }

    /// <summary>Sets <see cref="IsHolded"/>.</summary>
    public void SetIsHoldedTrue() => IsHolded = true;

    /// <summary>Clears <see cref="IsHolded"/>.</summary>
    public void SetIsHoldedFalse() => IsHolded = false;

    /// <summary>Whether the creation hook kept this component (its <c>IsTouch</c> is on).</summary>
    protected bool IsKept { get; private set; }

    /// <summary>
    /// Seconds after a level was entered by a click (NEXT, RETRY, a level button) during which presses are not taken:
    /// the second click of a double click lands there, on something the player never aimed at.
    /// </summary>
    public const double EnteredByClickGuardSeconds = 0.5;

    [ThreadStatic] private static Scene? leftByClickScene;
    [ThreadStatic] private static long leftByClickFrame;

    /// <summary>
    /// Called as a level asks for the next scene: notes whether it was left by a click, that is in the frame a press
    /// ended (buttons click on release). The next scene's input component, made at the end of that same frame, reads it.
    /// </summary>
    public static void NoteLevelLeaving(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Pointer pointer = scene.Pointer;
        bool click = pointer.MouseButtonUp || (pointer.TouchCount > 0 && pointer.GetTouch(0).Phase == TouchPhase.Ended);
        leftByClickScene = click ? scene : null;
        leftByClickFrame = scene.Clock.FrameCount;
    }

    private bool enteredByClick;
    private bool gestureTooEarly;

    protected override void Created()
    {
        if (!IsTouch)
        {
            Destroy(this);
            return;
        }
        IsKept = true;
        // Only a note from this very frame counts: a load that failed, or a scene loaded another way, leaves none.
        enteredByClick = leftByClickScene == Scene && leftByClickFrame == Scene.Clock.FrameCount;
        leftByClickScene = null;
        ManagerInstance.TryPublish(ref instance, this);
        OnClickHold += SetIsHoldedTrue;
        OnClickUp += SetIsHoldedFalse;
    }

    protected override void Tick() => CheckTouches();

    /// <summary>Raises the gesture events from the first touch (index 0); other fingers are ignored.</summary>
    public void CheckTouches()
    {
        Pointer pointer = Scene.Pointer;
        if (pointer.TouchCount == 0) return;
        Touch touch = pointer.GetTouch(0);
        bool ends = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (IsBlockedByModal(ends)) return;
        if (IsTooSoonAfterAClickedLoad(touch.Phase == TouchPhase.Began, ends)) return;
        if (IsGestureOnButton(touch.Phase == TouchPhase.Began, ends, touch.Position)) return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                gestureLive = true;
                OnClickDown();
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                OnClickHold();
                break;
            case TouchPhase.Ended:
                gestureLive = false;
                OnClickUp();
                if (!CheckSwipes()) OnClickUpNoSwiped();
                break;
            case TouchPhase.Canceled:
                gestureLive = false;
                break;
        }
    }

    private bool gestureLive;
    private bool gestureBlocked;

    /// <summary>
    /// While a panel covers the level (a result panel, the pause menu) the scene takes no presses: a gesture in
    /// progress is let go at once (one release event, so a held object drops), and gestures begun meanwhile raise
    /// nothing up to their own release, even when the panel closes before it.
    /// </summary>
    private bool IsBlockedByModal(bool ends)
    {
        if (UIManager.IsModalShownIn(Scene))
        {
            if (gestureLive)
            {
                gestureLive = false;
                OnClickUp();
            }
            gestureBlocked = !ends;
            return true;
        }
        if (!gestureBlocked) return false;
        if (ends) gestureBlocked = false;
        return true;
    }

    /// <summary>Raises the gesture events from the primary mouse button; the frame tick does not call it.</summary>
    /// <remarks>The hold event is raised on every frame the button is down, the press frame included.</remarks>
    public void CheckClicks()
    {
        Pointer pointer = Scene.Pointer;
        if (IsBlockedByModal(pointer.MouseButtonUp || !pointer.MouseButton)) return;
        if (IsTooSoonAfterAClickedLoad(pointer.MouseButtonDown, pointer.MouseButtonUp || !pointer.MouseButton)) return;
        if (IsGestureOnButton(pointer.MouseButtonDown, pointer.MouseButtonUp, pointer.MousePosition)) return;
        if (pointer.MouseButtonDown)
        {
            gestureLive = true;
            OnClickDown();
        }
        else if (pointer.MouseButtonUp)
        {
            gestureLive = false;
            OnClickUp();
            if (!CheckSwipes()) OnClickUpNoSwiped();
        }
        if (pointer.MouseButton) OnClickHold();
    }

    /// <summary>
    /// A gesture begun within <see cref="EnteredByClickGuardSeconds"/> of entering the level by a click raises none of
    /// this controller's events, up to its own release. A level entered any other way (the first level, a test's load)
    /// takes presses from its first frame.
    /// </summary>
    private bool IsTooSoonAfterAClickedLoad(bool began, bool ended)
    {
        if (began) gestureTooEarly = enteredByClick && Scene.Clock.TimeSinceSceneLoad < EnteredByClickGuardSeconds;
        if (!gestureTooEarly) return false;
        if (ended) gestureTooEarly = false;
        return true;
    }

    private bool gestureOnButton;

    /// <summary>
    /// A press that begins on a screen button (NEXT, RETRY) belongs to that button: the whole gesture, up to its
    /// release, raises none of this controller's events, so it neither picks objects up nor starts a level.
    /// </summary>
    private bool IsGestureOnButton(bool began, bool ended, Vector2 position)
    {
        if (began) gestureOnButton = Scene.Presentation.IsButtonAt(position);
        if (!gestureOnButton) return false;
        if (ended) gestureOnButton = false;
        return true;
    }

    /// <summary>Decides from the stored screen positions whether the release was a swipe, and raises its direction's event.</summary>
    /// <returns>Whether it was a swipe. A distance exactly at the threshold counts; ties between axes go vertical.</returns>
    public bool CheckSwipes()
    {
        float distance = Support.GetDistanceBetweenTwoVectors(InitialPosition, EndPosition);
        Vector3 direction = Support.GetMovementDirectionForPoints(InitialPosition, EndPosition);
        if (distance < SwipeDistanceRequired) return false;
        if (MathF.Abs(direction.X) > MathF.Abs(direction.Y))
        {
            if (direction.X > 0f) OnSwipeRight();
            else OnSwipeLeft();
        }
        else
        {
            if (direction.Y > 0f) OnSwipeUp();
            else OnSwipeDown();
        }
        return true;
    }

    /// <summary>Stores the press position.</summary>
    public virtual void SetInitialPosition(Vector3 position) => InitialPosition = position;

    /// <summary>Stores the hold position.</summary>
    public virtual void SetHoldPosition(Vector3 position) => HoldPosition = position;

    /// <summary>Stores the release position.</summary>
    public virtual void SetEndPosition(Vector3 position) => EndPosition = position;

    /// <summary>The stored press position.</summary>
    public Vector3 GetInitialPosition() => InitialPosition;

    /// <summary>The stored hold position.</summary>
    public Vector3 GetHoldPosition() => HoldPosition;

    /// <summary>The stored release position.</summary>
    public Vector3 GetEndPosition() => EndPosition;

    /// <summary>The world point under the press position, under the camera as it is now.</summary>
    public Vector3 GetInitialWorldPosition() => GetRayPoint(InitialPosition);

    /// <summary>The world point under the hold position.</summary>
    public Vector3 GetHoldWorldPosition() => GetRayPoint(HoldPosition);

    /// <summary>The world point under the release position.</summary>
    public Vector3 GetEndWorldPosition() => GetRayPoint(EndPosition);

    /// <summary>Unit direction from the world press point to the world release point (zero when they coincide).</summary>
    public Vector3 GetInitialToEndDirection() => Support.GetMovementDirectionForPoints(GetInitialWorldPosition(), GetEndWorldPosition());

    /// <summary>Unit direction from the world press point to the world hold point (zero when they coincide).</summary>
    public Vector3 GetInitialToHoldDirection() => Support.GetMovementDirectionForPoints(GetInitialWorldPosition(), GetHoldWorldPosition());

    /// <summary>World release point minus world press point.</summary>
    public Vector3 GetInitialToEndWorld() => GetEndWorldPosition() - GetInitialWorldPosition();

    /// <summary>World hold point minus world press point.</summary>
    public Vector3 GetInitialToHoldWorld() => GetHoldWorldPosition() - GetInitialWorldPosition();

    /// <summary>
    /// The world point under screen point <paramref name="Point"/>: where a ray from the main camera first hits a collider
    /// outside the skipped layers. When nothing is hit (or the scene has no main camera) the screen point itself comes back.
    /// </summary>
    public Vector3 GetRayPoint(Vector3 Point)
    {
        Camera? camera = Scene.Presentation.MainCamera;
        if (camera is null) return Point;
        Ray ray = camera.ScreenPointToRay(Point);
        if (ShowRay) Scene.DebugLines.DrawRay(ray.Origin, ray.Direction * 1000f, RayColor, 0.1f, depthTest: true);
        if (Scene.Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, float.PositiveInfinity, NotRaycastableLayer))
            return hit.Point;
        return Point;
    }
}

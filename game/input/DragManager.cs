using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Input;

/// <summary>
/// The scene's drag authority: counts how many objects are held against <see cref="MaxDraggableObjectAmount"/>, and
/// carries what every draggable object shares: the layer mask a press may pick from and the two corners of the drag box.
/// </summary>
/// <remarks>
/// One per level scene, published as <see cref="Instance"/> at its creation hook (the first live one wins). Draggable
/// objects ask <see cref="CanBeHolded"/> before a pick-up, call <see cref="IncreaseCurrentDraggingObjectNumber"/> once
/// per pick-up and <see cref="DecreaseCurrentDraggingObjectNumber"/> once per let-go; the count never leaves 0…maximum.
/// </remarks>
public class DragManager : Component
{
    [ThreadStatic] private static DragManager? instance;

    /// <summary>The registered drag manager of the level, or null when none is alive.</summary>
    public static DragManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>How many objects may be held at once. Default value: 1.</summary>
    public int MaxDraggableObjectAmount = 1;

    /// <summary>
    /// Layer mask (bit n for layer n) of the press sphere cast. Default value: 2176, layers 7 (draggable) and 11 (held).
    /// A scene file may list the layers by name: <c>["Draggable", "Held"]</c>.
    /// </summary>
    [LayerMask]
    public int DraggableLayer = 2176;

    /// <summary>Its position is the drag box's minimum corner (left, bottom, back).</summary>
    public Transform? LeftBottomBackwardLimit;

    /// <summary>Its position is the drag box's maximum corner (right, top, front).</summary>
    public Transform? RightTopForwardLimit;

    /// <summary>How many objects are counted as held now; changed only by the two count operations.</summary>
    public int CurrentDraggingObjectNumber { get; private set; }

    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>Whether another object may be picked up: the held count is below the maximum.</summary>
    public bool CanBeHolded() => CurrentDraggingObjectNumber < MaxDraggableObjectAmount;

    /// <summary>Counts one more held object; at the maximum nothing changes.</summary>
    public void IncreaseCurrentDraggingObjectNumber()
    {
        if (CurrentDraggingObjectNumber < MaxDraggableObjectAmount) CurrentDraggingObjectNumber++;
    }

    /// <summary>Counts one held object less; at 0 nothing changes, so an unmatched let-go never drives the count negative.</summary>
    public void DecreaseCurrentDraggingObjectNumber()
    {
        if (CurrentDraggingObjectNumber > 0) CurrentDraggingObjectNumber--;
    }

    private long pickFrame = -1;
    private Ray pickRay;
    private float pickThickness;
    private bool pickFound;
    private SceneObject? pickObject;
    private Vector3 pickPoint;

    private readonly List<SceneObject> items = [];

    /// <summary>Counts <paramref name="item"/> among the objects a press may take (a draggable handle's item, at its start hook).</summary>
    public void AddItem(SceneObject item)
    {
        if (item is not null && !items.Contains(item)) items.Add(item);
    }

    /// <summary>No longer counts <paramref name="item"/> (its handle went).</summary>
    public void RemoveItem(SceneObject item) => items.Remove(item);

    /// <summary>
    /// What a press along <paramref name="ray"/> takes among the objects on <see cref="DraggableLayer"/>: the object the
    /// plain ray meets first; only where the ray misses every one, the object nearest the ray within
    /// <paramref name="thickness"/> of it (a sphere cast of that radius). An object behind another is never taken.
    /// </summary>
    /// <remarks>
    /// <para>Colliders are boxes and capsules around the drawn shapes, and reach past them at corners and rims. Where the
    /// ray meets an object's collider but not its drawn mesh, the object whose mesh the ray does meet first is taken: a
    /// press on a cube seen beside a duck took the duck, whose box stood in front of the cube there.</para>
    /// <para>Every draggable object asks on the same press, so the answer of a frame is kept for the same ray and
    /// thickness: they all agree on one object, and the casts run once.</para>
    /// </remarks>
    public bool Pick(Ray ray, float thickness, out SceneObject? picked, out Vector3 point)
    {
        long frame = Scene.Clock.FrameCount;
        // Compared part by part: the record's own equality sets up a comparer for its vectors on its first use, in play.
        if (frame == pickFrame && ray.Origin.Equals(pickRay.Origin) && ray.Direction.Equals(pickRay.Direction) && thickness == pickThickness)
        {
            picked = pickObject;
            point = pickPoint;
            return pickFound;
        }
        PhysicsWorld physics = Scene.Physics;
        pickFound = false;
        pickObject = null;
        pickPoint = default;
        if (physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, float.PositiveInfinity, DraggableLayer))
        {
            pickFound = true;
            pickObject = hit.Collider.SceneObject;
            pickPoint = hit.Point;
            if (!MeshPick.Meets(pickObject, ray, out _) && NearestDrawnItem(ray, out SceneObject? drawn, out float along))
            {
                pickObject = drawn;
                pickPoint = ray.Origin + ray.Direction * along;
            }
        }
        else if (thickness > 0f && physics.SphereCastNearestToRay(ray.Origin, thickness, ray.Direction, out hit, float.PositiveInfinity, DraggableLayer))
        {
            pickFound = true;
            pickObject = hit.Collider.SceneObject;
            pickPoint = hit.Point;
        }
        pickFrame = frame;
        pickRay = ray;
        pickThickness = thickness;
        picked = pickObject;
        point = pickPoint;
        return pickFound;
    }

    /// <summary>The item on the searched layers whose drawn mesh <paramref name="ray"/> meets first, with how far along the ray.</summary>
    private bool NearestDrawnItem(Ray ray, out SceneObject? nearest, out float along)
    {
        nearest = null;
        along = float.PositiveInfinity;
        for (int i = 0; i < items.Count; i++)
        {
            SceneObject item = items[i];
            if (!item.IsAlive() || !item.ActiveInHierarchy || (DraggableLayer & (1 << item.Layer)) == 0) continue;
            if (MeshPick.Meets(item, ray, out float t) && t < along && item.GetComponent<MeshFilter>() is not null)
            {
                along = t;
                nearest = item;
            }
        }
        return nearest is not null;
    }
}

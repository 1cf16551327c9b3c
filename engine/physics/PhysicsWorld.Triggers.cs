using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sawdust.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// Trigger volumes: overlaps recorded during the step, compared with the last step's, and reported to both objects.
public sealed partial class PhysicsWorld
{
    private readonly Lock pairLock = new();
    // Room for a busy level's overlaps from the start: these fill inside the step, where growing them would be garbage.
    private const int TriggerRoom = 64;
    private readonly List<(Collider A, Collider B)> recorded = new(TriggerRoom);
    private readonly List<IDynamicTreeProxy> candidates = new(TriggerRoom);
    private readonly List<TriggerEvent> triggerEvents = new(2 * TriggerRoom);
    // The comparer is fetched here, not at the first lookup in play, where setting it up would allocate.
    private HashSet<TriggerPair> currentPairs = new(TriggerRoom, EqualityComparer<TriggerPair>.Default);
    private HashSet<TriggerPair> previousPairs = new(TriggerRoom, EqualityComparer<TriggerPair>.Default);
    private TriggerFilter? narrowFilter;

    private static readonly Comparison<TriggerEvent> EventOrder = static (x, y) =>
    {
        int c = x.Pair.A.Id.CompareTo(y.Pair.A.Id);
        if (c != 0) return c;
        c = x.Pair.B.Id.CompareTo(y.Pair.B.Id);
        // As numbers: an enum's own CompareTo takes an object and would box both kinds on every tie.
        return c != 0 ? c : ((int)x.Kind).CompareTo((int)y.Kind);
    };

    private enum TriggerKind
    {
        Exit,
        Enter,
        Stay,
    }

    private readonly record struct TriggerEvent(TriggerPair Pair, TriggerKind Kind);

    /// <summary>Two colliders touching, at least one a trigger, each at the registration it had then; the lower id first.</summary>
    private readonly struct TriggerPair : IEquatable<TriggerPair>
    {
        public TriggerPair(Collider x, Collider y)
        {
            if (x.Id > y.Id) (x, y) = (y, x);
            A = x;
            B = y;
            GenerationA = x.Generation;
            GenerationB = y.Generation;
        }

        public Collider A { get; }

        public Collider B { get; }

        public int GenerationA { get; }

        public int GenerationB { get; }

        public bool Equals(TriggerPair other) =>
            ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B) && GenerationA == other.GenerationA && GenerationB == other.GenerationB;

        public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);

        public override int GetHashCode() => unchecked((int)(A.Id * 73856093L ^ B.Id * 19349663L) ^ GenerationA ^ (GenerationB << 8));
    }

    private void Record(Collider a, Collider b)
    {
        lock (pairLock) recorded.Add((a, b));
    }

    private void BeginTriggerStep() => recorded.Clear();

    /// <summary>
    /// Collects this step's overlaps: those the narrow phase recorded, plus those of kinematic bodies against static
    /// and kinematic ones, which the library never tests.
    /// </summary>
    private void FindKinematicTriggerPairs()
    {
        currentPairs.Clear();
        for (int i = 0; i < recorded.Count; i++) currentPairs.Add(new TriggerPair(recorded[i].A, recorded[i].B));
        recorded.Clear();
        Jitter2.World w = world!;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (!e.IsKinematic || e.Body is not { } b || !e.DetectCollisions) continue;
            JQuaternion orientation = b.Orientation;
            JVector position = b.Position;
            for (int k = 0; k < e.Colliders.Count; k++)
            {
                Collider c = e.Colliders[k];
                if (c.Shape is not { } shape) continue;
                JBoundingBox box = shape.WorldBoundingBox;
                candidates.Clear();
                w.DynamicTree.Query(candidates, in box);
                for (int n = 0; n < candidates.Count; n++)
                {
                    if (candidates[n] is not RigidBodyShape os || os.RigidBody?.Tag is not PhysicsBody oe || oe == e) continue;
                    if (oe.IsDynamic || !oe.DetectCollisions) continue; // pairs with a dynamic body come from the narrow phase
                    Collider? oc = oe.Find(os);
                    if (oc is null || (!c.ShapeIsTrigger && !oc.ShapeIsTrigger) || !LayersCollide(c.LayerCache, oc.LayerCache)) continue;
                    JBody ob = oe.Body!;
                    JQuaternion otherOrientation = ob.Orientation;
                    JVector otherPosition = ob.Position;
                    if (NarrowPhase.Overlap(shape, os, in orientation, in otherOrientation, in position, in otherPosition))
                        currentPairs.Add(new TriggerPair(c, oc));
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>Compares this step's overlaps with the last step's and calls the trigger hooks, in a fixed order.</summary>
    private void DispatchTriggers()
    {
        triggerEvents.Clear();
        foreach (TriggerPair p in currentPairs) triggerEvents.Add(new TriggerEvent(p, previousPairs.Contains(p) ? TriggerKind.Stay : TriggerKind.Enter));
        foreach (TriggerPair p in previousPairs)
        {
            if (currentPairs.Contains(p)) continue;
            if (StillTouching(p))
            {
                currentPairs.Add(p);
                triggerEvents.Add(new TriggerEvent(p, TriggerKind.Stay));
            }
            else
            {
                triggerEvents.Add(new TriggerEvent(p, TriggerKind.Exit));
            }
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
        if (triggerEvents.Count == 0) return;
        if (triggerEvents.Count > 1) triggerEvents.Sort(EventOrder);
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            TriggerEvent e = triggerEvents[i];
            Notify(e.Pair.A, e.Pair.B, e.Kind);
            Notify(e.Pair.B, e.Pair.A, e.Kind);
        }
        triggerEvents.Clear();
    }

    /// <summary>
    /// Whether a pair that was not seen in this step still overlaps: the library skips sleeping pairs, and a shape
    /// rebuilt in this step has not been tested yet.
    /// </summary>
    private bool StillTouching(TriggerPair p)
    {
        Collider a = p.A, b = p.B;
        if (!IsCurrent(a, p.GenerationA) || !IsCurrent(b, p.GenerationB)) return false;
        if (!a.ShapeIsTrigger && !b.ShapeIsTrigger) return false;
        PhysicsBody ea = a.Owner!, eb = b.Owner!;
        if (!ea.DetectCollisions || !eb.DetectCollisions || !LayersCollide(a.LayerCache, b.LayerCache)) return false;
        if (a.RebuiltStep == stepIndex || b.RebuiltStep == stepIndex) return true;
        return IsResting(ea) && IsResting(eb) && (ea.IsDynamic || eb.IsDynamic);
    }

    private static bool IsCurrent(Collider c, int generation) =>
        c.IsRegistered && c.Generation == generation && c.Shape is not null && c.Owner?.Body is not null;

    private static bool IsResting(PhysicsBody e) => e.IsStatic || !e.Body!.IsActive;

    /// <summary>Calls the hook on the components of <paramref name="self"/>'s object and, if different, of its rigid body's object.</summary>
    private static void Notify(Collider self, Collider other, TriggerKind kind)
    {
        SceneObject obj = self.SceneObject;
        NotifyObject(obj, other, kind);
        SceneObject? bodyObject = self.IsRegistered
            ? self.Owner?.Component?.SceneObject
            : obj.GetComponentInParent<RigidBody>()?.SceneObject;
        if (bodyObject is not null && bodyObject != obj) NotifyObject(bodyObject, other, kind);
    }

    private static void NotifyObject(SceneObject obj, Collider other, TriggerKind kind)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        List<Component> list = obj.ComponentList;
        // Components added by a hook hear from the next step on.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State is not (ComponentState.Created or ComponentState.Started) || !c.Enabled) continue;
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            switch (kind)
            {
                case TriggerKind.Enter: c.TriggerEntered(other); break;
                case TriggerKind.Stay: c.TriggerStayed(other); break;
                default: c.TriggerExited(other); break;
            }
        }
    }

    /// <summary>Turns contacts that involve a trigger into recorded overlaps with no collision response.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is PhysicsBody a && shapeB.RigidBody?.Tag is PhysicsBody b && (a.HasTriggers || b.HasTriggers))
            {
                Collider? ca = a.Find(shapeA), cb = b.Find(shapeB);
                if (ca is not null && cb is not null && (ca.ShapeIsTrigger || cb.ShapeIsTrigger))
                {
                    // Negative penetration is a predicted contact, not an overlap.
                    if (penetration >= 0f) owner.Record(ca, cb);
                    return false;
                }
            }
            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// The tunnelling guard: the library predicts contacts from the velocity a body has before the solve, so a body
// that a stiff spring yanks across a thin wall within one step is not caught. After the step, every body with
// continuous collision that moved further than half its thinnest extent is swept along its path, and stopped
// just short of the first static or kinematic collider it would have crossed. Before the step, the same bodies get
// the library's contact prediction while they are fast (it is costly in piles, where it finds nothing).
public sealed partial class PhysicsWorld
{
    private const float GuardMargin = 0.005f;
    private readonly DynamicTree.SweepCastFilterPre guardPre;
    private readonly DynamicTree.SweepCastFilterPost guardPost;
    private PhysicsBody? guardBody;
    private RigidBodyShape? guardShape;
    private int guardLayer;
    private Vector3 guardPath;
    private float guardDepth;
    private JQuaternion guardOrientation;
    private JVector guardStart;

    /// <summary>Checks one awake dynamic body after the step; called from the write-back.</summary>
    private void GuardIfFast(PhysicsBody e, JBody b)
    {
        if (e.PreStep != stepIndex || e.Component is not { ContinuousCollision: true } || !e.DetectCollisions) return;
        Vector3 path = (Vector3)b.Position - e.PrePosition;
        float distance = path.Length();
        if (!(distance > e.GuardDistance)) return;
        Guard(e, b, path, distance);
        guardBody = null;
        guardShape = null;
    }

    private void Guard(PhysicsBody e, JBody b, Vector3 path, float distance)
    {
        guardBody = e;
        guardPath = path;
        guardDepth = e.GuardDistance;
        DynamicTree tree = world!.DynamicTree;
        JQuaternion orientation = b.Orientation;
        JVector start = e.PrePosition;
        JVector sweep = path;
        guardOrientation = orientation;
        guardStart = start;
        // A hit is kept only if the rest of the path sinks deeper than the guard depth into it, and the rest is no
        // longer than (1 - lambda) of the path: hits beyond this lambda are dropped anyway, so the sweep stops there
        // (with a little to spare, so rounding in the depth test decides as before).
        float reach = MathF.Min(1f, 1f - 0.99f * guardDepth / distance);
        float first = 1f;
        JVector firstNormal = JVector.Zero;
        for (int k = 0; k < e.Colliders.Count; k++)
        {
            Collider c = e.Colliders[k];
            if (c.Shape is not { } shape || c.ShapeIsTrigger) continue;
            guardLayer = c.LayerCache;
            guardShape = shape;
            bool hit = GuardTargets() is { } targets
                ? SweepTargets(targets, shape, orientation, start, sweep, reach, out JVector normal, out float lambda)
                : tree.SweepCast(in shape, in orientation, in start, in sweep, reach, guardPre, guardPost,
                    out _, out _, out _, out normal, out lambda);
            if (hit && lambda < first)
            {
                first = lambda;
                firstNormal = normal;
            }
        }
        if (first >= 1f) return;
        Vector3 n = firstNormal;
        float nl = n.Length();
        if (!(nl > 1e-6f)) return;
        n /= nl;
        // Stop just short of the surface along its normal, and keep the rest of the path that runs along it.
        float t = MathF.Max(0f, first - GuardMargin / distance);
        Vector3 rest = path * (1f - t);
        rest -= MathF.Max(0f, Vector3.Dot(rest, n)) * n;
        b.Position = (Vector3)start + path * t + rest;
        // The sweep's normal points from the body towards what it hit: drop the velocity that way.
        Vector3 v = b.Velocity;
        float into = Vector3.Dot(v, n);
        if (into > 0f) b.Velocity = v - into * n;
    }

    // Up to this many static and kinematic solid shapes, a guard sweep tests them one by one: a level's floor, walls and
    // machines, where walking the broad-phase tree (with every dynamic body in it) cost several times as much.
    private const int GuardTargetListLimit = 32;
    private readonly List<Collider> guardTargets = new(GuardTargetListLimit);
    private long guardTargetsStep = -1;
    private bool guardTargetsFit;

    /// <summary>The static and kinematic solid colliders a guard sweep can stop at, gathered once per step; null when there are too many for a list.</summary>
    private List<Collider>? GuardTargets()
    {
        if (guardTargetsStep != stepIndex)
        {
            guardTargetsStep = stepIndex;
            guardTargets.Clear();
            guardTargetsFit = true;
            for (int i = 0; i < bodies.Count && guardTargetsFit; i++)
            {
                PhysicsBody e = bodies[i];
                if (e.IsDynamic || !e.DetectCollisions || e.Body is null) continue;
                for (int k = 0; k < e.Colliders.Count; k++)
                {
                    Collider c = e.Colliders[k];
                    if (c.Shape is null || c.ShapeIsTrigger) continue;
                    if (guardTargets.Count == GuardTargetListLimit)
                    {
                        guardTargetsFit = false;
                        break;
                    }
                    guardTargets.Add(c);
                }
            }
        }
        return guardTargetsFit ? guardTargets : null;
    }

    /// <summary>
    /// The tree's sweep, over a list: every target the swept shape's box reaches is swept, and the nearest hit the
    /// filters keep (no further than <paramref name="reach"/>) is the answer, as the tree's walk would give it.
    /// </summary>
    private bool SweepTargets(List<Collider> targets, RigidBodyShape shape, JQuaternion orientation, JVector start, JVector sweep,
        float reach, out JVector normal, out float lambda)
    {
        ShapeHelper.CalculateBoundingBox(shape, orientation, start, out JBoundingBox box);
        // The box the shape sweeps through, widened by a hair: a target outside it cannot be hit.
        var hair = new JVector(1e-4f);
        JVector end = sweep * reach;
        var swept = new JBoundingBox(JVector.Min(box.Min, box.Min + end) - hair, JVector.Max(box.Max, box.Max + end) + hair);
        normal = JVector.Zero;
        lambda = reach;
        bool found = false;
        for (int i = 0; i < targets.Count; i++)
        {
            Collider c = targets[i];
            if (c.Shape is not { } target || c.Owner is not { } other || other == guardBody || !LayersCollide(guardLayer, c.LayerCache)) continue;
            if (JBoundingBox.Disjoint(target.WorldBoundingBox, swept) || SinksInto(target)) continue;
            if (!target.Sweep(in shape, in orientation, in start, in sweep, out JVector pointA, out JVector pointB, out JVector n, out float l)
                || l > lambda)
            {
                continue;
            }
            if (!GuardPostFilter(new DynamicTree.SweepCastResult { Entity = target, PointA = pointA, PointB = pointB, Normal = n, Lambda = l })) continue;
            normal = n;
            lambda = l;
            found = true;
        }
        return found;
    }

    private bool GuardPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody other || other == guardBody) return false;
        if (other.IsDynamic || !other.DetectCollisions) return false;
        Collider? c = other.Find(s);
        return c is { ShapeIsTrigger: false } && LayersCollide(guardLayer, c.LayerCache) && !SinksInto(s);
    }

    // Margin by which a point of the swept shape must lie inside a box for the two to count as overlapping: far above
    // the rounding of the transforms, far below any penetration the solver leaves.
    private const float InsideMargin = 1e-3f;

    /// <summary>
    /// Whether the swept shape, at its start position, already sinks into <paramref name="target"/>, a box: then the
    /// sweep would report it at lambda 0, which the post filter drops, so it need not be swept at all. This is the
    /// common case of a body sliding on a floor, and a point inside the box settles it with one support query.
    /// Other shapes, and boxes it only grazes, are left to the sweep.
    /// </summary>
    private bool SinksInto(RigidBodyShape target)
    {
        JVector offset = JVector.Zero;
        JMatrix turn = JMatrix.Identity;
        BoxShape? box = target as BoxShape;
        if (box is null && target is TransformedShape { OriginalShape: BoxShape inner } moved)
        {
            box = inner;
            offset = moved.Translation;
            turn = moved.Transformation;
        }
        if (box is null || target.RigidBody is not { } holder || guardShape is not { } shape) return false;
        ref RigidBodyData d = ref holder.Data;
        // The box's frame: world = R (offset + M local) + P, with M a rotation (colliders place their shapes so).
        JQuaternion r = d.Orientation;
        JVector half = box.Size * 0.5f;
        JVector centre = ToBox(guardStart, d.Position, r, offset, turn);
        // Probe towards the face the shape's start is furthest outside of.
        int axis = 0;
        float outside = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float o = MathF.Abs(Get(centre, i)) - Get(half, i);
            if (o > outside)
            {
                outside = o;
                axis = i;
            }
        }
        JVector inward = JVector.Zero;
        Set(ref inward, axis, Get(centre, axis) > 0f ? -1f : 1f);
        JVector worldInward = JVector.Transform(JVector.Transform(inward, turn), r);
        JVector probe = JVector.ConjugatedTransform(worldInward, guardOrientation);
        shape.SupportMap(in probe, out JVector deepest);
        JVector point = JVector.Transform(deepest, guardOrientation) + guardStart;
        JVector local = ToBox(point, d.Position, r, offset, turn);
        return MathF.Abs(local.X) < half.X - InsideMargin && MathF.Abs(local.Y) < half.Y - InsideMargin
            && MathF.Abs(local.Z) < half.Z - InsideMargin;
    }

    private static JVector ToBox(in JVector world, in JVector position, in JQuaternion orientation, in JVector offset, in JMatrix turn) =>
        JVector.TransposedTransform(JVector.ConjugatedTransform(world - position, orientation) - offset, turn);

    private static float Get(in JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref JVector v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }

    // Shapes the body touched at the start are not in its way, and neither are those it would sink into by less than
    // half its thinnest extent (a floor it grazes while sliding fast): the contacts of the next step handle those.
    private bool GuardPostFilter(DynamicTree.SweepCastResult result)
    {
        if (!(result.Lambda > 0f)) return false;
        Vector3 n = result.Normal;
        float length = n.Length();
        if (!(length > 1e-6f)) return true;
        float depth = Vector3.Dot(guardPath, n / length) * (1f - result.Lambda);
        return depth > guardDepth;
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
    private DynamicTree.SweepCastFilterPre? guardPre;
    private DynamicTree.SweepCastFilterPost? guardPost;
    private PhysicsBody? guardBody;
    private int guardLayer;
    private Vector3 guardPath;
    private float guardDepth;

    /// <summary>Checks one awake dynamic body after the step; called from the write-back.</summary>
    private void GuardIfFast(PhysicsBody e, JBody b)
    {
        if (e.PreStep != stepIndex || e.Component is not { ContinuousCollision: true } || !e.DetectCollisions) return;
        Vector3 path = (Vector3)b.Position - e.PrePosition;
        float distance = path.Length();
        if (!(distance > e.GuardDistance)) return;
        Guard(e, b, path, distance);
        guardBody = null;
    }

    private void Guard(PhysicsBody e, JBody b, Vector3 path, float distance)
    {
        guardPre ??= GuardPreFilter;
        guardPost ??= GuardPostFilter;
        guardBody = e;
        guardPath = path;
        guardDepth = e.GuardDistance;
        DynamicTree tree = world!.DynamicTree;
        JQuaternion orientation = b.Orientation;
        JVector start = e.PrePosition;
        JVector sweep = path;
        float first = 1f;
        JVector firstNormal = JVector.Zero;
        for (int k = 0; k < e.Colliders.Count; k++)
        {
            Collider c = e.Colliders[k];
            if (c.Shape is not { } shape || c.ShapeIsTrigger) continue;
            guardLayer = c.LayerCache;
            if (tree.SweepCast(in shape, in orientation, in start, in sweep, 1f, guardPre, guardPost,
                    out _, out _, out _, out JVector normal, out float lambda) && lambda < first)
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
        needsTreeUpdate = true;
    }

    private bool GuardPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody other || other == guardBody) return false;
        if (other.IsDynamic || !other.DetectCollisions) return false;
        Collider? c = other.Find(s);
        return c is { ShapeIsTrigger: false } && LayersCollide(guardLayer, c.LayerCache);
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

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// The tunnelling guard: the library predicts contacts from the velocity a body has before the solve, so a body
// that a stiff spring yanks across a thin wall within one step is not caught. After the step, every body with
// continuous collision that moved further than half its thinnest extent is swept along its path, and stopped
// just short of the first static or kinematic collider it would have crossed.
public sealed partial class PhysicsWorld
{
    private const float GuardMargin = 0.005f;
    private DynamicTree.SweepCastFilterPre? guardPre;
    private DynamicTree.SweepCastFilterPost? guardPost;
    private PhysicsBody? guardBody;
    private int guardLayer;

    private void RecordPrePositions()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (e.Body is { } b && e.IsDynamic) e.PrePosition = b.Position;
        }
    }

    private void GuardFastBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody e = bodies[i];
            if (e.Component is not { IsKinematic: false, ContinuousCollision: true } || !e.DetectCollisions || e.Body is not { IsActive: true } b) continue;
            Vector3 end = b.Position;
            Vector3 path = end - e.PrePosition;
            float distance = path.Length();
            if (!(distance > e.GuardDistance)) continue;
            Guard(e, b, path, distance);
        }
        guardBody = null;
    }

    private void Guard(PhysicsBody e, JBody b, Vector3 path, float distance)
    {
        guardPre ??= GuardPreFilter;
        guardPost ??= GuardPostFilter;
        guardBody = e;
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
        float t = MathF.Max(0f, first - GuardMargin / distance);
        b.Position = (Vector3)start + path * t;
        // The sweep's normal points from the body towards what it hit: drop the velocity that way.
        Vector3 n = firstNormal;
        float nl = n.Length();
        if (nl > 1e-6f)
        {
            n /= nl;
            Vector3 v = b.Velocity;
            float into = Vector3.Dot(v, n);
            if (into > 0f) b.Velocity = v - into * n;
        }
        needsTreeUpdate = true;
    }

    private bool GuardPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody other || other == guardBody) return false;
        if (other.IsDynamic || !other.DetectCollisions) return false;
        Collider? c = other.Find(s);
        return c is { ShapeIsTrigger: false } && LayersCollide(guardLayer, c.LayerCache);
    }

    // Shapes the body already touched at the start (the floor it slides on) are not in its way.
    private bool GuardPostFilter(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}

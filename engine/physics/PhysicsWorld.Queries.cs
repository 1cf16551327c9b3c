using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sawdust.Engine.Physics;

// Ray and sphere casts.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly DynamicTree.SweepCastFilterPost sweepNearestAxis;
    private Vector3 axisOrigin, axisDirection;
    private float bestAxisDistance, bestLambda;
    private Vector3 bestPoint, bestNormal;
    private Collider? bestCollider;
    private int queryMask;
    private bool queryTriggers;

    /// <summary>Casts a ray and reports the nearest collider it hits on a layer in <paramref name="layerMask"/>.</summary>
    /// <param name="origin">The world point the ray starts from.</param>
    /// <param name="direction">The direction (any length above 0).</param>
    /// <param name="hit">The nearest hit, when there is one.</param>
    /// <param name="maxDistance">How far the ray reaches, in metres. Default value: unlimited.</param>
    /// <param name="layerMask">The layers that count (bit n for layer n). Default value: every layer.</param>
    /// <param name="hitTriggers">Whether triggers count. Default value: true.</param>
    /// <returns>Whether something was hit. A zero or non-finite direction or origin hits nothing.</returns>
    /// <remarks>
    /// Colliders the ray starts inside are not reported. Colliders added or moved by code since the last step are found
    /// where they are now, except kinematic bodies, which reach their new pose during the next step. Allocates nothing.
    /// </remarks>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, out Vector3 dir)) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        DynamicTree tree = world!.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        hit = new RaycastHit(origin + dir * lambda, SafeNormal(normal, -dir), lambda, collider);
        return true;
    }

    /// <summary>Sweeps a sphere along a ray and reports the nearest collider it touches on a layer in <paramref name="layerMask"/>.</summary>
    /// <param name="origin">The sphere's centre at the start.</param>
    /// <param name="radius">The sphere's radius in metres; 0 makes it a ray cast.</param>
    /// <param name="direction">The direction (any length above 0).</param>
    /// <param name="hit">The nearest hit: the contact point on the surface hit, its normal and how far the centre travelled.</param>
    /// <param name="maxDistance">How far the sphere travels, in metres. Default value: unlimited.</param>
    /// <param name="layerMask">The layers that count (bit n for layer n). Default value: every layer.</param>
    /// <param name="hitTriggers">Whether triggers count. Default value: true.</param>
    /// <returns>Whether something was hit. A zero or non-finite direction or origin hits nothing.</returns>
    /// <remarks>Colliders that overlap the sphere at its start are not reported. Allocates nothing.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The radius is negative or not finite.</exception>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be a finite number of at least 0.");
        if (radius == 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
        hit = default;
        if (!Prepare(origin, direction, maxDistance, out Vector3 dir)) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        DynamicTree tree = world!.DynamicTree;
        JVector position = origin, sweep = dir;
        IDynamicTreeProxy? proxy;
        JVector pointA, pointB, normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in position, in sweep, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda)
            : tree.SweepCastSphere(radius, in position, in sweep, maxDistance, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        // The sweep's normal points from the sphere towards the surface; the surface normal is the opposite.
        hit = new RaycastHit(pointB, SafeNormal(-normal, -dir), lambda, collider);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere along a ray and reports, of every collider it touches on a layer in <paramref name="layerMask"/>,
    /// the one whose contact point lies nearest the ray's own line; of equally near ones, the one met first.
    /// </summary>
    /// <param name="origin">The sphere's centre at the start.</param>
    /// <param name="radius">The sphere's radius in metres; 0 makes it a ray cast.</param>
    /// <param name="direction">The direction (any length above 0).</param>
    /// <param name="hit">The chosen hit: its contact point, surface normal and how far the centre travelled to it.</param>
    /// <param name="maxDistance">How far the sphere travels, in metres. Default value: unlimited.</param>
    /// <param name="layerMask">The layers that count (bit n for layer n). Default value: every layer.</param>
    /// <param name="hitTriggers">Whether triggers count. Default value: true.</param>
    /// <returns>Whether something was touched.</returns>
    /// <remarks>
    /// A thick pick uses it: where a thin ray misses everything, the object closest to where the player pointed wins,
    /// not the one that happens to be nearer the camera. Colliders overlapping the sphere at its start are not reported.
    /// Allocates nothing.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">The radius is negative or not finite.</exception>
    public bool SphereCastNearestToRay(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be a finite number of at least 0.");
        if (radius == 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
        hit = default;
        if (!Prepare(origin, direction, maxDistance, out Vector3 dir)) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        axisOrigin = origin;
        axisDirection = dir;
        bestCollider = null;
        bestAxisDistance = float.PositiveInfinity;
        bestLambda = float.PositiveInfinity;
        DynamicTree tree = world!.DynamicTree;
        JVector position = origin, sweep = dir;
        // The post filter sees every touched collider and keeps the best one; rejecting all of them makes the tree visit every candidate.
        if (float.IsPositiveInfinity(maxDistance))
            tree.SweepCastSphere(radius, in position, in sweep, sweepPre, sweepNearestAxis, out _, out _, out _, out _, out _);
        else
            tree.SweepCastSphere(radius, in position, in sweep, maxDistance, sweepPre, sweepNearestAxis, out _, out _, out _, out _, out _);
        Collider? chosen = bestCollider;
        bestCollider = null;
        if (chosen is null) return false;
        hit = new RaycastHit(bestPoint, SafeNormal(-bestNormal, -dir), bestLambda, chosen);
        return true;
    }

    private bool KeepNearestToAxis(DynamicTree.SweepCastResult result)
    {
        if (!(result.Lambda > 0f) || ColliderOf(result.Entity) is not { } collider) return false;
        Vector3 point = result.PointB;
        Vector3 along = point - axisOrigin;
        float axis = (along - axisDirection * Vector3.Dot(along, axisDirection)).Length();
        // A little tolerance so that float noise between two equally near contacts does not pick the farther one.
        bool better = axis < bestAxisDistance - 1e-5f || (axis <= bestAxisDistance + 1e-5f && result.Lambda < bestLambda);
        if (better)
        {
            bestAxisDistance = axis;
            bestLambda = result.Lambda;
            bestPoint = point;
            bestNormal = result.Normal;
            bestCollider = collider;
        }
        return false;
    }

    private bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (!(maxDistance > 0f)) return false;
        SyncForQuery();
        if (world is null) return false;
        dir = direction / length;
        return true;
    }

    private static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float l = n.Length();
        return l > 1e-12f && float.IsFinite(l) ? n / l : fallback;
    }

    private static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && s.RigidBody?.Tag is PhysicsBody e ? e.Find(s) : null;

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (ColliderOf(proxy) is not { IsRegistered: true } c) return false;
        if ((queryMask & (1 << c.LayerCache)) == 0) return false;
        return queryTriggers || !c.ShapeIsTrigger;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a shape reports it at 0; those are skipped and the search goes on.
    private bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    private bool SweepPostFilter(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}

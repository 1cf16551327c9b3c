using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sawdust.Engine.Physics;

// A new library world's working memory, grown before the scene's first body enters it.
public sealed partial class PhysicsWorld
{
    // The throwaway pile: columns of two boxes on a slab, far below anything a scene holds.
    private const int WarmColumns = 12;
    private const float WarmDepth = -10000f;
    private const int WarmSteps = 12;
    private const int ThreadedWarmSteps = 2;

    /// <summary>Whether a new library world is warmed up before the scene's bodies enter it. Default value: true (tests switch it off to compare).</summary>
    internal bool WarmsLibraryWorld { get; set; } = true;

    /// <summary>Whether new library bodies, and the islands a warmed world leaves pooled, get room for their contacts (see <see cref="LibraryRoom"/>). Default value: true (tests switch it off to compare).</summary>
    internal bool GivesLibraryRoom { get; set; } = true;

    /// <summary>
    /// Steps a throwaway pile of boxes in a new, empty library world and removes it again, so that the world's own
    /// working lists (contacts by island, the island lookup, the contact table, the sleep and tunnelling lists, the
    /// pools of islands and contacts) already have room for a busy scene and do not grow a step at a time in play. With
    /// <paramref name="room"/>, the pooled islands get room for their bodies too.
    /// </summary>
    /// <remarks>
    /// The library has no way to size them up front. The pile has 288 boxes in 144 islands, some fast enough for the
    /// tunnelling guard and some held by joints, and it falls asleep within the steps; then an island is split once and a
    /// hail of fast boxes is dropped through a stack of plates. Once they are removed the world holds nothing and the
    /// scene's bodies step exactly as in a world that never had them (tests compare the two). Runs before the scene's
    /// collision filters are set, since these bodies belong to no collider.
    /// </remarks>
    private static void WarmUp(World w, bool threaded, bool room)
    {
        var pile = new List<JBody>(2 * WarmColumns * WarmColumns + 1);
        JBody slab = w.CreateRigidBody();
        slab.AddShape(new BoxShape(WarmColumns * 2f, 1f, WarmColumns * 2f));
        slab.Position = new JVector(0f, WarmDepth - 0.5f, 0f);
        slab.MotionType = MotionType.Static;
        pile.Add(slab);
        for (int x = 0; x < WarmColumns; x++)
        {
            for (int z = 0; z < WarmColumns; z++)
            {
                for (int level = 0; level < 2; level++)
                {
                    JBody b = w.CreateRigidBody();
                    b.AddShape(new BoxShape(1f));
                    b.Position = new JVector(x * 1.5f - WarmColumns * 0.75f, WarmDepth + 0.5f + level * 0.99f, z * 1.5f - WarmColumns * 0.75f);
                    b.Damping = (0f, 0f);
                    b.DeactivationTime = TimeSpan.FromSeconds(0.05);
                    if ((x + z) % 5 == 0)
                    {
                        b.EnableCcd = true;
                        b.Velocity = new JVector(0f, -30f, 0f);
                    }
                    pile.Add(b);
                }
                // Some columns are held together by a joint, so the lists of joints sorted by island and each thread's
                // queue of joints to solve are made here too, not at the first hold in play.
                if ((x + z) % 4 == 1)
                {
                    JBody lower = pile[^2], upper = pile[^1];
                    w.CreateConstraint<BallSocket>(lower, upper).Initialize(lower.Position + new JVector(0f, 0.5f, 0f));
                }
            }
        }
        // The first steps run on the worker threads too (when this world may use them), so the calling thread's part in
        // a threaded step and a threaded broad-phase update is set up here as well, not in the first busy step of play.
        float dt = Sawdust.Engine.Timing.Clock.FixedDeltaTime;
        int first = 0;
        if (threaded && WorkerPool.TryEnter())
        {
            try
            {
                for (; first < ThreadedWarmSteps; first++)
                {
                    w.DynamicTree.Update(true, dt);
                    w.Step(dt, true);
                }
                Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            }
            finally
            {
                WorkerPool.Exit();
            }
        }
        for (int i = first; i < WarmSteps; i++) w.Step(dt, false);
        SplitOnce(w);
        for (int i = pile.Count - 1; i >= 0; i--) w.Remove(pile[i]);
        Hail(w, dt);
        SweepEachKind(w);
        if (room) LibraryRoom.GiveIslands(w);
    }

    /// <summary>
    /// Sweeps a sphere, and a body's shape as the tunnelling guard does, once onto each kind of shape a collider makes.
    /// The library's sweep asks each shape it meets to sweep through a generic method of an interface; the native
    /// executable looks up that method's code for each pair of shape kind and swept kind the first time it meets the
    /// pair and keeps the answer for the process. Without this, a level's first look around by the bot or first
    /// guarded fast body allocated that look-up in play (several kilobytes).
    /// </summary>
    /// <remarks>The shapes sit on static bodies far from the pile and are removed again; the sweeps change nothing.</remarks>
    private static void SweepEachKind(World w)
    {
        JVector[] corners = new JVector[8];
        for (int i = 0; i < corners.Length; i++) corners[i] = new JVector((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        RigidBodyShape?[] kinds =
        [
            new BoxShape(1f), new SphereShape(0.5f), new CapsuleShape(0.25f, 0.5f), HullShape.TryCreate(corners),
            new PointCloudShape(corners), new TransformedShape(new BoxShape(1f), new JVector(0.25f, 0f, 0f), JMatrix.Identity),
        ];
        var bodies = new List<JBody>(kinds.Length);
        RigidBodyShape swept = new BoxShape(0.5f);
        DynamicTree tree = w.DynamicTree;
        JVector down = new(0f, -4f, 0f);
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is not { } kind) continue;
            JBody b = w.CreateRigidBody();
            b.Position = new JVector(WarmDepth + i * 10f, WarmDepth, WarmDepth);
            b.MotionType = MotionType.Static;
            b.AddShape(kind);
            bodies.Add(b);
        }
        tree.Update(false, Sawdust.Engine.Timing.Clock.FixedDeltaTime);
        for (int i = 0; i < bodies.Count; i++)
        {
            JVector above = bodies[i].Position + new JVector(0f, 2f, 0f);
            JQuaternion upright = JQuaternion.Identity;
            tree.SweepCastSphere(0.1f, in above, in down, null, null, out _, out _, out _, out _, out _);
            tree.SweepCast(in swept, in upright, in above, in down, 1f, null, null, out _, out _, out _, out _, out _);
            kinds[i]?.Sweep(in swept, in upright, in above, in down, out _, out _, out _, out _);
        }
        for (int i = bodies.Count - 1; i >= 0; i--) w.Remove(bodies[i]);
    }

    // Bodies on either side of the split that grows the library's island search lists.
    private const int SplitSide = 24;

    /// <summary>
    /// Splits an island once: two hubs with their own spokes, joined by one joint that is then removed. The library's
    /// search for the two halves keeps its lists (one set per thread) across worlds and grows them with the largest
    /// island it has split; this split grows them past any level's island. The bodies have no shapes and are never stepped.
    /// </summary>
    private static void SplitOnce(World w)
    {
        var made = new List<JBody>(2 * SplitSide + 2);
        JBody left = w.CreateRigidBody(), right = w.CreateRigidBody();
        made.Add(left);
        made.Add(right);
        foreach (JBody hub in (JBody[])[left, right])
        {
            for (int i = 0; i < SplitSide; i++)
            {
                JBody spoke = w.CreateRigidBody();
                made.Add(spoke);
                w.CreateConstraint<BallSocket>(hub, spoke).Initialize(hub.Position);
            }
        }
        BallSocket bridge = w.CreateConstraint<BallSocket>(left, right);
        bridge.Initialize(left.Position);
        w.Remove(bridge);
        for (int i = made.Count - 1; i >= 0; i--) w.Remove(made[i]);
    }

    // Fast boxes, each swept through every plate of a stack in one step.
    private const int HailSide = 8;
    private const int HailPlates = 12;

    /// <summary>
    /// Drops a grid of fast boxes with contact prediction through a stack of thin plates in one step, then removes it all.
    /// The library keeps one hit list per predicting shape, in the order of the step's shapes, for the world's life: this
    /// gives the first <c>HailSide²</c> lists room for more hits than a level's fast bodies find, so a fast piece's first
    /// predicted contacts in play do not grow them. It also grows the predicted-contact lists and table.
    /// </summary>
    private static void Hail(World w, float dt)
    {
        var made = new List<JBody>(HailPlates + HailSide * HailSide);
        for (int i = 0; i < HailPlates; i++)
        {
            JBody plate = w.CreateRigidBody();
            plate.AddShape(new BoxShape(HailSide * 4f, 0.02f, HailSide * 4f));
            plate.Position = new JVector(0f, WarmDepth + i * 0.05f, 0f);
            plate.MotionType = MotionType.Static;
            made.Add(plate);
        }
        for (int x = 0; x < HailSide; x++)
        {
            for (int z = 0; z < HailSide; z++)
            {
                JBody b = w.CreateRigidBody();
                b.AddShape(new BoxShape(0.5f));
                b.Position = new JVector(x * 1.5f - HailSide * 0.75f, WarmDepth + HailPlates * 0.05f + 0.5f, z * 1.5f - HailSide * 0.75f);
                b.Damping = (0f, 0f);
                b.EnableCcd = true;
                b.Velocity = new JVector(0f, -(HailPlates * 0.05f + 1f) / dt * 2f, 0f);
                made.Add(b);
            }
        }
        w.Step(dt, false);
        for (int i = made.Count - 1; i >= 0; i--) w.Remove(made[i]);
    }
}

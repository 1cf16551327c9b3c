using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
    /// tunnelling guard, and it falls asleep within the steps; once it is removed the world holds nothing and the scene's
    /// bodies step exactly as in a world that never had it (tests compare the two). Runs before the scene's collision
    /// filters are set, since the pile's bodies belong to no collider.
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
        for (int i = pile.Count - 1; i >= 0; i--) w.Remove(pile[i]);
        if (room) LibraryRoom.GiveIslands(w);
    }
}

using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Timing;

/// <summary>
/// The one scheduler of delayed calls by method name. Calls fire in due order (ties in the order
/// they were made), in the delayed-call phase of the frame, never into a destroyed component.
/// </summary>
public sealed class DelayedCalls
{
    // Room for more calls than a scene keeps pending at once, made up front with the scene.
    private const int Room = 64;
    private const int SpareCalls = 32;
    private const int SpareLists = 32;

    private readonly PriorityQueue<ScheduledCall, (double Due, long Seq)> queue = new(Room, DueOrder.Instance);
    // Calls done with (fired, cancelled or dropped), for later calls: an Invoke in play then allocates nothing.
    private readonly Stack<ScheduledCall> spare = new(Room);
    // Pending-call lists of components that have none pending now, for the next component that makes a call.
    private readonly Stack<List<ScheduledCall>> spareLists = new(Room);
    private readonly Clock clock;
    private long nextSequence;

    internal DelayedCalls(Clock clock)
    {
        this.clock = clock;
        for (int i = 0; i < SpareCalls; i++) spare.Push(new ScheduledCall());
        for (int i = 0; i < SpareLists; i++) spareLists.Push(new List<ScheduledCall>(4));
    }

    /// <summary>The number of pending calls, cancelled ones not yet dropped included.</summary>
    public int QueuedCount => queue.Count;

    internal void Schedule(Component owner, string methodName, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "The delay is not a number.");
        if (float.IsNaN(interval)) throw new ArgumentOutOfRangeException(nameof(interval), "The interval is not a number.");
        if (owner.IsDestroyed) return;
        Action<Component> method = Resolve(owner.GetType(), methodName);
        ScheduledCall call = spare.Count > 0 ? spare.Pop() : new ScheduledCall();
        call.Owner = owner;
        call.MethodName = methodName;
        call.Method = method;
        call.Due = clock.Time + Math.Max(0f, delay);
        call.Interval = interval;
        call.Sequence = nextSequence++;
        call.Cancelled = false;
        (owner.PendingCalls ??= spareLists.Count > 0 ? spareLists.Pop() : new List<ScheduledCall>(4)).Add(call);
        queue.Enqueue(call, (call.Due, call.Sequence));
    }

    internal static void Cancel(Component owner, string? methodName)
    {
        List<ScheduledCall>? list = owner.PendingCalls;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (methodName is null || list[i].MethodName == methodName)
            {
                list[i].Cancelled = true;
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Cancels every call of a component taken out of the scene and keeps its emptied list for another component.</summary>
    internal void Retire(Component owner)
    {
        Cancel(owner, null);
        if (owner.PendingCalls is not { } list) return;
        owner.PendingCalls = null;
        spareLists.Push(list);
    }

    /// <summary>Fires every call due by now that was made before this phase began.</summary>
    /// <remarks>
    /// A repeating call is queued again at once with its next time, never earlier than now, so it sorts after every
    /// call already due and fires at most once per pass (an interval shorter than a frame fires once per frame).
    /// Calls made during the pass carry later sequence numbers; the pass stops at the first one.
    /// </remarks>
    internal void RunDue()
    {
        long phaseStart = nextSequence;
        double now = clock.Time;
        while (queue.TryPeek(out ScheduledCall? call, out (double Due, long Seq) key))
        {
            if (key.Due > now + 1e-9 || key.Seq >= phaseStart) break;
            queue.Dequeue();
            if (call.Cancelled)
            {
                Recycle(call);
                continue;
            }
            if (call.Owner.IsDestroyed)
            {
                Unlist(call);
                Recycle(call);
                continue;
            }
            if (call.IsRepeating)
            {
                call.Due += call.Interval;
                if (call.Due < now) call.Due = now;
                call.Sequence = nextSequence++;
                queue.Enqueue(call, (call.Due, call.Sequence));
            }
            else
            {
                Unlist(call);
            }
            call.Method(call.Owner);
            // Nothing refers to a fired one-off call any more (the owner's list let go of it above).
            if (!call.IsRepeating) Recycle(call);
        }
    }

    // Takes a call off its owner's list (by reference: see LastIndexOfReference).
    private static void Unlist(ScheduledCall call)
    {
        List<ScheduledCall>? list = call.Owner.PendingCalls;
        int i = list?.LastIndexOfReference(call) ?? -1;
        if (i >= 0) list!.RemoveAt(i);
    }

    private void Recycle(ScheduledCall call)
    {
        call.Owner = null!;
        call.Method = null!;
        spare.Push(call);
    }

    /// <summary>Drops every pending call (for scene teardown).</summary>
    internal void Clear()
    {
        while (queue.TryDequeue(out ScheduledCall? call, out _))
        {
            call.Owner.PendingCalls?.Clear();
            Recycle(call);
        }
    }

    /// <summary>Resolves an argument-free instance method by name on a component type: the class's own first, then its base classes'.</summary>
    /// <remarks>The callers come from the generated scene tables, so nothing is looked up by reflection.</remarks>
    /// <exception cref="ArgumentException">No such method exists.</exception>
    internal static Action<Component> Resolve(Type type, string methodName) =>
        SceneTypes.Component(type).FindCall(methodName)
        ?? throw new ArgumentException($"{type.Name} has no argument-free method named '{methodName}' to call later.", nameof(methodName));

    // Due time, then sequence: the tuple's own order, without the default comparers the tuple's CompareTo sets up on
    // first use (an allocation at the first tie in play).
    private sealed class DueOrder : IComparer<(double Due, long Seq)>
    {
        public static readonly DueOrder Instance = new();

        public int Compare((double Due, long Seq) x, (double Due, long Seq) y)
        {
            int c = x.Due.CompareTo(y.Due);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        }
    }
}

/*
 * Checks delayed calls on components: Invoke and InvokeRepeating schedule a method by its name,
 * CancelInvoke withdraws it, and IsInvoking tells whether it is pending. Calls never run inside
 * Invoke; they run in a pass during a later host.Step, ordered by due time. Caller is the
 * component under test: its methods log their name and frame number in Calls, and OnPing lets a
 * test act in the middle of a pass. Times are game time, and the host runs at 1/60 s per frame
 * unless a test sets FrameSeconds, so 0.1 s is six frames. The last tests cover reuse of finished
 * calls and the absence of allocations.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Timing;

public sealed class DelayedCallTests
{
    private readonly TestHost host = new();

    internal class Caller : Component
    {
        public readonly List<(string Name, long Frame)> Calls = [];
        /// <summary>
        /// Runs within Ping, while the pass is under way, so tests can cancel, schedule or destroy
        /// from inside a call.
        /// </summary>
        public Action<Caller>? OnPing;

        public int Count(string name) => Calls.FindAll(c => c.Name == name).Count;

        private void Record(string name) => Calls.Add((name, Scene.Clock.FrameCount));

        public void Ping()
        {
            // Recorded before the callback, so OnPing already sees the current call counted in
            // Calls.
            Record(nameof(Ping));
            OnPing?.Invoke(this);
        }

        public void Pong() => Record(nameof(Pong));

        public void Third() => Record(nameof(Third));

        // Called later only by the test of a method's first call, so its caller is found there for the first time.
        public void Fourth() => Record(nameof(Fourth));

        // Resolvable although private: the game's own components keep their delayed methods private.
        private void Hidden() => Record(nameof(Hidden));

        /// <summary>
        /// Shows that a method with a return value can be scheduled; the result goes nowhere.
        /// </summary>
        public int WithResult()
        {
            Record(nameof(WithResult));
            return 1;
        }

        /// <summary>
        /// Exists but takes a parameter, so scheduling it by name must fail just like an unknown
        /// name.
        /// </summary>
        public void NeedsArgument(int value) => Record(nameof(NeedsArgument) + value);
    }

    /// <summary>
    /// Adds nothing, so whatever it is asked to call has to be found on its base class.
    /// </summary>
    internal sealed class DerivedCaller : Caller
    {
    }

    private Caller NewCaller() => host.Create<Caller>("caller");

    /// <summary>
    /// The frame is the delay times 60, so 0.05 s gives frame 3. Zero and negative delays fire in
    /// the next frame rather than at once. Running 90 frames goes past the longest delay and would
    /// show a second firing.
    /// </summary>
    [Theory]
    // delay → the frame (counted from 1, at 1/60 s) in which the call fires
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Invoke_FiresOnceInTheFrameItFallsDue(float delay, long frame)
    {
        Caller c = NewCaller();
        c.Invoke(nameof(Caller.Ping), delay);
        Assert.True(c.IsInvoking(nameof(Caller.Ping)));
        host.Step(90);
        Assert.Equal([(nameof(Caller.Ping), frame)], c.Calls);
        Assert.False(c.IsInvoking(nameof(Caller.Ping)));
        Assert.False(c.IsInvoking());
    }

    /// <summary>
    /// Both ends count: a first call at 0 with interval 1 fires at 0, 1, 2 and 3 s, which makes 4.
    /// With 0.1 and 0.25 the last of the 8 falls at 1.85 s.
    /// </summary>
    [Theory]
    // first delay, interval, simulated seconds → calls
    [InlineData(0.5f, 0.5f, 10f, 20)]
    [InlineData(0f, 1f, 3f, 4)]
    [InlineData(0.1f, 0.25f, 2f, 8)]
    [InlineData(1f, 0.1f, 1.95f, 10)]
    // An interval of 0 (or one shorter than a frame) fires once per frame.
    [InlineData(0f, 0f, 1f, 60)]
    [InlineData(0f, 0.001f, 1f, 60)]
    public void InvokeRepeating_FiresOncePerIntervalOverTime(float first, float every, float seconds, int expected)
    {
        Caller c = NewCaller();
        c.InvokeRepeating(nameof(Caller.Ping), first, every);
        // Rounded, not truncated, so a product just under a whole number does not lose a frame.
        host.Step((int)Math.Round(seconds * 60));
        Assert.Equal(expected, c.Count(nameof(Caller.Ping)));
        Assert.True(c.IsInvoking(nameof(Caller.Ping)));
    }

    [Fact]
    public void CancelInvoke_ByName_StopsOnlyThatMethod_AndWithoutName_StopsAll()
    {
        Caller c = NewCaller();
        c.InvokeRepeating(nameof(Caller.Ping), 0.1f, 0.1f);
        c.Invoke(nameof(Caller.Pong), 0.5f);
        c.Invoke(nameof(Caller.Third), 0.5f);
        c.CancelInvoke(nameof(Caller.Ping));
        Assert.False(c.IsInvoking(nameof(Caller.Ping)));
        Assert.True(c.IsInvoking(nameof(Caller.Pong)));
        Assert.True(c.IsInvoking());
        // Cancelling what is no longer pending, or a name that does not exist, does nothing.
        // Invoke is stricter and throws for an unknown name.
        c.CancelInvoke(nameof(Caller.Ping));
        c.CancelInvoke("NoSuchMethod");
        host.Step(40);
        Assert.Equal([nameof(Caller.Pong), nameof(Caller.Third)], c.Calls.ConvertAll(x => x.Name));

        c.InvokeRepeating(nameof(Caller.Ping), 0f, 0.1f);
        c.Invoke(nameof(Caller.Pong), 0.2f);
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        host.Step(30);
        // Still the Pong and Third from before: the repeat due at 0 had not run either, since no
        // frame passed before the cancel.
        Assert.Equal(2, c.Calls.Count);
    }

    [Fact]
    public void Cancel_BeforeDue_CallNeverRuns()
    {
        Caller c = NewCaller();
        c.Invoke(nameof(Caller.Ping), 0.2f);
        // 0.2 s falls due in frame 12, so the cancel comes one frame before it.
        host.Step(11);
        c.CancelInvoke(nameof(Caller.Ping));
        host.Step(60);
        Assert.Empty(c.Calls);
    }

    [Fact]
    public void Cancel_FromAnEarlierCallInTheSamePass_KeepsTheLaterOneFromRunning()
    {
        Caller a = NewCaller();
        Caller b = NewCaller();
        // Both calls are due at the same moment and a's was made first, so it runs first. By then
        // b's call is already due in this pass and must still be dropped.
        a.OnPing = _ => b.CancelInvoke();
        a.Invoke(nameof(Caller.Ping), 0.1f);
        b.Invoke(nameof(Caller.Ping), 0.1f);
        host.Step(20);
        Assert.Single(a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void RepeatingCall_CancelledInsideItself_Stops()
    {
        Caller c = NewCaller();
        // The third call cancels its own repeat. The pass must not schedule it again after the
        // method returns; over 120 frames it would otherwise fire about twenty times.
        c.OnPing = self => { if (self.Calls.Count == 3) self.CancelInvoke(nameof(Caller.Ping)); };
        c.InvokeRepeating(nameof(Caller.Ping), 0f, 0.1f);
        host.Step(120);
        Assert.Equal(3, c.Calls.Count);
        Assert.False(c.IsInvoking());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Invoke_InsideTheCalledMethod_SchedulesTheNextCall_NotAnotherInThisPass(float delay)
    {
        Caller c = NewCaller();
        c.OnPing = self =>
        {
            // A single call stops being pending before its method runs, which is what lets the
            // method schedule itself again.
            Assert.False(self.IsInvoking(nameof(Caller.Ping)));
            self.Invoke(nameof(Caller.Ping), delay);
        };
        c.Invoke(nameof(Caller.Ping), delay);
        host.Step(60);
        // A zero delay chains once per frame; 0.1 s chains every sixth frame.
        Assert.Equal(delay == 0f ? 60 : 10, c.Calls.Count);
        // Strictly rising frames show that even a zero delay waits for the next pass. If it ran in
        // the same one, the chain would never end.
        for (int i = 1; i < c.Calls.Count; i++) Assert.True(c.Calls[i].Frame > c.Calls[i - 1].Frame);
        Assert.True(c.IsInvoking(nameof(Caller.Ping)));
    }

    [Fact]
    public void DestroyedComponent_PendingCallsAreDropped_AndNewOnesIgnored()
    {
        Caller onObject = NewCaller();
        Caller removed = NewCaller();
        onObject.Invoke(nameof(Caller.Ping), 0.1f);
        onObject.InvokeRepeating(nameof(Caller.Pong), 0f, 0.05f);
        removed.Invoke(nameof(Caller.Ping), 0.1f);
        // One frame lets the Pong due at 0 run once, while the calls at 0.1 s are still pending
        // when their owners go.
        host.Step();
        // Two ways to end a component: with its whole object, and alone while its object stays.
        onObject.SceneObject.Destroy();
        Component.Destroy(removed);
        Assert.False(onObject.IsInvoking());
        Assert.False(removed.IsInvoking());
        // Scheduling on a destroyed component is ignored without an exception.
        onObject.Invoke(nameof(Caller.Ping), 0f);
        Assert.False(onObject.IsInvoking());
        host.Step(30);
        Assert.Equal([nameof(Caller.Pong)], onObject.Calls.ConvertAll(x => x.Name));
        Assert.Empty(removed.Calls);
        // The scene's queue itself ends up empty, so dropped calls do not pile up there.
        Assert.Equal(0, host.Scene.Calls.QueuedCount);
    }

    [Fact]
    public void CallThatDestroysAnotherComponent_DropsThatComponentsCallInTheSamePass()
    {
        Caller killer = NewCaller();
        Caller victim = NewCaller();
        killer.OnPing = _ => victim.SceneObject.Destroy();
        // Made before the victim's call with the same due time, so it runs first and destroys an
        // owner whose call is already due.
        killer.Invoke(nameof(Caller.Ping), 0.1f);
        victim.Invoke(nameof(Caller.Ping), 0.1f);
        host.Step(10);
        Assert.Empty(victim.Calls);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("")]
    [InlineData(nameof(Caller.NeedsArgument))]
    public void UnknownOrUnsuitableMethod_FailsAtOnce_NamingTypeAndMethod(string name)
    {
        Caller c = NewCaller();
        // The name is checked when the call is made, not a second later when it would fall due, so
        // the mistake shows up where it was written.
        var ex = Assert.Throws<ArgumentException>(() => c.Invoke(name, 1f));
        Assert.Contains(nameof(Caller), ex.Message);
        Assert.Contains($"'{name}'", ex.Message);
        Assert.Throws<ArgumentException>(() => c.InvokeRepeating(name, 1f, 1f));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void BadTimes_AreRefused()
    {
        Caller c = NewCaller();
        // A negative interval is refused although a negative first delay counts as zero. An
        // interval of 0 is allowed and means once per frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating(nameof(Caller.Ping), 0f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating(nameof(Caller.Ping), 0f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Invoke(nameof(Caller.Ping), float.NaN));
        // Assert.Throws matches the exact type, so a null name must give ArgumentNullException and
        // not the ArgumentException of an unknown name.
        Assert.Throws<ArgumentNullException>(() => c.Invoke(null!, 1f));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void PrivateInheritedAndValueReturningMethods_AreResolved()
    {
        Caller c = host.Create<DerivedCaller>("derived");
        // Hidden is private to Caller, so a lookup that saw only DerivedCaller and what it can
        // access would miss it.
        c.Invoke("Hidden", 0f);
        c.Invoke(nameof(Caller.WithResult), 0f);
        host.Step();
        Assert.Equal(["Hidden", nameof(Caller.WithResult)], c.Calls.ConvertAll(x => x.Name));
    }

    [Fact]
    public void CallsDueInTheSamePass_RunInDueOrder_TiesInTheOrderMade()
    {
        var order = new List<string>();
        Caller a = NewCaller(), b = NewCaller(), d = NewCaller();
        a.OnPing = _ => order.Add("a");
        b.OnPing = _ => order.Add("b");
        d.OnPing = _ => order.Add("d");
        // All fall due within one long frame.
        d.Invoke(nameof(Caller.Ping), 0.3f);
        b.Invoke(nameof(Caller.Ping), 0.2f);
        a.Invoke(nameof(Caller.Ping), 0.2f);
        // One frame of 0.5 s covers all three. The expected order differs both from the order the
        // callers were created in (a, b, d) and from the order the calls were made in (d, b, a),
        // so only due time with ties by call order gives b, a, d.
        host.FrameSeconds = 0.5f;
        host.Step();
        Assert.Equal(["b", "a", "d"], order);
    }

    [Fact]
    public void RepeatingCallInALongFrame_FiresOnce_WithoutHoldingBackOtherDueCalls()
    {
        Caller c = NewCaller();
        c.InvokeRepeating(nameof(Caller.Ping), 0.1f, 0.1f);
        c.Invoke(nameof(Caller.Pong), 0.35f);
        host.FrameSeconds = 0.5f;
        host.Step();
        // Ping is due at 0.1 s and fires first, then Pong at 0.35 s. The repeats that would fall
        // at 0.2 to 0.5 s are skipped.
        Assert.Equal([nameof(Caller.Ping), nameof(Caller.Pong)], c.Calls.ConvertAll(x => x.Name));
        // The repeat falls due again in the next frame, not five times in this one.
        host.Step();
        Assert.Equal(3, c.Calls.Count);
    }

    [Fact]
    public void DisabledOrInactiveComponent_StillGetsItsCalls()
    {
        Caller disabled = NewCaller();
        Caller inactive = NewCaller();
        // Being disabled or inactive holds back no delayed call; only cancelling or destroying
        // does.
        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        disabled.Invoke(nameof(Caller.Ping), 0.1f);
        inactive.Invoke(nameof(Caller.Ping), 0.1f);
        host.Step(10);
        Assert.Single(disabled.Calls);
        Assert.Single(inactive.Calls);
    }

    // Finished and cancelled calls are kept for later ones: a reused call must carry only its new owner, method and
    // time, and a cancel of what it was before must not reach it.
    [Fact]
    public void CallsMadeAfterEarlierOnesEnded_FireAsTheirOwn()
    {
        Caller a = NewCaller(), b = NewCaller();
        a.Invoke(nameof(Caller.Ping), 0f);
        a.Invoke(nameof(Caller.Third), 0.5f);
        // Leaves one finished and one cancelled call behind, the two kinds that may be reused for
        // b below.
        a.CancelInvoke(nameof(Caller.Third));
        host.Step(40);
        b.Invoke(nameof(Caller.Pong), 0.2f);
        b.Invoke(nameof(Caller.Third), 0.3f);
        a.CancelInvoke(nameof(Caller.Ping));
        // b now has a pending call of the same method name, so the cancel must go by owner as well
        // as by name.
        a.CancelInvoke(nameof(Caller.Third));
        Assert.True(b.IsInvoking(nameof(Caller.Pong)));
        Assert.False(a.IsInvoking(nameof(Caller.Third)));
        host.Step(30);
        Assert.Equal([(nameof(Caller.Ping), 1L)], a.Calls);
        // Scheduled after frame 40: 0.2 s is 12 frames and 0.3 s is 18, hence frames 52 and 58.
        Assert.Equal([(nameof(Caller.Pong), 52L), (nameof(Caller.Third), 58L)], b.Calls);
    }

    // A destroyed component's emptied list of pending calls goes to the next component that makes a call: the two
    // must not see each other's calls.
    [Fact]
    public void ListOfADestroyedComponent_ServesAnother_WithoutCarryingCallsAcross()
    {
        Caller gone = NewCaller();
        gone.Invoke(nameof(Caller.Ping), 0.2f);
        gone.SceneObject.Destroy();
        host.Step(1);
        Caller next = NewCaller();
        next.Invoke(nameof(Caller.Pong), 0.1f);
        // The destroyed component must no longer reach the list it gave up, or this would cancel
        // next's Pong.
        gone.CancelInvoke();
        Assert.False(gone.IsInvoking());
        Assert.True(next.IsInvoking(nameof(Caller.Pong)));
        Assert.False(next.IsInvoking(nameof(Caller.Ping)));
        host.Step(30);
        Assert.Empty(gone.Calls);
        Assert.Equal([nameof(Caller.Pong)], next.Calls.ConvertAll(c => c.Name));
    }

    [Fact]
    public void InvokesInPlay_OfComponentsNewToCalls_AllocateNothing()
    {
        var callers = new List<Caller>();
        for (int i = 0; i < 8; i++) callers.Add(NewCaller());
        NewCaller().Invoke(nameof(Caller.Third), 0f); // resolves the method's name once
        // Lets the warm-up call run and finish, so that what it used is free again before
        // measuring starts.
        host.Step(2);
        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < callers.Count; i++)
        {
            callers[i].Invoke(nameof(Caller.Third), 0.05f * i);
            // A second pending call for each component, so its list has to take more than one
            // entry without allocating.
            callers[i].Invoke(nameof(Caller.Third), 1f);
        }
        callers[0].CancelInvoke();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    // The scene tables make each method's caller with the table, not on the method's first call in play.
    [Fact]
    public void FirstCallOfAMethod_AllocatesNothing()
    {
        Caller caller = NewCaller();
        // Warms up everything but Fourth: this caller has already made a call, so only the first
        // use of the new method is measured.
        caller.Invoke(nameof(Caller.Third), 1f);
        caller.CancelInvoke();
        host.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        caller.Invoke(nameof(Caller.Fourth), 0.05f);
        // Read before any assertion, since the assertions may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        host.Step(10);
        // Proves that the call measured was a real one: 0.05 s is 3 frames, well within the 10.
        Assert.Equal(1, caller.Count(nameof(Caller.Fourth)));
    }
}

/*
 * Checks how Clock turns frame lengths into game time and fixed physics steps of 0.02 s.
 * BeginFrame takes a frame length, moves Time, and returns how many steps are due, carrying any
 * remainder to the next frame. Some tests drive a bare Clock to pin down that arithmetic,
 * including holds, pauses and the step cap. Others run a TestHost, where a HookProbe counts the
 * ticks that components receive in the same frames.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Timing;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Timing;

public sealed class ClockTests
{
    /// <summary>
    /// Steps are simulated time divided by 0.02: 600 frames of 1/60 s make 10 s and so 500 steps.
    /// The counts are exact, so rounding of the frame length must not gain or lose a step. At 0.1 s
    /// a frame takes 5 steps, still under the default cap of 8.
    /// </summary>
    [Theory]
    // frame length, frames → physics steps (one simulated second unless said)
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 60f, 600, 500)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(0.01f, 100, 50)]
    public void PhysicsSteps_FollowSimulatedTime(float frame, int frames, int steps)
    {
        var host = new TestHost { FrameSeconds = frame };
        HookProbe probe = host.Probe("probe", null);
        host.Step(frames);
        Assert.Equal(steps, host.Scene.Clock.PhysicsStepCount);
        Assert.Equal(steps, probe.PhysicsTickCount);
        Assert.Equal(frames, probe.TickCount);
        Assert.Equal(frames, host.Scene.Clock.FrameCount);
        Assert.Equal(frames * (double)frame, host.Scene.Clock.Time, 1e-4);
        Assert.Equal(steps * 0.02, host.Scene.Clock.FixedTime, 1e-4);
    }

    [Fact]
    public void Hold_StopsGameTimeForThatMuchFrameTime_ThenTimeRunsOn_APauseDoesNotUseItUp()
    {
        var clock = new Clock();
        clock.BeginFrame(0.02f);
        clock.Hold(0.07);
        // Holds do not add up: the shorter one leaves the 0.07 s standing. One running frame then
        // takes 0.02 and the paused one nothing, which gives the 0.05 checked below.
        clock.Hold(0.03);
        Assert.Equal(0, clock.BeginFrame(0.02f));
        clock.IsPaused = true;
        clock.BeginFrame(0.02f);
        Assert.Equal(0.05, clock.HoldLeft, 1e-6);
        clock.IsPaused = false;
        Assert.Equal(0, clock.BeginFrame(0.02f));
        Assert.Equal(0, clock.BeginFrame(0.02f));
        Assert.Equal(0.02, clock.Time, 1e-6);
        // The last 0.01 s of the hold comes out of this frame.
        Assert.Equal(0, clock.BeginFrame(0.02f));
        Assert.Equal(0.01f, clock.DeltaTime, 5);
        Assert.Equal(1, clock.BeginFrame(0.02f));
        Assert.Equal(0.05, clock.Time, 1e-6);
        Assert.Equal(0, clock.HoldLeft);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Hold(double.NaN));
    }

    [Fact]
    public void LongFrame_TakesAtMostMaxSteps_AndDropsTheBacklog()
    {
        var clock = new Clock();
        Assert.Equal(8, clock.BeginFrame(1f));
        // The missed 42 steps are not made up later.
        Assert.Equal(0, clock.BeginFrame(0.01f));
        // Two frames of 0.01 s make exactly one step, so nothing of the backlog was carried over.
        Assert.Equal(1, clock.BeginFrame(0.01f));
        Assert.Equal(3, clock.BeginFrame(1f, maxSteps: 3));
        // Only steps are dropped, not time: 1 + 0.01 + 0.01 + 1 = 2.02.
        Assert.Equal(2.02, clock.Time, 1e-5);
    }

    [Fact]
    public void StallOfTheLoop_IsCappedInTheFrame()
    {
        var host = new TestHost();
        HookProbe probe = host.Probe("probe", null);
        host.Loop.RunFrame(5f);
        Assert.Equal(8, probe.PhysicsTickCount);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadFrameLength_IsRefused(float delta)
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.BeginFrame(delta));
        // The length is refused before the clock moves, so a bad frame leaves no trace in Time.
        Assert.Equal(0, clock.Time);
    }

    [Fact]
    public void DeltaTime_IsTheFrameLength_AndInPhysicsStepOnlyDuringSteps()
    {
        var host = new TestHost { FrameSeconds = 0.04f };
        HookProbe probe = host.Probe("probe", null);
        var seen = new List<(bool InStep, float Delta)>();
        probe.OnPhysicsTick = p => seen.Add((p.Scene.Clock.InPhysicsStep, p.Scene.Clock.DeltaTime));
        probe.OnTick = p => seen.Add((p.Scene.Clock.InPhysicsStep, p.Scene.Clock.DeltaTime));
        host.Step();
        // A 0.04 s frame holds two steps, and both run before the tick. DeltaTime stays the whole
        // frame's length inside a step; it does not become 0.02.
        Assert.Equal([(true, 0.04f), (true, 0.04f), (false, 0.04f)], seen);
    }

    [Fact]
    public void Paused_FramesTakeNoStepsAndNoTime_DelayedCallsWait_TicksAndScreenTimeRunOn()
    {
        var host = new TestHost { FrameSeconds = 0.05f };
        HookProbe probe = host.Probe("probe", null);
        int ticks = 0, physicsTicks = 0;
        probe.OnTick = _ => ticks++;
        probe.OnPhysicsTick = _ => physicsTicks++;
        host.Step();
        Alarm alarm = host.Create("alarm").AddComponent<Alarm>();
        // Made after one frame, so it falls due 0.05 s of game time later. The 20 paused frames
        // below last 1 s, long enough to set it off if delays ran on screen time.
        alarm.Invoke(nameof(Alarm.Ring), 0.05f);
        Clock clock = host.Scene.Clock;
        clock.IsPaused = true;
        double time = clock.Time;
        int ticksBefore = ticks, physicsBefore = physicsTicks;

        for (int i = 0; i < 20; i++) host.Step();

        // Compared without tolerance, because paused frames must not touch the time at all.
        Assert.Equal(time, clock.Time);
        Assert.Equal(physicsBefore, physicsTicks);
        Assert.Equal(ticksBefore + 20, ticks);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.05f, clock.UnscaledDeltaTime);
        Assert.False(alarm.Rang);

        clock.IsPaused = false;
        host.Step(2);
        Assert.True(alarm.Rang);
        Assert.True(physicsTicks > physicsBefore);
    }

    internal sealed class Alarm : Component
    {
        public bool Rang { get; private set; }

        /// <summary>
        /// Called by name through Invoke, so it must take no arguments.
        /// </summary>
        public void Ring() => Rang = true;
    }
}

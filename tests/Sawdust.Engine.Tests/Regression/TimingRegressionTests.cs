using Sawdust.Engine.Scenes;
using Sawdust.Engine.Services;
using Sawdust.Engine.Timing;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Regression;

/// <summary>Faults found in the clock, the delayed calls and the services, each with what broke.</summary>
public sealed class TimingRegressionTests
{
    internal sealed class Caller : Component
    {
        public int Repeats;
        public int Onces;

        public void Repeat() => Repeats++;

        public void Once() => Onces++;
    }

    // Lowering the debug log's capacity below the lines held only ever dropped a quarter of the new capacity per
    // write, so the log stayed over its capacity for good; a capacity of 0 threw out of every Write.
    [Fact]
    public void DebugLog_KeepsToItsCapacity_AndRefusesAnEmptyOne()
    {
        var log = new DebugLog();
        for (int i = 0; i < 10; i++) log.Write($"line {i}");
        log.Capacity = 2;
        log.Write("last");
        Assert.True(log.Lines.Count <= 2);
        Assert.Equal("last", log.Lines[^1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Capacity = 0);
    }

    // An infinite frame length was accepted and made game time infinite, so every delayed call fired at once
    // and physics stepped its maximum forever.
    [Fact]
    public void InfiniteFrameLength_IsRefused()
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.BeginFrame(float.PositiveInfinity));
        Assert.Equal(0, clock.Time);
    }

    // A NaN delay was queued: NaN sorts before every time, so the call jumped ahead of calls due long before it.
    [Fact]
    public void NotANumberDelay_IsRefused()
    {
        var host = new TestHost();
        Caller c = host.Create<Caller>("caller");
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Invoke(nameof(Caller.Once), float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating(nameof(Caller.Repeat), 0f, float.NaN));
        host.Step(3);
        Assert.Equal((0, 0), (c.Onces, c.Repeats));
    }
}

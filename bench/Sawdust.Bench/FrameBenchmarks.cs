using BenchmarkDotNet.Attributes;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Bench;

/// <summary>
/// One headless frame of a scene of 1,000 objects, each with one ticking component that also has a repeating
/// delayed call every 0.5 s (first calls spread over the interval, so some fall due in most frames).
/// <see cref="DirectTicks"/> calls the same 1,000 ticks by hand: the difference is the loop's own cost.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int ObjectCount = 1000;
    private readonly List<Spinner> spinners = [];
    private TestHost host = null!;

    /// <summary>A component with a small tick and a method called by name every half second.</summary>
    public sealed class Spinner : Component
    {
        /// <summary>Accumulated turn, so the tick does some real work.</summary>
        public float Angle;

        /// <summary>How many delayed calls arrived.</summary>
        public int Pulses;

        /// <inheritdoc />
        protected internal override void Tick() => Angle += 90f * Scene.Clock.DeltaTime;

        /// <summary>Called by name from the delayed calls.</summary>
        public void Pulse() => Pulses++;

        /// <summary>The tick, callable from the baseline.</summary>
        public void TickByHand() => Tick();
    }

    /// <summary>Builds the scene and runs it until every component has started and the queues are warm.</summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Build(h =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                Spinner s = h.Create<Spinner>($"spinner {i}");
                spinners.Add(s);
            }
        });
        for (int i = 0; i < ObjectCount; i++)
            spinners[i].InvokeRepeating(nameof(Spinner.Pulse), 0.5f * i / ObjectCount, 0.5f);
        host.Step(120);
        if (spinners[0].Pulses == 0) throw new InvalidOperationException("The delayed calls did not fire.");
    }

    /// <summary>One whole headless frame: starts, physics steps, ticks, delayed calls, end-of-frame clean-up.</summary>
    [Benchmark]
    public void Frame() => host.Loop.RunFrame(GameLoop.HeadlessFrameSeconds);

    /// <summary>The 1,000 ticks called directly, without the engine around them.</summary>
    [Benchmark(Baseline = true)]
    public void DirectTicks()
    {
        for (int i = 0; i < spinners.Count; i++) spinners[i].TickByHand();
    }
}

/*
 * Checks particle effects through their public counts and positions, stepping a test host frame by
 * frame. The burst tests that depend on its settings make them inside the host's build callback,
 * so that they are in place before the burst first emits. The emitter is created live and
 * configured before the first step. Frames count as 1/60 s, so expected ages and amounts follow
 * from the number of steps.
 */
using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Effects;

public class ParticleTests
{
    [Fact]
    public void Burst_EmitsItsCountAtCreation_AndEveryParticleDiesWithinItsLife()
    {
        var host = new TestHost();
        ParticleBurst burst = null!;
        host.Build(h =>
        {
            burst = h.Create<ParticleBurst>("Sparks");
            burst.Count = 30;
            burst.Life = 0.5f;
            burst.LifeVariation = 0.2f;
        });

        Assert.Equal(30, burst.AliveCount);
        host.Step(12); // 0.2 s: younger than the shortest life (0.4 s)
        Assert.Equal(30, burst.AliveCount);
        host.Step(25); // past the longest life (0.6 s)
        Assert.Equal(0, burst.AliveCount);
        Assert.True(burst.IsFinished);
    }

    [Fact]
    public void Burst_ParticlesStayInsideTheCone_AndFallUnderGravity()
    {
        var host = new TestHost();
        ParticleBurst burst = null!;
        host.Build(h =>
        {
            burst = h.Create<ParticleBurst>("Sparks");
            burst.Count = 50;
            burst.Spread = 20f;
            // Without gravity and drag a particle flies straight, so its offset from the emission
            // point still shows its starting direction.
            burst.Gravity = 0f;
            burst.Drag = 0f;
            burst.Life = 10f;
            burst.Transform.Position = new Vector3(0f, 1f, 0f);
        });
        host.Step(6);

        for (int i = 0; i < burst.AliveCount; i++)
        {
            // Half a degree beyond the 20 degree spread is allowed for rounding.
            Vector3 d = Vector3.Normalize(burst.GetPosition(i) - new Vector3(0f, 1f, 0f));
            Assert.True(Vector3.Dot(d, Vector3.UnitY) >= MathF.Cos(20.5f * MathF.PI / 180f), $"particle {i} left the cone: {d}");
        }

        burst.Gravity = 9.81f;
        burst.Speed = 0f;
        burst.Play();
        // The first burst lives 10 s and is still there, so the last index is used to reach a
        // particle of the new one. It starts at height 1 with no speed, so only gravity can take
        // it lower.
        int fresh = burst.AliveCount - 1;
        host.Step(30);
        Assert.True(burst.GetPosition(fresh).Y < 1f);
    }

    [Fact]
    public void Emitter_EmitsAtItsRateWhileActive_AndStopsWhenSwitchedOff()
    {
        var host = new TestHost();
        ParticleEmitter emitter = host.Create<ParticleEmitter>("Stream");
        emitter.Rate = 60f;
        emitter.Life = 10f;
        emitter.LifeVariation = 0f;

        host.Step(60);
        // One second at 60 per second gives about 60; the range allows for the start frame and
        // rounding.
        Assert.InRange(emitter.AliveCount, 58, 61);
        int capacity = emitter.Capacity;

        emitter.SceneObject.SetActive(false);
        // Switching off clears the particles at once, before another step, while the capacity
        // stays as it was.
        Assert.Equal(0, emitter.AliveCount);
        host.Step(10);
        Assert.Equal(0, emitter.AliveCount);
        Assert.Equal(capacity, emitter.Capacity);
    }

    [Fact]
    public void Effects_DrawNoNumbersFromTheGamesRandomGenerator()
    {
        var a = new TestHost(seed: 7);
        var b = new TestHost(seed: 7);
        // Only the first host gets an effect. Both have the same seed, so a single draw by the
        // burst would make the next numbers differ.
        a.Create<ParticleBurst>("Sparks").Count = 100;
        a.Step(3);
        b.Step(3);

        Assert.Equal(b.Scene.Random.Range(1000), a.Scene.Random.Range(1000));
    }
}

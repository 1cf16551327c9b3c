namespace Sawdust.Engine.Effects;

/// <summary>Emits <see cref="Count"/> particles at once when it becomes active (at creation, and again each time it is switched on).</summary>
public sealed class ParticleBurst : ParticleEffect
{
    /// <summary>Particles per burst. Default value: 24.</summary>
    public int Count { get; set; } = 24;

    /// <summary>Whether every particle of the last burst has died.</summary>
    public bool IsFinished => AliveCount == 0;

    /// <summary>Emits another burst now.</summary>
    public void Play() => Emit(Count);

    /// <inheritdoc />
    protected internal override void Activated()
    {
        base.Activated();
        EnsureCapacity(Count);
        Emit(Count);
    }

    /// <inheritdoc />
    protected internal override void Tick() => Simulate(Scene.Clock.DeltaTime);
}

namespace Sawdust.Engine.Effects;

/// <summary>Emits <see cref="Rate"/> particles per second for as long as it is enabled on an active object.</summary>
/// <remarks>Switching it off removes its particles at once (a spark effect that is turned off stops sparking).</remarks>
public sealed class ParticleEmitter : ParticleEffect
{
    private float owed;

    /// <summary>Particles per second. Default value: 40.</summary>
    public float Rate { get; set; } = 40f;

    /// <inheritdoc />
    protected internal override void Activated()
    {
        base.Activated();
        owed = 0f;
        // Room for a steady stream up front, so emitting later does not grow the pool.
        EnsureCapacity((int)MathF.Ceiling(Math.Max(0f, Rate) * Life * (1f + LifeVariation)) + 4);
    }

    /// <inheritdoc />
    protected internal override void Tick()
    {
        float dt = Scene.Clock.DeltaTime;
        Simulate(dt);
        owed += Math.Max(0f, Rate) * dt;
        int n = (int)owed;
        owed -= n;
        Emit(n);
    }
}

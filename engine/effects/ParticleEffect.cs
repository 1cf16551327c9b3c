using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Effects;

/// <summary>
/// The shared part of <see cref="ParticleBurst"/> and <see cref="ParticleEmitter"/>: particles that leave the object in a cone,
/// fall under gravity, fade from <see cref="Color"/> to <see cref="EndColor"/> and shrink, and are drawn as small soft dots.
/// </summary>
/// <remarks>
/// <para>Particles live in world space: once emitted they no longer follow the object. They are simulated in the frame tick
/// with the frame's delta time in fixed pooled arrays, so a running effect allocates nothing. When the object becomes inactive
/// or the component is disabled, its particles vanish.</para>
/// <para>Each effect has its own small random generator, so effects never draw numbers from the game's shared generator.</para>
/// </remarks>
public abstract class ParticleEffect : Component
{
    private Vector3[] positions = [];
    private Vector3[] velocities = [];
    private float[] ages = [];
    private float[] lives = [];
    private float[] sizes = [];
    private int[] tints = [];
    private List<Color> palette = [];
    private uint rng;

    /// <summary>Start speed in metres per second. Default value: 3.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>How much the start speed varies, as a fraction of <see cref="Speed"/> (0 = none). Default value: 0.4.</summary>
    public float SpeedVariation { get; set; } = 0.4f;

    /// <summary>Half-angle of the emission cone in degrees around <see cref="Direction"/>; 180 sprays every way. Default value: 35.</summary>
    public float Spread { get; set; } = 35f;

    /// <summary>The cone's axis in the object's local space. Default value: up (0, 1, 0).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Seconds a particle lives. Default value: 0.8.</summary>
    public float Life { get; set; } = 0.8f;

    /// <summary>How much the life varies, as a fraction of <see cref="Life"/>. Default value: 0.3.</summary>
    public float LifeVariation { get; set; } = 0.3f;

    /// <summary>Diameter of a new particle in metres. Default value: 0.08.</summary>
    public float Size { get; set; } = 0.08f;

    /// <summary>Size at the end of its life, as a fraction of its start size. Default value: 0.3.</summary>
    public float EndSizeFactor { get; set; } = 0.3f;

    /// <summary>Colour of a new particle. Default value: warm yellow.</summary>
    public Color Color { get; set; } = new(1f, 0.85f, 0.35f);

    /// <summary>Start colours to pick from at random, one per particle (confetti); empty to use <see cref="Color"/>. Default value: empty.</summary>
    /// <remarks>Each particle fades from its picked colour towards <see cref="EndColor"/>'s alpha, keeping its hue.</remarks>
    public List<Color> Palette
    {
        get => palette;
        set => palette = value ?? [];
    }

    /// <summary>Colour at the end of its life (usually faded out). Default value: orange, transparent.</summary>
    public Color EndColor { get; set; } = new(1f, 0.45f, 0.1f, 0f);

    /// <summary>Downward acceleration in metres per second squared. Default value: 9.81.</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>How fast particles lose speed in the air, per second (0 = none). Default value: 0.5.</summary>
    public float Drag { get; set; } = 0.5f;

    /// <summary>The number of live particles.</summary>
    public int AliveCount { get; private set; }

    /// <summary>How many particles the pool holds; it grows only when an emission needs more.</summary>
    public int Capacity => positions.Length;

    /// <summary>The position of live particle <paramref name="index"/> (below <see cref="AliveCount"/>).</summary>
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>The age of live particle <paramref name="index"/> in seconds.</summary>
    public float GetAge(int index) => ages[index];

    /// <summary>The drawn state of live particle <paramref name="index"/>: its position, diameter and colour now.</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        float t = lives[index] > 0f ? Math.Clamp(ages[index] / lives[index], 0f, 1f) : 1f;
        position = positions[index];
        size = sizes[index] * (1f + (EndSizeFactor - 1f) * t);
        int tint = tints[index];
        if (tint >= 0 && tint < palette.Count)
        {
            Color c = palette[tint];
            color = c.WithAlpha(c.A + (EndColor.A - c.A) * t);
        }
        else
        {
            color = Color.Lerp(Color, EndColor, t);
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => AliveCount = 0;

    /// <summary>Emits <paramref name="count"/> particles from the object's current position now.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureCapacity(AliveCount + count);
        Vector3 origin = Transform.Position;
        Vector3 axis = Transform.TransformDirection(Direction);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        Vector3 side = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        Vector3 side2 = Vector3.Cross(axis, side);
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * (MathF.PI / 180f));
        for (int n = 0; n < count; n++)
        {
            // Uniform over the spherical cap: cos(theta) uniform in [cosMax, 1].
            float cos = 1f - Next01() * (1f - cosMax);
            float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
            float phi = Next01() * MathF.Tau;
            Vector3 dir = axis * cos + (side * MathF.Cos(phi) + side2 * MathF.Sin(phi)) * sin;
            float speed = Speed * (1f + SpeedVariation * (Next01() * 2f - 1f));
            int i = AliveCount++;
            positions[i] = origin;
            velocities[i] = dir * speed;
            ages[i] = 0f;
            lives[i] = Math.Max(0.01f, Life * (1f + LifeVariation * (Next01() * 2f - 1f)));
            sizes[i] = Size * (0.75f + 0.5f * Next01());
            tints[i] = palette.Count > 0 ? (int)(Next01() * palette.Count) % palette.Count : -1;
        }
    }

    /// <summary>Advances every live particle by <paramref name="dt"/> seconds and removes those whose life is over.</summary>
    protected void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Vector3 gravity = new(0f, -Gravity * dt, 0f);
        float damp = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        int i = 0;
        while (i < AliveCount)
        {
            float age = ages[i] + dt;
            if (age >= lives[i])
            {
                // Swap the last live particle in: order does not matter for drawing dots.
                int last = --AliveCount;
                positions[i] = positions[last];
                velocities[i] = velocities[last];
                ages[i] = ages[last];
                lives[i] = lives[last];
                sizes[i] = sizes[last];
                tints[i] = tints[last];
                continue;
            }
            ages[i] = age;
            Vector3 v = (velocities[i] + gravity) * damp;
            velocities[i] = v;
            positions[i] += v * dt;
            i++;
        }
    }

    /// <summary>Makes room for <paramref name="count"/> particles.</summary>
    protected void EnsureCapacity(int count)
    {
        if (count <= positions.Length) return;
        int size = Math.Max(count, Math.Max(8, positions.Length * 2));
        Array.Resize(ref positions, size);
        Array.Resize(ref velocities, size);
        Array.Resize(ref ages, size);
        Array.Resize(ref lives, size);
        Array.Resize(ref sizes, size);
        Array.Resize(ref tints, size);
    }

    private float Next01()
    {
        // xorshift32: cheap, and independent of the game's random sequence.
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <inheritdoc />
    protected internal override void Created()
    {
        // Numbered per scene load, not per process: a level's sparks fly the same however it was reached.
        rng = Scene.NextEffectSeed() * 2654435761u | 1u;
    }

    /// <inheritdoc />
    protected internal override void Activated() => Scene.Presentation.AddParticleEffect(this);

    /// <inheritdoc />
    protected internal override void Deactivated()
    {
        AliveCount = 0;
        Scene.Presentation.RemoveParticleEffect(this);
    }
}

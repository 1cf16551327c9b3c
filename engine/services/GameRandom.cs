namespace Sawdust.Engine.Services;

/// <summary>The shared random generator, seeded so that a run with the same seed and inputs repeats exactly.</summary>
public sealed class GameRandom
{
    private Random random;

    /// <summary>Creates a generator with <paramref name="seed"/>.</summary>
    public GameRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>The seed of the current sequence.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer in [0, <paramref name="exclusiveMax"/>); 0 when the bound is 0 or less.</summary>
    public int Range(int exclusiveMax) => exclusiveMax <= 0 ? 0 : random.Next(exclusiveMax);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="exclusiveMax"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int exclusiveMax) => exclusiveMax <= min ? min : random.Next(min, exclusiveMax);

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both inclusive; the order of the bounds does not matter.</summary>
    public float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // NextDouble is in [0, 1); scaling by the next float above 1 lets max itself come out.
        double t = random.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value() => Range(0f, 1f);
}

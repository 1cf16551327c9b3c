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

    /// <summary>How many raw samples the sequence has used since its seed; with <see cref="Seed"/> it is the generator's whole state.</summary>
    /// <remarks>A replay saves both and <see cref="Restore"/> brings the generator back to where it was.</remarks>
    public long Draws { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        Draws = 0;
        random = new Random(seed);
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/> and skips <paramref name="draws"/> raw samples of it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void Restore(int seed, long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        Reseed(seed);
        // A seeded Random advances one internal sample per Next(n) and NextDouble, so skipping is replaying those.
        for (long i = 0; i < draws; i++) random.NextDouble();
        Draws = draws;
    }

    /// <summary>An integer in [0, <paramref name="exclusiveMax"/>); 0 when the bound is 0 or less.</summary>
    public int Range(int exclusiveMax)
    {
        if (exclusiveMax <= 0) return 0;
        Draws++;
        return random.Next(exclusiveMax);
    }

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="exclusiveMax"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int exclusiveMax)
    {
        if (exclusiveMax <= min) return min;
        // A range wider than int.MaxValue takes two samples.
        Draws += (long)exclusiveMax - min > int.MaxValue ? 2 : 1;
        return random.Next(min, exclusiveMax);
    }

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both inclusive; the order of the bounds does not matter.</summary>
    public float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // NextDouble is in [0, 1); scaling by the next float above 1 lets max itself come out.
        Draws++;
        double t = random.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value() => Range(0f, 1f);
}

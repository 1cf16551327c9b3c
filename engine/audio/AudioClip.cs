namespace Sawdust.Engine.Audio;

/// <summary>A mono sound: samples in [−1, 1] at a sample rate, and its length in seconds.</summary>
/// <remarks>Clips are immutable once made; the device backend uploads each one once.</remarks>
public sealed class AudioClip
{
    /// <summary>The sample rate of generated clips: 44,100 per second.</summary>
    public const int DefaultFrequency = 44100;

    private readonly float[] samples;

    /// <summary>Creates a clip that takes ownership of <paramref name="samples"/> (the caller must not change them afterwards).</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="ArgumentNullException">The samples are null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The frequency is not positive.</exception>
    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        this.samples = samples;
        Frequency = frequency;
    }

    /// <summary>The clip's name (a sound file's name, without the extension).</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>The number of samples.</summary>
    public int SampleCount => samples.Length;

    /// <summary>The length in seconds at normal pitch.</summary>
    public float Length => samples.Length / (float)Frequency;

    /// <summary>The samples, mono, in [−1, 1].</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

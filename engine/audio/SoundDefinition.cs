namespace Sawdust.Engine.Audio;

/// <summary>The parameters of one generated clip, as read from a sound file.</summary>
internal sealed class SoundDefinition
{
    public string Name { get; init; } = "";
    public string File { get; init; } = "";
    public double Length { get; init; }
    public bool Loop { get; init; }
    public int Seed { get; init; } = 1;
    public double Peak { get; init; } = 0.8;
    public List<SoundLayer> Layers { get; } = [];
}

/// <summary>One sound-making layer of a <see cref="SoundDefinition"/>.</summary>
internal sealed class SoundLayer
{
    public SoundWave Wave { get; set; }
    public Glide Frequency { get; set; } = new(220, 220);
    public double Curve { get; set; } = 1;
    public Glide Gain { get; set; } = new(1, 1);
    public double Start { get; set; }
    public double? End { get; set; }
    public double Attack { get; set; }
    public double Release { get; set; }
    public double Decay { get; set; }
    public double VibratoRate { get; set; }
    public double VibratoDepth { get; set; }
    public double TremoloRate { get; set; }
    public double TremoloDepth { get; set; }
    public Glide? Lowpass { get; set; }
    public Glide? Highpass { get; set; }
    public double Q { get; set; } = 0.7071;
    public double Drive { get; set; }
    public double Density { get; set; } = 30;
}

/// <summary>A value that moves from <paramref name="From"/> to <paramref name="To"/> over a layer.</summary>
internal readonly record struct Glide(double From, double To)
{
    public bool IsConstant => From == To;

    public double At(double u) => From + (To - From) * u;
}

/// <summary>The source signal of a layer.</summary>
internal enum SoundWave { Sine, Triangle, Saw, Square, Noise, Crackle }

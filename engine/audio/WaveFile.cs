using System.Buffers.Binary;

namespace Sawdust.Engine.Audio;

/// <summary>Writes clips as 16-bit mono PCM WAV data (for the sound device's streams, and for listening to a clip).</summary>
public static class WaveFile
{
    private const int HeaderSize = 44;

    /// <summary>The number of bytes <see cref="Encode(AudioClip, Span{byte})"/> writes for <paramref name="clip"/>.</summary>
    public static int EncodedSize(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return HeaderSize + clip.SampleCount * 2;
    }

    /// <summary>The clip as the bytes of a WAV file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[EncodedSize(clip)];
        Encode(clip, bytes);
        return bytes;
    }

    /// <summary>Writes the clip as WAV bytes into <paramref name="destination"/>.</summary>
    /// <exception cref="ArgumentException">The destination is shorter than <see cref="EncodedSize"/>.</exception>
    public static void Encode(AudioClip clip, Span<byte> destination)
    {
        int size = EncodedSize(clip);
        if (destination.Length < size) throw new ArgumentException($"The WAV data needs {size} bytes.", nameof(destination));
        int dataBytes = clip.SampleCount * 2;
        Span<byte> h = destination[..HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.Frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        ReadOnlySpan<float> samples = clip.Samples;
        Span<byte> data = destination[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
    }

    /// <summary>A sample in [−1, 1] as a 16-bit value (clamped).</summary>
    public static short ToPcm16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767f);
}

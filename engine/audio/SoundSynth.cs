using System.Text.Json;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Audio;

/// <summary>
/// Builds clips from the parameters in a sound file (content/Sounds/NAME.json): a few layers of oscillators, noise and
/// crackle, each with a pitch glide, an envelope, wobble and filters, mixed and scaled to a peak. The same file always
/// gives the same samples.
/// </summary>
/// <remarks>
/// <para>The file (JSON; comments and trailing commas are allowed):</para>
/// <code>
/// {
///   "about":  "free text, ignored",
///   "length": 0.8,       seconds, required (at most 30)
///   "loop":   true,      make the clip loop seamlessly (default false)
///   "seed":   3,         seed of the noise (default 1)
///   "peak":   0.8,       the loudest sample is scaled to this; 0 leaves the mix as it is (default 0.8)
///   "layers": [ { ... }, ... ]   at least one; they are added together
/// }
/// </code>
/// <para>A layer:</para>
/// <code>
///   "wave":     "sine" | "triangle" | "saw" | "square" | "noise" | "crackle"   required
///   "freq":     220 or [start, end]    hertz, for the tonal waves (default 220)
///   "curve":    1                      shape of every [start, end] glide: position^curve (1 straight, 2 slow then fast, 0.5 fast then slow)
///   "gain":     1 or [start, end]      amplitude (default 1)
///   "start":    0                      seconds into the clip where the layer begins (default 0)
///   "end":      length                 seconds into the clip where it ends (default the clip's end)
///   "attack":   0                      fade-in, seconds
///   "release":  0                      fade-out before the layer's end, seconds
///   "decay":    0                      exponential fall, seconds per factor e (0: none)
///   "vibrato":  {"rate": 6, "depth": 0.02}   pitch wobble: hertz, and fraction of the frequency
///   "tremolo":  {"rate": 30, "depth": 0.5}   loudness wobble: hertz, and depth 0..1 (the dips reach 1 − depth)
///   "lowpass":  2000 or [start, end]   two-pole low-pass cutoff, hertz
///   "highpass": 200 or [start, end]    two-pole high-pass cutoff, hertz (both together make a band-pass)
///   "q":        0.707                  resonance of both filters
///   "drive":    0                      soft clipping (tanh), for grit; 0 is clean
///   "density":  30                     crackle only: clicks per second
/// </code>
/// <para>"noise" is white noise; "crackle" is random short clicks of noise, like splintering wood or grit.
/// In a looping clip, give every glide equal ends; steady frequencies and wobble rates are nudged to whole cycles per
/// loop, and the end is cross-faded into the start, so the loop has no seam. Clips that do not loop get 3 ms fades
/// at both ends so they start and stop without a click.</para>
/// </remarks>
public static class SoundSynth
{
    /// <summary>The sample rate of generated clips.</summary>
    public const int SampleRate = AudioClip.DefaultFrequency;

    /// <summary>The longest clip a file may ask for, in seconds.</summary>
    public const double MaxLength = 30;

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a sound file's text and builds its clip.</summary>
    /// <param name="name">The clip's name.</param>
    /// <param name="json">The file's text.</param>
    /// <param name="file">The file's path for error messages, relative to the content folder.</param>
    /// <exception cref="SceneFileException">The text is not a valid sound file; the message names the file and the place.</exception>
    public static AudioClip FromJson(string name, string json, string file) => Render(Parse(name, json, file));

    internal static SoundDefinition Parse(string name, string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            (string path, string message) = JsonFaults.Malformed(System.Text.Encoding.UTF8.GetBytes(json), e, JsonOptions);
            throw new SceneFileException(file, path, message, e);
        }
        using (doc)
        {
            if (JsonFaults.BadText(doc.RootElement) is (string badPath, string fault)) throw new SceneFileException(file, badPath, fault);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, "$", "expected an object");
            var reader = new Reader(file);
            reader.OnlyKeys(root, "$", "about", "length", "loop", "seed", "peak", "layers");
            double length = reader.Number(root, "$", "length", null, 0.01, MaxLength);
            var def = new SoundDefinition
            {
                Name = name,
                File = file,
                Length = length,
                Loop = reader.Bool(root, "$", "loop", false),
                Seed = (int)reader.Number(root, "$", "seed", 1, int.MinValue, int.MaxValue, whole: true),
                Peak = reader.Number(root, "$", "peak", 0.8, 0, 1),
            };
            if (!root.TryGetProperty("layers", out JsonElement layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
                throw new SceneFileException(file, "$.layers", "expected an array of at least one layer");
            int i = 0;
            foreach (JsonElement layer in layers.EnumerateArray())
            {
                def.Layers.Add(reader.Layer(layer, $"$.layers[{i}]", length));
                i++;
            }
            return def;
        }
    }

    internal static AudioClip Render(SoundDefinition def)
    {
        int n = Math.Max(1, (int)Math.Round(def.Length * SampleRate));
        double loopLength = n / (double)SampleRate;
        // A loop is rendered with a lead-in (so filters settle) and an overlap that is cross-faded into its start.
        int pre = def.Loop ? SampleRate / 10 : 0;
        int fade = def.Loop ? Math.Min(n / 4, (int)(0.08 * SampleRate)) : 0;
        var mix = new float[n];
        var layerBuffer = new float[pre + n + fade];
        for (int li = 0; li < def.Layers.Count; li++)
        {
            SoundLayer layer = def.Layers[li];
            Array.Clear(layerBuffer);
            uint seed = (uint)(def.Seed * 7919 + li * 104729 + 1);
            RenderLayer(layer, layerBuffer, pre, def.Loop, loopLength, seed == 0 ? 1u : seed);
            bool noisy = layer.Wave is SoundWave.Noise or SoundWave.Crackle;
            for (int i = 0; i < n; i++)
            {
                float v = layerBuffer[pre + i];
                if (i < fade)
                {
                    // Equal power for noise (uncorrelated halves), straight for tones (identical halves).
                    double w = (i + 0.5) / fade;
                    float tail = layerBuffer[pre + n + i];
                    v = noisy
                        ? (float)(v * Math.Sin(w * Math.PI / 2) + tail * Math.Cos(w * Math.PI / 2))
                        : (float)(v * w + tail * (1 - w));
                }
                mix[i] += v;
            }
        }

        float max = 0f;
        for (int i = 0; i < n; i++) max = Math.Max(max, Math.Abs(mix[i]));
        double scale = def.Peak > 0 && max > 0 ? def.Peak / max : 1.0;
        if (max * scale > 1.0) scale = 1.0 / max;
        for (int i = 0; i < n; i++) mix[i] = (float)(mix[i] * scale);

        if (!def.Loop)
        {
            int edge = Math.Min(n / 2, (int)(0.003 * SampleRate));
            for (int i = 0; i < edge; i++)
            {
                float w = (float)i / edge;
                mix[i] *= w;
                mix[n - 1 - i] *= w;
            }
        }
        return new AudioClip(def.Name, mix, SampleRate);
    }

    private static void RenderLayer(SoundLayer layer, float[] buffer, int pre, bool loop, double loopLength, uint seed)
    {
        const double TwoPi = Math.PI * 2;
        double start = loop ? 0 : layer.Start;
        double end = loop ? loopLength : layer.End ?? loopLength;
        double span = Math.Max(1e-9, end - start);

        // Whole cycles per loop for steady tones and wobbles, so the two ends of a loop line up.
        Glide freq = layer.Frequency;
        double vibratoRate = layer.VibratoRate, tremoloRate = layer.TremoloRate;
        if (loop)
        {
            if (freq.IsConstant) freq = new Glide(Cycles(freq.From, loopLength), Cycles(freq.From, loopLength));
            if (vibratoRate > 0) vibratoRate = Cycles(vibratoRate, loopLength);
            if (tremoloRate > 0) tremoloRate = Cycles(tremoloRate, loopLength);
        }

        var low = new Biquad();
        var high = new Biquad();
        uint rng = seed;
        double phase = 0;
        double crackle = 0;
        double crackleFall = Math.Exp(-1.0 / (0.0015 * SampleRate));
        double driveNorm = layer.Drive > 0 ? Math.Tanh(layer.Drive) : 1;

        for (int k = 0; k < buffer.Length; k++)
        {
            double t = (k - pre) / (double)SampleRate;
            double local;
            if (loop)
            {
                local = t % loopLength;
                if (local < 0) local += loopLength;
            }
            else
            {
                if (t < start || t >= end) continue;
                local = t - start;
            }
            double u = Math.Pow(Math.Clamp(local / span, 0, 1), layer.Curve);

            if ((k & 31) == 0)
            {
                if (layer.Lowpass is Glide lp) low.SetLowpass(lp.At(u), layer.Q);
                if (layer.Highpass is Glide hp) high.SetHighpass(hp.At(u), layer.Q);
            }

            double f = freq.At(u);
            if (layer.VibratoDepth > 0) f *= 1 + layer.VibratoDepth * Math.Sin(TwoPi * vibratoRate * t);
            double dt = Math.Clamp(f / SampleRate, 0, 0.5);
            double s;
            switch (layer.Wave)
            {
                case SoundWave.Sine: s = Math.Sin(TwoPi * phase); break;
                case SoundWave.Triangle: s = 4 * Math.Abs(phase - 0.5) - 1; break;
                case SoundWave.Saw: s = 2 * phase - 1 - PolyBlep(phase, dt); break;
                case SoundWave.Square:
                    s = (phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5) % 1, dt);
                    break;
                case SoundWave.Noise: s = NextNoise(ref rng); break;
                default:
                    if (NextUnit(ref rng) < layer.Density / SampleRate) crackle = 0.4 + 0.6 * NextUnit(ref rng);
                    s = crackle * NextNoise(ref rng);
                    crackle *= crackleFall;
                    break;
            }
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);

            if (layer.Lowpass is not null) s = low.Process(s);
            if (layer.Highpass is not null) s = high.Process(s);
            if (layer.Drive > 0) s = Math.Tanh(layer.Drive * s) / driveNorm;

            double g = layer.Gain.At(u);
            if (!loop)
            {
                if (layer.Attack > 0) g *= Math.Min(1, local / layer.Attack);
                if (layer.Release > 0) g *= Math.Min(1, (end - t) / layer.Release);
                if (layer.Decay > 0) g *= Math.Exp(-local / layer.Decay);
            }
            if (layer.TremoloDepth > 0) g *= 1 - layer.TremoloDepth * (0.5 - 0.5 * Math.Cos(TwoPi * tremoloRate * t));
            buffer[k] = (float)(s * g);
        }
    }

    private static double Cycles(double rate, double length) => Math.Max(1, Math.Round(rate * length)) / length;

    // Smooths the jump of a saw or square wave over one sample so high notes do not alias.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static double NextUnit(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 4294967296.0;
    }

    private static double NextNoise(ref uint state) => NextUnit(ref state) * 2 - 1;

    /// <summary>A two-pole filter (the audio-EQ cookbook forms), direct form I.</summary>
    private struct Biquad
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void SetLowpass(double cutoff, double q)
        {
            (double cos, double alpha) = Prepare(cutoff, q);
            double a0 = 1 + alpha;
            b0 = (1 - cos) / 2 / a0;
            b1 = (1 - cos) / a0;
            b2 = b0;
            a1 = -2 * cos / a0;
            a2 = (1 - alpha) / a0;
        }

        public void SetHighpass(double cutoff, double q)
        {
            (double cos, double alpha) = Prepare(cutoff, q);
            double a0 = 1 + alpha;
            b0 = (1 + cos) / 2 / a0;
            b1 = -(1 + cos) / a0;
            b2 = b0;
            a1 = -2 * cos / a0;
            a2 = (1 - alpha) / a0;
        }

        public double Process(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }

        private static (double Cos, double Alpha) Prepare(double cutoff, double q)
        {
            double w = 2 * Math.PI * Math.Clamp(cutoff, 10, SampleRate * 0.45) / SampleRate;
            return (Math.Cos(w), Math.Sin(w) / (2 * q));
        }
    }

    /// <summary>Reads the fields of a sound file, naming the file and the place of any fault.</summary>
    private sealed class Reader(string file)
    {
        private static readonly string[] LayerKeys =
            ["about", "wave", "freq", "curve", "gain", "start", "end", "attack", "release", "decay", "vibrato", "tremolo", "lowpass", "highpass", "q", "drive", "density"];

        public SoundLayer Layer(JsonElement e, string path, double clipLength)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, path, "expected a layer object");
            OnlyKeys(e, path, LayerKeys);
            var layer = new SoundLayer { Wave = Wave(e, path) };
            if (e.TryGetProperty("freq", out _)) layer.Frequency = Pair(e, path, "freq", 1, 20000);
            layer.Curve = Number(e, path, "curve", 1, 0.05, 20);
            if (e.TryGetProperty("gain", out _)) layer.Gain = Pair(e, path, "gain", 0, 10);
            layer.Start = Number(e, path, "start", 0, 0, clipLength);
            if (e.TryGetProperty("end", out _))
            {
                layer.End = Number(e, path, "end", null, 0, clipLength);
                if (layer.End <= layer.Start) throw new SceneFileException(file, $"{path}.end", $"expected a time after start ({layer.Start} s)");
            }
            layer.Attack = Number(e, path, "attack", 0, 0, MaxLength);
            layer.Release = Number(e, path, "release", 0, 0, MaxLength);
            layer.Decay = Number(e, path, "decay", 0, 0, MaxLength);
            (layer.VibratoRate, layer.VibratoDepth) = Wobble(e, path, "vibrato");
            (layer.TremoloRate, layer.TremoloDepth) = Wobble(e, path, "tremolo");
            if (e.TryGetProperty("lowpass", out _)) layer.Lowpass = Pair(e, path, "lowpass", 10, 20000);
            if (e.TryGetProperty("highpass", out _)) layer.Highpass = Pair(e, path, "highpass", 10, 20000);
            layer.Q = Number(e, path, "q", 0.7071, 0.1, 20);
            layer.Drive = Number(e, path, "drive", 0, 0, 50);
            layer.Density = Number(e, path, "density", 30, 0.1, SampleRate / 4.0);
            return layer;
        }

        public void OnlyKeys(JsonElement e, string path, params string[] keys)
        {
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (Array.IndexOf(keys, p.Name) < 0)
                    throw new SceneFileException(file, $"{path}.{p.Name}", $"unknown field; expected one of {string.Join(", ", keys)}");
            }
        }

        public bool Bool(JsonElement e, string path, string key, bool fallback)
        {
            if (!e.TryGetProperty(key, out JsonElement v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new SceneFileException(file, $"{path}.{key}", "expected true or false"),
            };
        }

        public double Number(JsonElement e, string path, string key, double? fallback, double min, double max, bool whole = false)
        {
            if (!e.TryGetProperty(key, out JsonElement v))
                return fallback ?? throw new SceneFileException(file, $"{path}.{key}", "missing; expected a number");
            return Check(v, $"{path}.{key}", min, max, whole);
        }

        private double Check(JsonElement v, string where, double min, double max, bool whole = false)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw new SceneFileException(file, where, $"expected a number from {min} to {max}");
            if (d < min || d > max) throw new SceneFileException(file, where, $"{d} is out of range; expected {min} to {max}");
            if (whole && d != Math.Floor(d)) throw new SceneFileException(file, where, $"expected a whole number, not {d}");
            return d;
        }

        private Glide Pair(JsonElement e, string path, string key, double min, double max)
        {
            JsonElement v = e.GetProperty(key);
            string where = $"{path}.{key}";
            if (v.ValueKind == JsonValueKind.Number)
            {
                double d = Check(v, where, min, max);
                return new Glide(d, d);
            }
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                throw new SceneFileException(file, where, "expected a number or [start, end]");
            return new Glide(Check(v[0], $"{where}[0]", min, max), Check(v[1], $"{where}[1]", min, max));
        }

        private (double Rate, double Depth) Wobble(JsonElement e, string path, string key)
        {
            if (!e.TryGetProperty(key, out JsonElement v)) return (0, 0);
            string where = $"{path}.{key}";
            if (v.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, where, "expected {\"rate\": hertz, \"depth\": amount}");
            OnlyKeys(v, where, "rate", "depth");
            return (Number(v, where, "rate", null, 0, 2000), Number(v, where, "depth", null, 0, 1));
        }

        private SoundWave Wave(JsonElement e, string path)
        {
            const string Expected = "expected one of sine, triangle, saw, square, noise, crackle";
            if (!e.TryGetProperty("wave", out JsonElement v) || v.ValueKind != JsonValueKind.String)
                throw new SceneFileException(file, $"{path}.wave", Expected);
            return v.GetString() switch
            {
                "sine" => SoundWave.Sine,
                "triangle" => SoundWave.Triangle,
                "saw" => SoundWave.Saw,
                "square" => SoundWave.Square,
                "noise" => SoundWave.Noise,
                "crackle" => SoundWave.Crackle,
                string other => throw new SceneFileException(file, $"{path}.wave", $"'{other}' is not a wave; {Expected}"),
                null => throw new SceneFileException(file, $"{path}.wave", Expected),
            };
        }
    }
}

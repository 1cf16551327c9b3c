/*
 * Checks how JSON sound descriptions become sample arrays. Most tests pass a short description
 * straight to the synth and measure the samples: zero crossings, peak, silent stretches or the
 * step at the loop's wrap. Others load the real content folder through the library, which builds
 * clips by name and also answers requests from a scene's asset registry. Faulty descriptions must
 * fail with an exception that names the file and the place in the JSON.
 */
using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// The last argument is only a label for error messages; no such file is read. The tests for
    /// faulty input expect it back in the exception's File.
    /// </summary>
    private static AudioClip Make(string json) => SoundSynth.FromJson("test", json, "Sounds/test.json");

    [Fact]
    public void ContentSounds_AllBuild_WithTheFileLengthAndPeak()
    {
        SoundLibrary library = SoundLibrary.Load(ContentPaths.Content);
        string[] expected =
        [
            "engine_start", "engine_stop", "background", "cut", "cut_wood", "cut_metal", "cut_plastic", "cut_concrete",
            "cut_glass", "cut_food", "cut_soft", "click", "win", "lose", "wrong", "collect",
        ];
        // These names must exist, but further sounds are allowed; the loop below checks whatever
        // the library lists, so a new content file is covered without a change here.
        foreach (string name in expected) Assert.True(library.Contains(name), $"missing sound '{name}'");
        foreach (string name in library.Names)
        {
            AudioClip clip = library.Get(name);
            Assert.Equal(name, clip.Name);
            Assert.InRange(clip.Length, 0.04f, 5f);
            float peak = 0f;
            foreach (float s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
            Assert.InRange(peak, 0.2f, 1f);
        }
        Assert.InRange(library.Get("engine_start").Length, 0.25f, 0.35f); // short, so the cut loop can follow while the saw pulls
        Assert.InRange(library.Get("background").Length, 3.5f, 4.5f);
    }

    [Fact]
    public void BuildAll_GivesTheSameClipsAsBuildingOneByOne()
    {
        SoundLibrary together = SoundLibrary.Load(ContentPaths.Content);
        together.BuildAll();
        // This library never gets a BuildAll call, so each clip is made when Get asks for it.
        // Samples must match exactly, so a clip may not depend on the order of building or on
        // other clips.
        SoundLibrary single = SoundLibrary.Load(ContentPaths.Content);
        foreach (string name in together.Names)
            Assert.True(together.Get(name).Samples.SequenceEqual(single.Get(name).Samples), name);
    }

    [Fact]
    public void Get_UnknownName_ThrowsNamingTheFile()
    {
        SoundLibrary library = SoundLibrary.Load(ContentPaths.Content);
        var e = Assert.Throws<SceneFileException>(() => library.Get("kazoo"));
        Assert.Equal("Sounds/kazoo.json", e.File);
    }

    [Fact]
    public void SameFile_GivesTheSameSamples()
    {
        const string Json = """{"length": 0.3, "seed": 4, "layers": [{"wave": "noise", "lowpass": 2000}, {"wave": "crackle", "density": 50}]}""";
        Assert.True(Make(Json).Samples.SequenceEqual(Make(Json).Samples));
        // Only the seed differs, 4 against 5, so the noise must come from the seed and not from a
        // shared or time-based random source.
        Assert.False(Make(Json).Samples.SequenceEqual(Make(Json.Replace("\"seed\": 4", "\"seed\": 5", StringComparison.Ordinal)).Samples));
    }

    [Fact]
    public void Sine_HasItsFrequency_AndIsScaledToThePeak()
    {
        AudioClip clip = Make("""{"length": 1.0, "peak": 0.5, "layers": [{"wave": "sine", "freq": 441}]}""");
        int crossings = 0;
        ReadOnlySpan<float> s = clip.Samples;
        // Counts upward zero crossings, one per cycle, so 441 Hz over one second gives about 441.
        // The range leaves room for a crossing at the very edge of the clip, which has no sample
        // before it to compare with.
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 440, 442);
        float peak = 0f;
        foreach (float v in s) peak = Math.Max(peak, Math.Abs(v));
        Assert.Equal(0.5f, peak, 3);
    }

    [Fact]
    public void Layer_StartAndEnd_PlaceItInTheClip()
    {
        AudioClip clip = Make("""{"length": 1.0, "layers": [{"wave": "square", "freq": 200, "start": 0.5, "end": 0.75}]}""");
        ReadOnlySpan<float> s = clip.Samples;
        // With a length of 1 s, the layer runs from index half to half * 3 / 2, that is from 0.5 s
        // to 0.75 s. The silent ranges stop one sample short on either side to allow for rounding
        // at the edges.
        int half = clip.Frequency / 2;
        Assert.All(s[..(half - 1)].ToArray(), v => Assert.Equal(0f, v));
        Assert.All(s[(half * 3 / 2 + 1)..].ToArray(), v => Assert.Equal(0f, v));
        Assert.Contains(s[(half + 100)..(half + 400)].ToArray(), v => Math.Abs(v) > 0.5f);
    }

    /// <summary>A loop must not jump where it wraps: the wrap step should look like any other step of the clip.</summary>
    [Theory]
    [InlineData("""{"length": 0.5, "loop": true, "layers": [{"wave": "saw", "freq": 97.3, "lowpass": 1500, "tremolo": {"rate": 7.7, "depth": 0.5}}]}""")]
    [InlineData("""{"length": 0.5, "loop": true, "layers": [{"wave": "noise", "lowpass": 300}]}""")]
    [InlineData("""{"length": 0.7, "loop": true, "layers": [{"wave": "sine", "freq": 61, "vibrato": {"rate": 3.3, "depth": 0.2}}, {"wave": "noise", "lowpass": 200, "gain": 0.3}]}""")]
    public void Loop_WrapsWithoutAJump(string json)
    {
        ReadOnlySpan<float> s = Make(json).Samples;
        // When looped, the last sample is followed by the first, so this is the step heard at the
        // wrap. It is held against the largest step between neighbours, a limit that adapts to
        // each waveform.
        float wrap = Math.Abs(s[0] - s[^1]);
        float largest = 0f;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        Assert.True(wrap <= largest, $"the wrap jumps {wrap}, the largest step inside the clip is {largest}");
    }

    /// <summary>
    /// The place is a JSON path to the offending field. A missing field is reported where it should
    /// have been, as with tremolo.depth; a misspelt key is an error, not ignored; and when end lies
    /// before start, end gets the blame. Text that is not valid JSON, such as a cut-off file or
    /// "ture", is reported at the property where reading stopped.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": [{"wave": "sine"}]}""", "$.length")]
    [InlineData("""{"length": 0.5, "layers": []}""", "$.layers")]
    [InlineData("""{"length": 0.5, "layers": [{"wave": "kazoo"}]}""", "$.layers[0].wave")]
    [InlineData("""{"length": 0.5, "layers": [{"wave": "sine", "freq": "high"}]}""", "$.layers[0].freq")]
    [InlineData("""{"length": 0.5, "layers": [{"wave": "sine", "freq": [100, 200, 300]}]}""", "$.layers[0].freq")]
    [InlineData("""{"length": 0.5, "layers": [{"wave": "sine", "lowpas": 100}]}""", "$.layers[0].lowpas")]
    [InlineData("""{"length": 0.5, "layers": [{"wave": "sine", "start": 0.4, "end": 0.2}]}""", "$.layers[0].end")]
    [InlineData("""{"length": 0.5, "layers": [{"wave": "sine", "tremolo": {"rate": 4}}]}""", "$.layers[0].tremolo.depth")]
    [InlineData("""{"length": 99, "layers": [{"wave": "sine"}]}""", "$.length")]
    [InlineData("""{"length": 0.5, "seed": 1.5, "layers": [{"wave": "sine"}]}""", "$.seed")]
    [InlineData("""{"length": 0.5, """, "$.length")]
    [InlineData("""{"length": 0.5, "loop": ture, "layers": [{"wave": "sine"}]}""", "$.loop")]
    [InlineData("""{"length": 0.5, "about": "\uDC00", "layers": [{"wave": "sine"}]}""", "$.about")]
    public void FaultyFile_ThrowsNamingTheFileAndPlace(string json, string place)
    {
        var e = Assert.Throws<SceneFileException>(() => Make(json));
        Assert.Equal("Sounds/test.json", e.File);
        Assert.Equal(place, e.JsonPath);
        // The message must stay on one line, also when it stems from a JSON parse error.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Library_AnswersSoundAssets()
    {
        var host = new TestHost();
        // Builds the library from text in memory, so no content folder is needed.
        SoundLibrary library = SoundLibrary.FromTexts([new("beep", """{"length": 0.1, "layers": [{"wave": "sine"}]}""")]);
        library.AddTo(host.Scene.Assets);
        // Asking twice must give the same clip object, so the registry does not build a new one
        // per request. For an unknown name TryGet returns false, whereas the library's own Get
        // throws.
        object clip = host.Scene.Assets.Get(AssetRegistry.Sound, "beep");
        Assert.Same(clip, host.Scene.Assets.Get(AssetRegistry.Sound, "beep"));
        Assert.Equal("beep", Assert.IsType<AudioClip>(clip).Name);
        Assert.False(host.Scene.Assets.TryGet(AssetRegistry.Sound, "honk", out _));
    }
}

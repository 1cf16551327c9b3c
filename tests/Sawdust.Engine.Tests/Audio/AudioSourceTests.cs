/*
 * Drives audio sources through a test host whose clock moves only by host.Step, then checks the
 * source's own state, the voice counts of the scene's audio system and, in some tests, the calls
 * that reach the backend. Each test puts a clip on a source, starts it, steps a number of frames
 * and compares the result with the clip length: a 0.5 s clip lasts four frames. A nested recording
 * backend turns the calls it receives into strings, so the order of starts, pauses, changes and
 * ends can be compared as one list.
 */
using Sawdust.Engine.Audio;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Audio;

/// <summary>Audio source state on the silent backend; frames of 1/8 s keep the clock exact.</summary>
public sealed class AudioSourceTests
{
    /// <summary>
    /// 0.125 has an exact binary form, so summed frame times reach 0.5 or 1 without rounding error
    /// and a clip ends on the very frame expected. xUnit builds a new instance per test, so no
    /// voice carries over to another test.
    /// </summary>
    private readonly TestHost host = new() { FrameSeconds = 0.125f };

    /// <summary>
    /// The samples are all zero; these tests need only the clip's length and name. Rounding keeps a
    /// product just below a whole number from losing a sample and shortening the clip.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) => new(name, new float[(int)Math.Round(seconds * AudioClip.DefaultFrequency)]);

    private AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = host.Create<AudioSource>("speaker");
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Play_StopsPlayingWhenTheClipLengthOfGameTimeHasPassed()
    {
        AudioClip clip = Clip("half", 0.5);
        AudioSource source = Source(clip);
        source.Play();
        Assert.True(source.IsPlaying);
        // Three frames give 0.375 s, still inside the 0.5 s clip; the fourth reaches 0.5 exactly,
        // which already counts as ended. Time then reads 0 and the voice is gone from the scene.
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.375f, source.Time, 4);
        host.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, host.Scene.Audio.VoiceCount);
    }

    [Fact]
    public void Loop_KeepsPlayingAndWraps_TurningItOffLetsTheRoundFinish()
    {
        AudioSource source = Source(Clip("loop", 0.5), loop: true);
        source.Play();
        // Five frames are 0.625 s, one round of 0.5 s plus 0.125 s.
        host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time, 4);
        // Clearing Loop must not cut the sound: the round stands at 0.125 s, two frames bring it
        // to 0.375 s and the third to its end at 0.5 s.
        source.Loop = false;
        host.Step(2);
        Assert.True(source.IsPlaying);
        host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_EndsMainClipAndOneShotsAtOnce()
    {
        AudioSource source = Source(Clip("long", 2), loop: true);
        source.Play();
        source.PlayOneShot(Clip("shot", 1));
        host.Step();
        // Both clips have far more than the one stepped frame left, and the counts are read
        // without another step, so Stop itself must end them.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.Equal(0, host.Scene.Audio.PlayingCount);
    }

    [Fact]
    public void PlayOneShot_PlaysOnTopAndEndsAfterItsOwnLength()
    {
        AudioSource source = Source(Clip("bed", 1), loop: true);
        source.Play();
        source.PlayOneShot(Clip("shot", 0.25));
        source.PlayOneShot(Clip("shot2", 0.5));
        Assert.Equal(2, source.PlayingOneShots);
        // At 0.25 s the first one-shot is over and the second is halfway; at 0.5 s the second ends
        // as well. The looping main clip is the one voice that remains.
        host.Step(2);
        Assert.Equal(1, source.PlayingOneShots);
        host.Step(2);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, host.Scene.Audio.VoiceCount);
    }

    [Fact]
    public void Play_WhilePlaying_RestartsFromTheBeginning()
    {
        AudioSource source = Source(Clip("c", 1));
        source.Play();
        host.Step(6);
        // The first run stands at 0.75 s here. Had Play let it continue, it would end two frames
        // later; still playing after seven more frames (0.875 s) proves the restart.
        source.Play();
        Assert.Equal(0f, source.Time);
        host.Step(7);
        Assert.True(source.IsPlaying);
        host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_ScalesThePlayingTime()
    {
        AudioSource source = Source(Clip("c", 1));
        source.Pitch = 2f;
        source.Play();
        // At pitch 2 each frame covers 0.25 s of the clip, so three frames give a Time of 0.75 and
        // four finish the 1 s clip. Time therefore counts clip seconds, not game seconds.
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.Time, 4);
        host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ChangingTheClip_StopsTheMainClip()
    {
        AudioSource source = Source(Clip("a", 1));
        source.Play();
        // No frame passes and the new clip is just as long, so the assignment alone must stop
        // playback; the new clip does not start by itself.
        source.Clip = Clip("b", 1);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void SwitchingTheSourceOff_StopsEverything(string how)
    {
        AudioSource source = Source(Clip("a", 1), loop: true);
        source.Play();
        source.PlayOneShot(Clip("b", 1));
        // The "destroy" case runs through the default branch. IsPlaying is read afterwards in each
        // case, so it must still answer on a source whose object was destroyed.
        switch (how)
        {
            case "disable": source.Enabled = false; break;
            case "deactivate": source.SceneObject.SetActive(false); break;
            default: source.SceneObject.Destroy(); break;
        }
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Scene.Audio.PlayingCount);
    }

    [Fact]
    public void InactiveOrTemplateSource_DoesNotPlay()
    {
        AudioSource source = Source(Clip("a", 1));
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Clip("b", 1));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Scene.Audio.VoiceCount);

        // This source is enabled and has a clip, so being on a template object is the one thing
        // that keeps it silent.
        var template = host.Scene.CreateTemplateObject("blueprint").AddComponent<AudioSource>();
        template.Clip = Clip("c", 1);
        template.Loop = true;
        template.Volume = 0.5f;
        template.Play();
        Assert.False(template.IsPlaying);
        Assert.Equal(0, host.Scene.Audio.VoiceCount);
    }

    [Fact]
    public void PlayOnEnable_SetBeforeCreation_PlaysWhenLive_AndAgainWhenReenabled()
    {
        AudioSource? source = null;
        // Inside the build callback the source is not live yet, so setting PlayOnEnable starts
        // nothing. Playback begins by the time Build returns, and each later switch from disabled
        // to enabled starts it again.
        host.Build(h =>
        {
            source = h.Create<AudioSource>("bg");
            source.Clip = Clip("hum", 4);
            source.Loop = true;
            source.PlayOnEnable = true;
            Assert.False(source.IsPlaying);
        });
        Assert.True(source!.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void PlayWithoutClip_DoesNothing()
    {
        AudioSource source = Source();
        source.Play();
        // A null clip is accepted as nothing to play; it must neither throw nor take up a voice.
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Scene.Audio.VoiceCount);
    }

    [Fact]
    public void Backend_MirrorsStartsStopsAndEnds_AndMuteSetsVolumeZero()
    {
        var backend = new RecordingBackend();
        // Assigning a backend sends it the master volume at once, which is why "volume 1" comes
        // first in the expected list.
        host.Scene.Audio.Backend = backend;
        AudioSource source = Source(Clip("loop", 1), loop: true);
        source.Play();
        source.PlayOneShot(Clip("shot", 0.25));
        // Two frames run the 0.25 s shot to its natural end, reported as "finish"; the loop ended
        // by Stop is reported as "stop". The volume set on the source arrives as "change", while
        // muting goes through the master volume.
        host.Step(2);
        source.Volume = 0.5f;
        source.Stop();
        host.Scene.Audio.ToggleMute();
        Assert.Equal(["volume 1", "start loop", "start shot", "finish shot", "change loop", "stop loop", "volume 0"], backend.Events);
        Assert.True(host.Scene.Log.Contains("audio muted"));
    }

    [Fact]
    public void SwappingBackend_StartsLoopsOnTheNewOne()
    {
        AudioSource source = Source(Clip("bg", 1), loop: true);
        source.Play();
        // The loop is already playing when the backend changes, so the new one must be told of it
        // without a second Play. The master volume has to arrive before the start.
        var backend = new RecordingBackend();
        host.Scene.Audio.Backend = backend;
        Assert.Equal(["volume 1", "start bg"], backend.Events);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void PausedClock_HoldsPlayingVoices_SoundsStartedMeanwhilePlay_AndResumeLetsThemGoOn()
    {
        var backend = new RecordingBackend();
        host.Scene.Audio.Backend = backend;
        AudioSource loop = Source(Clip("hum", 1), loop: true);
        loop.Play();
        AudioSource shot = Source(Clip("cut", 0.5));
        shot.Play();
        host.Step();
        host.Scene.Clock.IsPaused = true;
        // Stepping with the clock paused puts both voices on hold, yet they still count as
        // playing.
        host.Step(2);
        Assert.True(loop.IsPlaying && shot.IsPlaying);
        Assert.All(Voices(), v => Assert.True(v.IsHeld));
        // This sound starts during the pause, so it is not held and ends after two of the ten
        // frames. The held shot stays at 0.125 s and only the two held voices are left.
        host.Scene.Audio.PlayOneShot(Clip("click", 0.25));
        host.Step(10);
        Assert.Equal(0.125f, shot.Time, 4);
        Assert.Equal(2, host.Scene.Audio.VoiceCount);
        host.Scene.Clock.IsPaused = false;
        // The shot goes on from 0.125 s, and three frames take it to its 0.5 s end. The expected
        // events also show that both voices resume before the shot finishes.
        host.Step(3);
        Assert.False(shot.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.All(Voices(), v => Assert.False(v.IsHeld));
        Assert.Equal(["volume 1", "start hum", "start cut", "pause hum", "pause cut", "start click", "finish click", "resume hum", "resume cut", "finish cut"], backend.Events);
    }

    /// <summary>
    /// Copies the current voices into a list by index; call it again after stepping, since the list
    /// does not follow later starts and ends.
    /// </summary>
    private List<AudioVoice> Voices() => [.. Enumerable.Range(0, host.Scene.Audio.VoiceCount).Select(host.Scene.Audio.GetVoice)];

    /// <summary>
    /// Notes calls in the order they arrive, with the clip name to tell voices apart. Update adds
    /// no event, so the expected lists hold only changes of voices and volume.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Events { get; } = [];
        public string Name => "recording";
        public bool IsDevice => false;
        public void Start(AudioVoice voice) => Events.Add($"start {voice.Clip.Name}");
        public void Stop(AudioVoice voice) => Events.Add($"stop {voice.Clip.Name}");
        public void Finish(AudioVoice voice) => Events.Add($"finish {voice.Clip.Name}");
        public void Change(AudioVoice voice) => Events.Add($"change {voice.Clip.Name}");
        public void Pause(AudioVoice voice) => Events.Add($"pause {voice.Clip.Name}");
        public void Resume(AudioVoice voice) => Events.Add($"resume {voice.Clip.Name}");
        public void SetMasterVolume(float volume) => Events.Add($"volume {volume}");
        public void Update() { }
        public void Dispose() { }
    }

    // Starting and retiring voices happens in play (a click, a cut, a jingle): it must not allocate.
    [Fact]
    public void PlayingAndRetiringVoices_AllocatesNothing()
    {
        AudioClip clip = Clip("tick", 0.25);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 4; i++) sources.Add(Source(clip));
        host.Step(1);
        long allocated = 0;
        // Each round starts 13 voices: three on each of the four sources and one on the scene. The
        // first round counts too, so growing a buffer to hold them would already fail the test.
        for (int round = 0; round < 3; round++)
        {
            // The counter covers the current thread and is read around the play calls and the
            // direct Update calls, so what host.Step allocates stays out of the sum. Three frames
            // (0.375 s) outlast the 0.25 s clip, leaving no voice for the next round.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < sources.Count; i++)
            {
                sources[i].Play();
                sources[i].PlayOneShot(clip);
                sources[i].PlayOneShot(clip, 0.5f);
            }
            host.Scene.Audio.PlayOneShot(clip);
            host.Scene.Audio.Update();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step(3);
            before = GC.GetAllocatedBytesForCurrentThread();
            host.Scene.Audio.Update();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, host.Scene.Audio.VoiceCount);
        }
        Assert.Equal(0, allocated);
    }
}

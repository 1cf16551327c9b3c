using Sawdust.Engine.Runtime;
using Sawdust.Engine.Services;
using Sawdust.Engine.Timing;

namespace Sawdust.Engine.Audio;

/// <summary>
/// Every voice playing in the scene, timed in game time, and the backend that makes them heard.
/// Audio sources play through it; the master volume and mute (the M key) live here.
/// </summary>
/// <remarks>
/// Whether a voice is playing is worked out from the clock alone, so it is the same with the silent backend and with a
/// device. <see cref="Update"/> runs once per frame in the loop's input phase: it retires voices that played to their
/// end and lets the backend feed its streams. While game time stands still (the pause menu), the sources' voices that
/// were playing are held on the device and play on when time runs again; interface sounds and voices started meanwhile
/// (the menu's own clicks) are heard and play out in real time.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The caller owns the backends it sets and disposes them; the default silent backend holds nothing.")]
public sealed class AudioSystem
{
    private readonly Clock clock;
    private readonly DebugLog log;
    // Room for more voices than a scene plays at once, and spare voices made up front: starting and retiring voices in
    // play allocates nothing.
    private const int VoiceRoom = 32;
    private const int SpareVoices = 16;
    private readonly List<AudioVoice> voices = new(VoiceRoom);
    private readonly Stack<AudioVoice> free = new(VoiceRoom);
    private IAudioBackend backend = new SilentAudioBackend();
    private float masterVolume = 1f;
    private bool muted;
    private bool holding;

    /// <summary>Creates an audio system on <paramref name="clock"/> with the silent backend.</summary>
    public AudioSystem(Clock clock, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        this.clock = clock;
        this.log = log;
        for (int i = 0; i < SpareVoices; i++) free.Push(new AudioVoice());
    }

    /// <summary>The output. Default value: a <see cref="SilentAudioBackend"/>.</summary>
    /// <remarks>
    /// Swapping stops every voice on the old backend and starts the looping ones afresh on the new one (one-shots already
    /// under way stay silent there). The caller owns backends and disposes them.
    /// </remarks>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            for (int i = 0; i < voices.Count; i++) backend.Stop(voices[i]);
            backend = value;
            backend.SetMasterVolume(EffectiveVolume);
            for (int i = 0; i < voices.Count; i++)
            {
                if (!voices[i].Loop) continue;
                backend.Start(voices[i]);
                if (voices[i].IsHeld) backend.Pause(voices[i]);
            }
        }
    }

    /// <summary>The volume of everything, 0 to 1 (clamped). Default value: 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            backend.SetMasterVolume(EffectiveVolume);
        }
    }

    /// <summary>Whether everything is silenced; voices keep their timing meanwhile. Default value: false.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            backend.SetMasterVolume(EffectiveVolume);
            log.Write(muted ? "audio muted" : "audio unmuted");
        }
    }

    /// <summary>The volume the backend gets: 0 when muted, else <see cref="MasterVolume"/>.</summary>
    public float EffectiveVolume => muted ? 0f : masterVolume;

    /// <summary>The number of voices started and not yet retired (some may have just ended in game time).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Voice <paramref name="index"/> of <see cref="VoiceCount"/>.</summary>
    public AudioVoice GetVoice(int index) => voices[index];

    /// <summary>The number of voices playing right now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            double now = clock.Time;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].IsPlayingAt(now)) n++;
            return n;
        }
    }

    /// <summary>Switches <see cref="Muted"/>.</summary>
    public void ToggleMute() => Muted = !Muted;

    /// <summary>Plays <paramref name="clip"/> once, not tied to any source (interface sounds); nothing happens for null.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        Start(clip, null, oneShot: true, loop: false, volume, 1f);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Stop(voices[i]);
    }

    /// <summary>Retires voices that played to their end and lets the backend feed its streams. Called once per frame by the loop.</summary>
    public void Update()
    {
        if (clock.IsPaused != holding) Hold(clock.IsPaused);
        else if (holding) RunOnUnheld(clock.UnscaledDeltaTime);
        double now = clock.Time;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = voices[i];
            if (v.IsPlayingAt(now)) continue;
            backend.Finish(v);
            Retire(i);
        }
        backend.Update();
    }

    internal AudioVoice Start(AudioClip clip, AudioSource? owner, bool oneShot, bool loop, float volume, float pitch)
    {
        AudioVoice v = free.Count > 0 ? free.Pop() : new AudioVoice();
        v.Begin(clip, owner, oneShot, loop, volume, pitch, clock.Time);
        voices.Add(v);
        backend.Start(v);
        return v;
    }

    internal void Stop(AudioVoice voice)
    {
        if (!voice.IsActive) return;
        int i = voices.LastIndexOfReference(voice);
        if (i < 0) return;
        backend.Stop(voice);
        Retire(i);
    }

    internal void SetLoop(AudioVoice voice, bool loop)
    {
        if (!voice.IsActive || voice.Loop == loop) return;
        voice.SetLoop(loop, clock.Time);
        backend.Change(voice);
    }

    internal void SetVolume(AudioVoice voice, float volume)
    {
        if (!voice.IsActive) return;
        voice.SetVolume(volume);
        backend.Change(voice);
    }

    internal void SetPitch(AudioVoice voice, float pitch)
    {
        if (!voice.IsActive) return;
        voice.SetPitch(pitch, clock.Time);
        backend.Change(voice);
    }

    internal double Now => clock.Time;

    /// <summary>Voices started while game time stands still play on in real time, so they end and free their device copies.</summary>
    private void RunOnUnheld(double seconds)
    {
        for (int i = 0; i < voices.Count; i++)
            if (!voices[i].IsHeld) voices[i].RunOn(seconds);
    }

    /// <summary>Holds every playing voice of a source as game time stops, or lets the held ones play on as it runs again.</summary>
    private void Hold(bool hold)
    {
        holding = hold;
        for (int i = 0; i < voices.Count; i++)
        {
            AudioVoice v = voices[i];
            if (v.IsHeld == hold || !v.IsActive) continue;
            // Interface sounds (no source: the click of the very button that paused) are not the scene's and play out.
            if (hold && (v.Owner is null || !v.IsPlayingAt(clock.Time))) continue;
            v.IsHeld = hold;
            if (hold) backend.Pause(v);
            else backend.Resume(v);
        }
    }

    private void Retire(int index)
    {
        AudioVoice v = voices[index];
        voices.RemoveAt(index);
        AudioSource? owner = v.Owner;
        v.End();
        owner?.VoiceEnded(v);
        free.Push(v);
    }
}

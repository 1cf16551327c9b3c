using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Audio;

/// <summary>
/// Plays a clip on its scene object: a main clip (<see cref="Play"/>, <see cref="Stop"/>, optionally looping) and any
/// number of one-shots on top (<see cref="PlayOneShot"/>).
/// </summary>
/// <remarks>
/// <para>Timing is game time: a clip that does not loop stops playing once its length (divided by the pitch) has
/// passed on the scene clock, with or without a sound device.</para>
/// <para>A source plays only while it is enabled on an active object; disabling it, deactivating its object or
/// destroying it stops everything it plays. Settings made before it is live are kept and apply once it is.</para>
/// </remarks>
public sealed class AudioSource : Component
{
    // Sized for a few one-shots at once, so the first ones played do not grow the lists in play.
    private readonly List<AudioVoice> oneShots = new(4);
    private readonly List<float> oneShotScales = new(4);
    private AudioClip? clip;
    private AudioVoice? main;
    private bool loop;
    private float volume = 1f;
    private float pitch = 1f;

    /// <summary>The main clip. Setting a different clip stops the main clip playing now.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>Whether the main clip starts over at its end. Turning it off while playing lets the current round finish. Default value: false.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main is not null) Audio?.SetLoop(main, value);
        }
    }

    /// <summary>Volume of this source, 0 to 1 (clamped); one-shots scale it further. Default value: 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            AudioSystem? audio = Audio;
            if (audio is null) return;
            if (main is not null) audio.SetVolume(main, volume);
            for (int i = 0; i < oneShots.Count; i++) audio.SetVolume(oneShots[i], volume * oneShotScales[i]);
        }
    }

    /// <summary>Playback speed of everything this source plays, from 0.05 to 4 (clamped): 2 is an octave up and twice as fast. Default value: 1.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
            AudioSystem? audio = Audio;
            if (audio is null) return;
            if (main is not null) audio.SetPitch(main, pitch);
            for (int i = 0; i < oneShots.Count; i++) audio.SetPitch(oneShots[i], pitch);
        }
    }

    /// <summary>Whether the main clip starts by itself whenever the source becomes enabled on an active object (first time included). Default value: false.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The lowest pitch.</summary>
    public const float MinPitch = 0.05f;

    /// <summary>The highest pitch.</summary>
    public const float MaxPitch = 4f;

    /// <summary>Whether the main clip is playing (one-shots do not count; see <see cref="PlayingOneShots"/>).</summary>
    public bool IsPlaying
    {
        get
        {
            AudioSystem? audio = Audio;
            return main is not null && audio is not null && main.IsPlayingAt(audio.Now);
        }
    }

    /// <summary>The playing position of the main clip in seconds (wrapped when looping); 0 when it is not playing.</summary>
    public float Time
    {
        get
        {
            AudioSystem? audio = Audio;
            return main is not null && audio is not null && main.IsPlayingAt(audio.Now) ? (float)main.PositionAt(audio.Now) : 0f;
        }
    }

    /// <summary>The number of one-shots of this source still playing.</summary>
    public int PlayingOneShots
    {
        get
        {
            AudioSystem? audio = Audio;
            if (audio is null) return 0;
            int n = 0;
            for (int i = 0; i < oneShots.Count; i++)
                if (oneShots[i].IsPlayingAt(audio.Now)) n++;
            return n;
        }
    }

    // Templates never play; a live object's source reaches the scene's audio system, also while it is being switched off.
    private AudioSystem? Audio => SceneObject is { IsTemplate: false } obj ? obj.Scene.Audio : null;

    /// <summary>Plays the main clip from its beginning, restarting it when it is already playing.</summary>
    /// <remarks>Nothing happens without a clip, or while the source is not enabled on an active object.</remarks>
    public void Play()
    {
        StopMain();
        AudioSystem? audio = Audio;
        if (clip is null || audio is null || !IsLive) return;
        main = audio.Start(clip, this, oneShot: false, loop, volume, pitch);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        AudioSystem? audio = Audio;
        if (audio is null) return;
        for (int i = oneShots.Count - 1; i >= 0; i--) audio.Stop(oneShots[i]);
        oneShots.Clear();
        oneShotScales.Clear();
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever this source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    /// <remarks>Nothing happens for a null clip, or while the source is not enabled on an active object.</remarks>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        AudioSystem? audio = Audio;
        if (oneShotClip is null || audio is null || !IsLive) return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        oneShots.Add(audio.Start(oneShotClip, this, oneShot: true, loop: false, volume * scale, pitch));
        oneShotScales.Add(scale);
    }

    /// <inheritdoc/>
    protected internal override void Activated()
    {
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc/>
    protected internal override void Deactivated() => Stop();

    internal void VoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(voice, main))
        {
            main = null;
            return;
        }
        int i = oneShots.LastIndexOfReference(voice);
        if (i < 0) return;
        oneShots.RemoveAt(i);
        oneShotScales.RemoveAt(i);
    }

    private void StopMain()
    {
        if (main is null) return;
        AudioVoice v = main;
        main = null;
        Audio?.Stop(v);
    }
}

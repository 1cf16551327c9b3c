namespace Sawdust.Engine.Audio;

/// <summary>
/// One clip playing: the main clip of an audio source, or a one-shot on top. The engine keeps its timing in game
/// time; a backend only mirrors it.
/// </summary>
/// <remarks>
/// The playing position advances with game time times the pitch. A voice that does not loop is over once its clip's
/// length has been played; a looping one plays until it is stopped. Voices are reused after they end, so a backend
/// must forget a voice when <see cref="IAudioBackend.Stop"/> or <see cref="IAudioBackend.Finish"/> is called for it.
/// </remarks>
public sealed class AudioVoice
{
    private double anchorTime;
    private double anchorPosition;

    internal AudioVoice() { }

    /// <summary>The clip being played.</summary>
    public AudioClip Clip { get; private set; } = null!;

    /// <summary>The source that started the voice, or null for one played by the audio system itself.</summary>
    public AudioSource? Owner { get; private set; }

    /// <summary>Whether the voice was started as a one-shot on top of its source's main clip.</summary>
    public bool IsOneShot { get; private set; }

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Loop { get; private set; }

    /// <summary>Volume in [0, 1], before the master volume.</summary>
    public float Volume { get; private set; }

    /// <summary>Playback speed; 1 is normal, 2 an octave up and twice as fast.</summary>
    public float Pitch { get; private set; }

    /// <summary>A number the backend may keep for its own bookkeeping. Default value: −1.</summary>
    public int BackendSlot { get; set; } = -1;

    /// <summary>Whether the voice is held because game time stands still (the game is paused); it plays on when time runs again.</summary>
    public bool IsHeld { get; internal set; }

    internal bool IsActive { get; set; }

    /// <summary>The playing position in seconds of the clip at game time <paramref name="now"/> (wrapped for a loop).</summary>
    public double PositionAt(double now)
    {
        double p = anchorPosition + (now - anchorTime) * Pitch;
        if (p < 0) return 0;
        double length = Clip.Length;
        if (Loop) return length > 0 ? p % length : 0;
        return Math.Min(p, length);
    }

    /// <summary>Whether the voice is still playing at game time <paramref name="now"/>.</summary>
    public bool IsPlayingAt(double now)
    {
        if (!IsActive) return false;
        if (Loop) return Clip.SampleCount > 0;
        return anchorPosition + (now - anchorTime) * Pitch < Clip.Length;
    }

    internal void Begin(AudioClip clip, AudioSource? owner, bool oneShot, bool loop, float volume, float pitch, double now)
    {
        Clip = clip;
        Owner = owner;
        IsOneShot = oneShot;
        Loop = loop;
        Volume = volume;
        Pitch = pitch;
        anchorTime = now;
        anchorPosition = 0;
        BackendSlot = -1;
        IsHeld = false;
        IsActive = true;
    }

    internal void SetLoop(bool loop, double now)
    {
        if (loop == Loop) return;
        // Re-anchor so that switching looping off lets the current round play out.
        anchorPosition = PositionAt(now);
        anchorTime = now;
        Loop = loop;
    }

    internal void SetPitch(float pitch, double now)
    {
        anchorPosition = PositionAt(now);
        anchorTime = now;
        Pitch = pitch;
    }

    /// <summary>Moves the voice on by <paramref name="seconds"/> while game time stands still (a menu's click plays out).</summary>
    internal void RunOn(double seconds) => anchorTime -= seconds;

    internal void SetVolume(float volume) => Volume = volume;

    internal void End()
    {
        IsActive = false;
        IsHeld = false;
        Owner = null;
        BackendSlot = -1;
    }
}

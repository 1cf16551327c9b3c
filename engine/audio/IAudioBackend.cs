namespace Sawdust.Engine.Audio;

/// <summary>
/// The output of the audio system: a sound device, or nothing at all. The engine decides what plays and for how long;
/// a backend only mirrors the voices it is told about, so the game behaves the same with and without a device.
/// </summary>
/// <remarks>All calls come from the main thread. A backend must not throw into the game: it logs and carries on.</remarks>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>Whether sound actually reaches a device.</summary>
    bool IsDevice { get; }

    /// <summary>Starts playing <paramref name="voice"/> from the beginning of its clip.</summary>
    void Start(AudioVoice voice);

    /// <summary>Silences <paramref name="voice"/> now; the backend forgets it.</summary>
    void Stop(AudioVoice voice);

    /// <summary><paramref name="voice"/> played to its end in game time; the device may let the last samples out, and the backend forgets it.</summary>
    void Finish(AudioVoice voice);

    /// <summary>The loop flag, volume or pitch of <paramref name="voice"/> changed.</summary>
    void Change(AudioVoice voice);

    /// <summary>Holds <paramref name="voice"/> where it is (game time stands still); <see cref="Resume"/> goes on from there.</summary>
    void Pause(AudioVoice voice);

    /// <summary>Lets a voice held by <see cref="Pause"/> play on.</summary>
    void Resume(AudioVoice voice);

    /// <summary>Sets the volume of everything, 0 (muted) to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame: keeps streams fed.</summary>
    void Update();
}

namespace Sawdust.Engine.Audio;

/// <summary>
/// The backend of headless runs and machines without a sound device: nothing is heard, while the audio system keeps
/// every voice's state and timing in game time exactly as with a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public string Name => "silent";

    /// <inheritdoc/>
    public bool IsDevice => false;

    /// <summary>The master volume last set (kept so that tests can check mute).</summary>
    public float MasterVolume { get; private set; } = 1f;

    /// <inheritdoc/>
    public void Start(AudioVoice voice) { }

    /// <inheritdoc/>
    public void Stop(AudioVoice voice) { }

    /// <inheritdoc/>
    public void Finish(AudioVoice voice) { }

    /// <inheritdoc/>
    public void Change(AudioVoice voice) { }

    /// <inheritdoc/>
    public void Pause(AudioVoice voice) { }

    /// <inheritdoc/>
    public void Resume(AudioVoice voice) { }

    /// <inheritdoc/>
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <inheritdoc/>
    public void Update() { }

    /// <inheritdoc/>
    public void Dispose() { }
}

using System.Runtime.InteropServices;
using Raylib_cs;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Services;

namespace Sawdust.Backend;

/// <summary>
/// The sound device through raylib. It only mirrors the voices of the engine's audio system, which keeps every
/// voice's state and timing in game time, so the game behaves exactly as with the silent backend.
/// </summary>
/// <remarks>
/// <para>Each clip becomes one raylib sound, uploaded on first use; voices that do not loop play through aliases of
/// it, so the same clip can overlap itself. Looping voices play through a music stream over the clip's WAV bytes,
/// which wraps without a gap; the streams are fed in <see cref="Update"/>, once per frame.</para>
/// <para>Nothing here throws into the game: a clip the device cannot take is logged once and stays silent.</para>
/// </remarks>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per half of a stream buffer: about 93 ms at 44.1 kHz, enough for frame rates down to about 12 fps.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>The most overlapping copies of one clip.</summary>
    private const int MaxAliasesPerClip = 12;

    private readonly DebugLog log;
    private readonly Dictionary<AudioClip, ClipAudio> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Slot> slots = [];
    private readonly Stack<int> freeSlots = new();
    private readonly HashSet<AudioClip> failedClips = new(ReferenceEqualityComparer.Instance);
    private Sound warmUp;
    private bool disposed;

    private RaylibAudioBackend(DebugLog log)
    {
        this.log = log;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        // The device's first sound starts late; a short silent one takes that delay before the game plays anything.
        warmUp = LoadSound(new float[AudioClip.DefaultFrequency / 10], AudioClip.DefaultFrequency);
        if (Raylib.IsSoundValid(warmUp)) Raylib.PlaySound(warmUp);
    }

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <inheritdoc/>
    public bool IsDevice => true;

    /// <summary>
    /// Opens the sound device. Without one (no sound card, no sound server) it returns a
    /// <see cref="SilentAudioBackend"/>, and the game runs the same, silently.
    /// </summary>
    public static IAudioBackend Open(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            AudioDeviceProbe.Quietly(Raylib.InitAudioDevice);
            if (Raylib.IsAudioDeviceReady())
            {
                log.Write("audio: sound device open");
                return new RaylibAudioBackend(log);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"audio: no sound library ({e.Message}); playing silently");
            return new SilentAudioBackend();
        }
        // The caller tells the player (IsDevice is false); raylib's own warning is only in its verbose log.
        return new SilentAudioBackend();
    }

    /// <inheritdoc/>
    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (disposed) return;
        ClipAudio? audio = Prepare(voice.Clip);
        if (audio is null) return;
        var slot = new Slot { Clip = audio, Voice = voice, InUse = true };
        if (voice.Loop)
        {
            if (!TryTakeMusic(audio, out slot.Music)) return;
            slot.IsMusic = true;
            slot.Music.Looping = true;
            Raylib.SetMusicVolume(slot.Music, voice.Volume);
            Raylib.SetMusicPitch(slot.Music, voice.Pitch);
            Raylib.PlayMusicStream(slot.Music);
            Raylib.UpdateMusicStream(slot.Music);
        }
        else
        {
            if (!TryTakeAlias(audio, out slot.Alias)) return;
            Raylib.SetSoundVolume(slot.Alias, voice.Volume);
            Raylib.SetSoundPitch(slot.Alias, voice.Pitch);
            Raylib.PlaySound(slot.Alias);
        }
        voice.BackendSlot = Store(slot);
    }

    /// <inheritdoc/>
    public void Stop(AudioVoice voice) => Release(voice, silenceNow: true);

    /// <inheritdoc/>
    public void Finish(AudioVoice voice) => Release(voice, silenceNow: false);

    /// <inheritdoc/>
    public void Change(AudioVoice voice)
    {
        if (!TryGetSlot(voice, out int index)) return;
        Slot slot = slots[index];
        if (slot.IsMusic)
        {
            slot.Music.Looping = voice.Loop;
            Raylib.SetMusicVolume(slot.Music, voice.Volume);
            Raylib.SetMusicPitch(slot.Music, voice.Pitch);
        }
        else
        {
            // A sound cannot loop by itself: Update starts it again whenever it ends while its voice loops.
            Raylib.SetSoundVolume(slot.Alias, voice.Volume);
            Raylib.SetSoundPitch(slot.Alias, voice.Pitch);
        }
        slots[index] = slot;
    }

    /// <inheritdoc/>
    public void Pause(AudioVoice voice) => SetHeld(voice, true);

    /// <inheritdoc/>
    public void Resume(AudioVoice voice) => SetHeld(voice, false);

    /// <inheritdoc/>
    public void SetMasterVolume(float volume)
    {
        if (!disposed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc/>
    public void Update()
    {
        if (disposed) return;
        for (int i = 0; i < slots.Count; i++)
        {
            Slot slot = slots[i];
            if (!slot.InUse) continue;
            if (slot.Held) continue;
            if (slot.IsMusic) Raylib.UpdateMusicStream(slot.Music);
            else if (slot.Voice!.Loop && !Raylib.IsSoundPlaying(slot.Alias)) Raylib.PlaySound(slot.Alias);
        }
    }

    /// <summary>Stops every sound, frees the device's copies of the clips and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < slots.Count; i++)
        {
            Slot slot = slots[i];
            if (!slot.InUse) continue;
            if (slot.Voice is not null && slot.Voice.BackendSlot == i) slot.Voice.BackendSlot = -1;
            if (slot.IsMusic) slot.Clip.FreeMusic.Push(slot.Music);
        }
        slots.Clear();
        foreach (ClipAudio audio in clips.Values) audio.Unload();
        clips.Clear();
        if (Raylib.IsSoundValid(warmUp)) Raylib.UnloadSound(warmUp);
        warmUp = default;
        Raylib.CloseAudioDevice();
    }

    private void SetHeld(AudioVoice voice, bool held)
    {
        if (!TryGetSlot(voice, out int index)) return;
        Slot slot = slots[index];
        if (slot.Held == held) return;
        slot.Held = held;
        slots[index] = slot;
        if (slot.IsMusic)
        {
            if (held) Raylib.PauseMusicStream(slot.Music);
            else Raylib.ResumeMusicStream(slot.Music);
        }
        else if (held) Raylib.PauseSound(slot.Alias);
        else Raylib.ResumeSound(slot.Alias);
    }

    private void Release(AudioVoice voice, bool silenceNow)
    {
        if (!TryGetSlot(voice, out int index)) return;
        Slot slot = slots[index];
        // A held sound counts as quiet to raylib only once it is stopped, so its alias can be reused.
        if (slot.Held && !slot.IsMusic) Raylib.StopSound(slot.Alias);
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            slot.Clip.FreeMusic.Push(slot.Music);
        }
        else
        {
            // A sound that played to its end may let its last samples out; its alias is reused once it is quiet.
            if (silenceNow) Raylib.StopSound(slot.Alias);
            slot.Clip.ReturnAlias(slot.Alias);
        }
        voice.BackendSlot = -1;
        slots[index] = default;
        freeSlots.Push(index);
    }

    private bool TryGetSlot(AudioVoice voice, out int index)
    {
        index = voice.BackendSlot;
        return !disposed && index >= 0 && index < slots.Count && slots[index].InUse && ReferenceEquals(slots[index].Voice, voice);
    }

    private int Store(Slot slot)
    {
        if (freeSlots.Count > 0)
        {
            int i = freeSlots.Pop();
            slots[i] = slot;
            return i;
        }
        slots.Add(slot);
        return slots.Count - 1;
    }

    private ClipAudio? Prepare(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out ClipAudio? audio)) return audio;
        if (failedClips.Contains(clip)) return null;
        Sound sound = LoadSound(clip.Samples, clip.Frequency);
        if (!Raylib.IsSoundValid(sound))
        {
            failedClips.Add(clip);
            log.Write($"audio: the device cannot play clip '{clip.Name}'");
            return null;
        }
        audio = new ClipAudio(clip, sound);
        clips[clip] = audio;
        return audio;
    }

    private static bool TryTakeAlias(ClipAudio audio, out Sound alias)
    {
        if (audio.TryTakeQuietAlias(out alias)) return true;
        if (audio.AliasCount >= MaxAliasesPerClip) return false;
        alias = Raylib.LoadSoundAlias(audio.Sound);
        if (!Raylib.IsSoundValid(alias)) return false;
        audio.AddAlias(alias);
        return true;
    }

    private bool TryTakeMusic(ClipAudio audio, out Music music)
    {
        if (audio.FreeMusic.Count > 0)
        {
            music = audio.FreeMusic.Pop();
            Raylib.SeekMusicStream(music, 0f);
            return true;
        }
        audio.EnsureWav();
        music = Raylib.LoadMusicStreamFromMemory((sbyte*)ClipAudio.WavType, (byte*)audio.Wav, audio.WavLength);
        if (Raylib.IsMusicValid(music))
        {
            audio.AllMusic.Add(music);
            return true;
        }
        if (failedClips.Add(audio.Clip)) log.Write($"audio: the device cannot loop clip '{audio.Clip.Name}'");
        return false;
    }

    private static Sound LoadSound(ReadOnlySpan<float> samples, int frequency)
    {
        int count = Math.Max(1, samples.Length);
        // Raylib frees the wave's data with its own allocator, so the buffer comes from it.
        short* data = Raylib.New<short>((uint)count);
        for (int i = 0; i < samples.Length; i++) data[i] = WaveFile.ToPcm16(samples[i]);
        if (samples.Length == 0) data[0] = 0;
        var wave = new Wave { SampleCount = (uint)count, SampleRate = (uint)frequency, SampleSize = 16, Channels = 1, Data = data };
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>A voice as the device plays it.</summary>
    private struct Slot
    {
        public ClipAudio Clip;
        public AudioVoice? Voice;
        public bool InUse;
        public bool IsMusic;
        public bool Held;
        public Sound Alias;
        public Music Music;
    }

    /// <summary>The device's copies of one clip: its sound, the aliases that play it, and the loop streams over its WAV bytes.</summary>
    private sealed class ClipAudio(AudioClip clip, Sound sound)
    {
        /// <summary>The file type raylib's decoder is told, as a zero-terminated string.</summary>
        public static readonly nint WavType = Marshal.StringToHGlobalAnsi(".wav");

        private readonly List<Sound> aliases = [];
        private readonly List<bool> aliasTaken = [];

        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public Stack<Music> FreeMusic { get; } = new();

        public List<Music> AllMusic { get; } = [];

        public int AliasCount => aliases.Count;

        /// <summary>The clip as WAV bytes in native memory, kept while any stream may read them.</summary>
        public nint Wav { get; private set; }

        public int WavLength { get; private set; }

        public void EnsureWav()
        {
            if (Wav != 0) return;
            WavLength = WaveFile.EncodedSize(Clip);
            Wav = (nint)NativeMemory.Alloc((nuint)WavLength);
            WaveFile.Encode(Clip, new Span<byte>((void*)Wav, WavLength));
        }

        public bool TryTakeQuietAlias(out Sound alias)
        {
            for (int i = 0; i < aliases.Count; i++)
            {
                if (aliasTaken[i] || Raylib.IsSoundPlaying(aliases[i])) continue;
                aliasTaken[i] = true;
                alias = aliases[i];
                return true;
            }
            alias = default;
            return false;
        }

        public void AddAlias(Sound alias)
        {
            aliases.Add(alias);
            aliasTaken.Add(true);
        }

        public void ReturnAlias(Sound alias)
        {
            for (int i = 0; i < aliases.Count; i++)
            {
                if (aliases[i].Stream.Buffer != alias.Stream.Buffer) continue;
                aliasTaken[i] = false;
                return;
            }
        }

        public void Unload()
        {
            for (int i = 0; i < aliases.Count; i++)
            {
                Raylib.StopSound(aliases[i]);
                Raylib.UnloadSoundAlias(aliases[i]);
            }
            aliases.Clear();
            aliasTaken.Clear();
            for (int i = 0; i < AllMusic.Count; i++)
            {
                Raylib.StopMusicStream(AllMusic[i]);
                Raylib.UnloadMusicStream(AllMusic[i]);
            }
            AllMusic.Clear();
            FreeMusic.Clear();
            Raylib.UnloadSound(Sound);
            if (Wav != 0)
            {
                NativeMemory.Free((void*)Wav);
                Wav = 0;
            }
        }
    }
}

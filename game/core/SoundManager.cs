using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Core;

/// <summary>
/// Plays the game's sounds through three sources: a looping source for the cut of the object in the saw (the audio
/// source on the manager's own object), a one-shot source for the saw engine, and a background source.
/// </summary>
/// <remarks>
/// When the saw takes an object the engine-start clip plays once and the material's cut clip starts looping when it
/// has played out (a delayed call of "PlayClipToPlay" after the clip's length); the cut stops the loop and plays the
/// engine-stop clip. At the level start the background engine start plays once and the background source starts when
/// it has played out. Missing sources and clips make the operations that need them do nothing.
/// </remarks>
public class SoundManager : Component
{
    /// <summary>The scene's sound manager; the first live one wins.</summary>
    public static SoundManager? Instance => instance.IsAlive() ? instance : null;

    [ThreadStatic] private static SoundManager? instance;

    /// <summary>The looping source for cut sounds: the audio source on this object, taken at the creation hook.</summary>
    public AudioSource? SoundEffect;

    /// <summary>The source for one-shot clips.</summary>
    public AudioSource? OneShot;

    /// <summary>The background source; started once, never stopped.</summary>
    public AudioSource? BackgroundSource;

    /// <summary>Played once when the saw takes an object; its length delays the cut loop.</summary>
    public AudioClip? EngineStart;

    /// <summary>Played once when a cut is done.</summary>
    public AudioClip? EngineStop;

    /// <summary>Played once when the level starts; its length delays the background source.</summary>
    public AudioClip? BackgroundEngineStart;

    /// <summary>Played once when the level is won.</summary>
    public AudioClip? WinSound;

    /// <summary>Played once when the level is lost.</summary>
    public AudioClip? LoseSound;

    /// <summary>Played when a screen button is pressed.</summary>
    public AudioClip? ClickSound;

    /// <summary>Played when a required object is collected.</summary>
    public AudioClip? CollectSound;

    /// <summary>Seconds from the engine start to the cut loop: the length of <see cref="EngineStart"/>.</summary>
    public float EngineStartTime;

    /// <summary>Seconds from the level start to the background source: the length of <see cref="BackgroundEngineStart"/>.</summary>
    public float BackgroundSoundStartDelay;

    /// <summary>The clip that the next delayed loop start plays; keeps the last cut clip found.</summary>
    public AudioClip? ClipToPlay { get; set; }

    protected override void Created()
    {
        ManagerInstance.TryPublish(ref instance, this);
        SoundEffect = GetComponent<AudioSource>();
        // Both clips are required by the scene; a missing one reads as length 0 rather than failing the level.
        EngineStartTime = EngineStart?.Length ?? 0f;
        BackgroundSoundStartDelay = BackgroundEngineStart?.Length ?? 0f;
        StopSound();
    }

    private GameManager? game;
    private ScoreManager? score;

    /// <summary>Connects the result jingles, the collect sound and the button sound to what raises them.</summary>
    protected override void Started()
    {
        game = GameManager.Instance;
        if (game is not null && game.Scene == Scene)
        {
            game.OnGameWin += PlayWinSound;
            game.OnGameLose += PlayLoseSound;
        }
        score = ScoreManager.Instance;
        if (score is not null && score.Scene == Scene) score.OnCollected += PlayCollectSound;
        Scene.Presentation.ButtonPressed += PlayClickSound;
    }

    protected override void Destroyed()
    {
        if (game is not null)
        {
            game.OnGameWin -= PlayWinSound;
            game.OnGameLose -= PlayLoseSound;
        }
        if (score is not null) score.OnCollected -= PlayCollectSound;
        Scene.Presentation.ButtonPressed -= PlayClickSound;
    }

    /// <summary>Plays <see cref="WinSound"/> once.</summary>
    public void PlayWinSound() => PlayOneShot(WinSound);

    /// <summary>Plays <see cref="LoseSound"/> once.</summary>
    public void PlayLoseSound() => PlayOneShot(LoseSound);

    /// <summary>Plays <see cref="CollectSound"/> once.</summary>
    public void PlayCollectSound() => PlayOneShot(CollectSound);

    /// <summary>Plays <see cref="ClickSound"/> once, tied to no source, so a button that loads a scene does not cut it off.</summary>
    public void PlayClickSound() => Scene.Audio.PlayOneShot(ClickSound, OneShot.IsAlive() ? OneShot.Volume : 1f);

    /// <summary>
    /// A cut done before its loop began (a short pull into the saw) plays the material's clip once, so every cut is
    /// heard with its material; a cut whose loop is playing changes nothing here. The cutable runs it on its cut,
    /// before the pending loop start is dropped.
    /// </summary>
    public void PlayMissedCutSound()
    {
        if (IsInvoking(nameof(PlayClipToPlay))) PlayOneShot(ClipToPlay);
    }

    /// <summary>Stops the loop source, turns its looping off and clears its clip.</summary>
    public void StopSound()
    {
        if (!SoundEffect.IsAlive()) return;
        SoundEffect.Stop();
        SoundEffect.Loop = false;
        SoundEffect.Clip = null;
    }

    /// <summary>The cut clip of a material from the particle manager's per-material records, or null.</summary>
    public AudioClip? GetCutClip(Enums.ObjectTypes Type)
    {
        ParticleManager? particles = ParticleManager.Instance;
        return particles is null ? null : particles.GetCutSound(Type);
    }

    /// <summary>Takes the material's cut clip as <see cref="ClipToPlay"/>; without one the previous clip stays.</summary>
    public void SetCliptoPlayAsCutSound(Enums.ObjectTypes Type)
    {
        AudioClip? clip = GetCutClip(Type);
        if (clip is not null) ClipToPlay = clip;
    }

    /// <summary>Sets <see cref="ClipToPlay"/>.</summary>
    public void SetClipToPlay(AudioClip? clip) => ClipToPlay = clip;

    /// <summary>Drops a pending loop start and schedules "PlayClipToPlay" <paramref name="Time"/> seconds ahead.</summary>
    public void PlayClipToDelayed(float Time)
    {
        CancelPlayingInvoke();
        Invoke(nameof(PlayClipToPlay), Time);
    }

    /// <summary><see cref="PlayClipToDelayed"/> after <see cref="EngineStartTime"/>.</summary>
    public void PlayClipToDelayedAsEngineStartTime() => PlayClipToDelayed(EngineStartTime);

    /// <summary>Cancels a pending loop start, if any.</summary>
    public void CancelPlayingInvoke() => CancelInvoke(nameof(PlayClipToPlay));

    /// <summary>Loops <see cref="ClipToPlay"/> on the loop source.</summary>
    public void PlayClipToPlay() => PlaySoundEffect(ClipToPlay);

    /// <summary>Loops the material's cut clip at once, when it has one.</summary>
    public void PlayCutSound(Enums.ObjectTypes Type)
    {
        AudioClip? clip = GetCutClip(Type);
        if (clip is not null) PlaySoundEffect(clip);
    }

    /// <summary>Plays <see cref="EngineStart"/> once on the one-shot source.</summary>
    public void PlayEngineStart() => PlayOneShot(EngineStart);

    /// <summary>Plays <see cref="EngineStop"/> once on the one-shot source.</summary>
    public void PlayEngineStop() => PlayOneShot(EngineStop);

    /// <summary>Plays <see cref="BackgroundEngineStart"/> once on the one-shot source.</summary>
    public void PlayBackgroundEngineStartSound() => PlayOneShot(BackgroundEngineStart);

    /// <summary>Schedules "PlayBackgroundSound" after <see cref="BackgroundSoundStartDelay"/>, unless one is pending.</summary>
    public void PlayBackgroundSoundDelayed()
    {
        if (IsInvoking(nameof(PlayBackgroundSound))) return;
        Invoke(nameof(PlayBackgroundSound), BackgroundSoundStartDelay);
    }

    /// <summary>Starts the background source with its own clip and loop setting.</summary>
    public void PlayBackgroundSound()
    {
        if (BackgroundSource.IsAlive()) BackgroundSource.Play();
    }

    private void PlaySoundEffect(AudioClip? clip)
    {
        if (!SoundEffect.IsAlive() || clip is null) return;
        SoundEffect.Loop = true;
        SoundEffect.Clip = clip;
        SoundEffect.Play();
    }

    private void PlayOneShot(AudioClip? clip)
    {
        if (!OneShot.IsAlive() || clip is null) return;
        OneShot.PlayOneShot(clip);
    }
}

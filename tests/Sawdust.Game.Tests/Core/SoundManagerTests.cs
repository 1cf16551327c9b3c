/*
 * Checks the timing and choice of sounds in SoundManager: engine start, looping cut clip, engine
 * stop, background hum and end jingles. The constructor builds a manager with three sources: the
 * loop source on its own object, one for one-shots and one for the background. Take and Cut replay
 * the calls that the game makes in their order, and Seconds moves time on. Tests then read the
 * loop source, the number of one-shots still sounding and the pending invokes, so clip lengths and
 * waits have to be changed together.
 */
using Sawdust.Engine.Audio;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Core;

public class SoundManagerTests
{
    private readonly TestHost host = new();
    private SoundManager sound = null!;
    private AudioSource oneShot = null!;
    private AudioSource background = null!;
    private readonly AudioClip wood = Clip("wood_cut", 2f);
    private readonly AudioClip food = Clip("food_cut", 2f);
    private readonly AudioClip engineStop = Clip("engine_stop", 0.3f);

    public SoundManagerTests()
    {
        host.Build(h =>
        {
            SceneObject managers = h.Create("managers");
            ParticleManager particles = managers.AddComponent<ParticleManager>();
            particles.CuttingSpeedsByType =
            [
                new ParticleData { Type = Enums.ObjectTypes.Wood, CutSound = wood },
                new ParticleData { Type = Enums.ObjectTypes.Food, CutSound = food },
                new ParticleData { Type = Enums.ObjectTypes.Metal },
            ];
            SceneObject soundObject = h.Create("sound");
            // SoundManager takes its loop source from its own object; without this component
            // SoundEffect stays null.
            soundObject.AddComponent<AudioSource>();
            sound = soundObject.AddComponent<SoundManager>();
            oneShot = h.Create<AudioSource>("one shot");
            background = h.Create<AudioSource>("background");
            background.Clip = Clip("hum", 10f);
            background.Loop = true;
            sound.OneShot = oneShot;
            sound.BackgroundSource = background;
            // The lengths of the two start clips become delays: the cut loop waits 0.5 s and the
            // background 1 s.
            sound.EngineStart = Clip("engine_start", 0.5f);
            sound.EngineStop = engineStop;
            sound.BackgroundEngineStart = Clip("background_start", 1f);
        });
        host.Step();
    }

    private static AudioClip Clip(string name, float seconds)
    {
        // The length sets the number of samples, so 0.5 s gives half of DefaultFrequency; the
        // manager's delays are later compared with these lengths.
        var samples = new float[(int)(seconds * AudioClip.DefaultFrequency)];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        return new AudioClip(name, samples);
    }

    private AudioSource Loop => sound.SoundEffect!;

    /// <summary>What the saw does when it takes an object of <paramref name="type"/>.</summary>
    private void Take(Enums.ObjectTypes type)
    {
        sound.SetCliptoPlayAsCutSound(type);
        sound.PlayEngineStart();
        // The wait equals the length of the engine start clip, so the loop takes over as that
        // one-shot ends.
        sound.PlayClipToDelayed(sound.EngineStartTime);
    }

    /// <summary>What a cutable's cut event does, in its subscription order.</summary>
    private void Cut()
    {
        // Has to come first: it plays the material's clip only if the loop has not started yet,
        // and the next two calls wipe out both the pending start and the running loop.
        sound.PlayMissedCutSound();
        sound.CancelPlayingInvoke();
        sound.StopSound();
        sound.PlayEngineStop();
    }

    /// <summary>
    /// Time advances 60 steps a second, so 0.15 s is 9 steps. Rounding keeps a small float error
    /// from losing a step.
    /// </summary>
    private void Seconds(float seconds) => host.Step((int)MathF.Round(seconds * 60f));

    [Fact]
    public void Creation_TakesOwnSourceAndClipLengths_AndStopsTheLoop()
    {
        Assert.Same(sound.SceneObject.GetComponent<AudioSource>(), sound.SoundEffect);
        Assert.Equal(0.5f, sound.EngineStartTime, 4);
        Assert.Equal(1f, sound.BackgroundSoundStartDelay, 4);
        Assert.False(Loop.IsPlaying);
        Assert.False(Loop.Loop);
        Assert.Null(Loop.Clip);
        Assert.Same(sound, SoundManager.Instance);
    }

    [Fact]
    public void Take_PlaysEngineStartOnce_ThenLoopsTheCutClipWhenItHasPlayedOut()
    {
        Take(Enums.ObjectTypes.Wood);
        host.Step();
        Assert.Equal(1, oneShot.PlayingOneShots);
        Assert.False(Loop.IsPlaying);

        // With the single step above this makes 31 steps, just past the 0.5 s engine start, so the
        // one-shot is over and the loop has begun.
        Seconds(0.5f);
        Assert.True(Loop.IsPlaying);
        Assert.True(Loop.Loop);
        Assert.Same(wood, Loop.Clip);
        Assert.Equal(0, oneShot.PlayingOneShots);

        Cut();
        host.Step();
        Assert.False(Loop.IsPlaying);
        Assert.Null(Loop.Clip);
        // This is the engine stop alone: the loop was already running, so the cut clip is not
        // played again as a missed one.
        Assert.Equal(1, oneShot.PlayingOneShots);
    }

    [Fact]
    public void SecondTakeBeforeLoopStarted_OneLoopStartsLater_WithTheSecondClip()
    {
        Take(Enums.ObjectTypes.Wood);
        // The first loop start was due at 0.5 s; the second take at 0.25 s moves it to 0.75 s. The
        // checks at 0.65 s and 0.8 s lie on either side of that.
        Seconds(0.25f);
        Take(Enums.ObjectTypes.Food);

        Seconds(0.4f);
        Assert.False(Loop.IsPlaying);
        Seconds(0.15f);
        Assert.True(Loop.IsPlaying);
        Assert.Same(food, Loop.Clip);
    }

    [Fact]
    public void CutBeforeEngineStartTime_LoopNeverStarts_TheMaterialClipPlaysOnce_AndEngineStopPlays()
    {
        Take(Enums.ObjectTypes.Wood);
        Seconds(0.2f);
        Cut();
        host.Step();
        // The engine start is still playing out; the wood clip, once, and the engine stop play on top of it.
        Assert.Equal(3, oneShot.PlayingOneShots);

        // Runs on to about 1.2 s, well past the 0.5 s at which the loop would have started.
        Seconds(1f);

        Assert.False(Loop.IsPlaying);
        Assert.False(sound.IsInvoking(nameof(SoundManager.PlayClipToPlay)));
        // A cut leaves the chosen clip in place, which is why a later object without a clip of its
        // own can reuse it.
        Assert.Same(wood, sound.ClipToPlay);
    }

    [Fact]
    public void MaterialWithoutCutClip_LoopsThePreviousObjectsClip()
    {
        Take(Enums.ObjectTypes.Wood);
        Seconds(0.6f);
        Cut();
        // Metal's record has no clip, so choosing it leaves ClipToPlay at wood.
        Take(Enums.ObjectTypes.Metal);
        Seconds(0.6f);

        Assert.True(Loop.IsPlaying);
        Assert.Same(wood, Loop.Clip);
    }

    /// <summary>
    /// Without an earlier object there is no clip to fall back on, so the delayed start comes due
    /// and leaves the source silent.
    /// </summary>
    [Fact]
    public void BeforeAnyClipWasFound_LoopStartPlaysNothing()
    {
        Take(Enums.ObjectTypes.Metal);
        Seconds(0.6f);
        Assert.False(Loop.IsPlaying);
    }

    [Fact]
    public void BackgroundDelayedTwice_StartsTheBackgroundOnce()
    {
        sound.PlayBackgroundEngineStartSound();
        sound.PlayBackgroundSoundDelayed();
        Seconds(0.5f);
        sound.PlayBackgroundSoundDelayed();
        // The start asked for at 0 s comes due after the 1 s delay, so at 1.1 s the hum is
        // playing. The second request at 0.5 s must not add another start.
        Seconds(0.6f);
        Assert.True(background.IsPlaying);

        // A second start at 1.5 s would have restarted it from the beginning.
        Seconds(0.6f);
        // At 1.7 s a hum begun at 1 s is about 0.7 s in; one restarted at 1.5 s would be only 0.2
        // s in, below the limit of 0.5.
        Assert.True(background.Time > 0.5f, $"background restarted: at {background.Time} s");
        Assert.False(sound.IsInvoking(nameof(SoundManager.PlayBackgroundSound)));
    }

    [Fact]
    public void StopSound_WithNothingPlaying_LeavesLoopStoppedUnloopedAndEmpty()
    {
        sound.StopSound();
        Assert.False(Loop.IsPlaying);
        Assert.False(Loop.Loop);
        Assert.Null(Loop.Clip);
    }

    [Fact]
    public void MissingSources_OperationsDoNothing()
    {
        var bare = new TestHost();
        SoundManager lonely = null!;
        bare.Build(h => lonely = h.Create<SoundManager>("sound"));
        lonely.SetClipToPlay(wood);
        lonely.PlayClipToPlay();
        lonely.PlayEngineStart();
        lonely.PlayBackgroundSoundDelayed();
        // A few steps give delayed calls the chance to run against the missing sources as well.
        bare.Step(5);
        Assert.Null(lonely.SoundEffect);
        Assert.Equal(0f, lonely.EngineStartTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelEnd_PlaysTheWinOrLoseJingle_AndACollectionTheCollectSound(bool won)
    {
        var h = new TestHost();
        SoundManager manager = null!;
        AudioSource shots = null!;
        AudioClip win = Clip("win", 1f), lose = Clip("lose", 1f), collect = Clip("collect", 0.2f);
        h.Build(b =>
        {
            // Five bananas are required and only one is collected, so the goal is not met and the
            // won flag alone decides which jingle plays.
            LevelManagers.Add(b, new ManagerOptions { Name = "managers", Score = true }).Score!.RequiredTypes = [new IdValueModel(Enums.ObjectIds.Banana, 5, Enums.ObjectTypes.Food)];
            shots = b.Create<AudioSource>("one shot");
            manager = b.Create("sound").AddComponent<SoundManager>();
            manager.OneShot = shots;
            manager.WinSound = win;
            manager.LoseSound = lose;
            manager.CollectSound = collect;
        });
        h.Step();
        GameManager game = GameManager.Instance!;
        Sawdust.Game.Objectives.ScoreManager.Instance!.Collect(new IdValueModel(Enums.ObjectIds.Banana, 1, Enums.ObjectTypes.Food));
        Assert.Equal(1, shots.PlayingOneShots);

        game.StartGameInvoker();
        h.Step();
        if (won) game.SetIsGameWonAsWin();
        game.EndGame();
        h.Step();

        var playing = new List<AudioClip>();
        // The voice list belongs to the whole scene, so it is filtered by owner. The collect sound
        // may still be among the voices, hence Contains and not an exact comparison.
        for (int i = 0; i < h.Scene.Audio.VoiceCount; i++)
            if (h.Scene.Audio.GetVoice(i).Owner == shots) playing.Add(h.Scene.Audio.GetVoice(i).Clip!);
        Assert.Contains(won ? win : lose, playing);
        Assert.DoesNotContain(won ? lose : win, playing);
    }
}

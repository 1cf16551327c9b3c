using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;

namespace Sawdust.Game.Core;

public partial class GameManager
{
    /// <summary>The effect generated when the level is won; optional.</summary>
    public EffectController? YouWinEffect;

    /// <summary>
    /// Connects the other managers to the four events, then asks the engine for <see cref="FrameRate"/>. The order of
    /// subscription is the order the reactions run in.
    /// </summary>
    /// <remarks>
    /// <para>In order: with <see cref="IsGameStartWithTap"/>, the first press requests the start; the cut loop stops and a
    /// running vibration is cancelled; on the start the analytics report, the background sounds, then the start lists
    /// (deactivate, activate); on the end the end lists (activate, deactivate); on a win and a loss their lists
    /// (deactivate, activate); the game-end backdrop on the end; the win and lose panels (activate, then show); the win
    /// and lose reports.</para>
    /// <para>Because the result event runs inside the end event, before these end handlers, a win's lists, panel and
    /// report come before the end lists and the backdrop. Every level scene carries the managers; one that is missing
    /// is skipped, and its reactions with it.</para>
    /// </remarks>
    protected override void Started()
    {
        if (IsGameStartWithTap && ClickEventsController.Instance is { } clicks) clicks.OnClickDown += StartGameInvoker;
        SoundManager? sound = SoundManager.Instance;
        sound?.StopSound();
        Scene.Vibration.Cancel();

        TamberEventManager? relay = TamberEventManager.Instance;
        GameStatusManager? status = GameStatusManager.Instance;
        UIManager? ui = UIManager.Instance;
        if (relay is not null) OnGameStarted += relay.GameStarted;
        if (sound is not null)
        {
            OnGameStarted += sound.PlayBackgroundEngineStartSound;
            OnGameStarted += sound.PlayBackgroundSoundDelayed;
        }
        if (status is not null)
        {
            OnGameStarted += status.DeactivateObjectsOnStart;
            OnGameStarted += status.ActivateObjectsOnStart;
            OnGameEnded += status.ActivateObjectsOnEnd;
            OnGameEnded += status.DeactivateObjectsOnEnd;
            OnGameWin += status.DeactivateObjectsOnWin;
            OnGameWin += status.ActivateObjectsOnWin;
            OnGameLose += status.DeactivateObjectsOnLose;
            OnGameLose += status.ActivateObjectsOnLose;
        }
        if (ui is not null)
        {
            OnGameEnded += ui.ActivateGameEndUi;
            OnGameWin += ui.ActivateYouWinUi;
            OnGameLose += ui.ActivateYouLoseUi;
            OnGameWin += ui.ShowYouWinUi;
            OnGameLose += ui.ShowYouLoseUi;
        }
        if (relay is not null)
        {
            OnGameWin += relay.GameWin;
            OnGameLose += relay.GameLose;
        }
        Scene.Presentation.TargetFrameRate = FrameRate;
    }

    /// <summary>The creation hook's last subscription: the win effect, when one is set.</summary>
    private void WireWinEffect()
    {
        if (YouWinEffect.IsAlive()) OnGameWin += YouWinEffect.Generation;
    }
}

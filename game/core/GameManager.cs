using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Core;

/// <summary>
/// The run state of the level being played and the hub of the game's events: it decides when the level starts,
/// when it ends and whether the end is a win or a loss. One per level scene, published as <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// States: waiting (neither flag), running (<see cref="IsGameStarted"/>), ended (<see cref="IsGameEnded"/>; start
/// requests are ignored). Its own handlers are the first subscribers of <see cref="OnGameStarted"/> and
/// <see cref="OnGameEnded"/>, so at the end <see cref="OnGameWin"/> or <see cref="OnGameLose"/> runs completely before
/// any handler another component subscribed. The start hook connects the other managers to the events (GameManager.Wiring.cs).
/// Once the level has ended it stays ended: a delayed start that fires after the end, and end requests that come after it
/// (an object whose cut completes late, a saw that breaks after the win), do nothing, so the end, the result event, its
/// screens and its analytics report happen once per level.
/// </remarks>
public partial class GameManager : Component
{
    [ThreadStatic] private static GameManager? instance;

    /// <summary>The published game manager of the level; see <see cref="ManagerInstance"/>.</summary>
    public static GameManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The frame rate that the start hook asks the engine for, in frames per second. Default value: 300.</summary>
    public int FrameRate = 300;

    /// <summary>Delay between a start request and the start, in seconds; 0 or less starts at once. Default value: 0.</summary>
    public float StartTime;

    /// <summary>When true, the first press anywhere on the screen requests the start. Default value: false.</summary>
    public bool IsGameStartWithTap;

    /// <summary>Delay between an end request and the end, in seconds; 0 or less ends at once. Default value: 0.</summary>
    public float EndTime;

    /// <summary>The level is running.</summary>
    public bool IsGameStarted { get; set; }

    /// <summary>The requirements have been completed; decides win or loss at the end.</summary>
    public bool IsGameWon { get; set; }

    /// <summary>The level has ended.</summary>
    public bool IsGameEnded { get; set; }

    /// <summary>Raised when the level starts.</summary>
    public event Action? OnGameStarted;

    /// <summary>Raised when the level ends; followed, inside the same raise, by exactly one of <see cref="OnGameWin"/> and <see cref="OnGameLose"/>.</summary>
    public event Action? OnGameEnded;

    /// <summary>Raised at the end of a won level.</summary>
    public event Action? OnGameWin;

    /// <summary>Raised at the end of a lost level.</summary>
    public event Action? OnGameLose;

    /// <summary>Publishes the instance, subscribes the state handlers as the first handlers of the start and end events, then the win effect.</summary>
    protected override void Created()
    {
        ManagerInstance.TryPublish(ref instance, this);
        OnGameStarted += SetIsGameStartedTrue;
        OnGameEnded += SetIsGameStartedFalse;
        OnGameEnded += SetIsGameEndedTrue;
        OnGameEnded += WinGame;
        OnGameEnded += LoseGame;
        WireWinEffect();
    }

    /// <summary>A start request: ignored once started or ended; otherwise starts now, or after <see cref="StartTime"/> unless a delayed start is already pending.</summary>
    public void StartGameInvoker()
    {
        if (IsGameStarted || IsGameEnded) return;
        if (StartTime <= 0f)
        {
            StartGame();
            return;
        }
        if (IsInvoking(nameof(StartGame))) return;
        Invoke(nameof(StartGame), StartTime);
    }

    /// <summary>The delayed start: raises <see cref="OnGameStarted"/> unless the level has started or has already ended.</summary>
    public void StartGame()
    {
        // A start still pending when the level ended must not run the level after its end.
        if (IsGameStarted || IsGameEnded) return;
        OnGameStarted?.Invoke();
    }

    /// <summary>An end request: ends now, or restarts the countdown of <see cref="EndTime"/> so the end comes that long after the last request.</summary>
    /// <remarks>
    /// It does not look at <see cref="IsGameStarted"/>: a request before the start ends the level all the same. A request
    /// after the end is ignored.
    /// </remarks>
    public void EndGameInvoker()
    {
        if (IsGameEnded) return;
        if (EndTime <= 0f)
        {
            EndGame();
            return;
        }
        CancelInvoke(nameof(EndGame));
        Invoke(nameof(EndGame), EndTime);
    }

    /// <summary>The delayed end: raises <see cref="OnGameEnded"/> unless the level has ended already; drops a pending delayed start.</summary>
    public void EndGame()
    {
        if (IsGameEnded) return;
        CancelInvoke(nameof(StartGame));
        OnGameEnded?.Invoke();
    }

    /// <summary>Sets <see cref="IsGameStarted"/>.</summary>
    public void SetIsGameStartedTrue() => IsGameStarted = true;

    /// <summary>Clears <see cref="IsGameStarted"/>.</summary>
    public void SetIsGameStartedFalse() => IsGameStarted = false;

    /// <summary>Sets <see cref="IsGameWon"/> to <paramref name="IsGameWon"/>.</summary>
    public void SetIsGameWon(bool IsGameWon) => this.IsGameWon = IsGameWon;

    /// <summary>Marks the level as won.</summary>
    public void SetIsGameWonAsWin() => IsGameWon = true;

    /// <summary>Whether an end request is counting down (<see cref="EndTime"/>) and the level is not marked won: it is ending as lost.</summary>
    public bool IsLossPending => !IsGameEnded && !IsGameWon && IsInvoking(nameof(EndGame));

    /// <summary>Marks the level as not won.</summary>
    public void SetIsGameWonAsLose() => IsGameWon = false;

    /// <summary>Sets <see cref="IsGameEnded"/>.</summary>
    public void SetIsGameEndedTrue() => IsGameEnded = true;

    /// <summary>Raises <see cref="OnGameWin"/> when the level is won.</summary>
    public void WinGame()
    {
        if (IsGameWon) OnGameWin?.Invoke();
    }

    /// <summary>Raises <see cref="OnGameLose"/> when the level is not won.</summary>
    public void LoseGame()
    {
        if (!IsGameWon) OnGameLose?.Invoke();
    }
}

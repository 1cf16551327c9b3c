using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Cutting;

/// <summary>
/// The saw's health: every wrong object lowers it by one, and each decrease that leaves none raises <see cref="OnDie"/>,
/// which ends the game.
/// </summary>
/// <remarks>
/// The start hook subscribes, in this order, the loss effect (when it is set and active then) and <see cref="Die"/> to
/// <see cref="OnHealthDecreased"/>, and the game state's end request to <see cref="OnDie"/>. Health never goes below 0,
/// and every further decrease at 0 raises <see cref="OnDie"/> again.
/// </remarks>
public class HealthController : Component
{
    /// <summary>Health at the start of the level.</summary>
    public int TotalHealth;

    /// <summary>Health left, never below 0; set from <see cref="TotalHealth"/> at the start hook.</summary>
    public int CurrentHeath { get; private set; }

    /// <summary>Effect produced at each loss of health; optional.</summary>
    public EffectController? LoseHealthEffect;

    /// <summary>Raised after every decrease.</summary>
    public event Action? OnHealthDecreased;

    /// <summary>Raised by <see cref="Die"/> when no health is left.</summary>
    public event Action? OnDie;

    protected override void Started()
    {
        CurrentHeath = TotalHealth;
        if (LoseHealthEffect.IsAlive() && LoseHealthEffect.SceneObject.ActiveInHierarchy) OnHealthDecreased += LoseHealthEffect.Generation;
        OnHealthDecreased += Die;
        GameManager? game = GameManager.Instance;
        if (game is not null && game.Scene == Scene) OnDie += game.EndGameInvoker;
    }

    /// <summary>Lowers the health by one (not below 0) and raises <see cref="OnHealthDecreased"/>.</summary>
    public void DecreaseHealth() => DecreaseHealth(1);

    /// <summary>Lowers the health by <paramref name="Amount"/> (not below 0) and raises <see cref="OnHealthDecreased"/>.</summary>
    public void DecreaseHealth(int Amount)
    {
        CurrentHeath = Math.Max(0, CurrentHeath - Amount);
        OnHealthDecreased?.Invoke();
    }

    /// <summary>Raises <see cref="OnDie"/> when no health is left.</summary>
    public void Die()
    {
        if (CurrentHeath <= 0) OnDie?.Invoke();
    }

    /// <summary>Health left as a fraction of <see cref="TotalHealth"/>.</summary>
    public float HealthRatio() => (float)CurrentHeath / TotalHealth;
}

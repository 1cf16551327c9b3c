using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Core;

/// <summary>
/// The screen overlay of a level: the level number, a bar with its text, the game-end backdrop and the win and lose
/// panels, and the next-level and retry actions that the panels' buttons call. One per level scene, published as
/// <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The game manager connects the screens to its events: the end activates <see cref="GameEndParent"/>, a win activates
/// and shows <see cref="YouWinUi"/>, a loss <see cref="YouLoseUi"/>. Showing a panel activates the backdrop too and plays
/// the panel's "Show" state. Every field but <see cref="LevelText"/> is optional and skipped when missing.
/// </remarks>
public class UIManager : Component
{
    /// <summary>The text before the level number.</summary>
    public const string LevelPrefix = "LEVEL ";

    /// <summary>The bar's text.</summary>
    public const string BarLabel = "%";

    [ThreadStatic] private static UIManager? instance;

    /// <summary>The scene's UI manager; the first live one wins.</summary>
    public static UIManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>Shows the level number; required by every level.</summary>
    public ScreenText? LevelText;

    /// <summary>The bar's text.</summary>
    public ScreenText? BarText;

    /// <summary>The bar, a screen element whose width follows its height at the start.</summary>
    public Transform? Bar;

    /// <summary>The backdrop shown when the level ends; the win and lose panels are shown with it.</summary>
    public SceneObject? GameEndParent;

    /// <summary>The animator of the win panel.</summary>
    public Animator? YouWinUi;

    /// <summary>The animator of the lose panel.</summary>
    public Animator? YouLoseUi;

    /// <summary>Publishes the instance.</summary>
    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>Writes the bar's text, then sizes the bar.</summary>
    protected override void Started()
    {
        SetBarText();
        SetBarSize();
    }

    /// <summary>Writes "LEVEL " and the level manager's <see cref="LevelManager.CurrentScene"/> into <see cref="LevelText"/>.</summary>
    public void DisplayLevelText()
    {
        LevelManager? levels = LevelManager.Instance;
        if (!LevelText.IsAlive() || levels is null) return;
        LevelText.Text = LevelPrefix + LevelManager.SceneName(levels.CurrentScene);
    }

    /// <summary>Writes "%" into <see cref="BarText"/>.</summary>
    public void SetBarText()
    {
        if (BarText.IsAlive()) BarText.Text = BarLabel;
    }

    /// <summary>Sets the x of the bar's local scale to its y; y and z stay.</summary>
    public void SetBarSize()
    {
        if (!Bar.IsAlive()) return;
        var scale = Bar.LocalScale;
        Bar.LocalScale = scale with { X = scale.Y };
    }

    /// <summary>Activates <see cref="GameEndParent"/>.</summary>
    public void ActivateGameEndUi()
    {
        if (GameEndParent.IsAlive()) GameEndParent.SetActive(true);
    }

    /// <summary>Activates the object of the win panel's animator.</summary>
    public void ActivateYouWinUi() => ActivatePanel(YouWinUi);

    /// <summary>Activates the object of the lose panel's animator.</summary>
    public void ActivateYouLoseUi() => ActivatePanel(YouLoseUi);

    /// <summary>Activates the backdrop and the win panel, then plays the panel's "Show"; nothing without the panel.</summary>
    public void ShowYouWinUi() => ShowPanel(YouWinUi);

    /// <summary>Activates the backdrop and the lose panel, then plays the panel's "Show"; nothing without the panel.</summary>
    public void ShowYouLoseUi() => ShowPanel(YouLoseUi);

    /// <summary>
    /// The next level: the win panel's button calls it. After the last level, when the scene has a game menu with an
    /// ending panel, that panel shows first and its button goes on to the next level.
    /// </summary>
    public void NextLevel()
    {
        LevelManager? levels = LevelManager.Instance;
        if (levels is null) return;
        if (levels.IsLastLevel && GameMenu.Instance is { } menu && menu.ShowEnding()) return;
        levels.NextLevel();
    }

    /// <summary>
    /// Whether a panel that takes the whole screen shows: the game-end backdrop, a result panel, or an open game menu
    /// (pause, levels, ending). While one does, the scene takes no presses, picks, cuts or popups.
    /// </summary>
    public bool IsModalShown =>
        IsShown(GameEndParent) || IsShown(YouWinUi?.SceneObject) || IsShown(YouLoseUi?.SceneObject)
        || GameMenu.Instance is { IsOpen: true };

    /// <summary>Whether the scene's UI manager shows a modal panel (<see cref="IsModalShown"/>); false without one.</summary>
    public static bool IsModalShownIn(Scene scene) =>
        (Instance is { } ui && ui.Scene == scene && ui.IsModalShown) || (GameMenu.Instance is { IsOpen: true } menu && menu.Scene == scene);

    private static bool IsShown(SceneObject? panel) => panel.IsAlive() && panel.ActiveInHierarchy;

    /// <summary>The same level again: the lose panel's button calls it.</summary>
    public void RestartLevel() => LevelManager.Instance?.RestartLevel();

    private static void ActivatePanel(Animator? panel)
    {
        if (panel.IsAlive()) panel.SceneObject.SetActive(true);
    }

    private void ShowPanel(Animator? panel)
    {
        if (!panel.IsAlive()) return;
        ActivateGameEndUi();
        ActivatePanel(panel);
        panel.Play(nameof(Enums.Animations.Show));
    }
}

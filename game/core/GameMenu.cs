using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Core;

/// <summary>
/// The menus of a level: the pause button on screen and the pause panel (Resume, Restart, Levels, Quit), the level
/// select screen with a button for every level, and the ending panel shown after the last level. One per level scene,
/// published as <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// <para>The pause button, Esc and P open the pause panel; while it shows, game time stands still (no physics, no
/// delayed calls) and the scene takes no presses. Esc or P again resume; Esc on the level screen goes back to the pause
/// panel. Every level is open on the level screen: the game keeps no progress between runs.</para>
/// <para>The buttons are connected here, at the start hook, so the menus come as one template without bindings. While
/// a result panel shows, the pause button hides; the keys still open the pause panel over it.</para>
/// </remarks>
public class GameMenu : Component
{
    [ThreadStatic] private static GameMenu? instance;

    /// <summary>The scene's game menu; the first live one wins.</summary>
    public static GameMenu? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The on-screen button that opens the pause panel.</summary>
    public ScreenButton? PauseButton;

    /// <summary>The pause panel.</summary>
    public SceneObject? PausePanel;

    /// <summary>The pause panel's buttons.</summary>
    public ScreenButton? ResumeButton;

    /// <summary>Plays the level again from its start.</summary>
    public ScreenButton? RestartButton;

    /// <summary>Opens the level screen.</summary>
    public ScreenButton? LevelsButton;

    /// <summary>Ends the game.</summary>
    public ScreenButton? QuitButton;

    /// <summary>The level screen.</summary>
    public SceneObject? LevelsPanel;

    /// <summary>The screen element the level buttons are laid out in, in rows from its top.</summary>
    public Transform? LevelGrid;

    /// <summary>The template of one level button: a screen button with a screen text somewhere below it.</summary>
    public SceneObject? LevelButton;

    /// <summary>Goes back from the level screen to the pause panel.</summary>
    public ScreenButton? LevelsBackButton;

    /// <summary>Level buttons per row. Default value: 6.</summary>
    public int Columns = 6;

    /// <summary>Gap between two level buttons, screen pixels. Default value: 14.</summary>
    public float Spacing = 14f;

    /// <summary>Colour of the button of the level being played.</summary>
    public Engine.Rendering.Color CurrentLevelColor = new(1f, 0.6f, 0.16f, 1f);

    /// <summary>The panel shown when the last level is won, before the game comes round to the first again.</summary>
    public SceneObject? EndingPanel;

    /// <summary>The ending panel's button: on to the level that follows the last.</summary>
    public ScreenButton? EndingButton;

    /// <summary>Shown while the sound is muted (the M key).</summary>
    public SceneObject? MuteIndicator;

    private bool gridBuilt;
    private bool countedAsBackTaker;

    /// <summary>Whether a menu panel (pause, levels or ending) shows.</summary>
    public bool IsOpen => IsShown(PausePanel) || IsShown(LevelsPanel) || IsShown(EndingPanel);

    /// <summary>Whether the game is paused by this menu.</summary>
    public bool IsPaused => IsShown(PausePanel) || IsShown(LevelsPanel);

    /// <summary>Publishes the instance.</summary>
    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>Connects the buttons and hides the panels.</summary>
    protected override void Started()
    {
        Connect(PauseButton, Pause);
        Connect(ResumeButton, Resume);
        Connect(RestartButton, Restart);
        Connect(LevelsButton, ShowLevels);
        Connect(QuitButton, Quit);
        Connect(LevelsBackButton, BackToPause);
        Connect(EndingButton, ContinueAfterEnding);
        SetShown(PausePanel, false);
        SetShown(LevelsPanel, false);
        SetShown(EndingPanel, false);
    }

    /// <summary>Counts the menu in as the scene's taker of the Back key.</summary>
    protected override void Activated()
    {
        if (countedAsBackTaker) return;
        countedAsBackTaker = true;
        Scene.BackKeyTakers++;
    }

    /// <summary>Counts the menu out again.</summary>
    protected override void Deactivated()
    {
        if (!countedAsBackTaker) return;
        countedAsBackTaker = false;
        Scene.BackKeyTakers--;
    }

    /// <summary>Unpauses when the menu goes with its scene.</summary>
    protected override void Destroyed()
    {
        if (IsPaused) Scene.Clock.IsPaused = false;
    }

    /// <summary>Reads Esc and P, and shows the pause button only while nothing covers the level.</summary>
    protected override void Tick()
    {
        MenuKeys keys = Scene.KeysPressed;
        if ((keys & MenuKeys.Back) != 0)
        {
            if (IsShown(LevelsPanel)) BackToPause();
            else if (IsShown(PausePanel)) Resume();
            else if (!IsShown(EndingPanel)) Pause();
        }
        else if ((keys & MenuKeys.Pause) != 0)
        {
            if (IsPaused) Resume();
            else if (!IsShown(EndingPanel)) Pause();
        }
        if (MuteIndicator.IsAlive() && MuteIndicator.ActiveSelf != Scene.Audio.Muted) MuteIndicator.SetActive(Scene.Audio.Muted);
        if (PauseButton.IsAlive())
        {
            bool show = !IsOpen && !(UIManager.Instance is { } ui && ui.Scene == Scene && ui.IsModalShown);
            if (PauseButton.SceneObject.ActiveSelf != show) PauseButton.SceneObject.SetActive(show);
        }
    }

    /// <summary>Opens the pause panel and stops game time.</summary>
    public void Pause()
    {
        if (IsOpen) return;
        Scene.Clock.IsPaused = true;
        SetShown(PausePanel, true);
    }

    /// <summary>Closes the pause panel (or the level screen) and lets game time run again.</summary>
    public void Resume()
    {
        SetShown(PausePanel, false);
        SetShown(LevelsPanel, false);
        Scene.Clock.IsPaused = false;
    }

    /// <summary>Plays the level again from its start.</summary>
    public void Restart() => LevelManager.Instance?.RestartLevel();

    /// <summary>Ends the game after this frame.</summary>
    public void Quit() => Scene.RequestQuit();

    /// <summary>Shows the level screen in place of the pause panel; the game stays paused.</summary>
    public void ShowLevels()
    {
        if (!LevelsPanel.IsAlive()) return;
        BuildGrid();
        Scene.Clock.IsPaused = true;
        SetShown(PausePanel, false);
        SetShown(LevelsPanel, true);
    }

    /// <summary>From the level screen back to the pause panel.</summary>
    public void BackToPause()
    {
        SetShown(LevelsPanel, false);
        Scene.Clock.IsPaused = true;
        SetShown(PausePanel, true);
    }

    /// <summary>Shows the ending panel.</summary>
    /// <returns>Whether there is one to show.</returns>
    public bool ShowEnding()
    {
        if (!EndingPanel.IsAlive()) return false;
        SetShown(PausePanel, false);
        SetShown(LevelsPanel, false);
        SetShown(EndingPanel, true);
        return true;
    }

    /// <summary>On from the ending to the level that follows the last.</summary>
    public void ContinueAfterEnding() => LevelManager.Instance?.NextLevel();

    /// <summary>Loads level <paramref name="level"/>; the level buttons call it.</summary>
    public void PlayLevel(int level) => LevelManager.Instance?.LoadLevel(level);

    private void BuildGrid()
    {
        if (gridBuilt || !LevelGrid.IsAlive() || !LevelButton.IsAlive()) return;
        gridBuilt = true;
        LevelManager? levels = LevelManager.Instance;
        int count = levels?.CountLevels() ?? 0;
        int columns = Math.Max(1, Columns);
        Vector2 size = LevelButton.GetComponent<ScreenRect>()?.Size ?? new Vector2(88f, 72f);
        float fit = FitInGrid(count, columns, size);
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            SceneObject button = Scene.Instantiate(LevelButton, LevelGrid);
            button.Name = "Level " + LevelManager.SceneName(level);
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            if (button.GetComponent<ScreenRect>() is { } rect)
            {
                rect.AnchorMin = new Vector2(0.5f, 1f);
                rect.AnchorMax = new Vector2(0.5f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.Offset = new Vector2((column - (inRow - 1) * 0.5f) * (size.X + Spacing), -row * (size.Y + Spacing)) * fit;
                button.Transform.LocalScale *= fit;
            }
            var texts = new List<ScreenText>();
            button.GetComponentsInChildren(texts, includeInactive: true);
            if (texts.Count > 0) texts[0].Text = LevelManager.SceneName(level);
            if (levels is not null && level == levels.CurrentScene && button.GetComponent<ScreenImage>() is { } image) image.Color = CurrentLevelColor;
            if (button.GetComponent<ScreenButton>() is { } click) click.OnClick += () => PlayLevel(level);
        }
    }

    /// <summary>
    /// The scale that fits <paramref name="count"/> buttons of <paramref name="size"/> in rows of
    /// <paramref name="columns"/> into the grid's own rectangle: 1 when they fit as they are, less when there are more
    /// levels than the grid was drawn for (the rows would otherwise run into the BACK button below it).
    /// </summary>
    private float FitInGrid(int count, int columns, Vector2 size)
    {
        if (count == 0 || LevelGrid!.SceneObject.GetComponent<ScreenRect>() is not { } grid) return 1f;
        int rows = (count + columns - 1) / columns;
        int widest = Math.Min(columns, count);
        float width = widest * size.X + (widest - 1) * Spacing, height = rows * size.Y + (rows - 1) * Spacing;
        float fit = 1f;
        if (width > grid.Size.X && width > 0f) fit = Math.Min(fit, grid.Size.X / width);
        if (height > grid.Size.Y && height > 0f) fit = Math.Min(fit, grid.Size.Y / height);
        return fit > 0f ? fit : 1f;
    }

    private static void Connect(ScreenButton? button, Action action)
    {
        if (button.IsAlive()) button.OnClick += action;
    }

    private static bool IsShown(SceneObject? panel) => panel.IsAlive() && panel.ActiveSelf;

    private static void SetShown(SceneObject? panel, bool shown)
    {
        if (!panel.IsAlive()) return;
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
        if (shown && panel.GetComponent<Animator>() is { } animator) animator.Play(nameof(Enums.Animations.Show));
    }
}

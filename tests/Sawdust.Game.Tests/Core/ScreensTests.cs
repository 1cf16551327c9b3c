/*
 * Checks what UIManager writes and shows: the level number, the progress bar and the end-of-level
 * panels. Each test creates a Screens, which builds a scene with a LevelManager, a UIManager and a
 * level text, lets the test adjust the UI and then takes one step so that start code has run.
 * Assertions read the result directly or after calling one of the Show methods.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

public class ScreensTests
{
    private sealed class Screens
    {
        public Screens(int currentScene, Action<UIManager, TestHost>? build = null)
        {
            Host.Build(h =>
            {
                SceneObject managers = h.Create("Managers");
                Levels = managers.AddComponent<LevelManager>();
                Levels.CurrentScene = currentScene;
                Levels.NextScene = currentScene + 1;
                Ui = managers.AddComponent<UIManager>();
                Ui.LevelText = h.Create<ScreenText>("Level Text");
                // Runs after the defaults are set, so a test can replace them or clear them, as
                // the one with missing screens does with LevelText.
                build?.Invoke(Ui, h);
            });
            // The level text and the bar are written by start code, so without this step the tests
            // would see them untouched.
            Host.Step();
        }

        public TestHost Host { get; } = new();
        public LevelManager Levels { get; private set; } = null!;
        public UIManager Ui { get; private set; } = null!;
    }

    [Theory]
    [InlineData(12, "LEVEL 12")]
    [InlineData(1, "LEVEL 1")]
    [InlineData(105, "LEVEL 105")]
    public void LevelStart_ShowsTheLevelNumber(int level, string text)
    {
        var screens = new Screens(level);

        Assert.Equal(text, screens.Ui.LevelText!.Text);
    }

    [Fact]
    public void UiStart_WritesTheBarText_AndMakesTheBarAsWideAsItIsHigh()
    {
        ScreenText barText = null!;
        Transform bar = null!;
        var screens = new Screens(3, (ui, h) =>
        {
            barText = h.Create<ScreenText>("Bar Text");
            bar = h.Create("Bar").Transform;
            bar.LocalScale = new Vector3(0.2f, 1.5f, 1f);
            ui.BarText = barText;
            ui.Bar = bar;
        });

        // Only the sign is there at the start, with no number before it.
        Assert.Equal("%", barText.Text);
        // The width is taken from the height: x goes from 0.2 to 1.5, while y and z stay.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), bar.LocalScale);
    }

    [Fact]
    public void MissingOptionalScreens_AreSkipped()
    {
        // The win, lose and end screens are never assigned and LevelText is cleared, so both the
        // start step and the three calls below have to cope with null.
        var screens = new Screens(2, (ui, _) => ui.LevelText = null);

        screens.Ui.ShowYouWinUi();
        screens.Ui.ShowYouLoseUi();
        screens.Ui.ActivateGameEndUi();

        Assert.Null(screens.Ui.LevelText);
    }

    [Fact]
    public void ShowPanel_OnAnInactivePanel_ActivatesBackdropAndPanel_ThenPlaysShow()
    {
        SceneObject backdrop = null!;
        Animator panel = null!;
        var screens = new Screens(2, (ui, h) =>
        {
            backdrop = h.Create("Backdrop");
            backdrop.SetActive(false);
            // The panel is a child of the backdrop, so it counts as active only when both objects
            // have been activated.
            SceneObject panelObject = h.Create("Panel", backdrop);
            panelObject.SetActive(false);
            panel = panelObject.AddComponent<Animator>();
            panel.InitialState = Animator.Hidden;
            ui.GameEndParent = backdrop;
            ui.YouLoseUi = panel;
        });

        screens.Ui.ShowYouLoseUi();

        Assert.True(panel.IsActiveAndEnabled);
        // The animator's initial state is Hidden, so seeing Show right after the call means it was
        // played once the panel was active and not overwritten by that initial state.
        Assert.Equal(Animator.Show, panel.CurrentState);
        screens.Host.Step(30);
        Assert.Equal(Animator.Shown, panel.CurrentState);
    }
}

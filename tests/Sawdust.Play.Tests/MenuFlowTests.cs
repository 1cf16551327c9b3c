using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Play.Tests;

/// <summary>
/// The game's own levels played through the scripted pointer as a person plays them: drags from an object into the
/// saw, one-frame taps on the panels' buttons, the pause menu and its level screen, the result panels' messages and
/// the ending after the last level.
/// </summary>
public sealed class MenuFlowTests
{
    [Fact]
    public void LevelOne_WonByTwoDrags_ShowsThreeStars_AndAOneFrameTapOnNext_OpensLevelTwo()
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        level.Step(20);
        // The hand shows the drag until the first pick-up.
        SceneObject hand = level.Find("Drag Hint");
        Vector2 handAt = hand.GetComponent<ScreenRect>()!.Frame.ScreenCenter;
        level.Step(30);
        Assert.True(hand.ActiveInHierarchy);
        Assert.NotEqual(handAt, hand.GetComponent<ScreenRect>()!.Frame.ScreenCenter);

        DragIntoSaw(level, "Banana Left");
        Assert.False(hand.ActiveInHierarchy);
        DragIntoSaw(level, "Banana Right");
        level.StepUntil(() => Shown(level, "YouWin"), 300, "the win panel");
        level.Step(40); // its show animation

        ResultPanel win = level.Find("YouWin").GetComponent<ResultPanel>()!;
        Assert.Equal(3, win.StarsEarned);
        Tap(level, "NextButton");
        level.StepUntil(() => level.Scene.Name == "2", 5, "level 2 after a tap on NEXT");
    }

    [Fact]
    public void LosePanel_NamesTheCause_AndADragUnderItCutsNothing()
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        level.Step(20);
        // A banana dropped off the back of the stage: one is left of the two the level needs.
        TemplateItem gone = level.ItemNamed("Banana Left");
        gone.Body.Transform.Position = new Vector3(0f, -4f, 0f);
        level.StepUntil(() => Shown(level, "YouLose"), 400, "the lose panel");
        level.Step(40);

        ResultPanel lose = level.Find("YouLose").GetComponent<ResultPanel>()!;
        Assert.False(lose.SawBroke);
        Assert.StartsWith("Not enough left", level.Find("YouLose").FindChild("Message")!.GetComponent<ScreenText>()!.Text);

        TemplateItem banana = level.ItemNamed("Banana Right");
        Vector2 from = level.ScreenOf(banana.Body.Transform.Position);
        level.Script.MoveTo(from).Press().DragTo(SawPoint(level), 30).Hold(120).Release();
        level.Step(200);
        Assert.False(banana.Drag.IsAvailable);
        Assert.False(banana.Cutable.IsLocked);
        Assert.False(banana.Root.IsDestroyed);
        Assert.Equal(0, ScoreManager.Instance!.GetAllElementCount(ScoreManager.Instance.CollectedTypes));
    }

    [Fact]
    public void LosePanel_AfterTheSawBreaks_SaysSo()
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        level.Step(5);
        GameManager.Instance!.StartGameInvoker();
        HealthController health = level.Scene.FindComponent<HealthController>()!;
        while (health.CurrentHeath > 0) health.DecreaseHealth();
        level.StepUntil(() => Shown(level, "YouLose"), 300, "the lose panel");

        Assert.True(level.Find("YouLose").GetComponent<ResultPanel>()!.SawBroke);
        Assert.Contains("saw broke", level.Find("YouLose").FindChild("Message")!.GetComponent<ScreenText>()!.Text);
    }

    [Fact]
    public void PauseButton_StopsGameTimeAndHoldsItsSounds_AndTheKeysResume_WhileTheSceneTakesNoPress()
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        level.Step(5);
        // The level begins (engine start, then the background loop) as a first take would begin it.
        GameManager.Instance!.StartGameInvoker();
        level.Step(40);
        int playing = level.Scene.Audio.PlayingCount;
        Assert.True(playing > 0);
        Tap(level, "Pause Button");
        level.Step(2);
        GameMenu menu = GameMenu.Instance!;
        Assert.True(menu.IsPaused);
        Assert.True(level.Scene.Clock.IsPaused);
        Assert.Equal(playing, HeldVoices(level));

        double time = level.Scene.Clock.Time;
        long steps = level.Scene.Clock.PhysicsStepCount;
        TemplateItem banana = level.ItemNamed("Banana Left");
        level.Script.MoveTo(level.ScreenOf(banana.Body.Transform.Position)).Press().Hold(10).Release();
        level.Step(30);
        Assert.Equal(time, level.Scene.Clock.Time);
        Assert.Equal(steps, level.Scene.Clock.PhysicsStepCount);
        Assert.False(banana.Drag.IsAvailable);
        Assert.False(level.Find("Pause Button").ActiveSelf);

        level.Scene.KeysPressed = MenuKeys.Pause;
        level.Step();
        level.Scene.KeysPressed = MenuKeys.None;
        Assert.False(menu.IsOpen);
        Assert.False(level.Scene.Clock.IsPaused);
        level.Step(3);
        Assert.Equal(0, HeldVoices(level));
        Assert.True(level.Scene.Clock.PhysicsStepCount > steps);
        Assert.True(level.Find("Pause Button").ActiveSelf);

        level.Scene.KeysPressed = MenuKeys.Back;
        level.Step();
        level.Scene.KeysPressed = MenuKeys.None;
        Assert.True(menu.IsPaused);
    }

    private static int HeldVoices(PlayLevel level)
    {
        int n = 0;
        for (int i = 0; i < level.Scene.Audio.VoiceCount; i++)
            if (level.Scene.Audio.GetVoice(i).IsHeld) n++;
        return n;
    }

    [Fact]
    public void LevelOnesDragHint_IsNotDrawnOverThePauseMenu_AndGoesOnWhereItStoodAfterIt()
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        level.Step(30);
        SceneObject hint = level.Find("Drag Hint");
        Assert.True(Drawn(level, hint));

        Tap(level, "Pause Button");
        level.Step(2);
        Assert.True(GameMenu.Instance!.IsOpen);
        Vector2 standing = hint.GetComponent<ScreenRect>()!.Offset;
        level.Step(60);
        Assert.False(Drawn(level, hint));
        Assert.Equal(standing, hint.GetComponent<ScreenRect>()!.Offset);

        Tap(level, "Resume Button");
        level.Step(2);
        Assert.False(GameMenu.Instance!.IsOpen);
        Assert.True(Drawn(level, hint));
    }

    /// <summary>Whether any screen graphic of the element or its children is drawn this frame.</summary>
    private static bool Drawn(PlayLevel level, SceneObject element)
    {
        var drawn = new List<ScreenGraphic>();
        ScreenLayout.Collect(level.Scene, drawn);
        return drawn.Any(g => g.Transform == element.Transform || g.Transform.IsChildOf(element.Transform));
    }

    [Theory]
    [InlineData("Restart Button", "4")]
    [InlineData("Levels Button", "7")]
    [InlineData("Quit Button", null)]
    public void PauseMenu_Restarts_PicksALevel_OrQuits(string button, string? scene)
    {
        var level = new PlayLevel("4", content: ContentPaths.Content);
        level.Step(20);
        SceneObject before = level.Find("GameManager");
        level.Scene.KeysPressed = MenuKeys.Back;
        level.Step();
        level.Scene.KeysPressed = MenuKeys.None;
        level.Step(30);

        Tap(level, button);
        level.Step(2);
        if (button == "Levels Button")
        {
            Assert.True(Shown(level, "Levels Panel"));
            level.Step(30);
            // One button for every level of the game.
            int levels = Directory.GetFiles(Path.Combine(ContentPaths.Content, "Scenes"), "*.json")
                .Count(f => Path.GetFileNameWithoutExtension(f) is { } n && n != "0" && n.All(char.IsAsciiDigit));
            Assert.Equal(levels, level.Find("Grid").Transform.ChildCount);
            Tap(level, "Level 7");
            level.Step(2);
        }

        if (scene is null)
        {
            Assert.True(level.Scene.QuitRequested);
            return;
        }
        Assert.Equal(scene, level.Scene.Name);
        Assert.True(before.IsDestroyed);
        Assert.False(level.Scene.Clock.IsPaused);
        Assert.False(GameMenu.Instance!.IsOpen);
    }

    [Fact]
    public void LevelScreen_FitsEveryLevelButtonInsideItsGrid_ClearOfTheBackButton()
    {
        var level = new PlayLevel("4", content: ContentPaths.Content);
        level.Step(20);
        level.Scene.KeysPressed = MenuKeys.Back;
        level.Step();
        level.Scene.KeysPressed = MenuKeys.None;
        level.Step(30);
        Tap(level, "Levels Button");
        level.Step(60); // the panel's show animation has played out

        (Vector2 Min, Vector2 Max) grid = Bounds(level.Find("Grid")), back = Bounds(level.Find("Back Button"));
        Transform buttons = level.Find("Grid").Transform;
        Assert.True(buttons.ChildCount > 0);
        for (int i = 0; i < buttons.ChildCount; i++)
        {
            SceneObject button = buttons.GetChild(i).SceneObject;
            (Vector2 min, Vector2 max) = Bounds(button);
            const float Pixel = 0.5f;
            Assert.True(min.X >= grid.Min.X - Pixel && min.Y >= grid.Min.Y - Pixel && max.X <= grid.Max.X + Pixel && max.Y <= grid.Max.Y + Pixel,
                $"{button.Name} at {min}..{max} is outside the grid {grid.Min}..{grid.Max}");
            Assert.True(min.Y > back.Max.Y + 4f, $"{button.Name} at {min}..{max} runs into the BACK button at {back.Min}..{back.Max}");
        }
    }

    /// <summary>The screen rectangle an element covers (pixels, y up).</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject element)
    {
        ScreenFrame frame = element.GetComponent<ScreenRect>()!.Frame;
        Vector2 a = Vector2.Transform(frame.Min, frame.LocalToScreen), b = Vector2.Transform(frame.Min + frame.Size, frame.LocalToScreen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void LastLevel_Won_ShowsTheEnding_BeforeComingRoundToLevelOne()
    {
        var level = new PlayLevel("30", content: ContentPaths.Content);
        level.Step(5);
        GameManager game = GameManager.Instance!;
        game.SetIsGameWonAsWin();
        game.EndGameInvoker();
        level.StepUntil(() => Shown(level, "YouWin"), 300, "the win panel");
        level.Step(40);

        Tap(level, "NextButton");
        level.Step(30);
        Assert.Equal("30", level.Scene.Name);
        Assert.True(Shown(level, "Ending Panel"));

        Tap(level, "Again Button");
        level.StepUntil(() => level.Scene.Name == "1", 5, "level 1 after the ending");
    }

    // The second click of a double click on RETRY or NEXT landed in the level it opened and grabbed what lay under it
    // (or started a tap-to-start level). A level entered by a click now takes presses only after a moment; a level
    // loaded any other way takes them from its first frame, as the tests' own loads expect.
    [Theory]
    [InlineData(true, 6, false)]   // the second click of a double click, 0.1 s after RETRY
    [InlineData(true, 36, true)]   // a press of its own, 0.6 s after
    [InlineData(false, 1, true)]   // a level that was not entered by a click
    public void LevelEnteredByAClick_TakesNoPressForAMoment(bool byClick, int framesAfter, bool picked)
    {
        var level = new PlayLevel("1", content: ContentPaths.Content);
        level.Step(20);
        if (byClick)
        {
            level.ItemNamed("Banana Left").Body.Transform.Position = new Vector3(0f, -4f, 0f);
            level.StepUntil(() => Shown(level, "YouLose"), 400, "the lose panel");
            level.Step(40);
            SceneObject panel = level.Find("YouLose");
            level.Script.MoveTo(level.Find("RetryButton").GetComponent<ScreenButton>()!.Frame.ScreenCenter).Tap();
            level.StepUntil(() => panel.IsDestroyed, 3, "level 1 again after a tap on RETRY");
        }
        else
        {
            level.Scene.PerformLoad("1");
        }
        level.Step(framesAfter - 1);

        TemplateItem banana = level.ItemNamed("Banana Right");
        level.Script.MoveTo(level.ScreenOf(banana.Body.Transform.Position)).Press();
        level.Step(1);
        Assert.Equal(picked, banana.Drag.IsAvailable);
        Assert.Equal(picked, GameManager.Instance!.IsGameStarted);

        // A press held from too early stays nobody's, even once the moment is over; the next one is taken.
        level.Step(40);
        Assert.Equal(picked, banana.Drag.IsAvailable);
        level.Script.Release();
        level.Step(1);
        level.Script.Press();
        level.Step(1);
        Assert.True(banana.Drag.IsAvailable);
    }

    private static bool Shown(PlayLevel level, string name) => level.Scene.FindObject(name) is { ActiveInHierarchy: true };

    /// <summary>A press and release inside one frame on the middle of the named button (a quick click, a touchpad tap).</summary>
    private static void Tap(PlayLevel level, string buttonName)
    {
        ScreenButton button = level.Find(buttonName).GetComponent<ScreenButton>()!;
        level.Script.MoveTo(button.Frame.ScreenCenter).Tap();
        level.Step(2);
    }

    /// <summary>Where the saw's blade is on screen.</summary>
    private static Vector2 SawPoint(PlayLevel level)
    {
        return level.ScreenOf(level.Scene.FindComponent<SawController>()!.Transform.Position);
    }

    /// <summary>Drags an object across the screen into the saw as a person does, and waits for its cut.</summary>
    private static void DragIntoSaw(PlayLevel level, string name)
    {
        TemplateItem item = level.ItemNamed(name);
        level.Script.MoveTo(level.ScreenOf(item.Body.Transform.Position)).Press().DragTo(SawPoint(level), 25).Hold(90).Release();
        level.StepUntil(() => item.Root.IsDestroyed, 400, $"the cut of {name}");
        level.Script.ClearSteps();
        level.Script.Release();
        level.Step(2);
    }
}

/*
 * Checks the order in which a level's start, win, lose and end events reach the object lists,
 * panels, win effect, sounds and reports. FlowLevel builds the wired level; a test drives it
 * through StartGameInvoker, SetIsGameWonAsWin and EndGameInvoker, where ending without the win
 * mark counts as a loss. Order is made visible by level.Log, by snapshots taken at the moment of a
 * report, and by objects placed in two lists that pull opposite ways.
 */
using System.Reflection;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;

namespace Sawdust.Game.Tests.Core;

public class EventWiringTests
{
    private static void AddTo(GameStatusManager status, string list, SceneObject obj)
    {
        // The lists are found by field name so that theory data can name them; a name that matches
        // no public field fails here with a null reference.
        FieldInfo field = typeof(GameStatusManager).GetField(list)!;
        // A list that was never set is null, so a new one is made and written back below.
        var objects = (List<SceneObject>?)field.GetValue(status) ?? [];
        objects.Add(obj);
        field.SetValue(status, objects);
    }

    /// <summary>An object in two lists of the moments a level passes through ends as the later list leaves it.</summary>
    public static TheoryData<string, string, bool, bool> ListPairs => new()
    {
        // The result event runs inside the end event, before the end lists: the end lists win.
        { "SceneObjectsToActivateOnWin", "SceneObjectsToDeactivateOnEnd", true, false },
        { "SceneObjectsToDeactivateOnWin", "SceneObjectsToActivateOnEnd", true, true },
        { "SceneObjectsToActivateOnLose", "SceneObjectsToDeactivateOnEnd", false, false },
        // Within one moment: the end activates first, every other moment deactivates first.
        { "SceneObjectsToActivateOnEnd", "SceneObjectsToDeactivateOnEnd", true, false },
        { "SceneObjectsToActivateOnStart", "SceneObjectsToDeactivateOnStart", true, true },
        { "SceneObjectsToActivateOnWin", "SceneObjectsToDeactivateOnWin", true, true },
        { "SceneObjectsToActivateOnLose", "SceneObjectsToDeactivateOnLose", false, true },
    };

    [Theory]
    [MemberData(nameof(ListPairs))]
    public void ObjectInTwoLists_EndsAsTheLaterListLeavesIt(string first, string second, bool won, bool expectedActive)
    {
        SceneObject target = null!;
        var level = new FlowLevel(build: l =>
        {
            target = l.Host.Create("Target");
            target.SetActive(!expectedActive); // so that each case shows a change
            AddTo(l.Status, first, target);
            AddTo(l.Status, second, target);
        });

        level.Game.StartGameInvoker();
        // Skipping this is what makes a case a loss. Start and end run in every case, so the pairs
        // for start are also carried through the end.
        if (won) level.Game.SetIsGameWonAsWin();
        level.Game.EndGameInvoker();

        // For the first pair on a win, the win list activates the target and the end list then
        // switches it off, hence false. For the start pair, deactivation runs first and activation
        // has the last word, hence true.
        Assert.Equal(expectedActive, target.ActiveSelf);
    }

    [Fact]
    public void Start_ReportsTheLevelBeforeTheBackgroundSoundsAndTheStartLists()
    {
        var level = new FlowLevel();

        level.Game.StartGameInvoker();

        Assert.Equal(["{\"event\":\"level_started\",\"level\":\"4\"}"], level.Reports.Events());
        // Captured while the report was being sent: no sound had begun and the listed object was
        // still off, although both have changed by the time the invoker returns.
        Assert.Equal(["oneShots=0 startListed=False"], level.Reports.Snapshots);
        Assert.Equal(1, level.OneShot.PlayingOneShots);
        Assert.True(level.Listed.ActiveSelf);
        // The background sound waits behind the one-shot; it is silent at first and playing 1.1
        // seconds later.
        Assert.False(level.Background.IsPlaying);
        level.StepSeconds(1.1);
        Assert.True(level.Background.IsPlaying);
    }

    [Fact]
    public void Win_RunsEffectPanelAndReport_ThenTheBackdrop()
    {
        var level = new FlowLevel();
        bool backdropDuringReport = false;
        // Replaces the snapshot so that each report records whether the win panel was up at that
        // moment.
        level.Reports.Snapshot = () => $"{level.WinPanel.SceneObject.ActiveSelf}";
        // Handlers run in the order they were added, so this one sees the state left by the
        // level's own win handlers, still before the end event.
        level.Game.OnGameWin += () => backdropDuringReport = level.GameEnd.ActiveSelf;
        level.Game.StartGameInvoker();
        level.Game.SetIsGameWonAsWin();

        level.Game.EndGameInvoker();

        // Skips the leading entry from starting the game.
        Assert.Equal(["win", "ended"], level.Log.Skip(1));
        Assert.True(level.Effect!.GeneratedObject.IsAlive());
        // ShowYouWinUi brings the backdrop up with the panel, before the end event's own handler.
        Assert.True(backdropDuringReport);
        Assert.True(level.GameEnd.ActiveSelf);
        Assert.True(level.WinPanel.SceneObject.ActiveSelf);
        Assert.Equal(Animator.Show, level.WinPanel.CurrentState);
        Assert.False(level.LosePanel.SceneObject.ActiveSelf);
        Assert.Equal(
            ["{\"event\":\"level_started\",\"level\":\"4\"}", "{\"event\":\"level_finished\",\"level\":\"4\",\"completed\":true,\"score\":0}"],
            level.Reports.Events());
        // Index 0 belongs to the start report and index 1 to the finish report, so the panel was
        // already up when the win was reported.
        Assert.Equal("True", level.Reports.Snapshots[1]);
    }

    [Fact]
    public void Lose_ShowsTheLosePanelAndReportsNotCompleted()
    {
        var level = new FlowLevel();
        level.Game.StartGameInvoker();

        // No win was marked, so this takes the losing path.
        level.Game.EndGameInvoker();

        Assert.Equal(["started", "lose", "ended"], level.Log);
        Assert.True(level.GameEnd.ActiveSelf);
        Assert.Equal(Animator.Show, level.LosePanel.CurrentState);
        Assert.False(level.WinPanel.SceneObject.ActiveSelf);
        // The effect object is wired up here, yet it must generate nothing on a loss.
        Assert.Null(level.Effect!.GeneratedObject);
        Assert.Equal("{\"event\":\"level_finished\",\"level\":\"4\",\"completed\":false,\"score\":0}", level.Reports.Events()[^1]);
    }

    [Fact]
    public void Win_WithoutEffectOrWinPanel_StillRunsItsOtherReactions()
    {
        var level = new FlowLevel(winEffect: false, winPanel: false);
        level.Status.SceneObjectsToActivateOnWin = [level.Listed];
        // The level is never started in this test, which is why the log below has no entry for a
        // start.
        level.Game.SetIsGameWonAsWin();

        level.Game.EndGameInvoker();

        Assert.Equal(["win", "ended"], level.Log);
        Assert.True(level.Listed.ActiveSelf);
        // With no win panel to bring up the backdrop, it must come from the end event itself.
        Assert.True(level.GameEnd.ActiveSelf);
        Assert.False(level.WinPanel.SceneObject.ActiveSelf);
        Assert.Contains("\"completed\":true", level.Reports.Lines[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Press_StartsTheLevelOnlyWhenItStartsWithTap(bool startWithTap, bool started)
    {
        var level = new FlowLevel(startWithTap: startWithTap);
        // Makes sure the click controller exists in both cases; otherwise the case that expects no
        // start could pass merely because no press was heard.
        Assert.NotNull(Sawdust.Game.Input.ClickEventsController.Instance);

        level.Host.Scene.Pointer.Script.MoveTo(new(300f, 300f)).Tap();
        // The scripted tap plays out over the following steps, so the result is read after them.
        level.Host.Step(3);

        Assert.Equal(started, level.Game.IsGameStarted);
    }

    [Fact]
    public void StartHook_CancelsAVibration_AndAsksForTheFrameRate()
    {
        // Begun while the level is being built, so there is a vibration running for the start hook
        // to cancel.
        var level = new FlowLevel(build: l => l.Host.Scene.Vibration.Vibrate(1000));

        Assert.False(level.Host.Scene.Vibration.IsVibrating);
        Assert.Equal(90, level.Host.Scene.Presentation.TargetFrameRate);
    }
}

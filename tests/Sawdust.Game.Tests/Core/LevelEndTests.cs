using Sawdust.Engine.Ui;

namespace Sawdust.Game.Tests.Core;

/// <summary>Once a level has ended it stays ended: late requests raise nothing, show nothing and report nothing again.</summary>
public class LevelEndTests
{
    [Fact]
    public void DelayedStart_PendingAtTheEnd_NeverStartsTheLevel()
    {
        var level = new FlowLevel(startTime: 1.5f);
        level.Game.StartGameInvoker();
        level.StepSeconds(0.5);

        level.Game.EndGameInvoker();
        level.StepSeconds(2);

        Assert.Equal(["lose", "ended"], level.Log);
        Assert.False(level.Game.IsGameStarted);
        Assert.False(level.Game.IsInvoking("StartGame"));
        Assert.False(level.Listed.ActiveSelf);
        Assert.DoesNotContain(level.Reports.Lines, l => l.Contains("level_started", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    public void EndRequests_AfterTheEnd_RaiseShowAndReportNothingAgain(bool won, float endTime)
    {
        var level = new FlowLevel(endTime: endTime);
        level.Game.StartGameInvoker();
        if (won) level.Game.SetIsGameWonAsWin();
        level.Game.EndGameInvoker();
        level.StepSeconds(endTime + 1);
        Animator panel = won ? level.WinPanel : level.LosePanel;
        Assert.Equal(Animator.Shown, panel.CurrentState);
        int reports = level.Reports.Lines.Count;

        // A cut that completes the requirements after a loss, a saw that breaks after a win, the delayed end itself.
        level.Game.SetIsGameWonAsWin();
        level.Game.EndGameInvoker();
        level.Game.EndGame();
        level.StepSeconds(endTime + 1);

        Assert.Equal(["started", won ? "win" : "lose", "ended"], level.Log);
        Assert.Equal(reports, level.Reports.Lines.Count);
        Assert.Equal(Animator.Shown, panel.CurrentState);
        Assert.False((won ? level.LosePanel : level.WinPanel).SceneObject.ActiveSelf);
    }
}

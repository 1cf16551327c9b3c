/*
 * Pins down when GameManager starts and ends a level, and in which order its events arrive. Each
 * test builds a Level with chosen delays, sends start or end requests, steps the simulated clock
 * and checks counters, timestamps and the log. Delays are measured on the scene clock, so the
 * results do not depend on real time.
 */
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// One step of the simulated clock, used as the tolerance for an event that can fire no earlier
    /// than the first step past its delay.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private sealed class Level
    {
        public Level(float startTime = 0f, float endTime = 0f)
        {
            Host.Build(h =>
            {
                Game = h.Create<GameManager>("game");
                Game.StartTime = startTime;
                Game.EndTime = endTime;
            });
            Host.Step();
            // Handlers are attached after the first step, and the times they store come from the
            // scene clock at the moment of the event.
            Game.OnGameStarted += () => { Starts++; StartedAt = Now; };
            Game.OnGameEnded += () => { Log.Add("end handler"); EndedAt = Now; };
            Game.OnGameWin += () => Log.Add("win");
            Game.OnGameLose += () => Log.Add("lose");
        }

        public TestHost Host { get; } = new();
        public GameManager Game { get; private set; } = null!;
        public int Starts { get; private set; }
        /// <summary>
        /// NaN until the event fires, so a time that was never recorded fails the range checks
        /// instead of looking like time zero.
        /// </summary>
        public double StartedAt { get; private set; } = double.NaN;
        public double EndedAt { get; private set; } = double.NaN;
        public List<string> Log { get; } = [];
        public double Now => Host.Scene.Clock.Time;

        public void StepSeconds(double seconds) => Host.Step((int)Math.Round(seconds * 60));
    }

    [Fact]
    public void StartRequest_WithoutDelay_StartsInsideTheCall_SecondRequestDoesNothing()
    {
        var level = new Level();

        level.Game.StartGameInvoker();
        Assert.Equal(1, level.Starts);
        Assert.True(level.Game.IsGameStarted);

        level.Game.StartGameInvoker();
        level.StepSeconds(1);
        Assert.Equal(1, level.Starts);
    }

    [Fact]
    public void StartRequest_WithDelay_StartsOnceAfterTheDelay_LaterRequestsNeitherPostponeNorRepeat()
    {
        var level = new Level(startTime: 1.5f);
        double requestedAt = level.Now;

        level.Game.StartGameInvoker();
        level.StepSeconds(1);
        Assert.Equal(0, level.Starts);
        // Sent 1 s into the 1.5 s delay. If it restarted the countdown, the start would come at
        // about 2.5 s and miss the range below.
        level.Game.StartGameInvoker();
        level.Host.StepUntil(() => level.Starts > 0, 120);

        Assert.InRange(level.StartedAt - requestedAt, 1.5, 1.5 + Frame + 1e-6);
        // Runs past 2.5 s, when a second start caused by the later request would have shown up.
        level.StepSeconds(3);
        Assert.Equal(1, level.Starts);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void StartRequest_AfterTheEnd_DoesNothing(float startTime)
    {
        var level = new Level(startTime);
        level.Game.EndGameInvoker();

        level.Game.StartGameInvoker();
        // Longer than the 1.5 s delay of the second case, so a start that was merely postponed
        // would be counted.
        level.StepSeconds(3);

        Assert.Equal(0, level.Starts);
        Assert.False(level.Game.IsGameStarted);
        Assert.True(level.Game.IsGameEnded);
    }

    [Fact]
    public void EndRequests_WithDelay_RestartTheCountdown_EndOnceAfterTheLast()
    {
        var level = new Level(endTime: 2f);
        double firstRequest = level.Now;

        level.Game.EndGameInvoker();
        level.StepSeconds(1.5);
        level.Game.EndGameInvoker();
        // Now 3.4 s after the first request: its own 2 s countdown would have ended the level
        // already, while the second, sent at 1.5 s, is due at 3.5 s.
        level.StepSeconds(1.9);
        Assert.Empty(level.Log);
        level.Host.StepUntil(() => level.Log.Count > 0, 30);

        Assert.InRange(level.EndedAt - firstRequest, 3.5, 3.5 + Frame + 1e-6);
        level.StepSeconds(3);
        Assert.Equal(["lose", "end handler"], level.Log);
    }

    [Fact]
    public void EndRequest_BeforeTheStart_EndsTheLevelAsLost()
    {
        var level = new Level();

        level.Game.EndGameInvoker();

        Assert.True(level.Game.IsGameEnded);
        Assert.False(level.Game.IsGameStarted);
        Assert.Equal(["lose", "end handler"], level.Log);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    [InlineData(false, 2f)]
    public void End_RaisesExactlyOneOfWinAndLose_CompletelyBeforeLaterEndHandlers(bool won, float endTime)
    {
        var level = new Level(endTime: endTime);
        var order = new List<string>();
        (bool Started, bool Ended)? flagsInResult = null;
        // Copies the flags while the result event is being raised, because reading them after the
        // call could not show what a handler sees.
        level.Game.OnGameWin += () => { order.Add("win"); flagsInResult = (level.Game.IsGameStarted, level.Game.IsGameEnded); };
        level.Game.OnGameLose += () => { order.Add("lose"); flagsInResult = (level.Game.IsGameStarted, level.Game.IsGameEnded); };
        level.Game.OnGameEnded += () => order.Add("late end handler");
        level.Game.StartGameInvoker();
        if (won) level.Game.SetIsGameWonAsWin();

        level.Game.EndGameInvoker();
        // The extra 0.1 s is six steps, enough to carry the 2 s case past its deadline.
        level.StepSeconds(endTime + 0.1);

        Assert.Equal([won ? "win" : "lose", "late end handler"], order);
        // By the time the result is raised, started is already cleared and ended already set.
        Assert.Equal((false, true), flagsInResult);
        Assert.Equal(won, level.Game.IsGameWon);
    }
}

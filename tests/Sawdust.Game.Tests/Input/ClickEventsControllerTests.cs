/*
 * Plays scripted pointer input through an InputFixture and checks the events and positions that
 * the input component reports. The script advances with the host's frames, and the fixture logs
 * each event by name in the order raised, so most tests compare that whole list. A gesture gives
 * Down on the press frame, Hold on each later frame, then Up followed by either a swipe or
 * UpNoSwiped. The static ClickEventsController.Instance, through which other components subscribe,
 * is covered as well.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

public class ClickEventsControllerTests
{
    [Fact]
    public void Tap_RaisesDownThenUpAndNoSwipe_WithoutHold()
    {
        var f = new InputFixture(swipeDistance: 50f);
        // The press frame itself uses up Hold(1), so the release falls on the second frame and no
        // Hold event is raised.
        f.Script.MoveTo(InputFixture.V(100, 100)).Press().Hold(1).Release();

        f.Host.Step();
        Assert.Equal(["Down"], f.Events);
        // IsHolded turns true with the first Hold event, not with the press.
        Assert.False(f.Controller.IsHolded);
        f.Host.Step();

        Assert.Equal(["Down", "Up", "UpNoSwiped"], f.Events);
        Assert.False(f.Controller.IsHolded);
        Assert.Equal(new Vector3(100, 100, 0), f.Controller.InitialPosition);
        Assert.Equal(new Vector3(100, 100, 0), f.Controller.EndPosition);
    }

    [Fact]
    public void PressHoldRelease_HoldEveryLaterFrame_PositionsFollowTheGesture()
    {
        // A threshold of 1000 keeps the small move from counting as a swipe.
        var f = new InputFixture(swipeDistance: 1000f);
        f.Script.MoveTo(InputFixture.V(10, 20)).Press().Hold(1);
        f.Host.Step();
        Assert.Equal(new Vector3(10, 20, 0), f.Controller.HoldPosition);

        f.Script.MoveTo(InputFixture.V(30, 40)).Hold(1);
        f.Host.Step();
        Assert.True(f.Controller.IsHolded);
        Assert.Equal(new Vector3(10, 20, 0), f.Controller.InitialPosition);
        Assert.Equal(new Vector3(30, 40, 0), f.Controller.HoldPosition);

        // Two more held frames and the release: with the one above that makes three Hold events,
        // and the release frame adds none.
        f.Script.Hold(2).Release();
        f.Play();

        Assert.Equal(["Down", "Hold", "Hold", "Hold", "Up", "UpNoSwiped"], f.Events);
        Assert.False(f.Controller.IsHolded);
        Assert.Equal(new Vector3(30, 40, 0), f.Controller.EndPosition);

        // A new press resets the hold position to the press point.
        f.Script.MoveTo(InputFixture.V(5, 5)).Press().Hold(1);
        f.Host.Step();
        Assert.Equal(new Vector3(5, 5, 0), f.Controller.HoldPosition);
        // The end position keeps the previous gesture's value until the next release.
        Assert.Equal(new Vector3(30, 40, 0), f.Controller.EndPosition);
    }

    /// <summary>
    /// Columns are the move in x and y, the swipe threshold and the last event expected. Positive y
    /// is up.
    /// </summary>
    public static TheoryData<float, float, float, string> Swipes => new()
    {
        { 100, 100, 50, "SwipeUp" },      // a tie between the axes goes vertical
        { 101, 100, 50, "SwipeRight" },
        { -101, 100, 50, "SwipeLeft" },
        { 0, -60, 50, "SwipeDown" },
        { 50, 0, 50, "SwipeRight" },      // exactly the threshold is a swipe
        { 0, 49.5f, 50, "UpNoSwiped" },
        { 0, 0, 0, "SwipeDown" },         // threshold 0: a release on the press point is a swipe down
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Release_DecidesSwipeByDistanceAndDominantAxis(float dx, float dy, float threshold, string expected)
    {
        var f = new InputFixture(swipeDistance: threshold);
        // Press and move take one frame each, so exactly one Hold precedes Up, and the swipe
        // decision comes after Up.
        f.Script.MoveTo(InputFixture.V(200, 200)).Press().Hold(1).MoveTo(InputFixture.V(200 + dx, 200 + dy)).Hold(1).Release();

        f.Play();

        Assert.Equal(["Down", "Hold", "Up", expected], f.Events);
    }

    [Fact]
    public void SecondFinger_IsIgnored_OnlyTouchZeroCounts()
    {
        var f = new InputFixture(swipeDistance: 1000f);
        f.Script.TouchDown(1, InputFixture.V(10, 10));
        f.Host.Step();
        // The second finger lands and lifts while the first stays down; both frames must count as
        // plain Hold frames of the first.
        f.Script.TouchDown(2, InputFixture.V(500, 500));
        f.Host.Step();
        f.Script.TouchUp(2);
        f.Host.Step();
        f.Script.TouchUp(1);
        f.Host.Step();

        Assert.Equal(["Down", "Hold", "Hold", "Up", "UpNoSwiped"], f.Events);
        // The positions need their own check: a mix-up with (500, 500) is a distance of about 693,
        // still under the threshold of 1000, so the event list would not show it.
        Assert.Equal(new Vector3(10, 10, 0), f.Controller.InitialPosition);
        Assert.Equal(new Vector3(10, 10, 0), f.Controller.EndPosition);
    }

    [Fact]
    public void CancelledTouch_RaisesNothing_AndStaysHeld()
    {
        var f = new InputFixture();
        f.Script.MoveTo(InputFixture.V(1, 1)).Press().Hold(2);
        f.Host.Step(2);
        f.Script.CancelNow();
        f.Host.Step();

        // The cancelled frame adds neither Hold nor Up.
        Assert.Equal(["Down", "Hold"], f.Events);
        Assert.True(f.Controller.IsHolded);
    }

    [Fact]
    public void IsTouchOff_RemovesItself_NeverBecomesInstanceNorRaises()
    {
        var f = new InputFixture(isTouch: false);
        // The component is already gone once the fixture is built, before any input is played.
        Assert.True(f.Controller.IsDestroyed);
        Assert.NotSame(f.Controller, ClickEventsController.Instance);

        f.Script.MoveTo(InputFixture.V(1, 1)).Press().Hold(1).Release();
        f.Play();
        Assert.Empty(f.Events);
    }

    [Fact]
    public void FirstInputComponent_IsInstance()
    {
        var f = new InputFixture();
        TouchController second = null!;
        f.Host.Build(h =>
        {
            second = h.Create<TouchController>("second");
            // Without this flag the second component would remove itself, and the test would pass
            // without two live candidates for Instance.
            InputFixture.SetField(second, "IsTouch", true);
        });

        Assert.Same(f.Controller, ClickEventsController.Instance);
    }

    [Fact]
    public void PressSubscriberStartedFirst_StillReadsThisGesturesPressPosition()
    {
        var host = new TestHost();
        PressReader reader = null!;
        host.Build(h =>
        {
            // The reader's start hook runs before the input component's.
            reader = h.Create<PressReader>("reader");
            InputFixture.SetField(h.Create<TouchController>("input"), "IsTouch", true);
        });
        var script = host.Scene.Pointer.Script;

        // Two gestures at different points are needed: a handler that ran before the position was
        // recorded would read (10, 10) again on the second press.
        script.MoveTo(InputFixture.V(10, 10)).Press().Hold(1).Release().Hold(1)
            .MoveTo(InputFixture.V(70, 80)).Press().Hold(1).Release();
        host.StepUntil(() => script.IsIdle);
        host.Step();

        Assert.Equal([new Vector3(10, 10, 0), new Vector3(70, 80, 0)], reader.Seen);
    }

    [Fact]
    public void MouseVariant_RecordsMousePosition_AndCheckClicksRaisesHoldOnThePressFrame()
    {
        var f = new InputFixture(mouseVariant: true);
        f.Script.MoveTo(InputFixture.V(40, 50)).Press().Hold(1);
        f.Host.Step();
        Assert.Equal(new Vector3(40, 50, 0), f.Controller.InitialPosition);

        // CheckClicks is called by hand on top of the frame's own run, so the log is cleared first
        // to leave only what this call raises. Unlike the touch variant, it gives Hold together
        // with Down.
        f.Events.Clear();
        f.Controller.CheckClicks();
        Assert.Equal(["Down", "Hold"], f.Events);

        // The pointer moves 50 in x and 0 in y from the press point, hence a swipe to the right.
        f.Script.MoveTo(InputFixture.V(90, 50)).Release();
        f.Host.Step();
        f.Events.Clear();
        f.Controller.CheckClicks();
        Assert.Equal(["Up", "SwipeRight"], f.Events);
        Assert.Equal(new Vector3(90, 50, 0), f.Controller.EndPosition);
    }

    /// <summary>Reads the press position inside its own press handler, as a draggable object does.</summary>
    internal sealed class PressReader : Component
    {
        public readonly List<Vector3> Seen = [];

        /// <summary>
        /// Instance must already be set when start hooks run, or this would throw. The position is
        /// read during the event, so Seen holds what a subscriber gets at that moment.
        /// </summary>
        protected override void Started() => ClickEventsController.Instance!.OnClickDown += () => Seen.Add(ClickEventsController.Instance!.InitialPosition);
    }
}

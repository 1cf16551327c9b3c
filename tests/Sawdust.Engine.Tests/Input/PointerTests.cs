/*
 * Checks how raw mouse and finger input becomes per-frame touches, button edges and positions.
 * Most tests queue steps on the scene's scripted pointer or set its state directly, then step the
 * host and read the pointer; a few swap in a small device of their own. Each step polls the source
 * once, so the order of script calls between two steps matters. A touch shows one phase per frame,
 * which is why some endings and beginnings appear a frame later than the button edges.
 */
using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Input;

public sealed class PointerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no pointer state carries over
    /// between them.
    /// </summary>
    private readonly TestHost host = new();

    private Pointer Pointer => host.Scene.Pointer;

    private ScriptedPointer Script => host.Scene.Pointer.Script;

    /// <summary>Steps one frame and returns touch 0's phase, or null when there is no touch.</summary>
    private TouchPhase? Frame()
    {
        host.Step();
        return Pointer.TouchCount > 0 ? Pointer.GetTouch(0).Phase : null;
    }

    [Fact]
    public void MouseAsTouch_PressHoldMoveRelease_GivesPhasesAndButtonEdges()
    {
        // Move and press are instant and share the first frame with the start of the hold. The
        // frames are then: press, hold, drag of 40 pixels, release.
        Script.MoveTo(new Vector2(100, 200)).Press().Hold(2).DragTo(new Vector2(140, 200), 1).Release();

        Assert.Equal(TouchPhase.Began, Frame());
        Assert.True(Pointer.MouseButtonDown);
        Assert.True(Pointer.MouseButton);
        Assert.False(Pointer.MouseButtonUp);
        Assert.Equal(new Vector2(100, 200), Pointer.GetTouch(0).Position);

        Assert.Equal(TouchPhase.Stationary, Frame());
        Assert.False(Pointer.MouseButtonDown);
        Assert.True(Pointer.MouseButton);

        Assert.Equal(TouchPhase.Moved, Frame());
        Assert.Equal(new Vector2(40, 0), Pointer.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(140, 200), Pointer.MousePosition);

        Assert.Equal(TouchPhase.Ended, Frame());
        // An ended touch is still listed during the frame that reports its end, and is gone in the
        // next one.
        Assert.Equal(1, Pointer.TouchCount);
        Assert.True(Pointer.MouseButtonUp);
        Assert.False(Pointer.MouseButton);
        Assert.Equal(new Vector2(140, 200), Pointer.GetTouch(0).Position);

        Assert.Null(Frame());
        Assert.False(Pointer.MouseButtonUp);
    }

    /// <summary>A device that reports one press, already moved on, and where the press was (or not).</summary>
    private sealed class MovedOnPress(Vector2? pressAt) : IPointerSource
    {
        /// <summary>
        /// Counts the polls, so that the press edge and its position are reported on the first one
        /// only, while the button stays down afterwards.
        /// </summary>
        private int frame;

        public void Poll(PointerSample sample)
        {
            frame++;
            sample.MousePosition = new Vector2(200, 100);
            sample.ButtonDown = true;
            sample.ButtonPressed = frame == 1;
            if (frame == 1) sample.PressPosition = pressAt;
        }
    }

    [Theory]
    [InlineData(10f, 20f, 10f, 20f)]                // the press began where the button went down
    [InlineData(float.NaN, 20f, 200f, 100f)]        // a position that is no number: where the mouse is
    [InlineData(-50f, 20f, 0f, 20f)]                // clamped to the screen like every position
    public void Press_ThatMovedOnWithinTheFrame_BeginsWhereTheButtonWentDown(float x, float y, float beganX, float beganY)
    {
        // Replaces the scripted source, so the script no longer drives this pointer.
        Pointer.Source = new MovedOnPress(new Vector2(x, y));

        Assert.Equal(TouchPhase.Began, Frame());
        Assert.Equal(new Vector2(beganX, beganY), Pointer.GetTouch(0).Position);
        // The touch starts at the press position, but the mouse position is already the current
        // one.
        Assert.Equal(new Vector2(200, 100), Pointer.MousePosition);

        // The way from the press to the mouse is made up in the second frame. From (10, 20) the
        // delta is (190, 80) and the phase is Moved; in the NaN case the touch began at the mouse,
        // so the delta is zero and the phase Stationary.
        var delta = new Vector2(200 - beganX, 100 - beganY);
        Assert.Equal(delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, Frame());
        Assert.Equal(new Vector2(200, 100), Pointer.GetTouch(0).Position);
        Assert.Equal(delta, Pointer.GetTouch(0).DeltaPosition);
    }

    [Fact]
    public void Press_WithoutAPressPosition_BeginsWhereTheMouseIs()
    {
        Pointer.Source = new MovedOnPress(null);

        Assert.Equal(TouchPhase.Began, Frame());
        Assert.Equal(new Vector2(200, 100), Pointer.GetTouch(0).Position);
        // The touch already began at the mouse, so there is no movement left to report.
        Assert.Equal(TouchPhase.Stationary, Frame());
    }

    [Fact]
    public void PressAndReleaseInOneFrame_TouchBeginsThenEndsNextFrame()
    {
        // Both button edges fall in one frame and are reported together there. The touch needs a
        // frame for each phase, so its end waits until the next one, when the edges are already
        // clear.
        Script.MoveTo(new Vector2(5, 5)).Tap();

        Assert.Equal(TouchPhase.Began, Frame());
        Assert.True(Pointer.MouseButtonDown);
        Assert.True(Pointer.MouseButtonUp);
        Assert.False(Pointer.MouseButton);

        Assert.Equal(TouchPhase.Ended, Frame());
        Assert.False(Pointer.MouseButtonDown);
        Assert.False(Pointer.MouseButtonUp);

        Assert.Null(Frame());
    }

    [Fact]
    public void ReleaseAndPressAgainInOneFrame_EndsThenBeginsANewTouch()
    {
        Script.SetButton(true);
        Assert.Equal(TouchPhase.Began, Frame());
        // The button is down again by the time of the poll, so comparing its state with the last
        // frame would show nothing. The edges must be kept for the old touch to end and a new one
        // to begin.
        Script.SetButton(false);
        Script.SetButton(true);

        Assert.Equal(TouchPhase.Ended, Frame());
        Assert.True(Pointer.MouseButtonDown);
        Assert.True(Pointer.MouseButtonUp);
        // The new touch begins one frame after the button edge that caused it.
        Assert.Equal(TouchPhase.Began, Frame());
        Assert.Equal(TouchPhase.Stationary, Frame());
    }

    [Fact]
    public void BotDrivesStateDirectly_PerFrame()
    {
        TouchPhase?[] phases = new TouchPhase?[4];
        for (int f = 0; f < 4; f++)
        {
            Script.SetPosition(new Vector2(10 * f, 0));
            // The button lifts in the last pass, which also moves the position to (30, 0). The end
            // takes precedence over the movement, so the phase is Ended.
            Script.SetButton(f < 3);
            phases[f] = Frame();
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], phases);
    }

    [Fact]
    public void Drag_MovesInEqualStepsAndReachesTarget()
    {
        Script.Drag(new Vector2(0, 0), new Vector2(90, 30), frames: 3);
        var positions = new List<Vector2>();
        var phases = new List<TouchPhase>();
        // The queue can run empty while the touch still has its end to report, so both are
        // checked.
        while (!Script.IsIdle || Pointer.TouchCount > 0)
        {
            host.Step();
            if (Pointer.TouchCount == 0) break;
            positions.Add(Pointer.GetTouch(0).Position);
            phases.Add(Pointer.GetTouch(0).Phase);
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], phases);
        // Three frames split the way into steps of (30, 10). The fifth entry is the release, at
        // the position of the last move.
        Assert.Equal([new(0, 0), new(30, 10), new(60, 20), new(90, 30), new(90, 30)], positions);
    }

    [Fact]
    public void SecondFinger_DoesNotDisturbTheFirst_AndTakesOverWhenTheFirstLifts()
    {
        Script.SetTouch(5, new Vector2(1, 1));
        host.Step();
        Script.SetTouch(6, new Vector2(2, 2));
        host.Step();
        Assert.Equal(2, Pointer.TouchCount);
        // Touches keep their order of arrival, so the new finger comes second and the first keeps
        // its index.
        Assert.Equal((5, TouchPhase.Stationary), (Pointer.GetTouch(0).FingerId, Pointer.GetTouch(0).Phase));
        Assert.Equal((6, TouchPhase.Began), (Pointer.GetTouch(1).FingerId, Pointer.GetTouch(1).Phase));

        Script.RemoveTouch(5);
        host.Step();
        // The lifted finger keeps index 0 for its Ended frame; only after that does finger 6 move
        // up to it.
        Assert.Equal((5, TouchPhase.Ended), (Pointer.GetTouch(0).FingerId, Pointer.GetTouch(0).Phase));
        Assert.Equal((6, TouchPhase.Stationary), (Pointer.GetTouch(1).FingerId, Pointer.GetTouch(1).Phase));

        host.Step();
        Assert.Equal(1, Pointer.TouchCount);
        Assert.Equal(6, Pointer.GetTouch(0).FingerId);
    }

    [Fact]
    public void RealTouchOnScreen_MouseDoesNotStartATouch()
    {
        Script.SetTouch(1, new Vector2(50, 50));
        Script.SetButton(true);
        host.Step();
        Assert.Equal(1, Pointer.TouchCount);
        Assert.Equal(1, Pointer.GetTouch(0).FingerId);
        // The button itself is still reported; just the touch made from the mouse is held back
        // while a finger is down.
        Assert.True(Pointer.MouseButtonDown);
    }

    [Fact]
    public void Cancel_EndsTouchAsCanceled_AndNothingMoreUntilTheButtonLifts()
    {
        // Frames 1 and 2 are the first hold, 3 and 4 the one after the cancel, 5 the release. The
        // button counts as held through frame 4 without giving a touch, and frame 6 starts a new
        // one.
        Script.Press().Hold(2).Cancel().Hold(2).Release().Hold(1).Press();
        var phases = new List<TouchPhase?>();
        for (int f = 0; f < 8; f++) phases.Add(Frame());
        Assert.Equal<TouchPhase?>(
            [TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Canceled, null, null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary],
            phases);
    }

    [Fact]
    public void GetTouch_OutsideTheFrameTouches_Throws()
    {
        // A step with no input gives a frame with no touches, so even index 0 is out of range.
        host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Pointer.GetTouch(0));
    }

    [Fact]
    public void PointerUpdatesInInputPhase_BeforeFrameTicks()
    {
        // The component records what it sees during its own tick. If the pointer were updated
        // after the ticks, it would still find no touch in the frame of the press.
        var reader = host.Create<TouchReader>("reader");
        Script.Press();
        host.Step();
        Assert.Equal(TouchPhase.Began, reader.SeenPhase);
    }

    internal sealed class TouchReader : Sawdust.Engine.Scenes.Component
    {
        public TouchPhase? SeenPhase;

        protected internal override void Tick() => SeenPhase = Scene.Pointer.TouchCount > 0 ? Scene.Pointer.GetTouch(0).Phase : null;
    }

    // The screen is the default 1280 x 720. A wild position keeps the last one (100, 200) or is clamped to the screen.
    [Theory]
    [InlineData(3e38f, -3e38f, 1280f, 0f)]
    [InlineData(-50f, 900f, 0f, 720f)]
    [InlineData(float.NaN, 5f, 100f, 200f)]
    [InlineData(10f, float.PositiveInfinity, 100f, 200f)]
    [InlineData(float.NegativeInfinity, float.NaN, 100f, 200f)]
    public void WildPositions_AreIgnoredOrClampedToTheScreen_ForMouseAndTouch(float x, float y, float expectedX, float expectedY)
    {
        var expected = new Vector2(expectedX, expectedY);
        // The first frame sets a known good position for both mouse and finger, which the second
        // frame can fall back on.
        Script.SetPosition(new Vector2(100, 200));
        Script.SetButton(true);
        Script.SetTouch(4, new Vector2(100, 200));
        host.Step();

        Script.SetPosition(new Vector2(x, y));
        Script.SetTouch(4, new Vector2(x, y));
        host.Step();

        Assert.Equal(expected, Pointer.MousePosition);
        // The delta is taken from the position after clamping: (-50, 900) becomes (0, 720), so the
        // mouse moved by (-100, 520). An ignored position gives a delta of zero.
        Assert.Equal(expected - new Vector2(100, 200), Pointer.MouseDelta);
        // The finger and the button are both down, but the finger keeps the mouse from adding a
        // second touch.
        Assert.Equal(1, Pointer.TouchCount);
        Assert.Equal(expected, Pointer.GetTouch(0).Position);
        Assert.Equal(expected == new Vector2(100, 200) ? TouchPhase.Stationary : TouchPhase.Moved, Pointer.GetTouch(0).Phase);
    }

    [Fact]
    public void NewTouchWithoutAFinitePosition_WaitsUntilItHasOne()
    {
        // Unlike a touch already on screen, a new one has no earlier position to keep, so it is
        // not listed yet. Its Began phase is not lost; it comes with the first finite position.
        Script.SetTouch(2, new Vector2(float.NaN, 10));
        host.Step();
        Assert.Equal(0, Pointer.TouchCount);

        Script.SetTouch(2, new Vector2(30, 10));
        host.Step();
        Assert.Equal(1, Pointer.TouchCount);
        Assert.Equal(TouchPhase.Began, Pointer.GetTouch(0).Phase);
        Assert.Equal(new Vector2(30, 10), Pointer.GetTouch(0).Position);
    }
}

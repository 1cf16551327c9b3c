using System.Numerics;
using Sawdust.Engine.Maths;

namespace Sawdust.Engine.Input;

/// <summary>
/// A pointer source driven by code: tests and the bot either set the state directly each frame
/// (<see cref="SetPosition"/>, <see cref="SetButton"/>, <see cref="SetTouch"/>) or queue steps that play out frame by frame.
/// </summary>
/// <remarks>
/// <para>Queued steps run when the pointer polls, at the start of a frame. Instant steps (<see cref="MoveTo"/>,
/// <see cref="Press"/>, <see cref="Release"/>, <see cref="Tap"/>, <see cref="Cancel"/>, the touch steps) apply in order
/// until a step that takes frames (<see cref="Hold"/>, <see cref="DragTo"/>); that one covers this frame and the next ones.
/// So <c>Press().Hold(3).Release()</c> keeps the button down for 3 frames and releases it in the 4th, and
/// <c>Press().Release()</c> is a click inside one frame.</para>
/// <para>Direct calls change the state at once, for the next poll. Positions are screen pixels, origin bottom-left, y up.</para>
/// </remarks>
public sealed class ScriptedPointer : IPointerSource
{
    private enum StepKind { MoveTo, Press, Release, Tap, Cancel, Hold, DragTo, TouchDown, TouchUp }

    private readonly record struct Step(StepKind Kind, Vector2 Target, int Frames, int FingerId);

    private readonly Queue<Step> steps = new();
    private readonly int[] touchIds = new int[PointerSample.MaxTouchPoints];
    private readonly Vector2[] touchPositions = new Vector2[PointerSample.MaxTouchPoints];
    private int touchCount;
    private bool pressedSincePoll;
    private bool releasedSincePoll;
    private bool cancelSincePoll;
    private int stepFrame;
    private Vector2 dragFrom;

    /// <summary>The mouse position the next poll reports.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the primary button is down.</summary>
    public bool IsButtonDown { get; private set; }

    /// <summary>Whether no queued step is left.</summary>
    public bool IsIdle => steps.Count == 0;

    /// <summary>The number of queued steps left (the one in progress included).</summary>
    public int PendingSteps => steps.Count;

    /// <summary>Moves the mouse now.</summary>
    public void SetPosition(Vector2 position) => Position = position;

    /// <summary>Presses or releases the primary button now; setting the state it already has does nothing.</summary>
    public void SetButton(bool down)
    {
        if (down == IsButtonDown) return;
        IsButtonDown = down;
        if (down) pressedSincePoll = true;
        else releasedSincePoll = true;
    }

    /// <summary>Puts touch point <paramref name="fingerId"/> on the screen at <paramref name="position"/>, or moves it there.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The id is the mouse's (−1).</exception>
    /// <exception cref="InvalidOperationException">The screen already holds the most touch points a sample can.</exception>
    public void SetTouch(int fingerId, Vector2 position)
    {
        if (fingerId == Pointer.MouseFingerId) throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, "The id −1 is the mouse's touch.");
        for (int i = 0; i < touchCount; i++)
        {
            if (touchIds[i] != fingerId) continue;
            touchPositions[i] = position;
            return;
        }
        if (touchCount >= PointerSample.MaxTouchPoints) throw new InvalidOperationException($"At most {PointerSample.MaxTouchPoints} touch points fit on the screen.");
        touchIds[touchCount] = fingerId;
        touchPositions[touchCount] = position;
        touchCount++;
    }

    /// <summary>Lifts touch point <paramref name="fingerId"/>; nothing happens when it is not on the screen.</summary>
    public void RemoveTouch(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
        {
            if (touchIds[i] != fingerId) continue;
            for (int j = i + 1; j < touchCount; j++)
            {
                touchIds[j - 1] = touchIds[j];
                touchPositions[j - 1] = touchPositions[j];
            }
            touchCount--;
            return;
        }
    }

    /// <summary>Takes the gesture in progress away at the next poll: its touch ends as cancelled.</summary>
    public void CancelNow() => cancelSincePoll = true;

    /// <summary>Queues a mouse move.</summary>
    public ScriptedPointer MoveTo(Vector2 position) => Enqueue(new Step(StepKind.MoveTo, position, 0, 0));

    /// <summary>Queues a button press.</summary>
    public ScriptedPointer Press() => Enqueue(new Step(StepKind.Press, default, 0, 0));

    /// <summary>Queues a button release.</summary>
    public ScriptedPointer Release() => Enqueue(new Step(StepKind.Release, default, 0, 0));

    /// <summary>Queues a press and a release inside one frame.</summary>
    public ScriptedPointer Tap() => Enqueue(new Step(StepKind.Tap, default, 0, 0));

    /// <summary>Queues a cancel of the gesture in progress.</summary>
    public ScriptedPointer Cancel() => Enqueue(new Step(StepKind.Cancel, default, 0, 0));

    /// <summary>Queues <paramref name="frames"/> frames in which nothing changes (the button stays as it is).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public ScriptedPointer Hold(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return frames == 0 ? this : Enqueue(new Step(StepKind.Hold, default, frames, 0));
    }

    /// <summary>Queues a straight mouse move to <paramref name="target"/> over <paramref name="frames"/> frames, the last one reaching it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is below 1.</exception>
    public ScriptedPointer DragTo(Vector2 target, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        return Enqueue(new Step(StepKind.DragTo, target, frames, 0));
    }

    /// <summary>Queues a whole drag: move to <paramref name="from"/>, press, hold one frame, move to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is below 1.</exception>
    public ScriptedPointer Drag(Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        return MoveTo(from).Press().Hold(1).DragTo(to, frames).Release();
    }

    /// <summary>Queues touch point <paramref name="fingerId"/> going down at, or moving to, <paramref name="position"/>.</summary>
    public ScriptedPointer TouchDown(int fingerId, Vector2 position) => Enqueue(new Step(StepKind.TouchDown, position, 0, fingerId));

    /// <summary>Queues touch point <paramref name="fingerId"/> lifting.</summary>
    public ScriptedPointer TouchUp(int fingerId) => Enqueue(new Step(StepKind.TouchUp, default, 0, fingerId));

    /// <summary>Drops every queued step; the current state stays.</summary>
    public void ClearSteps()
    {
        steps.Clear();
        stepFrame = 0;
    }

    /// <inheritdoc/>
    public void Poll(PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        RunSteps();
        sample.MousePosition = Position;
        sample.ButtonDown = IsButtonDown;
        sample.ButtonPressed = pressedSincePoll;
        sample.ButtonReleased = releasedSincePoll;
        sample.Canceled = cancelSincePoll;
        for (int i = 0; i < touchCount; i++) sample.AddTouchPoint(touchIds[i], touchPositions[i]);
        pressedSincePoll = false;
        releasedSincePoll = false;
        cancelSincePoll = false;
    }

    private ScriptedPointer Enqueue(Step step)
    {
        steps.Enqueue(step);
        return this;
    }

    private void RunSteps()
    {
        while (steps.Count > 0)
        {
            Step step = steps.Peek();
            switch (step.Kind)
            {
                case StepKind.MoveTo: Position = step.Target; break;
                case StepKind.Press: SetButton(true); break;
                case StepKind.Release: SetButton(false); break;
                case StepKind.Tap:
                    SetButton(true);
                    SetButton(false);
                    break;
                case StepKind.Cancel: CancelNow(); break;
                case StepKind.TouchDown: SetTouch(step.FingerId, step.Target); break;
                case StepKind.TouchUp: RemoveTouch(step.FingerId); break;
                case StepKind.Hold:
                    if (++stepFrame >= step.Frames) Finish();
                    return;
                case StepKind.DragTo:
                    if (stepFrame == 0) dragFrom = Position;
                    stepFrame++;
                    Position = PortableMath.Lerp(dragFrom, step.Target, (float)stepFrame / step.Frames);
                    if (stepFrame >= step.Frames)
                    {
                        Position = step.Target;
                        Finish();
                    }
                    return;
            }
            steps.Dequeue();
        }
    }

    private void Finish()
    {
        steps.Dequeue();
        stepFrame = 0;
    }
}

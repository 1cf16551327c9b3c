/*
 * Checks the scripted pointer without a scene, by polling it into a sample as a frame loop would.
 * Queued steps run in order, and bad arguments throw at the call instead of when the step is
 * played.
 */
using System.Numerics;
using Sawdust.Engine.Input;

namespace Sawdust.Engine.Tests.Input;

public sealed class ScriptedPointerTests
{
    [Fact]
    public void QueuedSteps_InstantOnesShareAFrame_FrameStepsCoverOneFrameEach()
    {
        var script = new ScriptedPointer();
        var sample = new PointerSample();
        script.MoveTo(new Vector2(3, 4)).Press().Hold(2).Release();

        var downs = new List<bool>();
        for (int f = 0; f < 4; f++)
        {
            // The sample has to be readied for a new frame before the source fills it in.
            sample.BeginFrame();
            script.Poll(sample);
            downs.Add(sample.ButtonDown);
        }
        // Move, press and the first held frame share poll 1, poll 2 is the second held frame, poll
        // 3 releases, and poll 4 finds the queue empty.
        Assert.Equal([true, true, false, false], downs);
        Assert.Equal(new Vector2(3, 4), sample.MousePosition);
        Assert.True(script.IsIdle);
    }

    [Theory]
    [InlineData(-1)]
    public void Hold_NegativeFrames_Throws(int frames) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedPointer().Hold(frames));

    [Fact]
    public void SetTouch_MouseId_Throws() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedPointer().SetTouch(Pointer.MouseFingerId, Vector2.Zero));
}

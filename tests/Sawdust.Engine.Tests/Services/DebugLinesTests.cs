/*
 * Checks, by stepping a test host's scene in 0.05 s frames, how long debug lines live, what a full
 * list does with more lines and that drawing rays allocates nothing.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Services;

public sealed class DebugLinesTests
{
    private readonly TestHost host = new() { FrameSeconds = 0.05f };

    [Fact]
    public void Lines_StayForTheirTime_AndAtLeastTheirFrame()
    {
        var lines = host.Scene.DebugLines;
        host.Step();
        lines.DrawLine(Vector3.Zero, Vector3.UnitX, Color.White);
        lines.DrawRay(Vector3.Zero, Vector3.UnitY * 1000, new Color(0, 0, 1), seconds: 0.08f);
        Assert.Equal(2, lines.Count);
        Assert.Equal(new Vector3(0, 1000, 0), lines.GetLine(1).To);

        // The line without a time goes at this step; the 0.08 s ray still has 0.03 s left and goes
        // at the next, when 0.10 s have passed.
        host.Step();
        Assert.Equal(1, lines.Count);
        host.Step();
        Assert.Equal(0, lines.Count);
    }

    [Fact]
    public void FullList_DropsNewLines_AndCountsThem()
    {
        var lines = host.Scene.DebugLines;
        lines.Capacity = 2;
        for (int i = 0; i < 3; i++) lines.DrawLine(Vector3.Zero, Vector3.One, Color.White, 1f);
        Assert.Equal(2, lines.Count);
        Assert.Equal(1, lines.DroppedCount);
    }

    [Fact]
    public void PressRays_DrawnInPlay_AllocateNothing()
    {
        // A few presses' worth of pick rays, each kept a quarter of a second, as the game draws them.
        var lines = host.Scene.DebugLines;
        // One step before the measurement keeps first-step allocations out of it; the rays get no
        // such warm-up.
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            for (int i = 0; i < 4; i++) lines.DrawRay(Vector3.Zero, Vector3.UnitZ * 1000f, Color.White, 0.25f);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Rays of 0.25 s last about five frames, so early ones expire during the loop; 40 is the
        // number drawn in all.
        Assert.InRange(lines.Count, 1, 40);
    }
}

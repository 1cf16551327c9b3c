/*
 * Checks two movers that carry an object back and forth in a band one unit wide, one along y and
 * one along x. The band starts at the object's own coordinate and extends the way it is first set
 * to go, so the direction must be set before the limits are taken. The floater takes them in its
 * start hook and the sider in its creation hook, which decides how late a test may still move the
 * object. Motion comes from physics ticks stepped by hand.
 */
using System.Numerics;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class ObjectFloaterTests
{
    [Fact]
    public void Defaults_FromHeightZeroGoingUp_BobsBetweenZeroAndOneTurningAtEachLimit()
    {
        var host = new TestHost();
        ObjectFloater floater = host.Create<ObjectFloater>("floater");

        host.StepPhysics(1);
        Assert.Equal(0f, floater.BelowLimit);
        Assert.Equal(1f, floater.AboveLimit);
        Assert.Equal(0.01f, floater.Transform.Position.Y, 5);

        // Rise until the top of the band turns it, at most one step past the limit.
        int ticks = 1;
        while (!floater.IsGoingDown && ticks < 200) { host.StepPhysics(1); ticks++; }
        // At 0.01 a tick the rise of 1 takes 100 ticks. Adding 0.01 repeatedly rounds, so the turn
        // may fall a tick either way.
        Assert.InRange(ticks, 99, 101);
        float top = floater.Transform.Position.Y;
        Assert.InRange(top, 1f, 1.01f);

        host.StepPhysics(1);
        Assert.Equal(top - 0.01f, floater.Transform.Position.Y, 5);

        // The count carries on from the rise, but the single step just above is left out of it.
        while (floater.IsGoingDown && ticks < 400) { host.StepPhysics(1); ticks++; }
        Assert.InRange(floater.Transform.Position.Y, -0.01f, 0f);
        Assert.InRange(ticks, 198, 202);
    }

    [Fact]
    public void StartGoingDown_BandLiesBelowTheStartingHeight()
    {
        var host = new TestHost();
        ObjectFloater floater = host.Create<ObjectFloater>("floater");
        // Still early enough, because the floater takes its limits in the first step: 0 − 1 to 0.
        floater.IsGoingDown = true;

        host.StepPhysics(1);

        Assert.Equal(-1f, floater.BelowLimit);
        Assert.Equal(0f, floater.AboveLimit);
        Assert.Equal(-0.01f, floater.Transform.Position.Y, 5);
    }

    [Fact]
    public void ObjectMovedBetweenHooks_FloaterUsesMovedHeight_SiderKeepsCreationX()
    {
        var host = new TestHost();
        var obj = host.Create("bobber");
        ObjectFloater floater = obj.AddComponent<ObjectFloater>();
        ObjectSider sider = obj.AddComponent<ObjectSider>();

        // Both creation hooks have run; the start hooks run on the next step.
        obj.Transform.Position = new Vector3(5f, 5f, 0f);
        host.StepPhysics(1);

        Assert.Equal(5f, floater.BelowLimit);
        Assert.Equal(6f, floater.AboveLimit);
        Assert.Equal(0f, sider.LeftLimit);
        Assert.Equal(1f, sider.RightLimit);
        // Already past its right limit: the first step turns it left.
        Assert.True(sider.IsGoingLeft);
    }

    [Fact]
    public void Sider_GoingLeft_SwingsLeftOfCreationX()
    {
        var host = new TestHost();
        ObjectSider sider = null!;
        // Fields set before the creation hook, as a scene load does.
        host.Build(h =>
        {
            sider = h.Create<ObjectSider>("sider");
            sider.Transform.Position = new Vector3(2f, 0f, 0f);
            sider.IsGoingLeft = true;
            sider.FloatSpeed = 0.5f;
        });

        // Read before any step, since the build has already run the creation hook: 2 − 1 = 1.
        Assert.Equal(1f, sider.LeftLimit);
        Assert.Equal(2f, sider.RightLimit);
        host.StepPhysics(2);
        // Two steps of 0.5 go from 2 to 1, and reaching the limit exactly is enough to turn it.
        Assert.Equal(1f, sider.Transform.Position.X, 5);
        Assert.False(sider.IsGoingLeft);
    }
}

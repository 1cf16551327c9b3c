/*
 * Checks ObjectComeToThis, which draws another object to its own position in fixed steps on
 * physics ticks, snaps it there and raises OnReachedDestination. A pull needs OtherObject to be
 * set and the component to be switched on; arrival switches it off. The component has a handler of
 * its own on the event that forgets the pulled object. FlushOnReachedDestination removes it along
 * with other subscribers, which decides whether a later FinalizePosition still has an object to
 * act on. The figures rest on a step of 0.75 per tick.
 */
using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class ObjectComeToThisTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly ObjectComeToThis Approach;
        public readonly SceneObject Pulled;
        public int Arrivals;

        public Rig(Vector3 pulledAt, Vector3? destination = null)
        {
            Approach = Host.Create<ObjectComeToThis>("cut point");
            Approach.Transform.Position = destination ?? Vector3.Zero;
            Pulled = Host.Create("pulled");
            Pulled.Transform.Position = pulledAt;
            // The counter joins after creation, behind the component's own handler, and is lost
            // when a test flushes the event.
            Approach.OnReachedDestination += () => Arrivals++;
        }

        public void Pull()
        {
            Approach.OtherObject = Pulled.Transform;
            Approach.SetIsAvailableTrue();
        }
    }

    /// <summary>
    /// From 0.1 the object goes to 0.1 − 0.75 = −0.65 and then back by 0.75 to 0.1. Arrival is
    /// judged after the step: starting at 0.1 does not count, 0.65 is too far away and 0.25 is near
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]    // already there: zero direction, arrives on the first tick
    [InlineData(0.1f, 2)]  // the first step overshoots to 0.65 beyond, the second comes back inside
    [InlineData(10f, 13)]  // 12 steps leave 1.0, the 13th ends 0.25 short
    public void Pull_Defaults_ArrivesOnTheExpectedTickAndSnapsExactly(float distance, int tick)
    {
        var rig = new Rig(new Vector3(0f, 0f, distance), new Vector3(1f, 2f, 0f));
        // The object is shifted by the same amount as the destination, so the gap between them is
        // the row's distance along z.
        rig.Pulled.Transform.Position += new Vector3(1f, 2f, 0f);
        rig.Pull();

        rig.Host.StepPhysics(tick - 1);
        Assert.Equal(0, rig.Arrivals);
        Assert.True(rig.Approach.IsAvailable);

        rig.Host.StepPhysics(1);
        Assert.Equal(1, rig.Arrivals);
        Assert.False(rig.Approach.IsAvailable);
        Assert.Equal(new Vector3(1f, 2f, 0f), rig.Pulled.Transform.Position);

        rig.Host.StepPhysics(5);
        Assert.Equal(1, rig.Arrivals);
    }

    [Fact]
    public void Pull_OvershootStep_IsNotShortened()
    {
        var rig = new Rig(new Vector3(0f, 0f, 0.1f));
        rig.Pull();

        rig.Host.StepPhysics(1);

        // The full 0.75 is taken past the target: 0.1 − 0.75 = −0.65. Direction holds the heading
        // of the step just made, not the way back.
        Assert.Equal(-0.65f, rig.Pulled.Transform.Position.Z, 5);
        Assert.Equal(-Vector3.UnitZ, rig.Approach.Direction);
    }

    [Fact]
    public void Arrival_WithoutFlush_ForgetsThePulledObjectBeforeLaterSubscribers()
    {
        var rig = new Rig(new Vector3(0f, 0f, 3f));
        // The variable starts non-null, so a null can come only from the event: the component's
        // own handler ran before this subscriber and cleared OtherObject.
        Transform? seen = rig.Pulled.Transform;
        rig.Approach.OnReachedDestination += () => seen = rig.Approach.OtherObject;
        rig.Pull();

        rig.Host.StepPhysics(10);

        Assert.Null(seen);
        Assert.Null(rig.Approach.OtherObject);
        // With no pulled object left, finalising raises no event, so the count stays at 1.
        rig.Approach.FinalizePosition();
        Assert.Equal(1, rig.Arrivals);
    }

    [Fact]
    public void Arrival_AfterFlush_KeepsThePulledObjectAndFinalizesAgain()
    {
        var rig = new Rig(new Vector3(0f, 0f, 3f));
        // This drops the rig's counter and the component's own handler, so nothing clears
        // OtherObject on arrival and FinalizePosition can snap it and raise the event again.
        rig.Approach.FlushOnReachedDestination();
        int later = 0;
        rig.Approach.OnReachedDestination += () => later++;
        rig.Pull();

        rig.Host.StepPhysics(10);
        Assert.Same(rig.Pulled.Transform, rig.Approach.OtherObject);
        Assert.Equal(0, rig.Arrivals); // flushed with everything else
        Assert.Equal(1, later);

        rig.Pulled.Transform.Position = new Vector3(5f, 5f, 5f);
        rig.Approach.FinalizePosition();
        Assert.Equal(2, later);
        Assert.Equal(Vector3.Zero, rig.Pulled.Transform.Position);

        rig.Pulled.Destroy();
        // A destroyed object counts as none, so the event is not raised a third time.
        rig.Approach.FinalizePosition();
        Assert.Equal(2, later);
    }

    [Fact]
    public void Subscriber_ReArmsFromInsideTheArrival_PullContinuesNextTick()
    {
        var rig = new Rig(new Vector3(0f, 0f, 0.3f));
        SceneObject next = rig.Host.Create("next");
        next.Transform.Position = new Vector3(0f, 0f, 2f);
        rig.Approach.FlushOnReachedDestination();
        bool rearmed = false;
        rig.Approach.OnReachedDestination += () =>
        {
            if (rearmed) return;
            rearmed = true;
            rig.Approach.OtherObject = next.Transform;
            rig.Approach.SetIsAvailableTrue();
        };
        rig.Pull();

        rig.Host.StepPhysics(1);
        // Arrival must switch the pull off before it raises the event; done afterwards, that would
        // undo the re-arming. The new object then moves on the next tick, 2 − 0.75 = 1.25.
        Assert.True(rig.Approach.IsAvailable);
        rig.Host.StepPhysics(1);
        Assert.Equal(1.25f, next.Transform.Position.Z, 5);
    }

    [Fact]
    public void SetThisObjectsAxisAsOthers_TakesOnlyThatAxis()
    {
        var rig = new Rig(new Vector3(3f, 7f, 9f));
        rig.Approach.SetThisObjectsAxisAsOthers(Enums.Axises.Y);
        Assert.Equal(Vector3.Zero, rig.Approach.Transform.Position); // no object yet

        rig.Approach.OtherObject = rig.Pulled.Transform;
        rig.Approach.SetThisObjectsAxisAsOthers(Enums.Axises.Y);

        // x and z stay at 0 although the other object stands at 3 and 9 on those axes.
        Assert.Equal(new Vector3(0f, 7f, 0f), rig.Approach.Transform.Position);
    }

    [Fact]
    public void Pull_WithoutObject_DoesNothingAndStaysOn()
    {
        var rig = new Rig(Vector3.One);
        // Being switched on without an object is a waiting state: no arrival is reported and the
        // switch stays on.
        rig.Approach.SetIsAvailableTrue();

        rig.Host.StepPhysics(3);

        Assert.True(rig.Approach.IsAvailable);
        Assert.Equal(0, rig.Arrivals);
    }
}

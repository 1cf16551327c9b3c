/*
 * Checks the enter, stay and exit events of trigger volumes by stepping a small physics scene and
 * reading what was logged. Every test builds its own TestHost, so no state passes between them.
 * TriggerLog is a component that counts and records the events its object hears; TriggerBox
 * returns the one on the volume, and some tests add another to the moving body to compare both
 * sides. Expected counts follow from step counts, sizes and positions, so changing one of these
 * means working them out again.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void BallFallingThroughVolume_EntersOnce_StaysWhileInside_ExitsOnce_AndFallsUnhindered()
    {
        var host = new TestHost();
        TriggerLog volume = host.TriggerBox("volume", Vector3.Zero, new Vector3(4f, 1f, 4f));
        RigidBody ball = host.Ball("ball", new Vector3(0f, 3f, 0f), radius: 0.25f);
        TriggerLog ballLog = ball.SceneObject.AddComponent<TriggerLog>();
        int steps = 0;
        float velocityAtEntry = 0f;
        // Stops at the step that reports the entry, leaving that step's speed in velocityAtEntry;
        // the limit of 200 makes a missed entry fail the asserts below instead of looping forever.
        while (volume.Entered == 0 && steps++ < 200)
        {
            host.StepPhysics(1);
            velocityAtEntry = ball.Velocity.Y;
        }
        Assert.Equal(1, volume.Entered);
        // Stay events start with the step after the enter, so none has come yet.
        Assert.Equal(0, volume.Stayed);
        // The ball's side hears it too, about the volume's collider.
        Assert.Equal(1, ballLog.Entered);
        Assert.Same(volume.GetComponent<BoxCollider>(), ballLog.Others[0]);
        Assert.Same(ball.GetComponent<SphereCollider>(), volume.Others[0]);

        host.StepPhysics(100);
        Assert.Equal(1, volume.Entered);
        Assert.Equal(1, volume.Exited);
        Assert.Equal(1, ballLog.Exited);
        // The ball touches the top after falling 2.25 m, at about 6.6 m/s, and leaves 1.5 m
        // further down at about 8.6 m/s: some 0.2 s, or 10 steps of 0.02 s. The range leaves room
        // for rounding to whole steps.
        Assert.InRange(volume.Stayed, 3, 12);
        Assert.Equal(volume.Stayed, ballLog.Stayed);
        // No collision response: the fall went on as free fall.
        Assert.True(ball.Transform.Position.Y < -5f);
        // 100 steps of 0.02 s at 9.81 add 19.62 m/s downwards; a push from the volume would have
        // changed that. Compared to one decimal.
        Assert.Equal(velocityAtEntry - 9.81f * 0.02f * 100, ball.Velocity.Y, 1);
    }

    [Fact]
    public void KinematicTrigger_SweptOverSleepingAndStaticColliders_ReportsBoth_WithoutPushing()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f));
        SceneObject post = host.Create("post");
        post.Transform.Position = new Vector3(3f, 2f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
        host.StepPhysics(120);
        Assert.True(box.IsSleeping);

        SceneObject sweeper = host.Create("sweeper");
        sweeper.Transform.Position = new Vector3(-3f, 1f, 0f);
        BoxCollider zone = sweeper.AddComponent<BoxCollider>();
        zone.Size = new Vector3(1f, 3f, 1f);
        zone.IsTrigger = true;
        RigidBody handle = sweeper.AddComponent<RigidBody>();
        handle.IsKinematic = true;
        TriggerLog log = sweeper.AddComponent<TriggerLog>();
        // The zone travels 7.5 m, from x = -3 to 4.5, so its rear face ends at x = 4, past the
        // post's far side at 3.1; a much shorter sweep would lose the post's exit.
        for (int i = 0; i < 150; i++)
        {
            sweeper.Transform.Position += new Vector3(0.05f, 0f, 0f);
            host.StepPhysics(1);
        }
        // The floor, the box and the post each came and went (the floor is touched all along).
        Assert.Contains("enter box @" , string.Join(";", log.Events));
        Assert.Contains(log.Events, e => e.StartsWith("enter post", StringComparison.Ordinal));
        Assert.Contains(log.Events, e => e.StartsWith("exit post", StringComparison.Ordinal));
        Assert.Contains(log.Events, e => e.StartsWith("exit box", StringComparison.Ordinal));
        Assert.Contains(log.Events, e => e.StartsWith("enter floor", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Events, e => e.StartsWith("exit floor", StringComparison.Ordinal));
        // The totals rule out repeated events, which the Contains checks would let through: three
        // enters, but exits for the box and the post only.
        Assert.Equal(3, log.Entered);
        Assert.Equal(2, log.Exited);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void BodySleepingInsideTrigger_KeepsStaying_WithoutSpuriousExit()
    {
        var host = new TestHost();
        host.Floor();
        TriggerLog zone = host.TriggerBox("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        RigidBody box = host.Box("box", new Vector3(0f, 1f, 0f));
        host.StepPhysics(300);
        Assert.True(box.IsSleeping);
        // Counted once the box is asleep, so the ten further steps must add exactly ten stays, one
        // per step, though nothing moves.
        int stays = zone.Stayed;
        host.StepPhysics(10);
        Assert.Equal(1, zone.Entered);
        Assert.Equal(0, zone.Exited);
        Assert.Equal(stays + 10, zone.Stayed);
    }

    [Fact]
    public void DestroyedInside_GivesExitToTheOtherSide()
    {
        var host = new TestHost();
        TriggerLog zone = host.TriggerBox("zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        RigidBody ball = host.Ball("ball", Vector3.Zero, radius: 0.3f);
        ball.UseGravity = false;
        host.StepPhysics(3);
        Assert.Equal(1, zone.Entered);
        ball.SceneObject.Destroy();
        // Destroy itself raises no exit; the next physics step delivers it, and later steps must
        // not repeat it.
        Assert.Equal(0, zone.Exited);
        host.StepPhysics(1);
        Assert.Equal(1, zone.Exited);
        Assert.False(zone.Others[0].IsAlive());
        host.StepPhysics(3);
        Assert.Equal(1, zone.Exited);
    }

    [Fact]
    public void TriggerSwitchedOff_GivesExitToBoth_AndBackOnEntersAgain()
    {
        var host = new TestHost();
        TriggerLog zone = host.TriggerBox("zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        RigidBody ball = host.Ball("ball", Vector3.Zero, radius: 0.3f);
        // Without gravity the ball stays put, so switching the collider is what causes the events
        // below.
        ball.UseGravity = false;
        TriggerLog ballLog = ball.SceneObject.AddComponent<TriggerLog>();
        host.StepPhysics(3);
        BoxCollider trigger = zone.GetComponent<BoxCollider>()!;
        trigger.Enabled = false;
        host.StepPhysics(1);
        Assert.Equal(1, zone.Exited);
        Assert.Equal(1, ballLog.Exited);
        host.StepPhysics(3);
        trigger.Enabled = true;
        host.StepPhysics(2);
        Assert.Equal(2, zone.Entered);
        Assert.Equal(2, ballLog.Entered);
    }

    /// <summary>
    /// The root has the body but no collider, the child has the collider but no body, and both must
    /// hear the zone. In 60 steps (1.2 s) the fall is about 7 m, well past the zone's bottom, 3.5 m
    /// below the start.
    /// </summary>
    [Fact]
    public void RigidBodyObject_HearsTriggersOfItsChildColliders()
    {
        var host = new TestHost();
        host.TriggerBox("zone", new Vector3(0f, -2f, 0f), new Vector3(3f, 1f, 3f));
        SceneObject root = host.Create("root");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        root.AddComponent<RigidBody>();
        TriggerLog rootLog = root.AddComponent<TriggerLog>();
        SceneObject child = host.Create("child", root);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        TriggerLog childLog = child.AddComponent<TriggerLog>();
        host.StepPhysics(60);
        Assert.Equal(1, rootLog.Entered);
        Assert.Equal(1, childLog.Entered);
        Assert.Equal(1, rootLog.Exited);
    }

    [Fact]
    public void LayersThatDoNotCollide_NeverMeetAsTriggers()
    {
        var host = new TestHost();
        host.Scene.Physics.SetLayerCollision(3, 5, false);
        TriggerLog zone = host.TriggerBox("zone", Vector3.Zero, new Vector3(3f, 3f, 3f), layer: 3);
        RigidBody other = host.Ball("other", Vector3.Zero, 0.3f, layer: 5);
        other.UseGravity = false;
        RigidBody same = host.Ball("same", new Vector3(1f, 0f, 0f), 0.3f, layer: 3);
        same.UseGravity = false;
        host.StepPhysics(5);
        // Both balls overlap the zone from the start, so a single enter shows that the layer 5
        // ball was left out.
        Assert.Equal(1, zone.Entered);
        Assert.Equal("enter same @1", zone.Events[0]);
    }

    [Fact]
    public void DynamicBodyMadeKinematicInsideStaticTrigger_StaysInside()
    {
        var host = new TestHost();
        TriggerLog zone = host.TriggerBox("zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        RigidBody ball = host.Ball("ball", new Vector3(0f, 2.5f, 0f), radius: 0.3f);
        host.StepUntil(() => zone.Entered > 0, 120, "the ball entering");
        // The ball turns kinematic while it overlaps a static volume; the pair must survive the
        // change, neither ending nor being entered anew.
        ball.IsKinematic = true;
        host.StepPhysics(20);
        Assert.Equal(0, zone.Exited);
        Assert.Equal(1, zone.Entered);
    }

    // Several bodies resting in a volume give several stay events every step, gathered, sorted and heard: the steady
    // state of a level with items lying in a zone, which must not allocate.
    [Fact]
    public void BodiesRestingInAVolume_StayEveryStep_WithoutAllocating()
    {
        var host = new TestHost();
        host.Floor();
        TriggerLog volume = host.TriggerBox("volume", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
        for (int i = 0; i < 3; i++) host.Box($"box {i}", new Vector3(i * 1.5f - 1.5f, 0.5f, 0f));
        // Lets the boxes settle and the stay events begin first, so that start-up allocations fall
        // outside the measured windows.
        host.StepPhysics(120);
        int stayed = volume.Stayed;
        // A per-step allocation shows in every window; a one-off of the runtime's own (a process-wide cache growing
        // while other tests run on other threads) shows in one at most, so the quietest of three windows must be 0.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepPhysics(30);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        // Three windows of 30 steps with three boxes give 3 × 30 × 3 = 270 stays, which also shows
        // that events were really being raised while allocations were measured.
        Assert.Equal(stayed + 270, volume.Stayed);
    }
}

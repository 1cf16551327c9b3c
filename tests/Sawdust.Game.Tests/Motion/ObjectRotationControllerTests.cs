/*
 * Checks a controller that turns an object by a fixed step each frame until every angle is near
 * its target, and a trigger volume that starts such controllers. A step that begins within the
 * tolerance snaps to the target; otherwise the object moves on by the full speed, and landing
 * within the tolerance ends the turn where it lies. The volume starts the controller of an
 * entering object on the chosen layer, and counts its uses up to a set number.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public sealed class ObjectRotationControllerTests
{
    private static ObjectRotationController Controller(TestHost host, Vector3 target, Vector3 speed, float offset)
    {
        ObjectRotationController c = host.Create<ObjectRotationController>("door");
        c.Target = target;
        c.Speed = speed;
        c.Offset = offset;
        return c;
    }

    /// <summary>Frames until the end event, and the y angle then.</summary>
    private static (int frames, float y) RunToEnd(TestHost host, ObjectRotationController c)
    {
        // Counting the events, not just noting one, lets the assertion below catch both a turn
        // that never ended within the bound and an end raised twice.
        int ended = 0;
        c.OnRotationEnded += () => ended++;
        c.StartRotating();
        int frames = host.StepUntil(() => ended > 0, 100) ;
        Assert.Equal(1, ended);
        return (frames, c.Transform.EulerAngles.Y);
    }

    [Theory]
    [InlineData(10f, 9, 90f)]    // the ninth step starts at 80 ± 1, outside: it moves on to 90
    [InlineData(7f, 13, 91f)]    // 84 → 91 lands within 90 ± 1 and stays there: no snap
    [InlineData(-10f, 27, 90f)]  // the other way round: 360 − 270
    public void TowardNinetyAboutY_FramesToTarget_AndWhereItStops(float speed, int expectedFrames, float expectedY)
    {
        var host = new TestHost();
        ObjectRotationController c = Controller(host, new Vector3(0f, 90f, 0f), new Vector3(0f, speed, 0f), 1f);

        (int frames, float y) = RunToEnd(host, c);

        // The end comes in the same frame as the landing: 9 × 10 = 90, 13 × 7 = 91, and 27 × −10 =
        // −270, which is the same angle as 90.
        Assert.Equal(expectedFrames, frames);
        Assert.Equal(expectedY, y, 3);
        Assert.False(c.IsRotating);
        // More frames after the end show that the angle holds, so a stop at 91 is not pulled to 90
        // later.
        host.Step(5);
        Assert.Equal(expectedY, c.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void WithinToleranceAtTheStart_SnapsToTheTargetOnTheFirstStep()
    {
        var host = new TestHost();
        ObjectRotationController c = Controller(host, new Vector3(0f, 90f, 0f), new Vector3(0f, 10f, 0f), 1f);
        // 89.5 is within 90 ± 1, so the first step snaps. Moving by the speed would have given
        // 99.5.
        c.Transform.EulerAngles = new Vector3(0f, 89.5f, 0f);

        (int frames, float y) = RunToEnd(host, c);

        Assert.Equal(1, frames);
        Assert.Equal(90f, y, 3);
    }

    [Fact]
    public void OwnFlagClearsFirst_EndRotatingStops_AndItCanStartAgain()
    {
        var host = new TestHost();
        ObjectRotationController c = Controller(host, new Vector3(0f, 90f, 0f), new Vector3(0f, 10f, 0f), 1f);
        // Begins as true so that the check further down fails if the end event never comes, not
        // only if the flag is still set when it does.
        bool rotatingSeenAtEnd = true;
        int starts = 0;
        c.OnRotationEnded += () => rotatingSeenAtEnd = c.IsRotating;
        c.OnRotationStarted += () => starts++;

        c.StartRotating();
        // A second start during a turn raises no event, which the count of 2 at the end relies on:
        // one for this turn and one for the restart.
        c.StartRotating();
        host.Step(3);
        c.EndRotating();
        Assert.False(rotatingSeenAtEnd);
        float stoppedAt = c.Transform.EulerAngles.Y;
        host.Step(3);
        Assert.Equal(30f, stoppedAt, 3);
        // Compared exactly, because a stopped controller must not touch the angle at all.
        Assert.Equal(stoppedAt, c.Transform.EulerAngles.Y);

        c.StartRotating();
        // The restart goes on from 30 and not from 0, so six steps of 10 are left, well under the
        // bound.
        host.StepUntil(() => !c.IsRotating, 20);

        Assert.Equal(2, starts);
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 3);
    }
}

/// <summary>
/// Sends kinematic boxes into a trigger volume one after another and compares which controllers
/// started with how many uses were counted. A use is spent only on an object that has both the
/// right layer and a controller, but it is spent even if that controller was already turning.
/// </summary>
public sealed class ObjectRotationStarterTests
{
    private const int Draggable = 7;

    private static ObjectRotationStarter Starter(TestHost host, int uses)
    {
        SceneObject volume = host.Create("starter");
        // The 2-unit box reaches 1 unit from the origin in each direction. It is a trigger, so
        // visitors pass into it and are reported instead of being pushed out.
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        ObjectRotationStarter starter = volume.AddComponent<ObjectRotationStarter>();
        starter.CollisionLayer = Draggable;
        starter.HowManyTimesCanItBeUsed = uses;
        return starter;
    }

    /// <summary>A kinematic box waiting outside the volume, with a rotation controller that counts its starts.</summary>
    private static SceneObject Visitor(TestHost host, string name, int layer, List<string> starts, bool controller = true)
    {
        SceneObject obj = host.Create(name);
        obj.Layer = layer;
        // The visitor's near face is at 9.75 and the volume ends at 1, so nothing overlaps until a
        // test moves it in.
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        obj.AddComponent<RigidBody>().IsKinematic = true;
        if (controller)
        {
            ObjectRotationController c = obj.AddComponent<ObjectRotationController>();
            c.Target = new Vector3(0f, 90f, 0f);
            // One degree a step toward 90 keeps a started controller turning for the whole of a
            // short test.
            c.Speed = new Vector3(0f, 1f, 0f);
            c.OnRotationStarted += () => starts.Add(name);
        }
        return obj;
    }

    /// <summary>
    /// Puts the visitor at the centre of the volume and gives the physics two ticks to report it.
    /// Earlier visitors stay inside, so a later result also shows that they are not counted again.
    /// </summary>
    private static void Enter(TestHost host, SceneObject visitor)
    {
        visitor.Transform.Position = Vector3.Zero;
        host.StepPhysics(2);
    }

    [Fact]
    public void OneUse_StartsOnlyTheFirstMatchingObject()
    {
        var host = new TestHost();
        ObjectRotationStarter starter = Starter(host, uses: 1);
        var starts = new List<string>();
        SceneObject first = Visitor(host, "first", Draggable, starts);
        SceneObject second = Visitor(host, "second", Draggable, starts);
        // One tick with everybody outside makes each later move a real entry.
        host.StepPhysics(1);

        Enter(host, first);
        Enter(host, second);

        Assert.Equal(["first"], starts);
        Assert.Equal(1, starter.HowManyTimesUsed);
        Assert.False(second.GetComponent<ObjectRotationController>()!.IsRotating);
    }

    [Fact]
    public void WrongLayerOrNoController_DoesNotUseItUp()
    {
        var host = new TestHost();
        ObjectRotationStarter starter = Starter(host, uses: 1);
        var starts = new List<string>();
        SceneObject wrongLayer = Visitor(host, "wrong layer", 0, starts);
        SceneObject plain = Visitor(host, "plain", Draggable, starts, controller: false);
        SceneObject right = Visitor(host, "right", Draggable, starts);
        host.StepPhysics(1);

        Enter(host, wrongLayer);
        Enter(host, plain);
        // Checked before the right object comes in, since the single use must still be free for
        // it.
        Assert.Equal(0, starter.HowManyTimesUsed);
        Enter(host, right);

        Assert.Equal(["right"], starts);
        Assert.Equal(1, starter.HowManyTimesUsed);
    }

    [Fact]
    public void AlreadyRotating_StillCountsAUse()
    {
        var host = new TestHost();
        ObjectRotationStarter starter = Starter(host, uses: 2);
        var starts = new List<string>();
        SceneObject busy = Visitor(host, "busy", Draggable, starts);
        SceneObject next = Visitor(host, "next", Draggable, starts);
        host.StepPhysics(1);
        // Started by hand, which adds "busy" to the list. Its entry adds no second one, yet the
        // use count still rises to 1.
        busy.GetComponent<ObjectRotationController>()!.StartRotating();

        Enter(host, busy);
        Assert.Equal(1, starter.HowManyTimesUsed);
        Enter(host, next);

        Assert.Equal(["busy", "next"], starts);
        Assert.Equal(2, starter.HowManyTimesUsed);
    }
}

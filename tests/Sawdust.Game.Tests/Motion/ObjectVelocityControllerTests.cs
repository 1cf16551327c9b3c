/*
 * Puts a velocity controller on a weightless body and checks, after fixed physics steps, which
 * velocity component it wrote and when it left the body alone. Build comes first in each test: it
 * refills the shared fields with a fresh set of managers, body and controller and runs one step,
 * and the test then moves the game through its start and end or calls the controller directly.
 * Velocities are set by hand to values the controller would not write itself, so an untouched body
 * can be told from a driven one. The two removal tests instead measure the bytes allocated while a
 * controller is destroyed.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;

namespace Sawdust.Game.Tests.Motion;

public class ObjectVelocityControllerTests
{
    private readonly TestHost host = new();
    private GameManager game = null!;
    private ParticleManager particles = null!;
    private RigidBody body = null!;
    private ObjectVelocityController controller = null!;

    /// <summary>
    /// Everything is configured inside one batch, so the values are in place before the closing
    /// step runs. With getDefault the given speed is only a starting value that the controller
    /// replaces, so pass it only when that replacement is under test.
    /// </summary>
    private void Build(Enums.Axises axis = Enums.Axises.X, float speed = 2f, bool getDefault = false, bool minus = false)
    {
        host.Build(h =>
        {
            LevelManagers managers = LevelManagers.Add(h, new ManagerOptions { Name = "managers", Particles = true });
            game = managers.Game;
            particles = managers.Particles!;
            SceneObject item = h.Create("item");
            item.AddComponent<SphereCollider>();
            body = item.AddComponent<RigidBody>();
            body.UseGravity = false;
            controller = item.AddComponent<ObjectVelocityController>();
            controller.Axis = axis;
            controller.Speed = speed;
            controller.GetDefaultSpeed = getDefault;
            controller.SetDefaultSpeedAsMinus = minus;
        });
        host.Step();
    }

    /// <summary>
    /// Compares by distance, so rounding below 0.0001 in the physics step does not fail a test.
    /// </summary>
    private static void AssertVelocity(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Before the game starts an available controller holds its axis at zero: (5, 0, 1) becomes (0,
    /// 0, 1), with Z kept. An unavailable one writes nothing, so X stays 5.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 5f)]
    public void BeforeStart_AvailableZeroesItsAxis_UnavailableLeavesVelocityAlone(bool available, float expectedX)
    {
        Build();
        controller.IsAvailable = available;
        body.Velocity = new Vector3(5f, 0f, 1f);

        host.StepPhysics(1);

        AssertVelocity(new Vector3(expectedX, 0f, 1f), body.Velocity);
    }

    [Fact]
    public void GameStart_MakesItAvailable_DrivesOnlyItsAxis_ThenBrakesAfterTheEnd()
    {
        Build(Enums.Axises.Z, speed: -2f);
        // Motion on X, which is not the driven axis, must come through both the start and the end
        // unchanged.
        body.Velocity = new Vector3(3f, 0f, 0f);
        Assert.False(controller.IsAvailable);

        game.StartGame();
        Assert.True(controller.IsAvailable);
        host.StepPhysics(3);
        AssertVelocity(new Vector3(3f, 0f, -2f), body.Velocity);

        // The end does not merely stop the driving: the next step writes zero on Z, taking it from
        // -2 to 0.
        game.EndGame();
        host.StepPhysics(1);
        AssertVelocity(new Vector3(3f, 0f, 0f), body.Velocity);
    }

    [Fact]
    public void DisabledWhileHeld_TickIsSkipped()
    {
        Build();
        game.StartGame();
        // What dragging does on hold.
        controller.SetIsAvailableFalse();
        controller.VelocityZero();
        controller.Enabled = false;
        // 7 is neither the 0 of braking nor the 2 of Speed, so a tick that ran would show.
        body.Velocity = new Vector3(7f, 0f, 0f);

        host.StepPhysics(2);
        AssertVelocity(new Vector3(7f, 0f, 0f), body.Velocity);

        // Release: available again but still disabled until a velocity changer enables it.
        controller.SetIsAvailableTrue();
        host.StepPhysics(1);
        AssertVelocity(new Vector3(7f, 0f, 0f), body.Velocity);
        // With the game started, both switches are needed: availability alone left X at 7, and
        // enabling as well brings it to Speed, 2.
        controller.Enabled = true;
        host.StepPhysics(1);
        AssertVelocity(new Vector3(2f, 0f, 0f), body.Velocity);
    }

    [Fact]
    public void VelocityZero_WithAxisAlreadyZero_WritesNothing_SoASleepingBodySleepsOn()
    {
        Build();
        // Gives the resting body enough steps to fall asleep; the assertion after it makes sure
        // the later sleep checks mean something.
        host.StepPhysics(150);
        Assert.True(body.IsSleeping);

        controller.VelocityZero();
        host.StepPhysics(1);
        Assert.True(body.IsSleeping);

        // A write (even of the same value on another axis) is what wakes a body.
        controller.Axis = Enums.Axises.Y;
        // Gives the new axis a value other than zero, so the next call has something to clear and
        // cannot skip its write.
        body.Velocity = new Vector3(0f, 1f, 0f);
        controller.VelocityZero();
        host.StepPhysics(1);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void SetSpeedAndAxis_OnlyWhileAvailable_RaiseTheirEvents()
    {
        Build();
        // Both handlers append to one list, so the final check covers the order of the events as
        // well as their number.
        var events = new List<string>();
        controller.OnSpeedChanged += () => events.Add("speed");
        controller.OnAxisChanged += () => events.Add("axis");

        // While unavailable, both setters drop the call without an exception: speed keeps the 2
        // from Build, the axis stays X and no event is raised.
        controller.SetSpeed(9f);
        controller.SetAxis(Enums.Axises.Y);
        Assert.Equal(2f, controller.Speed);
        Assert.Equal(Enums.Axises.X, controller.Axis);
        Assert.Empty(events);

        controller.SetIsAvailableTrue();
        controller.SetSpeed(9f);
        controller.SetAxis(Enums.Axises.Y);
        Assert.Equal(9f, controller.Speed);
        Assert.Equal(Enums.Axises.Y, controller.Axis);
        Assert.Equal(["speed", "axis"], events);
    }

    [Theory]
    [InlineData(true, 4f, 2f, 5f, 0f, 5f)]     // up, capped at MaxSpeed
    [InlineData(true, 1f, 2f, 5f, 0f, 3f)]
    [InlineData(false, 1f, 2f, 5f, 0f, 0f)]    // down, held at MinSpeed
    [InlineData(false, 4f, 2f, 5f, 0f, 2f)]
    public void SpeedUpAndDown_ClampToTheirBound_EvenWhenUnavailable(bool up, float speed, float step, float max, float min, float expected)
    {
        Build(speed: speed);
        controller.SpeedChangeAmount = step;
        controller.MaxSpeed = max;
        controller.MinSpeed = min;
        // Both events share this counter, so 1 means a single event per call, raised even when the
        // bound cuts the change short: 4 + 2 is capped at 5, and 1 - 2 is held at 0.
        int raised = 0;
        controller.OnSpeedUp += () => raised++;
        controller.OnSpeedDown += () => raised++;

        if (up) controller.SpeedUp();
        else controller.SpeedDown();

        Assert.False(controller.IsAvailable);
        Assert.Equal(expected, controller.Speed);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void RemovedBeforeTheStart_AllocatesNothing_AndTheStartLeavesItAlone()
    {
        // A piece falls into a bin before the first tap: its controller goes while the others still wait for the start.
        Build();
        for (int i = 0; i < 20; i++) host.Create($"other {i}").AddComponent<ObjectVelocityController>();
        host.Step();

        // The counter belongs to the current thread, so tests running in parallel do not disturb
        // it. Keep only the removal between the two readings, since anything else that allocates
        // would be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Component.Destroy(controller);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step();
        game.StartGame();
        host.Step();

        Assert.Equal(0, allocated);
        // A start makes a listening controller available, so false shows that it no longer reached
        // this one, while the next line proves that the start did happen.
        Assert.False(controller.IsAvailable);
        Assert.True(game.IsGameStarted);
    }

    /// <summary>
    /// The speed of 1 given to Build must be overwritten by the manager's 3.25, with the sign
    /// flipped when minus is set.
    /// </summary>
    [Theory]
    [InlineData(false, 3.25f)]
    [InlineData(true, -3.25f)]
    public void GetDefaultSpeed_TakesTheParticleManagersSlideSpeed(bool minus, float expected)
    {
        Build(speed: 1f, getDefault: true, minus: minus);
        Assert.Equal(expected, controller.Speed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovedAfterTheStart_AllocatesNothing(bool addedInPlay)
    {
        // A level's worth of controllers on the start event; one is taken off its piece in play, as a bin does. Added in
        // play, it is a cut piece's controller, started after the level did, with more pieces' controllers after it.
        Build();
        for (int i = 0; i < 20; i++) host.Create($"other {i}").AddComponent<ObjectVelocityController>();
        host.Step();
        game.StartGame();
        host.Step();
        // By default the measured controller is the one from Build, created ahead of the twenty
        // others.
        ObjectVelocityController removed = controller;
        if (addedInPlay)
        {
            removed = host.Create("piece").AddComponent<ObjectVelocityController>();
            // The game had already started when this piece was added, so the test makes it
            // available itself.
            removed.SetIsAvailableTrue();
            for (int i = 0; i < 3; i++) host.Create($"later piece {i}").AddComponent<ObjectVelocityController>();
            host.Step();
        }
        // Guards the measurement: in both cases the controller being removed is one that is in
        // use.
        Assert.True(removed.IsAvailable);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Component.Destroy(removed);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

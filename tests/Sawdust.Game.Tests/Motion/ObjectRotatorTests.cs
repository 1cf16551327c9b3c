/*
 * Checks two ways of spinning an object: one adds degrees to its euler angles on each physics
 * tick, the other applies torque to its rigid body. Both are built in a level that has not been
 * started, so a test chooses when the game starts and ends. The first turns regardless of the game
 * unless told to wait, and the game's end puts its accelerated speed back to the starting value.
 * The second acts only while the level runs, and the end clears its spin.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Motion;
using Sawdust.Game.Tests.Core;

namespace Sawdust.Game.Tests.Motion;

public sealed class ObjectRotatorTests
{
    /// <summary>
    /// Runs setUp inside the build, so the fields are in place before the creation hook, where the
    /// rotator notes the speed it later goes back to.
    /// </summary>
    private static (LevelFixture level, ObjectRotator rotator) Rotator(Action<ObjectRotator>? setUp = null)
    {
        var level = new LevelFixture(start: false);
        ObjectRotator rotator = null!;
        level.Host.Build(h =>
        {
            rotator = h.Create<ObjectRotator>("spinner");
            setUp?.Invoke(rotator);
        });
        return (level, rotator);
    }

    /// <summary>The change of one euler angle over each of <paramref name="ticks"/> physics ticks.</summary>
    private static float[] Steps(LevelFixture level, Transform t, int axis, int ticks)
    {
        var steps = new float[ticks];
        for (int i = 0; i < ticks; i++)
        {
            float before = Axis(t.EulerAngles, axis);
            level.Host.StepPhysics(1);
            // The difference is not wrapped, so the angle must not pass 360 during the measured
            // ticks, nor x pass 90. Rounding to three places hides the noise of reading angles
            // back from a quaternion and lets whole arrays be compared.
            steps[i] = MathF.Round(Axis(t.EulerAngles, axis) - before, 3);
        }
        return steps;
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    [Fact]
    public void Defaults_TurnTwoAndAHalfDegreesAboutYEveryTick_GameStartedOrNot()
    {
        (LevelFixture level, ObjectRotator rotator) = Rotator();

        Assert.Equal([2.5f, 2.5f, 2.5f, 2.5f], Steps(level, rotator.Transform, 1, 4));
        Assert.False(level.Game.IsGameStarted);
        Assert.Equal(0f, rotator.Transform.EulerAngles.X);
        Assert.Equal(0f, rotator.Transform.EulerAngles.Z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Acceleration_GrowsTheSpeedAfterEveryTick_OnEachAxis(int axis)
    {
        (LevelFixture level, ObjectRotator rotator) = Rotator(r =>
        {
            // The default turn about y would mix into the x and z readings, so it is cleared
            // before the tested axis is set.
            r.YRotationSpeed = 0f;
            switch (axis)
            {
                case 0: r.XRotationSpeed = 1f; r.XRotationAcc = 1f; break;
                case 1: r.YRotationSpeed = 1f; r.YRotationAcc = 1f; break;
                default: r.ZRotationSpeed = 1f; r.ZRotationAcc = 1f; break;
            }
        });

        // The first step is 1 and not 2: the speed is used first and grows afterwards.
        Assert.Equal([1f, 2f, 3f, 4f], Steps(level, rotator.Transform, axis, 4));
    }

    [Theory]
    [InlineData(false, new[] { 1f, 1.5f })]   // back to the speed it had at creation, and on it goes
    [InlineData(true, new[] { 0f, 0f })]      // the end clears the started flag: it stops
    public void GameEnd_UndoesTheAcceleration(bool stopOnGameNotStarted, float[] afterEnd)
    {
        (LevelFixture level, ObjectRotator rotator) = Rotator(r =>
        {
            r.YRotationSpeed = 1f;
            r.YRotationAcc = 0.5f;
            r.StopOnGameNotStarted = stopOnGameNotStarted;
        });
        level.Host.Step();
        level.Game.StartGameInvoker();
        // After these three ticks the speed stands at 2.5, so going back to 1 below is a visible
        // change.
        Assert.Equal([1f, 1.5f, 2f], Steps(level, rotator.Transform, 1, 3));

        level.Game.EndGame();

        // The speed is restored in both cases, and by the end of the game itself, as no tick has
        // run since.
        Assert.Equal(1f, rotator.YRotationSpeed);
        Assert.Equal(afterEnd, Steps(level, rotator.Transform, 1, 2));
    }

    [Fact]
    public void StopOnGameNotStarted_StillUntilTheStart()
    {
        (LevelFixture level, ObjectRotator rotator) = Rotator(r => r.StopOnGameNotStarted = true);

        level.Host.StepPhysics(5);
        // Exact identity, so not even a small turn was applied in the five ticks.
        Assert.Equal(Quaternion.Identity, rotator.Transform.Rotation);
        level.Game.StartGameInvoker();

        Assert.Equal([2.5f], Steps(level, rotator.Transform, 1, 1));
    }

    [Theory]
    [InlineData(Enums.EulerLimits.None, 100f)]
    [InlineData(Enums.EulerLimits.R90, -80f)]    // above 90: 180 less, a different orientation
    [InlineData(Enums.EulerLimits.L90, 100f)]
    public void XEulerLimit_FoldsTheNewXAngleBeforeItIsApplied(Enums.EulerLimits limit, float appliedX)
    {
        (LevelFixture level, ObjectRotator rotator) = Rotator(r =>
        {
            r.XEulerLimit = limit;
            // 80 + 20 = 100 is the new angle that gets folded. R90 makes it 100 − 180 = −80, while
            // None and L90 leave 100.
            r.XRotationSpeed = 20f;
            r.YRotationSpeed = 0f;
            r.Transform.EulerAngles = new Vector3(80f, 0f, 0f);
        });

        level.Host.StepPhysics(1);

        Quaternion expected = Sawdust.Engine.Scenes.Transform.FromEuler(new Vector3(appliedX, 0f, 0f));
        // Orientations are compared because an x angle beyond 90 need not read back as the same
        // euler angles. The absolute value is needed since a quaternion and its negative are the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotator.Transform.Rotation)) > 0.99999f, $"{rotator.Transform.EulerAngles}");
    }

    [Fact]
    public void R180_ANewXOf200IsAppliedAsMinus160_TheSameOrientation()
    {
        // The fold is checked directly here, since 200 and −160 give the same orientation and the
        // rotator's result cannot tell them apart.
        Assert.Equal(-160f, Sawdust.Game.Support.Support.GetAngle(200f, Enums.EulerLimits.R180));
        (LevelFixture level, ObjectRotator rotator) = Rotator(r =>
        {
            r.XEulerLimit = Enums.EulerLimits.R180;
            // 80 + 120 = 200, which folds to 200 − 360 = −160.
            r.XRotationSpeed = 120f;
            r.YRotationSpeed = 0f;
            r.Transform.EulerAngles = new Vector3(80f, 0f, 0f);
        });

        level.Host.StepPhysics(1);

        Quaternion expected = Sawdust.Engine.Scenes.Transform.FromEuler(new Vector3(200f, 0f, 0f));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotator.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void DestroyThis_RemovesTheComponentLater_TheObjectStays()
    {
        (LevelFixture level, ObjectRotator rotator) = Rotator();
        level.Host.Step();

        rotator.DestroyThis(0.1f);
        // Three frames fall short of the 0.1 second delay, and the four that follow go past it.
        level.Host.Step(3);
        Assert.True(rotator.IsAlive());
        level.Host.Step(4);

        Assert.False(rotator.IsAlive());
        Assert.True(rotator.SceneObject.IsAlive());
    }
}

/// <summary>
/// Looks at the body's angular velocity and not its angles, because torque builds up spin over
/// several ticks. Each force field is named for one axis but turns the body about another, so the
/// expected axes in the cases are shifted.
/// </summary>
public sealed class ObjectForceRotatorTests
{
    private static (LevelFixture level, ObjectForceRotator rotator, RigidBody body) Spinner(float x, float y, float z)
    {
        var level = new LevelFixture(start: false);
        ObjectForceRotator rotator = null!;
        RigidBody body = null!;
        level.Host.Build(h =>
        {
            SceneObject obj = h.Create("spinner");
            obj.AddComponent<SphereCollider>().Radius = 0.5f;
            body = obj.AddComponent<RigidBody>();
            // Without gravity the body does not fall, and torque is the only thing acting on it.
            body.UseGravity = false;
            rotator = obj.AddComponent<ObjectForceRotator>();
            rotator.XRotationForce = x;
            rotator.YRotationForce = y;
            rotator.ZRotationForce = z;
        });
        level.Host.Step();
        return (level, rotator, body);
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 0, 1, 0)]     // XRotationForce turns about world y
    [InlineData(0f, 3f, 0f, 0, 0, 1)]     // YRotationForce about world z
    [InlineData(0f, 0f, 3f, 1, 0, 0)]     // ZRotationForce about world x
    [InlineData(0f, -3f, 0f, 0, 0, 0)]    // negative values apply nothing
    [InlineData(-1f, 0f, 0f, 0, 0, 0)]
    public void WhileTheLevelRuns_PositiveForcesSpinAboutTheirAxes(float x, float y, float z, int ax, int ay, int az)
    {
        (LevelFixture level, _, RigidBody body) = Spinner(x, y, z);
        level.Game.StartGameInvoker();

        level.Host.StepPhysics(10);

        Vector3 w = body.AngularVelocity;
        // Only the direction of spin matters here. Rounding first turns tiny stray values into 0,
        // whose sign is 0, so the two other axes must really be still.
        Assert.Equal((ax, ay, az), (MathF.Sign(MathF.Round(w.X, 3)), MathF.Sign(MathF.Round(w.Y, 3)), MathF.Sign(MathF.Round(w.Z, 3))));
    }

    [Fact]
    public void BeforeTheStartNothing_AtTheEndTheSpinStopsAtOnce_AndStaysStopped()
    {
        (LevelFixture level, _, RigidBody body) = Spinner(0f, 2.5f, 0f);
        level.Host.StepPhysics(10);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        level.Game.StartGameInvoker();
        level.Host.StepPhysics(10);
        // The force was given as y, so the spin shows up about z.
        Assert.True(body.AngularVelocity.Z > 0.1f);

        level.Game.EndGame();
        // Read before the next tick, so ending the game must clear the spin itself. The ticks
        // after it show that no new torque is added.
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        level.Host.StepPhysics(10);

        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void WithoutARigidBody_DoesNothing()
    {
        var level = new LevelFixture(start: false);
        ObjectForceRotator rotator = level.Host.Create<ObjectForceRotator>("no body");
        level.Host.Step();
        level.Game.StartGameInvoker();

        // The ticks, the direct call and the end of the game each lead to the body in their own
        // way, and each has to cope with its absence without throwing.
        level.Host.StepPhysics(3);
        rotator.AddTorque(Vector3.UnitX, 5f);
        level.Game.EndGame();

        Assert.Equal(Quaternion.Identity, rotator.Transform.Rotation);
    }
}

using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.Game.Tests.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

/// <summary>
/// Steering by the finger. The scene has no camera, so every world point is the screen point itself:
/// a finger at pixel x 3 is at world x 3.
/// </summary>
public class ObjectXVelocityControllerTests
{
    private readonly TestHost host = new();
    private RigidBody body = null!;

    private ScriptedPointer Script => host.Scene.Pointer.Script;

    private T Build<T>(Action<T> setup) where T : ObjectXVelocityController, new()
    {
        T controller = null!;
        host.Build(h =>
        {
            InputFixture.SetField(h.Create<TouchController>("input"), "IsTouch", true);
            SceneObject item = h.Create("item");
            body = item.AddComponent<RigidBody>();
            body.UseGravity = false;
            controller = item.AddComponent<T>();
            setup(controller);
        });
        host.Step();
        return controller;
    }

    /// <summary>Presses at <paramref name="press"/>, then holds at <paramref name="hold"/> for one frame (one hold event).</summary>
    private void PressAndHold(float press, float hold)
    {
        Script.MoveTo(new Vector2(press, 0f)).Press().Hold(1).MoveTo(new Vector2(hold, 0f)).Hold(1);
        host.Step(2);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(-1f, -3f)]   // dragging left moves left
    [InlineData(5f, 6f)]     // beyond the full distance: MaxSpeed
    [InlineData(4f, 6f)]
    public void ByDrag_SpeedGrowsWithDragDistance(float drag, float expectedVelocity)
    {
        ObjectXVelocityController c = Build<ObjectXVelocityController>(x =>
        {
            x.ByDrag = true;
            x.Speed = 2f;
            x.MaxSpeed = 6f;
            x.MaxDragDistanceForMaxSpeed = 4f;
        });
        Assert.Equal(4f, c.SpeedDifference);
        body.Velocity = new Vector3(0f, 1f, 2f);

        PressAndHold(100f, 100f + drag);

        Assert.Equal(expectedVelocity, body.Velocity.X, 4);
        Assert.Equal(MathF.Abs(expectedVelocity), c.CurrentSpeed, 4);
        Assert.Equal(1f, body.Velocity.Y, 4);
        Assert.Equal(2f, body.Velocity.Z, 4);

        Script.Release();
        host.Step();
        Assert.Equal(0f, body.Velocity.X);
    }

    // The pointer stays on the screen (x of 0 or more), so a finger left of the object is shown with the object further right.
    [Theory]
    [InlineData(3f, 0f, 0f)]    // at MaxHoldPositionValue: no movement
    [InlineData(3.5f, 0f, 0f)]
    [InlineData(2f, 0f, 1.5f)]
    [InlineData(1f, 2.5f, -1.5f)]
    [InlineData(0.5f, 0f, 0f)]  // within the dead zone, bounds included
    [InlineData(2f, 2.5f, 0f)]
    [InlineData(0.6f, 0f, 1.5f)]
    public void ByPosition_MovesTowardTheFinger_OutsideDeadZoneAndInsideHoldLimit(float finger, float objectX, float expectedVelocity)
    {
        ObjectXVelocityController c = Build<ObjectXVelocityController>(x =>
        {
            x.Speed = 1.5f;
            x.MaxHoldPositionValue = 3f;
            x.MoveOffset = 0.5f;
        });
        body.Transform.Position = new Vector3(objectX, 0f, 0f);

        PressAndHold(finger, finger);
        Assert.Equal(expectedVelocity, body.Velocity.X, 4);

        // A hold event that does not move the object stops its x motion.
        body.Velocity = new Vector3(9f, 0f, 0f);
        body.Transform.Position = new Vector3(objectX, 0f, 0f);
        c.Move();
        Assert.Equal(expectedVelocity, body.Velocity.X, 4);
    }

    [Fact]
    public void ByDrag_WithNonPositiveFullDistance_NoNaN()
    {
        ObjectXVelocityController c = Build<ObjectXVelocityController>(x =>
        {
            x.ByDrag = true;
            x.Speed = 2f;
            x.MaxSpeed = 6f;
        });

        c.SetVelocity(true);
        Assert.Equal(2f, body.Velocity.X);

        PressAndHold(0f, 1f);
        Assert.Equal(6f, body.Velocity.X);
    }

    [Fact]
    public void Rotator_SteersUpToItsLimit_ThenReturnsAndResetsTheWholeRotation()
    {
        ObjectYRotatorWithXVelocity r = Build<ObjectYRotatorWithXVelocity>(x =>
        {
            x.Speed = 1f;
            x.MaxHoldPositionValue = 1000f;
            x.YMaxRotation = 30f;
            x.YMinRotation = -30f;
            x.RotationSpeed = 4f;
            x.Offset = 1f;
        });
        r.Transform.EulerAngles = new Vector3(5f, 0f, 0f);

        Script.MoveTo(new Vector2(100f, 0f)).Press().Hold(40);
        for (int i = 0; i < 30; i++) host.StepPhysics(1);
        Assert.True(r.IsAvailable);
        // 28 is still below the limit, so one more step lands on 32.
        Assert.Equal(32f, r.GetAngle(), 3);

        Script.ClearSteps();
        Script.Release();
        host.StepUntil(() => !r.IsAvailable, 60, "the return to straight ahead");
        Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
    }

    [Theory]
    [InlineData(4f, false)]  // 6, 2, −2, 2, … never within ±1
    [InlineData(2f, true)]   // 8, 6, 4, 2, 0: stops after five steps
    public void Rotator_ReturningFromTen_StopsOnlyOnAStepWithinOffset(float rotationSpeed, bool stops)
    {
        ObjectYRotatorWithXVelocity r = Build<ObjectYRotatorWithXVelocity>(x =>
        {
            x.YMaxRotation = 30f;
            x.YMinRotation = -30f;
            x.RotationSpeed = rotationSpeed;
            x.Offset = 1f;
        });
        r.Transform.EulerAngles = new Vector3(3f, 10f, 0f);
        r.SetIsAvailableTrue();

        var yaws = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.StepPhysics(1);
            yaws.Add(MathF.Round(r.GetAngle(), 2));
        }

        if (stops)
        {
            Assert.Equal([8f, 6f, 4f, 2f, 0f, 0f], yaws);
            Assert.False(r.IsAvailable);
            Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
        }
        else
        {
            Assert.Equal([6f, 2f, -2f, 2f, -2f, 2f], yaws);
            Assert.True(r.IsAvailable);
        }
    }
}

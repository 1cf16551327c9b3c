/*
 * Checks components that move or turn one object, or the main camera, in relation to another.
 * Where a component needs its settings at creation, the test sets them inside a Build callback,
 * since creation code runs after it; elsewhere objects are made directly on the host and set up
 * afterwards. The offset follower and the position copier are driven by frame steps, the height
 * follower and the camera turn by physics steps.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class FollowerTests
{
    /// <summary>
    /// At creation the x offset is −1 − 0 = −1. Followed x 5 gives 4, clamped to 2; −5 gives −6,
    /// clamped to −2; 0.5 gives −0.5, which lies inside the limits.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(-5f, -2f)]
    [InlineData(0.5f, -0.5f)]
    public void ObjectFollower_ClampedX_KeepsItsOffsetWithinTheLimitsAndLeavesOtherAxes(float followedX, float expectedX)
    {
        var host = new TestHost();
        ObjectFollower follower = null!;
        SceneObject followed = null!;
        host.Build(h =>
        {
            followed = h.Create("followed");
            follower = h.Create<ObjectFollower>("follower");
            follower.Transform.Position = new Vector3(-1f, 3f, 4f);
            follower.FollowingObject = followed.Transform;
            follower.FollowX = true;
            follower.IsThereLimitX = true;
            follower.MinX = -2f;
            follower.MaxX = 2f;
        });

        // The target moves after building, when the offset is already fixed. Its y and z change as
        // well, to show that they are ignored when FollowX alone is set.
        followed.Transform.Position = new Vector3(followedX, 10f, 10f);
        host.Step();

        Assert.Equal(new Vector3(expectedX, 3f, 4f), follower.Transform.Position);
    }

    /// <summary>
    /// On the host, Create runs creation code at once, so the positions, the target and the
    /// configured values are set after it and take effect in the next physics step.
    /// </summary>
    private static (TestHost Host, ObjectFollowerY Follower, SceneObject Followed) FollowerY(Vector3 own, Vector3 followed, Action<ObjectFollowerY> configure)
    {
        var host = new TestHost();
        SceneObject target = host.Create("followed");
        target.Transform.Position = followed;
        ObjectFollowerY follower = host.Create<ObjectFollowerY>("follower");
        follower.Transform.Position = own;
        follower.FollowingObject = target.Transform;
        configure(follower);
        return (host, follower, target);
    }

    [Fact]
    public void ObjectFollowerY_BelowAndAboveTheBand_NeitherMovesNorTurns()
    {
        // The follower's height of 5 is over the maximum of 4, so it does not climb towards an
        // object 3 higher. The target also stands off to the side, so that a turn would show.
        var (host, follower, _) = FollowerY(new Vector3(0f, 5f, 0f), new Vector3(3f, 8f, 3f), f =>
        {
            f.Speed = 0.5f;
            f.MaximumHeightToFollow = 4f;
            f.LookAtFollowingObject = true;
        });

        host.StepPhysics(1);

        Assert.Equal(new Vector3(0f, 5f, 0f), follower.Transform.Position);
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
        // The distance counts height alone: 8 − 5 = 3, where the full distance would be about 5.2.
        Assert.Equal(3f, follower.DistanceBetweenObjects);
    }

    [Fact]
    public void ObjectFollowerY_LevelWithTheFollowed_StepsDownAndTurns()
    {
        var (host, follower, target) = FollowerY(new Vector3(0f, 5f, 0f), new Vector3(0f, 5f, 3f), f =>
        {
            f.Speed = 0.5f;
            f.MinimumHeightToFollow = 1f;
            f.LookAtFollowingObject = true;
        });

        host.StepPhysics(1);

        // Equal heights lead downwards: one tick takes the Speed of 0.5 off 5, still above the
        // minimum of 1.
        Assert.Equal(4.5f, follower.Transform.Position.Y, 5);
        // The aim is measured from the lowered position. A turn made before the move would give a
        // dot product of about 0.986 and fail.
        Vector3 toTarget = Vector3.Normalize(target.Transform.Position - follower.Transform.Position);
        Assert.True(Vector3.Dot(follower.Transform.Forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void ObjectFollowerY_BelowWithinTheBand_StepsUp()
    {
        var (host, follower, _) = FollowerY(new Vector3(0f, 1f, 0f), new Vector3(0f, 5f, 0f), f =>
        {
            f.Speed = 0.25f;
            f.MaximumHeightToFollow = 4f;
            f.MinDistanceBetweenObject = 0.1f;
        });

        host.StepPhysics(4);

        // Four ticks of 0.25 lift the follower from 1 to 2, below the maximum of 4.
        Assert.Equal(2f, follower.Transform.Position.Y, 5);
    }

    [Fact]
    public void PositionCopier_CopiesEveryFrame_AndRemovesItsObjectWithoutSource()
    {
        var host = new TestHost();
        SceneObject source = host.Create("source");
        PositionCopier copier = host.Create("copier").AddComponent<PositionCopier>();
        // The creation hook runs within AddComponent, before Copying can be set, so the copier
        // removes its whole object. The Build callback below leaves time to set it.
        Assert.True(copier.SceneObject.IsDestroyed);

        PositionCopier pinned = null!;
        host.Build(h =>
        {
            pinned = h.Create<PositionCopier>("pinned");
            pinned.Copying = source.Transform;
        });
        source.Transform.Position = new Vector3(4f, 5f, 6f);
        host.Step();

        Assert.Equal(source.Transform.Position, pinned.Transform.Position);
    }

    [Theory]
    [InlineData(5f, false)]   // 0.02 × 5 = 0.1 of the turn per tick
    [InlineData(100f, true)]  // t clamped to 1: on target in one tick
    public void CameraLookAtThis_TurnsTheCameraByTheBlendFactor(float rate, bool exact)
    {
        var host = new TestHost();
        Camera camera = host.Create<Camera>("camera");
        camera.IsMain = true;
        SceneObject target = host.Create("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        CameraLookAtThis look = target.AddComponent<CameraLookAtThis>();
        look.DegreesPerSecond = rate;

        host.StepPhysics(1);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation); // off until switched on

        look.SetIsAvailableTrue();
        host.StepPhysics(1);

        // The camera stands at the origin, so looking at (10, 0, 0) means facing along +x.
        Quaternion expected = Transform.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(expected, look.TargetRot);
        if (exact) Assert.Equal(expected, camera.Transform.Rotation);
        else
        {
            Quaternion once = Quaternion.Lerp(Quaternion.Identity, expected, 0.1f);
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(once, camera.Transform.Rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void ObjectComeToThis_IsObjectCamera_PullsTheMainCamera()
    {
        var host = new TestHost();
        ObjectComeToThis approach = null!;
        Camera camera = null!;
        host.Build(h =>
        {
            camera = h.Create<Camera>("camera");
            camera.IsMain = true;
            approach = h.Create<ObjectComeToThis>("point");
            approach.IsObjectCamera = true;
        });

        // The test assigns no OtherObject; creation fills it with the transform of the camera
        // marked IsMain.
        Assert.Same(camera.Transform, approach.OtherObject);
    }
}

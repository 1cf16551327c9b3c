/*
 * Checks a teleporter that puts an object at a target transform, either when a body enters its
 * trigger volume or when called directly. The new position is worked out in a fixed order: the
 * target, then random scatter if switched on, then the clamp on the listed axes, then the locked
 * axes, which take back the object's old coordinate. The clamp belongs to the scatter and does
 * nothing without it. A layer list filters what the volume reacts to, and an empty one lets all
 * layers through.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class ObjectTeleporterTests
{
    /// <summary>
    /// Three different coordinates, none equal to the mover's 1, 2, 3, so a mixed-up or kept axis
    /// shows in the result.
    /// </summary>
    private static readonly Vector3 Target = new(10f, 20f, 30f);

    private static (TestHost Host, ObjectTeleporter Teleporter, SceneObject Mover) Build(Action<ObjectTeleporter>? configure = null, int seed = 1)
    {
        var host = new TestHost(seed);
        ObjectTeleporter teleporter = null!;
        SceneObject mover = null!;
        host.Build(h =>
        {
            SceneObject point = h.Create("point");
            point.Transform.Position = Target;
            teleporter = h.Create<ObjectTeleporter>("teleporter");
            teleporter.TeleportPosition = point.Transform;
            // Runs after the target is set, so a test can also take the target away again.
            configure?.Invoke(teleporter);
            mover = h.Create("mover");
            mover.Transform.Position = new Vector3(1f, 2f, 3f);
        });
        return (host, teleporter, mover);
    }

    [Theory]
    [InlineData(new[] { 6 }, 6, true)]
    [InlineData(new[] { 6 }, 0, false)]
    [InlineData(new int[0], 6, true)]
    [InlineData(new int[0], 0, true)]
    public void EnteringTheVolume_TeleportsOnlyTheListedLayers(int[] onlyLayers, int layer, bool teleported)
    {
        var host = new TestHost();
        SceneObject body = null!;
        host.Build(h =>
        {
            SceneObject point = h.Create("point");
            point.Transform.Position = Target;
            SceneObject volume = h.Create("volume");
            volume.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
            volume.GetComponent<BoxCollider>()!.IsTrigger = true;
            ObjectTeleporter teleporter = volume.AddComponent<ObjectTeleporter>();
            teleporter.TeleportPosition = point.Transform;
            teleporter.OnlyLayers = [.. onlyLayers];
            body = h.Create("body");
            body.Layer = layer;
            // The sphere lies inside the 4-unit volume from the start, so the first ticks report
            // it without a move.
            body.Transform.Position = new Vector3(0.5f, 0f, 0f);
            body.AddComponent<SphereCollider>().Radius = 0.25f;
            // With gravity on, the body would fall after arriving and miss the small distance
            // allowed below.
            body.AddComponent<RigidBody>().UseGravity = false;
        });

        host.StepPhysics(3);

        Assert.Equal(teleported, Vector3.Distance(body.Transform.Position, Target) < 1e-3f);
    }

    [Fact]
    public void LockedAxis_KeepsItsOldCoordinate()
    {
        var (_, teleporter, mover) = Build(t => t.LockAxisWhileTeleporting = [Enums.Axises.Z]);
        teleporter.Teleport(mover);
        // x and y come from the target, and z keeps the mover's own 3.
        Assert.Equal(new Vector3(10f, 20f, 3f), mover.Transform.Position);
    }

    [Fact]
    public void Scatter_IsClampedOnTheLimitedAxes_AndALockedAxisOverwritesIt()
    {
        // Scatter is random, so 40 seeds give the clamp many different draws to hold.
        for (int seed = 1; seed <= 40; seed++)
        {
            var (_, teleporter, mover) = Build(t =>
            {
                t.RandomizeTeleportPosition = true;
                t.XRandomization = 5f;
                t.LimitAxises = [Enums.Axises.X];
                t.Min = new Vector3(8f, 0f, 0f);
                t.Max = new Vector3(12f, 0f, 0f);
            }, seed);
            teleporter.Teleport(mover);
            Assert.InRange(mover.Transform.Position.X, 8f, 12f);
            // Min and Max are 0 on y, so a clamp on this unlisted axis would have given 0 and not
            // 20.
            Assert.Equal(Target.Y, mover.Transform.Position.Y);

            // The lock keeps the coordinate the mover has at the time of the call, so it is put
            // back first. Its x of 1 lies outside 8 to 12, which shows that the lock comes after
            // the clamp.
            mover.Transform.Position = new Vector3(1f, 2f, 3f);
            teleporter.LockAxisWhileTeleporting = [Enums.Axises.X];
            teleporter.Teleport(mover);
            Assert.Equal(1f, mover.Transform.Position.X);
        }
    }

    [Fact]
    public void WithoutScatter_TheLimitsDoNothing()
    {
        var (_, teleporter, mover) = Build(t =>
        {
            t.LimitAxises = [Enums.Axises.X, Enums.Axises.Y, Enums.Axises.Z];
            t.Min = new Vector3(8f, 8f, 8f);
            // The target's y 20 and z 30 are above 12, so a clamp would show at once.
            t.Max = new Vector3(12f, 12f, 12f);
        });
        teleporter.Teleport(mover);
        Assert.Equal(Target, mover.Transform.Position);
    }

    [Fact]
    public void WithoutATeleportPoint_NothingMoves()
    {
        var (_, teleporter, mover) = Build(t => t.TeleportPosition = null);
        teleporter.Teleport(mover);
        Assert.Equal(new Vector3(1f, 2f, 3f), mover.Transform.Position);
    }
}

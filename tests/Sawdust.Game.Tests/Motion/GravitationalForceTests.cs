/*
 * Checks GravitationalForce, which pulls a body by its own direction and force instead of engine
 * gravity. A helper measures the speed gained in one second, so the result can be compared with
 * force divided by mass. The component can be added to a running scene and given its pull by
 * SetGravity, or have its fields set in a Build callback; both ways bring the direction to unit
 * length.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Motion;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Motion;

public class GravitationalForceTests
{
    /// <summary>
    /// Engine gravity is off, so the velocity measured later comes from the component alone. The
    /// body has been through a physics step before the component is added to it.
    /// </summary>
    private static (TestHost Host, RigidBody Body) Body(float mass)
    {
        var host = new TestHost();
        RigidBody body = null!;
        host.Build(h =>
        {
            SceneObject obj = h.Create("hull");
            obj.AddComponent<SphereCollider>();
            body = obj.AddComponent<RigidBody>();
            body.Mass = mass;
            body.UseGravity = false;
        });
        host.StepPhysics(1);
        return (host, body);
    }

    /// <summary>Vertical velocity gained over one second of physics steps.</summary>
    private static float DownwardAccelerationOverOneSecond(TestHost host, RigidBody body)
    {
        // Five steps run first. The difference over the next 50 steps of 0.02 s is then the
        // acceleration, whatever speed the body had before, and a positive result means falling.
        host.StepPhysics(5);
        float before = body.Velocity.Y;
        host.StepPhysics(50);
        return before - body.Velocity.Y;
    }

    [Theory]
    [InlineData(-2f, 9.81f, 1f, 9.81f)]  // the direction is made unit length
    [InlineData(-1f, 20f, 2f, 10f)]      // a hull: CutObjectGravity 20 on 2 kg
    [InlineData(0f, 5f, 1f, 0f)]         // no direction, no pull
    public void HullLikeBody_WithoutEngineGravity_FallsByForceOverMass(float directionY, float force, float mass, float expected)
    {
        var (host, body) = Body(mass);
        // As the slicing code does: add at run time (creation hook finds the body), then set the pull.
        GravitationalForce gravity = body.SceneObject.AddComponent<GravitationalForce>();
        Assert.False(gravity.IsDestroyed);
        gravity.SetGravity(new Vector3(0f, directionY, 0f), force);

        Assert.Equal(expected, DownwardAccelerationOverOneSecond(host, body), 2);
        Assert.Equal(0f, body.Velocity.X);
        Assert.Equal(0f, body.Velocity.Z);
    }

    [Fact]
    public void FromScene_DirectionIsMadeUnitAtCreation()
    {
        var host = new TestHost();
        GravitationalForce gravity = null!;
        RigidBody body = null!;
        host.Build(h =>
        {
            SceneObject obj = h.Create("thing");
            body = obj.AddComponent<RigidBody>();
            body.UseGravity = false;
            gravity = obj.AddComponent<GravitationalForce>();
            gravity.Direction = new Vector3(0f, -4f, 0f);
            gravity.Force = 3f;
        });

        Assert.Equal(new Vector3(0f, -1f, 0f), gravity.Direction);
        // Force 3 gives 3 because the mass is left at its starting value of 1; without the unit
        // length the result would be 4 × 3 = 12.
        Assert.Equal(3f, DownwardAccelerationOverOneSecond(host, body), 2);
    }

    [Fact]
    public void WithoutRigidBody_RemovesItselfAtCreation()
    {
        var host = new TestHost();
        GravitationalForce gravity = host.Create<GravitationalForce>("loose");

        Assert.True(gravity.IsDestroyed);
        Assert.False(gravity.SceneObject.IsDestroyed);
        // No assertion follows: the steps fail the test if the removed component still runs and
        // throws for want of a body.
        host.StepPhysics(2);
    }
}

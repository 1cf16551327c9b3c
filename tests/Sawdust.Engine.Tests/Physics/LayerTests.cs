/*
 * Checks that the table of colliding layer pairs decides which bodies touch, both when it is set
 * up beforehand and when the table or an object's layer changes under a resting body. Most tests
 * drop or rest boxes on the fixture's floor, which is on layer 0 unless told otherwise, and read
 * the result from the box's height after some ticks. Others cover filling the table from a scene
 * component, the range of layer numbers, and the memory a layer change allocates.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

public sealed class LayerTests
{
    [Fact]
    public void LayerPairSwitchedOff_PassesThrough_OthersStillCollide()
    {
        var host = new TestHost();
        host.Scene.Physics.SetLayerCollision(6, 0, false);
        host.Floor();
        RigidBody ghost = host.Box("ghost", new Vector3(0f, 2f, 0f), layer: 6);
        RigidBody solid = host.Box("solid", new Vector3(3f, 2f, 0f), layer: 7);
        host.StepPhysics(100);
        // The slab's underside is at y = -1, so -3 means the ghost went right through, while the
        // solid box rests with its centre at 0.5.
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.InRange(solid.Transform.Position.Y, 0.48f, 0.51f);
        // The pair was set as (6, 0) and is read as (0, 6): the table is symmetric, and layer 0's
        // mask has lost bit 6 alone.
        Assert.False(host.Scene.Physics.GetLayerCollision(0, 6));
        Assert.Equal(~(1 << 6), host.Scene.Physics.GetLayerCollisionMask(0));
    }

    [Fact]
    public void ObjectMovedToNonCollidingLayer_FallsThrough_AtOnce()
    {
        var host = new TestHost();
        host.Scene.Physics.SetLayerCollision(11, 0, false);
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f), layer: 7);
        host.StepPhysics(150);
        // The box must be asleep here, or the test would not show that a layer change wakes it.
        Assert.True(box.IsSleeping);
        box.SceneObject.Layer = 11;
        host.StepPhysics(30);
        Assert.True(box.Transform.Position.Y < 0f);
        // The ray starts above the floor, but the mask admits layer 11 alone, so it passes the
        // slab on layer 0 and finds the box, whose new layer must count for queries too.
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, layerMask: 1 << 11));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
    }

    /// <summary>
    /// Here the box keeps its layer and the table changes instead, so the existing contact has to
    /// be dropped without any change to either object.
    /// </summary>
    [Fact]
    public void PairSwitchedOffWhileResting_DropsTheContact()
    {
        var host = new TestHost();
        host.Floor();
        RigidBody box = host.Box("box", new Vector3(0f, 0.5f, 0f), layer: 3);
        host.StepPhysics(150);
        host.Scene.Physics.SetLayerCollision(3, 0, false);
        host.StepPhysics(30);
        Assert.True(box.Transform.Position.Y < 0f);
        host.Scene.Physics.ResetLayerCollisions();
        Assert.True(host.Scene.Physics.GetLayerCollision(3, 0));
    }

    // Each try has a world of its own, so what a world makes for itself would show in every try; the quietest of three
    // leaves out what the process sets up once on whichever thread gets there first (tests run side by side).
    [Fact]
    public void LayerChangeOfABodyWithManyContacts_AllocatesNothing()
    {
        long quietest = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var host = new TestHost();
            // A floor under a row of resting boxes: moving it to another layer wakes every box and drops each contact.
            SceneObject floor = host.Floor().SceneObject;
            RigidBody first = host.Box("box 0", new Vector3(-9f, 0.5f, 0f));
            for (int i = 1; i < 12; i++) host.Box($"box {i}", new Vector3(i * 1.5f - 9f, 0.5f, 0f));
            host.StepPhysics(20);

            // The counter covers the calling thread only, so the layer change is measured by
            // itself, with no physics step between the two readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            floor.Layer = 4;
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);

            host.StepPhysics(5);
            // Layer 4 still collides with layer 0, so the boxes must find the floor again and stay
            // near 0.5.
            Assert.InRange(first.Transform.Position.Y, 0.4f, 0.6f);
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void PhysicsSettings_FromTheScene_SetsTheTable_AndSkipsBadEntries()
    {
        var host = new TestHost();
        PhysicsSettings settings;
        using (host.Scene.BeginBuild())
        {
            settings = host.Create("settings").AddComponent<PhysicsSettings>();
            // The first two entries are valid, the second pairing a layer with itself. [3] lacks a
            // partner and 40 is above the highest layer, 31; each is logged by its index and the
            // rest still apply.
            settings.IgnoredLayerPairs = [[6, 7], [11, 11], [3], [40, 1]];
        }
        PhysicsWorld physics = host.Scene.Physics;
        Assert.False(physics.GetLayerCollision(7, 6));
        Assert.False(physics.GetLayerCollision(11, 11));
        Assert.True(physics.GetLayerCollision(3, 1));
        Assert.Contains(host.Scene.Log.Lines, l => l.Contains("IgnoredLayerPairs[2]", StringComparison.Ordinal));
        Assert.Contains(host.Scene.Log.Lines, l => l.Contains("IgnoredLayerPairs[3]", StringComparison.Ordinal));
        // Destroying the component gives its pairs back at once, with no tick in between.
        settings.SceneObject.Destroy();
        Assert.True(physics.GetLayerCollision(7, 6));
    }

    [Fact]
    public void SetLayerCollision_OutOfRange_Throws()
    {
        PhysicsWorld physics = new TestHost().Scene.Physics;
        // Layers run from 0 to 31, so 32 and -1 are the nearest values outside, one tried on the
        // setter and one on the getter.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayerCollision(32, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetLayerCollision(0, -1));
    }
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Physics;

/// <summary>Small physics scenes built in code: a floor, boxes, spheres, triggers and a hit recorder.</summary>
internal static class PhysicsFixture
{
    /// <summary>A static 20 × 1 × 20 m slab whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(this TestHost host, float top = 0f, int layer = 0)
    {
        SceneObject floor = host.Create("floor");
        floor.Layer = layer;
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        BoxCollider box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    /// <summary>A dynamic box of <paramref name="size"/> and <paramref name="mass"/> at <paramref name="position"/>.</summary>
    public static RigidBody Box(this TestHost host, string name, Vector3 position, Vector3? size = null, float mass = 1f, int layer = 0)
    {
        SceneObject obj = host.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        RigidBody body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A dynamic sphere of <paramref name="radius"/> at <paramref name="position"/>.</summary>
    public static RigidBody Ball(this TestHost host, string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        SceneObject obj = host.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        RigidBody body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A static trigger box with a <see cref="TriggerLog"/> on its object.</summary>
    public static TriggerLog TriggerBox(this TestHost host, string name, Vector3 position, Vector3 size, int layer = 0)
    {
        SceneObject obj = host.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return obj.AddComponent<TriggerLog>();
    }
}

/// <summary>Counts the trigger hooks a component hears, and remembers the other colliders.</summary>
internal sealed class TriggerLog : Component
{
    public int Entered, Stayed, Exited;
    public readonly List<string> Events = [];
    public readonly List<Collider> Others = [];

    protected internal override void TriggerEntered(Collider other)
    {
        Entered++;
        Events.Add($"enter {other.SceneObject.Name} @{Scene.Clock.PhysicsStepCount}");
        Others.Add(other);
    }

    protected internal override void TriggerStayed(Collider other) => Stayed++;

    protected internal override void TriggerExited(Collider other)
    {
        Exited++;
        Events.Add($"exit {other.SceneObject.Name} @{Scene.Clock.PhysicsStepCount}");
    }
}

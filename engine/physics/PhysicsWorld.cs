using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Physics;

/// <summary>The scene's rigid-body world.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene { get; }

    internal void Step(float dt)
    {
        _ = dt;
    }
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>Pins its user-interface element's world position to that of <see cref="Copying"/> every frame.</summary>
/// <remarks>Without <see cref="Copying"/> at the creation hook the component removes its own scene object.</remarks>
public class PositionCopier : Component
{
    /// <summary>The element whose position is copied.</summary>
    public Transform? Copying;

    private Transform? own;

    protected override void Created()
    {
        if (!Copying.IsAlive()) Destroy(SceneObject);
        own = Transform;
    }

    protected override void Tick()
    {
        if (Copying.IsAlive() && own.IsAlive()) own.Position = Copying.Position;
    }
}

using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>Moves its object under <see cref="Parent"/> when it is created, keeping its world pose.</summary>
public class SetParent : Component
{
    /// <summary>The new parent; when absent the object becomes top-level.</summary>
    public Transform? Parent;

    protected override void Created() => Transform.SetParent(Parent.IsAlive() ? Parent : null, keepWorldPose: true);
}

using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Input;

using Support = Sawdust.Game.Support.Support;

/// <summary>A probe that, when asked, finds the scene object straight ahead of it along a fixed world direction.</summary>
/// <remarks>Nothing in the game calls <see cref="SetRaycastObject"/>; it is an entry point for scene bindings.</remarks>
public class ObjectRaycaster : Component
{
    /// <summary>The probe direction in world axes; made unit length at the creation hook (0.00001 or shorter becomes zero).</summary>
    public Vector3 RaycastDirection;

    /// <summary>The object the latest probe found, or null.</summary>
    public SceneObject? TouchedObject { get; private set; }

    protected override void Created() => RaycastDirection = Support.GetMovementDirectionForPoints(Vector3.Zero, RaycastDirection);

    /// <summary>
    /// Forgets the last find, then casts an unlimited ray from this object's world position along
    /// <see cref="RaycastDirection"/> against every layer; the hit collider's object becomes <see cref="TouchedObject"/>.
    /// </summary>
    /// <remarks>A zero direction finds nothing.</remarks>
    public void SetRaycastObject()
    {
        TouchedObject = null;
        if (Scene.Physics.Raycast(Transform.Position, RaycastDirection, out RaycastHit hit))
            TouchedObject = hit.Collider.SceneObject;
    }
}

using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Motion;

/// <summary>
/// A trigger volume that starts the <see cref="ObjectRotationController"/> of an object entering it, for objects on
/// <see cref="CollisionLayer"/>, at most <see cref="HowManyTimesCanItBeUsed"/> times in all.
/// </summary>
/// <remarks>
/// The controller must sit on the entering collider's own object. An entry of an object without a controller or on
/// another layer does not count; an entry whose controller was already rotating does.
/// </remarks>
public class ObjectRotationStarter : Component
{
    /// <summary>The layer whose objects start rotating. Default value: 0.</summary>
    public int CollisionLayer;

    /// <summary>How many starts the volume grants in all. Default value: 1.</summary>
    public int HowManyTimesCanItBeUsed = 1;

    /// <summary>Starts granted so far.</summary>
    public int HowManyTimesUsed { get; private set; }

    /// <summary>Starts the entering object's rotation controller while uses are left.</summary>
    protected override void TriggerEntered(Collider other)
    {
        if (HowManyTimesUsed >= HowManyTimesCanItBeUsed) return;
        SceneObject entering = other.SceneObject;
        ObjectRotationController? controller = entering.GetComponent<ObjectRotationController>();
        if (controller is null) return;
        if (entering.Layer != CollisionLayer) return;
        controller.StartRotating();
        HowManyTimesUsed++;
    }
}

using Sawdust.Engine.Physics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;

namespace Sawdust.Game.Content;

/// <summary>
/// A trigger volume that takes cutable objects out of play when they enter it, so the score manager can tell when the
/// requirements can no longer be met.
/// </summary>
/// <remarks>
/// A piece is taken out of play at most once: it is marked unavailable right after the removal, and unavailable pieces
/// are ignored. The removal comes first, so the score manager's check of what is left still sees the piece as available.
/// </remarks>
public class TotalCutableDecreaser : Component
{
    /// <summary>After taking a piece out of play, destroy the piece's own scene object.</summary>
    public bool DestroyParticle;

    /// <summary>Before taking a piece out of play, remove its velocity controller, if it has one.</summary>
    public bool RemoveObjectVelocityAdder;

    /// <summary>
    /// After taking a piece out of play, move it to the default layer, where no press picks it: a piece that lies out of
    /// play in sight (on the floor, say) stays to be seen but cannot be carried back into the saw.
    /// </summary>
    public bool MakeUndraggable;

    protected override void TriggerEntered(Collider other)
    {
        Cutable? cutable = other.SceneObject.GetComponent<Cutable>();
        if (!cutable.IsAlive() || !cutable.IsAvailable) return;
        if (RemoveObjectVelocityAdder) cutable.RemoveObjectVelocityController();
        cutable.RemoveThisFromTotalParticleList();
        cutable.SetIsAvailableFalse();
        if (MakeUndraggable && cutable.IsAlive()) cutable.SetLayerAsDefault();
        if (DestroyParticle && cutable.IsAlive()) cutable.DestroyThis();
    }
}

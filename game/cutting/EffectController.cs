using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Cutting;

/// <summary>
/// Produces a visual effect: creates an object from the <see cref="Effect"/> template at a point and, when
/// <see cref="DestroyTime"/> is positive, destroys it that many seconds later. Nothing is pooled; several effects of one
/// generator can exist at once. Cut, loss-of-health, collect and win effects are all effect generators.
/// </summary>
public class EffectController : Component, IGeneration
{
    /// <summary>The effect template; nothing is created while it is unset.</summary>
    public SceneObject? Effect;

    /// <summary>Seconds after which each created effect is destroyed, when greater than 0; otherwise it stays. Default value: 0.</summary>
    public float DestroyTime;

    /// <summary>Where <see cref="Generation()"/> creates the effect (its world position).</summary>
    public Transform? InstantiateTo;

    /// <summary>When set, the parent of each created effect.</summary>
    public Transform? InstantiationParent;

    /// <summary>When true, the creation hook makes <see cref="InstantiateTo"/> the component's own transform. Default value: false.</summary>
    public bool SetInstantiateToAsSelf;

    /// <summary>When true, the creation hook makes <see cref="InstantiationParent"/> the component's own transform. Default value: false.</summary>
    public bool SetInstantiationParentAsSelf;

    /// <summary>Set only by <see cref="SetIsGeneratedTrue"/>; while true, <see cref="StartGeneration"/> creates nothing.</summary>
    public virtual bool IsGenerated { get; set; }

    /// <summary>The effect created last, or null.</summary>
    public SceneObject? GeneratedObject { get; private set; }

    private Action? onGenerated;

    /// <summary>Announces a generation. The creation hook subscribes <see cref="SetIsGeneratedTrue"/>; nothing in the game raises it.</summary>
    public event Action? OnGenerated
    {
        add => onGenerated += value;
        remove => onGenerated -= value;
    }

    /// <summary>Applies the two self options and subscribes <see cref="SetIsGeneratedTrue"/> to <see cref="OnGenerated"/>.</summary>
    protected override void Created()
    {
        if (SetInstantiateToAsSelf) InstantiateTo = Transform;
        if (SetInstantiationParentAsSelf) InstantiationParent = Transform;
        OnGenerated += SetIsGeneratedTrue;
    }

    /// <summary>Creates the effect at the world position of <see cref="InstantiateTo"/>; nothing when that is absent.</summary>
    /// <remarks>Neither sets <see cref="IsGenerated"/> nor raises <see cref="OnGenerated"/>.</remarks>
    public virtual void Generation()
    {
        if (!InstantiateTo.IsAlive()) return;
        Generation(InstantiateTo.Position);
    }

    /// <summary>
    /// Creates the effect at <paramref name="Position"/> with the template's own rotation, under
    /// <see cref="InstantiationParent"/> when that is set (keeping the world pose), stores it as <see cref="GeneratedObject"/>
    /// and schedules its destruction after <see cref="DestroyTime"/>.
    /// </summary>
    public void Generation(Vector3 Position)
    {
        if (!Effect.IsAlive()) return;
        Transform? parent = InstantiationParent.IsAlive() ? InstantiationParent : null;
        SceneObject created = Instantiate(Effect, Position, Effect.Transform.Rotation, parent);
        GeneratedObject = created;
        if (DestroyTime > 0f) Destroy(created, DestroyTime);
    }

    /// <summary>Creates the effect unless <see cref="IsGenerated"/> is set or <see cref="Effect"/> is unset.</summary>
    public void StartGeneration()
    {
        if (IsGenerated || !Effect.IsAlive()) return;
        Generation();
    }

    /// <summary>Sets <see cref="IsGenerated"/>.</summary>
    public virtual void SetIsGeneratedTrue() => IsGenerated = true;
}

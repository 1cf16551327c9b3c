using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;

namespace Sawdust.Game.Content;

/// <summary>
/// Base of items that are collected by a call rather than cut. Its creation hook wires, in this order, the effect
/// generator on the same object (when there is one), the collected flag and, with <see cref="DestroyOnCollection"/>,
/// the item's destruction to <see cref="OnCollected"/>.
/// </summary>
public abstract class Collectable : Component
{
    /// <summary>The effect generator on the same object, found at the creation hook.</summary>
    private EffectController? effect;

    /// <summary>Destroy the item's object when it is collected. Default value: true.</summary>
    public bool DestroyOnCollection = true;

    /// <summary>Whether the item has been collected; nothing clears it.</summary>
    public bool IsCollected { get; private set; }

    /// <summary>Raised by <see cref="Collect"/>.</summary>
    public event Action? OnCollected;

    /// <summary>Wires the effect, the collected flag and the optional destruction to <see cref="OnCollected"/>.</summary>
    protected override void Created()
    {
        effect = GetComponent<EffectController>();
        if (effect is not null) OnCollected += effect.StartGeneration;
        OnCollected += SetIsCollectedTrue;
        if (DestroyOnCollection) OnCollected += DestroySelf;
    }

    /// <summary>Collects the item: raises <see cref="OnCollected"/>.</summary>
    public virtual void Collect() => OnCollected?.Invoke();

    /// <summary>Sets <see cref="IsCollected"/>.</summary>
    public void SetIsCollectedTrue() => IsCollected = true;

    /// <summary>Destroys the item's own object.</summary>
    public void DestroySelf() => Destroy(SceneObject);
}

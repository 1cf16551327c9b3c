using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Content;

/// <summary>
/// The game's countable piece of material: every cutable object and every requirement display carries one. It holds the
/// piece's identity record and offers the four operations that connect it to the score manager; its destroy hook raises
/// <see cref="OnDie"/>.
/// </summary>
/// <remarks>Each score operation passes the particle's own <see cref="IdValue"/> to <see cref="ScoreManager.Instance"/>; without a score manager it does nothing.</remarks>
public class Particle : Component, IAvailability
{
    /// <summary>What the piece is: object kind, units it counts for, material.</summary>
    public IdValueModel IdValue = new();

    /// <summary>Whether the piece is in play: set by a cutable's start hook, cleared when it leaves play.</summary>
    public virtual bool IsAvailable { get; set; }

    /// <summary>Raised by the destroy hook.</summary>
    public event Action? OnDie;

    /// <summary>Whether the piece counts toward a requirement of the level.</summary>
    public bool IsThisObjectCorrect()
    {
        ScoreManager? score = ScoreManager.Instance;
        return score.IsAlive() && IdValue is not null && score.IsRequired(IdValue);
    }

    /// <summary>Collects the piece when it is required.</summary>
    public void CollectThis()
    {
        ScoreManager? score = ScoreManager.Instance;
        if (score.IsAlive() && IdValue is not null) score.CollectIfRequired(IdValue);
    }

    /// <summary>Puts the piece's units into play.</summary>
    public void AddThisToTotalParticleList()
    {
        ScoreManager? score = ScoreManager.Instance;
        if (score.IsAlive() && IdValue is not null) score.AddToTotalParticles(IdValue);
    }

    /// <summary>Takes the piece's units out of play.</summary>
    public void RemoveThisFromTotalParticleList()
    {
        ScoreManager? score = ScoreManager.Instance;
        if (score.IsAlive() && IdValue is not null) score.RemoveFromTotalParticleList(IdValue);
    }

    /// <summary>Sets <see cref="IsAvailable"/>.</summary>
    public virtual void SetIsAvailableTrue() => IsAvailable = true;

    /// <summary>Clears <see cref="IsAvailable"/>.</summary>
    public virtual void SetIsAvailableFalse() => IsAvailable = false;

    /// <summary>Sets the local rotation to the identity.</summary>
    public void SetRotationToZero() => Transform.LocalRotation = Quaternion.Identity;

    /// <summary>Destroys the particle's own scene object (not a parent of it).</summary>
    public void DestroyThis() => Destroy(SceneObject);

    /// <summary>Raises <see cref="OnDie"/>.</summary>
    protected override void Destroyed() => OnDie?.Invoke();
}

namespace Sawdust.Game.Core;

/// <summary>Marks an object that the saw has taken, so it is not taken again.</summary>
public interface ILocker
{
    /// <summary>Whether the object is taken.</summary>
    bool IsLocked { get; set; }

    /// <summary>Sets <see cref="IsLocked"/>.</summary>
    void LockThis();

    /// <summary>Clears <see cref="IsLocked"/>.</summary>
    void UnlockThis();
}

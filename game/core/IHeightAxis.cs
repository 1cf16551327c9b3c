namespace Sawdust.Game.Core;

/// <summary>Something that takes its height from the world point under the finger.</summary>
public interface IHeightAxis
{
    /// <summary>Sets the height.</summary>
    void SetHeightAxis();
}

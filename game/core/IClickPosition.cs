using System.Numerics;

namespace Sawdust.Game.Core;

/// <summary>The screen positions of a gesture and their world points.</summary>
/// <remarks>Screen positions are pixels from the bottom-left corner with z 0.</remarks>
public interface IClickPosition
{
    /// <summary>The screen position of the latest press.</summary>
    Vector3 InitialPosition { get; set; }

    /// <summary>The screen position of the latest hold.</summary>
    Vector3 HoldPosition { get; set; }

    /// <summary>The screen position of the latest release.</summary>
    Vector3 EndPosition { get; set; }

    /// <summary>The stored press position.</summary>
    Vector3 GetInitialPosition();

    /// <summary>The stored hold position.</summary>
    Vector3 GetHoldPosition();

    /// <summary>The stored release position.</summary>
    Vector3 GetEndPosition();

    /// <summary>The world point under the press position.</summary>
    Vector3 GetInitialWorldPosition();

    /// <summary>The world point under the hold position.</summary>
    Vector3 GetHoldWorldPosition();

    /// <summary>The world point under the release position.</summary>
    Vector3 GetEndWorldPosition();

    /// <summary>The world point under screen point <paramref name="Point"/>, or the point itself when the ray hits nothing.</summary>
    Vector3 GetRayPoint(Vector3 Point);

    /// <summary>The unit direction from the world press point to the world release point.</summary>
    Vector3 GetInitialToEndDirection();
}

using System.Numerics;

namespace Sawdust.Game.Core;

/// <summary>Shake speed and bounds per axis; part of the vocabulary, held by no component.</summary>
public class ObjectShakeData
{
    /// <summary>Shake speed per axis.</summary>
    public Vector3 Speed;

    /// <summary>Lower bound per axis.</summary>
    public Vector3 Min;

    /// <summary>Upper bound per axis.</summary>
    public Vector3 Max;
}

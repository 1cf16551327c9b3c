using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Core;

/// <summary>A point given by a transform and a direction; part of the vocabulary, held by no component.</summary>
public class PositionAndDirectionModel
{
    /// <summary>The point.</summary>
    public Transform? Position;

    /// <summary>The direction.</summary>
    public Vector3 Direction;
}

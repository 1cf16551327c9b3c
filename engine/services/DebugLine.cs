using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Services;

/// <summary>A line segment drawn for debugging, in world coordinates.</summary>
/// <param name="From">Start point.</param>
/// <param name="To">End point.</param>
/// <param name="Color">Colour.</param>
/// <param name="ExpiresAt">Game time at which it goes away.</param>
/// <param name="DepthTest">Whether scene geometry hides it.</param>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double ExpiresAt, bool DepthTest);

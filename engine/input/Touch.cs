using System.Numerics;

namespace Sawdust.Engine.Input;

/// <summary>One touch in the current frame.</summary>
/// <param name="FingerId">Stable id of the finger for the touch's whole life; the mouse's touch is −1.</param>
/// <param name="Position">Screen pixels, origin at the bottom-left, y up.</param>
/// <param name="DeltaPosition">Movement since the last frame in pixels (zero in the frame it began).</param>
/// <param name="Phase">Where the touch is in its life this frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

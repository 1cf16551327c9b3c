namespace Sawdust.Engine.Replays;

/// <summary>A line the run printed about a level's end, with when it came: after <see cref="Frames"/> frames, <see cref="Time"/> seconds into the level.</summary>
public readonly record struct ReplayOutcome(int Frames, double Time, string Line);

namespace Sawdust.Engine.Replays;

/// <summary>Where a replay first went otherwise than its recording: at frame <see cref="Frame"/> (from 1), <see cref="Time"/> seconds into scene <see cref="Scene"/>.</summary>
public sealed record ReplayDivergence(int Frame, string Scene, double Time);

using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Timing;

/// <summary>One pending delayed call of a component's method; reused while it repeats.</summary>
internal sealed class ScheduledCall
{
    public required Component Owner { get; init; }
    public required string MethodName { get; init; }
    public required Action<Component> Method { get; init; }
    public double Due { get; set; }
    public float Interval { get; init; }
    public long Sequence { get; set; }
    public bool Cancelled { get; set; }
    public bool IsRepeating => Interval >= 0f;
}

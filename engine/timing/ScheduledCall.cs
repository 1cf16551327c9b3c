using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Timing;

/// <summary>One pending delayed call of a component's method; reused while it repeats, and by later calls once it is done.</summary>
internal sealed class ScheduledCall
{
    public Component Owner { get; set; } = null!;
    public string MethodName { get; set; } = "";
    public Action<Component> Method { get; set; } = null!;
    public double Due { get; set; }
    public float Interval { get; set; }
    public long Sequence { get; set; }
    public bool Cancelled { get; set; }
    public bool IsRepeating => Interval >= 0f;
}

using Sawdust.Engine.Services;

namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{
    private AnalyticsKit? analytics;
    private VibrationService? vibration;
    private DebugLines? debugLines;

    /// <summary>The analytics kit; it keeps reports in memory until the runtime points it at the analytics file.</summary>
    public AnalyticsKit Analytics => analytics ??= new AnalyticsKit(Log);

    /// <summary>The vibration service (a camera shake and a log line on the desktop).</summary>
    public VibrationService Vibration => vibration ??= new VibrationService(Clock, Log);

    /// <summary>Debug line segments for the renderer's debug overlay.</summary>
    public DebugLines DebugLines => debugLines ??= new DebugLines(Clock);
}

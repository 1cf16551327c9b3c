using System.Numerics;
using Sawdust.Engine.Timing;

namespace Sawdust.Engine.Services;

/// <summary>
/// Vibration for a given time, and cancelling it. The desktop has no motor: a vibration becomes a short camera shake
/// that the renderer reads (<see cref="ShakeOffset"/>) and a line in the debug log.
/// </summary>
/// <remarks>Timed in game time: a vibration of N milliseconds started in a frame lasts while the clock is less than N ms past that frame.</remarks>
public sealed class VibrationService
{
    /// <summary>The length of <see cref="Vibrate()"/>: 400 ms.</summary>
    public const int DefaultMilliseconds = 400;

    private readonly Clock clock;
    private readonly DebugLog log;
    private double startTime;
    private double endTime;

    /// <summary>Creates the service on <paramref name="clock"/>, logging to <paramref name="log"/>.</summary>
    public VibrationService(Clock clock, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        this.clock = clock;
        this.log = log;
    }

    /// <summary>The largest camera offset in world units, at the start of a vibration. Default value: 0.04.</summary>
    public float MaxShake { get; set; } = 0.04f;

    /// <summary>Whether a vibration is running.</summary>
    public bool IsVibrating => clock.Time < endTime;

    /// <summary>Seconds left of the running vibration; 0 when none runs.</summary>
    public float RemainingSeconds => IsVibrating ? (float)(endTime - clock.Time) : 0f;

    /// <summary>How strongly the camera shakes now: 1 at the start of a vibration, falling to 0 at its end.</summary>
    public float ShakeAmount
    {
        get
        {
            double length = endTime - startTime;
            if (!IsVibrating || length <= 0) return 0f;
            float left = (float)((endTime - clock.Time) / length);
            return Math.Clamp(left * left, 0f, 1f);
        }
    }

    /// <summary>The camera offset of this frame in world units, within <see cref="MaxShake"/> times <see cref="ShakeAmount"/>; zero when not vibrating.</summary>
    /// <remarks>
    /// A smooth jitter made from the time since the vibration began, so it repeats exactly between runs, is the same
    /// shake whenever it starts, and uses no random numbers.
    /// </remarks>
    public Vector3 ShakeOffset
    {
        get
        {
            float amount = ShakeAmount;
            if (amount <= 0f) return Vector3.Zero;
            double t = clock.Time - startTime;
            var jitter = new Vector3((float)Math.Sin(t * 83.0), (float)Math.Sin(t * 97.3 + 1.3), (float)Math.Sin(t * 71.1 + 2.1));
            return jitter * (MaxShake * amount / 1.7320508f);
        }
    }

    /// <summary>Vibrates for <see cref="DefaultMilliseconds"/>.</summary>
    public void Vibrate() => Vibrate(DefaultMilliseconds);

    /// <summary>Vibrates for <paramref name="milliseconds"/>, replacing a vibration that is running; 0 does nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is negative.</exception>
    public void Vibrate(int milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        if (milliseconds == 0) return;
        startTime = clock.Time;
        endTime = startTime + milliseconds / 1000.0;
        log.Write($"vibrate {milliseconds} ms");
    }

    /// <summary>Ends a running vibration without a log line: a scene load, which takes away the level that shook.</summary>
    internal void Stop()
    {
        endTime = clock.Time;
        startTime = endTime;
    }

    /// <summary>Stops a running vibration (and the shake) now; nothing happens when none runs.</summary>
    public void Cancel()
    {
        if (!IsVibrating) return;
        endTime = clock.Time;
        startTime = endTime;
        log.Write("vibrate cancelled");
    }
}

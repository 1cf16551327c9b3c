using System.Diagnostics;
using System.Globalization;

namespace Sawdust.App;

/// <summary>
/// Frame figures of a window run for the debug log, all after a warm-up that leaves out first uploads and font
/// loading: the median frame rate, the share of frames shown within one 60 Hz refresh (16.7 ms), the 99th percentile
/// and slowest frame times, the process's processor time per frame (every thread, the software renderer's included:
/// it holds up better than the frame rate on a busy machine) and the game thread's share of it, and the managed bytes allocated per frame (the whole
/// frame, and drawing alone).
/// </summary>
internal sealed class WindowFrameStats
{
    private const int WarmUpFrames = 30;
    private const double RefreshSeconds = 0.0167;
    private readonly List<float> frameSeconds = new(16384);
    private double lastTime = double.NaN;
    private long frameBytes, drawBytes, counted;
    private TimeSpan processorAtWarmUp;
    private double mainThreadAtWarmUp = double.NaN;

    /// <summary>Records frame <paramref name="frame"/> (from 1), which started at <paramref name="time"/> seconds.</summary>
    public void Add(long frame, double time, long bytes, long drawn)
    {
        if (frame <= WarmUpFrames)
        {
            lastTime = time;
            if (frame == WarmUpFrames)
            {
                processorAtWarmUp = ProcessorTime();
                mainThreadAtWarmUp = MainThreadSeconds();
            }
            return;
        }
        if (!double.IsNaN(lastTime) && frameSeconds.Count < frameSeconds.Capacity) frameSeconds.Add((float)(time - lastTime));
        lastTime = time;
        frameBytes += bytes;
        drawBytes += drawn;
        counted++;
    }

    /// <summary>
    /// The line, e.g. <c>window: 700 frames after warm-up, median 98.5 fps, 99.1 % within 16.7 ms, 99th percentile
    /// 14.2 ms, slowest 22.0 ms, processor 61.3 ms per frame (4.0 on the game's thread), drawn with fxaa; 0 managed bytes per frame (0 in drawing)</c>.
    /// </summary>
    /// <param name="drawnWith">What the renderer drew with (its antialiasing and any adaptive choice).</param>
    public string Summary(string drawnWith)
    {
        if (counted == 0) return "window: too few frames for frame figures";
        double processorMs = (ProcessorTime() - processorAtWarmUp).TotalMilliseconds / counted;
        double mainMs = (MainThreadSeconds() - mainThreadAtWarmUp) * 1000.0 / counted;
        string main = double.IsNaN(mainMs) ? "" : string.Format(CultureInfo.InvariantCulture, " ({0:0.0} on the game's thread)", mainMs);
        float[] sorted = [.. frameSeconds];
        Array.Sort(sorted);
        CultureInfo inv = CultureInfo.InvariantCulture;
        string times = "";
        if (sorted.Length > 0)
        {
            float median = sorted[sorted.Length / 2];
            int within = 0;
            while (within < sorted.Length && sorted[within] <= RefreshSeconds) within++;
            float p99 = sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
            times = string.Format(inv, ", median {0} fps, {1:0.0} % within 16.7 ms, 99th percentile {2:0.0} ms, slowest {3:0.0} ms",
                median > 0f ? (1f / median).ToString("0.0", inv) : "?", 100.0 * within / sorted.Length, p99 * 1000f, sorted[^1] * 1000f);
        }
        return string.Format(inv, "window: {0} frames after warm-up{1}, processor {2:0.0} ms per frame{3}, drawn with {4}; {5} managed bytes per frame ({6} in drawing)",
            counted, times, processorMs, main, drawnWith, frameBytes / counted, drawBytes / counted);
    }

    /// <summary>
    /// Processor seconds of the calling thread (the game's: it also feeds the software renderer), from Linux's
    /// scheduler figures; NaN where they cannot be read.
    /// </summary>
    private static double MainThreadSeconds()
    {
        try
        {
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            int end = text.IndexOf(' ', StringComparison.Ordinal);
            return end > 0 && long.TryParse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out long ns) ? ns / 1e9 : double.NaN;
        }
        catch (IOException)
        {
            return double.NaN;
        }
        catch (UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}

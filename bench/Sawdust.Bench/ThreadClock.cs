using System.Runtime.InteropServices;

namespace Sawdust.Bench;

/// <summary>The calling thread's processor time, which holds up on a busy machine far better than the wall clock.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    /// <summary>Seconds of processor time the calling thread has used.</summary>
    /// <exception cref="InvalidOperationException">The clock cannot be read.</exception>
    public static double Seconds()
    {
        if (ClockGetTime(ThreadCpuClock, out TimeSpec t) != 0) throw new InvalidOperationException("The thread's processor clock cannot be read.");
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// Routes raylib's log away from standard output, which carries only the game's own lines: with verbose on, raylib's
/// lines go to standard error as <c>raylib: LEVEL: text</c>; otherwise they are not printed at all.
/// </summary>
public static unsafe partial class RaylibLog
{
    // Long enough for raylib's longest lines (GL extension lists are split by raylib itself).
    private const int BufferBytes = 1024;

    private static bool installed;

    /// <summary>Installs the route before raylib's first call; later calls only change whether lines are shown.</summary>
    public static void Route(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        if (installed) return;
        Raylib.SetTraceLogCallback(&Write);
        installed = true;
    }

    // Called by raylib on its own thread of the moment with a printf format and its va_list. Nothing may throw here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, void* args)
    {
        try
        {
            Console.Error.WriteLine($"raylib: {LevelName(level)}: {Format(format, args)}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard error is closed: nothing to tell.
        }
    }

    private static string Format(sbyte* format, void* args)
    {
        if (format is null) return "";
        byte* buffer = stackalloc byte[BufferBytes];
        try
        {
            int written = OperatingSystem.IsWindows() ? FormatWindows(buffer, BufferBytes, format, args) : FormatC(buffer, BufferBytes, format, args);
            if (written >= 0) return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(written, BufferBytes - 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to format with: the bare format still says what happened.
        }
        return new string(format);
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatC(byte* buffer, nuint size, sbyte* format, void* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int FormatWindows(byte* buffer, nuint size, sbyte* format, void* args);
}

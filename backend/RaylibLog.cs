using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// Routes raylib's log away from standard output, which carries only the game's own lines: with verbose on, raylib's
/// lines go to standard error as <c>raylib: LEVEL: text</c>; otherwise they are not printed at all.
/// </summary>
/// <remarks>
/// raylib 5.5 carries on after its window platform fails to start and then crashes on a null OpenGL function (a
/// display that vanished between our display check and the window, as when a virtual X server stops). That failure
/// is caught here as raylib reports it: one line of ours and exit status <see cref="NoWindowExitCode"/>, not a crash.
/// </remarks>
public static unsafe partial class RaylibLog
{
    // Long enough for raylib's longest lines (GL extension lists are split by raylib itself).
    private const int BufferBytes = 1024;

    /// <summary>The exit status when the window cannot open: bad input (no usable display), as for a missing display.</summary>
    public const int NoWindowExitCode = 2;

    private static bool installed;
    private static volatile bool verbose;

    /// <summary>Installs the route before raylib's first call; later calls only change whether lines are shown.</summary>
    public static void Route(bool showLines)
    {
        verbose = showLines;
        // Warnings still reach the callback, which needs them to catch a failed window platform.
        Raylib.SetTraceLogLevel(showLines ? TraceLogLevel.Info : TraceLogLevel.Warning);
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
            string text = Format(format, args);
            if (verbose) Console.Error.WriteLine($"raylib: {LevelName(level)}: {text}");
            if ((TraceLogLevel)level >= TraceLogLevel.Warning && text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("sawdust: the window could not open (the display went away or refused it); run with --headless to play without a window");
                Environment.Exit(NoWindowExitCode);
            }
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

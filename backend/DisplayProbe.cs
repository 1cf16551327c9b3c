using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sawdust.Backend;

/// <summary>
/// Checks that a window can open before asking raylib for one: raylib's window library ends the process
/// (a segmentation fault) when there is no display, which .NET cannot catch.
/// </summary>
public static unsafe partial class DisplayProbe
{
    /// <summary>
    /// Makes a display that goes away while the game runs (the X server stops) end the game with one line and
    /// exit status <see cref="RaylibLog.NoWindowExitCode"/>, instead of Xlib's own lines; call once the display is known to be there.
    /// </summary>
    public static void WatchForLoss()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = XSetIOErrorHandler(&DisplayLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X11 library: HasDisplay has said so already.
        }
    }

    // Xlib calls this when the connection breaks and ends the process if it returns; it does not return.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DisplayLost(IntPtr display)
    {
        try
        {
            Console.Error.WriteLine("sawdust: the display went away; the game stops");
        }
        catch (IOException)
        {
            // Standard error is closed as well.
        }
        Environment.Exit(RaylibLog.NoWindowExitCode);
        return 0;
    }

    /// <summary>Whether a display is there; when not, <paramref name="problem"/> says why in a few words.</summary>
    public static bool HasDisplay(out string problem)
    {
        problem = "";
        // The Linux build of raylib talks X11 only (an X server or XWayland).
        if (!OperatingSystem.IsLinux()) return true;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "no display to open a window on (DISPLAY is not set)";
            return false;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = $"cannot open the display '{name}'";
                return false;
            }
            // Without the GLX extension there is no OpenGL on this display, and raylib would crash making its context.
            bool gl = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(display);
            if (!gl)
            {
                problem = $"the display '{name}' has no OpenGL (no GLX extension)";
                return false;
            }
            return true;
        }
        catch (DllNotFoundException)
        {
            problem = "the X11 library (libX11.so.6) is not installed, so no window can open";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            problem = "the X11 library (libX11.so.6) is not usable, so no window can open";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}

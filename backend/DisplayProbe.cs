using System.Runtime.InteropServices;

namespace Sawdust.Backend;

/// <summary>
/// Checks that a window can open before asking raylib for one: raylib's window library ends the process
/// (a segmentation fault) when there is no display, which .NET cannot catch.
/// </summary>
public static partial class DisplayProbe
{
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
            _ = XCloseDisplay(display);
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
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sawdust.Backend;

/// <summary>
/// Keeps the ALSA library quiet while raylib looks for a sound device: on a machine without a sound card it would
/// print dozens of lines about missing cards to standard error, where one log line says enough.
/// </summary>
internal static unsafe partial class AudioDeviceProbe
{
    private const string Alsa = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with ALSA's error printing switched off (Linux only; elsewhere it just runs it).</summary>
    public static void Quietly(Action open)
    {
        bool silenced = OperatingSystem.IsLinux() && TrySetHandler(&Ignore);
        try
        {
            open();
        }
        finally
        {
            // Back to ALSA's own printing, so later faults of a working device are still seen.
            if (silenced) TrySetHandler(null);
        }
    }

    private static bool TrySetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        try
        {
            return SetErrorHandler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler is variadic; the arguments after the format are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}

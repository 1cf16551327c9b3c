using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Sawdust.Backend;

/// <summary>
/// Catches presses and releases of the primary mouse button that begin and end between two frames, which raylib
/// itself loses: it keeps only the button's state at the end of its event poll, so a quick click (a touchpad tap,
/// <c>xdotool click</c>) reads as no press at all.
/// </summary>
/// <remarks>
/// <para>raylib 5.5 keeps its window library's functions inside its own binary without exporting them. On Linux the
/// hook finds the library's button-callback setter in the symbol table of the loaded raylib file, checks that table
/// against an exported function's real address, puts its own callback in front of raylib's and calls raylib's from it,
/// so raylib sees every event as before. Where any of this is not possible (another system, a stripped library, a
/// table that does not match) <see cref="Install"/> returns false and the game reads the button from raylib alone.</para>
/// <para>The callback runs on the main thread inside raylib's event poll, at the end of a frame; the counts are taken
/// by <see cref="TakeEdges"/> at the next poll of the pointer. It also keeps where the mouse was at the press: a hand
/// that presses and moves on within one frame is elsewhere by the poll, and the press belongs where it began.</para>
/// </remarks>
internal static unsafe partial class MouseButtonHook
{
    private const int PrimaryButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    // raylib's own callback, called from ours (plain function pointers: no marshalling, so a native build needs nothing more).
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;
    private static int presses;
    private static int releases;
    private static System.Numerics.Vector2 firstPressAt;

    /// <summary>Whether the hook is in place.</summary>
    public static bool IsInstalled { get; private set; }

    /// <summary>Puts the hook in front of raylib's button callback of the open window.</summary>
    /// <returns>Whether it is in place (also when it already was).</returns>
    public static bool Install(IntPtr window)
    {
        if (IsInstalled) return true;
        if (!OperatingSystem.IsLinux() || window == IntPtr.Zero) return false;
        try
        {
            if (!TryFindSetter(out IntPtr setterAddress)) return false;
            var setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setterAddress;
            IntPtr previous = setter(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            IsInstalled = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the primary button went down, and went up, since the last call, and where the mouse was (window pixels,
    /// top-left origin) when it first went down; resets all three.
    /// </summary>
    public static (bool Pressed, bool Released, System.Numerics.Vector2 PressedAt) TakeEdges()
    {
        (bool, bool, System.Numerics.Vector2) edges = (presses > 0, releases > 0, firstPressAt);
        presses = 0;
        releases = 0;
        return edges;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == PrimaryButton)
        {
            // raylib has taken every cursor move queued before this press, so its position is where the press was.
            if (action == Press && presses++ == 0) firstPressAt = Raylib_cs.Raylib.GetMousePosition();
            else if (action == Release) releases++;
        }
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    private static bool TryFindSetter(out IntPtr address)
    {
        address = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr library)) return false;
        if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out IntPtr exported)) return false;
        if (Dl.Address(exported, out Dl.Info info) == 0 || info.FileName == IntPtr.Zero) return false;
        string? file = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        byte[] image = File.ReadAllBytes(file);
        if (!ElfSymbols.TryFind(image, "GetWindowHandle", out ulong exportedValue)) return false;
        if (!ElfSymbols.TryFind(image, "glfwSetMouseButtonCallback", out ulong setterValue)) return false;
        // The file's table must describe the library as it is mapped: the exported function sits where the table says.
        if ((ulong)info.BaseAddress + exportedValue != (ulong)exported) return false;
        address = (IntPtr)((ulong)info.BaseAddress + setterValue);
        return true;
    }

    private static partial class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Info
        {
            public IntPtr FileName;
            public IntPtr BaseAddress;
            public IntPtr SymbolName;
            public IntPtr SymbolAddress;
        }

        public static int Address(IntPtr address, out Info info)
        {
            try
            {
                return LibcAddress(address, out info);
            }
            catch (EntryPointNotFoundException)
            {
                return DlAddress(address, out info);
            }
        }

        [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static partial int LibcAddress(IntPtr address, out Info info);

        // Older C libraries keep it in the dynamic-linking library.
        [LibraryImport("libdl.so.2", EntryPoint = "dladdr")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static partial int DlAddress(IntPtr address, out Info info);
    }

    /// <summary>Reads a function's address from the full symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        private const int SymbolTable = 2;
        private const int FunctionType = 2;

        public static bool TryFind(ReadOnlySpan<byte> file, string name, out ulong value)
        {
            value = 0;
            if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F') return false;
            if (file[4] != 2 || file[5] != 1) return false; // 64-bit, little-endian
            ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
            if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return false;
            byte[] wanted = Encoding.ASCII.GetBytes(name);
            for (int s = 0; s < sectionCount; s++)
            {
                ReadOnlySpan<byte> section = file.Slice((int)sectionsAt + s * sectionSize, sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
                ulong at = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
                uint link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
                if (entry < 24 || link >= sectionCount || at + size > (ulong)file.Length) return false;
                ReadOnlySpan<byte> names = Section(file, (int)sectionsAt + (int)link * sectionSize);
                if (names.IsEmpty) return false;
                for (ulong e = 0; e + entry <= size; e += entry)
                {
                    ReadOnlySpan<byte> symbol = file.Slice((int)(at + e), 24);
                    if ((symbol[4] & 0xF) != FunctionType) continue;
                    uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    if (nameAt + wanted.Length >= names.Length) continue;
                    if (!names.Slice((int)nameAt, wanted.Length).SequenceEqual(wanted) || names[(int)nameAt + wanted.Length] != 0) continue;
                    value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    return value != 0;
                }
            }
            return false;
        }

        private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, int header)
        {
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(file[(header + 0x18)..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(file[(header + 0x20)..]);
            return at + size > (ulong)file.Length ? default : file.Slice((int)at, (int)size);
        }
    }
}

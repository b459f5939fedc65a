using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Mouse buttons as events. Raylib keeps only each button's state, so a click pressed and let go within one
/// event poll (a quick tap, a touch screen, a remote desktop) never shows as pressed. Its window library does
/// call back once per press and release; raylib's build keeps that entry point internal, so it is found by
/// name in the library's symbol table and our callback is put in front of raylib's own, which still runs
/// first. Where the library or its symbols are not as expected (another platform, a stripped build), nothing
/// is installed and the pump reads button states as before.
/// </summary>
internal static unsafe class GlfwButtonEvents
{
    internal const string SetCallback = "glfwSetMouseButtonCallback";
    internal const string RaylibCallback = "MouseButtonCallback";
    internal const string Anchor = "InitWindow";

    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    private static RaylibInputPump? _pump;

    /// <summary>Routes left-button events of the open window to <paramref name="pump"/>; false when that is not possible here.</summary>
    public static bool TryInstall(RaylibInputPump pump, out string? why)
    {
        why = null;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            {
                why = "not a 64-bit Linux build";
                return false;
            }

            var path = LoadedLibraryPath();
            if (path is null || !NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, Anchor, out var anchor))
            {
                why = "the raylib library was not found";
                return false;
            }

            var symbols = ReadSymbols(path, SetCallback, RaylibCallback, Anchor);
            if (symbols.Count != 3)
            {
                why = "the window library's entry points are not in raylib's symbol table";
                return false;
            }

            var bias = anchor - (nint)symbols[Anchor];
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(bias + (nint)symbols[SetCallback]);
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                why = "no window is open";
                return false;
            }

            _pump = pump;
            var previous = set(window, &OnButton);
            if ((nint)previous != bias + (nint)symbols[RaylibCallback])
            {
                // Not raylib's own callback in place: put back whatever was there and stay out of the way.
                set(window, previous);
                _pump = null;
                why = "the window's button callback is not raylib's";
                return false;
            }

            _previous = previous;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Stops routing events (the window is closing).</summary>
    public static void Uninstall() => _pump = null;

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        _previous(window, button, action, mods);
        // Left button only; GLFW's actions: 1 press, 0 release.
        if (button == 0 && action is 0 or 1)
        {
            _pump?.ButtonEvent(action == 1, RL.GetMousePosition());
        }
    }

    private static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && (line.EndsWith("/libraylib.so", StringComparison.Ordinal) || line.Contains("/libraylib.so.", StringComparison.Ordinal)))
            {
                return line[slash..].Trim();
            }
        }

        return null;
    }

    // The ELF64 section headers, the full symbol table (.symtab) and its string table: enough to find local functions by name.
    internal static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            throw new InvalidDataException("raylib's library is not a 64-bit little-endian ELF file");
        }

        ReadOnlySpan<byte> b = elf;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(b[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var s = 0; s < count; s++)
        {
            var section = b.Slice((int)(sectionsAt + (s * entrySize)), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2)
            {
                continue;
            }

            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var strings = b.Slice((int)(sectionsAt + (link * entrySize)), entrySize);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = b.Slice((int)at, (int)symbolSize);
                var nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                var end = b[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(b.Slice(nameAt, end));
                // Functions only (type 2 in the low nibble of st_info).
                if ((symbol[4] & 0xF) == 2 && Array.IndexOf(names, name) >= 0)
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return found;
    }
}

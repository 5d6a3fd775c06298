using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Hears every mouse button press and release, and every wheel turn, the moment the windowing
/// library inside raylib reports it. raylib itself keeps only the state at each poll, so a quick
/// click (down and up between two polls, as a touchpad tap or an automation tool makes) would
/// leave no trace. The library's callbacks are not exported, so their addresses are read from
/// raylib's own symbol table; our callbacks note the event and hand it on to raylib's, which
/// keeps working as before. Where that cannot be done (another build, another system) the
/// window falls back to raylib's polled state. The same way it hears when the window system
/// lost part of the window's picture (another window moved off it), which raylib ignores.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Press = 1;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibScroll;
    private static delegate* unmanaged[Cdecl]<nint, void> _raylibRefresh;
    private static bool _damaged;
    private static List<RawEvent>? _sink;

    /// <summary>A button went down or up, or the wheel turned, with the pointer where raylib last saw it.</summary>
    internal readonly record struct RawEvent(int Button, bool Down, float Wheel, Vector2 Pointer);

    /// <summary>Chains the callbacks into the open window; false when this raylib does not allow it (then nothing changed).</summary>
    public static bool TryInstall(List<RawEvent> sink, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "the windowing library's callbacks are reached on Linux only";
            return false;
        }
        try
        {
            if (LibraryBase() is not var (path, start))
            {
                why = "raylib's library was not found among the loaded ones";
                return false;
            }
            var symbols = ReadSymbols(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwSetWindowRefreshCallback",
                "GetWindowHandle");
            // The exported function must sit where the symbol table says: then so do the hidden ones.
            if (symbols.Count != 4 || !NativeLibrary.TryLoad(path, out var library)
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported)
                || exported != start + (nint)symbols["GetWindowHandle"])
            {
                why = "raylib's symbol table does not match the loaded library";
                return false;
            }
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                why = "the window has no handle";
                return false;
            }
            _sink = sink;
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(start + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(start + (nint)symbols["glfwSetScrollCallback"]);
            _raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            var setRefresh = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(start + (nint)symbols["glfwSetWindowRefreshCallback"]);
            _raylibRefresh = (delegate* unmanaged[Cdecl]<nint, void>)setRefresh(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
        _sink?.Add(new RawEvent(button, action == Press, 0f, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_raylibScroll != null) _raylibScroll(window, x, y);
        // raylib reads a sideways turn as a turn too when there is no upright one.
        var turn = (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
        _sink?.Add(new RawEvent(-1, false, turn, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        if (_raylibRefresh != null) _raylibRefresh(window);
        _damaged = true;
    }

    /// <summary>Whether the window system asked for the window's picture again since the last call.</summary>
    public static bool TakeDamage()
    {
        var damaged = _damaged;
        _damaged = false;
        return damaged;
    }

    /// <summary>The file raylib was loaded from and the address it starts at.</summary>
    private static (string Path, nint Start)? LibraryBase()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset device inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !Path.GetFileName(parts[5]).StartsWith("libraylib.so", StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            return (parts[5].Trim(), (nint)Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    private static Dictionary<string, ulong> ReadSymbols(byte[] elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            throw new FormatException("raylib's library is not a 64-bit little-endian ELF file");
        var span = elf.AsSpan();
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // the full symbol table
            var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var strings = span.Slice(sectionsAt + link * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            for (var s = at; s + 24 <= at + size; s += 24)
            {
                var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[s..]);
                var length = span[nameAt..].IndexOf((byte)0);
                if (length <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, length));
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(span[(s + 8)..]);
            }
        }
        return found;
    }
}

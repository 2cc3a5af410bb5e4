using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Vanguard.Engine.Platform;

namespace Vanguard.Engine.Raylib;

/// A click shorter than a frame (a touchpad tap, a quick click during a slow frame) is down and up
/// again between two polls, and raylib's per-frame button state never shows it. The window's button
/// callback is wrapped so that every press is remembered until the next poll. raylib exports no way
/// to it; its Linux builds keep their symbol table, which names the setter. Where that is missing, or
/// the table does not match the loaded library, clicks are read from the button state as before.
internal static unsafe class MouseClickLatch
{
    private const int GLFW_PRESS = 1;
    private const int BUTTONS = 3;

    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;
    private static delegate* unmanaged<nint, nint, nint> _setCallback;
    private static nint _window;
    private static int _pressed;

    /// Buttons pressed since the last call (bit 0 left, 1 right, 2 middle), held or not.
    public static int TakePresses()
    {
        int pressed = _pressed;
        _pressed = 0;
        return pressed;
    }

    /// Wraps the button callback of raylib's current window; says in the log when it cannot.
    public static void Install(nint raylib, ILog log)
    {
        string? problem = TryInstall(raylib);
        if (problem is null) log.Info("mouse: presses shorter than a frame are kept until the frame reads them");
        else log.Info($"mouse: presses shorter than a frame may be missed ({problem})");
    }

    private static string? TryInstall(nint raylib)
    {
        if (!OperatingSystem.IsLinux()) return "no symbol table on this system";
        if (raylib == 0 || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)) return "raylib not found";
        var (path, baseAddress) = MappedFile(initWindow);
        if (path is null) return "raylib's file not found";
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (symbols is null) return "raylib's symbol table not readable";
        // The table must describe the library that is loaded: its exported entry lands where the loader put it.
        if (!symbols.TryGetValue("InitWindow", out ulong init) || (ulong)baseAddress + init != (ulong)initWindow) return "symbol table does not match";
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong set) || !symbols.TryGetValue("glfwGetCurrentContext", out ulong current))
            return "raylib's window callbacks not named";

        var getCurrent = (delegate* unmanaged<nint>)(baseAddress + (nint)current);
        var setCallback = (delegate* unmanaged<nint, nint, nint>)(baseAddress + (nint)set);
        nint window = getCurrent();
        if (window == 0) return "no window";
        nint ours = (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton;
        nint previous = setCallback(window, ours);
        // A window opened again gets raylib's callback anew; never wrap our own.
        if (previous != ours) _raylibCallback = (delegate* unmanaged<nint, int, int, int, void>)previous;
        _setCallback = setCallback;
        _window = window;
        _pressed = 0;
        return null;
    }

    /// Sends a button change through the callback the window calls now, as the window system does
    /// when the button moves; false when no window callback can be reached. For tests.
    internal static bool SendThroughWindow(int button, bool pressed)
    {
        if (_setCallback == null || _window == 0) return false;
        nint current = _setCallback(_window, 0);
        _setCallback(_window, current);
        if (current == 0) return false;
        ((delegate* unmanaged<nint, int, int, int, void>)current)(_window, button, pressed ? GLFW_PRESS : 0, 0);
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == GLFW_PRESS && button is >= 0 and < BUTTONS) _pressed |= 1 << button;
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    /// The file mapped at the given address and the address its first byte is mapped at.
    private static (string? Path, nint Base) MappedFile(nint address)
    {
        string? path = null;
        ulong lowest = ulong.MaxValue;
        var lines = File.ReadAllLines("/proc/self/maps");
        foreach (var line in lines)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            ulong from = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong to = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= from && (ulong)address < to) { path = fields[5].Trim(); break; }
        }
        if (path is null || !path.StartsWith('/')) return (null, 0);
        foreach (var line in lines)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[5].Trim() != path) continue;
            ulong from = ulong.Parse(fields[0].Split('-')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            lowest = Math.Min(lowest, from);
        }
        return (path, (nint)lowest);
    }
}

/// The values of named symbols in an ELF64 little-endian file's full symbol table (.symtab).
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;
    private const int SYMBOL_SIZE = 24;
    // A symbol table beyond this is not raylib's.
    private const long MAX_TABLE_BYTES = 64L << 20;

    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        try
        {
            using var file = File.OpenRead(path);
            var header = ReadAt(file, 0, 64);
            if (header is null || header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return null;
            long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
            if (sectionSize < 64 || sectionCount == 0) return null;
            var sections = ReadAt(file, sectionsAt, sectionSize * sectionCount);
            if (sections is null) return null;
            for (int i = 0; i < sectionCount; i++)
            {
                var s = sections.AsSpan(i * sectionSize, sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SHT_SYMTAB) continue;
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
                if (link >= sectionCount) return null;
                var strings = sections.AsSpan(link * sectionSize, sectionSize);
                var table = ReadSection(file, s);
                var text = ReadSection(file, strings);
                return table is null || text is null ? null : Find(table, text, names);
            }
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static Dictionary<string, ulong> Find(byte[] table, byte[] text, string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        for (int at = 0; at + SYMBOL_SIZE <= table.Length; at += SYMBOL_SIZE)
        {
            int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(at));
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(at + 8));
            if (value == 0 || name <= 0 || name >= text.Length) continue;
            int end = Array.IndexOf(text, (byte)0, name);
            if (end < 0) continue;
            var symbol = text.AsSpan(name, end - name);
            for (int w = 0; w < wanted.Length; w++)
                if (symbol.SequenceEqual(wanted[w])) found[names[w]] = value;
        }
        return found;
    }

    private static byte[]? ReadSection(FileStream file, ReadOnlySpan<byte> section)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        return size is <= 0 or > MAX_TABLE_BYTES ? null : ReadAt(file, offset, (int)size);
    }

    private static byte[]? ReadAt(FileStream file, long offset, int count)
    {
        if (offset < 0 || offset + count > file.Length) return null;
        var bytes = new byte[count];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}

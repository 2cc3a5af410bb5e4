/*
 * Finds the oldest system each native binary can run on by reading the file's own headers. Scan
 * walks a folder and hands each file's bytes to Read, which picks a parser by magic number: ELF,
 * universal Mach-O, thin Mach-O or PE. The parsers return system and version pairs, or an empty
 * list when the file states no such need. Scan attaches the relative file name, and Highest can
 * then reduce the list to one need per system. Nothing is loaded or run, so binaries for one
 * platform can be checked on another.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vanguard.Release;

/// The oldest system a native file runs on, as the file itself says: the highest glibc symbol
/// version an ELF file needs, the minimum macOS of a Mach-O file (each slice of a universal one),
/// the subsystem version of a PE file.
public sealed record NativeNeed(string System, Version Version, string File);

public static class NativeMinimums
{
    public const string GLIBC = "glibc", MACOS = "macos", WINDOWS = "windows";

    /// Every need of every native file under the folder (other files are skipped).
    public static List<NativeNeed> Scan(string folder)
    {
        var needs = new List<NativeNeed>();
        // Ordinal order keeps the result stable between runs. MaxBy keeps the first of equal
        // versions, so on a tie Highest also names the same file.
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(folder, path).Replace('\\', '/');
            try
            {
                needs.AddRange(Read(File.ReadAllBytes(path)).Select(n => new NativeNeed(n.System, n.Version, name)));
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
            {
                // The parsers leave most bounds checks to span and array access, so a truncated
                // file ends up here. One such file stops the whole scan, with its name in the
                // message.
                throw new InvalidDataException($"{name} looks like a native file but cannot be read ({e.Message})");
            }
        }
        return needs;
    }

    /// The highest need per system.
    public static Dictionary<string, NativeNeed> Highest(IEnumerable<NativeNeed> needs) =>
        needs.GroupBy(n => n.System).ToDictionary(g => g.Key, g => g.MaxBy(n => n.Version)!);

    /// <summary>
    /// The length is tested before each magic number, so short or empty files fall through to the
    /// empty result instead of throwing.
    /// </summary>
    public static IEnumerable<(string System, Version Version)> Read(byte[] b)
    {
        if (b.Length >= 4 && b[0] == 0x7f && b[1] == 'E' && b[2] == 'L' && b[3] == 'F') return Elf(b);
        if (b.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(b) is 0xcafebabe or 0xcafebabf) return Fat(b);
        if (b.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(b) is 0xfeedface or 0xfeedfacf) return MachO(b, 0);
        if (b.Length >= 0x40 && b[0] == 'M' && b[1] == 'Z') return Pe(b);
        return [];
    }

    // ELF: the version needs section (SHT_GNU_verneed) lists, per library, the symbol versions used.
    private static List<(string, Version)> Elf(byte[] b)
    {
        bool is64 = b[4] == 2, little = b[5] == 1;
        // Reads a field in the file's own byte order; any size other than 2 or 4 is read as 8
        // bytes.
        ulong U(long at, int size) => size switch
        {
            2 => little ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)at)) : BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan((int)at)),
            4 => little ? BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at)) : BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)at)),
            _ => little ? BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan((int)at)) : BinaryPrimitives.ReadUInt64BigEndian(b.AsSpan((int)at)),
        };
        int word = is64 ? 8 : 4;
        long shoff = (long)U(is64 ? 0x28 : 0x20, word);
        int shentsize = (int)U(is64 ? 0x3a : 0x2e, 2), shnum = (int)U(is64 ? 0x3c : 0x30, 2);
        var found = new List<(string, Version)>();
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (U(sh + 4, 4) != 0x6ffffffe) continue; // SHT_GNU_verneed
            long offset = (long)U(sh + (is64 ? 0x18 : 0x10), word);
            // The link field is the index of the string table section that holds this section's
            // version names.
            int link = (int)U(sh + (is64 ? 0x28 : 0x18), 4);
            long strings = (long)U(shoff + (long)link * shentsize + (is64 ? 0x18 : 0x10), word);
            // The records form a chain: the values at need + 8 and need + 12 are distances from
            // the current record, not file positions, and a next of 0 ends it.
            for (long need = offset; ; )
            {
                int count = (int)U(need + 2, 2);
                long aux = need + (long)U(need + 8, 4);
                for (int a = 0; a < count; a++)
                {
                    var version = Text(b, strings + (long)U(aux + 8, 4));
                    // "GLIBC_2.17" gives 2.17. "GLIBC_PRIVATE" does not parse and "GLIBCXX_3.4"
                    // lacks the prefix, so both are skipped.
                    if (version.StartsWith("GLIBC_", StringComparison.Ordinal) && Version.TryParse(version[6..], out var v)) found.Add((GLIBC, v));
                    aux += (long)U(aux + 12, 4);
                }
                long next = (long)U(need + 12, 4);
                if (next == 0) break;
                need += next;
            }
        }
        return found;
    }

    private static List<(string, Version)> Fat(byte[] b)
    {
        bool wide = BinaryPrimitives.ReadUInt32BigEndian(b) == 0xcafebabf;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
        var found = new List<(string, Version)>();
        for (int i = 0; i < count; i++)
        {
            // Entries follow the 8-byte header, so the second starts at 28, or at 40 in the wide
            // form. The slice offset sits 8 bytes into both forms; only its width differs.
            int at = 8 + i * (wide ? 32 : 20);
            long offset = wide ? (long)BinaryPrimitives.ReadUInt64BigEndian(b.AsSpan(at + 8)) : BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
            found.AddRange(MachO(b, offset));
        }
        return found;
    }

    // Mach-O: LC_BUILD_VERSION (platform 1, macOS) or the older LC_VERSION_MIN_MACOSX, as xxxx.yy.zz.
    private static List<(string, Version)> MachO(byte[] b, long start)
    {
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)start));
        int ncmds = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)start + 16));
        // Load commands start right after the header, which is 4 bytes longer in the 64-bit form.
        long at = start + (magic == 0xfeedfacf ? 32 : 28);
        var found = new List<(string, Version)>();
        for (int i = 0; i < ncmds; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 4));
            if (cmd == 0x32 && BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 8)) == 1)
                found.Add((MACOS, Nibbles(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 12)))));
            else if (cmd == 0x24)
                found.Add((MACOS, Nibbles(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 8)))));
            // A command is at least its own type and size fields, 8 bytes; a size of 0 would read
            // the same command again and again.
            if (size < 8) break;
            at += size;
        }
        return found;
    }

    /// <summary>
    /// 0x000A0F00 becomes 10.15; the lowest byte, the patch number, is dropped.
    /// </summary>
    private static Version Nibbles(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xff));

    // PE: the optional header's subsystem version (6.0 Vista, 6.1 7, 6.2 8, 10.0 Windows 10).
    private static List<(string, Version)> Pe(byte[] b)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3c));
        // 24 bytes of signature and file header, then 52 of optional header, just reach the end of
        // the subsystem version read below. An MZ file without the PE signature gives no need.
        if (pe <= 0 || pe + 24 + 52 > b.Length || BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pe)) != 0x00004550) return [];
        int optional = pe + 24;
        // Managed assemblies carry a runtime header (data directory 14): the runtime, not the file, decides.
        int directories = optional + (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional)) == 0x20b ? 112 : 96);
        // Tests the size field of directory 14; a file too short to hold that entry is treated as
        // native.
        if (directories + 15 * 8 <= b.Length && BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(directories + 14 * 8 + 4)) != 0) return [];
        int major = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional + 48)), minor = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional + 50));
        return [(WINDOWS, new Version(major, minor))];
    }

    /// <summary>
    /// Reads up to the next zero byte, or to the end of the file if there is none.
    /// </summary>
    private static string Text(byte[] b, long at)
    {
        int end = Array.IndexOf(b, (byte)0, (int)at);
        return Encoding.ASCII.GetString(b, (int)at, (end < 0 ? b.Length : end) - (int)at);
    }
}

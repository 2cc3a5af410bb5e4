using System.Buffers.Binary;

namespace Vanguard.Engine.Raylib.Ui;

/// The typeface files the game ships: a regular cut for running text and a heavy one for bold text.
/// No system font is looked up, so every machine draws the same letters.
public sealed record FontFiles(string Regular, string Bold)
{
    /// The game's own fonts in a folder (the content folder's fonts/).
    public static FontFiles In(string folder) => new(
        Path.Combine(folder, "Lato-Regular.ttf"),
        Path.Combine(folder, "Lato-Black.ttf"));
}

/// Reads enough of a TrueType or OpenType file to trust it before the rasteriser does: the table
/// directory inside the file, and the characters its character map holds. The rasteriser reads
/// without bounds checks, so a damaged or foreign file is refused here with what is wrong.
public static class FontFileCheck
{
    /// The file's characters, or null with the reason it cannot be used.
    public static HashSet<int>? Characters(byte[] data, out string problem)
    {
        problem = "";
        try
        {
            return Read(data, out problem);
        }
        catch (ArgumentOutOfRangeException)
        {
            problem = "a table runs past the end of the file";
            return null;
        }
    }

    private static HashSet<int>? Read(ReadOnlySpan<byte> d, out string problem)
    {
        problem = "";
        if (d.Length < 12) { problem = "is too short to be a font"; return null; }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (version is not (0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */))
        {
            problem = "is not a TrueType or OpenType font";
            return null;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        if (tables == 0 || 12 + tables * 16 > d.Length) { problem = "has a damaged table directory"; return null; }
        int cmapAt = -1, cmapLength = 0;
        bool hasGlyphs = false;
        for (int i = 0; i < tables; i++)
        {
            var entry = d.Slice(12 + i * 16, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > d.Length) { problem = $"table {Tag(tag)} runs past the end of the file"; return null; }
            if (tag == 0x636D6170 /* cmap */) (cmapAt, cmapLength) = ((int)offset, (int)length);
            if (tag is 0x676C7966 /* glyf */ or 0x43464620 /* CFF */) hasGlyphs = true;
        }
        if (cmapAt < 0) { problem = "has no character map"; return null; }
        if (!hasGlyphs) { problem = "has no glyph outlines"; return null; }
        var cmap = d.Slice(cmapAt, cmapLength);
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        // The Unicode map of the Windows platform: the full one (format 12) before the basic plane's (format 4).
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || at + 2 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[at..]);
            if (format == 12 || (format == 4 && bestFormat != 12)) (best, bestFormat) = (at, format);
        }
        if (best < 0) { problem = "has no Unicode character map"; return null; }
        var chars = bestFormat == 12 ? Format12(cmap[best..]) : Format4(cmap[best..]);
        if (chars.Count == 0) { problem = "maps no characters"; return null; }
        return chars;
    }

    private static HashSet<int> Format4(ReadOnlySpan<byte> t)
    {
        var chars = new HashSet<int>();
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeAt = ranges + s * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0
                    ? (c + delta) & 0xFFFF
                    : BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + range + (c - start) * 2)..]);
                if (glyph != 0 && range != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) chars.Add(c);
            }
        }
        return chars;
    }

    private static HashSet<int> Format12(ReadOnlySpan<byte> t)
    {
        var chars = new HashSet<int>();
        long groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var rec = t.Slice(16 + g * 12, 12);
            long start = BinaryPrimitives.ReadUInt32BigEndian(rec), end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Only the planes an interface may draw; a damaged group cannot make the set huge.
            for (long c = start; c <= Math.Min(end, 0x2FFFF); c++)
                if (glyph + (c - start) != 0) chars.Add((int)c);
        }
        return chars;
    }

    private static string Tag(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}

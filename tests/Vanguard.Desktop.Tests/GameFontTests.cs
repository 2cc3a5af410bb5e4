/*
 * Checks the fonts shipped in the game's content folder and the refusal of damaged ones. The first
 * test loads the real pair through FontFaces.Load and then compares each file's character map with
 * GlyphSet.Codepoints. The second puts a damaged regular font beside a good bold one in a
 * temporary folder and expects no faces and a logged reason.
 */
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib.Ui;
using Vanguard.Engine.Ui;

namespace Vanguard.Desktop.Tests;

/// The typeface comes with the game, holds every character the texts use, and a damaged copy of it is
/// refused with what is wrong (the built-in font then draws) instead of reaching the rasteriser.
public class GameFontTests
{
    private static string Folder => Path.Combine(Vanguard.Game.Content.ContentFiles.Default().Folder, "fonts");

    [Fact]
    public void The_bundled_typeface_loads_with_every_character_and_its_licence_beside_it()
    {
        var log = new MemoryLog();
        var files = FontFiles.In(Folder);
        using var faces = FontFaces.Load(files, log);
        Assert.True(faces is not null, string.Join("; ", log.Lines));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Warning", StringComparison.Ordinal));
        foreach (var file in new[] { files.Regular, files.Bold })
        {
            var chars = FontFileCheck.Characters(File.ReadAllBytes(file), out var problem);
            Assert.True(chars is not null, $"{file}: {problem}");
            // The space and the control characters below it are left out, since they have nothing
            // to draw. Missing ones are listed as code points, such as U+00E9.
            var missing = GlyphSet.Codepoints.Where(c => c > ' ' && !chars!.Contains(c)).Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{Path.GetFileName(file)} lacks {string.Join(" ", missing)}");
        }
        var licence = File.ReadAllText(Path.Combine(Folder, "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        foreach (var file in Directory.EnumerateFiles(Folder, "*.ttf"))
            Assert.Contains(Path.GetFileName(file), licence);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "too short" },
        { "text", "not a TrueType" },
        { "cut", "past the end" },
        { "no-cmap", "no character map" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_its_reason(string damage, string reason)
    {
        var good = File.ReadAllBytes(FontFiles.In(Folder).Regular);
        // Each case breaks at a different depth: no bytes, a wrong start, a table directory whose
        // tables lie beyond the first third that is kept, and a whole file in which only the
        // character map cannot be found.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "text" => "This is not a font at all, just words."u8.ToArray(),
            "cut" => good[..(good.Length / 3)],
            _ => RenameTable(good, "cmap", "xxxx"),
        };
        var dir = Directory.CreateTempSubdirectory("cv-font-");
        try
        {
            var regular = Path.Combine(dir.FullName, "Lato-Regular.ttf");
            File.WriteAllBytes(regular, bytes);
            // The bold file stays good, so the refusal can only be due to the regular one, and one
            // bad file is enough to refuse the pair.
            File.Copy(FontFiles.In(Folder).Bold, Path.Combine(dir.FullName, "Lato-Black.ttf"));
            var log = new MemoryLog();
            using var faces = FontFaces.Load(FontFiles.In(dir.FullName), log);
            Assert.Null(faces);
            Assert.Contains(log.Lines, l => l.Contains(regular, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal) && l.Contains("built-in font", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static byte[] RenameTable(byte[] font, string from, string to)
    {
        var copy = (byte[])font.Clone();
        // The table count is a big-endian 16-bit number at byte 4. Records of 16 bytes follow the
        // 12-byte header, each starting with its four-letter tag, so the third is at 12 + 2 * 16 =
        // 44. The new name must also have four letters, or it would spill into the fields after
        // the tag.
        int tables = copy[4] << 8 | copy[5];
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(copy, at, 4) == from) System.Text.Encoding.ASCII.GetBytes(to).CopyTo(copy, at);
        }
        return copy;
    }
}

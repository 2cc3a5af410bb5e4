namespace Vanguard.Engine.Ui;

/// Every character the interface can draw: the font atlas is rasterised for exactly these, so a text
/// with a character outside them shows a box. The list is explicit (not gathered from the texts at
/// start) so the atlas can be built, or cached, before any text is read.
public static class GlyphSet
{
    // Typography of the game's languages beyond Latin-1: French œ and Ÿ, German low quotes, guillemets
    // of one angle, dashes, ellipsis, the narrow no-break space of French numbers, the numero sign and
    // arrows. Stars, hearts, checks and crosses are the interface's pictures, not letters.
    private static readonly int[] Extras =
    [
        0x152, 0x153, 0x178,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A,
        0x202F, 0x20AC, 0x2116,
        0x2190, 0x2191, 0x2192, 0x2193,
    ];

    /// Printable ASCII, Latin-1 (German, Spanish and French letters), Cyrillic (Russian), then the extras.
    public static readonly int[] Codepoints = Build();

    private static int[] Build()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        for (int c = 0x400; c < 0x460; c++) cps.Add(c);
        cps.AddRange(Extras);
        return cps.ToArray();
    }

    private static readonly HashSet<int> Lookup = new(Codepoints);

    /// Whether the atlas holds this character; line breaks and tabs are layout, not glyphs.
    public static bool Contains(char ch) => ch is '\n' or '\t' || Lookup.Contains(ch);
}

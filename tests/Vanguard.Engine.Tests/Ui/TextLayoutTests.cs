using Vanguard.Engine.Ui;

namespace Vanguard.Engine.Tests.Ui;

public class TextLayoutTests
{
    // Every character 10 px wide at size 20, lines 20 px apart: easy sums.
    private sealed class Tens : TextMetrics
    {
        public override float Advance(char ch, float pixelSize, bool bold) => ch < ' ' ? 0 : pixelSize * 0.5f;
        public override float LineHeight(float pixelSize) => pixelSize;
    }

    private static readonly TextLine[] Lines = new TextLine[TextLayout.MAX_LINES];

    [Theory]
    // fits as it is
    [InlineData("abc def", 20, 100, 20, true, true, 20, 1)]
    // wraps at the space into two lines that fit the box's height
    [InlineData("abcdef ghijkl", 20, 80, 40, true, true, 20, 2)]
    // too wide for one line and no room for a second: shrinks until one line fits
    [InlineData("abcdefghij", 20, 80, 20, true, true, 15.2f, 1)]
    // a single word does not wrap; shrinking stops at the smallest size and reports the spill
    [InlineData("abcdefghijklmnopqrst", 20, 80, 20, true, false, 12, 1)]
    // a label that does not wrap shrinks instead
    [InlineData("abc def ghi", 20, 80, 60, false, true, 14.0f, 1)]
    public void A_text_wraps_then_shrinks_to_its_box_and_says_when_even_that_spills(string text, float size, float w, float h, bool wrap, bool fits, float fitted, int lines)
    {
        bool ok = TextLayout.Fit(text, new Tens(), size, size * 0.6f, false, wrap, w, h, Lines, out float at, out int count);
        Assert.Equal(fits, ok);
        Assert.Equal(fitted, at, 0.5f);
        Assert.Equal(lines, count);
    }
}

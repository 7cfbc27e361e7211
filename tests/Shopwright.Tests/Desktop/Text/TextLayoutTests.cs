/*
 * Checks how text is broken into lines, how layouts are cached and which pixel sizes fonts are
 * served at. Layout tests take a font from FontLibrary, ask TextLayoutCache for a layout and
 * compare its line ranges and widths with the font's own measurements. xUnit builds a new instance
 * for each test case, so each starts with an empty cache.
 */
using Shopwright.Desktop.Text;

namespace Shopwright.Tests.Desktop;

public sealed class TextLayoutTests : IDisposable
{
    private readonly FontLibrary _fonts = new();
    private readonly TextLayoutCache _cache = new();

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// A layout holds start and length ranges into the text, not strings, so the same text must be
    /// passed here as was laid out.
    /// </summary>
    private static string[] Lines(string text, TextLayout layout) =>
        Enumerable.Range(0, layout.LineCount).Select(i => text.Substring(layout.Line(i).Start, layout.Line(i).Length)).ToArray();

    [Theory]
    [InlineData("Build the shop", 0f, new[] { "Build the shop" })]
    [InlineData("one\ntwo\r\nthree", 0f, new[] { "one", "two", "three" })]
    [InlineData("a  supercalifragilistic  b", 4f, new[] { "a", "supercalifragilistic", "b" })] // a long word gets its own line
    [InlineData("ends with a break\n", 0f, new[] { "ends with a break", "" })]
    [InlineData("", 0f, new[] { "" })]
    public void BreaksAtNewlinesAndAtSpacesToStayWithinTheWrapWidth(string text, float wrapEms, string[] expected)
    {
        var font = _fonts.GetFont(32);
        // The wrap width is counted in widths of "n", so the cases follow the font's proportions;
        // 0 turns wrapping off.
        float wrap = wrapEms * font.MeasureString("n").X;

        var layout = _cache.Get(font, text, wrap);

        Assert.Equal(expected, Lines(text, layout));
        for (int i = 0; i < layout.LineCount; i++)
        {
            string line = Lines(text, layout)[i];
            Assert.Equal(line.Length == 0 ? 0f : font.MeasureString(line).X, layout.Line(i).Width, 2);
            // A line without a space may be a single word wider than the wrap width, so it is
            // exempt.
            if (wrap > 0 && line.Contains(' ')) Assert.True(layout.Line(i).Width <= wrap, $"'{line}' is wider than the wrap width");
        }
        // Empty text still counts as one line, and so has one line's height.
        Assert.Equal(layout.LineCount * font.LineHeight, layout.Height);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(9f)]
    [InlineData(15f)]
    public void WrapsGreedilyKeepingEveryWordInOrder(float wrapEms)
    {
        const string text = "Tap the big green button to drive the crane down the street";
        var font = _fonts.GetFont(32);
        float wrap = wrapEms * font.MeasureString("n").X;

        var lines = Lines(text, _cache.Get(font, text, wrap));

        Assert.True(lines.Length > 1);
        // Joining with single spaces restores the text only if each break swallowed exactly one
        // space and no word was lost or moved.
        Assert.Equal(text, string.Join(' ', lines));
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.True(font.MeasureString(lines[i]).X <= wrap, $"'{lines[i]}' is wider than the wrap width");
            if (i + 1 < lines.Length)
            {
                // Greedy means the next line's first word could not have fitted here, so the line
                // plus that word must exceed the wrap width.
                string withNextWord = lines[i] + " " + lines[i + 1].Split(' ')[0];
                Assert.True(font.MeasureString(withNextWord).X > wrap, $"'{withNextWord}' would still have fitted");
            }
        }
    }

    [Fact]
    public void KeepsALayoutUntilTheTextSizeOrWrapChanges()
    {
        var font = _fonts.GetFont(32);

        var first = _cache.Get(font, "Good job!", 0f);

        Assert.Same(first, _cache.Get(font, "Good job!", 0f));
        // The text is unchanged in both checks: first only the wrap width differs, then only the
        // font size.
        Assert.NotSame(first, _cache.Get(font, "Good job!", 100f));
        Assert.NotSame(first, _cache.Get(_fonts.GetFont(48), "Good job!", 0f));
    }

    /// <summary>
    /// Sizes are rounded to whole pixels and held between 4 and 512: 12.4 gives 12, 0 gives 4 and
    /// 10000 gives 512.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(12.4f, 12)]
    [InlineData(31.6f, 32)]
    [InlineData(10000f, 512)]
    public void ServesFontsAtWholePixelSizes(float asked, int served)
    {
        Assert.Equal(served, FontLibrary.QuantizeSize(asked));
        Assert.Equal(served, _fonts.GetFont(asked).FontSize);
    }

    [Fact]
    public void LargeSizesComeInStepsOfAFewPercent()
    {
        for (float px = 33; px < 500; px *= 1.013f)
        {
            int served = FontLibrary.QuantizeSize(px);
            Assert.InRange(served / px, 0.96f, 1.04f);
        }
        // The 467 whole sizes from 33 to 499 must collapse to fewer than 70, which rounding to
        // whole pixels alone would not achieve.
        Assert.True(Enumerable.Range(33, 467).Select(p => FontLibrary.QuantizeSize(p)).Distinct().Count() < 70);
    }

    [Fact]
    public void AMissingFontIsReportedByItsPath()
    {
        using var empty = new TempFolder("nofont");

        var e = Assert.Throws<FontFileException>(() => new FontLibrary(empty.Path));

        Assert.Contains(empty.File(FontLibrary.RegularFile), e.Message);
    }
}

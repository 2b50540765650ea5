/*
 * Checks how text is split into lines, measured and aligned, using a fixed-width font so that
 * expected sizes can be worked out by hand. The wrapping cases go through Break, which turns each
 * resulting line into a string for comparison. Measuring and alignment call TextLayout directly,
 * with the numbers that the same 10 by 20 px glyphs give.
 */
using Trovenna.Desktop.UI;

namespace Trovenna.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide, lines 20 px.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10;
        public float LineHeight => 20;
    }

    private static string[] Break(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, width, wrap, new Mono(), lines);
        // Start and End are offsets into the original text, End exclusive. Showing the slice
        // beside the width exposes trailing spaces, which stay in the slice but add nothing: "ab "
        // gives "ab |20".
        return lines.Select(l => text[l.Start..l.End] + "|" + l.Width).ToArray();
    }

    [Theory]
    [InlineData("one two three", 75, new[] { "one two|70", "three|50" })]
    [InlineData("one two three", 1000, new[] { "one two three|130" })]
    [InlineData("one   two", 40, new[] { "one|30", "two|30" })]            // spaces at the break are dropped
    [InlineData("abcdefghij", 40, new[] { "abcd|40", "efgh|40", "ij|20" })] // a word wider than the line breaks inside
    [InlineData("a\nb\n\nc", 1000, new[] { "a|10", "b|10", "|0", "c|10" })]
    [InlineData("ab ", 1000, new[] { "ab |20" })]                           // trailing spaces do not count
    [InlineData("xy", 5, new[] { "x|10", "y|10" })]                          // narrower than one glyph: one per line
    [InlineData("   word", 40, new[] { "   w|40", "ord|30" })]               // leading spaces stay on their line
    public void Wrapping(string text, float width, string[] expected) => Assert.Equal(expected, Break(text, width));

    [Fact]
    public void Without_wrap_only_newlines_break()
    {
        Assert.Equal(new[] { "one two three|130", "four|40" }, Break("one two three\nfour", 30, wrap: false));
        Assert.Empty(Break("", 100));
    }

    [Fact]
    public void A_surrogate_pair_is_one_glyph()
    {
        var lines = new List<TextLine>();
        // The emoji takes two chars but one advance, so the first line is 3 × 10 = 30 wide, not
        // 40. Two lines of 20 make the height 40.
        var (w, h) = TextLayout.Measure("a😀b\nxy", new Mono(), lines);
        Assert.Equal(30, w);
        Assert.Equal(40, h);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 0)]
    [InlineData(TextAlign.Top, 35, 0)]
    [InlineData(TextAlign.BottomRight, 70, 60)]
    [InlineData(TextAlign.Center, 35, 30)]
    [InlineData(TextAlign.Left, 0, 30)]
    public void Alignment_offsets(TextAlign a, float x, float y)
    {
        // Centring halves the free space, (100 - 30) / 2 = 35; right alignment takes all of it,
        // 70.
        Assert.Equal(x, TextLayout.AlignX(a, 100, 30));
        Assert.Equal(y, TextLayout.AlignY(a, 100, 40));
    }
}

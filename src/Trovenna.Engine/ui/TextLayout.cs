using System.Numerics;

namespace Trovenna.Engine.Ui;

/// <summary>
/// Measures text for layout. The desktop supplies one backed by its fonts; headless runs use
/// <see cref="ApproxTextMeasurer"/>. Sizes are the font size in the units the caller works in;
/// the result is in the same units.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text (no line breaks inside).</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold);
    /// <summary>Distance from one line to the next.</summary>
    float LineHeight(float size);
}

/// <summary>A fixed-width estimate: every character 0.55 × size wide (0.6 bold), lines 1.2 × size apart.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold) =>
        new(text.Length * size * (bold ? 0.6f : 0.55f), size);
    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>One line of a laid-out text: a range of the string and its width.</summary>
public readonly struct TextLine
{
    public readonly int Start, Length;
    public readonly float Width;
    public TextLine(int start, int length, float width) { Start = start; Length = length; Width = width; }
    public override string ToString() => $"[{Start}..{Start + Length}) {Width:0.#}";
}

/// <summary>Line breaking shared by widget layout and the desktop.</summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into lines: at every '\n', and when <paramref name="wrap"/> is on
    /// also before a word that would pass <paramref name="maxWidth"/> (a word longer than a whole line
    /// is cut between characters). Spaces at a wrap point belong to no line. Returns the widest line.
    /// </summary>
    public static float Break(string text, float size, bool bold, bool wrap, float maxWidth, ITextMeasurer m, List<TextLine> into)
    {
        into.Clear();
        text ??= "";
        float widest = 0;
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            int end = paraEnd;
            if (end > paraStart && text[end - 1] == '\r') end--;
            widest = MathF.Max(widest, BreakParagraph(text, paraStart, end, size, bold, wrap && maxWidth > 0, maxWidth, m, into));
            if (nl < 0) break;
            paraStart = nl + 1;
        }
        return widest;
    }

    private static float BreakParagraph(string text, int start, int end, float size, bool bold, bool wrap, float maxWidth,
                                        ITextMeasurer m, List<TextLine> into)
    {
        var span = text.AsSpan();
        if (!wrap || start == end)
        {
            float w = start == end ? 0 : m.Measure(span[start..end], size, bold).X;
            into.Add(new TextLine(start, end - start, w));
            return w;
        }
        float widest = 0;
        int lineStart = start;
        while (lineStart < end)
        {
            // Greedy: take words while the line fits.
            int lineEnd = lineStart;   // end of the last word that fitted
            int i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = m.Measure(span[lineStart..wordEnd], size, bold).X;
                if (w > maxWidth && lineEnd > lineStart) break;
                if (w > maxWidth)
                {
                    // A single word too long for a line: cut it where it stops fitting (at least one character).
                    int cut = lineStart + 1;
                    while (cut < wordEnd && m.Measure(span[lineStart..(cut + 1)], size, bold).X <= maxWidth) cut++;
                    lineEnd = cut;
                    break;
                }
                lineEnd = wordEnd;
                i = wordEnd;
            }
            int trimmed = lineEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            float lw = trimmed > lineStart ? m.Measure(span[lineStart..trimmed], size, bold).X : 0;
            into.Add(new TextLine(lineStart, trimmed - lineStart, lw));
            widest = MathF.Max(widest, lw);
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        return widest;
    }
}

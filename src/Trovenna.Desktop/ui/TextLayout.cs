using System.Text;

namespace Trovenna.Desktop.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Glyph widths and line height of one font size, as the layout needs them.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
    float LineHeight { get; }
}

/// <summary>One laid-out line: characters [Start, End) of the text and its width without trailing spaces.</summary>
public struct TextLine
{
    public int Start, End;
    public float Width;
}

/// <summary>
/// Line breaking for UI text: lines end at '\n'; with wrapping on, a line that would run past
/// the width breaks after the last space, or inside a word that is wider than the whole line.
/// Spaces at a break are dropped. Allocation-free (the caller owns the line list).
/// </summary>
public static class TextLayout
{
    public static void BreakLines(string text, float maxWidth, bool wrap, IGlyphMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        int lineStart = 0;
        float width = 0;
        int breakAt = -1;           // index of the first character after the last run of spaces
        float widthAtBreak = 0;     // width of the line up to that character
        float widthBeforeSpaces = 0; // width of the line without the run of spaces
        bool inSpaces = false;
        float trailing = 0;         // width of spaces at the current end of the line
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Emit(lines, lineStart, i, width - trailing);
                i++; lineStart = i; width = 0; trailing = 0; breakAt = -1; inSpaces = false;
                continue;
            }
            int cp = ch, len = 1;
            if (char.IsSurrogate(ch))
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out len) == System.Buffers.OperationStatus.Done) cp = rune.Value;
                else { cp = 0xFFFD; len = 1; }
            }
            float adv = cp == '\r' ? 0 : metrics.Advance(cp);
            bool space = ch == ' ' || ch == '\t';
            if (space)
            {
                if (!inSpaces) { widthBeforeSpaces = width; inSpaces = true; }
                width += adv; trailing += adv;
                breakAt = i + len; widthAtBreak = width;
                i += len;
                continue;
            }
            inSpaces = false;
            if (wrap && width + adv > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart && breakAt <= i && widthBeforeSpaces > 0)
                {
                    Emit(lines, lineStart, breakAt, widthBeforeSpaces, trimEndSpaces: text);
                    lineStart = breakAt;
                    width -= widthAtBreak;
                }
                else
                {
                    Emit(lines, lineStart, i, width - trailing);
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            trailing = 0;
            width += adv;
            i += len;
        }
        Emit(lines, lineStart, text.Length, width - trailing);
    }

    private static void Emit(List<TextLine> lines, int start, int end, float width, string trimEndSpaces = null)
    {
        if (trimEndSpaces != null)
            while (end > start && (trimEndSpaces[end - 1] == ' ' || trimEndSpaces[end - 1] == '\t')) end--;
        lines.Add(new TextLine { Start = start, End = end, Width = MathF.Max(0, width) });
    }

    /// <summary>Width of the widest line and height of all lines, without wrapping.</summary>
    public static (float width, float height) Measure(string text, IGlyphMetrics metrics, List<TextLine> scratch)
    {
        BreakLines(text, float.PositiveInfinity, false, metrics, scratch);
        float w = 0;
        foreach (var l in scratch) w = MathF.Max(w, l.Width);
        return (w, scratch.Count * metrics.LineHeight);
    }

    /// <summary>Horizontal offset of a line inside a box of the given width.</summary>
    public static float AlignX(TextAlign a, float boxWidth, float lineWidth) => ((int)a % 3) switch
    {
        0 => 0,
        1 => (boxWidth - lineWidth) * 0.5f,
        _ => boxWidth - lineWidth,
    };

    /// <summary>Vertical offset of a block of text inside a box of the given height.</summary>
    public static float AlignY(TextAlign a, float boxHeight, float blockHeight) => ((int)a / 3) switch
    {
        0 => 0,
        1 => (boxHeight - blockHeight) * 0.5f,
        _ => boxHeight - blockHeight,
    };
}

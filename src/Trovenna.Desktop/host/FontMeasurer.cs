/*
 * Sums the advance of each code point as one line and returns it with the line height of the font
 * set for that size.
 */
using System.Numerics;
using System.Text;
using Trovenna.Desktop.UI;
using Trovenna.Engine.Ui;

namespace Trovenna.Desktop.Host;

/// <summary>Measures text with the real font, so widget layout and drawing agree.</summary>
public sealed class FontMeasurer : ITextMeasurer
{
    private readonly FontSystem _fonts;
    public FontMeasurer(FontSystem fonts) { _fonts = fonts; }

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        var set = _fonts.Get(size);
        float w = 0;
        int i = 0;
        while (i < text.Length)
        {
            int cp = text[i], len = 1;
            if (char.IsSurrogate(text[i]))
            {
                // A valid pair takes two chars and counts once; a lone surrogate counts as U+FFFD
                // and takes one, so the loop always advances.
                if (Rune.DecodeFromUtf16(text[i..], out var rune, out len) == System.Buffers.OperationStatus.Done) cp = rune.Value;
                else { cp = 0xFFFD; len = 1; }
            }
            i += len;
            if (cp == '\r') continue;
            w += set.Advance(cp);
        }
        // Added once per text: size 20 gets the minimum 0.6, size 40 gets 1.
        if (bold && w > 0) w += MathF.Max(0.6f, size / 40f);
        return new Vector2(w, set.LineHeight);
    }

    public float LineHeight(float size) => _fonts.Get(size).LineHeight;
}

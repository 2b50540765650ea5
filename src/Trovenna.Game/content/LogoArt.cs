/*
 * Paints the eight company emblems in code, with no image files. CompanyLogos is the way in: it
 * runs one private painter method per emblem on the thread pool and returns the finished pictures
 * in list order. Each method stacks opaque and translucent shapes from back to front, so the order
 * of its calls decides what covers what. No mutable state is shared between the methods; all
 * coordinates are absolute pixels in a 128 by 128 square centred on (64, 64).
 */
using System.Numerics;
using Trovenna.Engine.Content;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>Company logo choices: geometric emblems on a transparent background (128×128).</summary>
internal static class LogoArt
{
    /// <summary>
    /// The emblem methods use literal coordinates for a 128-pixel square, so changing this alone
    /// would resize the canvas but not the drawings.
    /// </summary>
    public const int Size = 128;

    public static Picture[] CompanyLogos(ulong seed)
    {
        // The position in this list is the emblem's index in the result and in the picture name,
        // so a new emblem belongs at the end; inserting or reordering would make an index mean
        // another logo.
        var makers = new Action<PixelPainter>[] { Shield, Road, Wing, Compass, Arrow, BusFront, Sunrise, Peaks };
        var result = new Picture[makers.Length];
        // Each pass has its own picture and painter and writes only its own slot, so no lock is
        // needed and the finishing order cannot change the result. Parallel.For returns after all
        // passes have ended, so no slot is still empty at the return.
        Parallel.For(0, makers.Length, i =>
        {
            var pic = new Picture(Size, Size, "Company logo " + i);
            makers[i](new PixelPainter(pic));
            result[i] = pic;
        });
        return result;
    }

    private static void Shadow(PixelPainter p, ReadOnlySpan<Vector2> shape)
    {
        // Works on a shifted copy because the caller goes on to fill the same outline. It must be
        // called before that fill, which then leaves only a strip showing 2 pixels right and 4
        // down. The round and square emblems paint the same offset themselves.
        var s = new Vector2[shape.Length];
        for (int i = 0; i < s.Length; i++) s[i] = shape[i] + new Vector2(2, 4);
        p.FillPolygon(s, Rgba.Black.WithAlpha(0.22f));
    }

    private static void Shield(PixelPainter p)
    {
        var pts = new List<Vector2> { new(22, 16), new(106, 16), new(106, 58) };
        // Follows a quarter sine from the right edge down to the tip: halfway, t = 0.5 gives (85,
        // 97.6), and t = 1 gives the tip at (64, 114).
        for (int i = 1; i <= 10; i++)
        {
            float t = i / 10f;
            pts.Add(new Vector2(106 - 42 * t, 58 + 56 * MathF.Sin(t * MathF.PI / 2)));
        }
        // Mirrors the curve back up the left side. It starts at 9 because the tip is already in
        // the list, and stops at 1 because (22, 58) is added separately.
        for (int i = 9; i >= 1; i--)
        {
            float t = i / 10f;
            pts.Add(new Vector2(22 + 42 * t, 58 + 56 * MathF.Sin(t * MathF.PI / 2)));
        }
        pts.Add(new Vector2(22, 58));
        var shield = pts.ToArray();
        Shadow(p, shield);
        p.FillPolygon(shield, Brush.Vertical(16, 114, Hex("#2E4A7D"), Hex("#1D3557")));
        p.Polyline(shield, 4, Hex("#E9C46A"), closed: true);
        p.FillPolygon(new Vector2[] { new(34, 58), new(64, 84), new(94, 58), new(94, 72), new(64, 98), new(34, 72) }, Hex("#E9C46A"));
        p.FillPolygon(PixelPainter.StarPoints(64, 40, 5, 14, 6), Hex("#FFF8E7"));
    }

    private static void Road(PixelPainter p)
    {
        var hex = PixelPainter.StarPoints(64, 64, 6, 58, 0, -90);
        Shadow(p, hex);
        p.FillPolygon(hex, Brush.Vertical(6, 122, Hex("#3FB3A3"), Hex("#21867A")));
        p.FillPolygon(PixelPainter.StarPoints(64, 64, 6, 50, 0, -90), Hex("#F6EEDC"));
        p.FillPolygon(new Vector2[] { new(40, 104), new(88, 104), new(70, 26), new(58, 26) }, Hex("#2F3640"));
        for (int i = 0; i < 4; i++)
        {
            // Marks grow towards the viewer to match the road, which widens from 12 to 48 pixels:
            // the first is 2 wide and 8 long at y 32, the last 4.7 wide and 15.5 long at y 89.
            float y0 = 32 + i * 19, len = 8 + i * 2.5f, w = 2 + i * 0.9f;
            p.FillRect(64 - w / 2, y0, w, len, Hex("#F4C542"));
        }
        // Shares the road's bottom edge at y 104 and covers the cream below it, so it has to come
        // after both.
        p.FillPolygon(new Vector2[] { new(14, 98), new(40, 104), new(88, 104), new(114, 98), new(64, 122) }, Hex("#21867A"));
    }

    private static void Wing(PixelPainter p)
    {
        p.FillCircle(66, 68, 54, Rgba.Black.WithAlpha(0.22f), 3f);
        p.FillCircle(64, 64, 54, Brush.Radial(new Vector2(50, 44), 70, Hex("#F0715A"), Hex("#C8402F")));
        p.Ring(64, 64, 49, 3, Hex("#FBE8D3"));
        var cream = Hex("#FFF4E3");
        for (int i = 0; i < 3; i++)
        {
            // Each feather starts 6 pixels further right and ends 6 further left than the one
            // above, so their spans are 30 to 110, 36 to 104 and 42 to 98.
            float y = 44 + i * 14, len = 56 - i * 12;
            p.FillPolygon(new Vector2[] { new(30 + i * 6, y + 10), new(40 + i * 6, y), new(34 + i * 6 + len + 20, y - 4), new(30 + i * 6 + len, y + 10) }, cream);
        }
        p.FillCircle(40, 84, 8, cream);
    }

    private static void Compass(PixelPainter p)
    {
        p.FillCircle(66, 68, 54, Rgba.Black.WithAlpha(0.2f), 3f);
        p.FillCircle(64, 64, 54, Hex("#FFF6E5"));
        p.Ring(64, 64, 51, 6, Hex("#D9A441"));
        p.FillPolygon(PixelPainter.StarPoints(64, 64, 4, 34, 9, 45 - 90), Hex("#A8DADC"));
        var big = PixelPainter.StarPoints(64, 64, 4, 46, 10, -90);
        p.FillPolygon(big, Hex("#22577A"));
        // lit halves of the main points
        for (int i = 0; i < 4; i++)
        {
            // Relies on StarPoints alternating outer tips at even indexes with inner corners at
            // odd ones. Centre, tip and the following corner enclose just one half of a point, and
            // the other half keeps the darker fill.
            var tip = big[i * 2]; var side = big[(i * 2 + 1) % big.Length];
            p.FillPolygon(new Vector2[] { new(64, 64), tip, side }, Hex("#38A3A5"));
        }
        p.FillCircle(64, 64, 6, Hex("#D9A441"));
        p.FillCircle(64, 64, 2.5f, Hex("#FFF6E5"));
    }

    private static void Arrow(PixelPainter p)
    {
        p.FillRoundedRect(12, 14, 108, 108, 28, Rgba.Black.WithAlpha(0.22f), 3f);
        p.FillRoundedRect(10, 10, 108, 108, 28, Brush.Linear(new Vector2(10, 10), new Vector2(118, 118), Hex("#F6B35B"), Hex("#E76F3C")));
        var white = Hex("#FFF8EE");
        p.Arc(64, 70, 30, 12, 160, 360, white);
        p.FillPolygon(new Vector2[] { new(80, 72), new(108, 72), new(94, 92) }, white);
        // Rounds off the tail of the arc: 160 degrees on radius 30 lies at about (36, 80), and
        // radius 6 is half the arc's thickness.
        p.FillCircle(36, 80, 6, white);
    }

    private static void BusFront(PixelPainter p)
    {
        p.FillRoundedRect(12, 14, 108, 108, 24, Rgba.Black.WithAlpha(0.22f), 3f);
        p.FillRoundedRect(10, 10, 108, 108, 24, Brush.Vertical(10, 118, Hex("#2F5D8A"), Hex("#1D3557")));
        // The wheels go in before the body, which ends at y 104 and hides their upper 6 pixels.
        p.FillRoundedRect(32, 98, 14, 14, 4, Hex("#15202E"));
        p.FillRoundedRect(82, 98, 14, 14, 4, Hex("#15202E"));
        p.FillRoundedRect(28, 24, 72, 80, 12, Hex("#F4C542"));
        p.FillRoundedRect(34, 28, 60, 9, 3, Hex("#2F3640"));
        p.Text("BUS", 54, 30, 1, Hex("#F4A261"));
        p.FillRoundedRect(34, 41, 60, 32, 6, Brush.Vertical(41, 73, Hex("#A8DADC"), Hex("#5E9FB0")));
        p.FillPolygon(new Vector2[] { new(40, 71), new(60, 43), new(68, 43), new(48, 71) }, Rgba.White.WithAlpha(0.3f));
        p.FillCircle(41, 86, 6, Hex("#FFF8E7"));
        p.FillCircle(87, 86, 6, Hex("#FFF8E7"));
        p.FillRoundedRect(52, 82, 24, 8, 3, Hex("#2F3640"));
        p.FillRect(28, 94, 72, 6, Hex("#2F3640"));
    }

    private static void Sunrise(PixelPainter p)
    {
        p.FillCircle(66, 68, 54, Rgba.Black.WithAlpha(0.2f), 3f);
        p.FillCircle(64, 64, 54, Brush.Vertical(10, 118, Hex("#FCE7C0"), Hex("#F7C58B")));
        var sun = Hex("#F08A3C");
        for (int i = 0; i < 9; i++)
        {
            // Nine rays fan over the upper half circle, from left (i = 0) through straight up (i =
            // 4) to right (i = 8). They begin 30 pixels from the sun's centre, 6 beyond its edge.
            float a = MathF.PI + i * MathF.PI / 8;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-dir.Y, dir.X);
            var b = new Vector2(64, 78);
            p.FillPolygon(new[] { b + dir * 30 + n * 4, b + dir * 46, b + dir * 30 - n * 4 }, sun);
        }
        // Keeps only the half of the sun above y 78. The clip stays in force until ResetClip, so
        // leaving that out would cut the later shapes too.
        p.SetClip(0, 0, 128, 78);
        p.FillCircle(64, 78, 24, Hex("#E9573F"));
        p.ResetClip();
        p.SetClip(0, 70, 128, 58);
        p.FillEllipse(40, 108, 44, 34, Hex("#6A994E"));
        p.FillEllipse(96, 112, 46, 36, Hex("#386641"));
        p.ResetClip();
        // The hills run past the disc, so the mask follows them; the ring comes last to cover the
        // cut edge.
        p.MaskEllipse(64, 64, 54, 54);
        p.Ring(64, 64, 52, 4, Hex("#FFF4E3"));
    }

    private static void Peaks(PixelPainter p)
    {
        p.FillCircle(66, 68, 54, Rgba.Black.WithAlpha(0.2f), 3f);
        p.FillCircle(64, 64, 54, Hex("#3D405B"));
        p.SetClip(0, 0, 128, 98);
        p.FillPolygon(new Vector2[] { new(14, 98), new(46, 50), new(78, 98) }, Hex("#F28482"));
        p.FillPolygon(new Vector2[] { new(52, 98), new(86, 46), new(118, 98) }, Hex("#E9C46A"));
        p.FillPolygon(new Vector2[] { new(30, 98), new(64, 28), new(98, 98) }, Hex("#84A98C"));
        // The snow's outer corners lie on the slopes of the middle peak: 20.5 pixels below the
        // summit each slope is about 10 pixels out. Moving the peak means moving these points as
        // well.
        p.FillPolygon(new Vector2[] { new(54, 48.5f), new(64, 28), new(74, 48.5f), new(69, 45), new(64, 50), new(59, 45) }, Hex("#FFF8EE"));
        p.ResetClip();
        p.FillRect(20, 98, 88, 4, Hex("#FFF8EE"));
        p.MaskEllipse(64, 64, 54, 54);
        p.Ring(64, 64, 52, 4, Hex("#F4D35E"));
    }
}

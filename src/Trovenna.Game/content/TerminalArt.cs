using System.Numerics;
using Trovenna.Engine.Content;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>The five facilities of a terminal office, in the order of its upgrades.</summary>
public enum Facility { RestArea, RestRoom, TuckShop, Parking, Handicap }

/// <summary>
/// Pictures of the terminal offices: the five facility badges, lit (the office has it) and unlit
/// (64×64, a round badge with a white glyph in the style of the company logos).
/// </summary>
public static class TerminalArt
{
    public const int Size = 64;

    private static readonly string[] Colours = { "#2A9D8F", "#3A86FF", "#E76F51", "#6D597A", "#1D70B8" };
    private static readonly Lazy<Picture>[] LitPictures = Make(true);
    private static readonly Lazy<Picture>[] UnlitPictures = Make(false);

    private static Lazy<Picture>[] Make(bool lit)
    {
        var a = new Lazy<Picture>[5];
        for (int i = 0; i < a.Length; i++)
        {
            var f = (Facility)i;
            a[i] = new Lazy<Picture>(() => Draw(f, lit));
        }
        return a;
    }

    public static Picture Lit(Facility f) => LitPictures[(int)f].Value;
    public static Picture Unlit(Facility f) => UnlitPictures[(int)f].Value;

    private static Picture Draw(Facility f, bool lit)
    {
        var pic = new Picture(Size, Size, f + (lit ? " on" : " off"));
        var p = new PixelPainter(pic);
        var face = lit ? Hex(Colours[(int)f]) : Hex("#D9D4CC");
        var glyph = lit ? Rgba.White : Hex("#A39E96");
        // a soft drop shadow, the badge, a light rim
        p.FillCircle(33, 35, 29, Rgba.Black.WithAlpha(lit ? 0.20f : 0.08f));
        p.FillCircle(32, 32, 29, lit ? Brush.Radial(new Vector2(24, 22), 44, Lighten(face, 0.25f), face) : Brush.Solid(face));
        p.Ring(32, 32, 26, 2, Rgba.White.WithAlpha(lit ? 0.45f : 0.6f));
        switch (f)
        {
            case Facility.RestArea: RestArea(p, glyph); break;
            case Facility.RestRoom: RestRoom(p, glyph); break;
            case Facility.TuckShop: TuckShop(p, glyph); break;
            case Facility.Parking: p.TextCentered("P", 32, 33, 5, glyph); break;
            case Facility.Handicap: Handicap(p, glyph); break;
        }
        if (!lit) p.Line(17, 47, 47, 17, 3, Hex("#B5AFA6").WithAlpha(0.8f));
        return pic;
    }

    // a tree beside a bench
    private static void RestArea(PixelPainter p, Rgba c)
    {
        p.FillCircle(24, 23, 9, c);
        p.FillCircle(19, 29, 7, c);
        p.FillCircle(29, 29, 7, c);
        p.FillRect(22.5f, 30, 3, 14, c);
        p.FillRoundedRect(30, 34, 20, 4, 1.5f, c);
        p.FillRoundedRect(30, 40, 20, 3, 1.5f, c);
        p.FillRect(32, 40, 2.5f, 8, c);
        p.FillRect(45.5f, 40, 2.5f, 8, c);
    }

    // a man and a woman, side by side
    private static void RestRoom(PixelPainter p, Rgba c)
    {
        p.FillCircle(23, 17, 4, c);
        p.FillRoundedRect(18.5f, 23, 9, 14, 2.5f, c);
        p.FillRect(19.5f, 36, 3, 11, c);
        p.FillRect(23.5f, 36, 3, 11, c);
        p.Line(32, 15, 32, 49, 1.6f, c);
        p.FillCircle(41, 17, 4, c);
        p.FillPolygon(new Vector2[] { new(41, 22), new(48, 38), new(34, 38) }, c);
        p.FillRect(37.5f, 37, 3, 10, c);
        p.FillRect(41.5f, 37, 3, 10, c);
    }

    // a kiosk with a striped awning and a cup on its counter
    private static void TuckShop(PixelPainter p, Rgba c)
    {
        p.FillPolygon(new Vector2[] { new(15, 26), new(19, 16), new(45, 16), new(49, 26) }, c);
        for (int i = 0; i < 4; i++)
            p.FillCircle(19 + i * 8.7f, 26, 4.3f, c);
        p.FillRect(18, 30, 28, 3, c);
        p.FillRect(18, 30, 3, 17, c);
        p.FillRect(43, 30, 3, 17, c);
        p.FillRect(16, 45, 32, 3, c);
        p.FillRoundedRect(27, 35, 9, 9, 2, c);
        p.Ring(38, 39, 2.6f, 1.6f, c);
    }

    // the access sign: a seated figure in a wheel
    private static void Handicap(PixelPainter p, Rgba c)
    {
        p.FillCircle(29, 14, 4, c);
        p.Line(28, 20, 27, 34, 4, c);
        p.Line(27, 34, 39, 34, 4, c);
        p.Line(39, 34, 43, 44, 4, c);
        p.Line(28, 25, 37, 25, 3, c);
        p.Arc(28, 38, 10, 3, 110, 420, c);
    }
}

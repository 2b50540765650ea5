using System.Numerics;
using Trovenna.Engine.Content;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// Bus body textures (256×128, one bus side: the front is at the right edge on the door side,
/// roof line at the top) and bus badges (128×64). Texture rows: roof band 0–14, window zone
/// about 16–66, lower body below, skirt from 110.
/// </summary>
internal static class BusArt
{
    public const int SkinWidth = 256, SkinHeight = 128;
    public const int BadgeWidth = 128, BadgeHeight = 64;

    /// <summary>The faint body grain that all skins share (value noise; compute once, reuse for every bus).</summary>
    public static float[] Grain(ulong seed) => ValueNoise.Field(SkinWidth, SkinHeight, 20, 3, (uint)seed);

    public static Picture[] Skins(Catalogue.BusEntry bus, float[] grain)
    {
        var p = Hex(bus.Primary); var s = Hex(bus.Secondary); var a = Hex(bus.Accent);
        return new[]
        {
            Base(bus, grain),
            Sweep(bus, p, s, a, grain),
            Belt(bus, p, s, a, grain),
            Halftone(bus, p, s, a, grain),
            Livery(bus, p, s, a, grain),
        };
    }

    private static (Picture pic, PixelPainter p) New(Catalogue.BusEntry bus, string what)
    {
        var pic = new Picture(SkinWidth, SkinHeight, $"{bus.Name} {what}") { Repeat = false };
        return (pic, new PixelPainter(pic));
    }

    /// <summary>Skin 0: near-white body that takes the paint colour as its tint.</summary>
    private static Picture Base(Catalogue.BusEntry bus, float[] grain)
    {
        var (pic, p) = New(bus, "base");
        p.Clear(Hex("#F7F6F2"));
        p.Fill(Brush.Vertical(0, 128, Hex("#FFFFFF"), Hex("#E9E7E1")));
        p.FillRect(0, 0, 256, 14, Hex("#EDEDEB"));
        Details(p, grain);
        return pic;
    }

    /// <summary>Skin 1: a sweep of the main colour rising towards the front over a light body.</summary>
    private static Picture Sweep(Catalogue.BusEntry bus, Rgba p1, Rgba s, Rgba a, float[] grain)
    {
        var (pic, p) = New(bus, "sweep");
        p.Clear(s);
        p.Fill(Brush.Vertical(0, 128, Lighten(s, 0.2f), s));
        static float Edge(float x) => 100 - 62 * MathF.Pow(x / 256f, 1.5f);
        var body = new List<Vector2> { new(0, 128) };
        for (int x = 0; x <= 256; x += 8) body.Add(new Vector2(x, Edge(x)));
        body.Add(new Vector2(256, 128));
        p.FillPolygon(body.ToArray(), Brush.Horizontal(0, 256, Darken(p1, 0.1f), p1));
        var ribbon = new List<Vector2>();
        for (int x = 0; x <= 256; x += 8) ribbon.Add(new Vector2(x, Edge(x) - 9));
        for (int x = 256; x >= 0; x -= 8) ribbon.Add(new Vector2(x, Edge(x) - 4));
        p.FillPolygon(ribbon.ToArray(), a);
        p.FillRect(0, 0, 256, 14, p1);
        p.FillRect(0, 14, 256, 2, a);
        Details(p, grain);
        return pic;
    }

    /// <summary>Skin 2: solid main colour with a band of belt-line stripes and a contrasting skirt.</summary>
    private static Picture Belt(Catalogue.BusEntry bus, Rgba p1, Rgba s, Rgba a, float[] grain)
    {
        var (pic, p) = New(bus, "stripes");
        p.Clear(p1);
        p.Fill(Brush.Vertical(0, 128, Lighten(p1, 0.1f), Darken(p1, 0.06f)));
        p.FillRect(0, 0, 256, 14, s);
        p.FillRect(0, 70, 256, 7, s);
        p.FillRect(0, 80, 256, 4, s);
        p.FillRect(0, 87, 256, 2, s);
        p.FillRect(0, 108, 256, 20, a);
        // chevrons at the front end
        for (int i = 0; i < 3; i++)
        {
            float x = 206 + i * 14;
            p.FillPolygon(new Vector2[] { new(x, 92), new(x + 8, 92), new(x + 16, 100), new(x + 8, 108), new(x, 108), new(x + 8, 100) }, s);
        }
        Details(p, grain);
        return pic;
    }

    /// <summary>Skin 3: a gradient from the main to the accent colour with diagonal stripes and halftone dots.</summary>
    private static Picture Halftone(Catalogue.BusEntry bus, Rgba p1, Rgba s, Rgba a, float[] grain)
    {
        var (pic, p) = New(bus, "gradient");
        p.Clear(p1);
        var accent = Luminance(a) > 0.8f ? Rgba.Lerp(p1, s, 0.5f) : a;
        p.Fill(Brush.Horizontal(0, 256, accent, p1));
        p.Stripes(0, 60, 256, 68, 60, 22, 7, s.WithAlpha(0.28f));
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 18; col++)
            {
                float x = 118 + col * 8 + (row % 2) * 4, y = 72 + row * 8;
                float r = 3.4f * (col + 1) / 18f;
                p.FillCircle(x, y, r, s.WithAlpha(0.9f));
            }
        p.FillRect(0, 0, 256, 14, Darken(p1, 0.25f));
        p.FillRect(0, 112, 256, 16, Darken(p1, 0.3f));
        Details(p, grain);
        return pic;
    }

    /// <summary>Skin 4: company livery with a wave, the bus's name and its badge letters.</summary>
    private static Picture Livery(Catalogue.BusEntry bus, Rgba p1, Rgba s, Rgba a, float[] grain)
    {
        var (pic, p) = New(bus, "livery");
        var light = Hex("#FBF8F1");
        p.Clear(light);
        var wave = new List<Vector2> { new(0, 128) };
        for (int x = 0; x <= 256; x += 4) wave.Add(new Vector2(x, 72 + MathF.Sin(x / 256f * MathF.PI * 2.2f + 0.6f) * 7));
        wave.Add(new Vector2(256, 128));
        p.FillPolygon(wave.ToArray(), p1);
        var ribbon = new List<Vector2>();
        for (int x = 0; x <= 256; x += 4) ribbon.Add(new Vector2(x, 66 + MathF.Sin(x / 256f * MathF.PI * 2.2f + 0.6f) * 7));
        for (int x = 256; x >= 0; x -= 4) ribbon.Add(new Vector2(x, 70 + MathF.Sin(x / 256f * MathF.PI * 2.2f + 0.6f) * 7));
        var ribbonColour = Luminance(a) > 0.85f ? s : a;
        p.FillPolygon(ribbon.ToArray(), ribbonColour);
        p.FillRect(0, 0, 256, 14, p1);
        var ink = InkOn(p1);
        float scale = 6;
        float tw = PixelFont.Measure(bus.Initials, scale);
        p.TextRounded(bus.Initials, 238 - tw + 2, 82 + 2, scale, Darken(p1, 0.4f).WithAlpha(0.5f));
        p.TextRounded(bus.Initials, 238 - tw, 82, scale, ink);
        p.Text(bus.Name.Split(' ')[0].ToUpperInvariant(), 14, 100, 2, ink.WithAlpha(0.9f));
        Details(p, grain);
        return pic;
    }

    /// <summary>What every body texture shares: panel seams, rubbing strip, skirt shade, a little grain.</summary>
    private static void Details(PixelPainter p, float[] grain)
    {
        for (int x = 40; x < 256; x += 43) p.FillRect(x, 62, 1, 48, Rgba.Black.WithAlpha(0.07f));
        p.FillRect(0, 14, 256, 1.5f, Rgba.White.WithAlpha(0.35f));
        p.FillRect(0, 94, 256, 3, Rgba.Black.WithAlpha(0.10f));
        p.FillRect(0, 97, 256, 1, Rgba.White.WithAlpha(0.25f));
        p.FillRect(0, 104, SkinWidth, 24, Brush.Vertical(104, 128, Rgba.Black.WithAlpha(0f), Rgba.Black.WithAlpha(0.14f)));
        p.Grain(grain, 0.025f);
    }

    /// <summary>The bus's badge: its initials on an enamel plate in its main colour.</summary>
    public static Picture Badge(Catalogue.BusEntry bus)
    {
        var pic = new Picture(BadgeWidth, BadgeHeight, bus.Name + " badge");
        var p = new PixelPainter(pic);
        var main = Hex(bus.Primary); var second = Hex(bus.Secondary);
        p.FillRoundedRect(6, 9, 118, 52, 15, Rgba.Black.WithAlpha(0.28f), 3f);
        p.FillRoundedRect(4, 4, 120, 54, 15, Brush.Vertical(4, 58, Lighten(main, 0.18f), Darken(main, 0.18f)));
        var rim = Luminance(second) > 0.25f ? second : Lighten(main, 0.5f);
        p.StrokeRoundedRect(9, 9, 110, 44, 10, 2, rim.WithAlpha(0.95f));
        p.SetClip(0, 0, BadgeWidth, 30);
        p.FillRoundedRect(6, 6, 116, 40, 13, Rgba.White.WithAlpha(0.13f));
        p.ResetClip();
        var ink = InkOn(main);
        float scale = 5;
        float tw = PixelFont.Measure(bus.Initials, scale);
        float x = 64 - tw / 2, y = 31 - PixelFont.GlyphHeight * scale / 2;
        p.TextRounded(bus.Initials, x + 1.5f, y + 2, scale, Darken(main, 0.5f).WithAlpha(0.55f));
        p.TextRounded(bus.Initials, x, y, scale, ink);
        p.FillCircle(18, 31, 3, rim);
        p.FillCircle(110, 31, 3, rim);
        return pic;
    }
}

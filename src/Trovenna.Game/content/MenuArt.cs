/*
 * Draws the menu's pictures in code and keeps each one for the life of the process. A property
 * reads its Lazy field, which runs the matching Draw method on first use and hands out the same
 * Picture from then on. The Draw methods share no working state: each makes its own picture,
 * painter and, where buildings vary, a Random with a fixed seed. The public colours are the menu's
 * palette, and DrawCheck reads one of them.
 */
using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>Pictures of the menu's frame: backdrop, icons and decorations, drawn once and shared.</summary>
public static class MenuArt
{
    /// <summary>
    /// Static fields are set in the order they are written, so these come before the colours below.
    /// That works because Lazy puts off the drawing until a property is read; a picture drawn right
    /// here by DrawCheck would see Teal still unset. Lazy in this form also lets one thread draw
    /// while others wait, and keeps an exception from the factory and throws it again on later
    /// reads.
    /// </summary>
    private static readonly Lazy<Picture> LazyBackdrop = new(DrawBackdrop);
    private static readonly Lazy<Picture> LazyCoin = new(DrawCoin);
    private static readonly Lazy<Picture> LazyCheck = new(DrawCheck);
    private static readonly Lazy<Picture> LazyRing = new(DrawRing);
    private static readonly Lazy<Picture> LazyTabFrame = new(() => DrawFrame(156, 50, 14, 3));
    private static readonly Lazy<Picture> LazyCityIcon = new(() => DrawModeIcon(true));
    private static readonly Lazy<Picture> LazyLongIcon = new(() => DrawModeIcon(false));
    private static readonly Lazy<Picture> LazyWipe = new(DrawWipe);

    /// <summary>
    /// Callers share one instance, so painting on a returned picture would change it for everyone
    /// who uses it.
    /// </summary>
    public static Picture Backdrop => LazyBackdrop.Value;
    public static Picture Coin => LazyCoin.Value;
    public static Picture Check => LazyCheck.Value;
    public static Picture Ring => LazyRing.Value;
    public static Picture TabFrame => LazyTabFrame.Value;
    public static Picture CityModeIcon => LazyCityIcon.Value;
    public static Picture LongModeIcon => LazyLongIcon.Value;
    public static Picture Wipe => LazyWipe.Value;

    public static readonly Rgba Night = Rgba.Hex("#14213D");
    public static readonly Rgba Ink = Rgba.Hex("#1B2A41");
    public static readonly Rgba Card = Rgba.Hex("#FDF6EC");
    public static readonly Rgba Accent = Rgba.Hex("#FFB84D");
    public static readonly Rgba Teal = Rgba.Hex("#2A9D8F");
    public static readonly Rgba Coral = Rgba.Hex("#E76F51");
    public static readonly Rgba Sky = Rgba.Hex("#3A86FF");
    /// <summary>Captions and hints on the cards, and the plain grey of back and cancel buttons.</summary>
    public static readonly Rgba Muted = Rgba.Hex("#6C757D"), Quiet = Rgba.Hex("#ADB5BD");

    /// <summary>A dusk skyline with a road and a bus silhouette.</summary>
    private static Picture DrawBackdrop()
    {
        var pic = new Picture(640, 360, "MenuBackdrop");
        var p = new PixelPainter(pic);
        p.Fill(Brush.Vertical(0, 360, Rgba.Hex("#1D3557"), Rgba.Hex("#F4A261")));
        p.FillCircle(470, 210, 70, Brush.Radial(new Vector2(470, 210), 70, Rgba.Hex("#FFE8A3"), Rgba.Hex("#F6BD60")));
        // The fixed seed makes the skyline come out alike at each start. Both building loops draw
        // from this one sequence, so an extra or missing call in the first also changes the
        // buildings and windows of the second.
        var rnd = new Random(7);
        // Far skyline.
        for (int x = -10; x < 650;)
        {
            int w = rnd.Next(24, 54), h = rnd.Next(60, 150);
            p.FillRect(x, 290 - h, w, h, Brush.Solid(Rgba.Hex("#3D405B").WithAlpha(0.85f)));
            x += w + rnd.Next(0, 6);
        }
        // Near buildings with lit windows.
        for (int x = -20; x < 660;)
        {
            int w = rnd.Next(40, 80), h = rnd.Next(50, 120);
            var top = 300 - h;
            p.FillRect(x, top, w, h, Brush.Solid(Rgba.Hex("#22223B")));
            // The limits keep windows inside the wall: the lowest ends at y 298 at most, above the
            // road at 300, and the rightmost leaves at least 3 pixels of wall. A building 40 wide
            // and 50 high has three columns and three rows, so it takes nine numbers from the
            // sequence, lit or not.
            for (int wy = top + 8; wy < 292; wy += 14)
                for (int wx = x + 6; wx < x + w - 8; wx += 12)
                    if (rnd.NextDouble() < 0.45)
                        p.FillRect(wx, wy, 6, 7, Brush.Solid(Rgba.Hex("#FFD670").WithAlpha(0.9f)));
            x += w + rnd.Next(2, 10);
        }
        // Road with lane marks.
        p.FillRect(0, 300, 640, 60, Brush.Vertical(300, 360, Rgba.Hex("#2B2D42"), Rgba.Hex("#1A1B2E")));
        // Marks 26 long repeat every 48 pixels; the last starts at 624 and is cut by the picture's
        // edge.
        for (int x = 0; x < 640; x += 48) p.FillRect(x, 328, 26, 4, Brush.Solid(Rgba.Hex("#F1FAEE").WithAlpha(0.8f)));
        // A bus driving by.
        p.FillRoundedRect(90, 252, 220, 62, 12, Brush.Solid(Rgba.Hex("#E63946")));
        p.FillRect(90, 296, 220, 8, Brush.Solid(Rgba.Hex("#FFFFFF").WithAlpha(0.9f)));
        // The sixth window ends at x 292, exactly where the taller front pane begins.
        for (int i = 0; i < 6; i++) p.FillRoundedRect(106 + i * 32, 262, 26, 22, 4, Brush.Solid(Rgba.Hex("#A8DADC")));
        p.FillRoundedRect(292, 262, 14, 36, 3, Brush.Solid(Rgba.Hex("#A8DADC")));
        foreach (var wx in new[] { 130f, 270f })
        {
            p.FillCircle(wx, 316, 14, Brush.Solid(Rgba.Hex("#111111")));
            p.FillCircle(wx, 316, 6, Brush.Solid(Rgba.Hex("#B0B0B0")));
        }
        p.FillCircle(306, 300, 4, Brush.Solid(Rgba.Hex("#FFF3B0")));
        // Dimmed so that cards and text stand out over it.
        p.FillRect(0, 0, 640, 360, Brush.Solid(new Rgba(0.05f, 0.07f, 0.14f, 0.45f)));
        return pic;
    }

    private static Picture DrawCoin()
    {
        var pic = new Picture(64, 64, "Coin");
        var p = new PixelPainter(pic);
        // The gradient is centred up and left of the coin's middle, which puts the bright spot
        // there and darkens the lower right rim.
        p.FillCircle(32, 32, 30, Brush.Radial(new Vector2(24, 22), 40, Rgba.Hex("#FFE066"), Rgba.Hex("#F4A300")));
        p.Ring(32, 32, 22, 3, Brush.Solid(Rgba.Hex("#C77D00")));
        p.TextCentered("T", 32, 33, 4, Brush.Solid(Rgba.Hex("#9C5B00")));
        return pic;
    }

    private static Picture DrawCheck()
    {
        var pic = new Picture(64, 64, "Check");
        var p = new PixelPainter(pic);
        p.FillCircle(32, 32, 30, Brush.Solid(Teal));
        p.Polyline(new[] { new Vector2(18, 33), new Vector2(28, 43), new Vector2(47, 22) }, 7, Brush.Solid(Rgba.White));
        return pic;
    }

    private static Picture DrawRing()
    {
        var pic = new Picture(128, 128, "Ring");
        var p = new PixelPainter(pic);
        p.Ring(64, 64, 56, 12, Brush.Solid(Rgba.White));
        return pic;
    }

    private static Picture DrawFrame(int w, int h, float radius, float thickness)
    {
        var pic = new Picture(w, h, "Frame");
        var p = new PixelPainter(pic);
        // A faint tenth of white fills the inside, so the frame's middle is not fully transparent.
        p.FillRoundedRect(0, 0, w, h, radius, Brush.Solid(Rgba.White.WithAlpha(0.10f)));
        // The path is moved in by half the thickness so that the outer half of the stroke stays
        // within the picture. For the tab frame, thickness 3 gives a path at 1.5 that is 153 by
        // 47, and the stroke reaches the edges of 156 by 50.
        p.StrokeRoundedRect(thickness / 2, thickness / 2, w - thickness, h - thickness, radius, thickness, Brush.Solid(Rgba.White));
        return pic;
    }

    private static Picture DrawModeIcon(bool city)
    {
        var pic = new Picture(256, 160, city ? "CityIcon" : "LongIcon");
        var p = new PixelPainter(pic);
        if (city)
        {
            p.Fill(Brush.Vertical(0, 160, Rgba.Hex("#8ECAE6"), Rgba.Hex("#DDF3FF")));
            // A generator of its own, so the blocks do not depend on which menu picture is drawn
            // first.
            var rnd = new Random(3);
            // Eight blocks stand 34 pixels apart, 30 wide with a 4-pixel gap, and the last is cut
            // by the right edge. As 68 is twice the step, the remainder test below alternates the
            // two colours.
            for (int x = 0; x < 256; x += 34)
            {
                int hgt = rnd.Next(50, 110);
                p.FillRect(x + 2, 120 - hgt, 30, hgt, Brush.Solid(Rgba.Hex(x % 68 == 0 ? "#577590" : "#43AA8B")));
                // Rows begin 8 pixels under the roof, and the limit of 114 keeps a 5-pixel row
                // clear of the road at y 120.
                for (int wy = 128 - hgt; wy < 114; wy += 12)
                    p.FillRect(x + 8, wy, 18, 5, Brush.Solid(Rgba.White.WithAlpha(0.6f)));
            }
            p.FillRect(0, 120, 256, 40, Brush.Solid(Rgba.Hex("#495057")));
            p.FillRoundedRect(60, 96, 130, 40, 8, Brush.Solid(Rgba.Hex("#F9C74F")));
            for (int i = 0; i < 4; i++) p.FillRect(70 + i * 28, 104, 20, 14, Brush.Solid(Rgba.Hex("#264653")));
            p.FillCircle(86, 138, 9, Brush.Solid(Rgba.Hex("#111111")));
            p.FillCircle(166, 138, 9, Brush.Solid(Rgba.Hex("#111111")));
        }
        else
        {
            p.Fill(Brush.Vertical(0, 160, Rgba.Hex("#FFB4A2"), Rgba.Hex("#FFE5D9")));
            p.FillPolygon(new[] { new Vector2(0, 110), new Vector2(70, 40), new Vector2(130, 100), new Vector2(190, 30), new Vector2(256, 105), new Vector2(256, 160), new Vector2(0, 160) },
                Brush.Solid(Rgba.Hex("#6D597A")));
            // The road narrows from 56 pixels at the bottom to 8 at y 100, and the nearer of the
            // two marks is larger to fit that depth.
            p.FillPolygon(new[] { new Vector2(100, 160), new Vector2(124, 100), new Vector2(132, 100), new Vector2(156, 160) }, Brush.Solid(Rgba.Hex("#343A40")));
            p.FillRect(126, 110, 4, 10, Brush.Solid(Rgba.White));
            p.FillRect(125, 130, 6, 14, Brush.Solid(Rgba.White));
            p.FillRoundedRect(150, 104, 90, 34, 8, Brush.Solid(Rgba.Hex("#277DA1")));
            for (int i = 0; i < 4; i++) p.FillRect(158 + i * 20, 110, 14, 10, Brush.Solid(Rgba.Hex("#F1FAEE")));
            p.FillCircle(168, 140, 8, Brush.Solid(Rgba.Hex("#111111")));
            p.FillCircle(224, 140, 8, Brush.Solid(Rgba.Hex("#111111")));
        }
        return pic;
    }

    /// <summary>The screen wipe: deep blue with a soft pattern of route dots.</summary>
    private static Picture DrawWipe()
    {
        var pic = new Picture(320, 180, "Wipe");
        var p = new PixelPainter(pic);
        // The corners are about 184 pixels from the centre, inside the radius of 200, so the
        // gradient covers the whole picture without reaching its darkest colour.
        p.Fill(Brush.Radial(new Vector2(160, 90), 200, Rgba.Hex("#1D3557"), Rgba.Hex("#0B132B")));
        p.Dots(0, 0, 320, 180, 20, 2, Brush.Solid(Rgba.White.WithAlpha(0.08f)));
        return pic;
    }
}

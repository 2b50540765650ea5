/*
 * Paints a country's flag from plain shapes onto a new picture. Flag first draws the design chosen
 * by FlagKind, then gives each one the same finish of sheen, folds, edge line and rounded corners.
 * The order matters, because the finish is laid over the finished design.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// A new value also needs its own case in Flag, or it gets only the shared finish.
/// </summary>
internal enum FlagKind { Brazil, Germany, India, Japan, Italy }

/// <summary>Simplified country flags (96×64) with rounded corners and a soft cloth sheen.</summary>
internal static class FlagArt
{
    /// <summary>
    /// The shapes below use literal positions for 96 by 64, so changing these constants alone would
    /// not rescale them.
    /// </summary>
    public const int Width = 96, Height = 64;

    public static Picture Flag(FlagKind kind, ulong seed)
    {
        var pic = new Picture(Width, Height, kind + " flag");
        var p = new PixelPainter(pic);
        switch (kind)
        {
            case FlagKind.Brazil:
                p.Clear(Hex("#2F9E55"));
                p.FillPolygon(new Vector2[] { new(9, 32), new(48, 7), new(87, 32), new(48, 57) }, Hex("#F6CF3F"));
                p.FillCircle(48, 32, 15, Hex("#263F8C"));
                // The centre lies below the disc, so the band's top passes at y = 58 - 29 = 29.
                p.Arc(47, 58, 29, 3.4f, 238, 302, Hex("#F7F5EE"));
                foreach (var (x, y) in new (float, float)[] { (42, 41), (47, 44), (53, 40), (51, 46), (44, 47), (56, 44) })
                    p.FillCircle(x, y, 0.9f, Hex("#F7F5EE"));
                break;
            case FlagKind.Germany:
                p.Clear(Hex("#1E1E1E"));
                // Each stripe is a third of 64; the middle one ends at 21.33 + 21.34 = 42.67,
                // where the next begins.
                p.FillRect(0, 21.33f, 96, 21.34f, Hex("#D7332B"));
                p.FillRect(0, 42.67f, 96, 21.33f, Hex("#F3C232"));
                break;
            case FlagKind.India:
                p.Clear(Hex("#F7F5EE"));
                p.FillRect(0, 0, 96, 21.33f, Hex("#F29A38"));
                p.FillRect(0, 42.67f, 96, 21.33f, Hex("#168A3A"));
                var navy = Hex("#1F2E7A");
                p.Ring(48, 32, 8, 1.5f, navy);
                for (int i = 0; i < 12; i++)
                {
                    // Twelve spokes, 30 degrees apart; i = 3 ends at (48, 39.5), inside the ring's
                    // radius of 8.
                    float a = i * MathF.PI / 6;
                    p.Line(48, 32, 48 + MathF.Cos(a) * 7.5f, 32 + MathF.Sin(a) * 7.5f, 0.8f, navy);
                }
                p.FillCircle(48, 32, 1.6f, navy);
                break;
            case FlagKind.Japan:
                p.Clear(Hex("#FAF8F3"));
                p.FillCircle(48, 32, 19, Hex("#C9283B"));
                break;
            case FlagKind.Italy:
                p.Clear(Hex("#F7F5EE"));
                p.FillRect(0, 0, 32, 64, Hex("#1F9448"));
                p.FillRect(64, 0, 32, 64, Hex("#D23A35"));
                break;
        }
        // cloth sheen: two soft diagonal folds
        p.Fill(Brush.Linear(new Vector2(0, 0), new Vector2(96, 64), Rgba.White.WithAlpha(0.16f), Rgba.White.WithAlpha(0f)));
        p.Stripes(0, 0, 96, 64, 70, 48, 16, Rgba.Black.WithAlpha(0.035f));
        p.StrokeRoundedRect(0.5f, 0.5f, 95, 63, 5, 1, Rgba.Black.WithAlpha(0.18f));
        // Comes last because the fills above also cover the corners.
        p.MaskRoundedRect(0, 0, 96, 64, 5);
        return pic;
    }
}

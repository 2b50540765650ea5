using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>The speedometer's face: numbers every 20 km/h, ticks every 10, and the town limit marked in red.</summary>
public static class DashboardArt
{
    /// <summary>Needle angle at 0 km/h, degrees clockwise from the top; the needle turns one degree per km/h.</summary>
    public const float ZeroAngle = -70f;
    public const int TopSpeed = 140;
    /// <summary>The town speed limit, marked on the dial.</summary>
    public const int LimitMark = 60;

    private static readonly Lazy<Picture> Face = new(PaintFace);
    public static Picture SpeedDial => Face.Value;

    /// <summary>Where on the face (0..1 each way, y down) a speed's tick ends at radius <paramref name="r"/> (share of the face's radius).</summary>
    public static Vector2 At(float kmh, float r)
    {
        float a = (ZeroAngle + kmh) * MathF.PI / 180f;
        return new Vector2(0.5f + 0.5f * r * MathF.Sin(a), 0.5f - 0.5f * r * MathF.Cos(a));
    }

    private static Picture PaintFace()
    {
        const int size = 256;
        var pic = new Picture(size, size, "SpeedDial") { Smooth = true };
        var p = new PixelPainter(pic);
        p.Clear(Rgba.Hex("#00000000"));
        p.FillCircle(size / 2f, size / 2f, size / 2f - 1, Rgba.Hex("#14161B"));
        p.Ring(size / 2f, size / 2f, size / 2f - 4, 4, Rgba.Hex("#8A9099"));
        var white = Rgba.Hex("#F4F2EA");
        var red = Rgba.Hex("#FF5A4E");
        // One degree per km/h leaves 30° between numbers every 30 km/h: room for figures a driver reads at a glance.
        for (int v = 0; v <= TopSpeed; v += 10)
        {
            bool major = v % 30 == 0;
            var a = At(v, major ? 0.80f : 0.87f) * size;
            var b = At(v, 0.95f) * size;
            p.Line(a.X, a.Y, b.X, b.Y, major ? 6f : 3f, v == LimitMark ? red : white);
            if (major)
            {
                var c = At(v, 0.64f) * size;
                p.TextCentered(v.ToString(System.Globalization.CultureInfo.InvariantCulture), c.X, c.Y, 3.2f, v == LimitMark ? red : white);
            }
        }
        // The limit as a red band outside the ticks from 50 to 60: a needle in it is close to a fine.
        for (int v = 50; v < LimitMark; v++)
        {
            var a = At(v, 0.965f) * size; var b = At(v + 1, 0.965f) * size;
            p.Line(a.X, a.Y, b.X, b.Y, 4f, red);
        }
        // Under the digital readout (which sits on the lower half of the face).
        p.TextCentered("km/h", size / 2f, size * 0.88f, 2.4f, Rgba.Hex("#9FA6B0"));
        return pic;
    }
}

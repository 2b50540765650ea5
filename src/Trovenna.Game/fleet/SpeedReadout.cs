using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.Fleet;

/// <summary>
/// The digital speed on the dashboard: whole km/h in lit figures under the speedometer's needle.
/// The picture is painted again only when the shown number changes.
/// </summary>
public sealed class SpeedReadout : Component, IFrameStep
{
    public const int PictureWidth = 64, PictureHeight = 24;
    /// <summary>Figures are drawn this many pixels per font dot.</summary>
    public const float FigureScale = 3f;

    public VehicleController Car;
    /// <summary>The picture the readout's material shows; made by <see cref="NewPicture"/>.</summary>
    public Picture Picture;
    /// <summary>The number on show, −1 before the first paint.</summary>
    public int Shown { get; private set; } = -1;

    private static readonly Rgba Back = Rgba.Hex("#0B0D10"), Figure = Rgba.Hex("#BFF3FF");
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private PixelPainter _painter;

    public static Picture NewPicture() => new(PictureWidth, PictureHeight, "SpeedReadout") { Smooth = true };

    protected override void OnFirstFrame()
    {
        Car ??= Get<VehicleController>();
        Display(Car != null ? Car.SpeedKmh : 0f);
    }

    public void OnFrame()
    {
        if (Car != null) Display(Car.SpeedKmh);
    }

    /// <summary>Shows a speed (km/h, rounded to the nearest whole; negative reversing speeds show as positive).</summary>
    public void Display(float kmh)
    {
        int n = float.IsFinite(kmh) ? (int)MathF.Min(MathF.Round(MathF.Abs(kmh)), Numbers.Length - 1) : 0;
        if (n == Shown || Picture == null) return;
        Shown = n;
        _painter ??= new PixelPainter(Picture);
        _painter.Clear(Back);
        // Right-aligned like a meter: the ones always in the same place.
        string text = Numbers[n];
        float right = PictureWidth - 4;
        float x = right - PixelFont.Measure(text, FigureScale);
        _painter.Text(text, x, (PictureHeight - PixelFont.GlyphHeight * FigureScale) * 0.5f, FigureScale, Figure);
        Picture.MarkChanged();
    }
}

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

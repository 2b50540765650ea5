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

using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>The icons of the game's desktop notices: a bus on a teal tile ("large_ico", "small_ico").</summary>
public static class NoticeArt
{
    public static readonly string[] Names = { "small_ico", "large_ico" };

    /// <summary>The picture of a notice icon name, or null for a name the game has no icon for.</summary>
    public static Picture Icon(string name) => name switch
    {
        "large_ico" => Draw(128, name),
        "small_ico" => Draw(48, name),
        _ => null,
    };

    private static Picture Draw(int size, string name)
    {
        var pic = new Picture(size, size, name);
        var p = new PixelPainter(pic);
        float k = size / 128f;
        p.FillRoundedRect(0, 0, size, size, 28 * k, Brush.Vertical(0, size, Rgba.Hex("#34B3A3"), Rgba.Hex("#21877B")));
        // the bus: body, windscreen band, windows, wheels
        p.FillRoundedRect(18 * k, 34 * k, 92 * k, 56 * k, 12 * k, Brush.Solid(Rgba.Hex("#FFB84D")));
        p.FillRoundedRect(26 * k, 42 * k, 76 * k, 22 * k, 5 * k, Brush.Solid(Rgba.Hex("#1B2A41")));
        for (int i = 1; i < 4; i++) p.FillRect((26 + i * 19) * k, 42 * k, 3 * k, 22 * k, Brush.Solid(Rgba.Hex("#FFB84D")));
        p.FillRect(18 * k, 72 * k, 92 * k, 4 * k, Brush.Solid(Rgba.Hex("#E76F51")));
        foreach (float x in new[] { 38f, 90f })
        {
            p.FillCircle(x * k, 92 * k, 11 * k, Brush.Solid(Rgba.Hex("#1B2A41")));
            p.FillCircle(x * k, 92 * k, 4.5f * k, Brush.Solid(Rgba.Hex("#E9ECEF")));
        }
        return pic;
    }
}

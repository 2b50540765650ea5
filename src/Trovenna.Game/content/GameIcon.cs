using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>
/// The game's own icon, for the desktop's application menu and the window: the front of a city bus
/// (windscreen, destination board, two round head lamps) on a warm tile with a road below. Drawn at
/// any size from the same shapes, so the 48 px icon is as crisp as the 256 px one.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop's icon theme looks for.</summary>
    public static readonly int[] Sizes = { 48, 64, 128, 256 };

    public static Picture Draw(int size)
    {
        size = Math.Clamp(size, 16, 1024);
        var pic = new Picture(size, size, "TrovennaIcon" + size);
        var p = new PixelPainter(pic);
        float u = size / 256f; // the shapes are laid out on a 256 px tile
        p.FillRoundedRect(8 * u, 8 * u, 240 * u, 240 * u, 52 * u, Brush.Vertical(8 * u, 248 * u, Rgba.Hex("#FFB84D"), Rgba.Hex("#E76F51")));
        // The road the bus comes along.
        p.FillRoundedRect(8 * u, 196 * u, 240 * u, 52 * u, 26 * u, Rgba.Hex("#2B2D42"));
        p.FillRect(120 * u, 214 * u, 16 * u, 20 * u, Rgba.Hex("#FDF6EC"));
        // Body, windscreen and the destination board.
        p.FillRoundedRect(52 * u, 40 * u, 152 * u, 168 * u, 26 * u, Rgba.Hex("#2A9D8F"));
        p.FillRoundedRect(64 * u, 52 * u, 128 * u, 24 * u, 8 * u, Rgba.Hex("#14213D"));
        p.FillRoundedRect(76 * u, 58 * u, 104 * u, 12 * u, 4 * u, Rgba.Hex("#FFC857"));
        p.FillRoundedRect(64 * u, 84 * u, 128 * u, 64 * u, 10 * u, Brush.Vertical(84 * u, 148 * u, Rgba.Hex("#CFE3F2"), Rgba.Hex("#7FA7C9")));
        p.Line(92 * u, 140 * u, 128 * u, 104 * u, 5 * u, new Rgba(1, 1, 1, 0.55f));
        // Lamps, grille and the wheels under the bumper.
        p.FillCircle(80 * u, 170 * u, 11 * u, Rgba.Hex("#FDF6EC"));
        p.FillCircle(176 * u, 170 * u, 11 * u, Rgba.Hex("#FDF6EC"));
        p.FillRoundedRect(104 * u, 162 * u, 48 * u, 16 * u, 5 * u, Rgba.Hex("#1B2A41"));
        p.FillRoundedRect(64 * u, 204 * u, 28 * u, 20 * u, 6 * u, Rgba.Hex("#1B2A41"));
        p.FillRoundedRect(164 * u, 204 * u, 28 * u, 20 * u, 6 * u, Rgba.Hex("#1B2A41"));
        return pic;
    }
}

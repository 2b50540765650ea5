using Trovenna.Engine.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Content;

/// <summary>
/// One picture that shows all generated catalogue art side by side (logos, avatars, portraits,
/// flags, badges, skins and small renders of the bus models), for checking the art by eye.
/// </summary>
public static class ContentSheet
{
    private const int Pad = 8;

    /// <summary>Builds the sheet of the shared catalogues and writes it as a PNG; false (and a log line) when it cannot be written.</summary>
    public static bool Write(string path) =>
        PngWriter.TryWrite(Build(Catalogue.Buses, Catalogue.Drivers, Catalogue.Countries, Catalogue.GameAssets), path);

    public static Picture Build(Buses buses, Drivers drivers, Country[] countries, GameAssets assets)
    {
        const int width = 10 * (128 + Pad) + Pad;
        int skinRows = buses.AllBuses.Length;
        const int skinH = 128 / 2;
        int height = Pad + (128 + Pad) * 4 + (64 + Pad) * 2 + (skinH + Pad) * skinRows + (130 + Pad) * 4 + Pad;
        var sheet = new Picture(width, height, "content sheet");
        var p = new PixelPainter(sheet);
        p.Clear(Rgba.Hex("#4A4E57"));
        // checker behind transparent art
        p.Stripes(0, 0, width, height, 45, 12, 6, Rgba.Hex("#525761"));

        int y = Pad;
        void Row(IReadOnlyList<Picture> pics, int w, int h)
        {
            int x = Pad;
            foreach (var pic in pics)
            {
                if (x + w > width) { x = Pad; y += h + Pad; }
                p.DrawPicture(pic, x, y, w, h);
                x += w + Pad;
            }
            y += h + Pad;
        }

        Row(assets.CompanyLogos, 128, 128);
        Row(assets.DriverAvatars, 128, 128);
        Row(drivers.AllDrivers.Select(d => d.Photo).ToArray(), 128, 128);
        Row(countries.Select(c => c.Flag).ToArray(), 96, 64);
        Row(assets.BusLogos, 128, 64);
        foreach (var bus in buses.AllBuses)
        {
            int x = Pad;
            foreach (var skin in bus.Skins)
            {
                p.DrawPicture(skin, x, y, 256, 128 / 2);
                x += 256 + Pad;
                if (x + 256 > width) break;
            }
            y += skinH + Pad;
        }

        // bus models: a three-quarter view from the door side and one from the other side, skin 1
        int cell = (width - Pad) / 5 - Pad;
        for (int i = 0; i < assets.BusModels.Length; i++)
        {
            var f = assets.BusModels[i];
            int col = i % 5, row = i / 5;
            int cx = Pad + col * (cell + Pad);
            int cy = y + row * 2 * (130 + Pad);
            var skin = buses.AllBuses[i].Skins[1 + i % 4];
            var parts = new[] { new MeshPreview.Part(f.BuildBody(), skin), new MeshPreview.Part(f.BuildDetails()) };
            p.FillRect(cx, cy, cell, 130, Rgba.Hex("#DCE3E8"));
            MeshPreview.Render(sheet, parts, -125, 18, cx, cy, cell, 130);
            p.FillRect(cx, cy + 130 + Pad, cell, 130, Rgba.Hex("#E8E2D8"));
            MeshPreview.Render(sheet, parts, 55, 12, cx, cy + 130 + Pad, cell, 130);
        }
        return sheet;
    }
}

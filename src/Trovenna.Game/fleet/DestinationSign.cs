using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.World;

namespace Trovenna.Game.Fleet;

/// <summary>
/// The bus's destination sign: the route in amber block letters on a dark board above the
/// windscreen and along the door side, lit when the city's windows light up at night.
/// </summary>
public sealed class DestinationSign : Component, IFrameStep
{
    public Material Material;
    public Picture Picture;
    private WeatherController _weather;
    private bool _looked;

    public static readonly Rgba Board = Rgba.Hex("#15171C"), Letters = Rgba.Hex("#FFB23C");
    public const int PictureWidth = 512, PictureHeight = 40;

    /// <summary>Puts a sign showing <paramref name="text"/> on <paramref name="bus"/>, sized from its chassis.</summary>
    public static DestinationSign Fit(Scene scene, Node bus, string text)
    {
        if (scene == null || bus == null) return null;
        var vc = bus.Get<VehicleController>();
        var size = vc?.ChassisSize ?? new Vector3(2.5f, 2.3f, 11.5f);
        var centre = vc?.ChassisCenter ?? new Vector3(0, 1.8f, 0);
        var pic = Paint(text);
        var mat = new Material("DestinationSign", Rgba.White, pic)
        {
            Emission = new Rgba(1f, 0.7f, 0.28f), EmissionMask = pic, EmissionOn = false,
        };
        var node = scene.CreateNode("DestinationSign", bus);
        node.Add(new MeshView(BuildMesh(size, centre), mat));
        var sign = new DestinationSign { Material = mat, Picture = pic };
        node.Add(sign);
        return sign;
    }

    /// <summary>The board's picture: the text centred, shrunk to fit.</summary>
    public static Picture Paint(string text)
    {
        var pic = new Picture(PictureWidth, PictureHeight, "DestinationSign");
        var p = new PixelPainter(pic);
        p.Clear(Board);
        text = (text ?? "").ToUpperInvariant();
        float scale = 4;
        while (scale > 1 && PixelFont.Measure(text, scale) > PictureWidth - 16) scale--;
        float w = PixelFont.Measure(text, scale);
        p.Text(text, MathF.Max(8, (PictureWidth - w) / 2), (PictureHeight - 7 * scale) / 2, scale, Letters);
        pic.MarkChanged();
        return pic;
    }

    /// <summary>Front board over the windscreen (the bus faces -Z) and a board on the right, door side.</summary>
    public static Mesh BuildMesh(Vector3 size, Vector3 centre)
    {
        var mb = new MeshBuilder();
        float top = centre.Y + size.Y / 2, hx = size.X / 2, hz = size.Z / 2;
        float h = 0.32f, y1 = top - 0.08f, y0 = y1 - h;
        // Front: width of the bus less its corners, seen from ahead.
        float fw = size.X * 0.36f, fz = -hz - 0.06f;
        mb.AddQuad(new Vector3(fw, y0, fz), new Vector3(-fw, y0, fz), new Vector3(-fw, y1, fz), new Vector3(fw, y1, fz), Rgba.White);
        // Side, behind the front door, seen from the right.
        float sx = MathF.Max(hx, Trovenna.Game.Content.BusMeshes.Width / 2) + 0.04f, z0 = -hz + 3.4f, z1 = z0 + 3.2f; // behind the open front door; outside the body, which is wider than its chassis box
        float sh = 0.26f, sy1 = top - 0.12f, sy0 = sy1 - sh;
        mb.AddQuad(new Vector3(sx, sy0, z1), new Vector3(sx, sy0, z0), new Vector3(sx, sy1, z0), new Vector3(sx, sy1, z1), Rgba.White);
        return mb.Build("DestinationSign");
    }

    /// <summary>Lit with the city's windows.</summary>
    public void OnFrame()
    {
        if (Material == null) return;
        if (!_looked) { _weather = Node?.Scene?.FindFirst<WeatherController>(); _looked = true; }
        bool on = _weather != null && _weather.emissionEnabled;
        if (Material.EmissionOn != on) Material.EmissionOn = on;
    }
}

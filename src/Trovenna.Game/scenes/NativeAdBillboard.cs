/*
 * Builds a free-standing advertising board for each terminal out of generated meshes, and hands
 * the parts an ad can change to a NativeAdPanel. BuildAll takes each terminal through PoseFor for
 * its place and heading, then through Build, which makes the frame, the face and the pictures and
 * texts on it. Parts are laid out in the board's own space: x runs across it from the centre, y up
 * from the foot, z out of the face. The defaults set here stay visible until the panel replaces
 * them.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.Content;
using Trovenna.Game.Services;
using Trovenna.Game.World;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The billboards beside the terminal gates: a board on two posts with the picture, the icon, the
/// headline, the call to action, the store name and five stars, filled by <see cref="NativeAdPanel"/>.
/// Until an ad arrives (and on a machine without ads) they advertise the city's own bus service.
/// </summary>
internal static class NativeAdBillboard
{
    /// <summary>
    /// Drawn when the first board asks for it, then shared by the stars of every board. It is white
    /// so that the material's tint alone decides a star's colour.
    /// </summary>
    private static readonly Lazy<Picture> StarPicture = new(() =>
    {
        var pic = new Picture(64, 64, "BillboardStar");
        new PixelPainter(pic).FillPolygon(PixelPainter.StarPoints(32, 33, 5, 30, 12.5f), Brush.Solid(Rgba.White));
        return pic;
    });

    public static void BuildAll(Scene scene, CityLayout layout)
    {
        // Without a layout nothing is created, not even the empty root node.
        if (layout == null) return;
        var root = scene.CreateNode("Billboards");
        foreach (var t in layout.Terminals)
        {
            var (p, heading) = PoseFor(t);
            Build(scene, root, "Billboard" + t.Letter, p, heading);
        }
    }

    /// <summary>Just past the side wall by the gate, turned towards buses leaving the platforms.</summary>
    public static (Vector3 position, float heading) PoseFor(TerminalSite t)
    {
        // Steps 3 units outward from the gate and 21 to the side opposite Right. The heading
        // reverses the outward direction and skews it by 35 degrees: an Outward of 90 gives 305.
        var o = CityGeo.Dir(t.Outward);
        return (t.Gate + o * 3f - CityGeo.Right(o) * 21f, t.Outward + 180f + 35f);
    }

    public static NativeAdPanel Build(Scene scene, Node parent, string name, Vector3 position, float heading)
    {
        var node = scene.CreateNode(name, parent);
        node.Position = position;
        node.Rotation = Trovenna.Engine.Core.MathX.Euler(0, heading, 0);

        // The face spans x -4.5 to 4.5 and y 3.2 to 7.8; the offsets below are fitted to these
        // sizes, so check them when changing one.
        const float w = 9f, h = 4.6f, lift = 3.2f;
        var frame = new MeshBuilder();
        frame.AddBox(new Vector3(-w * 0.35f, lift / 2, -0.25f), new Vector3(0.35f, lift, 0.35f), Rgba.Hex("#4A4F5A"));
        frame.AddBox(new Vector3(w * 0.35f, lift / 2, -0.25f), new Vector3(0.35f, lift, 0.35f), Rgba.Hex("#4A4F5A"));
        // Shows a 0.2 border around the face. Its front lies at z -0.025, behind the face at 0, so
        // the two surfaces don't flicker.
        frame.AddBox(new Vector3(0, lift + h / 2, -0.15f), new Vector3(w + 0.4f, h + 0.4f, 0.25f), Rgba.Hex("#2B3140"));
        var frameNode = scene.CreateNode("Frame", node);
        frameNode.Add(new MeshView(frame.Build(name + "Frame"), new Material(name + "Frame")) { Static = true });

        // The board's face, a little in front of the frame.
        var face = new MeshBuilder();
        face.AddQuad(new Vector3(-w / 2, lift, 0), new Vector3(w / 2, lift, 0), new Vector3(w / 2, lift + h, 0), new Vector3(-w / 2, lift, 0) + new Vector3(0, h, 0), Rgba.White);
        var faceNode = scene.CreateNode("Face", node);
        faceNode.Add(new MeshView(face.Build(name + "Face"), new Material(name + "Face", MenuArt.Card) { Unlit = true }) { Static = true });

        var panel = new NativeAdPanel();
        // Keeps pictures and texts just in front of the face, which would otherwise share their
        // plane.
        float z = 0.02f;
        // The ad's image on the left, its icon at the top right.
        var image = Quad(scene, node, "Image", new Vector3(-w / 2 + 2.2f, lift + h / 2, z), new Vector2(4.0f, h - 0.5f), MenuArt.CityModeIcon);
        panel.ArrayTexture.Add(image.Node);
        panel.IconRenderer = Quad(scene, node, "Icon", new Vector3(0.75f, lift + h - 0.95f, z), new Vector2(1.3f, 1.3f), MenuArt.Coin);
        panel.Title = SignText.Create(scene, node, "Title", new Vector3(2.95f, lift + h - 0.95f, z), new Vector2(2.9f, 0.9f), 512, 160, MenuArt.Ink, MenuArt.Card, "CITY BUSES");
        panel.Store = SignText.Create(scene, node, "Store", new Vector3(2.95f, lift + h - 1.75f, z), new Vector2(2.2f, 0.5f), 384, 88, Rgba.Hex("#6C757D"), MenuArt.Card, "TROVENNA");
        panel.ButtonTitle = SignText.Create(scene, node, "CallToAction", new Vector3(2.2f, lift + 0.75f, z), new Vector2(3.6f, 0.85f), 512, 120, MenuArt.Card, MenuArt.Coral, "RIDE WITH US");
        panel.Stars = new MeshView[5];
        for (int i = 0; i < 5; i++)
        {
            // Centres run from x 0.8 to 3.28; the 0.62 step leaves a 0.07 gap between stars 0.55
            // wide.
            var star = Quad(scene, node, "Star" + i, new Vector3(0.8f + i * 0.62f, lift + 2.0f, z), new Vector2(0.55f, 0.55f), StarPicture.Value);
            star.Material.Transparent = true;
            star.Material.Tint = panel.StarActiveColor;
            panel.Stars[i] = star;
        }
        // Attached after its fields are filled, so the panel never joins the scene half wired.
        node.Add(panel);
        return panel;
    }

    /// <summary>
    /// The corners lie around the node's origin, so center is the middle of the picture. Each quad
    /// gets its own material, which lets one picture or tint change without touching the others.
    /// </summary>
    private static MeshView Quad(Scene scene, Node parent, string name, Vector3 center, Vector2 size, Picture picture)
    {
        var n = scene.CreateNode(name, parent);
        n.LocalPosition = center;
        var mb = new MeshBuilder();
        float hw = size.X / 2, hh = size.Y / 2;
        mb.AddQuad(new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0), Rgba.White);
        var view = new MeshView(mb.Build(name), new Material(name, Rgba.White, picture) { Unlit = true });
        n.Add(view);
        return view;
    }
}

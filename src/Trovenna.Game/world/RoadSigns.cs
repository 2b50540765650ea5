/*
 * Puts up signs along a route whose pieces are already laid, working only from the tile manager's
 * array and its nodes' poses. Place turns distances along the pieces into route kilometres and
 * puts them on boards, while PlaceLimits compares neighbouring speed limits and also names
 * villages. The two don't depend on each other: each makes its own root node under the tiles'
 * parent and returns a count. They share the twin-post mesh, over which SignText lays the wording.
 */
using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.World;

/// <summary>
/// Blue motorway-style signs beside the bus's carriageway at the start of the road pieces: the
/// kilometres to the destination and to the next rest area or toll plaza. The strip stands for the
/// whole route, so a piece's kilometres are its share of the route's distance.
/// </summary>
public static class RoadSigns
{
    public static readonly Rgba Board = Rgba.Hex("#1D4E89");

    /// <summary>
    /// Walks the pieces with a running length and returns the number of boards placed, not of text
    /// lines.
    /// </summary>
    public static int Place(Scene scene, TileManager tiles, float distanceKm)
    {
        if (tiles == null || tiles.Tiles.Length < 2) return 0;
        // An unusable distance becomes zero, so the boards still stand and read 0 KM.
        if (!float.IsFinite(distanceKm) || distanceKm < 0) distanceKm = 0;
        var t = tiles.Tiles;
        float total = 0;
        foreach (var p in t) total += p.Length;
        if (total <= 0) return 0;
        var root = scene.CreateNode("RoadSigns", tiles.TilesParent);
        var postMesh = PostMesh();
        var postMat = new Material("SignPosts");
        int placed = 0;
        float along = 0;
        for (int k = 0; k < t.Length; k++)
        {
            var tile = t[k];
            float here = along;
            along += tile.Length;
            // The running length has already moved on, so pieces without a board still count
            // towards the kilometres.
            if (tile.Kind is not ('S' or 'D')) continue;
            // Example: pieces of 200, 240, 240 and 200 m make 880 m. With an 88 km route, the
            // board at 200 m measures to the last piece's middle at 780 m: 580 / 880 * 88 = 58 km.
            float Km(float metres) => (metres - here) / total * distanceKm;
            float end = total - t[^1].Length * 0.5f;
            string next = null;
            float nextAt = 0;
            float a = along;
            // The search starts one piece ahead, so a fuel station on this piece isn't announced
            // here. If nothing is found, the lower line is left out.
            for (int j = k + 1; j < t.Length; j++)
            {
                if (t[j].Kind is 'R' or 'P' || t[j].Node.Find("FuelStation") != null)
                {
                    // A rest area has a FuelStation node too, so its kind is tested before falling
                    // back to FUEL.
                    next = t[j].Kind == 'P' ? "TOLL" : t[j].Kind == 'R' ? "REST AREA" : "FUEL";
                    nextAt = a;
                    break;
                }
                a += t[j].Length;
            }
            float x = tile.Kind == 'D' ? RoadPieceArt.DoubleEdge + 3f : RoadPieceArt.SingleEdge + 3f;
            var node = scene.CreateNode("Sign" + k, root);
            // The offset is turned by the anchor's heading alone; 12 m in, a bend has hardly
            // begun.
            node.Position = tile.Node.Position + Vector3.Transform(new Vector3(x, 0, -12f), tile.Node.Rotation);
            node.Rotation = tile.Node.Rotation;
            node.Add(new MeshView(postMesh, postMat) { Static = true });
            // The board's front face is at 0.02 + 0.2 / 2 = 0.12, so text at 0.13 sits just clear
            // of it.
            SignText.Create(scene, node, "Destination", new Vector3(0, 3.55f, 0.13f), new Vector2(3.8f, 0.8f), 256, 54, Rgba.White, Board,
                "DESTINATION " + Whole(Km(end)) + " KM");
            if (next != null)
                SignText.Create(scene, node, "Next", new Vector3(0, 2.75f, 0.13f), new Vector2(3.8f, 0.8f), 256, 54, Rgba.White, Board,
                    next + " " + Whole(Km(nextAt)) + " KM");
            placed++;
        }
        return placed;
    }

    /// <summary>
    /// A round limit sign on the bus's side where a piece's limit differs from the one before it, and the
    /// name board at each end of a village. Returns the number of limit signs.
    /// </summary>
    public static int PlaceLimits(Scene scene, TileManager tiles)
    {
        if (tiles == null || tiles.Tiles.Length < 2) return 0;
        var root = scene.CreateNode("LimitSigns", tiles.TilesParent);
        var mesh = LimitMesh();
        var mat = new Material("LimitSigns");
        // Starting from the first piece's limit means only a change gets a sign.
        int placed = 0, before = tiles.Tiles[0].SpeedLimit;
        Material postMat = null;
        for (int k = 1; k < tiles.Tiles.Length; k++)
        {
            var tile = tiles.Tiles[k];
            if (tile == null) continue;
            float edge = tile.Kind is 'D' or 'R' or 'P' ? RoadPieceArt.DoubleEdge : RoadPieceArt.SingleEdge;
            if (tile.SpeedLimit != before)
            {
                // At the very end of the piece before, so it stands clear of the distance board that opens this one.
                var prev = tiles.Tiles[k - 1];
                // A 'U' piece counts as wide here because the sign stands at its far end, where
                // the road has widened.
                float prevEdge = prev.Kind is 'D' or 'R' or 'P' || prev.Kind == 'U' ? RoadPieceArt.DoubleEdge : RoadPieceArt.SingleEdge;
                var (at, rot) = prev.PoseAt(prev.Length - 2f, prevEdge + 2.2f);
                var node = scene.CreateNode("Limit" + k, root);
                node.Position = at;
                node.Rotation = rot;
                node.Add(new MeshView(mesh, mat) { Static = true });
                SignText.Create(scene, node, "LimitText", new Vector3(0, 2.4f, 0.09f), new Vector2(0.62f, 0.42f), 96, 64, Rgba.Hex("#111111"), Rgba.White,
                    tile.SpeedLimit.ToString(CultureInfo.InvariantCulture));
                placed++;
            }
            before = tile.SpeedLimit;
            if (!string.IsNullOrEmpty(tile.Place) && tile.Place != "bridge")
                foreach (float into in new[] { 10f, tile.Length - 10f })
                {
                    var (at, rot) = tile.PoseAt(into, -(edge + 2.4f));
                    var node = scene.CreateNode("PlaceName" + k, root);
                    node.Position = at;
                    // On a 240 m piece the board at 10 m keeps the road's heading, and the one at
                    // 230 m is turned round to face oncoming traffic.
                    node.Rotation = into < tile.Length / 2 ? rot : rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                    node.Add(new MeshView(PostMesh(), postMat ??= new Material("PlacePosts")) { Static = true });
                    SignText.Create(scene, node, "PlaceName", new Vector3(0, 3.15f, 0.13f), new Vector2(3.8f, 1.2f), 256, 80, Rgba.Hex("#111111"), Rgba.Hex("#F2C94C"), tile.Place);
                }
        }
        return placed;
    }

    /// <summary>
    /// The white disc is 0.1 m smaller in radius than the red one and stands in front, leaving a
    /// red ring. Number text belongs beyond its face at z = 0.08.
    /// </summary>
    private static Mesh LimitMesh()
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 1.2f, -0.04f), new Vector3(0.1f, 2.4f, 0.1f), RoadPieceArt.Post);
        mb.AddCylinder(new Vector3(0, 2.4f, 0.0f), new Vector3(0, 2.4f, 0.05f), 0.5f, 20, Rgba.Hex("#D62828"));
        mb.AddCylinder(new Vector3(0, 2.4f, 0.05f), new Vector3(0, 2.4f, 0.08f), 0.4f, 20, Rgba.White);
        return mb.Build("LimitSign");
    }

    /// <summary>
    /// Rounds to the nearest kilometre, exact halves to the even one (58.5 gives 58), and never
    /// shows less than zero.
    /// </summary>
    private static string Whole(float km) => MathF.Max(0, MathF.Round(km)).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The panel spans 2.25 to 4.05 m in height, which holds two 0.8 m text rows centred at 3.55
    /// and 2.75; moving it means moving the text offsets in both callers.
    /// </summary>
    private static Mesh PostMesh()
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(-1.5f, 1.6f, 0), new Vector3(0.14f, 3.2f, 0.14f), RoadPieceArt.Post);
        mb.AddBox(new Vector3(1.5f, 1.6f, 0), new Vector3(0.14f, 3.2f, 0.14f), RoadPieceArt.Post);
        mb.AddBox(new Vector3(0, 3.15f, 0.02f), new Vector3(4.0f, 1.8f, 0.2f), Board);
        return mb.Build("SignPost");
    }
}

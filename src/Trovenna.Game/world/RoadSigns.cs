/*
 * Walks a route's tiles in order, keeping a running total of metres, and stands a sign on each 'S'
 * or 'D' piece. For each sign it scans ahead for the next stop and turns both distances into
 * kilometres by their share of the strip's length. The tiles must already be in position, because
 * each sign takes its place from its tile's node.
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

    public static int Place(Scene scene, TileManager tiles, float distanceKm)
    {
        if (tiles == null || tiles.Tiles.Length < 2) return 0;
        // An unusable distance becomes 0, so the signs still stand but read 0 KM.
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
            // Advanced before the kind check, so pieces without a sign still count towards later
            // distances.
            along += tile.Length;
            if (tile.Kind is not ('S' or 'D')) continue;
            float Km(float metres) => (metres - here) / total * distanceKm;
            // The destination counts as the middle of the last tile: with tiles of 200, 240 and
            // 200 m and 64 km, the middle one's sign reads (540 - 200) / 640 * 64 = 34.
            float end = total - t[^1].Length * 0.5f;
            string next = null;
            float nextAt = 0;
            float a = along;
            for (int j = k + 1; j < t.Length; j++)
            {
                // The search starts after this tile, so a piece's own fuel station is not
                // announced on its sign.
                if (t[j].Kind is 'R' or 'P' || t[j].Node.Find("FuelStation") != null)
                {
                    // Kind is tested before fuel, as a rest area has a FuelStation node too.
                    next = t[j].Kind == 'P' ? "TOLL" : t[j].Kind == 'R' ? "REST AREA" : "FUEL";
                    nextAt = a;
                    break;
                }
                a += t[j].Length;
            }
            float x = tile.Kind == 'D' ? RoadPieceArt.DoubleEdge + 3f : RoadPieceArt.SingleEdge + 3f;
            var node = scene.CreateNode("Sign" + k, root);
            // The offset is turned with the tile, which keeps the sign right of the carriageway on
            // a rotated piece.
            node.Position = tile.Node.Position + Vector3.Transform(new Vector3(x, 0, -12f), tile.Node.Rotation);
            node.Rotation = tile.Node.Rotation;
            node.Add(new MeshView(postMesh, postMat) { Static = true });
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
    /// Halves round to the even number, so 12.5 gives 12.
    /// </summary>
    private static string Whole(float km) => MathF.Max(0, MathF.Round(km)).ToString("0", CultureInfo.InvariantCulture);

    private static Mesh PostMesh()
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(-1.5f, 1.6f, 0), new Vector3(0.14f, 3.2f, 0.14f), RoadPieceArt.Post);
        mb.AddBox(new Vector3(1.5f, 1.6f, 0), new Vector3(0.14f, 3.2f, 0.14f), RoadPieceArt.Post);
        // The front face lies at z = 0.12, just behind the texts at 0.13.
        mb.AddBox(new Vector3(0, 3.15f, 0.02f), new Vector3(4.0f, 1.8f, 0.2f), Board);
        return mb.Build("SignPost");
    }
}

using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.World;

/// <summary>The places the long road passes: a bridge over a river valley and a village with its junction and bus shelter.</summary>
public static partial class RoadTiles
{
    public const float BridgeFrom = -45f, BridgeTo = -195f, ValleyDepth = 14f;
    public static readonly Rgba River = Rgba.Hex("#3F7FA6"), Water = Rgba.Hex("#4F93BD");
    private static readonly string[] VillageNames = { "BRENNACH", "OSTMOOR" };

    /// <summary>How far the ground lies below the road at <paramref name="z"/> across the valley (0 outside it).</summary>
    public static float ValleyAt(float z)
    {
        float t = (-z - 30f) / 180f;
        if (t <= 0 || t >= 1) return 0;
        float b = MathF.Sin(MathF.PI * t);
        return ValleyDepth * b * b;
    }

    /// <summary>A straight, level piece that crosses a river valley on a bridge; the ground falls away beside and under it.</summary>
    private static RoadPiece Bridge(char kind, int look, int seed)
    {
        bool motorway = kind == 'D';
        var art = new RoadPieceArt(RoadLength, motorway ? _ => 1f : _ => 0f) { PostsAt = z => z > BridgeFrom + 5 || z < BridgeTo - 5 };
        var p = new RoadPiece { Kind = kind, Name = (motorway ? "MotorwayBridge" : "CountryBridge") + look, Art = art, Limit = motorway ? 100 : 80 };
        art.BarrierGaps.Add((BridgeFrom, BridgeTo));
        art.BuildRoad(seed, lamps: motorway);
        art.BuildCountryside(seed, look == 0 ? 1 : 0);
        float edge = motorway ? RoadPieceArt.DoubleEdge : RoadPieceArt.SingleEdge;
        // The land drops into the valley away from the deck's edge.
        var sc = art.Scenery;
        Vector3 Valley(Vector3 q)
        {
            float w = RoadPieceArt.Smooth((MathF.Abs(q.X) - edge - 0.5f) / 7.5f);
            return q - new Vector3(0, ValleyAt(q.Z) * w, 0);
        }
        sc.Refine(Vector3.UnitZ, 8f);
        sc.Warp(Valley);
        for (int i = 0; i < art.Trees.Count; i++) art.Trees[i] = art.Trees[i] with { at = Valley(art.Trees[i].at) };
        // The river across the valley floor and its banks.
        float rz = -120f;
        RoadPieceArt.Flat(sc, -RoadPieceArt.GroundHalfWidth, RoadPieceArt.GroundHalfWidth, rz + 12, rz - 12, -ValleyAt(rz) + 0.08f, River * 0.9f);
        RoadPieceArt.Flat(sc, -RoadPieceArt.GroundHalfWidth, RoadPieceArt.GroundHalfWidth, rz + 9, rz - 9, -ValleyAt(rz) + 0.12f, Water);
        art.MapAreas.Add((-RoadPieceArt.GroundHalfWidth, RoadPieceArt.GroundHalfWidth, rz + 10, rz - 10, Water));
        // The deck, its parapets and the piers.
        float half = edge + 1.4f, span = BridgeFrom - BridgeTo, mid = (BridgeFrom + BridgeTo) / 2;
        var deck = look == 0 ? Rgba.Hex("#C9C2B2") : Rgba.Hex("#B7A58C");
        sc.AddBox(new Vector3(0, -0.75f, mid), new Vector3(2 * half, 1.4f, span + 16), deck);
        foreach (int s in new[] { 1, -1 })
        {
            sc.AddBox(new Vector3(s * (half - 0.2f), 0.55f, mid), new Vector3(0.4f, 1.1f, span + 16), deck * 1.05f);
            art.Boxes.Add((new Vector3(s * (half - 0.2f), 0.55f, mid), new Vector3(0.4f, 1.1f, span + 16), 0));
        }
        for (float z = BridgeFrom - 25; z > BridgeTo + 10; z -= 30)
        {
            float depth = ValleyAt(z) + 1f;
            if (look == 0)
                foreach (int s in new[] { 1, -1 })
                    sc.AddBox(new Vector3(s * (half - 2.2f), -depth / 2 - 0.7f, z), new Vector3(2.2f, depth, 2.6f), deck * 0.92f);
            else
                sc.AddBox(new Vector3(0, -depth / 2 - 0.7f, z), new Vector3(2 * half - 3, depth, 2.2f), deck * 0.9f);
        }
        art.Boxes.Add((new Vector3(0, -0.7f, mid), new Vector3(2 * half, 1.4f, span + 16), 0));
        p.GroundGaps.Add((BridgeFrom + 4, BridgeTo - 4));
        p.Place = "bridge";
        return p;
    }

    /// <summary>The country road through a village: houses both sides, a side road at a junction, a bus shelter, 60 km/h.</summary>
    private static RoadPiece Village(int look, int seed)
    {
        var art = new RoadPieceArt(RoadLength, _ => 0f);
        var p = new RoadPiece { Kind = 'S', Name = "Village" + look, Art = art, Limit = 60, Place = VillageNames[look % VillageNames.Length] };
        var rnd = new Random(seed);
        var sc = art.Scenery;
        Rgba[] walls = { Rgba.Hex("#F4E3C1"), Rgba.Hex("#E8C9A0"), Rgba.Hex("#F1F1E6"), Rgba.Hex("#D9B99B"), Rgba.Hex("#C8D5B9") };
        Rgba[] roofs = { Rgba.Hex("#A44A3F"), Rgba.Hex("#6B4F3A"), Rgba.Hex("#8E3B46"), Rgba.Hex("#5C4B51") };
        // The side road leaves to the right at the junction, with its give-way line.
        float jz = look == 0 ? -130f : -100f;
        RoadPieceArt.Flat(art.Road, RoadPieceArt.SingleEdge, 140f, jz + 3.2f, jz - 3.2f, RoadPieceArt.AsphaltY, RoadPieceArt.Asphalt);
        for (float x = RoadPieceArt.SingleEdge + 0.4f; x < RoadPieceArt.SingleEdge + 3f; x += 0.7f)
            RoadPieceArt.Flat(art.Road, x, x + 0.4f, jz - 0.2f, jz - 3f, RoadPieceArt.PaintY, RoadPieceArt.Marking);
        art.MapAreas.Add((RoadPieceArt.SingleEdge, 140f, jz + 3.2f, jz - 3.2f, MapPicture.Road));
        // Houses in rows along the road, gardens between; none on the side road.
        foreach (int s in new[] { 1, -1 })
            for (float z = -12; z > -RoadLength + 14;)
            {
                float len = 9 + (float)rnd.NextDouble() * 6, depth = 8 + (float)rnd.NextDouble() * 4, h = 4.5f + (float)rnd.NextDouble() * 3.5f;
                float z0 = z, z1 = z - len;
                z = z1 - 4 - (float)rnd.NextDouble() * 6;
                if (s > 0 && z0 > jz - 8 && z1 < jz + 8) continue;
                float x0 = 10f + (float)rnd.NextDouble() * 3;
                if (s > 0) Building(p, x0, x0 + depth, z0, z1, h, walls[rnd.Next(walls.Length)], roofs[rnd.Next(roofs.Length)]);
                else House(p, -x0 - depth, -x0, z0, z1, h, walls[rnd.Next(walls.Length)], roofs[rnd.Next(roofs.Length)]);
                // A hedge in front of the garden.
                float hx = s * (x0 - 1.2f);
                sc.AddBox(new Vector3(hx, 0.5f, (z0 + z1) / 2), new Vector3(0.8f, 1f, len), RoadPieceArt.Crowns[0]);
            }
        // The bus shelter on the right verge, a little before the junction.
        float bz = jz + 30f, bx = RoadPieceArt.SingleEdge + 3.2f;
        sc.AddBox(new Vector3(bx, 0.12f, bz), new Vector3(3f, 0.24f, 8f), RoadPieceArt.Concrete);
        sc.AddBox(new Vector3(bx + 1.2f, 1.3f, bz), new Vector3(0.12f, 2.2f, 5.5f), Rgba.Hex("#9FC3D6"));
        foreach (float dz in new[] { -2.7f, 2.7f }) sc.AddCylinder(new Vector3(bx + 1.2f, 0.2f, bz + dz), new Vector3(bx + 1.2f, 2.5f, bz + dz), 0.06f, 6, RoadPieceArt.Post);
        sc.AddBox(new Vector3(bx + 0.5f, 2.55f, bz), new Vector3(1.8f, 0.12f, 6f), look == 0 ? Rgba.Hex("#2A9D8F") : Rgba.Hex("#E76F51"));
        sc.AddBox(new Vector3(bx + 0.9f, 0.5f, bz), new Vector3(0.5f, 0.12f, 4f), Rgba.Hex("#8D6E63"));
        art.Glow.AddBox(new Vector3(bx + 0.5f, 2.47f, bz), new Vector3(1.4f, 0.04f, 5f), RoadPieceArt.LampGlow);
        sc.AddCylinder(new Vector3(bx - 1.2f, 0.2f, bz + 4.5f), new Vector3(bx - 1.2f, 2.8f, bz + 4.5f), 0.05f, 6, RoadPieceArt.Post);
        sc.AddBox(new Vector3(bx - 1.2f, 2.8f, bz + 4.5f), new Vector3(0.05f, 0.5f, 0.5f), Rgba.Hex("#F2C94C"));
        art.MapAreas.Add((bx - 1.5f, bx + 1.5f, bz + 4, bz - 4, RoadPieceArt.Concrete));
        // Street lamps along the right side, lit at night.
        for (float z = -20; z > -RoadLength; z -= 40)
        {
            float x = RoadPieceArt.SingleEdge + 1.6f;
            sc.AddCylinder(new Vector3(x, 0, z), new Vector3(x, 6.5f, z), 0.1f, 6, RoadPieceArt.Post);
            sc.AddBox(new Vector3(x - 0.7f, 6.5f, z), new Vector3(1.5f, 0.12f, 0.3f), RoadPieceArt.Steel);
            art.Glow.AddBox(new Vector3(x - 1.1f, 6.42f, z), new Vector3(0.6f, 0.05f, 0.28f), RoadPieceArt.LampGlow);
        }
        art.BuildRoad(seed, lamps: false);
        art.BuildCountryside(seed, 0, 40f);
        return p;
    }

    // A house on the left of the road: its windows face the road (+x side).
    private static void House(RoadPiece p, float x0, float x1, float z0, float z1, float h, Rgba wall, Rgba roof)
    {
        var c = new Vector3((x0 + x1) / 2, h / 2, (z0 + z1) / 2);
        var s = new Vector3(x1 - x0, h, z0 - z1);
        p.Art.Scenery.AddBox(c, s, wall);
        p.Art.Scenery.AddBox(c + new Vector3(0, h / 2 + 0.2f, 0), s + new Vector3(0.6f, 0.4f, 0.6f), roof);
        p.Art.Boxes.Add((c, s, 0));
        p.Art.MapAreas.Add((x0 - 0.3f, x1 + 0.3f, z0 + 0.3f, z1 - 0.3f, roof));
        float x = x1 + 0.02f;
        for (float y = 1.1f; y + 1.6f < h - 0.5f; y += 3f)
            for (float z = z0 - 2; z > z1 + 2; z -= 3.2f)
                p.WindowsBuilder.AddQuad(new Vector3(x, y, z), new Vector3(x, y, z - 2.2f), new Vector3(x, y + 1.5f, z - 2.2f), new Vector3(x, y + 1.5f, z), Rgba.Hex("#9FC3D6"));
    }
}

using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.Driving;

namespace Trovenna.Game.World;

/// <summary>One piece's meshes and data, made on a worker; <see cref="RoadTiles.Template"/> turns it into objects.</summary>
public sealed class RoadPiece
{
    public char Kind;
    public string Name;
    public RoadPieceArt Art;
    public Mesh Road, Scenery, Glow, Windows, Map;
    public MeshBuilder WindowsBuilder = new();
    /// <summary>Terminal data: the bus's start, the bay (centre), where passengers wait and walk away to.</summary>
    public Vector3 Start, Bay;
    public Vector3[] Waiting = Array.Empty<Vector3>(), GetOut = Array.Empty<Vector3>();
    /// <summary>A fuel station's zone (centre, size), when the piece has one.</summary>
    public (Vector3 c, Vector3 s)? Station;
    /// <summary>The toll plaza's layout, when the piece has one.</summary>
    public TollPlazaArt Toll;
    public Rgba WallColour = Rgba.Hex("#E9C46A");
    /// <summary>The line the piece is bent onto (turns and climbs); straight for most pieces.</summary>
    public RoadShape Shape;
    /// <summary>The speed limit along the piece (km/h).</summary>
    public int Limit = 80;
    /// <summary>Stretches (z from, z to) where the ground falls away under a bridge: no ground collider there.</summary>
    public readonly List<(float from, float to)> GroundGaps = new();
    /// <summary>What the piece passes, for the trip line and the signs ("" for open country).</summary>
    public string Place = "";
}

/// <summary>
/// The long route's piece templates, built in code: country roads and motorway pieces in several
/// looks, the transitions between them, a rest area with parking, a restaurant and a fuel station,
/// a roadside station, the toll plaza, and two looks of bus station for each end of the route.
/// </summary>
public static partial class RoadTiles
{
    /// <summary>Trees farther than this from the eye are not drawn (m): the haze has them by then.</summary>
    public const float TreeDrawDistance = 420f;
    public const float TerminalLength = 200f, RoadLength = 240f, TransitionLength = 200f, RestLength = 320f, TollLength = 260f;
    /// <summary>Where the bus parks in a terminal (x of the bay's centre line).</summary>
    public const float BayX = 6.4f;

    public sealed class Kit
    {
        public readonly List<RoadPiece> Pieces = new();
        public IEnumerable<RoadPiece> Of(char kind) => Pieces.Where(p => p.Kind == kind);
    }

    /// <summary>Makes every piece's meshes (a worker may run it).</summary>
    public static Kit Make(int seed = 4177)
    {
        var kit = new Kit();
        void Add(RoadPiece p)
        {
            p.Shape ??= RoadShape.Straight(p.Art.Length);
            var map = p.Art.MapBuilder();
            if (!p.Shape.IsStraight) Bend(p, map);
            p.Road = p.Art.Road.Build(p.Name + "Road");
            p.Scenery = p.Art.Scenery.Build(p.Name + "Scenery");
            p.Map = map.Build(p.Name + "Map");
            p.Glow = p.Art.Glow.VertexCount > 0 ? p.Art.Glow.Build(p.Name + "Glow") : null;
            p.Windows = p.WindowsBuilder.VertexCount > 0 ? p.WindowsBuilder.Build(p.Name + "Windows") : null;
            kit.Pieces.Add(p);
        }
        for (int v = 0; v < 3; v++) Add(Road('S', "Country" + v, RoadLength, _ => 0f, seed + v, v == 2 ? 0 : v, v == 2));
        for (int v = 0; v < 3; v++) Add(Road('D', "Motorway" + v, RoadLength, _ => 1f, seed + 10 + v, v, false));
        for (int v = 0; v < 2; v++) Add(Road('U', "Widening" + v, TransitionLength, RoadPieceArt.Smooth, seed + 20 + v, v, false));
        for (int v = 0; v < 2; v++) Add(Road('W', "Narrowing" + v, TransitionLength, t => 1 - RoadPieceArt.Smooth(t), seed + 30 + v, v, false));
        for (int v = 0; v < 2; v++) Add(Rest(seed + 40 + v, v));
        for (int v = 0; v < 2; v++) Add(TollPlazaArt.Piece(seed + 50 + v, v));
        for (int v = 0; v < 2; v++) Add(TerminalPiece('T', v, seed + 60 + v));
        for (int v = 0; v < 2; v++) Add(TerminalPiece('E', v, seed + 70 + v));
        // Bends both ways, climbs and descents, bridges and villages, each in more than one look.
        for (int v = 0; v < 2; v++)
        {
            int style = v == 0 ? 1 : 0;
            Add(Shaped('S', "CountryBendLeft" + v, new RoadShape(RoadLength, 18f, v == 0 ? 0 : 4f), seed + 80 + v, style));
            Add(Shaped('S', "CountryBendRight" + v, new RoadShape(RoadLength, -18f, v == 0 ? 0 : -4f), seed + 82 + v, 1 - style));
            Add(Shaped('S', "CountryClimb" + v, new RoadShape(RoadLength, 0, v == 0 ? 8f : 6f), seed + 84 + v, 2));
            Add(Shaped('S', "CountryDescent" + v, new RoadShape(RoadLength, 0, v == 0 ? -8f : -6f), seed + 86 + v, v));
            Add(Shaped('D', "MotorwayBendLeft" + v, new RoadShape(RoadLength, 14f, v == 0 ? 0 : 5f), seed + 90 + v, style));
            Add(Shaped('D', "MotorwayBendRight" + v, new RoadShape(RoadLength, -14f, v == 0 ? 0 : -5f), seed + 92 + v, 1 - style));
            Add(Shaped('D', "MotorwayClimb" + v, new RoadShape(RoadLength, 0, v == 0 ? 8f : 6f), seed + 94 + v, 2));
            Add(Shaped('D', "MotorwayDescent" + v, new RoadShape(RoadLength, 0, v == 0 ? -8f : -6f), seed + 96 + v, v));
            Add(Bridge('S', v, seed + 100 + v));
            Add(Bridge('D', v, seed + 102 + v));
            Add(Village(v, seed + 104 + v));
        }
        return kit;
    }

    /// <summary>A country road or motorway piece that turns or climbs.</summary>
    private static RoadPiece Shaped(char kind, string name, RoadShape shape, int seed, int style)
    {
        var art = new RoadPieceArt(RoadLength, kind == 'D' ? _ => 1f : _ => 0f) { MapPointStep = 20f };
        var p = new RoadPiece { Kind = kind, Name = name, Art = art, Shape = shape, Limit = kind == 'D' ? 100 : 80 };
        art.BuildRoad(seed, lamps: kind == 'D');
        art.BuildCountryside(seed, style);
        return p;
    }

    /// <summary>Bends everything drawn straight onto the piece's line: meshes, lanes, route points, colliders.</summary>
    private static void Bend(RoadPiece p, MeshBuilder map)
    {
        var shape = p.Shape;
        var along = new System.Numerics.Vector3(0, 0, 1);
        foreach (var mb in new[] { p.Art.Road, p.Art.Scenery, p.Art.Glow, p.WindowsBuilder, map })
        {
            // The map is seen from far above: coarser steps do.
            mb.Refine(along, mb == map ? 20f : 8f);
            mb.Warp(shape.Map);
        }
        foreach (var path in p.Art.Paths)
            for (int i = 0; i < path.Points.Length; i++) path.Points[i] = shape.Map(path.Points[i]);
        for (int i = 0; i < p.Art.MapPoints.Count; i++) p.Art.MapPoints[i] = shape.Map(p.Art.MapPoints[i]);
        for (int i = 0; i < p.Art.Trees.Count; i++) p.Art.Trees[i] = p.Art.Trees[i] with { at = shape.Map(p.Art.Trees[i].at) };
        for (int i = 0; i < p.Art.Boxes.Count; i++)
        {
            var (c, size, yaw) = p.Art.Boxes[i];
            p.Art.Boxes[i] = (shape.Map(c), size, yaw + shape.YawAt(-c.Z) * 180f / MathF.PI);
        }
    }

    private static RoadPiece Road(char kind, string name, float length, Func<float, float> blend, int seed, int style, bool station)
    {
        var art = new RoadPieceArt(length, blend);
        var p = new RoadPiece { Kind = kind, Name = name, Art = art, Limit = kind == 'D' ? 100 : 80 };
        if (station) RoadsideStation(p);
        art.BuildRoad(seed, lamps: kind != 'S');
        art.BuildCountryside(seed, style, station ? 45f : 0f);
        return p;
    }

    // ---- fuel stations and the rest area ---------------------------------------------------------

    /// <summary>A canopy over two pump islands, the zone between them, and a kiosk.</summary>
    private static void FuelCanopy(RoadPiece p, float cx, float z0, float z1, Rgba brand)
    {
        var sc = p.Art.Scenery;
        float zc = (z0 + z1) / 2, len = z0 - z1;
        foreach (float dx in new[] { -4f, 4f })
        {
            sc.AddBox(new Vector3(cx + dx, 0.15f, zc), new Vector3(1.2f, 0.3f, len - 6), RoadPieceArt.Kerb);
            for (int k = -1; k <= 1; k += 2)
            {
                var pump = new Vector3(cx + dx, 1.05f, zc + k * len * 0.2f);
                sc.AddBox(pump, new Vector3(0.7f, 1.5f, 1.1f), Rgba.Hex("#F4F1EA"));
                sc.AddBox(pump + new Vector3(0, 0.35f, 0), new Vector3(0.74f, 0.4f, 1.14f), brand);
            }
            p.Art.Boxes.Add((new Vector3(cx + dx, 0.9f, zc), new Vector3(1.2f, 1.8f, len - 6), 0));
            sc.AddCylinder(new Vector3(cx + dx, 0.3f, z0 - 3), new Vector3(cx + dx, 5.2f, z0 - 3), 0.2f, 8, RoadPieceArt.Concrete);
            sc.AddCylinder(new Vector3(cx + dx, 0.3f, z1 + 3), new Vector3(cx + dx, 5.2f, z1 + 3), 0.2f, 8, RoadPieceArt.Concrete);
        }
        sc.AddBox(new Vector3(cx, 5.45f, zc), new Vector3(13f, 0.5f, len), Rgba.Hex("#F7F7F2"));
        sc.AddBox(new Vector3(cx, 5.45f, zc), new Vector3(13.1f, 0.3f, len + 0.1f), brand);
        p.Art.Glow.AddBox(new Vector3(cx, 5.17f, zc), new Vector3(11f, 0.05f, len - 2), RoadPieceArt.LampGlow);
        p.Station = (new Vector3(cx, 2f, zc), new Vector3(6.4f, 4f, len - 4));
        p.Art.MapAreas.Add((cx - 6.5f, cx + 6.5f, z0, z1, brand));
    }

    private static void Building(RoadPiece p, float x0, float x1, float z0, float z1, float h, Rgba wall, Rgba roof)
    {
        var c = new Vector3((x0 + x1) / 2, h / 2, (z0 + z1) / 2);
        var s = new Vector3(x1 - x0, h, z0 - z1);
        p.Art.Scenery.AddBox(c, s, wall);
        p.Art.Scenery.AddBox(c + new Vector3(0, h / 2 + 0.2f, 0), s + new Vector3(0.6f, 0.4f, 0.6f), roof);
        p.Art.Boxes.Add((c, s, 0));
        p.Art.MapAreas.Add((x0 - 0.3f, x1 + 0.3f, z0 + 0.3f, z1 - 0.3f, roof));
        // A band of windows on the side facing the road (x0), lit at night.
        float x = x0 - 0.02f;
        for (float y = 1.1f; y + 1.6f < h - 0.5f; y += 3f)
            for (float z = z0 - 2; z > z1 + 2; z -= 3.2f)
                p.WindowsBuilder.AddQuad(new Vector3(x, y, z - 2.2f), new Vector3(x, y, z), new Vector3(x, y + 1.5f, z), new Vector3(x, y + 1.5f, z - 2.2f), Rgba.Hex("#9FC3D6"));
    }

    private static void RoadsideStation(RoadPiece p)
    {
        var art = p.Art;
        RoadPieceArt.Flat(art.Road, 4f, 38f, -60f, -180f, RoadPieceArt.AsphaltY, RoadPieceArt.AsphaltLight);
        art.MapAreas.Add((4f, 38f, -60f, -180f, MapPicture.Yard));
        FuelCanopy(p, 18f, -95f, -140f, Rgba.Hex("#2A9D8F"));
        Building(p, 29f, 40f, -92f, -142f, 4.5f, Rgba.Hex("#F4F1EA"), Rgba.Hex("#2A9D8F"));
        art.Paths.Add(new TilePath { Points = new[] { new Vector3(RoadPieceArt.SingleLane, 0, -60), new Vector3(18, 0, -90), new Vector3(18, 0, -145), new Vector3(RoadPieceArt.SingleLane, 0, -180) }, SpeedLimit = 6f, NoTraffic = true });
    }

    private static RoadPiece Rest(int seed, int style)
    {
        var art = new RoadPieceArt(RestLength, _ => 1f);
        var p = new RoadPiece { Kind = 'R', Name = "RestArea" + style, Art = art, Limit = 100 };
        art.BarrierGaps.Add((-30f, -290f));
        // The lot beside the motorway, with parking bays, the restaurant and the fuel station.
        RoadPieceArt.Flat(art.Road, RoadPieceArt.DoubleEdge, 58f, -30f, -290f, RoadPieceArt.AsphaltY, RoadPieceArt.AsphaltLight);
        art.MapAreas.Add((RoadPieceArt.DoubleEdge, 58f, -30f, -290f, MapPicture.Yard));
        RoadPieceArt.Flat(art.Road, 12.4f, 12.6f, -30f, -290f, RoadPieceArt.PaintY, RoadPieceArt.Marking);
        for (float z = -60; z > -130; z -= 4.2f) RoadPieceArt.Flat(art.Road, 40f, 54f, z, z - 0.15f, RoadPieceArt.PaintY, RoadPieceArt.Marking);
        for (float z = -60; z > -130; z -= 16f) RoadPieceArt.Flat(art.Road, 24f, 36f, z, z - 0.2f, RoadPieceArt.PaintY, RoadPieceArt.Marking);
        Building(p, 42f, 58f, -145f, -195f, 6f, style == 0 ? Rgba.Hex("#E76F51") : Rgba.Hex("#B5838D"), Rgba.Hex("#5C4B51"));
        FuelCanopy(p, 24f, -205f, -245f, Rgba.Hex("#E63946"));
        // Benches and trees round the lot, lamps over it.
        for (float z = -50; z > -280; z -= 22f) art.Tree(new Vector3(61f, 0, z), 1.1f, RoadPieceArt.Crowns[(int)(-z) % 4]);
        for (float z = -50; z > -280; z -= 45f)
        {
            art.Scenery.AddCylinder(new Vector3(34f, 0, z), new Vector3(34f, 8, z), 0.12f, 6, RoadPieceArt.Post);
            art.Scenery.AddBox(new Vector3(34f, 8f, z), new Vector3(1.2f, 0.2f, 0.5f), RoadPieceArt.Steel);
            art.Glow.AddBox(new Vector3(34f, 7.87f, z), new Vector3(1f, 0.05f, 0.4f), RoadPieceArt.LampGlow);
        }
        art.BuildRoad(seed, lamps: true);
        art.BuildCountryside(seed, style, 64f);
        art.Paths.Add(new TilePath { Points = new[] { new Vector3(RoadPieceArt.SlowLane, 0, -30), new Vector3(24, 0, -190), new Vector3(24, 0, -255), new Vector3(RoadPieceArt.SlowLane, 0, -290) }, SpeedLimit = 6f, NoTraffic = true });
        return p;
    }

    // ---- terminals -------------------------------------------------------------------------------

    private static RoadPiece TerminalPiece(char kind, int variant, int seed)
    {
        bool start = kind == 'T';
        var art = new RoadPieceArt(TerminalLength, _ => 0f);
        var p = new RoadPiece { Kind = kind, Name = (start ? "Departure" : "Arrival") + variant, Art = art, Limit = 30 };
        // The apron: the road leaves the start terminal at its far end and enters the end terminal at its near one.
        float a0 = start ? -3f : -50f, a1 = start ? -150f : -197f;
        art.Apron = (start ? 0f : -50f, start ? -150f : -200f);
        float bayZ = start ? -75f : -125f;
        RoadPieceArt.Flat(art.Road, -10f, 15f, a0, a1, RoadPieceArt.AsphaltY, RoadPieceArt.AsphaltLight);
        art.MapAreas.Add((-10f, 15f, a0, a1, MapPicture.Yard));
        art.MapAreas.Add((BayX - 1.9f, BayX + 1.9f, bayZ + 8, bayZ - 8, MapPicture.Bay));
        // Platform, canopy and the station building.
        var sc = art.Scenery;
        float pz0 = bayZ + 30, pz1 = bayZ - 35;
        sc.AddBox(new Vector3(11.5f, 0.125f, (pz0 + pz1) / 2), new Vector3(6f, 0.25f, pz0 - pz1), RoadPieceArt.Concrete);
        sc.AddBox(new Vector3(8.6f, 0.14f, (pz0 + pz1) / 2), new Vector3(0.25f, 0.28f, pz0 - pz1), RoadPieceArt.Kerb);
        art.Boxes.Add((new Vector3(11.5f, 0.125f, (pz0 + pz1) / 2), new Vector3(6f, 0.25f, pz0 - pz1), 0));
        art.MapAreas.Add((8.5f, 14.5f, pz0, pz1, RoadPieceArt.Concrete));
        var roofColour = variant == 0 ? Rgba.Hex("#2A9D8F") : Rgba.Hex("#E76F51");
        for (float z = pz0 - 4; z >= pz1 + 4; z -= 11f)
            sc.AddCylinder(new Vector3(13.8f, 0.25f, z), new Vector3(13.8f, 4.4f, z), 0.15f, 8, RoadPieceArt.Post);
        sc.AddBox(new Vector3(11.8f, 4.5f, (pz0 + pz1) / 2), new Vector3(6.4f, 0.25f, pz0 - pz1 - 4), roofColour);
        art.Glow.AddBox(new Vector3(11.8f, 4.35f, (pz0 + pz1) / 2), new Vector3(5.6f, 0.04f, pz0 - pz1 - 8), RoadPieceArt.LampGlow);
        p.WallColour = variant == 0 ? Rgba.Hex("#E9C46A") : Rgba.Hex("#A8DADC");
        Building(p, 15.5f, 34f, pz0 + 6, pz1 - 6, variant == 0 ? 9f : 12f, p.WallColour, Rgba.Hex("#5C4B51"));
        // Benches on the platform and walls round the yard.
        for (float z = pz0 - 8; z > pz1 + 6; z -= 14f) sc.AddBox(new Vector3(13.2f, 0.5f, z), new Vector3(0.6f, 0.5f, 2.2f), Rgba.Hex("#8D6E63"));
        float wallZ = start ? -2f : -198f;
        sc.AddBox(new Vector3(2.5f, 1f, wallZ), new Vector3(26f, 2f, 0.5f), RoadPieceArt.Concrete);
        art.Boxes.Add((new Vector3(2.5f, 1f, wallZ), new Vector3(26f, 2f, 0.5f), 0));
        sc.AddBox(new Vector3(-10.3f, 1f, (a0 + a1) / 2), new Vector3(0.5f, 2f, MathF.Abs(a1 - a0)), RoadPieceArt.Concrete);
        art.Boxes.Add((new Vector3(-10.3f, 1f, (a0 + a1) / 2), new Vector3(0.5f, 2f, MathF.Abs(a1 - a0)), 0));
        art.BuildRoad(seed, lamps: false);
        art.BuildCountryside(seed, variant, 40f);

        // Where the bus starts, where the passengers wait, and where they walk to.
        p.Bay = new Vector3(BayX, 0, bayZ);
        p.Start = start ? new Vector3(BayX, 0, bayZ + 40) : new Vector3(RoadPieceArt.SingleLane, 0, -20);
        var wait = new List<Vector3>();
        for (int k = 0; k < 8; k++) wait.Add(new Vector3(10f + (k % 2) * 1.1f, 0.25f, bayZ + 6 - k * 1.7f));
        p.Waiting = wait.ToArray();
        p.GetOut = new[] { new Vector3(12.8f, 0.25f, bayZ + 14), new Vector3(12.8f, 0.25f, bayZ - 18) };

        // The traffic turns round in the yard; the bus's own way to and from the bay carries no traffic.
        // Start: the oncoming lane turns into the yard and back out on the bus's side; end: the other way round.
        float turnZ = start ? -150f : -50f, inward = start ? 1f : -1f, from = start ? -1 : 1;
        art.Paths.Add(new TilePath
        {
            Points = new[] { new Vector3(from * RoadPieceArt.SingleLane, 0, turnZ), new Vector3(from * 4f, 0, turnZ + inward * 10), new Vector3(0, 0, turnZ + inward * 16), new Vector3(-from * 4f, 0, turnZ + inward * 10), new Vector3(-from * RoadPieceArt.SingleLane, 0, turnZ) },
            SpeedLimit = 5f,
        });
        // Route line: from the bay along the yard to the road (start), or from the road to the bay (end).
        art.MapPoints.Clear();
        if (start)
        {
            art.MapPoints.Add(new Vector3(BayX, 0.2f, bayZ + 40));
            art.MapPoints.Add(new Vector3(BayX, 0.2f, bayZ));
            art.MapPoints.Add(new Vector3(RoadPieceArt.SingleLane, 0.2f, -150));
            art.MapPoints.Add(new Vector3(RoadPieceArt.SingleLane, 0.2f, -200));
        }
        else
        {
            art.MapPoints.Add(new Vector3(RoadPieceArt.SingleLane, 0.2f, -50));
            art.MapPoints.Add(new Vector3(BayX, 0.2f, bayZ + 25));
            art.MapPoints.Add(new Vector3(BayX, 0.2f, bayZ));
        }
        return p;
    }

    // ---- templates -------------------------------------------------------------------------------

    /// <summary>The materials the pieces share (one copy of the lit ones per piece, so pieces switch their own).</summary>
    public sealed class Materials
    {
        public Material Road = new("LongRoad"), Scenery = new("LongScenery"), Map = new("LongMap") { Unlit = true }, Trees = new("LongTrees");
        public Material Glow = new("LongLampGlow", Rgba.Hex("#FFF4D6")) { Emission = Rgba.Hex("#FFE2A8") * 1.1f };
        public Material Windows = new("LongWindows", Rgba.Hex("#7FA3B8")) { Emission = new Rgba(1f, 0.86f, 0.62f), EmissionOn = false };
    }

    /// <summary>The template of a piece: its meshes, colliders, anchors, lanes and what stands on it.</summary>
    public static Template Template(RoadPiece piece, Materials mats) => new(piece.Name, (scene, parent) =>
    {
        var root = scene.CreateNode(piece.Name, parent);
        var shape = piece.Shape ?? RoadShape.Straight(piece.Art.Length);
        var tile = new Tile { Kind = piece.Kind, Length = piece.Art.Length, Paths = piece.Art.Paths.ToArray(), Shape = shape, SpeedLimit = piece.Limit, Place = piece.Place };
        scene.CreateNode("Road", root).Add(new MeshView(piece.Road, mats.Road) { Static = true });
        scene.CreateNode("Scenery", root).Add(new MeshView(piece.Scenery, mats.Scenery) { Static = true });
        var lit = new List<MeshView>();
        var night = new List<Node>();
        if (piece.Windows != null)
        {
            var w = new MeshView(piece.Windows, mats.Windows.Copy()) { Static = true };
            scene.CreateNode("Windows", root).Add(w);
            lit.Add(w);
        }
        if (piece.Glow != null)
        {
            var g = scene.CreateNode("LampGlow", root);
            g.Add(new MeshView(piece.Glow, mats.Glow) { Static = true });
            g.Hide();
            night.Add(g);
        }
        // The trees, one instanced batch per piece, left out far off in the haze.
        if (piece.Art.Trees.Count > 0)
        {
            var trees = new InstancedMeshView { Mesh = RoadPieceArt.TreeMesh, Material = mats.Trees, Colors = new List<Rgba>(piece.Art.Trees.Count), DrawDistance = TreeDrawDistance };
            foreach (var (at, size, crown) in piece.Art.Trees)
            {
                trees.Transforms.Add(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at));
                trees.Colors.Add(RoadPieceArt.TintFor(crown));
            }
            scene.CreateNode("Trees", root).Add(trees);
        }
        tile.EmissionRenderers = lit.ToArray();
        tile.EmissionRenderersIDs = new int[lit.Count];
        tile.NightObjects = night.ToArray();

        // Ground and everything solid in one static body; the ground runs a little under the neighbours.
        var col = new StaticBoxCollider { Friction = 0.8f };
        float len = piece.Art.Length;
        if (shape.IsStraight && piece.GroundGaps.Count == 0)
            col.Boxes.Add(new LocalBox(new Vector3(0, -0.5f, -len / 2), new Vector3(RoadPieceArt.GroundHalfWidth * 2, 1, len + 1f)));
        else
        {
            // The ground in short slabs that follow the bend and the grade, none where a bridge spans.
            const float slab = 10f;
            for (float s0 = 0; s0 < len - 0.01f; s0 += slab)
            {
                float s1 = MathF.Min(len, s0 + slab), sm = (s0 + s1) / 2;
                bool gap = false;
                foreach (var (from, to) in piece.GroundGaps) if (-sm <= from && -sm >= to) gap = true;
                if (gap) continue;
                var up = Vector3.Transform(Vector3.UnitY, shape.SurfaceAt(sm));
                col.Boxes.Add(new LocalBox(shape.CentreAt(sm) - up * 0.5f, new Vector3(RoadPieceArt.GroundHalfWidth * 2, 1, s1 - s0 + 4f), shape.SurfaceAt(sm)));
            }
        }
        foreach (var (c, s, yaw) in piece.Art.Boxes) col.Boxes.Add(new LocalBox(c, s, MathX.Euler(0, yaw, 0)));
        scene.CreateNode("Colliders", root).Add(col);

        var next = scene.CreateNode("NextTilePosition", root);
        var (endAt, endTurn) = shape.End;
        next.LocalPosition = endAt;
        next.LocalRotation = endTurn;
        tile.NextTilePosition = next;
        var points = new Node[piece.Art.MapPoints.Count];
        var pointsNode = scene.CreateNode("MiniMapPoints", root);
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = scene.CreateNode("Point" + i, pointsNode);
            points[i].LocalPosition = piece.Art.MapPoints[i];
        }
        tile.MiniMapPoints = points;

        if (piece.Station is { } st)
        {
            var sn = scene.CreateNode("FuelStation", root);
            sn.LocalPosition = st.c with { Y = 0 };
            sn.Add(new Zone { Center = new Vector3(0, st.s.Y / 2, 0), Size = st.s });
            sn.Add(new GasStation { isLongRoute = true });
        }
        // The minimap's picture of the piece, on the map layer only.
        if (piece.Map != null) MapPicture.Place(scene, "Map", piece.Map, root, mats.Map);
        if (piece.Kind is 'T' or 'E') TerminalObjects(scene, root, piece);
        if (piece.Toll != null) piece.Toll.Build(scene, root);
        root.Add(tile);
        return root;
    });

    private static readonly Mesh BayTarget = StopTarget.Build(new Vector3(3.4f, 4f, 15f));
    private static readonly Material BayTargetMaterial = new("BayTarget", Rgba.White) { Unlit = true };

    private static void TerminalObjects(Scene scene, Node root, RoadPiece piece)
    {
        bool start = piece.Kind == 'T';
        var term = new Terminal();
        Node Anchor(string name, Vector3 at, Node parent)
        {
            var n = scene.CreateNode(name, parent);
            n.LocalPosition = at;
            return n;
        }
        term.StartPoint = Anchor("StartPoint", piece.Start, root);
        var waitNode = scene.CreateNode("PassengersOnTerminal", root);
        term.PassengersOnTerminal = start ? piece.Waiting.Select((p, i) => Anchor("Waiting" + i, p, waitNode)).ToArray() : Array.Empty<Node>();
        term.PassengersGetInPoints = piece.Waiting.Take(2).Select((p, i) => Anchor("GetIn" + i, p, root)).ToArray();
        term.PassengersGetOutPoints = piece.GetOut.Select((p, i) => Anchor("GetOut" + i, p, root)).ToArray();
        // The bay: the bus parks here to board (departure) or to let everyone off (destination).
        var bay = Anchor("Bay", piece.Bay, root);
        var size = new Vector3(3.4f, 4f, 15f);
        var bayZone = new Zone { Center = new Vector3(0, size.Y / 2, 0), Size = size };
        bay.Add(bayZone);
        // The bright frame and the bus's outline the city's bays have, flat on the bay.
        var target = scene.CreateNode("Target", bay);
        target.Add(new MeshView(BayTarget, BayTargetMaterial));
        var stop = new BusStop { isTerminal = !start, isLongRouteMode = true, HeadingFrame = 45f, StopName = start ? "Departure platform" : "Arrival platform" };
        bay.Add(stop);
        // The arrival bay's approach explains parking (the departure bay is where the bus starts).
        if (!start) ParkingHelpTrigger.AddBefore(bay, bayZone);
        term.Bay = bay;
        root.Add(term);
    }

    /// <summary>Fills a tile manager's template lists from a kit.</summary>
    public static void Fill(TileManager tm, Kit kit, Materials mats)
    {
        foreach (var p in kit.Pieces)
        {
            var t = Template(p, mats);
            tm.TemplatesOf(p.Kind)?.Add(t);
            var shape = p.Shape ?? RoadShape.Straight(p.Art.Length);
            tm.Shapes[t] = (shape.Turn, shape.Rise);
        }
    }
}

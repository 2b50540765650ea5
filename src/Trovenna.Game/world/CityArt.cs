/*
 * Turns a CityLayout into meshes, pictures and placement lists that are held in memory until
 * something draws them. Make is the way in: it runs one private step per subject (buildings,
 * terminals, fuel, roads, pavements, ground, furniture), and those steps share the layout and two
 * dictionaries of mesh builders keyed by ground square. Scenery steps append quads and boxes to
 * the builder of the square they fall in, and Make turns the builders into finished meshes only
 * after the last step. Repeated objects are modelled once around their own origin and listed as
 * transforms, while terminal props and signs become separate meshes.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using static Trovenna.Game.World.CityGeo;

namespace Trovenna.Game.World;

/// <summary>
/// The city's meshes and instance lists, made from the layout without touching the scene (safe on a
/// worker): static scenery bucketed into chunks of 200 m, the street furniture models and their
/// placements, the terminal decorations.
/// </summary>
public sealed class CityArt
{
    /// <summary>The plain scenery of each chunk (ground, roads, walls, roofs): colours only, no picture.</summary>
    public readonly List<Mesh> Chunks = new();
    /// <summary>The window facades of each chunk, drawn with <see cref="FacadePicture"/> and lit at night.</summary>
    public readonly List<Mesh> FacadeChunks = new();
    /// <summary>The tiled window picture the facade meshes are drawn with (one storey, one window bay).</summary>
    public Picture FacadePicture;
    /// <summary>
    /// Sum of the vertices in Chunks and FacadeChunks only; the furniture models and the terminal
    /// props and signs are not counted.
    /// </summary>
    public int Vertices;
    /// <summary>
    /// Models built once in their own space by Furniture and meant to be repeated through the
    /// transform lists. LampHead is modelled in the same space as LampPost, so one lamp transform
    /// fits both.
    /// </summary>
    public Mesh Tree, LampPost, LampHead, Bench, Shelter, SignalPole, LitLamp;
    /// <summary>
    /// Lamp positions in SignalPole's own space, three per housing from top to bottom, so lamp k of
    /// housing h is at index h * 3 + k. The housing over the lane comes first, the one on the pole
    /// second.
    /// </summary>
    public Vector3[] LampOffsets;
    /// <summary>Where a street lamp's light sits in the lamp's own space (under its head).</summary>
    public static readonly Vector3 LampLight = new(0, 7.0f, 1.8f);
    public readonly List<Matrix4x4> TreeTransforms = new(), LampTransforms = new(), BenchTransforms = new(),
        ShelterTransforms = new(), SignalTransforms = new();
    /// <summary>
    /// Runs parallel to TreeTransforms: entry i tints tree i, so both lists must grow together.
    /// </summary>
    public readonly List<Rgba> TreeColors = new();
    /// <summary>
    /// The three terminal arrays follow the order of the layout's Terminals, one entry each, so the
    /// same index gives the props, the sign mesh and the picture for that sign.
    /// </summary>
    public Mesh[] TerminalProps = Array.Empty<Mesh>();
    public Mesh[] TerminalSigns = Array.Empty<Mesh>();
    public Picture[] TerminalSignPictures = Array.Empty<Picture>();

    // Palette.
    private static readonly Rgba Grass = Rgba.Hex("#8DB580"), GrassDark = Rgba.Hex("#7AA56E"), Asphalt = Rgba.Hex("#4A4E57"),
        Paving = Rgba.Hex("#B9B3A8"), KerbStone = Rgba.Hex("#E6E1D8"), Paint = Rgba.Hex("#F1F1E6"), Yellow = Rgba.Hex("#F2C14E"),
        BayRed = Rgba.Hex("#7A4A46"), Glass = Rgba.Hex("#33465C"), GlassLight = Rgba.Hex("#8FA9BC"), Frame = Rgba.Hex("#F4EFE6"),
        Roof = Rgba.Hex("#6B6259"), Lawn = Rgba.Hex("#93C47D"), Brick = Rgba.Hex("#B86B4B"), Metal = Rgba.Hex("#5C636E");

    private static readonly string[] Awnings = { "#D1495B", "#00798C", "#EDAE49", "#30638E", "#6A994E", "#E76F51" };

    private readonly CityLayout _c;
    /// <summary>
    /// Builders for plain geometry by grid square (X index, Z index), created by At on first use.
    /// Ground adds one further entry by hand, under a key far outside the grid.
    /// </summary>
    private readonly Dictionary<(int, int), MeshBuilder> _chunks = new();
    /// <summary>
    /// The same grid for window facades, kept apart because these quads need the window picture.
    /// The array holds one dictionary, and FacadeAt uses index 0.
    /// </summary>
    private readonly Dictionary<(int, int), MeshBuilder>[] _facades = { new() };

    private CityArt(CityLayout c) { _c = c; }

    public static CityArt Make(CityLayout layout)
    {
        var a = new CityArt(layout);
        // Tall things first, the ground last: inside a chunk the depth test then skips hidden ground pixels.
        a.Buildings();
        a.Terminals();
        a.Fuel();
        a.Roads();
        a.Pavements();
        a.Ground();
        a.Furniture();
        // Per chunk one mesh of plain colours and one of window facades: only the facades' pixels sample the
        // window picture and its night mask, and only the plain one has level ground that rain makes wet.
        foreach (var key in a._chunks.Keys.Concat(a._facades[0].Keys).Distinct().OrderBy(k => k.Item2).ThenBy(k => k.Item1).ToList())
        {
            // A key may exist in only one of the two dictionaries, as with ground that has no
            // houses, so each is looked up separately. Sorting the keys by Z and then X makes the
            // mesh order independent of the order in which the builders were created.
            if (a._chunks.TryGetValue(key, out var plain)) a.Chunks.AddRange(plain.BuildChunks($"Chunk{key.Item1}_{key.Item2}"));
            if (a._facades[0].TryGetValue(key, out var fac)) a.FacadeChunks.AddRange(fac.BuildChunks($"Facades{key.Item1}_{key.Item2}"));
        }
        a.FacadePicture = WindowPicture();
        foreach (var m in a.Chunks.Concat(a.FacadeChunks)) a.Vertices += m.VertexCount;
        return a;
    }

    /// <summary>
    /// Finds or creates the plain builder for the square containing p. Only this one point decides:
    /// geometry reaching over the border is not split and stays whole in the square of its
    /// reference point.
    /// </summary>
    private MeshBuilder At(Vector3 p)
    {
        // Floor rather than a plain cast, because a cast rounds towards zero. With 200 m squares,
        // x = -50 gives -0.25 and so index -1; a cast would give 0 and merge the squares on both
        // sides of the axis.
        var key = ((int)MathF.Floor(p.X / CityWorld.ChunkSize), (int)MathF.Floor(p.Z / CityWorld.ChunkSize));
        if (!_chunks.TryGetValue(key, out var mb)) _chunks[key] = mb = new MeshBuilder();
        return mb;
    }

    private MeshBuilder FacadeAt(Vector3 p)
    {
        const int style = 0;
        var key = ((int)MathF.Floor(p.X / CityWorld.ChunkSize), (int)MathF.Floor(p.Z / CityWorld.ChunkSize));
        var set = _facades[style];
        if (!set.TryGetValue(key, out var mb)) set[key] = mb = new MeshBuilder();
        return mb;
    }

    /// <summary>One storey and one window bay of a facade, tiled: white wall (the vertex colour shows) and glass.</summary>
    private static Picture WindowPicture()
    {
        // Repeat is what lets one facade quad show many windows: Facade passes texture coordinates
        // beyond 1 and the picture tiles. Anything painted near an edge must therefore meet the
        // opposite edge cleanly.
        var pic = new Picture(64, 64, "Windows") { Repeat = true, Smooth = true };
        var p = new PixelPainter(pic);
        p.Clear(Rgba.White);
        var glass = new Rgba(0.24f, 0.3f, 0.4f);
        var shine = new Rgba(0.42f, 0.5f, 0.6f);
        // Later rectangles cover earlier ones, so the order matters: the shaded lintel, then the
        // glass, the lighter strip over its first 9 rows, the upright bar over both, and the sill
        // last.
        p.FillRect(14, 12, 40, 5, new Rgba(0.86f, 0.86f, 0.86f));
        p.FillRect(16, 16, 36, 32, glass);
        p.FillRect(16, 16, 36, 9, shine);
        p.FillRect(33, 16, 2, 32, new Rgba(0.92f, 0.9f, 0.86f));
        p.FillRect(12, 48, 44, 4, new Rgba(0.95f, 0.94f, 0.9f));
        pic.MarkChanged();
        return pic;
    }

    // ---- primitives --------------------------------------------------------------------------------

    private static Matrix4x4 Pose(Vector3 p, float yaw) =>
        Matrix4x4.CreateFromYawPitchRoll(yaw * MathX.Deg2Rad, 0, 0) * Matrix4x4.CreateTranslation(p);

    private static void Box(MeshBuilder mb, Vector3 centre, Vector3 size, float yaw, Rgba colour) =>
        mb.AddBox(Pose(centre, yaw), size, colour);

    /// <summary>A box without its bottom face (it stands on something): four sides and a top.</summary>
    private static void OpenBox(MeshBuilder mb, Vector3 centre, Vector3 size, float yaw, Rgba sides, Rgba top)
    {
        // The box's own X and Z axes are turned into world directions, and each side is then
        // placed half a size out from the centre along its axis. The centre is the middle of the
        // box, so the walls start half a height below it.
        var m = Matrix4x4.CreateFromYawPitchRoll(yaw * MathX.Deg2Rad, 0, 0);
        var x = Vector3.TransformNormal(Vector3.UnitX, m); var z = Vector3.TransformNormal(Vector3.UnitZ, m);
        var h = size / 2;
        var bottom = centre - Vector3.UnitY * h.Y;
        Wall(mb, bottom + x * h.X, x, size.Z, size.Y, sides);
        Wall(mb, bottom - x * h.X, -x, size.Z, size.Y, sides);
        Wall(mb, bottom + z * h.Z, z, size.X, size.Y, sides);
        Wall(mb, bottom - z * h.Z, -z, size.X, size.Y, sides);
        Flat(mb, centre + Vector3.UnitY * h.Y, -z, h.Z, h.X, top);
    }

    /// <summary>A flat rectangle facing up: centre, the direction of its length, half length and half width.</summary>
    private static void Flat(MeshBuilder mb, Vector3 centre, Vector3 dir, float halfLength, float halfWidth, Rgba colour)
    {
        // The direction is scaled directly and never normalised here, so it must have unit length
        // or the rectangle changes size. Both sizes are halves, unlike the full width and height
        // that Wall takes.
        var u = Right(dir) * halfWidth; var v = dir * halfLength;
        mb.AddQuad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, colour);
    }

    /// <summary>
    /// Files the rectangle under the square of its centre, so a long strip of paint belongs wholly
    /// to the square its middle lies in.
    /// </summary>
    private void Flat(Vector3 centre, Vector3 dir, float halfLength, float halfWidth, Rgba colour) =>
        Flat(At(centre), centre, dir, halfLength, halfWidth, colour);

    /// <summary>A wall rectangle facing <paramref name="normal"/>, bottom centre given.</summary>
    private static void Wall(MeshBuilder mb, Vector3 bottomCentre, Vector3 normal, float width, float height, Rgba colour)
    {
        // Gives the direction to the right as seen by someone facing the wall: a normal of +Z
        // yields +X. The corners then run counter-clockwise for that viewer. The normal must not
        // be vertical, because the cross product would be zero and could not be normalised.
        var t = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) * (width / 2);
        var up = Vector3.UnitY * height;
        mb.AddQuad(bottomCentre - t, bottomCentre + t, bottomCentre + t + up, bottomCentre - t + up, colour);
    }

    // ---- ground ------------------------------------------------------------------------------------

    private void Ground()
    {
        const float reach = 600f; float step = CityWorld.ChunkSize;
        // Half the side of the asphalt square, measured from the world origin: the layout's Origin
        // is its negative corner, and half a road is added for the outer street. The tests below
        // rely on the city being centred on zero.
        float city = -_c.Origin + RoadHalf;
        for (float x = -reach; x < reach; x += step)
            for (float z = -reach; z < reach; z += step)
            {
                var centre = new Vector3(x + step / 2, -0.04f, z + step / 2);
                var mb = At(centre);
                // Strict comparisons, so a square that only touches the city's edge counts as
                // outside and becomes a single grass tile.
                bool inCity = x < city && x + step > -city && z < city && z + step > -city;
                if (!inCity)
                {
                    // Picks the grass shade from the position alone, so it is the same on each
                    // run. With 200 m steps, x = z = -600 gives |-21 - 9| = 30, divisible by 3 and
                    // so dark; x = -400 with the same z gives 23 and the lighter green.
                    int k = (int)MathF.Abs(x / step * 7 + z / step * 3);
                    Flat(mb, centre, -Vector3.UnitZ, step / 2, step / 2, k % 3 == 0 ? GrassDark : Grass);
                    continue;
                }
                // The city's streets: one sheet of asphalt under the raised blocks.
                float x0 = MathF.Max(x, -city), x1 = MathF.Min(x + step, city), z0 = MathF.Max(z, -city), z1 = MathF.Min(z + step, city);
                var c = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
                Flat(mb, c, -Vector3.UnitZ, (z1 - z0) / 2, (x1 - x0) / 2, Asphalt);
                // Grass where the chunk reaches beyond the city.
                if (x0 > x) Flat(mb, new Vector3((x + x0) / 2, -0.04f, c.Z), -Vector3.UnitZ, (z1 - z0) / 2, (x0 - x) / 2, Grass);
                if (x1 < x + step) Flat(mb, new Vector3((x1 + x + step) / 2, -0.04f, c.Z), -Vector3.UnitZ, (z1 - z0) / 2, (x + step - x1) / 2, Grass);
                if (z0 > z) Flat(mb, new Vector3(x + step / 2, -0.04f, (z + z0) / 2), -Vector3.UnitZ, (z0 - z) / 2, step / 2, Grass);
                if (z1 < z + step) Flat(mb, new Vector3(x + step / 2, -0.04f, (z1 + z + step) / 2), -Vector3.UnitZ, (z + step - z1) / 2, step / 2, Grass);
            }
        // A wide skirt of fields to the horizon, in four pieces around the detailed ground.
        var far = 2400f;
        // The skirt has its own builder under a key no real position here produces, so its huge
        // quads do not mix with a detailed square. It lies 2 cm below the near grass. The north
        // and south pieces take the full width and the side pieces only the inner length, so the
        // corners are not doubled.
        var skirt = new MeshBuilder();
        _chunks[(1000, 1000)] = skirt;
        Flat(skirt, new Vector3(0, -0.06f, -(reach + far) / 2), -Vector3.UnitZ, (far - reach) / 2, far, Grass);
        Flat(skirt, new Vector3(0, -0.06f, (reach + far) / 2), -Vector3.UnitZ, (far - reach) / 2, far, Grass);
        Flat(skirt, new Vector3(-(reach + far) / 2, -0.06f, 0), -Vector3.UnitZ, reach, (far - reach) / 2, Grass);
        Flat(skirt, new Vector3((reach + far) / 2, -0.06f, 0), -Vector3.UnitZ, reach, (far - reach) / 2, Grass);
    }

    private void Pavements()
    {
        foreach (var b in _c.Colliders)
        {
            // The colliders double as the source for the raised blocks, so what is seen matches
            // what a vehicle bumps into. Other kinds are skipped here.
            if (b.Kind != ColliderKind.Kerb && b.Kind != ColliderKind.Lawn) continue;
            var mb = At(b.Center);
            var top = b.Kind == ColliderKind.Lawn ? Lawn : Paving;
            OpenBox(mb, b.Center, b.Size, b.Yaw, KerbStone, top);
            if (b.Kind == ColliderKind.Lawn) Park(b);
        }
        // Courtyards inside built blocks: lawn over the inner cells.
        foreach (var b in _c.Colliders)
        {
            // Only unrotated kerb boxes at least 60 m wide count as blocks with a courtyard;
            // smaller kerbs stay fully paved. The quarter span passed as a half size makes a lawn
            // half the span on each side, one surface layer above the paving so that the two do
            // not flicker.
            if (b.Kind != ColliderKind.Kerb || b.Yaw != 0 || b.Size.X < 60) continue;
            float span = _c.Pitch - 2 * VergeOuter;
            var centre = new Vector3(b.Center.X, KerbHeight + SurfaceLayers.Lift(1), b.Center.Z);
            Flat(centre, -Vector3.UnitZ, span / 4, span / 4, Lawn);
        }
    }

    private void Park(ColliderBox b)
    {
        // The paths and the plaza where they cross: one paved layer over the lawn.
        var centre = new Vector3(b.Center.X, KerbHeight + SurfaceLayers.Lift(1), b.Center.Z);
        // The X size serves both paths, so the block is taken to be square. The crossing paths and
        // the plaza lie at the same height, which does not show because they share one colour.
        float half = b.Size.X / 2;
        Flat(centre, -Vector3.UnitZ, half, 2f, Paving);
        Flat(centre, -Vector3.UnitX, half, 2f, Paving);
        var mb = At(centre);
        Flat(mb, centre, -Vector3.UnitZ, 8, 8, Paving);
        mb.AddCylinder(centre, centre + new Vector3(0, 0.6f, 0), 3.2f, 16, KerbStone);
        // A thin disc of water that starts at the basin's rim height of 0.6 m and ends 2 cm above
        // it; level with the stone cap it would flicker. Its radius of 2.9 against 3.2 leaves a
        // stone rim 0.3 m wide.
        mb.AddCylinder(centre + new Vector3(0, 0.6f, 0), centre + new Vector3(0, 0.62f, 0), 2.9f, 16, Rgba.Hex("#6FB7D6"));
        mb.AddCylinder(centre, centre + new Vector3(0, 2.2f, 0), 0.35f, 8, KerbStone);
    }

    // ---- roads -------------------------------------------------------------------------------------

    private void Roads()
    {
        const float line = 0.15f;
        // Paint lies two layers up: over the asphalt and over the bay floors and approach roads laid on it.
        var up = new Vector3(0, SurfaceLayers.Lift(2), 0);
        var fill = new Vector3(0, SurfaceLayers.Lift(1), 0);
        foreach (var s in _c.Segments)
        {
            var r = Right(s.Dir);
            // Arriving at a junction: stop line and zebra crossing.
            if (s.To < _c.Junctions.Length - 6)
            {
                var end = s.B;
                var back = -s.Dir;
                // Covers only the right half of the road, the side this segment drives on, with a
                // 0.2 m gap at either end. The 0.4 m wide line is centred at StopLine - 0.2, so
                // the edge an arriving bus meets first lies exactly StopLine from the junction.
                Flat(end + back * (StopLine - 0.2f) + r * (RoadHalf / 2) + up, r, RoadHalf / 2 - 0.2f, 0.2f, Paint);
                for (float x = -RoadHalf + 0.9f; x <= RoadHalf - 0.8f; x += 1.6f)
                    Flat(end + back * 8f + r * x + up, s.Dir, 1.5f, 0.4f, Paint);
            }
            if (s.IsStub)
            {
                // A stub seen from its far end has already been given its stop line above; leaving
                // here keeps the road surface and lines from being laid twice, once per direction.
                if (s.From >= _c.Junctions.Length - 6) continue;
                // Asphalt of the approach road out to the terminal yard (the yard itself is part of the terminal).
                float len = s.Length - 14f - RoadHalf;
                // The asphalt runs from RoadHalf after the start to 14 m before the end, where the
                // terminal yard takes over, so the middle is RoadHalf plus half of that length. It
                // goes on the fill layer and the paint on the layer above.
                var mid = s.A + s.Dir * (RoadHalf + len / 2) + fill;
                Flat(mid, s.Dir, len / 2, RoadHalf, Asphalt);
                for (float a = StopLine + 1; a < s.Length - 16; a += 6) Flat(s.A + s.Dir * (a + 1.5f) + up, s.Dir, 1.5f, line / 2, Paint);
                Flat(s.A + s.Dir * (RoadHalf + len / 2) + r * (RoadHalf - 0.4f) + up, s.Dir, len / 2, line / 2, Paint);
                Flat(s.A + s.Dir * (RoadHalf + len / 2) - r * (RoadHalf - 0.4f) + up, s.Dir, len / 2, line / 2, Paint);
                continue;
            }
            // Centre line once per street, dashed inside the city and solid yellow on the ring.
            if (s.From < s.To)
            {
                // A half length of Length / 2 - StopLine ends the line at the stop lines on both
                // sides. Opposite directions are separate segments, and the From < To test lets
                // just one of the pair paint it.
                if (s.Perimeter) Flat(s.A + s.Dir * (s.Length / 2) + up, s.Dir, s.Length / 2 - StopLine, line / 2, Yellow);
                else
                    for (float a = StopLine + 1; a + 3 < s.Length - StopLine; a += 6)
                        Flat(s.A + s.Dir * (a + 1.5f) + up, s.Dir, 1.5f, line / 2, Paint);
            }
            // Edge line on the right, broken at bays.
            EdgeLine(s, r, up, line);
            // Bay floor and its yellow frame.
            int segIndex = _c.SegmentOf[(s.From, s.To)];
            foreach (var n in _c.Notches)
            {
                // Fuel notches get no bay here because Fuel lays their surface, but EdgeLine still
                // breaks the edge line for them.
                if (n.Segment != segIndex || n.Fuel) continue;
                float half = (n.Along1 - n.Along0) / 2, mid = (n.Along0 + n.Along1) / 2;
                // A notch's Depth is measured from the street's centre line, not from the kerb. If
                // RoadHalf were 7 and Depth 10, the bay floor would be centred 8.5 m out with a
                // half width of 1.5 m.
                float across = (RoadHalf + n.Depth) / 2, halfW = (n.Depth - RoadHalf) / 2;
                var c = s.A + s.Dir * mid + r * across;
                Flat(c + fill, s.Dir, half, halfW, BayRed);
                Flat(c + r * (halfW - 0.2f) + up, s.Dir, half - 0.3f, line / 2, Yellow);
                Flat(c - r * (halfW + 0.2f) + up, s.Dir, half - 0.3f, line / 2, Yellow);
                Flat(c + s.Dir * (half - 0.3f) + up, r, halfW + 0.2f, line / 2, Yellow);
                Flat(c - s.Dir * (half - 0.3f) + up, r, halfW + 0.2f, line / 2, Yellow);
                // Where the bus itself should stand: its outline in white inside the frame, so the target
                // reads as a rectangle the bus fits into rather than a strip of paint.
                float bw = MathF.Min(BusOutlineHalfWidth, halfW - 0.4f), bl = MathF.Min(BusOutlineHalfLength, half - 0.8f);
                Flat(c + r * bw + up, s.Dir, bl, 0.07f, Rgba.White);
                Flat(c - r * bw + up, s.Dir, bl, 0.07f, Rgba.White);
                // The extra 0.07 is half the line's thickness; it carries the end lines to the
                // outer edge of the side lines and closes the corners.
                Flat(c + s.Dir * bl + up, r, bw + 0.07f, 0.07f, Rgba.White);
                Flat(c - s.Dir * bl + up, r, bw + 0.07f, 0.07f, Rgba.White);
                // "BUS" lettering as three bars across the bay floor.
                for (int k = -1; k <= 1; k++) Flat(c + s.Dir * (k * 1.2f) + up, r, 1.0f, 0.25f, Yellow);
            }
        }
    }

    /// <summary>Half the footprint of a city bus, as the bay's outline shows it.</summary>
    private const float BusOutlineHalfWidth = 1.35f, BusOutlineHalfLength = 6.2f;

    /// <summary>
    /// Paints the right-hand edge line as the stretches left between the notches of this segment.
    /// The variable a marks how far the line has been dealt with, starting at one stop line and
    /// ending at the other.
    /// </summary>
    private void EdgeLine(RoadSegment s, Vector3 r, Vector3 up, float line)
    {
        int seg = _c.SegmentOf[(s.From, s.To)];
        float a = StopLine;
        float end = s.Length - StopLine;
        // The sweep below moves forward only, so the notches must be sorted by their start.
        var cuts = _c.Notches.Where(n => n.Segment == seg).Select(n => (n.Along0, n.Along1)).OrderBy(x => x.Along0).ToList();
        foreach (var (c0, c1) in cuts)
        {
            if (c0 > a) Flat(s.A + s.Dir * ((a + c0) / 2) + r * (RoadHalf - 0.4f) + up, s.Dir, (c0 - a) / 2, line / 2, Paint);
            // The maximum handles overlapping notches. From a = 10 with cuts 20-35 and 30-40, it
            // paints 10-20, moves to 35, paints nothing before 30 and moves to 40; a shorter notch
            // inside a longer one cannot pull it back.
            a = MathF.Max(a, c1);
        }
        if (end > a) Flat(s.A + s.Dir * ((a + end) / 2) + r * (RoadHalf - 0.4f) + up, s.Dir, (end - a) / 2, line / 2, Paint);
    }

    // ---- terminals ---------------------------------------------------------------------------------

    private void Terminals()
    {
        var props = new List<Mesh>();
        var signs = new List<Mesh>();
        var pictures = new List<Picture>();
        foreach (var t in _c.Terminals)
        {
            var o = Dir(t.Outward); var r = Right(o); var T = t.Gate;
            float yaw = t.Outward;
            // Converts terminal coordinates to world space: metres outward from the gate, metres
            // to the right, and height above the gate. Everything added to mb goes through it or
            // through world positions.
            Vector3 L(float along, float across, float y) => T + o * along + r * across + Vector3.UnitY * y;
            var mb = At(L(20, 0, 0));
            // Yard, island in the turning loop, platform, hall, canopy and walls.
            Flat(mb, L(19, 0, SurfaceLayers.Lift(1)), o, 33, 17.5f, Asphalt);
            mb.AddCylinder(L(34, 0, -0.05f), L(34, 0, KerbHeight), 5.5f, 18, KerbStone, capColor: Lawn);
            mb.AddCylinder(L(34, 0, KerbHeight), L(34, 0, KerbHeight + 2.2f), 0.25f, 6, Rgba.Hex("#6B4F3A"));
            mb.AddSphere(L(34, 0, KerbHeight + 3.4f), 1.8f, 3, 7, Rgba.Hex("#5E9E4F"));
            // The 0.4 m height around a centre of 0.15 puts the top at 0.35 m and sinks the base 5
            // cm, which hides the seam with the asphalt.
            OpenBox(mb, L(22, 14.5f, 0.15f), new Vector3(5, 0.3f + 0.1f, 30), yaw, KerbStone, Paving);
            // Hall with a glass front towards the platform.
            var hallC = L(22, 24, 4);
            Box(mb, hallC, new Vector3(14, 8, 36), yaw, Rgba.Hex("#E9D8A6"));
            Box(mb, L(22, 24, 8.2f), new Vector3(14.6f, 0.5f, 36.6f), yaw, Roof);
            // Eleven panes, 2.4 m wide at 3 m intervals, leave 0.6 m of wall between them. The
            // hall is 14 m deep around 24, so its front is at 17, and the glass at 16.94 stands 6
            // cm before it.
            for (float a = 7; a <= 37; a += 3)
                Wall(mb, L(a, 16.94f, 0.6f), -r, 2.4f, 2.6f, Glass);
            Wall(mb, L(22, 16.93f, 4.2f), -r, 30, 1.6f, Glass);
            // Canopy on posts over the platform.
            Box(mb, L(22, 14.8f, 3.9f), new Vector3(6.4f, 0.25f, 32), yaw, Rgba.Hex("#D1495B"));
            for (float a = 8; a <= 36; a += 7) Box(mb, L(a, 12.6f, 1.95f), new Vector3(0.2f, 3.9f, 0.2f), yaw, Metal);
            // Walls round the yard.
            foreach (var b in _c.Colliders)
            {
                // Terminal colliders between 1.5 and 3 m tall are drawn as yard walls; the rest of
                // that kind are passed over. The distance test then keeps walls near other
                // terminals from being drawn again in this pass.
                if (b.Kind != ColliderKind.Terminal || b.Size.Y < 1.5f || b.Size.Y > 3) continue;
                if (Vector3.Distance(b.Center, L(30, 0, 1)) > 40) continue;
                Box(mb, b.Center, b.Size, b.Yaw, Brick);
                // The Y sum cancels the wall's height and leaves a coping 0.12 m thick; raising it
                // by half that amount sets it exactly on the wall's top.
                Box(mb, b.Center + Vector3.UnitY * (b.Size.Y / 2 + 0.06f), b.Size + new Vector3(0.15f, -b.Size.Y + 0.12f, 0.15f), b.Yaw, KerbStone);
            }
            // Platform bay frame.
            var up = Vector3.UnitY * SurfaceLayers.Lift(2);
            var bayC = t.Arrival.Position;
            Flat(mb, bayC + r * 1.6f + up, o, 7.5f, 0.08f, Yellow);
            Flat(mb, bayC - r * 1.6f + up, o, 7.5f, 0.08f, Yellow);
            Flat(mb, bayC + o * 7.5f + up, r, 1.6f, 0.08f, Yellow);
            Flat(mb, bayC - o * 7.5f + up, r, 1.6f, 0.08f, Yellow);

            // The drive's decoration: a gantry with the name over the entrance, spare buses, flags, planters.
            var pm = new MeshBuilder();
            // Places props in the mesh's own space, with outward as -Z and right as +X, unlike L
            // which gives world positions. These meshes therefore need the terminal's position and
            // heading when they are drawn.
            Vector3 P(float along, float across, float y) => new(across, y, -along);
            foreach (float x in new[] { -13f, 13f })
            {
                pm.AddBox(P(-6, x, 3.6f), new Vector3(0.6f, 7.2f, 0.6f), Metal);
            }
            pm.AddBox(P(-6, 0, 6.6f), new Vector3(26.6f, 2.6f, 0.4f), Rgba.Hex("#264653"));
            var busColours = new[] { "#E76F51", "#2A9D8F", "#F4A261", "#457B9D" };
            for (int k = 0; k < 2; k++)
            {
                // Colours follow the terminal's index rather than a random draw: terminal 3 takes
                // entry 3 and then wraps to entry 0, so neighbouring terminals start with
                // different buses.
                var bc = Rgba.Hex(busColours[(t.Index + k) % busColours.Length]);
                var centre = P(18 + k * 13, -14.3f, 1.75f);
                pm.AddBox(centre, new Vector3(2.5f, 2.9f, 11.5f), bc);
                // The window strip is centred 1 cm outside the body's side at 1.25 m and is 4 cm
                // thick, so 3 cm of it shows.
                pm.AddBox(centre + new Vector3(-1.26f, 0.45f, 0), new Vector3(0.04f, 1.0f, 10.4f), Glass);
                pm.AddBox(centre + new Vector3(1.26f, 0.45f, 0), new Vector3(0.04f, 1.0f, 10.4f), Glass);
                pm.AddBox(centre + new Vector3(0, 1.5f, 0), new Vector3(2.3f, 0.12f, 11.2f), Frame);
                foreach (float z in new[] { -3.8f, 3.6f })
                    foreach (float x in new[] { -1.15f, 1.15f })
                        pm.AddCylinder(centre + new Vector3(x - 0.15f, -1.2f, z), centre + new Vector3(x + 0.15f, -1.2f, z), 0.5f, 10, Rgba.Hex("#222222"));
            }
            for (int k = 0; k < 5; k++)
            {
                var foot = P(4 + k * 7, 18.2f, 0);
                pm.AddCylinder(foot, foot + new Vector3(0, 9.5f, 0), 0.07f, 5, Metal);
                pm.AddBox(foot + new Vector3(0, 8.6f, -0.9f), new Vector3(0.04f, 1.2f, 1.8f), Rgba.Hex(Awnings[(k + t.Index) % Awnings.Length]));
            }
            for (int k = 0; k < 4; k++)
            {
                var foot = P(10 + k * 8, 16.2f, 0.3f);
                pm.AddBox(foot + new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.7f, 0.9f), KerbStone);
                pm.AddSphere(foot + new Vector3(0, 1.0f, 0), 0.55f, 3, 6, Rgba.Hex("#5E9E4F"));
            }
            props.Add(pm.Build("TerminalProps" + t.Letter));

            // The name board: its picture on both faces of the gantry.
            var pic = SignPicture(t);
            // One props mesh, one sign and one picture are added in each pass, which keeps the
            // three arrays aligned by index.
            pictures.Add(pic);
            var sm = new MeshBuilder();
            var c0 = P(-6, 0, 6.6f);
            // The gantry board is 0.4 m thick, so 0.22 puts the picture 2 cm in front of its face.
            // The second quad swaps the X order of its corners so that it faces the other way and
            // is seen from the far side.
            sm.AddQuad(c0 + new Vector3(-12.5f, -1.1f, 0.22f), c0 + new Vector3(12.5f, -1.1f, 0.22f), c0 + new Vector3(12.5f, 1.1f, 0.22f), c0 + new Vector3(-12.5f, 1.1f, 0.22f), Rgba.White);
            sm.AddQuad(c0 + new Vector3(12.5f, -1.1f, -0.22f), c0 + new Vector3(-12.5f, -1.1f, -0.22f), c0 + new Vector3(-12.5f, 1.1f, -0.22f), c0 + new Vector3(12.5f, 1.1f, -0.22f), Rgba.White);
            signs.Add(sm.Build("TerminalSign" + t.Letter));
        }
        TerminalProps = props.ToArray();
        TerminalSigns = signs.ToArray();
        TerminalSignPictures = pictures.ToArray();
    }

    private static Picture SignPicture(TerminalSite t)
    {
        var pic = new Picture(512, 48, "TerminalSign" + t.Letter);
        var p = new PixelPainter(pic);
        p.Clear(Rgba.Hex("#264653"));
        p.FillRoundedRect(6, 6, 36, 36, 8, Rgba.Hex("#F2C14E"));
        p.TextCentered(t.Letter.ToString(), 24, 24, 4, Rgba.Hex("#264653"));
        string name = t.Name.ToUpperInvariant();
        float w = PixelFont.Measure(name, 4);
        // Centres the name in the 452 pixels to the right of the letter badge: a width of 300
        // starts at 52 + 76 = 128. A name wider than that starts at 52, so it cannot run back over
        // the badge.
        p.Text(name, 52 + MathF.Max(0, (452 - w) / 2), 10, 4, Rgba.Hex("#F4EFE6"));
        pic.MarkChanged();
        return pic;
    }

    // ---- fuel stations -------------------------------------------------------------------------------

    private void Fuel()
    {
        foreach (var f in _c.FuelStations)
        {
            var s = _c.Segments[f.Segment];
            var r = Right(s.Dir);
            var mb = At(f.Center);
            // Positions are taken along the street from the segment's start: the forecourt covers
            // 22 to 78 m along it and 6 to 40 m to the right. The slab under the canopy lies one
            // layer higher.
            Flat(mb, s.A + s.Dir * 50 + r * 23 + new Vector3(0, SurfaceLayers.Lift(1), 0), s.Dir, 28, 17, Asphalt);
            Flat(mb, f.Center + new Vector3(0, SurfaceLayers.Lift(2), 0), s.Dir, 11, 4.5f, Rgba.Hex("#6C717C"));
            float yaw = f.Heading;
            Box(mb, f.Center + Vector3.UnitY * 5.3f, new Vector3(13, 0.7f, 26), yaw, Rgba.Hex("#F4EFE6"));
            // A red band around the white canopy: it is thinner but 0.1 m larger in both
            // directions, so it stands out 5 cm on each side.
            Box(mb, f.Center + Vector3.UnitY * 5.3f, new Vector3(13.1f, 0.3f, 26.1f), yaw, Rgba.Hex("#D1495B"));
            foreach (float da in new[] { -9f, 9f })
                foreach (float dr in new[] { -4f, 4f })
                    Box(mb, f.Center + s.Dir * da + r * dr + Vector3.UnitY * 2.5f, new Vector3(0.5f, 5, 0.5f), yaw, Metal);
            foreach (float da in new[] { -4f, 4f })
            {
                Box(mb, f.Center + s.Dir * da + r * 4f + Vector3.UnitY * 0.8f, new Vector3(0.8f, 1.6f, 1.2f), yaw, Rgba.Hex("#D1495B"));
                Box(mb, f.Center + s.Dir * da + r * 4f + Vector3.UnitY * 1.3f + s.Dir * 0.61f, new Vector3(0.6f, 0.4f, 0.02f), yaw, Glass);
            }
            // The shop and the price pylon by the road.
            var shop = f.Center + r * 11 + Vector3.UnitY * 2;
            Box(mb, shop, new Vector3(6, 4, 14), yaw, Rgba.Hex("#F4EFE6"));
            Box(mb, shop + Vector3.UnitY * 1.6f, new Vector3(6.1f, 0.6f, 14.1f), yaw, Rgba.Hex("#D1495B"));
            // The shop is 6 m deep, so its road side lies 3 m from the centre, and the glass is
            // set 2 cm in front of it, starting 0.3 m above the ground.
            Wall(mb, shop - r * 3.02f - Vector3.UnitY * 2 + Vector3.UnitY * 0.3f, -r, 10, 2.3f, Glass);
            var pylon = s.A + s.Dir * 26 + r * 9;
            Box(mb, pylon + Vector3.UnitY * 3.5f, new Vector3(0.4f, 7, 0.4f), yaw, Metal);
            Box(mb, pylon + Vector3.UnitY * 6.2f, new Vector3(0.5f, 2.4f, 2.2f), yaw, Rgba.Hex("#D1495B"));
        }
    }

    // ---- buildings -----------------------------------------------------------------------------------

    private void Buildings()
    {
        // Seeded from the layout, so a city looks the same each time it is made. The roof boxes
        // and the awnings draw from this one sequence; an added or reordered draw changes those
        // that follow.
        var rnd = new Random(_c.Seed * 31 + 7);
        foreach (var b in _c.Buildings)
        {
            var mb = At(b.Base);
            var s = b.Size;
            var centre = b.Base + new Vector3(0, s.Y / 2, 0);
            // Which block the house stands in, to find its street faces.
            float bx = MathF.Floor((b.Base.X - _c.Origin) / _c.Pitch), bz = MathF.Floor((b.Base.Z - _c.Origin) / _c.Pitch);
            var blockCentre = new Vector3(_c.Origin + (bx + 0.5f) * _c.Pitch, 0, _c.Origin + (bz + 0.5f) * _c.Pitch);
            var wall = b.Color;
            // The walls are the four facades; the roof cap closes the top.
            // Roof: a darker cap with a parapet, and a few plant boxes on the taller ones.
            Flat(mb, b.Base + new Vector3(0, s.Y, 0), -Vector3.UnitZ, s.Z / 2, s.X / 2, Roof);
            if (s.Y > 14)
            {
                int units = 1;
                for (int k = 0; k < units; k++)
                {
                    // Taking 4 m off the range keeps the box's centre at least 2 m from the roof's
                    // edge; its half size is at most 1.55 m, so it does not overhang.
                    var p = b.Base + new Vector3(((float)rnd.NextDouble() - 0.5f) * (s.X - 4), s.Y + 1.1f, ((float)rnd.NextDouble() - 0.5f) * (s.Z - 4));
                    OpenBox(mb, p, new Vector3(1.6f + (float)rnd.NextDouble() * 1.5f, 1.2f, 1.6f + (float)rnd.NextDouble()), 0, Rgba.Hex("#B8B2A7"), Rgba.Hex("#CFCAC0"));
                }
            }
            for (int f = 0; f < 4; f++)
            {
                var n = f switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                // The faces towards X are as wide as the house is long in Z, and the reverse.
                // Houses are treated as aligned to the axes; no rotation is applied.
                float width = f < 2 ? s.Z : s.X;
                float depth = f < 2 ? s.X : s.Z;
                var faceBase = b.Base + n * (depth / 2);
                // A face looks onto a street when it points away from the block's centre and the
                // house stands more than 20 m out in that direction. A house at offset (30, -25)
                // thus has two street faces, +X and -Z, and a shop there gets a front on both.
                bool street = Vector3.Dot(n, b.Base - blockCentre) > 0 && MathF.Abs(Vector3.Dot(b.Base - blockCentre, n)) > 20;
                Facade(mb, FacadeAt(b.Base), faceBase, n, width, s.Y, street && b.ShopFront, street, b.Style, rnd, wall);
            }
        }
    }

    /// <summary>
    /// Builds one face from bottom to top: a plain ground floor where needed, a tiled window area
    /// of whole storeys, and a darker band up to the roof. Plain parts go to mb and the window area
    /// to facades.
    /// </summary>
    private static void Facade(MeshBuilder mb, MeshBuilder facades, Vector3 faceBase, Vector3 n, float width, float height, bool shop, bool street,
        int style, Random rnd, Rgba wall)
    {
        var t = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        float ground = shop ? 4.0f : 3.2f;
        // Whole storeys of 3.2 m that fit above the ground floor, with at least 0.8 m kept free
        // under the roof. A 20 m shop house gives (20 - 4 - 0.8) / 3.2 = 4.75, so 4 storeys ending
        // at 16.8 m. A low house gives 0.
        int floors = Math.Max(0, (int)((height - ground - 0.8f) / 3.2f));
        float top = ground + floors * 3.2f;
        // Shops keep a plain ground floor for their fronts; other houses have windows from the ground up.
        float from = shop || floors == 0 ? ground : 0;
        // The minimum keeps the wall of a house lower than its ground floor from rising past its
        // roof.
        if (from > 0) Wall(mb, faceBase, n, width, MathF.Min(ground, height), wall);
        if (height > top) Wall(mb, faceBase + Vector3.UnitY * top, n, width, height - top, wall * 0.84f);
        // Moves the base 2 cm outwards so that glass, signs and doors do not flicker against the
        // wall. The window quad takes this offset off again and lies in the wall's plane.
        faceBase += n * 0.02f;
        if (shop)
        {
            // Draws from the shared sequence only for shop faces, so turning a house into a shop
            // also changes the random choices after it.
            var awning = Rgba.Hex(Awnings[rnd.Next(Awnings.Length)]);
            Wall(mb, faceBase + Vector3.UnitY * 0.35f, n, width - 1.6f, 2.6f, Glass);
            Wall(mb, faceBase + n * 0.01f + Vector3.UnitY * 0.35f + t * (width / 2 - 2.2f), n, 1.1f, 2.3f, Rgba.Hex("#4B3B2F"));
            Wall(mb, faceBase + Vector3.UnitY * 3.1f, n, width - 0.6f, 0.75f, awning * 1.1f);
            // A sloping awning over the shop window.
            var hw = t * ((width - 1.0f) / 2);
            var inner = faceBase + Vector3.UnitY * 3.3f;
            var outer = faceBase + n * 1.4f + Vector3.UnitY * 2.9f;
            // Slopes from 3.3 m at the wall down to 2.9 m at its front edge, 1.4 m out over the
            // pavement.
            mb.AddQuad(outer - hw, outer + hw, inner + hw, inner - hw, awning);
        }
        else if (street)
        {
            Wall(mb, faceBase + Vector3.UnitY * 0.2f, n, 1.4f, 2.4f, Rgba.Hex("#5A4636"));
        }
        if (floors <= 0) return;
        // Style 1 houses have wide windows (a bay twice as wide), the others one window per 3 m.
        int cols = Math.Max(1, (int)MathF.Round(width / (style == 1 ? 6.2f : 3.1f)));
        var t2 = t * (width / 2);
        var b0 = faceBase - n * 0.02f + Vector3.UnitY * from;
        var up = Vector3.UnitY * (top - from);
        // The picture repeats once per bay and once per storey. Without a shop the windows start
        // at the ground, whose 3.2 m height equals a storey, so the count becomes floors + 1 and
        // stays whole; with a shop it is floors.
        facades.AddQuad(b0 - t2, b0 + t2, b0 + t2 + up, b0 - t2 + up, wall, new UvRect(0, 0, cols, (top - from) / 3.2f));
    }

    // ---- street furniture ------------------------------------------------------------------------------

    private void Furniture()
    {
        // Models.
        var tm = new MeshBuilder();
        tm.AddCylinder(Vector3.Zero, new Vector3(0, 2.4f, 0), 0.22f, 3, Rgba.Hex("#6B4F3A"), caps: false, smooth: false);
        tm.AddEllipsoid(new Vector3(0, 3.9f, 0), new Vector3(2.0f, 2.2f, 2.0f), 3, 5, Rgba.Hex("#5E9E4F"));
        Tree = tm.Build("Tree");

        var lp = new MeshBuilder();
        lp.AddCylinder(Vector3.Zero, new Vector3(0, 7.2f, 0), 0.1f, 4, Metal, caps: false, smooth: false);
        OpenBox(lp, new Vector3(0, 7.15f, 1.05f), new Vector3(0.4f, 0.16f, 2.2f), 0, Metal, Metal);
        LampPost = lp.Build("LampPost");
        var lh = new MeshBuilder();
        // The glowing underside only.
        lh.AddQuad(new Vector3(-0.18f, 7.05f, 1.47f), new Vector3(0.18f, 7.05f, 1.47f), new Vector3(0.18f, 7.05f, 2.13f), new Vector3(-0.18f, 7.05f, 2.13f), Rgba.White);
        LampHead = lh.Build("LampHead");

        var bm = new MeshBuilder();
        bm.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Rgba.Hex("#A0522D"));
        bm.AddBox(new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), Rgba.Hex("#A0522D"));
        bm.AddBox(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.45f), Metal);
        bm.AddBox(new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.45f), Metal);
        Bench = bm.Build("Bench");

        // Stop shelter: back panel away from the road (+Z), roof, sides, bench and a sign post.
        var sh = new MeshBuilder();
        sh.AddBox(new Vector3(0, 1.3f, 0.7f), new Vector3(4.2f, 2.2f, 0.08f), Rgba.Hex("#9CC5D8"));
        sh.AddBox(new Vector3(0, 2.5f, 0.1f), new Vector3(4.6f, 0.15f, 1.8f), Rgba.Hex("#30638E"));
        sh.AddBox(new Vector3(-2.05f, 1.2f, 0.2f), new Vector3(0.08f, 2.4f, 1.0f), Rgba.Hex("#9CC5D8"));
        sh.AddBox(new Vector3(2.05f, 1.2f, 0.2f), new Vector3(0.08f, 2.4f, 1.0f), Rgba.Hex("#9CC5D8"));
        sh.AddBox(new Vector3(0, 0.48f, 0.45f), new Vector3(3.0f, 0.08f, 0.4f), Rgba.Hex("#A0522D"));
        sh.AddBox(new Vector3(2.9f, 1.4f, -0.6f), new Vector3(0.08f, 2.8f, 0.08f), Metal);
        sh.AddBox(new Vector3(2.9f, 2.75f, -0.6f), new Vector3(0.06f, 0.6f, 0.6f), Yellow);
        Shelter = sh.Build("Shelter");

        // Signal: pole on the kerb, a mast arm over the lane (+X) and two heads facing -Z.
        var sp = new MeshBuilder();
        OpenBox(sp, new Vector3(0, 2.95f, 0), new Vector3(0.22f, 5.9f, 0.22f), 0, Metal, Metal);
        sp.AddBox(new Vector3(1.9f, 5.75f, 0), new Vector3(3.9f, 0.14f, 0.14f), Metal);
        var housing = Rgba.Hex("#2B2D31");
        var off = new List<Vector3>();
        bool first = true;
        foreach (var hc in new[] { new Vector3(3.8f, 5.05f, 0), new Vector3(0, 3.0f, -0.2f) })
        {
            sp.AddBox(hc, new Vector3(0.38f, 1.05f, 0.3f), housing);
            // Only the housing over the lane gets this yellow board. It sits 1 cm behind the
            // housing and is wider and taller, so it shows as a border from the front.
            if (first) sp.AddQuad(hc + new Vector3(0.3f, -0.62f, 0.16f), hc + new Vector3(-0.3f, -0.62f, 0.16f), hc + new Vector3(-0.3f, 0.62f, 0.16f), hc + new Vector3(0.3f, 0.62f, 0.16f), Rgba.Hex("#F2C14E") * 0.9f);
            first = false;
            // Lamps go down in steps of 0.32 m, and at z = -0.165 they are 1.5 cm in front of the
            // housing, so a lit lamp placed there is not hidden by it.
            for (int k = 0; k < 3; k++) off.Add(hc + new Vector3(0, 0.32f - k * 0.32f, -0.165f));
        }
        SignalPole = sp.Build("SignalPole");
        // Offsets grouped as [red, yellow, green] per housing.
        LampOffsets = off.ToArray();
        var lit = new MeshBuilder();
        // A 0.24 m square around the origin facing -Z, so that adding one of the LampOffsets puts
        // it on its lamp.
        lit.AddQuad(new Vector3(0.12f, -0.12f, 0), new Vector3(-0.12f, -0.12f, 0), new Vector3(-0.12f, 0.12f, 0), new Vector3(0.12f, 0.12f, 0), Rgba.White);
        LitLamp = lit.Build("SignalLamp");

        // Placements.
        for (int i = 0; i < _c.Trees.Count; i++)
        {
            // The size list may be shorter than the tree list; trees without an entry get size 1.
            float size = i < _c.TreeSizes.Count ? _c.TreeSizes[i] : 1f;
            var p = _c.Trees[i];
            // Scaling comes before Pose so that the position is not scaled as well. The height
            // factor runs from 0.9 to 1.1 by index, without random draws: tree 1 gets 7 % 5 = 2
            // and so 1.0, tree 2 gets 4 and so 1.1.
            TreeTransforms.Add(Matrix4x4.CreateScale(size, size * (0.9f + 0.2f * ((i * 7) % 5) / 4f), size) * Pose(p.Position, p.Heading));
            float k = 0.85f + 0.15f * ((i * 13) % 7) / 6f;
            // The brightness k lies between 0.85 and 1, and green is lifted halfway towards 1, so
            // darker trees stay green: k = 0.85 gives 0.85, 0.925 and about 0.81.
            TreeColors.Add(new Rgba(k, k + (1 - k) * 0.5f, k * 0.95f));
        }
        foreach (var p in _c.StreetLights) LampTransforms.Add(Pose(p.Position, p.Heading));
        foreach (var p in _c.Benches) BenchTransforms.Add(Pose(p.Position, p.Heading));
        // Shelters are raised by the kerb height here, while the other placements use the layout's
        // height as it is.
        foreach (var p in _c.Shelters) ShelterTransforms.Add(Pose(p.Position + Vector3.UnitY * KerbHeight, p.Heading));
        foreach (var h in _c.SignalHeads) SignalTransforms.Add(Pose(h.Position, h.Heading));
    }
}

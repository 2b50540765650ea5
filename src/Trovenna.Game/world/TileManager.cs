using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;
using Trovenna.Game.State;

namespace Trovenna.Game.World;

/// <summary>
/// The long route's road, built once when the scene is created: the departure terminal, road pieces
/// whose number follows the planned distance, and the destination terminal. Each piece is a random
/// template of its kind attached at the anchor of the piece before it; the pieces' minimap points
/// become the route line, their lanes the traffic's lane graph.
/// </summary>
public sealed class TileManager : Component
{
    public static TileManager instance;

    /// <summary>Route distance the road's length follows (km).</summary>
    public int DummyDistance = 150;
    public List<Template> StartTerminalTemplates = new();
    public List<Template> EndTerminalTemplates = new();
    public List<Template> SmallRoadTemplates = new();
    public List<Template> ConnectionTiles1_2 = new();
    public List<Template> ConnectionTiles2_1 = new();
    public List<Template> DoubleRoadTiles = new();
    public List<Template> AreaToll = new();
    public List<Template> RestArea = new();
    /// <summary>The route line drawn along the collected minimap points.</summary>
    public LineRenderer lineRenderer;
    /// <summary>Minimap points in road order.</summary>
    public List<Vector3> pointsList = new();
    /// <summary>For each minimap point, the index in <see cref="Tiles"/> of the piece it lies on.</summary>
    public readonly List<int> PointTiles = new();
    public Tile CurrentLastTile;
    public Tile StartTerminal;
    /// <summary>The placed pieces in road order; entry 0 is the start terminal, the last the end terminal.</summary>
    public Tile[] Tiles = Array.Empty<Tile>();
    public int TilesCounter;

    /// <summary>The lanes of every placed piece joined into one graph (both carriageways).</summary>
    public LaneGraph Lanes { get; private set; } = new();
    /// <summary>Where the pieces are created (the scene's road object; the scene root when not set).</summary>
    public Node TilesParent;
    /// <summary>Each template's turn (degrees, left positive) and rise (m); templates not listed run straight and level.</summary>
    public readonly Dictionary<Template, (float turn, float rise)> Shapes = new();
    /// <summary>The road's heading stays within this many degrees either side of the departure terminal's axis.</summary>
    public float HeadingBand = 30f;
    /// <summary>The road's height stays within this band (m) around the departure terminal's.</summary>
    public float LowestHeight = -24f, HighestHeight = 40f;
    private float _heading, _height;

    protected override void OnCreated()
    {
        instance = this;
        DummyDistance = RouteDistance(DataManager.LongRouteDistance);
        Log.Info("Rtip distance: " + DummyDistance);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The saved distance as whole kilometres; a distance that is not a number counts as none.</summary>
    public static int RouteDistance(float saved)
    {
        if (!float.IsFinite(saved))
        {
            Log.Warning($"Long route distance {saved} is not a number; building the shortest road");
            return 0;
        }
        return (int)Math.Clamp(saved, int.MinValue / 2f, int.MaxValue / 2f);
    }

    /// <summary>The layout number for a distance: 6 up to 199 km, one more for every further 200 km, 13 from 1400 km.</summary>
    public static int LayoutFor(int distance)
    {
        if (distance <= 199) return 6;
        if (distance <= 399) return 7;
        if (distance <= 599) return 8;
        if (distance <= 799) return 9;
        if (distance <= 999) return 10;
        if (distance <= 1199) return 11;
        if (distance <= 1399) return 12;
        return 13;
    }

    /// <summary>
    /// The kinds of the pieces of a layout, from entry 0: T start terminal, S single road, U up to double,
    /// D double road, R rest area, P toll plaza, W down to single, E end terminal. Null for an unknown layout.
    /// </summary>
    public static string Sequence(int layout) => layout switch
    {
        6 => "TSSUDRDPWSSE",
        7 => "TSSUDDRDPWSSE",
        8 => "TSSUDDDRDPWSSE",
        9 => "TSSUDDDRDDPWSSE",
        10 => "TSSUDDDRDDDPWSSE",
        11 => "TSSUDDDRDDDRDPWSSE",
        12 => "TSSUDDDRDDDRDDPWSSE",
        13 => "TSSUDDDRDDDRDDPWSSSE",
        _ => null,
    };

    /// <summary>Builds the road for the saved distance, fills the route line and returns the departure terminal.</summary>
    public Terminal SetDistanceTiles()
    {
        CreateTilesArray(LayoutFor(DummyDistance));
        if (lineRenderer != null)
        {
            lineRenderer.SetPositionCount(pointsList.Count);
            for (int i = 0; i < pointsList.Count; i++) lineRenderer.SetPosition(i, pointsList[i]);
        }
        return Tiles.Length > 0 ? Tiles[0]?.Node.Get<Terminal>() : null;
    }

    public void CreateTilesArray(int numberoftiles)
    {
        var seq = Sequence(numberoftiles);
        if (seq == null)
        {
            Log.Warning($"Road layout {numberoftiles} does not exist; no road built");
            return;
        }
        var tiles = new Tile[seq.Length];
        Lanes = new LaneGraph();
        _joins.Clear();
        _heading = 0; _height = 0;
        for (int k = 0; k < seq.Length; k++)
        {
            var list = TemplatesOf(seq[k]);
            int before = pointsList.Count;
            tiles[k] = k == 0 ? CreateTile(list) : CreateTile(list, tiles[k - 1]?.NextTilePosition);
            for (int i = before; i < pointsList.Count; i++) PointTiles.Add(k);
            if (tiles[k] == null) { Log.Error($"Road piece {k} ({seq[k]}) could not be made; the road ends there"); Array.Resize(ref tiles, k); break; }
            tiles[k].Node.Name = $"Tile{k:00}-{seq[k]}";
        }
        Tiles = tiles;
        CurrentLastTile = tiles.Length > 0 ? tiles[^1] : null;
        StartTerminal = tiles.Length > 0 ? tiles[0] : null;
        TilesCounter = tiles.Length;
    }

    public List<Template> TemplatesOf(char kind) => kind switch
    {
        'T' => StartTerminalTemplates,
        'S' => SmallRoadTemplates,
        'U' => ConnectionTiles1_2,
        'D' => DoubleRoadTiles,
        'R' => RestArea,
        'P' => AreaToll,
        'W' => ConnectionTiles2_1,
        'E' => EndTerminalTemplates,
        _ => null,
    };

    /// <summary>A random template of the list at its own pose.</summary>
    public Tile CreateTile(List<Template> templates) => Place(templates, Vector3.Zero, Quaternion.Identity);

    /// <summary>A random template of the list at the pose of <paramref name="RefPos"/>.</summary>
    public Tile CreateTile(List<Template> templates, Node RefPos) =>
        RefPos == null ? null : Place(templates, RefPos.Position, RefPos.Rotation);

    private readonly List<Template> _fits = new();

    private Tile Place(List<Template> templates, Vector3 pos, Quaternion rot)
    {
        if (templates == null || templates.Count == 0) return null;
        // A uniform draw among the templates that keep the road within its heading and height bands, so it
        // never winds back on itself (a list with none that fit draws from the whole list).
        _fits.Clear();
        foreach (var t in templates)
        {
            var (turn, rise) = Shapes.TryGetValue(t, out var sh) ? sh : (0f, 0f);
            if (MathF.Abs(_heading + turn) <= HeadingBand && _height + rise >= LowestHeight && _height + rise <= HighestHeight) _fits.Add(t);
        }
        var pool = _fits.Count > 0 ? _fits : templates;
        var template = pool[Runtime.Random.Range(0, pool.Count)];
        if (Shapes.TryGetValue(template, out var drawn)) { _heading += drawn.turn; _height += drawn.rise; }
        var node = Node.Scene.Instantiate(template, pos, rot, TilesParent);
        var tile = node.Get<Tile>();
        if (tile == null) { Log.Error($"Road piece {template.Name} has no tile"); return null; }
        foreach (var p in tile.MiniMapPoints) if (p != null) pointsList.Add(p.Position);
        AddLanes(tile, node);
        return tile;
    }

    // Lane ends of neighbouring pieces meet at the same spot: join them into one point.
    private readonly Dictionary<(int, int, int), int> _joins = new();

    private int JoinPoint(Vector3 p)
    {
        // Within a few centimetres is the same spot, whichever side of a grid line the two ends fell.
        var key = ((int)MathF.Floor(p.X * 5), (int)MathF.Floor(p.Y * 5), (int)MathF.Floor(p.Z * 5));
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    if (_joins.TryGetValue((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz), out int j) && Vector3.DistanceSquared(Lanes.Points[j].Position, p) < 0.1f * 0.1f)
                        return j;
        int i = Lanes.AddPoint(p);
        _joins[key] = i;
        return i;
    }

    private void AddLanes(Tile tile, Node node)
    {
        var m = Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
        foreach (var path in tile.Paths)
        {
            if (path.Points.Length < 2) continue;
            int prev = JoinPoint(Vector3.Transform(path.Points[0], m));
            for (int i = 1; i < path.Points.Length; i++)
            {
                int next = JoinPoint(Vector3.Transform(path.Points[i], m));
                int lane = Lanes.AddLane(prev, next, path.SpeedLimit);
                if (path.NoTraffic && lane >= 0) Lanes.SetNoTraffic(lane);
                prev = next;
            }
        }
    }

    /// <summary>Night lights of every piece on or off, in road order.</summary>
    public void EmissionAndLightsofTiles(bool isSetTrue)
    {
        if (Tiles == null) return;
        foreach (var t in Tiles) t?.TurnOnLights(isSetTrue);
    }
}

/// <summary>A lane across a road piece, in the piece's own space and in driving order.</summary>
public sealed class TilePath
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public float SpeedLimit = 22f;
    /// <summary>Buses only (the toll booth with the barrier, terminal aprons).</summary>
    public bool NoTraffic;
}

/// <summary>One piece of the long route's road: where the next piece goes, its route line points, its lanes and its lights for the night.</summary>
public sealed class Tile : Component
{
    /// <summary>Where the next piece is attached (position and rotation).</summary>
    public Node NextTilePosition;
    /// <summary>Meshes with lit windows; <see cref="EmissionRenderersIDs"/> names the material slot of each (our meshes have one).</summary>
    public MeshView[] EmissionRenderers = Array.Empty<MeshView>();
    public int[] EmissionRenderersIDs = Array.Empty<int>();
    /// <summary>Lamps and glows shown only at night.</summary>
    public Node[] NightObjects = Array.Empty<Node>();
    /// <summary>The route line's points across this piece, in driving order.</summary>
    public Node[] MiniMapPoints = Array.Empty<Node>();
    /// <summary>The traffic's lanes across this piece (joined with the neighbours' when placed).</summary>
    public TilePath[] Paths = Array.Empty<TilePath>();
    /// <summary>The piece's kind as the road plan names it (T, S, U, D, R, P, W, E).</summary>
    public char Kind;
    /// <summary>Length of the piece along the road (m).</summary>
    public float Length;
    /// <summary>The line the piece follows from its anchor (turn and climb); straight when not set.</summary>
    public RoadShape Shape;
    /// <summary>The speed limit along the piece (km/h).</summary>
    public int SpeedLimit = 80;
    /// <summary>What the piece passes ("" for open country).</summary>
    public string Place = "";

    /// <summary>The world pose on the road <paramref name="into"/> metres into the piece, <paramref name="x"/> metres right of the centre line.</summary>
    public (Vector3 position, Quaternion rotation) PoseAt(float into, float x = 0f)
    {
        var shape = Shape ?? RoadShape.Straight(Length);
        var local = shape.Map(new Vector3(x, 0, -into));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, shape.YawAt(into));
        return (Node.Position + Vector3.Transform(local, Node.Rotation), Node.Rotation * rot);
    }

    public void TurnOnLights(bool isTrue)
    {
        for (int i = 0; i < EmissionRenderers.Length; i++)
        {
            var r = EmissionRenderers[i];
            int slot = i < EmissionRenderersIDs.Length ? EmissionRenderersIDs[i] : 0;
            if (slot != 0) Log.Warning($"Tile {Node?.Name}: renderer {i} has one material, not material {slot}");
            if (r?.Material != null) r.Material.EmissionOn = isTrue;
        }
        foreach (var n in NightObjects) n?.SetShown(isTrue);
    }
}

/// <summary>The data of a terminal piece: where the bus starts, where passengers board and leave, who waits.</summary>
public sealed class Terminal : Component
{
    public Node StartPoint;
    public Node[] PassengersGetInPoints = Array.Empty<Node>();
    public Node[] PassengersGetOutPoints = Array.Empty<Node>();
    /// <summary>Where the waiting passengers stand; they board at the start in this order.</summary>
    public Node[] PassengersOnTerminal = Array.Empty<Node>();
    /// <summary>The platform's stop (the departure bay on the start terminal, the arrival bay on the end one).</summary>
    public Node Bay;

    // The piece is in place when it wakes: the stop learns its world positions now.
    protected override void OnCreated()
    {
        var stop = Bay?.Get<Trovenna.Game.Driving.BusStop>();
        if (stop == null) return;
        stop.PassengersWaitingPos.Clear();
        foreach (var n in PassengersOnTerminal.Length > 0 ? PassengersOnTerminal : PassengersGetInPoints) stop.PassengersWaitingPos.Add(n.Position);
        stop.PassengersWalkAwayPos.Clear();
        foreach (var n in PassengersGetOutPoints) stop.PassengersWalkAwayPos.Add(n.Position);
    }
}

/// <summary>
/// Scrolls a picture sideways with the running clock: <see cref="Offset"/> is the picture's shift for
/// this frame. The renderer has no picture offset yet, so no piece carries one.
/// </summary>
public sealed class TileMover : Component, IFrameStep
{
    public float scrollSpeed = -0.5f;
    public MeshView rend;
    public Vector2 Offset { get; private set; }

    protected override void OnFirstFrame() => rend ??= Node.Get<MeshView>();

    public void OnFrame() => Offset = new Vector2((float)(Runtime.Clock.GameTime * scrollSpeed % 1.0), 0);
}

/// <summary>Marks what kind of crossing a piece has (no behaviour).</summary>
public sealed class LightManager : Component
{
    public bool TCrossroad;
    public bool standardCrossroad;
}

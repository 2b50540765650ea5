using System.Numerics;

namespace Trovenna.Engine.Traffic;

/// <summary>
/// The road network as directed lanes between points, for traffic and route finding. A lane runs
/// straight from one point to another (curves are chains of short lanes). A lane may end at a stop
/// line governed by a signal: a light group and the phase of that group during which it has green.
/// </summary>
public sealed class LaneGraph
{
    public struct Point
    {
        public Vector3 Position;
        /// <summary>Indexes into <see cref="Lanes"/> of the lanes leaving this point.</summary>
        public List<int> Outgoing;
    }

    public struct Lane
    {
        public int From, To;
        /// <summary>Metres per second.</summary>
        public float SpeedLimit;
        /// <summary>Light group at the end of the lane, or -1 for none.</summary>
        public int SignalGroup;
        /// <summary>Phase of the group during which this lane may go on.</summary>
        public int SignalPhase;
        public float Length;
        /// <summary>Traffic never drives here (terminal loops, bus-only lanes); routes still may.</summary>
        public bool NoTraffic;
    }

    public readonly List<Point> Points = new();
    /// <summary>Changes with every point, lane or traffic closure added through this class (users cache on it).</summary>
    public int Version { get; private set; }
    public readonly List<Lane> Lanes = new();

    public int AddPoint(Vector3 position)
    {
        Points.Add(new Point { Position = position, Outgoing = new List<int>(2) });
        Version++;
        return Points.Count - 1;
    }

    /// <summary>A lane from one point to another; -1 (and a log line) when the points do not make a lane.</summary>
    public int AddLane(int from, int to, float speedLimit = 13.9f, int signalGroup = -1, int signalPhase = 0)
    {
        if ((uint)from >= (uint)Points.Count || (uint)to >= (uint)Points.Count || from == to)
        {
            Core.Log.Warning($"Lane from point {from} to point {to} skipped: a lane joins two different existing points ({Points.Count} points)");
            return -1;
        }
        if (!(speedLimit > 0.1f) || !float.IsFinite(speedLimit))
        {
            Core.Log.Warning($"Lane from point {from} to point {to} has speed limit {speedLimit}; using 13.9 m/s");
            speedLimit = 13.9f;
        }
        var lane = new Lane
        {
            From = from, To = to, SpeedLimit = speedLimit, SignalGroup = signalGroup, SignalPhase = signalPhase,
            Length = Vector3.Distance(Points[from].Position, Points[to].Position),
        };
        Lanes.Add(lane);
        Version++;
        Points[from].Outgoing.Add(Lanes.Count - 1);
        return Lanes.Count - 1;
    }

    /// <summary>Keeps traffic off a lane (or lets it back on); route finding still uses it.</summary>
    public void SetNoTraffic(int lane, bool noTraffic = true)
    {
        if ((uint)lane >= (uint)Lanes.Count) { Core.Log.Warning($"No lane {lane} to keep traffic off ({Lanes.Count} lanes)"); return; }
        var l = Lanes[lane];
        l.NoTraffic = noTraffic;
        Lanes[lane] = l;
        Version++;
    }

    /// <summary>Unit direction of a lane (zero for a lane of no length).</summary>
    public Vector3 Direction(int lane)
    {
        var l = Lanes[lane];
        var d = Points[l.To].Position - Points[l.From].Position;
        return l.Length > 1e-6f ? d / l.Length : Vector3.Zero;
    }

    /// <summary>The position <paramref name="distance"/> metres along a lane (clamped to the lane).</summary>
    public Vector3 PointOnLane(int lane, float distance)
    {
        var l = Lanes[lane];
        var a = Points[l.From].Position;
        if (l.Length <= 1e-6f) return a;
        return Vector3.Lerp(a, Points[l.To].Position, Math.Clamp(distance / l.Length, 0f, 1f));
    }

    /// <summary>
    /// The lane passing nearest to a position, measured on the ground (x, z), and how far along it the
    /// nearest spot lies. -1 when there are no lanes (linear search; call it rarely).
    /// </summary>
    public int NearestLane(Vector3 position, out float distanceAlong) => NearestLane(position, default, out distanceAlong);

    /// <summary>
    /// As <see cref="NearestLane(Vector3, out float)"/>, preferring lanes that run along
    /// <paramref name="heading"/> (zero: any direction): a lane running against it counts as
    /// <see cref="WrongWayPenalty"/> metres farther away, so a vehicle keeps to the lane it drives in.
    /// </summary>
    public int NearestLane(Vector3 position, Vector3 heading, out float distanceAlong)
    {
        int best = -1; float bestD = float.MaxValue; distanceAlong = 0;
        var h = new Vector2(heading.X, heading.Z);
        bool useHeading = h.LengthSquared() > 1e-8f;
        // Lanes of the nine cells around the position first: any lane nearer than a cell's width is among them.
        var near = LanesAround(position);
        for (int k = 0; k < near.Count; k++) Consider(near[k], position, h, useHeading, ref best, ref bestD, ref distanceAlong);
        if (best >= 0 && bestD <= CellSize) return best;
        best = -1; bestD = float.MaxValue;
        for (int i = 0; i < Lanes.Count; i++) Consider(i, position, h, useHeading, ref best, ref bestD, ref distanceAlong);
        return best;
    }

    /// <summary>Distance (seen from above) from a position to a lane, with the wrong-way penalty when a heading is given, and how far along the lane the nearest point lies.</summary>
    public float DistanceTo(int lane, Vector3 position, Vector3 heading, out float distanceAlong)
    {
        var l = Lanes[lane];
        var a3 = Points[l.From].Position; var b3 = Points[l.To].Position;
        var p = new Vector2(position.X, position.Z);
        var a = new Vector2(a3.X, a3.Z); var ab = new Vector2(b3.X, b3.Z) - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        float d = MathF.Sqrt(Vector2.DistanceSquared(p, a + ab * t));
        var h = new Vector2(heading.X, heading.Z);
        if (h.LengthSquared() > 1e-8f && len2 > 1e-12f && Vector2.Dot(ab, h) < 0) d += WrongWayPenalty;
        distanceAlong = t * l.Length;
        return d;
    }

    private void Consider(int i, Vector3 position, Vector2 h, bool useHeading, ref int best, ref float bestD, ref float distanceAlong)
    {
        float d = DistanceTo(i, position, useHeading ? new Vector3(h.X, 0, h.Y) : default, out float along);
        if (d < bestD) { bestD = d; best = i; distanceAlong = along; }
    }

    // ----- a grid of cells over the lanes, for nearby lookups -----

    /// <summary>Width of a cell of the lookup grid, in metres.</summary>
    public const float CellSize = 25f;

    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly List<int> _around = new(64);
    private readonly HashSet<int> _aroundSeen = new();
    private int _indexedVersion = -1;

    private static long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;

    private void EnsureIndex()
    {
        if (_indexedVersion == Version) return;
        _indexedVersion = Version;
        foreach (var list in _cells.Values) list.Clear();
        for (int i = 0; i < Lanes.Count; i++)
        {
            var l = Lanes[i];
            var a = Points[l.From].Position; var b = Points[l.To].Position;
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / CellSize), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / CellSize);
            int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / CellSize), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / CellSize);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096) continue; // absurd lane: the full scan still finds it
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = CellKey(x, z);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>(8);
                    list.Add(i);
                }
        }
    }

    /// <summary>The lanes in the cell of a position and its eight neighbours (a reused list; read it at once).</summary>
    public List<int> LanesAround(Vector3 position)
    {
        EnsureIndex();
        _around.Clear();
        _aroundSeen.Clear();
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Z)) return _around;
        int cx = (int)MathF.Floor(position.X / CellSize), cz = (int)MathF.Floor(position.Z / CellSize);
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int z = cz - 1; z <= cz + 1; z++)
                if (_cells.TryGetValue(CellKey(x, z), out var list))
                    foreach (int lane in list)
                        if (_aroundSeen.Add(lane)) _around.Add(lane);
        return _around;
    }

    /// <summary>Extra distance given to a lane running against the heading in <see cref="NearestLane(Vector3, Vector3, out float)"/>.</summary>
    public float WrongWayPenalty = 8f;

    /// <summary>The point nearest to a position (linear search; call it rarely).</summary>
    public int NearestPoint(Vector3 position)
    {
        int best = -1; float bestD = float.MaxValue;
        for (int i = 0; i < Points.Count; i++)
        {
            float d = Vector3.DistanceSquared(Points[i].Position, position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}

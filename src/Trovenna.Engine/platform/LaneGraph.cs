using System.Numerics;

namespace Trovenna.Engine.Platform;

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
        var p = new Vector2(position.X, position.Z);
        var h = new Vector2(heading.X, heading.Z);
        bool useHeading = h.LengthSquared() > 1e-8f;
        for (int i = 0; i < Lanes.Count; i++)
        {
            var l = Lanes[i];
            var a3 = Points[l.From].Position; var b3 = Points[l.To].Position;
            var a = new Vector2(a3.X, a3.Z); var ab = new Vector2(b3.X, b3.Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = MathF.Sqrt(Vector2.DistanceSquared(p, a + ab * t));
            if (useHeading && len2 > 1e-12f && Vector2.Dot(ab, h) < 0) d += WrongWayPenalty;
            if (d < bestD) { bestD = d; best = i; distanceAlong = t * l.Length; }
        }
        return best;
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

using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Traffic;

/// <summary>
/// Shortest drive over a <see cref="LaneGraph"/> (A* on lane lengths, straight-line heuristic), for the
/// route line. A trip enters the graph on the lane passing nearest to the start, follows lanes only in
/// their direction and leaves on the lane passing nearest to the goal. The answer is a list of corners:
/// the start, every turning point, the goal; points on a straight run are merged away. A goal that
/// cannot be reached along the lanes gives no corners at all.
/// Working arrays are kept between calls, so asking every step allocates nothing.
/// </summary>
public sealed class PathFinder
{
    /// <summary>Neighbouring segments turning by less than this many degrees count as one straight run.</summary>
    public float StraightDegrees = 3f;

    private readonly LaneGraph _graph;
    private readonly List<Vector3> _corners = new(32);
    private readonly List<Vector3> _raw = new(64);
    private float[] _cost = Array.Empty<float>();
    private int[] _via = Array.Empty<int>();      // lane by which a point was reached best
    private int[] _seen = Array.Empty<int>();     // search number that last touched a point
    private int[] _closed = Array.Empty<int>();
    private int _search;
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int _heapCount;
    private bool _loggedUnreachable;

    public PathFinder(LaneGraph graph) { _graph = graph ?? throw new ArgumentNullException(nameof(graph)); }

    public LaneGraph Graph => _graph;

    /// <summary>Corners of the last answer (start first, goal last). Reused by the next call.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Whether the last call found a way over the lanes (false: no corners).</summary>
    public bool LastFound { get; private set; }

    /// <summary>
    /// Finds the corners from <paramref name="start"/> to <paramref name="goal"/> into <see cref="Corners"/>.
    /// Returns false (and leaves no corners) when the goal cannot be reached along the lanes.
    /// <paramref name="heading"/>, when not zero, is the way the traveller faces at the start: of the lanes
    /// close by, one running that way is entered.
    /// </summary>
    public bool Find(Vector3 start, Vector3 goal, Vector3 heading = default)
    {
        _corners.Clear();
        _raw.Clear();
        LastFound = float.IsFinite(start.X + start.Y + start.Z + goal.X + goal.Y + goal.Z) && Search(start, goal, heading);
        if (!LastFound)
        {
            if (!_loggedUnreachable)
            {
                Log.Warning($"No way along the lanes from {Fmt(start)} to {Fmt(goal)}; no route line");
                _loggedUnreachable = true;
            }
            _raw.Clear();
            return false;
        }
        _loggedUnreachable = false; // a later dead end is news again
        Simplify();
        return true;
    }

    /// <summary>Same as <see cref="Find(Vector3, Vector3, Vector3)"/>, copying the corners into a list of the caller's.</summary>
    public bool Find(Vector3 start, Vector3 goal, List<Vector3> corners, Vector3 heading = default)
    {
        bool found = Find(start, goal, heading);
        corners.Clear();
        for (int i = 0; i < _corners.Count; i++) corners.Add(_corners[i]);
        return found;
    }

    private static string Fmt(Vector3 v) => $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})";

    /// <summary>Lanes within this many metres of the nearest one are all tried as ways in (a bus at a junction's
    /// mouth may take the straight lane or a turn: the cheaper trip decides).</summary>
    public float EntrySlack = 4f;

    private readonly List<(int lane, float along, float dist)> _entries = new(16);

    private bool Search(Vector3 start, Vector3 goal, Vector3 heading)
    {
        var g = _graph;
        int nearest = g.NearestLane(start, heading, out _);
        int leave = g.NearestLane(goal, out float leaveAt);
        if (nearest < 0 || leave < 0) return false;
        var leavePoint = g.PointOnLane(leave, leaveAt);
        CollectEntries(start, heading);

        _raw.Add(start);
        // Already on the goal's lane, before the goal: straight on.
        foreach (var (lane, along, _) in _entries)
        {
            if (lane != leave || along > leaveAt) continue;
            _raw.Add(g.PointOnLane(lane, along));
            _raw.Add(leavePoint);
            _raw.Add(goal);
            return true;
        }

        int to = g.Lanes[leave].From;
        if (!AStar(to, out int entry)) return false;
        var (enterLane, enterAt, _) = _entries[entry];
        _raw.Add(g.PointOnLane(enterLane, enterAt));

        // Walk back from the target to the entry lane's end, then write the points in driving order.
        int mark = _raw.Count;
        for (int p = to; ; )
        {
            _raw.Add(g.Points[p].Position);
            if (_via[p] < 0) break;
            p = g.Lanes[_via[p]].From;
        }
        _raw.Reverse(mark, _raw.Count - mark);
        _raw.Add(leavePoint);
        _raw.Add(goal);
        return true;
    }

    // The lanes a trip may start on: the nearest one and any other within EntrySlack of it.
    private void CollectEntries(Vector3 start, Vector3 heading)
    {
        var g = _graph;
        _entries.Clear();
        var near = g.LanesAround(start);
        float best = float.MaxValue;
        for (int k = 0; k < near.Count; k++) best = MathF.Min(best, g.DistanceTo(near[k], start, heading, out _));
        bool local = best + EntrySlack <= LaneGraph.CellSize;
        if (!local)
        {
            best = float.MaxValue;
            for (int i = 0; i < g.Lanes.Count; i++) best = MathF.Min(best, g.DistanceTo(i, start, heading, out _));
        }
        int n = local ? near.Count : g.Lanes.Count;
        for (int k = 0; k < n && _entries.Count < 16; k++)
        {
            int i = local ? near[k] : k;
            float d = g.DistanceTo(i, start, heading, out float along);
            if (d <= best + EntrySlack) _entries.Add((i, along, d));
        }
    }

    private void Ensure()
    {
        int n = _graph.Points.Count;
        if (_cost.Length < n)
        {
            int size = Math.Max(n, _cost.Length * 2);
            _cost = new float[size]; _via = new int[size]; _seen = new int[size]; _closed = new int[size];
            _search = 0;
        }
        int h = _graph.Lanes.Count + 2;
        if (_heap.Length < h) { int size = Math.Max(h, _heap.Length * 2); _heap = new int[size]; _heapKey = new float[size]; }
    }

    // Cost to go: for every point, the length of the shortest drive from it to the point 'to' along the lanes,
    // found once per target by a search backwards from it (a bus asks for its line every physics step, always
    // to the same stop). The best trip is then read off by walking downhill from the cheapest entry.
    private float[] _toGo = Array.Empty<float>();
    private int[] _nextLane = Array.Empty<int>();
    private List<int>[] _incoming = Array.Empty<List<int>>();
    private int _fieldTarget = -1, _fieldVersion = -1, _incomingVersion = -1;

    private void EnsureField(int to)
    {
        var g = _graph;
        if (_fieldTarget == to && _fieldVersion == g.Version) return;
        Ensure();
        int n = g.Points.Count;
        if (_incomingVersion != g.Version)
        {
            _incomingVersion = g.Version;
            if (_incoming.Length < n) Array.Resize(ref _incoming, n);
            for (int i = 0; i < n; i++) (_incoming[i] ??= new List<int>(4)).Clear();
            for (int i = 0; i < g.Lanes.Count; i++) _incoming[g.Lanes[i].To].Add(i);
        }
        if (_toGo.Length < n) { _toGo = new float[Math.Max(n, _toGo.Length * 2)]; _nextLane = new int[_toGo.Length]; }
        for (int i = 0; i < n; i++) { _toGo[i] = float.PositiveInfinity; _nextLane[i] = -1; }
        if (++_search == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _search = 1; }
        _heapCount = 0;
        _toGo[to] = 0;
        Push(to, 0);
        while (_heapCount > 0)
        {
            int p = Pop();
            if (_closed[p] == _search) continue;
            _closed[p] = _search;
            var incoming = _incoming[p];
            for (int i = 0; i < incoming.Count; i++)
            {
                int lane = incoming[i];
                var l = g.Lanes[lane];
                float c = _toGo[p] + l.Length;
                if (c >= _toGo[l.From]) continue;
                _toGo[l.From] = c;
                _nextLane[l.From] = lane;
                Push(l.From, c);
            }
        }
        _fieldTarget = to;
        _fieldVersion = g.Version;
    }

    private bool AStar(int to, out int entry)
    {
        entry = -1;
        EnsureField(to);
        var g = _graph;
        float best = float.PositiveInfinity;
        for (int e = 0; e < _entries.Count; e++)
        {
            var (lane, along, dist) = _entries[e];
            var l = g.Lanes[lane];
            float c = MathF.Max(0, l.Length - along) + dist * 3f + _toGo[l.To];
            if (c < best) { best = c; entry = e; }
        }
        if (entry < 0 || float.IsPositiveInfinity(best)) { entry = -1; return false; }
        // Mark the trip from the entry lane's end down to the target, for the walk back in Search.
        int p = g.Lanes[_entries[entry].lane].To;
        _via[p] = -1;
        var dir = g.Direction(_entries[entry].lane);
        for (int guard = 0; p != to && guard < g.Points.Count; guard++)
        {
            // Downhill; of equally short ways (a grid has many), the one going on straight, so the line turns
            // as few times as it can.
            int lane = -1; float bestDot = float.NegativeInfinity;
            var outgoing = g.Points[p].Outgoing;
            for (int i = 0; i < outgoing.Count; i++)
            {
                var l = g.Lanes[outgoing[i]];
                if (l.Length + _toGo[l.To] > _toGo[p] + 0.01f) continue;
                float dot = Vector3.Dot(dir, g.Direction(outgoing[i]));
                if (dot > bestDot) { bestDot = dot; lane = outgoing[i]; }
            }
            if (lane < 0) lane = _nextLane[p];
            if (lane < 0) return false;
            int q = g.Lanes[lane].To;
            _via[q] = lane;
            dir = g.Direction(lane);
            p = q;
        }
        return p == to;
    }

    private void Push(int point, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2 + 4);
            Array.Resize(ref _heapKey, _heap.Length);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent]; _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = point; _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[i] = _heap[child]; _heapKey[i] = _heapKey[child];
            i = child;
        }
        if (_heapCount > 0) { _heap[i] = last; _heapKey[i] = key; }
        return top;
    }

    /// <summary>Drops repeated points and the points in the middle of straight runs (seen from above).</summary>
    private void Simplify()
    {
        float cosStraight = MathF.Cos(StraightDegrees * MathX.Deg2Rad);
        for (int i = 0; i < _raw.Count; i++)
        {
            var p = _raw[i];
            if (_corners.Count > 0 && Flat(p - _corners[^1]).LengthSquared() < 0.01f && i < _raw.Count - 1) continue;
            if (_corners.Count > 0 && Flat(p - _corners[^1]).LengthSquared() < 0.01f) { _corners[^1] = p; continue; }
            if (_corners.Count >= 2)
            {
                var a = Flat(_corners[^1] - _corners[^2]);
                var b = Flat(p - _corners[^1]);
                float la = a.Length(), lb = b.Length();
                if (la > 1e-4f && lb > 1e-4f && Vector2.Dot(a, b) / (la * lb) >= cosStraight)
                {
                    _corners[^1] = p; // still going straight: the run just gets longer
                    continue;
                }
            }
            _corners.Add(p);
        }
        if (_corners.Count == 1) _corners.Add(_raw[^1]);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

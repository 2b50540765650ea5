using System.Numerics;

namespace Trovenna.Engine.Traffic;

/// <summary>Lanes that cross each other at junctions, and the rule that keeps a car out of a busy crossing.</summary>
public sealed partial class TrafficSystem
{
    // ----- crossings -----

    /// <summary>
    /// For every lane, the lanes whose line crosses it (turns and straight runs through a junction).
    /// Lanes that only meet at a shared point are not crossings: the gap to the car ahead and the merge
    /// rule sort those out. Sweep over the lanes sorted by their west end, so a town costs a few ms once.
    /// </summary>
    private void BuildCrossings()
    {
        var g = Graph;
        int n = g.Lanes.Count;
        var order = new int[n];
        var minX = new float[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            var l = g.Lanes[i];
            minX[i] = MathF.Min(g.Points[l.From].Position.X, g.Points[l.To].Position.X);
        }
        Array.Sort((float[])minX.Clone(), order);
        var pairs = new List<(int, int)>();
        for (int oi = 0; oi < n; oi++)
        {
            int a = order[oi];
            var la = g.Lanes[a];
            var a0 = Flat(g.Points[la.From].Position); var a1 = Flat(g.Points[la.To].Position);
            float maxXa = MathF.Max(a0.X, a1.X);
            float minZa = MathF.Min(a0.Y, a1.Y), maxZa = MathF.Max(a0.Y, a1.Y);
            for (int oj = oi + 1; oj < n; oj++)
            {
                int b = order[oj];
                if (minX[b] > maxXa) break;
                var lb = g.Lanes[b];
                if (lb.From == la.From || lb.From == la.To || lb.To == la.From || lb.To == la.To) continue;
                var b0 = Flat(g.Points[lb.From].Position); var b1 = Flat(g.Points[lb.To].Position);
                if (MathF.Max(b0.Y, b1.Y) < minZa || MathF.Min(b0.Y, b1.Y) > maxZa) continue;
                if (SegmentsCross(a0, a1, b0, b1)) { pairs.Add((a, b)); pairs.Add((b, a)); }
            }
        }
        _crossStart = new int[n + 1];
        foreach (var (a, _) in pairs) _crossStart[a + 1]++;
        for (int i = 0; i < n; i++) _crossStart[i + 1] += _crossStart[i];
        _cross = new int[pairs.Count];
        var fill = new int[n];
        foreach (var (a, b) in pairs) _cross[_crossStart[a] + fill[a]++] = b;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var da = a1 - a0; var db = b1 - b0;
        float den = Cross(da, db);
        if (MathF.Abs(den) < 1e-6f) return false; // parallel lanes never cross
        var d = b0 - a0;
        float t = Cross(d, db) / den, u = Cross(d, da) / den;
        const float e = 1e-3f;
        return t > e && t < 1 - e && u > e && u < 1 - e;
    }

    /// <summary>
    /// Whether car <paramref name="i"/>, <paramref name="toStart"/> metres before the start of
    /// <paramref name="lane"/>, must let a crossing lane clear first: some car is on a crossing lane, or
    /// about to enter one and nearer its start than this car is to its own.
    /// </summary>
    private bool CrossingBusy(int i, int lane, float toStart)
    {
        for (int e = _crossStart[lane]; e < _crossStart[lane + 1]; e++)
        {
            int other = _cross[e];
            for (int q = _laneHead[other]; q >= 0; q = _cars[q].NextInLane) if (q != i) return true;
            int from = Graph.Lanes[other].From;
            for (int f = _inStart[from]; f < _inStart[from + 1]; f++)
            {
                int feeder = _inLanes[f];
                var fl = Graph.Lanes[feeder];
                for (int q = _laneHead[feeder]; q >= 0; q = _cars[q].NextInLane)
                {
                    if (q == i || _plan[q * PlanLength] != other) continue;
                    ref var o = ref _cars[q];
                    if (o.Speed < 0.5f || o.Wait > 0) continue; // standing or waiting itself: not about to enter
                    float theirs = fl.Length - o.S - o.Length * 0.5f;
                    if (theirs < 3f && (theirs < toStart || (theirs == toStart && q < i))) return true;
                }
            }
        }
        return false;
    }
}

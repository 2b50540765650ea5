using System.Numerics;

namespace Trovenna.Game.World;

/// <summary>
/// Where a point lies along the long route's line: the metres driven from the departure bay, the piece
/// it is on, and where each piece starts along the line. It follows the bus from segment to segment
/// and searches the whole line only when the bus is far from where it was (no allocation per call).
/// </summary>
public sealed class RouteProgress
{
    private readonly Vector3[] _points;
    private readonly float[] _along;
    private readonly int[] _tile;
    private readonly float[] _tileStart;
    private int _segment;

    public float Total { get; }
    public int Segment => _segment;

    public RouteProgress(IReadOnlyList<Vector3> points, IReadOnlyList<int> pointTiles, int tileCount)
    {
        int n = points?.Count ?? 0;
        _points = new Vector3[n];
        _along = new float[n];
        _tile = new int[n];
        _tileStart = new float[Math.Max(0, tileCount)];
        Array.Fill(_tileStart, float.NaN);
        for (int i = 0; i < n; i++)
        {
            _points[i] = points[i];
            _along[i] = i == 0 ? 0 : _along[i - 1] + Flat(points[i] - points[i - 1]).Length();
            _tile[i] = pointTiles != null && i < pointTiles.Count ? pointTiles[i] : 0;
            if ((uint)_tile[i] < (uint)_tileStart.Length && float.IsNaN(_tileStart[_tile[i]])) _tileStart[_tile[i]] = _along[i];
        }
        Total = n > 0 ? _along[n - 1] : 0;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Where along the line a piece's first point lies (m); NaN for a piece without points.</summary>
    public float TileStart(int tile) => (uint)tile < (uint)_tileStart.Length ? _tileStart[tile] : float.NaN;

    /// <summary>The piece the nearest stretch of the line belongs to.</summary>
    public int TileAt => _points.Length == 0 ? -1 : _tile[Math.Min(_segment + 1, _points.Length - 1)];

    /// <summary>Metres along the line to the point nearest <paramref name="at"/> (seen from above).</summary>
    public float Locate(Vector3 at)
    {
        if (_points.Length < 2) return 0;
        float best = float.MaxValue, bestAlong = 0;
        int bestSeg = _segment;
        int from = Math.Max(0, _segment - 3), to = Math.Min(_points.Length - 2, _segment + 8);
        Search(from, to);
        if (best > 30f * 30f) Search(0, _points.Length - 2);
        _segment = bestSeg;
        return bestAlong;

        void Search(int a, int b)
        {
            var p = Flat(at);
            for (int i = a; i <= b; i++)
            {
                var s0 = Flat(_points[i]);
                var d = Flat(_points[i + 1]) - s0;
                float len2 = d.LengthSquared();
                float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - s0, d) / len2, 0, 1) : 0;
                float dist = Vector2.DistanceSquared(p, s0 + d * t);
                if (dist < best) { best = dist; bestSeg = i; bestAlong = _along[i] + (_along[i + 1] - _along[i]) * t; }
            }
        }
    }
}

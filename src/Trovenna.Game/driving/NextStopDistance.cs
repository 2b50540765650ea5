using System.Numerics;

namespace Trovenna.Game.Driving;

/// <summary>
/// How far the next stop is, for the trip line and the route line. Along the route line's corners as a rule;
/// but close to the stop, once the bus's nose has passed the stop's point (the bus drawing up in the bay), a
/// path from the nose can only reach the point again by going round the block, hundreds of metres for a stop
/// a few metres away, and the lane path's own corners make the figure wobble. There the way is the straight
/// one: the distance is the bus's own to the point and a line that would go round the block leads straight to it.
/// </summary>
public static class NextStopDistance
{
    /// <summary>Within this many metres (straight, on the ground) of the stop a long way round is no way to it.</summary>
    public const float NearStop = 40f;
    /// <summary>A path longer than the straight distance by this much (and half again) goes round the block.</summary>
    public const float DetourSlack = 15f;

    /// <summary>Metres on the ground (height left out).</summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The corners' length from <paramref name="from"/> on (the first corner is the path's own start).</summary>
    public static float AlongCorners(Vector3 from, IReadOnlyList<Vector3> corners)
    {
        float d = 0;
        var p = from;
        for (int i = 1; i < corners.Count; i++) { d += Flat(p, corners[i]); p = corners[i]; }
        return d;
    }

    /// <summary>Whether a path of <paramref name="pathLength"/> to a stop <paramref name="straight"/> metres away goes round the block.</summary>
    public static bool IsDetour(float straight, float pathLength) =>
        straight < NearStop && pathLength > straight * 1.5f + DetourSlack;

    /// <summary>The bus faces the way the stop's bay does, give or take this many degrees.</summary>
    public const int DrawingUpDegrees = 60;
    /// <summary>The stop's point lies at most this many metres to the side of the bus's line (its own street, not the next one).</summary>
    public const float DrawingUpSideways = 12f;

    /// <summary>
    /// Whether a bus heading <paramref name="busHeading"/> draws up to a stop facing <paramref name="stopHeading"/>:
    /// it faces the bay's way and the stop lies on its own line, <paramref name="sideways"/> metres to its side
    /// (not a stop across the road or on the next street).
    /// </summary>
    public static bool DrawingUp(int stopHeading, int busHeading, float sideways) =>
        Math.Abs(BusStop.HeadingOffset(stopHeading, busHeading)) <= DrawingUpDegrees && MathF.Abs(sideways) <= DrawingUpSideways;

    /// <summary>
    /// The distance to show: along the corners from <paramref name="bus"/>; straight from it when there is no
    /// path, or when the bus is <paramref name="drawingUp"/> to a stop within <see cref="NearStop"/> (its bay is
    /// on the road ahead: the lane path's snapping to lane points, or a way round the block once the nose is past
    /// the point, would only make the figure jump).
    /// </summary>
    /// <param name="forward">The bus's forward direction: once the stop's point is behind the bus drawing up, the stop is reached (0 m).</param>
    public static float Measure(Vector3 bus, Vector3 destination, IReadOnlyList<Vector3> corners, bool drawingUp = true, Vector3? forward = null)
    {
        float straight = Flat(bus, destination);
        if (drawingUp && straight < NearStop)
            return forward is { } f && Vector3.Dot(destination - bus, f) <= 0 ? 0f : straight;
        if (corners == null || corners.Count < 2) return straight;
        return AlongCorners(bus, corners);
    }
}

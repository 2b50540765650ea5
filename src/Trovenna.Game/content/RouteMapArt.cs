/*
 * Draws a city map in two separate pictures: a base with streets and yards, and a clear overlay
 * that is repainted for each route. Both place their points through ToMap, so they line up only
 * when made from the same plan at the same pixel size.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Game.World;

namespace Trovenna.Game.Content;

/// <summary>The planner's small city map: the streets and terminal yards once, the chosen route over them.</summary>
public static class RouteMapArt
{
    public static readonly Rgba Paper = Rgba.Hex("#E8F0E0"), Street = Rgba.Hex("#B9BEC8"), Yard = Rgba.Hex("#9AA0AA");
    public static readonly Rgba Line = Rgba.Hex("#F08A24"), StopFill = Rgba.White, StopRing = Rgba.Hex("#1B2A41");
    public static readonly Rgba StartColor = Rgba.Hex("#2A9D8F"), EndColor = Rgba.Hex("#E76F51");

    /// <summary>Where a point of the ground lands on a square map of <paramref name="size"/> pixels (north up).</summary>
    public static Vector2 ToMap(CityRoutePlan plan, Vector2 ground, float size)
    {
        // Ground coordinates from -e to +e spread over 0 to size: with e = 500 and size 256, 0
        // lands on 128. Points beyond the extent are not clamped, and e must not be zero.
        float e = plan.Extent;
        return new Vector2((ground.X + e) / (2 * e) * size, (ground.Y + e) / (2 * e) * size);
    }

    public static Picture Base(CityRoutePlan plan, int size)
    {
        var pic = new Picture(size, size, "RouteMapBase");
        var p = new PixelPainter(pic);
        p.FillRoundedRect(0, 0, size, size, size * 0.05f, Paper);
        float road = MathF.Max(2, size / 70f);
        foreach (var (a, b) in plan.Roads) p.Line(ToMap(plan, a, size).X, ToMap(plan, a, size).Y, ToMap(plan, b, size).X, ToMap(plan, b, size).Y, road, Street);
        foreach (var (gate, outward) in plan.Terminals)
        {
            var a = ToMap(plan, gate, size); var b = ToMap(plan, gate + outward * 48f, size);
            p.Line(a.X, a.Y, b.X, b.Y, road * 3.2f, Yard);
        }
        return pic;
    }

    /// <summary>Paints the route (or nothing for null) into a transparent picture of the map's size.</summary>
    public static void PaintRoute(Picture target, CityRoutePlan plan, RouteSketch route)
    {
        var p = new PixelPainter(target);
        p.Clear(Rgba.Clear);
        if (route != null)
        {
            // Width scales both axes, so the target has to be square.
            float size = target.Width;
            var pts = new Vector2[route.Line.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = ToMap(plan, route.Line[i], size);
            p.Polyline(pts, MathF.Max(3, size / 45f), Line);
            float r = MathF.Max(3, size / 60f);
            // Stops one short, so the last stop gets no ring; the end marker is drawn from the
            // line's last point instead.
            for (int i = 0; i < route.Stops.Length - 1; i++)
            {
                var s = ToMap(plan, route.Stops[i], size);
                p.FillCircle(s.X, s.Y, r + 1.5f, StopRing);
                p.FillCircle(s.X, s.Y, r, StopFill);
            }
            // A route needs at least one line point, or this indexing throws. The end dot is
            // painted last and covers the start where they coincide.
            var start = pts[0]; var end = pts[^1];
            p.FillCircle(start.X, start.Y, r * 1.6f, StartColor);
            p.FillCircle(end.X, end.Y, r * 1.6f, EndColor);
        }
        // Runs for a null route too, since clearing has also changed the pixels.
        target.MarkChanged();
    }
}

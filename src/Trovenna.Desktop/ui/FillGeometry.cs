using System.Numerics;

namespace Trovenna.Desktop.UI;

/// <summary>How a partly filled picture reveals itself.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a radial fill starts: 0 bottom, 1 right, 2 top, 3 left.</summary>
public enum RadialOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Geometry of filled pictures, in screen pixels (y down) with picture UVs (0,0 = top-left).
/// Pure maths so it can be checked without a window.
/// </summary>
public static class FillGeometry
{
    /// <summary>Most vertices a radial fill produces (5 triangles).</summary>
    public const int MaxRadialVertices = 15;

    /// <summary>
    /// The part of the rectangle shown by a horizontal or vertical fill, and its UVs.
    /// Horizontal origin: 0 left, 1 right. Vertical origin: 0 bottom, 1 top.
    /// </summary>
    public static void Linear(FillMethod method, int origin, float amount, float x, float y, float w, float h,
        out float rx, out float ry, out float rw, out float rh, out float u0, out float v0, out float u1, out float v1)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        rx = x; ry = y; rw = w; rh = h; u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        if (method == FillMethod.Horizontal)
        {
            rw = w * a;
            if (origin == 1) { rx = x + w - rw; u0 = 1 - a; } else u1 = a;
        }
        else
        {
            rh = h * a;
            if (origin == 1) v1 = a; else { ry = y + h - rh; v0 = 1 - a; }
        }
    }

    /// <summary>
    /// Triangles (centre, edge point, edge point) of a 360° fill of <paramref name="amount"/> (0..1),
    /// sweeping from <paramref name="origin"/> clockwise or counter-clockwise as seen on screen.
    /// The sweep is measured in the rectangle's own square space, so the corners sit at 45°.
    /// Returns the vertex count (a multiple of 3, at most <see cref="MaxRadialVertices"/>).
    /// </summary>
    public static int Radial360(float x, float y, float w, float h, float amount, RadialOrigin origin, bool clockwise,
        Span<Vector2> positions, Span<Vector2> uvs)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f) return 0;
        float sweep = a * 360f;
        float start = origin switch { RadialOrigin.Right => 0f, RadialOrigin.Top => 90f, RadialOrigin.Left => 180f, _ => 270f };
        float dir = clockwise ? -1f : 1f; // angles grow counter-clockwise with y up
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0;
        for (float c = 45f; c < sweep; c += 90f) cuts[n++] = c; // the origins are mid-edge, so corners come at 45° + k·90°
        cuts[n++] = sweep;
        int v = 0;
        var centreUv = new Vector2(0.5f, 0.5f);
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        for (int i = 0; i + 1 < n; i++)
        {
            var s0 = EdgePoint(start + dir * cuts[i]);
            var s1 = EdgePoint(start + dir * cuts[i + 1]);
            positions[v] = centre; uvs[v++] = centreUv;
            positions[v] = ToScreen(s0, x, y, w, h); uvs[v++] = ToUv(s0);
            positions[v] = ToScreen(s1, x, y, w, h); uvs[v++] = ToUv(s1);
        }
        return v;
    }

    /// <summary>Point where a ray from the centre at this angle (degrees, y up) leaves the square [-1,1]².</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var p = new Vector2(c / m, s / m);
        return Vector2.Clamp(p, new Vector2(-1), new Vector2(1));
    }

    private static Vector2 ToScreen(Vector2 s, float x, float y, float w, float h) =>
        new(x + (s.X + 1) * 0.5f * w, y + (1 - s.Y) * 0.5f * h);

    private static Vector2 ToUv(Vector2 s) => new((s.X + 1) * 0.5f, (1 - s.Y) * 0.5f);
}

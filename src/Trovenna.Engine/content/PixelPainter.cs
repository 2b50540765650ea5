/*
 * Rasterises shapes, text and pictures on the CPU into the byte array of one picture, by working
 * out for each pixel how much of it is covered. Round shapes, boxes and lines are small distance
 * structs that FillShape turns into coverage, while rectangles, polygons and block text measure
 * areas or spans themselves. Their pixels end in BlendAt, which checks no bounds, so callers first
 * cut their range to the clip. Clear, the noise methods and the masks change the bytes directly.
 * Scratch buffers are kept between calls, so one painter cannot serve two threads at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Trovenna.Engine.Content;

/// <summary>
/// Draws into a <see cref="Picture"/>: filled shapes with anti-aliased edges, gradients (through
/// <see cref="Brush"/>), stripes, noise, block text and other pictures, all alpha-blended over what
/// is already there. Coordinates are in pixels, (0, 0) is the top-left corner of the top-left pixel,
/// so the centre of pixel (x, y) is (x + 0.5, y + 0.5). Angles are degrees, 0° pointing right and
/// 90° pointing down. Everything is clipped to <see cref="SetClip"/> (the whole picture by default).
/// The painter does not bump the picture's version: call <see cref="Picture.MarkChanged"/> when done
/// if the picture is already on screen.
/// </summary>
public sealed class PixelPainter
{
    private const float Inv255 = 1f / 255f;

    public Picture Target { get; }
    /// <summary>
    /// The picture's own array and not a copy, so each write is at once visible through Target.
    /// </summary>
    private readonly byte[] _px;
    private readonly int _w, _h;
    /// <summary>
    /// The clip as half-open ranges: _cx0 is the first column drawn and _cx1 the first one not
    /// drawn. SetClip and ResetClip keep 0 &lt;= _cx0 &lt;= _cx1 &lt;= _w, and the same for rows,
    /// which is what lets the pixel loops index without further tests.
    /// </summary>
    private int _cx0, _cy0, _cx1, _cy1;
    /// <summary>
    /// Scratch of FillPolygon: coverage of the current pixel row, indexed by picture column and
    /// made on first use.
    /// </summary>
    private float[] _rowCoverage;
    /// <summary>
    /// Where the current sample line crosses the polygon's edges, sorted from left to right.
    /// _crossDir holds the direction of the crossing at the same index, so the two arrays must grow
    /// and shift together.
    /// </summary>
    private float[] _crossX = new float[32];
    private int[] _crossDir = new int[32];

    public PixelPainter(Picture target)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        _px = target.Pixels; _w = target.Width; _h = target.Height;
        ResetClip();
    }

    public int Width => _w;
    public int Height => _h;

    // ---- clipping ---------------------------------------------------------------------------

    /// <summary>Limits drawing to a rectangle (clamped to the picture).</summary>
    public void SetClip(int x, int y, int w, int h)
    {
        // The near corner is clamped first and serves as the lower limit for the far one, so a
        // negative size gives an empty clip and not an inverted one. The far edge comes from the x
        // passed in: SetClip(-5, 0, 20, 10) leaves columns 0 to 14 in a wide enough picture.
        _cx0 = Math.Clamp(x, 0, _w); _cy0 = Math.Clamp(y, 0, _h);
        _cx1 = Math.Clamp(x + w, _cx0, _w); _cy1 = Math.Clamp(y + h, _cy0, _h);
    }

    public void ResetClip() { _cx0 = 0; _cy0 = 0; _cx1 = _w; _cy1 = _h; }

    // ---- pixels -------------------------------------------------------------------------------

    /// <summary>Blends one colour over pixel (x, y) with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        // This entry takes any coordinates, so it does the test that BlendAt leaves to its
        // callers.
        if (x < _cx0 || y < _cy0 || x >= _cx1 || y >= _cy1) return;
        BlendAt((y * _w + x) * 4, c, coverage);
    }

    /// <summary>
    /// Lays a straight-alpha colour over the pixel whose red byte is at index i. The index must
    /// already lie inside the clip. Coverage simply scales the colour's alpha.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BlendAt(int i, in Rgba c, float coverage)
    {
        float sa = c.A * coverage;
        // Such an alpha moves a channel by less than 0.13 of a byte step. Leaving here also keeps
        // the division by oa further down away from zero.
        if (sa <= 0.0005f) return;
        // Nearly opaque colour replaces the pixel outright, without reading what was there.
        if (sa >= 0.9995f)
        {
            _px[i] = ToByte(c.R); _px[i + 1] = ToByte(c.G); _px[i + 2] = ToByte(c.B); _px[i + 3] = 255;
            return;
        }
        if (_px[i + 3] == 255)
        {
            // over an opaque pixel: a plain mix, and the pixel stays opaque
            float keep = 1f - sa;
            // The colour is clamped before mixing, so a channel above 1 cannot outweigh its share.
            // White at an alpha of 0.25 over black gives 63.75, stored as 64.
            _px[i] = ToByte(Math.Clamp(c.R, 0f, 1f) * sa + _px[i] * Inv255 * keep);
            _px[i + 1] = ToByte(Math.Clamp(c.G, 0f, 1f) * sa + _px[i + 1] * Inv255 * keep);
            _px[i + 2] = ToByte(Math.Clamp(c.B, 0f, 1f) * sa + _px[i + 2] * Inv255 * keep);
            return;
        }
        float da = _px[i + 3] * Inv255;
        // The part of the old pixel that still shows through. With both alphas at 0.5, k is 0.25
        // and oa 0.75, so the new colour weighs two thirds and the old one a third. Over a fully
        // transparent pixel k is 0 and the new colour comes out undimmed.
        float k = da * (1f - sa);
        float oa = sa + k;
        float inv = 1f / oa;
        _px[i] = ToByte((Math.Clamp(c.R, 0f, 1f) * sa + _px[i] * Inv255 * k) * inv);
        _px[i + 1] = ToByte((Math.Clamp(c.G, 0f, 1f) * sa + _px[i + 1] * Inv255 * k) * inv);
        _px[i + 2] = ToByte((Math.Clamp(c.B, 0f, 1f) * sa + _px[i + 2] * Inv255 * k) * inv);
        _px[i + 3] = ToByte(oa);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v)
    {
        // The added half turns the truncating cast into rounding: 0.5 becomes 128. Values outside
        // the range are held at 0 or 255, which brightening in Noise and Grain relies on.
        v = v * 255f + 0.5f;
        return v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)v;
    }

    /// <summary>Overwrites every pixel inside the clip with the colour (no blending).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        Span<byte> one = stackalloc byte[4] { r, g, b, a };
        // The four bytes are read as one word in memory order and written back the same way, so
        // the channel order holds on any processor, and each row can be filled a word at a time.
        uint packed = System.Runtime.InteropServices.MemoryMarshal.Read<uint>(one);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_px.AsSpan());
        for (int y = _cy0; y < _cy1; y++) words.Slice(y * _w + _cx0, _cx1 - _cx0).Fill(packed);
    }

    /// <summary>Blends the brush over the whole clip area.</summary>
    public void Fill(Brush brush) => FillRect(_cx0, _cy0, _cx1 - _cx0, _cy1 - _cy0, brush);

    // ---- rectangles -------------------------------------------------------------------------

    /// <summary>Axis-aligned rectangle with exact area coverage at fractional edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillRect(float x, float y, float w, float h, Brush brush)
    {
        // Also ends a Fill call when the clip is empty, since its width or height is then 0.
        if (w <= 0 || h <= 0) return;
        float x1 = x + w, y1 = y + h;
        // Takes in every pixel the rectangle touches, even partly. With x = 1.25 and w = 2.5 these
        // are columns 1 to 3, covered by 0.75, 1 and 0.75.
        int ix0 = Math.Max((int)MathF.Floor(x), _cx0), iy0 = Math.Max((int)MathF.Floor(y), _cy0);
        int ix1 = Math.Min((int)MathF.Ceiling(x1), _cx1), iy1 = Math.Min((int)MathF.Ceiling(y1), _cy1);
        // An empty row range needs no test, because the loop below then does not run.
        if (ix0 >= ix1) return;
        // solid colours and vertical gradients are constant along a row
        bool perRow = brush.IsSolid || (brush.Kind == Brush.BrushKind.Linear && brush.P1.X == 0);
        Rgba c = brush.A;
        // The overlap of the first column with the rectangle, limited on both sides so that a
        // narrow one counts only its own width: x = 2.2 and w = 0.5 cover half of pixel 2. If the
        // clip cut the left side off, this comes out as a full pixel.
        float firstCx = MathF.Min(ix0 + 1, x1) - MathF.Max(ix0, x);
        float lastCx = MathF.Min(ix1, x1) - MathF.Max(ix1 - 1, x);
        for (int py = iy0; py < iy1; py++)
        {
            float cy = MathF.Min(py + 1, y1) - MathF.Max(py, y);
            if (cy <= 0) continue;
            // Brushes are sampled at pixel centres, here once for the whole row.
            if (perRow) c = brush.Sample(ix0 + 0.5f, py + 0.5f);
            int i = (py * _w + ix0) * 4;
            for (int px = ix0; px < ix1; px++, i += 4)
            {
                // The first column is tested before the last, so when they are the same pixel
                // firstCx applies, which already accounts for both edges.
                float cx = px == ix0 ? firstCx : px == ix1 - 1 ? lastCx : 1f;
                if (cx <= 0) continue;
                if (!perRow) c = brush.Sample(px + 0.5f, py + 0.5f);
                // The share of a pixel inside an upright rectangle is the product of its
                // horizontal and vertical overlap, so a corner covered by half each way gets 0.25.
                BlendAt(i, c, cx * cy);
            }
        }
    }

    /// <summary>
    /// The feather is the width in pixels over which the edge fades, half of it inside the outline
    /// and half outside.
    /// </summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Brush brush, float feather = 1f)
    {
        if (w <= 0 || h <= 0) return;
        // Beyond half the shorter side the corner arcs would overlap. At that limit the short ends
        // become half circles.
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        var s = new RoundedBox(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius);
        FillShape(s, x, y, x + w, y + h, brush, feather);
    }

    /// <summary>Outline of a rounded rectangle; the stroke is centred on the rectangle's edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Brush brush)
    {
        if (w <= 0 || h <= 0 || thickness <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        var s = new Stroke<RoundedBox>(new RoundedBox(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius), thickness * 0.5f);
        float t = thickness;
        // The box is widened by the full thickness, though the stroke reaches out only half of it.
        // The distance test decides what is drawn, so a generous box only costs time.
        FillShape(s, x - t, y - t, x + w + t, y + h + t, brush, 1f);
    }

    // ---- round shapes -----------------------------------------------------------------------

    public void FillCircle(float cx, float cy, float r, Brush brush, float feather = 1f)
    {
        if (r <= 0) return;
        FillShape(new Circle(cx, cy, r), cx - r, cy - r, cx + r, cy + r, brush, feather);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Brush brush, float feather = 1f)
    {
        if (rx <= 0 || ry <= 0) return;
        FillShape(new Ellipse(cx, cy, rx, ry), cx - rx, cy - ry, cx + rx, cy + ry, brush, feather);
    }

    /// <summary>Circle outline of the given thickness, centred on radius <paramref name="r"/>.</summary>
    public void Ring(float cx, float cy, float r, float thickness, Brush brush)
    {
        if (r <= 0 || thickness <= 0) return;
        // Outer edge of the band, which sets the box to scan.
        float o = r + thickness * 0.5f;
        FillShape(new Stroke<Circle>(new Circle(cx, cy, r), thickness * 0.5f), cx - o, cy - o, cx + o, cy + o, brush, 1f);
    }

    /// <summary>Part of a ring from <paramref name="startDeg"/> clockwise to <paramref name="endDeg"/>, with round ends.</summary>
    public void Arc(float cx, float cy, float r, float thickness, float startDeg, float endDeg, Brush brush)
    {
        if (r <= 0 || thickness <= 0) return;
        float sweep = endDeg - startDeg;
        // A full turn has no ends and is drawn as a closed ring.
        if (sweep >= 360f) { Ring(cx, cy, r, thickness, brush); return; }
        // The end has to be larger than the start: an arc from 300 to 30 degrees draws nothing,
        // while 300 to 390 draws the quarter across the right side.
        if (sweep <= 0) return;
        float o = r + thickness * 0.5f;
        FillShape(new ArcShape(cx, cy, r, thickness * 0.5f, startDeg, sweep), cx - o, cy - o, cx + o, cy + o, brush, 1f);
    }

    /// <summary>Straight stroke with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Brush brush)
    {
        if (thickness <= 0) return;
        float h = thickness * 0.5f;
        // When both ends are the same point this draws a dot as wide as the stroke.
        FillShape(new Capsule(x0, y0, x1, y1, h), MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h,
            MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, brush, 1f);
    }

    /// <summary>Connected strokes through the points, optionally closed.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float thickness, Brush brush, bool closed = false)
    {
        // Each segment blends on its own, so with a translucent brush the round caps add up where
        // two segments meet.
        for (int i = 0; i + 1 < points.Length; i++)
            Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, thickness, brush);
        // With only two points the closing stroke would repeat the one already drawn.
        if (closed && points.Length > 2)
            Line(points[^1].X, points[^1].Y, points[0].X, points[0].Y, thickness, brush);
    }

    // ---- polygons -----------------------------------------------------------------------------

    /// <summary>
    /// Fills a polygon (any winding, concave and self-touching allowed; the non-zero rule decides
    /// what is inside) scanline by scanline. With anti-aliasing each row is sampled at four heights
    /// and span ends get their exact horizontal coverage.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillPolygon(ReadOnlySpan<Vector2> points, Brush brush, bool antiAlias = true)
    {
        int n = points.Length;
        if (n < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        int y0 = Math.Max((int)MathF.Floor(minY), _cy0), y1 = Math.Min((int)MathF.Ceiling(maxY), _cy1);
        // The spare column on the right leaves room for the end of a span, and the clip still
        // limits it.
        int xs = Math.Max((int)MathF.Floor(minX), _cx0), xe = Math.Min((int)MathF.Ceiling(maxX) + 1, _cx1);
        if (y0 >= y1 || xs >= xe) return;
        if (_rowCoverage == null || _rowCoverage.Length < _w + 1) _rowCoverage = new float[_w + 1];
        // A sample line crosses an edge at most once, so one slot per point is enough. Doubling
        // saves a new allocation when slightly larger polygons follow.
        if (_crossX.Length < n) { _crossX = new float[n * 2]; _crossDir = new int[n * 2]; }
        var cov = _rowCoverage;
        int sub = antiAlias ? 4 : 1;
        // Each sample line adds its share, so a fully covered pixel sums to 1.
        float weight = 1f / sub;
        bool solid = brush.IsSolid;
        Rgba c = brush.A;

        for (int y = y0; y < y1; y++)
        {
            // Only the columns in use are cleared. The rest may hold values of earlier polygons
            // and must not be read.
            Array.Clear(cov, xs, xe - xs);
            bool any = false;
            for (int s = 0; s < sub; s++)
            {
                // Sample heights are 0.125, 0.375, 0.625 and 0.875 into the row, or the middle of
                // the row without anti-aliasing.
                float sy = y + (s + 0.5f) / sub;
                int count = 0;
                for (int i = 0; i < n; i++)
                {
                    var a = points[i];
                    var b = points[i + 1 == n ? 0 : i + 1];
                    int dir;
                    // An edge owns its upper end and not its lower one. A corner lying exactly on
                    // the sample line is therefore counted once where the outline passes through
                    // it, and a horizontal edge never matches, which keeps the division below from
                    // meeting zero.
                    if (a.Y <= sy && b.Y > sy) dir = 1;
                    else if (b.Y <= sy && a.Y > sy) dir = -1;
                    else continue;
                    float x = a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                    int k = count++;
                    // Insertion sort as the crossings arrive, moving position and direction
                    // together.
                    while (k > 0 && _crossX[k - 1] > x) { _crossX[k] = _crossX[k - 1]; _crossDir[k] = _crossDir[k - 1]; k--; }
                    _crossX[k] = x; _crossDir[k] = dir;
                }
                int winding = 0;
                float start = 0;
                for (int k = 0; k < count; k++)
                {
                    int prev = winding;
                    winding += _crossDir[k];
                    // A span opens when the winding leaves zero and closes when it returns. Two
                    // overlapping loops of the same direction count 1, 2, 1, 0 and so give one
                    // span, not a hole where they overlap.
                    if (prev == 0 && winding != 0) start = _crossX[k];
                    else if (prev != 0 && winding == 0)
                        any |= AddSpan(cov, start, _crossX[k], weight, xs, xe, antiAlias);
                }
            }
            if (!any) continue;
            int row = y * _w * 4;
            for (int x = xs; x < xe; x++)
            {
                float k = cov[x];
                if (k <= 0.001f) continue;
                if (!solid) c = brush.Sample(x + 0.5f, y + 0.5f);
                BlendAt(row + x * 4, c, MathF.Min(k, 1f));
            }
        }
    }

    /// <summary>
    /// Adds one horizontal span to the row's coverage, cut to columns xs up to but not including
    /// xe. The result tells whether any pixel was reached, so that FillPolygon can skip blank rows.
    /// </summary>
    private static bool AddSpan(float[] cov, float xa, float xb, float weight, int xs, int xe, bool antiAlias)
    {
        if (!antiAlias)
        {
            // A pixel belongs to the span when its centre is at or after xa and before xb. A span
            // from 1.4 to 3.5 fills pixels 1 and 2, and pixel 3 goes to a span that starts at 3.5,
            // so touching shapes neither overlap nor leave a gap.
            int a = Math.Max((int)MathF.Ceiling(xa - 0.5f), xs), b = Math.Min((int)MathF.Ceiling(xb - 0.5f), xe);
            for (int i = a; i < b; i++) cov[i] += weight;
            return b > a;
        }
        xa = MathF.Max(xa, xs); xb = MathF.Min(xb, xe);
        if (xb <= xa) return false;
        int ia = (int)MathF.Floor(xa), ib = (int)MathF.Floor(xb);
        // A span within a single pixel adds its own width; the code below would count both ends
        // separately.
        if (ia == ib) { cov[ia] += (xb - xa) * weight; return true; }
        // A span from 1.25 to 3.5 adds 0.75, 1 and 0.5 to pixels 1 to 3, each times the weight.
        cov[ia] += (ia + 1 - xa) * weight;
        for (int i = ia + 1; i < ib; i++) cov[i] += weight;
        // A span that ends exactly at xe has ib equal to xe, which lies outside the cleared range
        // and has nothing to add.
        if (ib < xe) cov[ib] += (xb - ib) * weight;
        return true;
    }

    /// <summary>Regular polygon or star outline points (star when <paramref name="innerRadius"/> > 0).</summary>
    public static Vector2[] StarPoints(float cx, float cy, int tips, float outerRadius, float innerRadius, float rotationDeg = -90f)
    {
        bool star = innerRadius > 0;
        // A star alternates between outer and inner points: 5 tips give 10 points, 36 degrees
        // apart. As y grows downwards, the default rotation of -90 puts the first tip at the top.
        int count = star ? tips * 2 : tips;
        var pts = new Vector2[count];
        float step = MathF.PI * 2 / count, rot = rotationDeg * MathF.PI / 180f;
        for (int i = 0; i < count; i++)
        {
            float r = star && (i & 1) == 1 ? innerRadius : outerRadius;
            float a = rot + i * step;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    // ---- patterns -----------------------------------------------------------------------------

    /// <summary>
    /// Parallel stripes inside a rectangle: every <paramref name="period"/> pixels (measured across
    /// the stripes) one stripe <paramref name="stripeWidth"/> wide, running at <paramref name="angleDeg"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Stripes(float x, float y, float w, float h, float angleDeg, float period, float stripeWidth, Brush brush, float phase = 0f)
    {
        if (w <= 0 || h <= 0 || period <= 0 || stripeWidth <= 0) return;
        // The direction across the stripes, a quarter turn from the one they run in.
        float a = (angleDeg + 90f) * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float x1 = x + w, y1 = y + h;
        int ix0 = Math.Max((int)MathF.Floor(x), _cx0), iy0 = Math.Max((int)MathF.Floor(y), _cy0);
        int ix1 = Math.Min((int)MathF.Ceiling(x1), _cx1), iy1 = Math.Min((int)MathF.Ceiling(y1), _cy1);
        bool solid = brush.IsSolid;
        Rgba c = brush.A;
        for (int py = iy0; py < iy1; py++)
        {
            float cy = MathF.Min(py + 1, y1) - MathF.Max(py, y);
            if (cy <= 0) continue;
            for (int px = ix0; px < ix1; px++)
            {
                float cx = MathF.Min(px + 1, x1) - MathF.Max(px, x);
                if (cx <= 0) continue;
                // Distance across the stripes, measured from the picture's corner and not the
                // rectangle's, so neighbouring rectangles with equal settings line up.
                float u = (px + 0.5f) * dx + (py + 0.5f) * dy + phase;
                // Position within the current period. Floor keeps it from going negative where u
                // is negative.
                float m = u - MathF.Floor(u / period) * period;
                // Signed distance to the nearest stripe edge, negative inside. With a period of 10
                // and a width of 4, m = 1 gives -1 and full coverage, while m = 4.25 and m = 9.75
                // both give 0.25, the latter measured to the next stripe, and so a coverage of
                // 0.25.
                float d = m < stripeWidth ? -MathF.Min(m, stripeWidth - m) : MathF.Min(m - stripeWidth, period - m);
                float k = Math.Clamp(0.5f - d, 0f, 1f);
                if (k <= 0) continue;
                if (!solid) c = brush.Sample(px + 0.5f, py + 0.5f);
                BlendAt((py * _w + px) * 4, c, k * cx * cy);
            }
        }
    }

    /// <summary>Dots on a square grid (every <paramref name="spacing"/> pixels), rows offset by half a step.</summary>
    public void Dots(float x, float y, float w, float h, float spacing, float radius, Brush brush)
    {
        if (spacing <= 0 || radius <= 0) return;
        int row = 0;
        // Only the centres are held inside the rectangle, so dots may reach over its edge. With a
        // spacing of 10, even rows start at 5 and odd ones at 10.
        for (float cy = y + spacing * 0.5f; cy < y + h; cy += spacing, row++)
            for (float cx = x + spacing * ((row & 1) == 0 ? 0.5f : 1f); cx < x + w; cx += spacing)
                FillCircle(cx, cy, radius, brush);
    }

    /// <summary>
    /// Varies the brightness of the pixels in a rectangle with smooth value noise:
    /// each pixel's colour is scaled by 1 ± <paramref name="amount"/>. Alpha is kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(float x, float y, float w, float h, float cellSize, float amount, uint seed, int octaves = 3)
    {
        if (cellSize <= 0) return;
        // Pixels touched only partly are changed in full, as no edge coverage is applied here.
        int ix0 = Math.Max((int)MathF.Floor(x), _cx0), iy0 = Math.Max((int)MathF.Floor(y), _cy0);
        int ix1 = Math.Min((int)MathF.Ceiling(x + w), _cx1), iy1 = Math.Min((int)MathF.Ceiling(y + h), _cy1);
        float inv = 1f / cellSize;
        for (int py = iy0; py < iy1; py++)
        {
            int i = (py * _w + ix0) * 4;
            for (int px = ix0; px < ix1; px++, i += 4)
            {
                // Noise is looked up by the position in the picture, so adjoining rectangles with
                // the same seed, cell size and octaves continue one pattern.
                float n = ValueNoise.Fractal(px * inv, py * inv, octaves, seed);
                // Maps 0..1 to a factor around 1: with an amount of 0.2, a value of 0.75 gives
                // 1.1.
                float k = 1f + (n - 0.5f) * 2f * amount;
                _px[i] = ToByte(_px[i] * Inv255 * k);
                _px[i + 1] = ToByte(_px[i + 1] * Inv255 * k);
                _px[i + 2] = ToByte(_px[i + 2] * Inv255 * k);
            }
        }
    }

    /// <summary>
    /// Like <see cref="Noise"/> with a precomputed field of values in 0..1 the size of the picture
    /// (see <see cref="ValueNoise.Field"/>): each pixel's colour is scaled by 1 ± <paramref name="amount"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Grain(float[] field, float amount)
    {
        // The field is read at the pixel's own index, so its rows must be exactly as long as the
        // picture's.
        if (field == null || field.Length != _w * _h) throw new ArgumentException("the grain field must match the picture size", nameof(field));
        for (int py = _cy0; py < _cy1; py++)
        {
            // Two indexes move together: i steps by four bytes a pixel and f by one value.
            int i = (py * _w + _cx0) * 4, f = py * _w + _cx0;
            for (int px = _cx0; px < _cx1; px++, i += 4, f++)
            {
                float k = 1f + (field[f] - 0.5f) * 2f * amount;
                _px[i] = ToByte(_px[i] * Inv255 * k);
                _px[i + 1] = ToByte(_px[i + 1] * Inv255 * k);
                _px[i + 2] = ToByte(_px[i + 2] * Inv255 * k);
            }
        }
    }

    // ---- masks --------------------------------------------------------------------------------

    /// <summary>Multiplies alpha by the coverage of an ellipse: everything outside fades to transparent.</summary>
    public void MaskEllipse(float cx, float cy, float rx, float ry) => Mask(new Ellipse(cx, cy, rx, ry));

    /// <summary>Multiplies alpha by the coverage of a rounded rectangle.</summary>
    public void MaskRoundedRect(float x, float y, float w, float h, float radius)
    {
        // Width and height must not be negative, as the upper limit would then lie below 0 and
        // Math.Clamp would throw.
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f);
        Mask(new RoundedBox(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius));
    }

    /// <summary>
    /// Runs over the whole clip, because the pixels outside the shape are the ones that change.
    /// Pixels outside the clip keep their alpha. Only the alpha byte is scaled and the colour bytes
    /// stay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mask<T>(T shape) where T : struct, IShape
    {
        for (int py = _cy0; py < _cy1; py++)
        {
            int i = (py * _w + _cx0) * 4 + 3;
            for (int px = _cx0; px < _cx1; px++, i += 4)
            {
                // Alpha fades across one pixel centred on the outline, so a pixel centre exactly
                // on it keeps half.
                float k = Math.Clamp(0.5f - shape.Distance(px + 0.5f, py + 0.5f), 0f, 1f);
                if (k < 1f) _px[i] = ToByte(_px[i] * Inv255 * k);
            }
        }
    }

    // ---- text ---------------------------------------------------------------------------------

    /// <summary>
    /// One line of block text from <see cref="PixelFont"/>, top-left at (x, y), each glyph cell
    /// <paramref name="scale"/> pixels square.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Text(string text, float x, float y, float scale, Brush brush)
    {
        if (string.IsNullOrEmpty(text) || scale <= 0) return;
        bool solid = brush.IsSolid;
        Rgba c = brush.A;
        for (int ci = 0; ci < text.Length; ci++)
        {
            var glyph = PixelFont.Glyph(text[ci]);
            // A character without a glyph still takes up its place, because the position comes
            // from the index in the text.
            if (glyph == null) continue;
            float ox = x + ci * PixelFont.Advance * scale;
            float gx1 = ox + PixelFont.GlyphWidth * scale, gy1 = y + PixelFont.GlyphHeight * scale;
            int ix0 = Math.Max((int)MathF.Floor(ox), _cx0), iy0 = Math.Max((int)MathF.Floor(y), _cy0);
            int ix1 = Math.Min((int)MathF.Ceiling(gx1), _cx1), iy1 = Math.Min((int)MathF.Ceiling(gy1), _cy1);
            for (int py = iy0; py < iy1; py++)
            {
                // The glyph rows this pixel can touch, which may be several when a cell is smaller
                // than a pixel. At scale 3 the pixel 5 below the top gives rows 1 and 2; row 2
                // only touches its lower edge and drops out below with no overlap.
                int r0 = Math.Max(0, (int)MathF.Floor((py - y) / scale));
                int r1 = Math.Min(PixelFont.GlyphHeight - 1, (int)MathF.Floor((py + 1 - y) / scale));
                for (int px = ix0; px < ix1; px++)
                {
                    int c0 = Math.Max(0, (int)MathF.Floor((px - ox) / scale));
                    int c1 = Math.Min(PixelFont.GlyphWidth - 1, (int)MathF.Floor((px + 1 - ox) / scale));
                    float k = 0;
                    for (int r = r0; r <= r1; r++)
                    {
                        byte bits = glyph[r];
                        if (bits == 0) continue;
                        float oy = MathF.Min(py + 1, y + (r + 1) * scale) - MathF.Max(py, y + r * scale);
                        if (oy <= 0) continue;
                        for (int col = c0; col <= c1; col++)
                        {
                            // The leftmost column sits in the highest of the GlyphWidth bits.
                            if ((bits & (1 << (PixelFont.GlyphWidth - 1 - col))) == 0) continue;
                            float oxv = MathF.Min(px + 1, ox + (col + 1) * scale) - MathF.Max(px, ox + col * scale);
                            // Cells do not overlap, so their areas can be added. The limit at the
                            // blend only takes off rounding errors.
                            if (oxv > 0) k += oxv * oy;
                        }
                    }
                    if (k <= 0) continue;
                    if (!solid) c = brush.Sample(px + 0.5f, py + 0.5f);
                    BlendAt((py * _w + px) * 4, c, MathF.Min(k, 1f));
                }
            }
        }
    }

    /// <summary>
    /// Centre lines of the glyph being drawn, emptied for each character and kept to save
    /// allocations.
    /// </summary>
    private readonly List<(Vector2 a, Vector2 b)> _strokes = new();

    /// <summary>
    /// Block-font text with rounded strokes: neighbouring glyph cells are joined centre to centre
    /// (diagonals too where no corner cell does it), which reads like a rounded typeface at large
    /// sizes. <paramref name="weight"/> is the stroke width in cells. Each glyph blends once, so
    /// translucent colours show no darker joints.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void TextRounded(string text, float x, float y, float scale, Brush brush, float weight = 1.1f)
    {
        if (string.IsNullOrEmpty(text) || scale <= 0) return;
        float half = scale * weight * 0.5f;
        bool solid = brush.IsSolid;
        Rgba c = brush.A;
        for (int ci = 0; ci < text.Length; ci++)
        {
            char ch = text[ci];
            if (PixelFont.Glyph(ch) == null) continue;
            float ox = x + ci * PixelFont.Advance * scale;
            _strokes.Clear();
            for (int r = 0; r < PixelFont.GlyphHeight; r++)
                for (int col = 0; col < PixelFont.GlyphWidth; col++)
                {
                    if (!PixelFont.IsSet(ch, col, r)) continue;
                    // Cells are visited from top to bottom and left to right, and each looks only
                    // right and down, so a pair of neighbours is joined once.
                    var centre = new Vector2(ox + (col + 0.5f) * scale, y + (r + 0.5f) * scale);
                    Vector2 At(int cc, int rr) => new(ox + (cc + 0.5f) * scale, y + (rr + 0.5f) * scale);
                    bool linked = false;
                    // These tests also ask for columns and rows one step outside the glyph, so
                    // IsSet has to accept such positions.
                    if (PixelFont.IsSet(ch, col + 1, r)) { _strokes.Add((centre, At(col + 1, r))); linked = true; }
                    if (PixelFont.IsSet(ch, col, r + 1)) { _strokes.Add((centre, At(col, r + 1))); linked = true; }
                    // A diagonal is drawn only when both cells beside it are blank. If one of them
                    // were set, the two cells would already be joined through it and the corner
                    // would fill up.
                    if (PixelFont.IsSet(ch, col + 1, r + 1) && !PixelFont.IsSet(ch, col + 1, r) && !PixelFont.IsSet(ch, col, r + 1))
                    { _strokes.Add((centre, At(col + 1, r + 1))); linked = true; }
                    if (PixelFont.IsSet(ch, col - 1, r + 1) && !PixelFont.IsSet(ch, col - 1, r) && !PixelFont.IsSet(ch, col, r + 1))
                    { _strokes.Add((centre, At(col - 1, r + 1))); linked = true; }
                    // A stroke from a point to itself draws a round dot, needed for cells that
                    // stand alone. A cell that an earlier one was joined to may get a dot as well,
                    // which changes nothing because only the strongest coverage counts.
                    if (!linked) _strokes.Add((centre, centre));
                }
            if (_strokes.Count == 0) continue;
            // The drawn area reaches half a stroke beyond the glyph on each side, since the
            // strokes run through cell centres and may be wider than a cell.
            int ix0 = Math.Max((int)MathF.Floor(ox - half), _cx0), iy0 = Math.Max((int)MathF.Floor(y - half), _cy0);
            int ix1 = Math.Min((int)MathF.Ceiling(ox + PixelFont.GlyphWidth * scale + half) + 1, _cx1);
            int iy1 = Math.Min((int)MathF.Ceiling(y + PixelFont.GlyphHeight * scale + half) + 1, _cy1);
            int bw = ix1 - ix0, bh = iy1 - iy0;
            if (bw <= 0 || bh <= 0) continue;
            // strongest coverage of any stroke per pixel, each stroke visiting only its own box
            if (_glyphCoverage == null || _glyphCoverage.Length < bw * bh) _glyphCoverage = new float[bw * bh];
            var cov = _glyphCoverage;
            // The buffer may be larger than this glyph needs. It is packed in rows of bw values
            // from the box's corner, so only that much is cleared and used.
            Array.Clear(cov, 0, bw * bh);
            foreach (var (a, b) in _strokes)
            {
                var cap = new Capsule(a.X, a.Y, b.X, b.Y, half);
                // The extra pixel leaves room for the soft edge, which reaches half a pixel past
                // the stroke.
                int sx0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1), ix0);
                int sx1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1), ix1);
                int sy0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1), iy0);
                int sy1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1), iy1);
                for (int py = sy0; py < sy1; py++)
                    for (int px = sx0; px < sx1; px++)
                    {
                        // Not limited to 1 here, since only the maximum matters and the blend caps
                        // it. Values of 0 or less never replace the cleared start value.
                        float k = 0.5f - cap.Distance(px + 0.5f, py + 0.5f);
                        int ci2 = (py - iy0) * bw + (px - ix0);
                        if (k > cov[ci2]) cov[ci2] = k;
                    }
            }
            for (int py = iy0; py < iy1; py++)
                for (int px = ix0; px < ix1; px++)
                {
                    float k = cov[(py - iy0) * bw + (px - ix0)];
                    if (k <= 0) continue;
                    if (!solid) c = brush.Sample(px + 0.5f, py + 0.5f);
                    BlendAt((py * _w + px) * 4, c, MathF.Min(k, 1f));
                }
        }
    }

    /// <summary>
    /// Scratch of TextRounded for one glyph's box. It grows when a larger box comes and never
    /// shrinks.
    /// </summary>
    private float[] _glyphCoverage;

    /// <summary>Text centred on (cx, cy).</summary>
    public void TextCentered(string text, float cx, float cy, float scale, Brush brush) =>
        Text(text, cx - PixelFont.Measure(text, scale) * 0.5f, cy - PixelFont.GlyphHeight * scale * 0.5f, scale, brush);

    // ---- pictures -----------------------------------------------------------------------------

    /// <summary>Draws another picture scaled into a rectangle (bilinear, alpha-blended).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawPicture(Picture source, float x, float y, float w, float h, float opacity = 1f)
    {
        if (source == null || w <= 0 || h <= 0 || opacity <= 0) return;
        var sp = source.Pixels;
        int sw = source.Width, sh = source.Height;
        // sx and sy are source pixels per target pixel.
        float x1 = x + w, y1 = y + h, sx = sw / w, sy = sh / h;
        int ix0 = Math.Max((int)MathF.Floor(x), _cx0), iy0 = Math.Max((int)MathF.Floor(y), _cy0);
        int ix1 = Math.Min((int)MathF.Ceiling(x1), _cx1), iy1 = Math.Min((int)MathF.Ceiling(y1), _cy1);
        for (int py = iy0; py < iy1; py++)
        {
            float cy = MathF.Min(py + 1, y1) - MathF.Max(py, y);
            // The source row under this pixel's centre, shifted by half so that whole numbers fall
            // on source pixel centres. For 2 rows drawn over 4, the second target row gives 0.25:
            // three quarters of row 0 and one quarter of row 1.
            float v = (py + 0.5f - y) * sy - 0.5f;
            int v0 = Math.Clamp((int)MathF.Floor(v), 0, sh - 1), v1 = Math.Min(v0 + 1, sh - 1);
            // The first target row of that example gives -0.25, which is held at 0, so borders
            // repeat the edge pixel and do not fade.
            float fv = Math.Clamp(v - v0, 0f, 1f);
            for (int px = ix0; px < ix1; px++)
            {
                float cx = MathF.Min(px + 1, x1) - MathF.Max(px, x);
                float u = (px + 0.5f - x) * sx - 0.5f;
                int u0 = Math.Clamp((int)MathF.Floor(u), 0, sw - 1), u1 = Math.Min(u0 + 1, sw - 1);
                float fu = Math.Clamp(u - u0, 0f, 1f);
                // Interpolate premultiplied so transparent neighbours do not darken edges.
                float r = 0, g = 0, b = 0, a = 0;
                // The four weights add up to 1, and at the right or bottom border two of them may
                // fall on the same pixel.
                Accumulate(sp, (v0 * sw + u0) * 4, (1 - fu) * (1 - fv), ref r, ref g, ref b, ref a);
                Accumulate(sp, (v0 * sw + u1) * 4, fu * (1 - fv), ref r, ref g, ref b, ref a);
                Accumulate(sp, (v1 * sw + u0) * 4, (1 - fu) * fv, ref r, ref g, ref b, ref a);
                Accumulate(sp, (v1 * sw + u1) * 4, fu * fv, ref r, ref g, ref b, ref a);
                // Nothing visible here, and the division by a below would be unreliable.
                if (a <= 0.0005f) continue;
                // The sums hold colour times alpha, so dividing by a gives back the straight
                // colour that BlendAt expects.
                BlendAt((py * _w + px) * 4, new Rgba(r / a, g / a, b / a, a), cx * cy * opacity);
            }
        }
    }

    /// <summary>
    /// Adds one source pixel with its colour weighted by its alpha, so a fully transparent one
    /// contributes nothing whatever its colour bytes hold.
    /// </summary>
    private static void Accumulate(byte[] p, int i, float wgt, ref float r, ref float g, ref float b, ref float a)
    {
        float al = p[i + 3] * Inv255 * wgt;
        r += p[i] * Inv255 * al; g += p[i + 1] * Inv255 * al; b += p[i + 2] * Inv255 * al; a += al;
    }

    // ---- signed-distance shapes -----------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillShape<T>(T shape, float bx0, float by0, float bx1, float by1, Brush brush, float feather) where T : struct, IShape
    {
        // The fade reaches half a feather outside the shape, so this padding always contains it.
        float pad = MathF.Max(feather, 1f);
        int ix0 = Math.Max((int)MathF.Floor(bx0 - pad), _cx0), iy0 = Math.Max((int)MathF.Floor(by0 - pad), _cy0);
        int ix1 = Math.Min((int)MathF.Ceiling(bx1 + pad), _cx1), iy1 = Math.Min((int)MathF.Ceiling(by1 + pad), _cy1);
        // The lower limit lets a feather of 0 give a practically hard edge without dividing by
        // zero.
        float invF = 1f / MathF.Max(feather, 0.01f);
        bool solid = brush.IsSolid;
        Rgba c = brush.A;
        for (int py = iy0; py < iy1; py++)
        {
            int i = (py * _w + ix0) * 4;
            float fy = py + 0.5f;
            for (int px = ix0; px < ix1; px++, i += 4)
            {
                float fx = px + 0.5f;
                // Turns distance into coverage, with 0.5 on the outline. With a feather of 4, a
                // point 1 pixel outside gets 0.25, one 2 pixels outside gets 0, and 2 pixels
                // inside is full.
                float k = 0.5f - shape.Distance(fx, fy) * invF;
                if (k <= 0) continue;
                if (!solid) c = brush.Sample(fx, fy);
                BlendAt(i, c, k >= 1f ? 1f : k);
            }
        }
    }

    /// <summary>
    /// Distance in pixels from a point to the outline: negative inside, zero on it, positive
    /// outside. Shapes are structs passed as type arguments, so calling this in the pixel loops
    /// needs no boxing.
    /// </summary>
    private interface IShape { float Distance(float x, float y); }

    private readonly struct Circle(float cx, float cy, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    /// <summary>
    /// An estimate of the distance, since an ellipse has no simple exact formula. The error is
    /// small near the outline, where coverage is decided.
    /// </summary>
    private readonly struct Ellipse(float cx, float cy, float rx, float ry) : IShape
    {
        public float Distance(float x, float y)
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            // At the centre k1 is 0 and the formula would divide zero by zero. The nearest outline
            // is one short radius away.
            if (k0 < 1e-6f) return -MathF.Min(rx, ry);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // Scaled distance from the outline divided by how fast it changes there. With radii 10
            // and 5, the point 12 to the right has k0 = 1.2 and k1 = 0.12, which gives 2. For
            // equal radii it becomes the circle's formula.
            return k0 * (k0 - 1f) / k1;
        }
    }

    /// <summary>
    /// hx and hy are half the width and height. The radius r must not exceed either, which the
    /// callers ensure by clamping it.
    /// </summary>
    private readonly struct RoundedBox(float cx, float cy, float hx, float hy, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            // Absolute values fold the four quarters into one, and q is measured from the inner
            // box whose corners are the arc centres.
            float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root applies outside the inner box and the minimum inside it. With half sizes 10
            // and 5 and r = 2, a point 12 to the right has qx = 4 and qy = -3, so the result is 4
            // + 0 - 2 = 2.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }

    private readonly struct Capsule(float ax, float ay, float bx, float by, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
            float len = bax * bax + bay * bay;
            // How far along the segment the nearest point lies. Holding it within 0..1 gives the
            // round caps, and a segment of no length uses its start point.
            float h = len > 1e-9f ? Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f) : 0f;
            float dx = pax - bax * h, dy = pay - bay * h;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    /// <summary>
    /// Makes a band out of any shape's outline by folding inside and outside together. For a circle
    /// of radius 10 and a half thickness of 1.5, a point at 11 gives 1 - 1.5 = -0.5 and is inside.
    /// </summary>
    private readonly struct Stroke<T>(T inner, float halfThickness) : IShape where T : struct, IShape
    {
        public float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - halfThickness;
    }

    /// <summary>
    /// Works for sweeps above 0 and below a full turn, which Arc makes sure of. The two end points
    /// are computed once here, as they are the same for every pixel.
    /// </summary>
    private readonly struct ArcShape : IShape
    {
        private readonly float _cx, _cy, _r, _half, _start, _sweep, _e0x, _e0y, _e1x, _e1y;

        public ArcShape(float cx, float cy, float r, float half, float startDeg, float sweepDeg)
        {
            _cx = cx; _cy = cy; _r = r; _half = half;
            _start = startDeg * MathF.PI / 180f; _sweep = sweepDeg * MathF.PI / 180f;
            _e0x = cx + MathF.Cos(_start) * r; _e0y = cy + MathF.Sin(_start) * r;
            _e1x = cx + MathF.Cos(_start + _sweep) * r; _e1y = cy + MathF.Sin(_start + _sweep) * r;
        }

        public float Distance(float x, float y)
        {
            float dx = x - _cx, dy = y - _cy;
            float rel = MathF.Atan2(dy, dx) - _start;
            // Brings the angle after the start into 0 to a full turn, so arcs may cross the
            // half-turn where Atan2 jumps. With a start of 170 degrees, a point at -170 gives -340
            // and then 20, which lies inside a sweep of 40.
            rel -= MathF.Floor(rel / (MathF.PI * 2)) * MathF.PI * 2;
            if (rel <= _sweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - _r) - _half;
            float ax = x - _e0x, ay = y - _e0y, bx = x - _e1x, by = y - _e1y;
            // Past the sweep the nearer end point counts, which rounds the ends. Comparing squares
            // leaves just one root to take.
            return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) - _half;
        }
    }
}

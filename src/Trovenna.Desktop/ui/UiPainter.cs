using System.Numerics;
using System.Text;
using Raylib_cs;
using Trovenna.Desktop.Render;
using Trovenna.Engine.Content;

namespace Trovenna.Desktop.UI;

/// <summary>
/// 2D drawing for the widget layer, in window pixels (y down), at native resolution over the 3D.
/// Shapes and text come from one atlas texture so a screen of widgets goes out in few draw calls;
/// a picture breaks the batch only when its texture differs from the previous one.
/// Call <see cref="Begin"/> and <see cref="End"/> around a frame's UI.
/// </summary>
public sealed unsafe class UiPainter : IDisposable
{
    private readonly Gpu _gpu;
    public Texture2D Texture(Picture picture) => _gpu.Texture(picture);
    public readonly FontSystem Fonts;
    private readonly List<TextLine> _lines = new(16);
    private readonly List<(int x, int y, int w, int h)> _clips = new();
    private int _shapesGeneration = -1;
    private readonly Vector2[] _fillPos = new Vector2[FillGeometry.MaxRadialVertices];
    private readonly Vector2[] _fillUv = new Vector2[FillGeometry.MaxRadialVertices];

    public UiPainter(Gpu gpu, FontSystem fonts = null)
    {
        _gpu = gpu;
        Fonts = fonts ?? new FontSystem();
    }

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // 2D winding is whatever the geometry needs
        Rlgl.DisableDepthTest();
        EnsureShapesTexture();
    }

    public void End()
    {
        while (_clips.Count > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void EnsureShapesTexture()
    {
        Fonts.Flush();
        if (_shapesGeneration == Fonts.AtlasGeneration) return;
        Raylib.SetShapesTexture(Fonts.ShapesTexture, Fonts.ShapesRect);
        _shapesGeneration = Fonts.AtlasGeneration;
    }

    // ---------------------------------------------------------------- shapes

    public void FillRect(Rectangle r, Rgba colour)
    {
        if (colour.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRec(r, colour.ToColor());
    }

    public void StrokeRect(Rectangle r, float thickness, Rgba colour)
    {
        if (colour.A <= 0) return;
        Raylib.DrawRectangleLinesEx(r, thickness, colour.ToColor());
    }

    /// <summary>Rectangle with corners rounded to <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(Rectangle r, float radius, Rgba colour)
    {
        if (colour.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float roundness = Roundness(r, radius);
        if (roundness <= 0) Raylib.DrawRectangleRec(r, colour.ToColor());
        else Raylib.DrawRectangleRounded(r, roundness, Segments(radius), colour.ToColor());
    }

    public void StrokeRoundedRect(Rectangle r, float radius, float thickness, Rgba colour)
    {
        if (colour.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments(radius), thickness, colour.ToColor());
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f) + 3, 4, 16);

    public void FillCircle(Vector2 centre, float radius, Rgba colour)
    {
        if (colour.A <= 0 || radius <= 0) return;
        Raylib.DrawCircleSector(centre, radius, 0, 360, Math.Clamp((int)(radius / 2) + 8, 12, 64), colour.ToColor());
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba colour)
    {
        if (colour.A <= 0) return;
        Raylib.DrawLineEx(a, b, thickness, colour.ToColor());
    }

    // ---------------------------------------------------------------- pictures

    /// <summary>Largest rectangle of the picture's shape that fits centred in <paramref name="r"/>.</summary>
    public static Rectangle FitAspect(Rectangle r, float pictureW, float pictureH)
    {
        if (pictureW <= 0 || pictureH <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float s = MathF.Min(r.Width / pictureW, r.Height / pictureH);
        float w = pictureW * s, h = pictureH * s;
        return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>Draws a picture stretched into the rectangle (or fitted, keeping its shape). Null draws a tinted white box.</summary>
    public void DrawPicture(Picture picture, Rectangle r, Rgba tint, bool preserveAspect = false)
    {
        if (tint.A <= 0) return;
        if (picture == null) { FillRect(r, tint); return; }
        var tex = _gpu.Texture(picture);
        if (preserveAspect) r = FitAspect(r, picture.Width, picture.Height);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, tint.ToColor());
    }

    /// <summary>
    /// Draws the filled part of a picture. Horizontal origin 0 left / 1 right; vertical 0 bottom / 1 top;
    /// radial 0 bottom, 1 right, 2 top, 3 left, sweeping clockwise or counter-clockwise.
    /// </summary>
    public void DrawPictureFilled(Picture picture, Rectangle r, Rgba tint, FillMethod method, int origin, float amount,
        bool clockwise = true, bool preserveAspect = false)
    {
        if (tint.A <= 0 || amount <= 0) return;
        if (amount >= 1) { DrawPicture(picture, r, tint, preserveAspect); return; }
        var tex = picture != null ? _gpu.Texture(picture) : Fonts.ShapesTexture;
        if (picture != null && preserveAspect) r = FitAspect(r, picture.Width, picture.Height);
        // A missing picture fills with the atlas's white block.
        float su0 = 0, sv0 = 0, su1 = 1, sv1 = 1;
        if (picture == null)
        {
            var wr = Fonts.ShapesRect;
            su0 = (wr.X + 0.5f) / tex.Width; sv0 = (wr.Y + 0.5f) / tex.Height; su1 = su0; sv1 = sv0;
        }
        var c = tint.ToColor();
        if (method == FillMethod.Radial360)
        {
            int n = FillGeometry.Radial360(r.X, r.Y, r.Width, r.Height, amount, (RadialOrigin)Math.Clamp(origin, 0, 3), clockwise, _fillPos, _fillUv);
            if (n == 0) return;
            // Emitted as quads whose last corner repeats: rlgl keeps a texture only with quads when
            // the draw mode changes, and everything else in the UI batch is quads anyway.
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = 0; i < n; i++)
            {
                float u = su0 + _fillUv[i].X * (su1 - su0), v = sv0 + _fillUv[i].Y * (sv1 - sv0);
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex2f(_fillPos[i].X, _fillPos[i].Y);
                if (i % 3 == 2) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(_fillPos[i].X, _fillPos[i].Y); }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        FillGeometry.Linear(method, origin, amount, r.X, r.Y, r.Width, r.Height,
            out float x, out float y, out float w, out float h, out float u0, out float v0, out float u1, out float v1);
        if (w <= 0 || h <= 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(x, y, x + w, y + h, su0 + u0 * (su1 - su0), sv0 + v0 * (sv1 - sv0), su0 + u1 * (su1 - su0), sv0 + v1 * (sv1 - sv0));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws an off-screen 3D view (the minimap) into a rectangle.</summary>
    public void DrawTarget(RenderTarget target, Rectangle r, Rgba tint)
    {
        var tex = target.Texture.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r, Vector2.Zero, 0, tint.ToColor());
    }

    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    // ---------------------------------------------------------------- text

    public float LineHeight(float size) => Fonts.Get(size).LineHeight;

    /// <summary>Width of the widest line and height of all lines ('\n' breaks lines; no wrapping).</summary>
    public Vector2 MeasureText(string text, float size)
    {
        var (w, h) = TextLayout.Measure(text, Fonts.Get(size), _lines);
        return new Vector2(w, h);
    }

    /// <summary>Height the text takes when wrapped to <paramref name="width"/>.</summary>
    public float MeasureWrappedHeight(string text, float size, float width)
    {
        var set = Fonts.Get(size);
        TextLayout.BreakLines(text, width, true, set, _lines);
        return _lines.Count * set.LineHeight;
    }

    /// <summary>
    /// Draws text aligned in a rectangle. With <paramref name="wrap"/> lines break to the rectangle's
    /// width; text that does not fit simply runs over (clip with <see cref="PushClip"/>).
    /// Characters the font lacks show as a hollow box.
    /// </summary>
    public void DrawText(string text, Rectangle r, float size, Rgba colour, TextAlign align = TextAlign.TopLeft, bool wrap = false)
    {
        if (string.IsNullOrEmpty(text) || colour.A <= 0) return;
        var set = Fonts.Get(size);
        TextLayout.BreakLines(text, r.Width, wrap, set, _lines); // renders glyphs it has not seen
        EnsureShapesTexture();
        float lh = set.LineHeight;
        float y = MathF.Round(r.Y + TextLayout.AlignY(align, r.Height, _lines.Count * lh));
        var c = colour.ToColor();
        foreach (var line in _lines)
        {
            float x = MathF.Round(r.X + TextLayout.AlignX(align, r.Width, line.Width));
            DrawLine(text, line.Start, line.End, x, y, set, c);
            y += lh;
        }
    }

    /// <summary>Part of a string as one line with its top-left corner at (x, y); no allocation.
    /// Bold is drawn as a double stroke half a pixel apart.</summary>
    public void DrawTextRun(string text, int start, int length, float x, float y, float size, Rgba colour, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || length <= 0 || colour.A <= 0) return;
        int end = Math.Min(text.Length, start + length);
        var set = Fonts.Get(size);
        set.Require(text, start, end);
        EnsureShapesTexture();
        var c = colour.ToColor();
        float rx = MathF.Round(x), ry = MathF.Round(y);
        DrawLine(text, start, end, rx, ry, set, c);
        if (bold) DrawLine(text, start, end, rx + MathF.Max(0.6f, size / 40f), ry, set, c);
    }

    /// <summary>One line of text with its top-left corner at <paramref name="pos"/>.</summary>
    public void DrawText(string text, Vector2 pos, float size, Rgba colour)
    {
        if (string.IsNullOrEmpty(text) || colour.A <= 0) return;
        var set = Fonts.Get(size);
        TextLayout.BreakLines(text, float.PositiveInfinity, false, set, _lines);
        EnsureShapesTexture();
        float y = MathF.Round(pos.Y);
        foreach (var line in _lines)
        {
            DrawLine(text, line.Start, line.End, MathF.Round(pos.X), y, set, colour.ToColor());
            y += set.LineHeight;
        }
    }

    private void DrawLine(string text, int start, int end, float x, float y, GlyphSet set, Color c)
    {
        if (end <= start) return;
        var tex = set.Texture;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        float scale = set.Scale;
        bool atlasHasWhite = Fonts.UsingSystemFont;
        var white = Fonts.ShapesRect;
        float wu = (white.X + 0.5f) * iw, wv = (white.Y + 0.5f) * ih;
        Rlgl.CheckRenderBatchLimit(Math.Min((end - start) * 16, 4096));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        int i = start;
        while (i < end)
        {
            int cp = text[i], len = 1;
            if (char.IsSurrogate(text[i]))
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out len) == System.Buffers.OperationStatus.Done) cp = rune.Value;
                else { cp = 0xFFFD; len = 1; }
            }
            i += len;
            if (cp == '\r') continue;
            if (cp == ' ' || cp == '\t') { x += set.Advance(cp); continue; }
            if (set.TryGet(cp, out var g))
            {
                if (g.SrcW > 0)
                {
                    float x0 = x + g.OffsetX * scale, y0 = y + g.OffsetY * scale;
                    Quad(x0, y0, x0 + g.SrcW * scale, y0 + g.SrcH * scale,
                        g.SrcX * iw, g.SrcY * ih, (g.SrcX + g.SrcW) * iw, (g.SrcY + g.SrcH) * ih);
                }
                x += g.Advance;
                continue;
            }
            // Not in the font: a hollow box the size of a capital letter.
            float bx = x + MathF.Round((set.MissingAdvance - set.MissingWidth) * 0.5f), by = y + set.MissingTop;
            float bw = set.MissingWidth, bh = set.MissingHeight, t = MathF.Max(1, MathF.Round(set.Size / 14f));
            if (atlasHasWhite)
            {
                Quad(bx, by, bx + bw, by + t, wu, wv, wu, wv);
                Quad(bx, by + bh - t, bx + bw, by + bh, wu, wv, wu, wv);
                Quad(bx, by + t, bx + t, by + bh - t, wu, wv, wu, wv);
                Quad(bx + bw - t, by + t, bx + bw, by + bh - t, wu, wv, wu, wv);
            }
            else
            {
                Rlgl.End();
                Raylib.DrawRectangleLinesEx(new Rectangle(bx, by, bw, bh), t, c);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            x += set.MissingAdvance;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- clipping

    /// <summary>Clips drawing to a rectangle (intersected with any clip already pushed).</summary>
    public void PushClip(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        if (_clips.Count > 0)
        {
            var p = _clips[^1];
            x0 = Math.Max(x0, p.x); y0 = Math.Max(y0, p.y);
            x1 = Math.Min(x1, p.x + p.w); y1 = Math.Min(y1, p.y + p.h);
        }
        var c = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Add(c);
        Raylib.BeginScissorMode(c.Item1, c.Item2, c.Item3, c.Item4);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var p = _clips[^1];
        Raylib.BeginScissorMode(p.x, p.y, p.w, p.h);
    }

    public void Dispose() => Fonts.Dispose();
}

using System.Buffers.Binary;
using System.Diagnostics;
using Raylib_cs;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.UI;

/// <summary>One glyph of one size: where it sits in its texture, and how it is placed on the line.</summary>
public struct Glyph
{
    public float SrcX, SrcY, SrcW, SrcH;
    public float OffsetX, OffsetY, Advance;
    public bool Present;
}

/// <summary>The glyphs of one font size. Missing characters are reported as absent (drawn as a box).
/// With a TrueType font a glyph is rendered the first time it is asked for.</summary>
public sealed class GlyphSet : IGlyphMetrics
{
    private readonly Glyph[] _direct = new Glyph[0x180]; // Basic Latin, Latin-1 and Latin Extended-A
    private readonly bool[] _known = new bool[0x180];
    private readonly Dictionary<int, Glyph> _other = new();
    public readonly int Size;
    public float LineHeight { get; internal set; }
    /// <summary>Source-to-screen scale (1 for TTF glyphs rendered at their size).</summary>
    public float Scale = 1f;
    public Texture2D Texture;
    /// <summary>Advance and box of the stand-in for characters the font lacks.</summary>
    public float MissingAdvance, MissingWidth, MissingHeight, MissingTop;
    /// <summary>Renders glyphs on demand; null when every glyph is there from the start.</summary>
    internal FontSystem Owner;
    /// <summary>Pixel height the TTF is rendered at for this size.</summary>
    internal int RenderPixels;

    public GlyphSet(int size) { Size = size; }

    internal void Add(int cp, Glyph g)
    {
        if ((uint)cp < (uint)_direct.Length) { _direct[cp] = g; _known[cp] = true; } else _other[cp] = g;
    }

    internal bool Known(int cp) => (uint)cp < (uint)_direct.Length ? _known[cp] : _other.ContainsKey(cp);

    /// <summary>Forgets every glyph (the atlas they lived in was cleared).</summary>
    internal void Forget()
    {
        Array.Clear(_direct); Array.Clear(_known); _other.Clear();
    }

    public bool TryGet(int cp, out Glyph g)
    {
        if (Owner != null && !Known(cp)) Owner.Render(this, cp);
        if ((uint)cp < (uint)_direct.Length) { g = _direct[cp]; return g.Present; }
        return _other.TryGetValue(cp, out g) && g.Present;
    }

    public float Advance(int cp)
    {
        if (cp == '\t') return TryGet(' ', out var sp) ? sp.Advance * 4 : MissingAdvance * 4;
        return TryGet(cp, out var g) ? g.Advance : MissingAdvance;
    }

    /// <summary>Makes sure the glyphs of part of a string are rendered (before the atlas is sent for drawing).</summary>
    public void Require(string text, int start, int end)
    {
        if (Owner == null || text == null) return;
        int restarts = Owner.Restarts;
        RequireOnce(text, start, end);
        if (Owner.Restarts != restarts) RequireOnce(text, start, end); // the atlas started afresh halfway
    }

    private void RequireOnce(string text, int start, int end)
    {
        for (int i = Math.Max(0, start); i < end && i < text.Length; i++)
            if (!char.IsSurrogate(text[i])) TryGet(text[i], out _);
            else if (i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1])) { TryGet(char.ConvertToUtf32(text[i], text[i + 1]), out _); i++; }
    }
}

/// <summary>
/// UI fonts. A system TTF (fontconfig's "sans", DejaVu Sans on Debian) is rendered at each size
/// the UI asks for into one shared atlas whose corner holds a white block; shapes are drawn from
/// that block too, so UI shapes and text share one batch. Glyphs are rendered when first used
/// (small sizes render Basic Latin at once); the atlas doubles up to <see cref="MaxAtlas"/>, and
/// when even that is full it is cleared and refilled with the glyphs in use, so a large window's
/// big digits never run out of room.
/// Sizes are em sizes in pixels. Without a usable TTF, raylib's built-in font stands in.
/// </summary>
public sealed unsafe class FontSystem : IDisposable
{
    public const int MinSize = 4, MaxSize = 256, MaxAtlas = 4096;

    /// <summary>Latin-1, Latin Extended-A and the punctuation and signs the game's texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x20BA, 0x2122, 0x2212, 0x2032, 0x2033, 0x2190, 0x2191, 0x2192, 0x2193,
            0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2605, 0x2606, 0x266A,
            0x2713, 0x2714, 0x2715, 0x2717, 0x2718,
        });
        return list.ToArray();
    }

    private readonly byte[] _ttf;
    private readonly float _pixelsPerEm = 1f; // (ascent - descent) / unitsPerEm
    private readonly float _gapPerEm;
    private readonly Dictionary<int, GlyphSet> _sets = new();
    private Font _fallbackFont;
    private readonly bool _useFallback;

    // Atlas: two bytes a pixel (grey, alpha); white 3x3 block at the top-left corner.
    private byte[] _pixels;
    private int _atlasSize;
    private int _penX, _penY, _rowH;
    private bool _dirty;
    private Texture2D _atlas;

    public string FontPath { get; }
    public bool UsingSystemFont => !_useFallback;
    /// <summary>Texture and rectangle to hand raylib as its shapes texture.</summary>
    public Texture2D ShapesTexture => _useFallback ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : _atlas;
    public Rectangle ShapesRect => _useFallback ? new Rectangle(0, 0, 1, 1) : new Rectangle(1, 1, 1, 1);
    /// <summary>Bumped whenever the atlas texture is replaced (the shapes texture must be set again).</summary>
    public int AtlasGeneration { get; private set; }

    /// <param name="fontPath">TTF to use; null asks fontconfig, then tries DejaVu's usual place; "none" takes the built-in font.</param>
    public FontSystem(string fontPath = null) : this(fontPath, gpu: true, maxAtlas: MaxAtlas) { }

    /// <param name="gpu">False keeps the atlas in memory only (tests without a window).</param>
    public FontSystem(string fontPath, bool gpu, int maxAtlas)
    {
        _gpu = gpu;
        _maxAtlas = maxAtlas;
        FontPath = fontPath == "none" ? null : fontPath ?? FindSystemFont();
        if (FontPath != null)
        {
            // Checked here, in managed code: the native loader trusts every offset in the file.
            try
            {
                var bytes = SafeFiles.ReadAllBytesCapped(FontPath, FontCheck.MaxFontBytes);
                if (!FontCheck.Validate(bytes, out var fault)) Log.Warning($"ui: font '{FontPath}' is not usable ({fault}); using the built-in font");
                else if (!ReadMetrics(bytes, out _pixelsPerEm, out _gapPerEm)) Log.Warning($"ui: '{FontPath}' is not a TrueType font I can read; using the built-in font");
                else _ttf = bytes;
            }
            catch (Exception e) { Log.Warning($"ui: cannot read font '{FontPath}' ({e.Message}); using the built-in font"); }
        }
        _useFallback = _ttf == null;
        if (_useFallback)
        {
            if (FontPath == null && fontPath != "none") Log.Warning("ui: no system TTF font found; using the built-in font");
            _fallbackFont = Raylib.GetFontDefault();
        }
        else
        {
            _atlasSize = Math.Min(512, _maxAtlas);
            _pixels = new byte[_atlasSize * _atlasSize * 2];
            ClearAtlas();
            UploadAtlas(recreate: true);
        }
    }

    /// <summary>fontconfig's file for "sans", if it is a TrueType/OpenType file that exists.</summary>
    public static string FindSystemFont() => FindSystemFont(TimeSpan.FromSeconds(3));

    /// <summary>As <see cref="FindSystemFont()"/>, giving fc-match at most <paramref name="limit"/> to answer.</summary>
    public static string FindSystemFont(TimeSpan limit, string program = "fc-match")
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit) || !output.Wait(limit))
            {
                Log.Warning($"ui: {program} did not answer within {limit.TotalSeconds:0.#} s; not asking it further");
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            else
            {
                string path = output.Result.Trim();
                if (IsUsableFontFile(path)) return path;
            }
        }
        catch (Exception e) { Log.Debug($"ui: {program} not usable: {e.Message}"); }
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return IsUsableFontFile(dejavu) ? dejavu : null;
    }

    private static bool IsUsableFontFile(string path) =>
        !string.IsNullOrEmpty(path) && SafeFiles.KindOfTarget(path) == FileKind.Regular &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads unitsPerEm (head) and ascender, descender, line gap (hhea) from a TrueType file.</summary>
    public static bool ReadMetrics(byte[] ttf, out float pixelsPerEm, out float gapPerEm)
    {
        pixelsPerEm = 1; gapPerEm = 0;
        try
        {
            var span = ttf.AsSpan();
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1;
            for (int t = 0; t < numTables; t++)
            {
                var rec = span.Slice(12 + t * 16, 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == 0x68656164) head = off;      // 'head'
                else if (tag == 0x68686561) hhea = off; // 'hhea'
            }
            if (head < 0 || hhea < 0) return false;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            int asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            int desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            int gap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
            if (upem <= 0 || asc - desc <= 0) return false;
            pixelsPerEm = (asc - desc) / (float)upem;
            gapPerEm = Math.Max(0, gap) / (float)upem;
            return pixelsPerEm > 0.5f && pixelsPerEm < 4f;
        }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    public static int SizeKey(float size) => Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);

    /// <summary>The glyphs of a size, rendered on first use.</summary>
    public GlyphSet Get(float size)
    {
        int key = SizeKey(size);
        if (_sets.TryGetValue(key, out var set)) return set;
        if (_useFallback) { set = BuildFallback(key); _sets.Add(key, set); }
        else set = Build(key); // listed before its first glyphs, so a fresh start forgets them too
        return set;
    }

    /// <summary>Renders sizes ahead of time (during loading rather than on the first frame that shows them).</summary>
    public void Preload(params float[] sizes)
    {
        foreach (var s in sizes) Get(s);
        Flush();
    }

    private GlyphSet Build(int em)
    {
        int px = Math.Max(1, (int)MathF.Round(em * _pixelsPerEm));
        var set = new GlyphSet(em) { LineHeight = MathF.Ceiling(px + em * _gapPerEm), Owner = this, RenderPixels = px, Texture = _atlas };
        set.MissingAdvance = MathF.Round(em * 0.6f);
        set.MissingWidth = MathF.Max(3, MathF.Round(em * 0.45f));
        set.MissingHeight = MathF.Max(4, MathF.Round(em * 0.65f));
        set.MissingTop = MathF.Round(px * 0.2f);
        // Small sizes are mostly running text: Basic Latin in one go. Big sizes are digits and titles.
        _sets.Add(em, set);
        int first = em <= EagerSizeLimit ? 32 : 'H', last = em <= EagerSizeLimit ? 126 : 'H';
        for (int cp = first; cp <= last; cp++) _batch[cp - first] = cp;
        RenderInto(set, _batch, last - first + 1);
        if (set.TryGet('H', out var h) && h.SrcH > 0) { set.MissingTop = MathF.Round(h.OffsetY); set.MissingHeight = h.SrcH; }
        return set;
    }

    /// <summary>Sizes up to this render Basic Latin when first asked for; larger ones glyph by glyph.</summary>
    public const int EagerSizeLimit = 64;
    private readonly int[] _batch = new int[95];
    private readonly int[] _one = new int[1];
    private readonly HashSet<int> _warnedSizes = new();
    private readonly bool _gpu;
    private readonly int _maxAtlas;
    private bool _cleared;
    /// <summary>How often the atlas was full and started afresh.</summary>
    public int Restarts { get; private set; }

    /// <summary>Renders one glyph the set lacks (called when a text first uses it).</summary>
    internal void Render(GlyphSet set, int cp)
    {
        _one[0] = cp;
        RenderInto(set, _one, 1);
    }

    private void RenderInto(GlyphSet set, int[] cps, int count)
    {
        GlyphInfo* glyphs;
        // raylib warns about every accented capital taller than the size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = _ttf)
        fixed (int* p = cps)
            glyphs = Raylib.LoadFontData(data, _ttf.Length, set.RenderPixels, p, count, FontType.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null)
        {
            if (_warnedSizes.Add(set.Size)) Log.Warning($"ui: font '{FontPath}' gave no glyphs at size {set.Size}");
            for (int i = 0; i < count; i++) set.Add(cps[i], default);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            ref var gi = ref glyphs[i];
            int cp = cps[i];
            bool empty = gi.Image.Data == null || gi.Image.Width <= 0 || gi.Image.Height <= 0;
            // stb hands back the font's "missing" glyph for characters it lacks: index 0 has no advance of its own.
            if (empty && gi.AdvanceX <= 0) { set.Add(cp, default); continue; }
            var g = new Glyph { OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, Advance = gi.AdvanceX, Present = true };
            if (!empty && cp != ' ' && cp != 0xA0)
            {
                int w = gi.Image.Width, h = gi.Image.Height;
                if (!Reserve(w + 2, h + 2, out int ax, out int ay))
                {
                    // Full at its largest: start afresh; the glyphs in use come back as they are drawn.
                    Restart();
                    if (!Reserve(w + 2, h + 2, out ax, out ay))
                    {
                        if (_warnedSizes.Add(set.Size)) Log.Warning($"ui: a glyph of size {set.Size} is larger than the font atlas; it shows as a box");
                        set.Add(cp, default);
                        continue;
                    }
                }
                var src = (byte*)gi.Image.Data;
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = ((ay + 1 + y) * _atlasSize + ax + 1 + x) * 2;
                    _pixels[o] = 255; _pixels[o + 1] = src[y * w + x];
                }
                g.SrcX = ax + 1; g.SrcY = ay + 1; g.SrcW = w; g.SrcH = h;
                _dirty = true;
            }
            set.Add(cp, g);
        }
        Raylib.UnloadFontData(glyphs, count);
    }

    private void Restart()
    {
        Restarts++;
        // Told the first time and then ever more rarely: a window that needs it every frame must not flood the log.
        if ((Restarts & (Restarts - 1)) == 0)
            Log.Info($"ui: font atlas full at {_atlasSize}x{_atlasSize}; started afresh ({Restarts} time(s))");
        foreach (var s in _sets.Values) s.Forget();
        ClearAtlas();
        _cleared = true;
    }

    private void ClearAtlas()
    {
        Array.Clear(_pixels);
        for (int y = 0; y < 3; y++) for (int x = 0; x < 3; x++) { int i = (y * _atlasSize + x) * 2; _pixels[i] = 255; _pixels[i + 1] = 255; }
        _penX = 4; _penY = 0; _rowH = 4;
        _dirty = true;
    }

    private GlyphSet BuildFallback(int em)
    {
        var f = _fallbackFont;
        float scale = em / (float)Math.Max(1, f.BaseSize);
        var set = new GlyphSet(em) { Scale = scale, LineHeight = MathF.Ceiling(f.BaseSize * scale * 1.2f), Texture = f.Texture };
        set.MissingAdvance = MathF.Round(em * 0.6f);
        set.MissingWidth = MathF.Max(3, MathF.Round(em * 0.45f));
        set.MissingHeight = MathF.Max(4, MathF.Round(em * 0.7f));
        set.MissingTop = MathF.Round(em * 0.15f);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var gi = f.Glyphs[i];
            var r = f.Recs[i];
            float adv = gi.AdvanceX > 0 ? gi.AdvanceX : r.Width;
            set.Add(gi.Value, new Glyph
            {
                SrcX = r.X, SrcY = r.Y, SrcW = r.Width, SrcH = r.Height,
                OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, Advance = (adv + 1) * scale, Present = true,
            });
        }
        return set;
    }

    /// <summary>Shelf packing; grows the atlas (keeping what is there) when it runs out of room.</summary>
    private bool Reserve(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_penX + w > _atlasSize) { _penX = 0; _penY += _rowH; _rowH = 0; }
            if (_penY + h <= _atlasSize && w <= _atlasSize)
            {
                x = _penX; y = _penY;
                _penX += w; _rowH = Math.Max(_rowH, h);
                return true;
            }
            if (_atlasSize * 2 > _maxAtlas) { x = y = 0; return false; }
            Grow();
        }
    }

    private void Grow()
    {
        int old = _atlasSize, size = old * 2;
        var px = new byte[size * size * 2];
        for (int y = 0; y < old; y++) Buffer.BlockCopy(_pixels, y * old * 2, px, y * size * 2, old * 2);
        // Old glyphs keep their pixel positions; packing goes on in a fresh row.
        _pixels = px; _atlasSize = size;
        _penX = 0; _penY += _rowH; _rowH = 0;
        _needsRecreate = true;
        _dirty = true;
    }

    private bool _needsRecreate;

    /// <summary>Sends glyphs rendered since the last call to the GPU. Call before drawing text.</summary>
    public void Flush()
    {
        if (_useFallback || !_dirty) return;
        UploadAtlas(_needsRecreate);
    }

    private void UploadAtlas(bool recreate)
    {
        if (!_gpu) { _dirty = false; _needsRecreate = false; _cleared = false; return; }
        // Text already queued this frame points at glyphs a fresh start moved.
        if (_cleared) Rlgl.DrawRenderBatchActive();
        fixed (byte* p = _pixels)
        {
            if (recreate || _atlas.Id == 0)
            {
                Rlgl.DrawRenderBatchActive(); // queued text still points at the old texture
                if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
                uint id = Rlgl.LoadTexture(p, _atlasSize, _atlasSize, PixelFormat.UncompressedGrayAlpha, 1);
                _atlas = new Texture2D { Id = id, Width = _atlasSize, Height = _atlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);
                foreach (var s in _sets.Values) s.Texture = _atlas;
                AtlasGeneration++;
            }
            else Raylib.UpdateTexture(_atlas, p);
        }
        _dirty = false; _needsRecreate = false; _cleared = false;
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        _sets.Clear();
    }
}

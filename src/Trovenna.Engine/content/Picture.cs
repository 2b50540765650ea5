namespace Trovenna.Engine.Content;

/// <summary>
/// A picture held as straight (non-premultiplied) RGBA bytes, row 0 at the top.
/// The renderer uploads it once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so the renderer knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Filter hint for the renderer: smooth (bilinear) or crisp (nearest).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Repeat the picture outside 0..1 (for tiled ground and body textures).</summary>
    public bool Repeat { get; set; }

    public Picture(int width, int height, string name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        Width = width; Height = height; Name = name ?? "picture";
        Pixels = new byte[width * height * 4];
    }

    public Picture(int width, int height, byte[] rgba, string name = null) : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Largest picture decoded (64 megapixels, 256 MB of pixels).</summary>
    public const long MaxDecodePixels = 64L << 20;

    /// <summary>Reads a picture's size from its header without decoding it; false for data that is not a picture.</summary>
    public static bool TryReadSize(Stream data, out int width, out int height)
    {
        width = height = 0;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(data);
            if (info == null) return false;
            width = info.Value.Width;
            height = info.Value.Height;
            return width > 0 && height > 0;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Decodes PNG/JPEG/BMP/TGA bytes. Returns null (and a reason) for data that is not a picture.</summary>

    public static Picture Decode(byte[] data, string name, out string error)
    {
        error = null;
        try
        {
            // The header's size is checked first: a small file can claim a picture of many gigabytes.
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data ?? [], writable: false));
            if (info == null) { error = "not a picture, or one too large to decode"; return null; }
            long pixels = (long)info.Value.Width * info.Value.Height;
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || pixels > MaxDecodePixels)
            {
                error = $"claims {info.Value.Width}x{info.Value.Height} pixels, more than the {MaxDecodePixels} allowed";
                return null;
            }
            // A PNG's compressed rows can inflate to far more than its header's size says: the decoder would
            // take all of it. Inflate once with the header's budget first, and refuse what goes past it.
            if (!InflatesWithinBudget(data, info.Value.Width, info.Value.Height, out error)) return null;
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Picture(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// For a PNG: whether its image data inflates to no more than its header's size allows (every row's
    /// filter byte and 16-bit samples of four channels, the most any PNG row can hold). Counted while
    /// inflating, with a small buffer, so a bomb costs only the budget's worth of work. True for other
    /// formats (their decoders do not inflate).
    /// </summary>
    public static bool InflatesWithinBudget(byte[] data, int width, int height, out string error)
    {
        error = null;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data == null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) return true;
        long budget = (long)height * (1 + (long)width * 8) + 1024;
        try
        {
            using var idat = new PngImageData(data);
            using var inflate = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
            var sink = new byte[16 * 1024];
            long total = 0;
            int n;
            while ((n = inflate.Read(sink, 0, sink.Length)) > 0)
            {
                total += n;
                if (total > budget)
                {
                    error = $"its data inflates past the {budget} bytes a {width}x{height} picture can hold";
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = "its compressed data is damaged: " + e.Message;
            return false;
        }
    }

    /// <summary>The IDAT chunks of a PNG, read one after another as one stream.</summary>
    private sealed class PngImageData : Stream
    {
        private readonly byte[] _png;
        private int _next = 8, _chunkPos, _chunkLeft;

        public PngImageData(byte[] png) { _png = png; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            while (_chunkLeft == 0)
            {
                if (_next + 12 > _png.Length) return 0;
                int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(_png.AsSpan(_next));
                if (length < 0 || _next + 12L + length > _png.Length) throw new InvalidDataException("a chunk runs past the end of the file");
                bool isData = _png.AsSpan(_next + 4, 4).SequenceEqual("IDAT"u8);
                bool isEnd = _png.AsSpan(_next + 4, 4).SequenceEqual("IEND"u8);
                _chunkPos = _next + 8;
                _next += 12 + length;
                if (isEnd) return 0;
                if (isData) _chunkLeft = length;
            }
            int n = Math.Min(count, _chunkLeft);
            Buffer.BlockCopy(_png, _chunkPos, buffer, offset, n);
            _chunkPos += n; _chunkLeft -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

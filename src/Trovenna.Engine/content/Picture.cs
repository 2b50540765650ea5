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
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Picture(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }
}

namespace Trovenna.Engine.Content;

/// <summary>
/// The smaller copies of a picture that a renderer samples at a distance: each level half the size of
/// the one before (rounded down, never below 1), down to 1×1, each pixel the plain average of the block
/// of the level above that it covers (2×2, or 3 wide or high where that level's size is odd). All levels
/// lie one after another in one RGBA buffer, the picture itself first. Made on the CPU, so a renderer
/// can hand the whole chain over at once instead of asking the graphics driver to make it.
/// </summary>
public static class MipChain
{
    /// <summary>Levels of a full chain, the picture itself included (1 for a 1×1 picture).</summary>
    public static int LevelCount(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        int levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>Bytes of a full chain of RGBA levels.</summary>
    public static long TotalBytes(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        long total = (long)width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
            total += (long)width * height * 4;
        }
        return total;
    }

    /// <summary>Writes the full chain of a picture into <paramref name="into"/> (at least <see cref="TotalBytes"/>
    /// long) and returns its level count.</summary>
    public static int Build(Picture picture, byte[] into)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(into);
        int w = picture.Width, h = picture.Height;
        if (into.Length < TotalBytes(w, h)) throw new ArgumentException("the buffer is smaller than the chain", nameof(into));
        Buffer.BlockCopy(picture.Pixels, 0, into, 0, w * h * 4);
        int levels = 1, src = 0, dst = w * h * 4;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(into, src, w, h, dst, nw, nh);
            src = dst;
            dst += nw * nh * 4;
            w = nw; h = nh;
            levels++;
        }
        return levels;
    }

    private static void Halve(byte[] buf, int src, int w, int h, int dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = y * h / nh, y1 = Math.Max(y0 + 1, (y + 1) * h / nh);
            for (int x = 0; x < nw; x++)
            {
                int x0 = x * w / nw, x1 = Math.Max(x0 + 1, (x + 1) * w / nw);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = src + sy * w * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + sx * 4;
                        r += buf[i]; g += buf[i + 1]; b += buf[i + 2]; a += buf[i + 3];
                        n++;
                    }
                }
                int o = dst + (y * nw + x) * 4, half = n / 2;
                buf[o] = (byte)((r + half) / n); buf[o + 1] = (byte)((g + half) / n);
                buf[o + 2] = (byte)((b + half) / n); buf[o + 3] = (byte)((a + half) / n);
            }
        }
    }
}

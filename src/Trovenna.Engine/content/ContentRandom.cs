using System.Runtime.CompilerServices;

namespace Trovenna.Engine.Content;

/// <summary>
/// Small deterministic random source for generated content (SplitMix64). The same seed always
/// gives the same sequence on every machine, so pictures, meshes and sounds repeat exactly.
/// </summary>
public sealed class ContentRandom
{
    private ulong _state;

    public ContentRandom(ulong seed) { _state = seed; }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [0, count).</summary>
    public int Next(int count) => count <= 1 ? 0 : (int)(NextULong() % (ulong)count);

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    public bool Chance(float probability) => NextFloat() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Mixes a seed with a salt so independent pieces of content get independent streams.</summary>
    public static ulong Mix(ulong seed, ulong salt)
    {
        var r = new ContentRandom(seed ^ (salt * 0xD6E8FEB86659FD93UL));
        return r.NextULong();
    }
}

/// <summary>Smooth lattice (value) noise in 0..1, deterministic for a seed.</summary>
public static class ValueNoise
{
    private static float Lattice(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) * (1f / 0xFFFFFF);
    }

    /// <summary>Noise at (x, y); one lattice cell per unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sample(float x, float y, uint seed = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed);
        float c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>
    /// A whole grid of fractal noise values (row-major, <paramref name="width"/> × <paramref name="height"/>),
    /// sampled at pixel centres; compute it once and reuse it for many pictures of the same size.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Field(int width, int height, float cellSize, int octaves, uint seed)
    {
        var field = new float[width * height];
        float inv = 1f / cellSize;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                field[y * width + x] = Fractal((x + 0.5f) * inv, (y + 0.5f) * inv, octaves, seed);
        return field;
    }

    /// <summary>Sum of octaves, each twice the frequency and half the weight; result in 0..1.</summary>
    public static float Fractal(float x, float y, int octaves, uint seed = 0)
    {
        float sum = 0, weight = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, seed + (uint)o * 101u) * weight;
            total += weight;
            weight *= 0.5f;
            x *= 2; y *= 2;
        }
        return sum / total;
    }
}

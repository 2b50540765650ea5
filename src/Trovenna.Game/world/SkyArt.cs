using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.World;

/// <summary>
/// The sky pictures of the five phases of a day (dawn, morning, day, evening, night), clear and rainy:
/// six faces each, painted from the direction every pixel looks in (a gradient from the horizon to the
/// zenith, a warm glow low in the sunrise and sunset quarter, clouds, stars at night), so the faces
/// meet without seams. Deterministic; safe on a worker.
/// </summary>
public static class SkyArt
{
    public const int FaceSize = 96;

    private readonly record struct Look(Rgba Horizon, Rgba Zenith, Rgba Glow, Vector3 GlowDir, float Cloud, Rgba CloudLit, Rgba CloudDark, float Stars);

    private static readonly Vector3 East = Vector3.Normalize(new Vector3(0.5f, 0f, -0.87f));
    private static readonly Vector3 West = -East;

    private static Look ClearLook(int phase) => phase switch
    {
        0 => new Look(Rgba.Hex("#F0B08A"), Rgba.Hex("#3E5487"), Rgba.Hex("#FF9D5C"), East, 0.35f, Rgba.Hex("#F6C7A8"), Rgba.Hex("#8A7290"), 0.25f),
        1 => new Look(Rgba.Hex("#E4EDF2"), Rgba.Hex("#5A8DCF"), Rgba.Hex("#FFE2B8"), East, 0.3f, Rgba.Hex("#FFFFFF"), Rgba.Hex("#B8C4D4"), 0f),
        2 => new Look(Rgba.Hex("#CFE3F2"), Rgba.Hex("#3C6EB4"), Rgba.Hex("#FFFFFF"), East, 0.32f, Rgba.Hex("#FFFFFF"), Rgba.Hex("#C4CFDC"), 0f),
        3 => new Look(Rgba.Hex("#F4A45E"), Rgba.Hex("#4A4F8E"), Rgba.Hex("#FF7F45"), West, 0.38f, Rgba.Hex("#FFC59A"), Rgba.Hex("#7E5F7A"), 0f),
        _ => new Look(Rgba.Hex("#1A2238"), Rgba.Hex("#04060E"), Rgba.Hex("#23304F"), West, 0.2f, Rgba.Hex("#2A3246"), Rgba.Hex("#0C1018"), 1f),
    };

    private static Look RainyLook(int phase) => phase switch
    {
        0 => new Look(Rgba.Hex("#77727A"), Rgba.Hex("#3F4149"), Rgba.Hex("#9A8078"), East, 0.85f, Rgba.Hex("#807C84"), Rgba.Hex("#3A3B42"), 0f),
        1 => new Look(Rgba.Hex("#959BA3"), Rgba.Hex("#5C626C"), Rgba.Hex("#A9AAA8"), East, 0.9f, Rgba.Hex("#9CA2AA"), Rgba.Hex("#4E535C"), 0f),
        2 => new Look(Rgba.Hex("#A4ABB3"), Rgba.Hex("#666D77"), Rgba.Hex("#B4B8BC"), East, 0.9f, Rgba.Hex("#A9AFB7"), Rgba.Hex("#555B64"), 0f),
        3 => new Look(Rgba.Hex("#7C706C"), Rgba.Hex("#44414A"), Rgba.Hex("#A07560"), West, 0.88f, Rgba.Hex("#82767A"), Rgba.Hex("#3A363D"), 0f),
        _ => new Look(Rgba.Hex("#161920"), Rgba.Hex("#07080C"), Rgba.Hex("#1C2028"), West, 0.9f, Rgba.Hex("#1F232C"), Rgba.Hex("#0A0B0F"), 0f),
    };

    /// <summary>The clear (or rainy) sky of a phase as a material with its six faces in the first set.</summary>
    public static SkyMaterial Phase(int phase, bool rainy)
    {
        var look = rainy ? RainyLook(phase) : ClearLook(phase);
        string name = (rainy ? "RainySky" : "Sky") + phase;
        var faces = new Picture[6];
        for (int f = 0; f < 6; f++) faces[f] = Face(look, f, name, (uint)(phase * 13 + (rainy ? 7 : 0)));
        return SkyMaterial.Of(name, faces);
    }

    private static readonly Lazy<SkyMaterial[]> ClearSets = new(() => Day(false)), RainySets = new(() => Day(true));

    /// <summary>The five clear and five rainy sets, painted once and shared by every drive (the drives only read them).</summary>
    public static (SkyMaterial[] clear, SkyMaterial[] rainy) Shared() => (ClearSets.Value, RainySets.Value);

    /// <summary>All five phases, clear or rainy.</summary>
    public static SkyMaterial[] Day(bool rainy)
    {
        var sets = new SkyMaterial[5];
        Parallel.For(0, 5, p => sets[p] = Phase(p, rainy));
        return sets;
    }

    private static Picture Face(Look look, int face, string name, uint seed)
    {
        var pic = new Picture(FaceSize, FaceSize, name + SkyMaterial.FaceNames[face]) { Smooth = true };
        var px = pic.Pixels;
        for (int y = 0; y < FaceSize; y++)
            for (int x = 0; x < FaceSize; x++)
            {
                var d = SkyMaterial.FaceDirection(face, (x + 0.5f) / FaceSize, (y + 0.5f) / FaceSize);
                var c = Colour(look, d, seed);
                int i = (y * FaceSize + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = 255;
            }
        pic.MarkChanged();
        return pic;
    }

    private static Rgba Colour(Look look, Vector3 d, uint seed)
    {
        float h = d.Y;
        float up = MathF.Pow(Math.Clamp(h, 0f, 1f), 0.5f);
        var c = Rgba.Lerp(look.Horizon, look.Zenith, up);
        // Warm glow low over the quarter where the sun rises or sets.
        var flat = new Vector3(d.X, 0, d.Z);
        float toward = flat.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(flat), look.GlowDir) : 0f;
        float glow = MathF.Pow(Math.Max(0, toward), 3f) * MathF.Exp(-Math.Max(0, h) * 5f);
        c = Rgba.Lerp(c, look.Glow, glow * 0.7f);
        // Below the horizon: a darker band (the fog hides the ground there anyway).
        if (h < 0) c = Rgba.Lerp(c, look.Horizon * 0.8f, Math.Clamp(-h * 4, 0, 1));
        if (h > 0.02f)
        {
            // Clouds on a dome: project onto a plane above, so they shrink toward the horizon.
            float k = 1f / (h + 0.15f);
            float u = d.X * k * 1.6f, v = d.Z * k * 1.6f;
            float n = ValueNoise.Fractal(u, v, 4, seed);
            float cover = Math.Clamp((n - (1f - look.Cloud)) / 0.18f, 0f, 1f) * Math.Clamp((h - 0.02f) * 8f, 0f, 1f);
            float shade = ValueNoise.Fractal(u * 2.3f + 5f, v * 2.3f, 2, seed + 3);
            var cloud = Rgba.Lerp(look.CloudDark, look.CloudLit, Math.Clamp(0.35f + shade * 0.8f, 0f, 1f));
            c = Rgba.Lerp(c, cloud, cover * 0.9f);
            if (look.Stars > 0)
            {
                uint hsh = Hash((int)MathF.Floor(d.X * 300), (int)MathF.Floor(d.Y * 300), (int)MathF.Floor(d.Z * 300));
                if ((hsh & 1023) < 3) c = Rgba.Lerp(c, Rgba.White, look.Stars * (1 - cover) * (0.5f + (hsh >> 10 & 255) / 512f));
            }
        }
        return c;
    }

    private static uint Hash(int x, int y, int z)
    {
        uint h = (uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u;
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return h;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.World;

/// <summary>
/// Where the city ends: a belt of trees past the terminal yards, a low fence in front of it that
/// stops a bus driven off across the grass, and rolling hills behind that close the view, so the
/// streets lead into a countryside rather than onto an endless flat plain.
/// </summary>
public static class CityEdge
{
    /// <summary>From the city's edge (its extent) to the fence, to the trees, to the hills' crest.</summary>
    public const float FenceGap = 18f, TreeBelt = 26f, HillStart = 40f, HillReach = 300f, Cell = 25f;

    private static readonly Rgba HillLow = Rgba.Hex("#7FAE6E"), HillHigh = Rgba.Hex("#6C9A5E"), HillFar = Rgba.Hex("#8FB48A"),
        Post = Rgba.Hex("#8A6A4A"), Rail = Rgba.Hex("#B08A60");

    /// <summary>Height of the hills at a ground point (0 inside the city and its belt).</summary>
    public static float HeightAt(float x, float z, float extent)
    {
        float d = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - extent - HillStart;
        if (d <= 0) return 0;
        float rise = MathF.Min(1f, d / 90f);
        rise = rise * rise * (3 - 2 * rise);
        float swell = 16f + 9f * MathF.Sin(x * 0.011f + 0.7f) * MathF.Cos(z * 0.013f) + 6f * MathF.Sin((x + z) * 0.031f + 1.9f);
        return rise * MathF.Max(4f, swell);
    }

    /// <summary>The hills as flat-shaded meshes in pieces the renderer can leave out when behind the view.</summary>
    public static List<Mesh> BuildHills(float extent)
    {
        var pieces = new Dictionary<(int, int), MeshBuilder>();
        float inner = extent + HillStart, outer = extent + HillStart + HillReach;
        int n = (int)MathF.Ceiling(outer * 2 / Cell);
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            float x0 = -outer + i * Cell, z0 = -outer + j * Cell, x1 = x0 + Cell, z1 = z0 + Cell;
            // Only cells that lie wholly past the hills' foot.
            float near = MathF.Max(MathF.Min(MathF.Abs(x0), MathF.Abs(x1)) * (x0 * x1 > 0 ? 1 : 0),
                                   MathF.Min(MathF.Abs(z0), MathF.Abs(z1)) * (z0 * z1 > 0 ? 1 : 0));
            if (near < inner) continue;
            var key = ((int)MathF.Floor(x0 / 400f), (int)MathF.Floor(z0 / 400f));
            if (!pieces.TryGetValue(key, out var mb)) pieces[key] = mb = new MeshBuilder();
            var a = P(x0, z0, extent); var b = P(x0, z1, extent); var c = P(x1, z1, extent); var d = P(x1, z0, extent);
            Tri(mb, a, b, c, extent); Tri(mb, a, c, d, extent);
        }
        var list = new List<Mesh>();
        foreach (var (k, mb) in pieces) list.Add(mb.Build($"Hills{k.Item1}_{k.Item2}"));
        return list;
    }

    private static Vector3 P(float x, float z, float extent) => new(x, HeightAt(x, z, extent) - 0.08f, z);

    private static void Tri(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, float extent)
    {
        float h = (a.Y + b.Y + c.Y) / 3;
        float far = MathF.Max(MathF.Abs(a.X), MathF.Abs(a.Z)) - extent - HillStart;
        var colour = h < 8 ? HillLow : far > HillReach * 0.6f ? HillFar : HillHigh;
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        mb.AddTriangle(a, b, c, colour);
    }

    /// <summary>Length of one fence piece: the view leaves out the pieces behind it or past the fog.</summary>
    public const float FencePiece = 200f;

    /// <summary>A post-and-rail fence round the city (the streets all end inside it), in pieces of
    /// <see cref="FencePiece"/> metres, with a post every 4 m and its rails one long box per unbroken run;
    /// a span a tree stands in is left out rather than run through the trunk.</summary>
    public static List<Mesh> BuildFence(float extent, IReadOnlyList<Vector3> trees = null)
    {
        var pieces = new List<Mesh>();
        float r = extent + FenceGap;
        const float span = 4f;
        for (int side = 0; side < 4; side++)
        {
            var along = side % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ;
            var outward = side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
            var mid = outward * r;
            for (float p0 = -r; p0 < r; p0 += FencePiece)
            {
                var mb = new MeshBuilder();
                float p1 = MathF.Min(r, p0 + FencePiece), runStart = float.NaN;
                void EndRun(float end)
                {
                    if (float.IsNaN(runStart)) return;
                    var centre = mid + along * ((runStart + end) / 2);
                    for (int rail = 0; rail < 2; rail++)
                        mb.AddBox(centre + new Vector3(0, 0.5f + rail * 0.45f, 0), Abs(along * (end - runStart) + outward * 0.08f) + new Vector3(0, 0.12f, 0), Rail);
                    mb.AddBox(mid + along * end + new Vector3(0, 0.6f, 0), Abs(along * 0.16f + outward * 0.16f) + new Vector3(0, 1.2f, 0), Post);
                    runStart = float.NaN;
                }
                for (float t = p0; t < p1 - 0.01f; t += span)
                {
                    float end = MathF.Min(t + span, p1);
                    var centre = mid + along * ((t + end) / 2);
                    bool blocked = trees != null && trees.Any(p => MathF.Abs(Vector3.Dot(p - centre, along)) < span / 2 + 0.6f && MathF.Abs(Vector3.Dot(p - centre, outward)) < 1.2f);
                    if (blocked) { EndRun(t); continue; }
                    if (float.IsNaN(runStart)) runStart = t;
                    mb.AddBox(mid + along * t + new Vector3(0, 0.6f, 0), Abs(along * 0.16f + outward * 0.16f) + new Vector3(0, 1.2f, 0), Post);
                }
                EndRun(p1);
                pieces.Add(mb.Build($"CityFence{side}_{pieces.Count}"));
            }
        }
        return pieces;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Trees in a belt just inside the hills, two rows deep, placed the same every time.</summary>
    public static void TreeBeltInto(float extent, List<Matrix4x4> transforms, List<Rgba> colours, Rgba[] palette)
    {
        var rng = new Random(811);
        for (int row = 0; row < 2; row++)
        {
            float r = extent + TreeBelt + row * 7f;
            for (int side = 0; side < 4; side++)
                for (float t = -r; t <= r; t += 8f + rng.NextSingle() * 5f)
                {
                    float off = rng.NextSingle() * 3f - 1.5f, size = 1.1f + rng.NextSingle() * 0.7f;
                    var p = side switch
                    {
                        0 => new Vector3(t, 0, -r - off), 1 => new Vector3(r + off, 0, t),
                        2 => new Vector3(t, 0, r + off), _ => new Vector3(-r - off, 0, t),
                    };
                    transforms.Add(Matrix4x4.CreateScale(size, size * (0.9f + rng.NextSingle() * 0.4f), size) *
                        Matrix4x4.CreateRotationY(rng.NextSingle() * MathF.Tau) * Matrix4x4.CreateTranslation(p));
                    colours?.Add(palette.Length > 0 ? palette[rng.Next(palette.Length)] : Rgba.White);
                }
        }
    }

    /// <summary>The fence holds a bus: one long low box under each side.</summary>
    public static void AddColliders(StaticBoxCollider col, float extent)
    {
        float r = extent + FenceGap;
        col.Boxes.Add(new LocalBox(new Vector3(0, 1f, -r), new Vector3(2 * r + 2, 2, 1)));
        col.Boxes.Add(new LocalBox(new Vector3(0, 1f, r), new Vector3(2 * r + 2, 2, 1)));
        col.Boxes.Add(new LocalBox(new Vector3(-r, 1f, 0), new Vector3(1, 2, 2 * r + 2)));
        col.Boxes.Add(new LocalBox(new Vector3(r, 1f, 0), new Vector3(1, 2, 2 * r + 2)));
    }
}

using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>Flat faces laid over one another (paint on asphalt, a yard on the street) lie far enough apart
/// for the depth buffer to keep them in order at every distance the game draws.</summary>
public class SurfaceLayerTests
{
    [Fact]
    public void The_layer_step_holds_for_the_worst_view_the_game_has()
    {
        // Cockpit near plane, eye height of the corner view, the farthest ground any camera draws.
        float need = SurfaceLayers.MinSeparation(near: 0.05f, eyeHeight: 1.85f, distance: 900f);
        Assert.True(SurfaceLayers.Step >= 3 * need, $"step {SurfaceLayers.Step} m, the depth buffer needs {need} m");
        // A 16-bit buffer could not: the check would catch a renderer that dropped to one.
        Assert.True(SurfaceLayers.MinSeparation(0.05f, 1.85f, 900f, bits: 16) > SurfaceLayers.Step);
    }

    [Fact]
    public void No_two_overlapping_flat_faces_of_the_city_fight_for_depth()
    {
        var art = CityArt.Make(CityBuilder.Build());
        var fights = Fights(art.Chunks);
        Assert.True(fights.Count == 0, string.Join("\n", fights.Take(12)));
    }

    [Fact]
    public void No_two_overlapping_flat_faces_of_the_long_road_fight_for_depth()
    {
        var kit = RoadTiles.Make();
        var fights = new List<string>();
        foreach (var p in kit.Pieces)
            fights.AddRange(Fights(new[] { p.Road, p.Scenery }.Where(m => m != null)).Select(f => p.Name + ": " + f));
        Assert.True(fights.Count == 0, string.Join("\n", fights.Take(12)));
    }

    private readonly record struct Face(Vector2 A, Vector2 B, Vector2 C, float Y, Rgba Colour, Vector2 Min, Vector2 Max, int Mesh);

    /// <summary>
    /// Pairs of level, upward faces that overlap on the ground and lie closer than one layer step (or at
    /// the same height in different colours). Faces of one colour read as one surface whatever their order.
    /// </summary>
    private static List<string> Fights(IEnumerable<Mesh> meshes)
    {
        var faces = new List<Face>();
        int mi = 0;
        foreach (var m in meshes)
        {
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                var p0 = m.Positions[m.Indices[t]]; var p1 = m.Positions[m.Indices[t + 1]]; var p2 = m.Positions[m.Indices[t + 2]];
                if (MathF.Abs(p0.Y - p1.Y) > 1e-4f || MathF.Abs(p0.Y - p2.Y) > 1e-4f) continue;
                var n = Vector3.Cross(p1 - p0, p2 - p0);
                if (n.Y <= 1e-6f) continue; // facing down, or a sliver
                Vector2 a = new(p0.X, p0.Z), b = new(p1.X, p1.Z), c = new(p2.X, p2.Z);
                faces.Add(new Face(a, b, c, p0.Y, m.Colors != null ? m.Colors[m.Indices[t]] : Rgba.White,
                    Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), mi));
            }
            mi++;
        }
        const float cell = 8f;
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < faces.Count; i++)
        {
            var f = faces[i];
            for (int x = (int)MathF.Floor(f.Min.X / cell); x <= (int)MathF.Floor(f.Max.X / cell); x++)
                for (int z = (int)MathF.Floor(f.Min.Y / cell); z <= (int)MathF.Floor(f.Max.Y / cell); z++)
                {
                    if (!grid.TryGetValue((x, z), out var l)) grid[(x, z)] = l = new List<int>();
                    l.Add(i);
                }
        }
        var found = new List<string>();
        var seen = new HashSet<(int, int)>();
        var probes = new Vector2[4];
        for (int i = 0; i < faces.Count && found.Count < 50; i++)
        {
            var f = faces[i];
            // Points just inside the face: its centre and towards each corner.
            var centre = (f.A + f.B + f.C) / 3;
            probes[0] = centre; probes[1] = Vector2.Lerp(centre, f.A, 0.9f); probes[2] = Vector2.Lerp(centre, f.B, 0.9f); probes[3] = Vector2.Lerp(centre, f.C, 0.9f);
            foreach (var p in probes)
            {
                if (!grid.TryGetValue(((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell)), out var near)) continue;
                foreach (int j in near)
                {
                    if (j == i) continue;
                    var g = faces[j];
                    float dy = MathF.Abs(f.Y - g.Y);
                    if (dy >= SurfaceLayers.Step * 0.99f) continue;
                    if (f.Colour.Equals(g.Colour)) continue; // one colour reads as one surface
                    if (!Inside(p, g)) continue;
                    if (!seen.Add((Math.Min(i, j), Math.Max(i, j)))) continue;
                    found.Add($"at ({p.X:0.0}, {p.Y:0.0}): {f.Colour} at y {f.Y:0.000} and {g.Colour} at y {g.Y:0.000}");
                }
            }
        }
        return found;
    }

    private static bool Inside(Vector2 p, in Face f)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(f.A, f.B, p), d2 = Side(f.B, f.C, p), d3 = Side(f.C, f.A, p);
        const float e = 1e-4f;
        return (d1 > e && d2 > e && d3 > e) || (d1 < -e && d2 < -e && d3 < -e);
    }
}

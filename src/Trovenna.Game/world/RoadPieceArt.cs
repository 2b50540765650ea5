using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.World;

/// <summary>
/// The cross-section of the long route's road and the meshes of one road piece, as plain data (safe on
/// a worker). A piece runs from z = 0 to z = −<see cref="Length"/> in its own space, the bus's
/// carriageway on the right (+x). The section blends from the single carriageway (blend 0: one lane
/// each way, dashed centre line) to the motorway (blend 1: two lanes and a hard shoulder each way,
/// a grass median with a crash barrier), so transitions join both without a gap.
/// </summary>
public sealed class RoadPieceArt
{
    // Single carriageway: asphalt from the centre line to 4 m; motorway: from 1.6 m (median) to 11.6 m.
    public const float SingleEdge = 4f, DoubleInner = 1.6f, DoubleEdge = 11.6f;
    public const float SingleLane = 1.9f, FastLane = 3.75f, SlowLane = 7.45f;
    public const float Step = 10f, GroundHalfWidth = 150f;
    /// <summary>Heights of the flat layers over the ground sheet, one <see cref="SurfaceLayers.Step"/> apart
    /// wherever two of them overlap: fields, then furrows, verges and gravel, then asphalt, then paint.</summary>
    public const float FieldY = SurfaceLayers.Step, FurrowY = 2 * SurfaceLayers.Step, VergeY = 2 * SurfaceLayers.Step,
        AsphaltY = 3 * SurfaceLayers.Step, PaintY = 4 * SurfaceLayers.Step;

    public static readonly Rgba Asphalt = Rgba.Hex("#4A4E57"), AsphaltLight = Rgba.Hex("#5A5E66"), Marking = Rgba.Hex("#F1F1E6"),
        Verge = Rgba.Hex("#7FB069"), Gravel = Rgba.Hex("#A79E8C"), Steel = Rgba.Hex("#BFC5CC"), Post = Rgba.Hex("#858C95"),
        Trunk = Rgba.Hex("#6B4F3A"), Kerb = Rgba.Hex("#C9C6BD"), Concrete = Rgba.Hex("#D8D3C7"), LampGlow = Rgba.Hex("#FFE2A8");
    public static readonly Rgba ReflectorRed = Rgba.Hex("#FF5A3C"), ReflectorWhite = Rgba.Hex("#FFF6E0");
    public static readonly Rgba[] Fields = { Rgba.Hex("#C9B458"), Rgba.Hex("#8DB580"), Rgba.Hex("#6A994E"), Rgba.Hex("#B5A36A"), Rgba.Hex("#9CBF6B"), Rgba.Hex("#D7C27A") };
    public static readonly Rgba[] Crowns = { Rgba.Hex("#4F772D"), Rgba.Hex("#6A994E"), Rgba.Hex("#3F6B3A"), Rgba.Hex("#7BA05B") };

    public readonly float Length;
    private readonly Func<float, float> _blend;
    public readonly MeshBuilder Road = new(), Scenery = new(), Glow = new();
    /// <summary>Collider boxes in the piece's space: centre, size, yaw in degrees.</summary>
    public readonly List<(Vector3 c, Vector3 s, float yaw)> Boxes = new();
    public readonly List<TilePath> Paths = new();
    public readonly List<Vector3> MapPoints = new();
    /// <summary>Flat shapes of the minimap picture besides the road (lots, yards, roofs, canopies), in drawing order.</summary>
    public readonly List<(float x0, float x1, float z0, float z1, Rgba c)> MapAreas = new();
    /// <summary>Stretches (z from, z to) where the bus's side has no outer crash barrier (exits).</summary>
    public readonly List<(float from, float to)> BarrierGaps = new();
    /// <summary>Stretches where no road is drawn (a terminal's apron takes its place).</summary>
    public (float from, float to)? Apron;

    /// <summary>Spacing of the route line's points (closer on pieces that bend).</summary>
    public float MapPointStep = 40f;
    /// <summary>Where the reflector posts stand on this piece's country road (none over a bridge).</summary>
    public Func<float, bool> PostsAt = _ => true;

    public RoadPieceArt(float length, Func<float, float> blend) { Length = length; _blend = blend ?? (_ => 0f); }

    public static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    public float BlendAt(float z) => Math.Clamp(_blend(Math.Clamp(-z / Length, 0, 1)), 0, 1);
    public static float Inner(float b) => DoubleInner * b;
    public static float Edge(float b) => SingleEdge + (DoubleEdge - SingleEdge) * b;

    private static Vector3 P(float x, float y, float z) => new(x, y, z);

    /// <summary>A flat quad facing up between two stations (z0 nearer, z1 farther along the road).</summary>
    public static void Flat(MeshBuilder mb, float x0a, float x1a, float z0, float x0b, float x1b, float z1, float y, Rgba c)
    {
        if (x1a - x0a <= 0.001f && x1b - x0b <= 0.001f) return;
        mb.AddQuad(P(x0a, y, z0), P(x1a, y, z0), P(x1b, y, z1), P(x0b, y, z1), c);
    }

    public static void Flat(MeshBuilder mb, float x0, float x1, float z0, float z1, float y, Rgba c) => Flat(mb, x0, x1, z0, x0, x1, z1, y, c);

    /// <summary>Sweeps the road along the piece: asphalt, markings, verges, guard rails, posts, lamps and the lanes.</summary>
    public void BuildRoad(int seed, bool lamps)
    {
        int n = Math.Max(1, (int)MathF.Round(Length / Step));
        float dz = Length / n;
        foreach (var (i, z0, z1, b0, b1) in Stretches(Step))
        {
            foreach (int s in new[] { 1, -1 }) Side(s, Inner(b0), Edge(b0), z0, Inner(b1), Edge(b1), z1, i);
            // Centre line of the single road: dashes where the carriageways still meet.
            if (b0 < 0.05f && b1 < 0.05f && i % 2 == 0) Flat(Road, -0.08f, 0.08f, z0, z0 + (z1 - z0) * 0.5f, PaintY, Marking);
            // Median: grass and a double-sided rail once the carriageways have parted.
            if (b0 > 0.05f || b1 > 0.05f)
            {
                Flat(Scenery, -Inner(b0), Inner(b0), z0, -Inner(b1), Inner(b1), z1, VergeY, Verge);
                if (b0 > 0.6f && b1 > 0.6f) Rail(0, z0, 0, z1, i, both: true);
            }
        }
        BuildLanes(n, dz);
        if (lamps) Lamps(seed);
        for (float z = -MapPointStep / 2; z > -Length; z -= MapPointStep) MapPoints.Add(P(LaneX(BlendAt(z), 1, outer: true), 0.2f, z));
        MapPoints.Add(P(LaneX(BlendAt(-Length), 1, outer: true), 0.2f, -Length));
    }

    /// <summary>
    /// The piece's minimap picture: the ground, both carriageways and their verges by the same cross-section as
    /// the road, then <see cref="MapAreas"/>; all below the route line, a few hundred vertices.
    /// </summary>
    public Mesh BuildMap(string name) => MapBuilder().Build(name);

    public MeshBuilder MapBuilder()
    {
        var mb = new MeshBuilder();
        MapPicture.Rect(mb, -GroundHalfWidth, GroundHalfWidth, 0, -Length, -0.6f, MapPicture.Ground);
        foreach (var (_, z0, z1, b0, b1) in Stretches(Step * 2))
            foreach (int s in new[] { 1, -1 })
            {
                float in0 = Inner(b0), in1 = Inner(b1), e0 = Edge(b0), e1 = Edge(b1);
                MapPicture.Flat(mb, new Vector3(s * e0, -0.5f, z0), new Vector3(s * (e0 + 6), -0.5f, z0), new Vector3(s * (e1 + 6), -0.5f, z1), new Vector3(s * e1, -0.5f, z1), Verge);
                MapPicture.Flat(mb, new Vector3(s * in0, -0.45f, z0), new Vector3(s * e0, -0.45f, z0), new Vector3(s * e1, -0.45f, z1), new Vector3(s * in1, -0.45f, z1), MapPicture.Road);
            }
        for (int k = 0; k < MapAreas.Count; k++)
        {
            var (x0, x1, za, zb, c) = MapAreas[k];
            MapPicture.Rect(mb, x0, x1, za, zb, -0.4f + k * 0.005f, c);
        }
        return mb;
    }

    /// <summary>The piece cut into even stretches of about <paramref name="step"/> along the road, a terminal's apron left out: index, ends and blends.</summary>
    private IEnumerable<(int i, float z0, float z1, float b0, float b1)> Stretches(float step)
    {
        int n = Math.Max(1, (int)MathF.Round(Length / step));
        float dz = Length / n;
        for (int i = 0; i < n; i++)
        {
            float z0 = -i * dz, z1 = -(i + 1) * dz;
            if (Apron is { } a && z0 <= a.from && z1 >= a.to) continue;
            yield return (i, z0, z1, BlendAt(z0), BlendAt(z1));
        }
    }

    /// <summary>Whether the road (not a terminal's yard) runs at this station.</summary>
    private bool OnRoad(float z) => Apron is not { } a || z > a.from + 0.01f || z < a.to - 0.01f || z == a.from && a.from != 0 || z == a.to && a.to != -Length;

    private bool InGap(float z) { foreach (var g in BarrierGaps) if (z <= g.from && z >= g.to) return true; return false; }

    private void Side(int s, float in0, float e0, float z0, float in1, float e1, float z1, int i)
    {
        float X(float x) => s * x;
        void F(MeshBuilder mb, float xa0, float xa1, float xb0, float xb1, float y, Rgba c)
        {
            if (s > 0) Flat(mb, xa0, xa1, z0, xb0, xb1, z1, y, c);
            else Flat(mb, -xa1, -xa0, z0, -xb1, -xb0, z1, y, c);
        }
        F(Road, in0, e0, in1, e1, AsphaltY, Asphalt);
        // Edge lines and, on the motorway, the lane divider and the hard shoulder line.
        float b0 = (e0 - SingleEdge) / (DoubleEdge - SingleEdge), b1 = (e1 - SingleEdge) / (DoubleEdge - SingleEdge);
        float sh0 = e0 - 0.25f - 2.1f * b0, sh1 = e1 - 0.25f - 2.1f * b1;
        F(Road, sh0 - 0.12f, sh0 + 0.12f, sh1 - 0.12f, sh1 + 0.12f, PaintY, Marking);
        if (b0 > 0.05f || b1 > 0.05f)
        {
            F(Road, in0 + 0.2f, in0 + 0.4f, in1 + 0.2f, in1 + 0.4f, PaintY, Marking);
            if (b0 > 0.8f && b1 > 0.8f && i % 2 == 0)
            {
                float m = (FastLane + SlowLane) / 2;
                float zh = z0 + (z1 - z0) * 0.5f;
                if (s > 0) Flat(Road, m - 0.1f, m + 0.1f, z0, zh, PaintY, Marking); else Flat(Road, -m - 0.1f, -m + 0.1f, z0, zh, PaintY, Marking);
            }
        }
        // Gravel strip, then the verge out to the fields.
        F(Scenery, e0, e0 + 1.2f, e1, e1 + 1.2f, VergeY, Gravel);
        F(Scenery, e0 + 1.2f, e0 + 6f, e1 + 1.2f, e1 + 6f, VergeY, Verge);
        float zm = (z0 + z1) / 2;
        if (b0 > 0.6f && b1 > 0.6f)
        {
            if (!(s > 0 && InGap(zm))) Rail(X(e0 + 0.7f), z0, X(e1 + 0.7f), z1, i, both: false, facing: -s);
        }
        else if (i % 5 == 0 && PostsAt(z0))
        {
            // Reflector posts along the country road; their reflectors light up in the head lights at night.
            var p = P(X(e0 + 1f), 0.55f, z0);
            Scenery.AddBox(p, new Vector3(0.12f, 1.1f, 0.12f), Rgba.White);
            Scenery.AddBox(p + new Vector3(0, 0.38f, 0), new Vector3(0.14f, 0.12f, 0.14f), Rgba.Hex("#1E1E1E"));
            Glow.AddBox(p + new Vector3(0, 0.38f, 0), new Vector3(0.16f, 0.07f, 0.16f), s > 0 ? ReflectorRed : ReflectorWhite);
        }
        if (b0 > 0.6f && b1 > 0.6f && i % 4 == 0 && PostsAt(z0))
        {
            // Cat's eyes on the edge line and the lane divider of the motorway.
            float m = (FastLane + SlowLane) / 2;
            Glow.AddBox(P(X(e0 - 0.25f - 2.1f), 0.06f, z0), new Vector3(0.14f, 0.04f, 0.1f), s > 0 ? ReflectorRed : ReflectorWhite);
            Glow.AddBox(P(X(m), 0.06f, z0), new Vector3(0.14f, 0.04f, 0.1f), ReflectorWhite);
        }
    }

    /// <summary>A W-beam guard rail from station to station on posts, with its collider.</summary>
    private void Rail(float xa, float za, float xb, float zb, int i, bool both, int facing = 1)
    {
        var a = P(xa, 0.62f, za); var b = P(xb, 0.62f, zb);
        var d = b - a; float len = d.Length();
        float yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var mid = (a + b) / 2;
        var m = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(mid);
        Scenery.AddBox(m, new Vector3(both ? 0.5f : 0.12f, 0.32f, len + 0.05f), Steel);
        for (int k = 0; k < 3; k++)
        {
            var q = a + d * (k / 3f);
            Scenery.AddBox(new Vector3(q.X, 0.35f, q.Z), new Vector3(0.14f, 0.7f, 0.14f), Post);
        }
        Boxes.Add((new Vector3(mid.X, 0.5f, mid.Z), new Vector3(both ? 0.6f : 0.3f, 1f, len), yaw));
    }

    /// <summary>The lane's x on the bus's side (side 1) or the other (−1) at a blend; the slow lane is the outer one.</summary>
    public static float LaneX(float b, int side, bool outer) =>
        side * (outer ? SingleLane + (SlowLane - SingleLane) * b : FastLane);

    private void BuildLanes(int n, float dz)
    {
        foreach (int side in new[] { 1, -1 })
        {
            var outerPts = new List<Vector3>();
            for (int i = 0; i <= n; i++) { float z = -i * dz; if (OnRoad(z)) outerPts.Add(P(LaneX(BlendAt(z), side, true), 0, z)); }
            // The fast lane exists where the section is a motorway; it branches off the slow lane mid-way.
            var inner = new List<Vector3>();
            int first = -1, last = -1;
            for (int i = 0; i <= n; i++) if (OnRoad(-i * dz) && BlendAt(-i * dz) >= 0.5f) { if (first < 0) first = i; last = i; }
            if (first >= 0)
            {
                // Branch off one station before the lane opens and merge one station after it closes.
                if (first > 0) inner.Add(outerPts[first - 1]);
                for (int i = first; i <= last; i++) inner.Add(P(FastLane * side, 0, -i * dz));
                if (last < n) inner.Add(outerPts[last + 1]);
            }
            if (side < 0) { outerPts.Reverse(); inner.Reverse(); }
            float speed = BlendAt(-Length / 2) > 0.5f ? 27f : 22f;
            Paths.Add(new TilePath { Points = outerPts.ToArray(), SpeedLimit = speed });
            if (inner.Count >= 2) Paths.Add(new TilePath { Points = inner.ToArray(), SpeedLimit = speed + 3f });
        }
    }

    /// <summary>Median lamps on the motorway every 60 m: posts in the scenery, heads in the night glow.</summary>
    private void Lamps(int seed)
    {
        for (float z = -30; z > -Length; z -= 60)
        {
            if (BlendAt(z) < 0.9f) continue;
            Scenery.AddCylinder(P(0, 0, z), P(0, 10, z), 0.14f, 6, Post);
            foreach (int s in new[] { 1, -1 })
            {
                Scenery.AddBox(P(s * 1.6f, 9.9f, z), new Vector3(3.2f, 0.14f, 0.18f), Post);
                Scenery.AddBox(P(s * 3.2f, 9.8f, z), new Vector3(1.1f, 0.22f, 0.45f), Steel);
                Glow.AddBox(P(s * 3.2f, 9.66f, z), new Vector3(0.95f, 0.06f, 0.38f), LampGlow);
            }
        }
    }

    /// <summary>The land beside the road: field patches, hedges, hills or woods, and trees.</summary>
    public void BuildCountryside(int seed, int style, float clearRight = 0f)
    {
        var rnd = new Random(seed);
        // One ground colour under everything, reaching under the neighbours' edges.
        Flat(Scenery, -GroundHalfWidth, GroundHalfWidth, 0.5f, -Length - 0.5f, 0.0f, Fields[1] * 0.92f);
        float patch = 60f;
        for (float z = 0; z > -Length + 1; z -= patch)
        {
            float z1 = MathF.Max(z - patch, -Length);
            foreach (int s in new[] { 1, -1 })
            {
                float x = 18f;
                while (x < GroundHalfWidth - 5)
                {
                    float w = 25 + (float)rnd.NextDouble() * 30;
                    float x1 = MathF.Min(x + w, GroundHalfWidth);
                    if (!(s > 0 && x < clearRight))
                    {
                        var c = Fields[rnd.Next(Fields.Length)];
                        if (s > 0) Flat(Scenery, x, x1, z, z1, FieldY, c); else Flat(Scenery, -x1, -x, z, z1, FieldY, c);
                        // Furrows on the ploughed ones.
                        if (style == 0 && rnd.NextDouble() < 0.4)
                            for (float fx = x + 3; fx < x1 - 2; fx += 4)
                            {
                                float px = s > 0 ? fx : -fx;
                                Flat(Scenery, px - 0.4f, px + 0.4f, z - 1, z1 + 1, FurrowY, c * 0.85f);
                            }
                    }
                    x = x1 + 1.5f;
                }
            }
        }
        // Hedge rows and trees along the verge, woods or hills farther out.
        int trees = style == 1 ? 90 : 36;
        for (int k = 0; k < trees; k++)
        {
            int s = rnd.NextDouble() < 0.5 ? -1 : 1;
            float x = (style == 1 ? 20 : 22) + (float)rnd.NextDouble() * (style == 1 ? 70 : 110);
            if (s > 0 && x < clearRight + 6) x = clearRight + 6 + (float)rnd.NextDouble() * 40;
            float z = -(float)rnd.NextDouble() * Length;
            float size = 0.8f + (float)rnd.NextDouble() * 0.7f;
            Tree(P(s * x, 0, z), size, Crowns[rnd.Next(Crowns.Length)]);
        }
        if (style == 2)
            for (int k = 0; k < 4; k++)
            {
                int s = k % 2 == 0 ? 1 : -1;
                float x = 90 + (float)rnd.NextDouble() * 40, z = -(float)rnd.NextDouble() * Length;
                var r = new Vector3(40 + (float)rnd.NextDouble() * 30, 14 + (float)rnd.NextDouble() * 16, 50 + (float)rnd.NextDouble() * 30);
                Scenery.AddEllipsoid(P(s * x, -2, z), r, 5, 10, Fields[2] * (0.85f + 0.1f * (float)rnd.NextDouble()));
            }
    }

    /// <summary>The trees of the piece (foot, size, crown colour), drawn as copies of <see cref="TreeMesh"/>.</summary>
    public readonly List<(Vector3 at, float size, Rgba crown)> Trees = new();

    public void Tree(Vector3 at, float size, Rgba crown) => Trees.Add((at, size, crown));

    /// <summary>One tree of size 1 standing on the origin; its crown has the middle crown colour, which each copy tints.</summary>
    public static readonly Mesh TreeMesh = MakeTree();
    public static Rgba CrownBase => Crowns[1];

    private static Mesh MakeTree()
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.22f, 5, Trunk);
        mb.AddSphere(new Vector3(0, 3.4f, 0), 1.8f, 4, 7, Crowns[1]);
        return mb.Build("LongRoadTree");
    }

    /// <summary>The tint that turns the tree's crown into <paramref name="crown"/>.</summary>
    public static Rgba TintFor(Rgba crown) => new(crown.R / CrownBase.R, crown.G / CrownBase.G, crown.B / CrownBase.B, 1f);
}

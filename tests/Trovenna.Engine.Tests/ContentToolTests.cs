/*
 * Checks the engine's content builders by comparing what they produce with values worked out
 * independently: triangle directions, surface areas, pixel coverage, decoded bytes and mip sizes.
 * The mesh tests feed shapes to a builder, call Build and walk the index list three at a time. The
 * painter tests draw into a Picture and read its RGBA bytes back, and the PNG and mip tests use
 * such pictures as input. Tests share no state except the engine's global log, which the
 * failed-write test hooks into and leaves again.
 */
using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row holds a label, the call that adds the solid, and a point inside it. That point must
    /// really lie inside, because the test decides what "outwards" means from it.
    /// </summary>
    public static IEnumerable<object[]> Solids()
    {
        // The negative X scale gives the matrix a negative determinant, which reverses triangle
        // winding unless the builder compensates. Row vectors apply it left to right, so the
        // translation (3, 1, -2) is where the local origin ends up.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(3, 1, -2);
        yield return new object[] { "box", (Action<MeshBuilder>)(b => b.AddBox(Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(1, 2, 3), new Vector3(2, 1, 4), Rgba.White)), new Vector3(1, 2, 3) };
        yield return new object[] { "mirrored box", (Action<MeshBuilder>)(b => b.AddBox(mirror, new Vector3(1, 2, 3), Rgba.White)), new Vector3(3, 1, -2) };
        // The inner point is the midpoint of the axis: half of (1, 2, 0.5) is (0.5, 1, 0.25).
        yield return new object[] { "cylinder", (Action<MeshBuilder>)(b => b.AddCylinder(new Vector3(0, 0, 0), new Vector3(1, 2, 0.5f), 0.7f, 12, Rgba.White)), new Vector3(0.5f, 1, 0.25f) };
        yield return new object[] { "flat cylinder", (Action<MeshBuilder>)(b => b.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, -1, 0), 0.5f, 7, Rgba.White, smooth: false)), new Vector3(0, -0.5f, 0) };
        yield return new object[] { "sphere", (Action<MeshBuilder>)(b => b.AddSphere(new Vector3(2, 0, 0), 1.5f, 6, 10, Rgba.White)), new Vector3(2, 0, 0) };
        // clockwise hexagon, mirrored: the builder fixes the winding either way
        var hex = Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(-i * MathF.PI / 3), MathF.Sin(-i * MathF.PI / 3))).ToArray();
        yield return new object[] { "prism", (Action<MeshBuilder>)(b => b.AddPrism(hex, 2, mirror, Rgba.White)), new Vector3(3, 1, -2) };
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Convex_solids_face_outwards_and_normals_agree_with_winding(string what, Action<MeshBuilder> add, Vector3 centre)
    {
        var b = new MeshBuilder();
        add(b);
        var m = b.Build(what);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 p0 = m.Positions[m.Indices[t]], p1 = m.Positions[m.Indices[t + 1]], p2 = m.Positions[m.Indices[t + 2]];
            // For counter-clockwise corners this cross product points out of the front face, so it
            // gives the winding's own direction without using the stored normals.
            var geometric = Vector3.Cross(p1 - p0, p2 - p0);
            // A triangle with next to no area has no dependable direction, so it is passed over.
            if (geometric.LengthSquared() < 1e-10f) continue;
            // The solid is convex and holds the centre, so a line from the centre to any face's
            // middle must leave through the front of that face.
            var outward = (p0 + p1 + p2) / 3 - centre;
            Assert.True(Vector3.Dot(geometric, outward) > 0, $"{what}: triangle {t / 3} faces inwards");
            // Only the sign is compared, since a smooth normal may lean away from the flat face
            // and still be right.
            Assert.True(Vector3.Dot(geometric, m.Normals[m.Indices[t]]) > 0, $"{what}: triangle {t / 3} normal disagrees with winding");
        }
    }

    [Fact]
    public void Refining_splits_long_edges_alike_on_both_sides_and_a_warp_bends_points_and_normals()
    {
        // Two quads sharing a 40 m edge along z, one of them 1 m wide: their common edge must split at the same points.
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, -40), new Vector3(0, 0, -40), Rgba.White);
        b.AddQuad(new Vector3(-30, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, -40), new Vector3(-30, 0, -40), Rgba.White);
        // Measured before refining as the reference: 1 x 40 plus 30 x 40 gives 1240. Build leaves
        // the builder usable, so the same geometry can be refined and built again.
        float area = Area(b.Build());
        b.Refine(Vector3.UnitZ, 8f);
        var m = b.Build();
        Assert.Equal(area, Area(m), 2);
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
                Assert.True(MathF.Abs(m.Positions[m.Indices[t + k]].Z - m.Positions[m.Indices[t + (k + 1) % 3]].Z) <= 8f + 1e-4f, "an edge still reaches over 8 m along z");
        // Every point on x = 0 that one quad has, the other has too (no crack along the shared edge).
        HashSet<float> OnSeam(Func<Vector3, bool> side)
        {
            var set = new HashSet<float>();
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var tri = new[] { m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]] };
                if (!tri.Any(side)) continue;
                foreach (var p in tri) if (MathF.Abs(p.X) < 1e-4f) set.Add(MathF.Round(p.Z, 3));
            }
            return set;
        }
        var narrow = OnSeam(p => p.X > 1e-3f);
        Assert.Equal(narrow.OrderBy(z => z), OnSeam(p => p.X < -1e-3f).OrderBy(z => z));
        // 40, 20 and 10 are all over the 8 m limit and 5 is not, so three halvings give 8 pieces
        // and 9 points.
        Assert.Equal(9, narrow.Count); // 40 m halved down to 5 m steps
        // A warp that lifts the far end (towards -z) tilts the upward normal back towards +z.
        b.Warp(p => p + new Vector3(0, -0.05f * p.Z, 0));
        var w = b.Build();
        Assert.All(w.Positions, p => Assert.True(MathF.Abs(p.Y + 0.05f * (p.Z)) < 1e-3f));
        // The warped surface is y = -0.05z, whose unit normal is (0, 1, 0.05) / 1.00125, about (0,
        // 0.999, 0.05). A normal left at (0, 1, 0) would fail on Z.
        Assert.All(w.Normals, n => Assert.True(n.Z > 0.04f && n.Y > 0.99f, $"normal {n}"));
    }

    /// <summary>
    /// Sums half the cross product's length per triangle, so the result doesn't depend on winding
    /// and overlapping triangles count twice.
    /// </summary>
    private static float Area(Mesh m)
    {
        float a = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
            a += Vector3.Cross(m.Positions[m.Indices[t + 1]] - m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 2]] - m.Positions[m.Indices[t]]).Length() / 2;
        return a;
    }

    [Fact]
    public void Concave_outline_caps_cover_exactly_its_area()
    {
        // an L shape of area 3
        var l = new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };
        var tris = MeshBuilder.Triangulate(l);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = l[tris[i]], b = l[tris[i + 1]], c = l[tris[i + 2]];
            // Twice the signed area, positive when counter-clockwise. Cutting across the notch
            // with (2,1), (1,1), (1,2) would give -1 and be caught here.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0, "ear clipping must keep counter-clockwise triangles");
            area += cross / 2;
        }
        Assert.Equal(3f, area, 4);
    }

    [Fact]
    public void Vertex_limit_is_guarded_and_chunks_keep_every_triangle()
    {
        var b = new MeshBuilder();
        // 2800 boxes of 24 vertices make 67,200, too many for one mesh but few enough for two.
        for (int i = 0; i < 2800; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Rgba.White); // 24 vertices each
        Assert.True(b.VertexCount > Mesh.MaxVertices);
        var error = Assert.Throws<MeshTooLargeException>(() => b.Build("city block"));
        Assert.Contains("city block", error.Message);

        var chunks = b.BuildChunks("city block");
        Assert.Equal(2, chunks.Count);
        Assert.Equal(b.TriangleCount, chunks.Sum(c => c.TriangleCount));
        Assert.All(chunks, c => Assert.True(c.VertexCount <= Mesh.MaxVertices));
        // Indices must be renumbered from zero within each chunk; ones kept from the whole builder
        // would run past the second chunk's vertices.
        Assert.All(chunks, c => Assert.All(c.Indices, i => Assert.True(i < c.VertexCount)));
        // the last triangle of the last box survives the split in place
        var last = chunks[^1];
        var p = last.Positions[last.Indices[^1]];
        // The last box is centred on x = 2799 and its corners lie 0.5 to either side, with 0.01
        // left for rounding.
        Assert.Equal(2799f, p.X, 0.51f);

        var small = new MeshBuilder();
        small.AddBox(Vector3.Zero, Vector3.One, Rgba.White);
        Assert.Equal(24, Assert.Single(small.BuildChunks()).VertexCount);
    }
}

public class PixelPainterTests
{
    /// <summary>
    /// Adds up alpha as a share of a pixel, so a half-covered edge pixel counts 0.5. The total is
    /// the painted area only if the picture started transparent and the colour is opaque.
    /// </summary>
    private static float Coverage(Picture p)
    {
        float sum = 0;
        for (int i = 3; i < p.Pixels.Length; i += 4) sum += p.Pixels[i] / 255f;
        return sum;
    }

    /// <summary>
    /// Expected areas come from plain geometry, and each shape fits inside 64 x 64 so nothing is
    /// cut off. The line runs 50 long (40 across, 30 down) and 4 wide, plus two round ends of
    /// radius 2 that make one circle of area 4π.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => new[]
    {
        new object[] { "rect at fractional corners", (Action<PixelPainter>)(p => p.FillRect(10.25f, 5.5f, 20.5f, 10.25f, Rgba.White)), 20.5f * 10.25f },
        new object[] { "circle", (Action<PixelPainter>)(p => p.FillCircle(32.3f, 30.7f, 17, Rgba.White)), MathF.PI * 17 * 17 },
        new object[] { "ellipse", (Action<PixelPainter>)(p => p.FillEllipse(32, 32, 25, 12, Rgba.White)), MathF.PI * 25 * 12 },
        new object[] { "rounded rect", (Action<PixelPainter>)(p => p.FillRoundedRect(4, 4, 40, 30, 8, Rgba.White)), 40 * 30 - (4 - MathF.PI) * 64 },
        new object[] { "triangle", (Action<PixelPainter>)(p => p.FillPolygon(new Vector2[] { new(3.5f, 60), new(60.2f, 58), new(20, 4.7f) }, Rgba.White)),
            MathF.Abs((60.2f - 3.5f) * (4.7f - 60) - (58 - 60) * (20 - 3.5f)) / 2 },
        new object[] { "ring", (Action<PixelPainter>)(p => p.Ring(32, 32, 20, 4, Rgba.White)), MathF.PI * (22 * 22 - 18 * 18) },
        new object[] { "line", (Action<PixelPainter>)(p => p.Line(10, 10, 50, 40, 4, Rgba.White)), 50 * 4 + MathF.PI * 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Anti_aliased_shapes_cover_their_true_area(string what, Action<PixelPainter> draw, float area)
    {
        var pic = new Picture(64, 64);
        draw(new PixelPainter(pic));
        // The allowance grows with the shape, plus 2 pixels for small ones: the circle of area 908
        // may be off by about 15.6.
        Assert.True(MathF.Abs(Coverage(pic) - area) < area * 0.015f + 2, $"{what}: covered {Coverage(pic)}, expected {area}");
    }

    [Fact]
    public void Blending_keeps_straight_alpha_and_clip_holds()
    {
        var pic = new Picture(8, 8);
        var p = new PixelPainter(pic);
        p.Blend(1, 1, new Rgba(1, 1, 1, 0.5f));
        Assert.Equal((byte)255, pic.Pixels[(1 * 8 + 1) * 4]);      // white stays white over transparent
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal((byte)128, pic.Pixels[(1 * 8 + 1) * 4 + 3]);
        p.Clear(Rgba.Black);
        p.Blend(2, 2, new Rgba(1, 0, 0, 0.5f));
        var c = pic.GetPixel(2, 2);
        Assert.Equal(0.5f, c.R, 0.01f);
        Assert.Equal(1f, c.A, 0.01f);

        p.SetClip(0, 0, 4, 8);
        p.Fill(Rgba.White);
        // (3, 7) is the clip's last column and row, while (4, 0) is the first column beyond it and
        // keeps the black from Clear.
        Assert.Equal(Rgba.White, pic.GetPixel(3, 7));
        Assert.Equal(Rgba.Black, pic.GetPixel(4, 0));
    }

    [Fact]
    public void Text_draws_glyph_cells()
    {
        var pic = new Picture(16, 8);
        new PixelPainter(pic).Text("T1", 0, 0, 1, Rgba.White);
        Assert.Equal(1f, pic.GetPixel(0, 0).A);    // top bar of T
        Assert.Equal(0f, pic.GetPixel(0, 1).A);
        Assert.Equal(1f, pic.GetPixel(2, 6).A);    // stem of T
        Assert.Equal(1f, pic.GetPixel(6 + 2, 0).A); // top of 1, one advance on
        // One advance of 6 plus a glyph 5 wide: the gap after the last character isn't counted.
        Assert.Equal(11f, PixelFont.Measure("T1", 1));
    }
}

public class PngWriterTests
{
    [Fact]
    public void Written_png_decodes_to_the_same_pixels()
    {
        var pic = new Picture(37, 23);
        var p = new PixelPainter(pic);
        // Alpha varies across the gradient, so the byte-for-byte comparison below also requires
        // colour under partial alpha to survive unchanged.
        p.Fill(Brush.Linear(new Vector2(0, 0), new Vector2(37, 23), new Rgba(1, 0.3f, 0.1f, 1), new Rgba(0.1f, 0.4f, 1f, 0.2f)));
        p.FillCircle(18, 11, 7, new Rgba(0.2f, 0.9f, 0.3f, 0.7f));
        p.Noise(0, 0, 37, 23, 4, 0.3f, 5);
        var back = Picture.Decode(PngWriter.Encode(pic), "back", out var error);
        Assert.Null(error);
        Assert.Equal(pic.Width, back.Width);
        Assert.Equal(pic.Height, back.Height);
        Assert.Equal(pic.Pixels, back.Pixels);
    }
}

public class PngWriterFailureTests
{
    [Fact]
    public void Unwritable_path_is_logged_not_thrown()
    {
        var sink = new Trovenna.Engine.Core.MemoryLogSink();
        Trovenna.Engine.Core.Log.AddSink(sink);
        try
        {
            // A regular file stands where the target's folder should be, so the write fails
            // whatever the user's permissions.
            var file = Path.Combine(Path.GetTempPath(), $"trovenna-png-{Guid.NewGuid():N}");
            File.WriteAllText(file, "not a folder");
            Assert.False(PngWriter.TryWrite(new Picture(2, 2), Path.Combine(file, "shot.png")));
            File.Delete(file);
        }
        finally { Trovenna.Engine.Core.Log.RemoveSink(sink); }
        // The sink keeps its lines after removal. Matching on the file name ignores anything else
        // logged meanwhile.
        Assert.Contains(sink.Lines, l => l.level == Trovenna.Engine.Core.LogLevel.Warning && l.message.Contains("shot.png"));
    }
}

public class MipChainTests
{
    [Theory]
    [InlineData(64, 64, 7)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]     // 5x3, 2x1, 1x1
    [InlineData(256, 16, 9)]  // the narrow side stays at 1 while the long one halves on
    public void A_chain_halves_down_to_one_pixel_and_its_size_adds_up(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        long bytes = 0;
        // Recomputes the size level by level; 5x3 gives 60 + 8 + 4 = 72 bytes.
        for (int x = w, y = h, i = 0; i < levels; i++, x = Math.Max(1, x / 2), y = Math.Max(1, y / 2)) bytes += x * y * 4;
        Assert.Equal(bytes, MipChain.TotalBytes(w, h));
        var into = new byte[bytes];
        Assert.Equal(levels, MipChain.Build(new Picture(w, h), into));
    }

    [Fact]
    public void Each_level_averages_the_block_it_covers_and_odd_edges_are_not_dropped()
    {
        // 3x2: one column red, one green, one blue; the 1x1 level covers all six pixels.
        var p = new Picture(3, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                int i = (y * 3 + x) * 4;
                // Column x fills channel x, giving red, green and blue from left to right; alpha
                // is full in the top row and zero in the bottom one.
                p.Pixels[i + x] = 255;
                p.Pixels[i + 3] = (byte)(y == 0 ? 255 : 0);
            }
        var into = new byte[MipChain.TotalBytes(3, 2)];
        MipChain.Build(p, into);
        Assert.Equal(p.Pixels, into.AsSpan(0, 24).ToArray());
        // the last level is the picture's mean colour, the third column included
        var last = into.AsSpan(24, 4).ToArray();
        // Each colour fills one column of three, 255 / 3 = 85, and alpha is 127.5 rounded up.
        // Dropping the third column would leave blue at 0.
        Assert.Equal(new byte[] { 85, 85, 85, 128 }, last);
    }

    [Fact]
    public void A_buffer_too_small_is_refused()
    {
        // The full chain for 4x4 takes 64 + 16 + 4 = 84 bytes, so 64 holds just the first level.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Picture(4, 4), new byte[64]));
    }
}

using System.Numerics;
using Trovenna.Desktop.Render;
using Trovenna.Desktop.UI;

namespace Trovenna.Desktop.Tests;

public class FrustumTests
{
    // Eye at the origin looking down -Z, 90° vertical field of view, square view, 0.1..100.
    private static Frustum Make(float maxDistance = float.PositiveInfinity)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1, 0.1f, 100);
        return Frustum.FromViewProjection(view * proj, Vector3.Zero, maxDistance);
    }

    [Theory]
    [InlineData(0, 0, -10, true)]     // straight ahead
    [InlineData(0, 0, 10, false)]     // behind
    [InlineData(-30, 0, -10, false)]  // far left of the 45° edge
    [InlineData(30, 0, -10, false)]   // far right
    [InlineData(0, 30, -10, false)]   // above
    [InlineData(10.5f, 0, -10, true)] // box touches the edge plane
    [InlineData(0, 0, -150, false)]   // beyond the far plane
    public void Unit_boxes_are_kept_or_culled(float x, float y, float z, bool visible)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(visible, Make().Intersects(c - Vector3.One, c + Vector3.One));
    }

    [Fact]
    public void A_box_around_the_eye_is_visible() => Assert.True(Make().Intersects(new Vector3(-50), new Vector3(50)));

    [Fact]
    public void Max_distance_culls_by_the_nearest_point()
    {
        var f = Make(maxDistance: 20);
        Assert.True(f.Intersects(new Vector3(-1, -1, -21), new Vector3(1, 1, -19)));  // near face at 19
        Assert.False(f.Intersects(new Vector3(-1, -1, -23), new Vector3(1, 1, -21))); // near face at 21
    }

    [Fact]
    public void Moved_local_bounds_follow_the_world_matrix()
    {
        var world = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, -40);
        Bounds.Transform(-Vector3.One, Vector3.One, world, out var min, out var max);
        float r = MathF.Sqrt(2);
        Assert.Equal(5 - r, min.X, 4); Assert.Equal(5 + r, max.X, 4);
        Assert.Equal(-1, min.Y, 4); Assert.Equal(1, max.Y, 4);
        Assert.Equal(-40 - r, min.Z, 4); Assert.Equal(-40 + r, max.Z, 4);
        Assert.False(Make().Intersects(-Vector3.One, Vector3.One, Matrix4x4.CreateTranslation(0, 0, 40)));
    }

    [Theory]
    [InlineData(0, 0, -19.5f, 20, false)]   // near face inside the detail distance
    [InlineData(0, 0, -21.5f, 20, true)]    // near face past it
    [InlineData(15, 0, -15, 20, true)]      // diagonal: 14.5 m on each axis, 20.5 m away
    [InlineData(0, 0, -500, float.PositiveInfinity, false)] // no detail distance: never too far
    [InlineData(0, 0, 0, 0, false)]         // the eye inside the box
    public void Detail_distance_is_measured_to_the_nearest_point(float x, float y, float z, float distance, bool beyond)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(beyond, Bounds.Beyond(Vector3.Zero, c - new Vector3(0.5f), c + new Vector3(0.5f), distance));
    }

    [Fact]
    public void Fog_end_is_where_exp2_fog_leaves_under_one_level()
    {
        float d = Bounds.FogEnd(0.01f);
        float left = MathF.Exp(-(0.01f * d) * (0.01f * d));
        Assert.InRange(left, 0.0035f, 1f / 255f);
        Assert.True(float.IsPositiveInfinity(Bounds.FogEnd(0)));
    }
}

public class FillGeometryTests
{
    [Theory]
    [InlineData(200, 100, 0, 25, 100, 50)]   // wide picture in a square: bars above and below
    [InlineData(50, 100, 25, 0, 50, 100)]    // tall picture: bars left and right
    [InlineData(0, 100, 0, 0, 100, 100)]     // no size: the rectangle as it is
    public void Preserve_aspect_fits_and_centres(float pw, float ph, float x, float y, float w, float h)
    {
        var r = UiPainter.FitAspect(new Raylib_cs.Rectangle(0, 0, 100, 100), pw, ph);
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    private static float Area(Vector2[] p, int n)
    {
        float a = 0;
        for (int i = 0; i < n; i += 3)
        {
            var e1 = p[i + 1] - p[i]; var e2 = p[i + 2] - p[i];
            a += MathF.Abs(e1.X * e2.Y - e1.Y * e2.X) / 2;
        }
        return a;
    }

    private static (Vector2[] pos, Vector2[] uv, int n) Radial(float amount, RadialOrigin o, bool cw, float w = 200, float h = 100)
    {
        var pos = new Vector2[FillGeometry.MaxRadialVertices];
        var uv = new Vector2[FillGeometry.MaxRadialVertices];
        int n = FillGeometry.Radial360(10, 20, w, h, amount, o, cw, pos, uv);
        return (pos, uv, n);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.375f, 0.375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount, float share)
    {
        // Angles are measured in the rectangle's square space, so area grows linearly only
        // between corners; at multiples of 1/8 (origin to corner, corner to mid-edge) it is exact.
        var (pos, _, n) = Radial(amount, RadialOrigin.Bottom, true);
        Assert.Equal(0, n % 3);
        if (amount * 8 % 1 == 0 || amount >= 1 || amount <= 0) Assert.Equal(share * 200 * 100, Area(pos, n), 1);
    }

    [Theory]
    // A quarter from each origin lands in one quadrant, on the side the sweep turns to (screen y down).
    [InlineData(RadialOrigin.Bottom, true, -1, 1)]   // bottom → left
    [InlineData(RadialOrigin.Bottom, false, 1, 1)]   // bottom → right
    [InlineData(RadialOrigin.Top, true, 1, -1)]      // top → right
    [InlineData(RadialOrigin.Left, true, -1, -1)]    // left → up
    [InlineData(RadialOrigin.Right, false, 1, -1)]   // right → up
    [InlineData(RadialOrigin.Right, true, 1, 1)]     // right → down
    public void Quarter_fill_lies_in_the_expected_quadrant(RadialOrigin origin, bool cw, int sx, int sy)
    {
        var (pos, _, n) = Radial(0.25f, origin, cw);
        var centre = new Vector2(10 + 100, 20 + 50);
        for (int i = 0; i < n; i++)
        {
            var d = pos[i] - centre;
            Assert.True(d.X * sx >= -0.01f && d.Y * sy >= -0.01f, $"vertex {pos[i]} outside the quadrant");
        }
    }

    [Fact]
    public void Uvs_match_positions_and_a_full_fill_has_five_triangles()
    {
        var (pos, uv, n) = Radial(1, RadialOrigin.Top, false);
        Assert.Equal(FillGeometry.MaxRadialVertices, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal((pos[i].X - 10) / 200, uv[i].X, 4);
            Assert.Equal((pos[i].Y - 20) / 100, uv[i].Y, 4);
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 10, 20, 50, 100, 0, 0, 0.25f, 1)]    // from the left
    [InlineData(FillMethod.Horizontal, 1, 160, 20, 50, 100, 0.75f, 0, 1, 1)]   // from the right
    [InlineData(FillMethod.Vertical, 0, 10, 95, 200, 25, 0, 0.75f, 1, 1)]      // from the bottom
    [InlineData(FillMethod.Vertical, 1, 10, 20, 200, 25, 0, 0, 1, 0.25f)]      // from the top
    public void Linear_fill_crops_rectangle_and_uvs(FillMethod m, int origin, float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        FillGeometry.Linear(m, origin, 0.25f, 10, 20, 200, 100, out var rx, out var ry, out var rw, out var rh, out var a, out var b, out var c, out var d);
        Assert.Equal((x, y, w, h), (rx, ry, rw, rh));
        Assert.Equal((u0, v0, u1, v1), (a, b, c, d));
    }
}

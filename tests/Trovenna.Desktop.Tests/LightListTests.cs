/*
 * Pins down which lights LightList hands to a view and to a mesh. Lights are added first, then
 * Select drops, ranks and, when asked, merges them for an eye and a frustum, leaving the result in
 * Count, Positions, Colors and Cones under one shared index. MaskFor uses that same index as its
 * bit number. Added lights outlast a Select, so a changed setting takes effect on the next one,
 * until Clear empties the list.
 */
using System.Numerics;
using Trovenna.Desktop.Render;

namespace Trovenna.Desktop.Tests;

public class LightListTests
{
    /// <summary>
    /// The far plane at 500 keeps even the farthest lamp, at z -390, in view, so the limit of four
    /// drops it and not the culling.
    /// </summary>
    private static Frustum View()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1, 0.1f, 500);
        return Frustum.FromViewProjection(view * proj, Vector3.Zero);
    }

    [Fact]
    public void A_view_takes_the_important_lights_first_then_the_nearest_in_view()
    {
        var list = new LightList { MaxLights = 4 };
        // Lamps run from z -390 (i = 0) to -10 (i = 19), so the expected -10, -30, -50 cannot come
        // from the order of adding.
        for (int i = 0; i < 20; i++) // a row of lamps ahead, nearest last
            list.Add(new Vector3(0, 6, -10 - (19 - i) * 20), -Vector3.UnitY, Vector3.One, 15, 120, 60, 0);
        list.Add(new Vector3(0, 6, 200), -Vector3.UnitY, Vector3.One, 15, 120, 60, 0); // behind the eye, out of view
        list.Add(new Vector3(1, 1, -150), -Vector3.UnitZ, new Vector3(3), 40, 60, 24, 2); // head light far ahead
        list.Select(Vector3.Zero, View());
        Assert.Equal(4, list.Count);
        Assert.Equal(-150, list.Positions[0].Z); // priority beats distance
        Assert.Equal(-10, list.Positions[1].Z);
        Assert.Equal(-30, list.Positions[2].Z);
        Assert.Equal(-50, list.Positions[3].Z);
        // The cone as the shader takes it: cos of half the outer and inner angles, and the range.
        Assert.Equal(MathF.Cos(30 * MathF.PI / 180), list.Cones[0].X, 4);
        Assert.Equal(MathF.Cos(12 * MathF.PI / 180), list.Cones[0].Y, 4);
        Assert.Equal(40, list.Cones[0].Z);
    }

    [Fact]
    public void A_pair_of_like_lights_close_together_is_lit_as_one_beam_between_them_when_asked()
    {
        var list = new LightList { MaxLights = 3, MergeWithin = 3 };
        // The pair stands 2.2 apart, within 3, so it becomes one light at the midpoint with the
        // colours summed (2 + 2 = 4). Three lights then remain, just filling MaxLights.
        list.Add(new Vector3(-1.1f, 1, -5), -Vector3.UnitZ, new Vector3(2), 45, 60, 24, 2); // head lights
        list.Add(new Vector3(1.1f, 1, -5), -Vector3.UnitZ, new Vector3(2), 45, 60, 24, 2);
        list.Add(new Vector3(0, 1, -20), -Vector3.UnitZ, new Vector3(2), 45, 60, 24, 2); // another bus ahead: too far to merge
        list.Add(new Vector3(0.5f, 1, -5), Vector3.UnitZ, new Vector3(1), 8, 150, 60, 1); // brake light: another kind
        list.Select(Vector3.Zero, View());
        Assert.Equal(3, list.Count);
        Assert.Equal(new Vector3(0, 1, -5), list.Positions[0]);
        Assert.Equal(new Vector3(4), list.Colors[0]);
        Assert.Equal(-20, list.Positions[1].Z);
        Assert.Equal(8, list.Cones[2].Z);

        // Four lights now compete for three places. The two head lights are equally far from the
        // eye and are expected in the order they were added.
        list.MergeWithin = 0; // every light its own
        list.Select(Vector3.Zero, View());
        Assert.Equal(-1.1f, list.Positions[0].X);
        Assert.Equal(1.1f, list.Positions[1].X);
    }

    [Fact]
    public void No_lights_on_low_quality_and_dark_or_rangeless_lights_are_left_out()
    {
        var list = new LightList { MaxLights = 0 };
        list.Add(new Vector3(0, 1, -5), -Vector3.UnitZ, Vector3.One, 10, 0, 0, 0);
        list.Select(Vector3.Zero, View());
        Assert.Equal(0, list.Count);
        list.MaxLights = 8;
        // Without this the light from the first half would be counted too, and Count would be 2.
        list.Clear();
        list.Add(new Vector3(0, 1, -5), -Vector3.UnitZ, Vector3.Zero, 10, 0, 0, 0);
        list.Add(new Vector3(0, 1, -5), -Vector3.UnitZ, Vector3.One, 0, 0, 0, 0);
        list.Add(new Vector3(0, 1, -5), -Vector3.UnitZ, Vector3.One, 10, 0, 0, 0); // a point light shines all round
        list.Select(Vector3.Zero, View());
        Assert.Equal(1, list.Count);
        // No cosine is below -1, so a limit under it leaves no direction outside the cone.
        Assert.True(list.Cones[0].X < -1);
    }

    [Fact]
    public void A_mesh_gets_only_the_lights_whose_reach_touches_its_box()
    {
        var list = new LightList();
        list.Add(new Vector3(0, 1, -10), -Vector3.UnitZ, Vector3.One, 40, 60, 24, 2); // reaches z -50
        list.Add(new Vector3(0, 7, -20), -Vector3.UnitY, Vector3.One, 15, 120, 60, 0);
        list.Select(Vector3.Zero, View());
        Assert.Equal(2, list.Count);
        // Bit 0 is the head light, ranked first by priority, and bit 1 the lamp, which reaches z
        // -35. The next box starts at z -45, 35 from the head light but 25 from the lamp with its
        // range of 15.
        Assert.Equal(0b11, list.MaskFor(new Vector3(-5, 0, -30), new Vector3(5, 1, -25), list.Count));
        Assert.Equal(0b01, list.MaskFor(new Vector3(-5, 0, -48), new Vector3(5, 1, -45), list.Count));
        Assert.Equal(0, list.MaskFor(new Vector3(-5, 0, -300), new Vector3(5, 1, -200), list.Count));
    }
}

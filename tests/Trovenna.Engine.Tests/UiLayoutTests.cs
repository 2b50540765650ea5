/*
 * Checks where rectangles, stacks, grids and lines of text end up. Tests build widgets on a UiRig,
 * change anchors, sizes, the window or the tree, and compare the resulting boxes with AssertBox.
 * Layout is in canvas units with y pointing down, while draw commands are in window pixels; the
 * two agree at the default 1280×720 window. Stacks and grids are arranged explicitly before their
 * boxes are read.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

public class UiLayoutTests
{
    public static TheoryData<float, float> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 1600, 720 }, { 1024, 768 } };

    [Theory, MemberData(nameof(Windows))]
    public void Anchors_pivot_and_stretch_follow_the_window(float ww, float wh)
    {
        var rig = new UiRig(ww, wh);
        // The smaller ratio wins, so the canvas is at least 1280×720 and the window's longer side
        // gains space. For 1024×768 the scale is min(0.8, 1.07) = 0.8 and the canvas 1280×960.
        float scale = MathF.Min(ww / 1280f, wh / 720f);
        float W = ww / scale, H = wh / scale;
        Assert.Equal(scale, rig.Canvas.Scale, 4);
        Assert.Equal(new Vector2(W, H), rig.Canvas.Size);

        var corner = UiBuild.Rect(rig.Root, "Corner", UiPlace.At(UiAlign.TopRight, -20, 20, 100, 50));
        var stretch = UiBuild.Rect(rig.Root, "Stretch", UiPlace.Stretch(10));
        var centre = UiBuild.Rect(rig.Root, "Centre", UiPlace.Center(200, 100, 30, 0));
        var bar = UiBuild.Rect(rig.Root, "Bar", UiPlace.BottomBar(80));
        var custom = UiBuild.Rect(rig.Root, "Custom", UiPlace.Fill);
        // Size is added to the span between the anchors, so the width is half the canvas and the
        // height is H - 100. The pivot sits at the bottom, hence the missing 100 comes off the
        // top.
        custom.AnchorMin = new(0.25f, 0); custom.AnchorMax = new(0.75f, 1); custom.Pivot = new(0, 1);
        custom.AnchoredPosition = Vector2.Zero; custom.Size = new(0, -100);
        var inner = UiBuild.Rect(custom.Node, "Inner", UiPlace.Edges(5, 10, 15, 20));
        // below a bar of 76, at most the height a 16:9 window leaves, centred in what a taller one leaves
        var held = UiBuild.Rect(rig.Root, "Held", UiPlace.Edges(0, 76, 0, 0));
        // The 0 leaves the width unlimited. On a canvas 960 high, 884 remain below the bar, so the
        // box is held to 644 and moves down by (884 - 644) / 2 = 120, to y 196.
        held.MaxSize = new Vector2(0, 644);
        float heldH = MathF.Min(H - 76, 644);

        AssertBox(new UiBox(W - 120, 20, 100, 50), corner.Rect);
        AssertBox(new UiBox(10, 10, W - 20, H - 20), stretch.Rect);
        AssertBox(new UiBox(W / 2 - 100 + 30, H / 2 - 50, 200, 100), centre.Rect);
        AssertBox(new UiBox(0, H - 80, W, 80), bar.Rect);
        AssertBox(new UiBox(W / 4, 100, W / 2, H - 100), custom.Rect);
        AssertBox(new UiBox(W / 4 + 5, 110, W / 2 - 20, H - 130), inner.Rect);
        AssertBox(new UiBox(0, 76 + (H - 76 - heldH) / 2, W, heldH), held.Rect);

        // The draw list is in window pixels.
        corner.Node.Add<UiImage>();
        var list = rig.Ui.BuildDrawList();
        Assert.Equal(1, list.Count);
        AssertBox(new UiBox(W - 120, 20, 100, 50).Scaled(scale), list[0].Box);
    }

    [Fact]
    public void Cached_rectangles_follow_parent_window_and_scale_changes()
    {
        var rig = new UiRig();
        var parent = UiBuild.Rect(rig.Root, "Parent", UiPlace.Center(200, 100));
        var child = UiBuild.Rect(parent.Node, "Child", UiPlace.Stretch(10));
        AssertBox(new UiBox(550, 320, 180, 80), child.Rect);

        // No frame runs between a change and the next read in this test, so a cached rectangle has
        // to notice the change when it is read.
        parent.AnchoredPosition = new Vector2(100, 0);
        AssertBox(new UiBox(650, 320, 180, 80), child.Rect);

        rig.Input.WindowSize = new Vector2(2560, 720); // scale 1, canvas 2560 wide
        AssertBox(new UiBox(1290, 320, 180, 80), child.Rect);

        // Scale on the parent's object grows it and its children about the parent's pivot.
        rig.Input.WindowSize = new Vector2(1280, 720);
        parent.AnchoredPosition = Vector2.Zero;
        parent.Node.LocalScale = new Vector3(2, 2, 1);
        // Doubling about the pivot (640, 360) takes the left edge from 550 to 640 - 2 × 90 = 460.
        // The point (470, 290) is inside only because of the scale.
        AssertBox(new UiBox(460, 280, 360, 160), child.CanvasBounds);
        Assert.True(child.ContainsCanvasPoint(new Vector2(470, 290)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(455, 290)));

        // Moving the object to another parent re-lays it out there.
        child.Node.SetParent(rig.Root);
        AssertBox(new UiBox(10, 10, 1260, 700), child.Rect);
    }

    [Fact]
    public void Turned_rectangle_is_hit_and_drawn_turned_about_its_pivot()
    {
        var rig = new UiRig();
        var img = UiBuild.Panel(rig.Root, "Needle", UiPlace.Center(200, 50), Rgba.White);
        img.Node.LocalRotation = MathX.Euler(0, 0, 90); // a quarter turn counter-clockwise on screen
        // Turned, the 200×50 box is 50 wide and 200 high, so 80 below the centre is a hit and 80
        // to the right is a miss.
        Assert.True(img.Rect.ContainsCanvasPoint(new Vector2(640, 360 + 80)));
        Assert.False(img.Rect.ContainsCanvasPoint(new Vector2(640 + 80, 360)));

        var cmd = rig.Ui.BuildDrawList()[0];
        // The sign flips because y points down in the draw list. The box stays unturned, and
        // whoever draws it must rotate it about Origin.
        Assert.Equal(-90, cmd.Rotation, 3);
        Assert.Equal(new Vector2(640, 360), cmd.Origin);
        AssertBox(new UiBox(540, 335, 200, 50), cmd.Box);
    }

    [Fact]
    public void Stack_places_shown_children_and_fits_its_content()
    {
        var rig = new UiRig();
        var stack = UiBuild.Stack(rig.Root, "Column", new UiPlace(new(0, 0), new(0, 0), Vector2.Zero, new(100, 50), new(300, 0)),
                                  vertical: true, spacing: 10, padding: new UiEdges(5, 20, 5, 20));
        stack.FitContent = true;
        stack.ChildAlignment = UiAlign.Top;
        var a = UiBuild.Rect(stack.Node, "A", UiPlace.Sized(100, 40));
        var hidden = UiBuild.Rect(stack.Node, "Hidden", UiPlace.Sized(100, 500));
        hidden.Node.Hide();
        var b = UiBuild.Rect(stack.Node, "B", UiPlace.Sized(200, 60));
        var free = UiBuild.Rect(stack.Node, "Free", UiPlace.At(UiAlign.TopLeft, 0, 0, 10, 10));
        free.IgnoreLayout = true;

        stack.Arrange();
        // The hidden child takes neither space nor a gap, and the one that ignores layout adds
        // nothing to the height.
        AssertBox(new UiBox(100, 50, 300, 20 + 40 + 10 + 60 + 20), stack.Node.Get<UiRect>().Rect);
        // Between the side paddings 290 units remain, centred on x 250, so a width of 100 starts
        // at 200 and a width of 200 at 150.
        AssertBox(new UiBox(200, 70, 100, 40), a.Rect);   // centred across the column
        AssertBox(new UiBox(150, 120, 200, 60), b.Rect);
        AssertBox(new UiBox(100, 50, 10, 10), free.Rect);

        stack.ControlCrossSize = true;
        hidden.Node.Show();
        rig.Ui.PrepareLayout();
        // Once shown, the third child adds its 500 and a second gap. With the cross size
        // controlled, children get the full 290 width instead of their own.
        Assert.Equal(20 + 40 + 500 + 60 + 20 + 20, stack.Node.Get<UiRect>().Rect.Height);
        AssertBox(new UiBox(105, 120, 290, 500), hidden.Rect);

        // A grid fits as many cells per row as its width holds and grows to its rows.
        var gridRect = UiBuild.Rect(rig.Root, "Logos", new UiPlace(Vector2.Zero, new(1, 0), Vector2.Zero, Vector2.Zero, new(-1280 + 350, 0)));
        var grid = gridRect.Node.Add<UiGrid>();
        grid.CellSize = new(100, 100); grid.Spacing = new(10, 10); grid.Padding = 10;
        // ToList makes the rectangles now. The Select is lazy, so without it the grid would have
        // no children when it is laid out.
        var cells = Enumerable.Range(0, 5).Select(i => UiBuild.Rect(gridRect.Node, "Logo" + i, UiPlace.Sized(1, 1))).ToList();
        rig.Ui.PrepareLayout();
        AssertBox(new UiBox(10, 120, 100, 100), cells[3].Rect);   // 3 per row in 350
        Assert.Equal(10 + 100 + 10 + 100 + 10, gridRect.Rect.Height);
    }

    /// <summary>
    /// A width of 66 holds 12 characters and 30 holds 5. Zero means no limit, spaces at a break are
    /// dropped however many there are, "\r\n" counts as one break, and an empty text still has one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 66f, true, new[] { "hello world", "foo" })]
    [InlineData("hello world foo", 0f, true, new[] { "hello world foo" })]
    [InlineData("one  two", 30f, true, new[] { "one", "two" })]
    [InlineData("abcdefghij", 30f, true, new[] { "abcde", "fghij" })]
    [InlineData("a\nb\r\n\nc", 100f, false, new[] { "a", "b", "", "c" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Text_breaks_at_newlines_and_spaces_and_cuts_long_words(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        // 10-unit text: 5.5 per character.
        TextLayout.Break(text, 10, false, wrap, width, ApproxTextMeasurer.Instance, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // A single character wider than the limit cannot be cut further, so it may overflow.
        foreach (var l in lines) Assert.True(width <= 0 || !wrap || l.Width <= width || l.Length == 1);
    }

    [Fact]
    public void Text_shrinks_to_fit_and_aligns_its_lines()
    {
        var rig = new UiRig();
        var t = UiBuild.Text(rig.Root, "Name", UiPlace.Center(110, 40), "Trovenna Lines", 20, align: UiAlign.Right);
        Assert.Equal(20, t.EffectiveFontSize);
        t.ShrinkToFit = true;
        // The 14 characters need 154 units at size 20, so the size must drop to about 14.28 to fit
        // in 110.
        Assert.True(t.EffectiveFontSize < 20 && 14 * 0.55f * t.EffectiveFontSize <= 110.01f, $"size {t.EffectiveFontSize}");

        t.ShrinkToFit = false; t.Wrap = true; t.FontSize = 10; t.Alignment = UiAlign.BottomRight;
        t.Text = "hello world foo"; t.Rect.Size = new Vector2(66, 40);
        var list = rig.Ui.BuildDrawList();
        Assert.Equal(2, list.Count);
        var box = t.Rect.Rect;
        // Each line is its own command. "foo" is 16.5 wide and a line is 12 high at size 10, which
        // gives the offsets from the right and bottom edges.
        Assert.Equal(box.Right - 3 * 5.5f, list[1].Box.X, 3);      // "foo" flush right
        Assert.Equal(box.Bottom - 12f, list[1].Box.Y, 3);          // last line at the bottom
        Assert.Equal("hello world", list[0].Text.Substring(list[0].TextStart, list[0].TextLength));
    }

    /// <summary>
    /// Compares the four fields with a tolerance of 0.01, since scaling and centring leave rounding
    /// errors, and shows both boxes on failure.
    /// </summary>
    internal static void AssertBox(UiBox expected, UiBox actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
                    $"expected {expected}, got {actual}");
    }
}

/*
 * Checks what the UI puts in its draw list and how widgets change over time. Most tests build
 * widgets on a UiRig, advance its host where time matters, then call BuildDrawList and inspect the
 * commands, while the fill geometry is also tested directly through UiFill. Draw order follows the
 * widget tree, so the order in which a test creates widgets is part of what it expects.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

public class UiDrawTests
{
    [Fact]
    public void Draw_order_group_opacity_and_clipping()
    {
        var rig = new UiRig();
        var back = UiBuild.Panel(rig.Root, "Back", UiPlace.Fill, Rgba.Black);
        var outer = UiBuild.Group(rig.Root, "Outer", UiPlace.Fill, 0.5f);
        var inner = UiBuild.Group(outer.Node, "Inner", UiPlace.Fill, 0.5f);
        var card = UiBuild.Panel(inner.Node, "Card", UiPlace.Center(200, 100), new Rgba(1, 0, 0, 0.8f), 12);
        var title = UiBuild.Text(card.Node, "Title", UiPlace.Fill, "Hi", 20);
        // The viewport is 100 high and the items 80, so the second item starts inside it and is
        // drawn in part, despite its name. The third starts at 160 or lower and is skipped.
        var list = UiBuild.ScrollList(rig.Root, "List", UiPlace.At(UiAlign.TopLeft, 0, 0, 100, 100));
        var shown = UiBuild.Panel(list.Content.Node, "Shown", UiPlace.Sized(100, 80), Rgba.White);
        var culled = UiBuild.Panel(list.Content.Node, "Culled", UiPlace.Sized(100, 80), Rgba.White);
        UiBuild.Panel(list.Content.Node, "Below", UiPlace.Sized(100, 80), Rgba.White);
        UiBuild.Panel(list.Content.Node, "Gone", UiPlace.Sized(100, 80), Rgba.White).Node.Hide();
        // Zero group opacity removes the whole subtree from the list: the opaque white "Ghost"
        // must give no command.
        var zero = UiBuild.Group(rig.Root, "Invisible", UiPlace.Fill, 0);
        UiBuild.Panel(zero.Node, "Ghost", UiPlace.Fill, Rgba.White);

        var cmds = rig.Ui.BuildDrawList().Commands.ToArray();
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.Rect, UiDrawKind.PopClip },  // "Below" is outside the clip
                     cmds.Select(c => c.Kind));
        Assert.Equal(new Component[] { back, card, title, list.Node.Get<UiRect>(), shown, culled, list.Node.Get<UiRect>() },
                     cmds.Select(c => c.Source));
        // Group opacities multiply down the tree: the card has 0.8 × 0.5 × 0.5 = 0.2, and the
        // opaque title 0.5 × 0.5 = 0.25.
        Assert.Equal(0.2f, cmds[1].Color.A, 4);
        Assert.Equal(0.25f, cmds[2].Color.A, 4);
        Assert.Equal(12, cmds[1].Radius);
        Assert.Equal(new UiBox(0, 0, 100, 100), cmds[3].Box);
        // The command that pops the clip carries none itself, since no outer clip encloses the
        // list.
        Assert.False(cmds[6].HasClip);

        // Scrolled far, the first item leaves the clip and is not drawn.
        list.ScrollOffset = new Vector2(0, 90);
        cmds = rig.Ui.BuildDrawList().Commands.ToArray();
        Assert.DoesNotContain(cmds, c => c.Source == shown);
        Assert.Contains(cmds, c => c.Source == culled);
    }

    [Fact]
    public void Linear_fills_cut_the_box_and_its_picture_from_their_origin()
    {
        var box = new UiBox(0, 0, 100, 40);
        var uv = new UiBox(0, 0, 1, 1);
        // Origin 1 fills from the right, so a quarter of 100 leaves x from 75 to 100. The picture
        // coordinates are cut by the same share, which keeps the image from being squeezed into
        // the smaller box.
        UiFill.Linear(box, uv, UiFillMethod.Horizontal, 1, 0.25f, out var part, out var partUv);
        Assert.Equal((new UiBox(75, 0, 25, 40), new UiBox(0.75f, 0, 0.25f, 1)), (part, partUv));
        UiFill.Linear(box, uv, UiFillMethod.Vertical, 0, 0.5f, out part, out partUv);   // from the bottom
        Assert.Equal((new UiBox(0, 20, 100, 20), new UiBox(0, 0.5f, 1, 0.5f)), (part, partUv));

        // Linear fills reach the draw list already cut; radial ones carry their parameters.
        var rig = new UiRig();
        var bar = UiBuild.Panel(rig.Root, "Bar", UiPlace.At(UiAlign.TopLeft, 0, 0, 100, 40), Rgba.White);
        bar.FillMethod = UiFillMethod.Horizontal; bar.FillAmount = 0.3f;
        var cmd = rig.Ui.BuildDrawList()[0];
        UiLayoutTests.AssertBox(new UiBox(0, 0, 30, 40), cmd.Box);
        // The box is already cut to 30 wide, so the command must not ask for a fill as well, or
        // the cut would be applied twice.
        Assert.Equal(UiFillMethod.None, cmd.FillMethod);
        bar.FillAmount = 0;
        // An empty fill yields no command at all, not one of zero width.
        Assert.Equal(0, rig.Ui.BuildDrawList().Count);
        bar.FillMethod = UiFillMethod.Radial360; bar.FillAmount = 0.6f; bar.FillOrigin = 3; bar.FillClockwise = false;
        cmd = rig.Ui.BuildDrawList()[0];
        Assert.Equal((UiFillMethod.Radial360, 3, 0.6f, false), (cmd.FillMethod, cmd.FillOrigin, cmd.FillAmount, cmd.FillClockwise));
    }

    /// <summary>
    /// Origins 0 to 3 are the middles of the bottom, right, top and left edges, and the amount is a
    /// share of a full turn. The fan lists the start point, each corner passed and the end point.
    /// For 0.125 from the right, 45 degrees clockwise ends exactly on the corner (100, 100), which
    /// must appear once, not twice.
    /// </summary>
    public static TheoryData<int, float, bool, float[]> RadialCases => new()
    {
        // origin, amount, clockwise, fan points after the centre (x, y pairs) in a 100×100 box
        { 0, 0.25f, true, new float[] { 50, 100, 0, 100, 0, 50 } },            // from the bottom towards the left
        { 0, 0.25f, false, new float[] { 50, 100, 100, 100, 100, 50 } },       // from the bottom towards the right
        { 2, 0.5f, true, new float[] { 50, 0, 100, 0, 100, 100, 50, 100 } },   // top, clockwise, half
        { 3, 1f, true, new float[] { 0, 50, 0, 0, 100, 0, 100, 100, 0, 100, 0, 50 } },
        { 1, 0.125f, true, new float[] { 100, 50, 100, 100 } },
    };

    [Theory, MemberData(nameof(RadialCases))]
    public void Radial_fill_fans_out_from_its_origin(int origin, float amount, bool clockwise, float[] expected)
    {
        // A full turn is the longest case: the centre, the start, four corners and the start again
        // make 7 points, which fit in the 8 slots.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = UiFill.Radial(new UiBox(0, 0, 100, 100), origin, amount, clockwise, pts);
        Assert.Equal(new Vector2(50, 50), pts[0]);
        var got = new List<float>();
        // The centre was checked above, so the loop starts at 1. Rounding removes the small errors
        // of the angle arithmetic before the exact comparison.
        for (int i = 1; i < n; i++) { got.Add(MathF.Round(pts[i].X, 2)); got.Add(MathF.Round(pts[i].Y, 2)); }
        Assert.Equal(expected, got);
        // With nothing to fill, not even the centre counts as a point.
        Assert.Equal(0, UiFill.Radial(new UiBox(0, 0, 100, 100), origin, 0, clockwise, pts));
    }

    [Fact]
    public void Widget_tweens_move_their_values_and_die_with_their_widget()
    {
        var rig = new UiRig();
        var img = UiBuild.Panel(rig.Root, "Wipe", UiPlace.Fill, Rgba.White);
        img.FillMethod = UiFillMethod.Radial360; img.FillAmount = 0;
        var group = UiBuild.Group(rig.Root, "Fade", UiPlace.Fill, 0);
        var text = UiBuild.Text(rig.Root, "Label", UiPlace.Fill, "x", color: Rgba.Black);
        var rect = text.Rect;
        // All five tweens are linear and last 1 s, so after 0.5 s each value is halfway between
        // its start and its target. The image carries two of them, fill and alpha, which the kill
        // count below relies on.
        img.TweenFill(1, 1).SetEase(Ease.Linear);
        group.TweenAlpha(1, 1).SetEase(Ease.Linear);
        text.TweenColor(Rgba.White, 1).SetEase(Ease.Linear);
        rect.TweenAnchoredPosition(new Vector2(100, 0), 1).SetEase(Ease.Linear);
        img.TweenAlpha(0, 1).SetEase(Ease.Linear);

        rig.Host.Run(0.5);
        Assert.Equal(0.5f, img.FillAmount, 2);
        Assert.Equal(0.5f, img.Color.A, 2);
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(0.5f, text.Color.R, 2);
        Assert.Equal(50, rect.AnchoredPosition.X, 1);

        Assert.Equal(2, img.Node.KillWidgetTweens());
        // The label's colour tween runs on the same node but is not counted: this call reaches the
        // tween started on the rectangle. Completing it puts X at 100 at once.
        Assert.Equal(1, rect.KillTweens(complete: true));
        Assert.Equal(100, rect.AnchoredPosition.X);
        rig.Host.Run(1);
        // The killed image tweens stay frozen at their halfway values, while the group's tween,
        // which nobody killed, runs on to 1.
        Assert.Equal(0.5f, img.FillAmount, 2);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Particles_repeat_with_the_seed_and_fade_away()
    {
        // Each call builds a new rig with the same seed, so two runs share no state and must match
        // exactly. Returning plain numbers lets them be compared after the rigs are gone.
        float[] Run()
        {
            var rig = new UiRig(seed: 42);
            var p = UiBuild.Particles(rig.Root, "Confetti", UiPlace.Center(400, 100), burst: 0);
            // Without jitter all particles live exactly 1 s, so the 30 are still there after 10
            // frames and none is left after a further 1.1 s.
            p.FromArea = true; p.Lifetime = 1; p.LifetimeJitter = 0;
            p.Burst(30);
            rig.Host.Frames(10);
            Assert.Equal(30, p.Count);
            var pts = rig.Ui.BuildDrawList().Commands.ToArray().Where(c => c.Source == p).SelectMany(c => new[] { c.Box.X, c.Box.Y, c.Rotation }).ToArray();
            rig.Host.Run(1.1);
            Assert.Equal(0, p.Count);
            return pts;
        }
        var a = Run();
        // Three numbers for each of 30 particles. The check also keeps the comparison below from
        // passing on two empty arrays.
        Assert.Equal(90, a.Length);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Steady_frames_and_draw_lists_allocate_nothing()
    {
        // The scene mixes wrapped text, clipping, a focused text field, running particles and a
        // pointer over the list's area, so that the measured frames exercise many paths at once.
        var rig = new UiRig();
        var list = UiBuild.ScrollList(rig.Root, "List", UiPlace.Center(600, 500), padding: 10);
        for (int i = 0; i < 40; i++)
        {
            var b = UiBuild.Button(list.Content.Node, "Row" + i, UiPlace.Sized(0, 70), $"Bus number {i} with a long name", Rgba.Hex("#336699"));
            b.Label().Wrap = true;
        }
        var dialog = UiBuild.Group(rig.Root, "Dialog", UiPlace.Fill, 0.8f);
        UiBuild.Slider(dialog.Node, "Volume", UiPlace.At(UiAlign.Top, 0, 40, 400, 40));
        var input = UiBuild.TextInput(dialog.Node, "Name", UiPlace.At(UiAlign.Bottom, 0, -40, 400, 60), "Name");
        input.Text = "Trovenna";
        rig.Ui.Click(input.Node);
        UiBuild.Particles(dialog.Node, "Sparkles", UiPlace.Fill).Rate = 30;
        rig.Input.MousePosition = new Vector2(640, 300);
        // Warm-up: buffers that grow on demand and first-use work must settle before counting, or
        // their one-time allocations would fail the test.
        for (int i = 0; i < 30; i++) { rig.Host.Frame(); rig.Ui.BuildDrawList(); }

        // The counter covers this thread alone. Nothing that allocates may be put between the two
        // readings, not even a formatted message or an assertion.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { rig.Host.Frame(); rig.Ui.BuildDrawList(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 60 frames");
        // Guards against a hollow pass: an empty draw list would allocate nothing either.
        Assert.True(rig.Ui.BuildDrawList().Count > 40);
    }
}

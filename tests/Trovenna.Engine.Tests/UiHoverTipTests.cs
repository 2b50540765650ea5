using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

public class UiHoverTipTests
{
    [Fact]
    public void Resting_on_a_widget_shows_its_text_beside_it_after_a_moment_and_moving_off_hides_it()
    {
        var rig = new UiRig();
        var badge = UiBuild.Image(rig.Root, "Badge", UiPlace.At(UiAlign.TopLeft, 300, 600, 42, 42), null);
        var inner = UiBuild.Panel(badge.Node, "Inner", UiPlace.Stretch(6), Rgba.White);
        UiHoverText.On(badge.Node, "Tuck shop: opens with level 1");
        var tip = UiHoverTip.Build(rig.Canvas, Rgba.Black, Rgba.White);
        rig.Host.Frame();

        rig.MouseMove(new Vector2(321, 621)); // on the inner part: the badge's text is found up the parents
        Assert.Null(tip.Showing);
        for (int i = 0; i < 30; i++) rig.Host.Frame();
        Assert.NotNull(tip.Showing);
        Assert.Equal("Tuck shop: opens with level 1", tip.Label.Text);
        // near the foot of the screen it opens above the badge, inside the canvas, never over it
        var box = tip.Box.CanvasBounds;
        Assert.True(box.Bottom <= 600, $"the box {box} lies over the badge");
        Assert.True(box.X >= 0 && box.Right <= 1280);
        Assert.False(tip.Box.Node.Get<UiImage>().BlocksInput);

        rig.MouseMove(new Vector2(900, 100));
        Assert.Null(tip.Showing);
        Assert.False(tip.Box.Node.IsActive);
        _ = inner;
    }
}

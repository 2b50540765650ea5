/*
 * Checks which widget receives a click, a mouse press or the Enter key, and what its actions then
 * do. Buttons write to logs or counters, and the tests send input through the rig, either as
 * direct clicks on a node or point, or as mouse moves and presses spread over frames. Widgets
 * created later lie on top of earlier siblings, so creation order decides many of the expected
 * results. The logs grow through a whole test, so later counts include earlier clicks.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

public class UiInputTests
{
    /// <summary>
    /// A click target that lives on a node, so it gets copied along with the node when a subtree is
    /// instantiated.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
        public void Hit() => Count++;
    }

    /// <summary>
    /// Each button gets a log of its own that gains its name per click, so the length of the log is
    /// the click count. Without a parent the button goes under the root.
    /// </summary>
    private static (UiButton button, List<string> log) Button(UiRig rig, string name, UiPlace place, Node parent = null)
    {
        var log = new List<string>();
        var b = UiBuild.Button(parent ?? rig.Root, name, place, name, onClick: () => log.Add(name));
        return (b, log);
    }

    [Fact]
    public void Enter_presses_the_top_most_shown_default_button_unless_a_text_field_has_the_keyboard()
    {
        var rig = new UiRig();
        // The key press takes effect in a frame, so each press is followed by one.
        void Enter() { rig.Input.Press(Key.Enter); rig.Host.Frame(); }
        var (under, underLog) = Button(rig, "Under", UiPlace.Center(200, 80, 0, 250));   // beside the dialog
        var dialog = UiBuild.Panel(rig.Root, "Dialog", UiPlace.Center(400, 300), Rgba.White);
        var (ok, okLog) = Button(rig, "Ok", UiPlace.Center(120, 50), dialog.Node);
        var (plain, plainLog) = Button(rig, "Plain", UiPlace.Center(120, 50, 0, 80), dialog.Node);
        under.IsDefault = ok.IsDefault = true;

        Enter();
        Assert.Equal(new[] { "Ok" }, okLog);        // the dialog's answer, not the one drawn before it
        Assert.Empty(underLog);
        Assert.Empty(plainLog);                     // a button that is no default is never pressed

        // A panel opened over the dialog (a prompt of its own) keeps Enter from answering under it.
        var prompt = UiBuild.Panel(rig.Root, "Prompt", UiPlace.Center(500, 400), Rgba.White);
        Enter();
        Assert.Single(okLog);
        Assert.Empty(underLog);
        prompt.Node.Hide();

        ok.Interactable = false;                     // an answer that cannot be used gives way
        Enter();
        Assert.Equal(new[] { "Under" }, underLog);
        ok.Interactable = true;
        dialog.Node.Hide();                          // so does a hidden one
        Enter();
        Assert.Equal(new[] { "Under", "Under" }, underLog);
        Assert.Single(okLog);

        // Typing in a field, Enter ends the editing and presses nothing.
        var field = UiBuild.TextInput(rig.Root, "Name", UiPlace.Center(300, 50, 0, -200));
        // The click gives the field the keyboard. The first Enter takes it away again, and the
        // second reaches "Under", since the dialog is still hidden.
        Assert.True(rig.Ui.Click(field.Node));
        Enter();
        Assert.False(field.IsFocused);
        Assert.Equal(2, underLog.Count);
        Enter();
        Assert.Equal(3, underLog.Count);
    }

    [Fact]
    public void Top_most_widget_gets_the_click_and_blocking_panels_swallow_it()
    {
        var rig = new UiRig();
        var (under, underLog) = Button(rig, "Under", UiPlace.Center(200, 80));
        var (over, overLog) = Button(rig, "Over", UiPlace.Center(200, 80, 50, 0)); // later sibling: on top
        // Click aims at the node's centre and tells whether that node got it. "Under" spans x 540
        // to 740 and "Over" 590 to 790, so the centre 640 belongs to "Over" and the point 560 to
        // "Under".
        Assert.False(rig.Ui.Click(under.Node));                 // its centre is covered by "Over"
        Assert.Equal(new[] { "Over" }, overLog);
        Assert.True(rig.Ui.ClickAt(new Vector2(560, 360)) == under); // the uncovered part

        // A dialog above swallows clicks; shown as hidden it does not.
        var dialog = UiBuild.Panel(rig.Root, "Dialog", UiPlace.Fill, new Rgba(0, 0, 0, 0.5f));
        Assert.False(rig.Ui.Click(over.Node));
        dialog.Node.Hide();
        Assert.True(rig.Ui.Click(over.Node));

        // A group that lets the pointer through, over the button.
        var glass = UiBuild.Group(rig.Root, "Glass", UiPlace.Fill);
        UiBuild.Panel(glass.Node, "Pane", UiPlace.Fill, Rgba.White);
        // The switch on the group governs the pane inside it, which would otherwise take the
        // click.
        glass.BlocksInput = false;
        Assert.True(rig.Ui.Click(over.Node));
        glass.BlocksInput = true;
        Assert.False(rig.Ui.Click(over.Node));
        glass.Node.Hide();

        // Hidden, non-interactable, switched off by a group, or under a disabled group: no click.
        over.Interactable = false;
        Assert.False(rig.Ui.Click(over.Node));
        Assert.Single(underLog);                                // nothing went through to "Under"
        over.Interactable = true;
        var group = over.Node.Add<UiGroup>();
        group.Interactable = false;
        Assert.False(rig.Ui.Click(over.Node));
        group.Interactable = true;
        over.Node.Hide();
        Assert.False(rig.Ui.Click(over.Node));
        // The three clicks are the one meant for "Under", the one after the dialog was hidden and
        // the one through the glass.
        Assert.Equal(3, overLog.Count);
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top_and_clipped_items_get_nothing()
    {
        var rig = new UiRig();
        var top = UiBuild.Canvas(rig.Scene, "Popup", sortOrder: 5);
        var (onTop, _) = Button(rig, "OnTop", UiPlace.Center(100, 100), top.Node);
        var (below, _) = Button(rig, "Below", UiPlace.Center(300, 300));
        Assert.True(rig.Ui.Click(onTop.Node));
        // Both buttons share the same centre, so lowering the order below that of the root canvas
        // hands the point to "Below".
        top.SortOrder = -1;
        Assert.False(rig.Ui.Click(onTop.Node));
        top.Node.Hide();

        var list = UiBuild.ScrollList(rig.Root, "List", UiPlace.Center(300, 100));
        var (inside, _) = Button(rig, "Inside", UiPlace.Sized(300, 80), list.Content.Node);
        var (outside, _) = Button(rig, "Outside", UiPlace.Sized(300, 80), list.Content.Node);
        // The items need a frame to be laid out in the list before their centres can be aimed at.
        rig.Host.Frame();
        Assert.True(rig.Ui.Click(inside.Node));
        Assert.False(rig.Ui.Click(outside.Node));               // its centre lies below the viewport
        // The second item's centre lies at least 120 down the content, outside a viewport of 100.
        // Scrolling by 88 brings it inside.
        list.ScrollOffset = new Vector2(0, 88);
        Assert.True(rig.Ui.Click(outside.Node));
    }

    [Fact]
    public void Click_actions_run_in_order_and_a_failing_one_is_reported_without_stopping_the_game()
    {
        var rig = new UiRig();
        // One action below throws on purpose, so the host must record the error instead of failing
        // the test.
        rig.Host.FailOnErrors = false;
        var counter = UiBuild.Rect(rig.Root, "Garage", UiPlace.Fill).Node.Add<Counter>();
        var order = new List<int>();
        var b = UiBuild.Button(rig.Root, "Buy", UiPlace.Center(200, 80), "Buy");
        b.OnClick.Add(() => order.Add(1));
        b.OnClick.Add(counter, c => throw new InvalidOperationException("no money"));
        b.OnClick.Add(counter, c => { c.Hit(); order.Add(3); });

        Assert.True(rig.Ui.Click(b.Node));
        Assert.Equal(new[] { 1, 3 }, order);
        var error = Assert.Single(rig.Host.Runtime.Errors);
        // The report names the node of the action's target as well as the message, which tells a
        // maintainer where the failing action points.
        Assert.Contains("Garage", error);
        Assert.Contains("no money", error);

        long frames = rig.Host.Runtime.Clock.FrameCount;
        rig.Host.Frames(2);
        Assert.Equal(frames + 2, rig.Host.Runtime.Clock.FrameCount);
        Assert.True(rig.Ui.Click(b.Node));
        // The second click reaches the counter again, so an earlier failure does not remove or
        // disable the later actions.
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void Mouse_clicks_fire_on_release_over_the_same_button_only()
    {
        var rig = new UiRig(1920, 1080); // window pixels are 1.5 canvas units
        var (b, log) = Button(rig, "Go", UiPlace.Center(200, 80));
        var img = b.Node.Get<UiImage>();
        // Positions are in canvas units: this is the middle of a 1280×720 canvas, which is pixel
        // (960, 540) in this window.
        var centre = new Vector2(640, 360);

        rig.MouseMove(centre);
        Assert.True(b.IsHovered);
        rig.MouseDown(centre);
        Assert.True(b.IsPressed);
        // The tint is multiplied in while drawing and the image's own colour stays as set, so the
        // result has to be read from the draw list.
        Assert.Equal(img.Color.R * UiTints.Default.Pressed.R, ColourOf(rig, img).R, 3);
        Assert.Empty(log);
        rig.MouseUp(centre);
        Assert.Equal(new[] { "Go" }, log);

        // Pressing on the button and releasing elsewhere abandons the click, and the pressed state
        // must not stick.
        rig.MouseDown(centre);
        rig.MouseMove(new Vector2(100, 100));
        rig.MouseUp(new Vector2(100, 100));
        Assert.Single(log);
        Assert.False(b.IsPressed);

        b.Interactable = false;
        Assert.Equal(img.Color.A * UiTints.Default.Disabled.A, ColourOf(rig, img).A, 3);
        b.Interactable = true;

        // Hidden while held: no click when released.
        rig.MouseDown(centre);
        // The frame in between runs while the button is hidden, which drops the press. Although
        // the button is back before the release, no click may follow.
        b.Node.Hide(); rig.Host.Frame(); b.Node.Show();
        rig.MouseUp(centre);
        Assert.Single(log);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_press_of_the_button_under_the_pointer()
    {
        var rig = new UiRig();
        var list = UiBuild.ScrollList(rig.Root, "List", UiPlace.Center(300, 200));
        var logs = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Each action needs its own copy of the index: a for loop has a single i, and by click
            // time it would be 6 for all.
            int k = i;
            UiBuild.Button(list.Content.Node, "Item" + i, UiPlace.Sized(300, 80), "Item", onClick: () => logs.Add("Item" + k));
        }
        rig.Host.Frame();
        var start = new Vector2(640, 300);
        // The drag starts on the first item and moves up by 100 over 5 frames, so the list scrolls
        // down. The release must not count as a click.
        rig.DragFrames(start, start - new Vector2(0, 100), 5);
        Assert.Empty(logs);
        Assert.True(list.ScrollOffset.Y >= 100 - 0.01f, $"offset {list.ScrollOffset.Y}");
        // A plain click at the same point works again, so the cancelled press has left nothing
        // behind.
        Assert.True(rig.Ui.ClickAt(start) != null);
        Assert.Single(logs);
    }

    [Fact]
    public void Copied_button_calls_the_copy_of_its_target()
    {
        var rig = new UiRig();
        var shop = UiBuild.Rect(rig.Root, "Shop", UiPlace.Center(400, 200));
        var counter = shop.Node.Add<Counter>();
        var outside = rig.Root.Add<Counter>();
        var buy = UiBuild.Button(shop.Node, "Buy", UiPlace.Center(100, 50, -100, 0), "Buy");
        // The action receives its target as an argument instead of capturing it. That lets a
        // copied button pass in the copied counter, which a captured variable would not allow.
        buy.OnClick.Add(counter, c => c.Hit());
        buy.OnClick.Add(outside, c => c.Hit());

        var copy = rig.Scene.Instantiate(shop.Node, rig.Root);
        // Moved down, because at the same place the copy would cover the original and take its
        // clicks.
        copy.Get<UiRect>().AnchoredPosition = new Vector2(0, 250);
        var copyCounter = copy.Get<Counter>();
        Assert.NotSame(counter, copyCounter);

        Assert.True(rig.Ui.Click(copy.Find("Buy")));
        // A target inside the copied subtree is replaced by its copy, and one outside it stays
        // shared. The copy's click therefore raises copyCounter and outside, and the original's
        // click raises counter and outside.
        Assert.Equal((0, 1, 1), (counter.Count, copyCounter.Count, outside.Count));
        Assert.True(rig.Ui.Click(buy.Node));
        Assert.Equal((1, 1, 2), (counter.Count, copyCounter.Count, outside.Count));
        Assert.Same(copy.Find("Buy").Get<UiImage>(), copy.Find("Buy").Get<UiButton>().TargetGraphic);
    }

    /// <summary>
    /// Builds a new draw list and returns the colour of the first command from this component, with
    /// tints and group opacity applied. Throws if it drew nothing, so a missing widget cannot pass
    /// as a default colour.
    /// </summary>
    internal static Rgba ColourOf(UiRig rig, Component source)
    {
        var list = rig.Ui.BuildDrawList();
        for (int i = 0; i < list.Count; i++) if (list[i].Source == source) return list[i].Color;
        throw new InvalidOperationException($"{source} drew nothing");
    }
}

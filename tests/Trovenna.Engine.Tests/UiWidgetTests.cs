/*
 * Checks sliders, toggles, text inputs, pointer areas, scroll lists and snap lists by operating
 * them as a player would and reading back their state. Each test builds its own UiRig, so no state
 * passes from one to another. Input goes in either through the UI system's shortcuts, such as
 * Click and Drag, or through the rig's frame-by-frame mouse, which the tests use where speed or
 * the order of events matters. Layout results such as positions and content heights are read after
 * a frame has run. The expected numbers follow from a canvas of 1280 by 720 units with its centre
 * at (640, 360).
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

public class UiWidgetTests
{
    [Fact]
    public void Slider_follows_the_pointer_and_rounds_to_whole_numbers()
    {
        var rig = new UiRig();
        // 440 wide, 40 high: the handle travels over the 400 units between the handle-area margins.
        var s = UiBuild.Slider(rig.Root, "Volume", UiPlace.Center(440, 40), 0, 1, 0.5f);
        var changes = new List<float>();
        s.OnValueChanged.Add(v => changes.Add(v));
        rig.Host.Frame();
        // Half of the 0 to 1 range puts the handle in the middle of its travel, which is also the
        // canvas centre.
        Assert.Equal(640, s.HandleRect.CanvasCenter.X, 2);

        // 100 units out of 400 units of travel add 0.25 to the value.
        rig.Ui.Drag(new Vector2(640, 360), new Vector2(740, 360));
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.75f, s.FillRect.AnchorMax.X, 3);
        Assert.Equal(740, s.HandleRect.CanvasCenter.X, 2);
        rig.Ui.Drag(new Vector2(740, 360), new Vector2(2000, 360)); // past the end
        Assert.Equal(1f, s.Value);

        s.WholeNumbers = true; s.MaxValue = 2; // the gear lever: 0, 1, 2
        changes.Clear();
        // The whole steps lie 200 units apart, at 440, 640 and 840. The press at 440 already sets
        // 0, and 655 gives 215 / 400 * 2 = 1.075, which rounds to 1.
        rig.Ui.Drag(new Vector2(440, 360), new Vector2(655, 360));
        Assert.Equal(1f, s.Value);
        // Distinct leaves open how often a value is reported during the drag and checks only which
        // values came, and in what order.
        Assert.Equal(new[] { 0f, 1f }, changes.Distinct());
        // 350 / 400 * 2 = 1.75, which rounds up to 2.
        rig.Ui.Drag(new Vector2(640, 360), new Vector2(790, 360));
        Assert.Equal(2f, s.Value);

        s.Interactable = false;
        // The handle rests at 840 for the value 2, so this drag would bring an enabled slider down
        // to 0.
        rig.Ui.Drag(new Vector2(840, 360), new Vector2(440, 360));
        Assert.Equal(2f, s.Value);
    }

    [Fact]
    public void Toggles_flip_and_a_group_keeps_one_on()
    {
        var rig = new UiRig();
        var group = rig.Root.Add<UiToggleGroup>();
        var a = UiBuild.Toggle(rig.Root, "A", UiPlace.At(UiAlign.TopLeft, 20, 20, 200, 40), "Cockpit", true, group);
        var b = UiBuild.Toggle(rig.Root, "B", UiPlace.At(UiAlign.TopLeft, 20, 80, 200, 40), "Chase", false, group);
        var seen = new List<bool>();
        // Only b is listened to; it should report its own switch to on and nothing for the later
        // click that changes nothing.
        b.OnValueChanged.Add(v => seen.Add(v));
        Assert.True(a.Checkmark.Shown);
        Assert.False(b.Checkmark.Shown);

        // Click returns true when the node took the click, which is a separate matter from whether
        // the toggle changed.
        Assert.True(rig.Ui.Click(b.Node));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.Equal((false, true), (a.Checkmark.Shown, b.Checkmark.Shown));
        Assert.True(rig.Ui.Click(b.Node));        // the one that is on stays on
        Assert.True(b.IsOn);
        Assert.Equal(new[] { true }, seen);

        group.AllowSwitchOff = true;
        rig.Ui.Click(b.Node);
        // With switching off allowed, the same click that was ignored before leaves the group with
        // no toggle on.
        Assert.Null(group.ActiveToggle);
        // No initial state is passed here, and the toggle starts off: the first click turns it on,
        // the second off, with no group to hold it.
        var lone = UiBuild.Toggle(rig.Root, "Vibration", UiPlace.At(UiAlign.TopLeft, 20, 140, 200, 40), "Vibration");
        rig.Ui.Click(lone.Node); Assert.True(lone.IsOn);
        rig.Ui.Click(lone.Node); Assert.False(lone.IsOn);
    }

    [Fact]
    public void A_long_entry_shrinks_to_stay_inside_its_field_with_the_caret_and_the_rest_is_clipped_at_the_edge()
    {
        var rig = new UiRig();
        var input = UiBuild.TextInput(rig.Root, "CompanyName", UiPlace.Center(200, 60), "Company name");
        Assert.True(rig.Ui.Click(input.Node));
        // The caret stands behind the last typed letter, so it is the first thing to leave the
        // field if the text does not shrink enough.
        rig.Ui.TypeText(new string('W', 18));
        var view = input.TextView;
        var box = view.Rect.Rect;
        Assert.True(view.EffectiveFontSize < view.FontSize, "the entry shrank");
        Assert.True(view.PreferredSize.X <= box.Width + 0.01f, $"the entry is {view.PreferredSize.X} wide in a view of {box.Width}");
        // The caret is the one draw command whose source is the input itself; the text is drawn
        // with the text view as its source. Single also fails if the caret is missing or drawn
        // twice.
        var caret = rig.Ui.BuildDrawList().Commands.ToArray().Single(c => c.Source == input);
        Assert.InRange(caret.Box.Center.X, box.X, box.Right);

        // Past the smallest size the text is cut at the field's edge.
        rig.Ui.TypeText(new string('W', 40));
        var field = input.Node.Get<UiRect>().Rect;
        var commands = rig.Ui.BuildDrawList().Commands.ToArray();
        int text = Array.FindIndex(commands, c => c.Source == view && c.Kind == UiDrawKind.Text);
        // Searches backwards from the text command, so it finds the nearest clip pushed before the
        // text and not one pushed for something drawn later.
        int clip = Array.FindLastIndex(commands, text, c => c.Kind == UiDrawKind.PushClip);
        Assert.True(clip >= 0, "the text is drawn inside a clip");
        Assert.True(commands[clip].Box.Right <= field.Right + 0.01f, $"the clip ends at {commands[clip].Box.Right}, past the field's edge {field.Right}");
    }

    [Fact]
    public void Text_input_takes_typing_editing_keys_and_paste_within_its_limit()
    {
        var rig = new UiRig();
        var input = UiBuild.TextInput(rig.Root, "CompanyName", UiPlace.Center(400, 60), "Company name", maxLength: 10);
        var ended = new List<string>();
        input.OnEndEdit.Add(t => ended.Add(t));
        Assert.True(input.Placeholder.Shown);
        // Nothing has the focus yet, so the typed text is refused.
        Assert.False(rig.Ui.TypeText("x"));

        Assert.True(rig.Ui.Click(input.Node));
        Assert.True(input.IsFocused);
        // Typed text arrives through the frame's input.
        rig.Input.TypedText = "Bus\tCo";
        rig.Host.Frame();
        // The tab is dropped from the typed text, not turned into a space.
        Assert.Equal("BusCo", input.Text);
        Assert.Equal("BusCo", input.TextView.Text);
        Assert.False(input.Placeholder.Shown);

        rig.Ui.PressKey(Key.Home);
        rig.Ui.TypeText("My ");
        rig.Ui.PressKey(Key.End);
        // The text is now "My BusCo" with the caret between "C" and "o", so Backspace and Delete
        // each remove one letter, from either side of it.
        rig.Ui.PressKey(Key.Left);
        rig.Ui.PressKey(Key.Backspace);  // removes "C"
        rig.Ui.PressKey(Key.Delete);     // removes "o"
        Assert.Equal("My Bus", input.Text);
        Assert.Equal(6, input.CaretPosition);

        // Without the line break this is "Lines Ltd", 9 characters. Six are already in the field,
        // so only the first 4 fit under the limit of 10.
        rig.Host.Runtime.Platform.Clipboard.SetText("Li\r\nnes Ltd");
        rig.Ui.PressKey(Key.V, control: true);
        Assert.Equal("My BusLine", input.Text);   // line break dropped, cut at 10
        rig.Ui.TypeText("s");
        Assert.Equal("My BusLine", input.Text);

        // The caret is drawn after the text, blinking in real time.
        var caret = rig.Ui.BuildDrawList().Commands.ToArray().Single(c => c.Source == input);
        var view = input.TextView.Rect.Rect;
        // Headless text is 0.55 of the font size wide per character, and the caret stands after
        // all 10 characters. FontSize can be used directly as long as the entry fits without
        // shrinking.
        Assert.Equal(view.X + 10 * 0.55f * input.TextView.FontSize, caret.Box.Center.X, 2);
        // One long frame of 0.6 s carries the blink into its hidden phase, so no caret command is
        // drawn.
        rig.Host.Frame(0.6);
        Assert.DoesNotContain(rig.Ui.BuildDrawList().Commands.ToArray(), c => c.Source == input);

        rig.Input.Press(Key.Enter);
        rig.Host.Frame();
        Assert.False(input.IsFocused);
        Assert.Equal(new[] { "My BusLine" }, ended);

        // A press elsewhere ends editing too.
        rig.Ui.Click(input.Node);
        rig.Ui.ClickAt(new Vector2(10, 10));
        Assert.Null(rig.Ui.Focused);
        // The second edit changed no text, yet its end is still reported.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Pointer_area_reports_holding_and_drag_movement()
    {
        // A window 1.5 times the canvas size makes the canvas and window distances differ, so
        // mixing up the two would show.
        var rig = new UiRig(1920, 1080);
        var pedal = UiBuild.PointerArea(rig.Root, "Look", UiPlace.Center(400, 400));
        var events = new List<string>();
        float dragged = 0, windowDragged = 0;
        pedal.OnPressed.Add(() => events.Add("press"));
        pedal.OnReleased.Add(() => events.Add("release"));
        pedal.OnDragged.Add(p => { dragged += p.Delta.X; windowDragged += p.WindowDelta.X; });
        pedal.OnDragEnded.Add(_ => events.Add("drag end"));

        var at = new Vector2(640, 360);
        rig.MouseDown(at);
        Assert.True(pedal.IsPressed);
        rig.MouseMove(at + new Vector2(30, 0));
        rig.MouseMove(at + new Vector2(50, 0));
        rig.MouseUp(at + new Vector2(50, 0));
        Assert.False(pedal.IsPressed);
        // The movements are 30 and then 20 units. The release happens at the last point and adds
        // nothing.
        Assert.Equal(50, dragged, 2);
        Assert.Equal(75, windowDragged, 2);   // window pixels at 1.5 per canvas unit
        Assert.Equal(new[] { "press", "drag end", "release" }, events);
    }

    /// <summary>
    /// Builds a list with more content than its view of 300 units can show. The final frame lays
    /// out the panels, so callers can read heights and scroll limits at once.
    /// </summary>
    private static (UiRig rig, UiScrollList list) TenItemList()
    {
        var rig = new UiRig();
        var list = UiBuild.ScrollList(rig.Root, "Buses", UiPlace.Center(300, 300), spacing: 0, padding: new UiEdges(0, 10, 0, 10));
        for (int i = 0; i < 10; i++) UiBuild.Panel(list.Content.Node, "Bus" + i, UiPlace.Sized(300, 100), Content.Rgba.White);
        rig.Host.Frame();
        return (rig, list);
    }

    [Fact]
    public void Scroll_list_wheel_and_drag_stay_within_the_content()
    {
        var (rig, list) = TenItemList();
        // Ten panels of 100 units plus 10 units of padding above and below make 1020, and less the
        // view of 300 that leaves 720 to scroll.
        Assert.Equal(1020, list.ContentHeight);
        Assert.Equal(720, list.MaxScroll.Y);
        var at = new Vector2(640, 360);

        rig.Wheel(at, -1);
        Assert.Equal(60, list.ScrollOffset.Y, 2);
        // One notch moves 60 units, so 12 reach the end; the 21 in all would give 1260 without the
        // limit.
        for (int i = 0; i < 20; i++) rig.Wheel(at, -1);
        Assert.Equal(720, list.ScrollOffset.Y, 2);
        Assert.Equal(1, list.NormalizedPosition.Y, 3);
        rig.Wheel(new Vector2(100, 100), 5);                 // not over the list
        Assert.Equal(720, list.ScrollOffset.Y, 2);

        list.NormalizedPosition = Vector2.Zero;
        rig.DragFrames(at, at + new Vector2(0, 200), 4);     // pulling down at the top does nothing
        Assert.Equal(0, list.ScrollOffset.Y, 2);

        // Content that shrinks brings the position back inside.
        list.NormalizedPosition = Vector2.One;
        // Hiding seven panels leaves 3 * 100 + 20 = 320 units of content, so only 20 remain to
        // scroll.
        for (int i = 9; i >= 3; i--) list.Content.Node.GetChild(i).Hide();
        rig.Host.Frame();
        Assert.Equal(20, list.ScrollOffset.Y, 2);
    }

    [Fact]
    public void Scroll_list_glides_on_after_a_quick_drag_and_stops()
    {
        var (rig, list) = TenItemList();
        var at = new Vector2(640, 450);
        rig.DragFrames(at, at - new Vector2(0, 120), 3);     // 40 units a frame: 2400 units/s
        float released = list.ScrollOffset.Y;
        // The drag itself accounts for 120 units, and one frame of gliding at the drag's speed
        // adds at most 40.
        Assert.InRange(released, 120, 160);               // the release frame already glides
        rig.Host.Frames(5);
        Assert.True(list.ScrollOffset.Y > released + 50, $"glided to {list.ScrollOffset.Y}");
        rig.Host.Run(5);
        // The velocity has to reach exactly zero, not merely become small, so that a resting list
        // really is at rest.
        Assert.Equal(Vector2.Zero, list.Velocity);
        Assert.InRange(list.ScrollOffset.Y, released, 720);
    }

    /// <summary>
    /// Builds 24 panels, each as wide as the list. The list is hidden while the starting index is
    /// set, because that index is applied when the list is shown.
    /// </summary>
    private static UiSnapList Hours(UiRig rig, int start)
    {
        var list = UiBuild.SnapList(rig.Root, "Hours", UiPlace.Center(200, 100), new Vector2(200, 100), 24, h => h.ToString("00"));
        list.Node.Hide();
        list.StartingIndex = start;
        list.Node.Show();
        rig.Host.Frame();
        return list;
    }

    /// <summary>
    /// Signed distance from a panel's centre to the list's centre; zero means the panel has settled
    /// in the middle.
    /// </summary>
    private static float Offset(UiSnapList l, int panel) => l.PanelAt(panel).CanvasCenter.X - l.Rect.CanvasCenter.X;

    [Fact]
    public void Snap_list_starts_at_its_starting_panel_and_settles_on_the_nearest()
    {
        var rig = new UiRig();
        var list = Hours(rig, 7);
        var seen = new List<int>();
        list.OnSelectionChanged.Add(i => seen.Add(i));
        Assert.Equal(7, list.SelectedIndex);
        Assert.Equal(0, Offset(list, 7), 2);

        var at = new Vector2(640, 360);
        // 130 of 200 units is past the halfway point, so the next panel is the nearest when the
        // mouse lets go.
        rig.DragFrames(at, at - new Vector2(130, 0), 13);    // slowly, more than half a panel
        rig.Host.Run(0.5);
        Assert.Equal(8, list.SelectedIndex);
        Assert.Equal(0, Offset(list, 8), 2);

        rig.DragFrames(at, at + new Vector2(60, 0), 12);     // slowly, less than half: back
        rig.Host.Run(0.5);
        Assert.Equal(8, list.SelectedIndex);
        Assert.Equal(0, Offset(list, 8), 2);

        // 40 units is far less than half a panel, but at 20 units a frame the speed decides and
        // not the distance.
        rig.DragFrames(at, at + new Vector2(40, 0), 2);      // a quick swipe moves on one panel
        rig.Host.Run(0.5);
        Assert.Equal(7, list.SelectedIndex);
        // The drag that fell back to panel 8 is not reported, since the selection never changed.
        Assert.Equal(new[] { 8, 7 }, seen);

        // An index past the end is limited to the last panel, 23, and Next has nowhere further to
        // go from there.
        list.GoTo(30); rig.Host.Run(0.5);
        Assert.Equal(23, list.SelectedIndex);
        list.Next(); rig.Host.Run(0.5);
        Assert.Equal(23, list.SelectedIndex);
        Assert.Equal(0, Offset(list, 23), 2);

        // Shown again, it starts over at the starting panel.
        list.StartingIndex = 2;
        list.Node.Hide(); list.Node.Show();
        // The selection changes as soon as the list is shown, while the panel positions are
        // checked only after a frame has laid them out.
        Assert.Equal(2, list.SelectedIndex);
        rig.Host.Frame();
        Assert.Equal(0, Offset(list, 2), 2);
    }
}

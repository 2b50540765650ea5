/*
 * Checks that keys and clicks reach the right dialog and that shrunken text fits once drawn. A
 * UiRig supplies the host, a root node and scripted input; a test builds panels with UiBuild,
 * makes them dialogs with UiDialog.On and runs a frame so that showing or hiding takes effect.
 * Buttons write their names to a shared list, so its order shows who answered. The text test swaps
 * in a font with rounded letter widths and measures the result at window scale.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

public class UiDialogTests
{
    /// <summary>
    /// One name serves as node name, caption and log entry, so an expected list can be read as a
    /// list of buttons.
    /// </summary>
    private static UiButton Button(Node parent, string name, UiPlace place, List<string> log) =>
        UiBuild.Button(parent, name, place, name, onClick: () => log.Add(name));

    /// <summary>
    /// The key is down for exactly one frame. The release comes after that frame, so it is seen
    /// only in the next one, and two calls in a row count as two presses.
    /// </summary>
    private static void Key(UiRig rig, Key k) { rig.Input.Press(k); rig.Host.Frame(); rig.Input.Release(k); }

    [Fact]
    public void Enter_and_Esc_answer_the_top_most_dialog_that_has_the_answer_and_never_one_below_a_modal_dialog()
    {
        var rig = new UiRig();
        var log = new List<string>();
        var pause = UiBuild.Panel(rig.Root, "Pause", UiPlace.Fill, new Rgba(0, 0, 0, 0.5f)).Node;
        var resume = Button(pause, "Resume", UiPlace.Center(200, 60, 0, -60), log);
        var menu = Button(pause, "Menu", UiPlace.Center(200, 60, 0, 60), log);
        // The first button answers Enter and the second Esc; here both are Resume, so either key
        // goes on with the game.
        UiDialog.On(pause, resume, resume);
        var ask = UiBuild.Panel(pause, "Ask", UiPlace.Center(500, 300), Rgba.White).Node;
        var leave = Button(ask, "Leave", UiPlace.Center(150, 60, -100, 80), log);
        var stay = Button(ask, "Stay", UiPlace.Center(150, 60, 100, 80), log);
        // Enter leaves and Esc stays, which is why Esc and then Enter below log Stay and then
        // Leave.
        UiDialog.On(ask, leave, stay);
        ask.Hide();
        rig.Host.Frame();

        Key(rig, Platform.Key.Enter);
        Key(rig, Platform.Key.Escape);
        Assert.Equal(new[] { "Resume", "Resume" }, log);

        ask.Show();                                   // the question inside the pause screen is over it
        rig.Host.Frame();
        Key(rig, Platform.Key.Escape);
        Key(rig, Platform.Key.Enter);
        Assert.Equal(new[] { "Resume", "Resume", "Stay", "Leave" }, log);

        // A key a dialog answered is gone from the frame: the game's own use of Esc does not see it.
        bool seen = true;
        var probe = rig.Scene.CreateNode("Probe").Add(new InputProbe { Watch = Platform.Key.Escape, Seen = s => seen = s });
        rig.Host.Frame();
        Key(rig, Platform.Key.Escape);
        Assert.False(seen);
        // Ask would be hidden along with its parent, but hiding it as well keeps it closed when
        // pause is shown again later.
        ask.Hide(); pause.Hide();
        rig.Host.Frame();
        Key(rig, Platform.Key.Escape);                 // no dialog: Esc reaches the game
        Assert.True(seen);

        // A non-modal hint without answers does not hide the modal panel's answers below it... but a modal one does.
        pause.Show();
        var hint = UiBuild.Panel(rig.Root, "Hint", UiPlace.At(UiAlign.TopLeft, 0, 0, 200, 80), Rgba.White).Node;
        var hintDialog = UiDialog.On(hint, modal: false);
        rig.Host.Frame();
        log.Clear();
        Key(rig, Platform.Key.Enter);
        Assert.Equal(new[] { "Resume" }, log);
        hintDialog.Modal = true;
        Key(rig, Platform.Key.Enter);
        // Still the single Resume from before: the modal hint has no answer of its own and blocks
        // the panel below.
        Assert.Single(log);
        GC.KeepAlive(menu); GC.KeepAlive(probe);
    }

    private sealed class InputProbe : Component, IInputStep
    {
        public Key Watch;
        public Action<bool> Seen;
        /// <summary>
        /// Reports true for a fresh press and false when the key is held but its press is gone;
        /// with the key up it reports nothing. Seen has to be set before the watched key goes down.
        /// </summary>
        public void OnInput() { if (Runtime.Platform.Input.WasPressed(Watch)) Seen(true); else if (Runtime.Platform.Input.IsDown(Watch)) Seen(false); }
    }

    [Fact]
    public void A_notice_closes_on_Esc_with_its_only_answer_and_a_panel_without_a_way_out_lets_Esc_through()
    {
        var rig = new UiRig();
        var log = new List<string>();
        var notice = UiBuild.Panel(rig.Root, "Notice", UiPlace.Center(400, 300), Rgba.White).Node;
        var ok = Button(notice, "Ok", UiPlace.Center(120, 50), log);
        // This is the button's second click handler, next to the logging one, so a click both
        // records the answer and closes the notice.
        ok.OnClick.Add(() => notice.Hide());
        UiDialog.On(notice, ok).EscapeAnswersDefault = true;
        rig.Host.Frame();
        Assert.True(rig.Ui.Cancel());
        Assert.Equal(new[] { "Ok" }, log);
        rig.Host.Frame();
        Assert.Null(rig.Ui.TopDialog);

        var repair = UiBuild.Panel(rig.Root, "Repair", UiPlace.Center(400, 300), Rgba.White).Node;
        var pay = Button(repair, "Pay", UiPlace.Center(120, 50), log);
        // Only a default answer is given, so Enter would pay but Esc has no button, and it must
        // not pay by accident.
        UiDialog.On(repair, pay);
        rig.Host.Frame();
        Assert.False(rig.Ui.Cancel());               // nothing to press: the game's Esc (pause) may act
        var closed = false;
        // A cancel handler alone is enough for the dialog to take Esc, even without a button for
        // it.
        repair.Get<UiDialog>().OnCancel.Add(() => closed = true);
        Assert.True(rig.Ui.Cancel());
        Assert.True(closed);

        // Marked buttons on pages: the shown page's answer is taken.
        var page1 = UiBuild.Rect(repair, "Page1", UiPlace.Fill).Node;
        var page2 = UiBuild.Rect(repair, "Page2", UiPlace.Fill).Node;
        var next = Button(page1, "Next", UiPlace.Center(120, 50, 0, 100), log); next.IsDefault = true;
        var done = Button(page2, "Done", UiPlace.Center(120, 50, 0, 100), log); done.IsDefault = true;
        // The explicit default is cleared so that PressDefault has to look for a button marked
        // IsDefault, and hidden pages must not count.
        repair.Get<UiDialog>().DefaultButton = null;
        page2.Hide();
        rig.Host.Frame();
        log.Clear();
        rig.Ui.PressDefault();
        page1.Hide(); page2.Show(); rig.Host.Frame();
        rig.Ui.PressDefault();
        Assert.Equal(new[] { "Next", "Done" }, log);
    }

    [Fact]
    public void A_modal_dialog_swallows_clicks_on_what_is_drawn_below_it_and_lets_through_what_is_drawn_over_it()
    {
        var rig = new UiRig();
        var log = new List<string>();
        // Added to the root before the dialog, so it is drawn below it, though the two do not
        // overlap on screen.
        var tab = Button(rig.Root, "Tab", UiPlace.At(UiAlign.TopLeft, 10, 10, 120, 50), log);
        var dialog = UiBuild.Panel(rig.Root, "Confirm", UiPlace.Center(400, 300), Rgba.White).Node; // not full screen
        var yes = Button(dialog, "Yes", UiPlace.Center(120, 50), log);
        UiDialog.On(dialog, yes);
        var overlay = UiBuild.Canvas(rig.Scene, "Over");
        // The higher sort order puts this canvas over the one with the dialog, out of reach of the
        // modal block.
        overlay.SortOrder = 5;
        var skip = Button(overlay.Node, "Skip", UiPlace.At(UiAlign.BottomLeft, 10, -10, 120, 50), log);
        rig.Host.Frame();

        Assert.False(rig.Ui.Click(tab.Node));       // behind the question
        Assert.True(rig.Ui.Click(yes.Node));
        Assert.True(rig.Ui.Click(skip.Node));       // a canvas over it still works
        Assert.Equal(new[] { "Yes", "Skip" }, log);
        // Changing Modal works on the very next click, with no frame in between.
        dialog.Get<UiDialog>().Modal = false;
        Assert.True(rig.Ui.Click(tab.Node));
        dialog.Get<UiDialog>().Modal = true;
        dialog.Hide();
        rig.Host.Frame();
        Assert.True(rig.Ui.Click(tab.Node));
    }

    [Fact]
    public void Tab_walks_the_text_fields_of_the_top_dialog_in_order_and_round_and_typing_goes_where_the_keyboard_is()
    {
        var rig = new UiRig();
        var outside = UiBuild.TextInput(rig.Root, "Search", UiPlace.At(UiAlign.TopLeft, 10, 10, 200, 40));
        var form = UiBuild.Panel(rig.Root, "Form", UiPlace.Center(600, 400), Rgba.White).Node;
        var company = UiBuild.TextInput(form, "Company", UiPlace.Center(300, 50, 0, -60));
        var driver = UiBuild.TextInput(form, "Driver", UiPlace.Center(300, 50, 0, 20));
        var log = new List<string>();
        var create = Button(form, "Create", UiPlace.Center(200, 50, 0, 120), log);
        var d = UiDialog.On(form, create, modal: false);
        d.FocusFirstInput = true;
        // Hidden for a frame and shown again so that the dialog opens with FocusFirstInput already
        // set.
        form.Hide(); rig.Host.Frame();
        form.Show(); rig.Host.Frame();
        rig.Host.Frame();
        Assert.True(company.IsFocused);               // opened with the first field ready

        rig.Input.TypedText = "Sunrise"; rig.Host.Frame();
        Key(rig, Platform.Key.Tab);
        rig.Input.TypedText = "Alex"; rig.Host.Frame();
        Assert.Equal(("Sunrise", "Alex"), (company.Text, driver.Text));
        Key(rig, Platform.Key.Tab);                   // round to the first
        Assert.True(company.IsFocused);
        // Shift is held around the whole Key call so that it is down in the frame where Tab is
        // pressed.
        rig.Input.Press(Platform.Key.LeftShift);
        Key(rig, Platform.Key.Tab);                   // Shift+Tab goes back
        rig.Input.Release(Platform.Key.LeftShift);
        Assert.True(driver.IsFocused);
        Assert.False(outside.IsFocused);

        Key(rig, Platform.Key.Enter);                 // ends the editing
        // An empty log shows that the first Enter was used up by the text field and did not also
        // press Create.
        Assert.Empty(log);
        Key(rig, Platform.Key.Enter);                 // then answers the form
        Assert.Equal(new[] { "Create" }, log);

        form.Hide(); rig.Host.Frame();
        Key(rig, Platform.Key.Tab);                   // no dialog: every field of the screen
        Assert.True(outside.IsFocused);
    }
}

public class UiTextPixelFitTests
{
    /// <summary>A font whose advances round at each size, as a real one does: 0.53 em a letter, rounded.</summary>
    private sealed class RoundingFont : ITextMeasurer
    {
        /// <summary>
        /// Rounding makes the width jump rather than scale: at size 17 a letter is 9 wide (9.01
        /// rounded), at 8.5 it is 5 (4.505 rounded), not half of 9.
        /// </summary>
        public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold) => new(text.Length * MathF.Round(size * 0.53f), size * 1.2f);
        public float LineHeight(float size) => size * 1.2f;
    }

    /// <summary>
    /// The text is laid out in canvas units but drawn at window pixels, where rounding can widen
    /// it. At a scale of 0.5, size 17 becomes 8.5, so 50 letters take 250 pixels or 500 units, too
    /// wide for 460 although size 17 measured unscaled gives 450. The shrinking therefore has to
    /// measure at the drawn size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void A_text_that_shrinks_to_fit_fits_at_the_size_it_is_drawn_at_on_the_window(int w, int h)
    {
        var rig = new UiRig(w, h);
        var font = new RoundingFont();
        rig.Ui.TextMeasurer = font;
        var t = UiBuild.Text(rig.Root, "Line", UiPlace.Center(460, 30), new string('x', 50), 17);
        t.ShrinkToFit = true;
        rig.Host.Frame();
        float scale = rig.Canvas.Scale;
        // Goes to window pixels to measure, then divides by the scale to compare with the width in
        // canvas units.
        float drawn = font.Measure(t.Text.AsSpan(), t.EffectiveFontSize * scale, false).X / scale;
        Assert.True(drawn <= 460.01f, $"drawn {drawn} canvas units wide at scale {scale}");
        Assert.False(t.Overflows);
    }
}

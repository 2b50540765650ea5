using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;
using Trovenna.Game.Menu;
using Trovenna.Game.Scenes;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>A player at the keyboard: every dialog answers Enter and Esc, and Tab walks the company form.</summary>
[Collection("GameState")]
public class DialogKeysTests
{
    private static void Key(HeadlessHost host, Key k)
    {
        var input = host.Runtime.Platform.Input;
        input.Press(k);
        host.Frame();
        input.Release(k);
        host.Frame();
    }

    private static bool Within(Node n, Node ancestor)
    {
        for (; n != null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Opens every dialog of the scene alone (its screen shown, every other dialog hidden) and checks what
    /// Enter and Esc would press: an answer inside that dialog, reachable by a click. A modal dialog must
    /// answer at least one of the two (no dead end); one without a way out on Esc is allowed only in a drive,
    /// where Esc then reaches the pause screen.
    /// </summary>
    private static List<string> Walk(HeadlessHost host, bool escReachesPause, ISet<string> answersLater)
    {
        var ui = UiSystem.Of(host.Runtime);
        var dialogs = host.Scene.FindAll<UiDialog>(includeInactive: true);
        // The save-problem and crash notices follow the platform's state every frame (they cannot be opened by
        // hand here): their answers are checked as marked.
        foreach (var d in dialogs.Where(d => d.Node.Parent?.Name == "SystemNoticesCanvas").ToList())
        {
            Assert.NotNull(d.DefaultButton);
            Assert.True(d.EscapeAnswersDefault || d.CancelButton != null, $"{d.Node.Path}: Esc does nothing");
            dialogs.Remove(d);
        }
        var seen = new List<string>();
        foreach (var d in dialogs) if (d.Node.Shown) d.Node.Hide();
        host.Frame();
        foreach (var d in dialogs)
        {
            var name = d.Node.Path;
            seen.Add(d.Node.Name);
            var shown = new List<Node>();
            // Twice: a screen opening for the first time may close its own questions on its first frame.
            for (int pass = 0; pass < 2; pass++)
            {
                for (var n = d.Node; n != null; n = n.Parent) if (!n.Shown) { n.Show(); if (!shown.Contains(n)) shown.Add(n); }
                host.Frame();
            }
            Assert.True(ui.ShownDialogs.IndexOf(d) >= 0, $"{name} did not open");

            var enter = ui.FindDefault(out var enterDialog, dialogsOnly: true);
            var esc = ui.FindCancel(out var escDialog, out bool escByAction);
            if (enter != null) Assert.True(Within(enter.Node, d.Node), $"Enter on {name} presses {enter.Node.Path}, outside the dialog");
            if (esc != null) Assert.True(Within(esc.Node, d.Node), $"Esc on {name} presses {esc.Node.Path}, outside the dialog");
            if (d.Modal && !answersLater.Contains(d.Node.Name))
            {
                Assert.True(enter != null || esc != null || escByAction, $"{name}: neither Enter nor Esc does anything");
                if (esc == null && !escByAction)
                    Assert.True(escReachesPause, $"{name}: Esc does nothing and no pause screen takes it");
            }
            foreach (var n in shown) n.Hide();
            host.Frame();
        }
        return seen;
    }

    [Fact]
    public void Every_dialog_of_the_menu_answers_Enter_or_Esc_with_a_button_of_its_own()
    {
        var run = new GameRun();
        // The promotions' close button comes after their countdown; until then Esc has nothing to press.
        var seen = Walk(run.Host, escReachesPause: false, new HashSet<string> { "FullScreenPromotion", "HouseAd" });
        foreach (var expected in new[] { "DefaultDialogUI", "InsufficientCashDialog", "CompanyCreatedScreen", "MainPanel", "ReplayConfirm",
                                         "TripCompletedDialog", "TripCompletedScreen", "CompanyLogoPanel", "SetTimeList" })
            Assert.Contains(seen, s => s.StartsWith(expected));
    }

    [Fact]
    public void Every_page_of_the_driving_screen_answers_Enter_or_Esc_and_Esc_opens_the_pause_over_one_without_a_way_out()
    {
        var f = new DriveFixture(tutorial: true);
        DriveControls.Attach(f.Scene.CreateNode("Controls"), f.Hud);
        TollPages.Build(f.Hud.Root);
        f.Host.Frame();
        var seen = Walk(f.Host, escReachesPause: true, new HashSet<string>());
        foreach (var expected in new[] { "ParkingHelp", "RefuelScreen", "DamagedPanel", "FuelPanel", "PauseScreen", "LeaveConfirm",
                                         "TourCompleteScreen", "RateUs", "FollowDirectionObject", "TollPanels" })
            Assert.Contains(expected, seen);

        // The breakdown has no way out but its repair: Esc opens the pause screen over it, Esc again resumes.
        f.Hud.Breakdown.Open();
        f.Host.Frame();
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.True(f.Hud.Pause.IsOpen);
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.False(f.Hud.Pause.IsOpen);
        Assert.True(f.Hud.Breakdown.IsOpen);
    }

    [Fact]
    public void The_breakdown_the_station_the_pause_and_the_result_are_answered_from_the_keyboard()
    {
        var f = new DriveFixture();
        DriveControls.Attach(f.Scene.CreateNode("Controls"), f.Hud);
        f.Settle();
        var input = f.Runtime.Platform.Input;

        // Breakdown: Enter repairs, Enter again (once mended) drives on.
        f.Hud.Breakdown.Open();
        f.Host.Frame();
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.True(f.Hud.Breakdown.Wait.Shown);
        f.Host.RunUntil(() => f.Hud.Breakdown.DoneButton.Shown, 30, "the repair to finish");
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.False(f.Hud.Breakdown.IsOpen);

        // The station: Esc says no thanks, Enter fills the tank.
        f.Gm.RefuelDialog();
        f.Host.Frame();
        Assert.True(f.Hud.StationFill.IsOpen);
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.False(f.Hud.StationFill.IsOpen);
        Assert.False(f.Hud.Pause.IsOpen);           // the key went to the panel, not to the pause
        f.Gm.RefuelDialog();
        f.Host.Frame();
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.True(f.Hud.StationFill.Wait.Shown);
        f.Host.RunUntil(() => f.Hud.StationFill.DoneButton.Shown, 60, "the tank to fill");
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.False(f.Hud.StationFill.IsOpen);

        // Pause: Esc pauses, Esc resumes; Menu asks, Esc stays.
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.True(f.Hud.Pause.IsOpen);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.False(f.Hud.Pause.IsOpen);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.True(UiSystem.Of(f.Runtime).Click(f.Hud.MenuButton.Node));
        f.Host.Frame();
        Assert.True(f.Hud.Pause.IsAsking);
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.False(f.Hud.Pause.IsAsking);
        Assert.True(f.Hud.Pause.IsOpen);
        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.False(f.Hud.Pause.IsOpen);
        GC.KeepAlive(input);
    }

    [Fact]
    public void The_rate_prompt_closes_on_Esc_and_leaves_the_result_readable_beside_it_and_Enter_then_goes_back_to_the_menu()
    {
        var f = new DriveFixture();
        f.Settle();
        var ui = UiSystem.Of(f.Runtime);
        var pressed = new List<string>();
        ui.Clicked += c => pressed.Add(c.Node.Name);
        f.Hud.Result.Show(new TripResult(), "Square A to Square B", "Trip time: {0:00}:{1:00}");
        f.Hud.RateUs.OpenRateUs();
        f.Host.Frame();
        f.Host.Frame();
        Assert.True(f.Hud.RateUsPanel.Shown);

        // None of the result's figures lies under the prompt's card.
        var card = f.Hud.RateUsPanel.Find("Card").Get<UiRect>();
        foreach (var t in new[] { f.Hud.TripEarnings, f.Hud.Penalties, f.Hud.Expences, f.Hud.NetProfit, f.Hud.CompanyValue, f.Hud.TripDetailText })
        {
            var row = t.Rect;
            Assert.False(row.CanvasBounds.Overlaps(card.CanvasBounds), $"{t.Node.Name} is covered by the rate prompt");
        }

        Key(f.Host, Engine.Platform.Key.Escape);
        Assert.False(f.Hud.RateUsPanel.Shown);
        Assert.True(f.Hud.Result.IsOpen);
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.Equal(new[] { "Close", "ContinueButton" }, pressed);

        // Enter on the prompt gives its shown answer: after a low rating, thanks.
        DataManager.Store.DeleteKey(RateUs.PrefKey);
        f.Hud.RateUs.OpenRateUs();
        f.Hud.RateUs.Rate(2);
        f.Host.Frame();
        Key(f.Host, Engine.Platform.Key.Enter);
        Assert.Equal("ThanksButton", pressed[^1]);
        Assert.False(f.Hud.RateUsPanel.Shown);
    }

    [Fact]
    public void The_company_form_takes_the_keyboard_Tab_moves_to_the_driver_name_and_Enter_founds_and_continues()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        run.Host.Frames(2);
        var ds = DialogSystem.instance;

        // Enter on the empty form: the notice; Enter closes it, and so does Esc the second time.
        Key(run.Host, Engine.Platform.Key.Escape);      // nothing typed yet: Esc leaves the field
        Key(run.Host, Engine.Platform.Key.Enter);
        Assert.True(ds.DefaultDialogUI.Shown);
        Key(run.Host, Engine.Platform.Key.Enter);
        Assert.False(ds.DefaultDialogUI.Shown);
        Key(run.Host, Engine.Platform.Key.Enter);
        Assert.True(ds.DefaultDialogUI.Shown);
        Key(run.Host, Engine.Platform.Key.Escape);
        Assert.False(ds.DefaultDialogUI.Shown);

        Key(run.Host, Engine.Platform.Key.Tab);
        Assert.True(cc.CompanyName.IsFocused);
        run.Runtime.Platform.Input.TypedText = "Sunrise Lines";
        run.Host.Frame();
        Key(run.Host, Engine.Platform.Key.Tab);
        Assert.True(cc.DriverName.IsFocused);
        run.Runtime.Platform.Input.TypedText = "Mara";
        run.Host.Frame();
        Assert.Equal(("Sunrise Lines", "Mara"), (cc.CompanyName.Text, cc.DriverName.Text));

        Key(run.Host, Engine.Platform.Key.Enter);      // ends the editing
        Key(run.Host, Engine.Platform.Key.Enter);      // founds the company
        Assert.Equal(1, DataManager.CompanyCreated);
        Assert.True(cc.CompanyCreatedScreen.Shown);
        Key(run.Host, Engine.Platform.Key.Enter);      // Continue
        Assert.False(cc.CompanyCreatedScreen.Shown);
    }

    [Fact]
    public void The_company_form_gives_the_company_name_the_keyboard_when_it_opens()
    {
        var run = new GameRun();
        Assert.True(run.Hub.createcompany.CompanyName.IsFocused);
    }

    [Fact]
    public void The_first_drive_hints_show_the_keys_and_gamepad_inputs_as_bound_beside_their_texts()
    {
        var f = new DriveFixture(tutorial: true, setup: () =>
        {
            DataManager.CityModeTutorialCompleted = 0;
            Input.KeyBindings.Rebind(Input.KeyAction.Engine, Input.BindingSlot.Key, Engine.Platform.Key.K);
            Input.KeyBindings.RebindPad(Input.KeyAction.Throttle, Input.PadInput.A);
        });
        var t = f.Tutorial;
        f.Host.Frame();
        Assert.Equal(CityModeTutorial.Stage.Ignition, t.Current);
        Assert.True(t.IgnitionKeys.IsActive);
        Assert.Equal("[K] gamepad [B]", TutorialKeys.Describe(t.IgnitionKeys));
        Assert.Equal("[1] D [3] R gamepad [RB] [LB]", TutorialKeys.Describe(t.GearKeys));
        Assert.Equal("[W] [Up] gamepad [A]", TutorialKeys.Describe(t.AccelerationKeys));
        Assert.Equal("[S] [Down] gamepad [LT]", TutorialKeys.Describe(t.BrakeKeys));
        Assert.Equal("[A] [Left] [D] [Right] gamepad [L stick]", TutorialKeys.Describe(t.ArrowKeys));

        // Each hint shows its own row, and only that one.
        t.Ignation();
        f.Host.Run(3.2);
        Assert.Equal(CityModeTutorial.Stage.Gear, t.Current);
        Assert.True(t.GearKeys.IsActive);
        Assert.False(t.IgnitionKeys.IsActive);
        Input.KeyBindings.ResetToDefaults();
    }
}

public class TripLineTests
{
    [Theory]
    [InlineData("South Village to East Side", 1, 4, 60, "South Village to East Side · stop 1 of 4 · 60 on board")]
    [InlineData("Rio de Janeiro to São Paulo, by the coast road and the mountains", 2, 12, 140, null)]
    public void The_trip_line_fits_its_box_in_full_or_shortened_from_the_route_name(string route, int index, int count, int onBoard, string expected)
    {
        var host = new HeadlessHost();
        host.Runtime.Platform.Input.WindowSize = new System.Numerics.Vector2(1920, 1080);
        var canvas = UiBuild.Canvas(host.Scene, "Canvas");
        var line = UiBuild.Text(canvas.Node, "TripLineText", UiPlace.Center(450, 22), "", 17);
        line.ShrinkToFit = true;
        line.MinFontSize = 14;
        host.Frame();
        DriveScreen.FitTripLine(line, route, index, count, onBoard);
        Assert.False(line.Overflows, line.Text);
        if (expected != null) Assert.Equal(expected, line.Text);
        else
        {
            Assert.EndsWith($" · {index}/{count} · {onBoard} on board", line.Text);
            Assert.StartsWith(route[..8], line.Text);
            Assert.Contains("…", line.Text);
        }
    }
}

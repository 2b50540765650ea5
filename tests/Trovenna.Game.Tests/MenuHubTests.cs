/*
 * Runs the game's menu headless through GameRun and checks what a player meets there: the wording
 * of sums, the screens and tabs on show, the wipe, the loading bar, a drive started and left
 * again, sound routing and dialogs. The wording tests call static formatters, while the others act
 * through hub methods or simulated clicks, let frames pass and read the nodes back. Tests that
 * need a founded company write it to the store and call Start again, so that the menu opens over
 * that save. VisibleScreens and Tabs reduce the hub to names and state words that can be compared.
 * The hub and the services are singletons tied to a run, so they are fetched after the last Start.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// Shares the road tests' collection because both replace the same static game state and must not
/// overlap.
/// </summary>
[Collection("GameState")]
public class MenuHubTests
{
    /// <summary>
    /// The unit is chosen before rounding: 999999 is below a million, so it is divided by 1000 and
    /// 999.999 rounds to "1000.0K". Negative sums never get a unit, as -5000 shows.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999999, "1000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(2500000, "2.5M")]
    [InlineData(-250, "-250")]
    [InlineData(-5000, "-5000")]
    public void Cash_display_is_plain_thousands_or_millions(int cash, string shown) =>
        Assert.Equal(shown, ScreenManager.FormatCash(cash));

    [Theory]
    [InlineData(25000, 100000, "25,000", "25.0K", true)]    // a quarter of the cash asks first
    [InlineData(10000, 100000, "10,000", "10.0K", false)]   // a tenth exactly goes through
    [InlineData(45000, 17200, "45,000", "45.0K", false)]    // more than the cash: its own message says so
    [InlineData(999, 5000, "999", "999", true)]
    [InlineData(1250000, 2000000, "1,250,000", "1.3M", true)]
    public void Sums_read_one_way_and_a_spend_over_a_tenth_of_the_cash_asks_first(int price, int cash, string full, string shortForm, bool asks)
    {
        Assert.Equal(full, UI.Money.Full(price));
        Assert.Equal(shortForm, UI.Money.Short(price));
        // Asks only between the two limits: 25,000 of 100,000 is over the tenth (10,000) and asks,
        // exactly 10,000 does not, and 45,000 against 17,200 cannot be paid, so the shortfall text
        // answers instead.
        Assert.Equal(asks, SpendConfirm.Asks(price, cash));
        Assert.Equal(price > cash ? "Need " + UI.Money.Short(price - cash) + " more" : "", UI.Money.Shortfall(price, cash));
        // A fixed sum beside the computed one above: 45,000 - 17,200 = 27,800, shortened to 27.8K.
        Assert.Equal("Need 27.8K more", UI.Money.Shortfall(45000, 17200));
        Assert.Equal(("224 km", "0.30 L/km"), (UI.Money.Km(223.6), UI.Money.LitresPerKm(0.3f)));
    }

    /// <summary>
    /// The part before the first value becomes words with only the first letter capital. A play
    /// time may follow the name directly or after a colon, and key and value pairs are joined by
    /// commas. An empty code stays empty.
    /// </summary>
    [Theory]
    [InlineData("GarageOpened0:7:49", "Garage opened, at 0:7:49 of play")]
    [InlineData("ShopOpened:1:02:03", "Shop opened, at 1:02:03 of play")]
    [InlineData("ItemPurchased_Name:Bus_ItemPrice:25000", "Item purchased, name Bus, item price 25000")]
    [InlineData("", "")]
    public void Reported_events_read_as_words(string code, string words) => Assert.Equal(words, ReportedEvents.Readable(code));

    /// <summary>
    /// Names come out in the order of this array, not in the order of opening, so expected lists
    /// must follow it.
    /// </summary>
    private static string[] VisibleScreens(ScreenManager h) =>
        new[] { h.CreateCompanyScreen, h.ModeSelectionScreen, h.SettingsScreen, h.GeneralScreen, h.RouteSelectionScreen,
                h.LongRouteScreen, h.StartRouteScreen, h.DriverScreen, h.GarageScreen, h.CreateTermialScreen, h.StartLongRouteScreen }
            .Where(s => s.IsActive).Select(s => s.Name).ToArray();

    /// <summary>
    /// Turns a tab's look into one word and checks on the way that look and behaviour agree:
    /// picture and label share a colour, a locked tab takes no input, and the current tab is the
    /// one in the selected colour that cannot be pressed.
    /// </summary>
    private static string TabState(ScreenManager h, Node tab)
    {
        if (!tab.IsActive) return "hidden";
        var b = tab.Get<UiButton>();
        var colour = tab.Get<UiImage>().Color;
        Assert.Equal(colour, tab.GetInChildren<UiText>().Color);
        // Locked has to be tested first, since locked and current tabs are both non-interactable
        // and only the colour tells them apart.
        if (colour == h.LockedButtonColor) { Assert.False(b.Interactable); return "locked"; }
        Assert.Equal(b.Interactable ? h.DefaultButtonColor : h.SelectedButtonColor, colour);
        return b.Interactable ? "tab" : "current";
    }

    private static Dictionary<string, string> Tabs(ScreenManager h) =>
        new[] { h.CompanyButton, h.CreateTerminalButton, h.GarageButton, h.SettingsButton, h.CityRouteButton,
                h.LongRouteButton, h.DriverButton, h.ModeSelectionButton }
            .ToDictionary(t => t.Name, t => TabState(h, t));

    [Fact]
    public void First_start_opens_company_creation_with_fresh_save_values()
    {
        var run = new GameRun();
        var hub = run.Hub;
        Assert.Equal(new[] { "CreateCompanyScreen" }, VisibleScreens(hub));
        var tabs = Tabs(hub);
        Assert.Equal("current", tabs["CompanyButton"]);
        // Shown but locked until the company is founded: Home (and its Play), the garage and the drivers need a company.
        foreach (var t in new[] { "ModeSelectionButton", "DriverButton", "SettingsButton", "GarageButton" }) Assert.Equal("locked", tabs[t]);
        // Click returns false when the widget refuses it; run.Click would fail the test here, so
        // the UI is asked directly.
        Assert.False(run.Ui.Click(hub.ModeSelectionButton));
        Assert.False(run.Ui.Click(hub.GarageButton));
        Assert.Equal(new[] { "CreateCompanyScreen" }, VisibleScreens(hub));
        foreach (var t in new[] { "CityRouteButton", "LongRouteButton", "CreateTerminalButton" }) Assert.Equal("hidden", tabs[t]);
        Assert.Equal("100.0K", hub.CashText.Text);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.True(run.Runtime.Platform.Device.NeverSleep);
        Assert.Contains("Click", run.Audio.Played);
        Assert.Contains("Swish", run.Audio.Played);
    }

    [Fact]
    public void Mode_tabs_appear_once_a_mode_was_opened_and_follow_the_mode()
    {
        var run = new GameRun();
        // The constructor has already started the game without a company, so the flag only shows
        // in the menu after the second Start.
        run.Store.SetInt("CompanyCreated", 1);
        run.Start();
        var hub = run.Hub;
        // Settings belong to neither mode, so opening them first leaves the mode tabs hidden.
        hub.OpenSettingsScreen();
        Assert.Equal("hidden", Tabs(hub)["CityRouteButton"]);

        run.Click(hub.ModeSelectionButton);
        run.Click(run.Find("CityMode").Find("Play"));
        Assert.Equal(new[] { "RouteSelectionScreen" }, VisibleScreens(hub));
        // No route has been saved yet, so the city screen offers creating one instead of showing
        // it.
        Assert.True(hub.CreateRouteCity.IsActive);
        Assert.False(hub.RouteCreatedCity.IsActive);
        var tabs = Tabs(hub);
        Assert.Equal("current", tabs["CityRouteButton"]);
        Assert.Equal("hidden", tabs["CompanyButton"]);
        Assert.Equal("hidden", tabs["LongRouteButton"]);

        run.Click(hub.SettingsButton);
        tabs = Tabs(hub);
        Assert.Equal(new[] { "SettingsScreen" }, VisibleScreens(hub));
        Assert.Equal("current", tabs["SettingsButton"]);
        Assert.Equal("tab", tabs["CityRouteButton"]);
        Assert.Equal("hidden", tabs["CreateTerminalButton"]);

        // False selects the long route mode, true the city mode. Without a terminal this lands on
        // the terminal creation screen, not on the general one.
        hub.OpenGeneralScreen(false);
        Assert.Equal(new[] { "CreateTermialScreen" }, VisibleScreens(hub));
        tabs = Tabs(hub);
        Assert.Equal("current", tabs["CreateTerminalButton"]);
        Assert.Equal("tab", tabs["LongRouteButton"]);
        run.Click(hub.LongRouteButton);
        Assert.Equal(new[] { "GeneralScreen", "LongRouteScreen" }, VisibleScreens(hub));
        Assert.Equal("current", Tabs(hub)["LongRouteButton"]);
        run.Click(hub.GarageButton);
        tabs = Tabs(hub);
        Assert.Equal("tab", tabs["LongRouteButton"]);
        Assert.Equal("tab", tabs["CreateTerminalButton"]);
        // The garage is open to both modes; the tabs around it follow the mode chosen last, so the
        // city tab has gone.
        Assert.Equal("hidden", tabs["CityRouteButton"]);
    }

    [Fact]
    public void Screen_wipe_covers_at_0_6_s_clears_at_1_1_s_and_restarts_when_shown_again()
    {
        var run = new GameRun();
        var wipe = run.Hub.TransitionPanel;
        // Lets the wipe from the menu's own opening finish, so the one measured below starts
        // clean.
        run.Run(2);
        Assert.False(wipe.Node.IsActive);
        int swishes = run.Audio.Played.Count(n => n == "Swish");
        run.Hub.OpenGarageScreen();
        Assert.True(wipe.Node.IsActive);
        Assert.Equal(0f, wipe.FillAmount);
        Assert.Equal(swishes + 1, run.Audio.Played.Count(n => n == "Swish"));
        // Just before the turn at 0.6 s: 0.58 / 0.6 is about 0.97, nearly covered but not full.
        run.Run(0.58);
        Assert.Equal(0, wipe.FillOrigin);
        Assert.InRange(wipe.FillAmount, 0.9f, 0.999f);
        run.Run(0.04);                        // covered: the second half empties towards the left
        Assert.Equal(3, wipe.FillOrigin);
        Assert.False(wipe.FillClockwise);
        Assert.InRange(wipe.FillAmount, 0.9f, 1f);
        // 0.58 + 0.04 + 0.52 = 1.14 s, just past the end at 1.1 s, when the panel hides itself.
        run.Run(0.52);
        Assert.False(wipe.Node.IsActive);
        // Shown again half-way through a wipe: starts over from an empty fill.
        run.Hub.OpenDriverScreen();
        run.Run(0.4);
        // Hidden at 0.4 s the fill is well above zero, so reading 0 after the next opening proves
        // a restart and not a resumed wipe.
        wipe.Node.Hide();
        run.Hub.OpenSettingsScreen();
        Assert.Equal(0f, wipe.FillAmount);
        Assert.True(wipe.FillClockwise);
    }

    [Fact]
    public void Loading_screen_stretches_progress_to_a_full_percentage()
    {
        var run = new GameRun();
        var loader = run.Host.Scene.FindFirst<LoadingScreen>();
        // Progress is divided by 0.9, the value at which loading counts as complete: 0.45 / 0.9 =
        // 0.5, and 0.9 gives the full 100%.
        loader.ShowProgress(0.45f);
        Assert.Equal("50%", loader.Percentage.Text);
        Assert.Equal(0.5f, loader.loadingBar.Value, 3);
        Assert.Equal(0.5f, loader.LoadingCircle.FillAmount, 3);
        loader.ShowProgress(0.9f);
        Assert.Equal("100%", loader.Percentage.Text);
        Assert.Equal(1f, loader.LoadingCircle.FillAmount);
    }

    [Fact]
    public void Test_drive_goes_through_the_loading_screen_and_the_menu_comes_back()
    {
        var run = new GameRun();
        // Both values go into the save before Start, so the menu comes up with a company and the
        // first bus's unlock status set.
        run.Store.SetInt("CompanyCreated", 1);
        run.Store.SetInt("BusUnlockStatus0", 1);
        run.Start();
        run.Hub.OpenGeneralScreen(true);
        var panel = run.Find("LoadingPanel");
        Operations.CreateCityRoute.instance.DriveNow(); // the planner's drive button
        // Checked before any frame has run: the panel must be up as soon as the drive is asked
        // for.
        Assert.True(panel.IsActive);
        // The city is generated on workers while frames go on: give it frames enough.
        run.Host.RunUntil(() => run.Host.Scene.Name == "CityGamePlay", 600, "the city scene is active");
        Assert.Null(ScreenManager.instance);                 // the menu's hub went with its scene
        Assert.NotNull(SoundManager.instance);               // the drive's own sound service
        Assert.NotNull(Services.AdsLoader.instance);         // the ad sequencer survives scene changes
        Assert.NotNull(run.Host.Scene.FindFirst<ViewCamera>());
        run.Run(0.2);
        Assert.Equal(SoundManager.instance.SoundFX, SoundManager.instance.AllAudioSources[0].Group);

        var hud = Driving.GameManager.instance.Hud;
        run.Click(hud.PauseButton.Node);
        // Pausing stops game time only; frames go on, which is why the pause menu's buttons still
        // take clicks.
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        run.Click(hud.MenuButton.Node);
        run.Click(hud.LeaveButton.Node);                     // yes, leave the drive
        // Read before waiting for the menu, while the drive's events are still among the last ten.
        // Names are matched by their beginning because the play time is appended.
        var reported = run.Runtime.Platform.Analytics.EventLog.ReadLast(10).Select(e => e.Name).ToList();
        Assert.Contains(reported, n => n.StartsWith("MissionStarted"));
        Assert.Contains(reported, n => n.StartsWith("GamePaused_AtGameTime:"));
        Assert.Contains(reported, n => n.StartsWith("BackToMenuFromPause_GameTime:"));
        // Waits for the hub as well as the scene name, since the checks below read the hub.
        run.Host.RunUntil(() => run.Host.Scene.Name == "Menu" && ScreenManager.instance != null, 60, "the menu is back");
        // The drive was left while paused, so time must have been set running again.
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        run.Host.Frame();
        Assert.Equal(new[] { "ModeSelectionScreen" }, VisibleScreens(run.Hub));
        Assert.False(run.Hub.isModeSelected);
        // The ad sequencer outlives scene changes, so coming back to the menu must not leave a
        // second one beside it.
        Assert.Single(run.Host.Scene.FindAll<Services.AdsLoader>());
    }

    [Fact]
    public void Sound_levels_reach_the_mixer_and_the_cockpit_routing_moves_every_source()
    {
        foreach (var (volume, inBus) in new[] { (1f, 16f), (0f, 15f) })
        {
            var run = new GameRun();
            // Set after GameRun has begun its new run and before the drive's scene loads, where
            // the sound service takes the level over to the mixer.
            DataManager.SountFXVolume = volume;     // as the settings left it in the menu
            run.Host.Load("CityGamePlay");
            run.Host.Frame();
            var sm = SoundManager.instance;
            Assert.Equal(volume, sm.audioMixer.GetFloat("SoundFX"));
            Assert.Equal(inBus, sm.audioMixer.GetFloat("InBus"));
            run.Run(0.1);
            Assert.Contains(sm.audioSource, sm.AllAudioSources);
            sm.ReduceVolume();
            // ReduceVolume moves each source to the InBus group and RestoreVolumes moves them
            // back, so a source missing from AllAudioSources would keep its old group.
            Assert.All(sm.AllAudioSources, s => Assert.Same(sm.InBus, s.Group));
            sm.RestoreVolumes();
            Assert.All(sm.AllAudioSources, s => Assert.Same(sm.SoundFX, s.Group));
        }
    }

    [Fact]
    public void Dialogs_replace_their_text_and_open_independently()
    {
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        run.Start();
        var ds = DialogSystem.instance;
        ds.DefaultDialog("First", true);
        ds.DefaultDialog("Second", true);
        ds.CashDialog("Not enough", true);
        // The second message reuses the open window, while the cash message has its own. The sound
        // still plays per call, giving three popups for two windows.
        Assert.Equal("Second", ds.DefaultDialogText.Text);
        Assert.True(ds.DefaultDialogUI.IsActive);
        Assert.True(ds.InsufficientCashDialog.IsActive);
        Assert.Equal(3, run.Audio.Played.Count(n => n == "Popup"));
        // Counted beforehand because starting the menu already plays clicks.
        int clicks = run.Audio.Played.Count(n => n == "Click");
        run.Click(ds.InsufficientCashDialog.Find("Card/Close"));
        Assert.False(ds.InsufficientCashDialog.IsActive);
        Assert.True(ds.DefaultDialogUI.IsActive);
        Assert.Equal(clicks + 1, run.Audio.Played.Count(n => n == "Click"));
        // An open dialog covers the screens: the tab row beneath takes no click.
        Assert.False(run.Ui.Click(run.Hub.GarageButton));
        // Only when the last dialog is shut does the same button take the click.
        ds.CloseDefaultDialog();
        Assert.True(run.Ui.Click(run.Hub.GarageButton));
    }

    [Fact]
    public void Every_menu_singleton_is_reachable_before_its_screen_first_opens()
    {
        // The services must be published when the menu loads, not when their screens first open,
        // because other code reaches them through these singletons. The inactive screens at the
        // end show that nothing had opened them.
        var run = new GameRun();
        Assert.NotNull(Operations.CreateCityRoute.instance);
        Assert.NotNull(Operations.CreateLongRoute.instance);
        Assert.NotNull(Fleet.Garage.instance);
        Assert.NotNull(DialogSystem.instance);
        Assert.NotNull(Shop.instance);
        Assert.False(run.Hub.GarageScreen.IsActive);
        Assert.False(run.Hub.RouteSelectionScreen.IsActive);
    }
}

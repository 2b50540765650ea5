/*
 * Takes the start-up router, the guided first drive, the parking-help page and the tutorial replay
 * through headless hosts that advance only when a test runs frames. The router tests register tiny
 * scenes and watch which name gets loaded. The step-by-step tests use a DriveFixture with just the
 * drive, while the tests that cross scenes use a GameRun and wait for real loads. Progress is read
 * from the tutorial's current stage, and lasting results from the preference store. Input and
 * method calls mostly show their effect in the next frame, so a frame or a timed run sits between
 * an action and its checks.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;
using Trovenna.Game.Menu;
using Trovenna.Game.State;
using Trovenna.Game.UI;
using Stage = Trovenna.Game.Driving.CityModeTutorial.Stage;

namespace Trovenna.Game.Tests;

/// <summary>
/// DataManager's fields and CityModeTutorial.instance are static, so this class has to stay in the
/// collection that does not run in parallel; another test at the same time would overwrite them
/// half-way through a drive.
/// </summary>
[Collection("GameState")]
public sealed class DrivingTutorialTests
{
    // ----- the start-up router -----

    /// <summary>A game whose menu and drive are empty stand-ins, started through the real start-up scene.</summary>
    private static HeadlessHost StartThroughRouter(MemoryPreferenceStore store, BuildScene drive = null)
    {
        // The static state is tied to this store before any scene loads, so that the router
        // decides by the flags the test has put there.
        GameStatics.NewRun(store);
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() });
        TrovennaGame.Register(host.Runtime);
        host.Runtime.Scenes.Register("Menu", Empty);
        host.Runtime.Scenes.Register("CityGamePlay", drive ?? Empty);
        host.Load(TrovennaGame.FirstScene);
        return host;
    }

    /// <summary>
    /// A scene builder is an iterator whose body runs only as the loader steps through it; this one
    /// makes a single node and ends without a step to wait for.
    /// </summary>
    private static IEnumerable Empty(Scene s) { s.CreateNode("Nothing"); yield break; }

    /// <summary>
    /// The rows are all eight combinations of the three flags. Only the first two lead to the
    /// drive: the tutorial and city flags must both be 0, and the menu flag changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "CityGamePlay")]
    [InlineData(0, 0, 1, "CityGamePlay")]
    [InlineData(0, 1, 0, "Menu")]
    [InlineData(0, 1, 1, "Menu")] // every flag of the tutorials done: the menu, never an empty start-up scene
    [InlineData(1, 0, 0, "Menu")]
    [InlineData(1, 0, 1, "Menu")]
    [InlineData(1, 1, 0, "Menu")]
    [InlineData(1, 1, 1, "Menu")]
    public void The_router_reads_the_save_and_starts_the_first_drive_only_for_a_new_player(int tutorial, int cityMode, int menu, string expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("TutorialCompleted", tutorial);
        store.SetInt("CityModeTutorialCompleted", cityMode);
        store.SetInt("MenuTutorialCompleted", menu);
        var host = StartThroughRouter(store);
        // Loading has not yet let the router move on, so the start-up scene can be examined here;
        // the frames of RunUntil below carry it further.
        Assert.Equal("Startup", host.Scene.Name);
        Assert.True(host.Scene.Find("LoadingPanel", true).IsActive, "the start-up scene shows the loading window, not an empty screen");
        host.RunUntil(() => host.Scene.Name != "Startup", 10, "the router to load a scene");
        Assert.Equal(expected, host.Scene.Name);
        // The static field has to match what was stored, which shows that the router reads the
        // flag and does not change it on the way.
        Assert.Equal(cityMode, DataManager.CityModeTutorialCompleted);
    }

    [Fact]
    public void A_first_drive_that_cannot_be_built_gives_way_to_the_menu()
    {
        // The exception comes after a first yielded step, so the build breaks part-way through the
        // load and not at its very start.
        static IEnumerable Broken(Scene s) { yield return 0.5f; throw new InvalidOperationException("the city would not build"); }
        var host = StartThroughRouter(new MemoryPreferenceStore(), Broken);
        // The build error is intended, so the host must not fail the test for it.
        host.FailOnErrors = false;
        host.RunUntil(() => host.Scene.Name == "Menu", 10, "the router to fall back to the menu");
    }

    /// <summary>
    /// Frames until <paramref name="done"/>, giving the city's generation (on workers, in wall time) the
    /// time it needs: the start-up scene's frames cost next to nothing.
    /// </summary>
    private static void WaitForScene(HeadlessHost host, Func<bool> done, string what)
    {
        // The limit counts wall time because frames here run faster than real time: a limit in
        // game seconds could be used up before the workers have finished.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > 120) throw new TimeoutException("Gave up waiting until " + what);
            host.Frame();
            Thread.Sleep(1);
        }
    }

    // ----- the guided first drive -----

    private static DriveFixture TutorialDrive() => new(setup: () => DataManager.CityModeTutorialCompleted = 0, tutorial: true);

    private static UiSystem Ui(DriveFixture f) => UiSystem.Of(f.Runtime);

    private static HintOverlay Overlay(DriveFixture f) => f.Tutorial.TutorialUI.Get<HintOverlay>();

    /// <summary>
    /// The seconds are an upper limit, which makes the call a timing check as well: 3.2 for a step
    /// due after 3 s leaves 0.2 s of slack. It returns at once if the stage is already reached.
    /// </summary>
    private static void RunTo(DriveFixture f, Stage stage, double seconds = 20) =>
        f.Host.RunUntil(() => f.Tutorial.Current == stage, seconds, $"the tutorial to reach {stage}");

    /// <summary>The cut-out of the cover holds the whole control (in the cover's canvas units).</summary>
    private static void AssertHintOn(DriveFixture f, UiRect control)
    {
        // A frame is run first so that the cover and the control stand where the current stage
        // puts them before their rectangles are compared.
        f.Host.Frame();
        var hole = Overlay(f).Hole;
        Assert.True(hole.HasValue, $"no cut-out while {f.Tutorial.Current} is shown");
        var b = control.CanvasBounds;
        // All four sides are checked and touching edges pass: a control from 100 to 200 is held by
        // a cut-out from 90 to 210, and also by one from exactly 100 to 200.
        Assert.True(hole.Value.X <= b.X && hole.Value.Y <= b.Y && hole.Value.Right >= b.Right && hole.Value.Bottom >= b.Bottom,
            $"the cut-out {hole} does not hold {control.Node.Name} at {b}");
    }

    /// <summary>
    /// One continuous drive through the stages in their order. Each block starts from the state the
    /// one before it left, timers included, so the blocks cannot be swapped or run alone.
    /// </summary>
    [Fact]
    public void The_first_drive_walks_through_the_controls_then_the_route_arrows_and_is_done_for_good()
    {
        var f = TutorialDrive();
        var t = f.Tutorial;
        var hud = f.Hud;
        Assert.Equal(Stage.Ignition, t.Current);
        Assert.True(t.TutorialUI.IsActive);
        // The drive is the tutorial's: first route, bus 0, 60 tickets at 2.5, 11 o'clock; nothing saved yet.
        Assert.Equal((0, 0, 60, 2.5f, "South Village to East Side"), (DataManager.CitySelectedRoute, DataManager.SelectedVehicle,
            DataManager.TicketsSoldInCity, DataManager.TicketRateInCity, DataManager.CityTourDetail));
        // The time of day is a fraction of 24 hours: 11 / 24 = 0.4583333.
        Assert.Equal(0.4583333f, DataManager.DayTime, 5);
        // The help text is typed out over time, so it is compared in full only after a few
        // seconds.
        f.Host.Run(5);
        Assert.Equal(CityModeTutorial.Welcome, t.HelpDetailText.Text);
        AssertHintOn(f, hud.StartKillEngine.Rect);

        // The cover only darkens: the drive goes on under it, every control in reach.
        Assert.False(Overlay(f).CoverTop.Node.Get<UiImage>().BlocksInput);
        Assert.True(Ui(f).Click(hud.StartKillEngine.Node), "the start button takes the tap through the cut-out");
        f.Vc.StartEngine(); // what the button does in the drive scene (this small scene has no controls wired)
        f.Host.Frame();
        // One frame after the start the engine may still be starting, so either state counts.
        Assert.True(f.Vc.EngineStarting || f.Vc.EngineRunning, "the engine starts");
        Assert.Equal(Stage.AfterIgnition, t.Current);
        // Between two steps the cover is hidden; the gear step brings it back about 3 s later.
        Assert.False(t.OverlayScreen.IsActive);

        RunTo(f, Stage.Gear, 3.2);
        // Four seconds are enough for the text and still short of the 6 s fallback, so the step is
        // open when the lever moves.
        f.Host.Run(4);
        Assert.Equal(CityModeTutorial.GearText, t.HelpDetailText.Text);
        AssertHintOn(f, hud.Gear);
        f.Gm.ChangeGear(0f); // the lever to D
        f.Host.Frame();
        Assert.True(t.gearchanged);
        Assert.False(t.ChangeGearButton.IsActive);
        // The lever's 3 s come instead of the 6 s fallback: the accelerator step comes once.
        RunTo(f, Stage.Acceleration, 3.2);
        AssertHintOn(f, hud.GasButton.Rect);
        RunTo(f, Stage.Brake, 3.2);
        AssertHintOn(f, hud.BreakButton.Rect);
        RunTo(f, Stage.Arrows, 5.2);
        // A single cut-out has to hold both arrow buttons during this stage, so the two checks run
        // one after the other without a change of step.
        AssertHintOn(f, hud.TurnLeft.Rect);
        AssertHintOn(f, hud.TurnRight.Rect);
        RunTo(f, Stage.DriveNow, 5.2);
        f.Host.Run(3);
        Assert.Equal(CityModeTutorial.DriveText, t.HelpDetailText.Text);
        Assert.True(Ui(f).Click(t.HelpOkButton));
        Assert.Equal(Stage.FreeDrive, t.Current);
        Assert.False(t.TutorialUI.IsActive);

        // During the free drive a hit costs the fine and no health.
        f.Gm.HitPenalty();
        f.Gm.OnBusCollission();
        // The two calls together leave a penalty of 5 and DamageAmmount at its full 100. The
        // collision after the tutorial, at the end of this test, takes off 20.
        Assert.Equal((5, 100f), (f.Gm.Penalty, f.Gm.DamageAmmount));

        // The route-arrow page 10 s after the first press of the accelerator.
        f.Vc.Throttle = 1f;
        // One frame with the throttle down is enough: the countdown begins with the press and goes
        // on after the release.
        f.Host.Frame();
        f.Vc.Throttle = 0f;
        // Stops half a second short of the 10 s; with the 1 s limit below, the page has to open
        // between about 9.5 and 10.5 s after the press.
        f.Host.Run(9.5);
        Assert.Equal(Stage.FreeDrive, t.Current);
        RunTo(f, Stage.FollowDirection, 1);
        // The page covers the road: the drive stands still under it (the bus rolling at the moment it opened too).
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        var at = f.Bus.Position;
        f.Vc.Throttle = 1f;
        f.Host.Run(6);
        // No tolerance is allowed: six seconds of full throttle at time scale 0 must not move the
        // bus at all.
        Assert.Equal(at, f.Bus.Position);
        f.Vc.Throttle = 0f;
        Assert.Equal(CityModeTutorial.FollowText, t.FollowDirectionText.Text); // typed in real time meanwhile
        // The flag stays 0 until the last page is closed, so a player who leaves before that gets
        // the tutorial again.
        Assert.Equal(0, f.Store.GetInt("CityModeTutorialCompleted", 0));
        // A player at the keyboard answers the page with Enter.
        f.Runtime.Platform.Input.Press(Engine.Platform.Key.Enter);
        f.Host.Frame();
        Assert.Equal(Stage.Completed, t.Current);
        Assert.False(t.TutorialUI.IsActive);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.Equal(1, f.Store.GetInt("CityModeTutorialCompleted", 0));
        // From now on collisions cost health.
        f.Gm.OnBusCollission();
        Assert.Equal(80f, f.Gm.DamageAmmount);
    }

    [Fact]
    public void Without_the_lever_the_gear_step_moves_on_after_six_seconds()
    {
        var f = TutorialDrive();
        // Calling the ignition step directly replaces starting the engine, and the lever is left
        // alone so that only the fallback can end the gear step.
        f.Tutorial.Ignation();
        RunTo(f, Stage.Gear, 3.2);
        // Together with the 0.3 s limit below this brackets the fallback: still on the gear step
        // at 5.9 s, past it by 6.2 s.
        f.Host.Run(5.9);
        Assert.Equal(Stage.Gear, f.Tutorial.Current);
        RunTo(f, Stage.Acceleration, 0.3);
    }

    [Theory]
    [InlineData(Stage.Ignition)]
    [InlineData(Stage.AfterIgnition)]
    [InlineData(Stage.Gear)]
    [InlineData(Stage.Acceleration)]
    [InlineData(Stage.Brake)]
    [InlineData(Stage.Arrows)]
    [InlineData(Stage.DriveNow)]
    public void Skip_at_any_step_ends_the_tutorial_and_goes_to_the_menu(Stage stage)
    {
        var f = TutorialDrive();
        var t = f.Tutorial;
        if (stage != Stage.Ignition) t.Ignation();
        // The limit has to cover the slowest case, DriveNow without the lever: 3 + 6 + 3 + 5 + 5 =
        // 22 s. For Ignition nothing was started and the wait ends at once.
        RunTo(f, stage, 30);
        Assert.True(Ui(f).Click(t.SkipButton), $"the skip button takes a tap at {stage}");
        Assert.Equal(Stage.Completed, t.Current);
        // A step still scheduled could bring the cover back after the skip, so the stage alone is
        // not enough to check.
        Assert.False(t.IsAnythingScheduled(), "no step is left to come");
        Assert.Equal(1, f.Store.GetInt("CityModeTutorialCompleted", 0));
        f.Host.RunUntil(() => f.Scene.Name == "Menu", 30, "the menu to load");
    }

    [Fact]
    public void A_returning_player_sees_no_tutorial_in_the_drive()
    {
        var f = new DriveFixture(tutorial: true);
        f.Host.Frames(3);
        Assert.Equal(Stage.NotNeeded, f.Tutorial.Current);
        Assert.False(f.Tutorial.TutorialUI.IsActive);
        f.Vc.Throttle = 1f;
        // Twelve seconds after the press is past the 10 s at which a first drive opens the
        // route-arrow page, so that page must stay away too.
        f.Host.Run(12);
        Assert.False(f.Tutorial.TutorialUI.IsActive);
    }

    [Fact]
    public void Leaving_the_first_drive_before_the_route_arrows_brings_the_tutorial_back_on_the_next_start()
    {
        // One store serves all three starts below; the flag in it is what carries the outcome of
        // one start to the next.
        var store = new MemoryPreferenceStore();
        var run = new GameRun(store);
        run.Start(TrovennaGame.FirstScene);
        WaitForScene(run.Host, () => run.Host.Scene.Name == "CityGamePlay", "the first drive to load");
        run.Host.Frames(3);
        Assert.Equal(Stage.Ignition, CityModeTutorial.instance.Current);
        Assert.True(run.Host.Scene.Find("TutorialCanvas", true).IsActive);
        CityModeTutorial.instance.Ignation();
        // Four seconds take the tutorial past the 3 s wait to its gear step, so the player leaves
        // in the middle of it.
        run.Host.Run(4);
        GameManager.instance.Backtomain(); // the player leaves half-way
        WaitForScene(run.Host, () => run.Host.Scene.Name == "Menu", "the menu to load");
        Assert.Equal(0, store.GetInt("CityModeTutorialCompleted", 0));

        run.Start(TrovennaGame.FirstScene);
        WaitForScene(run.Host, () => run.Host.Scene.Name == "CityGamePlay", "the first drive to load again");
        run.Host.Frames(3);
        // The instance is read again after the second load, because the tutorial of the drive that
        // was left belongs to the old scene.
        var t = CityModeTutorial.instance;
        Assert.Equal(Stage.Ignition, t.Current);
        // This time to the end.
        t.Ignation(); run.Host.Run(3.2); t.GearChanged(); run.Host.Run(3.2 + 3 + 5 + 5.2);
        // The run above covered the waits of 3 s to the gear step and 3 + 3 + 5 + 5 s to DriveNow.
        // These calls close that page, open the route-arrow page without its 10 s wait and close
        // it, which stores the flag.
        t.CloseDriveNow(); t.FollowDirectionHelp(); t.CloseFollowDirectionHelp();
        Assert.Equal(1, store.GetInt("CityModeTutorialCompleted", 0));

        run.Start(TrovennaGame.FirstScene);
        // Waits for any scene but the start-up one, so that a wrong choice shows up in the check
        // below and not as a timeout.
        WaitForScene(run.Host, () => run.Host.Scene.Name != "Startup", "the router to choose");
        Assert.Equal("Menu", run.Host.Scene.Name);
    }

    // ----- parking help -----

    /// <summary>Puts the bus on the approach to the current stop (its parking-help zone).</summary>
    private static void DriveIntoApproach(DriveFixture f)
    {
        var stop = f.Gm.CurrentBusStop.Node;
        // The offset is turned with the stop, so the point lies 17 units along the stop's own z
        // axis whichever way it faces. An unturned stop at (100, 0, 50) gives (100, 0.05, 67).
        var approach = stop.Position + Vector3.Transform(new Vector3(0, 0.05f, 17f), stop.Rotation);
        f.Vc.Teleport(approach, stop.Rotation);
        f.Host.Frames(3);
    }

    [Fact]
    public void Parking_help_freezes_the_drive_once_per_zone_until_it_is_closed()
    {
        var f = new DriveFixture(stops: 1, parkingHelp: true);
        f.Settle();
        DriveIntoApproach(f);
        Assert.True(f.Hud.ParkingHelp.IsActive, "the page comes up on the approach");
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        double game = f.Runtime.Clock.GameTime;
        float timer = f.Gm.TimeToComplete;
        // The host keeps making frames at time scale 0, so five seconds pass for the page while
        // the game clock and the route's timer must not change by anything.
        f.Host.Run(5);
        Assert.Equal(game, f.Runtime.Clock.GameTime);
        Assert.Equal(timer, f.Gm.TimeToComplete);
        Assert.True(f.Hud.ParkingHelp.IsActive, "the page waits for the player");

        // A player at the keyboard closes it with Enter (the mouse's OK does the same).
        f.Runtime.Platform.Input.Press(Engine.Platform.Key.Enter);
        f.Host.Frame();
        Assert.False(f.Hud.ParkingHelp.IsActive);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        // Out of the zone and in again: not a second time in this drive.
        f.Vc.Teleport(new Vector3(0, 0.05f, 0), f.Gm.CurrentBusStop.Node.Rotation);
        // Frames are needed outside the zone so that the bus is seen to leave it; otherwise the
        // return would not count as a new entry.
        f.Host.Frames(3);
        DriveIntoApproach(f);
        Assert.False(f.Hud.ParkingHelp.IsActive);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Parking_help_switched_off_is_never_shown_and_the_page_and_the_settings_switch_store_it()
    {
        var f = new DriveFixture(stops: 1, setup: () => DataManager.ParkingHelpTrigger = 0, parkingHelp: true);
        f.Settle();
        DriveIntoApproach(f);
        Assert.False(f.Hud.ParkingHelp.IsActive);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);

        // "Don't show again" on the page turns it off in the store, and off again turns it on.
        f.Hud.DontShowParkingHelpToggle.IsOn = false;
        // The page's toggle stores the opposite of its state: off writes 1 (help on), on writes 0
        // (help off). The settings switch further down stores its state as it is.
        Assert.Equal(1, f.Store.GetInt("ParkingHelpTrigger", -1));
        f.Hud.DontShowParkingHelpToggle.IsOn = true;
        Assert.Equal(0, f.Store.GetInt("ParkingHelpTrigger", -1));

        // The switch on the settings screen.
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        run.Start("Menu");
        run.Hub.OpenSettingsScreen();
        run.Host.Frames(2);
        var toggle = run.Find("ParkingHelpToggle").Get<UiToggle>();
        // The test has stored no parking-help value for this run, and the switch starts on.
        Assert.True(toggle.IsOn);
        run.Click(toggle.Node);
        // The click has to reach both the store and the static field, since the drive goes by the
        // field.
        Assert.Equal(0, run.Store.GetInt("ParkingHelpTrigger", -1));
        Assert.Equal(0, DataManager.ParkingHelpTrigger);
    }

    [Fact]
    public void Replay_tutorial_asks_first_then_forgets_the_tutorials_and_starts_the_first_drive()
    {
        var run = new GameRun();
        foreach (var k in new[] { "CompanyCreated", "CityModeTutorialCompleted", "TutorialCompleted", "MenuTutorialCompleted", "LongRouteModeTutorialCompleted" })
            run.Store.SetInt(k, 1);
        run.Start("Menu");
        run.Hub.OpenSettingsScreen();
        run.Host.Frames(2);
        run.Click(run.Find("ReplayTutorialButton"));
        Assert.True(run.Find("ReplayConfirm").IsActive);
        run.Click(run.Find("ReplayConfirm").Find("Box/NoButton"));
        Assert.False(run.Find("ReplayConfirm").IsActive);
        Assert.Equal(1, run.Store.GetInt("CityModeTutorialCompleted", 0));

        run.Click(run.Find("ReplayTutorialButton"));
        run.Click(run.Find("ReplayConfirm").Find("Box/YesButton"));
        // Reading with a default of -1 tells a stored 0 from a missing key, so the flags must
        // really be written back as 0. CompanyCreated is not among them.
        foreach (var k in new[] { "CityModeTutorialCompleted", "TutorialCompleted", "MenuTutorialCompleted", "LongRouteModeTutorialCompleted" })
            Assert.Equal(0, run.Store.GetInt(k, -1));
        WaitForScene(run.Host, () => run.Host.Scene.Name == "CityGamePlay", "the first drive to load");
        run.Host.Frames(3);
        Assert.Equal(Stage.Ignition, CityModeTutorial.instance.Current);
    }
}

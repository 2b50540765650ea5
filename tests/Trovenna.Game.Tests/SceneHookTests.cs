/*
 * Checks parts that act when a scene is loaded or a screen opens: traffic zones, light group
 * settings, the test yards with their loading window, the city's quarters, and screen animations.
 * The first two tests register a small scene whose Build method fills the test's variables during
 * Load, so these are null before it. The yard and city tests register the whole game on a host of
 * their own and first clear the static instances that an earlier test may have left. The animation
 * tests use GameRun and DriveFixture and look at positions, scales and colours at set times.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Driving;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;
using Trovenna.Game.UI;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class SceneHookTests
{
    private sealed class CountingPromotion : ILoadingPromotion
    {
        public int Played;
        public void PlayLoadingCrossPromotion() => Played++;
    }

    [Fact]
    public void A_traffic_zone_ignores_a_traffic_car_and_wakes_its_spawner_once_for_the_bus()
    {
        TrafficZoneTrigger zone = null;
        Node car = null, bus = null;
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Zone", s => Build(s));
        System.Collections.IEnumerable Build(Scene s)
        {
            // The margin widens the square from 50 to 60 on each side, so the car at x = 55 is
            // inside the zone while both starting points at 300 are far outside.
            zone = TrafficZoneTrigger.Place(s, null, TrafficSystem.Of(s.Runtime), "Test", new Vector2(-50, -50), new Vector2(50, 50), margin: 10);
            car = s.CreateNode("Car"); car.Tag = TrafficSystem.CarTag; car.Add(new ZoneProbe { Size = new Vector3(2, 1.5f, 4.5f) });
            car.Position = new Vector3(300, 0, 0);
            bus = s.CreateNode("Bus"); bus.Tag = "Player"; bus.Add(new ZoneProbe { Size = new Vector3(2.5f, 3, 12) });
            bus.Position = new Vector3(-300, 0, 0);
            yield break;
        }
        host.Load("Zone");
        var spawner = zone.trafficSpawner;
        Assert.False(spawner.IsActive);

        car.Position = new Vector3(55, 0, 0); // inside the margin
        host.Run(0.2);
        Assert.False(spawner.IsActive);
        Assert.False(zone.isSet);

        bus.Position = new Vector3(-30, 0, 0);
        host.Run(0.1);
        Assert.True(spawner.IsActive);
        Assert.True(zone.isSet);
        Assert.False(zone.Node.Get<Zone>().Enabled); // spent for the rest of the drive

        // Hidden by hand, so that a second firing would show. The bus then leaves for 0.1 s and
        // comes back, which makes it a fresh entry.
        spawner.Hide();
        bus.Position = new Vector3(-300, 0, 0); host.Run(0.1);
        bus.Position = new Vector3(0, 0, 0); host.Run(0.1);
        Assert.False(spawner.IsActive, "the zone fires once per drive");
        Assert.Equal(1, TrafficSystem.Of(host.Runtime).SpawnAreaCount);
    }

    [Fact]
    public void Light_groups_take_their_phase_lengths_from_their_settings_and_refuse_nonsense()
    {
        var host = new HeadlessHost();
        var signals = TrafficSignals.Of(host.Runtime);
        int g = signals.AddGroup();
        TrafficLightGroupSettings good = null, bad = null;
        host.Runtime.Scenes.Register("Lights", s => Build(s));
        System.Collections.IEnumerable Build(Scene s)
        {
            good = new TrafficLightGroupSettings { Signals = signals, Group = g, greenLightTime = 12, yellowLightTime = 3 };
            s.CreateNode("Group").Add(good);
            yield break;
        }
        host.Load("Lights");
        Assert.Equal(12f, signals.Groups[g].Green);
        Assert.Equal(3f, signals.Groups[g].Yellow);
        Assert.Equal(SignalState.Green, signals.State(g, 0));
        // Green lasts 12 s and yellow the 3 s after it, so 12.5 s falls within the yellow phase.
        host.Run(12.5);
        Assert.Equal(SignalState.Yellow, signals.State(g, 0));

        // A negative and a not-a-number length are both refused, and the group keeps the 12 s it
        // had.
        bad = new TrafficLightGroupSettings { Signals = signals, Group = g, greenLightTime = -1, yellowLightTime = float.NaN };
        host.Scene.CreateNode("Bad").Add(bad);
        Assert.Equal(12f, signals.Groups[g].Green);
        Assert.Equal(25f, new TrafficLightGroupSettings().greenLightTime);
        Assert.Equal(5f, new TrafficLightGroupSettings().yellowLightTime);
    }

    [Fact]
    public void The_test_yards_drive_a_car_on_layer_19_and_load_each_other_through_the_loading_window()
    {
        GameRun.ResetInstances();
        // Cleared as well, so that the window used below belongs to this host.
        LoadingScreen.instance = null;
        var audio = new SilentAudioOutput();
        var host = new HeadlessHost(new PlatformServices { Prefs = new MemoryPreferenceStore(), Audio = audio });
        TrovennaGame.Register(host.Runtime);
        host.Load("FirstScene");
        host.Frames(2);

        var car = host.Scene.Find("TestCar");
        Assert.NotNull(car.Get<CarControl>().m_Car);
        var all = car.GetAllInChildren<MeshView>(true);
        // Assert.All passes on an empty list, so the car must be shown to have meshes first.
        Assert.NotEmpty(all);
        Assert.All(all, m => Assert.Equal(ChangeLayer.TargetLayer, m.Node.Layer));
        Assert.Equal(ChangeLayer.TargetLayer, car.Layer);
        var layerView = host.Scene.Find("LayerView").Get<ViewCamera>();
        // The culling mask holds one bit per layer; a result other than 0 means that this camera
        // draws the car's layer.
        Assert.NotEqual(0, layerView.CullingMask & (1 << ChangeLayer.TargetLayer));

        var input = host.Runtime.Platform.Input;
        input.SetAxis("Vertical", 1f);
        input.SetAxis("Horizontal", 0.5f);
        host.Run(2);
        var mover = car.Get<SimpleCarMover>();
        Assert.True(mover.Speed > 5, $"the car drives off ({mover.Speed} m/s)");
        Assert.True(car.Position.X > 1, "and turns right");
        // The car is still rolling forwards here, so the 3 s have to cover both the braking and
        // the start in reverse.
        input.SetAxis("Vertical", -1f);
        input.SetAxis("Horizontal", 0f);
        host.Run(3);
        Assert.True(mover.Speed < 0, "the same axis brakes and then reverses");

        // The button loads the other yard through the loading window, with its promotion.
        var promotion = new CountingPromotion();
        LoadingScreen.instance.promotionHandler = promotion;
        var window = LoadingScreen.instance.LoadingWindow;
        var ui = UiSystem.Of(host.Runtime);
        Assert.True(ui.Click(host.Scene.Find("TestCanvas").Find("LoadOtherScene")));
        Assert.True(window.IsActive);
        Assert.Equal(1, promotion.Played);
        host.RunUntil(() => host.Scene.Name == "SecondScene", 60, "the second yard is loaded");
        host.Frames(2);
        // The button names the yard it leads to, so in the second yard it offers the first.
        Assert.Equal("Load First Scene", host.Scene.Find("TestCanvas").Find("LoadOtherScene").Get<UiButton>().Label().Text);
        Assert.NotNull(AdsLoader.instance);
        host.Scene.FindFirst<TestSceneLoader>().LoadFirstScene();
        host.RunUntil(() => host.Scene.Name == "FirstScene", 60, "the first yard is loaded again");

        // A load that cannot happen takes its window away again.
        host.Frames(2);
        LoadingScreen.instance.LoadLevel("NoSuchScene", "FirstScene");
        host.Frames(3);
        Assert.False(LoadingScreen.instance.LoadingWindow.IsActive);
        Assert.Equal("FirstScene", host.Scene.Name);
    }

    [Fact]
    public void The_city_starts_with_sleeping_quarters_and_wakes_the_one_the_bus_starts_in()
    {
        DataManager.ResetToInitialValues();
        // The values below are set after the store is replaced, and the host is given this same
        // store, so the city starts from them.
        DataManager.Store = new MemoryPreferenceStore();
        GameRun.ResetInstances();
        GameManager.instance = null;
        DataManager.CompanyCreated = 1;
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.CitySelectedRoute = 0;
        var host = new HeadlessHost(new PlatformServices { Prefs = DataManager.Store, Audio = new SilentAudioOutput() });
        TrovennaGame.Register(host.Runtime);
        host.Load("CityGamePlay");
        host.Frames(5);

        var zones = host.Scene.FindAll<TrafficZoneTrigger>(true);
        Assert.Equal(4, zones.Count);
        var bus = GameManager.instance.BusObject.Position;
        foreach (var z in zones)
        {
            var c = z.Node.Position;
            // The quarters are told apart by the signs of X and Z: a bus at (-20, 30) belongs to a
            // zone centred on (-100, 80) but not to one on (100, 80).
            bool home = (bus.X < 0) == (c.X < 0) && (bus.Z < 0) == (c.Z < 0);
            if (home) Assert.True(z.isSet, $"the bus's own quarter {z.Node.Name} woke");
        }
        // Another quarter may have woken along with the bus's own, so the test asks only that at
        // least one still sleeps.
        Assert.Contains(zones, z => !z.isSet);
        var traffic = TrafficSystem.Of(host.Runtime);
        Assert.Equal(4, traffic.SpawnAreaCount);

        var settings = host.Scene.FindAll<TrafficLightGroupSettings>(true);
        Assert.NotEmpty(settings);
        // 25 s is the default green time of the settings, which shows that each group in the city
        // received it.
        Assert.All(settings, s => Assert.Equal(25f, TrafficSignals.Of(host.Runtime).Groups[s.Group].Green));
    }
}

/// <summary>
/// Checks screen animations at chosen moments, in the menu and over a stopped drive, where they
/// have to run although the game clock stands still.
/// </summary>
[Collection("GameState")]
public class ScreenMotionTests
{
    [Fact]
    public void The_home_card_slides_in_as_the_wipe_opens_and_a_screen_left_mid_slide_comes_back_clean()
    {
        var run = new GameRun();
        var cc = run.Hub.createcompany;
        cc.CompanyName.Text = "Sunrise Lines"; cc.DriverName.Text = "Mara";
        cc.CreateNewCompany();
        run.Run(0.5);
        cc.CloseCompanyCreated();
        var card = run.Hub.ModeSelectionScreen.Find("CompanyCard").Get<UiRect>();
        var rest = new Vector2(48, 0);
        // The slide starts 480 to the left of the resting place, at x = 48 - 480 = -432.
        Assert.Equal(rest - new Vector2(480, 0), card.AnchoredPosition);
        run.Run(0.3);
        Assert.Equal(rest - new Vector2(480, 0), card.AnchoredPosition); // waiting for the wipe
        // 0.75 s after closing, the wipe has opened far enough for the card to be on its way.
        run.Run(0.45);
        Assert.NotEqual(rest - new Vector2(480, 0), card.AnchoredPosition);

        run.Hub.OpenSettingsScreen();      // away mid-slide
        run.Run(1.5);
        run.Hub.OpenModeSelectionScreen(); // and back: the slide starts over and ends where the layout puts the card
        // Reopening puts the card back at its starting point at once, not at the place where it
        // was left, so an interrupted slide cannot shift the resting position.
        Assert.Equal(rest - new Vector2(480, 0), card.AnchoredPosition);
        run.Run(1.2);
        Assert.Equal(rest, card.AnchoredPosition);
        Assert.Equal(Vector3.One, run.Hub.ModeSelectionScreen.Find("CityMode").LocalScale);

        // Clicks go through while things move: the dialog's card pops, its OK button takes the click at once.
        DialogSystem.instance.DefaultDialog("Enter a valid company name.", true);
        var dialog = DialogSystem.instance.DefaultDialogUI;
        Assert.True(dialog.Find("Card").LocalScale.X < 1f);
        run.Click(dialog.Find("Card/Close"));
        Assert.False(dialog.IsActive);
    }

    [Fact]
    public void The_result_screen_pops_and_counts_its_figures_in_over_the_stopped_drive()
    {
        var f = new DriveFixture();
        var hud = f.Hud;
        f.Runtime.Clock.TimeScale = 0;       // the drive stands still under the result screen
        var net = hud.NetProfit;
        // Noted before the screen is shown, because the figure is faded out at first and must end
        // in exactly this colour.
        var colour = net.Color;
        hud.TourCompleteScreen.Show();
        var card = hud.TourCompleteScreen.Find("Card");
        Assert.True(card.LocalScale.X < 1f);
        f.Host.Run(0.2);
        Assert.True(net.Color.A < 0.05f, "the net profit waits its turn");
        f.Host.Run(1.2);
        Assert.Equal(colour, net.Color);
        Assert.Equal(1f, card.LocalScale.X, 3);
        // The starting values lie outside the scales expected of the button, so the first frame
        // replaces both. Over 150 frames the scale must rise above 1.03 and also come below 1.01.
        float min = 9, max = 0;
        for (int i = 0; i < 150; i++) { f.Host.Frame(); var s = hud.TourCompleteButton.Node.LocalScale.X; min = MathF.Min(min, s); max = MathF.Max(max, s); }
        Assert.True(max > 1.03f && min < 1.01f, $"the button pulses ({min}..{max})");
        f.Runtime.Clock.TimeScale = 1;
    }
}

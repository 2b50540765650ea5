/*
 * Runs the long route drive headless and checks what it charges, pays and shows. Each test makes
 * its own Rig, which resets the game's static state, seeds the ticket and cash values, then loads
 * a small scene that wires LongRouteManager, DriveHud and one bus together. The tests act through
 * zone callbacks and HUD buttons, advance the host's frames, and read the results from the HUD,
 * the drive's totals and DataManager. Because DataManager is static, the seeding has to follow
 * GameStatics.NewRun and come before the scene loads.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// The long route drive through the same contract as the city: a bus of the catalogue on a flat ground,
/// the driving screen, a departure stop and a fuel station reporting to the running drive.
/// </summary>
[Collection("GameState")]
public sealed class LongRouteDriveTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly MemoryPreferenceStore Store = new();
        public LongRouteManager Drive;
        public DriveHud Hud;
        public Node Bus;
        /// <summary>
        /// Read through the drive on each access, so it is usable only after Build has handed the
        /// bus to the drive with UseBus.
        /// </summary>
        public VehicleController Vc => Drive.vehicleController;

        public Rig()
        {
            GameStatics.NewRun(Store);
            // These figures feed the expected sums below: 40 tickets at 2.5 make a fare of 100,
            // and the cash starts at 1000.
            DataManager.Cash = 1000;
            DataManager.TicketRateInLongRoute = 2.5f;
            DataManager.TicketsSoldInLongRoute = 40;
            DataManager.LongRouteTourDetail = "Avel to Brisk";
            DataManager.CityModeTutorialCompleted = 0; // the long route counts collisions even so
            Host = new HeadlessHost(new PlatformServices { Prefs = Store, Audio = new SilentAudioOutput() });
            TrovennaGame.Register(Host.Runtime);
            Host.Runtime.Scenes.Register("LongTest", Build);
            // Build is an iterator, so nothing in it runs until the scene load enumerates it; Hud,
            // Drive and Bus are null before this call.
            Host.Load("LongTest");
            Host.Frames(3);
        }

        private IEnumerable Build(Scene s)
        {
            PhysicsSetups.BuildGround(s);
            var canvas = UiBuild.Canvas(s, "HudCanvas", 5);
            Hud = DriveHud.Build(canvas.Node);
            Drive = s.CreateNode("LongRouteManager").Add(new LongRouteManager { Hud = Hud }) as LongRouteManager;
            // The bus is placed 0.3 above the ground, so it drops first and a test that needs it
            // at rest has to wait.
            Bus = s.Instantiate(Catalogue.GameAssets.BusModels[0].Template, new Vector3(0, 0.3f, 0), Quaternion.Identity);
            Drive.UseBus(Bus);
            yield break;
        }
    }

    [Fact]
    public void The_shared_stop_and_station_reach_the_long_drive_and_the_station_price_is_charged_on_opening()
    {
        var r = new Rig();
        Assert.Same(r.Drive, RunningDrive.Of(r.Host.Runtime));
        // The clock condition matters: the speed is also near zero before the bus has started to
        // fall, so speed alone could end the wait too early.
        r.Host.RunUntil(() => r.Vc.SpeedKmh < 0.5f && r.Host.Runtime.Clock.GameTime > 2, 20, "the bus to settle");

        var station = r.Host.Scene.CreateNode("Station").Add<GasStation>();
        station.isLongRoute = true;
        // Leaves 12.5 missing from the tank, which the station prices at 9.50. The text shows the
        // full price while the drive's expences rise by 9, so the fraction is dropped from the
        // charge.
        r.Vc.FuelTank = r.Vc.FuelCapacity - 12.5f;
        station.OnZoneStay(r.Bus);
        Assert.True(r.Hud.RefuelScreen.Shown);
        Assert.Equal("Fill tank for 9.50?", r.Hud.RefillText.Text);
        Assert.Equal(9, r.Drive.expences);            // charged at once, filled or not
        r.Hud.RefuelDeclineButton.Press();
        Assert.False(r.Hud.RefuelScreen.Shown);
        Assert.Equal(9, r.Drive.expences);

        var stopNode = r.Host.Scene.CreateNode("DepartureStop");
        var stop = stopNode.Add<BusStop>();
        stop.isLongRouteMode = true;
        stop.OnZoneEnter(r.Bus);
        Assert.Equal("Park in this area perfectly.", r.Hud.InfoDialogText.Text);
        stop.OnZoneStay(r.Bus);
        Assert.True(stop.isParked);
        Assert.True(r.Drive.BusParkedOnBusStop);
        Assert.Same(stop, r.Drive.CurrentBusStop);
        Assert.Equal(0.5f, r.Hud.GearScrollbar.Value); // the stop put the lever in neutral through the drive
        Assert.True(r.Drive.isGamePlay);
    }

    [Fact]
    public void Collisions_count_from_the_first_drive_and_the_repair_goes_on_the_fines()
    {
        var r = new Rig();
        // Six collisions are enough to empty the damage bar, which opens the damaged panel with
        // its repair button.
        for (int i = 0; i < 6; i++) r.Drive.OnBusCollission();
        Assert.Equal(0f, r.Hud.Damage.FillAmount);
        Assert.True(r.Hud.DamagedPanel.Shown);
        r.Hud.RepairButton.Press();
        // The repair's 25 lands in Penalty while expences stays at 0, so the two totals must be
        // kept apart.
        Assert.Equal(25, r.Drive.Penalty);
        Assert.Equal(0, r.Drive.expences);
        // The repair takes game time, so the host runs a little over ten seconds before the damage
        // amount is back at 100.
        r.Host.Run(10.2);
        Assert.Equal(100f, r.Drive.DamageAmmount);
        Assert.Equal("Vehicle fully repaired, you can continue your trip.", r.Hud.RepairingText.Text);
    }

    [Fact]
    public void Two_empty_tank_refuels_cost_two_hundred_from_the_cash_and_the_result_pays_the_long_fare()
    {
        var r = new Rig();
        // Running dry is handled apart from the station: each round takes 100 from the cash, 1000
        // to 900 to 800, and leaves expences alone. The second round shows that the panel can open
        // again after being closed.
        for (int k = 0; k < 2; k++)
        {
            r.Vc.FuelTank = 0;
            r.Host.Frame();
            Assert.True(r.Hud.FuelPanel.Shown, $"refuel {k + 1}: the empty-tank panel did not open");
            r.Hud.RunTimeRefuleButton.Press();
            r.Host.Run(10.2);
            Assert.Equal("Tank filled, you can continue your drive.", r.Hud.FillingWaitText.Text);
            r.Hud.FillingCompleteButton.Get<UiButton>().Press();
            Assert.False(r.Hud.FuelPanel.Shown);
        }
        Assert.Equal(800, DataManager.Cash);
        Assert.Equal(0, r.Drive.expences);

        // The fare of 40 × 2.5 = 100 is added to the 800 left after the refuels, giving 900.
        r.Drive.RouteCompleted();
        Assert.True(r.Hud.TourCompleteScreen.Shown);
        Assert.Equal("+ 100.00", r.Hud.TripEarnings.Text);
        Assert.Equal("Avel to Brisk", r.Hud.TripDetailText.Text);
        Assert.StartsWith("Trip completed in: 00:", r.Hud.TimeToCompleteText.Text);
        Assert.Equal(900, DataManager.Cash);
        // Reads the preference store directly, to prove that the new cash was saved and not only
        // held in memory.
        Assert.Equal(900, r.Store.GetInt("Cash", 0));
    }
}

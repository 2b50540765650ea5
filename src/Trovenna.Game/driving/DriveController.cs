using System.Collections;
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Fleet;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// What the city drive and the long route drive do alike: they register as the runtime's running drive,
/// keep a <see cref="Trip"/> and a <see cref="DriveScreen"/> bound to it, move the gear lever, show the
/// banner and the fines, count collisions, repair a broken bus, fill at a station, let passengers off,
/// and pay the result out. The drives add their own rules through the few overridable steps.
/// </summary>
public abstract partial class DriveController : Component, ILateFrameStep, IDrive
{
    public bool BusParkedOnBusStop;
    public VehicleController vehicleController;
    /// <summary>True while the trip runs (timer and checks active).</summary>
    public bool isGamePlay = true;
    public bool isCockpitView;
    /// <summary>The stop where the bus is parked is the trip's last terminal.</summary>
    public bool thisTerminal;
    public BusStop CurrentBusStop;
    /// <summary>The driving screen's widgets (scene data); <see cref="Screen"/> is the view over them.</summary>
    public DriveHud Hud;

    /// <summary>The trip's state and money rule; the fields below of the same names read and write it.</summary>
    public Trip Trip { get; } = new();
    public float OneHitDamage { get => Trip.OneHitDamage; set => Trip.OneHitDamage = value; }
    public float DamageAmmount { get => Trip.DamageAmmount; set => Trip.DamageAmmount = value; }
    public float maxdamage { get => Trip.MaxDamage; set => Trip.MaxDamage = value; }
    public float FuelRate { get => Trip.FuelRate; set => Trip.FuelRate = value; }
    public int expences { get => Trip.Expences; set => Trip.Expences = value; }
    public int Penalty { get => Trip.Penalty; set => Trip.Penalty = value; }
    public float TimeToComplete { get => Trip.TimeToComplete; set => Trip.TimeToComplete = value; }
    public bool fuelcheck { get => Trip.FuelCheck; set => Trip.FuelCheck = value; }

    /// <summary>The driving screen bound to this trip.</summary>
    public DriveScreen Screen { get; private set; }
    /// <summary>The result of the finished trip.</summary>
    public TripResult LastResult { get; private set; }
    /// <summary>How many passengers left the bus at the last stop.</summary>
    public int LastExitCount { get; private set; }

    /// <summary>The bus's set-up component.</summary>
    public abstract SetupVehicle BusSetup { get; }
    VehicleController IDrive.Vehicle => vehicleController;
    bool IDrive.BusParkedOnBusStop { get => BusParkedOnBusStop; set => BusParkedOnBusStop = value; }

    /// <summary>How the running trip timer reads.</summary>
    protected virtual string TimerFormat => "{0:00}:{1:00}";

    // ----- lifecycle -----

    protected override void OnCreated()
    {
        RunningDrive.Set(Runtime, this);
        Trip.StartFull();
        Screen = new DriveScreen(Hud) { TimerFormat = TimerFormat };
        Screen.Bind(Trip);
        Screen.StationFill?.Bind(this, Refule, CloseFuelPanel, CloseFuelPanel);
        Screen.Breakdown?.Bind(this, RepairVehicle, null, CloseRepairingDialog);
        BindParkingHelp();
    }

    protected override void OnDestroyed()
    {
        RunningDrive.Clear(Runtime, this);
        Screen?.Bind(null);
    }

    protected override void OnDeactivated()
    {
        CancelAllScheduled();
        StopAllRoutines();
    }

    /// <summary>Each frame once everything has moved: the trip's own checks while it runs, then the screen.</summary>
    public void OnLateFrame()
    {
        if (isGamePlay)
        {
            Trip.Tick(Runtime.Clock.DeltaTime);
            TripFrame();
        }
        FollowGearbox();
        // Last: the screen shows what this frame ended with.
        Screen?.Refresh(vehicleController, isGamePlay);
    }

    /// <summary>
    /// The lever at rest shows the gear the bus is in, whoever put it there (the autopilot drives on in
    /// drive, a stop leaves the box in neutral); a lever being dragged between its rests is left alone.
    /// </summary>
    private void FollowGearbox()
    {
        var vc = VehicleController.ActiveOf(Runtime) ?? vehicleController;
        if (vc == null) return;
        float lever = Trip.Gear.Value;
        if (lever != Trip.Drive && lever != Trip.Neutral && lever != Trip.Reverse) return;
        float box = vc.Neutral ? Trip.Neutral : vc.SelectedGear < 0 ? Trip.Reverse : Trip.Drive;
        if (box != lever) Trip.Gear.Value = box;
    }

    /// <summary>The drive's per-frame checks while the trip runs (speed, fuel).</summary>
    protected abstract void TripFrame();

    // ----- gear lever, engine button, banner -----

    public void ChangeGear(float val)
    {
        if (!float.IsFinite(val)) { Log.Warning($"Gear lever value {val} ignored"); return; }
        Trip.Gear.Value = val;
        var vc = VehicleController.ActiveOf(Runtime) ?? vehicleController;
        if (vc == null) return;
        if (val == Trip.Neutral) vc.Neutral = true;
        else if (val == Trip.Drive || val == Trip.Reverse)
        {
            if (vc.ChangeGear(val == Trip.Drive ? 0 : -1)) vc.Neutral = false;
            else GearRefused(vc);
        }
    }

    /// <summary>The notice when the gearbox refuses the lever's direction while the bus still rolls the other way.</summary>
    public const string GearRefusedText = "Stop the bus before changing direction";

    // The box stays as it was: the lever goes back to it, and the screen says why for a moment.
    private void GearRefused(VehicleController vc)
    {
        Trip.Gear.Value = vc.Neutral ? Trip.Neutral : vc.SelectedGear < 0 ? Trip.Reverse : Trip.Drive;
        ShowDialog(GearRefusedText, true);
    }

    public void ChangeStartButtonSprite(bool isStarted) => Screen?.ShowEngineRunning(isStarted);

    public void ShowDialog(string msg, bool isOpen)
    {
        if (!isOpen) { Screen?.HideBanner(); return; }
        Screen?.ShowBanner(msg);
        Schedule(nameof(AutoOutInfoDialog), 3f, AutoOutInfoDialog);
    }

    public void AutoOutInfoDialog() => Screen?.HideBanner();

    public void SwitchOnHeadLights() => BusSetup?.SwitchHeadlights();

    /// <summary>
    /// True from the moment the bus parks at a stop until the driver has control again: the stop's
    /// passenger exchange opens and closes the doors, and the door button and key do nothing meanwhile.
    /// </summary>
    public bool StopOwnsDoors { get; private set; }

    /// <summary>
    /// The door button and key toggle the doors. Called by a stop when the bus has parked, it hands the
    /// doors to the stop instead: they open (or, already open, count as just opened) and stay the stop's
    /// until <see cref="ReleaseDoors"/>.
    /// </summary>
    public void OpenDoors()
    {
        var setup = BusSetup;
        if (BusParkedOnBusStop && !StopOwnsDoors)
        {
            StopOwnsDoors = true;
            if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = false;
            if (setup == null) return;
            if (!setup.isDoorOpened) setup.OpenDoors();
            else if (!setup.IsScheduled(nameof(SetupVehicle.DoorOpened))) Schedule(nameof(DoorsOpened), SetupVehicle.DoorDelay, DoorsOpened);
            return;
        }
        if (StopOwnsDoors) return;
        setup?.OpenDoors();
    }

    /// <summary>The stop's exchange is over: its doors close (when open).</summary>
    protected void CloseDoorsForStop()
    {
        var setup = BusSetup;
        if (setup != null && setup.isDoorOpened) setup.OpenDoors();
    }

    /// <summary>The driver has control again: the door button works again.</summary>
    protected void ReleaseDoors()
    {
        StopOwnsDoors = false;
        if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = true;
    }

    // ----- fines and collisions -----

    /// <summary>A fine for hitting traffic; the banner is its one notice.</summary>
    public void HitPenalty()
    {
        Trip.AddFine();
        ShowDialog("Hit traffic, violation fine -5", true);
    }

    /// <summary>Whether collisions count now (the city's first-run tutorial drive does not count them).</summary>
    protected virtual bool CountsCollisions => true;

    public void OnBusCollission()
    {
        if (!CountsCollisions) return;
        PassengerDialogs.instance?.BusHit();
        if (Trip.TakeHit()) Screen?.Breakdown?.Open();
        if (DataManager.VibrationOnOff == 1) Runtime.Platform.Device.Vibrate();
    }

    // ----- breakdown repair -----

    /// <summary>Books the repair's cost on the trip (the city on the expenses, the long route on the fines).</summary>
    protected abstract void ChargeRepair();

    public void RepairVehicle()
    {
        vehicleController?.KillEngine();
        RunService(Screen?.Breakdown, "Repairing your vehicle, please wait.", 0f, VehicleRepaired, nameof(VehicleRepaired));
        Screen?.FillHealthOver(Trip.ServiceSeconds);
        ChargeRepair();
    }

    public void VehicleRepaired()
    {
        Screen?.Breakdown?.Finish("Vehicle fully repaired, you can continue your trip.");
        Trip.Repaired();
    }

    public void CloseRepairingDialog() => Screen?.Breakdown?.Close(backToOffer: true);

    // ----- fuel station -----

    /// <summary>Price of filling the tank at a station, as shown to the driver.</summary>
    public float StationFillPrice => vehicleController == null ? 0f : Trip.FillPrice(vehicleController.FuelCapacity, vehicleController.FuelTank);

    protected string StationQuestion => "Fill tank for " + StationFillPrice.ToString("F2", CultureInfo.InvariantCulture) + "?";

    public abstract void RefuelDialog();

    /// <summary>The driver accepted the station's offer.</summary>
    public abstract void Refule();

    /// <summary>The station fill starts: engine off, the bar runs from the tank's level to full.</summary>
    protected void StartStationFill()
    {
        vehicleController?.KillEngine();
        var vc = vehicleController;
        float level = vc != null && vc.FuelCapacity > 0 ? vc.FuelTank / vc.FuelCapacity : 0f;
        RunService(Screen?.StationFill, "Please Wait...", level, TankFilled, nameof(TankFilled));
    }

    public void TankFilled()
    {
        if (vehicleController != null) vehicleController.FuelTank = vehicleController.FuelCapacity;
        Screen?.StationFill?.Finish("Tank full, Thank you.");
    }

    public void CloseFuelPanel()
    {
        if (vehicleController != null) vehicleController.AllowControl = true;
        Screen?.StationFill?.Close(backToOffer: false);
    }

    /// <summary>A service's wait on <paramref name="panel"/> (timed by this drive when the screen has no such panel).</summary>
    protected void RunService(ServicePanel panel, string text, float? from, Action done, string name)
    {
        if (panel != null) panel.StartWait(text, from, Trip.ServiceSeconds, done, this, name);
        else Schedule(name, Trip.ServiceSeconds, done);
    }

    // ----- passengers and the result -----

    /// <summary>
    /// Lets 1 to 5 passengers out of <paramref name="leaving"/> at the door step, each walking to one of the
    /// stop's two walk-away points, 2 to 3.5 s apart; then <paramref name="after"/>.
    /// </summary>
    protected IEnumerator LeavePassengers(List<Node> leaving, Action after)
    {
        var rnd = Runtime.Random;
        int n = Math.Min(rnd.Range(1, 6), leaving.Count);
        LastExitCount = n;
        Trip.PassengersLeft += n;
        var step = BusSetup?.DoorStep;
        var stop = CurrentBusStop;
        for (int i = 0; i < n && i < leaving.Count; i++)
        {
            var p = leaving[i];
            if (step != null) { p.Position = step.Position; p.Rotation = step.Rotation; }
            p.Show();
            int k = rnd.Range(0, 2);
            var away = stop != null && stop.PassengersWalkAwayPos.Count > k ? stop.PassengersWalkAwayPos[k] : p.Position;
            p.Get<Passenger>()?.GoToPoint(away, false);
            yield return Wait.Seconds(rnd.Range(2f, 3.5f));
        }
        after();
    }

    /// <summary>
    /// Shows the result of a trip that sold <paramref name="tickets"/> at <paramref name="fare"/> (and boarded
    /// <paramref name="boarded"/> more), pays it into the cash, saves, and opens the rate-the-game prompt.
    /// </summary>
    protected TripResult CompleteTrip(float fare, int tickets, int boarded, string detail, string timeFormat, string earningsPrefix = "")
    {
        var result = Trip.Result(fare, tickets, boarded);
        LastResult = result;
        Screen?.Result?.Show(result, detail, timeFormat, earningsPrefix);
        int cash = Trip.PayOut(result);
        Screen?.Result?.ShowCash(cash);
        // The prompt's panel starts hidden, so its component may not have published itself yet.
        (RateUs.instance ?? Hud?.RateUs)?.OpenRateUs();
        return result;
    }

    /// <summary>The minimap and the camera rig follow the drive's bus (either may be missing).</summary>
    protected void FollowBus(Node bus, MiniMap map, VehicleCameraRig rig)
    {
        if (map != null)
        {
            map.Player = bus;
            var vc = vehicleController;
            map.controller = () => vc != null ? vc.SpeedKmh : 0f;
        }
        if (rig != null)
        {
            rig.Target = bus;
            rig.CockpitAnchor = BusSetup?.CockpitCamera;
            if (BusSetup != null) rig.FrameVehicle(BusSetup.BodyLength, BusSetup.BodyHeight);
        }
    }

    // ----- the rest of the contract -----

    public abstract void DoorsOpened();
    public abstract void DoorClosed();
    public abstract void OnBusStop(bool isTerminal, BusStop bs);
    public abstract void SetBusStopCamera();
    public abstract void ShowLateDialog();
    public abstract void CockpitCameraView(bool isActive);
    public virtual void OnCockpitCameraDrag(System.Numerics.Vector2 delta) { }
    public virtual void ResetCockpitDrag() { }
    /// <summary>Raised when the drive is paused (analytics).</summary>
    public event Action Paused;

    /// <summary>Tells whoever listens that the drive was paused.</summary>
    protected void NotifyPaused() => Paused?.Invoke();

    public abstract void PauseGame();
    public abstract void Resume();
    public abstract void Backtomain();
}

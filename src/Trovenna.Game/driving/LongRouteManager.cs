using System.Collections;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Timing;
using Trovenna.Game.Fleet;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// The controller of a long route drive. It serves the shared drive components through the same
/// contract and trip model as the city drive, with the long route's own rules: fines and collisions
/// from the first drive on, the station price charged when the dialog opens, the repair on the fines,
/// boarding at the departure terminal only, and the result paid at the long route's fare. The road, the
/// tolls and the placing of the bus belong to the long route scene.
/// </summary>
public sealed class LongRouteManager : Component, ILateFrameStep, IDrive
{
    public static LongRouteManager instance;

    public bool BusParkedOnBusStop;
    public List<Node> PassengersGettingOut = new();
    /// <summary>The waiting passengers of the departure terminal, in boarding order.</summary>
    public List<Node> PassengersOnTerminal = new();
    public Node Player;
    public SetupVehicle setupVehicle;
    public VehicleController vehicleController;
    public bool isGamePlay = true;
    public bool isCockpitView;
    public bool thisTerminal;
    public BusStop CurrentBusStop;
    public LoadingScreen Loading;
    public Node LoadingPanel;
    /// <summary>The driving screen's widgets (scene data); <see cref="Screen"/> is the view over them.</summary>
    public DriveHud Hud;

    public Trip Trip { get; } = new();
    public float OneHitDamage { get => Trip.OneHitDamage; set => Trip.OneHitDamage = value; }
    public float DamageAmmount { get => Trip.DamageAmmount; set => Trip.DamageAmmount = value; }
    public float maxdamage { get => Trip.MaxDamage; set => Trip.MaxDamage = value; }
    public float FuelRate { get => Trip.FuelRate; set => Trip.FuelRate = value; }
    public int expences { get => Trip.Expences; set => Trip.Expences = value; }
    public int Penalty { get => Trip.Penalty; set => Trip.Penalty = value; }
    public float TimeToComplete { get => Trip.TimeToComplete; set => Trip.TimeToComplete = value; }
    public bool fuelcheck { get => Trip.FuelCheck; set => Trip.FuelCheck = value; }

    public DriveScreen Screen { get; private set; }
    public TripResult LastResult { get; private set; }

    VehicleController IDrive.Vehicle => vehicleController;
    SetupVehicle IDrive.BusSetup => setupVehicle;
    bool IDrive.BusParkedOnBusStop { get => BusParkedOnBusStop; set => BusParkedOnBusStop = value; }

    protected override void OnCreated()
    {
        instance = this;
        RunningDrive.Set(Runtime, this);
        Trip.StartFull();
        Screen = new DriveScreen(Hud) { TimerFormat = "Trip time: {0:00}:{1:00}" };
        Screen.Bind(Trip);
        Screen.StationFill?.Bind(this, Refule, CloseFuelPanel, CloseFuelPanel);
        Screen.Breakdown?.Bind(this, RepairVehicle, null, CloseRepairingDialog);
        Screen.EmptyTank?.Bind(this, RuntimeRefule, null, CloseRefule);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        RunningDrive.Clear(Runtime, this);
        Screen?.Bind(null);
    }

    protected override void OnDeactivated()
    {
        CancelAllScheduled();
        StopAllRoutines();
    }

    /// <summary>Takes the bus the scene placed at the departure terminal: neutral, no seated passengers.</summary>
    public void UseBus(Node bus)
    {
        Player = bus;
        setupVehicle = bus?.Get<SetupVehicle>();
        vehicleController = bus?.Get<VehicleController>();
        DriveVehicleEvents.Connect(vehicleController);
        vehicleController?.MakeActive();
        setupVehicle?.ActivatePassengersInBus(0);
        if (vehicleController != null) vehicleController.Neutral = true;
    }

    // ----- per frame -----

    public void OnLateFrame()
    {
        if (isGamePlay)
        {
            Trip.Tick(Runtime.Clock.DeltaTime);
            if (vehicleController != null && Trip.TankRanDry(vehicleController.FuelTank)) FuelEndedDialog();
        }
        Screen?.Refresh(vehicleController, isGamePlay);
    }

    // ----- lever, engine face, banner -----

    public void ChangeGear(float val)
    {
        if (!float.IsFinite(val)) { Log.Warning($"Gear lever value {val} ignored"); return; }
        Trip.Gear.Value = val;
        var vc = VehicleController.ActiveOf(Runtime) ?? vehicleController;
        if (vc == null) return;
        if (val == Trip.Neutral) vc.Neutral = true;
        else if (val == Trip.Drive) { vc.ChangeGear(0); vc.Neutral = false; }
        else if (val == Trip.Reverse) { vc.ChangeGear(-1); vc.Neutral = false; }
    }

    public void ChangeStartButtonSprite(bool isStarted) => Screen?.ShowEngineRunning(isStarted);

    public void ShowDialog(string msg, bool isOpen)
    {
        if (!isOpen) { Screen?.HideBanner(); return; }
        Screen?.ShowBanner(msg);
        Schedule(nameof(AutoOutInfoDialog), 3f, AutoOutInfoDialog);
    }

    public void AutoOutInfoDialog() => Screen?.HideBanner();

    public void SwitchOnHeadLights() => setupVehicle?.SwitchHeadlights();

    // ----- stops, doors and passengers -----

    public void OnBusStop(bool isTerminal, BusStop bs)
    {
        thisTerminal = isTerminal;
        CurrentBusStop = bs;
        if (isTerminal) isGamePlay = false;
    }

    public void OpenDoors() => setupVehicle?.OpenDoors();

    public void DoorsOpened()
    {
        if (!BusParkedOnBusStop) return;
        ShowDialog("", false);
        if (thisTerminal) StartRoutine(ExitPassenger(), nameof(ExitPassenger));
        else StartRoutine(EnterPassengers(), nameof(EnterPassengers));
        if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = false;
    }

    public void DoorClosed()
    {
        if (BusParkedOnBusStop) ShowDialog("Open door for passengers.", true);
        else ShowDialog("", false);
    }

    public IEnumerator EnterPassengers()
    {
        var rnd = Runtime.Random;
        var step = setupVehicle?.DoorStep;
        int n = PassengersOnTerminal.Count;
        for (int i = 0; i < n; i++)
        {
            var target = step?.Position ?? Player?.Position ?? default;
            PassengersOnTerminal[i].Get<Passenger>()?.GoToPoint(target, i == n - 1);
            yield return Wait.Seconds(rnd.Range(2f, 3.5f));
        }
    }

    public IEnumerator ExitPassenger()
    {
        var rnd = Runtime.Random;
        int n = rnd.Range(1, 6);
        var step = setupVehicle?.DoorStep;
        var stop = CurrentBusStop;
        for (int i = 0; i < n && i < PassengersGettingOut.Count; i++)
        {
            var p = PassengersGettingOut[i];
            if (step != null) { p.Position = step.Position; p.Rotation = step.Rotation; }
            p.Show();
            int k = rnd.Range(0, 2);
            var away = stop != null && stop.PassengersWalkAwayPos.Count > k ? stop.PassengersWalkAwayPos[k] : p.Position;
            p.Get<Passenger>()?.GoToPoint(away, false);
            yield return Wait.Seconds(rnd.Range(2f, 3.5f));
        }
        RouteCompleted();
    }

    public void ShowLateDialog()
    {
        setupVehicle?.ActivatePassengersInBus(50);
        Schedule(nameof(SwitchBackCamera), 2.3f, SwitchBackCamera);
        OpenDoors();
    }

    /// <summary>The stop view belongs to the long route scene's cameras; without them the driver gets control back at once.</summary>
    public void SetBusStopCamera() { }

    public void SwitchBackCamera() => CameraComplete();

    public void CameraComplete()
    {
        if (vehicleController != null) vehicleController.AllowControl = true;
    }

    public void CockpitCameraView(bool isActive) => isCockpitView = isActive;

    // ----- fines, collisions, service -----

    public void HitPenalty()
    {
        Trip.AddFine();
        ShowDialog("Hit traffic, violation fine -5", true);
        Screen?.ShowFine(DriveHud.FineKind.HitCar);
    }

    public void OnBusCollission()
    {
        PassengerDialogs.instance?.BusHit();
        if (Trip.TakeHit()) Screen?.Breakdown?.Open();
        if (DataManager.VibrationOnOff == 1) Runtime.Platform.Device.Vibrate();
    }

    public void RepairVehicle()
    {
        vehicleController?.KillEngine();
        if (Screen?.Breakdown != null) Screen.Breakdown.StartWait("Repairing your vehicle, please wait.", 0f, Trip.ServiceSeconds, VehicleRepaired, this, nameof(VehicleRepaired));
        else Schedule(nameof(VehicleRepaired), Trip.ServiceSeconds, VehicleRepaired);
        Screen?.FillHealthOver(Trip.ServiceSeconds);
        // The long route books the repair on the fines.
        Trip.AddFine(Trip.RepairCost);
    }

    public void VehicleRepaired()
    {
        Screen?.Breakdown?.Finish("Vehicle fully repaired, you can continue your trip.");
        Trip.Repaired();
    }

    public void CloseRepairingDialog() => Screen?.Breakdown?.Close(backToOffer: true);

    public float StationFillPrice => vehicleController == null ? 0f : Trip.FillPrice(vehicleController.FuelCapacity, vehicleController.FuelTank);

    public void RefuelDialog()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        float price = StationFillPrice;
        // The long route charges the price shown as soon as the dialog opens.
        Trip.AddExpense((int)price);
        Screen?.StationFill?.Open("Fill tank for " + price.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "?");
    }

    public void Refule()
    {
        vehicleController?.KillEngine();
        ChangeGear(Trip.Neutral);
        var vc = vehicleController;
        float level = vc != null && vc.FuelCapacity > 0 ? vc.FuelTank / vc.FuelCapacity : 0f;
        if (Screen?.StationFill != null) Screen.StationFill.StartWait("Please Wait...", level, Trip.ServiceSeconds, TankFilled, this, nameof(TankFilled));
        else Schedule(nameof(TankFilled), Trip.ServiceSeconds, TankFilled);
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

    /// <summary>The tank ran dry: the empty-tank panel, engine off; control and gear stay as they are.</summary>
    public void FuelEndedDialog()
    {
        Screen?.EmptyTank?.Open();
        vehicleController?.KillEngine();
    }

    public void RuntimeRefule()
    {
        if (Screen?.EmptyTank != null) Screen.EmptyTank.StartWait("Filling vehicle fuel tank, please wait.", 0f, Trip.ServiceSeconds, RuntimeTankFilled, this, nameof(RuntimeTankFilled));
        else Schedule(nameof(RuntimeTankFilled), Trip.ServiceSeconds, RuntimeTankFilled);
        // Paid from the company's cash at once, not on the trip.
        DataManager.Cash -= 100;
        DataManager.Save();
    }

    public void RuntimeTankFilled()
    {
        Screen?.EmptyTank?.Finish("Tank filled, you can continue your drive.");
        if (vehicleController != null) vehicleController.FuelTank = vehicleController.FuelCapacity;
    }

    public void CloseRefule()
    {
        Screen?.EmptyTank?.Close(backToOffer: true);
        Trip.FuelCheck = true;
    }

    // ----- result, pause, return -----

    public void RouteCompleted()
    {
        var result = Trip.Result(DataManager.TicketRateInLongRoute, DataManager.TicketsSoldInLongRoute, 0);
        LastResult = result;
        Screen?.Result?.Show(result, DataManager.LongRouteTourDetail, "Trip completed in: {0:00}:{1:00}", "+ ");
        int cash = Trip.PayOut(result);
        Screen?.Result?.ShowCash(cash);
        (RateUs.instance ?? Hud?.RateUs)?.OpenRateUs();
    }

    public void Pause()
    {
        Runtime.Clock.TimeScale = 0f;
        Screen?.Pause?.Show();
        AdsLoader.instance?.PauseMenuAds();
    }

    public void Resume()
    {
        Runtime.Clock.TimeScale = 1f;
        Screen?.Pause?.Hide();
    }

    public void BackToMenu()
    {
        Screen?.Pause?.Hide();
        LoadingPanel?.Show();
        if (Loading != null) Loading.LoadLevel("Menu");
        else Runtime.LoadSceneInBackground("Menu");
        AdsLoader.instance?.Pause_HomeAds();
    }

    void IDrive.PauseGame() => Pause();
    void IDrive.Backtomain() => BackToMenu();
}

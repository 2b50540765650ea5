using System.Collections;
using System.Numerics;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Content;
using Trovenna.Game.Fleet;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Driving;

/// <summary>
/// The controller of a long route drive. It serves the shared drive components through the same
/// contract and trip model as the city drive, with the long route's own rules: collisions count from
/// the first drive on, the station price is charged when the dialog opens, a repair goes on the fines,
/// passengers board at the departure terminal only, an empty-tank refuel is paid from the cash at once,
/// and the result is paid at the long route's fare. The road, the tolls and the placing of the bus
/// belong to the long route scene.
/// </summary>
public sealed class LongRouteManager : DriveController
{
    public static LongRouteManager instance;

    public List<Node> PassengersGettingOut = new();
    /// <summary>The waiting passengers of the departure terminal, in boarding order.</summary>
    public List<Node> PassengersOnTerminal = new();
    public Node Player;
    public SetupVehicle setupVehicle;
    /// <summary>Reach of the head lights on the open road (metres): at 100 km/h a driver sees 100 m and more ahead.</summary>
    public float OpenRoadBeamReach = 150f;
    public LoadingScreen Loading;
    public Node LoadingPanel;

    /// <summary>The departure terminal the road starts with (the bus starts at its start point).</summary>
    public Terminal SelectedTerminal;
    /// <summary>The toll pages: the common parent, the pay page and the paid page.</summary>
    public Node TollPanels, TollPayPanel, TollPaidPanel;
    public UiText TollFeeText;
    /// <summary>The plaza whose pay page is open.</summary>
    public TollPlaza tollPlaza;
    public ViewCamera ChaseCamera;
    public VehicleCameraRig CameraRig;
    public MiniMap minimap;
    public Node MiniMapUI;
    public Node BusStopCamera;
    public PassengerDialogs passengerDialogs;
    /// <summary>The traffic of the scene (its lanes are the road pieces').</summary>
    public TrafficSystem trafficSpawner;
    /// <summary>Raised once the bus stands at the departure terminal.</summary>
    public event Action<Node> BusPlaced;

    /// <summary>What an empty-tank refuel takes from the company's cash.</summary>
    public const int EmptyTankPrice = 100;

    public override SetupVehicle BusSetup => setupVehicle;
    protected override string TimerFormat => "Trip time: {0:00}:{1:00}";

    protected override void OnCreated()
    {
        instance = this;
        base.OnCreated();
        Screen.EmptyTank?.Bind(this, RuntimeRefule, null, CloseRefule);
        // The long route does its whole set-up here: the road first, then the bus at the departure terminal.
        var tiles = TileManager.instance;
        if (tiles == null) return;
        SelectedTerminal = tiles.SetDistanceTiles();
        PlaceBus();
    }

    /// <summary>Creates the selected bus at the departure terminal's start point (not raised) and takes it.</summary>
    public void PlaceBus()
    {
        var models = Catalogue.GameAssets?.BusModels ?? Array.Empty<BusModelFactory>();
        if (models.Length == 0) { Log.Error("No bus models to drive"); return; }
        int busIndex = DataManager.SelectedVehicle;
        if (busIndex < 0 || busIndex >= models.Length)
        {
            Log.Warning($"Selected bus {busIndex} does not exist; driving bus 0");
            busIndex = 0;
        }
        var start = SelectedTerminal?.StartPoint;
        if (start == null) Log.Warning("The road has no departure terminal; the bus starts at the origin");
        var bus = Node.Scene.Instantiate(models[busIndex].Template, start?.Position ?? Vector3.Zero, start?.Rotation ?? Quaternion.Identity);
        bus.Name = "Bus";
        UseBus(bus);
        var catalogue = Catalogue.Buses?.AllBuses;
        if (vehicleController != null && catalogue != null && busIndex < catalogue.Length)
            vehicleController.FuelLitersPerKm = catalogue[busIndex].fuelLiterPerKM;
        // The waiting passengers stand at the terminal's places; there are never more than places.
        var places = SelectedTerminal?.PassengersOnTerminal ?? Array.Empty<Node>();
        if (places.Length > 0)
        {
            if (PassengersOnTerminal.Count > places.Length) PassengersOnTerminal.RemoveRange(places.Length, PassengersOnTerminal.Count - places.Length);
            for (int i = 0; i < PassengersOnTerminal.Count; i++)
            {
                var p = PassengersOnTerminal[i];
                p.Position = places[i].Position;
                p.Rotation = Passenger.FacingRotation(new Vector2(-1, 0));
                p.Show();
            }
        }
        Fleet.DestinationSign.Fit(Node.Scene, bus, DataManager.LongRouteTourDetail);
        FollowBus(bus, minimap, CameraRig);
        // Open road: the head lights reach as far as a coach needs at 100 km/h.
        setupVehicle?.SetHeadLightReach(OpenRoadBeamReach);
        // Timed work asked for before the controller is active would be dropped: the map's 3 s start at activation.
        if (IsActive) Schedule(nameof(TurnOnMinimap), 3f, TurnOnMinimap);
        else _mapPending = true;
        isGamePlay = true;
        maxdamage = DamageAmmount;
        BusPlaced?.Invoke(bus);
    }

    private bool _mapPending;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!_mapPending) return;
        _mapPending = false;
        Schedule(nameof(TurnOnMinimap), 3f, TurnOnMinimap);
    }

    public void TurnOnMinimap()
    {
        MiniMapUI?.Show();
        Screen?.ShowMiniMap(minimap);
    }

    /// <summary>Hands the traffic a new lane manager and starts its cars again.</summary>
    public void UpdateSpawner(TrafficSystem mng)
    {
        if (mng == null) return;
        trafficSpawner = mng;
        mng.Focus = Player;
        mng.Clear();
    }

    public void PassengerCall(string msg) => passengerDialogs?.ShowDialog(msg);

    public void EnableDoorButton()
    {
        if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = true;
        PassengersSeated();
    }

    /// <summary>Boarding is over: the bay lets go, the driver drives.</summary>
    public void PassengersSeated()
    {
        BusParkedOnBusStop = false;
        if (vehicleController != null) vehicleController.AllowControl = true;
        if (ChaseCamera != null) ChaseCamera.Far = 350f;
        setupVehicle?.BusStopCamera?.Hide();
        // The departure bay's frame has done its work once everyone is aboard.
        SelectedTerminal?.Bay?.Find("Target")?.Hide();
    }

    // ----- toll -----

    public void GetTollPanel(bool isActive, TollPlaza tol)
    {
        tollPlaza = tol;
        if (TollFeeText != null) TollFeeText.Text = "Toll fee: " + TollPlaza.TollFor(DataManager.LongRouteDistance);
        TollPanels?.Show();
        TollPayPanel?.Show();
        TollPaidPanel?.Hide();
    }

    public void PayTollFee()
    {
        Trip.AddExpense(TollPlaza.TollFor(DataManager.LongRouteDistance));
        TollPayPanel?.Hide();
        TollPaidPanel?.Show();
    }

    public void TollFeePaid()
    {
        tollPlaza?.OpenBar();
        TollPanels?.Hide();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        base.OnDestroyed();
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

    /// <summary>No speed check on long routes; the empty-tank panel opens whenever the tank runs dry while armed.</summary>
    protected override void TripFrame()
    {
        if (vehicleController != null && Trip.TankRanDry(vehicleController.FuelTank)) FuelEndedDialog();
    }

    // ----- stops, doors and passengers -----

    public override void OnBusStop(bool isTerminal, BusStop bs)
    {
        thisTerminal = isTerminal;
        CurrentBusStop = bs;
        if (isTerminal) isGamePlay = false;
    }

    public override void DoorsOpened()
    {
        if (!BusParkedOnBusStop) return;
        ShowDialog("", false);
        if (thisTerminal) StartRoutine(ExitPassenger(), nameof(ExitPassenger));
        else StartRoutine(EnterPassengers(), nameof(EnterPassengers));
        if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = false;
    }

    /// <summary>The doors closed: at the platform before anyone boarded, the banner asks for them; once everyone is aboard it goes.</summary>
    public override void DoorClosed()
    {
        if (BusParkedOnBusStop && !_boarded) ShowDialog("Open door for passengers.", true);
        else ShowDialog("", false);
    }

    // The last waiting passenger is aboard: the doors that close now close for the road.
    private bool _boarded;

    /// <summary>Boarding at the departure terminal: every waiting passenger, the last one marked.</summary>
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

    public IEnumerator ExitPassenger() => LeavePassengers(PassengersGettingOut, RouteCompleted);

    public override void ShowLateDialog()
    {
        _boarded = true;
        setupVehicle?.ActivatePassengersInBus(50);
        Schedule(nameof(SwitchBackCamera), 2.3f, SwitchBackCamera);
        CloseDoorsForStop();
    }

    /// <summary>The stop camera flies to the door while the bus stands at the platform.</summary>
    public override void SetBusStopCamera() =>
        StopCameraFlight.In(BusStopCamera, ChaseCamera, CameraRig?.Node ?? ChaseCamera?.Node, setupVehicle?.BusStopCamera);

    public void SwitchBackCamera() =>
        StopCameraFlight.Back(BusStopCamera, ChaseCamera, CameraRig?.Node ?? ChaseCamera?.Node, 300f, CameraComplete);

    /// <summary>The camera is back behind the bus after boarding: the door button works again and the road is open.</summary>
    public void CameraComplete()
    {
        BusStopCamera?.Hide();
        if (vehicleController != null) vehicleController.AllowControl = true;
        ReleaseDoors();
        EnableDoorButton();
    }

    public override void CockpitCameraView(bool isActive) => isCockpitView = isActive;

    // ----- service -----

    /// <summary>The long route books the repair on the fines.</summary>
    protected override void ChargeRepair() => Trip.AddFine(Trip.RepairCost);

    public override void RefuelDialog()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        // The price shown is charged as soon as the dialog opens, filled or not.
        Trip.AddExpense((int)StationFillPrice);
        Screen?.StationFill?.Open(StationQuestion);
    }

    public override void Refule()
    {
        StartStationFill();
        ChangeGear(Trip.Neutral);
    }

    /// <summary>The tank ran dry: the empty-tank panel, engine off; control and gear stay as they are.</summary>
    public void FuelEndedDialog()
    {
        Screen?.EmptyTank?.Open();
        vehicleController?.KillEngine();
    }

    public void RuntimeRefule()
    {
        RunService(Screen?.EmptyTank, "Filling vehicle fuel tank, please wait.", 0f, RuntimeTankFilled, nameof(RuntimeTankFilled));
        // Paid from the company's cash at once, not on the trip.
        DataManager.Cash -= EmptyTankPrice;
        DataManager.Save();
    }

    public void RuntimeTankFilled()
    {
        Screen?.EmptyTank?.Finish("Tank filled, you can continue your drive.");
        if (vehicleController != null) vehicleController.FuelTank = vehicleController.FuelCapacity;
    }

    /// <summary>Closes the empty-tank panel and arms it again for later in the same drive.</summary>
    public void CloseRefule()
    {
        Screen?.EmptyTank?.Close(backToOffer: true);
        Trip.FuelCheck = true;
    }

    // ----- result, pause, return -----

    public void RouteCompleted() =>
        CompleteTrip(DataManager.TicketRateInLongRoute, DataManager.TicketsSoldInLongRoute, 0, DataManager.LongRouteTourDetail, "Trip completed in: {0:00}:{1:00}", "+ ");

    public void Pause()
    {
        Runtime.Clock.TimeScale = 0f;
        Screen?.Pause?.Show();
        AdsLoader.instance?.PauseMenuAds();
        NotifyPaused();
    }

    public override void Resume()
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

    public override void PauseGame() => Pause();
    public override void Backtomain() => BackToMenu();
}

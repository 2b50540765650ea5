using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Fleet;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// The controller of a city drive. It puts the chosen bus at the start of the chosen route, leads the driver
/// from stop to stop with the route line, exchanges passengers at every stop, times the trip, watches speed
/// and fuel, and at the terminal shows the result and pays it into the company's cash.
/// </summary>
public sealed partial class GameManager : DriveController, IFixedStep
{
    public List<Node> Passengers = new();
    public List<Node> PassengersGettingOut = new();
    public bool doCreatePath;
    public RouteAgent agent = new();
    public LineRenderer line, miniMapLine;
    public RoutesData routesData;
    public ViewCamera ChaseCamera;
    public MiniMap minimap;
    public LoadingScreen loadingScreen;
    public Node loadingscreen;
    public GameAssets gameAssets;
    public Buses buses;
    public Node BusObject;
    public SetupVehicle CurrentBusSetup;
    public float CockpitCameraYSpeed = 10f;
    public Vector3 DestinationPos;
    public Node BusStopCamera;
    public int CurrentDestination;
    public static GameManager instance;
    public float speedchecktime;
    public float OrbitY;
    public int passengersSeated { get => Trip.PassengersSeated; set => Trip.PassengersSeated = value; }

    /// <summary>The camera rig of the bus (its chase camera is <see cref="ChaseCamera"/>).</summary>
    public VehicleCameraRig CameraRig;
    /// <summary>Where the bus is created when the scene has no routes (a bare test scene).</summary>
    public Vector3 FallbackStart;

    /// <summary>Raised once the bus stands at the start (traffic follows it from then on).</summary>
    public event Action<Node> BusPlaced;
    /// <summary>Raised when the result screen opens (tests, the tutorial).</summary>
    public event Action Completed;

    /// <summary>True while the chase camera's listener hears the world (exactly one listener is on).</summary>
    public bool ChaseListenerOn { get; private set; } = true;
    public bool CockpitListenerOn { get; private set; }
    public int LastBoardCount { get; private set; }

    public override SetupVehicle BusSetup => CurrentBusSetup;
    protected override bool CountsCollisions => DataManager.CityModeTutorialCompleted != 0;

    private bool _placed;
    private readonly List<Vector3> _lineWorld = new();
    private readonly List<Vector3> _lineMap = new();

    private float Now => (float)Runtime.Clock.GameTime;
    private Routes Route => routesData != null && routesData.CityRoutes.Length > 0
        ? routesData.CityRoutes[Math.Clamp(DataManager.CitySelectedRoute, 0, routesData.CityRoutes.Length - 1)]
        : null;

    // ----- creation and start -----

    protected override void OnCreated()
    {
        instance = this;
        base.OnCreated();
        gameAssets = Runtime.Resources.Load<GameAssets>("GameAssets");
        buses = Runtime.Resources.Load<Buses>("Buses");
        BindPanels();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        base.OnDestroyed();
    }

    protected override void OnFirstFrame()
    {
        PlaceBus();
        Schedule(nameof(EnableMinimap), 5f, EnableMinimap);
        speedchecktime = Now + 60f;
    }

    /// <summary>Creates the selected bus 3 units above the route's start and sets the drive up for stop 1.</summary>
    public void PlaceBus()
    {
        if (_placed) return;
        _placed = true;
        var route = Route;
        if (DataManager.CitySelectedRoute < 0 || routesData != null && DataManager.CitySelectedRoute >= routesData.CityRoutes.Length)
            Log.Warning($"City route {DataManager.CitySelectedRoute} does not exist; driving route {route?.RouteID ?? 0} instead");
        int busIndex = DataManager.SelectedVehicle;
        var models = gameAssets?.BusModels ?? Array.Empty<BusModelFactory>();
        if (models.Length == 0) { Log.Error("No bus models to drive"); return; }
        if (busIndex < 0 || busIndex >= models.Length)
        {
            Log.Warning($"Selected bus {busIndex} does not exist; driving bus 0");
            busIndex = 0;
        }

        var start = route != null && route.Points.Length > 0 ? route.Points[0] : null;
        var pos = (start?.Position ?? FallbackStart) + new Vector3(0, 3, 0);
        var rot = start?.Rotation ?? Quaternion.Identity;
        BusObject = Node.Scene.Instantiate(models[busIndex].Template, pos, rot);
        BusObject.Name = "Bus";
        route?.StartTerminalProps?.Show();
        route?.EndTerminalProps?.Show();
        CurrentDestination = 1;
        CurrentBusSetup = BusObject.Get<SetupVehicle>();
        vehicleController = BusObject.Get<VehicleController>();
        if (vehicleController != null)
        {
            var bus = buses?.AllBuses;
            if (bus != null && busIndex < bus.Length) vehicleController.FuelLitersPerKm = bus[busIndex].fuelLiterPerKM;
            DriveVehicleEvents.Connect(vehicleController);
            vehicleController.MakeActive();
        }
        DestinationSign.Fit(Node.Scene, BusObject, string.IsNullOrEmpty(DataManager.CityTourDetail) ? route?.RouteDescription : DataManager.CityTourDetail);
        FollowBus(BusObject, minimap, CameraRig);
        if (vehicleController != null)
        {
            vehicleController.AllowControl = true;
            vehicleController.KillEngine();
            vehicleController.SemiAutomatic = true;
            vehicleController.Neutral = true;
        }
        Trip.Gear.Value = Trip.Neutral;
        agent.nextPosition = DirectionTargetPos;
        ChangeDestination();
        CurrentBusSetup?.ActivatePassengersInBus(50);
        // The rig may have chosen its view before there was a bus to look from (a drive started in
        // the cockpit): show that view again now that the cockpit camera exists.
        if (CameraRig != null && CameraRig.Mode >= 0) CockpitCameraView(CameraRig.Mode == 0);
        BusPlaced?.Invoke(BusObject);
    }

    private Vector3 DirectionTargetPos => CurrentBusSetup?.DirectionTarget?.Position ?? BusObject?.Position ?? Vector3.Zero;

    // ----- gear lever, engine button, banner -----

    public void EnableMinimap() => Screen?.ShowMiniMap(minimap);

    public void EnableDoorButton() => Screen?.EnableDoorButton();

    // ----- route progress -----

    public override void OnBusStop(bool isTerminal, BusStop bs)
    {
        CurrentBusStop = bs;
        doCreatePath = false;
        thisTerminal = isTerminal;
        if (isTerminal) isGamePlay = false;
    }

    public void ChangeDestination()
    {
        BusParkedOnBusStop = false;
        var route = Route;
        if (route == null || CurrentDestination >= route.Points.Length)
        {
            Log.Warning($"Route has no stop {CurrentDestination}; nothing more to drive to");
            return;
        }
        var point = route.Points[CurrentDestination];
        DestinationPos = point.Position;
        CurrentBusStop = point.Get<BusStop>();
        point.Show();
        doCreatePath = true;
        if (!thisTerminal) Schedule(nameof(SetPassengersForNewDestination), 10f, SetPassengersForNewDestination);
        CurrentDestination++;
    }

    public void SetPassengersForNewDestination()
    {
        var stop = CurrentBusStop;
        if (stop == null || stop.isTerminal) return;
        int n = Math.Min(Passengers.Count, stop.PassengersWaitingPos.Count);
        for (int i = 0; i < n; i++)
        {
            var p = Passengers[i];
            p.Position = stop.PassengersWaitingPos[i];
            p.Get<Passenger>()?.SetAnimation("Idle");
            p.Show();
        }
    }

    // ----- doors and passengers -----

    public override void DoorsOpened()
    {
        if (!BusParkedOnBusStop) return;
        ShowDialog("", false);
        StartRoutine(ExitPassenger(), nameof(ExitPassenger));
    }

    public override void DoorClosed() { }

    public IEnumerator ExitPassenger() => LeavePassengers(PassengersGettingOut, () =>
    {
        if (thisTerminal) RouteCompleted();
        else StartRoutine(EnterPassengers(), nameof(EnterPassengers));
    });

    public IEnumerator EnterPassengers()
    {
        var rnd = Runtime.Random;
        int m = Math.Min(rnd.Range(1, 6), Passengers.Count);
        LastBoardCount = m;
        var step = CurrentBusSetup?.DoorStep;
        for (int i = 0; i < m; i++)
        {
            var target = step?.Position ?? BusObject?.Position ?? Vector3.Zero;
            Passengers[i].Get<Passenger>()?.GoToPoint(target, i == m - 1);
            passengersSeated++;
            yield return Wait.Seconds(rnd.Range(1.5f, 3.5f));
        }
    }

    public override void ShowLateDialog()
    {
        CloseDoorsForStop();
        Schedule(nameof(SwitchBackCamera), 2.3f, SwitchBackCamera);
        if (!thisTerminal) ChangeDestination();
    }

    // ----- per frame -----

    protected override void TripFrame()
    {
        SpeedCheck(vehicleController?.SpeedKmh ?? 0f);
        PassengerLoad.Apply(this);
        if (vehicleController != null && Trip.TankRanDry(vehicleController.FuelTank)) ShowRuntimeRefulePanel();
        ShowTripInfo();
    }

    /// <summary>Passengers on the bus now: the tickets sold before the drive and those boarded, less those who left.</summary>
    public int PassengersOnBoard => Math.Max(0, DataManager.TicketsSoldInCity + passengersSeated - Trip.PassengersLeft);

    /// <summary>The next stop, how far it is along the route line, the stop count and who is on board.</summary>
    private void ShowTripInfo()
    {
        var route = Route;
        var stop = CurrentBusStop;
        if (Screen == null || route == null || stop == null || BusObject == null) return;
        int count = route.Points.Length - 1;
        int index = Math.Clamp(CurrentDestination - 1, 1, Math.Max(1, count));
        string name = string.IsNullOrEmpty(DataManager.CityTourDetail) ? route.RouteDescription ?? "" : DataManager.CityTourDetail;
        Screen.ShowTripInfo(name, stop.StopName ?? stop.Node.Name,
            index, count, DistanceToDestination(), PassengersOnBoard, atStop: BusParkedOnBusStop, status: BayStatus(stop));
    }

    /// <summary>
    /// What the bus still needs in the bay, in place of the distance, so the stop's rule can be read: the
    /// whole degrees its nose is off square and which way, or that it is square and only has to stand still.
    /// Null while the bus is not in the bay.
    /// </summary>
    public string BayStatus(BusStop stop)
    {
        if (stop == null || !stop.isParking || stop.isParked) return null;
        int off = stop.BusSquare ? 0 : BusStop.HeadingOffset(BusStop.HeadingOf(stop.Node, stop.HeadingFrame), stop.BusHeading);
        if (off == 0) return "in the bay, square: stop";
        // The text changes with the whole degrees only (not every frame).
        if (off != _bayOffset || _bayText == null)
        {
            _bayOffset = off;
            _bayText = $"in the bay: straighten up, nose {Math.Abs(off)}° {(off > 0 ? "left" : "right")}";
        }
        return _bayText;
    }

    private int _bayOffset;
    private string _bayText;

    /// <summary>Metres to the destination along the route line's last corners (straight when there is no line yet).</summary>
    internal float DistanceToDestination() =>
        NextStopDistance.Measure(BusObject.Position, DestinationPos, agent.corners, DrawingUpToStop, Vector3.Transform(-Vector3.UnitZ, BusObject.Rotation));

    /// <summary>The bus faces the way its next stop's bay does (it is drawing up to it, not passing one across the road).</summary>
    internal bool DrawingUpToStop
    {
        get
        {
            var stop = CurrentBusStop;
            if (stop == null || BusObject == null) return false;
            var right = Vector3.Transform(Vector3.UnitX, BusObject.Rotation);
            float sideways = Vector3.Dot(DestinationPos - BusObject.Position, right);
            return NextStopDistance.DrawingUp(BusStop.HeadingOf(stop.Node, stop.HeadingFrame), BusStop.HeadingOf(BusObject, stop.HeadingFrame), sideways);
        }
    }

    /// <summary>Fines a speed above 60 km/h, at most once a minute (the first minute of the drive is free).</summary>
    public void SpeedCheck(float speedKmh)
    {
        if (speedchecktime < Now && speedKmh > 60f)
        {
            speedchecktime = Now + 60f;
            SpeedVoilation();
        }
    }

    public void OnFixedStep()
    {
        if (doCreatePath) StartRoutine(DrawPath(DestinationPos));
    }

    // ----- result -----

    public void RouteCompleted()
    {
        Screen?.HideTripInfo();
        CompleteTrip(DataManager.TicketRateInCity, DataManager.TicketsSoldInCity, passengersSeated, DataManager.CityTourDetail, "Trip time: {0:00}:{1:00}");
        Completed?.Invoke();
    }

    // ----- pause and return -----

    // The pause screen itself is shown and hidden by the driving controls' pause toggle.
    public override void PauseGame()
    {
        Runtime.Clock.TimeScale = 0f;
        AdsLoader.instance?.PauseMenuAds();
        NotifyPaused();
    }

    public override void Resume() => Runtime.Clock.TimeScale = 1f;

    public override void Backtomain()
    {
        loadingscreen?.Show();
        if (loadingScreen != null) loadingScreen.LoadLevel("Menu");
        else Runtime.LoadSceneInBackground("Menu");
        AdsLoader.instance?.Pause_HomeAds();
    }

    // ----- fines and collisions -----

    public void SpeedVoilation()
    {
        Trip.AddFine();
        ShowDialog("Over speeding (Speed Limit 60), violation fine -5", true);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Content;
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
public sealed partial class GameManager : Component, ILateFrameStep, IFixedStep, IPassengerDrive
{
    public List<Node> Passengers = new();
    public List<Node> PassengersGettingOut = new();
    public bool doCreatePath;
    public RouteAgent agent = new();
    public LineRenderer line, miniMapLine;
    public RoutesData routesData;
    public Node InfoDialog;
    public BannerAnimator InfoDialogAnimator;
    public UiText InfoDialogText;
    public bool BusParkedOnBusStop;
    public ViewCamera ChaseCamera;
    public UiButton DoorButton;
    public MiniMap minimap;
    public LoadingScreen loadingScreen;
    public Node loadingscreen;
    public Node MiniMapObjects;
    public float OneHitDamage = 20f, DamageAmmount = 100f;
    public Node TourCompleteScreen;
    public UiText TripDetailText, TimeToCompleteText, Expences, TripEarnings, NetProfit, CompanyValue, Penalties;
    public Node RefuelScreen, RefuelDialogObj, RefuelWait, FuelCompletedOkButton;
    public UiText RefillText, RefillCompleteText;
    public UiImage FuelDialogFillBar;
    public Node FuelPanel, FuelDialog, FillingDialog, FillingCompleteButton;
    public UiText FillingWaitText;
    public float FuelRate = 0.76f;
    public UiImage StartKillEngineButton;
    public Picture StartEngineSprite, KillEngineSprite;
    public UiImage Damage, RepairingProgress, FillingProgress;
    public UiSlider GearScrollbar;
    public Node DamagedPanel, DamageDialog, RepairingDialog, RepairCompleteButton;
    public UiText RepairingText;
    public UiText TripDurationText;
    public Node ParkingHelp;
    public GameAssets gameAssets;
    public Buses buses;
    public Node BusObject;
    public SetupVehicle CurrentBusSetup;
    public float CockpitCameraYSpeed = 10f;
    public Vector3 DestinationPos;
    public Node BusStopCamera;
    public int CurrentDestination;
    public VehicleController vehicleController;
    public float TimeToComplete;
    public bool isGamePlay = true;
    public int passengersSeated;
    /// <summary>Passengers riding now (the ticket holders, then as they board and leave); their weight rides with the bus.</summary>
    public int PassengersOnBoard;
    public static GameManager instance;
    public bool isCockpitView;
    public float maxdamage;
    public int expences;
    public int Penalty;
    public float speedchecktime;
    public float OrbitY;
    public bool thisTerminal;
    public BusStop CurrentBusStop;
    public bool fuelcheck = true;

    /// <summary>The camera rig of the bus (its chase camera is <see cref="ChaseCamera"/>).</summary>
    public VehicleCameraRig CameraRig;
    /// <summary>The driving screen (its fine banner and gauges).</summary>
    public DriveHud Hud;
    /// <summary>Where the bus is created when the scene has no routes (a bare test scene).</summary>
    public Vector3 FallbackStart;

    /// <summary>Raised once the bus stands at the start (traffic follows it from then on).</summary>
    public event Action<Node> BusPlaced;
    /// <summary>Raised when the result screen opens (tests, the tutorial).</summary>
    public event Action Completed;

    /// <summary>True while the chase camera's listener hears the world (exactly one listener is on).</summary>
    public bool ChaseListenerOn { get; private set; } = true;
    public bool CockpitListenerOn { get; private set; }
    public int LastExitCount { get; private set; }
    public int LastBoardCount { get; private set; }
    public float LastEarnings { get; private set; }
    public float LastNet { get; private set; }

    private bool _placed;
    private int _shownSeconds = -1;
    private bool _changingGear;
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
        Passenger.CityDrive = () => instance;
        gameAssets = Runtime.Resources.Load<GameAssets>("GameAssets");
        buses = Runtime.Resources.Load<Buses>("Buses");
        maxdamage = DamageAmmount;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnDeactivated()
    {
        CancelAllScheduled();
        StopAllRoutines();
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
            PassengersOnBoard = Math.Max(0, DataManager.TicketsSoldInCity);
            PassengerLoad.Apply(this);
            if (!vehicleController.Listeners.Contains(DriveVehicleEvents.Instance)) vehicleController.Listeners.Add(DriveVehicleEvents.Instance);
            vehicleController.MakeActive();
        }
        if (minimap != null)
        {
            minimap.Player = BusObject;
            var vc = vehicleController;
            minimap.controller = () => vc != null ? vc.SpeedKmh : 0f;
        }
        if (CameraRig != null)
        {
            CameraRig.Target = BusObject;
            CameraRig.CockpitAnchor = CurrentBusSetup?.CockpitCamera;
        }
        if (vehicleController != null)
        {
            vehicleController.AllowControl = true;
            vehicleController.KillEngine();
            vehicleController.SemiAutomatic = true;
            vehicleController.Neutral = true;
        }
        GearScrollbar?.SetValueWithoutNotify(0.5f);
        agent.nextPosition = DirectionTargetPos;
        ChangeDestination();
        CurrentBusSetup?.ActivatePassengersInBus(50);
        BusPlaced?.Invoke(BusObject);
    }

    private Vector3 DirectionTargetPos => CurrentBusSetup?.DirectionTarget?.Position ?? BusObject?.Position ?? Vector3.Zero;

    // ----- gear lever, engine button, banner -----

    public void ChangeGear(float val)
    {
        if (!float.IsFinite(val)) { Log.Warning($"Gear lever value {val} ignored"); return; }
        if (_changingGear) return;
        _changingGear = true;
        try { GearScrollbar?.SetValueWithoutNotify(val); }
        finally { _changingGear = false; }
        var vc = VehicleController.ActiveOf(Runtime) ?? vehicleController;
        if (vc == null) return;
        if (val == 0.5f) vc.Neutral = true;
        else if (val == 0f) { vc.ChangeGear(0); vc.Neutral = false; }
        else if (val == 1f) { vc.ChangeGear(-1); vc.Neutral = false; }
    }

    public void ChangeStartButtonSprite(bool isStarted)
    {
        if (StartKillEngineButton != null) StartKillEngineButton.Picture = isStarted ? KillEngineSprite : StartEngineSprite;
    }

    public void ShowDialog(string msg, bool isOpen)
    {
        if (!isOpen)
        {
            InfoDialogAnimator?.Play(BannerAnimator.Out);
            return;
        }
        InfoDialog?.Show();
        if (InfoDialogText != null) InfoDialogText.Text = msg ?? "";
        InfoDialogAnimator?.Play(BannerAnimator.In);
        Schedule(nameof(AutoOutInfoDialog), 3f, AutoOutInfoDialog);
    }

    public void AutoOutInfoDialog() => InfoDialogAnimator?.Play(BannerAnimator.Out);

    public void EnableMinimap()
    {
        // The map camera makes its picture once it exists; hand it to the panel.
        if (Hud?.MiniMapImage != null && minimap != null) Hud.MiniMapImage.RenderTarget = minimap.Target;
        MiniMapObjects?.Show();
    }

    public void EnableDoorButton() { if (DoorButton != null) DoorButton.Interactable = true; }

    public void SwitchOnHeadLights() => CurrentBusSetup?.SwitchHeadlights();

    // ----- route progress -----

    public void OnBusStop(bool isTerminal, BusStop bs)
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

    public void OpenDoors() => CurrentBusSetup?.OpenDoors();

    public void DoorsOpened()
    {
        if (!BusParkedOnBusStop) return;
        ShowDialog("", false);
        StartRoutine(ExitPassenger(), nameof(ExitPassenger));
    }

    public void DoorClosed() { }

    public IEnumerator ExitPassenger()
    {
        var rnd = Runtime.Random;
        int n = rnd.Range(1, 6);
        LastExitCount = n;
        var step = CurrentBusSetup?.DoorStep;
        var stop = CurrentBusStop;
        for (int i = 0; i < n && i < PassengersGettingOut.Count; i++)
        {
            var p = PassengersGettingOut[i];
            if (step != null) { p.Position = step.Position; p.Rotation = step.Rotation; }
            p.Show();
            int k = rnd.Range(0, 2);
            var away = stop != null && stop.PassengersWalkAwayPos.Count > k ? stop.PassengersWalkAwayPos[k] : p.Position;
            p.Get<Passenger>()?.GoToPoint(away, false);
            PassengersOnBoard = Math.Max(0, PassengersOnBoard - 1);
            PassengerLoad.Apply(this);
            yield return Wait.Seconds(rnd.Range(2f, 3.5f));
        }
        if (thisTerminal) RouteCompleted();
        else StartRoutine(EnterPassengers(), nameof(EnterPassengers));
    }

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
            PassengersOnBoard++;
            PassengerLoad.Apply(this);
            yield return Wait.Seconds(rnd.Range(1.5f, 3.5f));
        }
    }

    public void ShowLateDialog()
    {
        OpenDoors();
        Schedule(nameof(SwitchBackCamera), 2.3f, SwitchBackCamera);
        if (!thisTerminal) ChangeDestination();
    }

    // ----- per frame -----

    public void OnLateFrame()
    {
        if (Hud != null && vehicleController != null)
        {
            Hud.SetSpeed(vehicleController.SpeedKmh);
            Hud.SetFuel(vehicleController.FuelCapacity > 0 ? vehicleController.FuelTank / vehicleController.FuelCapacity : 0f);
        }
        if (!isGamePlay) return;
        TimeToComplete += Runtime.Clock.DeltaTime;
        // The text changes once a second; writing it only then keeps the frame free of new strings.
        int whole = (int)TimeToComplete;
        if (TripDurationText != null && whole != _shownSeconds)
        {
            _shownSeconds = whole;
            TripDurationText.Text = FormatTime("{0:00}:{1:00}", TimeToComplete);
        }
        SpeedCheck(vehicleController?.SpeedKmh ?? 0f);
        if (vehicleController != null && vehicleController.FuelTank <= 0f && fuelcheck)
        {
            fuelcheck = false;
            ShowRuntimeRefulePanel();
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

    /// <summary>Minutes and seconds of a trip time, minutes as many digits as they need.</summary>
    public static string FormatTime(string format, float seconds)
    {
        int minutes = (int)(seconds / 60f);
        int secs = (int)seconds - 60 * minutes;
        return string.Format(CultureInfo.InvariantCulture, format, minutes, secs);
    }

    // ----- result -----

    public void RouteCompleted()
    {
        TourCompleteScreen?.Show();
        if (TripDetailText != null) TripDetailText.Text = DataManager.CityTourDetail ?? "";
        if (TimeToCompleteText != null) TimeToCompleteText.Text = FormatTime("Trip time: {0:00}:{1:00}", TimeToComplete);
        if (Penalties != null) Penalties.Text = "- " + Penalty.ToString(CultureInfo.InvariantCulture);
        if (Expences != null) Expences.Text = "- " + expences.ToString(CultureInfo.InvariantCulture);
        float rate = DataManager.TicketRateInCity;
        float e = rate * DataManager.TicketsSoldInCity + rate * passengersSeated;
        LastEarnings = e;
        if (TripEarnings != null) TripEarnings.Text = e.ToString("F2", CultureInfo.InvariantCulture);
        float n = e - Penalty - expences;
        LastNet = n;
        if (NetProfit != null) NetProfit.Text = n.ToString("F2", CultureInfo.InvariantCulture);
        DataManager.Cash += (int)n;
        DataManager.Save();
        if (CompanyValue != null) CompanyValue.Text = DataManager.Cash.ToString(CultureInfo.InvariantCulture);
        // The prompt's panel starts hidden, so its component may not have published itself yet.
        (RateUs.instance ?? Hud?.RateUs)?.OpenRateUs();
        Completed?.Invoke();
    }

    // ----- pause and return -----

    public void PauseGame()
    {
        Runtime.Clock.TimeScale = 0f;
        AdsLoader.instance?.PauseMenuAds();
    }

    public void Resume() => Runtime.Clock.TimeScale = 1f;

    public void Backtomain()
    {
        loadingscreen?.Show();
        if (loadingScreen != null) loadingScreen.LoadLevel("Menu");
        else Runtime.LoadSceneInBackground("Menu");
        AdsLoader.instance?.Pause_HomeAds();
    }

    // ----- fines and collisions -----

    public void HitPenalty()
    {
        Penalty += 5;
        ShowDialog("Hit traffic, violation fine -5", true);
        Hud?.ShowFine(DriveHud.FineKind.HitCar);
    }

    public void SpeedVoilation()
    {
        Penalty += 5;
        ShowDialog("Over speeding (Speed Limit 60), violation fine -5", true);
        Hud?.ShowFine(DriveHud.FineKind.Speeding);
    }

    public void OnBusCollission()
    {
        if (DataManager.CityModeTutorialCompleted == 0) return;
        PassengerDialogs.instance?.BusHit();
        if (DamageAmmount > 0) DamageAmmount -= OneHitDamage;
        else
        {
            DamagedPanel?.Show();
            DamageDialog?.Show();
            RepairingDialog?.Hide();
        }
        if (Damage != null) Damage.FillAmount = maxdamage > 0 ? DamageAmmount / maxdamage : 0f;
        if (DataManager.VibrationOnOff == 1) Runtime.Platform.Device.Vibrate();
    }
}

using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.Input;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The "CityGamePlay" scene: the city with its routes and traffic, the chosen bus (created by the drive
/// controller on its first frame), the cameras, the passengers, the route line and the driving screen.
/// </summary>
public static class CityDriveScene
{
    public const int WorldLineLayer = 9;
    public const int PassengersPerStop = 5;

    public static IEnumerable Build(Scene scene)
    {
        SceneKit.DriveDay(scene, false, 0.0032f);

        // The city: generated as data on a worker, then made into objects here.
        CityLayout layout = null;
        Mesh mapMesh = null;
        var work = Task.Run(() => { layout = CityBuilder.Build(); mapMesh = CityMap.Build(layout); });
        yield return 0.05f;
        yield return work;
        yield return 0.15f;
        CityWorld world = null;
        foreach (var step in CityWorld.Build(scene, layout, w => world = w)) yield return step;
        world ??= scene.FindFirst<CityWorld>(true);
        NativeAdBillboard.BuildAll(scene, world?.Layout);
        yield return 0.75f;

        // Passengers: those who wait at the next stop, and those who step out of the bus.
        var passengerTemplate = PassengerArt.Template(scene.Runtime.Random);
        var people = scene.CreateNode("Passengers");
        var waiting = new List<Node>();
        var leaving = new List<Node>();
        for (int i = 0; i < PassengersPerStop; i++)
        {
            var w = scene.Instantiate(passengerTemplate, Vector3.Zero, Quaternion.Identity, people);
            w.Name = "Waiting" + i; w.Hide(); waiting.Add(w);
            var o = scene.Instantiate(passengerTemplate, Vector3.Zero, Quaternion.Identity, people);
            o.Name = "GettingOut" + i; o.Hide(); leaving.Add(o);
        }

        // Cameras: the chase rig (its camera shows the drive), the stop camera over it while parked.
        var rigNode = scene.CreateNode("CameraRig");
        var chase = new ViewCamera { FieldOfView = 60, Near = 0.15f, Far = 300, Depth = 0 };
        rigNode.Add(chase);
        var rig = new VehicleCameraRig { InitialMode = Math.Clamp(DataManager.SelectedCameraType, 0, VehicleCameraRig.ModeCount - 1) };
        rigNode.Add(rig);
        var stopCam = scene.CreateNode("BusStopCamera");
        var stopView = new ViewCamera { FieldOfView = 55, Near = 0.15f, Far = 350, Depth = 5 };
        stopCam.Add(stopView);
        stopCam.Hide();

        // Route line on the road, and a wider copy for the minimap.
        var line = scene.CreateNode("RouteLine").Add<LineRenderer>();
        line.Width = 1.6f; line.Color = Rgba.Hex("#FFB84D"); line.Emission = Rgba.Hex("#FFB84D") * 0.6f; line.Layer = WorldLineLayer;
        var mapLine = scene.CreateNode("MiniMapLine").Add<LineRenderer>();
        mapLine.Width = 6f; mapLine.Color = Rgba.Hex("#FFB84D"); mapLine.Emission = Rgba.Hex("#FFB84D"); mapLine.Layer = MiniMap.MapLayer;
        chase.CullingMask = BusModelBuilder.OutsideView(~(1 << MiniMap.MapLayer));
        stopView.CullingMask = ~(1 << MiniMap.MapLayer);

        // Driving screen.
        var canvas = UiBuild.Canvas(scene, "HudCanvas", 5);
        var hud = DriveHud.Build(canvas.Node);
        var (loadingPanel, loader) = SceneKit.LoadingPanel(scene, canvas.Node);
        var mapNode = scene.CreateNode("MiniMapCamera");
        var minimap = mapNode.Add<MiniMap>();
        // The map shows its own flat picture of the city (and the route line), not the city drawn again.
        var mapPicture = scene.CreateNode("CityMap");
        mapPicture.Layer = MiniMap.MapLayer;
        mapPicture.Add(new MeshView(mapMesh, new Material("CityMap") { Unlit = true }) { Static = true });
        minimap.MapOnly = true;
        minimap.BusArrow = hud.MiniMapBusArrow;
        hud.MiniMapImage.RenderTarget = minimap.Target;
        hud.MiniMapObjects.Hide();

        // The drive controller.
        var gmNode = scene.CreateNode("GameManager");
        var gm = new GameManager
        {
            Passengers = waiting,
            PassengersGettingOut = leaving,
            line = line,
            miniMapLine = mapLine,
            routesData = world?.Routes,
            ChaseCamera = chase,
            CameraRig = rig,
            BusStopCamera = stopCam,
            minimap = minimap,
            loadingScreen = loader,
            loadingscreen = loadingPanel,
            Hud = hud,
        };
        WireHud(gm, hud);
        gmNode.Add(gm);
        rig.ModeChanged += mode => { if (GameManager.instance != null) GameManager.instance.CockpitCameraView(mode == 0); else LongRouteManager.instance?.CockpitCameraView(mode == 0); };

        // Traffic on the city's lanes, around the bus once it is there; the route line asks the same roads.
        var traffic = TrafficSystem.Of(scene.Runtime);
        if (world != null)
        {
            traffic.Setup(world.Lanes, world.Signals, null, TrafficCars.Templates, 40);
            traffic.KindSizes = TrafficCars.Sizes;
            CityTrafficAreas.Place(scene, traffic, world.Layout);
            gm.agent.PathQuery = (from, to, corners) =>
            {
                var bus = gm.BusObject;
                var heading = bus != null ? Vector3.Transform(-Vector3.UnitZ, bus.Rotation) : default;
                return traffic.FindPath(from, to, corners, heading);
            };
        }
        gm.BusPlaced += bus =>
        {
            traffic.Focus = bus;
            traffic.AddObstacle(bus);
            var vc = gm.vehicleController;
            if (vc != null) vc.InputMode = SteeringInput.ModeFor(DataManager.SelectedControlType) ?? vc.InputMode;
        };

        // Controls: keys, gamepad and the on-screen ones.
        var actions = new DriveActions(scene.Runtime)
        {
            CameraRig = rig,
            MiniMap = minimap,
            OnPauseGame = () => { hud.PauseScreen.Show(); gm.PauseGame(); },
            OnResume = () => { hud.PauseScreen.Hide(); gm.Resume(); },
            OnBacktomain = gm.Backtomain,
            OnSwitchOnHeadLights = gm.SwitchOnHeadLights,
        };
        DriveAnalytics.Bind(gm, hud, actions);
        var controls = new DriveControls { Hud = hud, Actions = actions };
        gmNode.Add(controls);
        hud.Bind(controls);
        hud.ApplyLayout(DataManager.SelectedButtonsLayout);
        canvas.Node.Add(ControllerLayout.For(hud));
        yield return 1f;
    }

    /// <summary>Hands the driving screen's panels, texts and bars to the drive controller.</summary>
    public static void WireHud(GameManager gm, DriveHud hud)
    {
        gm.InfoDialog = hud.InfoDialog; gm.InfoDialogAnimator = hud.InfoDialogAnimator; gm.InfoDialogText = hud.InfoDialogText;
        gm.DoorButton = hud.DoorButton;
        gm.MiniMapObjects = hud.MiniMapObjects;
        gm.TourCompleteScreen = hud.TourCompleteScreen;
        gm.TripDetailText = hud.TripDetailText; gm.TimeToCompleteText = hud.TimeToCompleteText; gm.Expences = hud.Expences;
        gm.TripEarnings = hud.TripEarnings; gm.NetProfit = hud.NetProfit; gm.CompanyValue = hud.CompanyValue; gm.Penalties = hud.Penalties;
        gm.RefuelScreen = hud.RefuelScreen; gm.RefuelDialogObj = hud.RefuelDialogObj; gm.RefuelWait = hud.RefuelWait;
        gm.FuelCompletedOkButton = hud.FuelCompletedOkButton; gm.RefillText = hud.RefillText; gm.RefillCompleteText = hud.RefillCompleteText;
        gm.FuelDialogFillBar = hud.FuelDialogFillBar;
        gm.FuelPanel = hud.FuelPanel; gm.FuelDialog = hud.FuelDialog; gm.FillingDialog = hud.FillingDialog;
        gm.FillingCompleteButton = hud.FillingCompleteButton; gm.FillingWaitText = hud.FillingWaitText; gm.FillingProgress = hud.FillingProgress;
        gm.StartKillEngineButton = hud.StartKillEngineButton; gm.StartEngineSprite = hud.StartEngineSprite; gm.KillEngineSprite = hud.KillEngineSprite;
        gm.Damage = hud.Damage; gm.RepairingProgress = hud.RepairingProgress;
        gm.GearScrollbar = hud.GearScrollbar;
        gm.DamagedPanel = hud.DamagedPanel; gm.DamageDialog = hud.DamageDialog; gm.RepairingDialog = hud.RepairingDialog;
        gm.RepairCompleteButton = hud.RepairCompleteButton; gm.RepairingText = hud.RepairingText;
        gm.TripDurationText = hud.TripDurationText;
        gm.ParkingHelp = hud.ParkingHelp;

        // The drive's own dialogs: station fill, breakdown repair, empty tank.
        Bind(hud.RefuelAcceptButton, gm, g => g.Refule());
        Bind(hud.RefuelDeclineButton, gm, g => g.CloseFuelPanel());
        Bind(hud.FuelCompletedOkButton?.Get<UiButton>(), gm, g => g.CloseFuelPanel());
        Bind(hud.RepairButton, gm, g => g.RepairVehicle());
        Bind(hud.RepairCompleteButton?.Get<UiButton>(), gm, g => g.CloseRepairingDialog());
        Bind(hud.RunTimeRefuleButton, gm, g => g.RunTimeRefule());
        Bind(hud.FillingCompleteButton?.Get<UiButton>(), gm, g => g.CloseRuntimeFuling());
    }

    private static void Bind(UiButton button, GameManager gm, Action<GameManager> action)
    {
        if (button == null) return;
        button.OnClick.Remove(gm);
        button.OnClick.Add(gm, action);
    }
}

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
        foreach (var step in DriveWeather.Build(scene, 0.0032f, world?.Buildings, world?.StreetLights, null)) yield return step;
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
        // Above the cockpit camera (depth 10): the window shows the highest camera, and the stop view
        // must win in the cockpit view too.
        var stopView = new ViewCamera { FieldOfView = 55, Near = 0.15f, Far = 350, Depth = 20 };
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
        gmNode.Add(gm);
        var runtime = scene.Runtime;
        rig.ModeChanged += mode => RunningDrive.Of(runtime)?.CockpitCameraView(mode == 0);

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
            // The rear section of an articulated bus sweeps a lane of its own in a turn: the cars see it too.
            if (vc?.Trailer?.Node is { } rear) traffic.AddObstacle(rear, vc.Trailer.ChassisCenter, vc.Trailer.ChassisSize);
            if (vc != null) vc.InputMode = SteeringInput.ModeFor(DataManager.SelectedControlType) ?? vc.InputMode;
        };

        // Controls: keys, gamepad and the on-screen ones, to the running drive.
        DriveControls.Attach(gmNode, hud, minimap, rig);
        DriveAnalytics.Bind(gm, hud);
        hud.ApplyLayout(DataManager.SelectedButtonsLayout);
        canvas.Node.Add(ControllerLayout.For(hud));
        yield return 1f;
    }
}

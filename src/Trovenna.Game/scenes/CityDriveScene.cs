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
    public const int WorldLineLayer = DriveSceneParts.WorldLineLayer;
    public const int PassengersPerStop = 5;

    // The default city as data and its map picture: the same for every drive, so a start that opens
    // straight into the drive can have them made while the window opens.
    private static readonly PreparedWork<(CityLayout layout, Mesh map)> PreparedCity = new(() =>
    {
        var layout = CityBuilder.Build();
        return (layout, CityMap.Build(layout));
    });

    /// <summary>Starts generating what the next drive's build will ask for first (the city, the skies).</summary>
    public static void Prepare()
    {
        PreparedCity.Start();
        DriveWeather.Prepare();
    }

    public static IEnumerable Build(Scene scene)
    {
        // A new player's first drive is the tutorial's: its route, bus, fare and time are fixed before anything reads them.
        CityModeTutorial.PrepareDrive();
        SceneKit.DriveDay(scene, false, 0.0032f);
        var bus = DriveSceneParts.PrepareSelectedBus();

        // The city: generated as data on a worker, then made into objects here.
        CityLayout layout = null;
        Mesh mapMesh = null;
        var work = Task.Run(() => (layout, mapMesh) = PreparedCity.Take());
        yield return 0.05f;
        yield return work;
        scene.Runtime.Startup.Mark("city_layout");
        yield return 0.15f;
        CityWorld world = null;
        foreach (var step in CityWorld.Build(scene, layout, w => world = w)) yield return step;
        world ??= scene.FindFirst<CityWorld>(true);
        scene.Runtime.Startup.Mark("city_world");
        foreach (var step in DriveWeather.Build(scene, 0.0032f, world?.Buildings, world?.StreetLights, null)) yield return step;
        NativeAdBillboard.BuildAll(scene, world?.Layout);
        scene.Runtime.Startup.Mark("city_weather");
        yield return 0.75f;

        // Passengers: those who wait at the next stop, and those who step out of the bus.
        var passengerTemplate = PassengerArt.Template(scene.Runtime.Random);
        var people = scene.CreateNode("Passengers");
        var waiting = new List<Node>();
        var leaving = new List<Node>();
        for (int i = 0; i < PassengersPerStop; i++)
        {
            waiting.Add(DriveSceneParts.Figure(scene, people, passengerTemplate, "Waiting" + i));
            leaving.Add(DriveSceneParts.Figure(scene, people, passengerTemplate, "GettingOut" + i));
        }

        var cams = DriveSceneParts.BuildCameras(scene);
        var (chase, rig, stopCam) = (cams.Chase, cams.Rig, cams.StopCamera);
        var (line, mapLine) = DriveSceneParts.RouteLines(scene);

        // Driving screen.
        var screen = DriveSceneParts.BuildScreen(scene);
        var (canvas, hud, loadingPanel, loader, minimap) = (screen.Canvas, screen.Hud, screen.LoadingPanel, screen.Loader, screen.MiniMap);
        // The map shows its own flat picture of the city (and the route line), not the city drawn again.
        MapPicture.Place(scene, "CityMap", mapMesh);
        minimap.MapOnly = true;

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
            // The city's lights give the bus priority, as real bus routes have: a red ahead ends the crossing green early.
            if (world != null) bus.Add(new SignalPriority { Signals = world.Signals, Lanes = world.Lanes, Front = gm.CurrentBusSetup?.DirectionTarget });
        };

        // Controls: keys, gamepad and the on-screen ones, to the running drive.
        DriveSceneParts.Controls(gmNode, screen, cams);
        DriveAnalytics.Bind(gm, hud);
        CityModeTutorial.Build(scene, hud, loader, loadingPanel);
        yield return bus;
        yield return 1f;
    }
}

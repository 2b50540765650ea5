using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Driving;
using Trovenna.Game.Menu;
using Trovenna.Game.Scenes;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// A small drive on a flat square: the start pose, <see cref="StopCount"/> stops in a row along −X and the
/// terminal, all facing −X (heading 90, clear of the 0/360 seam), with the real bus, passengers, cameras and driving screen. Stops can be
/// entered by hand through their zone events, or driven to.
/// </summary>
internal sealed class DriveFixture
{
    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public Scene Scene => Host.Scene;
    public GameManager Gm => GameManager.instance;
    public DriveHud Hud;
    public RoutesData Routes;
    public readonly MemoryPreferenceStore Store = new();
    public ManualDevice Device = new() { CanVibrate = true };
    public int StopCount;
    /// <summary>The camera mode the drive starts in (0 cockpit, 1 chase, ...).</summary>
    public int CameraMode;

    public const float Spacing = 60f;
    public const float Heading = 90f;

    /// <summary>The first-drive tutorial over the driving screen (built when asked for).</summary>
    public CityModeTutorial Tutorial;
    private readonly bool _withTutorial, _withParkingHelp;

    /// <param name="parkingHelp">Puts a parking-help zone on the approach to each stop, as the city has (tests that
    /// drop a long bus straight into a bay leave them out: its rear would stand in the approach).</param>
    public DriveFixture(int stops = 1, Action setup = null, int cameraMode = 1, bool tutorial = false, bool parkingHelp = false)
    {
        _withTutorial = tutorial;
        _withParkingHelp = parkingHelp;
        StopCount = stops;
        CameraMode = cameraMode;
        GameStatics.NewRun(Store);
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.TicketRateInCity = 2.5f;
        DataManager.TicketsSoldInCity = 10;
        DataManager.CityTourDetail = "Square A to Square B";
        DataManager.Cash = 1000;
        setup?.Invoke();
        Host = new HeadlessHost(new PlatformServices { Prefs = Store, Audio = new SilentAudioOutput(), Device = Device });
        TrovennaGame.Register(Host.Runtime);
        Host.Runtime.Scenes.Register("DriveTest", Build);
        Host.Load("DriveTest");
        Host.Frames(3);
    }

    public BusStop Stop(int i) => Routes.CityRoutes[0].Points[i].Get<BusStop>();
    public Node Bus => Gm.BusObject;
    public VehicleController Vc => Gm.vehicleController;

    /// <summary>The bus's own collider node (tagged "Player") and its rear one (tagged "Vorrel").</summary>
    public Node BusProbe => Bus;
    public Node RearProbe => FindTagged(Bus, BusStop.RearTag);

    private static Node FindTagged(Node n, string tag)
    {
        if (n.Tag == tag) return n;
        foreach (var c in n.Children) { var f = FindTagged(c, tag); if (f != null) return f; }
        return null;
    }

    private IEnumerable Build(Scene scene)
    {
        var ground = scene.CreateNode("Ground");
        ground.Add(new StaticBoxCollider().Add(new Vector3(-200, -0.5f, 0), new Vector3(600, 1, 200)));
        var facing = MathX.Euler(0, Heading, 0);

        var routesNode = scene.CreateNode("Routes");
        Routes = routesNode.Add<RoutesData>();
        var points = new List<Node>();
        var start = scene.CreateNode("Start", routesNode);
        start.Position = new Vector3(0, 0, 0);
        start.Rotation = facing;
        points.Add(start);
        for (int i = 1; i <= StopCount + 1; i++)
        {
            var stop = scene.CreateNode("Stop" + i, routesNode);
            stop.Position = new Vector3(-Spacing * i, 0, 0);
            stop.Rotation = facing;
            var bs = stop.Add<BusStop>();
            bs.isTerminal = i == StopCount + 1;
            for (int k = 0; k < 6; k++) bs.PassengersWaitingPos.Add(stop.Position + new Vector3(-4 + k * 1.5f, 0, -6));
            bs.PassengersWalkAwayPos.Add(stop.Position + new Vector3(-8, 0, -12));
            bs.PassengersWalkAwayPos.Add(stop.Position + new Vector3(8, 0, -12));
            var bay = new Zone { Size = new Vector3(5, 4, 16), Center = new Vector3(0, 2, 0) };
            stop.Add(bay);
            if (_withParkingHelp) ParkingHelpTrigger.AddBefore(stop, bay);
            stop.Hide();
            points.Add(stop);
        }
        Routes.CityRoutes = new[] { new Routes { RouteID = 0, RouteDescription = "Square", Points = points.ToArray() } };

        var template = PassengerArt.Template(scene.Runtime.Random);
        var waiting = new List<Node>();
        var leaving = new List<Node>();
        for (int i = 0; i < 5; i++)
        {
            var w = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity); w.Hide(); waiting.Add(w);
            var o = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity); o.Hide(); leaving.Add(o);
        }
        var rigNode = scene.CreateNode("CameraRig");
        var chase = rigNode.Add(new ViewCamera());
        var rig = rigNode.Add(new VehicleCameraRig { InitialMode = CameraMode });
        var stopCam = scene.CreateNode("BusStopCamera");
        stopCam.Add(new ViewCamera { Depth = 5 });
        stopCam.Hide();
        var canvas = UiBuild.Canvas(scene, "HudCanvas", 5);
        Hud = DriveHud.Build(canvas.Node);
        var mapNode = scene.CreateNode("MiniMapCamera");
        var minimap = mapNode.Add<MiniMap>();
        var gm = new GameManager
        {
            Passengers = waiting, PassengersGettingOut = leaving, routesData = Routes,
            ChaseCamera = (ViewCamera)chase, CameraRig = (VehicleCameraRig)rig, BusStopCamera = stopCam, minimap = minimap, Hud = Hud,
            line = scene.CreateNode("Line").Add<LineRenderer>(), miniMapLine = scene.CreateNode("MapLine").Add<LineRenderer>(),
        };
        scene.CreateNode("GameManager").Add(gm);
        if (_withTutorial) Tutorial = CityModeTutorial.Build(scene, Hud, null, null);
        yield return 1f;
    }

    /// <summary>Lets the dropped bus settle on the ground and stand still.</summary>
    public void Settle()
    {
        Host.RunUntil(() => Vc.SpeedKmh < 0.5f && Runtime.Clock.GameTime > 2, 20, "the bus to settle");
    }

    /// <summary>The bus is put in the current stop's bay and "enters" its zone, standing square.</summary>
    public void ParkAtCurrentStop()
    {
        var stop = Gm.CurrentBusStop;
        Assert.NotNull(stop);
        Vc.Teleport(stop.Node.Position + new Vector3(0, 0.05f, 0), stop.Node.Rotation);
        Host.RunUntil(() => Vc.SpeedKmh < 0.5f, 5, "the bus to stand in the bay");
        stop.OnZoneEnter(BusProbe);
        stop.OnZoneStay(BusProbe);
        Assert.True(stop.isParked, $"the bus did not count as parked: heading {BusStop.HeadingOf(BusProbe)} against {BusStop.HeadingOf(stop.Node)}, {Vc.SpeedKmh:0.00} km/h, at {Bus.Position}");
    }
}

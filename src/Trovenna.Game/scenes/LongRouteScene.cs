using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.Input;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The "LongRoute" scene: the road between the two terminals built from pieces by the saved distance,
/// the bus at the departure platform with its waiting passengers, the cameras, the route line,
/// traffic on both carriageways, the day and the weather, the toll pages and the driving screen.
/// </summary>
public static class LongRouteScene
{
    public const float FogDensity = 0.0028f;
    public const int WaitingPassengers = 8, PassengersGettingOut = 5;

    private static RoadTiles.Kit _kit;
    private static readonly object KitLock = new();

    /// <summary>The pieces' meshes, made once per run (they do not change between drives).</summary>
    public static RoadTiles.Kit Kit()
    {
        lock (KitLock) return _kit ??= RoadTiles.Make();
    }

    /// <summary>Starts generating what the next drive's build will ask for first (the pieces, the skies).</summary>
    public static void Prepare()
    {
        Task.Run(Kit);
        DriveWeather.Prepare();
    }

    public static IEnumerable Build(Scene scene)
    {
        SceneKit.DriveDay(scene, true, FogDensity);
        var bus = DriveSceneParts.PrepareSelectedBus();
        var work = Task.Run(Kit);
        yield return 0.05f;
        yield return work;
        yield return 0.4f;

        // The road is built by the tile manager when the drive controller wakes (it must wake first).
        var roadRoot = scene.CreateNode("Road");
        var tm = new TileManager { TilesParent = roadRoot };
        RoadTiles.Fill(tm, work.Result, new RoadTiles.Materials());
        var (line, mapLine) = DriveSceneParts.RouteLines(scene);
        tm.lineRenderer = mapLine;
        scene.CreateNode("TileManager").Add(tm);
        foreach (var step in DriveWeather.Build(scene, FogDensity, null, null, tm)) yield return step;
        yield return 0.7f;

        var passengerTemplate = PassengerArt.Template(scene.Runtime.Random);
        var people = scene.CreateNode("Passengers");
        var waiting = new List<Node>();
        for (int i = 0; i < WaitingPassengers; i++) waiting.Add(DriveSceneParts.Figure(scene, people, passengerTemplate, "Waiting" + i));
        var leaving = new List<Node>();
        for (int i = 0; i < PassengersGettingOut; i++) leaving.Add(DriveSceneParts.Figure(scene, people, passengerTemplate, "GettingOut" + i));

        var cams = DriveSceneParts.BuildCameras(scene, 420f);
        var screen = DriveSceneParts.BuildScreen(scene);
        // The map shows the pieces' own flat pictures (and the route line), not the road drawn again.
        screen.MiniMap.MapOnly = true;
        var toll = TollPages.Build(screen.Canvas.Node);

        scene.CreateNode("LongRouteTutorial").Add(new LongRouteTutorial());
        var node = scene.CreateNode("LongRouteManager");
        var drive = new LongRouteManager
        {
            Hud = screen.Hud,
            PassengersOnTerminal = waiting,
            PassengersGettingOut = leaving,
            ChaseCamera = cams.Chase,
            CameraRig = cams.Rig,
            BusStopCamera = cams.StopCamera,
            minimap = screen.MiniMap,
            Loading = screen.Loader,
            LoadingPanel = screen.LoadingPanel,
            TollPanels = toll.Root,
            TollPayPanel = toll.Pay,
            TollPaidPanel = toll.Paid,
            TollFeeText = toll.FeeText,
        };
        toll.PayButton.OnClick.Add(drive, d => d.PayTollFee());
        toll.ContinueButton.OnClick.Add(drive, d => d.TollFeePaid());

        // Traffic on both carriageways around the bus; the lanes are the pieces', known once the road stands.
        var traffic = TrafficSystem.Of(scene.Runtime);
        drive.BusPlaced += bus =>
        {
            var signals = TrafficSignals.Of(bus.Runtime);
            signals.Clear();
            traffic.Setup(TileManager.instance?.Lanes, signals, bus, TrafficCars.Templates, 24);
            traffic.KindSizes = TrafficCars.Sizes;
            traffic.AddObstacle(bus);
            drive.trafficSpawner = traffic;
            var vc = drive.vehicleController;
            if (vc != null) vc.InputMode = SteeringInput.ModeFor(DataManager.SelectedControlType) ?? vc.InputMode;
            RoadSigns.Place(bus.Scene, TileManager.instance, DataManager.LongRouteDistance);
            RoadSigns.PlaceLimits(bus.Scene, TileManager.instance);
            // The route line on the road follows the map's.
            var pts = TileManager.instance?.pointsList;
            if (pts != null)
            {
                line.SetPositionCount(pts.Count);
                for (int i = 0; i < pts.Count; i++) line.SetPosition(i, pts[i] + new Vector3(0, 0.05f, 0));
            }
        };
        node.Add(drive);
        node.Add(new LongTripLine { Drive = drive, Hud = screen.Hud });
        DriveSceneParts.Controls(node, screen, cams);
        yield return bus;
        yield return 1f;
    }
}

/// <summary>The toll pages of the long route: pay the toll, then go on.</summary>
public sealed class TollPages
{
    public Node Root, Pay, Paid;
    public UiText FeeText;
    public UiButton PayButton, ContinueButton;

    public static TollPages Build(Node canvas)
    {
        var t = new TollPages();
        t.Root = UiBuild.Panel(canvas, "TollPanels", UiPlace.Fill, new Rgba(0, 0, 0, 0.35f)).Node;
        t.Pay = UiBuild.Panel(t.Root, "TollPayPanel", UiPlace.At(UiAlign.Center, 0, 0, 520, 300), HudArt.PanelSolid, 24).Node;
        UiBuild.Text(t.Pay, "Title", UiPlace.At(UiAlign.Top, 0, 24, 460, 50), "Toll plaza", 38, HudArt.Warm, bold: true);
        t.FeeText = UiBuild.Text(t.Pay, "TollFee", UiPlace.At(UiAlign.Top, 0, 96, 460, 44), "Toll fee: 0", 30, HudArt.Cream);
        UiBuild.Text(t.Pay, "Note", UiPlace.At(UiAlign.Top, 0, 142, 460, 34), "Settled with the trip's expenses", 22, HudArt.Muted);
        t.PayButton = UiBuild.Button(t.Pay, "PayButton", UiPlace.At(UiAlign.Bottom, 0, -28, 260, 70), "Pay", HudArt.Go, null, 30);
        t.Paid = UiBuild.Panel(t.Root, "TollPaidPanel", UiPlace.At(UiAlign.Center, 0, 0, 520, 260), HudArt.PanelSolid, 24).Node;
        UiBuild.Text(t.Paid, "Title", UiPlace.At(UiAlign.Top, 0, 30, 460, 50), "Toll paid", 38, HudArt.Go, bold: true);
        UiBuild.Text(t.Paid, "Text", UiPlace.At(UiAlign.Top, 0, 92, 460, 40), "Have a safe journey.", 26, HudArt.Cream);
        t.ContinueButton = UiBuild.Button(t.Paid, "ContinueButton", UiPlace.At(UiAlign.Bottom, 0, -28, 260, 70), "Continue", HudArt.Warm, null, 30);
        t.Paid.Hide();
        // Enter pays, then goes on; Esc is left to the pause screen (the toll must be paid to pass).
        t.PayButton.IsDefault = t.ContinueButton.IsDefault = true;
        UiDialog.On(t.Root);
        t.Root.Hide();
        return t;
    }
}

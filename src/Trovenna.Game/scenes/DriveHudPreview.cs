using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;

namespace Trovenna.Game.Scenes;

/// <summary>
/// A look at the driving screen over the city placeholder, for working on its layout: the HUD with the
/// minimap, a route line, a few walking passengers and a chosen panel open. One scene per view
/// ("DriveHudPreview", "DriveHudPreviewLeft", "…Result", "…Pause", "…Leave", "…Refuel", "…Damage", "…Fuel",
/// "…Parking", "…Rate", "…Wheel" and "…WheelLeft" with the on-screen steering wheel, "…Tilt" with no
/// steering controls). The controls are live: keys and the mouse work as in a drive.
/// </summary>
public static class DriveHudPreview
{
    public static readonly string[] Views = { "", "Left", "Result", "Pause", "Leave", "Refuel", "Damage", "Fuel", "Parking", "Rate", "Wheel", "WheelLeft", "Tilt", "Trip" };
    public const int WorldLineLayer = 9;

    public static void Register(GameRuntime runtime)
    {
        foreach (var v in Views)
        {
            string view = v;
            runtime.Scenes.Register("DriveHudPreview" + view, scene => Build(scene, view));
        }
    }

    public static IEnumerable Build(Scene scene, string view)
    {
        foreach (var step in DriveScenes.BuildCity(scene)) yield return step;
        scene.Find("DriveCanvas", true)?.Hide();
        var bus = scene.Find("Bus", true);
        var cam = scene.FindFirst<ViewCamera>(true);
        if (cam != null) cam.CullingMask = ~(1 << MiniMap.MapLayer);
        var orbit = scene.FindFirst<ShowcaseOrbit>(true);
        if (orbit != null) orbit.DegreesPerSecond = 0;

        // Route line along the street ahead and round the corner, in the world and wider on the map.
        var route = new[] { new Vector3(0, 1, -8), new Vector3(0, 1, -40), new Vector3(0, 1, -56), new Vector3(4, 1, -60), new Vector3(60, 1, -60), new Vector3(60, 1, -120) };
        var line = scene.CreateNode("RouteLine").Add<LineRenderer>();
        line.Width = 2.2f; line.Color = Rgba.Hex("#FFB84D"); line.Emission = Rgba.Hex("#FFB84D") * 0.6f; line.Layer = WorldLineLayer;
        line.SetPositions(route);
        var mapLine = scene.CreateNode("MiniMapLine").Add<LineRenderer>();
        mapLine.Width = 6f; mapLine.Color = Rgba.Hex("#FFB84D"); mapLine.Emission = Rgba.Hex("#FFB84D"); mapLine.Layer = MiniMap.MapLayer;
        var mapRoute = new Vector3[route.Length];
        for (int i = 0; i < route.Length; i++) mapRoute[i] = route[i] with { Y = 30 };
        mapLine.SetPositions(mapRoute);

        // A few passengers strolling by the bus.
        var template = PassengerArt.Template(scene.Runtime.Random);
        for (int i = 0; i < 6; i++)
        {
            var p = scene.Instantiate(template, new Vector3(-7.5f + (i % 2) * 1.2f, 0, -6 + i * 2.4f), Quaternion.Identity);
            p.Add(new PreviewStroll { Speed = 0.9f + i * 0.08f, Offset = i });
        }

        var canvas = UiBuild.Canvas(scene, "HudCanvas", 5);
        var hud = DriveHud.Build(canvas.Node);
        var mapNode = scene.CreateNode("MiniMapCamera");
        var minimap = mapNode.Add<MiniMap>();
        minimap.Player = bus;
        minimap.BusArrow = hud.MiniMapBusArrow;
        float speed = 42;
        minimap.controller = () => speed;
        mapNode.Add(new PreviewMapLink { Hud = hud, Map = minimap });
        var controls = DriveControls.Attach(canvas.Node, hud, minimap);
        controls.FallbackMode = view.StartsWith("Wheel") ? Trovenna.Engine.Physics.VehicleInputMode.SteeringWheel
            : view == "Tilt" ? Trovenna.Engine.Physics.VehicleInputMode.Tilt : Trovenna.Engine.Physics.VehicleInputMode.Buttons;
        hud.MiniMapObjects.Show();
        hud.SetSpeed(speed);
        hud.SetFuel(0.62f);
        hud.SetHealth(0.8f);
        hud.ShowEngineRunning(true);
        hud.ShowGear(0);
        hud.TripDurationText.Text = "07:42";
        if (view == "Left" || view == "WheelLeft") hud.SwitchToLeft();

        var director = canvas.Node.Add(new PreviewDirector { Hud = hud, View = view }) as PreviewDirector;
        yield return 1f;
    }
}

/// <summary>Hands the minimap picture to the panel once the camera has made it.</summary>
public sealed class PreviewMapLink : Component, ILateFrameStep
{
    public DriveHud Hud; public MiniMap Map;
    public void OnLateFrame() { if (Hud.MiniMapImage.RenderTarget == null) Hud.MiniMapImage.RenderTarget = Map.Target; }
}

/// <summary>Walks a passenger up and down the pavement.</summary>
public sealed class PreviewStroll : Component, IFrameStep
{
    public float Speed = 1, Offset;
    private Passenger _p; private Vector3 _a, _b; private bool _toB;
    protected override void OnFirstFrame()
    {
        _p = Node.Get<Passenger>(); _p.WalkSpeed = Speed;
        _a = Node.Position; _b = _a + new Vector3(0, 0, -10 - Offset);
        _p.Arrived += _ => { };
    }
    public void OnFrame()
    {
        if (_p.IsWalking) return;
        if (!Node.Shown) Node.Show();
        _toB = !_toB;
        _p.GoToPoint(_toB ? _b : _a, false);
    }
}

/// <summary>Opens the panel of the chosen view, and runs the banners and a remark on the main one.</summary>
public sealed class PreviewDirector : Component
{
    public DriveHud Hud; public string View;
    protected override void OnFirstFrame()
    {
        switch (View)
        {
            case "Result":
                Hud.TourCompleteScreen.Show();
                Hud.TripDetailText.Text = "South Village to East Side";
                Hud.TimeToCompleteText.Text = "Trip time: 12:37";
                Hud.TripEarnings.Text = "162.50"; Hud.Penalties.Text = "- 10"; Hud.Expences.Text = "- 25";
                Hud.NetProfit.Text = "127.50"; Hud.CompanyValue.Text = "4127";
                break;
            case "Pause": Hud.PauseScreen.Show(); break;
            case "Leave": Hud.Pause.Show(); Hud.Pause.AskLeave(); break;
            case "Refuel": Hud.RefuelScreen.Show(); Hud.RefillText.Text = "Fill tank for 9.50?"; break;
            case "Damage": Hud.DamagedPanel.Show(); break;
            case "Fuel":
                Hud.FuelPanel.Show(); Hud.FuelDialog.Hide(); Hud.FillingDialog.Show(); Hud.FillingProgress.FillAmount = 0.45f;
                break;
            case "Parking": Hud.ParkingHelp.Show(); break;
            case "Rate": Hud.TourCompleteScreen.Show(); Hud.RateUs.OpenRateUs(); Hud.RateUs.Rate(4); break;
            case "Wheel":
            case "WheelLeft":
                // Hold the wheel a sixth of a turn to the right, as a player mid-corner.
                Schedule("turn", 0.2f, () =>
                {
                    var c = Hud.SteeringWheel.Centre;
                    Hud.SteeringWheel.BeginDrag(c + new Vector2(0, -100));
                    Hud.SteeringWheel.DragTo(c + new Vector2(87, -50));
                });
                break;
            case "Tilt": break;
            case "Trip":
                // The trip line with the longest texts it meets: a long route between two long city names.
                Hud.TripInfo.Show();
                Hud.NextStopText.Text = "Next: Stop 1 · 10 m";
                Hud.TripLineText.Text = "South Village to East Side · stop 1 of 4 · 60 on board";
                break;
            default:
                Schedule("info", 0.4f, () => Hud.ShowInfo("Park in this area perfectly."));
                Schedule("fine", 0.8f, () => Hud.ShowFine(DriveHud.FineKind.Speeding));
                Schedule("remark", 1.2f, () => Hud.Remarks.LikeBus());
                break;
        }
    }
}

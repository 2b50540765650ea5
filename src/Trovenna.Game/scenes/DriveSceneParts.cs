using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Scenes;

/// <summary>What both drive scenes build alike: the passengers, the cameras, the route lines and the driving screen.</summary>
public static class DriveSceneParts
{
    public const int WorldLineLayer = 9;

    public sealed class Cameras
    {
        public ViewCamera Chase;
        public VehicleCameraRig Rig;
        public Node StopCamera;
        public ViewCamera StopView;
    }

    public sealed class Screen
    {
        public UiCanvas Canvas;
        public DriveHud Hud;
        public Node LoadingPanel;
        public Menu.LoadingScreen Loader;
        public MiniMap MiniMap;
    }

    /// <summary>A hidden passenger figure.</summary>
    /// <summary>
    /// Builds the meshes of the bus the drive will place on its first frame, on a worker while the scene
    /// is built (the first frame then only puts the prepared parts together).
    /// </summary>
    public static Task PrepareSelectedBus() => Task.Run(() =>
    {
        var models = Catalogue.GameAssets?.BusModels;
        int i = DataManager.SelectedVehicle;
        if (models != null && models.Length > 0) models[i >= 0 && i < models.Length ? i : 0].Prepare?.Invoke();
    });

    public static Node Figure(Scene scene, Node parent, Template template, string name)
    {
        var n = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        n.Name = name; n.Hide();
        return n;
    }

    /// <summary>The chase rig (its camera shows the drive) and the stop camera over it while parked.</summary>
    public static Cameras BuildCameras(Scene scene, float far = 300f)
    {
        var c = new Cameras();
        var rigNode = scene.CreateNode("CameraRig");
        c.Chase = new ViewCamera { FieldOfView = 60, Near = 0.15f, Far = far, Depth = 0 };
        rigNode.Add(c.Chase);
        c.Rig = new VehicleCameraRig { InitialMode = Math.Clamp(DataManager.SelectedCameraType, 0, VehicleCameraRig.ModeCount - 1) };
        rigNode.Add(c.Rig);
        c.StopCamera = scene.CreateNode("BusStopCamera");
        // Above the cockpit camera (depth 10): the window shows the highest camera, and the stop view
        // must win in the cockpit view too.
        c.StopView = new ViewCamera { FieldOfView = 55, Near = 0.15f, Far = 350, Depth = 20 };
        c.StopCamera.Add(c.StopView);
        c.StopCamera.Hide();
        c.Chase.CullingMask = BusModelBuilder.OutsideView(~(1 << MiniMap.MapLayer));
        c.StopView.CullingMask = ~(1 << MiniMap.MapLayer);
        return c;
    }

    /// <summary>The route line on the road and its wider copy for the minimap.</summary>
    public static (LineRenderer world, LineRenderer map) RouteLines(Scene scene)
    {
        var line = scene.CreateNode("RouteLine").Add<LineRenderer>();
        line.Width = 1.6f; line.Color = Rgba.Hex("#FFB84D"); line.Emission = Rgba.Hex("#FFB84D") * 0.6f; line.Layer = WorldLineLayer;
        var mapLine = scene.CreateNode("MiniMapLine").Add<LineRenderer>();
        mapLine.Width = 6f; mapLine.Color = Rgba.Hex("#FFB84D"); mapLine.Emission = Rgba.Hex("#FFB84D"); mapLine.Layer = MiniMap.MapLayer;
        return (line, mapLine);
    }

    /// <summary>The driving screen, the loading page and the minimap camera that feeds its panel (hidden until the drive shows it).</summary>
    public static Screen BuildScreen(Scene scene)
    {
        var s = new Screen();
        s.Canvas = UiBuild.Canvas(scene, "HudCanvas", 5);
        s.Hud = DriveHud.Build(s.Canvas.Node);
        (s.LoadingPanel, s.Loader) = SceneKit.LoadingPanel(scene, s.Canvas.Node);
        s.MiniMap = scene.CreateNode("MiniMapCamera").Add<MiniMap>();
        s.MiniMap.BusArrow = s.Hud.MiniMapBusArrow;
        s.Hud.MiniMapImage.RenderTarget = s.MiniMap.Target;
        s.Hud.MiniMapObjects.Hide();
        return s;
    }

    /// <summary>Keys, gamepad and the on-screen controls to the running drive, in the player's layout.</summary>
    public static void Controls(Node host, Screen s, Cameras c)
    {
        var runtime = host.Runtime;
        c.Rig.ModeChanged += mode => RunningDrive.Of(runtime)?.CockpitCameraView(mode == 0);
        DriveControls.Attach(host, s.Hud, s.MiniMap, c.Rig);
        s.Hud.ApplyLayout(DataManager.SelectedButtonsLayout);
        s.Canvas.Node.Add(ControllerLayout.For(s.Hud));
    }
}

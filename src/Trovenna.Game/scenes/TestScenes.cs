/*
 * Builds two test yards from one iterator, with a flag that changes the colours, crate layout, car
 * and target of the load button. Register ties each scene name to that builder, whose body runs
 * piece by piece as the caller enumerates it. The yard is drawn twice, as scenery for the chase
 * camera and as a flat map on its own layer for an overhead camera. That second camera renders to
 * a texture, which the corner panel displays. ChaseView moves the main camera after the car in the
 * late frame step.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.UI;

namespace Trovenna.Game.Scenes;

/// <summary>
/// Two small test yards that load each other through the loading window: "FirstScene" and
/// "SecondScene". In each a traffic car is driven with the "Horizontal"/"Vertical" axes; the car is on
/// render layer 19, and the corner view draws only that layer over the yard's flat map.
/// </summary>
public static class TestScenes
{
    /// <summary>
    /// The names serve as registration keys and also as the title shown in the info panel.
    /// </summary>
    public const string First = "FirstScene", Second = "SecondScene";
    /// <summary>
    /// Half the side of the yard, from which other sizes follow: the map is 80 wide, the walls
    /// stand at 42 and the car gets a limit of 38.
    /// </summary>
    public const float YardHalf = 40f;

    public static void Register(GameRuntime runtime)
    {
        runtime.Scenes.Register(First, s => Build(s, true));
        runtime.Scenes.Register(Second, s => Build(s, false));
    }

    public static IEnumerable Build(Scene scene, bool first)
    {
        SceneKit.DaySky(scene, countryside: !first, fogDensity: 0.004f);
        if (!first)
        {
            // Set after DaySky, so these colours are the ones that stand for the second yard.
            scene.Environment.SkyZenith = Rgba.Hex("#6A4C93");
            scene.Environment.SkyHorizon = Rgba.Hex("#F6B38E");
            scene.Environment.FogColor = Rgba.Hex("#F6C7A8");
        }
        SceneKit.EnsureAds(scene);
        SceneKit.Sound(scene, isGamePlay: true);
        yield return 0.2f;

        // The yard: a slab, a ring of cones and a few crates to drive round.
        var yard = scene.CreateNode("Yard");
        var ground = new MeshBuilder();
        // The slab is 0.2 thick and centred at -0.1, so its top lies at height 0, where the cones,
        // crates and walls stand. Its side of 90 reaches past the walls.
        ground.AddBox(new Vector3(0, -0.1f, 0), new Vector3(YardHalf * 2 + 10, 0.2f, YardHalf * 2 + 10), Rgba.Hex(first ? "#7C8A73" : "#8A7C73"));
        // Fixed seeds give each yard its own crate layout, the same at every load.
        var rnd = new Random(first ? 3 : 7);
        for (int i = 0; i < 24; i++)
        {
            // Spreads 24 cones evenly, 15 degrees apart, on a circle of radius 22: i = 6 is a
            // quarter turn and lands at x 0, z 22.
            float a = i / 24f * MathF.Tau;
            ground.AddCylinder(new Vector3(MathF.Cos(a) * 22, 0, MathF.Sin(a) * 22), new Vector3(MathF.Cos(a) * 22, 0.7f, MathF.Sin(a) * 22), 0.25f, 8, Rgba.Hex("#FF7A1A"));
        }
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(rnd.Next(-34, 34), 0.75f, rnd.Next(-34, 34));
            // Keeps the car's start at the origin clear: a crate within 8 of it on both axes moves
            // 16 along X, so (3, -5) becomes (19, -5).
            if (MathF.Abs(p.X) < 8 && MathF.Abs(p.Z) < 8) p.X += 16;
            ground.AddBox(p, new Vector3(1.5f), Rgba.Hex("#B58A5A"));
        }
        for (int s = -1; s <= 1; s += 2)
        {
            ground.AddBox(new Vector3(s * (YardHalf + 2), 0.5f, 0), new Vector3(0.4f, 1f, YardHalf * 2 + 4), Rgba.Hex("#D9D4C7"));
            ground.AddBox(new Vector3(0, 0.5f, s * (YardHalf + 2)), new Vector3(YardHalf * 2 + 4, 1f, 0.4f), Rgba.Hex("#D9D4C7"));
        }
        yard.Add(new MeshView(ground.Build("Yard"), new Material("Yard")) { Static = true });

        // The yard's flat map for the corner view (the minimap's layer).
        var map = new MeshBuilder();
        map.AddBox(new Vector3(0, 0, 0), new Vector3(YardHalf * 2, 0.05f, YardHalf * 2), Rgba.Hex("#2F3E4E"));
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau;
            // Repeats the angle and radius of the cone ring, so the marks match the real cones;
            // change both loops together. The crates have no marks.
            map.AddBox(new Vector3(MathF.Cos(a) * 22, 0.1f, MathF.Sin(a) * 22), new Vector3(1.2f, 0.05f, 1.2f), Rgba.Hex("#FF9A4A"));
        }
        var mapNode = scene.CreateNode("YardMap");
        // The layer keeps the map out of the chase camera, whose mask excludes it, and in the
        // overhead one, whose mask includes it.
        mapNode.Layer = MiniMap.MapLayer;
        mapNode.Add(new MeshView(map.Build("YardMap"), new Material("YardMap") { Unlit = true }) { Static = true });
        yield return 0.5f;

        // The car: one of the traffic models, driven by the axes, moved onto layer 19.
        var templates = TrafficCars.Templates;
        // The remainder keeps the index in range when there are few models: the second yard asks
        // for 3, which gives 1 out of 2. With no templates a bare node takes the car's place, so
        // the components and cameras below still have a target.
        var car = templates.Count > 0
            ? scene.Instantiate(templates[(first ? 0 : 3) % templates.Count], Vector3.Zero, Quaternion.Identity)
            : scene.CreateNode("Car");
        car.Name = "TestCar";
        car.Add(new SimpleCarMover { YardHalfSize = YardHalf - 2 });
        car.Add<CarControl>();
        car.Add<ChangeLayer>();

        var camNode = scene.CreateNode("Camera");
        var cam = new ViewCamera { FieldOfView = 60, Near = 0.2f, Far = 400, CullingMask = ~(1 << MiniMap.MapLayer) };
        camNode.Add(cam);
        camNode.Add(new ChaseView { Target = car });

        var topNode = scene.CreateNode("LayerView");
        // Draws just the car's layer and the map layer into a 256 by 256 texture. Its size of 42
        // matches the distance of the walls.
        var top = new ViewCamera
        {
            Orthographic = true, OrthographicSize = YardHalf + 2, Near = 1, Far = 200, Depth = -10,
            CullingMask = (1 << ChangeLayer.TargetLayer) | (1 << MiniMap.MapLayer),
            Target = new RenderTarget(256, 256, "LayerView"), ClearColor = Rgba.Hex("#1B2430"),
        };
        topNode.Add(top);
        topNode.Position = new Vector3(0, 120, 0);
        // A quarter turn about X points the view straight down. From a height of 120 the ground
        // lies well within the far limit of 200.
        topNode.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

        // The screen: what this is, how to drive, the corner view and the button to the other yard.
        var canvas = UiBuild.Canvas(scene, "TestCanvas", 5);
        var root = canvas.Node;
        var bar = UiBuild.Panel(root, "Info", UiPlace.At(UiAlign.TopLeft, 20, 20, 560, 118), new Rgba(0.06f, 0.09f, 0.18f, 0.82f), 16);
        UiBuild.Text(bar.Node, "Title", UiPlace.At(UiAlign.TopLeft, 20, 12, 520, 44), first ? First : Second, 34, MenuArt.Accent, UiAlign.Left, bold: true);
        var hint = UiBuild.Text(bar.Node, "Hint", UiPlace.At(UiAlign.TopLeft, 20, 60, 520, 48), "", 20, Rgba.White, UiAlign.Left, wrap: true);
        hint.Node.Add(new Typing
        {
            message = "Drive with W/S or Up/Down, steer with A/D or Left/Right (gamepad: left stick, triggers).",
            startdelay = 0.4f, typingDelay = 0.02f, TypeOnEnable = true, IgnoreTimescale = true,
        });
        UiMotion.SlideIn(bar.Node, new Vector2(-600, 0), delay: 0.1f);

        var frame = UiBuild.Panel(root, "LayerViewFrame", UiPlace.At(UiAlign.TopRight, -20, 20, 212, 212), new Rgba(1, 1, 1, 0.85f), 12);
        // Shows the overhead camera's texture, so that camera must have been made before this
        // point.
        var view = UiBuild.RawImage(frame.Node, "LayerViewImage", UiPlace.Stretch(6), top.Target);
        view.BlocksInput = false;
        UiBuild.Text(frame.Node, "Caption", UiPlace.At(UiAlign.Bottom, 0, 30, 212, 26), "Layer 19", 18, MenuArt.Ink, bold: true);
        UiMotion.PopIn(frame.Node, 0.6f, delay: 0.2f);

        var loaderNode = scene.CreateNode("TestSceneLoader");
        var testLoader = loaderNode.Add<TestSceneLoader>();
        var go = UiBuild.Button(root, "LoadOtherScene", UiPlace.At(UiAlign.BottomRight, -24, -24, 300, 70),
            first ? "Load Second Scene" : "Load First Scene", first ? MenuArt.Teal : MenuArt.Coral, null, 26, null, SceneKit.Style);
        if (first) go.OnClick.Add(testLoader, l => l.LoadSecondScene());
        else go.OnClick.Add(testLoader, l => l.LoadFirstScene());
        go.Node.Add(new BubbleFast());

        SceneKit.LoadingPanel(scene, root);
        yield return 1f;
    }
}

/// <summary>Keeps the camera behind and above a target, easing after it as it turns.</summary>
public sealed class ChaseView : Component, ILateFrameStep
{
    public Node Target;
    public float Behind = 10f, Height = 4.5f, Follow = 4f;
    private bool _placed;

    /// <summary>
    /// Moves the camera towards a point behind and above the target, then aims slightly ahead of
    /// it. For a target at the origin facing -Z, the point is (0, 4.5, 10) and the aim is (0, 1,
    /// -4). Without a target the camera stays where it is.
    /// </summary>
    public void OnLateFrame()
    {
        if (Target == null) return;
        var f = Target.Forward; f.Y = 0;
        // With the height removed, a target facing straight up or down leaves almost no direction,
        // and normalizing a zero vector would give NaN.
        if (f.LengthSquared() < 1e-6f) f = -Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var want = Target.Position - f * Behind + new Vector3(0, Height, 0);
        // The first frame uses 1 and jumps into place rather than gliding in from the node's
        // starting position. After that the exponential makes the easing independent of the frame
        // rate: one step at 30 frames a second covers about 12.5 percent, the same as two steps of
        // 6.4 percent at 60.
        float k = _placed ? 1f - MathF.Exp(-Follow * Clock.RealDeltaTime) : 1f;
        Node.Position = Vector3.Lerp(Node.Position, want, k);
        Node.LookAt(Target.Position + f * 4 + new Vector3(0, 1f, 0));
        _placed = true;
    }
}

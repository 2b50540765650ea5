/*
 * Builds a simple stage around the player's selected bus: ground and block meshes are generated on
 * a worker, then turned into scene objects together with the bus, an orbiting camera and a small
 * interface. BuildCity is the entry point, and its steps must be run to the end before the scene
 * is complete. DriveHudPreview builds on the result, looking up the nodes "Bus" and "DriveCanvas"
 * by name and stopping the ShowcaseOrbit, so those have to stay findable. Paint and skin come from
 * the saved selection in DataManager.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The plain drive set behind the driving screen's preview scenes: a lit ground with a few blocks,
/// the sky, the selected bus on show, and a way back to the menu.
/// </summary>
public static class DriveScenes
{
    public static IEnumerable BuildCity(Scene scene) => Build(scene, "City Drive", "CityGamePlay", false);

    private static IEnumerable Build(Scene scene, string title, string sceneName, bool countryside)
    {
        SceneKit.DriveDay(scene, countryside, 0.0035f);

        // Generating the ground is the heavy part: do it on a worker, create the objects here.
        Mesh ground = null, blocks = null;
        // The worker fills both captured variables, and the MeshViews below use them, so the yield
        // on this task must stay ahead of them.
        var work = Task.Run(() => { ground = GroundMesh(countryside); blocks = BlockMesh(countryside); });
        yield return 0.1f;
        yield return work;
        yield return 0.7f;

        var world = scene.CreateNode("World");
        var groundMat = new Material("Ground");
        world.Add(new MeshView(ground, groundMat) { Static = true });
        var blockNode = scene.CreateNode("Blocks", world);
        blockNode.Add(new MeshView(blocks, new Material("Blocks")) { Static = true });

        // The selected bus on show.
        var assets = Catalogue.GameAssets;
        var buses = Catalogue.Buses;
        // Brings a saved index into range: with 5 models, 7 becomes 4. At least one model must
        // exist, since Clamp throws when its maximum is -1. The same index is used on AllBuses, so
        // both lists must run in the same order.
        int busIndex = Math.Clamp(DataManager.SelectedVehicle, 0, assets.BusModels.Length - 1);
        var model = assets.BusModels[busIndex];
        var bus = scene.CreateNode("Bus");
        var bodyMat = new Material("BusBody", PaintOf(assets, busIndex), Skin(buses, busIndex));
        bus.Add(new MeshView(model.BuildBody(), bodyMat));
        var details = scene.CreateNode("Details", bus);
        details.Add(new MeshView(model.BuildDetails(), new Material("BusDetails")));

        var camNode = scene.CreateNode("Camera");
        camNode.Add(new ViewCamera { FieldOfView = 55, Near = 0.3f, Far = 900 });
        // The radius grows with the bus so that long ones still fit the picture: a length of 12
        // gives 12 * 1.25 + 6 = 21.
        camNode.Add(new ShowcaseOrbit { Target = bus, Radius = model.Length * 1.25f + 6, Height = 4.5f });

        // Interface.
        var canvas = UiBuild.Canvas(scene, "DriveCanvas");
        var root = canvas.Node;
        var banner = UiBuild.Panel(root, "Banner", UiPlace.At(UiAlign.Top, 0, 24, 720, 110), new Rgba(0.06f, 0.09f, 0.18f, 0.82f), 22);
        UiBuild.Text(banner.Node, "Title", UiPlace.At(UiAlign.Top, 0, 10, 680, 52), title, 40, MenuArt.Card, bold: true);
        UiBuild.Text(banner.Node, "Bus", UiPlace.At(UiAlign.Top, 0, 62, 680, 36), buses.AllBuses[busIndex].busName + " is warming up at the depot", 24, MenuArt.Accent);
        var (loadingPanel, loader) = SceneKit.LoadingPanel(scene, root);
        var back = UiBuild.Button(root, "MenuButton", UiPlace.At(UiAlign.BottomLeft, 32, -32, 240, 72), "Menu", MenuArt.Coral,
            () => SceneKit.Go(loadingPanel, loader, "Menu"), 30, null, SceneKit.Style);
        // The button was created after the loading panel; taking over the panel's place in the
        // sibling order keeps it from staying in front of the panel.
        back.Node.SiblingIndex = loadingPanel.SiblingIndex;
        yield return 1f;
    }

    private static Rgba PaintOf(GameAssets assets, int bus)
    {
        // A bus beyond the end of the saved list falls back to colour 0; a saved colour outside
        // the palette is clamped below, and an empty palette gives white.
        int id = bus < DataManager.BusSelectedColorID.Length ? DataManager.BusSelectedColorID[bus] : 0;
        var colors = assets.BusColors;
        return colors.Length == 0 ? Rgba.White : colors[Math.Clamp(id, 0, colors.Length - 1)];
    }

    /// <summary>
    /// Returns null for a bus without skins, and skin 0 unless the saved flag is 1, when the saved
    /// decal is used, clamped to the list. Both saved arrays must reach this bus index.
    /// </summary>
    private static Picture Skin(Buses buses, int bus)
    {
        var skins = buses.AllBuses[bus].Skins;
        if (skins == null || skins.Length == 0) return null;
        bool skinned = DataManager.IsBusSkinSelected[bus] == 1;
        int id = skinned ? Math.Clamp(DataManager.BusSelectedDecalID[bus], 0, skins.Length - 1) : 0;
        return skins[id];
    }

    private static Mesh GroundMesh(bool countryside)
    {
        var mb = new MeshBuilder();
        var grass = Rgba.Hex(countryside ? "#7FB069" : "#8DB580");
        var road = Rgba.Hex("#4A4E57");
        var mark = Rgba.Hex("#F1F1E6");
        // Centred half its height below zero, so the top face lies at y = 0, where the roads and
        // blocks stand.
        mb.AddBox(new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600), grass);
        if (countryside)
        {
            mb.AddBox(new Vector3(0, 0.01f, 0), new Vector3(14, 0.02f, 600), road);
            for (float z = -300; z < 300; z += 12) mb.AddBox(new Vector3(0, 0.03f, z), new Vector3(0.25f, 0.02f, 5), mark);
        }
        else
        {
            for (int i = -3; i <= 3; i++)
            {
                mb.AddBox(new Vector3(i * 60, 0.01f, 0), new Vector3(12, 0.02f, 600), road);
                // Lies 0.002 higher than the roads running the other way (tops at 0.022 and 0.02),
                // so the surfaces do not flicker where they cross.
                mb.AddBox(new Vector3(0, 0.012f, i * 60), new Vector3(600, 0.02f, 12), road);
            }
        }
        return mb.Build("Ground");
    }

    private static Mesh BlockMesh(bool countryside)
    {
        var mb = new MeshBuilder();
        // The fixed seed gives the same scenery on every run; adding or reordering draws from rnd
        // changes everything generated after that point.
        var rnd = new Random(11);
        var palette = new[] { "#E9C46A", "#F4A261", "#E76F51", "#A8DADC", "#B5838D", "#CDB4DB", "#90BE6D" };
        if (countryside)
        {
            for (int i = 0; i < 70; i++)
            {
                float x = (rnd.NextDouble() < 0.5 ? -1 : 1) * (14 + (float)rnd.NextDouble() * 120);
                float z = -280 + (float)rnd.NextDouble() * 560;
                float h = 4 + (float)rnd.NextDouble() * 4;
                mb.AddCylinder(new Vector3(x, 0, z), new Vector3(x, 1.6f, z), 0.3f, 6, Rgba.Hex("#6B4F3A"));
                // The crown's centre is one radius above the trunk's top at 1.6, so the two just
                // touch: h = 4 gives radius 1.4 and centre 3.
                mb.AddSphere(new Vector3(x, 1.6f + h * 0.35f, z), h * 0.35f, 4, 7, Rgba.Hex(i % 2 == 0 ? "#4F772D" : "#6A994E"));
            }
            return mb.Build("Trees");
        }
        for (int bx = -3; bx < 3; bx++)
            for (int bz = -3; bz < 3; bz++)
            {
                // Block centres fall midway between roads, which run on multiples of 60: bx = -3
                // gives -150, bx = 0 gives 30. The test below drops the four blocks centred on
                // ±30.
                float cx = bx * 60 + 30, cz = bz * 60 + 30;
                if (MathF.Abs(cx) < 40 && MathF.Abs(cz) < 40) continue; // the open square in the middle
                for (int k = 0; k < 4; k++)
                {
                    // The four values of k give the four corners. Boxes 20 wide at ±12 leave a gap
                    // of 4 between them and end 22 from the centre, 2 short of the road's edge at
                    // 24.
                    float ox = (k % 2 == 0 ? -1 : 1) * 12, oz = (k < 2 ? -1 : 1) * 12;
                    float h = 8 + (float)rnd.NextDouble() * 30;
                    var c = Rgba.Hex(palette[rnd.Next(palette.Length)]);
                    mb.AddBox(new Vector3(cx + ox, h / 2, cz + oz), new Vector3(20, h, 20), c);
                    // A darker roof slab resting on the box from h to h + 0.8 and overhanging it
                    // by 0.3 on each side.
                    mb.AddBox(new Vector3(cx + ox, h + 0.4f, cz + oz), new Vector3(20.6f, 0.8f, 20.6f), c * 0.8f);
                }
            }
        return mb.Build("Blocks");
    }
}

/// <summary>Circles the camera slowly around a target (or a fixed point when there is none), looking at it.</summary>
public sealed class ShowcaseOrbit : Component, ILateFrameStep
{
    public Node Target;
    /// <summary>The point circled when there is no target.</summary>
    public Vector3 Centre;
    public float Radius = 14f, Height = 4f, DegreesPerSecond = 12f;
    /// <summary>
    /// In degrees, measured from +Z towards +X; the starting value sets the first view.
    /// </summary>
    private float _angle = 35f;

    /// <summary>
    /// Places the camera at once, so it does not wait at its old position for the first late frame.
    /// </summary>
    protected override void OnActivated() => Place();

    public void OnLateFrame()
    {
        _angle += DegreesPerSecond * Clock.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = _angle * MathX.Deg2Rad;
        // Height is added on top of this raised centre: over a bus with Height 4.5, the camera is
        // 5.9 above the target's position. The target is read again on each call, so the camera
        // follows it even at zero turning speed.
        var centre = Target != null ? Target.Position + new Vector3(0, 1.4f, 0) : Centre;
        Node.Position = centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Node.LookAt(centre);
    }
}

using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.Content;
using Trovenna.Game.Fleet;

namespace Trovenna.Game.Scenes;

/// <summary>
/// A look at the whole fleet: the ten showroom models side by side on a plaza, doors open, head
/// lights on, brake lamps lit, each in a different skin. "BusShowcase"; "BusShowcaseNear", "BusShowcaseSide"
/// "BusShowcaseRear", "BusShowcaseCoaches", "BusShowcaseCockpit",
/// "BusShowcaseStop" and "BusShowcaseClosed" (doors shut, lights off) look at a few of them from close by.
/// </summary>
public static class BusShowcase
{
    public static void Register(GameRuntime runtime)
    {
        runtime.Scenes.Register("BusShowcase", s => Build(s, 0));
        runtime.Scenes.Register("BusShowcaseNear", s => Build(s, 1));
        runtime.Scenes.Register("BusShowcaseSide", s => Build(s, 2));
        runtime.Scenes.Register("BusShowcaseRear", s => Build(s, 3));
        runtime.Scenes.Register("BusShowcaseCoaches", s => Build(s, 4));
        runtime.Scenes.Register("BusShowcaseCockpit", s => Build(s, 5));
        runtime.Scenes.Register("BusShowcaseStop", s => Build(s, 6));
        runtime.Scenes.Register("BusShowcaseClosed", s => Build(s, 7));
    }

    private static IEnumerable Build(Scene scene, int view)
    {
        var env = scene.Environment;
        env.SkyZenith = Rgba.Hex("#3C6EB4");
        env.SkyHorizon = Rgba.Hex("#CFE3F2");
        env.FogColor = Rgba.Hex("#CFE3F2");
        env.FogDensity = 0.002f;
        env.Ambient = new Rgba(0.45f, 0.46f, 0.52f);
        env.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.85f, -0.3f));

        var models = Catalogue.GameAssets.BusModels;
        var work = Task.Run(() => Parallel.ForEach(models, m => m.Prepare?.Invoke()));
        yield return work;

        var ground = scene.CreateNode("Plaza");
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, -0.5f, 0), new Vector3(160, 1, 120), Rgba.Hex("#8D9199"));
        for (int i = 0; i <= models.Length; i++)
            mb.AddBox(new Vector3(-36 + i * 7.2f - 3.6f, 0.01f, 0), new Vector3(0.15f, 0.02f, 22), Rgba.Hex("#F1F1E6"));
        ground.Add(new MeshView(mb.Build("Plaza"), new Material("Plaza")) { Static = true });

        // overview: two rows of five nose to tail, door sides towards the camera; close views: side by side, noses to the camera
        float[] rowStart = new float[2];
        for (int i = 0; i < models.Length; i++) rowStart[i / 5] += models[i].Length + 2.5f;
        float[] rowAt = { rowStart[0] / 2, rowStart[1] / 2 };
        for (int i = 0; i < models.Length; i++)
        {
            int row = i / 5;
            float x = rowAt[row] - models[i].Length / 2;
            rowAt[row] -= models[i].Length + 2.5f;
            var (pos, rot) = view == 0
                ? (new Vector3(x, 0, row * 12), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
                : (new Vector3(-36 + i * 7.2f, 0, 0), Quaternion.Identity);
            var bus = scene.Instantiate(models[i].ShowroomTemplate, pos, rot);
            bus.Add(new ShowcasePose { Skin = 1 + i % 4, Cockpit = view == 5 && i == 2, Closed = view == 7 });
        }

        var cam = scene.CreateNode("Camera");
        cam.Add(new ViewCamera { FieldOfView = 55, Near = 0.3f, Far = 600 });
        var (eye, at) = view switch
        {
            1 => (new Vector3(-18, 3.2f, -12), new Vector3(-26, 1.6f, -3)),
            2 or 7 => (new Vector3(4, 2.5f, -9), new Vector3(-6, 1.6f, 0)),
            3 => (new Vector3(-14, 4f, 17), new Vector3(-20, 1.4f, 4)),
            4 => (new Vector3(40, 3.5f, -14), new Vector3(22, 1.8f, -2)),
            _ => (new Vector3(0, 11, -40), new Vector3(0, 1, 6)),
        };
        cam.Position = eye;
        cam.LookAt(at);
        if (view == 6)
        {
            // where the drive puts its camera while the bus stands at a stop
            var anchor = scene.Find("BusStopCamera", includeInactive: true);
            cam.SetPositionAndRotation(anchor.Position, anchor.Rotation);
        }
    }
}

/// <summary>Opens the doors, switches the lights on and puts on a skin on the first frame (showcase only).</summary>
public sealed class ShowcasePose : Component, IFrameStep
{
    public int Skin = 1;
    /// <summary>Looks through this bus's cockpit camera.</summary>
    public bool Cockpit;
    /// <summary>Leaves the doors shut and the lights off.</summary>
    public bool Closed;
    private int _frames;

    public void OnFrame()
    {
        // after the set-up's own first frame, which applies the stored looks
        if (++_frames != 2) return;
        var setup = Get<SetupVehicle>();
        if (setup == null) return;
        setup.ChangeBodySkin(Skin);
        setup.ChangeWheel(Node.SiblingIndex % 4);
        if (!Closed)
        {
            setup.OpenDoor_Menu();
            setup.SwitchHeadlights();
            setup.BrakeLights(true);
        }
        setup.ActivatePassengersInBus(30);
        if (Cockpit) setup.CockpitCamera.Show();
    }
}

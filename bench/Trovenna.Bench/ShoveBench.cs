using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Content;
using Trovenna.Game.State;

/// <summary>
/// A 50 km/h hit on a standing traffic car, headless, for each bus of the catalogue: the bus rolls (no
/// pedal) into the tail of a car waiting at a red light, brakes hard 0.5 s after the hit (the driver's
/// reaction), and the figures are the bus's speed just after the hit against what momentum says, how
/// far the car is shoved, and whether it drives on afterwards.
/// </summary>
internal static class ShoveBench
{
    public static int Run(Action<string, double, string> figure, int onlyBus)
    {
        var models = Catalogue.GameAssets.BusModels;
        for (int b = 0; b < models.Length; b++)
        {
            if (onlyBus >= 0 && b != onlyBus) continue;
            Trial(figure, b);
        }
        Console.WriteLine("done");
        return 0;
    }

    private static void Trial(Action<string, double, string> figure, int busIndex)
    {
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        DataManager.ResetToInitialValues();
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() }) { FrameTime = 1f / 60f };
        Node bus = null;
        host.Runtime.Scenes.Register("Shove", s => Build(s, busIndex, n => bus = n));
        host.Load("Shove");
        host.Frames(90); // springs settle
        var vc = bus.Get<VehicleController>();

        // One lane along the bus's way (−Z), its light red for the first 30 s; a pickup-sized car waits at it.
        var traffic = TrafficSystem.Of(host.Runtime);
        var signals = TrafficSignals.Of(host.Runtime);
        var graph = new LaneGraph();
        graph.AddPoint(new Vector3(0, 0, 40)); graph.AddPoint(new Vector3(0, 0, -60)); graph.AddPoint(new Vector3(0, 0, -600));
        graph.AddLane(0, 1, 13.9f, signals.AddGroup(), 1);
        graph.AddLane(1, 2);
        int kind = 0;
        var sizes = TrafficCars.Sizes;
        for (int k = 1; k < sizes.Length; k++) if (MathF.Abs(sizes[k].Z - 4.6f) < MathF.Abs(sizes[kind].Z - 4.6f)) kind = k;
        traffic.Setup(graph, signals, bus, TrafficCars.Templates, 4);
        traffic.KindSizes = sizes;
        traffic.Density = 0;
        var car = traffic.PlaceCar(0, 100f - sizes[kind].Z / 2 - 1.5f, kind, 0f);
        host.Run(0.5);
        var body = car.Get<KinematicBody>();
        var start = car.Position;

        float frontReach = -(vc.ChassisCenter.Z - vc.ChassisSize.Z / 2);
        vc.Teleport(new Vector3(0, 0.05f, start.Z + sizes[kind].Z / 2 + frontReach + 8f), Quaternion.Identity);
        host.Frames(2);
        vc.Body.Velocity = new Vector3(0, 0, -50f / 3.6f);
        if (vc.Trailer?.Body != null) vc.Trailer.Body.Velocity = vc.Body.Velocity;
        float before = 0;
        for (int f = 0; f < 600 && !body.Shoved; f++) { before = -vc.Velocity.Z; host.Frame(); }
        double hitAt = host.Time.Now;
        host.Run(0.1);
        float after = -vc.Velocity.Z;
        float m = body.PushMass, bigM = vc.TotalMass;
        host.Run(0.4);
        vc.Brake = 1;
        host.RunUntil(() => !body.Shoved && vc.SpeedKmh < 0.5f, 30, "bus and car at rest");
        double restAt = host.Time.Now;
        host.Frames(2); // the traffic takes the car back (or leaves it a wreck) on its next step
        float shoved = start.Z - car.Position.Z;
        float sideways = MathF.Abs(car.Position.X - start.X);
        var info = traffic.CarAt(0);

        string n = $"bus{busIndex}";
        figure($"{n}_mass", bigM, "kg");
        figure($"{n}_car_mass", m, "kg");
        figure($"{n}_speed_before_hit", before * 3.6, "km/h");
        figure($"{n}_speed_after_hit", after * 3.6, "km/h");
        figure($"{n}_speed_kept", after / MathF.Max(0.01f, before) * 100, "%");
        figure($"{n}_speed_kept_by_momentum", bigM / (bigM + m) * 100, "%");
        figure($"{n}_car_shoved", shoved, "m");
        figure($"{n}_car_sideways", sideways, "m");
        figure($"{n}_hit_to_rest", restAt - hitAt, "s");
        Console.WriteLine($"{n}_car_after: {(info.Wrecked ? "wreck" : info.OffLane ? "off its lane" : "drives on")}");
    }

    private static IEnumerable Build(Scene scene, int busIndex, Action<Node> made)
    {
        PhysicsSetups.BuildGround(scene, 3000f);
        var model = Catalogue.GameAssets.BusModels[busIndex];
        made(model.Template.Build(scene, null, new Vector3(0, 0.05f, 0), Quaternion.Identity));
        yield break;
    }
}

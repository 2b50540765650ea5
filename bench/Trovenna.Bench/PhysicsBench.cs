using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Vehicles;
using static Trovenna.Engine.Physics.PhysicsSetups;

/// <summary>
/// The physics step of a busy street (the heavy vehicle, kinematic cars, many static boxes) and the
/// speed of a headless autopilot drive.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Steps a world with the heavy vehicle driving, 40 kinematic boxes moving and 2000 static boxes,
    /// and prints the cost of one step: <c>physics_step_mean</c>, <c>physics_step_p95</c>,
    /// <c>physics_step_max</c> (µs) and the bytes allocated per step.
    /// </summary>
    public static void Run(TextWriter output, int warmupSteps = 500, int steps = 1500)
    {
        // A first pass lets the just-in-time compiler settle; the second one is measured.
        Measure(TextWriter.Null, warmupSteps, steps);
        Measure(output, warmupSteps, steps);
    }

    private static void Measure(TextWriter output, int warmupSteps, int steps)
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        host.Runtime.Scenes.Register("PhysicsBench", s => Build(s));
        host.Load("PhysicsBench");
        var scene = host.Scene;
        var vc = scene.FindFirst<VehicleController>();
        var cars = scene.FindAll<KinematicBody>();
        vc.StartEngine();
        vc.Throttle = 0.6f;
        var world = PhysicsWorld.Of(host.Runtime);
        var times = new double[steps];
        for (int i = 0; i < warmupSteps + steps; i++)
        {
            vc.Steer = MathF.Sin(i * 0.01f) * 0.05f;
            for (int c = 0; c < cars.Count; c++)
            {
                var n = cars[c].Node;
                float t = (i * 0.02f + c) * 0.3f;
                n.Position = new Vector3(-200 + c * 10, 0.75f, 60 + MathF.Sin(t) * 40);
            }
            if (i == warmupSteps) { world.ResetStepTiming(); GC.Collect(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            if (i >= warmupSteps)
            {
                times[i - warmupSteps] = world.LastStepMicroseconds;
                _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Array.Sort(times);
        Figure(output, "physics_step_mean", world.MeanStepMicroseconds, "us");
        Figure(output, "physics_step_median", times[steps / 2], "us");
        Figure(output, "physics_step_p95", times[(int)(steps * 0.95)], "us");
        Figure(output, "physics_step_max", times[^1], "us");
        Figure(output, "physics_frame_alloc", _allocated / (double)steps, "bytes");
        Figure(output, "physics_vehicle_speed", vc.SpeedKmh, "km/h");
        _allocated = 0;
    }

    private static void Figure(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.0} {unit}"));

    /// <summary>
    /// Two minutes of game time of the autopilot driving the heavy vehicle along a meander, headless,
    /// a frame per physics step: prints <c>drive_realtime_factor</c> (game seconds per real second).
    /// </summary>
    public static void RunDrive(TextWriter output, double gameSeconds = 120)
    {
        // A first drive lets the just-in-time compiler settle; the second one is timed.
        Drive(40, out _, out _);
        double wall = Drive(gameSeconds, out var vc, out var ap);
        Figure(output, "drive_realtime_factor", gameSeconds / wall, "x");
        Figure(output, "drive_distance", vc.Odometer * 1000, "m");
        Figure(output, "drive_wall_time", wall * 1000, "ms");
        if (ap.State == AutopilotState.Arrived) output.WriteLine("drive_note: the meander ended before the time was up");
    }

    private static double Drive(double gameSeconds, out VehicleController vc, out Autopilot ap)
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        host.Runtime.Scenes.Register("DriveBench", s => BuildDrive(s));
        host.Load("DriveBench");
        vc = host.Scene.FindFirst<VehicleController>();
        ap = host.Scene.FindFirst<Autopilot>();
        host.Run(1);
        var watch = Stopwatch.StartNew();
        host.Run(gameSeconds);
        return watch.Elapsed.TotalSeconds;
    }

    private static IEnumerable BuildDrive(Scene s)
    {
        BuildGround(s);
        var vc = BuildHeavyVehicle(s, new Vector3(0, 0.2f, 0));
        var ap = new Autopilot();
        ap.Waypoints.Add(Vector3.Zero);
        for (int leg = 0; leg < 10; leg++)
        {
            float z = -60 - leg * 40;
            ap.Waypoints.Add(new Vector3(leg % 2 == 0 ? 0 : -300, 0, z));
            ap.Waypoints.Add(new Vector3(leg % 2 == 0 ? -300 : 0, 0, z));
        }
        vc.Node.Add(ap);
        yield break;
    }

    private static long _allocated;

    private static IEnumerable Build(Scene s)
    {
        BuildGround(s);
        BuildHeavyVehicle(s, new Vector3(0, 0.3f, 0));
        // 2000 static boxes on a grid around the road, one collider each (buildings, kerbs, posts).
        var rnd = new Random(7);
        for (int i = 0, k = 0; i < 2000; k++)
        {
            int gx = k % 50, gz = k / 50;
            float x = -490 + gx * 20;
            if (MathF.Abs(x) < 30) continue; // the vehicle's road stays clear
            var n = s.CreateNode("Static" + i);
            n.Position = new Vector3(x, 0, -400 + gz * 20);
            n.Rotation = MathX.Euler(0, rnd.Next(0, 90), 0);
            n.Add(new StaticBoxCollider().Add(new Vector3(0, 2, 0), new Vector3(4 + rnd.Next(0, 6), 4, 4 + rnd.Next(0, 6))));
            i++;
        }
        for (int c = 0; c < 40; c++)
        {
            var n = s.CreateNode("Car" + c);
            n.Position = new Vector3(-200 + c * 10, 0.75f, 60);
            n.Add(new KinematicBody());
        }
        yield break;
    }
}

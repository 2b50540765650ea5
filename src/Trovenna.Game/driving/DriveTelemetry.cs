using System.Numerics;
using System.Text;
using System.Text.Json;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// One line of JSON with the running drive's state, for play-test tools that drive the real window
/// with key presses (the desktop game writes it with <c>--telemetry FILE</c>). A debugging aid, not a
/// player feature: it only reads the drive and changes nothing.
/// <para>Fields: <c>t</c> game seconds, <c>scale</c> time scale, <c>scene</c>; <c>trip</c> trip timer
/// (game seconds), <c>playing</c>, <c>done</c> (the result screen is up), <c>help</c> (the parking help
/// page is up), <c>tutorial</c> (the driving tutorial's step, or null); <c>bus</c>: <c>x</c>, <c>z</c>,
/// <c>fx</c>, <c>fz</c> (unit forward on the ground), <c>front</c> (the nose point the route line
/// starts from, [x, z]), <c>rear</c> (the middle of the fixed axles, [x, z]), <c>kmh</c>, <c>v</c> (forward m/s, negative backing), <c>steer</c>,
/// <c>wheelAngle</c> (degrees the road wheels stand at), <c>maxSteer</c> (the lock at this speed, degrees),
/// <c>wheelbase</c> (m), <c>throttle</c>, <c>brake</c>, <c>gear</c> (lever 0 D, 0.5 N, 1 R), <c>engine</c>, <c>control</c>,
/// <c>deg</c> (whole degrees as the stop rule counts them for the next stop); <c>stop</c>: <c>index</c>,
/// <c>count</c>, <c>name</c>, <c>x</c>, <c>z</c>, <c>fx</c>, <c>fz</c> (the way to face), <c>halfWidth</c>,
/// <c>halfLength</c> (of the bay), <c>deg</c> (its whole degrees), <c>terminal</c>, <c>parking</c> (the
/// bus is in the bay), <c>parked</c>, <c>square</c> (the bus's heading is inside the bay's window);
/// <c>line</c>: the route line's corners, [[x, z], …] from the nose; <c>signal</c>: the light on the lane
/// ahead ({<c>state</c>, <c>d</c> metres to the stop line}) or null; <c>car</c>: metres to the nearest
/// traffic car in the bus's path ahead (within 40 m) or null; <c>cars</c>: the traffic cars within 40 m,
/// [[x, z, fx, fz], …]; <c>onBoard</c>, <c>boarded</c>,
/// <c>left</c>, <c>fines</c>, <c>health</c> (0..1), <c>collisions</c>.</para>
/// </summary>
public static class DriveTelemetry
{
    /// <summary>Corners of the route line written at most.</summary>
    public const int MaxCorners = 16;

    /// <summary>The state line of the drive running in <paramref name="runtime"/> (a line with the scene alone when none runs).</summary>
    public static string Line(GameRuntime runtime)
    {
        var buffer = new MemoryStream(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Round(runtime?.Clock.GameTime ?? 0, 2));
            w.WriteNumber("scale", Round(runtime?.Clock.TimeScale ?? 0, 2));
            w.WriteString("scene", runtime?.ActiveScene?.Name);
            if (RunningDrive.Of(runtime) is DriveController drive) Drive(w, runtime, drive);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Drive(Utf8JsonWriter w, GameRuntime rt, DriveController d)
    {
        var trip = d.Trip;
        w.WriteNumber("trip", Round(trip.TimeToComplete, 2));
        w.WriteBoolean("playing", d.isGamePlay);
        w.WriteBoolean("done", d.Hud?.TourCompleteScreen is { Shown: true });
        w.WriteBoolean("help", d.Hud?.ParkingHelp is { Shown: true });
        var tutorial = CityModeTutorial.instance;
        if (tutorial != null && tutorial.Node?.Scene == rt.ActiveScene && tutorial.Current != CityModeTutorial.Stage.NotNeeded)
            w.WriteString("tutorial", tutorial.Current.ToString());
        else w.WriteNull("tutorial");

        var vc = d.vehicleController;
        var stop = d.CurrentBusStop;
        Vector3 front = default, heading = default;
        if (vc?.Node != null)
        {
            var n = vc.Node;
            heading = Flat(Vector3.Transform(-Vector3.UnitZ, n.Rotation));
            front = d.BusSetup?.DirectionTarget?.Position ?? n.Position;
            w.WriteStartObject("bus");
            w.WriteNumber("x", Round(n.Position.X, 2));
            w.WriteNumber("z", Round(n.Position.Z, 2));
            w.WriteNumber("fx", Round(heading.X, 4));
            w.WriteNumber("fz", Round(heading.Z, 4));
            Point(w, "front", front);
            Point(w, "rear", RearAxle(vc));
            w.WriteNumber("kmh", Round(vc.SpeedKmh, 2));
            w.WriteNumber("v", Round(vc.ForwardSpeed, 2));
            w.WriteNumber("steer", Round(vc.Steer, 2));
            w.WriteNumber("wheelAngle", Round(vc.SteerAngle, 2));
            w.WriteNumber("maxSteer", Round(vc.CurrentMaxSteerAngle, 2));
            w.WriteNumber("wheelbase", Round(vc.Wheelbase(), 2));
            w.WriteNumber("throttle", Round(vc.Throttle, 2));
            w.WriteNumber("brake", Round(vc.Brake, 2));
            w.WriteNumber("gear", trip.Gear.Value);
            w.WriteBoolean("engine", vc.EngineRunning || vc.EngineStarting);
            w.WriteBoolean("control", vc.AllowControl);
            if (stop != null) w.WriteNumber("deg", BusStop.HeadingOf(n, stop.HeadingFrame));
            w.WriteEndObject();
        }

        if (stop?.Node != null) Stop(w, d, stop, vc);
        else w.WriteNull("stop");

        w.WriteStartArray("line");
        if (d is GameManager gm)
        {
            var corners = gm.agent.corners;
            for (int i = 0; i < corners.Count && i < MaxCorners; i++) PointValue(w, corners[i]);
        }
        w.WriteEndArray();

        // The city's lanes and lights (the long route has no signals of its own).
        var world = d.Node?.Scene?.FindFirst<World.CityWorld>(true);
        if (vc != null && world?.Lanes != null && world.Signals != null && world.Signals.Ahead(world.Lanes, front, heading, out float toLine, out var state))
        {
            w.WriteStartObject("signal");
            w.WriteString("state", state.ToString());
            w.WriteNumber("d", Round(toLine, 1));
            w.WriteEndObject();
        }
        else w.WriteNull("signal");

        float car = vc != null && world != null ? CarAhead(rt, front, heading) : float.MaxValue;
        if (car < float.MaxValue) w.WriteNumber("car", Round(car, 1)); else w.WriteNull("car");
        w.WriteStartArray("cars");
        if (vc != null && world != null) NearCars(w, rt, vc.Node.Position);
        w.WriteEndArray();

        w.WriteNumber("onBoard", d is GameManager city ? city.PassengersOnBoard : trip.PassengersSeated);
        w.WriteNumber("boarded", trip.PassengersSeated);
        w.WriteNumber("left", trip.PassengersLeft);
        w.WriteNumber("fines", trip.Penalty);
        w.WriteNumber("health", Round(trip.Health, 3));
        w.WriteNumber("collisions", vc?.CollisionCount ?? 0);
    }

    private static void Stop(Utf8JsonWriter w, DriveController d, BusStop stop, Engine.Physics.VehicleController vc)
    {
        var n = stop.Node;
        var f = Flat(Vector3.Transform(-Vector3.UnitZ, n.Rotation));
        var zone = n.Get<Engine.Physics.Zone>();
        w.WriteStartObject("stop");
        if (d is GameManager gm)
        {
            var points = gm.routesData?.CityRoutes is { Length: > 0 } routes
                ? routes[Math.Clamp(DataManager.CitySelectedRoute, 0, routes.Length - 1)].Points : null;
            w.WriteNumber("index", points != null ? Array.IndexOf(points, n) : -1);
            w.WriteNumber("count", points != null ? points.Length - 1 : 0);
        }
        w.WriteString("name", stop.StopName ?? n.Name);
        w.WriteNumber("x", Round(n.Position.X, 2));
        w.WriteNumber("z", Round(n.Position.Z, 2));
        w.WriteNumber("fx", Round(f.X, 4));
        w.WriteNumber("fz", Round(f.Z, 4));
        w.WriteNumber("halfWidth", Round((zone?.Size.X ?? 0) / 2, 2));
        w.WriteNumber("halfLength", Round((zone?.Size.Z ?? 0) / 2, 2));
        int s = BusStop.HeadingOf(n, stop.HeadingFrame);
        w.WriteNumber("deg", s);
        w.WriteBoolean("terminal", stop.isTerminal);
        w.WriteBoolean("parking", stop.isParking);
        w.WriteBoolean("parked", stop.isParked);
        bool square = vc?.Node != null && BusStop.IsParkedPose(s, BusStop.HeadingOf(vc.Node, stop.HeadingFrame), 0f);
        w.WriteBoolean("square", square);
        w.WriteEndObject();
    }

    /// <summary>Metres from <paramref name="front"/> to the nearest traffic car within a bus-wide corridor ahead (40 m).</summary>
    private static float CarAhead(GameRuntime rt, Vector3 front, Vector3 heading)
    {
        var traffic = TrafficSystem.Of(rt);
        float best = float.MaxValue;
        var side = new Vector3(-heading.Z, 0, heading.X);
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var car = traffic.CarAt(i).Node;
            if (car == null || !car.Shown) continue;
            var rel = car.Position - front;
            float along = Vector3.Dot(rel, heading), across = MathF.Abs(Vector3.Dot(rel, side));
            if (along > -2f && along < 40f && across < 2.6f) best = MathF.Min(best, MathF.Max(0, along));
        }
        return best;
    }

    /// <summary>Middle of the fixed (not steered) wheels, the point a bus turns about; the body's origin when it has none.</summary>
    private static Vector3 RearAxle(Engine.Physics.VehicleController vc)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var m in vc.Wheels)
            if (m != null && !m.Steerable) { sum += m.LocalPosition; n++; }
        return n == 0 ? vc.Node.Position : Vector3.Transform(sum / n, vc.Node.WorldMatrix);
    }

    /// <summary>Traffic cars within 40 m of the bus: [x, z, fx, fz] each.</summary>
    private static void NearCars(Utf8JsonWriter w, GameRuntime rt, Vector3 bus)
    {
        var traffic = TrafficSystem.Of(rt);
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var car = traffic.CarAt(i).Node;
            if (car == null || !car.Shown || Vector3.DistanceSquared(car.Position, bus) > 40f * 40f) continue;
            var f = Flat(Vector3.Transform(-Vector3.UnitZ, car.Rotation));
            w.WriteStartArray();
            w.WriteNumberValue(Round(car.Position.X, 1));
            w.WriteNumberValue(Round(car.Position.Z, 1));
            w.WriteNumberValue(Round(f.X, 2));
            w.WriteNumberValue(Round(f.Z, 2));
            w.WriteEndArray();
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-6f ? v / l : new Vector3(0, 0, -1);
    }

    private static void Point(Utf8JsonWriter w, string name, Vector3 p)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(p.X, 2));
        w.WriteNumberValue(Round(p.Z, 2));
        w.WriteEndArray();
    }

    private static void PointValue(Utf8JsonWriter w, Vector3 p)
    {
        w.WriteStartArray();
        w.WriteNumberValue(Round(p.X, 2));
        w.WriteNumberValue(Round(p.Z, 2));
        w.WriteEndArray();
    }

    private static double Round(double v, int digits) => double.IsFinite(v) ? Math.Round(v, digits) : 0;
}

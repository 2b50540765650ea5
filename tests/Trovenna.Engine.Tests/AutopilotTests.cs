using System.Diagnostics;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Vehicles;
using Xunit.Abstractions;

namespace Trovenna.Engine.Tests;

/// <summary>
/// An L-shaped 12 m street with 0.15 m pavements on both sides: north along x = 0 from z = 30,
/// then a left turn into a street running west along z = −100. The bus starts in the right-hand lane.
/// </summary>
internal static class LStreet
{
    public static readonly Vector3 Start = new(3, 0.2f, 10);
    public static readonly Vector3[] Route = { new(3, 0, 10), new(3, 0, -103), new(-70, 0, -103) };
    public static readonly VehiclePose Stop = new(new Vector3(-70, 0, -103), 90);

    public static void Build(Scene s)
    {
        var n = s.CreateNode("Pavement");
        var c = new StaticBoxCollider();
        void Slab(float x0, float x1, float z0, float z1) =>
            c.Boxes.Add(new LocalBox(new Vector3((x0 + x1) / 2, 0.075f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.15f, z1 - z0)));
        Slab(6, 9, -109, 30);       // outer side of the north leg
        Slab(-120, 6, -109, -106);  // outer side of the west leg
        Slab(-9, -6, -94, 30);      // inner side of the north leg
        Slab(-120, -9, -94, -91);   // inner side of the west leg
        n.Add(c);
    }

    public static VehicleRig Rig(Action<Scene> extra = null) =>
        new(s => { Build(s); extra?.Invoke(s); }, Start);

    /// <summary>The same street turning right instead, into a street running east along z = −100.</summary>
    public static readonly Vector3[] RightRoute = { new(3, 0, 10), new(3, 0, -97), new(70, 0, -97) };
    public static readonly VehiclePose RightStop = new(new Vector3(70, 0, -97), -90);

    public static VehicleRig RightTurnRig() => new(s =>
    {
        var n = s.CreateNode("Pavement");
        var c = new StaticBoxCollider();
        void Slab(float x0, float x1, float z0, float z1) =>
            c.Boxes.Add(new LocalBox(new Vector3((x0 + x1) / 2, 0.075f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.15f, z1 - z0)));
        Slab(-9, -6, -109, 30);     // outer side of the north leg
        Slab(-9, 120, -109, -106);  // outer side of the east leg
        Slab(6, 9, -94, 30);        // inner side of the north leg
        Slab(9, 120, -94, -91);     // inner side of the east leg
        n.Add(c);
    }, Start);
}

public class AutopilotTests
{
    private readonly ITestOutputHelper _out;
    public AutopilotTests(ITestOutputHelper output) { _out = output; }

    private static Autopilot Pilot(VehicleRig rig, VehiclePose? park)
    {
        var ap = rig.Bus.Node.Add(new Autopilot()) as Autopilot;
        ap.SetRoute(LStreet.Route, park);
        return ap;
    }

    private static float HeadingError(VehicleController bus, float heading) =>
        MathF.Abs(MathX.DeltaAngle(VehiclePose.HeadingOf(bus.Node.Rotation), heading));

    [Fact]
    public void Drives_the_L_street_on_the_road_and_parks_square_at_the_stop()
    {
        var rig = LStreet.Rig();
        var ap = Pilot(rig, LStreet.Stop);
        float maxKmh = 0, minCornerKmh = float.MaxValue;
        bool onPavement = false;
        double t0 = rig.Now;
        rig.Host.RunUntil(() =>
        {
            maxKmh = MathF.Max(maxKmh, rig.Bus.SpeedKmh);
            var p = rig.Bus.Node.Position;
            if (p.Z < -90 && p.X > -10 && ap.State == AutopilotState.Driving) minCornerKmh = MathF.Min(minCornerKmh, rig.Bus.SpeedKmh);
            foreach (var w in rig.Bus.Wheels) onPavement |= w.GroundNode?.Name == "Pavement";
            return ap.IsParked;
        }, 90, "the autopilot has parked");
        var at = rig.Bus.Node.Position;
        _out.WriteLine($"parked after {rig.Now - t0:0.0} s at {at} heading {VehiclePose.HeadingOf(rig.Bus.Node.Rotation):0.00}, max {maxKmh:0.0} km/h, corner {minCornerKmh:0.0} km/h");

        Assert.False(onPavement, "no wheel mounted the pavement");
        Assert.Empty(rig.Collisions);
        Assert.InRange(maxKmh, 35, 46.5f);         // holds the 45 km/h limit on the long leg
        Assert.InRange(minCornerKmh, 8, 24);       // slowed for the corner
        Assert.InRange(HeadingError(rig.Bus, LStreet.Stop.Heading), 0, 2f);
        Assert.InRange(new Vector2(at.X - -70, at.Z - -103).Length(), 0, 1f);
        Assert.InRange(rig.Bus.SpeedKmh, 0, 3);
        Assert.Equal(new Vector2(at.X - -70, at.Z - -103).Length(), ap.ParkDistanceError, 1);
        Assert.InRange(ap.ParkHeadingError, 0, 2f);

        // Parked means held: the brake stays on, nothing creeps.
        rig.Run(3);
        Assert.True(ap.IsParked);
        Assert.InRange(Vector3.Distance(at, rig.Bus.Node.Position), 0, 0.05f);
        Assert.Equal(1, rig.Bus.Brake);
    }

    [Fact]
    public void Takes_a_right_turn_wide_instead_of_over_the_pavement()
    {
        // From the right-hand lane into the right-hand lane: too tight for 12 m of bus unless it swings out.
        // The route comes as a path finder gives it, a point every 2 m.
        var dense = new List<Vector3>();
        for (float z = 10; z > -97; z -= 2) dense.Add(new Vector3(3, 0, z));
        for (float x = 3; x <= 70; x += 2) dense.Add(new Vector3(x, 0, -97));
        var rig = LStreet.RightTurnRig();
        var ap = rig.Bus.Node.Add(new Autopilot()) as Autopilot;
        ap.SetRoute(dense, LStreet.RightStop);
        bool onPavement = false;
        rig.Host.RunUntil(() =>
        {
            foreach (var w in rig.Bus.Wheels) onPavement |= w.GroundNode?.Name == "Pavement";
            return ap.IsParked;
        }, 90, "parked after the right turn");
        Assert.False(onPavement, "no wheel mounted the pavement");
        Assert.InRange(ap.ParkHeadingError, 0, 2f);
        Assert.InRange(ap.ParkDistanceError, 0, 1f);

        // Taken as drawn, the same turn cuts over the corner of the pavement.
        rig = LStreet.RightTurnRig();
        ap = rig.Bus.Node.Add(new Autopilot { WideTurns = TurnSide.None }) as Autopilot;
        ap.SetRoute(LStreet.RightRoute, LStreet.RightStop);
        onPavement = false;
        rig.Host.RunUntil(() =>
        {
            foreach (var w in rig.Bus.Wheels) onPavement |= w.GroundNode?.Name == "Pavement";
            return ap.IsParked;
        }, 90, "parked after the right turn taken tight");
        Assert.True(onPavement);
    }

    public enum RouteKind { KerbSideStop, DenseWaypoints, RefreshedEveryStep, EndsPastTheStop, StopSoonAfterTheCorner }

    [Theory]
    [InlineData(RouteKind.KerbSideStop)]
    [InlineData(RouteKind.DenseWaypoints)]
    [InlineData(RouteKind.RefreshedEveryStep)]
    [InlineData(RouteKind.EndsPastTheStop)]
    [InlineData(RouteKind.StopSoonAfterTheCorner)]
    public void Parks_square_whatever_shape_the_route_comes_in(RouteKind kind)
    {
        var rig = LStreet.Rig();
        var stop = kind switch
        {
            RouteKind.KerbSideStop => new VehiclePose(new Vector3(-70, 0, -104.2f), 90),
            RouteKind.StopSoonAfterTheCorner => new VehiclePose(new Vector3(-25, 0, -103.5f), 90),
            _ => LStreet.Stop,
        };
        var route = new List<Vector3>(LStreet.Route);
        if (kind == RouteKind.EndsPastTheStop) route.Add(new Vector3(-110, 0, -103));
        if (kind is RouteKind.DenseWaypoints or RouteKind.RefreshedEveryStep)
        {
            // A path finder's answer: points every 2 m, the corner cut a little.
            route.Clear();
            for (float z = 10; z > -97; z -= 2) route.Add(new Vector3(3, 0, z));
            route.Add(new Vector3(1.5f, 0, -101.5f));
            for (float x = -3; x >= -70; x -= 2) route.Add(new Vector3(x, 0, -103));
        }
        var ap = rig.Bus.Node.Add(new Autopilot()) as Autopilot;
        ap.SetRoute(route, stop);
        rig.Host.RunUntil(() =>
        {
            if (kind == RouteKind.RefreshedEveryStep)
            {
                // Asked anew from where the bus stands: the points already passed drop out.
                var at = rig.Bus.Node.Position;
                while (route.Count > 2 && Vector3.Distance(route[1], at) < Vector3.Distance(route[0], at) - 0.01f) route.RemoveAt(0);
                ap.Waypoints.Clear();
                ap.Waypoints.Add(new Vector3(at.X, 0, at.Z));
                ap.Waypoints.AddRange(route);
            }
            return ap.IsParked;
        }, 90, "parked");
        var p = rig.Bus.Node.Position;
        _out.WriteLine($"{kind}: parked at {p} heading {VehiclePose.HeadingOf(rig.Bus.Node.Rotation):0.00}");
        Assert.Empty(rig.Collisions);
        Assert.InRange(HeadingError(rig.Bus, stop.Heading), 0, 2f);
        Assert.InRange(new Vector2(p.X - stop.Position.X, p.Z - stop.Position.Z).Length(), 0, 1f);
        Assert.InRange(rig.Bus.SpeedKmh, 0, 3);
    }

    [Fact]
    public void Keeps_to_its_lane_until_a_short_taper_into_a_bay_beside_it()
    {
        // The route ends on the lane beside a bay 4.5 m to its right, far down the west leg (as the city's
        // route line does): the bus keeps to the lane and moves over only shortly before the bay, instead
        // of drifting across from the corner along the kerb, where the lamps stand.
        var rig = LStreet.Rig();
        var bay = new VehiclePose(new Vector3(-90, 0, -107.5f), 90);
        var ap = rig.Bus.Node.Add(new Autopilot()) as Autopilot;
        ap.SetRoute(new[] { new Vector3(3, 0, 10), new Vector3(3, 0, -103), new Vector3(-90, 0, -103) }, bay);
        float drift = 0;
        rig.Host.RunUntil(() =>
        {
            var p = rig.Bus.Node.Position;
            // Out of the corner's swing and short of the taper.
            if (p.X < -32 && p.X > -90 + ap.ParkStraight + ap.ParkTaper + 2) drift = MathF.Max(drift, MathF.Abs(p.Z + 103));
            return ap.IsParked;
        }, 90, "parked in the bay");
        Assert.InRange(drift, 0, 0.5f);
        Assert.InRange(ap.ParkHeadingError, 0, 2f);
        Assert.InRange(ap.ParkDistanceError, 0, 1f);
    }

    [Fact]
    public void Waits_while_control_is_taken_and_drives_on_to_a_new_target()
    {
        var rig = LStreet.Rig();
        var ap = Pilot(rig, new VehiclePose(new Vector3(3, 0, -40), 0));
        rig.Host.RunUntil(() => ap.IsParked, 60, "parked at the first stop");
        Assert.InRange(MathF.Abs(rig.Bus.Node.Position.Z - -40), 0, 1f);

        // A stop takes control away; a new target meanwhile is only acted on once control is back.
        rig.Bus.AllowControl = false;
        ap.SetRoute(LStreet.Route, LStreet.Stop);
        var held = rig.Bus.Node.Position;
        rig.Run(3);
        Assert.Equal(AutopilotState.Held, ap.State);
        Assert.InRange(Vector3.Distance(held, rig.Bus.Node.Position), 0, 0.05f);

        rig.Bus.AllowControl = true;
        rig.Host.RunUntil(() => ap.IsParked, 60, "parked at the second stop");
        Assert.InRange(Vector3.Distance(rig.Bus.Node.Position, LStreet.Stop.Position), 0, 1f);
        Assert.InRange(HeadingError(rig.Bus, LStreet.Stop.Heading), 0, 2f);
    }

    [Fact]
    public void Starts_the_engine_and_leaves_reverse_and_neutral_by_itself()
    {
        var rig = LStreet.Rig();
        rig.Run(0.5);
        rig.Bus.Neutral = true;
        rig.Bus.ChangeGear(-1);
        rig.Run(1);
        var ap = Pilot(rig, null);
        rig.Run(0.5);
        Assert.Equal(AutopilotState.Starting, ap.State);
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh > 10, 15, "the autopilot drives off");
        Assert.True(rig.Bus.EngineRunning);
        Assert.False(rig.Bus.Neutral);
        Assert.True(rig.Bus.ForwardSpeed > 0);
        Assert.Contains("started", rig.Events[0]);

        // Switched off mid-drive it leaves the bus braking, not on the throttle.
        ap.Enabled = false;
        Assert.Equal(0, rig.Bus.Throttle);
        Assert.Equal(1, rig.Bus.Brake);
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh < 0.1f, 10, "the bus stops");
    }

    [Fact]
    public void Keeps_a_gap_to_a_car_standing_in_its_lane_and_goes_on_when_it_leaves()
    {
        KinematicBody car = null;
        var rig = LStreet.Rig(s =>
        {
            var n = s.CreateNode("Car");
            n.Tag = "TrafficCar";
            n.Position = new Vector3(3, 0.75f, -60);
            car = n.Add(new KinematicBody()) as KinematicBody;
            // Cars waiting in the other lane are no reason to stop.
            s.CreateNode("Oncoming").Add(new KinematicBody()).Node.Position = new Vector3(-3, 0.75f, -30);
            s.CreateNode("WaitingRoundTheCorner").Add(new KinematicBody()).Node.Position = new Vector3(-12, 0.75f, -97.5f);
        });
        var ap = Pilot(rig, LStreet.Stop);
        rig.Run(30);
        Assert.Same(car.Node, ap.Obstacle);
        Assert.Empty(rig.Collisions);
        float gap = (rig.Bus.Node.Position.Z - 5.75f) - (-60 + 2.1f); // bus front to the car's rear
        Assert.InRange(gap, 2, 8);
        Assert.InRange(rig.Bus.SpeedKmh, 0, 1);

        car.Node.Position = new Vector3(40, 0.75f, -60); // drives off
        rig.Host.RunUntil(() => ap.IsParked, 60, "parked after the car left");
        Assert.Empty(rig.Collisions);
    }

    [Fact]
    public void A_two_minute_drive_runs_far_faster_than_real_time()
    {
        // A meander of 300 m legs joined by 40 m ones, driven for two minutes of game time, frames at the fixed step.
        var rig = new VehicleRig(null, new Vector3(0, 0.2f, 0));
        rig.Host.FrameTime = 0.02f;
        var ap = rig.Bus.Node.Add(new Autopilot()) as Autopilot;
        ap.Waypoints.Add(Vector3.Zero);
        for (int leg = 0; leg < 8; leg++)
        {
            float z = -60 - leg * 40;
            ap.Waypoints.Add(new Vector3(leg % 2 == 0 ? 0 : -300, 0, z));
            ap.Waypoints.Add(new Vector3(leg % 2 == 0 ? -300 : 0, 0, z));
        }
        rig.Run(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        rig.Run(120);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double factor = 120 / watch.Elapsed.TotalSeconds;
        _out.WriteLine($"autopilot_realtime_factor: {factor:0} x ({rig.Bus.Odometer:0.00} km, {watch.Elapsed.TotalMilliseconds:0} ms)");
        Assert.True(rig.Bus.Odometer > 0.9f, $"drove {rig.Bus.Odometer:0.00} km");
        Assert.True(factor >= 100, $"only {factor:0}x real time");
        // Steering, speed planning and the traffic rays allocate nothing per step (6000 steps; the clock's own stopwatch aside).
        Assert.InRange(allocated, 0, 1024);
    }
}

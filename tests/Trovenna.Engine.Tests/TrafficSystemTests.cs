/*
 * Runs the traffic simulation in a headless host and checks how cars behave around a bus, at
 * lights and junctions and on closed lanes, and what a step costs. TrafficGrid.Rig hands back a
 * host, a traffic system and the player node that plays the bus; a test lets cars spawn or places
 * them, moves the player by hand, advances the host and reads the cars through CarAt. Sixty frames
 * make one simulated second. Tests with placed cars rely on CarAt(0) being the first one placed
 * and CarAt(1) the second. Each test builds its own rig.
 */
using System.Diagnostics;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Traffic;
using Xunit.Abstractions;

namespace Trovenna.Engine.Tests;

public class TrafficSystemTests
{
    private readonly ITestOutputHelper _out;
    public TrafficSystemTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Distance on the ground plane: Y is dropped, so a difference in height does not count towards
    /// a radius.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Smallest bumper-to-bumper gap between a car and the car ahead in its own lane.</summary>
    private static float SmallestGap(TrafficSystem t)
    {
        // Stays at float.MaxValue when no two cars share a lane, and a check for a least gap then
        // passes.
        float min = float.MaxValue;
        for (int i = 0; i < t.CarCount; i++)
            for (int j = 0; j < t.CarCount; j++)
            {
                var a = t.CarAt(i); var b = t.CarAt(j);
                // Only pairs on one lane with b level with or ahead of a are measured; a gap that
                // runs over a lane's end is not seen. Two cars at the same distance count both
                // ways and give a negative gap, so an overlap shows up.
                if (i == j || a.Lane != b.Lane || b.Distance < a.Distance) continue;
                // Distance is taken at a car's middle, so half of each length comes off: cars 4 m
                // and 5 m long at 10 m and 20 m leave 20 - 10 - 4.5 = 5.5 m.
                min = MathF.Min(min, b.Distance - a.Distance - (a.Length + b.Length) / 2);
            }
        return min;
    }

    [Fact]
    public void Cars_fill_the_ring_stay_on_their_lanes_keep_their_gap_and_carry_the_tag()
    {
        var (host, traffic, player) = TrafficGrid.Rig(sig => TrafficGrid.Build(6, 60f, sig), new Vector3(150, 0, 150));
        var graph = traffic.Graph;
        // Every lane to and from the junction at (120, 120) is closed to traffic (a bus-only square).
        const int closed = 14;
        // The lanes are closed before the host first runs here, so the first fill already has to
        // keep off them. Point 14 is 2 * 6 + 2 on the grid of six by six, and 2 * 60 m gives the
        // 120 in both directions.
        for (int l = 0; l < graph.Lanes.Count; l++)
            if (graph.Lanes[l].From == closed || graph.Lanes[l].To == closed) graph.SetNoTraffic(l);
        int spawned = 0;
        // Hooked up before the first run so that the first fill is counted too; the tag is checked
        // at the moment a car is spawned.
        traffic.CarSpawned = n => { spawned++; Assert.Equal("TrafficCar", n.Tag); };

        host.Run(0.1);
        Assert.Equal(40, traffic.CarCount);
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var car = traffic.CarAt(i).Node;
            Assert.InRange(Flat(car.Position, player.Position), traffic.SpawnRadiusMin, traffic.SpawnRadiusMax);
            Assert.True(car.Get<KinematicBody>() is { IsActive: true } && car.Get<ZoneProbe>() is { IsActive: true }, "a car has its body and probe");
        }
        // Out of sight straight ahead of the bus (it looks along -Z) where the ring allows.
        int ahead = 0;
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var d = traffic.CarAt(i).Node.Position - player.Position;
            // Counts a car within about 53° of straight ahead, since cos 53° is about 0.6. A car
            // at an offset of (30, -40) is 50 m away, and 40 > 30, so it is in view.
            if (-d.Z > 0.6f * new Vector2(d.X, d.Z).Length()) ahead++;
        }
        Assert.True(ahead <= 4, $"{ahead} cars popped up in view ahead");

        float minGap = float.MaxValue, maxOff = 0, maxSpeed = 0; int moved = 0;
        // Start places are kept by index, not by node, for the comparison after the drive.
        var start = new Vector3[traffic.CarCount];
        for (int i = 0; i < start.Length; i++) start[i] = traffic.CarAt(i).Node.Position;
        // Ninety simulated seconds, with the extremes gathered after each frame so that a breach
        // lasting a single frame still fails the test.
        for (int f = 0; f < 60 * 90; f++)
        {
            host.Frame();
            minGap = MathF.Min(minGap, SmallestGap(traffic));
            for (int i = 0; i < traffic.CarCount; i++)
            {
                var c = traffic.CarAt(i);
                maxOff = MathF.Max(maxOff, TrafficGrid.OffLane(graph, c.Lane, c.Node.Position));
                maxSpeed = MathF.Max(maxSpeed, c.Speed);
                Assert.False(graph.Lanes[c.Lane].NoTraffic, "a car drives on a lane closed to traffic");
                Assert.Equal(0.2f, c.Node.Position.Y, 3); // on the road
            }
        }
        // Min guards against a list that has become shorter than at the start. A slot that now
        // holds another car far from the old place counts as moved as well.
        for (int i = 0; i < Math.Min(start.Length, traffic.CarCount); i++)
            if (Vector3.Distance(start[i], traffic.CarAt(i).Node.Position) > 30) moved++;
        _out.WriteLine($"smallest gap {minGap:0.00} m, off lane {maxOff:0.000} m, top speed {maxSpeed:0.0} m/s, {moved} cars moved on, {spawned} spawned");
        Assert.True(minGap >= traffic.MinGap - 0.01f, $"gap fell to {minGap}");
        Assert.True(maxOff < 0.01f);
        // The lower bound shows that at least one car really got up to speed; without it, crawling
        // traffic would pass the gap and lane checks.
        Assert.InRange(maxSpeed, 10f, 13.9f + 0.01f);
        Assert.True(moved > 20, $"only {moved} cars got anywhere");
        Assert.Equal(40, traffic.CarCount);
    }

    /// <summary>A straight road west to east: 0 → 1 (light at point 1) → 2, bus parked far to the side.</summary>
    private static (HeadlessHost, TrafficSystem, LaneGraph, Node) Straight(bool signal)
    {
        var (host, traffic, player) = TrafficGrid.Rig(sig =>
        {
            // Lanes are numbered in the order they are added: 0 and 1 run east, 2 and 3 run back
            // west. The way back gives a car at x = 200 somewhere to go. With density 0 the only
            // cars are those a test places.
            var g = new LaneGraph();
            g.AddPoint(new(0, 0, 0)); g.AddPoint(new(100, 0, 0)); g.AddPoint(new(200, 0, 0));
            // A group of -1 leaves the lane without a light.
            g.AddLane(0, 1, 13.9f, signal ? sig.AddGroup() : -1, 1); // red until 30 s, then green
            g.AddLane(1, 2);
            g.AddLane(2, 1); g.AddLane(1, 0);
            return g;
        }, new Vector3(100, 0, 60), density: 0);
        host.Frame();
        return (host, traffic, traffic.Graph, player);
    }

    [Fact]
    public void A_car_stops_at_red_and_goes_on_green()
    {
        var (host, traffic, g, _) = Straight(signal: true);
        var car = traffic.PlaceCar(0, 10f, speed: 10f);
        host.Run(20);
        var c = traffic.CarAt(0);
        Assert.Equal(0, c.Lane);
        Assert.True(c.Speed < 0.01f);
        // Distance is the car's middle, so its front bumper is half a length further on; the lane
        // is 100 m long and ends at the light.
        float front = c.Distance + c.Length / 2;
        // The front may stand up to 0.6 m short of the stop point but only 1 cm past it.
        Assert.InRange(front, 100 - traffic.StopLineMargin - 0.6f, 100 - traffic.StopLineMargin + 0.01f);
        host.Run(9.5); // still red at 29.5 s
        Assert.Equal(0, traffic.CarAt(0).Lane);
        // That makes 37.5 s in all, so the car has had about 7.5 s of green to pull away and get
        // more than 5 m past the light.
        host.Run(8);   // green since 30 s
        Assert.Equal(1, traffic.CarAt(0).Lane);
        Assert.True(car.Position.X > 105);
    }

    [Fact]
    public void A_car_stops_behind_the_bus_standing_on_its_lane_and_the_next_one_behind_it()
    {
        var (host, traffic, g, player) = Straight(signal: false);
        // The bus stands on the lane at x = 134..146, a little off its middle.
        player.Position = new Vector3(140, 0, 0.5f);
        // The obstacle box is 12 m long along the node's own Z axis; a quarter turn about Y lays
        // it along the road, which gives 140 - 6 = 134 for its near end.
        player.Rotation = MathX.Euler(0, 90, 0);
        traffic.AddObstacle(player, Vector3.Zero, new Vector3(2.55f, 3f, 12f));
        var first = traffic.PlaceCar(0, 40f, speed: 12f);
        var second = traffic.PlaceCar(0, 10f, speed: 12f);
        host.Run(30);
        // The car keeps its gap from the bus's tail, counting its own half width at the corner.
        float firstFront = first.Position.X + traffic.CarAt(0).Length / 2;
        float limit = 134f - traffic.CarHalfWidth - traffic.MinGap;
        // Two-sided on purpose: stopping over a metre too early fails just as creeping past the
        // limit does.
        Assert.InRange(firstFront, limit - 1f, limit + 0.01f);
        Assert.True(traffic.CarAt(0).Speed < 0.01f && traffic.CarAt(1).Speed < 0.01f);
        Assert.True(SmallestGap(traffic) >= traffic.MinGap - 0.01f);
        Assert.True(second.Position.X < first.Position.X - traffic.CarAt(0).Length);
        // The bus drives off; the cars go on past where it stood (the road ends at x = 200, where they turn back).
        player.Position = new Vector3(140, 0, 60);
        // Both cars have to be between x = 150 and the turn at x = 200 at the same moment, so the
        // check also needs the second car to follow the first closely.
        host.RunUntil(() => first.Position.X > 150 && second.Position.X > 150, 15, "both cars pass the bus's old place");
    }

    [Fact]
    public void A_car_the_bus_drove_up_against_backs_off_but_not_into_the_car_behind()
    {
        var (host, traffic, g, player) = Straight(signal: false);
        traffic.AddObstacle(player, Vector3.Zero, new Vector3(2.55f, 3f, 12f));
        player.Position = new Vector3(0, 0, 60);                 // away from the road
        player.Rotation = MathX.Euler(0, 90, 0);
        // The middles are 12 m apart, which leaves the front car some room to roll back before it
        // reaches the one behind.
        var car = traffic.PlaceCar(0, 60f, speed: 0f);
        var behind = traffic.PlaceCar(0, 48f, speed: 0f);
        host.Frame();
        float nose = car.Position.X + traffic.CarAt(0).Length / 2;
        // From the nose the bus's middle is the car's half width, plus 6 m for half the bus, plus
        // 0.1 m away. The car therefore starts with only 0.1 m to spare beyond its half width.
        player.Position = new Vector3(nose + traffic.CarHalfWidth + 6f + 0.1f, 0, 0); // the bus's tail at the car's nose
        host.Run(3);
        // Positive when the nose has moved west, that is, backwards.
        float backed = nose - (car.Position.X + traffic.CarAt(0).Length / 2);
        Assert.True(backed > 0.5f, $"the car moved back only {backed:0.00} m");
        // While backing up, cars may close to half of MinGap, so the limit is lower here than in
        // the driving tests.
        Assert.True(SmallestGap(traffic) >= traffic.MinGap * 0.5f - 0.01f, "it backed into the car behind");
        Assert.True(behind.Position.X < car.Position.X);
    }

    [Fact]
    public void A_car_keeps_out_of_a_junction_the_bus_stands_in_and_takes_a_way_on_that_is_clear()
    {
        // The graph builder fills these in with lane numbers; -1 would match no lane.
        int straight = -1, rightExit = -1;
        var (host, traffic, player) = TrafficGrid.Rig(_ =>
        {
            // An approach from the west to a junction entry at x = −10; inside, a straight run to x = 10 and a
            // right turn bending to (0, 10); each run ends where another road joins it, and goes on beyond.
            var g = new LaneGraph();
            int w = g.AddPoint(new(-80, 0, 0)), entry = g.AddPoint(new(-10, 0, 0));
            int x1 = g.AddPoint(new(10, 0, 0)), east = g.AddPoint(new(90, 0, 0));
            int r1 = g.AddPoint(new(-3, 0, 4)), r2 = g.AddPoint(new(0, 0, 10)), south = g.AddPoint(new(0, 0, 90));
            g.AddLane(w, entry);
            straight = g.AddLane(entry, x1); g.AddLane(x1, east);
            g.AddLane(entry, r1); g.AddLane(r1, r2); rightExit = g.AddLane(r2, south);
            // Two feeder roads make x1 and r2 places where lanes merge, so the runs inside the
            // junction end there.
            g.AddLane(g.AddPoint(new(10, 0, -80)), x1); g.AddLane(g.AddPoint(new(80, 0, 10)), r2);
            return g;
        }, new Vector3(2, 0, -4), density: 0);
        // The bus stands across the straight way, clear of the turn.
        player.Rotation = Quaternion.Identity;
        traffic.AddObstacle(player, Vector3.Zero, new Vector3(2.55f, 3f, 12f));
        host.Frame();
        int held = 0;
        // A car may plan the turn from the outset and never have to wait, so one run could prove
        // nothing. Clear empties the road between runs, which makes the new car CarAt(0) again.
        for (int run = 0; run < 6; run++)
        {
            traffic.Clear();
            // The approach is 70 m long, so the car's middle stands 3.5 m before the entry, at x =
            // -13.5.
            var car = traffic.PlaceCar(0, 66.5f, speed: 0f);  // standing at the entry
            bool enteredStraight = false;
            // A turned of -1 means the car is still on lane 0; the first frame on another lane
            // sets it to the time since placing, and later frames leave it alone.
            double placed = host.Runtime.Clock.GameTime, turned = -1;
            host.RunUntil(() =>
            {
                enteredStraight |= traffic.CarAt(0).Lane == straight;
                if (turned < 0 && traffic.CarAt(0).Lane != 0) turned = host.Runtime.Clock.GameTime - placed;
                return traffic.CarAt(0).Lane == rightExit;
            }, traffic.RerouteAfter + 20, "the car gets through by the turn");
            // Checked over the whole run rather than at its end, because a car that cut through
            // the bus might still have come out elsewhere.
            Assert.False(enteredStraight, "a car drove into the junction the bus stands in");
            // Leaving at RerouteAfter or later marks a car that waited first; one that had planned
            // the turn leaves sooner and is not counted.
            held += turned >= traffic.RerouteAfter ? 1 : 0; // planned the blocked way, waited, and turned off
        }
        _out.WriteLine($"{held} of 6 cars waited at the entry and turned off");
        Assert.True(held > 0, "no car planned the blocked way (so none had to take another)");
    }

    [Fact]
    public void Cars_queued_behind_the_bus_make_room_as_it_reverses_towards_them()
    {
        var (host, traffic, g, player) = Straight(signal: false);
        traffic.AddObstacle(player, Vector3.Zero, new Vector3(2.55f, 3f, 12f));
        player.Rotation = MathX.Euler(0, 90, 0);
        player.Position = new Vector3(80, 0, 0);                 // standing on the lane at x = 74..86
        var first = traffic.PlaceCar(0, 60f, speed: 8f);
        var second = traffic.PlaceCar(0, 35f, speed: 8f);
        host.Run(12);
        // Tail follows the bus's west end by hand: 80 - 6 = 74 at the start, and it must be
        // lowered in step with the player.
        float tail = 74f, smallest = float.MaxValue;
        float Room() => tail - (first.Position.X + traffic.CarAt(0).Length / 2);
        float queued = Room();
        // The bus backs up 4 m at a walking pace: the queue rolls back as it comes.
        for (int f = 0; f < 60 * 5; f++)
        {
            // Four seconds of 1/60 m a frame bring the tail from 74 to 70; the fifth second lets
            // the queue settle. The bus moves before the frame, so the room is measured after the
            // cars had a chance to react.
            if (f < 60 * 4) { player.Position -= new Vector3(1f / 60, 0, 0); tail -= 1f / 60; }
            host.Frame();
            smallest = MathF.Min(smallest, Room());
        }
        // This compares the car's middle, not its nose, with the tail's final place at x = 70.
        Assert.True(first.Position.X < 74f - 4f - traffic.MinGap, $"the first car stayed at {first.Position.X:0.0}");
        Assert.True(smallest > 0.5f, $"the bus came within {smallest:0.00} m of the first car (it stood {queued:0.00} m off)");
        Assert.True(SmallestGap(traffic) >= traffic.MinGap * 0.5f - 0.01f, "a car backed into the one behind");
    }

    [Fact]
    public void A_car_follows_the_bus_driving_ahead_on_its_lane_at_its_speed()
    {
        var (host, traffic, g, player) = Straight(signal: false);
        traffic.AddObstacle(player, Vector3.Zero, new Vector3(2.55f, 3f, 12f));
        player.Rotation = MathX.Euler(0, 90, 0);
        player.Position = new Vector3(40, 0, 0);
        var car = traffic.PlaceCar(0, 5f, speed: 10f);
        float smallest = float.MaxValue;
        for (int f = 0; f < 60 * 20; f++)
        {
            // In 20 s the bus covers 120 m, from x = 40 to 160, so it is still on the road when
            // the loop ends.
            player.Position += new Vector3(6f / 60, 0, 0); // 6 m/s eastwards along the lane
            host.Frame();
            // The bus's tail is 6 m behind its middle; the car's half width is taken off as well,
            // as for a standing bus.
            smallest = MathF.Min(smallest, player.Position.X - 6 - traffic.CarHalfWidth - (car.Position.X + traffic.CarAt(0).Length / 2));
        }
        Assert.InRange(traffic.CarAt(0).Speed, 5.5f, 6.5f); // follows, neither stuck nor pushing on
        Assert.True(smallest >= traffic.MinGap - 0.05f, $"gap to the bus fell to {smallest}");
        float gap = player.Position.X - 6 - traffic.CarHalfWidth - (car.Position.X + traffic.CarAt(0).Length / 2);
        // The largest gap allowed is the standing gap, plus the way covered in TimeGap at 6 m/s,
        // plus 6 m of slack. A car that lags far behind at the right speed fails here.
        Assert.InRange(gap, traffic.MinGap, traffic.MinGap + 6 * traffic.TimeGap + 6);
    }

    [Fact]
    public void A_car_waits_for_a_crossing_car_to_clear_the_junction_but_not_for_ever()
    {
        // A cross without lights: each road is an approach, a lane through the middle and an exit.
        var (host, traffic, player) = TrafficGrid.Rig(_ =>
        {
            var g = new LaneGraph();
            int w0 = g.AddPoint(new(-100, 0, 0)), w1 = g.AddPoint(new(-6, 0, 0)), e1 = g.AddPoint(new(6, 0, 0)), e0 = g.AddPoint(new(100, 0, 0));
            int n0 = g.AddPoint(new(0, 0, -100)), n1 = g.AddPoint(new(0, 0, -6)), s1 = g.AddPoint(new(0, 0, 6)), s0 = g.AddPoint(new(0, 0, 100));
            g.AddLane(w0, w1); g.AddLane(w1, e1); g.AddLane(e1, e0); // 0 1 2
            g.AddLane(n0, n1); g.AddLane(n1, s1); g.AddLane(s1, s0); // 3 4 5
            return g;
        }, new Vector3(60, 0, 60), density: 0);
        host.Frame();
        // Lane 4 is the 12 m through the middle from north to south, so this car is already inside
        // the junction when the other one, 14 m short of it, arrives.
        traffic.PlaceCar(4, 1f, speed: 2f);   // crossing the middle southwards, slowly
        traffic.PlaceCar(0, 80f, speed: 8f);  // coming from the west
        // Latched with |= so that a single frame with both cars inside is remembered until the
        // assertion.
        bool both = false;
        host.RunUntil(() =>
        {
            both |= traffic.CarAt(0).Lane == 4 && traffic.CarAt(1).Lane == 1;
            return traffic.CarAt(1).Lane == 2;
        }, 20, "the car from the west gets across");
        Assert.False(both, "both cars were in the middle at once");

        // The crossing car stands in the middle (the bus blocks its exit): the other goes after a while.
        traffic.Clear();
        traffic.AddObstacle(player, Vector3.Zero, new Vector3(2.5f, 3f, 10f));
        // The 10 m box covers z from 11 to 21 on the exit lane that begins at z = 6, which keeps
        // the crossing car from leaving the middle.
        player.Position = new Vector3(0, 0, 16);
        traffic.PlaceCar(4, 4f, speed: 0f);
        traffic.PlaceCar(0, 85f, speed: 6f);
        double start = host.Runtime.Clock.GameTime;
        host.RunUntil(() => traffic.CarAt(1).Lane == 1, 20, "the car from the west gives up waiting");
        Assert.Equal(4, traffic.CarAt(0).Lane);
        // The lower bound proves that the car did wait, and the 4 s on top cover the drive up to
        // the junction and into it.
        Assert.InRange(host.Runtime.Clock.GameTime - start, traffic.MaxCrossingWait, traffic.MaxCrossingWait + 4);
    }

    [Fact]
    public void Cars_keep_out_of_a_branch_that_only_leads_into_lanes_closed_to_traffic()
    {
        int trap = -1, inside = -1;
        var (host, traffic, _) = TrafficGrid.Rig(_ =>
        {
            // A one-way square, and at its corner (100, 0) a stub to a terminal whose loop is bus-only.
            var g = new LaneGraph();
            int a = g.AddPoint(new(0, 0, 0)), b = g.AddPoint(new(100, 0, 0)), c = g.AddPoint(new(100, 0, 100)), d = g.AddPoint(new(0, 0, 100));
            g.AddLane(a, b); g.AddLane(b, c); g.AddLane(c, d); g.AddLane(d, a);
            int gateIn = g.AddPoint(new(103, 0, -60)), gateOut = g.AddPoint(new(97, 0, -60)), loop = g.AddPoint(new(100, 0, -80));
            // The stub itself stays open to traffic; only what follows it is closed. A car has to
            // look further than the next lane to keep out.
            trap = g.AddLane(b, gateIn);
            inside = g.AddLane(gateIn, loop); g.AddLane(loop, gateOut);
            g.AddLane(gateOut, b);
            // The lane from the loop to gateOut is added straight after inside, so its number is
            // inside + 1. Adding a lane between the two would close the wrong one.
            g.SetNoTraffic(inside); g.SetNoTraffic(inside + 1);
            // The square's sides are only 50 m from the bus, so the inner spawn radius is set to 0
            // to let cars appear there.
            return g;
        }, new Vector3(50, 0, 50), maxCars: 8, setup: t => { t.SpawnRadiusMin = 0; t.MinGap = 2.5f; });
        for (int f = 0; f < 60 * 60; f++)
        {
            host.Frame();
            for (int i = 0; i < traffic.CarCount; i++)
                Assert.True(traffic.CarAt(i).Lane != trap && !traffic.Graph.Lanes[traffic.CarAt(i).Lane].NoTraffic, "a car went into the bus-only branch");
        }
        // Without this an empty square would pass, since the loop above checks only cars that
        // exist.
        Assert.True(traffic.CarCount >= 6, $"{traffic.CarCount} cars on the square");
    }

    [Fact]
    public void Cars_far_behind_leave_and_come_back_round_the_bus_from_the_pool()
    {
        var (host, traffic, player) = TrafficGrid.Rig(_ => TrafficGrid.Build(10, 60f), new Vector3(150, 0, 150), maxCars: 20);
        var removed = new List<Node>();
        traffic.CarRemoved = n => removed.Add(n);
        // A spawner object that is still hidden keeps the streets empty; showing it wakes the traffic.
        traffic.Spawner = host.Scene.CreateNode("Spawner");
        traffic.Spawner.Hide();
        host.Run(0.5);
        Assert.Equal(0, traffic.CarCount);
        traffic.Spawner.Show();
        host.Run(0.1);
        Assert.Equal(20, traffic.CarCount);
        Assert.Equal(20, traffic.CarsBuilt);
        // The jump is 300 m on both axes, about 424 m, and still inside a grid whose points reach
        // 540.
        player.Position = new Vector3(450, 0, 450); // the bus is suddenly across town
        host.Frames(2);
        Assert.True(removed.Count > 10);
        var live = new HashSet<Node>();
        for (int i = 0; i < traffic.CarCount; i++) live.Add(traffic.CarAt(i).Node);
        // A removed node may already be back in use by this time, so it has to be either inactive
        // or among the live cars.
        Assert.All(removed, n => Assert.True(!n.IsActive || live.Contains(n), "a car taken off the streets is hidden until it comes back"));
        host.Run(5);
        Assert.Equal(20, traffic.CarCount);
        for (int i = 0; i < traffic.CarCount; i++)
            Assert.True(Flat(traffic.CarAt(i).Node.Position, player.Position) <= traffic.RemovalRadius);
        Assert.Equal(20, host.Scene.FindAllWithTag("TrafficCar").Count);
        // The newcomers are the old cars again: a kind builds a new car only while its spare ones are out.
        Assert.True(traffic.CarsBuilt < 20 + removed.Count, $"{traffic.CarsBuilt} cars built for {removed.Count} removals");
        Assert.Contains(removed, n => n.IsActive);
        // A car once built is either on the street or in the pool, so the two counts must add up
        // to the number built.
        Assert.Equal(traffic.CarsBuilt, traffic.CarCount + traffic.PooledCount);
        // Paused traffic stands still and spawns nothing.
        traffic.Paused = true;
        var at = traffic.CarAt(0).Node.Position;
        host.Run(2);
        Assert.Equal(at, traffic.CarAt(0).Node.Position);
    }

    [Fact]
    public void Car_models_come_from_templates_and_each_kind_is_measured_from_its_meshes()
    {
        // The box is centred at half its height, so its underside is at Y = 0. That is why the
        // measured body centre is expected at Size.Y / 2.
        Template Model(string name, Vector3 size) => new(name, (sc, parent) =>
        {
            var root = sc.CreateNode(name, parent);
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0, size.Y / 2, 0), size, Rgba.White);
            sc.CreateNode("Body", root).Add(new MeshView(b.Build(), new Material()));
            return root;
        });
        var (host, traffic, player) = TrafficGrid.Rig(_ => TrafficGrid.Build(6, 60f), new Vector3(150, 0, 150), maxCars: 12, setup: t =>
        {
            // With neither fixed sizes nor a factory, the templates have to supply both the cars
            // and their measurements.
            t.KindSizes = null;
            t.CarFactory = null;
            t.CarTemplates = new[] { Model("Small", new Vector3(1.6f, 1.4f, 3.6f)), Model("Long", new Vector3(2.2f, 2.6f, 7f)) };
        });
        host.Run(1);
        Assert.Equal(12, traffic.CarCount);
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var c = traffic.CarAt(i);
            var body = c.Node.Get<KinematicBody>();
            Assert.Equal(c.Kind == 0 ? 3.6f : 7f, c.Length, 3);
            Assert.Equal(c.Kind == 0 ? new Vector3(1.6f, 1.4f, 3.6f) : new Vector3(2.2f, 2.6f, 7f), body.Size);
            Assert.Equal(body.Size.Y / 2, body.Center.Y, 3);
            Assert.Equal("TrafficCar", c.Node.Tag);
        }
        Assert.Contains(Enumerable.Range(0, 12), i => traffic.CarAt(i).Kind == 1);
    }

    [Fact]
    public void Forty_cars_on_a_grid_for_a_minute_cost_little_and_allocate_nothing()
    {
        var (host, traffic, player) = TrafficGrid.Rig(sig => TrafficGrid.Build(6, 60f, sig), new Vector3(150, 0, 150));
        host.Run(20); // warm up: fill, JIT, every code path at least once
        Assert.Equal(40, traffic.CarCount);
        const int steps = 3000; // a minute of fixed steps
        var sw = Stopwatch.StartNew();
        // Read after the stopwatch has been created so that its own allocation is left out. The
        // counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the traffic step directly, so the rest of the host's loop adds neither time nor
        // memory to this figure.
        for (int i = 0; i < steps; i++) traffic.FixedStep();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / steps;

        // The same minute through the whole loop: traffic, the cars' kinematic bodies in the physics world, zones.
        var physics = PhysicsWorld.Of(host.Runtime);
        long steps0 = physics.StepCount;
        physics.ResetStepTiming();
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Run(60);
        sw.Stop();
        // Read before the report strings below are built, as formatting them allocates.
        long loopAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long loopSteps = physics.StepCount - steps0;
        double loopUs = sw.Elapsed.TotalMilliseconds * 1000 / loopSteps;

        _out.WriteLine($"traffic_step: {us:0.0} µs for {traffic.CarCount} cars, {allocated} bytes allocated over {steps} steps");
        _out.WriteLine($"loop_step: {loopUs:0.0} µs per fixed step (physics {physics.MeanStepMicroseconds:0.0} µs), {loopAllocated} bytes over {loopSteps} steps");
        Assert.Equal(0, allocated);
        Assert.Equal(0, loopAllocated);
        Assert.True(us < 500, $"{us} µs a step");

        // Driving across a larger town, cars keep leaving and coming back from the pool.
        var (host2, traffic2, bus) = TrafficGrid.Rig(sig => TrafficGrid.Build(14, 60f, sig), new Vector3(60, 0, 60));
        traffic2.Prefill(); // all cars built while loading: none later
        Assert.Equal(40, traffic2.CarsBuilt);
        Assert.Equal(40, traffic2.PooledCount);
        host2.Run(5);
        // The counting callback is set before the next memory reading, so creating it is not
        // charged to the drive.
        int removed = 0; traffic2.CarRemoved = _ => removed++;
        before = GC.GetAllocatedBytesForCurrentThread();
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        // An unturned bus looks along -Z, so the yaw is Atan2(-x, -z). For the diagonal (0.71,
        // 0.71) that is -135°, which turns -Z onto the direction of travel.
        bus.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
        long s0 = PhysicsWorld.Of(host2.Runtime).StepCount;
        // At 12 m/s for 60 s the bus covers 720 m, about 509 m on each axis, and ends near (569,
        // 569), inside a grid that reaches 780.
        for (int f = 0; f < 60 * 60; f++) { bus.Position += dir * (12f / 60); host2.Frame(); }
        long churn = GC.GetAllocatedBytesForCurrentThread() - before;
        long churnSteps = PhysicsWorld.Of(host2.Runtime).StepCount - s0;
        _out.WriteLine($"moving_focus: {removed} cars left and came back, {traffic2.CarsBuilt} built in all, {churn / Math.Max(1, removed)} bytes per car brought back, {churn / churnSteps} bytes per step on average");
        Assert.True(removed > 40, $"only {removed} cars left");
        // More than 40 cars have left by now, so a count still within MaxCars means that the later
        // ones were reused. The bytes are only reported here, not checked.
        Assert.True(traffic2.CarsBuilt <= traffic2.MaxCars, $"{traffic2.CarsBuilt} cars built for {traffic2.MaxCars} at a time");
    }

    [Fact]
    public void Same_seed_same_traffic()
    {
        // Each call builds a fresh rig and boils 20 s of traffic down to the sum of the car
        // positions. The sums are compared exactly, so even a rounding difference between the runs
        // would fail.
        Vector3 Run()
        {
            var (host, traffic, _) = TrafficGrid.Rig(_ => TrafficGrid.Build(5, 60f), new Vector3(120, 0, 120), maxCars: 15);
            host.Run(20);
            var sum = Vector3.Zero;
            for (int i = 0; i < traffic.CarCount; i++) sum += traffic.CarAt(i).Node.Position;
            return sum;
        }
        Assert.Equal(Run(), Run());
    }
}

/*
 * Checks the generated city first as plain data, then as a running scene. Most tests read one
 * layout built once for the class, while the seed test builds its own. Box helpers turn a point
 * into a collider's frame so that stops, trees and waiting places can be tested against rotated
 * boxes. The scene test hands the shared layout to CityWorld.Build in a headless host and compares
 * the resulting records and signal lamps with it, index by index.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;
using static Trovenna.Game.World.CityGeo;

namespace Trovenna.Game.Tests;

public class CityLayoutTests
{
    private static readonly CityLayout City = CityBuilder.Build();

    /// <summary>Position of <paramref name="p"/> in a box's own frame (X across, Z along, yaw about +Y).</summary>
    private static Vector3 Local(ColliderBox b, Vector3 p) =>
        Vector3.Transform(p - b.Center, Quaternion.Inverse(MathX.Euler(0, b.Yaw, 0)));

    /// <summary>
    /// Compares X and Z only, so height plays no part. The comparison is strict: in a box 4 wide, a
    /// point 2 from the centre line is outside, and a margin of 0.5 brings it inside.
    /// </summary>
    private static bool Inside(ColliderBox b, Vector3 p, float margin = 0)
    {
        var l = Local(b, p);
        return MathF.Abs(l.X) < b.Size.X / 2 + margin && MathF.Abs(l.Z) < b.Size.Z / 2 + margin;
    }

    /// <summary>The corners and centre of a stop's parking zone on the ground.</summary>
    private static IEnumerable<Vector3> Footprint(StopSite s)
    {
        // The signs a and b pick the four corners, with ZoneSize.Z measured along the heading and
        // ZoneSize.X across it. A zone 3 by 12 gives points 6 m ahead and behind and 1.5 m to
        // either side.
        var f = Dir(s.Heading); var r = Right(f);
        yield return s.Position;
        foreach (int a in new[] { -1, 1 })
            foreach (int b in new[] { -1, 1 })
                yield return s.Position + f * (a * s.ZoneSize.Z / 2) + r * (b * s.ZoneSize.X / 2);
    }

    [Fact]
    public void Every_tree_has_a_trunk_the_bus_cannot_drive_through()
    {
        Assert.NotEmpty(City.Trees);
        var props = City.Colliders.Where(b => b.Kind == ColliderKind.Prop).ToList();
        foreach (var t in City.Trees)
            Assert.True(props.Any(b => Inside(b, t.Position + Vector3.UnitY * 1f)), $"the tree at {t.Position} has no trunk");
    }

    [Fact]
    public void Routes_follow_the_route_order_and_end_at_their_terminal()
    {
        Assert.True(City.BlocksX >= 4 && City.BlocksZ >= 4);
        // Order matters as well as content, because the selected route is stored as an index and
        // looked up in RouteIds.
        Assert.Equal(CityRoutes.RouteIds, City.Routes.Select(r => r.Id));
        Assert.Equal("AB", City.Routes[0].Id);
        Assert.Equal("South Village - East Side", City.Routes[0].Description);
        foreach (var r in City.Routes)
        {
            Assert.Equal(CityRoutes.Letters[r.From] + CityRoutes.Letters[r.To], r.Id);
            // The last entry is the arrival terminal, so 2 to 5 street stops means a list of 3 to
            // 6 entries.
            Assert.InRange(r.Stops.Count - 1, 2, 5);
            Assert.All(r.Stops.Take(r.Stops.Count - 1), s => Assert.False(s.IsTerminal));
            // The arrival must be the very object the terminal holds, so routes ending at the same
            // terminal share one stop.
            Assert.Same(City.Terminals[r.To].Arrival, r.Stops[^1]);
            Assert.True(r.Stops[^1].IsTerminal);
            // The start pose lies on the start lane at the start terminal, facing along it.
            var lane = City.Lanes.Lanes[r.StartLane];
            var a = City.Lanes.Points[lane.From].Position; var b = City.Lanes.Points[lane.To].Position;
            Assert.True(DistanceToSegment(r.Start.Position, a, b) < 0.5f, $"{r.Id}: start pose off its lane");
            // For unit vectors a dot product above 0.99 allows about 8 degrees of deviation; a
            // pose facing backwards gives -1.
            Assert.True(Vector3.Dot(r.Start.Forward, City.Lanes.Direction(r.StartLane)) > 0.99f, $"{r.Id}: start pose faces the wrong way");
            Assert.True(Vector3.Distance(r.Start.Position, City.Terminals[r.From].Gate) < 60, $"{r.Id}: start not at its terminal");
        }
    }

    [Fact]
    public void Every_stop_is_a_kerbside_bay_beside_its_lane_clear_of_buildings_and_kerbs()
    {
        // Distinct drops the arrival stops that several routes share, so each is examined once.
        var stops = City.Routes.SelectMany(r => r.Stops).Distinct().ToList();
        Assert.Contains(stops, s => !s.IsTerminal);
        foreach (var s in stops)
        {
            Assert.True(s.WaitingPositions.Length >= 5, $"{s.Name}: too few waiting positions");
            Assert.True(s.WalkAwayPositions.Length >= 2, $"{s.Name}: too few walk-away points");
            var dir = City.Lanes.Direction(s.Lane);
            Assert.Equal(Heading(dir), s.Heading, 0.01f);
            // Beside the lane, on the right of travel, within its length.
            var lane = City.Lanes.Lanes[s.Lane];
            var a = City.Lanes.Points[lane.From].Position;
            // Splits the offset from the lane's start into a part along the lane and a part to its
            // right; a negative across would put the stop on the left.
            float along = Vector3.Dot(s.Position - a, dir), across = Vector3.Dot(s.Position - a, Right(dir));
            Assert.InRange(along, 0, lane.Length);
            // A terminal bay may lie on the lane line itself, with 0.1 m of tolerance, but a
            // street stop must stand at least 3 m to the right.
            Assert.InRange(across, s.IsTerminal ? -0.1f : 3f, 6f);
            foreach (var c in City.Colliders)
            {
                if (c.Kind == ColliderKind.Prop) continue;
                Assert.False(Footprint(s).Any(p => Inside(c, p)), $"{s.Name} at {s.Position} overlaps a {c.Kind} box at {c.Center}");
            }
            // People wait on the raised pavement (or platform), never in the road or inside a house.
            foreach (var w in s.WaitingPositions.Concat(s.WalkAwayPositions))
            {
                Assert.True(City.Colliders.Any(c => c.Kind is ColliderKind.Kerb or ColliderKind.Lawn or ColliderKind.Terminal && Inside(c, w)), $"{s.Name}: {w} is off the pavement");
                // A waiting place can lie on a kerb or lawn box and still overlap a house, so
                // passing the check above is not enough.
                Assert.DoesNotContain(City.Colliders, c => c.Kind == ColliderKind.Building && Inside(c, w));
            }
        }
    }

    [Fact]
    public void Each_stop_is_reachable_along_the_lanes_from_the_previous_one()
    {
        var finder = new PathFinder(City.Lanes);
        foreach (var r in City.Routes)
        {
            var from = r.Start.Position;
            // Every leg starts where the previous one ended, the first at the start pose, so a
            // break anywhere along the route is reported with the stop that cannot be reached.
            foreach (var s in r.Stops)
            {
                Assert.True(finder.Find(from, s.Position), $"{r.Id}: no way to {s.Name}");
                from = s.Position;
            }
        }
    }

    [Fact]
    public void Generation_is_deterministic_for_a_seed()
    {
        var a = CityBuilder.Build(42);
        var b = CityBuilder.Build(42);
        Assert.Equal(a.Buildings.Select(x => (x.Base, x.Size, x.Color)), b.Buildings.Select(x => (x.Base, x.Size, x.Color)));
        Assert.Equal(a.Colliders, b.Colliders);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Routes.SelectMany(r => r.Stops).Select(s => s.Position), b.Routes.SelectMany(r => r.Stops).Select(s => s.Position));
        // A generator that ignored its seed would pass all the equality checks above; a second
        // seed giving different building sizes rules that out.
        Assert.NotEqual(a.Buildings.Select(x => x.Size), CityBuilder.Build(43).Buildings.Select(x => x.Size));
        Assert.NotEmpty(a.FuelStations);
    }

    [Fact]
    public void World_wires_routes_stops_fuel_and_lights_into_the_scene()
    {
        var host = new HeadlessHost();
        CityWorld world = null;
        // The world is handed out through the callback while the scene is being built, so the
        // variable stays null until the load has run the builder.
        host.Runtime.Scenes.Register("CityTest", s => CityWorld.Build(s, City, w => world = w));
        var scene = host.Load("CityTest");
        host.Frames(2);
        Assert.NotNull(world);
        Assert.Same(world, scene.FindFirst<CityWorld>());
        Assert.Same(City.Lanes, world.Lanes);

        var data = scene.Find("Routes", true).Get<RoutesData>();
        // Six terminals, each with a route to the five others, make 30. Records and layout routes
        // are then paired by index.
        Assert.Equal(30, data.CityRoutes.Length);
        for (int i = 0; i < 30; i++)
        {
            var rec = data.CityRoutes[i];
            var route = City.Routes[i];
            Assert.Equal(i, rec.RouteID);
            Assert.Equal(route.Description, rec.RouteDescription);
            // Point 0 is the start pose and the stops follow shifted by one, so Points[k] belongs
            // to Stops[k - 1]; a route with 4 stops has 5 points.
            Assert.Equal(route.Stops.Count + 1, rec.Points.Length);
            Assert.Equal(route.Start.Position, rec.Points[0].Position);
            for (int k = 1; k < rec.Points.Length; k++)
            {
                var n = rec.Points[k];
                var stop = n.Get<BusStop>();
                Assert.False(n.Shown);
                Assert.Equal(k == rec.Points.Length - 1, stop.isTerminal);
                Assert.True(stop.PassengersWaitingPos.Count >= 5 && stop.PassengersWalkAwayPos.Count >= 2);
                Assert.NotNull(n.Get<Zone>());
                // The node's yaw is wrapped before comparing, since the same direction can be
                // written as -90 or 270.
                Assert.Equal(route.Stops[k - 1].Heading, MathX.Wrap360(n.Euler.Y), 0.1f);
            }
            Assert.Same(world.TerminalProps[route.From], rec.StartTerminalProps);
            Assert.Same(world.TerminalProps[route.To], rec.EndTerminalProps);
            Assert.False(rec.StartTerminalProps.Shown);
        }
        Assert.Equal(City.FuelStations.Count, scene.FindAll<GasStation>(true).Count);
        Assert.NotEmpty(world.Colliders.Boxes);

        // The lit lamps follow the light groups: one lit lamp per housing, in the colour its head shows.
        var lamps = world.Lamps;
        int heads = City.SignalHeads.Count;
        Assert.Equal(City.SignalOffsets.Count, world.Signals.Groups.Count);
        // Time advances before every count, so the lamps are compared with the signal states at
        // eight moments and not just after loading.
        for (int t = 0; t < 8; t++)
        {
            host.Run(7.3);
            int red = 0, yellow = 0, green = 0;
            for (int h = 0; h < heads; h++)
            {
                var st = world.Signals.State(City.SignalHeads[h].Group, City.SignalHeads[h].Phase);
                if (st == SignalState.Red) red++; else if (st == SignalState.Yellow) yellow++; else green++;
            }
            // The offsets cover three colours for each housing, so a third of them is the number
            // of housings on a head. With 6 offsets and 10 heads, 2 housings a head give 20 lit
            // lamps in total.
            int perHead = lamps.LampOffsets.Length / 3;
            Assert.Equal(heads * perHead, lamps.Lit.Transforms.Count);
            Assert.Equal(red * perHead, lamps.Lit.Colors.Count(c => c == lamps.RedLamp));
            Assert.Equal(yellow * perHead, lamps.Lit.Colors.Count(c => c == lamps.YellowLamp));
            Assert.Equal(green * perHead, lamps.Lit.Colors.Count(c => c == lamps.GreenLamp));
        }
    }

    /// <summary>
    /// Projects the point onto the line and clamps it to the ends. For a segment from 0 to 10 on X
    /// and the point (13, 0, 4), t is 1.3, clamped to 1, and the distance to the end is 5. The two
    /// ends must differ, as the squared length is a divisor.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}

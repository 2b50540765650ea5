/*
 * Checks the long route by building it in a RoadRig for a given distance in kilometres and, where
 * wanted, a seed. Some tests read only the generated pieces, route points and lane graph. The
 * others run simulated time on the rig's host and then look at the HUD, the trip line or the bus,
 * driven either by LongRouteAutopilot or by setting the vehicle's controls directly. The rig comes
 * first in each of these tests, since LongRouteManager.instance is read after it. That instance is
 * shared state, so the class sits in the GameState collection, whose tests xUnit does not run in
 * parallel with one another.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>The long route as a driver meets it: the road's bends and climbs, the map, the bays, the banners, the toll lane, the trip line.</summary>
[Collection("GameState")]
public sealed class LongJourneyTests
{
    [Fact]
    public void The_minimap_is_on_three_seconds_after_the_drive_starts_and_stays_on()
    {
        using var r = new LongRouteRoadTests.RoadRig(235f);
        var hud = LongRouteManager.instance.Hud;
        // Hidden at the start, so the check after 3 s shows that the wait turned the map on and
        // that it was not there all along.
        Assert.False(hud.MiniMapObjects.Shown);
        r.Host.Run(3.0f);
        Assert.True(hud.MiniMapObjects.Shown, "the map is not on 3 s after the start");
        r.Host.Run(20f);
        Assert.True(hud.MiniMapObjects.Shown, "the map went off");
    }

    /// <summary>
    /// The first seven distances fall one in each 200 km class up to 1400, and 1450 lies beyond the
    /// last. Rows without a second value hand seed -1 to the rig; the other rows lay the same
    /// length from different draws.
    /// </summary>
    [Theory]
    [InlineData(150f)]
    [InlineData(350f)]
    [InlineData(550f)]
    [InlineData(750f)]
    [InlineData(950f)]
    [InlineData(1150f)]
    [InlineData(1350f)]
    [InlineData(1450f)]
    [InlineData(1450f, 7)]
    [InlineData(1450f, 2024)]
    [InlineData(750f, 99)]
    public void Every_length_of_road_bends_and_climbs_without_a_piece_over_another_and_joins_up(float distance, int seed = -1)
    {
        using var r = new LongRouteRoadTests.RoadRig(distance, seed);
        var tm = r.Tiles;
        var tiles = tm.Tiles;
        // Heading: within its band of the departure terminal's axis all the way.
        foreach (var t in tiles)
        {
            // The heading is a signed difference from 0 and its absolute value is compared, so
            // bends to either side share one band. The extra 0.01° absorbs rounding, as 0.0501
            // does for the 5 % grade limit.
            float yaw = MathX.DeltaAngle(0, MathX.ToEuler(t.Node.Rotation).Y);
            Assert.True(MathF.Abs(yaw) <= tm.HeadingBand + 0.01f, $"{t.Node.Name} heads {yaw:0.0}° off the axis");
            Assert.True(t.Shape.MaxGrade <= 0.0501f, $"{t.Node.Name} climbs {t.Shape.MaxGrade:P1}");
        }
        // No piece lies over another: the road's corridor (60 m wide) of each piece, as a box along its chord,
        // meets only its neighbours'.
        var boxes = tiles.Select(Corridor).ToArray();
        // The inner loop starts at i + 2 because pieces i and i + 1 share a joint, and on a bend
        // their wide boxes would meet there.
        for (int i = 0; i < tiles.Length; i++)
            for (int j = i + 2; j < tiles.Length; j++)
                Assert.False(Overlap(boxes[i], boxes[j]), $"{tiles[i].Node.Name} overlaps {tiles[j].Node.Name}");
        // The route line runs on without a jump or a kink at every joint.
        var pts = tm.pointsList;
        for (int i = 1; i < pts.Count; i++) Assert.True(Vector3.Distance(pts[i], pts[i - 1]) < 80f, $"route point {i} jumps {Vector3.Distance(pts[i], pts[i - 1]):0.0} m");
        for (int i = 2; i < pts.Count; i++)
        {
            // Heights are dropped first, so a climb does not count as a kink. Two coinciding
            // points would normalise to NaN, and the length test in the condition below keeps such
            // spans away from the assert.
            var a = Vector3.Normalize(Flat(pts[i - 1] - pts[i - 2])); var b = Vector3.Normalize(Flat(pts[i] - pts[i - 1]));
            // Spans of 5 m or less are left out, as a small sideways offset swings their direction
            // widely. Corners at a point of the first piece or leading to a point of the last are
            // left out too. The 0.97 is a cosine: the line may turn by about 14° at one point.
            if (Vector3.Distance(pts[i], pts[i - 1]) > 5f && Vector3.Distance(pts[i - 1], pts[i - 2]) > 5f && tm.PointTiles[i - 1] != 0 && tm.PointTiles[i] != tiles.Length - 1)
                Assert.True(Vector3.Dot(a, b) > 0.97f, $"the route line kinks at point {i - 1} ({tiles[tm.PointTiles[i - 1]].Node.Name})");
        }
        // The lanes: every lane end on a joint carries on into the next piece in the same direction.
        var g = tm.Lanes;
        // Starts at 1 because a piece's own position is the joint with the piece before it, and
        // the first piece has none before it.
        for (int k = 1; k < tiles.Length; k++)
        {
            var joint = tiles[k].Node.Position;
            // A lane belongs to this joint when its end point lies within 12 m of it; lanes marked
            // NoTraffic need no continuation.
            foreach (var lane in g.Lanes.Where(l => Vector3.Distance(g.Points[l.To].Position, joint) < 12f && !l.NoTraffic))
            {
                var end = g.Points[lane.To];
                Assert.True(end.Outgoing.Count > 0, $"a lane ends at the joint before {tiles[k].Node.Name}");
                var dir = Vector3.Normalize(g.Points[lane.To].Position - g.Points[lane.From].Position);
                // Outgoing holds indices into the lane list. One continuation within about 18°
                // (cosine 0.95) is enough, so further branches may turn away.
                Assert.Contains(end.Outgoing, o => Vector3.Dot(Vector3.Normalize(g.Points[g.Lanes[o].To].Position - end.Position), dir) > 0.95f);
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>
    /// Gives the piece's box in plan, with world X and Z as its two coordinates: centre, unit
    /// direction, half length and half width. A chord of 200 m gives a half length of 99 and a half
    /// width of 30.
    /// </summary>
    private static (Vector2 c, Vector2 u, float hl, float hw) Corridor(Tile t)
    {
        var a = new Vector2(t.Node.Position.X, t.Node.Position.Z);
        var e = t.NextTilePosition.Position;
        var b = new Vector2(e.X, e.Z);
        var u = Vector2.Normalize(b - a);
        // Shrunk a little at both ends: neighbours share their joint.
        return ((a + b) / 2, u, Vector2.Distance(a, b) / 2 - 1f, 30f);
    }

    // Separating axes of two oriented rectangles.
    private static bool Overlap((Vector2 c, Vector2 u, float hl, float hw) p, (Vector2 c, Vector2 u, float hl, float hw) q)
    {
        foreach (var axis in new[] { p.u, new Vector2(-p.u.Y, p.u.X), q.u, new Vector2(-q.u.Y, q.u.X) })
        {
            // Half the length of the rectangle's shadow on the axis. A box of 99 by 30 reaches 99
            // along its own direction and 30 across it.
            float Extent((Vector2 c, Vector2 u, float hl, float hw) r) =>
                r.hl * MathF.Abs(Vector2.Dot(r.u, axis)) + r.hw * MathF.Abs(Vector2.Dot(new Vector2(-r.u.Y, r.u.X), axis));
            // A gap on one axis is enough to prove the boxes apart: centres 70 m from each other
            // sideways clear 30 + 30. Boxes that just touch count as overlapping.
            if (MathF.Abs(Vector2.Dot(q.c - p.c, axis)) > Extent(p) + Extent(q)) return false;
        }
        // For two rectangles these four axes suffice, so finding no gap on them means that they do
        // meet.
        return true;
    }

    [Fact]
    public void Another_seed_draws_another_road()
    {
        // Boils a road down to one string of turn, rise and place per piece. The rig is disposed
        // before the next is built, so two roads never stand at once.
        string Draw(int seed)
        {
            using var r = new LongRouteRoadTests.RoadRig(1450f, seed);
            return string.Join(",", r.Tiles.Tiles.Select(t => $"{t.Shape.Turn}/{t.Shape.Rise}/{t.Place}"));
        }
        // The same seed twice must agree first; otherwise the difference checked below could come
        // from chance and not from the seed.
        Assert.Equal(Draw(11), Draw(11));
        Assert.NotEqual(Draw(11), Draw(12));
    }

    [Fact]
    public void The_route_turns_and_climbs_and_every_piece_has_its_limit()
    {
        using var r = new LongRouteRoadTests.RoadRig(1450f);
        var tiles = r.Tiles.Tiles;
        var kit = Scenes.LongRouteScene.Kit();
        // Left and right bends, climbs, bridges and villages are asked of the kit, the stock of
        // pieces, while the road laid from it needs just one bend.
        Assert.Contains(kit.Pieces, p => p.Shape.Turn > 0);
        Assert.Contains(kit.Pieces, p => p.Shape.Turn < 0);
        Assert.Contains(kit.Pieces, p => p.Shape.Rise > 0);
        Assert.Contains(kit.Pieces, p => p.Name.Contains("Bridge"));
        Assert.Contains(kit.Pieces, p => p.Name.StartsWith("Village"));
        Assert.Contains(tiles, t => t.Shape.Turn != 0);
        Assert.Equal(30, tiles[0].SpeedLimit);
        Assert.Equal(30, tiles[^1].SpeedLimit);
        Assert.All(tiles.Where(t => t.Kind == 'P'), t => Assert.Equal(30, t.SpeedLimit));
        Assert.All(tiles.Where(t => t.Kind == 'D'), t => Assert.Equal(100, t.SpeedLimit));
        Assert.All(tiles.Where(t => t.Kind == 'S'), t => Assert.Equal(t.Place is "" or "bridge" ? 80 : 60, t.SpeedLimit));
        // A limit sign wherever the limit changes.
        int changes = tiles.Zip(tiles.Skip(1)).Count(p => p.First.SpeedLimit != p.Second.SpeedLimit);
        // Neighbours are compared in pairs, so limits of 30, 80, 80, 60 make two changes and call
        // for two signs.
        Assert.Equal(changes, r.Host.Scene.FindAll<SignText>(true).Count(s => s.Node.Name == "LimitText"));
    }

    [Fact]
    public void After_boarding_the_banner_no_longer_asks_for_the_doors()
    {
        using var r = new LongRouteRoadTests.RoadRig(235f);
        var drive = LongRouteManager.instance;
        var pilot = LongRouteAutopilot.Attach(drive);
        // The pilot's move to the Toll leg marks the end of boarding; the 4 s after it give the
        // banner time to change.
        r.Host.RunUntil(() => pilot.Stage == LongRouteAutopilot.Leg.Toll, 150, "the passengers to board");
        r.Host.Run(4);
        var banner = drive.Hud.InfoDialogText.Text;
        Assert.NotEqual("Open door for passengers.", banner);
        Assert.False(r.Tiles.Tiles[0].Node.Get<Terminal>().Bay.Find("Target").Shown, "the departure bay's frame stays after boarding");
        Assert.True(r.Tiles.Tiles[^1].Node.Get<Terminal>().Bay.Find("Target").Shown, "the arrival bay has no frame");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_bus_leaving_the_toll_booth_at_full_lock_is_not_held_by_the_islands(float steer)
    {
        using var r = new LongRouteRoadTests.RoadRig(235f);
        var drive = LongRouteManager.instance;
        var plaza = r.Host.Scene.FindFirst<TollPlaza>(true);
        var vc = drive.vehicleController;
        // With the drive controls off, the steering and throttle set below are the test's own.
        foreach (var c in r.Host.Scene.FindAll<DriveControls>(true)) c.Enabled = false;
        // The islands are under test, not the traffic in the tag lane beside the booth.
        var traffic = Trovenna.Engine.Traffic.TrafficSystem.Of(r.Host.Runtime);
        // The cap goes to zero before the clearing, so that the street is not filled again
        // afterwards.
        traffic.MaxCars = 0;
        traffic.Clear();
        vc.Teleport(plaza.Node.Position + new Vector3(0, 0.4f, 0), plaza.Node.Rotation);
        r.Host.RunUntil(() => drive.TollPanels.Shown, 5, "the pay page");
        drive.PayTollFee();
        drive.TollFeePaid();
        // Paying does not hand the bus back at once: control returns with the barrier, and
        // throttle has no place before that.
        r.Host.RunUntil(() => vc.AllowControl, 3, "the barrier to open");
        vc.Handbrake = 0;
        if (!vc.EngineRunning) vc.StartEngine();
        drive.ChangeGear(Trip.Drive);
        var toPlaza = Matrix4x4.CreateFromQuaternion(plaza.Node.Rotation) * Matrix4x4.CreateTranslation(plaza.Node.Position);
        // The inverse of the plaza's placement turns world positions into plaza ones, where X runs
        // across the lanes whichever way the plaza faces.
        Matrix4x4.Invert(toPlaza, out var fromWorld);
        Vector3 Local() => Vector3.Transform(vc.Node.Position, fromWorld);
        vc.Steer = steer;
        vc.Throttle = 0.35f;
        float lane = Local().X;
        r.Host.Run(10);
        // Out of the booth lane sideways by more than half a lane, the way it was steered: no island or booth held it.
        float off = (Local().X - lane) * MathF.Sign(steer);
        // The offset is multiplied by the steering's sign, so a move to the steered side is
        // positive: steering -1 and going from X 0 to -3 gives 3.
        Assert.True(off > 2.2f, $"at full lock {(steer > 0 ? "right" : "left")} the bus got {off:0.0} m out of the booth lane");
        // Turning right it has the open plaza: it drives on round.
        if (steer > 0) Assert.True(vc.SpeedKmh > 1f, $"turning right the bus is held at {Local()}");
    }

    [Fact]
    public void The_autopilot_drives_a_1450_km_route_with_bends_and_grades_and_the_trip_line_counts_down_to_nothing()
    {
        var r = new LongRouteRoadTests.RoadRig(1450f);
        var drive = LongRouteManager.instance;
        var line = r.Host.Scene.FindFirst<LongTripLine>(true);
        Assert.Contains(r.Tiles.Tiles, t => t.Shape.Turn != 0);
        Assert.Contains(r.Tiles.Tiles, t => t.Shape.Rise != 0);
        var pilot = LongRouteAutopilot.Attach(drive);
        r.Host.RunUntil(() => pilot.Stage == LongRouteAutopilot.Leg.Toll, 150, "the passengers to board");
        r.Host.Run(10);
        float early = line.KmToGo;
        // Read early in the drive, so most of the distance must still be ahead; the final 0 then
        // shows a real countdown.
        Assert.InRange(early, 1000f, 1450f);
        Assert.Contains("km to go", drive.Hud.NextStopText.Text);
        Assert.StartsWith("Next: ", drive.Hud.TripLineText.Text);
        r.Host.RunUntil(() => drive.Hud.Result.IsOpen, 900, "the result at the destination");
        Assert.Equal(0f, line.KmToGo);
        Assert.Contains(" 0 km to go", drive.Hud.NextStopText.Text);
        Assert.True(drive.expences >= 145, "the toll is in the trip's expenses");
        Console.WriteLine($"1450 km: game time {drive.TimeToComplete:0} s, fines {drive.Penalty}, expenses {drive.expences}, fuel left {drive.vehicleController.FuelTank:0.0} of {drive.vehicleController.FuelCapacity:0.0} l, over the limit {line.SecondsOverLimit:0} s");
    }

    [Fact]
    public void The_limit_mark_shows_the_piece_s_limit_and_turns_red_while_the_bus_is_faster()
    {
        using var r = new LongRouteRoadTests.RoadRig(235f);
        var drive = LongRouteManager.instance;
        var line = r.Host.Scene.FindFirst<LongTripLine>(true);
        var vc = drive.vehicleController;
        foreach (var c in r.Host.Scene.FindAll<DriveControls>(true)) c.Enabled = false;
        r.Host.Frames(2);
        Assert.Equal(30, line.Limit);
        Assert.Equal("30", line.LimitText.Text);
        Assert.False(line.OverLimit);
        // Out of the yard at full throttle: over 30 in the bus station.
        vc.AllowControl = true;
        vc.StartEngine();
        drive.ChangeGear(Trip.Drive);
        r.Host.Run(1.5);
        vc.Throttle = 1f;
        // Waits for 35, clear of the limit of 30, and later for under 25, so small swings in speed
        // cannot blur either reading. The two frames after each let the trip line catch up.
        r.Host.RunUntil(() => vc.SpeedKmh > 35f, 30, "the bus faster than the yard's 30");
        r.Host.Frames(2);
        Assert.True(line.OverLimit);
        Assert.Equal(Engine.Content.Rgba.Hex("#D62828"), line.LimitFace.Color);
        vc.Throttle = 0; vc.Brake = 1;
        r.Host.RunUntil(() => vc.SpeedKmh < 25f, 20, "the bus slowed down");
        r.Host.Frames(2);
        Assert.False(line.OverLimit);
        Assert.Equal(Engine.Content.Rgba.White, line.LimitFace.Color);
        // The time over the limit is kept after the bus has slowed down again.
        Assert.True(line.SecondsOverLimit > 0);
        Assert.Equal(0, drive.Penalty); // no fine on the long route
    }

    [Theory]
    [InlineData(18f, 0f)]
    [InlineData(-14f, 5f)]
    [InlineData(0f, 8f)]
    [InlineData(0f, -6f)]
    public void A_bent_piece_starts_and_ends_straight_and_level_and_its_anchor_is_where_the_line_ends(float turn, float rise)
    {
        var shape = new RoadShape(RoadTiles.RoadLength, turn, rise);
        Assert.Equal(0f, shape.GradeAt(0), 4);
        Assert.Equal(0f, shape.GradeAt(shape.Length), 4);
        Assert.Equal(0f, shape.YawAt(0), 4);
        // The turn is given in degrees and YawAt answers in radians: 18 becomes about 0.314.
        Assert.Equal(turn * MathF.PI / 180f, shape.YawAt(shape.Length), 3);
        Assert.Equal(rise, shape.HeightAt(shape.Length), 1);
        Assert.True(shape.MaxGrade <= 0.0501f, $"{shape.MaxGrade:P1}");
        var (end, rot) = shape.End;
        // A piece runs along its local -Z, so mapping the point at minus its length must land on
        // the anchor.
        Assert.True(Vector3.Distance(end, shape.Map(new Vector3(0, 0, -shape.Length))) < 1e-3f);
        Assert.Equal(turn, MathX.DeltaAngle(0, MathX.ToEuler(rot).Y), 2);
        // The line's length is the piece's length; a point 3 m right of it stays 3 m right.
        float len = 0;
        // Adds up one-metre steps in plan, so a climb adds nothing. Chords cut slightly inside a
        // curve, hence the wider tolerance below the length than above it.
        for (int i = 1; i <= 240; i++) len += Vector3.Distance(shape.CentreAt(i - 1) with { Y = 0 }, shape.CentreAt(i) with { Y = 0 });
        Assert.InRange(len, shape.Length - 0.5f, shape.Length + 0.1f);
        var side = shape.Map(new Vector3(3, 0, -120)) - shape.CentreAt(120);
        Assert.Equal(3f, (side with { Y = 0 }).Length(), 3);
        // The bend a coach takes at the piece's speed: no tighter than about 380 m.
        float tightest = float.MaxValue;
        for (int i = 1; i < 240; i++)
        {
            // Curvature from the change of yaw over two metres: 0.005 rad gives 0.0025 per metre,
            // a radius of 400 m. Nearly straight steps are passed over so that nothing is divided
            // by zero.
            float k = MathF.Abs(shape.YawAt(i + 1) - shape.YawAt(i - 1)) / 2;
            if (k > 1e-6f) tightest = MathF.Min(tightest, 1 / k);
        }
        Assert.True(turn == 0 || tightest > 370f, $"the bend tightens to a radius of {tightest:0} m");
    }

    /// <summary>
    /// Two wordings are understood, "From A to B in C." and "A - B"; empty and null text fall back
    /// to a general word.
    /// </summary>
    [Theory]
    [InlineData("From Rio to Paulo in Brazil.", "Paulo")]
    [InlineData("Avel - Brisk", "Brisk")]
    [InlineData("", "Destination")]
    [InlineData(null, "Destination")]
    public void The_trip_line_names_the_destination_from_the_trip(string detail, string name) =>
        Assert.Equal(name, LongTripLine.Destination(detail));
}

/*
 * Loads the LongRoute scene headless at a chosen distance and checks the road built for it: which
 * pieces it has, how they join, what the minimap and route line show, and whether lanes, bus,
 * traffic and signs fit. The scene tests create a RoadRig, which writes the distance into
 * DataManager's statics before loading, and then read the result through the TileManager and
 * LongRouteManager singletons. The layout theory needs no scene and calls TileManager's static
 * functions directly. Since the run lives in statics, the class belongs to the GameState
 * collection, whose tests xunit does not run in parallel with each other.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>The long route's road: its length by distance, the pieces joined at their anchors, the route line and the lanes.</summary>
[Collection("GameState")]
public sealed class LongRouteRoadTests
{
    /// <summary>
    /// The rows sit on both sides of the steps: 199.9 still gives layout 6 and 200 gives 7, so a
    /// step's lower bound belongs to the longer road. Negative and NaN distances fall to the
    /// shortest layout, and 98000 stays at 13. Each layout adds one piece, except 10 to 11, which
    /// goes from 16 to 18 as the second rest area comes in.
    /// </summary>
    [Theory]
    [InlineData(-50f, 6, 12)]
    [InlineData(0f, 6, 12)]
    [InlineData(199.9f, 6, 12)]
    [InlineData(200f, 7, 13)]
    [InlineData(399f, 7, 13)]
    [InlineData(400f, 8, 14)]
    [InlineData(599.5f, 8, 14)]
    [InlineData(600f, 9, 15)]
    [InlineData(799f, 9, 15)]
    [InlineData(800f, 10, 16)]
    [InlineData(1000f, 11, 18)]
    [InlineData(1199f, 11, 18)]
    [InlineData(1200f, 12, 19)]
    [InlineData(1399.99f, 12, 19)]
    [InlineData(1400f, 13, 20)]
    [InlineData(98000f, 13, 20)]
    [InlineData(float.NaN, 6, 12)]
    public void The_distance_picks_the_layout_and_the_number_of_pieces(float distance, int layout, int pieces)
    {
        // The distance passes through RouteDistance first, so the negative and NaN rows hold for
        // the two calls together, not for LayoutFor alone.
        int l = TileManager.LayoutFor(TileManager.RouteDistance(distance));
        Assert.Equal(layout, l);
        var seq = TileManager.Sequence(l);
        Assert.Equal(pieces, seq.Length);
        Assert.Equal('T', seq[0]);
        Assert.Equal('E', seq[^1]);
        // With no 'P' at all, IndexOf gives -1 and this reads seq[0], a 'T', so a missing plaza
        // fails here too.
        Assert.Equal('W', seq[seq.IndexOf('P') + 1]);            // the toll plaza comes right before the down-transition
        Assert.Equal(l >= 11 ? 2 : 1, seq.Count(c => c == 'R'));  // two rest areas from layout 11 on
        Assert.EndsWith(l == 13 ? "WSSSE" : "WSSE", seq);
    }

    /// <summary>
    /// 5 and 14 lie just outside the layouts 6 to 13 that distances can pick.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(14)]
    public void An_unknown_layout_builds_nothing_and_keeps_the_road(int layout)
    {
        using var r = new RoadRig(235f);
        // Assert.Same compares references, so even a rebuild into an identical new array would
        // fail.
        var before = r.Tiles.Tiles;
        r.Tiles.CreateTilesArray(layout);
        Assert.Same(before, r.Tiles.Tiles);
    }

    [Fact]
    public void The_pieces_join_at_their_anchors_and_the_route_line_runs_through_them_in_order()
    {
        // 1450 is past the last step at 1400, which gives layout 13 and the longest road, 20
        // pieces.
        using var r = new RoadRig(1450f);
        var tiles = r.Tiles.Tiles;
        Assert.Equal(20, tiles.Length);
        Assert.Equal(TileManager.Sequence(13), new string(tiles.Select(t => t.Kind).ToArray()));
        Assert.NotNull(tiles[0].Node.Get<Terminal>());
        Assert.NotNull(tiles[^1].Node.Get<Terminal>());
        for (int k = 1; k < tiles.Length; k++)
        {
            // Positions may differ by rounding, but the rotation must be passed on exactly.
            Assert.True(Vector3.Distance(tiles[k - 1].NextTilePosition.Position, tiles[k].Node.Position) < 1e-3f, $"piece {k} is not at the anchor of piece {k - 1}");
            Assert.Equal(tiles[k - 1].NextTilePosition.Rotation, tiles[k].Node.Rotation);
        }
        // Exactly the pieces' points, in road order, always moving on along the road.
        var expected = tiles.SelectMany(t => t.MiniMapPoints.Select(p => p.Position)).ToList();
        Assert.Equal(expected, r.Tiles.pointsList);
        // The road runs towards negative Z. The comparison is strict, so a point repeated where
        // two pieces meet would fail as well.
        for (int i = 1; i < expected.Count; i++) Assert.True(expected[i].Z < expected[i - 1].Z, $"route point {i} goes back");
        Assert.Equal(expected.Count, r.Tiles.lineRenderer.PositionCount);
        Assert.Equal(expected[^1], r.Tiles.lineRenderer.GetPosition(expected.Count - 1));
    }

    [Fact]
    public void The_minimap_draws_only_the_pieces_flat_map_pictures_and_the_drive_cameras_leave_them_out()
    {
        using var r = new RoadRig(235f);
        foreach (var t in r.Tiles.Tiles)
        {
            var map = t.Node.Find("Map");
            Assert.NotNull(map);
            Assert.Equal(MiniMap.MapLayer, map.Layer);
            var mesh = map.Get<MeshView>().Mesh;
            // The whole piece, flat, and small beside the piece's own meshes.
            if (t.Shape.IsStraight) Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, t.Length - 0.01f, t.Length + 0.01f);
            else Assert.True(mesh.BoundsMax.Z - mesh.BoundsMin.Z > t.Length * 0.8f, $"{t.Node.Name}'s map is short of the piece");
            // Flat on the ground (a climb's map climbs with it).
            float rise = MathF.Abs(t.Shape.Rise);
            // The allowance grows with the climb: a level piece may be 1 unit thick, one that
            // rises 4 may span 5.
            Assert.True(mesh.BoundsMax.Y - mesh.BoundsMin.Y < 1f + rise, $"{t.Node.Name}'s map is not flat");
            if (rise == 0) Assert.True(mesh.BoundsMax.Y < 0.2f, $"{t.Node.Name}'s map covers the route line");
            int world = t.Node.Find("Road").Get<MeshView>().Mesh.VertexCount + t.Node.Find("Scenery").Get<MeshView>().Mesh.VertexCount;
            // Trees are instanced, so their mesh counts once per transform: 50 trees of 200
            // vertices add 10,000. A piece without trees adds nothing.
            if (t.Node.Find("Trees")?.Get<InstancedMeshView>() is { } trees) world += trees.Transforms.Count * trees.Mesh.VertexCount;
            Assert.True(mesh.VertexCount * 10 < world, $"{t.Node.Name}'s map ({mesh.VertexCount} vertices) is not much lighter than the piece ({world})");
        }
        var scene = r.Host.Runtime.ActiveScene;
        Assert.True(scene.FindFirst<MiniMap>(true).MapOnly);
        // Only cameras without a Target are held to this; the layer number is turned into its bit
        // in the culling mask.
        foreach (var cam in scene.FindAll<ViewCamera>(true))
            if (cam.Target == null) Assert.True((cam.CullingMask & (1 << MiniMap.MapLayer)) == 0, $"{cam.Node.Name} shows the map layer");
    }

    [Fact]
    public void The_lanes_run_unbroken_from_terminal_to_terminal_on_both_carriageways()
    {
        using var r = new RoadRig(500f);
        var g = r.Tiles.Lanes;
        var first = r.Tiles.Tiles[0].Node.Position;
        var last = r.Tiles.Tiles[^1].Node.Position;
        // Driving on: follow the lanes from the departure yard's exit to the arrival yard.
        float Reach(Vector3 from, Vector3 dir)
        {
            // A negative index means no lane was found; the loop is then skipped and the reach of
            // 0 fails the assertion.
            int lane = g.NearestLane(from, dir, out _);
            // Add returns false for a lane already visited, which ends the walk if the lanes form
            // a loop.
            var seen = new HashSet<int>();
            float far = 0;
            while (lane >= 0 && seen.Add(lane))
            {
                var end = g.Points[g.Lanes[lane].To].Position;
                // Progress is the distance projected on the travel direction, and the maximum is
                // kept so that a bend backwards cannot shrink it.
                far = MathF.Max(far, Vector3.Dot(end - from, dir));
                var next = g.Points[g.Lanes[lane].To].Outgoing;
                // Takes the first outgoing lane that is open to traffic and points roughly onward
                // (a dot above 0.3 is within about 72 degrees for unit vectors). With no such
                // lane, -1 ends the walk.
                lane = next.Where(l => !g.Lanes[l].NoTraffic && Vector3.Dot(g.Direction(l), dir) > 0.3f).DefaultIfEmpty(-1).First();
            }
            return far;
        }
        float length = first.Z - last.Z;
        // The walk starts 5 units before the departure terminal's far end, so it may stop at most
        // 15 units short of the last piece's origin.
        Assert.True(Reach(first + new Vector3(RoadPieceArt.SingleLane, 0, -RoadTiles.TerminalLength + 5), -Vector3.UnitZ) > length - RoadTiles.TerminalLength - 10, "the bus's carriageway is broken");
        Assert.True(Reach(last + new Vector3(-RoadPieceArt.SingleLane, 0, -5), Vector3.UnitZ) > length - RoadTiles.TerminalLength - 10, "the other carriageway is broken");
    }

    [Fact]
    public void The_bus_starts_at_the_departure_platform_with_the_passengers_waiting()
    {
        using var r = new RoadRig(235f);
        var drive = LongRouteManager.instance;
        Assert.NotNull(drive.Player);
        Assert.Same(r.Tiles.Tiles[0].Node.Get<Terminal>(), drive.SelectedTerminal);
        Assert.True(Vector3.Distance(drive.SelectedTerminal.StartPoint.Position, drive.Player.Position) < 0.5f);
        Assert.All(drive.PassengersOnTerminal, p => Assert.True(p.Shown));
        var traffic = TrafficSystem.Of(r.Host.Runtime);
        // Cars must drive on the very graph that was laid with the tiles, not on an equal copy.
        Assert.Same(r.Tiles.Lanes, traffic.Graph);
        r.Host.Run(3);
        Assert.True(traffic.CarCount > 5, $"only {traffic.CarCount} cars came out on the road");
    }

    [Fact]
    public void The_signs_count_the_kilometres_down_to_the_destination()
    {
        using var r = new RoadRig(1000f);
        var signs = r.Host.Scene.FindAll<SignText>(true).Where(s => s.Node.Name == "Destination").ToList();
        Assert.True(signs.Count >= 8, $"only {signs.Count} signs");
        // The number is the second word of the sign, so a destination name containing a space
        // would make int.Parse throw.
        var km = signs.Select(s => int.Parse(s.Text.Split(' ')[1])).ToList();
        Assert.True(km[0] < 1000 && km[0] > 850, $"the first sign says {km[0]} km");
        // Relies on FindAll returning the signs in road order.
        for (int i = 1; i < km.Count; i++) Assert.True(km[i] < km[i - 1], $"sign {i} says {km[i]} km after {km[i - 1]} km");
        Assert.Contains(r.Host.Scene.FindAll<SignText>(true), s => s.Text.StartsWith("TOLL "));
    }

    internal sealed class RoadRig : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Read from the singleton, so it shows the most recently loaded road, whichever rig asks.
        /// </summary>
        public TileManager Tiles => TileManager.instance;

        /// <summary>
        /// A negative seed leaves the runtime's random generator as it is; zero or more reseeds it
        /// before the load, so that building the road already draws from that seed.
        /// </summary>
        public RoadRig(float distance, int seed = -1)
        {
            var store = new MemoryPreferenceStore();
            GameStatics.NewRun(store);
            // These values must stand before Load, because the road is built from them.
            DataManager.LongRouteDistance = distance;
            DataManager.TicketRateInLongRoute = 2.5f;
            DataManager.TicketsSoldInLongRoute = 40;
            Host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() });
            TrovennaGame.Register(Host.Runtime);
            if (seed >= 0) Host.Runtime.Random.Reseed(seed);
            Host.Load("LongRoute");
            Host.Frames(3);
        }

        public void Dispose() { }
    }
}

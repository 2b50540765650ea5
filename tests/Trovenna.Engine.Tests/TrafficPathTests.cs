using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;

namespace Trovenna.Engine.Tests;

public class TrafficPathTests
{
    private static float Length(IReadOnlyList<Vector3> c)
    {
        float sum = 0;
        for (int i = 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        return sum;
    }

    [Fact]
    public void Path_on_a_grid_is_a_shortest_drive_with_straight_runs_merged()
    {
        var g = TrafficGrid.Build(5, 50f);
        var finder = new PathFinder(g);
        var start = new Vector3(1, 0, 2);       // by junction (0,0)
        var goal = new Vector3(200, 0, 151);    // by junction (4,3)
        Assert.True(finder.Find(start, goal));
        var c = finder.Corners;
        Assert.Equal(start, c[0]);
        Assert.Equal(goal, c[^1]);
        // Manhattan distance along the lanes: 200 + 150, plus the short hops on and off the graph.
        Assert.InRange(Length(c), 350f, 354f);
        // Every inner corner is a real turn: no two neighbouring segments run the same way.
        for (int i = 2; i < c.Count; i++)
        {
            var a = Vector3.Normalize(c[i - 1] - c[i - 2]); var b = Vector3.Normalize(c[i] - c[i - 1]);
            Assert.True(Vector3.Dot(a, b) < 0.999f, $"corner {i - 1} at {c[i - 1]} is on a straight run");
        }
        Assert.True(c.Count <= 2 + 2 + 4, $"{c.Count} corners for one L-shaped drive"); // hops, the turn, ends

        // Asked again and again (once a second while driving), it allocates nothing.
        finder.Find(goal, start);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { finder.Find(start, goal); finder.Find(goal, start); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void One_way_lanes_are_only_driven_their_way()
    {
        // A square loop driven anticlockwise only: 0 → 1 → 2 → 3 → 0.
        var g = new LaneGraph();
        int p0 = g.AddPoint(new(0, 0, 0)), p1 = g.AddPoint(new(100, 0, 0)), p2 = g.AddPoint(new(100, 0, 100)), p3 = g.AddPoint(new(0, 0, 100));
        g.AddLane(p0, p1); g.AddLane(p1, p2); g.AddLane(p2, p3); g.AddLane(p3, p0);
        var finder = new PathFinder(g);
        // From the middle of 0→1 back to near point 0: the way round the loop, not backwards down the lane.
        Assert.True(finder.Find(new Vector3(50, 0, 1), new Vector3(10, 0, -1)));
        var c = finder.Corners;
        Assert.Contains(c, p => Vector3.Distance(p, new(100, 0, 100)) < 0.01f);
        Assert.Contains(c, p => Vector3.Distance(p, new(0, 0, 100)) < 0.01f);
        Assert.InRange(Length(c), 50 + 300 + 10 - 1, 50 + 300 + 10 + 4);
        // Forwards along the same lane is the direct way.
        Assert.True(finder.Find(new Vector3(10, 0, 0), new Vector3(90, 0, 0)));
        Assert.Equal(2, finder.Corners.Count);
    }

    [Fact]
    public void Unreachable_goal_gives_no_corners_and_one_log_line()
    {
        var g = new LaneGraph();
        int a = g.AddPoint(new(0, 0, 0)), b = g.AddPoint(new(100, 0, 0));
        int c = g.AddPoint(new(0, 0, 300)), d = g.AddPoint(new(100, 0, 300));
        g.AddLane(a, b); g.AddLane(c, d); // two roads that never meet
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var finder = new PathFinder(g);
            var start = new Vector3(10, 0, 0); var goal = new Vector3(50, 0, 300);
            var corners = new List<Vector3> { Vector3.One }; // stale points from an earlier answer go
            for (int i = 0; i < 3; i++)
            {
                Assert.False(finder.Find(start, goal, corners));
                Assert.Empty(corners);
                Assert.Empty(finder.Corners);
            }
            lock (sink.Lines) Assert.Single(sink.Lines, l => l.message.Contains("No way along the lanes from (10, 0, 0)"));
            // A lane to a point that does not exist is refused with a log line, not an exception.
            Assert.Equal(-1, g.AddLane(a, 99));
            Assert.Equal(2, g.Lanes.Count);
            lock (sink.Lines) Assert.Contains(sink.Lines, l => l.message.Contains("Lane from point 0 to point 99 skipped"));
            // An empty graph, or a position that is not a number, is no way either, and no crash.
            Assert.False(new PathFinder(new LaneGraph()).Find(start, goal));
            Assert.False(finder.Find(new Vector3(float.NaN, 0, 0), goal));
            // The traffic's own query answers the same, also before it has a graph.
            var (host, _) = TestKit.NewScene();
            var traffic = TrafficSystem.Of(host.Runtime);
            Assert.False(traffic.FindPath(start, goal, corners));
            traffic.Graph = g;
            Assert.False(traffic.FindPath(start, goal, corners));
            Assert.Empty(corners);
            Assert.True(traffic.FindPath(start, new Vector3(90, 0, 1), corners));
            Assert.Equal(new[] { start, new Vector3(90, 0, 0), new Vector3(90, 0, 1) }, corners);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_heading_picks_the_lane_of_the_way_the_bus_faces()
    {
        // A street with a lane each way 3 m either side of its middle, joined at both ends.
        var g = new LaneGraph();
        int a = g.AddPoint(new(0, 0, 3)), b = g.AddPoint(new(200, 0, 3)), c = g.AddPoint(new(200, 0, -3)), d = g.AddPoint(new(0, 0, -3));
        g.AddLane(a, b); g.AddLane(b, c); g.AddLane(c, d); g.AddLane(d, a);
        var finder = new PathFinder(g);
        var start = new Vector3(150, 0, 0); var goal = new Vector3(20, 0, -2.5f);
        Assert.True(finder.Find(start, goal, -Vector3.UnitX));
        Assert.InRange(Length(finder.Corners), 130f, 136f); // straight on westwards
        Assert.True(finder.Find(start, goal, Vector3.UnitX));
        Assert.InRange(Length(finder.Corners), 236f, 242f); // facing east: on to the far end and back
    }

    [Fact]
    public void Light_groups_cycle_green_yellow_then_red_for_the_other_phase()
    {
        var (host, _) = TestKit.NewScene();
        var signals = TrafficSignals.Of(host.Runtime);
        int gr = signals.AddGroup();           // 25 s green, 5 s yellow, 2 phases
        int late = signals.AddGroup(offset: -10f);
        var cases = new (double t, SignalState p0, SignalState p1)[]
        {
            (0.5, SignalState.Green, SignalState.Red),
            (24.9, SignalState.Green, SignalState.Red),
            (25.1, SignalState.Yellow, SignalState.Red),
            (29.9, SignalState.Yellow, SignalState.Red),
            (30.1, SignalState.Red, SignalState.Green),
            (55.1, SignalState.Red, SignalState.Yellow),
            (60.1, SignalState.Green, SignalState.Red),
        };
        host.Frame(); // the first frame starts the clock
        foreach (var (t, p0, p1) in cases)
        {
            host.Frame(t - host.Runtime.Clock.GameTime);
            Assert.Equal((p0, p1), (signals.State(gr, 0), signals.State(gr, 1)));
        }
        // Ten seconds behind: at 60.1 s it is where the first group was at 50.1 s. Unknown groups show green.
        Assert.Equal((SignalState.Red, SignalState.Green), (signals.State(late, 0), signals.State(late, 1)));
        Assert.Equal(SignalState.Green, signals.State(99, 0));
    }

    [Fact]
    public void A_request_for_green_ends_the_crossing_green_after_its_minimum_and_a_yellow()
    {
        var (host, _) = TestKit.NewScene();
        var signals = TrafficSignals.Of(host.Runtime);
        int gr = signals.AddGroup();           // 25 s green, 5 s yellow, 2 phases
        host.Frame();
        host.Frame(3 - host.Runtime.Clock.GameTime);
        Assert.False(signals.RequestGreen(gr, 1, minGreen: 8f), "a green 3 s old runs its minimum first");
        Assert.False(signals.RequestGreen(gr, 0), "a phase already green needs nothing");
        host.Frame(10 - host.Runtime.Clock.GameTime);
        Assert.True(signals.RequestGreen(gr, 1, minGreen: 8f));
        Assert.Equal((SignalState.Yellow, SignalState.Red), (signals.State(gr, 0), signals.State(gr, 1)));
        Assert.False(signals.RequestGreen(gr, 1), "a yellow under way is left to end");
        host.Frame(5.1);
        Assert.Equal((SignalState.Red, SignalState.Green), (signals.State(gr, 0), signals.State(gr, 1)));
        // The cycle goes on from there with its full lengths.
        host.Frame(25);
        Assert.Equal((SignalState.Red, SignalState.Yellow), (signals.State(gr, 0), signals.State(gr, 1)));
        Assert.False(signals.RequestGreen(99, 0));
    }
}

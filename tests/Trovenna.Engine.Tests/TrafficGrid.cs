using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;

namespace Trovenna.Engine.Tests;

/// <summary>A square street grid: one point per junction, a lane each way between neighbours.</summary>
internal static class TrafficGrid
{
    /// <summary>
    /// n×n junctions <paramref name="spacing"/> metres apart from (0,0). With signals, every inner
    /// junction gets a light group: east–west lanes go in phase 0, north–south lanes in phase 1.
    /// </summary>
    public static LaneGraph Build(int n, float spacing, TrafficSignals signals = null, float speed = 13.9f)
    {
        var g = new LaneGraph();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                g.AddPoint(new Vector3(x * spacing, 0.2f, z * spacing));
        var group = new int[n * n];
        for (int i = 0; i < group.Length; i++)
        {
            int x = i % n, z = i / n;
            bool inner = x > 0 && z > 0 && x < n - 1 && z < n - 1;
            group[i] = signals != null && inner ? signals.AddGroup(offset: (x * 7 + z * 11) % 30) : -1;
        }
        void Both(int a, int b, int phase)
        {
            g.AddLane(a, b, speed, group[b], phase);
            g.AddLane(b, a, speed, group[a], phase);
        }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                if (x + 1 < n) Both(i, i + 1, 0);
                if (z + 1 < n) Both(i, i + n, 1);
            }
        return g;
    }

    /// <summary>Distance on the ground from a position to the segment of a lane.</summary>
    public static float OffLane(LaneGraph g, int lane, Vector3 p)
    {
        var a = g.Points[g.Lanes[lane].From].Position; var b = g.Points[g.Lanes[lane].To].Position;
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(a + ab * t, p);
    }

    /// <summary>A scene with the bus at <paramref name="playerAt"/> and traffic on the graph built by <paramref name="build"/>.</summary>
    public static (HeadlessHost host, TrafficSystem traffic, Node player) Rig(Func<TrafficSignals, LaneGraph> build,
        Vector3 playerAt, int maxCars = 40, float density = 1f, Action<TrafficSystem> setup = null)
    {
        Node player = null;
        var (host, scene) = TestKit.NewScene(s => player = s.CreateNode("Bus"));
        player.Position = playerAt;
        var traffic = TrafficSystem.Of(host.Runtime);
        traffic.Signals = TrafficSignals.Of(host.Runtime);
        traffic.Graph = build(traffic.Signals);
        traffic.CarKinds = 3;
        traffic.KindSizes = new[] { new Vector3(1.7f, 1.4f, 3.9f), new Vector3(1.8f, 1.45f, 4.6f), new Vector3(2.0f, 2.2f, 6.5f) };
        traffic.CarFactory = (sc, kind) => sc.CreateNode("Car");
        traffic.Focus = player;
        traffic.MaxCars = maxCars;
        traffic.Density = density;
        setup?.Invoke(traffic);
        return (host, traffic, player);
    }
}

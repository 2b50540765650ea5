/*
 * Checks the traffic cars at three levels: the car meshes, a small hand-made street, and the whole
 * built town. The tests register a scene with an empty build routine, load it in a headless host
 * and, for the two traffic tests, pass the lanes, signals, bus and car templates to
 * TrafficSystem.Setup. KindSizes is set right after Setup, before the first car is looked at. The
 * town test then steps through a long run to find stuck cars, measures time and allocations of the
 * bare traffic step, and ends with the route line over the same lanes.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Content;
using Trovenna.Game.World;
using Xunit.Abstractions;

namespace Trovenna.Game.Tests;

public class TrafficCarsTests
{
    private readonly ITestOutputHelper _out;
    public TrafficCarsTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Cars_are_a_few_merged_meshes_facing_forward_with_wheels_on_the_ground()
    {
        // The meshes may be made on a loading worker; the templates then only wire objects.
        Task.Run(TrafficCars.Warm).Wait();
        var models = TrafficCars.Models;
        Assert.InRange(models.Count, 6, 8);
        Assert.Equal(models.Count, models.Select(m => m.Name).Distinct().Count());
        // Models and Templates are parallel lists: the loop below uses one index for both.
        Assert.Equal(models.Count, TrafficCars.Templates.Count);

        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Cars", s => Nothing());
        var scene = host.Load("Cars");
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            var car = scene.Instantiate(TrafficCars.Templates[i], Vector3.Zero, Quaternion.Identity);
            var views = car.GetAllInChildren<MeshView>();
            Assert.InRange(views.Count, 1, 6);
            // The extremes start inverted, so the first mesh replaces both and the rest widen the
            // box. The bounds are those of the meshes themselves, with no child node offset added,
            // so parts must be modelled in the car's own space.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in views)
            {
                Assert.InRange(v.Mesh.VertexCount, 3, Mesh.MaxVertices);
                min = Vector3.Min(min, v.Mesh.BoundsMin); max = Vector3.Max(max, v.Mesh.BoundsMax);
            }
            Assert.Equal(0f, min.Y, 3);                                   // wheels on y = 0
            // The length must be more than one and a half times the width, which catches a model
            // turned sideways.
            Assert.True(max.Z - min.Z > 1.5f * (max.X - min.X), $"{m.Name} is not long along Z");
            Assert.InRange((min.X + max.X) / 2, -0.05f, 0.05f);
            Assert.InRange((min.Z + max.Z) / 2, -0.1f, 0.1f);
            Assert.InRange(m.Size.Z, max.Z - min.Z - 0.2f, max.Z - min.Z + 0.2f);
            // The height is compared with max.Y alone because the wheels were just shown to stand
            // at zero.
            Assert.InRange(m.Size.Y, max.Y - 0.05f, max.Y + 0.05f);
            // Head lamps (warm white) at the nose on −Z, red tail lamps at the back.
            Rgba Mean(Func<float, bool> end)
            {
                var l = m.Lights; float r = 0, g = 0; int n = 0;
                for (int k = 0; k < l.VertexCount; k++)
                    if (end(l.Positions[k].Z)) { r += l.Colors[k].R; g += l.Colors[k].G; n++; }
                // Without a match the division below would give NaN, and the colour check would
                // fail with no hint of the cause.
                Assert.True(n > 0, $"{m.Name} has no lamps at one end");
                return new Rgba(r / n, g / n, 0);
            }
            var nose = Mean(z => z < min.Z + 0.1f); var tail = Mean(z => z > max.Z - 0.1f);
            // A nose of red 1.0 and green 0.9 passes, being bright and nearly even. A tail of red
            // 0.8 and green 0.1 passes because 0.8 is more than twice 0.1.
            Assert.True(nose.G > 0.7f && nose.R - nose.G < 0.3f && tail.R > 2 * tail.G, $"{m.Name}: nose {nose}, tail {tail}");
        }
        // Instances must share the model's mesh object; a copy per car would fail here.
        Assert.Same(models[0].Body, scene.Instantiate(TrafficCars.Templates[0], Vector3.Zero, Quaternion.Identity).GetInChildren<MeshView>().Mesh);
    }

    [Fact]
    public void The_traffic_drives_the_town_cars_with_their_bodies()
    {
        // Filled in by the scene's build delegate, so it is null until Load has run.
        Node bus = null;
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Street", s => { bus = s.CreateNode("Bus"); return Nothing(); });
        host.Load("Street");
        var graph = new LaneGraph();
        // Nine points 40 units apart make a straight street of 320 units, with eight lanes in each
        // direction.
        for (int i = 0; i <= 8; i++) graph.AddPoint(new Vector3(i * 40f, 0, 0));
        for (int i = 0; i < 8; i++) { graph.AddLane(i, i + 1); graph.AddLane(i + 1, i); }
        bus.Position = new Vector3(-100, 0, 0);
        var traffic = TrafficSystem.Of(host.Runtime).Setup(graph, TrafficSignals.Of(host.Runtime), bus, TrafficCars.Templates, maxCars: 8);
        traffic.KindSizes = TrafficCars.Sizes;
        host.Run(3);
        Assert.Equal(8, traffic.CarCount);
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var c = traffic.CarAt(i);
            Assert.Equal("TrafficCar", c.Node.Tag);
            // Kind indexes the size list, which has to follow the order of the templates given to
            // Setup. The collision box and the length used by the traffic must both match that
            // entry.
            Assert.Equal(TrafficCars.Sizes[c.Kind], c.Node.Get<KinematicBody>().Size);
            Assert.Equal(TrafficCars.Sizes[c.Kind].Z, c.Length);
        }
    }

    [Fact]
    public void Town_traffic_keeps_flowing_through_the_lights_and_the_route_line_follows_the_streets()
    {
        var city = CityBuilder.Build();
        Node bus = null;
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Town", s => { bus = s.CreateNode("Bus"); return Nothing(); });
        host.Load("Town");
        var signals = TrafficSignals.Of(host.Runtime);
        foreach (var offset in city.SignalOffsets) signals.AddGroup(offset: offset); // group i = i-th signalised junction
        var traffic = TrafficSystem.Of(host.Runtime).Setup(city.Lanes, signals, bus, TrafficCars.Templates);
        traffic.KindSizes = TrafficCars.Sizes;
        var load = System.Diagnostics.Stopwatch.StartNew();
        traffic.Prefill(); // while loading: lane tables, crossings and the 40 cars
        load.Stop();
        _out.WriteLine($"town_traffic_prefill: {load.Elapsed.TotalMilliseconds:0.0} ms");

        // Cars that stand still for longer than two whole light cycles are stuck.
        var still = new Dictionary<Node, (Vector3 at, double since)>();
        double worst = 0; int moving = 0;
        for (int f = 0; f < 60 * 300; f++)
        {
            host.Frame();
            if (f % 30 != 0) continue;
            double now = host.Runtime.Clock.GameTime;
            // Reset at each sample, so after the loop it holds the count from the last sample
            // alone.
            moving = 0;
            for (int i = 0; i < traffic.CarCount; i++)
            {
                var c = traffic.CarAt(i);
                if (c.Speed > 1) moving++;
                // Creeping less than a unit counts as standing. A car noted at second 100 and
                // still within one unit at second 160 has stood 60 seconds; moving further starts
                // the time again.
                if (!still.TryGetValue(c.Node, out var st) || Vector3.Distance(st.at, c.Node.Position) > 1f) still[c.Node] = (c.Node.Position, now);
                else worst = Math.Max(worst, now - st.since);
            }
            // Car nodes come back from a pool, so a hidden one is forgotten; otherwise its next
            // use could inherit an old standing time. The keys are copied first because entries
            // are removed during the loop.
            foreach (var n in still.Keys.ToList()) if (!n.IsActive) still.Remove(n);
        }
        // Hooked up after the long run, so the count covers just the measured steps.
        int back = 0; traffic.CarRemoved = _ => back++;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The counter belongs to this thread, so tests running on other threads do not add to it.
        // The steps are called directly to leave the rest of the frame out of the figures.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) traffic.FixedStep();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _out.WriteLine($"{traffic.CarCount} cars, {moving} moving at the end, longest stand {worst:0} s, {traffic.CarsBuilt} built");
        _out.WriteLine($"town_traffic_step: {sw.Elapsed.TotalMilliseconds * 1000 / 3000:0.0} µs, {bytes} bytes over 3000 steps with {back} cars brought back from the pool ({city.Lanes.Lanes.Count} lanes)");
        // The allowance grows with the cars brought back. If there were none it is 0 bytes, so
        // plain driving must not allocate at all.
        Assert.True(bytes <= back * 2048, $"{bytes} bytes for {back} cars brought back"); // only showing a spare car again allocates
        Assert.Equal(40, traffic.CarCount);
        Assert.True(worst < 130, $"a car stood {worst:0} s");
        Assert.True(moving >= 10, $"only {moving} cars moving");

        // The route line from a terminal's start to another terminal's platform runs along the lanes.
        var corners = new List<Vector3>();
        var from = city.Terminals[0].Start; var to = city.Terminals[1].Arrival.Position;
        Assert.True(traffic.FindPath(from.Position, to, corners, from.Forward));
        Assert.Equal(from.Position, corners[0]);
        Assert.Equal(to, corners[^1]);
        float length = 0;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        float straight = Vector3.Distance(from.Position, to);
        // The corners start and end at the two given points, so their summed length can't be
        // shorter than the straight line. The upper bound catches needless detours.
        Assert.InRange(length, straight, straight * 2.2f);
        Assert.InRange(corners.Count, 4, 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The list already has its capacity from the first search. Zero bytes over 20 repeats also
        // shows that the corners are replaced, as appending them would make the list grow.
        for (int i = 0; i < 20; i++) traffic.FindPath(from.Position, to, corners, from.Forward);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A build routine with no steps, for scenes whose delegate does its work before returning.
    /// </summary>
    private static System.Collections.IEnumerable Nothing() { yield break; }
}

using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class NextStopDistanceTests
{
    [Fact]
    public void Drawing_up_into_the_first_bay_the_next_stop_comes_closer_metre_by_metre_and_never_round_the_block()
    {
        var host = RealCity.Start(setup: () => { DataManager.ParkingHelpTrigger = 0; DataManager.TicketsSoldInCity = 10; });
        var gm = GameManager.instance;
        var stop = gm.CurrentBusStop.Node;
        var back = Vector3.Transform(Vector3.UnitZ, stop.Rotation); // buses draw up towards the stop's −Z
        var shown = new List<(float at, float distance, float path)>();
        var side = Vector3.Transform(Vector3.UnitX, stop.Rotation);
        // From 40 m before the stop's point to 6 m past it (the nose well into the bay), a metre at a time, coming
        // in from the lane beside the bay with the nose turned in a little.
        for (float d = 40; d >= -6; d -= 1)
        {
            float off = Math.Clamp(d / 20f, 0, 1) * 3f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Deg2Rad * (d > 0 && d < 20 ? 8f : 0f));
            gm.vehicleController.Teleport(stop.Position + back * d + side * off + new Vector3(0, 0.3f, 0), stop.Rotation * turn);
            host.Frames(3);
            float raw = NextStopDistance.AlongCorners(gm.BusObject.Position, gm.agent.corners);
            shown.Add((d, gm.DistanceToDestination(), raw));
        }
        string trace = string.Join(", ", shown.Select(s => $"{s.at:0}:{s.distance:0}/{s.path:0}"));
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].distance <= shown[i - 1].distance + 0.5f, $"the distance rose from {shown[i - 1].distance:0} to {shown[i].distance:0} m at {shown[i].at} m: {trace}");
        foreach (var s in shown) Assert.True(s.distance <= MathF.Max(0, s.at) + 10f, $"{s.distance:0} m shown {s.at} m from the stop: {trace}");
        Assert.Equal(0f, shown[^1].distance); // past the stop's point, in the bay
        // The route line leads to the stop, not round the block.
        float line = 0;
        for (int i = 1; i < gm.line.PositionCount; i++) line += NextStopDistance.Flat(gm.line.GetPosition(i - 1), gm.line.GetPosition(i));
        Assert.True(line < 25f, $"the route line is {line:0} m long with the bus in the bay: {trace}");
    }

    [Theory]
    [InlineData(8f, 370f, true, 8f)]      // drawing up past the point: the straight way, not round the block
    [InlineData(8f, 370f, false, 370f)]   // a stop across the road, the bus facing away: the real way round
    [InlineData(120f, 400f, true, 400f)]  // far from the stop the path is the way
    [InlineData(30f, 38f, true, 30f)]
    public void Close_to_a_stop_the_bus_draws_up_to_the_distance_is_the_straight_one(float straight, float path, bool drawingUp, float expected)
    {
        var bus = Vector3.Zero;
        var dest = new Vector3(straight, 0, 0);
        // A path out and back along z whose length is the given one.
        float side = (path - straight) / 2f;
        var corners = new List<Vector3> { bus, new(0, 0, side), new(straight, 0, side), dest };
        Assert.Equal(expected, NextStopDistance.Measure(bus, dest, corners, drawingUp), 2);
        Assert.True(NextStopDistance.DrawingUp(90, 100, 3f));
        Assert.False(NextStopDistance.DrawingUp(90, 270, 3f));    // facing away
        Assert.False(NextStopDistance.DrawingUp(90, 90, 30f));    // the next street over
    }
}

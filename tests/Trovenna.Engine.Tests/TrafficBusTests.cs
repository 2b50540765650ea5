using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;

namespace Trovenna.Engine.Tests;

/// <summary>Traffic around a real physics bus: the cars read its chassis, and it hits their bodies.</summary>
public class TrafficBusTests
{
    [Fact]
    public void A_car_stops_behind_the_real_bus_and_the_bus_reversing_hits_its_body()
    {
        var rig = new VehicleRig();
        var bus = rig.Bus;
        var graph = new LaneGraph();
        graph.AddPoint(new Vector3(0, 0.05f, 60)); graph.AddPoint(new Vector3(0, 0.05f, -200));
        graph.AddLane(0, 1); // running −Z, the way the bus faces, through the bus
        var traffic = TrafficSystem.Of(rig.Host.Runtime);
        traffic.Graph = graph;
        traffic.CarFactory = (s, _) => s.CreateNode("Car");
        traffic.KindSizes = new[] { new Vector3(1.8f, 1.5f, 4.4f) };
        traffic.Focus = bus.Node;
        traffic.Density = 0;
        traffic.AddObstacle(bus.Node); // the chassis box of its vehicle controller
        rig.Run(0.5);
        var car = traffic.PlaceCar(0, 5f, speed: 10f);
        rig.Run(15);

        float rear = bus.Node.Position.Z + bus.ChassisCenter.Z + bus.ChassisSize.Z / 2;
        float front = car.Position.Z - 2.2f;
        Assert.True(traffic.CarAt(0).Speed < 0.01f);
        Assert.InRange(front - rear, traffic.MinGap + traffic.CarHalfWidth - 0.05f, traffic.MinGap + traffic.CarHalfWidth + 1f);
        Assert.DoesNotContain(rig.Collisions, c => c.Other == car);

        // Backing up into the standing car: the bus feels its kinematic body, the car stays put.
        rig.StartEngine();
        bus.ChangeGear(-1);
        rig.Host.RunUntil(() => bus.CurrentGear == -1, 3, "reverse is in");
        bus.Throttle = 0.6f;
        bus.MinimumCollisionForce = 1f; // backing at a walking pace or a little more, and the car gives way a little
        rig.Host.RunUntil(() => rig.Collisions.Exists(c => c.Other == car), 20, "the bus backs into the car");
        Assert.Equal("TrafficCar", rig.Collisions.Find(c => c.Other == car).Other.Tag);
        Assert.True(traffic.CarAt(0).Speed < 0.01f);
    }

    /// <summary>A lane along −Z (the way the rig's bus faces) with a light at z = −30, red for the first 30 s; a car waits at it.</summary>
    private static (VehicleRig rig, TrafficSystem traffic, Node car, KinematicBody body) CarAtTheLight()
    {
        var rig = new VehicleRig();
        var graph = new LaneGraph();
        var traffic = TrafficSystem.Of(rig.Host.Runtime);
        traffic.Signals = TrafficSignals.Of(rig.Host.Runtime);
        graph.AddPoint(new Vector3(0, 0, 40)); graph.AddPoint(new Vector3(0, 0, -30)); graph.AddPoint(new Vector3(0, 0, -400));
        graph.AddLane(0, 1, 13.9f, traffic.Signals.AddGroup(), 1);
        graph.AddLane(1, 2);
        traffic.Graph = graph;
        traffic.CarFactory = (s, _) => s.CreateNode("Car");
        traffic.KindSizes = new[] { new Vector3(1.8f, 1.5f, 4.6f) };
        traffic.Focus = rig.Bus.Node;
        traffic.Density = 0;
        rig.Run(0.5);
        var car = traffic.PlaceCar(0, 66f, speed: 0f);
        rig.Run(0.5);
        return (rig, traffic, car, car.Get<KinematicBody>());
    }

    [Fact]
    public void A_bus_at_50_kmh_shoves_a_standing_car_and_keeps_the_speed_momentum_leaves_it()
    {
        var (rig, traffic, car, body) = CarAtTheLight();
        var bus = rig.Bus;
        float m = body.PushMass;
        Assert.InRange(m, 1000f, 1800f);
        var start = car.Position;
        bus.Body.Velocity = new Vector3(0, 0, -50f / 3.6f);
        float before = 0;
        rig.Host.RunUntil(() => { if (!body.Shoved) before = -bus.Velocity.Z; return body.Shoved; }, 10, "the bus hits the car");
        rig.Run(0.1);
        float after = -bus.Velocity.Z;
        float kept = bus.TotalMass / (bus.TotalMass + m);
        Assert.InRange(before, 11f, 14f);
        Assert.InRange(after, before * kept - 0.6f, before * kept + 0.3f); // not a wall: the bus keeps its share of the momentum
        var hit = Assert.Single(rig.Collisions, c => c.Other == car); // one hit, however long the bus pushes the car on
        Assert.InRange(hit.RelativeSpeed, before - 0.5f, before + 0.5f);
        Assert.True(hit.Normal.Z > 0.9f, $"the hit's normal {hit.Normal} points from the car to the bus");
        Assert.True(traffic.CarAt(0).OffLane);
        // The bus brakes; the car slides on ahead of it and comes to rest on the ground.
        bus.Brake = 1;
        rig.Host.RunUntil(() => !body.Shoved && bus.SpeedKmh < 0.5f, 20, "the car comes to rest");
        rig.Run(0.1);
        Assert.InRange(start.Z - car.Position.Z, 5f, 60f);
        Assert.Equal(0f, car.Position.Y, 1);
        Assert.Single(rig.Collisions, c => c.Other == car);
    }

    [Fact]
    public void A_car_nudged_on_from_behind_drives_on_from_its_lane_once_the_light_is_green()
    {
        var (rig, traffic, car, body) = CarAtTheLight();
        var bus = rig.Bus;
        var start = car.Position;
        bus.Body.Velocity = new Vector3(0, 0, -12f / 3.6f);
        rig.Host.RunUntil(() => body.Shoved, 10, "the bus nudges the car");
        bus.Brake = 1;
        rig.Host.RunUntil(() => !body.Shoved, 10, "the car comes to rest");
        rig.Run(0.2);
        float moved = start.Z - car.Position.Z;
        Assert.InRange(moved, 0.3f, 8f);
        var info = traffic.CarAt(0);
        Assert.False(info.OffLane, $"the car stands {MathF.Abs(car.Position.X):0.00} m off its lane's line");
        // Pushed over the stop line it goes on from the lane beyond, easing back onto the line.
        rig.Host.RunUntil(() => start.Z - car.Position.Z > moved + 20, 40, "the car drives on at green");
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, "back on its lane's line");
    }

    [Fact]
    public void A_car_hit_side_on_is_left_a_wreck_off_its_lane_the_traffic_keeps_clear_of_it_and_it_is_towed_once_the_bus_is_away()
    {
        var rig = new VehicleRig();
        var bus = rig.Bus;
        // A street along +X in front of the bus, which faces −Z and stands 14 m south of it.
        var graph = new LaneGraph();
        graph.AddPoint(new Vector3(-150, 0, -20)); graph.AddPoint(new Vector3(150, 0, -20));
        graph.AddLane(0, 1);
        var traffic = TrafficSystem.Of(rig.Host.Runtime);
        traffic.Graph = graph;
        traffic.CarFactory = (s, _) => s.CreateNode("Car");
        traffic.KindSizes = new[] { new Vector3(1.8f, 1.5f, 4.6f) };
        traffic.Focus = bus.Node;
        traffic.Density = 0;
        traffic.AddObstacle(bus.Node);
        rig.Run(0.5);
        var car = traffic.PlaceCar(0, 150f, speed: 0f);   // standing across the bus's way
        var behind = traffic.PlaceCar(0, 100f, speed: 0f);
        var body = car.Get<KinematicBody>();
        traffic.Paused = true; // both stand still until the hit
        bus.Body.Velocity = new Vector3(0, 0, -30f / 3.6f);
        rig.Host.RunUntil(() => body.Shoved, 5, "the bus hits the car's flank");
        traffic.Paused = false;
        bus.Brake = 1;
        rig.Host.RunUntil(() => !body.Shoved, 20, "the car comes to rest");
        rig.Run(0.1);
        Assert.True(traffic.CarAt(0).Wrecked, $"the car lies {MathF.Abs(car.Position.Z + 20):0.0} m off its lane, turned: a wreck");
        Assert.True(car.Position.Z < -22f, "shoved the way the bus went");
        // The bus backs away; the car behind drives on past the wreck without touching it.
        bus.Teleport(new Vector3(0, 0.2f, 60), bus.Node.Rotation);
        var wreckAt = car.Position;
        float nearest = float.MaxValue;
        rig.Host.RunUntil(() =>
        {
            nearest = MathF.Min(nearest, Vector2.Distance(new(behind.Position.X, behind.Position.Z), new(wreckAt.X, wreckAt.Z)));
            return behind.Position.X > 30;
        }, 30, "the car behind drives past");
        Assert.True(nearest > 2.5f, $"it passed {nearest:0.0} m from the wreck's centre");
        Assert.Equal(wreckAt, car.Position);
        // In time, with the bus away, the wreck is towed.
        bus.Teleport(new Vector3(0, 0.2f, 120), bus.Node.Rotation);
        rig.Host.RunUntil(() => !car.IsActive, traffic.WreckSeconds + 5, "the wreck is towed away");
        Assert.Equal(1, traffic.CarCount);
    }
}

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
}

using Trovenna.Game.State;
using Trovenna.Game.Content;
using Trovenna.Handling;

namespace Trovenna.Game.Tests;

/// <summary>Each bus of the catalogue drives like its kind: turning circles, steering and the articulated joint.</summary>
[Collection("GameState")]
public class BusHandlingTests
{
    // Wall to wall on full lock at a walking pace: every bus inside the 25 m ring; the 12 m city bus
    // about 21–22 m; the articulated bus about 23 m.
    [Theory]
    [InlineData(0, 20.5, 22.5)]  // 12 m city bus
    [InlineData(1, 15.0, 19.0)]  // midibus
    [InlineData(3, 16.5, 20.0)]  // 10.6 m low-floor
    [InlineData(4, 22.0, 25.0)]  // 18 m articulated
    [InlineData(5, 19.0, 22.5)]  // double-decker
    [InlineData(7, 21.5, 25.0)]  // 13 m coach
    [InlineData(8, 22.5, 25.0)]  // 13.5 m coach
    [InlineData(9, 22.5, 25.0)]  // 15 m coach, trailing tag axle
    public void Every_bus_turns_inside_its_circle(int bus, double min, double max)
    {
        var (kerb, wall) = new HandlingTrial(bus).TurningCircle();
        Assert.InRange(wall, min, max);
        Assert.True(kerb < wall - 2, $"the tyres ({kerb:0.0} m) sweep a smaller circle than the body ({wall:0.0} m)");
    }

    [Fact]
    public void The_tag_axle_of_the_long_coach_trails_round_the_bend_the_other_way()
    {
        var t = new HandlingTrial(9);
        t.StartEngine();
        for (int i = 0; i < 240; i++) { t.HoldSpeed(6); t.Frame(1); }
        var tag = Array.FindAll(t.Car.Wheels, w => w.SelfSteering);
        Assert.Equal(2, tag.Length);
        Assert.All(tag, w => Assert.InRange(w.SteerAngle, -24f, -3f));
        Assert.All(Array.FindAll(t.Car.Wheels, w => w.Steerable), w => Assert.True(w.SteerAngle > 40));
    }

    [Fact]
    public void The_articulated_bus_is_two_bodies_its_rear_wheels_on_the_rear_one_and_the_joint_stops_near_50_degrees()
    {
        var t = new HandlingTrial(4);
        var car = t.Car;
        Assert.NotNull(car.Trailer);
        Assert.Equal(2, car.Trailer.Wheels.Length);
        Assert.Equal(4, car.Wheels.Length);
        Assert.All(car.Trailer.Wheels, w => Assert.True(w.Visual.Parent == car.Trailer.Node));
        Assert.NotSame(car.Body, car.Trailer.Body);
        t.StartEngine();
        float bend = 0;
        for (int i = 0; i < 60 * 25; i++) { t.HoldSpeed(8); t.Frame(-1); bend = MathF.Max(bend, MathF.Abs(car.Trailer.BendAngle)); }
        Assert.InRange(bend, 30f, 51f);
        // The rear section's shown parts follow its body.
        var rearFwd = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, car.Trailer.Node.Rotation);
        var bodyFwd = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, car.Trailer.PhysicsRotation);
        Assert.True(System.Numerics.Vector3.Dot(rearFwd, bodyFwd) > 0.99f);
    }

    [Fact]
    public void The_double_decker_leans_more_than_a_single_decker_and_an_inner_wheel_lifts_near_half_a_g()
    {
        double single = new HandlingTrial(0).FullLockRoll().roll;
        var dd = new HandlingTrial(5).FullLockRoll();
        Assert.InRange(single, 1.5, 6);
        Assert.True(dd.roll > single * 1.3, $"the double-decker should lean more: {dd.roll:0.0}° against {single:0.0}°");
        Assert.False(dd.tipped);
        var (liftG, tipped) = new HandlingTrial(5).LiftThreshold();
        Assert.InRange(liftG, 0.4, 0.55);
    }
}

/// <summary>The stop check with the articulated bus reads the front section, whatever the rear one does.</summary>
[Collection("GameState")]
public class ArticulatedStopTests
{
    [Theory]
    [InlineData(0f, 20f, true)]   // front square, rear still bent from the kerb: parked
    [InlineData(0f, -25f, true)]
    [InlineData(8f, -8f, false)]  // front 8° off, rear square to the kerb: not parked
    public void The_stop_check_reads_the_front_section(float frontOff, float bend, bool parked)
    {
        var f = new DriveFixture(setup: () => DataManager.SelectedVehicle = 4);
        f.Settle();
        var car = f.Vc;
        Assert.NotNull(car.Trailer);
        var stop = f.Gm.CurrentBusStop;
        var rot = stop.Node.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -frontOff * MathF.PI / 180);
        var pos = stop.Node.Position + new System.Numerics.Vector3(0, 0.05f, 0);
        car.Teleport(pos, rot);
        // Swing the rear section about the joint.
        var t = car.Trailer;
        var hinge = pos + System.Numerics.Vector3.Transform(t.HingePoint, rot);
        var turn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, bend * MathF.PI / 180);
        var rearRot = turn * rot;
        var com = hinge + System.Numerics.Vector3.Transform(t.CenterOfMass - t.HingePoint, rearRot);
        t.Body.Position = com;
        t.Body.Orientation = new Jitter2.LinearMath.JQuaternion(rearRot.X, rearRot.Y, rearRot.Z, rearRot.W);
        f.Host.Run(3);
        Assert.InRange(MathF.Abs(t.BendAngle), MathF.Abs(bend) - 4, MathF.Abs(bend) + 4);
        Assert.Equal(parked, stop.isParked);
        if (parked) Assert.Same(f.Bus, stop.busTransf);
    }
}

[Collection("GameState")]
public class PassengerLoadTests
{
    [Fact]
    public void The_passengers_on_board_ride_as_load_on_the_bus()
    {
        var f = new DriveFixture(setup: () => DataManager.TicketsSoldInCity = 12);
        f.Settle();
        Assert.Equal(12, f.Gm.PassengersOnBoard);
        Assert.Equal(12 * BusHandling.PassengerMass, f.Vc.Payload);
        f.Host.Frames(3);
        Assert.Equal(f.Vc.Mass + 12 * BusHandling.PassengerMass, f.Vc.Body.Mass, 0);
        f.Gm.passengersSeated += 3; // three more boarded
        f.Host.Frames(3);
        Assert.Equal(15 * BusHandling.PassengerMass, f.Vc.Payload);
        Assert.Equal(f.Vc.Mass + 15 * BusHandling.PassengerMass, f.Vc.Body.Mass, 0);
    }
}

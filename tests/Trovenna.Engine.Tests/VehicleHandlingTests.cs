/*
 * Sets the vehicle's tuning values by hand, drives it on flat ground and compares the measured
 * motion, pressure, angle or fuel with figures worked out from those values. Each test first runs
 * a second so that the bus, placed 0.2 m up, can settle before the engine starts or the wheels
 * turn. AtSpeed and Decel serve the braking tests: one hands over a coasting bus, the other
 * measures how fast it loses speed.
 */
using System.Numerics;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

/// <summary>The air brakes, the steering's rate and lock, the load on board and the fuel burnt by the engine.</summary>
public class VehicleHandlingTests
{
    private static VehicleRig AtSpeed(float kmh)
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 1;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= kmh, 30, $"the bus reaches {kmh} km/h");
        rig.Bus.Throttle = 0;
        return rig;
    }

    // Deceleration over the next frames, m/s².
    private static float Decel(VehicleRig rig, double seconds)
    {
        // The time is read back from the clock because frames are 1/60 s long and a span such as
        // 0.04 s is not a whole number of them. The result is positive while a forward-moving bus
        // slows down.
        float v0 = rig.Bus.ForwardSpeed;
        double t0 = rig.Now;
        rig.Run(seconds);
        return (v0 - rig.Bus.ForwardSpeed) / (float)(rig.Now - t0);
    }

    [Fact]
    public void The_brakes_wait_for_the_air_then_give_a_light_tap_and_build_to_full_when_held()
    {
        var rig = AtSpeed(50);
        var bus = rig.Bus;
        // With these values a full pedal gives nothing for 0.15 s, then 0.3 of the pressure, about
        // 0.3 × 6.5 = 1.95 m/s². Delay, hold and build laid end to end take 0.7 s, so the reading
        // after about 0.86 s finds full pressure.
        bus.BrakeTapShare = 0.3f; bus.BrakeBuildTime = 0.3f; bus.BrakeDelay = 0.15f; bus.BrakeHoldTime = 0.25f;
        bus.BrakeDeceleration = 6.5f;
        bus.Brake = 1;
        rig.Run(0.1);
        Assert.Equal(0, bus.BrakePressure); // the air is on its way
        rig.Run(0.12);
        Assert.InRange(bus.BrakePressure, 0.25f, 0.35f);
        float tap = Decel(rig, 0.04);
        Assert.InRange(tap, 1.5f, 2.6f); // a service stop's braking at once
        rig.Run(0.6);
        float held = Decel(rig, 0.2);
        Assert.Equal(1f, bus.BrakePressure);
        Assert.InRange(held, 6f, 7f);
        bus.Brake = 0;
        rig.Run(0.7);
        Assert.Equal(0, bus.BrakePressure);
        // A light pedal (a trigger part way) gives what it asks at once and is not built up beyond it.
        bus.Brake = 0.2f;
        // Shorter than the 0.15 s delay, so a pedal of 0.2 must not wait for the air as the full
        // one did. The 2 s run that follows is far longer than the build time and would show any
        // build-up.
        rig.Run(0.05);
        Assert.InRange(bus.BrakePressure, 0.19f, 0.21f);
        rig.Run(2);
        Assert.InRange(bus.BrakePressure, 0.19f, 0.21f);
    }

    [Fact]
    public void With_a_deceleration_set_the_brake_force_follows_the_load()
    {
        // The first second of braking lets the pressure reach full before the measurement. From 40
        // km/h, about 11.1 m/s, 1.5 s at 6.5 m/s² takes off at most 9.75 m/s, so the bus is still
        // rolling when the reading ends.
        float Stop(float payload)
        {
            var rig = new VehicleRig();
            rig.Bus.Payload = payload;
            rig.Bus.BrakeDeceleration = 6.5f;
            rig.Run(1);
            rig.StartEngine();
            rig.Bus.Throttle = 1;
            rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= 40, 30, "the bus reaches 40 km/h");
            rig.Bus.Throttle = 0;
            rig.Bus.Brake = 1;
            rig.Run(1);
            return Decel(rig, 0.5);
        }
        // The mass goes from 12000 to 17000 kg, so the same deceleration needs about 42 % more
        // brake force; a fixed force would fail the comparison.
        float empty = Stop(0), loaded = Stop(5000);
        Assert.InRange(empty, 6f, 7f);
        Assert.Equal(empty, loaded, 0.25f);
    }

    [Fact]
    public void Steering_turns_at_its_rate_and_comes_back_faster_and_the_lock_narrows_with_speed()
    {
        var rig = new VehicleRig();
        var bus = rig.Bus;
        // In degrees per second: one second of steering gives about 30°, two would give 60° but
        // stop at the 50° lock, and one second of return leaves about 5°.
        bus.MaxSteerAngle = 50; bus.SteerSpeed = 30; bus.SteerReturnSpeed = 45; bus.SteerLateralLimit = 3.5f;
        rig.Run(1);
        bus.Steer = 1;
        rig.Run(1);
        Assert.InRange(bus.SteerAngle, 28, 32);
        rig.Run(1);
        Assert.Equal(50, bus.SteerAngle, 1);
        bus.Steer = 0;
        rig.Run(1);
        Assert.InRange(bus.SteerAngle, 3, 7);
        // At speed full steering asks for no more than the lateral limit: v² tan(lock) / wheelbase.
        rig.StartEngine();
        bus.Throttle = 1;
        rig.Host.RunUntil(() => bus.SpeedKmh >= 50, 30, "the bus reaches 50 km/h");
        float v = bus.SpeedKmh / 3.6f;
        // The lock is in degrees and Tan takes radians. With a 6 m wheelbase, 50 km/h and 3.5 m/s²
        // would give a lock of about 6°.
        float lateral = v * v * MathF.Tan(bus.CurrentMaxSteerAngle * MathF.PI / 180) / bus.Wheelbase();
        Assert.Equal(3.5f, lateral, 1);
        Assert.InRange(bus.CurrentMaxSteerAngle, 3, 12);
    }

    [Fact]
    public void Load_on_board_makes_the_bus_heavier_and_slower_to_pull_away()
    {
        double To30(float payload)
        {
            var rig = new VehicleRig();
            rig.Bus.Payload = payload;
            rig.Run(1);
            rig.StartEngine();
            rig.Bus.Throttle = 1;
            double t0 = rig.Now;
            rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= 30, 30, "the bus reaches 30 km/h");
            Assert.Equal(12000 + payload, rig.Bus.Body.Mass, 0);
            return rig.Now - t0;
        }
        double empty = To30(0), full = To30(4000);
        Assert.True(full > empty * 1.15, $"4 t on board should slow the pull-away: {empty:0.0} s empty, {full:0.0} s loaded");
    }

    [Fact]
    public void Fuel_burns_at_idle_and_more_with_throttle_and_averages_the_rated_figure_over_its_duty()
    {
        var rig = new VehicleRig();
        var bus = rig.Bus;
        bus.FuelLitersPerKm = 0.3f; bus.IdleFuelLitresPerHour = 2f;
        // One kilometre of this duty takes 0.08 h, which idles away 0.16 L; the other 0.14 L of
        // the rated 0.3 L is spread over 3 kWh, about 0.047 L each.
        bus.FuelDutyKWhPerKm = 3f; bus.FuelDutyHoursPerKm = 0.08f;
        rig.Run(1);
        rig.StartEngine();
        double f0 = bus.FuelBurnt;
        rig.Run(36);
        Assert.Equal(0.02, bus.FuelBurnt - f0, 3); // 2 L/h for a hundredth of an hour, standing
        Assert.Equal(0, bus.Odometer, 3);
        f0 = bus.FuelBurnt;
        bus.Throttle = 1;
        rig.Run(10);
        double pulling = (bus.FuelBurnt - f0) / 10 * 3600;
        Assert.True(pulling > 10, $"full throttle should burn far more than idle, burnt {pulling:0} L/h");
        // Litres per kWh follow from the duty cycle: (0.3 − 2 × 0.08) / 3.
        Assert.Equal((0.3 - 2 * 0.08) / 3, (bus.FuelBurnt - 2.0 * bus.EngineHours) / bus.EngineWorkKWh, 2);
    }

    [Fact]
    public void Reversing_is_governed_to_a_walking_pace_or_a_little_more()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.ChangeGear(-1);
        // The change takes time, so the throttle waits until reverse is really in.
        rig.Host.RunUntil(() => rig.Bus.CurrentGear == -1, 2, "reverse is in");
        rig.Bus.Throttle = 1;
        double t0 = rig.Now;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= 8, 10, "the bus backs at 8 km/h");
        Assert.True(rig.Now - t0 > 1.5, $"backing to 8 km/h should take a while, took {rig.Now - t0:0.0} s");
        rig.Run(10);
        Assert.True(rig.Bus.ForwardSpeed < 0);
        // SpeedKmh stays positive when backing, so the direction is checked through ForwardSpeed.
        // The ten seconds at full throttle before this give the bus time to press against its
        // governor.
        Assert.InRange(rig.Bus.SpeedKmh, 8, rig.Bus.ReverseGovernedKmh);
    }
}

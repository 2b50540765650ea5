using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

/// <summary>The small pieces of a bus's drive: the air brakes, the gearbox and the rules of the drivetrain.</summary>
public class DrivetrainTests
{
    // Pedal pattern (down from, up from, value) and the pressure expected at a time, stepped at 50 Hz.
    [Theory]
    [InlineData(1f, 10.0, 0.10, 0f, 0f)]       // held: nothing while the air is on its way
    [InlineData(1f, 10.0, 0.20, 0.29f, 0.31f)] // then a dab's share at once
    [InlineData(1f, 10.0, 0.24, 0.29f, 0.31f)] // not more before the pedal has been held a moment
    [InlineData(1f, 10.0, 0.60, 1f, 1f)]       // held: the full force 0.3 s later
    [InlineData(1f, 0.2, 0.30, 0.1f, 0.25f)]   // a 0.2 s dab: the air leaves over a short time
    [InlineData(1f, 0.2, 0.60, 0f, 0f)]        //   and is gone
    [InlineData(0.2f, 10.0, 0.25, 0.19f, 0.21f)] // a light pedal: what it asks, at once
    [InlineData(0.2f, 10.0, 3.00, 0.19f, 0.21f)] //   and no more
    [InlineData(0.6f, 10.0, 1.00, 0.59f, 0.61f)] // part way down, held: builds to what it asks
    public void The_air_brakes_wait_give_a_dab_at_once_and_build_when_held(float pedal, double upAt, double at, float min, float max)
    {
        var b = new AirBrakes { Delay = 0.15f, TapShare = 0.3f, HoldTime = 0.25f, BuildTime = 0.3f, ReleaseTime = 0.6f };
        for (double t = 0; t < at - 1e-6; t += 0.02) b.Update(t < upAt ? pedal : 0, 0.02f);
        Assert.InRange(b.Pressure, min, max);
    }

    [Fact]
    public void While_the_lines_hold_air_a_second_dab_brakes_without_the_wait()
    {
        var b = new AirBrakes { Delay = 0.15f, TapShare = 0.3f, ReleaseTime = 0.6f, LineHoldTime = 1f };
        for (int i = 0; i < 10; i++) b.Update(1, 0.02f);  // 0.2 s dab
        for (int i = 0; i < 15; i++) b.Update(0, 0.02f);  // 0.3 s up
        Assert.Equal(0, b.Pressure);
        b.Update(1, 0.02f); b.Update(1, 0.02f);
        Assert.True(b.Pressure > 0.25f, $"the second dab should brake at once, pressure {b.Pressure}");
        b.Update(float.NaN, 0.02f); // a broken input counts as released
        Assert.True(b.Pressure < 0.3f);
    }

    // Lever direction asked (gear) at a forward speed (m/s, negative backing): taken or refused.
    [Theory]
    [InlineData(-1, 8.3f, false)]  // reverse at 30 km/h
    [InlineData(-1, 1.0f, true)]   // reverse creeping forward at a walking pace
    [InlineData(-1, -3f, true)]    // reverse while backing
    [InlineData(0, -3.3f, false)]  // drive while backing at 12 km/h
    [InlineData(0, -1.0f, true)]
    [InlineData(0, 20f, true)]
    [InlineData(2, 0f, true)]
    public void The_gearbox_refuses_a_direction_against_the_motion_above_a_walking_pace(int gear, float speed, bool taken)
    {
        var box = new Gearbox { WalkingPace = 1.4f, ChangeTime = 0.4f };
        Assert.Equal(taken, box.Select(gear, 5, speed));
        Assert.Equal(taken && gear != 0 ? gear : 0, box.Selected);
        for (int i = 0; i < 30; i++) box.Step(0.02f);
        Assert.Equal(taken ? gear : 0, box.Current);
    }

    // The box's own choice in drive: engine speed from the wheels (negative against the gear) and road speed.
    [Theory]
    [InlineData(1, 2200f, 10f, 2)]   // up
    [InlineData(1, 800f, 5f, 0)]     // down
    [InlineData(1, 1500f, 8f, 1)]    // stays
    [InlineData(1, -2200f, -10f, 0)] // rolling back hard in drive: down, never up
    [InlineData(2, 1500f, 1f, 0)]    // all but stopped: straight to first
    public void In_drive_the_box_changes_up_only_rolling_the_gears_way(int gear, float alongRpm, float speed, int expected)
    {
        var box = new Gearbox { ChangeTime = 0.1f, SettleTime = 0 };
        box.Force(gear);
        box.Automatic(alongRpm, speed, 5, 2000f, 1000f);
        for (int i = 0; i < 10; i++) box.Step(0.02f);
        Assert.Equal(expected, box.Current);
    }

    // Pedal, road speed along the gear (km/h): the share of the engine's torque asked for.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0.15f, 0.25f)]  // the first touch pulls away
    [InlineData(0.1f, 3.5f, 0f, 0f)]      // … and asks for nothing past a crawl
    [InlineData(0.3f, 5f, 0.1f, 0.35f)]
    [InlineData(0.3f, 9f, 0f, 0f)]
    [InlineData(0.4f, 60f, 0.1f, 0.3f)]   // past the crawl part the pedal asks for torque again
    [InlineData(0.6f, 60f, 0.55f, 0.65f)]
    [InlineData(1f, 90f, 1f, 1f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void The_pedal_asks_for_a_crawl_first_then_torque(float pedal, float kmh, float min, float max)
    {
        Assert.InRange(Drivetrain.PedalTorqueShare(pedal, kmh), min, max);
    }

    [Fact]
    public void Above_the_starting_gear_a_light_pedal_keeps_its_share_on_the_road()
    {
        Assert.Equal(0, Drivetrain.PedalTorqueShare(0.2f, 40f, startingGear: true));
        Assert.InRange(Drivetrain.PedalTorqueShare(0.2f, 40f, startingGear: false), 0.2f, 0.35f);
    }

    [Fact]
    public void The_crawl_a_light_pedal_asks_for_rises_with_the_pedal()
    {
        float last = 0;
        for (float p = 0.05f; p <= 0.35f; p += 0.05f)
        {
            float k = Drivetrain.CrawlKmh(p);
            Assert.True(k > last, $"pedal {p}: {k} km/h after {last}");
            last = k;
        }
        Assert.InRange(Drivetrain.CrawlKmh(0.1f), 2f, 4f);
        Assert.InRange(Drivetrain.CrawlKmh(0.3f), 5f, 8f);
        Assert.True(float.IsPositiveInfinity(Drivetrain.CrawlKmh(0.8f)));
    }

    // Engine speed the wheels ask for (negative against the gear), idle 650: clutch, drag against the motion.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1200f, 1f, 0f)]   // locked, rolling the gear's way: no drag against
    [InlineData(-100f, 0f, 0.3f)] // rolled back a little: the engine pulls against it
    [InlineData(-400f, 0f, 1f)]   // … with all it has from half its idle speed
    [InlineData(-1000f, 0f, 1f)]  // turned backwards past idle: the converter slips, the engine runs on
    public void Wheels_rolling_against_the_gear_are_pulled_against_and_never_helped(float alongRpm, float clutch, float against)
    {
        Assert.Equal(clutch, Drivetrain.ClutchShare(alongRpm, 650f), 2);
        Assert.Equal(against, Drivetrain.AgainstMotionShare(alongRpm, 650f), 1);
    }

    [Theory]
    [InlineData(5f, 12f, 1f)]
    [InlineData(10.5f, 12f, 0.5f)]
    [InlineData(12f, 12f, 0f)]  // nothing at the governed speed itself
    [InlineData(200f, 0f, 1f)]  // no governor
    public void The_governor_gives_nothing_at_its_speed(float kmh, float governed, float share)
    {
        Assert.Equal(share, Drivetrain.GovernorShare(kmh, governed), 2);
    }
}

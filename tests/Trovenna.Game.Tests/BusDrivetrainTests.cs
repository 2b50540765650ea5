using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Handling;

namespace Trovenna.Game.Tests;

/// <summary>
/// Every bus of the catalogue through its pedals and lever: the lever against the motion never adds
/// speed, the brakes stop and hold alike empty or full, a light pedal crawls, reverse keeps its limit.
/// </summary>
[Collection("GameState")]
public class BusDrivetrainTests
{
    public static TheoryData<int> AllBuses() { var d = new TheoryData<int>(); for (int i = 0; i < 10; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(AllBuses))]
    public void The_lever_against_the_motion_never_adds_speed(int bus)
    {
        // Reverse at 30 km/h: refused, the bus coasts on in drive.
        var r = new HandlingTrial(bus).LeverAgainstForward(30);
        Assert.True(r.top <= 30.5, $"reverse at 30 km/h drove the bus to {r.top:0.0} km/h");
        Assert.InRange(r.after, 5, 30);
        Assert.True(r.gear >= 0, "the box stays in a forward gear");
        // Drive while backing at full reverse: refused too; never faster backwards, never a higher gear.
        var d = new HandlingTrial(bus).LeverAgainstReverse();
        Assert.True(d.topBack <= 12.2, $"backing reached {d.topBack:0.0} km/h");
        Assert.True(d.after > -12 && d.after <= 0.5, $"after the lever: {d.after:0.0} km/h");
        Assert.Equal(0, d.maxGear);
        // Rolling back down 8 % in drive with no pedal: the engine holds it to a slow roll.
        Assert.InRange(new HandlingTrial(bus).RollBackInDrive(8), 0, 4);
        // Reverse keeps to its limit.
        Assert.InRange(new HandlingTrial(bus).ReverseTop(), 9, 12);
    }

    [Theory]
    [MemberData(nameof(AllBuses))]
    public void The_brakes_stop_from_50_in_20_m_empty_or_full_and_a_dab_is_a_service_braking(int bus)
    {
        var empty = new HandlingTrial(bus).BrakeStop(held: true);
        var t = new HandlingTrial(bus); t.Load();
        var full = t.BrakeStop(held: true);
        Assert.True(empty.distance <= 20, $"empty: 50–0 in {empty.distance:0.0} m");
        Assert.True(full.distance <= 20, $"full: 50–0 in {full.distance:0.0} m");
        Assert.InRange(empty.peak, 6, 7.2);
        Assert.Equal(empty.decelLate, full.decelLate, 0.6);
        var dab = new HandlingTrial(bus).SingleTap();
        Assert.InRange(dab.peakDecel, 1, 2.5);
        Assert.True(dab.lostKmh > 0.6, $"one dab took only {dab.lostKmh:0.00} km/h more than coasting");
        Assert.InRange(new HandlingTrial(bus).BrakeStop(held: false).mean, 1, 2.5);
    }

    [Theory]
    [MemberData(nameof(AllBuses))]
    public void A_braked_or_parked_bus_stands_still(int bus)
    {
        Assert.True(new HandlingTrial(bus).ParkedOnGrade(18) < 0.05, "the parking brake lets go on 18 %");
        Assert.True(new HandlingTrial(bus).ParkedOnGrade(8) < 0.05, "the parking brake lets go on 8 %");
        Assert.True(new HandlingTrial(bus).CreepOnFlat() < 0.02, "the bus creeps on the flat");
        Assert.True(new HandlingTrial(bus).HeldAcrossSlope(2) < 0.05, "the braked bus slides across a 2 % slope");
    }

    [Theory]
    [MemberData(nameof(AllBuses))]
    public void A_light_pedal_crawls_and_a_short_press_gives_a_few_km_h(int bus)
    {
        double at10 = new HandlingTrial(bus).CrawlSpeed(0.1f), at30 = new HandlingTrial(bus).CrawlSpeed(0.3f);
        Assert.InRange(at10, 2, 8);
        Assert.InRange(at30, at10 + 1, 8);
        Assert.InRange(new HandlingTrial(bus).KeyPress(0.5), 1, 5);
    }

    [Fact]
    public void The_lever_to_reverse_while_rolling_is_refused_with_a_notice_and_taken_once_stopped()
    {
        var f = new DriveFixture();
        f.Settle();
        var gm = f.Gm;
        foreach (var c in f.Scene.FindAll<DriveControls>(true)) c.Enabled = false;
        f.Vc.StartEngine();
        gm.ChangeGear(Trip.Drive);
        f.Host.RunUntil(() => f.Vc.EngineRunning && !f.Vc.ChangingGear, 5, "the engine runs in drive");
        f.Vc.Throttle = 1;
        f.Host.RunUntil(() => f.Vc.SpeedKmh > 25, 30, "25 km/h");
        f.Vc.Throttle = 0;
        gm.ChangeGear(Trip.Reverse);
        f.Host.Frames(2);
        Assert.True(f.Vc.SelectedGear >= 0, "the box stays in drive");
        Assert.Equal(Trip.Drive, gm.Trip.Gear.Value);
        Assert.Equal(DriveController.GearRefusedText, f.Hud.InfoDialogText.Text);
        Assert.True(f.Vc.ForwardSpeed > 0);
        // Stopped, the box takes it.
        f.Vc.Brake = 1;
        f.Host.RunUntil(() => f.Vc.SpeedKmh < 1, 10, "the bus stops");
        f.Vc.Brake = 0;
        gm.ChangeGear(Trip.Reverse);
        f.Host.Run(1);
        Assert.Equal(-1, f.Vc.CurrentGear);
        Assert.Equal(Trip.Reverse, gm.Trip.Gear.Value);
    }
}

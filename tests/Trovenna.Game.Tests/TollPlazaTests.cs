/*
 * Checks the long route's toll from the fee formula up to a complete trip. The plaza tests build a
 * 235-unit road through Rig, place the bus with Teleport, step the headless host and read the
 * plaza, the pay panels and the bus controls. The autopilot test waits for the pilot's stages in
 * order and then compares the cash. LongRouteManager.instance and the player's data are static, so
 * both classes belong to the GameState collection, whose tests xUnit does not run in parallel with
 * each other.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>The toll plaza on the long route's road: stop at the barrier, pay, the signal and the barrier.</summary>
[Collection("GameState")]
public sealed class TollPlazaTests
{
    /// <summary>
    /// The tenth is cut down, not rounded: 235 gives 23 and 9.9 gives 0. Negative and NaN distances
    /// also give 0.
    /// </summary>
    [Theory]
    [InlineData(235f, 23)]
    [InlineData(9.9f, 0)]
    [InlineData(1450f, 145)]
    [InlineData(-40f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_toll_is_a_tenth_of_the_distance_in_whole_units(float distance, int toll) =>
        Assert.Equal(toll, TollPlaza.TollFor(distance));

    /// <summary>
    /// The rig is built first because the manager instance and the plaza are looked up in what it
    /// sets up. The zone is the plaza's own node, and its rotation gives the driving direction,
    /// local -Z.
    /// </summary>
    private static (LongRouteRoadTests.RoadRig r, LongRouteManager drive, TollPlaza plaza, Node zone) Rig()
    {
        var r = new LongRouteRoadTests.RoadRig(235f);
        var drive = LongRouteManager.instance;
        var plaza = r.Host.Scene.FindFirst<TollPlaza>(true);
        Assert.NotNull(plaza);
        return (r, drive, plaza, plaza.Node);
    }

    [Fact]
    public void A_bus_rolling_through_at_walking_pace_or_faster_is_not_stopped_and_pays_nothing()
    {
        var (r, drive, plaza, zone) = Rig();
        var vc = drive.vehicleController;
        // Local +Z lies behind the driving direction, so the bus starts 40 units before the plaza
        // and has to cover 65 to end 25 units past it.
        vc.Teleport(zone.Position + Vector3.Transform(new Vector3(0, 0.4f, 40f), zone.Rotation), zone.Rotation);
        foreach (var c in r.Host.Scene.FindAll<DriveControls>(true)) c.Enabled = false; // they would write idle pedals over ours
        vc.AllowControl = true;
        vc.StartEngine();
        drive.ChangeGear(Trip.Drive);
        r.Host.Run(2);
        vc.Throttle = 0.5f;
        var ahead = Vector3.Transform(-Vector3.UnitZ, zone.Rotation);
        r.Host.RunUntil(() => Vector3.Dot(vc.Node.Position - zone.Position, ahead) > 25f, 60, "the bus to roll through the plaza");
        Assert.False(plaza.isParked);
        Assert.False(drive.TollPanels.Shown);
        Assert.Equal(0, drive.expences);
    }

    [Fact]
    public void Stopping_at_the_barrier_opens_the_pay_page_and_paying_turns_the_signal_and_lifts_the_barrier()
    {
        var (r, drive, plaza, zone) = Rig();
        var vc = drive.vehicleController;
        Assert.True(plaza.Signals[0].Shown);
        // The bus is put straight into the zone at rest, so it counts as stopped without any
        // driving.
        vc.Teleport(zone.Position + new Vector3(0, 0.4f, 0), zone.Rotation);
        r.Host.RunUntil(() => drive.TollPanels.Shown, 5, "the pay page");
        Assert.True(plaza.isParked);
        Assert.False(vc.AllowControl);
        Assert.Equal(1f, vc.Handbrake);
        Assert.Equal("Toll fee: 23", drive.TollFeeText.Text);
        Assert.True(drive.TollPayPanel.Shown);
        Assert.False(drive.TollPaidPanel.Shown);

        drive.TollPayPanel.Find("PayButton").Get<UiButton>().Press();
        Assert.Equal(23, drive.expences);
        Assert.True(drive.TollPaidPanel.Shown);
        drive.TollPaidPanel.Find("ContinueButton").Get<UiButton>().Press();
        Assert.False(drive.TollPanels.Shown);
        Assert.True(plaza.Signals[1].Shown);
        Assert.False(plaza.Signals[0].Shown);
        Assert.False(vc.AllowControl);
        // Signal 1 and the locked controls last about a second after Continue; only then does
        // signal 2 show and the driver get control back.
        r.Host.Run(1.05);
        Assert.True(plaza.Signals[2].Shown);
        Assert.False(plaza.Signals[1].Shown);
        Assert.True(vc.AllowControl);
        r.Host.Run(1.1);
        // The arm stands upright over its post.
        var tip = Vector3.Transform(new Vector3(0, 0, 3f), plaza.Blocker.Rotation);
        // The tip is 3 units out, so a height above 2.9 means the arm is within about 15 degrees
        // of upright.
        Assert.True(tip.Y > 2.9f, $"the barrier's tip is at {tip}");

        // A second stop at the same plaza: nothing more to pay.
        vc.Teleport(zone.Position + Vector3.Transform(new Vector3(0, 0.4f, 2f), zone.Rotation), zone.Rotation);
        r.Host.Run(2);
        Assert.False(drive.TollPanels.Shown);
        Assert.Equal(23, drive.expences);
    }
}

/// <summary>A whole long route driven by the autopilot, from the departure platform to the result.</summary>
[Collection("GameState")]
public sealed class LongRouteAutopilotTests
{
    [Fact]
    public void The_autopilot_boards_at_the_departure_pays_the_toll_and_is_paid_out_at_the_destination()
    {
        var r = new LongRouteRoadTests.RoadRig(235f);
        var drive = LongRouteManager.instance;
        State.DataManager.Cash = 1000;
        var pilot = LongRouteAutopilot.Attach(drive);
        r.Host.RunUntil(() => pilot.Stage == LongRouteAutopilot.Leg.Boarding, 60, "the bus parked at the departure platform");
        r.Host.RunUntil(() => pilot.Stage == LongRouteAutopilot.Leg.Toll, 90, "the passengers to board");
        Assert.All(drive.PassengersOnTerminal, p => Assert.False(p.Shown)); // all of them went into the bus
        // Leaving the Toll stage is the sign that the fee was paid, so each wait relies on the one
        // before it having passed.
        r.Host.RunUntil(() => pilot.Stage == LongRouteAutopilot.Leg.Destination, 400, "the toll paid");
        r.Host.RunUntil(() => drive.Hud.Result.IsOpen, 200, "the result at the destination");
        Assert.True(drive.thisTerminal);
        Assert.True(drive.expences >= 23, "the toll is in the trip's expenses");
        // Expenses may hold more than the toll, so the payout is worked out from the trip's actual
        // figures. With only the 23 toll and no penalty, 100 - 23 gives 77 and the cash ends at
        // 1077.
        int net = (int)(2.5f * 40 - drive.Penalty - drive.expences);
        Assert.Equal(1000 + net, State.DataManager.Cash);
        Assert.Equal(State.DataManager.Cash.ToString(System.Globalization.CultureInfo.InvariantCulture), drive.Hud.CompanyValue.Text);
    }
}

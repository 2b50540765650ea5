/*
 * Drives the city mode without a window, on a runtime whose clock moves only when a test asks for
 * it. The first theories check pure rules such as parking pose, heading offset and trip time with
 * plain numbers; the others build a DriveFixture and act through its game manager, vehicle, stops
 * and zone probes. Frames, Run and RunUntil then let timers, physics and the HUD catch up before
 * state is read back from those objects and from DataManager. Tests that park the bus call Settle
 * before ParkAtCurrentStop, because the fixture creates the bus above the road and it has to drop
 * first.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// DataManager and PassengerDialogs.instance are static state shared by the drives. xUnit does not
/// run tests of one collection in parallel, so this name keeps another class in the same collection
/// from changing the cash or settings halfway through a test.
/// </summary>
[Collection("GameState")]
public class CityDriveTests
{
    /// <summary>
    /// Both limits are exclusive: 94 against 90 differs by 4 and parks, 95 differs by 5 and does
    /// not, and 2.9 km/h passes where 3 fails. The difference is taken as plain numbers, so 2
    /// against 358 counts as 356 degrees.
    /// </summary>
    [Theory]
    [InlineData(90, 94, 2.9f, true)]
    [InlineData(90, 86, 0f, true)]
    [InlineData(90, 95, 0f, false)]   // five whole degrees off
    [InlineData(90, 85, 0f, false)]
    [InlineData(90, 90, 3f, false)]   // 3 km/h is not standing
    [InlineData(2, 358, 0f, false)]   // no wrap-around at 0/360
    [InlineData(0, 4, 1f, true)]
    public void Parking_counts_within_five_degrees_and_below_three_kmh(int stop, int bus, float speed, bool parked) =>
        Assert.Equal(parked, BusStop.IsParkedPose(stop, bus, speed));

    /// <summary>
    /// The frame moves the readings away from the 0/360 seam. Counted from 0°, a bus at 359.9°
    /// reads almost 360 away from a stop at 0°; counted from 45°, the two read about a degree apart
    /// or less, while 354° is still six degrees off and refused.
    /// </summary>
    [Theory]
    [InlineData(0f, 359.9f, false)]   // the rule without wrap: a stop facing 0 refuses a bus from the one side
    [InlineData(45f, 359.9f, true)]   // counted from 45°, the same bay takes it from both sides
    [InlineData(45f, 3f, true)]
    [InlineData(45f, 6f, false)]
    [InlineData(45f, 354f, false)]
    public void A_stop_facing_north_counted_from_its_frame_takes_a_square_bus_from_either_side(float frame, float bus, bool parked)
    {
        // Only bare nodes are needed to take a heading, so this uses a runtime with an active
        // scene and no drive fixture.
        var rt = new HeadlessHost().Runtime;
        var scene = rt.ActiveScene;
        var stop = scene.CreateNode("Stop"); stop.Rotation = MathX.Euler(0, 0, 0);
        var b = scene.CreateNode("Bus"); b.Rotation = MathX.Euler(0, bus, 0);
        // Stop and bus must be measured in the same frame; with two different frames the
        // difference between the frames would be added to the angle being judged.
        Assert.Equal(parked, BusStop.IsParkedPose(BusStop.HeadingOf(stop, frame), BusStop.HeadingOf(b, frame), 0f));
    }

    /// <summary>
    /// The offset is stop minus bus, brought into the range above -180 up to and including 180. For
    /// 2 and 358 that is -356, plus 360 gives 4; for 10 and 190 the -180 comes out as +180, so a
    /// half turn has one sign only.
    /// </summary>
    [Theory]
    [InlineData(90, 84, 6)]
    [InlineData(90, 97, -7)]
    [InlineData(2, 358, 4)]      // counted across the seam for the hint, though the rule does not wrap
    [InlineData(358, 2, -4)]
    [InlineData(10, 190, 180)]
    public void The_heading_offset_says_how_far_and_which_way_the_nose_must_turn(int stop, int bus, int offset) =>
        Assert.Equal(offset, BusStop.HeadingOffset(stop, bus));

    [Fact]
    public void In_the_bay_the_trip_line_says_how_far_off_square_the_bus_stands_until_it_parks()
    {
        // One stop here means one on the way plus the terminal, so the route has two places to
        // park.
        var f = new DriveFixture(stops: 1);
        f.Settle();
        var stop = f.Gm.CurrentBusStop;
        // Headings grow to the left: −7 stands the nose right of square, +7 left of it.
        string Askew(float degreesLeft)
        {
            // The extra turn is multiplied on the right of the stop's rotation, so it is made
            // about the stop's own up axis and the angle is relative to the bay, whichever way the
            // bay faces.
            f.Vc.Teleport(stop.Node.Position + new Vector3(0, 0.05f, 0), stop.Node.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesLeft * MathX.Deg2Rad));
            // Standing below 0.5 km/h is well inside the 3 km/h limit, which leaves the angle as
            // the reason the bus is refused.
            f.Host.RunUntil(() => f.Vc.SpeedKmh < 0.5f, 5, "the bus to stand in the bay");
            // The entry is sent only while the stop does not yet count the bus as parking, so the
            // second call of Askew does not announce the same visit again.
            if (!stop.isParking) stop.OnZoneEnter(f.BusProbe);
            // The pose is judged while the bus stays in the zone, not on entry, so this call is
            // the one that could park it.
            stop.OnZoneStay(f.BusProbe);
            f.Host.Frames(2);
            Assert.False(stop.isParked, "a bus this far off square does not park");
            return f.Hud.NextStopText.Text;
        }
        // Headings are whole degrees, so a 7° error can read one degree off, which is why two
        // digits are accepted. A bus 7° right of square gives a positive offset, worded as a turn
        // to the left.
        Assert.Matches(@"^Next: Stop1 · in the bay: straighten up, nose [78]° left$", Askew(-7f));
        Assert.Matches(@"^Next: Stop1 · in the bay: straighten up, nose [67]° right$", Askew(7f));

        // Squared up and standing: it parks, and the hint gives way to the stop's own banner.
        f.Vc.Teleport(stop.Node.Position + new Vector3(0, 0.05f, 0), stop.Node.Rotation);
        f.Host.RunUntil(() => f.Vc.SpeedKmh < 0.5f, 5, "the bus to stand in the bay");
        stop.OnZoneStay(f.BusProbe);
        Assert.True(stop.isParked);
        // A null status is what tells the trip line that it has no squaring-up hint left to show.
        Assert.Null(f.Gm.BayStatus(stop));
    }

    [Fact]
    public void The_telemetry_line_tells_a_play_test_script_where_the_bus_and_the_next_bay_are()
    {
        var f = new DriveFixture(stops: 1);
        f.Settle();
        f.Host.Frames(3);
        System.Text.Json.JsonElement Read()
        {
            // The element must be cloned: it reads from the document's memory, and the document is
            // disposed as soon as Read returns.
            using var doc = System.Text.Json.JsonDocument.Parse(DriveTelemetry.Line(f.Runtime));
            return doc.RootElement.Clone();
        }
        var d = Read();
        var bus = d.GetProperty("bus");
        var stop = d.GetProperty("stop");
        var target = f.Gm.CurrentBusStop.Node;
        Assert.Equal(f.Bus.Position.X, bus.GetProperty("x").GetSingle(), 1);
        // The index counts from 1 and the count includes the terminal, so a route built with one
        // stop reports stop 1 of 2.
        Assert.Equal((1, 2), (stop.GetProperty("index").GetInt32(), stop.GetProperty("count").GetInt32()));
        Assert.Equal(target.Position.X, stop.GetProperty("x").GetSingle(), 1);
        // The heading is reported in the stop's own frame, the one used for parking, so a script
        // comparing it with a compass angle has to allow for that frame.
        Assert.Equal(BusStop.HeadingOf(target, f.Gm.CurrentBusStop.HeadingFrame), stop.GetProperty("deg").GetInt32());
        Assert.True(stop.GetProperty("square").GetBoolean());   // the fixture's bus starts facing the stops' way
        Assert.False(stop.GetProperty("parking").GetBoolean());
        Assert.True(d.GetProperty("line").GetArrayLength() >= 2, "the route line's corners");
        Assert.Equal(0, d.GetProperty("fines").GetInt32());

        // Parking changes the state but not an element already read, so the line has to be read
        // again afterwards.
        f.ParkAtCurrentStop();
        d = Read();
        Assert.True(d.GetProperty("stop").GetProperty("parked").GetBoolean());
        Assert.False(d.GetProperty("bus").GetProperty("control").GetBoolean());
    }

    /// <summary>
    /// Seconds are cut, not rounded: 61.9 gives 1 minute and 1 second, and 5999.5 stays at 99:59
    /// instead of turning into 100:00. The format sets two digits as a minimum, so 6005 seconds
    /// shows three digits of minutes.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(61.9f, "01:01")]
    [InlineData(99 * 60 + 59.5f, "99:59")]
    [InlineData(100 * 60 + 5f, "100:05")]
    public void Trip_time_shows_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, Trip.FormatTime("{0:00}:{1:00}", seconds));

    [Fact]
    public void A_drive_started_in_the_cockpit_view_shows_the_cockpit_camera_and_blanks_the_chase_camera()
    {
        var f = new DriveFixture(cameraMode: 0);
        var gm = f.Gm;
        Assert.True(gm.isCockpitView);
        Assert.True(gm.CurrentBusSetup.CockpitCamera.Shown, "the cockpit camera is not shown");
        // The chase camera is blanked by pulling its far plane in to half a metre, which leaves
        // almost nothing within its range.
        Assert.Equal(0.5f, gm.ChaseCamera.Far);
        Assert.True(gm.CockpitListenerOn);
        Assert.False(f.Hud.Speedometer.Shown);                 // the dashboard's own needles show the speed

        // The look drag turns the view and keeps the driver's downward tilt, during and after it.
        var cam = gm.CurrentBusSetup.CockpitCamera;
        // Cameras look along their own -Z. The negated Y of that direction in the world is the
        // sine of the downward tilt, so 0.1 to 0.2 means roughly 6° to 11.5° down.
        float Down() => -Vector3.Transform(-Vector3.UnitZ, cam.Rotation).Y;
        float tilt = Down();
        Assert.InRange(tilt, 0.1f, 0.2f);                      // about 8° down
        gm.OnCockpitCameraDrag(new Vector2(400, 0));
        Assert.InRange(Down(), tilt - 0.02f, tilt + 0.02f);
        gm.ResetCockpitDrag();
        // The view eases back after the drag is released, so the tighter tolerance is checked only
        // after 0.6 s.
        f.Host.Run(0.6);
        Assert.InRange(Down(), tilt - 0.005f, tilt + 0.005f);
        gm.CockpitCameraView(false);
        Assert.True(f.Hud.Speedometer.Shown);
    }

    /// <summary>
    /// Follows one full trip in order: start, waiting passengers, route line, parking, exchange,
    /// terminal, payout. Later steps use what earlier ones left behind, such as the number seated,
    /// so their order matters.
    /// </summary>
    [Fact]
    public void A_whole_stop_then_the_terminal_pays_tickets_and_boarders_into_the_saved_cash()
    {
        var f = new DriveFixture(stops: 1);
        var gm = f.Gm;
        Assert.NotNull(f.Bus);
        Assert.False(f.Vc.EngineRunning);
        Assert.True(f.Vc.Neutral);
        Assert.Equal(0.5f, f.Hud.GearScrollbar.Value);
        // Destination numbers run one ahead of the stops: 2 stands for Stop(1) here, and 3 for the
        // terminal, Stop(2).
        Assert.Equal(2, gm.CurrentDestination);
        Assert.True(f.Stop(1).Node.Shown);
        Assert.False(f.Stop(2).Node.Shown);
        Assert.True(gm.doCreatePath);
        Assert.True(f.Bus.Position.Y is > 2.5f and < 3.01f, $"bus at {f.Bus.Position}"); // created 3 units above the start, now dropping
        Assert.True(MathF.Abs(f.Bus.Position.X) < 0.01f && MathF.Abs(f.Bus.Position.Z) < 0.01f);

        // Waiting passengers turn up 10 s after the stop became the destination.
        f.Settle();
        // Settle has already used some game time, so only the remainder up to 10.5 s is run. That
        // lands half a second after the passengers are due, however long settling took.
        f.Host.Run(10.5 - f.Runtime.Clock.GameTime);
        var stop = f.Stop(1);
        for (int i = 0; i < gm.Passengers.Count; i++)
        {
            Assert.True(gm.Passengers[i].Shown);
            Assert.Equal(stop.PassengersWaitingPos[i], gm.Passengers[i].Position);
        }
        // The route line leads there.
        f.Host.Frames(3);
        Assert.True(gm.line.PositionCount >= 2);
        // The road line and the minimap line are drawn at separate heights, each kept in its own
        // constant.
        Assert.Equal(GameManager.LineHeight, gm.line.GetPosition(0).Y);
        Assert.Equal(GameManager.MapLineHeight, gm.miniMapLine.GetPosition(0).Y);

        f.ParkAtCurrentStop();
        Assert.False(f.Vc.AllowControl);
        Assert.True(gm.BusParkedOnBusStop);
        Assert.False(gm.doCreatePath);
        Assert.True(f.Vc.Neutral);
        Assert.Same(stop, gm.CurrentBusStop);

        f.Host.Run(1.05);
        Assert.False(stop.Node.Shown);           // the stop retires
        Assert.True(gm.BusStopCamera.Shown);     // and the stop camera takes over

        f.Host.RunUntil(() => gm.CurrentDestination == 3, 60, "boarding to end and the terminal to become the destination");
        // The number who board may be anything from 1 to 5, so it is kept here and the fares below
        // are worked out from it.
        int seated = gm.passengersSeated;
        Assert.InRange(seated, 1, 5);
        Assert.Equal(gm.LastBoardCount, seated);
        Assert.InRange(gm.LastExitCount, 1, 5);
        Assert.True(f.Stop(2).Node.Shown);
        // The next destination is set before the driver gets the bus back; the stop camera is
        // still to finish, so the two events are waited for separately.
        Assert.False(f.Vc.AllowControl);
        f.Host.RunUntil(() => f.Vc.AllowControl, 10, "control to come back after the camera");
        Assert.False(gm.BusStopCamera.Shown);
        Assert.False(gm.BusParkedOnBusStop);

        // The terminal: everybody's fare, nobody boards.
        f.ParkAtCurrentStop();
        Assert.False(gm.isGamePlay);
        f.Host.RunUntil(() => gm.Hud.TourCompleteScreen.Shown, 60, "the result screen");
        Assert.Equal(seated, gm.passengersSeated);
        // Ten tickets at 2.50 plus 2.50 for each boarder. With 3 seated that is 32.50: the label
        // shows the cents, while the cash is a whole number and rises by 32, from 1000 to 1032.
        float earnings = 2.5f * 10 + 2.5f * seated;
        Assert.Equal(earnings.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), gm.Hud.TripEarnings.Text);
        Assert.Equal(1000 + (int)earnings, DataManager.Cash);
        // The store is read directly as well, to prove that the payout was saved and not only
        // changed in memory.
        Assert.Equal(1000 + (int)earnings, f.Store.GetInt("Cash", 0));
        Assert.Equal("Square A to Square B", gm.Hud.TripDetailText.Text);
        Assert.Equal("- 0", gm.Hud.Penalties.Text);
        Assert.Equal(DataManager.Cash.ToString(), gm.Hud.CompanyValue.Text);
        Assert.True(f.Hud.RateUsPanel.Shown);         // the rate-the-app prompt, until it is answered
    }

    [Fact]
    public void The_trip_line_shows_the_next_stop_its_distance_the_stop_count_and_who_is_on_board()
    {
        var f = new DriveFixture(stops: 1);
        var gm = f.Gm;
        f.Settle();
        f.Host.Frames(3);
        Assert.True(f.Hud.TripInfo.Shown);
        // The range from 50 to 69 m leaves room for the distance being measured along the route
        // line and for how the bus came to rest.
        Assert.Matches(@"^Next: Stop1 · (5[0-9]|6[0-9]) m$", f.Hud.NextStopText.Text);   // 60 m ahead, along the line
        Assert.Equal("Square A to Square B · stop 1 of 2 · 10 on board", f.Hud.TripLineText.Text);

        f.ParkAtCurrentStop();
        f.Host.Frames(3);
        Assert.Equal("At Stop1", f.Hud.NextStopText.Text);                  // parked there: no distance round the block
        f.Host.RunUntil(() => f.Vc.AllowControl, 60, "the exchange at stop 1");
        f.Host.Frames(3);
        Assert.StartsWith("Next: Stop2 · ", f.Hud.NextStopText.Text);       // the terminal, named as the fixture names it
        // The ten ticket holders count as on board from the start, so with 3 boarding and 2
        // leaving the line shows 11.
        Assert.Equal(10 + gm.passengersSeated - gm.LastExitCount, gm.PassengersOnBoard);
        Assert.Equal($"Square A to Square B · stop 2 of 2 · {gm.PassengersOnBoard} on board", f.Hud.TripLineText.Text);
    }

    [Theory]
    [InlineData(true)]   // opened on the way, still open when the bus parks
    [InlineData(false)]  // closed, then pressed again and again during the exchange
    public void The_stop_owns_the_doors_from_parking_until_control_comes_back(bool openBeforeParking)
    {
        var f = new DriveFixture(stops: 1);
        var gm = f.Gm;
        f.Settle();
        if (openBeforeParking) { gm.OpenDoors(); f.Host.Run(3); Assert.True(gm.CurrentBusSetup.isDoorOpened); }
        f.ParkAtCurrentStop();
        // Parking has to open closed doors and leave open ones alone. A plain toggle would pass
        // the closed case and shut the doors in the other.
        Assert.True(gm.CurrentBusSetup.isDoorOpened, "parking closed the doors");
        Assert.False(f.Hud.DoorButton.Interactable);
        f.Host.Run(3);
        for (int i = 0; i < 4; i++) { gm.OpenDoors(); f.Host.Run(1.5); }   // the player's presses change nothing
        Assert.True(gm.CurrentBusSetup.isDoorOpened);
        f.Host.RunUntil(() => f.Vc.AllowControl, 60, "the exchange to end and control to come back");
        Assert.False(gm.CurrentBusSetup.isDoorOpened);
        Assert.Equal(3, gm.CurrentDestination);
        Assert.True(gm.passengersSeated > 0);
        Assert.True(f.Hud.DoorButton.Interactable);
        gm.OpenDoors();
        Assert.True(gm.CurrentBusSetup.isDoorOpened);                        // the driver's again
    }

    [Fact]
    public void A_route_whose_only_stop_is_the_terminal_pays_the_tickets_alone()
    {
        var f = new DriveFixture(stops: 0);
        f.Settle();
        f.ParkAtCurrentStop();
        f.Host.RunUntil(() => f.Gm.Hud.TourCompleteScreen.Shown, 60, "the result screen");
        Assert.Equal(0, f.Gm.passengersSeated);
        // With no boarders only the ten tickets at 2.50 are paid, which takes the starting cash of
        // 1000 to 1025.
        Assert.Equal("25.00", f.Gm.Hud.TripEarnings.Text);
        Assert.Equal(1025, DataManager.Cash);
    }

    [Fact]
    public void A_negative_result_lowers_the_cash_truncated_toward_zero()
    {
        // Three tickets at 0.10 make 0.30, and the penalty of 4 brings the result to -3.70. The
        // cast drops the fraction toward zero, so the cash falls by 3 to 997; rounding down would
        // give 996.
        var f = new DriveFixture(stops: 0, setup: () => { DataManager.TicketRateInCity = 0.1f; DataManager.TicketsSoldInCity = 3; });
        f.Gm.Penalty = 4;
        f.Gm.RouteCompleted();
        Assert.Equal("-3.70", f.Gm.Hud.NetProfit.Text);
        Assert.Equal(997, DataManager.Cash);
    }

    [Fact]
    public void Speeding_is_fined_above_60_only_after_the_first_minute_and_at_most_once_a_minute()
    {
        var f = new DriveFixture();
        var gm = f.Gm;
        gm.SpeedCheck(90);
        Assert.Equal(0, gm.Penalty);         // the first minute is free
        // Runs the clock up to 61 s of game time in total, just past the free first minute,
        // whatever the fixture has already used.
        f.Host.Run(61 - f.Runtime.Clock.GameTime);
        gm.SpeedCheck(60);
        Assert.Equal(0, gm.Penalty);         // exactly 60 is within the limit
        gm.SpeedCheck(60.1f);
        Assert.Equal(5, gm.Penalty);
        Assert.Equal("Over speeding (Speed Limit 60), violation fine -5", gm.Hud.InfoDialogText.Text);
        Assert.Equal(BannerAnimator.In, gm.Hud.InfoDialogAnimator.State);
        Assert.Equal(BannerAnimator.Out, gm.Hud.FineBannerAnimator.State); // one notice per fine, not two
        f.Host.Run(30);
        gm.SpeedCheck(80);
        Assert.Equal(5, gm.Penalty);
        // 30 s after the first fine the same offence is free; another 31 s makes 61 since that
        // fine, so the next one counts.
        f.Host.Run(31);
        gm.SpeedCheck(80);
        Assert.Equal(10, gm.Penalty);
    }

    [Fact]
    public void The_gear_lever_rests_at_drive_neutral_and_reverse_and_moves_alone_between()
    {
        var f = new DriveFixture();
        f.Settle();
        var gm = f.Gm;
        gm.ChangeGear(0f);
        Assert.False(f.Vc.Neutral);
        // The box needs time to change, so the gear is read a second later. Gear 0 is the forward
        // gear that drive engages, and -1 is reverse.
        f.Host.Run(1);
        Assert.Equal(0, f.Vc.CurrentGear);
        // A lever between two rests only moves the bar: the gear and neutral stay as the last rest
        // left them.
        gm.ChangeGear(0.25f);
        Assert.Equal(0.25f, f.Hud.GearScrollbar.Value);
        Assert.False(f.Vc.Neutral);
        Assert.Equal(0, f.Vc.CurrentGear);
        gm.ChangeGear(1f);
        f.Host.Run(1);
        Assert.Equal(-1, f.Vc.CurrentGear);
        Assert.False(f.Vc.Neutral);
        gm.ChangeGear(0.5f);
        Assert.True(f.Vc.Neutral);
        Assert.Equal(0.5f, f.Hud.GearScrollbar.Value);
    }

    [Fact]
    public void The_lever_shows_the_gear_the_autopilot_and_the_gearbox_put_the_bus_in()
    {
        var f = new DriveFixture();
        f.Settle();
        var gm = f.Gm;
        Assert.Equal(Trip.Neutral, f.Hud.GearScrollbar.Value);
        // The autopilot starts the engine and drives off in drive by itself, not through the lever.
        foreach (var c in f.Scene.FindAll<DriveControls>(true)) c.Enabled = false;
        var pilot = (Autopilot)f.Bus.Add(new Autopilot { Vehicle = f.Vc });
        // A straight route of 200 m along -X, the way the bus faces, gives it room to pass 10 km/h
        // without a turn or a stop.
        pilot.SetRoute(new[] { f.Bus.Position, f.Bus.Position + new Vector3(-200, 0, 0) }, null);
        f.Host.RunUntil(() => f.Vc.SpeedKmh > 10, 30, "the autopilot to drive off");
        Assert.Equal(Trip.Drive, gm.Trip.Gear.Value);
        Assert.Equal(Trip.Drive, f.Hud.GearScrollbar.Value);
        // The pilot has to be off before throttle and brake are set by hand, or it would go on
        // driving the bus.
        pilot.Enabled = false;

        // Whatever moves the box, the lever follows once it rests: reverse (once stopped), neutral.
        f.Vc.Throttle = 0; f.Vc.Brake = 1;
        f.Host.RunUntil(() => f.Vc.SpeedKmh < 1, 10, "the bus to stop");
        // Reverse is accepted only once the bus has stopped, hence the wait before it; the return
        // value tells whether the change was taken.
        Assert.True(f.Vc.ChangeGear(-1));
        f.Host.Frames(1);
        Assert.Equal(Trip.Reverse, f.Hud.GearScrollbar.Value);
        f.Vc.Neutral = true;
        f.Host.Frames(1);
        Assert.Equal(Trip.Neutral, f.Hud.GearScrollbar.Value);
        // A lever held between its rests is the driver's: it stays where the hand is.
        gm.ChangeGear(0.3f);
        f.Host.Frames(2);
        Assert.Equal(0.3f, f.Hud.GearScrollbar.Value);
    }

    [Fact]
    public void Driving_through_a_stop_counts_as_missed_only_once_the_whole_bus_stays_out_and_the_stop_stays_live()
    {
        var f = new DriveFixture();
        f.Settle();
        var stop = f.Stop(1);
        var traffic = f.Scene.CreateNode("Car");
        traffic.Tag = BusStop.TrafficTag;
        // The zone reports whatever touches it; the tag is what keeps a passing car from being
        // taken for the bus.
        stop.OnZoneEnter(traffic);
        stop.OnZoneStay(traffic);
        Assert.False(stop.isParking);

        stop.OnZoneEnter(f.BusProbe);
        Assert.True(stop.isParking);
        Assert.Equal("Park in this area perfectly.", f.Gm.Hud.InfoDialogText.Text);
        var remarks = PassengerDialogs.instance;
        Assert.NotNull(remarks);
        remarks.Textfield.Text = "";
        // The nose pokes out while squaring up: still parking, no remark, the banner stays.
        stop.OnZoneLeave(f.BusProbe);
        Assert.Equal("", remarks.CurrentRemark);
        Assert.True(stop.isParking);
        Assert.Equal("Park in this area perfectly.", f.Gm.Hud.InfoDialogText.Text);

        // The whole bus out and back within the grace: no miss.
        var rear = f.RearProbe;
        Assert.NotNull(rear);
        stop.OnZoneLeave(rear);
        Assert.False(stop.isParking);
        Assert.Null(stop.BusObject);
        f.Host.Run(BusStop.MissedGrace * 0.5);
        stop.OnZoneEnter(f.BusProbe);
        // Runs past the full grace after the return, so a countdown left over from the first exit
        // would have shown its remark by now.
        f.Host.Run(BusStop.MissedGrace + 0.2);
        Assert.Equal("", remarks.CurrentRemark);
        Assert.True(stop.isParking);

        // Out and gone: one missed-stop remark after the grace.
        stop.OnZoneLeave(rear);
        // Checked half a second before the grace ends and again half a second after, which pins
        // the remark to the grace. The text is one of several, so it is looked up in the list.
        f.Host.Run(BusStop.MissedGrace - 0.5);
        Assert.Equal("", remarks.CurrentRemark);
        f.Host.Run(1);
        Assert.Contains(remarks.CurrentRemark, remarks.MissedPassengersBusStop);
        remarks.Textfield.Text = "";
        stop.OnZoneLeave(f.BusProbe);
        Assert.Equal("", remarks.CurrentRemark); // ignored once the rear has left

        Assert.True(stop.Node.Shown);
        f.ParkAtCurrentStop();
    }

    [Fact]
    public void Opening_the_doors_away_from_a_stop_starts_no_passenger_exchange()
    {
        var f = new DriveFixture();
        f.Settle();
        f.Gm.OpenDoors();
        f.Host.Run(8);
        Assert.Equal(0, f.Gm.LastExitCount);
        Assert.All(f.Gm.PassengersGettingOut, p => Assert.False(p.Shown));
    }

    [Fact]
    public void Collisions_fine_traffic_and_wear_the_bus_down_to_a_breakdown()
    {
        var f = new DriveFixture();
        var gm = f.Gm;
        DataManager.VibrationOnOff = 1;
        // Each round costs 20 health and a fine of 5, so five rounds bring 100 health down to 0
        // and the penalty up to 25.
        for (int i = 1; i <= 5; i++)
        {
            gm.HitPenalty();
            gm.OnBusCollission();
            Assert.Equal(100 - 20 * i, gm.DamageAmmount);
        }
        Assert.Equal(25, gm.Penalty);
        Assert.Equal(0f, gm.Hud.Damage.FillAmount);
        Assert.False(gm.Hud.DamagedPanel.Shown);
        // Reaching 0 does not yet open the damage panel; the next collision does, and health stays
        // at 0 instead of going to -20.
        gm.OnBusCollission();
        Assert.True(gm.Hud.DamagedPanel.Shown);
        Assert.Equal(0, gm.DamageAmmount);
        Assert.Equal(6, f.Device.VibrationCount);
    }

    /// <summary>
    /// The real bus meets something 20 m ahead: a car that runs into its side while it stands, a standing car
    /// or a wall it drives into at <paramref name="kmh"/>. Being run into, or a knock at walking pace, is no
    /// fault; from 10 km/h a hit counts: 20 health, and a fine when it was a car.
    /// </summary>
    [Theory]
    [InlineData("car runs into the standing bus", 0f, 0, 100f)]
    [InlineData("standing car", 15f, 5, 80f)]
    [InlineData("wall", 5f, 0, 100f)]
    [InlineData("wall", 15f, 0, 80f)]
    public void Being_run_into_or_a_knock_at_walking_pace_costs_nothing_a_hit_from_10_kmh_costs_health_and_a_car_a_fine(string what, float kmh, int fine, float health)
    {
        var f = new DriveFixture();
        foreach (var controls in f.Scene.FindAll<DriveControls>(true)) controls.Enabled = false;
        var vc = f.Vc;
        f.Settle();
        // A speed of 0 selects the case where the bus stands still and the car does the driving.
        bool rammed = kmh == 0, wall = what == "wall";
        var thing = f.Scene.CreateNode(wall ? "Wall" : "Pickup");
        // Beside the bus, to drive across into its flank at 3 m/s; or 20 m ahead of its nose.
        thing.Position = rammed ? new Vector3(vc.Node.Position.X, 0.05f, 6f) : vc.Node.Position + new Vector3(-26f, 0.05f, 0);
        thing.Rotation = MathX.Euler(0, rammed || wall ? 0 : 90, 0);
        // The wall is 0.5 m thick along X, 3 m high and 20 m wide across the path, so the bus
        // meets it square and cannot slip past.
        if (wall) thing.Add(new Trovenna.Engine.Physics.StaticBoxCollider().Add(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 20f)));
        else
        {
            thing.Tag = DriveVehicleEvents.TrafficTag;
            // The moving car starts at Z = 6 and is 4.6 m long, so its front is 3.7 m from the
            // bus's centre line and at 3 m/s arrives in under two seconds.
            thing.Add(new Trovenna.Engine.Physics.KinematicBody
            {
                Center = new Vector3(0, 0.75f, 0), Size = new Vector3(1.8f, 1.5f, 4.6f),
                // The one running into the bus drives on whatever it meets; the standing one is shoved.
                PushMass = rammed ? 0 : 1300f, UseVelocity = rammed, Velocity = rammed ? new Vector3(0, 0, -3f) : default,
            });
        }
        // Contacts made while the bus settled may already be counted, so only an increase over
        // this number means a hit.
        int before = vc.CollisionCount;
        if (rammed) f.Host.RunUntil(() => vc.CollisionCount > before, 5, "the car runs into the bus");
        else
        {
            vc.StartEngine();
            f.Host.RunUntil(() => vc.EngineRunning, 3, "the engine runs");
            f.Gm.ChangeGear(Trip.Drive);
            f.Host.RunUntil(() => !vc.ChangingGear, 3, "drive is in");
            // Held at the speed up to the touch, as a driver creeping (or driving) up would.
            f.Host.RunUntil(() =>
            {
                // Holds the speed in a narrow band: for 15 km/h, half throttle below 14.7, light
                // braking above 15.7 and coasting between. The 10 km/h threshold is thus never
                // reached by accident in the 5 km/h case.
                vc.Throttle = vc.SpeedKmh < kmh - 0.3f ? 0.5f : 0;
                vc.Brake = vc.SpeedKmh > kmh + 0.7f ? 0.3f : 0;
                // The bus faces -X, so its nose is the chassis centre minus half its length along
                // X.
                float nose = vc.Node.Position.X + vc.ChassisCenter.Z - vc.ChassisSize.Z / 2;
                // A gentle touch need not raise the collision count, so a bus that has all but
                // stopped with its nose within 2.5 m of the object's centre also ends the wait.
                // The car reaches 2.3 m from its centre.
                return vc.CollisionCount > before || nose < thing.Position.X + 2.5f && vc.SpeedKmh < 0.5f;
            }, 60, "the bus reaches it");
            vc.Throttle = 0;
            vc.Brake = 1;
            f.Host.Run(1.5);
        }
        f.Host.Run(0.5);
        Assert.Equal(fine, f.Gm.Penalty);
        Assert.Equal(health, f.Gm.DamageAmmount);
    }

    [Fact]
    public void The_tutorial_drive_fines_a_hit_but_takes_no_damage()
    {
        var f = new DriveFixture(setup: () => { });
        // The tutorial flag is cleared after the drive has been built and still takes effect, so
        // the damage rule looks at it when the hit happens.
        DataManager.CityModeTutorialCompleted = 0;
        f.Gm.HitPenalty();
        f.Gm.OnBusCollission();
        Assert.Equal(5, f.Gm.Penalty);
        Assert.Equal("Hit traffic, violation fine -5", f.Gm.Hud.InfoDialogText.Text);
        Assert.Equal(100, f.Gm.DamageAmmount);
    }

    [Fact]
    public void The_cockpit_view_blanks_the_chase_camera_and_only_it_turns_with_a_drag()
    {
        var f = new DriveFixture();
        var gm = f.Gm;
        gm.CockpitCameraView(false);
        // Outside the cockpit view a drag must leave the orbit at 0; otherwise the camera would
        // already be turned when the cockpit is next shown.
        gm.OnCockpitCameraDrag(new Vector2(300, 0));
        Assert.Equal(0f, gm.OrbitY);
        Assert.Equal(300f, gm.ChaseCamera.Far);

        gm.CockpitCameraView(true);
        Assert.True(gm.isCockpitView);
        Assert.Equal(0.5f, gm.ChaseCamera.Far);
        Assert.Equal(0.15f, gm.ChaseCamera.Near);
        Assert.True(gm.CurrentBusSetup.CockpitCamera.Shown);
        Assert.True(gm.CockpitListenerOn);
        Assert.False(gm.ChaseListenerOn);
        gm.OnCockpitCameraDrag(new Vector2(300, 0));
        Assert.NotEqual(0f, gm.OrbitY);
        gm.ResetCockpitDrag();
        Assert.Equal(0f, gm.OrbitY);
        f.Host.Run(0.6);
        // At rest the camera has no turn of its own relative to its parent, so whatever was left
        // of the drag would show here.
        Assert.True(MathX.Angle(Quaternion.Identity, gm.CurrentBusSetup.CockpitCamera.LocalRotation) < 0.5f);
    }

    [Fact]
    public void A_station_offers_the_fill_once_per_stop_in_its_zone_and_charges_the_shown_price()
    {
        var f = new DriveFixture();
        f.Settle();
        var gm = f.Gm;
        var station = f.Scene.CreateNode("Station").Add<GasStation>();
        // 12.5 units short of full gives 9.50, or 0.76 a unit. Expenses are whole numbers, so this
        // fill is entered as 9.
        f.Vc.FuelTank = f.Vc.FuelCapacity - 12.5f;
        station.OnZoneStay(f.BusProbe);
        Assert.True(gm.Hud.RefuelScreen.Shown);
        Assert.Equal("Fill tank for 9.50?", gm.Hud.RefillText.Text);
        Assert.False(f.Vc.AllowControl);
        Assert.True(f.Vc.Neutral);
        gm.Hud.RefuelScreen.Hide();
        station.OnZoneStay(f.BusProbe);
        Assert.False(gm.Hud.RefuelScreen.Shown);          // once, until the bus leaves
        // Leaving the zone re-arms the offer; closing the screen does not, or it would pop up
        // again while the bus stands there.
        station.OnZoneLeave(f.BusProbe);
        station.OnZoneStay(f.BusProbe);
        Assert.True(gm.Hud.RefuelScreen.Shown);           // armed again

        gm.Refule();
        Assert.Equal(9, gm.expences);
        Assert.Equal("Please Wait...", gm.Hud.RefillCompleteText.Text);
        // The fill takes time, and the tank is checked just after ten seconds.
        f.Host.Run(10.2);
        Assert.Equal(f.Vc.FuelCapacity, f.Vc.FuelTank);
        Assert.Equal("Tank full, Thank you.", gm.Hud.RefillCompleteText.Text);
        gm.CloseFuelPanel();
        Assert.True(f.Vc.AllowControl);
        Assert.False(gm.Hud.RefuelScreen.Shown);
    }

    [Fact]
    public void Running_dry_opens_the_empty_tank_screen_once_and_the_refuel_and_repair_go_on_the_expenses()
    {
        var f = new DriveFixture();
        f.Settle();
        var gm = f.Gm;
        f.Vc.FuelTank = 0;
        // The empty tank is noticed by the frame update, so one frame must pass after the fuel is
        // set to 0.
        f.Host.Frame();
        Assert.True(gm.Hud.FuelPanel.Shown);
        Assert.False(f.Vc.AllowControl);
        gm.RunTimeRefule();
        // Refuelling on the road costs a flat 25, unlike the station's price by amount. Two of
        // these and one repair at 25 make the 75 checked at the end.
        Assert.Equal(25, gm.expences);
        f.Host.Run(10.2);
        Assert.Equal("Tank filled, you can continue your trip.", gm.Hud.FillingWaitText.Text);
        Assert.True(f.Vc.AllowControl);
        gm.CloseRuntimeFuling();
        Assert.False(gm.Hud.FuelPanel.Shown);
        f.Host.Frames(3);
        Assert.False(gm.Hud.FuelPanel.Shown);             // a full tank offers nothing
        f.Vc.FuelTank = 0;
        f.Host.Frames(3);
        Assert.True(gm.Hud.FuelPanel.Shown);              // dry again: offered again, not stuck
        gm.RunTimeRefule();
        f.Host.Run(10.2);
        gm.CloseRuntimeFuling();
        Assert.Equal(50, gm.expences);

        gm.DamageAmmount = 0;
        gm.RepairVehicle();
        Assert.Equal(75, gm.expences);
        Assert.Equal("Repairing your vehicle, please wait.", gm.Hud.RepairingText.Text);
        f.Host.Run(10.2);
        Assert.Equal(100, gm.DamageAmmount);
        Assert.Equal(1f, gm.Hud.Damage.FillAmount, 3);
        Assert.Equal("Vehicle fully repaired, you can continue your trip.", gm.Hud.RepairingText.Text);
        gm.RouteCompleted();
        Assert.Equal("- 75", gm.Hud.Expences.Text);
        // Tickets bring 25 and expenses take 75, so the trip ends at -50 and the cash at 950.
        Assert.Equal(1000 + (int)(25f - 75f), DataManager.Cash);
    }
}

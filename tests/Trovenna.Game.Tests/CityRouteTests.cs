/*
 * Plays one paid city trip from start to finish. The test seeds the cash and ticket values, starts
 * the scene and hands the bus to the autopilot, then steps time until each stop is parked at and
 * its passengers have changed. The expected payout is worked out again from the seeded values and
 * the game's own passenger, penalty and expense counts, so it holds however well the autopilot
 * drives.
 */
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>The real "CityGamePlay" scene, driven by the autopilot from the start pose to the terminal.</summary>
[Collection("GameState")]
public class CityRouteTests
{
    [Fact]
    public void The_autopilot_drives_route_AB_from_its_start_to_the_terminal_and_the_trip_is_paid()
    {
        var host = RealCity.Start(setup: () =>
        {
            DataManager.Cash = 5000;
            DataManager.TicketRateInCity = 2f;
            DataManager.TicketsSoldInCity = 12;
            DataManager.CityTourDetail = "A to B";
        });
        var gm = GameManager.instance;
        Assert.NotNull(gm.BusObject);
        Assert.True(gm.BusStopCamera.Get<ViewCamera>().Depth > gm.CurrentBusSetup.CockpitCamera.Get<ViewCamera>().Depth,
            "the stop view would stay hidden under the cockpit view (the window shows the highest camera)");
        var route = gm.routesData.CityRoutes[0];
        // Point 0 is not waited for, so four points give three stops, numbered 1 to 3.
        int stops = route.Points.Length - 1;
        var pilot = RouteAutopilot.Attach(gm);

        int boardedSeen = 0;
        for (int stop = 1; stop <= stops; stop++)
        {
            var target = route.Points[stop].Get<BusStop>();
            int s = stop;
            // Running out of the 400 steps does not fail here; the assert below does, with the
            // state of bus and pilot.
            for (int t = 0; t < 400 && !target.isParked; t++) host.Run(1);
            Assert.True(target.isParked,
                $"the bus did not park at stop {s} of {stops}: bus at {gm.BusObject.Position} heading {BusStop.HeadingOf(gm.BusObject)}, {gm.vehicleController.SpeedKmh:0.0} km/h, pilot {pilot.Pilot.State}, stop at {target.Node.Position} heading {BusStop.HeadingOf(target.Node)}, parking {target.isParking}");
            if (!target.isTerminal)
            {
                host.RunUntil(() => gm.vehicleController.AllowControl, 120, $"the passengers to change at stop {s}");
                // Compared with the count at the previous stop: 4 before and 7 now means 3 boarded
                // here.
                Assert.InRange(gm.passengersSeated - boardedSeen, 1, 5);
                boardedSeen = gm.passengersSeated;
            }
        }
        host.RunUntil(() => gm.Hud.TourCompleteScreen.Shown, 60, "the result screen");
        // Tickets sold beforehand count too: with 8 seated this is 24 + 16 = 40.
        float earnings = 2f * 12 + 2f * gm.passengersSeated;
        float net = earnings - gm.Penalty - gm.expences;
        Assert.Equal(earnings.ToString("F2", CultureInfo.InvariantCulture), gm.Hud.TripEarnings.Text);
        // The cast drops the fraction, so a net of 37.60 adds 37.
        Assert.Equal(5000 + (int)net, DataManager.Cash);
        Assert.Equal(5000 + (int)net, DataManager.Store.GetInt("Cash", 0));
        Assert.False(gm.isGamePlay);
    }
}

/*
 * Works the city route planner mostly through its own buttons, from the terminal and time form
 * through the ticket wait to the start panel, and in the last test on through a whole drive back
 * to the menu. WithCompany prepares a save and starts the game, OpenCity enters the planner and
 * FillForm completes the form, in that order. The planner instance and DataManager are static, so
 * a test reads its results there, and where persistence matters it compares them with the run's
 * store.
 */
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because every run
/// replaces the same static game state.
/// </summary>
[Collection("GameState")]
public class CityPlannerTests
{
    /// <summary>
    /// The keys are written before Start so that the game comes up with them. A test that needs
    /// further keys writes them afterwards and calls Start again.
    /// </summary>
    private static GameRun WithCompany(int selectedBus = 0, int cash = 100000)
    {
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        run.Store.SetInt("SelectedVehicle", selectedBus);
        run.Store.SetInt("BusUnlockStatus" + selectedBus, 1); // only a bus of the company's own is driven
        run.Store.SetInt("Cash", cash);
        run.Start();
        return run;
    }

    /// <summary>
    /// The frame after the click lets the menu process the opening before the planner is handed
    /// back.
    /// </summary>
    private static CreateCityRoute OpenCity(GameRun run)
    {
        run.Click(run.Find("CityMode").Find("Play"));
        run.Host.Frame();
        return CreateCityRoute.instance;
    }

    private static UiButton Button(Node n) => n.Get<UiButton>();

    /// <summary>Chooses both terminals and the shown departure time through the form's buttons.</summary>
    private static void FillForm(GameRun run, CreateCityRoute p, int from, int to)
    {
        // Each terminal field opens the shared list that the next click picks from, so the order
        // matters. The start terminal is missing from the list for the other end, so from and to
        // must differ.
        run.Click(p.CreateRouteScreen.Find("StartTerminal"));
        run.Click(p.Terminals[from]);
        run.Click(p.CreateRouteScreen.Find("EndTerminal"));
        run.Click(p.Terminals[to]);
        run.Click(p.CreateRouteScreen.Find("DepartureTime"));
        run.Host.Frames(2);
        // No time is picked by hand: the button accepts the one the scrollers propose, the next
        // quarter hour by the device clock.
        run.Click(p.SetTimeList.Find("Card/SetTime"));
    }

    [Fact]
    public void The_first_city_opening_of_a_menu_visit_starts_from_the_reset_form_as_every_later_one()
    {
        var run = WithCompany();
        var p = CreateCityRoute.instance;
        Assert.NotNull(p); // published with the menu, before its screen was ever shown
        // left over as if from an earlier plan
        p.FareRate = 5; p.SelectedTerminal1 = 2; p.SelectedTerminal2 = 4; p.isTimeSet = true;
        p.CreateRouteButton.Interactable = true; p.Terminals[3].Hide();

        OpenCity(run);
        // A fare of 3.5 and -1 for both terminals are the reset values; -1 is needed for "none"
        // because 0 is a valid terminal index.
        Assert.Equal((3.5f, -1, -1, false), (p.FareRate, p.SelectedTerminal1, p.SelectedTerminal2, p.isTimeSet));
        Assert.False(p.CreateRouteButton.Interactable);
        Assert.All(p.Terminals, t => Assert.True(t.Shown));
        Assert.Equal(new[] { "Not Selected", "Not Selected", "Not Selected" }, new[] { p.Terminal1NameText.Text, p.Terminal2NameText.Text, p.SelectedTimeText.Text });
        Assert.Equal("3.5", p.FareText.Text);

        // a later entry resets again
        FillForm(run, p, 2, 5);
        Assert.True(p.CreateRouteButton.Interactable);
        // Leaving for the settings tab and returning by the city tab is a second entry within the
        // same menu visit, without a restart.
        run.Click(run.Hub.SettingsButton);
        run.Click(run.Hub.CityRouteButton);
        Assert.Equal((-1, -1, false), (p.SelectedTerminal1, p.SelectedTerminal2, p.isTimeSet));
        Assert.False(p.CreateRouteButton.Interactable);
        Assert.Equal("3.5", p.FareText.Text);
    }

    [Fact]
    public void The_form_offers_every_terminal_but_the_other_end_and_creates_only_when_complete()
    {
        var run = WithCompany();
        var p = OpenCity(run);
        var map = p.CreateRouteScreen.Find("RouteMap").Get<RouteMapView>();
        Assert.Equal(RouteMapView.ChooseHint, map.InfoText.Text);

        run.Click(p.CreateRouteScreen.Find("StartTerminal"));
        Assert.True(p.TerminalList.IsActive);
        Assert.All(p.Terminals, t => Assert.True(t.IsActive));
        run.Click(p.Terminals[2]);
        Assert.False(p.TerminalList.IsActive);
        Assert.Equal(("North Gate", "C"), (p.Terminal1NameText.Text, p.routeAlphabet1));
        Assert.False(p.CreateRouteButton.Interactable);

        run.Click(p.CreateRouteScreen.Find("EndTerminal"));
        // Terminal 2 was chosen as the start, so just the third entry is hidden while the other
        // end is being picked.
        Assert.Equal(new[] { true, true, false, true, true, true }, p.Terminals.Select(t => t.IsActive).ToArray());
        run.Click(p.Terminals[5]);
        Assert.Equal(("Harbour Quay", "F"), (p.Terminal2NameText.Text, p.routeAlphabet2));
        Assert.False(p.CreateRouteButton.Interactable); // no time yet
        var cf = CityRoutePlan.Default.Find(2, 5);
        // Same, not Equal: the map must show the plan's own route object for the pair (2, 5), and
        // its text is derived from that object.
        Assert.Same(cf, map.Shown);
        Assert.Equal(RouteMapView.Describe(cf), map.InfoText.Text);
        Assert.EndsWith(" stops", map.InfoText.Text);

        run.Click(p.CreateRouteScreen.Find("DepartureTime"));
        Assert.True(p.SetTimeList.IsActive);
        run.Host.Frames(2);
        run.Click(p.SetTimeList.Find("Card/SetTime"));
        Assert.True(p.CreateRouteButton.Interactable);
        Assert.Equal("12:15", p.SelectedTimeText.Text); // the device says 12:00

        // The reset has to undo what the choices did to the view as well: the hidden terminal
        // returns and the map lets go of its route.
        p.ResetCreateRoute();
        Assert.All(p.Terminals, t => Assert.True(t.Shown));
        Assert.Null(map.Shown);
    }

    [Fact]
    public void Every_terminal_pair_selects_the_city_route_of_that_pair()
    {
        var run = WithCompany();
        var p = CreateCityRoute.instance;
        var plan = CityRoutePlan.Default;
        // The menu's plan and the built city are separate descriptions of the routes. The index
        // chosen in the menu is used in the drive, so both must agree on the ends and on the
        // number of stops.
        var drive = CityBuilder.Build();
        int pairs = 0;
        for (int a = 0; a < 6; a++)
            for (int b = 0; b < 6; b++)
            {
                if (a == b) continue;
                int i = p.SelectRoute(p.routesAlphaIDs[a] + p.routesAlphaIDs[b]);
                Assert.Equal((a, b), (drive.Routes[i].From, drive.Routes[i].To));
                Assert.Equal(drive.Routes[i].Stops.Count, plan.Find(a, b).StopCount);
                pairs++;
            }
        // Six terminals with five possible destinations each give 30 ordered pairs; A to B and B
        // to A are different routes.
        Assert.Equal(30, pairs);
        // Index 0 is both the real answer for "AB" and the fallback for an id that matches
        // nothing, so a caller cannot tell the two apart by the result.
        Assert.Equal(0, p.SelectRoute("AB"));
        Assert.Equal(0, p.SelectRoute("AA"));
        Assert.Equal(0, p.SelectRoute("ab"));  // exact and case-sensitive
        // With "BA" at indexes 1 and 3 the result is 3, so a duplicate id would silently shadow
        // the earlier route.
        p.RoutesList = new[] { "AB", "BA", "XY", "BA" };
        Assert.Equal(3, p.SelectRoute("BA"));  // the last entry that matches
    }

    [Fact]
    public void The_fare_steps_by_half_between_its_bounds_and_the_time_is_the_next_quarter_hour()
    {
        var run = WithCompany();
        var p = OpenCity(run);
        // From 3.5, six steps up would reach 6.5, but the fare stops at 6. The twelve steps down
        // that follow would then reach 0, but stop at 0.5.
        for (int i = 0; i < 6; i++) p.ChangeFare(true);
        Assert.Equal(("6", 6f), (p.FareText.Text, p.FareRate));
        for (int i = 0; i < 12; i++) p.ChangeFare(false);
        Assert.Equal(("0.5", 0.5f), (p.FareText.Text, p.FareRate));
        p.ResetCreateRoute();
        // Five steps of 0.5 from 3.5 land exactly on 6, so the upper bound itself can be reached
        // and is not merely a clamp; the six steps down further on do the same for 0.5.
        for (int i = 0; i < 5; i++) p.ChangeFare(true);
        Assert.Equal(6f, p.FareRate);
        p.ResetCreateRoute();
        for (int i = 0; i < 6; i++) p.ChangeFare(false);
        Assert.Equal(0.5f, p.FareRate);

        // Each row holds hour, minute, expected hour and expected quarter index from 0 to 3. The
        // result is strictly later than the given time: 10:44 gives 10:45, but 10:45 already gives
        // 11:00. After 23:45 the hour wraps to 0.
        foreach (var (h, m, eh, eq) in new[] { (10, 0, 10, 1), (10, 44, 10, 3), (10, 45, 11, 0), (10, 50, 11, 0), (23, 50, 0, 0), (7, 14, 7, 1) })
            Assert.Equal((eh, eq), CreateCityRoute.NextQuarter(h, m));

        ((ManualDevice)run.Runtime.Platform.Device).Now = new DateTime(2026, 3, 1, 10, 50, 0);
        // At 10:50 the proposal is 11:00, so the hour scroller must stand on 11 and the minute
        // scroller on index 0.
        p.OpenTimeSetup();
        run.Host.Frames(2);
        Assert.Equal((11, 0), (p.HourScroller.SelectedIndex, p.MinutesScroller.SelectedIndex));
        // Without animation the scrollers take their new index at once, so SetTime can read them
        // with no frames in between. Minute index 3 stands for 45.
        p.HourScroller.GoTo(7, animate: false);
        p.MinutesScroller.GoTo(3, animate: false);
        p.SetTime();
        Assert.Equal("07:45", p.SelectedTimeText.Text);
        // The time is kept as a fraction of a day: 07:45 is 27900 s of 86400, about 0.323.
        Assert.Equal((7 * 3600 + 45 * 60) / 86400f, DataManager.DayTime);
        Assert.Equal((7 * 3600 + 45 * 60) / 86400f, run.Store.GetFloat("DayTime", -1));
    }

    [Fact]
    public void Tickets_sell_one_by_one_never_beyond_the_seats_and_a_higher_fare_sells_more_slowly()
    {
        var sold = new Dictionary<float, int>();
        // The two ends of the fare range give the widest contrast in sales. Both lie a whole
        // number of half steps from 3.5, and halves are exact in a float, so the loop that steps
        // until the fare is equal does end.
        foreach (float fare in new[] { 0.5f, 6f })
        {
            var run = WithCompany(selectedBus: 1); // the midibus: 24 seats
            var p = OpenCity(run);
            FillForm(run, p, 0, 1);
            while (p.FareRate != fare) p.ChangeFare(fare > p.FareRate);
            run.Click(p.CreateRouteButton.Node);
            Assert.True(p.isWaiting);
            Assert.InRange(p.RemainingTime, 18, 30);
            Assert.False(run.Hub.GarageButton.IsActive); // the tabs stay hidden during the wait
            int last = 0;
            // Checked on every frame, not just at the end, because a burst of sales or a brief
            // excess over the seats would not show in the final count.
            while (p.isWaiting)
            {
                run.Host.Frame();
                Assert.InRange(p.TicketsToAdd - last, 0, 1);  // at most one a frame
                Assert.InRange(p.TicketsToAdd, 0, 24);
                last = p.TicketsToAdd;
            }
            sold[fare] = p.TicketsToAdd;
            Assert.Equal(p.TicketsToAdd.ToString(CultureInfo.InvariantCulture), p.NumberOfTickersSold.Text);
            // With nothing sold the text is a bare "0" without the dollar sign; otherwise it is
            // fare times tickets, so 24 tickets at 0.5 read "$12".
            Assert.Equal(p.TicketsToAdd == 0 ? "0" : "$" + (fare * p.TicketsToAdd).ToString(CultureInfo.InvariantCulture), p.EarningsText.Text);
        }
        Assert.Equal(24, sold[0.5f]);   // the bus fills well before the wait ends
        // The longest wait, 30 s, at 3 s a ticket gives the upper bound of 10.
        Assert.InRange(sold[6f], 1, 10); // 3 to 6 s a ticket
    }

    [Fact]
    public void The_wait_counts_down_whole_seconds_and_ends_once_less_than_a_second_is_left()
    {
        var run = WithCompany();
        var p = OpenCity(run);
        FillForm(run, p, 3, 4);
        run.Click(p.CreateRouteButton.Node);
        Assert.Equal("0", p.NumberOfTickersSold.Text);
        Assert.False(p.StartRouteButton.Interactable);
        Assert.False(p.StartNow.Node.IsActive);
        Assert.True(p.StartNowWatchAd.Interactable);
        Assert.Equal("West Park - Hill Station", p.RoutesText.Text);
        // Terminals 3 and 4 carry the letters D and E, so the stored index must lead back to the
        // id "DE".
        Assert.Equal("DE", CityRoutes.RouteIds[DataManager.CitySelectedRoute]);
        Assert.Equal(DataManager.CitySelectedRoute, run.Store.GetInt("CitySelectedRoute", -1));

        // Setting the remaining time directly gives a known fraction: one frame later a little
        // under 18.4 s is left, and the text shows the whole seconds only.
        p.RemainingTime = 18.4f;
        run.Host.Frame();
        Assert.Equal("18", p.TimeRemainingText.Text);
        float before;
        // before keeps the time left ahead of the frame that ended the wait, since that frame may
        // overwrite it. A value of 1 or more would mean the wait was cut short.
        do { before = p.RemainingTime; run.Host.Frame(); } while (p.isWaiting);
        Assert.True(before < 1f, $"the wait ended with {before} s left");
        Assert.Equal("0", p.TimeRemainingText.Text);
        Assert.True(p.StartRouteButton.Interactable);
        Assert.True(p.StartNow.Node.IsActive);
        Assert.True(p.StartNow.Interactable);
        Assert.False(p.StartNowWatchAd.Interactable);
    }

    [Fact]
    public void Without_an_ad_service_no_video_is_offered_the_wait_has_a_way_back_and_a_reward_still_fills_the_bus()
    {
        var run = WithCompany(selectedBus: 2); // 44 seats
        var p = OpenCity(run);
        FillForm(run, p, 0, 2);
        run.Click(p.CreateRouteButton.Node);
        Assert.False(p.StartNowWatchAd.Node.IsActive, "no ad networks: no video to fill the bus is offered");
        p.WatchVideo(); // asked all the same, it says why not
        // The flag must stay 0: a refused request may not leave a skip behind in the store.
        Assert.Equal(0, run.Store.GetInt("SkipWaitCityMode", 0));
        Assert.Equal(Services.AdsLoader.NoAdPlatformMessage, DialogSystem.instance.DefaultDialogText.Text);
        DialogSystem.instance.CloseDefaultDialog();
        Assert.True(p.isWaiting); // the wait runs on

        // Called directly because the button is hidden here. It ends the wait at once with every
        // seat sold: 44 tickets at the default 3.5 make $154.
        p.SkipWaitByWatchVideo();
        Assert.False(p.isWaiting);
        Assert.Equal((44, "44", "$154", "0"), (p.TicketsToAdd, p.NumberOfTickersSold.Text, p.EarningsText.Text, p.TimeRemainingText.Text));
        Assert.True(p.StartRouteButton.Interactable);
        Assert.False(p.StartNowWatchAd.Interactable);

        // a second plan, and back out of its wait: the planner opens afresh and nothing was sold
        run.Click(p.WaitTimeScreen.Find("WaitBack"));
        FillForm(run, p, 0, 2);
        run.Click(p.CreateRouteButton.Node);
        Assert.True(p.isWaiting);
        // This time the wait is still running, so going back has to stop it and drop its tickets,
        // or they would go on selling behind the planner.
        run.Click(p.WaitTimeScreen.Find("WaitBack"));
        Assert.False(p.isWaiting);
        Assert.Equal(0, p.TicketsToAdd);
        Assert.False(p.StartRouteDialog.IsActive);
        Assert.True(run.Hub.RouteSelectionScreen.IsActive);
    }

    /// <summary>
    /// Stands in for the driver list and counts its refreshes, so the test can tell one refresh
    /// from none or several.
    /// </summary>
    private sealed class FakeList : IRefreshableList
    {
        public int Refreshed;
        public void UpdateListItems() => Refreshed++;
    }

    [Fact]
    public void Starting_the_route_stores_the_trip_and_shows_the_start_panel_with_the_free_drivers()
    {
        var run = WithCompany(selectedBus: 3);
        // The logo id is written after WithCompany has already started the game, hence the second
        // Start.
        run.Store.SetInt("CompanyLogoID", 4);
        run.Start();
        var p = OpenCity(run);
        var drivers = new FakeList();
        p.CityDriverList = drivers;
        FillForm(run, p, 1, 0);
        // One step up from 3.5 makes the fare 4, so the values checked below cannot be mere
        // defaults.
        p.ChangeFare(true);
        run.Click(p.CreateRouteButton.Node);
        p.SkipWaitByWatchVideo();
        run.Click(p.StartRouteButton.Node);

        Assert.True(p.DriveScreen.IsActive);
        Assert.False(p.WaitTimeScreen.IsActive);
        Assert.True(p.AvailableDriversPanel.IsActive);
        Assert.Equal(1, drivers.Refreshed);
        Assert.Same(Catalogue.GameAssets.CompanyLogos[4], p.BusLogoDriveScreen.Picture);
        Assert.Equal(("Talvessa Lowline", "36", "East Side - South Village"), (p.BusName.Text, p.NumberOfPassengers.Text, p.RoutesDetail.Text));
        Assert.Equal((36, 4f, "East Side - South Village"), (DataManager.TicketsSoldInCity, DataManager.TicketRateInCity, DataManager.CityTourDetail));
        // The same three values as in DataManager, read from the store: the trip must be saved as
        // well as held in memory.
        Assert.Equal((36, 4f, "East Side - South Village"), (run.Store.GetInt("TicketsSoldInCity", 0), run.Store.GetFloat("TicketRateInCity", 0), run.Store.GetString("CityTourDetail", "")));
        Assert.Equal(CityRoutes.RouteIds.ToList().IndexOf("BA"), DataManager.CitySelectedRoute);

        // a second plan in the same visit starts on the wait panel alone
        run.Click(p.DriveScreen.Find("PlanAnother"));
        // The start dialog, the drive screen and the Start button were all left open or enabled by
        // the first plan, so each must be put back for the second.
        Assert.False(p.StartRouteDialog.IsActive);
        FillForm(run, p, 4, 5);
        run.Click(p.CreateRouteButton.Node);
        Assert.True(p.WaitTimeScreen.IsActive);
        Assert.False(p.DriveScreen.IsActive);
        Assert.False(p.StartNow.Node.IsActive);
    }

    [Fact]
    public void The_start_panel_drives_only_an_owned_bus_that_is_not_out_with_a_driver_and_says_so_when_there_is_none()
    {
        // Saved choice: bus 0, never bought; the company owns buses 2 and 5, and 5 is out on a driver's trip.
        var run = WithCompany(selectedBus: 2);
        // WithCompany has made bus 2 the company's own; overwriting the saved choice with 0 leaves
        // a selection that is not owned, which the second Start has to cope with.
        run.Store.SetInt("SelectedVehicle", 0);
        run.Store.SetInt("BusUnlockStatus5", 1);
        run.Store.SetInt("BusAssignedStatus5", 1);
        run.Start();
        var p = OpenCity(run);
        Assert.Equal(2, DataManager.SelectedVehicle); // the planner sells the seats of a bus the player can drive
        FillForm(run, p, 1, 0);
        run.Click(p.CreateRouteButton.Node);
        p.SkipWaitByWatchVideo();
        run.Click(p.StartRouteButton.Node);
        var choice = p.DriveScreen.Get<DriveBusChoice>();
        var names = Catalogue.Buses.AllBuses;
        Assert.Equal(names[2].busName, p.BusName.Text);
        Assert.True(choice.HasBus);
        Assert.False(choice.Next.Node.IsActive, "one free bus: nothing to choose");

        // The driver comes back with bus 5: the arrows choose between the two, round and round.
        DataManager.BusAssignedStatus[5] = 0;
        // The assignment was changed in memory only, so a frame must pass before the panel takes
        // notice of it.
        run.Host.Frame();
        Assert.True(choice.Next.Node.IsActive);
        run.Click(choice.Next.Node);
        Assert.Equal((5, names[5].busName), (DataManager.SelectedVehicle, p.BusName.Text));
        // With two free buses a second step forward wraps from 5 back to 2.
        run.Click(choice.Next.Node);
        Assert.Equal(2, DataManager.SelectedVehicle);

        // Both out: no bus to drive, said plainly, and the drive does not start.
        DataManager.BusAssignedStatus[2] = 1;
        DataManager.BusAssignedStatus[5] = 1;
        run.Host.Frame();
        Assert.False(choice.HasBus);
        Assert.Equal(DriveBusChoice.NoBusText, choice.Note.Text);
        // The click has to be refused by the button, and DriveNow is then called directly to show
        // that the drive is also barred when the button is bypassed.
        Assert.False(run.Ui.Click(p.DriveScreen.Find("DriveButton")));
        p.DriveNow();
        Assert.False(p.LoadingScreenObject.IsActive);
        Assert.Equal(DriveBusChoice.NoBusText, DialogSystem.instance.DefaultDialogText.Text);
    }

    [Fact]
    public void A_planned_route_is_driven_by_the_autopilot_and_its_net_reaches_the_cash_on_the_menu()
    {
        var plan = CityRoutePlan.Default;
        // The shortest route keeps the simulated drive, and with it the test, as brief as
        // possible.
        var shortest = plan.Routes.OrderBy(r => r.LengthMetres).First();
        var run = WithCompany(cash: 5000);
        run.Store.SetInt("CityModeTutorialCompleted", 1);
        run.Start();
        var p = OpenCity(run);
        FillForm(run, p, shortest.From, shortest.To);
        run.Click(p.CreateRouteButton.Node);
        // The limit of 40 s leaves room above the longest ticket wait of 30 s.
        run.Host.RunUntil(() => !p.isWaiting, 40, "the ticket wait to end");
        int tickets = p.TicketsToAdd;
        Assert.InRange(tickets, 1, 40);
        run.Click(p.StartRouteButton.Node);
        run.Click(p.DriveScreen.Find("DriveButton"));
        Assert.True(p.LoadingScreenObject.IsActive);
        // The scene name alone is not enough: the manager and its bus must exist too before the
        // autopilot can be attached. The null-conditional covers the frames in which there is no
        // manager yet.
        run.Host.RunUntil(() => run.Host.Scene.Name == "CityGamePlay" && GameManager.instance?.BusObject != null, 600, "the city drive with the bus");

        var gm = GameManager.instance;
        Assert.Equal(shortest.Id, CityRoutes.RouteIds[DataManager.CitySelectedRoute]);
        Assert.Equal((tickets, 3.5f), (DataManager.TicketsSoldInCity, DataManager.TicketRateInCity));
        RouteAutopilot.Attach(gm);
        run.Host.RunUntil(() => gm.Hud.TourCompleteScreen.Shown, 900, "the autopilot to finish the route");
        // Passengers seated on the way pay the same fare as the tickets sold beforehand; penalty
        // and expenses come off the sum.
        float net = 3.5f * (tickets + gm.passengersSeated) - gm.Penalty - gm.expences;
        // The net is cut to whole money before it is added, so 87.5 would bring in 87. The cash is
        // already booked when the result screen shows, before the menu loads.
        Assert.Equal(5000 + (int)net, DataManager.Cash);
        Assert.True(net > 0, $"a trip with {tickets} tickets should pay: net {net}");

        run.Run(1);
        // The prompt does not come up on every trip, so it is closed only if present; left open it
        // would lie over the button clicked next.
        if (gm.Hud.RateUsPanel.IsActive) run.Click(gm.Hud.RateUsPanel.FindDeep("Close")); // the rate prompt comes over the result
        run.Click(gm.Hud.TourCompleteButton.Node);
        run.Host.RunUntil(() => run.Host.Scene.Name == "Menu" && ScreenManager.instance != null, 120, "the menu again");
        run.Host.Frame();
        // Closes the circle: the reloaded menu must show the same sum that was booked during the
        // drive.
        Assert.Equal(ScreenManager.FormatCash(5000 + (int)net), ScreenManager.instance.CashText.Text);
    }
}

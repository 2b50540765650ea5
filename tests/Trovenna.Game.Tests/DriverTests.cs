/*
 * Exercises driver management from hiring to paid return: lists and details, assignment to a city
 * or long route, the countdown, the pay, and the notice that the driver is back. A test seeds a
 * saved company in the run's store, starts the game on it, works the driver screen by direct calls
 * or clicks, then moves the device clock and runs the game for a moment so that finished trips are
 * noticed. Results are read both from the static game data and from the store, since a later start
 * has only the store to go by. A driver and bus pair shares keys ending in both ids, so the tests
 * build those keys by hand.
 */
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// The tests work through static state such as DataManager and DriverScreen.instance. xUnit does
/// not run classes of one collection in parallel, so this attribute keeps another class of the
/// collection from changing that state midway.
/// </summary>
[Collection("GameState")]
public class DriverTests
{
    /// <summary>A company with the given cash, hired drivers and owned buses, started afresh.</summary>
    private static GameRun Company(int cash = 100000, int[] hired = null, int[] buses = null, IEnumerable<(string key, object value)> extra = null)
    {
        // The keys go into the store before run.Start, because the start is what loads them into
        // the game's data; written afterwards they would not reach the loaded flags. A null array
        // means no hired drivers or no buses. Values in extra must be int or string: a boxed
        // float, for example, would fail at the cast.
        var run = new GameRun();
        var s = run.Store;
        s.SetInt("CompanyCreated", 1);
        s.SetString("CompanyName", "Sunrise Lines");
        s.SetInt("Cash", cash);
        foreach (var d in hired ?? Array.Empty<int>()) s.SetInt("Driver" + d + "UnlockStatus", 1);
        foreach (var b in buses ?? Array.Empty<int>()) s.SetInt("BusUnlockStatus" + b, 1);
        foreach (var (key, value) in extra ?? Array.Empty<(string, object)>())
            if (value is int i) s.SetInt(key, i); else s.SetString(key, (string)value);
        run.Start();
        return run;
    }

    /// <summary>
    /// Read through the static instance at each use rather than kept in a local, so a test that
    /// calls run.Start again does not go on asking the screen of the earlier start.
    /// </summary>
    private static DriverScreen Roster => DriverScreen.instance;
    private static Driver DriverAt(int d) => Roster.drivers.AllDrivers[d];

    /// <summary>
    /// Performs a whole assignment in the order the screen needs: the mode first, then the driver,
    /// then the bus, and the sending last, which acts on the choices made before it. The driver
    /// must be hired and free and the bus owned and free, as nothing here checks it.
    /// </summary>
    private static void Send(GameRun run, int driver, int bus, bool city = true)
    {
        run.Hub.isCityMode = city;
        if (city) Roster.CityAssignDriver(driver); else Roster.LongAssignDriver(driver);
        if (city) Roster.Assign(bus); else Roster.LongAssign(bus);
        Roster.SendDriver();
    }

    /// <summary>The start-route screen with its free-driver panel on show, as after a route's ticket wait.</summary>
    private static void OpenCityAssignment(GameRun run)
    {
        // The mode is set before the screen opens, so that the city panel is the one prepared. The
        // loop then shows the ancestors but not the panel itself, whose own visibility stays the
        // game's business and is what the tests check. Without shown ancestors an entry would not
        // count as active, even when offered. The frame lets the change take effect.
        run.Hub.isCityMode = true;
        run.Hub.OpenStartRouteScreen();
        for (var n = Roster.DriversPanelCity.Parent; n != null; n = n.Parent) n.Show();
        run.Host.Frame();
    }

    /// <summary>
    /// Gives the stored end of a trip. The ids are joined as text, not added: driver 1 with bus 3
    /// reads DriverRouteTime13. A missing or unreadable time fails the test here, instead of
    /// yielding a default date that would spoil later sums.
    /// </summary>
    private static DateTime EndOf(GameRun run, int d, int b)
    {
        Assert.True(TripRecord.TryParseTime(run.Store.GetString("DriverRouteTime" + d + b, ""), out var end));
        return end;
    }

    /// <summary>
    /// The two cases sit on either side of the limit. With cash equal to the price the hire goes
    /// through and leaves 0; with one less it is refused and price - 1 stays untouched.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Hiring_costs_the_commission_once_when_the_cash_suffices(int aboveOrBelow, bool hires)
    {
        var run = Company();
        int price = Catalogue.Drivers.AllDrivers[4].Commission;
        DataManager.Cash = price + aboveOrBelow;
        Roster.ShowDriverDetailScreen(4);
        Assert.True(Roster.HireButton.Shown);
        Roster.HireDriver();

        Assert.Equal(hires ? 0 : price - 1, DataManager.Cash);
        Assert.Equal(hires ? 1 : 0, DataManager.DriversUnlockStatus[4]);
        // The flag is checked in the store as well as in memory, because only the stored one
        // survives to the next start.
        Assert.Equal(hires ? 1 : 0, run.Store.GetInt("Driver4UnlockStatus", 0));
        var cashDialog = DialogSystem.instance.InsufficientCashDialog;
        Assert.Equal(!hires, cashDialog.Shown);
        if (!hires) Assert.Equal("You do not have enough cash to hire this driver", DialogSystem.instance.InsufficientCashText.Text);
        else Assert.Equal("0", run.Hub.CashText.Text);
    }

    [Fact]
    public void The_two_lists_follow_the_hire_flags_and_their_heights_follow_the_counts()
    {
        var run = Company();
        run.Hub.OpenDriverScreen();
        run.Host.Frame();
        // An entry takes 90 units of height, so twenty drivers for hire give 1800 and an empty
        // hired list gives 0. After one hire the heights must be 1710 and 90.
        Assert.Equal(20 * 90, Roster.AvailableItemsRect.Size.Y);
        Assert.Equal(0, Roster.SelectedItemsRect.Size.Y);
        // A driver has one entry in each of the two lists, and hiring swaps which of them is
        // shown. Single therefore also proves that no entry is missing or doubled; start-route
        // entries are left out because they carry the same ids.
        DriverListItem Entry(bool selected, int id) => Roster.DriversList.Single(e => e.isSelectedList == selected && !e.isStartRouteList && e.DriverID == id);
        Assert.True(Entry(false, 4).Node.Shown);
        Assert.False(Entry(true, 4).Node.Shown);
        Assert.True(run.Find("HiredDriversList").Find("EmptyHint").Shown);
        // The company's drivers are the left list and those for hire the right one, as the menu tour tells it.
        var hiredBox = run.Find("HiredDriversList").Get<UiRect>().CanvasBounds;
        var forHireBox = Roster.HireDriversList.Get<UiRect>().CanvasBounds;
        Assert.True(hiredBox.Right <= forHireBox.X, $"the hired list ends at {hiredBox.Right}, right of the list for hire at {forHireBox.X}");

        run.Click(Entry(false, 4).Node);
        Assert.True(Roster.DriverDetailsScreen.IsActive);
        Assert.False(Roster.HireDriversList.Shown);
        // The details take exactly the place of the list for hire, compared with the bounds
        // measured before the click hid that list.
        Assert.Equal(forHireBox, Roster.DriverDetailsScreen.Get<UiRect>().CanvasBounds);
        var d = DriverAt(4);
        Assert.Equal(d.driverName, Roster.DriverName.Text);
        Assert.Equal(d.age + " Years", Roster.Age.Text);
        Assert.Equal(d.experience + " Years", Roster.Experience.Text);
        Assert.Equal(d.education.ToString(), Roster.Education.Text);
        Assert.Equal(d.speedBonus + "% Fast", Roster.SpeedBonus.Text);
        Assert.Equal(d.perhourRate.ToString(CultureInfo.InvariantCulture), Roster.PerHour.Text);
        Assert.Equal(d.Commission.ToString(CultureInfo.InvariantCulture), Roster.Commission.Text);
        // The number shown counts from one while ids count from zero, so id 4 reads as 5.
        Assert.Equal("5- " + d.driverName, Entry(false, 4).DriverName.Text);

        run.Click(Roster.HireButton);
        Assert.False(Entry(false, 4).Node.Shown);
        Assert.True(Entry(true, 4).Node.Shown);
        Assert.Equal(19 * 90, Roster.AvailableItemsRect.Size.Y);
        Assert.Equal(90, Roster.SelectedItemsRect.Size.Y);
        Assert.True(Roster.HireDriversList.Shown);
        Assert.Equal("Free", Entry(true, 4).TripStatus.Text);
        Assert.False(run.Find("HiredDriversList").Find("EmptyHint").Shown);

        // a hired driver's details have no hire control
        Roster.ShowDriverDetailScreen(4);
        Assert.False(Roster.HireButton.Shown);
    }

    [Fact]
    public void The_free_lists_offer_hired_drivers_not_out_and_owned_buses_not_out()
    {
        // Driver 2 is hired but out and bus 3 is owned but out, which leaves driver 1 and buses 0
        // and 5 on offer. Both lists thus have to test two flags, not ownership alone.
        var run = Company(hired: new[] { 1, 2 }, buses: new[] { 0, 3, 5 },
            extra: new (string, object)[] { ("Driver2AssignStatus", 1), ("BusAssignedStatus3", 1) });
        OpenCityAssignment(run);
        var free = Roster.DriversList.Where(e => e.isStartRouteList && e.Node.IsActive).Select(e => e.DriverID).ToArray();
        Assert.Equal(new[] { 1 }, free);

        Roster.CityAssignDriver(1);
        Assert.True(Roster.AvailableBusPanelCity.IsActive);
        Assert.False(Roster.DriversPanelCity.Shown);
        var buses = Enumerable.Range(0, 10).Where(b => Roster.BusListItemsCity[b].Shown).ToArray();
        Assert.Equal(new[] { 0, 5 }, buses);
        Assert.Equal(2 * 90, Roster.AvailableVehiclesCityRect.Size.Y);
        // Choosing a driver is not enough to send: the button stays off until a bus is assigned
        // too.
        Assert.False(Roster.SendDriverButton.Interactable);
        Roster.Assign(5);
        Assert.True(Roster.SendDriverButton.Interactable);
        Assert.False(Roster.AvailableBusPanelCity.Shown);
        Assert.Equal(5, Roster.busID);

        // no free bus: an empty panel with its marker; no free driver: the list's marker at height 90
        DataManager.BusAssignedStatus[0] = DataManager.BusAssignedStatus[5] = 1;
        // The flags were changed behind the screen's back, so the panel is closed and the driver
        // chosen again to have the bus list worked out anew.
        Roster.CloseAvailableVehiclesPanel();
        Roster.CityAssignDriver(1);
        Assert.Equal(0, Roster.AvailableVehiclesCityRect.Size.Y);
        Assert.True(Roster.AvailableBusPanelCity.Find("NoFreeBus").Shown);
        DataManager.DriversAssignStatus[1] = 1;
        // The entries must refresh first, as each decides its own visibility from the flags; the
        // list then counts those still enabled. In the other order it would count driver 1 as
        // still on offer.
        foreach (var e in Roster.DriversList) e.UpdateLists();
        var list = Roster.DriversPanelCity.Get<EmptyList>();
        list.UpdateListItems();
        Assert.Equal(0, list.enableItems);
        Assert.True(list.emptyListItem.Shown);
        Assert.Equal(90, list.Content.Size.Y);
    }

    [Fact]
    public void Driver_12_with_bus_3_writes_its_keys_and_a_later_trip_of_the_pair_overwrites_them()
    {
        var run = Company(hired: new[] { 12 }, buses: new[] { 3 });
        DataManager.TicketRateInCity = 3.5f;
        DataManager.TicketsSoldInCity = 20;
        Send(run, 12, 3);
        // The key joins driver 12 and bus 3, but its digits alone do not tell where one id ends.
        // DriverTripBus12, checked below, records the bus separately.
        Assert.True(run.Store.HasKey("RouteProfit123"));
        var first = EndOf(run, 12, 3);
        Assert.Equal(3, run.Store.GetInt("DriverTripBus12", -1));

        // One second more than the longest city trip of 900, so the trip is over whatever length
        // was drawn. The game then runs a little over a second to let the roster's repeated check
        // come round.
        run.Device.Advance(TimeSpan.FromSeconds(901));
        run.Run(1.1);
        Assert.Equal(0, DataManager.DriversAssignStatus[12]);
        DataManager.TicketsSoldInCity = 40;
        Send(run, 12, 3);
        Assert.True(EndOf(run, 12, 3) > first);
        // Forty seats at 3.5 give 140, and the extra 10.5 to 17.5 seats add 36.75 to 61.25. The
        // first trip sold twenty seats and could store 131 at most, so a value in this range
        // proves that its income was overwritten.
        Assert.InRange(run.Store.GetInt("RouteProfit123", 0), 140 + 36, 140 + 62);
    }

    [Fact]
    public void A_city_trip_takes_ten_to_fifteen_minutes_and_earns_the_fare_of_the_sold_seats_and_of_10_5_to_17_5_more()
    {
        var run = Company(hired: new[] { 0 }, buses: new[] { 0 });
        // Length and extra income vary from trip to trip, so the bounds are tried on 25 trips in a
        // row.
        for (int i = 0; i < 25; i++)
        {
            DataManager.TicketRateInCity = 3.5f;
            DataManager.TicketsSoldInCity = 20;
            var sent = run.Device.Now;
            Send(run, 0, 0);
            // Twenty seats at 3.5 give 70. With 36.75 more that is 106.75, stored as 106; with
            // 61.25 more it is 131.25, stored as 131.
            Assert.InRange(run.Store.GetInt("RouteProfit00", -1), 106, 131);
            var length = (EndOf(run, 0, 0) - sent).TotalSeconds;
            // The stored end keeps whole seconds only, so a trip of 600 seconds can measure a
            // fraction less; hence 599 as the lower bound.
            Assert.InRange(length, 599, 900);
            Assert.Matches(@"^00:1[0-5]:\d\d$", Roster.RemainingTimeCity.Text);
            run.Device.Advance(TimeSpan.FromSeconds(901));
            run.Run(1.1);
            Assert.Equal(0, DataManager.DriversAssignStatus[0]);
            // Results wait for one another, so this one is closed before the next trip adds its
            // own.
            Roster.CloseTripCompleted();
        }
    }

    [Fact]
    public void A_long_trip_stores_the_planners_income_and_lasts_thirty_to_forty_five_minutes()
    {
        var run = Company(hired: new[] { 3 }, buses: new[] { 2 });
        run.Hub.OpenCreateLongRouteScreen(); // the planner publishes itself when its screen first opens
        // Unlike a city trip's income, which is worked out from seats at sending, the planner's
        // total is stored as it stands: 1200 in, 1200 under RouteProfit32.
        CreateLongRoute.instance.totalIncome = 1200;
        var sent = run.Device.Now;
        Send(run, 3, 2, city: false);
        Assert.Equal(1200, run.Store.GetInt("RouteProfit32", 0));
        Assert.InRange((EndOf(run, 3, 2) - sent).TotalSeconds, 1799, 2700);
        Assert.True(Roster.OnRouteLongDetailsPanel.Shown);
        Assert.Equal(DriverAt(3).driverName, Roster.DriverNameLong.Text);
        Assert.Equal(Catalogue.Buses.AllBuses[2].busName, Roster.BusNameLongRoute.Text);
    }

    /// <summary>
    /// Worked by hand, 754 is 12 × 60 + 34 and 3725 is 3600 + 2 × 60 + 5. The last case shows that
    /// fractions are cut off, not rounded: 2699.9 stays at 44:59 and does not become 45:00.
    /// </summary>
    [Theory]
    [InlineData(754f, "00:12:34")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(600f, "00:10:00")]
    [InlineData(2699.9f, "00:44:59")]
    public void Durations_read_as_hours_minutes_seconds(float seconds, string text) =>
        Assert.Equal(text, new DriverScreen().ConvertToTime(seconds));

    [Fact]
    public void A_completed_trip_pays_the_income_less_the_truncated_salary_and_shows_its_result()
    {
        var run = Company(cash: 5000, hired: new[] { 0 }, buses: new[] { 1 });
        Send(run, 0, 1);
        // Replaces the varying income with a fixed one after sending. This works because the pay
        // is read from the store when the trip completes, not remembered from the moment of
        // sending.
        run.Store.SetInt("RouteProfit01", 106);
        Assert.Matches(@"^00:1[0-5]:\d\d$", Roster.CountdownCity.Text);
        run.Device.Advance(TimeSpan.FromSeconds(120));
        run.Run(1.1);
        // About two minutes have passed of a trip of ten to fifteen, so between just under eight
        // and just under thirteen minutes remain.
        Assert.Matches(@"^00:(0\d|1[0-3]):\d\d$", Roster.CountdownCity.Text);
        var hiredEntry = Roster.DriversList.Single(e => e.isSelectedList && e.DriverID == 0);
        Assert.StartsWith("Out with " + Catalogue.Buses.AllBuses[1].busName + "\nback at ", hiredEntry.TripStatus.Text);

        run.Device.Advance(TimeSpan.FromSeconds(900));
        run.Run(1.1);
        var ruveru = DriverAt(0);
        // Only whole units of the salary are deducted, though the screen shows the full rate. A
        // rate of 40.75 would take 40 from the cash, leaving 5000 + 106 - 40 = 5066.
        int salary = (int)ruveru.perhourRate;
        Assert.Equal(5000 + 106 - salary, DataManager.Cash);
        Assert.True(Roster.TripCompletedDialog.IsActive);
        Assert.Equal("Your driver " + ruveru.driverName + " have completed trip.", Roster.TripCompletedDialogText.Text);
        Assert.Equal(UI.Money.Full(106 - salary), Roster.TripEarnings.Text);
        Assert.Equal(ruveru.perhourRate.ToString(CultureInfo.InvariantCulture), Roster.DriverSalaryText.Text);
        Assert.Equal(UI.Money.Full(DataManager.Cash), Roster.CompanyValue.Text);
        // the dialog itself says what the trip paid; the company's worth counts its buses beside the cash
        Assert.StartsWith("+" + UI.Money.Full(106 - salary) + " paid into your cash", Roster.TripAmountText.Text);
        Assert.Equal(UI.Money.Full(DataManager.Cash + Catalogue.Buses.AllBuses[1].price), Roster.CompanyWorthText.Text);
        // a hired driver's entry shows what each trip costs, not the commission paid at hiring
        Assert.Equal(ruveru.perhourRate.ToString(CultureInfo.InvariantCulture) + " per trip", hiredEntry.DriverWagesPerHour.Text);
        // The default of -1 tells a flag written back as 0 from a key that is absent.
        Assert.Equal(new[] { 0, 0 }, new[] { run.Store.GetInt("Driver0AssignStatus", -1), run.Store.GetInt("BusAssignedStatus1", -1) });
        Assert.Equal("Free", hiredEntry.TripStatus.Text);

        run.Click(run.Find("TripCompletedDialog").Find("Card/Details"));
        Assert.False(Roster.TripCompletedDialog.Shown);
        Assert.True(Roster.TripCompletedScreen.IsActive);

        run.Run(5);
        Assert.Equal(5000 + 106 - salary, DataManager.Cash); // later passes skip it
    }

    [Fact]
    public void A_trip_that_ended_while_the_game_was_closed_completes_once_at_the_next_start()
    {
        var run = Company(cash: 1000, hired: new[] { 5 }, buses: new[] { 4 });
        DataManager.TicketRateInCity = 2f;
        DataManager.TicketsSoldInCity = 30;
        Send(run, 5, 4);
        int income = run.Store.GetInt("RouteProfit54", 0);

        run.Device.Advance(TimeSpan.FromHours(3));
        // Starts the game again on the same store, so what it knows of the trip comes from the
        // saved keys. Completion waits for the first check after the start, which is why the
        // dialog is not up yet on the next line.
        run.Start();
        Assert.False(Roster.TripCompletedDialog.Shown);
        run.Run(1.1);
        int paid = 1000 + income - (int)DriverAt(5).perhourRate;
        Assert.Equal(paid, DataManager.Cash);
        Assert.True(Roster.TripCompletedDialog.IsActive);
        Assert.Equal(paid, run.Store.GetInt("Cash", 0));

        // A third start on the same store shows that the cleared flags were saved with the
        // payment; had only the cash been saved, the trip would pay again here.
        run.Start();
        run.Run(3);
        Assert.Equal(paid, DataManager.Cash);
        Assert.False(Roster.TripCompletedDialog.Shown);
    }

    [Fact]
    public void Two_overlapping_trips_of_different_pairs_complete_once_each_with_their_own_pay()
    {
        var run = Company(cash: 0, hired: new[] { 1, 2 }, buses: new[] { 3, 4 });
        // Old finished trips of the crossed pairs left their keys behind, with long-past end times.
        run.Store.SetString("DriverRouteTime14", TripRecord.FormatTime(run.Device.Now.AddDays(-2)));
        // If driver 1 were matched with bus 4 merely because both are out, this past trip would
        // pay at once, and 9999 would stand out in a company that begins with no cash. The empty
        // time for driver 2 with bus 3 covers a crossed pair that cannot be read.
        run.Store.SetInt("RouteProfit14", 9999);
        run.Store.SetString("DriverRouteTime23", "");
        Send(run, 1, 3);
        run.Device.Advance(TimeSpan.FromSeconds(300));
        Send(run, 2, 4);
        run.Store.SetInt("RouteProfit13", 150);
        run.Store.SetInt("RouteProfit24", 200);
        var end13 = EndOf(run, 1, 3);
        var end24 = EndOf(run, 2, 4);
        // Trip lengths vary, so which driver returns first is taken from the stored ends.
        var first = end13 < end24 ? 1 : 2;
        int w1 = (int)DriverAt(1).perhourRate, w2 = (int)DriverAt(2).perhourRate;

        run.Run(2.1);
        Assert.Equal(0, DataManager.Cash); // the crossed pairs are no trips
        Assert.Equal(new[] { 1, 1 }, new[] { DataManager.DriversAssignStatus[1], DataManager.DriversAssignStatus[2] });

        // Sets the clock one second past the earlier end, so that this trip can be paid while the
        // other is still under way.
        run.Device.Now = (end13 < end24 ? end13 : end24).AddSeconds(1);
        run.Run(1.1);
        Assert.Equal(first == 1 ? 150 - w1 : 200 - w2, DataManager.Cash);
        Assert.Equal(0, DataManager.DriversAssignStatus[first]);

        run.Device.Now = (end13 > end24 ? end13 : end24).AddSeconds(1);
        run.Run(3.1);
        Assert.Equal(150 - w1 + 200 - w2, DataManager.Cash);
        Assert.All(new[] { 3, 4 }, b => Assert.Equal(0, DataManager.BusAssignedStatus[b]));
        // With nobody out any more, the repeated check must have stopped itself.
        Assert.False(Roster.IsScheduled(nameof(DriverScreen.RemainingTripTime)));
        // both results are shown, one after the other
        Roster.CloseTripCompleted();
        Assert.True(Roster.TripCompletedDialog.Shown);
        Roster.CloseTripCompleted();
        Assert.False(Roster.TripCompletedDialog.Shown);
    }

    [Fact]
    public void A_clock_put_back_neither_pays_twice_nor_holds_the_trip_longer_than_a_trip_and_put_forward_completes_it()
    {
        var run = Company(cash: 0, hired: new[] { 0 }, buses: new[] { 0 });
        Send(run, 0, 0);
        run.Store.SetInt("RouteProfit00", 100);
        // The length is saved beside the end because the end alone cannot show that the clock was
        // moved; the length limits how long a trip may still take.
        int length = run.Store.GetInt("DriverTripSeconds0", 0);
        Assert.InRange(length, 600, 900);

        run.Device.Advance(TimeSpan.FromDays(-30));
        run.Run(1.1);
        Assert.Equal(1, DataManager.DriversAssignStatus[0]);
        var end = EndOf(run, 0, 0);
        // With the clock thirty days back, the old end would lie more than thirty days ahead. The
        // check has to rewrite it to now plus the length: for 700 seconds, 695 to 701 remain, the
        // slack covering the time just run and the dropped fraction.
        Assert.InRange((end - run.Device.Now).TotalSeconds, length - 5, length + 1);

        run.Device.Advance(TimeSpan.FromSeconds(length + 2));
        run.Run(1.1);
        int once = 100 - (int)DriverAt(0).perhourRate;
        Assert.Equal(once, DataManager.Cash);

        // Moves the clock back and then forward past the old end once more. The driver is no
        // longer marked as out, so neither move may pay again.
        run.Device.Advance(TimeSpan.FromDays(-1));
        run.Run(2.1);
        run.Device.Advance(TimeSpan.FromDays(2));
        run.Run(2.1);
        Assert.Equal(once, DataManager.Cash);
    }

    [Fact]
    public void End_times_read_back_to_the_second_after_a_change_of_culture_and_old_saves_still_complete()
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A time without a fraction, since the text keeps seconds only and the comparison
            // below is exact. The second culture counts years by another calendar, so text that
            // followed the culture would not read back as the same date.
            var at = new DateTime(2026, 3, 4, 17, 5, 9, DateTimeKind.Local);
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string text = TripRecord.FormatTime(at);
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.True(TripRecord.TryParseTime(text, out var back));
            Assert.Equal(at, back);
            Assert.False(TripRecord.TryParseTime("", out _));
            Assert.False(TripRecord.TryParseTime("next tuesday", out _));

            // A save from before the pairing keys: the old text of the culture in force, no bus recorded.
            CultureInfo.CurrentCulture = new CultureInfo("en-GB");
            // Without a recorded bus, the pair must be found from the flags: bus 6 is out and bus
            // 2 is not. Taking the older time of bus 2 would end the trip at the first check. The
            // test also relies on the device clock starting within about six minutes before 12:05
            // on that day.
            var run = Company(cash: 0, hired: new[] { 7 }, buses: new[] { 2, 6 }, extra: new (string, object)[]
            {
                ("Driver7AssignStatus", 1), ("BusAssignedStatus6", 1), ("RouteProfit76", 300),
                ("DriverRouteTime76", new DateTime(2026, 1, 1, 12, 5, 0).ToString(CultureInfo.CurrentCulture)),
                ("DriverRouteTime72", new DateTime(2025, 12, 1, 9, 0, 0).ToString(CultureInfo.CurrentCulture)),
            });
            run.Run(1.1);
            Assert.Equal(1, DataManager.DriversAssignStatus[7]);
            run.Device.Advance(TimeSpan.FromMinutes(6));
            run.Run(1.1);
            Assert.Equal(300 - (int)DriverAt(7).perhourRate, DataManager.Cash);
            Assert.Equal(0, DataManager.BusAssignedStatus[6]);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_trip_of_a_driver_out_without_any_readable_record_does_not_crash_or_pay()
    {
        // The driver and bus are marked as out, but the end is no date and neither an income nor a
        // bus is recorded. Repeated checks must leave the cash and the driver's flag as they were.
        var run = Company(cash: 0, hired: new[] { 9 }, buses: new[] { 1 },
            extra: new (string, object)[] { ("Driver9AssignStatus", 1), ("BusAssignedStatus1", 1), ("DriverRouteTime91", "garbage") });
        run.Run(3);
        Assert.Equal(0, DataManager.Cash);
        Assert.Equal(1, DataManager.DriversAssignStatus[9]);
    }

    [Fact]
    public void Sending_through_the_start_panel_schedules_the_return_notice_which_shows_when_the_driver_is_back()
    {
        var run = Company(hired: new[] { 1 }, buses: new[] { 3 });
        OpenCityAssignment(run);
        var panel = Roster.DriversPanelCity;
        // Goes through the real controls by clicking, so the wiring of entries and buttons is
        // tested too, which the direct calls in Send pass by.
        run.Click(panel.Find("FreeDrivers/Content/Driver1"));
        run.Click(Roster.AvailableBusPanelCity.Find("FreeBuses/Content/Bus3"));
        Assert.Contains(DriverAt(1).driverName, Roster.AssignSummaryCity.Text);
        run.Click(Roster.SendDriverButton.Node);
        Assert.True(Roster.OnRouteCityDetailsPanel.IsActive);
        Assert.Equal(1, DataManager.DriversAssignStatus[1]);
        var entry = panel.Find("FreeDrivers/Content/Driver1");
        Assert.False(entry.Shown);

        var notice = DriverNotification.instance.driverNotification;
        Assert.Equal("Your Driver Has Arrived", notice.Title);
        Assert.Equal("Your driver " + DriverAt(1).driverName + " have completed the trip.", notice.Text);
        // The notice may fire up to a second after the stored end, which has lost its fraction,
        // but not before it; otherwise it would announce a driver who is still out.
        Assert.InRange((notice.FireTime - EndOf(run, 1, 3)).TotalSeconds, 0, 1);
        Assert.Equal("send_driver", DriverNotification.instance.driversChannel.Id);
        Assert.Empty(run.Notices.Shown);

        // One second past the firing time is also past the trip's end, so a single run both shows
        // the notice and completes the trip.
        run.Device.Now = notice.FireTime.AddSeconds(1);
        run.Run(1.1);
        var shown = Assert.Single(run.Notices.Shown);
        Assert.Equal("Your Driver Has Arrived", shown.notice.Title);
        Assert.Equal("Driver Channel", shown.channel.Name);
        Assert.Equal(0, DataManager.DriversAssignStatus[1]);
        Assert.True(entry.Shown); // back, and offered again at once

        // the next route's start panel begins afresh
        run.Click(Roster.TripCompletedDialog.Find("Card/Close"));
        run.Click(Roster.OnRouteCityDetailsPanel.Find("Done"));
        OpenCityAssignment(run);
        Assert.False(Roster.OnRouteCityDetailsPanel.Shown);
        Assert.True(Roster.DriversPanelCity.IsActive);
        // The bus chosen for the previous trip must not carry over, or the button would be on
        // before anything was picked.
        Assert.False(Roster.SendDriverButton.Interactable);
    }

    [Fact]
    public void A_scene_change_keeps_pending_notices_and_a_new_start_clears_them_but_schedules_a_running_trips_notice_again()
    {
        var run = Company(cash: 0, hired: new[] { 1 }, buses: new[] { 3 });
        Send(run, 1, 3);
        var reminder = new LocalNotification { Title = "Trovenna", Text = "Your buses miss you", FireTime = run.Device.Now.AddDays(2) };
        run.Runtime.Platform.Notifications.Schedule(reminder, "channel_0");
        int Pending() => ((LocalNotifications)run.Runtime.Platform.Notifications).PendingCount;
        // One notice is the trip's, scheduled by the sending, and the other is the reminder two
        // days ahead.
        Assert.Equal(2, Pending());

        // A drive and back to the menu is no new start: nothing is cancelled.
        run.Host.Load("Menu");
        run.Host.Frames(3);
        Assert.Equal(2, Pending());

        // A new start clears what is pending, then the trip still under way is announced again.
        run.Start();
        // The count alone could also mean that the reminder was kept and the trip's notice lost;
        // the text and firing time checked next show which one is pending.
        Assert.Equal(1, Pending());
        Assert.Equal("Your driver " + DriverAt(1).driverName + " have completed the trip.", DriverNotification.instance.driverNotification.Text);
        Assert.InRange((DriverNotification.instance.driverNotification.FireTime - EndOf(run, 1, 3)).TotalSeconds, -1, 1);
        run.Device.Advance(TimeSpan.FromHours(1));
        run.Run(1.1);
        var shown = Assert.Single(run.Notices.Shown);
        Assert.Contains(DriverAt(1).driverName, shown.notice.Text);
        Assert.Equal(0, DataManager.DriversAssignStatus[1]);

        // Once back, a later start has nothing to announce.
        run.Start();
        Assert.Equal(0, Pending());
    }

    [Fact]
    public void The_city_planners_start_panel_offers_the_free_drivers_and_hands_its_route_to_the_one_sent()
    {
        var run = Company(hired: new[] { 1, 6 }, buses: new[] { 0, 3 }, extra: new (string, object)[] { ("Driver6AssignStatus", 1) });
        run.Hub.OpenGeneralScreen(true);
        var p = CreateCityRoute.instance;
        // Sets two different terminals and their letters directly in place of picking them on the
        // screen. The route must then be created and its ticket wait skipped before it can be
        // started.
        p.SelectedTerminal1 = 0; p.SelectedTerminal2 = 1; p.routeAlphabet1 = "A"; p.routeAlphabet2 = "B";
        p.CreateRoute();
        p.SkipWaitByWatchVideo();
        p.StartRoute();
        run.Host.Frame();

        Assert.True(p.AvailableDriversPanel.IsActive);
        // The planner and the roster must share the very same nodes, not equal copies: the planner
        // opens the panel while the roster fills it, and two copies would leave the visible one
        // empty.
        Assert.Same(p.AvailableDriversPanel, Roster.DriversPanelCity.Parent.Parent);
        Assert.Same(p.CityDriverList, Roster.DriversPanelCity.Get<EmptyList>());
        var offered = Roster.DriversList.Where(e => e.isStartRouteList && e.Node.IsActive).Select(e => e.DriverID).ToArray();
        Assert.Equal(new[] { 1 }, offered);

        Roster.CityAssignDriver(1);
        Roster.Assign(3);
        Roster.SendDriver();
        Assert.False(p.DriveScreen.Shown);
        Assert.True(Roster.OnRouteCityDetailsPanel.IsActive);
        float rate = DataManager.TicketRateInCity;
        int sold = DataManager.TicketsSoldInCity;
        Assert.True(sold > 0);
        // The income must come from the planner's own rate and seats, not from values set by the
        // test. At a rate of 3.5 with 20 sold, the bounds would be 106 and 131. The check that
        // seats were sold keeps the range from resting on the extra seats alone.
        Assert.InRange(run.Store.GetInt("RouteProfit13", -1), (int)(rate * sold + rate * 10.5f), (int)(rate * sold + rate * 17.5f));
        Assert.Equal(DataManager.CityTourDetail, Roster.RouteDetailCity.Text);
    }
}

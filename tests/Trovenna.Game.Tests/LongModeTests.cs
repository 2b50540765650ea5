/*
 * Plays the long-route side of the menu over an in-memory save: buying countries and cities,
 * opening and upgrading offices, and planning a route up to its drive. Company writes the save and
 * starts a GameRun on it; later helpers add unlocks and offices through the same store. Tests then
 * press what a player would press, run a frame so that texts and buttons catch up, and compare the
 * screens with the store and DataManager. DataManager and the screens' instance members are
 * static, shared state, so a run is created before they are read and the class stays in the
 * GameState collection. Planner and Pick bring the route planner to a known state for the flow
 * tests.
 */
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>The long-route mode in the menu: terminals, countries, cities, offices and the long route planner.</summary>
[Collection("GameState")]
public class LongModeTests
{
    /// <summary>The menu over a save with a company, some cash and the first bus (40 seats) owned.</summary>
    private static GameRun Company(int cash)
    {
        // The store is filled before the GameRun is made, so the menu comes up over a company that
        // already exists. The 0 ending the bus key is the bus's index.
        var store = new MemoryPreferenceStore();
        store.SetInt("CompanyCreated", 1);
        store.SetString("CompanyName", "Sunrise Lines");
        store.SetInt("Cash", cash);
        store.SetInt("BusUnlockStatus0", 1);
        return new GameRun(store);
    }

    private static CreateTerminal Terminal(GameRun run) => run.Hub.CreateTermialScreen.Get<CreateTerminal>();

    /// <summary>
    /// The keys are the bare name plus a suffix, such as "BrazilUnlockStatus", so names must be
    /// spelled as in the catalogue.
    /// </summary>
    private static void Unlocked(GameRun run, string country, params string[] cities)
    {
        run.Store.SetInt(country + "UnlockStatus", 1);
        foreach (var c in cities) run.Store.SetInt(c + "UnlockStatus", 1);
    }

    /// <summary>
    /// Opens the cities as well as their offices but leaves the country alone. The terminal list
    /// shows such offices all the same; the planner's country list does not offer a locked country,
    /// so Planner unlocks it as well.
    /// </summary>
    private static void Offices(GameRun run, params string[] cities)
    {
        foreach (var c in cities) { run.Store.SetInt(c + "UnlockStatus", 1); run.Store.SetInt(c + "OfficeCreated", 1); }
    }

    /// <summary>
    /// Tests rely on the catalogue's order: Brazil is country 0 and its cities 0, 1 and 2 are Rio,
    /// Paulo and Brasilia, while Germany is country 1.
    /// </summary>
    private static Country Brazil => Catalogue.Countries[0];

    // ----- terminals -----

    [Fact]
    public void A_country_unlocks_at_exactly_its_price_a_city_does_not()
    {
        var run = Company(Brazil.price);
        run.Hub.OpenGeneralScreen(false);
        run.Host.Frame();
        var t = Terminal(run);
        t.OpenCountryList();
        run.Host.Frame();
        var entry = t.countryListItems[0];
        Assert.True(entry.BuyButton.Shown);
        // short of the price, the button says what is missing; with the cash, its own word comes back
        var label = entry.BuyButton.Get<UiButton>().Label();
        // 27,800 short of the price is written in thousands, as 27.8K.
        DataManager.Cash = Brazil.price - 27800;
        run.Host.Frame();
        Assert.Equal("Need 27.8K more", label.Text);
        DataManager.Cash = Brazil.price;
        run.Host.Frame();
        Assert.Equal("Unlock", label.Text);
        entry.UnLockCountry();
        run.Host.Frame();
        // The cash equalled the price, so the purchase goes through and leaves nothing.
        Assert.Equal(0, DataManager.Cash);
        Assert.Equal(1, run.Store.GetInt("BrazilUnlockStatus"));
        Assert.Equal("Brazil Unlocked.", DialogSystem.instance.DefaultDialogText.Text);
        Assert.True(entry.SelectButton.Shown);
        Assert.False(entry.BuyButton.Shown);
        Assert.Equal("0", run.Hub.CashText.Text);

        // a coming-soon country offers neither buying nor choosing
        var soon = t.countryListItems[Array.FindIndex(Catalogue.Countries, c => c.isComingsoon)];
        Assert.True(soon.ComingSoonButton.Shown);
        Assert.False(soon.BuyButton.Shown || soon.SelectButton.Shown);

        entry.SelectCountry();
        t.OpenCitiesList();
        run.Host.Frame();
        var rio = t.CityListItems[0];
        // Exactly the price again, but a city needs more than that: the purchase is refused, the
        // cash stays and the dialog names the city. One unit more lets it through and leaves 1.
        DataManager.Cash = rio.UnlockPrice;
        rio.UnlockCity();
        run.Host.Frame();
        Assert.Equal(rio.UnlockPrice, DataManager.Cash);
        Assert.Equal(0, run.Store.GetInt("RioUnlockStatus"));
        Assert.True(DialogSystem.instance.InsufficientCashDialog.Shown);
        Assert.Equal("You do not have enough cash to unlock Rio.", DialogSystem.instance.InsufficientCashText.Text);
        DataManager.Cash = rio.UnlockPrice + 1;
        rio.UnlockCity();
        Assert.Equal(1, DataManager.Cash);
        Assert.True(rio.SelectButton.Shown);
        Assert.False(rio.UnlockButton.Shown);
    }

    [Fact]
    public void The_office_list_is_120_high_with_no_office_and_280_with_three()
    {
        var run = Company(100000);
        // the terminal screen's first opening, straight from the home screen
        run.Hub.OpenGeneralScreen(false);
        run.Host.Frames(2);
        var list = Terminal(run).terminalsList;
        Assert.True(run.Hub.CreateTermialScreen.IsActive);
        Assert.Equal(120, list.ListRectTransform.Size.Y);
        Assert.NotNull(list.noterminal);
        // The one active child is the marker for an empty list.
        Assert.Single(list.ListRectTransform.Node.Children, c => c.IsActive);

        Offices(run, "Rio", "Berlin", "Paulo");
        // The offices were written straight to the store, so the screen is opened again to rebuild
        // its list from there.
        run.Hub.OpenCreateTerminalScreen();
        run.Host.Frames(2);
        Assert.Equal(280, list.ListRectTransform.Size.Y);
        Assert.Null(list.noterminal);
        // every country in list order, each of its cities in list order
        Assert.Equal(new[] { "Brazil, Rio", "Brazil, Paulo", "Germany, Berlin" },
            list.Entries.Select(e => e.Get<TerminalDetails>().Name));
        Assert.Equal(3, list.ListRectTransform.Node.Children.Count(c => c.IsActive));
    }

    [Fact]
    public void An_office_at_level_2_upgrades_to_3_for_its_price_and_then_stops()
    {
        var run = Company(100000);
        Offices(run, "Rio");
        // Upgrade levels are kept under the office's full name, country and city with a comma,
        // unlike the unlock keys, which use the city alone.
        run.Store.SetInt("Brazil, RioUpgradeLevel", 2);
        run.Hub.OpenGeneralScreen(false);
        run.Host.Frames(2);
        var d = Terminal(run).terminalsList.Entries.Single().Get<TerminalDetails>();
        // In the enum's order, level 2 lights the first four facilities and leaves the fifth for
        // level 3.
        Assert.Equal(new[] { true, true, true, true, false }, Enum.GetValues<Facility>().Select(d.IsLit));
        Assert.Same(TerminalArt.Lit(Facility.TuckShop), d.TuckShop.Picture);
        Assert.Same(TerminalArt.Unlit(Facility.Handicap), d.Handicap.Picture);
        // Prices are indexed by the present level, so entry 2 is the step from level 2 to level 3.
        int price = Brazil.Cities[0].UpgradePrices[2];
        Assert.Equal(price.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), d.UpgradePriceText.Text);
        // what the badges and the next level are, in words on hover and beside the name
        Assert.Equal("Handicap access: opens with level 3", d.Handicap.Node.Get<UiHoverText>().Text);
        Assert.Equal("Parking: open at this office", d.Parking.Node.Get<UiHoverText>().Text);
        Assert.StartsWith("Upgrade to level 3: opens the handicap access", d.UpgradeButton.Get<UiHoverText>().Text);
        Assert.Equal("Level 2 of 3 · next: Access", d.LevelText.Text);
        // short of the price, the upgrade button itself says what is missing (each copied entry reads its own price)
        var caption = d.UpgradeButton.Find("Caption").Get<UiText>();
        DataManager.Cash = price - 500;
        run.Host.Frame();
        Assert.Equal("Need 500 more", caption.Text);
        DataManager.Cash = 100000;
        run.Host.Frame();
        Assert.Equal("Upgrade", caption.Text);

        d.UpgradeCity();
        run.Host.Frame();
        Assert.Equal(100000 - price, DataManager.Cash);
        Assert.Equal(3, run.Store.GetInt("Brazil, RioUpgradeLevel"));
        Assert.Equal("Brazil, Rio upgraded to level 3.", DialogSystem.instance.DefaultDialogText.Text);
        Assert.False(d.UpgradeButton.Shown);
        Assert.True(d.MaxedMark.Shown);
        Assert.Same(TerminalArt.Lit(Facility.Handicap), d.Handicap.Picture);
        // Called directly, as the button is hidden by now: at the top level the call itself must
        // charge nothing.
        d.UpgradeCity(); // nothing further to buy
        Assert.Equal(100000 - price, DataManager.Cash);

        // not enough cash for the next upgrade: the cash dialog names the office
        run.Store.SetInt("Brazil, RioUpgradeLevel", 0);
        DataManager.Cash = 10;
        // The level was changed in the store behind the entry's back, so the entry is set up again
        // to read it before the upgrade is tried.
        d.SetListItem(d.Name, d.prices);
        d.UpgradeCity();
        Assert.Equal("You do not have enough cash to unlock Brazil, Rio.", DialogSystem.instance.InsufficientCashText.Text);
        // A refused upgrade leaves the stored level as it was.
        Assert.Equal(0, run.Store.GetInt("Brazil, RioUpgradeLevel"));
    }

    [Fact]
    public void An_office_opens_free_and_leaves_the_city_list_which_then_shows_one_marker()
    {
        var run = Company(100000);
        Unlocked(run, "Germany", "Berlin");
        // Each other German city already has its office, so Berlin alone is left to offer, and the
        // counter below must read 1.
        foreach (var c in Catalogue.Countries[1].Cities.Skip(1)) Offices(run, c.CityName);
        run.Hub.OpenGeneralScreen(false);
        run.Host.Frame();
        var t = Terminal(run);
        Assert.False(t.CreateOfficeButton.Interactable);
        t.OpenCitiesList(); // no country yet: nothing happens
        Assert.False(t.CitiesListPanel.Shown);
        t.OpenCountryList();
        t.countryListItems[1].SelectCountry();
        Assert.True(t.TerminalList.Shown, "once a country is picked the offices show again, not an empty panel");
        t.OpenCitiesList();
        run.Host.Frame();
        Assert.Equal(1, t.counter);
        // A base of 80 plus 150 for the single city on offer.
        Assert.Equal(80 + 150, t.CityListRect.Size.Y);
        Assert.False(t.TerminalList.Shown);
        t.CityListItems[0].SelectCity();
        Assert.Equal("Berlin", t.CityNameTextField.Text);
        Assert.True(t.TerminalList.Shown, "and so once a city is picked");
        Assert.True(t.CreateOfficeButton.Interactable);
        t.CreateOffice();
        run.Host.Frame();
        // Opening an office costs nothing once the city is unlocked.
        Assert.Equal(100000, DataManager.Cash);
        Assert.Equal(1, run.Store.GetInt("BerlinOfficeCreated"));
        Assert.True(t.TerminalList.Shown);
        Assert.Contains(t.terminalsList.Entries, e => e.Get<TerminalDetails>().Name == "Germany, Berlin");

        t.OpenCountryList();
        t.countryListItems[1].SelectCountry();
        t.OpenCitiesList();
        // Building the list a second time must replace the marker and not add another; the single
        // active child below proves it.
        t.SetCities(); // built twice: still one marker
        run.Host.Frame();
        Assert.Equal(0, t.counter);
        Assert.Equal(200, t.CityListRect.Size.Y);
        Assert.NotNull(t.noitem);
        Assert.Single(t.CityListRect.Node.Children, c => c.IsActive);
    }

    [Fact]
    public void The_chosen_city_position_is_kept_when_the_country_changes()
    {
        var run = Company(100000);
        // Paulo and Hamburg both stand at position 1 in their countries, which is what lets the
        // kept position point at an unlocked city after the change.
        Unlocked(run, "Brazil", "Paulo");
        Unlocked(run, "Germany", "Hamburg");
        run.Hub.OpenGeneralScreen(false);
        run.Host.Frame();
        var t = Terminal(run);
        t.OpenCountryList();
        t.countryListItems[0].SelectCountry();
        t.OpenCitiesList();
        t.CityListItems[1].SelectCity();
        Assert.Equal("Paulo", t.CityNameTextField.Text);
        t.OpenCountryList();
        t.countryListItems[1].SelectCountry();
        // The position is what is remembered, not the city, so the name shown has to be looked up
        // again in the new country.
        Assert.Equal(1, t.SelectedCity);
        Assert.Equal("Germany", t.CountryNameText.Text);
        Assert.Equal("Hamburg", t.CityNameTextField.Text); // the field names the city the office will open in
        t.CreateOffice();
        Assert.Equal(1, run.Store.GetInt("HamburgOfficeCreated"));
        // Guards against the office opening in the city that was picked before the country
        // changed.
        Assert.Equal(0, run.Store.GetInt("PauloOfficeCreated"));

        // a kept position whose city is still locked in the new country opens nothing for free
        t.OpenCountryList();
        t.countryListItems[0].SelectCountry();
        t.OpenCitiesList();
        t.CityListItems[1].SelectCity();
        t.OpenCountryList();
        t.countryListItems[1].SelectCountry();
        Assert.Equal(1, t.SelectedCity);
        // Position 1 in Germany is Hamburg, whose office was opened above, so there is nothing to
        // create: the button is off and the field is empty.
        Assert.False(t.CreateOfficeButton.Interactable);
        Assert.Equal("", t.CityNameTextField.Text);
    }

    // ----- the planner's figures -----

    [Fact]
    public void One_degree_of_latitude_gives_69_Km_fare_3_and_the_first_minimum_minus_4()
    {
        var run = Company(100000);
        var p = CreateLongRoute.instance;
        // Arguments run latitude, longitude, latitude, longitude. One degree along a meridian is
        // 7912 × 0.5° in radians, about 69.05.
        p.Calculate(10, 20, 11, 20);
        Assert.Equal(69.05f, DataManager.LongRouteDistance, 0.02f);
        Assert.Equal("Travel Distance: 69Km", p.TotalDistance.Text);
        // The range is 7 to either side of the fare: 3 gives a maximum of 10 and a minimum of -4.
        Assert.Equal((3, 10, 3, -4), (p.FareRate, p.MaxFare, int.Parse(p.FareText.Text), p.MinFare));
        p.Calculate(10, 20, 11, 20);
        // The same cities calculated again give a minimum of 5, so the result depends on what the
        // calculation before it left behind.
        Assert.Equal(5, p.MinFare);

        // the fare steps within the range, and never below one
        for (int i = 0; i < 10; i++) p.ChangeFare(true);
        Assert.Equal(10, p.FareRate);
        // The minimum goes back below zero, so what stops the steps down is LowestFare and not the
        // minimum.
        p.MinFare = -4;
        for (int i = 0; i < 10; i++) p.ChangeFare(false);
        Assert.Equal(CreateLongRoute.LowestFare, p.FareRate);
        Assert.Equal("1", p.FareText.Text);
    }

    [Fact]
    public void A_route_of_660_9_gives_fare_30_up_to_37_and_minimum_5()
    {
        var run = Company(100000);
        var p = CreateLongRoute.instance;
        // 660.9 along a meridian: a = sin²(D / 7912)
        float lat = 660.9f / 7912f * 2f * 180f / MathF.PI;
        // The minimum carries over between calculations, so it is set here to make the outcome
        // independent of an earlier one. The latitude above turns the distance formula round:
        // 660.9 comes to about 9.57°.
        p.MinFare = 5;
        p.Calculate(0, 30, lat, 30);
        Assert.Equal(660.9f, DataManager.LongRouteDistance, 0.1f);
        Assert.Equal("Travel Distance: 661Km", p.TotalDistance.Text);
        Assert.Equal((30, 37, 5), (p.FareRate, p.MaxFare, p.MinFare));
        Assert.Equal("30", p.FareText.Text);
    }

    [Fact]
    public void The_catalogue_gives_every_road_length_from_under_100_to_over_1400()
    {
        // Pairs are taken within one country, each just once, because a route does not leave its
        // country.
        var all = new List<float>();
        foreach (var c in Catalogue.Countries)
            for (int a = 0; a < c.Cities.Length; a++)
                for (int b = a + 1; b < c.Cities.Length; b++)
                    all.Add(CreateLongRoute.Distance(c.Cities[a].Latitude, c.Cities[a].Longitude, c.Cities[b].Latitude, c.Cities[b].Longitude));
        // Under 100 is a tighter demand than class 0, which reaches to 200. In the loop below,
        // class 3 means 600 up to but not including 800, and class 7 has no upper end.
        Assert.Contains(all, d => d < 100);
        // the long road is built in classes of 200 up to 1400 and beyond
        for (int cls = 0; cls < 8; cls++)
            Assert.Contains(all, d => cls == 7 ? d >= 1400 : d >= cls * 200 && d < cls * 200 + 200);
        var brazil = Brazil.Cities;
        Assert.InRange(CreateLongRoute.Distance(brazil[0].Latitude, brazil[0].Longitude, brazil[1].Latitude, brazil[1].Longitude), 215, 230);
    }

    [Fact]
    public void Tickets_sell_every_1_to_2_2_s_at_the_maximum_fare_and_0_to_1_2_below_it()
    {
        var run = Company(100000);
        var p = CreateLongRoute.instance;
        // Fare and maximum are set directly, with no route calculated, because the interval is
        // tested here on how the two compare.
        p.MaxFare = 37;
        p.FareRate = 37;
        var at = Enumerable.Range(0, 400).Select(_ => p.NextTicketInterval()).ToArray();
        Assert.All(at, v => Assert.InRange(v, 1f, 2.2f));
        p.FareRate = 36;
        var below = Enumerable.Range(0, 400).Select(_ => p.NextTicketInterval()).ToArray();
        Assert.All(below, v => Assert.InRange(v, 0f, 1.2f));
        // The ranges alone would also pass if one value came back each time, so the samples must
        // come near an end: the top quarter of the lower range and the bottom quarter of the upper
        // one. With 400 even draws, missing a quarter is practically impossible.
        Assert.True(below.Max() > 0.9f && at.Min() < 1.3f);
    }

    // ----- the planner's flow -----

    /// <summary>The long planner through its first opening to Brazil with offices in Rio, Paulo and Brasilia.</summary>
    private static CreateLongRoute Planner(GameRun run)
    {
        // The unlocks and offices go into the store before the screens open, so the lists are
        // built with them.
        Unlocked(run, "Brazil");
        Offices(run, "Rio", "Paulo", "Brasilia");
        run.Hub.OpenGeneralScreen(false);
        run.Host.Frame();
        run.Hub.OpenCreateLongRouteScreen();
        run.Host.Frame();
        var p = CreateLongRoute.instance;
        // These checks hold just for a planner that has not been used yet, so call this once per
        // run and before any Pick.
        Assert.Equal(CreateLongRoute.NotSelected, p.CountryNameText.Text);
        Assert.Equal("0", p.FareText.Text);
        Assert.True(p.SelectRouteScreen.IsActive);
        p.OpenCountriesList();
        run.Host.Frame();
        // A base of 80 plus 80 for each country shown; locked ones keep their entry but it is
        // switched off.
        Assert.Equal(80 + 80, p.CountriesListRectTransform.Size.Y); // one unlocked country
        Assert.True(p.countryListItem[0].Node.IsActive);
        Assert.False(p.countryListItem[1].Node.IsActive);
        p.countryListItem[0].SelectCountry();
        run.Host.Frame();
        Assert.Equal(0, DataManager.LongRouteSelectedCountry);
        return p;
    }

    /// <summary>
    /// Picks a city of Brazil for the start (true) or the end (false). The list has to be opened
    /// for that end first, as it sets which end the choice fills. Single throws when the city is
    /// not on offer, for instance because the other end already has it.
    /// </summary>
    private static void Pick(GameRun run, CreateLongRoute p, bool from, string city)
    {
        p.OpenCitiesList(from);
        run.Host.Frame();
        p.CityEntries.Single(e => e.Get<TerminalDetails>().Name == "Brazil, " + city).Get<TerminalDetails>().SelectCityForRoute();
        run.Host.Frame();
    }

    [Fact]
    public void The_end_city_chosen_first_measures_from_the_country_s_first_city_until_the_start_is_chosen()
    {
        var run = Company(100000);
        var p = Planner(run);
        var c = Brazil.Cities;
        Pick(run, p, false, "Brasilia");
        // With no start chosen, the first city, Rio, stands in for it. The floats are compared
        // exactly because both sides come from the same function and the same coordinates.
        Assert.Equal(CreateLongRoute.Distance(c[0].Latitude, c[0].Longitude, c[2].Latitude, c[2].Longitude), DataManager.LongRouteDistance);
        Assert.Equal("From Rio to Brasilia in Brazil.", DataManager.LongRouteTourDetail);

        p.OpenCitiesList(true);
        run.Host.Frame();
        // Three offices less the chosen end city leave two entries, so the height is 80 × 2 + 40 =
        // 200.
        Assert.Equal(2, p.CityEntries.Count); // the end city is not offered again
        Assert.Equal(80 * 2 + 40, p.ListRectTransform.Size.Y);
        p.CityEntries.Single(e => e.Get<TerminalDetails>().Name == "Brazil, Paulo").Get<TerminalDetails>().SelectCityForRoute();
        // Choosing the start measures again at once, now from Paulo.
        Assert.Equal(CreateLongRoute.Distance(c[1].Latitude, c[1].Longitude, c[2].Latitude, c[2].Longitude), DataManager.LongRouteDistance);
        Assert.Equal("Paulo", p.FromCityText.Text);

        // the map marks both cities; the picker entries light their facilities by level
        var map = run.Hub.LongRouteScreen.GetInChildren<CountryMapView>(true);
        Assert.StartsWith("Paulo → Brasilia · ", map.InfoText.Text);
        run.Store.SetInt("Brazil, RioUpgradeLevel", 2);
        // Reopening the picker builds its entries anew, so Rio's shows the level just stored.
        p.OpenCitiesList(false);
        run.Host.Frame();
        var rio = p.CityEntries.Single(e => e.Get<TerminalDetails>().Name == "Brazil, Rio").Get<TerminalDetails>();
        Assert.Equal(new[] { true, true, true, true, false }, Enum.GetValues<Facility>().Select(rio.IsLit));
        Assert.Same(TerminalArt.Unlit(Facility.Handicap), rio.Handicap.Picture);
    }

    [Fact]
    public void The_wait_reads_From_A_To_B_and_the_skip_fills_the_40_seats_at_the_fare()
    {
        var run = Company(100000);
        var p = Planner(run);
        Pick(run, p, true, "Rio");
        Pick(run, p, false, "Paulo");
        Assert.Equal("From Rio to Paulo in Brazil.", DataManager.LongRouteTourDetail);
        // Both cities are chosen, but without a departure time the route cannot be created yet.
        Assert.False(p.CreateRouteButton.Interactable);
        p.OpenTimeSetup();
        run.Host.Frame();
        // The scrollers take positions and not times: hour position 7 is 07 and minute position 3
        // is 45, a quarter of an hour per step.
        p.HourScroller.GoTo(7, animate: false);
        p.MinutesScroller.GoTo(3, animate: false);
        run.Host.Frame();
        p.SetTime();
        Assert.Equal("07:45", p.SelectedTimeText.Text);
        // The time of day is kept as a fraction of a day: 27,900 s of 86,400 is about 0.323.
        Assert.Equal((7 * 3600 + 45 * 60) / 86400f, DataManager.DayTime);
        Assert.True(p.CreateRouteButton.Interactable);

        // Replaces the calculated fare with a round one, so the takings below can be worked out:
        // 40 seats at 30 make 1200.
        p.FareRate = 30;
        p.CreateRoute();
        run.Host.Frame();
        Assert.Equal("From Rio To Paulo", p.RouteText.Text);
        Assert.True(run.Hub.StartLongRouteScreen.IsActive);
        Assert.False(run.Hub.LongRouteScreen.IsActive);
        Assert.False(run.Hub.LongRouteButton.IsActive); // the tabs wait with the tickets
        Assert.InRange(p.RemainingTime, 21f, 32f);
        run.Run(3);
        Assert.True(p.TicketsToAdd > 0);
        // During the wait the takings follow the tickets sold so far, not the bus's full load.
        Assert.Equal("$" + (30 * p.TicketsToAdd), p.TotalEarningText.Text);

        p.WatchVideo(); // no ad network on a desktop: the wait runs on
        p.SkipWaitByWatchVideo();
        // The skip fills the bus's 40 seats at once, whatever had been sold in the 3 s before, and
        // ends the countdown.
        Assert.Equal((40, "40", "1200", 1200, "0"), (p.TicketsToAdd, p.TicketsSoldText.Text, p.TotalEarningText.Text, p.totalIncome, p.RemainingTimeText.Text));
        Assert.True(p.StartRouteButton.Interactable);
        Assert.False(p.StartNowWatchAd.Interactable);

        p.StartRoute();
        run.Host.Frame();
        Assert.True(p.DriveScreen.IsActive);
        Assert.False(p.LongRouteWaitScreen.IsActive);
        Assert.Equal("40", p.TotalPassengersText.Text);
        Assert.Equal(Catalogue.Buses.AllBuses[0].busName, p.SelectedBusNameText.Text);
        Assert.Equal("From Rio To Paulo", p.DriveRouteDetails.Text);
        // The drive takes its fare and passenger count from these two values, so they must be set
        // by the time the drive panel shows.
        Assert.Equal((30f, 40), (DataManager.TicketRateInLongRoute, DataManager.TicketsSoldInLongRoute));

        // leaving the start panel: it does not stay under the next screen
        run.Hub.OpenCreateLongRouteScreen();
        run.Host.Frames(2);
        Assert.False(run.Hub.StartLongRouteScreen.IsActive);
        Assert.True(p.SelectRouteScreen.IsActive);
        Assert.Equal(CreateLongRoute.NotSelected, p.FromCityText.Text);
    }

    [Fact]
    public void Choosing_the_same_country_keeps_the_cities_another_country_starts_them_afresh()
    {
        var run = Company(100000);
        var p = Planner(run);
        // Germany is unlocked after Planner has run, because Planner checks that just one country
        // is on offer.
        Unlocked(run, "Germany");
        Pick(run, p, true, "Rio");
        Pick(run, p, false, "Paulo");
        p.OpenTimeSetup();
        // Accepts whatever time the scrollers stand at; the test needs a time set, not a certain
        // one.
        p.SetTime();
        p.OpenCountriesList();
        p.countryListItem[0].SelectCountry();
        // Picking Brazil again must not count as a change: cities, time and the button all
        // survive.
        Assert.Equal(("Rio", "Paulo", true), (p.FromCityText.Text, p.ToCityText.Text, p.CreateRouteButton.Interactable));
        p.OpenCountriesList();
        p.countryListItem[1].SelectCountry();
        Assert.Equal((CreateLongRoute.NotSelected, CreateLongRoute.NotSelected), (p.FromCityText.Text, p.ToCityText.Text));
        // Another country drops the route as a whole, so the button goes off as well, although a
        // time had been set.
        Assert.False(p.FromCitySelected || p.ToCitySelected || p.CreateRouteButton.Interactable);
        Assert.Equal(CreateLongRoute.NoCities, p.TotalDistance.Text);
    }

    [Fact]
    public void A_hired_driver_sent_from_the_start_panel_earns_the_planner_s_income_less_the_salary()
    {
        var run = Company(100000);
        // Driver 0 and a second bus, index 1, are in the save before the run starts, so that both
        // can be sent off.
        run.Store.SetInt("Driver0UnlockStatus", 1);
        run.Store.SetInt("BusUnlockStatus1", 1);
        run.Start();
        var p = Planner(run);
        Pick(run, p, true, "Rio");
        Pick(run, p, false, "Paulo");
        p.FareRate = 30;
        p.CreateRoute();
        p.SkipWaitByWatchVideo();
        p.StartRoute();
        run.Host.Frame();

        // the long assignment lives in the start panel's free-driver panel
        var roster = DriverScreen.instance;
        // The planner and the driver screen must refer to the same panels; with separate copies an
        // assignment would show up in one and not in the other.
        Assert.Same(p.AvailableDriversPanel, roster.DriversPanelLongRoute.Parent.Parent);
        Assert.Same(p.DriveScreen, roster.StartLongDrivingPanel);
        Assert.True(roster.DriversPanelLongRoute.IsActive);
        // Taken before the driver is sent, so the final comparison covers the whole trip.
        int cash = DataManager.Cash;
        roster.LongAssignDriver(0);
        run.Host.Frame();
        Assert.True(roster.AvailableBusPanelLongRoute.IsActive);
        roster.LongAssign(1);
        run.Host.Frame();
        Assert.True(roster.SendDriverLongButton.Interactable);
        run.Click(roster.SendDriverLongButton.Node);
        // The profit is stored as the driver leaves, under a key ending in the driver's and the
        // bus's numbers: 40 seats at 30 are 1200.
        Assert.Equal(1200, run.Store.GetInt("RouteProfit01"));
        Assert.Equal("From Rio To Paulo", roster.RouteDetailLong.Text);
        Assert.False(p.DriveScreen.IsActive);

        // The trip is timed by the device's clock, so that is moved on first; the short run after
        // it gives the game time to notice the return and pay out.
        run.Device.Advance(TimeSpan.FromSeconds(2701));
        run.Run(1.1);
        var salary = (int)roster.drivers.AllDrivers[0].perhourRate;
        // The income arrives less the salary, and the driver and bus are then both free again.
        Assert.Equal(cash + 1200 - salary, DataManager.Cash);
        Assert.Equal((0, 0), (DataManager.DriversAssignStatus[0], DataManager.BusAssignedStatus[1]));
        Assert.Equal(UI.Money.Full(1200 - salary), roster.TripEarnings.Text);
    }

    [Fact]
    public void The_drive_button_loads_the_long_route_scene()
    {
        var run = Company(100000);
        var p = Planner(run);
        Pick(run, p, true, "Rio");
        Pick(run, p, false, "Paulo");
        p.CreateRoute();
        p.SkipWaitByWatchVideo();
        p.StartRoute();
        run.Host.Frame();
        p.StartDriving();
        Assert.True(p.LoadingScreenObject.Shown);
        // The scene is null-checked because there may be none while one is being exchanged for the
        // next; loading gets up to 600 s before the test fails.
        run.Host.RunUntil(() => run.Host.Scene?.Name == "LongRoute", 600, "the long route scene loads");
    }
}

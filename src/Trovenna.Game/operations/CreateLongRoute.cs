/*
 * Carries a route plan through stages that depend on one another: a country, two cities, a
 * departure time, the ticket wait, then the start panel. The pickers set fields on the single
 * shared instance, and once both cities are known Calculate turns their coordinates into a
 * distance, a starting fare and a fare range. SetTime unlocks the create button, CreateRoute
 * starts the wait, and OnFrame then counts it down and sells tickets until WaitCompleted enables
 * the start button. StartRoute hands fare and ticket count to DataManager, which also receives the
 * country, distance and time along the way. ResetCreateRoute empties the form for another plan.
 */
using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>
/// The long route planner: a country, two of its office cities, the great-circle distance between
/// them with the fare and its range, a departure time, then a ticket wait of its own; the started
/// route is driven ("LongRoute") or handed to a hired driver with a free bus.
/// </summary>
public sealed class CreateLongRoute : Component, IFrameStep
{
    public const string NotSelected = "Not Selected";
    public const string NoCities = "Cities not selected";

    public static CreateLongRoute instance;

    public UiRect ListRectTransform;
    public UiRect CountriesListRectTransform;
    /// <summary>City picker entry template carrying a <see cref="TerminalDetails"/>.</summary>
    public Node SampleItem;
    public Node CountriesListDialog, CityLIstDialog, SetTimeListDialog;
    public Node LongRouteWaitScreen;
    public Node StartRouteScreen;
    public Node LoadingScreenObject;
    public Node DriveScreen, WaitTimeScreen, AvailableDriversPanel, SelectRouteScreen, StartRouteDialog;
    public float ItemHeight = 80;
    /// <summary>
    /// Rows of the country picker, paired by position with countries: row i shows countries[i] or
    /// is disabled. If the lengths differ, the shorter one limits the filling.
    /// </summary>
    public CountryListItem[] countryListItem;
    public Country[] countries;
    public UiButton CreateRouteButton, StartRouteButton, StartNowWatchAd;
    public UiText CountryNameText, FromCityText, ToCityText;
    public UiText FareText, TotalDistance, SelectedTimeText;
    /// <summary>The fares the player may choose for the route ("from 5 to 37").</summary>
    public UiText FareRangeText;
    /// <summary>Route line of the wait panel; a driver's on-route panel copies it.</summary>
    public UiText RouteText;
    public UiText TicketsSoldText, RemainingTimeText, TotalEarningText;
    public UiText SelectedBusNameText, TotalPassengersText, DriveRouteDetails;
    public UiImage BusCompanyLogo;
    public UiSnapList HourScroller, MinutesScroller;
    public LoadingScreen loadingScreen;
    /// <summary>
    /// Counts of the entries on offer, not pixel lengths; the list heights are worked out from
    /// them.
    /// </summary>
    public float itemsLength, CountriesListLength;
    public bool isCountrySelected, FromCitySelected, ToCitySelected;
    /// <summary>
    /// Which end of the route the open city picker is for. OpenCitiesList sets one and clears the
    /// other; SetCity uses them and clears both.
    /// </summary>
    public bool isFromOpen, isToOpen;
    public bool isTimeSet;
    /// <summary>
    /// These mean something only while the matching Selected flag is set, because the cleared value
    /// 0 can also be a city.
    /// </summary>
    public int FromCityID, ToCityID;
    public int countryID = -1;
    public bool isWaiting;
    public float RemainingTime;
    /// <summary>
    /// Tickets sold so far in this wait, despite the name. It becomes the passenger count when the
    /// route starts.
    /// </summary>
    public int TicketsToAdd;
    /// <summary>
    /// Seconds until the next sale, drawn anew after each ticket.
    /// </summary>
    public float TimeToAddTicket;
    /// <summary>
    /// Starting values only: Calculate replaces the first three once a distance is known.
    /// FareDifference is the step of one press on the fare buttons.
    /// </summary>
    public int MaxFare = 50, MinFare = 20, FareRate = 30, FareDifference = 1;
    /// <summary>The free drivers of the start panel; the driver roster fills it.</summary>
    public IRefreshableList DriverEmptyList;
    /// <summary>Tickets sold × fare of the current wait: the income of a trip sent with a hired driver.</summary>
    public int totalIncome;
    public Buses buses;
    public GameAssets gameAssets;
    public int hours;

    /// <summary>Shown in the pickers when they have nothing to offer (no unlocked country, no other office city).</summary>
    public Node NoCountryHint, NoCityHint;

    /// <summary>Told when the country or a city changes (the map follows).</summary>
    public readonly UiActionList RouteChanged = new();

    /// <summary>
    /// Entries made by the last CreateCitiesList. This component owns them and destroys them before
    /// the next fill.
    /// </summary>
    private readonly List<Node> _cityEntries = new();
    private readonly SecondsText _countdown = new();

    public IReadOnlyList<Node> CityEntries => _cityEntries;

    protected override void OnCreated()
    {
        // The first planner created keeps the shared slot; OnDestroyed empties it only if it holds
        // this object, so destroying a second planner leaves the first reachable.
        if (instance == null) instance = this;
        buses = Catalogue.Load("Buses") as Buses;
        gameAssets = Catalogue.Load("GameAssets") as GameAssets;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnActivated()
    {
        if (CreateRouteButton != null) CreateRouteButton.Interactable = false;
        FromCityID = ToCityID = 0;
        // -1 stands for no country. It is paired with isCountrySelected, which the pickers test.
        countryID = -1;
        if (FareText != null) FareText.Text = "-";
        itemsLength = CountriesListLength = 0;
        isCountrySelected = FromCitySelected = ToCitySelected = isFromOpen = isToOpen = isTimeSet = false;
    }

    private static void Click() => SoundManager.instance?.PlayClick();
    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The chosen country, or null.</summary>
    public Country Country => TerminalKit.CountryAt(countries, countryID);
    /// <summary>
    /// The flag is tested first so that an unset id of 0 is not taken for a chosen city.
    /// </summary>
    public City FromCity => FromCitySelected ? TerminalKit.CityAt(Country, FromCityID) : null;
    public City ToCity => ToCitySelected ? TerminalKit.CityAt(Country, ToCityID) : null;
    private string CityName(int id) => TerminalKit.CityAt(Country, id)?.CityName ?? "";

    /// <summary>Seats of the bus to be driven.</summary>
    public int Capacity => SelectedBus.Of(buses)?.passengerCapacity ?? 0;

    // ----- country -----

    public void OpenCountriesList()
    {
        Click();
        CountriesListDialog?.Show();
        CityLIstDialog?.Hide();
        SetTimeListDialog?.Hide();
        SetCountriesList();
    }

    public void SetCountriesList()
    {
        CountriesListLength = 0;
        if (countries != null && countryListItem != null)
            for (int i = 0; i < countries.Length && i < countryListItem.Length; i++)
            {
                var c = countries[i];
                // Only a stored status of 1 counts as unlocked. Locked countries keep their row
                // position but the row is disabled, so positions in the two arrays stay matched.
                if (TerminalKit.Int(PrefKeys.CountryUnlockStatus(c.Name)) == 1)
                {
                    countryListItem[i]?.SetCountryItem(c.Name, c.Flag, c.id);
                    CountriesListLength += 1;
                }
                else countryListItem[i]?.DisableCountryItem();
            }
        // One row height is added beyond the entries: with 3 unlocked countries and a height of 80
        // the list is 320 high, and with none it is still 80.
        TerminalKit.SetHeight(CountriesListRectTransform, ItemHeight + ItemHeight * CountriesListLength);
        NoCountryHint?.SetShown(CountriesListLength == 0);
    }

    public void SetCountry(int countryid)
    {
        // Cities chosen earlier stay chosen with the same country. Another country has other cities at
        // those positions (perhaps without an office), so the choice starts again there.
        if (isCountrySelected && countryid != countryID && (FromCitySelected || ToCitySelected))
        {
            FromCitySelected = ToCitySelected = false;
            FromCityID = ToCityID = 0;
            if (FromCityText != null) FromCityText.Text = NotSelected;
            if (ToCityText != null) ToCityText.Text = NotSelected;
            if (TotalDistance != null) TotalDistance.Text = NoCities;
            // SetTime is the step that enables this button and OpenTimeSetup refuses without both
            // cities, so clearing them leads the player back through cities and time.
            if (CreateRouteButton != null) CreateRouteButton.Interactable = false;
        }
        // Must come after the comparison above, which needs the old country, and before the name
        // is written, because Country is looked up from countryID.
        countryID = countryid;
        DataManager.LongRouteSelectedCountry = countryid;
        if (CountryNameText != null) CountryNameText.Text = Country?.Name ?? "";
        CountriesListDialog?.Hide();
        isCountrySelected = true;
        // Raised last, so that listeners reading Country, FromCity or ToCity find the new state.
        RouteChanged.Invoke(this, "route changed");
    }

    // ----- cities -----

    public void OpenCitiesList(bool isFrom)
    {
        Click();
        // The flags are set even when no country is chosen, although the picker then stays closed.
        isFromOpen = isFrom;
        isToOpen = !isFrom;
        if (!isCountrySelected) return;
        CountriesListDialog?.Hide();
        CityLIstDialog?.Show();
        SetTimeListDialog?.Hide();
        CreateCitiesList();
    }

    public void CreateCitiesList()
    {
        itemsLength = 0;
        // Old entries are hidden, destroyed and dropped from the list before refilling; otherwise
        // repeated opening would pile up duplicates and CityEntries would hold dead nodes.
        foreach (var e in _cityEntries) { e.Hide(); e.Destroy(); }
        _cityEntries.Clear();
        var country = Country;
        if (country?.Cities != null && SampleItem != null && ListRectTransform != null)
            for (int c = 0; c < country.Cities.Length; c++)
            {
                var city = country.Cities[c];
                if (TerminalKit.Int(PrefKeys.CityOfficeCreated(city.CityName)) != 1) continue;
                // Leaves out cities already used at either end, counting an id only if its flag is
                // set. With just the from city 2 chosen, city 2 is skipped, while city 0 is still
                // offered although ToCityID is 0.
                bool taken = FromCitySelected && ToCitySelected ? city.id == FromCityID || city.id == ToCityID
                    : FromCitySelected ? city.id == FromCityID
                    : ToCitySelected && city.id == ToCityID;
                if (taken) continue;
                var entry = ListRectTransform.Node.Scene.Instantiate(SampleItem, ListRectTransform.Node);
                entry.Name = "City " + city.CityName;
                entry.Show();
                _cityEntries.Add(entry);
                // The entry carries the country and the city's position in the array, not its
                // name.
                entry.Get<TerminalDetails>()?.SetListItem(country.Name + ", " + city.CityName, countryID, c);
                itemsLength += 1;
            }
        TerminalKit.SetHeight(ListRectTransform, ItemHeight * itemsLength + 40);
        NoCityHint?.SetShown(itemsLength == 0);
    }

    public void SetCity(int cityid)
    {
        CityLIstDialog?.Hide();
        if (isFromOpen)
        {
            FromCitySelected = true;
            if (FromCityText != null) FromCityText.Text = CityName(cityid);
            FromCityID = cityid;
            // With no destination yet there is nothing to measure; choosing it later triggers the
            // calculation.
            if (ToCitySelected) CalculateBetween(FromCityID, ToCityID);
        }
        if (isToOpen)
        {
            ToCitySelected = true;
            if (ToCityText != null) ToCityText.Text = CityName(cityid);
            ToCityID = cityid;
            CalculateBetween(FromCityID, ToCityID);
            DataManager.LongRouteTourDetail = "From " + CityName(FromCityID) + " to " + CityName(ToCityID) + " in " + (Country?.name ?? "") + ".";
        }
        // The pick is used up: another SetCity without reopening the picker changes neither city.
        isFromOpen = isToOpen = false;
        RouteChanged.Invoke(this, "route changed");
    }

    private void CalculateBetween(int from, int to)
    {
        var a = TerminalKit.CityAt(Country, from);
        var b = TerminalKit.CityAt(Country, to);
        // A city that cannot be found leaves the previous fare, range and distance as they were,
        // with only a warning in the log.
        if (a == null || b == null) { Log.Warning($"Long route: no city {from} or {to} in country {countryID}"); return; }
        Calculate(a.Latitude, a.Longitude, b.Latitude, b.Longitude);
    }

    /// <summary>Great-circle distance between two points in degrees (single precision, the game's own scale).</summary>
    public static float Distance(float sLatitude, float sLongitude, float eLatitude, float eLongitude)
    {
        // Degrees to radians. The rest is the haversine formula, where the half angle between the
        // points is multiplied by 7912; identical points give 0 and opposite points about 12428.
        const float k = 0.017453292f;
        float p1 = sLatitude * k, p2 = eLatitude * k, l1 = sLongitude * k, l2 = eLongitude * k;
        float s1 = MathF.Sin((p2 - p1) * 0.5f), s2 = MathF.Sin((l2 - l1) * 0.5f);
        float a = s1 * s1 + MathF.Cos(p1) * MathF.Cos(p2) * s2 * s2;
        // Rounding can push the sum slightly past 1, and the square root of a negative 1 - a would
        // be NaN.
        a = Math.Clamp(a, 0f, 1f);
        return MathF.Atan2(MathF.Sqrt(a), MathF.Sqrt(1 - a)) * 7912f;
    }

    public void Calculate(float sLatitude, float sLongitude, float eLatitude, float eLongitude)
    {
        float D = Distance(sLatitude, sLongitude, eLatitude, eLongitude);
        // The cast applies before the division, so both steps drop the fraction: a distance of
        // 670.9 becomes 670, then 30. The fare starts at 30 and may rise to 37.
        int d = (int)D / 22;
        MaxFare = d + 7;
        FareRate = d;
        MinFare = MinFare - d > 6 ? d - 7 : 5;
        if (FareText != null) FareText.Text = Number(FareRate);
        // MinFare can fall below 1: a d of 5 while MinFare was 20 gives -2. The text then shows 1,
        // which is also where ChangeFare stops.
        if (FareRangeText != null) FareRangeText.Text = "per ticket · from " + Number(Math.Max(MinFare, LowestFare)) + " to " + Number(MaxFare);
        if (TotalDistance != null) TotalDistance.Text = "Travel Distance: " + D.ToString("F0", CultureInfo.InvariantCulture) + "Km";
        DataManager.LongRouteDistance = D;
    }

    // ----- fare and time -----

    /// <summary>The lowest fare a ticket is sold at, whatever the range's minimum says.</summary>
    public const int LowestFare = 1;

    public void ChangeFare(bool isIncrease)
    {
        // At a limit the press still clicks and rewrites the label, but the fare stays. Going down
        // needs both a fare above MinFare and a result of at least LowestFare.
        Click();
        if (isIncrease) { if (FareRate < MaxFare) FareRate += FareDifference; }
        else if (MinFare < FareRate && FareRate - FareDifference >= LowestFare) FareRate -= FareDifference;
        if (FareText != null) FareText.Text = Number(FareRate);
    }

    public void OpenTimeSetup()
    {
        if (!FromCitySelected || !ToCitySelected) return;
        Click();
        var now = Runtime?.Platform.Device.Now ?? DateTime.Now;
        // Index of the quarter hour, not minutes. The hour goes into the hours field, which
        // SetTime falls back on when there is no hour scroller.
        int q;
        (hours, q) = DepartureClock.NextQuarter(now.Hour, now.Minute);
        DepartureClock.Start(MinutesScroller, q);
        DepartureClock.Start(HourScroller, hours);
        CountriesListDialog?.Hide();
        CityLIstDialog?.Hide();
        SetTimeListDialog?.Show();
    }

    public void SetTime()
    {
        int h = HourScroller?.SelectedIndex ?? hours;
        int minutes = (MinutesScroller?.SelectedIndex ?? 0) * 15;
        if (SelectedTimeText != null) SelectedTimeText.Text = DepartureClock.Text(h, minutes);
        // Time of day as a fraction of 24 hours. Hour 14 with minute index 2 is 14:30, so 52200 /
        // 86400 gives about 0.604; the float divisor prevents an integer result of 0.
        DataManager.DayTime = (h * 3600 + minutes * 60) / 86400f;
        DataManager.Save();
        SetTimeListDialog?.Hide();
        isTimeSet = true;
        if (CreateRouteButton != null) CreateRouteButton.Interactable = true;
    }

    // ----- the wait -----

    /// <summary>"From A To B": the route line of the wait and start panels.</summary>
    public string RouteLine => "From " + CityName(FromCityID) + " To " + CityName(ToCityID);

    public void CreateRoute()
    {
        if (StartNowWatchAd != null) StartNowWatchAd.Interactable = true;
        if (StartRouteButton != null) StartRouteButton.Interactable = false;
        ScreenManager.instance?.CreateCityRouteHideButton();
        ScreenManager.instance?.OpenStartLongRouteScreen();
        // a start panel left from an earlier route of this visit does not show through the wait
        DriveScreen?.Hide();
        AvailableDriversPanel?.Hide();
        WaitTimeScreen?.Show();
        LongRouteWaitScreen?.Show();
        StartRouteScreen?.Hide();
        TicketsToAdd = 0;
        // From here OnFrame runs the wait. The count is zeroed beforehand and both timers are set
        // below, before control returns to the frame loop.
        isWaiting = true;
        var rnd = Runtime?.Random;
        // Without a Runtime the fixed values 1 and 27 seconds replace the random ones.
        TimeToAddTicket = rnd?.Range(0.2f, 1.5f) ?? 1f;
        RemainingTime = rnd?.Range(22f, 32f) ?? 27f;
        ShowSeconds((int)RemainingTime);
        var line = RouteLine;
        if (DriveRouteDetails != null) DriveRouteDetails.Text = line;
        if (RouteText != null) RouteText.Text = line;
        if (TicketsSoldText != null) TicketsSoldText.Text = "0";
        if (TotalEarningText != null) TotalEarningText.Text = "0";
    }

    public void OnFrame()
    {
        // The flag and both timers go in by reference, so TicketWait works directly on these
        // fields. The returned step decides what follows: the end of the wait, nothing, or a
        // redrawn countdown with perhaps a sale.
        var step = TicketWait.Frame(ref isWaiting, ref RemainingTime, ref TimeToAddTicket, Clock?.DeltaTime ?? 0f, TicketsToAdd, Capacity);
        if (step == TicketStep.Ended) WaitCompleted();
        else if (step != TicketStep.Idle)
        {
            ShowSeconds((int)RemainingTime);
            if (step == TicketStep.Sell) SellTicket();
        }
    }

    /// <summary>Seconds until the next ticket: 0 to 1.2 below the maximum fare, 1 to 2.2 at it.</summary>
    public float NextTicketInterval()
    {
        // Integer division: a fare of 30 with a maximum of 37 gives 0, and 37 gives 1, so only the
        // top fare slows sales by a second. The zero test avoids dividing by zero before a range
        // exists.
        int q = MaxFare == 0 ? 0 : FareRate / MaxFare;
        return Runtime?.Random.Range(q, q + 1.2f) ?? q + 0.6f;
    }

    private void SellTicket()
    {
        TimeToAddTicket = NextTicketInterval();
        TicketsToAdd += 1;
        if (TicketsSoldText != null) TicketsSoldText.Text = Number(TicketsToAdd);
        // Recomputed from the whole count rather than added up: the fourth ticket at 30 makes 120.
        totalIncome = FareRate * TicketsToAdd;
        if (TotalEarningText != null) TotalEarningText.Text = "$" + Number(totalIncome);
    }

    private void ShowSeconds(int seconds) => _countdown.Show(RemainingTimeText, seconds);

    public void WaitCompleted()
    {
        // Reached from OnFrame when time runs out and from SkipWaitByWatchVideo. It swaps the two
        // buttons, so the wait can no longer be skipped once the route can start.
        if (StartRouteButton != null) { StartRouteButton.Interactable = true; StartRouteButton.Node.Show(); }
        if (StartNowWatchAd != null) StartNowWatchAd.Interactable = false;
    }

    /// <summary>
    /// Only requests the video under the long-mode key; the wait keeps running until
    /// SkipWaitByWatchVideo is called.
    /// </summary>
    public void WatchVideo() => AdsLoader.instance?.WatchVideoFor(PrefKeys.SkipWaitLongMode);

    public void SkipWaitByWatchVideo()
    {
        isWaiting = false;
        // Fills every seat of the selected bus: 40 seats at a fare of 30 give an income of 1200.
        // With no bus Capacity is 0, and so are tickets and income.
        TicketsToAdd = Capacity;
        WaitCompleted();
        RemainingTime = 0;
        totalIncome = FareRate * TicketsToAdd;
        if (TicketsSoldText != null) TicketsSoldText.Text = Number(TicketsToAdd);
        if (TotalEarningText != null) TotalEarningText.Text = Number(totalIncome);
        _countdown.Show(RemainingTimeText, 0);
    }

    // ----- start -----

    public void StartRoute()
    {
        DriveScreen?.Show();
        WaitTimeScreen?.Hide();
        AvailableDriversPanel?.Show();
        // Refreshed after its panel is shown, because driver entries decide their visibility on
        // activation and a list such as EmptyList counts the entries on show.
        DriverEmptyList?.UpdateListItems();
        SelectRouteScreen?.Hide();
        StartRouteDialog?.Hide();
        LongRouteWaitScreen?.Hide();
        StartRouteScreen?.Show();
        // Runs before SelectedVehicle is read below, so name and badge match the bus it leaves
        // selected.
        Fleet.DrivableBus.Settle();

        if (TotalPassengersText != null) TotalPassengersText.Text = Number(TicketsToAdd);
        int v = DataManager.SelectedVehicle;
        if (SelectedBusNameText != null) SelectedBusNameText.Text = SelectedBus.Of(buses)?.busName ?? "";
        var logos = gameAssets?.BusLogos;
        // An index outside the logo array leaves the previous picture in place.
        if (BusCompanyLogo != null && logos != null && v >= 0 && v < logos.Length) BusCompanyLogo.Picture = logos[v];

        // Fare and passenger count are stored and saved here, before the player decides between
        // driving and a hired driver.
        DataManager.TicketRateInLongRoute = FareRate;
        DataManager.TicketsSoldInLongRoute = TicketsToAdd;
        DataManager.Save();
    }


    public void StartDriving()
    {
        // Checked again at the last moment: with no free bus BusReady shows a dialog and the start
        // panel stays as it is.
        if (!DriveStart.BusReady())
            return;
        LoadingScreenObject?.Show();
        loadingScreen?.LoadLevel("LongRoute");
    }

    /// <summary>Leaves the ticket wait: the plan is dropped, nothing is sold or stored.</summary>
    public void CancelWait()
    {
        // Stops the selling in OnFrame. Timers, fare and panels are left alone; CreateRoute draws
        // new timers for the next wait.
        isWaiting = false;
        TicketsToAdd = 0;
    }

    public void ResetCreateRoute()
    {
        Fleet.DrivableBus.Settle();
        // the planning form that starting a route put away comes back with a fresh form
        SelectRouteScreen?.Show();
        CountriesListDialog?.Hide();
        CityLIstDialog?.Hide();
        SetTimeListDialog?.Hide();
        // Makes Country null, so city lookups find nothing until another country is picked.
        countryID = -1;
        if (CountryNameText != null) CountryNameText.Text = NotSelected;
        if (FromCityText != null) FromCityText.Text = NotSelected;
        if (ToCityText != null) ToCityText.Text = NotSelected;
        if (TotalDistance != null) TotalDistance.Text = NoCities;
        if (SelectedTimeText != null) SelectedTimeText.Text = NotSelected;
        if (FareText != null) FareText.Text = "0";
        if (FareRangeText != null) FareRangeText.Text = "per ticket · set by the distance";
        // Agrees with the "0" on the label; the next Calculate sets a real fare.
        FareRate = 0;
        if (CreateRouteButton != null) CreateRouteButton.Interactable = false;
        if (StartRouteButton != null) StartRouteButton.Interactable = false;
        if (StartNowWatchAd != null) StartNowWatchAd.Interactable = true;
        FromCityID = ToCityID = 0;
        isToOpen = isCountrySelected = FromCitySelected = ToCitySelected = isFromOpen = false;
        // Sent after the ids and flags are cleared, so the map reads an empty route.
        RouteChanged.Invoke(this, "route changed");
    }
}

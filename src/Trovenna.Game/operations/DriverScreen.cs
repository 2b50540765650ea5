using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Audio;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>
/// The driver roster and the hired drivers' trips: the lists of drivers for hire and hired, the
/// detail panel with hiring, the two-step assignment of a free driver and a free bus to a planned
/// route, the trip itself on the wall clock (checked once a second, also after a restart), and its
/// payout with the trip-completed dialog.
/// </summary>
public sealed class DriverScreen : Component
{
    /// <summary>
    /// The first screen created holds this reference until it is destroyed; a later one neither
    /// replaces it nor clears it.
    /// </summary>
    public static DriverScreen instance;

    public Node DriverDetailsScreen;
    public Node HireDriversList;
    public Node HireButton;
    public Node DriverScreenObj;
    public Node AvailableBusPanelCity, DriversPanelCity;
    public Node AvailableBusPanelLongRoute, DriversPanelLongRoute;
    public Node OnRouteCityDetailsPanel, OnRouteLongDetailsPanel, StartDrivingPanel, StartLongDrivingPanel, TripCompletedScreen, TripCompletedDialog;
    public Node[] BusListItemsCity, BusListItemsLongRoute;
    public UiImage DriverAvatar;
    public UiImage DriverAvatarCity, DriverAvatarLong, BusLogoCity, BusLogoLong;
    public UiButton SendDriverButton, SendDriverLongButton;
    public UiText DriverName, Age, Experience, Education, SpeedBonus, PerHour, Commission;
    public UiText RouteDetailCity, RouteDetailLong, BusNameCityRoute, BusNameLongRoute, DriverNameCity, DriverNameLong, RemainingTimeCity, RemainingTimeLong;
    public UiText DriverSalaryText, TripEarnings, CompanyValue, TripCompletedDialogText;
    public DriverListItem[] DriversList;
    public UiRect AvailableItemsRect, SelectedItemsRect;
    public UiRect AvailableVehiclesCityRect, AvailableVehiclesLongRouteRect;
    public float MinCityDriveTime = 600, MaxCityDriveTime = 900, MinLongrouteDriveTime = 1800, MaxLongrouteDriveTime = 2700;
    public int NumberOfSelectedItems, NumberOfAvailableItems;
    public Drivers drivers;
    public Buses busesAsset;
    public GameAssets gameAssets;
    public int SelectedDriver;
    /// <summary>What hiring the driver whose details are open costs (0 when none is open).</summary>
    public int SelectedCommission => DriverAt(SelectedDriver)?.Commission ?? 0;
    public string SelectedName => DriverAt(SelectedDriver)?.driverName ?? "the driver";
    public bool isRepeatingCalled;
    public float newRouteTime;
    public int AssignDriverID = -1;
    public int busID;
    public int numberOfBuses;
    public int totalTrips;

    // ----- beyond the roster's own fields: the countdowns and who is out -----

    /// <summary>Time left of the trip on the city / long on-route panel, counted down every second.</summary>
    public UiText CountdownCity, CountdownLong;
    /// <summary>The picked driver and bus, shown while the send control waits (city / long).</summary>
    public UiText AssignSummaryCity, AssignSummaryLong;
    /// <summary>On the drivers screen: how many drivers are out, and when the next comes back.</summary>
    public UiText TripsOverview;
    /// <summary>Lists of driver entries whose empty marker follows every refresh of the entries.</summary>
    public List<EmptyList> EntryLists = new();

    private int _onRouteCity = -1, _onRouteLong = -1;
    private readonly bool[] _claimed = new bool[DataManager.BusCount];
    private readonly int[] _tripBus = new int[DataManager.DriverCount];
    private readonly DateTime[] _tripEnd = new DateTime[DataManager.DriverCount];
    private readonly HashSet<int> _loggedUnpaired = new();
    private readonly Queue<(string text, string salary, string earnings, string value, int net, int worth)> _results = new();

    /// <summary>In the result dialog: what the trip paid into the cash, after the salary.</summary>
    public UiText TripAmountText;
    /// <summary>In the trip details: the cash and the fleet at its buying prices together.</summary>
    public UiText CompanyWorthText;

    /// <summary>What the company is worth: its cash and the buses it owns at their prices.</summary>
    public static int CompanyWorth()
    {
        long v = DataManager.Cash;
        var buses = Catalogue.Buses.AllBuses;
        for (int b = 0; b < DataManager.BusCount && b < buses.Length; b++) if (DataManager.BusUnlockStatus[b] == 1) v += buses[b].price;
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The key under which the check is scheduled and cancelled; both must use the same one.
    /// </summary>
    private const string CheckName = nameof(RemainingTripTime);

    protected override void OnCreated()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        drivers = Catalogue.Load("Drivers/Drivers") as Drivers;
        busesAsset = Catalogue.Load("Buses") as Buses;
        gameAssets = Catalogue.Load("GameAssets") as GameAssets;
        FitContent();
        // A trip needs both a driver and a bus marked as out, so with either missing there is
        // nothing to resume and the check stays off until the next send.
        if (Array.IndexOf(DataManager.DriversAssignStatus, 1) >= 0 && Array.IndexOf(DataManager.BusAssignedStatus, 1) >= 0)
        {
            StartTripCheck();
            isRepeatingCalled = true;
        }
        RefreshTripStatus(Now);
    }

    private DateTime Now => Runtime.Platform.Device.Now;
    /// <summary>
    /// Gives null for an index out of range or a catalogue that is not loaded, so callers test the
    /// result instead of the index.
    /// </summary>
    private Driver DriverAt(int d) => drivers?.AllDrivers is { } a && d >= 0 && d < a.Length ? a[d] : null;
    private Bus BusAt(int b) => busesAsset?.AllBuses is { } a && b >= 0 && b < a.Length ? a[b] : null;
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ----- the roster -----

    public void FitContent()
    {
        // Takes the shorter of the catalogue and the saved driver count, so the loop stays within
        // both. With 12 drivers of whom 3 are hired, the lists become 9 * 90 = 810 and 3 * 90 =
        // 270 tall.
        int n = Math.Min(drivers?.AllDrivers?.Length ?? 0, DataManager.DriverCount);
        NumberOfSelectedItems = 0;
        for (int d = 0; d < n; d++) if (DataManager.DriversUnlockStatus[d] == 1) NumberOfSelectedItems++;
        NumberOfAvailableItems = n - NumberOfSelectedItems;
        if (AvailableItemsRect != null) AvailableItemsRect.Size = new Vector2(0, NumberOfAvailableItems * 90);
        if (SelectedItemsRect != null) SelectedItemsRect.Size = new Vector2(0, NumberOfSelectedItems * 90);
    }

    public void ShowDriverDetailScreen(int id)
    {
        var d = DriverAt(id);
        if (d == null) return;
        SoundManager.instance?.PlayClick();
        DriverDetailsScreen?.Show();
        HireDriversList?.Hide();
        // A driver already hired can still be viewed, but without the hire control.
        HireButton?.SetShown(DataManager.DriversUnlockStatus[id] != 1);
        if (DriverAvatar != null) DriverAvatar.Picture = d.Photo;
        if (DriverName != null) DriverName.Text = d.driverName;
        if (Age != null) Age.Text = Int(d.age) + " Years";
        if (Experience != null) Experience.Text = Int(d.experience) + " Years";
        if (Education != null) Education.Text = d.education.ToString();
        if (SpeedBonus != null) SpeedBonus.Text = Int(d.speedBonus) + "% Fast";
        if (PerHour != null) PerHour.Text = d.perhourRate.ToString(CultureInfo.InvariantCulture);
        if (Commission != null) Commission.Text = Int(d.Commission);
        // HireDriver acts on this index, so it is set only for a driver that exists.
        SelectedDriver = id;
    }

    public void CloseDetailScreen()
    {
        DriverDetailsScreen?.Hide();
        HireDriversList?.Show();
    }

    public void HireDriver()
    {
        var d = DriverAt(SelectedDriver);
        if (d == null) return;
        if (DataManager.DriversUnlockStatus[SelectedDriver] == 1) { CloseDetailScreen(); return; } // paid once only
        int c = d.Commission;
        // Cash equal to the commission is enough: 500 against 500 passes and leaves 0.
        if (DataManager.Cash < c)
        {
            DialogSystem.instance?.CashDialog("You do not have enough cash to hire this driver", true);
            return;
        }
        // The charge and the unlock are made before the one save, so the stored game gets both
        // together.
        DataManager.Cash -= c;
        DataManager.DriversUnlockStatus[SelectedDriver] = 1;
        DataManager.Save();
        ScreenManager.instance?.UpdatePlayerMoney();
        RefreshEntries();
        CloseDetailScreen();
        FitContent();
        RefreshTripStatus(Now);
    }

    /// <summary>
    /// The entries go first because they decide their own visibility, and the lists then count the
    /// entries on show. In the other order the empty markers and heights would lag one refresh
    /// behind.
    /// </summary>
    private void RefreshEntries()
    {
        if (DriversList != null)
            foreach (var e in DriversList) e?.UpdateLists();
        foreach (var list in EntryLists) list.UpdateListItems();
    }

    // ----- the assignment -----

    public void CityAssignDriver(int DriverID) => AssignDriverTo(DriverID, true);
    public void LongAssignDriver(int DriverID) => AssignDriverTo(DriverID, false);

    /// <summary>
    /// First step of the assignment: remembers the driver and swaps the driver panel for the free
    /// buses. The send control stays off until AssignBus has a bus as well.
    /// </summary>
    private void AssignDriverTo(int driver, bool city)
    {
        if (DriverAt(driver) == null) return;
        SoundManager.instance?.PlayClick();
        // a new pick starts the pair afresh
        if (city) { if (SendDriverButton != null) SendDriverButton.Interactable = false; AssignSummaryCity?.Node.Hide(); }
        else { if (SendDriverLongButton != null) SendDriverLongButton.Interactable = false; AssignSummaryLong?.Node.Hide(); }
        if (city)
        {
            numberOfBuses = BuildBusPanel(BusListItemsCity, AvailableVehiclesCityRect);
            AvailableBusPanelCity?.Show();
            DriversPanelCity?.Hide();
        }
        else
        {
            numberOfBuses = BuildBusPanel(BusListItemsLongRoute, AvailableVehiclesLongRouteRect);
            AvailableBusPanelLongRoute?.Show();
            DriversPanelLongRoute?.Hide();
        }
        AssignDriverID = driver;
    }

    /// <summary>Shows the entry of every owned bus that is not out; the content is 90 a bus tall.</summary>
    private static int BuildBusPanel(Node[] entries, UiRect content)
    {
        int count = 0;
        for (int b = 0; b < DataManager.BusCount; b++)
        {
            // Owned and not out. The count also includes a free bus that has no entry node, since
            // it does not depend on the entries array.
            bool free = DataManager.BusUnlockStatus[b] == 1 && DataManager.BusAssignedStatus[b] == 0;
            if (entries != null && b < entries.Length) entries[b]?.SetShown(free);
            if (free) count++;
        }
        if (content != null) content.Size = new Vector2(0, count * 90);
        return count;
    }

    public void Assign(int busid) => AssignBus(busid, true);
    public void LongAssign(int busid) => AssignBus(busid, false);

    /// <summary>
    /// Second step: completes the pair and enables sending. It checks only the index range; whether
    /// the bus is owned and free is tested in SendDriver, when it matters.
    /// </summary>
    private void AssignBus(int bus, bool city)
    {
        if (bus < 0 || bus >= DataManager.BusCount) return;
        SoundManager.instance?.PlayClick();
        busID = bus;
        // Missing names become empty text, so the summary can be built even before a driver is
        // picked or the catalogue is loaded.
        string summary = (DriverAt(AssignDriverID)?.driverName ?? "") + " with " + (BusAt(bus)?.busName ?? "");
        if (city)
        {
            if (SendDriverButton != null) SendDriverButton.Interactable = true;
            AvailableBusPanelCity?.Hide();
            DriversPanelCity?.Hide();
            if (AssignSummaryCity != null) { AssignSummaryCity.Text = summary; AssignSummaryCity.Node.Show(); }
        }
        else
        {
            if (SendDriverLongButton != null) SendDriverLongButton.Interactable = true;
            AvailableBusPanelLongRoute?.Hide();
            DriversPanelLongRoute?.Hide();
            if (AssignSummaryLong != null) { AssignSummaryLong.Text = summary; AssignSummaryLong.Node.Show(); }
        }
    }

    public void CloseAvailableVehiclesPanel() => BackToFreeDrivers(true);

    /// <summary>The long assignment's way back from the free buses to the free drivers.</summary>
    public void CloseAvailableVehiclesPanelLong() => BackToFreeDrivers(false);

    /// <summary>
    /// Undoes the bus step on screen only. AssignDriverID and busID keep their values, so it is the
    /// disabled send control that holds back the old pair until a new bus is chosen.
    /// </summary>
    private void BackToFreeDrivers(bool city)
    {
        SoundManager.instance?.PlayClick();
        (city ? AvailableBusPanelCity : AvailableBusPanelLongRoute)?.Hide();
        (city ? AssignSummaryCity : AssignSummaryLong)?.Node.Hide();
        var send = city ? SendDriverButton : SendDriverLongButton;
        if (send != null) send.Interactable = false;
        (city ? DriversPanelCity : DriversPanelLongRoute)?.Show();
    }

    /// <summary>A fresh assignment when a start panel opens: the free drivers, nothing picked, nothing on the route.</summary>
    public void ResetAssignment(bool city)
    {
        (city ? OnRouteCityDetailsPanel : OnRouteLongDetailsPanel)?.Hide();
        (city ? AvailableBusPanelCity : AvailableBusPanelLongRoute)?.Hide();
        (city ? AssignSummaryCity : AssignSummaryLong)?.Node.Hide();
        var send = city ? SendDriverButton : SendDriverLongButton;
        if (send != null) send.Interactable = false;
        (city ? DriversPanelCity : DriversPanelLongRoute)?.Show();
        // Ends only the panel's countdown, since Countdown ignores a negative driver. A trip under
        // way goes on and is paid as usual.
        if (city) _onRouteCity = -1; else _onRouteLong = -1;
    }

    public void CloseAssignDriver()
    {
        var hub = ScreenManager.instance;
        // The flag is read from the hub itself, so the player returns to the general screen of the
        // mode in use.
        hub?.OpenGeneralScreen(hub.isCityMode);
    }

    public void BackToCityModeScreen() => DriverScreenObj?.Hide();

    // ----- sending a driver -----

    public void SendDriver()
    {
        int d = AssignDriverID, b = busID;
        var driver = DriverAt(d);
        var bus = BusAt(b);
        if (driver == null || bus == null || b >= DataManager.BusCount) return;
        if (DataManager.DriversUnlockStatus[d] != 1 || DataManager.DriversAssignStatus[d] != 0 ||
            DataManager.BusUnlockStatus[b] != 1 || DataManager.BusAssignedStatus[b] != 0)
        {
            // A pair already on its way (a second press of the send control) is not sent twice.
            Log.Warning($"DriverScreen: driver {d} with bus {b} cannot be sent (not hired and free, or the bus is not owned and free)");
            return;
        }
        var random = Runtime.Random;
        bool city = ScreenManager.instance?.isCityMode ?? true;
        int income;
        if (city)
        {
            newRouteTime = random.Range(MinCityDriveTime, MaxCityDriveTime);
            ShowOnRoute(OnRouteCityDetailsPanel, DriversPanelCity, AvailableBusPanelCity, StartDrivingPanel,
                RouteDetailCity, RouteLine(CreateCityRoute.instance?.RouteDetail, DataManager.CityTourDetail),
                BusNameCityRoute, DriverNameCity, DriverAvatarCity, BusLogoCity, RemainingTimeCity, driver, b);
            float rate = DataManager.TicketRateInCity;
            float x = random.Range(10.5f, 17.5f);
            income = (int)(rate * DataManager.TicketsSoldInCity + rate * x);
            _onRouteCity = d;
        }
        else
        {
            newRouteTime = random.Range(MinLongrouteDriveTime, MaxLongrouteDriveTime);
            ShowOnRoute(OnRouteLongDetailsPanel, DriversPanelLongRoute, AvailableBusPanelLongRoute, StartLongDrivingPanel,
                RouteDetailLong, RouteLine(CreateLongRoute.instance?.RouteText, DataManager.LongRouteTourDetail),
                BusNameLongRoute, DriverNameLong, DriverAvatarLong, BusLogoLong, RemainingTimeLong, driver, b);
            income = CreateLongRoute.instance?.totalIncome ?? 0;
            _onRouteLong = d;
        }
        var now = Now;
        var end = now.AddSeconds(newRouteTime);
        TripRecord.Write(DataManager.Store, d, b, income, end, (int)MathF.Ceiling(newRouteTime));
        DataManager.DriversAssignStatus[d] = 1;
        DataManager.BusAssignedStatus[b] = 1;
        DataManager.Save();
        if (SendDriverButton != null && city) SendDriverButton.Interactable = false;
        if (SendDriverLongButton != null && !city) SendDriverLongButton.Interactable = false;
        RefreshEntries();
        StartTripCheck();
        DriverNotification.instance?.SendNotification(string.Format(DriverNotification.ReturnText, driver.driverName), end);
        RefreshTripStatus(now);
    }

    /// <summary>Shows the on-route panel of a sent trip in place of the start panel and the assignment.</summary>
    private void ShowOnRoute(Node panel, Node driversPanel, Node busPanel, Node startPanel, UiText route, string routeText,
        UiText busName, UiText driverName, UiImage avatar, UiImage logo, UiText duration, Driver driver, int b)
    {
        panel?.Show();
        driversPanel?.Hide();
        busPanel?.Hide();
        startPanel?.Hide();
        if (route != null) route.Text = routeText;
        if (busName != null) busName.Text = BusAt(b)?.busName ?? "";
        if (driverName != null) driverName.Text = driver.driverName;
        if (avatar != null) avatar.Picture = driver.Photo;
        // A bus index beyond the logo array clears the picture, so the logo of an earlier trip
        // does not stay on the panel.
        if (logo != null) logo.Picture = gameAssets?.BusLogos is { } logos && b < logos.Length ? logos[b] : null;
        if (duration != null) duration.Text = ConvertToTime(newRouteTime);
    }

    /// <summary>The planner's route line; while the planner's scene data leaves it empty, the planned trip's own line.</summary>
    private static string RouteLine(UiText planner, string planned) =>
        string.IsNullOrEmpty(planner?.Text) ? planned ?? "" : planner.Text;

    private void StartTripCheck()
    {
        CancelScheduled(CheckName); // one repetition, however many sends
        ScheduleRepeating(CheckName, 1f, 1f, RemainingTripTime);
    }

    /// <summary>Hours, minutes and seconds with at least two digits each: 754 s is 00:12:34.</summary>
    public string ConvertToTime(float seconds)
    {
        // Whole hours come off first, then whole minutes, and the fraction of a second is dropped:
        // 3725.9 s gives 1, 2 and 5, shown as 01:02:05.
        int h = (int)(seconds / 3600);
        int m = (int)((seconds - h * 3600) / 60);
        int s = (int)(seconds - h * 3600 - m * 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
    }

    // ----- the trip check -----

    /// <summary>
    /// One pass over the trips under way: each driver out is matched with the bus recorded for the
    /// trip (never a busy bus of another trip), and the trip completes once its end time has passed.
    /// A missing or unreadable end time, or one further off than the trip's own length (the clock was
    /// put back), is set to end one trip length from now, so no trip hangs or is paid twice.
    /// </summary>
    public void RemainingTripTime()
    {
        totalTrips = 0;
        var now = Now;
        var store = DataManager.Store;
        Array.Clear(_claimed);
        // First round: drivers whose recorded bus is busy claim it. This runs for all drivers
        // before any search, so a search cannot take a bus that another driver's record names.
        for (int d = 0; d < DataManager.DriverCount; d++)
        {
            _tripBus[d] = -1;
            if (DataManager.DriversAssignStatus[d] != 1) continue;
            int b = store.GetInt(TripRecord.BusKey(d), -1);
            if (b >= 0 && b < DataManager.BusCount && DataManager.BusAssignedStatus[b] == 1) { _tripBus[d] = b; _claimed[b] = true; }
        }
        // Second round: drivers still without a bus are looked up through BusOf, which is given
        // the buses already claimed. A driver with no match is skipped, neither paid nor freed.
        for (int d = 0; d < DataManager.DriverCount; d++)
        {
            if (DataManager.DriversAssignStatus[d] != 1 || _tripBus[d] >= 0) continue;
            int b = TripRecord.BusOf(store, d, _claimed);
            if (b < 0 || DataManager.BusAssignedStatus[b] != 1)
            {
                if (_loggedUnpaired.Add(d)) Log.Warning($"DriverScreen: driver {d} is out but no trip with a busy bus is recorded for it");
                continue;
            }
            _tripBus[d] = b;
            _claimed[b] = true;
        }
        // Third round: completing a trip frees its bus and changes the statuses that the first two
        // rounds test, so it waits until the pairs are made.
        for (int d = 0; d < DataManager.DriverCount; d++)
        {
            int b = _tripBus[d];
            if (b < 0) continue;
            totalTrips++;
            var end = EndOf(store, d, b, now);
            _tripEnd[d] = end;
            // An end exactly equal to now is not yet over; the next pass completes it.
            if (end < now) TripCompleted(d, b);
        }
        // Trips completed in this pass are still counted, so after the last one the check runs
        // once more, finds none and stops. Drivers without a matched bus do not keep it running.
        if (totalTrips == 0) CancelScheduled(CheckName);
        RefreshTripStatus(now);
    }

    private DateTime EndOf(Engine.Platform.IPreferenceStore store, int d, int b, DateTime now)
    {
        string key = PrefKeys.DriverRouteTime(d, b);
        int length = store.GetInt(TripRecord.SecondsKey(d), 0);
        // Without a recorded length the longest possible trip is assumed, 2700 s with the default
        // bounds.
        if (length <= 0) length = (int)MathF.Ceiling(MathF.Max(MaxCityDriveTime, MaxLongrouteDriveTime));
        bool read = TripRecord.TryParseTime(store.GetString(key, ""), out var end);
        // One second of slack is allowed: with a length of 755, an end 756 s away is accepted and
        // one 757 s away is replaced. An end in the past gives a negative difference and is
        // accepted, so the trip completes.
        if (read && (end - now).TotalSeconds <= length + 1) return end;
        var fixedEnd = now.AddSeconds(length);
        Log.Warning(read
            ? $"DriverScreen: the trip of driver {d} with bus {b} ends {end:u}, further off than its {length} s: the clock went back; it now ends {fixedEnd:u}"
            : $"DriverScreen: the trip of driver {d} with bus {b} has no readable end time; it now ends {fixedEnd:u}");
        // The new end must be stored. Otherwise the next pass would find the old value again and
        // push the end back every second, and the trip would never finish.
        store.SetString(key, TripRecord.FormatTime(fixedEnd));
        store.Flush();
        return fixedEnd;
    }

    public void TripCompleted(int driverID, int BusID)
    {
        Log.Info("driverID: " + driverID + " - BusID: " + BusID);
        var driver = DriverAt(driverID);
        if (driver == null || BusID < 0 || BusID >= DataManager.BusCount || DataManager.DriversAssignStatus[driverID] != 1) return;
        var store = DataManager.Store;
        int p = store.GetInt(PrefKeys.RouteProfit(driverID, BusID), 0);
        int w = (int)driver.perhourRate;
        DataManager.Cash += p - w;
        DataManager.DriversAssignStatus[driverID] = 0;
        DataManager.BusAssignedStatus[BusID] = 0;
        TripRecord.Clear(store, driverID);
        DataManager.Save();
        _results.Enqueue(("Your driver " + driver.driverName + " have completed trip.", driver.perhourRate.ToString(CultureInfo.InvariantCulture),
            UI.Money.Full(p - w), UI.Money.Full(DataManager.Cash), p - w, CompanyWorth()));
        if (TripCompletedDialog == null || !TripCompletedDialog.Shown) ShowNextResult();
        ScreenManager.instance?.UpdatePlayerMoney();
        RefreshEntries(); // the driver is free again: offered at once in the free-driver lists
        RefreshTripStatus(Now);
    }

    private void ShowNextResult()
    {
        if (!_results.TryDequeue(out var r)) return;
        if (TripCompletedDialogText != null) TripCompletedDialogText.Text = r.text;
        if (DriverSalaryText != null) DriverSalaryText.Text = r.salary;
        if (TripEarnings != null) TripEarnings.Text = r.earnings;
        if (CompanyValue != null) CompanyValue.Text = r.value;
        if (TripAmountText != null)
        {
            TripAmountText.Text = (r.net >= 0 ? "+" : "−") + UI.Money.Full(Math.Abs((long)r.net)) + (r.net >= 0 ? " paid into your cash" : " taken from your cash") + " (salary " + r.salary + ")";
            TripAmountText.Color = r.net >= 0 ? MenuArt.Teal : Rgba.Hex("#D8563F");
        }
        if (CompanyWorthText != null) CompanyWorthText.Text = UI.Money.Full(r.worth);
        TripCompletedScreen?.Hide();
        TripCompletedDialog?.Show();
        SoundManager.instance?.PlayPopupSound();
    }

    public void ShowTripDetails()
    {
        // Swaps the dialog for the details without taking a result from the queue; the next one
        // waits for the close.
        TripCompletedDialog?.Hide();
        TripCompletedScreen?.Show();
    }

    /// <summary>Closes the result (dialog or details); the next result waiting, if any, shows then.</summary>
    public void CloseTripCompleted()
    {
        SoundManager.instance?.PlayClick();
        TripCompletedDialog?.Hide();
        TripCompletedScreen?.Hide();
        // Comes after the hiding, because it may show the dialog again for the next result, which
        // would otherwise be hidden at once.
        ShowNextResult();
    }

    /// <summary>The trip of driver d under way: its bus and end time; false when the driver is not out.</summary>
    public bool TryGetTrip(int d, out int bus, out DateTime end)
    {
        // Callers should go by the return value: the bus can still be filled in when the driver's
        // status is no longer out. An index out of range gives -1, a default time and false.
        bus = d >= 0 && d < _tripBus.Length ? _tripBus[d] : -1;
        end = bus >= 0 ? _tripEnd[d] : default;
        return bus >= 0 && DataManager.DriversAssignStatus[d] == 1;
    }

    // ----- countdowns and the trips on the drivers screen -----

    private void RefreshTripStatus(DateTime now)
    {
        // Trips known from the record, also before the first check pass.
        var store = DataManager.Store;
        int outCount = 0;
        DateTime next = DateTime.MaxValue;
        int nextDriver = -1;
        for (int d = 0; d < DataManager.DriverCount; d++)
        {
            // Forgetting the bus here is what makes a later trip of this driver read its own
            // record.
            if (DataManager.DriversAssignStatus[d] != 1) { _tripBus[d] = -1; continue; }
            if (_tripBus[d] < 0)
            {
                int b = store.GetInt(TripRecord.BusKey(d), -1);
                // A driver without a valid bus or a readable end time is left out of the count and
                // of the next return.
                if (b < 0 || b >= DataManager.BusCount || !TripRecord.TryParseTime(store.GetString(PrefKeys.DriverRouteTime(d, b), ""), out var e)) continue;
                _tripBus[d] = b;
                _tripEnd[d] = e;
            }
            outCount++;
            // Keeps the earliest return; with equal times the driver with the lower index stays.
            if (_tripEnd[d] < next) { next = _tripEnd[d]; nextDriver = d; }
        }
        if (DriversList != null)
            foreach (var item in DriversList)
                if (item is { isSelectedList: true, isStartRouteList: false, TripStatus: not null }) item.TripStatus.Text = StatusOf(item.DriverID, now);
        if (TripsOverview != null)
            TripsOverview.Text = outCount == 0 ? "No driver is out on a trip"
                : (outCount == 1 ? "1 driver is out" : Int(outCount) + " drivers are out") + " · next back: " + DriverAt(nextDriver)?.driverName +
                  " at " + next.ToString("HH:mm", CultureInfo.InvariantCulture);
        Countdown(CountdownCity, _onRouteCity, now);
        Countdown(CountdownLong, _onRouteLong, now);
    }

    private string StatusOf(int d, DateTime now)
    {
        if (d < 0 || d >= DataManager.DriverCount) return "";
        // A driver marked as out whose bus is not known also reads as free here.
        if (DataManager.DriversAssignStatus[d] != 1 || _tripBus[d] < 0) return "Free";
        return "Out with " + BusAt(_tripBus[d])?.busName + "\nback at " + _tripEnd[d].ToString("HH:mm", CultureInfo.InvariantCulture) +
               " · " + Left(_tripEnd[d], now) + " left";
    }

    /// <summary>
    /// Rounds up to whole seconds and stops at zero: 59.2 s left shows 00:01:00, and an end already
    /// past shows 00:00:00.
    /// </summary>
    private string Left(DateTime end, DateTime now) => ConvertToTime((float)Math.Max(0, Math.Ceiling((end - now).TotalSeconds)));

    private void Countdown(UiText text, int d, DateTime now)
    {
        if (text == null || d < 0) return;
        // TripCompleted resets the status, so the panel changes from the time left to the return
        // notice at the refresh that follows.
        text.Text = DataManager.DriversAssignStatus[d] == 1 && _tripBus[d] >= 0 ? Left(_tripEnd[d], now) : "Back now";
    }
}

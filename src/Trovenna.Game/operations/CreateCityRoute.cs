/*
 * Plans a city route, sells its tickets during a timed wait and stores the result for the drive.
 * The player picks two terminals through OpenSelectTerminal and SelectTermanal and a time through
 * SetTime; CheckItems unlocks the create button once all three are set. CreateRoute then starts
 * the wait, which OnFrame advances through TicketWait until WaitCompleted unlocks the start
 * controls. StartRoute writes tickets, fare and route name to DataManager and must come before
 * DriveNow, which only loads the scene. ResetCreateRoute returns the choices to their defaults, so
 * it belongs before each new plan.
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

/// <summary>A list on a start panel that refreshes its entries when the panel opens (the free drivers).</summary>
public interface IRefreshableList
{
    /// <summary>
    /// StartRoute calls this right after showing the drivers panel, so the entries reflect the
    /// moment of opening.
    /// </summary>
    void UpdateListItems();
}

/// <summary>
/// The city route planner: two of the six terminals, a fare and a departure time make a route; tickets
/// then sell one by one during a short wait, and the started route is driven or handed to a driver.
/// The hub resets it whenever the city mode opens.
/// </summary>
public sealed class CreateCityRoute : Component, IFrameStep, ICreatedWithScene
{
    public const string NotSelected = "Not Selected";
    /// <summary>
    /// Dollars per ticket. Multiples of 0.5 are exact in a float, so stepping lands precisely on
    /// both limits and the comparisons in ChangeFare need no tolerance.
    /// </summary>
    public const float MinFare = 0.5f, MaxFare = 6.0f, FareStep = 0.5f, StartFare = 3.5f;

    /// <summary>
    /// The first planner created holds this until it is destroyed; a later one neither replaces it
    /// nor clears it.
    /// </summary>
    public static CreateCityRoute instance;

    public Node TerminalList;
    public Node SetTimeList;
    public Node WaitTimeScreen;
    public Node CreateRouteScreen;
    public Node DriveScreen;
    public Node LoadingScreenObject;
    public Node SelectCityRouteScreen;
    public Node StartRouteDialog;
    public Node AvailableDriversPanel;
    public Node[] Terminals;
    public UiText Terminal1NameText, Terminal2NameText;
    public UiText SelectedTimeText;
    public UiText FareText;
    public string[] BusTerminalNames;
    public UiSnapList HourScroller, MinutesScroller;
    public float FareRate = StartFare;
    public UiButton CreateRouteButton;
    public UiButton StartNow, StartRouteButton;
    public UiButton StartNowWatchAd;
    public UiText RoutesText;
    public UiText NumberOfTickersSold;
    public UiText TimeRemainingText;
    public UiText EarningsText;
    public UiText RoutesDetail;
    public UiText RouteDetail;
    public UiText NumberOfPassengers;
    public UiText BusName;
    public UiImage BusLogoDriveScreen;
    public string[] RoutesList;
    public LoadingScreen loadingScreen;
    /// <summary>The free drivers of the start panel; the driver roster fills it.</summary>
    public IRefreshableList CityDriverList;
    /// <summary>
    /// Zero-based index shared by Terminals, BusTerminalNames and routesAlphaIDs, so those three
    /// arrays must keep the same order; -1 means not chosen yet.
    /// </summary>
    public int SelectedTerminal1 = -1, SelectedTerminal2 = -1;
    /// <summary>
    /// Tickets sold so far in the current wait, which also becomes the passenger count of the
    /// started route.
    /// </summary>
    public int TicketsToAdd;
    public float TimeToAddTicket;
    public float RemainingTime;
    /// <summary>
    /// Says which end of the route the next pick in the terminal list fills; SelectTermanal clears
    /// the flag it has served.
    /// </summary>
    public bool isStartTerminal, isEndTerminal;
    public bool isTimeSet;
    public bool isWaiting;
    /// <summary>
    /// The letters of the two ends; joined in travel order they form the identifier looked up in
    /// RoutesList, so terminals 0 and 2 give "AC" and the way back "CA".
    /// </summary>
    public string routeAlphabet1, routeAlphabet2;
    public string[] routesAlphaIDs = { "A", "B", "C", "D", "E", "F" };
    public GameAssets gameAssets;
    public Buses busesAsset;
    /// <summary>
    /// Hour proposed when the time setup was last opened; SetTime falls back on it when there is no
    /// hour scroller.
    /// </summary>
    public int hours;

    /// <summary>Told when the chosen terminals change (the route map follows them).</summary>
    public readonly UiActionList RouteChanged = new();

    private readonly SecondsText _countdown = new();

    protected override void OnCreated()
    {
        if (instance == null) instance = this;
        gameAssets = Catalogue.Load("GameAssets") as GameAssets;
        busesAsset = Catalogue.Load("Buses") as Buses;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (FareText != null) FareText.Text = "$" + Number(FareRate);
    }

    /// <summary>Shortest decimal text: 3.5 shows 3.5, 6.0 shows 6.</summary>
    public static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Click() => SoundManager.instance?.PlayClick();

    /// <summary>
    /// Answers an empty string for -1 or an index past the end, so callers can ask before a
    /// terminal is chosen.
    /// </summary>
    private string TerminalName(int id) =>
        BusTerminalNames != null && id >= 0 && id < BusTerminalNames.Length ? BusTerminalNames[id] : "";

    private string RouteName => TerminalName(SelectedTerminal1) + " - " + TerminalName(SelectedTerminal2);

    /// <summary>Seats of the bus to be driven.</summary>
    public int Capacity => SelectedBus.Of(busesAsset)?.passengerCapacity ?? 0;

    // ----- terminals -----

    public void OpenSelectTerminal(bool isStart)
    {
        // The terminal already chosen for the other end is hidden, so one terminal cannot be
        // picked as both start and end. With start 2 chosen, opening the end list shows all but 2.
        Click();
        if (isStart)
        {
            isStartTerminal = true;
            if (SelectedTerminal2 != -1) DisableTerminal(SelectedTerminal2);
        }
        else
        {
            isEndTerminal = true;
            if (SelectedTerminal1 != -1) DisableTerminal(SelectedTerminal1);
        }
        TerminalList?.Show();
        SetTimeList?.Hide();
    }

    public void SelectTermanal(int TerminalID)
    {
        Click();
        if (isStartTerminal)
        {
            SelectedTerminal1 = TerminalID;
            routeAlphabet1 = Letter(TerminalID);
            if (Terminal1NameText != null) Terminal1NameText.Text = TerminalName(TerminalID);
            isStartTerminal = false;
            TerminalList?.Hide();
        }
        else if (isEndTerminal)
        {
            SelectedTerminal2 = TerminalID;
            routeAlphabet2 = Letter(TerminalID);
            if (Terminal2NameText != null) Terminal2NameText.Text = TerminalName(TerminalID);
            isEndTerminal = false;
            TerminalList?.Hide();
        }
        // Runs after either end is stored, because terminals and time may be set in any order and
        // the last of them has to unlock the button.
        CheckItems();
        RouteChanged.Invoke(this, "route changed");
    }

    private string Letter(int id) => routesAlphaIDs != null && id >= 0 && id < routesAlphaIDs.Length ? routesAlphaIDs[id] : "";

    public void DisableTerminal(int ID)
    {
        if (Terminals == null) return;
        // Shows the whole list before hiding one entry, so a terminal hidden by an earlier call
        // comes back; -1 therefore just shows them all.
        foreach (var t in Terminals) t?.Show();
        if (ID != -1 && ID >= 0 && ID < Terminals.Length) Terminals[ID]?.Hide();
    }

    public void CheckItems()
    {
        // Only ever enables the button; ResetCreateRoute is what disables it again.
        if (SelectedTerminal2 != -1 && SelectedTerminal1 != -1 && isTimeSet && CreateRouteButton != null)
            CreateRouteButton.Interactable = true;
    }

    // ----- fare and time -----

    public void ChangeFare(bool isIncrease)
    {
        Click();
        if (isIncrease) { if (FareRate < MaxFare) FareRate += FareStep; }
        else if (FareRate > MinFare) FareRate -= FareStep;
        if (FareText != null) FareText.Text = Number(FareRate);
    }

    public void OpenTimeSetup()
    {
        Click();
        var now = Runtime?.Platform.Device.Now ?? DateTime.Now;
        int q;
        (hours, q) = NextQuarter(now.Hour, now.Minute);
        Start(MinutesScroller, q);
        Start(HourScroller, hours);
        TerminalList?.Hide();
        SetTimeList?.Show();
    }

    /// <summary>The next quarter hour strictly after h:m, as (hour, quarter 0..3).</summary>
    public static (int hour, int quarter) NextQuarter(int hour, int minute) => DepartureClock.NextQuarter(hour, minute);

    private static void Start(UiSnapList list, int index) => DepartureClock.Start(list, index);

    public void SetTime()
    {
        Click();
        // The hour list's index is the hour itself, while the minute list's index counts quarters:
        // index 2 means 30 minutes.
        int h = HourScroller?.SelectedIndex ?? hours;
        int q = MinutesScroller?.SelectedIndex ?? 0;
        int minutes = q * 15;
        if (SelectedTimeText != null) SelectedTimeText.Text = DepartureClock.Text(h, minutes);
        // Stored as a fraction of the day: 14:30 gives (50400 + 1800) / 86400, about 0.604. The
        // float divisor matters, as an integer one would cut every time of day to 0.
        DataManager.DayTime = (h * 3600 + minutes * 60) / 86400f;
        DataManager.Save();
        SetTimeList?.Hide();
        isTimeSet = true;
        CheckItems();
    }

    // ----- the wait -----

    public void CreateRoute()
    {
        TicketsToAdd = 0;
        if (StartNowWatchAd != null) StartNowWatchAd.Interactable = true;

        // a start panel or start control left from an earlier route of this visit does not show through
        DriveScreen?.Hide();
        StartNow?.Node.Hide();
        WaitTimeScreen?.Show();
        CreateRouteScreen?.Hide();
        StartRouteDialog?.Show();
        SelectCityRouteScreen?.Hide();
        AvailableDriversPanel?.Hide();
        ScreenManager.instance?.HideAllButtons();

        // From here OnFrame runs the wait, so the two timers below must be set before the next
        // frame.
        isWaiting = true;
        var rnd = Runtime?.Random;
        // The first ticket gets a short delay of its own that ignores the fare; SellTicket draws
        // the later ones. Without a runtime, fixed values replace the random ones.
        TimeToAddTicket = rnd?.Range(0.3f, 2.0f) ?? 1f;
        RemainingTime = rnd?.Range(18f, 30f) ?? 24f;
        ShowSeconds((int)RemainingTime);

        if (RoutesText != null) RoutesText.Text = RouteName;
        if (NumberOfTickersSold != null) NumberOfTickersSold.Text = "0";
        if (EarningsText != null) EarningsText.Text = "0";
        // An identifier missing from RoutesList stores 0, the same value as a match on the first
        // entry.
        DataManager.CitySelectedRoute = SelectRoute(routeAlphabet1 + routeAlphabet2);

        // Stays locked until WaitCompleted, so the route cannot be started from this button while
        // tickets are still selling.
        if (StartRouteButton != null) StartRouteButton.Interactable = false;
        DataManager.Save();
    }

    /// <summary>Position of the last entry of <see cref="RoutesList"/> equal to the identifier; 0 if none.</summary>
    public int SelectRoute(string alphaid)
    {
        int found = 0;
        if (RoutesList == null) return found;
        // Runs to the end without stopping at a match, so duplicates resolve to the last: "AB" in
        // { "AB", "AC", "AB" } gives 2.
        for (int i = 0; i < RoutesList.Length; i++)
            if (string.Equals(RoutesList[i], alphaid, StringComparison.Ordinal)) found = i;
        return found;
    }

    public void OnFrame()
    {
        // The flag and both timers go in by reference, so TicketWait changes them directly; this
        // method only reacts to the step it returns. Seconds are cut, not rounded: 17.9 shows as
        // 17.
        var step = TicketWait.Frame(ref isWaiting, ref RemainingTime, ref TimeToAddTicket, Clock?.DeltaTime ?? 0f, TicketsToAdd, Capacity);
        if (step == TicketStep.Ended) WaitCompleted();
        else if (step != TicketStep.Idle)
        {
            ShowSeconds((int)RemainingTime);
            if (step == TicketStep.Sell) SellTicket();
        }
    }

    private void SellTicket()
    {
        // A dearer fare sells more slowly, because the delay is drawn between half the fare and
        // the whole fare: 1.75 to 3.5 at the starting fare, 3 to 6 at the highest.
        TimeToAddTicket = Runtime?.Random.Range(0.5f * FareRate, FareRate) ?? FareRate;
        TicketsToAdd += 1;
        ShowSales();
    }

    private void ShowSales()
    {
        if (NumberOfTickersSold != null) NumberOfTickersSold.Text = TicketsToAdd.ToString(CultureInfo.InvariantCulture);
        if (EarningsText != null) EarningsText.Text = "$" + Number(FareRate * TicketsToAdd);
    }

    private void ShowSeconds(int seconds) => _countdown.Show(TimeRemainingText, seconds);

    public void WaitCompleted()
    {
        // Touches only the controls and leaves isWaiting alone, so a caller that ends the wait
        // early must clear the flag itself, as SkipWaitByWatchVideo does.
        if (StartNow != null) { StartNow.Interactable = true; StartNow.Node.Show(); }
        if (StartNowWatchAd != null) StartNowWatchAd.Interactable = false;
        if (StartRouteButton != null) StartRouteButton.Interactable = true;
    }

    /// <summary>
    /// The skip button: a rewarded video that fills the bus at once. The ad sequencer notes the pending
    /// reward and asks for the video, or tells the player plainly that none is available.
    /// </summary>
    public void WatchVideo()
    {
        var ads = AdsLoader.instance;
        if (ads != null) ads.WatchVideoFor(PrefKeys.SkipWaitCityMode);
        else DialogSystem.instance?.DefaultDialog(AdsLoader.NoAdPlatformMessage, true);
    }

    public void SkipWaitByWatchVideo()
    {
        // Sets the count to the bus's seats rather than adding to it, so tickets already sold are
        // not counted twice.
        TicketsToAdd = Capacity;
        WaitCompleted();
        // Stops OnFrame from selling beyond the full bus.
        isWaiting = false;
        RemainingTime = 0;
        ShowSales();
        _countdown.Show(TimeRemainingText, 0);
    }

    // ----- start -----

    public void StartRoute()
    {
        // Comes first because the bus name below is read from the selected bus.
        Fleet.DrivableBus.Settle();
        var logos = gameAssets?.CompanyLogos;
        // The stored logo number is clamped to the list, so one out of range shows the nearest end
        // instead of failing; an empty list leaves the picture as it is.
        if (BusLogoDriveScreen != null && logos is { Length: > 0 })
            BusLogoDriveScreen.Picture = logos[Math.Clamp(DataManager.CompanyLogoID, 0, logos.Length - 1)];
        if (BusName != null) BusName.Text = SelectedBus.Of(busesAsset)?.busName ?? "";
        if (NumberOfPassengers != null) NumberOfPassengers.Text = TicketsToAdd.ToString(CultureInfo.InvariantCulture);
        if (RoutesDetail != null) RoutesDetail.Text = RouteName;

        DriveScreen?.Show();
        WaitTimeScreen?.Hide();
        AvailableDriversPanel?.Show();
        CityDriverList?.UpdateListItems();
        SelectCityRouteScreen?.Hide();
        StartRouteDialog?.Show();

        // DriveNow passes only a scene name, so the plan has to be in DataManager before the
        // player can go on from this panel.
        DataManager.TicketsSoldInCity = TicketsToAdd;
        DataManager.TicketRateInCity = FareRate;
        DataManager.CityTourDetail = RouteName;
        DataManager.Save();
    }

    public void DriveNow()
    {
        // When the bus is not ready nothing is shown or loaded, and the start panel stays as it
        // was.
        if (!DriveStart.BusReady())
            return;
        LoadingScreenObject?.Show();
        loadingScreen?.LoadLevel("CityGamePlay");
    }

    /// <summary>Leaves the ticket wait: the plan is dropped, nothing is sold or stored.</summary>
    public void CancelWait()
    {
        // Clearing the flag is what stops further sales; the screens are left for the caller to
        // change.
        isWaiting = false;
        TicketsToAdd = 0;
    }

    public void ResetCreateRoute()
    {
        Fleet.DrivableBus.Settle(); // the seats on sale are those of a bus the player can drive
        TicketsToAdd = 0;
        isTimeSet = false;
        if (StartNowWatchAd != null) StartNowWatchAd.Interactable = true;
        if (CreateRouteButton != null) CreateRouteButton.Interactable = false;
        // The route letters keep their old values, but the create button locked above needs both
        // terminals picked again, which overwrites them.
        SelectedTerminal1 = SelectedTerminal2 = -1;
        if (Terminal1NameText != null) Terminal1NameText.Text = NotSelected;
        if (Terminal2NameText != null) Terminal2NameText.Text = NotSelected;
        if (FareText != null) FareText.Text = "3.5";
        FareRate = StartFare;
        DisableTerminal(-1);
        if (SelectedTimeText != null) SelectedTimeText.Text = NotSelected;
        // Raised after both terminals are back at -1, so listeners read the cleared choice.
        RouteChanged.Invoke(this, "route changed");
    }
}

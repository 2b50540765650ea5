using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Operations;
using Trovenna.Game.State;
using Trovenna.Game.UI;

namespace Trovenna.Game.Menu;

/// <summary>
/// The guided tour of the menu, once per save, right after the company is founded: the screen darkens
/// and a chain of hints leads over the real controls through buying the first bus, hiring the first driver
/// and planning a city route he is sent on, then unlocking a country and two of its cities, opening an office
/// in each and planning a long route between them that the player drives. Each hint cuts the cover open around its control; the tap
/// there is the control's own (it does the real thing) and moves the tour on. Starting the tour stores
/// its flag, so an abandoned tour never comes back.
/// </summary>
public sealed class MenuTutorial : Component, IFrameStep
{
    public float TypeingSpeed = 0.01f;
    public UiText TutorialText;
    public Node Overlay;
    public Node TutorialScreen;
    public Node TextOkayButton;
    public Node GarageButton, GalleryButton, BusDetailsButtons, BuyBusButton, DriverButton, DriverDetailsButton, HireDriverButton, GameModeButton, CityModeButton;
    public Node HiddenTopBar;
    public Node SelectStartTerminalButton, StartTerminal, SelectEndTerminalButton, EndTerminal, IncreaseFareButton, SelectDepartureTimeButton,
        SetTimeButton, CreateRouteButton, SkipWaitButton, StartRouteButton, SendDriverButton, SelectDriverButton, SelectBusButton, closeRouteDetail;
    public Node GameModeButton2, LongRouteButton;
    public Node TextParent;
    public Node UnlockCountryButton, SelectCountryButton, SelectBrizalButton, SelectCityButton, UnlockRioButton, SelectRioButton, CreateTerminalButton,
        SelectCountryButton2, SelectBrizalAgainButton, SelectCityAgainButton, UnlockPaluoButton, SelectPaluoButton, CreateTerminalAgainButton;
    public Node CreateLongRouteButton, SelectRouteCountry, SelectRouteBrizalButton, SelectFromCityButton, SelectFromRioButton, SelectToCityButton,
        SelectToPaulo, LongRouteIncreaseFare, SelectRouteTimeButton, SetLongRouteTimeButton, CreateRouteLongButton, SkipWaitLongRouteButton,
        StartLongRouteButton, DriveYoursefButton;
    public Node TerminalDetailsParent;
    public char[] chars = Array.Empty<char>();
    public static MenuTutorial instance;

    /// <summary>The tour's cover (scene data).</summary>
    public HintOverlay Cover;
    /// <summary>Leaves the tour at any step.</summary>
    public Node SkipButton;

    public const string StartText = "Congratulations! you have started your company, you need funds to buy bus and create terminals, 100K has been transfered to your account.";
    public const string RouteHelpText = "Create a route by selecting start terminal, end terminal, set fare and set departure time. Once all set tap on create route.";
    public const string InternationalText = "While our driver is gone on a trip we can create internation terminal and create a internationl trip.";

    /// <summary>Which step's hint is shown, and what a tap on its control does next.</summary>
    private readonly Dictionary<Node, Action> _next = new();
    /// <summary>A step that goes on by itself once its condition holds (a ticket wait that ends).</summary>
    private Func<bool> _until;
    private Action _then;

    /// <summary>True from the start of the tour until its last step or a skip.</summary>
    public bool Running { get; private set; }
    /// <summary>The last step taken (for tests and the log).</summary>
    public string LastStep { get; private set; }

    protected override void OnCreated()
    {
        instance = this;
        _ui = UiSystem.Of(Runtime);
        _ui.Clicked += ClickedControl;
    }

    protected override void OnDestroyed()
    {
        if (_ui != null) _ui.Clicked -= ClickedControl;
        if (instance == this) instance = null;
    }

    private UiSystem _ui;

    // ----- start -----

    public void StartTutorial()
    {
        if (DataManager.LongRouteModeTutorialCompleted != 0) return;
        Running = true;
        TutorialScreen?.Show();
        Overlay?.Show();
        TextParent?.Show();
        SkipButton?.Show();
        foreach (var h in AllHints())
            if (h != null && h != SkipWaitLongRouteButton && h != StartLongRouteButton && h != DriveYoursefButton) h.Hide();
        HiddenTopBar?.Hide();
        Type(StartText);
        Schedule(nameof(ShowGarageButton), 8f, ShowGarageButton);
        DataManager.LongRouteModeTutorialCompleted = 1;
        DataManager.Store?.SetInt(ReplayKey, 0);
        DataManager.Save();
    }

    /// <summary>
    /// Set by "replay tutorial": the tour runs again on the next entry to the menu, for the company the
    /// player already has (a player without one gets it after founding, as ever).
    /// </summary>
    public const string ReplayKey = "MenuTourReplay";

    public static void RunAgainOnNextEntry() => DataManager.Store?.SetInt(ReplayKey, 1);

    private bool _entered;

    /// <summary>On entering the menu: the replayed tour starts when the company already exists.</summary>
    private void Entered()
    {
        _entered = true;
        if (DataManager.Store?.GetInt(ReplayKey, 0) == 1 && DataManager.CompanyCreated == 1) StartTutorial();
    }

    /// <summary>Leaves the tour (the skip button): the cover goes and the menu is the player's again.</summary>
    public void SkipTour()
    {
        LastStep = nameof(SkipTour);
        CancelAllScheduled();
        StopAllRoutines();
        End();
    }

    private void End()
    {
        Running = false;
        _until = null;
        foreach (var h in AllHints()) h?.Hide();
        TutorialScreen?.Hide();
        HiddenTopBar?.Show();
    }

    // ----- the steps (each hides the hint it came from and shows the next) -----

    public void ShowGarageButton() => Step(null, GarageButton, "Tap on Garage button to buy first bus for your company.", OpenGarage);
    public void OpenGarage() => Step(GarageButton, GalleryButton, "Buses you own will show in this list, now Tap on Vehicles Gallery button see available busses to purchase.", OpenGallery);
    public void OpenGallery() => Step(GalleryButton, BusDetailsButtons, "Its list of buses available, tap on Details button to see details of bus Razodavo DU.", OpenDetails);
    public void OpenDetails() => Step(BusDetailsButtons, BuyBusButton, "Tap on Buy to buy the bus Razodavo DU.", BuyBus);
    public void BuyBus() => Step(BuyBusButton, DriverButton, "Great, now you own a bus, you can drive by your self or hire a driver. Lets hire a driver, tap on driver button.", OpenDriverScreen);
    public void OpenDriverScreen() => Step(DriverButton, DriverDetailsButton, "Your hired drivers will appear in left list, in right list you have available drivers, now tap on details of Ruveru.", OpenDriverDetails);
    public void OpenDriverDetails() => Step(DriverDetailsButton, HireDriverButton, "Hire Ruveru by tapping on Hire button, drivers work on advance commission and per tour salary.", GameMode);
    public void GameMode() => Step(HireDriverButton, GameModeButton, "Now we have hired a driver, lets send him on a local route. Tap on Game Mode button to select a game mode.", ShowGameModes);
    public void ShowGameModes() => Step(GameModeButton, CityModeButton, "Now select City Game Mode.", ShowRouteHelp);
    public void ShowRouteHelp() => Step(CityModeButton, TextOkayButton, RouteHelpText, SelectStartTerminal);

    public void SelectStartTerminal()
    {
        TextParent?.Hide();
        Step(TextOkayButton, SelectStartTerminalButton, null, SetStartTerminal);
    }

    public void SetStartTerminal() => Step(SelectStartTerminalButton, StartTerminal, null, SelectEndTerminal);
    public void SelectEndTerminal() => Step(StartTerminal, SelectEndTerminalButton, null, EnableSetEndTerminal);
    public void EnableSetEndTerminal() => Step(SelectEndTerminalButton, EndTerminal, null, EnableFareHelp);
    public void EnableFareHelp() => Step(EndTerminal, IncreaseFareButton, null, EnableSeltctTimeHelp);
    public void EnableSeltctTimeHelp() => Step(IncreaseFareButton, SelectDepartureTimeButton, null, EnableSetTimeButton);
    public void EnableSetTimeButton() => Step(SelectDepartureTimeButton, SetTimeButton, null, EnableCreateRotue);
    public void EnableCreateRotue() => Step(SetTimeButton, CreateRouteButton, null, CreateRoute);

    public void CreateRoute()
    {
        Step(CreateRouteButton, SkipWaitButton, null, SkipWait);
        var planner = CreateCityRoute.instance;
        if (planner != null) GoOnWhenSold(() => planner.isWaiting, SkipWait);
    }

    public void SkipWait()
    {
        var planner = CreateCityRoute.instance;
        EndTicketWait(planner != null && planner.isWaiting, () => planner.SkipWaitByWatchVideo());
        Step(SkipWaitButton, StartRouteButton, null, StartRoute);
    }

    /// <summary>The tickets also sell out by themselves: the tour goes on when the wait is over, however it ends.</summary>
    private void GoOnWhenSold(Func<bool> waiting, Action then)
    {
        _until = () => !waiting();
        _then = then;
    }

    /// <summary>The tour's promise: the wait ends now (on a phone the video's reward does it; here the tour does).</summary>
    private void EndTicketWait(bool waiting, Action skip)
    {
        _until = null;
        if (waiting) skip();
        DialogSystem.instance?.CloseDefaultDialog();
    }

    public void StartRoute() => Step(StartRouteButton, SelectDriverButton, null, AssignDriverRuveru);
    public void AssignDriverRuveru() => Step(SelectDriverButton, SelectBusButton, null, SelectBus);
    public void SelectBus() => Step(SelectBusButton, SendDriverButton, null, SendDriver);
    public void SendDriver() => Step(SendDriverButton, closeRouteDetail, null, CloseRouteDetail);

    public void CloseRouteDetail()
    {
        Step(closeRouteDetail, null, InternationalText, null);
        TextParent?.Show();
        Schedule(nameof(EnableGameModeButtons), 8f, EnableGameModeButtons);
    }

    public void EnableGameModeButtons() => Step(null, GameModeButton2, "Tap on Game Mode button to open game mode selection screen.", ChangeGameMode);

    public void ChangeGameMode()
    {
        TextParent?.Hide();
        Step(GameModeButton2, LongRouteButton, null, SelectLongRoute);
    }

    // The terminal screen: a country and two of its cities unlocked, an office in each.
    public void SelectLongRoute() => Step(LongRouteButton, SelectCountryButton, null, SelectCountry);
    public void SelectCountry() => Step(SelectCountryButton, UnlockCountryButton, null, UnlockCountry);
    public void UnlockCountry() => Step(UnlockCountryButton, SelectBrizalButton, null, SelectBrazil);
    public void SelectBrazil() => Step(SelectBrizalButton, SelectCityButton, null, SelectCity);
    public void SelectCity() => Step(SelectCityButton, UnlockRioButton, null, UnlockRio);
    public void UnlockRio() => Step(UnlockRioButton, SelectRioButton, null, SelectRio);
    public void SelectRio() => Step(SelectRioButton, CreateTerminalButton, null, CreateTerminal);
    public void CreateTerminal() => Step(CreateTerminalButton, SelectCountryButton2, null, SelectCountryAgain);
    public void SelectCountryAgain() => Step(SelectCountryButton2, SelectBrizalAgainButton, null, SelectBrizalAgain);
    public void SelectBrizalAgain() => Step(SelectBrizalAgainButton, SelectCityAgainButton, null, SelectCityAgain);
    public void SelectCityAgain() => Step(SelectCityAgainButton, UnlockPaluoButton, null, UnlockPaluo);
    public void UnlockPaluo() => Step(UnlockPaluoButton, SelectPaluoButton, null, SelectPaluo);
    public void SelectPaluo() => Step(SelectPaluoButton, CreateTerminalAgainButton, null, CreateTerminalAgain);
    public void CreateTerminalAgain() => Step(CreateTerminalAgainButton, CreateLongRouteButton, null, CreateLongRoute);

    // The long planner: from the first office to the second, a fare, a time, the wait, and the drive.
    public void CreateLongRoute() => Step(CreateLongRouteButton, SelectRouteCountry, null, SelectCountryLongRoute);
    public void SelectCountryLongRoute() => Step(SelectRouteCountry, SelectRouteBrizalButton, null, SelectBrizalLongRoute);
    public void SelectBrizalLongRoute() => Step(SelectRouteBrizalButton, SelectFromCityButton, null, SelectFromCityLongRoute);
    public void SelectFromCityLongRoute() => Step(SelectFromCityButton, SelectFromRioButton, null, SelectLongRouteRio);
    // The tap on the picker's entry has already chosen that city for the route.
    public void SelectLongRouteRio() => Step(SelectFromRioButton, SelectToCityButton, null, SelectToCityLongRoute);
    public void SelectToCityLongRoute() => Step(SelectToCityButton, SelectToPaulo, null, SelectPauloLongRoute);
    public void SelectPauloLongRoute() => Step(SelectToPaulo, LongRouteIncreaseFare, null, LongIncreaseFare);
    public void LongIncreaseFare() => Step(LongRouteIncreaseFare, SelectRouteTimeButton, null, SelectTimeLongRoute);
    public void SelectTimeLongRoute() => Step(SelectRouteTimeButton, SetLongRouteTimeButton, null, SetLongRouteTime);
    public void SetLongRouteTime() => Step(SetLongRouteTimeButton, CreateRouteLongButton, null, CreateFinalLongRoute);

    public void CreateFinalLongRoute()
    {
        Step(CreateRouteLongButton, SkipWaitLongRouteButton, null, SkipWaitLongRoute);
        var planner = Operations.CreateLongRoute.instance;
        if (planner != null) GoOnWhenSold(() => planner.isWaiting, SkipWaitLongRoute);
    }

    public void SkipWaitLongRoute()
    {
        var planner = Operations.CreateLongRoute.instance;
        EndTicketWait(planner != null && planner.isWaiting, () => planner.SkipWaitByWatchVideo());
        Step(SkipWaitLongRouteButton, StartLongRouteButton, null, StartLongRoute);
    }

    public const string NoFreeBusText = "Your driver is out with your only bus. Buy a second bus in the Garage to drive routes yourself while he is away.";

    public void StartLongRoute()
    {
        if (Fleet.DrivableBus.Settle())
        {
            Step(StartLongRouteButton, DriveYoursefButton, null, StartDrivingLongRoute);
            return;
        }
        // The only bus is out on the driver's trip: the tour says so and ends here, with the panel's own word.
        Step(StartLongRouteButton, TextOkayButton, NoFreeBusText, SkipTour);
    }

    /// <summary>The same tap loads the long drive; the cover stays until the menu scene goes.</summary>
    public void StartDrivingLongRoute()
    {
        Step(DriveYoursefButton, null, null, null);
        Running = false;
    }

    private void Step(Node from, Node to, string text, Action next, [System.Runtime.CompilerServices.CallerMemberName] string step = "")
    {
        LastStep = step;
        from?.Hide();
        if (to != null)
        {
            _next[to] = next;
            to.Show();
        }
        if (text != null) { TextParent?.Show(); Type(text); }
    }

    /// <summary>A tap on the control of the shown hint <paramref name="hint"/>: the tour takes its next step.</summary>
    public void Tapped(Node hint)
    {
        if (!Running || hint == null || !hint.IsActive) return;
        if (_next.TryGetValue(hint, out var next)) next?.Invoke();
    }

    private bool _dialogUp;

    public void OnFrame()
    {
        if (!_entered) Entered();
        // A message of the menu (a purchase, a missing sum) comes over the tour: the tour steps aside until it is closed.
        var d = DialogSystem.instance;
        bool dialog = Running && d != null && (d.DefaultDialogUI?.IsActive == true || d.InsufficientCashDialog?.IsActive == true);
        if (dialog != _dialogUp)
        {
            _dialogUp = dialog;
            if (dialog) TutorialScreen?.Hide(); else if (Running) TutorialScreen?.Show();
        }
        if (_until != null && _until())
        {
            var then = _then;
            _until = null;
            then?.Invoke();
        }
    }

    // ----- typing -----

    private void Type(string text)
    {
        if (TutorialText == null) return;
        StopRoutine(nameof(TypeText));
        StartRoutine(TypeText(TutorialText, text), nameof(TypeText));
    }

    /// <summary>Types <paramref name="txt"/> into <paramref name="TextField"/> one letter every <see cref="TypeingSpeed"/> seconds.</summary>
    public IEnumerator TypeText(UiText TextField, string txt)
    {
        chars = (txt ?? "").ToCharArray();
        return TourTyping.TypeInto(TextField, txt, TypeingSpeed);
    }

    private IEnumerable<Node> AllHints() => new[]
    {
        TextOkayButton, GarageButton, GalleryButton, BusDetailsButtons, BuyBusButton, DriverButton, DriverDetailsButton, HireDriverButton,
        GameModeButton, CityModeButton, SelectStartTerminalButton, StartTerminal, SelectEndTerminalButton, EndTerminal, IncreaseFareButton,
        SelectDepartureTimeButton, SetTimeButton, CreateRouteButton, SkipWaitButton, StartRouteButton, SendDriverButton, SelectDriverButton,
        SelectBusButton, closeRouteDetail, GameModeButton2, LongRouteButton, UnlockCountryButton, SelectCountryButton, SelectBrizalButton,
        SelectCityButton, UnlockRioButton, SelectRioButton, CreateTerminalButton, SelectCountryButton2, SelectBrizalAgainButton,
        SelectCityAgainButton, UnlockPaluoButton, SelectPaluoButton, CreateTerminalAgainButton, CreateLongRouteButton, SelectRouteCountry,
        SelectRouteBrizalButton, SelectFromCityButton, SelectFromRioButton, SelectToCityButton, SelectToPaulo, LongRouteIncreaseFare,
        SelectRouteTimeButton, SetLongRouteTimeButton, CreateRouteLongButton, SkipWaitLongRouteButton, StartLongRouteButton, DriveYoursefButton,
    };

    // ----- the scene's layer -----

    /// <summary>
    /// Builds the tour over the menu: its cover on a canvas of its own above the menu's, the speech bubble,
    /// the hints over the real controls (found under <paramref name="menu"/> by their names when they are
    /// needed, so controls made later serve too), the OK under a message and the skip button.
    /// </summary>
    public static MenuTutorial Build(Scene scene, Node menu, ScreenManager hub, Node topBar)
    {
        var cover = HintOverlay.Build(scene, "MenuTutorialCanvas", 40, new Vector2(620, 160), out var layer, out var text);
        cover.RestingBubble = new Vector2(0.5f, 0.5f);
        var t = new MenuTutorial { Cover = cover, TutorialText = text, Overlay = cover.Cover, TutorialScreen = layer, TextParent = cover.Bubble.Node, HiddenTopBar = topBar };
        var style = Scenes.SceneKit.Style;

        Node Hint(string name, Func<UiRect> find)
        {
            var h = cover.AddHint(layer, name);
            h.FindTarget = find;
            return h.Node;
        }
        UiRect Named(string path) => Find(menu, path)?.Get<UiRect>();

        t.GarageButton = Hint(nameof(GarageButton), () => hub.GarageButton?.Get<UiRect>());
        t.GalleryButton = Hint(nameof(GalleryButton), () => Named("GarageScreen//GalleryTab"));
        t.BusDetailsButtons = Hint(nameof(BusDetailsButtons), () => Named("GarageScreen//GalleryBus0/Button"));
        t.BuyBusButton = Hint(nameof(BuyBusButton), () => Fleet.Garage.instance?.BuyButton?.Get<UiRect>());
        t.DriverButton = Hint(nameof(DriverButton), () => hub.DriverButton?.Get<UiRect>());
        t.DriverDetailsButton = Hint(nameof(DriverDetailsButton), () => Named("HireDriversList//Driver0"));
        t.HireDriverButton = Hint(nameof(HireDriverButton), () => DriverScreen.instance?.HireButton?.Get<UiRect>());
        t.GameModeButton = Hint(nameof(GameModeButton), () => hub.ModeSelectionButton?.Get<UiRect>());
        t.CityModeButton = Hint(nameof(CityModeButton), () => Named("ModeSelectionScreen//CityMode/Play"));
        t.SelectStartTerminalButton = Hint(nameof(SelectStartTerminalButton), () => Named("RouteSelectionScreen//StartTerminal"));
        t.StartTerminal = Hint(nameof(StartTerminal), () => Named("RouteSelectionScreen//Terminal0"));
        t.SelectEndTerminalButton = Hint(nameof(SelectEndTerminalButton), () => Named("RouteSelectionScreen//EndTerminal"));
        t.EndTerminal = Hint(nameof(EndTerminal), () => Named("RouteSelectionScreen//Terminal1"));
        t.IncreaseFareButton = Hint(nameof(IncreaseFareButton), () => Named("RouteSelectionScreen//FareUp"));
        t.SelectDepartureTimeButton = Hint(nameof(SelectDepartureTimeButton), () => Named("RouteSelectionScreen//DepartureTime"));
        t.SetTimeButton = Hint(nameof(SetTimeButton), () => Named("RouteSelectionScreen//SetTime"));
        t.CreateRouteButton = Hint(nameof(CreateRouteButton), () => CreateCityRoute.instance?.CreateRouteButton?.Rect);
        t.SkipWaitButton = Hint(nameof(SkipWaitButton), () => CreateCityRoute.instance?.StartNowWatchAd?.Rect);
        t.StartRouteButton = Hint(nameof(StartRouteButton), () => CreateCityRoute.instance?.StartRouteButton?.Rect);
        t.SelectDriverButton = Hint(nameof(SelectDriverButton), () => Named("CityAssignment//FreeDrivers//Driver0"));
        t.SelectBusButton = Hint(nameof(SelectBusButton), () => Named("CityAssignment//FreeBuses//Bus0"));
        t.SendDriverButton = Hint(nameof(SendDriverButton), () => Named("CityAssignment/SendDriverButton"));
        t.closeRouteDetail = Hint(nameof(closeRouteDetail), () => Named("OnRouteCityDetailsPanel/Done"));

        t.GameModeButton2 = Hint(nameof(GameModeButton2), () => hub.ModeSelectionButton?.Get<UiRect>());
        t.LongRouteButton = Hint(nameof(LongRouteButton), () => Named("ModeSelectionScreen//LongMode/Play"));
        // The terminal screen's lists: the entries are found by the country's and the city's names.
        UiRect Country(string root, string name, bool buy) =>
            Rect(FindItem<CountryListItem>(Find(menu, root), c => c.CountryName?.Text == name) is { } c ? buy ? c.BuyButton : c.SelectButton : null);
        UiRect City(string name, bool unlock) =>
            Rect(FindItem<SetCityListItem>(Find(menu, "CreateTermialScreen//CitiesListPanel"), c => c.Title?.Text == name) is { } c ? unlock ? c.UnlockButton : c.SelectButton : null);
        t.SelectCountryButton = Hint(nameof(SelectCountryButton), () => Named("CreateTermialScreen//CountryField"));
        t.UnlockCountryButton = Hint(nameof(UnlockCountryButton), () => Country("CreateTermialScreen//CountryListPanel", TourCountry, true));
        t.SelectBrizalButton = Hint(nameof(SelectBrizalButton), () => Country("CreateTermialScreen//CountryListPanel", TourCountry, false));
        t.SelectCityButton = Hint(nameof(SelectCityButton), () => Named("CreateTermialScreen//CityField"));
        t.UnlockRioButton = Hint(nameof(UnlockRioButton), () => City(FirstCity, true));
        t.SelectRioButton = Hint(nameof(SelectRioButton), () => City(FirstCity, false));
        t.CreateTerminalButton = Hint(nameof(CreateTerminalButton), () => Named("CreateTermialScreen//CreateOfficeButton"));
        t.SelectCountryButton2 = Hint(nameof(SelectCountryButton2), () => Named("CreateTermialScreen//CountryField"));
        t.SelectBrizalAgainButton = Hint(nameof(SelectBrizalAgainButton), () => Country("CreateTermialScreen//CountryListPanel", TourCountry, false));
        t.SelectCityAgainButton = Hint(nameof(SelectCityAgainButton), () => Named("CreateTermialScreen//CityField"));
        t.UnlockPaluoButton = Hint(nameof(UnlockPaluoButton), () => City(SecondCity, true));
        t.SelectPaluoButton = Hint(nameof(SelectPaluoButton), () => City(SecondCity, false));
        t.CreateTerminalAgainButton = Hint(nameof(CreateTerminalAgainButton), () => Named("CreateTermialScreen//CreateOfficeButton"));

        t.CreateLongRouteButton = Hint(nameof(CreateLongRouteButton), () => hub.LongRouteButton?.Get<UiRect>());
        t.SelectRouteCountry = Hint(nameof(SelectRouteCountry), () => Named("LongRouteScreen//CountryField"));
        t.SelectRouteBrizalButton = Hint(nameof(SelectRouteBrizalButton), () => Country("LongRouteScreen//CountryPickerList", TourCountry, false));
        t.SelectFromCityButton = Hint(nameof(SelectFromCityButton), () => Named("LongRouteScreen//FromCity"));
        // the picker's entries are made when it opens
        t.SelectFromRioButton = Hint(nameof(SelectFromRioButton), () => Named("LongRouteScreen//CityPickerList//City " + FirstCity + "//SelectButton"));
        t.SelectToCityButton = Hint(nameof(SelectToCityButton), () => Named("LongRouteScreen//ToCity"));
        t.SelectToPaulo = Hint(nameof(SelectToPaulo), () => Named("LongRouteScreen//CityPickerList//City " + SecondCity + "//SelectButton"));
        t.LongRouteIncreaseFare = Hint(nameof(LongRouteIncreaseFare), () => Named("LongRouteScreen//FareUp"));
        t.SelectRouteTimeButton = Hint(nameof(SelectRouteTimeButton), () => Named("LongRouteScreen//DepartureTime"));
        t.SetLongRouteTimeButton = Hint(nameof(SetLongRouteTimeButton), () => Named("LongRouteScreen//SetTimeListDialog//SetTime"));
        t.CreateRouteLongButton = Hint(nameof(CreateRouteLongButton), () => Operations.CreateLongRoute.instance?.CreateRouteButton?.Rect);
        t.SkipWaitLongRouteButton = Hint(nameof(SkipWaitLongRouteButton), () => Operations.CreateLongRoute.instance?.StartNowWatchAd?.Rect);
        t.StartLongRouteButton = Hint(nameof(StartLongRouteButton), () => Operations.CreateLongRoute.instance?.StartRouteButton?.Rect);
        t.DriveYoursefButton = Hint(nameof(DriveYoursefButton), () => Named("StartLongRouteScreen//DriveButton"));
        t.TerminalDetailsParent = Find(menu, "LongRouteScreen//CityPickerList");

        // What each message is about stays in sight beside its control.
        void Keep(Node hint, Func<UiRect> avoid) { if (hint?.Get<Hint>() is { } h) h.Avoid = avoid; }
        Keep(t.GalleryButton, () => Named("GarageScreen//MyVehiclesPanel"));
        Keep(t.BuyBusButton, () => Fleet.Garage.instance?.detailsPanel?.Get<UiRect>());
        Keep(t.BusDetailsButtons, () => Named("GarageScreen//GalleryVehiclesPanel"));
        Keep(t.DriverDetailsButton, () => Named("DriverScreen//HireDriversList"));
        Keep(t.HireDriverButton, () => DriverScreen.instance?.DriverDetailsScreen?.Get<UiRect>());
        Keep(t.GameModeButton, () => Named("DriverScreen//HiredDriversList"));
        Keep(t.CityModeButton, () => Named("ModeSelectionScreen//CityMode"));
        Keep(t.LongRouteButton, () => Named("ModeSelectionScreen//LongMode"));

        var ok = UiBuild.Button(cover.Bubble.Node, "TextOkayButton", UiPlace.At(UiAlign.BottomRight, -16, -12, 120, 46), "OK", MenuArt.Teal, null, 24, null, style);
        ok.OnClick.Add(t, x => x.Tapped(x.TextOkayButton));
        t.TextOkayButton = ok.Node;
        ok.Node.Add(new BubbleButtonRow { Bubble = cover.Bubble, Text = text.Rect, Height = 58 });
        // The bubble's OK answers Enter and Esc; a hint that waits for a tap on the screen takes no key.
        var bubble = UiDialog.On(cover.Bubble.Node, ok, modal: false);
        bubble.EscapeAnswersDefault = true;
        // A hint that points at a control ("Tap on Garage button…") lets Enter press that control.
        bubble.EnterFallback = () => cover.Focused is not { } h ? null
            : (h.Targets.Count == 1 ? h.Targets[0] : h.Targets.Count == 0 ? h.FindTarget?.Invoke() : null)?.Node.Get<UiButton>();
        var skip = UiBuild.Button(layer, "SkipTourButton", UiPlace.At(UiAlign.BottomLeft, 20, -20, 180, 48), "Skip tour", MenuArt.Quiet, null, 22, null, style);
        skip.OnClick.Add(t, x => x.SkipTour());
        t.SkipButton = skip.Node;

        layer.Hide();
        scene.CreateNode("MenuTutorial").Add(t);
        return t;
    }

    /// <summary>
    /// Finds a control by a path of names; "//" skips any depth ("GarageScreen//GalleryTab" is the first
    /// GalleryTab anywhere under GarageScreen).
    /// </summary>
    public static Node Find(Node root, string path)
    {
        var at = root;
        foreach (var part in path.Split("//"))
        {
            if (at == null) return null;
            var names = part.Split('/');
            var first = at.FindDeep(names[0]);
            at = first;
            for (int i = 1; i < names.Length && at != null; i++) at = at.Find(names[i]);
        }
        return at;
    }

    /// <summary>The country and its two cities the tour's messages walk through.</summary>
    public const string TourCountry = "Brazil", FirstCity = "Rio", SecondCity = "Paulo";

    private static UiRect Rect(Node n) => n?.Get<UiRect>();

    /// <summary>The first <typeparamref name="T"/> under <paramref name="root"/> that <paramref name="match"/> accepts.</summary>
    public static T FindItem<T>(Node root, Func<T, bool> match) where T : Component
    {
        if (root == null) return null;
        var c = root.Get<T>();
        if (c != null && match(c)) return c;
        for (int i = 0; i < root.ChildCount; i++) { var f = FindItem(root.GetChild(i), match); if (f != null) return f; }
        return null;
    }

    /// <summary>A tap on a control moves the tour on when that control's hint is shown.</summary>
    public void ClickedControl(UiControl control)
    {
        if (!Running || control == null) return;
        foreach (var (hint, _) in _next)
        {
            if (!hint.IsActive) continue;
            var h = hint.Get<Hint>();
            var target = h == null ? null : h.Targets.Count > 0 ? h.Targets[0] : h.FindTarget?.Invoke();
            if (target != null && (target.Node == control.Node || IsBelow(control.Node, target.Node)))
            {
                Tapped(hint);
                return;
            }
        }
    }

    private static bool IsBelow(Node n, Node above)
    {
        for (var p = n; p != null; p = p.Parent) if (p == above) return true;
        return false;
    }
}

/*
 * Builds the node trees for planning and starting a long route and wires them to one
 * CreateLongRoute component. BuildRouteScreen goes first: it creates that component, fills its
 * fields with the form, map, pickers and time chooser, and hands it out. BuildStartScreen then
 * takes the same component and gives it the wait and start panels. KeepStartScreenAlone goes last,
 * once the hub's screen fields are set. Click handlers get the planner as their argument, so the
 * builders keep no state and the planner does the work.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;
using static Trovenna.Game.Scenes.PlannerKit;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The long route planner's screens: the planning form with the country map, its country and city
/// pickers and the time chooser; and the start-long-route screen with the ticket wait and the start
/// panel.
/// </summary>
internal static class LongPlannerScreen
{
    /// <summary>
    /// The area the map view works in; BuildMap makes the frame 16 larger each way, so 416 by 316.
    /// </summary>
    public const int MapWidth = 400, MapHeight = 300;

    /// <summary>
    /// Creates the planner, fills it and returns the screen hidden. The countries array must not be
    /// null, since the country picker sizes its entries by its length.
    /// </summary>
    public static Node BuildRouteScreen(Node screens, ScreenManager hub, Country[] countries, out CreateLongRoute planner)
    {
        var screen = UiBuild.Rect(screens, "LongRouteScreen", UiPlace.Fill).Node;
        var card = Card(screen, "Long Routes", "Plan a route between two of your office cities");
        // the planner itself stays awake while its screens come and go (the wait runs with this screen hidden)
        var p = planner = UiBuild.Rect(screens, "LongRoutePlanner", UiPlace.Fill).Node.Add<CreateLongRoute>();
        p.countries = countries;

        var form = UiBuild.Rect(card, "CreateRouteLong", UiPlace.Fill).Node;
        hub.CreateRouteLong = form;
        p.SelectRouteScreen = form;
        hub.RouteCreatedLong = UiBuild.Rect(card, "RouteCreatedLong", UiPlace.Fill).Node;
        hub.RouteCreatedLong.Hide();

        // Rows step down by dy from y0: country at 100, from at 166, to at 232. The distance line
        // is lower than a field, so fare follows at 334, departure at 420 and the create button at
        // 486.
        const float x0 = 36, fx = 190, fw = 390, fh = 54, y0 = 100, dy = 66;
        // Makes one caption with a button that opens a chooser, and puts the button's label into
        // the planner's field so the planner can write the choice there. It uses p, because a
        // local function cannot capture the out parameter planner.
        UiButton Field(string name, string caption, float y, Action<CreateLongRoute> open, out UiText text)
        {
            Caption(form, name + "Caption", x0, y, caption, 150);
            var b = FieldButton(form, name, UiPlace.At(UiAlign.TopLeft, fx, y, fw, fh), CreateLongRoute.NotSelected);
            b.OnClick.Add(p, open);
            text = b.Label();
            return b;
        }
        Field("CountryField", "Country", y0, c => c.OpenCountriesList(), out p.CountryNameText);
        Field("FromCity", "From", y0 + dy, c => c.OpenCitiesList(true), out p.FromCityText);
        Field("ToCity", "To", y0 + 2 * dy, c => c.OpenCitiesList(false), out p.ToCityText);
        p.TotalDistance = UiBuild.Text(form, "TotalDistance", UiPlace.At(UiAlign.TopLeft, fx, y0 + 3 * dy - 4, fw, 34), CreateLongRoute.NoCities, 22, MenuArt.Teal, UiAlign.Left, bold: true);

        float fy = y0 + 3 * dy + 36;
        Caption(form, "FareCaption", x0, fy, "Fare", 150);
        var (minus, fareText, plus) = FareStepper(form, fx, fy, fw, fh, "0");
        // Both steppers share ChangeFare; the flag gives the direction, false for minus and true
        // for plus.
        minus.OnClick.Add(p, c => c.ChangeFare(false));
        plus.OnClick.Add(p, c => c.ChangeFare(true));
        p.FareText = fareText;
        p.FareRangeText = UiBuild.Text(form, "FareRange", UiPlace.At(UiAlign.TopLeft, fx, fy + fh + 2, fw, 22), "", 17, Muted);

        float ty = fy + dy + 20;
        Field("DepartureTime", "Departure", ty, c => c.OpenTimeSetup(), out p.SelectedTimeText);
        var create = UiBuild.Button(form, "CreateRouteButton", UiPlace.At(UiAlign.TopLeft, fx, ty + dy, fw, 62), "Create Route", MenuArt.Coral, null, 30, null, Style);
        create.OnClick.Add(p, c => c.CreateRoute());
        // The button starts disabled because nothing is chosen yet; the planner holds it from the
        // next line on and can switch it.
        create.Interactable = false;
        p.CreateRouteButton = create;

        BuildMap(form, p);
        BuildCountryPicker(card, p, countries);
        BuildCityPicker(card, screen, p);
        var (timeList, hours, quarters, set) = TimeChooser(card, "SetTimeListDialog");
        p.SetTimeListDialog = timeList;
        p.HourScroller = hours;
        p.MinutesScroller = quarters;
        set.OnClick.Add(p, c => c.SetTime());
        screen.Hide();
        return screen;
    }

    private static void BuildMap(Node form, CreateLongRoute p)
    {
        // The frame takes the map size plus 16 each way, while the view below is told the bare 400
        // by 300.
        var m = Map(form, "CountryMap", UiPlace.At(UiAlign.TopRight, -36, 100, MapWidth + 16, MapHeight + 16), CountryMapArt.Sea);
        var view = m.Node.Add<CountryMapView>();
        view.Planner = p;
        view.Width = MapWidth;
        view.Height = MapHeight;
        view.BaseImage = m.Base;
        view.RouteImage = m.Route;
        view.InfoText = m.Info;
        // The flag starts without a picture and hidden, so no empty image covers the map's corner
        // before there is a country to show.
        view.FlagImage = UiBuild.Image(m.Node, "Flag", UiPlace.At(UiAlign.TopLeft, 16, 16, 54, 36), null);
        view.FlagImage.BlocksInput = false;
        view.FlagImage.Node.Hide();
    }

    private static void BuildCountryPicker(Node card, CreateLongRoute p, Country[] countries)
    {
        var (overlay, box) = Overlay(card, "CountriesListDialog", "Choose a country", 640, 470);
        p.CountriesListDialog = overlay;
        CloseButton(box, overlay);
        var list = List(box, "CountryPickerList", UiPlace.Edges(20, 80, 20, 20), 40);
        p.CountriesListRectTransform = list.Content;
        p.countryListItem = new CountryListItem[countries.Length];
        // Entry i belongs to countries[i], the same array the planner holds, so an index means the
        // same country in both. Reordering one alone would mismatch them.
        for (int i = 0; i < countries.Length; i++) p.countryListItem[i] = TerminalScreen.CountryEntry(list.Content.Node, i, planner: true);
        UiBuild.Text(box, "Hint", UiPlace.At(UiAlign.Top, 0, 76, 560, 30), "Countries you have unlocked on the Terminals screen", 19, Muted);
        p.NoCountryHint = EmptyHint(box, "NoCountry", "No country is unlocked yet. Unlock one on the Terminals screen.");
    }

    private static void BuildCityPicker(Node card, Node screen, CreateLongRoute p)
    {
        var (overlay, box) = Overlay(card, "CityLIstDialog", "Choose a city", 700, 470);
        p.CityLIstDialog = overlay;
        // Closing the list without a choice must clear both flags, or the planner would still take
        // the from or to list as open.
        CloseButton(box, overlay).OnClick.Add(p, c => c.isFromOpen = c.isToOpen = false);
        var list = List(box, "CityPickerList", UiPlace.Edges(20, 80, 20, 20));
        p.ListRectTransform = list.Content;
        p.NoCityHint = EmptyHint(box, "NoCity", "No other city of this country has your office. Open offices on the Terminals screen.");
        // The sample entry lives under a hidden parent outside the list, so it is neither shown
        // nor counted among the list's rows.
        var templates = UiBuild.Rect(screen, "Templates", UiPlace.Fill).Node;
        templates.Hide();
        p.SampleItem = TerminalScreen.OfficeEntry(templates, picker: true);
    }

    private static Node EmptyHint(Node box, string name, string text)
    {
        var hint = UiBuild.Text(box, name, UiPlace.At(UiAlign.Center, 0, 20, 520, 90), text, 22, Muted, wrap: true);
        hint.Node.Hide();
        return hint.Node;
    }

    /// <summary>The start-long-route screen; it hides itself as soon as another screen of the hub opens.</summary>
    public static Node BuildStartScreen(Node screens, ScreenManager hub, CreateLongRoute p)
    {
        var s = StartRoute(screens, "StartLongRouteScreen", MenuArt.Coral, "DriverEmptyList");
        // Three planner fields name one and the same node, so showing or hiding any of them
        // affects all three.
        p.LongRouteWaitScreen = s.Wait;
        p.WaitTimeScreen = s.Wait;
        p.StartRouteDialog = s.Wait;
        // the frame of the start panel: the trip and the free drivers
        var frame = UiBuild.Rect(s.Card, "StartRouteScreen", UiPlace.Fill).Node;
        // The drive and driver panels move into one frame, so hiding or showing the frame takes
        // both along while each can still be switched alone.
        s.Drive.SetParent(frame);
        s.Drivers.SetParent(frame);
        frame.Hide();
        p.StartRouteScreen = frame;
        p.DriveScreen = s.Drive;
        p.AvailableDriversPanel = s.Drivers;
        p.RouteText = s.RouteLine;
        p.RemainingTimeText = s.Countdown;
        p.TicketsSoldText = s.Tickets;
        p.TotalEarningText = s.Earnings;
        p.StartNowWatchAd = s.SkipButton;
        s.SkipButton.OnClick.Add(p, c => c.WatchVideo());
        // The wait is cancelled before the planner screen opens, so leaving by this button does
        // not leave a wait running.
        s.WaitBackButton.OnClick.Add(p, c => { c.CancelWait(); ScreenManager.instance?.OpenCreateLongRouteScreen(); });
        p.StartRouteButton = s.StartButton;
        s.StartButton.OnClick.Add(p, c => c.StartRoute());
        // The shared start screen comes with a drive-now button that this route kind does not wire
        // up, so it is removed rather than left dead.
        s.DriveNowButton.Node.Destroy();
        p.BusCompanyLogo = s.Logo;
        p.SelectedBusNameText = s.BusName;
        p.DriveRouteDetails = s.RouteDetail;
        p.TotalPassengersText = s.Passengers;
        s.DriveButton.OnClick.Add(p, c => c.StartDriving());
        s.BusChoice.Badge = s.Logo;
        s.BackButton.OnClick.Add(() => ScreenManager.instance?.OpenCreateLongRouteScreen());
        s.HiddenRouteDetail.Node.Destroy();
        // Seats is a function, not a number, so each call reads the planner's current Capacity
        // instead of the value at build time.
        s.Wait.Add(new SeatsLine { Seats = () => p.Capacity, Text = s.Seats });
        return s.Screen;
    }

    /// <summary>The hub's screen switch leaves the start-long-route screen shown: it hides itself when another screen opens.</summary>
    public static void KeepStartScreenAlone(ScreenManager hub)
    {
        // Needs StartLongRouteScreen and the screens listed below to be set already: the array
        // copies the references held at this moment, so a screen assigned to the hub later would
        // not be watched.
        var guard = hub.StartLongRouteScreen.Add<ExclusiveScreen>();
        guard.Others = new[]
        {
            hub.CreateCompanyScreen, hub.ModeSelectionScreen, hub.SettingsScreen, hub.GeneralScreen, hub.RouteSelectionScreen,
            hub.LongRouteScreen, hub.StartRouteScreen, hub.DriverScreen, hub.GarageScreen, hub.CreateTermialScreen,
        };
    }
}

using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.World;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The city mode's screens: the planning form with its terminal and time choosers and the route map,
/// and the start-route screen with the ticket wait and the start panel (drive, or send a driver).
/// </summary>
internal static class CityPlannerScreen
{
    private static UiStyle Style => SceneKit.Style;
    private static readonly Rgba Muted = MenuArt.Muted;
    private static readonly Rgba Field = Rgba.White;

    /// <summary>A card filling the screen with a title, a rule and room below them.</summary>
    internal static Node Card(Node screen, string title)
    {
        var card = UiBuild.Panel(screen, "Card", UiPlace.Stretch(24), MenuArt.Card, 22).Node;
        UiBuild.Text(card, "Title", UiPlace.At(UiAlign.TopLeft, 36, 18, 700, 56), title, 42, MenuArt.Ink, UiAlign.Left, bold: true);
        var rule = UiBuild.Panel(card, "Rule", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 82), new(-72, 3)), MenuArt.Accent, 1.5f);
        rule.BlocksInput = false;
        return card;
    }

    /// <summary>A dimmed overlay with a centred card and a title (the choosers).</summary>
    private static (Node overlay, Node card) Overlay(Node parent, string name, string title, float w, float h)
    {
        var dim = UiBuild.Panel(parent, name, UiPlace.Fill, new Rgba(0.04f, 0.06f, 0.12f, 0.55f), 22);
        var card = UiBuild.Panel(dim.Node, "Card", UiPlace.Center(w, h), MenuArt.Card, 24);
        UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.Top, 0, 20, w - 60, 48), title, 34, MenuArt.Ink, bold: true);
        dim.Node.Hide();
        return (dim.Node, card.Node);
    }

    private static UiText Caption(Node parent, string name, float x, float y, string text, float w = 180) =>
        UiBuild.Text(parent, name, UiPlace.At(UiAlign.TopLeft, x, y, w, 56), text, 24, MenuArt.Ink, UiAlign.Left, bold: true);

    /// <summary>A white field button whose label the planner writes (terminal names, the time).</summary>
    private static UiButton FieldButton(Node parent, string name, UiPlace place, string text)
    {
        var b = UiBuild.Button(parent, name, place, text, Field, null, 24, MenuArt.Ink, Style);
        b.Label().Bold = false;
        return b;
    }

    /// <summary>The route selection screen: the form on the left, the map of the chosen route on the right.</summary>
    public static Node BuildRouteSelection(Node screens, ScreenManager hub, out CreateCityRoute planner)
    {
        var screen = UiBuild.Rect(screens, "RouteSelectionScreen", UiPlace.Fill).Node;
        var card = Card(screen, "City Routes");
        UiBuild.Text(card, "Subtitle", UiPlace.At(UiAlign.TopRight, -36, 28, 520, 40), "Plan a route between two of the city's terminals", 22, Muted, UiAlign.Right);
        // the planner itself stays awake while its screens come and go (the wait runs with the route screen hidden)
        var p = planner = UiBuild.Rect(screens, "CityRoutePlanner", UiPlace.Fill).Node.Add<CreateCityRoute>();
        p.BusTerminalNames = (string[])CityRoutes.TerminalNames.Clone();
        p.RoutesList = (string[])CityRoutes.RouteIds.Clone();
        p.SelectCityRouteScreen = screen;

        // The form (the hub shows and hides it as the city's route-creation part).
        var form = UiBuild.Rect(card, "CreateRouteCity", UiPlace.Fill).Node;
        hub.CreateRouteCity = form;
        p.CreateRouteScreen = form;
        const float x0 = 36, fx = 210, fw = 400, fh = 58, y0 = 108, dy = 82;
        Caption(form, "FromCaption", x0, y0, "From");
        var from = FieldButton(form, "StartTerminal", UiPlace.At(UiAlign.TopLeft, fx, y0, fw, fh), CreateCityRoute.NotSelected);
        from.OnClick.Add(p, c => c.OpenSelectTerminal(true));
        p.Terminal1NameText = from.Label();
        Caption(form, "ToCaption", x0, y0 + dy, "To");
        var to = FieldButton(form, "EndTerminal", UiPlace.At(UiAlign.TopLeft, fx, y0 + dy, fw, fh), CreateCityRoute.NotSelected);
        to.OnClick.Add(p, c => c.OpenSelectTerminal(false));
        p.Terminal2NameText = to.Label();

        Caption(form, "FareCaption", x0, y0 + 2 * dy, "Fare");
        var minus = UiBuild.Button(form, "FareDown", UiPlace.At(UiAlign.TopLeft, fx, y0 + 2 * dy, 72, fh), "−", MenuArt.Coral, null, 34, null, Style);
        minus.OnClick.Add(p, c => c.ChangeFare(false));
        var fareBack = UiBuild.Panel(form, "FareBack", UiPlace.At(UiAlign.TopLeft, fx + 84, y0 + 2 * dy, fw - 168, fh), Field, 12);
        fareBack.BlocksInput = false;
        p.FareText = UiBuild.Text(fareBack.Node, "FareText", UiPlace.Fill, "$3.5", 30, MenuArt.Ink, bold: true);
        var plus = UiBuild.Button(form, "FareUp", UiPlace.At(UiAlign.TopLeft, fx + fw - 72, y0 + 2 * dy, 72, fh), "+", MenuArt.Teal, null, 34, null, Style);
        plus.OnClick.Add(p, c => c.ChangeFare(true));
        UiBuild.Text(form, "FareHint", UiPlace.At(UiAlign.TopLeft, fx, y0 + 2 * dy + fh + 2, fw, 22), "per ticket · a higher fare sells more slowly", 17, Muted);

        Caption(form, "TimeCaption", x0, y0 + 3 * dy + 10, "Departure");
        var time = FieldButton(form, "DepartureTime", UiPlace.At(UiAlign.TopLeft, fx, y0 + 3 * dy + 10, fw, fh), CreateCityRoute.NotSelected);
        time.OnClick.Add(p, c => c.OpenTimeSetup());
        p.SelectedTimeText = time.Label();

        var create = UiBuild.Button(form, "CreateRouteButton", UiPlace.At(UiAlign.TopLeft, fx, y0 + 4 * dy + 26, fw, 70), "Create Route", MenuArt.Teal, null, 30, null, Style);
        create.OnClick.Add(p, c => c.CreateRoute());
        create.Interactable = false;
        p.CreateRouteButton = create;

        BuildMap(form, p);
        BuildTerminalChooser(card, p);
        BuildTimeChooser(card, p);
        screen.Hide();
        return screen;
    }

    /// <summary>The map of the city with the chosen route, its length and its stops.</summary>
    private static void BuildMap(Node form, CreateCityRoute p)
    {
        const int size = 372;
        var back = UiBuild.Panel(form, "RouteMap", UiPlace.At(UiAlign.TopRight, -36, 100, size + 16, size + 16), Rgba.Hex("#D9E4D0"), 18);
        var view = back.Node.Add<RouteMapView>();
        view.Planner = p;
        view.Size = size;
        view.BaseImage = UiBuild.Image(back.Node, "Streets", UiPlace.Stretch(8), null, preserveAspect: false);
        view.RouteImage = UiBuild.Image(back.Node, "Route", UiPlace.Stretch(8), null, preserveAspect: false);
        view.BaseImage.BlocksInput = view.RouteImage.BlocksInput = false;
        view.Letters = new UiText[6];
        for (int t = 0; t < 6; t++)
        {
            var mark = UiBuild.Panel(back.Node, "Terminal" + CityRoutes.Letters[t], UiPlace.At(UiAlign.TopLeft, 0, 0, 30, 30), MenuArt.Ink, 15);
            mark.BlocksInput = false;
            view.Letters[t] = UiBuild.Text(mark.Node, "Letter", UiPlace.Fill, CityRoutes.Letters[t], 19, Rgba.White, bold: true);
        }
        view.InfoText = UiBuild.Text(form, "RouteInfo", UiPlace.At(UiAlign.TopRight, -36, 100 + size + 22, size + 16, 34), "", 22, MenuArt.Ink, bold: true);
        view.InfoText.ShrinkToFit = true;
    }

    private static void BuildTerminalChooser(Node card, CreateCityRoute p)
    {
        var (overlay, box) = Overlay(card, "TerminalList", "Choose a terminal", 760, 380);
        p.TerminalList = overlay;
        p.Terminals = new Node[6];
        for (int t = 0; t < 6; t++)
        {
            int id = t;
            float x = 40 + (t % 3) * 232, y = 90 + (t / 3) * 120;
            var b = UiBuild.Button(box, "Terminal" + t, UiPlace.At(UiAlign.TopLeft, x, y, 216, 104), null, Field, null, style: Style);
            b.OnClick.Add(p, c => c.SelectTermanal(id));
            var badge = UiBuild.Panel(b.Node, "Badge", UiPlace.At(UiAlign.Top, 0, 10, 40, 40), MenuArt.Ink, 20);
            badge.BlocksInput = false;
            UiBuild.Text(badge.Node, "Letter", UiPlace.Fill, CityRoutes.Letters[t], 24, Rgba.White, bold: true);
            var name = UiBuild.Text(b.Node, "Name", UiPlace.At(UiAlign.Bottom, 0, -10, 200, 36), CityRoutes.TerminalNames[t], 22, MenuArt.Ink, bold: true);
            name.ShrinkToFit = true;
            p.Terminals[t] = b.Node;
        }
        UiBuild.Button(box, "Cancel", UiPlace.At(UiAlign.TopRight, -20, 18, 130, 48), "Cancel", MenuArt.Quiet, null, 22, null, Style)
            .OnClick.Add(p, c => { c.isStartTerminal = c.isEndTerminal = false; c.TerminalList.Hide(); SoundManager.instance?.PlayClick(); });
    }

    private static void BuildTimeChooser(Node card, CreateCityRoute p)
    {
        var (overlay, box) = Overlay(card, "SetTimeList", "Departure time", 520, 470);
        p.SetTimeList = overlay;
        var band = UiBuild.Panel(box, "Band", UiPlace.At(UiAlign.Top, 0, 176, 360, 64), Rgba.Hex("#FFE3B3"), 14);
        band.BlocksInput = false;
        p.HourScroller = Wheel(box, "HourScroller", -90, 24, i => i.ToString("00"));
        p.MinutesScroller = Wheel(box, "MinutesScroller", 90, 4, i => (i * 15).ToString("00"));
        UiBuild.Text(box, "Colon", UiPlace.At(UiAlign.Top, 0, 176, 40, 64), ":", 40, MenuArt.Ink, bold: true);
        UiBuild.Button(box, "SetTime", UiPlace.At(UiAlign.Bottom, 80, -24, 200, 64), "Set Time", MenuArt.Teal, null, 28, null, Style)
            .OnClick.Add(p, c => c.SetTime());
        UiBuild.Button(box, "Cancel", UiPlace.At(UiAlign.Bottom, -130, -24, 170, 64), "Cancel", MenuArt.Quiet, null, 26, null, Style)
            .OnClick.Add(p, c => { c.SetTimeList.Hide(); SoundManager.instance?.PlayClick(); });
    }

    /// <summary>A vertical snapping wheel of numbers with step buttons above and below.</summary>
    private static UiSnapList Wheel(Node box, string name, float x, int count, Func<int, string> label)
    {
        var style = new UiStyle { TextColor = MenuArt.Ink, BoldLabels = true };
        var list = UiBuild.SnapList(box, name, UiPlace.At(UiAlign.Top, x, 112, 130, 192), new Vector2(130, 64), count, label, vertical: true, fontSize: 36, style: style);
        UiBuild.Button(box, name + "Up", UiPlace.At(UiAlign.Top, x, 68, 96, 40), "▲", Rgba.Hex("#E6DFD3"), null, 20, MenuArt.Ink, Style)
            .OnClick.Add(list, l => l.Previous());
        UiBuild.Button(box, name + "Down", UiPlace.At(UiAlign.Top, x, 308, 96, 40), "▼", Rgba.Hex("#E6DFD3"), null, 20, MenuArt.Ink, Style)
            .OnClick.Add(list, l => l.Next());
        return list;
    }

    /// <summary>
    /// The start-route screen: the ticket wait, then the start panel with the trip, the drive button and
    /// the free drivers who could take the route instead.
    /// </summary>
    public static Node BuildStartRoute(Node screens, CreateCityRoute p)
    {
        var screen = UiBuild.Rect(screens, "StartRouteScreen", UiPlace.Fill).Node;
        p.StartRouteDialog = screen;
        var card = UiBuild.Panel(screen, "Card", UiPlace.Center(980, 560), MenuArt.Card, 26).Node;

        // The wait.
        var wait = UiBuild.Rect(card, "WaitTimeScreen", UiPlace.Fill).Node;
        p.WaitTimeScreen = wait;
        UiBuild.Text(wait, "Title", UiPlace.At(UiAlign.Top, 0, 24, 900, 52), "Selling Tickets", 40, MenuArt.Ink, bold: true);
        p.RoutesText = UiBuild.Text(wait, "RoutesText", UiPlace.At(UiAlign.Top, 0, 80, 900, 40), "", 28, MenuArt.Teal, bold: true);
        var ring = UiBuild.Panel(wait, "Countdown", UiPlace.At(UiAlign.Top, -300, 150, 200, 200), MenuArt.Ink, 100);
        ring.BlocksInput = false;
        p.TimeRemainingText = UiBuild.Text(ring.Node, "TimeRemainingText", UiPlace.Edges(0, 30, 0, 60), "0", 76, MenuArt.Accent, bold: true);
        UiBuild.Text(ring.Node, "Caption", UiPlace.At(UiAlign.Bottom, 0, -34, 180, 30), "seconds left", 20, Rgba.White);
        var tickets = Figure(wait, "Tickets", 0, "Tickets sold");
        p.NumberOfTickersSold = tickets.value;
        var seats = UiBuild.Text(tickets.box, "Seats", UiPlace.At(UiAlign.Bottom, 0, -12, 200, 28), "", 20, Muted);
        var earnings = Figure(wait, "Earnings", 300, "Earnings");
        p.EarningsText = earnings.value;

        var ad = UiBuild.Button(wait, "StartNowWatchAd", UiPlace.At(UiAlign.Bottom, -250, -40, 400, 76), "Fill the Bus (Video)", MenuArt.Sky, null, 26, null, Style);
        ad.OnClick.Add(p, c => c.WatchVideo());
        p.StartNowWatchAd = ad;
        var now = UiBuild.Button(wait, "StartNow", UiPlace.At(UiAlign.Bottom, -250, -40, 400, 76), "Drive Now", MenuArt.Coral, null, 30, null, Style);
        now.OnClick.Add(p, c => { c.StartRoute(); c.DriveNow(); });
        now.Node.Hide();
        p.StartNow = now;
        var start = UiBuild.Button(wait, "StartRouteButton", UiPlace.At(UiAlign.Bottom, 220, -40, 400, 76), "Start Route", MenuArt.Teal, null, 30, null, Style);
        start.OnClick.Add(p, c => c.StartRoute());
        start.Interactable = false;
        p.StartRouteButton = start;
        // the seat count of the bus that sells
        var seatsOf = wait.Add<SeatsLine>();
        seatsOf.Planner = p;
        seatsOf.Text = seats;

        // The start panel: the trip on the left, the free drivers on the right.
        var drive = UiBuild.Rect(card, "DriveScreen", UiPlace.Fill).Node;
        p.DriveScreen = drive;
        UiBuild.Text(drive, "Title", UiPlace.At(UiAlign.TopLeft, 40, 24, 520, 52), "Ready to Go", 40, MenuArt.Ink, UiAlign.Left, bold: true);
        var logoBack = UiBuild.Panel(drive, "LogoBack", UiPlace.At(UiAlign.TopLeft, 40, 96, 120, 120), Rgba.White, 60);
        logoBack.BlocksInput = false;
        p.BusLogoDriveScreen = UiBuild.Image(logoBack.Node, "BusLogoDriveScreen", UiPlace.Stretch(10), null);
        p.BusName = UiBuild.Text(drive, "BusName", UiPlace.At(UiAlign.TopLeft, 178, 104, 380, 44), "", 30, MenuArt.Ink, UiAlign.Left, bold: true);
        p.BusName.ShrinkToFit = true;
        p.RoutesDetail = UiBuild.Text(drive, "RoutesDetail", UiPlace.At(UiAlign.TopLeft, 178, 150, 380, 36), "", 24, MenuArt.Teal, UiAlign.Left, bold: true);
        p.RoutesDetail.ShrinkToFit = true;
        UiBuild.Text(drive, "PassengersCaption", UiPlace.At(UiAlign.TopLeft, 40, 246, 260, 36), "Passengers waiting", 24, Muted, UiAlign.Left);
        p.NumberOfPassengers = UiBuild.Text(drive, "NumberOfPassengers", UiPlace.At(UiAlign.TopLeft, 300, 238, 200, 50), "0", 40, MenuArt.Ink, UiAlign.Left, bold: true);
        UiBuild.Text(drive, "Hint", UiPlace.At(UiAlign.TopLeft, 40, 300, 520, 80), "Drive the route yourself, or hand it to a free driver with one of your buses.", 21, Muted, UiAlign.Left, wrap: true);
        UiBuild.Button(drive, "DriveButton", UiPlace.At(UiAlign.BottomLeft, 40, -40, 300, 80), "Drive", MenuArt.Coral, null, 34, null, Style)
            .OnClick.Add(p, c => c.DriveNow());
        UiBuild.Button(drive, "PlanAnother", UiPlace.At(UiAlign.BottomLeft, 360, -40, 220, 80), "Back", MenuArt.Quiet, () => ScreenManager.instance?.OpenGeneralScreen(true), 28, null, Style);

        var drivers = UiBuild.Panel(card, "AvailableDriversPanel", UiPlace.At(UiAlign.TopRight, -30, 30, 360, 500), Rgba.Hex("#F3ECE0"), 18).Node;
        p.AvailableDriversPanel = drivers;
        UiBuild.Text(drivers, "Title", UiPlace.At(UiAlign.Top, 0, 16, 320, 40), "Send a Driver", 28, MenuArt.Ink, bold: true);
        var list = UiBuild.ScrollList(drivers, "CityDriverList", UiPlace.Edges(14, 66, 14, 14), 8);
        UiBuild.Text(list.Content.Node, "NoFreeDriver", UiPlace.Sized(320, 120), "No driver is free. Hire drivers on the Drivers screen to send them on routes.", 20, Muted, wrap: true);
        p.RouteDetail = UiBuild.Text(drivers, "RouteDetail", UiPlace.At(UiAlign.Bottom, 0, -10, 320, 1), "", 1);
        drive.Hide();
        drivers.Hide();

        screen.Hide();
        return screen;
    }

    private static (Node box, UiText value) Figure(Node parent, string name, float x, string caption)
    {
        var box = UiBuild.Panel(parent, name, UiPlace.At(UiAlign.Top, x, 150, 260, 200), Rgba.White, 20).Node;
        UiBuild.Text(box, "Caption", UiPlace.At(UiAlign.Top, 0, 18, 240, 30), caption, 22, Muted);
        var value = UiBuild.Text(box, "Value", UiPlace.At(UiAlign.Top, 0, 58, 240, 80), "0", 64, MenuArt.Ink, bold: true);
        value.ShrinkToFit = true;
        return (box, value);
    }
}

/// <summary>"of N seats" under the ticket count: the seats of the bus that will be driven.</summary>
internal sealed class SeatsLine : Component
{
    public CreateCityRoute Planner;
    public UiText Text;
    protected override void OnActivated()
    {
        if (Text != null && Planner != null) Text.Text = "of " + Planner.Capacity + " seats";
    }
}

/*
 * Builds the node trees of the city planner's screens and connects them to one CreateCityRoute
 * component, the planner. BuildRouteSelection creates that planner and returns it through its out
 * parameter, and BuildStartRoute needs the same instance, so it has to be called second. Widgets
 * go into the planner's fields, and button clicks call back into the planner, which holds the
 * route's state. The layout code here keeps no state of its own.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.World;
using static Trovenna.Game.Scenes.PlannerKit;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The city mode's screens: the planning form with its terminal and time choosers and the route map,
/// and the start-route screen with the ticket wait and the start panel (drive, or send a driver).
/// </summary>
internal static class CityPlannerScreen
{

    /// <summary>The route selection screen: the form on the left, the map of the chosen route on the right.</summary>
    public static Node BuildRouteSelection(Node screens, ScreenManager hub, out CreateCityRoute planner)
    {
        var screen = UiBuild.Rect(screens, "RouteSelectionScreen", UiPlace.Fill).Node;
        var card = Card(screen, "City Routes", "Plan a route between two of the city's terminals");
        // the planner itself stays awake while its screens come and go (the wait runs with the route screen hidden)
        var p = planner = UiBuild.Rect(screens, "CityRoutePlanner", UiPlace.Fill).Node.Add<CreateCityRoute>();
        // Cloned so that the planner owns its arrays: replacing an entry there leaves the shared
        // lists in CityRoutes as they were.
        p.BusTerminalNames = (string[])CityRoutes.TerminalNames.Clone();
        p.RoutesList = (string[])CityRoutes.RouteIds.Clone();
        p.SelectCityRouteScreen = screen;

        // The form (the hub shows and hides it as the city's route-creation part).
        var form = UiBuild.Rect(card, "CreateRouteCity", UiPlace.Fill).Node;
        hub.CreateRouteCity = form;
        p.CreateRouteScreen = form;
        // Rows start at y0 + n * dy: From at 108, To at 190, Fare at 272. With fields 58 high, 24
        // units stay free between rows.
        const float x0 = 36, fx = 210, fw = 400, fh = 58, y0 = 108, dy = 82;
        Caption(form, "FromCaption", x0, y0, "From");
        var from = FieldButton(form, "StartTerminal", UiPlace.At(UiAlign.TopLeft, fx, y0, fw, fh), CreateCityRoute.NotSelected);
        // Both terminal fields open the same chooser; the flag tells the planner which end is
        // being picked, true for the start and false for the end.
        from.OnClick.Add(p, c => c.OpenSelectTerminal(true));
        p.Terminal1NameText = from.Label();
        Caption(form, "ToCaption", x0, y0 + dy, "To");
        var to = FieldButton(form, "EndTerminal", UiPlace.At(UiAlign.TopLeft, fx, y0 + dy, fw, fh), CreateCityRoute.NotSelected);
        to.OnClick.Add(p, c => c.OpenSelectTerminal(false));
        p.Terminal2NameText = to.Label();

        Caption(form, "FareCaption", x0, y0 + 2 * dy, "Fare");
        // The text given here only fills the label; the planner changes the fare through
        // ChangeFare and gets the label as FareText.
        var (minus, fareText, plus) = FareStepper(form, fx, y0 + 2 * dy, fw, fh, "$3.5");
        minus.OnClick.Add(p, c => c.ChangeFare(false));
        plus.OnClick.Add(p, c => c.ChangeFare(true));
        p.FareText = fareText;
        UiBuild.Text(form, "FareHint", UiPlace.At(UiAlign.TopLeft, fx, y0 + 2 * dy + fh + 2, fw, 22), "per ticket · a higher fare sells more slowly", 17, Muted);

        // The extra 10 makes room for the fare hint, which runs from 332 to 354, so this row
        // starts at 364 instead of 354.
        Caption(form, "TimeCaption", x0, y0 + 3 * dy + 10, "Departure");
        var time = FieldButton(form, "DepartureTime", UiPlace.At(UiAlign.TopLeft, fx, y0 + 3 * dy + 10, fw, fh), CreateCityRoute.NotSelected);
        time.OnClick.Add(p, c => c.OpenTimeSetup());
        p.SelectedTimeText = time.Label();

        var create = UiBuild.Button(form, "CreateRouteButton", UiPlace.At(UiAlign.TopLeft, fx, y0 + 4 * dy + 26, fw, 70), "Create Route", MenuArt.Teal, null, 30, null, Style);
        create.OnClick.Add(p, c => c.CreateRoute());
        // Starts disabled because both terminals and the time are still unselected; the planner
        // receives the button so that it can control it.
        create.Interactable = false;
        p.CreateRouteButton = create;

        BuildMap(form, p);
        // The choosers hang on the card and not on the form, so hiding the form alone does not
        // hide them.
        BuildTerminalChooser(card, p);
        BuildTimeChooser(card, p);
        screen.Hide();
        return screen;
    }

    /// <summary>The map of the city with the chosen route, its length and its stops.</summary>
    private static void BuildMap(Node form, CreateCityRoute p)
    {
        // The panel is 16 units larger than the picture size handed to the view, 388 against 372.
        const int size = 372;
        var m = Map(form, "RouteMap", UiPlace.At(UiAlign.TopRight, -36, 100, size + 16, size + 16), Rgba.Hex("#D9E4D0"));
        var back = m.Node;
        var view = back.Add<RouteMapView>();
        view.Planner = p;
        view.Size = size;
        view.BaseImage = m.Base;
        view.RouteImage = m.Route;
        view.Letters = new UiText[6];
        // The marks are all created at the top left corner, and the index ties a mark to its
        // terminal, so the order must match CityRoutes.Letters.
        for (int t = 0; t < 6; t++)
        {
            var mark = UiBuild.Panel(back, "Terminal" + CityRoutes.Letters[t], UiPlace.At(UiAlign.TopLeft, 0, 0, 30, 30), MenuArt.Ink, 15);
            mark.BlocksInput = false;
            view.Letters[t] = UiBuild.Text(mark.Node, "Letter", UiPlace.Fill, CityRoutes.Letters[t], 19, Rgba.White, bold: true);
        }
        view.InfoText = m.Info;
    }

    private static void BuildTerminalChooser(Node card, CreateCityRoute p)
    {
        var (overlay, box) = Overlay(card, "TerminalList", "Choose a terminal", 760, 380);
        p.TerminalList = overlay;
        p.Terminals = new Node[6];
        for (int t = 0; t < 6; t++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy every button
            // would select 6, the value after the loop.
            int id = t;
            // Three columns by two rows, using integer division: terminal 4 is column 1, row 1, at
            // x 272 and y 210. The steps of 232 and 120 leave 16 units between buttons of 216 by
            // 104.
            float x = 40 + (t % 3) * 232, y = 90 + (t / 3) * 120;
            var b = UiBuild.Button(box, "Terminal" + t, UiPlace.At(UiAlign.TopLeft, x, y, 216, 104), null, Field, null, style: Style);
            b.OnClick.Add(p, c => c.SelectTermanal(id));
            var badge = UiBuild.Panel(b.Node, "Badge", UiPlace.At(UiAlign.Top, 0, 10, 40, 40), MenuArt.Ink, 20);
            // Lets a press on the badge reach the button beneath it.
            badge.BlocksInput = false;
            UiBuild.Text(badge.Node, "Letter", UiPlace.Fill, CityRoutes.Letters[t], 24, Rgba.White, bold: true);
            var name = UiBuild.Text(b.Node, "Name", UiPlace.At(UiAlign.Bottom, 0, -10, 200, 36), CityRoutes.TerminalNames[t], 22, MenuArt.Ink, bold: true);
            name.ShrinkToFit = true;
            p.Terminals[t] = b.Node;
        }
        var cancel = UiBuild.Button(box, "Cancel", UiPlace.At(UiAlign.TopRight, -20, 18, 130, 48), "Cancel", MenuArt.Quiet, null, 22, null, Style);
        // Clears both flags because the one Cancel button serves the start and the end field
        // alike.
        cancel.OnClick.Add(p, c => { c.isStartTerminal = c.isEndTerminal = false; c.TerminalList.Hide(); SoundManager.instance?.PlayClick(); });
        cancel.IsCancel = true;
    }

    private static void BuildTimeChooser(Node card, CreateCityRoute p)
    {
        var (overlay, hours, quarters, set) = TimeChooser(card, "SetTimeList");
        p.SetTimeList = overlay;
        p.HourScroller = hours;
        p.MinutesScroller = quarters;
        set.OnClick.Add(p, c => c.SetTime());
    }

    /// <summary>
    /// The start-route screen: the ticket wait, then the start panel with the trip, the drive button and
    /// the free drivers who could take the route instead.
    /// </summary>
    public static Node BuildStartRoute(Node screens, CreateCityRoute p)
    {
        var s = StartRoute(screens, "StartRouteScreen", MenuArt.Teal, "CityDriverList");
        p.StartRouteDialog = s.Screen;
        p.WaitTimeScreen = s.Wait;
        p.RoutesText = s.RouteLine;
        p.TimeRemainingText = s.Countdown;
        p.NumberOfTickersSold = s.Tickets;
        p.EarningsText = s.Earnings;
        p.StartNowWatchAd = s.SkipButton;
        s.SkipButton.OnClick.Add(p, c => c.WatchVideo());
        // Cancels the wait before opening the general screen, since the planner stays awake and
        // hiding its screen would not stop it.
        s.WaitBackButton.OnClick.Add(p, c => { c.CancelWait(); ScreenManager.instance?.OpenGeneralScreen(true); });
        p.StartNow = s.DriveNowButton;
        // StartRoute must come before DriveNow; this button joins the two steps that StartButton
        // and DriveButton run separately.
        s.DriveNowButton.OnClick.Add(p, c => { c.StartRoute(); c.DriveNow(); });
        p.StartRouteButton = s.StartButton;
        s.StartButton.OnClick.Add(p, c => c.StartRoute());
        // Capacity is read through a lambda when the line asks for it, so a later change of bus is
        // not missed.
        s.Wait.Add(new SeatsLine { Seats = () => p.Capacity, Text = s.Seats });

        p.DriveScreen = s.Drive;
        p.BusLogoDriveScreen = s.Logo;
        p.BusName = s.BusName;
        // RoutesDetail is the drive panel's text, while the similarly named RouteDetail below
        // takes a different part of the screen; don't swap them.
        p.RoutesDetail = s.RouteDetail;
        p.NumberOfPassengers = s.Passengers;
        s.DriveButton.OnClick.Add(p, c => c.DriveNow());
        s.BackButton.OnClick.Add(() => ScreenManager.instance?.OpenGeneralScreen(true));
        p.AvailableDriversPanel = s.Drivers;
        p.RouteDetail = s.HiddenRouteDetail;
        return s.Screen;
    }
}


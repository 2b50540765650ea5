/*
 * Builds the menu's driver UI in code and wires it to one shared DriverScreen, the roster, which
 * keeps the widgets in its fields and receives the button clicks. Build comes first, since it
 * creates the roster along with the hire list, the hired list and the details panel.
 * BuildInStartScreens then adds a city and a long assignment, both made by BuildAssignment but
 * stored in separate roster fields, and BuildTripResult adds the two trip dialogs. Driver and trip
 * texts start out empty, and small components refresh the driver lists whenever their panels
 * activate.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The menu's driver pieces: the drivers screen (for hire, hired, details), the assignment panels a
/// route's start panel holds (free drivers, free buses, send, on the route), and the trip result.
/// </summary>
public static class DriverScreens
{
    /// <summary>
    /// Shared by driver rows and bus rows. The card inside is inset by 4 at top and bottom, which
    /// leaves 82 for the 70-high photo back or the 72-high bus badge.
    /// </summary>
    public const float RowHeight = 90;
    private static readonly Rgba Muted = Rgba.Hex("#6C757D");
    private static readonly Rgba Line = Rgba.Hex("#EDE3D3");
    private static UiStyle Style => SceneKit.Style;

    /// <summary>What a route planner's start panel gets from <see cref="BuildAssignment"/>.</summary>
    public sealed class Assignment
    {
        /// <summary>The free-driver panel (the planner's <c>AvailableDriversPanel</c>).</summary>
        public Node DriversPanel;
        /// <summary>Its list (the planner's <c>CityDriverList</c> or <c>DriverEmptyList</c>); refresh it when the start panel opens.</summary>
        public EmptyList DriverList;
        /// <summary>
        /// Starts hidden; it takes the place of the driver panel once a driver is picked.
        /// </summary>
        public Node BusPanel;
        /// <summary>
        /// Starts hidden and fills the whole assignment area, so it covers the same space as the
        /// lists and the send button.
        /// </summary>
        public Node OnRoutePanel;
    }

    /// <summary>
    /// The drivers screen under <paramref name="screens"/>, with the roster and the notice components on
    /// objects of their own that are always on, so trips are checked on every menu screen.
    /// </summary>
    public static Node Build(Scene scene, Node screens, out DriverScreen ds)
    {
        // Created before any widget, because the buttons below bind to it and the fields are
        // filled as the widgets are made. It joins the scene only at the end of the method.
        ds = new DriverScreen();
        var screen = UiBuild.Rect(screens, "DriverScreen", UiPlace.Fill).Node;
        ds.DriverScreenObj = screen;
        var card = UiBuild.Panel(screen, "Card", UiPlace.Stretch(24), MenuArt.Card, 22).Node;
        UiBuild.Text(card, "Title", UiPlace.At(UiAlign.TopLeft, 36, 18, 400, 56), "Drivers", 42, MenuArt.Ink, UiAlign.Left, bold: true);
        ds.TripsOverview = UiBuild.Text(card, "TripsOverview", UiPlace.At(UiAlign.TopRight, -36, 28, 720, 40), "", 22, Muted, UiAlign.Right);
        ds.TripsOverview.ShrinkToFit = true;
        var rule = UiBuild.Panel(card, "Rule", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 82), new(-72, 3)), MenuArt.Accent, 1.5f);
        rule.BlocksInput = false;

        // Collects the rows of both lists: first those for hire, then those of the hired list, so
        // a driver has two entries here, told apart by isSelectedList.
        var entries = new List<DriverListItem>();
        // A row's index is the driver's ID, so the smaller limit keeps each ID inside both the
        // catalogue and the saved data's count. With 12 catalogue drivers and a count of 10, rows
        // 0 to 9 are made.
        int count = Math.Min(Catalogue.Drivers.AllDrivers.Length, DataManager.DriverCount);

        // Right: the drivers for hire, or the details of one driver in their place (the tour's message
        // names the company's own drivers the left list and those for hire the right one).
        var hireList = UiBuild.Rect(card, "HireDriversList", new UiPlace(new(0.5f, 0), new(1, 1), new(0, 0), new(12, 100), new(-48, -124))).Node;
        // Two columns share the card: the left one runs from 36 to 12 before the middle, this one
        // from 12 past the middle to 36 before the right edge. Both start 100 down, below the
        // title rule, and end 24 above the bottom.
        ds.HireDriversList = hireList;
        UiBuild.Text(hireList, "Header", UiPlace.TopBar(34), "For hire", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        // Both lists get a row for each driver, not just those that belong there now. Hiring
        // therefore needs no new rows, only a refresh of the existing ones.
        ds.AvailableItemsRect = DriverList(hireList, "AvailableList", count, isSelected: false, isStartRoute: false, ds, entries, (s, id) => s.ShowDriverDetailScreen(id));
        BuildDetails(card, ds);

        // Left: the company's drivers, each free or out with a bus until a time.
        var hired = UiBuild.Rect(card, "HiredDriversList", new UiPlace(new(0, 0), new(0.5f, 1), new(0, 0), new(36, 100), new(-48, -124))).Node;
        UiBuild.Text(hired, "Header", UiPlace.TopBar(34), "Your drivers", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        ds.SelectedItemsRect = DriverList(hired, "SelectedList", count, isSelected: true, isStartRoute: false, ds, entries, (s, id) => s.ShowDriverDetailScreen(id));
        var hint = UiBuild.Text(hired, "EmptyHint", UiPlace.At(UiAlign.Top, 0, 120, 420, 80), "No drivers yet. Pick one on the right to hire.", 22, Muted, wrap: true);
        hint.BlocksInput = false;
        var hiredEmpty = hired.Add<EmptyList>();
        hiredEmpty.emptyListItem = hint.Node;
        // The list must not update itself on activation: the ListRefresher added below does it,
        // after the rows have been brought up to date.
        hiredEmpty.UpdateOnEnable = false;
        ds.EntryLists.Add(hiredEmpty);

        screen.Hide();
        // This assignment replaces the array, while BuildAssignment appends to it. Build therefore
        // has to run before any assignment is built on this roster.
        ds.DriversList = entries.ToArray();
        // Only the hired rows count towards the empty hint; the rows for hire must stay out, or
        // they could keep the hint from showing.
        hiredEmpty.ListItems = entries.Where(e => e.isSelectedList).Select(e => e.Node).ToArray();
        // the hint follows the hired list whenever the screen opens
        screen.Add(new ListRefresher { List = hiredEmpty, Entries = entries.Where(e => e.isSelectedList).ToArray() });

        // The buttons already refer to this roster. The fields of the assignments and the trip
        // dialogs are still unset at this point and are filled by later calls.
        scene.CreateNode("DriverScreen").Add(ds);
        scene.CreateNode("DriverNotification").Add<DriverNotification>();
        return screen;
    }

    /// <summary>Starts the assignment afresh each time its start panel opens.</summary>
    private sealed class AssignmentReset : Component
    {
        public DriverScreen Roster;
        /// <summary>
        /// Picks which of the roster's two assignments is reset: true for the city one, false for
        /// the long one.
        /// </summary>
        public bool City;
        protected override void OnActivated() => Roster.ResetAssignment(City);
    }

    /// <summary>Refreshes a list's entries and then its empty marker each time its screen opens.</summary>
    private sealed class ListRefresher : Component
    {
        public EmptyList List;
        public DriverListItem[] Entries;
        protected override void OnActivated()
        {
            // The rows go first because the empty marker is decided from them; in the other order
            // it would reflect the state before this refresh.
            foreach (var e in Entries) e.UpdateLists();
            List.UpdateListItems();
        }
    }

    /// <summary>A scrolling list with one entry per driver; returns its content (sized by the roster).</summary>
    private static UiRect DriverList(Node parent, string name, int count, bool isSelected, bool isStartRoute, DriverScreen ds,
        List<DriverListItem> into, Action<DriverScreen, int> pick, float top = 40, float bottom = 0)
    {
        var list = UiBuild.ScrollList(parent, name, UiPlace.Edges(0, top, 0, bottom), spacing: 0);
        // The roster sizes the returned content itself, so the stack must not fit the height to
        // its children as well.
        list.Content.Get<UiStack>().FitContent = false;
        for (int i = 0; i < count; i++)
        {
            // A C# for loop has one variable for all its passes, so the click handler needs a
            // copy. Capturing i directly would make each row of a ten-driver list pass 10, the
            // value after the loop.
            int id = i;
            // The button is transparent and has no label: it only catches the click, while
            // DriverRow draws what the player sees on top of it.
            var row = UiBuild.Button(list.Content.Node, "Driver" + i, UiPlace.Sized(100, RowHeight), null, new Rgba(0, 0, 0, 0), null, style: Style);
            row.OnClick.Add(ds, s => pick(s, id));
            var item = DriverRow(row.Node, i, isSelected, isStartRoute);
            into.Add(item);
        }
        return list.Content;
    }

    /// <summary>
    /// Lays out one driver row in one of three forms: hired (isSelected only), for hire (neither
    /// flag) or free to send (isStartRoute). The photo, name and wage widgets are created empty and
    /// handed to the DriverListItem, which is found later through the list of entries.
    /// </summary>
    private static DriverListItem DriverRow(Node row, int id, bool isSelected, bool isStartRoute)
    {
        var item = new DriverListItem { DriverID = id, isSelectedList = isSelected, isStartRouteList = isStartRoute };
        var back = UiBuild.Panel(row, "Back", UiPlace.Edges(0, 4, 14, 4), Rgba.White, 14);
        back.BlocksInput = false;
        var ring = UiBuild.Panel(back.Node, "PhotoBack", UiPlace.At(UiAlign.Left, 8, 0, 70, 70), Rgba.Hex("#E9ECEF"), 12);
        ring.BlocksInput = false;
        item.Photo = UiBuild.Image(ring.Node, "Photo", UiPlace.Stretch(3), null);
        item.Photo.BlocksInput = false;
        // Hired rows show a trip status on the second line; the other two forms show a pill at the
        // right instead.
        bool hiredList = isSelected && !isStartRoute;
        // placed from the edges, so the row reads in a wide list and in a start panel's narrow one
        // the name has the whole first line (the trip's state sits on the second), so a long one keeps a readable size
        float right = hiredList ? 14 : isStartRoute ? 96 : 136;
        // The right inset keeps the name clear of the pill. For hire, the pill takes 110 plus a
        // margin of 10, so 136 leaves a gap of 16; in a start panel it takes 76 plus 10, so 96
        // leaves 10. Hired rows have no pill and need only 14.
        item.DriverName = UiBuild.Text(back.Node, "DriverName", UiPlace.Edges(92, 8, right, 42), "", 23, MenuArt.Ink, UiAlign.Left, bold: true);
        item.DriverName.ShrinkToFit = true;
        item.DriverName.MinFontSize = 16;
        var coin = UiBuild.Image(back.Node, "Coin", UiPlace.At(UiAlign.TopLeft, 92, 47, 24, 24), MenuArt.Coin);
        coin.BlocksInput = false;
        // The width depends on what stands to the right. In a hired row the wage runs from 122 to
        // 250, just short of the trip status that begins at 256, so widening one means moving the
        // other.
        item.DriverWagesPerHour = UiBuild.Text(back.Node, "DriverWagesPerHour", UiPlace.At(UiAlign.TopLeft, 122, 42, isStartRoute ? 108 : isSelected ? 128 : 100, 34), "", isSelected || isStartRoute ? 19 : 22, Rgba.Hex("#B7791F"), UiAlign.Left, bold: true);
        item.DriverWagesPerHour.ShrinkToFit = true;
        if (hiredList)
        {
            // Created for hired rows only, so TripStatus stays unset in the other two forms. On
            // the 82-high card the name ends at 40 and this text has 42 to 76, enough for a status
            // that wraps at a small size.
            item.TripStatus = UiBuild.Text(back.Node, "TripStatus", UiPlace.Edges(256, 42, 14, 6), "Free", 17, MenuArt.Teal, UiAlign.Right, wrap: true);
            item.TripStatus.ShrinkToFit = true;
            item.TripStatus.MinFontSize = 12;
        }
        else
        {
            float w = isStartRoute ? 76 : 110;
            var pill = UiBuild.Panel(back.Node, "Pill", UiPlace.At(UiAlign.Right, -10, 0, w, 40), isStartRoute ? MenuArt.Teal : MenuArt.Sky, 20);
            pill.BlocksInput = false;
            UiBuild.Text(pill.Node, "Label", UiPlace.Fill, isStartRoute ? "Pick" : "Details", 20, Rgba.White, bold: true).BlocksInput = false;
        }
        // Texts lying over the row must let clicks through to the row's button, or a click on the
        // name or wage would not pick the driver. A text added to the card above this loop is
        // covered too.
        foreach (var t in back.Node.GetAllInChildren<UiText>(includeInactive: true)) t.BlocksInput = false;
        // Added last, when its ID, flags and widgets are all set.
        row.Add(item);
        return item;
    }

    /// <summary>
    /// Builds the details panel in exactly the rectangle of the hire list, since it is shown in
    /// that list's place. Change both placements together. It is built once with empty values,
    /// which the roster fills for whichever driver is selected.
    /// </summary>
    private static void BuildDetails(Node card, DriverScreen ds)
    {
        var panel = UiBuild.Panel(card, "DriverDetailsScreen", new UiPlace(new(0.5f, 0), new(1, 1), new(0, 0), new(12, 100), new(-48, -124)), Rgba.White, 18).Node;
        ds.DriverDetailsScreen = panel;
        var ring = UiBuild.Panel(panel, "PhotoBack", UiPlace.At(UiAlign.TopLeft, 24, 24, 150, 150), Rgba.Hex("#E9ECEF"), 20);
        ring.BlocksInput = false;
        ds.DriverAvatar = UiBuild.Image(ring.Node, "DriverAvatar", UiPlace.Stretch(5), null);
        ds.DriverName = UiBuild.Text(panel, "DriverName", UiPlace.At(UiAlign.TopLeft, 194, 40, 330, 48), "", 34, MenuArt.Ink, UiAlign.Left, bold: true);
        ds.DriverName.ShrinkToFit = true;
        UiBuild.Text(panel, "Caption", UiPlace.At(UiAlign.TopLeft, 196, 92, 330, 30), "Bus driver", 22, Muted, UiAlign.Left);

        // The order matters: the tuple assignment after the loop maps these captions to roster
        // fields by index. Note that "Salary per trip" fills the field called PerHour.
        string[] captions = { "Age", "Experience", "Education", "Speed bonus", "Salary per trip", "Commission" };
        var values = new UiText[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Fills a grid of two columns, left to right and then down. Index 3, the speed bonus,
            // gives column 1 and row 1, so its caption sits at x 286, y 254 and its value 22
            // lower.
            int col = i % 2, rowIndex = i / 2;
            float x = 24 + col * 262, y = 192 + rowIndex * 62;
            UiBuild.Text(panel, captions[i].Replace(" ", "") + "Caption", UiPlace.At(UiAlign.TopLeft, x, y, 250, 24), captions[i], 18, Muted, UiAlign.Left);
            values[i] = UiBuild.Text(panel, captions[i].Replace(" ", ""), UiPlace.At(UiAlign.TopLeft, x, y + 22, 250, 34), "", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        }
        (ds.Age, ds.Experience, ds.Education, ds.SpeedBonus, ds.PerHour, ds.Commission) = (values[0], values[1], values[2], values[3], values[4], values[5]);

        UiBuild.Button(panel, "Back", UiPlace.At(UiAlign.BottomLeft, 24, -20, 180, 60), "Back", Rgba.Hex("#ADB5BD"), null, 26, null, Style)
            .OnClick.Add(ds, s => s.CloseDetailScreen());
        var hire = UiBuild.Button(panel, "HireButton", UiPlace.At(UiAlign.BottomRight, -24, -20, 240, 60), "Hire", MenuArt.Teal, null, 28, null, Style);
        // The amount and name are read at the click, so they belong to the driver selected at that
        // moment. HireDriver is passed as a callback for the guard to run, not called here.
        hire.OnClick.Add(ds, s => SpendConfirm.Guard(s.SelectedCommission, "hiring " + s.SelectedName, s.HireDriver));
        // Takes a function instead of a number because the selected driver changes while the panel
        // lives on. The hire button's top is 80 above the panel's bottom, and the note sits at 82,
        // right over it.
        ShortfallNote.Beside(hire.Node, UiPlace.At(UiAlign.BottomRight, -24, -82, 240, 22), () => ds.SelectedCommission);
        UiHoverText.On(ds.SpeedBonus.Node, "Speed bonus: how much faster than the usual pace this driver drives. It is part of his record; a trip's length and pay are set by the route.");
        ds.HireButton = hire.Node;
        panel.Hide();
    }

    // ----- the assignment of a planned route -----

    /// <summary>
    /// The free-driver panel, the free-bus panel, the send control and the on-route panel of the city
    /// (or the long) assignment, built into <paramref name="parent"/> (a start panel's side) and wired to
    /// <paramref name="ds"/>. The planner's start panel itself is set by the caller as
    /// <c>StartDrivingPanel</c> / <c>StartLongDrivingPanel</c>.
    /// </summary>
    public static Assignment BuildAssignment(Node parent, DriverScreen ds, bool city)
    {
        // The driver list, bus list, summary and on-route panel all overlap in one area. Once
        // built, only the driver list and the disabled send button show; the roster's methods
        // switch between the rest.
        var result = new Assignment();
        var area = UiBuild.Panel(parent, city ? "CityAssignment" : "LongAssignment", UiPlace.Fill, Rgba.White, 18).Node;
        // Sits on the area itself, so it fires when the start panel around it opens and not when
        // the roster swaps the panels inside.
        area.Add(new AssignmentReset { Roster = ds, City = city });

        // Free drivers.
        var drivers = UiBuild.Rect(area, city ? "DriversPanelCity" : "DriversPanelLongRoute", UiPlace.Stretch(16)).Node;
        UiBuild.Text(drivers, "Header", UiPlace.TopBar(34), "Send a driver", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        UiBuild.Text(drivers, "Hint", UiPlace.TopBar(26, 0).Moved(0, 34), "Pick a free driver, then a free bus", 18, Muted, UiAlign.Left);
        var entries = new List<DriverListItem>();
        int count = Math.Min(Catalogue.Drivers.AllDrivers.Length, DataManager.DriverCount);
        // The list starts below the header and hint, which end at 60. Its bottom inset of 76 plus
        // the panel's own 16 puts its end 92 above the area's bottom, clear of the send button,
        // whose top is at 80.
        var content = DriverList(drivers, "FreeDrivers", count, false, true, ds, entries,
            city ? (s, id) => s.CityAssignDriver(id) : (s, id) => s.LongAssignDriver(id), top: 66, bottom: 76);
        var marker = UiBuild.Text(drivers, "NoFreeDriver", UiPlace.Edges(10, 90, 10, 60), "No free driver. Hire drivers on the Drivers screen, or wait until one is back.", 22, Muted, wrap: true);
        var list = drivers.Add<EmptyList>();
        list.ListItems = entries.Select(e => e.Node).ToArray();
        list.emptyListItem = marker.Node;
        list.Content = content;
        ds.EntryLists.Add(list);
        // Adds this panel's rows to those already known, so the roster reaches the rows of all
        // lists through one array. With ten drivers, Build leaves 20 entries, the city assignment
        // makes it 30 and the long one 40.
        ds.DriversList = (ds.DriversList ?? Array.Empty<DriverListItem>()).Concat(entries).ToArray();
        // Placed on the driver panel, so the free drivers are also refreshed when the player comes
        // back from the bus list, not just when the start panel opens.
        drivers.Add(new ListRefresher { List = list, Entries = entries.ToArray() });

        // Free buses.
        var buses = UiBuild.Rect(area, city ? "AvailableBusPanelCity" : "AvailableBusPanelLongRoute", UiPlace.Stretch(16)).Node;
        UiBuild.Text(buses, "Header", UiPlace.TopBar(34), "Pick a bus", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        var back = UiBuild.Button(buses, "Back", UiPlace.At(UiAlign.TopRight, 0, 0, 110, 36), "Back", Rgba.Hex("#ADB5BD"), null, 20, null, Style);
        back.OnClick.Add(ds, city ? s => s.CloseAvailableVehiclesPanel() : s => s.CloseAvailableVehiclesPanelLong());
        var busList = UiBuild.ScrollList(buses, "FreeBuses", UiPlace.Edges(0, 44, 0, 76), spacing: 0);
        busList.Content.Get<UiStack>().FitContent = false;
        // The index is the bus ID. The loop stops at the shorter of this array and the catalogue,
        // so slots past the catalogue's end remain null.
        var busEntries = new Node[DataManager.BusCount];
        var all = Catalogue.Buses.AllBuses;
        for (int b = 0; b < busEntries.Length && b < all.Length; b++)
        {
            // Copied for the click handler, for the same reason as the driver ID in DriverList.
            int id = b;
            var row = UiBuild.Button(busList.Content.Node, "Bus" + b, UiPlace.Sized(100, RowHeight), null, new Rgba(0, 0, 0, 0), null, style: Style);
            row.OnClick.Add(ds, city ? s => s.Assign(id) : s => s.LongAssign(id));
            var card = UiBuild.Panel(row.Node, "Back", UiPlace.Edges(0, 4, 14, 4), Rgba.Hex("#F6F1E9"), 14);
            card.BlocksInput = false;
            // Logos are looked up by bus index, so BusLogos must follow the order of AllBuses and
            // have an entry for each bus listed here.
            UiBuild.Image(card.Node, "Badge", UiPlace.At(UiAlign.Left, 8, 0, 72, 72), Catalogue.GameAssets.BusLogos[b]).BlocksInput = false;
            UiBuild.Text(card.Node, "Name", UiPlace.At(UiAlign.TopLeft, 92, 10, 300, 34), all[b].busName, 23, MenuArt.Ink, UiAlign.Left, bold: true).BlocksInput = false;
            UiBuild.Text(card.Node, "Seats", UiPlace.At(UiAlign.TopLeft, 92, 44, 300, 30), all[b].passengerCapacity + " seats", 20, Muted, UiAlign.Left).BlocksInput = false;
            busEntries[b] = row.Node;
        }
        var noBus = UiBuild.Text(buses, "NoFreeBus", UiPlace.Edges(10, 80, 10, 60), "Every bus you own is out, or you own none yet: buy one in the Garage.", 22, Muted, wrap: true);
        // the roster shows the free buses' entries before it opens the panel; the marker follows them
        var busMarker = buses.Add<EmptyList>();
        busMarker.ListItems = busEntries;
        busMarker.emptyListItem = noBus.Node;
        busMarker.UpdateOnEnable = true;
        // The driver comes first, so the bus list waits hidden until one is picked.
        buses.Hide();

        // The picked pair and the send control.
        var summary = UiBuild.Text(area, "AssignSummary", UiPlace.Edges(24, 150, 24, 190), "", 26, MenuArt.Ink, bold: true, wrap: true);
        // The header, hint and "Pick again" button are children of the summary text although they
        // lie outside its box, so showing or hiding the summary takes them along. The button ends
        // 90 above the area's bottom, 10 over the send button.
        UiBuild.Text(summary.Node, "Header", UiPlace.TopBar(40).Moved(0, -70), "Ready to go", 30, MenuArt.Teal, bold: true);
        UiBuild.Text(summary.Node, "Hint", UiPlace.BottomBar(30).Moved(0, 44), "Send them off, or pick again", 20, Muted);
        UiBuild.Button(summary.Node, "Change", UiPlace.At(UiAlign.Bottom, 0, 100, 200, 50), "Pick again", Rgba.Hex("#ADB5BD"), null, 22, null, Style)
            .OnClick.Add(ds, city ? s => s.CloseAvailableVehiclesPanel() : s => s.CloseAvailableVehiclesPanelLong());
        summary.Node.Hide();
        // Belongs to the area and not to either list, so it keeps its place while the panels
        // change. Both lists leave room for it at the bottom.
        var send = UiBuild.Button(area, city ? "SendDriverButton" : "SendDriverLongButton", UiPlace.At(UiAlign.Bottom, 0, -16, 300, 64), "Send Driver", MenuArt.Coral, null, 28, null, Style);
        // The same call serves city and long trips; unlike the pick handlers, it passes no hint of
        // which one, so the roster has to know that from the picks made before.
        send.OnClick.Add(ds, s => s.SendDriver());
        // Disabled at first, as no driver and bus have been picked yet.
        send.Interactable = false;

        // On the route.
        var onRoute = UiBuild.Panel(area, city ? "OnRouteCityDetailsPanel" : "OnRouteLongDetailsPanel", UiPlace.Fill, Rgba.White, 18).Node;
        // rows from the panel's edges, so the panel reads in a wide start screen and in a narrow side panel
        static UiPlace Row(float left, float top, float right, float height) => new(new(0, 0), new(1, 0), new(0, 0), new(left, top), new(-(left + right), height));
        // Places one of two equal columns with 16 at the outer edges and 12 between them. In a
        // panel 400 wide, the first runs from 16 to 194 and the second from 206 to 384.
        static UiPlace Half(bool second, float top, float height) =>
            new(new(second ? 0.5f : 0, 0), new(second ? 1 : 0.5f, 0), new(0, 0), new(second ? 6 : 16, top), new(second ? -22 : -22, height));
        UiBuild.Text(onRoute, "Header", Row(16, 14, 16, 36), "Driver on the route", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        var ring = UiBuild.Panel(onRoute, "PhotoBack", UiPlace.At(UiAlign.TopLeft, 16, 62, 110, 110), Rgba.Hex("#E9ECEF"), 16);
        ring.BlocksInput = false;
        var avatar = UiBuild.Image(ring.Node, "DriverAvatar", UiPlace.Stretch(4), null);
        var driverName = UiBuild.Text(onRoute, "DriverName", Row(140, 70, 16, 36), "", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        driverName.ShrinkToFit = true;
        var routeLine = UiBuild.Text(onRoute, "RouteDetail", Row(140, 108, 16, 60), "", 20, Muted, UiAlign.Left, wrap: true);
        routeLine.ShrinkToFit = true;
        var logo = UiBuild.Image(onRoute, "BusLogo", UiPlace.At(UiAlign.TopLeft, 16, 186, 72, 72), null);
        var busName = UiBuild.Text(onRoute, "BusName", Row(100, 204, 16, 40), "", 24, MenuArt.Ink, UiAlign.Left, bold: true);
        busName.ShrinkToFit = true;
        UiBuild.Text(onRoute, "DurationCaption", Half(false, 272, 26), "Trip time", 18, Muted, UiAlign.Left);
        // Despite its name, RemainingTime is the value under "Trip time"; the time left goes into
        // the countdown text beside it.
        var duration = UiBuild.Text(onRoute, "RemainingTime", Half(false, 296, 44), "", 32, MenuArt.Ink, UiAlign.Left, bold: true);
        duration.ShrinkToFit = true;
        UiBuild.Text(onRoute, "CountdownCaption", Half(true, 272, 26), "Time left", 18, Muted, UiAlign.Left);
        var countdown = UiBuild.Text(onRoute, "Countdown", Half(true, 296, 44), "", 32, MenuArt.Teal, UiAlign.Left, bold: true);
        countdown.ShrinkToFit = true;
        UiBuild.Button(onRoute, "Done", UiPlace.At(UiAlign.Bottom, 0, -16, 260, 60), "Done", MenuArt.Teal, null, 26, null, Style)
            .OnClick.Add(ds, s => s.CloseAssignDriver());
        // The start panel beside it hides once the driver is sent: a send-off fills its place.
        var sendOff = UiBuild.Panel(onRoute, "SendOff", new UiPlace(new(0, 0), new(0, 1), new(0, 0), new(-560, 0), new(540, 0)), Rgba.Hex("#F6F1E9"), 18);
        // The send-off is a child of the on-route panel, so both appear and vanish together, but
        // it lies outside it, from 560 to 20 left of the panel's edge. It only informs, so it lets
        // input through.
        sendOff.BlocksInput = false;
        UiBuild.Text(sendOff.Node, "Title", Row(28, 40, 28, 48), "On the road", 36, MenuArt.Teal, UiAlign.Left, bold: true).BlocksInput = false;
        UiBuild.Text(sendOff.Node, "Body", Row(28, 110, 28, 150),
            "The trip runs in real time, even while the game is closed. When your driver is back, the fares less the salary go into your cash.",
            24, MenuArt.Ink, UiAlign.Left, wrap: true).BlocksInput = false;
        UiBuild.Text(sendOff.Node, "Hint", Row(28, 290, 28, 80), "Plan another route or hire more drivers meanwhile: the Drivers screen shows when each one comes back.",
            20, Muted, UiAlign.Left, wrap: true).BlocksInput = false;
        onRoute.Hide();

        // The two branches fill matching sets of roster fields, which lets the city and long
        // assignments exist side by side. A widget added above that the roster must reach needs a
        // line in both.
        if (city)
        {
            ds.DriversPanelCity = drivers; ds.AvailableBusPanelCity = buses; ds.BusListItemsCity = busEntries;
            ds.AvailableVehiclesCityRect = busList.Content; ds.SendDriverButton = send; ds.AssignSummaryCity = summary;
            ds.OnRouteCityDetailsPanel = onRoute; ds.DriverAvatarCity = avatar; ds.DriverNameCity = driverName; ds.RouteDetailCity = routeLine;
            ds.BusLogoCity = logo; ds.BusNameCityRoute = busName; ds.RemainingTimeCity = duration; ds.CountdownCity = countdown;
        }
        else
        {
            ds.DriversPanelLongRoute = drivers; ds.AvailableBusPanelLongRoute = buses; ds.BusListItemsLongRoute = busEntries;
            ds.AvailableVehiclesLongRouteRect = busList.Content; ds.SendDriverLongButton = send; ds.AssignSummaryLong = summary;
            ds.OnRouteLongDetailsPanel = onRoute; ds.DriverAvatarLong = avatar; ds.DriverNameLong = driverName; ds.RouteDetailLong = routeLine;
            ds.BusLogoLong = logo; ds.BusNameLongRoute = busName; ds.RemainingTimeLong = duration; ds.CountdownLong = countdown;
        }
        result.DriversPanel = drivers;
        result.DriverList = list;
        result.BusPanel = buses;
        result.OnRoutePanel = onRoute;
        return result;
    }

    // ----- the result of a trip -----

    /// <summary>The trip-completed dialog and its details, above every screen.</summary>
    public static void BuildTripResult(Node root, DriverScreen ds)
    {
        // The result comes in two steps, each on a dimmed panel over the full root: a short
        // message, then a sheet opened by "Details". The OK button of either one ends in
        // CloseTripCompleted.
        var dim = UiBuild.Panel(root, "TripCompletedDialog", UiPlace.Fill, new Rgba(0.03f, 0.05f, 0.1f, 0.6f)).Node;
        var card = UiBuild.Panel(dim, "Card", UiPlace.Center(640, 380), MenuArt.Card, 26).Node;
        UiBuild.Image(card, "Icon", UiPlace.At(UiAlign.TopLeft, 30, 30, 56, 56), MenuArt.Check).BlocksInput = false;
        UiBuild.Text(card, "Title", UiPlace.At(UiAlign.Top, 0, 34, 440, 48), "Trip Completed", 34, MenuArt.Ink, bold: true);
        UiBuild.Panel(card, "Band", UiPlace.At(UiAlign.Top, 0, 86, 80, 5), MenuArt.Teal, 2.5f).BlocksInput = false;
        // On the 380-high card the message has 100 to 210, the amount 214 to 270, and the buttons
        // start at 286. The amount's own box keeps a long message from pushing it down.
        ds.TripCompletedDialogText = UiBuild.Text(card, "Message", UiPlace.Edges(40, 100, 40, 170), "", 26, MenuArt.Ink, wrap: true);
        ds.TripAmountText = UiBuild.Text(card, "Amount", UiPlace.Edges(40, 214, 40, 110), "", 26, MenuArt.Teal, bold: true);
        ds.TripAmountText.ShrinkToFit = true;
        UiBuild.Button(card, "Details", UiPlace.At(UiAlign.Bottom, -124, -28, 220, 66), "Details", MenuArt.Sky, null, 28, null, Style)
            .OnClick.Add(ds, s => s.ShowTripDetails());
        var ok = UiBuild.Button(card, "Close", UiPlace.At(UiAlign.Bottom, 124, -28, 220, 66), "OK", MenuArt.Teal, null, 28, null, Style);
        ok.OnClick.Add(ds, s => s.CloseTripCompleted());
        UiDialog.On(dim, ok, ok);
        dim.Hide();
        ds.TripCompletedDialog = dim;

        var dim2 = UiBuild.Panel(root, "TripCompletedScreen", UiPlace.Fill, new Rgba(0.03f, 0.05f, 0.1f, 0.6f)).Node;
        var sheet = UiBuild.Panel(dim2, "Card", UiPlace.Center(620, 510), MenuArt.Card, 26).Node;
        UiBuild.Text(sheet, "Title", UiPlace.At(UiAlign.Top, 0, 30, 500, 50), "Trip Details", 36, MenuArt.Ink, bold: true);
        UiBuild.Panel(sheet, "Band", UiPlace.At(UiAlign.Top, 0, 84, 80, 5), MenuArt.Accent, 2.5f).BlocksInput = false;
        // the cash after the trip, and the company's worth: that cash and the fleet at its prices
        string[] captions = { "Driver salary", "Trip earnings", "Cash", "Company value" };
        // Filled in caption order and unpacked by index below. The field names can mislead:
        // CompanyValue gets the "Cash" row, and CompanyWorthText gets "Company value".
        var values = new UiText[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 60 high with gaps of 12. The fourth starts at 328 and ends at 388, above
            // the OK button at 416; a fifth would reach 460 and overlap it, so the 510-high card
            // would have to grow.
            float y = 112 + i * 72;
            var row = UiBuild.Panel(sheet, captions[i].Replace(" ", "") + "Row", UiPlace.At(UiAlign.Top, 0, y, 540, 60), Rgba.White, 14).Node;
            UiBuild.Text(row, "Caption", UiPlace.Edges(22, 0, 200, 0), captions[i], 24, Muted, UiAlign.Left);
            values[i] = UiBuild.Text(row, "Value", UiPlace.Edges(200, 0, 22, 0), "", 28, MenuArt.Ink, UiAlign.Right, bold: true);
        }
        (ds.DriverSalaryText, ds.TripEarnings, ds.CompanyValue, ds.CompanyWorthText) = (values[0], values[1], values[2], values[3]);
        var sheetOk = UiBuild.Button(sheet, "Close", UiPlace.At(UiAlign.Bottom, 0, -28, 240, 66), "OK", MenuArt.Teal, null, 28, null, Style);
        sheetOk.OnClick.Add(ds, s => s.CloseTripCompleted());
        UiDialog.On(dim2, sheetOk, sheetOk);
        dim2.Hide();
        ds.TripCompletedScreen = dim2;
    }

    /// <summary>
    /// The two assignments: the city one in the city planner's free-driver panel, beside its start panel
    /// (its own list refreshes when the planner starts a route); the long one in the long start screen
    /// (in the right half of its content until the long planner gives it a panel of its own).
    /// </summary>
    public static void BuildInStartScreens(ScreenManager hub, CreateCityRoute planner, CreateLongRoute longPlanner, DriverScreen ds)
    {
        // Null when there is no planner or it has no free-driver panel; the assignment then goes
        // into the start screen itself. A result also proves that planner is not null, so the
        // block below uses it without a check.
        var city = InPanel(planner?.AvailableDriversPanel, "CityDriverList", ds, city: true);
        if (city != null)
        {
            // The planner's list is replaced by the new one, so its refreshes act on the rows now
            // shown and not on the hidden placeholder.
            planner.CityDriverList = city.DriverList;
            ds.StartDrivingPanel = planner.DriveScreen;
        }
        else BuildAssignment(Host(hub.StartRouteScreen), ds, city: true);
        // Same choice for the long route, made independently: one assignment can sit in its
        // planner's panel while the other falls back to its start screen.
        var lng = InPanel(longPlanner?.AvailableDriversPanel, "DriverEmptyList", ds, city: false);
        if (lng != null)
        {
            longPlanner.DriverEmptyList = lng.DriverList;
            ds.StartLongDrivingPanel = longPlanner.DriveScreen;
        }
        else BuildAssignment(Host(hub.StartLongRouteScreen), ds, city: false);
    }

    /// <summary>The assignment in a planner's free-driver panel, in the place of its own title and placeholder list.</summary>
    private static Assignment InPanel(Node panel, string placeholderList, DriverScreen ds, bool city)
    {
        // Returns before building anything, and the caller takes null as the sign to use a host in
        // the start screen.
        if (panel == null) return null;
        // The old title and list are hidden, not removed, because the assignment fills the same
        // panel and would overlap them. Either may be missing.
        panel.Find("Title")?.Hide();
        panel.Find(placeholderList)?.Hide();
        return BuildAssignment(panel, ds, city);
    }

    /// <summary>
    /// Makes room for an assignment in a start screen whose planner offers no panel, and returns
    /// the new node as its parent.
    /// </summary>
    private static Node Host(Node screen)
    {
        // Prefers the card's content, so the assignment stays within the card; a screen without
        // that path is used directly.
        var content = screen.Find("Card/Content") ?? screen;
        // Covers the right half behind a gutter of 12. In content 800 wide it starts at 412 and
        // ends at the right edge, leaving the left half to the start screen's own controls.
        return UiBuild.Rect(content, "AssignmentHost", new UiPlace(new(0.5f, 0), new(1, 1), new(0, 0), new(12, 0), new(-12, 0))).Node;
    }
}

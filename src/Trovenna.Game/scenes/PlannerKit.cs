using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The pieces the route planners' screens are built from: the card, the chooser overlays, field
/// buttons, the time wheels, the map frame, and the start-route screen with its ticket wait and
/// start panel.
/// </summary>
internal static class PlannerKit
{
    public static UiStyle Style => SceneKit.Style;
    public static readonly Rgba Muted = MenuArt.Muted;
    public static readonly Rgba Field = Rgba.White;
    public static readonly Rgba Grey = MenuArt.Quiet;

    /// <summary>A card filling the screen with a title, a subtitle at the right, a rule and room below them.</summary>
    public static Node Card(Node screen, string title, string subtitle = null)
    {
        var card = UiBuild.Panel(screen, "Card", UiPlace.Stretch(24), MenuArt.Card, 22).Node;
        UiBuild.Text(card, "Title", UiPlace.At(UiAlign.TopLeft, 36, 18, 700, 56), title, 42, MenuArt.Ink, UiAlign.Left, bold: true);
        if (subtitle != null)
            UiBuild.Text(card, "Subtitle", UiPlace.At(UiAlign.TopRight, -36, 28, 560, 40), subtitle, 22, Muted, UiAlign.Right);
        var rule = UiBuild.Panel(card, "Rule", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 82), new(-72, 3)), MenuArt.Accent, 1.5f);
        rule.BlocksInput = false;
        return card;
    }

    /// <summary>A dimmed overlay with a centred card and a title (the choosers); hidden.</summary>
    public static (Node overlay, Node card) Overlay(Node parent, string name, string title, float w, float h)
    {
        var dim = UiBuild.Panel(parent, name, UiPlace.Fill, new Rgba(0.04f, 0.06f, 0.12f, 0.55f), 22);
        var card = UiBuild.Panel(dim.Node, "Card", UiPlace.Center(w, h), MenuArt.Card, 24);
        UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.Top, 0, 20, w - 60, 48), title, 34, MenuArt.Ink, bold: true);
        UiDialog.On(dim.Node); // Esc presses its cancel; nothing behind it takes a click
        dim.Node.Hide();
        return (dim.Node, card.Node);
    }

    /// <summary>A cancel button at a chooser's top right that hides it.</summary>
    public static UiButton CloseButton(Node box, Node overlay, string label = "Cancel")
    {
        var b = UiBuild.Button(box, "Cancel", UiPlace.At(UiAlign.TopRight, -20, 18, 130, 48), label, Grey, null, 22, null, Style);
        b.OnClick.Add(overlay, o => { o.Hide(); SoundManager.instance?.PlayClick(); });
        b.IsCancel = true;
        return b;
    }

    public static UiText Caption(Node parent, string name, float x, float y, string text, float w = 180) =>
        UiBuild.Text(parent, name, UiPlace.At(UiAlign.TopLeft, x, y, w, 56), text, 24, MenuArt.Ink, UiAlign.Left, bold: true);

    /// <summary>A white field button whose label the planner writes (names, the time).</summary>
    public static UiButton FieldButton(Node parent, string name, UiPlace place, string text)
    {
        var b = UiBuild.Button(parent, name, place, text, Field, null, 24, MenuArt.Ink, Style);
        b.Label().Bold = false;
        return b;
    }

    /// <summary>The fare control: a minus button, the fare on a white field, a plus button.</summary>
    public static (UiButton minus, UiText fare, UiButton plus) FareStepper(Node form, float x, float y, float w, float h, string text)
    {
        var minus = UiBuild.Button(form, "FareDown", UiPlace.At(UiAlign.TopLeft, x, y, 72, h), "−", MenuArt.Coral, null, 34, null, Style);
        var back = UiBuild.Panel(form, "FareBack", UiPlace.At(UiAlign.TopLeft, x + 84, y, w - 168, h), Field, 12);
        back.BlocksInput = false;
        var fare = UiBuild.Text(back.Node, "FareText", UiPlace.Fill, text, 30, MenuArt.Ink, bold: true);
        var plus = UiBuild.Button(form, "FareUp", UiPlace.At(UiAlign.TopLeft, x + w - 72, y, 72, h), "+", MenuArt.Teal, null, 34, null, Style);
        return (minus, fare, plus);
    }

    /// <summary>A vertical scrolling list whose content height the owner sets (the content does not fit itself).</summary>
    public static UiScrollList List(Node parent, string name, UiPlace place, float topPadding = 20)
    {
        var list = UiBuild.ScrollList(parent, name, place, 0, new UiEdges(0, topPadding, 0, 0));
        var stack = list.Content.Node.Get<UiStack>();
        stack.FitContent = false;
        return list;
    }

    /// <summary>The departure time chooser: hour and quarter-hour wheels with step buttons, set and cancel.</summary>
    public static (Node overlay, UiSnapList hours, UiSnapList quarters, UiButton set) TimeChooser(Node parent, string name)
    {
        var (overlay, box) = Overlay(parent, name, "Departure time", 520, 470);
        var band = UiBuild.Panel(box, "Band", UiPlace.At(UiAlign.Top, 0, 176, 360, 64), Rgba.Hex("#FFE3B3"), 14);
        band.BlocksInput = false;
        var hours = Wheel(box, "HourScroller", -90, 24, i => i.ToString("00"));
        var quarters = Wheel(box, "MinutesScroller", 90, 4, i => (i * 15).ToString("00"));
        UiBuild.Text(box, "Colon", UiPlace.At(UiAlign.Top, 0, 176, 40, 64), ":", 40, MenuArt.Ink, bold: true);
        var set = UiBuild.Button(box, "SetTime", UiPlace.At(UiAlign.Bottom, 80, -24, 200, 64), "Set Time", MenuArt.Teal, null, 28, null, Style);
        var cancel = UiBuild.Button(box, "Cancel", UiPlace.At(UiAlign.Bottom, -130, -24, 170, 64), "Cancel", Grey, null, 26, null, Style);
        cancel.OnClick.Add(overlay, o => { o.Hide(); SoundManager.instance?.PlayClick(); });
        UiDialog.On(overlay, set, cancel);
        return (overlay, hours, quarters, set);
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

    /// <summary>The map of a planner: a framed picture of the ground, an overlay for the route, and a line of text under it.</summary>
    public sealed class MapFrame
    {
        public Node Node;
        public UiImage Base, Route;
        public UiText Info;
    }

    public static MapFrame Map(Node parent, string name, UiPlace place, Rgba background)
    {
        var back = UiBuild.Panel(parent, name, place, background, 18);
        var m = new MapFrame { Node = back.Node };
        m.Base = UiBuild.Image(back.Node, "Ground", UiPlace.Stretch(8), null, preserveAspect: false);
        m.Route = UiBuild.Image(back.Node, "Route", UiPlace.Stretch(8), null, preserveAspect: false);
        m.Base.BlocksInput = m.Route.BlocksInput = false;
        m.Info = UiBuild.Text(back.Node, "RouteInfo", new UiPlace(new(0, 1), new(1, 1), new(0.5f, 0), new(0, 8), new(0, 34)), "", 22, MenuArt.Ink, bold: true);
        m.Info.ShrinkToFit = true;
        return m;
    }

    /// <summary>What <see cref="StartRoute"/> builds: the wait, the start panel and the free-driver panel.</summary>
    public sealed class StartPanels
    {
        public Node Screen, Card;
        public Node Wait;
        public UiText RouteLine, Countdown, Tickets, Seats, Earnings;
        public UiButton SkipButton, StartButton, DriveNowButton, WaitBackButton;
        public Node Drive;
        public UiImage Logo;
        public UiText BusName, RouteDetail, Passengers;
        public UiButton DriveButton, BackButton;
        public DriveBusChoice BusChoice;
        public Node Drivers;
        public UiText HiddenRouteDetail;
    }

    /// <summary>
    /// A start-route screen: the ticket wait ("Selling Tickets", the countdown, tickets and earnings,
    /// the video skip and the start control), then the start panel with the bus and the trip, the drive
    /// and back buttons, and the free-driver panel ("AvailableDriversPanel") the driver roster fills.
    /// </summary>
    public static StartPanels StartRoute(Node screens, string name, Rgba accent, string driverListName)
    {
        var s = new StartPanels();
        var screen = s.Screen = UiBuild.Rect(screens, name, UiPlace.Fill).Node;
        var card = s.Card = UiBuild.Panel(screen, "Card", UiPlace.Center(980, 560), MenuArt.Card, 26).Node;

        var wait = s.Wait = UiBuild.Rect(card, "WaitTimeScreen", UiPlace.Fill).Node;
        UiBuild.Text(wait, "Title", UiPlace.At(UiAlign.Top, 0, 24, 900, 52), "Selling Tickets", 40, MenuArt.Ink, bold: true);
        s.RouteLine = UiBuild.Text(wait, "RoutesText", UiPlace.At(UiAlign.Top, 0, 80, 900, 40), "", 28, accent, bold: true);
        s.RouteLine.ShrinkToFit = true;
        var ring = UiBuild.Panel(wait, "Countdown", UiPlace.At(UiAlign.Top, -300, 150, 200, 200), MenuArt.Ink, 100);
        ring.BlocksInput = false;
        s.Countdown = UiBuild.Text(ring.Node, "TimeRemainingText", UiPlace.Edges(0, 30, 0, 60), "0", 76, MenuArt.Accent, bold: true);
        UiBuild.Text(ring.Node, "Caption", UiPlace.At(UiAlign.Bottom, 0, -34, 180, 30), "seconds left", 20, Rgba.White);
        var tickets = Figure(wait, "Tickets", 0, "Tickets sold");
        s.Tickets = tickets.value;
        s.Seats = UiBuild.Text(tickets.box, "Seats", UiPlace.At(UiAlign.Bottom, 0, -12, 200, 28), "", 20, Muted);
        s.Earnings = Figure(wait, "Earnings", 300, "Earnings").value;
        s.SkipButton = UiBuild.Button(wait, "StartNowWatchAd", UiPlace.At(UiAlign.Bottom, -250, -40, 400, 76), "Fill the Bus (Video)", MenuArt.Sky, null, 26, null, Style);
        s.DriveNowButton = UiBuild.Button(wait, "StartNow", UiPlace.At(UiAlign.Bottom, -250, -40, 400, 76), "Drive Now", MenuArt.Coral, null, 30, null, Style);
        s.DriveNowButton.Node.Hide();
        s.StartButton = UiBuild.Button(wait, "StartRouteButton", UiPlace.At(UiAlign.Bottom, 220, -40, 400, 76), "Start Route", MenuArt.Teal, null, 30, null, Style);
        s.StartButton.Interactable = false;
        // a way back from the wait: the plan is dropped and the planner opens afresh
        s.WaitBackButton = UiBuild.Button(wait, "WaitBack", UiPlace.At(UiAlign.TopLeft, 30, 26, 130, 48), "‹ Back", Grey, null, 22, null, Style);
        // without ad networks no video can fill the bus: the offer is not made (the guided tour ends its wait itself)
        wait.Add(new VideoOffer { Button = s.SkipButton, Start = s.StartButton.Rect });

        var drive = s.Drive = UiBuild.Rect(card, "DriveScreen", UiPlace.Fill).Node;
        UiBuild.Text(drive, "Title", UiPlace.At(UiAlign.TopLeft, 40, 24, 520, 52), "Ready to Go", 40, MenuArt.Ink, UiAlign.Left, bold: true);
        var logoBack = UiBuild.Panel(drive, "LogoBack", UiPlace.At(UiAlign.TopLeft, 40, 96, 120, 120), Rgba.White, 60);
        logoBack.BlocksInput = false;
        s.Logo = UiBuild.Image(logoBack.Node, "BusLogo", UiPlace.Stretch(10), null);
        s.BusName = UiBuild.Text(drive, "BusName", UiPlace.At(UiAlign.TopLeft, 230, 104, 280, 44), "", 30, MenuArt.Ink, UiAlign.Center, bold: true);
        s.BusName.ShrinkToFit = true;
        s.RouteDetail = UiBuild.Text(drive, "RouteDetails", UiPlace.At(UiAlign.TopLeft, 178, 150, 380, 36), "", 24, accent, UiAlign.Left, bold: true);
        s.RouteDetail.ShrinkToFit = true;
        UiBuild.Text(drive, "PassengersCaption", UiPlace.At(UiAlign.TopLeft, 40, 246, 260, 36), "Passengers waiting", 24, Muted, UiAlign.Left);
        s.Passengers = UiBuild.Text(drive, "NumberOfPassengers", UiPlace.At(UiAlign.TopLeft, 300, 238, 200, 50), "0", 40, MenuArt.Ink, UiAlign.Left, bold: true);
        UiBuild.Text(drive, "Hint", UiPlace.At(UiAlign.TopLeft, 40, 300, 520, 80), "Drive the route yourself, or hand it to a free driver with one of your buses.", 21, Muted, UiAlign.Left, wrap: true);
        s.DriveButton = UiBuild.Button(drive, "DriveButton", UiPlace.At(UiAlign.BottomLeft, 40, -40, 300, 80), "Drive", MenuArt.Coral, null, 34, null, Style);
        s.BackButton = UiBuild.Button(drive, "PlanAnother", UiPlace.At(UiAlign.BottomLeft, 360, -40, 220, 80), "Back", Grey, null, 28, null, Style);
        // The bus the player drives: only a free one of the company's own, chosen with the arrows.
        var choice = s.BusChoice = drive.Add<DriveBusChoice>();
        choice.BusName = s.BusName;
        choice.Previous = UiBuild.Button(drive, "PreviousBus", UiPlace.At(UiAlign.TopLeft, 178, 104, 44, 44), "◀", Grey, null, 26, null, Style);
        choice.Next = UiBuild.Button(drive, "NextBus", UiPlace.At(UiAlign.TopLeft, 516, 104, 44, 44), "▶", Grey, null, 26, null, Style);
        choice.Previous.OnClick.Add(choice, c => c.Choose(-1));
        choice.Next.OnClick.Add(choice, c => c.Choose(1));
        choice.Note = UiBuild.Text(drive, "BusNote", UiPlace.At(UiAlign.TopLeft, 40, 380, 520, 52), "", 19, Muted, UiAlign.Left, wrap: true);
        choice.DriveButtons = new[] { s.DriveButton };

        var drivers = s.Drivers = UiBuild.Panel(card, "AvailableDriversPanel", UiPlace.At(UiAlign.TopRight, -30, 30, 360, 500), Rgba.Hex("#F3ECE0"), 18).Node;
        UiBuild.Text(drivers, "Title", UiPlace.At(UiAlign.Top, 0, 16, 320, 40), "Send a Driver", 28, MenuArt.Ink, bold: true);
        var list = UiBuild.ScrollList(drivers, driverListName, UiPlace.Edges(14, 66, 14, 14), 8);
        UiBuild.Text(list.Content.Node, "NoFreeDriver", UiPlace.Sized(320, 120), "No driver is free. Hire drivers on the Drivers screen to send them on routes.", 20, Muted, wrap: true);
        s.HiddenRouteDetail = UiBuild.Text(drivers, "RouteDetail", UiPlace.At(UiAlign.Bottom, 0, -10, 320, 1), "", 1);
        drive.Hide();
        drivers.Hide();
        screen.Hide();
        return s;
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
    public Func<int> Seats;
    public UiText Text;
    protected override void OnActivated()
    {
        if (Text != null && Seats != null) Text.Text = "of " + Seats() + " seats";
    }
}

/// <summary>
/// Keeps a screen that the hub's screen switch leaves alone from staying under the next screen: as
/// soon as another of the hub's screens is shown, this one hides itself.
/// </summary>
public sealed class ExclusiveScreen : Component, IFrameStep
{
    public Node[] Others;

    public void OnFrame()
    {
        if (Others == null) return;
        foreach (var o in Others)
            if (o != null && o != Node && o.Shown) { Node.Hide(); return; }
    }
}

/// <summary>Offers the video that fills the bus only where videos exist (or while the guided tour uses it).</summary>
internal sealed class VideoOffer : Component, IFrameStep
{
    public UiButton Button;
    /// <summary>The start control: beside the offer, or in the middle without it.</summary>
    public UiRect Start;
    private float _startX = float.NaN;

    public void OnFrame()
    {
        if (Button == null) return;
        bool offer = Services.AdsLoader.instance?.HasAdPlatform == true || MenuTutorial.instance?.Running == true;
        if (Button.Node.Shown != offer) Button.Node.SetShown(offer);
        if (Start == null) return;
        if (float.IsNaN(_startX)) _startX = Start.AnchoredPosition.X;
        float x = offer ? _startX : 0f;
        if (Start.AnchoredPosition.X != x) Start.AnchoredPosition = new System.Numerics.Vector2(x, Start.AnchoredPosition.Y);
    }
}

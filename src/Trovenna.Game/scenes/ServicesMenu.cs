/*
 * Builds the menu's shop, prize calendar and report page, and connects the buttons that open them.
 * Build creates one owner node for the three controllers; each Build method draws a dimmed overlay
 * through Card, stores the widgets in its controller, hides the overlay and only then attaches the
 * controller to the owner. Buttons hold no logic here: they call Open, Close, Claim and similar
 * methods on the controllers. The calendar has to exist before the shop, since a shop button opens
 * it.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The menu's service panels: the shop with the free-cash video, the seven-day prize calendar and the
/// "what was reported" page, with the buttons that open them (home screen, cash display, settings).
/// </summary>
internal static class ServicesMenu
{
    private static UiStyle Style => SceneKit.Style;
    private static readonly Rgba Muted = Rgba.Hex("#6C757D");
    private static readonly Rgba Dim = new(0.04f, 0.06f, 0.12f, 0.7f);

    /// <summary>Builds the panels under <paramref name="root"/> (before the dialogs, so messages show above them).</summary>
    public static void Build(Scene scene, Node root, ScreenManager hub)
    {
        // The controllers live on this node rather than on their panels, so they stay active while
        // the panels are hidden.
        var node = scene.CreateNode("MenuServices");
        var calendar = BuildCalendar(root, node);
        var shop = BuildShop(root, node, calendar);
        // The calendar was created before the shop and would otherwise be drawn beneath it. The
        // report page is built after this call, so it ends up above both.
        calendar.Panel.SetAsLastSibling(); // opened from the shop, it shows above it
        var reported = BuildReported(root, node);

        // The home screen offers the shop and the prize calendar under the two mode cards.
        var home = hub.ModeSelectionScreen;
        // Without a home screen the two buttons and the badge are left out, but the panels still
        // exist and the other ways in keep working.
        if (home != null)
        {
            var daily = UiBuild.Button(home, "DailyPrizeButton", UiPlace.At(UiAlign.BottomRight, -436, -22, 340, 62), "Daily Prize", MenuArt.Accent, null, 28, MenuArt.Ink, Style);
            daily.OnClick.Add(calendar, c => c.Open());
            var badge = UiBuild.Panel(daily.Node, "Ready", UiPlace.At(UiAlign.TopRight, 8, -8, 30, 30), MenuArt.Coral, 15);
            badge.BlocksInput = false;
            UiBuild.Text(badge.Node, "Mark", UiPlace.Fill, "!", 22, Rgba.White, bold: true);
            // Starts hidden and is handed to the calendar as ReadyBadge, so the controller, not
            // this class, decides when the mark appears.
            badge.Node.Hide();
            calendar.ReadyBadge = badge.Node;
            UiBuild.Button(home, "ShopButton", UiPlace.At(UiAlign.BottomRight, -56, -22, 340, 62), "Shop · Free Cash", MenuArt.Teal, null, 28, null, Style)
                .OnClick.Add(shop, s => s.Open());
        }
        // Touching the cash display opens the shop too.
        var cashBox = root.Find("TopBar/CashBox");
        // A missing cash box also gives a null image here, so the single check below covers both
        // and cashBox can be used inside it.
        var cashImage = cashBox?.Get<UiImage>();
        if (cashImage != null)
        {
            var b = cashBox.Add<UiButton>();
            // The picture already on the cash box serves as the button's graphic, so no second
            // image is laid over the display.
            b.TargetGraphic = cashImage;
            b.OnClick.Add(shop, s => s.Open());
        }
        // The settings card leads to the page of what was reported.
        var settingsCard = hub.SettingsScreen?.Find("Card");
        // The button is added only when the settings screen has a child named "Card"; renaming
        // that node would silently drop this way in.
        if (settingsCard != null)
            UiBuild.Button(settingsCard, "ReportedButton", UiPlace.At(UiAlign.TopRight, -200, 20, 270, 52), "What was reported", MenuArt.Sky, null, 22, null, Style)
                .OnClick.Add(reported, r => r.Open());
        // Opening the garage is reported.
        hub.GarageButton?.Get<UiButton>()?.OnClick.Add(() => AdsLoader.instance?.OpenGarageEventLog());
    }

    /// <summary>The close button at a card's top right; Esc presses it.</summary>
    private static UiButton CloseButton(Node card)
    {
        // The caller attaches the click action, as each panel closes through its own controller.
        var b = UiBuild.Button(card, "Close", UiPlace.At(UiAlign.TopRight, -30, 22, 150, 52), "Close", Rgba.Hex("#ADB5BD"), null, 24, null, Style);
        b.IsCancel = true;
        return b;
    }

    /// <summary>
    /// Makes the frame the three panels share: a dim layer filling the root, a centred card, a
    /// title and a rule under it. The card is returned for adding content, while the overlay is
    /// what gets shown and hidden. It is left visible here, so each caller hides it when its
    /// content is complete.
    /// </summary>
    private static UiImage Card(Node root, string name, float w, float h, string title, out Node overlay)
    {
        var dim = UiBuild.Panel(root, name, UiPlace.Fill, Dim);
        UiDialog.On(dim.Node);
        overlay = dim.Node;
        var card = UiBuild.Panel(dim.Node, "Card", UiPlace.Center(w, h), MenuArt.Card, 26);
        // The width leaves room for the close button. On an 820 card the title runs from 36 to
        // 596, and the button starts at 820 - 30 - 150 = 640.
        UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.TopLeft, 36, 22, w - 260, 54), title, 40, MenuArt.Ink, UiAlign.Left, bold: true);
        // Anchored to both sides of the card, so it follows the card's width: 72 less in total, 36
        // at each end. An 820 card gets a rule 748 wide.
        var rule = UiBuild.Panel(card.Node, "Rule", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 84), new(-72, 3)), MenuArt.Accent, 1.5f);
        rule.BlocksInput = false;
        return card;
    }

    /// <summary>
    /// Lays out two equal tiles, free cash on the left and the daily prize on the right. With 36
    /// margins and 360 widths on the 820 card, 28 is left between them.
    /// </summary>
    private static Shop BuildShop(Node root, Node owner, DailyRewards calendar)
    {
        var shop = new Shop();
        var card = Card(root, "ShopPanel", 820, 440, "Shop", out var overlay);
        shop.ShopPanel = overlay;
        CloseButton(card.Node).OnClick.Add(shop, s => s.Close());

        var cash = UiBuild.Panel(card.Node, "FreeCash", UiPlace.At(UiAlign.TopLeft, 36, 110, 360, 290), Rgba.White, 20);
        var coin = UiBuild.Image(cash.Node, "Coin", UiPlace.At(UiAlign.Top, 0, 18, 96, 96), MenuArt.Coin);
        coin.BlocksInput = false;
        // A fixed label, unlike the calendar's prizes, which are read from
        // DailyRewardCalendar.Prizes.
        UiBuild.Text(cash.Node, "Amount", UiPlace.At(UiAlign.Top, 0, 118, 320, 44), "500 cash", 34, MenuArt.Ink, bold: true);
        UiBuild.Text(cash.Node, "Text", UiPlace.At(UiAlign.Top, 0, 160, 320, 34), "Watch a short video", 22, Muted);
        UiBuild.Button(cash.Node, "WatchVideo", UiPlace.At(UiAlign.Bottom, 0, -20, 300, 62), "Watch Video", MenuArt.Teal, null, 28, null, Style)
            .OnClick.Add(shop, s => s.PlayFreeCash());

        var daily = UiBuild.Panel(card.Node, "Daily", UiPlace.At(UiAlign.TopRight, -36, 110, 360, 290), Rgba.White, 20);
        var gift = UiBuild.Image(daily.Node, "Badge", UiPlace.At(UiAlign.Top, 0, 18, 96, 96), MenuArt.Check);
        gift.BlocksInput = false;
        UiBuild.Text(daily.Node, "Title", UiPlace.At(UiAlign.Top, 0, 118, 320, 44), "Daily Prize", 34, MenuArt.Ink, bold: true);
        UiBuild.Text(daily.Node, "Text", UiPlace.At(UiAlign.Top, 0, 160, 320, 34), "A prize every day, seven days", 22, Muted);
        var openDaily = UiBuild.Button(daily.Node, "OpenCalendar", UiPlace.At(UiAlign.Bottom, 0, -20, 300, 62), "Open Calendar", MenuArt.Accent, null, 28, MenuArt.Ink, Style);
        // Two handlers on one button: the shop closes and the calendar opens, so the two dialogs
        // are not left stacked.
        openDaily.OnClick.Add(shop, s => s.Close());
        openDaily.OnClick.Add(calendar, c => c.Open());
        overlay.Hide();
        owner.Add(shop);
        return shop;
    }

    /// <summary>
    /// Creates the tiles, labels and check marks once and hands them to DailyRewards, together with
    /// the three tile colours it can choose from for claimed, current and later days.
    /// </summary>
    private static DailyRewards BuildCalendar(Node root, Node owner)
    {
        var cal = new DailyRewards
        {
            TodayColor = MenuArt.Accent,
            ClaimedColor = Rgba.Hex("#CDEBE6"),
            LaterColor = Rgba.White,
        };
        var card = Card(root, "DailyRewardPanel", 1000, 470, "Daily Prize", out var overlay);
        cal.Panel = overlay;
        CloseButton(card.Node).OnClick.Add(cal, c => c.Close());
        int n = DailyRewardCalendar.Days;
        // The three arrays run in parallel: index i is the same day in each, and the tile shows it
        // as i + 1.
        cal.DayTiles = new UiImage[n];
        cal.DayLabels = new UiText[n];
        cal.DayChecks = new Node[n];
        const float tw = 120, th = 170, gap = 12;
        // Centres the row on the card, so 1000 must match the width passed to Card. With seven
        // days the row is 7 * 120 + 6 * 12 = 912 wide, so the first tile starts at 44 and the last
        // ends at 956.
        float x0 = (1000 - (n * tw + (n - 1) * gap)) / 2;
        for (int i = 0; i < n; i++)
        {
            var tile = UiBuild.Panel(card.Node, "Day" + (i + 1), UiPlace.At(UiAlign.TopLeft, x0 + i * (tw + gap), 108, tw, th), Rgba.White, 16);
            tile.BlocksInput = false;
            UiBuild.Text(tile.Node, "Day", UiPlace.At(UiAlign.Top, 0, 10, tw - 10, 30), "Day " + (i + 1), 22, MenuArt.Ink, bold: true);
            var coin = UiBuild.Image(tile.Node, "Coin", UiPlace.At(UiAlign.Top, 0, 44, 62, 62), MenuArt.Coin);
            coin.BlocksInput = false;
            // Reads one prize per day, so Prizes needs at least Days entries or building the menu
            // fails here.
            cal.DayLabels[i] = UiBuild.Text(tile.Node, "Prize", UiPlace.At(UiAlign.Bottom, 0, -12, tw - 10, 34), UI.Money.Full(DailyRewardCalendar.Prizes[i]), 26, MenuArt.Ink, bold: true);
            var check = UiBuild.Image(tile.Node, "Claimed", UiPlace.At(UiAlign.Top, 30, 78, 38, 38), MenuArt.Check);
            check.BlocksInput = false;
            // Check marks start hidden; the controller reaches them through DayChecks.
            check.Node.Hide();
            cal.DayTiles[i] = tile;
            cal.DayChecks[i] = check.Node;
        }
        // Starts empty for the controller to fill. The tiles end at 108 + 170 = 278, so the text
        // sits 18 below them.
        cal.StatusText = UiBuild.Text(card.Node, "Status", UiPlace.At(UiAlign.TopLeft, 40, 296, 920, 40), "", 24, MenuArt.Ink, wrap: true);
        // Claim and Double sit 170 to either side of the centre, each 300 wide, which leaves a gap
        // of 40 between them.
        cal.ClaimButton = UiBuild.Button(card.Node, "Claim", UiPlace.At(UiAlign.Bottom, -170, -30, 300, 66), "Claim", MenuArt.Teal, null, 30, null, Style);
        cal.ClaimButton.OnClick.Add(cal, c => c.Claim());
        cal.DoubleButton = UiBuild.Button(card.Node, "Double", UiPlace.At(UiAlign.Bottom, 170, -30, 300, 66), "Double it (video)", MenuArt.Coral, null, 28, null, Style);
        cal.DoubleButton.OnClick.Add(cal, c => c.Double());
        overlay.Hide();
        owner.Add(cal);
        return cal;
    }

    /// <summary>
    /// Builds the page with empty location and event texts, which ReportedEvents holds references
    /// to, along with the recording switch and the delete button.
    /// </summary>
    private static ReportedEvents BuildReported(Node root, Node owner)
    {
        var page = new ReportedEvents();
        var card = Card(root, "ReportedPanel", 1080, 600, "What was reported", out var overlay);
        page.Panel = overlay;
        CloseButton(card.Node).OnClick.Add(page, p => p.Close());
        page.WhereText = UiBuild.Text(card.Node, "Where", UiPlace.At(UiAlign.TopLeft, 40, 96, 1000, 30), "", 19, Muted, UiAlign.Left);
        page.WhereText.ShrinkToFit = true;
        var toggleStyle = new UiStyle { FontSize = 22, TextColor = MenuArt.Ink, InputColor = Rgba.Hex("#E6DFD3"), CheckColor = MenuArt.Teal };
        page.AnalyticsToggle = UiBuild.Toggle(card.Node, "AnalyticsToggle", UiPlace.At(UiAlign.TopLeft, 40, 134, 520, 36), "Record analytics events (local only)", true, style: toggleStyle);
        // Added after the toggle has received its initial true, so creating the toggle does not
        // itself call SetAnalytics.
        page.AnalyticsToggle.OnValueChanged.Add(page, (p, on) => p.SetAnalytics(on));
        UiBuild.Button(card.Node, "DeleteLog", UiPlace.At(UiAlign.TopRight, -40, 126, 280, 50), "Delete local log", MenuArt.Coral, null, 22, null, Style)
            .OnClick.Add(page, p => p.AskDeleteLog());
        // The backing for the event list begins at 190, below the toggle, which ends at 170, and
        // the delete button, which ends at 176.
        var back = UiBuild.Panel(card.Node, "EventsBack", UiPlace.Edges(40, 190, 40, 30), Rgba.Hex("#F3ECE0"), 12);
        back.BlocksInput = false;
        page.EventsText = UiBuild.Text(back.Node, "Events", UiPlace.Stretch(14), "", 18, MenuArt.Ink, UiAlign.TopLeft);
        overlay.Hide();
        owner.Add(page);
        return page;
    }
}

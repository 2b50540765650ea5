/*
 * Builds the whole menu as one node tree under a single canvas and fills a ScreenManager, the hub,
 * with the screens, tabs and texts it switches between. Build runs in steps, yielding rising
 * progress numbers and the background work it must wait for before the parts that use it. Later
 * children of the canvas lie over earlier ones, so the order of building is also the order of
 * layers: screens, bar, dialogs, wipe, loader. Components are generally created first, filled by
 * the builders and attached to their nodes once their fields are set. The hub itself is attached
 * at the very end, when every screen it refers to exists.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Input;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;
using Trovenna.Game.UI;

namespace Trovenna.Game.Scenes;

/// <summary>The menu: one canvas with the tab row, the cash display, the screens, the dialogs and the loader.</summary>
public static class MenuScene
{
    /// <summary>
    /// Height of the tab row; the screens start this far below the canvas top, and their greatest
    /// height is reduced by the same amount.
    /// </summary>
    public const float TopBarHeight = 76;
    private static UiStyle Style => SceneKit.Style;

    /// <summary>
    /// The caller has to run the sequence to its end, since nothing is built by calling the method
    /// alone and the hub is attached only just before the last yield.
    /// </summary>
    public static IEnumerable Build(Scene scene)
    {
        var assets = Catalogue.GameAssets;
        // Reading Default is the whole job and its value is dropped; the work of the first read
        // happens on a worker thread while the menu is built. The task is awaited before the
        // planner screens are made.
        var cityPlan = Task.Run(() => _ = World.CityRoutePlan.Default); // the planner's map, drawn from the city
        var showroomModels = GarageScreen.PrepareModels();
        yield return 0.3f;

        scene.Environment.ClearColor = MenuArt.Night;
        SceneKit.EnsureAds(scene);
        SceneKit.Sound(scene, isGamePlay: false);

        var canvas = UiBuild.Canvas(scene, "MenuCanvas");
        var root = canvas.Node;
        var backdrop = UiBuild.Image(root, "Backdrop", UiPlace.Fill, MenuArt.Backdrop, preserveAspect: false);
        backdrop.BlocksInput = false;

        var hubNode = scene.CreateNode("ScreenManager");
        // The hub object exists from the start because builders store screens in it and buttons
        // bind to its methods, yet it joins its node only at the end of Build.
        var hub = new ScreenManager();

        // Screens, under the tab row.
        var screensRect = UiBuild.Rect(root, "Screens", UiPlace.Edges(0, TopBarHeight, 0, 0));
        // The screens are laid out for a 16:9 window: in a taller one (4:3) they keep that height,
        // centred below the bar, rather than cards stretched round empty space.
        screensRect.MaxSize = new Vector2(0, canvas.ReferenceSize.Y - TopBarHeight);
        var screens = screensRect.Node;
        var company = BuildCompanyScreen(scene, screens, assets, out var createCompany);
        var modeScreen = BuildModeSelection(screens, hub, out var modeSelection);
        // The company form needs the mode card and the hub needs both, so these links are made
        // only after the two screens are built.
        createCompany.modeselection = modeSelection;
        hub.createcompany = createCompany;
        hub.CreateCompanyScreen = company;
        hub.ModeSelectionScreen = modeScreen;
        hub.SettingsScreen = BuildSettingsScreen(scene, screens, hub);
        // An empty, hidden node is enough for this hub field; no content is built into it.
        hub.GeneralScreen = UiBuild.Rect(screens, "GeneralScreen", UiPlace.Fill).Node;
        hub.GeneralScreen.Hide();
        hub.DriverScreen = DriverScreens.Build(scene, screens, out var driverScreen);
        // The garage screen uses the models whose preparation started at the top of Build, so it
        // must not be built before they are ready.
        yield return showroomModels;
        hub.GarageScreen = GarageScreen.Build(scene, screens, out _);
        hub.CreateTermialScreen = TerminalScreen.Build(screens, Catalogue.Countries, out _);
        yield return 0.6f;

        // Top bar with the tab row and the cash display.
        var bar = UiBuild.Panel(root, "TopBar", UiPlace.TopBar(TopBarHeight), new Rgba(0.06f, 0.09f, 0.18f, 0.92f));
        var tabs = UiBuild.Stack(bar.Node, "Tabs", UiPlace.Edges(16, 13, 300, 13), vertical: false, spacing: 10);
        tabs.ChildAlignment = UiAlign.Left;
        // Makes one tab and returns its node, which the hub keeps in order to colour it. The frame
        // picture brings its own shape, hence the corner radius of zero.
        Node Tab(string name, string label, Action onClick)
        {
            var b = UiBuild.Button(tabs.Node, name, UiPlace.Sized(150, 50), label, hub.DefaultButtonColor, onClick, 21, hub.DefaultButtonColor, Style);
            var img = b.Node.Get<UiImage>();
            img.Picture = MenuArt.TabFrame;
            img.CornerRadius = 0;
            b.Tints = UiTints.None; // the hub colours the tab itself
            return b.Node;
        }
        hub.ModeSelectionButton = Tab("ModeSelectionButton", "Game Mode", hub.OpenModeSelectionScreen);
        hub.CompanyButton = Tab("CompanyButton", "Company", hub.OpenCreateCompanyScreen);
        // This one needs a lambda because OpenGeneralScreen takes a flag: true stands for the city
        // mode, false for the long one, as on the two mode cards.
        hub.CityRouteButton = Tab("CityRouteButton", "City Routes", () => hub.OpenGeneralScreen(true));
        hub.LongRouteButton = Tab("LongRouteButton", "Long Routes", hub.OpenCreateLongRouteScreen);
        hub.CreateTerminalButton = Tab("CreateTerminalButton", "Terminals", hub.OpenCreateTerminalScreen);
        hub.GarageButton = Tab("GarageButton", "Garage", hub.OpenGarageScreen);
        hub.DriverButton = Tab("DriverButton", "Drivers", hub.OpenDriverScreen);
        hub.SettingsButton = Tab("SettingsButton", "Settings", hub.OpenSettingsScreen);
        var cashBox = UiBuild.Panel(bar.Node, "CashBox", UiPlace.At(UiAlign.Right, -16, 0, 250, 52), new Rgba(1, 1, 1, 0.10f), 26);
        var coin = UiBuild.Image(cashBox.Node, "Coin", UiPlace.At(UiAlign.Left, 6, 0, 42, 42), MenuArt.Coin);
        coin.BlocksInput = false;
        hub.CashText = UiBuild.Text(cashBox.Node, "CashText", UiPlace.Edges(58, 0, 18, 0), "0", 30, MenuArt.Accent, UiAlign.Right, bold: true);
        // The gold text stays hidden, so the hub has a text to write to without anything appearing
        // in the cash box.
        hub.GoldText = UiBuild.Text(cashBox.Node, "GoldText", UiPlace.Fill, "", 1);
        hub.GoldText.Node.Hide();

        // The planners' screens with their route-creation and route-created parts.
        yield return cityPlan;
        // Both planners come out of this call, and the driver panels, the loader links and the
        // start screen's guard below depend on them or on the screens it sets.
        BuildPlannerScreens(scene, screens, hub, out var planner, out var longPlanner);

        // Sending hired drivers from the start panels, and their trips' results above every screen.
        DriverScreens.BuildInStartScreens(hub, planner, longPlanner, driverScreen);
        // The result goes on the canvas root, not under the screens node, so switching or hiding
        // screens does not hide it.
        DriverScreens.BuildTripResult(root, driverScreen);

        // The shop, the prize calendar and the page of what was reported, under the dialogs.
        ServicesMenu.Build(scene, root, hub);

        // Dialogs above the screens.
        var dialogs = BuildDialogs(scene, root);
        SpendConfirm.Build(scene, root, Style);

        // The screen wipe over everything but the loader.
        var wipe = UiBuild.Image(root, "TransitionPanel", UiPlace.Fill, MenuArt.Wipe, preserveAspect: false);
        // The wipe is uncovered round the centre by its fill amount, so the picture itself need
        // not change during a transition.
        wipe.FillMethod = UiFillMethod.Radial360;
        wipe.BlocksInput = false;
        // The length is read from the hub once, at this point; changing the hub's value afterwards
        // does not reach the transition.
        var transition = new ScreenTransition { TransitionPanel = wipe, TransitionLength = hub.TransitionLength };
        wipe.Node.Add(transition);
        wipe.Node.Hide();
        hub.TransitionPanel = wipe;

        // The loading panel is made after the wipe so that it lies above it. The two planners
        // below share this one panel and its loader.
        var (loadingPanel, loader) = SceneKit.LoadingPanel(scene, root);
        // The promotion component is optional on the loading panel; without it a null handler is
        // passed on.
        PromoPanels.Menu(scene, root, hub.ModeSelectionScreen, loadingPanel, loadingPanel.Get<LoadingPromotionShow>()?.Handler);
        scene.CreateNode("PushNotifications").Add<Services.PushNotifications>();
        planner.LoadingScreenObject = loadingPanel;
        planner.loadingScreen = loader;
        longPlanner.LoadingScreenObject = loadingPanel;
        longPlanner.loadingScreen = loader;
        // Has to follow the building of all the hub's screens, because the guard copies their
        // references when it is made.
        LongPlannerScreen.KeepStartScreenAlone(hub);

        MenuTutorial.Build(scene, root, hub, null);
        UiHoverTip.Build(canvas, Rgba.Hex("#1B2A41"), Rgba.White);
        // Runs after the canvas has got its screens, dialogs and overlays, so that it is given the
        // finished tree.
        MenuMotion.Apply(root);
        // Attached last on purpose: a component that started earlier would find screens, tabs or
        // texts still null.
        hubNode.Add(hub);
        yield return 1f;
    }

    /// <summary>A titled, framed screen with room for its content.</summary>
    private static Node Shell(Node parent, string name, string title, string subtitle)
    {
        var screen = UiBuild.Rect(parent, name, UiPlace.Fill).Node;
        var card = UiBuild.Panel(screen, "Card", UiPlace.Stretch(28), MenuArt.Card, 22);
        UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.TopLeft, 36, 24, 700, 56), title, 44, MenuArt.Ink, UiAlign.Left, bold: true);
        UiBuild.Text(card.Node, "Subtitle", UiPlace.At(UiAlign.TopLeft, 38, 80, 900, 34), subtitle, 24, Rgba.Hex("#6C757D"), UiAlign.Left);
        var rule = UiBuild.Panel(card.Node, "Rule", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 124), new(-72, 3)), MenuArt.Accent, 1.5f);
        rule.BlocksInput = false;
        UiBuild.Rect(card.Node, "Content", UiPlace.Edges(36, 140, 36, 28));
        screen.Hide();
        return screen;
    }

    // ----- settings -----

    private static readonly Lazy<Picture> OptionOn = new(() => OptionPicture(true));
    /// <summary>
    /// Each look is drawn once, on first use, and the same picture is then shared by all option
    /// buttons and by Settings. Changing its pixels would therefore change every button that shows
    /// it.
    /// </summary>
    private static readonly Lazy<Picture> OptionOff = new(() => OptionPicture(false));

    /// <summary>The look of a chosen and of a plain option button (drawn for 118×46, fine a little wider).</summary>
    private static Picture OptionPicture(bool on)
    {
        // The picture has twice the button's size on each side, 236 by 92 for 118 by 46, so
        // lengths in it count half on screen: the radius of 24 looks like 12. The outline is inset
        // by 2, as 2 + 232 leaves 2 on the right, which keeps a thick line from being cut at the
        // edge.
        var pic = new Picture(236, 92, on ? "OptionSelected" : "OptionPlain");
        var p = new PixelPainter(pic);
        if (on)
        {
            p.FillRoundedRect(0, 0, 236, 92, 24, Brush.Vertical(0, 92, Rgba.Hex("#FFC766"), Rgba.Hex("#F4A236")));
            p.StrokeRoundedRect(2, 2, 232, 88, 22, 4, Brush.Solid(Rgba.Hex("#D98A1E")));
        }
        else
        {
            p.FillRoundedRect(0, 0, 236, 92, 24, Brush.Vertical(0, 92, Rgba.White, Rgba.Hex("#F1ECE4")));
            p.StrokeRoundedRect(2, 2, 232, 88, 22, 3, Brush.Solid(Rgba.Hex("#D6CFC4")));
        }
        return pic;
    }

    private static readonly Rgba Muted = Rgba.Hex("#6C757D");

    /// <summary>
    /// Camera, button layout, quality and steering choices, vibration and full screen, the two volumes on
    /// the left; the key and gamepad bindings on the right.
    /// </summary>
    private static Node BuildSettingsScreen(Scene scene, Node screens, ScreenManager hub)
    {
        // Settings is filled through the object made below and attached to the screen only at the
        // end, after its buttons, toggles and sliders exist.
        var screen = UiBuild.Rect(screens, "SettingsScreen", UiPlace.Fill).Node;
        var card = UiBuild.Panel(screen, "Card", UiPlace.Stretch(24), MenuArt.Card, 22).Node;
        UiBuild.Text(card, "Title", UiPlace.At(UiAlign.TopLeft, 36, 18, 500, 56), "Settings", 42, MenuArt.Ink, UiAlign.Left, bold: true);
        var rule = UiBuild.Panel(card, "Rule", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 82), new(-72, 3)), MenuArt.Accent, 1.5f);
        rule.BlocksInput = false;

        var settings = new Settings
        {
            SelectedButton = OptionOn.Value,
            NotSelectedSprite = OptionOff.Value,
            SettingsScreen = screen,
            audioMixer = GameAudio.Mixer,
        };

        // Left column: the four choices.
        const float left = 36, buttonsX = 206, rowTop = 104, rowStep = 56, bw = 118, bh = 44, gap = 10;
        // Builds one caption with its option buttons and returns their images in label order, so
        // image i belongs to the choice that sends i. Rows are 56 apart from 104, so row 3 starts
        // at 272.
        UiImage[] Row(int row, string caption, string[] labels, Action<Settings, int> choose, float width = bw)
        {
            float y = rowTop + row * rowStep;
            UiBuild.Text(card, caption.Replace(" ", "") + "Caption", UiPlace.At(UiAlign.TopLeft, left, y, buttonsX - left - 8, bh), caption, 24, MenuArt.Ink, UiAlign.Left, bold: true);
            var images = new UiImage[labels.Length];
            for (int i = 0; i < labels.Length; i++)
            {
                // The loop variable is shared by all passes, so the handler needs its own copy;
                // without it every button would send labels.Length.
                int index = i;
                var b = UiBuild.Button(card, caption.Replace(" ", "") + i, UiPlace.At(UiAlign.TopLeft, buttonsX + i * (width + gap), y, width, bh), labels[i], Rgba.White, null, 22, MenuArt.Ink, Style);
                b.OnClick.Add(settings, s => choose(s, index));
                // A second handler plays the click; if there is no sound manager the choice still
                // works.
                b.OnClick.Add(() => SoundManager.instance?.PlayClick());
                var img = b.Node.Get<UiImage>();
                // Every button starts with the plain look. Settings has both pictures and the
                // returned images, which is what it needs to mark the chosen one.
                img.Picture = OptionOff.Value;
                img.CornerRadius = 0;
                images[i] = img;
            }
            return images;
        }
        // A label's position is the number sent to Settings, so "Far" sends 2. Moving a label
        // without changing the Select method would change what the button does.
        settings.CameraButtons = Row(0, "Camera", new[] { "Cockpit", "Chase", "Far", "Top" }, (s, i) => s.SelectCameraType(i));
        // Two wider buttons fill the width of three normal ones: each is 118 × 1.5 + 5 = 182, and
        // 2 × 182 + 10 = 374 = 3 × 118 + 2 × 10.
        settings.LayoutButtons = Row(1, "Layout", new[] { "Right hand", "Left hand" }, (s, i) => s.SelectLayout(i), bw * 1.5f + gap * 0.5f);
        settings.QualityButtons = Row(2, "Quality", new[] { "Low", "Medium", "High" }, (s, i) => s.SelectQuality(i));
        settings.ControlButtons = Row(3, "Steering", new[] { "Buttons", "Tilt", "Wheel" }, (s, i) => s.SetControls(i));
        settings.TouchButtons = Row(4, "On screen", new[] { "Auto", "Always", "Never" }, (s, i) => s.SelectTouchControls(i));

        // Vibration, full screen and parking help share one row.
        var toggleStyle = new UiStyle { FontSize = 24, TextColor = MenuArt.Ink, InputColor = Rgba.Hex("#E6DFD3"), CheckColor = MenuArt.Teal };
        // The toggles take the place of a sixth row, with 4 extra: 104 + 5 × 56 + 4 = 388. The
        // volumes follow 58 lower, at 446.
        float ty = rowTop + 5 * rowStep + 4;
        settings.VibrationToggle = UiBuild.Toggle(card, "VibrationToggle", UiPlace.At(UiAlign.TopLeft, left, ty, 200, 40), "Vibration", true, style: toggleStyle);
        // The handler is added after the toggle has got its starting value, so building the screen
        // does not itself report a change to Settings.
        settings.VibrationToggle.OnValueChanged.Add(settings, (s, on) => s.ChangeVibrationMode(on));
        settings.FullScreenToggle = UiBuild.Toggle(card, "FullScreenToggle", UiPlace.At(UiAlign.TopLeft, left + 220, ty, 200, 40), "Full screen", false, style: toggleStyle);
        settings.FullScreenToggle.OnValueChanged.Add(settings, (s, on) => s.ChangeFullScreen(on));

        // Volumes.
        var sliderStyle = new UiStyle { TrackColor = Rgba.Hex("#1B2A4122"), FillColor = MenuArt.Accent, HandleColor = MenuArt.Teal };
        float sy = ty + 58;
        UiBuild.Text(card, "MusicCaption", UiPlace.At(UiAlign.TopLeft, left, sy, 160, 40), "Music", 24, MenuArt.Ink, UiAlign.Left, bold: true);
        // Volume runs from 0 to 1 and starts at full. The slider is as wide as a row of four
        // options, 4 × 118 + 3 × 10 = 502, so it ends level with the camera buttons.
        settings.MusicVolume = UiBuild.Slider(card, "MusicVolume", UiPlace.At(UiAlign.TopLeft, buttonsX, sy + 2, 4 * bw + 3 * gap, 36), 0, 1, 1, style: sliderStyle);
        settings.MusicVolume.OnValueChanged.Add(settings, (s, v) => s.ChangeMusic(v));
        UiBuild.Text(card, "SoundFXCaption", UiPlace.At(UiAlign.TopLeft, left, sy + 54, 180, 40), "Sound effects", 24, MenuArt.Ink, UiAlign.Left, bold: true);
        settings.SoundFXVolume = UiBuild.Slider(card, "SoundFXVolume", UiPlace.At(UiAlign.TopLeft, buttonsX, sy + 56, 4 * bw + 3 * gap, 36), 0, 1, 1, style: sliderStyle);
        settings.SoundFXVolume.OnValueChanged.Add(settings, (s, v) => s.ChangeSoundFX(v));

        // The replay button sits in the header, left of "What was reported".
        TutorialSettings.Build(card, left + 440, ty, UiPlace.At(UiAlign.TopRight, -484, 20, 230, 52), toggleStyle, Style, MenuArt.Ink, MenuArt.Teal, MenuArt.Card);
        // Header buttons are placed from the right edge: the replay button covers 484 to 714, so
        // this one begins at 728, leaving a gap of 14. Widening one means moving its neighbours.
        UiBuild.Button(card, "OpenDataFolderButton", UiPlace.At(UiAlign.TopRight, -728, 20, 230, 52), Settings.OpenDataFolderLabel, MenuArt.Muted, settings.OpenDataFolder, 22, null, Style);
        BuildBindings(card);

        // Closing goes back to the home screen (or the company form before there is a company).
        UiBuild.Button(card, "CloseButton", UiPlace.At(UiAlign.TopRight, -36, 20, 150, 52), "Close", MenuArt.Teal, () =>
        {
            // Settings closes first and only then is another screen opened. The hub is looked up
            // at the click, and without one nothing further opens.
            settings.CloseSettings();
            var h = ScreenManager.instance;
            if (h == null) return;
            if (DataManager.CompanyCreated != 0) h.OpenModeSelectionScreen(); else h.OpenCreateCompanyScreen();
        }, 26, null, Style);

        // Attached with its fields filled and before the screen is hidden, since its controls were
        // all made above.
        screen.Add(settings);
        screen.Hide();
        return screen;
    }

    /// <summary>The table of key and gamepad bindings with its hint and the reset button.</summary>
    private static void BuildBindings(Node card)
    {
        // The layout numbers depend on each other: the column headings sit at top + 44, the
        // table's panel at top + 68, and the hint 4 below the panel's end.
        const float x = 736, top = 96, width = 460, rowH = 26, rowGap = 2, pad = 4;
        UiBuild.Text(card, "KeysTitle", UiPlace.At(UiAlign.TopLeft, x, top, 280, 40), "Keys and gamepad", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        // The component that captures and shows bindings sits on the card itself; the cells and
        // the reset button only call it.
        var table = card.Add<KeyBindingList>();
        UiBuild.Button(card, "ResetKeys", UiPlace.At(UiAlign.TopLeft, x + width - 150, top, 150, 40), "Reset keys", MenuArt.Coral, null, 20, null, Style)
            .OnClick.Add(table, t => t.ResetKeys());
        // Each column starts 4 after the one before it ends: 0 + 154 + 4 = 158, then 246 and 334.
        // The last ends at 334 + 114 = 448, which fits the row width of 460 - 8 = 452, so widening
        // a column means moving those to its right.
        float[] colX = { 0, 158, 246, 334 };
        float[] colW = { 154, 84, 84, 114 };
        string[] heads = { "Action", "Key", "Second", "Gamepad" };
        // Headings stand outside the padded panel, so pad is added to line them up with the cells.
        // The first gets 4 more, matching the indent of the action names in the rows.
        for (int c = 0; c < heads.Length; c++)
            UiBuild.Text(card, "KeysHead" + c, UiPlace.At(UiAlign.TopLeft, x + pad + colX[c] + (c == 0 ? 4 : 0), top + 44, colW[c], 22), heads[c], 17, Muted, c == 0 ? UiAlign.Left : UiAlign.Center, bold: true);

        int n = KeyBindings.ActionCount;
        // n rows have n - 1 gaps between them, plus padding above and below. Ten actions, for
        // instance, would give 260 + 18 + 8 = 286.
        float height = n * rowH + (n - 1) * rowGap + 2 * pad;
        var back = UiBuild.Panel(card, "KeysBack", UiPlace.At(UiAlign.TopLeft, x, top + 68, width, height), Rgba.Hex("#F3ECE0"), 10);
        var rows = UiBuild.Stack(back.Node, "KeyList", UiPlace.Fill, vertical: true, spacing: rowGap, padding: new UiEdges(pad));
        table.CellColor = Rgba.White;
        // The arrays are indexed by the action's numeric value, so the values must run from 0 to n
        // - 1; a gap in the numbering or a larger value would throw in the loop below.
        table.KeyButtons = new UiButton[n]; table.AltButtons = new UiButton[n]; table.PadButtons = new UiButton[n];
        var cellStyle = new UiStyle { FontSize = 17, Radius = 7, TextColor = MenuArt.Ink, BoldLabels = false };
        foreach (var a in KeyBindings.Actions)
        {
            var action = a;
            var row = UiBuild.Rect(rows.Node, "Row" + a, UiPlace.Sized(width - 2 * pad, rowH)).Node;
            UiBuild.Text(row, "Action", UiPlace.At(UiAlign.Left, 4, 0, colW[0] - 8, rowH), KeyBindings.Title(a), 18, MenuArt.Ink, UiAlign.Left).ShrinkToFit = true;
            // Makes the cell for one slot in column c. Its label starts empty, and a click asks
            // the table to capture a new binding for this row's action and that slot.
            UiButton Cell(int c, BindingSlot slot)
            {
                var b = UiBuild.Button(row, slot.ToString(), UiPlace.At(UiAlign.Left, colX[c], 0, colW[c], rowH - 2), "", Rgba.White, null, 17, MenuArt.Ink, cellStyle);
                b.OnClick.Add(table, t => t.StartCapture(action, slot));
                UiPlace.Stretch(2).ApplyTo(b.Label().Rect); // room for a readable size in a slim cell
                return b;
            }
            table.KeyButtons[(int)a] = Cell(1, BindingSlot.Key);
            table.AltButtons[(int)a] = Cell(2, BindingSlot.AltKey);
            table.PadButtons[(int)a] = Cell(3, BindingSlot.Pad);
        }
        // The hint goes below the panel, so its place follows from the computed height and moves
        // down as actions are added.
        table.Hint = UiBuild.Text(card, "KeysHint", UiPlace.At(UiAlign.TopLeft, x, top + 72 + height, width, 26), KeyBindingList.IdleHint, 16, Muted, UiAlign.Left);
        table.Hint.ShrinkToFit = true;
    }

    /// <summary>
    /// Builds the home screen and gives its ModeSelection component the logo, avatar and name
    /// texts. These start empty, because the company's data is not read here.
    /// </summary>
    private static Node BuildModeSelection(Node screens, ScreenManager hub, out ModeSelection card)
    {
        var screen = UiBuild.Rect(screens, "ModeSelectionScreen", UiPlace.Fill).Node;
        card = screen.Add<ModeSelection>();

        var panel = UiBuild.Panel(screen, "CompanyCard", UiPlace.At(UiAlign.Left, 48, 0, 400, 520), MenuArt.Card, 24);
        var head = UiBuild.Panel(panel.Node, "Header", UiPlace.TopBar(150), MenuArt.Teal, 24);
        head.BlocksInput = false;
        // A radius of half the side makes the square a circle: 85 of 170 here, 60 of 120 for the
        // avatar. It spans 60 to 230, so it overlaps the lower edge of the 150 high header.
        var logoBack = UiBuild.Panel(panel.Node, "LogoBack", UiPlace.At(UiAlign.Top, 0, 60, 170, 170), Rgba.White, 85);
        logoBack.BlocksInput = false;
        card.CompanyLogoImage = UiBuild.Image(logoBack.Node, "CompanyLogo", UiPlace.Stretch(14), null);
        card.CompanyNameText = UiBuild.Text(panel.Node, "CompanyName", UiPlace.At(UiAlign.Top, 0, 246, 360, 50), "", 34, MenuArt.Ink, bold: true);
        card.CompanyNameText.ShrinkToFit = true;
        UiBuild.Text(panel.Node, "DriverCaption", UiPlace.At(UiAlign.Top, 0, 300, 360, 30), "Your driver", 22, Rgba.Hex("#6C757D"));
        var avatarBack = UiBuild.Panel(panel.Node, "AvatarBack", UiPlace.At(UiAlign.Top, -80, 342, 120, 120), Rgba.Hex("#E9ECEF"), 60);
        avatarBack.BlocksInput = false;
        card.DriverAvatarImage = UiBuild.Image(avatarBack.Node, "DriverAvatar", UiPlace.Stretch(6), null);
        // a long name goes onto two lines before it gets smaller, and never below a readable size
        card.DriverNameText = UiBuild.Text(panel.Node, "DriverName", UiPlace.At(UiAlign.Top, 94, 372, 190, 64), "", 28, MenuArt.Ink, UiAlign.Left, bold: true, wrap: true);
        card.DriverNameText.ShrinkToFit = true;
        card.DriverNameText.MinFontSize = 18;

        // Both cards are placed from the right edge: this one covers 436 to 776 and the next 56 to
        // 396, which leaves 40 between them.
        ModeCard(screen, "CityMode", UiPlace.At(UiAlign.Right, -436, 0, 340, 440), "City Routes", "Drive between the six terminals of the city", MenuArt.CityModeIcon, MenuArt.Sky, () => hub.OpenGeneralScreen(true));
        ModeCard(screen, "LongMode", UiPlace.At(UiAlign.Right, -56, 0, 340, 440), "Long Routes", "Connect cities across the country", MenuArt.LongModeIcon, MenuArt.Coral, () => hub.OpenGeneralScreen(false));
        screen.Hide();
        return screen;
    }

    /// <summary>
    /// Draws one mode's card. Only the Play button carries the open action; the picture lets input
    /// through and the card itself has no handler.
    /// </summary>
    private static void ModeCard(Node parent, string name, UiPlace place, string title, string text, Picture icon, Rgba color, Action open)
    {
        var card = UiBuild.Panel(parent, name, place, MenuArt.Card, 24);
        var pic = UiBuild.Image(card.Node, "Picture", UiPlace.At(UiAlign.Top, 0, 20, 300, 188), icon, preserveAspect: false);
        pic.CornerRadius = 16;
        pic.BlocksInput = false;
        UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.Top, 0, 222, 300, 50), title, 36, MenuArt.Ink, bold: true);
        UiBuild.Text(card.Node, "Text", UiPlace.At(UiAlign.Top, 0, 276, 290, 70), text, 22, Rgba.Hex("#6C757D"), wrap: true);
        UiBuild.Button(card.Node, "Play", UiPlace.At(UiAlign.Bottom, 0, -24, 240, 64), "Play", color, open, 30, null, Style);
    }

    /// <summary>
    /// Builds the form for founding and editing a company, its two picture choosers and the
    /// celebration page, all driven by one CreateCompany component that the caller also receives.
    /// </summary>
    private static Node BuildCompanyScreen(Scene scene, Node screens, GameAssets assets, out CreateCompany cc)
    {
        var screen = UiBuild.Rect(screens, "CreateCompanyScreen", UiPlace.Fill).Node;
        cc = new CreateCompany();
        var form = UiBuild.Panel(screen, "MainPanel", UiPlace.Center(820, 560), MenuArt.Card, 26);
        UiBuild.Text(form.Node, "Title", UiPlace.At(UiAlign.Top, 0, 26, 760, 56), "Found Your Company", 42, MenuArt.Ink, bold: true);
        UiBuild.Text(form.Node, "CompanyCaption", UiPlace.At(UiAlign.TopLeft, 50, 104, 420, 30), "Company name", 22, Rgba.Hex("#6C757D"), UiAlign.Left);
        var inputStyle = new UiStyle { FontSize = 26, InputColor = Rgba.White, Radius = 14, DarkTextColor = MenuArt.Ink };
        cc.CompanyName = UiBuild.TextInput(form.Node, "CompanyName", UiPlace.At(UiAlign.TopLeft, 50, 136, 440, 60), "e.g. Sunrise Lines", DataManager.NameMaxLength, inputStyle);
        UiBuild.Text(form.Node, "DriverCaption", UiPlace.At(UiAlign.TopLeft, 50, 214, 420, 30), "Your driver name", 22, Rgba.Hex("#6C757D"), UiAlign.Left);
        cc.DriverName = UiBuild.TextInput(form.Node, "DriverName", UiPlace.At(UiAlign.TopLeft, 50, 246, 440, 60), "e.g. Alex", DataManager.NameMaxLength, inputStyle);
        // Each counter sits on the caption's line, 32 above its input: 136 - 32 = 104 and 246 - 32
        // = 214. Its right edge, 290 + 200, meets the input's at 50 + 440.
        foreach (var input in new[] { cc.CompanyName, cc.DriverName })
        {
            input.Node.Get<UiImage>().Color = Rgba.White;
            var count = UiBuild.Text(form.Node, input.Node.Name + "Length", UiPlace.At(UiAlign.TopLeft, 290, input.Node.Get<UiRect>().AnchoredPosition.Y - 32, 200, 30), "", 18, null, UiAlign.Right);
            count.Node.Add(new NameLengthCounter { Input = input, Text = count });
        }

        // Lambdas cannot capture an out parameter, so they use this second reference to the same
        // object.
        var ccRef = cc;
        var logoButton = UiBuild.Button(form.Node, "LogoButton", UiPlace.At(UiAlign.TopRight, -180, 110, 130, 130), null, Rgba.White, () => ccRef.OpenLogoSelection(true), style: Style);
        // The first logo, like the first avatar below, is the starting picture, so both arrays
        // need at least one entry or building the menu throws.
        cc.CompanyLogoImage = UiBuild.Image(logoButton.Node, "Logo", UiPlace.Stretch(10), assets.CompanyLogos[0]);
        cc.CompanyLogoImage.BlocksInput = false;
        UiBuild.Text(form.Node, "LogoCaption", UiPlace.At(UiAlign.TopRight, -180, 246, 130, 30), "Logo", 22, Rgba.Hex("#6C757D"));
        var avatarButton = UiBuild.Button(form.Node, "AvatarButton", UiPlace.At(UiAlign.TopRight, -36, 110, 130, 130), null, Rgba.White, () => ccRef.OpenAvatarSelection(true), style: Style);
        cc.AvatarIconImage = UiBuild.Image(avatarButton.Node, "Avatar", UiPlace.Stretch(10), assets.DriverAvatars[0]);
        cc.AvatarIconImage.BlocksInput = false;
        UiBuild.Text(form.Node, "AvatarCaption", UiPlace.At(UiAlign.TopRight, -36, 246, 130, 30), "Avatar", 22, Rgba.Hex("#6C757D"));
        UiBuild.Text(form.Node, "Tip", UiPlace.At(UiAlign.TopRight, -36, 290, 274, 60), "Tap a picture to change it", 20, Rgba.Hex("#ADB5BD"), wrap: true);

        // The component's fields hold nodes, not buttons, so code that needs the button, as below
        // for the default and cancel keys, fetches it from the node again.
        cc.CreateButton = UiBuild.Button(form.Node, "CreateButton", UiPlace.At(UiAlign.Bottom, 0, -40, 360, 76), "Create Company", MenuArt.Teal, ccRef.CreateNewCompany, 30, null, Style).Node;
        cc.UpdateButton = UiBuild.Button(form.Node, "UpdateButton", UiPlace.At(UiAlign.Bottom, 130, -40, 240, 76), "Update", MenuArt.Teal, () => ScreenManager.instance?.UpdateCreateCompany(), 30, null, Style).Node;
        cc.CancleButton = UiBuild.Button(form.Node, "CancleButton", UiPlace.At(UiAlign.Bottom, -130, -40, 240, 76), "Cancel", Rgba.Hex("#ADB5BD"), () => ScreenManager.instance?.CloseCreateCompany(), 30, null, Style).Node;
        // The form starts in its founding state with only the create button shown. Update and
        // cancel take the same strip side by side: their centres are 260 apart and each is 240
        // wide.
        cc.UpdateButton.Hide();
        cc.CancleButton.Hide();
        cc.MainPanel = form.Node;
        // At the keyboard: the company name takes the typing at once, Tab goes on to the driver name, Enter
        // creates (or updates) the company, Esc cancels an edit. The tab row stays in reach while editing.
        var formDialog = UiDialog.On(form.Node, modal: false);
        formDialog.FocusFirstInput = true;
        cc.CreateButton.Get<UiButton>().IsDefault = cc.UpdateButton.Get<UiButton>().IsDefault = true;
        cc.CancleButton.Get<UiButton>().IsCancel = true;

        // Both choosers are opened and closed by the same method, with true from the form's
        // picture button and false from the chooser's Done button.
        cc.CompanyLogoPanel = Picker(screen, "CompanyLogoPanel", "Choose a Logo", assets.CompanyLogos, ccRef, (c, i) => c.SelectLogo(i), () => ccRef.OpenLogoSelection(false), out cc.LogoButtons);
        cc.AvatarSelectionPanel = Picker(screen, "AvatarSelectionPanel", "Choose an Avatar", assets.DriverAvatars, ccRef, (c, i) => c.SelectAvatar(i), () => ccRef.OpenAvatarSelection(false), out cc.AvatarButtons);

        // Celebration after founding the company.
        var done = UiBuild.Panel(screen, "CompanyCreatedScreen", UiPlace.Fill, new Rgba(0.04f, 0.06f, 0.12f, 0.72f));
        var doneCard = UiBuild.Panel(done.Node, "Card", UiPlace.Center(620, 440), MenuArt.Card, 28);
        UiBuild.Text(doneCard.Node, "Title", UiPlace.At(UiAlign.Top, 0, 30, 560, 60), "Congratulations!", 48, MenuArt.Coral, bold: true);
        UiBuild.Text(doneCard.Node, "Text", UiPlace.At(UiAlign.Top, 0, 100, 540, 90), "Your bus company is open for business. Buy a bus, plan a route and fill the seats!", 24, MenuArt.Ink, wrap: true);
        var star = UiBuild.Image(doneCard.Node, "Badge", UiPlace.At(UiAlign.Top, 0, 196, 120, 120), MenuArt.Check);
        star.BlocksInput = false;
        var cont = UiBuild.Button(doneCard.Node, "Continue", UiPlace.At(UiAlign.Bottom, 0, -30, 280, 72), "Continue", MenuArt.Teal, ccRef.CloseCompanyCreated, 30, null, Style);
        // This is added beside the button's own action, which closes the page. With no tutorial
        // present, Continue just closes.
        cont.OnClick.Add(() => MenuTutorial.instance?.StartTutorial()); // the new company's guided tour
        // The page has a single answer, so Esc does the same as Continue instead of doing nothing.
        UiDialog.On(done.Node, cont).EscapeAnswersDefault = true;
        done.Node.Hide();
        cc.CompanyCreatedScreen = done.Node;

        // the confetti falls from the top behind the card, not over its text
        var confetti = UiBuild.Particles(done.Node, "ParticleCamera", UiPlace.TopBar(12, -20), 120);
        confetti.Node.SetAsFirstSibling();
        confetti.FromArea = true;
        confetti.Rate = 45;
        // Positions grow downwards in this layout, so an angle of 90 and a positive vertical
        // gravity both send the pieces down the page.
        confetti.Angle = 90; confetti.Spread = 30;
        confetti.SpeedMin = 80; confetti.SpeedMax = 260;
        confetti.Gravity = new Vector2(0, 220);
        confetti.Lifetime = 4f;
        confetti.Node.Hide();
        // Despite its name, the ParticleCamera field holds the confetti node; it starts hidden so
        // that nothing falls until the component shows it.
        cc.ParticleCamera = confetti.Node;

        // The component is attached once its inputs, buttons, choosers and celebration page are
        // set.
        screen.Add(cc);
        screen.Hide();
        return screen;
    }

    /// <summary>A grid of picture buttons; each button's second child is its selection mark.</summary>
    private static Node Picker(Node parent, string name, string title, Picture[] pictures, CreateCompany cc,
        Action<CreateCompany, int> select, Action close, out UiButton[] buttons)
    {
        var overlay = UiBuild.Panel(parent, name, UiPlace.Fill, new Rgba(0.04f, 0.06f, 0.12f, 0.7f));
        var card = UiBuild.Panel(overlay.Node, "Card", UiPlace.Center(760, 520), MenuArt.Card, 26);
        UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.Top, 0, 22, 700, 52), title, 38, MenuArt.Ink, bold: true);
        // The 760 by 520 card leaves 680 by 320 for the grid. Four cells of 150 with gaps of 20
        // take 660 of the width, and two rows take exactly 320, so more than eight pictures would
        // run out of the area.
        var grid = UiBuild.Rect(card.Node, "Grid", UiPlace.Edges(40, 90, 40, 110)).Node;
        var g = grid.Add<UiGrid>();
        g.CellSize = new Vector2(150, 150);
        g.Spacing = new Vector2(20, 20);
        g.Columns = 4;
        buttons = new UiButton[pictures.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            // Each handler needs its own copy, as the loop variable would hold pictures.Length by
            // the time a button is clicked.
            int index = i;
            var b = UiBuild.Button(grid, "Item" + i, UiPlace.Sized(150, 150), null, Rgba.White, null, style: SceneKit.Style);
            b.OnClick.Add(cc, c => select(c, index));
            var img = UiBuild.Image(b.Node, "Picture", UiPlace.Stretch(12), pictures[i]);
            img.BlocksInput = false;
            // Has to be made after the picture, because the mark is found by its place as the
            // second child. It starts hidden, so no picture looks chosen at first.
            var mark = UiBuild.Image(b.Node, "Selected", UiPlace.At(UiAlign.TopRight, -4, 4, 44, 44), MenuArt.Check);
            mark.BlocksInput = false;
            mark.Node.Hide();
            buttons[i] = b;
        }
        var done = UiBuild.Button(card.Node, "Done", UiPlace.At(UiAlign.Bottom, 0, -26, 240, 66), "Done", MenuArt.Teal, close, 28, null, SceneKit.Style);
        // Done is given for both answers, so confirming and cancelling both just close the
        // chooser; a picture is already selected when it is clicked.
        UiDialog.On(overlay.Node, done, done);
        overlay.Node.Hide();
        return overlay.Node;
    }

    /// <summary>
    /// Builds the city pair of screens and then the long pair. In each, the route screen goes first
    /// because it creates the planner that the start screen is wired to.
    /// </summary>
    private static void BuildPlannerScreens(Scene scene, Node screens, ScreenManager hub, out CreateCityRoute planner, out CreateLongRoute longPlanner)
    {
        hub.RouteSelectionScreen = CityPlannerScreen.BuildRouteSelection(screens, hub, out planner);
        // The created-route part is put inside the selection screen's card, which is found by
        // name, so the name "Card" must match the one used where that screen is built.
        hub.RouteCreatedCity = UiBuild.Rect(hub.RouteSelectionScreen.Find("Card"), "RouteCreatedCity", UiPlace.Fill).Node;
        hub.RouteCreatedCity.Hide();
        hub.StartRouteScreen = CityPlannerScreen.BuildStartRoute(screens, planner);

        hub.LongRouteScreen = LongPlannerScreen.BuildRouteScreen(screens, hub, Catalogue.Countries, out longPlanner);
        hub.StartLongRouteScreen = LongPlannerScreen.BuildStartScreen(screens, hub, longPlanner);

    }

    /// <summary>
    /// Makes the notice and the cash warning from one local function and returns the system that
    /// shows and closes them.
    /// </summary>
    private static DialogSystem BuildDialogs(Scene scene, Node root)
    {
        // The object comes before its dialogs because their close buttons bind to its methods.
        var ds = new DialogSystem();
        (Node panel, UiText text) Dialog(string name, string title, Picture icon, Rgba accent, Action close)
        {
            var dim = UiBuild.Panel(root, name, UiPlace.Fill, new Rgba(0.03f, 0.05f, 0.1f, 0.6f));
            var card = UiBuild.Panel(dim.Node, "Card", UiPlace.Center(640, 330), MenuArt.Card, 26);
            var band = UiBuild.Panel(card.Node, "Band", UiPlace.At(UiAlign.Top, 0, 86, 80, 5), accent, 2.5f);
            band.BlocksInput = false;
            // The icon is optional: the notice passes null and gets none, while the cash warning
            // shows the coin.
            if (icon != null)
            {
                var ic = UiBuild.Image(card.Node, "Icon", UiPlace.At(UiAlign.TopLeft, 30, 30, 56, 56), icon);
                ic.BlocksInput = false;
            }
            UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.Top, 0, 34, 440, 48), title, 34, MenuArt.Ink, bold: true);
            // The message starts empty and its text object is returned with the panel, so the
            // dialog system can fill it in for each use.
            var text = UiBuild.Text(card.Node, "Message", UiPlace.Edges(40, 96, 40, 110), "", 26, MenuArt.Ink, wrap: true);
            var ok = UiBuild.Button(card.Node, "Close", UiPlace.At(UiAlign.Bottom, 0, -28, 220, 66), "OK", accent, close, 28, null, SceneKit.Style);
            // OK is the only button, so it is given for both the default and the cancel answer.
            UiDialog.On(dim.Node, ok, ok);
            dim.Node.Hide();
            return (dim.Node, text);
        }
        (ds.DefaultDialogUI, ds.DefaultDialogText) = Dialog("DefaultDialogUI", "Notice", null, MenuArt.Sky, ds.CloseDefaultDialog);
        (ds.InsufficientCashDialog, ds.InsufficientCashText) = Dialog("InsufficientCashDialog", "Not Enough Cash", MenuArt.Coin, MenuArt.Coral, ds.CloseCashDialog);
        // Attached after both panels and their texts are assigned, so the component does not start
        // with empty fields.
        scene.CreateNode("DialogSystem").Add(ds);
        return ds;
    }
}

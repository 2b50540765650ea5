using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.State;
using Trovenna.Game.UI;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public sealed class MenuTutorialTests
{
    /// <summary>A new player founds a company and presses Continue on the celebration: the tour begins.</summary>
    private static GameRun FoundCompany(bool secondBus = false)
    {
        var run = new GameRun();
        run.Store.SetInt("CityModeTutorialCompleted", 1);
        if (secondBus) run.Store.SetInt("BusUnlockStatus3", 1); // a bus of the player's own beside the tour's
        run.Start("Menu");
        var cc = run.Hub.createcompany;
        cc.CompanyName.Text = "Sunrise Lines";
        cc.DriverName.Text = "Mara";
        cc.CreateNewCompany();
        run.Run(1.5);
        run.Click(run.Find("Continue"));
        return run;
    }

    /// <summary>Taps the control of each hint the tour shows, through the real hit test, until the tour ends.</summary>
    private static List<string> PlayTour(GameRun run, MenuTutorial tour)
    {
        var steps = new List<string>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (tour.Running)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 120, $"the tour got stuck after {tour.LastStep}");
            if (steps.Count == 0 || steps[^1] != tour.LastStep) steps.Add(tour.LastStep);
            // A message over the tour (the bus is bought): the player reads it and closes it.
            var dialog = DialogSystem.instance.DefaultDialogUI;
            if (dialog.IsActive) { run.Click(FirstButton(dialog)); run.Host.Frames(2); continue; }
            var hint = tour.Cover.Focused;
            if (hint != null && tour.Cover.Hole is { } hole && tour.TextParent.IsActive)
            {
                // The bubble sits beside the control it explains, never over it, nor over what it is about.
                var b = tour.TextParent.Get<UiRect>().CanvasBounds;
                Assert.False(Overlaps(b, hole), $"{tour.LastStep}: the bubble {b} covers its control {hole}");
                if (hint.Avoid?.Invoke() is { IsActive: true } keep)
                    Assert.False(Overlaps(b, keep.CanvasBounds), $"{tour.LastStep}: the bubble {b} covers what it explains {keep.CanvasBounds}");
            }
            Node target = hint?.FindTarget?.Invoke()?.Node;
            if (hint == null && tour.TextOkayButton.IsActive) target = tour.TextOkayButton;
            if (target != null && target.IsActive && run.Ui.Click(target)) { run.Host.Frames(2); continue; }
            run.Run(0.25); // a screen wipe, a timer or the ticket wait
        }
        if (steps[^1] != tour.LastStep) steps.Add(tour.LastStep);
        return steps;
    }

    private static bool Overlaps(UiBox a, UiBox b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.5f;

    [Fact]
    public void The_bubble_goes_beside_its_control_on_the_first_side_that_keeps_both_it_and_what_it_explains_in_sight()
    {
        var canvas = new System.Numerics.Vector2(1280, 720);
        var bubble = new System.Numerics.Vector2(620, 160);
        // a tab at the top: below it
        var (c, side) = HintOverlay.BubbleBeside(new UiBox(340, 10, 150, 56), null, bubble, canvas, 68, 16);
        Assert.Equal(0, side);
        Assert.True(c.Y - 80 >= 66 + 68 - 0.1f);
        // a buy button at the foot of a details column: not over the column, beside it on the right
        var column = new UiBox(40, 100, 420, 600);
        (c, side) = HintOverlay.BubbleBeside(new UiBox(60, 620, 380, 66), column, bubble, canvas, 68, 16);
        Assert.Equal(2, side);
        Assert.True(c.X - 310 >= column.Right);
        // a control in the lower right corner: above it, slid inside the canvas
        (c, side) = HintOverlay.BubbleBeside(new UiBox(1100, 600, 160, 60), null, bubble, canvas, 68, 16);
        Assert.Equal(1, side);
        Assert.True(c.X + 310 <= 1264 + 0.1f);
    }

    /// <summary>
    /// Searches depth first, the node itself before its children, and gives null when there is no
    /// button. Hidden nodes are searched too.
    /// </summary>
    private static Node FirstButton(Node n)
    {
        if (n.Get<UiButton>() != null) return n;
        foreach (var c in n.Children) { var f = FirstButton(c); if (f != null) return f; }
        return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tour_leads_through_the_real_screens_to_a_bus_a_driver_out_on_a_city_route_two_offices_and_a_long_drive_once_per_save(bool secondBus)
    {
        var run = FoundCompany(secondBus);
        var tour = MenuTutorial.instance;
        Assert.True(tour.Running);
        Assert.True(tour.TutorialScreen.IsActive);
        Assert.Equal(1, run.Store.GetInt("LongRouteModeTutorialCompleted", 0));
        // Before the first hint the cover catches every tap: the garage tab is out of reach.
        run.Run(7.5);
        Assert.Null(tour.Cover.Focused);
        Assert.False(run.Ui.Click(run.Hub.GarageButton));
        Assert.Equal(MenuTutorial.StartText, tour.TutorialText.Text);
        run.Run(0.6);
        Assert.Equal(tour.GarageButton.Get<Hint>(), tour.Cover.Focused);

        var steps = PlayTour(run, tour);
        Assert.Equal(new[]
        {
            "ShowGarageButton", "OpenGarage", "OpenGallery", "OpenDetails", "BuyBus", "OpenDriverScreen", "OpenDriverDetails", "GameMode",
            "ShowGameModes", "ShowRouteHelp", "SelectStartTerminal", "SetStartTerminal", "SelectEndTerminal", "EnableSetEndTerminal",
            "EnableFareHelp", "EnableSeltctTimeHelp", "EnableSetTimeButton", "EnableCreateRotue", "CreateRoute", "SkipWait", "StartRoute",
            "AssignDriverRuveru", "SelectBus", "SendDriver", "CloseRouteDetail", "EnableGameModeButtons", "ChangeGameMode",
            "SelectLongRoute", "SelectCountry", "UnlockCountry", "SelectBrazil", "SelectCity", "UnlockRio", "SelectRio", "CreateTerminal",
            "SelectCountryAgain", "SelectBrizalAgain", "SelectCityAgain", "UnlockPaluo", "SelectPaluo", "CreateTerminalAgain",
            "CreateLongRoute", "SelectCountryLongRoute", "SelectBrizalLongRoute", "SelectFromCityLongRoute", "SelectLongRouteRio",
            "SelectToCityLongRoute", "SelectPauloLongRoute", "LongIncreaseFare", "SelectTimeLongRoute", "SetLongRouteTime",
            "CreateFinalLongRoute", "SkipWaitLongRoute", "StartLongRoute", secondBus ? "StartDrivingLongRoute" : "SkipTour",
        }, steps);
        if (secondBus)
        {
            // The last tap starts the long drive with the free bus: the menu goes, and the cover with it.
            // The road is generated on a worker, in wall time: frames alone do not bring it on.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (run.Host.Scene?.Name != "LongRoute")
            {
                Assert.True(wall.Elapsed.TotalSeconds < 60, "the long route scene loads");
                run.Host.Frame();
                Thread.Sleep(1);
            }
            Assert.Equal(3, run.Store.GetInt("SelectedVehicle", -1));
        }
        else
        {
            // The only bus is out with the driver: the panel says so plainly and nothing drives it twice.
            var choice = run.Find("StartLongRouteScreen").GetInChildren<Operations.DriveBusChoice>(includeInactive: true);
            Assert.False(choice.HasBus);
            Assert.Equal(Operations.DriveBusChoice.NoBusText, choice.Note.Text);
            Assert.Equal("No bus to drive", choice.BusName.Text); // not the bus that is out
            Assert.False(run.Ui.Click(run.Find("StartLongRouteScreen").FindDeep("DriveButton")), "Drive is held back without a free bus");
            run.Host.Frames(5);
            Assert.Equal("Menu", run.Host.Scene?.Name);
        }

        // Every tap did the real thing: the bus is owned and out with the hired driver.
        Assert.Equal(1, run.Store.GetInt("BusUnlockStatus0", 0));
        Assert.Equal(1, run.Store.GetInt("Driver0UnlockStatus", 0));
        Assert.Equal(1, run.Store.GetInt("Driver0AssignStatus", 0));
        Assert.Equal(1, run.Store.GetInt("BusAssignedStatus0", 0));
        Assert.Equal(secondBus ? 2 : 1, Enumerable.Range(0, 10).Count(i => run.Store.GetInt("BusUnlockStatus" + i, 0) == 1));
        Assert.Equal(1, Enumerable.Range(0, 20).Count(i => run.Store.GetInt("Driver" + i + "UnlockStatus", 0) == 1));
        // A country and two of its cities unlocked, an office in each, and the long route between them started.
        Assert.Equal(1, run.Store.GetInt("BrazilUnlockStatus", 0));
        Assert.Equal(new[] { 1, 1 }, new[] { run.Store.GetInt("RioOfficeCreated", 0), run.Store.GetInt("PauloOfficeCreated", 0) });
        Assert.Equal(2, Content.Catalogue.CountryEntries.SelectMany(c => c.Cities).Count(c => run.Store.GetInt(c.Name + "OfficeCreated", 0) == 1));
        Assert.StartsWith("From Rio to Paulo", run.Store.GetString("LongRouteTourDetail", ""));
        Assert.True(run.Store.GetInt("Cash", 0) < 100000 - 25000 - 36000, "the bus, the driver, the country and the cities were paid for");

        // Once per save: the next start, and another company, show no tour.
        run.Start("Menu");
        MenuTutorial.instance.StartTutorial();
        Assert.False(MenuTutorial.instance.Running);
        Assert.False(MenuTutorial.instance.TutorialScreen.IsActive);
    }

    [Fact]
    public void Enter_presses_the_control_a_hint_points_at_and_Esc_does_not()
    {
        var run = FoundCompany();
        var tour = MenuTutorial.instance;
        run.Run(8.1);
        Assert.Equal(tour.GarageButton.Get<Hint>(), tour.Cover.Focused);
        Assert.Null(run.Ui.FindCancel(out _, out _));
        Assert.Same(run.Hub.GarageButton.Get<Trovenna.Engine.Ui.UiButton>(), run.Ui.PressDefault());
        run.Host.Frames(2);
        Assert.True(run.Hub.GarageScreen.IsActive, "Enter took the player to the garage as the hint asked");
    }

    [Fact]
    public void The_tour_can_be_left_at_any_step_and_the_menu_is_the_players_again()
    {
        var run = FoundCompany();
        var tour = MenuTutorial.instance;
        run.Run(8.5);
        // Click goes through the hit test, so true also proves that the cover leaves the skip
        // button within reach.
        Assert.True(run.Ui.Click(tour.SkipButton));
        Assert.False(tour.Running);
        Assert.False(tour.TutorialScreen.IsActive);
        run.Host.Frames(2);
        Assert.True(run.Ui.Click(run.Hub.GarageButton), "the garage tab is in reach again");
    }

    [Fact]
    public void A_message_with_an_OK_keeps_its_text_above_the_button_and_the_bubble_shrinks_back_once_it_is_pressed()
    {
        var run = FoundCompany();
        var tour = MenuTutorial.instance;
        var bubble = tour.TextParent.Get<UiRect>();
        var text = tour.TutorialText.Rect;
        run.Run(9); // the first hint is up
        // Measured while the bubble shows no OK button; these bounds are the yardstick for both
        // the roomier message and the shrinking back.
        var plain = bubble.CanvasBounds;
        var plainText = text.CanvasBounds;

        // The step is called directly, without playing the tour up to it.
        tour.ShowRouteHelp();
        run.Run(12); // the whole message is typed
        Assert.Equal(MenuTutorial.RouteHelpText, tour.TutorialText.Text);
        var ok = tour.TextOkayButton.Get<UiRect>().CanvasBounds;
        var b = bubble.CanvasBounds;
        var t = text.CanvasBounds;
        // Canvas Y grows downwards, so the text is above the button when its bottom is no greater
        // than the button's top.
        Assert.True(t.Bottom <= ok.Y, $"the text ends at {t.Bottom}, under the OK that starts at {ok.Y}");
        Assert.True(ok.Bottom <= b.Bottom && ok.Right <= b.Right, "the OK sits inside the bubble");
        Assert.True(t.Height >= plainText.Height - 0.5f, "the text keeps the room it has without the OK");

        Assert.True(run.Ui.Click(tour.TextOkayButton));
        run.Host.Frames(2);
        tour.EnableGameModeButtons(); // a later message without an OK
        run.Host.Frames(2);
        Assert.Equal(plain.Height, bubble.CanvasBounds.Height, 3);
        Assert.Equal(plainText.Height, text.CanvasBounds.Height, 3);
    }

    [Fact]
    public void A_hint_without_a_message_points_from_beside_the_control_and_covers_none_of_the_planners_other_controls()
    {
        var run = FoundCompany();
        var tour = MenuTutorial.instance;
        run.Run(9);
        run.Hub.OpenGeneralScreen(true);
        run.Run(1.5); // the screen wipe
        // With the bubble hidden, the arrow is all that could cover the planner's controls.
        tour.TextParent.Hide();
        var planner = run.Find("RouteSelectionScreen");
        var arrow = tour.Cover.Arrow;
        // SetTime has to stay last: its turn opens the time dialog, and nothing in the loop closes
        // it before another control would be tried.
        foreach (var (step, target) in new (Action, string)[]
        {
            (tour.SelectStartTerminal, "StartTerminal"), (tour.EnableFareHelp, "FareUp"), (tour.EnableCreateRotue, "CreateRouteButton"),
            (tour.EnableSeltctTimeHelp, "DepartureTime"), (tour.EnableSetTimeButton, "SetTime"),
        })
        {
            // the time wheels' dialog is open for its Set Time
            if (target == "SetTime") Assert.True(run.Ui.Click(MenuTutorial.Find(planner, "DepartureTime")));
            run.Host.Frames(2);
            step();
            run.Host.Frames(2);
            var hole = tour.Cover.Hole;
            Assert.True(hole.HasValue, $"{target}: the hint is up");
            var a = arrow.CanvasBounds;
            var targetNode = MenuTutorial.Find(planner, target);
            // over an open dialog only its own controls are in view
            var scope = target == "SetTime" ? targetNode.Parent : planner;
            foreach (var other in Shown(scope))
            {
                // What contains the target or lies inside it, such as a button's own label, is no
                // other control and is left out.
                if (other == targetNode || IsUnder(other, targetNode) || IsUnder(targetNode, other)) continue;
                var b = other.Get<UiRect>().CanvasBounds;
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so an arrow ending at x = 100 does not cover a control starting at 100.
                bool overlaps = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlaps, $"{target}: the arrow {a} lies over {other.Path} {b}");
            }
            // The arrow's centre must lie at the height of the hole, and the next check puts the
            // whole arrow to its left or right.
            Assert.InRange(a.Center.Y, hole.Value.Y, hole.Value.Bottom);
            Assert.True(a.Right <= hole.Value.X || a.X >= hole.Value.Right, $"{target}: the arrow stands beside the control");
        }
    }

    /// <summary>The shown buttons and texts with something written under <paramref name="root"/>.</summary>
    private static IEnumerable<Node> Shown(Node root)
    {
        foreach (var c in root.Children)
        {
            // Skipping a hidden node skips its whole subtree as well, since a child may be active
            // itself while its parent is not shown.
            if (!c.IsActive) continue;
            if (c.Get<UiButton>() != null || c.Get<UiText>() is { Text.Length: > 0 }) yield return c;
            foreach (var d in Shown(c)) yield return d;
        }
    }

    /// <summary>
    /// Walks up the parents, so a node does not count as being under itself, and null is under
    /// nothing.
    /// </summary>
    private static bool IsUnder(Node n, Node above)
    {
        for (var p = n?.Parent; p != null; p = p.Parent) if (p == above) return true;
        return false;
    }

    [Fact]
    public void After_replay_tutorial_the_tour_runs_again_for_the_existing_company_on_the_next_entry_to_the_menu()
    {
        var run = new GameRun();
        foreach (var k in new[] { "CompanyCreated", "CityModeTutorialCompleted", "LongRouteModeTutorialCompleted" }) run.Store.SetInt(k, 1);
        run.Store.SetString("CompanyName", "Sunrise Lines");
        run.Start("Menu");
        run.Run(1);
        Assert.False(MenuTutorial.instance.Running);

        // A returning player whose tour flag is clear but who never asked for a replay: no tour.
        run.Store.SetInt("LongRouteModeTutorialCompleted", 0);
        run.Start("Menu");
        run.Run(1);
        // A cleared flag is not enough to start the tour for an existing company. The flag then
        // goes back to 1, so the tour seen further down can only come from the replay.
        Assert.False(MenuTutorial.instance.Running);
        run.Store.SetInt("LongRouteModeTutorialCompleted", 1);
        run.Start("Menu");

        run.Hub.OpenSettingsScreen();
        run.Host.Frames(2);
        run.Click(run.Find("ReplayTutorialButton"));
        run.Click(run.Find("ReplayConfirm").Find("Box/YesButton"));
        run.Host.RunUntil(() => run.Host.Scene?.Name == "CityGamePlay", 600, "the first drive loads");
        run.Host.Frames(3);
        // The replay leads through the city drive first; skipping the tutorial there brings the
        // player back to the menu, where the tour follows.
        Driving.CityModeTutorial.instance.SkipTutorial();
        run.Host.RunUntil(() => run.Host.Scene?.Name == "Menu" && MenuTutorial.instance != null, 600, "the menu loads again");
        run.Host.Frames(3);

        var tour = MenuTutorial.instance;
        Assert.True(tour.Running);
        Assert.True(tour.TutorialScreen.IsActive);
        Assert.Equal(1, run.Store.GetInt("LongRouteModeTutorialCompleted", 0));
        run.Run(8.5);
        Assert.Equal(tour.GarageButton.Get<Hint>(), tour.Cover.Focused);

        // Once again only: the next start of the game shows no tour.
        run.Start("Menu");
        run.Run(1);
        Assert.False(MenuTutorial.instance.Running);
    }
}

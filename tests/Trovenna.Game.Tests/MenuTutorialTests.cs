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
    private static GameRun FoundCompany()
    {
        var run = new GameRun();
        run.Store.SetInt("CityModeTutorialCompleted", 1);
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
            Node target = hint?.FindTarget?.Invoke()?.Node;
            if (hint == null && tour.TextOkayButton.IsActive) target = tour.TextOkayButton;
            if (target != null && target.IsActive && run.Ui.Click(target)) { run.Host.Frames(2); continue; }
            run.Run(0.25); // a screen wipe, a timer or the ticket wait
        }
        if (steps[^1] != tour.LastStep) steps.Add(tour.LastStep);
        return steps;
    }

    private static Node FirstButton(Node n)
    {
        if (n.Get<UiButton>() != null) return n;
        foreach (var c in n.Children) { var f = FirstButton(c); if (f != null) return f; }
        return null;
    }

    [Fact]
    public void The_tour_leads_through_the_real_screens_to_a_bus_a_driver_and_a_route_he_is_sent_on_once_per_save()
    {
        var run = FoundCompany();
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
            "AssignDriverRuveru", "SelectBus", "SendDriver", "CloseRouteDetail", "EnableGameModeButtons",
        }, steps);
        Assert.False(tour.TutorialScreen.IsActive);

        // Every tap did the real thing: the bus is owned and out with the hired driver.
        Assert.Equal(1, run.Store.GetInt("BusUnlockStatus0", 0));
        Assert.Equal(1, run.Store.GetInt("Driver0UnlockStatus", 0));
        Assert.Equal(1, run.Store.GetInt("Driver0AssignStatus", 0));
        Assert.Equal(1, run.Store.GetInt("BusAssignedStatus0", 0));
        Assert.True(run.Store.GetInt("Cash", 0) < 100000 - 25000, "the bus and the driver were paid for");

        // Once per save: the next start, and another company, show no tour.
        run.Start("Menu");
        MenuTutorial.instance.StartTutorial();
        Assert.False(MenuTutorial.instance.Running);
        Assert.False(MenuTutorial.instance.TutorialScreen.IsActive);
    }

    [Fact]
    public void The_tour_can_be_left_at_any_step_and_the_menu_is_the_players_again()
    {
        var run = FoundCompany();
        var tour = MenuTutorial.instance;
        run.Run(8.5);
        Assert.True(run.Ui.Click(tour.SkipButton));
        Assert.False(tour.Running);
        Assert.False(tour.TutorialScreen.IsActive);
        run.Host.Frames(2);
        Assert.True(run.Ui.Click(run.Hub.GarageButton), "the garage tab is in reach again");
    }
}

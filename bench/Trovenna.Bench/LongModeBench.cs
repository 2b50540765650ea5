/*
 * Drives the menu's terminal and planner screens by calling their methods directly instead of
 * clicking through them. Screens prepares a host on a temporary data folder and hands ShotWalk a
 * table of actions keyed by frame, while TourStep runs a shorter version of the same path, a whole
 * batch of calls per step. Both work on the shared menu singletons and DataManager, so order
 * matters: a country is unlocked and selected before its cities are listed, and offices exist
 * before the planner picks cities from them.
 */
using System.Globalization;
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.State;

/// <summary>
/// The long-route mode in the real window: a scripted walk through the terminal screen and the long
/// route planner that writes a screenshot of each step (for looking at), and the steps the menu
/// benchmark's tour takes through the two screens.
/// </summary>
internal static class LongModeBench
{
    /// <summary>A company with cash, founded before the walk starts.</summary>
    public static void FoundCompany()
    {
        // The fields are written straight into DataManager, so the money display is refreshed
        // afterwards by hand. Driver 1 and bus 3 are the same numbers the walk later passes to
        // LongAssignDriver and LongAssign; change them together.
        DataManager.CompanyName = "Sunrise Lines";
        DataManager.DriverName = "Mara";
        DataManager.CompanyCreated = 1;
        DataManager.Cash = 400000;
        DataManager.BusUnlockStatus[0] = 1;
        DataManager.BusUnlockStatus[3] = 1;
        DataManager.DriversUnlockStatus[1] = 1;
        DataManager.DriversUnlockStatus[4] = 1;
        DataManager.Save();
        ScreenManager.instance?.UpdatePlayerMoney();
        ScreenManager.instance?.OpenModeSelectionScreen();
    }

    /// <summary>
    /// Looked up again on each use, so the step lambdas can be built before the host has run and
    /// created a ScreenManager. There is no null check: reading it without the menu loaded throws.
    /// </summary>
    private static CreateTerminal Terminal => ScreenManager.instance.CreateTermialScreen.Get<CreateTerminal>();

    public static int Screens(string folder, int width, int height)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-long-").FullName;
        // The 1500 frames leave 200 after the last step at 1300; raise the figure when adding
        // later steps. Sizes are formatted with the invariant culture so that the machine's locale
        // cannot alter the arguments.
        var args = new[] { "--data-dir", data, "--frames", "1500", "--scene", "Menu", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture) };
        var options = Options.Parse(args, out var err) ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        // Sorted by frame, whatever order the entries are written in. Two entries with the same
        // frame would not fail: the index initializer lets the later one replace the earlier. A
        // null shot means an action without a picture, and a null action a picture only.
        var steps = new SortedDictionary<int, (string shot, Action act)>
        {
            // Picture names describe the screen as the earlier entries left it, not the result of
            // their own action: 02-countries sits beside the call that unlocks a country, and
            // 03-countries-unlocked comes 50 frames later. Dialogs raised on the way are closed
            // before the next action. The first office gets two upgrade calls and the second
            // three, ahead of the picture of office levels.
            [20] = (null, FoundCompany),
            [60] = (null, () => ScreenManager.instance.OpenGeneralScreen(false)),
            [120] = ("01-offices-empty", () => Terminal.OpenCountryList()),
            [170] = ("02-countries", () => Terminal.countryListItems[0].UnLockCountry()),
            [200] = (null, () => DialogSystem.instance.CloseDefaultDialog()),
            [220] = ("03-countries-unlocked", () => Terminal.countryListItems[0].SelectCountry()),
            [250] = (null, () => Terminal.OpenCitiesList()),
            [290] = ("04-cities", () => { Terminal.CityListItems[0].UnlockCity(); DialogSystem.instance.CloseDefaultDialog(); Terminal.CityListItems[1].UnlockCity(); DialogSystem.instance.CloseDefaultDialog(); }),
            [330] = ("05-cities-unlocked", () => Terminal.CityListItems[0].SelectCity()),
            [360] = ("06-city-chosen", () => Terminal.CreateOfficeButton.Press()),
            [390] = (null, () => { Terminal.OpenCountryList(); Terminal.countryListItems[0].SelectCountry(); Terminal.OpenCitiesList(); Terminal.CityListItems[1].SelectCity(); Terminal.CreateOffice(); }),
            [420] = (null, () => { var t = Terminal; t.OpenCountryList(); t.countryListItems[0].SelectCountry(); t.OpenCitiesList(); t.CityListItems[6].UnlockCity(); DialogSystem.instance.CloseDefaultDialog(); t.CityListItems[6].SelectCity(); t.CreateOffice(); }),
            [450] = (null, () => { var e = Terminal.terminalsList.Entries; e[0].Get<TerminalDetails>().UpgradeCity(); DialogSystem.instance.CloseDefaultDialog(); e[0].Get<TerminalDetails>().UpgradeCity(); }),
            [480] = ("07-upgraded-dialog", () => { DialogSystem.instance.CloseDefaultDialog(); var d = Terminal.terminalsList.Entries[1].Get<TerminalDetails>(); d.UpgradeCity(); DialogSystem.instance.CloseDefaultDialog(); d.UpgradeCity(); DialogSystem.instance.CloseDefaultDialog(); d.UpgradeCity(); DialogSystem.instance.CloseDefaultDialog(); }),
            [520] = ("08-offices-levels", () => ScreenManager.instance.OpenCreateLongRouteScreen()),
            [580] = ("09-planner", () => CreateLongRoute.instance.OpenCountriesList()),
            [620] = ("10-country-picker", () => CreateLongRoute.instance.countryListItem[0].SelectCountry()),
            [650] = ("11-country-chosen", () => CreateLongRoute.instance.OpenCitiesList(true)),
            [690] = ("12-city-picker", () => CreateLongRoute.instance.CityEntries[0].Get<TerminalDetails>().SelectCityForRoute()),
            [720] = ("13-start-chosen", () => { CreateLongRoute.instance.OpenCitiesList(false); }),
            [750] = ("14-end-picker", () => CreateLongRoute.instance.CityEntries[1].Get<TerminalDetails>().SelectCityForRoute()),
            [780] = ("15-route-chosen", () => { CreateLongRoute.instance.ChangeFare(true); CreateLongRoute.instance.OpenTimeSetup(); }),
            [830] = ("16-time", () => CreateLongRoute.instance.SetTime()),
            [860] = ("17-ready", () => CreateLongRoute.instance.CreateRoute()),
            [1000] = ("18-wait", () => CreateLongRoute.instance.SkipWaitByWatchVideo()),
            [1040] = ("19-wait-over", () => CreateLongRoute.instance.StartRoute()),
            [1090] = ("20-start-panel", () => DriverScreen.instance.LongAssignDriver(1)),
            [1120] = ("20b-free-buses", () => DriverScreen.instance.LongAssign(3)),
            [1150] = ("20c-send", () => DriverScreen.instance.SendDriverLongButton.Press()),
            [1180] = ("20d-on-route", () => ScreenManager.instance.OpenCreateLongRouteScreen()),
            [1240] = ("21-back-to-planner", () => ScreenManager.instance.OpenCreateTerminalScreen()),
            [1300] = ("22-terminals-again", null),
        };
        int code = ShotWalk.Run(host, steps, folder);
        Console.WriteLine("done");
        // Clean-up is best effort: a folder that cannot be deleted must not change the exit code
        // of the walk.
        try { Directory.Delete(data, true); } catch { }
        return code;
    }

    /// <summary>
    /// One step of the menu benchmark's visit to the long-route mode: the terminal screen with its
    /// country and city lists, then the planner with a route chosen and the ticket wait.
    /// </summary>
    public static void TourStep(int step)
    {
        // Expects steps 0, 1 and 2 in that order; other numbers do nothing. The planner is read
        // before the switch, so for step 2 it must already exist before its screen is opened here.
        var hub = ScreenManager.instance;
        var p = CreateLongRoute.instance;
        switch (step)
        {
            case 0:
                // An existing company keeps its name and cash, which founding would overwrite.
                if (DataManager.CompanyCreated == 0) FoundCompany();
                hub.OpenGeneralScreen(false);
                break;
            case 1:
            {
                var t = Terminal;
                t.OpenCountryList();
                t.countryListItems[0].UnLockCountry();
                DialogSystem.instance?.CloseDefaultDialog();
                t.countryListItems[0].SelectCountry();
                t.OpenCitiesList();
                // Creates an office in each of the first two cities. The country and city lists
                // are opened again after each office, so the second pass starts from the same
                // place as the first.
                for (int i = 0; i < 2; i++)
                {
                    t.CityListItems[i].UnlockCity();
                    DialogSystem.instance?.CloseDefaultDialog();
                    t.CityListItems[i].SelectCity();
                    t.CreateOffice();
                    t.OpenCountryList();
                    t.countryListItems[0].SelectCountry();
                    t.OpenCitiesList();
                }
                break;
            }
            case 2:
                hub.OpenCreateLongRouteScreen();
                p.OpenCountriesList();
                p.countryListItem[0].SelectCountry();
                p.OpenCitiesList(true);
                // True lists cities for the start of the route and false for its end. An empty
                // list skips only the choice; the time and route calls below still run.
                if (p.CityEntries.Count > 0) p.CityEntries[0].Get<TerminalDetails>().SelectCityForRoute();
                p.OpenCitiesList(false);
                if (p.CityEntries.Count > 0) p.CityEntries[0].Get<TerminalDetails>().SelectCityForRoute();
                p.OpenTimeSetup();
                p.SetTime();
                p.CreateRoute();
                break;
        }
    }
}

/*
 * Picks one benchmark by the first command-line argument, runs it and returns its exit code.
 * Switches from the environment are applied to the renderer first, because they are static
 * settings that have to stand before any window is opened. Most names lead to a class of their
 * own; the menu timing, the menu picture walk and the physics run are local functions below the
 * switch. The two menu runs drive the screens from frame numbers, through the screens' static
 * instances. Figures go to standard output, while BenchLog sends log lines to standard error, so
 * the two streams can be split.
 */
using System.Globalization;
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;

// Benchmarks print one figure a line as "name: value unit" and end with "done".
Log.AddSink(new BenchLog());
// With no arguments the menu timing runs, so a bare start opens a window.
string which = args.Length > 0 ? args[0] : "menu";
// TROVENNA_BENCH_LIT=full: every draw works out every part of the lit shader (what the shader variants save).
if (Environment.GetEnvironmentVariable("TROVENNA_BENCH_LIT") is string lit && lit.StartsWith("f:"))
    Trovenna.Desktop.Render.Renderer3D.ExtraParts = (Trovenna.Desktop.Render.LitVariant)int.Parse(lit[2..]);
// TROVENNA_BENCH_HANDOVER=0: the opaque scene goes to the rasterizer in one piece.
if (Environment.GetEnvironmentVariable("TROVENNA_BENCH_HANDOVER") == "0") Trovenna.Desktop.Render.Renderer3D.HandOverEarly = false;
// Full ors three LitVariant flags together, while the f: form above takes the flags as one number.
// The two cannot both match: "full" has a u where the other form needs its colon.
if (Environment.GetEnvironmentVariable("TROVENNA_BENCH_LIT") == "full")
    Trovenna.Desktop.Render.Renderer3D.ExtraParts = Trovenna.Desktop.Render.LitVariant.Textured
        | Trovenna.Desktop.Render.LitVariant.EmissionMask | Trovenna.Desktop.Render.LitVariant.Wet;
// Used for reading arguments as well as printing, so 0.5 means the same on a machine whose locale
// writes a decimal comma. The local functions capture it, so it must be assigned before the switch
// calls them.
var inv = CultureInfo.InvariantCulture;
// At most two decimals, with trailing zeros dropped: 16.667 prints as 16.67, 16.5 stays 16.5 and
// 0.004 becomes 0. An empty unit leaves a space at the end of the line, and a sample without
// frames prints NaN.
void Figure(string name, double value, string unit) => Console.WriteLine(string.Create(inv, $"{name}: {value:0.##} {unit}"));

// Arguments are positional, and a missing one falls back to the default beside it. To give a later
// one, the earlier ones must be given too. A number that does not parse throws before its
// benchmark starts.
switch (which)
{
    case "menu":
        return Menu();
    case "screens":
        return Screens(args.Length > 1 ? args[1] : "screens", args.Skip(2).ToArray());
    case "city-headless":
        return CityBench.Headless(Figure, args.Length > 1 ? int.Parse(args[1], inv) : 0);
    case "city-drive":
        return CityBench.Drive(Figure, args.Length > 1 ? double.Parse(args[1], inv) : 300, args.Length > 2 ? args[2] : null);
    case "city-shots":
        return CityShots.Run(args.Length > 1 ? args[1] : "city-shots", args.Length > 2 ? int.Parse(args[2], inv) : 0, args.Length > 3 ? int.Parse(args[3], inv) : 1);
    case "long-screens":
        return LongModeBench.Screens(args.Length > 1 ? args[1] : "long-screens", args.Length > 2 ? int.Parse(args[2], inv) : 1280, args.Length > 3 ? int.Parse(args[3], inv) : 720);
    case "long-headless":
        return LongBench.Headless(Figure, args.Length > 1 ? float.Parse(args[1], inv) : 1450f);
    case "long-drive":
        // Without a folder the null reaches LongBench.Drive, which then takes no pictures. The
        // distance comes after the folder, so a drive of another length has to name a folder as
        // well.
        return LongBench.Drive(Figure, args.Length > 1 ? double.Parse(args[1], inv) : 300, args.Length > 2 ? args[2] : null, args.Length > 3 ? float.Parse(args[3], inv) : 1450f);
    case "long-shots":
        return LongShots.Run(args.Length > 1 ? args[1] : "long-shots", args.Length > 2 ? float.Parse(args[2], inv) : 1450f);
    case "physics":
        return Physics();
    case "sound-clips":
        return SoundMix.Clips();
    case "sound-mix":
        // The two words are looked for from the fourth argument on, in either order, so a file
        // that happens to be called "long" does not switch anything.
        return SoundMix.Run(Figure, args.Length > 1 ? double.Parse(args[1], inv) : 60, args.Length > 2 ? args[2] : null, args.Skip(3).Contains("long"), args.Skip(3).Contains("cockpit"));
    case "handling-shots":
        return HandlingShots.Run(args.Length > 1 ? args[1] : "handling-shots", args.Length > 2 ? int.Parse(args[2], inv) : 0, args.Length > 3 ? int.Parse(args[3], inv) : -1);
    case "handling":
        return HandlingBench.Run(Figure, args.Length > 1 ? int.Parse(args[1], inv) : 0, args.Length > 2 ? int.Parse(args[2], inv) : -1);
    case "shove":
        return ShoveBench.Run(Figure, args.Length > 1 ? int.Parse(args[1], inv) : -1);
    case "chassis":
        return ChassisBench.Run(Figure, args.Length > 1 ? int.Parse(args[1], inv) : -1);
    case "motion":
        return MotionShots.Run(args.Length > 1 ? args[1] : "motion");
    case "tutorial-shots":
        return TutorialShots.Run(args.Length > 1 ? args[1] : "tutorial-shots", args.Skip(2).ToArray());
    case "menu-tour-shots":
        return MenuTourShots.Run(args.Length > 1 ? args[1] : "menu-tour-shots", args.Skip(2).ToArray());
    case "home-video":
        return PromoBench.Run(Figure, args.Length > 1 ? int.Parse(args[1], inv) : 1800);
    case "scene-reload":
        return ReloadBench.Run(Figure, args.Length > 1 ? int.Parse(args[1], inv) : 30, args.Length > 2 ? args[2] : null);
    default:
        Console.Error.WriteLine($"unknown benchmark \"{which}\"; known: menu, screens, long-screens [folder] [w] [h], motion, physics, handling [route] [bus], chassis [bus], shove [bus], handling-shots [folder] [route] [bus], city-headless [route], city-drive [seconds] [shots-folder], scene-reload [N], home-video [frames], long-headless [distance], long-drive [seconds] [shots-folder] [distance], long-shots [folder] [distance], sound-mix SECONDS FILE [long] [cockpit], sound-clips, tutorial-shots [folder], menu-tour-shots [folder]");
        // A code of its own for a mistyped name: LongBench.Headless, for one, returns 1 when its
        // drive gets stuck.
        return 2;
}

// The physics step of a busy street (the bus, 40 kinematic cars, 2000 static boxes) and the speed of a
// headless two-minute autopilot drive; no window.
int Physics()
{
    Figure("cores", Environment.ProcessorCount, "");
    // PhysicsBench writes its own lines, with one decimal instead of up to two, and leaves the
    // closing "done" to this function.
    PhysicsBench.Run(Console.Out);
    PhysicsBench.RunDrive(Console.Out);
    Console.WriteLine("done");
    return 0;
}

// A scripted walk through the menu that writes a screenshot of each stop (for looking at, not timing).
int Screens(string folder, string[] extra)
{
    Directory.CreateDirectory(folder);
    // A newly made folder, so no save from an earlier run changes what the walk meets.
    var data = Directory.CreateTempSubdirectory("trovenna-shots-").FullName;
    // The caller's extra options are appended after the fixed ones. The 2500 frames must stay
    // above the last key in the table below, 2450, or the final pictures are lost.
    var options = Options.Parse(new[] { "--data-dir", data, "--frames", "2500", "--scene", "Menu" }.Concat(extra).ToArray(), out var err) ?? throw new InvalidOperationException(err);
    var host = new GameHost(options, data);
    // Keyed by frame number. A picture shows what earlier entries set up, and the action beside it
    // prepares the next one: the logo picker opened at 90 is pictured at 130, whose action picks a
    // logo. The gaps leave time for wipes and pop-ups to settle. Using a frame twice would
    // silently keep just the later entry.
    var steps = new SortedDictionary<int, (string shot, Action act)>
    {
        [80] = ("01-create-company", null),
        [90] = (null, () => { var cc = ScreenManager.instance.createcompany; cc.CompanyName.Text = "Sunrise Lines"; cc.DriverName.Text = "Mara"; cc.OpenLogoSelection(true); }),
        [130] = ("02-logo-picker", () => ScreenManager.instance.createcompany.SelectLogo(2)),
        [140] = (null, () => { var cc = ScreenManager.instance.createcompany; cc.OpenLogoSelection(false); cc.OpenAvatarSelection(true); cc.SelectAvatar(5); }),
        [180] = ("03-avatar-picker", () => ScreenManager.instance.createcompany.OpenAvatarSelection(false)),
        [200] = (null, () => ScreenManager.instance.createcompany.CreateNewCompany()),
        [284] = ("04-celebration", () => ScreenManager.instance.createcompany.CloseCompanyCreated()),
        [300] = ("05-wipe", null),
        [360] = ("06-mode-selection", () => DialogSystem.instance.DefaultDialog("Enter a valid company name.", true)),
        [400] = ("07-dialog", () => { DialogSystem.instance.CloseDefaultDialog(); DialogSystem.instance.CashDialog("You need 25.0K more to buy this bus.", true); }),
        [440] = ("08-cash-dialog", () => { DialogSystem.instance.CloseCashDialog(); ScreenManager.instance.OpenGeneralScreen(true); }),
        [500] = ("09-planner", () => Planner().OpenSelectTerminal(true)),
        [540] = ("09b-terminals", () => { Planner().SelectTermanal(2); Planner().OpenSelectTerminal(false); }),
        [580] = ("09c-end-terminals", () => { Planner().SelectTermanal(5); Planner().ChangeFare(true); Planner().OpenTimeSetup(); }),
        [620] = ("09d-time", () => Planner().SetTime()),
        [660] = ("09e-form-complete", () => Planner().CreateRoute()),
        [760] = ("09f-wait", () => Planner().WatchVideo()),
        [800] = ("09g-no-video", () => { DialogSystem.instance.CloseDefaultDialog(); Planner().RemainingTime = 1.2f; }),
        [900] = ("09h-wait-over", () => Planner().StartRoute()),
        [940] = ("09i-start-panel", () => ScreenManager.instance.OpenGarageScreen()),
        [1000] = ("10-garage", () => Garage().GalleryVehicles()),
        [1040] = ("10a-gallery", () => Garage().OpenVehicleDetails(2)),
        [1080] = ("10b-details", () => Garage().BuyVehicle()),
        [1120] = ("10c-bought", () => { DialogSystem.instance.CloseDefaultDialog(); Garage().OpenVehicleDetails(2); }),
        [1160] = ("10d-owned", () => { Garage().OpenColorsPanel(); Garage().SetColor(4); }),
        [1200] = ("10e-paint", () => { Garage().CloseUpgradePanel(); Garage().OpenSkinsPanel(); Garage().SetSkin(2); }),
        [1240] = ("10f-skins", () => { Garage().CloseUpgradePanel(); Garage().OpenWheelsPanel(); Garage().SetWheel(2); }),
        [1280] = ("10g-wheels", () => { Garage().CloseUpgradePanel(); Garage().detailsPanel.Parent.Find("Comparison").Get<Trovenna.Game.Fleet.BusComparison>().Open(); }),
        [1320] = ("10h-compare", () => { Garage().detailsPanel.Parent.Find("Comparison").Hide(); Garage().SelectVehicle(); }),
        [1360] = ("10i-my-buses", () => ScreenManager.instance.OpenSettingsScreen()),
        [1400] = ("10j-settings", () => ScreenManager.instance.OpenCreateCompanyScreen()),
        [1440] = ("11-company-edit", () => ScreenManager.instance.OpenDriverScreen()),
        [1530] = ("14-drivers-for-hire", () => DriverScreen.instance.ShowDriverDetailScreen(1)),
        [1560] = ("15-driver-details", () =>
        {
            // The first hire sets no driver and so relies on the one whose details were opened at
            // 1530. The other two set SelectedDriver before each call.
            var ds = DriverScreen.instance;
            ds.HireDriver();
            ds.SelectedDriver = 4; ds.HireDriver();
            ds.SelectedDriver = 9; ds.HireDriver();
        }),
        [1590] = ("16-hired", () =>
        {
            ScreenManager.instance.OpenGeneralScreen(true);
            // Fills the planner's fields directly instead of going through the terminal pickers,
            // which were pictured earlier. They must be set before CreateRoute, and the ticket
            // wait skipped before StartRoute. Frame 2000 repeats the sequence and drives off with
            // DriveNow.
            var p = Planner(); p.SelectedTerminal1 = 0; p.SelectedTerminal2 = 1; p.routeAlphabet1 = "A"; p.routeAlphabet2 = "B";
            p.CreateRoute(); p.SkipWaitByWatchVideo(); p.StartRoute();
        }),
        [1680] = ("17-free-drivers", () => DriverScreen.instance.CityAssignDriver(1)),
        [1710] = ("18-free-buses", () => DriverScreen.instance.Assign(2)),
        [1730] = ("18b-assigned", () => DriverScreen.instance.SendDriver()),
        [1800] = ("19-on-route", () => ScreenManager.instance.OpenDriverScreen()),
        [1890] = ("20-drivers-out", () => DriverScreen.instance.TripCompleted(1, 2)),
        [1920] = ("21-trip-completed", () => DriverScreen.instance.ShowTripDetails()),
        [1950] = ("22-trip-details", () => { DriverScreen.instance.CloseTripCompleted(); ScreenManager.instance.OpenGeneralScreen(true); }),
        [2000] = (null, () => { var p = Planner(); p.SelectedTerminal1 = 0; p.SelectedTerminal2 = 1; p.routeAlphabet1 = "A"; p.routeAlphabet2 = "B"; p.CreateRoute(); p.SkipWaitByWatchVideo(); p.StartRoute(); p.DriveNow(); }),
        [2004] = ("12-loading", null),
        [2450] = ("13-city", null),
    };
    int code = ShotWalk.Run(host, steps, folder);
    Console.WriteLine("done");
    return code;
}

// Looks the instance up at each call. The table in Screens is built before the host runs, so its
// actions must find the planner when their frame comes, not when they are written down.
static Trovenna.Game.Operations.CreateCityRoute Planner() => Trovenna.Game.Operations.CreateCityRoute.instance;
static Trovenna.Game.Fleet.Garage Garage() => Trovenna.Game.Fleet.Garage.instance;

// The menu in the real window: start-up to the first frame, then a tour of the screens with their
// wipes, the company form and the dialogs, the garage with its showroom turning (and a bus switched
// in), the city planner through a ticket wait to its start panel, and the terminals and the long planner
// into its wait (one step every 180 frames, as a brisk player clicks); frame times measured after a short
// warm-up, also for the garage, the planner and the long-route mode alone.
int Menu()
{
    // The count must match the cases of the switch below, since the frame number is wrapped by it.
    const int step = 180, steps = 16;
    // Two tours and a margin: 180 * 16 * 2 + 200 = 5960 frames. The second tour ends at frame
    // 5850, so the garage opens a third time for the last stretch.
    int frames = step * steps * 2 + 200;
    var data = Directory.CreateTempSubdirectory("trovenna-bench-").FullName;
    var options = Options.Parse(new[] { "--data-dir", data, "--frames", frames.ToString(inv), "--scene", "Menu" }, out var err)
                  ?? throw new InvalidOperationException(err);
    var host = new GameHost(options, data);
    var where = new List<int>(frames); // which step each frame belongs to
    host.AfterFrame = (runtime, frame) =>
    {
        // Null until the menu scene has set it up; such frames are still recorded, as -1. One
        // entry must be added on each call, ahead of the early return, or the indexes would no
        // longer line up with the host's frame times.
        var hub = ScreenManager.instance;
        where.Add(hub == null || frame < 90 ? -1 : (frame - 90) / step % steps);
        // a company with a few drivers, so both driver lists of the drivers screen have entries
        if (frame == 30) foreach (int d in new[] { 0, 4, 9, 13 }) Trovenna.Game.State.DataManager.DriversUnlockStatus[d] = 1;
        // Steps act at frames 90, 270, 450 and so on, the same frames at which the number recorded
        // above changes, so a step's sample starts with the frame that opens its screen.
        if (hub == null || frame % step != 90) return;
        var p = Planner();
        // Frame 270 gives 270 / 180 = 1, and frame 3150, a tour later, gives 17, which wraps to 1
        // again.
        switch (frame / step % steps)
        {
            case 0: hub.OpenGarageScreen(); break;                    // the showroom turns
            // Wrapped by 10 rather than 16, so the tours show different buses: 1 the first time,
            // 17 % 10 = 7 the second.
            case 1: Garage().OpenVehicleDetails(frame / step % 10); break; // another bus, doors opening
            case 2: hub.OpenSettingsScreen(); break;
            case 3: hub.OpenModeSelectionScreen(); break;
            case 4: hub.OpenCreateCompanyScreen(); break;
            case 5: DialogSystem.instance?.DefaultDialog("Enter a valid company name.", true); break;
            case 6: DialogSystem.instance?.CloseDefaultDialog(); hub.OpenGeneralScreen(true); break;
            case 7:
                // The flag tells which end of the route the next selection fills: true for the
                // start, false for the destination. Both ends and the time are set before
                // CreateRoute begins the wait.
                p.OpenSelectTerminal(true); p.SelectTermanal(0); p.OpenSelectTerminal(false); p.SelectTermanal(3);
                p.OpenTimeSetup(); p.SetTime(); p.CreateRoute();
                break;                                                // the wait: tickets selling
            case 8: break;                                            // still waiting
            // The wait is cut short so that StartRoute can follow in the same frame.
            case 9: p.SkipWaitByWatchVideo(); p.StartRoute(); break;  // the start panel
            case 10: hub.OpenGeneralScreen(true); break;
            case 11: hub.OpenDriverScreen(); break;                    // for hire, hired, who is out
            case 12: LongModeBench.TourStep(0); break;                // the terminals and their lists
            case 13: LongModeBench.TourStep(1); break;
            case 14: LongModeBench.TourStep(2); break;                // the long planner into its wait
            case 15: break;                                           // still waiting
        }
    };
    // The runtime's count covers the whole process, so it is noted here and subtracted at the end.
    // Collections during start-up are included.
    long gen2 = GC.CollectionCount(2);
    int code = host.Run();
    // A failed run prints no figures, so a partial tour cannot be taken for a result.
    if (code != 0) return code;
    var all = host.Stats.Milliseconds.ToArray();
    double P(IEnumerable<float> sample, double p)
    {
        var ms = sample.OrderBy(x => x).ToArray();
        // Nearest rank, without interpolation: of 10 frames the median is index 4 and the 95th
        // percentile index 9. The clamp keeps the index inside the array, and an empty sample
        // gives NaN instead of throwing.
        return ms.Length == 0 ? double.NaN : ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
    }
    // The first 60 frames are left out as warm-up; During below must skip the same number.
    var measured = all.Skip(60).ToArray();
    // Matches a frame's time with its step by index. The check against where.Count covers a host
    // that timed more frames than the callback saw.
    IEnumerable<float> During(params int[] which) =>
        all.Select((ms, i) => (ms, i)).Where(x => x.i >= 60 && x.i < where.Count && which.Contains(where[x.i])).Select(x => x.ms);
    Figure("cores", Environment.ProcessorCount, "");
    Figure("frames_measured", measured.Length, "");
    Figure("frame_median", P(measured, 0.5), "ms");
    Figure("frame_p95", P(measured, 0.95), "ms");
    // Max throws on an empty array, so a run too short to measure prints NaN here, as P does.
    Figure("frame_max", measured.Length > 0 ? measured.Max() : double.NaN, "ms");
    Figure("garage_frame_median", P(During(0, 1), 0.5), "ms");
    Figure("garage_frame_p95", P(During(0, 1), 0.95), "ms");
    // Steps 6 to 10: opening the planner, filling the form, the wait, the start panel and the
    // planner opened again.
    Figure("planner_frame_median", P(During(6, 7, 8, 9, 10), 0.5), "ms");
    Figure("planner_frame_p95", P(During(6, 7, 8, 9, 10), 0.95), "ms");
    Figure("drivers_frame_median", P(During(11), 0.5), "ms");
    Figure("drivers_frame_p95", P(During(11), 0.95), "ms");
    Figure("long_mode_frame_median", P(During(12, 13, 14, 15), 0.5), "ms");
    Figure("long_mode_frame_p95", P(During(12, 13, 14, 15), 0.95), "ms");
    Figure("startup_to_first_frame", host.StartupSeconds * 1000, "ms");
    foreach (var (name, median) in host.Phases.Medians(60)) Figure(name + "_median", median, "ms");
    Figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
    Console.WriteLine("done");
    // Clearing up is best effort: the figures are already out, so a file still held open must not
    // turn the run into a failure.
    try { Directory.Delete(data, true); } catch { }
    return 0;
}

/// <summary>Warnings, errors and the host's figures on the console; the rest stays in the log file.</summary>
internal sealed class BenchLog : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        // Relies on LogLevel rising with severity. Lines starting with "render:" pass at any
        // level, which is how the host's figures get through.
        if (level >= LogLevel.Warning || message.StartsWith("render:", StringComparison.Ordinal)) Console.Error.WriteLine($"[{level}] {message}");
    }
}

using System.Globalization;
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;
using Trovenna.Game.Menu;

// Benchmarks print one figure a line as "name: value unit" and end with "done".
Log.AddSink(new BenchLog());
string which = args.Length > 0 ? args[0] : "menu";
var inv = CultureInfo.InvariantCulture;
void Figure(string name, double value, string unit) => Console.WriteLine(string.Create(inv, $"{name}: {value:0.##} {unit}"));

switch (which)
{
    case "menu":
        return Menu();
    case "screens":
        return Screens(args.Length > 1 ? args[1] : "screens");
    case "city-headless":
        return CityBench.Headless(Figure, args.Length > 1 ? int.Parse(args[1], inv) : 0);
    case "city-drive":
        return CityBench.Drive(Figure, args.Length > 1 ? double.Parse(args[1], inv) : 300, args.Length > 2 ? args[2] : null);
    case "city-shots":
        return CityShots.Run(args.Length > 1 ? args[1] : "city-shots", args.Length > 2 ? int.Parse(args[2], inv) : 0, args.Length > 3 ? int.Parse(args[3], inv) : 1);
    case "long-headless":
        return LongBench.Headless(Figure, args.Length > 1 ? float.Parse(args[1], inv) : 1450f);
    case "long-drive":
        return LongBench.Drive(Figure, args.Length > 1 ? double.Parse(args[1], inv) : 300, args.Length > 2 ? args[2] : null, args.Length > 3 ? float.Parse(args[3], inv) : 1450f);
    case "long-shots":
        return LongShots.Run(args.Length > 1 ? args[1] : "long-shots", args.Length > 2 ? float.Parse(args[2], inv) : 1450f);
    case "physics":
        return Physics();
    case "motion":
        return MotionShots.Run(args.Length > 1 ? args[1] : "motion");
    case "scene-reload":
        return ReloadBench.Run(Figure, args.Length > 1 ? int.Parse(args[1], inv) : 30, args.Length > 2 ? args[2] : null);
    default:
        Console.Error.WriteLine($"unknown benchmark \"{which}\"; known: menu, screens, motion, physics, city-headless [route], city-drive [seconds] [shots-folder], scene-reload [N], long-headless [distance], long-drive [seconds] [shots-folder] [distance], long-shots [folder] [distance]");
        return 2;
}

// The physics step of a busy street (the bus, 40 kinematic cars, 2000 static boxes) and the speed of a
// headless two-minute autopilot drive; no window.
int Physics()
{
    Figure("cores", Environment.ProcessorCount, "");
    PhysicsBench.Run(Console.Out);
    PhysicsBench.RunDrive(Console.Out);
    Console.WriteLine("done");
    return 0;
}

// A scripted walk through the menu that writes a screenshot of each stop (for looking at, not timing).
int Screens(string folder)
{
    Directory.CreateDirectory(folder);
    var data = Directory.CreateTempSubdirectory("trovenna-shots-").FullName;
    var options = Options.Parse(new[] { "--data-dir", data, "--frames", "1300" }, out var err) ?? throw new InvalidOperationException(err);
    var host = new GameHost(options, data);
    var steps = new SortedDictionary<int, (string shot, Action act)>
    {
        [80] = ("01-create-company", null),
        [90] = (null, () => { var cc = ScreenManager.instance.createcompany; cc.CompanyName.Text = "Sunrise Lines"; cc.DriverName.Text = "Mara"; cc.OpenLogoSelection(true); }),
        [130] = ("02-logo-picker", () => ScreenManager.instance.createcompany.SelectLogo(2)),
        [140] = (null, () => { var cc = ScreenManager.instance.createcompany; cc.OpenLogoSelection(false); cc.OpenAvatarSelection(true); cc.SelectAvatar(5); }),
        [180] = ("03-avatar-picker", () => ScreenManager.instance.createcompany.OpenAvatarSelection(false)),
        [200] = (null, () => ScreenManager.instance.createcompany.CreateNewCompany()),
        [260] = ("04-celebration", () => ScreenManager.instance.createcompany.CloseCompanyCreated()),
        [290] = ("05-wipe", null),
        [360] = ("06-mode-selection", () => DialogSystem.instance.DefaultDialog("Enter a valid company name.", true)),
        [400] = ("07-dialog", () => { DialogSystem.instance.CloseDefaultDialog(); DialogSystem.instance.CashDialog("You need 25.0K more to buy this bus.", true); }),
        [440] = ("08-cash-dialog", () => { DialogSystem.instance.CloseCashDialog(); ScreenManager.instance.OpenGeneralScreen(true); }),
        [520] = ("09-city-routes", () => ScreenManager.instance.OpenGarageScreen()),
        [600] = ("10-garage", () => ScreenManager.instance.OpenSettingsScreen()),
        [670] = ("10b-settings", () => ScreenManager.instance.OpenCreateCompanyScreen()),
        [740] = ("11-company-edit", () => ScreenManager.instance.OpenGeneralScreen(true)),
        [800] = (null, () => ScreenManager.instance.RouteSelectionScreen.Find("Card/Content/CreateRouteCity/TestDrive").Get<Trovenna.Engine.Ui.UiButton>().Press()),
        [804] = ("12-loading", null),
        [1250] = ("13-city", null),
    };
    var pending = new Dictionary<int, Action>();
    host.AfterFrame = (runtime, frame) =>
    {
        if (!steps.TryGetValue(frame, out var step)) return;
        if (step.shot != null) host.RequestScreenshot(Path.Combine(folder, step.shot + ".png"));
        // The picture is taken of the next frame drawn; act only after it.
        if (step.act != null) pending[frame + 3] = step.act;
    };
    host.AfterFrame += (runtime, frame) =>
    {
        if (pending.Remove(frame, out var act)) act();
    };
    int code = host.Run();
    Console.WriteLine("done");
    return code;
}

// The menu in the real window: start-up to the first frame, then a tour of the screens with their
// wipes, the company form and the dialogs (one step every 3 s, as a brisk player clicks), frame
// times measured after a short warm-up.
int Menu()
{
    int frames = 2200;
    var data = Directory.CreateTempSubdirectory("trovenna-bench-").FullName;
    var options = Options.Parse(new[] { "--data-dir", data, "--frames", frames.ToString(inv) }, out var err)
                  ?? throw new InvalidOperationException(err);
    var host = new GameHost(options, data);
    host.AfterFrame = (runtime, frame) =>
    {
        var hub = ScreenManager.instance;
        if (hub == null || frame % 180 != 90) return;
        switch (frame / 180 % 6)
        {
            case 0: hub.OpenGarageScreen(); break;
            case 1: hub.OpenSettingsScreen(); break;
            case 2: hub.OpenModeSelectionScreen(); break;
            case 3: hub.OpenCreateCompanyScreen(); break;
            case 4: DialogSystem.instance?.DefaultDialog("Enter a valid company name.", true); break;
            case 5: DialogSystem.instance?.CloseDefaultDialog(); hub.OpenGeneralScreen(true); break;
        }
    };
    long gen2 = GC.CollectionCount(2);
    int code = host.Run();
    if (code != 0) return code;
    var ms = host.Stats.Milliseconds.ToArray().Skip(60).OrderBy(x => x).ToArray();
    double P(double p) => ms.Length == 0 ? double.NaN : ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
    Figure("cores", Environment.ProcessorCount, "");
    Figure("frames_measured", ms.Length, "");
    Figure("frame_median", P(0.5), "ms");
    Figure("frame_p95", P(0.95), "ms");
    Figure("frame_max", ms.Length > 0 ? ms[^1] : double.NaN, "ms");
    Figure("startup_to_first_frame", host.StartupSeconds * 1000, "ms");
    foreach (var (name, median) in host.Phases.Medians(60)) Figure(name + "_median", median, "ms");
    Figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
    Console.WriteLine("done");
    try { Directory.Delete(data, true); } catch { }
    return 0;
}

/// <summary>Warnings, errors and the host's figures on the console; the rest stays in the log file.</summary>
internal sealed class BenchLog : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning || message.StartsWith("render:", StringComparison.Ordinal)) Console.Error.WriteLine($"[{level}] {message}");
    }
}

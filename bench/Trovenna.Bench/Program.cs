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
    default:
        Console.Error.WriteLine($"unknown benchmark \"{which}\"; known: menu");
        return 2;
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
        if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}");
    }
}

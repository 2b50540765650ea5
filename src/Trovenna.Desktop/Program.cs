/*
 * Turns the command line into one run and its exit code. Help, the picture check and icon writing
 * each return before the data folder is created, so they leave none behind. A normal run creates
 * that folder, hooks up crash reporting, then hands control to the host until it ends. Exit code 2
 * means bad options or an unusable data folder, 1 a failed check or icon write, and 70 a crash.
 */
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;

var options = Options.Parse(args, out var optionError);
if (options == null)
{
    Console.Error.WriteLine($"Trovenna: {optionError}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help) { Console.WriteLine(Options.Usage); return 0; }

Log.AddSink(new ConsoleLogSink());

if (options.CheckScreenshot != null)
{
    bool ok = ScreenshotCheck.Check(options.CheckScreenshot, 64, 64, options.MinColors, out var report);
    Console.WriteLine($"{(ok ? "screenshot ok" : "screenshot BAD")}: {report}");
    return ok ? 0 : 1;
}

if (options.WriteIcons != null)
{
    foreach (int size in Trovenna.Game.Content.GameIcon.Sizes)
    {
        // Size 48 gives DIR/48x48/apps/trovenna.png; the first failed write ends the run, leaving
        // earlier icons in place.
        string file = Path.Combine(options.WriteIcons, $"{size}x{size}", "apps", "trovenna.png");
        if (!Trovenna.Engine.Content.PngWriter.TryWrite(Trovenna.Game.Content.GameIcon.Draw(size), file)) return 1;
        Console.WriteLine(file);
    }
    return 0;
}

string dataDir = options.ResolveDataDir();
try { Directory.CreateDirectory(dataDir); }
catch (Exception e) { Console.Error.WriteLine($"Trovenna: cannot use the data folder {dataDir}: {e.Message}"); return 2; }

// The last log lines go into the report an unexpected failure leaves in the data folder.
var recent = new RecentLogLines();
// Added before the host is built, so lines logged during its construction can reach a crash report
// too.
Log.AddSink(recent);
int crashed = 0;
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    // The exchange lets one failure claim the report: whoever turns 0 into 1 writes it, on
    // whichever thread.
    if (Interlocked.Exchange(ref crashed, 1) == 0 && e.ExceptionObject is Exception failure) TellCrash(CrashReport.Write(dataDir, failure, recent));
};

var host = new GameHost(options, dataDir);
int code;
try { code = host.Run(); }
catch (Exception failure) when (Interlocked.Exchange(ref crashed, 1) == 0)
{
    Log.Error($"Trovenna stopped because of an error: {failure.GetType().Name}: {failure.Message}");
    TellCrash(CrashReport.Write(dataDir, failure, recent));
    return 70; // EX_SOFTWARE
}
if (options.Stats && host.Stats != null)
{
    foreach (var line in host.Stats.Report()) Console.WriteLine(line);
    foreach (var line in host.Startup.Report()) Console.WriteLine(line);
    Console.WriteLine(FormattableString.Invariant($"startup_to_first_frame: {host.StartupSeconds * 1000:0} ms"));
    Console.WriteLine("done");
}
return code;

static void TellCrash(string report) => Console.Error.WriteLine(report == null
    ? "Trovenna stopped because of an error."
    : $"Trovenna stopped because of an error. A report was written to {report}; the next start will say so too.");

/// <summary>Log lines on the console: warnings and errors to stderr.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        // The comparison relies on LogLevel values rising with severity.
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

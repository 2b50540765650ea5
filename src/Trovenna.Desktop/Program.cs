/*
 * Works through the command line in order: options are parsed, then help or a picture check may
 * end the program early, and otherwise the data folder is made ready and the game host runs. Exit
 * code 2 means bad options or an unusable data folder, and 1 a failed picture check. After a run,
 * the host's own code is returned.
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

// Comes before the data folder step, so checking a picture creates no folder.
if (options.CheckScreenshot != null)
{
    bool ok = ScreenshotCheck.Check(options.CheckScreenshot, 64, 64, options.MinColors, out var report);
    Console.WriteLine($"{(ok ? "screenshot ok" : "screenshot BAD")}: {report}");
    return ok ? 0 : 1;
}

string dataDir = options.ResolveDataDir();
try { Directory.CreateDirectory(dataDir); }
catch (Exception e) { Console.Error.WriteLine($"Trovenna: cannot use the data folder {dataDir}: {e.Message}"); return 2; }

var host = new GameHost(options, dataDir);
int code = host.Run();
if (options.Stats && host.Stats != null)
{
    foreach (var line in host.Stats.Report()) Console.WriteLine(line);
    foreach (var line in host.Startup.Report()) Console.WriteLine(line);
    Console.WriteLine(FormattableString.Invariant($"startup_to_first_frame: {host.StartupSeconds * 1000:0} ms"));
    Console.WriteLine("done");
}
return code;

/// <summary>Log lines on the console: warnings and errors to stderr.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

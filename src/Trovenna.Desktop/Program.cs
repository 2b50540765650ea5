using Raylib_cs;
using Trovenna.Desktop;
using Trovenna.Desktop.Demo;
using Trovenna.Desktop.Platform;
using Trovenna.Desktop.Render;
using Trovenna.Desktop.UI;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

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

string dataDir = options.ResolveDataDir();
try { Directory.CreateDirectory(dataDir); }
catch (Exception e) { Console.Error.WriteLine($"Trovenna: cannot use the data folder {dataDir}: {e.Message}"); return 2; }

var phases = System.Diagnostics.Stopwatch.StartNew();
var startup = new List<(string, double)>();
void Phase(string name) { startup.Add((name, phases.Elapsed.TotalMilliseconds)); phases.Restart(); }
Phase("runtime_to_main");

Window window;
try { window = new Window(options, dataDir); Phase("startup_window"); }
catch (Exception e) { Log.Error($"window: {e.Message}"); return 1; }

using (window)
{
    var gpu = new Gpu();
    var renderer = new Renderer3D(gpu);
    Phase("startup_shaders");
    var ui = new UiPainter(gpu, new FontSystem(options.Font));
    ui.Fonts.Preload(12, 14, 16, 20, 24, 28, 32, 40);
    Phase("startup_fonts");
    using var audio = new DesktopAudio();
    Phase("startup_audio");
    var input = new DesktopInput();
    var state = new InputState();
    var clipboard = new DesktopClipboard();
    var device = new DesktopDevice();
    Log.Info($"device: {device.PlatformName}, {device.ProductName}, data in {dataDir}");
    var demo = new DemoScene(options.Seed ?? 1, window.Stats, options.Scene);
    float renderScale = Options.RenderScaleFor(options.Quality ?? 1);
    Phase("startup_scene");

    float time = 0;
    long allocStart = 0; int allocFrom = Math.Min(60, Math.Max(0, options.Frames / 2));
    while (!window.ShouldClose)
    {
        if (window.Frame == allocFrom) allocStart = GC.GetAllocatedBytesForCurrentThread();
        input.Update(state);
        // Frame-counted time in --frames runs so screenshots come out the same every time.
        time += options.Frames > 0 ? 1f / 60f : window.DeltaSeconds;
        demo.Update(window.Frame, time, state, audio, renderer, clipboard);
        audio.Update();
        window.BeginFrame(Color.Black);
        demo.Draw3D(renderer, time, renderScale);
        demo.DrawMinimap(renderer, time);
        demo.DrawUi(ui, time, window.Width, window.Height);
        window.EndFrame();
        state.EndFrame();
    }

    if (options.Stats)
    {
        foreach (var line in window.Stats.Report()) Console.WriteLine(line);
        int measured = window.Frame - allocFrom;
        if (measured > 0)
            Console.WriteLine(FormattableString.Invariant($"alloc_per_frame: {(GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)measured:0} bytes"));
        Console.WriteLine($"gc_collections: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2");
        foreach (var (name, ms) in startup.Skip(1)) Console.WriteLine(FormattableString.Invariant($"{name}: {ms:0.0} ms"));
    }
    ui.Dispose();
    renderer.Dispose();
    gpu.Dispose();
}
if (options.Stats) Console.WriteLine("done");
return 0;

/// <summary>Log lines on the console: warnings and errors to stderr.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

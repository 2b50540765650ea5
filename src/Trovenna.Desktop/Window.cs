using System.Diagnostics;
using Raylib_cs;
using Trovenna.Engine.Core;

namespace Trovenna.Desktop;

/// <summary>
/// The game window: resizable, titled "Trovenna". F11 toggles borderless full screen, F12 writes a
/// PNG into the data folder. Each frame runs between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// Vsync (capped at the monitor's rate) for play; with --frames (smoke runs, benchmarks) vsync and the
/// cap are off so frame times measure the work, not the display. --fps overrides the cap either way.
/// </summary>
public sealed class Window : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameEnd = double.NaN;
    private string _pendingShot;
    private readonly string _dataDir;

    public readonly Options Options;
    public readonly FrameStats Stats;
    public int Frame { get; private set; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>Seconds the last frame took (clamped to 0.25 s so a stall does not become a leap).</summary>
    public float DeltaSeconds { get; private set; } = 1f / 60f;
    public bool HandleFunctionKeys = true;
    /// <summary>Whether a key went down since the last frame; the host hands in its input's answer,
    /// which also counts taps the input took in halfway through the frame.</summary>
    public Func<KeyboardKey, bool> KeyTapped = k => Raylib.IsKeyPressed(k);
    /// <summary>Path of the last screenshot written (null before any).</summary>
    public string LastScreenshot { get; private set; }

    public Window(Options options, string dataDir)
    {
        Options = options;
        _dataDir = dataDir;
        Stats = new FrameStats(Math.Max(options.Frames, 1024) + 8);
        if (!Platform.DisplayCheck.CanOpenWindow(out var why)) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The software renderer takes and frees large blocks every frame; kept in the C heap instead of going
        // back to the system each time, they cost no fresh pages (a city frame's median went from ~27 to ~14 ms on this software renderer).
        NativeEnv.KeepFreedMemory();
        bool bench = options.Frames > 0;
        var flags = ConfigFlags.ResizableWindow;
        if (!bench && options.Fps is null or > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        try { Raylib.InitWindow(options.Width, options.Height, "Trovenna"); }
        finally { Platform.DisplayCheck.Release(); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(320, 200);
        FitToScreen(options.Width, options.Height);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        SetIcon();
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int fps = options.Fps ?? (bench ? 0 : refresh >= 30 ? refresh : 60);
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>The game's icon on the window (the task bar and the window switcher show it).</summary>
    private static unsafe void SetIcon()
    {
        var icon = Trovenna.Game.Content.GameIcon.Draw(64);
        fixed (byte* pixels = icon.Pixels)
        {
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image); // GLFW copies the pixels
        }
    }

    /// <summary>A window larger than its screen is cut down to the screen (a huge one would only crawl).</summary>
    private static void FitToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        if (sw <= 0 || sh <= 0 || (width <= sw && height <= sh)) return;
        int w = Math.Max(320, Math.Min(width, sw)), h = Math.Max(200, Math.Min(height, sh));
        Log.Warning($"window: {width}x{height} is larger than the screen ({sw}x{sh}); opened at {w}x{h}");
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(0, 0);
    }

    /// <summary>True once the player closed the window or --frames frames have run.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose() || (Options.Frames > 0 && Frame >= Options.Frames);

    /// <summary>True while the frame being drawn is the last one of a --frames run.</summary>
    public bool IsLastFrame => Options.Frames > 0 && Frame == Options.Frames - 1;

    /// <summary>Borderless full screen on the current monitor, or back to the window
    /// (raylib's exclusive full screen misplaces the picture here).</summary>
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void BeginFrame(Raylib_cs.Color clear)
    {
        if (HandleFunctionKeys)
        {
            if (KeyTapped(KeyboardKey.F11)) ToggleFullScreen();
            if (KeyTapped(KeyboardKey.F12)) _pendingShot = NextScreenshotPath();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
    }

    /// <summary>Asks for a PNG of the current frame (written at <see cref="EndFrame"/>).</summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    public void EndFrame()
    {
        if (IsLastFrame && !string.IsNullOrEmpty(Options.Screenshot)) _pendingShot = Options.Screenshot;
        if (_pendingShot != null) { WriteScreenshot(_pendingShot); _pendingShot = null; }
        Raylib.EndDrawing();
        double now = _clock.Elapsed.TotalMilliseconds;
        if (Frame == 0) Stats.StartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        // Kept for --stats and the benchmarks (runs of a fixed length); a plain game would only grow the list.
        else if (Options.Stats || Options.Frames > 0) Stats.Add(now - _lastFrameEnd);
        DeltaSeconds = double.IsNaN(_lastFrameEnd) ? 1f / 60f : (float)Math.Clamp((now - _lastFrameEnd) / 1000.0, 0.0001, 0.25);
        _lastFrameEnd = now;
        Frame++;
    }

    /// <summary>Reads back what has been drawn so far this frame and writes it as PNG; the folder is created.</summary>
    private bool WriteScreenshot(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) { LastScreenshot = path; Log.Info($"screenshot: {path}"); }
            else Log.Error($"screenshot: could not write {path}");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot: could not write {path}: {e.Message}");
            return false;
        }
    }

    private string NextScreenshotPath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(_dataDir, $"screenshot-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(_dataDir, $"screenshot-{stamp}-{i}.png");
        return path;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>Settings of the C library that the native renderer's memory use depends on.</summary>
internal static partial class NativeEnv
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the C heap's free blocks back to the system (glibc only). Kept between frames they make the
    /// software renderer fast, but each scene leaves its own pattern of them behind and the process grew
    /// a few MB with every route; once per scene change, where a short pause costs nothing, it stays flat.
    /// </summary>
    public static void ReleaseFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Large freed blocks stay in the C heap (glibc only; elsewhere nothing happens).</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 32 << 20);
            MallOpt(TrimThreshold, 512 << 20);
            MallOpt(TopPad, 64 << 20);
        }
        catch (Exception e) { Trovenna.Engine.Core.Log.Info($"memory: heap options not set ({e.Message})"); }
    }
}

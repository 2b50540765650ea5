using System.Diagnostics;
using Raylib_cs;
using Trovenna.Desktop.Platform;
using Trovenna.Desktop.Render;
using Trovenna.Desktop.UI;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Ui;
using Trovenna.Game;
using Trovenna.Game.State;

namespace Trovenna.Desktop.Host;

/// <summary>
/// Runs the game in the window: the save in the data folder, the log, input, the frame loop, the
/// 3D views and the widgets. Holds no game rules; it only feeds input in and draws what the scene holds.
/// </summary>
public sealed class GameHost
{
    private readonly Options _options;
    private readonly string _dataDir;

    /// <summary>Frame times of the run, for benchmarks.</summary>
    public FrameStats Stats { get; private set; }
    public double StartupSeconds { get; private set; }
    /// <summary>Called after every frame with the runtime (benchmarks drive the game from here).</summary>
    public Action<GameRuntime, int> AfterFrame;
    /// <summary>Where the time of each frame went (game, 3D, widget list, widget drawing, present).</summary>
    public readonly PhaseTimes Phases = new();
    /// <summary>Called once the save is loaded, just before the first scene is built (benchmarks set the save up here).</summary>
    public Action BeforeSceneLoad;
    private GameRuntime _runtime;
    /// <summary>The renderer's GPU copies while the window is open (benchmarks read its counts).</summary>
    public Gpu Gpu { get; private set; }
    /// <summary>The 3D renderer while the window is open (benchmarks read its per-view counts).</summary>
    public Renderer3D Renderer { get; private set; }
    /// <summary>The 3D quality level the last frame was drawn at.</summary>
    public int QualityLevel { get; private set; }
    /// <summary>The sound device while the window is open.</summary>
    public DesktopAudio Audio { get; private set; }
    /// <summary>Called after the last frame, while the window and the GPU still exist.</summary>
    public Action AfterRun;

    /// <summary>Ends the run after the current frame.</summary>
    public void RequestQuit() => _runtime?.RequestQuit();

    private Window _window;

    /// <summary>Exit code when another copy of the game holds the data folder.</summary>
    public const int ExitFolderInUse = 3;

    public GameHost(Options options, string dataDir) { _options = options; _dataDir = dataDir; }

    /// <summary>Writes a PNG of the frame being drawn (the next one when called between frames).</summary>
    public void RequestScreenshot(string path) => _window?.RequestScreenshot(path);

    public int Run()
    {
        var started = Stopwatch.StartNew();
        // One copy of the game per data folder: a second one would write the save under the first one's feet.
        using var folderLock = DataFolderLock.TryAcquire(_dataDir, out var lockMessage);
        if (folderLock == null)
        {
            Log.Error(lockMessage);
            return ExitFolderInUse;
        }
        using var logFile = new FileLogSink(_dataDir);
        Log.AddSink(logFile);
        Log.Info($"Trovenna starting; data folder {_dataDir}");

        // The catalogues and shared art are drawn on a worker while the window opens.
        var prewarm = Task.Run(TrovennaGame.Prewarm);

        using var prefs = new FilePreferenceStore(_dataDir);
        DataManager.Store = prefs;
        DataManager.Saved = prefs.Flush;

        void Mark(string what) => Log.Info(FormattableString.Invariant($"start-up: {what} at {started.Elapsed.TotalMilliseconds:0} ms"));
        Mark("store open");
        Window window;
        try { window = new Window(_options, _dataDir); }
        catch (Exception e) { Log.Error($"window: {e.Message}"); return 1; }
        Stats = window.Stats;
        _window = window;

        using (window)
        {
            Mark("window");
            var gpu = new Gpu();
            Gpu = gpu;
            var renderer = new Renderer3D(gpu);
            Renderer = renderer;
            var painter = new UiPainter(gpu, new FontSystem(_options.Font));
            painter.Fonts.Preload(20, 22, 24, 26, 28, 30, 34, 40);
            Mark("shaders and fonts");
            using var audio = new DesktopAudio();
            Audio = audio;
            using var input = new DesktopInput(rawMouse: !_options.SampledMouse);
            window.KeyTapped = input.Tapped;
            using var notices = new DesktopNotifications(_dataDir, "Trovenna");
            var platform = new PlatformServices
            {
                Prefs = prefs,
                Audio = audio,
                Device = new DesktopDevice(),
                Clipboard = new DesktopClipboard(),
                UrlOpener = new DesktopUrlOpener(),
                Notifications = notices.Service,
                DataFolder = _dataDir,
                Ads = DesktopAds.For(_options.Ads, prefs),
                Analytics = AnalyticsServices.Local(_dataDir),
                RemoteConfig = new RemoteConfig(_dataDir),
                Video = new Trovenna.Engine.Media.FfmpegVideoDecoder(),
            };
            // Runs of a fixed number of frames advance time by exactly 1/60 s a frame, so they repeat.
            ITimeSource time = _options.Frames > 0 ? new ManualTimeSource() : new StopwatchTimeSource();
            var runtime = new GameRuntime(time, platform, _options.Seed ?? Environment.TickCount);
            runtime.Clock.MaxFrameDelta = 0.25f;
            var ui = UiSystem.Of(runtime);
            ui.TextMeasurer = new FontMeasurer(painter.Fonts);
            using var scenes = new SceneRenderer(renderer);
            var uiRenderer = new UiRenderer(painter, scenes.TargetFor);
            var sweeper = new SceneSweeper(gpu, audio);
            runtime.SceneActivated += _ => { scenes.SceneChanged(); sweeper.SceneChanged(); };
            TrovennaGame.Register(runtime);

            Mark("audio and services");
            prewarm.Wait();
            Mark("catalogues");
            string first = _options.Scene ?? TrovennaGame.FirstScene;
            if (!runtime.Scenes.Has(first))
            {
                Log.Error($"There is no scene \"{first}\"; scenes are: {string.Join(", ", runtime.Scenes.Names)}");
                return 2;
            }
            platform.Display.CanChangeFullScreen = true;
            // The start-up scene's router reads the save and chooses the first drive or the menu; a scene
            // started straight from the command line plays on the stored company.
            if (_options.Scene != null)
            {
                DataManager.Load();
                Trovenna.Game.Menu.Settings.ApplyStored(platform);
            }
            // --time and --rain: the drive's start, for trying the day and the weather out.
            if (_options.DayTime is float dayTime) DataManager.DayTime = dayTime;
            if (_options.Distance is int km) DataManager.LongRouteDistance = km;
            Trovenna.Game.Scenes.DriveWeather.StartInRain = _options.Rain;
            BeforeSceneLoad?.Invoke();
            _runtime = runtime;
            runtime.LoadSceneNow(first);
            Mark("first scene built");

            using var telemetry = TelemetryFile.Open(_options.Telemetry);
            int frame = 0;
            bool windowFullScreen = window.IsFullScreen;
            while (!window.ShouldClose && !runtime.QuitRequested)
            {
                input.Update(platform.Input);
                // F11 toggles the window itself; the game's flag follows it.
                if (window.IsFullScreen != windowFullScreen) platform.Display.FullScreen = windowFullScreen = window.IsFullScreen;
                platform.Input.WindowSize = new System.Numerics.Vector2(window.Width, window.Height);
                if (time is ManualTimeSource manual) manual.Advance(1.0 / 60.0);
                long t0 = Stopwatch.GetTimestamp();
                runtime.Frame();
                // The window's events are taken in at each step of the frame too (see DesktopInput).
                input.Sample();
                long t1 = Stopwatch.GetTimestamp();

                if (platform.Display.FullScreen != window.IsFullScreen) window.ToggleFullScreen();
                windowFullScreen = window.IsFullScreen;
                // --quality overrides the player's choice (benchmarks).
                int quality = _options.Quality ?? platform.Quality.Level;
                QualityLevel = quality;
                scenes.RenderScale = QualitySettings.RenderScaleFor(quality);
                scenes.QualityDrawDistance = QualitySettings.DrawDistanceFor(quality);
                scenes.MaxLights = QualitySettings.MaxLightsFor(quality);
                scenes.MergeLightsWithin = QualitySettings.MergeLightsWithinFor(quality);
                scenes.RainDensity = QualitySettings.RainDensityFor(quality);
                sweeper.BeforeDraw();
                window.BeginFrame(runtime.ActiveScene.Environment.ClearColor.ToColor());
                scenes.Draw(runtime);
                input.Sample();
                long t2 = Stopwatch.GetTimestamp();
                var list = ui.BuildDrawList();
                long t3 = Stopwatch.GetTimestamp();
                uiRenderer.Draw(list);
                input.Sample();
                long t4 = Stopwatch.GetTimestamp();
                window.EndFrame();
                long t5 = Stopwatch.GetTimestamp();
                Phases.Add(t0, t1, t2, t3, t4, t5);
                if (frame == 0)
                {
                    // From the start of the process, so the runtime's own start-up counts too.
                    StartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                    double f = 1000.0 / Stopwatch.Frequency;
                    Log.Info(FormattableString.Invariant($"first frame after {StartupSeconds * 1000:0} ms (game {(t1 - t0) * f:0} ms, 3D {(t2 - t1) * f:0} ms, widgets {(t4 - t2) * f:0} ms, present {(t5 - t4) * f:0} ms)"));
                }
                telemetry?.Frame(runtime);
                AfterFrame?.Invoke(runtime, frame);
                frame++;
            }

            runtime.NotifyQuitting();
            AfterRun?.Invoke();
            prefs.Flush();
            scenes.LogOffscreenViews();
            painter.Dispose();
            renderer.Dispose();
            gpu.Dispose();
        }
        Log.RemoveSink(logFile);
        return 0;
    }
}

/// <summary>Per-frame times of the host's phases, kept for the benchmarks' reports.</summary>
public sealed class PhaseTimes
{
    public static readonly string[] Names = { "game", "scene3d", "ui_list", "ui_draw", "present" };
    private readonly List<float>[] _ms = Names.Select(_ => new List<float>(4096)).ToArray();

    internal void Add(params long[] stamps)
    {
        double f = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < _ms.Length && i + 1 < stamps.Length; i++) _ms[i].Add((float)((stamps[i + 1] - stamps[i]) * f));
    }

    /// <summary>Median of each phase after skipping the first frames.</summary>
    public IEnumerable<(string name, double median)> Medians(int skip)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            var v = _ms[i].Skip(skip).OrderBy(x => x).ToArray();
            yield return (Names[i], v.Length == 0 ? double.NaN : v[v.Length / 2]);
        }
    }
}

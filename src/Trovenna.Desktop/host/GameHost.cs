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
    /// <summary>While set, frames only clear the window and present it (no game, no 3D, no interface): the
    /// empty-frame floor the drive benchmarks measure beside the drive.</summary>
    public bool EmptyFrames;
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
    /// <summary>The window's size in the last frame drawn.</summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    /// <summary>Keeps the frame in its budget by drawing the 3D view at a smaller share of the quality's resolution.</summary>
    public readonly DynamicResolution Resolution = new();
    private double _viewFactorSum;
    private long _viewFactorFrames;
    /// <summary>Mean share of the quality's resolution the 3D view was drawn at (benchmarks print it).</summary>
    public double ViewFactorMean => _viewFactorFrames > 0 ? _viewFactorSum / _viewFactorFrames : 1;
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

    private bool _folderUnwritable;
    private DesktopPlatform _pieces;
    private string _folderProblem;

    /// <summary>Writes a PNG of the frame being drawn (the next one when called between frames).</summary>
    public void RequestScreenshot(string path) => _window?.RequestScreenshot(path);

    /// <summary>Named moments from the process start to the end of the first frame (--stats prints them).</summary>
    public Timeline Startup { get; } = Timeline.FromProcessStart();

    public int Run()
    {
        var timeline = Startup;
        timeline.Mark("host");
        // One copy of the game per data folder: a second one would write the save under the first one's feet.
        using var folderLock = DataFolderLock.TryAcquire(_dataDir, out var lockMessage, out _folderUnwritable);
        if (folderLock == null && !_folderUnwritable)
        {
            Log.Error(lockMessage);
            return ExitFolderInUse;
        }
        // A folder nobody can write: nothing can be torn either. The player is asked whether to play without saving.
        if (_folderUnwritable) { Log.Warning(lockMessage); _folderProblem = lockMessage; }
        using var logFile = new FileLogSink(_dataDir);
        Log.AddSink(logFile);
        using var processEnd = ProcessEnd.Listen();
        Log.Info($"Trovenna starting; data folder {_dataDir}");
        // Half-written files of a copy that died mid-write (the lock says no live copy is writing them).
        int swept = _folderUnwritable ? 0 : SafeFiles.SweepTemporaryFiles(_dataDir);
        if (swept > 0) Log.Info($"Data folder: removed {swept} unfinished temporary file(s) left by an earlier run");

        var pieces = _pieces = DesktopPlatform.Choose();
        foreach (var line in pieces.Report) Log.Info(line);

        // The catalogues and shared art are drawn on a worker while the window opens.
        var prewarm = Task.Run(() => TrovennaGame.Prewarm(_options.Scene ?? TrovennaGame.FirstScene));

        void Mark(string what) => timeline.Mark(what);

        // The game starts on a worker while the window opens: the save, the sound device, the services, the
        // runtime and the first scene are the game's own code and need nothing of the window, and opening a
        // window on the software renderer (libGL, LLVM, its first shaders) takes a quarter of a second by itself.
        // The window, the renderer and the fonts stay on this thread, which owns the GL context.
        var starting = Task.Run(() => StartGame(prewarm));
        // fontconfig is asked on a worker too (a process of its own); the fonts wait for its answer.
        var fontFile = Task.Run(() => _options.Font ?? (pieces.FontSource == "fontconfig" ? FontSystem.FindSystemFont() : pieces.FontSource ?? "none"));
        Window window;
        try { window = new Window(_options, _dataDir); }
        catch (Exception e)
        {
            Log.Error($"window: {e.Message}");
            try { starting.GetAwaiter().GetResult().Dispose(); }
            catch (Exception other) { Log.Error($"start-up: {other.Message}"); }
            return 1;
        }
        Stats = window.Stats;
        _window = window;

        using (window)
        {
            Mark("window");
            var gpu = new Gpu();
            Gpu = gpu;
            var renderer = new Renderer3D(gpu);
            Renderer = renderer;
            Mark("shaders");
            var painter = new UiPainter(gpu, new FontSystem(fontFile.GetAwaiter().GetResult()));
            painter.Fonts.Preload(20, 22, 24, 26, 28, 30, 34, 40);
            Mark("fonts");
            using var input = new DesktopInput(rawMouse: !_options.SampledMouse && pieces.RawMouseButtons);
            window.KeyTapped = input.Tapped;

            using var started = starting.GetAwaiter().GetResult();
            Mark("game_ready");
            if (started.ExitCode != 0) { painter.Dispose(); renderer.Dispose(); gpu.Dispose(); return started.ExitCode; }
            var (runtime, platform, time, audio) = (started.Runtime, started.Platform, started.Time, started.Audio);
            Audio = audio;
            var ui = UiSystem.Of(runtime);
            ui.TextMeasurer = new FontMeasurer(painter.Fonts);
            using var scenes = new SceneRenderer(renderer);
            var uiRenderer = new UiRenderer(painter, scenes.TargetFor);
            var sweeper = new SceneSweeper(gpu, audio);
            // The first scene became active on the worker, before any of this existed: there is nothing to drop yet.
            runtime.SceneActivated += _ => { scenes.SceneChanged(); sweeper.SceneChanged(); NativeEnv.ReleaseFreedMemory(); };
            _runtime = runtime;

            using var telemetry = TelemetryFile.Open(_options.Telemetry);
            int frame = 0;
            bool windowFullScreen = window.IsFullScreen;
            Scene resolutionScene = null;
            int resolutionWidth = 0, resolutionHeight = 0;
            ProcessEnd.OnDisplayLost(() => { started.Prefs.Flush(); logFile.Dispose(); });
            while (!window.ShouldClose && !runtime.QuitRequested && processEnd.Reason == null)
            {
                input.Update(platform.Input);
                // F11 toggles the window itself; the game's flag follows it.
                if (window.IsFullScreen != windowFullScreen) platform.Display.FullScreen = windowFullScreen = window.IsFullScreen;
                platform.Input.WindowSize = new System.Numerics.Vector2(window.Width, window.Height);
                if (time is ManualTimeSource manual) manual.Advance(1.0 / 60.0);
                if (frame == _options.CrashTestFrame) throw new InvalidOperationException($"the crash test asked for a failure in frame {frame}");
                if (EmptyFrames)
                {
                    window.BeginFrame(Color.Black);
                    window.EndFrame();
                    AfterFrame?.Invoke(runtime, frame);
                    frame++;
                    continue;
                }
                long t0 = Stopwatch.GetTimestamp();
                runtime.Frame();
                if (frame == 0) timeline.Mark("first_frame_game");
                // The window's events are taken in at each step of the frame too (see DesktopInput).
                input.Sample();
                long t1 = Stopwatch.GetTimestamp();

                if (platform.Display.FullScreen != window.IsFullScreen) window.ToggleFullScreen();
                windowFullScreen = window.IsFullScreen;
                // --quality overrides the player's choice (benchmarks).
                int quality = _options.Quality ?? platform.Quality.Level;
                // A new level, scene or window size starts again at the level's full detail.
                if (quality != QualityLevel || runtime.ActiveScene != resolutionScene || window.Width != resolutionWidth || window.Height != resolutionHeight)
                {
                    Resolution.Reset();
                    resolutionScene = runtime.ActiveScene;
                    resolutionWidth = window.Width; resolutionHeight = window.Height;
                }
                QualityLevel = quality;
                WindowWidth = window.Width; WindowHeight = window.Height;
                // High draws at the window's own resolution, as the player chose; the lower levels give way.
                Resolution.Enabled = quality < QualitySettings.High;
                scenes.RenderScale = QualitySettings.RenderScaleFor(quality);
                scenes.ViewFactor = Resolution.Factor;
                _viewFactorSum += Resolution.Factor; _viewFactorFrames++;
                scenes.QualityDrawDistance = QualitySettings.DrawDistanceFor(quality);
                scenes.MaxLights = QualitySettings.MaxLightsFor(quality);
                scenes.MergeLightsWithin = QualitySettings.MergeLightsWithinFor(quality);
                scenes.RainDensity = QualitySettings.RainDensityFor(quality);
                sweeper.BeforeDraw();
                window.BeginFrame(runtime.ActiveScene.Environment.ClearColor.ToColor());
                scenes.Draw(runtime);
                if (frame == 0) timeline.Mark("first_frame_3d");
                input.Sample();
                long t2 = Stopwatch.GetTimestamp();
                var list = ui.BuildDrawList();
                long t3 = Stopwatch.GetTimestamp();
                uiRenderer.Draw(list);
                if (frame == 0) timeline.Mark("first_frame_widgets");
                input.Sample();
                long t4 = Stopwatch.GetTimestamp();
                window.EndFrame();
                long t5 = Stopwatch.GetTimestamp();
                if (_options.Stats || _options.Frames > 0) Phases.Add(t0, t1, t2, t3, t4, t5);
                // Busy until the picture is handed over: the hand-over itself may wait for the screen.
                Resolution.Update((t4 - t0) * 1000.0 / Stopwatch.Frequency);
                if (frame == 0)
                {
                    // From the start of the process, so the runtime's own start-up counts too.
                    double f = 1000.0 / Stopwatch.Frequency, end = timeline.Mark("first_frame");
                    timeline.Close();
                    double game = (t1 - t0) * f, d3 = (t2 - t1) * f, widgets = (t4 - t2) * f, present = (t5 - t4) * f;
                    StartupSeconds = end / 1000.0;
                    Log.Info(FormattableString.Invariant($"first frame after {end:0} ms (game {game:0} ms, 3D {d3:0} ms, widgets {widgets:0} ms, present {present:0} ms; {gpu.UploadMilliseconds:0} ms uploading {gpu.TextureUploads} pictures and {gpu.MeshUploads} meshes)"));
                    Log.Info("start-up: " + timeline.Summary());
                    Log.Info(FormattableString.Invariant($"start-up: JIT {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms for {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections, {GC.GetTotalAllocatedBytes() >> 20} MB allocated"));
                }
                telemetry?.Frame(runtime);
                AfterFrame?.Invoke(runtime, frame);
                frame++;
            }

            runtime.NotifyQuitting();
            AfterRun?.Invoke();
            started.Prefs.Flush();
            scenes.LogOffscreenViews();
            painter.Dispose();
            renderer.Dispose();
            gpu.Dispose();
        }
        Log.Info(processEnd.Reason != null ? $"Trovenna closed after {processEnd.Reason}; progress saved" : "Trovenna closed");
        Log.RemoveSink(logFile);
        return 0;
    }

    /// <summary>What the worker started: the sound device, the services, the runtime with its first scene built.</summary>
    private sealed class GameStart : IDisposable
    {
        public int ExitCode;
        public DesktopAudio Audio;
        public DesktopNotifications Notices;
        public FilePreferenceStore Prefs;
        public PlatformServices Platform;
        public ITimeSource Time;
        public GameRuntime Runtime;

        public void Dispose()
        {
            Notices?.Dispose();
            Audio?.Dispose();
            Prefs?.Dispose();
        }
    }

    /// <summary>
    /// The game side of the start-up, on a worker: the sound device, the services, the runtime, the save,
    /// and the first scene built and made active (no frame has run yet). Nothing here may touch the window.
    /// </summary>
    private GameStart StartGame(Task prewarm)
    {
        var timeline = Startup;
        var g = new GameStart();
        try
        {
            var prefs = g.Prefs = new FilePreferenceStore(_dataDir, readOnly: _folderUnwritable);
            DataManager.Store = prefs;
            DataManager.Saved = prefs.Flush;
            timeline.Mark("store_open");
            g.Audio = new DesktopAudio();
            g.Notices = new DesktopNotifications(_dataDir, "Trovenna");
            var platform = g.Platform = new PlatformServices
            {
                Prefs = prefs,
                Audio = g.Audio,
                Device = new DesktopDevice(),
                Clipboard = new DesktopClipboard(),
                UrlOpener = new DesktopUrlOpener(),
                Notifications = g.Notices.Service,
                DataFolder = _dataDir,
                DataFolderProblem = _folderProblem,
                LastCrashReport = _folderUnwritable ? null : CrashReport.TakePending(_dataDir),
                Ads = DesktopAds.For(_options.Ads, prefs),
                Analytics = AnalyticsServices.Local(_dataDir),
                RemoteConfig = new RemoteConfig(_dataDir),
                Video = new Trovenna.Engine.Media.FfmpegVideoDecoder(_pieces?.Ffmpeg),
            };
            // Runs of a fixed number of frames advance time by exactly 1/60 s a frame, so they repeat.
            g.Time = _options.Frames > 0 ? new ManualTimeSource() : new StopwatchTimeSource();
            var runtime = g.Runtime = new GameRuntime(g.Time, platform, _options.Seed ?? Environment.TickCount) { Startup = timeline };
            runtime.Clock.MaxFrameDelta = 0.25f;
            runtime.CollectAfterSceneChange = true;
            TrovennaGame.Register(runtime);
            timeline.Mark("audio_and_services");
            // The first scene does not wait for the whole warm-up: what it needs it takes (each catalogue
            // builds once, whoever asks first), the rest goes on being built beside it.
            prewarm.ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Error($"start-up: the catalogues could not be built: {t.Exception!.GetBaseException().Message}");
                else timeline.Mark("catalogues");
            }, TaskScheduler.Default);
            string first = _options.Scene ?? TrovennaGame.FirstScene;
            if (!runtime.Scenes.Has(first))
            {
                Log.Error($"There is no scene \"{first}\"; scenes are: {string.Join(", ", runtime.Scenes.Names)}");
                g.ExitCode = 2;
                return g;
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
            runtime.LoadSceneNow(first);
            timeline.Mark("scene_built");
            // The start-up's own garbage (the generation of the catalogues, the city, the skies) is collected
            // now, before anything is shown, instead of by a full collection minutes into the first drive.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            timeline.Mark("startup_garbage_collected");
            return g;
        }
        catch (Exception)
        {
            g.Dispose();
            throw;
        }
    }
}

/// <summary>Per-frame times of the host's phases, kept for the benchmarks' reports.</summary>
public sealed class PhaseTimes
{
    public static readonly string[] Names = { "game", "scene3d", "ui_list", "ui_draw", "present" };
    private readonly List<float>[] _ms = Names.Select(_ => new List<float>(4096)).ToArray();

    // Six stamps one by one (a params array would be garbage every frame).
    internal void Add(long t0, long t1, long t2, long t3, long t4, long t5)
    {
        double f = 1000.0 / Stopwatch.Frequency;
        _ms[0].Add((float)((t1 - t0) * f));
        _ms[1].Add((float)((t2 - t1) * f));
        _ms[2].Add((float)((t3 - t2) * f));
        _ms[3].Add((float)((t4 - t3) * f));
        _ms[4].Add((float)((t5 - t4) * f));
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

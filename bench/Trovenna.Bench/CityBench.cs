/*
 * Measures a city drive steered by the autopilot, headless against the wall clock or frame by
 * frame in the real window, and takes pictures of such a drive. The runs share a pattern: write
 * the save through DataManager, load CityGamePlay, attach RouteAutopilot to the GameManager
 * instance, then go on until the result panel opens or a limit is reached. The headless run polls
 * a condition, while the window runs work inside the host's AfterFrame callback and keep their
 * progress in locals it captures. The save has to be written before the scene loads, since it
 * holds the route, bus and time of day.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trovenna.Desktop.Host;
using Trovenna.Desktop;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game;

/// <summary>The city drive driven by the autopilot: headless (how much faster than real time) and in the window.</summary>
internal static class CityBench
{
    /// <summary>
    /// Keeps the decimal point in traces, arguments and parsed numbers the same whatever the
    /// machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Writes the save a benchmark drive starts from. DataManager.Store must already be set, as the
    /// headless run does first. The reset comes before the other assignments because it would wipe
    /// them.
    /// </summary>
    internal static void PrepareSave(int route)
    {
        DataManager.ResetToInitialValues();
        DataManager.CompanyCreated = 1;
        DataManager.CityModeTutorialCompleted = 1;
        // TROVENNA_BENCH_BUS=N drives bus N of the catalogue (default the first).
        DataManager.SelectedVehicle = int.TryParse(Environment.GetEnvironmentVariable("TROVENNA_BENCH_BUS"), out int bus) ? bus : 0;
        DataManager.CitySelectedRoute = route;
        DataManager.TicketRateInCity = 2.5f;
        DataManager.TicketsSoldInCity = 20;
        DataManager.CityTourDetail = "Benchmark trip";
        var q = Environment.GetEnvironmentVariable("TROVENNA_BENCH_QUALITY");
        // Unset or non-numeric text leaves the quality the reset gave.
        if (int.TryParse(q, out int quality)) DataManager.SelectedQuality = quality;
        ApplyWeather();
    }

    /// <summary>
    /// TROVENNA_BENCH_WEATHER: "day" (noon, the default), "night" (21:30), "rain" (noon in a shower),
    /// "night-rain" (21:30 in a shower, with lightning); TROVENNA_BENCH_TIME=HH:MM sets another time.
    /// </summary>
    internal static void ApplyWeather()
    {
        var w = (Environment.GetEnvironmentVariable("TROVENNA_BENCH_WEATHER") ?? "day").Trim().ToLowerInvariant();
        // DayTime is a fraction of the day: 21:30 is 1290 of 1440 minutes, about 0.896, and noon
        // is 0.5. The name is matched by substring, so "night-rain" satisfies both this test and
        // the rain test below.
        float time = w.Contains("night") ? (21 * 60 + 30) / 1440f : 0.5f;
        // An explicit time wins over the one implied by the weather name but leaves the rain
        // choice alone, so "rain" with 21:30 gives the same as "night-rain".
        if (Options.TryParseTime(Environment.GetEnvironmentVariable("TROVENNA_BENCH_TIME"), out float t)) time = t;
        DataManager.DayTime = time;
        // Assigned in both cases, because the field is static and a dry run must clear what an
        // earlier call left.
        Trovenna.Game.Scenes.DriveWeather.StartInRain = w.Contains("rain");
    }

    /// <summary>A driver switches the head lights on in the dark.</summary>
    internal static void LightsOnAtNight(GameManager gm)
    {
        var setup = gm.CurrentBusSetup;
        // Dark reads the DayTime set by ApplyWeather, so the save must be prepared first. It holds
        // before 06:00 (0.25) and after 16:45 (about 0.698); noon leaves the lights alone.
        if (setup != null && Dark && !setup.HeadLights) gm.SwitchOnHeadLights();
    }

    /// <summary>The drive departs in the dark (head lights on).</summary>
    internal static bool Dark => DataManager.DayTime < 6f / 24f || DataManager.DayTime > 16.75f / 24f;

    /// <summary>A whole route, headless, as fast as the machine goes.</summary>
    public static int Headless(Action<string, double, string> figure, int route)
    {
        // One in-memory store serves both DataManager and the host, so the save written here is
        // the one the drive reads and no file is involved.
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        PrepareSave(route);
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() });
        TrovennaGame.Register(host.Runtime);
        // Warm the code up on a minute of another drive first: the figure is the drive, not the JIT.
        host.Load("CityGamePlay");
        // A few frames let the scene start before GameManager.instance is read on the next line.
        host.Frames(3);
        RouteAutopilot.Attach(GameManager.instance);
        host.Run(60);
        // The warm-up drive has used the save, so it is written afresh; the measured drive then
        // starts from the same state.
        PrepareSave(route);
        // The load figure covers the scene load plus its first three frames.
        var load = Stopwatch.StartNew();
        host.Load("CityGamePlay");
        host.Frames(3);
        figure("scene_load", load.Elapsed.TotalMilliseconds, "ms");
        var gm = GameManager.instance ?? throw new InvalidOperationException("no drive controller");
        // The reload brought a new drive, so the pilot attached for the warm-up does not carry
        // over.
        RouteAutopilot.Attach(gm);
        var physics = PhysicsWorld.Of(host.Runtime);
        // Timings, collection count and clocks all take their baseline here, after loading, so
        // that neither the warm-up nor the load enters the drive's figures.
        physics.ResetStepTiming();
        double start = host.Runtime.Clock.GameTime;
        long gen2 = GC.CollectionCount(2);
        var wall = Stopwatch.StartNew();
        // TROVENNA_BENCH_TRACE=1 prints the bus and its pilot every second of game time.
        bool trace = Environment.GetEnvironmentVariable("TROVENNA_BENCH_TRACE") == "1";
        double nextTrace = 0;
        // Polled by RunUntil until the result panel opens. The trace is a side effect of polling:
        // with nextTrace at 0 the first poll prints, and later ones wait until a further second of
        // game time has passed.
        bool Done()
        {
            if (trace && host.Runtime.Clock.GameTime >= nextTrace)
            {
                nextTrace = host.Runtime.Clock.GameTime + 1;
                var v = gm.vehicleController; var ap = gm.BusObject.Get<Autopilot>();
                Console.WriteLine(string.Create(Inv, $"t {host.Runtime.Clock.GameTime:0} pos {v.PhysicsPosition.X:0.0},{v.PhysicsPosition.Z:0.0} hdg {BusStop.HeadingOf(gm.BusObject)} {v.SpeedKmh:0.0} km/h {ap?.State} rem {ap?.RemainingDistance:0.0} xte {ap?.CrossTrackError:0.0} bend {v.Trailer?.BendAngle:0} hits {v.CollisionCount} {v.LastCollision.Other?.Name} dest {gm.CurrentDestination - 1} ahead {ap?.Obstacle?.Name}"));
            }
            return gm.Hud.Result.IsOpen;
        }
        // A drive that has not finished within the 1800 limit ends in a TimeoutException. The
        // handler prints the state of the bus, its pilot, the stop and nearby traffic, then
        // returns 1 without reporting drive figures.
        try { host.RunUntil(Done, 1800, "the route to be driven to the terminal"); }
        catch (TimeoutException)
        {
            var ap = gm.BusObject.Get<Autopilot>();
            var stop = gm.CurrentBusStop;
            Console.WriteLine($"stuck: destination {gm.CurrentDestination - 1}, bus {gm.BusObject.Position} heading {BusStop.HeadingOf(gm.BusObject)} {gm.vehicleController.SpeedKmh:0.0} km/h, " +
                $"pilot {ap?.State} remaining {ap?.RemainingDistance:0.0} obstacle {ap?.Obstacle?.Name}, stop {stop?.Node.Position} heading {(stop != null ? BusStop.HeadingOf(stop.Node) : -1)} parking {stop?.isParking} parked {stop?.isParked}, control {gm.vehicleController.AllowControl}");
            var vc = gm.vehicleController;
            Console.WriteLine($"  target {ap?.TargetSpeedKmh:0.0} stopline {ap?.StopLineAhead:0.0} throttle {vc.Throttle:0.00} brake {vc.Brake:0.00} steer {vc.Steer:0.00} gear {vc.CurrentGear} neutral {vc.Neutral} engine {vc.EngineRunning} rpm {vc.EngineRpm:0} collisions {vc.CollisionCount} xte {ap?.CrossTrackError:0.0} last hit {vc.LastCollision.Other?.Name}");
            Console.WriteLine("  line: " + string.Join(" ", gm.agent.corners));
            var traffic = TrafficSystem.Of(host.Runtime);
            for (int i = 0; i < traffic.CarCount; i++)
            {
                var c = traffic.CarAt(i);
                // Limits the list to cars within 30 m of the bus, the ones that could be holding
                // it up.
                if (Vector3.Distance(c.Node.Position, gm.BusObject.Position) < 30)
                    Console.WriteLine($"  car {c.Node.Name} at {c.Node.Position} heading {BusStop.HeadingOf(c.Node)} lane {c.Lane} speed {c.Speed:0.0}");
            }
            return 1;
        }
        wall.Stop();
        double game = host.Runtime.Clock.GameTime - start;
        figure("route", route, "");
        figure("stops", gm.CurrentDestination - 1, "");
        figure("game_seconds", game, "s");
        figure("wall_seconds", wall.Elapsed.TotalSeconds, "s");
        // Game time over wall time: 600 game seconds driven in 20 real ones give 30.
        figure("realtime_factor", game / wall.Elapsed.TotalSeconds, "x");
        figure("physics_step_mean", physics.MeanStepMicroseconds, "us");
        figure("passengers_boarded", gm.passengersSeated, "");
        figure("fines", gm.Penalty, "");
        figure("collisions", gm.vehicleController.CollisionCount, "");
        // Counts 0 when the scene has no CityWorld or no poles.
        figure("poles_knocked_over", host.Scene.FindFirst<Trovenna.Game.World.CityWorld>(true)?.Poles?.DownCount ?? 0, "");
        figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>The city drive in the real window for a number of seconds, the autopilot at the wheel, route after route.</summary>
    public static int Drive(Action<string, double, string> figure, double seconds, string shots)
    {
        // A fresh temporary folder keeps the benchmark's data apart from a player's own.
        var data = Directory.CreateTempSubdirectory("trovenna-bench-").FullName;
        // The cap must outlast the drive, since the callback itself ends the run. For 30 seconds
        // it is 1800 measured frames, 2400 for loading and settling, and 133 for the empty-frame
        // floor: 4333.
        int frames = (int)(seconds * 60) + 2400 + FloorPass.ExtraFrames;
        // A fixed seed and a fixed number of frames: every run drives the same streets with the same traffic,
        // so two builds compare frame for frame.
        var args = new List<string> { "--data-dir", data, "--frames", frames.ToString(Inv), "--scene", "CityGamePlay", "--seed", "1" };
        var q = Environment.GetEnvironmentVariable("TROVENNA_BENCH_QUALITY");
        if (!string.IsNullOrEmpty(q)) { args.Add("--quality"); args.Add(q); }
        FloorPass.AddWindowSize(args);
        var options = Options.Parse(args.ToArray(), out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        // TROVENNA_BENCH_FIXED_VIEW=1 keeps the view at the level's full resolution (figures that compare on a busy machine).
        if (Environment.GetEnvironmentVariable("TROVENNA_BENCH_FIXED_VIEW") == "1") host.Resolution.BudgetMs = 1e9;
        host.BeforeSceneLoad = () => PrepareSave(0);
        var floor = new FloorPass();
        // The value -1 means "not reached yet" for both measureFrom and ready.
        int measureFrom = -1, measuredFrames = 0, routes = 0, ready = -1;
        long gen2 = 0;
        var sw = new Stopwatch();
        double physicsSum = 0; int physicsN = 0;
        var counters = new ViewCounters();
        using var gc = new GcWatch { Enabled = false };
        // Missing or unreadable text leaves 0, which turns the timed reload off.
        double.TryParse(Environment.GetEnvironmentVariable("TROVENNA_BENCH_RELOAD_EVERY"), NumberStyles.Float, Inv, out double reloadEvery);
        int lastLoadFrame = 0;
        GameManager lastGm = null;
        int rawFrame = 0;
        host.AfterFrame = (runtime, frame) =>
        {
            // Once the floor pass runs, frames are handed to it alone, so the empty ones do not
            // enter the drive's counters.
            if (floor.Running) { floor.Frame(host); return; }
            rawFrame = frame;
            gc.Frame(frame);
            var gm = GameManager.instance;
            // A changed GameManager instance is how a new scene shows itself here.
            if (gm != lastGm) { lastGm = gm; gc.SceneLoad(frame); }
            if (gm == null || gm.BusObject == null) return;
            // Each new route brings a bus without a pilot, so this attaches one again after a
            // scene change; the test keeps it from repeating every frame.
            if (gm.BusObject.Get<RouteAutopilot>() == null) { RouteAutopilot.Attach(gm); LightsOnAtNight(gm); }
            // Frames count from the first one with the bus in the street (how long the city takes to build varies).
            if (ready < 0) { ready = frame; HeapWatch.ApplyChoice(); HeapWatch.Print("first route ready"); }
            // From here on frame is relative: with ready at 400, host frame 640 becomes 240.
            // rawFrame keeps the host's own number for the collection watch and the log.
            frame -= ready;
            // Done ten frames before measuring can begin, so the hiding itself stays out of the
            // figures.
            if (frame == 230)
            {
                // Parts left out, to see what the frame costs (TROVENNA_BENCH_HIDE=traffic,minimap,hud,bus,city).
                var hide = Environment.GetEnvironmentVariable("TROVENNA_BENCH_HIDE") ?? "";
                if (hide.Contains("traffic")) { var t = TrafficSystem.Of(runtime); t.MaxCars = 0; }
                if (hide.Contains("minimap")) runtime.ActiveScene.Find("MiniMapCamera", true)?.Hide();
                if (hide.Contains("hud")) runtime.ActiveScene.Find("HudCanvas", true)?.Hide();
                if (hide.Contains("bus")) { foreach (var c in gm.BusObject.Children) c.Hide(); }
                if (hide.Contains("city")) runtime.ActiveScene.Find("City", true)?.Hide();
                if (hide.Contains("line")) { runtime.ActiveScene.Find("RouteLine", true)?.Hide(); runtime.ActiveScene.Find("MiniMapLine", true)?.Hide(); }
            }
            var r = host.Renderer;
            if (measureFrom < 0 && frame > 240)
            {
                // Runs once, at relative frame 241 if the bus is present then. Clearing the frame
                // statistics here is what lets DriveFrames later start at index 0.
                measureFrom = frame; gen2 = GC.CollectionCount(2); sw.Start(); host.Stats.Clear(); PhysicsWorld.Of(runtime).ResetStepTiming();
                gc.Enabled = true;
                counters.Start(r);
            }
            if (measureFrom >= 0)
            {
                measuredFrames++;
                counters.Frame(r);
            }
            // Frames 300, 900, 1500 and so on, ten seconds apart at 60 frames a second.
            if (shots != null && frame % 600 == 300) host.RequestScreenshot(Path.Combine(shots, $"drive-{frame:00000}.png"));
            // TROVENNA_BENCH_RELOAD_EVERY=S: the next route after S seconds whether or not this one is done (scene changes on a clock).
            bool timeUp = reloadEvery > 0 && measureFrom >= 0 && (frame - lastLoadFrame) >= reloadEvery * 60;
            // The panel stays open while the next load waits, so the IsScheduled test stops one
            // route from being counted on many frames.
            if ((gm.Hud.Result.IsOpen || timeUp) && !gm.IsScheduled("bench-next"))
            {
                routes++;
                var pw = PhysicsWorld.Of(runtime);
                physicsSum += pw.MeanStepMicroseconds; physicsN++;
                HeapWatch.Print($"route {routes} done (frame {rawFrame})");
                gm.Schedule("bench-next", 1f, () =>
                {
                    // Steps of 7 modulo 30 go 0, 7, 14, 21, 28, 5 and so on. As 7 and 30 share no
                    // factor, all thirty routes come up before one repeats.
                    DataManager.CitySelectedRoute = (DataManager.CitySelectedRoute + 7) % 30;
                    gc.SceneLoad(rawFrame);
                    // This frame is the captured value from when the change was scheduled, so the
                    // reload clock starts there and not a second later; rawFrame above is shared
                    // and has moved on.
                    lastLoadFrame = frame;
                    runtime.LoadSceneInBackground("CityGamePlay");
                });
            }
            // Length is counted in frames, 60 to the second, so a slow machine measures as many
            // frames as a fast one. Starting the floor makes the callback return early from then
            // on, so this happens once.
            if (measuredFrames >= (int)(seconds * 60)) { sw.Stop(); floor.Start(host); }
        };
        int code = host.Run();
        if (code != 0) return code;
        // The host has finished, so its statistics hold the drive followed by the floor. This
        // takes the drive part, sorted, as the percentiles need.
        var ms = floor.DriveFrames(host);
        ViewCounters.ReportFrames(host, ms, figure);
        floor.Report(host, ms, figure);
        figure("startup_to_first_frame", host.StartupSeconds * 1000, "ms");
        figure("seconds_measured", sw.Elapsed.TotalSeconds, "s");
        foreach (var (name, median) in host.Phases.Medians(0)) figure(name + "_median", median, "ms");
        counters.Report(figure);
        figure("routes_completed", routes, "");
        // Read after the run, so collections during the empty frames count too.
        figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
        gc.Report(figure);
        Console.WriteLine("done");
        // A folder that cannot be deleted does not spoil a finished measurement.
        try { Directory.Delete(data, true); } catch { }
        return 0;
    }

    /// <summary>The one-minute load average of the machine (the wall-clock figures mean little when it is high).</summary>
    internal static double LoadAverage()
    {
        // The first field of the file is the one-minute average. Where the file is missing, as
        // outside Linux, the result is NaN instead of an exception.
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], Inv); }
        catch (Exception) { return double.NaN; }
    }
}

/// <summary>A drive with the autopilot that writes a screenshot at each moment worth looking at.</summary>
internal static class CityShots
{
    /// <summary>Screenshots of one route driven by the autopilot; <paramref name="camera"/> is the camera the drive starts in (0 cockpit, 1 chase).</summary>
    public static int Run(string folder, int route, int camera = 1)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-shots-").FullName;
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", "40000", "--scene", "CityGamePlay" }, out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        host.BeforeSceneLoad = () =>
        {
            // The save is written here and not through PrepareSave, so the bus and quality
            // variables are not read; the weather ones still apply.
            DataManager.ResetToInitialValues();
            DataManager.CompanyCreated = 1; DataManager.CityModeTutorialCompleted = 1;
            DataManager.CitySelectedRoute = route; DataManager.TicketRateInCity = 2.5f; DataManager.TicketsSoldInCity = 18;
            DataManager.CityTourDetail = "South Village to East Side";
            DataManager.SelectedCameraType = camera;
            CityBench.ApplyWeather();
        };
        var done = new HashSet<string>();
        int boardingFrame = -1, cockpitFrame = -1;
        // TROVENNA_BENCH_SHOTS=quick stops after the camera views (start, driving, cockpit, high side, far chase).
        bool quick = string.Equals(Environment.GetEnvironmentVariable("TROVENNA_BENCH_SHOTS"), "quick", StringComparison.OrdinalIgnoreCase);
        // TROVENNA_BENCH_SHOTS=sequence: a chase view every 15 game minutes of one drive, named by the clock.
        bool sequence = string.Equals(Environment.GetEnvironmentVariable("TROVENNA_BENCH_SHOTS"), "sequence", StringComparison.OrdinalIgnoreCase);
        // HashSet.Add returns false for a name already taken, so a condition that holds over many
        // frames still gives one picture.
        void Shot(string name) { if (done.Add(name)) host.RequestScreenshot(Path.Combine(folder, name + ".png")); }
        host.AfterFrame = (runtime, frame) =>
        {
            var gm = GameManager.instance;
            if (gm?.BusObject == null) return;
            if (gm.BusObject.Get<RouteAutopilot>() == null) { RouteAutopilot.Attach(gm); CityBench.LightsOnAtNight(gm); }
            if (sequence)
            {
                // One chase view every 15 game minutes of a single drive (the light as it changes).
                if (frame % 900 == 200)
                {
                    var w = runtime.ActiveScene.FindFirst<Trovenna.Game.World.WeatherController>();
                    // The clock is taken as minutes since 05:00, wrapped at midnight: ctime 420
                    // gives 720, named seq-1200, and ctime 1200 gives 60, named seq-0100. Without
                    // a weather controller the name comes from the frame number.
                    int minutes = w != null ? (int)(5 * 60 + w.ctime) % 1440 : frame / 60;
                    Shot($"seq-{minutes / 60:00}{minutes % 60:00}");
                }
                // Pictures fall on frames 200, 1100 and so on to 5600, seven in all, before the
                // run ends past frame 6300.
                if (frame > 900 * 7) runtime.RequestQuit();
                return;
            }
            if (frame == 200) Shot("01-start");
            if (frame > 300 && runtime.ActiveScene.Environment.Flash > 0.45f) Shot("07-lightning");
            if (frame == 900) Shot("02-chase-driving");
            // Starts the tour of the cameras. The steps below count from cockpitFrame, so a drive
            // that starts in the cockpit skips them, the quick exit included.
            if (frame == 1000 && camera != 0) { gm.CameraRig.SetMode(0); cockpitFrame = frame; }
            if (cockpitFrame > 0 && frame == cockpitFrame + 60) Shot("03-cockpit");
            // Each view gets 60 frames between its switch and its picture, and the next switch
            // comes at least one frame after that picture is requested.
            if (cockpitFrame > 0 && frame == cockpitFrame + 70) gm.CameraRig.SetMode(3);
            if (cockpitFrame > 0 && frame == cockpitFrame + 130) Shot("08-high-side");
            if (cockpitFrame > 0 && frame == cockpitFrame + 131) gm.CameraRig.SetMode(2);
            if (cockpitFrame > 0 && frame == cockpitFrame + 190) Shot("09-far-chase");
            if (cockpitFrame > 0 && frame == cockpitFrame + 191) gm.CameraRig.SetMode(1);
            if (quick && cockpitFrame > 0 && frame == cockpitFrame + 200) runtime.RequestQuit();
            // Latches the first frame with the bus parked and someone seated; the picture follows
            // 20 frames later, with boarding under way.
            if (gm.CurrentBusStop != null && gm.CurrentBusStop.isParked && gm.passengersSeated > 0 && boardingFrame < 0) boardingFrame = frame;
            if (boardingFrame > 0 && frame == boardingFrame + 20) Shot("04-stop-boarding");
            // The exit count is tested first, so the passenger list is indexed only after somebody
            // has got out.
            if (gm.CurrentBusStop != null && gm.CurrentBusStop.isParked && gm.LastExitCount > 0 && !done.Contains("05-stop-leaving") && gm.PassengersGettingOut[0].Shown) Shot("05-stop-leaving");
            // Shot records the name at once, so the quit is scheduled a single time. The half
            // second leaves the picture time to be taken before the host stops.
            if (gm.Hud.Result.IsOpen && !done.Contains("06-result")) { Shot("06-result"); gm.Schedule("quit", 0.5f, () => runtime.RequestQuit()); }
        };
        int code = host.Run();
        Console.WriteLine("done");
        return code;
    }
}

using System.Diagnostics;
using System.Numerics;
using Trovenna.Desktop;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Game;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Physics;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;

/// <summary>The long route in the window: a picture of every kind of road piece from the chase camera.</summary>
internal static class LongShots
{
    public static int Run(string folder, float distance = 1450f)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-long-shots-").FullName;
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", "4700", "--scene", "LongRoute" }, out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        host.BeforeSceneLoad = () => LongBench.PrepareSave(distance);
        // One stop per kind of piece: where the bus stands (piece kind, metres into the piece, x), and the picture's name.
        var stops = new List<(char kind, float into, float x, string name)>
        {
            ('T', 0, 0, "01-departure"), ('T', 50, RoadTiles.BayX - 3.8f, "01b-departure-bay"), ('S', 60, RoadPieceArt.SingleLane, "02-country-road"), ('U', 120, 5f, "03-widening"),
            ('D', 80, RoadPieceArt.SlowLane, "04-motorway"), ('R', 150, 24f, "05-rest-area"), ('P', 100, RoadPieceArt.SlowLane, "06-toll-plaza"), ('P', 60, RoadPieceArt.SlowLane, "06b-toll-barrier-lifted"),
            ('W', 120, 4f, "07-narrowing"), ('S', 80, 10f, "08-roadside-station"),
            ('b', 70, RoadPieceArt.SingleLane, "08b-bend"), ('c', 60, RoadPieceArt.SingleLane, "08c-climb"), ('r', 20, RoadPieceArt.SingleLane, "08d-bridge"),
            ('v', 40, RoadPieceArt.SingleLane, "08e-village"), ('l', 0, RoadPieceArt.SingleLane, "08f-speed-sign"),
            ('E', 125, RoadTiles.BayX, "09-arrival"),
        };
        // Pieces picked by what they are rather than their kind: a bend, a climb, the bridge, a village, a limit change.
        Tile Pick(TileManager tm, char what) => what switch
        {
            'b' => tm.Tiles.FirstOrDefault(t => t.Shape != null && t.Shape.Turn != 0),
            'c' => tm.Tiles.FirstOrDefault(t => t.Shape != null && t.Shape.Rise > 0) ?? tm.Tiles.FirstOrDefault(t => t.Shape != null && t.Shape.Rise != 0),
            'r' => tm.Tiles.FirstOrDefault(t => t.Place == "bridge"),
            'v' => tm.Tiles.FirstOrDefault(t => t.Place is not ("" or "bridge")),
            'l' => tm.Tiles.Skip(1).Zip(tm.Tiles).Where(p => p.First.SpeedLimit != p.Second.SpeedLimit && p.First.Kind is 'S' or 'D').Select(p => p.First).FirstOrDefault(),
            _ => null,
        };
        int index = -1, next = 200, resultAt = -1, taken = 0;
        Node side = null;
        host.AfterFrame = (runtime, frame) =>
        {
            var drive = LongRouteManager.instance;
            var tm = TileManager.instance;
            if (drive?.Player == null || tm == null) return;
            if (CityBench.Dark && drive.setupVehicle is { HeadLights: false }) drive.SwitchOnHeadLights();
            if (frame == next - 90 && index + 1 < stops.Count)
            {
                index++;
                var (kind, into, x, _) = stops[index];
                // The roadside station stands on one look of the country road: take a piece that has it when there is one.
                var tile = char.IsLower(kind) ? Pick(tm, kind) ?? tm.Tiles.First(t => t.Kind == 'S')
                    : kind == 'S' && index > 3
                    ? tm.Tiles.LastOrDefault(t => t.Kind == 'S' && t.Node.Find("FuelStation") != null) ?? tm.Tiles.Last(t => t.Kind == 'S')
                    : tm.Tiles.First(t => t.Kind == kind);
                if (index > 0)
                {
                    // A limit sign stands at the start of its piece: stand a little before it.
                    var (at, rot) = kind == 'l' ? tm.Tiles[Array.IndexOf(tm.Tiles, tile) - 1].PoseAt(tm.Tiles[Array.IndexOf(tm.Tiles, tile) - 1].Length - 25, x) : tile.PoseAt(into, x);
                    drive.vehicleController?.Teleport(at + new Vector3(0, 0.4f, 0), rot);
                }
                // The map, as it shows once the road is open (the pictures skip the boarding).
                if (index == 1) drive.TurnOnMinimap();
                side?.Destroy();
                side = null;
                if (stops[index].name.Contains("barrier"))
                {
                    // A camera beside the booths, the barrier lifted as after paying.
                    runtime.ActiveScene.FindFirst<TollPlaza>(true)?.TurnGreen();
                    side = runtime.ActiveScene.CreateNode("BesideTollCamera");
                    side.Add(new ViewCamera { FieldOfView = 50, Near = 0.2f, Far = 500, Depth = 50, CullingMask = ~(1 << MiniMap.MapLayer) });
                    var m = Matrix4x4.CreateFromQuaternion(tile.Node.Rotation) * Matrix4x4.CreateTranslation(tile.Node.Position);
                    side.Position = Vector3.Transform(new Vector3(RoadPieceArt.DoubleEdge + 6f, 4.5f, TollPlazaArt.BarrierZ + 16f), m);
                    side.LookAt(Vector3.Transform(new Vector3(TollPlazaArt.IslandX, 1.2f, TollPlazaArt.BarrierZ), m));
                }
            }
            // Each stop's picture once (the last one must not be taken again over the result).
            if (frame == next && index >= 0 && taken <= index)
            {
                taken = index + 1;
                host.RequestScreenshot(Path.Combine(folder, stops[index].name + ".png"));
                next += 150;
            }
            // Standing in the arrival bay: the passengers leave and the result opens.
            // The result as it opens (with the rate prompt over it), then once the prompt is closed.
            if (taken >= stops.Count && drive.Hud.Result.IsOpen && resultAt < 0)
            {
                resultAt = frame;
                host.RequestScreenshot(Path.Combine(folder, "10-result.png"));
            }
            if (resultAt > 0 && frame == resultAt + 20) (RateUs.instance ?? drive.Hud.RateUs)?.Close();
            if (resultAt > 0 && frame == resultAt + 40)
            {
                host.RequestScreenshot(Path.Combine(folder, "11-result-no-prompt.png"));
                drive.Schedule("quit", 0.5f, () => runtime.RequestQuit());
            }
        };
        int code = host.Run();
        Console.WriteLine("done");
        try { Directory.Delete(data, true); } catch { }
        return code;
    }
}

/// <summary>The long route driven by the autopilot: headless as fast as it goes, or in the window with frame times.</summary>
internal static class LongBench
{
    private static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    internal static void PrepareSave(float distance)
    {
        DataManager.ResetToInitialValues();
        DataManager.CompanyCreated = 1; DataManager.CityModeTutorialCompleted = 1;
        DataManager.LongRouteDistance = distance; DataManager.TicketRateInLongRoute = 2.5f; DataManager.TicketsSoldInLongRoute = 40;
        DataManager.LongRouteTourDetail = "Avel - Brisk";
        DataManager.Cash = 1000;
        DataManager.SelectedCameraType = 1;
        CityBench.ApplyWeather();
    }

    /// <summary>A whole long route, headless: the scene's build time and the real-time factor of the drive.</summary>
    public static int Headless(Action<string, double, string> figure, float distance)
    {
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        PrepareSave(distance);
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() });
        TrovennaGame.Register(host.Runtime);
        // Warm up on a minute of another drive: the figure is the drive, not the JIT or the first meshes.
        var cold = Stopwatch.StartNew();
        host.Load("LongRoute");
        figure("scene_build_cold", cold.Elapsed.TotalMilliseconds, "ms");
        host.Frames(3);
        LongRouteAutopilot.Attach(LongRouteManager.instance);
        host.Run(60);
        PrepareSave(distance);
        var load = Stopwatch.StartNew();
        host.Load("LongRoute");
        host.Frames(1);
        figure("scene_build", load.Elapsed.TotalMilliseconds, "ms");
        var drive = LongRouteManager.instance ?? throw new InvalidOperationException("no drive controller");
        var pilot = LongRouteAutopilot.Attach(drive);
        double start = host.Runtime.Clock.GameTime;
        long gen2 = GC.CollectionCount(2);
        var wall = Stopwatch.StartNew();
        try { host.RunUntil(() => drive.Hud.Result.IsOpen, 3600, "the long route to be driven to the destination"); }
        catch (TimeoutException)
        {
            Console.WriteLine($"stuck: leg {pilot.Stage}, bus {drive.Player.Position} {drive.vehicleController.SpeedKmh:0.0} km/h, pilot {pilot.Pilot.State}, control {drive.vehicleController.AllowControl}");
            return 1;
        }
        wall.Stop();
        double game = host.Runtime.Clock.GameTime - start;
        figure("distance", distance, "km");
        figure("pieces", TileManager.instance.Tiles.Length, "");
        // How much the road turns and climbs: the spread of the pieces' headings and the steepest grade.
        var headings = TileManager.instance.Tiles.Select(t => MathX.DeltaAngle(0, MathX.ToEuler(t.Node.Rotation).Y)).ToList();
        figure("heading_span_deg", headings.Max() - headings.Min(), "deg");
        figure("grade_max_pct", TileManager.instance.Tiles.Max(t => t.Shape?.MaxGrade ?? 0) * 100, "%");
        figure("game_seconds", game, "s");
        figure("wall_seconds", wall.Elapsed.TotalSeconds, "s");
        figure("realtime_factor", game / wall.Elapsed.TotalSeconds, "x");
        figure("expenses", drive.expences, "");
        figure("fines", drive.Penalty, "");
        figure("fuel_used", drive.vehicleController.FuelCapacity - drive.vehicleController.FuelTank, "l");
        figure("cash_after", DataManager.Cash, "");
        figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>
    /// The long route in the window with the autopilot and the traffic: frame times while it drives, and
    /// (with a folder) pictures of the toll pay page, the lifted barrier and the result.
    /// </summary>
    public static int Drive(Action<string, double, string> figure, double seconds, string shots, float distance)
    {
        var data = Directory.CreateTempSubdirectory("trovenna-long-bench-").FullName;
        int frames = (int)(seconds * 60) + 600 + FloorPass.ExtraFrames;
        var args = new List<string> { "--data-dir", data, "--frames", frames.ToString(Inv), "--scene", "LongRoute" };
        var q = Environment.GetEnvironmentVariable("TROVENNA_BENCH_QUALITY");
        if (!string.IsNullOrEmpty(q)) { args.Add("--quality"); args.Add(q); }
        FloorPass.AddWindowSize(args);
        var options = Options.Parse(args.ToArray(), out var err) ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        var floor = new FloorPass();
        host.BeforeSceneLoad = () => PrepareSave(distance);
        if (shots != null) Directory.CreateDirectory(shots);
        var done = new HashSet<string>();
        void Shot(string name) { if (shots != null && done.Add(name)) host.RequestScreenshot(Path.Combine(shots, name + ".png")); }
        int measureFrom = -1, openedAt = -1;
        var sw = new Stopwatch();
        long gen2 = 0;
        int maxCars = 0;
        using var gc = new GcWatch { Enabled = false };
        var counters = new ViewCounters();
        host.AfterFrame = (runtime, frame) =>
        {
            if (floor.Running) { floor.Frame(host); return; }
            gc.Frame(frame);
            var drive = LongRouteManager.instance;
            if (drive?.Player == null) return;
            var pilot = drive.Player.Get<LongRouteAutopilot>() ?? LongRouteAutopilot.Attach(drive);
            if (frame == 120) Shot("01-departure-terminal");
            if (frame % 1800 == 0) Console.WriteLine($"frame {frame}: leg {pilot.Stage}, bus at {drive.Player.Position.Z:0} m, {drive.vehicleController.SpeedKmh:0} km/h, game time {runtime.Clock.GameTime:0} s, x {drive.Player.Position.X:0.00} heading {BusStop.HeadingOf(drive.Player, 45)} pilot {pilot.Pilot.State} bay parking {drive.SelectedTerminal?.Bay?.Get<BusStop>()?.isParking} control {drive.vehicleController.AllowControl}");
            if (measureFrom < 0 && frame > 120) { measureFrom = frame; sw.Start(); gen2 = GC.CollectionCount(2); counters.Start(host.Renderer); gc.SceneLoad(0); gc.Enabled = true; }
            else counters.Frame(host.Renderer);
            maxCars = Math.Max(maxCars, TrafficSystem.Of(runtime).CarCount);
            if (drive.BusParkedOnBusStop && pilot.Stage == LongRouteAutopilot.Leg.Boarding) Shot("02-boarding");
            if (drive.TollPanels?.Shown == true && drive.TollPayPanel?.Shown == true) Shot("03-toll-pay-page");
            if (drive.tollPlaza != null && drive.tollPlaza.Signals[2].Shown && openedAt < 0) openedAt = frame;
            if (openedAt > 0 && frame == openedAt + 70) Shot("04-barrier-lifted");
            if (drive.Hud.Result.IsOpen && !done.Contains("05-result")) { Shot("05-result"); drive.Schedule("quit", 0.5f, () => { if (!floor.Running) { sw.Stop(); floor.Start(host); } }); }
            if (sw.Elapsed.TotalSeconds >= seconds && !floor.Running) { sw.Stop(); floor.Start(host); }
        };
        int code = host.Run();
        if (code != 0) return code;
        var ms = floor.DriveFrames(host, Math.Max(0, measureFrom));
        ViewCounters.ReportFrames(host, ms, figure);
        floor.Report(host, ms, figure);
        figure("seconds_measured", sw.Elapsed.TotalSeconds, "s");
        counters.Report(figure);
        figure("traffic_cars_max", maxCars, "");
        figure("startup_to_first_frame", host.StartupSeconds * 1000, "ms");
        figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
        gc.Report(figure);
        Console.WriteLine("done");
        try { Directory.Delete(data, true); } catch { }
        return 0;
    }
}

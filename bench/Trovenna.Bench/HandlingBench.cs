/*
 * Measures how the catalogue's buses handle and hands the results to a callback as named figures
 * with units. For each chosen bus, Run builds a new HandlingTrial per measurement, then CityFuel
 * loads the city scene headless and lets the autopilot drive a route. HandlingShots drives two of
 * the buses in the windowed host instead and asks for screenshots from a per-frame hook. Both city
 * drives depend on DataManager's static settings being filled in before the scene loads, and read
 * the running drive through GameManager.instance.
 */
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Handling;

/// <summary>
/// How each bus of the catalogue drives, headless: acceleration, top speed, braking at a dab and held,
/// turning circles, steering time, roll at full lock, and the fuel burnt on a city route by the autopilot.
/// </summary>
internal static class HandlingBench
{
    /// <summary>
    /// A negative only runs the whole catalogue. A wait that times out inside a HandlingTrial is
    /// not caught here, so it ends the run; CityFuel catches its own timeout and still returns
    /// figures.
    /// </summary>
    public static int Run(Action<string, double, string> figure, int route, int only = -1)
    {
        figure("cores", Environment.ProcessorCount, "");
        var buses = Catalogue.Buses.AllBuses;
        for (int i = 0; i < buses.Length; i++)
        {
            // Skipping keeps the catalogue index, so bus 3 reports as bus3_ whether it runs alone
            // or with the others. An index past the end matches no bus.
            if (only >= 0 && i != only) continue;
            string p = $"bus{i}_";
            Console.WriteLine($"# {i} {buses[i].busName} ({Catalogue.GameAssets.BusModels[i].Kind}, {Catalogue.GameAssets.BusModels[i].Length:0.0} m)");
            // Trials leave pedals, gravity and steering limits changed, so a bus is not reused for
            // the next measurement. A speed that was not reached comes back as NaN.
            var (t30, t50, t80, top) = new HandlingTrial(i).Acceleration();
            figure(p + "accel_0_30", t30, "s");
            figure(p + "accel_0_50", t50, "s");
            figure(p + "accel_0_80", t80, "s");
            figure(p + "top_speed", top, "km/h");
            // Braking, measured after every physics step; a tap is a player's dab (0.2 s on, 0.3 s off).
            foreach (bool loaded in new[] { false, true })
            {
                // The unloaded run adds nothing to the name: bus0_brake_50_0_held against
                // bus0_loaded_brake_50_0_held.
                string l = loaded ? "loaded_" : "";
                var held = Trial(i, loaded).BrakeStop(held: true);
                var taps = Trial(i, loaded).BrakeStop(held: false);
                figure(p + l + "brake_50_0_held", held.distance, "m");
                figure(p + l + "brake_50_0_taps", taps.distance, "m");
                // The timed and peak decelerations come from the held run, since tapping would
                // make them depend on where in the 0.5 s dab cycle the sample fell.
                figure(p + l + "brake_decel_0_3s", held.decelEarly, "m/s2");
                figure(p + l + "brake_decel_1_5s", held.decelLate, "m/s2");
                figure(p + l + "brake_decel_peak", held.peak, "m/s2");
                figure(p + l + "brake_taps_mean", taps.mean, "m/s2");
            }
            var one = new HandlingTrial(i).SingleTap();
            figure(p + "brake_one_tap_lost", one.lostKmh, "km/h");
            figure(p + "brake_one_tap_decel", one.peakDecel, "m/s2");
            figure(p + "park_8pct_creep", new HandlingTrial(i).ParkedOnGrade(8), "m/min");
            figure(p + "park_18pct_creep", new HandlingTrial(i).ParkedOnGrade(18), "m/min");
            // This creep is summed over 120 s and stays in metres; the parked and cross-slope ones
            // cover 60 s, hence m/min.
            figure(p + "flat_creep_2min", new HandlingTrial(i).CreepOnFlat(), "m");
            figure(p + "held_across_2pct", new HandlingTrial(i).HeldAcrossSlope(2), "m/min");
            // The lever against the motion, reversing, crawling.
            var against = new HandlingTrial(i).LeverAgainstForward(30);
            // Negative when the bus has ended up backing.
            figure(p + "lever_r_at_30_after_10s", against.after, "km/h");
            figure(p + "lever_r_at_30_top", against.top, "km/h");
            var back = new HandlingTrial(i).LeverAgainstReverse();
            figure(p + "lever_d_reversing_top_back", back.topBack, "km/h");
            figure(p + "lever_d_reversing_after_10s", back.after, "km/h");
            // Forward gears count from 0 in the code, so 1 is added: a box that stayed in gear 0
            // is reported as 1.
            figure(p + "lever_d_reversing_max_gear", back.maxGear + 1, "");
            figure(p + "rollback_8pct_in_d", new HandlingTrial(i).RollBackInDrive(8), "km/h");
            figure(p + "reverse_top", new HandlingTrial(i).ReverseTop(), "km/h");
            foreach (float pedal in new[] { 0.1f, 0.2f, 0.3f })
                figure(p + $"crawl_pedal_{pedal * 100:0}", new HandlingTrial(i).CrawlSpeed(pedal), "km/h");
            // The highest speed seen in the 1.5 s after the press began, with the key down for the
            // first 0.5 s.
            figure(p + "key_w_0_5s", new HandlingTrial(i).KeyPress(0.5), "km/h");
            var (kerb, wall) = new HandlingTrial(i).TurningCircle();
            figure(p + "turning_circle_kerb", kerb, "m");
            figure(p + "turning_circle_wall", wall, "m");
            var (toLock, toCentre) = new HandlingTrial(i).SteeringTimes();
            figure(p + "steer_to_lock", toLock, "s");
            figure(p + "steer_to_centre", toCentre, "s");
            var roll = new HandlingTrial(i).FullLockRoll();
            figure(p + "roll_30kmh_full_lock", roll.roll, "deg");
            figure(p + "lateral_30kmh_full_lock", roll.latG, "g");
            figure(p + "wheel_lift_30kmh", roll.lift ? 1 : 0, "");
            figure(p + "tipped_30kmh", roll.tipped ? 1 : 0, "");
            // The g is taken once a wheel has been off for more than 0.1 s, or when the roll
            // passes 35 degrees; it is NaN if neither happens before 75 km/h or 120 s.
            var lift = new HandlingTrial(i).LiftThreshold();
            figure(p + "wheel_lift_at", lift.liftG, "g");
            var (per100, catalogue, stops, kwh, hours) = CityFuel(i, route);
            figure(p + "fuel_city_route", per100, "L/100km");
            figure(p + "fuel_catalogue", catalogue, "L/100km");
            figure(p + "city_route_stops", stops, "");
            figure(p + "city_engine_work", kwh, "kWh/km");
            // Hours per km become seconds per km: 0.05 h/km gives 180 s/km.
            figure(p + "city_engine_time", hours * 3600, "s/km");
        }
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>
    /// The payload has to go in before the trial starts; Load also runs 30 frames with it on.
    /// </summary>
    private static HandlingTrial Trial(int bus, bool loaded)
    {
        var t = new HandlingTrial(bus);
        if (loaded) t.Load();
        return t;
    }

    /// <summary>The autopilot drives a whole city route with the bus: litres per 100 km burnt.</summary>
    private static (double per100, double catalogue, int stops, double kwhPerKm, double hoursPerKm) CityFuel(int bus, int route)
    {
        // One in-memory store serves both DataManager and the host. It is set before the reset,
        // and the trip's settings follow the reset so that it cannot undo them.
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        DataManager.ResetToInitialValues();
        DataManager.CompanyCreated = 1;
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.SelectedVehicle = bus;
        DataManager.CitySelectedRoute = route;
        DataManager.TicketRateInCity = 2.5f;
        DataManager.TicketsSoldInCity = 20;
        DataManager.CityTourDetail = "Handling trip";
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() });
        TrovennaGame.Register(host.Runtime);
        host.Load("CityGamePlay");
        host.Frames(3);
        var gm = GameManager.instance ?? throw new InvalidOperationException("no drive controller");
        RouteAutopilot.Attach(gm);
        var vc = gm.vehicleController;
        // Tank and odometer are read before the drive because the results are differences from
        // these values.
        float fuel0 = vc.FuelTank, odo0 = vc.Odometer;
        double next = 0;
        bool trace = Environment.GetEnvironmentVariable("TROVENNA_BENCH_TRACE") == "1";
        // RunUntil polls this as its end condition, so the optional trace, one line per 2 s of
        // game time, is printed from here too.
        bool Done()
        {
            if (trace && host.Runtime.Clock.GameTime >= next)
            {
                next = host.Runtime.Clock.GameTime + 2;
                var ap = gm.BusObject.Get<Trovenna.Engine.Vehicles.Autopilot>();
                Console.WriteLine($"t {host.Runtime.Clock.GameTime:0} pos {vc.PhysicsPosition.X:0.0},{vc.PhysicsPosition.Z:0.0} {vc.SpeedKmh:0.0} km/h {ap?.State} rem {ap?.RemainingDistance:0.0} target {ap?.TargetSpeedKmh:0.0} thr {vc.Throttle:0.00} brk {vc.Brake:0.00} gear {vc.CurrentGear} hits {vc.CollisionCount} dest {gm.CurrentDestination - 1} ahead {ap?.Obstacle?.Name} stopline {ap?.StopLineAhead:0}");
            }
            return gm.Hud.Result.IsOpen;
        }
        // After a timeout the state is printed and the figures are worked out over the part
        // driven.
        try { host.RunUntil(Done, 1800, "the route to be driven to the terminal"); }
        catch (TimeoutException)
        {
            var ap = gm.BusObject.Get<Trovenna.Engine.Vehicles.Autopilot>();
            Console.WriteLine($"# bus {bus}: route {route} not completed (stop {gm.CurrentDestination - 1}): at {vc.PhysicsPosition} {vc.SpeedKmh:0.0} km/h, " +
                $"pilot {ap?.State} remaining {ap?.RemainingDistance:0.0} target {ap?.TargetSpeedKmh:0.0} obstacle {ap?.Obstacle?.Name}, throttle {vc.Throttle:0.00} brake {vc.Brake:0.00} gear {vc.CurrentGear} neutral {vc.Neutral} control {vc.AllowControl} parked {gm.CurrentBusStop?.isParked}");
        }
        double km = vc.Odometer - odo0;
        double litres = fuel0 - vc.FuelTank;
        // For example, 2.1 litres over 6 km gives 35 L/100km, and a catalogue value of 0.35 per km
        // also becomes 35. A bus that covered no distance gives NaN for its consumption.
        return (km > 0 ? litres / km * 100 : double.NaN, Catalogue.Buses.AllBuses[bus].fuelLiterPerKM * 100, gm.CurrentDestination - 1,
            vc.EngineWorkKWh / km, vc.EngineHours / km);
    }
}

/// <summary>
/// The articulated bus and the double-decker on a city route in the window, the autopilot at the wheel:
/// a screenshot when the joint is well bent at a corner and when the double-decker leans in a bend.
/// </summary>
internal static class HandlingShots
{
    public static int Run(string folder, int route, int only = -1)
    {
        Directory.CreateDirectory(folder);
        int code = 0;
        // The numbers are catalogue indexes; any other non-negative only leaves nothing to drive.
        foreach (var (bus, what) in new[] { (4, "articulated"), (5, "double-decker") }.Where(b => only < 0 || b.Item1 == only))
        {
            // A separate temporary data folder per bus keeps one run's saved data out of the next.
            var data = Directory.CreateTempSubdirectory("trovenna-shots-").FullName;
            var options = Trovenna.Desktop.Options.Parse(new[] { "--data-dir", data, "--frames", "20000", "--scene", "CityGamePlay" }, out var err)
                          ?? throw new InvalidOperationException(err);
            var host = new Trovenna.Desktop.Host.GameHost(options, data);
            host.BeforeSceneLoad = () =>
            {
                DataManager.ResetToInitialValues();
                DataManager.CompanyCreated = 1; DataManager.CityModeTutorialCompleted = 1;
                DataManager.SelectedVehicle = bus; DataManager.CitySelectedRoute = route;
                DataManager.TicketRateInCity = 2.5f; DataManager.TicketsSoldInCity = 18;
                DataManager.CityTourDetail = "Handling trip";
                DataManager.SelectedCameraType = 3;
            };
            // Starting at -1000 lets the 300-frame gap pass from the first frame.
            int shots = 0, lastShot = -1000;
            host.AfterFrame = (runtime, frame) =>
            {
                var gm = GameManager.instance;
                if (gm?.BusObject == null) return;
                // The hook runs after every frame, so the check keeps a second autopilot from
                // being attached.
                if (gm.BusObject.Get<RouteAutopilot>() == null) RouteAutopilot.Attach(gm);
                var vc = gm.vehicleController;
                if (frame == 150) host.RequestScreenshot(Path.Combine(folder, $"{what}-0-start.png"));
                if (vc == null || frame - lastShot < 300) return;
                // The height of the body's right-hand axis is the sine of the roll: 0.0436 is
                // about 2.5 degrees. The clamp stops rounding just past 1 from turning Asin into
                // NaN.
                var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, vc.PhysicsRotation);
                float roll = MathF.Asin(Math.Clamp(right.Y, -1, 1)) * 180 / MathF.PI;
                // A bus with a trailer is judged by its joint, and must be moving; one without is
                // judged by its lean to either side.
                bool worth = vc.Trailer != null ? MathF.Abs(vc.Trailer.BendAngle) > 25 && vc.SpeedKmh > 5 : MathF.Abs(roll) > 2.5f;
                if (!worth) return;
                lastShot = frame;
                string name = $"{what}-{++shots}-{(vc.Trailer != null ? $"bend{MathF.Abs(vc.Trailer.BendAngle):0}" : $"roll{MathF.Abs(roll):0.0}")}.png";
                host.RequestScreenshot(Path.Combine(folder, name));
                Console.WriteLine($"shot {name} at {vc.SpeedKmh:0} km/h");
                // The screenshot has only been requested at this point, so quitting waits 0.3 s.
                if (shots >= 4) gm.Schedule("quit", 0.3f, () => runtime.RequestQuit());
            };
            // Exit codes are combined, so a failure with the first bus survives a good second run.
            code |= host.Run();
            // Clean-up is best effort: a folder that cannot be deleted stays behind without
            // failing the run.
            try { Directory.Delete(data, true); } catch { }
        }
        Console.WriteLine("done");
        return code;
    }
}

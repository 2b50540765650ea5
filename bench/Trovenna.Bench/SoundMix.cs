using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game;
using Trovenna.Game.Audio;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

/// <summary>
/// The sound of a drive without a sound card: the drive runs headless with the autopilot, the engine's
/// mixer plays into a recording, and the recording is written as a WAV file. The city: start, pull away,
/// the first stop with its doors, a kerb and braking. The long route: a minute at 100 km/h. "cockpit" listens
/// from the driver's seat instead of the chase view.
/// </summary>
internal static class SoundMix
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(Action<string, double, string> figure, double seconds, string file, bool longRoute, bool cockpit)
    {
        if (string.IsNullOrEmpty(file)) { Console.Error.WriteLine("sound-mix SECONDS FILE [long]"); return 2; }
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        var mixer = new SoftwareMixer();
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = mixer }) { FrameTime = 1f / 60f };
        TrovennaGame.Register(host.Runtime);
        var rec = new AudioRecorder(mixer, seconds + 1);
        int code = longRoute ? Long(host, rec, seconds, figure, cockpit) : City(host, rec, seconds, figure, cockpit);
        if (code != 0) return code;
        var pcm = rec.Samples;
        WavFile.Write(file, pcm, SoftwareMixer.Channels, mixer.SampleRate);
        figure("seconds", rec.Seconds, "s");
        figure("peak", WavFile.PeakDb(pcm), "dBFS");
        figure("rms", WavFile.RmsDb(pcm), "dBFS");
        figure("loudness", WavFile.LoudnessDb(pcm, mixer.SampleRate, SoftwareMixer.Channels), "dB");
        figure("mix_cpu_per_second_of_sound", MixTime.Elapsed.TotalMilliseconds / Math.Max(1e-6, rec.Seconds), "ms");
        figure("voices_max", _maxVoices, "");
        figure("limiter_deepest_gain", WavFile.ToDb(mixer.Limiter.TakeDeepestGain()), "dB");
        Console.WriteLine("wrote " + Path.GetFullPath(file));
        // TROVENNA_BENCH_GUIDE=FILE: the mix (mono) beside a sine at the engine's firing rate (rpm / 20 for six
        // cylinders), for a spectrogram that shows the engine's note over the engine speed it should follow.
        if (Environment.GetEnvironmentVariable("TROVENNA_BENCH_GUIDE") is { Length: > 0 } guide) WriteGuide(guide, pcm, mixer.SampleRate, (int)(seconds * 60));
        Console.WriteLine("done");
        return 0;
    }

    /// <summary>Every clip's length, peak and loudness, one line each.</summary>
    public static int Clips()
    {
        foreach (var name in Trovenna.Game.Content.GameSounds.Names)
        {
            var c = Trovenna.Game.Content.GameSounds.Get(name);
            Console.WriteLine(string.Create(Inv, $"{name}: {c.Length:0.00} s, peak {WavFile.PeakDb(c.Samples):0.0} dBFS, loudness {WavFile.LoudnessDb(c.Samples, c.SampleRate):0.0} dB"));
        }
        Console.WriteLine("done");
        return 0;
    }

    private static readonly System.Diagnostics.Stopwatch MixTime = new();
    private static int _maxVoices;

    /// <summary>The engine speed of each recorded frame (for the guide track).</summary>
    private static readonly List<float> Rpm = new();

    private static void WriteGuide(string file, ReadOnlySpan<float> stereo, int rate, int frames)
    {
        int n = stereo.Length / 2;
        var two = new float[n * 2];
        var rpm = Rpm.Skip(Math.Max(0, Rpm.Count - frames)).ToArray();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            two[2 * i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
            float r = rpm.Length == 0 ? 0 : rpm[Math.Min(rpm.Length - 1, (int)(i / (double)rate * 60))];
            phase += r / 20f / rate;
            two[2 * i + 1] = r > 0 ? 0.5f * MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase)))) : 0f;
        }
        WavFile.Write(file, two, 2, rate);
        Console.WriteLine("wrote " + Path.GetFullPath(file));
    }

    private static void Step(HeadlessHost host, AudioRecorder rec)
    {
        host.Frame();
        Rpm.Add(Trovenna.Engine.Physics.VehicleController.ActiveOf(host.Runtime) is { EngineRunning: true } vc ? vc.EngineRpm : 0f);
        MixTime.Start();
        rec.Advance(host.FrameTime);
        MixTime.Stop();
        _maxVoices = Math.Max(_maxVoices, rec.Mixer.ActiveVoices);
    }

    private static int City(HeadlessHost host, AudioRecorder rec, double seconds, Action<string, double, string> figure, bool cockpit)
    {
        CityBench.PrepareSave(0);
        DataManager.SelectedCameraType = cockpit ? 0 : 1;
        host.Load("CityGamePlay");
        host.Frames(2);
        var gm = GameManager.instance ?? throw new InvalidOperationException("no drive controller");
        rec.Mixer.Reset();
        RouteAutopilot.Attach(gm);
        var v = gm.vehicleController;
        var sounds = gm.BusObject.Get<BusSounds>();
        int frames = (int)(seconds * 60);
        bool doorsSeen = false; int kerbAt = -1, kerbEnd = -1, kerbsBefore = 0;
        float peakKmh = 0; int kerbs = 0;
        for (int f = 0; f < frames; f++)
        {
            Step(host, rec);
            peakKmh = MathF.Max(peakKmh, v.SpeedKmh);
            if (sounds != null && sounds.KerbBumps != kerbs) { kerbs = sounds.KerbBumps; Trace(f, v, $"kerb: wheel {sounds.LastKerbWheel} step {sounds.LastKerbStep:0.000} m at {gm.BusObject.Position}"); }
            if (Tracing && f == VoicesAt * 60)
                for (int i = 0; i < SoftwareMixer.MaxVoices; i++)
                    if (rec.Mixer.VoiceAt(i, out float vol, out float pitch) is { } clip) Console.WriteLine(string.Create(Inv, $"voice {i}: {clip.Name} volume {vol:0.000} pitch {pitch:0.00}"));
            if (f % 60 == 0) Trace(f, v, $"doors {gm.CurrentBusSetup?.isDoorOpened} kerbs {sounds?.KerbBumps} seated {gm.passengersSeated} control {v.AllowControl}");
            if (gm.CurrentBusSetup?.isDoorOpened == true) doorsSeen = true;
            // After the stop: the driver mounts the kerb on the right, then brakes hard back on the road.
            if (kerbAt < 0 && doorsSeen && gm.CurrentBusSetup?.isDoorOpened == false && v.AllowControl && v.SpeedKmh > 12f) { kerbAt = f; kerbsBefore = sounds?.KerbBumps ?? 0; }
            if (kerbAt >= 0 && kerbEnd < 0)
            {
                var route = gm.BusObject.Get<RouteAutopilot>();
                if (route != null) gm.BusObject.Remove(route);
                var ap = gm.BusObject.Get<Trovenna.Engine.Vehicles.Autopilot>();
                if (ap != null) ap.Enabled = false;
                v.Throttle = 0.3f; v.Brake = 0; v.Steer = 0.6f;
                if ((sounds?.KerbBumps ?? 0) > kerbsBefore || f - kerbAt > 300) kerbEnd = f;
            }
            else if (kerbEnd >= 0)
            {
                v.Throttle = 0; v.Steer = 0; v.Brake = 1;
            }
        }
        figure("peak_speed", peakKmh, "km/h");
        figure("doors_opened", doorsSeen ? 1 : 0, "");
        figure("kerb_bumps", sounds?.KerbBumps ?? 0, "");
        figure("crunches", sounds?.Crunches ?? 0, "");
        figure("passengers_boarded", gm.passengersSeated, "");
        figure("ticket_beeps", sounds?.TicketBeeps ?? 0, "");
        return 0;
    }

    private static readonly bool Tracing = Environment.GetEnvironmentVariable("TROVENNA_BENCH_TRACE") == "1";
    /// <summary>With the trace on, the second of the city drive whose voices are listed (TROVENNA_BENCH_VOICES, 30 by default).</summary>
    private static readonly int VoicesAt = int.TryParse(Environment.GetEnvironmentVariable("TROVENNA_BENCH_VOICES"), out int s) ? s : 30;

    private static void Trace(int frame, Trovenna.Engine.Physics.VehicleController v, string more)
    {
        if (Tracing)
            Console.WriteLine(string.Create(Inv, $"t {frame / 60f:0} {v.SpeedKmh:0.0} km/h rpm {v.EngineRpm:0} kW {v.EnginePowerKw:0} brake {v.BrakePressure:0.00} gear {v.CurrentGear} engine {v.EngineRunning} {more}"));
    }

    private static int Long(HeadlessHost host, AudioRecorder rec, double seconds, Action<string, double, string> figure, bool cockpit)
    {
        LongBench.PrepareSave(6000f);
        // A coach: governed at 100 km/h (the city buses at 80 to 85).
        DataManager.SelectedVehicle = 6;
        DataManager.SelectedCameraType = cockpit ? 0 : 1;
        host.Load("LongRoute");
        host.Frames(2);
        var drive = LongRouteManager.instance ?? throw new InvalidOperationException("no drive controller");
        var pilot = LongRouteAutopilot.Attach(drive);
        pilot.SpeedLimitKmh = 100f;
        // An open motorway: the cars that would hold the coach up stay away (the passing traffic is the city's part).
        Trovenna.Engine.Traffic.TrafficSystem.Of(host.Runtime).MaxCars = 0;
        var v = drive.vehicleController;
        // Drive off and up to speed unheard; the recording is the cruise.
        // Drive off and up to speed unheard (the mixer plays on, into a recording thrown away); the recording is the cruise.
        float top = 0;
        for (int n = 0; v.SpeedKmh < 97f; n++)
        {
            if (n > 900 * 60) { Console.WriteLine($"stuck: {v.SpeedKmh:0.0} km/h, top {top:0.0}, leg {pilot.Stage}, result {drive.Hud.Result.IsOpen}, bus {drive.Player.Position}"); return 1; }
            Step(host, rec);
            rec.Clear();
            top = MathF.Max(top, v.SpeedKmh);
            if (n % 600 == 0) Trace(n, v, $"leg {pilot.Stage} z {drive.Player.Position.Z:0}");
        }
        rec.Clear();
        if (Tracing)
            for (int i = 0; i < SoftwareMixer.MaxVoices; i++)
                if (rec.Mixer.VoiceAt(i, out float vol, out float pitch) is { } clip) Console.WriteLine(string.Create(Inv, $"voice {i}: {clip.Name} volume {vol:0.000} pitch {pitch:0.00}"));
        float min = float.MaxValue, max = 0;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            Step(host, rec);
            if (f % 60 == 0) Trace(f, v, "");
            min = MathF.Min(min, v.SpeedKmh); max = MathF.Max(max, v.SpeedKmh);
        }
        figure("speed_min", min, "km/h");
        figure("speed_max", max, "km/h");
        figure("engine_rpm", v.EngineRpm, "rpm");
        var bs = drive.Player.Get<BusSounds>();
        figure("kerb_bumps", bs?.KerbBumps ?? 0, "");
        figure("ticket_beeps", bs?.TicketBeeps ?? 0, "");
        return 0;
    }
}

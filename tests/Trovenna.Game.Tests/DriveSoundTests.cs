/*
 * Measures the game's sounds as numbers. Single clips are synthesised and held to the peak limit
 * and loudness band of their kind, and the engine's three loops are mixed at fixed speeds and
 * their note read back by Fundamental. Two tests use DriveFixture and look at the list of clips
 * played or at the mixer group of each source. The last two drive the city through RecordCity,
 * which records the mix frame by frame. Key bindings and mixer volumes are static, so the tests
 * that change them restore them in a finally block.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.Input;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>The game's sounds as the mixer plays them: each clip's level, the engine's note, a drive's mix.</summary>
[Collection("GameState")]
public class DriveSoundTests
{
    /// <summary>
    /// The groups that share a loudness band. A new member needs an entry in Bands, or the lookup
    /// in the clip test throws.
    /// </summary>
    private enum Kind { Interface, Knock, Air, Signal, Engine, Weather, Ambience }

    /// <summary>How loud each kind of sound is made (dB of its loud part): knocks and engines fill the scale, the street stays under them.</summary>
    private static readonly Dictionary<Kind, (float min, float max)> Bands = new()
    {
        [Kind.Interface] = (-24f, -6f),
        [Kind.Knock] = (-24f, -6f),
        [Kind.Air] = (-26f, -8f),
        [Kind.Signal] = (-22f, -6f),
        [Kind.Engine] = (-20f, -6f),
        [Kind.Weather] = (-26f, -6f),
        [Kind.Ambience] = (-32f, -12f),
    };

    /// <summary>
    /// Sorts a clip by its name. An unknown name throws, so a clip added to GameSounds.Names fails
    /// the loudness test until it is given a kind here.
    /// </summary>
    private static Kind KindOf(string name) => name switch
    {
        "Click" or "Swish" or "Popup" or "PanelAnimation" or "Coin" => Kind.Interface,
        "Door" or "DoorClose" or "KerbBump" or "Creak" or "Crunch" or "GearClick" => Kind.Knock,
        "AirBrakeRelease" or "ParkingBrakeOn" or "ParkingBrakeOff" or "Compressor" => Kind.Air,
        "Horn" or "DoorChime" or "TicketBeep" => Kind.Signal,
        "EngineLoop" or "EngineMid" or "EngineLoad" or "EngineStart" or "EngineStop" or "CarPass" => Kind.Engine,
        "RainLoop" or "RainDistant" or "Thunder" or "ThunderFar" or "ThunderRoll" or "TyresWet" or "RoadNoise" or "Wind" => Kind.Weather,
        "StreetDay" or "StreetNight" or "StopVoices" => Kind.Ambience,
        _ => throw new InvalidOperationException($"no kind for the clip {name}"),
    };

    [Fact]
    public void Every_clip_peaks_under_minus_one_dBFS_and_is_as_loud_as_its_kind()
    {
        // Failures are collected and asserted once at the end, so that one run lists every clip
        // out of range with its figures.
        var wrong = new List<string>();
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Synthesise(name);
            float peak = WavFile.PeakDb(clip.Samples), loud = WavFile.LoudnessDb(clip.Samples, clip.SampleRate);
            var (min, max) = Bands[KindOf(name)];
            // The peak limit is the same for all kinds, while the band depends on the kind. A Horn
            // at -23 dB fails as too quiet for -22..-6, but a Door at -23 dB passes.
            if (peak > -1f || loud < min || loud > max) wrong.Add($"{name} ({KindOf(name)}): peak {peak:0.0} dBFS, loudness {loud:0.0} dB, band {min}..{max}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The strongest note between 25 and 160 Hz of a stretch of stereo sound (a DFT at each half hertz).</summary>
    private static float Fundamental(ReadOnlySpan<float> stereo, int rate)
    {
        // The samples are interleaved left and right, so there are half as many moments in time as
        // floats.
        int n = stereo.Length / 2;
        var mono = new float[n];
        // The channels are added without halving: the sum scales every note's power alike and
        // leaves the strongest one the same.
        for (int i = 0; i < n; i++) mono[i] = stereo[2 * i] + stereo[2 * i + 1];
        float best = 0, bestHz = 0;
        // Half-hertz steps are exact in a float, so the loop reaches 160 itself and tries 271
        // notes.
        for (float hz = 25f; hz <= 160f; hz += 0.5f)
        {
            // Goertzel
            double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            // Runs the whole stretch through a two-step recurrence tuned to this frequency; s1 and
            // s2 keep the last two results, from which the power is taken without a full
            // transform.
            for (int i = 0; i < n; i++) { double s0 = mono[i] + c * s1 - s2; s2 = s1; s1 = s0; }
            float power = (float)(s1 * s1 + s2 * s2 - c * s1 * s2);
            // Strictly greater, so the lower of two equal notes wins, and pure silence returns 0
            // Hz.
            if (power > best) { best = power; bestHz = hz; }
        }
        return bestHz;
    }

    [Fact]
    public void The_engine_note_rises_with_the_engine_speed_and_is_the_firing_rate()
    {
        float last = 0;
        foreach (float rpm in new[] { 650f, 900f, 1300f, 1800f, 2300f })
        {
            foreach (float load in new[] { 0f, 0.8f })
            {
                var mixer = new SoftwareMixer();
                var m = EngineSound.At(rpm, load);
                // The engine is three loops sounding together, each with its own volume and pitch
                // from EngineSound.At; the note is measured on their sum, as the player would hear
                // it.
                int a = mixer.Play(GameSounds.EngineLoop, m.IdleVolume, m.IdlePitch, true);
                int b = mixer.Play(GameSounds.EngineMid, m.MidVolume, m.MidPitch, true);
                int c = mixer.Play(GameSounds.EngineLoad, m.LoadVolume, m.LoadPitch, true);
                foreach (int v in new[] { a, b, c }) mixer.SetLowPass(v, m.CutoffHz);
                // Two floats per moment in time, so this holds one second of stereo.
                var buf = new float[mixer.SampleRate * 2];
                mixer.Render(buf, mixer.SampleRate);
                float f0 = Fundamental(buf, mixer.SampleRate);
                // six cylinders, four strokes: three firings a revolution
                float firing = rpm / 20f;
                // The allowance is 4 % plus half a hertz for the search step. At 650 rpm the
                // firing rate is 32.5 Hz and may be off by 1.8 Hz; at 2300 rpm it is 115 Hz and
                // may be off by 5.1 Hz.
                Assert.True(MathF.Abs(f0 - firing) <= firing * 0.04f + 0.5f, $"at {rpm} rpm and load {load} the engine's note is {f0} Hz, not its firing rate {firing} Hz");
                // Only the unloaded pass compares and updates the last note, so each speed is
                // measured against the previous speed and not against the same speed under load.
                if (load == 0f) { Assert.True(f0 > last, $"the note did not rise from {last} Hz at {rpm} rpm"); last = f0; }
            }
        }
        // A standing engine gives the default mix even at full load.
        Assert.Equal(default, EngineSound.At(0, 1));
        Assert.True(EngineSound.At(1500, 1).LoadVolume > EngineSound.At(1500, 0.2f).LoadVolume, "the growl follows the load");
        Assert.True(EngineSound.At(1500, 1).CutoffHz > EngineSound.At(1500, 0).CutoffHz, "pulling sounds brighter than the overrun");
    }

    [Fact]
    public void The_bus_answers_its_controls_with_their_sounds_and_the_horn_follows_its_binding()
    {
        var f = new DriveFixture();
        var played = ((SilentAudioOutput)f.Runtime.Platform.Audio).Played;
        var input = f.Runtime.Platform.Input;
        // Counts since the last Clear, so the expected numbers below are running totals and not
        // counts per step.
        int Count(string clip) => played.Count(p => p == clip);
        // A frame runs after the press and another after the release, so the game sees both as
        // separate changes.
        void Tap(Key k) { input.Press(k); f.Host.Frame(); input.Release(k); f.Host.Frame(); }
        try
        {
            f.Host.Run(1);
            // Drops whatever played while the scene started, so that only answers to the controls
            // are counted.
            played.Clear();
            f.Vc.StartEngine();
            f.Host.Run(2);
            Assert.Equal(1, Count("EngineStart"));
            // Exactly one each after two seconds: the loops are started once and not again on
            // every frame.
            foreach (var loop in new[] { "EngineLoop", "EngineMid", "EngineLoad" }) Assert.Equal(1, Count(loop));

            f.Gm.ChangeGear(0);
            f.Host.Frames(2);
            Assert.Equal(1, Count("GearClick"));

            // the drive's controls write these from the pedals and the handbrake key
            f.Vc.Brake = 1; f.Host.Run(1); f.Vc.Brake = 0; f.Host.Run(0.5);
            Assert.Equal(1, Count("AirBrakeRelease"));
            f.Vc.Handbrake = 1; f.Host.Run(0.5); f.Vc.Handbrake = 0; f.Host.Run(0.5);
            Assert.Equal(1, Count("ParkingBrakeOn"));
            Assert.Equal(1, Count("ParkingBrakeOff"));

            Tap(Key.N);
            Assert.Equal(1, Count("Horn"));
            Assert.True(KeyBindings.Rebind(KeyAction.Horn, BindingSlot.Key, Key.K));
            Tap(Key.N);
            Tap(Key.K);
            // N no longer sounds after the rebinding, so of the two taps only K adds to the first
            // horn.
            Assert.Equal(2, Count("Horn"));
            input.GamepadPresent = true;
            input.SetPad(PadButton.LeftStick, true, true); f.Host.Frame(); input.SetPad(PadButton.LeftStick, false, false); f.Host.Frame();
            // The pad's horn input still works, since only the key slot was rebound.
            Assert.Equal(3, Count("Horn"));

            // a passenger stepping in at the door pays at the ticket machine; one walking off does not
            var walkers = f.Scene.FindAll<Passenger>(includeInactive: true);
            Assert.True(walkers.Count >= 2, "the drive has passengers");
            var door = f.Gm.CurrentBusSetup.DoorStep.Position;
            // Both start 3 units from the door. The first walks to the step itself; the second
            // goes on to 9 units, away from the bus, and must not beep.
            walkers[0].Node.Show(); walkers[0].Node.Position = door + new Vector3(3, 0, 0); walkers[0].GoToPoint(door, false);
            walkers[1].Node.Show(); walkers[1].Node.Position = door + new Vector3(3, 0, 0); walkers[1].GoToPoint(door + new Vector3(9, 0, 0), false);
            f.Host.Run(8);
            Assert.Equal(1, Count("TicketBeep"));

            var sounds = f.Bus.Get<BusSounds>();
            sounds.Collision(new Trovenna.Engine.Physics.VehicleCollision(null, 1, 6f));
            Assert.Equal(1, Count("Crunch"));
            f.Vc.KillEngine();
            f.Host.Frames(2);
            Assert.Equal(1, Count("EngineStop"));
        }
        finally { KeyBindings.ResetToDefaults(); }
    }

    [Fact]
    public void In_the_cockpit_the_world_comes_muffled_through_the_body_and_in_the_chase_view_from_where_it_is()
    {
        // Mode 0 starts in the cockpit, so the first half of the checks needs no switch of view.
        var f = new DriveFixture(cameraMode: 0);
        StreetSounds.Build(f.Scene, countryside: false); // the drive scenes have it beside their sky
        f.Vc.StartEngine();
        f.Host.Run(2);
        // The search includes inactive sources, and First throws if no source has that name.
        SoundSource Named(string name) => f.Scene.FindAll<SoundSource>(true).First(s => s.Node.Name == name);
        var engine = Named("EngineMid"); var chime = Named("Cabin"); var street = Named("StreetDay");
        Assert.Same(GameAudio.InBus, engine.Group);
        Assert.Same(GameAudio.InBus, street.Group);
        Assert.True(GameAudio.InBus.LowPassHz > 0, "the in-bus channel muffles");
        // The chime has a channel of its own inside the bus, apart from the muffled one that
        // carries engine and street.
        Assert.Same(GameAudio.Cabin, chime.Group);
        Assert.False(engine.Spatial);
        // The same sources are checked again after the switch: the view moves them to another
        // group without replacing them.
        f.Gm.CameraRig.SetMode(1);
        f.Host.Frames(2);
        Assert.Same(GameAudio.SoundFX, engine.Group);
        Assert.Same(GameAudio.SoundFX, street.Group);
        Assert.Same(GameAudio.SoundFX, chime.Group);
        Assert.True(engine.Spatial && chime.Spatial, "outside, the bus is heard from where it is");
        Assert.Equal(0f, GameAudio.SoundFX.LowPassHz);
    }

    /// <summary>The city drive with the autopilot, its sound mixed into a recording.</summary>
    private static (AudioRecorder rec, GameManager gm, HeadlessHost host) RecordCity(double seconds, float effects, int camera = 1)
    {
        var mixer = new SoftwareMixer();
        var host = RealCity.Start(audio: mixer, frames: 2, setup: () =>
        {
            DataManager.TicketRateInCity = 2f;
            DataManager.TicketsSoldInCity = 12;
            DataManager.CityTourDetail = "A to B";
            DataManager.SountFXVolume = effects;
            DataManager.SelectedCameraType = camera;
            DataManager.DayTime = 0.5f;
        });
        var gm = GameManager.instance;
        RouteAutopilot.Attach(gm);
        var rec = new AudioRecorder(mixer, seconds);
        // Game and recorder advance by the same frame time, 60 frames to the second, so 60 seconds
        // are 3600 frames and the sound stays in step with the drive.
        for (int f = 0; f < (int)(seconds * 60); f++) { host.Frame(); rec.Advance(host.FrameTime); }
        return (rec, gm, host);
    }

    [Fact]
    public void A_minute_of_the_city_drive_is_heard_and_never_clips()
    {
        try
        {
            var (rec, gm, _) = RecordCity(60, 1f);
            var pcm = rec.Samples;
            Assert.InRange(rec.Seconds, 59.9, 60.1);
            Assert.True(WavFile.PeakDb(pcm) <= -1f + 0.01f, $"the mix peaks at {WavFile.PeakDb(pcm):0.00} dBFS");
            Assert.InRange(WavFile.RmsDb(pcm), -34f, -12f);
            // Guards against a recording that passes while the bus merely idles at its start.
            Assert.True(gm.vehicleController.EngineRunning && gm.vehicleController.Odometer > 0.05f, "the bus drove off");
            // every second of the drive has sound in it (the engine runs from the first second)
            int second = rec.Mixer.SampleRate * 2;
            // Windows 2 to 59 are each checked alone, because one silent second would hardly move
            // the level of the whole minute. The last window ends at second 60, so the recording
            // must hold the full minute or Slice throws.
            for (int s = 2; s < 60; s++) Assert.True(WavFile.RmsDb(pcm.Slice(s * second, second)) > -45f, $"second {s} of the drive is silent");
        }
        finally { GameAudio.Mixer.SetFloat("SoundFX", 1f); GameAudio.Mixer.SetFloat("InBus", 16f); }
    }

    /// <summary>
    /// Run in both views because they route the sounds through different groups, and the volume
    /// setting has to silence each of them.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_the_effects_volume_at_zero_the_drive_is_silent_in_every_view(int camera)
    {
        try
        {
            var (rec, gm, host) = RecordCity(6, 0f, camera);
            Assert.True(gm.vehicleController.EngineRunning, "the engine runs");
            // Shows that the silence comes from the volume and not from a drive in which nothing
            // plays.
            Assert.True(rec.Mixer.ActiveVoices > 0, "the drive plays its sounds");
            Assert.True(WavFile.PeakDb(rec.Samples) < -120f, $"the muted mix peaks at {WavFile.PeakDb(rec.Samples):0.0} dBFS");
            // and turned up again from the settings, it is heard at once
            GameAudio.Mixer.SetFloat("SoundFX", 1f); GameAudio.Mixer.SetFloat("InBus", 16f);
            // Discards the muted six seconds, so that the level below is taken only from the 60
            // frames, one second, recorded after the volume went up.
            rec.Clear();
            for (int f = 0; f < 60; f++) { host.Frame(); rec.Advance(host.FrameTime); }
            Assert.True(WavFile.RmsDb(rec.Samples) > -45f, "the drive is heard once the volume is up");
        }
        finally { GameAudio.Mixer.SetFloat("SoundFX", 1f); GameAudio.Mixer.SetFloat("InBus", 16f); }
    }
}

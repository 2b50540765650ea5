using System.Runtime.CompilerServices;
using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>The sounds of a drive: the diesel at three speeds and loads, the bus's air, doors and knocks, the street.</summary>
public static partial class GameSounds
{
    public static SoundClip EngineMid => Clips["EngineMid"].Value;
    public static SoundClip EngineLoad => Clips["EngineLoad"].Value;
    public static SoundClip EngineStart => Clips["EngineStart"].Value;
    public static SoundClip EngineStop => Clips["EngineStop"].Value;
    public static SoundClip AirBrakeRelease => Clips["AirBrakeRelease"].Value;
    public static SoundClip ParkingBrakeOn => Clips["ParkingBrakeOn"].Value;
    public static SoundClip ParkingBrakeOff => Clips["ParkingBrakeOff"].Value;
    public static SoundClip Compressor => Clips["Compressor"].Value;
    public static SoundClip GearClick => Clips["GearClick"].Value;
    public static SoundClip DoorChime => Clips["DoorChime"].Value;
    public static SoundClip KerbBump => Clips["KerbBump"].Value;
    public static SoundClip Creak => Clips["Creak"].Value;
    public static SoundClip Crunch => Clips["Crunch"].Value;
    public static SoundClip TyresWet => Clips["TyresWet"].Value;
    public static SoundClip TicketBeep => Clips["TicketBeep"].Value;
    public static SoundClip CarPass => Clips["CarPass"].Value;
    public static SoundClip StreetDay => Clips["StreetDay"].Value;
    public static SoundClip StreetNight => Clips["StreetNight"].Value;
    public static SoundClip StopVoices => Clips["StopVoices"].Value;
    public static SoundClip RoadNoise => Clips["RoadNoise"].Value;
    public static SoundClip Wind => Clips["Wind"].Value;

    /// <summary>Engine speed (rpm) each engine loop was made at: played at rpm / this, it sounds at rpm.</summary>
    public const float IdleLoopRpm = 720f, MidLoopRpm = 1300f;

    private static void DriveMakers(Dictionary<string, Func<SoundClip>> m)
    {
        m["EngineMid"] = () => Diesel("EngineMid", 65, harsh: 0.35f, clatter: 0.6f, cutoff: 2200f, whineHz: 0, seed: 151);
        m["EngineLoad"] = () => Diesel("EngineLoad", 65, harsh: 1f, clatter: 1.1f, cutoff: 3600f, whineHz: 2600, seed: 153);
        m["EngineStart"] = MakeEngineStart;
        m["EngineStop"] = MakeEngineStop;
        m["AirBrakeRelease"] = () => Hiss("AirBrakeRelease", 0.75f, 1800, 9000, 40f, 2.2f, 161, 0.6f);
        m["ParkingBrakeOn"] = () => Hiss("ParkingBrakeOn", 0.95f, 1200, 7000, 60f, 1.4f, 163, 0.75f, click: true);
        m["ParkingBrakeOff"] = () => Hiss("ParkingBrakeOff", 0.45f, 2500, 9000, 30f, 3f, 165, 0.5f, click: true);
        m["Compressor"] = MakeCompressor;
        m["GearClick"] = MakeGearClick;
        m["DoorChime"] = MakeDoorChime;
        m["KerbBump"] = MakeKerbBump;
        m["Creak"] = MakeCreak;
        m["Crunch"] = MakeCrunch;
        m["TyresWet"] = () => NoiseLoop("TyresWet", 2f, 1400, 8000, 0.5f, 171, 3, 0.25f);
        m["TicketBeep"] = MakeTicketBeep;
        m["CarPass"] = MakeCarPass;
        m["StreetDay"] = () => MakeStreet("StreetDay", night: false);
        m["StreetNight"] = () => MakeStreet("StreetNight", night: true);
        m["StopVoices"] = MakeStopVoices;
        m["RoadNoise"] = () => NoiseLoop("RoadNoise", 2f, 60, 900, 0.55f, 181, 4, 0.15f);
        m["Wind"] = () => NoiseLoop("Wind", 4f, 250, 1600, 0.45f, 183, 3, 0.45f);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    /// <summary>Adds <paramref name="ev"/> into a loop at sample <paramref name="at"/>, wrapping round its end.</summary>
    private static void AddWrapped(float[] loop, float[] ev, int at, float gain = 1f)
    {
        int n = loop.Length;
        for (int i = 0; i < ev.Length; i++) loop[(at + i) % n] += ev[i] * gain;
    }

    /// <summary>A seamless noise loop between two cutoffs, its level swelling <paramref name="swells"/> times a loop.</summary>
    private static SoundClip NoiseLoop(string name, float seconds, float lowHz, float highHz, float peak, ulong seed, int swells, float depth)
    {
        var buf = Synth.MakeLoop(Synth.Noise(seconds + 0.3f, seed), 0.3f);
        Synth.HighPassLoop(buf, lowHz);
        Synth.LowPassLoop(buf, highHz);
        Synth.LowPassLoop(buf, highHz * 1.5f);
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            buf[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(2 * MathF.PI * swells * t + 0.6f * MathF.Sin(2 * MathF.PI * t)));
        }
        Synth.Normalise(buf, peak);
        return Synth.ToClip(name, buf);
    }

    /// <summary>Air let out of a valve: bright noise with a quick attack and a falling tail.</summary>
    private static SoundClip Hiss(string name, float seconds, float lowHz, float highHz, float attack, float fall, ulong seed, float peak, bool click = false)
    {
        var buf = Synth.Noise(seconds, seed);
        Synth.HighPass(buf, lowHz);
        Synth.LowPass(buf, highHz, highHz * 0.5f);
        Synth.Shape(buf, t => MathF.Min(1, t * attack) * MathF.Pow(1 - t, fall));
        if (click)
        {
            var c = Synth.Noise(0.012f, seed + 1, 1f);
            Synth.BandPass(c, 800, 5000);
            Synth.FadeOut(c, 0.01f);
            Synth.Mix(buf, c, 1.2f);
        }
        Synth.FadeOut(buf, 0.03f);
        Synth.Normalise(buf, peak);
        return Synth.ToClip(name, buf);
    }

    /// <summary>
    /// A one-second diesel loop at <paramref name="firings"/> cylinder firings a second (six cylinders:
    /// rpm = firings × 20): a pulse train with its harmonics, a clatter on each firing and, when loaded, a
    /// turbo whine. Every periodic part has whole cycles in the second, so the loop has no seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SoundClip Diesel(string name, int firings, float harsh, float clatter, float cutoff, float whineHz, ulong seed)
    {
        int n = Synth.SampleCount(1f);
        float[] cylinder = { 1f, 0.8f, 0.95f, 0.74f, 0.9f, 0.84f };
        var noise = Synth.MakeLoop(Synth.Noise(1.1f, seed), 0.1f);
        Synth.HighPassLoop(noise, 500);
        Synth.LowPassLoop(noise, 5000);
        var buf = new float[n];
        int harmonics = 6 + (int)(harsh * 8);
        float pulseWidth = 0.007f - 0.003f * harsh;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float ft = t * firings;
            int k = (int)ft;
            float since = (ft - k) / firings;
            float pulse = cylinder[k % cylinder.Length] * MathF.Exp(-since / pulseWidth);
            float body = 0;
            for (int h = 1; h <= harmonics; h++) body += MathF.Sin(2 * MathF.PI * firings * h * t + h * 0.7f) / MathF.Pow(h, 1.25f - 0.35f * harsh);
            float rumble = MathF.Sin(2 * MathF.PI * (firings / 6) * t) * 0.25f; // once per engine cycle
            float s = body * (0.45f + 0.55f * pulse) * 0.35f + rumble * 0.3f + noise[i] * pulse * clatter;
            if (whineHz > 0) s += MathF.Sin(2 * MathF.PI * whineHz * t + 0.3f * MathF.Sin(2 * MathF.PI * 3 * t)) * 0.05f;
            buf[i] = s;
        }
        Synth.LowPassLoop(buf, cutoff);
        Synth.Saturate(buf, 1.4f + harsh);
        Synth.Normalise(buf, 0.7f);
        return Synth.ToClip(name, buf);
    }

    // ---- engine start and stop ----------------------------------------------------------------------

    /// <summary>The starter turns the engine over (about a second), then it catches with a short flare.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeEngineStart()
    {
        const float seconds = 1.9f, crank = 1.0f;
        int n = Synth.SampleCount(seconds);
        var buf = new float[n];
        var rng = new ContentRandom(201);
        double phase = 0, fire = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float s = 0;
            if (t < crank + 0.15f)
            {
                // starter motor whine, and the compressions slowing it five times a second
                float comp = 0.6f + 0.4f * MathF.Abs(MathF.Sin(MathF.PI * 5.5f * t));
                phase += (170 + 40 * comp) / Synth.SampleRate;
                float motor = (float)(2 * (phase - Math.Floor(phase)) - 1);
                s += motor * 0.25f * comp * MathF.Min(1, t * 30) * (t > crank ? MathF.Max(0, 1 - (t - crank) / 0.15f) : 1);
                s += rng.NextSigned() * 0.08f * comp;
            }
            if (t > crank * 0.8f)
            {
                // firings: from a few stutters to a flare at 1100 rpm and back to idle
                float e = t - crank * 0.8f;
                float hz = e < 0.4f ? 10 + e * 150 : 70 - MathF.Min(34, (e - 0.4f) * 60);
                fire += hz / Synth.SampleRate;
                float since = (float)(fire - Math.Floor(fire)) / hz;
                float level = MathF.Min(1, e * 3) * (e > 0.5f ? MathF.Max(0.45f, 1 - (e - 0.5f) * 0.9f) : 1);
                s += (MathF.Exp(-since / 0.008f) * (0.9f + rng.NextSigned() * 0.2f) + rng.NextSigned() * MathF.Exp(-since / 0.004f) * 0.4f) * level * 0.8f;
            }
            buf[i] = s;
        }
        Synth.LowPass(buf, 2400);
        Synth.Saturate(buf, 1.5f);
        Synth.FadeOut(buf, 0.25f);
        Synth.Normalise(buf, 0.75f);
        return Synth.ToClip("EngineStart", buf);
    }

    /// <summary>The engine is cut: the firings slow and die away, the body shudders once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeEngineStop()
    {
        const float seconds = 1.3f;
        int n = Synth.SampleCount(seconds);
        var buf = new float[n];
        var rng = new ContentRandom(211);
        double fire = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float hz = 36f * MathF.Exp(-t * 2.2f) + 3f;
            fire += hz / Synth.SampleRate;
            float since = (float)(fire - Math.Floor(fire)) / hz;
            float level = MathF.Pow(MathF.Max(0, 1 - t / seconds), 1.6f);
            buf[i] = (MathF.Exp(-since / 0.01f) + rng.NextSigned() * MathF.Exp(-since / 0.004f) * 0.3f) * level;
        }
        Synth.Mix(buf, Thunk(0.35f, 55, 213), 0.6f, 0.75f);
        Synth.LowPass(buf, 1500);
        Synth.Saturate(buf, 1.3f);
        Synth.FadeOut(buf, 0.2f);
        Synth.Normalise(buf, 0.7f);
        return Synth.ToClip("EngineStop", buf);
    }

    // ---- the bus --------------------------------------------------------------------------------------

    /// <summary>The air compressor cutting in: a dozen pump strokes, then the dryer purges with a hiss.</summary>
    private static SoundClip MakeCompressor()
    {
        var buf = Synth.Silence(3.4f);
        for (int k = 0; k < 24; k++)
        {
            float at = 0.05f + k * 0.1f;
            var stroke = Synth.Noise(0.07f, 221 + (ulong)k, 1f);
            Synth.LowPass(stroke, 700);
            Synth.Shape(stroke, x => MathF.Exp(-x * 5) * MathF.Min(1, x * 40));
            Synth.Mix(buf, stroke, 0.9f, at);
            Synth.AddTone(buf, at, Waveform.Sine, 90, 70, 0.06f, 0.35f, Adsr.Pluck());
        }
        var purge = Synth.Noise(0.9f, 251);
        Synth.HighPass(purge, 1500);
        Synth.LowPass(purge, 8000, 3000);
        Synth.Shape(purge, x => MathF.Min(1, x * 50) * MathF.Pow(1 - x, 2));
        Synth.Mix(buf, purge, 1.1f, 2.45f);
        Synth.FadeOut(buf, 0.05f);
        Synth.Normalise(buf, 0.6f);
        return Synth.ToClip("Compressor", buf);
    }

    /// <summary>The gear selector: a detent click and the lever's knock a moment later.</summary>
    private static SoundClip MakeGearClick()
    {
        var buf = Synth.Silence(0.14f);
        var a = Synth.Noise(0.008f, 261, 1f);
        Synth.BandPass(a, 1500, 7000);
        Synth.FadeOut(a, 0.007f);
        Synth.Mix(buf, a);
        Synth.AddTone(buf, 0.03f, Waveform.Sine, 900, 600, 0.04f, 0.5f, Adsr.Pluck());
        var b = Synth.Noise(0.012f, 263, 0.7f);
        Synth.BandPass(b, 600, 3000);
        Synth.FadeOut(b, 0.01f);
        Synth.Mix(buf, b, 1f, 0.03f);
        Synth.FadeOut(buf, 0.02f);
        Synth.Normalise(buf, 0.7f);
        return Synth.ToClip("GearClick", buf);
    }

    /// <summary>Two soft bell notes: mind the doors.</summary>
    private static SoundClip MakeDoorChime()
    {
        var buf = Synth.Silence(1.3f);
        void Bell(float at, float hz, float amp)
        {
            var ring = new Adsr(0.004f, 0f, 1f, float.PositiveInfinity);
            Synth.AddTone(buf, at, Waveform.Sine, hz, hz, 0.8f, amp, ring);
            Synth.AddTone(buf, at, Waveform.Sine, hz * 2.01f, hz * 2.01f, 0.4f, amp * 0.25f, ring);
            Synth.AddTone(buf, at, Waveform.Sine, hz * 3.0f, hz * 3.0f, 0.2f, amp * 0.08f, ring);
        }
        Bell(0f, 880f, 0.6f);
        Bell(0.45f, 698.5f, 0.6f);
        Synth.FadeOut(buf, 0.05f);
        Synth.Normalise(buf, 0.6f);
        return Synth.ToClip("DoorChime", buf);
    }

    /// <summary>A wheel meets the kerb: a deep thump with a knock of rubber and steel.</summary>
    private static SoundClip MakeKerbBump()
    {
        var buf = Synth.Silence(0.45f);
        Synth.AddTone(buf, 0, Waveform.Sine, 75, 40, 0.4f, 1f, new Adsr(0.003f, 0.05f, 0.4f, 0.3f));
        var knock = Synth.Noise(0.12f, 271, 0.9f);
        Synth.LowPass(knock, 900, 250);
        Synth.Shape(knock, x => MathF.Exp(-x * 5));
        Synth.Mix(buf, knock);
        var rattle = Synth.Noise(0.08f, 273, 0.3f);
        Synth.BandPass(rattle, 1500, 5000);
        Synth.Shape(rattle, x => MathF.Exp(-x * 6));
        Synth.Mix(buf, rattle, 1f, 0.015f);
        Synth.Saturate(buf, 1.3f);
        Synth.FadeOut(buf, 0.05f);
        Synth.Normalise(buf, 0.8f);
        return Synth.ToClip("KerbBump", buf);
    }

    /// <summary>The body flexing: a stick-slip creak of panels and seat frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeCreak()
    {
        const float seconds = 0.7f;
        int n = Synth.SampleCount(seconds);
        var buf = new float[n];
        var rng = new ContentRandom(281);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float hz = 140 + 70 * MathF.Sin(MathF.PI * t / seconds) + rng.NextSigned() * 25;
            phase += hz / Synth.SampleRate;
            float since = (float)(phase - Math.Floor(phase)) / hz;
            buf[i] = MathF.Exp(-since / 0.0015f) * (0.8f + rng.NextSigned() * 0.2f);
        }
        Synth.BandPass(buf, 500, 3000);
        Synth.Shape(buf, x => MathF.Min(1, x * 8) * MathF.Pow(1 - x, 1.2f) * (0.6f + 0.4f * MathF.Sin(x * 23)));
        Synth.FadeOut(buf, 0.04f);
        Synth.Normalise(buf, 0.75f);
        return Synth.ToClip("Creak", buf);
    }

    /// <summary>A crash: a heavy hit, crumpling sheet metal ringing at odd pitches, a rattle of bits.</summary>
    private static SoundClip MakeCrunch()
    {
        var buf = Synth.Silence(1.1f);
        Synth.Mix(buf, Thunk(0.3f, 70, 291), 1.1f);
        var crumple = Synth.Noise(0.5f, 293);
        Synth.BandPass(crumple, 300, 4000);
        var rng = new ContentRandom(295);
        Synth.Shape(crumple, x => MathF.Exp(-x * 4) * (0.5f + 0.5f * MathF.Abs(MathF.Sin(x * 60 + MathF.Sin(x * 17) * 3))));
        Synth.Mix(buf, crumple, 0.9f, 0.01f);
        foreach (float hz in new[] { 431f, 697f, 1123f, 1789f, 2530f })
            Synth.AddTone(buf, rng.Range(0, 0.05f), Waveform.Sine, hz, hz * 0.97f, 0.7f, 0.12f, Adsr.Pluck());
        for (int k = 0; k < 10; k++)
        {
            var bit = Synth.Noise(0.02f, 297 + (ulong)k, 1f);
            Synth.HighPass(bit, 3000);
            Synth.FadeOut(bit, 0.018f);
            Synth.Mix(buf, bit, rng.Range(0.1f, 0.35f), 0.15f + rng.Range(0, 0.6f));
        }
        Synth.Saturate(buf, 1.5f);
        Synth.FadeOut(buf, 0.1f);
        Synth.Normalise(buf, 0.85f);
        return Synth.ToClip("Crunch", buf);
    }

    /// <summary>The ticket machine accepts a fare: one short beep.</summary>
    private static SoundClip MakeTicketBeep()
    {
        var buf = Synth.Silence(0.2f);
        var env = new Adsr(0.003f, 0.01f, 0.8f, 0.02f);
        Synth.AddTone(buf, 0, Waveform.Square, 1975, 1975, 0.13f, 0.3f, env);
        Synth.AddTone(buf, 0, Waveform.Sine, 1975, 1975, 0.13f, 0.4f, env);
        Synth.LowPass(buf, 5000);
        Synth.Normalise(buf, 0.55f);
        return Synth.ToClip("TicketBeep", buf);
    }

    // ---- the street -----------------------------------------------------------------------------------

    /// <summary>A car going by (loop): a small petrol engine at 2400 rpm and its tyres on the road.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeCarPass()
    {
        const float seconds = 2f;
        var tyres = Synth.MakeLoop(Synth.Noise(seconds + 0.2f, 301), 0.2f);
        Synth.HighPassLoop(tyres, 300);
        Synth.LowPassLoop(tyres, 1800);
        int n = tyres.Length;
        var buf = new float[n];
        const int f = 80; // four cylinders at 2400 rpm
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float e = 0;
            for (int h = 1; h <= 6; h++) e += MathF.Sin(2 * MathF.PI * f * h * t + h) / h;
            buf[i] = e * 0.3f + tyres[i] * 1.6f;
        }
        Synth.LowPassLoop(buf, 2500);
        Synth.Normalise(buf, 0.6f);
        return Synth.ToClip("CarPass", buf);
    }

    /// <summary>
    /// Eight seconds of the city round the bus (loop). By day: the hum of far traffic, a murmur of people and
    /// birds in the trees; by night: a lower hum and crickets.
    /// </summary>
    private static SoundClip MakeStreet(string name, bool night)
    {
        const float seconds = 8f;
        var hum = Synth.MakeLoop(Synth.Noise(seconds + 0.5f, night ? 311UL : 313UL), 0.5f);
        Synth.LowPassLoop(hum, night ? 180 : 260);
        Synth.LowPassLoop(hum, night ? 220 : 320);
        Synth.HighPassLoop(hum, 35);
        Synth.Normalise(hum, night ? 0.35f : 0.5f);
        var buf = hum;
        int n = buf.Length;
        var rng = new ContentRandom(night ? 317UL : 319UL);
        if (!night)
        {
            Mix(buf, Murmur(seconds, 321, 28), 0.22f);
            for (int k = 0; k < 14; k++)
            {
                // a bird: a few quick falling or rising whistles
                int notes = rng.Next(2, 6);
                float at = rng.Range(0, seconds), hz = rng.Range(2600, 4800);
                for (int j = 0; j < notes; j++)
                {
                    var chirp = Synth.Tone(Waveform.Sine, hz, hz * rng.Range(0.75f, 1.3f), rng.Range(0.04f, 0.09f), rng.Range(0.05f, 0.12f), new Adsr(0.005f, 0.01f, 0.7f, 0.02f));
                    AddWrapped(buf, chirp, Synth.SampleCount(at + j * 0.11f));
                }
            }
        }
        else
        {
            for (int k = 0; k < 40; k++)
            {
                // a cricket: a trill of short pulses
                float at = rng.Range(0, seconds), hz = rng.Range(4200, 4800), amp = rng.Range(0.015f, 0.04f);
                for (int j = 0; j < 6; j++)
                    AddWrapped(buf, Synth.Tone(Waveform.Sine, hz, hz, 0.012f, amp, new Adsr(0.002f, 0, 1, 0.006f)), Synth.SampleCount(at + j * 0.025f));
            }
        }
        Synth.Normalise(buf, night ? 0.35f : 0.55f);
        return Synth.ToClip(name, buf);
    }

    private static void Mix(float[] loop, float[] add, float gain)
    {
        for (int i = 0; i < loop.Length && i < add.Length; i++) loop[i] += add[i] * gain;
    }

    /// <summary>People talking (loop): voice-band noise shaped into syllables, a few voices at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Murmur(float seconds, ulong seed, int voices)
    {
        var buf = Synth.Silence(seconds);
        int n = buf.Length;
        var rng = new ContentRandom(seed);
        for (int v = 0; v < voices; v++)
        {
            float pitch = rng.Range(110, 240);
            int syllables = rng.Next(4, 10);
            float at = rng.Range(0, seconds);
            for (int s = 0; s < syllables; s++)
            {
                float len = rng.Range(0.08f, 0.22f);
                var syl = Synth.Silence(len);
                float hz = pitch * rng.Range(0.9f, 1.2f);
                for (int h = 1; h <= 12; h++)
                {
                    // formants: the harmonics near 500 Hz and 1500 Hz carry the voice
                    float fh = hz * h;
                    float w = MathF.Exp(-MathF.Pow((fh - rng.Range(400, 800)) / 300f, 2)) + 0.6f * MathF.Exp(-MathF.Pow((fh - rng.Range(1200, 2000)) / 500f, 2));
                    Synth.AddTone(syl, 0, Waveform.Sine, fh, fh * 0.96f, len, w * 0.2f);
                }
                Synth.Shape(syl, x => MathF.Sin(MathF.PI * x));
                AddWrapped(buf, syl, Synth.SampleCount(at), rng.Range(0.4f, 1f));
                at += len + rng.Range(0.02f, 0.25f);
            }
        }
        Synth.LowPassLoop(buf, 2500);
        return buf;
    }

    /// <summary>People waiting at a stop (loop), nearer than the street's murmur.</summary>
    private static SoundClip MakeStopVoices()
    {
        var buf = Murmur(6f, 331, 12);
        Synth.Normalise(buf, 0.5f);
        return Synth.ToClip("StopVoices", buf);
    }
}

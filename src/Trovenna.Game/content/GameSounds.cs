/*
 * Builds the game's sound effects in code from tones and filtered noise, and hands out one shared
 * clip for each name. A table maps names to maker methods, and a second table wraps each maker in
 * a Lazy, so synthesis happens at the first read through a property, Get or WarmUp. Makers mostly
 * follow one path: fill a sample buffer, filter and shape it, mix in further layers, set the level
 * with Normalise, then wrap it with Synth.ToClip. Order matters within a maker, because a filter
 * or envelope touches only what is already in the buffer. Looping clips use the Loop filters to
 * keep their seam intact.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Content;

/// <summary>
/// The game's sound effects, synthesised on first use and then shared: interface ticks and
/// whooshes, the bus door, horn and diesel idle, rain, thunder and the cash chime. Loops
/// ("EngineLoop", "RainLoop") run seamlessly end to start.
/// </summary>
public static partial class GameSounds
{
    /// <summary>
    /// Lookups go through the maker table, not this list, so a name added only here still makes Get
    /// log a warning and return null. A new sound needs a maker under the same spelling.
    /// </summary>
    public static readonly string[] Names =
    {
        "Click", "Swish", "Popup", "PanelAnimation", "Door", "DoorClose", "EngineLoop", "RainLoop", "Thunder", "Horn", "Coin",
        "ThunderFar", "ThunderRoll", "RainDistant",
        "EngineMid", "EngineLoad", "EngineStart", "EngineStop", "AirBrakeRelease", "ParkingBrakeOn", "ParkingBrakeOff",
        "Compressor", "GearClick", "DoorChime", "KerbBump", "Creak", "Crunch", "TyresWet", "TicketBeep", "CarPass",
        "StreetDay", "StreetNight", "StopVoices", "RoadNoise", "Wind",
    };

    /// <summary>
    /// Must stay above Clips: static field initialisers in a file run from top to bottom, and Clips
    /// is built by reading this table. Moved below, it would still be null at that moment and the
    /// type would fail to initialise.
    /// </summary>
    private static readonly Dictionary<string, Func<SoundClip>> Makers = AllMakers();

    private static Dictionary<string, Func<SoundClip>> AllMakers()
    {
        var m = BaseMakers();
        // Called for its effect on the dictionary passed in; the same instance is then returned.
        DriveMakers(m);
        return m;
    }

    private static Dictionary<string, Func<SoundClip>> BaseMakers() => new()
    {
        ["Click"] = MakeClick,
        ["Swish"] = MakeSwish,
        ["Popup"] = MakePopup,
        ["PanelAnimation"] = MakePanelAnimation,
        ["Door"] = () => MakeDoor("Door", opening: true),
        ["DoorClose"] = () => MakeDoor("DoorClose", opening: false),
        ["EngineLoop"] = MakeEngineLoop,
        ["RainLoop"] = MakeRainLoop,
        ["Thunder"] = () => MakeThunder("Thunder", 0f, 71, 0.45f, 3f),
        ["ThunderFar"] = () => MakeThunder("ThunderFar", 0.6f, 171, 0.12f, 2.8f),
        ["ThunderRoll"] = () => MakeThunder("ThunderRoll", 0.4f, 271, 0.3f, 3f),
        ["RainDistant"] = MakeRainDistant,
        ["Horn"] = MakeHorn,
        ["Coin"] = MakeCoin,
    };

    /// <summary>
    /// Lazy in its default mode lets one thread run the maker while others asking for the same clip
    /// wait, so WarmUp and ordinary reads can overlap without building a clip twice. An exception
    /// from a maker is kept and thrown again at each later read.
    /// </summary>
    private static readonly Dictionary<string, Lazy<SoundClip>> Clips =
        Makers.ToDictionary(kv => kv.Key, kv => new Lazy<SoundClip>(kv.Value));

    /// <summary>Builds a fresh copy of a clip, bypassing the cache (tests compare two builds).</summary>
    internal static SoundClip Synthesise(string name) => Makers[name]();

    /// <summary>
    /// The properties index the table directly, so a name without a maker throws
    /// KeyNotFoundException here, whereas Get returns null.
    /// </summary>
    public static SoundClip Click => Clips["Click"].Value;
    public static SoundClip Swish => Clips["Swish"].Value;
    public static SoundClip Popup => Clips["Popup"].Value;
    public static SoundClip PanelAnimation => Clips["PanelAnimation"].Value;
    /// <summary>Door opening: a pneumatic hiss that ends in a thunk.</summary>
    public static SoundClip Door => Clips["Door"].Value;
    /// <summary>Door closing: a short hiss, then the doors meet with a double thunk.</summary>
    public static SoundClip DoorClose => Clips["DoorClose"].Value;
    public static SoundClip EngineLoop => Clips["EngineLoop"].Value;
    public static SoundClip RainLoop => Clips["RainLoop"].Value;
    public static SoundClip Thunder => Clips["Thunder"].Value;
    /// <summary>Thunder from far away: it comes a second after the flash, softer and longer.</summary>
    public static SoundClip ThunderFar => Clips["ThunderFar"].Value;
    /// <summary>Thunder that rolls on after half a second.</summary>
    public static SoundClip ThunderRoll => Clips["ThunderRoll"].Value;
    /// <summary>A low, steady rain in the distance (loop), under the near patter of "RainLoop".</summary>
    public static SoundClip RainDistant => Clips["RainDistant"].Value;
    public static SoundClip Horn => Clips["Horn"].Value;
    public static SoundClip Coin => Clips["Coin"].Value;

    /// <summary>Synthesises every clip now, side by side (a loading screen calls this).</summary>
    public static void WarmUp() => Parallel.ForEach(Clips.Values, c => _ = c.Value);

    /// <summary>A clip by name; an unknown name is logged and gives null.</summary>
    public static SoundClip Get(string name)
    {
        // The null test comes first because TryGetValue throws on a null key. The first successful
        // request for a clip pays for its synthesis on the calling thread.
        if (name != null && Clips.TryGetValue(name, out var clip)) return clip.Value;
        Log.Warning($"GameSounds: no sound named '{name}'");
        return null;
    }

    // ---- interface ---------------------------------------------------------------------------

    private static SoundClip MakeClick()
    {
        var buf = Synth.Silence(0.045f);
        Synth.AddTone(buf, 0, Waveform.Sine, 2400, 1300, 0.03f, 0.8f);
        // Shape's argument runs from 0 to 1 across the buffer, not in seconds: over 0.045 s, a
        // rate of 9 means the tone falls to 1/e every 5 ms. The noise tick is mixed in afterwards
        // and so escapes this decay.
        Synth.Shape(buf, t => MathF.Exp(-t * 9));
        var tick = Synth.Noise(0.006f, 11, 0.6f);
        Synth.HighPass(tick, 2500);
        Synth.FadeOut(tick, 0.004f);
        Synth.Mix(buf, tick);
        Synth.FadeOut(buf, 0.01f);
        Synth.Normalise(buf, 0.8f);
        return Synth.ToClip("Click", buf);
    }

    private static SoundClip MakeSwish()
    {
        var buf = Synth.Noise(0.35f, 21);
        Synth.LowPass(buf, 500, 7000);
        Synth.HighPass(buf, 250);
        // The inner power moves the peak of the swell forward: t^0.7 reaches 0.5 at t = 0.37,
        // about 0.13 s into the 0.35 s clip. Sine and square bring both ends to silence.
        Synth.Shape(buf, t => MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f)), 2));
        Synth.Normalise(buf, 0.7f);
        return Synth.ToClip("Swish", buf);
    }

    private static SoundClip MakePopup()
    {
        var buf = Synth.Silence(0.26f);
        var env = new Adsr(0.004f, 0.05f, 0.5f, 0.05f);
        Synth.AddTone(buf, 0, Waveform.Sine, 620, 660, 0.09f, 0.7f, env);
        Synth.AddTone(buf, 0, Waveform.Triangle, 620, 660, 0.09f, 0.15f, env);
        // Starts 5 ms before the first note ends (0.085 against 0.09 s), so no gap opens between
        // them, and stops at 0.255 s, just inside the buffer.
        Synth.AddTone(buf, 0.085f, Waveform.Sine, 960, 990, 0.17f, 0.7f, new Adsr(0.004f, 0.08f, 0.4f, 0.08f));
        Synth.AddTone(buf, 0.085f, Waveform.Triangle, 960, 990, 0.17f, 0.12f, new Adsr(0.004f, 0.08f, 0.4f, 0.08f));
        Synth.Normalise(buf, 0.75f);
        return Synth.ToClip("Popup", buf);
    }

    private static SoundClip MakePanelAnimation()
    {
        var buf = Synth.Noise(0.3f, 31, 0.8f);
        Synth.LowPass(buf, 300, 2400);
        // The sine completes its half wave at t = 0.83, or 0.25 s, and Min holds it there so that
        // it can't swing negative. The falling tone is added after shaping, so it sounds on past
        // the noise, from 0.17 to 0.29 s.
        Synth.Shape(buf, t => MathF.Sin(MathF.PI * MathF.Min(1, t * 1.2f)) * (1 - t * 0.5f));
        Synth.AddTone(buf, 0.17f, Waveform.Sine, 320, 150, 0.12f, 0.55f, new Adsr(0.003f, 0.02f, 0.6f, 0.09f));
        Synth.Normalise(buf, 0.65f);
        return Synth.ToClip("PanelAnimation", buf);
    }

    // ---- bus -----------------------------------------------------------------------------------

    private static float[] Thunk(float seconds, float pitch, ulong seed)
    {
        var t = Synth.Silence(seconds);
        // The pitch drops to 55% over the thunk, for example from 95 to about 52 Hz. The release
        // scales with the length, while the knock below keeps its fixed 0.05 s.
        Synth.AddTone(t, 0, Waveform.Sine, pitch, pitch * 0.55f, seconds, 1f, new Adsr(0.002f, 0.03f, 0.5f, seconds * 0.7f));
        var knock = Synth.Noise(0.05f, seed, 0.7f);
        Synth.LowPass(knock, 900);
        Synth.Shape(knock, x => MathF.Exp(-x * 6));
        Synth.Mix(t, knock);
        return t;
    }

    private static SoundClip MakeDoor(string name, bool opening)
    {
        var buf = Synth.Silence(1.2f);
        // pneumatic hiss: bright noise with a quick attack and a long release
        float hissLength = opening ? 0.85f : 0.5f;
        var hiss = Synth.Noise(hissLength, opening ? 41UL : 43UL);
        Synth.HighPass(hiss, 2200);
        Synth.LowPass(hiss, 9000, 5000);
        // The attack takes 1/25 of the hiss, so it scales too: 34 ms when opening, 20 ms when
        // closing.
        Synth.Shape(hiss, t => MathF.Min(1, t * 25) * MathF.Pow(1 - t, 1.6f));
        Synth.Mix(buf, hiss, 0.9f);
        // valve click at the start
        var click = Synth.Noise(0.01f, 45, 0.8f);
        Synth.HighPass(click, 1500);
        Synth.Mix(buf, click);
        if (opening)
        {
            // Lands 0.03 s before the 0.85 s hiss ends, so the two join. When closing, the hiss is
            // over at 0.5 s and the thunks follow at 0.55 and 0.64 s, the second one lower and
            // louder.
            Synth.Mix(buf, Thunk(0.2f, 95, 47), 0.9f, 0.82f);
        }
        else
        {
            Synth.Mix(buf, Thunk(0.18f, 110, 48), 0.8f, 0.55f);
            Synth.Mix(buf, Thunk(0.25f, 85, 49), 1f, 0.64f);
        }
        Synth.FadeOut(buf, 0.05f);
        Synth.Normalise(buf, 0.85f);
        return Synth.ToClip(name, buf);
    }

    /// <summary>
    /// Diesel idle, exactly one second: 36 firings a second in a six-cylinder pattern (6 Hz),
    /// so every periodic part repeats within the loop; the clatter noise is made seamless by a crossfade.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeEngineLoop()
    {
        const float seconds = 1f;
        int n = Synth.SampleCount(seconds);
        float[] cylinder = { 1f, 0.82f, 0.94f, 0.76f, 0.9f, 0.85f };
        // The extra 0.1 s of noise is used up by the crossfade, leaving the one second that the
        // sample loop indexes. Shortening it would run clatter[i] past the end.
        var clatter = Synth.MakeLoop(Synth.Noise(seconds + 0.1f, 51), 0.1f);
        Synth.HighPassLoop(clatter, 600);
        Synth.LowPassLoop(clatter, 4000);
        var buf = new float[n];
        const int firings = 36;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            // time since the last firing and which cylinder fired
            float ft = t * firings;
            int k = (int)ft;
            // Seconds since the last firing. At t = 0.1, ft is 3.6, so k is 3 and since is 0.6 /
            // 36 = 0.0167 s; the pulse is then 0.76 * e^-2.8, about 0.05.
            float since = (ft - k) / firings;
            float pulse = cylinder[k % cylinder.Length] * MathF.Exp(-since / 0.006f);
            float body = 0;
            // Whole multiples of 36 Hz complete whole cycles in one second, so the phase offsets
            // don't disturb the seam. A fractional frequency or another loop length would.
            for (int h = 1; h <= 8; h++) body += MathF.Sin(2 * MathF.PI * firings * h * t + h * 0.7f) / (h * 1.3f);
            float rumble = MathF.Sin(2 * MathF.PI * 6 * t) * 0.25f;
            // The body never falls below 45% between firings, but the clatter follows the pulse
            // alone and almost vanishes.
            buf[i] = body * (0.45f + 0.55f * pulse) * 0.35f + rumble * 0.3f + clatter[i] * pulse * 0.9f;
        }
        Synth.LowPassLoop(buf, 1800);
        Synth.Saturate(buf, 1.6f);
        Synth.Normalise(buf, 0.7f);
        return Synth.ToClip("EngineLoop", buf);
    }

    private static SoundClip MakeHorn()
    {
        var buf = Synth.Silence(0.8f);
        var env = new Adsr(0.025f, 0.05f, 0.9f, 0.09f);
        Synth.AddTone(buf, 0, Waveform.Saw, 311, 311, 0.8f, 0.5f, env);
        Synth.AddTone(buf, 0, Waveform.Saw, 392, 392, 0.8f, 0.45f, env);
        // An octave below the 311 Hz saw.
        Synth.AddTone(buf, 0, Waveform.Square, 155.5f, 155.5f, 0.8f, 0.15f, env);
        Synth.LowPass(buf, 2600);
        Synth.LowPass(buf, 3200);
        Synth.Saturate(buf, 2f);
        Synth.Normalise(buf, 0.8f);
        return Synth.ToClip("Horn", buf);
    }

    // ---- weather -------------------------------------------------------------------------------

    /// <summary>Three seconds of rain: a soft hiss plus drops, placed round the loop so it wraps cleanly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeRainLoop()
    {
        const float seconds = 3f;
        var buf = Synth.MakeLoop(Synth.Noise(seconds + 0.25f, 61), 0.25f);
        Synth.HighPassLoop(buf, 500);
        Synth.LowPassLoop(buf, 5000);
        Synth.LowPassLoop(buf, 7000);
        Synth.Gain(buf, 0.6f);
        int n = buf.Length;
        var rng = new ContentRandom(63);
        var drop = new float[Synth.SampleCount(0.02f)];
        // 420 drops in three seconds make 140 a second. They are added after the filters, so they
        // keep their brightness.
        for (int d = 0; d < 420; d++)
        {
            int at = rng.Next(n);
            float pitch = rng.Range(1800, 5200), amp = rng.Range(0.1f, 0.45f);
            for (int i = 0; i < drop.Length; i++)
            {
                float t = i / (float)Synth.SampleRate;
                // The modulo carries a drop that starts near the end round to the beginning, which
                // keeps the loop whole. The pitch glides down as pitch * (1 - 16t), so 3000 Hz
                // ends near 2040 Hz at 0.02 s, by which time the decay has made the drop
                // inaudible.
                buf[(at + i) % n] += MathF.Sin(2 * MathF.PI * pitch * t * (1 - t * 8)) * MathF.Exp(-t / 0.003f) * amp;
            }
        }
        Synth.Normalise(buf, 0.6f);
        return Synth.ToClip("RainLoop", buf);
    }

    /// <summary>A crack and a long rumble; <paramref name="delay"/> seconds of silence first (the sound travels).</summary>
    private static SoundClip MakeThunder(string name, float delay, ulong seed, float crackLevel, float seconds)
    {
        // The seed also yields seed + 2 for the rumble and seed + 4 for its roll, so variants need
        // seeds further apart than that to avoid sharing noise.
        var crack = Synth.Noise(seconds, seed);
        Synth.LowPass(crack, 2500, 300);
        Synth.Shape(crack, t => MathF.Exp(-t * 14));
        var rumble = Synth.Noise(seconds, seed + 2);
        Synth.LowPass(rumble, 220);
        Synth.LowPass(rumble, 160);
        Synth.Shape(rumble, t =>
        {
            // Full level comes after a tenth of the length, 0.3 s of a 3 s clip, so the crack is
            // heard before the rumble swells.
            float rise = MathF.Min(1, t * 10);
            float roll = 0.55f + 0.45f * ValueNoise.Fractal(t * 9, 0.5f, 2, (uint)seed + 4);
            return rise * roll * MathF.Pow(1 - t, 1.5f);
        });
        // The delay lengthens the clip instead of cutting the thunder short: 0.6 s plus 2.8 s
        // gives 3.4 s for "ThunderFar".
        var buf = new float[crack.Length + Synth.SampleCount(delay)];
        Synth.Mix(buf, crack, crackLevel, delay);
        Synth.Mix(buf, rumble, 4f, delay);
        Synth.Saturate(buf, 1.3f);
        Synth.FadeOut(buf, 0.3f);
        // Levelling comes last, so crackLevel sets the balance between crack and rumble, not the
        // loudness of the clip.
        Synth.Normalise(buf, 0.85f);
        return Synth.ToClip(name, buf);
    }

    /// <summary>Three seconds of far rain: low-passed noise, seamless end to start.</summary>
    private static SoundClip MakeRainDistant()
    {
        const float seconds = 3f;
        // The half second of surplus noise goes into the crossfade, leaving three seconds.
        var buf = Synth.MakeLoop(Synth.Noise(seconds + 0.5f, 91), 0.5f);
        Synth.LowPassLoop(buf, 900);
        Synth.HighPassLoop(buf, 120);
        Synth.Normalise(buf, 0.5f);
        return Synth.ToClip("RainDistant", buf);
    }

    // ---- money ---------------------------------------------------------------------------------

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static SoundClip MakeCoin()
    {
        var buf = Synth.Silence(0.6f);
        var ring = Adsr.Pluck(0.002f);
        Synth.AddTone(buf, 0, Waveform.Sine, 988, 988, 0.09f, 0.5f, ring);
        Synth.AddTone(buf, 0.07f, Waveform.Sine, 1319, 1319, 0.53f, 0.6f);
        // Overtones at 2.76 and 5.4 times the note, about 3640 and 7123 Hz, are not whole
        // multiples, which gives a metallic ring.
        Synth.AddTone(buf, 0.07f, Waveform.Sine, 1319 * 2.76f, 1319 * 2.76f, 0.53f, 0.12f);
        Synth.AddTone(buf, 0.07f, Waveform.Sine, 1319 * 5.4f, 1319 * 5.4f, 0.3f, 0.05f);
        var clink = Synth.Noise(0.015f, 81, 0.5f);
        Synth.HighPass(clink, 4000);
        Synth.FadeOut(clink, 0.012f);
        Synth.Mix(buf, clink);
        // bell decay for the second note
        int start = Synth.SampleCount(0.07f);
        // Holds the first 80 samples, then decays by e^-6 per second, down to about 4% at the end.
        // It works on the mixed buffer, so it also covers the last 0.02 s of the first note; the
        // clink is over by 0.015 s and stays untouched.
        for (int i = start; i < buf.Length; i++) buf[i] *= i < start + 80 ? 1 : MathF.Exp(-(i - start) / (float)Synth.SampleRate * 6);
        Synth.Normalise(buf, 0.75f);
        return Synth.ToClip("Coin", buf);
    }
}

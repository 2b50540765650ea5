using System.Runtime.CompilerServices;

namespace Trovenna.Engine.Content;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack-decay-sustain-release envelope in seconds; <see cref="Sustain"/> is a level (0..1).
/// The release ends the sound: it starts <see cref="Release"/> seconds before the end of the note.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Quick attack, no sustain: a percussive pluck that decays over the whole note.</summary>
    public static Adsr Pluck(float attack = 0.002f) => new(attack, 0, 1, float.PositiveInfinity);

    /// <summary>Envelope level at time t of a note lasting <paramref name="duration"/> seconds.</summary>
    public float Level(float t, float duration)
    {
        if (t < 0 || t > duration) return 0;
        float level;
        if (Attack > 0 && t < Attack) level = t / Attack;
        else if (Decay > 0 && t < Attack + Decay) level = 1 + (Sustain - 1) * ((t - Attack) / Decay);
        else level = Sustain;
        float release = float.IsPositiveInfinity(Release) ? duration - MathF.Min(Attack, duration) : Release;
        float relStart = duration - release;
        if (release > 0 && t > relStart)
        {
            float k = 1 - (t - relStart) / release;
            // the release fades from the level reached, so a short note never jumps
            level *= Math.Clamp(k, 0, 1);
        }
        return level;
    }
}

/// <summary>
/// Deterministic PCM synthesis for the game's sounds: oscillators with pitch sweeps, noise,
/// envelopes, one-pole filters, mixing and loop making, all on plain float buffers of mono
/// samples at <see cref="SampleRate"/>. The same calls give the same samples every time.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int SampleCount(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float[] Silence(float seconds) => new float[SampleCount(seconds)];

    /// <summary>
    /// A tone whose frequency moves from <paramref name="startHz"/> to <paramref name="endHz"/>
    /// (exponentially, so the sweep sounds even), shaped by an envelope.
    /// </summary>
    public static float[] Tone(Waveform wave, float startHz, float endHz, float seconds, float amplitude = 1f,
        Adsr? envelope = null, ulong seed = 1)
    {
        var buf = Silence(seconds);
        AddTone(buf, 0, wave, startHz, endHz, seconds, amplitude, envelope, seed);
        return buf;
    }

    /// <summary>Adds a tone into <paramref name="buffer"/> starting at <paramref name="atSeconds"/> (clipped at the end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(float[] buffer, float atSeconds, Waveform wave, float startHz, float endHz, float seconds,
        float amplitude = 1f, Adsr? envelope = null, ulong seed = 1)
    {
        int start = SampleCount(atSeconds), n = SampleCount(seconds);
        var rng = new ContentRandom(seed);
        double phase = 0;
        bool sweep = MathF.Abs(endHz - startHz) > 1e-4f && startHz > 0 && endHz > 0;
        // exponential sweep: the frequency is multiplied by the same step every sample
        double step = sweep ? Math.Pow(endHz / (double)startHz, 1.0 / Math.Max(1, n - 1)) : 1.0;
        double f = startHz;
        for (int i = 0; i < n; i++)
        {
            int o = start + i;
            if (o >= buffer.Length) break;
            float t = i / (float)SampleRate;
            float s = Oscillate(wave, phase, rng);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            f *= step;
            float env = envelope.HasValue ? envelope.Value.Level(t, seconds) : 1f;
            if (o >= 0) buffer[o] += s * amplitude * env;
        }
    }

    /// <summary>One sample of a waveform at a phase in 0..1.</summary>
    public static float Oscillate(Waveform wave, double phase, ContentRandom rng = null)
    {
        float p = (float)phase;
        return wave switch
        {
            Waveform.Sine => MathF.Sin(p * MathF.PI * 2),
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Saw => 2f * p - 1f,
            Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Waveform.Noise => rng != null ? rng.NextSigned() : 0f,
            _ => 0f,
        };
    }

    /// <summary>White noise in -amplitude..amplitude.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(float seconds, ulong seed, float amplitude = 1f)
    {
        var buf = Silence(seconds);
        var rng = new ContentRandom(seed);
        for (int i = 0; i < buf.Length; i++) buf[i] = rng.NextSigned() * amplitude;
        return buf;
    }

    /// <summary>Multiplies a stretch of the buffer by an envelope (the whole buffer by default).</summary>
    public static void ApplyEnvelope(float[] buffer, Adsr envelope, float atSeconds = 0, float seconds = -1)
    {
        int start = SampleCount(atSeconds);
        int n = seconds < 0 ? buffer.Length - start : SampleCount(seconds);
        float dur = n / (float)SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            int rel = i - start;
            buffer[i] *= rel < 0 || rel >= n ? 0f : envelope.Level(rel / (float)SampleRate, dur);
        }
    }

    /// <summary>
    /// Multiplies the samples by a gain curve over normalised time 0..1. The curve is evaluated
    /// every <paramref name="step"/> samples (16 = 0.36 ms) and interpolated linearly in between.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shape(float[] buffer, Func<float, float> gainAt, int step = 16)
    {
        int n = buffer.Length;
        if (n == 0) return;
        step = Math.Max(1, step);
        float inv = 1f / Math.Max(1, n - 1);
        float g0 = gainAt(0);
        for (int i = 0; i < n; i += step)
        {
            int end = Math.Min(i + step, n - 1);
            float g1 = gainAt(end * inv);
            int len = Math.Max(1, end - i);
            for (int k = i; k < Math.Min(i + step, n); k++) buffer[k] *= g0 + (g1 - g0) * ((k - i) / (float)len);
            g0 = g1;
        }
    }

    /// <summary>One-pole low-pass filter (6 dB per octave).</summary>
    public static void LowPass(float[] buffer, float cutoffHz) => LowPass(buffer, cutoffHz, cutoffHz);

    /// <summary>One-pole low-pass whose cutoff moves exponentially from start to end over the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] buffer, float startHz, float endHz)
    {
        float y = 0, a = Coefficient(startHz);
        int n = buffer.Length;
        bool sweep = startHz != endHz;
        for (int i = 0; i < n; i++)
        {
            if (sweep && (i & (SweepBlock - 1)) == 0) a = Coefficient(SweepHz(startHz, endHz, i, n));
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>Filter sweeps update their cutoff every this many samples (0.7 ms).</summary>
    private const int SweepBlock = 32;

    /// <summary>One-pole high-pass filter (the input minus its low-passed part).</summary>
    public static void HighPass(float[] buffer, float cutoffHz) => HighPass(buffer, cutoffHz, cutoffHz);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(float[] buffer, float startHz, float endHz)
    {
        float y = 0, a = Coefficient(startHz);
        int n = buffer.Length;
        bool sweep = startHz != endHz;
        for (int i = 0; i < n; i++)
        {
            if (sweep && (i & (SweepBlock - 1)) == 0) a = Coefficient(SweepHz(startHz, endHz, i, n));
            y += a * (buffer[i] - y);
            buffer[i] -= y;
        }
    }

    /// <summary>
    /// Low-pass for a loop: the filter first runs once over the buffer to settle, so the filtered
    /// loop's end still runs seamlessly into its start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassLoop(float[] buffer, float cutoffHz)
    {
        float a = Coefficient(cutoffHz), y = 0;
        foreach (var s in buffer) y += a * (s - y);
        for (int i = 0; i < buffer.Length; i++) { y += a * (buffer[i] - y); buffer[i] = y; }
    }

    /// <summary>High-pass for a loop, settled like <see cref="LowPassLoop"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPassLoop(float[] buffer, float cutoffHz)
    {
        float a = Coefficient(cutoffHz), y = 0;
        foreach (var s in buffer) y += a * (s - y);
        for (int i = 0; i < buffer.Length; i++) { y += a * (buffer[i] - y); buffer[i] -= y; }
    }

    /// <summary>Band of frequencies between two cutoffs (a high-pass then a low-pass).</summary>
    public static void BandPass(float[] buffer, float lowHz, float highHz)
    {
        HighPass(buffer, lowHz);
        LowPass(buffer, highHz);
    }

    private static float SweepHz(float a, float b, int i, int n) =>
        a == b || n <= 1 ? a : a * MathF.Pow(b / a, i / (float)(n - 1));

    private static float Coefficient(float hz) =>
        1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, SampleRate * 0.49f) / SampleRate);

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> at a time offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] target, float[] source, float gain = 1f, float atSeconds = 0)
    {
        int start = SampleCount(atSeconds);
        for (int i = 0; i < source.Length; i++)
        {
            int o = start + i;
            if (o >= target.Length) break;
            if (o >= 0) target[o] += source[i] * gain;
        }
    }

    public static void Gain(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Soft clipping (tanh) with a drive factor: warmer, denser sounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Saturate(float[] buffer, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalise(float[] buffer, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        Gain(buffer, peak / max);
    }

    public static void FadeIn(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length, SampleCount(seconds));
        for (int i = 0; i < n; i++) buffer[i] *= i / (float)n;
    }

    public static void FadeOut(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length, SampleCount(seconds));
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>
    /// Makes a seamless loop: the last <paramref name="crossfadeSeconds"/> of the buffer are faded
    /// into its beginning (equal-power) and cut off, so the result's end runs straight into its start.
    /// </summary>
    public static float[] MakeLoop(float[] buffer, float crossfadeSeconds)
    {
        int c = Math.Min(SampleCount(crossfadeSeconds), buffer.Length / 2);
        int len = buffer.Length - c;
        var loop = new float[len];
        Array.Copy(buffer, loop, len);
        for (int i = 0; i < c; i++)
        {
            float t = (i + 0.5f) / c;
            float fadeIn = MathF.Sin(t * MathF.PI * 0.5f), fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            loop[i] = buffer[i] * fadeIn + buffer[len + i] * fadeOut;
        }
        return loop;
    }

    public static SoundClip ToClip(string name, float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        return new SoundClip(name, SampleRate, buffer);
    }
}

namespace Trovenna.Engine.Content;

/// <summary>Writes 16-bit PCM WAV files and measures sound: peak and RMS level in dBFS.</summary>
public static class WavFile
{
    /// <summary>A WAV file of interleaved samples in −1..1 (clamped), 16 bits.</summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int data = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        var buf = new byte[Math.Min(data, 1 << 16)];
        int at = 0;
        for (int i = 0; i < interleaved.Length; i++)
        {
            short s = (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * 32767f);
            buf[at++] = (byte)s; buf[at++] = (byte)(s >> 8);
            if (at == buf.Length) { w.Write(buf, 0, at); at = 0; }
        }
        if (at > 0) w.Write(buf, 0, at);
    }

    public static float ToDb(float linear) => linear <= 1e-9f ? -180f : 20f * MathF.Log10(linear);

    /// <summary>Largest absolute sample in dBFS.</summary>
    public static float PeakDb(ReadOnlySpan<float> samples)
    {
        float m = 0;
        foreach (var s in samples) m = MathF.Max(m, MathF.Abs(s));
        return ToDb(m);
    }

    /// <summary>Root-mean-square level in dBFS (a full-scale sine reads −3 dB).</summary>
    public static float RmsDb(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return -180f;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return ToDb((float)Math.Sqrt(sum / samples.Length));
    }

    /// <summary>
    /// The loudness of a sound as heard: the RMS level of its loud part, the mean power of the 50 ms windows
    /// that are within 20 dB of the loudest window (so the silence after a click does not count).
    /// </summary>
    public static float LoudnessDb(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        int win = Math.Max(1, sampleRate / 20) * channels;
        int n = samples.Length / win;
        if (n == 0) return RmsDb(samples);
        var power = new double[n];
        double max = 0;
        for (int w = 0; w < n; w++)
        {
            double sum = 0;
            for (int i = 0; i < win; i++) { float s = samples[w * win + i]; sum += s * (double)s; }
            power[w] = sum / win;
            max = Math.Max(max, power[w]);
        }
        double gate = max * 0.01, total = 0; int count = 0;
        foreach (var p in power) if (p >= gate) { total += p; count++; }
        return count == 0 ? -180f : ToDb((float)Math.Sqrt(total / count));
    }
}

using System.Runtime.CompilerServices;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Platform;

/// <summary>
/// The game's own mixer: mono voices (clip, pitch, volume, pan, a two-pole low-pass) summed into an interleaved
/// stereo buffer, then a master gain and a peak limiter so the sum never goes over
/// <see cref="Limiter.Ceiling"/>. It holds no device: a desktop feeds <see cref="Render"/> into the sound
/// card, a benchmark into a WAV file, a test into an array. Volume, pan and filter changes glide over one
/// rendered block, so a voice moved every frame does not crackle. Nothing allocates after construction.
/// </summary>
public sealed class SoftwareMixer : IAudioOutput
{
    public const int Channels = 2;
    public const int MaxVoices = 96;
    private const int SlotBits = 7; // handles carry the slot in their low bits and a generation above

    private sealed class Voice
    {
        public int Handle;
        public bool Active, Fresh, Loop;
        public SoundClip Clip;
        public double Position;
        public float Volume, VolumeTarget;
        public float Pan, PanTarget;
        public float Pitch = 1f;
        public float Filter = 1f, FilterTarget = 1f; // one-pole coefficient, 1 = open
        public float FilterState, FilterState2;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _generation;

    public int SampleRate { get; }
    /// <summary>Gain of the summed voices before the limiter.</summary>
    public float MasterGain = 0.6f;
    public readonly Limiter Limiter;

    public SoftwareMixer(int sampleRate = Synth.SampleRate)
    {
        SampleRate = sampleRate;
        Limiter = new Limiter(sampleRate);
        for (int i = 0; i < MaxVoices; i++) _voices[i] = new Voice();
    }

    /// <summary>The mixer always mixes; whether anybody hears it is the host's business.</summary>
    public bool Available => true;

    /// <summary>Voices playing now.</summary>
    public int ActiveVoices
    {
        get { int n = 0; foreach (var v in _voices) if (v.Active) n++; return n; }
    }

    /// <summary>What voice slot <paramref name="slot"/> plays (null when idle), at which volume and pitch.</summary>
    public SoundClip VoiceAt(int slot, out float volume, out float pitch)
    {
        var v = (uint)slot < MaxVoices ? _voices[slot] : null;
        volume = v?.VolumeTarget ?? 0; pitch = v?.Pitch ?? 0;
        return v != null && v.Active ? v.Clip : null;
    }

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null || clip.Samples.Length == 0 || clip.SampleRate <= 0) return 0;
        int slot = -1;
        for (int i = 0; i < MaxVoices; i++) if (!_voices[i].Active) { slot = i; break; }
        if (slot < 0) slot = Quietest();
        if (slot < 0) return 0;
        var v = _voices[slot];
        _generation = (_generation + 1) & 0xFFFFFF;
        if (_generation == 0) _generation = 1;
        v.Handle = (_generation << SlotBits) | slot;
        v.Active = true; v.Fresh = true; v.Loop = loop; v.Clip = clip; v.Position = 0;
        v.Volume = v.VolumeTarget = Clean(volume, 0, 4);
        v.Pan = v.PanTarget = 0;
        v.Pitch = Clean(pitch, 0.05f, 8f);
        v.Filter = v.FilterTarget = 1f; v.FilterState = v.FilterState2 = 0;
        return v.Handle;
    }

    /// <summary>When every voice is busy, the quietest one-shot gives way.</summary>
    private int Quietest()
    {
        int best = -1; float level = float.MaxValue;
        for (int i = 0; i < MaxVoices; i++)
            if (!_voices[i].Loop && _voices[i].VolumeTarget < level) { level = _voices[i].VolumeTarget; best = i; }
        return best;
    }

    private Voice Find(int handle)
    {
        if (handle <= 0) return null;
        int slot = handle & ((1 << SlotBits) - 1);
        if (slot >= MaxVoices) return null;
        var v = _voices[slot];
        return v.Active && v.Handle == handle ? v : null;
    }

    private static float Clean(float x, float min, float max) => float.IsFinite(x) ? Math.Clamp(x, min, max) : min;

    public void Stop(int voice) { var v = Find(voice); if (v != null) { v.Active = false; v.Clip = null; } }
    public void SetVolume(int voice, float volume) { var v = Find(voice); if (v != null) v.VolumeTarget = Clean(volume, 0, 4); }
    public void SetPitch(int voice, float pitch) { var v = Find(voice); if (v != null) v.Pitch = Clean(pitch, 0.05f, 8f); }
    public void SetPan(int voice, float pan) { var v = Find(voice); if (v != null) v.PanTarget = Clean(pan, -1, 1); }

    public void SetLowPass(int voice, float cutoffHz)
    {
        var v = Find(voice);
        if (v == null) return;
        v.FilterTarget = cutoffHz <= 0 || cutoffHz >= SampleRate * 0.45f ? 1f
            : 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
    }

    public bool IsPlaying(int voice) => Find(voice) != null;

    public void Update() { }

    /// <summary>Stops every voice and settles the limiter (a fresh start).</summary>
    public void Reset()
    {
        foreach (var v in _voices) { v.Active = false; v.Clip = null; }
        Limiter.Reset();
    }

    /// <summary>Mixes the next <paramref name="frames"/> frames into <paramref name="output"/> (interleaved stereo).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / Channels);
        if (frames <= 0) return;
        var o = output[..(frames * Channels)];
        o.Clear();
        float inv = 1f / frames;
        for (int vi = 0; vi < MaxVoices; vi++)
        {
            var v = _voices[vi];
            if (!v.Active) continue;
            if (v.Fresh) { v.Volume = v.VolumeTarget; v.Pan = v.PanTarget; v.Filter = v.FilterTarget; v.Fresh = false; }
            var s = v.Clip.Samples;
            int len = s.Length;
            double step = v.Pitch * v.Clip.SampleRate / (double)SampleRate;
            if (v.Volume == 0 && v.VolumeTarget == 0)
            {
                // silent: it only moves on
                v.Position += step * frames;
                if (v.Position >= len) { if (v.Loop) v.Position %= len; else { v.Active = false; v.Clip = null; } }
                v.Pan = v.PanTarget; v.Filter = v.FilterTarget;
                continue;
            }
            double pos = v.Position;
            float vol = v.Volume, dVol = (v.VolumeTarget - v.Volume) * inv;
            float pan = v.Pan, dPan = (v.PanTarget - v.Pan) * inv;
            float a = v.Filter, dA = (v.FilterTarget - v.Filter) * inv;
            float y = v.FilterState, y2 = v.FilterState2;
            bool ended = false;
            for (int i = 0; i < frames; i++)
            {
                int k = (int)pos;
                float f = (float)(pos - k);
                float s0 = s[k];
                int k1 = k + 1;
                float s1 = k1 < len ? s[k1] : v.Loop ? s[0] : 0f;
                float x = s0 + (s1 - s0) * f;
                // two one-pole stages: 12 dB an octave above the cutoff
                y += a * (x - y);
                y2 += a * (y - y2);
                float g = vol * y2;
                o[2 * i] += g * MathF.Min(1f, 1f - pan);
                o[2 * i + 1] += g * MathF.Min(1f, 1f + pan);
                vol += dVol; pan += dPan; a += dA;
                pos += step;
                if (pos >= len)
                {
                    if (v.Loop) pos %= len;
                    else { ended = true; break; }
                }
            }
            v.Position = pos;
            v.Volume = v.VolumeTarget; v.Pan = v.PanTarget; v.Filter = v.FilterTarget;
            v.FilterState = float.IsFinite(y) ? y : 0f;
            v.FilterState2 = float.IsFinite(y2) ? y2 : 0f;
            if (ended) { v.Active = false; v.Clip = null; }
        }
        Limiter.Process(o, frames, MasterGain);
    }
}

/// <summary>
/// Peak limiter on the master: a gain that drops at once to keep the louder channel at the ceiling
/// (−1 dBFS) and recovers over <see cref="ReleaseSeconds"/>, the same gain on both channels.
/// </summary>
public sealed class Limiter
{
    /// <summary>−1 dBFS.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);
    public float ReleaseSeconds = 0.25f;
    private readonly int _rate;
    private float _gain = 1f;
    /// <summary>Lowest gain the limiter applied since the last <see cref="TakeDeepestGain"/> (1 = never acted).</summary>
    private float _deepest = 1f;

    public Limiter(int sampleRate) { _rate = sampleRate; }

    public float Gain => _gain;
    public void Reset() { _gain = 1f; _deepest = 1f; }
    public float TakeDeepestGain() { float d = _deepest; _deepest = 1f; return d; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> stereo, int frames, float inputGain)
    {
        float c = Ceiling;
        float release = 1f - MathF.Exp(-1f / (MathF.Max(0.001f, ReleaseSeconds) * _rate));
        float gain = _gain, deepest = _deepest;
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i] * inputGain, r = stereo[2 * i + 1] * inputGain;
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            gain += (1f - gain) * release;
            if (peak * gain > c) gain = c / peak;
            if (gain < deepest) deepest = gain;
            stereo[2 * i] = Math.Clamp(l * gain, -c, c);
            stereo[2 * i + 1] = Math.Clamp(r * gain, -c, c);
        }
        _gain = gain; _deepest = deepest;
    }
}

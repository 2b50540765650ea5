namespace Trovenna.Engine.Platform;

/// <summary>
/// Records what a <see cref="SoftwareMixer"/> plays, for a headless run: after each frame the host calls
/// <see cref="Advance"/> with the frame's time and the mixer renders exactly that much sound (fractions of
/// a sample carry over to the next frame). The recording is interleaved stereo, grown as needed.
/// </summary>
public sealed class AudioRecorder
{
    public readonly SoftwareMixer Mixer;
    private float[] _samples;
    private double _owed;

    public AudioRecorder(SoftwareMixer mixer, double expectedSeconds = 60)
    {
        Mixer = mixer;
        _samples = new float[Math.Max(1024, (int)(expectedSeconds * mixer.SampleRate) * SoftwareMixer.Channels)];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }
    public double Seconds => Frames / (double)Mixer.SampleRate;
    /// <summary>The recording so far (interleaved stereo).</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, Frames * SoftwareMixer.Channels);

    public void Advance(double seconds)
    {
        _owed += Math.Max(0, seconds) * Mixer.SampleRate;
        int frames = (int)_owed;
        if (frames <= 0) return;
        _owed -= frames;
        int need = (Frames + frames) * SoftwareMixer.Channels;
        if (need > _samples.Length) Array.Resize(ref _samples, Math.Max(need, _samples.Length * 2));
        Mixer.Render(_samples.AsSpan(Frames * SoftwareMixer.Channels), frames);
        Frames += frames;
    }

    /// <summary>Forgets what was recorded (the mixer's voices play on).</summary>
    public void Clear() { Frames = 0; _owed = 0; }
}

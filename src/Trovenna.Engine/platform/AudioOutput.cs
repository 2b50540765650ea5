using Trovenna.Engine.Content;

namespace Trovenna.Engine.Platform;

/// <summary>
/// The sound device. Voices are started with a clip and controlled by handle. An output
/// without a device accepts every call and plays nothing.
/// </summary>
public interface IAudioOutput
{
    bool Available { get; }
    /// <summary>Starts a voice and returns its handle (0 when nothing could be played).</summary>
    int Play(SoundClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Left (−1) to right (+1); outputs without stereo ignore it.</summary>
    void SetPan(int voice, float pan) { }
    /// <summary>Muffles the voice above <paramref name="cutoffHz"/> (0: open); outputs without filters ignore it.</summary>
    void SetLowPass(int voice, float cutoffHz) { }
    /// <summary>Called once a frame on the main thread.</summary>
    void Update();
}

/// <summary>Silent output that remembers what it was asked to play (tests read it).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    private readonly Dictionary<int, (SoundClip clip, bool loop)> _playing = new();
    public List<string> Played { get; } = new();
    public bool Available => false;

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null) return 0;
        Played.Add(clip.Name);
        int id = ++_next;
        if (loop) _playing[id] = (clip, true);
        return id;
    }

    public void Stop(int voice) => _playing.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => _playing.ContainsKey(voice);
    public void Update() { }
}

using Raylib_cs;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// The sound device through raylib. The game's voices are mixed by the engine's
/// <see cref="SoftwareMixer"/> (groups, pitch, pan, muffling, the limiter on the master); this only
/// hands the mixed stereo to one raylib audio stream, a block whenever the stream has played one.
/// Without a device <see cref="Available"/> is false and every call does nothing: raylib is never
/// asked for anything audio then (some of its calls crash without a device), and nothing is mixed.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    private const int StreamChunk = 2048; // frames per stream refill (46 ms)

    private readonly SoftwareMixer _mixer;
    private readonly float[] _chunk = new float[StreamChunk * SoftwareMixer.Channels];
    private AudioStream _stream;
    private bool _open, _streaming;

    public bool Available { get; }

    public DesktopAudio(bool tryDevice = true)
    {
        if (!tryDevice) { Log.Info("audio: off"); return; }
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        _open = true;
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) { Log.Info("audio: no sound device; the game runs silently"); return; }
        _mixer = new SoftwareMixer(Synth.SampleRate);
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, SoftwareMixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream)) { Log.Warning("audio: cannot open the output stream; the game runs silently"); Available = false; return; }
        Feed(); Feed(); // both halves of the stream's buffer
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
        Log.Info("audio: device ready");
    }

    public int Play(SoundClip clip, float volume, float pitch, bool loop) => Available ? _mixer.Play(clip, volume, pitch, loop) : 0;
    public void Stop(int voice) { if (Available) _mixer.Stop(voice); }
    public void SetVolume(int voice, float volume) { if (Available) _mixer.SetVolume(voice, volume); }
    public void SetPitch(int voice, float pitch) { if (Available) _mixer.SetPitch(voice, pitch); }
    public void SetPan(int voice, float pan) { if (Available) _mixer.SetPan(voice, pan); }
    public void SetLowPass(int voice, float cutoffHz) { if (Available) _mixer.SetLowPass(voice, cutoffHz); }
    public bool IsPlaying(int voice) => Available && _mixer.IsPlaying(voice);

    public int VoiceCount => Available ? _mixer.ActiveVoices : 0;
    /// <summary>Clips held on the device: none, the mixer reads the game's own sample arrays.</summary>
    public int ClipCount => 0;

    /// <summary>Nothing to unload after a scene change (the device holds no clips). Returns how many were.</summary>
    public int ReleaseIdle() => 0;

    private void Feed()
    {
        _mixer.Render(_chunk, StreamChunk);
        fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, StreamChunk);
    }

    /// <summary>Mixes the next blocks as the stream asks for them.</summary>
    public void Update()
    {
        if (!Available || !_streaming) return;
        int n = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && n++ < 4) Feed();
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _open = false;
    }
}

/*
 * Plays clips on the raylib device and refers to each playing one by an integer handle. Play
 * registers a voice, the setters and Stop look it up by handle, and Release takes it out and
 * returns the object to a pool. Update has to run regularly, since it refills loops and notices
 * one-shots that have ended. The busy flags in ClipSounds link the two sides: Play sets them,
 * Release clears them, and ReleaseIdle unloads only clips with none set.
 */
using Raylib_cs;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// The sound device through raylib. One-shot voices play a per-clip sound (aliases of it when
/// the same clip overlaps); looping voices stream the clip through their own audio stream so the
/// loop has no gap. Without a device <see cref="Available"/> is false and every call does nothing:
/// raylib is never asked for anything audio then (some of its calls crash without a device).
/// </summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    private const int StreamChunk = 2048; // frames per stream refill

    /// <summary>
    /// The device sounds loaded for one clip. AliasBusy[i] belongs to Aliases[i]; both lists only
    /// grow, and together, so a voice's AliasIndex stays valid as long as the entry exists.
    /// </summary>
    private sealed class ClipSounds
    {
        public Sound Base;
        public bool BaseBusy;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> AliasBusy = new();
    }

    private sealed class Voice
    {
        public int Handle;
        public SoundClip Clip;
        public bool Loop;
        public Sound Sound;        // one-shot
        public int AliasIndex;     // -1 = the clip's base sound
        public AudioStream Stream; // loop
        public int Position;       // loop read position in samples
        public float Volume, Pitch;
    }

    /// <summary>
    /// Keyed by reference, so two clip objects with equal content get separate device sounds.
    /// </summary>
    private readonly Dictionary<SoundClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _freeVoices = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Feed's scratch buffer, shared by the looping voices; this works because UpdateAudioStream
    /// copies the samples before it returns.
    /// </summary>
    private readonly float[] _chunk = new float[StreamChunk];
    /// <summary>
    /// Incremented before use, so the first handle is 1 and 0 is left to mean that nothing was
    /// started.
    /// </summary>
    private int _nextHandle;
    /// <summary>
    /// Set once InitAudioDevice has been called and cleared by Dispose, which makes a second
    /// Dispose do nothing.
    /// </summary>
    private bool _open;

    public bool Available { get; }

    public DesktopAudio(bool tryDevice = true)
    {
        if (!tryDevice) { Log.Info("audio: off"); return; }
        // Has to come before InitAudioDevice, which is what probes the hardware.
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        _open = true;
        Available = Raylib.IsAudioDeviceReady();
        if (Available)
        {
            // Applies only to streams created afterwards, so it must precede the first
            // LoadAudioStream; it sizes each half of a stream's buffer for the chunk Feed writes.
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            Log.Info("audio: device ready");
        }
        else Log.Info("audio: no sound device; the game runs silently");
    }

    /// <summary>
    /// Returns the new voice's handle, or 0 when nothing plays. The voice enters _voices only after
    /// playback has started; each failure after taking a voice pushes it back to the pool.
    /// </summary>
    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        // An empty clip must stop here because Feed reads a sample before it checks the length.
        if (!Available || clip == null || clip.Samples.Length == 0 || clip.SampleRate <= 0) return 0;
        // Available keeps its value from construction, while Dispose closes the device, so a late
        // Play is caught here.
        if (!Raylib.IsAudioDeviceReady()) return 0;
        var v = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        // Pooled voices carry values from their last use, so each field is set again.
        v.Handle = ++_nextHandle; v.Clip = clip; v.Loop = loop; v.Volume = volume; v.Pitch = pitch; v.Position = 0;
        v.AliasIndex = -1; v.Sound = default; v.Stream = default;
        if (loop)
        {
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(v.Stream)) { Log.Warning($"audio: cannot open a stream for '{clip.Name}'"); _freeVoices.Push(v); return 0; }
            Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0, 1));
            Raylib.SetAudioStreamPitch(v.Stream, ClampPitch(pitch));
            // Two chunks give 4096 frames before playback starts, about 93 ms at 44100 Hz and
            // normal pitch.
            Feed(v); Feed(v); // both halves of the stream's buffer
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            var cs = GetClip(clip);
            if (cs == null) { _freeVoices.Push(v); return 0; }
            if (!TakeSound(cs, out v.Sound, out v.AliasIndex)) { _freeVoices.Push(v); return 0; }
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0, 1));
            Raylib.SetSoundPitch(v.Sound, ClampPitch(pitch));
            Raylib.PlaySound(v.Sound);
        }
        _voices[v.Handle] = v;
        return v.Handle;
    }

    /// <summary>
    /// Math.Clamp passes NaN through, so non-finite values become 1 first. A pitch of 0 becomes
    /// 0.05 and 20 becomes 8.
    /// </summary>
    private static float ClampPitch(float p) => Math.Clamp(float.IsFinite(p) ? p : 1f, 0.05f, 8f);

    private ClipSounds GetClip(SoundClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        Sound s;
        // The array must stay pinned only while raylib reads it. With one channel, the frame count
        // equals the array length.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        // A failure is not stored, so the next Play of this clip tries to load it again.
        if (!Raylib.IsSoundValid(s)) { Log.Warning($"audio: cannot load sound '{clip.Name}'"); return null; }
        cs = new ClipSounds { Base = s };
        _clips.Add(clip, cs);
        return cs;
    }

    /// <summary>An idle sound of the clip: the base first, then aliases (made as overlaps need them).</summary>
    private static bool TakeSound(ClipSounds cs, out Sound sound, out int alias)
    {
        if (!cs.BaseBusy) { cs.BaseBusy = true; sound = cs.Base; alias = -1; return true; }
        for (int i = 0; i < cs.Aliases.Count; i++)
            if (!cs.AliasBusy[i]) { cs.AliasBusy[i] = true; sound = cs.Aliases[i]; alias = i; return true; }
        // Sixteen aliases plus the base allow 17 overlapping voices of a clip; a further Play
        // returns 0.
        if (cs.Aliases.Count >= 16) { sound = default; alias = -1; return false; } // enough of one clip at once
        // An alias shares the base's sample data, so the base must stay loaded while aliases
        // exist.
        var a = Raylib.LoadSoundAlias(cs.Base);
        cs.Aliases.Add(a); cs.AliasBusy.Add(true);
        sound = a; alias = cs.Aliases.Count - 1;
        return true;
    }

    /// <summary>Fills the stream's free half with the next stretch of the looping clip.</summary>
    private void Feed(Voice v)
    {
        var s = v.Clip.Samples;
        // Wrapping inside the loop joins the clip's end to its start without a gap, even within
        // one chunk. A 1000-sample clip runs twice, then gives 48 more samples and leaves Position
        // at 48.
        for (int i = 0; i < StreamChunk; i++)
        {
            _chunk[i] = s[v.Position];
            if (++v.Position >= s.Length) v.Position = 0;
        }
        fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunk);
    }

    public void Stop(int voice)
    {
        // Handles count upward, so one whose voice has ended is simply not found and the call is
        // ignored.
        if (!Available || !_voices.TryGetValue(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Available || !_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.Loop) Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0, 1));
        else Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0, 1));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!Available || !_voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (v.Loop) Raylib.SetAudioStreamPitch(v.Stream, ClampPitch(pitch));
        else Raylib.SetSoundPitch(v.Sound, ClampPitch(pitch));
    }

    public bool IsPlaying(int voice)
    {
        if (!Available || !_voices.TryGetValue(voice, out var v)) return false;
        // A loop counts as playing until it is stopped.
        return v.Loop || Raylib.IsSoundPlaying(v.Sound);
    }

    public int VoiceCount => _voices.Count;
    /// <summary>Clips with sounds loaded on the device.</summary>
    public int ClipCount => _clips.Count;

    /// <summary>Unloads the sounds of clips that are not playing (after a scene change). Returns how many.</summary>
    public int ReleaseIdle()
    {
        if (!Available || _clips.Count == 0) return 0;
        _idle.Clear();
        // A one-shot that has ended still holds its busy flag until Update releases it, so its
        // clip is kept until then. Loops use their own streams and do not hold an entry here.
        foreach (var (clip, cs) in _clips)
            if (!cs.BaseBusy && !cs.AliasBusy.Contains(true)) _idle.Add(clip);
        foreach (var clip in _idle)
        {
            var cs = _clips[clip];
            // Aliases go before the base whose samples they share.
            foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(cs.Base);
            _clips.Remove(clip);
        }
        int n = _idle.Count;
        _idle.Clear();
        return n;
    }

    private readonly List<SoundClip> _idle = new();

    /// <summary>Refills looping streams and frees one-shot voices that have finished.</summary>
    public void Update()
    {
        if (!Available) return;
        _finished.Clear();
        foreach (var (h, v) in _voices)
        {
            // A late Update can find both halves of a stream played out, so refilling repeats
            // until none is free.
            if (v.Loop)
            {
                while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else if (!Raylib.IsSoundPlaying(v.Sound)) _finished.Add(h);
        }
        // Released after the walk, because Release removes entries from _voices.
        foreach (var h in _finished) Release(_voices[h]);
    }

    /// <summary>
    /// Ends a voice and pools the object. A loop's stream is unloaded, while a one-shot's sound
    /// stays loaded and only becomes free for TakeSound. The clip is needed for the lookup, so it
    /// is cleared last; clearing it also keeps the pool from holding on to the clip.
    /// </summary>
    private void Release(Voice v)
    {
        _voices.Remove(v.Handle);
        if (v.Loop)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else if (_clips.TryGetValue(v.Clip, out var cs))
        {
            Raylib.StopSound(v.Sound);
            if (v.AliasIndex < 0) cs.BaseBusy = false; else cs.AliasBusy[v.AliasIndex] = false;
        }
        v.Clip = null; v.Stream = default; v.Sound = default;
        _freeVoices.Push(v);
    }

    public void Dispose()
    {
        if (!_open) return;
        if (Available)
        {
            // Works on a copy because Release changes _voices. Voices stop first, then the sounds
            // are unloaded, and the device closes last.
            foreach (var v in _voices.Values.ToArray()) Release(v);
            foreach (var cs in _clips.Values)
            {
                foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
                Raylib.UnloadSound(cs.Base);
            }
            _clips.Clear();
            Raylib.CloseAudioDevice();
        }
        _open = false;
    }
}

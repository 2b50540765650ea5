using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>A channel of the mixer (effects, in-bus, music). Its gain comes from an exposed parameter.</summary>
public sealed class MixerGroup
{
    public string Name { get; }
    /// <summary>Exposed parameter that sets this group's gain, or null for a fixed gain of 1.</summary>
    public string Parameter { get; }
    internal readonly Func<float, float> ToGain;
    internal AudioMixer Mixer;

    internal MixerGroup(string name, string parameter, Func<float, float> toGain)
    { Name = name; Parameter = parameter; ToGain = toGain ?? (v => Math.Clamp(v, 0f, 1f)); }

    /// <summary>Sounds of this group are muffled above this frequency (0: not at all), as heard through a wall.</summary>
    public float LowPassHz;

    /// <summary>Linear gain 0..1 the group applies now.</summary>
    public float Gain => Parameter == null ? 1f : Math.Clamp(ToGain(Mixer.GetFloat(Parameter)), 0f, 1f);

    public override string ToString() => Name;
}

/// <summary>
/// Mixer with groups and exposed float parameters. What a parameter's number means is the group's
/// mapping to a linear gain (the game sets it when it builds the mixer).
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _params = new();
    private readonly Dictionary<string, MixerGroup> _groups = new();
    public int Version { get; private set; }

    public MixerGroup AddGroup(string name, string parameter, float initial, Func<float, float> toGain = null)
    {
        var g = new MixerGroup(name, parameter, toGain) { Mixer = this };
        _groups[name] = g;
        if (parameter != null && !_params.ContainsKey(parameter)) _params[parameter] = initial;
        return g;
    }

    public MixerGroup Group(string name) => _groups.TryGetValue(name, out var g) ? g : null;

    public bool SetFloat(string name, float value)
    {
        if (!_params.ContainsKey(name)) { Log.Warning($"Mixer has no parameter \"{name}\""); return false; }
        _params[name] = value;
        Version++;
        return true;
    }

    public float GetFloat(string name) => _params.TryGetValue(name, out var v) ? v : 0f;
    public bool TryGetFloat(string name, out float value) => _params.TryGetValue(name, out value);
}

/// <summary>
/// Where the player's ears are: the main camera (the highest active camera that draws into the window).
/// Spatial sounds are heard from there.
/// </summary>
public static class AudioListener
{
    /// <summary>The listening camera of <paramref name="runtime"/>, or null when none is on.</summary>
    public static Node Of(GameRuntime runtime)
    {
        if (runtime == null) return null;
        var cams = RenderSet.Of(runtime).Cameras;
        ViewCamera best = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.Target != null) continue;
            if (best == null || c.Depth > best.Depth) best = c;
        }
        return best?.Node;
    }

    /// <summary>
    /// Loudness (0..1) and pan (−1..1) of a sound at <paramref name="at"/> for a listener at
    /// <paramref name="ear"/>: full within <paramref name="minDistance"/>, then falling as min/distance,
    /// faded to nothing at <paramref name="maxDistance"/>; pan from the listener's right.
    /// </summary>
    public static (float gain, float pan) Hear(Vector3 ear, Vector3 right, Vector3 at, float minDistance, float maxDistance)
    {
        var d = at - ear;
        float dist = d.Length();
        float min = MathF.Max(0.01f, minDistance);
        float gain = dist <= min ? 1f : min / dist;
        if (maxDistance > min)
        {
            float edge = Math.Clamp((maxDistance - dist) / (maxDistance * 0.25f), 0f, 1f);
            gain *= edge;
        }
        float pan = dist > 0.5f ? Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * 0.7f * MathF.Min(1f, dist / (min * 2f)) : 0f;
        return (gain, pan);
    }
}

/// <summary>
/// Plays clips: one-shots (many may overlap) and one main clip that may loop. The output volume is
/// the source volume times its group's gain, kept up to date every frame while playing; the group's
/// low-pass muffles it. A spatial source is also heard by distance and direction from the listener
/// (<see cref="AudioListener"/>), and with a Doppler shift as it passes.
/// </summary>
public sealed class SoundSource : Component, ILateFrameStep
{
    public SoundClip Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool PlayWhenActivated;
    public MixerGroup Group;
    /// <summary>Heard from where the object is (distance and direction), not as part of the listener's own surroundings.</summary>
    public bool Spatial;
    /// <summary>Full loudness within this many metres; half at twice as far.</summary>
    public float MinDistance = 6f;
    /// <summary>Nothing is heard beyond this.</summary>
    public float MaxDistance = 150f;
    /// <summary>0 none, 1 the real Doppler shift of a passing sound.</summary>
    public float DopplerScale;
    /// <summary>This source's own muffling above a frequency (0: none); the lower of it and the group's applies.</summary>
    public float LowPassHz;

    private int _voice;
    private readonly List<(int voice, float scale)> _shots = new(17);
    private float _spatialGain = 1f, _pan, _doppler = 1f, _lastDistance = -1f;

    private IAudioOutput Out => Runtime?.Platform.Audio;
    private float GroupGain => Group?.Gain ?? 1f;

    public bool IsPlaying => _voice != 0 && (Out?.IsPlaying(_voice) ?? false);

    protected override void OnActivated() { if (PlayWhenActivated) Play(); }
    protected override void OnDeactivated() => Stop();

    private float Cutoff
    {
        get
        {
            float g = Group?.LowPassHz ?? 0f, own = LowPassHz;
            return g <= 0 ? MathF.Max(0, own) : own <= 0 ? g : MathF.Min(g, own);
        }
    }

    private float MainVolume => Math.Clamp(Volume, 0, 1) * GroupGain * _spatialGain;

    public void Play()
    {
        var o = Out;
        if (o == null || Clip == null || !IsActive) return;
        if (_voice != 0) o.Stop(_voice);
        UpdateSpatial(0f);
        _voice = o.Play(Clip, MainVolume, Pitch * _doppler, Loop);
        ApplyShape(o, _voice);
    }

    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        var o = Out;
        if (o == null || clip == null || !IsActive) return;
        if (_voice == 0 && _shots.Count == 0) UpdateSpatial(0f);
        int v = o.Play(clip, Math.Clamp(Volume * volumeScale, 0, 1) * GroupGain * _spatialGain, Pitch * _doppler, false);
        if (v == 0) return;
        ApplyShape(o, v);
        _shots.Add((v, volumeScale));
        if (_shots.Count > 16) _shots.RemoveAt(0);
    }

    private void ApplyShape(IAudioOutput o, int voice)
    {
        if (voice == 0) return;
        o.SetPan(voice, _pan);
        o.SetLowPass(voice, Cutoff);
    }

    public void Stop()
    {
        var o = Out;
        if (o != null)
        {
            if (_voice != 0) o.Stop(_voice);
            for (int i = 0; i < _shots.Count; i++) o.Stop(_shots[i].voice);
        }
        _voice = 0;
        _shots.Clear();
    }

    private void UpdateSpatial(float dt)
    {
        if (!Spatial) { _spatialGain = 1f; _pan = 0f; _doppler = 1f; return; }
        var ear = AudioListener.Of(Runtime);
        if (ear == null) { _spatialGain = 1f; _pan = 0f; _doppler = 1f; return; }
        var at = Node.Position;
        var earPos = ear.Position;
        var right = Vector3.Transform(Vector3.UnitX, ear.Rotation);
        (_spatialGain, _pan) = AudioListener.Hear(earPos, right, at, MinDistance, MaxDistance);
        float dist = Vector3.Distance(earPos, at);
        if (DopplerScale > 0 && dt > 0 && _lastDistance >= 0)
        {
            // closing speed from the change of distance; sound at 343 m/s
            float radial = Math.Clamp((dist - _lastDistance) / dt, -60f, 60f);
            float target = 343f / (343f + radial * DopplerScale);
            _doppler += (target - _doppler) * MathF.Min(1f, dt * 8f);
        }
        _lastDistance = dist;
    }

    public void OnLateFrame()
    {
        var o = Out;
        if (o == null) return;
        if (_voice == 0 && _shots.Count == 0) { _lastDistance = -1f; return; }
        UpdateSpatial(Clock?.DeltaTime ?? 0f);
        float g = GroupGain * _spatialGain;
        float lp = Cutoff;
        if (_voice != 0)
        {
            if (!o.IsPlaying(_voice)) _voice = 0;
            else
            {
                o.SetVolume(_voice, Math.Clamp(Volume, 0, 1) * g);
                o.SetPitch(_voice, Pitch * _doppler);
                o.SetPan(_voice, _pan);
                o.SetLowPass(_voice, lp);
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (!o.IsPlaying(s.voice)) { _shots.RemoveAt(i); continue; }
            o.SetVolume(s.voice, Math.Clamp(Volume * s.scale, 0, 1) * g);
            o.SetPan(s.voice, _pan);
            o.SetLowPass(s.voice, lp);
        }
    }
}

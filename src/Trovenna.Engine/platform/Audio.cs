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
/// Plays clips: one-shots (many may overlap) and one main clip that may loop. The output volume is
/// the source volume times its group's gain, kept up to date every frame while playing.
/// </summary>
public sealed class SoundSource : Component, ILateFrameStep
{
    public SoundClip Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool PlayWhenActivated;
    public MixerGroup Group;

    private int _voice;
    private readonly List<(int voice, float scale)> _shots = new();
    private float _appliedGain = -1f;

    private IAudioOutput Out => Runtime?.Platform.Audio;
    private float GroupGain => Group?.Gain ?? 1f;

    public bool IsPlaying => _voice != 0 && (Out?.IsPlaying(_voice) ?? false);

    protected override void OnActivated() { if (PlayWhenActivated) Play(); }
    protected override void OnDeactivated() => Stop();

    public void Play()
    {
        var o = Out;
        if (o == null || Clip == null || !IsActive) return;
        if (_voice != 0) o.Stop(_voice);
        _appliedGain = GroupGain;
        _voice = o.Play(Clip, Math.Clamp(Volume, 0, 1) * _appliedGain, Pitch, Loop);
    }

    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        var o = Out;
        if (o == null || clip == null || !IsActive) return;
        int v = o.Play(clip, Math.Clamp(Volume * volumeScale, 0, 1) * GroupGain, Pitch, false);
        if (v != 0) { _shots.Add((v, volumeScale)); if (_shots.Count > 16) _shots.RemoveAt(0); }
    }

    public void Stop()
    {
        var o = Out;
        if (o != null)
        {
            if (_voice != 0) o.Stop(_voice);
            foreach (var s in _shots) o.Stop(s.voice);
        }
        _voice = 0;
        _shots.Clear();
    }

    public void OnLateFrame()
    {
        var o = Out;
        if (o == null) return;
        float g = GroupGain;
        if (_voice != 0)
        {
            if (!o.IsPlaying(_voice)) _voice = 0;
            else
            {
                o.SetVolume(_voice, Math.Clamp(Volume, 0, 1) * g);
                o.SetPitch(_voice, Pitch);
            }
        }
        if (_shots.Count > 0 && g != _appliedGain)
            foreach (var s in _shots) o.SetVolume(s.voice, Math.Clamp(Volume * s.scale, 0, 1) * g);
        _appliedGain = g;
    }
}

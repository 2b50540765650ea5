using System.Numerics;

namespace Trovenna.Engine.Core;

/// <summary>One keyframe of a track: the target's local position and rotation at a time in seconds.</summary>
public readonly record struct AnimationKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>The keyframes of one child object inside a state, in rising time order.</summary>
public sealed class AnimationTrack
{
    public Node Target;
    public readonly List<AnimationKey> Keys = new();

    public AnimationTrack(Node target) { Target = target; }

    /// <summary>The local pose at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) { position = Target.LocalPosition; rotation = Target.LocalRotation; return; }
        if (time <= keys[0].Time || n == 1) { position = keys[0].Position; rotation = keys[0].Rotation; return; }
        var last = keys[n - 1];
        if (time >= last.Time) { position = last.Position; rotation = last.Rotation; return; }
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1]; var b = keys[i];
        float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
    }
}

/// <summary>A named clip: tracks for a set of child objects and a length in seconds.</summary>
public sealed class AnimatorState : ICopyRemap
{
    public readonly string Name;
    public float Length;
    /// <summary>Starts again from the beginning when it reaches its end.</summary>
    public bool Loop;
    public readonly List<AnimationTrack> Tracks = new();

    public AnimatorState(string name, float length) { Name = name; Length = MathF.Max(0, length); }

    /// <summary>Adds a keyframe for <paramref name="target"/>; keys of one target must come in time order.</summary>
    public AnimatorState Key(Node target, float time, Vector3 position, Quaternion rotation)
    {
        AnimationTrack track = null;
        foreach (var t in Tracks) if (t.Target == target) { track = t; break; }
        if (track == null) Tracks.Add(track = new AnimationTrack(target));
        track.Keys.Add(new AnimationKey(time, position, rotation));
        return this;
    }

    /// <summary>A copied object gets its own state whose tracks point at the copied children.</summary>
    public object CopyRemapped(Func<object, object> map)
    {
        var s = new AnimatorState(Name, Length) { Loop = Loop };
        foreach (var t in Tracks)
        {
            var nt = new AnimationTrack(map(t.Target) as Node ?? t.Target);
            nt.Keys.AddRange(t.Keys);
            s.Tracks.Add(nt);
        }
        return s;
    }
}

/// <summary>
/// A small animation state machine for object transforms (doors, flaps, barriers). Each state moves
/// the local position and rotation of some child objects along keyframes. <see cref="Play"/> jumps to
/// a state's start; <see cref="CrossFade"/> blends from the pose the objects have now into the state
/// over a part of the state's length. Runs on scaled game time, so a paused game holds the pose.
/// </summary>
public sealed class Animator : Component, IFrameStep
{
    private List<AnimatorState> _states = new(); // copied per object copy (the states remap their targets)
    private AnimatorState _current;
    private float _time, _fadeTime, _fadeLength;
    private Vector3[] _fromPos = Array.Empty<Vector3>();
    private Quaternion[] _fromRot = Array.Empty<Quaternion>();

    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Name of the state playing or last played; null before any.</summary>
    public string CurrentState => _current?.Name;
    /// <summary>True while a state is still moving (or blending in).</summary>
    public bool IsPlaying => _current != null && (_current.Loop || _time < _current.Length || _fadeTime < _fadeLength);
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    public AnimatorState AddState(string name, float length)
    {
        var s = new AnimatorState(name, length);
        _states.Add(s);
        return s;
    }

    public AnimatorState GetState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Starts a state from its beginning at once.</summary>
    public bool Play(string state)
    {
        var s = Find(state);
        if (s == null) return false;
        _current = s; _time = 0; _fadeTime = _fadeLength = 0;
        Apply();
        return true;
    }

    /// <summary>Starts a state, blending from the current pose over <paramref name="normalizedTransition"/> × its length.</summary>
    public bool CrossFade(string state, float normalizedTransition)
    {
        var s = Find(state);
        if (s == null) return false;
        int n = s.Tracks.Count;
        if (_fromPos.Length < n) { _fromPos = new Vector3[n]; _fromRot = new Quaternion[n]; }
        for (int i = 0; i < n; i++)
        {
            var target = s.Tracks[i].Target;
            _fromPos[i] = target?.LocalPosition ?? Vector3.Zero;
            _fromRot[i] = target?.LocalRotation ?? Quaternion.Identity;
        }
        _current = s; _time = 0; _fadeTime = 0;
        _fadeLength = MathF.Max(0, normalizedTransition) * s.Length;
        Apply();
        return true;
    }

    /// <summary>Advances the current state by <paramref name="seconds"/> (the frame step calls it with the frame's game time).</summary>
    public void Advance(float seconds)
    {
        if (_current == null || seconds <= 0 || !IsPlaying) return;
        _time += seconds;
        if (_fadeTime < _fadeLength) _fadeTime = MathF.Min(_fadeLength, _fadeTime + seconds);
        if (_current.Loop && _current.Length > 0) { while (_time > _current.Length) _time -= _current.Length; }
        else if (_time > _current.Length) _time = _current.Length;
        Apply();
    }

    public void OnFrame() => Advance(Clock.DeltaTime);

    private AnimatorState Find(string state)
    {
        var s = GetState(state);
        if (s == null) Log.Warning($"Animator on {Node?.Path ?? "?"}: no state named \"{state}\"");
        return s;
    }

    private void Apply()
    {
        var s = _current;
        float w = _fadeLength > 0 ? _fadeTime / _fadeLength : 1f;
        for (int i = 0; i < s.Tracks.Count; i++)
        {
            var tr = s.Tracks[i];
            if (tr.Target == null) continue;
            tr.Sample(_time, out var p, out var r);
            if (w < 1f && i < _fromPos.Length)
            {
                p = Vector3.Lerp(_fromPos[i], p, w);
                r = Quaternion.Slerp(_fromRot[i], r, w);
            }
            tr.Target.LocalPosition = p;
            tr.Target.LocalRotation = r;
        }
    }

    // Each copy of an object gets fresh blend buffers (the copier shares arrays of values).
    protected override void OnCreated()
    {
        _fromPos = Array.Empty<Vector3>(); _fromRot = Array.Empty<Quaternion>();
        if (_current != null) _current = GetState(_current.Name);
    }
}

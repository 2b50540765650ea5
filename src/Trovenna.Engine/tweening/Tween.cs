using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Tweening;

public enum LoopMode { Restart, Yoyo }

/// <summary>
/// One animated value. Made by <see cref="TweenSystem"/> (or the To… helpers); configured fluently
/// right after creation. The start value is taken when the tween starts moving (after its delay).
/// </summary>
public sealed class Tween
{
    internal Action Capture;          // reads the start value
    internal Action<float> Apply;     // eased progress 0..1 → value
    internal float Elapsed;
    internal bool StartedMoving;
    internal int LoopsDone;

    public object Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool RealTime { get; private set; }
    /// <summary>-1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    public bool IsAlive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    internal Action Completed;
    internal Action Updated;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Runs on real time, so it keeps moving while the game is paused.</summary>
    public Tween SetRealTime(bool real = true) { RealTime = real; return this; }
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart) { Loops = loops == 0 ? 1 : loops; LoopMode = mode; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    public Tween OnUpdate(Action action) { Updated += action; return this; }

    /// <summary>0..1 of the current loop.</summary>
    public float Progress => Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
}

/// <summary>
/// Runs every tween of the game once a frame, after routines. Tweens live until they complete or are
/// killed; killing (also from inside a completion callback) takes effect at once and is safe.
/// </summary>
public sealed class TweenSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _updating;

    internal TweenSystem(GameRuntime runtime) { _runtime = runtime; }

    public int Count { get { int n = 0; foreach (var t in _tweens) if (t.IsAlive) n++; foreach (var t in _added) if (t.IsAlive) n++; return n; } }

    // ----- making tweens -----

    public Tween Float(object target, Func<float> get, Action<float> set, float to, float duration)
    {
        float from = 0;
        return Add(target, duration, () => from = get(), p => set(from + (to - from) * p));
    }

    public Tween Vector2(object target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
    {
        Vector2 from = default;
        return Add(target, duration, () => from = get(), p => set(System.Numerics.Vector2.Lerp(from, to, p)));
    }

    public Tween Vector3(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Add(target, duration, () => from = get(), p => set(from + (to - from) * p));
    }

    public Tween Rotation(object target, Func<Quaternion> get, Action<Quaternion> set, Quaternion to, float duration)
    {
        Quaternion from = Quaternion.Identity;
        return Add(target, duration, () => from = get(), p => set(Quaternion.Slerp(from, to, p)));
    }

    public Tween Color(object target, Func<Rgba> get, Action<Rgba> set, Rgba to, float duration)
    {
        Rgba from = default;
        return Add(target, duration, () => from = get(), p => set(Rgba.Lerp(from, to, p)));
    }

    /// <summary>A tween that only waits and then completes (a delayed call that can be killed by target).</summary>
    public Tween Delay(object target, float duration) => Add(target, duration, () => { }, _ => { });

    private Tween Add(object target, float duration, Action capture, Action<float> apply)
    {
        var t = new Tween { Target = target, Duration = Math.Max(0, duration), Capture = capture, Apply = apply };
        _added.Add(t);
        return t;
    }

    // ----- killing -----

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> each first jumps to its end value and completes.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        n += KillIn(_tweens, target, complete);
        n += KillIn(_added, target, complete);
        return n;
    }

    /// <summary>Kills every tween of the game, completing each one or not.</summary>
    public int KillAll(bool complete = false) => Kill(null, complete);

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsAlive && Equals(t.Target, target)) return true;
        foreach (var t in _added) if (t.IsAlive && Equals(t.Target, target)) return true;
        return false;
    }

    private int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        // Index loop over a count taken now: tweens made by completion callbacks are left alone.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsAlive || (target != null && !Equals(t.Target, target))) continue;
            t.IsAlive = false;
            n++;
            if (complete) Finish(t);
        }
        if (!_updating) list.RemoveAll(x => !x.IsAlive);
        return n;
    }

    private void Finish(Tween t)
    {
        try
        {
            if (!t.StartedMoving) { t.StartedMoving = true; t.Capture(); }
            bool yoyoBack = t.LoopMode == LoopMode.Yoyo && t.Loops > 0 && t.Loops % 2 == 0;
            t.Apply(yoyoBack ? 0f : Easing.Evaluate(t.Ease, 1f));
            t.IsComplete = true;
            t.Completed?.Invoke();
        }
        catch (Exception e) { _runtime.ReportException(t.Target as Component, "tween completion", e); }
    }

    /// <summary>Drops tweens whose target object died with its scene.</summary>
    internal void KillOrphans()
    {
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list)
            {
                var node = t.Target switch { Node n => n, Component c => c.Node, _ => null };
                if (node != null && (node.IsDestroyed || node.Scene.IsUnloaded)) t.IsAlive = false;
            }
        _tweens.RemoveAll(x => !x.IsAlive);
        _added.RemoveAll(x => !x.IsAlive);
    }

    // ----- running -----

    internal void Update()
    {
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        float dt = _runtime.Clock.DeltaTime, rdt = _runtime.Clock.RealDeltaTime;
        _updating = true;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsAlive) continue;
            try { Advance(t, t.RealTime ? rdt : dt); }
            catch (Exception e)
            {
                t.IsAlive = false;
                _runtime.ReportException(t.Target as Component, "tween", e);
            }
        }
        _updating = false;
        _tweens.RemoveAll(x => !x.IsAlive);
    }

    private void Advance(Tween t, float dt)
    {
        if (!t.StartedMoving)
        {
            if (t.Delay > 0)
            {
                // Time left over after the delay counts towards the tween itself.
                float rest = dt - t.Delay;
                t.SetDelay(Math.Max(0, t.Delay - dt));
                if (rest < 0) return;
                dt = rest;
            }
            t.StartedMoving = true;
            t.Capture();
        }
        t.Elapsed += dt;
        while (t.IsAlive)
        {
            if (t.Duration > 0 && t.Elapsed < t.Duration)
            {
                t.Apply(Eased(t, t.Elapsed / t.Duration));
                t.Updated?.Invoke();
                return;
            }
            // End of a loop.
            t.Apply(Eased(t, 1f));
            t.Updated?.Invoke();
            t.LoopsDone++;
            if (t.Loops < 0 || t.LoopsDone < t.Loops)
            {
                t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
                if (t.Duration <= 0) return; // zero-length endless loop: once a frame
                continue;
            }
            t.IsAlive = false;
            t.IsComplete = true;
            t.Completed?.Invoke();
            return;
        }
    }

    private static float Eased(Tween t, float p)
    {
        bool backwards = t.LoopMode == LoopMode.Yoyo && (t.LoopsDone % 2 == 1);
        float e = Easing.Evaluate(t.Ease, p);
        return backwards ? 1 - e : e;
    }
}

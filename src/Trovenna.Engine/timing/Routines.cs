using System.Collections;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Timing;

/// <summary>
/// What a step-wise routine yields to say how long to wait before its next step.
/// Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Waits the given seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    /// <summary>Waits the given seconds of real time (runs on while the game is paused).</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    /// <summary>Waits until the end of the current frame, after every late-frame step.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    /// <summary>Waits one frame.</summary>
    public static readonly Wait NextFrame = new WaitFrame();
    /// <summary>Checks the condition once a frame and goes on when it holds.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitSeconds : Wait
    {
        public readonly float Duration; public readonly bool Real;
        public WaitSeconds(float s, bool real) { Duration = s; Real = real; }
    }
    internal sealed class WaitEndOfFrame : Wait { }
    internal sealed class WaitFrame : Wait { }
    internal sealed class WaitUntil : Wait
    {
        public readonly Func<bool> Condition;
        public WaitUntil(Func<bool> c) { Condition = c; }
    }
}

/// <summary>A running step-wise routine. Stop it through its owner or with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Until, Child }

    internal Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Until;
    internal long YieldFrame;
    internal Func<bool> Condition;
    internal Routine Child;
    internal RoutineRunner Runner;

    public string Name { get; internal set; }
    public bool IsRunning { get; internal set; }

    public void Stop() => Runner?.Stop(this);
}

/// <summary>Runs step-wise routines: resumes each once its wait is over, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _endOfFramePhase;

    internal RoutineRunner(GameRuntime runtime) { _runtime = runtime; }

    public int Count => _routines.Count + _added.Count;

    internal Routine Start(Component owner, IEnumerator body, string name)
    {
        var r = new Routine { Owner = owner, Name = name, IsRunning = true, Runner = this };
        r.Stack.Push(body);
        owner?.TrackRoutine(r);
        // The first step runs at once, up to the first wait.
        Step(r);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Owner?.UntrackRoutine(r);
        r.Child?.Runner?.Stop(r.Child);
    }

    /// <summary>The frame phase: resumes routines waiting on time, frames or conditions.</summary>
    internal void Run()
    {
        _endOfFramePhase = false;
        Commit();
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Kind == Routine.WaitKind.EndOfFrame) continue;
            if (Ready(r)) Step(r);
        }
    }

    /// <summary>The end-of-frame phase: resumes routines that waited for the end of this frame.</summary>
    internal void RunEndOfFrame()
    {
        _endOfFramePhase = true;
        Commit();
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame && r.YieldFrame <= _runtime.Clock.FrameCount) Step(r);
        }
        _endOfFramePhase = false;
        _routines.RemoveAll(x => !x.IsRunning);
    }

    private void Commit()
    {
        if (_added.Count == 0) return;
        _routines.AddRange(_added);
        _added.Clear();
    }

    private bool Ready(Routine r)
    {
        var c = _runtime.Clock;
        switch (r.Kind)
        {
            case Routine.WaitKind.Frame: return c.FrameCount > r.YieldFrame;
            case Routine.WaitKind.GameTime: return c.GameTime >= r.Until - 1e-5;
            case Routine.WaitKind.RealTime: return c.RealTime >= r.Until - 1e-5;
            case Routine.WaitKind.Until: return SafeCheck(r);
            case Routine.WaitKind.Child: return !r.Child.IsRunning;
            default: return false;
        }
    }

    private void Step(Routine r)
    {
        var c = _runtime.Clock;
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportException(r.Owner, "routine " + (r.Name ?? top.GetType().Name), e);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue; // the parent goes on in the same step
            }
            switch (top.Current)
            {
                case null:
                case Wait.WaitFrame:
                    r.Kind = Routine.WaitKind.Frame; r.YieldFrame = c.FrameCount; return;
                case Wait.WaitSeconds ws:
                    r.Kind = ws.Real ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
                    r.Until = (ws.Real ? c.RealTime : c.GameTime) + Math.Max(0, ws.Duration);
                    return;
                case Wait.WaitEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    // Yielded during the end-of-frame phase: wait for the next frame's end.
                    r.YieldFrame = _endOfFramePhase ? c.FrameCount + 1 : c.FrameCount;
                    return;
                case Wait.WaitUntil wu:
                    r.Kind = Routine.WaitKind.Until; r.Condition = wu.Condition;
                    if (SafeCheck(r)) continue;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Kind = Routine.WaitKind.Child; r.Child = null;
                    if (!other.IsRunning) continue;
                    r.Child = other; return;
                default:
                    r.Kind = Routine.WaitKind.Frame; r.YieldFrame = c.FrameCount; return;
            }
        }
    }

    private bool SafeCheck(Routine r)
    {
        try { return r.Condition(); }
        catch (Exception e) { _runtime.ReportException(r.Owner, "routine condition " + r.Name, e); Stop(r); return false; }
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.IsRunning = false;
        foreach (var r in _added) r.IsRunning = false;
        _routines.Clear(); _added.Clear();
    }
}

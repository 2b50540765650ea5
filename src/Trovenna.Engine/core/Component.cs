using System.Collections;
using Trovenna.Engine.Timing;

namespace Trovenna.Engine.Core;

/// <summary>
/// Runs once a frame at its start, after the widgets have taken this frame's pointer and keys and before
/// the fixed physics steps: the place to turn the player's input into what the physics steps use, so the
/// physics of a frame sees the input of the same frame.
/// </summary>
public interface IInputStep { void OnInput(); }
/// <summary>
/// Runs every frame while active, after this frame's fixed steps (so bodies have moved) and before the
/// timed callbacks, routines and tweens.
/// </summary>
public interface IFrameStep { void OnFrame(); }
/// <summary>
/// Runs after every frame step, timed callback, routine and tween of the frame: what it reads is final for
/// the frame (trip timers, read-outs, cameras that follow what moved).
/// </summary>
public interface ILateFrameStep { void OnLateFrame(); }
/// <summary>
/// Runs every fixed physics step (50 Hz) while active, before the physics world steps; zero, one or a few
/// times a frame, as the accumulated frame time asks.
/// </summary>
public interface IFixedStep { void OnFixedStep(); }
/// <summary>Receives zone contacts of its object (its own zone or its own probe), after each physics step.</summary>
public interface IZoneListener
{
    void OnZoneEnter(Node other);
    void OnZoneStay(Node other);
    void OnZoneLeave(Node other);
}

/// <summary>
/// Marks a component that is created as soon as its scene is live, shown or not: a singleton on a
/// screen that starts hidden publishes itself (and can be called) before that screen first opens, so
/// the first opening behaves like every later one. It becomes active, and runs its first frame, only
/// once its object is shown. Creation runs after the shown objects of the scene were created.
/// </summary>
public interface ICreatedWithScene { }

/// <summary>
/// Behaviour attached to a scene object.
/// <para>Lifecycle of one component: created (<see cref="OnCreated"/>, the first time its object is active, or
/// when its scene goes live for an <see cref="ICreatedWithScene"/>),
/// becomes active (<see cref="OnActivated"/>), runs its first frame (<see cref="OnFirstFrame"/>, at the start
/// of the next frame, before any of its steps), takes its steps while active, becomes inactive
/// (<see cref="OnDeactivated"/>: hidden, a parent hidden, disabled or destroyed), destroyed
/// (<see cref="OnDestroyed"/>, once).</para>
/// <para>One frame of the runtime, in order:
/// 1. the clocks advance; structural changes (objects shown, hidden, created, destroyed) are committed;
/// 2. first frames of components that became active;
/// 3. engine systems read input (widgets take pointer and keys; buttons fire their clicks here);
/// 4. input steps (<see cref="IInputStep"/>);
/// 5. fixed steps: for each due step, every <see cref="IFixedStep"/>, then the systems' fixed step (physics),
///    then zone enter/stay/leave;
/// 6. frame steps (<see cref="IFrameStep"/>);
/// 7. timed callbacks, then step-wise routines, then tweens;
/// 8. after-frame steps (<see cref="ILateFrameStep"/>), then the systems' after-frame work;
/// 9. routines waiting for the end of the frame; structural changes are committed again; the background
///    scene load advances.</para>
/// <para>Within one kind of step components run in the order they became active. Where one component must
/// see another's work of the same frame, the later one is called by the earlier (or they use two kinds of
/// step); nothing relies on the order of activation.</para>
/// <para>Timed callbacks and step-wise routines belong to the component and stop when it becomes inactive.
/// Per-frame work is opt-in: the loop calls only the step interfaces a component implements.</para>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created, Started, Active, Destroyed;
    internal bool StartQueued;
    internal List<Scheduler.Entry> Scheduled;
    internal List<Routine> Routines;

    public Node Node { get; internal set; }
    public GameRuntime Runtime => Node?.Scene?.Runtime;
    public GameClock Clock => Runtime?.Clock;

    /// <summary>A disabled component on an active object gets no steps (its object stays as it is).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.RefreshComponent(this);
        }
    }

    /// <summary>True while enabled, alive and its object is active in the hierarchy.</summary>
    public bool IsActive => Active;

    // ----- lifecycle hooks -----

    /// <summary>
    /// Once, the first time the object is active. <see cref="Node"/>, <see cref="Runtime"/> and the fields the
    /// scene set are there; other components of the scene may not be created yet (a singleton publishes
    /// itself here). Timed work may be scheduled.
    /// </summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time the component becomes active (after <see cref="OnCreated"/> the first time).</summary>
    protected virtual void OnActivated() { }
    /// <summary>
    /// Once, at the start of the first frame after the component became active, before any of its steps.
    /// Every component that was active when the scene was built has been created by then.
    /// </summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Each time the component stops being active; its timed callbacks and routines are already stopped.</summary>
    protected virtual void OnDeactivated() { }
    /// <summary>Once, when its object is destroyed or its scene unloaded (after <see cref="OnDeactivated"/>).</summary>
    protected virtual void OnDestroyed() { }

    internal void CallCreated() => OnCreated();
    internal void CallActivated() => OnActivated();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallDestroyed() => OnDestroyed();

    // ----- timed callbacks -----

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Schedule(string name, float delay, Action action) => ScheduleCore(name, action, delay, -1, false);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> s and then every <paramref name="interval"/> s.</summary>
    public void ScheduleRepeating(string name, float delay, float interval, Action action) =>
        ScheduleCore(name, action, delay, Math.Max(0, interval), false);

    /// <summary>As <see cref="Schedule"/>, on real time (runs while the game is paused).</summary>
    public void ScheduleReal(string name, float delay, Action action) => ScheduleCore(name, action, delay, -1, true);

    private void ScheduleCore(string name, Action action, double delay, double interval, bool real)
    {
        var rt = Runtime;
        if (rt == null || !Active || action == null) return; // inactive objects run no timed work
        rt.Scheduler.Add(this, name ?? action.Method.Name, action, delay, interval, real);
    }

    public bool IsScheduled(string name)
    {
        if (Scheduled == null) return false;
        foreach (var e in Scheduled) if (!e.Cancelled && e.Name == name) return true;
        return false;
    }

    public bool IsAnythingScheduled()
    {
        if (Scheduled == null) return false;
        foreach (var e in Scheduled) if (!e.Cancelled) return true;
        return false;
    }

    public void CancelScheduled(string name)
    {
        if (Scheduled == null) return;
        for (int i = Scheduled.Count - 1; i >= 0; i--)
        {
            var e = Scheduled[i];
            if (e.Name != name) continue;
            Runtime?.Scheduler.Cancel(e);
            Scheduled.RemoveAt(i);
        }
    }

    public void CancelAllScheduled()
    {
        if (Scheduled == null) return;
        foreach (var e in Scheduled) Runtime?.Scheduler.Cancel(e);
        Scheduled.Clear();
    }

    internal void TrackScheduled(Scheduler.Entry e) => (Scheduled ??= new List<Scheduler.Entry>()).Add(e);
    internal void UntrackScheduled(Scheduler.Entry e) => Scheduled?.Remove(e);

    // ----- step-wise routines -----

    /// <summary>Starts a routine; its first step runs now. Returns null when the component is inactive.</summary>
    public Routine StartRoutine(IEnumerator body, string name = null)
    {
        var rt = Runtime;
        if (body == null) return null;
        if (rt == null || !Active)
        {
            Log.Warning($"Routine {name ?? body.GetType().Name} not started: {Node?.Path ?? "?"} is inactive");
            return null;
        }
        return rt.Routines.Start(this, body, name);
    }

    public void StopRoutine(string name)
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) if (r.Name == name) r.Stop();
    }

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    internal void TrackRoutine(Routine r) => (Routines ??= new List<Routine>()).Add(r);
    internal void UntrackRoutine(Routine r) => Routines?.Remove(r);

    // ----- conveniences -----
    public T Get<T>() where T : class => Node?.Get<T>();

    /// <summary>A shallow copy used when objects are copied from a template; internal state is reset.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Node = null; c.Created = c.Started = c.Active = c.Destroyed = c.StartQueued = false;
        c.Scheduled = null; c.Routines = null;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {Node?.Path ?? "(detached)"}";
}

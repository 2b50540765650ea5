using System.Collections;
using Trovenna.Engine.Timing;

namespace Trovenna.Engine.Core;

/// <summary>Runs every frame while active.</summary>
public interface IFrameStep { void OnFrame(); }
/// <summary>Runs after every frame step of the frame, timed callbacks, routines and tweens.</summary>
public interface ILateFrameStep { void OnLateFrame(); }
/// <summary>Runs every fixed physics step (50 Hz) while active.</summary>
public interface IFixedStep { void OnFixedStep(); }
/// <summary>Receives zone contacts of its object (its own zone or its own probe).</summary>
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
/// Behaviour attached to a scene object. Lifecycle, in order: created (the first time its object
/// is active, or when its scene goes live for an <see cref="ICreatedWithScene"/>), becomes active, first frame (before its first frame step), every frame / after every
/// frame / fixed steps (by implementing the step interfaces), becomes inactive, destroyed.
/// Timed callbacks and step-wise routines belong to the component and stop when it becomes inactive.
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

    // Lifecycle hooks.
    protected virtual void OnCreated() { }
    protected virtual void OnActivated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnDeactivated() { }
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

using Trovenna.Engine.Core;

namespace Trovenna.Engine.Timing;

/// <summary>
/// Timed callbacks by operation name, once or repeating, on game time or on real time.
/// Due work sits in one queue per time base ordered by (due time, sequence), so callbacks due
/// in the same frame run in the order they were scheduled. Work scheduled while the queue is
/// being run waits for the next frame. A repeating callback that fell behind runs once per frame
/// (keeping its phase) until it has caught up, never in a burst.
/// </summary>
public sealed class Scheduler
{
    internal sealed class Entry
    {
        public Component Owner;
        public string Name;
        public Action Action;
        public double Due;
        public double Interval; // < 0: once
        public bool RealTime;
        public bool Cancelled;
        public long Seq;
    }

    private readonly GameRuntime _runtime;
    private readonly PriorityQueue<Entry, (double, long)> _game = new();
    private readonly PriorityQueue<Entry, (double, long)> _real = new();
    private readonly List<Entry> _due = new();
    private long _seq;

    internal Scheduler(GameRuntime runtime) { _runtime = runtime; }

    /// <summary>Number of live (not cancelled) entries; for tests and diagnostics.</summary>
    public int Count { get; private set; }

    internal Entry Add(Component owner, string name, Action action, double delay, double interval, bool realTime)
    {
        var clock = _runtime.Clock;
        double now = realTime ? clock.RealTime : clock.GameTime;
        var e = new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = now + Math.Max(0, delay), Interval = interval, RealTime = realTime, Seq = ++_seq
        };
        var queue = realTime ? _real : _game;
        // Cancelled entries wait in the queue until their time; a queue mostly of those is rebuilt.
        if (queue.Count > 2 * Count + 256) Compact(queue);
        queue.Enqueue(e, (e.Due, e.Seq));
        owner?.TrackScheduled(e);
        Count++;
        return e;
    }

    internal void Cancel(Entry e)
    {
        if (e.Cancelled) return;
        e.Cancelled = true;
        Count--;
        // The entry may wait in the queue long after: it must not keep its component (and scene) alive.
        e.Owner = null;
        e.Action = null;
    }

    private static void Compact(PriorityQueue<Entry, (double, long)> queue)
    {
        var live = new List<(Entry, (double, long))>(queue.Count);
        while (queue.TryDequeue(out var e, out var key))
            if (!e.Cancelled) live.Add((e, key));
        queue.EnqueueRange(live);
    }

    internal void Run()
    {
        Drain(_game, _runtime.Clock.GameTime);
        Drain(_real, _runtime.Clock.RealTime);
    }

    private void Drain(PriorityQueue<Entry, (double, long)> queue, double now)
    {
        _due.Clear();
        while (queue.TryPeek(out var e, out var key) && key.Item1 <= now + 1e-5)
        {
            queue.Dequeue();
            if (!e.Cancelled) _due.Add(e);
        }
        foreach (var e in _due)
        {
            if (e.Cancelled) continue; // cancelled by an earlier callback this frame
            if (e.Interval >= 0)
            {
                e.Due += Math.Max(e.Interval, 1e-6);
                e.Seq = ++_seq;
                queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                e.Cancelled = true;
                Count--;
                e.Owner?.UntrackScheduled(e);
            }
            _runtime.Invoke(e.Owner, "timed callback " + e.Name, e.Action);
        }
        _due.Clear();
    }
}

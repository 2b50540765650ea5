/*
 * Tests named callbacks, routines, prepared background work and the start-up timeline. The
 * callback and routine tests get a host and a worker from Setup, queue work on the worker, move
 * time by passing seconds to host.Frame, and compare a log with the expected order. The prepared
 * work and timeline tests need no host; the timeline reads a clock variable set by hand.
 */
using System.Collections;
using Trovenna.Engine.Core;
using Trovenna.Engine.Timing;

namespace Trovenna.Engine.Tests;

public class TimingTests
{
    /// <summary>
    /// The worker is assigned while the scene loads. One frame is run before it is handed out, so
    /// delays in the tests count from after that frame.
    /// </summary>
    private static (HeadlessHost host, Worker w) Setup()
    {
        Worker w = null;
        var (host, _) = TestKit.NewScene(s => w = s.CreateNode("worker").Add<Worker>());
        host.Frame();
        return (host, w);
    }

    [Fact]
    public void Callbacks_due_in_one_frame_run_in_scheduling_order_and_exactly_on_time()
    {
        var (host, w) = Setup();
        var log = new List<string>();
        // Scheduled first but due last: the due time decides, and scheduling order only breaks
        // ties. Names play no part, as b runs before a.
        w.Schedule("late", 0.5f, () => log.Add("late"));
        w.Schedule("b", 0.3f, () => log.Add("b"));
        w.Schedule("a", 0.3f, () => log.Add("a"));
        w.Schedule("c", 0.3f, () => log.Add("c"));
        host.Frame(0.29);
        Assert.Empty(log);
        // 0.3f is slightly more than 0.3 once widened to double, yet the callbacks must count as
        // due in the frame that brings the total to 0.3.
        host.Frame(0.01);
        Assert.Equal(new[] { "b", "a", "c" }, log);
        host.Frame(0.2);
        Assert.Equal(new[] { "b", "a", "c", "late" }, log);
        Assert.False(w.IsAnythingScheduled());
    }

    [Fact]
    public void Repeating_callback_that_fell_behind_runs_once_a_frame_keeping_its_phase()
    {
        var (host, w) = Setup();
        var times = new List<double>();
        w.ScheduleRepeating("tick", 1f, 1f, () => times.Add(host.Runtime.Clock.GameTime));
        host.Frame(3.5);           // due at 1, 2, 3: only one run this frame
        Assert.Single(times);
        host.Frame(0.01);          // catching up: one more per frame
        host.Frame(0.01);
        Assert.Equal(3, times.Count);
        host.Frame(0.01);          // caught up (next due at 4)
        Assert.Equal(3, times.Count);
        // Brings the time since scheduling to 4.03, just past the run due at 4. A timer that
        // restarted its period from the late run at 3.5 would not be due until 4.5.
        host.Frame(0.5);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void A_destroyed_object_with_a_callback_far_ahead_is_not_kept_alive_by_the_queue()
    {
        var (host, _) = Setup();
        // The strong reference stays inside this local function, so no variable of the test itself
        // can keep the worker alive during the collections below.
        WeakReference Schedule()
        {
            var w = host.Scene.CreateNode("far").Add<Worker>();
            host.Frame();
            w.Schedule("much later", 10_000f, () => { });
            w.Node.Destroy();
            host.Frame();
            return new WeakReference(w);
        }
        var gone = Schedule();
        // Repeated so that objects released only by a finalizer are collected in a later round.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(gone.IsAlive, "the cancelled callback still holds its component");
    }

    [Fact]
    public void Cancel_by_name_and_cancel_all_and_cancel_from_inside_a_callback()
    {
        var (host, w) = Setup();
        var log = new List<string>();
        // Both are due in the same frame and x comes first, so cancelling must also reach a
        // callback that is already due but has not run yet.
        w.Schedule("x", 0.1f, () => { log.Add("x"); w.CancelScheduled("y"); });
        w.Schedule("y", 0.1f, () => log.Add("y"));
        w.ScheduleRepeating("r", 0.1f, 0.1f, () => log.Add("r"));
        w.CancelScheduled("r");
        host.Frame(0.2);
        Assert.Equal(new[] { "x" }, log);
        w.Schedule("z", 0.1f, () => log.Add("z"));
        w.CancelAllScheduled();
        host.Frame(0.2);
        Assert.Equal(new[] { "x" }, log);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_work_but_not_real_time_work()
    {
        var (host, w) = Setup();
        var log = new List<string>();
        w.Schedule("game", 1f, () => log.Add("game"));
        w.ScheduleReal("real", 1f, () => log.Add("real"));
        host.Runtime.Clock.TimeScale = 0;
        host.Frame(2);
        Assert.Equal(new[] { "real" }, log);
        // At half speed 1.9 real seconds give 0.95 game seconds, just short of the due time; the
        // further 0.1 brings it to 1.
        host.Runtime.Clock.TimeScale = 0.5f;
        host.Frame(1.9);
        Assert.Equal(new[] { "real" }, log);
        host.Frame(0.1);
        Assert.Equal(new[] { "real", "game" }, log);
    }

    [Fact]
    public void Hiding_an_object_stops_its_timed_callbacks_and_routines_for_good()
    {
        var (host, w) = Setup();
        var log = new List<string>();
        IEnumerable Steps() { yield return Wait.Seconds(0.5f); log.Add("routine"); }
        w.Schedule("cb", 0.5f, () => log.Add("cb"));
        w.StartRoutine(w.Run(Steps()));
        w.Node.Hide();
        host.Frame(1);
        w.Node.Show();
        host.Frame(1);
        Assert.Empty(log);
        // The count shows that hiding removed the entries; a merely paused callback would still be
        // queued and could run after Show.
        Assert.Equal(0, host.Runtime.Scheduler.Count);
        // Inactive objects cannot start new work either.
        w.Node.Hide();
        // Scheduling on a hidden object is silently ignored, whereas StartRoutine reports the
        // refusal by returning null.
        w.Schedule("late", 0.1f, () => log.Add("late"));
        Assert.Null(w.StartRoutine(w.Run(Steps())));
        w.Node.Show();
        host.Frame(1);
        Assert.Empty(log);
    }

    [Fact]
    public void Routine_waits_for_game_seconds_real_seconds_frames_and_frame_end()
    {
        var (host, w) = Setup();
        var log = new List<string>();
        IEnumerable Steps()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return Wait.Seconds(1);
            log.Add("seconds");
            yield return Wait.RealSeconds(1);
            log.Add("real");
            yield return Wait.EndOfFrame;
            log.Add("end");
        }
        w.StartRoutine(w.Run(Steps()), "r");
        Assert.Equal(new[] { "start" }, log); // the first step runs at once
        host.Frame(0.1);
        Assert.Equal("frame", log[^1]);
        // The one-second game wait began in the previous frame, so this is its first half. The 5 s
        // frame adds nothing at scale 0, and the later 0.5 completes it.
        host.Frame(0.5);
        Assert.Equal("frame", log[^1]);
        host.Runtime.Clock.TimeScale = 0;
        host.Frame(5);
        Assert.Equal("frame", log[^1]);     // game-time wait frozen
        host.Runtime.Clock.TimeScale = 1;
        host.Frame(0.5);
        Assert.Equal("seconds", log[^1]);
        host.Runtime.Clock.TimeScale = 0;
        host.Frame(1);                      // real-time wait runs while paused; the end-of-frame wait ends this same frame
        Assert.Equal(new[] { "start", "frame", "seconds", "real", "end" }, log);
    }

    [Fact]
    public void Routines_stop_by_name_and_nested_routines_run_inline()
    {
        var (host, w) = Setup();
        var log = new List<string>();
        IEnumerable Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        // Yielding an enumerator makes the outer routine wait for it. It resumes in the same frame
        // in which the inner one ends, so inner2 and outer2 are logged together, before the loop's
        // turn.
        IEnumerable Outer() { log.Add("outer1"); yield return Inner().GetEnumerator(); log.Add("outer2"); }
        // Never ends by itself; only StopRoutine takes it out, which the final count of 0 relies
        // on.
        IEnumerable Loop() { while (true) { log.Add("loop"); yield return null; } }
        w.StartRoutine(w.Run(Outer()), "outer");
        w.StartRoutine(w.Run(Loop()), "loop");
        host.Frame();
        w.StopRoutine("loop");
        host.Frame();
        Assert.Equal(new[] { "outer1", "inner1", "loop", "inner2", "outer2", "loop" }, log);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }
}

public class PreparedWorkTests
{
    [Fact]
    public void A_started_result_is_handed_out_once_and_later_takes_make_their_own()
    {
        int made = 0;
        // The number returned tells which run made the result. The increment is interlocked
        // because started work may run on another thread.
        var work = new PreparedWork<int>(() => Interlocked.Increment(ref made));
        Assert.False(work.IsStarted);
        Assert.Equal(1, work.Take());        // nothing started: made on the spot
        work.Start();
        work.Start();                        // a second start while one waits changes nothing
        Assert.True(work.IsStarted);
        Assert.Equal(2, work.Take());        // the prepared one
        Assert.False(work.IsStarted);
        Assert.Equal(3, work.Take());        // taken already: a fresh one
        // A second Start that launched its own run would have brought this to 4.
        Assert.Equal(3, made);
    }

    [Fact]
    public void A_failure_of_the_started_work_comes_out_of_take()
    {
        var work = new PreparedWork<int>(() => throw new InvalidOperationException("broken"));
        work.Start();
        // Start itself does not throw. Assert.Throws accepts only the exact type, so Take must
        // rethrow the original exception and not an AggregateException around it.
        Assert.Equal("broken", Assert.Throws<InvalidOperationException>(() => work.Take()).Message);
    }

    [Fact]
    public void A_timeline_keeps_its_marks_in_time_order_until_closed()
    {
        double now = 0;
        var t = new Timeline(() => now);
        now = 12; t.Mark("window");
        now = 30; t.Mark("scene");
        now = 25; t.Mark("fonts");           // made on a worker, reported in its place
        t.Close();
        now = 99; t.Mark("later");
        Assert.Equal(new[] { "startup_window: 12 ms", "startup_fonts: 25 ms", "startup_scene: 30 ms" }, t.Report().ToArray());
        // Each figure in brackets is the gap to the mark before it in time order, not in call
        // order: 25 - 12 = 13 and 30 - 25 = 5.
        Assert.Equal("window 12 (+12), fonts 25 (+13), scene 30 (+5)", t.Summary());
        Assert.Equal(30, t.TimeOf("scene"));
        // The mark made after Close was dropped, and an unknown name reads as NaN, which cannot be
        // mistaken for a real time of 0.
        Assert.True(double.IsNaN(t.TimeOf("later")));
    }
}

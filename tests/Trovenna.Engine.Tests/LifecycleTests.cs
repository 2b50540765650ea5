/*
 * Runs small scenes on a headless host to pin down the engine's object life cycle, frame order,
 * scene changes, copying, transforms and zones. Scenes are filled in a builder callback, and
 * components wake only once it has returned. Tests then advance the host frame by frame, passing a
 * duration where the number of fixed steps matters. Small private components record the callbacks
 * they receive, and assertions compare those records with the expected order.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Components_wake_when_their_scene_activates_and_follow_parent_activity()
    {
        Recorder a = null, b = null;
        Node panel = null;
        var (host, scene) = TestKit.NewScene(s =>
        {
            a = s.CreateNode("a").Add<Recorder>();
            panel = s.CreateNode("panel");
            panel.Hide();
            b = s.CreateNode("b", panel).Add<Recorder>();
            Assert.Empty(a.Journal); // nothing wakes while the scene is being built
        });
        // Creation and activation happen as the scene goes live, before any frame has run; "first"
        // is held back until the component's first frame.
        Assert.Equal(new[] { "created", "activated" }, a.Journal);
        Assert.Empty(b.Journal);              // under a hidden parent: not even created
        host.Frame();
        Assert.Equal(new[] { "created", "activated", "first" }, a.Journal);
        Assert.Equal(1, a.Frames);
        Assert.Equal(1, a.LateFrames);

        panel.Show();
        Assert.Equal(new[] { "created", "activated" }, b.Journal);
        host.Frame();
        Assert.Equal("first", b.Journal[^1]);
        panel.Hide();
        // Shown is the node's own switch and stays true, while IsActive also depends on its
        // parents. Hiding the panel therefore deactivates b without changing b's own setting, and
        // showing the panel again is enough to bring it back.
        Assert.False(b.Node.IsActive);
        Assert.True(b.Node.Shown);
        Assert.Equal("deactivated", b.Journal[^1]);
        int frames = b.Frames;
        host.Frames(3);
        Assert.Equal(frames, b.Frames);
        panel.Show();
        host.Frame();
        Assert.Equal(new[] { "created", "activated", "first", "deactivated", "activated" }, b.Journal); // first frame only once

        a.Node.Destroy();
        Assert.True(a.Node.IsActive);         // destruction is committed at the end of the frame
        host.Frame();
        Assert.Equal(new[] { "created", "activated", "first", "deactivated", "destroyed" }, a.Journal);
        Assert.Null(scene.Find("a"));
    }

    /// <summary>A singleton of a screen that starts hidden: created with the scene, active once shown.</summary>
    private sealed class HiddenSingleton : Component, ICreatedWithScene
    {
        public static HiddenSingleton instance;
        public List<string> Journal = new();
        public bool SawEarlier;
        /// <summary>
        /// The first instance created keeps the static slot, so a later one does not replace it.
        /// SawEarlier samples the other component's flag at this very moment, which turns creation
        /// order into something the test can check.
        /// </summary>
        protected override void OnCreated() { instance ??= this; Journal.Add("created"); SawEarlier = Early.Seen; }
        protected override void OnActivated() => Journal.Add("activated");
        protected override void OnFirstFrame() => Journal.Add("first");
        protected override void OnDeactivated() => Journal.Add("deactivated");
    }

    private sealed class Early : Component
    {
        public static bool Seen;
        protected override void OnCreated() => Seen = true;
    }

    [Fact]
    public void A_component_created_with_its_scene_is_published_before_its_hidden_screen_first_opens()
    {
        // Static fields outlive a single test run in the process, so both are cleared before the
        // scene is built; a leftover instance would win the `??=` and a leftover flag would fake
        // the creation order.
        HiddenSingleton.instance = null; Early.Seen = false;
        HiddenSingleton s = null, later = null;
        Node screen = null;
        var (host, scene) = TestKit.NewScene(sc =>
        {
            screen = sc.CreateNode("screen");
            screen.Hide();
            s = sc.CreateNode("planner", screen).Add<HiddenSingleton>();
            sc.CreateNode("hub").Add<Early>(); // built after the screen, still created first: shown objects come first
            Assert.Null(HiddenSingleton.instance); // not while the scene is being built
        });
        Assert.Same(s, HiddenSingleton.instance);
        Assert.True(s.SawEarlier);
        Assert.Equal(new[] { "created" }, s.Journal);
        host.Frames(2);
        Assert.Equal(new[] { "created" }, s.Journal); // no steps while hidden
        screen.Show();
        host.Frame();
        Assert.Equal(new[] { "created", "activated", "first" }, s.Journal);

        // one added to the live scene under a hidden object is created at once as well
        var hidden = scene.CreateNode("other");
        hidden.Hide();
        later = hidden.Add<HiddenSingleton>();
        Assert.Equal(new[] { "created" }, later.Journal);
        Assert.Same(s, HiddenSingleton.instance);
    }

    [Fact]
    public void Fixed_steps_run_at_fifty_hertz_from_an_accumulator_and_a_hitch_is_capped()
    {
        Recorder r = null;
        var (host, _) = TestKit.NewScene(s => r = s.CreateNode("r").Add<Recorder>());
        // A zero-length frame gets the start-up callbacks done without adding time to the
        // accumulator, so the count below comes from the sixty timed frames alone.
        host.Frame(0);
        for (int i = 0; i < 60; i++) host.Frame(1.0 / 60);
        // Sixty frames of 1/60 s add up to one second, or 50 steps of 0.02 s. The margin of one
        // allows for rounding in the accumulated time.
        Assert.InRange(r.FixedSteps, 49, 51);
        int before = r.FixedSteps;
        host.Frame(2.0);                       // a two-second hitch
        // Uncapped, two seconds would owe about 100 steps. Only the runtime's maximum per frame
        // may run, so a long stall cannot cause a burst of physics work.
        Assert.Equal(before + host.Runtime.MaxFixedStepsPerFrame, r.FixedSteps);
    }

    /// <summary>Notes which steps of a frame ran, in order, and what the fixed step saw of the input step's value.</summary>
    private sealed class StepOrder : Component, IInputStep, IFixedStep, IFrameStep, ILateFrameStep
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// The starting value of -1 can never equal the frame counter, so a fixed step that did not
        /// run cannot pass for one that saw the current input.
        /// </summary>
        public int Frame, SeenAtFixedStep = -1;
        public void OnInput() { Frame++; Steps.Add("input"); }
        public void OnFixedStep() { SeenAtFixedStep = Frame; Steps.Add("fixed"); }
        public void OnFrame() => Steps.Add("frame");
        public void OnLateFrame() => Steps.Add("late");
    }

    [Fact]
    public void Input_of_frame_N_reaches_the_physics_steps_of_frame_N()
    {
        StepOrder r = null;
        var (host, _) = TestKit.NewScene(s => r = s.CreateNode("r").Add<StepOrder>());
        host.Frame(0);
        r.Steps.Clear();
        host.Frame(0.02);                      // one fixed step
        Assert.Equal(new[] { "input", "fixed", "frame", "late" }, r.Steps);
        for (int n = 0; n < 20; n++)
        {
            host.Frame(0.02);
            // This also proves that a fixed step ran in this frame: without one, SeenAtFixedStep
            // would still hold the previous frame's number.
            Assert.True(r.Frame == r.SeenAtFixedStep, $"the fixed step of frame {r.Frame} saw the input of frame {r.SeenAtFixedStep}");
        }
        r.Steps.Clear();
        host.Frame(0.005);                     // too short for a fixed step: input still runs, once
        Assert.Equal(new[] { "input", "frame", "late" }, r.Steps);
    }

    private sealed class Thrower : Component, IFrameStep
    {
        public int Calls;
        public void OnFrame() { Calls++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_in_one_component_is_reported_with_its_object_and_the_frame_goes_on()
    {
        Thrower t = null; Recorder r = null;
        var (host, _) = TestKit.NewScene(s =>
        {
            t = s.CreateNode("Broken Sign").Add<Thrower>();
            r = s.CreateNode("ok").Add<Recorder>();
        });
        // With this off, the host lets the frame finish and the error is only collected in the
        // runtime's list. Two calls in two frames show that a component which throws is not
        // switched off. Turned on again below, the same exception comes out of Frame itself.
        host.FailOnErrors = false;
        host.Frames(2);
        Assert.Equal(2, t.Calls);
        Assert.Equal(2, r.Frames);
        Assert.Contains("Broken Sign", host.Runtime.Errors[0]);
        Assert.Contains("boom", host.Runtime.Errors[0]);
        host.FailOnErrors = true;
        Assert.Throws<InvalidOperationException>(() => host.Frame());
    }

    [Fact]
    public void Background_load_reports_progress_replaces_the_scene_and_keeps_marked_objects()
    {
        var host = new HeadlessHost();
        Recorder old = null;
        Node kept = null;
        host.Runtime.Scenes.Register("A", s =>
        {
            old = s.CreateNode("old").Add<Recorder>();
            kept = s.CreateNode("kept");
            kept.KeepAcrossScenes = true;
            return Array.Empty<object>();
        });
        // The test holds the worker's completion in its own hands, so the load stays unfinished
        // for as many frames as it likes without any real timing.
        var gate = new TaskCompletionSource();
        IEnumerable BuildB(Scene s)
        {
            // A yielded number reports the builder's progress and a yielded task makes the load
            // wait for it. The 0.5 here is seen outside as 0.45, nine tenths of it, so the full 1
            // is seen only when the load is done.
            yield return 0.5f;
            yield return gate.Task;            // heavy work on a worker
            s.CreateNode("new");
            yield return 1f;
        }
        host.Runtime.Scenes.Register("B", BuildB);
        host.Load("A");
        var load = host.Runtime.LoadSceneInBackground("B");
        host.Frame();
        Assert.Equal(0.45f, load.Progress, 3);
        Assert.False(load.IsDone);
        host.Frames(3);
        Assert.False(load.IsDone);            // waits for the worker without blocking frames
        gate.SetResult();
        // One frame is enough to resume the builder, create "new", swap the scenes and destroy the
        // old objects. The kept node must then belong to the new scene and still be active.
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("B", host.Scene.Name);
        Assert.Equal("destroyed", old.Journal[^1]);
        Assert.NotNull(host.Scene.Find("new"));
        Assert.Same(host.Scene, kept.Scene);
        Assert.True(kept.IsActive);
    }

    [Fact]
    public void A_scene_change_behind_a_loading_screen_collects_the_old_scene_at_once()
    {
        var host = new HeadlessHost();
        host.Runtime.CollectAfterSceneChange = true;
        var log = new MemoryLogSink();
        // The log's sinks are shared by the whole process, so the finally block takes this one out
        // again even when an assertion fails.
        Log.AddSink(log);
        try
        {
            WeakReference dropped = null;
            host.Runtime.Scenes.Register("A", s =>
            {
                var big = new byte[1 << 20];
                // The megabyte array is held strongly only by the Payload in the scene, so the
                // weak reference dies once that scene is released and collected. Each build of A
                // replaces it, and the final check concerns the second A.
                dropped = new WeakReference(big);
                s.CreateNode("data").Add<Payload>().Data = big;
                return Array.Empty<object>();
            });
            host.Runtime.Scenes.Register("B", _ => Array.Empty<object>());
            host.Load("A");                                  // the first scene of a run: nothing to collect
            host.Runtime.LoadSceneInBackground("B", showsProgress: false);
            host.Frames(2);
            host.Runtime.LoadSceneInBackground("A", showsProgress: false); // a quick switch without a loading screen: no pause
            host.Frames(2);
            // Generation 2 is counted because only a full collection raises it. Reading it just
            // before the last load leaves out the earlier changes, and the single log line shows
            // that they did not collect.
            int before = GC.CollectionCount(2);
            host.Runtime.LoadSceneInBackground("B");         // behind the loading screen
            host.Frames(2);
            Assert.Equal("B", host.Scene.Name);
            Assert.True(GC.CollectionCount(2) > before, "a full collection at the change");
            Assert.False(dropped.IsAlive, "the old scene's data is gone");
            var lines = log.Lines.Where(l => l.message.Contains("garbage collected")).ToArray();
            Assert.Single(lines);
            Assert.Contains("Scene \"B\"", lines[0].message);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Unknown_scene_is_logged_and_the_game_stays()
    {
        var (host, scene) = TestKit.NewScene();
        var load = host.Runtime.LoadSceneInBackground("Nowhere");
        host.Frame();
        // Failure is reported through the load handle, not as an exception, and the current scene
        // must remain the same object.
        Assert.True(load.Failed);
        Assert.Same(scene, host.Scene);
    }

    private sealed class Payload : Component { public byte[] Data; }

    /// <summary>
    /// Offers one reference of each kind a copy has to sort out: a child, the component itself, a
    /// node outside the copied tree, and an array mixing inner and outer nodes.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node Mark;
        public Holder Self;
        public Node Outside;
        public Node[] Parts;
    }

    [Fact]
    public void Copying_an_object_points_inner_references_at_the_copies_and_shares_outer_ones()
    {
        Node original = null, outside = null;
        var (host, scene) = TestKit.NewScene(s =>
        {
            outside = s.CreateNode("outside");
            original = s.CreateNode("item");
            var mark = s.CreateNode("mark", original);
            mark.Hide();
            var h = original.Add<Holder>();
            h.Mark = mark; h.Self = h; h.Outside = outside; h.Parts = new[] { mark, outside };
        });
        var copy = scene.Instantiate(original, new Vector3(1, 2, 3), Quaternion.Identity);
        var hc = copy.Get<Holder>();
        Assert.NotSame(original.Get<Holder>(), hc);
        // References into the copied tree must lead to its own child, otherwise hiding or moving
        // the copy's mark would act on the original. Array elements are remapped one by one: the
        // first is inner and changes, the second is outer and stays shared.
        Assert.Same(copy.Find("mark"), hc.Mark);
        Assert.False(hc.Mark.Shown);
        Assert.Same(hc, hc.Self);
        Assert.Same(outside, hc.Outside);
        Assert.Same(copy.Find("mark"), hc.Parts[0]);
        Assert.Same(outside, hc.Parts[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.True(hc.IsActive);
    }

    [Fact]
    public void World_transforms_follow_parents_and_euler_angles_round_trip()
    {
        var (host, scene) = TestKit.NewScene();
        var parent = scene.CreateNode("p");
        var child = scene.CreateNode("c", parent);
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEuler = new Vector3(0, 90, 0);
        child.LocalPosition = new Vector3(0, 0, -1); // one metre ahead of the parent
        // With the parent at x = 10 and turned by 90 degrees, the child's local -Z step becomes a
        // world step along -X, which puts it at (9, 0, 0).
        Assert.True(Vector3.Distance(parent.Position + parent.Forward, child.Position) < 1e-4f);
        // Setting a world position has to be converted through the parent's turn and offset; here
        // it corresponds to a local position of (-5, 5, -5).
        child.Position = new Vector3(5, 5, 5);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), child.Position) < 1e-4f);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(350, 45, 5) })
        {
            var back = MathX.ToEuler(MathX.Euler(e));
            // Angles are compared by their shortest difference, since 350 and -10 degrees are the
            // same turn and either may come back.
            for (int i = 0; i < 3; i++) Assert.True(MathF.Abs(MathX.DeltaAngle(e[i], back[i])) < 0.01f, $"{e} -> {back}");
        }
        // Yaw of +90 turns forward (-Z) to -X.
        Assert.True(Vector3.Distance(-Vector3.UnitX, parent.Forward) < 1e-4f);
    }

    private sealed class ZoneLog : Component, IZoneListener
    {
        public List<string> Events = new();
        public void OnZoneEnter(Node other) => Events.Add("enter " + other.Name);
        public void OnZoneStay(Node other) => Events.Add("stay");
        public void OnZoneLeave(Node other) => Events.Add("leave " + other.Name);
    }

    /// <summary>
    /// The half widths are 2 and 1.25, so the boxes part at 3.25 along X: a distance of 2 overlaps
    /// and 3.26 does not. Each 0.02 s frame is one fixed step, so the two overlapping frames give
    /// an enter and then a stay, and the two after them a single leave. Both sides must hear of it,
    /// each with the other's name.
    /// </summary>
    [Fact]
    public void Zones_report_enter_once_stay_each_step_and_leave_once()
    {
        Node bus = null; ZoneLog stopLog = null, busLog = null;
        var (host, _) = TestKit.NewScene(s =>
        {
            var stop = s.CreateNode("stop");
            stop.Add(new Zone { Size = new Vector3(4, 2, 10) });
            stopLog = stop.Add<ZoneLog>();
            bus = s.CreateNode("bus");
            bus.Add(new ZoneProbe { Size = new Vector3(2.5f, 3, 12) });
            busLog = bus.Add<ZoneLog>();
            bus.LocalPosition = new Vector3(30, 0, 0);
        });
        host.Frame(0.02);
        Assert.Empty(stopLog.Events);
        bus.LocalPosition = new Vector3(2, 0, 0);   // overlapping edge to edge
        host.Frame(0.02);
        host.Frame(0.02);
        bus.LocalPosition = new Vector3(3.26f, 0, 0); // clear by a centimetre
        host.Frame(0.02);
        host.Frame(0.02);
        Assert.Equal(new[] { "enter bus", "stay", "leave bus" }, stopLog.Events);
        Assert.Equal(new[] { "enter stop", "stay", "leave stop" }, busLog.Events);
    }
}

using System.Collections;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Tweening;

namespace Trovenna.Engine.Core;

/// <summary>
/// The frame loop of a running game. One frame, in order: clocks advance; structural changes are
/// committed; components that became active run their first frame; systems read input (widgets);
/// input steps; fixed physics steps run from an accumulator (at most <see cref="MaxFixedStepsPerFrame"/>);
/// frame steps; timed callbacks; step-wise routines; tweens; after-frame steps; end-of-frame
/// routines; structural changes are committed again; the background scene load advances.
/// <see cref="Component"/> documents each hook and what it may rely on.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<IInputStep> _input = new();
    private readonly List<IFrameStep> _frame = new();
    private readonly List<ILateFrameStep> _late = new();
    private readonly List<IFixedStep> _fixed = new();
    private readonly List<Component> _pendingAdd = new();
    private readonly HashSet<Component> _pendingRemove = new();
    private readonly List<Component> _firstFrame = new();
    private readonly List<Component> _firstFrameRun = new();
    private readonly List<Node> _destroy = new();
    private readonly List<IRuntimeSystem> _systems = new();
    private double _lastTime = double.NaN;
    private double _fixedAccumulator;
    private Scene _active;
    private SceneLoad _loading;

    public GameClock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenSystem Tweens { get; }
    public ResourceRegistry Resources { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public PlatformServices Platform { get; }
    public GameRandom Random { get; }
    public ITimeSource TimeSource { get; }
    public Physics.ZoneSystem Zones { get; }
    /// <summary>Named moments of the start-up (the host gives one that counts from the process start and
    /// closes it after the first frame); scene builders mark what their steps took.</summary>
    public Timeline Startup { get; set; } = Timeline.StartingNow();

    /// <summary>Exceptions raised by component callbacks (the headless host fails tests on them).</summary>
    public List<string> Errors { get; } = new();
    public event Action<string> ErrorRaised;

    public int MaxFixedStepsPerFrame { get; set; } = 5;
    /// <summary>
    /// After a scene change behind a loading screen (a load that shows progress, not the first one), collect
    /// the old scene's garbage at once: the pause falls while the loading screen is still the last picture,
    /// instead of a full collection in the middle of the next drive. The window sets it; tests leave it off.
    /// </summary>
    public bool CollectAfterSceneChange { get; set; }
    private int _scenesActivated;
    /// <summary>How far this frame lies between the last fixed step and the next (0..1); moving bodies draw interpolated by it.</summary>
    public float FixedStepFraction { get; private set; }
    public Scene ActiveScene => _active;
    public SceneLoad CurrentLoad => _loading;
    /// <summary>Raised after a scene became active (renderers drop caches of the old one).</summary>
    public event Action<Scene> SceneActivated;
    public bool QuitRequested { get; private set; }

    public GameRuntime(ITimeSource timeSource, PlatformServices platform = null, int seed = 1)
    {
        TimeSource = timeSource ?? new StopwatchTimeSource();
        Platform = platform ?? new PlatformServices();
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenSystem(this);
        Zones = new Physics.ZoneSystem(this);
        _active = new Scene("(empty)", this);
        _active.Activate();
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised once by the host as the program ends (last reports, last saves).</summary>
    public event Action Quitting;
    private bool _quitNotified;

    /// <summary>The host calls this once when the program ends.</summary>
    public void NotifyQuitting()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { ReportException(null, "quitting handler", e); }
    }

    /// <summary>Systems are engine services stepped by the loop (widgets, physics worlds, audio).</summary>
    public void AddSystem(IRuntimeSystem system) { _systems.Add(system); _systems.Sort((a, b) => a.Order.CompareTo(b.Order)); }
    public T GetSystem<T>() where T : class { foreach (var s in _systems) if (s is T t) return t; return null; }

    // ----- component registry -----

    internal void Register(Component c)
    {
        if (!_pendingRemove.Remove(c)) _pendingAdd.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (!_pendingAdd.Remove(c)) _pendingRemove.Add(c);
    }

    internal void QueueFirstFrame(Component c) => _firstFrame.Add(c);
    internal void QueueDestroy(Node n) => _destroy.Add(n);

    private void CommitStructure()
    {
        if (_destroy.Count > 0)
        {
            var list = _destroy.ToArray();
            _destroy.Clear();
            foreach (var n in list) n.DestroyNow();
        }
        if (_pendingRemove.Count > 0)
        {
            _input.RemoveAll(x => _pendingRemove.Contains((Component)x));
            _frame.RemoveAll(x => _pendingRemove.Contains((Component)x));
            _late.RemoveAll(x => _pendingRemove.Contains((Component)x));
            _fixed.RemoveAll(x => _pendingRemove.Contains((Component)x));
            _pendingRemove.Clear();
        }
        if (_pendingAdd.Count > 0)
        {
            foreach (var c in _pendingAdd)
            {
                if (c is IInputStep i) _input.Add(i);
                if (c is IFrameStep f) _frame.Add(f);
                if (c is ILateFrameStep l) _late.Add(l);
                if (c is IFixedStep x) _fixed.Add(x);
            }
            _pendingAdd.Clear();
        }
    }

    /// <summary>Runs a callback of a component; an exception is logged with the object's name and the frame goes on.</summary>
    internal void Invoke(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    public void ReportException(Component c, string what, Exception e)
    {
        string who = c == null ? "(engine)" : $"{c.Node?.Path ?? "(detached)"} [{c.GetType().Name}]";
        string msg = $"Exception in {what} of {who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        Errors.Add(msg);
        Log.Error(msg);
        ErrorRaised?.Invoke(msg);
    }

    // ----- the frame -----

    /// <summary>Runs one frame, advancing time by what the time source says has passed.</summary>
    public void Frame()
    {
        double now = TimeSource.Now;
        double delta = double.IsNaN(_lastTime) ? 0 : now - _lastTime;
        _lastTime = now;
        Clock.Advance(delta);

        CommitStructure();
        RunFirstFrames();
        RunSystems(0);

        // Input before physics: the fixed steps of this frame see this frame's pedals and steering.
        int n = _input.Count;
        for (int i = 0; i < n; i++)
        {
            var f = _input[i];
            var c = (Component)f;
            if (!c.Active) continue;
            try { f.OnInput(); } catch (Exception e) { ReportException(c, "input step", e); }
        }

        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        float fdt = Clock.FixedDeltaTime;
        while (_fixedAccumulator >= fdt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fdt;
            steps++;
            FixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fdt) _fixedAccumulator = 0; // drop a backlog
        FixedStepFraction = fdt > 0 ? (float)Math.Clamp(_fixedAccumulator / fdt, 0, 1) : 0;

        n = _frame.Count;
        for (int i = 0; i < n; i++)
        {
            var f = _frame[i];
            var c = (Component)f;
            if (!c.Active) continue;
            try { f.OnFrame(); } catch (Exception e) { ReportException(c, "frame step", e); }
        }

        Scheduler.Run();
        Routines.Run();
        Tweens.Update();

        n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            var f = _late[i];
            var c = (Component)f;
            if (!c.Active) continue;
            try { f.OnLateFrame(); } catch (Exception e) { ReportException(c, "after-frame step", e); }
        }
        RunSystems(2);

        Routines.RunEndOfFrame();
        CommitStructure();
        AdvanceLoad();
        Platform.Audio.Update();
        Platform.Notifications?.Update(Platform.Device.Now);
        Platform.Input.EndFrame();
    }

    private void FixedStep()
    {
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var f = _fixed[i];
            var c = (Component)f;
            if (!c.Active) continue;
            try { f.OnFixedStep(); } catch (Exception e) { ReportException(c, "fixed step", e); }
        }
        RunSystems(1);
        Zones.Step();
    }

    // Index loop and no delegates: no allocation per frame, and a system added meanwhile waits for the next pass.
    private void RunSystems(int step)
    {
        int n = _systems.Count;
        for (int i = 0; i < n && i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                if (step == 0) s.BeforeFrame();
                else if (step == 1) s.FixedStep();
                else s.AfterFrame();
            }
            catch (Exception e)
            {
                ReportException(null, $"{(step == 0 ? "before frame" : step == 1 ? "fixed step" : "after frame")} of {s.GetType().Name}", e);
            }
        }
    }

    private void RunFirstFrames()
    {
        if (_firstFrame.Count == 0) return;
        _firstFrameRun.AddRange(_firstFrame);
        _firstFrame.Clear();
        foreach (var c in _firstFrameRun)
        {
            c.StartQueued = false;
            if (!c.Active || c.Started) continue;
            c.Started = true;
            Invoke(c, "first frame", c.CallFirstFrame);
        }
        _firstFrameRun.Clear();
        CommitStructure(); // components created by first frames join this frame's steps
    }

    // ----- scenes -----

    /// <summary>Builds and activates a scene at once (start-up, tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        var load = BeginLoad(name, true);
        if (load.Failed) return _active;
        while (!load.IsDone && !load.Failed)
        {
            load.Waiting?.Wait();
            load.Waiting = null;
            StepLoad(load, int.MaxValue);
        }
        CollectIfDue();
        return _active;
    }

    /// <summary>Starts building a scene in the background; it replaces the active one when built.</summary>
    public SceneLoad LoadSceneInBackground(string name, bool showsProgress = true)
    {
        if (_loading != null && !_loading.IsDone)
        {
            Log.Warning($"Scene \"{name}\" asked for while \"{_loading.Name}\" is still loading; the newer request wins");
            AbandonLoad(_loading);
        }
        _loading = BeginLoad(name, showsProgress);
        return _loading;
    }

    private SceneLoad BeginLoad(string name, bool showsProgress)
    {
        var load = new SceneLoad { Name = name, ShowsProgress = showsProgress };
        var builder = Scenes.Get(name);
        if (builder == null)
        {
            Log.Error($"Scene \"{name}\" is not registered; staying in \"{_active.Name}\"");
            load.Failed = true;
            return load;
        }
        load.Scene = new Scene(name, this);
        try { load.Steps = builder(load.Scene).GetEnumerator(); }
        catch (Exception e) { ReportException(null, $"building scene {name}", e); load.Failed = true; }
        return load;
    }

    private void AbandonLoad(SceneLoad load)
    {
        load.Failed = true;
        if (load.Scene != null)
            foreach (var r in load.Scene.Roots.ToArray()) r.DestroyNow();
    }

    private void AdvanceLoad()
    {
        if (_loading == null || _loading.IsDone || _loading.Failed) return;
        if (_loading.Waiting != null)
        {
            if (!_loading.Waiting.IsCompleted) return;
            if (_loading.Waiting.IsFaulted)
            {
                ReportException(null, $"building scene {_loading.Name}", _loading.Waiting.Exception!.GetBaseException());
                AbandonLoad(_loading);
                return;
            }
            _loading.Waiting = null;
        }
        // Spend a bounded slice of the frame on building, so the loading screen keeps moving.
        StepLoad(_loading, 8);
        CollectIfDue();
    }

    private void StepLoad(SceneLoad load, int maxSteps)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxSteps; i++)
        {
            bool more;
            try { more = load.Steps.MoveNext(); }
            catch (Exception e)
            {
                ReportException(null, $"building scene {load.Name}", e);
                AbandonLoad(load);
                return;
            }
            if (!more) { ActivateLoaded(load); return; }
            switch (load.Steps.Current)
            {
                case float f: load.Progress = Math.Clamp(f, 0, 1) * 0.9f; break;
                case double d: load.Progress = (float)Math.Clamp(d, 0, 1) * 0.9f; break;
                case Task t: load.Waiting = t; return;
            }
            if (sw.Elapsed.TotalMilliseconds > 8 && maxSteps != int.MaxValue) return;
        }
    }

    private void ActivateLoaded(SceneLoad load)
    {
        load.Progress = 0.9f;
        var old = _active;
        // Carry over objects marked to survive scene changes, then tear the old scene down.
        foreach (var r in old.Roots.ToArray())
            if (r.KeepAcrossScenes)
            {
                old.RemoveRoot(r);
                r.MoveToScene(load.Scene);
                load.Scene.AddRoot(r);
            }
        foreach (var r in old.Roots.ToArray()) r.DestroyNow();
        old.IsUnloaded = true;
        CommitStructure();
        Tweens.KillOrphans();
        _active = load.Scene;
        _active.Activate();
        load.Progress = 1f;
        load.IsDone = true;
        try { SceneActivated?.Invoke(_active); }
        catch (Exception e) { ReportException(null, "scene activated handler", e); }
        if (CollectAfterSceneChange && load.ShowsProgress && _scenesActivated > 0) _collectFor = load.Name;
        _scenesActivated++;
    }

    private string _collectFor;

    // Outside the activation itself, so nothing of the old scene is still held by the code that tore it down.
    private void CollectIfDue()
    {
        if (_collectFor == null) return;
        string name = _collectFor;
        _collectFor = null;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Scene \"{name}\": the old scene's garbage collected in {sw.Elapsed.TotalMilliseconds:0} ms ({GC.GetTotalMemory(false) >> 20} MB in use)"));
    }
}

/// <summary>An engine service stepped by the frame loop.</summary>
public interface IRuntimeSystem
{
    int Order { get; }
    void BeforeFrame();
    void FixedStep();
    void AfterFrame();
}

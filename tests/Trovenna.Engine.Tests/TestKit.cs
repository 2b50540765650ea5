/*
 * Gives the engine tests a small running scene and components to observe it with. NewScene
 * registers a scene whose only step runs the caller's build action, then loads it, so nodes made
 * in that action exist by the time it returns. Recorder and Worker are added to such nodes.
 */
using System.Collections;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Tests;

/// <summary>A runtime with one registered, loaded scene, built by the test's own code.</summary>
internal static class TestKit
{
    public static (HeadlessHost host, Scene scene) NewScene(Action<Scene> build = null, string name = "Test")
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register(name, s => Steps(s, build));
        var scene = host.Load(name);
        return (host, scene);
    }

    /// <summary>
    /// Being an iterator, this runs nothing when it is called; build is invoked only once loading
    /// enumerates the steps.
    /// </summary>
    private static IEnumerable Steps(Scene s, Action<Scene> build)
    {
        build?.Invoke(s);
        yield break;
    }
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal sealed class Recorder : Component, IFrameStep, ILateFrameStep, IFixedStep
{
    /// <summary>
    /// Replaceable, so several recorders can write to one list and show their relative order, with
    /// Tag telling them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";
    public int Frames, LateFrames, FixedSteps;
    private void Note(string what) => Journal.Add(Tag + what);
    protected override void OnCreated() => Note("created");
    protected override void OnActivated() => Note("activated");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnDeactivated() => Note("deactivated");
    protected override void OnDestroyed() => Note("destroyed");
    public void OnFrame() { Frames++; }
    public void OnLateFrame() { LateFrames++; }
    public void OnFixedStep() { FixedSteps++; }
}

/// <summary>A component that exposes scheduling and routines to tests.</summary>
internal sealed class Worker : Component
{
    public Action OnFirst;
    protected override void OnFirstFrame() => OnFirst?.Invoke();
    public IEnumerator Run(IEnumerable steps) => steps.GetEnumerator();
}

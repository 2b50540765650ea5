using System.Collections;

namespace Trovenna.Engine.Core;

/// <summary>
/// Builds a scene step by step. Each yielded number is the build progress (0..1); a step may also
/// yield a running <see cref="Task"/>, which the loader waits for without blocking the frame (heavy
/// generation can run on a worker; objects are only created and activated on the main thread).
/// </summary>
public delegate IEnumerable BuildScene(Scene scene);

public sealed class SceneRegistry
{
    private readonly Dictionary<string, BuildScene> _builders = new();
    public void Register(string name, BuildScene builder) => _builders[name] = builder;
    public bool Has(string name) => _builders.ContainsKey(name);
    internal BuildScene Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;
    public IEnumerable<string> Names => _builders.Keys;
}

/// <summary>A scene being loaded in the background. Progress runs to 0.9 while building, then 1 once active.</summary>
public sealed class SceneLoad
{
    internal IEnumerator Steps;
    internal Scene Scene;
    internal Task Waiting;
    internal bool ShowsProgress = true;

    public string Name { get; internal set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
}

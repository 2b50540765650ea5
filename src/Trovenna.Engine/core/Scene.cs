using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>Render settings of a scene: sun, ambient light, fog and sky. The renderer reads them each frame.</summary>
public sealed class SceneEnvironment
{
    public Rgba Ambient = new(0.45f, 0.45f, 0.5f);
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Rgba SunColor = new(1f, 0.96f, 0.88f);
    public float SunIntensity = 1f;
    public bool FogEnabled = true;
    public Rgba FogColor = new(0.72f, 0.8f, 0.88f);
    public float FogDensity = 0.004f;
    public Rgba SkyZenith = new(0.35f, 0.55f, 0.85f);
    public Rgba SkyHorizon = new(0.78f, 0.85f, 0.92f);
    /// <summary>Second sky look (night) and the blend towards it, 0..1.</summary>
    public Rgba SkyZenithB = new(0.02f, 0.03f, 0.08f);
    public Rgba SkyHorizonB = new(0.08f, 0.1f, 0.18f);
    public float SkyBlend;
    public Rgba ClearColor = new(0.2f, 0.22f, 0.26f);
    /// <summary>Draw distance in metres; the renderer culls beyond it.</summary>
    public float DrawDistance = 600f;
    /// <summary>A textured sky of six-sided picture sets; when set it replaces the gradient sky.</summary>
    public SkyMaterial Sky;
    /// <summary>How dark the sun's shadow side is, 0..1 (0: overcast, the sun's side and the shadow side alike).</summary>
    public float ShadowStrength = 1f;
    /// <summary>A flash of lightning, 0..1: brightens the sky and everything in it for a moment.</summary>
    public float Flash;
    /// <summary>How wet the ground is, 0..1: darker and with a sheen of the sky and the lights.</summary>
    public float Wetness;
}

/// <summary>
/// A loaded level: its root objects and render settings. Scenes are built by code registered
/// by name (<see cref="SceneRegistry"/>); one scene is active at a time.
/// </summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    public string Name { get; }
    public GameRuntime Runtime { get; }
    public bool IsActive { get; private set; }
    public bool IsUnloaded { get; internal set; }
    public SceneEnvironment Environment { get; } = new();
    public IReadOnlyList<Node> Roots => RootList;

    internal Scene(string name, GameRuntime runtime) { Name = name; Runtime = runtime; }

    public Node CreateNode(string name, Node parent = null) => new(name, this, parent);

    internal void AddRoot(Node n) => RootList.Add(n);
    internal void RemoveRoot(Node n) => RootList.Remove(n);

    internal void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        foreach (var r in RootList.ToArray()) r.RefreshActivity();
        foreach (var r in RootList.ToArray()) r.CreateWithScene();
    }

    internal void Deactivate()
    {
        if (!IsActive) return;
        IsActive = false;
        foreach (var r in RootList.ToArray()) r.RefreshActivity();
    }

    /// <summary>First object with the name, depth-first over the roots; active objects only unless asked.</summary>
    public Node Find(string name, bool includeInactive = false)
    {
        foreach (var r in RootList)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    private static Node FindIn(Node n, string name, bool includeInactive)
    {
        if (!includeInactive && !n.IsActive) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children) { var f = FindIn(c, name, includeInactive); if (f != null) return f; }
        return null;
    }

    public T FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in RootList) { var f = r.GetInChildren<T>(includeInactive); if (f != null) return f; }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in RootList) r.GetAllInChildren(includeInactive, list);
        return list;
    }

    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        void Walk(Node n) { if (!n.IsActive) return; if (n.Tag == tag) list.Add(n); foreach (var c in n.Children) Walk(c); }
        foreach (var r in RootList) Walk(r);
        return list;
    }

    /// <summary>Builds a copy of a template at a position and rotation.</summary>
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node parent = null)
    {
        var node = template.Build(this, parent, position, rotation);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        return node;
    }

    /// <summary>Copies an existing object with its children and components (see <see cref="NodeCopier"/>).</summary>
    public Node Instantiate(Node original, Vector3 position, Quaternion rotation, Node parent = null)
    {
        var copy = NodeCopier.Copy(original, this, parent, position, rotation);
        return copy;
    }

    public Node Instantiate(Node original, Node parent) =>
        NodeCopier.Copy(original, this, parent, original.LocalPosition, original.LocalRotation);

    public override string ToString() => $"Scene {Name}";
}

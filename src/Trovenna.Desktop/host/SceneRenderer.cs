using System.Numerics;
using Trovenna.Desktop.Render;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using ERenderTarget = Trovenna.Engine.Core.RenderTarget;
using RenderTarget = Trovenna.Desktop.Render.RenderTarget;

namespace Trovenna.Desktop.Host;

/// <summary>
/// Draws what the active scene holds: each camera's view (off-screen ones first, then the main one
/// into the window) with the scene's sun, ambient light, fog and sky.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly Renderer3D _renderer;
    private readonly Dictionary<ERenderTarget, RenderTarget> _targets = new();
    private readonly Dictionary<InstancedMeshView, (int version, Matrix4x4[] transforms, Rgba[] colours)> _instances = new();
    private readonly List<ViewCamera> _sorted = new();

    /// <summary>Share of the window's resolution the 3D view is drawn at (quality setting).</summary>
    public float RenderScale = 0.75f;
    /// <summary>Share of <see cref="RenderScale"/>'s picture the main view fills this frame (see DynamicResolution).</summary>
    public float ViewFactor = 1f;
    /// <summary>Draw distance of the quality setting; the nearer of it and the scene's own is used.</summary>
    public float QualityDrawDistance = float.PositiveInfinity;
    public bool DrewMainView { get; private set; }

    public SceneRenderer(Renderer3D renderer) { _renderer = renderer; }

    public RenderTarget TargetFor(ERenderTarget t)
    {
        if (t == null) return null;
        if (!_targets.TryGetValue(t, out var rt) || rt.Width != t.Width || rt.Height != t.Height)
        {
            rt?.Dispose();
            rt = new RenderTarget(t.Width, t.Height);
            _targets[t] = rt;
        }
        return rt;
    }

    /// <summary>Drops caches that belong to the scene that just went away.</summary>
    public void SceneChanged()
    {
        _drawnOnce.Clear();
        foreach (var rt in _targets.Values) rt.Dispose();
        _targets.Clear();
        _instances.Clear();
    }

    private long _frame;
    // What the off-screen views (the minimap) cost, for the exit log.
    private long _offscreenViews, _offscreenDrawCalls, _offscreenVertices;
    private double _offscreenMs;
    private readonly HashSet<ERenderTarget> _drawnOnce = new();

    public void Draw(GameRuntime runtime)
    {
        _frame++;
        DrewMainView = false;
        var set = RenderSet.Of(runtime);
        var env = runtime.ActiveScene.Environment;
        ApplyEnvironment(env);
        ApplyWeather(set, env);
        _sorted.Clear();
        _sorted.AddRange(set.Cameras);
        _sorted.Sort((a, b) => a.Depth.CompareTo(b.Depth));

        // Off-screen views first (minimap), then the highest main camera into the window.
        ViewCamera main = null;
        foreach (var cam in _sorted)
        {
            if (cam.Target != null)
            {
                if (cam.RenderEvery <= 1 || _frame % cam.RenderEvery == 0 || !_drawnOnce.Contains(cam.Target))
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    // The counters run on until the main view starts again: count what this view adds.
                    int calls = _renderer.DrawCalls, vertices = _renderer.VerticesDrawn;
                    DrawView(set, cam, TargetFor(cam.Target));
                    _drawnOnce.Add(cam.Target);
                    _offscreenViews++;
                    _offscreenDrawCalls += _renderer.DrawCalls - calls;
                    _offscreenVertices += _renderer.VerticesDrawn - vertices;
                    _offscreenMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            else main = cam;
        }
        if (main != null)
        {
            DrawView(set, main, null);
            DrewMainView = true;
        }
    }

    private void ApplyEnvironment(SceneEnvironment env)
    {
        var L = _renderer.Lighting;
        L.Sky = env.Sky;
        L.ShadowStrength = env.ShadowStrength;
        L.Wetness = env.Wetness;
        L.Flash = env.Flash;
        L.SunDirection = env.SunDirection;
        L.SunColor = env.SunColor;
        L.SunIntensity = env.SunIntensity;
        L.Ambient = env.Ambient;
        L.FogColor = env.FogColor;
        L.FogDensity = env.FogEnabled ? env.FogDensity : 0f;
        L.DayHorizon = env.SkyHorizon; L.DayZenith = env.SkyZenith;
        L.NightHorizon = env.SkyHorizonB; L.NightZenith = env.SkyZenithB;
        L.SkyBlend = env.SkyBlend;
        _renderer.MaxDrawDistance = MathF.Min(env.DrawDistance, QualityDrawDistance);
    }

    private void DrawView(RenderSet set, ViewCamera cam, RenderTarget target)
    {
        var n = cam.Node;
        var pos = n.Position;
        var look = pos + n.Forward;
        var up = n.Up;
        float far = Math.Min(cam.Far, Math.Max(cam.Near + 1, _renderer.MaxDrawDistance * 1.05f));
        bool sky = _renderer.Lighting.DrawSky;
        if (target != null)
        {
            _renderer.Lighting.DrawSky = !cam.Orthographic && sky;
            _renderer.Begin(target, pos, look, up, cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView, cam.Near, far, cam.Orthographic);
        }
        else _renderer.Begin(pos, look, up, cam.FieldOfView, cam.Near, far, RenderScale, ViewFactor);

        int mask = cam.CullingMask;
        foreach (var mv in set.Meshes)
        {
            if (mv.Mesh == null || mv.Material == null) continue;
            if ((mask & (1 << (mv.Node.Layer & 31))) == 0) continue;
            _renderer.DrawMesh(mv.Mesh, mv.Material, mv.Node.WorldMatrix, mv.DrawDistance);
        }
        foreach (var iv in set.Instanced)
        {
            if (iv.Mesh == null || iv.Material == null || iv.Transforms.Count == 0) continue;
            if ((mask & (1 << (iv.Node.Layer & 31))) == 0) continue;
            var (transforms, colours) = InstancesOf(iv);
            _renderer.DrawInstanced(iv.Mesh, iv.Material, transforms, iv.Transforms.Count, colours, iv.DrawDistance);
        }
        if (!cam.Orthographic) DrawShadows(set, mask);
        if (target == null) DrawRain(set, cam);
        _renderer.End(); // the main view's End stretches the picture over the window
        _renderer.Lighting.DrawSky = sky;
    }

    private Matrix4x4[] _shadowPoses = new Matrix4x4[64];
    private Rgba[] _shadowShades = new Rgba[64];

    /// <summary>Every ground shadow of the view in one instanced call (after the opaque scene, see-through).</summary>
    private void DrawShadows(RenderSet set, int mask)
    {
        var shadows = set.Shadows;
        if (shadows.Count == 0) return;
        if (_shadowPoses.Length < shadows.Count)
        {
            _shadowPoses = new Matrix4x4[shadows.Count * 2];
            _shadowShades = new Rgba[shadows.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < shadows.Count; i++)
        {
            var sh = shadows[i];
            if ((mask & (1 << (sh.Node.Layer & 31))) == 0) continue;
            _shadowPoses[n] = sh.Pose;
            _shadowShades[n] = new Rgba(1f, 1f, 1f, Math.Clamp(sh.Strength, 0f, 1f));
            n++;
        }
        if (n > 0) _renderer.DrawInstanced(GroundShadow.Quad, GroundShadow.Material, _shadowPoses, n, _shadowShades, GroundShadow.DrawDistance);
    }

    /// <summary>World transforms of an instanced mesh, rebuilt when its copies or its object move (into the
    /// arrays it had, while they are large enough: copies that move every frame make no garbage).</summary>
    private (Matrix4x4[], Rgba[]) InstancesOf(InstancedMeshView iv)
    {
        int version = iv.Version * 31 + iv.Node.TransformVersion;
        int count = iv.Transforms.Count;
        bool known = _instances.TryGetValue(iv, out var e);
        if (known && e.version == version && e.transforms.Length >= count)
            return (e.transforms, e.colours);
        var world = iv.Node.WorldMatrix;
        var arr = known && e.transforms.Length >= count ? e.transforms : new Matrix4x4[count];
        for (int i = 0; i < count; i++) arr[i] = iv.Transforms[i] * world;
        Rgba[] cols = null;
        if (iv.Colors != null)
        {
            cols = known && e.colours != null && e.colours.Length == iv.Colors.Count ? e.colours : new Rgba[iv.Colors.Count];
            iv.Colors.CopyTo(cols);
        }
        _instances[iv] = (version, arr, cols);
        return (arr, cols);
    }

    /// <summary>Logs what the off-screen views cost on average (the host calls it at exit).</summary>
    public void LogOffscreenViews()
    {
        if (_offscreenViews > 0)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"render: off-screen views: {_offscreenViews} drawn in {_frame} frames, {_offscreenDrawCalls / (double)_offscreenViews:0} draw calls and {_offscreenVertices / (double)_offscreenViews:0} vertices each, {_offscreenMs / _offscreenViews:0.00} ms each"));
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) rt.Dispose();
        _targets.Clear();
    }
}

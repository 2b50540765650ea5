using System.Numerics;
using Raylib_cs;
using Trovenna.Engine.Content;
using EMesh = Trovenna.Engine.Content.Mesh;
using EMaterial = Trovenna.Engine.Content.Material;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Trovenna.Desktop.Render;

/// <summary>Light, fog and sky of a 3D view; the game's day/night cycle writes these every frame.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the sunlight travels (pointing down for a sun above the horizon).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, -0.45f));
    public Rgba SunColor = new(1f, 0.95f, 0.85f);
    public float SunIntensity = 0.75f;
    public Rgba Ambient = new(0.36f, 0.38f, 0.45f);
    public Rgba FogColor = new(0.72f, 0.80f, 0.88f);
    /// <summary>Exponential-squared fog density per metre; 0 turns fog off.</summary>
    public float FogDensity = 0.004f;
    public Rgba DayHorizon = new(0.75f, 0.84f, 0.92f);
    public Rgba DayZenith = new(0.26f, 0.50f, 0.85f);
    public Rgba NightHorizon = new(0.10f, 0.12f, 0.20f);
    public Rgba NightZenith = new(0.01f, 0.02f, 0.06f);
    /// <summary>0 shows the day sky, 1 the night sky, in between a blend.</summary>
    public float SkyBlend;
    public bool DrawSky = true;
    /// <summary>A textured sky (two cube sets and their blend) instead of the gradients, when set.</summary>
    public Trovenna.Engine.Content.SkyMaterial Sky;
    /// <summary>How dark the sun's shadow side is (1 full, 0 overcast).</summary>
    public float ShadowStrength = 1f;
    /// <summary>How much of the sky shiny surfaces mirror (the scene's reflection probes).</summary>
    public float EnvironmentIntensity = 1f;
    public float Wetness;
    /// <summary>Lightning: 0..1 of white over the sky and ambient light.</summary>
    public float Flash;
    /// <summary>Point and spot lights of the view, nearest and most important first.</summary>
    public readonly LightList Lights = new();
}

/// <summary>An off-screen picture to draw 3D into (the minimap), then draw in the UI.</summary>
public sealed class RenderTarget : IDisposable
{
    public RenderTexture2D Texture { get; private set; }
    public int Width => Texture.Texture.Width;
    public int Height => Texture.Texture.Height;

    public RenderTarget(int width, int height)
    {
        Texture = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(Texture.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadRenderTexture(Texture);
        Texture = default;
    }
}

/// <summary>
/// Draws the 3D world. Between <see cref="Begin"/> and <see cref="End"/> meshes go into an
/// off-screen picture at the quality's render scale, culled on the CPU against the view and the
/// draw distance (the nearer of <see cref="MaxDrawDistance"/> and where the fog hides all);
/// <see cref="End"/> draws the transparent meshes back to front and stretches the picture over
/// the window. Front faces wind counter-clockwise.
/// World matrices are System.Numerics ones (row vectors, translation in M41..M43).
/// </summary>
public sealed unsafe partial class Renderer3D : IDisposable
{
    private struct Deferred { public RMesh Mesh; public EMaterial Material; public Matrix4x4 World; public float Distance; public float DrawDistance; public Vector3 Min, Max; public bool Level; }
    private sealed class FarthestFirst : IComparer<Deferred>
    {
        public int Compare(Deferred a, Deferred b) => b.Distance.CompareTo(a.Distance);
    }
    private sealed class NearestFirst : IComparer<Deferred>
    {
        public int Compare(Deferred a, Deferred b) => a.Distance.CompareTo(b.Distance);
    }

    private readonly Gpu _gpu;
    private readonly RMesh _skyCube;
    private RMaterial _skyMaterial;
    private readonly int _locDayH, _locDayZ, _locNightH, _locNightZ, _locBlend, _locSkySun, _locSkySunColor, _locSkyFlash;
    private RenderTexture2D _main;
    private RenderTexture2D _active;
    private bool _inside, _toWindow, _ortho, _direct;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private Deferred[] _deferred = new Deferred[64];
    private int _deferredCount;
    private static readonly FarthestFirst Order = new();
    private static readonly NearestFirst FrontToBack = new();
    // Opaque meshes wait for End and go front to back, so the depth test spares the shading of hidden pixels.
    private Deferred[] _opaque = new Deferred[256];
    private int _opaqueCount;

    public readonly SceneLighting Lighting = new();
    public float MaxDrawDistance = float.PositiveInfinity;
    public bool CullBackFaces = true;
    public Frustum Frustum;
    public Vector3 Eye { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }

    // Per-frame counters (reset by each Begin on the main view).
    public int DrawCalls, MeshesCulled, InstancesDrawn, InstancesCulled;
    /// <summary>Totals over every main view so far, for the exit log.</summary>
    public long TotalDrawCalls, TotalMainViews, TotalInstancesDrawn, TotalVertices, TotalInstanceVertices;
    /// <summary>Vertices sent in the current view.</summary>
    public int VerticesDrawn;
    private int _instanceVertices;
    public double TotalMainViewMs;
    private long _viewStart;
    public int RenderWidth => _main.Id != 0 ? _main.Texture.Width : Raylib.GetScreenWidth();
    public int RenderHeight => _main.Id != 0 ? _main.Texture.Height : Raylib.GetScreenHeight();

    public Renderer3D(Gpu gpu)
    {
        _gpu = gpu;
        _skyCube = Raylib.GenMeshCube(2, 2, 2);
        _skyMaterial = gpu.NewMaterial(gpu.Sky);
        var s = gpu.Sky;
        _locDayH = Raylib.GetShaderLocation(s, "dayHorizon");
        _locDayZ = Raylib.GetShaderLocation(s, "dayZenith");
        _locNightH = Raylib.GetShaderLocation(s, "nightHorizon");
        _locNightZ = Raylib.GetShaderLocation(s, "nightZenith");
        _locBlend = Raylib.GetShaderLocation(s, "skyBlend");
        _locSkySun = Raylib.GetShaderLocation(s, "sunDir");
        _locSkySunColor = Raylib.GetShaderLocation(s, "sunColor");
        _locSkyFlash = Raylib.GetShaderLocation(s, "flash");
        InitWeather();
    }

    public void SetSun(Vector3 direction, Rgba colour, float intensity)
    {
        Lighting.SunDirection = direction; Lighting.SunColor = colour; Lighting.SunIntensity = intensity;
    }

    public void SetAmbient(Rgba colour) => Lighting.Ambient = colour;

    public void SetFog(Rgba colour, float density)
    {
        Lighting.FogColor = colour; Lighting.FogDensity = Math.Max(0, density);
    }

    /// <summary>Sky gradients for day and night and the blend between them (0 day, 1 night).</summary>
    public void SetSky(Rgba dayHorizon, Rgba dayZenith, Rgba nightHorizon, Rgba nightZenith, float blend)
    {
        var L = Lighting;
        L.DayHorizon = dayHorizon; L.DayZenith = dayZenith; L.NightHorizon = nightHorizon; L.NightZenith = nightZenith;
        L.SkyBlend = Math.Clamp(blend, 0, 1);
    }

    /// <summary>Starts the main 3D view. <paramref name="fovY"/> in degrees; <paramref name="renderScale"/> 0.5..1.</summary>
    public void Begin(Vector3 position, Vector3 target, Vector3 up, float fovY, float near, float far, float renderScale)
    {
        DrawCalls = MeshesCulled = InstancesDrawn = InstancesCulled = VerticesDrawn = _instanceVertices = 0;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int w = Math.Max(1, (int)MathF.Round(sw * Math.Clamp(renderScale, 0.1f, 1f)));
        int h = Math.Max(1, (int)MathF.Round(sh * Math.Clamp(renderScale, 0.1f, 1f)));
        _viewStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // At the window's own size the view goes straight into the window: an off-screen picture would
        // only be copied over it pixel for pixel.
        if (w == sw && h == sh)
        {
            if (_main.Id != 0) Raylib.UnloadRenderTexture(_main);
            _main = default;
            _direct = true;
            BeginCore(default, position, target, up, fovY, near, far, false, true);
            return;
        }
        if (_main.Id == 0 || _main.Texture.Width != w || _main.Texture.Height != h)
        {
            if (_main.Id != 0) Raylib.UnloadRenderTexture(_main);
            _main = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_main.Texture, TextureFilter.Bilinear);
        }
        BeginCore(_main, position, target, up, fovY, near, far, false, true);
    }

    /// <summary>Starts a 3D view into an off-screen target (the minimap); for orthographic views
    /// <paramref name="fovYOrHeight"/> is the height of the view in world units. Fog is off unless asked for,
    /// and there is no sky in orthographic views.</summary>
    public void Begin(RenderTarget target, Vector3 position, Vector3 lookAt, Vector3 up, float fovYOrHeight, float near, float far,
        bool orthographic, bool fog = false)
        => BeginCore(target.Texture, position, lookAt, up, fovYOrHeight, near, far, orthographic, false, fog);

    private void BeginCore(RenderTexture2D rt, Vector3 position, Vector3 target, Vector3 up, float fovY, float near, float far,
        bool ortho, bool toWindow, bool fog = true)
    {
        if (_inside) throw new InvalidOperationException("Renderer3D.Begin called twice without End");
        _inside = true; _toWindow = toWindow; _active = rt; _ortho = ortho;
        _deferredCount = 0;
        _opaqueCount = 0;
        var L = Lighting;
        if (!_direct) Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(L.FogColor.ToColor());
        Rlgl.SetClipPlanes(near, far);
        var cam = new Camera3D(position, target, up, fovY, ortho ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        if (CullBackFaces) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();

        float aspect = _direct
            ? Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight())
            : rt.Texture.Width / (float)Math.Max(1, rt.Texture.Height);
        var view = Matrix4x4.CreateLookAt(position, target, up);
        var proj = ortho
            ? Matrix4x4.CreateOrthographic(fovY * aspect, fovY, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(fovY * MathF.PI / 180f, aspect, near, far);
        ViewProjection = view * proj;
        Eye = position;
        _forward = SafeNormalize(target - position);
        float fogDensity = fog ? L.FogDensity : 0f;
        float reach = MathF.Min(MaxDrawDistance, Bounds.FogEnd(fogDensity));
        Frustum = Frustum.FromViewProjection(ViewProjection, position, ortho ? float.PositiveInfinity : reach);

        var sunDir = SafeNormalize(L.SunDirection);
        var sun = L.SunColor.Rgb() * L.SunIntensity;
        var ambient = L.Ambient.Rgb() + FlashLight * Math.Clamp(L.Flash, 0f, 1f);
        if (!ortho) L.Lights.Select(position, Frustum);
        // The view's scene values go to each shader variant the first time a draw of this view uses it.
        _viewSerial++;
        _view = new ViewValues { SunDir = sunDir, Sun = sun, Ambient = ambient, Fog = L.FogColor.Rgb(), FogDensity = fogDensity, Eye = position };
        PrepareWeather(ortho);
        _skyPending = L.DrawSky && !ortho;
        _skyNear = near; _skyFar = far; _skySunDir = sunDir; _skySun = sun;
    }

    /// <summary>Parts every draw works out whether it needs them or not (benchmarks compare against the all-in-one shader).</summary>
    public static LitVariant ExtraParts;

    private struct ViewValues { public Vector3 SunDir, Sun, Ambient, Fog, Eye; public float FogDensity; }
    private ViewValues _view;
    private Vector3 _forward;
    private int _viewSerial;

    /// <summary>Sends the view's scene values to a shader variant unless it has them already.</summary>
    private void Prepare(LitShader s)
    {
        if (s.ViewSerial == _viewSerial) return;
        s.ViewSerial = _viewSerial;
        ref var v = ref _view;
        s.Set(s.SunDir, v.SunDir); s.Set(s.SunColor, v.Sun); s.Set(s.Ambient, v.Ambient);
        s.Set(s.FogColor, v.Fog); s.Set(s.FogDensity, v.FogDensity); s.Set(s.ViewPos, v.Eye);
        SetWeather(s);
    }

    /// <summary>
    /// The shader variant for a draw, ready for this view. The first time a variant is used, its twins for
    /// the other weather and the other state of the material's glow are built and run once on a draw that
    /// covers no pixel, so that rain starting or lights switching on costs no frame.
    /// </summary>
    private LitShader ShaderFor(EMaterial material, bool fade, bool level, bool instanced, RMesh rm, RMaterial m)
    {
        var key = ChooseVariant(material, fade, _viewWet && level, instanced) | ExtraParts;
        var s = _gpu.Variant(key);
        Prepare(s);
        if (!s.Used)
        {
            s.Used = true;
            foreach (var twin in Twins(key, material))
            {
                var t = _gpu.Variant(twin);
                if (t.Used) continue;
                Prepare(t);
                m.Shader = t.Shader;
                // A speck behind the eye: clipped away, but the software renderer builds the shader's code for it.
                var behind = Matrix4x4.Transpose(Matrix4x4.CreateScale(1e-4f) * Matrix4x4.CreateTranslation(Eye - _forward * 50f));
                if (instanced)
                {
                    behind.M41 = behind.M42 = behind.M43 = behind.M44 = 1f;
                    Raylib.DrawMeshInstanced(rm, m, &behind, 1);
                }
                else Raylib.DrawMesh(rm, m, behind);
            }
        }
        return s;
    }

    /// <summary>The lit shader variant a material takes: only the parts it shows are worked out per pixel.</summary>
    public static LitVariant ChooseVariant(EMaterial material, bool fade, bool wet, bool instanced)
    {
        var v = LitVariant.None;
        if (material.Texture != null) v |= LitVariant.Textured;
        if (fade) v |= LitVariant.Fade;
        if (material.Unlit) v |= LitVariant.Unlit;
        else if (wet) v |= LitVariant.Wet;
        if (material.EmissionOn && Glows(material)) v |= material.EmissionMask != null ? LitVariant.EmissionMask : LitVariant.Emission;
        if (instanced) v |= LitVariant.Instanced;
        return v;
    }

    private static bool Glows(EMaterial m) => m.Emission.R > 0 || m.Emission.G > 0 || m.Emission.B > 0;

    /// <summary>The variants the same draw takes in the other weather and with its glow switched the other way.</summary>
    public static IEnumerable<LitVariant> Twins(LitVariant v, EMaterial material)
    {
        var glow = material.EmissionMask != null ? LitVariant.EmissionMask : LitVariant.Emission;
        bool wetToo = (v & LitVariant.Unlit) == 0, glowToo = Glows(material);
        var dry = v & ~LitVariant.Wet & ~LitVariant.Emission & ~LitVariant.EmissionMask;
        for (int w = 0; w < (wetToo ? 2 : 1); w++)
            for (int g = 0; g < (glowToo ? 2 : 1); g++)
            {
                var t = dry | (w == 1 ? LitVariant.Wet : 0) | (g == 1 ? glow : 0);
                if (t != v) yield return t;
            }
    }

    private bool _skyPending;
    private float _skyNear, _skyFar;
    private Vector3 _skySunDir, _skySun;

    /// <summary>Draws the opaque meshes waiting so far, then the sky behind them (once per view).</summary>
    private void FlushOpaqueAndSky()
    {
        FlushOpaque();
        if (!_skyPending) return;
        _skyPending = false;
        DrawSky(Eye, _skyNear, _skyFar, _skySunDir, _skySun);
    }

    private void DrawSky(Vector3 eye, float near, float far, Vector3 sunDir, Vector3 sun)
    {
        var L = Lighting;
        if (L.Sky != null && DrawSkyBox(eye, near, far, sunDir, sun)) return;
        var sky = _gpu.Sky;
        SetVec3(sky, _locDayH, L.DayHorizon.Rgb()); SetVec3(sky, _locDayZ, L.DayZenith.Rgb());
        SetVec3(sky, _locNightH, L.NightHorizon.Rgb()); SetVec3(sky, _locNightZ, L.NightZenith.Rgb());
        float blend = L.SkyBlend;
        Raylib.SetShaderValue(sky, _locBlend, &blend, ShaderUniformDataType.Float);
        float flash = Math.Clamp(L.Flash, 0f, 1f);
        Raylib.SetShaderValue(sky, _locSkyFlash, &flash, ShaderUniformDataType.Float);
        SetVec3(sky, _locSkySun, sunDir); SetVec3(sky, _locSkySunColor, sun);
        DrawSkyCube(_skyMaterial, eye, near, far);
    }

    /// <summary>A cube around the eye at the far plane, drawn after the opaque scene without writing depth:
    /// only the pixels still empty are shaded.</summary>
    private void DrawSkyCube(RMaterial material, Vector3 eye, float near, float far)
    {
        float size = MathF.Min(far * 0.5f, MathF.Max(near * 2f, 1f));
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask(); Rlgl.EnableDepthTest(); Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyCube, material, model);
        Rlgl.EnableDepthMask();
        if (CullBackFaces) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : -Vector3.UnitY;
    }

    /// <summary>Draws one mesh, unless it lies outside the view, beyond the view's draw distance or beyond
    /// its own <paramref name="drawDistance"/> (small details).</summary>
    public void DrawMesh(EMesh mesh, EMaterial material, in Matrix4x4 world, float drawDistance = float.PositiveInfinity)
    {
        if (!_inside || material == null || !_gpu.TryGetMesh(mesh, out var rm, out var min, out var max, out bool level)) return;
        Bounds.Transform(min, max, world, out var wmin, out var wmax);
        if (!Frustum.Intersects(wmin, wmax) || TooFar(wmin, wmax, drawDistance)) { MeshesCulled++; return; }
        // A turned mesh may bring its level faces up or down: only upright ones keep what their normals say.
        if (MathF.Abs(world.M22) < 0.999f) level = true;
        if (material.Transparent)
        {
            if (_deferredCount == _deferred.Length) Array.Resize(ref _deferred, _deferred.Length * 2);
            _deferred[_deferredCount++] = new Deferred
            {
                Mesh = rm, Material = material, World = world, Min = wmin, Max = wmax, Level = level,
                Distance = Vector3.DistanceSquared((wmin + wmax) * 0.5f, Eye), DrawDistance = drawDistance,
            };
            return;
        }
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        _opaque[_opaqueCount++] = new Deferred
        {
            Mesh = rm, Material = material, World = world, Min = wmin, Max = wmax, Level = level,
            Distance = DistanceSquaredToBox(Eye, wmin, wmax), DrawDistance = drawDistance,
        };
    }

    private static float DistanceSquaredToBox(Vector3 p, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    /// <summary>True when a box lies beyond a detail's draw distance. Orthographic views (the minimap) have
    /// no eye distance and keep every detail.</summary>
    private bool TooFar(Vector3 min, Vector3 max, float drawDistance) => !_ortho && Bounds.Beyond(Eye, min, max, drawDistance);

    private void FlushOpaque()
    {
        if (_opaqueCount == 0) return;
        Array.Sort(_opaque, 0, _opaqueCount, FrontToBack);
        long total = 0;
        for (int i = 0; i < _opaqueCount; i++) total += _opaque[i].Mesh.VertexCount;
        long sent = 0;
        bool handedOver = !HandOverEarly;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var d = ref _opaque[i];
            Draw(d.Mesh, d.Material, d.World, 0.5f, d.DrawDistance, d.Min, d.Max, d.Level);
            d.Material = null;
            sent += d.Mesh.VertexCount;
            // The nearer half goes to the software renderer's threads now: they shade it while this
            // thread still works out the vertices of the farther half.
            if (!handedOver && sent * 2 >= total && i + 1 < _opaqueCount)
            {
                handedOver = true;
                Rlgl.DrawRenderBatchActive();
                NativeGl.Flush();
            }
        }
        _opaqueCount = 0;
    }

    /// <summary>Hands the nearer half of the opaque scene to the rasterizer before the rest is sent.</summary>
    public static bool HandOverEarly = true;

    private static bool Fades(float drawDistance) => float.IsFinite(drawDistance) && drawDistance > 0;

    private void Draw(RMesh rm, EMaterial material, in Matrix4x4 world, float alphaCutoff, float drawDistance, Vector3 min, Vector3 max, bool level)
    {
        var m = _gpu.Material(material);
        bool fade = !_ortho && Fades(drawDistance);
        var s = ShaderFor(material, fade, level, false, rm, m);
        m.Shader = s.Shader;
        if (!material.Unlit) LightsFor(s, min, max);
        if (fade) s.SetDetailFade(drawDistance);
        s.SetSurface(material, alphaCutoff);
        Raylib.DrawMesh(rm, m, Matrix4x4.Transpose(world));
        DrawCalls++;
        VerticesDrawn += rm.VertexCount;
    }

    /// <summary>
    /// Draws many copies of one mesh in one call. Each instance is culled on its own; its colour
    /// (white when <paramref name="colours"/> is null) multiplies the tint and vertex colours.
    /// Transparent instances are drawn at once without sorting, depth writes off.
    /// </summary>
    public void DrawInstanced(EMesh mesh, EMaterial material, Matrix4x4[] transforms, int count, Rgba[] colours,
        float drawDistance = float.PositiveInfinity)
    {
        if (!_inside || material == null || transforms == null || !_gpu.TryGetMesh(mesh, out var rm, out var min, out var max)) return;
        count = Math.Min(count, transforms.Length);
        if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var w = ref transforms[i];
            Bounds.Transform(min, max, w, out var wmin, out var wmax);
            if (!Frustum.Intersects(wmin, wmax) || TooFar(wmin, wmax, drawDistance)) { InstancesCulled++; continue; }
            // raylib's layout is the transpose of ours; its unused bottom row carries the colour.
            var t = Matrix4x4.Transpose(w);
            var c = colours != null && i < colours.Length ? colours[i] : Rgba.White;
            t.M41 = c.R; t.M42 = c.G; t.M43 = c.B; t.M44 = c.A;
            _instances[k++] = t;
        }
        if (k == 0) return;
        if (material.Transparent) FlushOpaqueAndSky(); // see-through copies go over what is already drawn
        var m = _gpu.Material(material);
        bool fade = !_ortho && Fades(drawDistance);
        var s = ShaderFor(material, fade, true, true, rm, m);
        m.Shader = s.Shader;
        if (!material.Unlit) AllLights(s);
        s.SetSurface(material, material.Transparent ? 0.004f : 0.5f);
        if (fade) s.SetDetailFade(drawDistance);
        if (material.Transparent) Rlgl.DisableDepthMask();
        fixed (Matrix4x4* p = _instances) Raylib.DrawMeshInstanced(rm, m, p, k);
        if (material.Transparent) Rlgl.EnableDepthMask();
        DrawCalls++;
        InstancesDrawn += k;
        VerticesDrawn += k * rm.VertexCount;
        _instanceVertices += k * rm.VertexCount;
    }

    /// <summary>Finishes the view: transparent meshes back to front, then (main view) the picture onto the window.</summary>
    public void End()
    {
        if (!_inside) return;
        FlushOpaqueAndSky();
        if (_deferredCount > 0)
        {
            Array.Sort(_deferred, 0, _deferredCount, Order);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _deferredCount; i++)
            {
                ref var d = ref _deferred[i];
                Draw(d.Mesh, d.Material, d.World, 0.004f, d.DrawDistance, d.Min, d.Max, d.Level);
                d.Material = null;
            }
            Rlgl.EnableDepthMask();
            _deferredCount = 0;
        }
        FlushRain();
        Raylib.EndMode3D();
        if (!_direct) Raylib.EndTextureMode();
        bool direct = _direct;
        _inside = false; _direct = false;
        if (_toWindow)
        {
            if (!direct) BlitToWindow();
            TotalMainViews++;
            TotalDrawCalls += DrawCalls;
            TotalInstancesDrawn += InstancesDrawn;
            TotalVertices += VerticesDrawn;
            TotalInstanceVertices += _instanceVertices;
            TotalMainViewMs += System.Diagnostics.Stopwatch.GetElapsedTime(_viewStart).TotalMilliseconds;
        }
    }

    /// <summary>Stretches the last main view over the window (blending off: the 3D picture is opaque).</summary>
    public void BlitToWindow()
    {
        if (_main.Id == 0) return;
        var tex = _main.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>True when a world-space box may be visible in the current view (for callers that cull whole chunks).</summary>
    public bool IsVisible(Vector3 worldMin, Vector3 worldMax) => Frustum.Intersects(worldMin, worldMax);

    public void Dispose()
    {
        if (TotalMainViews > 0)
            Trovenna.Engine.Core.Log.Info($"render: {TotalDrawCalls / (double)TotalMainViews:0} draw calls, {TotalInstancesDrawn / (double)TotalMainViews:0} instances, " +
                $"{TotalVertices / (double)TotalMainViews:0} vertices ({TotalInstanceVertices / (double)TotalMainViews:0} instanced), " +
                $"3D view {TotalMainViewMs / TotalMainViews:0.00} ms per frame over {TotalMainViews} frames, {_gpu.MeshUploads / (double)TotalMainViews:0.00} mesh uploads and {_gpu.MeshUpdates / (double)TotalMainViews:0.00} updates per frame, {_gpu.VariantCount} lit shader variants ({_gpu.VariantNames})");
        if (_main.Id != 0) Raylib.UnloadRenderTexture(_main);
        _main = default;
        Raylib.UnloadMesh(_skyCube);
        Gpu.FreeMaterial(ref _skyMaterial);
        DisposeWeather();
    }
}

/// <summary>The few GL calls raylib does not offer.</summary>
internal static partial class NativeGl
{
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    private static bool _missing;

    /// <summary>Starts the work queued so far without waiting for it (nothing when libGL cannot be reached).</summary>
    public static void Flush()
    {
        if (_missing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }
}

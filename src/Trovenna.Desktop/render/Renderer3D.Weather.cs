using System.Numerics;
using Raylib_cs;
using Trovenna.Engine.Content;
using EMesh = Trovenna.Engine.Content.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Trovenna.Desktop.Render;

/// <summary>
/// The lights a view is lit with. The host adds every light of the scene each frame; each view then
/// takes the <see cref="MaxLights"/> that matter most: higher priority first, then the nearest to the
/// eye among those whose reach is in view. Nothing is allocated per frame.
/// </summary>
public sealed class LightList
{
    public struct Light
    {
        public Vector3 Position, Direction, Color;
        public float Range, CosOuter, CosInner;
        public int Priority;
    }

    private Light[] _all = new Light[64];
    private int _allCount;
    private bool[] _used = new bool[64];

    /// <summary>Lights a view takes at most (the quality level lowers it; 0 lights with the sun alone).</summary>
    public int MaxLights = Shaders.MaxLights;
    /// <summary>
    /// Lights of one priority nearer each other than this (metres) that shine the same way with the same
    /// cone and reach (a bus's pair of head lights) become one light between them with their light summed:
    /// a beam seen a few metres off looks the same, and the shader works out one light instead of two. 0 keeps every light.
    /// </summary>
    public float MergeWithin;
    public int Count { get; private set; }
    public readonly Vector3[] Positions = new Vector3[Shaders.MaxLights], Colors = new Vector3[Shaders.MaxLights],
        Directions = new Vector3[Shaders.MaxLights], Cones = new Vector3[Shaders.MaxLights];
    /// <summary>Lights offered this frame.</summary>
    public int Offered => _allCount;

    public void Clear() => _allCount = 0;

    /// <summary>A point light (<paramref name="spotAngle"/> 0) or a spot along <paramref name="direction"/>; angles are full cone angles in degrees.</summary>
    public void Add(Vector3 position, Vector3 direction, Vector3 colour, float range, float spotAngle, float innerAngle, int priority)
    {
        if (range <= 0 || colour == Vector3.Zero) return;
        if (_allCount == _all.Length) { Array.Resize(ref _all, _all.Length * 2); _used = new bool[_all.Length]; }
        float cosOuter = -2f, cosInner = -1.5f;
        if (spotAngle > 0 && spotAngle < 359)
        {
            float outer = Math.Clamp(spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            float inner = (innerAngle > 0 && innerAngle < spotAngle ? innerAngle : spotAngle * 0.6f) * 0.5f * MathF.PI / 180f;
            cosOuter = MathF.Cos(outer); cosInner = MathF.Max(MathF.Cos(inner), cosOuter + 0.001f);
        }
        float len = direction.Length();
        _all[_allCount++] = new Light
        {
            Position = position, Direction = len > 1e-6f ? direction / len : -Vector3.UnitY, Color = colour,
            Range = range, CosOuter = cosOuter, CosInner = cosInner, Priority = priority,
        };
    }

    /// <summary>Bits of the first <paramref name="count"/> chosen lights whose reach touches a box.</summary>
    public int MaskFor(Vector3 min, Vector3 max, int count)
    {
        int mask = 0;
        for (int i = 0; i < count && i < Count; i++)
        {
            var p = Positions[i];
            float r = Cones[i].Z;
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) <= r * r) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Chooses the lights of a view.</summary>
    public void Select(Vector3 eye, in Frustum frustum)
    {
        Count = 0;
        int max = Math.Clamp(MaxLights, 0, Shaders.MaxLights);
        if (max == 0 || _allCount == 0) return;
        Array.Clear(_used, 0, _allCount);
        for (int i = 0; i < _allCount; i++)
        {
            ref var l = ref _all[i];
            var r = new Vector3(l.Range);
            if (!frustum.Intersects(l.Position - r, l.Position + r)) _used[i] = true;
        }
        while (Count < max)
        {
            int best = -1; float bestScore = float.MaxValue;
            for (int i = 0; i < _allCount; i++)
            {
                if (_used[i]) continue;
                ref var l = ref _all[i];
                // Distance to the light's reach, so a long head light beam beats a lamp post next to the eye only by priority.
                float d = MathF.Max(0, Vector3.Distance(eye, l.Position) - l.Range * 0.5f);
                float score = d - l.Priority * 1000f;
                if (score < bestScore) { bestScore = score; best = i; }
            }
            if (best < 0) break;
            _used[best] = true;
            ref var b = ref _all[best];
            var position = b.Position; var colour = b.Color;
            if (MergeWithin > 0)
            {
                int merged = 1;
                for (int i = 0; i < _allCount; i++)
                {
                    if (_used[i]) continue;
                    ref var o = ref _all[i];
                    if (o.Priority != b.Priority || o.Range != b.Range || o.CosOuter != b.CosOuter || o.CosInner != b.CosInner) continue;
                    if (Vector3.Dot(o.Direction, b.Direction) < 0.995f || Vector3.Distance(o.Position, b.Position) > MergeWithin) continue;
                    _used[i] = true;
                    position += o.Position; colour += o.Color; merged++;
                }
                position /= merged;
            }
            Positions[Count] = position; Colors[Count] = colour; Directions[Count] = b.Direction;
            Cones[Count] = new Vector3(b.CosOuter, b.CosInner, b.Range);
            Count++;
        }
    }
}

/// <summary>What a view's rain looks like this frame (from the scene's particle emitter).</summary>
public struct RainDraw
{
    public int Drops;
    public float Density, Time, Strength;
    public Vector3 Area, Velocity;
    public float StreakLength, StreakWidth;
    public Rgba Color;
    /// <summary>No drops nearer the eye than this (metres): the cockpit keeps them outside the bus.</summary>
    public float ClearRadius;
}

public sealed unsafe partial class Renderer3D
{
    /// <summary>Colour a lightning flash adds to the ambient light at full strength.</summary>
    private static readonly Vector3 FlashLight = new(0.85f, 0.88f, 1.05f);

    private Shader _skyBox, _rain;
    private RMaterial _skyBoxMaterial, _rainMaterial;
    private int _locBoxBlend, _locBoxSun, _locBoxSunColor, _locBoxFlash;
    private int _locRainView, _locRainArea, _locRainVelocity, _locRainParams, _locRainClear, _locRainColor;
    private readonly SkyCubes _cubes = new();
    private EMesh _rainMesh;
    private RainDraw _rainDraw;
    private bool _rainPending;

    private void InitWeather()
    {
        _skyBox = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyBoxFragment);
        if (Raylib.IsShaderValid(_skyBox) && _skyBox.Id != Rlgl.GetShaderIdDefault())
        {
            _skyBox.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(_skyBox, "skyA");
            _skyBox.Locs[(int)ShaderLocationIndex.MapIrradiance] = Raylib.GetShaderLocation(_skyBox, "skyB");
            _locBoxBlend = Raylib.GetShaderLocation(_skyBox, "skyBlend");
            _locBoxSun = Raylib.GetShaderLocation(_skyBox, "sunDir");
            _locBoxSunColor = Raylib.GetShaderLocation(_skyBox, "sunColor");
            _locBoxFlash = Raylib.GetShaderLocation(_skyBox, "flash");
            _skyBoxMaterial = _gpu.NewMaterial(_skyBox);
        }
        else { Trovenna.Engine.Core.Log.Error("renderer: the textured sky shader did not compile"); _skyBox = default; }

        _rain = Raylib.LoadShaderFromMemory(Shaders.RainVertex, Shaders.RainFragment);
        if (Raylib.IsShaderValid(_rain) && _rain.Id != Rlgl.GetShaderIdDefault())
        {
            _locRainView = Raylib.GetShaderLocation(_rain, "viewPos");
            _locRainArea = Raylib.GetShaderLocation(_rain, "area");
            _locRainVelocity = Raylib.GetShaderLocation(_rain, "velocity");
            _locRainParams = Raylib.GetShaderLocation(_rain, "rain");
            _locRainClear = Raylib.GetShaderLocation(_rain, "clearRadius");
            _locRainColor = Raylib.GetShaderLocation(_rain, "rainColor");
            _rainMaterial = _gpu.NewMaterial(_rain);
        }
        else { Trovenna.Engine.Core.Log.Error("renderer: the rain shader did not compile"); _rain = default; }
    }

    private Vector2 _viewShadow;
    private Vector4 _viewWetValues;
    private bool _viewWet;

    /// <summary>The view's weather values for the lit shaders: shadow strength, environment, wetness, lights.</summary>
    private void PrepareWeather(bool ortho)
    {
        var L = Lighting;
        _viewShadow = new Vector2(Math.Clamp(L.ShadowStrength, 0f, 1f), Math.Max(0f, L.EnvironmentIntensity));
        // The wet ground mirrors the sky near the horizon (the fog colour is the sky there).
        var fog = L.FogColor.Rgb() + FlashLight * Math.Clamp(L.Flash, 0f, 1f);
        float wetness = ortho ? 0f : Math.Clamp(L.Wetness, 0f, 1f);
        _viewWetValues = new Vector4(wetness, fog.X, fog.Y, fog.Z);
        _viewWet = wetness > 0f;
        _viewLights = ortho ? 0 : L.Lights.Count;
        _lightMask = _viewLights == 0 ? 0 : (1 << _viewLights) - 1;
    }

    private void SetWeather(LitShader s)
    {
        var shadow = _viewShadow; var wet = _viewWetValues;
        Raylib.SetShaderValue(s.Shader, s.Shadow, &shadow, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s.Shader, s.Wet, &wet, ShaderUniformDataType.Vec4);
        var lights = Lighting.Lights;
        s.SetLights(_viewLights, lights.Positions, lights.Colors, lights.Directions, lights.Cones);
        s.LightMask = _lightMask;
    }

    private int _viewLights, _lightMask;
    private readonly Vector3[] _subPos = new Vector3[Shaders.MaxLights], _subCol = new Vector3[Shaders.MaxLights],
        _subDir = new Vector3[Shaders.MaxLights], _subCone = new Vector3[Shaders.MaxLights];

    /// <summary>
    /// Before one mesh is drawn: only the view's lights whose reach touches the mesh's box are sent, so a
    /// far street of the city is shaded without the head lights' work (sent again only when the set changes).
    /// </summary>
    private void LightsFor(LitShader s, Vector3 min, Vector3 max)
    {
        if (_viewLights == 0) return;
        var lights = Lighting.Lights;
        int mask = lights.MaskFor(min, max, _viewLights);
        if (mask == s.LightMask) return;
        s.LightMask = mask;
        int k = 0;
        for (int i = 0; i < _viewLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _subPos[k] = lights.Positions[i]; _subCol[k] = lights.Colors[i]; _subDir[k] = lights.Directions[i]; _subCone[k] = lights.Cones[i];
            k++;
        }
        s.SetLights(k, _subPos, _subCol, _subDir, _subCone);
    }

    /// <summary>Instanced copies spread over the view: all its lights.</summary>
    private void AllLights(LitShader s)
    {
        if (s.LightMask == _lightMask) return;
        var lights = Lighting.Lights;
        s.SetLights(_viewLights, lights.Positions, lights.Colors, lights.Directions, lights.Cones);
        s.LightMask = _lightMask;
    }

    /// <summary>The textured sky; false when it cannot be drawn (the gradient sky is drawn instead).</summary>
    private bool DrawSkyBox(Vector3 eye, float near, float far, Vector3 sunDir, Vector3 sun)
    {
        var sky = Lighting.Sky;
        if (_skyBox.Id == 0) return false;
        uint a = _cubes.Get(sky.First), b = _cubes.Get(sky.Second);
        if (a == 0) return false;
        if (b == 0) b = a;
        _skyBoxMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = new Texture2D { Id = a, Width = 1, Height = 1, Mipmaps = 1 };
        _skyBoxMaterial.Maps[(int)MaterialMapIndex.Irradiance].Texture = new Texture2D { Id = b, Width = 1, Height = 1, Mipmaps = 1 };
        float blend = sky.Blend, flash = Math.Clamp(Lighting.Flash, 0f, 1f);
        Raylib.SetShaderValue(_skyBox, _locBoxBlend, &blend, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_skyBox, _locBoxFlash, &flash, ShaderUniformDataType.Float);
        SetVec3(_skyBox, _locBoxSun, sunDir); SetVec3(_skyBox, _locBoxSunColor, sun);
        DrawSkyCube(_skyBoxMaterial, eye, near, far);
        return true;
    }

    /// <summary>Rain for the current view, drawn after the transparent meshes in one call.</summary>
    public void DrawRain(in RainDraw rain)
    {
        if (!_inside || _rain.Id == 0 || rain.Drops <= 0 || rain.Strength <= 0.001f || rain.Density <= 0) return;
        _rainDraw = rain;
        _rainPending = true;
    }

    private void FlushRain()
    {
        if (!_rainPending) return;
        _rainPending = false;
        ref var r = ref _rainDraw;
        int drops = Math.Clamp(r.Drops, 1, EMesh.MaxVertices / 4);
        if (_rainMesh == null || _rainMesh.VertexCount != drops * 4) _rainMesh = RainMesh(drops);
        if (!_gpu.TryGetMesh(_rainMesh, out var rm)) return;
        var L = Lighting;
        // Drops catch the light of the sky: dim at night, white in a flash.
        var light = L.Ambient.Rgb() + L.SunColor.Rgb() * (L.SunIntensity * 0.5f) + FlashLight * Math.Clamp(L.Flash, 0f, 1f);
        float level = Math.Clamp(MathF.Max(light.X, MathF.Max(light.Y, light.Z)), 0.18f, 1.3f);
        var colour = new Vector4(r.Color.R * level, r.Color.G * level, r.Color.B * level, r.Color.A * Math.Clamp(r.Strength, 0f, 1f));
        var eye = Eye;
        var area = Vector3.Max(r.Area, new Vector3(1f));
        var prm = new Vector4(r.Time, Math.Clamp(r.Density, 0f, 1f), r.StreakLength, r.StreakWidth);
        float clear = Math.Max(0f, r.ClearRadius);
        Raylib.SetShaderValue(_rain, _locRainView, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_rain, _locRainArea, &area, ShaderUniformDataType.Vec3);
        var vel = r.Velocity;
        Raylib.SetShaderValue(_rain, _locRainVelocity, &vel, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_rain, _locRainParams, &prm, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_rain, _locRainClear, &clear, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_rain, _locRainColor, &colour, ShaderUniformDataType.Vec4);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
        // Drops are ranked in the order they lie in the mesh: a lighter shower draws only its first ones,
        // and the vertex stage never sees the rest.
        int shown = Math.Clamp((int)MathF.Ceiling(drops * prm.Y), 0, drops);
        if (shown > 0)
        {
            var part = rm;
            part.TriangleCount = shown * 2;
            Raylib.DrawMesh(part, _rainMaterial, Matrix4x4.Identity);
            DrawCalls++;
            VerticesDrawn += shown * 4;
        }
        Rlgl.EnableDepthMask();
        if (CullBackFaces) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One quad per drop: its seed in the unit box (position), rank and speed (normal), corner (uv).</summary>
    private static EMesh RainMesh(int drops)
    {
        var rng = new ContentRandom(977);
        var pos = new Vector3[drops * 4];
        var nrm = new Vector3[drops * 4];
        var uv = new Vector2[drops * 4];
        var idx = new ushort[drops * 6];
        for (int d = 0; d < drops; d++)
        {
            var seed = new Vector3(rng.Range(0f, 1f), rng.Range(0f, 1f), rng.Range(0f, 1f));
            // Ranks rise with the drop's place in the mesh; the places are random, so a density of a half
            // keeps half the drops spread all over the box.
            var extra = new Vector3((d + 0.5f) / drops, rng.Range(0f, 1f), 0);
            for (int k = 0; k < 4; k++) { pos[d * 4 + k] = seed; nrm[d * 4 + k] = extra; }
            uv[d * 4] = new Vector2(-1, 0); uv[d * 4 + 1] = new Vector2(1, 0); uv[d * 4 + 2] = new Vector2(1, 1); uv[d * 4 + 3] = new Vector2(-1, 1);
            int v = d * 4, i = d * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        var mesh = new EMesh("Rain") { Positions = pos, Normals = nrm, Uvs = uv, Indices = idx };
        mesh.MarkChanged();
        return mesh;
    }

    private void DisposeWeather()
    {
        _cubes.Dispose();
        if (_skyBox.Id != 0) { Gpu.FreeMaterial(ref _skyBoxMaterial); Raylib.UnloadShader(_skyBox); _skyBox = default; }
        if (_rain.Id != 0) { Gpu.FreeMaterial(ref _rainMaterial); Raylib.UnloadShader(_rain); _rain = default; }
        if (_rainMesh != null) _gpu.Release(_rainMesh);
    }
}

/// <summary>
/// Cube maps made from sets of six sky pictures, kept while the pictures are the same objects at the
/// same versions (a day's sets are few, so the cache is a short list).
/// </summary>
public sealed unsafe class SkyCubes : IDisposable
{
    private sealed class Entry { public Picture[] Faces = new Picture[6]; public int[] Versions = new int[6]; public uint Id; }
    private readonly List<Entry> _entries = new();
    private bool _warned;
    // GL's face order (+X, −X, +Y, −Y, +Z, −Z) as indices of the sky material's (front, back, left, right, up, down).
    private static readonly int[] GlOrder = { 3, 2, 4, 5, 1, 0 };

    /// <summary>The cube map of a set; 0 when the set is incomplete or its faces are not equal squares.</summary>
    public uint Get(Picture[] faces)
    {
        if (faces == null) return 0;
        foreach (var e in _entries)
        {
            bool same = true;
            for (int i = 0; i < 6 && same; i++) same = e.Faces[i] == faces[i] && e.Versions[i] == (faces[i]?.Version ?? 0);
            if (same) return e.Id;
        }
        int size = faces[0]?.Width ?? 0;
        for (int i = 0; i < 6; i++)
            if (faces[i] == null || faces[i].Width != size || faces[i].Height != size || size == 0)
            {
                if (!_warned) Trovenna.Engine.Core.Log.Warning("renderer: a sky set is missing faces or its faces differ in size; the plain sky is drawn");
                _warned = true;
                return 0;
            }
        int faceBytes = size * size * 4;
        var data = new byte[faceBytes * 6];
        for (int k = 0; k < 6; k++) Buffer.BlockCopy(faces[GlOrder[k]].Pixels, 0, data, k * faceBytes, faceBytes);
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadTextureCubemap(p, size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        // A handful of sets at most; the oldest goes when a day has shown more.
        if (_entries.Count >= 16) { Rlgl.UnloadTexture(_entries[0].Id); _entries.RemoveAt(0); }
        var entry = new Entry { Id = id };
        for (int i = 0; i < 6; i++) { entry.Faces[i] = faces[i]; entry.Versions[i] = faces[i].Version; }
        _entries.Add(entry);
        return id;
    }

    public void Dispose()
    {
        foreach (var e in _entries) Rlgl.UnloadTexture(e.Id);
        _entries.Clear();
    }
}

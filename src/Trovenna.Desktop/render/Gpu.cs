using System.Runtime.InteropServices;
using Raylib_cs;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using EMesh = Trovenna.Engine.Content.Mesh;
using EMaterial = Trovenna.Engine.Content.Material;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Trovenna.Desktop.Render;

/// <summary>
/// GPU copies of the engine's content: pictures become textures, meshes become vertex buffers,
/// materials become raylib materials on our lit shader. Each is uploaded on first use and again
/// when its <c>Version</c> changes; nothing is uploaded twice for the same version.
/// Must be created after the window (it needs a GL context).
/// </summary>
public sealed unsafe class Gpu : IDisposable
{
    private sealed class TextureEntry { public Texture2D Texture; public int Version; public bool Smooth, Repeat; public int LastUsed; }
    private sealed class MeshEntry { public RMesh Mesh; public int Version; public bool Valid, Level; public int LastUsed; public System.Numerics.Vector3 Min, Max; }
    private sealed class MaterialEntry { public RMaterial Material; public int LastUsed; }

    private readonly Dictionary<Picture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMaterial, MaterialEntry> _materials = new(ReferenceEqualityComparer.Instance);

    // The lit shader's variants, each built the first time a draw needs it.
    private readonly Dictionary<LitVariant, LitShader> _variants = new();
    public readonly Shader Sky;
    public readonly Texture2D White;

    /// <summary>Advanced once per frame by the renderer; entries remember when they were last used.</summary>
    public int Frame;
    public int TextureUploads { get; private set; }
    public int MeshUploads { get; private set; }
    /// <summary>Time spent uploading pictures and meshes so far (the start-up log reports the first frame's).</summary>
    public double UploadMilliseconds => _uploadTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    private long _uploadTicks;
    public int TextureCount => _textures.Count;
    public int MeshCount => _meshes.Count;
    public int MaterialCount => _materials.Count;

    public Gpu()
    {
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The variant every plain mesh of a first frame needs, built now so a failure shows at start.
        Variant(LitVariant.None);
        Sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(Sky) || Sky.Id == Rlgl.GetShaderIdDefault()) Log.Error("renderer: the sky shader did not compile");
    }

    /// <summary>Lit shader variants built so far.</summary>
    public int VariantCount => _variants.Count;
    public string VariantNames => string.Join("; ", _variants.Keys);

    /// <summary>The lit shader with the parts of <paramref name="variant"/>, built on first use.</summary>
    public LitShader Variant(LitVariant variant)
    {
        if (_variants.TryGetValue(variant, out var s)) return s;
        bool instanced = (variant & LitVariant.Instanced) != 0;
        s = new LitShader(instanced ? Shaders.InstancedVertex : Shaders.LitVertex, Shaders.LitFragmentFor(variant), instanced, variant);
        _variants.Add(variant, s);
        return s;
    }

    // ---------------------------------------------------------------- pictures

    /// <summary>The texture for a picture (white for null), uploaded or refreshed as needed.</summary>
    public Texture2D Texture(Picture picture)
    {
        if (picture == null) return White;
        if (!_textures.TryGetValue(picture, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            _textures.Add(picture, e);
        }
        e.LastUsed = Frame;
        if (e.Version != picture.Version || e.Texture.Id == 0)
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            Upload(picture, e);
            _uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
        }
        else if (e.Smooth != picture.Smooth || e.Repeat != picture.Repeat) ApplySampling(picture, e);
        return e.Texture;
    }

    private void Upload(Picture p, TextureEntry e)
    {
        bool sameSize = e.Texture.Id != 0 && e.Texture.Width == p.Width && e.Texture.Height == p.Height && e.Texture.Mipmaps == 1 && !p.Repeat;
        fixed (byte* px = p.Pixels)
        {
            if (sameSize)
            {
                Raylib.UpdateTexture(e.Texture, px);
            }
            else
            {
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                uint id;
                int levels = 1;
                if (WantsMipmaps(p))
                {
                    // The smaller levels are made here and sent with the picture: asking the software
                    // renderer to make them compiles a pipeline of its own the first time (~140 ms).
                    var chain = System.Buffers.ArrayPool<byte>.Shared.Rent((int)MipChain.TotalBytes(p.Width, p.Height));
                    try
                    {
                        levels = MipChain.Build(p, chain);
                        fixed (byte* c = chain) id = Rlgl.LoadTexture(c, p.Width, p.Height, PixelFormat.UncompressedR8G8B8A8, levels);
                    }
                    finally { System.Buffers.ArrayPool<byte>.Shared.Return(chain); }
                }
                else id = Rlgl.LoadTexture(px, p.Width, p.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new Texture2D { Id = id, Width = p.Width, Height = p.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (id == 0) { Log.Error($"renderer: could not upload picture '{p.Name}' ({p.Width}x{p.Height})"); e.Texture = White; }
            }
        }
        e.Version = p.Version;
        TextureUploads++;
        ApplySampling(p, e);
    }

    /// <summary>
    /// Crisp pictures sample nearest; smooth ones bilinear. Repeating (tiled) pictures are
    /// 3D surfaces seen at a slant, so they also get mipmaps and trilinear filtering.
    /// </summary>
    private static bool WantsMipmaps(Picture p) => p.Repeat && p.Smooth;

    private void ApplySampling(Picture p, TextureEntry e)
    {
        e.Smooth = p.Smooth; e.Repeat = p.Repeat;
        if (e.Texture.Id == White.Id) return;
        if (WantsMipmaps(p) && e.Texture.Mipmaps == 1)
        {
            var t = e.Texture;
            Raylib.GenTextureMipmaps(&t);
            e.Texture = t;
        }
        var filter = !p.Smooth ? TextureFilter.Point : e.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(e.Texture, filter);
        Raylib.SetTextureWrap(e.Texture, p.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>The uploaded mesh; false for an empty or unusable mesh (nothing to draw).</summary>
    public bool TryGetMesh(EMesh mesh, out RMesh gpuMesh) => TryGetMesh(mesh, out gpuMesh, out _, out _);

    /// <summary>The uploaded mesh with its local bounds (measured at upload, whatever the mesh's own fields say).</summary>
    public bool TryGetMesh(EMesh mesh, out RMesh gpuMesh, out System.Numerics.Vector3 min, out System.Numerics.Vector3 max) =>
        TryGetMesh(mesh, out gpuMesh, out min, out max, out _);

    /// <summary>As above, with whether the mesh has level faces (facing up, where rain lies on the ground).</summary>
    public bool TryGetMesh(EMesh mesh, out RMesh gpuMesh, out System.Numerics.Vector3 min, out System.Numerics.Vector3 max, out bool level)
    {
        gpuMesh = default; min = max = default; level = false;
        if (mesh == null) return false;
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            _meshes.Add(mesh, e);
        }
        e.LastUsed = Frame;
        if (e.Version != mesh.Version)
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            Upload(mesh, e);
            _uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
        }
        gpuMesh = e.Mesh; min = e.Min; max = e.Max; level = e.Level;
        return e.Valid;
    }

    private void Upload(EMesh m, MeshEntry e)
    {
        // A mesh that changes every frame (a route line) keeps its buffers when only its vertices moved:
        // making new buffers each time stalls the software renderer.
        if (e.Valid && TryUpdateInPlace(m, e)) return;
        if (e.Valid) { Raylib.UnloadMesh(e.Mesh); e.Mesh = default; e.Valid = false; }
        e.Version = m.Version;
        int n = m.VertexCount;
        if (n == 0) return;
        if (n > EMesh.MaxVertices) { Log.Error($"renderer: mesh '{m.Name}' has {n} vertices, more than {EMesh.MaxVertices}; not drawn"); return; }
        var idx = m.Indices;
        if (idx != null)
        {
            for (int i = 0; i < idx.Length; i++)
                if (idx[i] >= n) { Log.Error($"renderer: mesh '{m.Name}' has an index out of range ({idx[i]} of {n}); not drawn"); return; }
            if (idx.Length < 3) return;
        }
        else if (n < 3) return;

        var rm = new RMesh { VertexCount = n, TriangleCount = idx != null ? idx.Length / 3 : n / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        if (m.Colors != null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        CopyVertices(m, ref rm, out e.Min, out e.Max);
        e.Level = HasLevelFaces(m);
        if (idx != null)
        {
            int count = rm.TriangleCount * 3;
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            fixed (ushort* src = idx) Buffer.MemoryCopy(src, rm.Indices, count * sizeof(ushort), count * sizeof(ushort));
        }
        Raylib.UploadMesh(&rm, false);
        e.Mesh = rm;
        e.Valid = rm.VaoId != 0;
        if (!e.Valid) Log.Error($"renderer: mesh '{m.Name}' could not be uploaded");
        MeshUploads++;
    }

    private bool TryUpdateInPlace(EMesh m, MeshEntry e)
    {
        ref var rm = ref e.Mesh;
        int n = m.VertexCount;
        if (n == 0 || n != rm.VertexCount || (m.Colors != null) != (rm.Colors != null)) return false;
        var idx = m.Indices;
        if ((idx != null) != (rm.Indices != null)) return false;
        if (idx != null)
        {
            if (idx.Length / 3 != rm.TriangleCount) return false;
            for (int i = 0; i < idx.Length; i++) if (idx[i] != rm.Indices[i]) return false;
        }
        CopyVertices(m, ref rm, out e.Min, out e.Max);
        e.Level = HasLevelFaces(m);
        Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * 3 * sizeof(float), 0);
        if (m.Colors != null) Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
        e.Version = m.Version;
        MeshUpdates++;
        return true;
    }

    /// <summary>True when some normal points nearly straight up (the lit shader's wet ground shows only there).</summary>
    private static bool HasLevelFaces(EMesh m)
    {
        var n = m.Normals;
        if (n == null) return true; // drawn with straight-up normals
        for (int i = 0; i < n.Length && i < m.VertexCount; i++) if (n[i].Y > 0.8f) return true;
        return false;
    }

    // Positions, uvs, normals and colours into the CPU side of a raylib mesh (its arrays already sized), with the bounds.
    private static void CopyVertices(EMesh m, ref RMesh rm, out System.Numerics.Vector3 min, out System.Numerics.Vector3 max)
    {
        int n = m.VertexCount;
        var bmin = new System.Numerics.Vector3(float.MaxValue); var bmax = new System.Numerics.Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = m.Positions[i];
            bmin = System.Numerics.Vector3.Min(bmin, p); bmax = System.Numerics.Vector3.Max(bmax, p);
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            var uv = m.Uvs != null && i < m.Uvs.Length ? m.Uvs[i] : default;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            var nr = m.Normals != null && i < m.Normals.Length ? m.Normals[i] : System.Numerics.Vector3.UnitY;
            rm.Normals[i * 3] = nr.X; rm.Normals[i * 3 + 1] = nr.Y; rm.Normals[i * 3 + 2] = nr.Z;
        }
        if (m.Colors != null && rm.Colors != null)
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = i < m.Colors.Length ? m.Colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
            }
        min = bmin; max = bmax;
    }

    /// <summary>Meshes brought up to date in their existing buffers.</summary>
    public int MeshUpdates { get; private set; }

    // ---------------------------------------------------------------- materials

    /// <summary>
    /// The raylib material for an engine material, with its tint and texture brought up to date
    /// (materials are plain mutable objects, so they are refreshed on every use; it costs nothing).
    /// </summary>
    public RMaterial Material(EMaterial material)
    {
        if (!_materials.TryGetValue(material, out var e))
        {
            e = new MaterialEntry { Material = NewMaterial(Variant(LitVariant.None).Shader) };
            _materials.Add(material, e);
        }
        e.LastUsed = Frame;
        var maps = e.Material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = material.Tint.ToColor();
        maps[(int)MaterialMapIndex.Albedo].Texture = Texture(material.Texture);
        maps[(int)MaterialMapIndex.Emission].Texture = Texture(material.EmissionMask);
        return e.Material;
    }

    /// <summary>
    /// Every raylib material is made here: black emission colour and a white 1x1 texture in the
    /// emission-mask slot (raylib's default there is white, which would make everything glow).
    /// </summary>
    public RMaterial NewMaterial(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        m.Maps[(int)MaterialMapIndex.Emission].Color = Color.Black;
        m.Maps[(int)MaterialMapIndex.Emission].Texture = White;
        return m;
    }

    /// <summary>Frees a material made by <see cref="NewMaterial"/> but keeps its shader and textures
    /// (raylib's UnloadMaterial would unload both).</summary>
    public static void FreeMaterial(ref RMaterial m)
    {
        if (m.Maps != null) Raylib.MemFree(m.Maps);
        m.Maps = null;
    }

    // ---------------------------------------------------------------- housekeeping

    public void Release(Picture p)
    {
        if (p != null && _textures.Remove(p, out var e) && e.Texture.Id != 0 && e.Texture.Id != White.Id) Raylib.UnloadTexture(e.Texture);
    }

    public void Release(EMesh m)
    {
        if (m != null && _meshes.Remove(m, out var e) && e.Valid) Raylib.UnloadMesh(e.Mesh);
    }

    public void Release(EMaterial m)
    {
        if (m != null && _materials.Remove(m, out var e)) FreeMaterial(ref e.Material);
    }

    /// <summary>Frees everything not used in the last <paramref name="frames"/> frames (after a scene change).</summary>
    public int ReleaseUnused(int frames)
    {
        int freed = 0, limit = Frame - frames;
        foreach (var (k, e) in _textures) if (e.LastUsed < limit) { Release(k); freed++; }
        foreach (var (k, e) in _meshes) if (e.LastUsed < limit) { Release(k); freed++; }
        foreach (var (k, e) in _materials) if (e.LastUsed < limit) { Release(k); freed++; }
        return freed;
    }

    public void Dispose()
    {
        foreach (var k in _textures.Keys.ToArray()) Release(k);
        foreach (var k in _meshes.Keys.ToArray()) Release(k);
        foreach (var k in _materials.Keys.ToArray()) Release(k);
        foreach (var v in _variants.Values) v.Dispose();
        _variants.Clear();
        if (Sky.Id != 0 && Sky.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Sky);
    }
}

/// <summary>One variant of the lit shader (plain or instanced) with the locations of its scene and material uniforms.</summary>
public sealed unsafe class LitShader : IDisposable
{
    public Shader Shader;
    public readonly LitVariant Variant;
    /// <summary>The view whose scene values (sun, fog, lights) this shader holds; the renderer sends them on first use in a view.</summary>
    public int ViewSerial = -1;
    /// <summary>Which of the view's lights the shader holds now (bit per light).</summary>
    public int LightMask = -1;
    /// <summary>False until the first draw with this shader (the renderer then gets its twins ready).</summary>
    public bool Used;
    public readonly int SunDir = -1, SunColor = -1, Ambient = -1, FogColor = -1, FogDensity = -1, ViewPos = -1, Emission = -1, Surface = -1;
    public readonly int Shadow = -1, Wet = -1, LightCount = -1, LightPos = -1, LightColor = -1, LightDir = -1, LightCone = -1;
    public readonly int DetailFade = -1;
    private float _detailFade = float.NaN;
    public readonly bool Valid;
    // Last values sent, so a run of draws with the same material sends nothing.
    private System.Numerics.Vector3 _emission = new(float.NaN);
    private System.Numerics.Vector3 _surface = new(float.NaN);

    public LitShader(string vs, string fs, bool instanced, LitVariant variant = LitVariant.None)
    {
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error($"renderer: the lit shader ({variant}) did not compile");
        if (!Valid) return; // raylib handed back its default shader: leave its locations alone
        Shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(Shader, "emissionMask");
        // raylib feeds the per-instance matrices through the model-matrix location.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        Surface = Raylib.GetShaderLocation(Shader, "surface");
        Shadow = Raylib.GetShaderLocation(Shader, "shadow");
        Wet = Raylib.GetShaderLocation(Shader, "wet");
        LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        LightPos = Raylib.GetShaderLocation(Shader, "lightPos");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LightCone = Raylib.GetShaderLocation(Shader, "lightCone");
        DetailFade = Raylib.GetShaderLocation(Shader, "detailFade");
    }

    public void Set(int loc, System.Numerics.Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    /// <summary>Per-draw material values: emission colour, unlit flag, alpha cut-off and the emission mask's scale.</summary>
    public void SetSurface(System.Numerics.Vector3 emission, bool unlit, float alphaCutoff, float maskScale = 1f)
    {
        if (emission != _emission) { _emission = emission; Set(Emission, emission); }
        var s = new System.Numerics.Vector3(unlit ? 1 : 0, alphaCutoff, maskScale);
        if (s != _surface) { _surface = s; Raylib.SetShaderValue(Shader, Surface, &s, ShaderUniformDataType.Vec3); }
    }

    /// <summary>The draw distance of the detail about to be drawn (it fades out over the last fifth); 0 or
    /// infinite for none.</summary>
    public void SetDetailFade(float drawDistance)
    {
        float d = float.IsFinite(drawDistance) && drawDistance > 0 ? drawDistance : 0f;
        if (d == _detailFade) return;
        _detailFade = d;
        Raylib.SetShaderValue(Shader, DetailFade, &d, ShaderUniformDataType.Float);
    }

    /// <summary>The surface values of a material as the lit shader takes them.</summary>
    public void SetSurface(EMaterial material, float alphaCutoff) =>
        SetSurface(material.EmissionOn ? material.Emission.Rgb() : default, material.Unlit, alphaCutoff, material.EmissionMaskScale);

    private readonly System.Numerics.Vector3[] _cones = new System.Numerics.Vector3[Shaders.MaxLights];

    /// <summary>The lights of the view: positions, colours × intensity, spot directions and cones (cos outer, cos inner, range).</summary>
    public void SetLights(int count, System.Numerics.Vector3[] pos, System.Numerics.Vector3[] colour, System.Numerics.Vector3[] dir, System.Numerics.Vector3[] cone)
    {
        count = Math.Min(count, Shaders.MaxLights);
        Raylib.SetShaderValue(Shader, LightCount, &count, ShaderUniformDataType.Int);
        if (count <= 0) return;
        fixed (System.Numerics.Vector3* p = pos) Raylib.SetShaderValueV(Shader, LightPos, p, ShaderUniformDataType.Vec3, count);
        fixed (System.Numerics.Vector3* p = colour) Raylib.SetShaderValueV(Shader, LightColor, p, ShaderUniformDataType.Vec3, count);
        fixed (System.Numerics.Vector3* p = dir) Raylib.SetShaderValueV(Shader, LightDir, p, ShaderUniformDataType.Vec3, count);
        // The shader takes one over the range squared.
        for (int i = 0; i < count; i++) _cones[i] = new System.Numerics.Vector3(cone[i].X, cone[i].Y, cone[i].Z > 0 ? 1f / (cone[i].Z * cone[i].Z) : 0f);
        fixed (System.Numerics.Vector3* p = _cones) Raylib.SetShaderValueV(Shader, LightCone, p, ShaderUniformDataType.Vec3, count);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}

public static class ColorExtensions
{
    public static Color ToColor(this Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public static System.Numerics.Vector3 Rgb(this Rgba c) => new(c.R, c.G, c.B);
}

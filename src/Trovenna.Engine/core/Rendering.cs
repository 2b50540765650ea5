using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshView : Component
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Meshes.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Meshes.Remove(this);

    public Mesh Mesh;
    public Material Material;
    /// <summary>Static scenery never moves; the renderer may cache its world matrix.</summary>
    public bool Static;
    /// <summary>Beyond this distance from the eye (to the nearest point of its bounds) the mesh is not drawn:
    /// small details that far away cover a pixel or two and cost a draw call each.</summary>
    public float DrawDistance = float.PositiveInfinity;

    public MeshView() { }
    public MeshView(Mesh mesh, Material material) { Mesh = mesh; Material = material; }
}

/// <summary>Many copies of one mesh drawn in one call (lamps, trees, parked cars), in its object's space.</summary>
public sealed class InstancedMeshView : Component
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Instanced.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Instanced.Remove(this);

    public Mesh Mesh;
    public Material Material;
    public readonly List<Matrix4x4> Transforms = new();
    /// <summary>Optional colour per copy; null means the material tint alone.</summary>
    public List<Rgba> Colors;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
    /// <summary>Copies farther than this from the eye are left out (see <see cref="MeshView.DrawDistance"/>).</summary>
    public float DrawDistance = float.PositiveInfinity;
}

/// <summary>A perspective or orthographic view into the scene.</summary>
public sealed class ViewCamera : Component
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Cameras.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Cameras.Remove(this);

    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 50f;
    /// <summary>Cameras draw in depth order; the highest active main camera fills the window.</summary>
    public int Depth;
    /// <summary>Draws into this picture-sized target instead of the window (minimap), when set.</summary>
    public RenderTarget Target;
    /// <summary>An off-screen view may be drawn only every Nth frame (its picture keeps the last drawing between).</summary>
    public int RenderEvery = 1;
    /// <summary>Layers drawn (bit mask).</summary>
    public int CullingMask = -1;
    public Rgba? ClearColor;
    /// <summary>No rain drops nearer than this (metres): a camera inside a vehicle keeps them outside.</summary>
    public float ParticleClearRadius = 0.4f;
}

/// <summary>An off-screen picture a camera draws into; widgets can show it (raw image).</summary>
public sealed class RenderTarget
{
    public int Width, Height;
    public string Name;
    public RenderTarget(int width, int height, string name = null) { Width = width; Height = height; Name = name ?? "target"; }
}

/// <summary>
/// A light: a point light, or a spot when <see cref="SpotAngle"/> is above 0 (head lights, street lamps),
/// shining along its object's forward axis. The light fades to nothing at <see cref="Range"/>. The sun
/// lives in the scene environment. The renderer lights with the few lights nearest the view.
/// </summary>
public sealed class PointLight : Component
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Lights.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Lights.Remove(this);

    public Rgba Color = Rgba.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle in degrees; 0 shines all round.</summary>
    public float SpotAngle;
    /// <summary>Full angle of the cone's bright core in degrees; from there to <see cref="SpotAngle"/> the light fades.</summary>
    public float InnerSpotAngle;
    /// <summary>Lights that matter less (a brake glow) give way first when there are more lights than the renderer takes.</summary>
    public int Priority;
}

/// <summary>How strongly the surroundings are mirrored in shiny surfaces here (wet roads, glass); the renderer uses the mean of the active probes.</summary>
public sealed class ReflectionProbe : Component
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Probes.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Probes.Remove(this);

    public float Intensity = 1f;
}

/// <summary>
/// What is on show right now: every active mesh, instanced mesh, camera and light of the runtime, kept
/// up to date by the components themselves so a renderer never has to search the scene.
/// </summary>
public sealed class RenderSet
{
    public readonly List<MeshView> Meshes = new();
    public readonly List<InstancedMeshView> Instanced = new();
    public readonly List<GroundShadow> Shadows = new();
    public readonly List<ViewCamera> Cameras = new();
    public readonly List<PointLight> Lights = new();
    public readonly List<ReflectionProbe> Probes = new();
    public readonly List<ParticleEmitter> Particles = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, RenderSet> Sets = new();

    public static RenderSet Of(GameRuntime runtime) => Sets.GetValue(runtime, _ => new RenderSet());
}

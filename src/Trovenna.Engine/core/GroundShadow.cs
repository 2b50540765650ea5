using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>
/// A soft dark patch on the ground under an object (a blob shadow), so that a vehicle, a person or a pole
/// stands on the ground instead of floating over it. The patch follows its object (position and turn; it
/// tilts with it on a slope) and lies <see cref="Lift"/> above the object's origin, which is taken to be at
/// the ground. The renderer draws every shadow of a view in one instanced call, over the opaque scene.
/// </summary>
public sealed class GroundShadow : Component
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Shadows.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Shadows.Remove(this);

    /// <summary>Width (along the object's X) and length (along its Z) of the patch, metres. The dark core
    /// is about two thirds of that; the rest is the soft edge.</summary>
    public Vector2 Size = new(1f, 1f);
    /// <summary>Centre of the patch in the object's space (at the ground).</summary>
    public Vector3 Offset;
    /// <summary>How dark the core is (0..1).</summary>
    public float Strength = 0.5f;

    /// <summary>Height of the patch over the ground: above road paint (<see cref="SurfaceLayers"/>) by more
    /// than one layer step, and low enough to stay hidden under a car's sill.</summary>
    public const float Lift = 0.06f;
    /// <summary>Shadows farther than this are a smudge in the haze and are left out.</summary>
    public const float DrawDistance = 140f;

    /// <summary>The patch's pose: the unit quad of <see cref="Quad"/> scaled to the patch and placed under the object.</summary>
    public Matrix4x4 Pose => PoseOver(Node.WorldMatrix, Size, Offset);

    public static Matrix4x4 PoseOver(in Matrix4x4 world, Vector2 size, Vector3 offset) =>
        Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateTranslation(offset + new Vector3(0, Lift, 0)) * world;

    private static Mesh _quad;
    private static Material _material;
    private static readonly object Gate = new();

    /// <summary>A 1 × 1 m quad facing up, centred on the origin, with the soft patch over its whole picture.</summary>
    public static Mesh Quad { get { lock (Gate) return _quad ??= BuildQuad(); } }

    /// <summary>See-through, unlit black; the picture's alpha makes the soft edge.</summary>
    public static Material Material
    {
        get
        {
            lock (Gate)
                return _material ??= new Material("GroundShadow", Rgba.Black, Patch(64)) { Unlit = true, Transparent = true };
        }
    }

    private static Mesh BuildQuad()
    {
        var mb = new MeshBuilder();
        mb.AddQuad(new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f), Rgba.White, UvRect.Full);
        return mb.Build("GroundShadow");
    }

    /// <summary>A round patch, dark in the middle and fading to nothing at the edge (a smooth fall-off).</summary>
    public static Picture Patch(int size)
    {
        var pic = new Picture(size, size, "GroundShadow") { Smooth = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
                // A rounded square, so a long patch under a bus keeps its full length, not an ellipse's point.
                float d = MathF.Pow(MathF.Pow(MathF.Abs(u), 4) + MathF.Pow(MathF.Abs(v), 4), 0.25f);
                float t = Math.Clamp((1f - d) / 0.4f, 0f, 1f);
                float a = t * t * (3 - 2 * t);
                pic.SetPixel(x, y, new Rgba(1f, 1f, 1f, a));
            }
        pic.MarkChanged();
        return pic;
    }
}

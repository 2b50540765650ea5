using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.World;

/// <summary>
/// The city's street lights as objects the weather switches one by one: each lamp is an object with a
/// spot light pointing down at the road; while it is shown its lamp head glows. The glowing heads of
/// all shown lamps are one instanced batch, rebuilt only when a lamp is switched.
/// </summary>
public sealed class StreetLamps : Component, IFrameStep
{
    /// <summary>The glowing heads (copies at the shown lamps).</summary>
    public InstancedMeshView Glow;
    public StreetLamp[] Lamps = Array.Empty<StreetLamp>();
    internal bool Dirty = true;

    public void OnFrame()
    {
        if (!Dirty || Glow == null) return;
        Dirty = false;
        Glow.Transforms.Clear();
        foreach (var l in Lamps) if (l != null && l.IsActive) Glow.Transforms.Add(l.HeadPose);
        Glow.MarkChanged();
    }

    /// <summary>
    /// Builds one lamp object per pose under <paramref name="parent"/> (hidden: lamps are off by day) and
    /// the glow batch. <paramref name="headCentre"/> is where the light sits in a lamp's own space.
    /// </summary>
    public static StreetLamps Build(Scene scene, Node parent, Mesh head, Material glow, IReadOnlyList<Matrix4x4> poses, Vector3 headCentre)
    {
        var root = scene.CreateNode("StreetLights", parent);
        var lamps = new StreetLamps();
        var glowNode = scene.CreateNode("LampHeadsLit", root);
        lamps.Glow = new InstancedMeshView { Mesh = head, Material = glow };
        glowNode.Add(lamps.Glow);
        lamps.Lamps = new StreetLamp[poses.Count];
        // Just under the unlit head, so the glow covers it without flicker.
        var drop = Matrix4x4.CreateTranslation(0, -0.01f, 0);
        for (int i = 0; i < poses.Count; i++)
        {
            var n = scene.CreateNode("StreetLight" + i, root);
            n.Position = Vector3.Transform(headCentre, poses[i]) - new Vector3(0, 0.1f, 0);
            n.Rotation = MathX.Euler(-90f, 0, 0); // pointing down
            n.Add(new PointLight { Color = new Rgba(1f, 0.84f, 0.6f), Intensity = 1.7f, Range = 16f, SpotAngle = 130f, InnerSpotAngle = 70f });
            var lamp = new StreetLamp { Owner = lamps, HeadPose = drop * poses[i] };
            n.Add(lamp);
            n.Hide();
            lamps.Lamps[i] = lamp;
        }
        root.Add(lamps);
        return lamps;
    }
}

/// <summary>One street light; showing or hiding its object switches its glow in the batch.</summary>
public sealed class StreetLamp : Component
{
    public StreetLamps Owner;
    public Matrix4x4 HeadPose;
    protected override void OnActivated() { if (Owner != null) Owner.Dirty = true; }
    protected override void OnDeactivated() { if (Owner != null) Owner.Dirty = true; }
}

/// <summary>Night pictures of the city: which windows are lit, and how warm.</summary>
public static class NightArt
{
    /// <summary>Window bays across and up one mask picture.</summary>
    public const int MaskBays = 8;

    /// <summary>
    /// A mask over <see cref="MaskBays"/>² window bays of the facade picture (drawn at uv × 1/<see cref="MaskBays"/>):
    /// the glass of about two windows in three glows, in warm and a few cool tints; walls stay dark.
    /// </summary>
    public static Picture WindowLights(int seed = 5)
    {
        const int bay = 32;
        int size = bay * MaskBays;
        var pic = new Picture(size, size, "WindowLights") { Repeat = true, Smooth = true };
        var p = new PixelPainter(pic);
        p.Clear(Rgba.Black);
        var rng = new ContentRandom((ulong)seed);
        for (int by = 0; by < MaskBays; by++)
            for (int bx = 0; bx < MaskBays; bx++)
            {
                if (rng.Range(0f, 1f) < 0.36f) continue;
                float k = rng.Range(0.55f, 1f);
                var tint = rng.Range(0f, 1f) < 0.2f ? new Rgba(0.75f, 0.85f, 1f) : new Rgba(1f, rng.Range(0.74f, 0.86f), rng.Range(0.42f, 0.56f));
                // The glass of the facade picture's bay (16..52 × 16..48 of 64), at half size.
                p.FillRect(bx * bay + 8, by * bay + 8, 18, 16, tint * k);
            }
        pic.MarkChanged();
        return pic;
    }
}

using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>
/// The sun of a scene: it shines along its object's forward axis (turn the object to move the sun)
/// with a colour, an intensity and a shadow strength, all kept in the scene environment the renderer reads.
/// </summary>
public sealed class SunLight : Component, ILateFrameStep
{
    private SceneEnvironment Env => Node?.Scene?.Environment;

    public Rgba Color
    {
        get => Env?.SunColor ?? Rgba.White;
        set { if (Env != null) Env.SunColor = value; }
    }

    public float Intensity
    {
        get => Env?.SunIntensity ?? 0f;
        set { if (Env != null) Env.SunIntensity = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    }

    /// <summary>0..1: how dark the side away from the sun is.</summary>
    public float ShadowStrength
    {
        get => Env?.ShadowStrength ?? 1f;
        set { if (Env != null) Env.ShadowStrength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    }

    protected override void OnActivated() => Apply();
    public void OnLateFrame() => Apply();

    /// <summary>Copies the object's forward axis into the scene's sun direction (done after every frame).</summary>
    public void Apply()
    {
        var env = Env;
        if (env != null && Node != null) env.SunDirection = Node.Forward;
    }
}

using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>
/// Falling streaks in a box that travels with the camera (rain). The drops are not simulated one by one:
/// the renderer moves them all on the graphics card from the time, so a shower of thousands costs one
/// draw. <see cref="Play"/> lets them fall, <see cref="Stop"/> lets the ones in the air fade out.
/// </summary>
public sealed class ParticleEmitter : Component, IFrameStep
{
    protected override void OnActivated() => RenderSet.Of(Runtime).Particles.Add(this);
    protected override void OnDeactivated() => RenderSet.Of(Runtime).Particles.Remove(this);

    /// <summary>Most drops in the box at once.</summary>
    public int MaxParticles = 6000;
    /// <summary>Share of <see cref="MaxParticles"/> drawn, 0..1 (the quality level lowers it).</summary>
    public float Density = 1f;
    /// <summary>Size of the box round the camera, metres.</summary>
    public Vector3 Area = new(36f, 22f, 36f);
    /// <summary>Fall speed in metres per second, and the sideways drift of the wind.</summary>
    public float FallSpeed = 14f;
    public Vector3 Wind = new(1.2f, 0f, 0.6f);
    /// <summary>Length and width of one streak, metres.</summary>
    public float StreakLength = 0.55f, StreakWidth = 0.018f;
    public Rgba Color = new(0.75f, 0.8f, 0.88f, 0.42f);
    /// <summary>Seconds the shower takes to come to full strength or to die away.</summary>
    public float FadeSeconds = 1.5f;

    public bool IsPlaying { get; private set; }
    /// <summary>Strength now, 0..1: rises while playing, falls after a stop.</summary>
    public float Strength { get; private set; }
    /// <summary>Seconds of fall so far (game time; the drops freeze while the game is paused).</summary>
    public float Time { get; private set; }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;

    public void OnFrame()
    {
        float dt = Clock.DeltaTime;
        Time += dt;
        if (Time > 10000f) Time -= 10000f; // keeps the shader's float time precise
        float step = FadeSeconds > 0 ? dt / FadeSeconds : 1f;
        Strength = Math.Clamp(Strength + (IsPlaying ? step : -step), 0f, 1f);
    }
}

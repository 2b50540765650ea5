using Trovenna.Engine.Core;

namespace Trovenna.Game.World;

/// <summary>
/// Roads get wet while it rains (darker, with a sheen of the sky and the lights) and dry slowly after
/// the shower. Follows the weather's rain; the renderer reads the scene's wetness.
/// </summary>
public sealed class GroundWetness : Component, ILateFrameStep
{
    public WeatherController Weather;
    /// <summary>Seconds from dry to soaked while it rains, and from soaked to dry afterwards.</summary>
    public float WettingSeconds = 6f, DryingSeconds = 40f;

    public float Wetness => Node.Scene.Environment.Wetness;

    public void OnLateFrame()
    {
        var env = Node.Scene.Environment;
        float dt = Clock.DeltaTime;
        bool wet = Weather != null && Weather.raining;
        float rate = wet ? dt / MathF.Max(WettingSeconds, 0.01f) : -dt / MathF.Max(DryingSeconds, 0.01f);
        env.Wetness = Math.Clamp(env.Wetness + rate, 0f, 1f);
    }
}

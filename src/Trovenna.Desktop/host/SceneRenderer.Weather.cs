using System.Numerics;
using Trovenna.Desktop.Render;
using Trovenna.Engine.Core;

namespace Trovenna.Desktop.Host;

/// <summary>The scene's lights, reflection probes and rain, handed to the renderer each frame.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>Point and spot lights a view takes (the quality level: 0 lights the scene with the sun alone).</summary>
    public int MaxLights = Shaders.MaxLights;
    /// <summary>Distance within which like lights become one (the quality level; 0 keeps every light).</summary>
    public float MergeLightsWithin;
    /// <summary>Share of a rain emitter's drops drawn (the quality level).</summary>
    public float RainDensity = 1f;

    private void ApplyWeather(RenderSet set, SceneEnvironment env)
    {
        var L = _renderer.Lighting;
        var lights = L.Lights;
        lights.Clear();
        lights.MaxLights = MaxLights;
        lights.MergeWithin = MergeLightsWithin;
        if (MaxLights > 0)
            foreach (var l in set.Lights)
            {
                if (l.Intensity <= 0) continue;
                var n = l.Node;
                lights.Add(n.Position, n.Forward, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Range, l.SpotAngle, l.InnerSpotAngle, l.Priority);
            }
        // The probes' mean intensity stands for how much of the surroundings shiny surfaces mirror.
        float sum = 0; int count = 0;
        foreach (var p in set.Probes) { sum += p.Intensity; count++; }
        L.EnvironmentIntensity = count > 0 ? sum / count : 1f;
    }

    private void DrawRain(RenderSet set, ViewCamera cam)
    {
        foreach (var e in set.Particles)
        {
            if (e.Strength <= 0.001f) continue;
            _renderer.DrawRain(new RainDraw
            {
                Drops = e.MaxParticles,
                Density = Math.Clamp(e.Density, 0f, 1f) * RainDensity,
                Time = e.Time,
                Strength = e.Strength,
                Area = e.Area,
                Velocity = new Vector3(e.Wind.X, -e.FallSpeed, e.Wind.Z),
                StreakLength = e.StreakLength,
                StreakWidth = e.StreakWidth,
                Color = e.Color,
                ClearRadius = cam.ParticleClearRadius,
            });
            break; // one shower at a time
        }
    }
}

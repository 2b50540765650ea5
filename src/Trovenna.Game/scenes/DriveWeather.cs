using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.Audio;
using Trovenna.Game.World;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The day and the weather of a drive scene: the sun, the painted skies of the five phases, the
/// colours of ambient light and fog per phase (clear and rainy), a reflection probe, the rain, the
/// lightning and the thunder, wet roads, and the <see cref="WeatherController"/> that runs them. A
/// drive hands in what lights up at night: the meshes with lit windows, the street lights and (on the
/// long route) the road pieces.
/// </summary>
public static class DriveWeather
{
    /// <summary>Start every drive in a shower (command line, for trying the weather out).</summary>
    public static bool StartInRain;

    // Ambient light per phase: dawn, morning, day, evening, night. The night is a moonlit blue bright
    // enough that the road, the kerbs and the bus read without lamps; the lamps and head lights add to it.
    public static readonly Rgba[] Horizon =
    {
        new(0.36f, 0.31f, 0.36f), new(0.41f, 0.41f, 0.45f), new(0.42f, 0.44f, 0.5f), new(0.46f, 0.37f, 0.33f), new(0.3f, 0.33f, 0.47f),
    };
    public static readonly Rgba[] RainyHorizon =
    {
        new(0.26f, 0.26f, 0.3f), new(0.32f, 0.33f, 0.36f), new(0.36f, 0.37f, 0.4f), new(0.3f, 0.28f, 0.29f), new(0.26f, 0.28f, 0.36f),
    };
    public static readonly Rgba[] Fog =
    {
        Rgba.Hex("#D2AE9E"), Rgba.Hex("#DCE5EC"), Rgba.Hex("#CFE3F2"), Rgba.Hex("#E9B88C"), Rgba.Hex("#2A3247"),
    };
    public static readonly Rgba[] RainFog =
    {
        Rgba.Hex("#75737A"), Rgba.Hex("#8F959D"), Rgba.Hex("#9AA1A9"), Rgba.Hex("#7A7274"), Rgba.Hex("#232730"),
    };

    /// <summary>
    /// Rate factor of the light blends: ambient, fog and sky move a sixteenth of the way each second
    /// (a game minute), so evening light fades into the night over some forty minutes while the sun
    /// sets, instead of in one go.
    /// </summary>
    public const float LightBlendRate = 0.06f;

    /// <summary>Starts painting the skies on a worker (each is painted once per run, whoever asks first).</summary>
    public static void Prepare() => Task.Run(() => SkyArt.Shared());

    /// <summary>
    /// Adds the weather to a scene (build steps: the skies are painted on a worker the first time).
    /// <paramref name="fogDensity"/> is the scene's clear-weather fog.
    /// </summary>
    public static IEnumerable Build(Scene scene, float fogDensity, MeshView[] buildings, Node[] streetLights,
        TileManager tiles, Action<WeatherController> built = null)
    {
        (SkyMaterial[] clear, SkyMaterial[] rainy) skies = default;
        var paint = Task.Run(() => skies = SkyArt.Shared());
        yield return paint;

        var env = scene.Environment;
        var root = scene.CreateNode("Weather");

        // The sun turns about its object; our pitch raises the forward axis, so the sun climbs with
        // negative angles: −360° over the cycle rises at 05:00, stands highest at 11:00, sets at 17:00.
        var sunNode = scene.CreateNode("Sun", root);
        var sun = sunNode.Add<SunLight>();

        // The scene's own look (kept between the phase windows): the day, or a rainy day.
        bool wet = StartInRain;
        var sky = new SkyMaterial("DriveSky");
        var own = (wet ? skies.rainy : skies.clear)[WeatherController.Day];
        foreach (var face in SkyMaterial.FaceNames) { sky.SetTexture(face, own.GetTexture(face)); sky.SetTexture(face + "2", own.GetTexture(face)); }
        env.Sky = sky;
        env.Ambient = (wet ? RainyHorizon : Horizon)[WeatherController.Day];
        env.FogColor = (wet ? RainFog : Fog)[WeatherController.Day];
        env.ShadowStrength = wet ? 0.13f : 1f;

        var probe = scene.CreateNode("ReflectionProbe", root).Add<ReflectionProbe>();
        probe.Intensity = 0.8f;

        var rain = scene.CreateNode("Rain", root).Add<ParticleEmitter>();
        rain.MaxParticles = 9000;
        var flash = scene.CreateNode("Lightning", root).Add<LightningFlash>();

        var node = scene.CreateNode("WeatherController", root);
        var source = node.Add<SoundSource>();
        source.Clip = GameSounds.RainDistant; source.Loop = true; source.Volume = 0.45f; source.Group = GameAudio.SoundFX;
        var weather = new WeatherController
        {
            DirectionalLight = sun,
            HorizonColors = (Rgba[])Horizon.Clone(),
            RainyWeatherColors = (Rgba[])RainyHorizon.Clone(),
            FogColors = (Rgba[])Fog.Clone(),
            RainFogColors = (Rgba[])RainFog.Clone(),
            Skyboxes = skies.clear,
            RainySkyboxes = skies.rainy,
            // One game minute a second: a day in 24 minutes, so a route runs from one hour into the next.
            DayDuration = 1440f,
            MinAngle = 0f,
            MaxAngle = -360f,
            Longuatate = -30f,
            UseFog = true,
            NormalFogDensity = fogDensity,
            RainFogDensity = fogDensity * 2.6f,
            LightChangeDelay = LightBlendRate,
            MinRainDuration = 40f,
            MaxRainDuration = 90f,
            MinLighteningDelay = 6f,
            MaxLighteningDelay = 14f,
            AllReflectionProbs = new[] { probe },
            Buildings = buildings ?? Array.Empty<MeshView>(),
            LightSpots = streetLights ?? Array.Empty<Node>(),
            isLongRoute = tiles != null,
            tileManager = tiles,
            LighteningAnimator = flash,
            RainParticleSystem = rain,
            RainAmbience = GameSounds.RainDistant,
            LighteningSounds = new[] { GameSounds.Thunder, GameSounds.ThunderFar, GameSounds.ThunderRoll },
        };
        node.Add(weather);
        node.Add(new GroundWetness { Weather = weather });
        if (wet)
        {
            env.Wetness = 1f;
            node.Add(new ShowerAtStart { Weather = weather });
        }
        built?.Invoke(weather);
    }
}

/// <summary>Starts a long shower with the first frame of the drive (the command line's rain).</summary>
public sealed class ShowerAtStart : Component, IFrameStep
{
    public WeatherController Weather;
    public float Seconds = 300f;

    public void OnFrame()
    {
        Enabled = false;
        if (Weather == null) return;
        Weather.StartRain();
        Weather.raindu = Weather.WeatherDuration = Seconds;
        Weather.CancelScheduled(nameof(WeatherController.StartRainParticle));
        Weather.StartRainParticle();
        Node.Scene.Environment.FogDensity = Weather.RainFogDensity;
        if (Weather.DirectionalLight != null) Weather.DirectionalLight.ShadowStrength = 0.13f;
    }
}

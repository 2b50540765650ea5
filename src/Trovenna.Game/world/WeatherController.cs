using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Timing;
using Trovenna.Game.Audio;
using Trovenna.Game.State;

namespace Trovenna.Game.World;

/// <summary>
/// The day of a drive: a compressed 24-hour cycle that starts at the departure time chosen in the
/// planner. It turns and dims the sun, moves the ambient light, fog and sky through dawn, morning,
/// day, evening and night, lights the windows and street lamps for the night and puts them out in
/// the morning, and now and then brings a shower with rain, its sound, lightning and thunder.
/// Everything it works on (sun, sky, lights, probes, sounds) is handed to it by the scene, so both
/// drives use it alike.
/// </summary>
public sealed class WeatherController : Component, ILateFrameStep
{
    public const int Dawn = 0, Morning = 1, Day = 2, Evening = 3, Night = 4;

    public SunLight DirectionalLight;
    public Rgba[] HorizonColors = new Rgba[5];
    public Rgba[] RainyWeatherColors = new Rgba[5];
    public Rgba[] FogColors = new Rgba[5];
    public Rgba[] RainFogColors = new Rgba[5];
    public SkyMaterial[] Skyboxes = new SkyMaterial[5];
    public SkyMaterial[] RainySkyboxes = new SkyMaterial[5];
    public float DayDuration = 60f;
    public float CurrentTime;
    public float MinAngle;
    public float MaxAngle = 180f;
    public float Longuatate = -30f;
    public bool UseCurrentTime;
    public float LightsOnOffMaxDelay = 0.5f;
    public bool isRaining;
    public bool isLongRoute;
    public TileManager tileManager;
    public bool UseFog = true;
    public float NormalFogDensity = 0.005f;
    public float RainFogDensity = 0.02f;
    public float LightChangeDelay = 1f;
    public float MinWeatherChangeDelay = 200f;
    public float MaxWeatherChangeDelay = 400f;
    public float MinRainDuration = 10f;
    public float MaxRainDuration = 30f;
    public Node Camera;
    public PointLight LighteningLight;
    public float MinLighteningDelay = 5f;
    public float MaxLighteningDelay = 10f;
    public ReflectionProbe[] AllReflectionProbs = Array.Empty<ReflectionProbe>();
    public MeshView[] Buildings = Array.Empty<MeshView>();
    public Node[] LightSpots = Array.Empty<Node>();
    public LightningFlash LighteningAnimator;
    public ParticleEmitter RainParticleSystem;
    public SoundClip RainAmbience;
    public SoundClip[] LighteningSounds = Array.Empty<SoundClip>();
    public float CurrentXAngle;
    public float ctime;
    public SoundSource RainAmbienceSource;
    public Vector3 LightColorHSV = new(45, 36, 100);
    public Vector3 EnvironmentLight = new(23, 29, 100);
    public bool emissionEnabled;
    public bool streetlightsEnabled;
    public float LighteningDelay;
    public float WeatherDuration;
    public float ChangeWeatherDuration;
    public float lrp;
    public int oldid = -1;
    public int weatherid = -1;
    public float raindu;
    public bool raining;

    private SceneEnvironment Env => Node.Scene.Environment;
    private SkyMaterial Sky => Node.Scene.Environment.Sky;
    private float Now => (float)Clock.GameTime;
    private GameRandom Random => Runtime.Random;

    /// <summary>Position in the cycle, 0..1: 0 is 05:00, 0.5 is 17:00, the second half is the night.</summary>
    public float CycleFraction => DayDuration > 0 ? MathF.Min(ctime / DayDuration, 1f) : 0f;

    /// <summary>The phase whose window the cycle is in, or −1 between the windows.</summary>
    public static int PhaseAt(float g)
    {
        if (g > 0 && g < 0.033f) return Dawn;
        if (g > 0.033f && g < 0.05f) return Morning;
        if (g > 0.05f && g < 0.1f) return Day;
        if (g > 0.44f && g < 0.45f) return Evening;
        if (g > 0.49f) return Night;
        return -1;
    }

    /// <summary>Seconds into the cycle for a departure time (a fraction of a day); the cycle starts at 05:00.</summary>
    public static float CycleTimeFor(float dayTime, float dayDuration) =>
        dayTime <= 0.20833f ? dayDuration * (dayTime + 0.79167f) : dayDuration * (dayTime - 0.20833f);

    // ----- set-up -----

    protected override void OnFirstFrame()
    {
        RainAmbienceSource = Node.Get<SoundSource>() ?? RainAmbienceSource;
        var env = Env;
        env.FogEnabled = UseFog;
        env.FogDensity = NormalFogDensity;
        SetSun(MinAngle);

        ctime = CycleTimeFor(DataManager.DayTime, DayDuration);
        LighteningDelay = 0;
        float g = CycleFraction;
        CurrentXAngle = MaxAngle * g;
        SetSun(CurrentXAngle);
        SetSunLight();

        // The look of the phase the drive starts in, at once. Between the windows the scene keeps its own look.
        int phase = PhaseAt(g);
        if (phase == Night) SetUpPhase(Night, 3, 4, 0.1f, true);
        else if (phase == Evening) SetUpPhase(Evening, 2, 3, 0.8f, false);
        else if (phase == Day) SetUpPhase(Day, 1, 2, 0.8f, false);
        else if (phase == Morning) SetUpPhase(Morning, 0, 1, 0.8f, false);
        else if (phase == Dawn) SetUpPhase(Dawn, 4, 0, 0.8f, true);

        ChangeWeatherDuration = Now + Random.Range(MinWeatherChangeDelay, MaxWeatherChangeDelay);
    }

    private void SetUpPhase(int k, int sky1, int sky2, float probes, bool lights)
    {
        var env = Env;
        env.Ambient = At(HorizonColors, k, env.Ambient);
        env.FogColor = At(FogColors, k, env.FogColor);
        ChangeSkyTextures(Skyboxes, sky1, sky2);
        // Without blending: the phase's own sky at once (a blend from the previous phase's sky would
        // show the evening sky for the first seconds of a midnight drive).
        lrp = 1;
        Sky?.SetFloat(SkyMaterial.BlendName, lrp);
        SetReflectionProbs(probes);
        EnableEmissionLightsVoid(lights);
        EnableStreetLightsVoid(lights);
    }

    // ----- every frame (after every other frame step of the scene) -----

    public void OnLateFrame()
    {
        float dt = Clock.DeltaTime;
        ctime += dt;
        float g = CycleFraction;
        CurrentXAngle = MaxAngle * g;
        SetSun(CurrentXAngle);
        SetSunLight();

        if (ChangeWeatherDuration < Now)
        {
            ChangeWeatherDuration = Now + Random.Range(MinWeatherChangeDelay, MaxWeatherChangeDelay);
            StartRain();
        }

        if (isRaining && LighteningDelay < Now)
        {
            LighteningDelay = Now + Random.Range(MinLighteningDelay, MaxLighteningDelay);
            LighteningAnimator?.Play("Lightening_" + Random.Range(0, 5));
            PlayLightening();
        }

        switch (PhaseAt(g))
        {
            case Dawn: Blend(Dawn, 4, 0, 1f, 0.1f); Finish(0.8f, true); break;
            case Morning: Blend(Morning, 0, 1, 1f, 1f); Finish(0.8f, false); break;
            case Day: Blend(Day, 1, 2, 0.1f, 1f); Finish(0.8f, false); break;
            case Evening: Blend(Evening, 2, 3, 1f, 1f); Finish(0.8f, false); break;
            case Night: Blend(Night, 3, 4, 1f, 1f); Finish(0.5f, true); break;
        }

        if (ctime > DayDuration) ctime = 0;

        ChangeWeatherDuration -= dt;
        if (ChangeWeatherDuration < Now)
            ChangeWeatherDuration = Now + Random.Range(MinWeatherChangeDelay, MaxWeatherChangeDelay);

        Rain();
    }

    /// <summary>
    /// One blend step of a window: ambient and fog colour towards phase k (clear or rainy; the clear
    /// ambient and the rainy fog colour at their own rate factors where a phase says so), fog density
    /// and shadow strength towards the weather's, then the sky call (the clear pair, or rainy set k)
    /// and the sky blend factor.
    /// </summary>
    private void Blend(int k, int clearSky1, int clearSky2, float clearAmbientRate, float rainFogRate)
    {
        var env = Env;
        float dt = Clock.DeltaTime;
        float step = MathF.Min(dt * LightChangeDelay, 1f);
        if (isRaining)
        {
            float f = MathF.Min(dt * rainFogRate, 1f);
            env.Ambient = Rgba.Lerp(env.Ambient, At(RainyWeatherColors, k, env.Ambient), step);
            env.FogColor = Rgba.Lerp(env.FogColor, At(RainFogColors, k, env.FogColor), rainFogRate == 1f ? step : f);
            env.FogDensity += (RainFogDensity - env.FogDensity) * step;
            if (DirectionalLight != null) DirectionalLight.ShadowStrength += (0.13f - DirectionalLight.ShadowStrength) * step;
        }
        else
        {
            float a = MathF.Min(dt * clearAmbientRate, 1f);
            env.Ambient = Rgba.Lerp(env.Ambient, At(HorizonColors, k, env.Ambient), clearAmbientRate == 1f ? step : a);
            env.FogColor = Rgba.Lerp(env.FogColor, At(FogColors, k, env.FogColor), step);
            env.FogDensity += (NormalFogDensity - env.FogDensity) * step;
            if (DirectionalLight != null) DirectionalLight.ShadowStrength += (1f - DirectionalLight.ShadowStrength) * step;
        }
        if (isRaining) ChangeWeatherSkyTextures(RainySkyboxes, k);
        else ChangeSkyTextures(Skyboxes, clearSky1, clearSky2);
        lrp += (1f - lrp) * step;
        Sky?.SetFloat(SkyMaterial.BlendName, lrp);
    }

    /// <summary>Probes one step towards their target; the lights switched on or off (one switch per change).</summary>
    private void Finish(float probes, bool lightsOn)
    {
        SetReflectionProbs(probes);
        if (lightsOn)
        {
            if (!emissionEnabled) EnableEmissionLights(true);
            if (!streetlightsEnabled) EnableStreetLights(true);
        }
        else
        {
            if (emissionEnabled) EnableEmissionLights(false);
            if (streetlightsEnabled) EnableStreetLights(false);
        }
    }

    private static Rgba At(Rgba[] colours, int k, Rgba fallback) =>
        colours != null && (uint)k < (uint)colours.Length ? colours[k] : fallback;

    // ----- sun -----

    private void SetSun(float x)
    {
        if (DirectionalLight?.Node == null) return;
        DirectionalLight.Node.LocalRotation = MathX.Euler(x, Longuatate, 0);
        DirectionalLight.Apply();
    }

    private void SetSunLight()
    {
        if (DirectionalLight == null) return;
        float x = DayDuration > 0 ? MathF.Min(ctime / (DayDuration * 0.5f), 1f) : 1f;
        float intensity = SetIntensity(x);
        DirectionalLight.Intensity = intensity;
        DirectionalLight.Color = Rgba.FromHsv(LightColorHSV.X / 360f, LightColorHSV.Y / 100f, MathF.Min(2.5f * intensity, 1f));
    }

    /// <summary>Sun intensity for a fraction of the day half: 2.5 sin(πx), at most 0.8; none from the middle of the cycle on.</summary>
    public float SetIntensity(float clamptimeofday)
    {
        if (clamptimeofday >= 1f) return 0f;
        return MathF.Min(MathF.Max(0f, 2.5f * MathF.Sin(MathF.PI * clamptimeofday)), 0.8f);
    }

    public static float MyClamp(float value, float maxValue) => MathF.Min(value / maxValue, 1f);

    // ----- sky -----

    public void ChangeSkyTextures(SkyMaterial[] materials, int id1, int id2)
    {
        if (oldid != -1 && id2 == oldid) return;
        var sky = Sky;
        var a = Entry(materials, id1);
        var b = Entry(materials, id2);
        if (sky != null)
            foreach (var face in SkyMaterial.FaceNames)
            {
                if (a != null) sky.SetTexture(face, a.GetTexture(face));
                if (b != null) sky.SetTexture(face + "2", b.GetTexture(face));
            }
        oldid = id2;
        lrp = 0;
    }

    public void ChangeWeatherSkyTextures(SkyMaterial[] materials, int id2)
    {
        if (weatherid != -1 && id2 == weatherid) return;
        var sky = Sky;
        var b = Entry(materials, id2);
        if (sky != null)
        {
            foreach (var face in SkyMaterial.FaceNames) sky.SetTexture(face, sky.GetTexture(face + "2"));
            sky.SetFloat(SkyMaterial.BlendName, 0);
            if (b != null) foreach (var face in SkyMaterial.FaceNames) sky.SetTexture(face + "2", b.GetTexture(face));
        }
        weatherid = id2;
        lrp = 0;
    }

    private static SkyMaterial Entry(SkyMaterial[] materials, int i) =>
        materials != null && (uint)i < (uint)materials.Length ? materials[i] : null;

    public void SetReflectionProbs(float endIntensity)
    {
        if (AllReflectionProbs == null) return;
        float step = MathF.Min(Clock.DeltaTime * 0.2f, 1f);
        foreach (var p in AllReflectionProbs)
            if (p != null) p.Intensity += (endIntensity - p.Intensity) * step;
    }

    // ----- lit windows and street lights -----

    /// <summary>Windows light up (or go dark) building by building, a short random pause between two.</summary>
    public void EnableEmissionLights(bool isEnable)
    {
        emissionEnabled = isEnable;
        StartRoutine(SwitchWindows(isEnable), nameof(EnableEmissionLights));
    }

    private IEnumerator SwitchWindows(bool on)
    {
        var list = Buildings ?? Array.Empty<MeshView>();
        for (int i = 0; i < list.Length; i++)
        {
            yield return Wait.Seconds(Random.Range(0.01f, LightsOnOffMaxDelay));
            SetWindows(list[i], on);
        }
    }

    public void EnableEmissionLightsVoid(bool isEnable)
    {
        emissionEnabled = isEnable;
        if (Buildings != null) foreach (var b in Buildings) SetWindows(b, isEnable);
    }

    private static void SetWindows(MeshView building, bool on)
    {
        if (building?.Material != null) building.Material.EmissionOn = on;
    }

    /// <summary>Street lights one after the other, 0.025 s apart; on the long route the road pieces' lights follow.</summary>
    public void EnableStreetLights(bool isEnable)
    {
        streetlightsEnabled = isEnable;
        StartRoutine(SwitchStreetLights(isEnable), nameof(EnableStreetLights));
    }

    private IEnumerator SwitchStreetLights(bool on)
    {
        var list = LightSpots ?? Array.Empty<Node>();
        for (int i = 0; i < list.Length; i++)
        {
            yield return Wait.Seconds(0.025f);
            list[i]?.SetShown(on);
        }
        if (isLongRoute) tileManager?.EmissionAndLightsofTiles(on);
    }

    public void EnableStreetLightsVoid(bool isEnable)
    {
        streetlightsEnabled = isEnable;
        if (LightSpots != null) foreach (var n in LightSpots) n?.SetShown(isEnable);
        if (isLongRoute) tileManager?.EmissionAndLightsofTiles(isEnable);
    }

    // ----- rain and lightning -----

    public void StartRain()
    {
        raindu = WeatherDuration = Random.Range(MinRainDuration, MaxRainDuration);
        isRaining = true;
        LighteningDelay = Now + Random.Range(MinLighteningDelay, MaxLighteningDelay);
        Schedule(nameof(StartRainParticle), 0.1f * raindu, StartRainParticle);
    }

    public void Rain()
    {
        if (!isRaining) return;
        WeatherDuration -= Clock.DeltaTime;
        if (WeatherDuration < 0.1f * raindu && raining) StopRainParticle();
        if (WeatherDuration < 0) isRaining = false;
    }

    public void StartRainParticle()
    {
        RainParticleSystem?.Play();
        SoundManager.instance?.PlayRainLoop();
        raining = true;
        RainAmbienceSource?.Play();
    }

    public void StopRainParticle()
    {
        RainParticleSystem?.Stop();
        SoundManager.instance?.StopRainLoop();
        raining = false;
        RainAmbienceSource?.Stop();
    }

    public void PlayLightening()
    {
        if (LighteningSounds == null || LighteningSounds.Length == 0) return;
        RainAmbienceSource?.PlayOneShot(LighteningSounds[Random.Range(0, LighteningSounds.Length)], 0.4f);
    }
}

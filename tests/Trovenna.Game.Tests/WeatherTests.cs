/*
 * Tests the day cycle, the showers and everything they switch: ambient, fog, sky, windows, street
 * lamps, road pieces, sound and wipers. WeatherFixture resets the static game state, loads a small
 * scene at a chosen departure time and returns once the controller has run its set-up. The tests
 * then advance game time with Frame, Run or RunToCycle and read the controller and the scene
 * environment. Because a new fixture replaces the static data and sound service, a test with two
 * fixtures finishes with the first before it builds the second.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Audio;
using Trovenna.Game.Scenes;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>A drive scene's weather without the city: a few buildings, street lights and road pieces, and the sound service.</summary>
internal sealed class WeatherFixture
{
    public HeadlessHost Host { get; }
    public WeatherController W;
    public MeshView[] Buildings;
    public Node[] Lamps;
    public TileManager Tiles;
    public SilentAudioOutput Audio = new();
    public Rgba OwnAmbient = new(0.11f, 0.22f, 0.33f);
    public double Now => Host.Runtime.Clock.GameTime;

    /// <summary>
    /// The static state comes first: the host is handed DataManager.Store, and the departure must
    /// be in DayTime before the scene loads. DayTime is a fraction of the day counted from
    /// midnight, so "05:40" becomes 20400 / 86400, about 0.236.
    /// </summary>
    public WeatherFixture(string departure, int seed = 1, bool longRoute = false, Action<WeatherController> tune = null)
    {
        DataManager.ResetToInitialValues();
        DataManager.Store = new MemoryPreferenceStore();
        DriveWeather.StartInRain = false;
        SoundManager.instance = null;
        var parts = departure.Split(':');
        DataManager.DayTime = (int.Parse(parts[0]) * 3600 + int.Parse(parts[1]) * 60) / 86400f;
        Host = new HeadlessHost(new PlatformServices { Prefs = DataManager.Store, Audio = Audio }, seed);
        Host.Runtime.Scenes.Register("Weather", Build);
        Host.Load("Weather");
        // The skies are painted on a worker: frames until the weather is there and has set up.
        Host.RunUntil(() => W != null && W.ctime > 0, 30, "the weather to be built and set up");
        IEnumerable<object> Build(Scene scene)
        {
            SceneKit.Sound(scene, isGamePlay: true);
            Buildings = Enumerable.Range(0, 4).Select(i =>
            {
                // Emission starts off here, and the lamps start hidden, so a lit state seen by a
                // test was switched on by the weather.
                var v = new MeshView(new Mesh("B" + i), new Material("B" + i) { Emission = Rgba.White, EmissionOn = false });
                scene.CreateNode("Building" + i).Add(v);
                return v;
            }).ToArray();
            Lamps = Enumerable.Range(0, 5).Select(i => { var n = scene.CreateNode("Lamp" + i); n.Hide(); return n; }).ToArray();
            if (longRoute)
            {
                Tiles = scene.CreateNode("Road").Add<TileManager>();
                Tiles.Tiles = Enumerable.Range(0, 3).Select(i =>
                {
                    var t = scene.CreateNode("Tile" + i).Add<Tile>();
                    var glow = new MeshView(new Mesh("T" + i), new Material("T" + i) { EmissionOn = false });
                    t.Node.Add(glow);
                    var night = scene.CreateNode("Night", t.Node); night.Hide();
                    t.EmissionRenderers = new[] { glow }; t.EmissionRenderersIDs = new[] { 0 }; t.NightObjects = new[] { night };
                    return t;
                }).ToArray();
            }
            scene.Environment.Ambient = OwnAmbient;
            // The tune callback runs as soon as the controller is handed over, before the
            // constructor's wait ends, so shortened delays are in place before a test sees the
            // controller.
            foreach (var step in DriveWeather.Build(scene, 0.003f, Buildings, Lamps, Tiles, w => { W = w; tune?.Invoke(w); }))
                yield return step;
            // Set a second time so that the scene starts from this colour even if a build step
            // wrote another; the noon test compares against it exactly.
            scene.Environment.Ambient = OwnAmbient;
        }
    }

    /// <summary>
    /// Lit and dark are both false while a switch is part way through its list, so one is not
    /// simply the opposite of the other.
    /// </summary>
    public bool WindowsLit => Buildings.All(b => b.Material.EmissionOn);
    public bool WindowsDark => Buildings.All(b => !b.Material.EmissionOn);
    public bool LampsOn => Lamps.All(l => l.Shown);
    public bool LampsOff => Lamps.All(l => !l.Shown);
    /// <summary>
    /// Needs a fixture made with longRoute: true, because Tiles is null otherwise.
    /// </summary>
    public bool TilesLit => Tiles.Tiles.All(t => t.EmissionRenderers[0].Material.EmissionOn && t.NightObjects[0].Shown);
    public bool RainLoopPlaying => SoundManager.instance.WeatherAudiosouce.IsPlaying;

    /// <summary>Runs until the cycle reaches a fraction (the controller's own seconds).</summary>
    public void RunToCycle(float g) => Host.RunUntil(() => W.CycleFraction >= g, W.DayDuration, $"the cycle to reach {g}");
}

[Collection("GameState")]
public class WeatherTests
{
    [Theory]
    [InlineData("05:00", WeatherController.Dawn, true)]
    [InlineData("05:40", WeatherController.Dawn, true)]
    [InlineData("06:00", WeatherController.Morning, false)]
    [InlineData("07:00", WeatherController.Day, false)]
    [InlineData("15:40", WeatherController.Evening, false)]
    [InlineData("00:00", WeatherController.Night, true)]
    [InlineData("04:59", WeatherController.Night, true)]
    [InlineData("21:30", WeatherController.Night, true)]
    public void A_departure_in_a_phase_window_sets_that_phase_up_at_once(string departure, int phase, bool lights)
    {
        // Each departure falls inside a phase window, for example 05:40 is 40 of 1440 minutes into
        // the cycle, or 0.028. The lights are expected fully switched right after set-up, with no
        // walk through the lists.
        var f = new WeatherFixture(departure);
        var env = f.Host.Scene.Environment;
        Assert.Equal(phase, WeatherController.PhaseAt(f.W.CycleFraction));
        // Ambient and fog are the phase's (set at once; the first frames blend only a little further).
        Assert.True(Close(env.Ambient, DriveWeather.Horizon[phase], 0.03f), $"ambient {env.Ambient} should be near {DriveWeather.Horizon[phase]}");
        Assert.Equal(lights, f.WindowsLit);
        Assert.Equal(lights, f.LampsOn);
        // Without this check a half-switched scene would pass as unlit, since WindowsLit and
        // LampsOn are false then too.
        Assert.Equal(!lights, f.WindowsDark && f.LampsOff);
        Assert.Equal(phase, f.W.oldid);
        // The phase's sky sits in the second texture set, the one shown in full at a blend of 1.
        Assert.Same(f.W.Skyboxes[phase].GetTexture("_FrontTex"), env.Sky.GetTexture("_FrontTex2"));
        Assert.Equal(1f, env.Sky.Blend); // the phase's own sky from the start
        Assert.Equal(1f, f.W.lrp);
    }

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value: 0.28 in all three channels gives
    /// 0.28.
    /// </summary>
    private static float Luma(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void Every_phase_lights_the_road_clear_or_rainy()
    {
        // Asphalt reflects about a third of the light: under this floor a road with no lamp near it goes black.
        for (int k = 0; k < 5; k++)
        {
            Assert.True(Luma(DriveWeather.Horizon[k]) >= 0.28f, $"clear ambient of phase {k}: {DriveWeather.Horizon[k]}");
            Assert.True(Luma(DriveWeather.RainyHorizon[k]) >= 0.25f, $"rainy ambient of phase {k}: {DriveWeather.RainyHorizon[k]}");
            // A night haze, not black: far streets fade into a colour the lit windows stand out from.
            Assert.True(Luma(DriveWeather.Fog[k]) >= 0.15f && Luma(DriveWeather.RainFog[k]) >= 0.13f, $"fog of phase {k}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Evening_fades_into_night_minute_by_minute_from_16_00_to_18_00(bool rain)
    {
        var f = new WeatherFixture("15:55");
        var env = f.Host.Scene.Environment;
        // The city's own look between the windows is the day's.
        env.Ambient = (rain ? DriveWeather.RainyHorizon : DriveWeather.Horizon)[WeatherController.Day];
        // The duration is overwritten after the shower has started, so the rain outlasts the
        // roughly 125 seconds this test runs.
        if (rain) { f.W.StartRain(); f.W.raindu = f.W.WeatherDuration = 10000f; }
        // How bright a level street is: the ambient, and the sun as far as it shines on the ground.
        float Light() => Luma(env.Ambient) + env.SunIntensity * Luma(env.SunColor) * MathF.Max(0, -env.SunDirection.Y);
        var minutes = new List<(float light, Rgba fog, float sky)>();
        for (int m = 0; m <= 120; m++)
        {
            float at = (16 - 5) * 60 + m; // minutes of the cycle (one a second), which starts at 05:00
            // 16:00 is 660 minutes after 05:00, so m = 30 waits for ctime 690. The fixture starts
            // at 15:55, about 655, which leaves a few seconds before the first sample.
            f.Host.RunUntil(() => f.W.ctime >= at, 200, $"16:00 + {m} min");
            minutes.Add((Light(), env.FogColor, env.Sky.Blend));
            Assert.True(Luma(env.Ambient) >= 0.25f, $"ambient {env.Ambient} at 16:00 + {m} min leaves the road readable");
        }
        for (int m = 1; m < minutes.Count; m++)
        {
            Assert.True(MathF.Abs(minutes[m].light - minutes[m - 1].light) < 0.03f, $"light jumps from {minutes[m - 1].light} to {minutes[m].light} at 16:00 + {m} min");
            var a = minutes[m].fog; var b = minutes[m - 1].fog;
            // The largest change in a single channel counts, so a shift of hue is caught even when
            // the brightness stays the same.
            Assert.True(MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) < 0.05f, $"fog colour jumps at 16:00 + {m} min");
        }
        // The dusk takes a visible while: between a tenth and nine tenths of the whole change lie 40 minutes or more.
        float first = minutes[0].light, last = minutes[^1].light;
        Assert.True(first - last > 0.15f, $"16:00 ({first}) is brighter than 18:00 ({last})");
        // Gives the first minute by which the light has lost a share of its total drop: from 0.7
        // to 0.3, a share of 0.1 is reached at 0.66. The check above makes the drop positive, so
        // the last minute meets both shares used here and the search cannot return -1.
        int Crossing(float share) => minutes.FindIndex(x => first - x.light >= share * (first - last));
        Assert.True(Crossing(0.9f) - Crossing(0.1f) >= 40, $"dusk from 16:00 + {Crossing(0.1f)} to 16:00 + {Crossing(0.9f)} min");
    }

    [Fact]
    public void Departures_05_00_midnight_and_04_59_fall_where_the_cycle_starts_and_in_the_night()
    {
        // The cycle starts at 05:00, so midnight lies 19 of 24 hours in, 0.79167, and 04:59 lies
        // 1439 of 1440 minutes in, 0.99931, just before the wrap.
        Assert.InRange(WeatherController.CycleTimeFor(18000f / 86400f, 1440f) / 1440f, 0f, 1e-4f);
        Assert.Equal(0.79167f, WeatherController.CycleTimeFor(0f, 1440f) / 1440f, 4);
        Assert.InRange(WeatherController.CycleTimeFor((4 * 3600 + 59 * 60) / 86400f, 1440f) / 1440f, 0.999f, 0.9994f);
        Assert.Equal(WeatherController.Night, WeatherController.PhaseAt(0.79167f));
        // -1 means no phase window covers that point; noon, at 7 / 24 or 0.2917, falls in the same
        // gap.
        Assert.Equal(-1, WeatherController.PhaseAt(0.29f));
    }

    [Fact]
    public void A_noon_departure_leaves_the_scenes_own_look_until_the_evening()
    {
        var f = new WeatherFixture("12:00");
        var env = f.Host.Scene.Environment;
        Assert.InRange(f.W.CycleFraction, 0.29f, 0.3f);
        Assert.Equal(f.OwnAmbient, env.Ambient);
        Assert.Equal(-1, f.W.oldid);
        Assert.True(f.WindowsDark && f.LampsOff);
        Assert.Equal(0.8f, f.W.AllReflectionProbs[0].Intensity);
        // The sun stands high and bright at noon.
        Assert.Equal(0.8f, env.SunIntensity, 3);
        Assert.True(env.SunDirection.Y < -0.5f, $"sun direction {env.SunDirection}");
        // Thirty seconds are half an hour of the cycle and end near 0.3125, still between the
        // windows, so nothing may have blended into the ambient.
        f.Host.Run(30);
        Assert.Equal(f.OwnAmbient, env.Ambient);
    }

    [Fact]
    public void Lights_come_on_entering_the_night_and_go_out_entering_the_morning()
    {
        var f = new WeatherFixture("16:40");
        Assert.True(f.WindowsDark && f.LampsOff);
        // 16:40 is 700 of 1440 minutes, or 0.486, so the night's threshold is a little under six
        // seconds away.
        f.RunToCycle(0.49002f);
        Assert.True(f.W.emissionEnabled && f.W.streetlightsEnabled);
        // The switches walk their lists: buildings up to 0.5 s apart, lamps 0.025 s apart.
        Assert.False(f.WindowsLit && f.LampsOn);
        // Four buildings at up to 0.5 s each need 2 s at most and five lamps about 0.125 s, so
        // both walks are over by now.
        f.Host.Run(2.5);
        Assert.True(f.WindowsLit, "every building's windows lit");
        Assert.True(f.LampsOn, "every street light on");
        Assert.True(f.Host.Scene.Environment.SunIntensity < 0.2f, "the sun is setting");

        var m = new WeatherFixture("05:40");
        Assert.True(m.WindowsLit && m.LampsOn);
        m.RunToCycle(0.0335f);
        Assert.False(m.W.emissionEnabled || m.W.streetlightsEnabled);
        m.Host.Run(2.5);
        Assert.True(m.WindowsDark && m.LampsOff);
    }

    [Fact]
    public void The_early_check_starts_a_shower_and_the_late_check_only_draws_a_new_deadline()
    {
        var f = new WeatherFixture("12:00");
        var w = f.W;
        float dt = f.Host.FrameTime;
        // The deadline is an absolute game time. Half a frame ahead means that one step of the
        // clock passes it before the late check gets its turn.
        w.ChangeWeatherDuration = (float)f.Now + dt * 0.5f; // passed once the clock moves on: the early check finds it
        f.Host.Frame();
        Assert.True(w.isRaining);
        // The lower bound gives way by one frame because the late check can pull the fresh
        // deadline closer within the same frame; the extra 0.01 covers float rounding of the
        // clock.
        Assert.InRange(w.ChangeWeatherDuration - (float)f.Now, w.MinWeatherChangeDelay - dt - 0.01f, w.MaxWeatherChangeDelay);
        Assert.InRange(w.raindu, w.MinRainDuration, w.MaxRainDuration);

        var g = new WeatherFixture("12:00");
        // After one frame the clock is still half a frame short of the deadline, so the early
        // check finds nothing. The late check then pulls the deadline back past the clock and
        // draws a new one without starting rain.
        g.W.ChangeWeatherDuration = (float)g.Now + dt * 1.5f; // still ahead early, passed after the late check's pull
        g.Host.Frame();
        Assert.False(g.W.isRaining);
        Assert.InRange(g.W.ChangeWeatherDuration - (float)g.Now, g.W.MinWeatherChangeDelay - dt - 0.01f, g.W.MaxWeatherChangeDelay);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Showers_start_inside_the_timer_bounds_last_inside_the_rain_bounds_and_flash_inside_the_lightning_bounds(int seed)
    {
        var f = new WeatherFixture("12:00", seed, tune: w =>
        {
            w.MinWeatherChangeDelay = 60; w.MaxWeatherChangeDelay = 120;
            w.MinRainDuration = 20; w.MaxRainDuration = 40;
            w.DayDuration = 100000; // the phase windows stay away
        });
        var w = f.W;
        float dt = f.Host.FrameTime;
        // The set-up has already drawn a first deadline, so the gaps are counted from here.
        double lastDraw = f.Now, start = -1, lastFlash = -1;
        float deadline = w.ChangeWeatherDuration;
        bool wasRaining = false;
        float lastRaindu = -1;
        int showers = 0, flashes = 0;
        var flashGaps = new List<double>();
        // At 60 frames a second this is 20 minutes of game time.
        for (int frame = 0; frame < 60 * 60 * 20; frame++)
        {
            float lightningBefore = w.LighteningDelay;
            f.Host.Frame();
            // A new deadline was drawn when it jumped up; a drawn delay runs out after about half its length.
            if (w.ChangeWeatherDuration > deadline + 1f)
            {
                double since = f.Now - lastDraw;
                // The clock climbs while the deadline is pulled down, and they meet half way: a
                // delay of 60 runs out after about 30 s and one of 120 after about 60 s.
                if (frame > 0) Assert.InRange(since, w.MinWeatherChangeDelay / 2 - 2 * dt, w.MaxWeatherChangeDelay / 2 + 2 * dt);
                lastDraw = f.Now;
            }
            deadline = w.ChangeWeatherDuration;
            // A deadline can run out after 30 s while a shower may last 40, so a draw can fall
            // inside a shower. Its length and flash clock then count from the new draw, which
            // shows as a changed raindu.
            if (w.isRaining && wasRaining && w.raindu != lastRaindu) { start = f.Now; lastFlash = f.Now; } // a draw restarted the shower
            if (w.isRaining && !wasRaining)
            {
                showers++; start = f.Now; lastFlash = f.Now;
                // Relies on the deadline block above having already updated lastDraw in this
                // frame.
                Assert.Equal(f.Now, lastDraw, 3); // showers start only when a deadline is drawn
                Assert.InRange(w.raindu, w.MinRainDuration, w.MaxRainDuration);
            }
            if (!w.isRaining && wasRaining)
                Assert.InRange(f.Now - start, w.raindu - 2 * dt, w.raindu + 2 * dt);
            // A changed LighteningDelay marks a flash. The frame in which a shower starts or
            // restarts is left out, since the delay can change there without one.
            if (w.isRaining && w.LighteningDelay != lightningBefore && f.Now != start)
            {
                flashes++;
                flashGaps.Add(f.Now - lastFlash);
                lastFlash = f.Now;
                Assert.NotNull(w.LighteningAnimator.CurrentStateName);
            }
            wasRaining = w.isRaining;
            lastRaindu = w.raindu;
        }
        Assert.True(showers >= 3, $"only {showers} showers in 20 minutes");
        Assert.True(flashes >= 3, $"only {flashes} flashes");
        // A re-drawn shower restarts its flash clock; the others come 5 to 10 s apart.
        Assert.All(flashGaps, gap => Assert.InRange(gap, w.MinLighteningDelay - dt, w.MaxLighteningDelay + dt));
        Assert.Contains(f.Audio.Played, n => n.StartsWith("Thunder", StringComparison.Ordinal));
    }

    [Fact]
    public void A_20_second_shower_plays_the_rain_loop_from_2_s_in_until_2_s_are_left()
    {
        var f = new WeatherFixture("12:00", tune: w => { w.MinRainDuration = w.MaxRainDuration = 20; });
        var w = f.W;
        w.StartRain();
        double t0 = f.Now;
        Assert.True(w.isRaining);
        Assert.False(f.RainLoopPlaying);
        f.Host.Run(1.9);
        Assert.False(w.raining || f.RainLoopPlaying);
        f.Host.Run(0.2);
        Assert.True(w.raining && f.RainLoopPlaying && w.RainParticleSystem.IsPlaying);
        Assert.True(w.RainAmbienceSource.IsPlaying);
        // Runs to 17.8 s after the start, measured from t0, so the frame rounding of the earlier
        // runs does not add up. The loop should stop at 18 s, and the next 0.3 s steps over that
        // point.
        f.Host.Run(17.8 - (f.Now - t0));
        Assert.True(f.RainLoopPlaying);
        f.Host.Run(0.3);
        Assert.False(w.raining || f.RainLoopPlaying || w.RainParticleSystem.IsPlaying);
        // isRaining covers the whole 20 s, while raining covers only the part from 2 to 18 s in
        // which rain is seen and heard.
        Assert.True(w.isRaining);
        f.Host.Run(2.1);
        Assert.False(w.isRaining);
    }

    [Fact]
    public void The_roads_get_wet_in_the_rain_and_dry_after_it_and_the_wipers_sweep_only_while_it_rains()
    {
        var f = new WeatherFixture("12:00", tune: w => { w.MinRainDuration = w.MaxRainDuration = 40; });
        var wipers = Trovenna.Game.Fleet.Wipers.Build(f.Host.Scene, f.Host.Scene.CreateNode("Bus"), 2.5f, 1f, -5f, 1f);
        var env = f.Host.Scene.Environment;
        f.Host.Frames(2);
        Assert.False(wipers.Sweeping);
        f.W.StartRain();
        // Rain falls from 2 s in, so the road has had about 10 s to get wet.
        f.Host.Run(12);
        Assert.True(env.Wetness > 0.9f, $"wetness {env.Wetness}");
        Assert.True(wipers.Sweeping);
        // This ends 42 s after the start, past the 40 s shower; the 2 s that follow give the
        // wipers time to return to rest.
        f.Host.Run(30);
        Assert.False(f.W.raining);
        f.Host.Run(2);
        Assert.False(wipers.Sweeping);
        Assert.Equal(0f, wipers.Angle, 1);
        // Drying is slower than the wipers' return, so the road must be neither fully wet nor
        // fully dry here.
        Assert.InRange(env.Wetness, 0.01f, 0.99f);
    }

    [Fact]
    public void On_the_long_route_the_road_pieces_switch_after_the_last_street_light()
    {
        var f = new WeatherFixture("16:40", longRoute: true);
        Assert.False(f.TilesLit);
        f.RunToCycle(0.49002f);
        Assert.True(f.W.streetlightsEnabled);
        // Stopping one lamp short shows that the road pieces wait for the end of the lamp walk and
        // do not switch along with it.
        f.Host.RunUntil(() => f.Lamps[^2].Shown, 1, "the next-to-last lamp on");
        Assert.False(f.TilesLit);
        f.Host.RunUntil(() => f.TilesLit, 1, "the road pieces lit after the last lamp");
        Assert.True(f.LampsOn);

        var night = new WeatherFixture("22:00", longRoute: true);
        Assert.True(night.TilesLit); // switched at once with the set-up
    }

    [Fact]
    public void The_sky_sets_change_only_for_a_new_target()
    {
        var f = new WeatherFixture("12:00");
        var w = f.W;
        var sky = f.Host.Scene.Environment.Sky;
        // The two numbers are the sky blended from and the sky blended to: the first fills the
        // plain texture names, the second those ending in 2.
        w.ChangeSkyTextures(w.Skyboxes, 1, 2);
        Assert.Same(w.Skyboxes[1].GetTexture("_UpTex"), sky.GetTexture("_UpTex"));
        Assert.Same(w.Skyboxes[2].GetTexture("_UpTex"), sky.GetTexture("_UpTex2"));
        // An odd value serves as a marker: a real change of sky would restart the blend and
        // overwrite it.
        w.lrp = 0.7f;
        w.ChangeSkyTextures(w.Skyboxes, 0, 2);
        Assert.Equal(0.7f, w.lrp); // same target: nothing happens
        w.ChangeWeatherSkyTextures(w.RainySkyboxes, 3);
        Assert.Same(w.Skyboxes[2].GetTexture("_UpTex"), sky.GetTexture("_UpTex")); // the old second set moved to the first
        Assert.Same(w.RainySkyboxes[3].GetTexture("_DownTex"), sky.GetTexture("_DownTex2"));
        Assert.Equal(0f, sky.Blend);
        Assert.Equal(3, w.weatherid);
        Assert.Null(sky.GetTexture("_SideTex"));
    }

    [Fact]
    public void Lightning_plays_its_five_states_and_refuses_others()
    {
        var f = new WeatherFixture("12:00");
        var flash = f.W.LighteningAnimator;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(flash.Play("Lightening_" + i));
            f.Host.Frame();
            Assert.True(f.Host.Scene.Environment.Flash > 0, $"state {i} flashes");
            // A flash has to fade out completely within 1.5 s, so that each state is tested from
            // darkness.
            f.Host.Run(1.5);
            Assert.Equal(0f, f.Host.Scene.Environment.Flash);
        }
        Assert.False(flash.Play("Lightening_5"));
        Assert.False(flash.Play("Thunder"));
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha.
    /// </summary>
    private static bool Close(Rgba a, Rgba b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
}

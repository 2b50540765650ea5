/*
 * Builds the parts that several scenes share: sound, daytime sky, advertising services and the
 * loading window. A drive scene calls DriveDay, which sets the sky first, then the ads, the sound
 * service and the street sounds. LoadingPanel builds a hidden window and wires its widgets into a
 * LoadingScreen; a caller keeps both returned values and later hands them to Go, which shows the
 * window and starts the load. The class holds no state of its own beyond the shared Style; whether
 * the ads exist is read from AdsLoader.instance.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.UI;

namespace Trovenna.Game.Scenes;

/// <summary>Pieces every scene of the game shares: the sound service, the loading panel, the ad sequencer.</summary>
internal static class SceneKit
{
    public static readonly UiStyle Style = new()
    {
        FontSize = 26,
        ButtonColor = MenuArt.Sky,
        FillColor = MenuArt.Accent,
        Radius = 16,
    };

    /// <summary>
    /// Makes one node with a general effects source and a SoundManager, plus a child node whose
    /// looping source carries the rain. Rain has its own source so that one-off effects and the
    /// loop can differ in clip and volume while sharing the SoundFX group.
    /// </summary>
    public static SoundManager Sound(Scene scene, bool isGamePlay)
    {
        var node = scene.CreateNode("SoundManager");
        var source = node.Add<SoundSource>();
        source.Group = GameAudio.SoundFX;
        var sm = new SoundManager
        {
            isGamePlay = isGamePlay,
            ClickSound = GameSounds.Click,
            SwishSound = GameSounds.Swish,
            PopupSound = GameSounds.Popup,
            PanelAnimationSound = GameSounds.PanelAnimation,
            HornAudioClip = GameSounds.Horn,
            RainAmbience = GameSounds.RainLoop,
            SoundFX = GameAudio.SoundFX,
            InBus = GameAudio.InBus,
            audioMixer = GameAudio.Mixer,
        };
        var rainNode = scene.CreateNode("RainAmbience", node);
        var rain = rainNode.Add<SoundSource>();
        rain.Clip = GameSounds.RainLoop; rain.Loop = true; rain.Volume = 0.7f; rain.Group = GameAudio.SoundFX;
        sm.WeatherAudiosouce = rain;
        // Attached last, with its clips, mixer and rain source already set, so nothing the
        // component does on joining the node meets an empty field.
        node.Add(sm);
        return sm;
    }

    /// <summary>The ad sequencer lives across scenes; the first scene that runs makes it.</summary>
    /// <summary>A drive scene's day: the sky and haze of <see cref="DaySky"/>, the ads and the sound service.</summary>
    public static void DriveDay(Scene scene, bool countryside, float fogDensity)
    {
        DaySky(scene, countryside, fogDensity);
        EnsureAds(scene);
        Sound(scene, isGamePlay: true);
        StreetSounds.Build(scene, countryside);
    }

    /// <summary>Blue sky, pale haze, the sun high in the south-west.</summary>
    public static void DaySky(Scene scene, bool countryside, float fogDensity)
    {
        var env = scene.Environment;
        env.SkyZenith = Rgba.Hex(countryside ? "#4F83CC" : "#3C6EB4");
        env.SkyHorizon = Rgba.Hex("#CFE3F2");
        // Same colour as the horizon, so distant objects fade into the sky without a visible edge;
        // change the two together.
        env.FogColor = Rgba.Hex("#CFE3F2");
        env.FogDensity = fogDensity;
        env.Ambient = new Rgba(0.42f, 0.44f, 0.5f);
        // Normalized because the raw vector is about 1.09 long; the result is roughly (-0.46,
        // -0.83, -0.32).
        env.SunDirection = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.5f, -0.9f, -0.35f));
    }

    /// <summary>
    /// Can be called from any scene: when AdsLoader.instance is already set it returns at once, so
    /// a second set of services is not built.
    /// </summary>
    public static void EnsureAds(Scene scene)
    {
        if (AdsLoader.instance != null) return;
        AdServicesKit.Build(scene);
    }

    /// <summary>A full-screen loading panel (hidden) and the loader that fills its bar, circle and percentage.</summary>
    public static (Node panel, LoadingScreen loader) LoadingPanel(Scene scene, Node canvas)
    {
        var panel = UiBuild.Panel(canvas, "LoadingPanel", UiPlace.Fill, MenuArt.Night);
        var back = UiBuild.Image(panel.Node, "Backdrop", UiPlace.Fill, MenuArt.Backdrop, preserveAspect: false);
        back.Color = new Rgba(1, 1, 1, 0.35f);
        var title = UiBuild.Text(panel.Node, "Title", UiPlace.At(UiAlign.Top, 0, 120, 800, 90), "Trovenna", 72, MenuArt.Card, bold: true);
        var hint = UiBuild.Text(panel.Node, "Hint", UiPlace.At(UiAlign.Top, 0, 205, 800, 40), "Warming up the engine…", 26, MenuArt.Accent);
        UiMotion.PopIn(title.Node, 0.85f, 0f, 0.4f);
        MenuMotion.TypeIn(hint.Node, 0.2f, 0.03f);
        var ringBack = UiBuild.Image(panel.Node, "CircleBack", UiPlace.Center(180, 180, 0, 30), MenuArt.Ring);
        ringBack.Color = new Rgba(1, 1, 1, 0.15f);
        var circle = UiBuild.Image(panel.Node, "LoadingCircle", UiPlace.Center(180, 180, 0, 30), MenuArt.Ring);
        circle.Color = MenuArt.Accent;
        circle.FillMethod = UiFillMethod.Radial360;
        circle.FillOrigin = 2;
        circle.FillAmount = 0;
        var pct = UiBuild.Text(panel.Node, "Percentage", UiPlace.Center(160, 60, 0, 30), "0%", 40, MenuArt.Card, bold: true);
        var bar = UiBuild.Slider(panel.Node, "LoadingBar", UiPlace.At(UiAlign.Bottom, 0, -110, 720, 26), 0, 1, 0, style: Style);
        // The slider only displays progress, so the player must not be able to drag it.
        bar.Interactable = false;
        bar.HandleRect?.Node.Hide(); // a progress bar, not a control
        // Hidden before the promotion is added, because LoadingPromotionShow on this node starts
        // the video when the window becomes active.
        panel.Node.Hide();
        var promotion = PromoPanels.Loading(scene, panel.Node);

        // The loader gets a node outside the panel, so hiding the window does not deactivate the
        // loader with it.
        var loaderNode = scene.CreateNode("Loader");
        var loader = loaderNode.Add<LoadingScreen>();
        loader.loadingBar = bar;
        loader.LoadingCircle = circle;
        loader.Percentage = pct;
        loader.LoadingWindow = panel.Node;
        loader.promotionHandler = promotion;
        return (panel.Node, loader);
    }

    /// <summary>Shows the loading panel and loads a scene.</summary>
    public static void Go(Node loadingPanel, LoadingScreen loader, string scene)
    {
        // Shown before the load begins, so the player sees the window, and its promotion starts,
        // while the scene loads.
        loadingPanel.Show();
        loader.LoadLevel(scene);
    }
}

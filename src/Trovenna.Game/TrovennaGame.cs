using Trovenna.Engine.Core;
using Trovenna.Game.Content;
using Trovenna.Game.Scenes;
using Trovenna.Game.UI;

namespace Trovenna.Game;

/// <summary>Registers the game's data assets and scenes with a runtime.</summary>
public static class TrovennaGame
{
    /// <summary>The start-up scene: its router sends a new player into the first drive, everyone else to the menu.</summary>
    public const string FirstScene = StartupScene.Name;

    public static void Register(GameRuntime runtime)
    {
        runtime.Resources.Register("GameAssets", () => Catalogue.GameAssets);
        runtime.Resources.Register("Buses", () => Catalogue.Buses);
        runtime.Resources.Register("Drivers/Drivers", () => Catalogue.Drivers);
        // The working scenes carry the notice that says when progress is not being kept.
        runtime.Scenes.Register(StartupScene.Name, SystemNotices.Around(StartupScene.Build));
        runtime.Scenes.Register("Menu", SystemNotices.Around(MenuScene.Build));
        runtime.Scenes.Register("CityGamePlay", SystemNotices.Around(CityDriveScene.Build));
        runtime.Scenes.Register("LongRoute", SystemNotices.Around(LongRouteScene.Build));
        DriveHudPreview.Register(runtime);
        CityPreview.Register(runtime);
        BusShowcase.Register(runtime);
        ServicesPreview.Register(runtime);
        TestScenes.Register(runtime);
    }

    /// <summary>
    /// Builds the catalogues and shared art ahead of the first scene (on a worker at start-up). A start
    /// straight into a drive first sets that drive's own generation going (its content, not the menu's).
    /// </summary>
    public static void Prewarm(string firstScene = null)
    {
        switch (firstScene)
        {
            case "CityGamePlay": CityDriveScene.Prepare(); Catalogue.WarmUp(); return;
            case "LongRoute": LongRouteScene.Prepare(); Catalogue.WarmUp(); return;
        }
        Parallel.Invoke(
            Catalogue.WarmUp,
            () => { _ = MenuArt.Backdrop; _ = MenuArt.Wipe; _ = MenuArt.CityModeIcon; _ = MenuArt.LongModeIcon; },
            () => { _ = MenuArt.Coin; _ = MenuArt.Check; _ = MenuArt.Ring; _ = MenuArt.TabFrame; });
    }
}

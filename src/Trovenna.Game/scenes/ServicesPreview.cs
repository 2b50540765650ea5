using System.Collections;
using Trovenna.Engine.Core;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The menu with one of the service panels opened by a short script, for looking at them: "MenuSettings", "MenuShop",
/// "MenuDailyPrize", "MenuReported", and with <c>--ads local</c> "MenuHouseAd" (an interstitial as the
/// city mode opens), "MenuFreeCash" (the free-cash video with its skip button) and "MenuFreeCashReward"
/// (the video watched to its end and closed: the reward message). A save without a company gets a
/// sample company first.
/// </summary>
public static class ServicesPreview
{
    private sealed class Script : Component, IFrameStep
    {
        public List<(float at, Action action)> Steps = new();
        private float _t;
        private int _next;
        public void OnFrame()
        {
            _t += Clock.RealDeltaTime;
            while (_next < Steps.Count && _t >= Steps[_next].at) Steps[_next++].action();
        }
    }

    private static readonly Dictionary<string, Func<List<(float, Action)>>> Views = new()
    {
        ["MenuShop"] = () => new() { (0.3f, () => Shop.instance?.Open()) },
        ["MenuSettings"] = () => new() { (0.3f, () => ScreenManager.instance?.OpenSettingsScreen()) },
        ["MenuDailyPrize"] = () => new() { (0.3f, () => Find<DailyRewards>()?.Open()), (0.6f, () => Find<DailyRewards>()?.Claim()), (0.9f, () => DialogSystem.instance?.CloseDefaultDialog()) },
        ["MenuReported"] = () => new()
        {
            (0.2f, () => { AdsLoader.instance?.OpenShopEventLog(); AdsLoader.instance?.OpenGarageEventLog(); }),
            (0.3f, () => { ScreenManager.instance?.OpenSettingsScreen(); Find<ReportedEvents>()?.Open(); }),
        },
        ["MenuPromoFullScreen"] = () => new() { (0.5f, () => Find<VideoCrossPromotionHandler>()?.PlayFullScreenPromoVideo()) },
        ["MenuPromoLoading"] = () => new() { (0.3f, () => Find<LoadingPromotionShow>()?.Node.Show()) },
        ["MenuHouseAd"] = () => new() { (2.5f, () => ScreenManager.instance?.OpenGeneralScreen(true)) },
        ["MenuFreeCash"] = () => new() { (0.3f, () => Shop.instance?.Open()), (2.5f, () => Shop.instance?.PlayFreeCash()) },
        ["MenuFreeCashReward"] = () => new()
        {
            (0.3f, () => Shop.instance?.Open()), (2.5f, () => Shop.instance?.PlayFreeCash()),
            (18.5f, () => AdScreen()?.Close()),
        },
    };

    /// <summary>The promotions' screen lives on the ad sequencer's object, which moves between scenes.</summary>
    private static HouseAdScreen AdScreen() => AdsLoader.instance?.Node.GetInChildren<HouseAdScreen>(includeInactive: true);

    private static T Find<T>() where T : Component => ScreenManager.instance?.Node.Scene.FindFirst<T>(true);

    public static void Register(GameRuntime runtime)
    {
        foreach (var (name, steps) in Views)
        {
            var make = steps;
            runtime.Scenes.Register(name, scene => Build(scene, make()));
        }
    }

    private static IEnumerable Build(Scene scene, List<(float, Action)> steps)
    {
        if (DataManager.Store.GetInt("CompanyCreated", 0) == 0)
        {
            DataManager.Store.SetInt("CompanyCreated", 1);
            DataManager.Store.SetString("CompanyName", "Sunrise Lines");
            DataManager.Store.SetString("DriverName", "Alex");
        }
        foreach (var step in MenuScene.Build(scene)) yield return step;
        var script = new Script();
        script.Steps.AddRange(steps);
        scene.CreateNode("PreviewScript").Add(script);
    }
}

using Trovenna.Engine.Core;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The object that carries the ad services through every scene: the unit identifiers, the reward
/// hand-out, the promotions' screen with the debug panel, and the ad sequencer itself.
/// </summary>
internal static class AdServicesKit
{
    public static AdsLoader Build(Scene scene)
    {
        var node = scene.CreateNode("AdsLoader");
        node.KeepAcrossScenes = true;
        node.Add(new AdIds
        {
            DisplayNetworkAppId = "trovenna-local-display-app",
            DisplayNetworkBannerId = "trovenna-local-display-banner",
            DisplayNetworkInterstitialId = "trovenna-local-display-interstitial",
            DisplayNetworkRewardedVideoId = "trovenna-local-display-rewarded",
            DisplayNetworkNativeId = "trovenna-local-display-native",
            VideoNetworkAdId = "trovenna-local-video",
            MediationAdId = "trovenna-local-mediation",
            SocialNetworkInterstitialAdID = "trovenna-local-social-interstitial",
            SocialNetworkRewardedAdID = "trovenna-local-social-rewarded",
        });
        node.Add<OnRewardedComplete>();
        HouseAdScreen.Build(scene, node, out var debug);
        var ads = new AdsLoader { DebugPanel = debug };
        node.Add(ads);
        return ads;
    }
}

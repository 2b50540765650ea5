using Trovenna.Engine.Core;

namespace Trovenna.Game.Services;

/// <summary>
/// The ad sequencer: made once, it survives every scene change; a second one destroys itself.
/// Placements are answered here as the ad services come in; until then they show nothing.
/// </summary>
public sealed class AdsLoader : Component
{
    public static AdsLoader instance;

    protected override void OnCreated()
    {
        if (instance != null && instance != this) { Node.Destroy(); return; }
        instance = this;
        Node.KeepAcrossScenes = true;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void ShowDisplayNetworkInterstitial() { }
    public void MainMenu_Ads() { }
    public void PauseMenuAds() { }
    public void Pause_HomeAds() { }
    public void StartRewardedVideo() { }
    /// <summary>Whether a rewarded video can be shown now (none without an ad service).</summary>
    public bool HasRewardedVideo => false;
}

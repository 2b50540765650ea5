using Trovenna.Engine.Content;

namespace Trovenna.Engine.Platform;

/// <summary>Where a banner of the display network sits on the screen.</summary>
public enum BannerPosition { Top, TopLeft, TopRight, Bottom, BottomLeft, BottomRight, Center }

/// <summary>What every ad network reports back: a rewarded ad was watched to its end.</summary>
public interface IAdNetwork
{
    string Name { get; }
    /// <summary>Raised on the main thread when a rewarded ad of this network has been watched to its end.</summary>
    event Action RewardEarned;
}

/// <summary>
/// The display ad network: interstitials, rewarded videos, one banner and native ads. A show call returns
/// true when an ad was ready and has started; false when none was ready, and a new load is then asked for.
/// </summary>
public interface IDisplayAdNetwork : IAdNetwork
{
    void Initialize(string appId);
    bool InterstitialReady { get; }
    bool RewardedReady { get; }
    bool ShowInterstitial();
    bool ShowRewarded();
    void ShowBanner(BannerPosition position);
    void HideBanner();
    void DestroyBanner();
    /// <summary>Starts one native ad load; exactly one of the two callbacks runs later on the main thread.</summary>
    void LoadNativeAd(string unitId, Action<NativeAd> loaded, Action<string> failed);
}

/// <summary>The video ad network: skippable video under the placement "video", rewarded under "rewardedVideo".</summary>
public interface IVideoAdNetwork : IAdNetwork
{
    bool IsReady(string placement);
    bool Show(string placement);
}

/// <summary>The third ad network: banner, interstitial and rewarded interstitial.</summary>
public interface IThirdAdNetwork : IAdNetwork
{
    /// <summary>The position pair this network's callers use for a banner centred at the bottom.</summary>
    public const int CentreHorizontally = -10000, Bottom = -50000;
    bool InterstitialReady { get; }
    bool RewardedReady { get; }
    bool ShowInterstitial();
    bool ShowRewardedInterstitial();
    void ShowBanner(int x, int y);
}

/// <summary>The mediation ad network: interstitial and rewarded video.</summary>
public interface IMediationAdNetwork : IAdNetwork
{
    bool InterstitialReady { get; }
    bool RewardedReady { get; }
    bool ShowInterstitial();
    bool ShowRewarded();
}

/// <summary>One loaded native ad: the fields a billboard shows, and the objects that open it when touched.</summary>
public sealed class NativeAd
{
    public string Headline = "";
    public Picture Icon;
    public string CallToAction = "";
    /// <summary>0 when the ad has no rating.</summary>
    public double StarRating;
    public string Store = "";
    public List<Picture> Images = new();
    /// <summary>Objects registered as the ad's clickable image assets.</summary>
    public IReadOnlyList<object> ImageObjects { get; private set; } = Array.Empty<object>();
    public bool RegisterImageObjects(IReadOnlyList<object> objects)
    {
        ImageObjects = objects ?? Array.Empty<object>();
        return ImageObjects.Count > 0;
    }
}

/// <summary>
/// The ad networks of this platform. <see cref="IsAdPlatform"/> is the guard every ad request checks
/// first: where it is false no network is asked for anything.
/// </summary>
public sealed class AdServices
{
    public bool IsAdPlatform { get; }
    public IDisplayAdNetwork Display { get; }
    public IVideoAdNetwork Video { get; }
    public IThirdAdNetwork Third { get; }
    public IMediationAdNetwork Mediation { get; }
    /// <summary>The local stand-ins, when those are what serves (null otherwise).</summary>
    public LocalAdNetworks Local { get; }

    public AdServices(bool isAdPlatform, IDisplayAdNetwork display, IVideoAdNetwork video, IThirdAdNetwork third, IMediationAdNetwork mediation, LocalAdNetworks local = null)
    {
        IsAdPlatform = isAdPlatform;
        var none = new NoAdNetwork();
        Display = display ?? none; Video = video ?? none; Third = third ?? none; Mediation = mediation ?? none;
        Local = local;
    }

    /// <summary>A desktop: no ad platform and no networks.</summary>
    public static AdServices None() { var n = new NoAdNetwork(); return new AdServices(false, n, n, n, n); }

    /// <summary>The four local stand-ins, paced by <paramref name="now"/> (seconds).</summary>
    public static AdServices LocalNetworks(Func<double> now = null)
    {
        var l = new LocalAdNetworks(now);
        return new AdServices(true, l.Display, l.Video, l.Third, l.Mediation, l);
    }

    public IEnumerable<IAdNetwork> All() { yield return Display; yield return Third; yield return Video; yield return Mediation; }

    /// <summary>Runs due native-ad callbacks of the local networks (called once a frame on the main thread).</summary>
    public void Update() => Local?.Update();
}

/// <summary>No network at all: nothing is ever ready, native ads fail to load.</summary>
public sealed class NoAdNetwork : IDisplayAdNetwork, IVideoAdNetwork, IThirdAdNetwork, IMediationAdNetwork
{
    public string Name => "none";
#pragma warning disable CS0067 // never raised: nothing is ever shown
    public event Action RewardEarned;
#pragma warning restore CS0067
    public void Initialize(string appId) { }
    public bool InterstitialReady => false;
    public bool RewardedReady => false;
    public bool ShowInterstitial() => false;
    public bool ShowRewarded() => false;
    public bool ShowRewardedInterstitial() => false;
    public void ShowBanner(BannerPosition position) { }
    public void ShowBanner(int x, int y) { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public bool IsReady(string placement) => false;
    public bool Show(string placement) => false;
    public void LoadNativeAd(string unitId, Action<NativeAd> loaded, Action<string> failed) => failed?.Invoke("there is no ad network on this platform");
}

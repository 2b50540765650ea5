using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Services;

/// <summary>
/// The ad sequencer, the one owner of all advertising: screens call a placement, and a configured
/// sequence of four network codes per placement decides which network is asked first, second, third
/// and fourth; a counter per placement turns the starting slot on every call. Network codes: 0 display,
/// 1 third, 2 video, 3 mediation. Made once, it survives every scene change; a second one destroys
/// itself. It also starts the analytics SDK, keeps the play time and carries the debug log.
/// </summary>
public sealed partial class AdsLoader : Component, ILateFrameStep
{
    public const string DefaultSequence = "0,1,2,3,0,2,1,3,1,2,0,3,0,1,2,3,1,2,0,3,2,0,1,3,0,2,1,3,0,1,2,3";
    /// <summary>Hidden setting: "1" sends the debug log to the on-screen panel.</summary>
    public const string DebugKey = "AdsDebug";
    /// <summary>Setting: the address of the remote configuration document (empty: none is fetched).</summary>
    public const string RemoteConfigUrlKey = "RemoteConfigUrl";

    public UAnalytical Analyticals;
    public string[] NotificationStrings = new string[7] { "", "", "", "", "", "", "" };
    public bool DebugPackage;
    public bool SendNotifications;
    public bool EnableVideoCrossPromotion;
    public bool EnableFullscreenCrossPromotion;
    public static AdsLoader instance;
    public string DefaultAdsSequenceTemplete = DefaultSequence;
    public string RemoteSettingSequence;
    public int[] intSequence = Array.Empty<int>();
    public string[] splitstr = Array.Empty<string>();
    public int[] MainMenuSequence = new int[4];
    public int[] PauseMenuSequence = new int[4];
    public int[] PauseRestartSequence = new int[4];
    public int[] PauseHomeSequence = new int[4];
    public int[] GameOverHomeSequence = new int[4];
    public int[] GameOverNextSequence = new int[4];
    public int[] GameOverRestartSequence = new int[4];
    public int[] FreeCashSequence = new int[4];
    public int MainMenu_Ads_Counter;
    public int PauseMenuAds_Counter;
    public int Pause_RestartAds_Counter;
    public int Pause_HomeAds_Counter;
    public int GameOver_HomeAds_Counter;
    public int GameOver_NextAds_Counter;
    public int GameOver_RestartAds_Counter;
    public int FreeCash_Counter;
    public float TotalGamePlayTime;

    /// <summary>The on-screen debug panel the log writes to while <see cref="DebugPackage"/> is set.</summary>
    public TestCalling DebugPanel;

    private AdServices _ads;
    private IAnalyticsSdk _sdk;
    private Action _reward;

    private AdServices Ads => _ads ?? Runtime?.Platform.Ads ?? AdServices.None();
    private IRemoteConfig Remote => Runtime?.Platform.RemoteConfig;
    private IPreferenceStore Prefs => DataManager.Store;

    protected override void OnCreated()
    {
        if (instance != null && instance != this) { Node.Destroy(); return; }
        instance = this;
        Node.KeepAcrossScenes = true;
        SetUp();
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        if (_ads != null && _reward != null)
            foreach (var n in _ads.All()) n.RewardEarned -= _reward;
        if (Runtime != null) Runtime.Quitting -= GameQuitLogEvent;
    }

    /// <summary>Once, before the first frame: the screen never sleeps, the sequences, the networks, the analytics SDK.</summary>
    private void SetUp()
    {
        var platform = Runtime.Platform;
        platform.Device.NeverSleep = true;
        DebugPackage = DebugPackage || Prefs?.GetString(DebugKey, "") == "1";
        Analyticals ??= Node.Get<UAnalytical>() ?? Node.Add<UAnalytical>();
        _ads = platform.Ads;
        _ads.Local?.UseClock(() => Runtime?.Clock.RealTime ?? 0);
        _reward = () => OnRewardedComplete.instance?.GiveReward();
        foreach (var n in _ads.All()) n.RewardEarned += _reward;
        _ads.Local?.LoadAll();
        Runtime.Quitting += GameQuitLogEvent;

        Remote?.Fetch(Prefs?.GetString(RemoteConfigUrlKey, "") ?? "");
        ParseSequences();

        // Started whatever the sequence string held: a damaged string must not cost the game its analytics.
        _sdk = platform.Analytics.Sdk;
        try { _sdk.Init(OnInitComplete, OnHideGame); }
        catch (Exception e) { Engine.Core.Log.Warning("Analytics SDK: initialisation failed: " + e.Message); }
    }

    private void OnInitComplete()
    {
        Log("Success - Check log for details");
        Log("Success Response: OnInitComplete Called\n");
        Log(string.Format(CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'", _sdk.IsLoggedIn, _sdk.IsInitialized));
        if (_sdk.AccessToken != null) Log(_sdk.AccessToken);
    }

    private void OnHideGame(bool isGameShown)
    {
        Log("Success Response: OnHideGame Called " + isGameShown + "\n");
        Log("Is game shown: " + isGameShown);
    }

    public void OnLateFrame()
    {
        TotalGamePlayTime += Clock.DeltaTime;
        _ads?.Update();
        if (Remote != null && Remote.Poll()) ParseSequences();
    }

    // ----- the sequence string -----

    /// <summary>
    /// Reads "AdsSequence" (or the default string) and fills the eight sequences from its first 32 whole
    /// numbers. A piece that is not a whole number ends the parse: what came before keeps its codes, the
    /// rest stays 0. Runs at set-up and again when a fetched configuration comes into force.
    /// </summary>
    public void ParseSequences()
    {
        var remote = Remote;
        RemoteSettingSequence = remote != null && remote.HasKey("AdsSequence")
            ? remote.GetString("AdsSequence", DefaultAdsSequenceTemplete) ?? DefaultAdsSequenceTemplete
            : DefaultAdsSequenceTemplete;
        splitstr = (RemoteSettingSequence ?? "").Split(',');
        intSequence = new int[splitstr.Length];
        var sequences = Sequences();
        foreach (var seq in sequences) Array.Clear(seq); // a new string starts from zeros, as at set-up
        for (int i = 0; i < splitstr.Length; i++)
        {
            if (!int.TryParse(splitstr[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
            {
                Engine.Core.Log.Warning($"Ads: piece {i} (\"{Clip(splitstr[i])}\") of the ad sequence is not a whole number; the sequence is read up to there");
                break;
            }
            intSequence[i] = code;
            if (i < 32) sequences[i / 4][i % 4] = code;
        }
    }

    private static string Clip(string s) => s.Length <= 20 ? s : s[..20] + "…";

    private int[][] Sequences() => new[]
    {
        MainMenuSequence, PauseMenuSequence, PauseRestartSequence, PauseHomeSequence,
        GameOverHomeSequence, GameOverNextSequence, GameOverRestartSequence, FreeCashSequence,
    };

    // ----- placements -----

    public void MainMenu_Ads() => Placement(MainMenuSequence, "MainMenu_Ads");
    public void PauseMenuAds() => Placement(PauseMenuSequence, "PauseMenuAds");
    public void Pause_RestartAds() => Placement(PauseRestartSequence, "Pause_RestartAds");
    public void Pause_HomeAds() => Placement(PauseHomeSequence, "Pause_HomeAds");
    public void GameOver_HomeAds() => Placement(GameOverHomeSequence, "GameOver_HomeAds");
    public void GameOver_NextAds() => Placement(GameOverNextSequence, "GameOver_NextAds");
    public void GameOver_RestartAds() => Placement(GameOverRestartSequence, "GameOver_RestartAds");

    private void Placement(int[] sequence, string label)
    {
        try { RequestAdSequence(sequence, label); }
        catch (Exception e) { Engine.Core.Log.Warning($"Ads: {label} failed: {e.Message}"); }
    }

    /// <summary>The free-cash video: the pending reward is noted first, then a rewarded video is asked for.</summary>
    public void FreeCash()
    {
        try
        {
            Prefs?.SetString(PrefKeys.IsFreeCash, "Yes");
            Prefs?.SetInt(PrefKeys.FreeCash, 1);
            RequestAdSequence(FreeCashSequence, "Rewarded");
        }
        catch (Exception e) { Engine.Core.Log.Warning("Ads: FreeCash failed: " + e.Message); }
    }

    public void StartRewardedVideo() => RequestAdSequence(FreeCashSequence, "Rewarded");

    public void DoubleDailyReward()
    {
        RequestAdSequence(FreeCashSequence, "Rewarded");
        Prefs?.SetInt(PrefKeys.DoubleDailyReward, 1);
    }

    // ----- the sequencer -----

    public void RequestAdSequence(int[] adsequence, string type)
    {
        if (!Ads.IsAdPlatform) return;
        switch (type)
        {
            case "MainMenu_Ads": RunInterstitial(adsequence, type, ref MainMenu_Ads_Counter); break;
            case "PauseMenuAds": RunInterstitial(adsequence, type, ref PauseMenuAds_Counter); break;
            case "Pause_RestartAds": RunInterstitial(adsequence, type, ref Pause_RestartAds_Counter); break;
            case "Pause_HomeAds": RunInterstitial(adsequence, type, ref Pause_HomeAds_Counter); break;
            case "GameOver_HomeAds": RunInterstitial(adsequence, type, ref GameOver_HomeAds_Counter); break;
            case "GameOver_NextAds": RunInterstitial(adsequence, type, ref GameOver_NextAds_Counter); break;
            case "GameOver_RestartAds": RunInterstitial(adsequence, type, ref GameOver_RestartAds_Counter); break;
            case "Rewarded":
                Log("Free Cash counter: " + FreeCash_Counter.ToString(CultureInfo.InvariantCulture));
                RunVideoAdSequence(adsequence, FreeCash_Counter);
                FreeCash_Counter = Advance(FreeCash_Counter);
                break;
        }
    }

    private void RunInterstitial(int[] adsequence, string label, ref int counter)
    {
        Log(label + " counter: " + counter.ToString(CultureInfo.InvariantCulture));
        RunIntertitialSequence(adsequence, counter);
        counter = Advance(counter);
    }

    private static int Advance(int counter) => counter < 3 ? counter + 1 : 0;

    private static readonly int[][] InterstitialOrder = { new[] { 0, 1, 2, 3 }, new[] { 1, 2, 3, 0 }, new[] { 2, 3, 0, 1 }, new[] { 3, 0, 1, 2 } };
    private static readonly int[][] VideoOrder = { new[] { 0, 1, 2, 3 }, new[] { 1, 2, 3, 0 }, new[] { 2, 3, 0, 1 }, new[] { 3, 2, 1, 0 } };

    public void RunIntertitialSequence(int[] adsequence, int counter)
    {
        if (counter < 0 || counter > 3 || adsequence == null || adsequence.Length < 4) return;
        foreach (int slot in InterstitialOrder[counter])
            if (RequestInterstitialAd(adsequence[slot])) return;
        Engine.Core.Log.Info("No Ad");
    }

    public void RunVideoAdSequence(int[] adsequence, int counter)
    {
        if (counter < 0 || counter > 3 || adsequence == null || adsequence.Length < 4) return;
        foreach (int slot in VideoOrder[counter])
            if (RequestVideoAd(adsequence[slot])) return;
        Engine.Core.Log.Info("No Ad");
    }

    public bool RequestInterstitialAd(int adid) => adid switch
    {
        0 => Ads.Display.ShowInterstitial(),
        1 => Ads.Third.ShowInterstitial(),
        2 => Ads.Video.Show("video"),
        3 => Ads.Mediation.ShowInterstitial(),
        _ => false,
    };

    public bool RequestVideoAd(int adid) => adid switch
    {
        0 => Ads.Display.ShowRewarded(),
        1 => Ads.Third.ShowRewardedInterstitial(),
        2 => Ads.Video.Show("rewardedVideo"),
        3 => Ads.Mediation.ShowRewarded(),
        _ => false,
    };

    // ----- the networks directly -----

    public void ShowDisplayNetworkInterstitial()
    {
        if (!Ads.IsAdPlatform) return;
        if (!Ads.Display.ShowInterstitial()) Engine.Core.Log.Info("Ad not available");
    }

    public void ShowDisplayNetworkRewarded() { if (Ads.IsAdPlatform) Ads.Display.ShowRewarded(); }
    public void ShowVideoNetworkAd() { if (Ads.IsAdPlatform) Ads.Video.Show("video"); }
    public void ShowVideoNetworkRewarded() { if (Ads.IsAdPlatform) Ads.Video.Show("rewardedVideo"); }
    public void ShowThirdNetworkInterstitial() { if (Ads.IsAdPlatform) Ads.Third.ShowInterstitial(); }
    public void ShowThirdNetworkRewarded() { if (Ads.IsAdPlatform) Ads.Third.ShowRewardedInterstitial(); }
    public void ShowMediationInterstitial() { if (Ads.IsAdPlatform) Ads.Mediation.ShowInterstitial(); }
    public void ShowMediationRewarded() { if (Ads.IsAdPlatform) Ads.Mediation.ShowRewarded(); }

    public void ShowThirdNetworkBanner()
    {
        if (!Ads.IsAdPlatform) return;
        try { Ads.Third.ShowBanner(IThirdAdNetwork.CentreHorizontally, IThirdAdNetwork.Bottom); }
        catch (Exception e) { Engine.Core.Log.Warning("Ads: third network banner failed: " + e.Message); }
    }

    // ----- banners of the display network -----

    private bool BannersOn => Ads.IsAdPlatform && (Remote?.GetInt("AdsAmount", 0) ?? 0) != 0;
    private void Banner(BannerPosition p) { if (BannersOn) Ads.Display.ShowBanner(p); }

    public void ShowBanner_Top() => Banner(BannerPosition.Top);
    public void ShowBanner_TopLeft() => Banner(BannerPosition.TopLeft);
    public void ShowBanner_TopRight() => Banner(BannerPosition.TopRight);
    public void ShowBanner_Bottom() => Banner(BannerPosition.Bottom);
    public void ShowBanner_BottomLeft() => Banner(BannerPosition.BottomLeft);
    public void ShowBanner_BottomRight() => Banner(BannerPosition.BottomRight);
    public void ShowBanner_Center() => Banner(BannerPosition.Center);
    public void HideBanner() { if (BannersOn) Ads.Display.HideBanner(); }
    public void DestroyBanners() => Ads.Display.DestroyBanner();

    // ----- rewarded buttons -----

    public const string NoAdPlatformMessage = "No video is available: this game shows no ads on this computer.";
    public const string NoVideoReadyMessage = "No video is available right now. Please try again in a moment.";

    /// <summary>Whether this computer has ad networks at all (without them no video is ever offered).</summary>
    public bool HasAdPlatform => Ads.IsAdPlatform;

    /// <summary>True when some network has a rewarded video ready to start.</summary>
    public bool IsRewardedVideoReady()
    {
        var ads = Ads;
        if (!ads.IsAdPlatform) return false;
        return ads.Display.RewardedReady || ads.Third.RewardedReady || ads.Video.IsReady("rewardedVideo") || ads.Mediation.RewardedReady;
    }

    /// <summary>
    /// What a rewarded button does: with a video ready, runs <paramref name="request"/> (which asks for it);
    /// without one, tells the player plainly in the general dialog. True when the request ran.
    /// </summary>
    public bool TryRewarded(Action request)
    {
        if (!IsRewardedVideoReady())
        {
            DialogSystem.instance?.DefaultDialog(Ads.IsAdPlatform ? NoVideoReadyMessage : NoAdPlatformMessage, true);
            return false;
        }
        request?.Invoke();
        return true;
    }

    /// <summary>
    /// A planner's skip button: with a video ready, notes the pending reward under <paramref name="pendingKey"/>
    /// and asks for a rewarded video; without one, says so.
    /// </summary>
    public bool WatchVideoFor(string pendingKey) => TryRewarded(() =>
    {
        Prefs?.SetInt(pendingKey, 1);
        StartRewardedVideo();
    });

    // ----- debug log -----

    public void Log(string lg)
    {
        if (!DebugPackage) return;
        DebugPanel?.Append(lg);
    }
}

/*
 * Checks which ad network AdsLoader asks, in what order, and how its counters, banners and debug
 * text behave. AdsRig resets the shared game state, builds four recording networks and loads a
 * scene with the sequencer; the tests call placements on it and compare the recorded requests. The
 * remote configuration supplies the order as a list of numbers, four for each placement.
 * ScriptedRemoteConfig lets a test decide when a fetched configuration arrives. Because the state
 * is static, the test classes share one collection and each rig starts by resetting it.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Menu;
using Trovenna.Game.Scenes;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>Four networks that note every request; each answers as its readiness says.</summary>
internal sealed class RecordingNetwork : IDisplayAdNetwork, IVideoAdNetwork, IThirdAdNetwork, IMediationAdNetwork
{
    /// <summary>
    /// One list is shared by all four networks of a rig, so it keeps the order of requests across
    /// them.
    /// </summary>
    private readonly List<string> _calls;
    public string Name { get; }
    public bool Ready = true;
    public event Action RewardEarned;
    public RecordingNetwork(string name, List<string> calls) { Name = name; _calls = calls; }
    /// <summary>
    /// The request is noted before the answer is given, so refusals show up in the list as well.
    /// </summary>
    private bool Ask(string what) { _calls.Add(Name + "." + what); return Ready; }
    public void Reward() => RewardEarned?.Invoke();
    public void Initialize(string appId) { }
    public bool InterstitialReady => Ready;
    public bool RewardedReady => Ready;
    public bool ShowInterstitial() => Ask("interstitial");
    public bool ShowRewarded() => Ask("rewarded");
    /// <summary>
    /// Noted under the same name as ShowRewarded, so tests can't tell the two kinds apart.
    /// </summary>
    public bool ShowRewardedInterstitial() => Ask("rewarded");
    public void ShowBanner(BannerPosition position) => _calls.Add(Name + ".banner " + position);
    public void ShowBanner(int x, int y) => _calls.Add(Name + $".banner {x},{y}");
    public void HideBanner() => _calls.Add(Name + ".hide banner");
    public void DestroyBanner() => _calls.Add(Name + ".destroy banner");
    public bool IsReady(string placement) => Ready;
    public bool Show(string placement) => Ask(placement);
    public void LoadNativeAd(string unitId, Action<NativeAd> loaded, Action<string> failed) => failed("recording network");
}

/// <summary>The ad sequencer alone, over recording networks.</summary>
internal sealed class AdsRig
{
    public readonly List<string> Calls = new();
    public readonly RecordingNetwork Display, Third, Video, Mediation;
    public readonly HeadlessHost Host;
    public readonly MemoryPreferenceStore Store = new();
    public readonly RemoteConfig Remote = new(null);
    public readonly MemoryLogSink Log = new();
    public AdsLoader Ads => AdsLoader.instance;

    public AdsRig(bool adPlatform = true, string remoteJson = null)
    {
        // The reset comes before the host exists, so a store, counter or AdsLoader.instance left
        // by an earlier test can't leak into this one.
        DataManager.ResetToInitialValues();
        DataManager.Store = Store;
        GameStatics.ResetInstances();
        // These are created in the order of their sequence numbers: 0 display, 1 third, 2 video, 3
        // mediation. The AdServices constructor below takes video before third, so the two orders
        // must not be mixed up.
        Display = new("display", Calls); Third = new("third", Calls); Video = new("video", Calls); Mediation = new("mediation", Calls);
        if (remoteJson != null) Remote.Set(remoteJson);
        var platform = new PlatformServices
        {
            Prefs = Store,
            Ads = new AdServices(adPlatform, Display, Video, Third, Mediation),
            RemoteConfig = Remote,
        };
        Host = new HeadlessHost(platform);
        Host.Runtime.Scenes.Register("Ads", scene => { SceneKit.EnsureAds(scene); return Array.Empty<object>(); });
        // Added before the scene loads so that warnings raised while the sequence is parsed are
        // caught. The name is qualified because the rig's own Log field hides the class.
        Engine.Core.Log.AddSink(Log);
        Host.Load("Ads");
        Host.Frame();
    }

    /// <summary>
    /// The sink list is static, so each test calls this when it has finished; otherwise later tests
    /// would go on writing to this rig's log.
    /// </summary>
    public void Done() => Engine.Core.Log.RemoveSink(Log);

    /// <summary>
    /// Copies the list before clearing it, so the caller's result survives and the next call
    /// returns only newer requests.
    /// </summary>
    public List<string> Take() { var c = Calls.ToList(); Calls.Clear(); return c; }
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which the static DataManager and
/// AdsLoader.instance depend on.
/// </summary>
[Collection("GameState")]
public class AdSequencerTests
{
    [Fact]
    public void Pause_menu_rotates_through_the_networks_of_its_sequence()
    {
        var rig = new AdsRig();
        var shown = new List<string>();
        var counters = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            counters.Add(rig.Ads.PauseMenuAds_Counter);
            rig.Ads.PauseMenuAds();
            // With every network ready, one call makes exactly one request; a second would mean
            // the sequencer went on after a success.
            shown.Add(Assert.Single(rig.Take()));
        }
        rig.Done();
        // The default order for this placement is 0,2,1,3, which gives display, video, third,
        // mediation. The counter picks the slot to start from and wraps from 3 to 0, so the fifth
        // call is display again and leaves it at 1.
        Assert.Equal(new[] { "display.interstitial", "video.video", "third.interstitial", "mediation.interstitial", "display.interstitial" }, shown);
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, counters);
        Assert.Equal(1, rig.Ads.PauseMenuAds_Counter);
    }

    [Fact]
    public void A_network_without_an_ad_hands_over_to_the_next_slot()
    {
        var rig = new AdsRig();
        rig.Display.Ready = false;
        rig.Ads.MainMenu_Ads();
        rig.Done();
        // The main menu order is 0,1,2,3. Display refuses, third accepts, and the search ends
        // there without asking video or mediation.
        Assert.Equal(new[] { "display.interstitial", "third.interstitial" }, rig.Take());
    }

    [Fact]
    public void Rewarded_sequence_at_counter_3_runs_backwards_and_four_misses_say_no_ad()
    {
        var rig = new AdsRig();
        foreach (var n in new[] { rig.Display, rig.Third, rig.Video, rig.Mediation }) n.Ready = false;
        rig.Ads.FreeCash_Counter = 3;
        rig.Ads.FreeCash();
        rig.Done();
        // From counter 3 the slots are tried as 3,2,1,0, not wrapped round as 3,0,1,2.
        Assert.Equal(new[] { "mediation.rewarded", "video.rewardedVideo", "third.rewarded", "display.rewarded" }, rig.Take());
        Assert.Contains(rig.Log.Lines, l => l.message == "No Ad");
        Assert.Equal(0, rig.Ads.FreeCash_Counter); // it moves on even when nothing showed
        // The markers for the reward are in the store although no network had an ad, so they
        // record the request and not a completed view.
        Assert.Equal(1, rig.Store.GetInt("FreeCash"));
        Assert.Equal("Yes", rig.Store.GetString("IsFreeCash"));
    }

    [Fact]
    public void Placements_keep_their_own_counters_and_the_rewarded_ones_share_one()
    {
        var rig = new AdsRig();
        rig.Ads.PauseMenuAds(); rig.Ads.PauseMenuAds();
        rig.Ads.StartRewardedVideo(); rig.Ads.FreeCash(); rig.Ads.DoubleDailyReward();
        rig.Ads.Pause_HomeAds();
        rig.Done();
        Assert.Equal(2, rig.Ads.PauseMenuAds_Counter);
        // StartRewardedVideo, FreeCash and DoubleDailyReward each add one to the same counter,
        // hence 3.
        Assert.Equal(3, rig.Ads.FreeCash_Counter);
        Assert.Equal(1, rig.Ads.Pause_HomeAds_Counter);
        Assert.Equal(0, rig.Ads.MainMenu_Ads_Counter);
        Assert.Equal(1, rig.Store.GetInt("DoubleDailyReward"));
    }

    [Fact]
    public void Without_an_ad_platform_nothing_is_asked_and_no_counter_moves()
    {
        var rig = new AdsRig(adPlatform: false);
        rig.Ads.MainMenu_Ads(); rig.Ads.PauseMenuAds(); rig.Ads.Pause_HomeAds(); rig.Ads.GameOver_HomeAds();
        rig.Ads.FreeCash(); rig.Ads.StartRewardedVideo(); rig.Ads.ShowDisplayNetworkInterstitial(); rig.Ads.ShowBanner_Top();
        rig.Done();
        // The networks themselves are ready here, so the empty list shows that the platform switch
        // stops the requests before they reach one.
        Assert.Empty(rig.Take());
        Assert.Equal(0, rig.Ads.MainMenu_Ads_Counter + rig.Ads.PauseMenuAds_Counter + rig.Ads.Pause_HomeAds_Counter + rig.Ads.GameOver_HomeAds_Counter + rig.Ads.FreeCash_Counter);
        Assert.False(rig.Ads.IsRewardedVideoReady());
    }

    /// <summary>
    /// A missing AdsAmount counts as off, just like 0.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("{\"AdsAmount\": 0}", false)]
    [InlineData("{\"AdsAmount\": 2}", true)]
    public void Banners_follow_the_remote_switch_but_destroying_always_acts(string json, bool shown)
    {
        var rig = new AdsRig(remoteJson: json);
        rig.Ads.ShowBanner_Top(); rig.Ads.ShowBanner_TopLeft(); rig.Ads.ShowBanner_TopRight(); rig.Ads.ShowBanner_Bottom();
        rig.Ads.ShowBanner_BottomLeft(); rig.Ads.ShowBanner_BottomRight(); rig.Ads.ShowBanner_Center(); rig.Ads.HideBanner();
        rig.Ads.DestroyBanners();
        rig.Ads.ShowThirdNetworkBanner();
        rig.Done();
        var calls = rig.Take();
        // Seven positions and one hide make eight calls when banners are on. Destroying and the
        // third network's banner are left out of the count because they go through in either case.
        Assert.Equal(shown ? 8 : 0, calls.Count(c => c.StartsWith("display.banner") || c == "display.hide banner"));
        if (shown) Assert.Equal("display.banner Center", calls[6]);
        Assert.Contains("display.destroy banner", calls);
        Assert.Contains("third.banner -10000,-50000", calls);
    }

    [Fact]
    public void A_short_sequence_fills_only_its_slots()
    {
        var rig = new AdsRig(remoteJson: "{\"AdsSequence\": \"3,3,3,3\"}");
        rig.Mediation.Ready = false;
        rig.Ads.MainMenu_Ads();
        rig.Done();
        // The same network fills all four slots, so a refusal leads to asking it again until the
        // slots run out.
        Assert.Equal(Enumerable.Repeat("mediation.interstitial", 4), rig.Take());
        Assert.Equal(new[] { 3, 3, 3, 3 }, rig.Ads.MainMenuSequence);
        // Slots that the text does not reach hold 0.
        Assert.All(new[] { rig.Ads.PauseMenuSequence, rig.Ads.PauseHomeSequence, rig.Ads.FreeCashSequence }, s => Assert.Equal(new int[4], s));
    }

    [Fact]
    public void A_piece_that_is_not_a_whole_number_ends_the_parse_and_analytics_still_starts()
    {
        var rig = new AdsRig(remoteJson: "{\"AdsSequence\": \"2,1,0,3,1,x,2,2,3,3\"}");
        rig.Done();
        Assert.Equal(new[] { 2, 1, 0, 3 }, rig.Ads.MainMenuSequence);
        // Pieces 0 to 3 fill the main menu and 4 to 7 the pause menu. Parsing stops at x, which is
        // piece 5 counted from zero, so only the 1 before it arrives and the valid numbers after
        // it are dropped.
        Assert.Equal(new[] { 1, 0, 0, 0 }, rig.Ads.PauseMenuSequence);
        Assert.Equal(new int[4], rig.Ads.PauseRestartSequence);
        Assert.Contains(rig.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("piece 5"));
        // A bad sequence must not cut the rest of the start-up short.
        Assert.True(rig.Host.Runtime.Platform.Analytics.Sdk.IsInitialized);
    }

    [Fact]
    public void Default_sequences_and_extra_pieces()
    {
        var rig = new AdsRig(remoteJson: "{\"AdsSequence\": \"" + AdsLoader.DefaultSequence + ",1,1\"}");
        rig.Done();
        // The default holds 32 pieces. The two extra ones are kept in this array but shift no
        // placement's four numbers.
        Assert.Equal(34, rig.Ads.intSequence.Length);
        Assert.Equal(new[] { 0, 2, 1, 3 }, rig.Ads.PauseMenuSequence);
        Assert.Equal(new[] { 2, 0, 1, 3 }, rig.Ads.GameOverNextSequence);
        Assert.Equal(new[] { 0, 1, 2, 3 }, rig.Ads.FreeCashSequence);
    }

    [Fact]
    public void The_debug_panel_shows_the_placement_lines_only_when_switched_on()
    {
        var rig = new AdsRig();
        var panel = rig.Ads.DebugPanel.DebugText;
        rig.Ads.PauseMenuAds();
        Assert.Equal("", panel.Text);
        rig.Ads.DebugPackage = true;
        rig.Ads.PauseMenuAds();
        rig.Ads.FreeCash();
        rig.Done();
        // The first call, made with the panel off, moved the counter to 1 unseen. Each line shows
        // the counter as it was used, before it moves on, and new lines are added below the old.
        Assert.Equal("PauseMenuAds counter: 1\nFree Cash counter: 0", panel.Text);
    }

    [Fact]
    public void The_sequencer_survives_a_scene_change_and_a_second_one_removes_itself()
    {
        var rig = new AdsRig();
        var first = rig.Ads;
        rig.Ads.PauseMenuAds();
        rig.Host.Runtime.Scenes.Register("Other", scene => { scene.CreateNode("Second").Add<AdsLoader>(); return Array.Empty<object>(); });
        rig.Host.Load("Other");
        // The frame after loading gives the second sequencer the chance to remove itself before
        // the scene is searched.
        rig.Host.Frame();
        rig.Done();
        Assert.Same(first, AdsLoader.instance);
        Assert.Single(rig.Host.Scene.FindAll<AdsLoader>());
        Assert.Equal(1, AdsLoader.instance.PauseMenuAds_Counter);
    }
}

/// <summary>A remote configuration whose fetch is finished by the test.</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfig
{
    private readonly RemoteConfig _values = new(null);
    private string _pending;
    public string FetchedUrl;
    public bool HasKey(string key) => _values.HasKey(key);
    public string GetString(string key, string defaultValue) => _values.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);
    public void Fetch(string url) => FetchedUrl = url;
    /// <summary>
    /// Only parks the text: the values stay as they were until the next Poll, and a second arrival
    /// before that replaces the first.
    /// </summary>
    public void Arrive(string json) => _pending = json;
    /// <summary>
    /// Returns true once for each text it applies, then false until another arrives, so the caller
    /// knows when to read the sequence again.
    /// </summary>
    public bool Poll()
    {
        if (_pending == null) return false;
        _values.Set(_pending);
        _pending = null;
        return true;
    }
}

[Collection("GameState")]
public class RemoteSequenceTests
{
    [Fact]
    public void The_address_comes_from_the_settings_and_a_fetched_sequence_is_read_at_once()
    {
        DataManager.ResetToInitialValues();
        var store = new MemoryPreferenceStore();
        // The address has to be stored before the scene loads, because the fetch has already been
        // requested by the end of the first frame.
        store.SetString(AdsLoader.RemoteConfigUrlKey, "http://127.0.0.1:9/config.json");
        DataManager.Store = store;
        GameStatics.ResetInstances();
        var remote = new ScriptedRemoteConfig();
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Ads = AdServices.LocalNetworks(), RemoteConfig = remote });
        host.Runtime.Scenes.Register("Ads", scene => { SceneKit.EnsureAds(scene); return Array.Empty<object>(); });
        host.Load("Ads");
        host.Frame();
        Assert.Equal("http://127.0.0.1:9/config.json", remote.FetchedUrl);
        Assert.Equal(new[] { 0, 1, 2, 3 }, AdsLoader.instance.MainMenuSequence);
        // Moves the counter off zero first, so that a reset caused by the new sequence would show
        // in the last check.
        AdsLoader.instance.PauseMenuAds();
        remote.Arrive("{\"AdsSequence\": \"3,2,1,0\"}");
        host.Frame();
        Assert.Equal(new[] { 3, 2, 1, 0 }, AdsLoader.instance.MainMenuSequence);
        Assert.Equal(1, AdsLoader.instance.PauseMenuAds_Counter); // the counters run on
    }
}

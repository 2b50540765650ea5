/*
 * Checks what rewarded videos and interstitials do to the company's cash, the stored flags and the
 * game clock. LocalAds starts a game with local ad networks, and WatchAndClose lets the ad on show
 * run and presses its close button. A promised reward is a flag in the store, such as FreeCash: it
 * is 1 while the reward is pending, and the hand-out after a completed video pays it and sets it
 * back to 0. An early close leaves the flag standing, so a later video can still pay it.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class RewardTests
{
    private static GameRun LocalAds(out Func<LocalAdNetworks> local)
    {
        AdServices ads = null;
        var run = new GameRun(platform: p => { ads = AdServices.LocalNetworks(); p.Ads = ads; });
        run.Store.SetInt("CompanyCreated", 1);
        run.Start();
        // Handed out as a function, so ads.Local is read when a test asks for it and not while the
        // run is being set up.
        local = () => ads.Local;
        run.Run(2); // every local network has loaded its first ads
        return run;
    }

    /// <summary>
    /// Inactive nodes are included so that the screen can also be found while no ad is showing.
    /// </summary>
    private static HouseAdScreen AdScreen => AdsLoader.instance.Node.GetInChildren<HouseAdScreen>(includeInactive: true);

    /// <summary>Lets the showing ad run <paramref name="seconds"/> and closes it with its button.</summary>
    private static void WatchAndClose(GameRun run, double seconds)
    {
        var screen = AdScreen;
        Assert.NotNull(screen.Showing);
        // The time has to outlast the ad's own delay before the close button appears: 5 s for a
        // rewarded video, 3 s for an interstitial.
        run.Run(seconds);
        Assert.True(screen.CloseButton.Node.IsActive, "the close button shows after a few seconds");
        run.Click(screen.CloseButton.Node);
        Assert.Null(screen.Showing);
        Assert.False(screen.Overlay.IsActive);
    }

    [Fact]
    public void The_free_cash_video_watched_to_its_end_pays_500_once_with_its_message()
    {
        var run = LocalAds(out var local);
        int cash = DataManager.Cash;
        Shop.instance.Open();
        run.Click(run.Find("ShopPanel").Find("Card/FreeCash/WatchVideo"));
        Assert.True(AdScreen.Overlay.IsActive);
        Assert.Equal("Skip in 5 s", AdScreen.Countdown.Text);
        Assert.False(AdScreen.CloseButton.Node.IsActive);
        WatchAndClose(run, 15.1);
        Assert.Equal(cash + 500, DataManager.Cash);
        Assert.Equal(cash + 500, run.Store.GetInt("Cash"));
        Assert.Equal(0, run.Store.GetInt("FreeCash"));
        Assert.Equal("500 cash has been added to company account.", DialogSystem.instance.DefaultDialogText.Text);
        Assert.Equal(ScreenManager.FormatCash(cash + 500), run.Hub.CashText.Text);

        // A later rewarded video with nothing pending pays nothing more.
        run.Run(2);
        AdsLoader.instance.StartRewardedVideo();
        WatchAndClose(run, 15.1);
        Assert.Equal(cash + 500, DataManager.Cash);
    }

    [Fact]
    public void An_early_close_keeps_the_reward_pending_for_the_next_video_of_any_kind()
    {
        var run = LocalAds(out _);
        int cash = DataManager.Cash;
        AdsLoader.instance.FreeCash();
        // 6 s is past the 5 s after which the video may be skipped but short of its end; the 15.1
        // s used elsewhere reach the end.
        WatchAndClose(run, 6); // skipped: no reward
        Assert.Equal(cash, DataManager.Cash);
        Assert.Equal(1, run.Store.GetInt("FreeCash"));

        run.Run(2);
        // Two rewards are now pending, and one completed video settles both: the 500 are paid and
        // both flags return to 0.
        run.Store.SetInt("SkipWaitCityMode", 1);
        AdsLoader.instance.StartRewardedVideo();
        WatchAndClose(run, 15.1);
        Assert.Equal(cash + 500, DataManager.Cash);
        Assert.Equal(0, run.Store.GetInt("FreeCash"));
        Assert.Equal(0, run.Store.GetInt("SkipWaitCityMode"));
    }

    /// <summary>
    /// With null the amount is never stored, with 0 it is stored as zero. Both pay nothing, yet the
    /// pending flag is cleared in each case.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1500, 1500)]
    public void The_doubled_prize_pays_the_stored_amount(int? stored, int paid)
    {
        var run = new GameRun();
        if (stored.HasValue) run.Store.SetInt("DailyRewardValue", stored.Value);
        run.Store.SetInt("DoubleDailyReward", 1);
        int cash = DataManager.Cash;
        OnRewardedComplete.instance.GiveReward();
        Assert.Equal(cash + paid, DataManager.Cash);
        Assert.Equal(0, run.Store.GetInt("DoubleDailyReward"));
        Assert.False(DialogSystem.instance.DefaultDialogUI.IsActive);
    }

    [Fact]
    public void A_second_reward_hand_out_removes_itself_and_rewards_are_granted_once()
    {
        var run = new GameRun();
        var first = OnRewardedComplete.instance;
        var second = run.Host.Scene.CreateNode("LaterScene");
        second.Add<OnRewardedComplete>();
        // The second component gets one frame to find the first in place; its whole node then has
        // to be gone, not just hidden.
        run.Host.Frame();
        Assert.Same(first, OnRewardedComplete.instance);
        Assert.Null(run.Host.Scene.Find("LaterScene", includeInactive: true));
        run.Store.SetInt("FreeCash", 1);
        int cash = DataManager.Cash;
        OnRewardedComplete.instance.GiveReward();
        // The first call clears the flag, so this one finds nothing pending and the cash rises by
        // 500, not 1000.
        OnRewardedComplete.instance.GiveReward();
        Assert.Equal(cash + 500, DataManager.Cash);
    }

    [Fact]
    public void Without_an_ad_platform_every_rewarded_button_says_no_video_is_available()
    {
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        run.Start();
        Shop.instance.PlayFreeCash();
        Assert.True(DialogSystem.instance.DefaultDialogUI.IsActive);
        Assert.Equal(AdsLoader.NoAdPlatformMessage, DialogSystem.instance.DefaultDialogText.Text);
        Assert.Equal(0, run.Store.GetInt("FreeCash")); // nothing left pending
        DialogSystem.instance.CloseDefaultDialog();

        var calendar = run.Host.Scene.FindFirst<DailyRewards>(true);
        calendar.Open();
        calendar.Claim();
        // The claim's own message is closed first, so the text read next is the one that Double
        // brings up.
        DialogSystem.instance.CloseDefaultDialog();
        calendar.Double();
        Assert.Equal(AdsLoader.NoAdPlatformMessage, DialogSystem.instance.DefaultDialogText.Text);
        Assert.Equal(0, run.Store.GetInt("DoubleDailyReward"));
    }

    [Fact]
    public void With_local_ads_but_none_ready_the_button_says_so_and_asks_for_new_ones()
    {
        var run = LocalAds(out var local);
        // Stops the slots from getting new ads but leaves those already loaded, which is why each
        // network has to show one before the button can find none.
        foreach (var s in local().Slots()) s.NeverReady = true;
        // The ads loaded at start are used up first.
        foreach (var n in new[] { local().Display, local().Third, local().Video, local().Mediation })
        {
            Assert.True(n.ShowRewarded());
            // Just past the 5 s from which a rewarded video can be closed.
            run.Run(5.1);
            n.Rewarded.Close();
        }
        run.Run(2);
        Shop.instance.PlayFreeCash();
        Assert.Equal(AdsLoader.NoVideoReadyMessage, DialogSystem.instance.DefaultDialogText.Text);
    }

    [Fact]
    public void An_interstitial_opens_with_the_city_mode_and_closes_after_three_seconds()
    {
        var run = LocalAds(out var local);
        run.Hub.OpenGeneralScreen(true);
        run.Host.Frame();
        var screen = AdScreen;
        Assert.Same(local().Display.Interstitial, screen.Showing);
        Assert.Equal("Close in 3 s", screen.Countdown.Text);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale); // the menu stands still under the ad
        run.Run(2.5);
        Assert.False(screen.CloseButton.Node.IsActive);
        // Closing is refused by the ad itself before its time, not only by the hidden button. The
        // next 0.6 s bring the total to 3.1 s.
        Assert.False(local().Display.Interstitial.Close());
        WatchAndClose(run, 0.6);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.Equal(0, run.Store.GetInt("FreeCash"));
    }

    [Fact]
    public void The_planners_skip_buttons_note_the_pending_skip_only_when_a_video_starts()
    {
        var run = new GameRun();
        new Operations.CreateLongRoute().WatchVideo();
        Assert.Equal(0, run.Store.GetInt("SkipWaitLongMode"));
        Assert.Equal(AdsLoader.NoAdPlatformMessage, DialogSystem.instance.DefaultDialogText.Text);

        // This run has local networks, unlike the one above, so the same call now starts a video
        // and notes the pending skip.
        var local = LocalAds(out _);
        new Operations.CreateLongRoute().WatchVideo();
        Assert.Equal(1, local.Store.GetInt("SkipWaitLongMode"));
        WatchAndClose(local, 15.1);
        Assert.Equal(0, local.Store.GetInt("SkipWaitLongMode"));
    }

    [Fact]
    public void The_pause_menu_interstitial_runs_on_real_time_while_the_game_is_frozen()
    {
        var run = LocalAds(out var local);
        run.Runtime.Clock.TimeScale = 0f;
        AdsLoader.instance.PauseMenuAds();
        Assert.Same(local().Display.Interstitial, AdScreen.Showing);
        WatchAndClose(run, 3.1);
        // The ad puts back the time scale it found, 0 here and 1 in the city mode test, and does
        // not simply set it to 1.
        Assert.Equal(0f, run.Runtime.Clock.TimeScale); // still paused after the ad
        AdsLoader.instance.PauseMenuAds();
        Assert.Same(local().Video.Interstitial, AdScreen.Showing); // the second slot of the pause sequence
    }
}

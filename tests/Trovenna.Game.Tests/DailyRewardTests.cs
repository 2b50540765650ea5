/*
 * Checks the daily prize against a clock the tests set themselves: one claim per calendar day,
 * seven prizes and then round again, one doubling per claimed prize, and the panel that shows
 * this. Four tests start from Fresh and pass a store and an explicit time to DailyRewardCalendar;
 * the last runs the menu and moves the device's clock instead. Cash and store live in the static
 * DataManager, so a test that skipped the reset would count from another test's balance.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public class DailyRewardTests
{
    /// <summary>
    /// Two minutes before midnight, so that adding a few minutes changes the calendar day although
    /// far less than 24 hours pass.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 9, 23, 58, 0, DateTimeKind.Local);

    private static MemoryPreferenceStore Fresh()
    {
        DataManager.ResetToInitialValues();
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        // Set after the reset and the new store, so this is the balance the claims add to: 1000 +
        // 500 = 1500, then 1500 + 1000 = 2500.
        DataManager.Cash = 1000;
        return store;
    }

    [Fact]
    public void One_claim_per_calendar_day_across_midnight_and_the_prize_is_paid_and_kept()
    {
        var store = Fresh();
        Assert.Equal(500, DailyRewardCalendar.Claim(store, Day1));
        Assert.Equal(1500, DataManager.Cash);
        Assert.Equal(1500, store.GetInt("Cash"));
        Assert.Equal(500, store.GetInt("DailyRewardValue"));
        Assert.Equal(0, DailyRewardCalendar.Claim(store, Day1.AddMinutes(1)));            // 23:59 the same day
        Assert.Equal(1000, DailyRewardCalendar.Claim(store, Day1.AddMinutes(3)));         // 00:01 the next day
        // 22:58 on the second day, nearly 23 hours after that day's claim but still on its date.
        Assert.Equal(DailyRewardCalendar.Status.ClaimedToday, DailyRewardCalendar.StatusAt(store, Day1.AddHours(23)));
        Assert.Equal(2500, DataManager.Cash);
        Assert.Equal(1000, store.GetInt("DailyRewardValue"));
    }

    [Fact]
    public void A_clock_set_back_gives_nothing_until_the_last_claim_day_has_passed()
    {
        var store = Fresh();
        DailyRewardCalendar.Claim(store, Day1);
        Assert.Equal(DailyRewardCalendar.Status.ClockBehind, DailyRewardCalendar.StatusAt(store, Day1.AddDays(-3)));
        Assert.Equal(0, DailyRewardCalendar.Claim(store, Day1.AddDays(-3)));
        // 03:58 on the date of the claim itself: earlier than the claim, yet the same day, so
        // nothing is paid.
        Assert.Equal(0, DailyRewardCalendar.Claim(store, Day1.AddHours(-20)));
        Assert.Equal(1000, DailyRewardCalendar.Claim(store, Day1.AddDays(1)));
    }

    [Fact]
    public void Seven_days_then_round_again_and_a_damaged_date_counts_as_no_claim()
    {
        var store = Fresh();
        var paid = new List<int>();
        for (int d = 0; d < 8; d++) paid.Add(DailyRewardCalendar.Claim(store, Day1.AddDays(d)));
        // Eight claims are compared with the prizes plus one more 500, so Prizes must hold seven
        // entries and the eighth day pays the first again.
        Assert.Equal(DailyRewardCalendar.Prizes.Append(500), paid);
        store.SetString(DailyRewardCalendar.LastClaimKey, "yesterday-ish");
        store.SetInt(DailyRewardCalendar.DayKey, 42);
        // The last claim was made at Day1 plus seven days, so with a readable date Day1 would
        // count as a clock set back. The unreadable date makes it a first claim instead, and the
        // stored day 42 does not change the 500 paid.
        Assert.Equal(DailyRewardCalendar.Status.CanClaim, DailyRewardCalendar.StatusAt(store, Day1));
        Assert.Equal(500, DailyRewardCalendar.Claim(store, Day1));
    }

    [Fact]
    public void Today_s_prize_doubles_once()
    {
        var store = Fresh();
        Assert.False(DailyRewardCalendar.CanDouble(store, Day1));
        DailyRewardCalendar.Claim(store, Day1);
        Assert.True(DailyRewardCalendar.CanDouble(store, Day1));
        store.SetInt("DoubleDailyReward", 1);   // the video was asked for
        Assert.False(DailyRewardCalendar.CanDouble(store, Day1));
        var node = new HeadlessHost().Runtime.ActiveScene.CreateNode("Rewards");
        var rewards = node.Add<OnRewardedComplete>();
        rewards.GiveReward();
        Assert.Equal(1000 + 500 + 500, DataManager.Cash);
        Assert.False(DailyRewardCalendar.CanDouble(store, Day1));
        // The next day has no claim of its own yet, so there is nothing to double.
        Assert.False(DailyRewardCalendar.CanDouble(store, Day1.AddDays(1)));
        // The field is static and would otherwise carry this test's component over into later
        // tests.
        OnRewardedComplete.instance = null;
    }

    [Fact]
    public void The_calendar_panel_marks_the_days_and_follows_the_wall_clock()
    {
        var run = new GameRun();
        run.Store.SetInt("CompanyCreated", 1);
        run.Start();
        var device = (ManualDevice)run.Runtime.Platform.Device;
        // Set before the first frame, so that the panel's first look at the time already finds
        // Day1.
        device.Now = Day1;
        var cal = run.Host.Scene.FindFirst<DailyRewards>(true);
        run.Host.Frame();
        Assert.True(cal.ReadyBadge.IsActive, "the home button shows that a prize waits");
        cal.Open();
        Assert.True(cal.ClaimButton.Interactable);
        // Only a claimed prize can be doubled, and nothing has been claimed yet.
        Assert.False(cal.DoubleButton.Interactable);
        Assert.Equal("Day 1: claim your 500 cash! Once claimed, a video can double it.", cal.StatusText.Text);
        run.Click(cal.ClaimButton.Node);
        Assert.False(cal.ClaimButton.Interactable);
        Assert.False(cal.ReadyBadge.IsActive);
        Assert.True(cal.DayChecks[0].IsActive);
        Assert.False(cal.DayChecks[1].IsActive);
        Assert.Equal("500 cash has been added to company account.", DialogSystem.instance.DefaultDialogText.Text);
        Assert.StartsWith("Claimed 500 cash today. Watch a video to double it", cal.StatusText.Text);
        // the doubled prize comes in while the panel is open: the words follow at once
        DailyRewardCalendar.MarkDoubled(run.Store);
        run.Host.Frame();
        Assert.StartsWith("Today's 500 cash was doubled.", cal.StatusText.Text);
        Assert.Equal("Doubled ✓", cal.DoubleButton.Label().Text);
        device.Now = Day1.AddMinutes(5); // past midnight while the panel is open
        run.Host.Frame();
        Assert.True(cal.ClaimButton.Interactable);
        Assert.Equal("Day 2: claim your 1000 cash! Once claimed, a video can double it.", cal.StatusText.Text);
        // Tiles count from zero, so day 2 is DayTiles[1].
        Assert.Equal(cal.TodayColor, cal.DayTiles[1].Color);
        Assert.True(cal.ReadyBadge.IsActive);
    }
}

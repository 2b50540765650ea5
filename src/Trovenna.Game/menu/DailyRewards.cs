using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Game.Audio;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// The seven-day prize calendar: one claim per calendar day of the device's wall clock, day 1 to day 7
/// and round again. A claim pays its prize and keeps the amount under "DailyRewardValue", which a
/// rewarded video can pay once more (the double button). A clock set back before the last claim gives
/// nothing until that day has passed. Its own keys: "DailyRewardDay" (the next day, 0..6),
/// "DailyRewardLastClaim" and "DailyRewardDoubled" (dates as yyyy-MM-dd).
/// </summary>
public static class DailyRewardCalendar
{
    public const string DayKey = "DailyRewardDay";
    public const string LastClaimKey = "DailyRewardLastClaim";
    public const string DoubledKey = "DailyRewardDoubled";
    public static readonly int[] Prizes = { 500, 1000, 1500, 2000, 3000, 4000, 6000 };
    public const int Days = 7;

    public enum Status { CanClaim, ClaimedToday, ClockBehind }

    private static string DateText(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateTime? LastClaim(IPreferenceStore store)
    {
        string s = store.GetString(LastClaimKey, "");
        if (string.IsNullOrEmpty(s)) return null;
        if (DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d.Date;
        Log.Warning($"Daily rewards: the stored claim date \"{s}\" is not a date; it counts as no claim");
        return null;
    }

    /// <summary>The day (0..6) whose prize is claimed next.</summary>
    public static int NextDay(IPreferenceStore store)
    {
        int d = store.GetInt(DayKey, 0);
        return d >= 0 && d < Days ? d : 0;
    }

    public static Status StatusAt(IPreferenceStore store, DateTime now)
    {
        var last = LastClaim(store);
        if (last == null || now.Date > last.Value) return Status.CanClaim;
        return now.Date == last.Value ? Status.ClaimedToday : Status.ClockBehind;
    }

    /// <summary>Claims today's prize: pays it, saves, and returns the amount (0 when today's was claimed already).</summary>
    public static int Claim(IPreferenceStore store, DateTime now)
    {
        if (StatusAt(store, now) != Status.CanClaim) return 0;
        int day = NextDay(store);
        int prize = Prizes[day];
        store.SetInt(PrefKeys.DailyRewardValue, prize);
        store.SetString(LastClaimKey, DateText(now));
        store.SetInt(DayKey, (day + 1) % Days);
        DataManager.Cash += prize;
        DataManager.Save();
        store.Flush();
        return prize;
    }

    /// <summary>Today's prize may be doubled once, on the day it was claimed.</summary>
    public static bool CanDouble(IPreferenceStore store, DateTime now)
    {
        if (StatusAt(store, now) != Status.ClaimedToday) return false;
        if (store.GetInt(PrefKeys.DoubleDailyReward, 0) == 1) return false; // a video for it is under way
        return store.GetString(DoubledKey, "") != store.GetString(LastClaimKey, "");
    }

    /// <summary>The last claimed prize has been paid a second time.</summary>
    public static void MarkDoubled(IPreferenceStore store) => store.SetString(DoubledKey, store.GetString(LastClaimKey, ""));
}

/// <summary>The calendar panel: seven day tiles, the claim button and the double button.</summary>
public sealed class DailyRewards : Component, IFrameStep
{
    public Node Panel;
    public UiImage[] DayTiles = Array.Empty<UiImage>();
    public UiText[] DayLabels = Array.Empty<UiText>();
    public Node[] DayChecks = Array.Empty<Node>();
    public UiButton ClaimButton, DoubleButton;
    public UiText StatusText;
    public Engine.Content.Rgba TodayColor, ClaimedColor, LaterColor;
    /// <summary>The mark on the home screen's button while today's prize waits.</summary>
    public Node ReadyBadge;
    private DateTime _shownDay, _badgeDay;

    private DateTime Now => Runtime?.Platform.Device.Now ?? DateTime.Now;
    private static IPreferenceStore Store => DataManager.Store;

    public void Open()
    {
        SoundManager.instance?.PlaySwish();
        Panel?.Show();
        Refresh();
    }

    public void Close()
    {
        SoundManager.instance?.PlayClick();
        Panel?.Hide();
    }

    public void Claim()
    {
        SoundManager.instance?.PlayClick();
        int prize = DailyRewardCalendar.Claim(Store, Now);
        if (prize > 0)
        {
            ScreenManager.instance?.UpdatePlayerMoney();
            DialogSystem.instance?.DefaultDialog(prize.ToString(CultureInfo.InvariantCulture) + " cash has been added to company account.", true);
        }
        Refresh();
    }

    /// <summary>The double button: a rewarded video that pays today's prize once more.</summary>
    public void Double()
    {
        SoundManager.instance?.PlayClick();
        if (!DailyRewardCalendar.CanDouble(Store, Now)) { Refresh(); return; }
        var ads = AdsLoader.instance;
        if (ads == null) DialogSystem.instance?.DefaultDialog(AdsLoader.NoAdPlatformMessage, true);
        else ads.TryRewarded(ads.DoubleDailyReward);
        Refresh();
    }

    protected override void OnFirstFrame() => RefreshBadge();

    private void RefreshBadge()
    {
        _badgeDay = Now.Date;
        if (ReadyBadge != null && Store != null)
            ReadyBadge.SetShown(DailyRewardCalendar.StatusAt(Store, Now) == DailyRewardCalendar.Status.CanClaim);
    }

    /// <summary>Keeps the panel right across midnight and after a reward came in.</summary>
    public void OnFrame()
    {
        if (Now.Date != _badgeDay) RefreshBadge();
        if (Panel == null || !Panel.IsActive) return;
        if (Now.Date != _shownDay || (DoubleButton != null && DoubleButton.Interactable != DailyRewardCalendar.CanDouble(Store, Now))
            || Doubled(Store) != _shownDoubled) Refresh();
    }

    private bool _shownDoubled;

    /// <summary>Whether the last claimed prize has been doubled (a reward that comes in while the panel is open changes it).</summary>
    private static bool Doubled(IPreferenceStore store) =>
        store != null && store.GetString(DailyRewardCalendar.DoubledKey, "") == store.GetString(DailyRewardCalendar.LastClaimKey, "");

    public void Refresh()
    {
        var store = Store;
        if (store == null) return;
        _shownDoubled = Doubled(store);
        var now = Now;
        _shownDay = now.Date;
        var status = DailyRewardCalendar.StatusAt(store, now);
        int next = DailyRewardCalendar.NextDay(store);
        // Today's tile: the next prize while it can be claimed, else the one claimed last.
        bool open = status == DailyRewardCalendar.Status.CanClaim;
        int today = open ? next : (next + DailyRewardCalendar.Days - 1) % DailyRewardCalendar.Days;
        int claimedUpTo = open ? next - 1 : today; // tiles 0..claimedUpTo of this round are claimed
        for (int i = 0; i < DayTiles.Length; i++)
        {
            bool claimed = i <= claimedUpTo;
            if (DayTiles[i] != null) DayTiles[i].Color = i == today ? TodayColor : claimed ? ClaimedColor : LaterColor;
            if (i < DayChecks.Length) DayChecks[i]?.SetShown(claimed);
        }
        if (ClaimButton != null) ClaimButton.Interactable = status == DailyRewardCalendar.Status.CanClaim;
        if (DoubleButton != null)
        {
            DoubleButton.Interactable = DailyRewardCalendar.CanDouble(store, now);
            if (DoubleButton.Label() is { } label)
                label.Text = status == DailyRewardCalendar.Status.ClaimedToday && _shownDoubled ? "Doubled ✓" : "Double it (video)";
        }
        RefreshBadge();
        if (StatusText != null)
        {
            int prize = DailyRewardCalendar.Prizes[today];
            StatusText.Text = status switch
            {
                DailyRewardCalendar.Status.CanClaim => $"Day {today + 1}: claim your {prize} cash! Once claimed, a video can double it.",
                DailyRewardCalendar.Status.ClaimedToday => _shownDoubled
                    ? $"Today's {prize} cash was doubled. Come back tomorrow for day {next + 1}."
                    : $"Claimed {prize} cash today. Watch a video to double it, or come back tomorrow for day {next + 1}.",
                _ => "Your computer's date is before your last claim. The next prize comes the day after it.",
            };
        }
    }
}

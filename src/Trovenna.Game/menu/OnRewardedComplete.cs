using Trovenna.Engine.Core;
using Trovenna.Game.Audio;
using Trovenna.Game.Operations;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// Grants what a completed rewarded video earned. Pending rewards are flags in the preference store,
/// set just before the video is asked for; every pending one is granted, and a flag whose video was not
/// watched to its end waits for the next completed video of any kind. A second instance destroys itself.
/// </summary>
public sealed class OnRewardedComplete : Component
{
    public const int FreeCashAmount = 500;
    public const string FreeCashMessage = "500 cash has been added to company account.";

    public static OnRewardedComplete instance;

    protected override void OnCreated()
    {
        if (instance != null && instance != this) { Node.Destroy(); return; }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void GiveReward()
    {
        var store = DataManager.Store;
        if (store == null) return;
        if (store.GetInt(PrefKeys.FreeCash, 0) == 1)
        {
            store.SetInt(PrefKeys.FreeCash, 0);
            DataManager.Cash += FreeCashAmount;
            DataManager.Save();
            ScreenManager.instance?.UpdatePlayerMoney();
            DialogSystem.instance?.DefaultDialog(FreeCashMessage, true);
        }
        if (store.GetInt(PrefKeys.DoubleDailyReward, 0) == 1)
        {
            store.SetInt(PrefKeys.DoubleDailyReward, 0);
            DataManager.Cash += store.GetInt(PrefKeys.DailyRewardValue, 0);
            DailyRewardCalendar.MarkDoubled(store);
            DataManager.Save();
            ScreenManager.instance?.UpdatePlayerMoney();
        }
        if (store.GetInt(PrefKeys.SkipWaitCityMode, 0) == 1)
        {
            CreateCityRoute.instance?.SkipWaitByWatchVideo();
            store.SetInt(PrefKeys.SkipWaitCityMode, 0);
        }
        if (store.GetInt(PrefKeys.SkipWaitLongMode, 0) == 1)
        {
            store.SetInt(PrefKeys.SkipWaitLongMode, 0);
            CreateLongRoute.instance?.SkipWaitByWatchVideo();
        }
        store.Flush();
    }
}

/// <summary>The shop: the free-cash video.</summary>
public sealed class Shop : Component, ICreatedWithScene
{
    public static Shop instance;
    /// <summary>The shop's panel (shown by <see cref="Open"/>).</summary>
    public Node ShopPanel;

    protected override void OnCreated() { if (instance == null) instance = this; }
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    /// <summary>Asks for the free-cash video; without a video the player is told so.</summary>
    public void PlayFreeCash()
    {
        SoundManager.instance?.PlayClick();
        var ads = Services.AdsLoader.instance;
        if (ads == null) { DialogSystem.instance?.DefaultDialog(Services.AdsLoader.NoAdPlatformMessage, true); return; }
        ads.TryRewarded(ads.FreeCash);
    }

    public void Open()
    {
        SoundManager.instance?.PlaySwish();
        ShopPanel?.Show();
        Services.AdsLoader.instance?.OpenShopEventLog();
    }

    public void Close()
    {
        SoundManager.instance?.PlayClick();
        ShopPanel?.Hide();
    }
}

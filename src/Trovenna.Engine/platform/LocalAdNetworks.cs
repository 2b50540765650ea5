using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>What a local ad slot serves.</summary>
public enum AdKind { Interstitial, Rewarded }

/// <summary>
/// One kind of ad of one local network, paced by the clock it was given: a load takes
/// <see cref="LoadSeconds"/>, may be scripted to fail, and a shown ad can be closed after
/// <see cref="CloseAfter"/> seconds; a rewarded ad closed after <see cref="Duration"/> seconds counts as
/// watched to its end.
/// </summary>
public sealed class LocalAdSlot
{
    public enum State { Idle, Loading, Ready, Failed, Showing }

    private readonly LocalAdNetworks _owner;
    private double _readyAt, _shownAt;
    private bool _loadFails;
    private State _state;

    public readonly LocalNetwork Network;
    public readonly AdKind Kind;
    /// <summary>The network's own name for the slot ("interstitial", "rewardedVideo", …).</summary>
    public readonly string Placement;
    public float LoadSeconds = 1.5f;
    public float Duration;
    public float CloseAfter;
    /// <summary>The next this many loads fail.</summary>
    public int FailNextLoads;
    /// <summary>When set, every load fails (a network that never has an ad).</summary>
    public bool NeverReady;
    /// <summary>Which of the house promotions this showing presents (counts up with every show).</summary>
    public int ShowCount { get; private set; }
    public int FailedLoads { get; private set; }

    internal LocalAdSlot(LocalAdNetworks owner, LocalNetwork network, AdKind kind, string placement, float duration, float closeAfter)
    {
        _owner = owner; Network = network; Kind = kind; Placement = placement; Duration = duration; CloseAfter = closeAfter;
    }

    public State Current { get { Refresh(); return _state; } }
    public bool IsReady => Current == State.Ready;
    public bool IsShowing => _state == State.Showing;
    /// <summary>Seconds since the shown ad started (0 when none is showing).</summary>
    public float Elapsed => _state == State.Showing ? (float)(_owner.Now() - _shownAt) : 0f;
    public bool CanClose => _state == State.Showing && Elapsed >= CloseAfter;
    public bool WatchedToEnd => _state == State.Showing && Elapsed >= Duration;

    /// <summary>Starts a load unless one is running, an ad is ready or one is showing.</summary>
    public void Load()
    {
        Refresh();
        if (_state is State.Loading or State.Ready or State.Showing) return;
        _state = State.Loading;
        _readyAt = _owner.Now() + Math.Max(0, LoadSeconds);
        _loadFails = NeverReady || FailNextLoads > 0;
        if (FailNextLoads > 0) FailNextLoads--;
    }

    /// <summary>Shows the ready ad (true), or asks for a new load and returns false.</summary>
    public bool Show()
    {
        Refresh();
        if (_state != State.Ready || _owner.Showing != null)
        {
            if (_state != State.Ready) Load();
            return false;
        }
        _state = State.Showing;
        _shownAt = _owner.Now();
        ShowCount++;
        _owner.Started(this);
        return true;
    }

    /// <summary>The player closes the ad. A rewarded ad that ran its full length earns its reward. False when it cannot close yet.</summary>
    public bool Close()
    {
        if (_state != State.Showing || !CanClose) return false;
        bool watched = WatchedToEnd;
        _state = State.Idle;
        _owner.Closed(this, watched);
        if (watched && Kind == AdKind.Rewarded) Network.RaiseReward();
        Load();
        return true;
    }

    private void Refresh()
    {
        if (_state != State.Loading || _owner.Now() < _readyAt) return;
        if (_loadFails)
        {
            _state = State.Failed;
            FailedLoads++;
            Log.Info($"Local ad network {Network.Name}: the {Placement} ad failed to load");
        }
        else _state = State.Ready;
    }
}

/// <summary>One local network with its slots; implements every network kind's interface, each kind uses its part.</summary>
public sealed class LocalNetwork : IDisplayAdNetwork, IVideoAdNetwork, IThirdAdNetwork, IMediationAdNetwork
{
    private readonly LocalAdNetworks _owner;
    public string Name { get; }
    public LocalAdSlot Interstitial { get; internal set; }
    public LocalAdSlot Rewarded { get; internal set; }
    public event Action RewardEarned;
    public string AppId { get; private set; }

    internal LocalNetwork(LocalAdNetworks owner, string name) { _owner = owner; Name = name; }
    internal void RaiseReward() => RewardEarned?.Invoke();

    public void Initialize(string appId) => AppId = appId;
    public bool InterstitialReady => Interstitial?.IsReady ?? false;
    public bool RewardedReady => Rewarded?.IsReady ?? false;
    public bool ShowInterstitial() => Interstitial?.Show() ?? false;
    public bool ShowRewarded() => Rewarded?.Show() ?? false;
    public bool ShowRewardedInterstitial() => ShowRewarded();
    public bool IsReady(string placement) => Slot(placement)?.IsReady ?? false;
    public bool Show(string placement)
    {
        var slot = Slot(placement);
        if (slot == null) { Log.Warning($"Local ad network {Name}: no placement \"{placement}\""); return false; }
        return slot.Show();
    }
    private LocalAdSlot Slot(string placement) =>
        placement == Interstitial?.Placement ? Interstitial : placement == Rewarded?.Placement ? Rewarded : null;

    public void ShowBanner(BannerPosition position) => _owner.SetBanner(this, position);
    public void ShowBanner(int x, int y)
    {
        // The SDK's pair for "centred, bottom"; other numbers are pixel offsets from the top left, shown at the nearest edge.
        var pos = x == IThirdAdNetwork.CentreHorizontally && y == IThirdAdNetwork.Bottom ? BannerPosition.Bottom
            : y < 200 ? BannerPosition.Top : BannerPosition.Bottom;
        _owner.SetBanner(this, pos);
    }
    public void HideBanner() => _owner.HideBanner(this);
    public void DestroyBanner() => _owner.HideBanner(this);
    public void LoadNativeAd(string unitId, Action<NativeAd> loaded, Action<string> failed) => _owner.QueueNative(loaded, failed);
}

/// <summary>
/// Four local networks that stand in for the phone ones, so the whole ad chain runs on a desktop and in
/// tests. Their readiness, failures and completion follow the clock they are given; the game presents
/// what they show (<see cref="AdStarted"/>, <see cref="BannerChanged"/>) and closes it through the slot.
/// </summary>
public sealed class LocalAdNetworks
{
    private sealed class NativeRequest { public double Due; public Action<NativeAd> Loaded; public Action<string> Failed; }
    private readonly List<NativeRequest> _native = new();
    private Func<double> _now;

    public LocalNetwork Display { get; }
    public LocalNetwork Third { get; }
    public LocalNetwork Video { get; }
    public LocalNetwork Mediation { get; }
    public LocalAdSlot Showing { get; private set; }
    public LocalNetwork BannerOwner { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public bool BannerVisible => BannerOwner != null;

    /// <summary>Supplies the content of a native ad; null makes native loads fail.</summary>
    public Func<NativeAd> NativeCreative;
    public float NativeLoadSeconds = 1f;
    public int FailNextNativeLoads;

    public event Action<LocalAdSlot> AdStarted;
    public event Action<LocalAdSlot, bool> AdClosed;
    public event Action BannerChanged;

    public LocalAdNetworks(Func<double> now = null)
    {
        _now = now ?? (() => 0);
        Display = new LocalNetwork(this, "display");
        Display.Interstitial = new LocalAdSlot(this, Display, AdKind.Interstitial, "interstitial", 5, 3);
        Display.Rewarded = new LocalAdSlot(this, Display, AdKind.Rewarded, "rewarded", 15, 5);
        Third = new LocalNetwork(this, "third");
        Third.Interstitial = new LocalAdSlot(this, Third, AdKind.Interstitial, "interstitial", 5, 3);
        Third.Rewarded = new LocalAdSlot(this, Third, AdKind.Rewarded, "rewardedInterstitial", 12, 5);
        Video = new LocalNetwork(this, "video");
        Video.Interstitial = new LocalAdSlot(this, Video, AdKind.Interstitial, "video", 8, 3);
        Video.Rewarded = new LocalAdSlot(this, Video, AdKind.Rewarded, "rewardedVideo", 15, 5);
        Mediation = new LocalNetwork(this, "mediation");
        Mediation.Interstitial = new LocalAdSlot(this, Mediation, AdKind.Interstitial, "interstitial", 5, 3);
        Mediation.Rewarded = new LocalAdSlot(this, Mediation, AdKind.Rewarded, "rewarded", 15, 5);
    }

    public IEnumerable<LocalAdSlot> Slots()
    {
        foreach (var n in new[] { Display, Third, Video, Mediation }) { yield return n.Interstitial; yield return n.Rewarded; }
    }

    /// <summary>The clock every readiness and duration is measured on (the game's real-time clock).</summary>
    public void UseClock(Func<double> now)
    {
        if (now == null) return;
        _now = now;
    }

    public double Now() => _now();

    /// <summary>Starts a load on every slot that has none (at start-up).</summary>
    public void LoadAll() { foreach (var s in Slots()) s.Load(); }

    internal void Started(LocalAdSlot slot) { Showing = slot; AdStarted?.Invoke(slot); }
    internal void Closed(LocalAdSlot slot, bool watched) { if (Showing == slot) Showing = null; AdClosed?.Invoke(slot, watched); }

    internal void SetBanner(LocalNetwork owner, BannerPosition position)
    {
        BannerOwner = owner; BannerPosition = position;
        BannerChanged?.Invoke();
    }

    internal void HideBanner(LocalNetwork owner)
    {
        if (BannerOwner != owner) return;
        BannerOwner = null;
        BannerChanged?.Invoke();
    }

    internal void QueueNative(Action<NativeAd> loaded, Action<string> failed) =>
        _native.Add(new NativeRequest { Due = Now() + NativeLoadSeconds, Loaded = loaded, Failed = failed });

    /// <summary>Delivers the first native ad whose load time has come; one a frame, so many boards do not fill in one frame.</summary>
    public void Update()
    {
        if (_native.Count == 0) return;
        double now = Now();
        for (int i = 0; i < _native.Count; i++)
        {
            var r = _native[i];
            if (now < r.Due) continue;
            _native.RemoveAt(i--);
            NativeAd ad = null;
            string error = null;
            if (FailNextNativeLoads > 0) { FailNextNativeLoads--; error = "no fill"; }
            else if (NativeCreative == null) error = "no native ad to show";
            else
            {
                try { ad = NativeCreative(); }
                catch (Exception e) { error = e.Message; }
                if (ad == null) error ??= "no native ad to show";
            }
            if (ad != null) r.Loaded?.Invoke(ad); else r.Failed?.Invoke(error);
            return;
        }
    }
}

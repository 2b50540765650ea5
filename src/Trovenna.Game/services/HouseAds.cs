/*
 * Supplies the game's own promotions to the platform's local ad networks and draws the ads those
 * networks report. HouseAdScreen subscribes to three events when it is created: Started fills the
 * overlay from HouseAds.For and freezes the clock, OnFrame follows the slot's progress, and Closed
 * hides the overlay and gives the time back. Close only asks the slot to end, so the clean-up runs
 * through AdClosed. _slot is null between ads, which turns OnFrame and Close into no-ops. The
 * banner is separate and follows BannerChanged alone.
 */
using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;

namespace Trovenna.Game.Services;

/// <summary>The game's own promotions, which the local ad networks show: pictures and words of Trovenna itself.</summary>
public static class HouseAds
{
    /// <summary>
    /// Picture is a function so that the artwork is looked up when an ad is shown, not when the
    /// static array is built.
    /// </summary>
    public sealed record Promo(string Title, string Text, Func<Picture> Picture, Rgba Color);

    public static readonly Promo[] Promos =
    {
        new("Long Routes", "Open offices across the country and drive coaches from city to city.", () => MenuArt.LongModeIcon, MenuArt.Coral),
        new("City Routes", "Six terminals, busy streets and passengers waiting at every stop.", () => MenuArt.CityModeIcon, MenuArt.Sky),
        new("Hire Drivers", "Your drivers earn while you are away, even with the game closed.", () => Catalogue.GameAssets.DriverAvatars[1], MenuArt.Teal),
        new("Paint Your Fleet", "Colours, skins and rims for ten bus models in the garage.", () => Catalogue.GameAssets.BusLogos[3], MenuArt.Accent),
    };

    /// <summary>
    /// The cast to uint keeps the index in range even after the counter overflows: with four
    /// promos, 5 gives 1, and -1 becomes 4294967295, which gives 3. A plain remainder would be
    /// negative there.
    /// </summary>
    public static Promo For(int showCount) => Promos[(int)((uint)showCount % Promos.Length)];

    /// <summary>The native ad of the local display network: the long routes, rated 4.</summary>
    public static NativeAd NativeCreative() => new()
    {
        Headline = "Long Routes",
        Icon = Catalogue.GameAssets.BusLogos[6],
        CallToAction = "Plan a route",
        StarRating = 4,
        Store = "Trovenna Depot",
        Images = { MenuArt.LongModeIcon },
    };
}

/// <summary>
/// Presents what the local ad networks show: a full-screen promotion with its countdown and a close (or
/// skip) button that appears after a few seconds, and the banner strip. It lives on the ad sequencer's
/// object, above every scene.
/// </summary>
public sealed class HouseAdScreen : Component, IFrameStep
{
    public Node Overlay;
    public UiImage Picture, Progress, Band;
    public UiText Kind, Title, Text, Countdown;
    public UiButton CloseButton;
    public UiText CloseLabel;
    public Node Banner;
    public UiText BannerText;

    private LocalAdNetworks _local;
    private LocalAdSlot _slot;
    private int _shownSecond = -1, _promos;
    private float _savedTimeScale = 1f;
    private bool _froze;
    private bool _shownClose, _shownDone;

    protected override void OnCreated()
    {
        _local = Runtime.Platform.Ads.Local;
        if (_local == null) return;
        // A creative that is already set wins; this one only fills the gap.
        _local.NativeCreative ??= HouseAds.NativeCreative;
        _local.AdStarted += Started;
        _local.AdClosed += Closed;
        _local.BannerChanged += ShowBanner;
    }

    protected override void OnDestroyed()
    {
        if (_local == null) return;
        _local.AdStarted -= Started;
        _local.AdClosed -= Closed;
        _local.BannerChanged -= ShowBanner;
    }

    public LocalAdSlot Showing => _slot;

    private void Started(LocalAdSlot slot)
    {
        _slot = slot;
        var promo = HouseAds.For(_promos++);
        if (Picture != null) Picture.Picture = promo.Picture();
        if (Band != null) Band.Color = promo.Color;
        if (Title != null) Title.Text = promo.Title;
        if (Text != null) Text.Text = promo.Text;
        if (Kind != null) Kind.Text = slot.Kind == AdKind.Rewarded ? "Rewarded video · Trovenna presents" : "Advertisement · Trovenna presents";
        if (Progress != null) { Progress.FillAmount = 0; Progress.Color = promo.Color; }
        // The countdown can't reach -1, so OnFrame writes the text for a new ad even when it
        // starts on the number the last one ended on.
        _shownSecond = -1; _shownClose = _shownDone = false;
        // Play stops under a full-screen ad, as it does when a phone's ad takes the screen.
        _savedTimeScale = Clock.TimeScale;
        // If time already stood still, _froze stays false and Closed leaves that pause alone.
        _froze = _savedTimeScale != 0f;
        Clock.TimeScale = 0f;
        CloseButton?.Node.Hide();
        Overlay?.Show();
        Overlay?.SetAsLastSibling();
        OnFrame();
    }

    private void Closed(LocalAdSlot slot, bool watched)
    {
        // A late close of an earlier ad must not hide the one now on show.
        if (slot != _slot) return;
        _slot = null;
        Overlay?.Hide();
        // Give the time back unless someone else set it meanwhile (a new scene starts at 1 by itself).
        if (_froze && Clock.TimeScale == 0f) Clock.TimeScale = _savedTimeScale;
        _froze = false;
    }

    /// <summary>The close or skip button.</summary>
    public void Close()
    {
        if (_slot == null) return;
        Audio.SoundManager.instance?.PlayClick();
        _slot.Close();
    }

    public void OnFrame()
    {
        var slot = _slot;
        if (slot == null || !slot.IsShowing) return;
        float t = slot.Elapsed;
        // An ad without a duration shows a full bar instead of dividing by zero.
        if (Progress != null) Progress.FillAmount = slot.Duration > 0 ? Math.Min(1f, t / slot.Duration) : 1f;
        bool canClose = slot.CanClose, done = slot.WatchedToEnd;
        // Counts down to the close button first and, once closing is allowed, to the end of the
        // ad. With CloseAfter 5 and Duration 30, 1.2 seconds in gives 4 and 6.5 seconds in gives
        // 24. Max holds it at 0 after the end.
        int second = (int)MathF.Ceiling(Math.Max(0, (canClose ? slot.Duration : slot.CloseAfter) - t));
        if (second != _shownSecond && Countdown != null)
        {
            _shownSecond = second;
            Countdown.Text = done ? (slot.Kind == AdKind.Rewarded ? "Reward earned!" : "")
                : slot.Kind == AdKind.Rewarded ? (canClose ? "Reward in " : "Skip in ") + second.ToString(CultureInfo.InvariantCulture) + " s"
                : canClose ? "" : "Close in " + second.ToString(CultureInfo.InvariantCulture) + " s";
        }
        // Button and label are touched only when one of the two states flips.
        if (canClose != _shownClose || done != _shownDone)
        {
            _shownClose = canClose; _shownDone = done;
            CloseButton?.Node.SetShown(canClose);
            if (CloseLabel != null)
                CloseLabel.Text = slot.Kind == AdKind.Rewarded && !done ? "Skip (no reward)" : "Close";
        }
    }

    private void ShowBanner()
    {
        if (Banner == null || _local == null) return;
        if (!_local.BannerVisible) { Banner.Hide(); return; }
        var rect = Banner.Get<UiRect>();
        // The sign of each 8 follows the edge the banner hangs on: positive at the top and left,
        // negative at the bottom and right, 0 on a centred axis.
        var (align, x, y) = _local.BannerPosition switch
        {
            BannerPosition.Top => (UiAlign.Top, 0f, 8f),
            BannerPosition.TopLeft => (UiAlign.TopLeft, 8f, 8f),
            BannerPosition.TopRight => (UiAlign.TopRight, -8f, 8f),
            BannerPosition.BottomLeft => (UiAlign.BottomLeft, 8f, -8f),
            BannerPosition.BottomRight => (UiAlign.BottomRight, -8f, -8f),
            BannerPosition.Center => (UiAlign.Center, 0f, 0f),
            _ => (UiAlign.Bottom, 0f, -8f),
        };
        if (rect != null) UiPlace.At(align, x, y, 640, 72).ApplyTo(rect);
        if (BannerText != null) BannerText.Text = "Trovenna · " + HouseAds.Promos[0].Title + ": " + HouseAds.Promos[0].Text;
        Banner.Show();
    }
}

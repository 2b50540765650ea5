/*
 * Reads the cached descriptor on the first frame, then draws a promoted item for the home screen
 * and, on request, for the loading window and the full-screen promotion, with built-in media as
 * the fallback. A descriptor download passes through updateMoreAppsPage into two routines that
 * fetch pictures and videos; the last to finish redraws a home screen still on its fallback. Files
 * belong to items by position in the list, so the descriptor and the names from
 * VideoCrossPromoUtils must stay in step. Playback begins in the players' prepared events, and
 * OnFrame copies their frames into the picture areas.
 */
using System.Collections;
using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Media;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;

namespace Trovenna.Game.Services;

/// <summary>The video cross-promotion's descriptor: a version and the promoted games with their files.</summary>
public sealed class VideoCrossPromoDescriptor : PromoDescriptor<VideoCrossPromoDescriptor.AppItem>
{
    public sealed class AppItem
    {
        /// <summary>
        /// The two flags are compared as exact text, "Yes" or "No". The home draw rejects "Yes"
        /// while the loading and full-screen draws reject "No", so an item whose flags hold
        /// anything else, or nothing, can be drawn for all three places.
        /// </summary>
        public string AppTitle, VideoURL, IconURL, LoadingImageURL, Id, AccountName, IsFullScreen, IsLoading;
    }

    /// <summary>
    /// The order is a contract with Make, which reads the values by position: "Id" is the fifth
    /// name here and v[4] there. A new field must be added at the same place in both.
    /// </summary>
    public static readonly string[] Fields = { "AppTitle", "VideoURL", "IconURL", "LoadingImageURL", "Id", "AccountName", "IsFullScreen", "IsLoading" };
    public static AppItem Make(string[] v) => new()
    {
        AppTitle = v[0], VideoURL = v[1], IconURL = v[2], LoadingImageURL = v[3], Id = v[4], AccountName = v[5], IsFullScreen = v[6], IsLoading = v[7],
    };
}

public enum ImageType { Icon = 0, Promo = 1 }

/// <summary>Names and loads the video cross-promotion's cached files in the data folder.</summary>
public static class VideoCrossPromoUtils
{
    public const string SettingsFileName = "VideoCrossPromotion.json";
    public static string Folder;

    /// <summary>
    /// Builds a new feed from the current Folder on each read, so Folder has to be set first. The
    /// handler keeps one instance for its downloads, while GetTexture uses a fresh one per picture.
    /// </summary>
    internal static CrossPromoFeed Feed => new(Folder, SettingsFileName);
    /// <summary>
    /// Null until Folder is set; the existence checks compare with true, so they then answer false
    /// instead of failing.
    /// </summary>
    private static CacheFolder Cache => Folder == null ? null : new CacheFolder(Folder);

    public static string GetSettingsFilePath() => Path.Combine(Folder ?? "", SettingsFileName);
    public static bool ConfigFileExists() => Cache?.Exists(SettingsFileName) == true;
    /// <summary>
    /// The number is the item's position in the descriptor, not its Id, so a reordered list gives
    /// the same name to another game's video. The invariant culture keeps the digits the same on
    /// every system language.
    /// </summary>
    public static string VideoName(int index) => "VideoCrossPromo_" + index.ToString(CultureInfo.InvariantCulture) + ".mp4";
    /// <summary>
    /// Position 3 gives "Icon_3.png" for Icon and "Promo_3.png" for any other value.
    /// </summary>
    public static string ImageName(int index, ImageType imageType) =>
        (imageType == ImageType.Icon ? "Icon_" : "Promo_") + index.ToString(CultureInfo.InvariantCulture) + ".png";
    public static string GetVideoPath(int index) => Path.Combine(Folder ?? "", VideoName(index));
    public static string GetImagesPath(int index, ImageType imageType) => Path.Combine(Folder ?? "", ImageName(index, imageType));
    public static bool VideoExists(int index) => Cache?.Exists(VideoName(index)) == true;
    public static bool ImageExists(int index, ImageType imageType) => Cache?.Exists(ImageName(index, imageType)) == true;
    /// <summary>The cached picture, or null when it is missing or does not decode.</summary>
    public static Picture GetTexture(int index, ImageType imageType) => Feed.LoadPicture(ImageName(index, imageType));
}

/// <summary>
/// Short videos of the publisher's other games: a small looping video with a play button on the home
/// screen, a looping video (or a still) with title, icon and account name in the loading window, and
/// a full-screen video with skip and close. What is promoted comes from a descriptor downloaded from
/// <see cref="configFileUrl"/> and cached in the data folder with the videos, icons and promo
/// pictures; without one, or when an item's files are missing, the publisher's own clip and icon show
/// and the buttons open the publisher's page.
/// </summary>
public sealed class VideoCrossPromotionHandler : Component, IFrameStep, ILoadingPromotion
{
    public const string PublisherName = "Quillamore";

    /// <summary>
    /// Gates the progress messages about the descriptor; errors and warnings are logged whatever it
    /// says.
    /// </summary>
    public bool logOn;
    public string configFileUrl = "";
    public VideoPlayer CrossPromoVideoPlayer;
    public VideoPlayer LoadingPromoVideoPlayer;
    public VideoPlayer FullScreenPromoPlayer;
    public UiRawImage LoadingVideoImage;
    public UiRawImage FullScreenVideoPromoImage;
    public UiRawImage IconImage;
    public UiText AccountNameText, HomeAdGameNameText, LoadingGameNameText;
    public UiButton HomePlayButton, LoadingPlayButton;
    /// <summary>
    /// In seconds, and compared with a strict "greater than", so at 5 the button appears on the
    /// first frame past 5.
    /// </summary>
    public float TimeToShowSkip = 5;
    public UiButton FullScreenPromoSkipButton, FullScreenAdCloseButton;
    public string AccountURL = "";
    public Picture QuillamoreIcon;
    public VideoClip QuillamoreVideo;
    /// <summary>A still of the publisher's clip, shown when the full-screen clip has ended.</summary>
    public Picture QuillamorePoster;
    /// <summary>
    /// Null until a descriptor has been parsed, and while it is null each draw returns -1. It is
    /// replaced as a whole, so a routine holding the old object keeps a consistent list.
    /// </summary>
    public VideoCrossPromoDescriptor _currentDesc;
    /// <summary>
    /// Static, so it outlives this component: one started check counts for the whole run. It
    /// records that a download was started, not that it succeeded.
    /// </summary>
    public static bool _updatesChecked;
    /// <summary>
    /// Despite the name, this is the position of the item last drawn for the home screen, not a
    /// count.
    /// </summary>
    public int randomNumberofApps;
    /// <summary>
    /// The identifier last drawn for the home screen or the loading window. The buttons do not read
    /// it when clicked, because their actions already hold the finished page address.
    /// </summary>
    public string id;
    public bool isSkipEnable, isFullScreenPlaying;
    /// <summary>
    /// Kept for the length of a promotion, because OnFrame overwrites the picture area with video
    /// frames and StopFullScreenVideoPromo needs the still to put back.
    /// </summary>
    public Picture FullScreenTexture;

    /// <summary>The home screen's picture area, which shows the home video.</summary>
    public UiRawImage HomeVideoImage;
    /// <summary>The full-screen promotion's backdrop, shown and hidden with its picture area.</summary>
    public Node FullScreenOverlay;
    /// <summary>The store's app-details page; the identifier is appended.</summary>
    public string StorePageUrl = GameSettings.StoreDetailsPage;
    /// <summary>The full-screen player starts as soon as it is prepared.</summary>
    public bool FullScreenPlaysWhenPrepared = true;

    private CrossPromoFeed _feed;
    /// <summary>
    /// The action this component last added to each button, remembered so that SetClick can remove
    /// exactly that one.
    /// </summary>
    private Action _homeClick, _loadingClick, _fullClick;
    /// <summary>
    /// What the error handlers show when a video cannot play, so each is set before its player is
    /// started.
    /// </summary>
    private Picture _homeStill, _loadingStill;
    /// <summary>
    /// _homeFallback marks that the publisher's clip is showing and may be replaced once files
    /// arrive. _homeResting marks a pause made by OnFrame, so that only such a pause is undone
    /// there.
    /// </summary>
    private bool _homeFallback, _homeResting;
    private int _passesRunning;
    private bool _setUp, _loadingAsked;
    /// <summary>
    /// Minus infinity makes the first request's distance infinite, so it can never count as a
    /// repeat.
    /// </summary>
    private double _loadingPlayedAt = double.NegativeInfinity;

    private IDownloads Downloads => Runtime.Platform.Downloads;
    private bool HasItems => _currentDesc != null && _currentDesc.Items.Count > 0;

    protected override void OnFirstFrame()
    {
        // Must come before the next line, since the feed is built from Folder.
        VideoCrossPromoUtils.Folder = Runtime.Platform.DataFolder;
        _feed = VideoCrossPromoUtils.Feed;
        foreach (var p in new[] { LoadingPromoVideoPlayer, CrossPromoVideoPlayer })
        {
            if (p == null) continue;
            // The home and loading players share these two handlers: reaching the end prepares the
            // video again, and being prepared plays it. That is how the home video repeats
            // although it is started with loop false.
            p.LoopPointReached += RestartAtEnd;
            p.PrepareCompleted += PlayWhenPrepared;
        }
        if (CrossPromoVideoPlayer != null) CrossPromoVideoPlayer.ErrorReceived += (_, e) => HomeStill(e);
        if (LoadingPromoVideoPlayer != null) LoadingPromoVideoPlayer.ErrorReceived += (_, e) => LoadingStill(e);
        if (FullScreenPromoPlayer != null)
        {
            // The isFullScreenPlaying test keeps a video that becomes ready after the promotion
            // was stopped from starting behind the closed picture.
            FullScreenPromoPlayer.PrepareCompleted += p => { if (FullScreenPlaysWhenPrepared && isFullScreenPlaying) p.Play(); };
            // OnFrame also detects the end by frame number. Whichever notices first clears
            // isFullScreenPlaying, so the other does nothing.
            FullScreenPromoPlayer.LoopPointReached += _ => { if (isFullScreenPlaying) CompleteFullScreen(); };
            FullScreenPromoPlayer.ErrorReceived += (_, e) =>
            {
                Log.Warning("VideoCrossPromotion: the full-screen video cannot play (" + e + "); its still shows");
                if (isFullScreenPlaying) CompleteFullScreen();
            };
        }

        // With no address the cached descriptor is not read either, so _currentDesc stays null and
        // the publisher's own media show.
        if (!string.IsNullOrEmpty(configFileUrl))
        {
            if (VideoCrossPromoUtils.ConfigFileExists())
            {
                // Null text means nothing could be read, while text that does not parse is a
                // damaged cache. Both lead to a download, but only the second has something to set
                // aside.
                string text = _feed.ReadCachedText();
                _currentDesc = text == null ? null : parseResponse(text);
                if (_currentDesc == null)
                {
                    // A damaged cache is set aside and fetched afresh rather than leaving the panels empty for good.
                    if (text != null) _feed.SetAsideDescriptor();
                    checkForUpdates();
                }
            }
            else checkForUpdates();
            if (logOn) Log.Info("SelfCrossPromo: data path: " + VideoCrossPromoUtils.GetSettingsFilePath());
        }
        else Log.Error("VideoCrossPromotion Disabled......................................");
        // With a usable cached descriptor this call also starts the update check, after the cached
        // item is already on screen.
        UpdateHomeCrossPromotion();
        // Set before the postponed loading request is replayed, because PlayLoadingCrossPromotion
        // would otherwise just postpone it again.
        _setUp = true;
        if (_loadingAsked) PlayLoadingCrossPromotion();
    }

    /// <summary>
    /// The feed is null when the component is destroyed before its first frame.
    /// </summary>
    protected override void OnDestroyed() => _feed?.CancelAll();

    private static void RestartAtEnd(VideoPlayer p) { p.Stop(); p.Prepare(); }
    private static void PlayWhenPrepared(VideoPlayer p) => p.Play();

    public VideoCrossPromoDescriptor parseResponse(string json)
    {
        var d = CrossPromoFeed.Parse<VideoCrossPromoDescriptor, VideoCrossPromoDescriptor.AppItem>(json, VideoCrossPromoDescriptor.Fields, VideoCrossPromoDescriptor.Make, out var error);
        if (d == null) Log.Error("SelfCrossPromo: Json parse error" + (error != null ? " (" + error + ")" : ""));
        return d;
    }

    // ----- descriptor -----

    public void checkForUpdates()
    {
        // Returning before the flag is set leaves the check open, so a later
        // UpdateHomeCrossPromotion with a descriptor present tries again.
        if (!Downloads.IsReachable(configFileUrl)) return;
        _updatesChecked = true;
        StartRoutine(DownloadJsonDescriptor(), nameof(DownloadJsonDescriptor));
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        if (string.IsNullOrEmpty(configFileUrl)) yield break;
        var d = _feed.FetchDescriptor(Downloads, configFileUrl);
        _fetching = true;
        while (!d.IsDone) yield return null;
        // Nothing yields between here and StartPasses, which raises _passesRunning, so
        // IsDownloading shows no gap to other code when the descriptor is accepted.
        _fetching = false;
        string text = CrossPromoFeed.TextOf(d, out var error);
        if (text == null) { Log.Error("SelfCrossPromo: WWW error: " + error); yield break; }
        if (logOn) Log.Info("SelfCrossPromo: Descriptor downloaded");
        updateMoreAppsPage(text);
    }

    public void updateMoreAppsPage(string responseJson)
    {
        // Parsing comes first, so a broken download leaves the current descriptor in use and never
        // reaches Apply.
        var desc = parseResponse(responseJson);
        if (desc == null) { Log.Error("SelfCrossPromo: Error parsing downloaded descriptor file"); return; }
        // The callback names the three files that belong to position i. Apply also reports through
        // force whether files already present must be fetched again.
        var outcome = _feed.Apply(_currentDesc, desc, responseJson, i => new[]
        {
            VideoCrossPromoUtils.VideoName(i), VideoCrossPromoUtils.ImageName(i, ImageType.Icon), VideoCrossPromoUtils.ImageName(i, ImageType.Promo),
        }, logOn, out bool force);
        if (outcome == CrossPromoFeed.Outcome.NotNew) { StartPasses(false); return; } // only what is missing is fetched
        _currentDesc = desc;
        StartPasses(force);
    }

    private void StartPasses(bool force)
    {
        // Set before either routine starts, so a pass that ends without waiting still counts down
        // from 2 and cannot pass for the last one.
        _passesRunning = 2;
        StartRoutine(ImagePass(force), nameof(ImagePass));
        StartRoutine(VideoPass(force), nameof(VideoPass));
    }

    /// <summary>True while the descriptor's files are being fetched.</summary>
    public bool IsDownloading => _passesRunning > 0 || _fetching;
    private bool _fetching;

    public IEnumerator ImagePass(bool force)
    {
        // The finally block runs on an early yield break and on an exception too; without it the
        // count would stay above zero and IsDownloading would remain true.
        try
        {
            if (_currentDesc == null) yield break;
            // A local copy, because _currentDesc may be replaced while the routine waits, and
            // positions must keep referring to the list this pass began with.
            var desc = _currentDesc;
            for (int i = 0; i < desc.Items.Count; i++)
            {
                var item = desc.Items[i];
                // Pictures are fetched for items marked "Yes" for full screen or loading.
                // VideoPass has no such filter, since a home item needs its video as well.
                if (item.IsFullScreen != "Yes" && item.IsLoading != "Yes") continue;
                if (force || !VideoCrossPromoUtils.ImageExists(i, ImageType.Promo))
                {
                    if (item.LoadingImageURL == "-") continue; // no promo picture for this item
                    var promo = new RoutineWithResult(this, DownloadFile(item.LoadingImageURL, VideoCrossPromoUtils.ImageName(i, ImageType.Promo), true));
                    if (promo.routine != null) yield return promo.routine;
                    if (!promo.Succeeded) { Log.Error("SelfCrossPromo: Failded to load image"); continue; }
                }
                if (force || !VideoCrossPromoUtils.ImageExists(i, ImageType.Icon))
                {
                    var icon = new RoutineWithResult(this, DownloadFile(item.IconURL, VideoCrossPromoUtils.ImageName(i, ImageType.Icon), true));
                    if (icon.routine != null) yield return icon.routine;
                    if (!icon.Succeeded) Log.Error("SelfCrossPromo: Failded to load image");
                }
            }
        }
        finally { PassDone(); }
    }

    public IEnumerator VideoPass(bool force)
    {
        try
        {
            // The yield break still passes through PassDone, so the other pass can finish the
            // count.
            if (_currentDesc == null) { Log.Error("SelfCrossPromo: desciptor is NULL"); yield break; }
            var desc = _currentDesc;
            for (int i = 0; i < desc.Items.Count; i++)
            {
                if (!force && VideoCrossPromoUtils.VideoExists(i)) continue;
                var r = new RoutineWithResult(this, DownloadFile(desc.Items[i].VideoURL, VideoCrossPromoUtils.VideoName(i), false));
                if (r.routine != null) yield return r.routine;
                if (!r.Succeeded) Log.Error("SelfCrossPromo: Failded to load videos");
            }
        }
        finally { PassDone(); }
    }

    private void PassDone()
    {
        // The first pass to end takes the count from 2 to 1 and returns; the second takes it to 0
        // and goes on to refresh the home screen.
        if (--_passesRunning > 0) return;
        _passesRunning = 0;
        // Files that arrived while the home screen showed the publisher's clip are used at once.
        if (_homeFallback && HasItems && IsActive) UpdateHomeCrossPromotion();
    }

    private IEnumerator DownloadFile(string url, string name, bool isPicture) => _feed.DownloadInto(Downloads, url, name, isPicture);

    // ----- choosing items -----

    /// <summary>
    /// Random draws until <paramref name="eligible"/> holds; after a bounded number of misses the first
    /// eligible item in order is taken, and -1 means there is none (a descriptor without any never loops).
    /// </summary>
    private int Draw(Func<VideoCrossPromoDescriptor.AppItem, bool> eligible)
    {
        // Also keeps Range from being called with an empty interval.
        if (!HasItems) return -1;
        var items = _currentDesc.Items;
        // The bound only limits the time spent. If draws are uniform and one item in ten is
        // eligible, 64 misses in a row happen about once in 850 calls, and the ordered search
        // below then finds that item.
        for (int tries = 0; tries < 64; tries++)
        {
            int i = Runtime.Random.Range(0, items.Count);
            if (eligible(items[i])) return i;
        }
        for (int i = 0; i < items.Count; i++) if (eligible(items[i])) return i;
        return -1;
    }

    /// <summary>
    /// Used by the home and loading draws so that the game does not promote itself there.
    /// </summary>
    private static bool IsSelf(VideoCrossPromoDescriptor.AppItem item) => item.Id == GameSettings.AppIdentifier;

    // ----- home screen -----

    public void UpdateHomeCrossPromotion()
    {
        // Takes items reserved for neither other place. With IsFullScreen "No" and IsLoading "Yes"
        // an item is left to the loading window; with "No" twice it belongs here.
        int pick = Draw(it => it.IsFullScreen != "Yes" && it.IsLoading != "Yes" && !IsSelf(it));
        if (pick < 0 || !VideoCrossPromoUtils.VideoExists(pick))
        {
            // The drawn item is still recorded although its video is missing; only the media and
            // the button fall back.
            if (pick >= 0) { randomNumberofApps = pick; id = _currentDesc.Items[pick].Id; }
            HomeFallback();
        }
        else
        {
            randomNumberofApps = pick;
            var item = _currentDesc.Items[pick];
            id = item.Id;
            _homeFallback = false;
            // Loaded before the player starts, because HomeStill shows it if the video fails. It
            // may be null when neither picture is cached, and HomeStill then uses the publisher's
            // icon.
            _homeStill = VideoCrossPromoUtils.GetTexture(pick, ImageType.Promo) ?? VideoCrossPromoUtils.GetTexture(pick, ImageType.Icon);
            if (HomeVideoImage != null && _homeStill != null) HomeVideoImage.Picture = _homeStill;
            PlayFile(CrossPromoVideoPlayer, VideoCrossPromoUtils.GetVideoPath(pick), loop: false);
            if (HomeAdGameNameText != null) HomeAdGameNameText.Text = SelfCrossPromotionHandler.Clean(item.AppTitle);
            SetClick(HomePlayButton, ref _homeClick, getBtnAction(id));
        }
        // Covers the start from a cached descriptor, where OnFirstFrame does not ask for an update
        // itself. The static flag stops later refreshes from downloading again.
        if (_currentDesc != null && !_updatesChecked) checkForUpdates();
    }

    private void HomeFallback()
    {
        // Lets PassDone redraw the home screen once the missing files have been fetched.
        _homeFallback = true;
        _homeStill = QuillamorePoster ?? QuillamoreIcon;
        if (HomeVideoImage != null) HomeVideoImage.Picture = _homeStill;
        PlayClip(CrossPromoVideoPlayer, loop: false);
        if (HomeAdGameNameText != null) HomeAdGameNameText.Text = PublisherName;
        SetClick(HomePlayButton, ref _homeClick, AccountLink());
    }

    private void HomeStill(string error)
    {
        Log.Warning("VideoCrossPromotion: the home video cannot play (" + error + "); a still picture shows");
        // The still lasts while the player is neither prepared nor playing; otherwise Bind puts a
        // video frame over it on the next frame.
        if (HomeVideoImage != null) HomeVideoImage.Picture = _homeStill ?? QuillamoreIcon;
    }

    // ----- loading window -----

    public void PlayLoadingCrossPromotion()
    {
        // Asked before the set-up ran: played right after it. Asked twice as one load starts (the loader
        // and its window showing): played once.
        if (!_setUp) { _loadingAsked = true; return; }
        double now = Clock?.RealTime ?? 0;
        // After a request at 10.0, one at 10.1 is dropped if the player is prepared or playing,
        // while one at 10.3 draws a new item. If the first showed only a still, the player is idle
        // and the repeat is carried out.
        if (now - _loadingPlayedAt < 0.25 && LoadingPromoVideoPlayer != null && (LoadingPromoVideoPlayer.IsPlaying || LoadingPromoVideoPlayer.IsPrepared)) return;
        _loadingPlayedAt = now;
        CrossPromoVideoPlayer?.Stop();
        int pick = Draw(it => it.IsLoading != "No" && !IsSelf(it));
        if (pick < 0) { LoadingFallback(); return; }
        var item = _currentDesc.Items[pick];
        id = item.Id;
        Picture icon;
        if (VideoCrossPromoUtils.VideoExists(pick))
        {
            Log.Info("video available");
            // Either picture may be missing here, since the video carries the window: the icon
            // stands in for the still, and the publisher's icon for a missing icon.
            _loadingStill = VideoCrossPromoUtils.GetTexture(pick, ImageType.Promo);
            icon = VideoCrossPromoUtils.GetTexture(pick, ImageType.Icon);
            _loadingStill ??= icon;
            if (LoadingVideoImage != null) LoadingVideoImage.Picture = _loadingStill;
            PlayFile(LoadingPromoVideoPlayer, VideoCrossPromoUtils.GetVideoPath(pick), loop: true);
        }
        else
        {
            var promo = VideoCrossPromoUtils.GetTexture(pick, ImageType.Promo);
            icon = VideoCrossPromoUtils.GetTexture(pick, ImageType.Icon);
            // Without a video both pictures are required, so a partly downloaded item gives way to
            // the publisher's media.
            if (promo == null || icon == null) { LoadingFallback(); return; }
            // Stops an earlier video, whose frames Bind would otherwise draw over the promo
            // picture.
            LoadingPromoVideoPlayer?.Stop();
            if (LoadingVideoImage != null) LoadingVideoImage.Picture = promo;
        }
        if (LoadingGameNameText != null) LoadingGameNameText.Text = SelfCrossPromotionHandler.Clean(item.AppTitle);
        if (IconImage != null) IconImage.Picture = icon ?? QuillamoreIcon;
        if (AccountNameText != null) AccountNameText.Text = SelfCrossPromotionHandler.Clean(item.AccountName);
        SetClick(LoadingPlayButton, ref _loadingClick, getBtnAction(id));
    }

    private void LoadingFallback()
    {
        if (LoadingGameNameText != null) LoadingGameNameText.Text = PublisherName;
        if (AccountNameText != null) AccountNameText.Text = PublisherName;
        if (IconImage != null) IconImage.Picture = QuillamoreIcon;
        SetClick(LoadingPlayButton, ref _loadingClick, AccountLink());
        // Set before PlayClip for the same reason as on the home screen: LoadingStill reads it if
        // the clip fails.
        _loadingStill = QuillamorePoster ?? QuillamoreIcon;
        if (LoadingVideoImage != null) LoadingVideoImage.Picture = _loadingStill; // until the first frame is ready
        PlayClip(LoadingPromoVideoPlayer, loop: true);
    }

    private void LoadingStill(string error)
    {
        Log.Warning("VideoCrossPromotion: the loading video cannot play (" + error + "); a still picture shows");
        if (LoadingVideoImage != null) LoadingVideoImage.Picture = _loadingStill ?? QuillamoreIcon;
    }

    public void StopLoadingCrossPromotion() => LoadingPromoVideoPlayer?.Stop();

    // ----- full screen -----

    public void PlayFullScreenPromoVideo()
    {
        // The player and the picture area are required; the overlay and both buttons are optional
        // and skipped when null.
        if (FullScreenPromoPlayer == null || FullScreenVideoPromoImage == null) return;
        int pick = Draw(it => it.IsFullScreen != "No");
        string page;
        if (pick >= 0 && VideoCrossPromoUtils.VideoExists(pick))
        {
            var item = _currentDesc.Items[pick];
            // Held in a local that the click action captures, so the button opens the page of the
            // item shown even if the descriptor changes meanwhile.
            page = CrossPromoFeed.StorePage(StorePageUrl, item.Id);
            // Clip and Url are always assigned as a pair with one of them null, so no source is
            // left over from an earlier promotion.
            FullScreenPromoPlayer.Clip = null;
            FullScreenPromoPlayer.Url = VideoCrossPromoUtils.GetVideoPath(pick);
            FullScreenTexture = VideoCrossPromoUtils.GetTexture(pick, ImageType.Promo) ?? VideoCrossPromoUtils.GetTexture(pick, ImageType.Icon) ?? QuillamoreIcon;
        }
        else
        {
            // Nothing of the descriptor to show: the publisher's own clip and page.
            page = AccountURL;
            FullScreenPromoPlayer.Clip = QuillamoreVideo;
            FullScreenPromoPlayer.Url = null;
            FullScreenTexture = QuillamorePoster ?? QuillamoreIcon;
        }
        // The whole picture is the button; if its node has none, SetClick does nothing and the
        // video simply cannot be clicked.
        var button = FullScreenVideoPromoImage.Node.Get<UiButton>();
        SetClick(button, ref _fullClick, () => Runtime?.Platform.UrlOpener.Open(page));
        FullScreenOverlay?.Show();
        FullScreenVideoPromoImage.Node.Show();
        FullScreenVideoPromoImage.Picture = FullScreenTexture;
        FullScreenPromoSkipButton?.Node.Hide();
        FullScreenAdCloseButton?.Node.Hide();
        FullScreenPromoPlayer.IsLooping = false;
        FullScreenPromoPlayer.Prepare();
        isSkipEnable = false;
        // Switches on the full-screen part of OnFrame and the full-screen event handlers, which
        // ignore their events while it is false.
        isFullScreenPlaying = true;
        _fullShownFor = 0;
    }

    /// <summary>Real seconds the full-screen promotion has been on screen (its video may take a while to start).</summary>
    private float _fullShownFor;

    public void OnFrame()
    {
        // The picture areas show the players' frames (the picture of a player is made when it is prepared).
        Bind(HomeVideoImage, CrossPromoVideoPlayer);
        Bind(LoadingVideoImage, LoadingPromoVideoPlayer);
        // The home video rests while its screen is hidden (its decoder waits, using nothing).
        if (CrossPromoVideoPlayer != null && HomeVideoImage != null)
        {
            bool shown = HomeVideoImage.IsActive;
            // Only a playing video is paused and marked. One that is still being prepared when the
            // screen is hidden starts by its event and is paused here on a following frame.
            if (!shown && CrossPromoVideoPlayer.IsPlaying) { CrossPromoVideoPlayer.Pause(); _homeResting = true; }
            else if (shown && _homeResting) { _homeResting = false; if (CrossPromoVideoPlayer.IsPrepared) CrossPromoVideoPlayer.Play(); }
        }
        if (!isFullScreenPlaying || FullScreenPromoPlayer == null) return;
        Bind(FullScreenVideoPromoImage, FullScreenPromoPlayer);
        // Without a clock this stays at 0, and the skip button then depends on the video's own
        // time alone.
        _fullShownFor += Clock != null ? Clock.RealDeltaTime : 0f;
        // the skip comes after so many seconds of video, and never later than so many seconds on screen
        if (!isSkipEnable && (FullScreenPromoPlayer.Time > TimeToShowSkip || _fullShownFor > TimeToShowSkip))
        {
            isSkipEnable = true;
            FullScreenPromoSkipButton?.Node.Show();
        }
        // The first test matters while the length is unknown: with FrameCount 0 and Frame 0 the
        // comparison 0 >= 0 would end the promotion before it began.
        if (FullScreenPromoPlayer.FrameCount > 0 && FullScreenPromoPlayer.Frame >= (long)FullScreenPromoPlayer.FrameCount)
            CompleteFullScreen();
    }

    private static void Bind(UiRawImage image, VideoPlayer player)
    {
        // A player without a picture yet leaves the still in place, which avoids a blank area
        // while the video is being prepared.
        if (image == null || player == null || player.Texture == null) return;
        if (player.IsPrepared || player.IsPlaying) image.Picture = player.Texture;
    }

    private void CompleteFullScreen()
    {
        // Cleared before the player is stopped, so an event raised by stopping finds the flag down
        // and cannot enter this method again.
        isFullScreenPlaying = false;
        isSkipEnable = false;
        FullScreenPromoSkipButton?.Node.Hide();
        FullScreenAdCloseButton?.Node.Show();
        StopFullScreenVideoPromo();
    }

    public void StopFullScreenVideoPromo()
    {
        FullScreenPromoPlayer?.Stop();
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.Node.Hide();
        FullScreenAdCloseButton?.Node.Show();
        // Replaces the last video frame with the still. It stays, because OnFrame no longer binds
        // the full-screen player once isFullScreenPlaying is false.
        if (FullScreenVideoPromoImage != null) FullScreenVideoPromoImage.Picture = FullScreenTexture;
    }

    public void CloseFullScreenAd()
    {
        // Only hides things. The close button is shown by the methods that stop the player, so
        // playback has already ended when the player of the game presses it.
        FullScreenVideoPromoImage?.Node.Hide();
        FullScreenAdCloseButton?.Node.Hide();
        FullScreenOverlay?.Hide();
    }

    // ----- players and buttons -----

    private void PlayClip(VideoPlayer player, bool loop) => Play(player, QuillamoreVideo, null, loop);
    private static void PlayFile(VideoPlayer player, string path, bool loop) => Play(player, null, path, loop);

    /// <summary>Plays a clip or a file from its start; the player's prepared event starts it.</summary>
    private static void Play(VideoPlayer player, VideoClip clip, string path, bool loop)
    {
        if (player == null) return;
        // The old source is stopped before the new one is set, and both Clip and Url are written
        // so that the unused one is cleared. Prepare comes last, when source and looping are
        // settled.
        player.Stop();
        player.Clip = clip;
        player.Url = path;
        player.IsLooping = loop;
        player.Prepare();
    }

    public Action getBtnAction(string appId)
    {
        // Worked out when the action is made, so later changes to StorePageUrl do not reach
        // buttons already set up.
        string page = CrossPromoFeed.StorePage(StorePageUrl, appId);
        return () => Runtime?.Platform.UrlOpener.Open(page);
    }

    /// <summary>
    /// Unlike getBtnAction, this reads AccountURL at the moment of the click.
    /// </summary>
    public Action AccountLink() => () => Runtime?.Platform.UrlOpener.Open(AccountURL);

    private static void SetClick(UiButton button, ref Action current, Action action)
    {
        if (button == null) return;
        // Without the removal, each refresh would add another action and one click would open the
        // pages of earlier items too. Listeners added by other code are left alone.
        if (current != null) button.OnClick.Remove(current);
        current = action;
        button.OnClick.Add(action);
    }
}

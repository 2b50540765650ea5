using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Media;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The cross-promotion's panels: the loading window's promotion card (every scene with a loading
/// window), and in the menu the "more games" strip on the home screen (the small looping video and the
/// picture panel) and the full-screen video promotion.
/// </summary>
internal static class PromoPanels
{
    /// <summary>Settings: the descriptor addresses (empty: nothing is downloaded) and the publisher's page.</summary>
    public const string ImageDescriptorUrlKey = "SelfCrossPromoUrl", VideoDescriptorUrlKey = "VideoCrossPromoUrl", AccountUrlKey = "PromoAccountUrl";
    public const string DefaultAccountUrl = "https://play.google.com/store/apps/developer?id=Quillamore";

    private static readonly Rgba Muted = Rgba.Hex("#6C757D");
    private static string Setting(string key, string fallback) => DataManager.Store?.GetString(key, fallback) ?? fallback;
    private static string AccountUrl => Setting(AccountUrlKey, DefaultAccountUrl);
    /// <summary>The ad services' debug switch also turns on the promotions' informational log lines.</summary>
    private static bool LogOn => Setting(Services.AdsLoader.DebugKey, "") == "1";

    /// <summary>The promotion card of a loading window and the scene's video promotion that fills it.</summary>
    public static VideoCrossPromotionHandler Loading(Scene scene, Node panel)
    {
        var card = UiBuild.Panel(panel, "LoadingPromotion", UiPlace.At(UiAlign.Right, -40, 40, 400, 372), MenuArt.Card, 20);
        var frame = UiBuild.Panel(card.Node, "VideoFrame", UiPlace.At(UiAlign.Top, 0, 12, 376, 212), MenuArt.Night, 8);
        frame.BlocksInput = false;
        var video = UiBuild.RawImage(frame.Node, "LoadingVideoImage", UiPlace.Fill);
        video.BlocksInput = false;
        var icon = UiBuild.RawImage(card.Node, "IconImage", UiPlace.At(UiAlign.TopLeft, 12, 236, 60, 60));
        icon.BlocksInput = false;
        var title = UiBuild.Text(card.Node, "LoadingGameNameText", UiPlace.At(UiAlign.TopLeft, 84, 234, 304, 34), "", 26, MenuArt.Ink, UiAlign.Left, bold: true);
        title.ShrinkToFit = true;
        var account = UiBuild.Text(card.Node, "AccountNameText", UiPlace.At(UiAlign.TopLeft, 84, 268, 304, 26), "", 19, Muted, UiAlign.Left);
        account.ShrinkToFit = true;
        var play = UiBuild.Button(card.Node, "LoadingPlayButton", UiPlace.At(UiAlign.Bottom, 0, -12, 376, 52), "Play", MenuArt.Teal, null, 26, null, SceneKit.Style);

        var node = scene.CreateNode("VideoCrossPromotion");
        var player = scene.CreateNode("LoadingPromoVideoPlayer", node).Add<VideoPlayer>();
        player.MaxWidth = 480; player.MaxHeight = 270; // decoded about the size it is shown at
        var handler = new VideoCrossPromotionHandler
        {
            logOn = LogOn,
            configFileUrl = Setting(VideoDescriptorUrlKey, ""),
            AccountURL = AccountUrl,
            QuillamoreIcon = PromoArt.Icon,
            QuillamoreVideo = PromoArt.Clip,
            QuillamorePoster = PromoArt.Poster,
            LoadingPromoVideoPlayer = player,
            LoadingVideoImage = video,
            IconImage = icon,
            LoadingGameNameText = title,
            AccountNameText = account,
            LoadingPlayButton = play,
        };
        node.Add(handler);
        panel.Add(new LoadingPromotionShow { Handler = handler });
        return handler;
    }

    /// <summary>The home screen's "more games" strip and the full-screen promotion, joined to the menu's video promotion.</summary>
    public static void Menu(Scene scene, Node root, Node home, Node loadingPanel, VideoCrossPromotionHandler video)
    {
        if (home != null)
        {
            // The small looping video with its play button, over the city routes card.
            var tile = UiBuild.Panel(home, "HomeVideoPromotion", UiPlace.At(UiAlign.TopRight, -436, 8, 340, 86), MenuArt.Card, 16);
            var frame = UiBuild.Panel(tile.Node, "VideoFrame", UiPlace.At(UiAlign.Left, 6, 0, 134, 75), MenuArt.Night, 6);
            frame.BlocksInput = false;
            var homeVideo = UiBuild.RawImage(frame.Node, "HomeVideoImage", UiPlace.Fill);
            homeVideo.BlocksInput = false;
            UiBuild.Text(tile.Node, "Caption", UiPlace.At(UiAlign.TopLeft, 150, 12, 110, 20), "More games", 15, Muted, UiAlign.Left);
            var homeTitle = UiBuild.Text(tile.Node, "HomeAdGameNameText", UiPlace.At(UiAlign.TopLeft, 150, 34, 100, 40), "", 22, MenuArt.Ink, UiAlign.Left, bold: true);
            homeTitle.ShrinkToFit = true;
            var homePlay = UiBuild.Button(tile.Node, "HomePlayButton", UiPlace.At(UiAlign.Right, -8, 0, 70, 46), "Play", MenuArt.Teal, null, 22, null, SceneKit.Style);
            video.CrossPromoVideoPlayer = scene.CreateNode("CrossPromoVideoPlayer", video.Node).Add<VideoPlayer>();
            video.CrossPromoVideoPlayer.MaxWidth = 320; video.CrossPromoVideoPlayer.MaxHeight = 180;
            video.HomeVideoImage = homeVideo;
            video.HomeAdGameNameText = homeTitle;
            video.HomePlayButton = homePlay;

            // The picture panel, over the long routes card.
            var panel = UiBuild.Panel(home, "ImagePromotion", UiPlace.At(UiAlign.TopRight, -56, 8, 340, 86), MenuArt.Card, 16);
            var picture = UiBuild.Image(panel.Node, "PromoImage", UiPlace.At(UiAlign.Left, 6, 0, 75, 75), PromoArt.Icon);
            picture.CornerRadius = 12;
            picture.BlocksInput = false;
            // Until a descriptor names a game, this slot shows the publisher's page, not the title the video slot already shows.
            UiBuild.Text(panel.Node, "Caption", UiPlace.At(UiAlign.TopLeft, 92, 12, 160, 20), "More from " + VideoCrossPromotionHandler.PublisherName, 15, Muted, UiAlign.Left).ShrinkToFit = true;
            var description = UiBuild.Text(panel.Node, "Description", UiPlace.At(UiAlign.TopLeft, 92, 34, 160, 40), "All our games", 22, MenuArt.Ink, UiAlign.Left, bold: true);
            description.ShrinkToFit = true;
            var play = UiBuild.Button(panel.Node, "PlayBtn", UiPlace.At(UiAlign.Right, -8, 0, 70, 46), "Play", MenuArt.Coral, null, 22, null, SceneKit.Style);
            var images = scene.CreateNode("SelfCrossPromotion");
            images.Add(new SelfCrossPromotionHandler
            {
                logOn = LogOn,
                configFileUrl = Setting(ImageDescriptorUrlKey, ""),
                FallbackUrl = AccountUrl,
                PromoImage = picture,
                PlayBtn = play,
                Description = description,
            });
        }

        // The full-screen promotion: the video (tap it for the store page), skip after a few seconds, close at the end.
        var overlay = UiBuild.Panel(root, "FullScreenPromotion", UiPlace.Fill, new Rgba(0.02f, 0.03f, 0.07f, 0.96f));
        var area = UiBuild.RawImage(overlay.Node, "FullScreenVideoPromoImage", UiPlace.Center(1040, 585, 0, 20));
        var tap = area.Node.Add<UiButton>();
        tap.TargetGraphic = area;
        tap.Tints = UiTints.None;
        UiBuild.Text(overlay.Node, "Sponsor", UiPlace.At(UiAlign.TopLeft, 120, 22, 600, 34), "More games · tap the video to see the game", 20, Rgba.Hex("#ADB5BD"), UiAlign.Left);
        var skip = UiBuild.Button(overlay.Node, "FullScreenPromoSkipButton", UiPlace.At(UiAlign.TopRight, -120, 14, 150, 48), "Skip", Rgba.Hex("#ADB5BD"), null, 24, null, SceneKit.Style);
        var close = UiBuild.Button(overlay.Node, "FullScreenAdCloseButton", UiPlace.At(UiAlign.TopRight, -120, 14, 150, 48), "Close", MenuArt.Teal, null, 24, null, SceneKit.Style);
        skip.OnClick.Add(video, v => v.StopFullScreenVideoPromo());
        close.OnClick.Add(video, v => v.CloseFullScreenAd());
        skip.Node.Hide();
        close.Node.Hide();
        // Esc skips once skipping is offered, and closes at the end.
        skip.IsCancel = close.IsCancel = close.IsDefault = true;
        UiDialog.On(overlay.Node);
        overlay.Node.Hide();
        video.FullScreenPromoPlayer = scene.CreateNode("FullScreenPromoPlayer", video.Node).Add<VideoPlayer>();
        video.FullScreenVideoPromoImage = area;
        video.FullScreenOverlay = overlay.Node;
        video.FullScreenPromoSkipButton = skip;
        video.FullScreenAdCloseButton = close;
        loadingPanel?.SetAsLastSibling(); // the loading window stays above everything
        video.Node.Add<FullScreenPromoAfterDrive>();
    }
}

/// <summary>Plays the loading promotion whenever its loading window is shown, and stops it when hidden.</summary>
public sealed class LoadingPromotionShow : Component
{
    public VideoCrossPromotionHandler Handler;
    protected override void OnActivated() => Handler?.PlayLoadingCrossPromotion();
    protected override void OnDeactivated() => Handler?.StopLoadingCrossPromotion();
}

/// <summary>
/// Starts the full-screen promotion when the player comes back to the menu from a drive, once per run
/// of the game, a moment after the menu shows. The visits are counted per running game.
/// </summary>
public sealed class FullScreenPromoAfterDrive : Component
{
    private sealed class Visits { public int Menus; public bool Shown; }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, Visits> PerRun = new();

    public float Delay = 1.5f;

    protected override void OnFirstFrame()
    {
        var v = PerRun.GetOrCreateValue(Runtime);
        v.Menus++;
        if (v.Menus < 2 || v.Shown) return;
        v.Shown = true;
        Schedule("FullScreenPromotion", Delay, () => Get<VideoCrossPromotionHandler>()?.PlayFullScreenPromoVideo());
    }
}

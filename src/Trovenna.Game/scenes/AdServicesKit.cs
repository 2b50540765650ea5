/*
 * Builds the one node that stays alive across scenes and carries everything the ads need. Build
 * creates it, adds the unit identifiers and the reward component, and has BuildAdScreen make the
 * canvas beneath it. BuildAdScreen stores the controls it creates in the fields of a
 * HouseAdScreen, and hands out the debug component that Build passes on to the AdsLoader. The
 * promotion, its close button, the banner and the debug text all start hidden, so nothing is
 * visible until other code shows it.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The object that carries the ad services through every scene: the unit identifiers, the reward
/// hand-out, the promotions' screen with the debug panel, and the ad sequencer itself.
/// </summary>
internal static class AdServicesKit
{
    public static AdsLoader Build(Scene scene)
    {
        var node = scene.CreateNode("AdsLoader");
        // The ad canvas is built under this node, so it is carried along to the next scene with
        // it.
        node.KeepAcrossScenes = true;
        node.Add(new AdIds
        {
            DisplayNetworkAppId = "trovenna-local-display-app",
            DisplayNetworkBannerId = "trovenna-local-display-banner",
            DisplayNetworkInterstitialId = "trovenna-local-display-interstitial",
            DisplayNetworkRewardedVideoId = "trovenna-local-display-rewarded",
            DisplayNetworkNativeId = "trovenna-local-display-native",
            VideoNetworkAdId = "trovenna-local-video",
            MediationAdId = "trovenna-local-mediation",
            SocialNetworkInterstitialAdID = "trovenna-local-social-interstitial",
            SocialNetworkRewardedAdID = "trovenna-local-social-rewarded",
        });
        node.Add<OnRewardedComplete>();
        // Has to come before the AdsLoader is created, because its initializer takes the debug
        // component.
        BuildAdScreen(scene, node, out var debug);
        var ads = new AdsLoader
        {
            DebugPanel = debug,
            // The reminders a new player gets a day and a half after the first start.
            SendNotifications = true,
            NotificationStrings = new[]
            {
                "Your passengers are waiting at the stops. Time for a new route!",
                "Your drivers are ready to roll. Send them out on a trip!",
                "Fresh paint and new rims are waiting in the garage.",
                "A new day, a new prize: claim your daily cash.",
                "Long routes pay more. Open an office in another city!",
                "The city is busy today. Plan a route and fill every seat!",
                "Your bus company needs its boss. Come back and drive!",
            },
        };
        // Added last, when its fields are set and the identifiers, the reward component and the ad
        // screen are already in place.
        node.Add(ads);
        return ads;
    }

    /// <summary>The canvas of the promotions, the banner and the debug panel, under <paramref name="parent"/>.</summary>
    public static HouseAdScreen BuildAdScreen(Scene scene, Node parent, out TestCalling debug)
    {
        var canvas = UiBuild.Canvas(scene, "AdCanvas", 100, parent);
        var root = canvas.Node;
        var screen = root.Add<HouseAdScreen>();

        var overlay = UiBuild.Panel(root, "HouseAd", UiPlace.Fill, new Rgba(0.03f, 0.05f, 0.1f, 0.94f));
        // The card and all its parts are children of this panel, so showing or hiding this one
        // node switches the whole promotion.
        screen.Overlay = overlay.Node;
        var card = UiBuild.Panel(overlay.Node, "Card", UiPlace.Center(980, 560), MenuArt.Card, 28);
        screen.Band = UiBuild.Panel(card.Node, "Band", UiPlace.TopBar(14), MenuArt.Accent, 7);
        screen.Band.BlocksInput = false;
        screen.Kind = UiBuild.Text(card.Node, "Kind", UiPlace.At(UiAlign.TopLeft, 40, 30, 600, 30), "", 20, Rgba.Hex("#6C757D"), UiAlign.Left);
        screen.Picture = UiBuild.Image(card.Node, "Picture", UiPlace.At(UiAlign.Left, 40, 10, 420, 340), null);
        screen.Picture.CornerRadius = 18;
        // The text column starts at 500, 40 to the right of the picture's edge at 40 + 420 = 460,
        // and ends at 940, leaving the same margin of 40 on the 980 wide card.
        screen.Title = UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.TopLeft, 500, 120, 440, 64), "", 48, MenuArt.Ink, UiAlign.Left, bold: true);
        // Keeps a long title inside its single 64 high row, since the text below begins at 196,
        // only 12 under it.
        screen.Title.ShrinkToFit = true;
        screen.Text = UiBuild.Text(card.Node, "Text", UiPlace.At(UiAlign.TopLeft, 500, 196, 440, 150), "", 28, MenuArt.Ink, UiAlign.Left, wrap: true);
        UiBuild.Text(card.Node, "Brand", UiPlace.At(UiAlign.TopLeft, 500, 360, 440, 40), "Trovenna — the bus company game", 22, MenuArt.Teal, UiAlign.Left, bold: true);
        var track = UiBuild.Panel(card.Node, "Track", UiPlace.At(UiAlign.Bottom, 0, -40, 900, 12), Rgba.Hex("#1B2A4122"), 6);
        track.BlocksInput = false;
        screen.Progress = UiBuild.Panel(track.Node, "Progress", UiPlace.Fill, MenuArt.Accent, 6);
        // Filling horizontally lets the bar show progress by how much of the track's width it
        // covers, without changing its size.
        screen.Progress.FillMethod = UiFillMethod.Horizontal;
        screen.Progress.BlocksInput = false;
        screen.Countdown = UiBuild.Text(card.Node, "Countdown", UiPlace.At(UiAlign.TopRight, -40, 26, 300, 36), "", 24, MenuArt.Ink, UiAlign.Right, bold: true);
        // The button begins 68 above the card's lower edge, clear of the progress track, which
        // takes up 40 to 52.
        screen.CloseButton = UiBuild.Button(card.Node, "CloseAd", UiPlace.At(UiAlign.BottomRight, -40, -68, 260, 60), "Close", MenuArt.Teal, screen.Close, 26, null, SceneKit.Style);
        screen.CloseLabel = screen.CloseButton.Label();
        // Keeps the promotion from being closed by this button until it is shown.
        screen.CloseButton.Node.Hide();
        UiDialog.On(overlay.Node, screen.CloseButton, screen.CloseButton);
        overlay.Node.Hide();

        // A child of the root and not of the overlay, so the banner can be visible while no
        // promotion is.
        var banner = UiBuild.Panel(root, "Banner", UiPlace.At(UiAlign.Bottom, 0, -8, 640, 72), MenuArt.Night, 12);
        // Lets taps pass through to the game's own controls beneath the banner.
        banner.BlocksInput = false;
        var stripe = UiBuild.Panel(banner.Node, "Stripe", UiPlace.LeftBar(10), MenuArt.Accent, 5);
        stripe.BlocksInput = false;
        screen.BannerText = UiBuild.Text(banner.Node, "Text", UiPlace.Edges(24, 6, 12, 6), "", 20, MenuArt.Card, UiAlign.Left, wrap: true);
        screen.Banner = banner.Node;
        banner.Node.Hide();

        var debugText = UiBuild.Text(root, "DebugText", UiPlace.At(UiAlign.TopLeft, 8, 84, 620, 400), "", 14, Rgba.Hex("#7CFC9A"), UiAlign.TopLeft, wrap: true);
        debugText.Node.Hide();
        debug = root.Add<TestCalling>();
        debug.DebugText = debugText;
        return screen;
    }
}

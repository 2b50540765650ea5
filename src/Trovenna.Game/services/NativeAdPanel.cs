using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Game.Services;

/// <summary>
/// Fills a billboard in the world with one native ad of the display network: headline, icon, call to
/// action, store name, star rating and first image; the billboard's image objects are registered with
/// the ad. One load when it starts, no retry: after a failure the billboard keeps what the scene shows.
/// </summary>
public sealed class NativeAdPanel : Component
{
    public MeshView IconRenderer;
    public List<Node> ArrayTexture = new(1);
    public SignText Title;
    public SignText ButtonTitle;
    public MeshView[] Stars = Array.Empty<MeshView>();
    public SignText Store;
    public Rgba StarActiveColor = Rgba.Hex("#FFC233");
    public Rgba StarInactiveColor = Rgba.Hex("#5A6272");
    public bool isDebug = true;
    public IDisplayAdNetwork adLoader;
    public NativeAd nativeAd;
    public bool unifiedNativeAdLoaded;
    public Picture nativeTexture;
    public Picture[] TextureImages;
    public List<Picture> LTextureImages = new();

    protected override void OnFirstFrame()
    {
        var ids = AdIds._instance;
        Runtime.Platform.Ads.Display.Initialize(ids?.DisplayNetworkAppId);
        RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        adLoader = Runtime.Platform.Ads.Display;
        adLoader.LoadNativeAd(AdIds._instance?.DisplayNetworkNativeId, ad => HandleUnifiedNativeAdLoaded(adLoader, ad), error => HandleNativeAdFailedToLoad(adLoader, error));
    }

    public void HandleUnifiedNativeAdLoaded(object sender, NativeAd args)
    {
        if (Node == null || !Node.IsActive || args == null) return; // the billboard's scene is gone
        unifiedNativeAdLoaded = true;
        nativeAd = args;
        if (Title != null) Title.Text = args.Headline;
        SetTexture(IconRenderer, args.Icon);
        if (ButtonTitle != null) ButtonTitle.Text = args.CallToAction;
        SetStars(args.StarRating);
        if (Store != null) Store.Text = args.Store;
        LTextureImages = args.Images ?? new List<Picture>();
        if (LTextureImages.Count > 0 && ArrayTexture.Count > 0) SetTexture(ArrayTexture[0]?.Get<MeshView>(), LTextureImages[0]);
        args.RegisterImageObjects(ArrayTexture);
    }

    public void HandleNativeAdFailedToLoad(object sender, string args)
    {
        if (isDebug) AdsLoader.instance?.Log("Native ad failed to load: " + args);
    }

    private static void SetTexture(MeshView view, Picture picture)
    {
        if (view?.Material == null || picture == null) return;
        view.Material.Texture = picture;
        view.Material.Tint = Rgba.White;
    }

    /// <summary>Lights the first stars up to the rating; a rating of 0 (or none) hides them all.</summary>
    public void SetStars(double num)
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            var star = Stars[i];
            if (star == null) continue;
            if (!(num > 0)) { star.Node.Hide(); continue; }
            if (star.Material != null) star.Material.Tint = i < num ? StarActiveColor : StarInactiveColor;
        }
    }

    public void OnClick() => Log.Info("Bilboard Button Clicked");
}

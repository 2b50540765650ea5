using System.Collections;
using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;

namespace Trovenna.Game.Services;

/// <summary>The image cross-promotion's descriptor: a version and the advertised games.</summary>
public sealed class CrossPromoDescriptor : PromoDescriptor<CrossPromoDescriptor.AppItem>
{
    public sealed class AppItem
    {
        public string AppTitle, IconUrl, Id;
    }

    public static readonly string[] Fields = { "AppTitle", "IconUrl", "Id" };
    public static AppItem Make(string[] v) => new() { AppTitle = v[0], IconUrl = v[1], Id = v[2] };
}

/// <summary>Names and loads the image cross-promotion's cached files in the data folder.</summary>
public static class SelfCrossPromoUtils
{
    public const string SettingsFileName = "Tornvik_SelfCrossPromo.json";
    /// <summary>The data folder (set by the panel from the platform).</summary>
    public static string Folder;

    internal static CrossPromoFeed Feed => new(Folder, SettingsFileName);

    public static string GetSettingsFilePath() => Path.Combine(Folder ?? "", SettingsFileName);
    public static bool ConfigFileExists() => Folder != null && new CacheFolder(Folder).Exists(SettingsFileName);
    public static string ImageName(int index) => "SelfCrossPromo_" + index.ToString(CultureInfo.InvariantCulture) + ".png";
    public static string GetImagePath(int index) => Path.Combine(Folder ?? "", ImageName(index));

    /// <summary>The picture in a cached file of ours; null when it is missing or not a picture. Paths outside the folder are refused.</summary>
    public static Picture LoadPNG(string path)
    {
        if (Folder == null || path == null) return null;
        string name = Path.GetFileName(path);
        if (!CacheFolder.IsPlainName(name) || Path.GetFullPath(path) != Path.Combine(Path.GetFullPath(Folder), name)) return null;
        return Feed.LoadPicture(name);
    }

    /// <summary>A copy of the picture (same size and pixels), smooth, as the panel shows it.</summary>
    public static Picture SpriteFromTex2d(Picture picture)
    {
        if (picture == null) return null;
        return new Picture(picture.Width, picture.Height, picture.Pixels, picture.Name) { Smooth = true };
    }

    public static Picture GetSprite(int index) => SpriteFromTex2d(LoadPNG(GetImagePath(index)));
}

/// <summary>
/// A small panel that advertises one of the publisher's other games: picture, title and a play button
/// to its store page. What it can show is listed in a descriptor downloaded from
/// <see cref="configFileUrl"/>, cached with the pictures in the data folder so the panel works without
/// a network, and checked again once per run of the game; a download replaces the cache only when its
/// version is higher. Until an item is shown the panel keeps its defaults (the publisher's picture and
/// page).
/// </summary>
public sealed class SelfCrossPromotionHandler : Component
{
    public const string VersionKey = CrossPromoFeed.VersionKey, ListKey = CrossPromoFeed.ListKey, PlatformSuffix = CrossPromoFeed.PlatformSuffix;

    public bool logOn;
    public string configFileUrl = "";
    public UiImage PromoImage;
    public UiButton PlayBtn;
    public UiText Description;
    public CrossPromoDescriptor _currentDesc;
    public static bool _updatesChecked;
    public int randomNumberofApps;
    public string id;

    /// <summary>The store's app-details page; the item's identifier is appended.</summary>
    public string StorePageUrl = GameSettings.StoreDetailsPage;
    /// <summary>Where the play button leads before an item is shown (the publisher's page).</summary>
    public string FallbackUrl = "";

    private CrossPromoFeed _feed;
    private Action _click;

    private IDownloads Downloads => Runtime.Platform.Downloads;

    protected override void OnFirstFrame()
    {
        SelfCrossPromoUtils.Folder = Runtime.Platform.DataFolder;
        _feed = SelfCrossPromoUtils.Feed;
        if (!string.IsNullOrEmpty(FallbackUrl)) SetClick(() => Runtime?.Platform.UrlOpener.Open(FallbackUrl));
        if (SelfCrossPromoUtils.ConfigFileExists())
        {
            loadConfig();
            // A damaged cache was set aside; a good descriptor is fetched in its place.
            if (_currentDesc != null) StartRoutine(updateUI(false), nameof(updateUI));
            else checkForUpdates();
        }
        else checkForUpdates();
        if (logOn) Log.Info("SelfCrossPromo: data path: " + SelfCrossPromoUtils.GetSettingsFilePath());
    }

    protected override void OnDestroyed() => _feed?.CancelAll();

    public void loadConfig()
    {
        string text = _feed.ReadCachedText();
        _currentDesc = text == null ? null : parseResponse(text);
        if (text != null && _currentDesc == null) _feed.SetAsideDescriptor();
    }

    public CrossPromoDescriptor parseResponse(string json)
    {
        var d = CrossPromoFeed.Parse<CrossPromoDescriptor, CrossPromoDescriptor.AppItem>(json, CrossPromoDescriptor.Fields, CrossPromoDescriptor.Make, out var error);
        if (d == null) Log.Error("SelfCrossPromo: Json parse error" + (error != null ? " (" + error + ")" : ""));
        return d;
    }

    public void checkForUpdates()
    {
        _updatesChecked = true;
        StartRoutine(DownloadJsonDescriptor(), nameof(DownloadJsonDescriptor));
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        var d = string.IsNullOrWhiteSpace(configFileUrl) ? Download.Failed(configFileUrl, "no descriptor address is set")
            : _feed.FetchDescriptor(Downloads, configFileUrl);
        while (!d.IsDone) yield return null;
        string text = CrossPromoFeed.TextOf(d, out var error);
        if (text == null) { Log.Error("SelfCrossPromo: WWW error: " + error); yield break; }
        if (logOn) Log.Info("SelfCrossPromo: Descriptor downloaded");
        yield return updateMoreAppsPage(text);
    }

    public IEnumerator updateMoreAppsPage(string responseJson)
    {
        var desc = parseResponse(responseJson);
        if (desc == null) { Log.Error("SelfCrossPromo: Error parsing downloaded descriptor file"); yield break; }
        if (_feed.Apply(_currentDesc, desc, responseJson, i => new[] { SelfCrossPromoUtils.ImageName(i) }, logOn, out bool force) == CrossPromoFeed.Outcome.NotNew)
            yield break;
        _currentDesc = desc;
        yield return updateUI(force);
    }

    public IEnumerator updateUI(bool forceReplace)
    {
        if (_currentDesc == null) { Log.Error("SelfCrossPromo: desciptor is NULL"); yield break; }
        for (int i = 0; i < _currentDesc.AppsCount; i++)
        {
            if (!forceReplace && File.Exists(SelfCrossPromoUtils.GetImagePath(i))) continue;
            var r = new RoutineWithResult(this, downloadImage(i));
            if (r.routine != null) yield return r.routine;
            if (!r.Succeeded) Log.Error("SelfCrossPromo: Failded to load image");
        }
        if (_currentDesc.Items.Count > 0)
        {
            randomNumberofApps = Runtime.Random.Range(0, _currentDesc.Items.Count);
            var item = _currentDesc.Items[randomNumberofApps];
            id = item.Id;
            if (PromoImage != null)
            {
                if (id == GameSettings.AppIdentifier) PromoImage.Node.Hide();
                else
                {
                    var sprite = SelfCrossPromoUtils.GetSprite(randomNumberofApps);
                    if (sprite != null) PromoImage.Picture = sprite; // a missing picture keeps the panel's own
                    PromoImage.Node.Show();
                }
            }
            SetClick(getBtnAction(id));
            if (Description != null) Description.Text = Clean(item.AppTitle);
        }
        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    public IEnumerator downloadImage(int index) =>
        _feed.DownloadInto(Downloads, _currentDesc.Items[index].IconUrl, SelfCrossPromoUtils.ImageName(index), isPicture: true);

    public Action getBtnAction(string appId)
    {
        string page = CrossPromoFeed.StorePage(StorePageUrl, appId);
        return () => Runtime?.Platform.UrlOpener.Open(page);
    }

    /// <summary>One click action of the panel's own on the button: the item now shown replaces the one before, so a click opens one page.</summary>
    private void SetClick(Action action)
    {
        if (PlayBtn == null) return;
        if (_click != null) PlayBtn.OnClick.Remove(_click);
        _click = action;
        PlayBtn.OnClick.Add(action);
    }

    /// <summary>A title from outside, shown on one line: control characters dropped, bounded.</summary>
    internal static string Clean(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var chars = s.Where(c => !char.IsControl(c)).Take(80).ToArray();
        return new string(chars);
    }
}

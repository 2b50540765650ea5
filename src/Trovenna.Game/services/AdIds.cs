/*
 * Keeps one shared set of ad identifiers: creation claims the static slot and lays stored settings
 * over the values already in the fields, and destruction frees the slot.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Game.Services;

/// <summary>
/// The ad unit identifiers the networks read. The scene gives the values; a setting of the same name
/// (for example "DisplayNetworkAppId") replaces one. A second instance destroys itself.
/// </summary>
public sealed class AdIds : Component
{
    /// <summary>
    /// Null until an instance is created and again once that instance is destroyed, so readers must
    /// allow for null.
    /// </summary>
    public static AdIds _instance;

    /// <summary>
    /// Each field's name is also its settings key through nameof, so renaming a field orphans an
    /// override stored under the old name.
    /// </summary>
    public string DisplayNetworkAppId;
    public string DisplayNetworkBannerId;
    public string DisplayNetworkInterstitialId;
    public string DisplayNetworkRewardedVideoId;
    public string DisplayNetworkNativeId;
    public string VideoNetworkAdId;
    public string MediationAdId;
    public string SocialNetworkInterstitialAdID;
    public string SocialNetworkRewardedAdID;

    protected override void OnCreated()
    {
        if (_instance != null && _instance != this) { Node.Destroy(); return; }
        _instance = this;
        ApplySettings(State.DataManager.Store);
    }

    protected override void OnDestroyed()
    {
        // The check keeps a destroyed duplicate from clearing the slot that the first instance
        // still holds.
        if (_instance == this) _instance = null;
    }

    /// <summary>Identifiers stored as settings win over the scene's.</summary>
    public void ApplySettings(IPreferenceStore store)
    {
        if (store == null) return;
        // A missing or blank setting keeps the current value, while " abc " is stored as "abc".
        // Since current is the field itself, calling again after a setting is removed keeps the
        // earlier override.
        string S(string key, string current) { var v = store.GetString(key, null); return string.IsNullOrWhiteSpace(v) ? current : v.Trim(); }
        DisplayNetworkAppId = S(nameof(DisplayNetworkAppId), DisplayNetworkAppId);
        DisplayNetworkBannerId = S(nameof(DisplayNetworkBannerId), DisplayNetworkBannerId);
        DisplayNetworkInterstitialId = S(nameof(DisplayNetworkInterstitialId), DisplayNetworkInterstitialId);
        DisplayNetworkRewardedVideoId = S(nameof(DisplayNetworkRewardedVideoId), DisplayNetworkRewardedVideoId);
        DisplayNetworkNativeId = S(nameof(DisplayNetworkNativeId), DisplayNetworkNativeId);
        VideoNetworkAdId = S(nameof(VideoNetworkAdId), VideoNetworkAdId);
        MediationAdId = S(nameof(MediationAdId), MediationAdId);
        SocialNetworkInterstitialAdID = S(nameof(SocialNetworkInterstitialAdID), SocialNetworkInterstitialAdID);
        SocialNetworkRewardedAdID = S(nameof(SocialNetworkRewardedAdID), SocialNetworkRewardedAdID);
    }
}

using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// A desktop is no ad platform. The local stand-in networks (the game's own promotions) come in with
/// <c>--ads local</c> or the hidden setting "AdsMode" = "local".
/// </summary>
public static class DesktopAds
{
    public const string ModeKey = "AdsMode";

    public static AdServices For(string option, IPreferenceStore prefs)
    {
        string mode = option ?? prefs?.GetString(ModeKey, "none") ?? "none";
        if (mode == "local")
        {
            Log.Info("Ads: the local stand-in networks are on");
            return AdServices.LocalNetworks();
        }
        if (mode != "none") Log.Warning($"Ads: the setting {ModeKey} = \"{mode}\" is neither local nor none; no ad networks");
        return AdServices.None();
    }
}

using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// The rate-the-app prompt after a finished trip: five stars, a submit button for a good rating that opens
/// the game's store page, a thanks button otherwise. Once submitted it never opens again.
/// </summary>
public sealed class RateUs : Component
{
    public const string PrefKey = "RateUs";

    public static RateUs instance;

    public Picture star, FilledStar;
    public UiImage[] Stars = Array.Empty<UiImage>();
    public Node ThanksButton, SubmitButton, MainPanel;

    protected override void OnCreated()
    {
        if (instance == null || !instance.IsActive) instance = this;
    }

    protected override void OnDestroyed() { if (instance == this) instance = null; }

    private IPreferenceStore Prefs => DataManager.Store ?? Runtime?.Platform.Prefs;

    public bool AlreadyRated => Prefs?.GetInt(PrefKey, 0) != 0;

    public void OpenRateUs()
    {
        if (AlreadyRated) return;
        MainPanel?.Show();
        foreach (var s in Stars) if (s != null) s.Picture = star;
        SubmitButton?.Show();
        ThanksButton?.Hide();
    }

    /// <summary>A star is tapped; <paramref name="value"/> counts from 1.</summary>
    public void Rate(int value)
    {
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].Picture = i < value ? FilledStar : star;
        if (value >= 4) { SubmitButton?.Show(); ThanksButton?.Hide(); }
        else { SubmitButton?.Hide(); ThanksButton?.Show(); }
    }

    public void Thanks() => MainPanel?.Hide();
    public void Close() => MainPanel?.Hide();

    public void Submit()
    {
        var opener = Runtime?.Platform.UrlOpener;
        if (opener == null || !opener.Open(GameSettings.StorePage)) Log.Warning("RateUs: the store page could not be opened");
        var prefs = Prefs;
        if (prefs != null) { prefs.SetInt(PrefKey, 1); prefs.Flush(); }
        // The player has left for the store page: the prompt has done its job.
        MainPanel?.Hide();
    }
}

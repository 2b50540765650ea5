using System.Collections;
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Services;

namespace Trovenna.Game.Menu;

/// <summary>Loads a scene in the background and shows its progress on a bar, a circle and a percentage.</summary>
public sealed class LoadingScreen : Component
{
    public UiSlider loadingBar;
    public UiImage LoadingCircle;
    public UiText Percentage;
    public SceneLoad operation;

    /// <summary>The loader of the running scene (the newest wins).</summary>
    public static LoadingScreen instance;
    /// <summary>The loading window; <see cref="LoadLevel(string, string)"/> shows it, a failed load hides it again.</summary>
    public Node LoadingWindow;
    /// <summary>Played in the loading window as a load starts, when there is one.</summary>
    public ILoadingPromotion promotionHandler;

    protected override void OnCreated() => instance = this;
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    public void LoadLevel(string name) => StartRoutine(LoadAsynchronously(name), nameof(LoadAsynchronously));

    /// <summary>
    /// Shows the loading window, starts its promotion and loads <paramref name="sceneToLoad"/>, which
    /// replaces the running scene (<paramref name="sceneToUnload"/> names it, for the log).
    /// </summary>
    public void LoadLevel(string sceneToLoad, string sceneToUnload)
    {
        var running = Node?.Scene?.Name;
        if (!string.IsNullOrEmpty(sceneToUnload) && running != null && running != sceneToUnload)
            Log.Info($"Loading \"{sceneToLoad}\" from \"{running}\", not from \"{sceneToUnload}\" as asked; \"{running}\" is the one unloaded");
        LoadingWindow?.Show();
        if (promotionHandler != null)
        {
            try { promotionHandler.PlayLoadingCrossPromotion(); }
            catch (Exception e) { Log.Warning($"Loading promotion failed: {e.Message}"); }
        }
        LoadLevel(sceneToLoad);
    }

    public IEnumerator LoadAsynchronously(string name)
    {
        operation = Runtime.LoadSceneInBackground(name);
        while (true)
        {
            if (operation.Failed) { LoadingWindow?.Hide(); yield break; }
            if (operation.IsDone) yield break;
            ShowProgress(operation.Progress);
            yield return null;
        }
    }

    /// <summary>Load progress runs to 0.9 while building; the display stretches that to 100 %.</summary>
    public void ShowProgress(float progress)
    {
        float p = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (loadingBar != null) loadingBar.Value = p;
        if (LoadingCircle != null) LoadingCircle.FillAmount = p;
        if (Percentage != null) Percentage.Text = (p * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }
}
